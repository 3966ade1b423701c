/*
 * Tests the save manager against real files in a temporary folder: what full and single saves
 * write, how the savedata_ver counter moves, which events are raised, and how missing, damaged or
 * badly keyed files load. Tests of persistence start a session, change the records reached through
 * Main, save, dispose it and start another on the same folder, which must read what the first
 * wrote. The handlers attached for each host append to m_Events, which spans the sessions of one
 * test, so tests clear or filter it before checking a later step. Damage and its helpers build the
 * broken player files.
 */
using System.Security.Cryptography;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Stats = Meowtain.Game.core.save.cSaveDataComponent_Stats;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// xUnit creates a new instance for each test case, so folders and event lists are not shared
/// between cases.
/// </summary>
public sealed class SaveManagerTests : IDisposable
{
    private readonly SaveFolder m_Folder = new();
    private readonly List<string> m_Events = [];

    /// <summary>
    /// The handlers are attached again for each host, after it exists and before its scene is
    /// built. Attached only after Start, they would miss the loaded and start events, which are
    /// raised in the first frame.
    /// </summary>
    public SaveManagerTests() =>
        m_Folder.HostCreated = _ =>
        {
            cSaveDataManager.OnGameDataLoaded += OnLoaded;
            cSaveDataManager.OnGameDataStart += OnStart;
            cSaveDataManager.OnGameDataSaved += OnSaved;
        };

    public void Dispose() => m_Folder.Dispose();

    [Fact]
    public void First_launch_keeps_the_default_records_and_raises_loaded_then_start()
    {
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start();

        Assert.Equal(["loaded", "start"], m_Events);
        Assert.Same(s.Components[0], Main.SaveDataComponentPlayer);
        Assert.Equal(1, Main.SaveDataPlayer.GetPlayerLevel());
        Assert.Equal(3, Main.SaveDataPlayer.m_CatThemeSaves.Count);
        // With no player file on disk the first boot time is not recorded yet.
        Assert.False(s.Host.Prefs.HasKey("FirstBootTime"));
        // The fallback of -1 tells a stored 0 from a missing key, so this proves the counter was
        // written.
        Assert.Equal(0, s.Host.Prefs.GetInt("savedata_ver", -1));
        // The trailing wildcard also matches names ending in .brg.bad-*, so this rules out both
        // saved and set-aside files.
        Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.brg*"));
    }

