using System.Numerics;

namespace Meowtain.Engine.UI;

/// <summary>One finger's press as the event system hands it to controls. Positions are screen pixels, origin bottom left.</summary>
public sealed class PointerEventData
{
    public int FingerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The movement since the previous sample of this finger.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True once the press has become a drag (it will not click).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The control the press went down on; null after a drag took it over.</summary>
    public IPointerHandler? Pressed { get; internal set; }

    public double Time { get; internal set; }
}

/// <summary>A control that takes presses. A click is a press and a release inside the same control.</summary>
public interface IPointerHandler
{
    bool IsInteractable { get; }

    void OnPointerDown(PointerEventData e);

    void OnPointerUp(PointerEventData e);

    void OnPointerClick(PointerEventData e);

    void OnPointerEnter(PointerEventData e)
    {
    }

    void OnPointerExit(PointerEventData e)
    {
    }
}

/// <summary>A control that follows a dragging finger (sliders, scroll views).</summary>
public interface IDragHandler : IPointerHandler
{
    /// <summary>True: dragging starts at the press (sliders). False: only once the finger moves past the drag threshold (scroll views), taking the press over from any control under it.</summary>
    bool DragsImmediately { get; }

    void OnBeginDrag(PointerEventData e);

    void OnDrag(PointerEventData e);

    void OnEndDrag(PointerEventData e);
}

/// <summary>A control that the mouse wheel moves (scroll views).</summary>
public interface IScrollHandler
{
    bool IsInteractable { get; }

    /// <summary>The wheel turned over the control by <paramref name="notches"/> (y above 0: up the page).</summary>
    void OnScroll(PointerEventData e, Vector2 notches);
}
