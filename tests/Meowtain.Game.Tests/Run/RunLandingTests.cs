using System.Numerics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using static Meowtain.Game.gameplay.cCatStackManager;

namespace Meowtain.Game.Tests.Run;

/// <summary>What a landing, a tap and the swap control do to the run, and what the run hands the save records.</summary>
[Collection(GameCollection.Name)]
public sealed class RunLandingTests
{
    [Fact]
    public void TheSaveRecordsReadTheChallengeRefreshAndTheCurrentMissionFromTheGame()
    {
        using var rig = new RunRig(start: false);
        var player = Main.SaveDataPlayer;
        var config = RunRig.Manager.m_Configuration;
        config.m_nChallengeRefreshMinutes = 95;
        var now = cSaveDataHooks.Now();
        player.RefreshChallengeRefreshTime();
        Assert.Equal(now.AddMinutes(95), player.GetChallengeRefreshTime());

        var mission = Main.MissionManager!;
        Assert.Equal(-1, mission.m_iCurrentIndex);
        Assert.Equal(-1, player.GetMissionAttempts(-1));
        mission.m_iCurrentIndex = 4;
        player.AttemptMission(-1);
        player.AttemptMission(-1);
        Assert.Equal(2, player.GetMissionAttempts(4));
        Assert.Equal(2, player.GetMissionAttempts(-1));
        Assert.DoesNotContain(rig.Game.Log.Messages, m => m.Contains("ChallengeRefreshMinutes", StringComparison.Ordinal) || m.Contains("CurrentMissionIndex", StringComparison.Ordinal));
    }

    [Fact]
    public void AHookNoPartWiredSaysSoOnce()
    {
        cSaveDataHooks.Reset();
        using var rig = new RunRig(start: false);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(0, cSaveDataHooks.TakeLastReward("gems"));
            rig.Game.Step();
        }

        Assert.Single(rig.Game.Log.Messages, m => m.Contains("TakeLastReward is not wired", StringComparison.Ordinal));
    }
}
