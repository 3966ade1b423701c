/*
 * Checks who receives a touch or the Escape key while an advert, an alert or a popup covers a page
 * or the run. The tests start a fixture, bring up the cover, send pointer or key input through
 * frames of the game, and assert that what lies beneath did not react; several then close the
 * cover and repeat the input to show that it gets through again. Alerts are raised through the app
 * framework but answered on the shared desktop device, which works on a UI thread of its own, so
 * the tests wait for that thread before they read its dialogs and step the game afterwards to let
 * it take in the answer.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using static Meowtain.Game.core.cInputManager;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>Whatever is on top (an advert, an alert, a popup) takes every touch and the back key until it closes.</summary>
public sealed class InputOwnerTests
{
    /// <summary>Counts what reaches the game's touch receiver.</summary>
    private sealed class Receiver : IReceiveInput
    {
        /// <summary>
        /// Kept in order of arrival, because the run test compares the whole sequence and not just
        /// a count.
        /// </summary>
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The taps sent here go down and up at the same point, a distance of 0 against this 100,
        /// so they are expected as "up" and not as "swipe".
        /// </summary>
        public float GetMinimumSwipeLength() => 100f;

        public void ProcessTapDown(Vector2 position) => Calls.Add("down");

        public void ProcessTapUp(Vector2 start, Vector2 end) => Calls.Add("up");

        public void ProcessTapStay(Vector2 position) => Calls.Add("stay");

        public void ProcessSwipe(Vector2 start, Vector2 end) => Calls.Add("swipe");

        public void ProcessPressureDown() => Calls.Add("pressure");
    }

    /// <summary>
    /// The device is shared static state, so the dialog counts asserted here include whatever is
    /// open on it, not just what the current test raised.
    /// </summary>
    private static DesktopAndroid Device => DesktopAndroid.Device;

    /// <summary>Raises an alert through the app framework and runs until it is drawn.</summary>
    private static NativeDialog RaiseAlert(PageFixture f) => RaiseAlert(f.Game);

    private static NativeDialog RaiseAlert(GameHost game)
    {
        // The button order matters to the tests: Cancel has index 0 and OK has index 1.
        Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Title", "Message", "Cancel", "OK");
        // The dialog is added on the device's UI thread, so the condition waits for that thread
        // before it reads the count; otherwise a step could look too early.
        Assert.True(game.StepUntil(() => { Device.WaitForUiThread(); return Device.Dialogs.Count > 0; }, 10), "No alert came up.");
        game.Step();
        // Fails if a second dialog is open as well, so a caller knows that the alert it gets back
        // is the one on top.
        return Assert.Single(Device.Dialogs);
    }

    /// <summary>The centre of an alert button, in top-left pixels (as the pointer gives it).</summary>
    private static Vector2 AlertButton(PageFixture f, int index)
    {
        // The presenter gives its rectangles with y counted up from the bottom, while the pointer
        // counts down from the top. On a screen 1920 high a centre at y 700 therefore becomes
        // 1220.
        var presenter = PlatformSetup.Presenter(f.Game.Host)!;
        var centre = presenter.ButtonRects.Single(b => b.Index == index).Rect.Center;
        return new Vector2(centre.X, f.Game.Host.ScreenHeight - centre.Y);
    }

    /// <summary>
    /// With oneFrame the press and the release arrive in the input of a single frame, so no frame
    /// ever begins with the pointer held; otherwise the backend's ordinary tap is used. Both ways
    /// step the game before returning, so a caller can assert at once.
    /// </summary>
    private static void TapAt(PageFixture f, Vector2 topLeft, bool oneFrame)
    {
        if (oneFrame)
        {
            f.Game.Backend.QueueFrameInput(r =>
            {
                r.Pointer.Add(new PointerEvent(PointerEventKind.Down, topLeft));
                r.Pointer.Add(new PointerEvent(PointerEventKind.Up, topLeft));
            });
            f.Game.Step(2);
        }
        else
        {
            f.Game.Backend.QueueTap(topLeft);
            f.Game.Step(3);
        }
    }

    [Theory]
    [InlineData("a tap on the dimmed area over Play", false)]
    [InlineData("a one-frame tap on the dimmed area over Play", true)]
    public void AnAlertOverTheTitle_KeepsItsDimmedAreaFromThePlayButton(string name, bool oneFrame)
    {
        // The text only labels the case in the test results; the discard marks the parameter as
        // used.
        _ = name;
        using var f = new PageFixture();
        RaiseAlert(f);
        TapAt(f, f.ButtonTopLeft(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY), oneFrame);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        // The alert must still be open too: a tap on the dimmed area neither passes through nor
        // dismisses it.
        Assert.Single(Device.Dialogs);
    }

    // The leave-game question's Stay and Leave lie right under the alert's Cancel and OK.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void AnAlertsButton_AnswersTheAlert_AndPressesNothingBeneathIt(int button, bool oneFrame)
    {
        using var f = new PageFixture();
        f.UI.ShowPage(ePage.LEAVE_GAME_SCREEN);
        f.Settle();
        RaiseAlert(f);
        // The counter is static, so its value just before the tap is the baseline, not zero.
        var feedback = cButton.s_FeedbackCount;
        TapAt(f, AlertButton(f, button), oneFrame);
        // The answer travels through the UI thread first and is then picked up by the game, so the
        // wait has to come before the steps.
        Device.WaitForUiThread();
        f.Game.Step(2);

        Assert.Empty(Device.Dialogs);
        Assert.False(Main.LuxApp.IsShowingNativeMessage());
        Assert.False(f.Game.Host.HasQuit);
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        // A pressed Stay would leave the page active while it slides out, so being active is not
        // proof enough; the transition flag shows that nothing was pressed.
        Assert.False(f.UI.TryGetPage(ePage.LEAVE_GAME_SCREEN)!.m_bIsTransitioningOUT);
        Assert.Equal(feedback, cButton.s_FeedbackCount);

        // Once it has closed, the page beneath answers again.
        f.Tap(ePage.LEAVE_GAME_SCREEN, eButton.LEAVEGAME_CANCEL);
        Assert.True(f.UI.TryGetPage(ePage.LEAVE_GAME_SCREEN)!.m_bIsTransitioningOUT);
    }

    [Fact]
    public void APressThatEndsOffTheAlertsButton_AnswersNothing()
    {
        using var f = new PageFixture();
        RaiseAlert(f);
        var ok = AlertButton(f, 1);
        // The press starts 400 pixels below OK, since y grows downwards here, and the release
        // follows on OK itself in the next frame. A button that looked at the release alone would
        // answer, and the dialog would be gone.
        f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, ok + new Vector2(0f, 400f))));
        f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Up, ok)));
        f.Game.Step(3);
        Assert.Single(Device.Dialogs);
    }

    [Fact]
    public void TheBackKey_AnswersAnAlertAsCancel_ReachesNothingBeneath_AndAnswersTheLeaveQuestionOnceItCloses()
    {
        using var f = new PageFixture();
        RaiseAlert(f);
        f.PressKey(Key.Escape);
        Device.WaitForUiThread();
        // Settling gives a leave question wrongly opened by the same key press time to appear
        // before its absence is asserted.
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.Empty(Device.Dialogs);
        // Index 0 is the Cancel button, so this tells a cancel from an OK, which the closed dialog
        // alone would not.
        Assert.Contains("Button pressed = 0", f.Game.Log.Messages);

        f.PressKey(Key.Escape);
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
    }

    [Fact]
    public void ThePopupOnTop_OwnsTheBackKey_EvenWithoutABackButtonOfItsOwn()
    {
        using var f = new PageFixture();
        f.UI.ShowPage(ePage.CHARACTER_WON_SCREEN);
        f.Settle();
        f.PressKey(Key.Escape);
        f.Settle();
        // The key is swallowed here: the popup has no back button to press, and the title page
        // beneath must not open its leave question instead.
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));

        // Its own back button answers it, and then the page beneath has the key again.
        f.UI.HidePage(ePage.CHARACTER_WON_SCREEN);
        f.UI.ShowPage(ePage.LANGUAGE_SELECT_SCREEN);
        f.Settle();
        f.PressKey(Key.Escape);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.LANGUAGE_SELECT_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        // The same key now reaches the title page, which shows that the earlier presses were held
        // back by the popups and not lost for some other reason.
        f.PressKey(Key.Escape);
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
    }

    // Top-left pixels of the 1080 x 1920 screen: the dimmed area below the pause panel, and its middle.
    [Theory]
    [InlineData("the dimmed area", 540f, 1500f)]
    [InlineData("the panel", 540f, 860f)]
    public void APopupOverTheRun_KeepsTheTouchFromTheStacker(string where, float x, float y)
    {
        _ = where;
        using var f = new PageFixture();
        // With no advert to fill the slot, no interstitial can cover the run and take the taps in
        // place of the pause popup.
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        f.GameManager.StartState(eState.PLAYING);
        f.Settle();
        var receiver = new Receiver();
        Main.InputManager.RegisterInputReceiver(receiver, true);

        // Without the popup the touch is the run's.
        TapAt(f, new Vector2(x, y), oneFrame: false);
        // This is the control: it proves that the point reaches the receiver, so the empty list
        // further down can be put down to the popup.
        Assert.Equal(["down", "up"], receiver.Calls);

        receiver.Calls.Clear();
        f.PressKey(Key.Escape);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
        TapAt(f, new Vector2(x, y), oneFrame: false);
        TapAt(f, new Vector2(x, y), oneFrame: true);
        Assert.Empty(receiver.Calls);
        // The popup must also survive the taps, on its dimmed area as well as on its panel.
        Assert.True(f.UI.IsPageActive(ePage.PAUSE_SCREEN));
    }

    [Fact]
    public void AnAlertOverTheRunsResults_KeepsPlayAgainFromTheTap()
    {
        using var rig = new Run.RunRig();
        // The first drop lands and settles; the second, at 4, ends the run, which brings up the
        // results.
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        Assert.True(rig.Game.StepUntil(() => Run.RunRig.Manager.m_eState == gameplay.run.cCatStackManager.eState.SHOWING_RESULTS, 60 * 30));
        // The pages must have come to rest before the alert goes up, because the position of Play
        // Again is read once and used for both taps.
        Assert.True(rig.SettlePages());
        var dialog = RaiseAlert(rig.Game);
        var playAgain = Run.RunRig.ButtonOnScreen(ePage.RESULTS_SCREEN, eButton.RESULTS_SCREEN_PLAY);
        rig.Tap(playAgain);
        Assert.Equal(gameplay.run.cCatStackManager.eState.SHOWING_RESULTS, Run.RunRig.Manager.m_eState);

        // Answering with index 0 closes the alert, so the second tap at the very same point should
        // now start a new run.
        Device.Press(dialog, 0);
        Device.WaitForUiThread();
        rig.Game.Step(2);
        rig.Tap(playAgain);
        Assert.Equal(gameplay.run.cCatStackManager.eState.PLAYING, Run.RunRig.Manager.m_eState);
    }

    [Fact]
    public void AnInterstitial_TakesTouchesAndTheBackKey_UntilItCloses()
    {
        using var f = new PageFixture();
        var ads = Main.AdFrameworkManager;
        var input = Main.InputManager;
        // A short advert ends well within the 120 steps allowed for it below.
        Adverts.FakeAdLibrary.Current.AdvertSeconds = 1f;
        // The quiet time after loading is ended and five completed games are recorded so that the
        // request for an interstitial is accepted; the assertion on its result stops the test here
        // if it is not.
        f.Game.EndQuietAfterLoading();
        f.Game.SetSavedGamesCompleted(5);
        Assert.True(ads.ShowInterstitial("Test_Int", null));
        Assert.True(input.IsInputBlockerActive(InputBlocker.AdFramework));

        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        f.PressKey(Key.Escape);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));

        Assert.True(f.Game.StepUntil(() => !ads.IsActive(true), 120));
        // One more step after the advert has ended lets the game release its input blocker before
        // the flag is read.
        f.Game.Step();
        Assert.False(input.IsInputBlockerActive(InputBlocker.AdFramework));
        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        Assert.Equal(eState.PLAYING, f.Game.AppState);
    }
}
