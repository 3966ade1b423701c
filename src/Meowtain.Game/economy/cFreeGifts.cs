using System.Globalization;
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.ui.gifts;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.economy;

/// <summary>
/// The timed free gift: the countdown to the next gift, the saved gift index and moment, the prize
/// table and its draw. The waits grow with each gift collected and the last wait repeats.
/// </summary>
public class cFreeGiftManager : Component
{
    /// <summary>One prize of the table: the item given, its weight and its amounts.</summary>
    public sealed class cFreeGiftItems(string inventoryId = LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, float weighting = 1f, int amountMin = 1, int amountMax = 1)
    {
        public string m_InventoryID = inventoryId;
        public float m_Weighting = weighting;
        public int m_AmountMin = amountMin;
        public int m_AmountMax = amountMax;

        public int GetRandomAmount(Random random) => random.Next(Math.Min(m_AmountMin, m_AmountMax), Math.Max(m_AmountMin, m_AmountMax) + 1);
    }

    public const string m_RemoteCRCName = "tweakables";
    public const string FreeGiftRewardReason = "Free Gift Reward";

    public int[] m_FreeGiftTimeIntervals = [];
    public cFreeGiftItems[] m_FreeGiftItems = [];
    public float m_TimeRemaining;

    /// <summary>The gift box page when the gift page holds it.</summary>
    public cFreeGiftScreen? m_FreeGiftScreen;

    public string[] m_RemoteDataEntries_Intervals = [];
    public string[] m_RemoteDataEntries_Items = [];

    /// <summary>The countdown text's buffer, made on first use.</summary>
    public StringBuilder? m_StringBuilder;

    /// <summary>The authored content: tables, presentation and wheels.</summary>
    public cFreeGiftContent m_Content = new();

    private readonly Action<cRemoteData, string> m_OnRemote;

    public cFreeGiftManager() => m_OnRemote = onRemoteDataProcessed;

    protected override void Awake()
    {
        Main.FreeGiftManager = this;
        m_Content = cFreeGiftContent.Load(Host.Content);
        SetTables(m_Content.m_Intervals, m_Content.m_Items);
    }

    /// <summary>Takes the tables and builds their tuning keys, one per entry.</summary>
    public void SetTables(int[] intervals, cFreeGiftItems[] items)
    {
        m_FreeGiftTimeIntervals = [.. intervals];
        m_FreeGiftItems = [.. items.Select(i => new cFreeGiftItems(i.m_InventoryID, i.m_Weighting, i.m_AmountMin, i.m_AmountMax))];
        m_RemoteDataEntries_Intervals = [.. Enumerable.Range(0, m_FreeGiftTimeIntervals.Length).Select(i => "freeGiftInterval_" + i.ToString(CultureInfo.InvariantCulture))];
        m_RemoteDataEntries_Items = [.. Enumerable.Range(0, m_FreeGiftItems.Length).Select(i => "freeGiftItem_" + i.ToString(CultureInfo.InvariantCulture))];
    }

    protected override void Start()
    {
        cRemoteDataManager.RegisterComponent(m_OnRemote, m_RemoteCRCName);
        GetTimeTillNextFreeGift(true);
    }

