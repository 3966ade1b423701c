/*
 * Builds the fixed player, statistics and achievement records and reads the golden files they are
 * compared with. Each call returns a new object, so a test may alter its copy, as the load test
 * does with the repaired entry. The builders clear the arrays and then set chosen slots, so a
 * change to any value here makes the records differ from the stored bytes.
 */
using Meowtain.Game.core.save;
using PlayerSave = Meowtain.Game.core.save.cSaveDataComponent_Player;
using StatsSave = Meowtain.Game.core.save.cSaveDataComponent_Stats;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// The records pinned by the files in Save/golden: a played player record, statistics and
/// achievements. Every stored member is set here, so the files depend on nothing but these values.
/// </summary>
public static class GoldenRecords
{
    /// <summary>
    /// The files are looked up beside the test assembly, so the build must copy them to its output.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Save", "golden");

    public static byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    /// <summary>
    /// The order matters: Player picks skins by index, and the load test hands the same list to the
    /// game as its known skins.
    /// </summary>
    public static readonly string[] SkinIds = ["cat_tabby", "cat_ginger", "cat_black", "cat_calico", "cat_siamese"];

    public static PlayerSave.cSaveDataPlayer Player()
    {
        var p = new PlayerSave.cSaveDataPlayer();
        // Clearing comes first, so that defaults set by the constructor cannot reach the expected
        // bytes.
        Array.Clear(p.m_PlayerSettings);
        p.m_PlayerSettings[1] = true;
        p.m_PlayerSettings[4] = true;
        p.m_PlayerSettings[7] = true;
        // 87.625 is 87 + 5/8, which a float holds exactly, so no rounding enters the comparison.
        p.m_HighScore = 87.625f;
        p.m_FirstSessionTimeStamp = "3/4/2026 10:00:00 AM";
        p.m_TimeStamp = "3/9/2026 6:15:42 PM";
        p.m_LastFreeGiftGiven = 1772611200;
        p.m_LastFreeGiftIndex = 2;
        p.m_FreeGiftsRecieved = 5;
        p.m_nFreeCoinsThreshold = 4;
        p.m_nFreeCoinsGameCount = 3;
        p.m_nOfferWallGems = 40;
        p.m_iNumberOfFreeGiftWheelSpins = 6;
        p.m_iNumberOfFreeGiftMultiplierSpins = 2;
        p.m_iFreeGiftInnerRewardIndex = -1;
        p.m_iFreeGiftOuterRewardIndex = 3;
        p.m_CatThemeSaves =
        [
            Theme(SkinIds[0], unlocked: true, videos: 0, seen: true),
            Theme(SkinIds[1], unlocked: true, videos: 2, seen: false),
            Theme(SkinIds[2], unlocked: false, videos: 1, seen: true),
            Theme(SkinIds[3], unlocked: false, videos: 0, seen: false),
            Theme(SkinIds[4], unlocked: true, videos: 3, seen: true),
        ];

        // An entry from before the hash rule was fixed, and one of a skin that is gone.
        var old = Theme(SkinIds[3], unlocked: false, videos: 0, seen: false);
        // Replaces the fourth entry built above. The hash is deliberately not the one for this id,
        // and the false flag goes with it, which gives the load something to repair.
        old.m_iHash = 12345;
        old.m_bFixedHash = false;
        p.m_CatThemeSaves[3] = old;
        // This id is not in SkinIds, so the record has six entries for five known skins, and a
        // load must keep the extra one.
        p.m_CatThemeSaves.Add(Theme("cat_retired", unlocked: true, videos: 0, seen: true));

        p.m_nPlayerXP = 250;
        p.m_nPlayerLevel = 7;
        p.m_nXPGiftsToRedeem = 1;
        p.m_Challenges =
        [
            new sSavedChallenge
            {
                m_nChallengeIndex = 4,
                m_eChallengeType = (eSavedChallengeType)14,
                m_nChallengeQuantity = new sSavedPoint2(25, 3),
                m_nChallengeProgress = 2f,
                m_bChallengeComplete = false,
            },
        ];
        // The fill must precede the three assignments or it would wipe them. Slot 2 then holds a
        // real 0, distinct from the -1 in the slots after it.
        Array.Fill(p.m_nCooldownChallengeIndexes, -1);
        p.m_nCooldownChallengeIndexes[0] = 4;
        p.m_nCooldownChallengeIndexes[1] = 9;
        p.m_nCooldownChallengeIndexes[2] = 0;
        p.m_nChallengesComplete = 2;
        p.m_nTotalChallengesComplete = 11;
        // The kind is spelled out because AssertSameValues compares it along with the ticks.
        p.m_ChallengeRefreshTime = new DateTime(2026, 3, 10, 18, 15, 42, DateTimeKind.Unspecified);
        p.m_nStoreAdsLevel = 1;
        p.m_nStoreAdsUnreedemed = 2;
        p.m_nStoreAdsReedemed = 3;
        p.m_nSkinUnlocksSinceRare = 4;
        p.m_bFTUEComplete = true;
        p.m_nRunsWithoutRotating = 2;
        Array.Clear(p.m_Missions);
        Array.Clear(p.m_MissionRewards);
        p.m_Missions[0] = new PlayerSave.cSaveDataPlayer.sMissionData { m_bCompleted = true, m_iAttemptCount = 1 };
        p.m_Missions[1] = new PlayerSave.cSaveDataPlayer.sMissionData { m_bCompleted = true, m_iAttemptCount = 4 };
        p.m_Missions[2] = new PlayerSave.cSaveDataPlayer.sMissionData { m_bCompleted = false, m_iAttemptCount = 7 };
        // An entry far from the first three needs an array of at least 1024 slots and pins its
        // position after a long run of cleared ones.
        p.m_Missions[1023] = new PlayerSave.cSaveDataPlayer.sMissionData { m_bCompleted = false, m_iAttemptCount = 1 };
        p.m_MissionRewards[0] = true;
        p.m_MissionRewards[1] = true;
        p.m_bFTUEMissionsComplete = true;
        p.m_DailyCompletedMissionCount = 1;
        p.m_DailyMissionTimeStamp = "3/10/2026 6:15:42 PM";
        p.m_UsingMissionsAB = 1;
        return p;
    }

