namespace Meowtain.Game.platform;

/// <summary>What an inventory item is: a currency or one of the kinds of goods.</summary>
public enum eVirtualItemKind
{
    CURRENCY = 0,
    LIFETIME_GOOD = 1,
    EQUIPPABLE_GOOD = 2,
    SINGLE_USE_GOOD = 3,
}

/// <summary>How equipping a good treats the other goods: alone, its category's others unequipped, or every other good unequipped.</summary>
public enum eEquippingModel
{
    LOCAL = 0,
    CATEGORY = 1,
    GLOBAL = 2,
}

/// <summary>An in-game price: an amount of another inventory item.</summary>
public sealed class VirtualItemPrice(string itemId, int amount)
{
    public string ItemId { get; } = itemId;

    public int Amount { get; } = amount;
}

/// <summary>One item of the catalogue, as the inventory stores it.</summary>
public sealed class VirtualItem
{
    public VirtualItem(string name, string description, string itemId, eVirtualItemKind kind, VirtualItemPrice? price = null, eEquippingModel equippingModel = eEquippingModel.CATEGORY)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        Name = name ?? string.Empty;
        Description = description ?? string.Empty;
        ItemId = itemId;
        Kind = kind;
        Price = price;
        EquippingModel = equippingModel;
    }

    public string Name { get; }

    public string Description { get; }

    public string ItemId { get; }

    public eVirtualItemKind Kind { get; }

    /// <summary>The in-game price; null for an item that is not bought with another item.</summary>
    public VirtualItemPrice? Price { get; }

    /// <summary>Used by equippable goods only.</summary>
    public eEquippingModel EquippingModel { get; }

    public override string ToString() => ItemId;
}

/// <summary>A named, ordered list of good ids.</summary>
public sealed class VirtualCategory(string name, IReadOnlyList<string> goodItemIds)
{
    public string Name { get; } = name ?? string.Empty;

    public IReadOnlyList<string> GoodItemIds { get; } = [.. goodItemIds];
}

/// <summary>What the game hands the inventory when it initialises it.</summary>
public interface IInventoryCatalogue
{
    int GetVersion();

    VirtualItem[] GetCurrencies();

    VirtualItem[] GetGoods();

    VirtualCategory[] GetCategories();
}

/// <summary>An error of the inventory (the base of its particular errors).</summary>
public class InventoryException(string message) : Exception(message);

/// <summary>An id outside the catalogue.</summary>
public sealed class VirtualItemNotFoundException(string itemId)
    : InventoryException("Virtual item not found: " + itemId)
{
    public string ItemId { get; } = itemId;
}

/// <summary>A buy whose price item's balance is below the price.</summary>
public sealed class InsufficientFundsException(string itemId)
    : InventoryException("Not enough funds to buy " + itemId)
{
    public string ItemId { get; } = itemId;
}

/// <summary>Equipping a good the player does not have.</summary>
public sealed class NotEnoughGoodsException(string itemId)
    : InventoryException("Not enough of " + itemId + " to equip it")
{
    public string ItemId { get; } = itemId;
}

/// <summary>
/// The virtual-goods inventory kept on the device. Every event reaches the game on its main
/// thread after the call that caused it has returned, never inside the call.
/// </summary>
public interface IVirtualGoodsInventory
{
    bool IsInitialised { get; }

    /// <summary>Takes the catalogue; the initialised event follows once the inventory is ready.</summary>
    void Initialise(IInventoryCatalogue catalogue);

    /// <summary>The balance (0 for an item never given); <see cref="VirtualItemNotFoundException"/> outside the catalogue.</summary>
    int GetItemBalance(string itemId);

    void GiveItem(string itemId, int amount);

    /// <summary>Takes up to the amount (a balance never goes below 0).</summary>
    void TakeItem(string itemId, int amount);

    /// <summary>Buys one item at its in-game price; <see cref="InsufficientFundsException"/> when the price item's balance is too low.</summary>
    void BuyItem(string itemId, string payload);

    /// <summary>Equips an equippable good under its equipping model.</summary>
    void EquipVirtualGood(string goodItemId);

    bool IsVirtualGoodEquipped(string goodItemId);

    VirtualItem GetItemByItemId(string itemId);

    /// <summary>The live list of categories.</summary>
    IReadOnlyList<VirtualCategory> Categories { get; }

    event Action Initialised;

    /// <summary>(currency, new balance, amount added; negative for a take).</summary>
    event Action<VirtualItem, int, int> CurrencyBalanceChanged;

    /// <summary>(good, new balance, amount added).</summary>
    event Action<VirtualItem, int, int> GoodBalanceChanged;

    event Action<VirtualItem> GoodEquipped;

    event Action<VirtualItem> GoodUnequipped;

    /// <summary>(good, upgrade); the game's catalogue declares no upgrades.</summary>
    event Action<VirtualItem, VirtualItem?> GoodUpgraded;

    event Action<VirtualItem> ItemPurchaseStarted;

    /// <summary>(item, payload).</summary>
    event Action<VirtualItem, string> ItemPurchased;
}
