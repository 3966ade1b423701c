/*
 * Checks the UI manager's set of pages in a booted game: which pages exist and when they are made,
 * the order they draw in, and how showing and hiding move them and get reported. A test boots its
 * own game, either through PageFixture, whose Reports list gathers the report lines and whose
 * Settle brings running transitions to rest, or through a GameHost stepped by hand. The game is
 * then read through statics such as Main.UIManager, so the boot has to come first. The report
 * listener and the safe areas are static too, so the tests that set them put them back in finally
 * blocks.
 */
using Meowtain.Engine.Animation;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using Meowtain.Game.ui.layouts;
using static Meowtain.Game.ui.cPage;

namespace Meowtain.Game.Tests.Pages;

public sealed class PageRegistryTests
{
    /// <summary>
    /// Ties three numbers together for a page: its index in the draw order, its sibling index under
    /// the UI root and its canvas sorting order. The entry at index 2 must be sibling 2 and sort at
    /// 2.
    /// </summary>
    [Fact]
    public void EveryPageId_IsCreatedOnceHiddenUnderTheUIRoot_InTheDrawOrder()
    {
        using var f = new PageFixture();
        // NOT_SET is left out because it stands for no page. Enum.GetValues lists a value once per
        // name, so two ids sharing a number would raise this count above the number of pages.
        var ids = Enum.GetValues<ePage>().Where(id => id != ePage.NOT_SET).ToList();
        foreach (var id in ids)
        {
            // Asking is more than a check here: it also makes a page that waits for its first use,
            // such as the collection. The count and sibling indexes below only come out whole
            // after this loop.
            Assert.NotNull(f.UI.TryGetPage(id));
        }

        Assert.Equal(ids.Count, f.UI.Pages.Count);
        var holder = f.UI.m_UIHolder!;
        var order = f.UI.GetPageDrawOrder();
        for (var i = 0; i < order.Count; i++)
        {
            var page = f.UI.TryGetPage(order[i].m_Type)!;
            Assert.Same(holder, page.Transform.Parent);
            Assert.Equal(i, page.Transform.GetSiblingIndex());
            Assert.Equal(i, page.m_PageObject!.GetComponent<Canvas>()!.SortingOrder);
        }

        // Only the pages the app put up at the title are shown.
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.SETTINGS_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        // Pages opened from another page draw over it; the leave-game and transition pages over everything else.
        int IndexOf(ePage id) => order.FindIndex(e => e.m_Type == id);
        Assert.True(IndexOf(ePage.CREDITS_SCREEN) > IndexOf(ePage.SETTINGS_SCREEN));
        Assert.True(IndexOf(ePage.SETTINGS_SCREEN) > IndexOf(ePage.TITLE_SCREEN));
        Assert.True(IndexOf(ePage.LEAVE_GAME_SCREEN) > IndexOf(ePage.PAUSE_SCREEN));
        // Being last in the list gives the transition page the highest sorting order, so it covers
        // the rest.
        Assert.Equal(order.Count - 1, IndexOf(ePage.TRANSITION_SCREEN));
    }

