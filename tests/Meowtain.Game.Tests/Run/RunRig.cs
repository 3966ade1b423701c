using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Run;

/// <summary>The booted game with a run started and the touch helpers a player's finger gives.</summary>
internal sealed class RunRig : IDisposable
{
    public RunRig(bool ftueComplete = true, int seed = 1234, bool start = true, (int Width, int Height)? screen = null, (int Width, int Height)? window = null)
    {
        Game = new GameHost(seed, screen: screen, window: window).BootToTitle();
        Adverts.FakeAdLibrary.Current.InterstitialFill = false;
        Main.SaveDataPlayer.m_bFTUEComplete = ftueComplete;
        Manager.StateEntered += s => States.Add((s, Game.Host.Time.FrameCount));
        if (start)
        {
            Game.GameManager.StartState(cGameManager.eState.PLAYING);
            Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        }
    }

    public GameHost Game { get; }

    public List<(cCatStackManager.eState State, long Frame)> States { get; } = [];

    public static cCatStackManager Manager => Main.CatStackManager;

    public static cCatStacker Stacker => Main.CatStacker;

    public int Width => Game.Host.ScreenWidth;

    public int Height => Game.Host.ScreenHeight;

    public Vector2 BubbleOnScreen => Main.CameraManager.m_MainCamera!.WorldToScreenPoint(Stacker.m_PendingStackableHolder!.Position);

    /// <summary>Queues one frame of pointer events (bottom-left pixels) and runs it.</summary>
    public void Frame(params (PointerEventKind Kind, Vector2 At)[] events)
    {
        Game.Backend.QueueFrameInput(raw =>
        {
            foreach (var (kind, at) in events)
            {
                raw.Pointer.Add(new PointerEvent(kind, new Vector2(at.X, Height - at.Y)));
            }
        });
        Game.Step();
    }

    public void Tap(Vector2 at, int heldFrames = 1)
    {
        Frame((PointerEventKind.Down, at));
        for (var i = 0; i < heldFrames; i++)
        {
            Frame();
        }

        Frame((PointerEventKind.Up, at));
    }

    /// <summary>The centre of a page's button on the screen (bottom-left pixels), where a finger taps it.</summary>
    public static Vector2 ButtonOnScreen(cPage.ePage page, cButton.eButton command) =>
        Main.UIManager.TryGetPage(page)!.TryGetButton(command)!.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;

    /// <summary>Runs until no page is coming or going, so that their buttons take taps.</summary>
    public bool SettlePages(int maxFrames = 240) => Game.StepUntil(() => !Main.UIManager.IsTransitioning(), maxFrames);

    /// <summary>Pulls the pending cat out of its bubble, drags it over <paramref name="worldX"/> and lets go.</summary>
    public cStackable Drop(float worldX)
    {
        var cat = Stacker.m_PendingStackable ?? throw new InvalidOperationException("No pending cat");
        var bubble = BubbleOnScreen;
        Frame((PointerEventKind.Down, bubble));
        var below = bubble - new Vector2(0f, Width * 0.3f);
        Frame((PointerEventKind.Move, below));
        var camera = Main.CameraManager.m_MainCamera!;
        var target = new Vector2(camera.WorldToScreenPoint(new Vector2(worldX, 0f)).X, below.Y - 5f);
        Frame((PointerEventKind.Move, target));
        Frame((PointerEventKind.Up, target));
        return cat;
    }

    /// <summary>Runs until the last dropped cat has landed.</summary>
    public bool SettleLast(int maxFrames = 900) =>
        Game.StepUntil(() => Stacker.m_ActiveStackables.Count > 0 && Stacker.m_ActiveStackables[^1].m_bSuccessfullyLocked && Stacker.m_PendingStackable is not null, maxFrames);

    public void Dispose() => Game.Dispose();
}
