/*
 * Feeds raw pointer and key events through the test backend, runs the host frame by frame and
 * checks the touches and keys that come out. Each QueueFrameInput call fills one later frame, in
 * order, so a test queues its whole script first and then steps through it.
 */
using System.Numerics;
using Meowtain.Engine.Input;

namespace Meowtain.Engine.Tests.Input;

public class TouchTests
{
    /// <summary>
    /// The outer index of both arrays is the frame. An empty inner array means no event in, or no
    /// touch out; a held press without events still gives Stationary.
    /// </summary>
    public static TheoryData<string, PointerEventKind[][], TouchPhase[][]> Sequences => new()
    {
        {
            "press, hold, release",
            [[PointerEventKind.Down], [], [], [PointerEventKind.Up]],
            [[TouchPhase.Began], [TouchPhase.Stationary], [TouchPhase.Stationary], [TouchPhase.Ended]]
        },
        {
            "press, drag, release",
            [[PointerEventKind.Down], [PointerEventKind.Move], [PointerEventKind.Move, PointerEventKind.Up]],
            [[TouchPhase.Began], [TouchPhase.Moved], [TouchPhase.Moved, TouchPhase.Ended]]
        },
        {
            "tap inside one frame gives both samples",
            [[PointerEventKind.Down, PointerEventKind.Up], []],
            [[TouchPhase.Began, TouchPhase.Ended], []]
        },
        {
            "focus lost while pressed cancels",
            [[PointerEventKind.Down], [PointerEventKind.Cancel], []],
            [[TouchPhase.Began], [TouchPhase.Canceled], []]
        },
        {
            "moving without a press gives nothing",
            [[PointerEventKind.Move], [PointerEventKind.Up]],
            [[], []]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Pointer_events_become_touch_phases(string name, PointerEventKind[][] frames, TouchPhase[][] expected)
    {
        _ = name;
        var host = TestHost.Create(out var backend);
        var x = 100f;
        foreach (var frame in frames)
        {
            // ToArray runs the projection once, here. It has a side effect: x grows by 10 per
            // event (110, 120, ...), so each Move really changes the position, and a lazy query
            // would shift x again whenever it was read.
            var events = frame.Select(k => new PointerEvent(k, new Vector2(x += 10, 500))).ToArray();
            backend.QueueFrameInput(r => r.Pointer.AddRange(events));
        }

        for (var i = 0; i < frames.Length; i++)
        {
            host.RunFrame();
            Assert.Equal(expected[i], host.Input.Touches.Select(t => t.Phase));
            Assert.All(host.Input.Touches, t => Assert.Equal(0, t.FingerId));
        }
    }

    [Fact]
    public void Touch_positions_have_their_origin_at_the_bottom_left()
    {
        var host = TestHost.Create(out var backend);
        backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, new Vector2(30, 20))));
        backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Move, new Vector2(40, 120))));
        host.RunFrame();
        // Pointer events count y down from the top, touches count it up from the bottom.
        Assert.Equal(new Vector2(30, backend.ScreenHeight - 20), host.Input.Touches[0].Position);
        host.RunFrame();
        var moved = host.Input.Touches[0];
        Assert.Equal(new Vector2(40, backend.ScreenHeight - 120), moved.Position);
        // The pointer went down the screen from 20 to 120, so the flipped y delta is -100, while x
        // keeps 40 - 30 = 10.
        Assert.Equal(new Vector2(10, -100), moved.DeltaPosition);
    }

    [Fact]
    public void Escape_is_the_back_key_for_exactly_one_frame()
    {
        var host = TestHost.Create(out var backend);
        backend.QueueKey(Key.Escape);
        host.RunFrame();
        Assert.True(host.Input.BackPressed);
        Assert.True(host.Input.GetKey(Key.Escape));
        // Nothing is queued for this frame, so the key counts as released in it.
        host.RunFrame();
        Assert.False(host.Input.BackPressed);
        Assert.True(host.Input.GetKeyUp(Key.Escape));
        Assert.False(host.Input.GetKey(Key.Escape));
    }
}
