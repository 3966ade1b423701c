using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Where an element sits inside its parent's rectangle, in canvas units (y up). The anchors are
/// fractions of the parent's rectangle; the pivot is a fraction of the element's own rectangle;
/// the anchored position is the pivot's offset from the anchor point; the size delta is how much
/// bigger the element is than the span between its anchors. The object's transform scale
/// (<see cref="Transform.LocalScale"/>) scales the element and its children about the pivot, and its
/// rotation (<see cref="Transform.LocalRotation"/>, degrees counter-clockwise) turns them about it.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100f, 100f);
    private bool m_bFillsWindow;

    // The frame as last worked out, and what it was worked out at (see UILayout).
    private UIFrame m_Frame;
    private int m_nFrameVersion = -1;
    private int m_nFrameWidth;
    private int m_nFrameHeight;
    private Canvas? m_RootCanvas;
    private int m_nRootCanvasVersion = -1;

    public Vector2 AnchorMin
    {
        get => m_AnchorMin;
        set => Set(ref m_AnchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_AnchorMax;
        set => Set(ref m_AnchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_Pivot;
        set => Set(ref m_Pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => m_AnchoredPosition;
        set => Set(ref m_AnchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => m_SizeDelta;
        set => Set(ref m_SizeDelta, value);
    }

    /// <summary>
    /// Covers the whole window whatever its parent's rectangle (the dim behind a popup, a page's
    /// backdrop), also beyond a letterboxed canvas.
    /// </summary>
    public bool FillsWindow
    {
        get => m_bFillsWindow;
        set
        {
            if (m_bFillsWindow != value)
            {
                m_bFillsWindow = value;
                UILayout.Changed();
            }
        }
    }

    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            UILayout.Changed();
        }
    }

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

    /// <summary>The element's rectangle in canvas units, after every scale up the tree (the bounds of it when turned).</summary>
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
            var version = UILayout.Version;
            if (version == m_nRootCanvasVersion)
            {
                return m_RootCanvas;
            }

            Canvas? found = null;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.GameObject.UIParts.Canvas is { } c)
                {
                    found = c;
                }
            }

            m_RootCanvas = found;
            m_nRootCanvasVersion = version;
            return found;
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) lies inside the element, turned or not.</summary>
    public bool ContainsPoint(Vector2 screenPoint)
    {
        var f = ComputeFrame();
        if (!f.IsTurned)
        {
            return ScreenRect.Contains(screenPoint);
        }

        var s = RootCanvas?.ScaleFactor ?? 1f;
        return f.Layout.Contains(f.FromCanvas(screenPoint / s));
    }

    /// <summary>
    /// The element's four corners in canvas units after every scale and rotation up the tree:
    /// bottom left, bottom right, top right, top left (of the unturned rectangle).
    /// </summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var f = ComputeFrame();
        var r = f.Layout;
        corners[0] = f.ToCanvas(r.Min);
        corners[1] = f.ToCanvas(new Vector2(r.XMax, r.Y));
        corners[2] = f.ToCanvas(r.Max);
        corners[3] = f.ToCanvas(new Vector2(r.X, r.YMax));
    }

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
        // Worked out again only once something it depends on may have changed: read every frame
        // by the game (a screen spot, a hit test), it mostly is not.
        var version = UILayout.Version;
        var width = Host.ScreenWidth;
        var height = Host.ScreenHeight;
        if (version == m_nFrameVersion && width == m_nFrameWidth && height == m_nFrameHeight)
        {
            return m_Frame;
        }

        UIFrame frame;
        if (GameObject.UIParts.Canvas is { IsRootCanvas: true } root)
        {
            frame = root.RootFrame;
        }
        else
        {
            var parent = ParentRect;
            var pf = parent is null ? UIFrame.Root(Vector2.Zero) : parent.ComputeFrame();
            frame = pf.Child(this);
        }

        m_Frame = frame;
        m_nFrameVersion = version;
        m_nFrameWidth = width;
        m_nFrameHeight = height;
        return frame;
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
/// An element's rectangle in its layout space and the mapping from that space to canvas units.
/// Unturned, canvas = point * Scale + Offset. Once an element up the tree is turned the mapping
/// is a full linear one: canvas.x = Scale.X * x + Skew.X * y, canvas.y = Skew.Y * x + Scale.Y * y,
/// plus Offset; <see cref="Skew"/> stays zero for every unturned tree, which keeps its walk as cheap
/// as before. Children lay out in the same space, then apply their own rotation and scale about their pivot.
/// </summary>
public readonly record struct UIFrame(Rect Layout, Vector2 Scale, Vector2 Offset, Rect Window = default, Vector2 Skew = default)
{
    public static UIFrame Root(Vector2 size) => new(new Rect(0, 0, size.X, size.Y), Vector2.One, Vector2.Zero, new Rect(0, 0, size.X, size.Y));

    /// <summary>Whether the mapping turns (some element up the tree is rotated by other than whole turns).</summary>
    public bool IsTurned => Skew.X != 0f || Skew.Y != 0f;

    public Vector2 ToCanvas(Vector2 p)
    {
        if (Skew.X == 0f && Skew.Y == 0f)
        {
            return (p * Scale) + Offset;
        }

        return new Vector2((Scale.X * p.X) + (Skew.X * p.Y) + Offset.X, (Skew.Y * p.X) + (Scale.Y * p.Y) + Offset.Y);
    }

    /// <summary>A rectangle in canvas units: its bounds when the mapping turns.</summary>
    public Rect ToCanvas(Rect r)
    {
        var a = ToCanvas(r.Min);
        var b = ToCanvas(r.Max);
        if (!IsTurned)
        {
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }

        var c = ToCanvas(new Vector2(r.XMax, r.Y));
        var d = ToCanvas(new Vector2(r.X, r.YMax));
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>A rectangle in canvas units for a frame known not to turn (the drawing walk's own path).</summary>
    internal Rect ToCanvasUnturned(Rect r)
    {
        var a = (r.Min * Scale) + Offset;
        var b = (r.Max * Scale) + Offset;
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 FromCanvas(Vector2 c)
    {
        if (!IsTurned)
        {
            return new Vector2(
                Scale.X == 0 ? 0 : (c.X - Offset.X) / Scale.X,
                Scale.Y == 0 ? 0 : (c.Y - Offset.Y) / Scale.Y);
        }

        var det = (Scale.X * Scale.Y) - (Skew.X * Skew.Y);
        if (det == 0f)
        {
            return Vector2.Zero;
        }

        var q = c - Offset;
        return new Vector2(((Scale.Y * q.X) - (Skew.X * q.Y)) / det, ((Scale.X * q.Y) - (Skew.Y * q.X)) / det);
    }

    /// <summary>
    /// How far the mapping turns, in degrees counter-clockwise, and the scale along each of the
    /// element's own axes once the turn is taken out (the frame it draws in before being turned).
    /// A turn inside an unevenly scaled parent would shear; it is drawn with square axes.
    /// </summary>
    public (float Degrees, UIFrame Unturned) TakeTurnOut()
    {
        if (!IsTurned)
        {
            return (0f, this);
        }

        var angle = MathF.Atan2(Skew.Y, Scale.X);
        var cos = MathF.Cos(angle);
        var sin = MathF.Sin(angle);
        var sx = (cos * Scale.X) + (sin * Skew.Y);
        var sy = (cos * Scale.Y) - (sin * Skew.X);
        return (angle * 180f / MathF.PI, new UIFrame(Layout, new Vector2(sx, sy), Offset, Window));
    }

    public UIFrame Child(RectTransform rt)
    {
        if (rt.FillsWindow && Window.Width > 0f && Window.Height > 0f)
        {
            // The window in this frame's layout space; it ignores its own scale.
            var a = FromCanvas(Window.Min);
            var b = FromCanvas(Window.Max);
            return new UIFrame(Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), Scale, Offset, Window, Skew);
        }

        var r = rt.LayoutRect(Layout);
        var t = rt.Transform;
        var s = t.LocalScale;
        var z = t.LocalRotation;
        if (z == 0f && (Skew.X == 0f && Skew.Y == 0f))
        {
            if (s == Vector2.One)
            {
                return new UIFrame(r, Scale, Offset, Window);
            }

            // Scale about the pivot P: q -> P + (q - P) * s, then this frame's mapping.
            var p = r.Min + (rt.Pivot * r.Size);
            return new UIFrame(r, Scale * s, Offset + (p * Scale) - (p * s * Scale), Window);
        }

        if (z == 0f && s == Vector2.One)
        {
            return new UIFrame(r, Scale, Offset, Window, Skew);
        }

        return Turned(r, rt.Pivot, s, z);
    }

    /// <summary>q -> P + R(z) * S * (q - P), then this frame's mapping.</summary>
    private UIFrame Turned(Rect r, Vector2 pivot, Vector2 s, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);

        // The child's own linear part N = R * S, then M' = M * N.
        var n00 = cos * s.X;
        var n01 = -sin * s.Y;
        var n10 = sin * s.X;
        var n11 = cos * s.Y;
        var a = (Scale.X * n00) + (Skew.X * n10);
        var c = (Scale.X * n01) + (Skew.X * n11);
        var b = (Skew.Y * n00) + (Scale.Y * n10);
        var d = (Skew.Y * n01) + (Scale.Y * n11);

        // Turns that undo each other (a label kept upright on a turning wheel) leave rounding
        // dust: such a frame is drawn unturned.
        if (MathF.Abs(b) + MathF.Abs(c) <= 1e-5f * (MathF.Abs(a) + MathF.Abs(d)))
        {
            b = 0f;
            c = 0f;
        }

        var p = r.Min + (pivot * r.Size);
        var child = new UIFrame(r, new Vector2(a, d), Vector2.Zero, Window, new Vector2(c, b));
        var offset = ToCanvas(p) - child.ToCanvas(p);
        return child with { Offset = offset };
    }
}

/// <summary>
/// Moves on whenever anything an element's frame is worked out from may have changed: a rect
/// transform's values, the scale or turn of an object that is part of the interface, a parent, the
/// components of an object, a canvas's reference size or letterbox (the screen's size is compared
/// apart). A frame worked out at one version holds until the next. Shared by every host: a change
/// in one only makes the others work their frames out again.
/// </summary>
internal static class UILayout
{
    private static int s_nVersion;

    public static int Version => Volatile.Read(ref s_nVersion);

    public static void Changed() => Interlocked.Increment(ref s_nVersion);
}
