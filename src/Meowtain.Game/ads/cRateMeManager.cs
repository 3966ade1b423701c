using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.platform;

namespace Meowtain.Game.ads;

/// <summary>
/// When the rate-me prompt may ask: the player has started the app in enough sessions, completed
/// enough games and has just had a good moment (a new best or a good height, a wheel's inner spin,
/// a skin unlocked). The good moment is consumed by the next check, whether it asks or not.
/// </summary>
public sealed class cRateMeRules
{
    public const string m_TimeFirstPlayedKey = "RateMe_FirstPlayedTime";
    public const string m_SessionsStartedKey = "RateMe_SessionsStarted";

    private readonly cRateMeManager m_Manager;

    /// <summary>Least time, in seconds, between an ask and the next one after the player chose later.</summary>
    public int m_TimeBetwenRequests = 86400;

    /// <summary>App sessions the player must have started.</summary>
    public int m_DontShowBeforePlaySessions = 2;

    /// <summary>A good moment happened since the last check.</summary>
    public bool m_PassedAdditionalConditions;

    public cRateMeRules(cRateMeManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        m_Manager = manager;
    }

    private PreferenceStore Prefs => m_Manager.Prefs;

    /// <summary>At start: stamps the first session when it has none and counts this one.</summary>
    public void SetupRules()
    {
        if (!Prefs.HasKey(m_TimeFirstPlayedKey))
        {
            Prefs.SetInt(m_TimeFirstPlayedKey, m_Manager.Now());
        }

        Prefs.SetInt(m_SessionsStartedKey, Prefs.HasKey(m_SessionsStartedKey) ? Prefs.GetInt(m_SessionsStartedKey) + 1 : 1);
    }

    /// <summary>A new build starts the count of sessions again.</summary>
    public void OnVersionUpgraded()
    {
        Prefs.SetInt(m_SessionsStartedKey, 0);
        Prefs.SetInt(m_TimeFirstPlayedKey, m_Manager.Now());
    }

    /// <summary>The first-ask check; it consumes the good moment whatever it answers.</summary>
    public bool PassRulesForFirstRequest()
    {
        var moment = m_PassedAdditionalConditions;
        m_PassedAdditionalConditions = false;
        return Passes(moment);
    }

    /// <summary>After a "later": nothing before the wait is over (the good moment is kept), then the first-ask check.</summary>
    public bool PassRulesForReRequest() => m_Manager.GetTimeSinceLastAsked() >= m_TimeBetwenRequests && PassRulesForFirstRequest();

    public bool HasPassedRulesForFirstRequest() => Passes(m_PassedAdditionalConditions);

    public bool HasPassedRulesForReRequest() => m_Manager.GetTimeSinceLastAsked() >= m_TimeBetwenRequests && HasPassedRulesForFirstRequest();

    public bool PassRulesForNewVersionRequest() => PassRulesForFirstRequest();

    public bool HasPassedRulesForNewVersionRequest() => HasPassedRulesForFirstRequest();

    public void SetHasPassedAdditionalConditions(bool status) => m_PassedAdditionalConditions = status;

    public bool HasPassedAdditionalconditions() => m_PassedAdditionalConditions;

    public int SessionsStarted() => Prefs.GetInt(m_SessionsStartedKey, 0);

    private bool Passes(bool moment)
    {
        if (SessionsStarted() < m_DontShowBeforePlaySessions)
        {
            return false;
        }

        return moment
            && Main.SaveDataStats.GetStatAsInt(cSaveDataComponent_Stats.eStats.GAMES_COMPLETED, cSaveDataComponent_Stats.eStatType.SAVE_STAT) >= Main.TweakablesManager.m_NumberOfRunsForRateMe;
    }
}

/// <summary>
/// The rate-me prompt: the player's answer and when the prompt last asked, kept in the preference
/// store and written out as soon as they change (an answer survives a crash). A new build forgets
/// the answer. Choosing to rate opens the game's store page and keeps interstitials away.
/// </summary>
public class cRateMeManager : Component
{
    public enum eRateMeStatus
    {
        NOT_ASKED = -1,
        RATED = 0,
        DENIED = 1,
        DIDNT_LIKE = 2,
    }

