using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;

namespace Meowtain.Game.ads;

/// <summary>
/// Every rewarded video goes through here: an ad type names the advert location, the currency its
/// reward comes under and its analytics name. One attempt at a time: the loading page covers the
/// wait, and once the advert layer is idle again the granted reward is read and paid by ad type.
/// Without a video the no-advert popup shows.
/// </summary>
public class cVideoAdsManager : Component
{
    public enum eAdType
    {
        NONE = 0,
        DISABLE_ADS = 1,
        FREE_COINS = 2,
        CONTINUE_GAME = 3,
        LOCKERS = 4,
        DOUBLE_REWARD = 5,
        INVALID_LOCATION = 6,
        FALLBACK_VIDEO = 7,
        TEST_VIDEO = 8,
        SKIP_CHALLENGE = 9,
        REFRESH_CHALLENGES = 10,
        ADDITIONAL_UNLOCK_PRIZE = 11,
        RANDOM_SKIN = 12,
        DAILY_MISSION_TIME_SKIP = 13,
        FREE_GIFT_DOUBLE = 14,
        STORE_CARD_SKIN = 15,
    }

    /// <summary>An ad type's advert location, the currency its reward is reported under, and the video type analytics name.</summary>
    public readonly record struct sAdsData(string m_Location, string m_Currency, string m_Analytics);

    /// <summary>The ad types that can be watched. A type without a row is never requested.</summary>
    public static readonly IReadOnlyDictionary<eAdType, sAdsData> m_AdsData = new Dictionary<eAdType, sAdsData>
    {
        [eAdType.NONE] = new(string.Empty, string.Empty, string.Empty),
        [eAdType.DISABLE_ADS] = new("AdsPopup", "DisableAds", "remove_ads"),
        [eAdType.CONTINUE_GAME] = new("Continue", "Continue", "continue"),
        [eAdType.DOUBLE_REWARD] = new("Double_Reward", "Double_Reward", "double_reward"),
        [eAdType.INVALID_LOCATION] = new("InvalidLoc", "InvalidLoc", "invalid_loc"),
        [eAdType.FALLBACK_VIDEO] = new("FallbackTest", "FallbackTest", "fallback_test"),
        [eAdType.TEST_VIDEO] = new("Continue", "Test", "test"),
        [eAdType.SKIP_CHALLENGE] = new("SkipChallenge", "SkipChallenge", "swap_challenge"),
        [eAdType.REFRESH_CHALLENGES] = new("RefreshChallenges", "RefreshChallenges", "challenge_timer"),
        [eAdType.ADDITIONAL_UNLOCK_PRIZE] = new("ExtraPrize", "ExtraPrize", "extra_prize"),
        [eAdType.RANDOM_SKIN] = new("UnlockSkin", "UnlockSkin", "unlock_skin"),
        [eAdType.DAILY_MISSION_TIME_SKIP] = new("DailyMissionSkip", "DailyMissionSkip", "mission_timer"),
        [eAdType.FREE_GIFT_DOUBLE] = new("FreeGiftDouble", "FreeGiftDouble", "free_gift_double"),
        [eAdType.STORE_CARD_SKIN] = new("StoreCardSkin", "StoreCardSkin", "store_card_skin"),
    };

    public bool m_ViewAttempted;
    public cGameManager.eState m_OnSuccessState = cGameManager.eState.NONE;
    public eAdType m_CurrentAdType = eAdType.NONE;
    public cPage.ePage m_ControllingPage = cPage.ePage.NOT_SET;
    public bool m_WasFallback;

    // Whoever asked with a payment of their own: paid instead of the ad type's usual reward.
    private Action<int>? m_OnReward;

    /// <summary>How long an attempt waits, once no advert is active, for the library's end-of-advert message that brings the reward.</summary>
    public const float EndMessageSeconds = 1f;

    // The reward comes with the end-of-advert message at the library's next drain, which may be a
    // frame or two after the advert stops reporting itself active: settling before it would lose it.
    private bool m_bAdvertEnded;
    private float m_fIdleSeconds;

