// What the run needs of its pages (title, HUD, tutorial, continue, results): the page-script calls
// the run makes, as extension points that remember what to show, and one overlay that draws and
// answers the least of each page the run passes through.
using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

/// <summary>
/// Carries the run's messages to its pages and plays the least of those pages on screen. Calls made
/// on the HUD or tutorial page store their values in a per-host state object, and the next-cat call
/// also goes on to cRunPageStandIn, the overlay registered as Instance. Each frame the overlay's
/// Update compares the active pages with those of the frame before, settles the results when their
/// page appears and turns touches into taps. Tap then moves the run's state on, while Draw paints
/// buttons from the same rectangles that Tap tests. Turning s_bStandInPages off stops both Update
/// and Draw.
/// </summary>
public static class cRunPageHooks
{
    /// <summary>While true, the overlay below stands in for the run's pages.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool s_bStandInPages = true;
        public eStackableType s_NextShape = eStackableType.NONE;
        public cCatTheme? s_NextTheme;
        public float s_fWind;
        public float s_fSummitShown;
        public bool s_bPassedHighScore;
        public cCatStacker.eFTUEStates s_FTUEState;
    }

    /// <summary>
    /// The static properties below read and write through this lookup, so their values belong to
    /// the current host rather than to the class.
    /// </summary>
    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static bool s_bStandInPages { get => PerGame.s_bStandInPages; set => PerGame.s_bStandInPages = value; }

    public static eStackableType s_NextShape { get => PerGame.s_NextShape; set => PerGame.s_NextShape = value; }
    public static cCatTheme? s_NextTheme { get => PerGame.s_NextTheme; set => PerGame.s_NextTheme = value; }
    public static float s_fWind { get => PerGame.s_fWind; set => PerGame.s_fWind = value; }
    public static float s_fSummitShown { get => PerGame.s_fSummitShown; set => PerGame.s_fSummitShown = value; }
    public static bool s_bPassedHighScore { get => PerGame.s_bPassedHighScore; set => PerGame.s_bPassedHighScore = value; }
    public static cCatStacker.eFTUEStates s_FTUEState { get => PerGame.s_FTUEState; set => PerGame.s_FTUEState = value; }

    /// <summary>The HUD's next-cat slot shows this shape in this skin.</summary>
    public static void RefreshNextStackablePreview(this cHUDScreen? hud, eStackableType next, cCatTheme? theme)
    {
        // The page is only the receiver of the extension call and is not dereferenced, so the call
        // also works while the page is null. The other hooks rely on the same.
        _ = hud;
        s_NextShape = next;
        s_NextTheme = theme;
        // Without a registered overlay the shape and theme are only remembered and no preview
        // object is made.
        cRunPageStandIn.Instance?.ShowPreview(next, theme);
    }

    public static void SetWindIndicator(this cHUDScreen? hud, float wind)
    {
        _ = hud;
        s_fWind = wind;
    }

    public static void RotatedStackable(this cHUDScreen? hud) => _ = hud;

    public static void ReachedNewSummit(this cHUDScreen? hud, float height)
    {
        _ = hud;
        s_fSummitShown = height;
    }

    /// <summary>
    /// This hook can only raise the flag; lowering it for another run goes through the
    /// s_bPassedHighScore setter.
    /// </summary>
    public static void SetHasPassedHighScore(this cHUDScreen? hud)
    {
        _ = hud;
        s_bPassedHighScore = true;
    }

    public static void SetFTUEState(this cFTUEScreen? screen, cCatStacker.eFTUEStates step)
    {
        _ = screen;
        s_FTUEState = step;
    }
}

/// <summary>
/// Draws and answers the least of the run's pages: tap to play on the title, the height and the next
/// cat on the HUD, the tutorial's hint, the continue choice and the results with play again and home.
/// Buttons answer taps (touch up inside) like the real pages' buttons.
/// </summary>
public sealed class cRunPageStandIn : Renderer
{
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public cRunPageStandIn? Instance;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static cRunPageStandIn? Instance { get => PerGame.Instance; private set => PerGame.Instance = value; }

    /// <summary>Off: the HUD and tutorial pages draw themselves.</summary>
    public bool m_bDrawHUD;

