using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ui.cPageStyle;
using static Meowtain.Game.ui.cPalette;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// The mission's result: success or failure shows for a few seconds, then the run hands back to the
/// mission map.
/// </summary>
public class cMissionResultsScreen : Component
{
    public GameObject? m_FailedHolder;
    public GameObject? m_SuccessHolder;
    public float m_fTime = 3f;
    public float m_fTimer;

    public cMissionIcon? m_Icon;
    private bool m_bShown;

    private cPageShownRelay? m_Relay;

    protected override void Awake()
    {
        // The page's frame runs while it shows, and once more after it has gone (to note it went).
        m_Relay = cPageShownRelay.OfPage(this);
        if (m_Relay is not null)
        {
            m_Relay.m_OnShown += () => RunsUpdate = true;
        }
    }

    protected override void Start()
    {
        Build();
        if (m_Relay is not null)
        {
            RunsUpdate = m_Relay.Shows;
        }
    }

    /// <summary>Starts the page's look and count; called when the page comes on screen.</summary>
    public void Show()
    {
        Build();
        m_fTimer = m_fTime;
        var success = Main.MissionManager.m_CurrentResult == cMissionManager.eMissionResult.RESULT_SUCCESS;
        m_SuccessHolder!.SetActive(success);
        m_FailedHolder!.SetActive(!success);
        m_Icon!.m_Icon = Main.MissionManager.GetMissionIcon(-1) ?? cMissionManager.eMissionIcon.REACH_X_HEIGHT;
        Main.UIManager.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
    }

    protected override void Update()
    {
        // The page object lives on while hidden: its showing is read from the page manager.
        var shown = Main.UIManager.IsPageActive(cPage.ePage.MISSION_RESULT_SCREEN);
        if (shown && !m_bShown)
        {
            Show();
        }

        m_bShown = shown;
        if (!shown && m_Relay is not null)
        {
            RunsUpdate = false;
        }

        if (!shown || m_fTimer <= 0f)
        {
            return;
        }

        m_fTimer -= Time.DeltaTime;
        if (m_fTimer <= 0f)
        {
            Main.UIManager.HidePage(cPage.ePage.MISSION_RESULT_SCREEN);
            Main.CatStackManager.SetState(cCatStackManager.eState.NONE);
        }
    }

    private void Build()
    {
        if (m_SuccessHolder is not null)
        {
            return;
        }

        var panel = GameObject.Transform.Find("Content")?.Find("Panel")?.GameObject ?? GameObject;
        m_Icon = UIFactory.CreateElement(panel, "Icon", Centre, new Vector2(170f, 170f), new Vector2(0f, 45f)).GameObject.AddComponent<cMissionIcon>();
        m_Icon.RaycastTarget = false;
        m_SuccessHolder = UIFactory.CreateStretched(panel, "Success").GameObject;
        Localized(Label(m_SuccessHolder, "Text", "Missions/Result/Success", 70f, Navy, new Vector2(0f, -140f), new Vector2(760f, 140f)));
        m_FailedHolder = UIFactory.CreateStretched(panel, "Failed").GameObject;
        Localized(Label(m_FailedHolder, "Text", "Missions/Result/Failed", 70f, Ink, new Vector2(0f, -140f), new Vector2(760f, 140f)));
    }

    // A label made while its page shows has missed its first translation: it takes it now.
    private static void Localized(UILabel label) => label.GetComponent<cLocalize>()?.OnLocalize();
}
