/*
 * Holds the tuning numbers and passes changes on to the parts that copy them. Start registers for
 * the remote data set and also handles one that has already arrived; both paths end in
 * onRemoteDataProcessed, which overwrites the fields and then calls UpdateTweakables. Listeners
 * join through RegisterForTweakablesUpdate and get a first call at once, so they need not know
 * whether the data came before or after them. The listener list and the quality timers are each
 * guarded by a lock on the collection itself, while the plain number fields are written without
 * one.
 */
using Meowtain.Engine.Scenes;
using Meowtain.Game.remote;
using Meowtain.Game.devtools;

namespace Meowtain.Game.core;

/// <summary>A part that keeps copies of tuning values and wants to hear when they change.</summary>
public interface ITweakable
{
    void RegisterForTweakablesUpdate();

    /// <summary>Re-read the tuning values. May be called on a worker thread: only copy numbers.</summary>
    void UpdateTweakables();
}

/// <summary>
/// The game's tuning values. Defaults are the field initialisers; the remote data set
/// "tweakables" overrides the values it names.
/// </summary>
public class cTweakablesManager : Component
{
    /// <summary>
    /// Used as the name to register and look up, as the filter in onRemoteDataProcessed and as the
    /// node name in the XML, so all of these change together.
    /// </summary>
    public const string DataSetName = "tweakables";

    public int m_NumberOfRunsForRateMe = 5;
    public int m_RateMeRewardAmount = 10;
    public int m_ScoreToBeReachedBeforeRateMe = 10;
    /// <summary>
    /// Without an initialiser the default is 0.
    /// </summary>
    public int m_NumberOfRunsBeforeBrMessage;
    public int m_NumberOfSessionsBeforeBrMessage = 1;
    public int m_NumberOfPostUpdateSessionsBeforeBrMessage = 1;
    public int m_NumberOfLockerLossesToCheat = 5;
    public int m_FreeCoinsFirstThreshold = 10;
    public int m_FreeCoinsWatchedOneVideoThreshold = 3;
    public int m_FreeCoinsContinuingThreshold = 5;
    public int m_nInitialCoins = 5;
    public int m_DisableAdsPopupTime = 300;
    public int m_nNumberOfRunsBeforeFirstInterstitial = 8;
    public int m_nNumberOfRunsBeforeFirstBanner;
    public int m_nNumberOfSessionsBeforeFirstBanner;
    public int m_nWatchToContinueAllowedCount = 1;
    [DebugMenuField("Performance", "AndroidLowDeviceScore")]
    public float m_fAndroidLowDeviceScore = 17.0f;
    [DebugMenuField("Performance", "AndroidHighDeviceScore")]
    public float m_fAndroidHighDeviceScore = 19.5f;

    /// <summary>
    /// While true, RefreshFirebaseTweakables does not notify the listeners.
    /// </summary>
    [DebugMenuField("Cohorts", "Override", true)]
    public bool m_OverrideCohorts;
    [DebugMenuField("Cohorts", "Missions", true)]
    public bool m_ShowMissions;

    /// <summary>
    /// Lock this list before touching it, as the methods here do; it may be read on a worker
    /// thread.
    /// </summary>
    public readonly List<ITweakable> m_TweakablesToUpdate = [];
    /// <summary>
    /// Empty until the data set is processed, then holds LOW, MEDIUM and HIGH. Lock it before use.
    /// </summary>
    public readonly Dictionary<cQualityManager.eQuality, float> m_QualityTimer = [];

    private bool m_bRemoteDataProcessed;

    public bool HasRemoteDataBeenProcessed => m_bRemoteDataProcessed;

    protected override void Awake()
    {
        Main.TweakablesManager = this;
        cDeviceRating.TuningReady();
    }

    protected override void Start()
    {
        // Must come before the registration and the lookup below. Placed after them, it would wipe
        // out the true that onRemoteDataProcessed had just set.
        m_bRemoteDataProcessed = false;
        cRemoteDataManager.RegisterComponent(onRemoteDataProcessed, DataSetName);
        // Covers a set that was loaded before this component registered. A set that arrives in
        // between may be processed twice, which assigns the fields and notifies the listeners
        // again.
        if (Main.RemoteDataManager.GetRemoteDataSetWithName(DataSetName) is { } set)
        {
            onRemoteDataProcessed(set, DataSetName);
        }
    }

