/*
 * Runs the launch from the Loading scene into Main and checks its order, its failure on a missing
 * manager, its wait for an open advert and its random seed. The loader builds Main step by step,
 * creates the components, and starts them only when the creations are done; the game manager then
 * enters the title. On the way the managers enter themselves in the registry that Main reads from.
 * Tests that must step in early create the host with boot: false, or hook the load before the
 * title is reached.
 */
using System.Reflection;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.audio;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.Tests.Core;

public sealed class StartupTests
{
    // Fields that nothing writes, and the adapters whose objects are present but inactive.
    private static readonly string[] NeverWritten = [nameof(Main.HUDFPS), nameof(Main.GameCenterManager), nameof(Main.GameCircleManager),
        // Developer mode only (the cross-promotion page is part of the debug menu, which a player's game never builds).
        nameof(Main.IMGUIBar), nameof(Main.ScreenshotsTool), nameof(Main.CrossPromoDebugScreen)];

    [Fact]
    public void A_full_boot_meets_every_declared_requirement()
    {
        using var game = new GameHost().BootToTitle();
        Assert.Empty(cRequirements.Check(game.Host));
    }

    /// <summary>
    /// Each row leaves out one root object and expects the message to name both the missing type
    /// and a type that needs it.
    /// </summary>
    [Theory]
    [InlineData("GameManager", "Missing: cGameManager (needed by cUIManager)")]
    [InlineData("AudioManager", "Missing: cAudioManager (needed by cGameManager)")]
    [InlineData("InputManager", "Missing: cInputManager (needed by cCatStacker)")]
    [InlineData("DeepLinkManager", "Missing: cDeepLinkManager (needed by cGameManager)")]
    public void A_required_manager_left_out_of_the_main_scene_stops_the_boot_with_its_name(string objectName, string expected)
    {
        using var game = new GameHost(boot: false);
        game.Boot();
        // The builder is swapped after Boot but before any frame is stepped, so loading finds this
        // one when it reaches Main.
        game.Host.Scenes.RegisterBuilder(cLaunch.MainSceneName, scene => Without(scene, objectName));

        // The title is never reached here: the fault has to come out of a step. The registry is
        // read with a null check because in one row the game manager itself is missing. The same
        // message must also reach the log, and the game must ask to quit.
        var fault = Assert.ThrowsAny<Exception>(() => game.StepUntil(() => Main.Registry.GameManager?.m_State == cGameManager.eState.TITLE_SCREEN));
        Assert.Contains(expected, fault.ToString(), StringComparison.Ordinal);
        Assert.Contains(game.Log.Messages, m => m.Contains(expected, StringComparison.Ordinal));
        Assert.True(game.Host.QuitRequested || game.Host.HasQuit);
    }

    /// <summary>
    /// Wraps the real builder and passes its progress on unchanged. At progress 1 the objects all
    /// exist, and the chosen one is removed before that last value is yielded, so the loader never
    /// sees a finished scene that contains it.
    /// </summary>
    private static IEnumerable<float> Without(Scene scene, string objectName)
    {
        foreach (var progress in cLaunch.BuildMain(scene))
        {
            if (progress >= 1f)
            {
                // The matches are copied to an array first, because destroying an object changes
                // the list being searched.
                foreach (var go in scene.RootObjects.Where(g => g.Name == objectName).ToArray())
                {
                    scene.DestroyImmediate(go);
                }
            }

            yield return progress;
        }
    }

