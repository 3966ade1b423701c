using System.Numerics;
using System.Runtime.InteropServices;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Backends;

/// <summary>A vertex in screen pixels (origin top left), with colour and texture coordinate.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex(Vector2 position, Color32 color, Vector2 uv = default)
{
    public Vector2 Position = position;
    public Color32 Color = color;
    public Vector2 Uv = uv;
}

/// <summary>A colour packed as four bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    public static Color32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

public readonly record struct FontHandle(int Id)
{
    public static readonly FontHandle Default = new(0);
}

public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public static readonly TextureHandle None = new(0, 0, 0);

    public bool IsValid => Id != 0;
}

/// <summary>
/// What the engine needs from a platform: a frame, triangles and text in screen pixels,
/// input, sound and screenshots. Everything above it is shared by every backend.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>The size of the game's screen in pixels (the canvas the game draws on).</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Pixels per inch of the game's screen as the game should assume it.</summary>
    float Dpi { get; }

    IAudioOutput Audio { get; }

    /// <summary>
    /// Whether shapes given to <see cref="DrawTriangles"/> are used. A backend that throws them
    /// away says false, and the engine then builds no triangles at all (text is still passed on).
    /// </summary>
    bool DrawsShapes { get; }

    /// <summary>
    /// Whether texts given to <see cref="DrawText"/> are used. A backend that throws away texts as
    /// well as shapes says false: it is given neither, and the engine then passes over every renderer
    /// whose drawing does nothing else (texts are still measured for layout).
    /// </summary>
    bool DrawsTexts => true;

    /// <summary>
    /// True when the picture gets no anti-aliasing of its own (no multisampling): the engine then
    /// gives the edges of the shapes it builds a soft fringe one display pixel wide.
    /// </summary>
    bool SmoothsEdges => false;

    /// <summary>
    /// Display pixels per screen pixel: below 1 when a screen larger than the window is drawn
    /// straight into it (how wide one display pixel is, for the fringes of <see cref="SmoothsEdges"/>).
    /// </summary>
    float DisplayScale => 1f;

    /// <summary>Starts a frame. Returns false when the platform asks the program to close.</summary>
    bool BeginFrame(out double realDeltaSeconds);

    /// <summary>Fills <paramref name="input"/> with what happened since the last frame.</summary>
    void PollInput(RawInput input);

    void Clear(Color color);

    /// <summary>Draws a triangle list (three vertices a triangle).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex> vertices, TextureHandle texture);

    void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, Color color);

    /// <summary>
    /// Draws text turned by <paramref name="degreesClockwise"/> (as seen on screen) about
    /// <paramref name="position"/>, where the point <paramref name="origin"/> of the text's box sits.
    /// A backend that cannot turn text draws it upright there.
    /// </summary>
    void DrawTextTurned(FontHandle font, string text, Vector2 position, Vector2 origin, float size, float spacing, Color color, float degreesClockwise) =>
        DrawText(font, text, position - origin, size, spacing, color);

    Vector2 MeasureText(FontHandle font, string text, float size, float spacing);

    /// <summary>Loads a TrueType font, or gives the built-in one when the file cannot be used.</summary>
    FontHandle LoadFont(string path, int baseSize);

    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Replaces the pixels of a texture made by <see cref="CreateTexture"/> (same size).</summary>
    void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba);

    void PushClip(Rect pixels);

    void PopClip();

    /// <summary>Names the object whose drawing follows; backends may ignore it.</summary>
    void Mark(string name);

    void EndFrame();

    /// <summary>Writes the frame just drawn to a PNG file. Returns false when it could not.</summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// Copies the frame just drawn (the game's screen, <see cref="ScreenWidth"/> x
    /// <see cref="ScreenHeight"/>) into <paramref name="rgba"/>: four bytes a pixel, rows from the top,
    /// opaque. Only valid between the end of the drawing and the end of the frame. Returns false
    /// when the frame could not be read; <paramref name="rgba"/> then holds nothing of use.
    /// </summary>
    bool ReadFrame(Span<byte> rgba);

    /// <summary>Opens a web address with the platform's browser, without a shell.</summary>
    bool OpenUrl(string url);

    /// <summary>Caps the frame rate (frames per second).</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>Changes the size of the game's screen; the platform scales it to its window.</summary>
    void SetScreenResolution(int width, int height);
}

/// <summary>
/// Sound output: clips of mono float samples and voices (one per audio source) that play them.
/// The engine decides what plays when; the output only follows.
/// </summary>
public interface IAudioOutput
{
    bool IsAvailable { get; }

    /// <summary>
    /// Makes a clip of mono samples; a streamed clip is fed to the device bit by bit (music). The
    /// output takes the samples from <paramref name="clip"/> only when it needs them, so an output
    /// that plays nothing never has them made.
    /// </summary>
    int CreateClip(string name, Audio.ClipData clip);

    void DestroyClip(int clip);

    /// <summary>A voice: one audio source's connection to the device.</summary>
    int CreateVoice(string name);

    void DestroyVoice(int voice);

    /// <summary>Starts the clip on the voice from its beginning, replacing whatever it played.</summary>
    void Start(int voice, int clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Called once a frame (feeds streams, restarts looping voices).</summary>
    void Update();
}