    /// <summary>
    /// Runs once as a player's game and once as a developer's. TryGetPage makes a missing page, so
    /// what is absent has to be checked before the loop at the end asks for the waiting pages.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_players_game_leaves_the_developer_pages_and_every_game_the_collection_until_asked_for_then_creates_them_in_their_draw_order_place(bool developer)
    {
        using var game = new GameHost(developer: developer).BootToTitle();
        game.Step(2);
        var ui = Main.UIManager;
        var order = ui.GetPageDrawOrder();
        var waiting = cPageLayouts.BuiltWhenFirstShownInEveryGame.Concat(developer ? [] : cPageLayouts.BuiltWhenFirstShown).ToList();
        // The collection waits in both kinds of game, and a player's game adds five developer
        // pages: 1 + 5 = 6. Adding a page to either list means changing these numbers.
        Assert.Equal(developer ? 1 : 6, waiting.Count);
        Assert.All(cPageLayouts.BuiltWhenFirstShown, id => Assert.True(Meowtain.Game.devtools.cDeveloperMode.IsDeveloperPage(id)));
        Assert.Equal([ePage.STORE_SCREEN], cPageLayouts.BuiltWhenFirstShownInEveryGame);
        Assert.Equal(order.Count - waiting.Count, ui.Pages.Count);
        Assert.DoesNotContain(ui.Pages, p => waiting.Contains(p.m_Page));

        // Every page that is there draws at its place in the draw order, whatever is missing before it.
        Assert.All(ui.Pages, p => Assert.Equal(order.FindIndex(e => e.m_Type == p.m_Page), p.m_PageObject!.GetComponent<Canvas>()!.SortingOrder));

        // A waiting page is a hidden page: not active (and no error), its hide reported as any other's.
        var reports = new List<string>();
        // The listener is static and set only after the boot, so the list holds just the reports
        // of the calls below.
        cUIManager.s_ReportListener = (what, page) => reports.Add(what + " " + page);
        try
        {
            ui.HidePage(ePage.DEBUG_MENU_SCREEN);
            Assert.False(ui.IsPageActive(ePage.DEBUG_CONSOLE_SCREEN));
            Assert.Equal(0, ui.GetPageShownCount(ePage.DEBUG_CONSOLE_SCREEN));
            Assert.Equal(["OutStarted DEBUG_MENU_SCREEN"], reports);
        }
        finally
        {
            // Cleared even when an assertion above fails, or later tests would go on writing to
            // this list.
            cUIManager.s_ReportListener = null;
        }

        // ShowPage and IsPageActive log this text for an id without a page. Searching the whole
        // log also covers the boot, so a page that merely waits must not be taken for an unknown
        // one.
        Assert.DoesNotContain(game.Log.Messages, m => m.Contains("doesn't exist", StringComparison.Ordinal));

        // Asked for, each is made hidden between its neighbours in the draw order.
        foreach (var id in waiting)
        {
            var page = ui.TryGetPage(id)!;
            Assert.False(page.IsPageActive());
            // Read again after each page is made. Children without a cPage are dropped, and the
            // rest become draw order indexes, which may have gaps: with 0, 1, 3 present, making
            // page 2 must give 0, 1, 2, 3 and not 0, 1, 3, 2.
            var siblings = ui.m_UIHolder!.Children.Select(t => t.GameObject.GetComponent<cPage>()).OfType<cPage>().Select(p => order.FindIndex(e => e.m_Type == p.m_Page)).ToList();
            Assert.Equal(siblings.Order(), siblings);
            // The sorting order is the place in the full draw order, not the sibling index, so
            // pages made earlier need no renumbering when one slips in between them.
            Assert.Equal(order.FindIndex(e => e.m_Type == id), page.m_PageObject!.GetComponent<Canvas>()!.SortingOrder);
        }

        Assert.Equal(order.Count, ui.Pages.Count);
    }

    /// <summary>
    /// Reading Main.StoreScreen is itself what makes the page, so its absence is checked first. The
    /// second read must give the same object rather than build another.
    /// </summary>
    [Fact]
    public void The_collection_made_late_has_every_card_when_its_script_is_asked_for_before_it_shows()
    {
        using var game = new GameHost().BootToTitle();
        game.Step(2);
        var ui = Main.UIManager;
        Assert.DoesNotContain(ui.Pages, p => p.m_Page == ePage.STORE_SCREEN);

        // Asked for before it shows: made hidden, with a card for every cat of the collection.
        var store = Main.StoreScreen!;
        Assert.Equal(Main.ThemeManager.GetStoreCatCount(), store.m_StoreItemCards.Count);
        Assert.False(ui.IsPageActive(ePage.STORE_SCREEN));
        Assert.Same(store, Main.StoreScreen);
    }

    /// <summary>
    /// The banner opens while the collection does not exist yet, so the page cannot learn of it
    /// from that call and has to take the current borders when it is made.
    /// </summary>
    [Fact]
    public void The_collection_made_by_its_first_show_keeps_clear_of_an_open_banner_as_the_pages_made_at_start_do()
    {
        using var game = new GameHost().BootToTitle();
        game.Step(2);
        var ui = Main.UIManager;
        ui.OnBannerAdvertOpened(true, false, 150);
        // Without a real border the comparisons below could pass with zeros on both sides.
        Assert.True(ui.m_UIBorderBottom_Banner > 0f);
        ui.ShowPage(ePage.STORE_SCREEN);
        var area = ui.TryGetPage(ePage.STORE_SCREEN)!.GetComponent<RectTransform>()!;
        // The settings page was there when the banner opened, which makes it the measure for the
        // late one.
        var settings = ui.TryGetPage(ePage.SETTINGS_SCREEN)!.GetComponent<RectTransform>()!;
        Assert.Equal(settings.OffsetMin, area.OffsetMin);
        Assert.Equal(settings.OffsetMax, area.OffsetMax);
        Assert.Equal(ui.m_UIBorderBottom_Banner, area.OffsetMin.Y);
    }

