using System.Numerics;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Rendering;

/// <summary>Where a renderer's coordinates live.</summary>
public enum RenderSpace
{
    /// <summary>Screen pixels (origin at the bottom left), drawn behind the world.</summary>
    Background,

    /// <summary>World units, seen through the main camera.</summary>
    World,

    /// <summary>Screen pixels, origin at the bottom left, drawn over the world.</summary>
    Screen,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Turns shapes into triangles in screen pixels and hands them to the backend in batches.
/// Renderers draw through it; it knows the camera and the space they draw in.
/// </summary>
public sealed class RenderContext
{
    private readonly List<Vertex> m_Batch = new(4096);
    private readonly List<Vector2> m_Scratch = new(256);
    private readonly List<Vector2> m_Scratch2 = new(512);
    private TextureHandle m_BatchTexture = TextureHandle.None;
    private Mesh? m_Capture;

    // A turn in progress (see BeginTurn): the batch index from which vertices are still to be
    // turned, or -1 when nothing is turned.
    private int m_TurnFrom = -1;
    private Vector2 m_TurnPivot;
    private float m_TurnCos = 1f;
    private float m_TurnSin;
    private float m_TurnDegrees;

    internal RenderContext(IBackend backend) => Backend = backend;

    public IBackend Backend { get; }

    private Camera? m_Camera;
    private RenderSpace m_Space;
    private bool m_ThroughCamera;
    private Vector2 m_CameraCentre;
    private Vector2 m_ViewSize;
    private Vector2 m_PixelSize;

    public Camera? Camera
    {
        get => m_Camera;
        internal set
        {
            m_Camera = value;
            TakeCameraView();
        }
    }

    public RenderSpace Space
    {
        get => m_Space;
        internal set
        {
            m_Space = value;
            m_ThroughCamera = value == RenderSpace.World && m_Camera is not null;
        }
    }

    /// <summary>
    /// False when the backend throws shapes away (a headless run): the shape calls do nothing then,
    /// and renderers with costly geometry may skip building it.
    /// </summary>
    public bool DrawsShapes { get; internal set; } = true;

    /// <summary>
    /// False when the backend throws texts away too (a headless run that records nothing): the text
    /// calls do nothing then (measuring still works), and a renderer that also does something
    /// besides drawing may skip the drawing and do only that.
    /// </summary>
    public bool DrawsTexts { get; internal set; } = true;

    /// <summary>True when a shape call would do nothing at all: shapes are thrown away and no mesh is being built.</summary>
    internal bool SkipsShapes => !DrawsShapes && m_Capture is null;

    public FontHandle DefaultFont { get; internal set; }

    public int ScreenHeight { get; internal set; }

    /// <summary>Pixels per unit of the current space (1 in screen space).</summary>
    public float PixelsPerUnit => Space != RenderSpace.World || Camera is null ? 1f : Camera.PixelsPerUnit;

    /// <summary>Maps a point of the current space to backend pixels (origin top left).</summary>
    public Vector2 ToPixels(Vector2 p)
    {
        if (m_ThroughCamera)
        {
            // The camera's world-to-screen mapping, with the view taken once a frame.
            p = new Vector2((((p.X - m_CameraCentre.X) / m_ViewSize.X) + 0.5f) * m_PixelSize.X, (((p.Y - m_CameraCentre.Y) / m_ViewSize.Y) + 0.5f) * m_PixelSize.Y);
        }

        return new Vector2(p.X, ScreenHeight - p.Y);
    }

    /// <summary>
    /// Starts building <paramref name="mesh"/>: until <see cref="EndMesh"/>, the shape calls add
    /// their triangles to it in the renderer's own units instead of drawing them. A mesh built once
    /// is then drawn every frame with <see cref="DrawMesh"/>, turned and moved into place.
    /// Text, textures and clips are not part of a mesh.
    /// </summary>
    public void BeginMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (m_Capture is not null)
        {
            throw new InvalidOperationException("A mesh is already being built.");
        }

        mesh.Clear();
        m_Capture = mesh;
    }

    public void EndMesh()
    {
        m_Capture?.Finish();
        m_Capture = null;
    }

    /// <summary>Draws a mesh turned by <paramref name="rotationDegrees"/> about its origin, then moved to <paramref name="origin"/>.</summary>
    public void DrawMesh(Mesh mesh, Vector2 origin, float rotationDegrees)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if ((!DrawsShapes && m_Capture is null) || mesh.Vertices.Count == 0)
        {
            return;
        }

