using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Storage;
using Raylib_cs;
using EColor = Meowtain.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Meowtain.Desktop;

/// <summary>
/// The window backend: a resizable window whose picture takes the window's shape (the game's UI
/// keeps its own letterbox inside it), mouse as touch, Escape as the back key, synthesised sound
/// when there is an audio device.
/// </summary>
public sealed class RaylibBackend : IBackend, IWindowControl
{
    /// <summary>The game's canvas is laid out as a phone of this density would show it.</summary>
    public const float CanvasDpi = 300f;

    private static readonly Dictionary<Key, KeyboardKey> KeyMap = BuildKeyMap();
    private static readonly RColor Letterbox = new(24, 32, 46, 255);

    private readonly List<Font> m_Fonts = [];
    private readonly List<Texture2D> m_Textures = [];
    private readonly Stack<Rect> m_Clips = new();
    private readonly RaylibAudio m_Audio;
    private readonly int m_NativeWidth;
    private readonly int m_NativeHeight;
    private RenderTexture2D? m_Target;
    private (int Width, int Height)? m_PendingResolution;
    private bool m_Composited;
    private float m_Scale = 1f;
    private Vector2 m_Offset;
    private float m_WindowScale = 1f;
    private Vector2 m_WindowOffset;
    private Vector2 m_LastMouse = new(float.NaN);

    // Untextured triangles take a shader that passes the vertex colour on: the same picture as the
    // default one, which multiplies it by a white texel, without fetching that texel for every
    // pixel (dear on a software renderer). Text and textures keep the default shader.
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private Shader? m_FlatShader;
    private bool m_FlatShaderOn;
    private bool m_MouseDown;
    private bool m_Disposed;

    private RaylibBackend(int canvasWidth, int canvasHeight)
    {
        ScreenWidth = canvasWidth;
        ScreenHeight = canvasHeight;
        m_Requested = (canvasWidth, canvasHeight);
        m_NativeWidth = canvasWidth;
        m_NativeHeight = canvasHeight;
        m_Audio = new RaylibAudio();
    }

    public string Name => "raylib";

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public float Dpi => CanvasDpi;

    public IAudioOutput Audio => m_Audio;

    /// <summary>
    /// On by default. Off, frames run as usual (text, input, the window) but shapes are not built
    /// or drawn; a benchmark uses it to set a scene up quickly.
    /// </summary>
    public bool DrawsShapes { get; set; } = true;

    /// <summary>
    /// The window's flags. No multisampling: the engine gives shape edges soft fringes of its own
    /// (see <see cref="SmoothsEdges"/>), which a software renderer draws at a fraction of the cost
    /// of a multisampled window (and a screenshot shows what the window shows).
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <summary>The window has no multisampling: shape edges get the engine's soft fringes.</summary>
    public bool SmoothsEdges => true;

    /// <summary>Window pixels per screen pixel while drawing straight into the window; 1 into a texture.</summary>
    public float DisplayScale => m_Scale;

    /// <summary>When set, every frame reports this much time instead of the time measured (repeatable runs).</summary>
    public double? FixedFrameSeconds { get; set; }

    /// <summary>Vertices given to the window in the last finished frame.</summary>
    public int VerticesLastFrame { get; private set; }

    /// <summary>When set, the vertices of each frame are kept in <see cref="RecordedVertices"/> (for a benchmark's replay).</summary>
    public bool RecordVertices { get; set; }

    public List<Vertex> RecordedVertices { get; } = [];

    private int m_VerticesThisFrame;

    /// <summary>Opens the window. Returns null (with a message) when no window can be made.</summary>
    public static RaylibBackend? Open(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight, string title, out string? error) =>
        Open(windowWidth, windowHeight, canvasWidth, canvasHeight, title, Console.Error, out error);

    /// <summary>
    /// Opens the window. Returns null (with a message) when no window can be made. When the window
    /// library fails half-way, in a way it would crash from (the display went away, or was not ready),
    /// the no-display line is written to <paramref name="errors"/> and the process ends with exit code 3
    /// there and then: nothing has been played yet.
    /// </summary>
    public static RaylibBackend? Open(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight, string title, TextWriter errors, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux() && XDisplayProblem() is { } problem)
        {
            error = NoDisplay(problem);
            return null;
        }

