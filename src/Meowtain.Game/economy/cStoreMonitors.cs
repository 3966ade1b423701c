/*
 * Keeps local views of inventory items and tells observers when they change. Each monitor
 * subscribes to Initialised when constructed and connects once: it attaches to the change events,
 * reads the current state and reports it as an opening or "already" event. Later changes arrive
 * through the inventory's events and go out as updated or "newly" events. Observers may subscribe
 * before or after connection, since a late one is told the present state on subscribing. The
 * currency dealer pays and draws through the store manager, while the category monitor gives and
 * equips directly on the inventory.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.economy;

/// <summary>
/// A monitor of the inventory: it waits for the inventory to report that it is initialised, then
/// reads its item once, keeps its own view of it and follows the inventory's change events.
/// </summary>
public abstract class cInventoryMonitor
{
    /// <summary>
    /// Subscribes without checking whether the inventory is already initialised, so create monitors
    /// before Initialise is called, as cLuxStoreManager does in Awake.
    /// </summary>
    protected cInventoryMonitor()
    {
        Inventory.Initialised += onStoreInitialized;
    }

    public bool connectedToStore { get; private set; }

    /// <summary>The inventory of the running game.</summary>
    protected static IVirtualGoodsInventory Inventory => DesktopInventory.Current;

    /// <summary>The first live category of the inventory named like the given one; the given one when none is.</summary>
    public static VirtualCategory GetUpdatedCategory(VirtualCategory category)
    {
        ArgumentNullException.ThrowIfNull(category);
        foreach (var live in Inventory.Categories)
        {
            if (live.Name == category.Name)
            {
                return live;
            }
        }

        return category;
    }

    /// <summary>
    /// Connects the monitor once; a second call returns at the guard, so change handlers are not
    /// attached twice.
    /// </summary>
    public void onStoreInitialized()
    {
        if (connectedToStore)
        {
            return;
        }

        Inventory.Initialised -= onStoreInitialized;
        // Set before ConnectToStore so that observers called from inside it can already use
        // operations that require a connection, such as Select or DepositReward.
        connectedToStore = true;
        ConnectToStore();
    }

    /// <summary>
    /// Logs the failure itself, so callers just return on false.
    /// </summary>
    public bool CheckStoreConnection()
    {
        if (connectedToStore)
        {
            return true;
        }

        Log.Error("Store not initialized");
        return false;
    }

    /// <summary>
    /// Called once, with connectedToStore already true. An override attaches its change handlers
    /// before it reads or gives anything, so that changes it causes itself are reported back to it.
    /// </summary>
    protected abstract void ConnectToStore();

    // Observers in the order they subscribed; an unsubscribe takes the latest equal entry.
    protected static void RemoveLatest<T>(List<T> observers, T observer)
        where T : Delegate
    {
        // Delegates are equal when target and method match. Removing A from A, B, A leaves A, B;
        // an observer that is not in the list is ignored.
        var i = observers.LastIndexOf(observer);
        if (i >= 0)
        {
            observers.RemoveAt(i);
        }
    }
}

/// <summary>A currency monitor: the balance it reports is the inventory's plus what is collected or on its way.</summary>
public class cCurrencyDealer : cInventoryMonitor
{
    public enum EventType
    {
        OPENING_BALANCE = 0,
        UPDATED_BALANCE = 1,
    }

    public delegate void Observer(EventType eventType, int balanceToReport);

    protected readonly string currencyID;
    protected int startingAmount;
    /// <summary>
    /// The stored balance as the inventory last reported it; it is written on connection and in
    /// onCurrencyBalanceChanged.
    /// </summary>
    protected int persistedAmount;
    /// <summary>
    /// Picked up by the player but not yet handed to the inventory; DepositCollected moves it on.
    /// </summary>
    protected int collectedAmount;
    /// <summary>
    /// Handed to the inventory but not yet confirmed by a balance report. It keeps the reported
    /// balance steady in between and is cleared when the report arrives.
    /// </summary>
    protected int collectionDeposit;
    private readonly List<Observer> observers = [static (_, _) => { }];

    // Rewards deposited before the inventory was ready: paid when the dealer connects.
    private readonly List<(int Amount, string Why)> m_HeldRewards = [];

    public cCurrencyDealer(string currencyID)
    {
        ArgumentException.ThrowIfNullOrEmpty(currencyID);
        this.currencyID = currencyID;
    }

    public string CurrencyID => currencyID;

    public int PersistedBalance => persistedAmount;

    /// <summary>
    /// With 100 stored, 5 collected and nothing in deposit this is 105. It is virtual, so change
    /// detection and notifications in this class use a subclass's limited value.
    /// </summary>
    public virtual int BalanceToReport => persistedAmount + collectedAmount + collectionDeposit;

    /// <summary>The amount of the currency every player is to have been given at least once.</summary>
    public int StartingAmount
    {
        get => startingAmount;
        set
        {
            // Setting the same value again does nothing. Lowering the amount takes nothing back,
            // because ProvideStartingAmount stops once enough has been given.
            if (value == startingAmount)
            {
                return;
            }

            startingAmount = value;
            if (connectedToStore)
            {
                ProvideStartingAmount(true);
            }
        }
    }

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // Told before being added, so the observer's first event is the opening balance; before
        // connection it hears nothing until ConnectToStore notifies everyone.
        if (connectedToStore)
        {
            observer(EventType.OPENING_BALANCE, BalanceToReport);
        }

        observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => RemoveLatest(observers, observer);

    /// <summary>
    /// Changes the local count alone; the inventory learns of it through DepositCollected. Before
    /// connection the amount is added silently and shows up in the opening balance.
    /// </summary>
    public void Collect(int amount)
    {
        if (amount == 0)
        {
            return;
        }

        collectedAmount += amount;
        if (connectedToStore)
        {
            Notify(EventType.UPDATED_BALANCE);
        }
    }

    public void DepositCollected(string why)
    {
        if (!CheckStoreConnection() || collectedAmount == 0)
        {
            return;
        }

        // Moved into the deposit before the gift, so the total stays level. With 100 stored and 5
        // collected it reads 105 before the move, 105 while waiting, and 105 once the inventory
        // reports 105, so observers get no needless update.
        collectionDeposit = collectedAmount;
        collectedAmount = 0;
        Main.LuxStoreManager.GiveItemForFree(currencyID, collectionDeposit, why, false);
    }

    /// <summary>
    /// Pays a reward through the store manager. Before the inventory is ready the reward is held
    /// (and the early call logged) and paid when the dealer connects.
    /// </summary>
    public void DepositReward(int amount, string why)
    {
        if (!CheckStoreConnection())
        {
            m_HeldRewards.Add((amount, why ?? string.Empty));
            return;
        }

        Main.LuxStoreManager.GiveItemForFree(currencyID, amount, why, false);
    }

    /// <summary>
    /// Unlike a reward, a draw made before connection is logged and dropped, not held for later.
    /// </summary>
    public void Draw(int amount, string why)
    {
        if (!CheckStoreConnection())
        {
            return;
        }

        Main.LuxStoreManager.TakeItem(currencyID, amount, why);
    }

    protected override void ConnectToStore()
    {
        // Attached before the starting amount is given, so that gift's balance report updates
        // persistedAmount before observers hear the opening balance.
        Inventory.CurrencyBalanceChanged += onCurrencyBalanceChanged;
        persistedAmount = Inventory.GetItemBalance(currencyID);
        ProvideStartingAmount(false);
        Notify(EventType.OPENING_BALANCE);
        // Paid after the opening balance, so observers see held rewards as updates on top of it.
        foreach (var (amount, why) in m_HeldRewards.ToArray())
        {
            Main.LuxStoreManager.GiveItemForFree(currencyID, amount, why, false);
        }

        m_HeldRewards.Clear();
    }

    /// <summary>
    /// Gives what is still missing from the starting amount. A second item, named after the
    /// currency with "_starting" added, counts what has been given so far, so spending the currency
    /// does not earn it again. With a starting amount of 200 and 50 already counted, 150 is missing
    /// and both items are raised by 150.
    /// </summary>
    private void ProvideStartingAmount(bool notify)
    {
        var shadowId = currencyID + "_starting";
        if (startingAmount <= 0)
        {
            return;
        }

        var given = Inventory.GetItemBalance(shadowId);
        if (given >= startingAmount)
        {
            return;
        }

        var missing = startingAmount - given;
        // Counted as a deposit first, so the balance report that follows finds the total unchanged
        // and sends no update; the caller or the notify flag sends an opening balance instead.
        collectionDeposit += missing;
        var store = Main.LuxStoreManager;
        store.GiveItemForFree(currencyID, missing, string.Empty, false);
        store.GiveItemForFree(shadowId, missing, string.Empty, false);
        if (notify)
        {
            Notify(EventType.OPENING_BALANCE);
        }
    }

    private void onCurrencyBalanceChanged(VirtualItem currency, int balance, int amountAdded)
    {
        // The event covers all currencies, so reports for other ids are skipped.
        if (currency.ItemId != currencyID)
        {
            return;
        }

        // The total is compared before and after, not the stored balance. A confirmed deposit
        // therefore stays quiet, and so does a dealer limited to 3 whose stored balance goes from
        // 3 to 4.
        var before = BalanceToReport;
        persistedAmount = balance;
        collectionDeposit = 0;
        if (BalanceToReport != before)
        {
            Notify(EventType.UPDATED_BALANCE);
        }
    }

    private void Notify(EventType eventType)
    {
        // Read once, so every observer in this round gets the same number. The loop runs over a
        // copy, which lets observers subscribe or unsubscribe during the call; such changes count
        // from the next round.
        var balance = BalanceToReport;
        foreach (var o in observers.ToArray())
        {
            o(eventType, balance);
        }
    }
}

/// <summary>A currency monitor that never reports more than its limit.</summary>
public class cBoundedCurrencyDealer(string currencyID, int limit) : cCurrencyDealer(currencyID)
{
    public int Limit { get; } = limit;

    /// <summary>
    /// With a limit of 3, 2 stored and 1 collected, this reports 3 while ToLimit is still 1,
    /// because ToLimit ignores what has not been stored yet.
    /// </summary>
    public override int BalanceToReport => Math.Min(Limit, base.BalanceToReport);

    /// <summary>How many more the inventory could hold before the limit (from the stored balance, not the reported one).</summary>
    public int ToLimit => Math.Max(0, Limit - persistedAmount);
}

/// <summary>The monitor of one owned good.</summary>
public class cSimpleStoreItem : cInventoryMonitor
{
    public enum EventType
    {
        ALREADY_GAINED = 0,
        NEWLY_GAINED = 1,
        NEWLY_LOST = 2,
    }

    public delegate void Observer(EventType eventType);

    protected readonly string itemID;

    // True while the inventory balance of the good is above 0 (the game manager's advert rules read the field).
    public bool owned;
    private readonly List<Observer> observers = [static _ => { }];

    public cSimpleStoreItem(string itemID)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemID);
        this.itemID = itemID;
    }

    public string ItemID => itemID;

    public bool Owned => owned;

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // A good that is not owned causes no call, so an observer should treat silence on
        // subscribing as not owned or not yet known.
        if (connectedToStore && owned)
        {
            observer(EventType.ALREADY_GAINED);
        }

        observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => RemoveLatest(observers, observer);

    protected override void ConnectToStore()
    {
        Inventory.GoodBalanceChanged += onGoodBalanceChanged;
        owned = Inventory.GetItemBalance(itemID) > 0;
        if (owned)
        {
            Notify(EventType.ALREADY_GAINED);
        }
    }

    private void onGoodBalanceChanged(VirtualItem good, int balance, int amountAdded)
    {
        if (good.ItemId != itemID)
        {
            return;
        }

        // Updated before the notifications, so observers that read Owned see the new state.
        owned = balance > 0;
        // The balance before the change is balance minus amountAdded, so this holds when it was 0
        // or less. A balance of 1 after adding 1 is a gain; 2 after adding 1 is not, since one was
        // already owned.
        if (balance > 0 && amountAdded >= balance)
        {
            Notify(EventType.NEWLY_GAINED);
        }
        else if (balance <= 0 && amountAdded < balance)
        {
            // Reached when the earlier balance was above 0 and the new one is not: balance 0 after
            // a change of -1 passes, while balance 0 after a change of 0 does not.
            Notify(EventType.NEWLY_LOST);
        }
    }

    private void Notify(EventType eventType)
    {
        foreach (var o in observers.ToArray())
        {
            o(eventType);
        }
    }
}

/// <summary>A category of goods of which one is chosen (the characters).</summary>
public class cSingleSelectionCategory : cInventoryMonitor
{
    public enum EventType
    {
        ALREADY_UNLOCKED = 0,
        NEWLY_UNLOCKED = 1,
        NEWLY_LOCKED = 2,
        ALREADY_SELECTED = 3,
        NEWLY_SELECTED = 4,
    }

    public delegate void Observer(EventType eventType, string itemId);

    protected VirtualCategory category;
    protected string? startingItemId;
    /// <summary>
    /// The choice as reported to observers. It can run ahead of equippedItemId when the starting
    /// good is chosen before the inventory reports it equipped.
    /// </summary>
    protected string? selectedItemId;
    /// <summary>
    /// The good of this category last reported or found equipped; null until there is one.
    /// </summary>
    protected string? equippedItemId;
    private readonly List<Observer> observers = [static (_, _) => { }];

    public cSingleSelectionCategory(VirtualCategory category)
    {
        ArgumentNullException.ThrowIfNull(category);
        this.category = category;
    }

    public VirtualCategory Category => category;

    public string? SelectedItem => selectedItemId;

    /// <summary>The good every player has.</summary>
    public string? StartingItem
    {
        get => startingItemId;
        set
        {
            if (value == startingItemId)
            {
                return;
            }

            // The old starting good counted as unlocked whatever its balance. Losing that role
            // locks it if the player holds none, so observers are told before the id is replaced.
            if (connectedToStore && startingItemId is not null && Inventory.GetItemBalance(startingItemId) <= 0)
            {
                Notify(EventType.NEWLY_LOCKED, startingItemId);
            }

            startingItemId = value;
            if (connectedToStore)
            {
                ProvideStartingItem(true);
            }
        }
    }

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        // A late observer gets the unlocked goods in category order and then the selection, the
        // same sequence that others get on connection.
        if (connectedToStore)
        {
            TellUnlocked(observer);
            TellSelected(observer);
        }

        observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => RemoveLatest(observers, observer);

    /// <summary>
    /// Asks the inventory to equip a good of the category; the selection follows its equipped
    /// report. A good outside the category, or one the player does not have, is refused with a
    /// logged error and nothing is asked of the inventory.
    /// </summary>
    public void Select(string itemId)
    {
        if (!CheckStoreConnection())
        {
            return;
        }

        if (MatchToEntryInCategory(itemId) is null)
        {
            Log.Error("Item " + itemId + " not found in category " + category.Name);
            return;
        }

        if (Inventory.GetItemBalance(itemId) <= 0)
        {
            Log.Error("Item " + itemId + " in category " + category.Name + " is locked");
            return;
        }

        // The selection is not changed here: onGoodEquipped does that when the inventory reports
        // back. Selecting the good that is already equipped therefore sends no NEWLY_SELECTED.
        Inventory.EquipVirtualGood(itemId);
    }

    protected override void ConnectToStore()
    {
        // Swaps the category given at construction for the live one of the same name, so that the
        // loops below run over the inventory's own list of goods.
        category = GetUpdatedCategory(category);
        Inventory.GoodBalanceChanged += onGoodBalanceChanged;
        Inventory.GoodEquipped += onGoodEquipped;
        // The first equipped good in category order becomes the selection. It has to be known
        // before ProvideStartingItem, which selects the starting good when there is none.
        foreach (var id in category.GoodItemIds)
        {
            if (Inventory.IsVirtualGoodEquipped(id))
            {
                selectedItemId = id;
                equippedItemId = id;
                break;
            }
        }

        ProvideStartingItem(false);
        foreach (var o in observers.ToArray())
        {
            TellUnlocked(o);
        }

        // A second pass, so that every observer has heard all unlocked goods before any hears the
        // selection.
        foreach (var o in observers.ToArray())
        {
            TellSelected(o);
        }
    }

    private string? MatchToEntryInCategory(string? id)
    {
        foreach (var entry in category.GoodItemIds)
        {
            if (entry == id)
            {
                return entry;
            }
        }

        return null;
    }

    private void ProvideStartingItem(bool notify)
    {
        // A starting id outside the category is ignored: nothing is given or selected for it.
        if (startingItemId is null || MatchToEntryInCategory(startingItemId) is null)
        {
            return;
        }

        var id = startingItemId;
        // Read before the gift and used again below, so it tells whether the good was owned
        // beforehand.
        var balance = Inventory.GetItemBalance(id);
        if (balance <= 0)
        {
            // Straight to the inventory: the starting good is no gift, so no give-for-free event.
            Inventory.GiveItem(id, 1);
            if (notify)
            {
                Notify(EventType.NEWLY_UNLOCKED, id);
            }
        }

        if (selectedItemId is not null)
        {
            return;
        }

        // Set before the equip call, so onGoodEquipped finds the selection unchanged and stays
        // quiet; NEWLY_SELECTED is sent below, and just when notify is set.
        selectedItemId = id;
        // A good given a moment ago is not equipped here. onGoodBalanceChanged equips it if a
        // balance report arrives while it is selected and nothing is equipped.
        if (balance > 0)
        {
            Inventory.EquipVirtualGood(id);
        }

        if (notify)
        {
            Notify(EventType.NEWLY_SELECTED, id);
        }
    }

    private void TellUnlocked(Observer observer)
    {
        foreach (var id in category.GoodItemIds)
        {
            // The starting good counts as unlocked even at a balance of 0, which matches its being
            // left out of the lock events in onGoodBalanceChanged.
            if (id == startingItemId || Inventory.GetItemBalance(id) > 0)
            {
                observer(EventType.ALREADY_UNLOCKED, id);
            }
        }
    }

    private void TellSelected(Observer observer)
    {
        if (selectedItemId is not null)
        {
            observer(EventType.ALREADY_SELECTED, selectedItemId);
        }
    }

    private void onGoodBalanceChanged(VirtualItem good, int balance, int amountAdded)
    {
        if (MatchToEntryInCategory(good.ItemId) is not { } id)
        {
            return;
        }

        // The starting good is skipped because observers treat it as unlocked already;
        // ProvideStartingItem announces it when needed. For the others the tests compare the
        // earlier balance with 0, as in cSimpleStoreItem.
        if (id != startingItemId)
        {
            if (balance > 0 && amountAdded >= balance)
            {
                Notify(EventType.NEWLY_UNLOCKED, id);
            }
            else if (balance <= 0 && amountAdded < balance)
            {
                Notify(EventType.NEWLY_LOCKED, id);
            }
        }

        // Equips a selected good once the player holds it, for a selection made before the
        // inventory had anything equipped.
        if (balance > 0 && equippedItemId is null && id == selectedItemId)
        {
            Inventory.EquipVirtualGood(id);
        }
    }

    private void onGoodEquipped(VirtualItem good)
    {
        // Goods of other categories and repeated reports for the same good end here.
        if (MatchToEntryInCategory(good.ItemId) is not { } id || id == equippedItemId)
        {
            return;
        }

        equippedItemId = id;
        // Equal ids mean the report confirms a choice already made, such as the starting good. If
        // A was selected and B is equipped, the selection moves to B and observers are told.
        if (id != selectedItemId)
        {
            selectedItemId = id;
            Notify(EventType.NEWLY_SELECTED, id);
        }
    }

    private void Notify(EventType eventType, string itemId)
    {
        foreach (var o in observers.ToArray())
        {
            o(eventType, itemId);
        }
    }
}
