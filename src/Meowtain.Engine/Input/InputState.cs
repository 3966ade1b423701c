using System.Numerics;

namespace Meowtain.Engine.Input;

/// <summary>
/// The touches and keys of the current frame. Every pointer event since the last frame becomes a
/// touch sample of finger 0, in order; a pressed pointer that did not move gives one stationary
/// sample per frame.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> m_Touches = [];
    private readonly HashSet<Key> m_Down = [];
    private readonly HashSet<Key> m_Pressed = [];
    private readonly HashSet<Key> m_Released = [];
    private bool m_Pressing;
    private Vector2 m_LastTouch;

    /// <summary>Every touch sample of this frame, oldest first.</summary>
    public IReadOnlyList<Touch> Touches => m_Touches;

    public int TouchCount => m_Touches.Count;

    /// <summary>
    /// Takes this frame's touches away from everything that reads them afterwards: an overlay that
    /// owns the press (a developer window under the finger) keeps the game beneath from reacting.
    /// </summary>
    public void ClaimTouches() => m_Touches.Clear();

    /// <summary>The pointer in bottom-left pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Whether the backend has ever told where the pointer is (before that, <see cref="MousePosition"/> is no place at all).</summary>
    public bool HasPointer { get; private set; }

    /// <summary>Where the last press began, in bottom-left pixels.</summary>
    public Vector2 LastPressPosition { get; private set; }

    public bool IsPressing => m_Pressing;

    public int ScreenHeight { get; private set; }

    public bool GetKey(Key key) => m_Down.Contains(key);

    public bool GetKeyDown(Key key) => m_Pressed.Contains(key);

    public bool GetKeyUp(Key key) => m_Released.Contains(key);

    /// <summary>The mouse wheel's movement in this frame, in notches (y above 0: up the page).</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>True in the frame the back key (Escape) goes down.</summary>
    public bool BackPressed => m_Pressed.Contains(Key.Escape);

    internal void BeginFrame(RawInput raw, int screenHeight, double now)
    {
        ScreenHeight = screenHeight;
        ScrollDelta = float.IsFinite(raw.Scroll.X) && float.IsFinite(raw.Scroll.Y) ? raw.Scroll : Vector2.Zero;
        m_Touches.Clear();
        m_Pressed.Clear();
        m_Released.Clear();
        foreach (var k in raw.KeysPressed)
        {
            m_Pressed.Add(k);
            m_Down.Add(k);
        }

        foreach (var k in raw.KeysReleased)
        {
            m_Released.Add(k);
            m_Down.Remove(k);
        }

        var movedThisFrame = false;
        foreach (var e in raw.Pointer)
        {
            var p = Flip(e.Position);
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    if (m_Pressing)
                    {
                        Add(p, TouchPhase.Ended, now);
                    }

                    m_Pressing = true;
                    m_LastTouch = p;
                    LastPressPosition = p;
                    m_Touches.Add(new Touch(0, p, Vector2.Zero, TouchPhase.Began, now));
                    movedThisFrame = true;
                    break;
                case PointerEventKind.Move:
                    if (m_Pressing && p != m_LastTouch)
                    {
                        Add(p, TouchPhase.Moved, now);
                        movedThisFrame = true;
                    }

                    break;
                case PointerEventKind.Up:
                    if (m_Pressing)
                    {
                        Add(p, TouchPhase.Ended, now);
                        m_Pressing = false;
                        movedThisFrame = true;
                    }

                    break;
                case PointerEventKind.Cancel:
                    if (m_Pressing)
                    {
                        Add(m_LastTouch, TouchPhase.Canceled, now);
                        m_Pressing = false;
                        movedThisFrame = true;
                    }

                    break;
            }
        }

        if (m_Pressing && !movedThisFrame)
        {
            m_Touches.Add(new Touch(0, m_LastTouch, Vector2.Zero, TouchPhase.Stationary, now));
        }

        if (raw.PointerPosition is { } pos)
        {
            MousePosition = Flip(pos);
            HasPointer = true;
        }
        else if (raw.Pointer.Count > 0)
        {
            MousePosition = Flip(raw.Pointer[^1].Position);
            HasPointer = true;
        }
    }

    private void Add(Vector2 p, TouchPhase phase, double now)
    {
        m_Touches.Add(new Touch(0, p, p - m_LastTouch, phase, now));
        m_LastTouch = p;
    }

    private Vector2 Flip(Vector2 topLeft) => new(topLeft.X, ScreenHeight - topLeft.Y);
}
