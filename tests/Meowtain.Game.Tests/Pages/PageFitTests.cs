using System.Text;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;
using eWheel = Meowtain.Game.ui.gifts.cFreeGiftWheelScreen.eState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// Every page fits the interface's area, less a shown banner, at every window shape: nothing it
/// draws reaches past the layout's column, the window's edge or under the banner, and no button
/// stands on the banner or the window's foot. The walk shows every registered page the way the
/// game shows it (the run's pages in a run, the free gift in each of its steps, the title with its
/// challenge panel) and measures every page on screen at each stop. One class per window shape, so
/// the three walks run side by side.
/// </summary>
public abstract class PageFitTests
{
    // What a page may reach past the area by: the outlines drawn about an element's edge.
    private const float Tolerance = 2f;

    protected static void EveryPageFits(int width, int height, eBannerPlace banner)
    {
        using var rig = new RunRig(start: false, screen: (width, height));
        var walk = new Walk(rig, banner);
        walk.All();

        Assert.True(walk.Faults.Length == 0, width + "x" + height + ", banner " + banner + ":\n" + walk.Faults);
        Assert.True(walk.Spacing.Length == 0, width + "x" + height + ", banner " + banner + ":\n" + walk.Spacing);

        // Every page a player can reach was on screen at some stop of the walk.
        var missed = Main.UIManager.Pages.Select(p => p.m_Page).Where(p => devtools.cDeveloperMode.MayShow(p) && !walk.Seen.Contains(p)).ToList();
        Assert.Empty(missed);
    }

    /// <summary>The stops of the walk, each measured with every page it leaves on screen.</summary>
    private sealed class Walk(RunRig rig, eBannerPlace banner)
    {
        private readonly GameHostSteps m_Steps = new(rig);

        public StringBuilder Faults { get; } = new();

        public HashSet<ePage> Seen { get; } = [];

        private static cUIManager UI => Main.UIManager;

        public void All()
        {
            var player = Main.SaveDataPlayer;
            player.m_bFTUEComplete = true;
            player.m_bFTUEMissionsComplete = true;
            player.m_nPlayerLevel = Math.Max(player.m_nPlayerLevel, 5);

            // The title with a challenge under way over it.
            Main.ChallengeManager.UseSlots([new sSavedChallenge
            {
                m_nChallengeIndex = Math.Max(0, Array.FindIndex(Main.GameConfig!.m_Challenges, c => c.m_ChallengeType == nameof(cChallengeManager.eChallengeTypes.STACK_CATS))),
                m_eChallengeType = (eSavedChallengeType)(int)cChallengeManager.eChallengeTypes.STACK_CATS,
                m_nChallengeQuantity = new sSavedPoint2(12, 0),
                m_nChallengeProgress = 7f,
            }]);
            UI.ShowPage(ePage.TOP_BAR_SCREEN);
            UI.ShowPage(ePage.CHALLENGE_SCREEN);
            Measure("title with its challenge");
            UI.HidePage(ePage.CHALLENGE_SCREEN);
            m_Steps.Settle();

            FreeGift();
            foreach (var page in UI.Pages.Select(p => p.m_Page).ToList())
            {
                if (RunPages.Contains(page) || page == ePage.FREE_GIFT_SCREEN || UI.IsPageActive(page) || !devtools.cDeveloperMode.MayShow(page))
                {
                    continue;
                }

                Show(page);
                Measure(page.ToString());
                UI.HidePage(page);
                m_Steps.Settle();

                // The new cat's gift is spent, so the title shows no gift box from here on.
                Main.SaveDataPlayer.m_nXPGiftsToRedeem = 0;
            }

            Run();
        }

        // Pages that belong to a run: measured in one.
        private static readonly ePage[] RunPages = [ePage.HUD_SCREEN, ePage.F_T_U_E_SCREEN, ePage.PAUSE_SCREEN, ePage.CONTINUE_SCREEN, ePage.STACK_SCORING_SCREEN, ePage.RESULTS_SCREEN];

