using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using static Meowtain.Game.core.cGameManager;

namespace Meowtain.Game.Tests.Adverts;

/// <summary>The game over the desktop's own advert network, through the bridge: the menus banner and the game-over interstitial, and no fill stopping both.</summary>
public sealed class AdNetworkEndToEndTests
{
    private static void CompleteARun(GameHost game)
    {
        game.GameManager.StartState(eState.PLAYING);
        Assert.True(game.StepUntil(() => !Main.UIManager.IsTransitioning()), "The pages did not settle.");
        Main.SaveDataStats.CheckAchievements();
        Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
    }

    [Fact]
    public void The_menus_banner_and_the_game_over_interstitial_show_and_no_fill_stops_both()
    {
        using var game = new GameHost(boot: false);
        game.Boot();
        // The packaged settings, with the game-over location shown from its first request.
        var settings = game.Host.Content.ReadAllText(cAdSettings.PackagedPath).Replace("\"GameOver_Alt_Int\": { \"skip\": 1", "\"GameOver_Alt_Int\": { \"skip\": 0", StringComparison.Ordinal);
        Assert.Contains("\"GameOver_Alt_Int\": { \"skip\": 0", settings, StringComparison.Ordinal);
        var network = DesktopAdNetwork.Install(game.Host, game.Host.Scenes.GetScene(PlatformSetup.SceneName)!, new DesktopAdNetworkOptions { AdvertSeconds = 1f, PackagedSettings = settings });
        game.BootToTitle();
        game.EndQuietAfterLoading();
        game.Step(3);
        var ads = Main.AdFrameworkManager;
        var ui = Main.UIManager;

        // The menus banner sits at the bottom border and the pages end above it.
        Assert.Equal("Menus", ads.m_CurrentBannerLocation);
        Assert.True(ads.IsBannerAdvertShowing());
        Assert.Equal(("Menus", false), (network.Banner?.Location, network.Banner?.Top));
        Assert.True(ui.m_UIBorderBottom_Banner > 0f);
        Assert.Equal(0f, ui.m_UIBorderTop_Banner);

        // A completed run: the game-over interstitial covers the window and holds the game until it is closed.
        CompleteARun(game);
        Assert.Equal(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, game.AppState);
        Assert.True(ads.IsActive(true));
        Assert.True(network.IsCovering);
        game.StepSeconds(3);
        Assert.Equal(eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON, game.AppState);
        game.Backend.QueueKey(Key.Escape);
        Assert.True(game.StepUntil(() => game.AppState == eState.TITLE_SCREEN, 300), "The interstitial did not hand back to the title.");
        Assert.False(ads.IsActive(true));
        Assert.False(Main.InputManager.IsInputBlockerActive(cInputManager.InputBlocker.AdFramework));

        // No fill: the banner comes down, the pages take the window back, and the next interstitial is not shown.
        network.m_Fill = eAdFill.NO_FILL;
        game.Step(5);
        Assert.False(ads.IsBannerAdvertShowing());
        Assert.Equal(0f, ui.m_UIBorderBottom_Banner);
        ads.m_HasShownInterstitial = false;
        ads.SetInterstitialBlockTime(0);
        Assert.True(game.GameManager.ShouldShowAdverts());
        CompleteARun(game);
        Assert.False(ads.IsActive(true));
        Assert.False(network.IsCovering);
        Assert.True(game.StepUntil(() => game.AppState == eState.TITLE_SCREEN, 300));
        Assert.Equal(2, ads.m_RequestedInterstitials.Count(l => l == "GameOver_Alt_Int"));
        Assert.False(ads.m_HasShownInterstitial);
    }
}
