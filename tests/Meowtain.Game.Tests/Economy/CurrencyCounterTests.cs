/*
 * Checks that the on-screen counters for coins and locker keys follow their dealers' reported
 * balances. Tests place a counter on a bare holder object, alter a balance through Change, which
 * waits until the dealer reports the new figure, and then step one more frame for the counter to
 * pick it up. Around this they check the pulse on the coin number, amounts held back for later,
 * the sparkles on key slots, and that opening balances appear without any effect.
 */
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using static Meowtain.Game.Tests.Economy.EconomyFixture;

namespace Meowtain.Game.Tests.Economy;

public sealed class CurrencyCounterTests
{
    /// <summary>
    /// The RectTransform is added first because the counter is laid out as UI beneath this object.
    /// </summary>
    private static GameObject Holder(GameHost game)
    {
        var holder = game.Host.Scenes.ActiveScene!.Create("Counter Holder");
        holder.AddComponent<RectTransform>();
        return holder;
    }

    /// <summary>Changes a balance through its dealer and runs frames until the dealer reports it.</summary>
    private static void Change(GameHost game, economy.cCurrencyDealer dealer, int amount, int expected)
    {
        // The sign picks the call: a positive amount is deposited, and anything else is drawn with
        // its sign turned round, so a change of -30 draws 30.
        if (amount > 0)
        {
            dealer.DepositReward(amount, "test");
        }
        else
        {
            dealer.Draw(-amount, "test");
        }

        // The dealer reports a change some frames after the call, so returning early would leave a
        // test reading the old balance.
        Assert.True(game.StepUntil(() => dealer.BalanceToReport == expected, 10), "the dealer never reported " + expected);
    }

    [Theory]
    // held back, change, shown one frame after the change (from the old balance), pulse, shown after the release
    [InlineData(0, 20, 20, true, 20)]
    [InlineData(0, -30, -30, true, -30)]
    [InlineData(50, 50, 0, false, 50)]
    [InlineData(50, 20, -30, true, 20)]
    public void TheCoinCounter_FollowsTheDealer_PulsingOnChanges_AndHoldsBackAnnouncedRewards(int held, int change, int shownAfter, bool pulses, int shownAfterRelease)
    {
        using var game = Boot();
        var coins = Main.Coins!;
        Change(game, coins, 100, 100);
        var counter = cCurrencyCounters.AddCoinCounter(Holder(game), Vector2.Zero);
        var label = counter.m_Text!;
        game.Step();

        // The opening balance shows at once, without a pulse.
        Assert.Equal("100", counter.ShownText);
        game.Step(2);
        Assert.Equal(0f, counter.m_fScaleTimeCounter);
        Assert.Equal(Vector2.One, label.Transform.LocalScale);

        if (held != 0)
        {
            // The announcement has to come before the balance changes, or the counter would
            // already show the full amount.
            counter.DelayChange(held);
        }

        Change(game, coins, change, 100 + change);
        // The dealer has reported but the counter has not run since, so the old figure still
        // stands; the step below updates it.
        Assert.Equal("100", counter.ShownText);
        game.Step();
        // The counter shows the balance less the held amount. With 50 held and 20 gained, that is
        // 100 + 20 - 50 = 70, a visible change that pulses; with 50 held and 50 gained it stays at
        // 100 and does not pulse.
        Assert.Equal((100 + shownAfter).ToString(System.Globalization.CultureInfo.CurrentCulture), counter.ShownText);
        Assert.Equal(pulses, counter.m_fScaleTimeCounter > 0f);
        game.Step(6);
        Assert.Equal(pulses, label.Transform.LocalScale.X > 1.05f);

        // The pulse runs out and leaves the number at its own size.
        game.StepSeconds(counter.m_fScaleTime + 0.1);
        Assert.Equal(0f, counter.m_fScaleTimeCounter);
        Assert.Equal(1f, label.Transform.LocalScale.X, 0.001f);

        counter.ReleaseDelayedChange();
        // Releasing brings the number to the true balance at once, 120 in the case of 50 held and
        // 20 gained, and starts no pulse.
        Assert.Equal((100 + shownAfterRelease).ToString(System.Globalization.CultureInfo.CurrentCulture), counter.ShownText);
        Assert.Equal(0f, counter.m_fScaleTimeCounter);
    }

    [Fact]
    public void AHiddenCoinCounter_DropsItsHeldBackAmount_AndShowsTheBalanceWhenShownAgain()
    {
        using var game = Boot();
        var coins = Main.Coins!;
        var counter = cCurrencyCounters.AddCoinCounter(Holder(game), Vector2.Zero);
        Change(game, coins, 40, 40);
        game.Step(3);
        Assert.Equal("40", counter.ShownText);

        counter.DelayChange(50);
        counter.GameObject.SetActive(false);
        Change(game, coins, 50, 90);
        game.Step(2);
        // A hidden counter gets no updates, so its text stays at 40 while the balance goes to 90.
        Assert.Equal("40", counter.ShownText);

        counter.GameObject.SetActive(true);
        game.Step();
        // Had the 50 still been held back, this would read 40.
        Assert.Equal("90", counter.ShownText);
        Assert.Equal(0, counter.m_DelayedAmount);
        game.Step(2);
        Assert.Equal(0f, counter.m_fScaleTimeCounter);
    }

