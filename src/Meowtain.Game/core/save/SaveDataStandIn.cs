// Stand-in for the save files and records until the save system lands: the registry fields and
// accessors, components that register themselves, and the few record fields and operations the
// app core reads. Nothing is written to disk here. This file is removed when the save system is
// merged.
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core.save;

namespace Meowtain.Game.core
{
    public static partial class Main
    {
        /// <summary>
        /// Each of these is filled by the Awake of the component it names and is null until then.
        /// </summary>
        public static cSaveDataManager? SaveDataManager;
        public static cSaveDataComponent_Player? SaveDataComponentPlayer;
        public static cSaveDataComponent_Stats? SaveDataComponentStats;
        public static cSaveDataComponent_Achievements? SaveDataComponentAchievements;

        /// <summary>
        /// Needs a registered player component; before its Awake this throws a
        /// NullReferenceException. The two accessors below follow the same rule.
        /// </summary>
        public static cSaveDataComponent_Player.cSaveDataPlayer SaveDataPlayer => SaveDataComponentPlayer!.GetSaveData()!;

        public static cSaveDataComponent_Stats.cSaveDataStats SaveDataStats => SaveDataComponentStats!.GetSaveData()!;

        public static cSaveDataComponent_Achievements.cSaveDataAchievements SaveDataAchievements => SaveDataComponentAchievements!.GetSaveData()!;
    }
}

namespace Meowtain.Game.core.save
{
    public class cSaveDataManager : Component
    {
        public const string m_SaveDataVersionKey = "savedata_ver";

        /// <summary>
        /// Null until Start has collected the components.
        /// </summary>
        public cSaveDataComponent[]? m_SaveDataComponents;
        public bool m_RegistrationComplete;
        public int m_SaveDataVersion;

        /// <summary>
        /// The empty delegate lets the events be raised without a null test. They are static, so a
        /// handler stays attached beyond the life of one manager unless it is removed.
        /// </summary>
        public static event Action OnGameDataLoaded = delegate { };

        public static event Action OnGameDataStart = delegate { };

        public static event Action OnGameDataSaved = delegate { };

        protected override void Awake()
        {
            Main.SaveDataManager = this;
            // A first run stores version 0, and an existing number is left alone.
            if (!Host.Prefs.HasKey(m_SaveDataVersionKey))
            {
                Host.Prefs.SetInt(m_SaveDataVersionKey, 0);
            }

            m_SaveDataVersion = Host.Prefs.GetInt(m_SaveDataVersionKey);
        }

        protected override void Start()
        {
            // Finds only components on the manager's own GameObject, so they must be attached
            // before Start runs.
            m_SaveDataComponents = [.. GameObject.GetComponents<cSaveDataComponent>()];
            // Set before the events are raised, so a handler that calls SaveGame is not turned
            // away.
            m_RegistrationComplete = true;
            Log.Info("Save data loaded");
            // Loaded handlers all run before the first start handler.
            OnGameDataLoaded();
            OnGameDataStart();
        }

        public void SaveGame()
        {
            // A save requested before Start is dropped silently: no new version and no saved
            // event.
            if (!m_RegistrationComplete)
            {
                return;
            }

            // Counts saves: from a fresh 0 the first save stores 1 and the next 2. Only this
            // number goes to the prefs, not the records.
            m_SaveDataVersion++;
            Host.Prefs.SetInt(m_SaveDataVersionKey, m_SaveDataVersion);
            Host.Prefs.Save();
            OnGameDataSaved();
        }
    }

    public abstract class cSaveDataComponent : Component
    {
        public string m_SaveKey = string.Empty;
        public bool m_UseEncryption;
        /// <summary>
        /// Held as the base type; each GetSaveData casts it to its own record type, so a record of
        /// another type throws there while null passes through.
        /// </summary>
        public cSaveData? m_SaveData;

        public class cSaveData
        {
        }
    }

    public class cSaveDataComponent_Player : cSaveDataComponent
    {
        /// <summary>
        /// Starts a new record with default values, and creates it before registering, so the
        /// accessor in Main finds a record as soon as it finds the component.
        /// </summary>
        protected override void Awake()
        {
            m_SaveKey = "player";
            m_SaveData = new cSaveDataPlayer();
            Main.SaveDataComponentPlayer = this;
        }