    public const string m_RateMeVersionKey = "RateMeP4Version";
    public const string m_RateMeStatusKey = "RateMeStatus";
    public const string m_RateMeLastAskedKey = "RateMeLastAsked";
    public const string m_RateMeUpgradeCheckVersion = "RateMeUpgradeCheck";

    private cRateMeRules? m_Rules;

    /// <summary>The conditions; made with the manager, so a good moment before its start is kept.</summary>
    public cRateMeRules m_RateMeRules => m_Rules ??= new cRateMeRules(this);

    /// <summary>The build at the last ask.</summary>
    public int m_RateMeVersion;

    public eRateMeStatus m_Status = eRateMeStatus.NOT_ASKED;

    /// <summary>The last ask, in whole seconds since 1970 (UTC).</summary>
    public int m_RateMeLastAsked;

    /// <summary>The build differs from the one of the last ask; cleared when the prompt asks.</summary>
    public bool m_IsAppUpdate;

    /// <summary>The player chose to rate in this session (a run start clears it).</summary>
    public bool m_bRateMeShown;

    internal PreferenceStore Prefs => Host.Prefs;

    protected override void Awake()
    {
        Main.RateMeManager = this;
        _ = m_RateMeRules;

        // Where the phone's store would open, the desktop names the link in the window.
        GameObject.CreateChild("Store Link Notice").AddComponent<cStoreLinkNotice>();
    }

    protected override void Start()
    {
        SetupRateMeManager();
        m_RateMeRules.SetupRules();
        Persist();
    }

    /// <summary>Loads the stored answer and stamps; a new build forgets the answer and, once per build, the session count.</summary>
    public void SetupRateMeManager()
    {
        var build = Main.LuxApp.m_P4Version;
        if (Prefs.HasKey(m_RateMeLastAskedKey))
        {
            m_RateMeLastAsked = Prefs.GetInt(m_RateMeLastAskedKey);
        }
        else
        {
            m_RateMeLastAsked = 0;
            Prefs.SetInt(m_RateMeLastAskedKey, 0);
        }

        if (Prefs.HasKey(m_RateMeVersionKey))
        {
            m_RateMeVersion = Prefs.GetInt(m_RateMeVersionKey);
        }
        else
        {
            m_RateMeVersion = build;
            Prefs.SetInt(m_RateMeVersionKey, build);
        }

        if (Prefs.HasKey(m_RateMeStatusKey))
        {
            var stored = Prefs.GetInt(m_RateMeStatusKey);
            if (Enum.IsDefined((eRateMeStatus)stored))
            {
                m_Status = (eRateMeStatus)stored;
            }
            else
            {
                Log.Error("Rate-me: the stored answer " + stored + " is none the prompt gives; it is taken as not asked");
                UpdateStatus(eRateMeStatus.NOT_ASKED);
            }
        }
        else
        {
            UpdateStatus(eRateMeStatus.NOT_ASKED);
        }

        if (build == m_RateMeVersion)
        {
            return;
        }

        m_IsAppUpdate = true;
        UpdateStatus(eRateMeStatus.NOT_ASKED);
        m_RateMeLastAsked = 0;
        Prefs.SetInt(m_RateMeLastAskedKey, 0);
        if (!Prefs.HasKey(m_RateMeUpgradeCheckVersion) || Prefs.GetInt(m_RateMeUpgradeCheckVersion) != build)
        {
            m_RateMeRules.OnVersionUpgraded();
            Prefs.SetInt(m_RateMeUpgradeCheckVersion, build);
        }
    }

    /// <summary>The check at a title entry: it consumes the good moment and, when it passes, stamps the ask.</summary>
    public bool TryShowRateMePopupAndClearConditions()
    {
        if (!CheckRules())
        {
            return false;
        }

        UpdateTimeAsked();
        UpdateVersionAsked();
        Log.Info("Rate-me: the prompt asks (session " + m_RateMeRules.SessionsStarted() + ", status " + m_Status + ")");
        return true;
    }

    /// <summary>The same check without consuming anything or stamping.</summary>
    public bool CanShowRateMePopup() => m_Status switch
    {
        eRateMeStatus.DENIED => m_RateMeRules.HasPassedRulesForReRequest(),
        eRateMeStatus.NOT_ASKED => m_RateMeRules.HasPassedRulesForFirstRequest(),
        _ => false,
    };