    /// <summary>Whether the ad type has a row; a type without one logs a clear error.</summary>
    public static bool HasRow(eAdType type, string who)
    {
        if (m_AdsData.ContainsKey(type))
        {
            return true;
        }

        Log.Error("AdFramework - " + who + " names the ad type " + type + ", which has no advert location; nothing is started");
        return false;
    }

    private static sAdsData Row(eAdType type) => m_AdsData.TryGetValue(type, out var row) ? row : m_AdsData[eAdType.NONE];

    public static string GetLocation(eAdType type) => Row(type).m_Location;

    public static string GetCurrency(eAdType type) => Row(type).m_Currency;

    public string GetCurrentLocation() => GetLocation(m_CurrentAdType);

    public string GetCurrentCurrency() => GetCurrency(m_CurrentAdType);

    protected override void Awake()
    {
        Main.VideoAdsManager = this;
        Enabled = false;
        AdFrameworkManager.AdvertsHaveAudio += AdvertsHaveAudio;
    }

    protected override void OnDestroy() => AdFrameworkManager.AdvertsHaveAudio -= AdvertsHaveAudio;

    /// <summary>
    /// Starts an attempt: the video (or the fallback the advert layer offers) plays, and once it has
    /// ended the reward is paid by ad type and <paramref name="onSuccessState"/> starts. Ignored
    /// while an advert is active or an attempt is open.
    /// </summary>
    public void AttemptToWatchVideo(eAdType type, cGameManager.eState onSuccessState, cPage.ePage controllingPage) =>
        Attempt(type, onSuccessState, controllingPage, null);

    /// <summary>
    /// Starts an attempt whose reward goes to <paramref name="onReward"/> (with the amount granted)
    /// in place of the ad type's usual payment. A video that ends unpaid pays nobody, except a
    /// continue, which is told 0 so the offer is dismissed.
    /// </summary>
    public void AttemptToWatchVideo(eAdType type, Action<int>? onReward) =>
        Attempt(type, cGameManager.eState.NONE, cPage.ePage.NOT_SET, onReward);

    private void Attempt(eAdType type, cGameManager.eState onSuccessState, cPage.ePage controllingPage, Action<int>? onReward)
    {
        var ads = Main.AdFrameworkManager;
        if (ads.IsActive(true) || m_ViewAttempted)
        {
            return;
        }

        if (!HasRow(type, "A video request"))
        {
            return;
        }

        var row = Row(type);
        Main.AnalyticsManager.NewDesignEvent("Video:Requested:" + row.m_Location);
        m_OnSuccessState = onSuccessState;
        m_CurrentAdType = type;
        m_ControllingPage = controllingPage;
        m_OnReward = onReward;
        // A reward left over from an earlier video is not this one's.
        ads.GetLastReward(row.m_Currency, out _, out _);
        m_bAdvertEnded = false;
        m_fIdleSeconds = 0f;
        m_ViewAttempted = ads.ShowRewardedVideo(row.m_Location, row.m_Currency);
        if (m_ViewAttempted)
        {
            m_WasFallback = ads.m_FallbackActive;
            if (m_WasFallback)
            {
                ShowFallback();
            }
            else
            {
                Main.UIManager.ShowPage(cPage.ePage.VIDEO_LOADING_SCREEN);
            }

            if (m_ControllingPage != cPage.ePage.NOT_SET)
            {
                Main.UIManager.HidePage(m_ControllingPage);
            }

            Enabled = true;
            return;
        }

        m_OnReward = null;
        ShowNoAdAvailable();
        if (type != eAdType.CONTINUE_GAME)
        {
            Main.AnalyticsManager.OnRewardedVideo(row.m_Analytics, "unavailable");
        }
    }

    /// <summary>Whether an advert is on screen (its fallback included) or an attempt is open.</summary>
    public bool IsBusy() => Main.AdFrameworkManager.IsActive(true) || m_ViewAttempted;

    public bool ViewAttempted(eAdType adType) => m_ViewAttempted && adType == m_CurrentAdType;

