using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Where an element sits inside its parent's rectangle, in canvas units (y up). The anchors are
/// fractions of the parent's rectangle; the pivot is a fraction of the element's own rectangle;
/// the anchored position is the pivot's offset from the anchor point; the size delta is how much
/// bigger the element is than the span between its anchors. The object's transform scale
/// (<see cref="Transform.LocalScale"/>) scales the element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// Covers the whole window whatever its parent's rectangle (the dim behind a popup, a page's
    /// backdrop), also beyond a letterboxed canvas.
    /// </summary>
    public bool FillsWindow { get; set; }

    /// <summary>Makes this element cover the whole window (see <see cref="FillsWindow"/>); returns it.</summary>
    public RectTransform FillingWindow()
    {
        FillsWindow = true;
        return this;
    }

    /// <summary>The nearest rectangle transform above this one (objects without one are passed through).</summary>
    public RectTransform? ParentRect
    {
        get
        {
            // Each object keeps its UI parts (the first rect transform and canvas among them) until
            // its components change: the walk up the tree reads them instead of searching.
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.UIParts.Rect is { } rt)
                {
                    return rt;
                }
            }

            return null;
        }
    }

    /// <summary>The element's rectangle relative to its pivot, before any scale.</summary>
    public Rect Rect
    {
        get
        {
            var r = LayoutRect(ParentLayoutRect());
            return new Rect(-Pivot.X * r.Width, -Pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            var parent = ParentLayoutRect();
            var r = LayoutRect(parent);
            return r.Min - (parent.Min + (AnchorMin * parent.Size));
        }

        set
        {
            var offset = value - OffsetMin;
            SizeDelta -= offset;
            AnchoredPosition += offset * (Vector2.One - Pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            var parent = ParentLayoutRect();
            var r = LayoutRect(parent);
            return r.Max - (parent.Min + (AnchorMax * parent.Size));
        }

        set
        {
            var offset = value - OffsetMax;
            SizeDelta += offset;
            AnchoredPosition += offset * Pivot;
        }
    }

    /// <summary>The element's rectangle in canvas units, after every scale up the tree.</summary>
    public Rect CanvasRect
    {
        get
        {
            var f = ComputeFrame();
            return f.ToCanvas(f.Layout);
        }
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas;
            var r = CanvasRect;
            var s = canvas?.ScaleFactor ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get
        {
            var f = ComputeFrame();
            return f.ToCanvas(f.Layout.Min + (Pivot * f.Layout.Size));
        }
    }

    /// <summary>The canvas at the root of this element's tree.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.UIParts.Canvas is { } c)
                {
                    found = c;
                }
            }

            return found;
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the element.</summary>
    public bool ContainsPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>Sets the size along one axis (0 = x, 1 = y) so the rectangle has that size whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentLayoutRect().Size;
        var d = SizeDelta;
        if (axis == 0)
        {
            d.X = size - (parent.X * (AnchorMax.X - AnchorMin.X));
        }
        else
        {
            d.Y = size - (parent.Y * (AnchorMax.Y - AnchorMin.Y));
        }

        SizeDelta = d;
    }

    /// <summary>Anchors the element to all four edges of its parent with the given insets.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>Anchors and pivots at one fraction of the parent, with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>The element's rectangle in its parent's layout space, given the parent's rectangle there.</summary>
    public Rect LayoutRect(Rect parent)
    {
        var aMin = parent.Min + (AnchorMin * parent.Size);
        var aMax = parent.Min + (AnchorMax * parent.Size);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
        return new Rect(pivotPos.X - (Pivot.X * size.X), pivotPos.Y - (Pivot.Y * size.Y), size.X, size.Y);
    }

    /// <summary>The element's rectangle in its layout space and the mapping to canvas units.</summary>
    public UIFrame ComputeFrame()
    {
        if (GameObject.UIParts.Canvas is { IsRootCanvas: true } root)
        {
            return root.RootFrame;
        }

        var parent = ParentRect;
        var pf = parent is null ? UIFrame.Root(Vector2.Zero) : parent.ComputeFrame();
        return pf.Child(this);
    }

    private Rect ParentLayoutRect()
    {
        var parent = ParentRect;
        if (parent is null)
        {
            return default;
        }

        return parent.ComputeFrame().Layout;
    }
}

/// <summary>
/// An element's rectangle in its layout space and the mapping from that space to canvas units
/// (canvas = point * Scale + Offset). Children lay out in the same space, then apply their own
/// scale about their pivot.
/// </summary>
public readonly record struct UIFrame(Rect Layout, Vector2 Scale, Vector2 Offset, Rect Window = default)
{
    public static UIFrame Root(Vector2 size) => new(new Rect(0, 0, size.X, size.Y), Vector2.One, Vector2.Zero, new Rect(0, 0, size.X, size.Y));

    public Vector2 ToCanvas(Vector2 p) => (p * Scale) + Offset;

    public Rect ToCanvas(Rect r)
    {
        var a = ToCanvas(r.Min);
        var b = ToCanvas(r.Max);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 FromCanvas(Vector2 c) => new(
        Scale.X == 0 ? 0 : (c.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (c.Y - Offset.Y) / Scale.Y);

    public UIFrame Child(RectTransform rt)
    {
        if (rt.FillsWindow && Window.Width > 0f && Window.Height > 0f)
        {
            // The window in this frame's layout space; it ignores its own scale.
            var a = FromCanvas(Window.Min);
            var b = FromCanvas(Window.Max);
            return new UIFrame(Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), Scale, Offset, Window);
        }

        var r = rt.LayoutRect(Layout);
        var s = rt.Transform.LocalScale;
        if (s == Vector2.One)
        {
            return new UIFrame(r, Scale, Offset, Window);
        }

        // Scale about the pivot P: q -> P + (q - P) * s, then this frame's mapping.
        var p = r.Min + (rt.Pivot * r.Size);
        return new UIFrame(r, Scale * s, Offset + (p * Scale) - (p * s * Scale), Window);
    }
}
