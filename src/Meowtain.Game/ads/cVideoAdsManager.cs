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
        STORE_CARD_SKIN = 14,
    }

    // The video on screen and who is paid when it has been watched.
    private eAdType m_PendingType = eAdType.NONE;
    private Action<int>? m_PendingReward;

    protected override void Awake() => Main.VideoAdsManager = this;

    public void AttemptToWatchVideo(eAdType type, cGameManager.eState onSuccessState, cPage.ePage controllingPage)
    {
        // The rewards that follow a state change are not paid by this flow yet: no video for them.
        _ = onSuccessState;
        _ = controllingPage;
        Log.Info("AdFramework - No video available for " + type);
    }

    /// <summary>
    /// Plays a rewarded video; <paramref name="onReward"/> is paid 1 once it has been watched to the
    /// end. Without a video the no-video message shows and nobody is paid.
    /// </summary>
    public void AttemptToWatchVideo(eAdType type, Action<int>? onReward)
    {
        if (m_PendingType != eAdType.NONE || !Main.AdFrameworkManager.ShowRewardedVideo(type.ToString()))
        {
            Log.Info("AdFramework - No video available for " + type);
            Main.PopupManager.TryShowPopup(cPopupManager.ePopup.NO_AD_POPUP, false, true);
            return;
        }

        m_PendingType = type;
        m_PendingReward = onReward;
    }

    /// <summary>Whether a rewarded video could be shown now.</summary>
    public bool IsVideoAvailable() => Main.AdFrameworkManager.m_bStandInVideoAvailable && m_PendingType == eAdType.NONE;

    public bool IsBusy() => m_PendingType != eAdType.NONE || Main.AdFrameworkManager.IsActive(true);

    protected override void Update()
    {
        if (m_PendingType == eAdType.NONE || Main.AdFrameworkManager.IsActive(true))
        {
            return;
        }

        // The video has closed, watched to the end: pay its reward.
        var reward = m_PendingReward;
        Log.Info("AdFramework - Rewarded video watched: " + m_PendingType);
        m_PendingType = eAdType.NONE;
        m_PendingReward = null;
        reward?.Invoke(1);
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
