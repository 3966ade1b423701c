using System.Diagnostics.CodeAnalysis;
using System.Text;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Storage;

/// <summary>What became of a guarded load.</summary>
public enum GuardedLoadResult
{
    /// <summary>There was no file: the caller keeps its defaults, nothing is logged.</summary>
    Missing,

    /// <summary>The file was read and parsed.</summary>
    Loaded,

    /// <summary>The file could not be read or parsed: it was kept aside (where it could be moved), one line was logged, defaults stand.</summary>
    Damaged,
}

/// <summary>
/// The one door through which files of the data folder and bytes from the network come in. The
/// parser may throw anything (a repeated member name, a number or date out of range, a wrong type,
/// deep nesting, bad bytes, a truncated record): the load logs one line naming what was read and why,
/// keeps a damaged file aside as <c>.bad-&lt;time&gt;</c> so nothing overwrites it, and reports failure,
/// so the caller's defaults stand. The only exception that passes is a test's own fault report.
/// </summary>
public static class GuardedLoad
{
    /// <summary>The largest file a load reads unless its caller says otherwise: anything bigger is damage, not read into memory.</summary>
    public const long DefaultMaxBytes = 64L << 20;

    /// <summary>
    /// Reads <paramref name="path"/> and parses its bytes. <paramref name="what"/> names the file in the log line;
    /// a file larger than <paramref name="maxBytes"/> counts as damaged without being read.
    /// </summary>
    public static GuardedLoadResult TryLoad<T>(string path, string what, Func<byte[], T> parse, [MaybeNullWhen(false)] out T value, long maxBytes = DefaultMaxBytes)
    {
        value = default!;
        if (!File.Exists(path))
        {
            return Directory.Exists(path) ? SetAside(path, what, "a folder stands where the file should be") : GuardedLoadResult.Missing;
        }

        byte[] bytes;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                return SetAside(path, what, "larger than " + maxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            // A file that cannot even be opened is left where it is: moving it would most likely fail too.
            Log.Error(what + " could not be read: " + Log.Quote(ex.Message));
            return GuardedLoadResult.Damaged;
        }

        if (TryParse(bytes, parse, out value!, out var reason))
        {
            return GuardedLoadResult.Loaded;
        }

        value = default!;
        return SetAside(path, what, reason);
    }

    /// <summary>As <see cref="TryLoad{T}"/>, with the bytes decoded as UTF-8 first (a byte order mark is skipped; bad bytes are damage).</summary>
    public static GuardedLoadResult TryLoadText<T>(string path, string what, Func<string, T> parse, [MaybeNullWhen(false)] out T value, long maxBytes = DefaultMaxBytes) =>
        TryLoad(path, what, bytes => parse(DecodeText(bytes)), out value, maxBytes);

    /// <summary>
    /// Parses bytes that have no file of their own in the data folder (a download, a packaged copy):
    /// on failure one line is logged and false comes back; nothing is moved.
    /// </summary>
    public static bool TryParseBytes<T>(byte[] bytes, string what, Func<byte[], T> parse, [MaybeNullWhen(false)] out T value)
    {
        if (TryParse(bytes, parse, out value!, out var reason))
        {
            return true;
        }

        Log.Error(what + " could not be read (" + reason + "): it is not used");
        value = default!;
        return false;
    }

    /// <summary>As <see cref="TryParseBytes{T}"/> for text already decoded.</summary>
    public static bool TryParseText<T>(string text, string what, Func<string, T> parse, [MaybeNullWhen(false)] out T value)
    {
        try
        {
            value = parse(text);
            return true;
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Error(what + " could not be read (" + Describe(ex) + "): it is not used");
            value = default!;
            return false;
        }
    }

    /// <summary>Strict UTF-8: bytes that are not text throw, so they count as damage.</summary>
    public static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return StrictUtf8.GetString(span);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool TryParse<T>(byte[] bytes, Func<byte[], T> parse, [MaybeNullWhen(false)] out T value, out string reason)
    {
        try
        {
            value = parse(bytes);
            reason = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            value = default!;
            reason = Describe(ex);
            return false;
        }
    }

    private static GuardedLoadResult SetAside(string path, string what, string reason)
    {
        var aside = AtomicFile.SetAsideQuietly(path);
        var name = Path.GetFileName(path);
        Log.Error(what + " could not be read (" + reason +
                  (aside is null ? ReportTail + name + NotMoved : ReportTail + KeptAs + Path.GetFileName(aside)) + DefaultsStand);
        return GuardedLoadResult.Damaged;
    }

    private const string ReportTail = "): ";
    private const string KeptAs = "kept as ";
    private const string NotMoved = " could not be moved aside";
    private const string DefaultsStand = ", defaults stand";

    /// <summary>
    /// Whether a log line is the one a load writes when it finds the file <paramref name="fileName"/>
    /// damaged. Whoever reads the log for damaged files (the fuzzer, the tests) asks this, so what
    /// they count as "set aside" is exactly what the load did.
    /// </summary>
    public static bool IsDamageReport(LogEntry entry, string fileName)
    {
        var message = entry.Message;
        if (entry.Level != LogLevel.Error || !message.EndsWith(DefaultsStand, StringComparison.Ordinal))
        {
            return false;
        }

        // The reason before the tail is quoted outside text; the tail after the last "): " is ours.
        var at = message.LastIndexOf(ReportTail, StringComparison.Ordinal);
        if (at < 0)
        {
            return false;
        }

        var tail = message.AsSpan(at + ReportTail.Length, message.Length - at - ReportTail.Length - DefaultsStand.Length);
        return tail.SequenceEqual(fileName + NotMoved)
            || tail.StartsWith(KeptAs + fileName + ".bad-", StringComparison.Ordinal);
    }

    /// <summary>The exception's kind and message, quoted: a parser's message can carry the file's own text.</summary>
    private static string Describe(Exception ex) => ex.GetType().Name + ": " + Log.Quote(ex.Message, 160);
}