    /// <summary>
    /// Borrowed from the pool by ShowPreview and handed back before the next one is taken; null
    /// while the slot is empty.
    /// </summary>
    private cStackablePreview? m_Preview;
    /// <summary>
    /// Whether the results page was active at the last Update, so that its appearance can be told
    /// from its staying open.
    /// </summary>
    private bool m_bResultsShown;
    private bool m_bTitleShown;
    /// <summary>
    /// Start of the latest accepted or refused touch. There is one start and one flag for all
    /// fingers, so a second touch that begins replaces the first.
    /// </summary>
    private Vector2 m_PressStart;
    private bool m_bPressed;

    public cRunPageStandIn()
    {
        Space = RenderSpace.Screen;
        SortingOrder = -10; // under the pages (popups such as leave-game cover it), over the world
    }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Only the registered overlay clears the entry; if another has since taken Instance,
        // destroying this one leaves that one in place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static bool Active(cPage.ePage page) => cRunPageHooks.s_bStandInPages && (Main.UIManager.IsPageActive(page));

    /// <summary>
    /// Screen pixels per layout unit, on a layout 1920 units high: a 960 pixel screen gives 0.5, so
    /// a 170 unit button is 85 pixels high.
    /// </summary>
    private float Unit => Host.ScreenHeight / 1920f;

    /// <summary>The buttons of the page in view, in screen pixels (bottom-left origin); the bot taps these too.</summary>
    public Rect ContinueButton => Button(0);

    public Rect DeclineButton => Button(1);

    public Rect PlayAgainButton => Button(0);

    public Rect HomeButton => Button(1);

    /// <summary>
    /// Row 0 is centred 760 units above the bottom and each further row lies 230 lower. With a
    /// height of 170, row 0 spans 675 to 845 and row 1 spans 445 to 615, which leaves 60 units
    /// between them. Continue and results share these rows, so the active page decides what a tap
    /// means.
    /// </summary>
    private Rect Button(int row)
    {
        var u = Unit;
        return Rect.FromCenter(new Vector2(Host.ScreenWidth * 0.5f, (760f - (row * 230f)) * u), new Vector2(560f * u, 170f * u));
    }

    public void ShowPreview(eStackableType next, cCatTheme? theme)
    {
        var pooling = Main.Pooling;
        var holder = Main.CatStacker.m_PendingHolder;
        // Leaving here changes nothing: a preview already on show stays as it is.
        if (pooling is null || holder is null)
        {
            return;
        }

        if (m_Preview is not null)
        {
            pooling.PushPreview(m_Preview);
            // Forget the returned object at once, since both early returns below would otherwise
            // leave Update switching an object that is back in the pool.
            m_Preview = null;
        }

        // NONE empties the slot: the old preview has gone back and no new one is taken.
        if (next == eStackableType.NONE)
        {
            return;
        }

        m_Preview = pooling.PopPreview(next);
        if (m_Preview is null)
        {
            return;
        }

        // The parent comes first because the position, scale and rotation below are relative to
        // the holder. All three are set each time, so a reused preview keeps nothing of an earlier
        // pose.
        m_Preview.Transform.SetParent(holder);
        m_Preview.Transform.LocalPosition = new Vector2(3.3f, 0.55f);
        m_Preview.Transform.LocalScale = new Vector2(0.42f);
        m_Preview.Transform.LocalRotation = 0f;
        if (theme is not null)
        {
            m_Preview.m_ShapeTheme?.Spawn(theme);
        }
    }

