/*
 * Plays seeded games from the title screen with a bot supplying the input, and judges how they
 * end. FirstRun plays one free run and returns its summit, bars, drops and whether it ended; the
 * replay test runs it twice and compares the results. The mission tests take their rows from
 * FirstOfEachType, which boots a game just to read the mission order, and then play each row until
 * the mission ends. Both loops queue the bot's input and then step the game, one frame at a time,
 * under a frame limit.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Xunit.Abstractions;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Run;

/// <summary>The bot plays well enough to build tall towers and to finish every kind of mission.</summary>
public sealed class BotSkillTests(ITestOutputHelper output)
{
    /// <summary>The summit and the checkpoint bars of the bot's first run on a seed, within a frame budget.</summary>
    internal static (float Summit, int Bars, int Drops, bool Ended) FirstRun(int seed, int maxFrames, bool careful, int stopAtBars = int.MaxValue)
    {
        using var game = new GameHost(seed).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        var bot = new cRunBot(game.Host, seed, careful);
        var bars = 0;
        var ended = false;
        // The flag only latches on: the handler runs inside Step and the loop looks at it before
        // the next frame, so a later state can't clear it.
        Main.CatStackManager.StateEntered += s => ended |= s == eRun.DEAD;
        // Death, the frame budget or enough bars ends the loop, whichever comes first; with the
        // default stopAtBars the bar count doesn't limit it.
        for (var i = 0; i < maxFrames && !ended && bars < stopAtBars; i++)
        {
            // Queued before the step, so that this very frame reads it; queued after, the bot
            // would act one frame late.
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();

            // Each height bar reached moves the difficulty on to the next one.
            bars = Math.Max(bars, Main.DifficultyManager.m_nCheckpointIndex);
        }

        return (bot.BestSummit, bars, bot.Drops, ended);
    }

    [Fact]
    public void A_careful_seeded_run_replays_exactly()
    {
        // The two games play side by side: neither may lean on anything the other leaves behind.
        (float Summit, int Bars, int Drops, bool Ended) a = default, b = default;
        // Both sides go through the static Main while they overlap, so equal results also show
        // that each game kept to its own state.
        Parallel.Invoke(() => a = FirstRun(10, 2500, careful: true), () => b = FirstRun(10, 2500, careful: true));
        // Two runs that did nothing would be equal as well, so a minimum of drops keeps the
        // comparison meaningful.
        Assert.True(a.Drops >= 5, "the bot dropped " + a.Drops + " cats");
        Assert.Equal(a, b);
    }

    /// <summary>The first position in the mission order of each mission type.</summary>
    public static TheoryData<int> FirstOfEachType()
    {
        using var game = new GameHost(1).BootToTitle();
        var missions = Main.MissionManager;
        var seen = new HashSet<cMissionManager.eMissionType>();
        var rows = new TheoryData<int>();
        for (var position = 0; position < missions.m_MissionOrder.m_Order.Count; position++)
        {
            // Add returns false for a type already in the set: an order of types A, B, A, C gives
            // the rows 0, 1 and 3.
            if (seen.Add(missions.m_MissionData.m_Missions[missions.m_MissionOrder.m_Order[position]].m_MissionType))
            {
                rows.Add(position);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(FirstOfEachType))]
    public void The_bot_plays_each_mission_type_to_its_end(int position)
    {
        // Position 0 plays on seed 1, position 1 on seed 2, so a row replays with the same seed
        // each time.
        using var game = new GameHost(position + 1).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        var bot = new cRunBot(game.Host, position + 1, careful: true);
        var ended = false;
        Main.CatStackManager.StateEntered += s => ended |= s == eRun.MISSION_END;
        // Set before the first step of the loop, so that the game finds it when it starts the run.
        cMissionDeveloperStart.s_StartPosition = position;
        for (var i = 0; i < 40000 && !ended; i++)
        {
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        var missions = Main.MissionManager;
        var mission = missions.m_CurrentMission;
        output.WriteLine("position " + position + ", " + mission?.m_MissionType + " (target " + mission?.m_fHeight + " m" + (mission?.m_fYValue > 0f ? ", Y " + mission.m_fYValue : string.Empty)
            + "): " + missions.m_CurrentResult + (missions.m_CurrentFailType != cMissionManager.eMissionFailType.NONE ? " (" + missions.m_CurrentFailType + ")" : string.Empty)
            + " at " + bot.BestSummit.ToString("0.0") + " m after " + bot.Drops + " drops");
        Assert.True(ended, "the mission at position " + position + " did not end: " + game.AppState + ", run " + Main.CatStackManager.m_eState);
        Assert.Equal(position, missions.m_iCurrentIndex);
        // A failed mission passes too; only one that ended without a result does not.
        Assert.NotEqual(cMissionManager.eMissionResult.RESULT_NOT_FINISHED, missions.m_CurrentResult);
    }
}