        s_StartErrors = errors;
        s_LibraryError = null;
        s_Opening = true;
        unsafe
        {
            Raylib.SetTraceLogCallback(&LibraryLine);
            if (s_SetIoErrorHandler != 0)
            {
                _ = ((delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, int>, nint>)s_SetIoErrorHandler)(&DisplayGone);
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(windowWidth, windowHeight, title);
        ReleaseHeldDisplay();
        s_Opening = false;
        if (!Raylib.IsWindowReady())
        {
            error = "The window could not be opened (no usable display or OpenGL driver).";
            return null;
        }

        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        Rlgl.DisableBackfaceCulling();
        var backend = new RaylibBackend(canvasWidth, canvasHeight);
        var flat = Raylib.LoadShaderFromMemory(null, FlatFragmentShader);
        if (Raylib.IsShaderValid(flat) && flat.Id != Rlgl.GetShaderIdDefault())
        {
            backend.m_FlatShader = flat;
        }

        backend.m_Audio.Open();
        s_Open = backend;
        return backend;
    }

    /// <summary>
    /// Called when the display goes away while the game runs (the X server ended): the game saves
    /// the session here, as the last thing before the process ends with exit code 3. The window
    /// library cannot go on without its display, so nothing may draw or wait for a next frame.
    /// </summary>
    public Action? DisplayLost { get; set; }

    /// <summary>The window open now, whose game is told when the display goes away.</summary>
    private static RaylibBackend? s_Open;

    /// <summary>
    /// When set, every frame reports the same time (one frame at the target rate) instead of the
    /// time it really took, so a seeded run plays out the same however the machine keeps up.
    /// </summary>
    public bool FixedFrameTime { get; set; }

    private int m_TargetFps = 60;

    private static string NoDisplay(string why) => "No display found (" + why + "). Run with --headless, or under xvfb-run.";

    /// <summary>Where the no-display line goes when the window library fails half-way through opening.</summary>
    private static TextWriter s_StartErrors = Console.Error;

    /// <summary>While the window opens: a failure of the window library then ends the program (exit 3).</summary>
    private static volatile bool s_Opening;

    /// <summary>The window library's last error, which says why it failed.</summary>
    private static string? s_LibraryError;

    /// <summary>
    /// What the window library logs, given to the game's log. It goes on after a failure to start
    /// (no display, no window, no OpenGL) and crashes in the drawing set-up, so once it says it
    /// failed while opening, the program says there is no display and ends with exit code 3.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void LibraryLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)format, (nint)args);
            if (message.StartsWith("GLFW: Error: ", StringComparison.Ordinal))
            {
                var description = message.IndexOf("Description: ", StringComparison.Ordinal);
                s_LibraryError = description >= 0 ? message[(description + "Description: ".Length)..] : message;
            }

            if (s_Opening && StartFailures.Any(f => message.StartsWith(f, StringComparison.Ordinal)))
            {
                CannotStart("the window library failed: " + Log.Quote(s_LibraryError ?? message, 120));
            }

            var line = "Window library: " + message;
            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error(line);
            }
            else if (level == (int)TraceLogLevel.Warning)
            {
                Log.Warning(line);
            }
            else
            {
                Log.Info(line);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing may leave a callback of the native library.
        }
    }

    /// <summary>What the window library logs when it could not start; it then goes on into a crash.</summary>
    private static readonly string[] StartFailures =
    [
        "GLFW: Failed to initialize GLFW",
        "GLFW: Failed to initialize Window",
        "GLFW: Failed to get primary monitor",
        "GLAD: Cannot load OpenGL extensions",
    ];

    /// <summary>Says there is no display and ends the process with exit code 3, without going back into the window library.</summary>
    private static void CannotStart(string why)
    {
        try
        {
            s_StartErrors.WriteLine("Meowtain: " + NoDisplay(why));
            s_StartErrors.Flush();
        }
        finally
        {
            Exit(3);
        }
    }

    /// <summary>libX11's XSetIOErrorHandler, once the display check has loaded libX11 (0 before, or off Linux).</summary>
    private static nint s_SetIoErrorHandler;

    /// <summary>
    /// libX11 calls this when the connection to the X server breaks, and would end the process
    /// itself (exit code 1, nothing saved) once it returns; so it never returns. While the window
    /// opens, there is no display (exit 3); afterwards the game saves the session first.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int DisplayGone(nint display)
    {
        try
        {
            if (s_Opening)
            {
                CannotStart("the X server at DISPLAY=" + Log.Quote(Environment.GetEnvironmentVariable("DISPLAY"), 40) + " closed the connection");
                return 0;
            }

            // Once the window is closed again, the orderly quit has saved the session already.
            var saved = false;
            try
            {
                if (s_Open is { } window)
                {
                    Log.Error("The display went away (the X server closed the connection): saving the session and quitting");
                    window.DisplayLost?.Invoke();
                }

                saved = true;
            }
            finally
            {
                s_StartErrors.WriteLine("Meowtain: the display went away; the session " + (saved ? "was saved." : "could not be saved."));
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Nothing may leave a callback of the native library.
        }
        finally
        {
            Exit(3);
        }

        return 0;
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    /// <summary>
    /// Ends the process at once. The window library may hold the display's lock, or be half set up,
    /// so nothing more runs in it (no exit handlers); the in-process servers end with the process.
    /// </summary>
    private static void Exit(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsWindows())
        {
            Environment.Exit(code);
        }

        ExitNow(code);
    }

    /// <summary>
    /// The window library crashes outright when the X server it is pointed at is not there, so the
    /// display is tried first with libX11 itself. Returns why there is no display, or null (the
    /// connection then stays open until the window is, see <see cref="ReleaseHeldDisplay"/>).
    /// </summary>
    private static string? XDisplayProblem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return "libX11 is not installed";
        }

        // The library stays loaded: the window library loads it again straight after.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
        {
            return "libX11 cannot open displays";
        }

        s_SetIoErrorHandler = NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setHandler) ? setHandler : 0;

        unsafe
        {
            // The display named is the one checked: the name read here (the runtime's own copy of the
            // environment) is passed on rather than left for libX11 to look up again.
            var displayName = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* named = displayName)
            {
                connection = ((delegate* unmanaged<byte*, nint>)open)(named);
            }

            if (connection == 0)
            {
                return "DISPLAY=" + Log.Quote(display, 40) + " names no reachable X server";
            }

            // Without OpenGL on the server the window library fails and then crashes in its clean-up.
            int opcode, firstEvent, firstError;
            var glx = "GLX"u8;
            int hasGlx;
            fixed (byte* name = glx)
            {
                var terminated = stackalloc byte[glx.Length + 1];
                new ReadOnlySpan<byte>(name, glx.Length).CopyTo(new Span<byte>(terminated, glx.Length));
                terminated[glx.Length] = 0;
                hasGlx = ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, terminated, &opcode, &firstEvent, &firstError);
            }

            if (hasGlx == 0)
            {
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
                return "the X server at DISPLAY=" + Log.Quote(display, 40) + " has no OpenGL (GLX)";
            }

            // Held open until the window library has its own connection: an X server resets once its
            // last client leaves (Xvfb does), and would turn the window library away while it does.
            s_HeldDisplay = connection;
            s_CloseDisplay = close;
        }

        return null;
    }

    /// <summary>The display check's connection, kept while the window opens (0 when none).</summary>
    private static nint s_HeldDisplay;

    private static nint s_CloseDisplay;

    /// <summary>Closes the display check's connection, once the window library holds its own.</summary>
    private static void ReleaseHeldDisplay()
    {
        if (s_HeldDisplay != 0)
        {
            var connection = s_HeldDisplay;
            s_HeldDisplay = 0;
            unsafe
            {
                _ = ((delegate* unmanaged<nint, int>)s_CloseDisplay)(connection);
            }
        }
    }

    /// <summary>When set, frames are never held back to a frame rate (a benchmark's timing).</summary>
    public bool Unpaced { get; set; }

    /// <summary>
    /// While set, frames are not held back to the frame rate either: the game is loading, and its
    /// title's first frame comes as soon as it is ready instead of on the next tick of the frame
    /// rate. The heap's trims count only the frames after it is cleared.
    /// </summary>
    public bool Loading
    {
        get => m_Loading;
        set
        {
            m_Loading = value;
            Raylib.SetTargetFPS(Unpaced || m_Loading ? 0 : m_TargetFps);
        }
    }

    private bool m_Loading;

    public void SetTargetFrameRate(int fps)
    {
        m_TargetFps = Math.Max(1, fps);
        Raylib.SetTargetFPS(Unpaced || m_Loading ? 0 : m_TargetFps);
    }

    /// <summary>
    /// The game's screen is drawn straight into the window at the window's size, or, for a screen
    /// smaller than the window at another size than the canvas's own (a lower quality tier), into
    /// a texture of that size scaled up to the window (see <see cref="DrawsThroughTexture"/>).
    /// </summary>
    public void SetScreenResolution(int width, int height) => m_PendingResolution = (Math.Max(16, width), Math.Max(16, height));

    /// <summary>
    /// The resolution the game asked for, before it takes the window's shape: the picture fills
    /// the whole window, so one side grows to match the window's proportions.
    /// </summary>
    private (int Width, int Height) m_Requested;

    /// <summary>The requested resolution grown along one side to the window's shape.</summary>
    public static (int Width, int Height) FitToWindow((int Width, int Height) requested, int windowWidth, int windowHeight) =>
        WindowShape.Fit(requested, windowWidth, windowHeight);

    /// <summary>
    /// Whether a screen of <paramref name="width"/> x <paramref name="height"/> shown at
    /// <paramref name="windowScale"/> window pixels a screen pixel is drawn into a texture of its
    /// own size and scaled up: only a screen smaller than the window, at a size other than the
    /// canvas's own (a lower quality tier's coarser picture). Any other is drawn straight into the
    /// window at the window's size: no texture is ever larger than the window.
    /// </summary>
    public static bool DrawsThroughTexture(int width, int height, int nativeWidth, int nativeHeight, float windowScale) =>
        (width != nativeWidth || height != nativeHeight) && windowScale > 1.0001f;

    /// <summary>Takes a new screen size between frames, never while a target is bound.</summary>
    private void ApplyResolution(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight)
        {
            return;
        }

        DropTarget();
        ScreenWidth = width;
        ScreenHeight = height;
        Log.Info("Render resolution " + width + " x " + height);
    }

    /// <summary>Makes or drops the texture the screen is drawn into, between frames.</summary>
    private void UseTarget(bool wanted)
    {
        if (!wanted)
        {
            DropTarget();
            return;
        }

        if (m_Target is { } current && current.Texture.Width == ScreenWidth && current.Texture.Height == ScreenHeight)
        {
            return;
        }

        DropTarget();
        var target = Raylib.LoadRenderTexture(ScreenWidth, ScreenHeight);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        m_Target = target;
    }

    private void DropTarget()
    {
        if (m_Target is { } old)
        {
            Raylib.UnloadRenderTexture(old);
            m_Target = null;
        }
    }

    /// <summary>Whether the game's screen is drawn into a texture of its size, then scaled into the window (a benchmark's replay draws the same).</summary>
    public bool DrawsIntoTarget => m_Target is not null;

    /// <summary>A minimised window counts as the app being in the background.</summary>
    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>The window has the focus (false while the browser opened from the game is in front).</summary>
    public bool IsFocused => Raylib.IsWindowFocused();

    // glibc keeps in its heap what start-up has freed (the font atlas's scratch pictures, decoded
    // images, the renderer's compiling buffers); handed back to the system a few times while the
    // game settles in (half a second, two and ten seconds into a 60-frame-a-second start), it no
    // longer counts against the window's memory for the rest of the session.
    private static readonly long[] s_HeapTrimFrames = [30, 120, 600];
    private static readonly nint s_MallocTrim = FindMallocTrim();
    private long m_FramesBegun;

    private static nint FindMallocTrim() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim) ? trim : 0;

    private static void TrimNativeHeap()
    {
        if (s_MallocTrim != 0)
        {
            unsafe
            {
                _ = ((delegate* unmanaged<nuint, int>)s_MallocTrim)(0);
            }
        }
    }

    public bool BeginFrame(out double realDeltaSeconds)
    {
        if (!m_Loading && Array.IndexOf(s_HeapTrimFrames, ++m_FramesBegun) >= 0)
        {
            TrimNativeHeap();
        }

        realDeltaSeconds = FixedFrameSeconds ?? (FixedFrameTime ? 1.0 / m_TargetFps : Raylib.GetFrameTime());
        VerticesLastFrame = m_VerticesThisFrame;
        m_VerticesThisFrame = 0;
        if (RecordVertices)
        {
            RecordedVertices.Clear();
        }

        var close = Raylib.WindowShouldClose();
        if (m_PendingResolution is { } pending)
        {
            m_PendingResolution = null;
            m_Requested = pending;
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (!Raylib.IsWindowMinimized())
        {
            var fitted = FitToWindow(m_Requested, w, h);
            ApplyResolution(fitted.Width, fitted.Height);
        }

        m_WindowScale = MathF.Min((float)w / ScreenWidth, (float)h / ScreenHeight);
        m_WindowOffset = new Vector2((w - (ScreenWidth * m_WindowScale)) * 0.5f, (h - (ScreenHeight * m_WindowScale)) * 0.5f);
        if (!Raylib.IsWindowMinimized())
        {
            UseTarget(DrawsThroughTexture(ScreenWidth, ScreenHeight, m_NativeWidth, m_NativeHeight, m_WindowScale));
        }

        m_Composited = false;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Letterbox);
        if (m_Target is { } target)
        {
            m_Scale = 1f;
            m_Offset = Vector2.Zero;
            Raylib.BeginTextureMode(target);
        }
        else
        {
            m_Scale = m_WindowScale;
            m_Offset = m_WindowOffset;
            Raylib.BeginMode2D(new Camera2D(m_Offset, Vector2.Zero, 0f, m_Scale));
        }

        BeginScissor(new Rect(0, 0, ScreenWidth, ScreenHeight));
        return !close;
    }

    /// <summary>Extra input added after the window's own each frame (the bot's touches).</summary>
    public Action<RawInput>? ExtraInput { get; set; }

    public void PollInput(RawInput input)
    {
        PollWindowInput(input);
        ExtraInput?.Invoke(input);
    }

    private void PollWindowInput(RawInput input)
    {
        var mouse = (Raylib.GetMousePosition() - m_WindowOffset) / m_WindowScale;
        input.PointerPosition = mouse;
        if (m_ClickWatch is { } watch)
        {
            var seen = Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
            var missed = MissedClicks(watch.Read(), seen, m_MouseDown || Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsWindowFocused() && IsOverWindow(Raylib.GetMousePosition()));
            if (seen)
            {
                watch.Forget();
            }

            for (var i = 0; i < missed; i++)
            {
                input.Pointer.Add(new PointerEvent(PointerEventKind.Down, mouse));
                input.Pointer.Add(new PointerEvent(PointerEventKind.Up, mouse));
            }
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            m_MouseDown = true;
            input.Pointer.Add(new PointerEvent(PointerEventKind.Down, mouse));
        }
        else if (m_MouseDown && mouse != m_LastMouse)
        {
            input.Pointer.Add(new PointerEvent(PointerEventKind.Move, mouse));
        }

        if (m_MouseDown && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            m_MouseDown = false;
            input.Pointer.Add(new PointerEvent(PointerEventKind.Up, mouse));
        }
        else if (m_MouseDown && !Raylib.IsWindowFocused())
        {
            m_MouseDown = false;
            input.Pointer.Add(new PointerEvent(PointerEventKind.Cancel, mouse));
        }

        m_LastMouse = mouse;
        input.Scroll = Raylib.GetMouseWheelMoveV();
        ReadKeys(input, Raylib.GetKeyPressed, rk => Raylib.IsKeyDown(rk), rk => Raylib.IsKeyReleased(rk));
    }

    // Clicks the window library misses between two frames (null without an X server to ask).
    private readonly X11ClickWatch? m_ClickWatch = X11ClickWatch.Open();

    /// <summary>
    /// The clicks the window library missed this frame: those the X server saw completed (press, then
    /// release) while the library saw the button neither go down nor up, nor holds it down, over the
    /// focused window; a double tap at most.
    /// </summary>
    public static int MissedClicks(int serverClicks, bool librarySawButton, bool buttonDown, bool overFocusedWindow) =>
        librarySawButton || buttonDown || !overFocusedWindow ? 0 : Math.Clamp(serverClicks, 0, 2);

    private static bool IsOverWindow(System.Numerics.Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();

    private static readonly Dictionary<KeyboardKey, Key> KeyOf = KeyMap.ToDictionary(p => p.Value, p => p.Key);
    private static readonly HashSet<Key> s_PressedThisFrame = [];

    /// <summary>
    /// The frame's keys. Presses come from the window library's queue of presses, in order, so a
    /// key pressed and released between two frames (a quick tap, a scripted key) still counts as a
    /// press, and is released in the same frame; a key held from before is released when it goes up.
    /// </summary>
    /// <param name="nextPressed">The next key code of the library's queue, 0 once it is empty.</param>
    public static void ReadKeys(RawInput input, Func<int> nextPressed, Func<KeyboardKey, bool> isDown, Func<KeyboardKey, bool> wasReleased)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(nextPressed);
        ArgumentNullException.ThrowIfNull(isDown);
        ArgumentNullException.ThrowIfNull(wasReleased);
        s_PressedThisFrame.Clear();
        for (var code = nextPressed(); code != 0; code = nextPressed())
        {
            if (KeyOf.TryGetValue((KeyboardKey)code, out var key))
            {
                input.KeysPressed.Add(key);
                s_PressedThisFrame.Add(key);
            }
        }

        foreach (var (key, rk) in KeyMap)
        {
            if (wasReleased(rk) || (s_PressedThisFrame.Contains(key) && !isDown(rk)))
            {
                input.KeysReleased.Add(key);
            }
        }
    }

    /// <summary>Fills the screen (inside the frame's scissor): cleared outright when opaque, a cheap operation for any renderer.</summary>
    public void Clear(EColor color)
    {
        var c = ToRaylib(color);
        if (c.A == 255)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            Rlgl.ClearScreenBuffers();
            return;
        }

        Raylib.DrawRectangle(0, 0, ScreenWidth, ScreenHeight, c);
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, TextureHandle texture)
    {
        const int Chunk = 3 * 1000;
        UseFlatShader(!texture.IsValid);

        // Untextured triangles name the default white texture: id 0 would leave the last one in place.
        var tex = texture.IsValid ? (uint)texture.Id : Rlgl.GetTextureIdDefault();
        m_VerticesThisFrame += vertices.Length;
        if (RecordVertices && !texture.IsValid)
        {
            RecordedVertices.AddRange(vertices);
        }

        for (var start = 0; start < vertices.Length; start += Chunk)
        {
            var count = Math.Min(Chunk, vertices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);

            // A textured run gets a draw call of its own: a Begin that changes the draw mode (text
            // draws quads) opens its call on the default white texture, and SetTexture(0) does not
            // switch back, so the batch is drawn before and after, and Begin comes first.
            if (tex != 0)
            {
                Rlgl.DrawRenderBatchActive();
            }

            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex);
            for (var i = start; i < start + count; i++)
            {
                ref readonly var v = ref vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            if (tex != 0)
            {
                Rlgl.DrawRenderBatchActive();
            }
        }
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, EColor color)
    {
        UseFlatShader(false);
        Raylib.DrawTextEx(FontOf(font), text, topLeft, size, spacing, ToRaylib(color));
    }

    public void DrawTextTurned(FontHandle font, string text, Vector2 position, Vector2 origin, float size, float spacing, EColor color, float degreesClockwise)
    {
        UseFlatShader(false);
        Raylib.DrawTextPro(FontOf(font), text, position, origin, degreesClockwise, size, spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) =>
        Raylib.MeasureTextEx(FontOf(font), text, size, spacing);

    /// <summary>The characters every font is made with: printable Latin-1, typographic quotes, the ellipsis, the euro and the bullet.</summary>
    private static readonly int[] s_FontCodepoints = [.. Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96)).Concat([0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022])];

    /// <summary>
    /// A font's glyphs drawn, packed into its atlas and the atlas's smaller pictures worked out, on a
    /// worker thread: all of a font but its texture, which only the window's thread can make.
    /// </summary>
    private sealed unsafe class FontPicture
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;

        /// <summary>The atlas with its smaller pictures after it (native memory, freed once given to the window), or null for the driver to make them.</summary>
        public byte* Chain;
        public int Levels;
    }

    // The font being made ahead, while the window opens, for the load of the same file and size to take.
    private static readonly WorkAhead<FontPicture> s_FontAhead = new();

    /// <summary>
    /// Starts making the font of <paramref name="path"/> at <paramref name="baseSize"/> on a worker
    /// thread (it needs no window), for the next <see cref="LoadFont"/> of it to take; the window can
    /// open meanwhile.
    /// </summary>
    public static void ReadFontAhead(string path, int baseSize)
    {
        var full = Path.GetFullPath(path);
        s_FontAhead.Start((full, baseSize), () => File.Exists(full) ? DrawFont(full, baseSize) : null);
    }

    /// <summary>The glyphs and atlas of a font file, as the window library makes them when it loads the font; null when it cannot.</summary>
    private static unsafe FontPicture? DrawFont(string path, int baseSize)
    {
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = s_FontCodepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, baseSize, codepoints, s_FontCodepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, s_FontCodepoints.Length, baseSize, FontGlyphPadding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, s_FontCodepoints.Length);
            return null;
        }

        var picture = new FontPicture { Glyphs = glyphs, Recs = recs, Atlas = atlas };
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha && atlas.Mipmaps == 1 && MipmapChainSize(atlas.Width, atlas.Height, out picture.Levels) is > 0 and var size)
        {
            // Kept out of the managed heap: it is let go as soon as the window has it.
            picture.Chain = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)size);
            FillMipmapChain(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), new Span<byte>(picture.Chain, size), atlas.Width, atlas.Height, picture.Levels);
        }

        return picture;
    }

    /// <summary>The space the window library leaves around each glyph of a font's atlas.</summary>
    private const int FontGlyphPadding = 4;

    public FontHandle LoadFont(string path, int baseSize)
    {
        if (!File.Exists(path))
        {
            Log.Warning("Font file missing, using the built-in font: " + path);
            return FontHandle.Default;
        }

        var font = s_FontAhead.Take((Path.GetFullPath(path), baseSize)) is { } ahead ? FontFrom(ahead, baseSize) : Raylib.LoadFontEx(path, baseSize, s_FontCodepoints, s_FontCodepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Log.Warning("Font could not be loaded, using the built-in font: " + path);
            return FontHandle.Default;
        }

        if (font.Texture.Mipmaps <= 1 && !BuildMipmaps(ref font.Texture))
        {
            Raylib.GenTextureMipmaps(ref font.Texture);
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);

        // Text is drawn from the atlas: the glyphs' own pictures, kept beside it, are never used again.
        unsafe
        {
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }

        m_Fonts.Add(font);
        return new FontHandle(m_Fonts.Count);
    }

    /// <summary>The font made ahead, given its texture (with its smaller pictures when they were worked out).</summary>
    private static unsafe Font FontFrom(FontPicture picture, int baseSize)
    {
        var atlas = picture.Atlas;
        Texture2D texture = default;
        if (picture.Chain is not null)
        {
            var id = Rlgl.LoadTexture(picture.Chain, atlas.Width, atlas.Height, atlas.Format, picture.Levels);
            System.Runtime.InteropServices.NativeMemory.Free(picture.Chain);
            picture.Chain = null;
            if (id != 0)
            {
                texture = new Texture2D { Id = id, Width = atlas.Width, Height = atlas.Height, Mipmaps = picture.Levels, Format = atlas.Format };
            }
        }

        if (texture.Id == 0)
        {
            texture = Raylib.LoadTextureFromImage(atlas);
        }

        Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = s_FontCodepoints.Length,
            GlyphPadding = FontGlyphPadding,
            Texture = texture,
            Recs = picture.Recs,
            Glyphs = picture.Glyphs,
        };
    }

    /// <summary>
    /// Gives the font's atlas its smaller pictures (for text drawn below the font's size), worked
    /// out here instead of by the OpenGL driver: a software driver makes them by drawing, which
    /// first compiles a drawing program and held the window's start up by 0.15 s and more. Each
    /// texel is the rounded mean of the rounded means of its parents' two rows, as that driver makes
    /// it, so the text looks the same to the pixel. Only for a gray-and-alpha atlas whose sides are
    /// powers of two (false otherwise, and the driver makes them).
    /// </summary>
    private static unsafe bool BuildMipmaps(ref Texture2D texture)
    {
        int width = texture.Width, height = texture.Height;
        if (texture.Format != PixelFormat.UncompressedGrayAlpha || width < 2 || height < 2
            || !System.Numerics.BitOperations.IsPow2(width) || !System.Numerics.BitOperations.IsPow2(height))
        {
            return false;
        }

        var top = (byte*)Rlgl.ReadTexturePixels(texture.Id, width, height, texture.Format);
        if (top is null)
        {
            return false;
        }

        byte[]? chain;
        int levels;
        try
        {
            chain = MipmapChain(new ReadOnlySpan<byte>(top, width * height * 2), width, height, out levels);
        }
        finally
        {
            Raylib.MemFree(top);
        }

        if (chain is null)
        {
            return false;
        }

        uint id;
        fixed (byte* data = chain)
        {
            id = Rlgl.LoadTexture(data, width, height, texture.Format, levels);
        }

        if (id == 0)
        {
            return false;
        }

        Rlgl.UnloadTexture(texture.Id);
        texture.Id = id;
        texture.Mipmaps = levels;
        return true;
    }

    /// <summary>
    /// A gray-and-alpha picture whose sides are powers of two followed by its smaller pictures down to
    /// one texel (see <see cref="BuildMipmaps"/>); null for any other picture.
    /// </summary>
    private static byte[]? MipmapChain(ReadOnlySpan<byte> top, int width, int height, out int levels)
    {
        var size = MipmapChainSize(width, height, out levels);
        if (size == 0)
        {
            return null;
        }

        var chain = new byte[size];
        FillMipmapChain(top, chain, width, height, levels);
        return chain;
    }

    /// <summary>The bytes of a gray-and-alpha picture's chain down to one texel, and its levels; 0 for a picture whose sides are not powers of two.</summary>
    private static int MipmapChainSize(int width, int height, out int levels)
    {
        levels = 0;
        if (width < 2 || height < 2 || !System.Numerics.BitOperations.IsPow2(width) || !System.Numerics.BitOperations.IsPow2(height))
        {
            return 0;
        }

        levels = 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(width, height));
        var size = 0;
        for (int level = 0, w = width, h = height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            size += w * h * 2;
        }

        return size;
    }

    /// <summary>Puts <paramref name="top"/> at the head of <paramref name="chain"/> and its smaller pictures after it.</summary>
    private static void FillMipmapChain(ReadOnlySpan<byte> top, Span<byte> chain, int width, int height, int levels)
    {
        const int texel = 2;
        top[..(width * height * texel)].CopyTo(chain);
        var from = 0;
        for (int level = 1, w = width, h = height; level < levels; level++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            var to = from + w * h * texel;
            for (var y = 0; y < h2; y++)
            {
                var row0 = from + 2 * y * w * texel;
                var row1 = from + Math.Min(2 * y + 1, h - 1) * w * texel;
                var dst = to + y * w2 * texel;
                for (var x = 0; x < w2; x++)
                {
                    var x0 = 2 * x * texel;
                    var x1 = Math.Min(2 * x + 1, w - 1) * texel;
                    for (var c = 0; c < texel; c++)
                    {
                        var upper = (chain[row0 + x0 + c] + chain[row0 + x1 + c] + 1) >> 1;
                        var lower = (chain[row1 + x0 + c] + chain[row1 + x1 + c] + 1) >> 1;
                        chain[dst + x * texel + c] = (byte)((upper + lower + 1) >> 1);
                    }
                }
            }

            from = to;
            w = w2;
            h = h2;
        }
    }

    public unsafe TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var image = Raylib.GenImageColor(width, height, RColor.White);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(texture, rgba);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        m_Textures.Add(texture);
        return new TextureHandle((int)texture.Id, width, height);
    }

    public unsafe void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba)
    {
        foreach (var t in m_Textures)
        {
            if (t.Id == (uint)texture.Id && rgba.Length >= t.Width * t.Height * 4)
            {
                fixed (byte* pixels = rgba)
                {
                    Raylib.UpdateTexture(t, pixels);
                }

                return;
            }
        }
    }

    public void PushClip(Rect pixels)
    {
        var clip = m_Clips.Count > 0 ? Intersect(m_Clips.Peek(), pixels) : pixels;
        BeginScissor(clip);
    }

    public void PopClip()
    {
        if (m_Clips.Count > 1)
        {
            m_Clips.Pop();
            var top = m_Clips.Pop();
            BeginScissor(top);
        }
    }

    public void Mark(string name)
    {
    }

    public void EndFrame()
    {
        Composite();
        Raylib.EndDrawing();
    }

    public int WindowWidth => Raylib.GetScreenWidth();

    public int WindowHeight => Raylib.GetScreenHeight();

    public bool IsFullScreen => Raylib.IsWindowFullscreen();

    public DisplayMode Display
    {
        get
        {
            var monitor = Raylib.GetCurrentMonitor();
            return new DisplayMode(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), Raylib.GetMonitorRefreshRate(monitor));
        }
    }

    public void SetWindowSize(int width, int height, bool fullScreen, int refreshRate)
    {
        _ = refreshRate;
        if (fullScreen != Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }

        Raylib.SetWindowSize(Math.Max(16, width), Math.Max(16, height));
    }

    public bool SaveScreenshot(string path) => SaveScreenshot(path, 1);

    /// <summary>Writes the window's picture to a PNG, enlarged by a whole factor when it is above 1.</summary>
    public bool SaveScreenshot(string path, int scale)
    {
        Composite();
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir is not null)
            {
                PrivateFiles.CreateFolder(dir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("No folder for the screenshot " + path + ": " + ex.Message);
            return false;
        }

        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (scale > 1)
            {
                Raylib.ImageResize(ref image, image.Width * scale, image.Height * scale);
            }

            return WritePng(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The picture as a PNG, written atomically and private to the user as every file the game writes.</summary>
    private static unsafe bool WritePng(Image image, string path)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (png is null)
        {
            return false;
        }

        try
        {
            return size > 0 && AtomicFile.TryWriteAllBytes(path, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    /// <summary>
    /// The game's screen as just drawn: straight from the drawing target while it is still bound,
    /// otherwise from the window, where the screen sits scaled inside the letterbox.
    /// </summary>
    public unsafe bool ReadFrame(Span<byte> rgba)
    {
        var w = ScreenWidth;
        var h = ScreenHeight;
        if (w <= 0 || h <= 0 || rgba.Length != w * h * 4)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        if (m_Target is not null && !m_Composited)
        {
            var pixels = Rlgl.ReadScreenPixels(w, h);
            if (pixels is null)
            {
                return false;
            }

            try
            {
                new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(rgba);
            }
            finally
            {
                Raylib.MemFree(pixels);
            }
        }
        else
        {
            var windowW = Raylib.GetScreenWidth();
            var renderW = Raylib.GetRenderWidth();
            var renderH = Raylib.GetRenderHeight();
            if (windowW <= 0 || renderW <= 0 || renderH <= 0)
            {
                return false;
            }

            var window = Rlgl.ReadScreenPixels(renderW, renderH);
            if (window is null)
            {
                return false;
            }

            try
            {
                // Each screen pixel takes the window pixel under its centre.
                var source = new ReadOnlySpan<byte>(window, renderW * renderH * 4);
                var dpi = (float)renderW / windowW;
                var step = m_WindowScale * dpi;
                for (var y = 0; y < h; y++)
                {
                    var sy = Math.Clamp((int)(((m_WindowOffset.Y * dpi) + ((y + 0.5f) * step))), 0, renderH - 1);
                    for (var x = 0; x < w; x++)
                    {
                        var sx = Math.Clamp((int)(((m_WindowOffset.X * dpi) + ((x + 0.5f) * step))), 0, renderW - 1);
                        source.Slice(((sy * renderW) + sx) * 4, 4).CopyTo(rgba.Slice(((y * w) + x) * 4, 4));
                    }
                }
            }
            finally
            {
                Raylib.MemFree(window);
            }
        }

        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }

        return true;
    }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Refused to open a link that is not an absolute web address: " + url);
            return false;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("Could not open " + uri.AbsoluteUri + ": " + ex.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_ClickWatch?.Dispose();
        if (ReferenceEquals(s_Open, this))
        {
            s_Open = null;
        }

        m_Audio.Close();
        if (m_FlatShader is { } flat)
        {
            Raylib.UnloadShader(flat);
        }

        if (m_Target is { } target)
        {
            Raylib.UnloadRenderTexture(target);
        }

        foreach (var f in m_Fonts)
        {
            Raylib.UnloadFont(f);
        }

        foreach (var t in m_Textures)
        {
            Raylib.UnloadTexture(t);
        }

        Raylib.CloseWindow();
    }

    /// <summary>Finishes the game's drawing and puts it in the window (once a frame).</summary>
    private void Composite()
    {
        if (m_Composited)
        {
            return;
        }

        m_Composited = true;
        UseFlatShader(false);
        Raylib.EndScissorMode();
        m_Clips.Clear();
        if (m_Target is { } target)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dst = new Rectangle(m_WindowOffset.X, m_WindowOffset.Y, ScreenWidth * m_WindowScale, ScreenHeight * m_WindowScale);
            // Copy the picture as it is: blending it again would let the letterbox show through
            // wherever the game drew something translucent.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.EndMode2D();
        }
    }

    /// <summary>Switches between the flat shader (untextured triangles) and the default one; raylib draws what is batched first.</summary>
    private void UseFlatShader(bool on)
    {
        if (on == m_FlatShaderOn || m_FlatShader is not { } flat)
        {
            return;
        }

        if (on)
        {
            Raylib.BeginShaderMode(flat);
        }
        else
        {
            Raylib.EndShaderMode();
        }

        m_FlatShaderOn = on;
    }

    private static RColor ToRaylib(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    private static Dictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<Key, KeyboardKey>
        {
            [Key.Escape] = KeyboardKey.Escape,
            [Key.Enter] = KeyboardKey.Enter,
            [Key.Space] = KeyboardKey.Space,
            [Key.Backspace] = KeyboardKey.Backspace,
            [Key.Tab] = KeyboardKey.Tab,
            [Key.Left] = KeyboardKey.Left,
            [Key.Right] = KeyboardKey.Right,
            [Key.Up] = KeyboardKey.Up,
            [Key.Down] = KeyboardKey.Down,
            [Key.LeftShift] = KeyboardKey.LeftShift,
            [Key.LeftControl] = KeyboardKey.LeftControl,
            [Key.Grave] = KeyboardKey.Grave,
        };
        for (var i = 0; i < 26; i++)
        {
            map[Key.A + i] = KeyboardKey.A + i;
        }

        for (var i = 0; i < 10; i++)
        {
            map[Key.Num0 + i] = KeyboardKey.Zero + i;
        }

        for (var i = 0; i < 12; i++)
        {
            map[Key.F1 + i] = KeyboardKey.F1 + i;
        }

        return map;
    }

    /// <summary>The window library's font behind a handle (the built-in one for none); a benchmark replays text with it.</summary>
    public Font FontOf(FontHandle handle) =>
        handle.Id > 0 && handle.Id <= m_Fonts.Count ? m_Fonts[handle.Id - 1] : Raylib.GetFontDefault();

    private void BeginScissor(Rect canvasRect)
    {
        Rlgl.DrawRenderBatchActive();
        m_Clips.Push(canvasRect);
        var x = (int)MathF.Floor(m_Offset.X + (canvasRect.X * m_Scale));
        var y = (int)MathF.Floor(m_Offset.Y + (canvasRect.Y * m_Scale));
        var w = (int)MathF.Ceiling(canvasRect.Width * m_Scale);
        var h = (int)MathF.Ceiling(canvasRect.Height * m_Scale);
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }
}