    protected override void OnDestroy() => cRemoteDataManager.UnregisterComponent(m_OnRemote);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            GetTimeTillNextFreeGift(true);
        }
    }

    protected override void Update()
    {
        if (m_TimeRemaining > 0f)
        {
            m_TimeRemaining = MathF.Max(0f, m_TimeRemaining - Time.DeltaTime);
        }
    }

    public void onRemoteDataProcessed(cRemoteData remoteData, string crcName)
    {
        if (crcName != m_RemoteCRCName)
        {
            return;
        }

        var node = remoteData.GetNodeFromXML(m_RemoteCRCName, null);
        for (var i = 0; i < m_RemoteDataEntries_Intervals.Length; i++)
        {
            var v = remoteData.GetIntFromXml(m_RemoteDataEntries_Intervals[i], node, m_FreeGiftTimeIntervals[i]);
            if (v < 0)
            {
                Log.Error("[cFreeGiftManager] " + m_RemoteDataEntries_Intervals[i] + " is below 0 and is ignored");
                continue;
            }

            m_FreeGiftTimeIntervals[i] = v;
        }

        for (var i = 0; i < m_RemoteDataEntries_Items.Length; i++)
        {
            ApplyItemTuning(m_FreeGiftItems[i], m_RemoteDataEntries_Items[i], remoteData.GetStringFromXml(m_RemoteDataEntries_Items[i], node, string.Empty));
        }
    }

    /// <summary>Applies a "weight|min|max" text to a prize; anything else changes nothing (and is logged when given).</summary>
    public static void ApplyItemTuning(cFreeGiftItems item, string key, string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var parts = text.Split('|');
        if (parts.Length != 3)
        {
            Log.Error("[cFreeGiftManager] " + key + " needs weight|min|max, got \"" + text + "\"");
            return;
        }

        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var weight) || !float.IsFinite(weight) || weight < 0f
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var min)
            || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var max))
        {
            Log.Error("[cFreeGiftManager] " + key + " is not made of numbers: \"" + text + "\"");
            return;
        }

        item.m_Weighting = weight;
        item.m_AmountMin = min;
        item.m_AmountMax = max;
    }

    public int GetTimeTillNextFreeGift(bool getFromSaveData)
    {
        if (!getFromSaveData)
        {
            return (int)m_TimeRemaining;
        }

        if (Main.SaveDataComponentPlayer.GetSaveData() is not { } player)
        {
            return 0;
        }

        player.GetLastFreeGiftData(out var lastTime, out var since, out var lastIndex);
        if (lastTime == -1 && lastIndex == -1)
        {
            m_TimeRemaining = 0f;
            return 0;
        }

        // A saved moment later than now (the clock was set back) counts as now: a wait never exceeds its entry.
        since = Math.Max(0, since);
        m_TimeRemaining = Math.Max(0, GetNextTimeInterval(lastIndex) - since);
        return (int)m_TimeRemaining;
    }

    public int GetNextTimeInterval(int lastIndexGiven) =>
        m_FreeGiftTimeIntervals.Length == 0 ? 0 : m_FreeGiftTimeIntervals[Math.Clamp(lastIndexGiven, 0, m_FreeGiftTimeIntervals.Length - 1)];

    public bool IsFreeGiftReady() => m_TimeRemaining <= 0f;

    public void SetTimeRemainingToZero() => m_TimeRemaining = 0f;

    public void MarkGiftAsCollected() => CollectedFreeGift();

    public void CollectedFreeGift()
    {
        var player = Main.SaveDataPlayer;
        player.GetLastFreeGiftData(out _, out _, out var lastIndex);
        var next = Math.Min(lastIndex + 1, Math.Max(0, m_FreeGiftTimeIntervals.Length - 1));
        player.IncreaseFreeGiftRecieved();
        player.SetLastFreeGiftData(next);
        GetTimeTillNextFreeGift(true);
        (Main.Registry.UserNotificationManager?.GetLocalNotificationRules() as ads.cLocalNotificationRules)?.SetFreeGiftGiven();
    }

    /// <summary>Draws the next gift's prize; with <paramref name="giveGift"/> it is paid and the gift is marked collected.</summary>
    public void GetAndAwardFreeGift(out string inventoryID, out int amount, bool giveGift)
    {
        var random = Host.Random;
        var received = Main.SaveDataPlayer.GetFreeGiftRecievedCount();
        if (received == 0)
        {
            inventoryID = LuxStore.COINS_CURRENCY_ITEM_ID;
            var b = 100 - (Main.Coins?.PersistedBalance ?? 0);
            if (b > 0)
            {
                amount = Math.Max(15, b);
            }
            else
            {
                amount = Math.Max(10, b);
                for (var i = 0; i < 5; i++)
                {
                    var item = m_FreeGiftItems[GetDefaultIndexToGive()];
                    if (item.m_InventoryID == LuxStore.COINS_CURRENCY_ITEM_ID)
                    {
                        amount = Math.Max(10, item.GetRandomAmount(random));
                        break;
                    }
                }
            }

            amount += random.Next(0, 6);
        }
        else if (received == 1)
        {
            inventoryID = LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID;
            amount = Main.LockerKeys?.Limit ?? 0;
        }
        else
        {
            var item = m_FreeGiftItems[GetDefaultIndexToGive()];
            inventoryID = item.m_InventoryID;
            amount = item.GetRandomAmount(random);
        }

        if (inventoryID == LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID)
        {
            amount = Math.Min(amount, Main.LockerKeys?.ToLimit ?? 0);
        }

        if (giveGift)
        {
            Main.LuxStoreManager.GiveItemForFree(inventoryID, amount, FreeGiftRewardReason, false);
            CollectedFreeGift();
        }
    }

    /// <summary>A prize entry drawn by weight; the last entry is taken when reached.</summary>
    public int GetDefaultIndexToGive()
    {
        var sum = m_FreeGiftItems.Sum(i => i.m_Weighting);
        var x = (float)(Host.Random.NextDouble() * sum);
        return DrawIndex(m_FreeGiftItems, x);
    }

    /// <summary>The entry a draw of <paramref name="x"/> in [0, sum of weights] lands on.</summary>
    public static int DrawIndex(cFreeGiftItems[] items, float x)
    {
        var running = 0f;
        for (var i = 0; i < items.Length; i++)
        {
            if (i == items.Length - 1)
            {
                return i;
            }

            running += items[i].m_Weighting;
            if (x < running)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// The countdown as the player reads it: "READY", or hh:mm:ss with hours, mm:ss without. The
    /// hours are the whole hours left, so a wait of a day or more reads 25:01:01, not a day short.
    /// </summary>
    public string GetTimeRemainingString()
    {
        if (m_TimeRemaining <= 0f)
        {
            return LocalizationManager.GetTranslation("UI/General/READY");
        }

        var left = Math.Max(0, GetTimeTillNextFreeGift(false));
        var hours = left / 3600;
        var sb = m_StringBuilder ??= new StringBuilder(8);
        sb.Clear();
        if (hours > 0)
        {
            sb.Append(hours.ToString("00", CultureInfo.InvariantCulture)).Append(':');
        }

        sb.Append((left / 60 % 60).ToString("00", CultureInfo.InvariantCulture)).Append(':').Append((left % 60).ToString("00", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// A coin prize of the prize table for the prize wheels, which show coins: one weighted draw
    /// over the table's coin entries (their "freeGiftItem_" tuning included) and an amount from
    /// the drawn entry. Null when the table holds no coin entry with weight.
    /// </summary>
    public int? DrawCoinPrize()
    {
        var coins = m_FreeGiftItems.Where(i => i.m_InventoryID == LuxStore.COINS_CURRENCY_ITEM_ID).ToArray();
        var sum = coins.Sum(i => i.m_Weighting);
        if (coins.Length == 0 || sum <= 0f)
        {
            return null;
        }

        var random = Host.Random;
        var x = (float)(random.NextDouble() * sum);
        return coins[DrawIndex(coins, x)].GetRandomAmount(random);
    }

    /// <summary>The gift whose prize is locker keys: the second one (the gift page shows it as the box).</summary>
    public static bool IsLockerKeyGift() => Main.SaveDataPlayer.GetFreeGiftRecievedCount() == 1;
}

/// <summary>Two reminders of the gift, scheduled when the app is paused.</summary>
public class cLocalNotificationFreeGift : Component
{
    public string[] m_NotificationOptions = ["Notification/FreeGiftOption1", "Notification/FreeGiftOption2", "Notification/FreeGiftOption3"];
    public int m_SecondRequestTime = 10800;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ScheduleReminders();
        }
    }

    public void ScheduleReminders()
    {
        if (Main.Registry.UserNotificationManager is not { } notes || Main.Registry.FreeGiftManager is not { } gift || !notes.CanScheduleNotifications() || m_NotificationOptions.Length == 0)
        {
            return;
        }

        var ready = gift.m_TimeRemaining <= 0f;
        var t = gift.GetTimeTillNextFreeGift(true);
        if (ready)
        {
            t = 0;
        }
        else if (t is >= 1 and <= 29)
        {
            t = 180;
        }

        var random = Host.Random;
        var title = LocalizationManager.GetTranslation("Notification/FreeGift");
        var f = -1;
        if (!ready && t != 0)
        {
            f = random.Next(0, m_NotificationOptions.Length);
            notes.ScheduleNotification(title, notes.GetTranslatedMessage(m_NotificationOptions[f]), t, ads.cLocalNotificationChannel.eNotificationChannels.FreeGift, true, null, false);
        }

        if (notes.CanScheduleNotifications())
        {
            var g = random.Next(0, m_NotificationOptions.Length);
            if (g == f)
            {
                g++;
            }

            if (g >= m_NotificationOptions.Length)
            {
                g = 0;
            }

            notes.ScheduleNotification(title, notes.GetTranslatedMessage(m_NotificationOptions[g]), t + m_SecondRequestTime, ads.cLocalNotificationChannel.eNotificationChannels.FreeGift, true, null, false);
        }
    }
}

/// <summary>
/// The free-coins offer: the number of games before it shows, first, after one video and from
/// then on. The three thresholds come from the tuning values, at creation and at every refresh.
/// </summary>
public class cFreeCoinsManager : Component, ITweakable
{
    public int m_FirstThreshold = 8;
    public int m_WatchedOneVideoThreshold = 3;
    public int m_ContinuingThreshold = 8;

    protected override void Awake()
    {
        Main.FreeCoinsManager = this;
        RegisterForTweakablesUpdate();
    }

    protected override void Start()
    {
        if (Main.SaveDataComponentPlayer.GetSaveData() is { m_nFreeCoinsThreshold: -1 } player)
        {
            player.m_nFreeCoinsThreshold = m_FirstThreshold;
        }
    }

    public bool CanShowFreeCoins() => Main.SaveDataPlayer is { } p && p.m_nFreeCoinsGameCount >= p.m_nFreeCoinsThreshold;

    public void CalculateThreshold(bool bVideoWatched)
    {
        var player = Main.SaveDataPlayer;
        player.m_nFreeCoinsThreshold = !bVideoWatched ? m_FirstThreshold
            : player.m_nFreeCoinsThreshold == m_FirstThreshold ? m_WatchedOneVideoThreshold : m_ContinuingThreshold;
    }

    public void WatchedVideo() => CalculateThreshold(true);

    public void LeavePopup()
    {
        CalculateThreshold(false);
        Main.GameManager.StartState(cGameManager.eState.TITLE_SCREEN);
    }

    public void RegisterForTweakablesUpdate() => Main.TweakablesManager.RegisterForTweakablesUpdate(this);

    public void UpdateTweakables()
    {
        var t = Main.TweakablesManager;
        m_FirstThreshold = t.m_FreeCoinsFirstThreshold;
        m_WatchedOneVideoThreshold = t.m_FreeCoinsWatchedOneVideoThreshold;
        m_ContinuingThreshold = t.m_FreeCoinsContinuingThreshold;
    }
}
