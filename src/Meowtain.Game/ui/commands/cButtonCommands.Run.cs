using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The run itself: the HUD's pause and swap buttons and the pause page.</summary>
    private static cCommandSet Run() => new cCommandSet("run")
        .Add(eButton.GAMEPLAY_PAUSE, () => Main.CatStackManager.SetState(cCatStackManager.eState.PAUSED))
        .Add(eButton.PAUSE_CONTINUE, () => Main.CatStackManager.SetState(cCatStackManager.eState.RESUME))
        .Add(eButton.PAUSE_QUIT, () => Main.CatStackManager.SetState(cCatStackManager.eState.QUIT))
        .Add(eButton.SWAP_STACKABLES, () => Main.CatStacker.SwapPendingStackable())
        .None(eButton.RESTART);
}
