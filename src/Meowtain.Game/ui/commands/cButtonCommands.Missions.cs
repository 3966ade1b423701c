/*
 * Ties the mission buttons to the title screen, the mission pages and the mission manager.
 * MISSIONS_UNLOCKED_CONTINUE starts the tutorial and MISSION_SCREEN_ENTER ends it if it is still
 * active. The two exits are registered with Gated, whose action returns whether the press was
 * accepted; both read Game.m_bFTUEMissionsActive at the time of the press.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>
    /// The missions: the locked button on the title, the mission map, a mission's page, the page that
    /// unlocks them and the daily missions' video skip. While the missions tutorial runs, the exits are
    /// held: they do nothing and give no feedback.
    /// </summary>
    private static cCommandSet Missions() => new cCommandSet("missions")
        .Add(eButton.MISSIONS_LOCKED, () => Main.TitleScreen?.ShowMissionsLocked())
        .Add(eButton.MISSION_SCREEN_ENTER, () =>
        {
            // Checked first, so the tutorial is ended while the title page is still up, before the
            // pages change.
            if (Game.m_bFTUEMissionsActive)
            {
                Main.TitleScreen?.EndMissionTutorial();
            }

            UI.HidePage(ePage.TITLE_SCREEN);
            UI.HidePage(ePage.CHALLENGE_SCREEN);
            UI.ShowPage(ePage.MISSION_SELECT_SCREEN);
        })
        .Gated(eButton.MISSION_SCREEN_EXIT, () =>
        {
            if (Game.m_bFTUEMissionsActive)
            {
                // Returned before anything is changed, so a refused press leaves the page, the
                // state and the missions' active flag as they were.
                return false;
            }

            // The flag is cleared before the title state starts; without a manager the exit still
            // goes ahead.
            if (Main.MissionManager is { } missions)
            {
                missions.m_bActive = false;
            }

            UI.HidePage(ePage.MISSION_SELECT_SCREEN);
            Game.StartState(cGameManager.eState.TITLE_SCREEN);
            return true;
        })
        .Gated(eButton.MISSION_INFO_BACK, () =>
        {
            if (Game.m_bFTUEMissionsActive)
            {
                return false;
            }

            // Only the info page closes; unlike MISSION_SCREEN_EXIT, no state is started.
            UI.HidePage(ePage.MISSION_INFO_SCREEN);
            return true;
        })
        .Add(eButton.MISSION_INFO_PLAY, () => Game.StartState(cGameManager.eState.PLAYING))
        .Add(eButton.MISSION_INFO_NEXT, () => Main.MissionManager.CycleCurrentMission(true, true))
        .Add(eButton.MISSION_INFO_PREVIOUS, () => Main.MissionManager.CycleCurrentMission(false, true))
        .Add(eButton.MISSIONS_UNLOCKED_CONTINUE, () =>
        {
            UI.HidePage(ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN);
            Main.TitleScreen?.StartMissionTutorial();
        })
        .Add(eButton.DAILY_MISSION_VIDEO_SKIP, () => Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.DAILY_MISSION_TIME_SKIP, cGameManager.eState.NONE, ePage.NOT_SET));
}
