/*
 * Takes a run through its beginning, continuation and clearing, and serves the camera, the
 * tutorial and the cat sounds in between. Play resets the counters, asks GetNewPendingStackable
 * for the first cat and places the height lines; ContinueCatStacker takes back the last dropped
 * cat and deals a new one; ResetCatStacker hands the cats back to the pool and empties the touch
 * state. The holders and sprites must already exist when these are called, because they are
 * dereferenced without a check. The camera hooks shift the holder, markers and background layers.
 * At the end, SetParallaxFinalPositions must record the layers before SetEndGameParallax blends
 * them back.
 */
using System.Numerics;
using Meowtain.Engine.Physics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;

namespace Meowtain.Game.gameplay.run;

/// <summary>Run set-up, continue and reset, the tutorial steps, markers, background layers and cat sounds.</summary>
public partial class cCatStacker
{
    /// <summary>
    /// Starts from whatever ResetCatStacker left behind. It does not clear m_ActiveStackables
    /// itself, so cats still in the list stay part of the stack.
    /// </summary>
    public void Play()
    {
        var mission = Main.MissionManager;
        var missionActive = mission?.m_bActive ?? false;
        m_bAutoDropOn = missionActive && mission!.m_MissionType == cMissionManager.eMissionType.AUTO_DROP;
        m_fAutoDropTimer = 0f;
        m_fFtueInputDelayTimer = 0f;
        if (!Main.SaveDataPlayer.m_bFTUEComplete)
        {
            SetFTUEState(eFTUEStates.TAP_TO_ROTATE);
        }

        if (Main.CameraManager is { } camera)
        {
            camera.m_bCameraOffset = false;
        }

        m_nTurnCount = 0;
        m_StackSummit = Vector2.Zero;
        Array.Fill(m_TopStackablePositions, Vector2.Zero);
        // All challenge lines are hidden first, so a line shown in the last run cannot linger when
        // this run has fewer challenges or a mission is active.
        foreach (var marker in m_ChallengeMarkers)
        {
            marker.GameObject.SetActive(false);
        }

        if (!missionActive && Main.ChallengeManager is { } challenges)
        {
            // The smallest of the three lengths bounds the loop, so an index is valid for the
            // challenge list, the markers and the completion flags alike. With 5 challenges, 4
            // markers and 3 flags, only 0 to 2 are visited.
            var n = Math.Min(Math.Min(challenges.m_nCurrentChallengeCount, m_ChallengeMarkers.Length), m_bChallengeCompletionState.Length);
            for (var i = 0; i < n; i++)
            {
                // Remembers what was already complete before the run, so that StepChallengeMarkers
                // reacts only to a challenge completed during it.
                m_bChallengeCompletionState[i] = challenges.GetCurrentChallengeComplete(i);
                var h = challenges.GetChallengeHeightLine(i);
                if (h > 0f)
                {
                    m_ChallengeMarkers[i].GameObject.SetActive(true);
                    m_ChallengeMarkers[i].Position = new Vector2(0f, h);
                }
            }
        }

        GetNewPendingStackable();
        m_PedestalController?.JumpToGamePosition();
        m_PendingStackableHolderSprite!.GameObject.SetActive(true);
        m_PendingStackableDragHeight!.GameObject.SetActive(true);
        m_PendingStackableDragLineColor = m_PendingStackableDragLineColor.WithAlpha(0f);
        m_fPendingStackableDragLineTargetAlpha = 0f;
        if (m_PendingStackableDragLine is { } line)
        {
            line.Color = m_PendingStackableDragLineColor;
        }

        // A negative timer means the pulse is idle; StepPulse skips it until something sets it to
        // 0.
        m_fPendingStackableHolderSprite_EnterAnimationTimer = -1f;
        m_fPendingStackableHolderSprite_RotateAnimationTimer = -1f;
        m_fPendingStackableHolderSprite_ReleasedAnimationTimer = -1f;

        var checkpointsAllowed = !(missionActive && !mission!.m_bAllowCheckpoints);
        if (checkpointsAllowed)
        {
            var info = Main.DifficultyManager.GetCurrentCheckpoint();
            m_CurrentCheckpointInfo = info;
            // A checkpoint height of -1 or lower becomes positive infinity, a height that no
            // finite summit can reach.
            SetCheckpointLine(info.X > -1f ? info.X : float.PositiveInfinity);
        }
        else
        {
            SetCheckpointLine(float.PositiveInfinity);
        }

        if (missionActive)
        {
            var target = mission!.GetTargetHeight();
            // Score heights are divided by the multiplier to get world heights: with a multiplier
            // of 2, a target of 10 lies at Y 5. The best-score line below uses the same
            // conversion.
            var lineY = target / Config.m_fScoreMetresMultiplier;
            // A checkpoint at or above the mission's line is dropped, since the mission's own line
            // comes first. An infinite checkpoint also passes this test and simply stays infinite.
            if (m_CheckpointPosition.Y >= lineY)
            {
                SetCheckpointLine(float.PositiveInfinity);
            }

            // At most one of the two mission markers shows: the limit marker for this mission
            // type, otherwise the target marker, and that one only for a target above zero.
            var limit = mission.m_MissionType == cMissionManager.eMissionType.USE_X_SHAPES_BEFORE_Y_HEIGHT;
            PlaceMarker(m_MissionLimitMarker, limit, lineY);
            PlaceMarker(m_MissionTargetMarker, !limit && target > 0f, lineY);
            m_HighscoreMarker?.GameObject.SetActive(false);
        }
        else
        {
            m_MissionLimitMarker?.GameObject.SetActive(false);
            m_MissionTargetMarker?.GameObject.SetActive(false);
            // The best-score line is always at the best; below the marker's minimum it is only not drawn,
            // and passing it is celebrated once the summit also reaches that minimum (see the landing).
            var best = Main.SaveDataPlayer.m_HighScore;
            m_HighscorePosition.Y = best / Config.m_fScoreMetresMultiplier;
            PlaceMarker(m_HighscoreMarker, best >= Config.m_nMinHighscoreForMarker, m_HighscorePosition.Y);
        }

        m_HighscoreMarkerFX?.SetActive(false);
        m_MissionTargetMarkerFX?.SetActive(false);
        m_fNextMeowSFXTimer = 3f;
        m_bPassedHighscoreMarker = false;
        m_bRotatedPending = false;
        // Turns only the bubble sprite back on. The guide line stays transparent until a full pull
        // raises its target alpha.
        SetTransitionOff(false);
    }