    /// <summary>Whether a rewarded video of the ad type could be shown now (any video when none is named).</summary>
    public bool IsVideoAvailable(eAdType type = eAdType.NONE)
    {
        if (IsBusy())
        {
            return false;
        }

        var ads = Main.AdFrameworkManager;
        return type == eAdType.NONE ? ads.HasRewardedVideoCache() : m_AdsData.ContainsKey(type) && ads.CanShowRewardedVideo(GetLocation(type));
    }

    /// <summary>An advert with sound has started: the loading page gives way to it.</summary>
    public void AdvertsHaveAudio(bool bHaveAudio)
    {
        if (bHaveAudio)
        {
            Main.Registry.UIManager?.HidePage(cPage.ePage.VIDEO_LOADING_SCREEN);
        }
        else if (m_ViewAttempted)
        {
            m_bAdvertEnded = true;
        }
    }

    protected override void Update()
    {
        var ads = Main.AdFrameworkManager;
        if (m_WasFallback && ads.m_FallbackActive && !Main.PopupManager.IsPopupShown(cPopupManager.ePopup.NO_AD_POPUP))
        {
            ads.CompleteFallback(false);
        }

        if (ads.IsActive(true) || !m_ViewAttempted)
        {
            m_fIdleSeconds = 0f;
            return;
        }

        m_fIdleSeconds += Time.UnscaledDeltaTime;
        if (!m_WasFallback && !m_bAdvertEnded && m_fIdleSeconds < EndMessageSeconds)
        {
            return;
        }

        Main.UIManager.HidePage(cPage.ePage.VIDEO_LOADING_SCREEN);
        var row = Row(m_CurrentAdType);
        ads.GetLastReward(row.m_Currency, out var amount, out var error);
        if (amount > 0 && error != 0)
        {
            // A grant that came with an error is not a watched video: nothing is paid for it.
            Log.Info("AdFramework - the reward of " + amount + " at " + row.m_Location + " came with error " + error + "; nothing is paid");
            amount = 0;
            error = 0;
        }

        if (amount == 0 && error != 0)
        {
            // The library could not show the video: one fallback is tried before giving up.
            Log.Info("AdFramework - rewarded video at " + row.m_Location + " failed with error " + error);
            ads.AttemptFallback(row.m_Location, row.m_Currency);
            m_WasFallback = ads.m_FallbackActive;
            if (m_WasFallback)
            {
                m_fIdleSeconds = 0f;
                ShowFallback();
                return;
            }

            ShowNoAdAvailable();
            m_ViewAttempted = false;
            m_OnReward = null;
            return;
        }

        if (amount <= 0)
        {
            if (m_CurrentAdType == eAdType.CONTINUE_GAME)
            {
                PayContinue(amount);
                Main.AnalyticsManager.OnVidContinue("incomplete");
            }
            else
            {
                Main.AnalyticsManager.OnRewardedVideo(row.m_Analytics, "incomplete");
            }

            if (!m_WasFallback)
            {
                Main.AnalyticsManager.LogVideoNotComplete(row.m_Location);
            }

            if (m_ControllingPage != cPage.ePage.NOT_SET)
            {
                Main.UIManager.ShowPage(m_ControllingPage);
            }
        }
        else
        {
            GiveVideoReward(eAdType.NONE, amount);
            if (!m_WasFallback)
            {
                Main.AnalyticsManager.LogVideoWatched(row.m_Location);
                Main.SaveDataStats.IncreaseStat(cSaveDataComponent_Stats.eStats.VIDEOS_WATCHED, 1, true);
            }

            if (m_OnSuccessState != cGameManager.eState.NONE)
            {
                Main.GameManager.StartState(m_OnSuccessState);
            }
        }

        m_ViewAttempted = false;
        m_OnReward = null;
        Enabled = false;
    }

