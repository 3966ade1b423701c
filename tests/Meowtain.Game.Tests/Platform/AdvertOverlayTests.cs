using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Pages;
using static Meowtain.Game.core.cGameManager;
using static Meowtain.Game.ui.cButton;
using static Meowtain.Game.ui.cPage;

namespace Meowtain.Game.Tests.Platform;

public sealed class AdvertOverlayTests
{
    /// <summary>A desktop network of the test's own over the booted game, driven through its entries.</summary>
    private static DesktopAdNetwork Start(PageFixture f, float advertSeconds)
    {
        var platform = f.Game.Host.Scenes.GetScene(PlatformSetup.SceneName)!;
        var network = DesktopAdNetwork.Install(f.Game.Host, platform, new DesktopAdNetworkOptions { AdvertSeconds = advertSeconds });
        ((Action<byte[]?, byte[]?, byte[]?>)network.Resolve("_AdFramework_init")!)(null, DesktopAdNetwork.Bytes("{}"), null);
        f.Game.Step();
        return network;
    }

    private static cAdvertOverlay Overlay(PageFixture f) =>
        f.Game.Host.Scenes.GetScene(PlatformSetup.SceneName)!.Find(cAdvertOverlay.ObjectName)!.GetComponent<cAdvertOverlay>()!;

    private static void TapButton(PageFixture f, int id)
    {
        var rect = Overlay(f).ButtonRects.First(b => b.Id == id).Rect;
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
        Assert.DoesNotContain(Overlay(f).ButtonRects, b => b.Id == cAdvertOverlay.CloseId);

        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        f.PressKey(Key.Escape);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.NotNull(network.Showing);

        Assert.True(f.Game.StepUntil(() => network.Showing!.m_bCompleted, 120));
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
        Assert.Equal([true, false, false], network.Offers.Select(o => o.Taken));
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
        var network = Start(f, advertSeconds: 30f);
        Assert.True(((Func<byte[]?, int>)network.Resolve("_AdFramework_showInterstitial")!)(DesktopAdNetwork.Bytes("TestAd")) != 0);
        f.Game.Step();
        Meowtain.Game.core.Main.LuxApp.ShowNativeAlert(Meowtain.Game.core.LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Title", "Message", "Cancel", "OK");
        Assert.True(f.Game.StepUntil(() => { DesktopAndroid.Device.WaitForUiThread(); return DesktopAndroid.Device.Dialogs.Count > 0; }, 10));
        f.Game.Step();

        var button = PlatformSetup.Presenter(f.Game.Host)!.ButtonRects[0].Rect.Center;
        f.Game.Backend.QueueTap(new Vector2(button.X, f.Game.Host.ScreenHeight - button.Y));
        f.Game.Step(3);
        Assert.Empty(DesktopAndroid.Device.Dialogs);
        Assert.NotNull(network.Showing);
    }
}
