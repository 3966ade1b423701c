using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>The achievements save component: a progress percentage per achievement, reported to the game service.</summary>
public sealed class cSaveDataComponent_Achievements : cSaveDataComponent
{
    public bool[] m_bAchievementChanged = new bool[(int)cAchievements.eAchievements.ACHIEVEMENT_COUNT];

    public cSaveDataAchievements? GetSaveData() => m_SaveData is null ? null : (cSaveDataAchievements)m_SaveData;

    public override void ObjectToSaveData(object? obj) => m_SaveData = obj is null ? null : (cSaveDataAchievements)obj;

    /// <summary>Stores progress (0..1, kept as 0..100) and marks it changed; true when it changed. Only achievements 0 to 2 are accepted.</summary>
    public bool SetAchievementProgress(int achievement, float progress, bool forceSubmit)
    {
        var record = GetSaveData();
        if (record is null || achievement < 0 || achievement >= m_bAchievementChanged.Length || float.IsNaN(progress))
        {
            return false;
        }

        var v = Math.Clamp(progress * 100f, 0f, 100f);
        var changed = false;
        if (record.m_AchievementProgressData[achievement] != v)
        {
            record.m_AchievementProgressData[achievement] = v;
            m_bAchievementChanged[achievement] = true;
            changed = true;
        }

        if (forceSubmit)
        {
            SubmitAchievements();
        }

        return changed;
    }

    /// <summary>Reports every changed achievement at once and clears its flag.</summary>
    public void SubmitAchievements()
    {
        var record = GetSaveData();
        if (record is null)
        {
            return;
        }

        var map = new Dictionary<string, double>(StringComparer.Ordinal);
        for (var i = 0; i < m_bAchievementChanged.Length; i++)
        {
            if (m_bAchievementChanged[i])
            {
                map[cAchievements.achievementIDs[i]] = record.m_AchievementProgressData[i];
                m_bAchievementChanged[i] = false;
            }
        }

        if (map.Count > 0)
        {
            cSaveDataHooks.SubmitAchievements?.Invoke(map);
        }
    }

    /// <summary>Reports again every achievement with some progress; the changed flags stay.</summary>
    public void ResubmitCompletedAchievements()
    {
        var record = GetSaveData();
        if (record is null)
        {
            return;
        }

        var map = new Dictionary<string, double>(StringComparer.Ordinal);
        var ids = cAchievements.achievementIDs;
        for (var i = 0; i < ids.Length && i < record.m_AchievementProgressData.Length; i++)
        {
            if (record.m_AchievementProgressData[i] >= 1.0f)
            {
                map[ids[i]] = record.m_AchievementProgressData[i];
            }
        }

        if (map.Count > 0)
        {
            cSaveDataHooks.SubmitAchievements?.Invoke(map);
        }
    }

    public override void AfterLoad()
    {
        // A record whose progress array is missing or short (a null in the file, a record made in code) would fail every report.
        if (GetSaveData() is { } record && (record.m_AchievementProgressData is null || record.m_AchievementProgressData.Length < cSaveDataAchievements.m_NumAchievements))
        {
            var fitted = new float[cSaveDataAchievements.m_NumAchievements];
            record.m_AchievementProgressData?.CopyTo(fitted, 0);
            record.m_AchievementProgressData = fitted;
        }
    }

    protected override void Awake()
    {
        Main.SaveDataComponentAchievements = this;
        Array.Clear(m_bAchievementChanged);
        m_SaveData ??= new cSaveDataAchievements();
    }

    /// <summary>The achievements record.</summary>
    public sealed class cSaveDataAchievements : cSaveData
    {
        public const int m_NumAchievements = 128;

        /// <summary>The stored layout, under the record's namespaced stored name.</summary>
        public static readonly NrbfLayout<cSaveDataAchievements> Stored = new NrbfLayout<cSaveDataAchievements>("Brindle.SaveData.cSaveDataComponent_Achievements+cSaveDataAchievements", () => new cSaveDataAchievements())
            .Member("m_AchievementProgressData", r => r.m_AchievementProgressData, (ref cSaveDataAchievements r, float[] v) => r.m_AchievementProgressData = v)
            .Repair(RepairRead);

        public float[] m_AchievementProgressData = new float[m_NumAchievements];

        /// <summary>
        /// The repair of a read record: 128 progress percentages, each from 0 to 100. A value that is
        /// not a number is set to its default 0, one outside the range clamped into it; the others stand.
        /// </summary>
        internal static void RepairRead(ref cSaveDataAchievements r, NrbfReadNotes notes)
        {
            var progress = r.m_AchievementProgressData = cSaveRepair.Sized(notes, "m_AchievementProgressData", r.m_AchievementProgressData, m_NumAchievements, 0f);
            cSaveRepair.FiniteAtLeastZero(notes, "m_AchievementProgressData", progress);
            cSaveRepair.EachEntry(notes, "m_AchievementProgressData", progress, "above 100", "each clamped to 100", v => v > 100f ? 100f : v);
        }
    }

    /// <summary>The achievement ids sent to the game service.</summary>
    public static class cAchievements
    {
        public enum eAchievements
        {
            ACHIEVEMENT_1 = 0,
            ACHIEVEMENT_2 = 1,
            ACHIEVEMENT_3 = 2,
            ACHIEVEMENT_COUNT = 3,
        }

        private static readonly string[] achievementIDs_google = ["achievement_1_ID", "achievement_2_ID", "achievement_3_ID", "invalid"];

        public static string[] achievementIDs => achievementIDs_google;
    }
}
