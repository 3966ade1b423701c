using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;

namespace Meowtain.Game.ui.scroll;

/// <summary>
/// Sits beside a scroll view and drives it along its one axis: reads and sets the normalised
/// value (vertical: 0 the bottom, 1 the top; horizontal: 0 the left end) and scrolls smoothly to
/// a value or to an element, in real time so that lists move while the game is paused.
/// </summary>
public class cScrollViewScroller : Component
{
    public enum eScrollStyle
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public UIScrollView? m_ScrollRect;

    /// <summary>The scroll view's own rectangle (nothing reads it).</summary>
    public RectTransform? m_ScrollRectRectTrans;

    private eScrollStyle m_eScrollStyle = eScrollStyle.Vertical;

    public float m_fAutoScrollFromValue;
    public float m_fAutoScrollToValue;
    public float m_fAutoScrollDuration;
    public float m_fAutoScrollTimer;

    /// <summary>The duration of an animated scroll over no distance (x) and over the whole list (y).</summary>
    public Vector2 m_AutoScrollDurationLimits = new(0f, 2f);

    /// <summary>An ease in and out from (0, 0) to (1, 1).</summary>
    public AnimationCurve m_AutoScrollCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public RectTransform? m_DelayedScrollElement;
    public float m_fDelayedScrollTimer;

    /// <summary>The one axis that scrolls; the scroll view is locked to it.</summary>
    public eScrollStyle m_ScrollStyle
    {
        get => m_eScrollStyle;
        set
        {
            m_eScrollStyle = value;
            LockAxis();
        }
    }

    /// <summary>True while an animated scroll runs.</summary>
    public bool m_bAutoScrolling { get; private set; }

    public bool m_bHorizontalScrollStyle => m_eScrollStyle == eScrollStyle.Horizontal;

    public bool m_bVerticalScrollStyle => m_eScrollStyle == eScrollStyle.Vertical;

    public RectTransform? m_ViewportRectTrans => m_ScrollRect?.ViewRect;

    public RectTransform? m_ContentRectTrans => m_ScrollRect?.Content;

    /// <summary>Puts a scroller on a scroll view's object, locked to one axis.</summary>
    public static cScrollViewScroller AddTo(UIScrollView view, eScrollStyle style)
    {
        ArgumentNullException.ThrowIfNull(view);
        var scroller = view.GameObject.AddComponent<cScrollViewScroller>();
        scroller.m_ScrollRect = view;
        scroller.m_ScrollRectRectTrans = view.GetComponent<RectTransform>();
        scroller.m_ScrollStyle = style;
        return scroller;
    }

    protected override void Awake() => LockAxis();

    private void LockAxis()
    {
        if (m_ScrollRect is not null)
        {
            m_ScrollRect.Horizontal = m_bHorizontalScrollStyle;
            m_ScrollRect.Vertical = m_bVerticalScrollStyle;
        }
    }

