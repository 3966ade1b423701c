using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>
/// The advert manager. Until the advertising bridge lands, a desktop stand-in plays the part of
/// the plugin: a requested interstitial is "on screen" for <see cref="m_fStandInAdvertSeconds"/>
/// of real time, then closes, so callers see the same hand-off as with a real advert.
/// </summary>
public class AdFrameworkManager : Component
{
    /// <summary>Whether the stand-in plugin has an interstitial to show (tests switch it off).</summary>
    public bool m_bStandInInterstitialAvailable = true;

    /// <summary>How long a stand-in interstitial stays on screen, in real seconds.</summary>
    public float m_fStandInAdvertSeconds = 0.5f;

    public bool m_HasShownInterstitial;

    private readonly Dictionary<string, (int Amount, int Error)> m_Rewards = new(StringComparer.Ordinal);
    private bool m_bShowingInterstitial;
    private float m_fAdvertTimeLeft;
    private int m_nInterstitialBlockSeconds;

    /// <summary>Raised with whether the advert now on screen plays its own audio.</summary>
    public static event Action<bool> AdvertsHaveAudio = delegate { };

    /// <summary>Raised when a banner opens or closes (showing, top, height in pixels).</summary>
    public static event Action<bool, bool, int> BannerAdvertOpened = delegate { };

    /// <summary>Interstitial locations requested in this app session, in order (a developer aid).</summary>
    public List<string> m_RequestedInterstitials { get; } = [];

    public string? m_CurrentBannerLocation { get; private set; }

    /// <summary>Whether the stand-in plugin was pre-initialised (with the device id, which is never logged).</summary>
    public bool m_bPluginPreInitialised { get; private set; }

    protected override void Awake()
    {
        Main.AdFrameworkManager = this;

        // The plugin is pre-initialised with the device id at launch, and the bridge joins the trunk.
        _ = LuxApp.GetUniqueID();
        m_bPluginPreInitialised = true;
        LuxAppTrunkInterface.clientAwake();
    }

    protected override void OnApplicationPause(bool paused) => LuxAppTrunkInterface.clientPause(paused);

    protected override void OnApplicationQuit() => LuxAppTrunkInterface.clientDestroy();

    protected override void Update()
    {
        if (m_fAdvertTimeLeft > 0f)
        {
            m_fAdvertTimeLeft = Math.Max(0f, m_fAdvertTimeLeft - Time.UnscaledDeltaTime);
            if (m_fAdvertTimeLeft <= 0f)
            {
                AdvertsHaveAudio(false);
                Log.Info("AdFramework - Advert closed");
            }
        }
    }

    public bool ShowInterstitial(string location, Action? onComplete)
    {
        _ = onComplete;
        if (Main.GameManager is { } gm && !gm.ShouldShowAdverts())
        {
            Log.Info("AdFramework - Show Interstitial failed - interstitials currently blocked");
            return false;
        }

        m_RequestedInterstitials.Add(location);
        Main.AnalyticsManager?.NewDesignEvent("Interstitial:Requested:" + location);
        if (!m_bStandInInterstitialAvailable || IsActive(false))
        {
            Main.AnalyticsManager?.NewDesignEvent("Interstitial:Unavailable:" + location + ":" + (Main.LuxApp?.m_OnlineStatus ?? LuxApp.eOnlineStatus.ONLINE_STATUS_NONE));
            return false;
        }

        m_HasShownInterstitial = true;
        m_bShowingInterstitial = true;
        m_fAdvertTimeLeft = Math.Max(m_fStandInAdvertSeconds, 0.0001f);
        Main.AnalyticsManager?.NewDesignEvent("Interstitial:Shown:" + location);

        // The advert covers the window: nothing beneath takes a touch or the back key until it closes
        // (the input manager lifts the blocker once no advert is active).
        Main.InputManager?.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
        Log.Info("AdFramework - Interstitial shown at " + location);
        return true;
    }

    public bool IsActive(bool bCheckFallback)
    {
        _ = bCheckFallback;
        return m_fAdvertTimeLeft > 0f;
    }

    public void CheckForInterstitialClosure()
    {
        if (m_bShowingInterstitial && !IsActive(true))
        {
            m_bShowingInterstitial = false;
            Main.AnalyticsManager?.NewDesignEvent("Interstitial:Viewed");
        }
    }

    public int GetInterstitialBlockTime() => m_nInterstitialBlockSeconds;

    public void SetInterstitialBlockTime(int seconds) => m_nInterstitialBlockSeconds = seconds;

    public void SetBannerBlockTime(int seconds) => _ = seconds;

    public bool TestCanShowInterstitial(string location, out string? message)
    {
        _ = location;
        message = null;
        return m_bStandInInterstitialAvailable;
    }

    public void ResetInterstitialShownCounter(string strLocation, bool bUseRemoteOffset)
    {
        _ = strLocation;
        _ = bUseRemoteOffset;
    }

    public bool ShowBanner(string location)
    {
        m_CurrentBannerLocation = location;
        Log.Info("AdFramework - Banner shown at " + location);
        BannerAdvertOpened(true, false, 0);
        return true;
    }

    public void HideBanner()
    {
        if (m_CurrentBannerLocation is not null)
        {
            m_CurrentBannerLocation = null;
            BannerAdvertOpened(false, false, 0);
        }
    }

    public void CacheBanner()
    {
    }

    public bool ShowOfferWall(string location)
    {
        _ = location;
        return false;
    }

    public void ShowNetworkStatus()
    {
    }

    public void GetLastReward(string currency, out int amount, out int error)
    {
        if (m_Rewards.Remove(currency, out var reward))
        {
            (amount, error) = reward;
        }
        else
        {
            amount = 0;
            error = 0;
        }
    }
}

/// <summary>The bridge to the native advertising plugin; it keeps its own single instance.</summary>
public class AdFrameworkInterface
{
}
