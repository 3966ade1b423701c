using System.Numerics;
using Meowtain.Desktop;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Input;
using Meowtain.Engine.Mathematics;
using Raylib_cs;
using EColor = Meowtain.Engine.Mathematics.Color;
using RColor = Raylib_cs.Color;

namespace Meowtain.Bench;

internal enum DrawKind
{
    Clear,
    Triangles,
    Text,
    TextTurned,
    PushClip,
    PopClip,
}

/// <summary>One drawing call of a frame, with what it drew.</summary>
internal readonly record struct DrawCall(DrawKind Kind, RColor Color = default, int Start = 0, int Count = 0, uint Texture = 0, Font Font = default, string? Text = null,
    Vector2 Position = default, Vector2 Origin = default, float Size = 0f, float Spacing = 0f, float Degrees = 0f, Rect Clip = default);

/// <summary>A frame as the game gave it to the window: its screen's size, whether it went through a drawing target, and its calls.</summary>
internal sealed class RecordedFrame(int screenWidth, int screenHeight, bool intoTarget)
{
    public int ScreenWidth { get; } = screenWidth;

    public int ScreenHeight { get; } = screenHeight;

    public bool IntoTarget { get; } = intoTarget;

    public List<DrawCall> Calls { get; } = [];

    public Vertex[] Vertices { get; set; } = [];

    public int Triangles => Vertices.Length / 3;

    public int Texts => Calls.Count(c => c.Kind is DrawKind.Text or DrawKind.TextTurned);

    public int TexturedRuns => Calls.Count(c => c.Kind == DrawKind.Triangles && c.Texture != 0);
}

/// <summary>
/// The window backend with a recorder in front: every call passes straight on, and while
/// <see cref="Record"/> is set each frame's drawing calls are kept (with the vertices, the texts
/// and their fonts, the textures and the clips), so that a bare loop can draw the same frames.
/// While <see cref="Dark"/> is set, frames are neither drawn nor shown (a scene is set up quickly).
/// </summary>
internal sealed class RecordingBackend(RaylibBackend inner) : IBackend, IWindowControl
{
    private readonly List<Vertex> m_Vertices = [];
    private RecordedFrame? m_Frame;

    public RaylibBackend Inner => inner;

    /// <summary>While set, each frame begun is recorded into <see cref="Frames"/>.</summary>
    public bool Record { get; set; }

    public List<RecordedFrame> Frames { get; } = [];

    /// <summary>A PNG file the next frame is written to once drawn, before it is shown.</summary>
    public string? CaptureNextFrameTo { get; set; }

    /// <summary>When set, frames pass this much time each and nothing reaches the window.</summary>
    public double? Dark { get; set; }

    public string Name => inner.Name;

    public int ScreenWidth => inner.ScreenWidth;

    public int ScreenHeight => inner.ScreenHeight;

    public float Dpi => inner.Dpi;

    public IAudioOutput Audio => inner.Audio;

    public bool DrawsShapes => Dark is null && inner.DrawsShapes;

    // The window's soft edges are part of the frame the player sees: recorded and replayed with it.
    public bool SmoothsEdges => inner.SmoothsEdges;

    public float DisplayScale => inner.DisplayScale;

    public int WindowWidth => inner.WindowWidth;

    public int WindowHeight => inner.WindowHeight;

    public bool IsFullScreen => inner.IsFullScreen;

    public DisplayMode Display => inner.Display;

    public bool BeginFrame(out double realDeltaSeconds)
    {
        if (Dark is { } seconds)
        {
            realDeltaSeconds = seconds;
            m_Frame = null;
            return true;
        }

        var open = inner.BeginFrame(out realDeltaSeconds);
        m_Frame = Record ? new RecordedFrame(inner.ScreenWidth, inner.ScreenHeight, inner.DrawsIntoTarget) : null;
        m_Vertices.Clear();
        return open;
    }

    public void PollInput(RawInput input)
    {
        if (Dark is null)
        {
            inner.PollInput(input);
        }
    }

