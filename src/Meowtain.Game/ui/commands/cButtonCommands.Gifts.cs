using Meowtain.Game.core;
using Meowtain.Game.ui.gifts;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>Gifts: the free gift's wheels, the level-up gift box and the unlock page a new cat shows on.</summary>
    private static cCommandSet Gifts() => new cCommandSet("gifts")
        .Add(eButton.FREE_GIFT_ENTER, () =>
        {
            Game.StartState(cGameManager.eState.FREE_GIFT_ENTER);
            UI.HidePage(ePage.TITLE_SCREEN);
        })
        .Add(eButton.FREE_GIFT_LEAVE, () =>
        {
            UI.HidePage(ePage.FREE_GIFT_SCREEN);
            Main.Registry.AnalyticsManager?.LogFreeGift();
            Game.StartState(cGameManager.eState.TITLE_SCREEN);
        })
        .Add(eButton.FREE_GIFT_WHEEL_BONUS_SPIN, () => Main.FreeGiftWheelScreen?.OnWatchedBonusSpinAd())
        .Add(eButton.FREE_GIFT_WHEEL_COLLECT_REWARD, () => Main.FreeGiftWheelScreen?.CollectReward())
        .Add(eButton.GIFT_SCREEN_OPEN_GIFT, () =>
        {
            // On the gift-box page the lid comes off first; the page opens the gift once it is off.
            if (cGiftBoxScreen.Of(UI)?.TapToOpen() != true)
            {
                cButton.OpenLevelUpGift();
            }
        })
        .Add(eButton.UNLOCK_SCREEN_CONTINUE, () => Page(Main.UnlockScreen, "unlock").OnContinueButtonPressed())
        .Add(eButton.UNLOCK_SCREEN_GIFT, () => Page(Main.UnlockScreen, "unlock").GiftButtonPressed())
        .None(eButton.UNLOCK_SCREEN_SHARE);
}
