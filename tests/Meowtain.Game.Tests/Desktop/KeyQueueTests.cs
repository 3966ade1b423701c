using Meowtain.Desktop;
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Pages;
using Meowtain.Game.ui;
using Raylib_cs;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Desktop;

/// <summary>No key press is lost between two frames: the window's queue of presses is read.</summary>
public sealed class KeyQueueTests
{
    // What the window library reports for one frame: its queue of presses, the keys down at the
    // frame's start, and those it reports released -> the presses and releases the game gets.
    [Theory]
    [InlineData("pressed and released between two frames", new[] { KeyboardKey.Escape }, new KeyboardKey[0], new KeyboardKey[0], new[] { Key.Escape }, new[] { Key.Escape })]
    [InlineData("pressed and still held", new[] { KeyboardKey.Escape }, new[] { KeyboardKey.Escape }, new KeyboardKey[0], new[] { Key.Escape }, new Key[0])]
    [InlineData("held from before, let go", new KeyboardKey[0], new KeyboardKey[0], new[] { KeyboardKey.P }, new Key[0], new[] { Key.P })]
    [InlineData("two quick keys in one frame, in order", new[] { KeyboardKey.F1, KeyboardKey.Escape }, new KeyboardKey[0], new KeyboardKey[0], new[] { Key.F1, Key.Escape }, new[] { Key.Escape, Key.F1 })]
    [InlineData("a key the game does not use", new[] { KeyboardKey.KpAdd }, new KeyboardKey[0], new KeyboardKey[0], new Key[0], new Key[0])]
    public void TheWindowsQueueOfPressesGivesEveryPress(string rule, KeyboardKey[] queued, KeyboardKey[] down, KeyboardKey[] released, Key[] pressed, Key[] releasedKeys)
    {
        _ = rule;
        var queue = new Queue<int>(queued.Select(k => (int)k));
        var input = new RawInput();
        RaylibBackend.ReadKeys(input, () => queue.Count > 0 ? queue.Dequeue() : 0, down.Contains, released.Contains);
        Assert.Equal(pressed, input.KeysPressed);
        Assert.Equal(releasedKeys.Order(), input.KeysReleased.Order());
    }

    [Fact]
    public void AnEscapePressedAndReleasedWithinOneFrame_IsTheBackKey()
    {
        using var f = new PageFixture();
        f.Game.Backend.QueueKeyTap(Key.Escape);
        f.Game.Step(2);
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.False(f.Game.Host.Input.GetKey(Key.Escape)); // and it is up again
    }
}

/// <summary>A click whose press and release both fall between two frames is not lost in the window.</summary>
public sealed class QuickClickTests
{
    [Theory]
    [InlineData("a click the library missed", 1, false, false, true, 1)]
    [InlineData("a double tap between two frames", 2, false, false, true, 2)]
    [InlineData("more counts as a double tap", 5, false, false, true, 2)]
    [InlineData("the library saw the button itself", 1, true, false, true, 0)]
    [InlineData("the button is held", 1, false, true, true, 0)]
    [InlineData("a click on another window", 1, false, false, false, 0)]
    [InlineData("no click at all", 0, false, false, true, 0)]
    public void OnlyTheClicksTheWindowLibraryMissedAreAdded(string rule, int serverClicks, bool librarySaw, bool down, bool over, int expected)
    {
        _ = rule;
        Assert.Equal(expected, RaylibBackend.MissedClicks(serverClicks, librarySaw, down, over));
    }
}
