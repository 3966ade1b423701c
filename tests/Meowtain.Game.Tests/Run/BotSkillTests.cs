using Meowtain.Game.core;
using Meowtain.Game.gameplay;
using Meowtain.Game.Tests.Core;
using Xunit.Abstractions;
using eRun = Meowtain.Game.gameplay.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Run;

/// <summary>The bot plays well enough to build tall towers and to finish every kind of mission.</summary>
public sealed class BotSkillTests(ITestOutputHelper output)
{
    /// <summary>The summit and the checkpoint bars of the bot's first run on a seed, within a frame budget.</summary>
    private static (float Summit, int Bars, int Drops, bool Ended) FirstRun(int seed, int maxFrames)
    {
        using var game = new GameHost(seed).BootToTitle();
        Main.AdFrameworkManager.m_bStandInInterstitialAvailable = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        var bot = new cRunBot(game.Host, seed, careful: true);
        var bars = 0;
        var ended = false;
        Main.CatStackManager.StateEntered += s => ended |= s == eRun.DEAD;
        for (var i = 0; i < maxFrames && !ended; i++)
        {
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();

            // Each height bar reached moves the difficulty on to the next one.
            bars = Math.Max(bars, Main.DifficultyManager.m_nCheckpointIndex);
            if (Environment.GetEnvironmentVariable("BOTTRACE") == "1" && i % 5 == 0 && Main.CatStacker.m_ActiveStackables.Count > 0)
            {
                var c = Main.CatStacker.m_ActiveStackables[^1];
                Console.WriteLine("f" + i + " n" + Main.CatStacker.m_ActiveStackables.Count + " last " + c.m_StackableType + " pos " + c.Transform.Position + " v " + c.m_Rigidbody?.Velocity + " rot " + c.Transform.Rotation + " locked " + c.m_bSuccessfullyLocked + " summit " + Main.CatStacker.m_StackSummit + " cam " + Main.CameraManager.m_MainCamera!.Transform.Position + " death " + Main.CameraManager.DeathHeight());
            }
        }

        return (bot.BestSummit, bars, bot.Drops, ended);
    }

    [Fact]
    public void On_most_seeds_the_bot_passes_two_checkpoint_bars()
    {
        int[] seeds = Environment.GetEnvironmentVariable("BOTSEEDS") is { } only ? [.. only.Split(',').Select(int.Parse)] : [1, 2, 3, 4, 5];
        var passed = 0;
        foreach (var seed in seeds)
        {
            var run = FirstRun(seed, 30000);
            output.WriteLine("seed " + seed + ": summit " + run.Summit.ToString("0.0") + " m, bars " + run.Bars + ", drops " + run.Drops + (run.Ended ? ", ended" : ", still playing") );
            if (run.Bars >= 2)
            {
                passed++;
            }
        }

        Assert.True(passed * 2 > seeds.Length, passed + " of " + seeds.Length + " seeds passed two bars");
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
        using var game = new GameHost(position + 1).BootToTitle();
        Main.AdFrameworkManager.m_bStandInInterstitialAvailable = false;
        var bot = new cRunBot(game.Host, position + 1, careful: true);
        var ended = false;
        Main.CatStackManager.StateEntered += s => ended |= s == eRun.MISSION_END;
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
        Assert.NotEqual(cMissionManager.eMissionResult.RESULT_NOT_FINISHED, missions.m_CurrentResult);
    }
}
