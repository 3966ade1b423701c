/*
 * Runs the player record's own operations against a save session started in its own folder, and
 * checks the values they leave, what they report and whether they save. The constructor starts the
 * session before a test body reads `P`, which goes to the live record in `Main`; a few tests build
 * a separate record instead, to look at defaults, layout and repair. Time, level costs, the
 * current mission and reports to the outside go through the replaceable delegates of
 * `cSaveDataHooks`, so a test sets those it depends on before the call under test. Whether an
 * operation saved is read from the manager's version number, before and after.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Player = Meowtain.Game.core.save.cSaveDataComponent_Player;
using Settings = Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings;

namespace Meowtain.Game.Tests.Save;

public sealed class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// Must outlive the session started from it, so it is created first and disposed last.
    /// </summary>
    private readonly SaveFolder m_Folder = new();
    private readonly SaveSession m_Session;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a session and its record are
    /// not carried from one case to the next.
    /// </summary>
    public PlayerRecordTests() => m_Session = m_Folder.Start();

    /// <summary>
    /// Looked up again at each use instead of being held in a field, so a test sees the record that
    /// `Main` holds at that moment.
    /// </summary>
    private static Player.cSaveDataPlayer P => Main.SaveDataPlayer;

    /// <summary>
    /// The data version serves as a save counter. Tests compare two readings of it, so the number
    /// it starts from does not matter.
    /// </summary>
    private int Saves => m_Session.Manager.GetSaveDataVersion();

    /// <summary>
    /// The session ends before its folder goes, the reverse of the order in which they were made.
    /// </summary>
    public void Dispose()
    {
        m_Session.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void A_new_record_has_its_sizes_and_defaults()
    {
        // Built directly and not taken from `Main`, so the values come from the constructor and
        // not from a load or an earlier operation.
        var p = new Player.cSaveDataPlayer();
        Assert.Equal(50, p.m_PlayerSettings.Length);
        Assert.Single(p.m_Challenges);
        // -1 marks an empty cooldown slot. A default of 0 would be a valid challenge index.
        Assert.Equal(Enumerable.Repeat(-1, 16), p.m_nCooldownChallengeIndexes);
        Assert.Equal(1024, p.m_Missions.Length);
        Assert.Equal(1024, p.m_MissionRewards.Length);
        // One tuple covers seven defaults: the level starts at 1, and the other six use -1 for
        // "not set", because 0 could be a real value for them.
        Assert.Equal((1, -1, -1, -1, -1, -1, -1), (p.m_nPlayerLevel, p.m_LastFreeGiftGiven, p.m_LastFreeGiftIndex, p.m_nFreeCoinsThreshold, p.m_iFreeGiftInnerRewardIndex, p.m_iFreeGiftOuterRewardIndex, p.m_UsingMissionsAB));
        Assert.Equal(new DateTime(1970, 1, 1), p.m_ChallengeRefreshTime);
        // Fixes the order of the skins, on which the order of the hashes checked below depends.
        Assert.Equal(["cat_tabby", "cat_ginger", "cat_black"], SaveFolder.SkinIds);
        Assert.All(p.m_CatThemeSaves, e => Assert.Equal((false, false, 0, true), (e.m_bUnlocked, e.m_bSeenInStore, e.m_iVideosWatched, e.m_bFixedHash)));
        // The hash is a signed int, so a CRC-32 of 2^31 or more shows as negative: 3234877034 is
        // stored as -1060090262. The numbers are written out because entries are found by hash;
        // another hash function would no longer match the entries in existing saves.
        Assert.Equal([-1060090262, -554255249, 905841349], p.m_CatThemeSaves.Select(e => e.m_iHash)); // the CRC-32 of each id
    }

    [Fact]
    public void The_record_is_stored_under_its_declared_layout()
    {
        // Names and order are both compared. The spellings are those of the stored format, odd
        // ones included: a member renamed here and in the record would be missing when an existing
        // save is read.
        string[] expected =
        [
            "m_PlayerSettings", "m_HighScore", "m_FirstSessionTimeStamp", "m_TimeStamp", "m_LastFreeGiftGiven", "m_LastFreeGiftIndex",
            "m_FreeGiftsRecieved", "m_nFreeCoinsThreshold", "m_nFreeCoinsGameCount", "m_nOfferWallGems", "m_iNumberOfFreeGiftWheelSpins",
            "m_iNumberOfFreeGiftMultiplierSpins", "m_iFreeGiftInnerRewardIndex", "m_iFreeGiftOuterRewardIndex", "m_CatThemeSaves", "m_nPlayerXP",
            "m_nPlayerLevel", "m_nXPGiftsToRedeem", "m_Challenges", "m_nCooldownChallengeIndexes", "m_nChallengesComplete",
            "m_nTotalChallengesComplete", "m_ChallengeRefreshTime", "m_nStoreAdsLevel", "m_nStoreAdsUnreedemed", "m_nStoreAdsReedemed",
            "m_nSkinUnlocksSinceRare", "m_bFTUEComplete", "m_nRunsWithoutRotating", "m_Missions", "m_MissionRewards", "m_bFTUEMissionsComplete",
            "m_DailyCompletedMissionCount", "m_DailyMissionTimeStamp", "m_UsingMissionsAB",
        ];
        // Written by the game's writer but decoded by the .NET library's reader, so a mistake
        // shared by the game's own writer and reader cannot hide itself.
        var bytes = Meowtain.Engine.Serialization.NrbfWriter.ToBytes(new Player.cSaveDataPlayer(), cSaveDataTypes.Map);
        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("cSaveDataComponent_Player+cSaveDataPlayer", root.TypeName.FullName);
        Assert.Equal(expected, root.MemberNames);
        // The skins are a list, stored as a class whose generic type name carries the element type
        // inside it. That is why the next check looks for a part of the name and not for the
        // whole.
        var theme = root.GetClassRecord("m_CatThemeSaves")!;
        Assert.Contains("cSaveDataComponent_Player+cThemeSaveData", theme.TypeName.FullName, StringComparison.Ordinal);
        // An array's element type is checked through its first element, which exists because a new
        // record already has its 1024 mission slots.
        var mission = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)root.GetArrayRecord("m_Missions")!).GetArray()[0]!;
        Assert.Equal("cSaveDataComponent_Player+cSaveDataPlayer+sMissionData", mission.TypeName.FullName);
        Assert.Equal(["m_bCompleted", "m_iAttemptCount"], mission.MemberNames);
        var challenge = (System.Formats.Nrbf.ClassRecord)((System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)root.GetArrayRecord("m_Challenges")!).GetArray()[0]!;
        Assert.Equal("cChallengeManager+sCurrentChallenge", challenge.TypeName.FullName);
        // The enum is stored as a record with its own type name, not as a bare number, so that
        // name is part of the format too.
        Assert.Equal("GameEnums.eChallengeTypes", challenge.GetClassRecord("m_eChallengeType")!.TypeName.FullName);
        Assert.Equal("Point2", challenge.GetClassRecord("m_nChallengeQuantity")!.TypeName.FullName);
    }

    /// <summary>
    /// The number is how many times the data version must rise. An operation that is refused or
    /// changes nothing has 0, and completing the same mission twice has 1, as the second call finds
    /// it completed.
    /// </summary>
    public static TheoryData<string, int> Operations() => new()
    {
        { "SetPlayerSetting", 1 },
        { "SetPlayerSetting out of range", 0 },
        { "SetLastFreeGiftData", 1 },
        { "SetMissionCompleted", 1 },
        { "SetMissionCompleted twice", 1 },
        { "SetMissionRewardCollected", 1 },
        { "SetMissionRewardCollected -1", 0 },
        { "ResetDailyMissionTimer", 1 },
        { "DailyMissionCollectedReward", 1 },
        { "TrySetHighScore", 0 },
        { "AddXP", 0 },
        { "AttemptMission", 0 },
        { "IncreaseDailyMissionCount", 0 },
        { "AddOfferWallGems", 0 },
        { "UnlockCatTheme", 0 },
        { "RefreshChallengeRefreshTime", 0 },
        { "CreateTimeStamp", 0 },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Only_the_six_saving_operations_save(string operation, int saves)
    {
        // Read before the operation runs; the switch below only builds the delegate and changes
        // nothing yet.
        var before = Saves;
        Action act = operation switch
        {
            "SetPlayerSetting" => () => P.SetPlayerSetting(Settings.PLAYER_HAS_DISBLED_AUDIO, true),
            "SetPlayerSetting out of range" => () => P.SetPlayerSetting(Settings.PLAYER_SETTINGS_COUNT, true),
            "SetLastFreeGiftData" => () => P.SetLastFreeGiftData(2),
            "SetMissionCompleted" => () => P.SetMissionCompleted(3),
            "SetMissionCompleted twice" => () => { P.SetMissionCompleted(3); P.SetMissionCompleted(3); },
            "SetMissionRewardCollected" => () => P.SetMissionRewardCollected(3),
            "SetMissionRewardCollected -1" => () => P.SetMissionRewardCollected(-1),
            "ResetDailyMissionTimer" => () => P.ResetDailyMissionTimer(),
            "DailyMissionCollectedReward" => () => P.DailyMissionCollectedReward(),
            "TrySetHighScore" => () => P.TrySetHighScore(5f),
            "AddXP" => () => P.AddXP(500),
            "AttemptMission" => () => P.AttemptMission(3),
            "IncreaseDailyMissionCount" => () => P.IncreaseDailyMissionCount(),
            "AddOfferWallGems" => () => P.AddOfferWallGems(3),
            "UnlockCatTheme" => () => P.UnlockCatTheme(Player.HashOf("cat_tabby")),
            "RefreshChallengeRefreshTime" => () => P.RefreshChallengeRefreshTime(),
            "CreateTimeStamp" => () => P.CreateTimeStamp(),
            _ => throw new ArgumentException(operation),
        };

        // The operation runs here. Those with 0 still change the record in memory when their
        // arguments are valid, but leave the writing to a later save.
        act();
        Assert.Equal(before + saves, Saves);
    }

    /// <summary>
    /// 8 and 49 lie inside the 50-entry array but outside the settings in use, so they show that
    /// the limit is the range of settings and not the array's length. -1 lies outside both.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(49)]
    public void Settings_outside_0_to_7_are_refused(int index)
    {
        // Planting true makes the refusal visible: a getter that merely read the array would
        // return true for 8 and 49. For -1 there is no element to plant.
        if (index >= 0)
        {
            P.m_PlayerSettings[index] = true;
        }

        Assert.False(P.GetPlayerSetting((Settings)index));
        // A copy is needed, since comparing the array with itself would pass whatever the setter
        // did. Writing false below would flip the planted true if the setter let it through.
        var before = (bool[])P.m_PlayerSettings.Clone();
        var saves = Saves;
        P.SetPlayerSetting((Settings)index, false);
        Assert.Equal(before, P.m_PlayerSettings);
        Assert.Equal(saves, Saves);
    }

    [Fact]
    public void A_high_score_must_be_strictly_higher_and_outside_missions()
    {
        var submitted = new List<int>();
        // The hook receives whole numbers: 12.2 arrives as 13, so the score is rounded up, while
        // the record keeps 12.2.
        cSaveDataHooks.SubmitHighScore = submitted.Add;
        Assert.True(P.TrySetHighScore(12.2f));
        Assert.Equal([13], submitted);
        Assert.Equal(12.2f, P.GetHighScore());
        // An equal score is not a new best. NaN is refused as well, since it would otherwise stay
        // as a best that no later score compares higher than.
        Assert.False(P.TrySetHighScore(12.2f));
        Assert.False(P.TrySetHighScore(float.NaN));
        Assert.False(P.TrySetHighScore(3f));

        // 50 would beat 12.2, so the active mission is the only reason for the refusal, and
        // nothing more may be submitted.
        cSaveDataHooks.IsMissionActive = () => true;
        Assert.False(P.TrySetHighScore(50f));
        Assert.Equal([13], submitted);

        cSaveDataHooks.IsMissionActive = () => false;
        // With no one to submit to, the new best must still be accepted and not fail on the
        // missing delegate.
        cSaveDataHooks.SubmitHighScore = null;
        Assert.True(P.TrySetHighScore(20f));
    }

    [Fact]
    public void XP_for_three_levels_gives_three_levels_and_three_gifts()
    {
        var levels = new List<int>();
        cSaveDataHooks.ReportLevelUp = levels.Add;
        // Makes the cost of level n equal to 10n, so the sums below do not depend on the game's
        // configuration.
        cSaveDataHooks.LevelXP = level => level * 10;
        // 65 XP pay 10 for level 1, 20 for level 2 and 30 for level 3. The 5 left over stay as XP
        // on level 4, which costs 40.
        P.AddXP(10 + 20 + 30 + 5);
        Assert.Equal((4, 5, 3), (P.GetPlayerLevel(), P.GetXP(), P.GetXPGiftsAvailable()));
        // The hook is told the level reached, once for each step, and not just the final one.
        Assert.Equal([2, 3, 4], levels);
        Assert.True(P.IsXPGiftAvailable());
    }

    /// <summary>
    /// Levels 1 and 2 cost 10 each, so 1000 XP leave 980 on level 3. A cost of 0 or less there can
    /// never use up the XP, so levelling has to stop or it would go on without end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_level_that_needs_no_XP_stops_the_levelling(int needed)
    {
        cSaveDataHooks.LevelXP = level => level >= 3 ? needed : 10;
        using var log = Log.BeginScope();
        P.AddXP(1000);
        Assert.Equal(3, P.GetPlayerLevel());
        Assert.Equal(2, P.GetXPGiftsAvailable());
        Assert.Equal(980, P.GetXP());
        // The stop is also logged, so a bad level table does not go unnoticed.
        Assert.True(log.Contains("needs no XP"));
    }

    [Fact]
    public void Redeeming_without_a_gift_logs_and_the_count_stays_at_zero()
    {
        using var log = Log.BeginScope();
        // No gift is waiting, so the count must stay at 0 and not drop to -1, which would swallow
        // the next gift earned.
        P.ReedemedXPGift();
        Assert.True(log.Contains("Reedemed unexpected XP gift!"));
        Assert.Equal(0, P.GetXPGiftsAvailable());
        P.AddXPGift();
        P.ReedemedXPGift();
        Assert.Equal(0, P.GetXPGiftsAvailable());
        Assert.False(P.IsXPGiftAvailable());
    }

    [Fact]
    public void Mission_indices_outside_0_to_1023_are_refused_and_minus_one_is_the_current_mission()
    {
        // -1 given to the attempt and completion methods stands for the mission this hook returns,
        // here 7.
        cSaveDataHooks.CurrentMissionIndex = () => 7;
        // The first two calls both count for mission 7, which gives the 2 attempts read below.
        // 1024 is one past the last slot and is ignored without an exception.
        P.AttemptMission(-1);
        P.AttemptMission(7);
        P.AttemptMission(1024);
        Assert.Equal(2, P.GetMissionAttempts(-1));
        // The getter answers -1 for an index it refuses, which a caller can tell from a mission
        // with 0 attempts.
        Assert.Equal(-1, P.GetMissionAttempts(1024));
        Assert.Equal(-1, P.GetMissionAttempts(-2));
        P.SetMissionCompleted(-1);
        Assert.True(P.GetMissionCompleted(7));
        Assert.False(P.GetMissionCompleted(1024));
        P.SetMissionRewardCollected(7);
        // The reward query does not turn -1 into the current mission: mission 7 has its reward
        // collected, yet -1 still reads false.
        Assert.False(P.HasCollectedMissionReward(-1));
        Assert.True(P.HasCollectedMissionReward(7));
    }

    [Fact]
    public void Completing_a_completed_mission_neither_counts_nor_saves()
    {
        P.SetMissionCompleted(2);
        // Taken after the first completion, so the save made by that one is not counted against
        // the second.
        var saves = Saves;
        P.SetMissionCompleted(2);
        Assert.Equal(1, P.GetDailyMissionCompletedCount());
        Assert.Equal(saves, Saves);
    }

    [Fact]
    public void The_daily_wait_counts_down_and_never_reads_negative()
    {
        var now = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);
        // The delegate reads the captured variable each time it is called, so assigning to `now`
        // moves the game's clock.
        cSaveDataHooks.Now = () => now;
        // With no reward collected yet there is no wait to count down.
        Assert.Equal("00:00:00", P.GetRemainingDailyMissionTime());
        P.SetMissionCompleted(1);
        Assert.Equal(1, P.GetDailyMissionCompletedCount());

        // Collecting the reward sets the daily count back to 0 and starts a 24-hour wait, of which
        // 23:59:59 remain one second later.
        P.DailyMissionCollectedReward();
        Assert.Equal(0, P.GetDailyMissionCompletedCount());
        now = now.AddSeconds(1);
        Assert.Equal("23:59:59", P.GetRemainingDailyMissionTime());
        Assert.False(P.HasDailyMissionTimeElapsed());
        // During the wait nothing is added to the daily count, neither by completing a mission nor
        // by raising the count directly.
        P.SetMissionCompleted(2);
        P.IncreaseDailyMissionCount();
        Assert.Equal(0, P.GetDailyMissionCompletedCount());

        // 30 hours and one second after the reward the remainder would be about minus six hours;
        // it has to read as zero. Counting then works again.
        now = now.AddHours(30);
        Assert.Equal("00:00:00", P.GetRemainingDailyMissionTime());
        Assert.True(P.HasDailyMissionTimeElapsed());
        P.IncreaseDailyMissionCount();
        Assert.Equal(1, P.GetDailyMissionCompletedCount());

        P.DailyMissionCollectedReward();
        // The reward has just started a new wait at the same clock time, so only the reset can
        // explain that it counts as elapsed.
        P.ResetDailyMissionTimer();
        Assert.True(P.HasDailyMissionTimeElapsed());
    }

    [Fact]
    public void An_unreadable_daily_stamp_counts_as_elapsed()
    {
        // The stamp is kept as text. One that cannot be parsed must end the wait and not throw, or
        // the player could be locked out of daily missions.
        P.m_DailyMissionTimeStamp = "not a date";
        using var log = Log.BeginScope();
        Assert.True(P.HasDailyMissionTimeElapsed());
        Assert.Equal("00:00:00", P.GetRemainingDailyMissionTime());
    }

    [Fact]
    public void Free_gift_times_are_UTC_seconds()
    {
        var utc = new DateTime(2026, 3, 4, 10, 0, 0, DateTimeKind.Utc);
        cSaveDataHooks.UtcNow = () => utc;
        var seconds = (int)(utc - DateTime.UnixEpoch).TotalSeconds;
        P.GetLastFreeGiftData(out var last, out var since, out var index);
        // With no gift given yet the stored time is -1, and the elapsed time is still a plain
        // subtraction: seconds - (-1) = seconds + 1.
        Assert.Equal((-1, seconds + 1, -1), (last, since, index));

        P.SetLastFreeGiftData(4);
        // 90 seconds later the stored time is unchanged and the difference is exactly 90.
        utc = utc.AddSeconds(90);
        P.GetLastFreeGiftData(out last, out since, out index);
        Assert.Equal((seconds, 90, 4), (last, since, index));
    }

    [Fact]
    public void Offer_wall_gems_are_consumed_once()
    {
        P.AddOfferWallGems(4);
        P.AddOfferWallGems(3);
        // Consuming returns the whole sum, 4 + 3, and empties it in the same call, so the gems
        // cannot be paid out twice.
        Assert.Equal(7, P.ConsumeOfferWallGems());
        Assert.Equal(0, P.GetOfferWallGemCount());
    }

    [Fact]
    public void Skin_entries_are_found_by_hash_in_list_order()
    {
        var tabby = Player.HashOf("cat_tabby");
        // Adds a second entry with the same hash at index 3, behind the three skins of the new
        // record.
        P.m_CatThemeSaves.Add(new Player.cThemeSaveData("cat_tabby"));
        P.UnlockCatTheme(tabby);
        Assert.True(P.m_CatThemeSaves[0].m_bUnlocked);
        Assert.False(P.m_CatThemeSaves[3].m_bUnlocked);
        // The first call stopped at entry 0. Calling again passes that unlocked entry and reaches
        // the duplicate.
        P.UnlockCatTheme(tabby);
        P.UnlockCatTheme(tabby);
        Assert.True(P.m_CatThemeSaves[3].m_bUnlocked);

        // Entries 0 and 3 are now unlocked and unseen. Marking by hash reaches the first match, so
        // entry 3 still makes the answer true.
        Assert.True(P.AnyUnlockedCatsNotSeenInStore());
        P.SetCatThemeSeenInStore(tabby);
        Assert.True(P.m_CatThemeSaves[0].m_bSeenInStore);
        Assert.True(P.AnyUnlockedCatsNotSeenInStore());
        // Marks the unlocked entries as seen, duplicates included. Entry 1 is locked and stays
        // unseen, so it can still be announced once it is unlocked.
        P.UpdateCatsSeenInStore();
        Assert.False(P.AnyUnlockedCatsNotSeenInStore());
        Assert.False(P.m_CatThemeSaves[1].m_bSeenInStore);
    }

    [Fact]
    public void The_repair_rehashes_old_entries_and_adds_every_missing_skin()
    {
        var p = new Player.cSaveDataPlayer();
        // Imitates an entry whose hash was made another way: a wrong number with the flag unset.
        // The repair must correct it in place, since adding a fourth entry would lose what the
        // player had unlocked in the first.
        p.m_CatThemeSaves[0].m_iHash = 12345;
        p.m_CatThemeSaves[0].m_bFixedHash = false;
        p.FixSaveData();
        Assert.Equal(Player.HashOf("cat_tabby"), p.m_CatThemeSaves[0].m_iHash);
        Assert.True(p.m_CatThemeSaves[0].m_bFixedHash);
        Assert.Equal(3, p.m_CatThemeSaves.Count);

        // As many entries as skins, but one belongs to a skin that is gone.
        p.m_CatThemeSaves[2] = new Player.cThemeSaveData("cat_retired");
        // Three entries for three skins look complete by count alone, but none of them is for
        // cat_black. The repair adds it at the end and leaves the retired skin's entry, which
        // makes four.
        p.FixSaveData();
        Assert.Equal(4, p.m_CatThemeSaves.Count);
        Assert.Equal(Player.HashOf("cat_black"), p.m_CatThemeSaves[3].m_iHash);

        // Index 1 holds cat_ginger, so the repair has to find the skin that is missing and not
        // just append the last one.
        p.m_CatThemeSaves.RemoveAt(1);
        p.FixSaveData();
        Assert.Equal(4, p.m_CatThemeSaves.Count);
        Assert.Contains(p.m_CatThemeSaves, e => e.m_iHash == Player.HashOf("cat_ginger"));
    }

    [Fact]
    public void The_repair_gives_a_record_without_arrays_its_arrays()
    {
        // Creates the object without running its constructor or field initialisers, so its arrays
        // and list are null, as a record read without them could be.
        var p = (Player.cSaveDataPlayer)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(Player.cSaveDataPlayer));
        p.FixSaveData();
        Assert.Equal(1024, p.m_Missions.Length);
        Assert.Equal(1024, p.m_MissionRewards.Length);
        Assert.Equal(50, p.m_PlayerSettings.Length);
        Assert.Equal(3, p.m_CatThemeSaves.Count);
        // Reading the last mission slot shows that the new arrays can be used at once.
        Assert.False(p.GetMissionCompleted(1023));
        Assert.False(p.GetPlayerSetting(Settings.PLAYER_HAS_DISBLED_SFX));
    }

    [Fact]
    public void Reset_keeps_the_challenge_slots_and_their_total()
    {
        // Two slots instead of the default one, so a reset that simply built a new record would be
        // caught by the length.
        P.m_Challenges = [default, default];
        // Raises both the current count and the total. The reset clears the first and keeps the
        // second.
        P.AddChallengesComplete();
        P.m_HighScore = 9;
        P.ResetToDefault();
        Assert.Equal(2, P.GetChallenges().Length);
        Assert.Equal(1, P.GetTotalChallengesComplete());
        Assert.Equal(0, P.GetChallengesComplete());
        Assert.Equal(0f, P.GetHighScore());
        Assert.Equal(0, P.ResetChallengesComplete());
    }

    [Fact]
    public void Time_stamps_use_the_local_clock()
    {
        var now = new DateTime(2026, 7, 1, 9, 30, 15, DateTimeKind.Local);
        cSaveDataHooks.Now = () => now;
        P.CreateFirstSessionTimeStamp();
        var first = P.GetFirstSessionTimeStamp();
        now = now.AddDays(1);
        // A second call a day later must not move the first-session stamp, while the ordinary
        // stamp follows the clock.
        P.CreateFirstSessionTimeStamp();
        P.CreateTimeStamp();
        Assert.Equal(first, P.GetFirstSessionTimeStamp());
        // The stamp is text in the current culture's format, so the expected value has to be
        // formatted the same way.
        Assert.Equal(now.ToString(System.Globalization.CultureInfo.CurrentCulture), P.GetTimeStamp());

        // The refresh time is the local clock plus the minutes from this hook, so it lies 90
        // minutes ahead of `now`.
        cSaveDataHooks.ChallengeRefreshMinutes = () => 90;
        P.RefreshChallengeRefreshTime();
        Assert.Equal(now.AddMinutes(90), P.GetChallengeRefreshTime());
    }
}