    /// <summary>Pays the reward of the current attempt's ad type (the argument is not consulted).</summary>
    public void GiveVideoReward(eAdType adType, int nReward)
    {
        _ = adType;
        var row = Row(m_CurrentAdType);
        var own = m_OnReward;
        switch (m_CurrentAdType)
        {
            case eAdType.DISABLE_ADS:
                Main.AdFrameworkManager.SetInterstitialBlockTime(nReward * 60);
                Main.AdFrameworkManager.SetBannerBlockTime(nReward * 60);
                Main.AnalyticsManager.LogAdvertRemovalScreen(cAnalyticsManager.eAdvertRemoval.Video);
                own?.Invoke(nReward);
                break;
            case eAdType.FREE_COINS:
                if (own is not null)
                {
                    own(nReward);
                }
                else
                {
                    Main.Coins?.DepositReward(nReward, "Video Reward");
                }

                break;
            case eAdType.CONTINUE_GAME:
                Main.AnalyticsManager.LogContinue();
                PayContinue(nReward);
                break;
            case eAdType.DOUBLE_REWARD:
                PayOr(own, nReward, () => Main.ResultsScreen?.OnRewardDoubled());
                break;
            case eAdType.SKIP_CHALLENGE:
            case eAdType.REFRESH_CHALLENGES:
                PayOr(own, nReward, () =>
                {
                    Main.ChallengeManager.RefreshChallenges();
                    Main.ChallengeScreen?.RefreshChallengeUI();
                });
                break;
            case eAdType.ADDITIONAL_UNLOCK_PRIZE:
                PayOr(own, nReward, () => Main.UnlockScreen?.UnlockAdditionalPrize());
                break;
            case eAdType.DAILY_MISSION_TIME_SKIP:
                PayOr(own, nReward, () => Main.SaveDataPlayer.ResetDailyMissionTimer());
                break;
            case eAdType.RANDOM_SKIN:
            case eAdType.FREE_GIFT_DOUBLE:
            case eAdType.STORE_CARD_SKIN:
                // Paid by whoever asked: the collection, the gift box's doubling, a card's own video.
                own?.Invoke(nReward);
                break;
            default:
                // The test videos pay nothing.
                break;
        }

        if (m_CurrentAdType == eAdType.CONTINUE_GAME)
        {
            Main.AnalyticsManager.OnVidContinue("played");
        }
        else
        {
            Main.AnalyticsManager.OnRewardedVideo(row.m_Analytics, "played");
        }
    }

    private static void PayOr(Action<int>? own, int nReward, Action usual)
    {
        if (own is not null)
        {
            own(nReward);
        }
        else
        {
            usual();
        }
    }

    private void PayContinue(int nReward)
    {
        if (m_OnReward is { } own)
        {
            own(nReward);
        }
        else
        {
            Main.ContinueScreen?.ContinueGame(nReward);
        }
    }

    /// <summary>Opens the advert test page from the debug menu.</summary>
    [DebugMenuOrder(10)]
    [DebugMenuMethod("Adverts", "Advert test page", eDebugMenuType.ACTION)]
    public void OpenAdvertTestPage()
    {
        Main.UIManager.HidePage(cPage.ePage.DEBUG_MENU_SCREEN);
        cButton.RunCommand(cButton.eButton.TEST_ADS_SCREEN_ENTER, nameof(OpenAdvertTestPage));
    }

    /// <summary>The no-advert popup over a running fallback.</summary>
    public void ShowFallback()
    {
        Main.PopupManager.TryShowPopup(cPopupManager.ePopup.NO_AD_POPUP, true, true);
        Main.NoAdScreen?.SetupPopup(m_CurrentAdType, "UI/Video/Fallback/Default");
    }

    /// <summary>The no-advert popup when no video can be had; the attempt is over.</summary>
    public void ShowNoAdAvailable()
    {
        Main.PopupManager.TryShowPopup(cPopupManager.ePopup.NO_AD_POPUP, true, true);
        Main.NoAdScreen?.SetupPopup(eAdType.NONE, "UI/Video/UnavailableDescription");
        Main.AnalyticsManager.LogVideoUnavailable(GetCurrentLocation(), string.Empty, 0);
        Enabled = false;
    }
}

