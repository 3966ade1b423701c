using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.UI;

/// <summary>
/// Text in the element's rectangle, in the host's font: rich-text tags (see <see cref="RichText"/>),
/// several lines with word wrap, alignment on both axes, and auto-fit (the largest size between
/// <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> at which the text fits the rectangle).
/// Sizes are in canvas units. Bold is drawn by doubling the text with a small offset.
/// </summary>
public sealed class UILabel : UIGraphic
{
    private TextLayout? m_Layout;
    private LayoutKey m_Key;
    private List<TextRun>? m_Runs;
    private string? m_RunsText;
    private bool m_RunsRich;

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 48f;

    public bool RichText { get; set; } = true;

    public bool WordWrap { get; set; } = true;

    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Top;

    /// <summary>Shrinks (or grows) the text to the largest size that fits, within the min and max sizes.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 18f;

    public float MaxFontSize { get; set; } = 72f;

    /// <summary>Line height as a multiple of the line's largest size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    public FontHandle? Font { get; set; }

    /// <summary>A soft shadow under the text, offset in canvas units; zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.3f);

    /// <summary>The text without tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    /// <summary>The size the text is drawn at (the fitted size with auto-fit on).</summary>
    public float EffectiveFontSize => GetLayout().FontSize;

    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (m_Runs is null || !ReferenceEquals(m_RunsText, Text) || m_RunsRich != RichText)
            {
                m_Runs = UI.RichText.Parse(Text, RichText);
                m_RunsText = Text;
                m_RunsRich = RichText;
            }

            return m_Runs;
        }
    }

    /// <summary>The current layout (in canvas units relative to the rectangle's bottom-left corner).</summary>
    public TextLayout GetLayout()
    {
        var size = RectTransform?.ComputeFrame().Layout.Size ?? new Vector2(float.MaxValue, float.MaxValue);
        return GetLayout(size, RootScale());
    }

    /// <summary>The layout for a rectangle of <paramref name="size"/> at <paramref name="scale"/> screen pixels per unit, built again only when something it depends on changed.</summary>
    private TextLayout GetLayout(Vector2 size, float scale)
    {
        var key = new LayoutKey(Text, RichText, size, FontSize, AutoSize, MinFontSize, MaxFontSize, WordWrap, HorizontalAlignment, VerticalAlignment, LineSpacing, Font, scale);
        if (m_Layout is not null && m_Key == key)
        {
            return m_Layout;
        }

        m_Key = key;
        m_Layout = BuildLayout(size, scale);
        return m_Layout;
    }

    /// <summary>The id of the link under a screen point (pixels, origin bottom left), or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var rt = RectTransform;
        var canvas = rt?.RootCanvas;
        if (rt is null || canvas is null)
        {
            return null;
        }

        var frame = rt.ComputeFrame();
        var local = frame.FromCanvas(canvas.ScreenToCanvas(screenPoint)) - frame.Layout.Min;
        return GetLayout().LinkAt(local.X, local.Y);
    }

    protected internal override void DrawGraphic(in UIDrawContext dc)
    {
        var color = DrawColor(dc.GroupAlpha);
        if (color.A <= 0f || string.IsNullOrEmpty(Text))
        {
            return;
        }

        // The walk has already laid out this element and knows the canvas's scale: neither is
        // worked out again up the tree for every label and every piece of text.
        var frame = dc.Frame;
        var canvasScale = dc.Canvas.ScaleFactor;
        var layout = RectTransform is null
            ? GetLayout(new Vector2(float.MaxValue, float.MaxValue), 1f)
            : GetLayout(frame.Layout.Size, canvasScale > 0f && float.IsFinite(canvasScale) ? canvasScale : 1f);
        var origin = frame.Layout.Min;
        var ctx = dc.Render;
        var font = Font ?? Host.DefaultFont;
        var sy = dc.PixelScale.Y;
        foreach (var p in layout.Pieces)
        {
            if (string.IsNullOrWhiteSpace(p.Text))
            {
                continue;
            }

            var c = p.Run.Color is { } rc ? Multiply(rc, dc.GroupAlpha) : color;
            var anchor = frame.ToCanvas(origin + new Vector2(p.X, p.CenterY)) * canvasScale;
            var px = p.Size * sy;
            if (ShadowOffset != Vector2.Zero)
            {
                var shadow = Multiply(ShadowColor, dc.GroupAlpha).WithAlpha(Multiply(ShadowColor, dc.GroupAlpha).A * c.A);
                ctx.Text(p.Text, anchor + (ShadowOffset * dc.PixelScale), px, shadow, Rendering.TextAlign.Left, font);
            }

            ctx.Text(p.Text, anchor, px, c, Rendering.TextAlign.Left, font);
            if (p.Run.Bold)
            {
                ctx.Text(p.Text, anchor + new Vector2(px * TextLayout.BoldOffset, 0f), px, c, Rendering.TextAlign.Left, font);
            }
        }
    }

    private TextLayout BuildLayout(Vector2 box, float scale)
    {
        var runs = Runs;
        var font = Font ?? Host.DefaultFont;
        var backend = Host.Backend;
        float Measure(string s, float size) => size <= 0f || s.Length == 0 ? 0f : backend.MeasureText(font, s, size * scale, 0f).X / scale;

        if (!AutoSize)
        {
            return TextLayout.Build(runs, box.X, box.Y, FontSize, 1f, WordWrap, HorizontalAlignment, VerticalAlignment, LineSpacing, Measure);
        }

        var min = MathF.Max(0.5f, MathF.Min(MinFontSize, MaxFontSize));
        var max = MathF.Max(min, MaxFontSize);
        var baseSize = FontSize > 0f ? FontSize : max;
        TextLayout Try(float s) => TextLayout.Build(runs, box.X, box.Y, s, s / baseSize, WordWrap, HorizontalAlignment, VerticalAlignment, LineSpacing, Measure);

        var best = Try(max);
        if (best.Fits)
        {
            return best;
        }

        var smallest = Try(min);
        if (!smallest.Fits)
        {
            return smallest;
        }

        // Binary search to a tenth of a unit for the largest size that fits.
        float lo = min, hi = max;
        best = smallest;
        while (hi - lo > 0.1f)
        {
            var mid = (lo + hi) * 0.5f;
            var l = Try(mid);
            if (l.Fits)
            {
                lo = mid;
                best = l;
            }
            else
            {
                hi = mid;
            }
        }

        return best;
    }

    private float RootScale()
    {
        var s = RectTransform?.RootCanvas?.ScaleFactor ?? 1f;
        return s > 0f && float.IsFinite(s) ? s : 1f;
    }

    private readonly record struct LayoutKey(string Text, bool Rich, Vector2 Box, float Size, bool Auto, float Min, float Max, bool Wrap, HorizontalAlignment H, VerticalAlignment V, float Spacing, FontHandle? Font, float Scale);
}
