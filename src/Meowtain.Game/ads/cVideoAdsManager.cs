using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.ads;

/// <summary>
/// The rewarded-video flow over the advert stand-in: a video covers the window until it closes and
/// then pays whoever asked for it.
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
    }

    /// <summary>Each ad type's advert location and the currency its reward is reported under.</summary>
    public static (string Location, string Currency) AdsData(eAdType type) => type switch
    {
        eAdType.DISABLE_ADS => ("AdsPopup", "DisableAds"),
        eAdType.CONTINUE_GAME => ("Continue", "Continue"),
        eAdType.DOUBLE_REWARD => ("Double_Reward", "Double_Reward"),
        eAdType.INVALID_LOCATION => ("InvalidLoc", "InvalidLoc"),
        eAdType.FALLBACK_VIDEO => ("FallbackTest", "FallbackTest"),
        eAdType.TEST_VIDEO => ("Continue", "Test"),
        eAdType.SKIP_CHALLENGE => ("SkipChallenge", "SkipChallenge"),
        eAdType.REFRESH_CHALLENGES => ("RefreshChallenges", "RefreshChallenges"),
        eAdType.ADDITIONAL_UNLOCK_PRIZE => ("ExtraPrize", "ExtraPrize"),
        eAdType.RANDOM_SKIN => ("UnlockSkin", "UnlockSkin"),
        eAdType.DAILY_MISSION_TIME_SKIP => ("DailyMissionSkip", "DailyMissionSkip"),
        _ => (string.Empty, string.Empty),
    };

    /// <summary>How long the flow waits, once no advert is active, for the library's end-of-advert message.</summary>
    public const float EndMessageSeconds = 1f;

    // The video on screen and who is paid when it has been watched.
    private eAdType m_PendingType = eAdType.NONE;
    private Action<int>? m_PendingReward;
    private bool m_bAdvertEnded;
    private float m_fInactiveSeconds;

    protected override void Awake()
    {
        Main.VideoAdsManager = this;
        AdFrameworkManager.AdvertsHaveAudio += OnAdvertsHaveAudio;
    }

    protected override void OnDestroy() => AdFrameworkManager.AdvertsHaveAudio -= OnAdvertsHaveAudio;

    public void AttemptToWatchVideo(eAdType type, cGameManager.eState onSuccessState, cPage.ePage controllingPage)
    {
        // The rewards that follow a state change are not paid by this flow yet: no video for them.
        _ = onSuccessState;
        _ = controllingPage;
        Log.Info("AdFramework - No video available for " + type);
    }

    /// <summary>
    /// Plays a rewarded video; <paramref name="onReward"/> is paid what the library granted for it
    /// once it has closed. A video that granted nothing (stopped early, or ended with an error)
    /// pays nobody. Without a video the no-video message shows.
    /// </summary>
    public void AttemptToWatchVideo(eAdType type, Action<int>? onReward)
    {
        var (location, currency) = AdsData(type);
        if (m_PendingType != eAdType.NONE || location.Length == 0 || !Main.AdFrameworkManager.ShowRewardedVideo(location, currency))
        {
            Log.Info("AdFramework - No video available for " + type);
            Main.PopupManager.TryShowPopup(cPopupManager.ePopup.NO_AD_POPUP, false, true);
            return;
        }

        // A reward left over from an earlier video is not this one's.
        Main.AdFrameworkManager.GetLastReward(currency, out _, out _);
        m_PendingType = type;
        m_PendingReward = onReward;
        m_bAdvertEnded = false;
        m_fInactiveSeconds = 0f;
    }

    /// <summary>Whether a rewarded video could be shown now.</summary>
    public bool IsVideoAvailable() => m_PendingType == eAdType.NONE && Main.AdFrameworkManager.HasRewardedVideoCache();

    public bool IsBusy() => m_PendingType != eAdType.NONE || Main.AdFrameworkManager.IsActive(true);

    private void OnAdvertsHaveAudio(bool bHaveAudio)
    {
        if (!bHaveAudio && m_PendingType != eAdType.NONE)
        {
            m_bAdvertEnded = true;
        }
    }

    protected override void Update()
    {
        if (m_PendingType == eAdType.NONE || Main.AdFrameworkManager.IsActive(true))
        {
            m_fInactiveSeconds = 0f;
            return;
        }

        // The reward comes with the end-of-advert message, delivered at the library's next drain.
        m_fInactiveSeconds += Time.UnscaledDeltaTime;
        if (!m_bAdvertEnded && m_fInactiveSeconds < EndMessageSeconds)
        {
            return;
        }

        var type = m_PendingType;
        var reward = m_PendingReward;
        m_PendingType = eAdType.NONE;
        m_PendingReward = null;
        Main.AdFrameworkManager.GetLastReward(AdsData(type).Currency, out var amount, out var error);
        if (amount <= 0 || error != 0)
        {
            Log.Info("AdFramework - Rewarded video " + type + " closed without a reward (amount " + amount + ", error " + error + ")");
            return;
        }

        Log.Info("AdFramework - Rewarded video watched: " + type);
        reward?.Invoke(amount);
    }
}

/// <summary>The video-offer component that a page carries for one rewarded video: its button and what it pays.</summary>
public class cVideoAdController : Component
{
    public cVideoAdsManager.eAdType m_AdType = cVideoAdsManager.eAdType.NONE;

    /// <summary>The offer's button; shown while the offer should show and a video can be had.</summary>
    public GameObject? m_Button;

    public bool m_bShouldShow;
    public bool m_bShowWhenNotAvailable;

    /// <summary>Paid with the reward once the video has been watched.</summary>
    public Action<int>? m_OnReward;

    public bool m_bVideoAvailable => Main.VideoAdsManager.IsVideoAvailable();

    public void AttemptToWatchVideo() => Main.VideoAdsManager.AttemptToWatchVideo(m_AdType, m_OnReward);

    /// <summary>Offers the video or withdraws the offer.</summary>
    public void Show(bool bShow)
    {
        m_bShouldShow = bShow;
        ShowButton(bShow && (m_bVideoAvailable || m_bShowWhenNotAvailable));
    }

    public void ShowButton(bool bShow) => m_Button?.SetActive(bShow);
}
