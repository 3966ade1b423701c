using System.Text;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.ads;
using Meowtain.Game.devtools;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.remote;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.store;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.core;

/// <summary>
/// The registry through which every part of the game reaches every manager and page script.
/// Each object writes itself into its field when it is created; nothing here creates, frees or
/// unregisters anything. The fields live in the <see cref="cRegistry"/> of the host the game runs
/// on, so every host has its own.
/// A manager the game cannot run without is reached directly: reading it before it exists names
/// it ("Missing: ..."), and the boot checks <see cref="cRequirements"/> once the main scene is
/// built. The fields typed with '?' are optional: page scripts that register only while their page
/// exists, the store's dealers, services absent on the desktop (Game Center, Game Circle, the
/// advertising bridge's own instance) and what only some builds carry (pickups, the frame counter).
/// </summary>
public static partial class Main
{
    // App core.
    public static LuxApp LuxApp { get => R.LuxApp ?? throw Missing(typeof(LuxApp)); set => R.LuxApp = value; }
    public static cGameManager GameManager { get => R.GameManager ?? throw Missing(typeof(cGameManager)); set => R.GameManager = value; }
    public static cTimeManager TimeManager { get => R.TimeManager ?? throw Missing(typeof(cTimeManager)); set => R.TimeManager = value; }
    public static cInputManager InputManager { get => R.InputManager ?? throw Missing(typeof(cInputManager)); set => R.InputManager = value; }
    public static cQualityManager QualityManager { get => R.QualityManager ?? throw Missing(typeof(cQualityManager)); set => R.QualityManager = value; }
    public static cDeepLinkManager DeepLinkManager { get => R.DeepLinkManager ?? throw Missing(typeof(cDeepLinkManager)); set => R.DeepLinkManager = value; }
    public static cTweakablesManager TweakablesManager { get => R.TweakablesManager ?? throw Missing(typeof(cTweakablesManager)); set => R.TweakablesManager = value; }

    // Stacking gameplay.
    public static cAudioManager AudioManager { get => R.AudioManager ?? throw Missing(typeof(cAudioManager)); set => R.AudioManager = value; }
    public static cThemeManager ThemeManager { get => R.ThemeManager ?? throw Missing(typeof(cThemeManager)); set => R.ThemeManager = value; }
    public static cCameraManager CameraManager { get => R.CameraManager ?? throw Missing(typeof(cCameraManager)); set => R.CameraManager = value; }
    public static cMissionManager MissionManager { get => R.MissionManager ?? throw Missing(typeof(cMissionManager)); set => R.MissionManager = value; }
    public static cCharacterManager CharacterManager { get => R.CharacterManager ?? throw Missing(typeof(cCharacterManager)); set => R.CharacterManager = value; }
    public static cCatStackManager CatStackManager { get => R.CatStackManager ?? throw Missing(typeof(cCatStackManager)); set => R.CatStackManager = value; }
    public static cCatStacker CatStacker { get => R.CatStacker ?? throw Missing(typeof(cCatStacker)); set => R.CatStacker = value; }
    public static cDifficultyManager DifficultyManager { get => R.DifficultyManager ?? throw Missing(typeof(cDifficultyManager)); set => R.DifficultyManager = value; }
    public static cChallengeManager ChallengeManager { get => R.ChallengeManager ?? throw Missing(typeof(cChallengeManager)); set => R.ChallengeManager = value; }
    public static cPooling Pooling { get => R.Pooling ?? throw Missing(typeof(cPooling)); set => R.Pooling = value; }
    public static cEffectsPooling EffectsPooling { get => R.EffectsPooling ?? throw Missing(typeof(cEffectsPooling)); set => R.EffectsPooling = value; }
    public static cPickupManager? PickupManager { get => R.PickupManager; set => R.PickupManager = value; }

