using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay;

/// <summary>
/// A player made of pointer events: taps to play, pulls the waiting cat out of its bubble, aims over
/// the summit with a little noise that grows as the tower does, sometimes turns the cat first, drops
/// it, and after losing goes through the results (play again or home) and plays again. It only ever
/// touches the screen: call <see cref="Fill"/> with each frame's raw input before the frame runs.
/// </summary>
public sealed class cRunBot
{
    private readonly EngineHost m_Host;
    private readonly Random m_Random;
    private readonly Queue<PointerEvent[]> m_Plan = new();
    private int m_nIdleFrames;
    private int m_nResultsSeen;

    public cRunBot(EngineHost host, int seed)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_Host = host;
        m_Random = new Random(seed);
    }

    /// <summary>Runs finished by the bot (results or title reached after a run).</summary>
    public int RunsFinished { get; private set; }

    /// <summary>Cats the bot dropped.</summary>
    public int Drops { get; private set; }

    /// <summary>The best summit the bot reached, in world units.</summary>
    public float BestSummit { get; private set; }

    /// <summary>Adds this frame's pointer events (top-left pixels) to <paramref name="raw"/>.</summary>
    public void Fill(RawInput raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        if (m_Plan.Count == 0)
        {
            Decide();
        }

        if (m_Plan.Count > 0)
        {
            raw.Pointer.AddRange(m_Plan.Dequeue());
        }
    }

    private void Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Plan.Enqueue([]);
        }
    }

    private PointerEvent Ev(PointerEventKind kind, Vector2 bottomLeft) => new(kind, new Vector2(bottomLeft.X, m_Host.ScreenHeight - bottomLeft.Y));

    private void Tap(Vector2 at)
    {
        m_Plan.Enqueue([Ev(PointerEventKind.Down, at)]);
        m_Plan.Enqueue([]);
        m_Plan.Enqueue([Ev(PointerEventKind.Up, at)]);
    }

    private void Decide()
    {
        // The bot plays from the first frame, while the game is still loading.
        var registry = Main.Registry;
        var run = registry.CatStackManager;
        var game = registry.GameManager;
        var ui = registry.UIManager;
        var stacker = registry.CatStacker;
        var pages = cRunPageStandIn.Instance;
        if (run is null || game is null || ui is null || stacker is null || pages is null)
        {
            Wait(10);
            return;
        }

        BestSummit = MathF.Max(BestSummit, stacker.m_StackSummit.Y);
        var w = m_Host.ScreenWidth;
        var h = m_Host.ScreenHeight;
        if (game.m_State == cGameManager.eState.TITLE_SCREEN && ui.IsPageActive(cPage.ePage.TITLE_SCREEN) && run.m_eState == cCatStackManager.eState.NONE)
        {
            Wait(20 + m_Random.Next(20));
            // Press the title page's play button, as a player would.
            var play = ui.TryGetPage(cPage.ePage.TITLE_SCREEN)?.TryGetButton(Meowtain.Game.ui.cButton.eButton.TITLE_SCREEN_PLAY);
            Tap(play?.GetComponent<Meowtain.Engine.UI.RectTransform>()?.ScreenRect.Center ?? new Vector2(w * 0.5f, h * 0.2f));
            return;
        }

        switch (run.m_eState)
        {
            case cCatStackManager.eState.PLAYING:
                Play(stacker);
                return;
            case cCatStackManager.eState.DEAD when ui.IsPageActive(cPage.ePage.CONTINUE_SCREEN):
                Wait(30);
                Tap(m_Random.Next(3) == 0 ? pages.ContinueButton.Center : pages.DeclineButton.Center);
                return;
            case cCatStackManager.eState.SHOWING_RESULTS when ui.IsPageActive(cPage.ePage.RESULTS_SCREEN):
                RunsFinished++;
                m_nResultsSeen++;
                Wait(60);
                Tap(m_nResultsSeen % 2 == 1 ? pages.HomeButton.Center : pages.PlayAgainButton.Center);
                Wait(10);
                return;
            default:
                Wait(5);
                return;
        }
    }

    /// <summary>How many quarter turns (each -90 degrees) make the pending cat lowest.</summary>
    private static int FlattestTurns(cCatStacker stacker)
    {
        var cat = stacker.m_PendingStackable!;
        if (Main.CatStackManager.m_Content?.Shapes.TryGet(cat.m_StackableType, out var shape) != true)
        {
            return 0;
        }

        var best = 0;
        var bestHeight = float.MaxValue;
        for (var k = 0; k < 4; k++)
        {
            var angle = (stacker.m_PendingStackableEuler.Z - (90f * k)) * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(angle);
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var p in shape!.Outline)
            {
                var y = (p.X * sin) + (p.Y * cos);
                lo = MathF.Min(lo, y);
                hi = MathF.Max(hi, y);
            }

            if (hi - lo < bestHeight - 0.01f)
            {
                bestHeight = hi - lo;
                best = k;
            }
        }

        return best;
    }

    private void Play(cCatStacker stacker)
    {
        var camera = Main.CameraManager.m_MainCamera;
        if (camera is null || stacker.m_PendingStackable is null || stacker.m_TouchState != cCatStacker.eTouchState.NONE || stacker.m_bTouchDown)
        {
            m_nIdleFrames++;
            Wait(3);
            return;
        }

        // Let the last cat settle before the next one (a person would watch it too).
        if (stacker.m_ActiveStackables.Count > 0 && !stacker.m_ActiveStackables[^1].m_bSuccessfullyLocked)
        {
            Wait(3);
            return;
        }

        // Aim only with the view at rest: screen points are turned into world points by the camera.
        if (stacker.m_fFtueInputDelayTimer > 0f || Main.CameraManager is { } cm && (cm.m_fCameraOffset > 0f || cm.m_bMoving))
        {
            Wait(5);
            return;
        }

        var bubble = camera.WorldToScreenPoint(stacker.m_PendingStackableHolder!.Position);
        if (stacker.m_CurrentFTUEState == cCatStacker.eFTUEStates.TAP_TO_ROTATE)
        {
            Wait(8);
            Tap(bubble);
            Wait(4);
            return;
        }

        if (stacker.m_CurrentFTUEState == cCatStacker.eFTUEStates.NONE)
        {
            // Mostly turn the cat to its flattest side, as a careful player would; now and then not.
            var quarterTurns = m_Random.NextDouble() < 0.8 ? FlattestTurns(stacker) : m_Random.Next(2);
            for (var i = 0; i < quarterTurns; i++)
            {
                Wait(6);
                Tap(bubble);
            }

            Wait(4);
        }

        Wait(10 + m_Random.Next(15));
        var w = m_Host.ScreenWidth;
        var pull = w * 0.3f;
        m_Plan.Enqueue([Ev(PointerEventKind.Down, bubble)]);
        const int pullSteps = 6;
        for (var i = 1; i <= pullSteps; i++)
        {
            m_Plan.Enqueue([Ev(PointerEventKind.Move, bubble - new Vector2(0f, pull * i / pullSteps))]);
        }

        // Aim over the summit, with noise that grows as the tower does, so that the bot loses in the end.
        var summit = stacker.m_StackSummit;
        var turns = stacker.m_nTurnCount;
        var noise = 0.05f + (0.012f * turns);
        var targetX = Math.Clamp((summit.X + stacker.GetHorizontalCentreOfStack()) * 0.5f, -0.8f, 0.8f) + ((((float)m_Random.NextDouble() * 2f) - 1f) * noise);
        var start = bubble - new Vector2(0f, pull);
        var target = new Vector2(camera.WorldToScreenPoint(new Vector2(targetX, 0f)).X, start.Y - (w * 0.02f));
        const int aimSteps = 12;
        for (var i = 1; i <= aimSteps; i++)
        {
            m_Plan.Enqueue([Ev(PointerEventKind.Move, Vector2.Lerp(start, target, i / (float)aimSteps))]);
        }

        Wait(6 + m_Random.Next(10));
        m_Plan.Enqueue([Ev(PointerEventKind.Up, target)]);
        Drops++;
        Wait(20);
    }
}
