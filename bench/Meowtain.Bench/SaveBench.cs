using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Game.core.save;

namespace Meowtain.Bench;

/// <summary>
/// A full save and a full load of a played game: 150 skin entries, most of them owned, a challenge
/// slot and cooldown in use, missions attempted and completed, statistics and achievements filled
/// (every file encrypted, as the game stores them).
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    public const int SkinCount = 150;

    /// <summary>Where the data folder lives: the temporary folder (a disk, flushes included) or memory (/dev/shm where there is one), which leaves only the work of the game.</summary>
    [Params("disk", "memory")]
    public string Storage { get; set; } = "disk";

    private string m_Folder = string.Empty;
    private byte[] m_PlayerBytes = [];
    private EngineHost? m_Host;
    private cSaveDataManager m_Manager = null!;
    private cSaveDataComponent_Player m_Player = null!;
    private cSaveDataComponent_Stats m_Stats = null!;
    private cSaveDataComponent_Achievements m_Achievements = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Storage == "memory" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        m_Folder = Path.Combine(root, "meowtain-savebench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_Folder);
        try
        {
            m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = m_Folder });
            m_Host.Scenes.LoadScene("SaveBench", Build);
            m_Host.RunFrame();
            Play();
            if (!m_Manager.SaveGame())
            {
                throw new InvalidOperationException("The played save could not be written.");
            }

            m_PlayerBytes = Meowtain.Engine.Serialization.NrbfWriter.ToBytes(m_Player.GetSaveData()!, cSaveDataTypes.Map);
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host?.Dispose();
        m_Host = null;
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, recursive: true);
        }
    }

    /// <summary>A full save after a run: the player record has changed, statistics and achievements have not.</summary>
    [Benchmark]
    public bool FullSave()
    {
        m_Player.GetSaveData()!.m_nFreeCoinsGameCount++;
        return m_Manager.SaveGame();
    }

    [Benchmark]
    public void FullLoad() => m_Manager.LoadSaveGame();

    [Benchmark]
    public bool SaveAndLoad()
    {
        m_Player.GetSaveData()!.m_nFreeCoinsGameCount++;
        var ok = m_Manager.SaveGame();
        m_Manager.LoadSaveGame();
        return ok;
    }

    /// <summary>A full save in which every record has changed, so every file is written.</summary>
    [Benchmark]
    public bool FullSaveAllChanged()
    {
        m_Player.GetSaveData()!.m_nFreeCoinsGameCount++;
        m_Stats.GetSaveData()!.m_SaveStats[0] += 1f;
        m_Achievements.GetSaveData()!.m_AchievementProgressData[2] = m_Achievements.GetSaveData()!.m_AchievementProgressData[2] >= 99f ? 0f : m_Achievements.GetSaveData()!.m_AchievementProgressData[2] + 1f;
        return m_Manager.SaveGame();
    }

    /// <summary>The played player record to its stream, in memory (no cipher, no file).</summary>
    [Benchmark]
    public int EncodePlayer() => Meowtain.Engine.Serialization.NrbfWriter.ToBytes(m_Player.GetSaveData()!, cSaveDataTypes.Map).Length;

    /// <summary>The played player record's stream read back, in memory.</summary>
    [Benchmark]
    public object DecodePlayer() => Meowtain.Engine.Serialization.NrbfReader.Read(m_PlayerBytes, cSaveDataTypes.Map);

    /// <summary>What some weeks of play leave in the records.</summary>
    private void Play()
    {
        var p = m_Player.GetSaveData()!;
        p.m_CatThemeSaves.Clear();
        for (var i = 0; i < SkinCount; i++)
        {
            p.m_CatThemeSaves.Add(new cSaveDataComponent_Player.cThemeSaveData("cat_skin_" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture))
            {
                m_bUnlocked = i % 4 != 3,
                m_bSeenInStore = i % 2 == 0,
                m_iVideosWatched = i % 5,
            });
        }

        p.m_HighScore = 187.25f;
        p.m_nPlayerLevel = 23;
        p.m_nPlayerXP = 600;
        p.m_nXPGiftsToRedeem = 2;
        p.m_FirstSessionTimeStamp = "3/4/2026 10:00:00 AM";
        p.m_TimeStamp = "4/1/2026 8:12:09 PM";
        p.m_DailyMissionTimeStamp = "4/2/2026 8:12:09 PM";
        p.m_LastFreeGiftGiven = 1775000000;
        p.m_FreeGiftsRecieved = 31;
        p.m_Challenges[0] = new sSavedChallenge
        {
            m_nChallengeIndex = 7,
            m_eChallengeType = (eSavedChallengeType)3,
            m_nChallengeQuantity = new sSavedPoint2(40, 0),
            m_nChallengeProgress = 12f,
        };
        for (var i = 0; i < 10; i++)
        {
            p.m_nCooldownChallengeIndexes[i] = 10 - i;
        }

        p.m_nTotalChallengesComplete = 57;
        for (var i = 0; i < 60; i++)
        {
            p.m_Missions[i] = new cSaveDataComponent_Player.cSaveDataPlayer.sMissionData { m_bCompleted = i < 45, m_iAttemptCount = 1 + (i % 6) };
            p.m_MissionRewards[i] = i < 40;
        }

        var stats = m_Stats.GetSaveData()!;
        for (var i = 0; i < (int)cSaveDataComponent_Stats.eStats.STAT_COUNT; i++)
        {
            stats.m_SaveStats[i] = 10f * (i + 1);
        }

        var achievements = m_Achievements.GetSaveData()!;
        achievements.m_AchievementProgressData[0] = 100f;
        achievements.m_AchievementProgressData[1] = 60f;
        achievements.m_AchievementProgressData[2] = 5f;
    }

    private IEnumerable<float> Build(Meowtain.Engine.Scenes.Scene scene)
    {
        var go = scene.Create("SaveData");
        m_Manager = go.AddComponent<cSaveDataManager>();
        m_Player = go.AddComponent<cSaveDataComponent_Player>();
        m_Player.m_SaveKey = "player";
        m_Player.m_UseEncryption = true;
        m_Stats = go.AddComponent<cSaveDataComponent_Stats>();
        m_Stats.m_SaveKey = "stats";
        m_Stats.m_UseEncryption = true;
        m_Achievements = go.AddComponent<cSaveDataComponent_Achievements>();
        m_Achievements.m_SaveKey = "achievements";
        m_Achievements.m_UseEncryption = true;
        yield break;
    }
}
