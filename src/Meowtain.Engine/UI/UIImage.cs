using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.UI;

public enum ImageShape
{
    /// <summary>A rectangle, with rounded corners when <see cref="UIImage.CornerRadius"/> is set.</summary>
    Rectangle,

    /// <summary>The ellipse inscribed in the rectangle (a circle for a square).</summary>
    Ellipse,
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    Horizontal,

    Vertical,

    /// <summary>A pie growing around the centre through a full turn.</summary>
    Radial360,
}

/// <summary>Where a fill starts.</summary>
public enum FillOrigin
{
    /// <summary>Horizontal fill from the left; vertical fill from the bottom; radial fill from the bottom.</summary>
    Start = 0,

    /// <summary>Horizontal fill from the right; vertical fill from the top; radial fill from the right.</summary>
    End = 1,

    /// <summary>Radial fill from the top.</summary>
    Top = 2,

    /// <summary>Radial fill from the left.</summary>
    Left = 3,
}

/// <summary>
/// A flat panel filling its rectangle: colour, rounded corners or an ellipse, an outline, an
/// optional texture, and a fill amount (linear or radial) for bars and timers.
/// </summary>
public class UIImage : UIGraphic
{
    private readonly List<Vector2> m_Points = new(128);
    private float m_FillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units (rectangles only).</summary>
    public float CornerRadius { get; set; }

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public TextureHandle Texture { get; set; } = TextureHandle.None;

    /// <summary>The part of the texture shown (0..1, origin top left as textures are stored).</summary>
    public Rect Uv { get; set; } = new(0, 0, 1, 1);

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;

    /// <summary>Radial fills turn clockwise when set, counter-clockwise otherwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image shows, 0..1.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    // Fills, textures and outlines only; a kind built on it may draw more.
    internal override bool DrawsShapesOnly => GetType() == typeof(UIImage);

    protected internal override void DrawGraphic(in UIDrawContext dc)
    {
        var ctx = dc.Render;
        var full = dc.PixelRect;
        if (full.Width <= 0f || full.Height <= 0f)
        {
            return;
        }

        var color = DrawColor(dc.GroupAlpha);
        var pxScale = MathF.Min(dc.PixelScale.X, dc.PixelScale.Y);
        var amount = FillMethod == FillMethod.None ? 1f : FillAmount;
        if (amount > 0f && color.A > 0f)
        {
            if (FillMethod == FillMethod.Radial360 && amount < 1f)
            {
                FillRadial(dc, full, amount, color);
            }
            else
            {
                var (rect, uv) = LinearPart(full, amount);
                if (Texture.IsValid)
                {
                    ctx.Texture(Texture, rect.Min, new Vector2(rect.XMax, rect.Y), rect.Max, new Vector2(rect.X, rect.YMax), uv, color);
                }
                else if (Shape == ImageShape.Ellipse)
                {
                    var clipped = rect != full;
                    if (clipped)
                    {
                        ctx.PushClip(rect);
                    }

                    ctx.FillEllipse(full.Center, full.Size * 0.5f, 0f, color);
                    if (clipped)
                    {
                        ctx.PopClip();
                    }
                }
                else
                {
                    ctx.FillRoundedRect(rect, CornerRadius * pxScale, color);
                }
            }
        }

        if (OutlineWidth > 0f)
        {
            var oc = Multiply(OutlineColor, dc.GroupAlpha);
            if (oc.A > 0f)
            {
                var w = OutlineWidth * pxScale;
                if (Shape == ImageShape.Ellipse)
                {
                    m_Points.Clear();
                    EllipsePoints(full, 64, m_Points);
                    ctx.Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Points), w, closed: true, oc);
                }
                else
                {
                    ctx.StrokeRoundedRect(full, CornerRadius * pxScale, w, oc);
                }
            }
        }
    }

    private (Rect Rect, Rect Uv) LinearPart(Rect full, float amount)
    {
        var uv = Uv;
        if (amount >= 1f || FillMethod is FillMethod.None or FillMethod.Radial360)
        {
            return (full, uv);
        }

        var fromEnd = FillOrigin != FillOrigin.Start;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = full.Width * amount;
            var uw = uv.Width * amount;
            return fromEnd
                ? (new Rect(full.XMax - w, full.Y, w, full.Height), new Rect(uv.XMax - uw, uv.Y, uw, uv.Height))
                : (new Rect(full.X, full.Y, w, full.Height), new Rect(uv.X, uv.Y, uw, uv.Height));
        }

        // Vertical: texture v runs downwards.
        var h = full.Height * amount;
        var uh = uv.Height * amount;
        return fromEnd
            ? (new Rect(full.X, full.YMax - h, full.Width, h), new Rect(uv.X, uv.Y, uv.Width, uh))
            : (new Rect(full.X, full.Y, full.Width, h), new Rect(uv.X, uv.YMax - uh, uv.Width, uh));
    }

    private void FillRadial(in UIDrawContext dc, Rect full, float amount, Color color)
    {
        // Angles are measured clockwise from straight up, in degrees.
        var start = FillOrigin switch
        {
            FillOrigin.Start => 180f,
            FillOrigin.End => 90f,
            FillOrigin.Top => 0f,
            _ => 270f,
        };
        var sweep = 360f * amount * (FillClockwise ? 1f : -1f);
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / 4f));
        var center = full.Center;
        var half = full.Size * 0.5f;
        var outline = new List<Vector2>(steps + 6);
        var fan = new List<int>((steps + 4) * 3);
        var angles = new List<float>(steps + 8);
        for (var i = 0; i <= steps; i++)
        {
            angles.Add(start + (sweep * i / steps));
        }

        if (Shape == ImageShape.Rectangle)
        {
            // Keep the rectangle's corners exact.
            var cornerAngle = MathF.Atan2(half.X, half.Y) * MathfEx.Rad2Deg;
            float[] corners = [cornerAngle, 180f - cornerAngle, 180f + cornerAngle, 360f - cornerAngle];
            var lo = MathF.Min(start, start + sweep);
            var hi = MathF.Max(start, start + sweep);
            foreach (var c0 in corners)
            {
                for (var c = c0 - 720f; c <= hi; c += 360f)
                {
                    if (c > lo && c < hi)
                    {
                        angles.Add(c);
                    }
                }
            }

            angles.Sort();
            if (sweep < 0)
            {
                angles.Reverse();
            }
        }

        Vector2 Edge(float deg)
        {
            var rad = deg * MathfEx.Deg2Rad;
            var d = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
            if (Shape == ImageShape.Ellipse)
            {
                return center + (d * half);
            }

            var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
            var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
            return center + (d * MathF.Min(tx, ty));
        }

        // The filled wedge as an outline (the centre, then the rim) and its fan of triangles.
        outline.Add(center);
        for (var i = 0; i < angles.Count; i++)
        {
            outline.Add(Edge(angles[i]));
            if (i > 0)
            {
                fan.Add(0);
                fan.Add(i);
                fan.Add(i + 1);
            }
        }

        dc.Render.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(outline), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fan), color);
    }

    private static void EllipsePoints(Rect r, int segments, List<Vector2> into)
    {
        var c = r.Center;
        var h = r.Size * 0.5f;
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            into.Add(c + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * h.Y));
        }
    }
}