/// <summary>
/// The watch button of one rewarded video on a page: shown while a video can be had (or always,
/// when set so), with its replacement shown in its place while it is hidden.
/// </summary>
public class cVideoAdController : Component
{
    public cVideoAdsManager.eAdType m_AdType = cVideoAdsManager.eAdType.NONE;
    public GameObject? m_Button;
    public GameObject? m_ButtonReplacement;
    public bool m_bShowWhenNotAvailable;
    public bool m_bShowCheckInConsole;
    public bool m_bAlwaysRefresh;
    public bool m_bVideoAvailable;
    // Off until the page offers the video with Show(true): a page that never offers it never shows the button.
    public bool m_bShouldShow;
    public Animator? m_Animation;

    /// <summary>Paid with the reward once the video has been watched, in place of the ad type's usual payment.</summary>
    public Action<int>? m_OnReward;

    // A type without a row is reported once, and its button stays hidden.
    private bool m_bReportedMissingRow;

    protected override void Awake()
    {
        if (m_Button is not null)
        {
            m_Animation = m_Button.GetComponent<Animator>();
        }
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Checks whether the ad type's video can be shown now.</summary>
    public void Refresh()
    {
        if (m_AdType == cVideoAdsManager.eAdType.NONE || !cVideoAdsManager.m_AdsData.ContainsKey(m_AdType))
        {
            if (m_AdType != cVideoAdsManager.eAdType.NONE && !m_bReportedMissingRow)
            {
                _ = cVideoAdsManager.HasRow(m_AdType, "The video button on " + GameObject.Name);
                m_bReportedMissingRow = true;
            }

            m_bVideoAvailable = false;
            return;
        }

        var ads = Main.AdFrameworkManager;
        ads.EnableVideoLogMessages(m_bShowCheckInConsole);
        m_bVideoAvailable = !Main.VideoAdsManager.IsBusy() && ads.CanShowRewardedVideo(cVideoAdsManager.GetLocation(m_AdType));
        ads.EnableVideoLogMessages(true);
    }

    protected override void LateUpdate()
    {
        if (!m_bVideoAvailable || m_bAlwaysRefresh)
        {
            Refresh();
        }

        if (m_bShouldShow && m_Button is not null)
        {
            ShowButton(Visible());
        }
    }

    private bool Visible() => HasUsableType() && (m_bVideoAvailable || m_bShowWhenNotAvailable);

    private bool HasUsableType() => m_AdType != cVideoAdsManager.eAdType.NONE && cVideoAdsManager.m_AdsData.ContainsKey(m_AdType);

    public bool IsVideoAvailable() => m_bVideoAvailable;

    public void AttemptToWatchVideo()
    {
        if (!cVideoAdsManager.HasRow(m_AdType, "The video button on " + GameObject.Name))
        {
            return;
        }

        if (m_OnReward is not null)
        {
            Main.VideoAdsManager.AttemptToWatchVideo(m_AdType, m_OnReward);
        }
        else
        {
            Main.VideoAdsManager.AttemptToWatchVideo(m_AdType, cGameManager.eState.NONE, cPage.ePage.NOT_SET);
        }
    }

    /// <summary>Offers the video or withdraws the offer.</summary>
    public void Show(bool bShow)
    {
        // A page asks for its offer when it chooses its look: whether a video can be had is asked afresh.
        if (bShow)
        {
            Refresh();
        }

        m_bShouldShow = bShow;
        ShowButton(bShow && Visible());
    }

    public void ShowButton(bool bShow)
    {
        if (m_Button is not null && m_Button.ActiveSelf != bShow)
        {
            m_Button.SetActive(bShow);
            if (bShow && m_Animation?.DefaultState is { } entrance)
            {
                m_Animation.Play(entrance);
            }
        }

        if (m_ButtonReplacement is not null && m_ButtonReplacement.ActiveSelf == bShow)
        {
            m_ButtonReplacement.SetActive(!bShow);
        }
    }
}
