/*
 * Each test writes a save file by hand, starts a session that loads it, and then looks at the
 * record in `Main` and at the log. The order matters: loading happens while the session starts, so
 * the file must be in place and the log scope open before `Start`. The builders `Played`,
 * `PlayedStats` and `PlayedAchievements` make a fresh record and apply one change to it, so the
 * same builder yields both the damaged record to store and the repaired one to expect. Files are
 * mostly unencrypted, so a test can write the serialized bytes directly; the test of the kept
 * original uses the encrypted form.
 */
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using PlayerSave = Meowtain.Game.core.save.cSaveDataComponent_Player;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// What a read record may hold: members the file lacks take the record's own defaults, and a value
/// no play could produce is repaired alone; each is logged by name and the rest of the record
/// stands. The file as it was is kept beside the save before its first overwrite.
/// </summary>
public sealed class ReadRecordTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so files kept aside by one case are not counted by another.
    /// </summary>
    private readonly SaveFolder m_Folder = new();

    public void Dispose() => m_Folder.Dispose();

    /// <summary>
    /// Slots that read the file as it stands, which the tests need because they write the
    /// serializer's bytes without encrypting them.
    /// </summary>
    private static SaveSlot[] PlainSlots => SaveFolder.DefaultSlots(encrypted: false);

    /// <summary>A small played record: level 3 with 80 XP (300 finish it), one challenge slot.</summary>
    private static PlayerSave.cSaveDataPlayer Played(Action<PlayerSave.cSaveDataPlayer>? change = null)
    {
        // The values differ from the record's defaults, so a repair that replaced more than the
        // damaged member would show in the comparison.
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
        p.m_CatThemeSaves[1].m_iVideosWatched = 2;
        p.m_PlayerSettings[1] = true;
        p.m_MissionRewards[5] = true;
        // Applied last, so a change can override anything set above. Without one the record is
        // returned as played.
        change?.Invoke(p);
        return p;
    }

    /// <summary>
    /// Uses the game's own type map, so the file has the names and layout that a real save has.
    /// </summary>
    private static byte[] Bytes(object record) => NrbfWriter.ToBytes(record, cSaveDataTypes.Map);

    /// <summary>The stream with one member renamed in its class description: the reader finds it missing.</summary>
    private static byte[] WithoutMember(byte[] stream, string member)
    {
        var name = Encoding.UTF8.GetBytes(member);
        var other = (byte[])name.Clone();
        // Changing just the last character keeps the name's length, so nothing after it in the
        // stream moves and the length in front stays right.
        other[^1] = (byte)'\u007e';
        // In the stream a name follows its length, which takes a single byte for names this short.
        // Searching for both together avoids a match inside a longer name, and the first match is
        // the one changed.
        var at = stream.AsSpan().IndexOf([(byte)name.Length, .. name]);
        Assert.True(at >= 0, member + " is not in the stream");
        var result = (byte[])stream.Clone();
        // Skips the length byte at `at` and overwrites the name alone.
        other.CopyTo(result, at + 1);
        return result;
    }

    /// <summary>
    /// The second value describes the expected default in words. It makes the test's name readable
    /// and is otherwise used only in the exception for an unhandled member.
    /// </summary>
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
        // Opened before the session, so the messages of the load are captured.
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);
        var p = Main.SaveDataPlayer;

        Assert.False(log.Contains("Failed to load"), string.Join("\n", log.Messages));
        // Nothing may be set aside: a missing member is no reason to treat the whole file as
        // damaged.
        Assert.Empty(m_Folder.SetAsideFiles("player"));
        Assert.True(log.Contains("Save brsvg01_player.brg: " + member + " is missing from cSaveDataComponent_Player+cSaveDataPlayer: its default stands"), string.Join("\n", log.Messages));
        // The renamed member is reported a second time under its new name: `m_nPlayerLevel` is
        // missing and `m_nPlayerLeve~` is unknown.
        Assert.True(log.Contains("Save brsvg01_player.brg: unknown member \"" + member[..^1] + "~\" of cSaveDataComponent_Player+cSaveDataPlayer is ignored"), string.Join("\n", log.Messages));
        // The best score is never the missing member here, so it shows that the rest of the record
        // was read.
        Assert.Equal(42.5f, p.GetHighScore());
        switch (member)
        {
            case "m_nPlayerLevel":
                // The level falls back to 1 while the 80 XP stay, as they are not enough to finish
                // that level.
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

        // The attempts on mission 3 must survive, except where the missions themselves are the
        // missing member.
        if (member != "m_Missions")
        {
            Assert.Equal(2, p.GetMissionAttempts(3));
        }
    }

    /// <summary>One impossible value of the played record: how it is stored, how it reads back, the member the log names.</summary>
    public sealed record BadValue(Action<PlayerSave.cSaveDataPlayer> Store, Action<PlayerSave.cSaveDataPlayer>? Repaired, string Member);

    /// <summary>
    /// `Store` damages the record that is written, and `Repaired` turns a fresh played record into
    /// the expected one. A null `Repaired` means the repair restores the played values exactly: a
    /// settings array cut to 8 still holds the one setting in use, and padding brings back the
    /// rest. Where played data is really lost, the row says so, as with null settings, where
    /// setting 1 reads false. XP is cut to one below the cost of the level: 300 finish level 3, so
    /// both 300 and 4242 become 299.
    /// </summary>
    private static readonly Dictionary<string, BadValue> s_BadPlayerValues = new()
    {
        ["high score NaN"] = new(p => p.m_HighScore = float.NaN, p => p.m_HighScore = 0f, "m_HighScore"),
        ["high score infinite"] = new(p => p.m_HighScore = float.PositiveInfinity, p => p.m_HighScore = 0f, "m_HighScore"),
        ["negative high score"] = new(p => p.m_HighScore = -1f, p => p.m_HighScore = 0f, "m_HighScore"),
        ["level 0"] = new(p => p.m_nPlayerLevel = 0, p => p.m_nPlayerLevel = 1, "m_nPlayerLevel"),
        ["negative level"] = new(p => p.m_nPlayerLevel = -4, p => p.m_nPlayerLevel = 1, "m_nPlayerLevel"),
        ["negative XP"] = new(p => p.m_nPlayerXP = -1, p => p.m_nPlayerXP = 0, "m_nPlayerXP"),
        ["XP that finishes the level"] = new(p => p.m_nPlayerXP = 300, p => p.m_nPlayerXP = 299, "m_nPlayerXP"),
        ["XP far past the level"] = new(p => p.m_nPlayerXP = 4242, p => p.m_nPlayerXP = 299, "m_nPlayerXP"),
        ["negative XP gifts"] = new(p => p.m_nXPGiftsToRedeem = -1, p => p.m_nXPGiftsToRedeem = 0, "m_nXPGiftsToRedeem"),
        ["no challenge slot"] = new(p => p.m_Challenges = [], p => p.m_Challenges = [default], "m_Challenges"),
        ["two challenge slots"] = new(p => p.m_Challenges = [p.m_Challenges[0], default], null, "m_Challenges"),
        ["challenge progress NaN"] = new(p => p.m_Challenges[0].m_nChallengeProgress = float.NaN, p => p.m_Challenges[0].m_nChallengeProgress = 0f, "m_Challenges[0].m_nChallengeProgress"),
        ["negative challenge progress"] = new(p => p.m_Challenges[0].m_nChallengeProgress = -3f, p => p.m_Challenges[0].m_nChallengeProgress = 0f, "m_Challenges[0].m_nChallengeProgress"),
        ["challenge type past the last"] = new(p => p.m_Challenges[0].m_eChallengeType = (eSavedChallengeType)15, p => p.m_Challenges[0] = default, "m_Challenges[0]"),
        ["negative challenge type"] = new(p => p.m_Challenges[0].m_eChallengeType = (eSavedChallengeType)(-1), p => p.m_Challenges[0] = default, "m_Challenges[0]"),
        ["challenge index below -1"] = new(p => p.m_Challenges[0].m_nChallengeIndex = -5, p => p.m_Challenges[0] = default, "m_Challenges[0]"),
        ["settings array short"] = new(p => p.m_PlayerSettings = p.m_PlayerSettings[..8], null, "m_PlayerSettings"),
        ["settings array long"] = new(p => p.m_PlayerSettings = [.. p.m_PlayerSettings, true, true], null, "m_PlayerSettings"),
        ["settings array null"] = new(p => p.m_PlayerSettings = null!, p => p.m_PlayerSettings[1] = false, "m_PlayerSettings"),
        ["missions array short"] = new(p => p.m_Missions = p.m_Missions[..10], null, "m_Missions"),
        ["missions array long"] = new(p => p.m_Missions = new PlayerSave.cSaveDataPlayer.sMissionData[2048], p => p.m_Missions[3] = default, "m_Missions"),
        ["negative mission attempts"] = new(p => p.m_Missions[7].m_iAttemptCount = -2, null, "m_Missions"),
        ["reward array short"] = new(p => p.m_MissionRewards = p.m_MissionRewards[..10], null, "m_MissionRewards"),
        ["reward array long"] = new(p => p.m_MissionRewards = [.. p.m_MissionRewards, true], null, "m_MissionRewards"),
        ["cooldown index below -1"] = new(p => p.m_nCooldownChallengeIndexes[3] = -7, null, "m_nCooldownChallengeIndexes"),
        ["cooldown array short"] = new(p => p.m_nCooldownChallengeIndexes = p.m_nCooldownChallengeIndexes[..4], null, "m_nCooldownChallengeIndexes"),
        ["negative videos watched"] = new(p => p.m_CatThemeSaves[1].m_iVideosWatched = -2, p => p.m_CatThemeSaves[1].m_iVideosWatched = 0, "m_CatThemeSaves"),
        ["skin list null"] = new(p => p.m_CatThemeSaves = null!, p => p.m_CatThemeSaves = [.. SaveFolder.SkinIds.Select(id => new PlayerSave.cThemeSaveData(id))], "m_CatThemeSaves"),
        ["negative free gifts received"] = new(p => p.m_FreeGiftsRecieved = -3, p => p.m_FreeGiftsRecieved = 0, "m_FreeGiftsRecieved"),
        ["free gift index below -1"] = new(p => p.m_LastFreeGiftIndex = -9, p => p.m_LastFreeGiftIndex = -1, "m_LastFreeGiftIndex"),
        ["wheel reward index below -1"] = new(p => p.m_iFreeGiftOuterRewardIndex = -2, p => p.m_iFreeGiftOuterRewardIndex = -1, "m_iFreeGiftOuterRewardIndex"),
        ["negative offer-wall gems"] = new(p => p.m_nOfferWallGems = -5, p => p.m_nOfferWallGems = 0, "m_nOfferWallGems"),
        ["negative challenges in all"] = new(p => p.m_nTotalChallengesComplete = -1, p => p.m_nTotalChallengesComplete = 0, "m_nTotalChallengesComplete"),
        ["negative store adverts"] = new(p => p.m_nStoreAdsUnreedemed = -1, p => p.m_nStoreAdsUnreedemed = 0, "m_nStoreAdsUnreedemed"),
        ["negative daily count"] = new(p => p.m_DailyCompletedMissionCount = -1, p => p.m_DailyCompletedMissionCount = 0, "m_DailyCompletedMissionCount"),
    };

    /// <summary>
    /// The row names are the test data, and the test looks up the delegates itself, so each case
    /// shows under a readable name.
    /// </summary>
    public static TheoryData<string> BadPlayerValues() => [.. s_BadPlayerValues.Keys];

    [Theory]
    [MemberData(nameof(BadPlayerValues))]
    public void A_single_impossible_player_value_is_repaired_alone_and_logged_by_name(string row)
    {
        var bad = s_BadPlayerValues[row];
        File.WriteAllBytes(m_Folder.FileOf("player"), Bytes(Played(bad.Store)));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        var messages = string.Join("\n", log.Messages);
        Assert.False(log.Contains("Failed to load"), row + ": " + messages);
        Assert.Empty(m_Folder.SetAsideFiles("player"));
        // Collects all messages about this file. Exactly one is allowed, so a repair that touched
        // or reported a second member fails the test.
        var repairs = log.Messages.Where(m => m.StartsWith("Save brsvg01_player.brg: ", StringComparison.Ordinal)).ToList();
        Assert.True(repairs.Count == 1, row + ": " + messages);
        // The space after the name matters: without it `m_Challenges` would also accept a message
        // about `m_Challenges[0]`.
        Assert.StartsWith("Save brsvg01_player.brg: " + bad.Member + " ", repairs[0], StringComparison.Ordinal);
        // The message must also say what was done to the value, in one of the three wordings.
        Assert.True(repairs[0].Contains("clamped", StringComparison.Ordinal) || repairs[0].Contains("default", StringComparison.Ordinal) || repairs[0].Contains("cut to", StringComparison.Ordinal), repairs[0]);
        // Compares whole records, with the expected one built anew, so damage to any other member
        // shows as well.
        GoldenFileTests.AssertSameValues(Played(bad.Repaired), Main.SaveDataPlayer, "player");
    }

    [Fact]
    public void XP_past_the_level_keeps_the_level_and_the_next_gain_levels_up()
    {
        // Level 42 takes 4200 XP here, so 4242 would already have finished it.
        File.WriteAllBytes(m_Folder.FileOf("player"), Bytes(Played(p => (p.m_nPlayerLevel, p.m_nPlayerXP) = (42, 4242))));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        var p = Main.SaveDataPlayer;
        // Clamped to 4200 - 1. Raising the level instead would hand out a level that was never
        // reported or rewarded.
        Assert.Equal((42, 4199), (p.GetPlayerLevel(), p.GetXP()));
        Assert.True(log.Contains("Save brsvg01_player.brg: m_nPlayerXP is 4242, past level 42 (4200 finish it): clamped to 4199, the level stays and the next gain levels up"), string.Join("\n", log.Messages));
        Assert.Equal(42.5f, p.GetHighScore());
        // The one missing XP completes the level: level 43 with 0 XP, and a second gift beside the
        // one the played record had.
        p.AddXP(1);
        Assert.Equal((43, 0, 2), (p.GetPlayerLevel(), p.GetXP(), p.GetXPGiftsAvailable()));
    }

    /// <summary>The player record under its stored name with its best stored as a double, beside a level and XP.</summary>
    private sealed class DoubleScore
    {
        /// <summary>
        /// Takes the real record's type name, so the reader treats it as a player save, but stores
        /// the score as a double and leaves out the other members.
        /// </summary>
        public static readonly NrbfLayout<DoubleScore> Stored = new NrbfLayout<DoubleScore>("cSaveDataComponent_Player+cSaveDataPlayer", () => new DoubleScore())
            .Member("m_HighScore", o => o.m_HighScore, (ref DoubleScore o, double v) => o.m_HighScore = v)
            .Member("m_nPlayerXP", o => o.m_nPlayerXP, (ref DoubleScore o, int v) => o.m_nPlayerXP = v)
            .Member("m_nPlayerLevel", o => o.m_nPlayerLevel, (ref DoubleScore o, int v) => o.m_nPlayerLevel = v);

        /// <summary>
        /// Not 0, so a value converted from the double could be told from the float's default.
        /// </summary>
        public double m_HighScore = 12;
        public int m_nPlayerXP = 250;
        public int m_nPlayerLevel = 6;
    }

    [Fact]
    public void A_member_stored_as_another_type_keeps_its_default_alone()
    {
        // The map has the game's library name but this layout instead of the real one, so the file
        // differs from a real save just in its members.
        File.WriteAllBytes(m_Folder.FileOf("player"), NrbfWriter.ToBytes(new DoubleScore(), new NrbfTypeMap(cSaveDataTypes.LibraryName).Add(DoubleScore.Stored)));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        var p = Main.SaveDataPlayer;
        Assert.Empty(m_Folder.SetAsideFiles("player"));
        // The score falls back to 0, while the level and XP stored beside it are read normally.
        Assert.Equal((0f, 6, 250), (p.GetHighScore(), p.GetPlayerLevel(), p.GetXP()));
        Assert.True(log.Contains("Save brsvg01_player.brg: m_HighScore of cSaveDataComponent_Player+cSaveDataPlayer holds a value that does not fit"), string.Join("\n", log.Messages));
        // Members this small layout does not have are reported as missing, and the load still
        // succeeds.
        Assert.True(log.Contains("Save brsvg01_player.brg: m_Missions is missing"), string.Join("\n", log.Messages));
    }

    /// <summary>
    /// The first two rows change the record while it is read, one through a missing member and one
    /// through a repair. The clean row is the counter-check that an ordinary save leaves no copy.
    /// </summary>
    public static TheoryData<string> KeptOriginals() => ["renamed member", "repaired value", "clean"];

    [Theory]
    [MemberData(nameof(KeptOriginals))]
    public void The_file_as_it_was_is_kept_beside_the_save_before_its_first_overwrite_and_never_overwritten(string row)
    {
        // The encrypted file as the game keeps it: the copy holds the file's own bytes.
        var plain = row switch
        {
            "renamed member" => WithoutMember(Bytes(Played()), "m_nPlayerLevel"),
            "repaired value" => Bytes(Played(p => p.m_HighScore = float.NaN)),
            _ => Bytes(Played()),
        };
        // Encrypted with the game's own key so that the session can open it. The same array is
        // later compared with the copy byte for byte.
        var file = StreamEncryption.Encrypt(Convert.FromBase64String(LuxApp.GetUniqueGameID()), plain);
        File.WriteAllBytes(m_Folder.FileOf("player"), file);
        var slots = SaveFolder.DefaultSlots(encrypted: true);
        // Searches the folder again at each call, so it reports the copies that exist at that
        // moment.
        string[] Copies() => Directory.GetFiles(m_Folder.Path, "brsvg01_player.brg.orig-*");

        using (var log = Log.BeginScope(throwOnException: true))
        using (var s = m_Folder.Start(slots))
        {
            // Read and repaired, not yet written: the file is still as it was.
            Assert.Equal(file, File.ReadAllBytes(m_Folder.FileOf("player")));
            // Reading alone makes no copy; it is made when the file is about to be overwritten.
            Assert.Empty(Copies());

            // Changes a member that none of the rows damages, so the save has something new to
            // write and the value can be recognised in the next session.
            Main.SaveDataPlayer.m_nOfferWallGems = 3;
            Assert.True(s.Manager.SaveGame());
            // Nothing was repaired, so there is nothing to preserve. The later steps concern the
            // copy, and this row ends here.
            if (row == "clean")
            {
                Assert.Empty(Copies());
                Assert.False(log.Contains("Save brsvg01_player.brg:"), string.Join("\n", log.Messages));
                return;
            }

            var copy = Assert.Single(Copies());
            // The copy must equal the encrypted file itself; a record written out again would
            // already contain the repair.
            Assert.Equal(file, File.ReadAllBytes(copy));
            Assert.True(log.Contains("Save brsvg01_player.brg: the file as it was read is kept as " + Path.GetFileName(copy)), string.Join("\n", log.Messages));
            Assert.NotEqual(file, File.ReadAllBytes(m_Folder.FileOf("player")));

            // The second save overwrites a file the game wrote itself. It must neither add a copy
            // nor replace the first, which still holds the original bytes.
            Main.SaveDataPlayer.m_nOfferWallGems = 4;
            Assert.True(s.Manager.SaveGame());
            Assert.Equal(file, File.ReadAllBytes(Assert.Single(Copies())));
        }

        // The saved record now reads clean: no repair, no second copy, the first one untouched.
        using (var log = Log.BeginScope(throwOnException: true))
        using (var again = m_Folder.Start(slots))
        {
            // The repaired values were written by the first session, so this load has nothing to
            // report.
            Assert.False(log.Contains("Save brsvg01_player.brg:"), string.Join("\n", log.Messages));
            Assert.Equal(4, Main.SaveDataPlayer.m_nOfferWallGems);
            Main.SaveDataPlayer.m_nOfferWallGems = 5;
            Assert.True(again.Manager.SaveGame());
            // Saving in a new session leaves that single copy as it was, too.
            Assert.Equal(file, File.ReadAllBytes(Assert.Single(Copies())));
        }
    }

    /// <summary>
    /// Guards the other tests: if the undamaged record needed a repair itself, the rows that allow
    /// one message would fail for the wrong reason.
    /// </summary>
    [Fact]
    public void The_played_fixture_itself_loads_as_it_is()
    {
        File.WriteAllBytes(m_Folder.FileOf("player"), Bytes(Played()));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);
        GoldenFileTests.AssertSameValues(Played(), Main.SaveDataPlayer, "player");
    }

    /// <summary>A played statistics record: 7 games, 4 videos, 12.5 m stacked, rate-me day 4.</summary>
    private static cSaveDataComponent_Stats.cSaveDataStats PlayedStats(Action<cSaveDataComponent_Stats.cSaveDataStats>? change = null)
    {
        // Sets one member outside the array as well, so a repair of the array that reset the whole
        // record would be noticed.
        var st = new cSaveDataComponent_Stats.cSaveDataStats { m_nLastRateMePopupDay = 4 };
        st.m_SaveStats[0] = 12.5f;
        st.m_SaveStats[2] = 7f;
        st.m_SaveStats[3] = 4f;
        change?.Invoke(st);
        return st;
    }

    private static cSaveDataComponent_Achievements.cSaveDataAchievements PlayedAchievements(Action<cSaveDataComponent_Achievements.cSaveDataAchievements>? change = null)
    {
        // Two entries have progress and the others are 0, so a repair of one entry can be seen to
        // leave its neighbours alone.
        var a = new cSaveDataComponent_Achievements.cSaveDataAchievements();
        a.m_AchievementProgressData[0] = 50f;
        a.m_AchievementProgressData[1] = 25f;
        change?.Invoke(a);
        return a;
    }

    /// <summary>
    /// The first value picks both the file to write and the loaded record to compare. The long rows
    /// add a single entry, which is why the log must count 51 statistics and 129 achievements.
    /// </summary>
    public static TheoryData<string, string> BadOtherValues() => new()
    {
        { "stats", "saved stat NaN" },
        { "stats", "saved stat infinite" },
        { "stats", "negative saved count" },
        { "stats", "saved stats short" },
        { "stats", "saved stats long" },
        { "stats", "negative completed runs" },
        { "achievements", "progress past 100" },
        { "achievements", "negative progress" },
        { "achievements", "progress NaN" },
        { "achievements", "progress array short" },
        { "achievements", "progress array long" },
    };

    /// <summary>
    /// Where the damaged entry was 0 in the played record, as with the NaN at index 5, the expected
    /// record is the unchanged one. Where it held a value, the expected record shows the loss: -2
    /// at index 3 reads back as 0 and not as the played 4. Progress above 100 is clamped to 100.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOtherValues))]
    public void A_single_impossible_statistics_or_achievements_value_is_repaired_alone_and_logged_by_name(string key, string row)
    {
        // What is stored, what reads back and the member the log names.
        (object Stored, object Expected, string Member, string Detail) c = row switch
        {
            "saved stat NaN" => (PlayedStats(st => st.m_SaveStats[5] = float.NaN), PlayedStats(), "m_SaveStats", "not numbers (at 5)"),
            "saved stat infinite" => (PlayedStats(st => st.m_SaveStats[0] = float.NegativeInfinity), PlayedStats(st => st.m_SaveStats[0] = 0f), "m_SaveStats", "not numbers (at 0)"),
            "negative saved count" => (PlayedStats(st => st.m_SaveStats[3] = -2f), PlayedStats(st => st.m_SaveStats[3] = 0f), "m_SaveStats", "below 0 (at 3)"),
            "saved stats short" => (PlayedStats(st => st.m_SaveStats = st.m_SaveStats[..9]), PlayedStats(), "m_SaveStats", "9 entries"),
            "saved stats long" => (PlayedStats(st => st.m_SaveStats = [.. st.m_SaveStats, 3f]), PlayedStats(), "m_SaveStats", "51 entries"),
            "negative completed runs" => (PlayedStats(st => st.m_nNumberOfCompletedRuns = -3), PlayedStats(), "m_nNumberOfCompletedRuns", "-3"),
            "progress past 100" => (PlayedAchievements(a => a.m_AchievementProgressData[0] = 100.5f), PlayedAchievements(a => a.m_AchievementProgressData[0] = 100f), "m_AchievementProgressData", "above 100 (at 0)"),
            "negative progress" => (PlayedAchievements(a => a.m_AchievementProgressData[2] = -1f), PlayedAchievements(), "m_AchievementProgressData", "below 0 (at 2)"),
            "progress NaN" => (PlayedAchievements(a => a.m_AchievementProgressData[1] = float.NaN), PlayedAchievements(a => a.m_AchievementProgressData[1] = 0f), "m_AchievementProgressData", "not numbers (at 1)"),
            "progress array short" => (PlayedAchievements(a => a.m_AchievementProgressData = a.m_AchievementProgressData[..3]), PlayedAchievements(), "m_AchievementProgressData", "3 entries"),
            "progress array long" => (PlayedAchievements(a => a.m_AchievementProgressData = [.. a.m_AchievementProgressData, 9f]), PlayedAchievements(), "m_AchievementProgressData", "129 entries"),
            _ => throw new ArgumentException(row),
        };

        // The record is passed as a plain object, so one call serves both kinds and the type map
        // supplies the layout.
        File.WriteAllBytes(m_Folder.FileOf(key), Bytes(c.Stored));
        using var log = Log.BeginScope(throwOnException: true);
        using var s = m_Folder.Start(PlainSlots);

        var messages = string.Join("\n", log.Messages);
        Assert.False(log.Contains("Failed to load"), messages);
        Assert.Empty(m_Folder.SetAsideFiles(key));
        var repairs = log.Messages.Where(m => m.StartsWith("Save brsvg01_" + key + ".brg: ", StringComparison.Ordinal)).ToList();
        // One damaged value must give one message about this file, even when the repair fills in
        // many entries.
        Assert.True(repairs.Count == 1, row + ": " + messages);
        Assert.StartsWith("Save brsvg01_" + key + ".brg: " + c.Member + " ", repairs[0], StringComparison.Ordinal);
        // The detail names the index or the length found, so the log tells which entry was wrong
        // and not just which array.
        Assert.Contains(c.Detail, repairs[0], StringComparison.Ordinal);
        object loaded = key == "stats" ? Main.SaveDataStats : Main.SaveDataAchievements;
        GoldenFileTests.AssertSameValues(c.Expected, loaded, key);
    }
}