    private static void PlaceMarker(Engine.Scenes.Transform? marker, bool show, float y)
    {
        if (marker is null)
        {
            return;
        }

        marker.GameObject.SetActive(show);
        if (show)
        {
            // Only the height changes; X is kept because CameraPositionUpdated may have shifted
            // the marker sideways. A hidden marker keeps its old position.
            marker.LocalPosition = new Vector2(marker.LocalPosition.X, y);
        }
    }

    public void ContinueCatStacker()
    {
        ShowPendingHolder(true);
        if (m_ActiveStackables.Count > 0)
        {
            // The last cat in the list is the one dropped most recently, so a continued run loses
            // just that one. The count check is needed because RemoveLastStackable indexes the
            // list's end.
            RemoveLastStackable();
        }

        GetNewPendingStackable();
        m_fNextMeowSFXTimer = 3f;
        // The replacement cat starts in its bubble and has to be pulled out again, so the tutorial
        // steps back from releasing to dragging.
        if (m_CurrentFTUEState == eFTUEStates.RELEASE_TO_DROP)
        {
            SetFTUEState(eFTUEStates.DRAG_AND_HOLD);
        }
    }

    public void ResetCatStacker()
    {
        ShowPendingHolder(true);
        foreach (var s in m_ActiveStackables)
        {
            Main.Pooling.Push(s);
        }

        // The list is emptied only after the loop has pushed its cats; otherwise it would go on
        // holding cats that the pool may hand out again.
        m_ActiveStackables.Clear();
        m_LastStackableTypesDropped[0] = eStackableType.NONE;
        m_LastStackableTypesDropped[1] = eStackableType.NONE;
        if (m_PendingStackable is not null)
        {
            SetBubbleScale(Vector2.One);
            Main.Pooling.Push(m_PendingStackable);
            m_PendingStackable = null;
        }

        // The beam can still be a child of the pending cat, so it is taken back to the stacker as
        // well as hidden.
        HideBeam();
        m_TouchState = eTouchState.NONE;
        m_bTouchDown = false;
        m_bTotalingScores = false;
        m_bNullPendingCountdownEnabled = false;
        m_PendingHolder!.LocalPosition = m_PendingHolderResetPosition;
        m_PendingStackableHolder!.LocalPosition = m_PendingStackableHolderResetPosition;
        m_PendingStackableHolderSprite!.GameObject.SetActive(false);
        m_PendingStackableDragHeight!.GameObject.SetActive(false);
        m_CheckpointMarker?.GameObject.SetActive(false);
        // With no announced cat left, the next GetNewPendingStackable draws both the pending cat
        // and its follower afresh.
        m_NextPendingStackable = eStackableType.NONE;
        foreach (var layer in m_ParallaxLayer)
        {
            layer.m_Transform!.LocalPosition = layer.m_StartPosition;
        }
    }

