using System.Numerics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging. The normalised position runs
/// 0..1 on each axis: horizontally 0 shows the left end, vertically 0 shows the bottom and 1 the
/// top. The content is kept inside its range. Put a <see cref="UIRectMask"/> on the viewport to
/// clip what lies outside it (<see cref="UIFactory.CreateScrollView"/> does).
/// </summary>
public sealed class UIScrollView : Component, IDragHandler
{
    private Vector2 m_DragStartAnchored;
    private Vector2 m_LastNormalized = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsInteractable => IsActiveAndEnabled;

    public bool DragsImmediately => false;

    public bool IsDragging { get; private set; }

    public RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content is null || ViewRect is null)
            {
                return Vector2.Zero;
            }

            var c = Content.CanvasRect;
            var v = ViewRect.CanvasRect;
            var hidden = c.Size - v.Size;
            return new Vector2(
                hidden.X <= 0.0001f ? 0f : Math.Clamp((v.X - c.X) / hidden.X, 0f, 1f),
                hidden.Y <= 0.0001f ? 0f : Math.Clamp((v.Y - c.Y) / hidden.Y, 0f, 1f));
        }

        set => SetNormalized(value, Horizontal || !Vertical, Vertical || !Horizontal);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(new Vector2(value, 0f), true, false);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(new Vector2(0f, value), false, true);
    }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
    }

    public void OnPointerClick(PointerEventData e)
    {
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content is null)
        {
            return;
        }

        IsDragging = true;
        m_DragStartAnchored = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || Content is null)
        {
            return;
        }

        var pixelsPerCanvasUnit = Content.RootCanvas?.ScaleFactor ?? 1f;
        var moved = (e.Position - e.PressPosition) / (ContentParentScale() * pixelsPerCanvasUnit);
        if (!Horizontal)
        {
            moved.X = 0f;
        }

        if (!Vertical)
        {
            moved.Y = 0f;
        }

        Content.AnchoredPosition = m_DragStartAnchored + moved;
        Clamp();
        Notify();
    }

    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    /// <summary>Keeps the content within its range (after the content changed size, say).</summary>
    public void Clamp()
    {
        if (Content is null || ViewRect is null)
        {
            return;
        }

        var c = Content.CanvasRect;
        var v = ViewRect.CanvasRect;
        var delta = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var cMin = axis == 0 ? c.X : c.Y;
            var cMax = axis == 0 ? c.XMax : c.YMax;
            var vMin = axis == 0 ? v.X : v.Y;
            var vMax = axis == 0 ? v.XMax : v.YMax;
            float d;
            if (cMax - cMin <= vMax - vMin)
            {
                // Shorter than the view: keep its top (vertical) or left edge (horizontal) at the view's.
                d = axis == 0 ? vMin - cMin : vMax - cMax;
            }
            else if (cMin > vMin)
            {
                d = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                d = vMax - cMax;
            }
            else
            {
                d = 0f;
            }

            if (axis == 0)
            {
                delta.X = d;
            }
            else
            {
                delta.Y = d;
            }
        }

        if (delta != Vector2.Zero)
        {
            Content.AnchoredPosition += delta / ContentParentScale();
        }
    }

    protected internal override void Start() => m_LastNormalized = NormalizedPosition;

    private void SetNormalized(Vector2 value, bool x, bool y)
    {
        if (Content is null || ViewRect is null)
        {
            return;
        }

        var n = new Vector2(float.IsFinite(value.X) ? Math.Clamp(value.X, 0f, 1f) : 0f, float.IsFinite(value.Y) ? Math.Clamp(value.Y, 0f, 1f) : 0f);
        var c = Content.CanvasRect;
        var v = ViewRect.CanvasRect;
        var hidden = c.Size - v.Size;
        var delta = Vector2.Zero;
        if (x && hidden.X > 0f)
        {
            delta.X = v.X - (n.X * hidden.X) - c.X;
        }

        if (y && hidden.Y > 0f)
        {
            delta.Y = v.Y - (n.Y * hidden.Y) - c.Y;
        }

        if (delta != Vector2.Zero)
        {
            Content.AnchoredPosition += delta / ContentParentScale();
        }

        Notify();
    }

    private void Notify()
    {
        var n = NormalizedPosition;
        if (n != m_LastNormalized)
        {
            m_LastNormalized = n;
            OnValueChanged.Invoke(n);
        }
    }

    /// <summary>Canvas units per unit of the content's anchored position (the scales above it).</summary>
    private Vector2 ContentParentScale()
    {
        var r = Content?.ParentRect?.ComputeFrame().Scale ?? Vector2.One;
        return new Vector2(r.X == 0 ? 1f : r.X, r.Y == 0 ? 1f : r.Y);
    }
}
