/*
 * Tests how popups, the title's gift box and the back key change the app state and the pages,
 * against a game that each test boots through PageFixture and disposes on leaving. The popup tests
 * call TryShowPopup and HidePopup, then read the manager's current popup, queue, stack and saved
 * state beside the app state. The gift test boots from a save folder that an earlier GameHost
 * wrote. The back-key tests either press Escape, which goes through the manager's listener list,
 * or ask one listener directly. The managers are reached through the static Main, so the fixture
 * comes first in each test.
 */
using Meowtain.Engine.Input;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using static Meowtain.Game.ui.cPopupManager;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

public sealed class PopupAndBackKeyTests
{
    /// <summary>
    /// NOT_SET marks a popup with no page to look for here: both page checks are skipped, and only
    /// the app state and the manager's own answers are tested.
    /// </summary>
    public static TheoryData<ePopup, ePage> PopupPages => new()
    {
        { ePopup.RATE_ME_SCREEN_TITLE, ePage.PRE_RATE_ME_SCREEN },
        { ePopup.ALLOW_NOTIFICATIONS_SCREEN, ePage.ALLOW_NOTIFICATIONS_SCREEN },
        { ePopup.NO_AD_POPUP, ePage.NO_ADVERTS_SCREEN },
        { ePopup.OFFER_WALL_GEMS, ePage.NOT_SET },
    };

    [Theory]
    [MemberData(nameof(PopupPages))]
    public void APopup_ShowsItsPage_HoldsTheAppInShowingPopup_AndGivesTheStateBack(ePopup popup, ePage page)
    {
        using var f = new PageFixture();
        var popups = Main.PopupManager;
        Assert.True(popups.TryShowPopup(popup, false, false));
        Assert.Equal(eState.SHOWING_POPUP, f.Game.AppState);
        Assert.True(popups.IsPopupShown(popup));
        if (page != ePage.NOT_SET)
        {
            Assert.True(f.UI.IsPageActive(page));
        }

        popups.HidePopup(popup, false);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.False(popups.IsAnyPopupShown());
        if (page != ePage.NOT_SET)
        {
            // No frame has been stepped since HidePopup, so this proves that the page has begun to
            // leave, not that it has gone.
            Assert.True(f.UI.TryGetPage(page)!.m_bIsTransitioningOUT);
        }
    }

    [Fact]
    public void TheSamePopupTwice_IsRefused_AndQueuesNothing()
    {
        using var f = new PageFixture();
        var popups = Main.PopupManager;
        Assert.True(popups.TryShowPopup(ePopup.NO_AD_POPUP, true, false));
        // The second argument lets a popup wait in the queue, yet one that is already showing is
        // not queued behind itself.
        Assert.False(popups.TryShowPopup(ePopup.NO_AD_POPUP, true, false));
        Assert.Empty(popups.m_PopupQueue);
        // A different popup is refused as well while one is up; with the second argument false it
        // is dropped instead of queued.
        Assert.False(popups.TryShowPopup(ePopup.RATE_ME_SCREEN_TITLE, false, false));
        Assert.Empty(popups.m_PopupQueue);
    }

    [Fact]
    public void AQueuedPopup_WaitsUntilTheCurrentOneCloses_AndSavesTheRestoredState()
    {
        using var f = new PageFixture();
        var popups = Main.PopupManager;
        popups.TryShowPopup(ePopup.RATE_ME_SCREEN_TITLE, false, false);
        // False here means "not shown now", not "lost": the popup has gone into the queue.
        Assert.False(popups.TryShowPopup(ePopup.ALLOW_NOTIFICATIONS_SCREEN, true, false));
        Assert.Equal([ePopup.ALLOW_NOTIFICATIONS_SCREEN], popups.m_PopupQueue);

        // Passing true makes the hide bring up the next waiting popup within the same call, with
        // no frame stepped between.
        popups.HidePopup(ePopup.RATE_ME_SCREEN_TITLE, true);
        Assert.Equal(ePopup.ALLOW_NOTIFICATIONS_SCREEN, popups.m_CurrentPopup);
        // The second popup must save the title state, not SHOWING_POPUP. Otherwise closing it
        // would put the app back into a popup state with no popup on screen.
        Assert.Equal(eState.TITLE_SCREEN, popups.m_PreviousState);
        Assert.Equal(eState.SHOWING_POPUP, f.Game.AppState);
        Assert.Empty(popups.m_PopupQueue);
    }

