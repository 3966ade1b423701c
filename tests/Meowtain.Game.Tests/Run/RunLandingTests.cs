/*
 * Drives single runs through a RunRig and checks what the player's actions change: landings feed
 * the challenges, sounds, haptics and the best score line, a short touch turns the pending cat,
 * and the swap command trades it with the next one. Most tests put the configuration, the saved
 * best or the challenge slots in place first, act, and then read the stacker and the managers
 * directly. Tests that need a setting before the run begins create the rig with start: false and
 * enter PLAYING themselves. The last test plays no run and looks at the save data's refresh time
 * and mission attempts.
 */
using System.Numerics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using static Meowtain.Game.gameplay.run.cCatStackManager;

namespace Meowtain.Game.Tests.Run;

/// <summary>What a landing, a tap and the swap control do to the run, and what the run hands the save records.</summary>
public sealed class RunLandingTests
{
    /// <summary>One challenge slot of a type with large quantities, so that a landing only makes progress.</summary>
    private static sSavedChallenge Slot(cChallengeManager.eChallengeTypes type, int y = 0) => new()
    {
        m_nChallengeIndex = 0,
        m_eChallengeType = (eSavedChallengeType)(int)type,
        m_nChallengeQuantity = new sSavedPoint2(50, y),
    };

    /// <summary>
    /// Spawning a checkpoint must not cut the landing short: the cat's own lock sound, haptic and
    /// challenge progress, and the next pending cat, are all still due.
    /// </summary>
    [Fact]
    public void ALandingThatSpawnsACheckpointStillLocksWithSoundHapticAndChallenges()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var challenges = Main.ChallengeManager;
        challenges.UseSlots(
        [
            Slot(cChallengeManager.eChallengeTypes.CHECKPOINTS_REACHED),
            Slot(cChallengeManager.eChallengeTypes.STACK_CATS),
            Slot(cChallengeManager.eChallengeTypes.STACK_MISC_TOTAL),
        ]);
        // Low enough for the first cat's landing to reach it.
        stacker.m_CheckpointPosition.Y = 0.2f;
        // Wipes what earlier sounds left on the channels, so that the sounds found below were
        // played from this drop on.
        Array.Fill(Main.AudioManager.m_SoundsPlayedOnChannel, cAudioManager.eSound.NOT_SET);
        var cat = rig.Drop(0f);
        // Counted after the drop, so that haptics given up to the release are not taken for the
        // lock's.
        var hapticsBefore = rig.Game.Log.Messages.Count(m => m.Contains("feedback generator ImpactLight", StringComparison.Ordinal));
        // The cat and the bar make two; the bar is added behind the cat, which is why the last
        // entry is checked next.
        Assert.True(rig.Game.StepUntil(() => stacker.m_ActiveStackables.Count == 2, 900));