    public static StatsSave.cSaveDataStats Stats()
    {
        var s = new StatsSave.cSaveDataStats();
        Array.Clear(s.m_ThisSessionStats);
        Array.Clear(s.m_SaveStats);
        // Slots are chosen through the enum, so reordering eStats would move these values and
        // change the bytes written.
        s.m_ThisSessionStats[(int)StatsSave.eStats.ITEMS_STACKED] = 12f;
        s.m_nNumberOfCompletedRuns = 9;
        s.m_SaveStats[(int)StatsSave.eStats.DISTANCE_STACKED] = 431.25f;
        s.m_SaveStats[(int)StatsSave.eStats.GAMES_COMPLETED] = 9f;
        s.m_SaveStats[(int)StatsSave.eStats.ITEMS_STACKED] = 212f;
        s.m_SaveStats[(int)StatsSave.eStats.CONTINUES_TAKEN] = 2f;
        s.m_nLastRateMePopupDay = 17;
        return s;
    }

    public static cSaveDataComponent_Achievements.cSaveDataAchievements Achievements()
    {
        var a = new cSaveDataComponent_Achievements.cSaveDataAchievements();
        Array.Clear(a.m_AchievementProgressData);
        // Slots are given by plain number here, and all three values are exact as floats, so they
        // can be compared without a tolerance.
        a.m_AchievementProgressData[0] = 100f;
        a.m_AchievementProgressData[1] = 25f;
        a.m_AchievementProgressData[2] = 62.5f;
        return a;
    }

    /// <summary>
    /// The hash and its flag stay as the constructor leaves them, which is why Player overwrites
    /// both for its old entry.
    /// </summary>
    private static PlayerSave.cThemeSaveData Theme(string id, bool unlocked, int videos, bool seen)
    {
        var t = new PlayerSave.cThemeSaveData(id)
        {
            m_bUnlocked = unlocked,
            m_iVideosWatched = videos,
            m_bSeenInStore = seen,
        };
        return t;
    }
}