        /// <summary>A page shown with what it shows in the game.</summary>
        private static void Show(ePage page)
        {
            switch (page)
            {
                case ePage.CAT_DETAILS_SCREEN:
                    Main.CatDetailsScreen!.Setup(Main.ThemeManager.m_CatThemes.First(t => t.m_bShowInStore && Main.ThemeManager.IsCatThememUnlocked(t)));
                    break;
                case ePage.UNLOCK_SCREEN:
                    Main.SaveDataPlayer.AddXPGift();
                    Assert.True(Main.UnlockScreen!.Setup());
                    UI.ShowPage(page);
                    break;
                case ePage.MISSION_INFO_SCREEN:
                    var missions = Main.MissionManager;
                    missions.SetMission(missions.m_MissionOrder.m_Order[4], 4);
                    UI.ShowPage(page);
                    break;
                default:
                    UI.ShowPage(page);
                    break;
            }
        }

        /// <summary>The prize wheels at each step (ready, landed, the bonus spin's wait, its landing), then the locker keys' box shut and open.</summary>
        private void FreeGift()
        {
            var gifts = Main.FreeGiftManager;
            Main.SaveDataPlayer.m_FreeGiftsRecieved = 0;
            gifts.SetTimeRemainingToZero();
            UI.ShowPage(ePage.FREE_GIFT_SCREEN);
            Measure("the prize wheels");
            var wheels = Main.FreeGiftWheelScreen!;
            Spin(wheels, eWheel.PostInnerCircleSpin);
            Measure("the prize wheel landed");
            wheels.OnWatchedBonusSpinAd();
            Measure("the bonus spin");
            Spin(wheels, eWheel.PostOuterCircleSpin);
            Measure("the bonus wheel landed");
            UI.HidePage(ePage.FREE_GIFT_SCREEN);
            m_Steps.Settle();

            Main.SaveDataPlayer.m_FreeGiftsRecieved = 1;
            gifts.SetTimeRemainingToZero();
            UI.ShowPage(ePage.FREE_GIFT_SCREEN);
            Measure("the locker keys' box");
            gifts.m_FreeGiftScreen!.OpenBox();
            rig.Game.Step(240);
            Measure("the locker keys' box open");
            UI.HidePage(ePage.FREE_GIFT_SCREEN);
            m_Steps.Settle();
        }

        private void Spin(cFreeGiftWheelScreen wheels, eWheel until)
        {
            wheels.ProcessSwipe(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(wheels.GetMinimumSwipeLength() + 40f, 0f));
            Assert.True(rig.Game.StepUntil(() => wheels.m_eState == until, 900), "The wheel did not land: " + wheels.m_eState);
        }

        /// <summary>A run (its start, paused, its continue offer, the tally and the results), then a first game's tutorial.</summary>
        private void Run()
        {
            var player = Main.SaveDataPlayer;
            var game = rig.Game;
            player.m_bFTUEComplete = true;
            game.SetSavedGamesCompleted(1);
            player.m_HighScore = 0f;
            game.GameManager.StartState(cGameManager.eState.PLAYING);
            Assert.True(game.StepUntil(() => RunRig.Manager.GetState() == eRun.PLAYING && Main.CameraManager.m_fCameraOffset <= 0f, 600), "No run");
            Measure("a run's start");
            RunRig.Manager.m_Configuration.m_fContinueHighScorePercentage = 0f;
            rig.Drop(0f);
            Assert.True(rig.SettleLast(), "The first cat did not land: " + string.Join(", ", rig.States));
            cButton.RunCommand(eButton.GAMEPLAY_PAUSE, "test");
            Measure("the run paused");
            cButton.RunCommand(eButton.PAUSE_CONTINUE, "test");
            m_Steps.Settle();
            game.Step(120);
            rig.Drop(4f);
            Assert.True(game.StepUntil(() => UI.IsPageActive(ePage.CONTINUE_SCREEN), 900), "No continue offer: " + string.Join(", ", rig.States));
            Measure("the continue offer");
            cButton.RunCommand(eButton.CONTINUE_SCREEN_DISMISS, "test");
            Assert.True(game.StepUntil(() => UI.IsPageActive(ePage.STACK_SCORING_SCREEN), 900), "No tally");
            Record();
            Assert.True(game.StepUntil(() => UI.IsPageActive(ePage.RESULTS_SCREEN), 1800), "No results");
            Measure("the results");

            // Home, then a first game's tutorial.
            cButton.RunCommand(eButton.RESULTS_SCREEN_EXIT, "test");
            Assert.True(game.StepUntil(() => game.AppState == cGameManager.eState.TITLE_SCREEN, 900), "The results did not lead home");
            m_Steps.Settle();
            player.m_bFTUEComplete = false;
            game.GameManager.StartState(cGameManager.eState.PLAYING);
            Assert.True(game.StepUntil(() => UI.IsPageActive(ePage.F_T_U_E_SCREEN), 600), "No tutorial");
            Measure("the tutorial");
        }

