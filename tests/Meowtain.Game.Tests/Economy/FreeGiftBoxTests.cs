using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Economy;

/// <summary>The gift page set to the box by its content: opening, paying and doubling.</summary>
public sealed class FreeGiftBoxTests : IDisposable
{
    private readonly string m_Content;

    public FreeGiftBoxTests()
    {
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        m_Content = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(m_Content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var gifts = Path.Combine(m_Content, cFreeGiftContent.ContentFile);
        File.WriteAllText(gifts, File.ReadAllText(gifts).Replace("\"screen\": \"wheels\"", "\"screen\": \"box\"", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(m_Content, true);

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
        game.Backend.QueueTap(new System.Numerics.Vector2(270f, 300f));
        game.Step(3);
    }

    [Fact]
    public void TheBox_OpensOnlyAfterItsDelay_PaysItsPrizeOnce_AndOffersTheDoubleOnlyThen()
    {
        using var game = Open(out var box);
        Tap(game); // within half a second of showing: nothing
        Assert.Equal(cFreeGiftScreen.eState.WAIT_TO_OPEN_GIFT, box.m_State);

        game.StepSeconds(0.6);
        var before = Main.Coins!.BalanceToReport;
        Tap(game);
        Assert.Equal(cFreeGiftScreen.eState.OPEN_GIFT, box.m_State);
        Assert.False(box.m_DoubleButton!.ActiveSelf);
        Assert.Equal(before, Main.Coins.BalanceToReport); // drawn, not paid yet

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
        box.AdvertSeen(true);
        Assert.True(box.HasDoubleReward());
        Assert.Equal(cFreeGiftScreen.eState.PRIZE_ANIMIATE, box.m_State);
        Assert.False(box.m_DoubleButton.ActiveSelf);
        game.Step(3);
        Assert.Equal(before + (2 * box.m_NumItemsToGive), Main.Coins.BalanceToReport);
        Assert.Equal(1, Main.SaveDataPlayer.GetFreeGiftRecievedCount());

        // The page's own counter shows the doubled balance, not the one before the video.
        Assert.Equal(Main.Coins.BalanceToReport.ToString(System.Globalization.CultureInfo.CurrentCulture), box.m_CoinDisplay!.ShownText);
    }

    [Theory]
    [InlineData(false, "FreeGift:Box:Coins:NotDoubled")]
    [InlineData(true, "FreeGift:Box:Coins:Doubled")]
    public void LeavingTheOpenedBox_TellsAnalyticsWhetherItsPrizeWasDoubled(bool doubled, string expected)
    {
        using var game = Open(out var box);
        game.StepSeconds(0.6);
        Tap(game);
        game.StepSeconds(1.5);
        Assert.Equal(cFreeGiftScreen.eState.WAIT_FOR_PLAYER_TO_EXIT_SCREEN, box.m_State);
        var analytics = Main.AnalyticsManager;
        Assert.Contains("Resource:Source:Coins:FreeGift:Box", analytics.m_LoggedEvents);
        if (doubled)
        {
            box.AdvertSeen(true);
            Assert.Contains("Resource:Source:Coins:FreeGift:BoxDoubled", analytics.m_LoggedEvents);
        }
        else
        {
            Assert.DoesNotContain("Resource:Source:Coins:FreeGift:BoxDoubled", analytics.m_LoggedEvents);
        }

        game.Step(3);
        box.m_LeaveButton!.GetComponentInChildren<cButton>()!.ButtonPressed();
        game.StepSeconds(1);
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.FREE_GIFT_SCREEN));
        Assert.Equal(1, analytics.m_LoggedEvents.Count(e => e.StartsWith("FreeGift:Box:", StringComparison.Ordinal)));
        Assert.Contains(expected, analytics.m_LoggedEvents);
        Assert.Equal(doubled ? 2 * box.m_NumItemsToGive : box.m_NumItemsToGive, box.PaidAmount());
    }

    [Fact]
    public void LeavingTheBoxBeforeOpeningIt_ReportsNoGift()
    {
        using var game = Open(out var box);
        game.Step(3);
        Main.AnalyticsManager.LogFreeGift();
        Assert.DoesNotContain(Main.AnalyticsManager.m_LoggedEvents, e => e.StartsWith("FreeGift:Box:", StringComparison.Ordinal));
        Assert.Equal(0, box.PaidAmount());
    }

    [Fact]
    public void ADoublingVideoBeforeThePrizeIsPaid_PaysNothing()
    {
        using var game = Open(out var box);
        var before = Main.Coins!.BalanceToReport;
        box.AdvertSeen(true);
        Assert.False(box.HasDoubleReward());
        Assert.Equal(before, Main.Coins.BalanceToReport);
    }
}
