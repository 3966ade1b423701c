using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui.gifts;
using ePage = Meowtain.Game.ui.cPage.ePage;
using ePlayerSettings = Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings;

namespace Meowtain.Game.ui;

/// <summary>
/// The command of one button. Every press of every page runs through <see cref="ButtonPressed"/>:
/// ignored while the app is in a transition, the touch that pressed it is dropped, the command
/// runs, and the press ends with the button sound and a selection haptic.
/// </summary>
public class cButton : Component, IUIBackButtonListener
{
    public enum eButton
    {
        NOT_SET = 0,
        GAME_RESULT_SHARE = 1,
        SHARE_CHARACTER_SHARE = 2,
        FB_INVITE = 3,
        BR_MESSAGE_SHOW = 4,
        BR_MESSAGE_OK = 5,
        BR_MESSAGE_CLOSE = 6,
        RATE_ME_SCREEN_OK = 7,
        RATE_ME_SCREEN_LATER = 8,
        ALLOW_NOTIFICATIONS_OK = 9,
        ALLOW_NOTIFICATIONS_LATER = 10,
        TOGGLE_REPLAY_KIT = 11,
        TOGGLE_MUSIC = 12,
        TOGGLE_SFX = 13,
        SETTINGS_SCREEN_ENTER = 14,
        SETTINGS_SCREEN_LEAVE = 15,
        CREDITS_SCREEN_ENTER = 16,
        CREDITS_SCREEN_LEAVE = 17,
        NATIVE_SERVICE_LOGIN = 18,
        SHOW_LEADERBOARDS = 19,
        SHARE_CHARACTER_LEAVE = 20,
        VIEW_ACHIEVEMENTS = 21,
        QUALITY_SETTINGS_ENTER = 22,
        QUALITY_SETTINGS_LEAVE = 23,
        ADS_NO_THANKS = 24,
        ADS_WATCH_AD = 25,
        REMOVE_ADS_BACK = 27,
        NO_ADS_OK = 28,
        NO_ADS_SKIP = 29,
        TITLE_SCREEN_PLAY = 30,
        FREE_GIFT_ENTER = 31,
        FREE_GIFT_LEAVE = 32,
        CHARACTER_SELECT_ENTER = 33,
        CHARACTER_SELECT_LEAVE = 34,
        GAMEPLAY_PAUSE = 35,
        LANGUAGE_SELECT_ENTER = 36,
        LANGUAGE_SELECT_LEAVE = 37,
        TEST_ADS_SCREEN_ENTER = 38,
        TEST_ADS_SCREEN_LEAVE = 39,
        TEST_ADS_SHOW_INTERSTITIAL = 40,
        TEST_ADS_SHOW_VIDEO_UNAVAILABLE = 41,
        TEST_ADS_SHOW_VIDEO_UNAVAILABLE_FALLBACK = 42,
        TEST_ADS_RESET_INTERSTITIAL = 43,
        TEST_ADS_SHOW_VIDEO = 44,
        TEST_ADS_TOGGLE_BANNER_TOP = 45,
        TEST_ADS_TOGGLE_BANNER_BOTTOM = 46,
        TEST_ADS_SHOW_BRMESSAGE = 47,
        TEST_ADS_SHOW_OFFERWALL = 48,
        TEST_ADS_RESET_BANNERS = 49,
        TEST_ADS_RESET_BRMESSAGE = 51,
        SHOW_DEBUG_INFO = 52,
        SHOW_DEBUG_MENU = 53,
        SHOW_DEBUG_VISUALISERS = 54,
        SHOW_DEBUG_CONSOLE = 55,
        SHOW_DEBUG_HISTORY = 56,
        TEST_ADS_SHOW_NETWORKS = 57,
        RESTART = 58,
        FREE_GIFT_WHEEL_BONUS_SPIN = 59,
        FREE_GIFT_WHEEL_COLLECT_REWARD = 60,
        SETTINGS_HAPTICS_TOGGLE = 61,
        STORE_ENTER = 62,
        STORE_LEAVE = 63,
        PAUSE_CONTINUE = 64,
        PAUSE_QUIT = 65,
        UNUSED_01 = 66,
        DEBUG_CYCLE_STACKABLE = 68,
        DEBUG_SPAWN_CHECKPOINT = 69,
        RESULTS_SCREEN_EXIT = 70,
        RESULTS_SCREEN_PLAY = 71,
        CHALLENGE_SCREEN_TITLE_TAB = 72,
        SETTINGS_TOGGLE_BATTERY_SAVER = 73,
        UNLOCK_SCREEN_CONTINUE = 74,
        UNLOCK_SCREEN_SHARE = 75,
        ACCEPT_PRIVACY = 76,
        SHOW_PRIVACY_POLICY = 77,
        PRE_RATEME_YES = 78,
        PRE_RATEME_NO = 79,
        CONTINUE_SCREEN_WATCH_AD = 80,
        CONTINUE_SCREEN_DISMISS = 81,
        RESULTS_SCREEN_OPEN_GIFT = 82,
        CHALLENGE_SCREEN_OPEN_GIFT = 83,
        STORE_GIFT = 84,
        UNLOCK_SCREEN_GIFT = 85,
        SETTINGS_FORCE_TOUCH_TOGGLE = 86,
        SWAP_STACKABLES = 87,
        GIFT_SCREEN_OPEN_GIFT = 88,
        CAT_DETAILS_CLOSE = 89,
        CROSS_PROMO_VIDEO_TAPPED = 90,
        DEBUG_AD_LOCATIONS_ENTER = 91,
        DEBUG_AD_LOCATIONS_LEAVE = 92,
        DEBUG_AD_LOCATIONS_TOGGLE = 93,
        LEAVEGAME_CONFIRM = 94,
        LEAVEGAME_CANCEL = 95,
        MISSIONS_LOCKED = 96,
        MISSION_SCREEN_ENTER = 97,
        MISSION_SCREEN_EXIT = 98,
        MISSION_INFO_BACK = 99,
        MISSION_INFO_PLAY = 100,
        MISSIONS_UNLOCKED_CONTINUE = 101,
        MISSION_INFO_NEXT = 102,
        MISSION_INFO_PREVIOUS = 103,
        DAILY_MISSION_VIDEO_SKIP = 104,
        COUNT = 105,
    }

