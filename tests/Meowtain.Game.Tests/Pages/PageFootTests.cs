using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// The full-height lists (the mission map, the cat collection) end just above a bottom banner, or
/// at the window's bottom, whatever the window's shape; their tops stay where the layout puts them.
/// </summary>
public sealed class PageFootTests
{
    // The lists' authored gap to the page's foot, in canvas units.
    private const float FootInset = 30f;

    public static TheoryData<string, ePage, int, int, bool> Windows()
    {
        var rows = new TheoryData<string, ePage, int, int, bool>();
        foreach (var page in new[] { ePage.MISSION_SELECT_SCREEN, ePage.STORE_SCREEN })
        {
            rows.Add("the reference shape keeps its layout", page, 1080, 1920, true);
            rows.Add("the reference shape without a banner", page, 540, 960, false);
            rows.Add("a tall phone with a banner", page, 1080, 2280, true);
            rows.Add("a tall phone without a banner", page, 1080, 2280, false);
            rows.Add("a taller phone", page, 1080, 2400, true);
            rows.Add("a small tall phone", page, 720, 1600, true);
            rows.Add("a wide window", page, 1280, 720, true);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheListReachesTheBannerOrTheWindowsFoot(string window, ePage page, int width, int height, bool banner)
    {
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        var ui = Main.UIManager;
        // The banner keeps its share of the window's height, as the desktop's network sizes it.
        var bannerPixels = banner ? (int)MathF.Round(150f * height / 1920f) : 0;
        ui.OnBannerAdvertOpened(banner, false, bannerPixels);
        Main.SaveDataPlayer.m_bFTUEComplete = true;
        Main.SaveDataPlayer.m_bFTUEMissionsComplete = true;
        ui.ShowPage(page);
        Assert.True(game.StepUntil(() => ui.IsPageActive(page) && !ui.IsTransitioning(), 240), window + ": the page did not show");
        game.Step();

        var canvas = ui.m_CanvasScaler!;
        var scale = canvas.ScaleFactor;
        var list = List(page).ViewRect!.ScreenRect;
        Assert.True(Math.Abs(list.Y - (bannerPixels + (FootInset * scale))) <= 1.5f, window + ": the list ends at " + list.Y + " px instead of just above the banner's " + bannerPixels + " px");

        // The top is the layout's: under the page's header, inside the letterbox.
        var top = (canvas.LetterboxOffset.Y + MeowtainGame.ReferenceHeight - HeaderHeight(page)) * scale;
        Assert.Equal(top, list.YMax, 1f);
    }

    [Fact]
    public void ABannerThatClosesGivesTheListTheWindowsFootAndOneThatOpensTakesItBack()
    {
        using var game = new GameHost(screen: (1080, 2280)).BootToTitle();
        var ui = Main.UIManager;
        ui.ShowPage(ePage.STORE_SCREEN);
        Assert.True(game.StepUntil(() => ui.IsPageActive(ePage.STORE_SCREEN) && !ui.IsTransitioning(), 240));
        var view = List(ePage.STORE_SCREEN);

        // Scrolled to the end, a longer view must not leave the content past its end.
        view.VerticalNormalizedPosition = 0f;
        ui.OnBannerAdvertOpened(true, false, 178);
        game.Step();
        Assert.Equal(178f + FootInset, view.ViewRect!.ScreenRect.Y, 1f);

        ui.OnBannerAdvertOpened(false, false, 0);
        game.Step();
        Assert.Equal(FootInset, view.ViewRect.ScreenRect.Y, 1f);
        Assert.Equal(view.ViewRect.ScreenRect.Y, view.Content!.ScreenRect.Y, 1f);
    }

    private static UIScrollView List(ePage page) => page == ePage.STORE_SCREEN ? Main.StoreScreen!.m_ScrollRect! : Main.MissionSelectScreen!.m_ScrollRect!;

    private static float HeaderHeight(ePage page) => page == ePage.STORE_SCREEN ? 490f : 590f;
}
