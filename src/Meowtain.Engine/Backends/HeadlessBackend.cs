using System.Numerics;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Backends;

/// <summary>One thing drawn in a headless frame, as tests read it back.</summary>
public readonly record struct DrawRecord(string Kind, string Object, string? Text, Rect Bounds, Color Color, int Vertices);

/// <summary>
/// A backend without a window: a fixed frame time (a fake clock), no drawing, but a record of
/// the texts and shapes of the last frame and a queue of scripted input.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly List<DrawRecord> m_Current = [];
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

    public bool DrawsShapes => RecordShapes;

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

    public bool BeginFrame(out double realDeltaSeconds)
    {
        realDeltaSeconds = FrameSeconds;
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
        m_Current.Add(new DrawRecord(texture.IsValid ? "texture" : "triangles", m_Mark, null, Rect.FromMinMax(min, max), Color.FromBytes(c.R, c.G, c.B, c.A), vertices.Length));
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        var m = MeasureText(font, text, size, spacing);
        m_Current.Add(new DrawRecord("text", m_Mark, text, new Rect(topLeft.X, topLeft.Y, m.X, m.Y), color, 0));
    }

    /// <summary>A rough width of half the size a character; the height is the size.</summary>
    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        var longest = text.Split('\n').Max(l => l.Length);
        var lines = text.Count(ch => ch == '\n') + 1;
        return new Vector2((longest * size * 0.5f) + (Math.Max(0, longest - 1) * spacing), lines * size);
    }

    public FontHandle LoadFont(string path, int baseSize) => File.Exists(path) ? new FontHandle(m_NextFont++) : FontHandle.Default;

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => new(m_NextTexture++, width, height);

    public void PushClip(Rect pixels) => m_Clips.Push(pixels);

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
        m_LastFrame = [.. m_Current];
        FramesDrawn++;
        m_Mark = string.Empty;
    }

    public bool SaveScreenshot(string path)
    {
        Screenshots.Add(path);
        return false;
    }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>The frame cap last asked for (headless frames are not paced).</summary>
    public int TargetFrameRate { get; private set; } = 60;

    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;

    public void SetScreenResolution(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void Dispose()
    {
    }
}

/// <summary>Audio output that plays nothing and remembers what it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<string> m_ClipNames = [string.Empty];
    private readonly Dictionary<int, (int Clip, bool Loop, bool Paused)> m_Voices = [];
    private int m_NextVoice = 1;

    public bool IsAvailable => true;

    public List<string> Played { get; } = [];

    public int CreateClip(string name, float[] samples, int sampleRate)
    {
        m_ClipNames.Add(name);
        return m_ClipNames.Count - 1;
    }

    public int Play(int clip, float volume, float pitch, bool loop)
    {
        Played.Add(clip > 0 && clip < m_ClipNames.Count ? m_ClipNames[clip] : "?");
        var id = m_NextVoice++;
        m_Voices[id] = (clip, loop, false);
        return id;
    }

    public void Stop(int voice) => m_Voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (m_Voices.TryGetValue(voice, out var v))
        {
            m_Voices[voice] = v with { Paused = paused };
        }
    }

    public bool IsPlaying(int voice) => m_Voices.TryGetValue(voice, out var v) && !v.Paused;

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void Update()
    {
        // One-shot voices end at once: nothing is really playing.
        foreach (var (id, v) in m_Voices.ToArray())
        {
            if (!v.Loop)
            {
                m_Voices.Remove(id);
            }
        }
    }
}
