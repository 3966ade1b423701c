using System.Numerics;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Backends;

/// <summary>One thing drawn in a headless frame, as tests read it back, with the clip it was drawn under (backend pixels) if any.</summary>
public readonly record struct DrawRecord(string Kind, string Object, string? Text, Rect Bounds, Color Color, int Vertices, Rect? Clip = null);

/// <summary>
/// A backend without a window: a fixed frame time (a fake clock), no drawing, but a record of
/// the texts and shapes of the last frame and a queue of scripted input.
/// </summary>
public sealed class HeadlessBackend : IBackend, IWindowControl
{
    private List<DrawRecord> m_Current = [];
    private readonly Queue<Action<RawInput>> m_Script = new();
    private readonly Stack<Rect> m_Clips = new();
    private List<DrawRecord> m_LastFrame = [];
    private string m_Mark = string.Empty;
    private int m_NextTexture = 1;
    private int m_NextFont = 1;

    public HeadlessBackend(int width = 1080, int height = 1920, double frameSeconds = 1.0 / 60.0)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FrameSeconds = frameSeconds;
    }

    public string Name => "headless";

    /// <summary>
    /// When set, the shapes of each frame are built and recorded (kind, object, bounds, colour) for
    /// tests that read them; otherwise only clears and texts are recorded and no triangles are made.
    /// </summary>
    public bool RecordShapes { get; set; }

    /// <summary>
    /// When set, the shapes of each frame are also painted into <see cref="Pixels"/> (each triangle
    /// filled at the pixel centres it covers, its vertex colours blended over what lies beneath;
    /// texts are not painted and textures paint in their tint), and a frame reads back as painted
    /// so far: tests can look at the pixels of a picture the game takes.
    /// </summary>
    public bool PaintsPixels { get; set; }

    public bool DrawsShapes => RecordShapes || PaintsPixels;

    // The painted frame: four bytes a pixel, rows from the top.
    private byte[] m_Pixels = [];

    /// <summary>The frame painted so far (see <see cref="PaintsPixels"/>): RGBA, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => m_Pixels;

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public float Dpi { get; set; } = 212f;

    /// <summary>The real time each frame pretends to take.</summary>
    public double FrameSeconds { get; set; }

    public RecordingAudioOutput RecordingAudio { get; } = new();

    public IAudioOutput Audio => RecordingAudio;

    /// <summary>When set, the next frame reports that the window was closed.</summary>
    public bool CloseRequested { get; set; }

    public long FramesDrawn { get; private set; }

    public List<string> OpenedUrls { get; } = [];

    public List<string> Screenshots { get; } = [];

    /// <summary>What the last finished frame drew.</summary>
    public IReadOnlyList<DrawRecord> LastFrame => m_LastFrame;

    public IEnumerable<string> TextsOnScreen => m_LastFrame.Where(r => r.Text is not null).Select(r => r.Text!);

    public Color LastClearColor { get; private set; }

    // The picture asked for while a window is modelled (the window gives it its shape at each frame).
    private (int Width, int Height) m_Requested;
    private (int Width, int Height)? m_Window;

    /// <summary>
    /// A window to model, as the desktop's: when set, the picture asked for (the screen's size, or a
    /// graphics tier's resolution) grows along one side to the window's shape at the next frame,
    /// and the window reports this size. Unset, the screen is the window.
    /// </summary>
    public (int Width, int Height)? Window
    {
        get => m_Window;
        set
        {
            m_Window = value;
            m_Requested = (ScreenWidth, ScreenHeight);
        }
    }

    /// <summary>Window pixels per screen pixel (1 without a modelled window).</summary>
    public float WindowScale => m_Window is { } w ? MathF.Min((float)w.Width / ScreenWidth, (float)w.Height / ScreenHeight) : 1f;

    public bool BeginFrame(out double realDeltaSeconds)
    {
        realDeltaSeconds = FrameSeconds;
        if (m_Window is { } window)
        {
            (ScreenWidth, ScreenHeight) = WindowShape.Fit(m_Requested, window.Width, window.Height);
        }

        m_Current.Clear();
        return !CloseRequested;
    }

    /// <summary>Queues something for the input of the next frame (each call is one frame).</summary>
    public void QueueFrameInput(Action<RawInput> fill) => m_Script.Enqueue(fill);

    /// <summary>Press, then release on the following frame, at a top-left pixel position.</summary>
    public void QueueTap(Vector2 topLeft)
    {
        QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Down, topLeft)));
        QueueFrameInput(r => r.Pointer.Add(new PointerEvent(PointerEventKind.Up, topLeft)));
    }

    public void QueueKey(Key key)
    {
        QueueFrameInput(r => r.KeysPressed.Add(key));
        QueueFrameInput(r => r.KeysReleased.Add(key));
    }

    /// <summary>A key pressed and released between two frames (a quick tap, a scripted key): one frame holds both, as the window's queue of presses gives them.</summary>
    public void QueueKeyTap(Key key) => QueueFrameInput(r =>
    {
        r.KeysPressed.Add(key);
        r.KeysReleased.Add(key);
    });

    public int PendingInputFrames => m_Script.Count;

    public void PollInput(RawInput input)
    {
        if (m_Script.Count > 0)
        {
            m_Script.Dequeue()(input);
        }
    }

    public void Clear(Color color)
    {
        LastClearColor = color;
        if (PaintsPixels)
        {
            if (m_Pixels.Length != ScreenWidth * ScreenHeight * 4)
            {
                m_Pixels = new byte[ScreenWidth * ScreenHeight * 4];
            }

            var pixel = (uint)color.R8 | ((uint)color.G8 << 8) | ((uint)color.B8 << 16) | (0xFFu << 24);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(m_Pixels.AsSpan()).Fill(BitConverter.IsLittleEndian ? pixel : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pixel));
        }

        m_Current.Add(new DrawRecord("clear", string.Empty, null, new Rect(0, 0, ScreenWidth, ScreenHeight), color, 0));
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, TextureHandle texture)
    {
        if (vertices.IsEmpty)
        {
            return;
        }

        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        var c = vertices[0].Color;
        m_Current.Add(new DrawRecord(texture.IsValid ? "texture" : "triangles", m_Mark, null, Rect.FromMinMax(min, max), Color.FromBytes(c.R, c.G, c.B, c.A), vertices.Length, CurrentClip));
        if (PaintsPixels && m_Pixels.Length == ScreenWidth * ScreenHeight * 4)
        {
            for (var i = 0; i + 2 < vertices.Length; i += 3)
            {
                Paint(vertices[i], vertices[i + 1], vertices[i + 2]);
            }
        }
    }

    // Fills one triangle at the pixel centres inside it (either winding), within the clip.
    private void Paint(in Vertex a, in Vertex b, in Vertex c)
    {
        var area = Cross(a.Position, b.Position, c.Position);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        var bounds = Rect.FromMinMax(Vector2.Min(a.Position, Vector2.Min(b.Position, c.Position)), Vector2.Max(a.Position, Vector2.Max(b.Position, c.Position)));
        if (CurrentClip is { } clip)
        {
            var lo = Vector2.Max(bounds.Min, clip.Min);
            bounds = Rect.FromMinMax(lo, Vector2.Max(lo, Vector2.Min(bounds.Max, clip.Max)));
        }

        var x0 = Math.Max(0, (int)MathF.Floor(bounds.X));
        var y0 = Math.Max(0, (int)MathF.Floor(bounds.Y));
        var x1 = Math.Min(ScreenWidth - 1, (int)MathF.Ceiling(bounds.XMax));
        var y1 = Math.Min(ScreenHeight - 1, (int)MathF.Ceiling(bounds.YMax));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (!bounds.Contains(p))
                {
                    continue;
                }

                var wa = Cross(b.Position, c.Position, p) / area;
                var wb = Cross(c.Position, a.Position, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }

                var at = ((y * ScreenWidth) + x) * 4;
                var alpha = ((wa * a.Color.A) + (wb * b.Color.A) + (wc * c.Color.A)) / 255f;
                Blend(at, (wa * a.Color.R) + (wb * b.Color.R) + (wc * c.Color.R), alpha);
                Blend(at + 1, (wa * a.Color.G) + (wb * b.Color.G) + (wc * c.Color.G), alpha);
                Blend(at + 2, (wa * a.Color.B) + (wb * b.Color.B) + (wc * c.Color.B), alpha);
            }
        }
    }

    private void Blend(int at, float value, float alpha) =>
        m_Pixels[at] = (byte)Math.Clamp(MathF.Round((value * alpha) + (m_Pixels[at] * (1f - alpha))), 0f, 255f);

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        var m = MeasureText(font, text, size, spacing);
        m_Current.Add(new DrawRecord("text", m_Mark, text, new Rect(topLeft.X, topLeft.Y, m.X, m.Y), color, 0, CurrentClip));
    }

    /// <summary>A rough width of half the size a character; the height is the size.</summary>
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        // The longest line and the number of lines, in one pass without garbage (texts are measured every frame).
        int longest = 0, lines = 1, run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n')
            {
                longest = Math.Max(longest, run);
                run = 0;
                lines++;
            }
            else
            {
                run++;
            }
        }

        longest = Math.Max(longest, run);
        return new Vector2((longest * size * 0.5f) + (Math.Max(0, longest - 1) * spacing), lines * size);
    }

    public FontHandle LoadFont(string path, int baseSize) => File.Exists(path) ? new FontHandle(m_NextFont++) : FontHandle.Default;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(m_NextTexture++, width, height);

    /// <summary>How many times texture pixels were replaced.</summary>
    public int TextureUpdates { get; private set; }

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => TextureUpdates++;

    // Clips nest: each one pushed is cut to the one it is pushed inside, as a window's scissor is.
    public void PushClip(Rect pixels)
    {
        if (m_Clips.Count > 0)
        {
            var outer = m_Clips.Peek();
            var min = Vector2.Max(outer.Min, pixels.Min);
            pixels = Rect.FromMinMax(min, Vector2.Max(min, Vector2.Min(outer.Max, pixels.Max)));
        }

        m_Clips.Push(pixels);
    }

    private Rect? CurrentClip => m_Clips.Count > 0 ? m_Clips.Peek() : null;

    public void PopClip()
    {
        if (m_Clips.Count > 0)
        {
            m_Clips.Pop();
        }
    }

    public void Mark(string name) => m_Mark = name;

    public void EndFrame()
    {
        // The two lists take turns, so a frame makes no garbage: the one just drawn becomes the last
        // frame, and the one before is cleared for the next.
        (m_LastFrame, m_Current) = (m_Current, m_LastFrame);
        m_Current.Clear();
        m_Clips.Clear();
        FramesDrawn++;
        m_Mark = string.Empty;
    }

    public bool SaveScreenshot(string path)
    {
        if (ScreenshotScales.Count < Screenshots.Count + 1)
        {
            ScreenshotScales.Add(1);
        }

        Screenshots.Add(path);
        return false;
    }

    /// <summary>When set, reading a frame back fails (tests of what happens then).</summary>
    public bool FrameReadFails { get; set; }

    /// <summary>Frames read back so far.</summary>
    public int FramesRead { get; private set; }

    /// <summary>
    /// Nothing is drawn here: the frame reads back as a blank picture in the colour it was cleared
    /// with, or as painted so far while <see cref="PaintsPixels"/> is set. The read is recorded
    /// among the frame's draws ("read"), so tests can tell what had been drawn when it was taken.
    /// </summary>
    public bool ReadFrame(Span<byte> rgba)
    {
        if (FrameReadFails || rgba.Length != ScreenWidth * ScreenHeight * 4)
        {
            return false;
        }

        m_Current.Add(new DrawRecord("read", m_Mark, null, new Rect(0, 0, ScreenWidth, ScreenHeight), LastClearColor, 0));
        if (PaintsPixels && m_Pixels.Length == rgba.Length)
        {
            m_Pixels.CopyTo(rgba);
            FramesRead++;
            return true;
        }

        var c = LastClearColor;
        var pixel = (uint)c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | (0xFFu << 24);
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba).Fill(BitConverter.IsLittleEndian ? pixel : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pixel));
        FramesRead++;
        return true;
    }

    /// <summary>Whether the pretend window has the focus; the host passes a change on at the next frame.</summary>
    public bool IsFocused { get; set; } = true;

    /// <summary>False: the machine has no browser, so no link opens (tests of the fallback).</summary>
    public bool HasUrlOpener { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!HasUrlOpener)
        {
            return false;
        }

        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>The frame cap last asked for (headless frames are not paced).</summary>
    public int TargetFrameRate { get; private set; } = 60;

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    /// <summary>The display the headless window would sit on (the screenshot tool sizes its window to fit it).</summary>
    public DisplayMode Display { get; set; } = new(3840, 2160, 60);

    public int WindowWidth => m_Window?.Width ?? ScreenWidth;

    public int WindowHeight => m_Window?.Height ?? ScreenHeight;

    public bool IsFullScreen { get; private set; }

    /// <summary>The enlargement asked for with each screenshot, in order.</summary>
    public List<int> ScreenshotScales { get; } = [];

    /// <summary>Headless, the window is the screen.</summary>
    public void SetWindowSize(int width, int height, bool fullScreen, int refreshRate)
    {
        _ = refreshRate;
        IsFullScreen = fullScreen;
        if (m_Window is not null)
        {
            m_Window = (Math.Max(1, width), Math.Max(1, height));
            return;
        }

        SetScreenResolution(width, height);
    }

    public bool SaveScreenshot(string path, int scale)
    {
        ScreenshotScales.Add(scale);
        return SaveScreenshot(path);
    }

    public void SetScreenResolution(int width, int height)
    {
        if (m_Window is not null)
        {
            m_Requested = (Math.Max(16, width), Math.Max(16, height));
            return;
        }

        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void Dispose()
    {
    }
}

