using System.Globalization;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui.missions;

/// <summary>
/// The mission info page: the selected mission's number, what it asks, the attempts so far and
/// whether it is done, with play, the previous and next missions and back. During the missions
/// tutorial a paw points at play and the way back is hidden; leaving the page ends the tutorial.
/// </summary>
public class cMissionInfoScreen : Component, IAwake
{
    public UILabel? m_TitleText;
    public UILabel? m_DescriptionText;
    public UILabel? m_AttemptsText;
    public GameObject? m_CompletedHolder;
    public GameObject? m_FTUEFinger;
    public GameObject? m_BackButton;
    public GameObject? m_ScrollArrowsHolder;
    public cMissionIcon? m_Icon;
    public float m_fIconAlpha = 0.3f;

    public void OnAwake() => Main.MissionInfoScreen = this;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (Main.Registry.GameManager is { m_bFTUEMissionsActive: true } game && !Host.HasQuit)
        {
            game.SetFTUEMissionCompleted();
            EnableFTUE(false);
        }
    }

    /// <summary>Redraws the page for the mission now selected.</summary>
    public void Refresh()
    {
        var missions = Main.MissionManager;
        var player = Main.SaveDataPlayer;
        var position = missions.m_iCurrentIndex;
        if (m_TitleText is not null)
        {
            m_TitleText.Text = Fill(ScriptLocalization.UI_MissionInfo.Title, position + 1);
        }

        if (m_DescriptionText is not null)
        {
            m_DescriptionText.Text = missions.m_CurrentMission?.GetDescription() ?? string.Empty;
        }

        if (m_AttemptsText is not null)
        {
            m_AttemptsText.Text = Fill(ScriptLocalization.UI_MissionInfo.Attempts, Math.Max(0, player.GetMissionAttempts(-1)));
        }

        var completed = player.GetMissionCompleted(-1);
        m_CompletedHolder?.SetActive(completed);
        if (m_Icon is not null)
        {
            m_Icon.SetAlpha(completed ? m_fIconAlpha : 1f);
            m_Icon.Refresh();
        }

        EnableFTUE(Main.Registry.GameManager?.m_bFTUEMissionsActive ?? false);
    }

    public void EnableFTUE(bool on)
    {
        m_BackButton?.SetActive(!on);
        m_ScrollArrowsHolder?.SetActive(!on);
        m_FTUEFinger?.SetActive(on);
    }

    private static string Fill(string format, int value) =>
        format.Replace("{0}", value.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal);
}
