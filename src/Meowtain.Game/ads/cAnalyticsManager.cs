/*
 * Routes gameplay, advert, promo and store happenings to the analytics services and adds up the
 * time played. Awake publishes the manager and starts the session clock; Start attaches the store
 * and social handlers and registers for the privacy choice, which arrives in OnConsentGiven. Most
 * Log methods build a colon-separated path and pass it to NewDesignEvent or Progression, which
 * drop it while m_GameAnalyticsEnabled is false; the On methods for game events go through
 * Firebase, which has no such test. In a run, LogStartPlay must come first, then AddSettledCat for
 * each cat and LogCheckpoint at each checkpoint, since they share running sums. The Flurry
 * component added in Awake listens to the same privacy choice on its own.
 */
using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.platform;
using Meowtain.Game.ui.text;
using eProgressionStatus = Meowtain.Game.platform.GameAnalyticsClient.eProgressionStatus;
using eResourceFlowType = Meowtain.Game.platform.GameAnalyticsClient.eResourceFlowType;
using Parameter = Meowtain.Game.platform.FirebaseAnalyticsClient.Parameter;

namespace Meowtain.Game.ads;

/// <summary>
/// The analytics facade: every event of the game goes through here. GameAnalytics gets design,
/// progression and resource events only while the privacy gate allows it; Firebase Analytics gets
/// its named events always. It also keeps the total play time, the stacking statistics between
/// checkpoints and the score and XP range labels.
/// </summary>
public class cAnalyticsManager : Component, IPrivacyListener
{
    /// <summary>
    /// Whole seconds over all sessions, kept as decimal text by BackupLong. Under another key the
    /// total would start again from 0.
    /// </summary>
    public const string PlayTimeKey = "PLAY_TIME";
    public const string FirstFreeGiftKey = "prefs_first_time_free_gift";
    /// <summary>
    /// Games 1 to 5 send the extra FTUE events. The game number is the completed count plus 1, so
    /// these are the runs begun with 0 to 4 games completed.
    /// </summary>
    public const int FtueGames = 5;

    /// <summary>The choice on the disable-adverts page.</summary>
    public enum eAdvertRemoval
    {
        /// <summary>
        /// LogAdvertRemovalScreen puts the member's name, not its number, in the event path
        /// ("AdsPopup:Choice:Video"), so renaming a member changes the reported event.
        /// </summary>
        Enable = 0,
        Video = 1,
    }

    /// <summary>
    /// Clock reading from which GetSessionPlayTime measures; only StartSession moves it.
    /// </summary>
    public DateTime m_StartSessionTime;
    public readonly StringBuilder m_StringBuilder = new(128);
    /// <summary>
    /// Stays true after the first consent, so the client is initialised once however often the
    /// choice changes.
    /// </summary>
    public bool m_GameAnalyticsInitialised;
    /// <summary>
    /// The gate that every GameAnalytics event passes. It is false until a consent arrives, and
    /// events met by a closed gate are dropped, not queued; only the load time is held back.
    /// </summary>
    public bool m_GameAnalyticsEnabled;

    /// <summary>
    /// Exclusive upper bounds in seconds, in ascending order, as TimePlayedCategory takes the first
    /// one above the total. Entry i belongs to name i.
    /// </summary>
    public static readonly long[] m_TimeBoundaries =
        [15, 30, 60, 120, 180, 240, 300, 600, 900, 1200, 1800, 2700, 3600, 7200, 14400, 21600, 28800, 36000, 54000, 72000, 86400, 172800, 259200];

    /// <summary>
    /// One entry longer than m_TimeBoundaries (24 names for 23 bounds): the last name takes
    /// everything from the last bound up. A new bound needs a new name at the same index.
    /// </summary>
    public static readonly string[] m_TimeRangeNames =
    [
        "< 15 seconds", "15-30 seconds", "30-60 seconds", "1-2 mins", "2-3 mins", "3-4 mins", "4-5 mins", "5-10 mins", "10-15 mins",
        "15-20 mins", "20-30 mins", "30-45 mins", "45-60 mins", "1-2 hours", "2-4 hours", "4-6 hours", "6-8 hours", "8-10 hours",
        "10-15 hours", "15-20 hours", "20-24 hours", "1-2 days", "2-3 days", "3+ days",
    ];

    // The checkpoint statistics, zeroed together when a run starts.
    public int m_CurrCheckpointCatCount;
    /// <summary>
    /// Sum of the projection heights of the cats settled since the last checkpoint.
    /// </summary>
    public float m_CurrCheckpointCatPotential;
    /// <summary>
    /// The same sum, but with the larger of height and width for each cat, so it is never below
    /// m_CurrCheckpointCatPotential.
    /// </summary>
    public float m_CurrCheckpointCatMaxPotential;
    /// <summary>
    /// The three totals run over the whole run: LogCheckpoint reports them but does not zero them.
    /// </summary>
    public int m_TotalCatCount;
    public float m_TotalCatPotential;
    public float m_TotalCatMaxPotential;
    /// <summary>
    /// Number of the last checkpoint reported in this run; 0 before the first.
    /// </summary>
    public int m_CurrCheckpoint;
    /// <summary>
    /// Run score at the last checkpoint, so the next one can work out the points gained in between.
    /// </summary>
    public float m_PrevCheckpointScore;

