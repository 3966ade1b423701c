using System.Globalization;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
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
using Meowtain.Game.ui.menus;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.core;

/// <summary>
/// The scenes of the launch, built in code, and the per-class order in which their components
/// are created and started. Creation and start follow the same order; every creation of a
/// scene runs before any start.
/// </summary>
public static class cLaunch
{
    public const string LoadingSceneName = "Loading";
    public const string MainSceneName = "Main";

    /// <summary>
    /// Creation and start order, lowest first. What relies on it: the save manager before the
    /// save components (they check it when created) and its load before every start that reads
    /// saved data; the player save component before the game and time managers (both change the
    /// player record when created); the tuning values before the game manager; the app framework
    /// before the privacy gate; the UI manager's page creation, the notification manager and the
    /// deep-link manager before the game manager's start; the game manager before the run; the run manager (it loads the shapes, configuration and skins) before the skin manager, whose start unlocks the default skins before the stacker fills its skin bags.
    /// </summary>
    public static readonly IReadOnlyList<(Type Type, int Order)> ExecutionOrder =
    [
        (typeof(cQualityManager), -200),
        (typeof(cLoadingSceneLoader), -190),
        (typeof(cSaveDataManager), -100),
        (typeof(cSaveDataComponent_Player), -95),
        (typeof(cSaveDataComponent_Stats), -95),
        (typeof(cSaveDataComponent_Achievements), -95),
        (typeof(LuxApp), -90),
        (typeof(cPrivacyHelper), -85),
        (typeof(cTweakablesManager), -80),
        (typeof(cRemoteDataManager), -75),
        (typeof(cRemoteDataObjectManager), -74),
        (typeof(cFirebaseRemoteConfig), -70),
        (typeof(cLuxStoreManager), -65),
        (typeof(cUIManager), -60),
        (typeof(cUserNotificationManager), -55),
        (typeof(cDeepLinkManager), -50),
        (typeof(cTimeManager), -45),
        (typeof(cGameManager), -40),
        (typeof(cCatStackManager), -30),
        (typeof(cThemeManager), -25),
        (typeof(cCatStacker), -20),
    ];

    public static int OrderOf(Type type)
    {
        foreach (var (t, order) in ExecutionOrder)
        {
            if (t == type)
            {
                return order;
            }
        }

        return 0;
    }

    /// <summary>Sets the order and names the builders of both scenes.</summary>
    public static void Register(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        foreach (var (type, order) in ExecutionOrder)
        {
            host.Scenes.SetExecutionOrder(type, order);
        }

        host.Scenes.RegisterBuilder(LoadingSceneName, BuildLoading);
        host.Scenes.RegisterBuilder(MainSceneName, BuildMain);
    }

    /// <summary>The scene the app opens in: the quality manager (it moves on into "Main") and the loader.</summary>
    public static IEnumerable<float> BuildLoading(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var quality = scene.Create("QualityManager");
        quality.AddComponent<cQualityManager>();
        quality.AddComponent<cDeviceRating>();
        quality.AddComponent<cDontDestroyOnLoad>();
        var loadingScreen = scene.Create("LoadingScreen");
        loadingScreen.AddComponent<cLoadingSceneLoader>();
        cLoadingScreen.Build(loadingScreen);
        yield return 1f;
    }

