/*
 * Builds the commands of the title page and the leave-the-game page.
 */
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The title page and the leave-the-game page that Escape opens over it.</summary>
    private static cCommandSet Title() => new cCommandSet("title")
        .Add(eButton.TITLE_SCREEN_PLAY, () =>
        {
            // The mission is set before the state starts, so that PLAYING begins with these values
            // and not with an earlier choice.
            Main.MissionManager.SetMission(-1, -1);
            Game.StartState(cGameManager.eState.PLAYING);
        })
        .Add(eButton.LEAVEGAME_CONFIRM, cButton.QuitApplication)
        .Add(eButton.LEAVEGAME_CANCEL, () => UI.HidePage(ePage.LEAVE_GAME_SCREEN));
}
