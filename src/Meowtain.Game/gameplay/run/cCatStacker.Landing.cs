/*
 * Handles what follows when a cat comes to rest, and the count-up after the run.
 * LastStackableAsleep records the cat, moves the camera and the summit, and then either puts a
 * checkpoint bar on the stack or checks the mission and asks for the next cat. The summit is the
 * shared measure: checkpoints, challenges, mission checks and scoring all read it, so it must be
 * updated before them. After the run StartScoreTotaling sets up a line at height 0, and
 * StepScoringLine raises it past each cat until it is above the summit.
 */
using System.Numerics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;

namespace Meowtain.Game.gameplay.run;

/// <summary>Landing, summit, checkpoint bars, the fallback and the end-of-run scoring line.</summary>
public partial class cCatStacker
{
    /// <summary>Metres shown for a height (the one rounding rule of <see cref="cHeightReadout"/>).</summary>
    public static float Metres(float height, float multiplier) => cHeightReadout.Metres(height, multiplier);

    private float Metres(float height) => Metres(height, Config.m_fScoreMetresMultiplier);

    /// <summary>
    /// Does nothing unless the run is playing, so a cat that settles after a death changes no
    /// statistics or summit. The argument is used for the statistics; height and challenges come
    /// from the last entry of the active list.
    /// </summary>
    public void LastStackableAsleep(cStackable lastStackable)
    {
        ArgumentNullException.ThrowIfNull(lastStackable);
        if (!RunIsPlaying)
        {
            return;
        }

        // Two standing cats end the tutorial state in which falls are forgiven, and the save then
        // records the tutorial as complete.
        if (m_CurrentFTUEState == eFTUEStates.GAME_OVER_UNAVAILABLE && m_ActiveStackables.Count >= 2)
        {
            SetFTUEState(eFTUEStates.NONE);
            Main.SaveDataPlayer.m_bFTUEComplete = true;
        }

        // Checkpoint bars settle through this method too but are not cats, so they stay out of the
        // stacked count.
        if (!lastStackable.m_bIsCheckpoint)
        {
            Main.SaveDataStats.IncreaseStat(cSaveDataComponent_Stats.eStats.ITEMS_STACKED, 1, true);
            Main.Registry.AnalyticsManager?.AddSettledCat(lastStackable);
        }

        if (m_ActiveStackables.Count == 0)
        {
            return;
        }

        var last = m_ActiveStackables[^1];
        var lastType = last.m_StackableType;
        var spawnedCheckpoint = false;
        var top = last.GetHighestPoint();
        var avgX = CalculateAverageStackSummitXPosition();
        // The camera moves only if this top is among the highest kept. Its height target is never
        // below the summit, so a cat that settles lower down does not pull the view down.
        if (TryAddTopPosition(top))
        {
            Main.CameraManager.SetNewTarget(new Vector2(avgX, MathF.Max(top.Y, m_StackSummit.Y)));
        }

        // Equal height counts as reaching the summit, with a gain of 0.
        if (top.Y >= m_StackSummit.Y)
        {
            Main.HUDScreen.ReachedNewSummit(top.Y);
            // The gain between the shown heights, so that the gains of a run add up to the height shown.
            var gain = Metres(top.Y) - Metres(m_StackSummit.Y);
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.HEIGHT, gain);
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.HEIGHT_WITHIN_SECONDS, gain);
            // This challenge takes the whole height, while the two above add up gains.
            Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.HEIGHT_IN_ROW, Metres(top.Y));
            // Set after the gains, which need the old summit, and before the marker and checkpoint
            // tests, which need the new one.
            m_StackSummit = top;
            // The flag keeps the celebration from repeating with each higher cat, and the minimum
            // height keeps a very low best from setting it off.
            if (!MissionActive && !m_bPassedHighscoreMarker && m_StackSummit.Y >= m_HighscorePosition.Y && Metres(m_StackSummit.Y) >= Config.m_nMinHighscoreForMarker)
            {
                m_bPassedHighscoreMarker = true;
                m_HighscoreMarkerFX?.SetActive(true);
                Main.AudioManager.TryPlaySound(cAudioManager.eSound.NEW_HIGHSCORE);
                iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.Success);
                Main.HUDScreen.SetHasPassedHighScore();
            }

            // Only an active mission can forbid checkpoints; no mission manager, or an idle one,
            // allows them.
            var checkpointsAllowed = !(Main.MissionManager is { m_bActive: true } m && !m.m_bAllowCheckpoints);
            if (checkpointsAllowed && m_StackSummit.Y >= m_CheckpointPosition.Y)
            {
                // The bar takes the place of the next cat; the landed cat still locks with its sound,
                // haptic and challenges below.
                spawnedCheckpoint = true;
                Main.Registry.AnalyticsManager?.LogCheckpoint();
                SpawnCheckpoint(top);
            }
        }

        // When a bar was placed, SpawnCheckpoint has made its own mission check and the bar stands
        // in for the next cat, so both steps are skipped.
        if (!spawnedCheckpoint)
        {
            CheckMissionFinish(m_ActiveStackables.Count, Metres(m_StackSummit.Y));
            GetNewPendingStackable();
        }

        // A settled bar stops here: it counts towards no shape challenge and has no lock sound.
        if (lastType == eStackableType.CHECKPOINT)
        {
            return;
        }

        ReportShapeChallenges(last);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.SHAPE_LOCK);
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.ImpactLight);
    }

    /// <summary>The challenges a locked cat counts towards, by its shape's difficulty.</summary>
    private void ReportShapeChallenges(cStackable cat)
    {
        if (Main.ChallengeManager is not { } challenges)
        {
            return;
        }

        var metres = Metres(m_StackSummit.Y);
        // Difficulties 0 and 1 share the cat challenges and 2 has its own; any other value reports
        // nothing.
        switch (Config.GetStackableDifficulty(cat.m_StackableType))
        {
            case 0:
            case 1:
                challenges.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_CATS, metres);
                // The shape travels as its enum number, so the challenge can tell one shape from
                // another; the colour below is passed the same way, with NONE for a cat without a
                // theme.
                challenges.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_DIFFERENT_CATS, (float)cat.m_StackableType);
                challenges.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_COLOUR_CATS_TOTAL, (float)(cat.m_ShapeTheme?.m_ChallengeColour ?? eStackableColor.NONE));
                break;
            case 2:
                challenges.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.STACK_MISC_TOTAL, metres);
                break;
            default:
                break;
        }
    }

    private void CheckMissionFinish(int count, float metres)
    {
        if (Main.MissionManager is not { } mission)
        {
            return;
        }

        if (mission.CheckMissionFinish(count, metres) != cMissionManager.eMissionResult.RESULT_NOT_FINISHED)
        {
            // A finished mission ends the run however many cats stand; only falls are forgiven.
            RunManager.EnterDeadFromMissionFinish();
            if (mission.m_CurrentResult == cMissionManager.eMissionResult.RESULT_SUCCESS)
            {
                m_MissionTargetMarkerFX?.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Fetches the bar as a pending piece, then places, releases and lists it in one go, so the
    /// player never steers it. The next line, the effects and the mission check follow even if no
    /// bar was obtained.
    /// </summary>
    private void SpawnCheckpoint(Vector2 top)
    {
        GetNewPendingStackable(eStackableType.CHECKPOINT, eStackableType.NONE, null);
        var barHeight = 0f;
        if (m_PendingStackable is { } bar)
        {
            bar.Transform.SetParent(m_ActiveStackableHolder);
            bar.Transform.LocalScale = Vector2.One;
            // Raised by half the bar's height so that it rests on the summit instead of straddling
            // it.
            bar.Transform.LocalPosition = new Vector2(m_StackSummit.X, m_StackSummit.Y + (cStackable.CheckpointBarHeight * 0.5f));
            bar.Transform.LocalRotation = 0f;
            bar.ReleaseStackable(0f);
            barHeight = bar.GetProjectionHeight();
            m_ActiveStackables.Add(bar);
            m_PendingStackable = null;
        }

        m_bNullPendingCountdownEnabled = true;
        m_fNullPendingCountdownTimer = m_fNullPendingCountdownTime;
        var info = Main.DifficultyManager.CheckpointReached();
        m_CurrentCheckpointInfo = info;
        // An X of -1 or less means no further checkpoint. Otherwise X is added to the old line,
        // not to the landed height: a line at 10 with X 15 moves to 25 even if the cat reached 12.
        SetCheckpointLine(info.X <= -1f ? float.PositiveInfinity : m_CheckpointPosition.Y + info.X);
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.CHECKPOINT_SPAWN);
        Main.ChallengeManager.UpdateChallengeProgress(cChallengeManager.eChallengeTypes.CHECKPOINTS_REACHED, 1f);
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.ImpactMedium);
        if (m_ActiveStackables.Count > 0)
        {
            m_ActiveStackables[^1].HandleContact();
        }

        if (RunIsPlaying)
        {
            // The bar just added is taken off the count, as it is no cat, but its height above the
            // summit does count towards a height target.
            CheckMissionFinish(m_ActiveStackables.Count - 1, Metres(MathF.Max(top.Y, barHeight + m_StackSummit.Y)));
        }
    }

    /// <summary>
    /// Places the checkpoint line. A run without a checkpoint entry has its line infinitely high, so no
    /// bar spawns and the marker stays hidden.
    /// </summary>
    private void SetCheckpointLine(float y)
    {
        // Stored before the marker is looked at, so the checkpoint rule works without one.
        m_CheckpointPosition.Y = y;
        if (m_CheckpointMarker is { } marker)
        {
            if (float.IsFinite(y))
            {
                m_CheckpointPosition.X = marker.LocalPosition.X;
                marker.LocalPosition = new Vector2(m_CheckpointPosition.X, y);
                marker.GameObject.SetActive(true);
            }
            else
            {
                marker.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>
    /// Keeps the highest positions in rising order, the highest in the last slot. Each slot lower
    /// than the carried value swaps with it, and the lowest falls out. Adding 2.5 to heights 1, 2,
    /// 3 leaves 2, 2.5, 3 and returns true; adding 1 changes nothing and returns false.
    /// </summary>
    public bool TryAddTopPosition(Vector2 position)
    {
        var p = position;
        var entered = false;
        for (var i = m_TopStackablePositions.Length - 1; i >= 0; i--)
        {
            if (m_TopStackablePositions[i].Y < p.Y)
            {
                (m_TopStackablePositions[i], p) = (p, m_TopStackablePositions[i]);
                entered = true;
            }
        }

        return entered;
    }

    /// <summary>
    /// Gives every kept position equal weight, so the camera follows the middle of the upper stack
    /// and not just the newest cat. An empty table gives 0.
    /// </summary>
    public float CalculateAverageStackSummitXPosition()
    {
        if (m_TopStackablePositions.Length == 0)
        {
            return 0f;
        }

        var sum = 0f;
        foreach (var p in m_TopStackablePositions)
        {
            sum += p.X;
        }

        return sum / m_TopStackablePositions.Length;
    }

    // ---- Scoring line ----

    public void StartScoreTotaling()
    {
        var config = Config;
        // Taller stacks are counted faster, within the configured limits, so that the time for the
        // sweep does not grow in step with the height.
        m_fScoringSpeed = Math.Clamp(m_StackSummit.Y * config.m_fDesiredResultsScaler, config.m_fResultsLineMinSpeed, config.m_fResultsLineMaxSpeed);
        m_bTotalingScores = true;
        m_fScoringLine = 0f;
        m_fScoringTickTimer = 0f;
        m_fScoringTickPitch = 0f;
        // Pitch gain per tick, smaller for tall stacks whose sweep has more ticks. Up to a summit
        // of 15 the cap of 1/60 applies; at 50 it is 0.5 / 100 = 0.005. The first branch avoids
        // dividing by 0.
        m_fStepSizeScoringTick = m_StackSummit.Y <= 0f ? 1f / 60f : MathF.Min(1f / 60f, 0.5f / (m_StackSummit.Y * 2f));
        if (!MissionActive && !cHeightReadout.Beats(Main.SaveDataPlayer.m_HighScore, RunManager.GetScore()))
        {
            TriggerResultsParticles();
        }
    }

    private void StepScoringLine(float dt)
    {
        m_fScoringTickTimer += dt;
        // The timer restarts at 0 instead of keeping the remainder, so a long frame plays one tick
        // at most. The pitch climbs from 1 to no more than 1.5.
        if (m_fScoringTickTimer >= 0.1f)
        {
            m_fScoringTickPitch = MathF.Min(0.5f, m_fScoringTickPitch + m_fStepSizeScoringTick);
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.SCORE_TICK, fPitch: 1f + m_fScoringTickPitch);
            m_fScoringTickTimer = 0f;
        }

        var line = m_fScoringLine + (dt * m_fScoringSpeed);
        foreach (var s in m_ActiveStackables)
        {
            var h = s.GetScoringHeight();
            // Takes heights above the old line and up to the new one, so no cat is scored twice:
            // going from 2.0 to 2.3, a cat at 2.3 scores now and not in the next step.
            if (line >= h && h > m_fScoringLine)
            {
                s.OnScoringStackable();
            }
        }

        // Moved only after the loop, which compares each cat with the old position.
        m_fScoringLine = line;
        if (m_fScoringLine > m_StackSummit.Y)
        {
            Main.AudioManager.TryPlaySound(cAudioManager.eSound.SCORE_FINAL);
            m_bTotalingScores = false;
        }
    }

    /// <summary>
    /// The flag alone is not enough, as it is also false before the count begins; the line must
    /// have passed the summit too.
    /// </summary>
    public bool GetHasFinishedTotaling() => !m_bTotalingScores && m_StackSummit.Y < m_fScoringLine;

    public float GetScoringLineProgress() => m_fScoringLine;

    public void TriggerResultsParticles()
    {
        // One tenth of the summit, held between 1 and 8: 45 gives 4.5, and anything from 80 up
        // gives 8.
        m_fResultsParticlesScale = Math.Clamp(m_StackSummit.Y / 10f, 1f, 8f);
        m_bResultsParticlesPlaying = true;
        // Created on first use and kept, so later celebrations move and replay the same effect.
        var particles = m_ResultsParticles ??= cEffectTemplates.ResultsCelebration(GameObject);
        particles.Transform.Position = new Vector2(GetHorizontalCentreOfStack(), m_StackSummit.Y + 0.3f);
        particles.Transform.LocalScale = new Vector2(m_fResultsParticlesScale);
        particles.Play();
    }

    public void StopResultsParticles()
    {
        m_bResultsParticlesPlaying = false;
        m_ResultsParticles?.Stop();
    }
}
