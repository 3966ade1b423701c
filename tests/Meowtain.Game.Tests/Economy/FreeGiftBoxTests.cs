/*
 * Plays the free gift page as a box: waiting, opening, paying, doubling and leaving. The
 * constructor copies the game's content to a temporary folder and switches the page's setting to
 * the box; the tests boot their game from that copy, and Dispose deletes it. Open brings a game to
 * the freshly shown page, Tap touches it, and stepping time carries the box from one state to the
 * next. Balances are noted before an action and compared after it, so the order of noting, acting
 * and stepping matters.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.ui;
using Meowtain.Game.ui.gifts;

namespace Meowtain.Game.Tests.Economy;

/// <summary>The gift page set to the box by its content: opening, paying and doubling.</summary>
public sealed class FreeGiftBoxTests : IDisposable
{
    /// <summary>
    /// Folder of this instance's content copy. A game booted from it has to be disposed before
    /// Dispose runs, which the using declarations in the tests ensure.
    /// </summary>
    private readonly string m_Content;

    public FreeGiftBoxTests()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        // xUnit builds a new instance for each test and each theory row, so the fresh guid keeps
        // their copies apart and leaves the built content untouched.
        m_Content = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_Content, Path.GetRelativePath(source, file));
            // File.Copy does not create folders, so the target's folder is made first; making one
            // that exists already does no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var gifts = Path.Combine(m_Content, cFreeGiftContent.ContentFile);
        // This is a plain text match, spacing included. If the content wrote the setting
        // differently, Replace would change nothing and the page would follow the content's own
        // choice.
        File.WriteAllText(gifts, File.ReadAllText(gifts).Replace("\"screen\": \"both\"", "\"screen\": \"box\"", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(m_Content, true);

    /// <summary>
    /// Enters the gift state directly once the inventory is up, then steps a single frame. The box
    /// is therefore returned while its opening delay still runs, and the caller owns the game and
    /// must dispose it.
    /// </summary>
    private GameHost Open(out cFreeGiftScreen box)
    {
        var game = new GameHost(contentFolder: m_Content).BootToTitle();
        Assert.True(game.StepUntil(() => Main.LuxStoreManager.HasInventoryBeenInitialised, 10));
        Main.GameManager.StartState(cGameManager.eState.FREE_GIFT_ENTER);
        game.Step();
        box = Main.FreeGiftManager.m_FreeGiftScreen!;
        Assert.NotNull(box);
        return game;
    }

    private static void Tap(GameHost game)
    {
        // The tap is queued, so the frames after it are what let the page react before the caller
        // looks at the state.
        game.Backend.QueueTap(new System.Numerics.Vector2(270f, 300f));
        game.Step(3);
    }

    [Fact]
    public void TheBox_OpensOnlyAfterItsDelay_PaysItsPrizeOnce_AndOffersTheDoubleOnlyThen()
    {
        using var game = Open(out var box);
        Tap(game); // within half a second of showing: nothing
        Assert.Equal(cFreeGiftScreen.eState.WAIT_TO_OPEN_GIFT, box.m_State);

        // 0.6 seconds carries the box past the half second in which the first tap was ignored.
        game.StepSeconds(0.6);
        var before = Main.Coins!.BalanceToReport;
        Tap(game);
        Assert.Equal(cFreeGiftScreen.eState.OPEN_GIFT, box.m_State);
        Assert.False(box.m_DoubleButton!.ActiveSelf);
        Assert.Equal(before, Main.Coins.BalanceToReport); // drawn, not paid yet

        // The prize is paid during this stretch, between OPEN_GIFT and the state that waits for
        // the player to leave.
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.eState.WAIT_FOR_PLAYER_TO_EXIT_SCREEN, box.m_State);
        Assert.Equal(LuxStore.COINS_CURRENCY_ITEM_ID, box.m_InventoryIDToGive); // the first gift is coins
        Assert.Equal(before + box.m_NumItemsToGive, Main.Coins.BalanceToReport);
        Assert.Equal(cFreeGiftScreen.RewardText(box.m_NumItemsToGive, false), box.m_RewardText!.Text);
        Assert.True(box.m_DoubleButton.ActiveSelf);
        Assert.Equal(1, Main.SaveDataPlayer.GetFreeGiftRecievedCount());

        // Doubling without a reward only gives the offer back; with one it pays the amount once more.
        box.AdvertSeen(false);
        Assert.False(box.HasDoubleReward());
        Assert.True(box.m_DoubleButton.ActiveSelf);
        Assert.Equal(before + box.m_NumItemsToGive, Main.Coins.BalanceToReport);
        box.AdvertSeen(true);
        // The repeated report must add nothing: with a prize of 15 the total gain below is 30, not
        // 45.
        box.AdvertSeen(true);
        Assert.True(box.HasDoubleReward());
        Assert.Equal(cFreeGiftScreen.eState.PRIZE_ANIMIATE, box.m_State);
        Assert.False(box.m_DoubleButton.ActiveSelf);
        game.Step(3);
        Assert.Equal(before + (2 * box.m_NumItemsToGive), Main.Coins.BalanceToReport);
        // Doubling raises the amount, not the number of gifts received, so the count stays at 1.
        Assert.Equal(1, Main.SaveDataPlayer.GetFreeGiftRecievedCount());

        // The page's own counter shows the doubled balance, not the one before the video.
        Assert.Equal(Main.Coins.BalanceToReport.ToString(System.Globalization.CultureInfo.CurrentCulture), box.m_CoinDisplay!.ShownText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingTheOpenedBox_KeepsOnlyTheFirstGiftMark_AndSendsNoEventsOfItsOwn(bool doubled)
    {
        using var game = Open(out var box);
        game.StepSeconds(0.6);
        Tap(game);
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.eState.WAIT_FOR_PLAYER_TO_EXIT_SCREEN, box.m_State);
        if (doubled)
        {
            box.AdvertSeen(true);
        }

        // Gives a doubled payment frames to run before the page is left.
        game.Step(3);
        // Presses the button component itself, so the test does not depend on where the button
        // stands on the page.
        box.m_LeaveButton!.GetComponentInChildren<cButton>()!.ButtonPressed();
        game.StepSeconds(1);
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN));
        Assert.Equal(1, game.Host.Prefs.GetInt(Meowtain.Game.ads.cAnalyticsManager.FirstFreeGiftKey));

        // The box's payments reach the inventory with their reasons; analytics hear of the gift only
        // through its first-time mark, as its events say.
        Assert.DoesNotContain(Main.AnalyticsManager.m_LoggedEvents, e => e.Contains("FreeGift", StringComparison.Ordinal));
        // PaidAmount covers both payments: a prize of 15 reads as 15 when left alone and as 30
        // when doubled.
        Assert.Equal(doubled ? 2 * box.m_NumItemsToGive : box.m_NumItemsToGive, box.PaidAmount());
    }

    [Fact]
    public void LeavingTheBoxBeforeOpeningIt_PaysNothing()
    {
        using var game = Open(out var box);
        game.Step(3);
        // Called by hand while the box is still closed, to show that logging a gift neither pays
        // it nor moves the state.
        Main.AnalyticsManager.LogFreeGift();
        Assert.Equal(0, box.PaidAmount());
        Assert.Equal(cFreeGiftScreen.eState.WAIT_TO_OPEN_GIFT, box.m_State);
    }

    [Fact]
    public void ABoxWhoseGiftIsNotReady_ShowsTheTimeLeft_AndDoesNotOpen_UntilTheCountdownEnds()
    {
        // Open is not used here, because the countdown has to be set before the page is entered.
        using var game = new GameHost(contentFolder: m_Content).BootToTitle();
        Assert.True(game.StepUntil(() => Main.LuxStoreManager.HasInventoryBeenInitialised, 10));
        var m = Main.FreeGiftManager;
        m.m_TimeRemaining = 120f;

        // The title's gift button still opens the page.
        Assert.True(cButton.RunCommand(cButton.eButton.FREE_GIFT_ENTER, "FreeGiftButton"));
        game.StepSeconds(1);
        var box = m.m_FreeGiftScreen!;
        Assert.True(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN));
        Assert.True(box.m_WaitText!.GameObject.ActiveSelf);
        Assert.False(box.m_TapToOpen!.ActiveSelf);
        Assert.Equal(cFreeGiftWheelScreen.WaitingText(m.GetTimeRemainingString()), box.m_WaitText.Text);

        var before = Main.Coins!.BalanceToReport;
        // Tries both ways in, the touch and the direct call, since each has to be refused while
        // the countdown runs.
        Tap(game);
        box.OpenBox();
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.eState.WAIT_TO_OPEN_GIFT, box.m_State);
        Assert.Equal(cFreeGiftScreen.BoxClosedState, box.m_Animator!.CurrentStateName);
        Assert.Equal(0, box.PaidAmount());
        Assert.Equal(before, Main.Coins.BalanceToReport);
        Assert.Equal(0, Main.SaveDataPlayer.GetFreeGiftRecievedCount());

        // Once the countdown ends on the page, the hint comes back and a tap opens the box.
        m.m_TimeRemaining = 0.5f;
        // One second outlasts the half second left, so the page sees the countdown reach its end
        // while it is showing.
        game.StepSeconds(1);
        Assert.False(box.m_WaitText.GameObject.ActiveSelf);
        Assert.True(box.m_TapToOpen.ActiveSelf);
        Tap(game);
        Assert.Equal(cFreeGiftScreen.eState.OPEN_GIFT, box.m_State);
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.CoinButtonsState, box.m_ButtonsAnimator!.CurrentStateName);
        Assert.True(box.m_DoubleButton!.ActiveSelf && box.m_LeaveButton!.ActiveSelf);
        Assert.Equal(before + box.m_NumItemsToGive, Main.Coins.BalanceToReport);
    }

    [Fact]
    public void ADoublingVideoBeforeThePrizeIsPaid_PaysNothing()
    {
        using var game = Open(out var box);
        var before = Main.Coins!.BalanceToReport;
        // The box has not been opened, so there is no paid prize to double and the report must
        // leave the balance as it was.
        box.AdvertSeen(true);
        Assert.False(box.HasDoubleReward());
        Assert.Equal(before, Main.Coins.BalanceToReport);
    }
}
