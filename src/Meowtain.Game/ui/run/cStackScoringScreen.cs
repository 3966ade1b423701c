using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The height tally page: the tower's height counts up while the scoring line sweeps it, then the
/// run is told the count is done (the share screenshot follows, or the mission result page).
/// </summary>
public class cStackScoringScreen : Component
{
    public enum eState
    {
        CountingHeight = 0,
        TakingScreenShot = 1,
        FillingXPBar_Delay = 2,
        Results = 3,
    }

    public string m_HeightText = string.Empty;
    public eState m_eState = eState.CountingHeight;
    public bool m_ScorePFX;
    public bool m_HighscorePFX;
    public bool m_bTallyCompletePlayed;

    /// <summary>Seconds since the count finished (real time; -1 before): the completion animation reads it.</summary>
    public float m_fTallyCompleteTimer = -1f;

    /// <summary>How long the completion animation lasts (seconds).</summary>
    public const float TallyCompleteLength = 1.2f;
    public float m_fDelayTimer;

    // The page's showing this script last started afresh for (the page counts its showings).
    private int m_nShowingSeen = -1;
    private cPage? m_Page;

    private cPageShownRelay? m_Relay;

    protected override void Awake()
    {
        OnAwake();

        // The count runs each frame while the page shows, and not at all while it is away.
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            m_Relay.m_OnShown += () => RunsUpdate = true;
            m_Relay.m_OnHidden += () => RunsUpdate = false;
        }
    }

    public void OnAwake() => Main.StackScoringScreen = this;

    protected override void Start()
    {
        var look = GameObject.CreateChild("Tally").AddComponent<cTallyRenderer>();
        look.m_Screen = this;
        if (m_Relay is not null)
        {
            RunsUpdate = m_Relay.Shows;
        }
    }

    public bool IsShown => Main.UIManager.IsPageActive(cPage.ePage.STACK_SCORING_SCREEN);

    /// <summary>What the page does each time it is shown: nothing of the last run's tally is left to read.</summary>
    private void OnPageShown()
    {
        m_eState = eState.CountingHeight;
        m_HeightText = string.Empty;
        m_ScorePFX = false;
        m_HighscorePFX = false;
        m_bTallyCompletePlayed = false;
        m_fTallyCompleteTimer = -1f;
    }

    /// <summary>
    /// Starts the page afresh once per showing, whichever comes first after the page is shown: its
    /// own frame or its drawing. The run shows the page after this script's frame has gone by, so
    /// waiting for the next frame would draw the last run's height and new-best mark once.
    /// </summary>
    public bool CatchUpShowing()
    {
        if (!IsShown)
        {
            return false;
        }

        var showing = (m_Page ??= GetComponent<cPage>())?.GetShownCount() ?? 0;
        if (showing != m_nShowingSeen)
        {
            m_nShowingSeen = showing;
            OnPageShown();
        }

        return true;
    }

    /// <summary>
    /// The panel's size during the completion animation: it swells by a fifth, settles back with a
    /// small second bounce and rests at 1 (before and after the animation too).
    /// </summary>
    public static float CompletePop(float seconds)
    {
        if (seconds <= 0f || seconds >= 0.6f)
        {
            return 1f;
        }

        return seconds < 0.3f
            ? 1f + (0.2f * MathF.Sin(seconds / 0.3f * MathF.PI))
            : 1f + (0.06f * MathF.Sin((seconds - 0.3f) / 0.3f * MathF.PI));
    }

    public void SetState(eState newState)
    {
        m_eState = newState;
        if (newState == eState.FillingXPBar_Delay)
        {
            m_fDelayTimer = 1.5f;
        }
    }

    /// <summary>The readout of a height in metres.</summary>
    public void SetHeight(float fScore) => m_HeightText = Format(fScore);

    /// <summary>The game's one height readout (<see cref="cHeightReadout.Text"/>).</summary>
    public static string Format(float value) => cHeightReadout.Text(value);

    protected override void Update()
    {
        if (!CatchUpShowing())
        {
            return;
        }

        if (m_fTallyCompleteTimer >= 0f)
        {
            m_fTallyCompleteTimer += Time.UnscaledDeltaTime;
        }

        switch (m_eState)
        {
            case eState.FillingXPBar_Delay:
                m_fDelayTimer -= Time.DeltaTime;
                break;
            case eState.CountingHeight:
                var stacker = Main.CatStacker;
                if (stacker is null)
                {
                    break;
                }

                // The count climbs with the line and stops on the tower's height: it reads what the results read.
                SetHeight(Main.CatStackManager.GetMetres(MathF.Min(stacker.m_fScoringLine, stacker.m_StackSummit.Y)));
                if (!stacker.GetHasFinishedTotaling())
                {
                    break;
                }

                if (Main.MissionManager.m_bActive)
                {
                    if (!Main.UIManager.IsPageActive(cPage.ePage.MISSION_RESULT_SCREEN))
                    {
                        Main.UIManager.ShowPage(cPage.ePage.MISSION_RESULT_SCREEN);
                    }

                    m_eState = eState.Results;
                }
                else
                {
                    Main.CatStackManager.SetState(cCatStackManager.eState.TAKE_SCREENSHOT_DELAY);
                    m_eState = eState.TakingScreenShot;
                    var above = cHeightReadout.Beats(Main.CatStackManager.GetScore(), Main.SaveDataPlayer.m_HighScore);
                    m_ScorePFX = !above;
                    m_HighscorePFX = above;
                    m_bTallyCompletePlayed = true;
                    m_fTallyCompleteTimer = 0f;
                }

                break;
            default:
                break;
        }
    }
}

