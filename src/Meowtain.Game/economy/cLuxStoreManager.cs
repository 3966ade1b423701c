/*
 * Gives the game its operations on store items and wires the inventory to the parts that watch it.
 * Awake publishes the manager and creates the monitors on Main, whose constructors subscribe to
 * the inventory's Initialised event. Start then attaches the event handler and the save hook and
 * initialises the inventory with the catalogue, so that order must stay. After that, calls to
 * give, take, buy or price an item go straight to the current inventory. Its change events come
 * back through StoreEventHandler, which asks for a database upload after changes to goods and
 * after purchases.
 */
using System.Globalization;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.platform;

namespace Meowtain.Game.economy;

/// <summary>
/// The store manager: creates the inventory monitors and enters them in the registry, initialises
/// the inventory with the game's catalogue, and offers the game's operations on inventory items.
/// </summary>
public class cLuxStoreManager : Component
{
    public enum eCurrencyIconSizes
    {
        CURRENCY_ICON_SMALL = 0,
        CURRENCY_ICON_MEDIUM = 1,
        CURRENCY_ICON_LARGE = 2,
    }

    public List<cCurrencyIcons> m_CurrencyIcons = [];
    /// <summary>
    /// Holds positions in m_CurrencyIcons, not the icons themselves, so BuildCurrencyIconLookup has
    /// to run again after that list is changed or reordered. Names are compared ordinally, which
    /// makes them case-sensitive.
    /// </summary>
    public Dictionary<string, int> m_CurrencyIconLookup = new(StringComparer.Ordinal);
    public bool m_InventoryInitialised;
    public bool m_UseInventoryProfile;
    /// <summary>
    /// Taken from the catalogue's GetVersion in SetupStore; it is 0 until Start has run.
    /// </summary>
    public int m_EconomySaveStructureVersion;