    protected override void OnDestroy() => cRemoteDataManager.UnregisterComponent(onRemoteDataProcessed);

    /// <summary>Adds a listener and tells it the current values at once.</summary>
    public void RegisterForTweakablesUpdate(ITweakable usingTweakable)
    {
        ArgumentNullException.ThrowIfNull(usingTweakable);
        lock (m_TweakablesToUpdate)
        {
            // Added before its first call, so an update running at the same moment may reach the
            // listener twice but is not missed. Duplicates are not filtered: registering twice
            // means two calls per update.
            m_TweakablesToUpdate.Add(usingTweakable);
        }

        // Called outside the lock, so a slow listener does not hold up other threads that want the
        // list.
        usingTweakable.UpdateTweakables();
    }

    /// <summary>Tells every listener, in registration order. Safe to call from a worker thread.</summary>
    public void UpdateTweakables()
    {
        ITweakable[] listeners;
        lock (m_TweakablesToUpdate)
        {
            // Works on a copy, so a listener may register another one during the loop without
            // breaking the enumeration. The newcomer is not in this copy but gets its own call on
            // registering.
            listeners = [.. m_TweakablesToUpdate];
        }

        foreach (var t in listeners)
        {
            t.UpdateTweakables();
        }
    }

    /// <summary>
    /// Returns 0 for a quality without an entry, which looks the same as a timer the data set left
    /// out.
    /// </summary>
    public float GetQualityRemoteTimer(cQualityManager.eQuality settings)
    {
        lock (m_QualityTimer)
        {
            return m_QualityTimer.GetValueOrDefault(settings);
        }
    }

    /// <summary>Re-notifies the listeners after a remote-config fetch (remote config sets no fields here).</summary>
    public void RefreshFirebaseTweakables(bool bCallUpdate)
    {
        // Remote config is a platform service: without a client there is nothing to refresh from.
        if (Main.Registry.RemoteConfigManager is not null && !m_OverrideCohorts && bCallUpdate)
        {
            // onRemoteDataProcessed passes false for bCallUpdate and makes its own
            // UpdateTweakables call, so one data set gives one round of notifications.
            UpdateTweakables();
        }
    }

    public void SetDefaultFirebaseTweakables() =>
        Main.RemoteConfigManager.SetDefaults(new Dictionary<string, object>(StringComparer.Ordinal) { ["show_challenge_mode"] = false });