    /// <summary>The scene of every manager.</summary>
    public static IEnumerable<float> BuildMain(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var save = scene.Create("SaveData");
        save.AddComponent<cSaveDataManager>();
        var player = save.AddComponent<cSaveDataComponent_Player>();
        player.m_SaveKey = "player";
        player.m_UseEncryption = true;
        var stats = save.AddComponent<cSaveDataComponent_Stats>();
        stats.m_SaveKey = "stats";
        stats.m_UseEncryption = true;
        var achievements = save.AddComponent<cSaveDataComponent_Achievements>();
        achievements.m_SaveKey = "achievements";
        achievements.m_UseEncryption = true;

        // The framework's alerts are fixed English texts: it is authored without localisation.
        scene.Create("LuxApp").AddComponent<LuxApp>().m_UseLocalisation = false;
        scene.Create("PrivacyHelper").AddComponent<cPrivacyHelper>();
        scene.Create("TweakablesManager").AddComponent<cTweakablesManager>();
        scene.Create("GameManager").AddComponent<cGameManager>();
        scene.Create("TimeManager").AddComponent<cTimeManager>();
        scene.Create("DeepLinkManager").AddComponent<cDeepLinkManager>();
        scene.Create("InputManager").AddComponent<cInputManager>();
        scene.Create("iOS Haptic Feedback").AddComponent<iOSHapticFeedback>();
        yield return 0.25f;

        // The UI root: every page becomes a child of this canvas.
        var uiHolder = scene.Create(cUIManager.UIHolderName);
        uiHolder.AddComponent<Meowtain.Engine.UI.Canvas>();
        uiHolder.AddComponent<cGetUIReferenceRes>();
        var ui = scene.Create("UIManager");
        ui.AddComponent<cLocalisationParametersManager>();
        ui.AddComponent<cUIManager>();
        ui.AddComponent<cPopupManager>();
        ui.AddComponent<cUIBackButtonManager>();
        ui.AddComponent<cBackButtonPage>();

        var run = scene.Create("Gameplay");
        run.AddComponent<cCatStackManager>();
        run.AddComponent<cCatStacker>();
        run.AddComponent<cDifficultyManager>();
        run.AddComponent<cChallengeManager>();
        run.AddComponent<cMissionManager>();
        run.AddComponent<cThemeManager>();
        run.AddComponent<cCharacterManager>();
        run.AddComponent<cPooling>();
        run.AddComponent<cEffectsPooling>();
        run.AddComponent<cCatDropper>();
        run.AddComponent<cMissionDeveloperStart>();
        scene.Create(cSceneryColours.ObjectName).AddComponent<cSceneryColours>();
        var camera = scene.Create("Main Camera");
        var lens = camera.AddComponent<Meowtain.Engine.Rendering.Camera>();
        lens.OrthographicSize = 8f;
        lens.Depth = -1;
        lens.BackgroundColor = cRunScenery.SkyHigh;
        camera.AddComponent<cCameraManager>();
        // The camera hears the scene; the sound manager rides on it.
        camera.AddComponent<Meowtain.Engine.Audio.AudioListener>();
        scene.Create("AudioManager").AddComponent<cAudioManager>();
        yield return 0.5f;

        var remote = scene.Create("RemoteData");
        remote.AddComponent<cRemoteDataManager>();
        remote.AddComponent<cRemoteData>().m_CRCName = cTweakablesManager.DataSetName;
        var assets = remote.AddComponent<cRemoteAssetData>();
        assets.m_CRCName = cRemoteAssetData.GameSetName;
        assets.m_FileType = cRemoteData.eFileType.CRC;
        assets.m_SaveAsFileName = cRemoteAssetData.GameSaveFileName;
        var overrides = remote.AddComponent<cRemoteDataObjectManager>();
        overrides.m_RemoteDataName = cRemoteAssetData.GameSetName;
        overrides.m_RemoteAssets.Add(() => Main.GameConfig);
        overrides.m_RemoteAssets.Add(() => cSceneryColours.Current);
        remote.AddComponent<cCrossPromoVideoPlayer>();

        var store = scene.Create("Store");
        store.AddComponent<cLuxStoreManager>();
        store.AddComponent<cFreeGiftManager>();
        store.AddComponent<cFreeCoinsManager>();
        store.AddComponent<cLocalNotificationFreeGift>();

        var ads = scene.Create("Adverts");
        ads.AddComponent<AdFrameworkManager>();
        ads.AddComponent<cVideoAdsManager>();
        ads.AddComponent<cAnalyticsManager>();
        ads.AddComponent<cRateMeManager>();
        ads.AddComponent<cRateMeButtonResponder>();
        ads.AddComponent<BrMessageManager>();
        ads.AddComponent<cFirebaseRemoteConfig>();
        ads.AddComponent<cUserNotificationManager>();

        var social = scene.Create("Social");
        social.AddComponent<cFacebookManager>();
        social.AddComponent<cFBLoginRewards>();
        social.AddComponent<cFBSharing>();
        social.AddComponent<cGoogleServicesManager>();
        social.AddComponent<cSocialPlayerManager>();
        var gameCenter = social.CreateChild("GameCenter");
        gameCenter.AddComponent<cGameCenterManager>();
        var gameCircle = social.CreateChild("GameCircle");
        gameCircle.AddComponent<cGameCircleManager>();

        var dev = scene.Create("DevTools");
        dev.AddComponent<cDebugConsoleManager>();
        dev.AddComponent<cUserHistoryManager>();
        yield return 1f;
    }
}

