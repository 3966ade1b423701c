using System.Numerics;

namespace Meowtain.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One sample of one finger, in screen pixels with the origin at the bottom left.
/// The mouse is finger 0.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, double Time);

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift,
    LeftControl,
    Grave,
}

/// <summary>What a backend reports of a pointer during a frame, in top-left screen pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

public enum PointerEventKind
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>Raw input gathered by the backend for one frame.</summary>
public sealed class RawInput
{
    public List<PointerEvent> Pointer { get; } = [];

    /// <summary>Where the pointer is at the end of the frame (top-left pixels), if known.</summary>
    public Vector2? PointerPosition { get; set; }

    public HashSet<Key> KeysDown { get; } = [];

    public List<Key> KeysPressed { get; } = [];

    public List<Key> KeysReleased { get; } = [];

    /// <summary>The mouse wheel's movement since the last frame, in notches (y above 0: rolled away from the player, up the page).</summary>
    public Vector2 Scroll { get; set; }

    public void Clear()
    {
        Pointer.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        PointerPosition = null;
        Scroll = Vector2.Zero;
    }
}
