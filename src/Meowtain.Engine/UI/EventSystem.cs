using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.UI;

/// <summary>
/// Turns the frame's touches into presses, drags and clicks on UI controls. Each touch is
/// raycast against every canvas, topmost first (higher sorting order, then later siblings):
/// the first raycast target under the finger decides. A target that belongs to an interactable
/// control gives that control; a target of a control that takes no input (not interactable, or
/// under a group that switches input off) is looked through; any other target (a panel, a
/// label) stops the touch with no control. A release inside the control that took the press is
/// a click. Switching the component off drops every press and ends all UI input.
/// One event system serves a host; it runs before the ordinary components of a frame.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class EventSystem : Component
{
    private readonly Dictionary<int, PressState> m_Presses = [];
    private readonly List<UIRaycastHit> m_Hits = [];
    private IPointerHandler? m_Hovered;
    private const int RestingRecheckFrames = 10;
    private Vector2 m_HoverPoint = new(float.NaN);
    private int m_RestingFrames;

    /// <summary>How far (pixels) a finger moves before a press becomes a drag of a scroll view.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Whether a control that takes no input yet is only waiting to (its page still coming in, say):
    /// a click on such a control is kept and runs as soon as it takes input, within
    /// <see cref="WaitingClickSeconds"/>. Unset, a control that takes no input is looked through.
    /// </summary>
    public Func<IPointerHandler, bool>? IsComingIn { get; set; }

    /// <summary>How long a click kept for a control coming in waits for it (real seconds).</summary>
    public double WaitingClickSeconds { get; set; } = 1.0;

    // A click made on a control still coming in: it runs once the control takes input.
    private (IPointerHandler Control, PointerEventData Data, double Until)? m_WaitingClick;

    /// <summary>Whether a pointer that is not pressing shows hover feedback.</summary>
    public bool HoverEnabled { get; set; } = true;

    /// <summary>Where the last press went down, in screen pixels (origin bottom left).</summary>
    public Vector2 LastPressPosition { get; private set; }

    /// <summary>The position of the last touch sample handled, in screen pixels.</summary>
    public Vector2 LastPointerPosition { get; private set; }

    /// <summary>The control under the newest press, while it is held.</summary>
    public IPointerHandler? CurrentPressed => m_Presses.Values.LastOrDefault()?.Data.Pressed;

    /// <summary>True when a current touch (or, with none, the mouse) is over a raycast target of the UI.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            var touches = Input.Touches;
            if (touches.Count == 0)
            {
                return IsOverUI(Input.MousePosition);
            }

            foreach (var t in touches)
            {
                if (IsOverUI(t.Position))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The event system serving a host, if one is enabled.</summary>
    public static EventSystem? Get(EngineHost host) => UIRegistry.Of(host).EventSystem;

    /// <summary>The event system of the host running on this thread.</summary>
    public static EventSystem? Current => EngineHost.Current is { } h ? Get(h) : null;

    /// <summary>Whether a screen point is over a raycast target of the UI (with the system enabled).</summary>
    public bool IsOverUI(Vector2 screenPoint)
    {
        if (!IsActiveAndEnabled)
        {
            return false;
        }

        foreach (var canvas in UIRegistry.Of(Host).SortingCanvasesTopFirst())
        {
            m_Hits.Clear();
            canvas.Raycast(screenPoint, m_Hits);
            if (m_Hits.Count > 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public List<UIRaycastHit> RaycastAll(Vector2 screenPoint)
    {
        var result = new List<UIRaycastHit>();
        RaycastInto(screenPoint, result, UIRegistry.Of(Host).SortingCanvasesTopFirst());
        return result;
    }

    /// <summary>The control a press at a screen point would go to, or null (nothing there, or a panel in the way).</summary>
    public IPointerHandler? Raycast(Vector2 screenPoint)
    {
        // Asked on every press and a few times a second for the hover: the lists are kept.
        m_RaycastHits.Clear();
        UIRegistry.Of(Host).SortingCanvasesTopFirst(m_RaycastCanvases);
        RaycastInto(screenPoint, m_RaycastHits, m_RaycastCanvases);
        var control = Pick(m_RaycastHits).Control;
        m_RaycastHits.Clear();
        m_RaycastCanvases.Clear();
        return control;
    }

    private readonly List<UIRaycastHit> m_RaycastHits = [];
    private readonly List<Canvas> m_RaycastCanvases = [];

    private void RaycastInto(Vector2 screenPoint, List<UIRaycastHit> result, List<Canvas> canvases)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        foreach (var canvas in canvases)
        {
            m_Hits.Clear();
            canvas.Raycast(screenPoint, m_Hits);
            for (var i = m_Hits.Count - 1; i >= 0; i--)
            {
                result.Add(m_Hits[i]);
            }
        }
    }

    protected internal override void OnEnable()
    {
        var reg = UIRegistry.Of(Host);
        if (reg.EventSystem is { } other && other != this && other.IsActiveAndEnabled)
        {
            Diagnostics.Log.Warning("A second event system was enabled on '" + GameObject.Name + "'; it replaces the one on '" + other.GameObject.Name + "'.");
        }

        reg.EventSystem = this;
    }

    protected internal override void OnDisable()
    {
        foreach (var p in m_Presses.Values.ToArray())
        {
            Cancel(p);
        }

        m_Presses.Clear();
        SetHovered(null, Vector2.Zero);
        var reg = UIRegistry.Of(Host);
        if (reg.EventSystem == this)
        {
            reg.EventSystem = null;
        }
    }

    protected internal override void Update()
    {
        RunWaitingClick();
        foreach (var t in Input.Touches)
        {
            if (!IsActiveAndEnabled)
            {
                return; // a listener switched the UI input off
            }

            Handle(t);
        }

        if (Input.ScrollDelta != Vector2.Zero && Input.HasPointer)
        {
            Scroll(Input.MousePosition, Input.ScrollDelta);
        }

        // Hover follows the pointer: looked up again when it has moved, something was touched or the
        // control under it went away, and otherwise a few times a second (a control may have
        // appeared under a resting pointer). Until the backend has told where a pointer is, there
        // is none to hover with (the corner the position starts at is not one).
        var point = Input.MousePosition;
        if (HoverEnabled && Input.HasPointer && m_Presses.Count == 0
            && (point != m_HoverPoint || Input.Touches.Count > 0 || (m_Hovered is { } hovered && !Alive(hovered)) || ++m_RestingFrames >= RestingRecheckFrames))
        {
            m_HoverPoint = point;
            m_RestingFrames = 0;
            SetHovered(Raycast(point), point);
        }
    }

    private static (IPointerHandler? Control, UIRaycastHit? Top) Pick(List<UIRaycastHit> hits)
    {
        foreach (var h in hits)
        {
            if (h.Handler is null)
            {
                return (null, h); // a panel or label in the way
            }

            if (h.Interactable && h.Handler.IsInteractable)
            {
                return (h.Handler, h);
            }
        }

        return (null, null);
    }

    /// <summary>The control still coming in that a press at these hits went to, when nothing else took it.</summary>
    private IPointerHandler? WaitingControl(List<UIRaycastHit> hits)
    {
        if (IsComingIn is not { } comingIn)
        {
            return null;
        }

        foreach (var h in hits)
        {
            if (h.Handler is null)
            {
                return null; // a panel or label in the way
            }

            if (h.Interactable && h.Handler.IsInteractable)
            {
                return null; // a control that takes the press now
            }

            if (comingIn(h.Handler) && Alive(h.Handler))
            {
                return h.Handler;
            }
        }

        return null;
    }

    /// <summary>The control a press at these hits goes to, or the one still coming in that it waits for.</summary>
    private IPointerHandler? ControlOrWaitingUnder(List<UIRaycastHit> hits) => Pick(hits).Control ?? WaitingControl(hits);

    private void RunWaitingClick()
    {
        if (m_WaitingClick is not { } waiting)
        {
            return;
        }

        var control = waiting.Control;
        var stillComing = IsComingIn?.Invoke(control) == true;
        if (!Alive(control) || Time.RealtimeSinceStartup > waiting.Until || (!stillComing && !control.IsInteractable))
        {
            m_WaitingClick = null;
            return;
        }

        if (control.IsInteractable && Raycast(waiting.Data.Position) == control)
        {
            m_WaitingClick = null;
            control.OnPointerClick(waiting.Data);
        }
    }

    private void Handle(Touch t)
    {
        LastPointerPosition = t.Position;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                Begin(t);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (m_Presses.TryGetValue(t.FingerId, out var moving))
                {
                    Move(moving, t);
                }

                break;
            case TouchPhase.Ended:
                if (m_Presses.Remove(t.FingerId, out var ended))
                {
                    End(ended, t);
                }

                break;
            case TouchPhase.Canceled:
                if (m_Presses.Remove(t.FingerId, out var cancelled))
                {
                    Cancel(cancelled);
                }

                break;
        }
    }

    private void Begin(Touch t)
    {
        if (m_Presses.Remove(t.FingerId, out var stale))
        {
            Cancel(stale);
        }

        LastPressPosition = t.Position;
        var hits = RaycastAll(t.Position);
        var (control, top) = Pick(hits);
        var data = new PointerEventData
        {
            FingerId = t.FingerId,
            Position = t.Position,
            PressPosition = t.Position,
            Time = t.Time,
            Pressed = control,
        };
        var press = new PressState(data) { PotentialDrag = FindDragHandler(top, control) };
        m_Presses[t.FingerId] = press;
        m_WaitingClick = null;
        if (control is null)
        {
            press.Waiting = WaitingControl(hits);
            return;
        }

        SetHovered(control, t.Position);
        control.OnPointerDown(data);
        if (control is IDragHandler { DragsImmediately: true } d)
        {
            press.Drag = d;
            data.Dragging = true;
            d.OnBeginDrag(data);
        }
    }

    private void Move(PressState press, Touch t)
    {
        var data = press.Data;
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        data.Time = t.Time;
        if (press.Drag is { } drag)
        {
            if (t.Phase == TouchPhase.Moved && Alive(drag))
            {
                drag.OnDrag(data);
            }

            return;
        }

        if (press.PotentialDrag is { } candidate && Vector2.Distance(t.Position, data.PressPosition) >= DragThreshold && Alive(candidate) && candidate.IsInteractable)
        {
            // The finger is scrolling: the control under it loses the press without a click.
            if (data.Pressed is { } pressed && pressed != candidate)
            {
                pressed.OnPointerUp(data);
                data.Pressed = null;
            }

            press.Drag = candidate;
            press.Waiting = null;
            data.Dragging = true;
            candidate.OnBeginDrag(data);
            candidate.OnDrag(data);
        }
    }

    private void End(PressState press, Touch t)
    {
        var data = press.Data;
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        data.Time = t.Time;
        if (press.Drag is { } drag && Alive(drag))
        {
            if (data.Delta != Vector2.Zero)
            {
                drag.OnDrag(data);
            }

            drag.OnEndDrag(data);
        }

        if (press.Waiting is { } waiting && !data.Dragging && ControlOrWaitingUnder(RaycastAll(t.Position)) == waiting)
        {
            // Pressed and released on a control still coming in: it clicks once it takes input.
            m_WaitingClick = (waiting, data, Time.RealtimeSinceStartup + WaitingClickSeconds);
            RunWaitingClick();
            return;
        }

        if (data.Pressed is not { } pressed || !Alive(pressed))
        {
            return;
        }

        pressed.OnPointerUp(data);
        var releasedOn = Raycast(t.Position);
        if (releasedOn == pressed && pressed.IsInteractable && (!data.Dragging || press.Drag == pressed))
        {
            pressed.OnPointerClick(data);
        }
    }

    private static void Cancel(PressState press)
    {
        var data = press.Data;
        if (press.Drag is { } drag && Alive(drag))
        {
            drag.OnEndDrag(data);
        }

        if (data.Pressed is { } pressed && Alive(pressed))
        {
            pressed.OnPointerUp(data);
        }
    }

    /// <summary>The wheel moves the scroll view under the pointer at once (the topmost one there; nothing when a panel above covers it).</summary>
    private void Scroll(Vector2 point, Vector2 notches)
    {
        var (control, top) = Pick(RaycastAll(point));
        var start = (control as Component)?.Transform ?? top?.Graphic.Transform;
        for (var tr = start; tr is not null; tr = tr.Parent)
        {
            foreach (var c in tr.GameObject.Components)
            {
                if (c is IScrollHandler { IsInteractable: true } handler && c.IsActiveAndEnabled)
                {
                    handler.OnScroll(new PointerEventData { Position = point, PressPosition = point, Time = Time.RealtimeSinceStartup }, notches);
                    return;
                }
            }
        }
    }

    private static IDragHandler? FindDragHandler(UIRaycastHit? top, IPointerHandler? control)
    {
        if (control is IDragHandler { DragsImmediately: true })
        {
            return null;
        }

        var start = (control as Component)?.Transform ?? top?.Graphic.Transform;
        for (var tr = start; tr is not null; tr = tr.Parent)
        {
            foreach (var c in tr.GameObject.Components)
            {
                if (c is IDragHandler { DragsImmediately: false } d && c.IsActiveAndEnabled)
                {
                    return d;
                }
            }
        }

        return null;
    }

    private static bool Alive(IPointerHandler h) => h is not Component c || c.IsActiveAndEnabled;

    private void SetHovered(IPointerHandler? control, Vector2 position)
    {
        if (control == m_Hovered)
        {
            return;
        }

        var data = new PointerEventData { Position = position, PressPosition = position };
        if (m_Hovered is { } old && Alive(old))
        {
            old.OnPointerExit(data);
        }

        m_Hovered = control;
        control?.OnPointerEnter(data);
    }

    private sealed class PressState(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;

        public IDragHandler? Drag { get; set; }

        public IDragHandler? PotentialDrag { get; set; }

        /// <summary>The control still coming in under the press (nothing else took it).</summary>
        public IPointerHandler? Waiting { get; set; }
    }
}
