/*
 * Drives the booted game frame by frame to check the loading screen, the title, the run's HUD and
 * tutorial, the pause page, and the contrast of the run pages' texts. Each test builds its own
 * host through GameHost, PageFixture or RunRig and disposes of it at the end. Pages and managers
 * are reached through the static Main, so the host is built before Main is touched. Input and page
 * changes spread over frames, so a test generally acts, steps or settles, and then asserts. Small
 * private helpers prepare a held load, count playing cats, turn rectangles into tap positions and
 * collect the labels that were checked.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.text;
using eQuality = Meowtain.Game.core.cQualityManager.eQuality;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// Checks the loading bar, its time-out and its first blank frames. The screens under test are
/// built by hand beside the booted game, because the one used at boot is gone by the time the title
/// shows.
/// </summary>
public sealed class LoadingScreenTests
{
    /// <summary>A loading screen of its own over the booted game, following a load that holds at 0.9 until allowed.</summary>
    private static (cLoadingScreen Screen, SceneLoadOperation Load) NewScreen(GameHost game, eQuality tier)
    {
        // The tier is set before the screen exists, since the screen takes its time-out from the
        // current tier. The load is handed over before the first step, so the screen has it from
        // its first frame; that one step leaves it in INIT.
        Main.QualityManager.SetQualityLevel(tier);
        game.Host.Scenes.RegisterBuilder("Held", static _ => Forever());
        var load = game.Host.Scenes.LoadSceneAsync("Held");
        load.AllowSceneActivation = false;
        var screen = Main.GameManager.GameObject.Scene.Create("Test Loading").AddComponent<cLoadingScreen>();
        screen.m_LoadingProgress = load;
        game.Step();
        return (screen, load);
    }

    private static IEnumerable<float> Forever()
    {
        // The yielded numbers are the load's progress. The builder runs out after 1, so it is
        // AllowSceneActivation alone that keeps the load from finishing.
        yield return 0.3f;
        yield return 0.6f;
        yield return 1f;
    }

    /// <summary>
    /// Progress is elapsed time divided by the tier's time-out, not the load's own progress. On
    /// LOW, 12 of 24 seconds gives about 0.5 although the held load stands at 0.9. The ranges leave
    /// room for a frame or so of rounding.
    /// </summary>
    [Theory]
    [InlineData(eQuality.LOW, 24f)]
    [InlineData(eQuality.MEDIUM, 18f)]
    [InlineData(eQuality.HIGH, 14f)]
    public void TheBarShowsTheTimeSpentOverTheTiersTimeout(eQuality tier, float timeout)
    {
        using var game = new GameHost().BootToTitle();
        var (screen, _) = NewScreen(game, tier);
        Assert.Equal(timeout, screen.m_fTimeoutTimeEnd);

        // While it waits to start the load the bar stays at its least.
        Assert.Equal(cLoadingScreen.eState.INIT, screen.m_State);
        Assert.Equal(0.05f, screen.m_fProgress);

        game.StepSeconds(timeout * 0.5f);
        Assert.Equal(cLoadingScreen.eState.WAIT_FOR_LOAD, screen.m_State);
        Assert.InRange(screen.m_fProgress, 0.49f, 0.51f);
        game.StepSeconds(timeout * 0.5f);
        Assert.InRange(screen.m_fProgress, 0.99f, 1f);

        // A load slower than the time-out leaves the full bar showing.
        game.StepSeconds(5);
        Assert.Equal(1f, screen.m_fProgress);
        Assert.Equal(cLoadingScreen.eState.WAIT_FOR_LOAD, screen.m_State);
    }

    /// <summary>
    /// The tuned value is read when the load completes, not while it runs: after three seconds the
    /// time-out is still MEDIUM's 18. On completion 6 replaces it, while 0 and -3 are ignored and
    /// 18 stays.
    /// </summary>
    [Theory]
    [InlineData(6f, 6f)]
    [InlineData(0f, 18f)]
    [InlineData(-3f, 18f)]
    public void ATunedTimeoutTakesOverOnceTheLoadIsDone_UnlessItIsNotAboveZero(float tuned, float expected)
    {
        using var game = new GameHost().BootToTitle();
        var (screen, load) = NewScreen(game, eQuality.MEDIUM);
        var tweakables = Main.TweakablesManager;
        // The dictionary is its own lock object, so reads and writes of it from here take the same
        // lock.
        lock (tweakables.m_QualityTimer)
        {
            tweakables.m_QualityTimer[eQuality.MEDIUM] = tuned;
        }

        game.StepSeconds(3);
        Assert.Equal(18f, screen.m_fTimeoutTimeEnd);
        // Booting has already logged events of its own, so the test counts only what is added from
        // here on.
        var before = Main.AnalyticsManager.m_LoggedEvents.Count;
        load.AllowSceneActivation = true;
        Assert.True(game.StepUntil(() => screen.m_State == cLoadingScreen.eState.DONE, 30));
        Assert.Equal(expected, screen.m_fTimeoutTimeEnd);

        // Reported again, the load time and the time-out are not taken twice.
        lock (tweakables.m_QualityTimer)
        {
            tweakables.m_QualityTimer[eQuality.MEDIUM] = 2f;
        }

        // Calls the completion handler a second time by hand. The tuned value is now 2, so a
        // second reading would show up as a changed time-out, and a second report as two new
        // events instead of one.
        screen.MainSceneLoaded();
        Assert.Equal(expected, screen.m_fTimeoutTimeEnd);
        Assert.Equal(1, Main.AnalyticsManager.m_LoggedEvents.Count - before);
        if (tuned > 0f)
        {
            // The bar jumps ahead: about three seconds of six.
            Assert.InRange(screen.m_fProgress, 0.5f, 0.6f);
        }
    }

    /// <summary>
    /// Booting passes through the loading screen once, which leaves the stored session count at 1.
    /// The search for a leftover screen covers the loaded scenes, not just the active one.
    /// </summary>
    [Fact]
    public void TheGameCountsItsSessions()
    {
        using var game = new GameHost().BootToTitle();
        Assert.Equal(1, game.Host.Prefs.GetInt(cLoadingScreen.SessionCountKey));

        // The loading scene is gone with its screen once "Main" is active.
        Assert.Empty(game.Host.Scenes.Scenes.SelectMany(s => s.FindAll<cLoadingScreen>()));
    }

    /// <summary>
    /// The bar is looked at after steps one, two and three and must still be hidden; the fourth
    /// step turns it on. The counter then rests at -1, which marks the blanking as over.
    /// </summary>
    [Fact]
    public void TheScreenStaysBlankForItsFirstFrames()
    {
        using var game = new GameHost().BootToTitle();
        var holder = Main.GameManager.GameObject.Scene.Create("Test Loading");
        var screen = cLoadingScreen.Build(holder);
        var bar = holder.Transform.Children[0].GameObject;
        game.Step();
        for (var frame = 1; frame <= 3; frame++)
        {
            Assert.False(bar.ActiveSelf, "frame " + frame);
            game.Step();
        }

        Assert.True(bar.ActiveSelf);
        Assert.Equal(-1, screen.m_BlankingCounter);
    }
}

/// <summary>
/// Checks when the title's cats appear, what showing the page again resets, and that the play
/// button starts a run.
/// </summary>
public sealed class TitleScreenTests
{
    /// <summary>
    /// A cat's object is active just while it plays, so counting active objects counts the cats on
    /// show.
    /// </summary>
    private static int Playing(cTitleScreen title) => title.m_TitleCats.Count(c => c.ActiveSelf);

    /// <summary>
    /// Hiding the page and showing it again restarts the wait at a known frame, whatever time
    /// booting and settling used up. The first wait is fixed; the later ones are drawn anew after
    /// each cat.
    /// </summary>
    [Fact]
    public void TheFirstTitleCatComesAfterTwoAndAHalfSeconds_ThenOneEveryFourToEight()
    {
        using var f = new PageFixture();
        var title = Main.TitleScreen!;
        Assert.Equal(3, title.m_nTitleCatLength);
        f.UI.HidePage(ePage.TITLE_SCREEN);
        f.Settle();
        f.UI.ShowPage(ePage.TITLE_SCREEN);
        var shown = f.Game.Host.Time.FrameCount;
        Assert.Equal(0, Playing(title));

        // Frames of 1/60 s: 2.5 s is 150 frames.
        Assert.True(f.Game.StepUntil(() => Playing(title) > 0, 400));
        Assert.InRange(f.Game.Host.Time.FrameCount - shown, 149, 152);
        Assert.Equal(1, Playing(title));

        var gaps = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // Right after a cat is picked the timer holds the next full wait, so it can be read
            // here as the expected gap.
            Assert.InRange(title.m_fTitleCatTimer, 4f, 8f);
            gaps.Add(title.m_fTitleCatTimer);
            var before = f.Game.Host.Time.FrameCount;
            var timer = title.m_fTitleCatTimer;
            var last = timer;
            Assert.True(f.Game.StepUntil(
                () =>
                {
                    // The timer only falls between picks, so a rise from one frame to the next
                    // means a new wait was drawn. Watching for active cats would miss a pick of
                    // one that is already playing.
                    var picked = title.m_fTitleCatTimer > last;
                    last = title.m_fTitleCatTimer;
                    return picked;
                },
                600));
            var frames = f.Game.Host.Time.FrameCount - before;
            // Two frames of slack on either side: a wait of 5 seconds may take 298 to 302 frames.
            // The limit of 600 frames is ten seconds, above the longest wait of eight.
            Assert.InRange(frames / 60f, timer - (2f / 60f), timer + (2f / 60f));
        }

        Assert.True(gaps.Distinct().Count() > 1, "the gaps are random");
    }

    /// <summary>
    /// The page is shown again while a cat is up. The checks come straight after ShowPage, before
    /// another step, so the reset has to happen in the showing itself and not in a later update.
    /// </summary>
    [Fact]
    public void ShowingTheTitleAgainHidesItsCatsAndRestartsTheWait()
    {
        using var f = new PageFixture();
        var title = Main.TitleScreen!;
        Assert.True(f.Game.StepUntil(() => Playing(title) > 0, 400));
        f.UI.HidePage(ePage.TITLE_SCREEN);
        f.Settle();
        f.UI.ShowPage(ePage.TITLE_SCREEN);
        Assert.Equal(0, Playing(title));
        Assert.True(title.m_fTitleCatTimer is > 2.4f and <= 2.5f);
    }

    /// <summary>
    /// With a single cat and a window of exactly one second, the same cat is picked every second.
    /// At about 0.9 seconds its clock reads above 0.8; the next pick, a tenth of a second later,
    /// must put it back near zero without hiding the cat.
    /// </summary>
    [Fact]
    public void ACatPickedWhileItPlaysStartsItsShowAgain()
    {
        using var f = new PageFixture();
        var title = Main.TitleScreen!;
        var cat = title.m_TitleCats[0].GetComponent<cTitleCat>()!;
        // The length is stored apart from the array, so both change together; a length left at 3
        // would not match the one remaining entry.
        title.m_TitleCats = [title.m_TitleCats[0]];
        title.m_nTitleCatLength = 1;
        title.m_TitleCatTimeWindow = new Vector2(1f, 1f);
        Assert.True(f.Game.StepUntil(() => cat.GameObject.ActiveSelf, 400));
        f.Game.StepSeconds(0.9);
        Assert.True(cat.m_fTime > 0.8f);
        Assert.True(f.Game.StepUntil(() => cat.m_fTime < 0.1f, 30));
        Assert.True(cat.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The offset is switched off by hand first. Without that it would still be on from the first
    /// showing, and the last check would pass even if showing the page did nothing.
    /// </summary>
    [Fact]
    public void TheTitleFramesTheCameraEachTimeItIsShown()
    {
        using var f = new PageFixture();
        Assert.True(Main.CameraManager.m_bCameraOffset);
        Main.CameraManager.SetCameraOffsetMode(false, false, true);
        f.UI.HidePage(ePage.TITLE_SCREEN);
        f.Settle();
        f.UI.ShowPage(ePage.TITLE_SCREEN);
        Assert.True(Main.CameraManager.m_bCameraOffset);
    }

    /// <summary>
    /// The button component sits on a child, so the name is checked on its parent. The run's state
    /// is expected as soon as the tap helper returns, with no settling in between.
    /// </summary>
    [Fact]
    public void ThePlayButtonStartsARun()
    {
        using var f = new PageFixture();
        var play = f.UI.TryGetPage(ePage.TITLE_SCREEN)!.TryGetButton(cButton.eButton.TITLE_SCREEN_PLAY)!;
        Assert.Equal("PlayButton", play.Transform.Parent!.GameObject.Name);
        f.Tap(ePage.TITLE_SCREEN, cButton.eButton.TITLE_SCREEN_PLAY);
        Assert.Equal(cGameManager.eState.PLAYING, f.GameManager.m_State);
    }
}

/// <summary>
/// Checks the height line, wind display, turn hint, tutorial hints and next-cat preview, mostly by
/// calling the HUD or tutorial page directly instead of playing a run up to that point.
/// </summary>
public sealed class HUDAndTutorialTests
{
    /// <summary>
    /// The line moves 1/30 of a unit per frame of 1/60 s, which is two units a second. Half a unit
    /// therefore takes 15 frames; stepping 20 more shows that it stops on the target and does not
    /// overshoot.
    /// </summary>
    [Fact]
    public void TheHeightLineClimbsAtItsSpeedAndStopsExactlyOnTheSummit_AndSinksTheSameWay()
    {
        using var rig = new RunRig();
        var hud = Main.HUDScreen!;
        var start = hud.m_CurrentScorePosition.Y;
        hud.ReachedNewSummit(start + 0.5f);
        rig.Game.Step();
        Assert.Equal(start + (1f / 30f), hud.m_CurrentScorePosition.Y, 4);
        rig.Game.Step(20);
        Assert.Equal(start + 0.5f, hud.m_CurrentScorePosition.Y);
        var anchored = hud.m_ScorelineHolder!.AnchoredPosition.Y;

        // Reporting the same summit again must not move the line, not even by a rounding error,
        // hence the comparison without a tolerance.
        hud.ReachedNewSummit(start + 0.5f);
        rig.Game.Step();
        Assert.Equal(anchored, hud.m_ScorelineHolder.AnchoredPosition.Y);

        hud.ReachedNewSummit(start);
        rig.Game.Step(3);
        // Three frames down take off 0.1, leaving the line at start + 0.4. The text is compared
        // with the line's current height, so it has to count along with the movement and not jump
        // to the target.
        Assert.Equal(start + 0.5f - (3f / 30f), hud.m_CurrentScorePosition.Y, 4);
        Assert.True(hud.m_ScorelineHolder.AnchoredPosition.Y < anchored);
        Assert.Equal(cHeightReadout.Text(RunRig.Manager.GetMetres(hud.m_CurrentScorePosition.Y)), hud.m_ScoreText!.Text);
    }

    /// <summary>
    /// The sign picks the arrow and the text shows the size without it, to one decimal: -0.7 gives
    /// the left arrow and "0.7", 1.26 gives "1.3". Zero counts as wind to the right. The invariant
    /// culture makes the decimal mark a point.
    /// </summary>
    [Theory]
    [InlineData(-0.7f, true, "0.7")]
    [InlineData(0f, false, "0.0")]
    [InlineData(1.26f, false, "1.3")]
    public void TheWindShowsOneArrowAndItsStrength(float wind, bool left, string text)
    {
        using var rig = new RunRig();
        var hud = Main.HUDScreen!;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        hud.SetWindIndicator(wind);
        Assert.True(hud.m_WindHolder!.ActiveSelf);
        Assert.Equal(left, hud.m_WindArrow_Left!.ActiveSelf);
        Assert.Equal(!left, hud.m_WindArrow_Right!.ActiveSelf);
        Assert.Equal(text, hud.m_WindText!.Text);
    }

    // On a window of any shape the pages sit in a letterbox, and the height line still meets the summit on screen.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(2560, 1440)]
    [InlineData(1080, 2280)]
    public void TheHeightLineMeetsTheSummitOnScreenWhateverTheWindowsShape(int width, int height)
    {
        // With the tutorial marked complete the run uses the HUD page. The wait also covers the
        // page transition and the camera's offset, because the line and the summit can only be
        // compared once both are at rest.
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(ePage.HUD_SCREEN) && !Main.UIManager.IsTransitioning() && Main.CameraManager.m_fCameraOffset <= 0f, 600));
        var hud = Main.HUDScreen!;
        hud.ReachedNewSummit(2f);
        game.StepSeconds(2);
        Assert.Equal(2f, hud.m_CurrentScorePosition.Y);

        var camera = Main.CameraManager.m_MainCamera!;
        var summit = camera.WorldToScreenPoint(new Vector2(0f, 2f)).Y;
        // The summit goes through the camera and the line through the canvas, two separate paths
        // to screen pixels; they must agree once rounded to whole pixels.
        Assert.Equal(summit, hud.m_ScorelineHolder!.ScreenRect.Center.Y, 0);

        // The pages keep their shape: the pause button stays inside the letterbox's top-left corner.
        var canvas = Main.UIManager.m_CanvasScaler!;
        // The letterbox offset is in canvas units, so the scale factor turns it into pixels.
        // Screen rectangles count from the bottom, so the distance from the top is the screen
        // height less YMax. The button may lie up to 100 canvas units inside the corner.
        var box = canvas.LetterboxOffset * canvas.ScaleFactor;
        var pause = hud.m_PauseButton!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.InRange(pause.X, box.X, box.X + (100f * canvas.ScaleFactor));
        Assert.InRange(game.Host.ScreenHeight - pause.YMax, box.Y, box.Y + (100f * canvas.ScaleFactor));
    }

    /// <summary>
    /// The same HUD object serves both runs, so an indicator lit in the first would still be lit in
    /// the second unless starting a run clears it.
    /// </summary>
    [Fact]
    public void ARunWithoutWindShowsNoWindLeftFromTheRunBefore()
    {
        using var rig = new RunRig();
        var hud = Main.HUDScreen!;
        RunRig.Stacker.m_bWindEnabled = true;
        hud.SetWindIndicator(0.8f);
        Assert.True(hud.m_WindHolder!.ActiveSelf);

        // The HUD must be fully gone before the next run starts; otherwise the later wait for an
        // active HUD page could be met by the old run's page.
        RunRig.Manager.SetState(cCatStackManager.eState.QUIT);
        Assert.True(rig.Game.StepUntil(() => rig.Game.AppState == cGameManager.eState.TITLE_SCREEN && !Main.UIManager.IsPageActive(ePage.HUD_SCREEN), 600));
        RunRig.Stacker.m_bWindEnabled = false;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.HUD_SCREEN), 600));
        Assert.False(hud.m_WindHolder.ActiveSelf);
    }

    /// <summary>
    /// The stored count covers runs already finished: with 3 behind the player the coming one is
    /// the fourth and shows the hint, with 2 it does not. The rig starts without a run so that the
    /// count is in place before the run reads it.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheRotateHintShowsFromTheFourthRunInARowWithoutATurn(int runsWithoutTurning, bool shown)
    {
        using var rig = new RunRig(start: false);
        Main.SaveDataPlayer.m_nRunsWithoutRotating = runsWithoutTurning;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        rig.Game.Step();
        Assert.Equal(shown, RunRig.Stacker.m_RotateHint!.ActiveSelf);
        // The hint's object could be active and still not be drawn, so the texts that reached the
        // screen are checked as well.
        Assert.Equal(shown, rig.Game.Backend.TextsOnScreen.Contains(ScriptLocalization.UI_Run.HintTurn));

        // Turning the cat puts the hint away.
        Main.HUDScreen!.RotatedStackable();
        rig.Game.Step();
        Assert.False(RunRig.Stacker.m_RotateHint.ActiveSelf);
        Assert.DoesNotContain(ScriptLocalization.UI_Run.HintTurn, rig.Game.Backend.TextsOnScreen);
    }

    /// <summary>
    /// Setting a step shows its own hint and hides the one before. GAME_OVER_UNAVAILABLE matches no
    /// hint, so all are hidden while the HUD is up. NONE closes the page, which takes time, hence
    /// the 60 frames before the last check.
    /// </summary>
    [Fact]
    public void EachTutorialStepShowsItsOwnHint_AnUnknownStepShowsNone_AndTheEndHidesThePage()
    {
        using var rig = new RunRig(ftueComplete: false);
        var ftue = Main.FTUEScreen!;
        var ui = Main.UIManager;
        Assert.True(ui.IsPageActive(ePage.F_T_U_E_SCREEN));

        GameObject Hint(cCatStacker.eFTUEStates s) => ftue.m_FTUEStateObjects.First(e => e.m_FTUEState == s).m_StateObjects[0];
        ftue.SetFTUEState(cCatStacker.eFTUEStates.TAP_TO_ROTATE);
        Assert.True(Hint(cCatStacker.eFTUEStates.TAP_TO_ROTATE).ActiveSelf);
        ftue.SetFTUEState(cCatStacker.eFTUEStates.DRAG_AND_HOLD);
        Assert.False(Hint(cCatStacker.eFTUEStates.TAP_TO_ROTATE).ActiveSelf);
        Assert.True(Hint(cCatStacker.eFTUEStates.DRAG_AND_HOLD).ActiveSelf);

        ftue.SetFTUEState(cCatStacker.eFTUEStates.GAME_OVER_UNAVAILABLE);
        Assert.All(ftue.m_FTUEStateObjects, e => Assert.False(e.m_StateObjects[0].ActiveSelf));
        Assert.True(ui.IsPageActive(ePage.HUD_SCREEN));

        ftue.SetFTUEState(cCatStacker.eFTUEStates.NONE);
        rig.Game.Step(60);
        Assert.False(ui.IsPageActive(ePage.F_T_U_E_SCREEN));
    }

    /// <summary>
    /// The preview has a position in the world, not on the canvas, so it is projected through the
    /// camera before it is compared with its holder's rectangle. It has to disappear once the pause
    /// command has run.
    /// </summary>
    [Fact]
    public void TheNextCatsPreviewFollowsTheNextCat_AndShowsOnlyWhilePlaying()
    {
        using var rig = new RunRig();
        var hud = Main.HUDScreen!;
        var preview = hud.m_CurrentStackablePreview!;
        Assert.Equal(RunRig.Stacker.m_NextPendingStackable, preview.m_StackableType);
        Assert.True(preview.GameObject.ActiveSelf);

        // It sits on its holder's spot of the screen.
        var camera = Main.CameraManager.m_MainCamera!;
        var onScreen = camera.WorldToScreenPoint(preview.Transform.Position);
        Assert.True(hud.m_NextStackablePreviewHolder!.ScreenRect.Contains(onScreen));

        Assert.True(cButton.RunCommand(cButton.eButton.GAMEPLAY_PAUSE, "Pause"));
        rig.Game.Step(2);
        Assert.False(preview.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Checks the ways into and out of a pause, and that the page shields the HUD beneath it.
/// </summary>
public sealed class PausePageTests
{
    private static Vector2 TopLeftOf(GameHost game, RectTransform rt)
    {
        // Screen rectangles count up from the bottom while taps count down from the top. On a
        // screen 1920 high, a centre at y 1000 becomes a tap at y 920.
        var c = rt.ScreenRect.Center;
        return new Vector2(c.X, game.Host.ScreenHeight - c.Y);
    }

    private static void TapAt(GameHost game, Vector2 topLeft)
    {
        // Sends a raw tap at a position, whatever lies there, so what receives it is decided by
        // the game's own hit testing.
        game.Backend.QueueTap(topLeft);
        game.Step(2);
    }

    // A first game: the tutorial page carries the run's pause button.
    [Fact]
    public void EscapeInARunPauses_AndEscapeOnThePausePageResumes()
    {
        using var f = new PageFixture();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        f.GameManager.StartState(cGameManager.eState.PLAYING);
        f.Settle();
        Assert.Equal(cCatStackManager.eState.PLAYING, Main.CatStackManager.m_eState);

        f.PressKey(Key.Escape);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        // One Escape press must not both pause the run and open the page for leaving the game.
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.Equal(cCatStackManager.eState.PAUSED, Main.CatStackManager.m_eState);
        Assert.Equal(0f, f.Game.Host.Time.TimeScale);

        f.PressKey(Key.Escape);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        Assert.Equal(cCatStackManager.eState.PLAYING, Main.CatStackManager.m_eState);
        // The run counts as PLAYING as soon as the pause page closes, but time only has to be back
        // at full speed after a further 3.2 seconds.
        f.Game.StepSeconds(3.2);
        Assert.Equal(1f, f.Game.Host.Time.TimeScale, 3);
    }

    /// <summary>
    /// Pauses twice so that one test covers both exits. Leaving through the pause page must also
    /// bring the time scale back to 1, or the title would stay frozen.
    /// </summary>
    [Fact]
    public void ThePauseButtonPauses_ResumeCarriesOn_AndHomeEndsTheRunAtTheTitle()
    {
        using var f = new PageFixture();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        f.GameManager.StartState(cGameManager.eState.PLAYING);
        f.Settle();
        f.Tap(ePage.HUD_SCREEN, cButton.eButton.GAMEPLAY_PAUSE);
        f.Settle();
        Assert.Equal(cCatStackManager.eState.PAUSED, Main.CatStackManager.m_eState);

        f.Tap(ePage.PAUSE_SCREEN, cButton.eButton.PAUSE_CONTINUE);
        f.Settle();
        Assert.Equal(cCatStackManager.eState.PLAYING, Main.CatStackManager.m_eState);
        Assert.False(f.UI.IsPageActive(ePage.PAUSE_SCREEN));

        f.Tap(ePage.HUD_SCREEN, cButton.eButton.GAMEPLAY_PAUSE);
        f.Settle();
        f.Tap(ePage.PAUSE_SCREEN, cButton.eButton.PAUSE_QUIT);
        Assert.True(f.Game.StepUntil(() => f.GameManager.m_State == cGameManager.eState.TITLE_SCREEN && f.UI.IsPageActive(ePage.TITLE_SCREEN), 600));
        f.Settle();
        Assert.Equal(cCatStackManager.eState.NONE, Main.CatStackManager.m_eState);
        Assert.Equal(1f, f.Game.Host.Time.TimeScale);
        Assert.False(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.HUD_SCREEN));
    }

    /// <summary>
    /// The positions are measured before pausing, while the HUD is at rest. Escape opens the pause
    /// page so that no tap on the HUD is needed first.
    /// </summary>
    [Fact]
    public void TapsWhereTheHUDsControlsLieBeneathThePausePageDoNotReachThem()
    {
        using var f = new PageFixture();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        f.GameManager.StartState(cGameManager.eState.PLAYING);
        f.Settle();
        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.HUD_SCREEN) && !f.UI.IsTransitioning(), 300));
        var hud = Main.HUDScreen!;
        var swap = TopLeftOf(f.Game, hud.m_SwapPendingHolder!.GetComponent<RectTransform>()!);
        var pause = TopLeftOf(f.Game, hud.m_PauseButton!.GetComponent<RectTransform>()!);
        var next = Main.CatStacker.m_NextPendingStackable;
        var pending = Main.CatStacker.m_PendingStackable;

        f.PressKey(Key.Escape);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        TapAt(f.Game, swap);
        TapAt(f.Game, pause);
        f.Settle();
        Assert.Same(pending, Main.CatStacker.m_PendingStackable);
        Assert.Equal(next, Main.CatStacker.m_NextPendingStackable);
        Assert.True(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        Assert.Equal(cCatStackManager.eState.PAUSED, Main.CatStackManager.m_eState);

        // Once the run goes on, the same tap on the next cat swaps it.
        f.Tap(ePage.PAUSE_SCREEN, cButton.eButton.PAUSE_CONTINUE);
        f.Settle();
        f.Game.StepSeconds(3.2);
        // This tap proves the position right: had it missed the control, the checks during the
        // pause would have passed for the wrong reason.
        TapAt(f.Game, swap);
        Assert.NotSame(pending, Main.CatStacker.m_PendingStackable);
    }

    /// <summary>
    /// The button's parent is what gets hidden, so the test looks at that. DEAD is set directly,
    /// and one step is enough for the HUD to follow.
    /// </summary>
    [Fact]
    public void ThePauseButtonIsOnlyThereWhileTheRunIsPlayed()
    {
        using var rig = new RunRig();
        var holder = Main.HUDScreen!.m_PauseButton!.Transform.Parent!.GameObject;
        Assert.True(holder.ActiveInHierarchy);
        RunRig.Manager.SetState(cCatStackManager.eState.DEAD);
        rig.Game.Step();
        Assert.False(holder.ActiveSelf);
    }
}

/// <summary>
/// Measures label colours against the surface drawn behind them, on the tutorial, HUD and pause
/// pages.
/// </summary>
public sealed class TitleAndHudContrastTests
{
    /// <summary>Every shown label of a page against the nearest opaque image behind it (its pill, panel or button face).</summary>
    private static List<string> Checked(cPage page)
    {
        var results = new List<string>();
        foreach (var label in page.GameObject.GetComponentsInChildren<UILabel>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0))
        {
            UIImage? behind = null;
            var centre = label.GetComponent<RectTransform>()!.ScreenRect.Center;
            static bool Opaque(UIImage? i) => i is not null && i.Color.A >= 0.9f;
            // Climbs from the label towards the root and stops at the first surface found. At each
            // level the object's own image comes first, then the siblings drawn before it; of
            // those the last one that is opaque and contains the label's centre wins, since it is
            // drawn on top of the others.
            for (var t = label.Transform; t is not null && behind is null; t = t.Parent)
            {
                behind = t.GameObject.GetComponent<UIImage>() is { } image && Opaque(image) ? image : null;
                if (behind is null && t.Parent is { } parent)
                {
                    // What is drawn under it may be an earlier sibling (a panel's face).
                    behind = parent.Children.TakeWhile(c => c != t).Select(c => c.GameObject.GetComponent<UIImage>())
                        .LastOrDefault(i => Opaque(i) && i!.GetComponent<RectTransform>()!.ScreenRect.Contains(centre));
                }
            }

            Assert.True(behind is not null, page.m_Page + " " + label.GameObject.Name + " has nothing opaque behind it");
            var ratio = ButtonContrastTests.Contrast(label.Color, behind!.Color);
            Assert.True(ratio >= 4.5, page.m_Page + " " + label.Text + ": " + ratio.ToString("0.0", CultureInfo.InvariantCulture) + ":1");
            // The texts are returned so that callers can prove a certain label was on show and
            // measured; a hidden label would otherwise be skipped without notice.
            results.Add(label.Text);
        }

        return results;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void EveryTextOfTheRunPagesReaches4_5To1AgainstWhatLiesBehindIt(string language)
    {
        using var rig = new RunRig(ftueComplete: false);
        LocalizationManager.CurrentLanguageCode = language;
        var ui = Main.UIManager;
        var ftue = Main.FTUEScreen!;
        foreach (var step in new[] { cCatStacker.eFTUEStates.TAP_TO_ROTATE, cCatStacker.eFTUEStates.DRAG_AND_HOLD, cCatStacker.eFTUEStates.RELEASE_TO_DROP })
        {
            // The tutorial hints replace one another, so each step is measured by itself.
            ftue.SetFTUEState(step);
            rig.Game.Step();
            Assert.NotEmpty(Checked(ui.TryGetPage(ePage.F_T_U_E_SCREEN)!));
        }

        ftue.SetFTUEState(cCatStacker.eFTUEStates.GAME_OVER_UNAVAILABLE);
        var hud = Main.HUDScreen!;
        // Wind, new best and the turn hint do not normally all show at once, so each is switched
        // on by hand to have its label measured in a single pass.
        hud.SetWindIndicator(-0.5f);
        hud.SetHasPassedHighScore();
        RunRig.Stacker.m_RotateHint!.SetActive(true);
        rig.Game.Step(30);
        var texts = Checked(ui.TryGetPage(ePage.HUD_SCREEN)!);
        Assert.Contains(ScriptLocalization.UI_Run.NewBest, texts);
        Assert.Contains(ScriptLocalization.UI_Run.Wind, texts);
        Assert.Contains(ScriptLocalization.UI_Run.HintTurn, texts);

        RunRig.Manager.SetState(cCatStackManager.eState.PAUSED);
        rig.Game.Step(30);
        texts = Checked(ui.TryGetPage(ePage.PAUSE_SCREEN)!);
        Assert.Contains(ScriptLocalization.UI_Run.Resume, texts);
        Assert.Contains(ScriptLocalization.UI_Run.Home, texts);
        // The language is static and outlives the rig, so it goes back to English for the tests
        // that follow.
        LocalizationManager.CurrentLanguageCode = "en";
    }
}