    /// <summary>The privacy-policy page, opened by its command and by the "BrPolicy" text link.</summary>
    public const string PrivacyPolicyURL = "https://meowtain.games/privacy-policy/";

    public eButton m_Button;
    public bool m_RespondToBackButton;
    public bool m_bAccessButtonGlobally;
    public bool m_bSelectedOnScreenEnter;
    public bool m_EnableAutomaticNavigation;
    public UIButton? m_ButtonComponent;

    /// <summary>
    /// A press handled by the button's own page instead of a command (the page's controls that no
    /// command id stands for): it runs in place of <see cref="m_Button"/>, with the same guard and feedback.
    /// </summary>
    public Action? m_PageCommand;

    /// <summary>How many presses have ended with the sound and haptic (read by tests).</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public int s_FeedbackCount;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    internal static int s_FeedbackCount { get => PerGame.s_FeedbackCount; set => PerGame.s_FeedbackCount = value; }

    protected override void Awake()
    {
        m_ButtonComponent = GetComponent<UIButton>();
        m_ButtonComponent?.OnClick.AddListener(ButtonPressed);
    }

    protected override void OnEnable() => RegisterBackButton();

    protected override void OnDisable() => DeregisterBackButton();

    public void RegisterBackButton()
    {
        if (m_RespondToBackButton && Main.BackButtonManager is { } manager)
        {
            manager.RegisterBackButton(this);
        }
    }

