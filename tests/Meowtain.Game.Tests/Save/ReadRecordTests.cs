using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using PlayerSave = Meowtain.Game.core.save.cSaveDataComponent_Player;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// What a read record may hold: members the file lacks take the record's own defaults, and a
/// value no play could produce makes the file unreadable (kept aside, defaults stand).
/// </summary>
public sealed class ReadRecordTests : IDisposable
{
    private readonly SaveFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    private static SaveSlot[] PlainSlots => SaveFolder.DefaultSlots(encrypted: false);

    /// <summary>A small played record: level 3 with 80 XP (300 finish it), one challenge slot.</summary>
    private static PlayerSave.cSaveDataPlayer Played(Action<PlayerSave.cSaveDataPlayer>? change = null)
    {
        var p = new PlayerSave.cSaveDataPlayer
        {
            m_HighScore = 42.5f,
            m_nPlayerLevel = 3,
            m_nPlayerXP = 80,
            m_nXPGiftsToRedeem = 1,
            m_LastFreeGiftGiven = 1772611200,
            m_UsingMissionsAB = 1,
        };
        p.m_Challenges[0] = new sSavedChallenge { m_nChallengeIndex = 2, m_eChallengeType = (eSavedChallengeType)3, m_nChallengeQuantity = new sSavedPoint2(30, 0), m_nChallengeProgress = 4f };
        p.m_nCooldownChallengeIndexes[0] = 2;
        p.m_Missions[3].m_iAttemptCount = 2;
        p.m_CatThemeSaves[0].m_bUnlocked = true;
        change?.Invoke(p);
        return p;
    }

    private static byte[] Bytes(object record) => NrbfWriter.ToBytes(record, cSaveDataTypes.Map);

    /// <summary>The stream with one member renamed in its class description: the reader finds it missing.</summary>
    private static byte[] WithoutMember(byte[] stream, string member)
    {
        var name = Encoding.UTF8.GetBytes(member);
        var other = (byte[])name.Clone();
        other[^1] = (byte)'\u007e';
        var at = stream.AsSpan().IndexOf([(byte)name.Length, .. name]);
        Assert.True(at >= 0, member + " is not in the stream");
        var result = (byte[])stream.Clone();
        other.CopyTo(result, at + 1);
        return result;
    }

    public static TheoryData<string, string> MissingMembers() => new()
    {
        { "m_nPlayerLevel", "level 1" },
        { "m_LastFreeGiftGiven", "no free gift yet" },
        { "m_UsingMissionsAB", "missions variant unset" },
        { "m_nCooldownChallengeIndexes", "empty cooldown" },
        { "m_Missions", "1024 fresh mission slots" },
        { "m_CatThemeSaves", "one entry per skin" },
    };

    [Theory]
    [MemberData(nameof(MissingMembers))]
    public void A_member_the_player_file_lacks_takes_the_record_default(string member, string expected)
    {
        File.WriteAllBytes(m_Folder.FileOf("player"), WithoutMember(Bytes(Played()), member));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);
        var p = Main.SaveDataPlayer;

        Assert.False(log.Contains("Failed to load"), string.Join("\n", log.Messages));
        Assert.Equal(42.5f, p.GetHighScore());
        switch (member)
        {
            case "m_nPlayerLevel":
                Assert.Equal((1, 80), (p.GetPlayerLevel(), p.GetXP()));
                break;
            case "m_LastFreeGiftGiven":
                Assert.Equal(-1, p.m_LastFreeGiftGiven);
                break;
            case "m_UsingMissionsAB":
                Assert.Equal(-1, p.GetUsingMissionsAB());
                break;
            case "m_nCooldownChallengeIndexes":
                Assert.Equal(Enumerable.Repeat(-1, 16), p.CooldownChallengeIndexes);
                break;
            case "m_Missions":
                Assert.Equal(1024, p.m_Missions.Length);
                Assert.All(p.m_Missions, m => Assert.Equal(default, m));
                break;
            case "m_CatThemeSaves":
                Assert.Equal(SaveFolder.SkinIds.Select(PlayerSave.HashOf), p.m_CatThemeSaves.Select(e => e.m_iHash));
                Assert.All(p.m_CatThemeSaves, e => Assert.False(e.m_bUnlocked));
                break;
            default:
                throw new ArgumentException(expected);
        }