/// <summary>
/// The least of the loading screen: after 0.2 s it loads "Main" additively with activation held,
/// lets it activate once loading reaches 0.9, then, as soon as no advert is on screen, makes it
/// the active scene, unloads "Loading" and blocks interstitials for 10 s.
/// </summary>
public class cLoadingSceneLoader : Component
{
    public const float LoadDelay = 0.2f;

    /// <summary>Seconds the library shows no interstitial after loading ends.</summary>
    public const int InterstitialBlockSeconds = 10;

    public SceneLoadOperation? m_MainLoad;

    private double m_fStartTime;
    private Scene? m_LoadedMain;
    private bool m_bToldWaiting;

    protected override void Start()
    {
        cLoadingScreen.m_CrossPromoFinished = true;
        m_fStartTime = Time.RealtimeSinceStartup;
        Log.Info("Launch: scene Loading");
    }

    protected override void Update()
    {
        if (m_LoadedMain is { } loaded)
        {
            FinishWhenNoAdvert(loaded);
            return;
        }

        if (m_MainLoad is null)
        {
            if (Time.RealtimeSinceStartup - m_fStartTime >= LoadDelay)
            {
                Log.Info("Launch: loading scene Main");
                m_MainLoad = Host.Scenes.LoadSceneAsync(cLaunch.MainSceneName);
                m_MainLoad.AllowSceneActivation = false;
                m_MainLoad.Completed += OnMainLoaded;
            }

            return;
        }

        if (!m_MainLoad.AllowSceneActivation && m_MainLoad.Progress >= 0.9f)
        {
            m_MainLoad.AllowSceneActivation = true;
        }
    }

    protected override void OnDestroy() => cLoadingScreen.m_CrossPromoFinished = true;

    private void OnMainLoaded(SceneLoadOperation op)
    {
        var seconds = Time.RealtimeSinceStartup - m_fStartTime;
        Log.Info("Launch: scene Main loaded in " + seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s");
        var missing = cRequirements.Check(Host);
        if (missing.Count > 0)
        {
            foreach (var line in missing)
            {
                Log.Error(line);
            }

            // A game without a manager it needs must not start: it would only pretend to work.
            Host.RequestQuit();
            throw new InvalidOperationException("The game cannot start. " + string.Join("; ", missing));
        }

        GetComponent<cLoadingScreen>()?.MainSceneLoaded();
        Main.TweakablesManager.RefreshFirebaseTweakables(true);
        m_LoadedMain = op.Scene;
        FinishWhenNoAdvert(op.Scene);
    }

    /// <summary>The end of loading waits while an advert is on screen; then "Main" takes over and interstitials rest for 10 s.</summary>
    private void FinishWhenNoAdvert(Scene main)
    {
        if (Main.AdFrameworkManager.IsActive(true))
        {
            if (!m_bToldWaiting)
            {
                m_bToldWaiting = true;
                Log.Info("Launch: an advert is on screen; the end of loading waits for it");
            }

            return;
        }

        m_LoadedMain = null;
        Host.Scenes.SetActiveScene(main);
        var loading = Scene;
        MoveKeptObjects(loading, main);
        Host.Scenes.UnloadScene(loading);
        Main.AdFrameworkManager.SetInterstitialBlockTime(InterstitialBlockSeconds);
        Log.Info("Launch: scene Main active, scene Loading unloaded");
    }

    private static void MoveKeptObjects(Scene from, Scene to)
    {
        var anchor = to.Create("DontDestroyOnLoad");
        foreach (var go in cDontDestroyOnLoad.s_Kept.ToArray())
        {
            if (go.Scene == from && go.Transform.Parent is null && !go.IsDestroyed)
            {
                go.Transform.SetParent(anchor.Transform);
                go.Transform.SetParent(null);
            }
        }

        Component.Destroy(anchor);
    }
}
