using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.run;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// Who takes the per-frame calls, read from the frame profile: a hidden page's scripts take none
/// (they switch their calls on when the page shows and off when it goes), and outside developer
/// mode no developer tool does.
/// </summary>
public sealed class PageFrameCallTests
{
    private const int Frames = 60;

    private static readonly string[] PerFrameKinds = ["Update", "LateUpdate", "FixedUpdate"];

    /// <summary>The per-frame calls of each component type over <paramref name="frames"/> frames, by call.</summary>
    private static Dictionary<(string Type, string Call), long> Profile(GameHost game, int frames)
    {
        var profile = new FrameProfile();
        game.Host.Profile = profile;
        game.Step(frames);
        game.Host.Profile = null;
        return profile.Entries.Where(e => PerFrameKinds.Contains(e.Kind)).ToDictionary(e => (e.Name, e.Kind), e => e.Calls);
    }

    /// <summary>Every per-frame call of a type (its updates, late updates and physics steps).</summary>
    private static long CallsOf(Dictionary<(string Type, string Call), long> calls, string type) =>
        calls.Where(e => e.Key.Type == type).Sum(e => e.Value);

    private static IEnumerable<Component> Live(GameObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: false).Where(c => c.IsActiveAndEnabled);

    private static string PathOf(GameObject o)
    {
        var path = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
        }

        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_idle_title_no_script_of_a_hidden_page_takes_a_frame(bool developer)
    {
        using var game = new GameHost(developer: developer).BootToTitle();
        game.Step(300);
        var calls = Profile(game, Frames);

        var hidden = Main.UIManager.Pages.Where(p => !p.IsPageActive()).ToList();
        Assert.Contains(hidden, p => p.m_Page == ePage.HUD_SCREEN);
        Assert.Contains(hidden, p => p.m_Page == ePage.MISSION_RESULT_SCREEN);
        var onHidden = hidden.SelectMany(p => Live(p.GameObject)).ToHashSet();
        var elsewhere = game.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(Live).Where(c => !onHidden.Contains(c))
            .GroupBy(c => c.GetType().Name).ToDictionary(g => g.Key, g => g.Count());

        // A type that also lives on something shown may take as many calls as those have frames.
        var faults = onHidden
            .Where(c => CallsOf(calls, c.GetType().Name) > (long)Frames * elsewhere.GetValueOrDefault(c.GetType().Name))
            .Select(c => c.GetType().Name + " on " + PathOf(c.GameObject) + ": " + CallsOf(calls, c.GetType().Name) + " calls")
            .ToList();
        Assert.True(faults.Count == 0, "Scripts of hidden pages took frames:\n" + string.Join("\n", faults));

        // The toolbar's windows are hidden too until opened.
        var windows = game.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(Live).OfType<cWindowBase>().ToList();
        Assert.Equal(developer, windows.Count > 0);
        Assert.All(windows, w => Assert.False(w.m_bVisible));
        Assert.All(windows, w => Assert.Equal(0, CallsOf(calls, w.GetType().Name)));
    }

    [Fact]
    public void Outside_developer_mode_no_developer_tool_takes_a_frame()
    {
        using var game = new GameHost().BootToTitle();
        game.Step(300);
        var calls = Profile(game, Frames);
        var live = game.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(Live).ToList();
        Type[] developerOnly = [typeof(cDesktopDeveloperKeys), typeof(cMissionDeveloperStart), typeof(cDebugAdLocationScreen), typeof(cAdsTestScreen)];

        // They are there (the history keeps nothing, the keys and the mission start wait for developers)...
        Assert.Contains(live, c => c is cUserHistoryManager);
        Assert.Contains(live, c => c is cDesktopDeveloperKeys);
        Assert.Contains(live, c => c is cMissionDeveloperStart);

        // ...and take no frames.
        var faults = live.Where(c => c.GetType().Namespace == typeof(cDeveloperMode).Namespace || developerOnly.Contains(c.GetType()))
            .Select(c => c.GetType().Name).Distinct().Where(n => CallsOf(calls, n) > 0)
            .Select(n => n + ": " + CallsOf(calls, n) + " calls").ToList();
        Assert.True(faults.Count == 0, "Developer tools took frames outside developer mode:\n" + string.Join("\n", faults));
    }

    public static TheoryData<ePage, Type> PageScripts => new()
    {
        { ePage.HUD_SCREEN, typeof(cHUDScreen) },
        { ePage.F_T_U_E_SCREEN, typeof(cFTUEScreen) },
        { ePage.CHALLENGE_SCREEN, typeof(cChallengeScreen) },
        { ePage.STACK_SCORING_SCREEN, typeof(cStackScoringScreen) },
        { ePage.MISSION_RESULT_SCREEN, typeof(cMissionResultsScreen) },
        { ePage.ADVERTS_TEST_SCREEN, typeof(cAdsTestScreen) },
        { ePage.AD_LOCATION_SCREEN, typeof(cDebugAdLocationScreen) },
    };

    [Theory]
    [MemberData(nameof(PageScripts))]
    public void A_page_script_takes_every_frame_while_its_page_shows_and_none_once_it_has_gone(ePage page, Type script)
    {
        using var game = new GameHost(developer: true).BootToTitle();
        game.Step(60);
        var ui = Main.UIManager;
        Assert.False(ui.IsPageActive(page));
        Assert.Equal(0, CallsOf(Profile(game, 10), script.Name));

        ui.ShowPage(page);
        Assert.True(ui.IsPageActive(page));
        Assert.Equal(10, Profile(game, 10).GetValueOrDefault((script.Name, "Update")));

        // Hidden (once its transition is over), it takes none; shown again, every frame again.
        ui.HidePage(page);
        Assert.True(game.StepUntil(() => !ui.IsPageActive(page), 120));
        game.Step();
        Assert.Equal(0, CallsOf(Profile(game, 30), script.Name));
        ui.ShowPage(page);
        Assert.Equal(10, Profile(game, 10).GetValueOrDefault((script.Name, "Update")));
    }
}
