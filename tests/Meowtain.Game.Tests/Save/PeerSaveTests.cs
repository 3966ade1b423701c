using Meowtain.Engine.Serialization;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.Tests.Core;
using PlayerSave = Meowtain.Game.core.save.cSaveDataComponent_Player;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// Player saves written by an independent writer of the format (its own library name) with one
/// impossible value, loaded by the whole game: the value is repaired alone and the player keeps
/// their level, best and cats.
/// </summary>
public sealed class PeerSaveTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "meowtain-peer-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The save types under another writer's library name, as a peer that has the game's classes in its own assembly writes them.</summary>
    private static readonly NrbfTypeMap PeerMap = new NrbfTypeMap("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")
        .Add(PlayerSave.cSaveDataPlayer.Stored)
        .Add(PlayerSave.cThemeSaveData.Stored)
        .Add(PlayerSave.cSaveDataPlayer.sMissionData.Stored)
        .Add(sSavedChallenge.Stored)
        .Add(sSavedPoint2.Stored)
        .AddEnum<eSavedChallengeType>("GameEnums.eChallengeTypes");

    public static TheoryData<string> Rows() => ["XP past the level", "best NaN", "challenge array short"];

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_peer_save_with_one_impossible_value_keeps_the_level_the_best_and_the_cats(string row)
    {
        // A played record of this game's own skins, as the peer would hold it.
        PlayerSave.cSaveDataPlayer record;
        using (var first = new GameHost(dataFolder: m_Folder).BootToTitle())
        {
            record = PlayerSave.cSaveDataPlayer.DeepClone(Main.SaveDataPlayer);
        }

        record.m_nPlayerLevel = 42;
        record.m_nPlayerXP = 1200;
        record.m_HighScore = 57.25f;
        record.m_CatThemeSaves[2].m_bUnlocked = true;
        record.m_CatThemeSaves[5].m_bUnlocked = true;
        record.m_Missions[4] = new PlayerSave.cSaveDataPlayer.sMissionData { m_bCompleted = true, m_iAttemptCount = 3 };
        switch (row)
        {
            case "XP past the level":
                record.m_nPlayerXP = 4242; // 3306 finish level 42
                break;
            case "best NaN":
                record.m_HighScore = float.NaN;
                break;
            default:
                record.m_Challenges = [];
                break;
        }

        var path = Path.Combine(m_Folder, "brsvg01_player.brg");
        var file = StreamEncryption.Encrypt(Convert.FromBase64String(LuxApp.GetUniqueGameID()), NrbfWriter.ToBytes(record, PeerMap));
        File.WriteAllBytes(path, file);

        using var game = new GameHost(dataFolder: m_Folder).BootToTitle();
        var p = Main.SaveDataPlayer;
        var needed = Main.GameConfig!.GetLevelXP(42);
        Assert.Empty(Directory.GetFiles(m_Folder, "*.bad-*"));
        Assert.Equal(42, p.GetPlayerLevel());
        Assert.Equal(row == "best NaN" ? 0f : 57.25f, p.GetHighScore());
        Assert.True(p.m_CatThemeSaves[2].m_bUnlocked && p.m_CatThemeSaves[5].m_bUnlocked);
        Assert.Equal((true, 3), (p.GetMissionCompleted(4), p.GetMissionAttempts(4)));
        var member = row switch
        {
            "XP past the level" => "m_nPlayerXP",
            "best NaN" => "m_HighScore",
            _ => "m_Challenges",
        };
        var repairs = game.Log.Messages.Where(m => m.StartsWith("Save brsvg01_player.brg: ", StringComparison.Ordinal) && !m.Contains(" is kept as ", StringComparison.Ordinal)).ToList();
        Assert.True(repairs.Count == 1 && repairs[0].StartsWith("Save brsvg01_player.brg: " + member + " ", StringComparison.Ordinal), string.Join("\n", game.Log.Messages));
        Assert.Single(p.GetChallenges());

        // The game has saved on its way to the title: the peer's file is kept beside the new one.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(Directory.GetFiles(m_Folder, "brsvg01_player.brg.orig-*"))));
        Assert.NotEqual(file, File.ReadAllBytes(path));

        if (row == "XP past the level")
        {
            // The level stays and the next gain levels up.
            Assert.True(needed <= 4242, "the fixture's XP must pass level 42's " + needed);
            Assert.Equal(needed - 1, p.GetXP());
            var gifts = p.GetXPGiftsAvailable();
            p.AddXP(1);
            Assert.Equal((43, 0, gifts + 1), (p.GetPlayerLevel(), p.GetXP(), p.GetXPGiftsAvailable()));
        }
        else
        {
            Assert.Equal(1200, p.GetXP());
        }
    }
}