    /// <summary>
    /// Reached from the remote data callback and from Start. A set with another name is ignored and
    /// leaves the fields and the processed flag as they were.
    /// </summary>
    public void onRemoteDataProcessed(cRemoteData remoteData, string crcName)
    {
        ArgumentNullException.ThrowIfNull(remoteData);
        if (crcName != DataSetName)
        {
            return;
        }

        var node = remoteData.GetNodeFromXML(DataSetName, null);
        cRemoteData.AddTweakableHeader("-----Tweakable Values-----");

        cRemoteData.AddTweakableHeader("<<Rate Me>>");
        // The current value goes in as the fallback, here and for the other fields. With the
        // default of 5, a set that names 8 gives 8, and a later set without the key keeps 8
        // instead of going back to 5.
        m_NumberOfRunsForRateMe = remoteData.GetIntFromXml("numberOfRunsForRateMe", node, m_NumberOfRunsForRateMe);
        m_RateMeRewardAmount = remoteData.GetIntFromXml("rateMeReward", node, m_RateMeRewardAmount);
        m_ScoreToBeReachedBeforeRateMe = remoteData.GetIntFromXml("scoreToBeReachedBeforeRateMe", node, m_ScoreToBeReachedBeforeRateMe);

        cRemoteData.AddTweakableHeader("<<Br Message>>");
        // The XML keys differ from the field names and mix upper and lower case at the start. They
        // are the contract with the data, so renaming a field must leave its key alone.
        m_NumberOfRunsBeforeBrMessage = remoteData.GetIntFromXml("BrMessageAfterRuns", node, m_NumberOfRunsBeforeBrMessage);
        m_NumberOfSessionsBeforeBrMessage = remoteData.GetIntFromXml("BrMessageAfterSessions", node, m_NumberOfSessionsBeforeBrMessage);
        m_NumberOfPostUpdateSessionsBeforeBrMessage = remoteData.GetIntFromXml("BrMessageAfterUpdateSessions", node, m_NumberOfPostUpdateSessionsBeforeBrMessage);

        cRemoteData.AddTweakableHeader("<<Lockers>>");
        m_NumberOfLockerLossesToCheat = remoteData.GetIntFromXml("NumberOfLockerLossesToCheat", node, m_NumberOfLockerLossesToCheat);

        cRemoteData.AddTweakableHeader("<<Free Coins>>");
        m_FreeCoinsFirstThreshold = remoteData.GetIntFromXml("FreeCoinsFirstThreshold", node, m_FreeCoinsFirstThreshold);
        m_FreeCoinsWatchedOneVideoThreshold = remoteData.GetIntFromXml("FreeCoinsWatchedOneVideoThreshold", node, m_FreeCoinsWatchedOneVideoThreshold);
        m_FreeCoinsContinuingThreshold = remoteData.GetIntFromXml("FreeCoinsContinuingThreshold", node, m_FreeCoinsContinuingThreshold);
        m_nInitialCoins = remoteData.GetIntFromXml("initialCoins", node, m_nInitialCoins);

        cRemoteData.AddTweakableHeader("<<Ads>>");
        m_DisableAdsPopupTime = remoteData.GetIntFromXml("disableAdsPopupTime", node, m_DisableAdsPopupTime);
        m_nNumberOfRunsBeforeFirstInterstitial = remoteData.GetIntFromXml("numberOfRunsBeforeFirstInterstitial", node, m_nNumberOfRunsBeforeFirstInterstitial);
        m_nNumberOfRunsBeforeFirstBanner = remoteData.GetIntFromXml("numberOfRunsBeforeFirstBanner", node, m_nNumberOfRunsBeforeFirstBanner);
        m_nNumberOfSessionsBeforeFirstBanner = remoteData.GetIntFromXml("numberOfSessionsBeforeFirstBanner", node, m_nNumberOfSessionsBeforeFirstBanner);

        cRemoteData.AddTweakableHeader("<<Continue Game>>");
        m_nWatchToContinueAllowedCount = remoteData.GetIntFromXml("watchToContinueAllowedCount", node, m_nWatchToContinueAllowedCount);

        m_fAndroidLowDeviceScore = remoteData.GetFloatFromXml("AndroidLowDeviceScore", node, m_fAndroidLowDeviceScore);
        m_fAndroidHighDeviceScore = remoteData.GetFloatFromXml("AndroidHighDeviceScore", node, m_fAndroidHighDeviceScore);

        // The timers fall back to 0, not to their earlier value, so a key missing from a later set
        // clears that timer.
        var low = remoteData.GetFloatFromXml("loadingLowTimer", node, 0f);
        var medium = remoteData.GetFloatFromXml("loadingMediumTimer", node, 0f);
        var high = remoteData.GetFloatFromXml("loadingHighTimer", node, 0f);
        // Clearing and refilling under one lock keeps GetQualityRemoteTimer from seeing a
        // half-filled table. The XML is read beforehand to keep the lock short.
        lock (m_QualityTimer)
        {
            m_QualityTimer.Clear();
            m_QualityTimer[cQualityManager.eQuality.LOW] = low;
            m_QualityTimer[cQualityManager.eQuality.MEDIUM] = medium;
            m_QualityTimer[cQualityManager.eQuality.HIGH] = high;
        }

        // Set before the listeners are told, so one that checks HasRemoteDataBeenProcessed during
        // its update sees true.
        m_bRemoteDataProcessed = true;
        RefreshFirebaseTweakables(false);
        // Must stay last: listeners copy the numbers during this call and would keep old values
        // for any field assigned after it.
        UpdateTweakables();
    }
}