        public cSaveDataPlayer? GetSaveData() => (cSaveDataPlayer?)m_SaveData;

        public class cSaveDataPlayer : cSaveData
        {
            public string? m_FirstSessionTimeStamp;
            public string? m_TimeStamp;
            public int m_nPlayerLevel = 1;
            public int m_nXPGiftsToRedeem;
            public bool m_bFTUEComplete;
            public bool m_bFTUEMissionsComplete;
            public int m_UsingMissionsAB = -1;
            public int m_nMissionAttempts;

            /// <summary>
            /// Follows the host's clock while a host is current, otherwise the system's local time.
            /// </summary>
            private static DateTime Now => EngineHost.Current?.Clock.Now ?? DateTime.Now;

            public bool IsXPGiftAvailable() => m_nXPGiftsToRedeem > 0;

            /// <summary>
            /// One counter serves all missions: attempts at index 3 and index 5 together add 2.
            /// </summary>
            public void AttemptMission(int index)
            {
                _ = index;
                m_nMissionAttempts++;
            }

            /// <summary>
            /// Only an empty stamp is filled, so repeated calls keep the first time. The text has
            /// the current culture's date format, which a reader must use too.
            /// </summary>
            public void CreateFirstSessionTimeStamp()
            {
                if (string.IsNullOrEmpty(m_FirstSessionTimeStamp))
                {
                    m_FirstSessionTimeStamp = Now.ToString(System.Globalization.CultureInfo.CurrentCulture);
                }
            }

            /// <summary>
            /// Unlike the first-session stamp, this one is replaced on each call.
            /// </summary>
            public void CreateTimeStamp() => m_TimeStamp = Now.ToString(System.Globalization.CultureInfo.CurrentCulture);
        }
    }

    public class cSaveDataComponent_Stats : cSaveDataComponent
    {
        /// <summary>
        /// The values index the stat arrays, so renumbering would make a name read another stat's
        /// slot. STAT_COUNT equals the number of stats above it.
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

        public enum eStatType
        {
            THIS_SESSION = 0,
            SAVE_STAT = 1,
            COUNT = 2,
        }

        protected override void Awake()
        {
            m_SaveKey = "stats";
            m_SaveData = new cSaveDataStats();
            Main.SaveDataComponentStats = this;
        }

        public cSaveDataStats? GetSaveData() => (cSaveDataStats?)m_SaveData;

        public class cSaveDataStats : cSaveData
        {
            public float[] m_Stats = new float[50];
            public float[] m_SaveStats = new float[50];

            /// <summary>
            /// Any type other than SAVE_STAT reads the session array. The cast drops the fraction,
            /// so 12.9 gives 12.
            /// </summary>
            public int GetStatAsInt(eStats stat, eStatType statType) =>
                (int)(statType == eStatType.SAVE_STAT ? m_SaveStats : m_Stats)[(int)stat];

            /// <summary>
            /// The session value always grows; with overwriteSaveData the saved value is added to,
            /// not replaced. From session 3 and saved 10, an increase of 2 gives 5 and 12 with the
            /// flag, 5 and 10 without it.
            /// </summary>
            public void IncreaseStat(eStats stat, int increaseValue, bool overwriteSaveData)
            {
                m_Stats[(int)stat] += increaseValue;
                if (overwriteSaveData)
                {
                    m_SaveStats[(int)stat] += increaseValue;
                }
            }
        }
    }

    public class cSaveDataComponent_Achievements : cSaveDataComponent
    {
        protected override void Awake()
        {
            m_SaveKey = "achievements";
            m_SaveData = new cSaveDataAchievements();
            Main.SaveDataComponentAchievements = this;
        }

        public cSaveDataAchievements? GetSaveData() => (cSaveDataAchievements?)m_SaveData;

        public class cSaveDataAchievements : cSaveData
        {
            /// <summary>
            /// Fixed at 128 slots, each starting at 0; an index beyond 127 throws.
            /// </summary>
            public float[] m_AchievementProgressData = new float[128];
        }
    }
}