    public void DeregisterBackButton()
    {
        if (m_RespondToBackButton && Main.BackButtonManager is { } manager)
        {
            manager.DeRegisterBackButton(this);
        }
    }

    public bool BackButtonPressed()
    {
        if (!m_RespondToBackButton || !GameObject.ActiveInHierarchy || m_ButtonComponent is not { Interactable: true }
            || (Main.UIManager.IsTransitioning()))
        {
            return false;
        }

        ButtonPressed();
        return true;
    }

    /// <summary>The dispatcher of every command.</summary>
    public void ButtonPressed()
    {
        if (Main.GameManager.IsTransitioning())
        {
            return;
        }

        Main.InputManager.ResetInput();
        if (m_PageCommand is { } own)
        {
            own();
        }
        else if (!RunCommand(m_Button, GameObject.Name))
        {
            return;
        }

        PressFeedback();
    }

    /// <summary>The button sound and the selection haptic that end every accepted press.</summary>
    public static void PressFeedback()
    {
        s_FeedbackCount++;
        Main.AudioManager.TryPlaySound(cAudioManager.eSound.BUTTON_PRESS);
        iOSHapticFeedback.Instance.Trigger(iOSHapticFeedback.iOSFeedbackType.SelectionChange);
    }

    /// <summary>Runs one command; false when it ends without feedback (the missions tutorial holds the exits).</summary>
    public static bool RunCommand(eButton command, string buttonName)
    {
        var game = Main.GameManager;
        var ui = Main.UIManager;
        switch (command)
        {
            case eButton.NOT_SET:
                Log.Error("Button not set! " + buttonName);
                break;
            case eButton.GAME_RESULT_SHARE:
                social.cScreenShotHelper.OnUICamera()?.ShareScreenshotResultsScreen();
                Main.Registry.AnalyticsManager?.OnSocialShare();
                break;
            case eButton.SHARE_CHARACTER_SHARE:
                social.cScreenShotHelper.OnUICamera()?.TakeScreenshot(eButton.SHARE_CHARACTER_SHARE);
                break;
            case eButton.BR_MESSAGE_SHOW:
                _ = Main.BrMessageManager.ShowInterstitial(true);
                break;
            case eButton.BR_MESSAGE_OK:
                var title = string.Empty;
                var message = string.Empty;
                var url = string.Empty;
                Main.RemoteDataManager.GetBrMessageContents(out title, out message, out url);
                if (!string.IsNullOrEmpty(url))
                {
                    OpenExternalUrl(url);
                }

                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                ui?.HidePage(ePage.BRINDLE_MESSAGE_SCREEN);
                break;
            case eButton.BR_MESSAGE_CLOSE:
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                ui?.HidePage(ePage.BRINDLE_MESSAGE_SCREEN);
                break;
            case eButton.RATE_ME_SCREEN_OK:
            case eButton.RATE_ME_SCREEN_LATER:
                if (command == eButton.RATE_ME_SCREEN_OK)
                {
                    Main.RateMeManager.PlayerResponse_DoRateMe();
                }
                else
                {
                    Main.RateMeManager.PlayerResponse_DontRateMe();
                }

                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                ui?.TryGetPage(ePage.TITLE_SCREEN)?.SetButtonsInteractable(true);
                ui?.HidePage(ePage.RATE_ME_SCREEN);
                break;
            case eButton.ALLOW_NOTIFICATIONS_OK:
                Main.UserNotificationManager.PlayerResponse_AllowNotifications();
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                ui?.HidePage(ePage.ALLOW_NOTIFICATIONS_SCREEN);
                break;
            case eButton.ALLOW_NOTIFICATIONS_LATER:
                Main.UserNotificationManager.PlayerResponse_DenyNotifications();
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                ui?.HidePage(ePage.ALLOW_NOTIFICATIONS_SCREEN);
                break;
            case eButton.TOGGLE_REPLAY_KIT:
                if (Main.LuxApp is { } lux && lux.IsReplayKitAvailable())
                {
                    var wasOn = Toggle(ePlayerSettings.PLAYER_HAS_ENABLED_REPLAYKIT);
                    if (wasOn && lux.IsReplayKitRecording())
                    {
                        Pending("ReplayKitStopRecording", "app framework");
                    }
                }

                break;
            case eButton.TOGGLE_MUSIC:
                Main.AudioManager.ToggleMusicGlobal(Toggle(ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO));
                Main.SaveDataManager?.SaveGame();
                Main.SettingsScreen?.Refresh();
                break;
            case eButton.TOGGLE_SFX:
                Main.AudioManager.ToggleSoundsGlobal(Toggle(ePlayerSettings.PLAYER_HAS_DISBLED_SFX));
                Main.SaveDataManager?.SaveGame();
                Main.SettingsScreen?.Refresh();
                break;
            case eButton.SETTINGS_SCREEN_ENTER:
                game?.StartState(cGameManager.eState.SETTINGS);
                break;
            case eButton.SETTINGS_SCREEN_LEAVE:
                Main.SettingsScreen?.TryApplyQualityChanges();
                game?.StartStateAfterAds("Settings", cGameManager.eState.TITLE_SCREEN);
                ui?.HidePage(ePage.SETTINGS_SCREEN);
                break;
            case eButton.CREDITS_SCREEN_ENTER:
                ui?.ShowPage(ePage.CREDITS_SCREEN);
                break;
            case eButton.CREDITS_SCREEN_LEAVE:
                ui?.HidePage(ePage.CREDITS_SCREEN);
                break;
            case eButton.NATIVE_SERVICE_LOGIN:
                if (Meowtain.Game.social.cNativeSocial.Agent.IsLoggedIn())
                {
                    Meowtain.Game.social.cNativeSocial.Agent.DoLogOutButtonAction();
                }
                else
                {
                    Meowtain.Game.social.cNativeSocial.Agent.DoLogInButtonAction();
                }

                break;
            case eButton.SHOW_LEADERBOARDS:
                Meowtain.Game.social.cNativeSocial.Agent.ShowLeaderboard("Main");
                break;
            case eButton.VIEW_ACHIEVEMENTS:
                Meowtain.Game.social.cNativeSocial.Agent.ShowAchievements();
                break;
            case eButton.ADS_NO_THANKS:
                game?.StartState(cGameManager.eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON);
                Main.Registry.AnalyticsManager?.LogAdvertRemovalScreen(cAnalyticsManager.eAdvertRemoval.Enable);
                break;
            case eButton.ADS_WATCH_AD:
                Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.DISABLE_ADS, cGameManager.eState.ADS_FOLLOW_ON_STATE, ePage.DISABLE_ADS_SCREEN);
                break;
            case eButton.NO_ADS_OK:
                Main.PopupManager.HidePopup(cPopupManager.ePopup.NO_AD_POPUP, true);
                break;
            case eButton.NO_ADS_SKIP:
                Main.NoAdScreen?.AttemptToGiveReward();
                break;
            case eButton.TITLE_SCREEN_PLAY:
                Main.MissionManager.SetMission(-1, -1);
                game?.StartState(cGameManager.eState.PLAYING);
                break;
            case eButton.FREE_GIFT_ENTER:
                game?.StartState(cGameManager.eState.FREE_GIFT_ENTER);
                ui?.HidePage(ePage.TITLE_SCREEN);
                break;
            case eButton.FREE_GIFT_LEAVE:
                ui?.HidePage(ePage.FREE_GIFT_SCREEN);
                Main.Registry.AnalyticsManager?.LogFreeGift();
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.CHARACTER_SELECT_ENTER:
                game?.StartState(cGameManager.eState.CHARACTER_SELECT_DISPLAY);
                ui?.HidePage(ePage.TITLE_SCREEN);
                break;
            case eButton.CHARACTER_SELECT_LEAVE:
                ui?.HidePage(ePage.CHARACTER_SELECT_SCREEN);
                game?.StartStateAfterAds("CharacterSelectLeave", cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.GAMEPLAY_PAUSE:
                Main.CatStackManager.SetState(cCatStackManager.eState.PAUSED);
                break;
            case eButton.LANGUAGE_SELECT_ENTER:
                ui?.ShowPage(ePage.LANGUAGE_SELECT_SCREEN);
                break;
            case eButton.LANGUAGE_SELECT_LEAVE:
                ui?.HidePage(ePage.LANGUAGE_SELECT_SCREEN);
                break;
            case eButton.TEST_ADS_SCREEN_ENTER:
                ui?.HidePage(ePage.TITLE_SCREEN);
                ui?.ShowPage(ePage.ADVERTS_TEST_SCREEN);
                break;
            case eButton.TEST_ADS_SCREEN_LEAVE:
                ui?.ShowPage(ePage.TITLE_SCREEN);
                ui?.HidePage(ePage.ADVERTS_TEST_SCREEN);
                break;
            case eButton.TEST_ADS_SHOW_INTERSTITIAL:
                _ = Main.AdFrameworkManager.ShowInterstitial("TestAd", null);
                break;
            case eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE:
                Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.INVALID_LOCATION, game?.m_State ?? cGameManager.eState.NONE, ePage.NOT_SET);
                break;
            case eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE_FALLBACK:
                Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.FALLBACK_VIDEO, game?.m_State ?? cGameManager.eState.NONE, ePage.NOT_SET);
                break;
            case eButton.TEST_ADS_RESET_INTERSTITIAL:
                Main.AdFrameworkManager.ResetInterstitialShownCounter("TestAd", true);
                Main.AdFrameworkManager.SetInterstitialBlockTime(0);
                break;
            case eButton.TEST_ADS_SHOW_VIDEO:
                Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.TEST_VIDEO, game?.m_State ?? cGameManager.eState.NONE, ePage.NOT_SET);
                break;
            case eButton.TEST_ADS_TOGGLE_BANNER_TOP:
                ToggleBanner(top: true, "TopBannerTest");
                break;
            case eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM:
                ToggleBanner(top: false, "BottomBannerTest");
                break;
            case eButton.TEST_ADS_SHOW_BRMESSAGE:
                if (!(Main.BrMessageManager.ShowInterstitial(true)))
                {
                    LuxApp.OpenBrindleOnAppStore();
                }

                break;
            case eButton.TEST_ADS_SHOW_OFFERWALL:
                _ = Main.AdFrameworkManager.ShowOfferWall("ingame");
                break;
            case eButton.TEST_ADS_RESET_BANNERS:
                Main.AdFrameworkManager.SetBannerBlockTime(0);
                break;
            case eButton.SHOW_DEBUG_INFO:
                TogglePage(ePage.FRAMERATE_OVERLAY_SCREEN);
                break;
            case eButton.SHOW_DEBUG_MENU:
                TogglePage(ePage.DEBUG_MENU_SCREEN);
                break;
            case eButton.SHOW_DEBUG_CONSOLE:
                TogglePage(ePage.DEBUG_CONSOLE_SCREEN);
                break;
            case eButton.SHOW_DEBUG_HISTORY:
                TogglePage(ePage.DEBUG_USER_HISTORY_SCREEN);
                break;
            case eButton.TEST_ADS_SHOW_NETWORKS:
                Main.AdFrameworkManager.ShowNetworkStatus();
                break;
            case eButton.FREE_GIFT_WHEEL_BONUS_SPIN:
                Main.FreeGiftWheelScreen?.OnWatchedBonusSpinAd();
                break;
            case eButton.FREE_GIFT_WHEEL_COLLECT_REWARD:
                Main.FreeGiftWheelScreen?.CollectReward();
                break;
            case eButton.SETTINGS_HAPTICS_TOGGLE:
                var hapticsWereOff = Toggle(ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED);
                iOSHapticFeedback.Instance.m_bHapticSettingDisabled = !hapticsWereOff;
                Main.SaveDataManager?.SaveGame();
                Main.SettingsScreen?.Refresh();
                break;
            case eButton.STORE_ENTER:
                game?.StartState(cGameManager.eState.STORE);
                break;
            case eButton.STORE_LEAVE:
                Main.SaveDataPlayer.UpdateCatsSeenInStore();
                Main.SaveDataManager?.SaveGame();
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.PAUSE_CONTINUE:
                Main.CatStackManager.SetState(cCatStackManager.eState.RESUME);
                break;
            case eButton.PAUSE_QUIT:
                Main.CatStackManager.SetState(cCatStackManager.eState.QUIT);
                break;
            case eButton.RESULTS_SCREEN_EXIT:
                ui?.HidePage(ePage.RESULTS_SCREEN);
                ui?.HidePage(ePage.STACK_SCORING_SCREEN);
                Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
                break;
            case eButton.RESULTS_SCREEN_PLAY:
                ui?.HidePage(ePage.RESULTS_SCREEN);
                ui?.HidePage(ePage.STACK_SCORING_SCREEN);
                Main.CatStackManager.SetState(cCatStackManager.eState.RESTART);
                break;
            case eButton.CHALLENGE_SCREEN_TITLE_TAB:
                Log.Error("Button Not Used");
                break;
            case eButton.SETTINGS_TOGGLE_BATTERY_SAVER:
                // The switch flips the battery saving in use (the rated tier's until the player
                // first chooses); the player's setting mirrors the choice for the page.
                if (Main.QualityManager is { } quality)
                {
                    var on = !quality.IsBatterySaving;
                    quality.SetBatterySaver(on);
                    Main.SaveDataPlayer.SetPlayerSetting(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED, !on);
                }
                else
                {
                    Toggle(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED);
                }

                Main.SaveDataManager?.SaveGame();
                Main.SettingsScreen?.Refresh();
                break;
            case eButton.UNLOCK_SCREEN_CONTINUE:
                Page(Main.UnlockScreen, "unlock").OnContinueButtonPressed();
                break;
            case eButton.ACCEPT_PRIVACY:
                cPrivacyHelper.SetConsentGiven(true);
                ui?.HidePage(ePage.PRIVACY_SCREEN);
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.SHOW_PRIVACY_POLICY:
                if (!OpenExternalUrl(PrivacyPolicyURL) && ui?.IsPageActive(ePage.PRIVACY_SCREEN) == true)
                {
                    Main.PrivacyScreen?.ShowLinkAddress(PrivacyPolicyURL);
                }

                break;
            case eButton.PRE_RATEME_YES:
                ui?.ShowPage(ePage.RATE_ME_SCREEN);
                Main.PopupManager.HidePopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, true);
                break;
            case eButton.PRE_RATEME_NO:
                ui?.TryGetPage(ePage.TITLE_SCREEN)?.SetButtonsInteractable(true);
                Main.RateMeManager.PlayerRepsonse_DidntLike();
                Main.PopupManager.HidePopup(cPopupManager.ePopup.RATE_ME_SCREEN_TITLE, true);
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.CONTINUE_SCREEN_WATCH_AD:
                Page(Main.ContinueScreen, "continue").ContinueWatchAd();
                break;
            case eButton.CONTINUE_SCREEN_DISMISS:
                Page(Main.ContinueScreen, "continue").Dismiss(false);
                break;
            case eButton.RESULTS_SCREEN_OPEN_GIFT:
                Page(Main.ResultsScreen, "results").XPGiftButtonPressed();
                break;
            case eButton.CHALLENGE_SCREEN_OPEN_GIFT:
                Main.ChallengeManager.GiveChallengePrizeButton();
                break;
            case eButton.STORE_GIFT:
                Main.StoreScreen?.OnGiftButton();
                break;
            case eButton.UNLOCK_SCREEN_GIFT:
                Page(Main.UnlockScreen, "unlock").GiftButtonPressed();
                break;
            case eButton.SETTINGS_FORCE_TOUCH_TOGGLE:
                var forceTouchWasOn = Toggle(ePlayerSettings.PLAYER_HAS_FORCETOUCH_ENABLED);
                if (Main.InputManager is { } input)
                {
                    input.m_bForceTouchDisabled = forceTouchWasOn;
                }

                Main.SettingsScreen?.Refresh();
                break;
            case eButton.SWAP_STACKABLES:
                Main.CatStacker.SwapPendingStackable();
                break;
            case eButton.GIFT_SCREEN_OPEN_GIFT:
                // On the gift-box page the lid comes off first; the page opens the gift once it is off.
                if (cGiftBoxScreen.Of(ui)?.TapToOpen() != true)
                {
                    OpenLevelUpGift();
                }

                break;
            case eButton.CAT_DETAILS_CLOSE:
                ui?.HidePage(ePage.CAT_DETAILS_SCREEN);
                break;
            case eButton.CROSS_PROMO_VIDEO_TAPPED:
                Main.CrossPromoVideoPlayer.OnButtonPressed();
                break;
            case eButton.DEBUG_AD_LOCATIONS_ENTER:
                ui?.HidePage(ePage.FRAMERATE_OVERLAY_SCREEN);
                ui?.ShowPage(ePage.AD_LOCATION_SCREEN);
                break;
            case eButton.DEBUG_AD_LOCATIONS_LEAVE:
                ui?.HidePage(ePage.AD_LOCATION_SCREEN);
                ui?.ShowPage(ePage.FRAMERATE_OVERLAY_SCREEN);
                break;
            case eButton.DEBUG_AD_LOCATIONS_TOGGLE:
                Main.AdLocationsScreen?.Toggle();
                break;
            case eButton.LEAVEGAME_CONFIRM:
                QuitApplication();
                break;
            case eButton.LEAVEGAME_CANCEL:
                ui?.HidePage(ePage.LEAVE_GAME_SCREEN);
                break;
            case eButton.MISSIONS_LOCKED:
                Main.TitleScreen?.ShowMissionsLocked();
                break;
            case eButton.MISSION_SCREEN_ENTER:
                if (game is { m_bFTUEMissionsActive: true })
                {
                    Main.TitleScreen?.EndMissionTutorial();
                }

                ui?.HidePage(ePage.TITLE_SCREEN);
                ui?.HidePage(ePage.CHALLENGE_SCREEN);
                ui?.ShowPage(ePage.MISSION_SELECT_SCREEN);
                break;
            case eButton.MISSION_SCREEN_EXIT:
                if (game is { m_bFTUEMissionsActive: true })
                {
                    return false;
                }

                if (Main.MissionManager is { } missions)
                {
                    missions.m_bActive = false;
                }

                ui?.HidePage(ePage.MISSION_SELECT_SCREEN);
                game?.StartState(cGameManager.eState.TITLE_SCREEN);
                break;
            case eButton.MISSION_INFO_BACK:
                if (game is { m_bFTUEMissionsActive: true })
                {
                    return false;
                }

                ui?.HidePage(ePage.MISSION_INFO_SCREEN);
                break;
            case eButton.MISSION_INFO_PLAY:
                game?.StartState(cGameManager.eState.PLAYING);
                break;
            case eButton.MISSIONS_UNLOCKED_CONTINUE:
                ui?.HidePage(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN);
                Main.TitleScreen?.StartMissionTutorial();
                break;
            case eButton.MISSION_INFO_NEXT:
                Main.MissionManager.CycleCurrentMission(true, true);
                break;
            case eButton.MISSION_INFO_PREVIOUS:
                Main.MissionManager.CycleCurrentMission(false, true);
                break;
            case eButton.DAILY_MISSION_VIDEO_SKIP:
                Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.DAILY_MISSION_TIME_SKIP, cGameManager.eState.NONE, ePage.NOT_SET);
                break;
            default:
                // FB_INVITE, SHARE_CHARACTER_LEAVE, QUALITY_SETTINGS_*, REMOVE_ADS_BACK, the reserved ids,
                // TEST_ADS_RESET_BRMESSAGE, SHOW_DEBUG_VISUALISERS, RESTART, UNUSED_01, UNLOCK_SCREEN_SHARE
                // and the empty stacker debug commands only give the press feedback.
                break;
        }

        return true;
    }

    /// <summary>
    /// Opens the level-up gift of the title's gift box: the gift is taken and saved, and the new cat
    /// shows on the unlock page. With no cat left to unlock the box still closes, back to the title.
    /// </summary>
    public static void OpenLevelUpGift()
    {
        var ui = Main.UIManager;
        Main.SaveDataPlayer.ReedemedXPGift();
        Main.SaveDataManager?.SaveGame();
        var unlock = Page(Main.UnlockScreen, "unlock");
        if (unlock.Setup())
        {
            ui.ShowPage(ePage.UNLOCK_SCREEN);
            ui.HidePage(ePage.GIFT_BOX_SCREEN);
            var currency = unlock.m_UnlockTheme is { m_bRareSkin: true } ? "ParticleCatSkin" : "CatSkin";
            Main.AnalyticsManager.NewResourceEvent(GameAnalyticsClient.eResourceFlowType.Source, currency, 1f, "LevelUp", "Title");
        }
        else
        {
            ui.HidePage(ePage.GIFT_BOX_SCREEN);
            Main.GameManager.StartState(cGameManager.eState.TITLE_SCREEN);
        }
    }

    /// <summary>Quits through the same save-at-quit path as closing the window.</summary>
    public static void QuitApplication()
    {
        Log.Info("Leaving the game");
        EngineHostOf()?.RequestQuit();
    }

    /// <summary>
    /// Opens a web address with the desktop's URL opener (no shell). Only absolute http and https
    /// addresses are opened: a link that comes from data may hold anything. False when it was
    /// refused or nothing could open it (that is logged).
    /// </summary>
    public static bool OpenExternalUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Refusing to open a link that is not an absolute http or https address: " + url);
            return false;
        }

        if (IDevice.Current.OpenUrl(uri.AbsoluteUri))
        {
            return true;
        }

        Log.Error("No browser could open " + uri.AbsoluteUri);
        return false;
    }

    private static Meowtain.Engine.EngineHost? EngineHostOf() => Meowtain.Engine.EngineHost.Current;

    /// <summary>Reads a player setting, stores its negation and gives the old value.</summary>
    private static bool Toggle(ePlayerSettings setting)
    {
        var player = Main.SaveDataPlayer;
        var old = player.GetPlayerSetting(setting);
        player.SetPlayerSetting(setting, !old);
        return old;
    }

    private static void TogglePage(ePage page)
    {
        if (Main.UIManager is not { } ui)
        {
            return;
        }

        if (ui.IsPageActive(page))
        {
            ui.HidePage(page);
        }
        else
        {
            ui.ShowPage(page);
        }
    }

    private static void ToggleBanner(bool top, string location)
    {
        var ui = Main.UIManager;
        if (ui is { m_AdBannerOpen: true } && ui.m_AdBannerTop == top)
        {
            Main.AdFrameworkManager.HideBanner();
        }
        else
        {
            _ = Main.AdFrameworkManager.ShowBanner(location);
        }
    }

    /// <summary>A command whose subsystem has not arrived yet.</summary>
    /// <summary>The script of a page the command needs; a page that is not there is an error, never a silent no-op.</summary>
    private static T Page<T>(T? script, string page)
        where T : class =>
        script ?? throw new InvalidOperationException("The " + page + " page is missing: its command cannot run");

    private static void Pending(string operation, string subsystem) => Log.Info("Button command: " + operation + " waits for the " + subsystem);
}
