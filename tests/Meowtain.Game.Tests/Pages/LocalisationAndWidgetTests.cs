/*
 * Checks the translated texts, the widgets that show them, and whether they can be read against
 * their background. The language is static state in LocalizationManager, and setting it refreshes
 * labels that are already on screen, so the tests that switch it go back to English at the end.
 * The widget tests put components on bare objects or look them up on real pages, feed them values,
 * taps or time, and read the label that results. The contrast tests walk the labels of the shown
 * pages, find the colour behind them and compare the two by relative luminance, with a minimum
 * count so that a walk that finds nothing cannot pass.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

public sealed class LocalisationAndWidgetTests
{
    /// <summary>
    /// Takes the first label whose own object or direct parent has the name, since a text may sit
    /// on a child of the named object. Inactive objects are searched too, and a name that matches
    /// nothing throws.
    /// </summary>
    private static UILabel LabelNamed(cPage page, string objectName) =>
        page.GameObject.GetComponentsInChildren<UILabel>(includeInactive: true).First(l => l.GameObject.Name == objectName || l.Transform.Parent?.GameObject.Name == objectName);

    [Fact]
    public void SwitchingTheLanguage_ChangesTheShownLabels_AndIsRemembered()
    {
        using var f = new PageFixture();
        f.GameManager.StartState(eState.SETTINGS);
        f.Settle();
        var settings = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!;
        var title = LabelNamed(settings, "Title");
        var music = settings.TryGetButton(cButton.eButton.TOGGLE_MUSIC)!.GameObject.GetComponentInChildren<UILabel>()!;
        Assert.Equal("Settings", title.Text);
        Assert.Equal("On", music.Text);

        var french = settings.GameObject.GetComponentsInChildren<cChangeLanguageButton>().Single(b => b.m_LanguageCode == "fr");
        // Screen rectangles count y from the bottom and the tap counts it from the top, so y is
        // flipped against the screen height below.
        var centre = french.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Game.Backend.QueueTap(new Vector2(centre.X, f.Game.Host.ScreenHeight - centre.Y));
        f.Game.Step(3);
        Assert.Equal("fr", LocalizationManager.CurrentLanguageCode);
        Assert.Equal("Réglages", title.Text);
        Assert.Equal("Oui", music.Text);
        Assert.Equal("fr", f.Game.Host.Prefs.GetString(LocalizationManager.LanguagePrefsKey));
        // The event ends in the language's own name and not its code; whatever comes between the
        // prefix and that name is left open.
        Assert.Contains(Main.AnalyticsManager.m_LoggedEvents, e => e.StartsWith("SelectLanguage:", StringComparison.Ordinal) && e.EndsWith(":Français", StringComparison.Ordinal));

        // The button of the current language does nothing.
        var events = Main.AnalyticsManager.m_LoggedEvents.Count;
        // French is the current language by now, so the press must not log a second selection.
        french.ButtonPress();
        Assert.Equal(events, Main.AnalyticsManager.m_LoggedEvents.Count);
        LocalizationManager.CurrentLanguageCode = "en";
        Assert.Equal("Settings", title.Text);
    }

    [Fact]
    public void EveryAccessor_ReadsATermOfTheTable_AndEveryTermIsTranslatedIntoEveryLanguage()
    {
        using var f = new PageFixture();
        var terms = LocalizationManager.Terms.ToHashSet();
        // GetNestedTypes returns the public groups one level down, and the properties of the outer
        // class itself are added after them.
        var accessors = typeof(ScriptLocalization).GetNestedTypes().SelectMany(t => t.GetProperties(BindingFlags.Public | BindingFlags.Static))
            .Concat(typeof(ScriptLocalization).GetProperties(BindingFlags.Public | BindingFlags.Static)).ToList();
        // A term without an accessor makes the counts differ, and an accessor for a missing term
        // reads as empty and fails in the loop below, so the two checks together tie both sides to
        // each other.
        Assert.Equal(terms.Count, accessors.Count);
        foreach (var code in LocalizationManager.GetAllLanguagesCode())
        {
            LocalizationManager.CurrentLanguageCode = code;
            foreach (var accessor in accessors)
            {
                // The message names the group, the accessor and the language, because one pass
                // covers all of them and the first gap ends the test.
                Assert.False(string.IsNullOrEmpty((string?)accessor.GetValue(null)), accessor.DeclaringType!.Name + "." + accessor.Name + " in " + code);
            }
        }

        LocalizationManager.CurrentLanguageCode = "en";
        Assert.Equal("On", ScriptLocalization.UI_General.On);
        // The accessor is named with an underscore where its text has a colon, which a C# name
        // cannot hold.
        Assert.Equal("Best:", ScriptLocalization.UI_TitleScreen.Best_);
        // An unknown term gives an empty string and not null or its own name; the emptiness check
        // above depends on that.
        Assert.Equal(string.Empty, LocalizationManager.GetTranslation("No/Such/Term"));
    }

    // Words of the formal register ("vous"): its pronouns, and the second person plural's "-ez" verbs
    // (a few ordinary words end that way too).
    private static readonly System.Text.RegularExpressions.Regex Formal = new(@"\b(vous|votre|vos)\b|\b\w+ez\b", System.Text.RegularExpressions.RegexOptions.IgnoreCase);
    /// <summary>
    /// Written in lower case, because matches are lowered before they are looked up here. "Assez"
    /// is let through, while any other word ending in "-ez" counts as formal.
    /// </summary>
    private static readonly string[] NotVerbs = ["chez", "assez", "nez"];

    [Fact]
    public void EveryFrenchText_SpeaksToThePlayerAsTu()
    {
        using var f = new PageFixture();
        LocalizationManager.CurrentLanguageCode = "fr";
        // The origin travels along with the text so that a failure can say where to look.
        var texts = LocalizationManager.Terms.Select(t => (Where: t, Text: LocalizationManager.GetTranslation(t))).ToList();
        using (var cats = System.Text.Json.JsonDocument.Parse(f.Game.Host.Content.ReadAllText("skins/strings_fr.json")))
        {
            // AddRange reads the sequence to its end here, while the document is still open; a
            // query left to run after the using block would read disposed data.
            texts.AddRange(cats.RootElement.EnumerateObject().Select(p => (Where: "skins/strings_fr.json " + p.Name, Text: p.Value.GetString() ?? string.Empty)));
        }

        // One match outside the exceptions is enough, so "chez vous" is still reported because of
        // "vous".
        var formal = texts.Where(t => Formal.Matches(t.Text).Any(m => !NotVerbs.Contains(m.Value.ToLowerInvariant()))).Select(t => t.Where + ": " + t.Text).ToList();
        // All offending texts are listed in one failure, so they can be corrected in a single
        // pass.
        Assert.True(formal.Count == 0, "Formal French:\n" + string.Join("\n", formal));

        // The texts a player reads around signing in, as the rest of the game says them.
        Assert.Equal("Connecte-toi pour garder tes scores", ScriptLocalization.Social_Leaderboard.ServiceIncentive);
        Assert.Equal("Choisis un compte pour garder tes scores et tes succès.", ScriptLocalization.Social.SignInMessage);
        Assert.Equal("Ta tour", ScriptLocalization.UI_Results.YourTower);
        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void TheHighscoreParameter_IsTheLargerOfTheRunAndTheRecord_AndOtherNamesAreLeftAlone()
    {
        using var f = new PageFixture();
        // With this record and no better run, the parameter gives the record; the run of 20.25 set
        // further down then overtakes it.
        Main.SaveDataPlayer.m_HighScore = 12.5f;
        var provider = Main.LocalisationParameters;
        Assert.Equal(cHeightReadout.Number(12.5f), provider.GetParameterValue("HIGHSCORE"));
        // The score source is a static delegate that outlives the test, so it is kept here and put
        // back in the finally block, even when an assertion fails.
        var run = cLocalisationParametersManager.RunScore;
        cLocalisationParametersManager.RunScore = static () => 20.25f;
        try
        {
            // A height of 20.25 has to read like 20.2, so the second decimal does not push the
            // shown value up to 20.3.
            Assert.Equal(cHeightReadout.Number(20.2f), provider.GetParameterValue("HIGHSCORE"));
            // A placeholder with an unknown name stays in the text as it was written, and the name
            // is logged.
            Assert.Equal("best " + cHeightReadout.Number(20.2f) + " {[OTHER]}", LocalizationManager.ApplyParameters("best {[HIGHSCORE]} {[OTHER]}"));
            Assert.True(f.Game.Log.Contains("Localisation parameter not found: OTHER"));
        }
        finally
        {
            cLocalisationParametersManager.RunScore = run;
        }
    }

    [Fact]
    public void TheTitleHighscore_ShowsOneDecimalAndMetres()
    {
        using var f = new PageFixture();
        Main.SaveDataPlayer.m_HighScore = 12.34f;
        // The label picks up the new record during this frame.
        f.Game.Step();
        var best = f.UI.TryGetPage(ePage.TITLE_SCREEN)!.GameObject.GetComponentsInChildren<cTextUpdater>().Single(t => t.m_TextType == cTextUpdater.eText.TITLE_HIGHSCORE);
        // The number is built with the current culture, as its decimal sign may be a comma on the
        // machine that runs the test.
        Assert.Equal("Best: " + 12.3f.ToString("F1", CultureInfo.CurrentCulture) + "m", best.m_Text!.Text);
    }

    [Fact]
    public void TextUpdaters_WithoutAType_LogIt_AndRegisteredOnesTakeNumbersFromTheManager()
    {
        using var f = new PageFixture();
        var scene = f.Game.Host.Scenes.ActiveScene!;
        var unset = scene.Create("Nameless");
        unset.AddComponent<RectTransform>();
        unset.AddComponent<UILabel>();
        // The type is still unset when the component is added, and that is the moment the message
        // with the object's name is logged.
        unset.AddComponent<cTextUpdater>();
        Assert.True(f.Game.Log.Contains("Text type not set!Nameless"));

        var counted = scene.Create("Counted");
        counted.AddComponent<RectTransform>();
        var label = counted.AddComponent<UILabel>();
        var updater = counted.AddComponent<cTextUpdater>();
        updater.m_TextType = cTextUpdater.eText.MISSION_SECONDARY_INFO;
        updater.m_bAccesFromManager = true;
        // Switches off the updater's own refresh, so that the label holds nothing but what the
        // manager sends it.
        updater.m_bUpdateEnabled = false;
        // The manager finds a text by its type, so it must be registered under the same type as
        // the update that follows.
        Main.UIManager.RegisterText(cTextUpdater.eText.MISSION_SECONDARY_INFO, updater);
        f.UI.UpdateText(cTextUpdater.eText.MISSION_SECONDARY_INFO, 1234567, false);
        Assert.Equal("1,234,567", label.Text);
        counted.SetActive(false);
        // The last argument decides whether a text on an inactive object is written: with false
        // the label keeps 1,234,567, with true the same 5 gets through.
        f.UI.UpdateText(cTextUpdater.eText.MISSION_SECONDARY_INFO, 5, false);
        Assert.Equal("1,234,567", label.Text);
        f.UI.UpdateText(cTextUpdater.eText.MISSION_SECONDARY_INFO, 5, true);
        Assert.Equal("5", label.Text);
    }

    [Fact]
    public void ThePrivacyLink_OpensThePolicy_AndOtherLinksAreLogged()
    {
        using var f = new PageFixture();
        f.GameManager.StartState(eState.SETTINGS);
        f.Settle();
        var handler = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.GameObject.GetComponentInChildren<cRichTextLinkHandler>()!;
        var label = handler.GetComponent<UILabel>()!;

        // Press on the middle of the link's words, found by scanning the label's row.
        var rect = label.RectTransform!.ScreenRect;
        // Stays null if the scan crosses the whole row without a hit, which the assertion below
        // reports as a missing link. The scan moves 4 pixels at a time along the middle of the
        // label and stops at the first hit, so the point found lies at the left edge of the link.
        Vector2? onLink = null;
        for (var x = rect.X; x < rect.XMax && onLink is null; x += 4f)
        {
            var p = new Vector2(x, rect.Center.Y);
            if (label.FindLinkAt(p) == "BrPolicy")
            {
                onLink = p;
            }
        }

        Assert.NotNull(onLink);
        // Moves 20 pixels further in, away from the edge of the first letter, and flips y because
        // the tap counts from the top.
        f.Game.Backend.QueueTap(new Vector2(onLink.Value.X + 20f, f.Game.Host.ScreenHeight - onLink.Value.Y));
        f.Game.Step(3);
        Assert.Equal([cButton.PrivacyPolicyURL], f.Game.Backend.OpenedUrls);

        // The whole text is now one link, long enough for the centre of the label to fall on it.
        label.Text = "<link=\"Elsewhere\">elsewhere elsewhere elsewhere</link>";
        f.Game.Backend.QueueTap(new Vector2(rect.Center.X, f.Game.Host.ScreenHeight - rect.Center.Y));
        f.Game.Step(3);
        Assert.True(f.Game.Log.Contains("Unexpected Link ID: Elsewhere"));
        // Still just the one address from the first tap: the unknown link was logged and not
        // opened.
        Assert.Single(f.Game.Backend.OpenedUrls);
    }

    [Fact]
    public void ALanguageButtonForALanguageTheTableLacks_HidesItself()
    {
        using var f = new PageFixture();
        var go = f.Game.Host.Scenes.ActiveScene!.Create("Klingon");
        go.AddComponent<RectTransform>();
        go.AddComponent<UIButton>();
        // The component reads its language code when it wakes, and adding it outside a batch would
        // wake it at once. The batch holds that back until the code is set, so the lookup happens
        // as the block ends.
        using (go.Scene.BeginBatch())
        {
            go.AddComponent<cChangeLanguageButton>().m_LanguageCode = "tlh";
        }

        Assert.False(go.ActiveSelf);
    }

    /// <summary>
    /// Half of the two thirds of a second brings an in-out ease to exactly half the way, hence 50
    /// in either direction. A step far past the end, such as 2 seconds, stops at the target and
    /// does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 1f / 3f, 50)]
    [InlineData(0, 100, 2f / 3f, 100)]
    [InlineData(0, 100, 2f, 100)]
    [InlineData(100, 0, 1f / 3f, 50)]
    [InlineData(10, 10, 1f, 10)]
    public void TheTicker_CountsWithEaseInOut_OverTwoThirdsOfASecond(int from, int to, float seconds, int shown)
    {
        using var f = new PageFixture();
        var go = f.Game.Host.Scenes.ActiveScene!.Create("Ticker");
        go.AddComponent<RectTransform>();
        var label = go.AddComponent<UILabel>();
        var ticker = go.AddComponent<cTicker>();
        ticker.OnAwake();
        // Keeps the game's frames from moving the ticker, so the time passed to Step is all it
        // gets.
        ticker.Enabled = false;
        ticker.SetValue(from);
        ticker.SetTarget(to);
        // The timer is set to 1 when there is a way to count and stays at 0 when the value is
        // already at its target.
        Assert.Equal(from == to ? 0f : 1f, ticker.m_fTimer);
        ticker.Step(seconds);
        Assert.Equal(shown, ticker.m_CurrentValue);
        Assert.Equal(shown.ToString(CultureInfo.CurrentCulture), label.Text);
    }

    [Fact]
    public void TheTicker_StandsStillAtTimeScaleZero()
    {
        using var f = new PageFixture();
        var go = f.Game.Host.Scenes.ActiveScene!.Create("Ticker");
        go.AddComponent<RectTransform>();
        go.AddComponent<UILabel>();
        var ticker = go.AddComponent<cTicker>();
        ticker.OnAwake();
        ticker.SetValue(0);
        ticker.SetTarget(100);
        // The ticker is left enabled here, so that the game's own scaled time drives it: 30 frames
        // at scale 0 add nothing.
        f.Game.Host.Time.TimeScale = 0f;
        f.Game.Step(30);
        Assert.Equal(0, ticker.m_CurrentValue);
        f.Game.Host.Time.TimeScale = 1f;
        // One second is more than the two thirds a count takes, so it must have arrived.
        f.Game.StepSeconds(1.0);
        Assert.Equal(100, ticker.m_CurrentValue);
    }

    [Fact]
    public void NormalisedCoordinates_SpanTheImage_AndAFlatAxisGivesZero()
    {
        // The points span 10 to 30 across and 20 to 40 up, so (30, 30) becomes ((30 - 10) / 20,
        // (30 - 20) / 20) = (1, 0.5).
        Assert.Equal([new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0.5f, 1f)], cNormalisedImage.Normalise([new(10f, 20f), new(30f, 30f), new(20f, 40f)]));
        // Both points share x = 5, so the width is 0; the result has to be 0 and not the NaN that
        // 0 / 0 would give.
        Assert.All(cNormalisedImage.Normalise([new(5f, 0f), new(5f, 10f)]), v => Assert.Equal(0f, v.X));
        Assert.Empty(cNormalisedImage.Normalise([]));
    }

    /// <summary>
    /// The first argument names the running service, or is null when there is none. An object goes
    /// when it needs any service and none runs, or when it needs a particular one and another runs:
    /// a Google agent keeps an object tied to Google Play but removes one tied to Game Center. With
    /// no flag set the object stays, even without a service.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, false, false, true)]
    [InlineData("cGoogleServicesManager", true, false, false, false, false)]
    [InlineData("cGoogleServicesManager", false, false, true, false, false)]
    [InlineData("cGoogleServicesManager", false, true, false, false, true)]
    [InlineData("cGameCenterManager", false, false, false, true, true)]
    [InlineData(null, false, false, false, false, false)]
    public void WithoutTheirGameService_ObjectsAreRemoved(string? agent, bool any, bool gameCenter, bool googlePlay, bool amazon, bool removed)
    {
        // Made without a scene, since the decision rests on the four flags and the name passed in.
        var c = new cDisableWithoutNativeSocial
        {
            m_DisableWithoutAny = any,
            m_DisableWithoutGameCenter = gameCenter,
            m_DisableWithoutGooglePlay = googlePlay,
            m_DisableWithoutAmazonGames = amazon,
        };
        Assert.Equal(removed, c.ShouldDisable(agent));
    }
}

/// <summary>Every button label reads against its face: a contrast of at least 4.5 to 1.</summary>
public sealed class ButtonContrastTests
{
    /// <summary>
    /// Relative luminance as used for web contrast: the channels are turned from sRGB into linear
    /// light, then weighted by how bright the eye finds them. The weights add up to 1, so white
    /// gives 1 and black 0. Alpha is ignored, so a see-through colour must be blended with its
    /// background first.
    /// </summary>
    private static double Luminance(Meowtain.Engine.Mathematics.Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
    }

    internal static double Contrast(Meowtain.Engine.Mathematics.Color a, Meowtain.Engine.Mathematics.Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments does not matter. Equal
        // colours give 1, and white on black gives (1 + 0.05) / (0 + 0.05) = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Theory]
    [InlineData(eState.TITLE_SCREEN)]
    [InlineData(eState.SETTINGS)]
    public void Every_button_label_reaches_4_5_to_1_against_its_face(eState state)
    {
        using var f = new PageFixture();
        // The fixture already shows the title screen, so only another state has to be started and
        // settled.
        if (state != eState.TITLE_SCREEN)
        {
            f.GameManager.StartState(state);
            f.Settle();
        }

        var checkedLabels = 0;
        foreach (var page in f.UI.GameObject.Scene.FindAll<cPage>().Where(p => p.GameObject.ActiveInHierarchy))
        {
            foreach (var button in page.GameObject.GetComponentsInChildren<UIButton>())
            {
                // A face that is missing or lets the background through has no single colour to
                // compare with, so such a button is passed over.
                if (button.TargetGraphic is not UIImage face || face.Color.A < 0.99f)
                {
                    continue;
                }

                foreach (var label in button.GameObject.GetComponentsInChildren<UILabel>())
                {
                    var ratio = Contrast(label.Color, face.Color);
                    Assert.True(ratio >= 4.5, page.m_Page + " " + button.GameObject.Name + ": " + ratio.ToString("0.0", CultureInfo.InvariantCulture) + ":1");
                    checkedLabels++;
                }
            }
        }

        // Guards against passing for want of anything to check, since buttons can be skipped
        // above.
        Assert.True(checkedLabels >= 2, "only " + checkedLabels + " labels checked");
    }

    /// <summary>
    /// The opaque image drawn behind a label: its own object's or an ancestor's, or an earlier
    /// sibling of either that covers the label's centre (a panel's face, a switch's cover).
    /// </summary>
    private static UIImage? Behind(UILabel label)
    {
        var centre = label.RectTransform!.ScreenRect.Center;
        // Tests just the centre of the label, so an image that covers a part of it but not the
        // middle does not count. A missing image fails the pattern.
        bool Covers(UIImage? i) => i is { Color.A: >= 0.99f } && i.RectTransform!.ScreenRect.Contains(centre);
        var node = label.Transform;
        while (node is not null)
        {
            // Climbing from the label, an ancestor's image is tried before the siblings of that
            // ancestor, because a parent is drawn over whatever precedes it. The label's own
            // object is passed over at this point, but its earlier siblings are still searched.
            if (node != label.Transform && Covers(node.GameObject.GetComponent<UIImage>()))
            {
                return node.GameObject.GetComponent<UIImage>();
            }

            if (node.Parent is { } parent)
            {
                var siblings = parent.Children.ToList();
                // Later siblings are drawn over earlier ones, so going backwards finds the topmost
                // image under the label first. Just the siblings' own images are looked at, not
                // those of their children.
                for (var i = siblings.IndexOf(node) - 1; i >= 0; i--)
                {
                    if (siblings[i].GameObject.ActiveSelf && Covers(siblings[i].GameObject.GetComponent<UIImage>()))
                    {
                        return siblings[i].GameObject.GetComponent<UIImage>();
                    }
                }
            }

            node = node.Parent;
        }

        return null;
    }

    /// <summary>
    /// Blends a colour over an opaque one by its alpha and returns an opaque result. White at alpha
    /// 0.5 over black gives 0.5 in each channel, which is the colour whose contrast has to be
    /// measured.
    /// </summary>
    private static Meowtain.Engine.Mathematics.Color Over(Meowtain.Engine.Mathematics.Color top, Meowtain.Engine.Mathematics.Color under) =>
        new((top.R * top.A) + (under.R * (1f - top.A)), (top.G * top.A) + (under.G * (1f - top.A)), (top.B * top.A) + (under.B * (1f - top.A)), 1f);

    [Theory]
    [InlineData(ePage.SETTINGS_SCREEN)]
    [InlineData(ePage.CREDITS_SCREEN)]
    public void EveryText_OnTheSettingsAndCreditsPages_Reaches4_5To1_AgainstWhatLiesBehindIt(ePage shown)
    {
        using var f = new PageFixture();
        f.GameManager.StartState(eState.SETTINGS);
        f.Settle();

        // One switch off, so its cover is read too, and the address line shown.
        cButton.RunCommand(cButton.eButton.TOGGLE_MUSIC, "test");
        Main.SettingsScreen!.ShowLinkAddress(cButton.PrivacyPolicyURL);
        // The credits page is opened on top of the settings state and has to settle, because the
        // search for a background uses the final screen positions.
        if (shown == ePage.CREDITS_SCREEN)
        {
            f.UI.ShowPage(ePage.CREDITS_SCREEN);
            f.Settle();
        }

        var page = f.UI.TryGetPage(shown)!;
        var checkedRuns = 0;
        foreach (var label in page.GameObject.GetComponentsInChildren<UILabel>().Where(l => l.PlainText.Length > 0))
        {
            var behind = Behind(label);
            // A label without an opaque image behind it is a failure and not a skip, as its
            // contrast could not be vouched for.
            Assert.True(behind is not null, shown + " " + label.GameObject.Name + ": nothing opaque behind it");
            // One label can hold runs of different colours, so they are measured one by one; runs
            // of blanks show no ink and are left out.
            foreach (var run in label.Runs.Where(r => r.Text.Trim().Length > 0))
            {
                // A run without a colour of its own takes that of the label. Faded text is blended
                // first, as its drawn colour lies closer to the background than its nominal one.
                var colour = Over(run.Color ?? label.Color, behind!.Color);
                var ratio = Contrast(colour, behind.Color);
                Assert.True(ratio >= 4.5, shown + " " + label.GameObject.Name + " \"" + run.Text + "\": " + ratio.ToString("0.0", CultureInfo.InvariantCulture) + ":1");
                checkedRuns++;
            }
        }

        // Keeps the test from passing on a page whose labels were missing or empty.
        Assert.True(checkedRuns >= 8, "only " + checkedRuns + " texts checked");
    }
}
