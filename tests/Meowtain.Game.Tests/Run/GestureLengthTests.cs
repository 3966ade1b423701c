using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using static Meowtain.Game.core.cQualityManager;

namespace Meowtain.Game.Tests.Run;

/// <summary>
/// A pull that takes the cat and a swipe that spins the wheel are the same share of the interface
/// as the player sees it, whatever the window's shape and the graphics tier (which draws the
/// picture at fewer pixels and scales it up to the window).
/// </summary>
public sealed class GestureLengthTests
{
    // The window, and the width the 1080 x 1920 interface is drawn at inside it, in window pixels.
    public static TheoryData<int, int, float, eQuality> Shapes()
    {
        var data = new TheoryData<int, int, float, eQuality>();
        foreach (var (w, h, drawn) in new[] { (540, 960, 540f), (1080, 2280, 1080f), (1280, 720, 405f) })
        {
            foreach (var tier in new[] { eQuality.LOW, eQuality.MEDIUM, eQuality.HIGH })
            {
                data.Add(w, h, drawn, tier);
            }
        }

        return data;
    }

    /// <summary>A window length in the screen pixels the game reads touches in.</summary>
    private static float ToScreen(RunRig rig, float windowPixels) => windowPixels / rig.Game.Backend.WindowScale;

    private static void AtTier(RunRig rig, eQuality tier)
    {
        Main.QualityManager.SetQualityLevel(tier);
        rig.Game.Step(2);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheCatComesOutAfterAQuarterOfTheDrawnInterfacesWidth(int windowW, int windowH, float drawnWidth, eQuality tier)
    {
        using var rig = new RunRig(window: (windowW, windowH));
        AtTier(rig, tier);
        Assert.Equal(drawnWidth, cUIManager.InterfaceScreenWidth(rig.Game.Host) * rig.Game.Backend.WindowScale, 0.02f * drawnWidth);

        var stacker = RunRig.Stacker;
        var bubble = rig.BubbleOnScreen;
        var full = drawnWidth * 0.25f;
        rig.Frame((PointerEventKind.Down, bubble));
        rig.Frame((PointerEventKind.Move, bubble - new Vector2(0f, ToScreen(rig, full * 0.95f))));
        Assert.Equal(cCatStacker.eTouchState.PULLING_PENDING, stacker.m_TouchState);
        rig.Frame((PointerEventKind.Move, bubble - new Vector2(0f, ToScreen(rig, full * 1.03f))));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);

        // Back up by a fifth of the drawn width puts it back into the bubble.
        var low = bubble - new Vector2(0f, ToScreen(rig, full * 1.03f));
        rig.Frame((PointerEventKind.Move, low + new Vector2(0f, ToScreen(rig, drawnWidth * 0.2f * 0.95f))));
        Assert.Equal(cCatStacker.eTouchState.DRAGGING_PENDING, stacker.m_TouchState);
        rig.Frame((PointerEventKind.Move, low + new Vector2(0f, ToScreen(rig, drawnWidth * 0.2f * 1.03f))));
        Assert.Equal(cCatStacker.eTouchState.PENDING_RETREATING, stacker.m_TouchState);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheWheelSpinsAfterThreeTenthsOfTheDrawnInterfacesWidth_AndTurnsAsOftenForTheSameShare(int windowW, int windowH, float drawnWidth, eQuality tier)
    {
        using var rig = new RunRig(start: false, window: (windowW, windowH));
        AtTier(rig, tier);
        var game = rig.Game;
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.StepSeconds(1.5);
        var screen = Main.FreeGiftWheelScreen!;
        Assert.Equal(cFreeGiftWheelScreen.eState.Fresh, screen.m_eState);

        void Swipe(float windowPixels)
        {
            var from = new Vector2(game.Host.ScreenWidth * 0.5f, game.Host.ScreenHeight * 0.55f) - new Vector2(ToScreen(rig, windowPixels) * 0.5f, 0f);
            var to = from + new Vector2(ToScreen(rig, windowPixels), 0f);
            game.Backend.QueueFrameInput(r => r.Pointer.Add(new(PointerEventKind.Down, from)));
            game.Backend.QueueFrameInput(r => r.Pointer.Add(new(PointerEventKind.Move, to)));
            game.Backend.QueueFrameInput(r => r.Pointer.Add(new(PointerEventKind.Up, to)));
            game.Step(4);
        }

        var minimum = drawnWidth * 0.3f;
        Swipe(minimum * 0.95f);
        Assert.Equal(cFreeGiftWheelScreen.eState.Fresh, screen.m_eState);

        // The length past the minimum, as a share of the drawn width, sets the turns: 45 pixels of
        // the 1080-wide layout past it turn the wheel as often at every size.
        Swipe(minimum + (drawnWidth * 45f / 1080f) + 1f);
        Assert.Equal(cFreeGiftWheelScreen.eState.SpinningInnerCircle, screen.m_eState);
        Assert.Equal(cFreeGiftWheel.RevolutionsFor(45f), screen.m_InnerWheel!.m_iMinSpinRevolutions);
    }
}
