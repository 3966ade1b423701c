using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.UI.Immediate;

/// <summary>What the immediate-mode GUI knows of the pointer in one event: top-left screen pixels.</summary>
public readonly record struct GuiInput(Vector2 Pointer, bool Down, bool Held, bool Up)
{
    public static readonly GuiInput None = new(new Vector2(-1f, -1f), false, false, false);
}

public enum GuiCommandKind
{
    Box,
    Text,
    Line,
    PushClip,
    PopClip,
}

/// <summary>One thing the GUI draws, in top-left screen pixels; a line carries a colour at each end.</summary>
public readonly record struct GuiCommand(GuiCommandKind Kind, Rect Rect, string? Text, Color Color, Vector2 A, Vector2 B, Color ColorB, float Size = 0f);

/// <summary>The look of the GUI: colours and sizes in screen pixels.</summary>
public sealed class GuiSkin
{
    public Color Box { get; init; } = new(0.1f, 0.1f, 0.12f, 0.55f);
    public Color Window { get; init; } = new(0.12f, 0.12f, 0.15f, 0.85f);
    public Color TitleBar { get; init; } = new(0.2f, 0.2f, 0.26f, 0.95f);
    public Color Button { get; init; } = new(0.32f, 0.34f, 0.4f, 1f);
    public Color ButtonHot { get; init; } = new(0.45f, 0.48f, 0.56f, 1f);
    public Color Selected { get; init; } = new(0.95f, 0.64f, 0.35f, 1f);
    public Color Text { get; init; } = Color.White;
    public Color SelectedText { get; init; } = new(0.24f, 0.17f, 0.12f, 1f);
    public float FontSize { get; init; } = 30f;
    public float TitleHeight { get; init; } = 20f;
    public float Padding { get; init; } = 6f;
}

/// <summary>
/// An immediate-mode GUI: each event, code calls the controls (groups, boxes, a selection
/// toolbar, buttons, labels, draggable windows, scroll views, a batch of coloured lines) and the
/// GUI answers from the pointer at once (a click, a selection, a dragged rectangle) while it
/// records what to draw. The recorded commands are drawn through the engine's render context,
/// so the GUI runs the same in the window and headless.
/// </summary>
public sealed class GuiFrame
{
    private readonly List<GuiCommand> m_Commands = new(256);
    private readonly List<Rect> m_HitAreas = new(16);
    private readonly Stack<(Vector2 Offset, Rect Clip)> m_Groups = new();
    private Vector2 m_Offset;
    private Rect m_Clip;
    private bool m_InLines;
    private Color m_LineColour = Color.White;
    private Vector2? m_PendingVertex;
    private Color m_PendingColour;

    // The control that took the press (its id), and the last pointer position of a window drag.
    private int m_HotControl;
    private Vector2 m_DragFrom;
    private int m_NextId;

    public GuiSkin Skin { get; set; } = new();

    public GuiInput Input { get; private set; } = GuiInput.None;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    public IReadOnlyList<GuiCommand> Commands => m_Commands;

    /// <summary>True while a press that started on a control is held (the GUI owns the pointer).</summary>
    public bool OwnsPointer => m_HotControl != 0;

    /// <summary>Whether a point (top-left pixels) lies on a window or a control of the last event.</summary>
    public bool HitTest(Vector2 point) => m_HitAreas.Exists(r => r.Contains(point));

