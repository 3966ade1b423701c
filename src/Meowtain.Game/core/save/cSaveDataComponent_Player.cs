using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>The player's save component: holds the player record (<see cref="cSaveDataPlayer"/>).</summary>
public sealed partial class cSaveDataComponent_Player : cSaveDataComponent
{
    public const string FirstBootTimeKey = "FirstBootTime";
    public const string OfferWallGemsCurrency = "offerwall_gems";

    public static readonly Crc32 m_Crc32 = new();

    public enum ePlayerSettings
    {
        PLAYER_SETTINGS_RESERVED = 0,
        PLAYER_HAS_DISBLED_AUDIO = 1,
        PLAYER_HAS_ENABLED_REPLAYKIT = 2,
        PLAYER_HAS_LIKED_FB_PAGE = 3,
        PLAYER_HAS_DISBLED_SFX = 4,
        PLAYER_HAS_HAPTIC_DISABLED = 5,
        PLAYER_HAS_FORCETOUCH_ENABLED = 6,
        PLAYER_HAS_BATTERYSAVER_DISABLED = 7,
        PLAYER_SETTINGS_COUNT = 8,
    }

    public cSaveDataPlayer? GetSaveData() => m_SaveData is null ? null : (cSaveDataPlayer)m_SaveData;

    public void ResetData() => GetSaveData()?.ResetToDefault();

    public override void BeforeSave()
    {
    }

    public override void AfterLoad()
    {
        GetSaveData()?.FixSaveData();
        var prefs = Host.Prefs;
        if (!prefs.HasKey(FirstBootTimeKey))
        {
            prefs.SetString(FirstBootTimeKey, cSaveDataPlayer.DateText(cSaveDataHooks.Now()));
        }

        CollectOfferWallGems();
    }

    /// <summary>
    /// Adds the offer-wall gems waiting in the advert layer to the player's count and saves this
    /// component at once. Runs when the file is loaded and whenever gems arrive after that.
    /// </summary>
    public void CollectOfferWallGems()
    {
        if (GetSaveData() is not { } record)
        {
            return;
        }

        var gems = cSaveDataHooks.TakeLastReward(OfferWallGemsCurrency);
        if (gems > 0)
        {
            record.m_nOfferWallGems += gems;
            Main.SaveDataManager?.SaveGame(this);
        }
    }

    public override void BeforeDelete() => ResetData();

    public override void ObjectToSaveData(object? obj) => m_SaveData = obj is null ? null : (cSaveDataPlayer)obj;

    protected override void Awake()
    {
        Main.SaveDataComponentPlayer = this;
        m_SaveData = new cSaveDataPlayer();
    }

    /// <summary>
    /// The record made at creation may predate the skin catalogue (it loads with the run manager,
    /// created later), which left a fresh install without skin entries for its first session. By
    /// start every creation has run and the save manager has loaded: the repair now gives every
    /// authored skin its entry, in catalogue order, before the skin manager starts.
    /// </summary>
    protected override void Start() => GetSaveData()?.FixSaveData();

    /// <summary>
    /// The stable hash of a cat skin id: the CRC-32 of its ASCII bytes, the 32 bits read as a signed
    /// integer. The one rule for both sides: the skins take it when the catalogue loads and the skin
    /// entries of the player's record carry it, so stored saves find their skins by it. It never changes.
    /// </summary>
    public static int HashOf(string skinId) => unchecked((int)m_Crc32.ComputeChecksum(Encoding.ASCII.GetBytes(skinId ?? string.Empty)));

