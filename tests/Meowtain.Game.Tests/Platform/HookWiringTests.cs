/*
 * Checks the hooks that link the player's save data to analytics and to the ad framework. Some
 * tests boot the whole game, where the hooks are wired, and watch level-ups and offer wall gems
 * pass through. Others start only the save system on a temporary folder, with a reward already
 * waiting, and restart it to see what reached the disk. The last test runs with no wiring at all
 * and expects default results and one log message per hook.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.Tests.Save;

namespace Meowtain.Game.Tests.Platform;

public class LevelUpAnalyticsTests
{
    [Fact]
    public void Every_level_gained_reaches_analytics_with_its_new_level()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost().BootToTitle();
        var player = Main.SaveDataPlayer;
        var level = player.GetPlayerLevel();
        var xp = 0;
        // Adds up the XP of three levels in a row; from level 1 that is the cost of levels 1, 2
        // and 3, which leads to level 4.
        for (var l = level; l < level + 3; l++)
        {
            xp += cSaveDataHooks.LevelXP(l);
        }

        // XP already held is subtracted so that the player lands on the third new level and not
        // beyond it. One single call must still report all three levels.
        player.AddXP(xp - player.GetXP());
        Assert.Equal(level + 3, player.GetPlayerLevel());
        Assert.Equal(
            [.. Enumerable.Range(level + 1, 3).Select(n => "level_up:i_level=" + n)],
            Main.AnalyticsManager.m_LoggedEvents.Where(e => e.StartsWith("level_up", StringComparison.Ordinal)));
    }

    [Fact]
    public void Offer_wall_gems_arriving_after_the_load_go_to_the_player_and_are_saved_at_once()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost().BootToTitle();
        var before = Main.SaveDataManager!.GetSaveDataVersion();
        Main.AdFrameworkManager.SetupReward(cSaveDataComponent_Player.OfferWallGemsCurrency, 7, 0);

        Assert.Equal(7, Main.SaveDataPlayer.GetOfferWallGemCount());
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "brsvg01_player.brg")));
        Main.AdFrameworkManager.GetLastReward(cSaveDataComponent_Player.OfferWallGemsCurrency, out var left, out _);
        // Reading zero here shows that the reward was taken out of the ad framework, so it cannot
        // be credited a second time.
        Assert.Equal(0, left);
        Assert.Equal(before, Main.SaveDataManager.GetSaveDataVersion()); // the player file alone, not a full save
    }
}

public sealed class OfferWallCollectionTests : IDisposable
{
    private readonly SaveFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    [Theory]
    [InlineData("with a player file", true, 0, 5)]
    [InlineData("on a first start", false, 0, 5)]
    [InlineData("a reward that came with an error credits nothing", true, 3, 0)]
    public void Offer_wall_gems_waiting_when_the_save_data_loads_are_collected_and_saved(string rule, bool hasFile, int error, int expected)
    {
        if (hasFile)
        {
            // The session is disposed at the end of this block, so the player file is complete
            // before the next session opens the same folder.
            using var first = m_Folder.Start();
            first.Manager.SaveGame();
        }

        using (var s = m_Folder.Start(configure: manager =>
        {
            // The reward arrives before the save data has loaded.
            var ads = manager.GameObject.AddComponent<AdFrameworkManager>();
            // A non-zero third argument marks the reward as failed. Such a reward credits nothing,
            // yet it is still used up, as the zero checked below shows.
            ads.SetupReward(cSaveDataComponent_Player.OfferWallGemsCurrency, 5, error);
        }))
        {
            s.Host.RunFrame();
            Assert.True(expected == Main.SaveDataPlayer.GetOfferWallGemCount(), rule);
            Main.AdFrameworkManager.GetLastReward(cSaveDataComponent_Player.OfferWallGemsCurrency, out var left, out _);
            Assert.Equal(0, left);
        }

        // This session gets no waiting reward, so the count can only come from the saved file. It
        // also shows that the gems were not added twice.
        using var again = m_Folder.Start();
        Assert.True(expected == Main.SaveDataPlayer.GetOfferWallGemCount(), rule + " (after a restart)");
    }

    [Fact]
    public void A_hook_nothing_wired_logs_once()
    {
        // A bare engine host wires none of the save data hooks, which is the state this test
        // needs.
        using var host = new Meowtain.Engine.EngineHost(new Meowtain.Engine.Backends.HeadlessBackend());
        using var log = Log.BeginScope();
        var record = new cSaveDataComponent_Player.cSaveDataPlayer();
        // Five times the first level's XP is enough to gain at least one level and so call the
        // unwired hook.
        record.AddXP(cSaveDataHooks.LevelXP(record.GetPlayerLevel()) * 5);
        Assert.True(record.GetPlayerLevel() > 1);
        Assert.Equal(0, cSaveDataHooks.TakeLastReward(cSaveDataComponent_Player.OfferWallGemsCurrency));
        // The repeated call returns zero again but must not add a second log entry.
        Assert.Equal(0, cSaveDataHooks.TakeLastReward(cSaveDataComponent_Player.OfferWallGemsCurrency));
        Assert.Single(log.Messages, m => m.Contains("ReportLevelUp is not wired", StringComparison.Ordinal));
        Assert.Single(log.Messages, m => m.Contains("TakeLastReward is not wired", StringComparison.Ordinal));
    }
}