    private StoreEventHandler? m_EventHandler;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<string, int, string>? OnGiveCurrencyForFree;
        public Action<string, string, bool>? OnGiveItemForFree;
    }

    /// <summary>
    /// Fetched on each access instead of being kept in a static field, so the static events below
    /// add to and raise the delegates of the running host.
    /// </summary>
    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>(currency id, amount, why) after a currency is given for free.</summary>
    public static event Action<string, int, string> OnGiveCurrencyForFree { add => PerGame.OnGiveCurrencyForFree += value; remove => PerGame.OnGiveCurrencyForFree -= value; }

    /// <summary>(item id, why, silent) after a good is given for free.</summary>
    public static event Action<string, string, bool> OnGiveItemForFree { add => PerGame.OnGiveItemForFree += value; remove => PerGame.OnGiveItemForFree -= value; }

    public bool HasInventoryBeenInitialised => m_InventoryInitialised;

    public bool UsingProfileComponent => m_UseInventoryProfile;

    public int GetEconomySaveStructureVersion => m_EconomySaveStructureVersion;

    /// <summary>
    /// Read afresh on each use, so the manager follows DesktopInventory.Current and holds no
    /// inventory of its own.
    /// </summary>
    private static IVirtualGoodsInventory Inventory => DesktopInventory.Current;

    public void InventoryHasBeenInitialised() => m_InventoryInitialised = true;

    public int GetItemBalance(string itemId) => Inventory.GetItemBalance(itemId);

    /// <summary>
    /// A null good counts as a balance of 0, so callers may pass the result of a failed lookup.
    /// </summary>
    public int GetItemBalance(VirtualItem? good) => good is null ? 0 : Inventory.GetItemBalance(good.ItemId);

    /// <summary>
    /// The inventory call comes first, so an exception from it leaves the event unraised and
    /// listeners hear of completed gifts.
    /// </summary>
    public void GiveCurrencyForFree(string currencyId, int amount, string why)
    {
        Inventory.GiveItem(currencyId, amount);
        PerGame.OnGiveCurrencyForFree?.Invoke(currencyId, amount, why);
    }

    /// <summary>
    /// Chooses the event by the item's kind: a currency goes through GiveCurrencyForFree and raises
    /// OnGiveCurrencyForFree, which carries the amount but not the silent flag. Other kinds raise
    /// OnGiveItemForFree, which carries the flag but not the amount. A null item does nothing and
    /// raises nothing.
    /// </summary>
    public void GiveItemForFree(VirtualItem? item, int amount, string why, bool silent)
    {
        if (item is null)
        {
            return;
        }

        if (item.Kind == eVirtualItemKind.CURRENCY)
        {
            GiveCurrencyForFree(item.ItemId, amount, why);
            return;
        }

        Inventory.GiveItem(item.ItemId, amount);
        PerGame.OnGiveItemForFree?.Invoke(item.ItemId, why, silent);
    }

    /// <summary>
    /// Resolves the id and hands over to the overload above, which picks the event. An unknown id
    /// is logged and dropped here, so the monitors that pay through this method get no exception
    /// for it.
    /// </summary>
    public void GiveItemForFree(string itemId, int amount, string why, bool silent)
    {
        VirtualItem item;
        try
        {
            item = Inventory.GetItemByItemId(itemId);
        }
        catch (VirtualItemNotFoundException)
        {
            Log.Error("GiveItemForFree : virtual item '" + itemId + "' not found in store");
            return;
        }

        GiveItemForFree(item, amount, why, silent);
    }

    public void TakeItem(VirtualItem? good, int amount, string why)
    {
        if (good is not null)
        {
            Inventory.TakeItem(good.ItemId, amount);
        }
    }

    /// <summary>
    /// The lookup comes first, so an unknown id throws before anything is taken; it is not caught
    /// here as it is in GiveItemForFree.
    /// </summary>
    public void TakeItem(string itemId, int amount, string why) => Inventory.TakeItem(Inventory.GetItemByItemId(itemId).ItemId, amount);

    /// <summary>Buys one item at its in-game price; a lifetime good already owned is not bought again, and too little to pay ends quietly.</summary>
    public void StartPurchaseAttempt(string itemId)
    {
        // Outside the try, so an unknown id reaches the caller as an exception; the catch below
        // covers too little money and nothing else.
        var item = Inventory.GetItemByItemId(itemId);
        // Ownership blocks a second purchase for lifetime goods alone; other kinds can be bought
        // again whatever their balance.
        if (item.Kind == eVirtualItemKind.LIFETIME_GOOD && Inventory.GetItemBalance(itemId) > 0)
        {
            return;
        }

        try
        {
            Inventory.BuyItem(itemId, string.Empty);
        }
        catch (InsufficientFundsException)
        {
        }
    }

    public bool CanAffordItem(VirtualItem good)
    {
        ArgumentNullException.ThrowIfNull(good);
        // The pattern fails when there is no price or the amount is 0, and the good then counts as
        // affordable without a balance check. With a price of 500 coins, a balance of 500 passes
        // and 499 does not.
        return good.Price is not { Amount: not 0 } price || Inventory.GetItemBalance(price.ItemId) >= price.Amount;
    }

    public bool CanAffordItem(string currencyId, int amountNeeded) => Inventory.GetItemBalance(currencyId) >= amountNeeded;

    /// <summary>
    /// An empty or null id gives an empty string without a lookup; an id that is not empty but
    /// unknown makes the lookup throw.
    /// </summary>
    public string GetItemName(string itemId, bool translate) =>
        string.IsNullOrEmpty(itemId) ? string.Empty : Inventory.GetItemByItemId(itemId).Name;

    public string GetItemDescription(string itemId, bool translate) =>
        string.IsNullOrEmpty(itemId) ? string.Empty : Inventory.GetItemByItemId(itemId).Description;

    public string GetItemCurrencyID(string itemId) => Inventory.GetItemByItemId(itemId).Price?.ItemId ?? string.Empty;

    /// <summary>
    /// Groups digits in the player's culture, so 12500 reads "12,500" in US English. A price of 0
    /// gives "0", while an item without a price gives an empty string.
    /// </summary>
    public string GetItemCost(string itemId) =>
        Inventory.GetItemByItemId(itemId).Price is { } price ? price.Amount.ToString("#,##0", CultureInfo.CurrentCulture) : string.Empty;

    /// <summary>
    /// An item without a price and one priced at 0 both give 0 here; GetItemCost tells them apart.
    /// </summary>
    public double GetItemCostAsDouble(string itemId) => Inventory.GetItemByItemId(itemId).Price?.Amount ?? 0d;

    /// <summary>
    /// A name without an icon record gives null, so callers need a fallback.
    /// </summary>
    public TextureHandle? GetCurrencyIcon(string currencyName, eCurrencyIconSizes size) =>
        m_CurrencyIconLookup.TryGetValue(currencyName, out var i) ? m_CurrencyIcons[i].GetCurrencyIcon(size) : null;

    public TextureHandle? GetCurrencyIconSmall(string currencyName) => GetCurrencyIcon(currencyName, eCurrencyIconSizes.CURRENCY_ICON_SMALL);

    public TextureHandle? GetCurrencyIconMedium(string currencyName) => GetCurrencyIcon(currencyName, eCurrencyIconSizes.CURRENCY_ICON_MEDIUM);

    public TextureHandle? GetCurrencyIconLarge(string currencyName) => GetCurrencyIcon(currencyName, eCurrencyIconSizes.CURRENCY_ICON_LARGE);

    /// <summary>Maps each currency name to its first icon record.</summary>
    public void BuildCurrencyIconLookup()
    {
        m_CurrencyIconLookup.Clear();
        for (var i = 0; i < m_CurrencyIcons.Count; i++)
        {
            // TryAdd keeps the earlier entry: the names A, B, A map A to 0 and B to 1, where an
            // indexer assignment would leave A at 2.
            m_CurrencyIconLookup.TryAdd(m_CurrencyIcons[i].GetCurrencyName(), i);
        }
    }

    /// <summary>
    /// The monitors have to exist before Start initialises the inventory, because they subscribe to
    /// Initialised in their constructors and connect when it is raised.
    /// </summary>
    protected override void Awake()
    {
        Main.LuxStoreManager = this;
        Main.Coins = new cCurrencyDealer(LuxStore.COINS_CURRENCY_ITEM_ID);
        // The 3 caps the balance this dealer reports; the inventory itself may hold more keys.
        Main.LockerKeys = new cBoundedCurrencyDealer(LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, 3);
        Main.Characters = new cSingleSelectionCategory(LuxStore.CHARACTERS_CATEGORY);
        Main.NoAds = new cSimpleStoreItem(LuxStore.REMOVE_ADVERTS_01_ITEM_ID);
        Main.CoinDoubler = new cSimpleStoreItem(LuxStore.COIN_DOUBLER_01_ITEM_ID);
        // Icons already in the list are kept, and painted ones are added just when it is empty.
        // The lookup is built afterwards so that it covers either case.
        if (m_CurrencyIcons.Count == 0)
        {
            m_CurrencyIcons.AddRange(cCurrencyIconPainter.CreateIcons(Host.Backend));
        }

        BuildCurrencyIconLookup();
    }

    protected override void Start()
    {
        // The loggers may subscribe before or after the monitors connect: a connected dealer
        // reports its opening balance at once, and one still waiting reports it on connection.
        SetupStore();

        // The balances in the log, until pages show them.
        Main.Coins?.Subscribe(LogCoins);
        Main.LockerKeys?.Subscribe(LogLockerKeys);
    }

    /// <summary>
    /// Every listener here is attached before Initialise, so changes made while the inventory
    /// starts up, such as starting amounts given by the monitors, also reach the save hook and the
    /// upload requests.
    /// </summary>
    private void SetupStore()
    {
        m_EventHandler = new StoreEventHandler();
        var inventory = Inventory;

        // The save manager saves the game on every currency balance change while its flag is set.
        inventory.CurrencyBalanceChanged += static (currency, balance, added) => cSaveDataHooks.RaiseCurrencyBalanceChanged(currency.ItemId, balance, added);
        var catalogue = new LuxStore();
        // Stored before Initialise, so code that runs on the Initialised event can already read
        // the version.
        m_EconomySaveStructureVersion = catalogue.GetVersion();
        inventory.Initialise(catalogue);
    }

    /// <summary>
    /// Opening and updated balances produce the same log line, since the event type is not written.
    /// </summary>
    private static void LogCoins(cCurrencyDealer.EventType eventType, int balance) =>
        Log.Info("Coins: " + balance.ToString(CultureInfo.InvariantCulture));

    private static void LogLockerKeys(cCurrencyDealer.EventType eventType, int balance) =>
        Log.Info("Locker keys: " + balance.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Follows the inventory's events: the end of initialisation, and a database upload request after changes.</summary>
public sealed class StoreEventHandler
{
    /// <summary>
    /// The subscriptions are made in the constructor, so creating the object is enough to start it.
    /// The inventory's events then hold references to it through these delegates.
    /// </summary>
    public StoreEventHandler()
    {
        var inventory = DesktopInventory.Current;
        inventory.ItemPurchased += onItemPurchased;
        inventory.GoodEquipped += onGoodEquipped;
        inventory.GoodUnequipped += onGoodUnequipped;
        inventory.GoodUpgraded += onGoodUpgrade;
        inventory.GoodBalanceChanged += onGoodBalanceChanged;
        inventory.CurrencyBalanceChanged += onCurrencyBalanceChanged;
        inventory.ItemPurchaseStarted += onItemPurchaseStarted;
        inventory.Initialised += onInventoryStoreInitialized;
    }

    public void onItemPurchased(VirtualItem item, string payload) => RequestUpload();

    public void onGoodEquipped(VirtualItem good) => RequestUpload();

    public void onGoodUnequipped(VirtualItem good) => RequestUpload();

    public void onGoodUpgrade(VirtualItem good, VirtualItem? upgrade) => RequestUpload();

    public void onGoodBalanceChanged(VirtualItem good, int balance, int amountAdded) => RequestUpload();

    /// <summary>
    /// A change of currency asks for no upload; it reaches the save code through the hook that
    /// SetupStore attaches.
    /// </summary>
    public void onCurrencyBalanceChanged(VirtualItem currency, int balance, int amountAdded)
    {
    }

    public void onItemPurchaseStarted(VirtualItem item)
    {
    }

    /// <summary>
    /// Sets the flag on the manager found through Main, so Awake must have published it before the
    /// inventory is initialised.
    /// </summary>
    public void onInventoryStoreInitialized() => Main.LuxStoreManager.InventoryHasBeenInitialised();

    /// <summary>
    /// Looks up the social player manager at the time of the event, so it has to be set on Main
    /// before the first change to a good.
    /// </summary>
    private static void RequestUpload() => Main.SocialPlayerManager.RequestDatabaseUpload();
}
