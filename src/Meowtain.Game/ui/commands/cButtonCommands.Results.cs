/*
 * Maps the buttons that end a run to their work: the continue and gift buttons call their page's
 * script through Page, which throws when the script is missing, while exit and play share
 * LeaveResults.
 */
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The end of a run: the continue offer and the results page.</summary>
    private static cCommandSet Results() => new cCommandSet("results")
        .Add(eButton.CONTINUE_SCREEN_WATCH_AD, () => Page(Main.ContinueScreen, "continue").ContinueWatchAd())
        .Add(eButton.CONTINUE_SCREEN_DISMISS, () => Page(Main.ContinueScreen, "continue").Dismiss(false))
        .Add(eButton.RESULTS_SCREEN_EXIT, () => LeaveResults(cCatStackManager.eState.NONE))
        .Add(eButton.RESULTS_SCREEN_PLAY, () => LeaveResults(cCatStackManager.eState.RESTART))
        .Add(eButton.RESULTS_SCREEN_OPEN_GIFT, () => Page(Main.ResultsScreen, "results").XPGiftButtonPressed());

    /// <summary>
    /// Both pages are hidden before the new state is set, so neither is still up when it begins;
    /// exit passes NONE and play passes RESTART.
    /// </summary>
    private static void LeaveResults(cCatStackManager.eState next)
    {
        UI.HidePage(ePage.RESULTS_SCREEN);
        UI.HidePage(ePage.STACK_SCORING_SCREEN);
        Main.CatStackManager.SetState(next);
    }
}
