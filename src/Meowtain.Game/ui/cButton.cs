using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.platform;
using Meowtain.Game.ui.commands;
using ePage = Meowtain.Game.ui.cPage.ePage;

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

    /// <summary>
    /// Runs one command through the table of commands (each page family lists its own); false when it
    /// ends without feedback (the missions tutorial holds the exits). An id with no command runs nothing.
    /// </summary>
    public static bool RunCommand(eButton command, string buttonName) =>
        !cButtonCommands.TryGet(command, out var run) || run(buttonName);

    /// <summary>
    /// Opens the level-up gift of the title's gift box: the gift is taken and saved, and the new cat
    /// shows on the unlock page. With no cat left to unlock the box still closes, back to the title.
    /// </summary>
    public static void OpenLevelUpGift()
    {
        var ui = Main.UIManager;
        Main.SaveDataPlayer.ReedemedXPGift();
        Main.SaveDataManager?.SaveGame();
        var unlock = cButtonCommands.Page(Main.UnlockScreen, "unlock");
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
}
