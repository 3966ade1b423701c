/*
 * Checks how the monitors for coins, locker keys, the no-adverts good and characters turn
 * inventory state into notices for their observers. A test usually boots without a connection,
 * prepares the inventory, calls Connect and then steps frames. What exists at the connection is
 * told as an opening or ALREADY_ notice; later inventory changes are told when a frame delivers
 * the inventory's report. Heard records the notices in order, so the expected lists fix both their
 * content and their sequence. Tests needing a second character install TestCatalogue before
 * connecting.
 */
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using static Meowtain.Game.Tests.Economy.EconomyFixture;

namespace Meowtain.Game.Tests.Economy;

public sealed class MonitorTests
{
    /// <summary>
    /// An early observer hears nothing until Connect, while a late one is told on subscribing. Both
    /// must end with the same single notice.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dealer_observer_hears_one_opening_balance_whether_it_subscribed_before_or_after_the_connection(bool before)
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Coins, 40);
        var heard = new Heard();
        if (before)
        {
            Main.Coins!.Subscribe(heard.Dealer);
            Assert.Empty(heard.Notices);
        }

        game.Connect();
        if (!before)
        {
            Main.Coins!.Subscribe(heard.Dealer);
        }

        // The event from giving 40 coins may still be waiting, so these frames show that its
        // delivery adds no second notice.
        game.Step(3);
        Assert.Equal(["OPENING_BALANCE 40"], heard.Notices);
    }

    /// <summary>
    /// The limit is 3. With 5 keys stored, 3 are reported and ToLimit is 0 rather than 3 - 5 = -2;
    /// with 1 stored, 1 is reported and 2 are missing.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(1, 1, 2)]
    [InlineData(0, 0, 3)]
    public void Locker_keys_report_at_most_the_limit_and_ToLimit_counts_from_the_stored_balance(int balance, int reported, int toLimit)
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Keys, balance);
        var heard = new Heard();
        Main.LockerKeys!.Subscribe(heard.Dealer);
        game.Connect();

        Assert.Equal(["OPENING_BALANCE " + reported], heard.Notices);
        Assert.Equal(reported, Main.LockerKeys.BalanceToReport);
        Assert.Equal(toLimit, Main.LockerKeys.ToLimit);
    }

    /// <summary>
    /// The reported balance is the stored amount plus the collected one: 100 + 4 = 104. The reward
    /// raises the stored part to 110, so the report becomes 114, but only after the inventory's
    /// event arrives.
    /// </summary>
    [Fact]
    public void A_reward_deposited_beside_a_collected_amount_is_heard_once_the_inventory_reports_it()
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Coins, 100);
        game.Connect();
        var dealer = Main.Coins!;
        dealer.Collect(4);
        var heard = new Heard();
        dealer.Subscribe(heard.Dealer);
        Assert.Equal(["OPENING_BALANCE 104"], heard.Notices);
        heard.Clear();

        dealer.DepositReward(10, "gift");
        Assert.Empty(heard.Notices);
        Assert.Equal(104, dealer.BalanceToReport);

        game.Step();
        Assert.Equal(["UPDATED_BALANCE 114"], heard.Notices);
        Assert.Equal(110, dealer.PersistedBalance);
    }

    /// <summary>
    /// Collecting 7 raises the reported sum from 0 to 7. Depositing then moves those 7 from the
    /// collected part to the stored part, so the sum stays 7 and the inventory's report has nothing
    /// new to tell.
    /// </summary>
    [Fact]
    public void A_collected_amount_deposited_moves_into_the_stored_balance_without_a_second_notice()
    {
        using var game = BootUnconnected();
        game.Connect();
        var dealer = Main.Coins!;
        var heard = new Heard();
        dealer.Subscribe(heard.Dealer);
        dealer.Collect(7);
        dealer.DepositCollected("run");
        game.Step();

        Assert.Equal(["OPENING_BALANCE 0", "UPDATED_BALANCE 7"], heard.Notices);
        Assert.Equal(7, Inventory.GetItemBalance(Coins));
        Assert.Equal(7, dealer.BalanceToReport);
    }

    /// <summary>
    /// Going from 4 to 5 keys changes the stored balance, but both are reported as 3, so observers
    /// have nothing to hear.
    /// </summary>
    [Fact]
    public void A_report_that_leaves_the_reported_balance_unchanged_tells_nobody()
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Keys, 4);
        game.Connect();
        var heard = new Heard();
        Main.LockerKeys!.Subscribe(heard.Dealer);
        heard.Clear();

        Main.LuxStoreManager.GiveItemForFree(Keys, 1, "test", false);
        game.Step();

        Assert.Empty(heard.Notices);
        Assert.Equal(5, Main.LockerKeys.PersistedBalance);
    }

    /// <summary>
    /// The opening notice already counts the 50 coins before the inventory has reported them. The
    /// steps that follow must neither repeat the notice nor give the amount again.
    /// </summary>
    [Fact]
    public void A_starting_amount_is_given_once_and_opens_with_the_amount_on_its_way()
    {
        using var game = BootUnconnected();
        var dealer = Main.Coins!;
        dealer.StartingAmount = 50;
        var heard = new Heard();
        dealer.Subscribe(heard.Dealer);
        game.Connect();
        Assert.Equal(["OPENING_BALANCE 50"], heard.Notices);

        game.Step(2);
        Assert.Equal(["OPENING_BALANCE 50"], heard.Notices);
        Assert.Equal(50, Inventory.GetItemBalance(Coins));
        // The amount already given is itself kept as an inventory balance, apart from the coins
        // the player can spend.
        Assert.Equal(50, Inventory.GetItemBalance(LuxStore.GIVEN_STARTING_COINS_CURRENCY_ITEM_ID));

        // Raising it gives only what is missing, with notice.
        dealer.StartingAmount = 60;
        game.Step();
        // Raising the start from 50 to 60 adds 10; giving the whole new amount would have left
        // 110.
        Assert.Equal(60, Inventory.GetItemBalance(Coins));
        // The top-up is told as another opening balance, not as an update.
        Assert.Equal(["OPENING_BALANCE 50", "OPENING_BALANCE 60"], heard.Notices);
    }

    /// <summary>
    /// The early reward is not lost: the dealer logs that the store is not ready, leaves the
    /// inventory at 0, and the 25 coins are paid once the connection is made.
    /// </summary>
    [Fact]
    public void A_reward_deposited_before_the_inventory_is_ready_is_logged_and_paid_at_the_connection()
    {
        using var game = BootUnconnected();
        Main.Coins!.DepositReward(25, "video");
        Assert.True(game.Log.Contains("Store not initialized"));
        Assert.Equal(0, Inventory.GetItemBalance(Coins));

        game.Connect();
        game.Step();
        Assert.Equal(25, Inventory.GetItemBalance(Coins));
        Assert.Equal(25, Main.Coins.BalanceToReport);
    }

    [Fact]
    public void Operations_before_the_connection_are_logged_and_change_nothing()
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Coins, 9);
        Main.Coins!.Draw(5, "spend");
        Main.Characters!.Select(Template);
        game.Step();

        // Draw and Select each log one line. GiveItem goes straight to the inventory and logs
        // none, which is why the 9 coins are there although the dealer still reports 0.
        Assert.Equal(2, game.Log.Messages.Count(m => m == "Store not initialized"));
        Assert.Equal(9, Inventory.GetItemBalance(Coins));
        Assert.Equal(0, Main.Coins.BalanceToReport);
        Assert.False(Main.NoAds!.Owned);
        Assert.Null(Main.Characters.SelectedItem);
    }

    /// <summary>
    /// Each row lists the changes, positive to give and negative to take, and the full list of
    /// notices expected. Taking one of two leaves the good owned and so adds no notice; taking from
    /// zero changes nothing.
    /// </summary>
    public static TheoryData<string, int[], string[]> GoodChanges => new()
    {
        { "first unit", [1], ["NEWLY_GAINED"] },
        { "second unit", [1, 1], ["NEWLY_GAINED"] },
        { "one of two taken", [2, -1], ["NEWLY_GAINED"] },
        { "last unit taken", [1, -1], ["NEWLY_GAINED", "NEWLY_LOST"] },
        { "taken when none", [-1], [] },
    };

    [Theory]
    [MemberData(nameof(GoodChanges))]
    public void An_owned_good_is_told_only_when_it_is_first_gained_or_last_lost(string rule, int[] changes, string[] expected)
    {
        using var game = BootUnconnected();
        game.Connect();
        var heard = new Heard();
        Main.NoAds!.Subscribe(heard.Good);
        foreach (var change in changes)
        {
            if (change > 0)
            {
                Main.LuxStoreManager.GiveItemForFree(NoAds, change, "test", true);
            }
            else
            {
                // TakeItem expects a positive count, so -1 in the row is passed as 1.
                Main.LuxStoreManager.TakeItem(NoAds, -change, "test");
            }

            // Stepping after each change delivers its report before the next change is made, so
            // gain and loss are judged one at a time.
            game.Step();
        }

        Assert.True(expected.SequenceEqual(heard.Notices), rule + ": " + string.Join(", ", heard.Notices));
        // Ownership must agree with the inventory's own balance after every sequence, whichever
        // notices were sent.
        Assert.Equal(Inventory.GetItemBalance(NoAds) > 0, Main.NoAds.Owned);
    }

    /// <summary>
    /// A good held before the connection counts as old, so it is told as ALREADY_GAINED and not
    /// NEWLY_GAINED. The early observer hears it during Connect, the late one while subscribing,
    /// and neither needs a frame.
    /// </summary>
    [Fact]
    public void An_owned_good_at_the_connection_is_already_gained_for_early_and_late_observers()
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(NoAds, 1);
        var early = new Heard();
        Main.NoAds!.Subscribe(early.Good);
        game.Connect();
        var late = new Heard();
        Main.NoAds.Subscribe(late.Good);

        Assert.Equal(["ALREADY_GAINED"], early.Notices);
        Assert.Equal(["ALREADY_GAINED"], late.Notices);
        Assert.False(game.GameManager.ShouldShowAdverts());
    }

    /// <summary>
    /// The monitor gives and selects the starting character during Connect, ahead of the inventory
    /// equipping it. The later equipped report confirms that selection and must not be told again.
    /// </summary>
    [Fact]
    public void A_starting_character_never_given_is_given_selected_and_then_equipped()
    {
        using var game = BootUnconnected();
        var characters = Main.Characters!;
        characters.StartingItem = Template;
        var heard = new Heard();
        characters.Subscribe(heard.Category);
        game.Connect();

        Assert.Equal(["ALREADY_UNLOCKED " + Template, "ALREADY_SELECTED " + Template], heard.Notices);
        Assert.Equal(Template, characters.SelectedItem);
        Assert.Equal(1, Inventory.GetItemBalance(Template));
        Assert.False(Inventory.IsVirtualGoodEquipped(Template));

        game.Step(2);
        Assert.True(Inventory.IsVirtualGoodEquipped(Template));
        Assert.Equal(["ALREADY_UNLOCKED " + Template, "ALREADY_SELECTED " + Template], heard.Notices);
    }

    /// <summary>The game with a catalogue of two characters; the category monitor is built on it before the connection.</summary>
    private static (Core.GameHost Game, cSingleSelectionCategory Characters) TwoCharacters()
    {
        // The caller disposes the returned game; a using here would end it before the test body
        // runs.
        var game = BootUnconnected();
        Inventory.Initialise(new TestCatalogue());
        var characters = new cSingleSelectionCategory(TestCatalogue.Characters);
        return (game, characters);
    }

    /// <summary>
    /// The ginger cat is given first, yet the template is told first, so the order comes from the
    /// category and not from the giving. The starting item is unlocked as well but does not
    /// displace the good already equipped.
    /// </summary>
    [Fact]
    public void The_connection_tells_every_unlocked_good_in_category_order_before_the_selection()
    {
        var (game, characters) = TwoCharacters();
        using var _ = game;
        Inventory.GiveItem("cat_ginger", 1);
        Inventory.EquipVirtualGood("cat_ginger");
        characters.StartingItem = Template;
        var first = new Heard();
        var second = new Heard();
        characters.Subscribe(first.Category);
        characters.Subscribe(second.Category);
        game.Connect();

        string[] expected = ["ALREADY_UNLOCKED " + Template, "ALREADY_UNLOCKED cat_ginger", "ALREADY_SELECTED cat_ginger"];
        Assert.Equal(expected, first.Notices);
        // Each observer receives the complete sequence.
        Assert.Equal(expected, second.Notices);
        Assert.Equal("cat_ginger", characters.SelectedItem);
    }

    [Fact]
    public void Changing_the_starting_good_tells_the_old_one_locked_before_the_new_one_is_provided()
    {
        var (game, characters) = TwoCharacters();
        using var _ = game;
        game.Connect();
        var heard = new Heard();
        characters.Subscribe(heard.Category);

        // Nothing was selected before, so this first starting good is both unlocked and selected.
        characters.StartingItem = "cat_ginger";
        game.Step(2);
        Assert.Equal(["NEWLY_UNLOCKED cat_ginger", "NEWLY_SELECTED cat_ginger"], heard.Notices);
        Assert.True(Inventory.IsVirtualGoodEquipped("cat_ginger"));
        heard.Clear();

        // The old starting good is taken away, then the start moves to the template.
        Inventory.TakeItem("cat_ginger", 1);
        game.Step();
        characters.StartingItem = Template;
        game.Step(2);
        // The list is read after both changes, so it fixes the order of loss and gain but not the
        // frame of either. Unlike the first start, it holds no selection notice.
        Assert.Equal(["NEWLY_LOCKED cat_ginger", "NEWLY_UNLOCKED " + Template], heard.Notices);
    }

    [Fact]
    public void Selecting_an_owned_good_follows_the_equipped_report()
    {
        var (game, characters) = TwoCharacters();
        using var _ = game;
        characters.StartingItem = Template;
        game.Connect();
        game.Step(2);
        Main.LuxStoreManager.GiveItemForFree("cat_ginger", 1, "prize", false);
        game.Step();
        var heard = new Heard();
        characters.Subscribe(heard.Category);
        // Subscribing replays the present state as notices, so they are dropped to leave only what
        // Select causes.
        heard.Clear();

        characters.Select("cat_ginger");
        // Select only asks the inventory to equip; the selected item stays the old one until the
        // equipped report arrives with the next frame.
        Assert.Equal(Template, characters.SelectedItem);
        game.Step();

        Assert.Equal(["NEWLY_SELECTED cat_ginger"], heard.Notices);
        Assert.Equal("cat_ginger", characters.SelectedItem);
        Assert.False(Inventory.IsVirtualGoodEquipped(Template));
    }

    /// <summary>
    /// An id missing from the category and one that is in it but not owned give different messages.
    /// In each case the selection and the equipped good stay as they were.
    /// </summary>
    [Theory]
    [InlineData("hat", "Item hat not found in category Characters")]
    [InlineData("cat_ginger", "Item cat_ginger in category Characters is locked")]
    [InlineData("no_such_good", "Item no_such_good not found in category Characters")]
    public void Selecting_a_good_outside_the_category_or_locked_logs_and_asks_nothing_of_the_inventory(string id, string error)
    {
        var (game, characters) = TwoCharacters();
        using var _ = game;
        characters.StartingItem = Template;
        game.Connect();
        game.Step(2);

        characters.Select(id);
        game.Step();

        Assert.True(game.Log.Contains(error), string.Join("\n", game.Log.Messages));
        Assert.Equal(Template, characters.SelectedItem);
        Assert.True(Inventory.IsVirtualGoodEquipped(Template));
    }

    /// <summary>
    /// Until the connection the monitor holds the built-in category, even with another catalogue
    /// installed. Connect replaces it with the catalogue's own category object, without which the
    /// ginger cat would not be told.
    /// </summary>
    [Fact]
    public void The_character_monitor_follows_the_inventory_live_category_of_its_name()
    {
        using var game = BootUnconnected();
        Inventory.Initialise(new TestCatalogue());
        Assert.Same(LuxStore.CHARACTERS_CATEGORY, Main.Characters!.Category);
        Inventory.GiveItem("cat_ginger", 1);
        var heard = new Heard();
        Main.Characters.Subscribe(heard.Category);
        game.Connect();

        Assert.Same(TestCatalogue.Characters, Main.Characters.Category);
        // The cat was given but not equipped, so no selection notice follows.
        Assert.Equal(["ALREADY_UNLOCKED cat_ginger"], heard.Notices);
    }

    /// <summary>
    /// Drawing 5 from 9 leaves 4, but the dealer stays silent until the inventory's event is
    /// delivered, so the notice reflects what was really taken.
    /// </summary>
    [Fact]
    public void A_draw_takes_through_the_store_and_is_heard_when_the_inventory_reports()
    {
        using var game = BootUnconnected();
        Inventory.GiveItem(Coins, 9);
        game.Connect();
        var heard = new Heard();
        Main.Coins!.Subscribe(heard.Dealer);
        Main.Coins.Draw(5, "spend");
        Assert.Equal(["OPENING_BALANCE 9"], heard.Notices);

        game.Step();
        Assert.Equal(["OPENING_BALANCE 9", "UPDATED_BALANCE 4"], heard.Notices);
        Assert.Equal(4, Inventory.GetItemBalance(Coins));
    }

    /// <summary>
    /// Two subscriptions less one leave a single entry. No notice would mean that Unsubscribe
    /// removed both, and two notices that it removed neither.
    /// </summary>
    [Fact]
    public void An_observer_subscribed_twice_is_told_twice_and_unsubscribing_takes_one_entry()
    {
        using var game = BootUnconnected();
        game.Connect();
        var heard = new Heard();
        cCurrencyDealer.Observer observer = heard.Dealer;
        Main.Coins!.Subscribe(observer);
        Main.Coins.Subscribe(observer);
        Main.Coins.Unsubscribe(observer);
        heard.Clear();

        Main.LuxStoreManager.GiveItemForFree(Coins, 3, "test", false);
        game.Step();
        Assert.Equal(["UPDATED_BALANCE 3"], heard.Notices);
    }
}
