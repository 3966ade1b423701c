using System.Text;

namespace Meowtain.Engine.UI;

public enum HorizontalAlignment
{
    Left,
    Center,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// One placed stretch of styled text. Coordinates are in the label's units relative to the
/// bottom-left corner of its rectangle, y up. <see cref="CenterY"/> is the vertical middle of the
/// text; <see cref="LineBottom"/> and <see cref="LineHeight"/> give the line's box for hit tests.
/// </summary>
public readonly record struct TextPiece(string Text, float X, float CenterY, float Width, float Size, float LineBottom, float LineHeight, int Line, TextRun Run);

/// <summary>Lines and pieces of a laid-out label.</summary>
public sealed class TextLayout
{
    /// <summary>The extra width a faux-bold piece takes, as a fraction of its size.</summary>
    public const float BoldOffset = 0.05f;

    public List<TextPiece> Pieces { get; } = [];

    public List<float> LineWidths { get; } = [];

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    /// <summary>The base size the text was laid out at (the fitted size when auto-fitting).</summary>
    public float FontSize { get; internal set; }

    /// <summary>True when every line fits the width and all lines fit the height.</summary>
    public bool Fits { get; internal set; }

    public int LineCount => LineWidths.Count;

    /// <summary>The link id of the piece whose line box holds the local point, or null.</summary>
    public string? LinkAt(float x, float y)
    {
        foreach (var p in Pieces)
        {
            if (p.Run.LinkId is not null && x >= p.X && x <= p.X + p.Width && y >= p.LineBottom && y <= p.LineBottom + p.LineHeight)
            {
                return p.Run.LinkId;
            }
        }

        return null;
    }

    /// <summary>
    /// Lays out runs in a box. <paramref name="measureWidth"/> gives the width of a text at a size,
    /// in the same units as the box.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, float boxWidth, float boxHeight, float fontSize, float fitScale, bool wordWrap, HorizontalAlignment hAlign, VerticalAlignment vAlign, float lineSpacing, Func<string, float, float> measureWidth)
    {
        var layout = new TextLayout { FontSize = fontSize };
        float Measure(string text, TextRun run, float size) => measureWidth(text, size) + (run.Bold ? size * BoldOffset : 0f);

        // Split into words (which may span runs), spaces and line breaks.
        var lines = new List<List<(TextRun Run, string Text)>> { new() };
        var lineWidths = new List<float> { 0f };
        var lineHasWord = false;
        var pendingSpaces = new List<(TextRun Run, string Text)>();
        var word = new List<(TextRun Run, string Text)>();

        void Append(List<(TextRun Run, string Text)> segments)
        {
            var line = lines[^1];
            foreach (var s in segments)
            {
                if (line.Count > 0 && ReferenceEquals(line[^1].Run, s.Run))
                {
                    line[^1] = (s.Run, line[^1].Text + s.Text);
                }
                else
                {
                    line.Add(s);
                }
            }

            lineWidths[^1] = MeasureLine(line);
        }

        float MeasureLine(List<(TextRun Run, string Text)> line)
        {
            var w = 0f;
            foreach (var s in line)
            {
                w += Measure(s.Text, s.Run, s.Run.SizeFor(fontSize, fitScale));
            }

            return w;
        }

        void NewLine()
        {
            lines.Add([]);
            lineWidths.Add(0f);
            lineHasWord = false;
        }

        void FlushWord()
        {
            if (word.Count == 0)
            {
                return;
            }

            if (wordWrap && lineHasWord)
            {
                var candidate = new List<(TextRun Run, string Text)>(lines[^1]);
                candidate.AddRange(pendingSpaces);
                candidate.AddRange(word);
                if (MeasureLine(candidate) > boxWidth + 0.001f)
                {
                    pendingSpaces.Clear();
                    NewLine();
                }
            }

            Append(pendingSpaces);
            pendingSpaces.Clear();
            Append(word);
            word.Clear();
            lineHasWord = true;
        }

        foreach (var run in runs)
        {
            var sb = new StringBuilder();
            var kind = 0; // 1 word, 2 space
            void EndChunk()
            {
                if (sb.Length == 0)
                {
                    return;
                }

                (kind == 1 ? word : pendingSpaces).Add((run, sb.ToString()));
                sb.Clear();
            }

            foreach (var ch in run.Text)
            {
                if (ch == '\r')
                {
                    continue;
                }

                if (ch == '\n')
                {
                    EndChunk();
                    FlushWord();
                    pendingSpaces.Clear();
                    NewLine();
                    kind = 0;
                    continue;
                }

                var k = ch == ' ' || ch == '\t' ? 2 : 1;
                if (k != kind)
                {
                    EndChunk();
                    if (k == 2)
                    {
                        FlushWord();
                    }

                    kind = k;
                }

                sb.Append(ch);
            }

            EndChunk();
        }

        FlushWord();

        // Place the lines.
        var heights = new float[lines.Count];
        var maxSizes = new float[lines.Count];
        var total = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var max = 0f;
            foreach (var s in lines[i])
            {
                max = Math.Max(max, s.Run.SizeFor(fontSize, fitScale));
            }

            if (max <= 0f)
            {
                max = fontSize;
            }

            maxSizes[i] = max;
            heights[i] = max * lineSpacing;
            total += heights[i];
        }

        var top = vAlign switch
        {
            VerticalAlignment.Top => boxHeight,
            VerticalAlignment.Bottom => total,
            _ => (boxHeight * 0.5f) + (total * 0.5f),
        };

        var widest = 0f;
        for (var i = 0; i < lines.Count; i++)
        {
            var lineW = lineWidths[i];
            widest = Math.Max(widest, lineW);
            layout.LineWidths.Add(lineW);
            var bottom = top - heights[i];
            var x = hAlign switch
            {
                HorizontalAlignment.Center => (boxWidth - lineW) * 0.5f,
                HorizontalAlignment.Right => boxWidth - lineW,
                _ => 0f,
            };

            foreach (var s in lines[i])
            {
                var size = s.Run.SizeFor(fontSize, fitScale);
                var w = Measure(s.Text, s.Run, size);
                var centerY = bottom + ((heights[i] - maxSizes[i]) * 0.5f) + (size * 0.5f);
                layout.Pieces.Add(new TextPiece(s.Text, x, centerY, w, size, bottom, heights[i], i, s.Run));
                x += w;
            }

            top = bottom;
        }

        layout.Width = widest;
        layout.Height = total;
        layout.Fits = widest <= boxWidth + 0.001f && total <= boxHeight + 0.001f;
        return layout;
    }
}