    /// <summary>Starts an event: what was recorded before is dropped.</summary>
    public void Begin(float screenWidth, float screenHeight, GuiInput input)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Input = input;
        m_Commands.Clear();
        m_HitAreas.Clear();
        m_Groups.Clear();
        m_Offset = Vector2.Zero;
        m_Clip = new Rect(0f, 0f, screenWidth, screenHeight);
        m_NextId = 0;
        m_InLines = false;
    }

    /// <summary>Ends the event; a press released anywhere frees its control.</summary>
    public void End()
    {
        if (Input.Up || !Input.Held)
        {
            m_HotControl = 0;
        }
    }

    private Rect ToScreen(Rect r) => new(r.X + m_Offset.X, r.Y + m_Offset.Y, r.Width, r.Height);

    private bool Inside(Rect screen) => screen.Contains(Input.Pointer) && m_Clip.Contains(Input.Pointer);

    /// <summary>Starts a group: later rectangles are relative to it and clipped to it.</summary>
    public void BeginGroup(Rect rect)
    {
        var screen = ToScreen(rect);
        m_Groups.Push((m_Offset, m_Clip));
        m_Offset = screen.Min;
        m_Clip = Intersect(m_Clip, screen);
        m_Commands.Add(new GuiCommand(GuiCommandKind.PushClip, m_Clip, null, default, default, default, default));
    }

    public void EndGroup()
    {
        if (m_Groups.Count == 0)
        {
            return;
        }

        (m_Offset, m_Clip) = m_Groups.Pop();
        m_Commands.Add(new GuiCommand(GuiCommandKind.PopClip, m_Clip, null, default, default, default, default));
    }

    /// <summary>An empty box (a backdrop).</summary>
    public void Box(Rect rect, Color? colour = null) => m_Commands.Add(new GuiCommand(GuiCommandKind.Box, ToScreen(rect), null, colour ?? Skin.Box, default, default, default));

    public void Label(Rect rect, string text, Color? colour = null)
    {
        var screen = ToScreen(rect);
        m_Commands.Add(new GuiCommand(GuiCommandKind.Text, screen, text, colour ?? Skin.Text, default, default, default, MathF.Min(Skin.FontSize, rect.Height)));
    }

    /// <summary>A button: true in the event the pointer is released on it after being pressed on it.</summary>
    public bool Button(Rect rect, string text) => Button(rect, text, selected: false);

    private bool Button(Rect rect, string text, bool selected)
    {
        var id = ++m_NextId;
        var screen = ToScreen(rect);
        var over = Inside(screen);
        if (Input.Down && over)
        {
            m_HotControl = id;
        }

        var clicked = Input.Up && over && m_HotControl == id;
        m_HitAreas.Add(Intersect(m_Clip, screen));
        var face = selected ? Skin.Selected : over && Input.Held && m_HotControl == id ? Skin.ButtonHot : Skin.Button;
        m_Commands.Add(new GuiCommand(GuiCommandKind.Box, screen, null, face, default, default, default));
        var size = MathF.Min(Skin.FontSize, rect.Height - 4f);
        m_Commands.Add(new GuiCommand(GuiCommandKind.Text, screen, text, selected ? Skin.SelectedText : Skin.Text, default, default, default, size));
        return clicked;
    }

    /// <summary>A row of buttons of which one is selected; returns the selection after this event.</summary>
    public int Toolbar(Rect rect, int selected, IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        if (names.Count == 0)
        {
            return selected;
        }

        var w = rect.Width / names.Count;
        var result = selected;
        for (var i = 0; i < names.Count; i++)
        {
            if (Button(new Rect(rect.X + (i * w), rect.Y, w, rect.Height), names[i], i == selected))
            {
                result = i;
            }
        }

        return result;
    }

    /// <summary>
    /// A draggable window: its title bar (the top <see cref="GuiSkin.TitleHeight"/> pixels) moves
    /// it; the content is drawn inside, relative to the window. Returns the rectangle after this event.
    /// </summary>
    public Rect Window(int windowId, Rect rect, string title, Action<int> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var id = 10_000 + windowId;
        var handle = ToScreen(new Rect(rect.X, rect.Y, 10000f, Skin.TitleHeight));
        handle = handle with { Width = MathF.Min(handle.Width, rect.Width) };
        if (Input.Down && Inside(handle))
        {
            m_HotControl = id;
            m_DragFrom = Input.Pointer;
        }

        if (m_HotControl == id && Input.Held)
        {
            rect = rect with { X = rect.X + (Input.Pointer.X - m_DragFrom.X), Y = rect.Y + (Input.Pointer.Y - m_DragFrom.Y) };
            m_DragFrom = Input.Pointer;
        }

        m_HitAreas.Add(Intersect(m_Clip, ToScreen(rect)));
        Box(rect, Skin.Window);
        Box(rect with { Height = Skin.TitleHeight }, Skin.TitleBar);
        Label(new Rect(rect.X + Skin.Padding, rect.Y, rect.Width - (2f * Skin.Padding), Skin.TitleHeight), title);
        BeginGroup(new Rect(rect.X, rect.Y + Skin.TitleHeight, rect.Width, rect.Height - Skin.TitleHeight));
        content(windowId);
        EndGroup();
        return rect;
    }

    /// <summary>A scroll view: the content (of <paramref name="contentSize"/>) is offset by the scroll position and clipped to the view; dragging inside scrolls it.</summary>
    public Vector2 BeginScrollView(Rect rect, Vector2 scrollPosition, Vector2 contentSize)
    {
        var id = ++m_NextId;
        var screen = ToScreen(rect);
        if (Input.Down && Inside(screen) && m_HotControl == 0)
        {
            m_HotControl = id;
            m_DragFrom = Input.Pointer;
        }

        if (m_HotControl == id && Input.Held)
        {
            scrollPosition -= Input.Pointer - m_DragFrom;
            m_DragFrom = Input.Pointer;
        }

        var max = Vector2.Max(Vector2.Zero, contentSize - rect.Size);
        scrollPosition = Vector2.Clamp(scrollPosition, Vector2.Zero, max);
        BeginGroup(rect);
        m_Offset -= scrollPosition;
        return scrollPosition;
    }

    public void EndScrollView() => EndGroup();

    /// <summary>Starts a batch of line segments: vertices come in pairs, each with the current colour.</summary>
    public void BeginLines()
    {
        m_InLines = true;
        m_PendingVertex = null;
    }

    public void LineColour(Color colour) => m_LineColour = colour;

    /// <summary>A vertex of the batch (relative to the current group); every second one closes a segment.</summary>
    public void Vertex(Vector2 point)
    {
        if (!m_InLines)
        {
            return;
        }

        var p = point + m_Offset;
        if (m_PendingVertex is { } a)
        {
            m_Commands.Add(new GuiCommand(GuiCommandKind.Line, default, null, m_PendingColour, a, p, m_LineColour));
            m_PendingVertex = null;
        }
        else
        {
            m_PendingVertex = p;
            m_PendingColour = m_LineColour;
        }
    }

    public void EndLines()
    {
        m_InLines = false;
        m_PendingVertex = null;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Min(a.Max, b.Max);
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    /// <summary>Draws the recorded commands in screen space (origin bottom left, as the context has it).</summary>
    public void Replay(RenderContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var h = ScreenHeight;
        Rect Flip(Rect r) => new(r.X, h - r.YMax, r.Width, r.Height);
        foreach (var c in m_Commands)
        {
            switch (c.Kind)
            {
                case GuiCommandKind.Box:
                    ctx.FillRoundedRect(Flip(c.Rect), 6f, c.Color);
                    break;
                case GuiCommandKind.Text when c.Text is not null:
                    ctx.Text(c.Text, new Vector2(c.Rect.X + Skin.Padding, h - (c.Rect.Y + (c.Rect.Height * 0.5f))), c.Size, c.Color);
                    break;
                case GuiCommandKind.Line:
                    DrawLine(ctx, new Vector2(c.A.X, h - c.A.Y), new Vector2(c.B.X, h - c.B.Y), c.Color, c.ColorB);
                    break;
                case GuiCommandKind.PushClip:
                    ctx.PushClip(Flip(c.Rect));
                    break;
                case GuiCommandKind.PopClip:
                    ctx.PopClip();
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>A segment two pixels wide whose colour runs from one end's to the other's.</summary>
    private static void DrawLine(RenderContext ctx, Vector2 a, Vector2 b, Color ca, Color cb)
    {
        if (ca == cb)
        {
            ctx.Line(a, b, 2f, ca);
            return;
        }

        // Two halves, each in its end's colour blended toward the middle: a gradient at a glance.
        var mid = (a + b) * 0.5f;
        var m = Color.Lerp(ca, cb, 0.5f);
        ctx.Line(a, mid, 2f, Color.Lerp(ca, m, 0.5f));
        ctx.Line(mid, b, 2f, Color.Lerp(m, cb, 0.5f));
    }
}

/// <summary>
/// Runs the immediate-mode GUI once a frame, on top of everything else: its handlers are called
/// with the frame's pointer and what they record is drawn through the backend.
/// </summary>
public sealed class ImmediateGuiRenderer : Renderer
{
    private readonly List<Action<GuiFrame>> m_Handlers = [];
    private bool m_WasPressing;
    private bool m_bOwnsPress;
    private GuiInput m_FrameInput = GuiInput.None;

    public GuiFrame Gui { get; } = new();

    public ImmediateGuiRenderer()
    {
        Space = RenderSpace.Screen;
        SortingOrder = 30000;
    }

    public void AddHandler(Action<GuiFrame> handler) => m_Handlers.Add(handler);

    public void RemoveHandler(Action<GuiFrame> handler) => m_Handlers.Remove(handler);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Host.TopmostInput += TakeInput;
    }

    protected internal override void OnDisable()
    {
        Host.TopmostInput -= TakeInput;
        m_bOwnsPress = false;
        base.OnDisable();
    }

    /// <summary>
    /// As the frame starts, before anything else reads the touches (the GUI is drawn above
    /// everything, overlays such as an advert banner included): the GUI's pointer for this frame,
    /// and a press that began on a window or control is claimed, with every touch of it until it
    /// ends, so nothing beneath reacts.
    /// </summary>
    public void TakeInput()
    {
        var input = Host.Input;
        var pressing = input.IsPressing;
        var released = false;
        var pressed = false;
        foreach (var t in input.Touches)
        {
            pressed |= t.Phase == Meowtain.Engine.Input.TouchPhase.Began;
            released |= t.Phase is Meowtain.Engine.Input.TouchPhase.Ended or Meowtain.Engine.Input.TouchPhase.Canceled;
        }

        var h = Host.ScreenHeight;
        var p = input.MousePosition;
        var pointer = new Vector2(p.X, h - p.Y);
        m_FrameInput = new GuiInput(pointer, pressed, pressing || released, released || (m_WasPressing && !pressing));
        m_WasPressing = pressing;
        if (pressed && (Gui.HitTest(pointer) || Gui.OwnsPointer))
        {
            m_bOwnsPress = true;
        }

        if (m_bOwnsPress)
        {
            input.ClaimTouches();
            if (m_FrameInput.Up && !pressing)
            {
                m_bOwnsPress = false;
            }
        }
    }

    /// <summary>The GUI event of this frame: the frame's pointer, then every handler.</summary>
    public void RunEvent()
    {
        Gui.Begin(Host.ScreenWidth, Host.ScreenHeight, m_FrameInput);
        m_FrameInput = m_FrameInput with { Down = false, Up = false };
        foreach (var handler in m_Handlers.ToArray())
        {
            handler(Gui);
        }

        Gui.End();
    }

    protected internal override void LateUpdate() => RunEvent();

    protected internal override void Draw(RenderContext ctx) => Gui.Replay(ctx);
}
