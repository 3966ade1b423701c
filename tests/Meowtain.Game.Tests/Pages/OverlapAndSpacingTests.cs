/*
 * Checks layouts by the rectangles actually drawn, at each window size in WindowShape.Sizes and,
 * for many of the tests, with and without a bottom banner. A test starts a game at that size,
 * places the banner, brings up the page or the state of a run, and then measures it. AssertApart
 * compares a page's texts and buttons with one another, while the tests of the world look up
 * recorded draws by object name. Interface rectangles are turned with FromTop before they meet
 * recorded bounds, because both must count y from the top. Checks that something is absent are
 * paired with proof that it can be seen at all.
 */
using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;
using Meowtain.Game.ui.text;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eRun = Meowtain.Game.gameplay.run.cCatStackManager.eState;
using eWheel = Meowtain.Game.ui.gifts.cFreeGiftWheelScreen.eState;

namespace Meowtain.Game.Tests.Pages;

/// <summary>
/// What overlapped or touched at some window shape, measured as drawn: the texts and buttons of the
/// free gift and the continue offer, the checkpoint's label under the run's top bar, the title cat
/// under the challenge panel, and the world seen around the results and the tally.
/// </summary>
public sealed class OverlapAndSpacingTests
{
    /// <summary>
    /// Gives two rows per window size, one without a banner and one with it at the bottom, since
    /// the banner may change the room left for the interface.
    /// </summary>
    public static TheoryData<int, int, eBannerPlace> Shapes()
    {
        var rows = new TheoryData<int, int, eBannerPlace>();
        foreach (var (w, h) in WindowShape.Sizes)
        {
            rows.Add(w, h, eBannerPlace.NONE);
            rows.Add(w, h, eBannerPlace.BOTTOM);
        }

        return rows;
    }

    /// <summary>
    /// One row per window size, for the check that does not depend on a banner.
    /// </summary>
    public static TheoryData<int, int> Sizes()
    {
        var rows = new TheoryData<int, int>();
        foreach (var (w, h) in WindowShape.Sizes)
        {
            rows.Add(w, h);
        }

        return rows;
    }

    /// <summary>
    /// Worked out at each use, so it follows the current scale: a minimum of 10 at scale 2 would
    /// ask for 20 pixels.
    /// </summary>
    private static float Gap => WindowShape.MinimumGap * WindowShape.Scale;

    /// <summary>The page's texts that stand on their own (not a button's, not on the wheels), as drawn.</summary>
    private static List<(string Path, Rect Rect)> Texts(ePage page) =>
        WindowShape.Graphics(Main.UIManager.TryGetPage(page)!.Transform, page.ToString())
            .Where(g => g.Graphic is UILabel && !g.Path.Contains("/Wheels/", StringComparison.Ordinal) && g.Graphic.GameObject.GetComponentInParent<UIButton>() is null)
            .Select(g => (g.Path, g.Rect))
            .ToList();