    /// <summary>The unlock and store state of one cat skin.</summary>
    public sealed class cThemeSaveData
    {
        /// <summary>The stored layout of an entry.</summary>
        public static readonly NrbfLayout<cThemeSaveData> Stored = new NrbfLayout<cThemeSaveData>("cSaveDataComponent_Player+cThemeSaveData", () => new cThemeSaveData())
            .Member("m_bUnlocked", e => e.m_bUnlocked, (ref cThemeSaveData e, bool v) => e.m_bUnlocked = v)
            .Member("m_iVideosWatched", e => e.m_iVideosWatched, (ref cThemeSaveData e, int v) => e.m_iVideosWatched = v)
            .Member("m_bSeenInStore", e => e.m_bSeenInStore, (ref cThemeSaveData e, bool v) => e.m_bSeenInStore = v)
            .Member("m_iHash", e => e.m_iHash, (ref cThemeSaveData e, int v) => e.m_iHash = v)
            .Member("m_bFixedHash", e => e.m_bFixedHash, (ref cThemeSaveData e, bool v) => e.m_bFixedHash = v);

        public bool m_bUnlocked;
        public int m_iVideosWatched;
        public bool m_bSeenInStore;
        public int m_iHash;
        public bool m_bFixedHash;

        // An entry read from a file starts empty: one without a fixed hash is rehashed by the repair.
        private cThemeSaveData()
        {
        }

        public cThemeSaveData(string skinId)
        {
            m_bUnlocked = false;
            m_iVideosWatched = 0;
            m_bSeenInStore = false;
            m_iHash = HashOf(skinId);
            m_bFixedHash = true;
        }
    }

    /// <summary>Everything the game keeps about the player apart from statistics and achievements.</summary>
    public sealed partial class cSaveDataPlayer : cSaveData
    {
        public const int m_NumPlayerSettings = 50;
        public const int m_MissionCount = 1024;
        public const int m_CooldownCount = 16;

        // Stored members (see Stored for the layout of the file).
        public bool[] m_PlayerSettings;
        public float m_HighScore;
        public string? m_FirstSessionTimeStamp;
        public string? m_TimeStamp;
        public int m_LastFreeGiftGiven;
        public int m_LastFreeGiftIndex;
        public int m_FreeGiftsRecieved;
        public int m_nFreeCoinsThreshold;
        public int m_nFreeCoinsGameCount;
        public int m_nOfferWallGems;
        public int m_iNumberOfFreeGiftWheelSpins;
        public int m_iNumberOfFreeGiftMultiplierSpins;
        public int m_iFreeGiftInnerRewardIndex;
        public int m_iFreeGiftOuterRewardIndex;
        public List<cThemeSaveData> m_CatThemeSaves;
        public int m_nPlayerXP;
        public int m_nPlayerLevel;
        public int m_nXPGiftsToRedeem;
        public sSavedChallenge[] m_Challenges;
        public int[] m_nCooldownChallengeIndexes;
        public int m_nChallengesComplete;
        public int m_nTotalChallengesComplete;
        public DateTime m_ChallengeRefreshTime;
        public int m_nStoreAdsLevel;
        public int m_nStoreAdsUnreedemed;
        public int m_nStoreAdsReedemed;
        public int m_nSkinUnlocksSinceRare;
        public bool m_bFTUEComplete;
        public int m_nRunsWithoutRotating;
        public sMissionData[] m_Missions;
        public bool[] m_MissionRewards;
        public bool m_bFTUEMissionsComplete;
        public int m_DailyCompletedMissionCount;
        public string? m_DailyMissionTimeStamp;
        public int m_UsingMissionsAB;

