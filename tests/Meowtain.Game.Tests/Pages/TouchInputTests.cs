/*
 * Feeds scripted pointer events into the input manager and compares the callbacks its receiver
 * gets with the expected ones. Setup registers a Recorder that writes callbacks down as text,
 * Queue turns a short script into frames of events, and stepping the game delivers them. Scripts
 * count y from the top while callbacks count it from the bottom, so on a screen 1920 high y 920
 * arrives as 1000. Further tests cover handing input between receivers, the dead zone and the
 * input blockers.
 */
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using static Meowtain.Game.core.cInputManager;

namespace Meowtain.Game.Tests.Pages;

public sealed class TouchInputTests
{
    /// <summary>Writes every callback as a short line ("down 500,1000", "swipe 500,1000>500,700").</summary>
    private sealed class Recorder(float swipeLength = 100f) : IReceiveInput
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Runs inside the tap-down callback, after the line is recorded, so a test can change the
        /// receiver while a frame's samples are still being handled.
        /// </summary>
        public Action? OnDown { get; set; }

        public float GetMinimumSwipeLength() => swipeLength;

        public void ProcessTapDown(Vector2 position)
        {
            Calls.Add("down " + P(position));
            OnDown?.Invoke();
        }

        public void ProcessTapUp(Vector2 start, Vector2 end) => Calls.Add("up " + P(start) + ">" + P(end));

        public void ProcessTapStay(Vector2 position) => Calls.Add("stay " + P(position));

        public void ProcessSwipe(Vector2 start, Vector2 end) => Calls.Add("swipe " + P(start) + ">" + P(end));

        public void ProcessPressureDown() => Calls.Add("pressure");

