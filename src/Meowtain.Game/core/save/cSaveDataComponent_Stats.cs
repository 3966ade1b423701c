/*
 * Keeps gameplay counters in two parallel float arrays indexed by eStats: one for the current
 * session and one that carries over between starts. Awake publishes the component on Main and
 * creates an empty record, so counters can be used even when there is no file to load. After a
 * load, AfterLoad repairs the record and clears the session array. During play, callers change
 * counters through SetStat and IncreaseStat, and CheckAchievements adds a finished run using
 * values from cSaveDataHooks. Nothing here writes a file; changes stay in memory until the
 * component is saved.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>The statistics save component: counters since the app started and counters kept across starts.</summary>
public sealed class cSaveDataComponent_Stats : cSaveDataComponent
{
    /// <summary>
    /// The values are indexes into both stat arrays, and the saved array is stored by position.
    /// Renumbering a member would attach old saved values to another stat. STAT_COUNT is the
    /// exclusive upper bound tested by IsStat, so a new stat needs a value below it.
    /// </summary>
    public enum eStats
    {
        DISTANCE_STACKED = 0,
        CHALLENGES_COMPLETED = 1,
        GAMES_COMPLETED = 2,
        VIDEOS_WATCHED = 3,
        CONTINUES_TAKEN = 4,
        ITEMS_STACKED = 5,
        XPRO_VIDEOS_WATCHED = 6,
        XPRO_VIDEOS_PRESSED = 7,
        CONTINUE_LIVES_USED = 8,
        STAT_COUNT = 9,
    }

    /// <summary>
    /// Selects which array a call reads or writes. COUNT selects neither: reading with it logs an
    /// error and gives 0, and SetStat with it changes nothing.
    /// </summary>
    public enum eStatType
    {
        THIS_SESSION = 0,
        SAVE_STAT = 1,
        COUNT = 2,
    }

    /// <summary>
    /// Returns null while there is no record; a record of another type makes the cast throw.
    /// </summary>
    public cSaveDataStats? GetSaveData() => m_SaveData is null ? null : (cSaveDataStats)m_SaveData;

    public override void BeforeSave()
    {
    }

    public override void AfterLoad()
    {
        // The repair comes first because it guarantees non-null arrays, which the reset then
        // clears.
        var record = GetSaveData();
        record?.FixSaveData();
        record?.ResetThisSessionStats();
    }

    /// <summary>
    /// Clears the counters of the record in memory too, so that a later save doesn't write the
    /// deleted values back.
    /// </summary>
    public override void BeforeDelete() => GetSaveData()?.ResetToDefault();

    public override void AfterDelete() => cSaveDataHooks.ResetSocialPlayerData?.Invoke();

    public override void ObjectToSaveData(object? obj) => m_SaveData = obj is null ? null : (cSaveDataStats)obj;

    protected override void Awake()
    {
        Main.SaveDataComponentStats = this;
        m_SaveData = new cSaveDataStats();
    }

    /// <summary>The statistics record.</summary>
    public sealed class cSaveDataStats : cSaveData
    {
        /// <summary>
        /// Length of both arrays, larger than STAT_COUNT: slots 9 to 49 exist in the data but
        /// IsStat rejects them.
        /// </summary>
        public const int m_NumStats = 50;

        /// <summary>The stored layout: these members, under these names, in this order.</summary>
        public static readonly NrbfLayout<cSaveDataStats> Stored = new NrbfLayout<cSaveDataStats>("cSaveDataComponent_Stats+cSaveDataStats", () => new cSaveDataStats())
            .Member("m_ThisSessionStats", r => r.m_ThisSessionStats, (ref cSaveDataStats r, float[] v) => r.m_ThisSessionStats = v)
            .Member("m_nNumberOfCompletedRuns", r => r.m_nNumberOfCompletedRuns, (ref cSaveDataStats r, int v) => r.m_nNumberOfCompletedRuns = v)
            .Member("m_SaveStats", r => r.m_SaveStats, (ref cSaveDataStats r, float[] v) => r.m_SaveStats = v)
            .Member("m_nLastRateMePopupDay", r => r.m_nLastRateMePopupDay, (ref cSaveDataStats r, int v) => r.m_nLastRateMePopupDay = v)
            .Repair(RepairRead);

        /// <summary>
        /// Written with the record, but replaced by zeros in FixSaveData after each load.
        /// </summary>
        public float[] m_ThisSessionStats;
        /// <summary>
        /// Read by FixSaveData as the starting value for GAMES_COMPLETED when that counter is still
        /// 0.
        /// </summary>
        public int m_nNumberOfCompletedRuns;
        public float[] m_SaveStats;
        public int m_nLastRateMePopupDay;

        public cSaveDataStats()
        {
            // Both arrays must exist before ResetToDefault, which clears them in place and would
            // throw on null.
            m_ThisSessionStats = new float[m_NumStats];
            m_SaveStats = new float[m_NumStats];
            m_nLastRateMePopupDay = -1;
            ResetToDefault();
        }

        /// <summary>
        /// The cast drops the fraction: a stored 12.9 reads as 12.
        /// </summary>
        public int GetStatAsInt(eStats stat, eStatType statType) => (int)GetStatAsFloat(stat, statType);

        public float GetStatAsFloat(eStats stat, eStatType statType)
        {
            if (!IsStat(stat))
            {
                Log.Error("Trying to access an out of bounds stat");
                return 0f;
            }

            return statType switch
            {
                eStatType.THIS_SESSION => m_ThisSessionStats[(int)stat],
                eStatType.SAVE_STAT => m_SaveStats[(int)stat],
                _ => Undefined(stat),
            };
        }

        /// <summary>
        /// Writes just the array named by statType, whereas the overloads taking a bool always
        /// write the session value and optionally the saved one.
        /// </summary>
        public void SetStat(eStats stat, int value, eStatType statType)
        {
            if (!IsStat(stat))
            {
                Log.Error("Trying to access an out of bounds stat");
                return;
            }

            if (statType == eStatType.THIS_SESSION)
            {
                m_ThisSessionStats[(int)stat] = value;
            }
            else if (statType == eStatType.SAVE_STAT)
            {
                m_SaveStats[(int)stat] = value;
            }
        }

        /// <summary>
        /// An invalid stat is logged and leaves both arrays unchanged. With bOverwriteSaveData
        /// false, the saved counter keeps its old value.
        /// </summary>
        public void SetStat(eStats stat, float value, bool bOverwriteSaveData)
        {
            if (!IsStat(stat))
            {
                Log.Error("Trying to access an out of bounds stat");
                return;
            }

            m_ThisSessionStats[(int)stat] = value;
            if (bOverwriteSaveData)
            {
                m_SaveStats[(int)stat] = value;
            }
        }

        /// <summary>
        /// The cast to float selects the float overload; without it this method would call itself
        /// endlessly.
        /// </summary>
        public void SetStat(eStats stat, int value, bool overwriteSaveData) => SetStat(stat, (float)value, overwriteSaveData);

        /// <summary>
        /// Adds the same amount to each array separately, so they can differ. With 3 in the session
        /// and 40 saved, adding 2 with overwriteSaveData gives 5 and 42.
        /// </summary>
        public void IncreaseStat(eStats stat, float increaseValue, bool overwriteSaveData)
        {
            if (!IsStat(stat))
            {
                Log.Error("Trying to access an out of bounds stat");
                return;
            }

            m_ThisSessionStats[(int)stat] += increaseValue;
            if (overwriteSaveData)
            {
                m_SaveStats[(int)stat] += increaseValue;
            }
        }

        public void IncreaseStat(eStats stat, int increaseValue, bool overwriteSaveData) => IncreaseStat(stat, (float)increaseValue, overwriteSaveData);

        public void ResetThisSessionStats() => Array.Clear(m_ThisSessionStats);

        /// <summary>The end-of-run count: a finished run outside missions, and the run's score as distance.</summary>
        public void CheckAchievements()
        {
            if (!cSaveDataHooks.IsMissionActive())
            {
                IncreaseStat(eStats.GAMES_COMPLETED, 1, true);
            }

            // Distance counts inside missions as well: a mission run scoring 37.5 adds 37.5 here
            // but leaves GAMES_COMPLETED alone.
            IncreaseStat(eStats.DISTANCE_STACKED, cSaveDataHooks.RunScore(), true);
        }

        public void SetLastRateMePopupDay(int day) => m_nLastRateMePopupDay = day;

        public void ResetToDefault()
        {
            m_nNumberOfCompletedRuns = 0;
            Array.Clear(m_ThisSessionStats);
            Array.Clear(m_SaveStats);
        }

        /// <summary>The repair after a load.</summary>
        public void FixSaveData()
        {
            m_ThisSessionStats = new float[m_NumStats];
            // An array longer than 50 is kept as it is; a shorter one is copied into the front of
            // a zeroed array, so 9 stored values keep indexes 0 to 8.
            if (m_SaveStats is null || m_SaveStats.Length < m_NumStats)
            {
                // A missing or short saved array would fail every read; keep what it holds.
                var fitted = new float[m_NumStats];
                m_SaveStats?.CopyTo(fitted, 0);
                m_SaveStats = fitted;
            }

            // Carries the separate run count over: 12 completed runs with a counter of 0 give 12.
            // A counter of 1 or more is left alone, so repeating the repair doesn't add the runs
            // again.
            if ((int)m_SaveStats[(int)eStats.GAMES_COMPLETED] == 0)
            {
                m_SaveStats[(int)eStats.GAMES_COMPLETED] = m_nNumberOfCompletedRuns;
            }
        }

        /// <summary>
        /// The repair of a read record: the kept counters as the game writes them, 50 finite values,
        /// none of the counted ones below 0 (the distance sums scores and keeps its sign). Each wrong
        /// value is mended alone and named by its index; the others stand. The session's counters are
        /// cleared at every load, so whatever the file holds there is unused.
        /// </summary>
        internal static void RepairRead(ref cSaveDataStats r, NrbfReadNotes notes)
        {
            cSaveRepair.AtLeast(notes, "m_nNumberOfCompletedRuns", ref r.m_nNumberOfCompletedRuns, 0);
            // Sizing precedes the value check, so that the check runs over the array the record
            // will keep.
            r.m_SaveStats = cSaveRepair.Sized(notes, "m_SaveStats", r.m_SaveStats, m_NumStats, 0f);
            cSaveRepair.FiniteAtLeastZero(notes, "m_SaveStats", r.m_SaveStats, i => i == (int)eStats.DISTANCE_STACKED);
        }

        /// <summary>
        /// Accepts 0 to 8. Callers test this before indexing, so a bad value is logged instead of
        /// throwing.
        /// </summary>
        private static bool IsStat(eStats stat) => stat >= 0 && stat < eStats.STAT_COUNT;

        /// <summary>
        /// Returns a value so that it can serve as an arm of the switch in GetStatAsFloat, logging
        /// on the way.
        /// </summary>
        private static float Undefined(eStats stat)
        {
            Log.Error("Trying to access an undefined stat: " + (int)stat);
            return 0f;
        }
    }
}
