namespace Meowtain.Engine.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// One logged line. <see cref="Message"/> is already escaped (see <see cref="Log.Escape"/>): it
/// never holds a line break or a control character. <see cref="Detail"/> holds lines the program
/// itself adds beneath it (a stack trace), each escaped the same way, joined by line feeds.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, long Frame, string? Detail = null);

/// <summary>
/// The one log of the process. Sinks receive every line; a scope (per async flow) lets tests
/// collect their own lines and turn component exceptions into test failures. Every message is
/// escaped before any sink or scope sees it (<see cref="Escape"/>), so no text a caller passes,
/// wherever it came from, can start a line of its own or drive a terminal.
/// </summary>
public static class Log
{
    /// <summary>The start of a line that continues the line above it (a stack trace), never that of a line of its own.</summary>
    public const string ContinuationMark = "    | ";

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
                    if (rune.IsBmp && NeedsEscape((char)rune.Value))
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

    /// <summary>
    /// Logs an error and the exception behind it: its type and message end the line, and sinks that
    /// write lines put its stack trace beneath, as continuation lines.
    /// </summary>
    public static void Error(string message, Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Error, message + ": " + exception.GetType().Name + ": " + exception.Message, exception, exception.StackTrace);
    }

    /// <summary>Logs a caught exception. In a scope that asks for it, the exception is rethrown.</summary>
    public static void Exception(Exception exception, string context)
    {
        Write(LogLevel.Exception, context + ": " + exception.GetType().Name + ": " + exception.Message, exception);
        if (CurrentScope.Value is { ThrowOnException: true })
        {
            throw new ComponentFaultException(context, exception);
        }
    }

    /// <summary>
    /// An entry as the lines a console or a file shows: "[frame] LEVEL message", then each line of
    /// its detail after <see cref="ContinuationMark"/>. Lines are joined by line feeds, with none at the end.
    /// </summary>
    public static string Format(LogEntry entry)
    {
        var line = "[" + entry.Frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] " + LevelName(entry.Level) + " " + entry.Message;
        if (string.IsNullOrEmpty(entry.Detail))
        {
            return line;
        }

        var sb = new System.Text.StringBuilder(line.Length + entry.Detail.Length + 64).Append(line);
        foreach (var detail in entry.Detail.Split('\n'))
        {
            sb.Append('\n').Append(ContinuationMark).Append(detail);
        }

        return sb.ToString();
    }

    /// <summary>
    /// A message as the log carries it: on one line, with nothing in it that a terminal obeys. The rule,
    /// which reads back one way only:
    /// - a control character (C0, DEL, C1), a line or paragraph separator or a bidirectional control
    ///   is written as an escape: \n, \r, \t, else \u and four hex digits;
    /// - a backslash is written \\ and a double quote \", so outside quoted text every backslash
    ///   starts an escape and every bare double quote opens quoted text;
    /// - quoted text that <see cref="Quote"/> could have made (a double quote, then characters that need
    ///   no escape or Quote's escapes \" \\ \n \r \t \uXXXX \UXXXXXXXX, then a double quote) is
    ///   already escaped and stands as written: outside text that a caller quoted is never escaped twice.
    /// A message that holds none of these characters is returned as it is, with no copy made.
    /// </summary>
    public static string Escape(string? message)
    {
        if (message is null)
        {
            return string.Empty;
        }

        var text = message.AsSpan();
        var next = text.IndexOfAny(Special);
        if (next < 0)
        {
            return message;
        }

        System.Text.StringBuilder? sb = null;
        var copied = 0;

        // Quoted text that is not Quote's is escaped up to and with its closing quote, so the
        // quotes after it keep their pairs; and no quote is looked at twice, so the cost stays in
        // step with the message's length.
        var quotedFrom = 0;
        var i = next;
        while (i < text.Length)
        {
            var c = text[i];
            var end = -1;
            if (c == '"' && i >= quotedFrom)
            {
                end = QuotedEnd(text, i, out var gaveUpAt);
                quotedFrom = end > 0 ? end : ClosingQuote(text, gaveUpAt) + 1;
            }

            if (end > 0)
            {
                i = end;
            }
            else
            {
                sb ??= new System.Text.StringBuilder(text.Length + 16);
                sb.Append(text[copied..i]);
                AppendEscape(sb, c);
                copied = ++i;
            }

            var rest = text[i..].IndexOfAny(Special);
            if (rest < 0)
            {
                break;
            }

            i += rest;
        }

        if (sb is null)
        {
            return message;
        }

        sb.Append(text[copied..]);
        return sb.ToString();
    }

    /// <summary>What <see cref="Escape"/> looks at: what it escapes, plus the backslash and the double quote.</summary>
    private static readonly System.Buffers.SearchValues<char> Special = System.Buffers.SearchValues.Create(SpecialCharacters());

    private static string SpecialCharacters()
    {
        var sb = new System.Text.StringBuilder("\\\"");
        for (var c = 0; c < 0x10000; c++)
        {
            if (NeedsEscape((char)c))
            {
                sb.Append((char)c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Control characters (C0, DEL, C1), the line and paragraph separators and the bidirectional
    /// controls, which end or reorder what a terminal shows.
    /// </summary>
    private static bool NeedsEscape(char c) =>
        c < 0x20 || c is (>= '\u007f' and <= '\u009f') or '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f' or '\u061c';

    private static void AppendEscape(System.Text.StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\\':
                sb.Append("\\\\");
                break;
            case '"':
                sb.Append("\\\"");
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
                sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// Where quoted text as <see cref="Quote"/> makes it, opening at <paramref name="start"/>, ends
    /// (the index after its closing quote); -1 when the text there is not such, with the index at
    /// which that showed in <paramref name="gaveUpAt"/>.
    /// </summary>
    private static int QuotedEnd(ReadOnlySpan<char> text, int start, out int gaveUpAt)
    {
        var j = start + 1;
        while (j < text.Length)
        {
            var c = text[j];
            if (c == '"')
            {
                gaveUpAt = j;
                return j + 1;
            }

            if (c == '\\')
            {
                var n = j + 1 < text.Length ? text[j + 1] : '\0';
                var length = n switch
                {
                    '"' or '\\' or 'n' or 'r' or 't' => 2,
                    'u' => HexRun(text, j + 2, 4) ? 6 : 0,
                    'U' => HexRun(text, j + 2, 8) ? 10 : 0,
                    _ => 0,
                };
                if (length == 0)
                {
                    break;
                }

                j += length;
                continue;
            }

            if (NeedsEscape(c))
            {
                break;
            }

            j++;
        }

        gaveUpAt = Math.Min(j, text.Length);
        return -1;
    }

    /// <summary>The next double quote from <paramref name="from"/> that no backslash escapes; the last index when there is none.</summary>
    private static int ClosingQuote(ReadOnlySpan<char> text, int from)
    {
        var j = from;
        while (j < text.Length)
        {
            if (text[j] == '"')
            {
                return j;
            }

            j += text[j] == '\\' ? 2 : 1;
        }

        return text.Length - 1;
    }

    private static bool HexRun(ReadOnlySpan<char> text, int at, int count)
    {
        if (at + count > text.Length)
        {
            return false;
        }

        foreach (var c in text.Slice(at, count))
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Each line of a text the program adds beneath a message, escaped; null for none.</summary>
    private static string? EscapeDetail(string? detail)
    {
        if (string.IsNullOrEmpty(detail))
        {
            return null;
        }

        var lines = detail.Split('\n');
        for (var k = 0; k < lines.Length; k++)
        {
            lines[k] = Escape(lines[k].TrimEnd('\r'));
        }

        return string.Join('\n', lines);
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        LogLevel.Exception => "EXCEPTION",
        _ => level.ToString().ToUpperInvariant(),
    };

    private static void Write(LogLevel level, string message, Exception? exception, string? detail = null)
    {
        var entry = new LogEntry(level, Escape(message), exception, s_Frame, EscapeDetail(detail));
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