    public bool CheckRules() => m_Status switch
    {
        eRateMeStatus.DENIED => m_RateMeRules.PassRulesForReRequest(),
        eRateMeStatus.NOT_ASKED => m_RateMeRules.PassRulesForFirstRequest(),
        _ => false,
    };

    /// <summary>The player chose to rate: no interstitial for 30 s nor for the rest of the session, and the store page opens.</summary>
    public void PlayerResponse_DoRateMe()
    {
        m_bRateMeShown = true;
        UpdateStatus(eRateMeStatus.RATED);
        Main.AdFrameworkManager.SetInterstitialBlockTime(30);
        if (!Main.LuxApp.RequestNativeAppReview())
        {
            OpenRateMeViaURL();
        }
    }

    public void PlayerResponse_DontRateMe() => UpdateStatus(eRateMeStatus.DENIED);

    public void PlayerRepsonse_DidntLike() => UpdateStatus(eRateMeStatus.DIDNT_LIKE);

    public void UpdateStatus(eRateMeStatus status)
    {
        m_Status = status;
        Prefs.SetInt(m_RateMeStatusKey, (int)status);
        Persist();
    }

    public void UpdateTimeAsked()
    {
        m_RateMeLastAsked = Now();
        Prefs.SetInt(m_RateMeLastAskedKey, m_RateMeLastAsked);
        Persist();
    }

    public void UpdateVersionAsked()
    {
        m_RateMeVersion = Main.LuxApp.m_P4Version;
        Prefs.SetInt(m_RateMeVersionKey, m_RateMeVersion);
        m_IsAppUpdate = false;
        Persist();
    }

    public int GetTimeSinceLastAsked() => Now() - m_RateMeLastAsked;

    /// <summary>Opens this app's store page when there is one; the desktop records the link and says so in the window.</summary>
    public void OpenRateMeViaURL()
    {
        var url = Main.LuxApp.RATE_APP_URL;
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        IDevice.Current.OpenUrl(url);
        cStoreLinkNotice.Opened(Host, url);
    }

    public void OpenRateMeViaGameCenter()
    {
    }

    public cRateMeRules GetRateMeRules() => m_RateMeRules;

    public bool HasRatingBeenGiven() => m_Status == eRateMeStatus.RATED;

    public bool HasRatingBeenDenied() => m_Status == eRateMeStatus.DENIED;

    public bool HasRatingBeenDisliked() => m_Status == eRateMeStatus.DIDNT_LIKE;

    public bool IsWaitingToBeAsked() => m_Status == eRateMeStatus.NOT_ASKED;

    public eRateMeStatus GetRateMeStatus() => m_Status;

    public int GetTimeLastAsked() => m_RateMeLastAsked;

    public bool IsAppUpdate() => m_IsAppUpdate;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC, truncated to 32 bits.</summary>
    internal int Now() => unchecked((int)(long)Math.Floor((Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds));

    // The answer and stamps are written out as they change, not only at the next save or quit.
    private void Persist()
    {
        if (!Prefs.Save())
        {
            Log.Error("Rate-me: the answer could not be written to the preference store; it stays for this session");
        }
    }
}

/// <summary>
/// Two answers a button can run: rate now, or not. It sits beside the rate-me manager, and its two
/// answers are the buttons of the debug menu's "Rate me" category, so developers can give them without the prompt.
/// </summary>
public class cRateMeButtonResponder : Component
{
    private const string Missing = "[cRateMeButtonResponder] Trying to access cRateMeManager, but it's null!";

    protected override void Awake() => Main.Debug(this, all: false);

    [devtools.DebugMenuMethod("Rate me", "Rate now", devtools.eDebugMenuType.ACTION)]
    public void DoRateMe()
    {
        if (Main.Registry.RateMeManager is { } rateMe)
        {
            rateMe.PlayerResponse_DoRateMe();
        }
        else
        {
            Log.Error(Missing);
        }
    }

    [devtools.DebugMenuMethod("Rate me", "Not now", devtools.eDebugMenuType.ACTION)]
    public void DontRateMe()
    {
        if (Main.Registry.RateMeManager is { } rateMe)
        {
            rateMe.UpdateStatus(cRateMeManager.eRateMeStatus.DENIED);
        }
        else
        {
            Log.Error(Missing);
        }
    }
}
