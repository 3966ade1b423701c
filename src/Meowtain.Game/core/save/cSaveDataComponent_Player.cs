using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;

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

    /// <summary>The CRC-32 of the skin id's ASCII bytes, as a signed value.</summary>
    public static int HashOf(string skinId) => unchecked((int)m_Crc32.ComputeChecksum(Encoding.ASCII.GetBytes(skinId ?? string.Empty)));

    /// <summary>The unlock and store state of one cat skin.</summary>
    public sealed class cThemeSaveData
    {
        public bool m_bUnlocked;
        public int m_iVideosWatched;
        public bool m_bSeenInStore;
        public int m_iHash;
        public bool m_bFixedHash;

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

        // Stored members: this order, these names and types are the file's layout.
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
