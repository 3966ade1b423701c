using System.Numerics;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.platform;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.bot;

/// <summary>
/// A player made of pointer events and key presses. It looks at what is on top of the screen the way
/// a player would: it answers an alert by tapping one of its buttons, waits out an advert, closes a
/// popup or page that covers the game by tapping its close or back control (or with the back key when
/// nothing on it can be tapped), taps play on the title, pulls the waiting cat out of its bubble, aims
/// (carefully, or casually with a little noise that grows as the tower does), turns the cat first when
/// that suits it, drops it, takes the continue offer or not, and after losing goes through the results (play again
/// or home) and plays again. It only ever touches the screen and presses keys: call
/// <see cref="Fill"/> with each frame's raw input before the frame runs.
/// </summary>
public sealed partial class cRunBot
{
    /// <summary>Controls that close what they are on, or carry on past it, without leaving the game.</summary>
    private static readonly HashSet<cButton.eButton> s_Dismissals =
    [
        cButton.eButton.PRE_RATEME_NO,
        cButton.eButton.RATE_ME_SCREEN_LATER,
        cButton.eButton.ALLOW_NOTIFICATIONS_LATER,
        cButton.eButton.NO_ADS_OK,
        cButton.eButton.ADS_NO_THANKS,
        cButton.eButton.ACCEPT_PRIVACY,
        cButton.eButton.BR_MESSAGE_CLOSE,
        cButton.eButton.FREE_GIFT_LEAVE,
        cButton.eButton.GIFT_SCREEN_OPEN_GIFT,
        cButton.eButton.RESULTS_SCREEN_OPEN_GIFT,
        cButton.eButton.UNLOCK_SCREEN_GIFT,
        cButton.eButton.UNLOCK_SCREEN_CONTINUE,
        cButton.eButton.CAT_DETAILS_CLOSE,
        cButton.eButton.MISSIONS_UNLOCKED_CONTINUE,
        cButton.eButton.PAUSE_CONTINUE,
        cButton.eButton.LEAVEGAME_CANCEL,
    ];

    /// <summary>Controls the bot never taps: they leave the game or the run.</summary>
    private static readonly HashSet<cButton.eButton> s_Never =
    [
        cButton.eButton.LEAVEGAME_CONFIRM,
        cButton.eButton.PAUSE_QUIT,
    ];

    /// <summary>Taps on the same page after which the bot tries the back key instead.</summary>
    private const int TapsBeforeBackKey = 3;

    /// <summary>Frames of an advert (longer than its countdown) after which the bot closes it.</summary>
    private const int FramesBeforeClosingAdvert = 420;

    /// <summary>Attempts on the same page after which the bot says that it cannot get past it.</summary>
    private const int AttemptsBeforeStuck = 12;

    /// <summary>Looks at a title whose play button does not answer before tapping it all the same.</summary>
    private const int LooksBeforeTryingPlay = 60;

    private readonly EngineHost m_Host;
    private readonly Random m_Random;
    private readonly Queue<Step> m_Plan = new();
    private readonly List<cButton> m_Buttons = [];
    private int m_nIdleFrames;
    private int m_nResultsSeen;
    private bool m_bInResults;
    private object? m_Aimed;
    private object? m_Blocker;
    private int m_nAttempts;
    private int m_nAdvertFrames;
    private bool m_bStuckReported;
    private int m_nTitleLooks;
    private int m_nLastDropStanding;
    private int m_nMissesInRow;
    private bool m_bPausedThisRun;

    /// <summary>The names of the run's and title's buttons that the bot looks for.</summary>
    private const string PlayButtonName = "PlayButton";
    private const string PauseButtonName = "PauseButton";
    private const string ResumeButtonName = "ResumeButton";

    private readonly bool m_bCareful;

    /// <param name="careful">
    /// Plays like a good player: it reads the tower's top, picks the turns and spots the cat's outline
    /// would rest best at, rehearses those drops in a physics world of its own (see
    /// <see cref="cRunBotRehearsal"/>) with the wind, and lets go where the rehearsed cat stays put on a
    /// wide flat top. Without it the bot is a casual player whose aim loosens as the tower grows, so
    /// that its runs end soon.
    /// </param>
    public cRunBot(EngineHost host, int seed, bool careful = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_Host = host;
        m_Random = new Random(seed);
        m_bCareful = careful;
    }

    /// <summary>Runs finished by the bot (results reached after a run).</summary>
    public int RunsFinished { get; private set; }

    /// <summary>Cats the bot dropped.</summary>
    public int Drops { get; private set; }

    /// <summary>The best summit the bot reached, in world units.</summary>
    public float BestSummit { get; private set; }

    /// <summary>Taps on popups, pages and alerts, and back-key presses, made to get back to a run.</summary>
    public int Dismissals { get; private set; }

