/*
 * Drives the store manager, and the inventory beneath it, through a freshly booted game for each
 * test. Calls such as a free give or a purchase change balances at once, while the inventory's own
 * events, and the saves that follow them, arrive on the next game.Step(). Tests of buying
 * therefore initialise the inventory with PricedCatalogue, give the balances, step once to flush
 * those events, and only then call RecordEvents. The list it returns then holds the purchase
 * alone, in the order the events were raised.
 */
using Meowtain.Engine.Backends;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using static Meowtain.Game.Tests.Economy.EconomyFixture;

namespace Meowtain.Game.Tests.Economy;

public sealed class StoreManagerTests
{
    /// <summary>
    /// The expected text begins with the kind of event, so each row fixes both the event and its
    /// arguments. The two Coins rows differ only in the silent flag and expect the same text,
    /// because the currency event does not carry that flag; the item event passes it on as its last
    /// argument.
    /// </summary>
    [Theory]
    [InlineData(Coins, 50, false, "currency " + Coins + " 50 why")]
    [InlineData(Coins, 50, true, "currency " + Coins + " 50 why")]
    [InlineData(Keys, 1, true, "currency " + Keys + " 1 why")]
    [InlineData(NoAds, 1, true, "item " + NoAds + " why True")]
    [InlineData(Template, 1, false, "item " + Template + " why False")]
    public void A_give_for_free_raises_the_event_of_its_kind_only(string id, int amount, bool silent, string expected)
    {
        using var game = Boot();
        var raised = new List<string>();
        Action<string, int, string> onCurrency = (c, a, w) => raised.Add("currency " + c + " " + a + " " + w);
        Action<string, string, bool> onItem = (i, w, s) => raised.Add("item " + i + " " + w + " " + s);
        cLuxStoreManager.OnGiveCurrencyForFree += onCurrency;
        cLuxStoreManager.OnGiveItemForFree += onItem;

        Main.LuxStoreManager.GiveItemForFree(id, amount, "why", silent);

        // Comparing with a list of one entry also proves that the event of the other kind stayed
        // quiet and that nothing was raised twice.
        Assert.Equal([expected], raised);
        // No step has run yet, so the balance must change within the call itself.
        Assert.Equal(amount, Main.LuxStoreManager.GetItemBalance(id));
    }

    [Fact]
    public void A_give_for_free_of_an_unknown_id_is_logged_and_changes_nothing()
    {
        using var game = Boot();
        var raised = 0;
        cLuxStoreManager.OnGiveCurrencyForFree += (_, _, _) => raised++;
        cLuxStoreManager.OnGiveItemForFree += (_, _, _) => raised++;

        Main.LuxStoreManager.GiveItemForFree("currency_gems", 5, "why", false);
        // The step gives any deferred event or file write its chance to happen; without it the
        // checks below could pass too early.
        game.Step();

        Assert.True(game.Log.Contains("GiveItemForFree : virtual item 'currency_gems' not found in store"));
        Assert.Equal(0, raised);
        Assert.Equal(0, Main.LuxStoreManager.GetItemBalance(Coins));
        // The inventory file is absent altogether, so neither the boot nor the refused give wrote
        // it.
        Assert.False(File.Exists(Path.Combine(game.DataFolder, DesktopInventory.FileName)));
    }

    /// <summary>
    /// A good without a price gives an empty cost and an empty currency, while the template has a
    /// real price of 0 in its own id and so gives "0". As a number both come out as 0, which means
    /// only the text tells a free item from one that has no price.
    /// </summary>
    [Theory]
    [InlineData(Template, "0", Template, 0d, "#Template", "Template")]
    [InlineData(Coins, "", "", 0d, "Coins", "")]
    [InlineData(NoAds, "", "", 0d, "Remove Adverts", "Remove Ads Forever!")]
    [InlineData(LuxStore.COIN_DOUBLER_01_ITEM_ID, "", "", 0d, "Coin Doubler", "Coin Doubler")]
    [InlineData(LuxStore.GIVEN_STARTING_COINS_CURRENCY_ITEM_ID, "", "", 0d, "Given Starting Coins", "")]
    public void Item_names_descriptions_and_prices_come_from_the_catalogue(string id, string cost, string currency, double costValue, string name, string description)
    {
        using var game = Boot();
        var store = Main.LuxStoreManager;
        Assert.Equal(cost, store.GetItemCost(id));
        Assert.Equal(currency, store.GetItemCurrencyID(id));
        Assert.Equal(costValue, store.GetItemCostAsDouble(id));
        Assert.Equal(name, store.GetItemName(id, true));
        Assert.Equal(description, store.GetItemDescription(id, false));
    }

