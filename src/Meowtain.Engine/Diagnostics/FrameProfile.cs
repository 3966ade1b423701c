using System.Diagnostics;

namespace Meowtain.Engine.Diagnostics;

/// <summary>
/// Where a frame's time goes: the host's fixed passes, each frame-start and physics-step handler,
/// each component type's per-frame calls and each renderer type's drawing, summed over as many
/// frames as it is attached for. Off by default; a host without one pays a null check per pass.
/// </summary>
public sealed class FrameProfile
{
    // Keys are compared by reference (types, methods, the walks' own names), which keeps the timing light.
    private readonly Dictionary<(object Key, string Kind), Entry> m_Entries = new(ByReference.Instance);

    /// <summary>Frames counted since the last reset.</summary>
    public long Frames { get; private set; }

    /// <summary>One line of the profile: what was timed, its total time and how many calls it took.</summary>
    public sealed class Entry(string name, string kind)
    {
        public string Name { get; } = name;

        /// <summary>"pass" for the host's own passes, else the call timed ("Update", "Draw", "handler"...).</summary>
        public string Kind { get; } = kind;

        public long Ticks { get; internal set; }

        public long Calls { get; internal set; }

        /// <summary>Bytes allocated on the host's thread while it ran.</summary>
        public long Bytes { get; internal set; }

        /// <summary>For a list walked each frame: the entries visited, whether called or passed over.</summary>
        public long Visits { get; internal set; }

        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    public IReadOnlyCollection<Entry> Entries => m_Entries.Values;

    public void Reset()
    {
        m_Entries.Clear();
        Frames = 0;
    }

    internal void EndFrame() => Frames++;

    /// <summary>Adds the time since <paramref name="mark"/> to a pass and moves the mark to now.</summary>
    internal void Lap(string pass, ref Start mark)
    {
        Add(pass, "pass", pass, mark);
        mark = Begin();
    }

    /// <summary>When a timed call starts: the time and the bytes allocated so far.</summary>
    internal readonly record struct Start(long Ticks, long Bytes);

    internal static Start Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    /// <summary>Adds one timed call of <paramref name="key"/> (a type or a method), begun at <paramref name="start"/>, to its line.</summary>
    internal void Add(object key, string kind, string name, Start start)
    {
        var ticks = Stopwatch.GetTimestamp() - start.Ticks;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        if (!m_Entries.TryGetValue((key, kind), out var entry))
        {
            entry = new Entry(name, kind);
            m_Entries[(key, kind)] = entry;
        }

        entry.Ticks += ticks;
        entry.Bytes += bytes;
        entry.Calls++;
    }

    /// <summary>Counts one walk of a per-frame list of <paramref name="visited"/> entries.</summary>
    internal void Visit(string list, int visited)
    {
        if (!m_Entries.TryGetValue((list, "walk"), out var entry))
        {
            entry = new Entry(list, "walk");
            m_Entries[(list, "walk")] = entry;
        }

        entry.Calls++;
        entry.Visits += visited;
    }

    /// <summary>Times each handler of a multicast delegate on its own line.</summary>
    internal void InvokeEach(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in HandlersOf(handlers))
        {
            var start = Begin();
            ((Action)d).Invoke();
            AddHandler(d, start);
        }
    }

    internal void InvokeEach(Action<float>? handlers, float value)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in HandlersOf(handlers))
        {
            var start = Begin();
            ((Action<float>)d).Invoke(value);
            AddHandler(d, start);
        }
    }

    // A delegate's handlers, listed once for as long as the event is not changed (the listing allocates).
    private readonly Dictionary<Delegate, Delegate[]> m_Handlers = [];

    private Delegate[] HandlersOf(Delegate handlers)
    {
        if (!m_Handlers.TryGetValue(handlers, out var list))
        {
            list = handlers.GetInvocationList();
            m_Handlers[handlers] = list;
        }

        return list;
    }

    private void AddHandler(Delegate d, Start start)
    {
        var method = d.Method;
        if (!m_Entries.ContainsKey((method, "handler")))
        {
            m_Entries[(method, "handler")] = new Entry((method.DeclaringType?.Name ?? "?") + "." + method.Name, "handler");
        }

        Add(method, "handler", string.Empty, start);
    }

    private sealed class ByReference : IEqualityComparer<(object Key, string Kind)>
    {
        public static readonly ByReference Instance = new();

        public bool Equals((object Key, string Kind) a, (object Key, string Kind) b) => ReferenceEquals(a.Key, b.Key) && ReferenceEquals(a.Kind, b.Kind);

        public int GetHashCode((object Key, string Kind) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Key), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Kind));
    }
}
