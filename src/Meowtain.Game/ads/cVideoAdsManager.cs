using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.ads;

/// <summary>The rewarded-video flow. Until it lands no video is ever available.</summary>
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

    protected override void Awake() => Main.VideoAdsManager = this;

    public void AttemptToWatchVideo(eAdType type, cGameManager.eState onSuccessState, cPage.ePage controllingPage)
    {
        _ = onSuccessState;
        _ = controllingPage;
        Log.Info("AdFramework - No video available for " + type);
    }

    public bool IsBusy() => Main.AdFrameworkManager.IsActive(true);
}

/// <summary>The video-offer component that a page carries for one rewarded video.</summary>
public class cVideoAdController : Component
{
}
