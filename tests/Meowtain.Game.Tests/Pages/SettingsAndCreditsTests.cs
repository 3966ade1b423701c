/*
 * Drives a booted game through its settings and credits pages and checks what the labels show,
 * what is stored and what the running systems do. The tests begin with AtSettings, which boots a
 * PageFixture, can set a quality tier and opens the settings page; taps and key presses then go in
 * through the fixture, and slider and link presses through its backend. Much of the outcome is
 * read from the static Main, so the helpers need a booted fixture first. Switches act at once,
 * while a new graphics tier waits until the page is left, and the order of steps in the tests
 * depends on that.
 */
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using ePlayerSettings = Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings;
using eQuality = Meowtain.Game.core.cQualityManager.eQuality;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

public sealed class SettingsAndCreditsTests
{
    /// <summary>
    /// Boots the game and returns it with the settings page open and settled. The callback is
    /// handed to the fixture's constructor, for files and preferences that must be in place before
    /// boot. The caller owns the fixture and disposes it.
    /// </summary>
    private static PageFixture AtSettings(Action<Core.GameHost>? beforeBoot = null, eQuality? tier = null)
    {
        var f = new PageFixture(beforeBoot);
        if (tier is { } t)
        {
            // The tier goes in before the page opens, so the page's first display already reflects
            // it. With no tier given, the game keeps the one it booted with, which the restart
            // test relies on.
            Main.QualityManager.SetQualityLevel(t);
        }

        f.GameManager.StartState(eState.SETTINGS);
        f.Settle();
        return f;
    }

    private static cSettingsScreen Screen => Main.SettingsScreen!;

    /// <summary>The label the player reads on a switch: the off cover's while it shows, else the face's own.</summary>
    private static string SwitchText(PageFixture f, eButton command)
    {
        // The cover is a child of the face, so while it shows the label search must start at the
        // cover itself; starting at the face could return the "On" label instead.
        var face = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.TryGetButton(command)!.GameObject;
        var cover = face.Transform.Find("Off")!.GameObject;
        var shown = cover.ActiveSelf ? cover : face;
        return shown.GetComponentInChildren<UILabel>()!.Text;
    }

    /// <summary>
    /// The last arm serves the battery saver and also catches any command not listed. A new switch
    /// needs its own arm here and in State, or it would be checked against the battery saver's
    /// objects.
    /// </summary>
    private static GameObject OffCover(eButton command) => command switch
    {
        eButton.TOGGLE_MUSIC => Screen.m_MusicDisabledHolder!,
        eButton.TOGGLE_SFX => Screen.m_SoundDisabledHolder!,
        eButton.SETTINGS_HAPTICS_TOGGLE => Screen.m_HapticDisabledHolder!,
        _ => Screen.m_BatteryDisabledHolder!,
    };