        /// <summary>
        /// The stored layout: the file holds these members under these names, in this order, and
        /// nothing else decides it. "Recieved" and "Unreedemed" are the stored spellings.
        /// </summary>
        public static readonly NrbfLayout<cSaveDataPlayer> Stored = new NrbfLayout<cSaveDataPlayer>("cSaveDataComponent_Player+cSaveDataPlayer", () => new cSaveDataPlayer())
            .Member("m_PlayerSettings", r => r.m_PlayerSettings, (ref cSaveDataPlayer r, bool[] v) => r.m_PlayerSettings = v)
            .Member("m_HighScore", r => r.m_HighScore, (ref cSaveDataPlayer r, float v) => r.m_HighScore = v)
            .Member("m_FirstSessionTimeStamp", r => r.m_FirstSessionTimeStamp, (ref cSaveDataPlayer r, string? v) => r.m_FirstSessionTimeStamp = v)
            .Member("m_TimeStamp", r => r.m_TimeStamp, (ref cSaveDataPlayer r, string? v) => r.m_TimeStamp = v)
            .Member("m_LastFreeGiftGiven", r => r.m_LastFreeGiftGiven, (ref cSaveDataPlayer r, int v) => r.m_LastFreeGiftGiven = v)
            .Member("m_LastFreeGiftIndex", r => r.m_LastFreeGiftIndex, (ref cSaveDataPlayer r, int v) => r.m_LastFreeGiftIndex = v)
            .Member("m_FreeGiftsRecieved", r => r.m_FreeGiftsRecieved, (ref cSaveDataPlayer r, int v) => r.m_FreeGiftsRecieved = v)
            .Member("m_nFreeCoinsThreshold", r => r.m_nFreeCoinsThreshold, (ref cSaveDataPlayer r, int v) => r.m_nFreeCoinsThreshold = v)
            .Member("m_nFreeCoinsGameCount", r => r.m_nFreeCoinsGameCount, (ref cSaveDataPlayer r, int v) => r.m_nFreeCoinsGameCount = v)
            .Member("m_nOfferWallGems", r => r.m_nOfferWallGems, (ref cSaveDataPlayer r, int v) => r.m_nOfferWallGems = v)
            .Member("m_iNumberOfFreeGiftWheelSpins", r => r.m_iNumberOfFreeGiftWheelSpins, (ref cSaveDataPlayer r, int v) => r.m_iNumberOfFreeGiftWheelSpins = v)
            .Member("m_iNumberOfFreeGiftMultiplierSpins", r => r.m_iNumberOfFreeGiftMultiplierSpins, (ref cSaveDataPlayer r, int v) => r.m_iNumberOfFreeGiftMultiplierSpins = v)
            .Member("m_iFreeGiftInnerRewardIndex", r => r.m_iFreeGiftInnerRewardIndex, (ref cSaveDataPlayer r, int v) => r.m_iFreeGiftInnerRewardIndex = v)
            .Member("m_iFreeGiftOuterRewardIndex", r => r.m_iFreeGiftOuterRewardIndex, (ref cSaveDataPlayer r, int v) => r.m_iFreeGiftOuterRewardIndex = v)
            .Member("m_CatThemeSaves", r => r.m_CatThemeSaves, (ref cSaveDataPlayer r, List<cThemeSaveData> v) => r.m_CatThemeSaves = v)
            .Member("m_nPlayerXP", r => r.m_nPlayerXP, (ref cSaveDataPlayer r, int v) => r.m_nPlayerXP = v)
            .Member("m_nPlayerLevel", r => r.m_nPlayerLevel, (ref cSaveDataPlayer r, int v) => r.m_nPlayerLevel = v)
            .Member("m_nXPGiftsToRedeem", r => r.m_nXPGiftsToRedeem, (ref cSaveDataPlayer r, int v) => r.m_nXPGiftsToRedeem = v)
            .Member("m_Challenges", r => r.m_Challenges, (ref cSaveDataPlayer r, sSavedChallenge[] v) => r.m_Challenges = v)
            .Member("m_nCooldownChallengeIndexes", r => r.m_nCooldownChallengeIndexes, (ref cSaveDataPlayer r, int[] v) => r.m_nCooldownChallengeIndexes = v)
            .Member("m_nChallengesComplete", r => r.m_nChallengesComplete, (ref cSaveDataPlayer r, int v) => r.m_nChallengesComplete = v)
            .Member("m_nTotalChallengesComplete", r => r.m_nTotalChallengesComplete, (ref cSaveDataPlayer r, int v) => r.m_nTotalChallengesComplete = v)
            .Member("m_ChallengeRefreshTime", r => r.m_ChallengeRefreshTime, (ref cSaveDataPlayer r, DateTime v) => r.m_ChallengeRefreshTime = v)
            .Member("m_nStoreAdsLevel", r => r.m_nStoreAdsLevel, (ref cSaveDataPlayer r, int v) => r.m_nStoreAdsLevel = v)
            .Member("m_nStoreAdsUnreedemed", r => r.m_nStoreAdsUnreedemed, (ref cSaveDataPlayer r, int v) => r.m_nStoreAdsUnreedemed = v)
            .Member("m_nStoreAdsReedemed", r => r.m_nStoreAdsReedemed, (ref cSaveDataPlayer r, int v) => r.m_nStoreAdsReedemed = v)
            .Member("m_nSkinUnlocksSinceRare", r => r.m_nSkinUnlocksSinceRare, (ref cSaveDataPlayer r, int v) => r.m_nSkinUnlocksSinceRare = v)
            .Member("m_bFTUEComplete", r => r.m_bFTUEComplete, (ref cSaveDataPlayer r, bool v) => r.m_bFTUEComplete = v)
            .Member("m_nRunsWithoutRotating", r => r.m_nRunsWithoutRotating, (ref cSaveDataPlayer r, int v) => r.m_nRunsWithoutRotating = v)
            .Member("m_Missions", r => r.m_Missions, (ref cSaveDataPlayer r, sMissionData[] v) => r.m_Missions = v)
            .Member("m_MissionRewards", r => r.m_MissionRewards, (ref cSaveDataPlayer r, bool[] v) => r.m_MissionRewards = v)
            .Member("m_bFTUEMissionsComplete", r => r.m_bFTUEMissionsComplete, (ref cSaveDataPlayer r, bool v) => r.m_bFTUEMissionsComplete = v)
            .Member("m_DailyCompletedMissionCount", r => r.m_DailyCompletedMissionCount, (ref cSaveDataPlayer r, int v) => r.m_DailyCompletedMissionCount = v)
            .Member("m_DailyMissionTimeStamp", r => r.m_DailyMissionTimeStamp, (ref cSaveDataPlayer r, string? v) => r.m_DailyMissionTimeStamp = v)
            .Member("m_UsingMissionsAB", r => r.m_UsingMissionsAB, (ref cSaveDataPlayer r, int v) => r.m_UsingMissionsAB = v)
            .Repair(RepairRead);