    /// <summary>
    /// The four states are hidden, moving in, shown and moving out. Assertions right after ShowPage
    /// or HidePage run before any frame, so they prove what the call does at once; those after
    /// Settle prove the state at rest.
    /// </summary>
    [Fact]
    public void ShowAndHide_WalkTheFourStates_AndReportStartsAtOnceAndEndsAtRest()
    {
        using var f = new PageFixture();
        var page = f.UI.TryGetPage(ePage.CREDITS_SCREEN)!;
        var close = page.TryGetButton(cButton.eButton.CREDITS_SCREEN_LEAVE)!.m_ButtonComponent!;

        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        Assert.Equal(["InStarted CREDITS_SCREEN"], f.Reports);
        Assert.True(page.IsPageActive());
        Assert.True(page.m_bIsTransitioningIN);
        Assert.True(f.UI.IsTransitioning());
        // The close button stays dead while the page moves in either direction, so a tap cannot
        // start a hide halfway through a show.
        Assert.False(close.Interactable);
        Assert.Equal(1, f.UI.GetPageShownCount(ePage.CREDITS_SCREEN));

        f.Settle();
        Assert.Equal(["InStarted CREDITS_SCREEN", "InEnded CREDITS_SCREEN"], f.Reports);
        Assert.False(page.IsInTransition());
        Assert.True(close.Interactable);
        // At rest the animator is switched off, yet it still answers for the state it stopped in.
        Assert.False(page.GetAnimator()!.Enabled);
        Assert.True(page.GetAnimator()!.IsInState(PageTransitions.Shown));

        f.Reports.Clear();
        f.UI.HidePage(ePage.CREDITS_SCREEN);
        Assert.Equal(["OutStarted CREDITS_SCREEN"], f.Reports);
        // A page moving out still counts as active; it turns inactive only once the way out has
        // ended.
        Assert.True(page.IsPageActive());
        Assert.True(page.m_bIsTransitioningOUT);
        Assert.False(close.Interactable);

        f.Settle();
        Assert.Equal(["OutStarted CREDITS_SCREEN", "OutEnded CREDITS_SCREEN"], f.Reports);
        Assert.False(page.IsPageActive());
        Assert.False(f.UI.IsPageActive(ePage.CREDITS_SCREEN));
    }

    [Fact]
    public void ShowDuringHide_RestartsTheWayIn_AndHideDuringShowReportsNoInEnd()
    {
        using var f = new PageFixture();
        var page = f.UI.TryGetPage(ePage.CREDITS_SCREEN)!;
        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        f.Settle();
        f.UI.HidePage(ePage.CREDITS_SCREEN);
        // Three frames put the page partway out, so the next show interrupts a running hide.
        f.Game.Step(3);

        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        Assert.True(page.IsPageActive());
        Assert.True(page.m_bIsTransitioningIN);
        Assert.False(page.m_bIsTransitioningOUT);
        // Showing a page that is still leaving counts as a new showing, though it never became
        // inactive in between.
        Assert.Equal(2, page.GetShownCount());
        f.Settle();
        Assert.True(page.IsPageActive());
        // There is no OutEnded between the hide and the second show: an interrupted hide never
        // reports its end. Code waiting for that report must allow for this.
        Assert.Equal(["InStarted CREDITS_SCREEN", "InEnded CREDITS_SCREEN", "OutStarted CREDITS_SCREEN", "InStarted CREDITS_SCREEN", "InEnded CREDITS_SCREEN"], f.Reports);

        // A hide during the way in clears IN: reaching the shown pose on the way reports nothing.
        f.Reports.Clear();
        f.UI.HidePage(ePage.CREDITS_SCREEN);
        f.Settle();
        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        f.Game.Step(2);
        f.UI.HidePage(ePage.CREDITS_SCREEN);
        f.Settle();
        Assert.Equal(["OutStarted CREDITS_SCREEN", "OutEnded CREDITS_SCREEN", "InStarted CREDITS_SCREEN", "OutStarted CREDITS_SCREEN", "OutEnded CREDITS_SCREEN"], f.Reports);
        Assert.False(page.IsPageActive());
    }

    /// <summary>
    /// A report tells of a request, not of a change. Code that counts reports would therefore count
    /// these repeated calls as well.
    /// </summary>
    [Fact]
    public void ShowingAShownPage_OrHidingAHiddenOne_ChangesNothingButIsStillReported()
    {
        using var f = new PageFixture();
        var title = f.UI.TryGetPage(ePage.TITLE_SCREEN)!;
        // The boot has already shown the title, so the count is compared with its value now and
        // not with a fixed number.
        var shown = title.GetShownCount();
        f.UI.ShowPage(ePage.TITLE_SCREEN);
        Assert.Equal(shown, title.GetShownCount());
        Assert.False(title.IsInTransition());

        f.UI.HidePage(ePage.STORE_SCREEN);
        f.UI.HidePage(ePage.STORE_SCREEN);
        Assert.False(f.UI.IsPageActive(ePage.STORE_SCREEN));
        Assert.False(f.UI.IsTransitioning());
        Assert.Equal(["InStarted TITLE_SCREEN", "OutStarted STORE_SCREEN", "OutStarted STORE_SCREEN"], f.Reports);
    }

