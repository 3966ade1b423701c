using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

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

    private GameObject? m_Content;

    public void OnAwake()
    {
        Main.FTUEScreen = this;
        ShowMissionFTUE(false, true);
    }

    protected override void Awake() => m_Content = Transform.ChildCount > 0 ? Transform.Children[0].GameObject : null;

    protected override void Update()
    {
        if (m_PauseButton is null || m_Content is not { ActiveInHierarchy: true })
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