    protected override void Update()
    {
        if (!cRunPageHooks.s_bStandInPages)
        {
            return;
        }

        var run = Main.CatStackManager;
        var hudShown = Active(cPage.ePage.HUD_SCREEN) || Active(cPage.ePage.F_T_U_E_SCREEN);
        // Shown only during play under the HUD or tutorial page. With no run the comparison with
        // PLAYING is false, so the preview is hidden.
        m_Preview?.GameObject.SetActive(hudShown && run?.m_eState == cCatStackManager.eState.PLAYING);

        var results = Active(cPage.ePage.RESULTS_SCREEN);
        // Acts on the change from hidden to shown: for a page seen as false, true, true over three
        // frames, only the second settles.
        if (results && !m_bResultsShown)
        {
            SettleResults();
        }

        // Stored even when SettleResults stopped early, so the settlement is not tried again until
        // the page has been away and come back.
        m_bResultsShown = results;
        var title = Active(cPage.ePage.TITLE_SCREEN);
        if (title && !m_bTitleShown)
        {
            Main.CameraManager.SetCameraOffsetMode(true, false, false);
        }

        m_bTitleShown = title;
        foreach (var touch in Host.Input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                // What lies on top (a page, an alert, an advert) takes the touch: these buttons are beneath it.
                m_bPressed = !(Main.InputManager.IsTouchTakenAbove(touch.Position));
                m_PressStart = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Ended && m_bPressed)
            {
                // Cleared before the tap is handled, so one press gives at most one tap.
                m_bPressed = false;
                Tap(m_PressStart, touch.Position);
            }
        }
    }

    private void Tap(Vector2 start, Vector2 end)
    {
        var run = Main.CatStackManager;
        var game = Main.GameManager;
        if (run is null || game is null)
        {
            return;
        }

        // A tap needs both the page and the matching run state. Once SetState has moved the run
        // out of DEAD, a further tap on this page does nothing.
        if (Active(cPage.ePage.CONTINUE_SCREEN) && run.m_eState == cCatStackManager.eState.DEAD)
        {
            if (Inside(ContinueButton, start, end))
            {
                // The page is hidden before the state changes, so whatever SetState starts already
                // finds it closed.
                Main.UIManager.HidePage(cPage.ePage.CONTINUE_SCREEN);
                run.SetState(cCatStackManager.eState.CONTINUE);
            }
            else if (Inside(DeclineButton, start, end))
            {
                Main.UIManager.HidePage(cPage.ePage.CONTINUE_SCREEN);
                // Declining ends a mission through its own state; a run without an active mission
                // goes to END_GAME.
                run.SetState(Main.MissionManager.m_bActive ? cCatStackManager.eState.MISSION_END : cCatStackManager.eState.END_GAME);
            }

            // Return even when neither button was hit, because the results buttons lie on the same
            // rectangles and must not be tested for this tap.
            return;
        }

        if (Active(cPage.ePage.RESULTS_SCREEN) && run.m_eState == cCatStackManager.eState.SHOWING_RESULTS)
        {
            if (Inside(PlayAgainButton, start, end))
            {
                // Play again only changes the state; unlike home, it hides no page here.
                run.SetState(cCatStackManager.eState.RESTART);
            }
            else if (Inside(HomeButton, start, end))
            {
                Main.UIManager.HidePage(cPage.ePage.RESULTS_SCREEN);
                Main.UIManager.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
                run.SetState(cCatStackManager.eState.NONE);
            }
        }
    }

    /// <summary>
    /// Both ends of the touch must lie in the same button: pressing Continue and sliding to the
    /// decline button triggers neither.
    /// </summary>
    private static bool Inside(Rect r, Vector2 start, Vector2 end) => r.Contains(start) && r.Contains(end);

    /// <summary>The results page's once-per-run settlement: best score (stored and submitted), XP, save.</summary>
    private static void SettleResults()
    {
        var run = Main.CatStackManager;
        // The camera and particle calls stand before the check below, so they happen even when
        // there are no results values to settle.
        Main.CameraManager.ShowResultsCamera();
        Main.CameraManager.SetCameraOffsetMode(true, true, false);
        Main.CatStacker.StopResultsParticles();
        if (!run.GetResultsValues())
        {
            return;
        }

        var player = Main.SaveDataPlayer;
        player.TrySetHighScore(run.GetScore());
        player.AddXP(run.GetXPEarnedThisRun());
        // Saved last, after the high score and XP have been changed.
        Main.SaveDataManager.SaveGame();

        // The title that follows a run asks for no idle advert: the run's own advert has just had its turn.
        Main.GameManager.m_ReturningFromGame = true;
    }

    protected override void Draw(RenderContext ctx)
    {
        if (!cRunPageHooks.s_bStandInPages)
        {
            return;
        }

        var u = Unit;
        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var ink = cPalette.Navy;
        var run = Main.CatStackManager;
        // The pattern on CatStacker skips the whole readout while no stacker is registered, as the
        // check on run does for a missing run.
        if (m_bDrawHUD && (Active(cPage.ePage.HUD_SCREEN) || Active(cPage.ePage.F_T_U_E_SCREEN)) && run is not null && Main.CatStacker is { } stacker)
        {
            var height = cHeightReadout.Text(run.GetScore());
            // The origin is at the bottom left, so distances from the top are subtracted from the
            // screen height.
            ctx.Text(height, new Vector2(60f * u, h - (90f * u)), 84f * u, cPalette.Ink, TextAlign.Left);
            ctx.Text(cHeightReadout.Best(run.GetShownHighScore()), new Vector2(64f * u, h - (170f * u)), 42f * u, cPalette.Ink, TextAlign.Left);
            ctx.Text(ScriptLocalization.UI_Run.Next, new Vector2(w - (150f * u), h - (90f * u)), 40f * u, cPalette.Ink, TextAlign.Center);
            // The hint follows the stacker's own tutorial step, not the s_FTUEState remembered by
            // the hook; any other step gives null and draws no text.
            var hint = stacker.m_CurrentFTUEState switch
            {
                cCatStacker.eFTUEStates.TAP_TO_ROTATE => ScriptLocalization.UI_Run.HintTurn,
                cCatStacker.eFTUEStates.DRAG_AND_HOLD => ScriptLocalization.UI_Run.HintPull,
                cCatStacker.eFTUEStates.RELEASE_TO_DROP => ScriptLocalization.UI_Run.HintDrop,
                _ => null,
            };
            if (hint is not null)
            {
                ctx.Text(hint, new Vector2(w * 0.5f, h * 0.62f), 52f * u, cPalette.Ink, TextAlign.Center);
            }
        }

        // Drawing asks only whether the page is active, while Tap also wants the run to be DEAD.
        if (Active(cPage.ePage.CONTINUE_SCREEN))
        {
            Panel(ctx, ScriptLocalization.UI_Run.KeepGoing, u);
            DrawButton(ctx, ContinueButton, ScriptLocalization.UI_General.Continue, cPalette.Mint, u);
            DrawButton(ctx, DeclineButton, ScriptLocalization.UI_Run.NoThanks, cPalette.Coral, u);
        }

        if (Active(cPage.ePage.RESULTS_SCREEN) && run is not null)
        {
            Panel(ctx, cHeightReadout.Text(run.GetScore()), u);
            // Placed between the panel's title at 1070 units and the top of the first button at
            // 845.
            ctx.Text(cHeightReadout.Best(run.GetShownHighScore()), new Vector2(w * 0.5f, 960f * u), 52f * u, ink, TextAlign.Center);
            DrawButton(ctx, PlayAgainButton, ScriptLocalization.UI_Run.PlayAgain, cPalette.Mint, u);
            DrawButton(ctx, HomeButton, ScriptLocalization.UI_Run.Home, cPalette.Apricot, u);
        }
    }

    /// <summary>
    /// The panel is centred at 820 units and 720 high, so it spans 460 to 1180 and its title sits
    /// 110 below the top edge. It must be drawn before the buttons, which lie over it.
    /// </summary>
    private void Panel(RenderContext ctx, string title, float u)
    {
        var rect = Rect.FromCenter(new Vector2(Host.ScreenWidth * 0.5f, 820f * u), new Vector2(760f * u, 720f * u));
        ctx.FillRoundedRect(rect, 60f * u, Color.White.WithAlpha(0.93f));
        ctx.StrokeRoundedRect(rect, 60f * u, 8f * u, cPalette.Navy);
        ctx.Text(title, new Vector2(rect.Center.X, rect.YMax - (110f * u)), 96f * u, cPalette.Navy, TextAlign.Center);
    }

    /// <summary>
    /// Takes the rectangle that Tap tests, so the painted button and its touch area stay together.
    /// The label is drawn last to lie over the fill.
    /// </summary>
    private static void DrawButton(RenderContext ctx, Rect r, string label, Color colour, float u)
    {
        ctx.FillRoundedRect(r, 50f * u, colour);
        ctx.StrokeRoundedRect(r, 50f * u, 7f * u, cPalette.CatOutline);
        ctx.Text(label, r.Center, 60f * u, cPalette.Ink, TextAlign.Center);
    }
}
