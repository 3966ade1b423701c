/*
 * Ties the advert and offer buttons to the managers that carry them out. Adverts() only registers
 * lambdas, so each manager is looked up through Main when its button is pressed, not when the set
 * is built. REMOVE_ADS_BACK goes through None and has no action here.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>Adverts and offers: the remove-adverts page, the no-adverts popup and the cross-promotion video.</summary>
    private static cCommandSet Adverts() => new cCommandSet("adverts")
        .Add(eButton.ADS_NO_THANKS, () =>
        {
            Game.StartState(cGameManager.eState.ADS_SHOW_INTERSTITIAL_THEN_CARRY_ON);
            // The log call comes after the state change, and a null AnalyticsManager skips only
            // the log.
            Main.Registry.AnalyticsManager?.LogAdvertRemovalScreen(cAnalyticsManager.eAdvertRemoval.Enable);
        })
        .Add(eButton.ADS_WATCH_AD, () => Main.VideoAdsManager.AttemptToWatchVideo(cVideoAdsManager.eAdType.DISABLE_ADS, cGameManager.eState.ADS_FOLLOW_ON_STATE, ePage.DISABLE_ADS_SCREEN))
        .Add(eButton.NO_ADS_OK, () => Main.PopupManager.HidePopup(cPopupManager.ePopup.NO_AD_POPUP, true))
        .Add(eButton.NO_ADS_SKIP, () => Main.NoAdScreen?.AttemptToGiveReward())
        .Add(eButton.CROSS_PROMO_VIDEO_TAPPED, () => Main.CrossPromoVideoPlayer.OnButtonPressed())
        .None(eButton.REMOVE_ADS_BACK);
}
