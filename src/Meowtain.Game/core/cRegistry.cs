/*
 * Keeps one host's shared references and start-up state in a single object, so that code can reach
 * another manager without holding a reference to it. Current finds the host running in this flow
 * and asks it for its cRegistry, throwing InvalidOperationException when no host is running there.
 * The references start as null and are filled in as their owners are created, so a read made too
 * early gives null. The fields also serve as a lookup table: cRequirements reflects over the
 * public instance fields and finds a manager by the field's declared type, so changing a type or
 * making a field private changes what the boot check sees.
 */
using Meowtain.Engine;
using Meowtain.Game.ads;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.economy;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.cats;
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
/// What <see cref="Main"/> names, for one running game: the host owns it (one per host), the boot
/// marks it as taken, and every manager writes itself in when it is created.
/// </summary>
public sealed class cRegistry
{
    // App core.
    public LuxApp? LuxApp;
    public cGameManager? GameManager;
    /// <summary>
    /// Set in the manager's Awake, where it also disables itself, so a non-null value does not mean
    /// game time is being stepped. That begins with StartGame.
    /// </summary>
    public cTimeManager? TimeManager;
    public cInputManager? InputManager;
    public cQualityManager? QualityManager;
    public cDeepLinkManager? DeepLinkManager;
    /// <summary>
    /// Set in Awake, before the manager looks for remote data in Start. Early readers therefore see
    /// the built-in defaults.
    /// </summary>
    public cTweakablesManager? TweakablesManager;

    // Stacking gameplay.
    public cAudioManager? AudioManager;
    public cThemeManager? ThemeManager;
    public cCameraManager? CameraManager;
    public cMissionManager? MissionManager;
    public cCharacterManager? CharacterManager;
    public cCatStackManager? CatStackManager;
    public cCatStacker? CatStacker;
    public cDifficultyManager? DifficultyManager;
    public cChallengeManager? ChallengeManager;
    public cPooling? Pooling;
    public cEffectsPooling? EffectsPooling;
    public cPickupManager? PickupManager;

    // User interface.
    public cUIManager? UIManager;
    public cPopupManager? PopupManager;
    public cUIBackButtonManager? BackButtonManager;
    public cLocalisationParametersManager? LocalisationParameters;
    public cTitleScreen? TitleScreen;
    public cMissionSelectScreen? MissionSelectScreen;
    public cMissionInfoScreen? MissionInfoScreen;
    public cXpBar? m_TopBarXpBar;
    public cNoAdScreen? NoAdScreen;
    public cFTUEScreen? FTUEScreen;
    public cHUDScreen? HUDScreen;
    public cSettingsScreen? SettingsScreen;
    public cCreditsScreen? CreditsScreen;
    public cStackScoringScreen? StackScoringScreen;
    public cContinueScreen? ContinueScreen;
    public cResultsScreen? ResultsScreen;
    public cChallengeScreen? ChallengeScreen;
    public cUnlockScreen? UnlockScreen;
    public cCatDetailsScreen? CatDetailsScreen;

    // Remote data and cross-promotion.
    public cRemoteDataManager? RemoteDataManager;
    public cRemoteDataObjectManager? RemoteDataObjectManager;
    public cCrossPromoVideoPlayer? CrossPromoVideoPlayer;
    public cCrossPromoDebugScreen? CrossPromoDebugScreen;

    // Economy and rewards (the inventory monitors are written by the store manager).
    public cLuxStoreManager? LuxStoreManager;
    public cFreeGiftManager? FreeGiftManager;
    public cFreeCoinsManager? FreeCoinsManager;
    public cFreeGiftWheelScreen? FreeGiftWheelScreen;
    public cStoreScreen? StoreScreen;
    public cCurrencyDealer? Coins;
    public cBoundedCurrencyDealer? LockerKeys;
    public cSimpleStoreItem? NoAds;
    /// <summary>
    /// Has the same declared type as NoAds. The lookup in cRequirements keeps one field per type,
    /// so it could not tell these two apart.
    /// </summary>
    public cSimpleStoreItem? CoinDoubler;
    public cSingleSelectionCategory? Characters;

    // Adverts, analytics and notifications.
    public AdFrameworkManager? AdFrameworkManager;
    public cVideoAdsManager? VideoAdsManager;
    public cAnalyticsManager? AnalyticsManager;
    public cRateMeManager? RateMeManager;
    public BrMessageManager? BrMessageManager;
    /// <summary>
    /// May stay null when there is no remote config client;
    /// cTweakablesManager.RefreshFirebaseTweakables tests for that and skips its work.
    /// </summary>
    public cFirebaseRemoteConfig? RemoteConfigManager;
    public cUserNotificationManager? UserNotificationManager;
    public cPrivacyScreen? PrivacyScreen;
    public cDebugAdLocationScreen? AdLocationsScreen;
    public AdFrameworkInterface? AdFrameworkInterface;
    /// <summary>
    /// Declared as an interface, so cRequirements would match it only by the interface type, not by
    /// the class of the object stored here.
    /// </summary>
    public platform.IAdFrameworkLibrary? AdFrameworkLibrary;

    // Social networks.
    public cFacebookManager? FacebookManager;
    public cGameCircleManager? GameCircleManager;
    public cGameCenterManager? GameCenterManager;
    public cGoogleServicesManager? GoogleServicesManager;
    public cSocialPlayerManager? SocialPlayerManager;

    // Developer tools.
    public cDebugConsoleManager? DebugConsole;
    public cUserHistoryManager? UserHistoryManager;
    public cHUDFPS? HUDFPS;
    public cIMGUIBar? IMGUIBar;
    public ScreenshotsTool? ScreenshotsTool;

    // Save data.
    public cSaveDataManager? SaveDataManager;
    public cSaveDataComponent_Player? SaveDataComponentPlayer;
    public cSaveDataComponent_Stats? SaveDataComponentStats;
    public cSaveDataComponent_Achievements? SaveDataComponentAchievements;

    // Start-order diagnostics.
    public readonly Dictionary<Type, object> m_InitialisedClasses = [];
    /// <summary>
    /// Strings are left out of the cRequirements lookup, so this text is never taken for a manager.
    /// </summary>
    public string m_ScriptExecutionDebugMessage = string.Empty;

    public bool Booted;
    /// <summary>
    /// Null means that no seed is given, which keeps 0 usable as a real seed. An int? is still a
    /// value type, so the cRequirements lookup leaves it out.
    /// </summary>
    public int? FixedSeed;
    public int RandomSeed;
    public eScreenOrientation ScreenOrientation = eScreenOrientation.PORTRAIT;

    /// <summary>The registry of the host running in this flow.</summary>
    public static cRegistry Current =>
        (EngineHost.Current ?? throw new InvalidOperationException("No game host is running in this flow.")).State<cRegistry>();
}
