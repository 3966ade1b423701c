using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;

namespace Meowtain.Game.devtools;

/// <summary>
/// The poses that open one page as a player reaches it, so every page can be looked at in the
/// window (at every window shape, with or without a banner): "settings", "credits", "collection",
/// "cat-details" (an owned cat up close), "pause" (a run paused), "tutorial" (a first game's
/// tutorial), "results" (a run of a few cats whose continue is declined: the tally, then the results;
/// with --mission, the mission's result), the free gift's bonus spin ("free-gift-bonus": the outer
/// wheel waiting for its swipe; "free-gift-bonus-spun": landed), and the pages shown over the title
/// ("rate-me", "pre-rate-me", "notifications", "message", "missions-unlocked", "video-loading",
/// "no-adverts", "leave-game"). The developer banner (the desktop's --banner) keeps the advert
/// banner off, or one at the top or bottom border, whatever the game would show.
/// </summary>
public sealed partial class cDeveloperPose
{
    private sealed class cPagePoses
    {
        public string? m_Banner;
    }

    /// <summary>The poses of this file (a property: the pose list of the other part is made from it).</summary>
    public static string[] PagePoses =>
    [
        "settings", "credits", "collection", "cat-details", "pause", "tutorial", "results", "free-gift-bonus", "free-gift-bonus-spun",
        "rate-me", "pre-rate-me", "notifications", "message", "missions-unlocked", "video-loading", "no-adverts", "leave-game",
    ];

    /// <summary>The developer banner's places.</summary>
    public static readonly string[] Banners = ["none", "top", "bottom"];

    /// <summary>The pages the title-top poses show, as the game shows them over the title.</summary>
    private static readonly Dictionary<string, cPage.ePage> OverTheTitle = new(StringComparer.Ordinal)
    {
        ["rate-me"] = cPage.ePage.RATE_ME_SCREEN,
        ["pre-rate-me"] = cPage.ePage.PRE_RATE_ME_SCREEN,
        ["notifications"] = cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN,
        ["missions-unlocked"] = cPage.ePage.F_T_U_E_MISSIONS_UNLOCKED_SCREEN,
        ["video-loading"] = cPage.ePage.VIDEO_LOADING_SCREEN,
        ["no-adverts"] = cPage.ePage.NO_ADVERTS_SCREEN,
    };

    /// <summary>The steps still to take, each once the pages are still (and the frames before it have passed).</summary>
    private readonly Queue<(int Frames, Func<bool> Ready, Action Act)> m_Steps = new();
    private int m_nStepFrames;

    // The results pose declines the continue page once it shows.
    private bool m_bDeclineContinue;
    private bool m_bCloseAdvert;

    /// <summary>The developer banner: "none", "top" or "bottom"; null leaves banners to the game.</summary>
    public static string? s_Banner { get => Main.PerGame<cPagePoses>().m_Banner; set => Main.PerGame<cPagePoses>().m_Banner = value; }

    /// <summary>Whether a pose or the developer banner needs this component in the game.</summary>
    public static bool IsWanted => s_Pose is not null || s_Banner is not null;

    private static bool PagesStill() => Main.Registry.UIManager is { } ui && !ui.IsTransitioning() && Main.Registry.GameManager is { } game && !game.IsTransitioning();

    private void Then(Action act, int frames = 20, Func<bool>? ready = null) => m_Steps.Enqueue((frames, ready ?? PagesStill, act));

    /// <summary>Each frame: the banner kept as asked, and the next step of a page pose once it may be taken.</summary>
    private void UpdatePagePoses()
    {
        KeepBanner();
        if (m_bDeclineContinue && Main.Registry.UIManager is { } ui && ui.IsPageActive(cPage.ePage.CONTINUE_SCREEN) && !ui.IsTransitioning())
        {
            m_bDeclineContinue = false;
            cButton.RunCommand(cButton.eButton.CONTINUE_SCREEN_DISMISS, "Developer pose");
            m_bCloseAdvert = true;
        }

        // The advert after the run is closed once its countdown is over, as a player would.
        if (m_bCloseAdvert && Main.Registry.AdFrameworkLibrary is platform.DesktopAdNetwork { Showing: not null, SecondsLeft: <= 0f } network)
        {
            m_bCloseAdvert = false;
            network.CloseAdvert();
        }

        if (m_Steps.Count == 0)
        {
            return;
        }

        var (frames, ready, act) = m_Steps.Peek();
        if (++m_nStepFrames < frames || !ready())
        {
            return;
        }

        m_Steps.Dequeue();
        m_nStepFrames = 0;
        act();
    }

