/*
 * Exercises the saved statistics and the achievement progress through a live save session. xUnit
 * builds a new instance for each test, so each one starts its own folder and session, and the
 * records are then reached through the static Main. A stat has a saved value and a value for this
 * session, kept in separate arrays, and the tests write through one call and read back what each
 * array holds. The last test checks instead the type names, member names and member order that the
 * serializer writes.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Stats = Meowtain.Game.core.save.cSaveDataComponent_Stats;

namespace Meowtain.Game.Tests.Save;

public sealed class StatsAndAchievementsTests : IDisposable
{
    private readonly SaveFolder m_Folder = new();
    private readonly SaveSession m_Session;

    /// <summary>
    /// Field initializers run before this body, so the folder exists by the time the session starts
    /// from it.
    /// </summary>
    public StatsAndAchievementsTests() => m_Session = m_Folder.Start();

    /// <summary>
    /// Looked up on each use, so a test that loads a save reads whatever record Main holds
    /// afterwards.
    /// </summary>
    private static Stats.cSaveDataStats S => Main.SaveDataStats;

    public void Dispose()
    {
        // Reverse order of creation: the session was started from the folder, so it ends first.
        m_Session.Dispose();
        m_Folder.Dispose();
    }

    [Fact]
    public void Increases_with_the_overwrite_flag_count_in_both_arrays()
    {
        // The saved value is a baseline, so the check holds whatever a new save contains. The
        // session value is expected to start at zero, so two increases give exactly 2.
        var saved = S.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.SAVE_STAT);
        S.IncreaseStat(Stats.eStats.ITEMS_STACKED, 1, true);
        S.IncreaseStat(Stats.eStats.ITEMS_STACKED, 1, true);
        Assert.Equal(saved + 2, S.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.SAVE_STAT));
        Assert.Equal(2, S.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.THIS_SESSION));

        // Without the flag only the session array moves: 0 saved, 1 in this session.
        S.IncreaseStat(Stats.eStats.VIDEOS_WATCHED, 1, false);
        Assert.Equal(0, S.GetStatAsInt(Stats.eStats.VIDEOS_WATCHED, Stats.eStatType.SAVE_STAT));
        Assert.Equal(1, S.GetStatAsInt(Stats.eStats.VIDEOS_WATCHED, Stats.eStatType.THIS_SESSION));
    }

    [Fact]
    public void Distance_sums_scores_and_reads_cut_toward_zero()
    {
        cSaveDataHooks.RunScore = () => 10.6f;
        S.CheckAchievements();
        cSaveDataHooks.RunScore = () => 3.5f;
        // Both calls add their score to the distance, 10.6 + 3.5 = 14.1, but the expected game
        // count is 1, not 2; the calls differ in this mission hook as well as the score.
        cSaveDataHooks.IsMissionActive = () => true;
        S.CheckAchievements();

        Assert.Equal(14.1f, S.GetStatAsFloat(Stats.eStats.DISTANCE_STACKED, Stats.eStatType.SAVE_STAT), 4);
        Assert.Equal(14.1f, S.GetStatAsFloat(Stats.eStats.DISTANCE_STACKED, Stats.eStatType.THIS_SESSION), 4);
        Assert.Equal(14, S.GetStatAsInt(Stats.eStats.DISTANCE_STACKED, Stats.eStatType.SAVE_STAT));
        Assert.Equal(1, S.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, Stats.eStatType.SAVE_STAT));
    }

    /// <summary>
    /// 9 is the first value past the range and -1 the last before it. 49 would still fit an array
    /// of 50, so the limit comes from the stats in use and not from the array length.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(49)]
    [InlineData(-1)]
    public void Stats_outside_0_to_8_are_refused_on_write_and_read(int stat)
    {
        using var log = Log.BeginScope();
        // A copy is needed because stats are written in place; without it the array would be
        // compared with itself.
        var before = (float[])S.m_SaveStats.Clone();
        S.IncreaseStat((Stats.eStats)stat, 5, true);
        S.SetStat((Stats.eStats)stat, 5, true);
        S.SetStat((Stats.eStats)stat, 5, Stats.eStatType.SAVE_STAT);
        Assert.Equal(before, S.m_SaveStats);
        Assert.Equal(0, S.GetStatAsInt((Stats.eStats)stat, Stats.eStatType.SAVE_STAT));
        Assert.Equal(0f, S.GetStatAsFloat((Stats.eStats)stat, Stats.eStatType.THIS_SESSION));
        // Three writes and two reads were refused, and each logs once.
        Assert.Equal(5, log.Messages.Count(m => m == "Trying to access an out of bounds stat"));
    }

    [Fact]
    public void An_undefined_stat_type_logs_and_reads_zero()
    {
        using var log = Log.BeginScope();
        S.SetStat(Stats.eStats.GAMES_COMPLETED, 4, (Stats.eStatType)2);
        Assert.Equal(0, S.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, (Stats.eStatType)2));
        Assert.True(log.Contains("Trying to access an undefined stat: 2"));
        // The refused write of 4 must not have landed in the saved array either.
        Assert.Equal(0, S.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, Stats.eStatType.SAVE_STAT));
    }

    [Fact]
    public void The_load_repair_takes_games_completed_from_the_old_run_count()
    {
        S.m_nNumberOfCompletedRuns = 7;
        S.IncreaseStat(Stats.eStats.ITEMS_STACKED, 3, true);
        m_Session.Manager.SaveGame();
        // Component 1 has to be the stats component, as the checks below depend on its load. The
        // increase put 3 in both arrays; after loading, the saved 3 remains and the session count
        // is back to 0.
        m_Session.Manager.LoadSaveGame(m_Session.Components[1]);

        Assert.Equal(7, S.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, Stats.eStatType.SAVE_STAT));
        Assert.Equal(0, S.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.THIS_SESSION));
        Assert.Equal(3, S.GetStatAsInt(Stats.eStats.ITEMS_STACKED, Stats.eStatType.SAVE_STAT));
    }

    [Fact]
    public void The_repair_fits_a_missing_saved_array()
    {
        var s = new Stats.cSaveDataStats { m_SaveStats = null!, m_nNumberOfCompletedRuns = 2 };
        // Called directly on a record outside the session. The null array becomes one of 50
        // entries, and the 2 old runs are copied into GAMES_COMPLETED.
        s.FixSaveData();
        Assert.Equal(50, s.m_SaveStats.Length);
        Assert.Equal(2, s.GetStatAsInt(Stats.eStats.GAMES_COMPLETED, Stats.eStatType.SAVE_STAT));
    }

    [Fact]
    public void Reset_clears_the_counters_and_keeps_the_rate_me_day()
    {
        S.SetLastRateMePopupDay(12);
        S.IncreaseStat(Stats.eStats.CONTINUES_TAKEN, 2, true);
        // The old run count must be cleared too, because the load repair copies it into
        // GAMES_COMPLETED and a leftover 3 could come back as games.
        S.m_nNumberOfCompletedRuns = 3;
        S.ResetToDefault();
        Assert.Equal(0, S.GetStatAsInt(Stats.eStats.CONTINUES_TAKEN, Stats.eStatType.SAVE_STAT));
        Assert.Equal(0, S.m_nNumberOfCompletedRuns);
        Assert.Equal(12, S.m_nLastRateMePopupDay);
    }

    [Fact]
    public void Achievement_progress_is_stored_as_percent_and_reported_once()
    {
        var reports = new List<IReadOnlyDictionary<string, double>>();
        cSaveDataHooks.SubmitAchievements = reports.Add;
        var a = Main.SaveDataComponentAchievements;

        Assert.True(a.SetAchievementProgress(0, 0.5f, false));
        Assert.Equal(50f, Main.SaveDataAchievements.m_AchievementProgressData[0]);
        // Repeating the same progress is no change, so it returns false.
        Assert.False(a.SetAchievementProgress(0, 0.5f, false));
        // 2.0 is capped at 100 percent. The true flag submits at once, and that single report also
        // carries the 50 percent still waiting from achievement 1.
        Assert.True(a.SetAchievementProgress(1, 2.0f, true));
        Assert.Equal(100f, Main.SaveDataAchievements.m_AchievementProgressData[1]);

        var report = Assert.Single(reports);
        Assert.Equal(new Dictionary<string, double> { ["achievement_1_ID"] = 50, ["achievement_2_ID"] = 100 }, report);
        // Nothing has changed since the last report, so no second one is sent.
        a.SubmitAchievements();
        Assert.Single(reports);

        // The first two calls have a valid progress and fail on the index; the next two have a
        // usable index and fail on NaN and on a negative value.
        Assert.False(a.SetAchievementProgress(3, 1f, false));
        Assert.False(a.SetAchievementProgress(-1, 1f, false));
        Assert.False(a.SetAchievementProgress(2, float.NaN, false));
        Assert.False(a.SetAchievementProgress(2, -1f, false));

        // Sends again what was already reported, including achievement 1 at only 50 percent. The
        // keys are sorted because a dictionary promises no order.
        a.ResubmitCompletedAchievements();
        Assert.Equal(["achievement_1_ID", "achievement_2_ID"], reports[1].Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_achievements_record_is_stored_under_its_namespaced_name()
    {
        var bytes = Meowtain.Engine.Serialization.NrbfWriter.ToBytes(new cSaveDataComponent_Achievements.cSaveDataAchievements(), cSaveDataTypes.Map);
        var root = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));
        // The map decides the stored name: this record carries a namespace, while the stats record
        // below has none.
        Assert.Equal("Brindle.SaveData.cSaveDataComponent_Achievements+cSaveDataAchievements", root.TypeName.FullName);
        Assert.Equal(["m_AchievementProgressData"], root.MemberNames);
        Assert.Equal(128, ((System.Formats.Nrbf.SZArrayRecord<float>)root.GetArrayRecord("m_AchievementProgressData")!).Length);

        var stats = (System.Formats.Nrbf.ClassRecord)System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(
            Meowtain.Engine.Serialization.NrbfWriter.ToBytes(new Stats.cSaveDataStats(), cSaveDataTypes.Map)));
        Assert.Equal("cSaveDataComponent_Stats+cSaveDataStats", stats.TypeName.FullName);
        // The comparison is ordered, so moving a member fails here just as renaming one does.
        Assert.Equal(["m_ThisSessionStats", "m_nNumberOfCompletedRuns", "m_SaveStats", "m_nLastRateMePopupDay"], stats.MemberNames);
    }
}
