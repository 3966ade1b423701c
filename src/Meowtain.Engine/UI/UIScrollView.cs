using System.Numerics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging. The normalised position runs
/// 0..1 on each axis: horizontally 0 shows the left end, vertically 0 shows the bottom and 1 the
/// top. The content is kept inside its range. Put a <see cref="UIRectMask"/> on the viewport to
/// clip what lies outside it (<see cref="UIFactory.CreateScrollView"/> does). Only the axes
/// switched on move (switch one off to lock the view to the other). With <see cref="Inertia"/> a
/// flick glides on and slows down after the release; with a snap step or snap positions the
/// content then settles on the nearest one. Glides run in unscaled time, so a list scrolls while
/// the game is paused.
/// </summary>
public sealed class UIScrollView : Component, IDragHandler, IScrollHandler
{
    private Vector2 m_DragStartAnchored;
    private Vector2 m_LastNormalized = new(float.NaN, float.NaN);
    private Vector2 m_LastDragAnchored;
    private Vector2 m_GlideFrom;
    private Vector2 m_GlideTo;
    private float m_fGlideDuration;
    private float m_fGlideTimer;
    private bool m_bSnapAfterSpring;
    private bool m_bPulledPastEnd;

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

    /// <summary>After a release the content glides on at the drag's speed and slows down.</summary>
    public bool Inertia { get; set; }

    /// <summary>The share of a glide's speed left after one second (0..1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>
    /// When above 0, a dragged content can be pulled past its ends, with resistance, and springs
    /// back in about this many seconds once let go; 0 keeps it within its range at all times.
    /// </summary>
    public float Elasticity { get; set; }

    /// <summary>The content's speed in canvas units per second (while dragged, and while it glides on).</summary>
    public Vector2 Velocity { get; private set; }

    /// <summary>
    /// When above 0, a release settles the content on the nearest multiple of this many canvas
    /// units from its start (the top of a vertical list, the left end of a horizontal one): rows
    /// or pages of one size.
    /// </summary>
    public float SnapInterval { get; set; }

    /// <summary>Normalised positions on the scrolling axis that a release settles on, the nearest one; used instead of <see cref="SnapInterval"/> when set.</summary>
    public IReadOnlyList<float>? SnapPositions { get; set; }

    /// <summary>How long settling on a snap position takes, in seconds.</summary>
    public float SnapSeconds { get; set; } = 0.25f;

    /// <summary>True while the content moves by itself (a flick gliding on, a glide to a position, or springing back from past an end).</summary>
    public bool IsMoving => m_fGlideTimer > 0f || (!IsDragging && (Velocity != Vector2.Zero || (m_bPulledPastEnd && ClampDelta() != Vector2.Zero)));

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

        StopMovement();
        m_bSnapAfterSpring = false;
        IsDragging = true;
        m_DragStartAnchored = Content.AnchoredPosition;
        m_LastDragAnchored = m_DragStartAnchored;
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
        if (Elasticity > 0f)
        {
            RubberBand();
        }
        else
        {
            Clamp();
        }

        Notify();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        if (m_bPulledPastEnd && ClampDelta() != Vector2.Zero)
        {
            // Pulled past an end: it springs back first, and settles after.
            Velocity = Vector2.Zero;
            m_bSnapAfterSpring = true;
            return;
        }