    /// <summary>
    /// The list must not be empty: taking its last element would throw.
    /// </summary>
    public void RemoveLastStackable()
    {
        var last = m_ActiveStackables[^1];
        m_ActiveStackables.RemoveAt(m_ActiveStackables.Count - 1);
        Main.Pooling.Push(last);
    }

    public void DisableBubbleAndLines() => SetTransitionOff(true);

    /// <summary>The bubble and guide line fade away at the end of a run and come back at the next.</summary>
    private void SetTransitionOff(bool off)
    {
        if (m_PendingStackableHolderSprite is { } sprite)
        {
            sprite.GameObject.SetActive(!off);
        }

        if (off)
        {
            // Alpha and target both drop to zero, so the line vanishes at once and StepGuideLine
            // finds nothing left to fade.
            m_fPendingStackableDragLineTargetAlpha = 0f;
            m_PendingStackableDragLineColor = m_PendingStackableDragLineColor.WithAlpha(0f);
            if (m_PendingStackableDragLine is { } line)
            {
                line.Color = m_PendingStackableDragLineColor;
            }
        }
    }

    public void ShowPendingHolder(bool active) => m_PendingHolder?.GameObject.SetActive(active);

    public void SetFTUEState(eFTUEStates step)
    {
        m_CurrentFTUEState = step;
        Main.FTUEScreen.SetFTUEState(step);
        // Every step change restarts the input delay, during which the new step's own gesture is
        // ignored: turning in TAP_TO_ROTATE, pulling in DRAG_AND_HOLD.
        m_fFtueInputDelayTimer = Config.m_fFtueInputDelay;
        // Only the first step and NONE switch the overlay; the steps between leave it as it is.
        if (step == eFTUEStates.NONE)
        {
            m_FTUE_Overlay?.SetActive(false);
        }
        else if (step == eFTUEStates.TAP_TO_ROTATE)
        {
            m_FTUE_Overlay?.SetActive(true);
        }
    }

    /// <summary>
    /// Death is refused with exactly one cat in the list and during the tutorial's last step. An
    /// empty list does not refuse it.
    /// </summary>
    public bool AllowDeath() => m_ActiveStackables.Count != 1 && m_CurrentFTUEState != eFTUEStates.GAME_OVER_UNAVAILABLE;