        /// <summary>Once the pages are still (with the banner as asked): every page on screen is measured.</summary>
        private void Measure(string stop)
        {
            WindowShape.Banner(rig.Game, banner);
            m_Steps.Settle();
            rig.Game.Step(3);
            var area = WindowShape.InterfaceArea(rig.Game);
            foreach (var page in UI.Pages.Where(p => p.IsPageActive()))
            {
                foreach (var (path, rect, _) in WindowShape.Graphics(page.Transform, page.m_Page.ToString()))
                {
                    var over = WindowShape.Overhang(rect, area);
                    if (over > Tolerance)
                    {
                        Faults.AppendLine(stop + ": " + path + " reaches " + over.ToString("0") + " px past the area (" + rect + " in " + area + ")");
                    }
                }
            }

            // No button sits on the banner or the window's foot: each keeps a gap above the area's foot
            // (those in a scrolling list pass under its edge by design).
            var gap = WindowShape.MinimumGap * WindowShape.Scale;
            foreach (var page in UI.Pages.Where(p => p.IsPageActive()))
            {
                foreach (var (name, r) in WindowShape.Buttons(page.GameObject).Where(b => b.Face.GetComponentInParent<Meowtain.Engine.UI.UIRectMask>() is null).Select(b => (b.Name, b.Look)))
                {
                    if (r.Y - area.Y < gap - 0.5f)
                    {
                        Spacing.AppendLine(stop + ": " + page.m_Page + " " + name + " stands " + (r.Y - area.Y).ToString("0") + " px above the area's foot");
                    }
                }
            }

            Record();
        }

        public StringBuilder Spacing { get; } = new();

        private void Record() => Seen.UnionWith(UI.Pages.Where(p => p.IsPageActive()).Select(p => p.m_Page));
    }

    /// <summary>Runs frames until the pages and the app are still.</summary>
    private sealed class GameHostSteps(RunRig rig)
    {
        public void Settle() => Assert.True(rig.Game.StepUntil(() => !Main.UIManager.IsTransitioning() && !Main.GameManager.IsTransitioning(), 600), "The pages did not settle");
    }
}

public sealed class PageFitAtTheDefaultShapeTests : PageFitTests
{
    [Theory]
    [InlineData(eBannerPlace.NONE)]
    [InlineData(eBannerPlace.BOTTOM)]
    [InlineData(eBannerPlace.TOP)]
    public void EveryPageFitsAt540x960(eBannerPlace banner) => EveryPageFits(540, 960, banner);
}

public sealed class PageFitOnATallPhoneTests : PageFitTests
{
    [Theory]
    [InlineData(eBannerPlace.NONE)]
    [InlineData(eBannerPlace.BOTTOM)]
    [InlineData(eBannerPlace.TOP)]
    public void EveryPageFitsAt1080x2280(eBannerPlace banner) => EveryPageFits(1080, 2280, banner);
}

public sealed class PageFitInALandscapeWindowTests : PageFitTests
{
    [Theory]
    [InlineData(eBannerPlace.NONE)]
    [InlineData(eBannerPlace.BOTTOM)]
    [InlineData(eBannerPlace.TOP)]
    public void EveryPageFitsAt1280x720(eBannerPlace banner) => EveryPageFits(1280, 720, banner);
}
