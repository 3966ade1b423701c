/*
 * Checks what a player sees on the pages: the gift box, the pages left with a generic panel, the
 * video offers, the translated texts and the safe-area borders. Most tests build a PageFixture or
 * a RunRig, bring a page up through the UI manager or a game state, let it settle, and read back
 * its fields, the texts on screen or the logged analytics events. Language, culture and the
 * managers behind Main are shared static state, so tests that change the language or culture
 * restore it in a finally block, and each test disposes its game. The safe-area test alone starts
 * from a host that is not booted.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The level-up gift box at the title: tapped open, then the new cat.</summary>
public sealed class GiftBoxPageTests
{
    /// <summary>A returning player with one level-up gift, back at the title, where the box shows.</summary>
    private static PageFixture AtTheGiftBox()
    {
        var f = new PageFixture();
        Main.SaveDataPlayer.AddXPGift();
        // The gift is added after the boot has already reached the title, so the title state is
        // started again for the box to take the title page's place.
        f.GameManager.StartState(cGameManager.eState.TITLE_SCREEN);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        return f;
    }

    /// <summary>
    /// Looked up anew at each use, so it belongs to the UI manager of the running test and is not
    /// kept from an earlier one.
    /// </summary>
    private static cGiftBoxScreen Box => cGiftBoxScreen.Of(Main.UIManager)!;

    [Fact]
    public void TheBoxOpensAtATap_ThenTheNewCatShows_AndTheGiftGoesToAnalytics()
    {
        using var f = AtTheGiftBox();
        var player = Main.SaveDataPlayer;
        var themes = Main.ThemeManager;
        // Both counts, here and after the unlock, are taken straight after a refresh, so their
        // difference is the one cat won.
        themes.RefreshLockedCatThemes();
        var locked = themes.GetLockedCatCount();
        Assert.Equal(cGiftBoxScreen.eState.SHUT, Box.m_State);
        Assert.True(Box.m_TapToOpen!.ActiveInHierarchy);
        var texts = f.Game.Backend.TextsOnScreen.ToList();
        Assert.Contains(ScriptLocalization.UI_GiftBox.NewCatInside, texts);
        Assert.DoesNotContain(ScriptLocalization.UI_General.ComingSoon, texts);

        // The lid comes off first: the gift is still waiting, and a second tap changes nothing.
        f.Tap(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        // Tapped again without settling, while the lid is still moving.
        f.Tap(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        Assert.Equal(cGiftBoxScreen.eState.OPENING, Box.m_State);
        // Strictly between shut and open, which shows that the lid moves over several frames
        // instead of jumping.
        Assert.True(Box.m_Box!.m_fOpen is > 0f and < 1f);
        Assert.False(Box.m_TapToOpen.ActiveSelf);
        Assert.True(player.IsXPGiftAvailable());
        Assert.False(f.UI.IsPageActive(ePage.UNLOCK_SCREEN));

        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.UNLOCK_SCREEN), 180));
        Assert.True(Box.m_Bursts[0].PlayCount > 0);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        Assert.False(player.IsXPGiftAvailable());
        themes.RefreshLockedCatThemes();
        Assert.Equal(locked - 1, themes.GetLockedCatCount());

        // Which cat is won is not fixed here, so the expected currency follows the cat drawn: a
        // rare one gives "Resource:Source:ParticleCatSkin:LevelUp:Title".
        var currency = Main.UnlockScreen!.m_UnlockTheme!.m_bRareSkin ? "ParticleCatSkin" : "CatSkin";
        // Single, not Contains: a gift reported twice has to fail as well.
        Assert.Single(Main.AnalyticsManager.m_LoggedEvents, "Resource:Source:" + currency + ":LevelUp:Title");
        Assert.False(f.Game.Log.Contains("waits for the analytics"));
        // The event log is written by a thread of its own: wait for it before reading the file.
        platform.AnalyticsServices.Current.Log!.Flush();
        var events = Path.Combine(f.Game.DataFolder, "analytics-events.jsonl");
        // Looks for both fields side by side, so they must belong to the same event in the file.
        Assert.Contains("\"item_type\":\"LevelUp\",\"item_id\":\"Title\"", File.ReadAllText(events), StringComparison.Ordinal);
    }

    [Fact]
    public void TheBoxShowsShutAgainTheNextTime()
    {
        using var f = AtTheGiftBox();
        // A second gift, so that one is left after the first opening and the box still has
        // something to offer when it is shown again.
        Main.SaveDataPlayer.AddXPGift();
        f.Tap(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.UNLOCK_SCREEN), 180));
        f.Settle();
        // The pages are switched by hand, which tests the box's own reset on being shown, apart
        // from the flow that leads back to the title.
        f.UI.HidePage(ePage.UNLOCK_SCREEN);
        f.UI.ShowPage(ePage.GIFT_BOX_SCREEN);
        f.Settle();
        Assert.Equal(cGiftBoxScreen.eState.SHUT, Box.m_State);
        Assert.Equal(0f, Box.m_Box!.m_fOpen);
        Assert.True(Box.m_TapToOpen!.ActiveSelf);
    }
}

/// <summary>What a player reaches is a real page; the page ids that nothing shows keep the generic panel.</summary>
public sealed class ReachablePagesTests
{
    /// <summary>The page ids that no code shows: they are the only ones left with the generic panel.</summary>
    private static readonly ePage[] Unshown =
    [
        ePage.CHARACTER_SELECT_SCREEN, ePage.CHARACTER_WON_SCREEN, ePage.DISABLE_ADS_SCREEN, ePage.GENERIC_CREDITS_SCREEN,
        ePage.GENERIC_FULL_SCREEN_LAYOUT, ePage.GENERIC_LOCKER_SCREEN, ePage.GENERIC_POPUP_SCREEN, ePage.GENERIC_RESULTS_SCREEN,
        ePage.GENERIC_SELECT_EQUIP_SCREEN, ePage.GENERIC_SETTINGS_SCREEN, ePage.LOCKER_SCREEN, ePage.LANGUAGE_SELECT_SCREEN,
    ];

    [Fact]
    public void OnlyThePagesNothingShowsSayComingSoon()
    {
        using var f = new PageFixture();
        // Hidden pages count too, hence includeInactive. The search goes by the text's term rather
        // than its translation, so the language does not matter.
        var generic = f.UI.Pages
            .Where(p => p.GameObject.GetComponentsInChildren<cLocalize>(includeInactive: true).Any(l => l.m_Term == "UI/General/ComingSoon"))
            .Select(p => p.m_Page)
            .Order()
            .ToArray();
        // Both sides are sorted, so only membership counts. The check fails either way: when a
        // page outside the list has the panel, and when a listed page no longer has it.
        Assert.Equal(Unshown.Order().ToArray(), generic);
    }

    [Fact]
    public void TheMissionResultShowsItsResultAlone()
    {
        using var f = new PageFixture();
        f.UI.ShowPage(ePage.MISSION_RESULT_SCREEN);
        f.Settle();
        var texts = f.Game.Backend.TextsOnScreen.ToList();
        Assert.DoesNotContain(ScriptLocalization.UI_General.ComingSoon, texts);
        Assert.Contains(ScriptLocalization.UI_Pages.MissionResult, texts);
        f.UI.HidePage(ePage.MISSION_RESULT_SCREEN);
        f.Settle();
    }
}

/// <summary>The video offers' buttons: each press asks for its video, with the press feedback and no error.</summary>
public sealed class VideoOfferButtonTests
{
    // The offer, and the advert location its video is asked at.
    [Theory]
    [InlineData("unlock second cat", "ExtraPrize")]
    [InlineData("challenge skip", "SkipChallenge")]
    [InlineData("challenge refresh", "RefreshChallenges")]
    [InlineData("daily missions skip", "DailyMissionSkip")]
    public void APressAsksForTheVideo_WithTheFeedbackOfEveryButton(string offer, string location)
    {
        // Each case first builds the conditions under which its offer appears and ends with the
        // offer's button; the tap and the checks after the switch are common to all four.
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        GameObject button;
        switch (offer)
        {
            case "unlock second cat":
                player.m_nXPGiftsToRedeem = 0;
                // The page is shown directly below, so its setup is run by hand first and has to
                // succeed.
                Assert.True(Main.UnlockScreen!.Setup());
                f.UI.ShowPage(ePage.UNLOCK_SCREEN);
                f.Settle();
                button = Main.UnlockScreen.m_AdditionalUnlockButton!.m_Button!;
                break;
            case "daily missions skip":
                // The skip is offered for a day whose reward has been collected, so that is put in
                // place before the page opens.
                player.DailyMissionCollectedReward();
                f.UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
                f.Settle();
                var daily = f.UI.TryGetPage(ePage.MISSION_SELECT_SCREEN)!.GameObject.GetComponentInChildren<cDailyMissionsScreen>(includeInactive: true)!;
                // The button is not relied on to be active as soon as the page settles, so it gets
                // up to 60 steps to appear.
                Assert.True(f.Game.StepUntil(() => daily.m_SkipVideo!.m_Button!.ActiveInHierarchy, 60));
                button = daily.m_SkipVideo!.m_Button!;
                Assert.Equal(eButton.DAILY_MISSION_VIDEO_SKIP, button.GetComponentInChildren<cButton>()!.m_Button);
                break;
            default:
                // The challenge page needs a player past the first runs and the introductory
                // challenges; both counts are set to exactly the configured thresholds.
                f.Game.SetSavedGamesCompleted(Main.GameConfig!.m_nCompletedRunsBeforeInitialChallenges);
                player.m_nTotalChallengesComplete = Main.GameConfig.m_nFTUEChallenges.Length;
                // Three hours ahead, so new challenges are still being waited for while the test
                // runs.
                player.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddHours(3);
                if (offer == "challenge skip")
                {
                    // A skip needs a challenge to skip, so one slot is filled; the refresh case
                    // below wipes them all instead.
                    Main.ChallengeManager.UseSlots([new sSavedChallenge
                    {
                        m_nChallengeIndex = 0,
                        m_eChallengeType = (eSavedChallengeType)(int)cChallengeManager.eChallengeTypes.STACK_CATS,
                        m_nChallengeQuantity = new sSavedPoint2(50, 0),
                    }]);
                }
                else
                {
                    Main.ChallengeManager.WipeChallenges();
                }

                f.UI.ShowPage(ePage.CHALLENGE_SCREEN);
                f.Settle();
                var screen = Main.ChallengeScreen!;
                screen.RefreshChallengeUI();
                button = (offer == "challenge skip" ? screen.m_SkipVideoController! : screen.m_RefreshVideoController!).m_Button!;
                break;
        }

        Assert.True(button.ActiveInHierarchy, offer + " is offered");
        // The counter is static and may already be above zero, so only the difference across the
        // press is compared.
        var feedback = cButton.s_FeedbackCount;
        var centre = button.GetComponentInChildren<UIButton>()!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The rectangle's Y and the tap's Y run in opposite directions, so the centre is mirrored:
        // on a screen 1920 high, a centre at 500 is tapped at 1420.
        f.Game.Backend.QueueTap(new Vector2(centre.X, f.Game.Host.ScreenHeight - centre.Y));
        f.Game.Step(2);

        Assert.False(f.Game.Log.Contains("Button not set!"));
        Assert.Contains("Video:Requested:" + location, Main.AnalyticsManager.m_LoggedEvents);
        // Exactly one more: a press that gave its feedback twice would fail too.
        Assert.Equal(feedback + 1, cButton.s_FeedbackCount);
    }
}

/// <summary>The texts that read as written in every language, and the graphics tier's name.</summary>
public sealed class WrittenTextsTests
{
    /// <summary>
    /// Runs the check once per language. The language is static, so the old one is put back even
    /// when a check throws.
    /// </summary>
    private static void InEachLanguage(Action<string> check)
    {
        var old = LocalizationManager.CurrentLanguageCode;
        try
        {
            foreach (var code in LocalizationManager.GetAllLanguagesCode())
            {
                LocalizationManager.CurrentLanguageCode = code;
                check(code);
            }
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = old;
        }
    }

    [Fact]
    public void TheContinuePagesBestReadsHighscore_InEveryLanguage()
    {
        using var rig = new RunRig();
        Main.SaveDataPlayer.m_HighScore = 23.4f;
        var page = Main.ContinueScreen!;
        InEachLanguage(code =>
        {
            // Shown afresh for each language, after the change, so its texts are filled in under
            // that language.
            Main.UIManager.ShowPage(ePage.CONTINUE_SCREEN);
            rig.Game.Step();
            Assert.True(page.m_HighscoreText!.GameObject.ActiveSelf);
            // The wording is the same in every language, but the decimal mark follows the current
            // culture: 23.4m or 23,4m.
            Assert.Equal("Highscore: " + 23.4f.ToString("F1", CultureInfo.CurrentCulture) + "m", page.m_HighscoreText.Text);
            Assert.Equal(page.m_HighscoreText.Text, cContinueScreen.HighscoreText(23.4f));
            Main.UIManager.HidePage(ePage.CONTINUE_SCREEN);
            // The page has to be fully gone before the next round shows it again.
            Assert.True(rig.SettlePages());
        });
    }

    // The mission's target height, and how it reads in the target's sentence in English and in French.
    [Theory]
    [InlineData(12f, "Target: 12m", "Objectif : 12m")]
    [InlineData(12.5f, "Target: 12.5m", "Objectif : 12.5m")]
    [InlineData(3.26f, "Target: 3.3m", "Objectif : 3.3m")]
    public void AMissionsTargetReadsWithoutATrailingTenth(float target, string english, string french)
    {
        using var rig = new RunRig(start: false);
        var missions = Main.MissionManager;
        missions.SetMission(missions.m_MissionOrder.m_Order[0], 0);
        missions.m_bActive = true;
        // Only the height matters here, so it is overwritten on whichever mission comes first. It
        // is shown with at most one decimal: 12 stays "12", and 3.26 rounds to "3.3".
        missions.m_CurrentMission!.m_fHeight = target;
        var page = Main.ContinueScreen!;
        var old = CultureInfo.CurrentCulture;
        // The expected sentences are written with a decimal point, so the culture is pinned; the
        // machine's own might print a comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            InEachLanguage(code =>
            {
                Main.UIManager.ShowPage(ePage.CONTINUE_SCREEN);
                rig.Game.Step();
                Assert.True(page.m_MissionTargetText!.GameObject.ActiveSelf);
                // An active mission's target takes the place of the highscore line.
                Assert.False(page.m_HighscoreText!.GameObject.ActiveSelf);
                // Each language other than French is expected to show the English sentence.
                Assert.Equal(code == "fr" ? french : english, page.m_MissionTargetText.Text);
                Main.UIManager.HidePage(ePage.CONTINUE_SCREEN);
                Assert.True(rig.SettlePages());
            });
        }
        finally
        {
            CultureInfo.CurrentCulture = old;
            missions.m_bActive = false;
        }
    }

    [Fact]
    public void TheTitlesBestAndTheChallengeCountdownReadAsWritten_InEveryLanguage()
    {
        using var f = new PageFixture();
        Main.SaveDataPlayer.m_HighScore = 12.34f;
        InEachLanguage(code =>
        {
            Assert.Equal("Best: " + 12.3f.ToString("F1", CultureInfo.CurrentCulture) + "m", cHeightReadout.Best(12.34f));
            // 3909 seconds are 3600 + 300 + 9, so one hour, five minutes and nine seconds, each
            // padded to two digits.
            Assert.Equal("NEW CHALLENGES IN 01:05:09", Main.ChallengeScreen!.CountdownText(TimeSpan.FromSeconds(3909)));
        });
    }

    [Fact]
    public void ChoosingALanguageNamesTheGraphicsTierInItAtOnce()
    {
        using var f = new PageFixture();
        f.GameManager.StartState(cGameManager.eState.SETTINGS);
        f.Settle();
        var screen = Main.SettingsScreen!;
        var tier = Main.QualityManager.m_CurrentQuality;
        var old = LocalizationManager.CurrentLanguageCode;
        try
        {
            Assert.Equal(cSettingsScreen.TierName(tier), screen.m_QualityText!.Text);
            // Single also requires that the page has exactly one button for French.
            var french = f.UI.TryGetPage(ePage.SETTINGS_SCREEN)!.GameObject.GetComponentsInChildren<cChangeLanguageButton>().Single(b => b.m_LanguageCode == "fr");
            french.ButtonPress();
            Assert.Equal("fr", LocalizationManager.CurrentLanguageCode);
            var name = cSettingsScreen.TierName(tier);
            // Compared before any frame is stepped: the press itself has to rewrite the tier's
            // name, without the page being reopened.
            Assert.Equal(name, screen.m_QualityText.Text);
            // The field is already right, but the texts on screen are only read after a step has
            // drawn them.
            f.Game.Step();
            Assert.Contains(name, f.Game.Backend.TextsOnScreen);
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = old;
        }
    }
}

/// <summary>The safe-area insets can arrive before the UI manager exists.</summary>
public sealed class SafeAreaInsetsTests
{
    [Fact]
    public void InsetsBeforeTheUIManagerAreOnlyKept_AndItsStartLaysTheBordersOutWithThem()
    {
        using var game = new GameHost(boot: false);
        // Makes sure the insets really come first; with a UI manager present the test would prove
        // nothing about keeping them.
        Assert.Null(Main.Registry.UIManager);
        cUIManager.SetSafeAreas(90f, 60f, 0f, 0f);
        Assert.Equal((90f, 60f), (cUIManager.m_SafeBorderTop, cUIManager.m_SafeBorderBottom));

        game.Boot();
        game.BootToTitle();
        var ui = Main.UIManager;
        // Turns screen pixels into canvas units: with a canvas 1920 high on a screen 960 high, an
        // inset of 90 becomes 180 before the border scaling is applied.
        var scale = ui.GetCanvasHeight() / game.Host.ScreenHeight;
        Assert.Equal(scale * ui.m_SafeBorderScaling.X * 90f, ui.m_UIBorderTop_SafeRegion, 3);
        Assert.Equal(scale * ui.m_SafeBorderScaling.Y * 60f, ui.m_UIBorderBottom_SafeRegion, 3);
        // Guards the two checks above, which would also pass with zero on both sides if the
        // scaling were zero.
        Assert.True(ui.m_UIBorderTop_SafeRegion > 0f);
    }
}