    public void PlayDeathSFX()
    {
        Main.AudioManager.TryPlaySound(DeathSFX[Rng.Next(DeathSFX.Length)]);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.FAIL);
        // The value -1 turns the timed meows off until a run start, a continue or PlayMeowSFX sets
        // the timer again.
        m_fNextMeowSFXTimer = -1f;
    }

    public void PlayMeowSFX()
    {
        Main.AudioManager.TryPlaySound(MeowSFX[Rng.Next(MeowSFX.Length)]);
        // The upper bound is exclusive, so the next meow follows after 5, 6, 7, 8 or 9 seconds.
        m_fNextMeowSFXTimer = Rng.Next(5, 10);
    }

    public void PlayImpactSFX() => Main.AudioManager.TryPlaySound(ImpactSFX[Rng.Next(ImpactSFX.Length)]);

    // ---- Camera hooks ----

    public void CameraPositionUpdated(Vector2 movement)
    {
        if (m_PendingHolder is { } holder)
        {
            holder.LocalPosition += movement;
        }

        // The holder follows the camera fully, but these markers take only the X part, because
        // their Y stands for a height in the world.
        var sideways = new Vector2(movement.X, 0f);
        foreach (var marker in new[] { m_CheckpointMarker, m_HighscoreMarker, m_MissionTargetMarker })
        {
            if (marker is not null)
            {
                marker.LocalPosition += sideways;
            }
        }

        foreach (var marker in m_ChallengeMarkers)
        {
            marker.LocalPosition += sideways;
        }
    }

    public void CameraPositionUpdatedBackground(Vector2 movement)
    {
        foreach (var layer in m_ParallaxLayer)
        {
            // A layer with a multiplier of 0.5 moves 1 unit when the camera moves 2, which makes
            // it look farther away.
            layer.m_Transform!.LocalPosition += movement * layer.m_SpeedMultiplier;
        }
    }

    public void SetParallaxFinalPositions()
    {
        foreach (var layer in m_ParallaxLayer)
        {
            layer.m_FinalPosition = layer.m_Transform!.LocalPosition;
        }
    }

    public void SetEndGameParallax(float fInv)
    {
        var t = Math.Clamp(fInv, 0f, 1f);
        foreach (var layer in m_ParallaxLayer)
        {
            // At 0 a layer stands where the run ended, at 1 at its starting place; the clamp keeps
            // it from running past either.
            layer.m_Transform!.LocalPosition = Vector2.Lerp(layer.m_FinalPosition, layer.m_StartPosition, t);
        }
    }

    public float GetHorizontalCentreOfStack()
    {
        var lo = 0f;
        var hi = 0f;
        foreach (var s in m_ActiveStackables)
        {
            var x = s.Transform.Position.X;
            lo = MathF.Min(lo, x);
            hi = MathF.Max(hi, x);
        }

        // Because lo is never above 0, this is the midpoint of lo and hi: cats at -1 and 3 give -1
        // + (3 + 1) * 0.5 = 1. Zero always counts as part of the span, so cats at 2 and 4 give 2,
        // not 3, and an empty stack gives 0.
        return lo + ((hi + MathF.Abs(lo)) * 0.5f);
    }

    public void UnfreezeActiveStackables()
    {
        foreach (var s in m_ActiveStackables)
        {
            // Released with no wind, unlike a normal drop, which passes m_fWind.
            s.ReleaseStackable(0f);
        }

        if (m_ActiveStackables.Count > 0)
        {
            // A small upward push on the first cat in the list, given after the release so that it
            // acts on a body that has been let go.
            m_ActiveStackables[0].m_Rigidbody?.AddForce(new Vector2(0f, 10f), ForceMode2D.Force);
        }

        if (m_PedestalController is { } pedestal)
        {
            pedestal.Enabled = true;
            pedestal.m_bHidden = true;
        }
    }
}
