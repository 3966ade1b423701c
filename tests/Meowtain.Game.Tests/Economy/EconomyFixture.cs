using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Economy;

/// <summary>Boots the game with inventory developer settings and records what monitors tell their observers.</summary>
internal static class EconomyFixture
{
    public const string Coins = LuxStore.COINS_CURRENCY_ITEM_ID;
    public const string Keys = LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID;
    public const string NoAds = LuxStore.REMOVE_ADVERTS_01_ITEM_ID;
    public const string Template = LuxStore.CHARACTER_TEMPLATE_ITEM_ID;

    /// <summary>The game at its title; the profile (JSON) and the files are in the data folder before it boots.</summary>
    public static GameHost Boot(string? profile = null, Action<string>? prepare = null, bool developer = false)
    {
        var game = new GameHost(boot: false, developer: developer);
        Directory.CreateDirectory(game.DataFolder);
        if (profile is not null)
        {
            File.WriteAllText(Path.Combine(game.DataFolder, DeviceProfile.FileName), profile);
        }

        prepare?.Invoke(game.DataFolder);
        game.Boot();
        game.BootToTitle();

        // An inventory that reports at once has done so when the title has settled.
        Assert.True(game.StepUntil(() => Inventory.Start != eInventoryStart.AT_ONCE || Main.LuxStoreManager.HasInventoryBeenInitialised, 10));
        return game;
    }

    /// <summary>The game at its title with an inventory that has not reported its initialisation.</summary>
    public static GameHost BootUnconnected() => Boot("{ \"InventoryStart\": \"never\" }");

    public static DesktopInventory Inventory => DesktopInventory.Current;

    /// <summary>The inventory reports that it is initialised; its event arrives at the next frame.</summary>
    public static void Connect(this GameHost game)
    {
        Inventory.CompleteInitialisation();
        game.Step();
    }

    /// <summary>A catalogue like the game's with a second character and a hat priced in coins.</summary>
    public sealed class TestCatalogue : IInventoryCatalogue
    {
        public static readonly VirtualItem Ginger = new("Ginger", "A ginger cat", "cat_ginger", eVirtualItemKind.EQUIPPABLE_GOOD, new VirtualItemPrice(Coins, 20));
        public static readonly VirtualItem Hat = new("Hat", "A hat", "hat", eVirtualItemKind.SINGLE_USE_GOOD, new VirtualItemPrice(Coins, 5));
        public static readonly VirtualCategory Characters = new("Characters", [Template, "cat_ginger"]);

        private readonly LuxStore m_Store = new();

        public int GetVersion() => m_Store.GetVersion();

        public VirtualItem[] GetCurrencies() => m_Store.GetCurrencies();

        public VirtualItem[] GetGoods() => [.. m_Store.GetGoods(), Ginger, Hat];

        public VirtualCategory[] GetCategories() => [.. m_Store.GetCategories().Where(c => c.Name != "Characters"), Characters];
    }
}

/// <summary>Writes down every notice of the monitors it observes, as "KIND value".</summary>
internal sealed class Heard
{
    public List<string> Notices { get; } = [];

    public void Dealer(cCurrencyDealer.EventType eventType, int balance) => Notices.Add(eventType + " " + balance);

    public void Good(cSimpleStoreItem.EventType eventType) => Notices.Add(eventType.ToString());

    public void Category(cSingleSelectionCategory.EventType eventType, string itemId) => Notices.Add(eventType + " " + itemId);

    public void Clear() => Notices.Clear();
}