    /// <summary>The scroll view's normalised position on the style's axis, 0..1.</summary>
    public float GetCurrentNormalizedScrollValue()
    {
        if (m_ScrollRect is null)
        {
            return 0f;
        }

        var v = m_bVerticalScrollStyle ? m_ScrollRect.VerticalNormalizedPosition : m_ScrollRect.HorizontalNormalizedPosition;
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Sets the style's axis to <paramref name="value"/> (the other axis does not scroll).</summary>
    public void SetNormalizedScrollValue(float value)
    {
        if (m_ScrollRect is null)
        {
            return;
        }

        m_ScrollRect.NormalizedPosition = m_bVerticalScrollStyle ? new Vector2(0f, value) : new Vector2(value, 0f);
    }

    /// <summary>The time an animated scroll between two values takes: from the lower limit at no distance to the upper one across the list.</summary>
    public float CalculateTimeBetweenValues(float fromValue, float toValue)
    {
        var distance = Math.Clamp(MathF.Abs(toValue - fromValue), 0f, 1f);
        if (!float.IsFinite(distance))
        {
            distance = 0f;
        }

        return m_AutoScrollDurationLimits.X + ((m_AutoScrollDurationLimits.Y - m_AutoScrollDurationLimits.X) * distance);
    }

    /// <summary>Scrolls smoothly to a value; nothing happens when the way takes no time.</summary>
    public void ScrollToValue(float toValue)
    {
        var from = GetCurrentNormalizedScrollValue();
        var duration = CalculateTimeBetweenValues(from, toValue);
        if (duration > 0f)
        {
            StartAutoScroll(from, toValue, duration);
        }
    }

    /// <summary>Scrolls smoothly until the element is centred in the viewport, or as near as the list's ends allow.</summary>
    public void ScrollToElement(RectTransform element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_ContentRectTrans is not { } content || m_ViewportRectTrans is not { } viewport)
        {
            return;
        }

        var vertical = m_bVerticalScrollStyle;
        var frame = content.ComputeFrame();
        var contentRect = content.Rect;
        var viewportSize = FromCanvasSize(frame, viewport.CanvasRect.Size);
        var half = (vertical ? viewportSize.Y : viewportSize.X) * 0.5f;
        var low = (vertical ? contentRect.Y : contentRect.X) + half;
        var high = (vertical ? contentRect.YMax : contentRect.XMax) - half;

        float to;
        if (high - low <= 0.001f)
        {
            // All of the content fits the viewport: there is nowhere to scroll, the view rests at its start.
            to = vertical ? 1f : 0f;
        }
        else
        {
            var pivot = frame.Layout.Min + (content.Pivot * frame.Layout.Size);
            var local = frame.FromCanvas(element.CanvasPosition) - pivot;
            var p = vertical ? local.Y : local.X;
            to = Math.Clamp((Math.Clamp(p, low, high) - low) / (high - low), 0f, 1f);
        }

        var from = GetCurrentNormalizedScrollValue();
        var duration = high - low <= 0.001f ? 0f : CalculateTimeBetweenValues(from, to);
        if (duration > 0f)
        {
            SetNormalizedScrollValue(from);
            StartAutoScroll(from, to, duration);
        }
        else
        {
            SetNormalizedScrollValue(to);
            m_bAutoScrolling = false;
        }
    }

    /// <summary>Scrolls smoothly to the element's rectangle; an object without one is logged and left alone.</summary>
    public void ScrollToElement(GameObject element)
    {
        if (RectOf(element) is { } rect)
        {
            ScrollToElement(rect);
        }
    }

    /// <summary>Scrolls to the element once <paramref name="delay"/> seconds of real time have passed (a later call replaces it).</summary>
    public void ScrollToElementDelayed(RectTransform element, float delay)
    {
        m_DelayedScrollElement = element;
        m_fDelayedScrollTimer = MathF.Max(0f, delay);
    }

    public void ScrollToElementDelayed(GameObject element, float delay)
    {
        if (RectOf(element) is { } rect)
        {
            ScrollToElementDelayed(rect, delay);
        }
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (m_DelayedScrollElement is { } pending)
        {
            m_fDelayedScrollTimer -= dt;
            if (m_fDelayedScrollTimer <= 0f)
            {
                m_DelayedScrollElement = null;
                if (!pending.GameObject.IsDestroyed)
                {
                    ScrollToElement(pending);
                }
            }
        }

        if (!m_bAutoScrolling)
        {
            return;
        }

        if (m_ScrollRect is { IsDragging: true })
        {
            // A finger on the list takes it over.
            m_bAutoScrolling = false;
            return;
        }

        m_fAutoScrollTimer = MathF.Max(0f, m_fAutoScrollTimer - dt);
        if (m_fAutoScrollTimer <= 0f)
        {
            m_bAutoScrolling = false;
        }

        var t = m_fAutoScrollDuration > 0f ? 1f - (m_fAutoScrollTimer / m_fAutoScrollDuration) : 1f;
        var eased = m_AutoScrollCurve.Evaluate(t);
        SetNormalizedScrollValue(m_fAutoScrollFromValue + ((m_fAutoScrollToValue - m_fAutoScrollFromValue) * eased));
    }

    private void StartAutoScroll(float from, float to, float duration)
    {
        m_ScrollRect?.StopMovement();
        m_fAutoScrollFromValue = from;
        m_fAutoScrollToValue = Math.Clamp(to, 0f, 1f);
        m_fAutoScrollDuration = duration;
        m_fAutoScrollTimer = duration;
        m_bAutoScrolling = true;
    }

    private static RectTransform? RectOf(GameObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        var rect = element.GetComponent<RectTransform>();
        if (rect is null)
        {
            Log.Error("[Auto Scroll] There was no RectTransform component found on game object '" + element.Name + "'!");
        }

        return rect;
    }

    private static Vector2 FromCanvasSize(UIFrame frame, Vector2 size) => new(
        frame.Scale.X == 0f ? size.X : size.X / MathF.Abs(frame.Scale.X),
        frame.Scale.Y == 0f ? size.Y : size.Y / MathF.Abs(frame.Scale.Y));
}