/// <summary>What a recording audio output was told, in order.</summary>
public enum AudioEventKind
{
    Start,
    Stop,
    Pause,
    Resume,
}

/// <summary>One call of a recording audio output: the voice (channel) and the state it was left in.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Voice, string Clip, float Volume, float Pitch, bool Loop);

/// <summary>The present state of one voice of a recording audio output.</summary>
public sealed class RecordedVoice(string name)
{
    public string Name { get; } = name;

    public string Clip { get; internal set; } = string.Empty;

    public float Volume { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    public bool Loop { get; internal set; }

    /// <summary>Started and not stopped (a paused voice still counts as started).</summary>
    public bool Started { get; internal set; }

    public bool Paused { get; internal set; }

    /// <summary>Heard now: started and not paused.</summary>
    public bool Audible => Started && !Paused;
}

/// <summary>
/// Audio output that plays nothing and remembers what it was asked to play: every start, stop,
/// pause and resume with its voice, clip, volume and pitch, and the present state of each voice.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string?> m_Clips = [null];
    private readonly List<Audio.ClipData?> m_ClipData = [null];
    private readonly List<RecordedVoice?> m_Voices = [null];

    public bool IsAvailable => true;

    /// <summary>Takes a clip's samples when it first starts, as a sound device does (off, as nothing is heard, they are never made).</summary>
    public bool TakesSamples { get; set; }

