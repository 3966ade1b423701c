/*
 * Turns a label's marked-up string into a flat list of styled runs, which TextLayout then measures
 * and places. Parse scans from left to right and gathers literal characters in a buffer, handing
 * each bracketed stretch to TryApplyTag. A recognised tag first flushes the buffer under the style
 * in force so far and then changes that style. The style is a bold counter plus a stack each for
 * colours, sizes and links, all local to one Parse call, so nothing carries over between texts.
 */
using System.Globalization;
using System.Text;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.UI;

/// <summary>A stretch of text with one style, as the rich-text parser produces it.</summary>
public sealed record TextRun(string Text, bool Bold, Color? Color, float SizeScale, float? AbsoluteSize, string? LinkId)
{
    /// <summary>The run's font size for a label whose base size is <paramref name="baseSize"/>.</summary>
    public float SizeFor(float baseSize, float fitScale) => ((AbsoluteSize * fitScale) ?? baseSize) * SizeScale;
}

/// <summary>
/// Parses the rich-text tags labels understand: &lt;b&gt;, &lt;color=#RRGGBB[AA]&gt;,
/// &lt;size=N&gt; (also N%), &lt;link="id"&gt; and their closing tags. Tags nest;
/// a closing tag ends the innermost open tag of its kind. Anything that is not one of these tags
/// (or is malformed) is kept as literal text.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, bool richText = true)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text))
        {
            return runs;
        }

        if (!richText)
        {
            runs.Add(new TextRun(text, false, null, 1f, null, null));
            return runs;
        }

        var bold = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<(float Scale, float? Absolute)>();
        var links = new Stack<string>();
        var sb = new StringBuilder();

        // Takes the style from the top of each stack at the moment of the call, so it has to run
        // before a tag changes them. An empty buffer adds no run, which keeps adjacent tags from
        // leaving empty ones.
        void Flush()
        {
            if (sb.Length == 0)
            {
                return;
            }

            var size = sizes.Count > 0 ? sizes.Peek() : (1f, (float?)null);
            runs.Add(new TextRun(sb.ToString(), bold > 0, colors.Count > 0 ? colors.Peek() : null, size.Item1, size.Item2, links.Count > 0 ? links.Peek() : null));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    // When the tag is refused, only the '<' itself is kept and scanning resumes at
                    // the very next character, so a real tag that starts inside the refused
                    // stretch is still found.
                    if (TryApplyTag(tag, ref bold, colors, sizes, links, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(ch);
            i++;
        }

        Flush();
        return runs;
    }

    /// <summary>The text without any recognised tag.</summary>
    public static string StripTags(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>
    /// Returns false with the buffer and the style untouched, because Parse then keeps the tag as
    /// literal text; that is why values are checked before the flush.
    /// </summary>
    private static bool TryApplyTag(string tag, ref int bold, Stack<Color> colors, Stack<(float, float?)> sizes, Stack<string> links, Action flush)
    {
        var t = tag.Trim();
        var lower = t.ToLowerInvariant();
        switch (lower)
        {
            case "b":
                flush();
                bold++;
                return true;
            case "/b":
                flush();
                // A stray closing tag is swallowed. Without the floor at zero the counter would
                // reach -1 and the next opening tag would only bring it back to 0, not bold.
                bold = Math.Max(0, bold - 1);
                return true;
            case "/color":
                flush();
                colors.TryPop(out _);
                return true;
            case "/size":
                flush();
                sizes.TryPop(out _);
                return true;
            case "/link":
                flush();
                links.TryPop(out _);
                return true;
        }

        var eq = t.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0)
        {
            return false;
        }

        // The name is matched in lower case, but the value is cut from the unlowered text so that
        // a link id keeps its case.
        var name = lower[..eq].Trim();
        var value = Unquote(t[(eq + 1)..].Trim());
        switch (name)
        {
            case "color":
                if (!Color.TryParseHex(value, out var c) || !value.StartsWith('#'))
                {
                    return false;
                }

                flush();
                colors.Push(c);
                return true;
            case "size":
                if (!TryParseSize(value, sizes.Count > 0 ? sizes.Peek() : (1f, null), out var size))
                {
                    return false;
                }

                flush();
                sizes.Push(size);
                return true;
            case "link":
                flush();
                links.Push(value);
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseSize(string value, (float Scale, float? Absolute) outer, out (float, float?) size)
    {
        size = default;
        var v = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (v.EndsWith('%'))
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || !(pct > 0) || !float.IsFinite(pct))
            {
                return false;
            }

            // A percentage multiplies the enclosing scale and keeps the enclosing absolute size:
            // 50% inside size 40 gives scale 0.5 on 40, so 20 before fitting.
            size = (outer.Scale * pct / 100f, outer.Absolute);
            return true;
        }

        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n))
        {
            return false;
        }

        if (!(n > 0))
        {
            return false;
        }

        // An absolute size resets the scale to 1, so 40 inside 50% is 40, not 20.
        size = (1f, n);
        return true;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length check keeps a lone quote character from being
    /// sliced as a pair.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\'')) ? v[1..^1] : v;
}