        public cSaveDataPlayer()
        {
            m_PlayerSettings = new bool[m_NumPlayerSettings];
            m_nCooldownChallengeIndexes = new int[m_CooldownCount];
            m_Missions = new sMissionData[m_MissionCount];
            m_MissionRewards = new bool[m_MissionCount];
            m_LastFreeGiftGiven = -1;
            m_LastFreeGiftIndex = -1;
            m_nFreeCoinsThreshold = -1;
            m_iFreeGiftInnerRewardIndex = -1;
            m_iFreeGiftOuterRewardIndex = -1;
            m_nPlayerLevel = 1;
            m_UsingMissionsAB = -1;
            m_CatThemeSaves = [];
            m_Challenges = new sSavedChallenge[1];
            ResetToDefault();
        }

        /// <summary>One stored mission slot.</summary>
        public struct sMissionData
        {
            public static readonly NrbfLayout<sMissionData> Stored = new NrbfLayout<sMissionData>("cSaveDataComponent_Player+cSaveDataPlayer+sMissionData", () => default)
                .Member("m_bCompleted", m => m.m_bCompleted, (ref sMissionData m, bool v) => m.m_bCompleted = v)
                .Member("m_iAttemptCount", m => m.m_iAttemptCount, (ref sMissionData m, int v) => m.m_iAttemptCount = v);

            public bool m_bCompleted;
            public int m_iAttemptCount;
        }

        /// <summary>Ids of the authored cat skins, in the skin manager's order.</summary>
        private static IReadOnlyList<string> SkinIds => cSaveDataHooks.CatSkinIds();