    [Fact]
    public void UnknownPageIds_AreReportedByShowAndIsPageActive_AndIgnoredElsewhere()
    {
        using var f = new PageFixture();
        // No page belongs to 23, and the log messages name it by that number. This test needs the
        // value to stay without a page.
        var reserved = (ePage)23;
        f.UI.ShowPage(reserved);
        Assert.True(f.Game.Log.Contains("[ShowPage] Page 23 doesn't exist in the scene!"));
        Assert.False(f.UI.IsPageActive(reserved));
        Assert.True(f.Game.Log.Contains("[IsPageActive] Page 23 doesn't exist in the scene!"));
        f.UI.HidePage(reserved);
        // Neither the show nor the hide of an unknown id reaches the listener; the log is the only
        // trace.
        Assert.Empty(f.Reports);
        Assert.Equal(0, f.UI.GetPageShownCount(reserved));
        Assert.Null(f.UI.TryGetPage(reserved));
        Assert.Null(f.UI.TryGetPageAnimator(reserved));
    }

    [Fact]
    public void TheTransitionPage_BlocksTheEventSystem_UntilAnyOtherPageIsShown()
    {
        using var f = new PageFixture();
        var input = Main.InputManager;
        f.UI.ShowPage(ePage.TRANSITION_SCREEN);
        Assert.True(input.IsInputBlockerActive(cInputManager.InputBlocker.GameEventSystem));
        Assert.Null(EventSystem.Get(f.Game.Host));

        // Input returns as soon as another page is shown, even though the transition page is still
        // up. Whoever shows a page under it must expect taps from then on.
        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        Assert.True(f.UI.IsPageActive(ePage.TRANSITION_SCREEN));
        Assert.False(input.IsInputBlockerActive(cInputManager.InputBlocker.GameEventSystem));
        Assert.NotNull(EventSystem.Get(f.Game.Host));
    }

    [Fact]
    public void PagesAnimateInRealTime_WhileTheGameIsPaused()
    {
        using var f = new PageFixture();
        // Stopped before the show, so the whole way in runs at time scale 0. An animation on game
        // time would never reach its end, and InEnded would be missing.
        f.Game.Host.Time.TimeScale = 0f;
        f.UI.ShowPage(ePage.CREDITS_SCREEN);
        f.Settle();
        Assert.Contains("InEnded CREDITS_SCREEN", f.Reports);
    }

    [Fact]
    public void Borders_TakeTheSafeAreaAtTheHoldersScale_AndTheBannerAtTheReferenceScale()
    {
        using var f = new PageFixture();
        var ui = f.UI;
        // By the checks below, a side without a banner takes half its inset and the top takes it
        // whole while the banner is there. A top inset of 100 thus counts as 100 with the banner
        // and as 50 after it closes, each times the canvas scale.
        ui.m_SafeBorderScaling = new System.Numerics.Vector4(0.5f, 0.5f, 1f, 1f);
        cUIManager.SetSafeAreas(100f, 80f, 10f, 20f);
        try
        {
            var h = (float)f.Game.Host.ScreenHeight;
            // The insets are the device's pixels: its decor view's height sets their scale, not the render resolution.
            var canvasScale = ui.GetCanvasHeight() / Main.QualityManager.m_NativeResolution.height;
            ui.OnBannerAdvertOpened(true, true, 150);
            Assert.Equal(canvasScale * 100f, ui.m_UIBorderTop_SafeRegion, 3);
            Assert.Equal(canvasScale * 0.5f * 80f, ui.m_UIBorderBottom_SafeRegion, 3);
            // A banner's height is turned into units of a 1920-high canvas: on a screen 960 high,
            // 150 pixels become 1920 / 960 * 150 = 300.
            Assert.Equal(1920f / h * 150f, ui.m_UIBorderTop_Banner, 3);
            Assert.Equal(0f, ui.m_UIBorderBottom_Banner);
            Assert.Equal(ui.m_UIBorderTop_SafeRegion + ui.m_UIBorderTop_Banner, ui.m_UIBorderTop, 3);

            ui.OnBannerAdvertOpened(false, true, 150);
            Assert.Equal(canvasScale * 0.5f * 100f, ui.m_UIBorderTop_SafeRegion, 3);
            Assert.Equal(0f, ui.m_UIBorderTop_Banner);
            Assert.True(f.Game.Log.Contains("Banner ad was closed"));
        }
        finally
        {
            // The insets are static and would shift the pages of games booted later.
            cUIManager.SetSafeAreas(0f, 0f, 0f, 0f);
        }
    }
}