    // User interface.
    public static cUIManager UIManager { get => R.UIManager ?? throw Missing(typeof(cUIManager)); set => R.UIManager = value; }
    public static cPopupManager PopupManager { get => R.PopupManager ?? throw Missing(typeof(cPopupManager)); set => R.PopupManager = value; }
    public static cUIBackButtonManager BackButtonManager { get => R.BackButtonManager ?? throw Missing(typeof(cUIBackButtonManager)); set => R.BackButtonManager = value; }
    public static cLocalisationParametersManager LocalisationParameters { get => R.LocalisationParameters ?? throw Missing(typeof(cLocalisationParametersManager)); set => R.LocalisationParameters = value; }
    public static cTitleScreen? TitleScreen { get => R.TitleScreen; set => R.TitleScreen = value; }
    public static cMissionSelectScreen? MissionSelectScreen { get => R.MissionSelectScreen; set => R.MissionSelectScreen = value; }
    public static cMissionInfoScreen? MissionInfoScreen { get => R.MissionInfoScreen; set => R.MissionInfoScreen = value; }
    public static cXpBar? m_TopBarXpBar { get => R.m_TopBarXpBar; set => R.m_TopBarXpBar = value; }
    public static cNoAdScreen? NoAdScreen { get => R.NoAdScreen; set => R.NoAdScreen = value; }
    public static cFTUEScreen FTUEScreen { get => R.FTUEScreen ?? throw Missing(typeof(cFTUEScreen)); set => R.FTUEScreen = value; }
    public static cHUDScreen HUDScreen { get => R.HUDScreen ?? throw Missing(typeof(cHUDScreen)); set => R.HUDScreen = value; }
    public static cSettingsScreen? SettingsScreen { get => R.SettingsScreen; set => R.SettingsScreen = value; }
    public static cCreditsScreen? CreditsScreen { get => R.CreditsScreen; set => R.CreditsScreen = value; }
    public static cStackScoringScreen? StackScoringScreen { get => R.StackScoringScreen; set => R.StackScoringScreen = value; }
    public static cContinueScreen? ContinueScreen { get => R.ContinueScreen; set => R.ContinueScreen = value; }
    public static cResultsScreen? ResultsScreen { get => R.ResultsScreen; set => R.ResultsScreen = value; }
    public static cChallengeScreen? ChallengeScreen { get => R.ChallengeScreen; set => R.ChallengeScreen = value; }
    public static cUnlockScreen? UnlockScreen { get => R.UnlockScreen; set => R.UnlockScreen = value; }
    public static cCatDetailsScreen? CatDetailsScreen { get => R.CatDetailsScreen; set => R.CatDetailsScreen = value; }

    // Remote data and cross-promotion.
    public static cRemoteDataManager RemoteDataManager { get => R.RemoteDataManager ?? throw Missing(typeof(cRemoteDataManager)); set => R.RemoteDataManager = value; }
    public static cRemoteDataObjectManager RemoteDataObjectManager { get => R.RemoteDataObjectManager ?? throw Missing(typeof(cRemoteDataObjectManager)); set => R.RemoteDataObjectManager = value; }
    public static cCrossPromoVideoPlayer CrossPromoVideoPlayer { get => R.CrossPromoVideoPlayer ?? throw Missing(typeof(cCrossPromoVideoPlayer)); set => R.CrossPromoVideoPlayer = value; }
    public static cCrossPromoDebugScreen? CrossPromoDebugScreen { get => R.CrossPromoDebugScreen; set => R.CrossPromoDebugScreen = value; }

    // Economy and rewards (the inventory monitors are written by the store manager).
    public static cLuxStoreManager LuxStoreManager { get => R.LuxStoreManager ?? throw Missing(typeof(cLuxStoreManager)); set => R.LuxStoreManager = value; }
    public static cFreeGiftManager FreeGiftManager { get => R.FreeGiftManager ?? throw Missing(typeof(cFreeGiftManager)); set => R.FreeGiftManager = value; }
    public static cFreeCoinsManager FreeCoinsManager { get => R.FreeCoinsManager ?? throw Missing(typeof(cFreeCoinsManager)); set => R.FreeCoinsManager = value; }
    public static cFreeGiftWheelScreen? FreeGiftWheelScreen { get => R.FreeGiftWheelScreen; set => R.FreeGiftWheelScreen = value; }
    /// <summary>The collection's script; the page is created when first asked for, so asking creates it (hidden) if the interface is up.</summary>
    public static cStoreScreen? StoreScreen { get => R.StoreScreen ?? (R.UIManager?.TryGetPage(cPage.ePage.STORE_SCREEN) is null ? null : R.StoreScreen); set => R.StoreScreen = value; }
    public static cCurrencyDealer? Coins { get => R.Coins; set => R.Coins = value; }
    public static cBoundedCurrencyDealer? LockerKeys { get => R.LockerKeys; set => R.LockerKeys = value; }
    public static cSimpleStoreItem? NoAds { get => R.NoAds; set => R.NoAds = value; }
    public static cSimpleStoreItem? CoinDoubler { get => R.CoinDoubler; set => R.CoinDoubler = value; }
    public static cSingleSelectionCategory? Characters { get => R.Characters; set => R.Characters = value; }

