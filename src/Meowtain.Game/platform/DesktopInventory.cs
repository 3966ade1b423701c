/*
 * Keeps the player's item balances and equipped goods in memory, mirrors them to an enciphered
 * file and reports changes as events. Install builds the instance for a host and hooks it to the
 * start of each frame; Initialise must follow, because it fills the item table that the calls
 * taking an item id look up, and reads the file. Gifts, takings and buys go through Change, which
 * adjusts the balance, saves and queues the matching event. Queued events wait in m_Pending until
 * DeliverEvents runs, so callers see the new state before handlers hear of it.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.platform;

/// <summary>When the desktop inventory reports that it is initialised.</summary>
public enum eInventoryStart
{
    /// <summary>
    /// Zero, so it is also what Start holds when nothing sets it.
    /// </summary>
    AT_ONCE = 0,
    LATE = 1,
    NEVER = 2,
}

/// <summary>What an in-game buy does on the desktop inventory.</summary>
public enum eInventoryBuy
{
    /// <summary>The real buy: the price is taken and the item added, or the funds error when the balance is too low.</summary>
    SUCCEED = 0,
    /// <summary>
    /// Thrown whatever the balance is, so the funds error can be seen with a full purse.
    /// </summary>
    INSUFFICIENT_FUNDS = 1,
    STORE_ERROR = 2,
    /// <summary>
    /// Ends the buy without an exception: nothing is taken or added, though the purchase-started
    /// event is still queued.
    /// </summary>
    CANCELLED = 3,
}

/// <summary>
/// The desktop's stand-in for the device's virtual-goods library. Balances and equipped goods live
/// in one file in the data folder, enciphered under the app key like the saves and written
/// atomically after every change; events are queued and delivered at the start of the next frame.
/// </summary>
public sealed class DesktopInventory : IVirtualGoodsInventory
{
    public const string FileName = "inventory.dat";

    // The game's inventory takes well under a kilobyte; anything this large is not one.
    private const long MaxFileBytes = 1 << 20;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Stands until Install replaces it. With no host and no path it gets no frame calls and
        /// neither reads nor writes a file.
        /// </summary>
        public DesktopInventory Inventory = new(null, null);
    }

    private readonly EngineHost? m_Host;
    private readonly string? m_Path;
    /// <summary>
    /// Events in the order they were posted; DeliverEvents empties it from the front.
    /// </summary>
    private readonly List<Action> m_Pending = [];
    private readonly Dictionary<string, int> m_Balances = new(StringComparer.Ordinal);
    /// <summary>
    /// Item ids, not items, so it can hold ids from the file that the current catalogue does not
    /// know.
    /// </summary>
    private readonly HashSet<string> m_Equipped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualItem> m_Items = new(StringComparer.Ordinal);
    private readonly List<VirtualCategory> m_Categories = [];
    /// <summary>
    /// Set by the first Initialise and not cleared afterwards, so a second call cannot restart the
    /// timing.
    /// </summary>
    private bool m_Initialising;
    /// <summary>
    /// Real time at which a late start is due. Infinity means no time is set, since no clock
    /// reading reaches it.
    /// </summary>
    private double m_InitialiseAt = double.PositiveInfinity;
    /// <summary>
    /// Once true, Save does nothing for the rest of this instance's life.
    /// </summary>
    private bool m_FileRefused;

    // The file is read once, when the catalogue arrives; from then on memory is the truth and the file follows it.
    private bool m_Loaded;

    private DesktopInventory(EngineHost? host, string? dataFolder)
    {
        m_Host = host;
        m_Path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
    }

    /// <summary>The inventory of the running game.</summary>
    public static DesktopInventory Current => Main.PerGame<cPerGame>().Inventory;

    /// <summary>When the initialised event comes (a developer setting).</summary>
    public eInventoryStart Start { get; set; }

    /// <summary>How long a late initialisation takes, in seconds of real time.</summary>
    public float LateSeconds { get; set; } = 5f;

    /// <summary>What an in-game buy does (a developer setting).</summary>
    public eInventoryBuy Buy { get; set; }

    /// <summary>
    /// Turns true as soon as initialisation completes, before the queued Initialised event reaches
    /// its handlers.
    /// </summary>
    public bool IsInitialised { get; private set; }

    /// <summary>
    /// The live list, not a copy: a later Initialise clears and refills what the caller holds.
    /// </summary>
    public IReadOnlyList<VirtualCategory> Categories => m_Categories;

    public event Action? Initialised;

    /// <summary>
    /// Arguments are the item, its new balance and the change really applied, which is negative
    /// when items were taken.
    /// </summary>
    public event Action<VirtualItem, int, int>? CurrencyBalanceChanged;

    public event Action<VirtualItem, int, int>? GoodBalanceChanged;

    public event Action<VirtualItem>? GoodEquipped;

    public event Action<VirtualItem>? GoodUnequipped;

    // The game's catalogue declares no upgrades, so this event is never raised here.
    public event Action<VirtualItem, VirtualItem?>? GoodUpgraded
    {
        add { }
        remove { }
    }

    public event Action<VirtualItem>? ItemPurchaseStarted;

    /// <summary>
    /// The string is the payload handed to BuyItem, or empty when that was null.
    /// </summary>
    public event Action<VirtualItem, string>? ItemPurchased;

    /// <summary>Sets up a fresh inventory for a host with the profile's developer settings.</summary>
    public static DesktopInventory Install(EngineHost host, DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(profile);
        // Unusable settings fall back one by one. A LateSeconds of 0 or 3600 is kept, while -1,
        // 3601 or NaN becomes 5.
        var inventory = new DesktopInventory(host, host.DataFolder)
        {
            Start = ParseSetting(profile.InventoryStart, eInventoryStart.AT_ONCE, nameof(DeviceProfile.InventoryStart)),
            Buy = ParseSetting(profile.InventoryBuy, eInventoryBuy.SUCCEED, nameof(DeviceProfile.InventoryBuy)),
            LateSeconds = profile.InventoryLateSeconds is >= 0f and <= 3600f ? profile.InventoryLateSeconds : 5f,
        };
        host.FrameStarted += inventory.OnFrameStarted;
        // Unhooks the handler when the host quits, so no further frame reaches this inventory.
        host.Quitting += () => host.FrameStarted -= inventory.OnFrameStarted;
        Main.PerGame<cPerGame>().Inventory = inventory;
        return inventory;
    }

    public void Initialise(IInventoryCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        // A repeated call replaces the catalogue but leaves balances and equipped goods as they
        // are.
        m_Items.Clear();
        m_Categories.Clear();
        foreach (var item in catalogue.GetCurrencies().Concat(catalogue.GetGoods()))
        {
            // Goods come after currencies, so when two items share an id the later one wins
            // without an error.
            m_Items[item.ItemId] = item;
        }

        m_Categories.AddRange(catalogue.GetCategories());
        // Must precede completion, so that stored balances are in place by the time Initialised is
        // raised.
        Load();
        if (IsInitialised || m_Initialising)
        {
            return;
        }

        m_Initialising = true;
        switch (Start)
        {
            case eInventoryStart.AT_ONCE:
                CompleteInitialisation();
                break;
            case eInventoryStart.LATE:
                // With the clock at 12 s and LateSeconds at 5, the start is due at 17 s; without a
                // host the clock counts as 0.
                m_InitialiseAt = (m_Host?.Time.UnscaledTime ?? 0d) + LateSeconds;
                Log.Info("Inventory: initialisation reported after " + LateSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s (developer setting)");
                break;
            default:
                Log.Info("Inventory: initialisation never reported (developer setting)");
                break;
        }
    }

    /// <summary>Reports the initialisation now (a late or never setting ends here); the event follows at the next frame.</summary>
    public void CompleteInitialisation()
    {
        if (IsInitialised)
        {
            return;
        }

        m_InitialiseAt = double.PositiveInfinity;
        IsInitialised = true;
        Post(() => Initialised?.Invoke());
    }

    public int GetItemBalance(string itemId)
    {
        // The lookup is made only for its exception: an unknown id throws, while a known item
        // without a balance gives 0.
        _ = GetItemByItemId(itemId);
        return m_Balances.GetValueOrDefault(itemId);
    }

    public void GiveItem(string itemId, int amount) => Change(GetItemByItemId(itemId), amount);

    /// <summary>
    /// Taking more than is held does not throw; Change stops at zero.
    /// </summary>
    public void TakeItem(string itemId, int amount) => Change(GetItemByItemId(itemId), -amount);

    public void BuyItem(string itemId, string payload)
    {
        var item = GetItemByItemId(itemId);
        // Both lookups and the price check come before the first Post, so an unknown item or a
        // missing price throws with no event queued.
        var price = item.Price ?? throw new InventoryException("No in-game price for " + itemId);
        var priceItem = GetItemByItemId(price.ItemId);
        // Queued ahead of the outcome, so a buy that is then refused or cancelled still reports
        // its start.
        Post(() => ItemPurchaseStarted?.Invoke(item));
        switch (Buy)
        {
            case eInventoryBuy.INSUFFICIENT_FUNDS:
                throw new InsufficientFundsException(itemId);
            case eInventoryBuy.STORE_ERROR:
                throw new InventoryException("Store error while buying " + itemId + " (developer setting)");
            case eInventoryBuy.CANCELLED:
                Log.Info("Inventory: buy of " + itemId + " cancelled (developer setting)");
                return;
        }

        // Needed because Change would clamp a short balance to zero instead of refusing the buy.
        if (m_Balances.GetValueOrDefault(priceItem.ItemId) < price.Amount)
        {
            throw new InsufficientFundsException(itemId);
        }

        // Handlers therefore hear, in order: purchase started, the price item's balance, the
        // bought item's balance, purchased.
        Change(priceItem, -price.Amount);
        Change(item, 1);
        Post(() => ItemPurchased?.Invoke(item, payload ?? string.Empty));
    }

    public void EquipVirtualGood(string goodItemId)
    {
        var good = GetItemByItemId(goodItemId);
        if (good.Kind != eVirtualItemKind.EQUIPPABLE_GOOD)
        {
            throw new InventoryException(goodItemId + " cannot be equipped");
        }

        if (m_Balances.GetValueOrDefault(goodItemId) <= 0)
        {
            throw new NotEnoughGoodsException(goodItemId);
        }

        // Picks the goods that must come off first. In a category of A, B and C, equipping B takes
        // off a worn A; with the global model everything else worn comes off; other models take
        // off nothing.
        var others = good.EquippingModel switch
        {
            eEquippingModel.CATEGORY => m_Categories.Where(c => c.GoodItemIds.Contains(goodItemId)).SelectMany(c => c.GoodItemIds),
            eEquippingModel.GLOBAL => m_Equipped.ToList(),
            _ => [],
        };
        // The list is finished before the loop starts removing from m_Equipped, and a good found
        // in several categories is visited once.
        foreach (var other in others.Distinct().Where(id => id != goodItemId).ToList())
        {
            // An id missing from the catalogue is still taken off, but without an event, as there
            // is no item to hand over.
            if (m_Equipped.Remove(other) && m_Items.TryGetValue(other, out var unequipped))
            {
                Post(() => GoodUnequipped?.Invoke(unequipped));
            }
        }

        // Equipping a good already worn leaves the set unchanged, yet still saves and raises
        // GoodEquipped again.
        m_Equipped.Add(goodItemId);
        Save();
        Post(() => GoodEquipped?.Invoke(good));
    }

    public bool IsVirtualGoodEquipped(string goodItemId)
    {
        _ = GetItemByItemId(goodItemId);
        return m_Equipped.Contains(goodItemId);
    }

    public VirtualItem GetItemByItemId(string itemId) =>
        itemId is not null && m_Items.TryGetValue(itemId, out var item) ? item : throw new VirtualItemNotFoundException(itemId ?? "(null)");

    /// <summary>Delivers the events queued before this call; events they cause wait for the next delivery.</summary>
    public void DeliverEvents()
    {
        // Fixes the batch size now: handlers may call Post while the batch runs, and what they add
        // stays in m_Pending.
        var count = m_Pending.Count;
        if (count == 0)
        {
            return;
        }

        var batch = m_Pending.GetRange(0, count);
        // Removed before any handler runs, so no event is delivered twice if a handler throws or
        // calls DeliverEvents itself.
        m_Pending.RemoveRange(0, count);
        foreach (var deliver in batch)
        {
            try
            {
                // One failing handler is logged and the next event still goes out; only a
                // ComponentFaultException passes on to the caller.
                deliver();
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Log.Exception(ex, "Inventory event");
            }
        }
    }

    private void OnFrameStarted()
    {
        // Checked before delivery, so a late start raises Initialised in the same frame it falls
        // due. With the never setting the due time stays infinite and this does not pass.
        if (m_Initialising && !IsInitialised && m_Host is not null && m_Host.Time.UnscaledTime >= m_InitialiseAt)
        {
            CompleteInitialisation();
        }

        DeliverEvents();
    }

    private void Post(Action deliver) => m_Pending.Add(deliver);

    /// <summary>
    /// An amount of 0 still saves and queues a balance event, with a change of 0.
    /// </summary>
    private void Change(VirtualItem item, int amount)
    {
        var before = m_Balances.GetValueOrDefault(item.ItemId);
        // Added as long so the sum cannot wrap: int.MaxValue plus 1 stays at int.MaxValue, and 3
        // minus 5 gives 0.
        var after = (int)Math.Clamp((long)before + amount, 0L, int.MaxValue);
        // The change after clamping, not the one asked for: taking 5 from 3 reports -3.
        var added = after - before;
        m_Balances[item.ItemId] = after;

        // A good the player no longer has is no longer worn.
        var unequipped = after <= 0 && m_Equipped.Remove(item.ItemId);
        Save();
        if (item.Kind == eVirtualItemKind.CURRENCY)
        {
            Post(() => CurrencyBalanceChanged?.Invoke(item, after, added));
        }
        else
        {
            Post(() => GoodBalanceChanged?.Invoke(item, after, added));
        }

        if (unequipped)
        {
            Post(() => GoodUnequipped?.Invoke(item));
        }
    }

    private static T ParseSetting<T>(string? text, T fallback, string name)
        where T : struct, Enum
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        // Settings are written with hyphens and enum names with underscores, so "at-once" becomes
        // "at_once" and matches AT_ONCE ignoring case.
        var key = text.Trim().Replace('-', '_');
        // Enum.TryParse also accepts numbers, so "1" would pass as LATE; the int check keeps
        // settings to names.
        if (Enum.TryParse<T>(key, ignoreCase: true, out var value) && Enum.IsDefined(value) && !int.TryParse(key, out _))
        {
            return value;
        }

        Log.Error("Device profile: " + name + " " + Log.Quote(text) + " is not one of " + string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant().Replace('_', '-') + "; using " + fallback.ToString().ToLowerInvariant().Replace('_', '-'));
        return fallback;
    }

    /// <summary>
    /// Load and Save share this key, so a change to the game id makes an existing file unreadable.
    /// </summary>
    private static byte[] Key() => Convert.FromBase64String(LuxApp.GetUniqueGameID());

    private void Load()
    {
        if (m_Loaded || m_Path is null)
        {
            return;
        }

        // Set before the read, so a failed load is not tried again and a later Initialise cannot
        // put old file values over newer ones in memory.
        m_Loaded = true;
        var result = GuardedLoad.TryLoad(m_Path, "Inventory file " + FileName, bytes =>
        {
            using var plain = new MemoryStream();
            using (var dec = StreamEncryption.CreateDecryptionStream(Key(), new MemoryStream(bytes, writable: false)))
            {
                dec.CopyTo(plain);
            }

            return Parse(plain.ToArray());
        }, out var read, MaxFileBytes);
        if (result == GuardedLoadResult.Loaded)
        {
            // Ids are not checked against the catalogue; unknown ones stay in memory and are
            // written back by the next Save.
            foreach (var (id, balance) in read.Balances)
            {
                m_Balances[id] = balance;
            }

            m_Equipped.UnionWith(read.Equipped);
        }
        else if (result == GuardedLoadResult.Damaged && File.Exists(m_Path))
        {
            // Never write over a file that could not be kept aside: this session's goods live in memory only.
            m_FileRefused = true;
            Log.Error("Inventory file " + FileName + " is left as it is; changes of this session are not written");
        }
    }

    private static (Dictionary<string, int> Balances, List<string> Equipped) Parse(byte[] json)
    {
        // All or nothing: one bad entry throws, so Load takes over no part of the file.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("not an object");
        var balances = new Dictionary<string, int>(StringComparer.Ordinal);
        if (root["balances"] is not JsonObject list)
        {
            throw new InvalidDataException("no balances");
        }

        foreach (var (id, node) in list)
        {
            // Accepts 0 and whole numbers up to int.MaxValue; -1, 1.5 and the string "3" are
            // refused.
            if (string.IsNullOrEmpty(id) || node is not JsonValue v || !v.TryGetValue<int>(out var balance) || balance < 0)
            {
                throw new InvalidDataException("balance of " + Log.Quote(id) + " is not a count");
            }

            balances[id] = balance;
        }

        var equipped = new List<string>();
        // The list may be missing or null, which means nothing is worn; any other kind of value
        // throws.
        if (root["equipped"] is JsonArray worn)
        {
            foreach (var node in worn)
            {
                if (node is not JsonValue v || !v.TryGetValue<string>(out var id) || string.IsNullOrEmpty(id))
                {
                    throw new InvalidDataException("an equipped entry is not an id");
                }

                equipped.Add(id);
            }
        }
        else if (root["equipped"] is not null)
        {
            throw new InvalidDataException("equipped is not a list");
        }

        return (balances, equipped);
    }

    private void Save()
    {
        if (m_Path is null || m_FileRefused)
        {
            return;
        }

        var balances = new JsonObject();
        // Sorted by ordinal id, so the same state gives the same JSON text whatever the
        // dictionary's order.
        foreach (var (id, balance) in m_Balances.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            balances[id] = balance;
        }

        var equipped = new JsonArray();
        foreach (var id in m_Equipped.Order(StringComparer.Ordinal))
        {
            equipped.Add(id);
        }

        var plain = Encoding.UTF8.GetBytes(new JsonObject { ["balances"] = balances, ["equipped"] = equipped }.ToJsonString());
        try
        {
            var cipher = new MemoryStream();
            // The encryption stream must be closed before cipher is read, so that its last bytes
            // are flushed; ToArray still works on a closed MemoryStream.
            using (var enc = StreamEncryption.CreateEncryptionStream(Key(), cipher))
            {
                enc.Write(plain);
            }

            AtomicFile.WriteAllBytes(m_Path, cipher.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Memory keeps the change after a failed write, and the next Save writes the whole
            // state again.
            Log.Error("Inventory file " + FileName + " not written: " + ex.Message);
        }
    }
}