/// <summary>The tally's look: a soft panel near the top with the height counting up.</summary>
public sealed class cTallyRenderer : Renderer
{
    public cStackScoringScreen? m_Screen;

    public cTallyRenderer()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 500;
    }

    [ThreadStatic]
    private static Vector2[]? t_Star;

    protected override void Draw(RenderContext ctx)
    {
        if (m_Screen is not { } screen || !screen.CatchUpShowing() || screen.m_HeightText.Length == 0)
        {
            return;
        }

        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        var unit = h / 1920f;
        var t = screen.m_fTallyCompleteTimer;
        var pop = cStackScoringScreen.CompletePop(t);
        var centre = new Vector2(w * 0.5f, h - (300f * unit));
        var size = new Vector2(620f * unit, 250f * unit) * pop;
        var panel = Rect.FromCenter(centre, size);
        var best = screen.m_HighscorePFX;
        var accent = best ? cPalette.Coral : cPalette.Gold;

        // The finished count: a warm glow swells out behind the panel and fades.
        if (t >= 0f && t < cStackScoringScreen.TallyCompleteLength)
        {
            var k = t / cStackScoringScreen.TallyCompleteLength;
            var glow = Rect.FromCenter(centre, size + new Vector2((30f + (90f * k)) * unit));
            ctx.FillRoundedRect(glow, (60f + (45f * k)) * unit, cPalette.Gold.WithAlpha(0.85f * (1f - k)));
        }

        ctx.FillRoundedRect(panel, 60f * unit, Color.White.WithAlpha(0.9f));
        var done = t >= 0f;
        ctx.StrokeRoundedRect(panel, 60f * unit, (done ? 12f : 8f) * unit, done ? (best ? cPalette.Coral : cPalette.Ember) : cPalette.Navy);
        var colour = best ? cPalette.Coral : cPalette.Navy;
        ctx.Text(screen.m_HeightText.Trim(), panel.Center + new Vector2(0f, 10f * unit), 130f * unit * pop, colour, TextAlign.Center);
        if (best)
        {
            ctx.Text(ScriptLocalization.UI_Run.NewBest, panel.Center + new Vector2(0f, -95f * unit), 48f * unit, colour, TextAlign.Center);
        }

        // Stars shoot out from the panel's edge and fade.
        if (t >= 0f && t < cStackScoringScreen.TallyCompleteLength)
        {
            var k = t / cStackScoringScreen.TallyCompleteLength;
            var travel = 1f - ((1f - k) * (1f - k));
            var pts = t_Star ??= new Vector2[10];
            const int Stars = 12;
            for (var i = 0; i < Stars; i++)
            {
                var a = (i + 0.5f) / Stars * MathF.Tau;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var from = centre + (dir * new Vector2(size.X * 0.5f, size.Y * 0.5f));
                var p = from + (dir * travel * 200f * unit);
                var r = (i % 2 == 0 ? 46f : 32f) * unit * (1f - (0.4f * k));
                for (var j = 0; j < 10; j++)
                {
                    var aj = (MathF.PI * 0.5f) + (j * MathF.PI / 5f) + (k * 2f);
                    var len = j % 2 == 0 ? r : r * 0.45f;
                    pts[j] = p + new Vector2(MathF.Cos(aj) * len, MathF.Sin(aj) * len);
                }

                var starColour = (i % 3) switch { 0 => cPalette.Gold, 1 => accent, _ => Color.White };
                ctx.FillPolygon(pts, starColour.WithAlpha(1f - (k * k)));
            }
        }
    }
}