    /// <summary>
    /// An empty or null id counts as "nothing to show" and gives an empty string, whereas an id
    /// that is missing from the catalogue throws. TakeItem and StartPurchaseAttempt throw for it
    /// too, unlike GiveItemForFree, which logs the id and returns.
    /// </summary>
    [Fact]
    public void Empty_ids_have_empty_names_and_unknown_ids_raise_the_inventory_error()
    {
        using var game = Boot();
        var store = Main.LuxStoreManager;
        Assert.Equal(string.Empty, store.GetItemName(string.Empty, false));
        Assert.Equal(string.Empty, store.GetItemDescription(null!, false));
        Assert.Throws<VirtualItemNotFoundException>(() => store.GetItemName("door_open_01", false));
        Assert.Throws<VirtualItemNotFoundException>(() => store.GetItemCost("nothing"));
        Assert.Throws<VirtualItemNotFoundException>(() => store.TakeItem("nothing", 1, "why"));
        Assert.Throws<VirtualItemNotFoundException>(() => store.StartPurchaseAttempt("nothing"));
    }

    [Fact]
    public void Prices_are_written_with_digit_groups()
    {
        using var game = Boot();
        // The castle costs 12500 coins, a price large enough to need a group separator.
        Inventory.Initialise(new PricedCatalogue());
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The separator depends on the culture, so it is pinned to one that writes a comma;
            // otherwise "12,500" could fail on a machine with other settings.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("en-GB");
            Assert.Equal("12,500", Main.LuxStoreManager.GetItemCost("castle"));
            Assert.Equal(12500d, Main.LuxStoreManager.GetItemCostAsDouble("castle"));
        }
        finally
        {
            // The culture belongs to the thread, which may go on to run other tests, so it is put
            // back even when an assertion throws.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Two records share the name "Coins". The small icon must be 71 and not 81, which shows that
    /// the later record neither replaces the first nor is merged into it.
    /// </summary>
    [Fact]
    public void The_first_icon_record_of_a_name_wins_and_unknown_names_have_no_icon()
    {
        using var game = Boot();
        var store = Main.LuxStoreManager;
        store.m_CurrencyIcons =
        [
            new cCurrencyIcons { m_CurrencyName = "Coins", m_IconSmall = new TextureHandle(71, 1, 1), m_IconLarge = new TextureHandle(73, 1, 1) },
            new cCurrencyIcons { m_CurrencyName = "Coins", m_IconSmall = new TextureHandle(81, 1, 1) },
            new cCurrencyIcons { m_CurrencyName = "Locker Keys", m_IconMedium = new TextureHandle(92, 1, 1) },
        ];
        // The look-up is rebuilt after the records are replaced, so that the getters below answer
        // from the new array.
        store.BuildCurrencyIconLookup();

        Assert.Equal(71, store.GetCurrencyIconSmall("Coins")?.Id);
        Assert.Equal(73, store.GetCurrencyIconLarge("Coins")?.Id);
        Assert.Equal(92, store.GetCurrencyIconMedium("Locker Keys")?.Id);
        Assert.Null(store.GetCurrencyIconSmall("Gems"));
        // A size value of 3 gives null even for a known name, rather than an exception or some
        // other size.
        Assert.Null(store.GetCurrencyIcon("Coins", (cLuxStoreManager.eCurrencyIconSizes)3));
    }

    /// <summary>
    /// The three widths are gathered as small, medium, large and compared with the painter's Sizes,
    /// so the order of that array matters as well as its values.
    /// </summary>
    [Fact]
    public void The_game_draws_a_coin_and_a_locker_key_in_three_sizes()
    {
        using var game = Boot();
        var store = Main.LuxStoreManager;
        foreach (var name in new[] { "Coins", "Locker Keys" })
        {
            int[] sizes =
            [
                store.GetCurrencyIconSmall(name)!.Value.Width,
                store.GetCurrencyIconMedium(name)!.Value.Width,
                store.GetCurrencyIconLarge(name)!.Value.Width,
            ];
            Assert.Equal(cCurrencyIconPainter.Sizes, sizes);
        }

        // Opaque where the shape is, clear in the corners, and the coin and key differ.
        foreach (var paint in new Func<int, byte[]>[] { cCurrencyIconPainter.Coin, cCurrencyIconPainter.Key })
        {
            var rgba = paint(96);
            // Pixels are four bytes each with alpha last. Index 3 is the alpha of the first pixel
            // and 96 * 96 * 4 - 1 = 36863 that of the last, which are two opposite corners of the
            // picture.
            Assert.Equal(0, rgba[3]);
            Assert.Equal(0, rgba[(96 * 96 * 4) - 1]);
            Assert.Contains(Enumerable.Range(0, 96 * 96).Select(i => rgba[(i * 4) + 3]), a => a == 255);
        }

        // Both pictures have the same size, so a difference can only come from what is painted and
        // not from the length of the arrays.
        Assert.NotEqual(cCurrencyIconPainter.Coin(48), cCurrencyIconPainter.Key(48));
    }

    /// <summary>
    /// The 100 coins more than cover the frame's price of 30, so a lack of funds cannot be what
    /// stops the purchase; owning one already is. Not even the "started" event is raised.
    /// </summary>
    [Fact]
    public void Buying_an_owned_lifetime_good_does_nothing()
    {
        using var game = Boot();
        Inventory.Initialise(new PricedCatalogue());
        Inventory.GiveItem("golden_frame", 1);
        Inventory.GiveItem(Coins, 100);
        game.Step();
        var events = RecordEvents();

        Main.LuxStoreManager.StartPurchaseAttempt("golden_frame");
        game.Step();

        Assert.Empty(events);
        Assert.Equal(100, Inventory.GetItemBalance(Coins));
        Assert.Equal(1, Inventory.GetItemBalance("golden_frame"));
    }

    /// <summary>
    /// The rows put the hat's price at 5 coins: 5 leaves 0, 7 leaves 2, and 4 is one short and
    /// stays 4.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(7, 2, 1)]
    [InlineData(4, 4, 0)]
    public void An_in_game_buy_takes_the_price_or_ends_quietly_with_too_little(int coins, int coinsAfter, int hats)
    {
        using var game = Boot();
        Inventory.Initialise(new PricedCatalogue());
        Inventory.GiveItem(Coins, coins);
        game.Step();
        var events = RecordEvents();

        Main.LuxStoreManager.StartPurchaseAttempt("hat");
        // Nothing is heard during the call, since the events wait for the next step.
        Assert.Empty(events);
        game.Step();

        Assert.Equal(coinsAfter, Inventory.GetItemBalance(Coins));
        Assert.Equal(hats, Inventory.GetItemBalance("hat"));
        // The order is part of the contract: the coins go first, then the good arrives, and
        // "bought" closes the purchase. With too little money only "started" is heard, and no
        // exception reaches the caller.
        Assert.Equal(hats == 1 ? ["started hat", "currency " + coinsAfter, "good hat 1", "bought hat"] : ["started hat"], events);
        Assert.Equal(hats == 1 ? coinsAfter : coins, Main.Coins!.BalanceToReport);
        // Too few coins is an ordinary outcome, so it must not leave a warning or an error in the
        // log. Messages about remote data are left out because they have nothing to do with the
        // purchase.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= Meowtain.Engine.Diagnostics.LogLevel.Warning && !e.Message.StartsWith("Remote data:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The outcome is forced through the InventoryBuy setting. The 50 coins would pay for the hat,
    /// so the setting alone decides the result, and only "store-error" reaches the caller as an
    /// InventoryException.
    /// </summary>
    [Theory]
    [InlineData("insufficient-funds", false)]
    [InlineData("cancelled", false)]
    [InlineData("store-error", true)]
    public void A_failed_or_cancelled_buy_changes_nothing(string setting, bool errorReachesCaller)
    {
        using var game = Boot("{ \"InventoryBuy\": \"" + setting + "\" }");
        Inventory.Initialise(new PricedCatalogue());
        Main.LuxStoreManager.GiveItemForFree(Coins, 50, "test", false);
        game.Step();
        var file = Path.Combine(game.DataFolder, DesktopInventory.FileName);
        // The give and the step above have written the file by now. Its bytes are kept so that the
        // comparison at the end catches any rewrite with different content, not just a changed
        // balance.
        var before = File.ReadAllBytes(file);
        var events = RecordEvents();

        var error = Record.Exception(() => Main.LuxStoreManager.StartPurchaseAttempt("hat"));
        game.Step();

        Assert.Equal(errorReachesCaller, error is InventoryException);
        Assert.Equal(50, Inventory.GetItemBalance(Coins));
        Assert.Equal(0, Inventory.GetItemBalance("hat"));
        Assert.Equal(["started hat"], events);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(50, Main.Coins!.BalanceToReport);
    }

    /// <summary>
    /// The balance has to be at least the price, so 5 covers 4, 4 does not cover 5, and 0 covers 0.
    /// The rule argument only labels a failing row.
    /// </summary>
    [Theory]
    [InlineData("funds", 5, 4, true)]
    [InlineData("funds", 4, 5, false)]
    [InlineData("free", 0, 0, true)]
    public void Affordability_compares_the_price_item_balance(string rule, int coins, int needed, bool expected)
    {
        using var game = Boot();
        Inventory.GiveItem(Coins, coins);
        Assert.True(expected == Main.LuxStoreManager.CanAffordItem(Coins, needed), rule);
        // The overload without an amount says yes to both of these items whatever the coins are,
        // including the row with none.
        Assert.True(Main.LuxStoreManager.CanAffordItem(LuxStore.CHARACTER_TEMPLATE));
        Assert.True(Main.LuxStoreManager.CanAffordItem(LuxStore.REMOVE_ADVERTS_01_GOOD));
    }

    [Fact]
    public void The_store_reports_its_initialisation_and_catalogue_version()
    {
        using var game = BootUnconnected();
        var store = Main.LuxStoreManager;
        Assert.False(store.HasInventoryBeenInitialised);
        // The version can be read before the inventory has connected.
        Assert.Equal(12, store.GetEconomySaveStructureVersion);
        Assert.False(store.UsingProfileComponent);

        game.Connect();
        Assert.True(store.HasInventoryBeenInitialised);
        Assert.True(Main.Coins!.connectedToStore);
    }

    [Fact]
    public void A_late_inventory_connects_after_its_delay()
    {
        using var game = Boot("{ \"InventoryStart\": \"late\", \"InventoryLateSeconds\": 2 }");
        Assert.True(game.StepUntil(() => Main.LuxStoreManager.HasInventoryBeenInitialised, 400));
        Assert.True(Main.Coins!.connectedToStore && Main.NoAds!.connectedToStore && Main.Characters!.connectedToStore);
        // Connecting before the configured two seconds would be as wrong as never connecting, so
        // the elapsed real time is checked too.
        Assert.True(game.Host.Time.UnscaledTime >= 2d);
    }

    [Fact]
    public void Every_currency_balance_event_saves_the_game()
    {
        using var game = Boot();
        var manager = Main.SaveDataManager!;
        var version = manager.GetSaveDataVersion();

        Main.LuxStoreManager.GiveItemForFree(Coins, 10, "test", false);
        Main.LuxStoreManager.GiveItemForFree(Keys, 1, "test", false);
        Main.LuxStoreManager.GiveItemForFree(NoAds, 1, "test", true);
        // The gives alone save nothing; saving hangs on the balance events, which the step below
        // delivers.
        Assert.Equal(version, manager.GetSaveDataVersion());

        game.Step();
        // Coins and keys are currencies and save once each, which makes 2; the item give in
        // between adds no save.
        Assert.Equal(version + 2, manager.GetSaveDataVersion());
    }

    /// <summary>
    /// All four handlers write to one list, which is what lets a test check the order across
    /// different events. Call it after the set-up has been stepped, or the set-up's own events
    /// appear in the list as well.
    /// </summary>
    private static List<string> RecordEvents()
    {
        var events = new List<string>();
        var inventory = Inventory;
        inventory.ItemPurchaseStarted += i => events.Add("started " + i.ItemId);
        inventory.CurrencyBalanceChanged += (c, b, _) => events.Add("currency " + b);
        inventory.GoodBalanceChanged += (g, b, _) => events.Add("good " + g.ItemId + " " + b);
        inventory.ItemPurchased += (i, _) => events.Add("bought " + i.ItemId);
        return events;
    }

    /// <summary>The game's catalogue with goods bought for coins.</summary>
    private sealed class PricedCatalogue : IInventoryCatalogue
    {
        private readonly LuxStore m_Store = new();

        /// <summary>
        /// Version, currencies and categories are passed on from the game's own catalogue, so ids
        /// such as Coins stay valid as the currency of the prices added below.
        /// </summary>
        public int GetVersion() => m_Store.GetVersion();

        public VirtualItem[] GetCurrencies() => m_Store.GetCurrencies();

        public VirtualItem[] GetGoods() =>
        [
            .. m_Store.GetGoods(),
            TestCatalogue.Hat,
            new VirtualItem("Golden Frame", "A frame", "golden_frame", eVirtualItemKind.LIFETIME_GOOD, new VirtualItemPrice(Coins, 30)),
            new VirtualItem("Castle", "A castle", "castle", eVirtualItemKind.LIFETIME_GOOD, new VirtualItemPrice(Coins, 12500)),
        ];

        public VirtualCategory[] GetCategories() => m_Store.GetCategories();
    }
}
