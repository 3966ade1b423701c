using Meowtain.Game.platform;

namespace Meowtain.Game.economy;

/// <summary>
/// The game's inventory catalogue: currencies, goods and categories, handed to the inventory when
/// the store is set up. The ids, names and descriptions are stored by the inventory as written here.
/// </summary>
public sealed class LuxStore : IInventoryCatalogue
{
    public const int Version = 12;

    public const string COINS_CURRENCY_ITEM_ID = "currency_coins";

    // The stored id keeps its historical spelling; balances already on devices are kept under it.
    public const string LOCKER_KEYS_CURRENCY_ITEM_ID = "currency_lcoker_keys";
    public const string GIVEN_STARTING_COINS_CURRENCY_ITEM_ID = "currency_coins_starting";
    public const string DOOR_OPEN_01_ITEM_ID = "door_open_01";
    public const string REMOVE_ADVERTS_01_ITEM_ID = "remove_adverts_01";
    public const string COIN_DOUBLER_01_ITEM_ID = "coin_doubler_01";
    public const string CHARACTER_TEMPLATE_ITEM_ID = "template_character";

    public static readonly VirtualItem COINS_CURRENCY = new("Coins", string.Empty, COINS_CURRENCY_ITEM_ID, eVirtualItemKind.CURRENCY);

    public static readonly VirtualItem LOCKER_KEYS_CURRENCY = new("Locker Keys", string.Empty, LOCKER_KEYS_CURRENCY_ITEM_ID, eVirtualItemKind.CURRENCY);

    public static readonly VirtualItem GIVEN_STARTING_COINS_CURRENCY = new("Given Starting Coins", string.Empty, GIVEN_STARTING_COINS_CURRENCY_ITEM_ID, eVirtualItemKind.CURRENCY);

    public static readonly VirtualItem DOOR_OPEN_01_GOOD = new("Door Open", "Open a Door", DOOR_OPEN_01_ITEM_ID, eVirtualItemKind.SINGLE_USE_GOOD, new VirtualItemPrice(LOCKER_KEYS_CURRENCY_ITEM_ID, 1));

    public static readonly VirtualItem REMOVE_ADVERTS_01_GOOD = new("Remove Adverts", "Remove Ads Forever!", REMOVE_ADVERTS_01_ITEM_ID, eVirtualItemKind.LIFETIME_GOOD);

    public static readonly VirtualItem DEAL_PACK_COIN_DOUBLER_GOOD = new("Coin Doubler", "Coin Doubler", COIN_DOUBLER_01_ITEM_ID, eVirtualItemKind.LIFETIME_GOOD);

    public static readonly VirtualItem CHARACTER_TEMPLATE = new("#Template", "Template", CHARACTER_TEMPLATE_ITEM_ID, eVirtualItemKind.EQUIPPABLE_GOOD, new VirtualItemPrice(CHARACTER_TEMPLATE_ITEM_ID, 0), eEquippingModel.CATEGORY);

    public static readonly VirtualCategory DEALS_CATEGORY = new("Deals", [COIN_DOUBLER_01_ITEM_ID]);

    public static readonly VirtualCategory DOORS_CATEGORY = new("Doors", [DOOR_OPEN_01_ITEM_ID]);

    public static readonly VirtualCategory ADVERTS_CATEGORY = new("Adverts", [REMOVE_ADVERTS_01_ITEM_ID]);

    public static readonly VirtualCategory CHARACTERS_CATEGORY = new("Characters", [CHARACTER_TEMPLATE_ITEM_ID]);

    public int GetVersion() => Version;

    public VirtualItem[] GetCurrencies() => [COINS_CURRENCY, LOCKER_KEYS_CURRENCY, GIVEN_STARTING_COINS_CURRENCY];

    // The door good is priced and placed in its category but not handed to the inventory.
    public VirtualItem[] GetGoods() => [REMOVE_ADVERTS_01_GOOD, DEAL_PACK_COIN_DOUBLER_GOOD, CHARACTER_TEMPLATE];

    public VirtualCategory[] GetCategories() => [DEALS_CATEGORY, DOORS_CATEGORY, ADVERTS_CATEGORY, CHARACTERS_CATEGORY];
}