        if (member != "m_Missions")
        {
            Assert.Equal(2, p.GetMissionAttempts(3));
        }
    }

    /// <summary>The player record under its stored name with a high score stored as a double.</summary>
    private sealed class DoubleScore
    {
        public static readonly NrbfLayout<DoubleScore> Stored = new NrbfLayout<DoubleScore>("cSaveDataComponent_Player+cSaveDataPlayer", () => new DoubleScore())
            .Member("m_HighScore", o => o.m_HighScore, (ref DoubleScore o, double v) => o.m_HighScore = v);

        public double m_HighScore = 12;
    }

    public static TheoryData<string> ImpossiblePlayers() =>
    [
        "high score NaN", "high score infinite", "negative high score", "level 0", "negative level", "negative XP",
        "XP past the level", "negative XP gifts", "no challenge slot", "two challenge slots", "challenge progress NaN",
        "challenge type past the last", "settings array short", "missions array long", "reward array short",
        "negative mission attempts", "cooldown index below -1", "high score stored as a double",
    ];

    private static byte[] ImpossiblePlayer(string row) => row == "high score stored as a double"
        ? NrbfWriter.ToBytes(new DoubleScore(), new NrbfTypeMap(cSaveDataTypes.LibraryName).Add(DoubleScore.Stored))
        : Bytes(Played(row switch
        {
            "high score NaN" => p => p.m_HighScore = float.NaN,
            "high score infinite" => p => p.m_HighScore = float.PositiveInfinity,
            "negative high score" => p => p.m_HighScore = -1f,
            "level 0" => p => p.m_nPlayerLevel = 0,
            "negative level" => p => p.m_nPlayerLevel = -4,
            "negative XP" => p => p.m_nPlayerXP = -1,
            "XP past the level" => p => p.m_nPlayerXP = 300,
            "negative XP gifts" => p => p.m_nXPGiftsToRedeem = -1,
            "no challenge slot" => p => p.m_Challenges = [],
            "two challenge slots" => p => p.m_Challenges = [p.m_Challenges[0], default],
            "challenge progress NaN" => p => p.m_Challenges[0].m_nChallengeProgress = float.NaN,
            "challenge type past the last" => p => p.m_Challenges[0].m_eChallengeType = (eSavedChallengeType)15,
            "settings array short" => p => p.m_PlayerSettings = new bool[8],
            "missions array long" => p => p.m_Missions = new PlayerSave.cSaveDataPlayer.sMissionData[2048],
            "reward array short" => p => p.m_MissionRewards = new bool[10],
            "negative mission attempts" => p => p.m_Missions[7].m_iAttemptCount = -2,
            "cooldown index below -1" => p => p.m_nCooldownChallengeIndexes[3] = -7,
            _ => throw new ArgumentException(row),
        }));

    [Theory]
    [MemberData(nameof(ImpossiblePlayers))]
    public void A_player_file_no_play_could_produce_is_kept_aside_and_the_defaults_stand(string row)
    {
        var bad = ImpossiblePlayer(row);
        File.WriteAllBytes(m_Folder.FileOf("player"), bad);
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        Assert.True(log.Contains("Failed to load: brsvg01_player.brg"), row + ": " + string.Join("\n", log.Messages));
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(m_Folder.SetAsideFiles("player"))));
        var p = Main.SaveDataPlayer;
        Assert.Equal((0f, 1, 0), (p.GetHighScore(), p.GetPlayerLevel(), p.GetXP()));
        Assert.Single(p.GetChallenges());
        Assert.Equal(1024, p.m_Missions.Length);
    }

    [Fact]
    public void The_played_fixture_itself_loads_as_it_is()
    {
        File.WriteAllBytes(m_Folder.FileOf("player"), Bytes(Played()));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);
        GoldenFileTests.AssertSameValues(Played(), Main.SaveDataPlayer, "player");
    }

    public static TheoryData<string, string> ImpossibleOthers() => new()
    {
        { "stats", "saved stat NaN" },
        { "stats", "saved stats short" },
        { "achievements", "progress past 100" },
        { "achievements", "negative progress" },
        { "achievements", "progress NaN" },
        { "achievements", "progress array short" },
    };

    [Theory]
    [MemberData(nameof(ImpossibleOthers))]
    public void A_statistics_or_achievements_file_no_play_could_produce_is_kept_aside(string key, string row)
    {
        object record;
        if (key == "stats")
        {
            var st = new cSaveDataComponent_Stats.cSaveDataStats { m_nLastRateMePopupDay = 4 };
            st.m_SaveStats[2] = 7f;
            switch (row)
            {
                case "saved stat NaN": st.m_SaveStats[0] = float.NaN; break;
                default: st.m_SaveStats = new float[9]; break;
            }

            record = st;
        }
        else
        {
            var a = new cSaveDataComponent_Achievements.cSaveDataAchievements();
            switch (row)
            {
                case "progress past 100": a.m_AchievementProgressData[0] = 100.5f; break;
                case "negative progress": a.m_AchievementProgressData[2] = -1f; break;
                case "progress NaN": a.m_AchievementProgressData[1] = float.NaN; break;
                default: a.m_AchievementProgressData = new float[3]; break;
            }

            record = a;
        }

        var bad = Bytes(record);
        File.WriteAllBytes(m_Folder.FileOf(key), bad);
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        Assert.True(log.Contains("Failed to load: brsvg01_" + key + ".brg"), string.Join("\n", log.Messages));
        Assert.Equal(bad, File.ReadAllBytes(Assert.Single(m_Folder.SetAsideFiles(key))));
        Assert.Equal(-1, Main.SaveDataStats.m_nLastRateMePopupDay);
        Assert.Equal(0f, Main.SaveDataStats.m_SaveStats[2]);
        Assert.Equal(128, Main.SaveDataAchievements.m_AchievementProgressData.Length);
        Assert.All(Main.SaveDataAchievements.m_AchievementProgressData, v => Assert.Equal(0f, v));
    }
}