        UseTexture(TextureHandle.None);
        var r = rotationDegrees * MathfEx.Deg2Rad;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        var target = Target;
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices))
        {
            var p = v.Position;
            target.Add(new Vertex(Place(new Vector2(origin.X + (p.X * cos) - (p.Y * sin), origin.Y + (p.X * sin) + (p.Y * cos))), v.Color));
        }
    }

    private List<Vertex> Target => m_Capture?.Vertices ?? m_Batch;

    private Vector2 Place(Vector2 p) => m_Capture is null ? ToPixels(p) : p;

    /// <summary>Reads the camera's view (centre, size in units and pixels); the render pass calls it each frame.</summary>
    internal void TakeCameraView()
    {
        var cam = m_Camera;
        m_ThroughCamera = m_Space == RenderSpace.World && cam is not null;
        if (cam is null)
        {
            return;
        }

        m_CameraCentre = cam.ViewCentre;
        m_ViewSize = new Vector2(2f * cam.HalfWidth, 2f * cam.ViewHalfHeight);
        m_PixelSize = new Vector2(cam.PixelWidth, cam.PixelHeight);
    }

    /// <summary>The part of the world the camera shows (empty without a camera).</summary>
    internal Rect CameraView => m_Camera is null ? default : Rect.FromCenter(m_CameraCentre, m_ViewSize);

    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        var c = Color32.From(color);
        UseTexture(TextureHandle.None);
        foreach (var i in indices)
        {
            Target.Add(new Vertex(Place(points[i]), c));
        }
    }

    /// <summary>Fills a triangle list given as consecutive point triples.</summary>
    public void FillTriangleList(ReadOnlySpan<Vector2> triangles, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        var c = Color32.From(color);
        UseTexture(TextureHandle.None);
        foreach (var p in triangles)
        {
            Target.Add(new Vertex(Place(p), c));
        }
    }

    public void FillConvex(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        if (pts.Length < 3)
        {
            return;
        }

        var c = Color32.From(color);
        UseTexture(TextureHandle.None);
        var p0 = Place(pts[0]);
        var prev = Place(pts[1]);
        for (var i = 2; i < pts.Length; i++)
        {
            var p = Place(pts[i]);
            Target.Add(new Vertex(p0, c));
            Target.Add(new Vertex(prev, c));
            Target.Add(new Vertex(p, c));
            prev = p;
        }
    }

    /// <summary>Fills any simple polygon (it is triangulated each call; cache indices for hot shapes).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> pts, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        if (Tessellator.IsConvex(pts))
        {
            FillConvex(pts, color);
            return;
        }

        FillTriangles(pts, Tessellator.Triangulate(pts), color);
    }

    public void Stroke(ReadOnlySpan<Vector2> pts, float width, bool closed, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch2.Clear();
        Tessellator.Stroke(pts, width, closed, m_Scratch2);
        FillTriangleList(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch2), color);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        Span<Vector2> pts = [a, b];
        Stroke(pts, width, closed: false, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch.Clear();
        Tessellator.Circle(center, radius, Tessellator.CircleSegments(radius * PixelsPerUnit), m_Scratch);
        FillConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch), color);
    }

    public void StrokeCircle(Vector2 center, float radius, float width, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch.Clear();
        Tessellator.Circle(center, radius, Tessellator.CircleSegments(radius * PixelsPerUnit), m_Scratch);
        Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch), width, closed: true, color);
    }

    public void FillEllipse(Vector2 center, Vector2 radii, float rotationDegrees, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch.Clear();
        var seg = Tessellator.CircleSegments(MathF.Max(radii.X, radii.Y) * PixelsPerUnit);
        var r = rotationDegrees * MathfEx.Deg2Rad;
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        foreach (var u in Tessellator.UnitCircle(seg))
        {
            var v = new Vector2(u.X * radii.X, u.Y * radii.Y);
            m_Scratch.Add(center + new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos)));
        }

        FillConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch), color);
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch.Clear();
        Tessellator.RoundedRect(rect.Min, rect.Max, radius, CornerSegments(radius), m_Scratch);
        FillConvex(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch), color);
    }

    public void StrokeRoundedRect(Rect rect, float radius, float width, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        m_Scratch.Clear();
        Tessellator.RoundedRect(rect.Min, rect.Max, radius, CornerSegments(radius), m_Scratch);
        Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Scratch), width, closed: true, color);
    }

    /// <summary>A rectangle shaded from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public void FillGradientRect(Rect rect, Color bottom, Color top)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        UseTexture(TextureHandle.None);
        var b = Color32.From(bottom);
        var t = Color32.From(top);
        var p00 = Place(rect.Min);
        var p10 = Place(new Vector2(rect.XMax, rect.Y));
        var p11 = Place(rect.Max);
        var p01 = Place(new Vector2(rect.X, rect.YMax));
        Target.Add(new Vertex(p00, b));
        Target.Add(new Vertex(p10, b));
        Target.Add(new Vertex(p11, t));
        Target.Add(new Vertex(p00, b));
        Target.Add(new Vertex(p11, t));
        Target.Add(new Vertex(p01, t));
    }

    /// <summary>Draws a texture over a quad given by its four corners (bottom-left first, counter-clockwise).</summary>
    public void Texture(TextureHandle texture, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Rect uv, Color tint)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        UseTexture(texture);
        var c = Color32.From(tint);
        var v0 = new Vertex(ToPixels(bl), c, new Vector2(uv.X, uv.YMax));
        var v1 = new Vertex(ToPixels(br), c, new Vector2(uv.XMax, uv.YMax));
        var v2 = new Vertex(ToPixels(tr), c, new Vector2(uv.XMax, uv.Y));
        var v3 = new Vertex(ToPixels(tl), c, new Vector2(uv.X, uv.Y));
        m_Batch.Add(v0);
        m_Batch.Add(v1);
        m_Batch.Add(v2);
        m_Batch.Add(v0);
        m_Batch.Add(v2);
        m_Batch.Add(v3);
    }

    /// <summary>
    /// Until <see cref="EndTurn"/>, everything drawn (shapes, textures, text and clips) is turned by
    /// <paramref name="degrees"/> counter-clockwise about <paramref name="pivot"/> (a point of the
    /// current space). Turns do not nest: a turned UI element hands over its whole turn at once.
    /// </summary>
    public void BeginTurn(Vector2 pivot, float degrees)
    {
        m_TurnPivot = ToPixels(pivot);
        var rad = degrees * MathfEx.Deg2Rad;
        m_TurnCos = MathF.Cos(rad);
        m_TurnSin = MathF.Sin(rad);
        m_TurnDegrees = degrees;
        m_TurnFrom = m_Batch.Count;
    }

    public void EndTurn()
    {
        TurnPending();
        m_TurnFrom = -1;
    }

    /// <summary>Turns the vertices batched since the turn began (or since the last flush inside it).</summary>
    private void TurnPending()
    {
        if (m_TurnFrom < 0)
        {
            return;
        }

        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Batch);
        for (var i = m_TurnFrom; i < span.Length; i++)
        {
            span[i] = span[i] with { Position = TurnPixel(span[i].Position) };
        }

        m_TurnFrom = span.Length;
    }

    /// <summary>A backend pixel (y down) turned counter-clockwise as seen on screen.</summary>
    private Vector2 TurnPixel(Vector2 p)
    {
        var dx = p.X - m_TurnPivot.X;
        var dy = p.Y - m_TurnPivot.Y;
        return new Vector2(m_TurnPivot.X + (m_TurnCos * dx) + (m_TurnSin * dy), m_TurnPivot.Y - (m_TurnSin * dx) + (m_TurnCos * dy));
    }

    /// <summary>Draws text whose baseline box is anchored at <paramref name="anchor"/> (in the current space).</summary>
    public void Text(string text, Vector2 anchor, float size, Color color, TextAlign align = TextAlign.Left, FontHandle? font = null, float spacing = 0f)
    {
        if (!DrawsTexts || string.IsNullOrEmpty(text) || color.A <= 0f)
        {
            return;
        }

        Flush();
        var f = font ?? DefaultFont;
        var px = size * PixelsPerUnit;
        var sp = spacing * PixelsPerUnit;
        var measured = Backend.MeasureText(f, text, px, sp);
        var p = ToPixels(anchor);
        if (m_TurnFrom >= 0)
        {
            // The text box turns about its anchor, which itself turns about the pivot.
            var ox = align switch
            {
                TextAlign.Center => measured.X * 0.5f,
                TextAlign.Right => measured.X,
                _ => 0f,
            };
            Backend.DrawTextTurned(f, text, TurnPixel(p), new Vector2(ox, measured.Y * 0.5f), px, sp, color, -m_TurnDegrees);
            return;
        }

        var x = align switch
        {
            TextAlign.Center => p.X - (measured.X * 0.5f),
            TextAlign.Right => p.X - measured.X,
            _ => p.X,
        };
        Backend.DrawText(f, text, new Vector2(x, p.Y - (measured.Y * 0.5f)), px, sp, color);
    }

    /// <summary>Text size in the current space's units.</summary>
    public Vector2 MeasureText(string text, float size, FontHandle? font = null, float spacing = 0f)
    {
        var ppu = PixelsPerUnit;
        return Backend.MeasureText(font ?? DefaultFont, text, size * ppu, spacing * ppu) / ppu;
    }

    public void PushClip(Rect rectInSpace)
    {
        Flush();
        var a = ToPixels(rectInSpace.Min);
        var b = ToPixels(rectInSpace.Max);
        if (m_TurnFrom >= 0)
        {
            // A clip stays upright: it takes the bounds of the turned rectangle.
            var c = TurnPixel(new Vector2(a.X, b.Y));
            var d = TurnPixel(new Vector2(b.X, a.Y));
            a = TurnPixel(a);
            b = TurnPixel(b);
            Backend.PushClip(Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d))));
            return;
        }

        Backend.PushClip(Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)));
    }

    public void PopClip()
    {
        Flush();
        Backend.PopClip();
    }

    internal void Mark(string name)
    {
        Backend.Mark(name);
    }

    public void Flush()
    {
        if (m_Batch.Count == 0)
        {
            return;
        }

        if (m_TurnFrom >= 0)
        {
            TurnPending();
            m_TurnFrom = 0;
        }

        Backend.DrawTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Batch), m_BatchTexture);
        m_Batch.Clear();
    }

    private void UseTexture(TextureHandle texture)
    {
        if (texture != m_BatchTexture)
        {
            Flush();
            m_BatchTexture = texture;
        }
    }

    private int CornerSegments(float radius) => Math.Clamp((int)(radius * PixelsPerUnit * 0.3f), 3, 16);
}