        /// <summary>Back to the defaults, in the arrays already present; challenge slots and their total stay.</summary>
        public void ResetToDefault()
        {
            EnsureArrays();
            Array.Clear(m_PlayerSettings);
            m_HighScore = 0f;
            m_FirstSessionTimeStamp = null;
            m_TimeStamp = null;

            m_LastFreeGiftGiven = -1;
            m_LastFreeGiftIndex = -1;
            m_FreeGiftsRecieved = 0;
            m_nFreeCoinsThreshold = -1;
            m_iFreeGiftInnerRewardIndex = -1;
            m_iFreeGiftOuterRewardIndex = -1;
            m_nFreeCoinsGameCount = 0;
            m_nOfferWallGems = 0;
            m_iNumberOfFreeGiftWheelSpins = 0;
            m_iNumberOfFreeGiftMultiplierSpins = 0;

            m_CatThemeSaves = [.. SkinIds.Select(id => new cThemeSaveData(id))];

            m_nPlayerXP = 0;
            m_nPlayerLevel = 1;
            m_nXPGiftsToRedeem = 0;
            m_nStoreAdsLevel = 0;
            m_nStoreAdsUnreedemed = 0;
            m_nStoreAdsReedemed = 0;
            m_nSkinUnlocksSinceRare = 0;

            m_ChallengeRefreshTime = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
            m_nChallengesComplete = 0;
            Array.Fill(m_nCooldownChallengeIndexes, -1);

            m_bFTUEMissionsComplete = false;
            m_bFTUEComplete = false;
            m_nRunsWithoutRotating = 0;

            Array.Clear(m_Missions);
            Array.Clear(m_MissionRewards);

            m_DailyCompletedMissionCount = 0;
            m_DailyMissionTimeStamp = null;
            m_UsingMissionsAB = -1;
        }

        /// <summary>The challenge slots the game keeps: one, from the first record on.</summary>
        public const int m_ChallengeSlotCount = 1;

        /// <summary>The highest stored challenge type (HEIGHT_IN_ROW).</summary>
        public const int m_LastChallengeType = 14;

