using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.ui.run;

/// <summary>
/// The first-game tutorial page: for each step of the tutorial it shows that step's hints, and it
/// carries the hint of the mission tutorial started from the title.
/// </summary>
public class cFTUEScreen : Component, IAwake
{
    /// <summary>The objects shown during one tutorial step.</summary>
    public struct sFTUEStateObjects
    {
        public cCatStacker.eFTUEStates m_FTUEState;
        public List<GameObject> m_StateObjects;
    }

    public readonly List<sFTUEStateObjects> m_FTUEStateObjects = [];
    public GameObject? m_MissionTitleHolder;
    public int m_nCurrentFTUEState = -1;

    /// <summary>The page's own pause button, hidden while the HUD (with its own) joins the page.</summary>
    public cButton? m_PauseButton;

    /// <summary>Under the turn hint: one paw for each turn the step asks for, filled as the cat turns.</summary>
    public cTurnProgressGraphic? m_TurnProgress;

    /// <summary>The hints' groups by step: a hint shows faint while the step's input delay runs (taps do nothing yet).</summary>
    public readonly Dictionary<cCatStacker.eFTUEStates, CanvasGroup> m_HintGroups = [];

    /// <summary>How faint a hint is when its step begins, before taps count.</summary>
    public const float WaitingHintAlpha = 0.45f;

    private GameObject? m_Content;

    public void OnAwake()
    {
        Main.FTUEScreen = this;
        ShowMissionFTUE(false, true);
    }

    protected override void Awake()
    {
        m_Content = Transform.ChildCount > 0 ? Transform.Children[0].GameObject : null;
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            // The hints are followed each frame while the page shows, and not at all while it is away.
            m_Relay.m_OnShown += () => RunsUpdate = true;
            m_Relay.m_OnHidden += () => RunsUpdate = false;
        }
    }

    private cPageShownRelay? m_Relay;

    protected override void Start()
    {
        if (m_Relay is not null)
        {
            RunsUpdate = m_Relay.Shows;
        }
    }

    protected override void Update()
    {
        if (m_Content is not { ActiveInHierarchy: true })
        {
            return;
        }

        ShowStepProgress();
        if (m_PauseButton is null)
        {
            return;
        }

        var playing = Main.CatStackManager.GetState() == cCatStackManager.eState.PLAYING;
        var hudUp = Main.UIManager.IsPageActive(cPage.ePage.HUD_SCREEN);
        (m_PauseButton.Transform.Parent?.GameObject)?.SetActive(playing && !hudUp);
    }

    public void SetFTUEState(cCatStacker.eFTUEStates ftueState)
    {
        ShowCurrent(false);
        var found = m_FTUEStateObjects.FindIndex(e => e.m_FTUEState == ftueState);
        if (found >= 0)
        {
            m_nCurrentFTUEState = found;
            ShowCurrent(true);
        }

        if (ftueState == cCatStacker.eFTUEStates.GAME_OVER_UNAVAILABLE)
        {
            Main.UIManager.ShowPage(cPage.ePage.HUD_SCREEN);
        }
        else if (ftueState == cCatStacker.eFTUEStates.NONE)
        {
            Main.UIManager.HidePage(cPage.ePage.F_T_U_E_SCREEN);
        }
    }

    /// <summary>
    /// The step's hint comes up faint and grows full as its input delay runs out, when taps start to
    /// count; the turn step's paws fill one by one as the cat turns.
    /// </summary>
    private void ShowStepProgress()
    {
        if (Main.Registry.CatStacker is not { } stacker)
        {
            return;
        }

        var step = stacker.m_CurrentFTUEState;
        if (m_HintGroups.TryGetValue(step, out var group))
        {
            var delay = Main.GameConfig?.m_fFtueInputDelay ?? 0f;
            var waited = delay > 0f ? Math.Clamp(1f - (stacker.m_fFtueInputDelayTimer / delay), 0f, 1f) : 1f;
            group.Alpha = stacker.m_fFtueInputDelayTimer > 0f ? WaitingHintAlpha + ((1f - WaitingHintAlpha) * waited) : 1f;
        }

        if (m_TurnProgress is { } progress && step == cCatStacker.eFTUEStates.TAP_TO_ROTATE)
        {
            progress.m_nRequired = Math.Max(1, Main.GameConfig?.m_nFTUERotatesRequired ?? 1);
            progress.m_nDone = Math.Clamp(stacker.m_nFTUESuccessfulRotates, 0, progress.m_nRequired);
        }
    }

    public void ShowMissionFTUE(bool visible, bool title)
    {
        ShowCurrent(false);
        if (title)
        {
            m_MissionTitleHolder?.SetActive(visible);
        }
    }

    private void ShowCurrent(bool visible)
    {
        if (m_nCurrentFTUEState < 0 || m_nCurrentFTUEState >= m_FTUEStateObjects.Count)
        {
            return;
        }

        foreach (var go in m_FTUEStateObjects[m_nCurrentFTUEState].m_StateObjects)
        {
            go.SetActive(visible);
        }
    }
}

/// <summary>A row of paws, one per turn asked for: those made are filled, those to come are outlined.</summary>
public class cTurnProgressGraphic : UIGraphic
{
    public int m_nRequired = 4;
    public int m_nDone;
    public Color m_Done = cPalette.Orange;
    public Color m_ToCome = cPalette.Outline;

    /// <summary>Canvas units between the centres of two paws.</summary>
    public const float Spacing = 64f;

    public cTurnProgressGraphic()
    {
        RaycastTarget = false;
    }

    protected override void DrawGraphic(in UIDrawContext dc)
    {
        var r = dc.PixelRect;
        var scale = dc.PixelScale.X > 0f ? dc.PixelScale.X : 1f;
        var radius = 20f * scale;
        var step = Spacing * scale;
        var x = r.Center.X - ((m_nRequired - 1) * step * 0.5f);
        for (var i = 0; i < m_nRequired; i++, x += step)
        {
            var centre = new Vector2(x, r.Center.Y);
            if (i < m_nDone)
            {
                dc.Render.FillCircle(centre, radius, Multiply(m_Done, dc.GroupAlpha));
            }
            else
            {
                dc.Render.FillCircle(centre, radius, Multiply(cPalette.Cream, dc.GroupAlpha));
                dc.Render.StrokeCircle(centre, radius, 5f * scale, Multiply(m_ToCome, dc.GroupAlpha));
            }
        }
    }
}
