using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.economy;

/// <summary>
/// The store manager. Until the inventory lands, balances live in memory for the app session;
/// the monitors are created and entered in the registry as the real manager does.
/// </summary>
public class cLuxStoreManager : Component
{
    public const string CoinsId = "currency_coins";
    public const string LockerKeysId = "currency_lcoker_keys";
    public const string NoAdsId = "remove_adverts_01";
    public const string CoinDoublerId = "coin_doubler_01";
    public const string CharacterCategoryId = "template_character";

    private static readonly string[] Catalogue = [CoinsId, LockerKeysId, "currency_coins_starting", NoAdsId, CoinDoublerId, CharacterCategoryId];

    private readonly Dictionary<string, int> m_Balances = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Main.LuxStoreManager = this;
        Main.Coins = new cCurrencyDealer(CoinsId, this);
        Main.LockerKeys = new cBoundedCurrencyDealer(LockerKeysId, this, 3);
        Main.NoAds = new cSimpleStoreItem(NoAdsId, this);
        Main.CoinDoubler = new cSimpleStoreItem(CoinDoublerId, this);
        Main.Characters = new cSingleSelectionCategory(CharacterCategoryId);
    }

    public int GetItemBalance(string itemId) => m_Balances.GetValueOrDefault(itemId);

    public void GiveItemForFree(string itemId, int amount, string why, bool bSilent)
    {
        _ = why;
        _ = bSilent;
        if (!Catalogue.Contains(itemId))
        {
            Log.Error("Store item not found: " + itemId);
            return;
        }

        m_Balances[itemId] = GetItemBalance(itemId) + amount;
        Main.NoAds?.Refresh();
        Main.CoinDoubler?.Refresh();
        Main.Coins?.Refresh();
        Main.LockerKeys?.Refresh();
    }

    public string GetItemName(string itemId, bool translate)
    {
        _ = translate;
        return itemId ?? string.Empty;
    }
}
