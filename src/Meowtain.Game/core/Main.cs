using System.Reflection;
using System.Text;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.ads;
using Meowtain.Game.devtools;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay;
using Meowtain.Game.remote;
using Meowtain.Game.social;
using Meowtain.Game.ui;

namespace Meowtain.Game.core;

/// <summary>
/// The registry through which every part of the game reaches every manager and page script.
/// Each object writes itself into its field when it is created; nothing here creates, frees or
/// unregisters anything.
/// </summary>
public static partial class Main
{
    // App core.
    public static LuxApp? LuxApp;
    public static cGameManager? GameManager;
    public static cTimeManager? TimeManager;
    public static cInputManager? InputManager;
    public static cQualityManager? QualityManager;
    public static cDeepLinkManager? DeepLinkManager;
    public static cTweakablesManager? TweakablesManager;

    // Stacking gameplay.
    public static cAudioManager? AudioManager;
    public static cThemeManager? ThemeManager;
    public static cCameraManager? CameraManager;
    public static cMissionManager? MissionManager;
    public static cCharacterManager? CharacterManager;
    public static cCatStackManager? CatStackManager;
    public static cCatStacker? CatStacker;
    public static cDifficultyManager? DifficultyManager;
    public static cChallengeManager? ChallengeManager;
    public static cPooling? Pooling;
    public static cEffectsPooling? EffectsPooling;
    public static cPickupManager? PickupManager;

    // User interface.
    public static cUIManager? UIManager;
    public static cPopupManager? PopupManager;
    public static cUIBackButtonManager? BackButtonManager;
    public static cLocalisationParametersManager? LocalisationParameters;
    public static cTitleScreen? TitleScreen;
    public static cMissionSelectScreen? MissionSelectScreen;
    public static cMissionInfoScreen? MissionInfoScreen;
    public static cXpBar? m_TopBarXpBar;
    public static cNoAdScreen? NoAdScreen;
    public static cFTUEScreen? FTUEScreen;
    public static cHUDScreen? HUDScreen;
    public static cSettingsScreen? SettingsScreen;
    public static cCreditsScreen? CreditsScreen;
    public static cStackScoringScreen? StackScoringScreen;
    public static cContinueScreen? ContinueScreen;
    public static cResultsScreen? ResultsScreen;
    public static cChallengeScreen? ChallengeScreen;
    public static cUnlockScreen? UnlockScreen;
    public static cCatDetailsScreen? CatDetailsScreen;

    // Remote data and cross-promotion.
    public static cRemoteDataManager? RemoteDataManager;
    public static cRemoteDataObjectManager? RemoteDataObjectManager;
    public static cCrossPromoVideoPlayer? CrossPromoVideoPlayer;
    public static cCrossPromoDebugScreen? CrossPromoDebugScreen;

    // Economy and rewards (the inventory monitors are written by the store manager).
    public static cLuxStoreManager? LuxStoreManager;
    public static cFreeGiftManager? FreeGiftManager;
    public static cFreeCoinsManager? FreeCoinsManager;
    public static cFreeGiftWheelScreen? FreeGiftWheelScreen;
    public static cStoreScreen? StoreScreen;
    public static cCurrencyDealer? Coins;
    public static cBoundedCurrencyDealer? LockerKeys;
    public static cSimpleStoreItem? NoAds;
    public static cSimpleStoreItem? CoinDoubler;
    public static cSingleSelectionCategory? Characters;

    // Adverts, analytics and notifications.
    public static AdFrameworkManager? AdFrameworkManager;
    public static cVideoAdsManager? VideoAdsManager;
    public static cAnalyticsManager? AnalyticsManager;
    public static cRateMeManager? RateMeManager;
    public static BrMessageManager? BrMessageManager;
    public static cFirebaseRemoteConfig? RemoteConfigManager;
    public static cUserNotificationManager? UserNotificationManager;
    public static cPrivacyScreen? PrivacyScreen;
    public static cDebugAdLocationScreen? AdLocationsScreen;

    /// <summary>Never written: the advertising bridge keeps its own single instance.</summary>
    public static AdFrameworkInterface? AdFrameworkInterface;

    // Social networks.
    public static cFacebookManager? FacebookManager;
    public static cGameCircleManager? GameCircleManager;
    public static cGameCenterManager? GameCenterManager;
    public static cGoogleServicesManager? GoogleServicesManager;
    public static cSocialPlayerManager? SocialPlayerManager;

    // Developer tools.
    public static cDebugConsoleManager? DebugConsole;
    public static cUserHistoryManager? UserHistoryManager;

    /// <summary>Never written.</summary>
    public static cHUDFPS? HUDFPS;

    // Start-order diagnostics.
    public static Dictionary<Type, object> m_InitialisedClasses = [];
    public static string m_ScriptExecutionDebugMessage = string.Empty;

    /// <summary>The orientation the app runs in; fixed by the class set-up.</summary>
    public static eScreenOrientation ScreenOrientation { get; private set; } = eScreenOrientation.PORTRAIT;

    /// <summary>The seed the class set-up gave the engine's random generator.</summary>
    public static int RandomSeed { get; private set; }

    /// <summary>The gameplay configuration held by the stack manager (the same object, never a copy).</summary>
    public static cGameplayConfiguration? GameConfig => CatStackManager?.m_Configuration;

    /// <summary>
    /// The registry's set-up for one app start: empties every field, fixes portrait orientation
    /// and seeds the engine's random generator with the millisecond (0..999) of the local time,
    /// or with <paramref name="fixedSeed"/> when a replay or test asks for one.
    /// </summary>
    public static void ClassSetUp(EngineHost host, int? fixedSeed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var field in typeof(Main).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if (!field.FieldType.IsValueType && !field.IsInitOnly && !field.IsLiteral && field.FieldType != typeof(string)
                && field.FieldType != typeof(Dictionary<Type, object>))
            {
                field.SetValue(null, null);
            }
        }

        m_InitialisedClasses = [];
        m_ScriptExecutionDebugMessage = string.Empty;
        cDontDestroyOnLoad.s_Kept.Clear();
        cLoadingScreen.m_CrossPromoFinished = false;
        EngineSeed.Fixed = fixedSeed;
        RandomSeed = EngineSeed.Apply(host);
        ScreenOrientation = eScreenOrientation.PORTRAIT;
    }

    /// <summary>Start-order diagnostic: notes the first object of each class and the frame it arrived in.</summary>
    public static void ClassInitialised(object script)
    {
        ArgumentNullException.ThrowIfNull(script);
        var type = script.GetType();
        if (m_InitialisedClasses.TryGetValue(type, out var first))
        {
            Log.Error("Class " + script + " already initialised -> " + first);
        }
        else
        {
            m_InitialisedClasses[type] = script;
        }

        var frame = EngineHost.Current?.Time.FrameCount ?? 0;
        m_ScriptExecutionDebugMessage += new StringBuilder().Append('[').Append(frame).Append("] ").Append(script).Append('\n').ToString();
    }

    public static void ShowScriptExecutionDebugMessage() => Log.Warning(m_ScriptExecutionDebugMessage);

    public static void Debug(object obj, bool all)
    {
        ArgumentNullException.ThrowIfNull(obj);
        cDebugMenu.AddDebugClass(obj.GetType(), obj, all);
    }
}

/// <summary>Screen orientations of the app.</summary>
public enum eScreenOrientation
{
    PORTRAIT = 0,
    LANDSCAPE = 1,
}