    public void Clear(EColor color)
    {
        if (Dark is not null)
        {
            return;
        }

        inner.Clear(color);
        m_Frame?.Calls.Add(new DrawCall(DrawKind.Clear, Color: new RColor(color.R8, color.G8, color.B8, color.A8)));
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, TextureHandle texture)
    {
        if (Dark is not null)
        {
            return;
        }

        inner.DrawTriangles(vertices, texture);
        if (m_Frame is { } frame)
        {
            frame.Calls.Add(new DrawCall(DrawKind.Triangles, Start: m_Vertices.Count, Count: vertices.Length, Texture: texture.IsValid ? (uint)texture.Id : 0));
            m_Vertices.AddRange(vertices);
        }
    }

    public void DrawText(FontHandle font, string text, Vector2 topLeft, float size, float spacing, EColor color)
    {
        if (Dark is not null)
        {
            return;
        }

        inner.DrawText(font, text, topLeft, size, spacing, color);
        m_Frame?.Calls.Add(new DrawCall(DrawKind.Text, new RColor(color.R8, color.G8, color.B8, color.A8), Font: inner.FontOf(font), Text: text, Position: topLeft, Size: size, Spacing: spacing));
    }

    public void DrawTextTurned(FontHandle font, string text, Vector2 position, Vector2 origin, float size, float spacing, EColor color, float degreesClockwise)
    {
        if (Dark is not null)
        {
            return;
        }

        inner.DrawTextTurned(font, text, position, origin, size, spacing, color, degreesClockwise);
        m_Frame?.Calls.Add(new DrawCall(DrawKind.TextTurned, new RColor(color.R8, color.G8, color.B8, color.A8), Font: inner.FontOf(font), Text: text, Position: position, Origin: origin,
            Size: size, Spacing: spacing, Degrees: degreesClockwise));
    }

    public Vector2 MeasureText(FontHandle font, string text, float size, float spacing) => inner.MeasureText(font, text, size, spacing);

    public FontHandle LoadFont(string path, int baseSize) => inner.LoadFont(path, baseSize);

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => inner.CreateTexture(width, height, rgba);

    public void UpdateTexture(TextureHandle texture, ReadOnlySpan<byte> rgba) => inner.UpdateTexture(texture, rgba);

    public void PushClip(Rect pixels)
    {
        if (Dark is not null)
        {
            return;
        }

        inner.PushClip(pixels);
        m_Frame?.Calls.Add(new DrawCall(DrawKind.PushClip, Clip: pixels));
    }

    public void PopClip()
    {
        if (Dark is not null)
        {
            return;
        }

        inner.PopClip();
        m_Frame?.Calls.Add(new DrawCall(DrawKind.PopClip));
    }

    public void Mark(string name) => inner.Mark(name);

    public void EndFrame()
    {
        if (Dark is not null)
        {
            return;
        }

        if (CaptureNextFrameTo is { } path)
        {
            CaptureNextFrameTo = null;
            inner.SaveScreenshot(path);
        }

        inner.EndFrame();
        if (m_Frame is { } frame)
        {
            frame.Vertices = [.. m_Vertices];
            Frames.Add(frame);
            m_Frame = null;
        }
    }

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

    public bool SaveScreenshot(string path, int scale) => inner.SaveScreenshot(path, scale);

    public bool ReadFrame(Span<byte> rgba) => inner.ReadFrame(rgba);

    public bool OpenUrl(string url) => inner.OpenUrl(url);

    public void SetTargetFrameRate(int fps) => inner.SetTargetFrameRate(fps);

    public void SetScreenResolution(int width, int height) => inner.SetScreenResolution(width, height);

    public void SetWindowSize(int width, int height, bool fullScreen, int refreshRate) => inner.SetWindowSize(width, height, fullScreen, refreshRate);

    public void Dispose() => inner.Dispose();
}