    /// <summary>No two texts overlap, and every two buttons above one another keep the gap.</summary>
    private static void AssertApart(ePage page, string when)
    {
        var texts = Texts(page);
        for (var i = 0; i < texts.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a text with itself.
            for (var j = i + 1; j < texts.Count; j++)
            {
                Assert.False(Overlap(texts[i].Rect, texts[j].Rect), when + ": " + texts[i].Path + " lies over " + texts[j].Path + " " + texts[i].Rect + " " + texts[j].Rect);
            }
        }

        var buttons = WindowShape.Buttons(Main.UIManager.TryGetPage(page)!.GameObject).ToList();
        for (var i = 0; i < buttons.Count; i++)
        {
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Look, buttons[j].Look);
                // Buttons that share no column stand side by side and owe each other no vertical
                // gap. Spans of 0..100 and 100..200 only touch and are passed over as well.
                if (MathF.Min(a.XMax, b.XMax) <= MathF.Max(a.X, b.X))
                {
                    continue;
                }

                // One of the two differences is the distance between the facing edges, whichever
                // button is higher. For spans 0..40 and 50..90 they are -90 and 10, so the gap is
                // 10. Buttons that overlap give a negative number and fail. The half pixel taken
                // off the limit allows for rounding.
                var between = MathF.Max(a.Y - b.YMax, b.Y - a.YMax);
                Assert.True(between >= Gap - 0.5f, when + ": " + buttons[i].Name + " and " + buttons[j].Name + " stand " + between + " px apart, under " + Gap);
            }
        }
    }

    /// <summary>
    /// Both comparisons are strict, so rectangles that only share an edge do not overlap, and
    /// neither does one without width or height. It holds for either direction of y, as long as
    /// both rectangles use the same one.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => MathF.Min(a.XMax, b.XMax) > MathF.Max(a.X, b.X) && MathF.Min(a.YMax, b.YMax) > MathF.Max(a.Y, b.Y);

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheFreeGiftsTextsAndButtonsKeepApartAtEachStep(int width, int height, eBannerPlace banner)
    {
        using var f = new PageFixture(screen: (width, height));
        WindowShape.Banner(f.Game, banner);
        // With no gift received so far and no time remaining, the page opens ready to spin.
        Main.SaveDataPlayer.m_FreeGiftsRecieved = 0;
        Main.FreeGiftManager.SetTimeRemainingToZero();
        f.UI.ShowPage(ePage.FREE_GIFT_SCREEN);
        f.Settle();
        var wheels = Main.FreeGiftWheelScreen!;
        AssertApart(ePage.FREE_GIFT_SCREEN, "ready");
        // Swipes 40 units beyond the minimum length so that it counts as a swipe, waits for the
        // wheel to reach the given state, then steps one more frame so that the texts of that
        // state are in place before they are measured.
        void Spin(eWheel until)
        {
            wheels.ProcessSwipe(Vector2.Zero, new Vector2(wheels.GetMinimumSwipeLength() + 40f, 0f));
            Assert.True(f.Game.StepUntil(() => wheels.m_eState == until, 900));
            f.Game.Step();
        }

        Spin(eWheel.PostInnerCircleSpin);
        AssertApart(ePage.FREE_GIFT_SCREEN, "landed");

        // The bonus spin: the reward won stands while the tip asks for the next swipe.
        wheels.OnWatchedBonusSpinAd();
        f.Game.Step();
        // Both texts must be there at once, or the overlap check that follows would pass without
        // having compared them.
        Assert.True(wheels.m_RewardAmountText!.Text.Length > 0 && wheels.m_BottomTipText!.ActiveInHierarchy);
        AssertApart(ePage.FREE_GIFT_SCREEN, "the bonus spin");
        Spin(eWheel.PostOuterCircleSpin);
        AssertApart(ePage.FREE_GIFT_SCREEN, "the bonus landed");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheContinueOffersButtonsKeepApart(int width, int height, eBannerPlace banner)
    {
        using var f = new PageFixture(screen: (width, height));
        WindowShape.Banner(f.Game, banner);
        f.UI.ShowPage(ePage.CONTINUE_SCREEN);
        f.Settle();
        var page = f.UI.TryGetPage(ePage.CONTINUE_SCREEN)!;
        var watch = WindowShape.ButtonLook(page.TryGetButton(eButton.CONTINUE_SCREEN_WATCH_AD)!.GameObject);
        var decline = WindowShape.ButtonLook(page.TryGetButton(eButton.CONTINUE_SCREEN_DISMISS)!.GameObject);
        // This pair is measured by name as well, because AssertApart passes over buttons that
        // share no column and would say nothing if the two were moved apart sideways.
        Assert.True(WindowShape.VerticalGap(watch, decline) >= Gap - 0.5f, "No thanks stands " + WindowShape.VerticalGap(watch, decline) + " px under the video's button");
        AssertApart(ePage.CONTINUE_SCREEN, "the offer");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheChallengePanelLeavesNoPartOfTheTitleCatShowing(int width, int height)
    {
        using var f = new PageFixture(screen: (width, height));
        var challenges = Main.ChallengeManager;
        // Fills one slot with the first configured challenge so that the panel has something to
        // show. Its type is parsed by name and cast through int to the saved enum, so the two
        // enums must agree in their numbers; an unknown name throws.
        challenges.UseSlots([new sSavedChallenge
        {
            m_nChallengeIndex = 0,
            m_eChallengeType = (eSavedChallengeType)(int)Enum.Parse<cChallengeManager.eChallengeTypes>(Main.GameConfig!.m_Challenges[0].m_ChallengeType),
            m_nChallengeQuantity = new sSavedPoint2(12, 0),
            m_nChallengeProgress = 7f,
        }]);
        // The big cat and the visitors who hop beside it, by their parts' names, less the names the
        // pages' own graphics share (a panel's "Face").
        var cats = Main.CameraManager.m_MainCamera!.GameObject.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Title Cat", StringComparison.Ordinal)).ToList();
        // Recorded draws carry only an object's name, so the cats are recognised by the names of
        // their renderers, inactive ones included. Names also used by page graphics are taken out,
        // or the panel's own parts would be mistaken for a cat.
        var parts = cats.SelectMany(c => c.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true)).Select(r => r.GameObject.Name).ToHashSet();
        parts.ExceptWith(f.UI.Pages.SelectMany(p => p.GameObject.GetComponentsInChildren<UIGraphic>(includeInactive: true)).Select(g => g.GameObject.Name));
        // A cat must be drawn before the panel opens; otherwise finding none behind it later would
        // prove nothing.
        Assert.Contains(WindowShape.RecordFrame(f.Game), r => parts.Contains(r.Object));

        f.UI.ShowPage(ePage.CHALLENGE_SCREEN);
        f.Settle();
        // The panel's rectangle is turned to count from the top, as the recorded bounds do.
        var card = WindowShape.FromTop(f.Game, Main.UIManager.TryGetPage(ePage.CHALLENGE_SCREEN)!.GameObject.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == "Challenge").ScreenRect);

        // Over the seconds in which a visitor comes by, no cat stands behind the panel.
        for (var k = 0; k < 60; k++)
        {
            var shown = WindowShape.RecordFrame(f.Game).Where(r => parts.Contains(r.Object) && r.Kind == "triangles").ToList();
            Assert.DoesNotContain(shown, r => Overlap(r.Bounds, card));
            f.Game.Step(9);
        }

        // Back at the title on its own, the cat is there again.
        f.UI.HidePage(ePage.CHALLENGE_SCREEN);
        f.Settle();
        Assert.Contains(WindowShape.RecordFrame(f.Game), r => parts.Contains(r.Object));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheCheckpointsLabelNeverSitsUnderTheRunsTopBar(int width, int height, eBannerPlace banner)
    {
        using var rig = new RunRig(screen: (width, height));
        WindowShape.Banner(rig.Game, banner);
        var checkpoint = ScriptLocalization.UI_Run.Checkpoint;
        var hud = Main.UIManager.TryGetPage(ePage.HUD_SCREEN)!.GameObject;
        var top = hud.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == "TopBar").GameObject;
        var marker = RunRig.Stacker.m_CheckpointMarker!;
        // Without an active marker there would be no label to test at any height.
        Assert.True(marker.GameObject.ActiveInHierarchy, "No checkpoint line at the run's start");

        // The line passes down the view as the tower grows: at every height, its label keeps off the bar.
        var camera = Main.CameraManager.m_MainCamera!;
        var labelled = 0;
        // Moves the marker from the top of the view to its middle in steps of a fortieth of the
        // view's height: k = 20 gives 20 / 40, half way down. The bar is measured again in each
        // pass, along with the frame it is compared with.
        for (var k = 0; k <= 20; k++)
        {
            var view = camera.WorldBounds;
            marker.Position = new Vector2(marker.Position.X, view.YMax - (k * view.Height / 40f));
            var frame = WindowShape.RecordFrame(rig.Game);
            var bar = WindowShape.Graphics(top.Transform, "TopBar").Select(g => WindowShape.FromTop(rig.Game, g.Rect)).ToList();
            foreach (var label in frame.Where(r => r.Text == checkpoint))
            {
                // Counts the labels seen over all heights. A label may be missing at some of them,
                // but if it never appeared the loop would have compared nothing.
                labelled++;
                Assert.DoesNotContain(bar, b => Overlap(b, label.Bounds));
            }
        }

        Assert.True(labelled > 0, "The label never showed");
    }

    /// <summary>A run of two cats whose second falls; the continue offer declined, the run ends on its results.</summary>
    private static RunRig ToResults(int width, int height, eBannerPlace banner)
    {
        var rig = new RunRig(screen: (width, height));
        WindowShape.Banner(rig.Game, banner);
        rig.Game.SetSavedGamesCompleted(1);
        Main.SaveDataPlayer.m_HighScore = 0f;
        RunRig.Manager.m_Configuration.m_fContinueHighScorePercentage = 0f;
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.CONTINUE_SCREEN), 900));
        cButton.RunCommand(eButton.CONTINUE_SCREEN_DISMISS, "test");
        return rig;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheTallysTicksStandWithinTheInterface(int width, int height, eBannerPlace banner)
    {
        using var rig = new RunRig(screen: (width, height));
        WindowShape.Banner(rig.Game, banner);

        // The scoring line has swept five metres of a tower as high.
        var stacker = RunRig.Stacker;
        // Sets the tally's state directly, without playing a run: the summit and the scoring line
        // are both at 5, and the flag turns the totalling on.
        stacker.m_StackSummit = new Vector2(0f, 5f);
        stacker.m_fScoringLine = 5f;
        stacker.m_bTotalingScores = true;
        var area = WindowShape.InterfaceArea(rig.Game);
        var ticks = WindowShape.RecordFrame(rig.Game).Where(r => r.Object == "ScoringTicks").ToList();
        Assert.NotEmpty(ticks);
        // Only the left and right edges are compared with the interface's area; the ticks' height
        // is not limited here.
        Assert.All(ticks, t => Assert.True(t.Bounds.X >= area.X && t.Bounds.XMax <= area.XMax, "The ticks stand at " + t.Bounds.X + ".." + t.Bounds.XMax + " px, outside the interface's " + area.X + ".." + area.XMax));
    }

    /// <summary>
    /// Three tower heights, each with and without the banner, make six rows per window size, from a
    /// tower of 0.6 to one of 30.
    /// </summary>
    public static TheoryData<int, int, eBannerPlace, float> Towers()
    {
        var rows = new TheoryData<int, int, eBannerPlace, float>();
        foreach (var (w, h) in WindowShape.Sizes)
        {
            foreach (var summit in new[] { 0.6f, 2f, 30f })
            {
                rows.Add(w, h, eBannerPlace.NONE, summit);
                rows.Add(w, h, eBannerPlace.BOTTOM, summit);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(Towers))]
    public void AroundTheResultsTheWorldShowsGroundAndSkyAndNoPartOfTheRun(int width, int height, eBannerPlace banner, float summit)
    {
        using var rig = new RunRig(screen: (width, height));
        WindowShape.Banner(rig.Game, banner);
        Assert.True(RunRig.Stacker.m_CheckpointMarker!.GameObject.ActiveInHierarchy);
        // The summit is written in place of a built tower, and the state is then set straight to
        // the results, so that each height is reached without any drops.
        RunRig.Stacker.m_StackSummit = new Vector2(0f, summit);
        RunRig.Manager.m_bNewResultsValues = true;
        RunRig.Manager.SetState(eRun.SHOWING_RESULTS);
        Assert.True(rig.Game.StepUntil(() => Main.UIManager.IsPageActive(ePage.RESULTS_SCREEN) && !Main.UIManager.IsTransitioning(), 600));
        // The banner is placed again now that the results page is up, so the measured frame has
        // the one the row asks for. The 180 frames after it let the view come to rest.
        WindowShape.Banner(rig.Game, banner);
        rig.Game.Step(180);
        var frame = WindowShape.RecordFrame(rig.Game);
        var w = rig.Game.Host.ScreenWidth;
        var h = rig.Game.Host.ScreenHeight;

        // The ground reaches the window's foot and both its sides.
        var ground = frame.Where(r => r.Object == "Ground").ToList();
        Assert.NotEmpty(ground);
        // One single draw has to reach both sides and the foot, within half a pixel; several
        // pieces that cover them only together would not do. The foot is the largest y, since
        // recorded bounds count from the top.
        Assert.Contains(ground, r => r.Bounds.X <= 0.5f && r.Bounds.XMax >= w - 0.5f && r.Bounds.YMax >= h - 0.5f);

        // The run's lines are gone with the run.
        var markers = RunRig.Stacker.GameObject.Scene.FindAll<cMarkerRenderer>().Select(m => m.GameObject.Name).ToHashSet();
        Assert.DoesNotContain(frame, r => markers.Contains(r.Object));

        // The pedestal shows in the gap above the leaderboard's strip, where the tower stands, and nowhere lower.
        var strip = WindowShape.FromTop(rig.Game, Main.ResultsScreen!.m_LowerCard!.ScreenRect);
        var pedestal = frame.Where(r => r.Object == "Pedestal" && r.Kind == "triangles").ToList();
        Assert.NotEmpty(pedestal);
        // Lower on the screen means a larger y, so the pedestal's foot may pass the strip's by one
        // pixel at most. The check before this one makes sure that a pedestal was drawn.
        Assert.All(pedestal, r => Assert.True(r.Bounds.YMax <= strip.YMax + 1f, "The pedestal reaches " + r.Bounds.YMax + " px, below the strip's foot at " + strip.YMax));
    }
}