    [Fact]
    public void A_full_save_writes_one_file_per_component_under_the_expected_names()
    {
        using var s = m_Folder.Start();
        Assert.True(s.Manager.SaveGame());

        // Directory.GetFiles promises no order, hence the ordinal sort. The preferences file is
        // expected as well, because a full save also stores the counter.
        var names = Directory.GetFiles(m_Folder.Path).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["brsvg01_achievements.brg", "brsvg01_player.brg", "brsvg01_stats.brg", "prefs.json"], names);
    }

    [Fact]
    public void Prefix_and_extension_are_the_authored_ones()
    {
        // The configure callback runs as soon as the manager is added, before the components and
        // the first frame, so the changed names are in place when the start runs.
        using var s = m_Folder.Start(configure: m => { m.m_SaveFilePrefix = "meow"; m.m_FileExtension = "sav"; });
        s.Manager.SaveGame();
        Assert.True(File.Exists(Path.Combine(m_Folder.Path, "meow_player.sav")));
    }

    [Fact]
    public void The_counter_rises_by_one_per_full_save_only()
    {
        // Without the first frame the manager has not run its start, so the counter is already
        // stored as 0 but a save must be refused, leaving no file and no higher counter.
        using var s = m_Folder.Start(runStart: false);
        Assert.Equal(0, s.Host.Prefs.GetInt("savedata_ver", -1));
        Assert.False(s.Manager.SaveGame());
        Assert.Equal(0, s.Manager.GetSaveDataVersion());
        Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.brg"));

        // This frame runs the manager's start, which raises loaded and start; clearing the list
        // leaves only what the save raises.
        s.Host.RunFrame();
        m_Events.Clear();
        Assert.True(s.Manager.SaveGame());
        Assert.Equal(1, s.Manager.GetSaveDataVersion());
        Assert.Equal(["saved"], m_Events);
        Assert.Contains("\"savedata_ver\": 1", File.ReadAllText(Path.Combine(m_Folder.Path, "prefs.json")), StringComparison.Ordinal);

        // Saving one component, by reference or by key, succeeds without moving the counter or
        // raising saved. An unknown key returns false.
        Assert.True(s.Manager.SaveGame(s.Components[1]));
        Assert.True(s.Manager.SaveGame("player"));
        Assert.False(s.Manager.SaveGame("nobody"));
        Assert.Equal(1, s.Manager.GetSaveDataVersion());
        Assert.Equal(["saved"], m_Events);

        // Only this second full save takes the counter from 1 to 2; the two single saves in
        // between did not count.
        s.Manager.SaveGame();
        Assert.Equal(2, s.Host.Prefs.GetInt("savedata_ver"));
    }

    [Fact]
    public void The_counter_is_read_back_at_creation()
    {
        // The first session must be disposed before the second starts, so that the value 2 can
        // only come from the stored preferences.
        using (var s = m_Folder.Start())
        {
            s.Manager.SaveGame();
            s.Manager.SaveGame();
        }

        using var again = m_Folder.Start();
        Assert.Equal(2, again.Manager.GetSaveDataVersion());
    }

    [Fact]
    public void A_failed_write_is_a_failed_save_without_counter_or_event()
    {
        using var s = m_Folder.Start();
        s.Manager.SaveGame();
        m_Events.Clear();

        // The stats file cannot be replaced: a folder sits where it should go.
        File.Delete(m_Folder.FileOf("stats"));
        Directory.CreateDirectory(m_Folder.FileOf("stats"));
        using var log = Log.BeginScope();
        // The counter stays at the 1 left by the first save, and no saved event is raised.
        Assert.False(s.Manager.SaveGame());

        Assert.True(log.Contains("Failed to save: brsvg01_stats.brg"));
        Assert.Equal(1, s.Manager.GetSaveDataVersion());
        Assert.Empty(m_Events);
    }

    [Fact]
    public void When_every_record_changed_a_file_that_cannot_be_written_fails_the_save_and_the_others_are_still_written()
    {
        using (var s = m_Folder.Start())
        {
            s.Manager.SaveGame();
            // All three records are changed so that none is skipped as unchanged; the player and
            // achievements files must really be written for the later checks to pass.
            Main.SaveDataPlayer.m_HighScore = 33.5f;
            s.Components.OfType<Stats>().Single().GetSaveData()!.m_SaveStats[0] += 4f;
            Main.SaveDataAchievements.m_AchievementProgressData[1] = 40f;

            File.Delete(m_Folder.FileOf("stats"));
            Directory.CreateDirectory(m_Folder.FileOf("stats"));
            using var log = Log.BeginScope();
            Assert.False(s.Manager.SaveGame());
            Assert.True(log.Contains("Failed to save: brsvg01_stats.brg"));
            Assert.False(log.Contains("Failed to save: brsvg01_player.brg"));
            Assert.Equal(1, s.Manager.GetSaveDataVersion());

            // The preferences written beside the files were dropped: the counter on disk did not move.
            Assert.Equal(1, new Meowtain.Engine.Storage.PreferenceStore(m_Folder.Path).GetInt("savedata_ver"));
            // No temporary files may be left behind, even for the file that could not be replaced.
            Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.tmp"));
        }

        // With the blocking folder gone, the next start finds no stats file but can read the other
        // two.
        Directory.Delete(m_Folder.FileOf("stats"));
        using var again = m_Folder.Start();
        Assert.Equal(1, again.Manager.GetSaveDataVersion());
        // The new values are on disk although SaveGame returned false: a failed full save does not
        // roll back the files that succeeded, only the counter.
        Assert.Equal(33.5f, Main.SaveDataPlayer.m_HighScore);
        Assert.Equal(40f, Main.SaveDataAchievements.m_AchievementProgressData[1]);
    }

    /// <summary>
    /// A record type the serializer cannot write. It makes SaveGame return false and
    /// SerializeObjectToString return null.
    /// </summary>
    private sealed class NotStored : cSaveDataComponent.cSaveData
    {
    }

    [Fact]
    public void A_save_that_fails_while_encoding_leaves_the_previous_file_whole()
    {
        using var s = m_Folder.Start();
        Main.SaveDataPlayer.m_HighScore = 12.5f;
        s.Manager.SaveGame();
        var before = File.ReadAllBytes(m_Folder.FileOf("player"));

        // Swapping the record object makes the failure happen while encoding, with a good file
        // already on disk.
        s.Components[0].m_SaveData = new NotStored();
        using (var log = Log.BeginScope())
        {
            Assert.False(s.Manager.SaveGame());
            Assert.True(log.Contains("Failed to save: brsvg01_player.brg"));
        }

        // Any rewrite of this encrypted file would begin with a new vector and so differ, which
        // makes equal bytes a proof that it was left alone.
        Assert.Equal(before, File.ReadAllBytes(m_Folder.FileOf("player")));
        Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.tmp"));
    }

    /// <summary>
    /// The two rows are the two kinds of bad key: one used twice, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("player", "player")]
    [InlineData("", "")]
    public void A_bad_key_loads_nothing_raises_nothing_and_overwrites_nothing(string firstKey, string secondKey)
    {
        // A session with valid keys leaves real files behind, so that a wrong load or an overwrite
        // by the bad session would show.
        using (var s = m_Folder.Start())
        {
            Main.SaveDataPlayer.m_HighScore = 99f;
            s.Manager.SaveGame();
        }

        var before = Directory.GetFiles(m_Folder.Path, "*.brg").ToDictionary(f => f, File.ReadAllBytes);
        m_Events.Clear();
        SaveSlot[] slots = [new("player", firstKey, true), new("stats", secondKey, false)];
        using var log = Log.BeginScope();
        using var bad = m_Folder.Start(slots);

        Assert.True(firstKey.Length == 0
            ? log.Contains("Save Data must have a key set")
            : log.Contains("A duplicate save game component with game key player has been found"));
        Assert.Empty(m_Events);
        // The file holds 99, so reading 0 shows that not even the first component with the
        // duplicated key was loaded.
        Assert.Equal(0f, Main.SaveDataPlayer.GetHighScore());

        // Full and single saves are both refused after a bad key, and the counter keeps the 1 read
        // from the preferences.
        Assert.False(bad.Manager.SaveGame());
        Assert.False(bad.Manager.SaveGame(bad.Components[1]));
        Assert.Equal(1, bad.Manager.GetSaveDataVersion());
        foreach (var (path, bytes) in before)
        {
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }
    }

    [Fact]
    public void Encrypted_files_start_with_a_fresh_non_zero_vector_and_plain_files_repeat()
    {
        using var s = m_Folder.Start();
        s.Manager.SaveGame();
        var player1 = File.ReadAllBytes(m_Folder.FileOf("player"));
        var stats1 = File.ReadAllBytes(m_Folder.FileOf("stats"));

        // Both records change, so both files are written again; then the statistics change back.
        Main.SaveDataPlayer.m_nFreeCoinsGameCount++;
        Main.SaveDataStats.m_nLastRateMePopupDay = 3;
        s.Manager.SaveGame();
        var player2 = File.ReadAllBytes(m_Folder.FileOf("player"));
        Assert.NotEqual(stats1, File.ReadAllBytes(m_Folder.FileOf("stats")));
        // -1 is the value the record started with, so the plain file must return to exactly its
        // first bytes.
        Main.SaveDataStats.m_nLastRateMePopupDay = -1;
        s.Manager.SaveGame();

        // The first 16 bytes are the vector, which must contain no zero byte and must differ
        // between two writes.
        Assert.DoesNotContain((byte)0, player1[..16]);
        Assert.NotEqual(player1[..16], player2[..16]);
        Assert.Equal(stats1, File.ReadAllBytes(m_Folder.FileOf("stats")));
        // After the vector, the encrypted data must fill whole 16-byte blocks.
        Assert.Equal(0, (player1.Length - 16) % 16);
        Assert.Equal(0, stats1[0]); // the MS-NRBF header record
    }

    [Fact]
    public void A_record_a_save_does_not_change_leaves_its_file_alone_unless_the_file_changed_meanwhile()
    {
        using var s = m_Folder.Start();
        Main.SaveDataPlayer.m_HighScore = 31f;
        s.Manager.SaveGame();
        var path = m_Folder.FileOf("player");
        var first = File.ReadAllBytes(path);

        // A fresh vector would make any rewrite of the enciphered file differ.
        Assert.True(s.Manager.SaveGame());
        // The file is untouched, yet the save still counts as a full one and raises the counter to
        // 2.
        Assert.Equal(first, File.ReadAllBytes(path));
        Assert.Equal(2, s.Manager.GetSaveDataVersion());

        // An unchanged record must still be written when its file has gone; the new vector makes
        // the rewritten bytes differ from the first ones.
        File.Delete(path);
        Assert.True(s.Manager.SaveGame());
        var rewritten = File.ReadAllBytes(path);
        Assert.NotEqual(first, rewritten);

        // Same size, other bytes and time: the file is not the one this save wrote.
        File.WriteAllBytes(path, new byte[rewritten.Length]);
        File.SetLastWriteTimeUtc(path, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.True(s.Manager.SaveGame());
        Assert.NotEqual(new byte[rewritten.Length], File.ReadAllBytes(path));

        // A file just read is known as well: saving the unchanged record right after a load keeps it.
        s.Dispose();
        var before = File.ReadAllBytes(path);
        using var again = m_Folder.Start();
        Assert.Equal(31f, Main.SaveDataPlayer.GetHighScore());
        // Assigning the same value is not a change, so the save below must leave the file alone;
        // 32 afterwards is a change and must rewrite it.
        Main.SaveDataPlayer.m_HighScore = 31f;
        again.Manager.SaveGame(again.Components[0]);
        Assert.Equal(before, File.ReadAllBytes(path));
        Main.SaveDataPlayer.m_HighScore = 32f;
        again.Manager.SaveGame(again.Components[0]);
        Assert.NotEqual(before, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Runs with the encryption flag on and off for the player and achievements; the statistics
    /// slot stays plain in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_record_round_trips_through_its_file(bool encrypted)
    {
        using (var s = m_Folder.Start(SaveFolder.DefaultSlots(encrypted)))
        {
            var p = Main.SaveDataPlayer;
            // Index 4 is the setting read back below as PLAYER_HAS_DISBLED_SFX, so this also pins
            // the enum's position in the stored array.
            p.m_PlayerSettings[4] = true;
            p.m_HighScore = 123.4f;
            p.CreateFirstSessionTimeStamp();
            p.m_LastFreeGiftGiven = 1700000000;
            p.AddOfferWallGems(7);
            p.GetCatThemesList()[1].m_bUnlocked = true;
            p.GetCatThemesList()[1].m_iVideosWatched = 2;
            // Level 1 takes 100 of the 150 XP, so the player reaches level 2 with 50 XP left and
            // one gift, as checked after the reload.
            p.AddXP(150);
            p.m_Challenges = [new sSavedChallenge { m_nChallengeIndex = 3, m_eChallengeType = (eSavedChallengeType)5, m_nChallengeQuantity = new sSavedPoint2(2, 9), m_nChallengeProgress = 0.5f, m_bChallengeComplete = true }];
            p.m_nCooldownChallengeIndexes[2] = 11;
            p.m_ChallengeRefreshTime = new DateTime(2026, 1, 2, 3, 4, 5);
            p.m_Missions[1023].m_iAttemptCount = 4;
            p.m_Missions[5].m_bCompleted = true;
            p.m_MissionRewards[5] = true;
            p.m_DailyMissionTimeStamp = "stamp";
            p.m_UsingMissionsAB = 1;
            Main.SaveDataStats.IncreaseStat(Stats.eStats.ITEMS_STACKED, 3, true);
            Main.SaveDataStats.m_nLastRateMePopupDay = 17;
            // Progress is given as a fraction and stored as a percentage: 0.25 is read back as 25.
            Main.SaveDataComponentAchievements.SetAchievementProgress(1, 0.25f, false);
            s.Manager.SaveGame();
        }

        using var log = Log.BeginScope(throwOnException: true);
        using var again = m_Folder.Start(SaveFolder.DefaultSlots(encrypted));
        var q = Main.SaveDataPlayer;
        Assert.True(q.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_SFX));
        Assert.Equal(123.4f, q.GetHighScore());
        Assert.NotNull(q.GetFirstSessionTimeStamp());
        Assert.Equal(1700000000, q.m_LastFreeGiftGiven);
        Assert.Equal(7, q.GetOfferWallGemCount());
        Assert.True(q.GetCatThemesList()[1].m_bUnlocked);
        Assert.Equal(2, q.GetCatThemesList()[1].m_iVideosWatched);
        // The hash is not set by the test; it must match the skin at index 1 of
        // SaveFolder.SkinIds.
        Assert.Equal(cSaveDataComponent_Player.HashOf("cat_ginger"), q.GetCatThemesList()[1].m_iHash);
        Assert.Equal((2, 50, 1), (q.GetPlayerLevel(), q.GetXP(), q.GetXPGiftsAvailable()));
        var c = Assert.Single(q.GetChallenges());
        Assert.Equal((3, 5, 2, 9, 0.5f, true), (c.m_nChallengeIndex, (int)c.m_eChallengeType, c.m_nChallengeQuantity.x, c.m_nChallengeQuantity.y, c.m_nChallengeProgress, c.m_bChallengeComplete));
        Assert.Equal(11, q.CooldownChallengeIndexes[2]);
        // DateTime equality compares ticks and ignores Kind, so a changed Kind would not be
        // noticed here.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), q.GetChallengeRefreshTime());
        Assert.Equal(4, q.GetMissionAttempts(1023));
        Assert.True(q.GetMissionCompleted(5));
        Assert.True(q.HasCollectedMissionReward(5));
        Assert.Equal("stamp", q.m_DailyMissionTimeStamp);
        Assert.Equal(1, q.GetUsingMissionsAB());
        Assert.Equal(3, Main.SaveDataStats.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.SAVE_STAT));
        // Only the saved total survives the restart; the session count begins again at 0.
        Assert.Equal(0, Main.SaveDataStats.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.THIS_SESSION));
        Assert.Equal(17, Main.SaveDataStats.m_nLastRateMePopupDay);
        Assert.Equal(25f, Main.SaveDataAchievements.m_AchievementProgressData[1]);
        Assert.True(again.Host.Prefs.HasKey("FirstBootTime"));
    }

    /// <summary>
    /// Pairs each of the 13 kinds of damage with encryption on and off, giving 26 cases.
    /// </summary>
    public static TheoryData<string, bool> DamagedPlayerFiles()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var damage in new[] { "missing", "empty", "cut-1", "cut-15", "cut-16", "cut-40", "cut-half", "cut-last", "random", "other-record", "wrong-key", "other-encryption-setting", "flipped-last-byte" })
        {
            rows.Add(damage, true);
            rows.Add(damage, false);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(DamagedPlayerFiles))]
    public void A_damaged_player_file_gives_defaults_and_is_kept_aside(string damage, bool encrypted)
    {
        var slots = SaveFolder.DefaultSlots(encrypted);
        using (var s = m_Folder.Start(slots))
        {
            // Values unlike the defaults, so that a partly accepted damaged file would show up in
            // the checks after the reload.
            Main.SaveDataPlayer.m_HighScore = 50f;
            Main.SaveDataPlayer.m_nPlayerLevel = 9;
            s.Manager.SaveGame();
        }

        var path = m_Folder.FileOf("player");
        var good = File.ReadAllBytes(path);
        // Null means that the file is to be deleted, which is a different case from the empty
        // array of "empty".
        var bad = damage == "missing" ? null : Damage(damage, good, encrypted);
        if (bad is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, bad);
        }

        using var log = Log.BeginScope(throwOnException: true);
        using var again = m_Folder.Start(slots);

        Assert.Equal(1, Main.SaveDataPlayer.GetPlayerLevel());
        Assert.Equal(0f, Main.SaveDataPlayer.GetHighScore());
        Assert.Equal(3, Main.SaveDataPlayer.m_CatThemeSaves.Count);
        // Damage does not stop the start sequence: both sessions raise loaded and then start. The
        // saved event of the first session is filtered out.
        Assert.Equal(["loaded", "start", "loaded", "start"], m_Events.Where(e => e != "saved"));
        // A missing file counts as a first launch and not as a failure, so nothing is logged and
        // nothing is set aside.
        if (bad is null)
        {
            Assert.False(log.Contains("Failed to load"));
            Assert.Empty(m_Folder.SetAsideFiles("player"));
            return;
        }

        Assert.True(log.Contains("Failed to load: brsvg01_player.brg"), string.Join("\n", log.Messages));
        // The damaged file is moved rather than copied: its usual name is free again and the kept
        // file holds the same bytes.
        Assert.False(File.Exists(path));
        var kept = Assert.Single(m_Folder.SetAsideFiles("player"));
        Assert.Equal(bad, File.ReadAllBytes(kept));

        // The next save writes a fresh file and leaves the kept copy alone.
        Assert.True(again.Manager.SaveGame());
        Assert.True(File.Exists(path));
        Assert.Equal(bad, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// The key used to build and open player files in these tests, decoded from Base64 at each
    /// read.
    /// </summary>
    private static byte[] AppKey => Convert.FromBase64String(LuxApp.GetUniqueGameID());

    /// <summary>
    /// Returns the contents of a damaged player file made from a good one. An unknown name throws,
    /// so a misspelt row fails instead of testing nothing; "missing" is handled by the caller and
    /// must not get here.
    /// </summary>
    private static byte[] Damage(string damage, byte[] good, bool encrypted)
    {
        // The plain bytes are needed in both modes, since two of the cases encrypt them anew or
        // store them unencrypted.
        var plainGood = encrypted ? Decrypt(AppKey, good) : good;
        // A well-formed statistics record: it can be decoded, but it has the wrong type for the
        // player component.
        var otherRecord = Meowtain.Engine.Serialization.NrbfWriter.ToBytes(new Stats.cSaveDataStats(), cSaveDataTypes.Map);
        // For encrypted files the cuts fall around the 16-byte vector: 15 leaves it incomplete, 16
        // leaves it with no data, and 40 leaves 24 bytes, which is one and a half blocks. Dropping
        // the last byte also breaks the block length. "other-encryption-setting" stores the file
        // in the form opposite to what the slot expects.
        return damage switch
        {
            "empty" => [],
            "cut-1" => good[..1],
            "cut-15" => good[..15],
            "cut-16" => good[..16],
            "cut-40" => good[..40],
            "cut-half" => good[..(good.Length / 2)],
            "cut-last" => good[..^1],
            "random" => RandomNumberGenerator.GetBytes(good.Length),
            "other-record" => encrypted ? Encrypt(AppKey, otherRecord) : otherRecord,
            "wrong-key" => Encrypt(RandomNumberGenerator.GetBytes(32), plainGood),
            "other-encryption-setting" => encrypted ? plainGood : Encrypt(AppKey, plainGood),
            "flipped-last-byte" => FlipLast(good),
            _ => throw new ArgumentException(damage),
        };
    }

    private static byte[] Decrypt(byte[] key, byte[] data)
    {
        var plain = new MemoryStream();
        using (var dec = StreamEncryption.CreateDecryptionStream(key, new MemoryStream(data)))
        {
            dec.CopyTo(plain);
        }

        return plain.ToArray();
    }

    private static byte[] Encrypt(byte[] key, byte[] payload)
    {
        // The encryption stream must be disposed before the bytes are taken, because its last
        // block is only written then. MemoryStream.ToArray still works after the stream is closed.
        var output = new MemoryStream();
        using (var enc = StreamEncryption.CreateEncryptionStream(key, output))
        {
            enc.Write(payload);
        }

        return output.ToArray();
    }

    private static byte[] FlipLast(byte[] good)
    {
        // Works on a copy, so the caller's good bytes stay unchanged. XOR with a non-zero mask is
        // certain to alter the byte.
        var b = (byte[])good.Clone();
        b[^1] ^= 0x5A;
        return b;
    }

    [Fact]
    public void A_damaged_plain_stats_file_is_kept_aside_and_the_others_still_load()
    {
        using (var s = m_Folder.Start())
        {
            Main.SaveDataPlayer.m_HighScore = 8f;
            Main.SaveDataStats.IncreaseStat(Stats.eStats.GAMES_COMPLETED, 4, true);
            s.Manager.SaveGame();
        }

        var stats = File.ReadAllBytes(m_Folder.FileOf("stats"));
        // Cutting 30 bytes off the end leaves a plain record that starts correctly but is
        // incomplete.
        File.WriteAllBytes(m_Folder.FileOf("stats"), stats[..(stats.Length - 30)]);

        using var log = Log.BeginScope();
        using var again = m_Folder.Start();
        // One bad file affects only its own component: the player's 8 is loaded, while the
        // statistics fall back to 0.
        Assert.Equal(8f, Main.SaveDataPlayer.GetHighScore());
        Assert.Equal(0, Main.SaveDataStats.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, Stats.eStatType.SAVE_STAT));
        Assert.Single(m_Folder.SetAsideFiles("stats"));
    }

    [Fact]
    public void First_boot_time_is_written_at_the_first_start_that_finds_a_player_file()
    {
        using (var s = m_Folder.Start())
        {
            Assert.False(s.Host.Prefs.HasKey("FirstBootTime"));
            s.Manager.SaveGame();
        }

        // The save above created the player file, so this second start is the first one to find
        // it.
        using var again = m_Folder.Start();
        Assert.True(again.Host.Prefs.HasKey("FirstBootTime"));
    }

    [Fact]
    public void Offer_wall_gems_waiting_at_load_are_added_and_the_player_file_saved()
    {
        using (var s = m_Folder.Start())
        {
            s.Manager.SaveGame();
        }

        var asked = new List<string>();
        var waiting = 5;
        // Uses += to keep the constructor's handler, which records the events. The hook has to be
        // set here because it needs a current host and the load in the first frame already calls
        // it.
        m_Folder.HostCreated += _ => cSaveDataHooks.TakeLastReward = currency =>
        {
            asked.Add(currency);
            // Hands the gems out once: a second call would return 0, so asking again could not
            // credit them twice.
            var n = waiting;
            waiting = 0;
            return n;
        };
        var before = File.ReadAllBytes(m_Folder.FileOf("player"));
        using var again = m_Folder.Start();

        Assert.Equal(["offerwall_gems"], asked);
        Assert.Equal(5, Main.SaveDataPlayer.GetOfferWallGemCount());
        Assert.NotEqual(before, File.ReadAllBytes(m_Folder.FileOf("player")));
        // The gems were stored by saving the player component alone, so the counter keeps the 1
        // from the first session's full save.
        Assert.Equal(1, again.Manager.GetSaveDataVersion());
    }

    [Fact]
    public void Delete_removes_every_file_and_resets_the_records()
    {
        var socialReset = 0;
        using var s = m_Folder.Start();
        // The hook can be set after Start, since the session's host is still current; it counts
        // how often the deletion resets the social data.
        cSaveDataHooks.ResetSocialPlayerData = () => socialReset++;
        Main.SaveDataPlayer.m_HighScore = 3f;
        Main.SaveDataStats.IncreaseStat(Stats.eStats.ITEMS_STACKED, 2, true);
        s.Manager.SaveGame();

        s.Manager.DeleteSave();
        Assert.Empty(Directory.GetFiles(m_Folder.Path, "*.brg"));
        Assert.Equal(0f, Main.SaveDataPlayer.GetHighScore());
        Assert.Equal(0, Main.SaveDataStats.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.SAVE_STAT));
        Assert.Equal(1, socialReset);
        // Deleting the save does not reset the counter.
        Assert.Equal(1, s.Manager.GetSaveDataVersion());
        // A second deletion finds no files and must not throw.
        s.Manager.DeleteSave();
    }

    [Fact]
    public void A_currency_change_runs_a_full_save_when_switched_on()
    {
        using (var s = m_Folder.Start())
        {
            // The test never calls SaveGame here, so the step from 0 to 1 comes from the currency
            // event, with the switch at its default.
            cSaveDataHooks.RaiseCurrencyBalanceChanged("coins", 10, 5);
            Assert.Equal(1, s.Manager.GetSaveDataVersion());
        }

        using var off = m_Folder.Start(configure: m => m.m_SaveGameOnPurchaseEvent = false);
        cSaveDataHooks.RaiseCurrencyBalanceChanged("coins", 10, 5);
        // The 1 is read back from the first session; with the switch off the same event must not
        // raise it to 2.
        Assert.Equal(1, off.Manager.GetSaveDataVersion());
    }

    [Fact]
    public void Text_serialisation_and_deep_clone_use_the_same_stream()
    {
        using var s = m_Folder.Start();
        var player = s.Components[0];
        Main.SaveDataPlayer.m_HighScore = 4.5f;
        Main.SaveDataPlayer.GetCatThemesList()[0].m_bUnlocked = true;

        var text = player.SerializeObjectToString(Main.SaveDataPlayer);
        var back = Assert.IsType<cSaveDataComponent_Player.cSaveDataPlayer>(player.DeserializeObjectFromString(text!));
        Assert.Equal(4.5f, back.GetHighScore());
        // A record that cannot be written gives null instead of an exception.
        Assert.Null(player.SerializeObjectToString(new NotStored()));

        var clone = cSaveDataComponent.cSaveData.DeepClone(Main.SaveDataPlayer);
        Assert.NotSame(Main.SaveDataPlayer, clone);
        // The nested list must be a new object too, otherwise a change to the clone's themes would
        // reach the live record.
        Assert.NotSame(Main.SaveDataPlayer.m_CatThemeSaves, clone.m_CatThemeSaves);
        Assert.True(clone.GetCatThemesList()[0].m_bUnlocked);
        Assert.Equal("Can't get xml serialsation in non editor builds", player.GetXMLSerialisationString());
    }

    private void OnLoaded() => m_Events.Add("loaded");

    private void OnStart() => m_Events.Add("start");

    private void OnSaved() => m_Events.Add("saved");
}
