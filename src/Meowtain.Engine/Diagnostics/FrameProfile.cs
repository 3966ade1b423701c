using System.Diagnostics;

namespace Meowtain.Engine.Diagnostics;

/// <summary>
/// Where a frame's time goes: the host's fixed passes, each frame-start and physics-step handler,
/// each component type's per-frame calls and each renderer type's drawing, summed over as many
/// frames as it is attached for. Off by default; a host without one pays a null check per pass.
/// </summary>
public sealed class FrameProfile
{
    private readonly Dictionary<(object Key, string Kind), Entry> m_Entries = [];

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

        /// <summary>For a list walked each frame: the entries visited, whether called or passed over.</summary>
        public long Visits { get; internal set; }

        public double Milliseconds => Ticks * 1000.0 / Stopwatch.Frequency;
    }

    public static long Now() => Stopwatch.GetTimestamp();

    public IReadOnlyCollection<Entry> Entries => m_Entries.Values;

    public void Reset()
    {
        m_Entries.Clear();
        Frames = 0;
    }

    internal void EndFrame() => Frames++;

    /// <summary>Adds the time since <paramref name="mark"/> to a pass and moves the mark to now.</summary>
    internal void Lap(string pass, ref long mark)
    {
        var now = Stopwatch.GetTimestamp();
        Add(pass, "pass", pass, now - mark);
        mark = now;
    }

    /// <summary>Adds one timed call of <paramref name="key"/> (a type or a method) to its line.</summary>
    internal void Add(object key, string kind, string name, long ticks)
    {
        if (!m_Entries.TryGetValue((key, kind), out var entry))
        {
            entry = new Entry(name, kind);
            m_Entries[(key, kind)] = entry;
        }

        entry.Ticks += ticks;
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

        foreach (var d in handlers.GetInvocationList())
        {
            var start = Stopwatch.GetTimestamp();
            ((Action)d).Invoke();
            Add(d.Method, "handler", HandlerName(d), Stopwatch.GetTimestamp() - start);
        }
    }

    internal void InvokeEach(Action<float>? handlers, float value)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            var start = Stopwatch.GetTimestamp();
            ((Action<float>)d).Invoke(value);
            Add(d.Method, "handler", HandlerName(d), Stopwatch.GetTimestamp() - start);
        }
    }

    private static string HandlerName(Delegate d) => (d.Method.DeclaringType?.Name ?? "?") + "." + d.Method.Name;
}