        Assert.Equal(eStackableType.CHECKPOINT, stacker.m_ActiveStackables[^1].m_StackableType);
        Assert.Contains(cAudioManager.eSound.CHECKPOINT_SPAWN, Main.AudioManager.m_SoundsPlayedOnChannel);
        Assert.Contains(cAudioManager.eSound.SHAPE_LOCK, Main.AudioManager.m_SoundsPlayedOnChannel);
        var haptics = rig.Game.Log.Messages.Count(m => m.Contains("feedback generator ImpactLight", StringComparison.Ordinal));
        Assert.True(haptics > hapticsBefore, "the lock's light haptic");
        // The shape dealt depends on the run, so the expected progress is worked out from its
        // difficulty: 0 or 1 counts as a cat, 2 as misc, and anything else as neither.
        var difficulty = RunRig.Manager.m_Configuration.GetStackableDifficulty(cat.m_StackableType);
        Assert.Equal(1f, challenges.GetCurrentChallengeProgress(0));
        Assert.Equal(difficulty is 0 or 1 ? 1f : 0f, challenges.GetCurrentChallengeProgress(1));
        Assert.Equal(difficulty == 2 ? 1f : 0f, challenges.GetCurrentChallengeProgress(2));
        Assert.NotNull(stacker.m_PendingStackable);
    }

    [Fact]
    public void ACatsLandingCountsTowardsTheChallengesOfItsShapesDifficulty()
    {
        using var rig = new RunRig();
        var challenges = Main.ChallengeManager;
        var slots = new List<sSavedChallenge>
        {
            Slot(cChallengeManager.eChallengeTypes.STACK_CATS),
            Slot(cChallengeManager.eChallengeTypes.STACK_DIFFERENT_CATS),
            Slot(cChallengeManager.eChallengeTypes.STACK_MISC_TOTAL),
        };
        // One slot for each colour from GREY to RED, with the colour in the quantity's y. They
        // follow the three fixed slots, so they begin at index 3.
        for (var colour = eStackableColor.GREY; colour <= eStackableColor.RED; colour++)
        {
            slots.Add(Slot(cChallengeManager.eChallengeTypes.STACK_COLOUR_CATS_TOTAL, (int)colour));
        }

        challenges.UseSlots([.. slots]);
        var cat = rig.Drop(0f);
        Assert.True(rig.SettleLast());
        var difficulty = RunRig.Manager.m_Configuration.GetStackableDifficulty(cat.m_StackableType);
        var ordinary = difficulty is 0 or 1;
        Assert.Equal(ordinary ? 1f : 0f, challenges.GetCurrentChallengeProgress(0));
        // Types after SHAPE_17 are not expected to count as different cats, even at an ordinary
        // difficulty.
        var hasBit = cat.m_StackableType <= eStackableType.SHAPE_17;
        Assert.Equal(ordinary && hasBit ? 1f : 0f, challenges.GetCurrentChallengeProgress(1));
        Assert.Equal(difficulty == 2 ? 1f : 0f, challenges.GetCurrentChallengeProgress(2));
        var colourOf = cat.m_ShapeTheme!.m_ChallengeColour;
        for (var i = 3; i < slots.Count; i++)
        {
            // At most one colour slot moves: the one of the cat's own theme, and only if the cat
            // is ordinary. For a difficulty 2 shape they all stay at 0.
            var counts = ordinary && slots[i].m_nChallengeQuantity.y == (int)colourOf;
            Assert.Equal(counts ? 1f : 0f, challenges.GetCurrentChallengeProgress(i));
        }
    }

    // Below the marker's minimum the line is not drawn, but it is still at the best, and reaching the
    // minimum celebrates. Best, minimum; the marker shows only from the minimum on.
    [Theory]
    [InlineData(0.3f, 1, false)]
    [InlineData(0f, 1, false)]
    [InlineData(1f, 1, true)]
    public void TheBestScoreLineIsAlwaysAtTheBest_AndReachingTheMinimumCelebrates(float best, int minimum, bool markerShown)
    {
        using var rig = new RunRig(start: false);
        var config = RunRig.Manager.m_Configuration;
        // The minimum and the best are read when the run starts, so both are set before PLAYING.
        config.m_nMinHighscoreForMarker = minimum;
        Main.SaveDataPlayer.m_HighScore = best;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        var stacker = RunRig.Stacker;
        // The best is stored in metres while the line stands in world units: with a multiplier of
        // 2, a best of 1 m would put it at 0.5.
        Assert.Equal(best / config.m_fScoreMetresMultiplier, stacker.m_HighscorePosition.Y, 4);
        Assert.Equal(markerShown, stacker.m_HighscoreMarker!.GameObject.ActiveSelf);

        Array.Fill(Main.AudioManager.m_SoundsPlayedOnChannel, cAudioManager.eSound.NOT_SET);
        // Six cats are the limit; the loop stops sooner once the line is passed or the run is
        // over.
        for (var i = 0; i < 6 && !stacker.m_bPassedHighscoreMarker && RunRig.Manager.IsPlaying(); i++)
        {
            // Aiming at the summit's own X keeps each cat over the one below as the tower drifts.
            rig.Drop(stacker.m_StackSummit.X);
            if (!rig.SettleLast())
            {
                break;
            }

            // Both conditions have to hold. With a best of 0 and a minimum of 1, a first cat
            // reaching 0.6 is above the best but sets nothing off yet. Checking after each landing
            // catches a celebration that comes too early as well as one that comes too late.
            var reached = stacker.m_StackSummit.Y >= best && RunRig.Manager.GetScore() >= minimum;
            Assert.Equal(reached, stacker.m_bPassedHighscoreMarker);
        }

        // Needed because the loop can also end through a cat that didn't settle or after six
        // drops, without the line being passed.
        Assert.True(stacker.m_bPassedHighscoreMarker, "the tower reached " + stacker.m_StackSummit.Y);
        Assert.Contains(cAudioManager.eSound.NEW_HIGHSCORE, Main.AudioManager.m_SoundsPlayedOnChannel);
        Assert.True(stacker.m_HighscoreMarkerFX!.ActiveSelf);
    }

    /// <summary>
    /// At 60 frames a second 24 frames are 0.4 s, the longest quick tap; 25 are about 0.417 s and
    /// leave the cat as it was.
    /// </summary>
    [Theory]
    [InlineData(23, true)]
    [InlineData(24, true)]
    [InlineData(25, false)]
    public void ATouchHeldUpToTheTapTimeTurnsTheCat(int heldFrames, bool turns)
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var start = stacker.m_PendingStackableEuler.Z;
        rig.Tap(rig.BubbleOnScreen, heldFrames);
        // One quick tap takes 90 degrees off the angle.
        Assert.Equal(turns ? start - 90f : start, stacker.m_PendingStackableEuler.Z);
    }

    /// <summary>
    /// 0.40000004 is the next single-precision value above 0.4, so a bare comparison with 0.4f
    /// would turn away a touch of exactly 24 frames.
    /// </summary>
    [Theory]
    [InlineData(0.4f, true)]
    [InlineData(0.40000004f, true)] // 24 frames of 1/60 s summed in single precision
    [InlineData(0.4166f, false)]
    public void TheTapTimeItselfStillCountsAsAQuickTap(float held, bool quick) => Assert.Equal(quick, cCatStacker.IsQuickTap(held));

    [Fact]
    public void TheSwapCommandTradesThePendingCatWithTheNextOne()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var pending = stacker.m_PendingStackable!.m_StackableType;
        var pendingTheme = stacker.m_PendingStackable.m_CatTheme;
        var next = stacker.m_NextPendingStackable;
        var nextTheme = stacker.m_NextPendingStackableTheme;
        // With nothing in the next place, the checks below would not show a trade.
        Assert.NotEqual(eStackableType.NONE, next);

        Assert.True(cButton.RunCommand(cButton.eButton.SWAP_STACKABLES, "Swap"));
        Assert.Equal(next, stacker.m_PendingStackable!.m_StackableType);
        // The theme has to travel with its shape, and Same asks for the very same object, not just
        // an equal one.
        Assert.Same(nextTheme, stacker.m_PendingStackable.m_CatTheme);
        Assert.Equal(pending, stacker.m_NextPendingStackable);
        Assert.Same(pendingTheme, stacker.m_NextPendingStackableTheme);
        // The HUD's preview follows in the same call, with no step in between.
        Assert.Equal(pending, Main.HUDScreen!.m_CurrentStackablePreview!.m_StackableType);

        // Swapping back restores the first order.
        cButton.RunCommand(cButton.eButton.SWAP_STACKABLES, "Swap");
        Assert.Equal(pending, stacker.m_PendingStackable!.m_StackableType);
        Assert.Equal(next, stacker.m_NextPendingStackable);
    }

    [Fact]
    public void TheSwapLeavesACatUnderTheFingerAlone()
    {
        using var rig = new RunRig();
        var stacker = RunRig.Stacker;
        var bubble = rig.BubbleOnScreen;
        rig.Frame((Meowtain.Engine.Input.PointerEventKind.Down, bubble));
        // A pull of 0.3 of the width is past the quarter that takes the cat out of the bubble, so
        // the cat is now under the finger.
        rig.Frame((Meowtain.Engine.Input.PointerEventKind.Move, bubble - new Vector2(0f, rig.Width * 0.3f)));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);
        var dragged = stacker.m_PendingStackable;
        var next = stacker.m_NextPendingStackable;
        stacker.SwapPendingStackable();
        // Same compares the instance, so a new cat of the same shape would fail here too.
        Assert.Same(dragged, stacker.m_PendingStackable);
        Assert.Equal(next, stacker.m_NextPendingStackable);
    }

    [Fact]
    public void TheSaveRecordsReadTheChallengeRefreshAndTheCurrentMissionFromTheGame()
    {
        using var rig = new RunRig(start: false);
        var player = Main.SaveDataPlayer;
        var config = RunRig.Manager.m_Configuration;
        config.m_nChallengeRefreshMinutes = 95;
        // The comparison below is exact, so the clock has to give the same instant here and inside
        // the refresh.
        var now = cSaveDataHooks.Now();
        player.RefreshChallengeRefreshTime();
        Assert.Equal(now.AddMinutes(95), player.GetChallengeRefreshTime());

        var mission = Main.MissionManager;
        Assert.Equal(-1, mission.m_iCurrentIndex);
        // An index of -1 asks for the current mission; while there is none, the answer is -1 and
        // not a count of 0.
        Assert.Equal(-1, player.GetMissionAttempts(-1));
        mission.m_iCurrentIndex = 4;
        player.AttemptMission(-1);
        player.AttemptMission(-1);
        // Both attempts were made through -1 and landed on mission 4, so asking by its number or
        // through -1 gives the same 2.
        Assert.Equal(2, player.GetMissionAttempts(4));
        Assert.Equal(2, player.GetMissionAttempts(-1));
        // Neither value may be mentioned in the log while it is read.
        Assert.DoesNotContain(rig.Game.Log.Messages, m => m.Contains("ChallengeRefreshMinutes", StringComparison.Ordinal) || m.Contains("CurrentMissionIndex", StringComparison.Ordinal));
    }
}
