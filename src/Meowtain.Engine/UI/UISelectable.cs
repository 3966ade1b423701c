using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// The base of controls: an interactable switch and tint feedback on a target graphic
/// (normal, hovered, pressed, disabled). A control is interactable only when its own flag is
/// set, it is active and enabled, and no <see cref="CanvasGroup"/> above it switches input off.
/// </summary>
public abstract class UISelectable : Component, IPointerHandler
{
    private UIGraphic? m_Target;
    private bool m_TargetSet;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the first graphic on the control's object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => m_TargetSet ? m_Target : GetComponent<UIGraphic>();
        set
        {
            m_Target = value;
            m_TargetSet = true;
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.6f);

    public bool IsPressed { get; private set; }

    public bool IsHovered { get; private set; }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    bool IPointerHandler.IsInteractable => IsInteractable();

    /// <summary>Whether the control takes input now (own flag, enabled, and every group above it).</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        // Asked every frame by every control in view: the groups are found among the parts each
        // object keeps for the interface's walk (its first canvas group, as GetComponent finds it).
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (FirstGroup(t.GameObject.UIParts.Inheritors) is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private static CanvasGroup? FirstGroup(Component[] inheritors)
    {
        foreach (var c in inheritors)
        {
            if (c is CanvasGroup g && !c.IsDestroyed)
            {
                return g;
            }
        }

        return null;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        IsPressed = IsInteractable();
        RefreshTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        RefreshTint();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsHovered = true;
        RefreshTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsHovered = false;
        RefreshTint();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        RefreshTint();
    }

    protected internal override void LateUpdate() => RefreshTint();

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    protected void RefreshTint()
    {
        var g = TargetGraphic;
        if (g is null)
        {
            return;
        }

        g.m_StateTint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;
    }

    /// <summary>The screen rectangle used for pointer positions (the control's own rectangle).</summary>
    protected Rect ScreenRectOrEmpty => RectTransform?.ScreenRect ?? default;

    protected static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    protected static Vector2 Clamp01(Vector2 v) => new(Clamp01(v.X), Clamp01(v.Y));
}

/// <summary>A push button: a press and a release inside it while it is interactable is a click.</summary>
public sealed class UIButton : UISelectable
{
    public UIEvent OnClick { get; } = new();

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (0..1 by default) set by
/// pressing or dragging along the slider's rectangle. The optional fill rectangle stretches
/// from the start to the value and the optional handle sits at the value.
/// </summary>
public sealed class UISlider : UISelectable, IDragHandler
{
    private float m_Value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers (for tiers and the like).</summary>
    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    /// <summary>The rectangle the pointer is measured along; the slider's own rectangle when null.</summary>
    public RectTransform? TrackRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => m_Value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => Math.Abs(MaxValue - MinValue) < 1e-9f ? 0f : Clamp01((m_Value - MinValue) / (MaxValue - MinValue));
        set => Value = MinValue + ((MaxValue - MinValue) * Clamp01(value));
    }

    public bool DragsImmediately => true;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
        {
            FollowPointer(e.Position);
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    protected internal override void Start() => UpdateVisuals();

    private void FollowPointer(Vector2 screen)
    {
        var r = (TrackRect ?? RectTransform)?.ScreenRect ?? default;
        var horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var len = horizontal ? r.Width : r.Height;
        if (len <= 0f)
        {
            return;
        }

        var t = horizontal ? (screen.X - r.X) / len : (screen.Y - r.Y) / len;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }

        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == m_Value)
        {
            UpdateVisuals();
            return;
        }

        m_Value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed)
            {
                min = axis == 0 ? new Vector2(1f - n, 0f) : new Vector2(0f, 1f - n);
            }
            else
            {
                max = axis == 0 ? new Vector2(n, 1f) : new Vector2(1f, n);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var p = reversed ? 1f - n : n;
            var a = axis == 0 ? new Vector2(p, handle.AnchorMin.Y) : new Vector2(handle.AnchorMin.X, p);
            var b = axis == 0 ? new Vector2(p, handle.AnchorMax.Y) : new Vector2(handle.AnchorMax.X, p);
            handle.AnchorMin = a;
            handle.AnchorMax = b;
        }
    }
}