        /// <summary>
        /// Rounds to whole pixels in the invariant culture, so the lines compare exactly on any
        /// machine.
        /// </summary>
        private static string P(Vector2 v) => FormattableString.Invariant($"{v.X:0},{v.Y:0}");
    }

    /// <summary>One frame of pointer events: "d x y" down, "m x y" move, "u x y" up, "c" cancel, "-" nothing (top-left pixels).</summary>
    private static void Queue(GameHost game, string frames)
    {
        // Bars separate frames and semicolons separate events within a frame, kept in order. "d
        // 500 920; u 500 920" is a press and release in one frame; with a bar it takes two.
        foreach (var frame in frames.Split('|'))
        {
            var events = new List<PointerEvent>();
            foreach (var e in frame.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var parts = e.Split(' ');
                if (parts[0] == "-")
                {
                    continue;
                }

                var kind = parts[0] switch
                {
                    "d" => PointerEventKind.Down,
                    "m" => PointerEventKind.Move,
                    "u" => PointerEventKind.Up,
                    _ => PointerEventKind.Cancel,
                };
                var at = parts.Length >= 3 ? new Vector2(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)) : Vector2.Zero;
                events.Add(new PointerEvent(kind, at));
            }

            // A frame without events is queued too. It keeps its place in the sequence, which is
            // how "-" lets a held press last another frame.
            game.Backend.QueueFrameInput(r => r.Pointer.AddRange(events));
        }
    }

    private static (PageFixture F, Recorder R) Setup(float swipe = 100f)
    {
        var f = new PageFixture();
        var r = new Recorder(swipe);

        // The presses land in the middle of the title, where the cross-promotion panel sits.
        foreach (var panel in f.Game.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<Meowtain.Game.remote.cCrossPromoVideoDisplay>(includeInactive: true)))
        {
            panel.GameObject.SetActive(false);
        }

        // Registering sets the threshold from the receiver's length scaled by screen density, so
        // the plain pixel value must be written afterwards or it would be overwritten.
        Main.InputManager.RegisterInputReceiver(r, true);
        Main.InputManager.m_fSwipeMinimumLength = swipe;
        return (f, r);
    }

    // Screen 1080 x 1920: top-left y 920 is bottom-left y 1000.
    [Theory]
    [InlineData("tap over two frames", "d 500 920|u 500 920", "down 500,1000|up 500,1000>500,1000")]
    [InlineData("tap in one frame", "d 500 920; u 500 920", "down 500,1000|up 500,1000>500,1000")]
    [InlineData("held press stays every frame", "d 500 920|-|m 510 920", "down 500,1000|stay 500,1000|stay 510,1000")]
    [InlineData("swipe then stay, reported once", "d 500 920|m 500 1120|m 500 1300", "down 500,1000|swipe 500,1000>500,800|stay 500,800|stay 500,620")]
    [InlineData("swipe and release in one sample", "d 500 920|u 500 1220", "down 500,1000|swipe 500,1000>500,700|up 500,1000>500,700")]
    [InlineData("every sample of a frame is handled, oldest first", "d 500 920; m 520 920; m 540 920; u 560 920", "down 500,1000|stay 520,1000|stay 540,1000|up 500,1000>560,1000")]
    [InlineData("short moves are no swipe", "d 500 920|m 560 960|u 560 960", "down 500,1000|stay 560,960|up 500,1000>560,960")]
    [InlineData("cancel ends the press like a release", "d 500 920|m 500 930|c", "down 500,1000|stay 500,990|up 500,1000>500,990")]
    [InlineData("a press in the top band starts nothing", "d 500 100|m 500 900|u 500 900", "")]
    [InlineData("a press at the side edge starts nothing", "d 10 920|u 10 920", "")]
    public void TouchSamples_BecomeCallbacks(string name, string frames, string expected)
    {
        _ = name;
        // The swipe length is 100 pixels. A move of 60 by 40 covers about 72 and stays a plain
        // move; one of 200 is reported as a swipe once, followed by a stay for the same sample. A
        // cancel carries no position of its own, so the release is reported at the last known one,
        // 500,990.
        var (f, r) = Setup();
        using (f)
        {
            Queue(f.Game, frames);
            f.Game.Step(frames.Split('|').Length);
            // Splitting an empty text gives one empty entry, not none, so the case without
            // callbacks is handled apart.
            Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), r.Calls);
        }
    }

    [Fact]
    public void APressThatStartsOnAButton_GivesNoCallbacksAtAll()
    {
        var (f, r) = Setup();
        using (f)
        {
            var play = f.ButtonTopLeft(cPage.ePage.TITLE_SCREEN, cButton.eButton.TITLE_SCREEN_PLAY);
            // The position is taken first because the button is looked up by its command, which
            // changes here. With another command on it, the press cannot start a run.
            f.UI.TryGetPage(cPage.ePage.TITLE_SCREEN)!.TryGetButton(cButton.eButton.TITLE_SCREEN_PLAY)!.m_Button = cButton.eButton.FB_INVITE;
            // The finger travels 400 pixels off the button, far enough for a swipe, yet the press
            // still belongs to the button where it began.
            Queue(f.Game, FormattableString.Invariant($"d {play.X} {play.Y}|m {play.X} {play.Y - 400}|u {play.X} {play.Y - 400}"));
            f.Game.Step(4);
            Assert.Empty(r.Calls);
        }
    }

    [Fact]
    public void AReceiverThatHandsTheInputAway_GetsNoMoreSamplesThatFrame()
    {
        var (f, r) = Setup();
        using (f)
        {
            r.OnDown = () => Main.InputManager.RegisterInputReceiver(r, false);
            // All three samples share one frame, so the receiver is removed while two are still
            // waiting; neither may reach it.
            Queue(f.Game, "d 500 920; m 520 920; u 540 920");
            f.Game.Step(2);
            Assert.Equal(["down 500,1000"], r.Calls);
        }
    }

    [Fact]
    public void AReceiverThatHandsTheInputToAnother_TheRestOfTheFrameGoesToTheNewOne()
    {
        var (f, r) = Setup();
        using (f)
        {
            var next = new Recorder();
            r.OnDown = () => Main.InputManager.RegisterInputReceiver(next, true);
            Queue(f.Game, "d 500 920; m 520 920; u 540 920");
            f.Game.Step(2);
            Assert.Equal(["down 500,1000"], r.Calls);
            // The new receiver gets no tap-down of its own, but its release still names 500,1000:
            // the start of the press is kept by the manager and not by the receiver.
            Assert.Equal(["stay 520,1000", "up 500,1000>540,1000"], next.Calls);
        }
    }

    [Fact]
    public void RemovingAReceiverThatIsNotCurrent_ChangesNothing_AndTheThresholdFollowsTheDensity()
    {
        using var f = new PageFixture();
        var input = Main.InputManager;
        var current = new Recorder(100f);
        input.RegisterInputReceiver(current, true);
        // The length is scaled from a density of 212: there 100 stays 100, and at 424 it would be
        // 200.
        Assert.Equal(100f * EffectiveDPI.Value / 212f, input.m_fSwipeMinimumLength, 3);
        input.RegisterInputReceiver(new Recorder(), false);
        Assert.Same(current, input.m_InputReceiver);
        input.RegisterInputReceiver(current, false);
        Assert.Null(input.m_InputReceiver);
    }

    /// <summary>
    /// The bands are 1920 / 16 = 120 high and 1080 / 64 = 16 wide, rounded down. The low edges are
    /// inside below 120 and 16, the high edges from 1800 and 1064 upwards. Here y counts from the
    /// bottom.
    /// </summary>
    [Theory]
    [InlineData(540f, 1800f, true)]
    [InlineData(540f, 1799f, false)]
    [InlineData(540f, 119f, true)]
    [InlineData(540f, 120f, false)]
    [InlineData(15f, 900f, true)]
    [InlineData(16f, 900f, false)]
    [InlineData(1064f, 900f, true)]
    [InlineData(1063f, 900f, false)]
    public void TheDeadZone_IsASixteenthTopAndBottom_AndASixtyFourthAtTheSides(float x, float y, bool inside) =>
        Assert.Equal(inside, IsTouchInDeadZone(new Vector2(x, y), 1080, 1920));

    [Theory]
    [InlineData(InputBlocker.AdFramework, true, true)]
    [InlineData(InputBlocker.Tutorial, true, true)]
    [InlineData(InputBlocker.GameTouchInput, true, false)]
    [InlineData(InputBlocker.TouchInputNextFrame, true, false)]
    [InlineData(InputBlocker.GameEventSystem, false, true)]
    [InlineData(InputBlocker.None, false, false)]
    public void Blockers_StopGameTouches_OrTheUI_ByTheirMasks(InputBlocker blocker, bool blocksGame, bool blocksUI)
    {
        // The masks are checked first by themselves, then through their effect: a blocked UI has
        // no event system to be found, and blocked game touches leave the recorder empty.
        Assert.Equal(blocksGame, ((int)blocker & msc_TouchInputMask) != 0);
        Assert.Equal(blocksUI, ((int)blocker & msc_EventSystemMask) != 0);

        var (f, r) = Setup();
        using (f)
        {
            var input = Main.InputManager;
            input.SetInputBlockerActive(blocker, true);
            Assert.Equal(!blocksUI, EventSystem.Get(f.Game.Host) is not null);
            Queue(f.Game, "d 500 920");
            f.Game.Step();
            Assert.Equal(blocksGame ? [] : ["down 500,1000"], r.Calls);

            input.SetInputBlockerActive(blocker, false);
            Assert.NotNull(EventSystem.Get(f.Game.Host));
        }
    }

    /// <summary>
    /// Both blockers are set together and one step must clear both: the first lasts only until
    /// then, the second goes because no advert is showing. The event system is gone at once, before
    /// any step.
    /// </summary>
    [Fact]
    public void TheNextFrameBlocker_ClearsItselfAtTheNextStep_AndTheAdvertBlockerOnceNoAdvertIsUp()
    {
        using var f = new PageFixture();
        var input = Main.InputManager;
        input.SetInputBlockerActive(InputBlocker.TouchInputNextFrame | InputBlocker.AdFramework, true);
        Assert.Null(EventSystem.Get(f.Game.Host));
        f.Game.Step();
        Assert.False(input.IsInputBlocked());
        Assert.NotNull(EventSystem.Get(f.Game.Host));
    }

    [Fact]
    public void WhileGameTouchesAreBlocked_ThePressKeepsItsState_AndEndsWithTheNextProcessedSample()
    {
        var (f, r) = Setup();
        using (f)
        {
            var input = Main.InputManager;
            Queue(f.Game, "d 500 920");
            f.Game.Step();
            input.SetInputBlockerActive(InputBlocker.GameTouchInput, true);
            // The move falls in the blocked frame and is dropped, so no stay is reported for it.
            // The release comes after the block is lifted and still pairs with the old start: 1920
            // - 940 gives 980.
            Queue(f.Game, "m 500 930|u 500 940");
            f.Game.Step(1);
            input.SetInputBlockerActive(InputBlocker.GameTouchInput, false);
            f.Game.Step(2);
            Assert.Equal(["down 500,1000", "up 500,1000>500,980"], r.Calls);
        }
    }
}