        if (!Inertia || Velocity.LengthSquared() < MinimumGlideSpeed * MinimumGlideSpeed)
        {
            Velocity = Vector2.Zero;
            Snap();
        }
    }

    /// <summary>How far one notch of the mouse wheel moves the content, in canvas units.</summary>
    public float ScrollWheelStep { get; set; } = 160f;

    /// <summary>
    /// The mouse wheel moves the content at once, a step a notch: up the page shows what lies above
    /// (in a list that only scrolls sideways, what lies to the left; a sideways wheel's notch to the
    /// left does too). Not while a finger drags it.
    /// </summary>
    public void OnScroll(PointerEventData e, Vector2 notches)
    {
        if (Content is null || IsDragging)
        {
            return;
        }

        StopMovement();
        m_bPulledPastEnd = false;
        var sideways = Horizontal && !Vertical;
        var along = sideways && notches.X != 0f ? notches.X : notches.Y;
        var move = sideways ? new Vector2(along * ScrollWheelStep, 0f) : new Vector2(0f, -along * ScrollWheelStep);
        if (Horizontal && Vertical)
        {
            move.X = notches.X * ScrollWheelStep;
        }

        Content.AnchoredPosition += move / ContentParentScale();
        Clamp();
        Notify();
    }

    /// <summary>Stops a glide or a flick where the content is.</summary>
    public void StopMovement()
    {
        Velocity = Vector2.Zero;
        m_fGlideTimer = 0f;
    }

    /// <summary>
    /// Moves to a normalised position over <paramref name="seconds"/> of real time, easing in and
    /// out (at once for 0 or less). Only the axes switched on move.
    /// </summary>
    public void GlideTo(Vector2 normalized, float seconds)
    {
        Velocity = Vector2.Zero;
        if (!(seconds > 0f))
        {
            m_fGlideTimer = 0f;
            NormalizedPosition = normalized;
            return;
        }

        m_GlideFrom = NormalizedPosition;
        m_GlideTo = new Vector2(Clamp01(normalized.X), Clamp01(normalized.Y));
        m_fGlideDuration = seconds;
        m_fGlideTimer = seconds;
    }

    /// <summary>
    /// The snap position nearest to <paramref name="normalized"/> on the scrolling axis (the
    /// vertical one when both are on), or the value itself without snapping.
    /// </summary>
    public float NearestSnap(float normalized)
    {
        normalized = Clamp01(normalized);
        if (SnapPositions is { Count: > 0 } points)
        {
            var best = normalized;
            var bestDistance = float.MaxValue;
            foreach (var p in points)
            {
                var d = MathF.Abs(p - normalized);
                if (d < bestDistance)
                {
                    (best, bestDistance) = (Clamp01(p), d);
                }
            }

            return best;
        }

        if (!(SnapInterval > 0f) || Content is null || ViewRect is null)
        {
            return normalized;
        }

        var vertical = Vertical;
        var hidden = vertical ? Content.CanvasRect.Height - ViewRect.CanvasRect.Height : Content.CanvasRect.Width - ViewRect.CanvasRect.Width;
        if (hidden <= 0.0001f)
        {
            return normalized;
        }

        // Whole steps from the start, the last position (the far end) allowed too.
        var fromStart = (vertical ? 1f - normalized : normalized) * hidden;
        var parentScale = ContentParentScale();
        var step = SnapInterval * MathF.Abs(vertical ? parentScale.Y : parentScale.X);
        var snapped = MathF.Round(fromStart / step) * step;
        if (hidden - fromStart < MathF.Abs(fromStart - snapped))
        {
            snapped = hidden;
        }

        var n = Clamp01(snapped / hidden);
        return vertical ? 1f - n : n;
    }

    private const float MinimumGlideSpeed = 20f;

    protected internal override void Update()
    {
        if (Content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (IsDragging)
        {
            // The drag's speed, smoothed over the last frames, for the glide after a release.
            var moved = (Content.AnchoredPosition - m_LastDragAnchored) * ContentParentScale();
            m_LastDragAnchored = Content.AnchoredPosition;
            if (dt > 0f)
            {
                Velocity = Vector2.Lerp(Velocity, moved / dt, 0.5f);
            }

            return;
        }

        if (m_bPulledPastEnd && SpringBack(dt))
        {
            return;
        }

        if (m_fGlideTimer > 0f)
        {
            m_fGlideTimer = MathF.Max(0f, m_fGlideTimer - dt);
            var t = 1f - (m_fGlideTimer / m_fGlideDuration);
            var eased = t * t * (3f - (2f * t));
            NormalizedPosition = Vector2.Lerp(m_GlideFrom, m_GlideTo, eased);
            return;
        }

        if (Velocity == Vector2.Zero || dt <= 0f)
        {
            return;
        }

        var v = Velocity;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition += v * dt / ContentParentScale();
        Clamp();
        var after = Content.AnchoredPosition;
        // Stopped by an end: no more speed along that axis.
        var expected = before + (v * dt / ContentParentScale());
        if (MathF.Abs(after.X - expected.X) > 0.001f)
        {
            v.X = 0f;
        }

        if (MathF.Abs(after.Y - expected.Y) > 0.001f)
        {
            v.Y = 0f;
        }

        v *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        Velocity = v.LengthSquared() < MinimumGlideSpeed * MinimumGlideSpeed ? Vector2.Zero : v;
        Notify();
        if (Velocity == Vector2.Zero)
        {
            Snap();
        }
    }

    /// <summary>Eases a content pulled past an end back to it; true while it is still on its way.</summary>
    private bool SpringBack(float dt)
    {
        var delta = ClampDelta();
        if (delta == Vector2.Zero || Content is null)
        {
            m_bPulledPastEnd = false;
            if (m_bSnapAfterSpring)
            {
                m_bSnapAfterSpring = false;
                Snap();
            }

            return false;
        }

        Velocity = Vector2.Zero;
        m_fGlideTimer = 0f;
        if (delta.LengthSquared() < 0.25f || dt <= 0f)
        {
            Clamp();
        }
        else
        {
            var k = 1f - MathF.Exp(-dt * 4f / Elasticity);
            Content.AnchoredPosition += delta * k / ContentParentScale();
        }

        var back = ClampDelta() == Vector2.Zero;
        m_bPulledPastEnd = !back;
        Notify();
        if (back && m_bSnapAfterSpring)
        {
            m_bSnapAfterSpring = false;
            Snap();
        }

        return !back;
    }

    private void Snap()
    {
        if (SnapPositions is not { Count: > 0 } && !(SnapInterval > 0f))
        {
            return;
        }

        var now = NormalizedPosition;
        var vertical = Vertical;
        var on = vertical ? now.Y : now.X;
        var target = NearestSnap(on);
        if (MathF.Abs(target - on) > 0.0001f)
        {
            GlideTo(vertical ? new Vector2(now.X, target) : new Vector2(target, now.Y), SnapSeconds);
        }
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Keeps the content within its range (after the content changed size, say).</summary>
    public void Clamp()
    {
        var delta = ClampDelta();
        if (delta != Vector2.Zero && Content is not null)
        {
            Content.AnchoredPosition += delta / ContentParentScale();
        }
    }

    /// <summary>How far (canvas units) the content must move to be back within its range.</summary>
    private Vector2 ClampDelta()
    {
        if (Content is null || ViewRect is null)
        {
            return Vector2.Zero;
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

        return delta;
    }

    /// <summary>
    /// Lets a dragged content go past its ends with a growing resistance: the farther the finger
    /// pulls, the less the content follows, never more than a viewport beyond.
    /// </summary>
    private void RubberBand()
    {
        var delta = ClampDelta();
        if (delta == Vector2.Zero || Content is null || ViewRect is null)
        {
            return;
        }

        m_bPulledPastEnd = true;
        var view = ViewRect.CanvasRect.Size;
        var correction = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            var beyond = -(axis == 0 ? delta.X : delta.Y);
            var size = MathF.Max(1f, axis == 0 ? view.X : view.Y);
            var shown = (1f - (1f / ((MathF.Abs(beyond) * 0.55f / size) + 1f))) * size * MathF.Sign(beyond);
            var c = shown - beyond;
            if (axis == 0)
            {
                correction.X = c;
            }
            else
            {
                correction.Y = c;
            }
        }

        Content.AnchoredPosition += correction / ContentParentScale();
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