/// <summary>
/// A bare Raylib loop's frame: draws a recorded frame again with the window library's own calls and
/// nothing of the game, as the window backend lays a frame out: the letterbox cleared, the screen
/// drawn straight into the window at its scale or into a drawing target of the screen's size, the
/// clips as scissor rectangles, the triangles through Rlgl with their textures (a textured run in a
/// draw call of its own, as the batch needs), the texts with their fonts, and the target copied into
/// the window without blending.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    private static readonly RColor Letterbox = new(24, 32, 46, 255);
    private readonly Stack<Rect> m_Clips = new();
    private RenderTexture2D? m_Target;
    private float m_Scale = 1f;
    private Vector2 m_Offset;

    /// <summary>Draws and shows the frame; with <paramref name="captureTo"/>, writes it to that PNG first.</summary>
    public void Draw(RecordedFrame frame, string? captureTo = null)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var sw = frame.ScreenWidth;
        var sh = frame.ScreenHeight;
        var windowScale = MathF.Min((float)w / sw, (float)h / sh);
        var windowOffset = new Vector2((w - (sw * windowScale)) * 0.5f, (h - (sh * windowScale)) * 0.5f);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Letterbox);
        if (frame.IntoTarget)
        {
            if (m_Target is not { } t || t.Texture.Width != sw || t.Texture.Height != sh)
            {
                if (m_Target is { } old)
                {
                    Raylib.UnloadRenderTexture(old);
                }

                var made = Raylib.LoadRenderTexture(sw, sh);
                Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
                m_Target = made;
            }

            m_Scale = 1f;
            m_Offset = Vector2.Zero;
            Raylib.BeginTextureMode(m_Target.Value);
        }
        else
        {
            m_Scale = windowScale;
            m_Offset = windowOffset;
            Raylib.BeginMode2D(new Camera2D(m_Offset, Vector2.Zero, 0f, m_Scale));
        }

        m_Clips.Clear();
        BeginScissor(new Rect(0, 0, sw, sh));
        foreach (var call in frame.Calls)
        {
            switch (call.Kind)
            {
                case DrawKind.Clear:
                    Raylib.DrawRectangle(0, 0, sw, sh, call.Color);
                    break;
                case DrawKind.Triangles:
                    Triangles(frame.Vertices.AsSpan(call.Start, call.Count), call.Texture);
                    break;
                case DrawKind.Text:
                    Raylib.DrawTextEx(call.Font, call.Text!, call.Position, call.Size, call.Spacing, call.Color);
                    break;
                case DrawKind.TextTurned:
                    Raylib.DrawTextPro(call.Font, call.Text!, call.Position, call.Origin, call.Degrees, call.Size, call.Spacing, call.Color);
                    break;
                case DrawKind.PushClip:
                    BeginScissor(m_Clips.Count > 0 ? Intersect(m_Clips.Peek(), call.Clip) : call.Clip);
                    break;
                case DrawKind.PopClip:
                    if (m_Clips.Count > 1)
                    {
                        m_Clips.Pop();
                        BeginScissor(m_Clips.Pop());
                    }

                    break;
            }
        }

        Raylib.EndScissorMode();
        m_Clips.Clear();
        if (frame.IntoTarget)
        {
            var target = m_Target!.Value;
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dst = new Rectangle(windowOffset.X, windowOffset.Y, sw * windowScale, sh * windowScale);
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

        if (captureTo is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, captureTo);
            Raylib.UnloadImage(image);
        }

        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (m_Target is { } target)
        {
            Raylib.UnloadRenderTexture(target);
            m_Target = null;
        }
    }

    /// <summary>The share of pixels two PNG files of the same size have alike (0 when their sizes differ or one is missing).</summary>
    public static unsafe double Alike(string a, string b)
    {
        if (!File.Exists(a) || !File.Exists(b))
        {
            return 0;
        }

        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0)
            {
                return 0;
            }

            var ca = Raylib.LoadImageColors(ia);
            var cb = Raylib.LoadImageColors(ib);
            try
            {
                var n = ia.Width * ia.Height;
                var same = 0;
                for (var i = 0; i < n; i++)
                {
                    if (ca[i].R == cb[i].R && ca[i].G == cb[i].G && ca[i].B == cb[i].B)
                    {
                        same++;
                    }
                }

                return (double)same / n;
            }
            finally
            {
                Raylib.UnloadImageColors(ca);
                Raylib.UnloadImageColors(cb);
            }
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }

    private static void Triangles(ReadOnlySpan<Vertex> vertices, uint texture)
    {
        const int Chunk = 3 * 1000;
        var tex = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        for (var start = 0; start < vertices.Length; start += Chunk)
        {
            var count = Math.Min(Chunk, vertices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);
            if (texture != 0)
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
            if (texture != 0)
            {
                Rlgl.DrawRenderBatchActive();
            }
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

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
