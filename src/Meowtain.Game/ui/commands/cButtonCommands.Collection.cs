/*
 * Ties the buttons of the cat store, the collection page and a cat's close-up to game states and
 * page calls. Both leave commands finish their own page's work first, a save or a hide, and only
 * then ask for the title state.
 */
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The cats: the store, the collection page and a cat's close-up.</summary>
    private static cCommandSet Collection() => new cCommandSet("collection")
        .Add(eButton.STORE_ENTER, () => Game.StartState(cGameManager.eState.STORE))
        .Add(eButton.STORE_LEAVE, () =>
        {
            // Marked before SaveGame so that the save can include it; with no SaveDataManager the
            // player still returns to the title.
            Main.SaveDataPlayer.UpdateCatsSeenInStore();
            Main.SaveDataManager?.SaveGame();
            Game.StartState(cGameManager.eState.TITLE_SCREEN);
        })
        .Add(eButton.STORE_GIFT, () => Main.StoreScreen?.OnGiftButton())
        .Add(eButton.CHARACTER_SELECT_ENTER, () =>
        {
            Game.StartState(cGameManager.eState.CHARACTER_SELECT_DISPLAY);
            UI.HidePage(ePage.TITLE_SCREEN);
        })
        .Add(eButton.CHARACTER_SELECT_LEAVE, () =>
        {
            UI.HidePage(ePage.CHARACTER_SELECT_SCREEN);
            Game.StartStateAfterAds("CharacterSelectLeave", cGameManager.eState.TITLE_SCREEN);
        })
        .Add(eButton.CAT_DETAILS_CLOSE, () => UI.HidePage(ePage.CAT_DETAILS_SCREEN));
}