    private static void KeepBanner()
    {
        if (s_Banner is not { } place || Main.Registry.AdFrameworkManager is not { } ads || Main.Registry.UIManager is not { } ui)
        {
            return;
        }

        if (place == "none")
        {
            if (ads.GetBannerBlockTime() < 3600)
            {
                // A blocked network takes a shown banner down and shows none until the block ends.
                ads.SetBannerBlockTime(24 * 3600);
            }

            return;
        }

        var top = place == "top";
        if (!ui.m_AdBannerOpen || ui.m_AdBannerTop != top)
        {
            ads.SetBannerBlockTime(0);
            _ = ads.ShowBanner(top ? "TopBannerTest" : "BottomBannerTest");
        }
    }

    /// <summary>
    /// Takes a page pose once the title has settled; false for a pose of the other kinds. (The
    /// results pose is taken with the continue pose's run, on the title's first frame.)
    /// </summary>
    private bool TakePagePose(string pose, cGameManager game)
    {
        if (Array.IndexOf(PagePoses, pose) < 0)
        {
            return false;
        }

        s_Pose = null;
        Log.Info("Developer pose: " + pose);
        if (pose != "tutorial")
        {
            ReturningPlayer();
        }

        switch (pose)
        {
            case "settings":
                Then(() => cButton.RunCommand(cButton.eButton.SETTINGS_SCREEN_ENTER, "Developer pose"), frames: 0);
                break;
            case "credits":
                Then(() => cButton.RunCommand(cButton.eButton.SETTINGS_SCREEN_ENTER, "Developer pose"), frames: 0);
                Then(() => cButton.RunCommand(cButton.eButton.CREDITS_SCREEN_ENTER, "Developer pose"));
                break;
            case "collection":
                Then(() => cButton.RunCommand(cButton.eButton.STORE_ENTER, "Developer pose"), frames: 0);
                break;
            case "cat-details":
                Then(() => cButton.RunCommand(cButton.eButton.STORE_ENTER, "Developer pose"), frames: 0);
                Then(() => Main.StoreScreen?.m_StoreItemCards.FirstOrDefault(c => c.m_bUnlocked)?.TryShowDetailsScreen());
                break;
            case "pause":
                Then(() => game.StartState(cGameManager.eState.PLAYING), frames: 0);
                Then(() => cButton.RunCommand(cButton.eButton.GAMEPLAY_PAUSE, "Developer pose"), frames: 90, () => PagesStill() && Main.CatStackManager.GetState() == cCatStackManager.eState.PLAYING);
                break;
            case "tutorial":
                Then(() => game.StartState(cGameManager.eState.PLAYING), frames: 0);
                break;
            case "free-gift-bonus" or "free-gift-bonus-spun":
                Main.SaveDataPlayer.m_FreeGiftsRecieved = 0;
                Main.FreeGiftManager.SetTimeRemainingToZero();
                cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "Developer pose");
                Then(SwipeWheel, frames: GiftPageFrames);
                Then(() => Main.FreeGiftWheelScreen?.OnWatchedBonusSpinAd(), frames: 1, () => Main.FreeGiftWheelScreen is { m_eState: cFreeGiftWheelScreen.eState.PostInnerCircleSpin });
                if (pose == "free-gift-bonus-spun")
                {
                    Then(SwipeWheel, frames: 30);
                }

                break;
            case "message":
                Then(() => Main.BrMessageManager.OpenMessagePage(), frames: 0);
                break;
            case "leave-game":
                Then(() => Main.UIManager.ShowPage(cPage.ePage.LEAVE_GAME_SCREEN), frames: 0);
                break;
            default:
                var page = OverTheTitle[pose];
                Then(() => Main.UIManager.ShowPage(page), frames: 0);
                break;
        }

        return true;
    }

    /// <summary>A swipe across the prize wheel, a little longer than the shortest that spins it.</summary>
    private static void SwipeWheel()
    {
        if (Main.Registry.FreeGiftWheelScreen is { } wheels)
        {
            wheels.ProcessSwipe(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(wheels.GetMinimumSwipeLength() + 40f, 0f));
        }
    }
}