    /// <summary>
    /// True once Start has attached the handlers, so OnDestroy detaches only what was attached.
    /// </summary>
    private bool m_bSubscribed;
    /// <summary>
    /// Quitting and destroying both store the play time; this lets only the first of them do it.
    /// </summary>
    private bool m_bPlayTimeStored;

    // Loading ends before the privacy gate has told the facade anything: the load time waits here
    // for the choice, and goes out when it is a consent or is dropped when it is a refusal.
    private bool m_bConsentKnown;
    /// <summary>
    /// Holds a single measurement; a second LogAppLoadTime before the choice would replace the
    /// first.
    /// </summary>
    private (string Name, float Seconds)? m_PendingLoadTime;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Starts as a handler that does nothing, so the event can be raised without a null check.
        /// </summary>
        public Action<VirtualItem> OnAfterItemPurchasedEvent = static _ => { };
    }

    /// <summary>Raised after an item was bought with a virtual currency.</summary>
    public static event Action<VirtualItem> OnAfterItemPurchasedEvent
    {
        // A null handler is replaced by one that does nothing.
        add => Main.PerGame<cPerGame>().OnAfterItemPurchasedEvent += value ?? (static _ => { });
        // Taking away the last handler of a delegate gives null, so an empty handler takes its
        // place and onItemPurchased can still invoke the field directly.
        remove => Main.PerGame<cPerGame>().OnAfterItemPurchasedEvent = (Main.PerGame<cPerGame>().OnAfterItemPurchasedEvent - value) ?? (static _ => { });
    }

    /// <summary>What reached a service, in order, as short texts (design paths; Firebase events as name:param=value,...); the most recent of a long session.</summary>
    public List<string> m_LoggedEvents { get; } = [];

    private static AnalyticsServices Services => AnalyticsServices.Current;

    protected override void Awake()
    {
        Main.AnalyticsManager = this;
        // The hook is a static method that looks up the current manager at each call, so it holds
        // no reference to this instance and need not be removed in OnDestroy.
        cSaveDataHooks.ReportLevelUp = ReportLevelUp;
        StartSession();
        // A Flurry component already on the object is kept, so there is never a second one added
        // here to register with the privacy gate.
        if (GetComponent<cFlurrySetup>() is null)
        {
            GameObject.AddComponent<cFlurrySetup>();
        }
    }

    protected override void Start()
    {
        // Each subscription here has its counterpart in OnDestroy; add or remove them in pairs, or
        // a destroyed manager goes on receiving events.
        cLuxStoreManager.OnGiveCurrencyForFree += GiveCurrencyForFree;
        cLuxStoreManager.OnGiveItemForFree += GiveItemForFree;
        DesktopInventory.Current.ItemPurchased += onItemPurchased;
        social.cNativeSocialManager.OnFirstEverAuthenticatedSuccess += LogInfirstTimeNativeService;
        m_bSubscribed = true;
        cPrivacyHelper.RegisterListener(this);
    }

    protected override void OnApplicationQuit()
    {
        IncreasePlayTimeOnce();
        Services.Log?.Flush();
    }

    protected override void OnDestroy()
    {
        if (m_bSubscribed)
        {
            m_bSubscribed = false;
            cPrivacyHelper.UnregisterPrivacyListener(this);
            cLuxStoreManager.OnGiveCurrencyForFree -= GiveCurrencyForFree;
            cLuxStoreManager.OnGiveItemForFree -= GiveItemForFree;
            DesktopInventory.Current.ItemPurchased -= onItemPurchased;
            social.cNativeSocialManager.OnFirstEverAuthenticatedSuccess -= LogInfirstTimeNativeService;
        }

        IncreasePlayTimeOnce();
        // Cleared only while the registry still points at this instance, so destroying an old
        // manager does not unhook a newer one.
        if (Main.Registry.AnalyticsManager == this)
        {
            Main.Registry.AnalyticsManager = null;
        }
    }

    // ---- Consent ----

    public void OnConsentGiven(bool bConsented)
    {
        // Can run more than once, with a different answer each time: the later answer decides
        // whether events are sent.
        var ga = Services.GameAnalytics;
        // The client is started only by a consent. A refusal that comes first leaves it untouched,
        // and a later consent can still start it.
        if (bConsented && !m_GameAnalyticsInitialised)
        {
            m_GameAnalyticsInitialised = true;
            ga.Initialize();
        }

        // Set before the waiting load time is handled below, because NewDesignEvent would drop
        // that event while the gate is closed.
        m_GameAnalyticsEnabled = bConsented;
        // The reporting switches are touched only on a client that has been initialised; after a
        // consent is withdrawn this is what turns them off.
        if (m_GameAnalyticsInitialised)
        {
            ga.SetEnabledErrorReporting(bConsented);
            ga.SetEnabledSubmitFpsAverage(bConsented);
            ga.SetEnabledSubmitFpsCritical(bConsented);
        }

        m_bConsentKnown = true;
        if (m_PendingLoadTime is { } load)
        {
            // Emptied before sending, so a repeated choice cannot send the same load time twice.
            m_PendingLoadTime = null;
            if (bConsented)
            {
                NewDesignEvent(load.Name, load.Seconds);
            }
            else
            {
                Log.Info("Analytics: consent was refused, so the load time (" + load.Name + ") is not sent");
            }
        }
    }

    /// <summary>
    /// When the gate is bypassed, the effect is the same as a consent, including the release of a
    /// waiting load time.
    /// </summary>
    public void OnConsentBypassed() => OnConsentGiven(true);

    // ---- GameAnalytics pass-through ----

    public void NewDesignEvent(string eventName, IDictionary<string, object>? fields = null)
    {
        // The log entry is made inside the gate, so m_LoggedEvents shows what was passed on and
        // not what was dropped.
        if (m_GameAnalyticsEnabled)
        {
            m_LoggedEvents.AddRecent(eventName);
            Services.GameAnalytics.NewDesignEvent(eventName);
        }
    }

    public void NewDesignEvent(string eventName, float eventValue, IDictionary<string, object>? fields = null)
    {
        if (m_GameAnalyticsEnabled)
        {
            // Only the path is kept in the log; the value goes to the service alone.
            m_LoggedEvents.AddRecent(eventName);
            Services.GameAnalytics.NewDesignEvent(eventName, eventValue);
        }
    }

    /// <summary>
    /// The public overloads differ only in which parts they have; a part that is missing goes to
    /// Progression as null, which is not the same as a score of 0.
    /// </summary>
    public void NewProgressionEvent(eProgressionStatus status, string progression01, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, null, null, null);

    public void NewProgressionEvent(eProgressionStatus status, string progression01, int score, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, null, null, score);

    public void NewProgressionEvent(eProgressionStatus status, string progression01, string progression02, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, progression02, null, null);

    public void NewProgressionEvent(eProgressionStatus status, string progression01, string progression02, int score, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, progression02, null, score);

    public void NewProgressionEvent(eProgressionStatus status, string progression01, string progression02, string progression03, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, progression02, progression03, null);

    public void NewProgressionEvent(eProgressionStatus status, string progression01, string progression02, string progression03, int score, IDictionary<string, object>? fields = null) =>
        Progression(status, progression01, progression02, progression03, score);

    public void NewResourceEvent(eResourceFlowType flowType, string currency, float amount, string itemType, string itemId, IDictionary<string, object>? fields = null)
    {
        if (m_GameAnalyticsEnabled)
        {
            // The amount is left out of the log text, so two entries that look alike may carry
            // different amounts.
            m_LoggedEvents.AddRecent("Resource:" + flowType + ":" + currency + ":" + itemType + ":" + itemId);
            Services.GameAnalytics.NewResourceEvent(flowType, currency, amount, itemType, itemId);
        }
    }

    /// <summary>
    /// Single way out for all progression events. Null parts are left out of the log text along
    /// with their colon: a start with one part gives "Progression:Start:Level4". The score is
    /// passed to the service but not logged.
    /// </summary>
    private void Progression(eProgressionStatus status, string p1, string? p2, string? p3, int? score)
    {
        if (m_GameAnalyticsEnabled)
        {
            m_LoggedEvents.AddRecent("Progression:" + status + ":" + p1 + (p2 is null ? string.Empty : ":" + p2) + (p3 is null ? string.Empty : ":" + p3));
            Services.GameAnalytics.NewProgressionEvent(status, p1, p2, p3, score);
        }
    }

    // ---- The game's events ----

    private static int GamesCompleted() =>
        Main.Registry.SaveDataComponentStats?.GetSaveData() is { } stats ? (int)stats.m_SaveStats[(int)cSaveDataComponent_Stats.eStats.GAMES_COMPLETED] : 0;

    /// <summary>
    /// Gives 0 while there is no saved player. The events add 1 to it to name the level being
    /// played for.
    /// </summary>
    private static int PlayerLevel() => Main.Registry.SaveDataComponentPlayer?.GetSaveData()?.GetPlayerLevel() ?? 0;

    private static float RunScore() => Main.Registry.CatStackManager?.GetScore() ?? 0f;

    private static int RunXP() => Main.Registry.CatStackManager?.GetXPEarnedThisRun() ?? 0;

    /// <summary>
    /// Invariant formatting keeps the event paths the same whatever the device's language.
    /// </summary>
    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);

    public void LogStartPlay()
    {
        // The run now starting is not yet in the completed count, hence the 1. With 0 completed
        // the event is "FTUE:Game1:Start"; with 5 completed k is 6 and none is sent.
        var k = GamesCompleted() + 1;
        if (k <= FtueGames)
        {
            NewDesignEvent("FTUE:Game" + Num(k) + ":Start");
        }

        // Names the level the player is working towards: at player level 3 this starts "Level4",
        // which LogLevelProgression later fails or completes.
        NewProgressionEvent(eProgressionStatus.Start, "Level" + Num(PlayerLevel() + 1));
        // Zeroed whether or not events may be sent, since AddSettledCat counts with the gate
        // closed too. Without this the last run's sums would leak into the new ratios.
        m_CurrCheckpointCatCount = 0;
        m_CurrCheckpointCatPotential = 0f;
        m_CurrCheckpointCatMaxPotential = 0f;
        m_TotalCatCount = 0;
        m_TotalCatPotential = 0f;
        m_TotalCatMaxPotential = 0f;
        m_CurrCheckpoint = 0;
        m_PrevCheckpointScore = 0f;
    }

    public void AddSettledCat(cStackable cat)
    {
        ArgumentNullException.ThrowIfNull(cat);
        AddSettledCat(cat.GetProjectionHeight(), cat.GetProjectionWidth());
    }

    /// <summary>Counts a settled cat by its projection height and width.</summary>
    public void AddSettledCat(float height, float width)
    {
        // The height the cat would give with its longer side upright. A cat 1 high and 3 wide adds
        // 1 to the potential and 3 to the maximum potential.
        var max = MathF.Max(height, width);
        m_CurrCheckpointCatCount++;
        m_TotalCatCount++;
        m_CurrCheckpointCatPotential += height;
        m_TotalCatPotential += height;
        m_CurrCheckpointCatMaxPotential += max;
        m_TotalCatMaxPotential += max;
    }

    public void LogCheckpoint() => LogCheckpoint(RunScore());

    /// <summary>The checkpoint events at this run score.</summary>
    public void LogCheckpoint(float score)
    {
        // Raised before use, so the first checkpoint of a run is number 1.
        var c = ++m_CurrCheckpoint;
        var prefix = "Catalytics:Checkpoint" + Num(c) + ":";
        NewDesignEvent(prefix + "CPtCats:" + Num(m_CurrCheckpointCatCount));
        NewDesignEvent(prefix + "Cats:" + Num(m_TotalCatCount));
        // Points gained since the previous checkpoint, or since the start of the run for the first
        // one. It must be taken before m_PrevCheckpointScore is overwritten below.
        var d = score - m_PrevCheckpointScore;
        // The last argument only appears in the error text, to show which count or divisor went
        // with a bad value.
        Statistic(prefix, c, "CPtPotential", m_CurrCheckpointCatPotential, m_CurrCheckpointCatCount);
        Statistic(prefix, c, "CPtMaxPotential", m_CurrCheckpointCatMaxPotential, m_CurrCheckpointCatCount);
        Statistic(prefix, c, "Potential", m_TotalCatPotential, m_TotalCatCount);
        Statistic(prefix, c, "MaxPotential", m_TotalCatMaxPotential, m_TotalCatCount);
        // Height stacked per point gained. Cats of heights 2 and 3 while the score goes from 10 to
        // 14 give 5 / 4 = 1.25. With no points gained the division gives infinity or NaN, which
        // Statistic catches.
        Statistic(prefix, c, "CPtRatio", m_CurrCheckpointCatPotential / d, d);
        Statistic(prefix, c, "CPtMaxRatio", m_CurrCheckpointCatMaxPotential / d, d);
        // The whole-run counterpart: all heights so far over the whole score, not over the gain.
        Statistic(prefix, c, "Ratio", m_TotalCatPotential / score, score);
        Statistic(prefix, c, "MaxRatio", m_TotalCatMaxPotential / score, score);
        // Only the checkpoint sums start again; the totals and the checkpoint number carry on to
        // the end of the run.
        m_CurrCheckpointCatCount = 0;
        m_CurrCheckpointCatPotential = 0f;
        m_CurrCheckpointCatMaxPotential = 0f;
        m_PrevCheckpointScore = score;
    }

    private void Statistic(string prefix, int checkpoint, string name, float value, float check)
    {
        // Float division by zero does not throw, so a zero divisor shows up here as infinity or
        // NaN. Such a value is written to the log instead of being sent, and the remaining
        // statistics still go out.
        if (float.IsFinite(value))
        {
            NewDesignEvent(prefix + name, value);
        }
        else
        {
            Log.Error("Invalid Catalytics: " + name + ": CP:" + Num(checkpoint) + " V:" + check.ToString(CultureInfo.InvariantCulture));
        }
    }

    public void LogDeath() => LogDeath(RunScore(), RunXP());

    /// <summary>The death and first-games events for this score and run XP.</summary>
    public void LogDeath(float score, int xp)
    {
        // The path carries the range and the value carries the exact figure: a score of 47.5 gives
        // "Death:Score:40.0 - 49.9" with the value 47.5.
        NewDesignEvent("Death:Score:" + GetScoreRange(score), score);
        NewDesignEvent("Death:XP:" + GetXPRange(xp), xp);
        // Agrees with the number LogStartPlay gave this run only while the run has not yet been
        // added to the completed count, so call this before that statistic goes up.
        var k = GamesCompleted() + 1;
        if (k <= FtueGames)
        {
            var str = "FTUE:Game" + Num(k) + ":";
            NewDesignEvent(str + "GameOverScreen");
            NewDesignEvent(str + "Score:" + GetScoreRange(score), score);
            NewDesignEvent(str + "XP:" + GetXPRange(xp), xp);
        }
    }

    public void LogContinue()
    {
        var score = RunScore();
        NewDesignEvent("Revive:Score:" + GetScoreRange(score), score);
    }

    public void LogLevelProgression(int nOldLevel)
    {
        // The level is read now and compared with the one passed in, so the run's XP must already
        // have been applied to the player.
        var level = PlayerLevel();
        var k = GamesCompleted() + 1;
        // No level gained: this closes the "Start" that LogStartPlay sent for the same level name.
        if (level == nOldLevel)
        {
            NewProgressionEvent(eProgressionStatus.Fail, "Level" + Num(nOldLevel + 1));
            return;
        }

        // One round per level gained. From 3 to 5: "Level4" completes, "Level5" starts and
        // "LevelUp:Level5" is sent; then "Level5" completes and "LevelUp:Level6" is sent. If the
        // level is lower than before, nothing is sent.
        for (var l = nOldLevel; l < level; l++)
        {
            NewProgressionEvent(eProgressionStatus.Complete, "Level" + Num(l + 1));
            // The level after the last one completed is not started here, as the next LogStartPlay
            // does that; starting it here too would report it twice.
            if (l + 1 < level)
            {
                NewProgressionEvent(eProgressionStatus.Start, "Level" + Num(l + 2));
            }

            NewDesignEvent("LevelUp:Level" + Num(l + 2) + ":Game" + Num(k));
        }
    }

    public void LogAdvertRemovalScreen(eAdvertRemoval choice) => NewDesignEvent("AdsPopup:Choice:" + choice);

    public void LogVideoUnavailable(string location, string fallback, int fallbackCost)
    {
        // With no app object the status counts as none, which reads "Offline".
        var status = GetOnlineStatusString(Main.Registry.LuxApp?.GetOnlineStatus() ?? LuxApp.eOnlineStatus.ONLINE_STATUS_NONE);
        if (!string.IsNullOrEmpty(fallback))
        {
            // The fallback joins the last part of the path instead of adding a level to it, for
            // example "Offline - " followed by the fallback's name.
            status += " - " + fallback;
        }

        NewDesignEvent("Video:Unavailable:" + location + ":" + status);
    }

    public void LogVideoWatched(string location) => NewDesignEvent("Video:Watched:" + location);

    public void LogVideoNotComplete(string location) => NewDesignEvent("Video:NotComplete:" + location);

    /// <summary>
    /// Both languages are read at the call, so call it after the switch for the new game language
    /// to be reported.
    /// </summary>
    public void LogSetLanguageChange() =>
        NewDesignEvent("SelectLanguage:" + SystemLanguageName() + ":" + LocalizationManager.CurrentLanguage);

    /// <summary>The device language's name ("English", "French"...), "Unknown" when the system gives none.</summary>
    public static string SystemLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture;
        // The invariant culture, whose two-letter code is "iv", stands for no language and would
        // otherwise give a meaningless name.
        if (culture.Equals(CultureInfo.InvariantCulture) || string.IsNullOrEmpty(culture.TwoLetterISOLanguageName) || culture.TwoLetterISOLanguageName == "iv")
        {
            return "Unknown";
        }

        // Looked up again by the two-letter code to drop the region: both fr-FR and fr-CA give
        // "French".
        return CultureInfo.GetCultureInfo(culture.TwoLetterISOLanguageName).EnglishName;
    }

    /// <summary>The load time, taken now; held until the privacy choice is known when it is not yet.</summary>
    public void LogAppLoadTime(bool bFirstLaunch)
    {
        var name = bFirstLaunch ? "AppTime:Loading:FirstTime" : "AppTime:Loading:Time";
        // Measured before the test below, so time spent waiting for the privacy choice does not
        // count as loading.
        var seconds = SecondsSinceStart();
        // Asks whether a choice was made, not which one: after a refusal the event goes on to
        // NewDesignEvent and is dropped there.
        if (!m_bConsentKnown)
        {
            m_PendingLoadTime = (name, seconds);
            Log.Info("Analytics: the load time (" + name + ") waits for the privacy choice");
            return;
        }

        NewDesignEvent(name, seconds);
    }

    /// <summary>
    /// Real time since the program started. The promo events send it as their value, so they tell
    /// when something happened, not how long it lasted.
    /// </summary>
    private float SecondsSinceStart() => (float)Time.RealtimeSinceStartup;

    public void LogCrossPromoVideoPressed(string videoName, string location)
    {
        NewDesignEvent("CrossPromoVideo:VideoPressed:" + videoName + ":Location:" + location, SecondsSinceStart());
        // The saved statistic goes up even when the event itself is dropped for lack of consent.
        Main.Registry.SaveDataComponentStats?.GetSaveData()?.IncreaseStat(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_PRESSED, 1, true);
    }

    public void LogCrossPromoVideoShown(string videoName, string location)
    {
        NewDesignEvent("CrossPromoVideo:VideoShown:" + videoName + ":Location:" + location, SecondsSinceStart());
        Main.Registry.SaveDataComponentStats?.GetSaveData()?.IncreaseStat(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_WATCHED, 1, true);
    }

    public void LogCrossPromoShown() => NewDesignEvent("CrossPromo:Shown", SecondsSinceStart());

    public void LogCrossPromoTimedOut() => NewDesignEvent("CrossPromo:TimedOut:" + OnlineStatus(), SecondsSinceStart());

    public void LogCrossPromoNoFill() => NewDesignEvent("CrossPromo:Unavailable:" + OnlineStatus(), SecondsSinceStart());

    private static string OnlineStatus() => GetOnlineStatusString(Main.Registry.LuxApp?.GetOnlineStatus() ?? LuxApp.eOnlineStatus.ONLINE_STATUS_NONE);

    /// <summary>
    /// The second flag counts only when the first is true: (false, either) is "Ignored", (true,
    /// true) is "Enabled" and (true, false) is "Disabled".
    /// </summary>
    public void LogNotificationsAllowed(bool bEnabled, bool bFollowedThrough) =>
        NewDesignEvent("Notification:Choice:" + (!bEnabled ? "Ignored" : bFollowedThrough ? "Enabled" : "Disabled"));

    public void LogFreeGift()
    {
        // Sends no event: it only marks, once and saved at once, that a free gift has been given.
        var prefs = Host.Prefs;
        if (!prefs.HasKey(FirstFreeGiftKey))
        {
            prefs.SetInt(FirstFreeGiftKey, 1);
            prefs.Save();
        }
    }

    // ---- Firebase events ----

    private void Firebase(string name, params Parameter[] parameters)
    {
        // Builds the text for m_LoggedEvents, such as "level_up:i_level=5"; the service gets the
        // name and the typed parameters themselves. There is no consent test on this path.
        var text = name;
        if (parameters.Length > 0)
        {
            text += ":" + string.Join(",", parameters.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
        }

        m_LoggedEvents.AddRecent(text);
        Services.Firebase.LogEvent(name, parameters);
    }

    /// <summary>
    /// The attempt is the completed count as it stands, without the 1 that the FTUE events add, so
    /// its meaning depends on whether the run has been counted before the call.
    /// </summary>
    public void OnGameOver(eStackableType lastShapeButOne, eStackableType lastShape) =>
        Firebase("game_over",
            new Parameter("i_attempt", (long)GamesCompleted()),
            new Parameter("f_score", AnalyticsServices.Widen(RunScore())),
            new Parameter("s_fail_shape", ShapeName(lastShape)),
            new Parameter("s_prev_shape", ShapeName(lastShapeButOne)));

    /// <summary>"game_over" with the two shapes dropped last (NONE where the run had fewer).</summary>
    public void OnGameOver(IReadOnlyList<cStackable>? dropped)
    {
        // Expects the shapes in the order they were dropped, the latest at the end. A null or
        // empty list sends NONE twice; a single shape is sent as the failing one with NONE before
        // it.
        var count = dropped?.Count ?? 0;
        OnGameOver(count > 1 ? dropped![count - 2].m_StackableType : eStackableType.NONE, count > 0 ? dropped![count - 1].m_StackableType : eStackableType.NONE);
    }

    public void OnMissionOver(int continuesUsed)
    {
        // The mission is read from the manager at the call, so it must still hold the finished
        // mission's index and result.
        var missions = Main.Registry.MissionManager;
        // With no manager the index is -1, so the event carries mission 0 and the result "fail".
        var index = missions?.m_iCurrentIndex ?? -1;
        var attempts = Main.Registry.SaveDataComponentPlayer?.GetSaveData()?.GetMissionAttempts(index) ?? 0;
        // Only a success counts as a pass; every other result is reported as "fail".
        var pass = missions?.m_CurrentResult == cMissionManager.eMissionResult.RESULT_SUCCESS;
        Firebase("mission_over",
            new Parameter("i_mission", (long)(index + 1)),
            new Parameter("i_attempt", (long)attempts),
            new Parameter("s_result", pass ? "pass" : "fail"),
            new Parameter("i_continues", (long)continuesUsed));
    }

    public void OnLevelUp(int newLevel) => Firebase("level_up", new Parameter("i_level", (long)newLevel));

    public void OnSocialShare() => Firebase("social_share");

    public void OnSocialSkin(string skinName) => Firebase("social_skin", new Parameter("s_skin", skinName));

    public void OnInterstitialViewed() => Firebase("interstitial_viewed");

    public void OnRewardedVideo(string videoType, string videoPlayed) =>
        Firebase("rewarded_video", new Parameter("s_video_type", videoType), new Parameter("s_video_played", videoPlayed));

    /// <summary>
    /// Chosen at the moment of the call, so the mission must still be marked active when the
    /// continue choice is reported.
    /// </summary>
    private static string ContinueEventName() => Main.Registry.MissionManager?.m_bActive == true ? "vid_continue_mission" : "vid_continue";

    public void OnVidContinue(string videoPlayed) =>
        Firebase(ContinueEventName(), new Parameter("s_choice", "video"), new Parameter("s_video_played", videoPlayed));

    public void OnVidContinueTimeOut() => Firebase(ContinueEventName(), new Parameter("s_choice", "time_out"));

    /// <summary>Sets a Firebase Analytics user property.</summary>
    public static void IfStoreBuildSetFirebaseUserProperty(string name, string property) => AnalyticsServices.Current.Firebase.SetUserProperty(name, property);

    /// <summary>A shape's name for the events: the first character kept, the rest lower-cased (SHAPE_07 gives Shape_07).</summary>
    public static string ShapeName(eStackableType shape)
    {
        var name = shape.ToString();
        // Names under two characters are returned as they are. The enum's own spelling feeds the
        // event, so renaming a shape changes what is reported.
        return name.Length < 2 ? name : name[..1] + name[1..].ToLowerInvariant();
    }

    // ---- Labels ----

    public static string GetScoreRange(float fScore)
    {
        // The cast cuts off the fraction, which is why the labels end in ".9": 29.9 becomes 29 and
        // falls in "25.0 - 29.9".
        var s = (long)fScore;
        if (s <= 29)
        {
            var a = FloorTo(s, 5);
            return Num(a) + ".0 - " + Num(a + 4) + ".9";
        }

        if (s <= 99)
        {
            // Bands of 10 from 30 to 99: 47.5 is cut to 47, floored to 40 and labelled "40.0 -
            // 49.9".
            var a = FloorTo(s, 10);
            return Num(a) + ".0 - " + Num(a + 9) + ".9";
        }

        return "500.0+";
    }

    public static string GetXPRange(int nXP)
    {
        // Bands of 20 below 100, then of 50 below 300. 85 gives "80 - 99", 130 gives "100 - 149"
        // and 300 gives "300+".
        if (nXP < 100)
        {
            var a = FloorTo(nXP, 20);
            return Num(a) + " - " + Num(a + 19);
        }

        if (nXP < 300)
        {
            var a = FloorTo(nXP, 50);
            return Num(a) + " - " + Num(a + 49);
        }

        return "300+";
    }

    /// <summary>
    /// Rounds down to a multiple of the step. Math.Floor goes towards minus infinity where integer
    /// division goes towards zero, so -3 with step 5 gives -5 and not 0.
    /// </summary>
    private static long FloorTo(long value, long step) => (long)Math.Floor(value / (double)step) * step;

    /// <summary>
    /// Every status other than Wi-Fi and 3G is reported as "Offline".
    /// </summary>
    public static string GetOnlineStatusString(LuxApp.eOnlineStatus status) => status switch
    {
        LuxApp.eOnlineStatus.ONLINE_STATUS_WIFI => "Wifi",
        LuxApp.eOnlineStatus.ONLINE_STATUS_3G => "3G",
        _ => "Offline",
    };

    public string GetTimePlayedCategory() => TimePlayedCategory(GetTotalPlayTime());

    public static string TimePlayedCategory(long totalSeconds)
    {
        for (var i = 0; i < m_TimeBoundaries.Length; i++)
        {
            // The bounds are exclusive: 14 seconds is "< 15 seconds", while exactly 15 fails the
            // first test and gives "15-30 seconds".
            if (totalSeconds < m_TimeBoundaries[i])
            {
                return m_TimeRangeNames[i];
            }
        }

        // Reached from 259200 seconds (three days) up.
        return m_TimeRangeNames[^1];
    }

    /// <summary>Every character outside A-Z, a-z and 0-9 becomes "_", then the name is lower-cased.</summary>
    public static string SanitiseName(string strName)
    {
        // Null is treated as an empty name. Each character is replaced one for one, so the length
        // stays the same: "Cat-Café 2" gives "cat_caf__2". Different names can end up equal.
        var chars = (strName ?? string.Empty).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (!char.IsAsciiLetterOrDigit(chars[i]))
            {
                chars[i] = '_';
            }
        }

        return new string(chars).ToLowerInvariant();
    }

    // ---- Play time ----

    public void StartSession() => m_StartSessionTime = Host.Clock.Now;

    public void EndSession() => IncreasePlayTime();

    /// <summary>
    /// Whole seconds, with the fraction cut off.
    /// </summary>
    public long GetSessionPlayTime() => (long)(Host.Clock.Now - m_StartSessionTime).TotalSeconds;

    /// <summary>
    /// The stored total plus the running session, so it is right only while this session has not
    /// been stored yet.
    /// </summary>
    public long GetTotalPlayTime() => RestoreLong(PlayTimeKey, 0) + GetSessionPlayTime();

    /// <summary>
    /// Does not move the session start, so a second call without StartSession in between adds the
    /// same seconds again: 100 stored and 50 played gives 150, then 200.
    /// </summary>
    public void IncreasePlayTime() => BackupLong(PlayTimeKey, GetTotalPlayTime());

    /// <summary>
    /// Used by both the quit and the destroy path, which may follow each other. The flag is never
    /// reset, so it holds for the life of the component.
    /// </summary>
    private void IncreasePlayTimeOnce()
    {
        if (!m_bPlayTimeStored)
        {
            m_bPlayTimeStored = true;
            IncreasePlayTime();
        }
    }

    public long RestoreLong(string key, long defaultValue)
    {
        // A missing key comes back as the default's own text and is parsed like a stored value.
        var text = Host.Prefs.GetString(key, Num(defaultValue));
        // Text that is not a whole number, or is too large for a long, also gives the default; for
        // the play time that means counting again from 0.
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Puts the text in the store but does not call Save.
    /// </summary>
    public void BackupLong(string key, long value) => Host.Prefs.SetString(key, Num(value));

    // ---- The generic event log hook and the events that only reach it ----

    public void LogEvent(string eventName, string[] args)
    {
    }

    public void LogEvent(string eventName, double sum, string[] args)
    {
    }

    public void GiveCurrencyForFree(string currencyId, int amount, string why) => LogEvent("GiveCurrencyForFree", amount, [currencyId, why]);

    public void GiveItemForFree(string itemId, string why, bool silent) => LogEvent("GiveItemForFree", [itemId, why]);

    public void RecievedCurrency(string currencyId, int amount) => LogEvent("RecievedCurrency", amount, [currencyId]);

    public void onItemPurchased(VirtualItem item, string payload)
    {
        LogEvent("ItemPurchased", [item.ItemId]);
        // Runs the subscribers directly, so an exception in one of them reaches the code that
        // raised the purchase.
        Main.PerGame<cPerGame>().OnAfterItemPurchasedEvent(item);
    }

    public void VirtualPurchase(string itemId, string currencyId, int price) => LogEvent("VirtualPurchase", price, [itemId, currencyId]);

    public void LogSpentMoneyEvent(string itemId, double price) => LogEvent("SpentMoney", price, [itemId]);

    public void OnLogInSocialFirstTime(string service) => LogEvent("LogInSocialFirstTime", [service]);

    public void LogInFirstTimeFacebook() => LogEvent("LogInFirstTimeFacebook", []);

    public void LogInfirstTimeNativeService() => LogEvent("LogInFirstTimeNativeService", []);

    public void OnShareSuccess(string where) => LogEvent("ShareSuccess", [where]);

    private static void ReportLevelUp(int newLevel)
    {
        // The pattern rejects both a missing manager and a destroyed one, which the static hook
        // can still meet after OnDestroy.
        if (Main.AnalyticsManager is { IsDestroyed: false } analytics)
        {
            analytics.OnLevelUp(newLevel);
        }
        else
        {
            cSaveDataHooks.LogUnwiredOnce(nameof(cSaveDataHooks.ReportLevelUp), "no analytics manager; level-ups are not reported");
        }
    }
}