    // What each switch stands for: the stored "off" value and the effect in the game.
    private static (bool StoredOff, bool EffectOff) State(eButton command)
    {
        var player = Main.SaveDataPlayer;
        // Both values read true when the switch is off. Music, sound and battery flags mean
        // "enabled" and are negated, while the haptics flag already means "disabled" and is taken
        // as it is. Music playing normally therefore gives (false, false), and (true, true) after
        // one tap.
        return command switch
        {
            eButton.TOGGLE_MUSIC => (player.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO), !Main.AudioManager.m_bMusicEnabled),
            eButton.TOGGLE_SFX => (player.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_DISBLED_SFX), !Main.AudioManager.m_bSoundEnabled),
            eButton.SETTINGS_HAPTICS_TOGGLE => (player.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED), iOSHapticFeedback.Instance.m_bHapticSettingDisabled),
            _ => (player.GetPlayerSetting(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED), !Main.QualityManager.IsBatterySaving),
        };
    }

    [Theory]
    [InlineData(eButton.TOGGLE_MUSIC, "Music")]
    [InlineData(eButton.TOGGLE_SFX, "Sound")]
    [InlineData(eButton.SETTINGS_HAPTICS_TOGGLE, "Vibration")]
    [InlineData(eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "Battery saver")]
    public void EachSwitch_ShowsItsOffState_StoresIt_AndAppliesIt(eButton command, string rowName)
    {
        // The low tier saves battery by itself, so every switch starts on.
        using var f = AtSettings(tier: eQuality.LOW);
        // The row sits two levels above the button, and the first label found in it is the row's
        // name, not the switch's On or Off.
        var row = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.TryGetButton(command)!.Transform.Parent!.Parent!.GameObject;
        Assert.True(row.ActiveInHierarchy);
        Assert.Equal(rowName, row.GetComponentsInChildren<UILabel>().First().Text);
        Assert.Equal("On", SwitchText(f, command));
        Assert.False(OffCover(command).ActiveSelf);
        Assert.Equal((false, false), State(command));

        f.Tap(ePage.SETTINGS_SCREEN, command);
        Assert.True(OffCover(command).ActiveSelf);
        Assert.Equal("Off", SwitchText(f, command));
        Assert.Equal((true, true), State(command));

        // The second tap must bring back the cover, the label, the stored value and the effect
        // together, which shows that the command toggles and does not merely switch off.
        f.Tap(ePage.SETTINGS_SCREEN, command);
        Assert.False(OffCover(command).ActiveSelf);
        Assert.Equal("On", SwitchText(f, command));
        Assert.Equal((false, false), State(command));
    }

    [Fact]
    public void TheOffCover_IsGrey_WhileTheOnFaceIsGreen()
    {
        using var f = AtSettings();
        f.Tap(ePage.SETTINGS_SCREEN, eButton.TOGGLE_MUSIC);
        // Read while music is off: the face keeps its green, and the grey comes from the cover
        // that is shown with it.
        var face = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.TryGetButton(eButton.TOGGLE_MUSIC)!.GetComponent<UIImage>()!;
        // The cover may hold several images, so the check asks for grey somewhere among them and
        // green nowhere.
        var cover = Screen.m_MusicDisabledHolder!.GetComponentsInChildren<UIImage>().Select(i => i.Color).ToList();
        Assert.Equal(cPalette.Grass, face.Color);
        Assert.Contains(cPalette.GreyBlue, cover);
        Assert.DoesNotContain(cPalette.Grass, cover);
    }

    [Fact]
    public void BatterySaver_ShowsTheSavingInForce_BeforeThePlayerFirstChooses()
    {
        // On the high tier nothing is saved until the player asks: 60 frames a second.
        using var f = AtSettings(tier: eQuality.HIGH);
        Assert.False(Main.QualityManager.IsBatterySaving);
        Assert.Equal("Off", SwitchText(f, eButton.SETTINGS_TOGGLE_BATTERY_SAVER));

        // This first tap turns saving on, since the switch already showed "Off" for a player who
        // had chosen nothing. The frame target then drops to 30.
        f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_TOGGLE_BATTERY_SAVER);
        Assert.Equal("On", SwitchText(f, eButton.SETTINGS_TOGGLE_BATTERY_SAVER));
        Assert.True(Main.QualityManager.IsBatterySaving);
        Assert.Equal(30, f.Game.Backend.TargetFrameRate);
    }

    [Fact]
    public void WithoutAVibrator_TheHapticsRowIsHidden_AndTheRowsCloseUp()
    {
        using var f = AtSettings(g =>
        {
            // The device profile has to exist before boot, and the data folder may not exist yet
            // at that point.
            Directory.CreateDirectory(g.DataFolder);
            File.WriteAllText(Path.Combine(g.DataFolder, DeviceProfile.FileName), "{ \"HasVibrator\": false }");
        });
        Assert.False(Screen.m_HapticHolder!.ActiveSelf);
        // Three parents up from a cover is its row: first the face, then the holder around it,
        // then the row.
        var sound = Screen.m_SoundDisabledHolder!.Transform.Parent!.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!;
        var battery = Screen.m_BatteryDisabledHolder!.Transform.Parent!.Parent!.Parent!.GameObject.GetComponent<RectTransform>()!;
        // Sound and battery become neighbours once the haptics row is hidden, so their distance is
        // one row height plus one gap. With a height of 100 and a gap of 20 that is 120; a hole
        // left for the hidden row would make it larger.
        Assert.Equal(sound.SizeDelta.Y + Screen.m_fRowGap, sound.AnchoredPosition.Y - battery.AnchoredPosition.Y, 0.01f);
    }

    /// <summary>Presses the quality slider at a tier's stop, as the player would.</summary>
    private static void PressTier(PageFixture f, int tier)
    {
        var rect = Screen.m_QualitySlider!.RectTransform!.ScreenRect;
        // Tiers 0, 1 and 2 lie at the left end, middle and right end. For a slider at X 50 and 200
        // wide that gives 50, 150 and 250; the clamp below pulls the ends in to 52 and 248 so the
        // press lands inside the slider.
        var x = rect.X + (rect.Width * tier / 2f);
        x = Math.Clamp(x, rect.X + 2f, rect.XMax - 2f);
        // Screen rectangles measure Y from the bottom and the backend's taps from the top, hence
        // the flip: a centre at 300 on a screen 1000 high is tapped at 700.
        f.Game.Backend.QueueTap(new Vector2(x, f.Game.Host.ScreenHeight - rect.Center.Y));
        f.Game.Step(2);
    }

    /// <summary>
    /// All cases start at Medium, and the numbers pressed are also the enum values: 0 Low, 1
    /// Medium, 2 High. The pair 2, 1 passes through High and comes back, so leaving must apply
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, false, eQuality.HIGH)]
    [InlineData(new[] { 2, 1 }, false, eQuality.MEDIUM)]
    [InlineData(new[] { 0 }, false, eQuality.LOW)]
    [InlineData(new[] { 1 }, false, eQuality.MEDIUM)]
    // A switch pressed after the slider moved keeps the choice the slider shows.
    [InlineData(new[] { 2 }, true, eQuality.HIGH)]
    public void TheGraphicsTier_IsAppliedOnLeaving_OnlyWhenChanged(int[] presses, bool toggleMusicAfter, eQuality expected)
    {
        using var f = AtSettings(tier: eQuality.MEDIUM);
        // Applying a different tier changes the screen width, so the width before any press serves
        // as evidence of whether a change was applied.
        var width = f.Game.Host.ScreenWidth;
        Assert.Equal("Medium", Screen.m_QualityText!.Text);
        foreach (var tier in presses)
        {
            PressTier(f, tier);
            // The label follows the slider at once, although the tier itself stays Medium until
            // the page is left.
            Assert.Equal(cSettingsScreen.TierName((eQuality)tier), Screen.m_QualityText!.Text);
        }

        // Nothing changes while the page is open.
        Assert.Equal(eQuality.MEDIUM, Main.QualityManager.m_CurrentQuality);
        if (toggleMusicAfter)
        {
            f.Tap(ePage.SETTINGS_SCREEN, eButton.TOGGLE_MUSIC);
        }

        f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_SCREEN_LEAVE);
        f.Settle();
        Assert.Equal(expected, Main.QualityManager.m_CurrentQuality);
        Assert.Equal((int)expected, f.Game.Host.Prefs.GetInt(cQualityManager.PrefsKeyQuality));
        if (expected == eQuality.MEDIUM)
        {
            Assert.Equal(width, f.Game.Host.ScreenWidth);
        }
        else
        {
            Assert.NotEqual(width, f.Game.Host.ScreenWidth);
        }
    }

    /// <summary>
    /// Keys carried by hand from the first host to the second in the restart test. A further
    /// preference that should survive a restart must be added here, or the second game will not see
    /// it.
    /// </summary>
    private static readonly string[] PrefKeys = [cQualityManager.PrefsKeyQuality, cQualityManager.PrefsKeyBatterySaver, cQualityManager.PrefsKeyBatterySaverChosen];

    [Fact]
    public void TheSettings_SurviveARestart()
    {
        // A fresh GUID keeps runs from sharing a folder. The copy is made while the first fixture
        // is still alive, so the second boot does not depend on that fixture's own folder.
        var saved = Path.Combine(Path.GetTempPath(), "meowtain-tests", "settings-" + Guid.NewGuid().ToString("N"));
        Dictionary<string, int> prefs;
        using (var f = AtSettings(tier: eQuality.MEDIUM))
        {
            f.Tap(ePage.SETTINGS_SCREEN, eButton.TOGGLE_MUSIC);
            f.Tap(ePage.SETTINGS_SCREEN, eButton.TOGGLE_SFX);
            f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_HAPTICS_TOGGLE);
            f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_TOGGLE_BATTERY_SAVER);
            PressTier(f, 0);
            // The tier chosen on the slider is applied and stored on leaving, so the files and
            // preferences are copied only after this tap has settled.
            f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_SCREEN_LEAVE);
            f.Settle();
            CopyFolder(f.Game.DataFolder, saved);
            // Keys that were never set are left out, so the second host also finds them unset
            // instead of holding a default as if it had been stored.
            prefs = PrefKeys.Where(f.Game.Host.Prefs.HasKey).ToDictionary(k => k, k => f.Game.Host.Prefs.GetInt(k));
        }

        try
        {
            // The preference file is read when the host starts, before this copy: its values go in as it would have read them.
            using var again = AtSettings(g =>
            {
                CopyFolder(saved, g.DataFolder);
                foreach (var (key, value) in prefs)
                {
                    g.Host.Prefs.SetInt(key, value);
                }
            });
            // No tier was passed to AtSettings this time, so Low can only come from the carried
            // preferences.
            Assert.Equal(eQuality.LOW, Main.QualityManager.m_CurrentQuality);
            Assert.Equal("Low", Screen.m_QualityText!.Text);
            Assert.Equal("Off", SwitchText(again, eButton.TOGGLE_MUSIC));
            Assert.Equal("Off", SwitchText(again, eButton.TOGGLE_SFX));
            Assert.Equal("Off", SwitchText(again, eButton.SETTINGS_HAPTICS_TOGGLE));
            Assert.False(Main.AudioManager.m_bMusicEnabled);
            Assert.True(iOSHapticFeedback.Instance.m_bHapticSettingDisabled);

            // Battery saving starts on with the medium tier; the player switched it off.
            Assert.Equal("Off", SwitchText(again, eButton.SETTINGS_TOGGLE_BATTERY_SAVER));
            // The Low tier saves battery by itself when the player has chosen nothing, so "off"
            // here shows that a stored choice outranks the tier.
            Assert.False(Main.QualityManager.IsBatterySaving);
        }
        finally
        {
            Directory.Delete(saved, recursive: true);
        }
    }

    /// <summary>
    /// Copies files at any depth under the same relative path, so from/a/b.txt becomes to/a/b.txt.
    /// Files of the same name are overwritten, other files in the target stay, and empty folders
    /// are not recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Taps the middle of the privacy link's words.</summary>
    private static void TapPrivacyLink(PageFixture f)
    {
        var label = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.GameObject.GetComponentInChildren<cRichTextLinkHandler>()!.GetComponent<UILabel>()!;
        var rect = label.RectTransform!.ScreenRect;
        // Walks along the label's middle line in steps of 4 and takes the first point that belongs
        // to the link. If the link does not cross that line, First throws and the test fails here.
        var onLink = Enumerable.Range(0, (int)(rect.Width / 4f)).Select(i => new Vector2(rect.X + (i * 4f), rect.Center.Y)).First(p => label.FindLinkAt(p) == "BrPolicy");
        // Moves 20 to the right of the first hit, away from the link's left edge, and flips Y
        // because taps count from the top while FindLinkAt was asked with Y from the bottom.
        f.Game.Backend.QueueTap(new Vector2(onLink.X + 20f, f.Game.Host.ScreenHeight - onLink.Y));
        f.Game.Step(3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePrivacyLink_OpensThePolicy_OrLogsAndShowsItsAddress(bool browser)
    {
        using var f = AtSettings();
        f.Game.Backend.HasUrlOpener = browser;
        var address = Screen.m_LinkAddressText!;
        var back = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.TryGetButton(eButton.SETTINGS_SCREEN_LEAVE)!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!;
        // Taken before the tap, because showing the address line shifts the back button's holder.
        var backBefore = back.AnchoredPosition.Y;
        TapPrivacyLink(f);

        Assert.Equal(browser, f.Game.Backend.OpenedUrls.Contains(cButton.PrivacyPolicyURL));
        Assert.Equal(!browser, address.GameObject.ActiveSelf);
        Assert.Equal(!browser, f.Game.Log.Contains("No browser could open " + cButton.PrivacyPolicyURL));
        // With a browser the address line stays hidden, so the layout and language checks below
        // have nothing to examine.
        if (browser)
        {
            return;
        }

        Assert.Contains(cButton.PrivacyPolicyURL, address.Text, StringComparison.Ordinal);
        Assert.StartsWith("No browser here", address.Text, StringComparison.Ordinal);

        // The line takes its own room: the rows below it move down, none overlaps it.
        Assert.True(back.AnchoredPosition.Y < backBefore);

        // Shown in French too, and gone when the page opens again.
        LocalizationManager.CurrentLanguageCode = "fr";
        // The line is already showing in English; after a second tap it must read in the language
        // now set.
        TapPrivacyLink(f);
        Assert.StartsWith("Aucun navigateur ici", address.Text, StringComparison.Ordinal);
        LocalizationManager.CurrentLanguageCode = "en";
        f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_SCREEN_LEAVE);
        f.Settle();
        f.GameManager.StartState(eState.SETTINGS);
        f.Settle();
        Assert.False(address.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Flattens the labels group by group, in the order the search returns them. The credits test
    /// relies on that order when it expects the first role and its staff as the first two texts.
    /// </summary>
    private static List<string> CreditTexts(PageFixture f) =>
        [.. f.UI.TryGetPage(ePage.CREDITS_SCREEN)!.GameObject.GetComponentsInChildren<cCreditScreenRoleGroup>()
            .SelectMany(g => g.GameObject.GetComponentsInChildren<UILabel>()).Select(l => l.Text)];

    [Theory]
    [InlineData("en", "Made by", "The Meowtain team at Brindle", "Built with", ".NET\nRaylib and Raylib-cs\nAether.Physics2D")]
    [InlineData("fr", "Créé par", "L'équipe Meowtain de Brindle", "Construit avec", ".NET\nRaylib et Raylib-cs\nAether.Physics2D")]
    public void TheCredits_ListTheRolesInTheCurrentLanguage(string language, string role, string staff, string builtWith, string libraries)
    {
        using var f = AtSettings();
        // Set before the credits are opened, so the texts are read from a page that was opened in
        // the chosen language.
        LocalizationManager.CurrentLanguageCode = language;
        f.Tap(ePage.SETTINGS_SCREEN, eButton.CREDITS_SCREEN_ENTER);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.CREDITS_SCREEN));
        var texts = CreditTexts(f);
        Assert.Equal([role, staff], texts.Take(2));
        Assert.Contains(builtWith, texts);
        Assert.Contains(libraries, texts);
        Assert.DoesNotContain(texts, t => t.Contains("Coming soon", StringComparison.OrdinalIgnoreCase) || t.Length == 0 || t.Contains('/', StringComparison.Ordinal));

        // A three-line entry is three lines tall, and the blocks follow each other without overlapping.
        var groups = f.UI.TryGetPage(ePage.CREDITS_SCREEN)!.GameObject.GetComponentsInChildren<cCreditScreenRoleGroup>().ToList();
        // Single also fails if the libraries entry appears twice.
        var libs = groups.SelectMany(g => g.GameObject.GetComponentsInChildren<UILabel>()).Single(l => l.Text == libraries);
        // The entry holds two line breaks, so three lines: with a text box height of 40 the label
        // must be 120 tall.
        Assert.Equal(3 * groups[0].m_fStaffTextboxHeight, libs.RectTransform!.SizeDelta.Y, 0.01f);
        for (var i = 1; i < groups.Count; i++)
        {
            var above = groups[i - 1].GetComponent<RectTransform>()!.ScreenRect;
            var below = groups[i].GetComponent<RectTransform>()!.ScreenRect;
            // Y grows upwards, so the lower block's top edge may not rise above the upper block's
            // bottom edge, with half a unit allowed for rounding. For an upper block ending at
            // 500, a top at 500.3 passes and one at 501 fails.
            Assert.True(below.YMax <= above.Y + 0.5f, "role block " + i + " overlaps the one above");
        }

        LocalizationManager.CurrentLanguageCode = "en";
        f.Tap(ePage.CREDITS_SCREEN, eButton.CREDITS_SCREEN_LEAVE);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.CREDITS_SCREEN));
        Assert.True(f.UI.IsPageActive(ePage.SETTINGS_SCREEN));
    }

    /// <summary>
    /// The credits are a page opened over the settings while the state stays SETTINGS. The first
    /// Escape therefore closes only that page, and the second, pressed once things have settled,
    /// leaves the settings for the title screen.
    /// </summary>
    [Fact]
    public void TheBackKey_OnTheCredits_ClosesOnlyTheCredits()
    {
        using var f = AtSettings();
        f.Tap(ePage.SETTINGS_SCREEN, eButton.CREDITS_SCREEN_ENTER);
        f.Settle();
        f.PressKey(Meowtain.Engine.Input.Key.Escape);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.CREDITS_SCREEN));
        Assert.True(f.UI.IsPageActive(ePage.SETTINGS_SCREEN));
        Assert.Equal(eState.SETTINGS, f.Game.AppState);

        f.PressKey(Meowtain.Engine.Input.Key.Escape);
        f.Settle();
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    [Theory]
    [InlineData("0", " - 0")]
    [InlineData("", "")]
    public void TheVersionLine_EndsWithTheBuild_AndTheTestGroupWhenThereIsOne(string tag, string ending)
    {
        using var f = AtSettings();
        // The tag source is replaced before the credits open, so the version line is read from a
        // page opened with this tag.
        LuxApp.GetABCohortTag = () => tag;
        f.Tap(ePage.SETTINGS_SCREEN, eButton.CREDITS_SCREEN_ENTER);
        f.Settle();
        var version = f.UI.TryGetPage(ePage.CREDITS_SCREEN)!.GameObject.GetComponentInChildren<cGetVersionForCredits>()!.GetComponent<UILabel>()!;
        var lux = Main.LuxApp;
        // Checked on its own because the comparison below builds its expected text from the same
        // field and could match even if it were empty.
        Assert.False(string.IsNullOrEmpty(lux.m_BundleVersion));
        // With bundle version 1.2 and build 345, tag "0" gives "1.2 - 345 - 0", while an empty tag
        // gives "1.2 - 345" with no trailing dash.
        Assert.Equal(lux.m_BundleVersion + " - " + lux.m_P4Version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ending, version.Text);
    }

    [Fact]
    public void TheCredits_OpenAtTheTop_AndHoldStillWhileSlidingIn()
    {
        using var f = AtSettings();
        f.Tap(ePage.SETTINGS_SCREEN, eButton.CREDITS_SCREEN_ENTER);
        // Fetched straight after the tap, without settling, because scrolling is locked only while
        // the page slides in.
        var view = Main.CreditsScreen!.m_ScrollView!;
        Assert.False(view.Vertical);
        f.Settle();
        Assert.True(view.Vertical);
        // The position checks below mean something only if the content is taller than its window.
        Assert.True(view.Content!.ScreenRect.Height > view.ViewRect!.ScreenRect.Height, "the credits fit without scrolling");
        // Position 0 is the bottom and 1 the top. Moving to the bottom first shows that the 1 read
        // after reopening is a real reset and not a position that never changed.
        view.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, view.VerticalNormalizedPosition, 0.001f);

        f.Tap(ePage.CREDITS_SCREEN, eButton.CREDITS_SCREEN_LEAVE);
        f.Settle();
        f.Tap(ePage.SETTINGS_SCREEN, eButton.CREDITS_SCREEN_ENTER);
        f.Settle();
        Assert.Equal(1f, view.VerticalNormalizedPosition, 0.001f);
    }
}