    [Fact]
    public void APriorityPopup_PushesTheCurrentOneAside_AndTheStackIsServedBeforeTheQueue()
    {
        using var f = new PageFixture();
        var popups = Main.PopupManager;
        popups.TryShowPopup(ePopup.RATE_ME_SCREEN_TITLE, false, false);
        popups.TryShowPopup(ePopup.ALLOW_NOTIFICATIONS_SCREEN, true, false);
        // The third argument gives priority: the popup is shown at once, and the one it displaces
        // goes on the stack instead of being closed for good.
        Assert.True(popups.TryShowPopup(ePopup.NO_AD_POPUP, true, true));
        Assert.Equal(ePopup.NO_AD_POPUP, popups.m_CurrentPopup);
        Assert.Equal([ePopup.RATE_ME_SCREEN_TITLE], popups.m_PopupStack);
        // Displacing a popup must keep the state saved by the first one, because the last popup to
        // close hands that state back.
        Assert.Equal(eState.TITLE_SCREEN, popups.m_PreviousState);
        Assert.True(f.UI.TryGetPage(ePage.PRE_RATE_ME_SCREEN)!.m_bIsTransitioningOUT);

        // One popup now waits on the stack and one in the queue. The displaced one returns first,
        // and the queue is left untouched until the stack is empty.
        popups.HidePopup(ePopup.NO_AD_POPUP, true);
        Assert.Equal(ePopup.RATE_ME_SCREEN_TITLE, popups.m_CurrentPopup);
        Assert.Equal([ePopup.ALLOW_NOTIFICATIONS_SCREEN], popups.m_PopupQueue);

        popups.HidePopup(ePopup.RATE_ME_SCREEN_TITLE, true);
        Assert.Equal(ePopup.ALLOW_NOTIFICATIONS_SCREEN, popups.m_CurrentPopup);
        popups.HidePopup(ePopup.ALLOW_NOTIFICATIONS_SCREEN, false);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    [Fact]
    public void HidingAPopupThatIsNotShown_LogsIt_AndStillRestoresTheState()
    {
        using var f = new PageFixture();
        var popups = Main.PopupManager;
        popups.TryShowPopup(ePopup.NO_AD_POPUP, false, false);
        popups.HidePopup(ePopup.RATE_ME_SCREEN_TITLE, false);
        Assert.True(f.Game.Log.Contains("Trying to hide popup RATE_ME_SCREEN_TITLE, but it's not being shown!"));
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        // Only the app state is given back by the mismatched hide; the record of the current popup
        // stays as it was.
        Assert.Equal(ePopup.NO_AD_POPUP, popups.m_CurrentPopup);
    }

    [Fact]
    public void ThePopupButtons_CloseThePopupThroughTheManager()
    {
        using var f = new PageFixture();
        Main.PopupManager.TryShowPopup(ePopup.NO_AD_POPUP, false, false);
        // The page has to finish coming in before its button is tapped.
        f.Settle();
        f.Tap(ePage.NO_ADVERTS_SCREEN, cButton.eButton.NO_ADS_OK);
        Assert.False(Main.PopupManager.IsAnyPopupShown());
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    /// <summary>A save of a player who levelled up and has not opened the gift yet, booted to the title.</summary>
    private static PageFixture ReturningWithAGift()
    {
        // The random name keeps runs that share the temp folder from writing into each other's
        // save.
        var saved = Path.Combine(Path.GetTempPath(), "meowtain-tests", "gift-" + Guid.NewGuid().ToString("N"));
        using (var first = new GameHost().BootToTitle())
        {
            Main.SaveDataPlayer.AddXPGift();
            Assert.True(Main.SaveDataManager!.SaveGame());
            // Copied inside the using block, while the host that owns the data folder is still
            // alive.
            CopyFolder(first.DataFolder, saved);
        }

        try
        {
            // The callback has to do its copying before the constructor returns, because the
            // finally block then deletes the source folder, also when the boot throws.
            return new PageFixture(game => CopyFolder(saved, game.DataFolder));
        }
        finally
        {
            Directory.Delete(saved, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReturningPlayersGiftBox_OpensOnce_AndLeadsBackToTheTitle(bool backKey)
    {
        using var f = ReturningWithAGift();
        Assert.True(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        var themes = Main.ThemeManager;
        var locked = themes.GetLockedCatCount();

        // Leaves a page by Escape or by its button, so that both cases of the theory run through
        // the same checks, then waits for the transition to end.
        void Close(ePage page, cButton.eButton command)
        {
            if (backKey)
            {
                f.PressKey(Key.Escape);
            }
            else
            {
                f.Tap(page, command);
            }

            f.Settle();
        }

        // The box opens first; the new cat follows once its lid is off.
        Close(ePage.GIFT_BOX_SCREEN, cButton.eButton.GIFT_SCREEN_OPEN_GIFT);
        // The unlock page comes up on its own after the opening, so the wait is for the page, with
        // 180 as its limit rather than as a fixed delay.
        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.UNLOCK_SCREEN), 180));
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        Assert.True(f.UI.IsPageActive(ePage.UNLOCK_SCREEN));
        Assert.False(Main.SaveDataPlayer.IsXPGiftAvailable());
        // The locked list is rebuilt before it is counted, so that the cat just won is no longer
        // in it.
        themes.RefreshLockedCatThemes();
        Assert.Equal(locked - 1, themes.GetLockedCatCount());

        Close(ePage.UNLOCK_SCREEN, cButton.eButton.UNLOCK_SCREEN_CONTINUE);
        // The title can be active while it is still moving in, so the wait also asks for the
        // transitions to be over.
        Assert.True(f.Game.StepUntil(() => f.UI.IsPageActive(ePage.TITLE_SCREEN) && !f.UI.IsTransitioning(), 240));
        Assert.False(f.UI.IsPageActive(ePage.UNLOCK_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.GIFT_BOX_SCREEN));
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.False(f.Game.Log.Contains("Reedemed unexpected XP gift!"));
    }

    /// <summary>
    /// Notes its name each time it is asked, also when it declines, so the shared list shows the
    /// order of asking and where it stopped.
    /// </summary>
    private sealed class Listener(string name, bool consumes, List<string> asked) : IUIBackButtonListener
    {
        public void RegisterBackButton() => Main.BackButtonManager.RegisterBackButton(this);

        public void DeregisterBackButton() => Main.BackButtonManager.DeRegisterBackButton(this);

        public bool BackButtonPressed()
        {
            asked.Add(name);
            return consumes;
        }
    }

    [Fact]
    public void TheBackKey_AsksTheNewestListenerFirst_StopsAtTheFirstThatTakesIt_AndAlwaysRaisesTheEvent()
    {
        using var f = new PageFixture();
        var asked = new List<string>();
        var raised = 0;
        void OnBack() => raised++;
        // The event is static and would keep this handler after the test, which is why the finally
        // block takes it off again.
        cUIBackButtonManager.OnBackButtonPressed += OnBack;
        try
        {
            var older = new Listener("older", true, asked);
            var consumer = new Listener("consumer", true, asked);
            var decliner = new Listener("decliner", false, asked);
            older.RegisterBackButton();
            consumer.RegisterBackButton();
            // An empty entry between two listeners: the walk has to pass over it and still reach
            // the consumer registered before it.
            Main.BackButtonManager.m_ButtonContainers.Add(null);
            decliner.RegisterBackButton();

            f.PressKey(Key.Escape);
            // "older" would take the key too, but it is missing here because the consumer,
            // registered after it, ended the walk.
            Assert.Equal(["decliner", "consumer"], asked);
            Assert.Equal(1, raised);
            Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));

            // With every test listener declining or gone, the leave-game listener takes it.
            asked.Clear();
            consumer.DeregisterBackButton();
            older.DeregisterBackButton();
            f.PressKey(Key.Escape);
            Assert.Equal(["decliner"], asked);
            // The event counts key presses, not takers: it has been raised once for each of the
            // two presses.
            Assert.Equal(2, raised);
            Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        }
        finally
        {
            cUIBackButtonManager.OnBackButtonPressed -= OnBack;
        }
    }

    [Fact]
    public void TheLeaveListener_TakesTheKeyOnlyAtTheTitleOrWhilePlaying()
    {
        using var f = new PageFixture();
        var leave = Main.BackButtonManager.GetComponent<cBackButtonPage>()!;
        // A showing popup puts the app into SHOWING_POPUP, which is neither the title nor play, so
        // the listener has to decline.
        Main.PopupManager.TryShowPopup(cPopupManager.ePopup.OFFER_WALL_GEMS, false, false);
        Assert.False(leave.BackButtonPressed());
        Main.PopupManager.HidePopup(cPopupManager.ePopup.OFFER_WALL_GEMS, false);

        f.GameManager.StartState(eState.PLAYING);
        Assert.Equal(cCatStackManager.eState.PLAYING, Main.CatStackManager.GetState());
        // Set directly, so the app state stays PLAYING: it is the cat stack's own state that makes
        // the listener decline.
        Main.CatStackManager.m_eState = cCatStackManager.eState.PAUSED;
        Assert.False(leave.BackButtonPressed());
        Main.CatStackManager.m_eState = cCatStackManager.eState.PLAYING;
        Assert.True(leave.BackButtonPressed());
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        // The first press has already opened the leave page, so a second one is declined.
        Assert.False(leave.BackButtonPressed());
    }

    [Fact]
    public void ABackKeyButton_AnswersOnlyWhileItsPageIsShownAndSettled()
    {
        using var f = new PageFixture();
        var stay = f.UI.TryGetPage(ePage.LEAVE_GAME_SCREEN)!.TryGetButton(cButton.eButton.LEAVEGAME_CANCEL)!;
        Assert.DoesNotContain(stay, Main.BackButtonManager.m_ButtonContainers);

        f.UI.ShowPage(ePage.LEAVE_GAME_SCREEN);
        // The button joins the list as soon as its page is shown, before the page has settled. It
        // therefore has to decline by itself during the transition, as the next check proves.
        Assert.Contains(stay, Main.BackButtonManager.m_ButtonContainers);
        Assert.False(stay.BackButtonPressed());
        f.Settle();
        // Taking the key acts as the cancel button: the page closes, and once it has gone the
        // button is off the list again.
        Assert.True(stay.BackButtonPressed());
        f.Settle();
        Assert.DoesNotContain(stay, Main.BackButtonManager.m_ButtonContainers);
    }
}
