/*
 * Ties the developer buttons to the advert managers and the debug pages. Paired enter and leave
 * commands swap two pages, while the overlays go through TogglePage and the banners through
 * ToggleBanner, which read the current UI state to decide between showing and hiding. The test
 * videos share WatchTestVideo and differ only in the advert type they pass. Results of the
 * interstitial, offer wall and banner calls are discarded, so a failure there is not handled here.
 */
using Meowtain.Game.ads;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>
    /// The developer pages: the adverts test page, the debug menu and its overlays, the ad-location
    /// page, and the stacker's debug buttons (which do nothing but give the press feedback).
    /// </summary>
    private static cCommandSet Developer() => new cCommandSet("developer")
        .Add(eButton.TEST_ADS_SCREEN_ENTER, () =>
        {
            UI.HidePage(ePage.TITLE_SCREEN);
            UI.ShowPage(ePage.ADVERTS_TEST_SCREEN);
        })
        .Add(eButton.TEST_ADS_SCREEN_LEAVE, () =>
        {
            UI.ShowPage(ePage.TITLE_SCREEN);
            UI.HidePage(ePage.ADVERTS_TEST_SCREEN);
        })
        .Add(eButton.TEST_ADS_SHOW_INTERSTITIAL, () => _ = Main.AdFrameworkManager.ShowInterstitial("TestAd", null))
        .Add(eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE, () => WatchTestVideo(cVideoAdsManager.eAdType.INVALID_LOCATION))
        .Add(eButton.TEST_ADS_SHOW_VIDEO_UNAVAILABLE_FALLBACK, () => WatchTestVideo(cVideoAdsManager.eAdType.FALLBACK_VIDEO))
        .Add(eButton.TEST_ADS_RESET_INTERSTITIAL, () =>
        {
            // The name has to match the one TEST_ADS_SHOW_INTERSTITIAL passes, so that the counter
            // reset belongs to the advert that button asks for. The block time is set separately,
            // as it takes no location.
            Main.AdFrameworkManager.ResetInterstitialShownCounter("TestAd", true);
            Main.AdFrameworkManager.SetInterstitialBlockTime(0);
        })
        .Add(eButton.TEST_ADS_SHOW_VIDEO, () => WatchTestVideo(cVideoAdsManager.eAdType.TEST_VIDEO))
        .Add(eButton.TEST_ADS_TOGGLE_BANNER_TOP, () => ToggleBanner(top: true, "TopBannerTest"))
        .Add(eButton.TEST_ADS_TOGGLE_BANNER_BOTTOM, () => ToggleBanner(top: false, "BottomBannerTest"))
        .Add(eButton.TEST_ADS_SHOW_BRMESSAGE, () =>
        {
            // The store page is the fallback: it opens only when ShowInterstitial returns false.
            if (!Main.BrMessageManager.ShowInterstitial(true))
            {
                LuxApp.OpenBrindleOnAppStore();
            }
        })
        .Add(eButton.TEST_ADS_SHOW_OFFERWALL, () => _ = Main.AdFrameworkManager.ShowOfferWall("ingame"))
        .Add(eButton.TEST_ADS_RESET_BANNERS, () => Main.AdFrameworkManager.SetBannerBlockTime(0))
        .Add(eButton.TEST_ADS_SHOW_NETWORKS, () => Main.AdFrameworkManager.ShowNetworkStatus())
        .Add(eButton.SHOW_DEBUG_INFO, () => TogglePage(ePage.FRAMERATE_OVERLAY_SCREEN))
        .Add(eButton.SHOW_DEBUG_MENU, () => TogglePage(ePage.DEBUG_MENU_SCREEN))
        .Add(eButton.SHOW_DEBUG_CONSOLE, () => TogglePage(ePage.DEBUG_CONSOLE_SCREEN))
        .Add(eButton.SHOW_DEBUG_HISTORY, () => TogglePage(ePage.DEBUG_USER_HISTORY_SCREEN))
        .Add(eButton.DEBUG_AD_LOCATIONS_ENTER, () =>
        {
            UI.HidePage(ePage.FRAMERATE_OVERLAY_SCREEN);
            UI.ShowPage(ePage.AD_LOCATION_SCREEN);
        })
        .Add(eButton.DEBUG_AD_LOCATIONS_LEAVE, () =>
        {
            // Leaving shows the framerate overlay again without checking whether it was showing on
            // entry.
            UI.HidePage(ePage.AD_LOCATION_SCREEN);
            UI.ShowPage(ePage.FRAMERATE_OVERLAY_SCREEN);
        })
        .Add(eButton.DEBUG_AD_LOCATIONS_TOGGLE, () => Main.AdLocationsScreen?.Toggle())
        .None(eButton.TEST_ADS_RESET_BRMESSAGE, eButton.SHOW_DEBUG_VISUALISERS, eButton.DEBUG_CYCLE_STACKABLE, eButton.DEBUG_SPAWN_CHECKPOINT);

    /// <summary>A test video at the app state of the moment, with no page in control.</summary>
    private static void WatchTestVideo(cVideoAdsManager.eAdType type) =>
        Main.VideoAdsManager.AttemptToWatchVideo(type, Game.m_State, ePage.NOT_SET);

    /// <summary>Hides the page when it shows, else shows it.</summary>
    private static void TogglePage(ePage page)
    {
        // Read once, so the check and the call that follows use the same UI object.
        var ui = UI;
        if (ui.IsPageActive(page))
        {
            ui.HidePage(page);
        }
        else
        {
            ui.ShowPage(page);
        }
    }

    /// <summary>
    /// Hides the banner when one is open at the requested edge, else asks for one at the given
    /// location. With a top banner open, a press for the bottom finds true against false and goes
    /// to ShowBanner, with no HideBanner call from here first.
    /// </summary>
    private static void ToggleBanner(bool top, string location)
    {
        var ui = UI;
        // The pattern also fails on a null UI, which then takes the ShowBanner branch.
        if (ui is { m_AdBannerOpen: true } && ui.m_AdBannerTop == top)
        {
            Main.AdFrameworkManager.HideBanner();
        }
        else
        {
            _ = Main.AdFrameworkManager.ShowBanner(location);
        }
    }
}