    /// <summary>Frames spent waiting for an advert to finish.</summary>
    public int AdvertFrames { get; private set; }

    /// <summary>Adds this frame's pointer events (top-left pixels) and key presses to <paramref name="raw"/>.</summary>
    public void Fill(RawInput raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        if (m_Plan.Count == 0)
        {
            Decide();
        }

        if (m_Plan.Count > 0)
        {
            var step = m_Plan.Dequeue();
            if (step.Pointer is { } pointer)
            {
                raw.Pointer.AddRange(pointer);
            }

            if (step.Key is { } key)
            {
                raw.KeysPressed.Add(key);
                raw.KeysReleased.Add(key);
            }
        }
    }

    /// <summary>One frame of the plan: pointer events, a key pressed and released, or nothing.</summary>
    private readonly record struct Step(PointerEvent[]? Pointer, Key? Key = null);

    private void Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            m_Plan.Enqueue(default);
        }
    }

    private void Enqueue(params PointerEvent[] events) => m_Plan.Enqueue(new Step(events));

    private PointerEvent Ev(PointerEventKind kind, Vector2 bottomLeft) => new(kind, new Vector2(bottomLeft.X, m_Host.ScreenHeight - bottomLeft.Y));

    private void Tap(Vector2 at)
    {
        Enqueue(Ev(PointerEventKind.Down, at));
        Wait(1);
        Enqueue(Ev(PointerEventKind.Up, at));
    }

    private void PressBack()
    {
        m_Plan.Enqueue(new Step(null, Key.Escape));
        Wait(10);
    }

    /// <summary>
    /// Looks before it taps: the first time it sees a control it wants it waits a moment (as a person
    /// reads the screen), and it taps only when the next look finds the same control still there.
    /// </summary>
    private bool Aim(object target, int delay)
    {
        if (!ReferenceEquals(m_Aimed, target))
        {
            m_Aimed = target;
            Wait(delay);
            return false;
        }

        m_Aimed = null;
        return true;
    }

    private void Decide()
    {
        // The bot plays from the first frame, while the game is still loading.
        var registry = Main.Registry;
        var run = registry.CatStackManager;
        var game = registry.GameManager;
        var ui = registry.UIManager;
        var stacker = registry.CatStacker;
        if (run is null || game is null || ui is null || stacker is null)
        {
            Wait(10);
            return;
        }

        BestSummit = MathF.Max(BestSummit, stacker.m_StackSummit.Y);
        var inResults = run.m_eState == cCatStackManager.eState.SHOWING_RESULTS;
        if (inResults && !m_bInResults)
        {
            RunsFinished++;
            m_bPausedThisRun = false;
        }

        m_bInResults = inResults;

        // An alert covers everything: answer it.
        if (PlatformSetup.Presenter(m_Host) is { IsShowing: true } alerts)
        {
            var buttons = alerts.ButtonRects;
            if (buttons.Count == 0)
            {
                Wait(5);
                return;
            }

            var pick = buttons[m_Random.Next(buttons.Count)].Rect;
            if (Aim(alerts, 20 + m_Random.Next(20)))
            {
                Dismissals++;
                Tap(pick.Center);
                Wait(5);
            }

            return;
        }

        // A desktop advert shows its close button once it has played: close it, as a player would.
        if (cAdvertOverlay.Of(m_Host) is { CloseButtonRect: { } close } advert)
        {
            if (Aim(advert, 20 + m_Random.Next(20)))
            {
                Dismissals++;
                Tap(close.Center);
                Wait(5);
            }

            return;
        }

        // An advert is watched to its end; then, as it waits for its close button, the back key closes it.
        if (Main.AdFrameworkManager is { } ads && ads.IsActive(false))
        {
            AdvertFrames += 10;
            m_nAdvertFrames += 10;
            m_Aimed = null;
            if (m_nAdvertFrames >= FramesBeforeClosingAdvert && m_nAdvertFrames % 60 == 0)
            {
                PressBack();
                return;
            }

            Wait(10);
            return;
        }

        m_nAdvertFrames = 0;

        var top = TopPage(ui);
        if (top is not null && top.m_Page != cPage.ePage.TITLE_SCREEN)
        {
            Uncover(top);
            return;
        }

        Uncovered();
        if (top is null && game.m_State == cGameManager.eState.TITLE_SCREEN && run.m_eState == cCatStackManager.eState.NONE && ui.IsPageActive(cPage.ePage.TITLE_SCREEN))
        {
            // The title shows but takes no touches at the moment.
            top = ui.TryGetPage(cPage.ePage.TITLE_SCREEN);
        }

        if (top is not null)
        {
            // The title: press its play button, as a player would.
            var play = (object?)Named(top, PlayButtonName) ?? Reachable(top, cButton.eButton.TITLE_SCREEN_PLAY);
            if (play is null || run.m_eState != cCatStackManager.eState.NONE)
            {
                // A play button that stays unanswering still gets a tap now and then, as a player would try it.
                if (run.m_eState == cCatStackManager.eState.NONE && ++m_nTitleLooks >= LooksBeforeTryingPlay
                    && top.TryGetButton(cButton.eButton.TITLE_SCREEN_PLAY) is { } shown && shown.GameObject.ActiveInHierarchy)
                {
                    m_nTitleLooks = 0;
                    Tap(Centre(shown));
                }

                Wait(5);
                return;
            }

            m_nTitleLooks = 0;

            if (Aim(play, 20 + m_Random.Next(20)))
            {
                Tap(play is RectTransform named ? named.ScreenRect.Center : Centre((cButton)play));
                Wait(5);
            }

            return;
        }

        // The continue offer and the results are pages on top: Uncover answers them.
        if (run.m_eState == cCatStackManager.eState.PLAYING)
        {
            m_Aimed = null;
            if (MaybePause(ui))
            {
                return;
            }

            Play(stacker);
            return;
        }

        m_Aimed = null;
        Wait(5);
    }

    /// <summary>Now and then, early in a run, the bot pauses through the HUD's pause button (the pause page then has it resume).</summary>
    private bool MaybePause(cUIManager ui)
    {
        if (m_bPausedThisRun || Drops < 2 || ui.TryGetPage(cPage.ePage.HUD_SCREEN) is not { } hud || !ui.IsPageActive(cPage.ePage.HUD_SCREEN))
        {
            return false;
        }

        m_bPausedThisRun = true;
        if (m_Random.Next(4) != 0 || Named(hud, PauseButtonName) is not { } pause)
        {
            return false;
        }

        Tap(pause.ScreenRect.Center);
        Wait(10);
        return true;
    }

    /// <summary>Something other than the title covers the game: tap what closes it, or press back.</summary>
    private void Uncover(cPage top)
    {
        if (!ReferenceEquals(m_Blocker, top))
        {
            m_Blocker = top;
            m_nAttempts = 0;
            m_bStuckReported = false;
        }

        // Pages coming and going, and the app's own transition, end by themselves.
        if (top.IsInTransition() || top.m_Page == cPage.ePage.TRANSITION_SCREEN || (Main.GameManager.IsTransitioning()))
        {
            Wait(5);
            return;
        }

        // The results fill the level bar first: a player watches it before choosing.
        if (top.m_Page == cPage.ePage.RESULTS_SCREEN && Main.ResultsScreen is { } results && results.IsAnimating())
        {
            m_Aimed = null;
            Wait(10);
            return;
        }

        // Stuck under a page: keep trying, but only now and then, as a puzzled player would.
        var pause = m_bStuckReported ? 120 : 0;
        var control = (object?)Named(top, ResumeButtonName) ?? Choose(top);
        if (control is not null && m_nAttempts % (TapsBeforeBackKey + 1) != TapsBeforeBackKey)
        {
            if (Aim(control, pause + 20 + m_Random.Next(20)))
            {
                Attempted(top);
                Tap(control is RectTransform named ? named.ScreenRect.Center : Centre((cButton)control));
                Wait(10);
            }

            return;
        }

        if (Aim(top, pause + 20))
        {
            Attempted(top);
            PressBack();
        }
    }

    private void Attempted(cPage top)
    {
        Dismissals++;
        m_nAttempts++;
        if (m_nAttempts >= AttemptsBeforeStuck && !m_bStuckReported)
        {
            m_bStuckReported = true;
            Log.Warning("Bot: nothing on " + top.m_Page + " takes it away; still trying its controls and the back key");
        }
    }

    private void Uncovered()
    {
        m_Blocker = null;
        m_nAttempts = 0;
        m_bStuckReported = false;
    }

    /// <summary>The page drawn on top at the middle of the screen, where a player looks; null when the UI shows nothing there.</summary>
    private cPage? TopPage(cUIManager ui)
    {
        var events = EventSystem.Get(m_Host);
        if (events is null)
        {
            return null;
        }

        var hits = events.RaycastAll(new Vector2(m_Host.ScreenWidth * 0.5f, m_Host.ScreenHeight * 0.5f));
        foreach (var hit in hits)
        {
            for (var t = hit.Graphic.Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<cPage>() is { } page && ui.IsPageActive(page.m_Page))
                {
                    return page;
                }
            }
        }

        return null;
    }

    /// <summary>A control of the page that a tap would reach now (shown, enabled and not covered).</summary>
    private cButton? Reachable(cPage page, cButton.eButton command)
    {
        Collect(page);
        return m_Buttons.FirstOrDefault(b => b.m_Button == command);
    }

    /// <summary>What a player would tap to get past the page: a choice on the continue or results page, else its close control.</summary>
    private cButton? Choose(cPage page)
    {
        Collect(page);

        // Keep to the control already chosen while it is still there to tap.
        if (m_Aimed is cButton aimed && m_Buttons.Contains(aimed))
        {
            return aimed;
        }

        cButton? Find(cButton.eButton command) => m_Buttons.FirstOrDefault(b => b.m_Button == command);
        if (Find(cButton.eButton.CONTINUE_SCREEN_WATCH_AD) is { } watch && Find(cButton.eButton.CONTINUE_SCREEN_DISMISS) is { } dismiss)
        {
            return m_Random.Next(3) == 0 ? watch : dismiss;
        }

        if (Find(cButton.eButton.RESULTS_SCREEN_PLAY) is { } again && Find(cButton.eButton.RESULTS_SCREEN_EXIT) is { } home)
        {
            return (m_nResultsSeen++ % 2 == 0) ? home : again;
        }

        return m_Buttons.FirstOrDefault(b => b.m_RespondToBackButton && !s_Never.Contains(b.m_Button))
            ?? m_Buttons.FirstOrDefault(b => s_Dismissals.Contains(b.m_Button));
    }

    /// <summary>
    /// A button of the page found by its object's name (the object itself or the holder of its face),
    /// when a tap at its centre would reach it now; null otherwise.
    /// </summary>
    private RectTransform? Named(cPage page, string name)
    {
        var events = EventSystem.Get(m_Host);
        if (events is null)
        {
            return null;
        }

        foreach (var button in page.GameObject.GetComponentsInChildren<UIButton>())
        {
            if (!button.GameObject.ActiveInHierarchy || !button.IsInteractable())
            {
                continue;
            }

            var own = button.GameObject;
            var holder = own.Transform.Parent?.GameObject;
            if (own.Name != name && holder?.Name != name)
            {
                continue;
            }

            if (button.GetComponent<RectTransform>() is { } rect && ReferenceEquals(events.Raycast(rect.ScreenRect.Center), button))
            {
                return rect;
            }
        }

        return null;
    }

    private void Collect(cPage page)
    {
        m_Buttons.Clear();
        var events = EventSystem.Get(m_Host);
        if (events is null)
        {
            return;
        }

        foreach (var command in page.GameObject.GetComponentsInChildren<cButton>())
        {
            if (command.m_ButtonComponent is { } button && button.IsInteractable() && command.GameObject.ActiveInHierarchy
                && ReferenceEquals(events.Raycast(Centre(command)), button))
            {
                m_Buttons.Add(command);
            }
        }
    }

    private static Vector2 Centre(cButton button) => button.GetComponent<RectTransform>()?.ScreenRect.Center ?? Vector2.Zero;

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

        // The careful player plays the tutorial's drops carefully too; it turns the cat only where the tutorial lets it.
        if (m_bCareful)
        {
            PlayCarefully(stacker, camera, bubble, stacker.m_CurrentFTUEState is cCatStacker.eFTUEStates.NONE or cCatStacker.eFTUEStates.GAME_OVER_UNAVAILABLE);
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
        Enqueue(Ev(PointerEventKind.Down, bubble));
        const int pullSteps = 6;
        for (var i = 1; i <= pullSteps; i++)
        {
            Enqueue(Ev(PointerEventKind.Move, bubble - new Vector2(0f, pull * i / pullSteps)));
        }

        // Aim over the summit, with noise that grows as the tower does, so that the bot loses in the end.
        // A cat that fell off (the tower is no taller in cats than before the last drop) makes the bot
        // try wider, as a player would: in the tutorial a fall does not end the run, and the same aim
        // would miss for ever.
        var standing = stacker.m_ActiveStackables.Count;
        m_nMissesInRow = standing > m_nLastDropStanding ? 0 : m_nMissesInRow + 1;
        var summit = stacker.m_StackSummit;
        var turns = stacker.m_nTurnCount;
        var targetX = cRunBotAim.TargetX(stacker, m_Random, m_nMissesInRow);
        m_nLastDropStanding = standing;
        var start = bubble - new Vector2(0f, pull);
        var target = new Vector2(camera.WorldToScreenPoint(new Vector2(targetX, 0f)).X, start.Y - (w * 0.02f));
        const int aimSteps = 12;
        for (var i = 1; i <= aimSteps; i++)
        {
            Enqueue(Ev(PointerEventKind.Move, Vector2.Lerp(start, target, i / (float)aimSteps)));
        }

        Wait(6 + m_Random.Next(10));
        Enqueue(Ev(PointerEventKind.Up, target));
        Drops++;
        Wait(20);
    }
}