        /// <summary>
        /// The repair of a read record: each value no play could produce is mended alone and named in
        /// the notes (counts below 0 and indices below -1 clamped, a best that is not a number set to
        /// its default, arrays brought to the sizes the game writes, a challenge slot of an unknown
        /// type emptied); every other member stands. XP past its level keeps the level: it is clamped
        /// to one short of the level's need, so the next gain levels up.
        /// </summary>
        internal static void RepairRead(ref cSaveDataPlayer r, NrbfReadNotes notes)
        {
            r.m_PlayerSettings = cSaveRepair.Sized(notes, "m_PlayerSettings", r.m_PlayerSettings, m_NumPlayerSettings, false);
            cSaveRepair.FiniteAtLeastZero(notes, "m_HighScore", ref r.m_HighScore);

            cSaveRepair.AtLeast(notes, "m_LastFreeGiftGiven", ref r.m_LastFreeGiftGiven, -1);
            cSaveRepair.AtLeast(notes, "m_LastFreeGiftIndex", ref r.m_LastFreeGiftIndex, -1);
            cSaveRepair.AtLeast(notes, "m_FreeGiftsRecieved", ref r.m_FreeGiftsRecieved, 0);
            cSaveRepair.AtLeast(notes, "m_nFreeCoinsThreshold", ref r.m_nFreeCoinsThreshold, -1);
            cSaveRepair.AtLeast(notes, "m_nFreeCoinsGameCount", ref r.m_nFreeCoinsGameCount, 0);
            cSaveRepair.AtLeast(notes, "m_nOfferWallGems", ref r.m_nOfferWallGems, 0);
            cSaveRepair.AtLeast(notes, "m_iNumberOfFreeGiftWheelSpins", ref r.m_iNumberOfFreeGiftWheelSpins, 0);
            cSaveRepair.AtLeast(notes, "m_iNumberOfFreeGiftMultiplierSpins", ref r.m_iNumberOfFreeGiftMultiplierSpins, 0);
            cSaveRepair.AtLeast(notes, "m_iFreeGiftInnerRewardIndex", ref r.m_iFreeGiftInnerRewardIndex, -1);
            cSaveRepair.AtLeast(notes, "m_iFreeGiftOuterRewardIndex", ref r.m_iFreeGiftOuterRewardIndex, -1);

            if (r.m_CatThemeSaves is null)
            {
                // The repair after the load gives every authored skin its entry.
                notes.Repair("m_CatThemeSaves", "is null: set to its default (an entry per skin)");
                r.m_CatThemeSaves = [];
            }

            var noVideos = new List<int>();
            for (var i = 0; i < r.m_CatThemeSaves.Count; i++)
            {
                if (r.m_CatThemeSaves[i] is { m_iVideosWatched: < 0 } entry)
                {
                    entry.m_iVideosWatched = 0;
                    noVideos.Add(i);
                }
            }

            cSaveRepair.Changed(notes, "m_CatThemeSaves", noVideos, "with a negative m_iVideosWatched", "each clamped to 0");

            cSaveRepair.AtLeast(notes, "m_nPlayerLevel", ref r.m_nPlayerLevel, 1);
            cSaveRepair.AtLeast(notes, "m_nPlayerXP", ref r.m_nPlayerXP, 0);
            var needed = cSaveDataHooks.LevelXP(r.m_nPlayerLevel);
            if (needed > 0 && r.m_nPlayerXP >= needed)
            {
                notes.Repair("m_nPlayerXP", "is " + r.m_nPlayerXP + ", past level " + r.m_nPlayerLevel + " (" + needed + " finish it): clamped to " + (needed - 1) + ", the level stays and the next gain levels up");
                r.m_nPlayerXP = needed - 1;
            }

            cSaveRepair.AtLeast(notes, "m_nXPGiftsToRedeem", ref r.m_nXPGiftsToRedeem, 0);

            r.m_Challenges = RepairChallenges(notes, r.m_Challenges);
            r.m_nCooldownChallengeIndexes = cSaveRepair.Sized(notes, "m_nCooldownChallengeIndexes", r.m_nCooldownChallengeIndexes, m_CooldownCount, -1);
            cSaveRepair.EachEntry(notes, "m_nCooldownChallengeIndexes", r.m_nCooldownChallengeIndexes, "below -1", "each set to its default -1 (empty)", i => i < -1 ? -1 : i);
            cSaveRepair.AtLeast(notes, "m_nChallengesComplete", ref r.m_nChallengesComplete, 0);
            cSaveRepair.AtLeast(notes, "m_nTotalChallengesComplete", ref r.m_nTotalChallengesComplete, 0);

            cSaveRepair.AtLeast(notes, "m_nStoreAdsLevel", ref r.m_nStoreAdsLevel, 0);
            cSaveRepair.AtLeast(notes, "m_nStoreAdsUnreedemed", ref r.m_nStoreAdsUnreedemed, 0);
            cSaveRepair.AtLeast(notes, "m_nStoreAdsReedemed", ref r.m_nStoreAdsReedemed, 0);
            cSaveRepair.AtLeast(notes, "m_nSkinUnlocksSinceRare", ref r.m_nSkinUnlocksSinceRare, 0);
            cSaveRepair.AtLeast(notes, "m_nRunsWithoutRotating", ref r.m_nRunsWithoutRotating, 0);

            r.m_Missions = cSaveRepair.Sized(notes, "m_Missions", r.m_Missions, m_MissionCount, default(sMissionData));
            cSaveRepair.EachEntry(notes, "m_Missions", r.m_Missions, "with a negative attempt count", "each count set to its default 0",
                m => m.m_iAttemptCount < 0 ? m with { m_iAttemptCount = 0 } : m);
            r.m_MissionRewards = cSaveRepair.Sized(notes, "m_MissionRewards", r.m_MissionRewards, m_MissionCount, false);
            cSaveRepair.AtLeast(notes, "m_DailyCompletedMissionCount", ref r.m_DailyCompletedMissionCount, 0);
        }

