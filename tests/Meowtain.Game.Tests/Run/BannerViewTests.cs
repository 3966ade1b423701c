using System.Numerics;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Run;

/// <summary>A banner at the window's bottom during a run: the world is fitted above it, the game itself unchanged.</summary>
public sealed class BannerViewTests
{
    // The pedestal's foot: the bottom of its column, under its top at -0.6.
    private static readonly Vector2 PedestalFoot = new(0f, -3.4f);

    // How far the camera is raised over its rest, as a short tower raises it: the reference shape still shows the pedestal's foot.
    private const float Rise = 1.3f;

    [Theory]
    [InlineData("the reference shape", 540, 960, true)]
    [InlineData("a wide window", 1280, 720, true)]
    [InlineData("a tall phone", 1080, 2280, false)]
    [InlineData("a taller phone", 1080, 2400, false)]
    [InlineData("a small tall phone", 720, 1600, false)]
    public void TheTowersFootStaysAboveTheBanner_AndCatsAreLostAtTheFootOfWhatShows(string window, int width, int height, bool showsTheSameHeights)
    {
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(ePage.HUD_SCREEN) && !Main.UIManager.IsTransitioning() && Main.CameraManager.m_fCameraOffset <= 0f, 600), window);
        var manager = Main.CameraManager;
        var camera = manager.m_MainCamera!;
        var ui = Main.UIManager;

        // The screen the game draws on may be smaller than the window (the graphics tier picks it).
        height = game.Host.ScreenHeight;

        manager.SetNewTarget(new Vector2(0f, Rise));
        game.StepSeconds(2.5);
        Assert.Equal(3f + Rise, manager.m_Position.Y, 3);
        ui.OnBannerAdvertOpened(false, false, 0);
        game.Step(2);
        Assert.True(camera.WorldToScreenPoint(PedestalFoot).Y > 0f, window + ": the pedestal's foot is out of view without a banner");
        var bare = (Bottom: camera.ScreenToWorldPoint(Vector2.Zero).Y, Top: camera.ScreenToWorldPoint(new Vector2(0f, height)).Y, camera.HalfWidth, Death: manager.DeathHeight());

        // The desktop's banner keeps its share of the window's height.
        var banner = (int)MathF.Round(150f * height / 1920f);
        ui.OnBannerAdvertOpened(true, false, banner);
        game.Step(2);

        Assert.True(camera.WorldToScreenPoint(PedestalFoot).Y > banner, window + ": the pedestal's foot is under the banner");
        Assert.True(camera.WorldToScreenPoint(new Vector2(0f, manager.DeathHeight())).Y >= banner - 0.5f, window + ": the death line is hidden under the banner");
        Assert.Equal(bare.Death, manager.DeathHeight());
        Assert.True(camera.HalfWidth >= bare.HalfWidth - 0.001f, window + ": the tower's width no longer fits");
        if (showsTheSameHeights)
        {
            // Above the banner shows what the whole window showed: the same drop, the same death line at its foot.
            Assert.Equal(bare.Bottom, camera.ScreenToWorldPoint(new Vector2(0f, banner)).Y, 2);
            Assert.Equal(bare.Top, camera.ScreenToWorldPoint(new Vector2(0f, height)).Y, 2);
            Assert.Equal(bare.Death, camera.ScreenToWorldPoint(new Vector2(0f, banner)).Y, 2);
        }
        else
        {
            // A tall window's extra height below already holds the banner: nothing moves.
            Assert.Equal(bare.Bottom, camera.ScreenToWorldPoint(Vector2.Zero).Y, 3);
            Assert.Equal(bare.Top, camera.ScreenToWorldPoint(new Vector2(0f, height)).Y, 3);
        }

        // Once the banner goes, the view is the bare one again.
        ui.OnBannerAdvertOpened(false, false, 0);
        game.Step(2);
        Assert.Equal(bare.Bottom, camera.ScreenToWorldPoint(Vector2.Zero).Y);
        Assert.Equal(bare.Top, camera.ScreenToWorldPoint(new Vector2(0f, height)).Y);
    }

    // The results page asks for the tower between two heights of the screen: a banner leaves its foot where it lands without one.
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1080, 2280, false)]
    public void TheResultsViewPutsTheTowersFootWhereThePageAsks_BannerOrNot(int width, int height, bool onTheLowerHeight)
    {
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(game.StepUntil(() => Main.UIManager.IsPageActive(ePage.HUD_SCREEN) && !Main.UIManager.IsTransitioning(), 600));
        var screen = game.Host.ScreenHeight;
        var manager = Main.CameraManager;
        float Foot(int banner)
        {
            Main.UIManager.OnBannerAdvertOpened(banner > 0, false, banner);
            game.Step();
            manager.ShowTowerBetween(0.3f, 0.6f);
            game.StepSeconds(3);
            return manager.m_MainCamera!.WorldToScreenPoint(new Vector2(0f, -0.3f)).Y / screen;
        }

        var bare = Foot(0);
        Assert.Equal(bare, Foot((int)MathF.Round(150f * screen / 1920f)), 2);
        if (onTheLowerHeight)
        {
            Assert.Equal(0.3f, bare, 2);
        }
    }
}

/// <summary>The menus slide the view off the pedestal, whatever the window's shape.</summary>
public sealed class MenuViewTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 800)]
    public void TheTitleShowsNoPedestal(int width, int height)
    {
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        var manager = Main.CameraManager;
        var camera = manager.m_MainCamera!;
        Assert.True(game.StepUntil(() => manager.m_fCameraOffset >= 1f, 600));
        game.Step(2);

        // The pedestal's top reaches 1.4 either side of the middle.
        var edge = camera.WorldToScreenPoint(new Vector2(1.4f, 0f)).X;
        Assert.True(edge < 0f, $"{width}x{height}: the pedestal's right edge shows at x = {edge}");
        if (height > width)
        {
            // Portrait windows keep the usual slide: nothing there changes.
            Assert.Equal(cCameraManager.MenuShift, manager.MenuShiftForView);
        }
    }

    [Fact]
    public void TheTitlesWorldIsNotRefittedForTheBanner()
    {
        // The title's cat and scenery are laid out behind its buttons over the whole window: a banner must not shrink them.
        using var game = new GameHost(screen: (540, 960)).BootToTitle();
        var manager = Main.CameraManager;
        var camera = manager.m_MainCamera!;
        Assert.True(game.StepUntil(() => manager.m_fCameraOffset >= 1f, 600));
        Main.UIManager.OnBannerAdvertOpened(false, false, 0);
        game.Step(2);
        var bare = (camera.ViewHalfHeight, camera.ViewCentre);
        Main.UIManager.OnBannerAdvertOpened(true, false, 75);
        game.Step(2);
        Assert.Equal(bare.ViewHalfHeight, camera.ViewHalfHeight, 4);
        Assert.Equal(bare.ViewCentre.Y, camera.ViewCentre.Y, 4);
    }
}
