/*
 * Checks the rules of a run, from plain arithmetic up to whole games played by simulated touches.
 * The arithmetic tests call static functions directly and boot nothing. The run and camera tests
 * each boot a game through RunRig, feed it pointer frames, step it forward, then read the live
 * managers behind the static Main. States entered are recorded by the rig with their frame
 * numbers, so a test can check order and timing after the fact. The bot tests skip the rig and
 * compare two games played from one seed.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.run;
using static Meowtain.Game.gameplay.run.cCatStackManager;

namespace Meowtain.Game.Tests.Run;

/// <summary>
/// Score, XP and ContinueAllowed come in unqualified through the static using of cCatStackManager.
/// They take every input as an argument, so rows can be added here without setting up a game.
/// </summary>
public sealed class RunArithmeticTests
{
    /// <summary>
    /// Rows are summit, multiplier and expected metres to one decimal. A summit of 0.25 is 2.5
    /// tenths, halfway, and goes down to the even 2, while 0.75 is 7.5 tenths and goes up to 8.
    /// Rounding halves upward would give 0.3 and 0.5 in the first and fourth rows.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0.2f)]
    [InlineData(0.75f, 1f, 0.8f)]
    [InlineData(0.35f, 1f, 0.4f)]
    [InlineData(0.45f, 1f, 0.4f)]
    [InlineData(12.34f, 1f, 12.3f)]
    [InlineData(10f, 0.5f, 5f)]
    [InlineData(0f, 1f, 0f)]
    public void ScoreRoundsHalvesToTheEvenNeighbour(float summit, float multiplier, float metres) =>
        Assert.Equal(metres, Score(summit, multiplier), 4);

    /// <summary>
    /// The fraction is dropped, not rounded: 1.99 times 10 is 19.9 and gives 19, and 7.3 times 2.5
    /// is 18.25 and gives 18. A very low summit can earn nothing, as 0.05 times 10 is 0.5 and gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0)]
    [InlineData(1.99f, 10f, 19)]
    [InlineData(2f, 10f, 20)]
    [InlineData(0.05f, 10f, 0)]
    [InlineData(7.3f, 2.5f, 18)]
    public void XPIsTheFloorOfTheScaledSummit(float summit, float scaling, int xp) => Assert.Equal(xp, XP(summit, scaling));

    /// <summary>
    /// Besides being a result, this marks a row without a mission, because ContinueRule derives the
    /// mission flag from result != Off. A mission that is active but unfinished therefore can't be
    /// written as a row.
    /// </summary>
    private const cMissionManager.eMissionResult Off = cMissionManager.eMissionResult.RESULT_NOT_FINISHED;
    private const cMissionManager.eMissionResult Failed = cMissionManager.eMissionResult.RESULT_FAIL;
    private const cMissionManager.eMissionResult Won = cMissionManager.eMissionResult.RESULT_SUCCESS;

    // A run scoring 5: retries, deaths, share %, best, games completed, mission result (NOT_FINISHED: no
    // mission), the mission allows continues, its fail type, and whether a continue is offered.
    public static TheoryData<int, int, float, float, int, cMissionManager.eMissionResult, bool, cMissionManager.eMissionFailType, bool> ContinueCases() => new()
    {
        { 1, 1, 0f, 10f, 1, Off, false, cMissionManager.eMissionFailType.NONE, true },
        { 1, 2, 0f, 10f, 1, Off, false, cMissionManager.eMissionFailType.NONE, false },
        { -1, 9, 0f, 10f, 1, Off, false, cMissionManager.eMissionFailType.NONE, true },
        { 1, 1, 60f, 10f, 1, Off, false, cMissionManager.eMissionFailType.NONE, false },
        { 1, 1, 50f, 10f, 1, Off, false, cMissionManager.eMissionFailType.NONE, true },
        { 1, 1, 1f, 0f, 1, Off, false, cMissionManager.eMissionFailType.NONE, false },
        { 1, 1, 0f, 0f, 1, Off, false, cMissionManager.eMissionFailType.NONE, true },
        { 1, 1, 0f, 10f, 0, Off, false, cMissionManager.eMissionFailType.NONE, false },
        { 1, 7, 90f, 10f, 0, Failed, true, cMissionManager.eMissionFailType.FAIL_DEATH, true },
        { 1, 1, 0f, 10f, 1, Won, true, cMissionManager.eMissionFailType.NONE, false },
        { 1, 1, 0f, 10f, 1, Failed, false, cMissionManager.eMissionFailType.FAIL_DEATH, false },
        { 1, 1, 0f, 10f, 1, Failed, true, cMissionManager.eMissionFailType.FAIL_LIMIT, false },
    };

    /// <summary>
    /// The limits are inclusive: one death with one retry is still offered a continue, two are not,
    /// and -1 retries sets no limit. A score of 5 against a best of 10 is 50 percent, so a share of
    /// 50 passes and 60 fails. The row with 7 deaths, a share of 90 and no completed games shows
    /// that a mission failed by death, and allowing continues, overrides those three limits.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContinueCases))]
    public void ContinueRule(int retries, int deaths, float share, float best, int games,
        cMissionManager.eMissionResult result, bool missionAllows, cMissionManager.eMissionFailType failType, bool offered)
    {
        // The score is fixed at 5, so the best score column alone decides what percentage a row
        // reaches. With a best of 0, a share of 0 still offers the continue and a share of 1
        // refuses it.
        var config = new cGameplayConfiguration { m_iRetriesPerRun = retries, m_fContinueHighScorePercentage = share };
        Assert.Equal(offered, ContinueAllowed(config, deaths, 5f, best, games, result != Off, result, missionAllows, failType));
    }

    /// <summary>
    /// The result is distance over full pull, held at 1: 135 of 270 gives 0.5, while 400 of 270
    /// would be about 1.48 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 270f, 0f)]
    [InlineData(135f, 270f, 0.5f)]
    [InlineData(270f, 270f, 1f)]
    [InlineData(400f, 270f, 1f)]
    public void PullIsTheClampedShareOfTheFullPull(float distance, float full, float pull) =>
        Assert.Equal(pull, cCatStacker.PullAmount(distance, full), 4);

    /// <summary>
    /// A whole number keeps its decimal, so 3 reads 3.0m. The halfway value 0.25 reads 0.2m, which
    /// agrees with what Score gives for the same summit.
    /// </summary>
    [Theory]
    [InlineData(3f, "3.0m")]
    [InlineData(123.4f, "123.4m")]
    [InlineData(0.25f, "0.2m")]
    public void TallyReadoutHasOneDecimalAndAtLeastThreeCharacters(float value, string text)
    {
        // Number formatting follows the thread's culture, and one with a decimal comma could turn
        // 3.0m into 3,0m. The old culture is put back in the finally block because the test runner
        // may reuse this thread for other tests.
        var old = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(text, cStackScoringScreen.Format(value));
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = old;
        }
    }
}

/// <summary>
/// Two drops recur here: Drop(0f) lands a cat in the middle, and Drop(4f) sends one past the edge
/// so that it falls. Whether a fall ends the run depends on how many cats are in the list, so the
/// number of landed cats before the fall matters.
/// </summary>
public sealed class RunTests
{
    /// <summary>
    /// Plays one run from the intro to the results page and then home to the title. The first cat
    /// has to land before the second is dropped, since a fall with a single cat in the list is
    /// forgiven and the run would go on.
    /// </summary>
    [Fact]
    public void AFullRunPassesItsStatesInOrderWithTheirTimings()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        Assert.Equal(eState.PLAYING, RunRig.Manager.m_eState);
        Assert.True(stacker.m_StackSummit.Y > 0.3f);

        // The second cat goes over the edge: with two in the list the fall counts.
        rig.Drop(4f);
        // The limit is 1800 frames. On a timeout the message lists each state entered with its
        // frame, which shows where the run got stuck.
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eState.SHOWING_RESULTS, 60 * 30), string.Join(", ", rig.States));

        var order = rig.States.Select(s => s.State).ToList();
        var expected = new[] { eState.INTRO, eState.PLAYING, eState.DEAD, eState.END_GAME, eState.TOTAL_HEIGHT, eState.TAKE_SCREENSHOT_DELAY, eState.TAKE_SCREENSHOT, eState.SHOWING_RESULTS };
        // The whole list is compared, so an extra, missing or repeated state fails the test. The
        // rig subscribes only after booting to the title, so nothing entered during the boot is in
        // the list.
        Assert.Equal(expected, order);
        // Takes the first entry into a state, and First throws if the state was never entered. The
        // differences below count frames, so at 60 frames a second the four waits are about 1, 2,
        // 2 and 0.5 seconds, with a few frames of slack.
        long At(eState s) => rig.States.First(x => x.State == s).Frame;
        Assert.InRange(At(eState.END_GAME) - At(eState.DEAD), 59, 62);
        Assert.InRange(At(eState.TOTAL_HEIGHT) - At(eState.END_GAME), 119, 122);
        Assert.InRange(At(eState.TAKE_SCREENSHOT) - At(eState.TAKE_SCREENSHOT_DELAY), 119, 122);
        Assert.InRange(At(eState.SHOWING_RESULTS) - At(eState.TAKE_SCREENSHOT), 29, 32);
        Assert.Equal(1, RunRig.Manager.m_nDeathsThisRun);
        Assert.Equal((rig.Game.Host.ScreenWidth, rig.Game.Host.ScreenHeight), (Main.LuxApp.m_ScreenshotTexture.Width, Main.LuxApp.m_ScreenshotTexture.Height));
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.RESULTS_SCREEN));

        // The results page's home button: through NONE back to the title, the tower cleared, and the
        // title that follows a run asks for no idle advert on top of the run's own.
        Assert.True(Main.GameManager.m_ReturningFromGame);
        // Buttons take no taps while a page is coming or going, so a tap sent before the pages
        // settle would be lost.
        Assert.True(rig.SettlePages());
        rig.Tap(RunRig.ButtonOnScreen(cPage.ePage.RESULTS_SCREEN, cButton.eButton.RESULTS_SCREEN_EXIT));
        Assert.True(rig.Game.StepUntil(() => rig.Game.AppState == cGameManager.eState.TITLE_SCREEN, 240));
        Assert.DoesNotContain(rig.Game.Log.Messages, m => m.Contains("Title_Idle_Int", StringComparison.Ordinal));
        Assert.False(Main.GameManager.m_ReturningFromGame);
        Assert.Empty(stacker.m_ActiveStackables);
        Assert.Null(stacker.m_PendingStackable);
        // The best score has to outlive the clearing of the tower checked just above.
        Assert.True(Main.SaveDataPlayer.m_HighScore > 0f);
    }

    /// <summary>
    /// The new run has to be in play as soon as the tap's last frame has run, without further
    /// stepping. The results page may still be on its way out then, which is why only that check
    /// waits.
    /// </summary>
    [Fact]
    public void PlayAgainFromTheResultsStartsANewRun()
    {
        using var rig = new RunRig();
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eState.SHOWING_RESULTS, 60 * 30));
        Assert.True(rig.SettlePages());
        rig.Tap(RunRig.ButtonOnScreen(cPage.ePage.RESULTS_SCREEN, cButton.eButton.RESULTS_SCREEN_PLAY));
        Assert.Equal(eState.PLAYING, RunRig.Manager.m_eState);
        Assert.Equal(cGameManager.eState.PLAYING, rig.Game.AppState);
        Assert.Empty(RunRig.Stacker.m_ActiveStackables);
        Assert.NotNull(RunRig.Stacker.m_PendingStackable);
        Assert.Equal(0f, RunRig.Stacker.m_StackSummit.Y);
        Assert.True(rig.Game.StepUntil(() => !Main.UIManager.IsPageActive(cPage.ePage.RESULTS_SCREEN), 120), "the results page goes away");
        // SkipWhile drops everything before the results, so the NONE that is found must come from
        // leaving them and not from an earlier point.
        Assert.Contains(eState.NONE, rig.States.Select(s => s.State).SkipWhile(s => s != eState.SHOWING_RESULTS));
    }

    /// <summary>
    /// The lone cat's fall still enters DEAD, but the run goes straight back to PLAYING, with no
    /// death counted, the cat switched off and a new one pending.
    /// </summary>
    [Fact]
    public void AFallWithOnlyOneCatStandingIsForgiven()
    {
        using var rig = new RunRig();
        var first = rig.Drop(4f);
        // Searches the recorded history instead of the current state, because DEAD can already be
        // over by the time the frame ends.
        Assert.True(rig.Game.StepUntil(() => rig.States.Any(s => s.State == eState.DEAD), 600));
        Assert.Equal(eState.PLAYING, RunRig.Manager.m_eState);
        Assert.Equal(0, RunRig.Manager.m_nDeathsThisRun);
        Assert.Empty(RunRig.Stacker.m_ActiveStackables);
        Assert.NotNull(RunRig.Stacker.m_PendingStackable);
        Assert.False(first.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Counterpart to the forgiven fall: again there is one cat, but a finished mission makes the
    /// end count as a death and leads on to MISSION_END.
    /// </summary>
    [Fact]
    public void AMissionFinishedOnALandingEndsTheRunEvenWithOneCatStanding()
    {
        using var rig = new RunRig();
        var mission = Main.MissionManager;
        // The target height of 0.01 is so low that the first landing reaches it. The mission is
        // added at the end of the list, so its index is the count minus one, read after the add.
        mission.m_MissionData.m_Missions.Add(new cMissionInfo { m_fHeight = 0.01f, m_DescriptionText = "Missions/ReachHeight" });
        mission.SetMission(mission.m_MissionData.m_Missions.Count - 1, 0);
        mission.m_bActive = true;
        try
        {
            rig.Drop(0f);
            Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState != eState.PLAYING, 900));
            Assert.Equal(eState.DEAD, RunRig.Manager.m_eState);
            Assert.Equal(1, RunRig.Manager.m_nDeathsThisRun);
            Assert.True(rig.Game.StepUntil(() => rig.States.Any(s => s.State == eState.MISSION_END), 120));
        }
        finally
        {
            // Runs even when an assertion fails, so the mission is switched off and deselected
            // before the rig is disposed.
            mission.m_bActive = false;
            mission.SetMission(-1, -1);
        }
    }

    /// <summary>
    /// A first cat is landed so that the second one's death isn't forgiven. The test also follows
    /// RunsFixedUpdate, which is on only while a cat is falling: off for the landed cat, on during
    /// the fall, off again after death.
    /// </summary>
    [Fact]
    public void ACatAtTheDeathLineDuringPlayEndsTheRun()
    {
        using var rig = new RunRig();
        var first = rig.Drop(0f);
        Assert.True(rig.SettleLast());
        Assert.False(first.RunsFixedUpdate); // frozen in the tower: nothing to do at each step
        var cat = rig.Drop(0f);
        rig.Game.Step();
        Assert.False(cat.m_bKinematic);
        Assert.True(cat.RunsFixedUpdate); // a falling cat is watched at every step
        // Body and transform are both moved to the death line, so the cat is found there whichever
        // of the two positions is read.
        cat.m_Rigidbody!.Position = new Vector2(0f, Main.CameraManager.DeathHeight());
        cat.Transform.Position = cat.m_Rigidbody.Position;
        rig.Game.Step(2);
        Assert.Equal(eState.DEAD, RunRig.Manager.m_eState);
        Assert.True(cat.m_bKinematic);
        Assert.False(cat.RunsFixedUpdate);
        Assert.False(cat.m_bSuccessfullyLocked);
    }

    /// <summary>
    /// The time between press and release decides: 5 held frames turn the cat by -90 degrees, 30
    /// leave the angle alone. Both the stored angle and the cat's own rotation must change, since
    /// they are separate values.
    /// </summary>
    [Fact]
    public void AQuickTapTurnsTheCat_ALongTapOnlyPutsTheBubbleBack()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var start = stacker.m_PendingStackableEuler.Z;
        rig.Tap(rig.BubbleOnScreen, heldFrames: 5);
        Assert.Equal(start - 90f, stacker.m_PendingStackableEuler.Z);
        Assert.Equal(start - 90f, stacker.m_PendingStackable!.Transform.LocalRotation);
        Assert.True(stacker.m_bRotatedPending);

        rig.Tap(rig.BubbleOnScreen, heldFrames: 30);
        Assert.Equal(start - 90f, stacker.m_PendingStackableEuler.Z);
        Assert.Equal(cCatStacker.eTouchState.NONE, stacker.m_TouchState);
        Assert.Equal(rig.Width * 0.3f, stacker.GetMinimumSwipeLength());
    }

    /// <summary>
    /// A full pull is a quarter of the screen width, so 270 pixels on a screen 1080 wide. Positions
    /// count from the bottom left, which makes subtracting from Y a pull downwards.
    /// </summary>
    [Fact]
    public void AFullPullStartsTheDragInThatFrame_AndGoingBackUpReturnsTheCat()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var bubble = rig.BubbleOnScreen;
        rig.Frame((PointerEventKind.Down, bubble));
        // Four pixels short of the full pull, so the cat must still be on its way out of the
        // bubble.
        rig.Frame((PointerEventKind.Move, bubble - new Vector2(0f, (rig.Width * 0.25f) - 4f)));
        Assert.Equal(cCatStacker.eTouchState.PULLING_PENDING, stacker.m_TouchState);
        // Now the full distance, with 40 pixels to the left as well. The sideways part shows that
        // the cat takes the finger's X in the same frame the drag begins.
        var pulled = bubble - new Vector2(40f, rig.Width * 0.25f);
        rig.Frame((PointerEventKind.Move, pulled));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);
        var camera = Main.CameraManager.m_MainCamera!;
        Assert.Equal(camera.ScreenToWorldPoint(pulled).X, stacker.m_PendingStackable!.Transform.Position.X, 3);
        Assert.True(stacker.m_ProjectionBeam!.ActiveSelf);

        // Up again by 0.2 of the screen width: back into the bubble over 0.25 s, still pressed.
        rig.Frame((PointerEventKind.Move, pulled + new Vector2(0f, rig.Width * 0.2f)));
        Assert.Equal(cCatStacker.eTouchState.PENDING_RETREATING, stacker.m_TouchState);
        // Stepping 0.3 seconds outlasts the 0.25 second way back. No release was sent, so the
        // state returns to PULLING_PENDING and not to NONE.
        rig.Game.StepSeconds(0.3);
        Assert.Equal(cCatStacker.eTouchState.PULLING_PENDING, stacker.m_TouchState);
        Assert.Same(stacker.m_PendingStackableHolder, stacker.m_PendingStackable.Transform.Parent);
        Assert.Equal(Vector2.Zero, stacker.m_PendingStackable.Transform.LocalPosition);
    }

    /// <summary>
    /// The touch time must grow by one frame's delta, not by one per pointer event. Otherwise the
    /// four moves here would count as four frames, and a device sending many samples would turn
    /// quick taps into long ones.
    /// </summary>
    [Fact]
    public void HeldTouchTimeAdvancesOncePerFrameHoweverManySamplesArrive()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var bubble = rig.BubbleOnScreen;
        rig.Frame((PointerEventKind.Down, bubble));
        var before = stacker.m_fTouchDownTime;
        rig.Frame(
            (PointerEventKind.Move, bubble + new Vector2(2f, 0f)),
            (PointerEventKind.Move, bubble + new Vector2(4f, 0f)),
            (PointerEventKind.Move, bubble + new Vector2(6f, 0f)),
            (PointerEventKind.Move, bubble + new Vector2(8f, 0f)));
        Assert.Equal(rig.Game.Host.Time.DeltaTime, stacker.m_fTouchDownTime - before, 4);
    }

    /// <summary>
    /// The countdown is switched on and already at zero, so only the empty tower keeps it from
    /// acting. The same pending cat must stay and the run must go on.
    /// </summary>
    [Fact]
    public void TheFallbackDoesNothingWhileTheTowerIsEmpty()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        Assert.Empty(stacker.m_ActiveStackables);
        stacker.m_bNullPendingCountdownEnabled = true;
        stacker.m_fNullPendingCountdownTimer = 0f;
        var pending = stacker.m_PendingStackable;
        rig.Game.Step(3);
        Assert.Same(pending, stacker.m_PendingStackable);
        Assert.Equal(eState.PLAYING, RunRig.Manager.m_eState);
    }

    /// <summary>
    /// Letting go of a cat starts a countdown of about 10 seconds. It is cut to 0.05 here, which
    /// five frames at 60 a second (about 0.083 seconds) use up while the cat is still unsettled, so
    /// the cat is locked and the next one appears.
    /// </summary>
    [Fact]
    public void TheFallbackLandsACatThatNeverSettles()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var cat = rig.Drop(0f);
        Assert.True(stacker.m_bNullPendingCountdownEnabled);
        Assert.Equal(10f, stacker.m_fNullPendingCountdownTimer, 1);
        stacker.m_fNullPendingCountdownTimer = 0.05f;
        rig.Game.Step(5);
        Assert.True(cat.m_bSuccessfullyLocked);
        Assert.NotNull(stacker.m_PendingStackable);
    }

    /// <summary>
    /// The rig doesn't start the run itself, because the list of checkpoints must be emptied before
    /// play begins. With no entry the line is at positive infinity, which no summit can reach, and
    /// its marker is hidden.
    /// </summary>
    [Fact]
    public void WithoutACheckpointEntryTheCheckpointLineIsInfinitelyHigh()
    {
        using var rig = new RunRig(start: false);
        var config = RunRig.Manager.m_Configuration;
        var saved = config.m_CheckpointInfo;
        config.m_CheckpointInfo = [];
        try
        {
            rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
            Assert.True(float.IsPositiveInfinity(RunRig.Stacker.m_CheckpointPosition.Y));
            Assert.False(RunRig.Stacker.m_CheckpointMarker!.GameObject.ActiveSelf);
        }
        finally
        {
            config.m_CheckpointInfo = saved;
        }
    }

    [Fact]
    public void ASummitThatCrossesTheCheckpointLineGetsABarOnTop()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var line = stacker.m_CheckpointPosition.Y;
        Assert.True(line > 0f && float.IsFinite(line));
        // Puts the line lower than a single landed cat reaches, so one drop crosses it. The list
        // then holds two entries, the cat and the bar, and the summit is measured from the bar's
        // top.
        stacker.m_CheckpointPosition.Y = 0.2f;
        rig.Drop(0f);
        Assert.True(rig.Game.StepUntil(() => stacker.m_ActiveStackables.Count == 2, 900));
        var bar = stacker.m_ActiveStackables[^1];
        Assert.Equal(eStackableType.CHECKPOINT, bar.m_StackableType);
        Assert.True(bar.m_bSuccessfullyLocked);
        Assert.Equal(bar.GetHighestPoint().Y, stacker.m_StackSummit.Y, 3);
        Assert.True(stacker.m_CheckpointPosition.Y > 0.2f);
        Assert.NotNull(stacker.m_PendingStackable);
    }

    // How the run is paused with a cat in the drag, and the finger then lifted while the pause is up.
    [Theory]
    [InlineData("back key")] // the pause command drops the press, so the lift never reaches the run
    [InlineData("paused")] // the lift itself comes while the run is paused
    public void ATouchThatEndsWhileTheRunIsPaused_IsClearedAndTheNextCatDrops(string how)
    {
        // Pulls the cat by 0.3 of the screen width, past the 0.25 that starts a drag, so that the
        // pause arrives in the middle of one.
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var cat = stacker.m_PendingStackable!;
        var bubble = rig.BubbleOnScreen;
        var below = bubble - new Vector2(0f, rig.Width * 0.3f);
        rig.Frame((PointerEventKind.Down, bubble));
        rig.Frame((PointerEventKind.Move, below));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);

        if (how == "back key")
        {
            rig.Game.Backend.QueueKey(Key.Escape);
            rig.Game.Step();
        }
        else
        {
            // Setting the state directly leaves the press in place, so the release below reaches a
            // run that is already paused.
            RunRig.Manager.SetState(eState.PAUSED);
        }

        Assert.Equal(eState.PAUSED, RunRig.Manager.m_eState);
        rig.Frame((PointerEventKind.Up, below));
        rig.Game.Step(2);
        RunRig.Manager.SetState(eState.RESUME);
        // Resuming speeds time up gradually, and 3.5 seconds is enough for it to finish before the
        // tap and the drop.
        rig.Game.StepSeconds(3.5);
        Assert.True(rig.SettlePages());

        // Back in its bubble, not hanging in a drag: a quick tap turns it.
        Assert.False(stacker.m_bTouchDown);
        Assert.Equal(cCatStacker.eTouchState.NONE, stacker.m_TouchState);
        Assert.Same(stacker.m_PendingStackableHolder, cat.Transform.Parent);
        var turn = stacker.m_PendingStackableEuler.Z;
        rig.Tap(rig.BubbleOnScreen);
        Assert.Same(cat, stacker.m_PendingStackable);
        Assert.Equal(turn - 90f, stacker.m_PendingStackableEuler.Z);

        rig.Drop(0f);
        Assert.Contains(cat, stacker.m_ActiveStackables);
    }

    /// <summary>
    /// Resuming enters PLAYING at once, but time stays slowed while m_bResuming is set. Physics
    /// steps differ from normal during that ramp and never go under MinimumFixedStep; the end of
    /// the ramp and a quit must both restore the exact normal values.
    /// </summary>
    [Fact]
    public void RestoringTimeAlwaysPutsThePhysicsStepBack()
    {
        using var rig = new RunRig();
        var time = rig.Game.Host.Time;
        var manager = RunRig.Manager;
        manager.SetState(eState.PAUSED);
        Assert.Equal(0f, time.TimeScale);
        manager.SetState(eState.RESUME);
        Assert.Equal(eState.PLAYING, manager.m_eState);
        rig.Game.Step(3);
        Assert.True(time.FixedDeltaTime >= MinimumFixedStep);
        Assert.True(time.TimeScale < 1f);
        rig.Game.StepSeconds(3.2);
        Assert.False(manager.m_bResuming);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(NormalFixedStep, time.FixedDeltaTime);

        // A quit in the middle of a ramp snaps everything back too.
        manager.SetState(eState.PAUSED);
        manager.SetState(eState.RESUME);
        // One second is well inside the ramp, and the check on the next line proves it, so the
        // quit really does interrupt something.
        rig.Game.StepSeconds(1);
        Assert.NotEqual(NormalFixedStep, time.FixedDeltaTime);
        manager.SetState(eState.QUIT);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(NormalFixedStep, time.FixedDeltaTime);
    }

    /// <summary>
    /// RESTART has to pass on to PLAYING within the SetState call, as no frame is stepped here. The
    /// log check compares whole messages, so it only catches this exact text.
    /// </summary>
    [Fact]
    public void RestartOnlyFromAnywhereLeadsIntoPlay()
    {
        using var rig = new RunRig();
        RunRig.Manager.SetState(eState.RESTART);
        Assert.Equal(eState.PLAYING, RunRig.Manager.m_eState);
        Assert.DoesNotContain("Restart state gets used???", rig.Game.Log.Messages);
    }
}

public sealed class CameraTests
{
    /// <summary>
    /// The death line lies 8 below the camera. The same distance holds after a move: with the
    /// camera at 4 the line is at -4.
    /// </summary>
    [Fact]
    public void AfterAResetTheCameraRestsAtThreeWithTheDeathLineAtMinusFive()
    {
        using var rig = new RunRig(start: false);
        var camera = Main.CameraManager;
        camera.ResetCamera();
        Assert.Equal(3f, camera.m_Position.Y);
        Assert.Equal(-5f, camera.DeathHeight());
        Assert.Equal(camera.m_fInitialOrthoSize, camera.m_MainCamera!.OrthographicSize);
    }

    /// <summary>
    /// The target is the given height plus the resting height of 3, so 1 gives 4. The second call
    /// would give 3.5, which is lower, and is ignored. After 2.1 seconds the move must be over.
    /// </summary>
    [Fact]
    public void NewTargetsOnlyRaiseTheCamera()
    {
        using var rig = new RunRig();
        var camera = Main.CameraManager;
        camera.SetNewTarget(new Vector2(0.5f, 1f));
        Assert.Equal(4f, camera.m_TargetPosition.Y);
        Assert.Equal(0.5f, camera.m_TargetPosition.X);
        camera.SetNewTarget(new Vector2(0f, 0.5f));
        Assert.Equal(4f, camera.m_TargetPosition.Y);
        rig.Game.StepSeconds(2.1);
        Assert.Equal(4f, camera.m_Position.Y, 3);
        Assert.Equal(-4f, camera.DeathHeight(), 3);
        Assert.False(camera.m_bMoving);
    }

    /// <summary>
    /// A summit of 12 is centred at its half, 6. A summit of 1.2 would give 0.6, but the centre
    /// doesn't go below 1.5. In both rows the view size is the centre plus 1.5.
    /// </summary>
    [Theory]
    [InlineData(12f, 6f, 7.5f)]
    [InlineData(1.2f, 1.5f, 3f)]
    public void TheEndOfRunViewTakesInTheTower(float summit, float centre, float size)
    {
        using var rig = new RunRig();
        var camera = Main.CameraManager;
        // The field is written directly, so SetState does none of its work for END_GAME and the
        // test can call the camera itself with a summit of its choice.
        RunRig.Manager.m_eState = eState.END_GAME;
        camera.ShowEndGameCamera(summit);
        Assert.Equal(centre, camera.m_TargetPosition.Y, 3);
        Assert.Equal(size, camera.m_fTargetOrthoSize, 3);
        rig.Game.StepSeconds(2.1);
        Assert.Equal(centre, camera.m_Position.Y, 3);
        Assert.Equal(size, camera.m_MainCamera!.OrthographicSize, 3);
        Assert.Equal(0f, camera.CloudAlpha, 3);
        Assert.Contains(eState.TOTAL_HEIGHT, rig.States.Select(x => x.State));
    }
}

public sealed class BotTests
{
    /// <summary>
    /// Plays a fixed number of frames with one seed for both the game and the bot. The results are
    /// plain values and a list, so they stay usable after the game is disposed on return.
    /// </summary>
    private static (float Summit, int Drops, int Runs, List<eState> States) PlaySeeded(int seed, int frames)
    {
        using var game = new GameHost(seed).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        var states = new List<eState>();
        Main.CatStackManager.StateEntered += states.Add;
        var bot = new cRunBot(game.Host, seed);
        for (var i = 0; i < frames; i++)
        {
            // The bot's input is queued before each step, so it belongs to the frame about to run.
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        return (bot.BestSummit, bot.Drops, bot.RunsFinished, states);
    }

    [Fact]
    public void ASeededBotRunReplaysTheSameSummit()
    {
        // The two games play side by side: neither may lean on anything the other leaves behind.
        (float Summit, int Drops, int Runs, List<eState> States) a = (0f, 0, 0, []), b = (0f, 0, 0, []);
        // Invoke returns only when both games are done. Each reaches its managers through the
        // static Main, so the results can match only if each thread is led to its own game.
        Parallel.Invoke(() => a = PlaySeeded(3, 6000), () => b = PlaySeeded(3, 6000));
        // These minimums come first because two bots that did nothing would also agree. The
        // summits are then compared without tolerance, as a replay has to match exactly.
        Assert.True(a.Drops >= 4, "the bot dropped " + a.Drops + " cats");
        Assert.True(a.Summit > 0.5f);
        Assert.True(a.Runs >= 1, string.Join(", ", a.States));
        Assert.Equal(a.Summit, b.Summit);
        Assert.Equal(a.Drops, b.Drops);
        Assert.Equal(a.States, b.States);
        Assert.Contains(eState.SHOWING_RESULTS, a.States);
    }
}