        /// <summary>
        /// The challenge slots as the game keeps them: exactly one. A missing slot becomes an empty
        /// one (a new challenge is drawn), slots past the first are dropped; a slot of an unknown
        /// type or index is emptied, a progress that is not a number set to 0.
        /// </summary>
        private static sSavedChallenge[] RepairChallenges(NrbfReadNotes notes, sSavedChallenge[]? slots)
        {
            if (slots is null || slots.Length == 0)
            {
                notes.Repair("m_Challenges", (slots is null ? "is null" : "holds no slot") + ": set to its default (one empty slot)");
                return new sSavedChallenge[m_ChallengeSlotCount];
            }

            if (slots.Length > m_ChallengeSlotCount)
            {
                notes.Repair("m_Challenges", "holds " + slots.Length + " slots in place of " + m_ChallengeSlotCount + ": cut to " + m_ChallengeSlotCount);
                slots = slots[..m_ChallengeSlotCount];
            }

            for (var i = 0; i < slots.Length; i++)
            {
                ref var c = ref slots[i];
                var type = (int)c.m_eChallengeType;
                if (type < 0 || type > m_LastChallengeType || c.m_nChallengeIndex < -1)
                {
                    notes.Repair("m_Challenges[" + i + "]", "holds index " + c.m_nChallengeIndex + " of type " + type + " (types run from 0 to " + m_LastChallengeType + "): set to its default (an empty slot, a new challenge is drawn)");
                    c = default;
                    continue;
                }

                cSaveRepair.FiniteAtLeastZero(notes, "m_Challenges[" + i + "].m_nChallengeProgress", ref c.m_nChallengeProgress);
            }

            return slots;
        }

        /// <summary>The repair after a load: skin entries, missing or short arrays.</summary>
        public void FixSaveData()
        {
            m_CatThemeSaves ??= [];
            m_CatThemeSaves.RemoveAll(e => e is null);
            var skins = SkinIds;
            for (var i = 0; i < skins.Count && i < m_CatThemeSaves.Count; i++)
            {
                var entry = m_CatThemeSaves[i];
                if (!entry.m_bFixedHash)
                {
                    entry.m_iHash = HashOf(skins[i]);
                    entry.m_bFixedHash = true;
                }
            }

            // Every authored skin gets an entry, also when the list has the right length but
            // holds an entry of a skin that is gone in place of one that is new.
            var known = new HashSet<int>(m_CatThemeSaves.Select(e => e.m_iHash));
            foreach (var id in skins)
            {
                var hash = HashOf(id);
                if (known.Add(hash))
                {
                    m_CatThemeSaves.Add(new cThemeSaveData(id));
                }
            }

            EnsureArrays();
        }

        // Arrays a file lacks (or holds too short) are brought to their sizes; stored values stay.
        private void EnsureArrays()
        {
            m_PlayerSettings = Fit(m_PlayerSettings, m_NumPlayerSettings, false);
            m_nCooldownChallengeIndexes = Fit(m_nCooldownChallengeIndexes, m_CooldownCount, -1);
            m_Missions = Fit(m_Missions, m_MissionCount, default(sMissionData));
            m_MissionRewards = Fit(m_MissionRewards, m_MissionCount, false);
            m_Challenges ??= new sSavedChallenge[1];
        }

        private static T[] Fit<T>(T[]? array, int length, T fill)
        {
            if (array is not null && array.Length >= length)
            {
                return array;
            }

            var fitted = new T[length];
            Array.Fill(fitted, fill);
            array?.CopyTo(fitted, 0);
            return fitted;
        }

        /// <summary>Local date-time text in the general form of the current culture.</summary>
        internal static string DateText(DateTime local) => local.ToString("G", CultureInfo.CurrentCulture);

        internal static bool TryParseDateText(string text, out DateTime value) =>
            DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);

        private static void Save() => Main.SaveDataManager?.SaveGame();

        private static void LogUnparsedStamp(string text) => Log.Warning("Daily mission time stamp not readable: \"" + text + "\"; the wait counts as over");
    }
}