/// <summary>Starts Flurry once the privacy gate allows it. The key is a setting in content/analytics/flurry.json.</summary>
public class cFlurrySetup : Component, IPrivacyListener
{
    public const string SettingsFile = "analytics/flurry.json";

    public string m_iosDevApiKey = string.Empty;
    public string m_iosStoreApiKey = string.Empty;
    public string m_googleDevApiKey = string.Empty;
    public string m_googleStoreApiKey = string.Empty;
    /// <summary>
    /// Means that Initialise has run, not that Flurry is on: it also becomes true when the key was
    /// empty or the Android version too low.
    /// </summary>
    public bool m_Initialised;

    protected override void Awake()
    {
        // A key already set on the component wins over the settings file.
        if (m_googleStoreApiKey.Length == 0)
        {
            m_googleStoreApiKey = ReadKey(Host.Content);
        }

        // Registered only after the key is read: Initialise does its work once, so a choice that
        // came before the key would leave Flurry off for the whole run.
        cPrivacyHelper.RegisterListener(this);
    }

    protected override void OnDestroy() => cPrivacyHelper.UnregisterPrivacyListener(this);

    /// <summary>The store key for Android from the settings file; empty (Flurry stays off) when it is missing or damaged.</summary>
    public static string ReadKey(Meowtain.Engine.Storage.ContentFiles content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // A missing file is a normal case and is not logged; only a file that cannot be parsed is
        // reported as an error.
        if (!content.Exists(SettingsFile))
        {
            return string.Empty;
        }

        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(content.ReadAllText(SettingsFile));
            // A missing property, or one that is not a string, gives an empty key without a log
            // entry.
            return doc.RootElement.TryGetProperty("GoogleStoreApiKey", out var key) && key.ValueKind == System.Text.Json.JsonValueKind.String ? key.GetString()! : string.Empty;
        }
        catch (System.Text.Json.JsonException)
        {
            Log.Error("Flurry: " + SettingsFile + " is not valid JSON; Flurry stays off");
            return string.Empty;
        }
    }

    public void OnConsentGiven(bool bConsented)
    {
        // A refusal leaves m_Initialised alone, so a consent given later can still start Flurry.
        if (bConsented)
        {
            Initialise();
        }
    }

    public void OnConsentBypassed() => Initialise();

    public void Initialise()
    {
        // The choice can be reported more than once; without this test each consent would build
        // another Flurry session.
        if (m_Initialised)
        {
            return;
        }

        // Needs a key and Android API level 21 or above.
        if (!string.IsNullOrEmpty(m_googleStoreApiKey) && LuxApp_AndroidJava.GetSdkInt() > 20)
        {
            AnalyticsServices.Current.Flurry.NewBuilder()
                .WithCrashReporting(true)
                .WithLogEnabled(true)
                .WithLogLevel(FlurryClient.eLogLevel.VERBOSE)
                .Build(m_googleStoreApiKey);
        }

        // Set outside the test above, so a skipped start is final too and later consents do not
        // try again.
        m_Initialised = true;
    }
}