    // Adverts, analytics and notifications.
    public static AdFrameworkManager AdFrameworkManager { get => R.AdFrameworkManager ?? throw Missing(typeof(AdFrameworkManager)); set => R.AdFrameworkManager = value; }
    public static cVideoAdsManager VideoAdsManager { get => R.VideoAdsManager ?? throw Missing(typeof(cVideoAdsManager)); set => R.VideoAdsManager = value; }
    public static cAnalyticsManager AnalyticsManager { get => R.AnalyticsManager ?? throw Missing(typeof(cAnalyticsManager)); set => R.AnalyticsManager = value; }
    public static cRateMeManager RateMeManager { get => R.RateMeManager ?? throw Missing(typeof(cRateMeManager)); set => R.RateMeManager = value; }
    public static BrMessageManager BrMessageManager { get => R.BrMessageManager ?? throw Missing(typeof(BrMessageManager)); set => R.BrMessageManager = value; }
    public static cFirebaseRemoteConfig RemoteConfigManager { get => R.RemoteConfigManager ?? throw Missing(typeof(cFirebaseRemoteConfig)); set => R.RemoteConfigManager = value; }
    public static cUserNotificationManager UserNotificationManager { get => R.UserNotificationManager ?? throw Missing(typeof(cUserNotificationManager)); set => R.UserNotificationManager = value; }
    public static cPrivacyScreen? PrivacyScreen { get => R.PrivacyScreen; set => R.PrivacyScreen = value; }
    public static cDebugAdLocationScreen? AdLocationsScreen { get => R.AdLocationsScreen; set => R.AdLocationsScreen = value; }

    /// <summary>The advertising bridge, which enters itself here beside its own single instance.</summary>
    public static AdFrameworkInterface? AdFrameworkInterface { get => R.AdFrameworkInterface; set => R.AdFrameworkInterface = value; }
    public static platform.IAdFrameworkLibrary AdFrameworkLibrary { get => R.AdFrameworkLibrary ?? throw Missing(typeof(platform.IAdFrameworkLibrary)); set => R.AdFrameworkLibrary = value; }

    // Social networks.
    public static cFacebookManager FacebookManager { get => R.FacebookManager ?? throw Missing(typeof(cFacebookManager)); set => R.FacebookManager = value; }
    public static cGameCircleManager? GameCircleManager { get => R.GameCircleManager; set => R.GameCircleManager = value; }
    public static cGameCenterManager? GameCenterManager { get => R.GameCenterManager; set => R.GameCenterManager = value; }
    public static cGoogleServicesManager GoogleServicesManager { get => R.GoogleServicesManager ?? throw Missing(typeof(cGoogleServicesManager)); set => R.GoogleServicesManager = value; }
    public static cSocialPlayerManager SocialPlayerManager { get => R.SocialPlayerManager ?? throw Missing(typeof(cSocialPlayerManager)); set => R.SocialPlayerManager = value; }

    // Developer tools.
    public static cDebugConsoleManager DebugConsole { get => R.DebugConsole ?? throw Missing(typeof(cDebugConsoleManager)); set => R.DebugConsole = value; }
    public static cUserHistoryManager UserHistoryManager { get => R.UserHistoryManager ?? throw Missing(typeof(cUserHistoryManager)); set => R.UserHistoryManager = value; }

    /// <summary>Never written.</summary>
    public static cHUDFPS? HUDFPS { get => R.HUDFPS; set => R.HUDFPS = value; }
    public static cIMGUIBar? IMGUIBar { get => R.IMGUIBar; set => R.IMGUIBar = value; }
    public static ScreenshotsTool? ScreenshotsTool { get => R.ScreenshotsTool; set => R.ScreenshotsTool = value; }

    // Start-order diagnostics.
    public static Dictionary<Type, object> m_InitialisedClasses => R.m_InitialisedClasses;

    public static string m_ScriptExecutionDebugMessage { get => R.m_ScriptExecutionDebugMessage; set => R.m_ScriptExecutionDebugMessage = value; }

    /// <summary>The orientation the app runs in; fixed by the class set-up.</summary>
    public static eScreenOrientation ScreenOrientation => R.ScreenOrientation;

    /// <summary>The seed the class set-up gave the engine's random generator.</summary>
    public static int RandomSeed => R.RandomSeed;

    /// <summary>The registry of the game running in this flow.</summary>
    public static cRegistry Registry => R;

    private static cRegistry R => cRegistry.Current;

    private static InvalidOperationException Missing(Type what) => new("Missing: " + what.Name + " (it is not in this game's scene)");

    /// <summary>The host of the game running in this flow.</summary>
    public static EngineHost Host => EngineHost.Current ?? throw new InvalidOperationException("No game host is running in this flow.");

    /// <summary>What a class keeps for the running game (instead of a static field): one object per host.</summary>
    public static T PerGame<T>()
        where T : class, new() => Host.State<T>();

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
        host.MakeCurrent();
        var registry = host.State<cRegistry>();
        if (registry.Booted)
        {
            throw new InvalidOperationException("This host already runs a game; a new game needs a new host.");
        }

        registry.Booted = true;
        registry.FixedSeed = fixedSeed;
        registry.RandomSeed = EngineSeed.Apply(host, fixedSeed);
        registry.ScreenOrientation = eScreenOrientation.PORTRAIT;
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
