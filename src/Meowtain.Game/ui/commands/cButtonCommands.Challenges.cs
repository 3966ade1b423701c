using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The challenge panel on the title.</summary>
    private static cCommandSet Challenges() => new cCommandSet("challenges")
        .Add(eButton.CHALLENGE_SCREEN_OPEN_GIFT, () => Main.ChallengeManager.GiveChallengePrizeButton())
        .Add(eButton.CHALLENGE_SCREEN_TITLE_TAB, () => Log.Error("Button Not Used"));
}
