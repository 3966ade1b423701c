/*
 * Runs adverts on the desktop ad network and checks who gets the input while one is up. The first
 * class installs a network of its own over the booted page fixture and calls its entries by name
 * through Resolve, casting each result to the delegate type it needs. The second goes through the
 * game's own ad manager and reads the same network for the outcome. Requests and taps take effect
 * as frames are stepped, so steps sit between an action and the checks that depend on it.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Pages;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using static Meowtain.Game.core.cGameManager;
using static Meowtain.Game.ui.cButton;
using static Meowtain.Game.ui.cPage;

namespace Meowtain.Game.Tests.Platform;

public sealed class AdvertOverlayTests
{
    /// <summary>A desktop network of the test's own over the booted game, driven through its entries.</summary>
    private static DesktopAdNetwork Start(PageFixture f, float advertSeconds)
    {
        // The network is installed into the platform scene, so the fixture must have booted far
        // enough for that scene to exist.
        var platform = f.Game.Host.Scenes.GetScene(PlatformSetup.SceneName)!;
        var network = DesktopAdNetwork.Install(f.Game.Host, platform, new DesktopAdNetworkOptions { AdvertSeconds = advertSeconds });
        ((Action<byte[]?, byte[]?, byte[]?>)network.Resolve("_AdFramework_init")!)(null, DesktopAdNetwork.Bytes("{}"), null);
        f.Game.Step();
        return network;
    }

    /// <summary>
    /// Looks the overlay up afresh on each call, so callers read its current button rectangles
    /// rather than a kept copy.
    /// </summary>
    private static cAdvertOverlay Overlay(PageFixture f) =>
        f.Game.Host.Scenes.GetScene(PlatformSetup.SceneName)!.Find(cAdvertOverlay.ObjectName)!.GetComponent<cAdvertOverlay>()!;

    private static void TapButton(PageFixture f, int id)
    {
        // First throws when no button has this id, so tapping a button that is not on show fails
        // the test here.
        var rect = Overlay(f).ButtonRects.First(b => b.Id == id).Rect;
        // Button rectangles and taps count y from opposite edges: on a screen 1000 high, a centre
        // at y 200 is tapped at y 800.
        f.Game.Backend.QueueTap(new Vector2(rect.Center.X, f.Game.Host.ScreenHeight - rect.Center.Y));
        f.Game.Step(2);
    }

    [Fact]
    public void AnInterstitialTakesTapsAndTheBackKeyOverThePage_AndItsCloseButtonComesAfterTheCountdown()
    {
        using var f = new PageFixture();
        var network = Start(f, advertSeconds: 1f);
        Assert.True(((Func<byte[]?, int>)network.Resolve("_AdFramework_showInterstitial")!)(DesktopAdNetwork.Bytes("TestAd")) != 0);
        f.Game.Step();
        // Only one frame of the one-second countdown has run, so the close button must still be
        // absent.
        Assert.DoesNotContain(Overlay(f).ButtonRects, b => b.Id == cAdvertOverlay.CloseId);

        // The same tap starts play at the end of this test, which shows that here it was the
        // advert that stopped it.
        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        f.PressKey(Key.Escape);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.NotNull(network.Showing);

        Assert.True(f.Game.StepUntil(() => network.Showing!.m_bCompleted, 120));
        // Gives the overlay a frame after completion to offer its close button, which TapButton
        // needs to find.
        f.Game.Step();
        TapButton(f, cAdvertOverlay.CloseId);
        Assert.Null(network.Showing);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);

        f.Game.Step();
        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        Assert.Equal(eState.PLAYING, f.Game.AppState);
    }

    [Fact]
    public void TheBackKeyStopsARewardedVideoEarly_WithoutReachingThePageBeneath()
    {
        using var f = new PageFixture();
        var network = Start(f, advertSeconds: 10f);
        Assert.True(((Func<byte[]?, byte[]?, int>)network.Resolve("_AdFramework_showRewardedVideo")!)(DesktopAdNetwork.Bytes("Continue"), null) != 0);
        // One second into a ten-second video, so Escape arrives well before the countdown could
        // end by itself.
        f.Game.StepSeconds(1.0);
        f.PressKey(Key.Escape);
        Assert.Null(network.Showing);
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    [Fact]
    public void TheOfferWallPaysATappedOfferOnce_AndItsTapsReachNothingBeneath()
    {
        using var f = new PageFixture();
        var network = Start(f, advertSeconds: 1f);
        Assert.True(((Func<byte[]?, int>)network.Resolve("_AdFramework_showOfferWall")!)(DesktopAdNetwork.Bytes("ingame")) != 0);
        f.Game.Step();
        TapButton(f, 0);
        // Button id 0 stands for the first offer, and the other two must stay untaken.
        Assert.Equal([true, false, false], network.Offers.Select(o => o.Taken));
        // A taken offer loses its button, so it cannot be tapped for a second payment.
        Assert.DoesNotContain(Overlay(f).ButtonRects, b => b.Id == 0);
        Assert.Equal(1, network.QueuedMessages);

        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        TapButton(f, cAdvertOverlay.CloseId);
        Assert.Null(network.OfferWallLocation);
    }

    [Fact]
    public void AnAlertRaisedOverAnAdvert_TakesItsOwnTaps_AndTheAdvertStaysUp()
    {
        using var f = new PageFixture();
        // Thirty seconds keeps the countdown running while the alert is raised and answered.
        var network = Start(f, advertSeconds: 30f);
        Assert.True(((Func<byte[]?, int>)network.Resolve("_AdFramework_showInterstitial")!)(DesktopAdNetwork.Bytes("TestAd")) != 0);
        f.Game.Step();
        Meowtain.Game.core.Main.LuxApp.ShowNativeAlert(Meowtain.Game.core.LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Title", "Message", "Cancel", "OK");
        // The dialog is built on the device's UI thread, so each poll waits for that thread before
        // counting dialogs.
        Assert.True(f.Game.StepUntil(() => { DesktopAndroid.Device.WaitForUiThread(); return DesktopAndroid.Device.Dialogs.Count > 0; }, 10));
        f.Game.Step();

        var button = PlatformSetup.Presenter(f.Game.Host)!.ButtonRects[0].Rect.Center;
        f.Game.Backend.QueueTap(new Vector2(button.X, f.Game.Host.ScreenHeight - button.Y));
        f.Game.Step(3);
        // An empty dialog list with the advert still showing proves that the tap reached the alert
        // and not the overlay.
        Assert.Empty(DesktopAndroid.Device.Dialogs);
        Assert.NotNull(network.Showing);
    }
}

public sealed class AdNetworkInTheGameTests
{
    [Fact]
    public void ThroughTheGamesBridge_AnInterstitialCoversTheTitle_TheMenusBannerTakesTheBottomBorder_AndNoFillStopsBoth()
    {
        // The game as the desktop runs it: its own bridge over the desktop network, no test library.
        using var game = new GameHost(boot: false);
        MeowtainGame.Boot(game.Host, game.Options);
        game.BootToTitle();
        // IsType accepts this exact type only, so it both proves which library the boot chose and
        // gives the typed reference used below.
        var network = Assert.IsType<DesktopAdNetwork>(Meowtain.Game.core.Main.AdFrameworkLibrary);
        Assert.True(network.IsInitialised);
        var ads = Meowtain.Game.core.Main.AdFrameworkManager;
        var ui = Meowtain.Game.core.Main.UIManager;
        game.SetSavedGamesCompleted(5);
        network.m_fAdvertSeconds = 1f;

        Assert.True(ads.ShowBanner("Menus"));
        game.Step(3);
        Assert.Equal(("Menus", false, 150), network.Banner);
        Assert.True(ads.IsBannerAdvertShowing());
        Assert.True(ui.m_AdBannerOpen);
        Assert.False(ui.m_AdBannerTop);
        Assert.True(ui.m_UIBorderBottom_Banner > 0f);

        game.StepSeconds(11.0);
        Assert.True(ads.ShowInterstitial("TestAd", null));
        game.Step();
        Assert.True(ads.IsActive(true));
        Assert.True(game.StepUntil(() => network.Showing is { m_bCompleted: true }, 120));
        // Closes the advert on the network directly, without a tap; the manager may need some
        // frames to notice, hence the bounded wait after it.
        network.CloseAdvert();
        Assert.True(game.StepUntil(() => !ads.IsActive(true), 10));

        // Changing the fill must also take down the banner already on show, not just refuse new
        // requests.
        network.m_Fill = eAdFill.NO_FILL;
        game.Step(3);
        Assert.Null(network.Banner);
        Assert.False(ads.IsBannerAdvertShowing());
        Assert.False(ui.m_AdBannerOpen);
        // Lifting the block time, resetting the shown counter and waiting 31 seconds keep the
        // earlier interstitial from being the cause of the refusal, so the reason can be "No
        // fill".
        ads.SetInterstitialBlockTime(0);
        ads.ResetInterstitialShownCounter("TestAd", true);
        game.StepSeconds(31.0);
        Assert.False(ads.TestCanShowInterstitial("TestAd", out var reason));
        Assert.Equal("No fill", reason);
        Assert.False(ads.ShowInterstitial("TestAd", null));
        Assert.False(ads.ShowBanner("Menus"));
    }

    [Fact]
    public void TheBotClosesAnAdvertOnceItsCloseButtonShows()
    {
        using var game = new GameHost(boot: false);
        MeowtainGame.Boot(game.Host, game.Options);
        game.BootToTitle();
        var network = Assert.IsType<DesktopAdNetwork>(Meowtain.Game.core.Main.AdFrameworkLibrary);
        network.m_fAdvertSeconds = 1f;
        game.SetSavedGamesCompleted(5);
        game.StepSeconds(11.0);
        Assert.True(Meowtain.Game.core.Main.AdFrameworkManager.ShowInterstitial("TestAd", null));

        var bot = new Meowtain.Game.gameplay.bot.cRunBot(game.Host, 4);
        // Holds the first loop pass that saw the countdown finished; -1 means none did, and 0 is a
        // valid pass.
        var completedAt = -1;
        // The limit of 600 frames stops a bot that never closes the advert from hanging the test;
        // the null check after the loop then fails.
        for (var i = 0; i < 600 && network.Showing is not null; i++)
        {
            if (completedAt < 0 && network.Showing.m_bCompleted)
            {
                completedAt = i;
            }

            // The bot's input is queued before the step so that this same frame can use it.
            game.Backend.QueueFrameInput(bot.Fill);
            game.Step();
        }

        Assert.Null(network.Showing);
        Assert.True(completedAt >= 0, "the advert closed before its countdown ended");
        Assert.True(bot.Dismissals >= 1);
    }
}