    [Fact]
    public void Boot_ReachesTheTitleWithTheRegistryFilledAndLogsTheLaunchInOrder()
    {
        using var game = new GameHost().BootToTitle();
        game.Step(2);

        // Each entry answers as the game reads it, through Main: the script of a page made when first
        // asked for (the collection) is there once asked.
        static object? AsRead(FieldInfo f) => f.GetValue(Main.Registry) ?? typeof(Main).GetProperty(f.Name, BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        // Reflection brings a newly added registry field under this check by itself. Value types
        // and strings are skipped, and a field that may rightly stay null has to be listed in
        // NeverWritten or the test fails.
        var empty = typeof(cRegistry).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.FieldType.IsValueType && f.FieldType != typeof(string) && !NeverWritten.Contains(f.Name) && AsRead(f) is null)
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(empty);
        Assert.Null(Main.HUDFPS);
        Assert.Same(AdFrameworkInterface.GetInstance(), Main.AdFrameworkInterface);
        Assert.Same(Main.CatStackManager.m_Configuration, Main.GameConfig);
        Assert.Equal(eScreenOrientation.PORTRAIT, Main.ScreenOrientation);

        string[] steps =
        [
            "Launch: scene Loading",
            "Launch: loading scene Main",
            "Launch: scene Main loaded in",
            "Launch: scene Main active, scene Loading unloaded",
            "Save data loaded",
            "Pages created",
            "App state: LOADING -> TITLE_SCREEN",
        ];
        var messages = game.Log.Messages.ToList();
        // FindIndex gives the first matching message, or -1 for none. Missing steps are ruled out
        // before the order is compared, because a -1 at the front would pass as sorted.
        var at = steps.Select(s => messages.FindIndex(m => m.StartsWith(s, StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, "missing launch step; log:\n" + string.Join("\n", messages)));
        Assert.Equal(at.Order(), at);

        Assert.Equal("Main", game.Host.Scenes.ActiveScene?.Name);
        Assert.Null(game.Host.Scenes.GetScene(cLaunch.LoadingSceneName));
        // This manager starts out in Loading and has to be moved to Main, or it would go away with
        // the unloaded scene.
        Assert.Equal("Main", Main.QualityManager.Scene.Name);
        Assert.Contains("Meowtain", game.Backend.TextsOnScreen);
    }

    [Fact]
    public void Loading_ends_once_no_advert_is_on_screen_and_then_rests_interstitials_for_ten_seconds()
    {
        using var game = new GameHost(boot: false);
        game.Boot();

        // An advert is on screen as "Main" comes in: the loading screen stays, and so does its scene.
        game.Adverts.IntAnswers["_AdFramework_isActive"] = 1;
        Assert.True(game.StepUntil(() => game.Log.Contains("the end of loading waits for it"), 300));
        // Thirty more frames show that loading is really held by the advert and not merely slow.
        // The block time must not be set yet, since the ten seconds count from the end of loading.
        game.Step(30);
        Assert.NotNull(game.Host.Scenes.GetScene(cLaunch.LoadingSceneName));
        Assert.NotEqual(cLaunch.MainSceneName, game.Host.Scenes.ActiveScene?.Name);
        Assert.Equal(0, game.Adverts.CountOf("_AdFramework_setInterstitialBlockTime"));

        // It closes: "Main" takes over, "Loading" goes, and interstitials rest for ten seconds.
        game.Adverts.IntAnswers.Remove("_AdFramework_isActive");
        game.Step(2);
        Assert.Null(game.Host.Scenes.GetScene(cLaunch.LoadingSceneName));
        Assert.Equal(cLaunch.MainSceneName, game.Host.Scenes.ActiveScene?.Name);
        var block = Assert.Single(game.Adverts.Calls, c => c.Entry == "_AdFramework_setInterstitialBlockTime");
        Assert.Equal(10, block.Args[0]);
        Assert.Equal(10, Main.AdFrameworkManager.GetInterstitialBlockTime());
        game.BootToTitle();
        // Five completed games and no interstitial shown yet would normally make an advert due, so
        // the refusal comes from the ten-second block.
        game.SetSavedGamesCompleted(5);
        Assert.False(Main.GameManager.ShouldShowAdverts());
    }

    [Fact]
    public void Boot_CreatesEveryManagerBeforeAnyStarts()
    {
        using var game = new GameHost();
        List<(Component Component, bool Started)>? snapshot = null;
        // m_MainLoad is null until the loading of Main begins. Waiting for just that moment leaves
        // time to hook Completed before it is raised.
        Assert.True(game.StepUntil(() => game.Host.Scenes.Scenes.SelectMany(s => s.FindAll<cLoadingSceneLoader>()).FirstOrDefault()?.m_MainLoad is not null));
        var loader = game.Host.Scenes.Scenes.SelectMany(s => s.FindAll<cLoadingSceneLoader>()).First();
        // HasStarted is copied into the list at the moment the load completes. Reading it from the
        // components after the boot would show them started and prove nothing.
        loader.m_MainLoad!.Completed += op => snapshot = [.. op.Scene.FindAll<Component>()
            .Where(c => c is not cQualityManager and not cDeviceRating and not cDontDestroyOnLoad) // moved on from "Loading", already started there
            .Select(c => (c, c.HasStarted))];
        game.BootToTitle();

        Assert.NotNull(snapshot);
        // Guards the check below, which would pass on an empty list.
        Assert.True(snapshot.Count > 40);
        Assert.All(snapshot, c => Assert.False(c.Started, c.Component + " started before every creation was done"));
        Assert.Contains(snapshot, c => c.Component is cGameManager);
        Assert.Contains(snapshot, c => c.Component is cSaveDataManager);

        // The creations that read what an earlier one made: the default player record was
        // changed by the game and time managers, and the tuning values' missions switch is set.
        Assert.Equal(1, Main.SaveDataPlayer.m_UsingMissionsAB);
        Assert.False(string.IsNullOrEmpty(Main.SaveDataPlayer.m_FirstSessionTimeStamp));
        Assert.True(Main.TweakablesManager.m_ShowMissions);
        Assert.Equal("0", LuxApp.GetABCohortTag());
    }

    [Fact]
    public void SecondObjectOfAKind_LastWins_ExceptTheLocalisationParameters()
    {
        using var game = new GameHost().BootToTitle();
        var firstTweakables = Main.TweakablesManager;
        var firstParameters = Main.LocalisationParameters;
        var extra = game.Host.Scenes.GetScene(cLaunch.MainSceneName)!.Create("Extra");
        // The component registers itself during AddComponent, so the registry can be compared at
        // once without a step.
        var secondTweakables = extra.AddComponent<cTweakablesManager>();
        extra.AddComponent<cLocalisationParametersManager>();
        Assert.NotSame(firstTweakables, secondTweakables);
        Assert.Same(secondTweakables, Main.TweakablesManager);
        Assert.Same(firstParameters, Main.LocalisationParameters);
    }

    /// <summary>
    /// In each pair the first type must be created and started before the second, which reads or
    /// uses it. The comparison is strict, so two types with equal order fail. Some pairs form
    /// chains, such as save data manager, player record, game manager.
    /// </summary>
    public static TheoryData<Type, Type> OrderedPairs => new()
    {
        { typeof(cSaveDataManager), typeof(cSaveDataComponent_Player) },
        { typeof(cSaveDataManager), typeof(cSaveDataComponent_Stats) },
        { typeof(cSaveDataComponent_Player), typeof(cGameManager) },
        { typeof(cSaveDataComponent_Player), typeof(cTimeManager) },
        { typeof(cTweakablesManager), typeof(cGameManager) },
        { typeof(LuxApp), typeof(cPrivacyHelper) },
        { typeof(cSaveDataManager), typeof(cGameManager) },
        { typeof(cSaveDataManager), typeof(cTweakablesManager) },
        { typeof(cUIManager), typeof(cGameManager) },
        { typeof(cUIManager), typeof(cCatStackManager) },
        { typeof(cUserNotificationManager), typeof(cGameManager) },
        { typeof(cDeepLinkManager), typeof(cGameManager) },
        { typeof(cGameManager), typeof(cCatStackManager) },
        { typeof(cQualityManager), typeof(LuxApp) },
    };

    [Theory]
    [MemberData(nameof(OrderedPairs))]
    public void ExecutionOrder_PutsTheNamedPairsInOrder(Type first, Type second)
    {
        // Creation and start share one order, so one comparison covers both phases.
        Assert.True(cLaunch.OrderOf(first) < cLaunch.OrderOf(second), first.Name + " must come before " + second.Name);
    }

    [Fact]
    public void ClassSetUp_SeedsWithTheFixedSeedOrTheMillisecond()
    {
        using var seeded = new GameHost(seed: 77, boot: true);
        Assert.Equal(77, Main.RandomSeed);
        // Drawn before the second host is made, so that both values are the first number after a
        // boot with the same seed.
        var a = seeded.Host.Random.Next();

        using var again = new GameHost(seed: 77, boot: true);
        Assert.Equal(a, again.Host.Random.Next());

        // The start time ends in 321 milliseconds, and with no seed given that part of the clock
        // becomes the seed.
        using var free = new GameHost(boot: false, startUtc: new DateTime(2026, 5, 1, 10, 0, 0, 321, DateTimeKind.Utc));
        Main.ClassSetUp(free.Host);
        Assert.Equal(321, Main.RandomSeed);
        // Two games were booted earlier in this test, so an empty entry shows that ClassSetUp
        // starts with a fresh registry.
        Assert.Null(Main.Registry.GameManager);
    }
}
