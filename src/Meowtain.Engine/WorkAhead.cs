namespace Meowtain.Engine;

/// <summary>
/// Work started ahead on a worker thread (while the window opens, say) for the first one who needs
/// its result to take, once. The result is kept with a key saying what it was made from: a taker
/// with another key gets nothing and the work stays. Work that failed, or made nothing, is taken as
/// nothing, so the taker does the work itself and reports any problem as it always does.
/// </summary>
public sealed class WorkAhead<T>
    where T : class
{
    private readonly Lock m_Lock = new();
    private (object Key, Task<T?> Work)? m_Pending;

    /// <summary>Starts <paramref name="work"/> on a worker thread, in place of any work started before.</summary>
    public void Start(object key, Func<T?> work)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(work);
        var task = Task.Run(() =>
        {
            try
            {
                return work();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return null;
            }
        });
        lock (m_Lock)
        {
            m_Pending = (key, task);
        }
    }

    /// <summary>The result of the work started for <paramref name="key"/>, waiting for it if need be; null when there is none.</summary>
    public T? Take(object key)
    {
        Task<T?> work;
        lock (m_Lock)
        {
            if (m_Pending is not { } pending || !pending.Key.Equals(key))
            {
                return null;
            }

            work = pending.Work;
            m_Pending = null;
        }

        return work.GetAwaiter().GetResult();
    }
}