    public List<AudioEvent> Events { get; } = [];

    /// <summary>The clips started, oldest first.</summary>
    public IEnumerable<AudioEvent> Started => Events.Where(e => e.Kind == AudioEventKind.Start);

    public int LiveClips => m_Clips.Count(c => c is not null);

    public RecordedVoice? Voice(string name) => m_Voices.LastOrDefault(v => v?.Name == name);

    public IEnumerable<RecordedVoice> Voices => m_Voices.OfType<RecordedVoice>();

    public int CreateClip(string name, Audio.ClipData clip)
    {
        m_Clips.Add(name);
        m_ClipData.Add(clip);
        return m_Clips.Count - 1;
    }

    public void DestroyClip(int clip)
    {
        if (clip > 0 && clip < m_Clips.Count)
        {
            m_Clips[clip] = null;
            m_ClipData[clip] = null;
        }
    }

    public int CreateVoice(string name)
    {
        m_Voices.Add(new RecordedVoice(name));
        return m_Voices.Count - 1;
    }

    public void DestroyVoice(int voice)
    {
        if (Get(voice) is not null)
        {
            m_Voices[voice] = null;
        }
    }

    public void Start(int voice, int clip, float volume, float pitch, bool loop)
    {
        if (Get(voice) is not { } v)
        {
            return;
        }

        v.Clip = clip > 0 && clip < m_Clips.Count ? m_Clips[clip] ?? "?" : "?";
        if (TakesSamples && clip > 0 && clip < m_ClipData.Count && m_ClipData[clip] is { } data)
        {
            _ = data.Samples;
        }

        v.Volume = volume;
        v.Pitch = pitch;
        v.Loop = loop;
        v.Started = true;
        v.Paused = false;
        Record(AudioEventKind.Start, v);
    }

    public void Stop(int voice)
    {
        if (Get(voice) is { Started: true } v)
        {
            v.Started = false;
            v.Paused = false;
            Record(AudioEventKind.Stop, v);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (Get(voice) is { Started: true } v && v.Paused != paused)
        {
            v.Paused = paused;
            Record(paused ? AudioEventKind.Pause : AudioEventKind.Resume, v);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (Get(voice) is { } v)
        {
            v.Volume = volume;
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Get(voice) is { } v)
        {
            v.Pitch = pitch;
        }
    }

    public void SetLoop(int voice, bool loop)
    {
        if (Get(voice) is { } v)
        {
            v.Loop = loop;
        }
    }

    public void Update()
    {
    }

    private RecordedVoice? Get(int voice) => voice > 0 && voice < m_Voices.Count ? m_Voices[voice] : null;

    private void Record(AudioEventKind kind, RecordedVoice v)
    {
        // A long session records a lot; the oldest half goes when the record grows large.
        Events.AddRecent(new AudioEvent(kind, v.Name, v.Clip, v.Volume, v.Pitch, v.Loop));
    }
}
