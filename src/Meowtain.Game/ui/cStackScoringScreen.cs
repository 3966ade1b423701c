/*
 * Polls each frame whether the scoring page is up and, while it is, turns the scoring line's
 * position into a height text. When the page appears the tally resets, and Update then counts
 * until the cat stacker reports that its totaling has finished. It then hands over once: to the
 * mission result page in a mission, otherwise by moving the cat stack manager on to its screenshot
 * delay. A renderer on a child object reads the text and the new-best flag from the screen and
 * writes nothing back.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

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
    public float m_fDelayTimer;
    /// <summary>
    /// IsShown as of the previous Update; comparing the two finds the frame on which the page
    /// appears.
    /// </summary>
    private bool m_bWasShown;

    protected override void Awake() => OnAwake();

    public void OnAwake() => Main.StackScoringScreen = this;

    protected override void Start()
    {
        var look = GameObject.CreateChild("Tally").AddComponent<cTallyRenderer>();
        look.m_Screen = this;
    }

    public bool IsShown => Main.UIManager.IsPageActive(cPage.ePage.STACK_SCORING_SCREEN);

    /// <summary>What the page does each time it is shown.</summary>
    private void OnPageShown()
    {
        // Without this a second showing would still be in the state where the last one ended and
        // would never count. Update goes on to its switch in the same frame, so counting starts at
        // once.
        m_eState = eState.CountingHeight;
        m_ScorePFX = false;
        m_HighscorePFX = false;
        m_bTallyCompletePlayed = false;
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
        var shown = IsShown;
        if (shown && !m_bWasShown)
        {
            OnPageShown();
        }

        // Stored before the early return, so a hidden frame clears it and the next showing resets
        // the tally again.
        m_bWasShown = shown;
        if (!shown)
        {
            return;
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
                // The text is written before this test, so the frame that ends the count still
                // shows the final height. With the line at 12 and the summit at 10, the readout is
                // made from 10.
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

                    // Set even if the result page was already up; leaving CountingHeight is what
                    // keeps this hand-over from repeating each frame.
                    m_eState = eState.Results;
                }
                else
                {
                    Main.CatStackManager.SetState(cCatStackManager.eState.TAKE_SCREENSHOT_DELAY);
                    m_eState = eState.TakingScreenShot;
                    // Exactly one of the two flags ends up true here; a mission sets neither, so
                    // its readout stays navy.
                    var above = cHeightReadout.Beats(Main.CatStackManager.GetScore(), Main.SaveDataPlayer.m_HighScore);
                    m_ScorePFX = !above;
                    m_HighscorePFX = above;
                    m_bTallyCompletePlayed = true;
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

    protected override void Draw(RenderContext ctx)
    {
        if (m_Screen is not { IsShown: true } screen || screen.m_HeightText.Length == 0)
        {
            return;
        }

        var w = Host.ScreenWidth;
        var h = Host.ScreenHeight;
        // Sizes follow the screen height alone, whatever the width: at 960 pixels high, unit is
        // 0.5 and the panel is 310 by 125, centred 150 below the top edge.
        var unit = h / 1920f;
        var panel = Rect.FromCenter(new Vector2(w * 0.5f, h - (300f * unit)), new Vector2(620f * unit, 250f * unit));
        ctx.FillRoundedRect(panel, 60f * unit, Color.White.WithAlpha(0.9f));
        ctx.StrokeRoundedRect(panel, 60f * unit, 8f * unit, cPalette.Navy);
        var colour = screen.m_HighscorePFX ? cPalette.Coral : cPalette.Navy;
        ctx.Text(screen.m_HeightText.Trim(), panel.Center + new Vector2(0f, 10f * unit), 130f * unit, colour, TextAlign.Center);
        if (screen.m_HighscorePFX)
        {
            ctx.Text(ScriptLocalization.UI_Run.NewBest, panel.Center + new Vector2(0f, -95f * unit), 48f * unit, colour, TextAlign.Center);
        }
    }
}
