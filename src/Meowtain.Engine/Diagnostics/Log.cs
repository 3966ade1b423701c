namespace Meowtain.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, long Frame);

/// <summary>
/// The one log of the process. Sinks receive every line; a scope (per async flow) lets tests
/// collect their own lines and turn component exceptions into test failures.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogEntry>> GlobalSinks = [];
    private static readonly AsyncLocal<LogScope?> CurrentScope = new();

    /// <summary>The frame number stamped on new lines; the engine host keeps it current.</summary>
    [ThreadStatic] internal static long s_Frame;

    /// <summary>Adds a sink that sees every line of every thread.</summary>
    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            GlobalSinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            GlobalSinks.Remove(sink);
        }
    }

    /// <summary>Starts collecting the lines of the current async flow (and the threads it starts).</summary>
    public static LogScope BeginScope(bool throwOnException = false) => BeginScope(throwOnException, sink: null, keepEntries: true);

    /// <summary>
    /// Starts a scope whose lines also go to <paramref name="sink"/>, one at a time: a program's own
    /// console sees its game's lines and no other game's, even with several games in one process.
    /// Without <paramref name="keepEntries"/> the scope only passes lines on (a long session keeps nothing).
    /// </summary>
    public static LogScope BeginScope(bool throwOnException, Action<LogEntry>? sink, bool keepEntries)
    {
        var scope = new LogScope(CurrentScope.Value, throwOnException) { Sink = sink, KeepEntries = keepEntries };
        CurrentScope.Value = scope;
        return scope;
    }

    internal static void EndScope(LogScope scope) => CurrentScope.Value = scope.Parent;

    /// <summary>The longest outside text a log line carries before it is cut.</summary>
    public const int QuotedLength = 200;

    /// <summary>
    /// Text from outside the program (links, device files, downloads) as it may appear in a log
    /// line: in double quotes, with quotes, backslashes and control characters escaped (so no input
    /// can start a new line or drive the terminal), cut after <paramref name="maxLength"/> characters.
    /// </summary>
    public static string Quote(string? text, int maxLength = QuotedLength)
    {
        if (text is null)
        {
            return "(none)";
        }

        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 2);
        sb.Append('"');
        var shown = 0;
        var cut = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (shown == maxLength)
            {
                cut = true;
                break;
            }

            shown++;
            switch (rune.Value)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    if (System.Text.Rune.IsControl(rune) || IsLineOrFormatBreaker(rune))
                    {
                        sb.Append(rune.Value <= 0xFFFF ? "\\u" + rune.Value.ToString("x4", System.Globalization.CultureInfo.InvariantCulture) : "\\U" + rune.Value.ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(rune.ToString());
                    }

                    break;
            }
        }

        sb.Append('"');
        if (cut)
        {
            sb.Append("... (cut from ").Append(text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" chars)");
        }

        return sb.ToString();
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>Logs a caught exception. In a scope that asks for it, the exception is rethrown.</summary>
    public static void Exception(Exception exception, string context)
    {
        Write(LogLevel.Exception, context + ": " + exception.GetType().Name + ": " + exception.Message, exception);
        if (CurrentScope.Value is { ThrowOnException: true })
        {
            throw new ComponentFaultException(context, exception);
        }
    }

    /// <summary>Line and paragraph separators and the bidirectional controls, which reorder what a terminal shows.</summary>
    private static bool IsLineOrFormatBreaker(System.Text.Rune rune) =>
        rune.Value is 0x2028 or 0x2029 or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069) or 0x200E or 0x200F or 0x061C;

    private static void Write(LogLevel level, string message, Exception? exception)
    {
        var entry = new LogEntry(level, message, exception, s_Frame);
        CurrentScope.Value?.Add(entry);
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            if (GlobalSinks.Count == 0)
            {
                return;
            }

            sinks = [.. GlobalSinks];
        }

        foreach (var sink in sinks)
        {
            sink(entry);
        }
    }
}

/// <summary>
/// Lines of every thread, held for one reader that collects them on its own thread (a game's main
/// thread). A line logged on any thread is only queued there; the reader takes the queued lines,
/// oldest first, when it calls <see cref="Collect"/>, so whatever it keeps needs no lock. A reader
/// that stops collecting loses its oldest lines beyond <see cref="Capacity"/>, never memory.
/// </summary>
public sealed class LogFeed : IDisposable
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<LogEntry> m_Queue = new();
    private readonly Func<bool>? m_Accept;
    private int m_Count;
    private int m_Dropped;
    private bool m_Disposed;

    /// <param name="accept">Asked on the logging thread whether a line is for this reader (null takes every line).</param>
    /// <param name="capacity">The most lines held between two collections.</param>
    public LogFeed(Func<bool>? accept = null, int capacity = 4096)
    {
        m_Accept = accept;
        Capacity = Math.Max(1, capacity);
        Log.AddSink(Enqueue);
    }

    public int Capacity { get; }

    /// <summary>Lines given up since the last collection because the queue was full.</summary>
    public int Dropped => Volatile.Read(ref m_Dropped);

    /// <summary>Hands every queued line to <paramref name="reader"/>, oldest first; returns how many.</summary>
    public int Collect(Action<LogEntry> reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var n = 0;
        Interlocked.Exchange(ref m_Dropped, 0);
        while (m_Queue.TryDequeue(out var entry))
        {
            Interlocked.Decrement(ref m_Count);
            reader(entry);
            n++;
        }

        return n;
    }

    public void Dispose()
    {
        if (!m_Disposed)
        {
            m_Disposed = true;
            Log.RemoveSink(Enqueue);
            m_Queue.Clear();
        }
    }

    private void Enqueue(LogEntry entry)
    {
        if (m_Accept is not null && !m_Accept())
        {
            return;
        }

        m_Queue.Enqueue(entry);
        if (Interlocked.Increment(ref m_Count) > Capacity && m_Queue.TryDequeue(out _))
        {
            Interlocked.Decrement(ref m_Count);
            Interlocked.Increment(ref m_Dropped);
        }
    }
}

/// <summary>Lines collected for one test or one tool run.</summary>
public sealed class LogScope : IDisposable
{
    private readonly List<LogEntry> m_Entries = [];

    internal LogScope(LogScope? parent, bool throwOnException)
    {
        Parent = parent;
        ThrowOnException = throwOnException;
    }

    internal LogScope? Parent { get; }

    internal Action<LogEntry>? Sink { get; init; }

    internal bool KeepEntries { get; init; } = true;

    public bool ThrowOnException { get; set; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (m_Entries)
            {
                return [.. m_Entries];
            }
        }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    internal void Add(LogEntry entry)
    {
        lock (m_Entries)
        {
            if (KeepEntries)
            {
                m_Entries.Add(entry);
            }

            Sink?.Invoke(entry);
        }

        Parent?.Add(entry);
    }

    public void Dispose() => Log.EndScope(this);
}

/// <summary>Raised instead of swallowing a component's exception when a test asks for it.</summary>
public sealed class ComponentFaultException(string context, Exception inner)
    : Exception(context + " failed: " + inner.Message, inner);
