using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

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

    /// <summary>Whether the stand-in plugin has a rewarded video to show (tests switch it off).</summary>
    public bool m_bStandInVideoAvailable = true;

    private readonly Dictionary<string, (int Amount, int Error)> m_Rewards = new(StringComparer.Ordinal);
    private bool m_bShowingInterstitial;
    private float m_fAdvertTimeLeft;
    private int m_nInterstitialBlockSeconds;

    /// <summary>Raised with whether the advert now on screen plays its own audio.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<bool>? AdvertsHaveAudio;
        public Action<bool, bool, int>? BannerAdvertOpened;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action<bool> AdvertsHaveAudio { add => PerGame.AdvertsHaveAudio += value; remove => PerGame.AdvertsHaveAudio -= value; }

    /// <summary>Raised when a banner opens or closes (showing, top, height in pixels).</summary>
    public static event Action<bool, bool, int> BannerAdvertOpened { add => PerGame.BannerAdvertOpened += value; remove => PerGame.BannerAdvertOpened -= value; }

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
        cSaveDataHooks.TakeLastReward = TakeWaitingReward;
    }

    protected override void Start()
    {
        // The save data usually loads before the adverts are up: what waits is collected now.
        if (SaveDataReady())
        {
            Main.SaveDataComponentPlayer.CollectOfferWallGems();
        }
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
                PerGame.AdvertsHaveAudio?.Invoke(false);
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
        Main.AnalyticsManager.NewDesignEvent("Interstitial:Requested:" + location);
        if (!m_bStandInInterstitialAvailable || IsActive(false))
        {
            Main.AnalyticsManager.NewDesignEvent("Interstitial:Unavailable:" + location + ":" + cAnalyticsManager.GetOnlineStatusString(Main.LuxApp.m_OnlineStatus));
            return false;
        }

        m_HasShownInterstitial = true;
        m_bShowingInterstitial = true;
        m_fAdvertTimeLeft = Math.Max(m_fStandInAdvertSeconds, 0.0001f);
        Main.AnalyticsManager.NewDesignEvent("Interstitial:Shown:" + location);

        // The advert covers the window: nothing beneath takes a touch or the back key until it closes
        // (the input manager lifts the blocker once no advert is active).
        Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
        Log.Info("AdFramework - Interstitial shown at " + location);
        return true;
    }

    /// <summary>
    /// Plays a rewarded video at <paramref name="location"/>: like an interstitial it covers the
    /// window and takes every touch until it closes, and it is always watched to the end. False
    /// when the stand-in has none to show or an advert is already on screen.
    /// </summary>
    public bool ShowRewardedVideo(string location)
    {
        if (!m_bStandInVideoAvailable || IsActive(false))
        {
            Main.AnalyticsManager.NewDesignEvent("Video:Unavailable:" + location);
            return false;
        }

        m_fAdvertTimeLeft = Math.Max(m_fStandInAdvertSeconds, 0.0001f);
        Main.AnalyticsManager.NewDesignEvent("Video:Shown:" + location);
        Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
        Log.Info("AdFramework - Rewarded video shown at " + location);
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
            Main.AnalyticsManager.OnInterstitialViewed();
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
        PerGame.BannerAdvertOpened?.Invoke(true, false, 0);
        return true;
    }

    public void HideBanner()
    {
        if (m_CurrentBannerLocation is not null)
        {
            m_CurrentBannerLocation = null;
            PerGame.BannerAdvertOpened?.Invoke(false, false, 0);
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

    /// <summary>
    /// The plugin's reward message: the reward waits under its currency (a newer one replaces an
    /// unread one) until collected. Offer-wall gems go to the player at once when the save data is
    /// loaded; otherwise they are collected when it is.
    /// </summary>
    public void SetupReward(string currency, int amount, int error)
    {
        m_Rewards[currency] = (amount, error);
        if (currency != cSaveDataComponent_Player.OfferWallGemsCurrency)
        {
            return;
        }

        if (SaveDataReady())
        {
            Main.SaveDataComponentPlayer.CollectOfferWallGems();
        }
        else
        {
            Log.Info("Offer wall gem reward received before save data is ready.  Will be collected later.");
        }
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

    /// <summary>The save hook's way to the rewards: a reward that came with an error credits nothing.</summary>
    private static int TakeWaitingReward(string currency)
    {
        // The save data loads before the advert manager is up: until then nothing is waiting.
        if (Main.Registry.AdFrameworkManager is not { IsDestroyed: false } ads)
        {
            return 0;
        }

        ads.GetLastReward(currency, out var amount, out var error);
        if (error != 0)
        {
            Log.Error("Reward of " + currency + " came with error " + error + "; nothing credited");
            return 0;
        }

        return Math.Max(amount, 0);
    }

    private static bool SaveDataReady() =>
        Main.Registry.SaveDataManager is { HasStarted: true, IsDestroyed: false } && Main.Registry.SaveDataComponentPlayer?.GetSaveData() is not null;
}

/// <summary>The bridge to the native advertising plugin; it keeps its own single instance.</summary>
public class AdFrameworkInterface
{
}