    [Fact]
    public void ACounterMadeBeforeTheInventoryReports_ShowsTheOpeningBalanceWhenItConnects()
    {
        using var game = BootUnconnected();
        var coins = cCurrencyCounters.AddCoinCounter(Holder(game), Vector2.Zero);
        var keys = cCurrencyCounters.AddLockerKeysCounter(Holder(game), Vector2.Zero);
        game.Step(2);
        // Until the inventory connects there is no balance to show, so the coin text is empty
        // instead of 0.
        Assert.Equal(string.Empty, coins.ShownText);
        Assert.Equal(0, keys.ShownKeys);

        game.Connect();
        game.Step(2);
        Assert.Equal(Main.Coins!.BalanceToReport.ToString(System.Globalization.CultureInfo.CurrentCulture), coins.ShownText);
        Assert.Equal(0f, coins.m_fScaleTimeCounter);
        // The first balance to arrive counts as an opening one, not as a change, so nothing
        // sparkles.
        Assert.All(keys.m_Effects, e => Assert.Equal(0, e.PlayCount));
    }

    [Theory]
    // keys before, change, icons shown, slots that sparkle
    [InlineData(1, 2, 3, new[] { 1, 2 })]
    [InlineData(3, -1, 2, new[] { 2 })]
    [InlineData(0, 1, 1, new[] { 0 })]
    [InlineData(2, -2, 0, new[] { 0, 1 })]
    [InlineData(2, 3, 3, new[] { 2 })]
    public void TheLockerKeyCounter_ShowsOneIconPerKey_AndSparklesInTheSlotsThatChanged(int before, int change, int shown, int[] sparkling)
    {
        using var game = Boot();
        var keys = Main.LockerKeys!;
        if (before > 0)
        {
            Change(game, keys, before, before);
        }

        var counter = cCurrencyCounters.AddLockerKeysCounter(Holder(game), Vector2.Zero);
        game.Step();
        Assert.Equal(before, counter.ShownKeys);
        Assert.All(counter.m_Effects, e => Assert.Equal(0, e.PlayCount));

        // Three keys are the most that can be held, so 2 + 3 is reported as 3; waiting for 5 would
        // fail.
        Change(game, keys, change, Math.Min(3, before + change));
        Assert.Equal(before, counter.ShownKeys);
        game.Step();
        Assert.Equal(shown, counter.ShownKeys);
        // Slots count from 0, and those between the old and new totals sparkle, for losses as well
        // as gains: going from 1 to 3 lights slots 1 and 2, and from 3 to 2 lights slot 2.
        Assert.Equal(sparkling, Enumerable.Range(0, counter.m_Effects.Length).Where(i => counter.m_Effects[i].PlayCount > 0));
        Assert.All(sparkling, i => Assert.True(counter.m_Effects[i].IsPlaying));

        game.StepSeconds(ui.cSparkleBurst.Duration + 0.1);
        Assert.All(counter.m_Effects, e => Assert.False(e.IsPlaying));
    }

    [Fact]
    public void TheDeveloperKeys_ShowOnTheCounters()
    {
        using var game = Boot(developer: true);
        var coins = cCurrencyCounters.AddCoinCounter(Holder(game), Vector2.Zero);
        var keys = cCurrencyCounters.AddLockerKeysCounter(Holder(game), Vector2.Zero);
        // The opening balance is read instead of assumed, so the test holds whatever the game
        // starts with.
        var start = Main.Coins!.BalanceToReport;
        game.Backend.QueueKey(cDesktopDeveloperKeys.GiveCoinsKey);
        game.Step(2);
        game.Backend.QueueKey(cDesktopDeveloperKeys.GiveLockerKeyKey);
        game.Step(3);
        Assert.Equal((start + cDesktopDeveloperKeys.DeveloperCoins).ToString(System.Globalization.CultureInfo.CurrentCulture), coins.ShownText);
        Assert.Equal(1, keys.ShownKeys);
    }

    [Fact]
    public void TheCurrencyLabels_ShowThePlayerRecordsCurrency_WhichIsNone()
    {
        using var game = Boot();
        var labels = Enumerable.Range(0, 2).Select(i =>
        {
            var go = Holder(game);
            var label = go.GetComponent<RectTransform>()!.AddLabel("7", 40f, cPalette.Ink);
            var display = go.AddComponent<cCurrencyDisplay>();
            // One label of each kind: the second uses the current run's amount, the first does
            // not.
            display.m_bUseCurrentRunAmount = i == 1;
            return label;
        }).ToList();
        foreach (var l in labels)
        {
            // The text is put back to 7 and no frame runs afterwards, so a 0 can come only from
            // the RefreshAll call below.
            l.Text = "7";
        }

        cCurrencyDisplay.RefreshAll();
        Assert.All(labels, l => Assert.Equal("0", l.Text));
        // The list is static and shared by all displays, so the test asks for at least its own two
        // and not for an exact count.
        Assert.True(cCurrencyDisplay.m_AllCurrencyDipslays.Count >= 2);
    }
}
