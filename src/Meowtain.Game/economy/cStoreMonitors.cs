namespace Meowtain.Game.economy;

/// <summary>The monitor of one owned good.</summary>
public class cSimpleStoreItem
{
    public enum EventType
    {
        ALREADY_GAINED = 0,
        NEWLY_GAINED = 1,
        NEWLY_LOST = 2,
    }

    public delegate void Observer(EventType eventType);

    private readonly List<Observer> m_Observers = [static _ => { }];
    private readonly cLuxStoreManager m_Store;

    public cSimpleStoreItem(string itemId, cLuxStoreManager store)
    {
        m_ItemId = itemId;
        m_Store = store;
        owned = store.GetItemBalance(itemId) > 0;
    }

    public string m_ItemId { get; }

    public bool owned;

    public bool m_bConnected => true;

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (m_bConnected && owned)
        {
            observer(EventType.ALREADY_GAINED);
        }

        m_Observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => m_Observers.Remove(observer);

    internal void Refresh()
    {
        var now = m_Store.GetItemBalance(m_ItemId) > 0;
        if (now == owned)
        {
            return;
        }

        owned = now;
        foreach (var o in m_Observers.ToArray())
        {
            o(now ? EventType.NEWLY_GAINED : EventType.NEWLY_LOST);
        }
    }
}

/// <summary>A currency monitor.</summary>
public class cCurrencyDealer
{
    public enum EventType
    {
        OPENING_BALANCE = 0,
        UPDATED_BALANCE = 1,
    }

    public delegate void Observer(EventType eventType, int value);

    private readonly List<Observer> m_Observers = [static (_, _) => { }];
    private readonly cLuxStoreManager m_Store;
    private int m_nLastBalance;

    public cCurrencyDealer(string currencyId, cLuxStoreManager store)
    {
        m_CurrencyId = currencyId;
        m_Store = store;
        m_nLastBalance = Balance;
    }

    public string m_CurrencyId { get; }

    public virtual int Balance => m_Store.GetItemBalance(m_CurrencyId);

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        observer(EventType.OPENING_BALANCE, Balance);
        m_Observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => m_Observers.Remove(observer);

    internal void Refresh()
    {
        var now = Balance;
        if (now == m_nLastBalance)
        {
            return;
        }

        m_nLastBalance = now;
        foreach (var o in m_Observers.ToArray())
        {
            o(EventType.UPDATED_BALANCE, now);
        }
    }
}

/// <summary>A currency monitor with an upper limit.</summary>
public class cBoundedCurrencyDealer(string currencyId, cLuxStoreManager store, int limit) : cCurrencyDealer(currencyId, store)
{
    public int m_nLimit { get; } = limit;

    public override int Balance => Math.Min(base.Balance, m_nLimit);
}

/// <summary>The character category with one selected good.</summary>
public class cSingleSelectionCategory(string categoryId)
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

    private readonly List<Observer> m_Observers = [];

    public string m_CategoryId { get; } = categoryId;

    public string StartingItem { get; set; } = string.Empty;

    public string m_SelectedItem { get; private set; } = string.Empty;

    public void Subscribe(Observer observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (StartingItem.Length > 0)
        {
            observer(EventType.ALREADY_UNLOCKED, StartingItem);
        }

        if (m_SelectedItem.Length > 0)
        {
            observer(EventType.ALREADY_SELECTED, m_SelectedItem);
        }

        m_Observers.Add(observer);
    }

    public void Unsubscribe(Observer observer) => m_Observers.Remove(observer);

    public void Select(string itemId)
    {
        m_SelectedItem = itemId;
        foreach (var o in m_Observers.ToArray())
        {
            o(EventType.NEWLY_SELECTED, itemId);
        }
    }
}
