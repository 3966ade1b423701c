using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// The first click on a button counts once the button shows: a page's buttons take input only once
/// the page is in, but they show from its first frames, so a click made while it still comes in is
/// kept for them.
/// </summary>
public sealed class FirstClickTests
{
    private static cGiftBoxScreen Box => cGiftBoxScreen.Of(Main.UIManager)!;

    /// <summary>Shows the gift box with a gift waiting, and runs until it is drawn at least this opaque.</summary>
    private static PageFixture ComingIn(float shown)
    {
        var f = new PageFixture();
        Main.SaveDataPlayer.m_nXPGiftsToRedeem = 1;
        Main.ThemeManager.RefreshLockedCatThemes();
        f.UI.ShowPage(ePage.GIFT_BOX_SCREEN);
        var group = f.UI.TryGetPage(ePage.GIFT_BOX_SCREEN)!.GameObject.GetComponentInChildren<CanvasGroup>(includeInactive: true)!;
        Assert.True(f.Game.StepUntil(() => group.Alpha >= shown, 60));
        Assert.True(f.UI.TryGetPage(ePage.GIFT_BOX_SCREEN)!.IsInTransition());
        return f;
    }

    [Theory]
    [InlineData("a click while the box still comes in", 1)]
    [InlineData("a press while it comes in, let go once it is in", 30)]
    [InlineData("a quick click within one frame", 0)]
    public void TheFirstClickOnTheGiftBoxOpensIt(string name, int heldFrames)
    {
        _ = name;
        using var f = ComingIn(0.5f);
        var at = f.ButtonTopLeft(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        if (heldFrames == 0)
        {
            f.Game.Backend.QueueFrameInput(r =>
            {
                r.Pointer.Add(new PointerEvent(PointerEventKind.Down, at));
                r.Pointer.Add(new PointerEvent(PointerEventKind.Up, at));
            });
        }
        else
        {
            f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, at)));
            for (var i = 1; i < heldFrames; i++)
            {
                f.Game.Backend.QueueFrameInput(r => r.Pointer.Clear());
            }

            f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Up, at)));
        }

        Assert.True(f.Game.StepUntil(() => Box.m_State == cGiftBoxScreen.eState.OPENING, 60), "The click was lost.");
        Assert.False(f.UI.TryGetPage(ePage.GIFT_BOX_SCREEN)!.IsInTransition());
        Assert.True(Main.SaveDataPlayer.IsXPGiftAvailable()); // opened once, after the lid
    }

    [Fact]
    public void AClickThatEndsOffTheBox_OrWhileThePageLeaves_OpensNothing()
    {
        using var f = ComingIn(0.5f);
        var at = f.ButtonTopLeft(ePage.GIFT_BOX_SCREEN, eButton.GIFT_SCREEN_OPEN_GIFT);
        f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, at)));
        f.Game.Backend.QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Up, at + new Vector2(0f, 600f))));
        f.Settle();
        f.Game.Step(10);
        Assert.Equal(cGiftBoxScreen.eState.SHUT, Box.m_State);

        f.UI.HidePage(ePage.GIFT_BOX_SCREEN);
        f.Game.Backend.QueueTap(at);
        f.Game.Step(2);
        f.Settle();
        f.Game.Step(10);
        Assert.Equal(cGiftBoxScreen.eState.SHUT, Box.m_State);
        Assert.False(f.UI.IsPageActive(ePage.UNLOCK_SCREEN));
    }
}
