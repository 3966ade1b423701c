/*
 * Plays the pages that follow a run (results, continue offer, gift and unlock, cat details) and
 * checks what they show and save, then sends a bot through them and measures the contrast of their
 * texts. A test builds a rig, fixture or host, sets save data and tuning through the static Main,
 * shows a page and steps frames until a state, page or bar is reached. Values must be set before
 * the page that reads them is shown, and pages must settle before a tap. The page report listener
 * and the language are static, so the tests that change them restore them in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The results page: the run's settlement, the XP cap and the level bar.</summary>
public sealed class ResultsPageTests
{
    /// <summary>Shows the results of a run whose tower stands <paramref name="summit"/> high, as the run does.</summary>
    private static void ShowResults(RunRig rig, float summit)
    {
        // Stands in for playing a run: the summit gives the score, and the flag marks the values
        // as not yet settled. Both must be set before the state change that brings up the page.
        // The two steps let the page appear and settle the run, but leave the XP bar still
        // filling.
        RunRig.Stacker.m_StackSummit = new Vector2(0f, summit);
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);
        rig.Game.Step(2);
    }

    private static cResultsScreen Results => Main.ResultsScreen!;

    /// <summary>
    /// The two conditions are independent. With the best 5 above the score and 1000 to reach,
    /// neither holds. With the best equal to the score the run has not beaten it, so that row is
    /// false as well.
    /// </summary>
    [Theory]
    // metres the stored best stands above the run's score (negative: the run beats it), the
    // height the tuning asks for, and whether the run is a good moment for the rate-me prompt
    [InlineData(-1f, 1000, true)]
    [InlineData(5f, 1000, false)]
    [InlineData(0f, 1000, false)]
    [InlineData(5f, 0, true)]
    public void A_new_best_or_a_run_at_the_tuned_height_is_a_good_moment_and_a_run_below_its_best_is_not(float bestAbove, int scoreToReach, bool moment)
    {
        // The summit is set here only so that GetScore can be read. ShowResults sets the same 2
        // again below, which keeps the stored best and the tuned height relative to the score that
        // is really settled.
        using var rig = new RunRig();
        RunRig.Stacker.m_StackSummit = new Vector2(0f, 2f);
        var score = RunRig.Manager.GetScore();
        Main.SaveDataPlayer.m_HighScore = score + bestAbove;
        // A zero in the row is replaced by the run's own score rounded down, so the run has just
        // reached the tuned height. Its best still stands 5 higher, so only the height can make
        // that row true.
        Main.TweakablesManager.m_ScoreToBeReachedBeforeRateMe = scoreToReach == 0 ? (int)MathF.Floor(score) : scoreToReach;
        // Cleared first, so that a true read at the end can only come from showing these results.
        Main.RateMeManager.GetRateMeRules().SetHasPassedAdditionalConditions(false);
        ShowResults(rig, 2f);
        Assert.Equal(moment, Main.RateMeManager.GetRateMeRules().m_PassedAdditionalConditions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRunSettlesOnceAndSavesOnce_WithOrWithoutAScreenshot(bool screenshot)
    {
        using var rig = new RunRig();
        var player = Main.SaveDataPlayer;
        // The best lies below the score of a run 2 high, so the settlement has to raise it to
        // exactly that score.
        player.m_HighScore = 0.5f;
        player.m_nPlayerLevel = 1;
        player.m_nPlayerXP = 0;
        Main.LuxApp.m_ScreenshotTexture = screenshot ? new TextureHandle(7, 400, 800) : TextureHandle.None;
        var saves = 0;
        // Subscribed after the rig is built and the player prepared, so the count starts at zero
        // just before the results are shown.
        cSaveDataManager.OnGameDataSaved += () => saves++;

        ShowResults(rig, 2f);
        Assert.Equal(1, saves);
        Assert.Equal(1, Results.m_nSettlements);
        Assert.Equal(RunRig.Manager.GetScore(), player.m_HighScore);
        // A summit of 2 earns 20 XP, ten for each unit of height. The other tests here choose
        // their summits by the same scale.
        Assert.Equal(20, player.m_nPlayerXP);
        Assert.True(Main.GameManager.m_ReturningFromGame);

        // The share picture keeps its own aspect in its frame; without one the frame stays hidden.
        var frame = Results.m_ScaleHolder!;
        Assert.Equal(screenshot, frame.GameObject.ActiveSelf);
        if (screenshot)
        {
            // The 400 by 800 picture is fitted to a height of 230 and then drawn at nine tenths:
            // 800 / 230 is about 3.478, and 360 / 3.478 gives a width of 103.5.
            Assert.Equal(0.9f * 400f / (800f / 230f), frame.SizeDelta.X, 3);
        }

        // The page shown again for the same run changes nothing and saves nothing.
        Main.UIManager.HidePage(ePage.RESULTS_SCREEN);
        // The page has to be fully out before it is shown again, so that this is a second showing
        // and not the first one carried on. The new-values flag is not raised again, which is why
        // the score, XP and saves must stay as they are.
        Assert.True(rig.SettlePages());
        Main.UIManager.ShowPage(ePage.RESULTS_SCREEN);
        rig.Game.Step(30);
        Assert.Equal(1, saves);
        Assert.Equal(1, Results.m_nSettlements);
        Assert.Equal(20, player.m_nPlayerXP);
    }

    // Earned, the player's XP, the XP of the current level and of the next, the second level's share, what is added.
    [Theory]
    [InlineData(300, 80, 100, 100, 2f, 70)] // finishes the level, then half of the next
    [InlineData(300, 80, 100, 100, 10f, 30)]
    [InlineData(20, 80, 100, 100, 2f, 20)] // exactly what the level needs: no cap
    [InlineData(15, 80, 100, 100, 2f, 15)]
    [InlineData(60, 80, 100, 100, 2f, 60)] // under the cap
    [InlineData(0, 80, 100, 100, 2f, 0)]
    [InlineData(300, 80, 100, 100, 0f, 20)] // no share of a second level: what finishes this one
    [InlineData(300, 80, 100, 100, -4f, 20)]
    [InlineData(300, 80, 100, 100, float.NaN, 20)]
    [InlineData(300, 80, 100, 300, 4f, 95)]
    public void OneRunFinishesTheLevelAndFillsAtMostAShareOfTheNext(int earned, int xp, int levelXP, int nextXP, float share, int added) =>
        Assert.Equal(added, cResultsScreen.CappedXP(earned, xp, levelXP, nextXP, share));

    /// <summary>
    /// Runs the cap through a whole settlement instead of calling CappedXP alone, and checks that
    /// the saved level, the gift and the animated bar agree on the result.
    /// </summary>
    [Fact]
    public void ACappedRunGainsOneLevelAndTheRestGoesIntoTheNext()
    {
        using var rig = new RunRig();
        var config = RunRig.Manager.m_Configuration;
        // The share is a divisor: 2 allows half of the next level and 4 a quarter. With 20 XP
        // missing and a next level of 300, a divisor of 4 allows 20 + 75 = 95.
        config.m_iSecondLevelUpPercentage = 2f;
        var player = Main.SaveDataPlayer;
        player.m_nPlayerLevel = 1;
        // Leaves exactly 20 XP to the end of level 1, the first part of the capped sum below.
        player.m_nPlayerXP = config.GetLevelXP(1) - 20;
        player.m_nXPGiftsToRedeem = 0;
        ShowResults(rig, 30f); // 300 XP

        // Whole-number division, as XP is whole. The cap shows only while 20 plus this half stays
        // under the 300 XP earned, so a tuning in which level 2 needs 560 XP or more would no
        // longer exercise it.
        var intoNext = config.GetLevelXP(2) / 2;
        Assert.Equal(20 + intoNext, Results.m_nXPEarned);
        Assert.Equal(2, player.m_nPlayerLevel);
        Assert.Equal(intoNext, player.m_nPlayerXP);
        // One level gained gives one gift; the XP left over in level 2 adds none.
        Assert.Equal(1, player.m_nXPGiftsToRedeem);

        // The bar starts from the level and XP before the run, fills the first level, then the rest.
        var bar = Results.m_XPBar!;
        // The saved level is already 2 here, but the bar still shows 1: the save is settled at
        // once, while the bar only replays the gain over the following frames.
        Assert.Equal("1", bar.m_LevelText!.Text);
        Assert.True(rig.Game.StepUntil(() => bar.m_bFinishedFilling, 600));
        Assert.Equal(2, bar.m_nCurrentLevel);
        Assert.Equal(1, bar.m_nLevelsGainedThisFill);
        // The bar ends on the fraction of level 2 that is filled, close to one half because of the
        // divisor of 2.
        Assert.Equal(intoNext / (float)config.GetLevelXP(2), bar.m_fCurrentLevelInvLerp, 3);
        Assert.Equal("2", bar.m_LevelText.Text);
    }

    /// <summary>
    /// A summit of 1 earns only 10 XP, too little for a new level, so the gift button can only come
    /// from the gift already stored.
    /// </summary>
    [Fact]
    public void AGiftLeftFromAnEarlierRunShowsOnceTheBarHasFilled_EvenWithoutANewLevel()
    {
        using var rig = new RunRig();
        var player = Main.SaveDataPlayer;
        player.m_nPlayerLevel = 1;
        player.m_nPlayerXP = 0;
        player.m_nXPGiftsToRedeem = 1;
        ShowResults(rig, 1f);
        // The continue button is hidden from the start because a gift is waiting, even though the
        // gift button itself appears only after the fill.
        Assert.False(Results.m_ContinueButton!.ActiveSelf);
        Assert.True(rig.Game.StepUntil(() => Results.m_XPBar!.m_bFinishedFilling, 600));
        // One more frame lets the page react to the bar having finished.
        rig.Game.Step();
        Assert.Equal(1, player.m_nPlayerLevel);
        Assert.True(Results.m_LevelUpPrizeButton!.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyOnTheResultsGoesHome()
    {
        using var rig = new RunRig();
        Main.SaveDataPlayer.m_nXPGiftsToRedeem = 0;
        ShowResults(rig, 1f);
        // The key is sent only after the page has come in, so that it reaches the results and not
        // a page in transition.
        Assert.True(rig.SettlePages());
        rig.Game.Backend.QueueKey(Key.Escape);
        rig.Game.Step(2);
        // States before the results are dropped first. The rig may have passed through NONE
        // earlier, and that must not count as leaving.
        Assert.Contains(eRun.NONE, rig.States.Select(s => s.State).SkipWhile(s => s != eRun.SHOWING_RESULTS));
        Assert.True(rig.Game.StepUntil(() => rig.Game.AppState == cGameManager.eState.TITLE_SCREEN && !Main.UIManager.IsPageActive(ePage.RESULTS_SCREEN), 300));
    }

    /// <summary>
    /// No frame is stepped after StartFill, so the finish must happen inside the call. A fill of
    /// zero that waited for an update would leave anything waiting on the finished flag a frame
    /// behind.
    /// </summary>
    [Fact]
    public void AFillOfNothingEndsAtOnce()
    {
        using var rig = new RunRig();
        var bar = Results.m_XPBar!;
        var player = Main.SaveDataPlayer;
        bar.StartFill(player.m_nPlayerLevel, player.m_nPlayerXP, 0);
        Assert.True(bar.m_bFinishedFilling);
        Assert.False(bar.m_bUpdate);
    }

    [Fact]
    public void ThePageOverTheTowerLeavesItInSight()
    {
        using var rig = new RunRig();
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        ShowResults(rig, RunRig.Stacker.m_StackSummit.Y);
        // Gives the camera 180 frames to move to its place behind the page before positions are
        // read.
        rig.Game.Step(180);
        var camera = Main.CameraManager.m_MainCamera!;
        var screen = camera.WorldToScreenPoint(RunRig.Stacker.m_ActiveStackables[0].Transform.Position);
        var card = Results.m_LowerCard!.ScreenRect;
        var upper = Results.m_UpperLowest!.ScreenRect;
        // Screen positions grow upwards, so the cat must lie between the top edge of the lower
        // card and the bottom edge of the upper one.
        Assert.InRange(screen.Y, card.YMax, upper.Y);
        Assert.InRange(screen.X, 0f, rig.Width);
    }

    [Theory]
    // the window, and whether a bottom banner lifts the page's foot
    [InlineData(540, 960, true)]
    [InlineData(540, 960, false)]
    [InlineData(1080, 2280, true)]
    [InlineData(1280, 720, true)]
    public void TheFinishedTowerStandsInSightBetweenTheTopCardsAndTheLeaderboard(int width, int height, bool banner)
    {
        using var rig = new RunRig(screen: (width, height));
        var shape = $"{width}x{height}" + (banner ? " with a banner" : string.Empty);
        var screenHeight = rig.Height;
        // The banner is 150 on a screen 1920 high and scales with the height: 75 at 960 and 56 at
        // 720. Without a banner the height passed is 0. It is announced before the results show,
        // so the page is laid out with its foot already lifted.
        Main.UIManager.OnBannerAdvertOpened(banner, false, banner ? (int)MathF.Round(150f * screenHeight / 1920f) : 0);
        // Three cats give the tower some height, so that its summit and its foot are two separate
        // points to check.
        for (var i = 0; i < 3; i++)
        {
            rig.Drop(0f);
            Assert.True(rig.SettleLast(), shape + ": a cat did not land");
        }

        ShowResults(rig, RunRig.Stacker.m_StackSummit.Y);
        rig.Game.Step(240);

        var camera = Main.CameraManager.m_MainCamera!;
        var x = RunRig.Stacker.GetHorizontalCentreOfStack();
        var summit = camera.WorldToScreenPoint(new Vector2(x, RunRig.Stacker.m_StackSummit.Y));
        var foot = camera.WorldToScreenPoint(new Vector2(x, 0f));
        // Guards the checks below: if both points fell together, one of them would be tested twice
        // and the tower's extent not at all.
        Assert.True(summit.Y > foot.Y + 1f, shape + ": the tower has no height on the screen");

        var page = Main.UIManager.TryGetPage(ePage.RESULTS_SCREEN)!.GameObject;
        var panel = page.GetComponentInChildren<cLeaderboardPanel>()!.GetComponent<RectTransform>()!.ScreenRect;
        // Found by its object name, inactive objects included, so renaming the card in the page
        // breaks this lookup.
        var lower = page.GetComponentsInChildren<RectTransform>(true).First(t => t.GameObject.Name == "ResultsCard").ScreenRect;
        // The lowest bottom edge among the elements at the top is the limit for the tower. Taking
        // the minimum means that clearing this one value clears the three of them.
        var above = new[] { Results.m_XPIconFrom!, Results.m_UpperLowest!, Results.m_NewHighscore!.GetComponent<RectTransform>()! }.Min(t => t.ScreenRect.Y);
        foreach (var (what, point) in new[] { ("summit", summit), ("foot", foot) })
        {
            Assert.True(point.X > 0f && point.X < rig.Width && point.Y > 0f && point.Y < screenHeight, $"{shape}: the tower's {what} is off the screen at {point}");
            Assert.True(point.Y > panel.YMax && point.Y > lower.YMax, $"{shape}: the tower's {what} at {point.Y} is under the leaderboard (top {panel.YMax}) or the level card (top {lower.YMax})");
            Assert.True(point.Y < above, $"{shape}: the tower's {what} at {point.Y} is under the cards at the top (from {above})");
        }
    }
}

/// <summary>The continue offer: its countdown and each way it ends.</summary>
public sealed class ContinuePageTests
{
    /// <summary>A run lost with a continue offered; returns once the page has settled.</summary>
    private static RunRig ToContinueOffer()
    {
        // A finished game, a best of 0 and a required percentage of 0 are set before the first
        // drop, so that the offer is not held back. The first cat lands and gives a score; the
        // second, dropped 4 to the side, loses the run.
        var rig = new RunRig();
        rig.Game.SetSavedGamesCompleted(1);
        Main.SaveDataPlayer.m_HighScore = 0f;
        RunRig.Manager.m_Configuration.m_fContinueHighScorePercentage = 0f;
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        // The wait ends as soon as the page is active, so a caller that taps or sends a key must
        // call SettlePages first. On failure the message lists the states the run went through.
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.CONTINUE_SCREEN), 900), string.Join(", ", rig.States));
        // The rig passes to the caller, who must dispose it.
        return rig;
    }

    private static cContinueScreen Page => Main.ContinueScreen!;

    [Theory]
    [InlineData(5, new[] { "5", "4", "3", "2", "1", "0" })]
    [InlineData(0, new[] { "0.1", "1", "0" })] // a countdown of nothing still gives a tenth of a second
    public void TheCountdownStepsEachSecondWithATickThenEndsTheRun(int seconds, string[] steps)
    {
        var rig = new RunRig();
        using (rig)
        {
            // Set before the page is shown again below, since the countdown takes its length at
            // that showing.
            RunRig.Manager.m_Configuration.m_iRetryCountdownTime = seconds;
            var audio = rig.Game.Backend.RecordingAudio;
            var tick = Main.AudioManager.m_SoundsLoaded[cAudioManager.eSound.CONTINUE_TIMER].m_AudioClip!.Path;
            // Events before this mark belong to the run itself and are skipped when ticks are
            // counted.
            var mark = audio.Events.Count;
            Main.UIManager.ShowPage(ePage.CONTINUE_SCREEN);
            var shown = new List<string>();
            // Runs until the run ends, with two seconds of frames to spare. A countdown of 5 gets
            // at most 60 * 7 = 420 frames, so a stuck timer fails the test and does not hang it.
            for (var i = 0; i < 60 * (seconds + 2) && !rig.States.Any(s => s.State == eRun.END_GAME); i++)
            {
                var text = Page.m_TimerText!.Text;
                // Only a changed text is recorded, as the same number stands for many frames.
                if (shown.Count == 0 || shown[^1] != text)
                {
                    shown.Add(text);
                }

                rig.Game.Step();
            }

            // The loop stops on the frame that ends the run, before its text is read, so the last
            // text is added here. It may repeat the one before, which Distinct removes.
            shown.Add(Page.m_TimerText!.Text);
            Assert.Equal(steps, shown.Distinct());
            Assert.Contains(rig.States, s => s.State == eRun.END_GAME);
            // Whole seconds tick and the opening 0.1 does not. Five seconds give six ticks, from 5
            // down to 0; a countdown of nothing gives two, for 1 and 0.
            Assert.Equal(steps.Length - (seconds == 0 ? 1 : 0), audio.Events.Skip(mark).Count(e => e.Kind == AudioEventKind.Start && e.Clip == tick));
            Assert.Equal(Math.Max(0.1f, seconds), Page.m_CountdownTime);
        }
    }

    [Fact]
    public void TheBestShowsOnlyWhenTheRunIsBelowIt()
    {
        // The offer is set up with a best of 0, which the landed cat has already passed, so this
        // covers the case where the best stays hidden.
        using var rig = ToContinueOffer();
        Assert.False(Page.m_HighscoreText!.GameObject.ActiveSelf);
        Assert.Equal(cHeightReadout.Text(RunRig.Manager.GetScore()), Page.m_ScoreText!.Text);
    }

    [Theory]
    [InlineData("decline")]
    [InlineData("back key")]
    [InlineData("decline in a mission")]
    [InlineData("video watched")]
    [InlineData("no video")]
    [InlineData("video without reward")]
    [InlineData("decline after the reward")]
    public void EachWayTheOfferEnds(string way)
    {
        using var rig = ToContinueOffer();
        Assert.True(rig.SettlePages());
        var ads = Main.AdFrameworkManager;
        // Read before the offer is answered, so that the end of the test can check the change and
        // not a total.
        var continues = Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.CONTINUES_TAKEN, cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        // Most ways end the run; the cases that lead elsewhere replace this value.
        var expected = eRun.END_GAME;
        switch (way)
        {
            case "decline":
                rig.Tap(RunRig.ButtonOnScreen(ePage.CONTINUE_SCREEN, eButton.CONTINUE_SCREEN_DISMISS));
                break;
            case "back key":
                rig.Game.Backend.QueueKey(Key.Escape);
                rig.Game.Step(2);
                break;
            case "decline in a mission":
                // Switched on only after the offer is up, so the lost run itself is an ordinary
                // one and only the decline is handled as a mission's.
                Main.MissionManager.m_bActive = true;
                expected = eRun.MISSION_END;
                rig.Tap(RunRig.ButtonOnScreen(ePage.CONTINUE_SCREEN, eButton.CONTINUE_SCREEN_DISMISS));
                break;
            case "video watched":
                // A short video returns its reward quickly; the long wait after the tap then shows
                // that the countdown did not end the run meanwhile.
                Adverts.FakeAdLibrary.Current.AdvertSeconds = 0.5f;
                rig.Tap(RunRig.ButtonOnScreen(ePage.CONTINUE_SCREEN, eButton.CONTINUE_SCREEN_WATCH_AD));
                rig.Game.Step(10 * 60); // far longer than the countdown: it waits for the video
                expected = eRun.CONTINUE;
                break;
            case "no video":
                // With no video to show, the tap opens a message instead. Closing that message is
                // what ends the run, so the states are checked both before and after it.
                Adverts.FakeAdLibrary.Current.VideoFill = false;
                rig.Tap(RunRig.ButtonOnScreen(ePage.CONTINUE_SCREEN, eButton.CONTINUE_SCREEN_WATCH_AD));
                Assert.True(rig.SettlePages());
                Assert.True(Main.UIManager.IsPageActive(ePage.NO_ADVERTS_SCREEN));
                rig.Game.Step(10 * 60); // the message stays until it is closed; so does the run
                Assert.DoesNotContain(rig.States, s => s.State == eRun.END_GAME);
                rig.Tap(RunRig.ButtonOnScreen(ePage.NO_ADVERTS_SCREEN, eButton.NO_ADS_OK));
                break;
            case "video without reward":
                // Calls the page directly with a reward of 0, the result of a video that earned
                // nothing, which must end the run like a decline.
                Page.ContinueGame(0);
                break;
            case "decline after the reward":
                // Once the reward is granted, neither form of dismissal may take it back. Both are
                // called at once, before any frame is stepped.
                Page.ContinueGame(1);
                Page.Dismiss(false);
                Page.Dismiss(true);
                expected = eRun.CONTINUE;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }

        Assert.True(rig.Game.StepUntil(() => rig.States.Any(s => s.State is eRun.END_GAME or eRun.MISSION_END or eRun.CONTINUE), 120), way + ": " + string.Join(", ", rig.States));
        var ends = rig.States.Select(s => s.State).Where(s => s is eRun.END_GAME or eRun.MISSION_END or eRun.CONTINUE).ToList();
        // Compares the whole list, so a second end, such as a decline recorded next to a continue,
        // fails here as well as a wrong one.
        Assert.Equal([expected], ends);
        var taken = Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.CONTINUES_TAKEN, cSaveDataComponent_Stats.eStatType.SAVE_STAT);
        // The saved count grows by one only when the run goes on; a declined or unrewarded offer
        // leaves it alone.
        Assert.Equal(continues + (expected == eRun.CONTINUE ? 1 : 0), taken);
        Assert.True(rig.Game.StepUntil(() => !Main.UIManager.IsPageActive(ePage.CONTINUE_SCREEN), 120));
        Main.MissionManager.m_bActive = false;
        if (expected == eRun.CONTINUE)
        {
            // Checked only after the page has gone, when the run must be back in play and not
            // still in its CONTINUE state.
            Assert.Equal(eRun.PLAYING, RunRig.Manager.m_eState);
        }
    }
}

/// <summary>A skin won as a gift: from a level gained on the results, and from the gift box at the title.</summary>
public sealed class UnlockPageTests
{
    [Fact]
    public void ALevelGainedOnTheResultsOpensAGiftOnTheUnlockPage_ThenTheTitle()
    {
        using var rig = new RunRig();
        var player = Main.SaveDataPlayer;
        var config = RunRig.Manager.m_Configuration;
        player.m_nPlayerLevel = 1;
        // Five XP short of the level, while a summit of 1 earns 10, so the run is sure to gain it.
        player.m_nPlayerXP = config.GetLevelXP(1) - 5;
        player.m_nXPGiftsToRedeem = 0;
        var themes = Main.ThemeManager;
        // The list of locked skins is rebuilt before it is counted, so the later comparison starts
        // from the current save data.
        themes.RefreshLockedCatThemes();
        var locked = themes.GetLockedCatCount();
        Assert.True(locked > 0);

        RunRig.Stacker.m_StackSummit = new Vector2(0f, 1f);
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);
        var results = Main.ResultsScreen!;

        // Play again and home make way for the gift once the bar has gained the level.
        Assert.True(rig.Game.StepUntil(() => results.m_LevelUpPrizeButton!.ActiveSelf, 600));
        Assert.False(results.m_ContinueButton!.ActiveSelf);
        Assert.True(rig.SettlePages());
        rig.Tap(RunRig.ButtonOnScreen(ePage.RESULTS_SCREEN, eButton.RESULTS_SCREEN_OPEN_GIFT));
        // The gift is spent at the tap, before the unlock page opens. That is why a second tap
        // during the opening has to be ignored: it would find nothing left to redeem.
        Assert.Equal(0, player.m_nXPGiftsToRedeem);
        rig.Tap(RunRig.ButtonOnScreen(ePage.RESULTS_SCREEN, eButton.RESULTS_SCREEN_OPEN_GIFT)); // ignored while it opens
        Assert.Equal(0, player.m_nXPGiftsToRedeem);
        // The text is compared letter for letter and has to follow the logged wording, since one
        // that matches nothing would let this check pass unnoticed.
        Assert.DoesNotContain(rig.Game.Log.Messages, m => m.Contains("Reedemed unexpected", StringComparison.Ordinal));

        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.UNLOCK_SCREEN), 400));
        var unlock = Main.UnlockScreen!;
        Assert.NotNull(unlock.m_UnlockTheme);
        Assert.Equal(locked - 1, themes.GetLockedCatCount());
        Assert.NotEmpty(unlock.m_CatName!.Text);
        var preview = unlock.m_CurrentStackablePreview!;
        // The cat on show must be of the type the won skin belongs to.
        Assert.Equal(unlock.m_UnlockTheme!.m_StackableType, preview.m_StackableType);
        Assert.True(rig.SettlePages());
        Assert.False(Main.UIManager.IsPageActive(ePage.RESULTS_SCREEN));

        rig.Tap(RunRig.ButtonOnScreen(ePage.UNLOCK_SCREEN, eButton.UNLOCK_SCREEN_CONTINUE));
        Assert.Contains(eRun.NONE, rig.States.Select(s => s.State).SkipWhile(s => s != eRun.SHOWING_RESULTS));
        Assert.True(rig.Game.StepUntil(() => rig.Game.AppState == cGameManager.eState.TITLE_SCREEN, 300));
    }

    /// <summary>
    /// Needs at least two locked skins, because each of the two gifts wins a different one.
    /// </summary>
    [Fact]
    public void TheGiftBoxOpensOneGiftAfterAnother_ThenLeavesThroughTheTitlesAdvert()
    {
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        player.m_nXPGiftsToRedeem = 2;
        var themes = Main.ThemeManager;
        themes.RefreshLockedCatThemes();
        var locked = themes.GetLockedCatCount();
        f.UI.ShowPage(ePage.GIFT_BOX_SCREEN);
        f.Settle();
        f.Tap(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.UNLOCK_SCREEN), 180));
        f.Settle();
        var unlock = Main.UnlockScreen!;
        Assert.True(f.UI.IsPageActive(ePage.UNLOCK_SCREEN));
        // Opening the box spends the first gift. The one left over is what makes the gift button
        // show on the unlock page.
        Assert.Equal(1, player.m_nXPGiftsToRedeem);
        Assert.True(unlock.m_GiftButton!.ActiveSelf);
        var first = unlock.m_UnlockTheme;

        f.Tap(ePage.UNLOCK_SCREEN, eButton.UNLOCK_SCREEN_GIFT);
        // The second gift opens in place: the same page stays up and swaps its skin, and with no
        // gifts left its button goes.
        Assert.Equal(0, player.m_nXPGiftsToRedeem);
        Assert.NotSame(first, unlock.m_UnlockTheme);
        Assert.Equal(locked - 2, themes.GetLockedCatCount());
        Assert.False(unlock.m_GiftButton.ActiveSelf);

        f.Tap(ePage.UNLOCK_SCREEN, eButton.UNLOCK_SCREEN_CONTINUE);
        // Leaving records where an advert may be shown. The exact name is compared, so renaming
        // that location has to be done here too.
        Assert.Equal("GameOver_Alt_Int", f.GameManager.m_AdsLocation);
        Assert.True(f.Game.StepUntil(() => f.Game.AppState == cGameManager.eState.TITLE_SCREEN && !f.UI.IsPageActive(ePage.UNLOCK_SCREEN), 300));
    }

    [Fact]
    public void TheExtraCatVideoWinsASecondSkinShownBesideTheFirst_OncePerShowing()
    {
        using var f = new PageFixture();
        Main.SaveDataPlayer.m_nXPGiftsToRedeem = 0;
        var themes = Main.ThemeManager;
        themes.RefreshLockedCatThemes();
        var locked = themes.GetLockedCatCount();
        var unlock = Main.UnlockScreen!;
        // Setup picks and unlocks the first skin, so it must succeed before the page is shown.
        Assert.True(unlock.Setup());
        f.UI.ShowPage(ePage.UNLOCK_SCREEN);
        f.Settle();
        var offer = unlock.m_AdditionalUnlockButton!;
        Assert.True(offer.m_Button!.ActiveSelf);
        var first = unlock.m_CurrentStackablePreview;

        var face = offer.m_Button.GetComponentInChildren<UIButton>()!.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The rectangle is measured from the bottom of the screen and a tap from the top, so Y is
        // turned over: on a screen 1920 high, a centre at 300 is tapped at 1620.
        f.Game.Backend.QueueTap(new Vector2(face.X, f.Game.Host.ScreenHeight - face.Y));
        Assert.True(f.Game.StepUntil(() => unlock.m_bAdditionalPrizeUnlocked, 300));
        themes.RefreshLockedCatThemes();
        // One skin was won by Setup and one by the video.
        Assert.Equal(locked - 2, themes.GetLockedCatCount());
        Assert.True(unlock.m_PreviousUnlockHolder!.ActiveSelf);
        // The first cat is moved to the holder beside the new one, not built again, so the same
        // object must turn up there.
        Assert.Same(first, unlock.m_PreviousStackablePreview);
        Assert.NotSame(first, unlock.m_CurrentStackablePreview);
        Assert.False(offer.m_Button.ActiveSelf);
    }

    [Fact]
    public void AFrenchPlayerReadsTheCatsTastesInFrench()
    {
        using var f = new PageFixture();
        var skin = Main.ThemeManager.m_CatThemes.First(t => t.m_sLikes == "Cats/Likes/Boxes");
        var old = LocalizationManager.CurrentLanguageCode;
        // The language is set before Setup, which fills in the texts, and restored in the finally
        // block because it is static and later tests would otherwise read French.
        LocalizationManager.CurrentLanguageCode = "fr";
        try
        {
            Main.CatDetailsScreen!.Setup(skin);
            f.Settle();
            Assert.Equal("Les boîtes", Main.CatDetailsScreen.m_Likes!.Text);
            // The headings are part of the page and not of the skin, so they are looked for among
            // all the active labels.
            var texts = f.UI.TryGetPage(ePage.CAT_DETAILS_SCREEN)!.GameObject.GetComponentsInChildren<UILabel>().Select(l => l.Text).ToList();
            Assert.Contains("Aime", texts);
            Assert.Contains("N'aime pas", texts);
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = old;
        }
    }

    [Fact]
    public void APageCommandWithoutItsPageIsAnError()
    {
        using var f = new PageFixture();
        // With the page gone, the command must throw and not quietly do nothing, so that a button
        // wired to a missing page is noticed.
        Main.UnlockScreen = null;
        Assert.Throws<InvalidOperationException>(() => cButton.RunCommand(eButton.UNLOCK_SCREEN_CONTINUE, "Continue"));
    }

    [Fact]
    public void TheCatDetailsShowTheSkinsCatNameAndTastes_AndHandTheCatBackNextTime()
    {
        using var f = new PageFixture();
        var themes = Main.ThemeManager;
        // Keeps skins that have tastes to show and belong to a real cat; NONE and CHECKPOINT have
        // no place on this page.
        var skins = themes.m_CatThemes.Where(t => t.m_sLikes.Length > 0 && t.m_StackableType is not (eStackableType.NONE or eStackableType.CHECKPOINT)).ToList();
        var skin = skins[0];
        // A different cat type is needed, so that the second Setup cannot reuse the first preview.
        var other = skins.First(t => t.m_StackableType != skin.m_StackableType);
        var details = Main.CatDetailsScreen!;
        // Setup also brings up the page; no separate ShowPage is needed.
        details.Setup(skin);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.CAT_DETAILS_SCREEN));
        Assert.NotEmpty(details.m_CatName!.Text);
        Assert.NotEmpty(details.m_Likes!.Text);
        Assert.NotEmpty(details.m_Dislikes!.Text);
        var preview = details.m_CurrentStackablePreview!;
        Assert.Equal(skin.m_StackableType, preview.m_StackableType);
        // While on the page, the cat is drawn in screen space, in every one of its renderers.
        Assert.All(preview.GameObject.GetComponentsInChildren<Meowtain.Engine.Rendering.Renderer>(), r => Assert.Equal(Meowtain.Engine.Rendering.RenderSpace.Screen, r.Space));

        f.Tap(ePage.CAT_DETAILS_SCREEN, eButton.CAT_DETAILS_CLOSE);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.CAT_DETAILS_SCREEN));
        details.Setup(other);
        f.Settle();
        Assert.Equal(other.m_StackableType, details.m_CurrentStackablePreview!.m_StackableType);
        // This still refers to the first cat. After the second Setup it must be back in world
        // space, or it would be drawn wrongly when used in a run. Inactive renderers are included
        // because a cat handed back may be switched off.
        Assert.All(preview.GameObject.GetComponentsInChildren<Meowtain.Engine.Rendering.Renderer>(includeInactive: true), r => Assert.Equal(Meowtain.Engine.Rendering.RenderSpace.World, r.Space));
    }
}

/// <summary>The bot plays through the continue offer, the results and a gift's unlock page with taps on their buttons.</summary>
public sealed class BotThroughRunPagesTests
{
    [Fact]
    public void TheBotGoesFromARunThroughTheResultsAndAnUnlockedSkinBackToTheTitle()
    {
        using var game = new GameHost(31).BootToTitle();
        // With no interstitials to fill, no advert comes between the pages the bot has to cross.
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        var player = Main.SaveDataPlayer;
        player.m_bFTUEComplete = true;
        player.m_nPlayerLevel = 1;
        // One XP short of level 2, so almost any run gains the level and with it the gift that
        // leads to the unlock page.
        player.m_nPlayerXP = Main.CatStackManager.m_Configuration.GetLevelXP(1) - 1;
        game.SetSavedGamesCompleted(1);
        Main.CatStackManager.m_Configuration.m_fContinueHighScorePercentage = 0f;
        var seen = new HashSet<ePage>();
        cUIManager.s_ReportListener = (what, page) =>
        {
            // A page counts as seen only when it has come in completely, not when it is merely
            // asked for.
            if (what == "InEnded")
            {
                seen.Add(page);
            }
        };
        try
        {
            var bot = new cRunBot(game.Host, 31);
            var done = false;
            // At most 12000 frames, 200 seconds of play at 60 a second, so a bot that gets stuck
            // fails the test with the pages it reached.
            for (var i = 0; i < 12000 && !done; i++)
            {
                game.Backend.QueueFrameInput(bot.Fill);
                game.Step();
                // The game starts at the title, so being there proves nothing by itself; the
                // unlock page must have been seen first and have gone again.
                done = seen.Contains(ePage.UNLOCK_SCREEN) && game.AppState == cGameManager.eState.TITLE_SCREEN && !Main.UIManager.IsPageActive(ePage.UNLOCK_SCREEN);
            }

            Assert.True(done, "pages seen: " + string.Join(", ", seen) + "; " + game.AppState);
            Assert.Contains(ePage.CONTINUE_SCREEN, seen);
            Assert.Contains(ePage.RESULTS_SCREEN, seen);
            Assert.Equal(0, player.m_nXPGiftsToRedeem);
            Assert.True(bot.RunsFinished >= 1);
        }
        finally
        {
            // The listener is static and would go on collecting pages from later tests.
            cUIManager.s_ReportListener = null;
        }
    }
}

/// <summary>The bot finds the title's play button by its name as well as by its command.</summary>
public sealed class BotNamedButtonTests
{
    [Fact]
    public void TheBotPressesAPlayButtonKnownOnlyByItsName()
    {
        using var game = new GameHost(12).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        var title = Main.UIManager.TryGetPage(ePage.TITLE_SCREEN)!;
        // Found by its command, which must happen before that command is taken away below.
        var play = title.GameObject.GetComponentsInChildren<cButton>().First(b => b.m_Button == eButton.TITLE_SCREEN_PLAY);
        // The page's own reference, the button's command and then its click are replaced one by
        // one, so the name of the parent object is the only thing left to find it by. The added
        // listener keeps the press working, as the button no longer carries a command to run.
        title.m_ButtonReferences.Remove((int)eButton.TITLE_SCREEN_PLAY);
        play.Transform.Parent!.GameObject.Name = "PlayButton";
        play.m_Button = eButton.NOT_SET;
        play.m_ButtonComponent!.OnClick.AddListener(() => cButton.RunCommand(eButton.TITLE_SCREEN_PLAY, "Play"));

        var bot = new cRunBot(game.Host, 12);
        for (var i = 0; i < 1200 && bot.Drops == 0; i++)
        {
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        // A first drop proves that the press started a run, without waiting for that run to end.
        Assert.True(bot.Drops > 0, "the bot did not start a run: " + game.AppState);
    }
}

/// <summary>Every text of the run's pages reads against what lies behind it: at least 4.5 to 1.</summary>
public sealed class RunPagesContrastTests
{
    [Theory]
    [InlineData(ePage.CONTINUE_SCREEN)]
    [InlineData(ePage.RESULTS_SCREEN)]
    [InlineData(ePage.UNLOCK_SCREEN)]
    [InlineData(ePage.CAT_DETAILS_SCREEN)]
    public void EveryTextReaches4_5To1AgainstItsBackground(ePage id)
    {
        using var f = new PageFixture();
        var page = f.UI.TryGetPage(id)!;
        var checkedLabels = 0;
        // Inactive labels are measured too, since texts such as the new-best notice are hidden in
        // a freshly built page.
        foreach (var label in page.GameObject.GetComponentsInChildren<UILabel>(includeInactive: true))
        {
            // A label with no background found stops the test, so that none is passed over
            // unmeasured.
            var behind = Behind(label) ?? throw new InvalidOperationException(id + " " + label.GameObject.Name + " lies on nothing opaque");
            var ratio = ButtonContrastTests.Contrast(label.Color, behind);
            Assert.True(ratio >= 4.5, id + " " + label.GameObject.Name + ": " + ratio.ToString("0.0", CultureInfo.InvariantCulture) + ":1");
            checkedLabels++;
        }

        // Guards against a pass on an empty page, where the loop would have nothing to check.
        Assert.True(checkedLabels >= 3, "only " + checkedLabels + " labels checked");
    }

    /// <summary>The nearest opaque image under a label: its own parents', or an earlier sibling's that covers it.</summary>
    private static Meowtain.Engine.Mathematics.Color? Behind(UILabel label)
    {
        // Climbs from the label's parent to the root, and the first match wins. At each level the
        // object's own image comes before its children, so the nearest background is taken.
        for (var t = label.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIImage>() is { } own && own.Color.A >= 0.9f)
            {
                return own.Color;
            }

            foreach (var child in t.Children)
            {
                // The child is chosen by the name Face and its opacity alone; its order and size
                // play no part. An image with an alpha of 0.85 is passed over and the search goes
                // on, as what lies behind would show through it.
                if (child.GameObject.Name is "Face" && child.GameObject.GetComponent<UIImage>() is { } face && face.Color.A >= 0.9f)
                {
                    return face.Color;
                }
            }
        }

        return null;
    }
}
