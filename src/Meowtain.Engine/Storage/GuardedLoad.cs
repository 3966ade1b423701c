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
    /// <summary>Reads <paramref name="path"/> and parses its bytes. <paramref name="what"/> names the file in the log line.</summary>
    public static GuardedLoadResult TryLoad<T>(string path, string what, Func<byte[], T> parse, [MaybeNullWhen(false)] out T value)
    {
        value = default!;
        if (!File.Exists(path))
        {
            return Directory.Exists(path) ? SetAside(path, what, "a folder stands where the file should be") : GuardedLoadResult.Missing;
        }

        byte[] bytes;
        try
        {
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
    public static GuardedLoadResult TryLoadText<T>(string path, string what, Func<string, T> parse, [MaybeNullWhen(false)] out T value) =>
        TryLoad(path, what, bytes => parse(DecodeText(bytes)), out value);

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
        Log.Error(what + " could not be read (" + reason + "): " +
                  (aside is null ? "it could not be moved aside" : "kept as " + Path.GetFileName(aside)) + ", defaults stand");
        return GuardedLoadResult.Damaged;
    }

    /// <summary>The exception's kind and message, quoted: a parser's message can carry the file's own text.</summary>
    private static string Describe(Exception ex) => ex.GetType().Name + ": " + Log.Quote(ex.Message, 160);
}
