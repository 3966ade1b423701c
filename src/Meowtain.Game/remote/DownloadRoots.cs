using Meowtain.Engine.Diagnostics;

namespace Meowtain.Game.remote;

/// <summary>
/// The one rule for a download root, wherever it comes from (the command line, a content server's
/// config, the stored list): a host, an optional port and a path, without scheme, as in
/// "cdn.example.com/RQ" or "127.0.0.1:5001/RQ". Every address the game asks is made by putting
/// "https://" before it and a path after it, so a root holds nothing else: no credentials, no
/// query or fragment, no trailing slash, and only printable ASCII (no space, no line break).
/// </summary>
public static class DownloadRoots
{
    /// <summary>The longest root taken.</summary>
    public const int MaxLength = 512;

    /// <summary>What is wrong with <paramref name="root"/> ("it holds a line break"...); null when it is a good root.</summary>
    public static string? Problem(string? root)
    {
        if (string.IsNullOrEmpty(root))
        {
            return "it is empty";
        }

        if (root.Length > MaxLength)
        {
            return "it is longer than " + MaxLength + " characters";
        }

        foreach (var c in root)
        {
            if (c is '\r' or '\n')
            {
                return "it holds a line break";
            }

            if (c is ' ' or '\t')
            {
                return "it holds a space";
            }

            if (c is < '!' or > '~')
            {
                return "it holds a character other than printable ASCII";
            }
        }

        if (root.Contains("://", StringComparison.Ordinal))
        {
            return "it has a scheme";
        }

        if (root.Contains('\\', StringComparison.Ordinal))
        {
            return "it holds a backslash";
        }

        if (root.EndsWith('/'))
        {
            return "it ends with a slash";
        }

        if (!Uri.TryCreate("https://" + root + "/", UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            return "it is not a host and path";
        }

        if (uri.UserInfo.Length > 0 || root.AsSpan(0, Authority(root)).Contains('@'))
        {
            return "it holds credentials";
        }

        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return "it holds a query or a fragment";
        }

        return null;
    }

    /// <summary>
    /// A root as a log line may show it: quoted (<see cref="Log.Quote"/>), with any credentials and
    /// any query or fragment replaced by "***", so a refused root never puts a secret in the log.
    /// </summary>
    public static string ForLog(string? root)
    {
        if (root is null)
        {
            return Log.Quote(root);
        }

        var shown = root;
        var secret = shown.IndexOfAny(['?', '#']);
        if (secret >= 0)
        {
            shown = shown[..(secret + 1)] + "***";
        }

        var scheme = shown.IndexOf("://", StringComparison.Ordinal);
        var start = scheme >= 0 ? scheme + 3 : 0;
        var end = start + Authority(shown[start..]);
        var at = end > start ? shown.LastIndexOf('@', end - 1, end - start) : -1;
        if (at >= 0)
        {
            shown = shown[..start] + "***" + shown[at..];
        }

        return Log.Quote(shown, 120);
    }

    /// <summary>A list of roots for a log line, each as <see cref="ForLog"/> shows it.</summary>
    public static string ForLog(IEnumerable<string?> roots) => string.Join(", ", roots.Select(ForLog));

    /// <summary>The first root of <paramref name="roots"/> that breaks the rule, with its problem; false when every root keeps it.</summary>
    public static bool TryFindBad(IEnumerable<string?> roots, out string? bad, out string problem)
    {
        ArgumentNullException.ThrowIfNull(roots);
        foreach (var root in roots)
        {
            if (Problem(root) is { } p)
            {
                bad = root;
                problem = p;
                return true;
            }
        }

        bad = null;
        problem = string.Empty;
        return false;
    }

    /// <summary>The length of the host part of a root without scheme: up to its first '/', '\', '?' or '#'.</summary>
    private static int Authority(string text)
    {
        var end = text.AsSpan().IndexOfAny("/\\?#");
        return end < 0 ? text.Length : end;
    }
}
