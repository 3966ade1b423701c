using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and
/// the others still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        foreach (var l in m_Listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Log.Exception(ex, "UI listener " + l.Method.Name);
            }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that passes a value.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in m_Listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Log.Exception(ex, "UI listener " + l.Method.Name);
            }
        }
    }
}
