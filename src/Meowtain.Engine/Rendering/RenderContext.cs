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

    // Soft edges for a backend whose picture is not anti-aliased (see IBackend.SmoothsEdges): the
    // width of one display pixel in backend pixels.
    private bool m_Smooth;
    private float m_FringePx = 1f;

    /// <summary>
    /// True when the shapes get soft edges of their own: a fringe one display pixel wide round
    /// every fill and along every stroke, fading from the shape's colour to clear.
    /// </summary>
    public bool SmoothsEdges => m_Smooth;

    /// <summary>Takes the backend's wish for soft edges and its display scale; the render pass calls it each frame.</summary>
    internal void TakeDisplay(bool smooth, float displayScale)
    {
        m_Smooth = smooth;
        m_FringePx = displayScale > 1e-3f && float.IsFinite(displayScale) ? 1f / displayScale : 1f;
    }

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

        // A soft edge's vertex keeps how far it reaches out, in display pixels, where a texture
        // coordinate would be: its reach in units follows the zoom the mesh is drawn at.
        var reach = m_FringePx / PixelsPerUnit;
        foreach (var v in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(mesh.Vertices))
        {
            var p = v.Position + (v.Uv * reach);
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

    /// <summary>
    /// Fills a polygon given by its outline (<paramref name="points"/>, in order, either winding)
    /// and a triangulation of it (<paramref name="indices"/>, triples of outline points).
    /// </summary>
    public void FillTriangles(ReadOnlySpan<Vector2> points, ReadOnlySpan<int> indices, Color color)
    {
        if (!DrawsShapes && m_Capture is null)
        {
            return;
        }

        var c = Color32.From(color);
        UseTexture(TextureHandle.None);
        var n = points.Length;
        var placed = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            placed[i] = Place(points[i]);
        }

        var target = Target;
        foreach (var i in indices)
        {
            target.Add(new Vertex(placed[i], c));
        }

        if (m_Smooth)
        {
            Fringe(placed, [c], 0);
        }
    }

    /// <summary>Fills a triangle list given as consecutive point triples, edges left sharp (for pieces that tile).</summary>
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

    public void FillConvex(ReadOnlySpan<Vector2> pts, Color color) => FillConvex(pts, color, 0);

    /// <summary>
    /// Fills a convex polygon. <paramref name="sharpEdges"/> names edges that get no soft fringe,
    /// one bit each (bit i: from point i to the next): the edges where pieces of a strip meet.
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> pts, Color color, int sharpEdges)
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
        var n = pts.Length;
        var placed = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            placed[i] = Place(pts[i]);
        }

        var target = Target;
        for (var i = 2; i < n; i++)
        {
            target.Add(new Vertex(placed[0], c));
            target.Add(new Vertex(placed[i - 1], c));
            target.Add(new Vertex(placed[i], c));
        }

        if (m_Smooth)
        {
            Fringe(placed, [c], sharpEdges);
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

        if (m_Smooth)
        {
            SmoothStroke(pts, width, closed, Color32.From(color));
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
        if (m_Smooth)
        {
            Fringe([p00, p10, p11, p01], [b, b, t, t], 0);
        }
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

    /// <summary>
    /// The soft edge round a filled outline already placed (backend pixels, or a mesh's units):
    /// a band one display pixel wide outside each edge, fading from the fill's colour to clear.
    /// It lies wholly outside, so pieces of one colour that meet show no seam between them.
    /// <paramref name="colours"/> holds one colour, or one per point.
    /// </summary>
    private void Fringe(ReadOnlySpan<Vector2> p, ReadOnlySpan<Color32> colours, int sharpEdges)
    {
        var n = p.Length;
        var area = Tessellator.SignedArea(p);
        if (n < 3 || area == 0f || !float.IsFinite(area))
        {
            return;
        }

        // Outward normals of the edges (edge i runs from point i to the next); an edge of no
        // length takes the normal of the edge before it.
        var outward = area > 0f ? 1f : -1f;
        var normals = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        var last = -1;
        for (var i = 0; i < n; i++)
        {
            var d = p[i + 1 == n ? 0 : i + 1] - p[i];
            var length = d.Length();
            if (length > 1e-6f)
            {
                normals[i] = new Vector2(d.Y, -d.X) * (outward / length);
                last = i;
            }
        }

        if (last < 0)
        {
            return;
        }

        for (var i = 0; i < n; i++)
        {
            if (normals[i] == Vector2.Zero)
            {
                normals[i] = normals[last];
            }
            else
            {
                last = i;
            }
        }

        var target = Target;
        for (var i = 0; i < n; i++)
        {
            if (Sharp(sharpEdges, i))
            {
                continue;
            }

            var j = i + 1 == n ? 0 : i + 1;
            if (p[i] == p[j])
            {
                continue;
            }

            var before = i == 0 ? n - 1 : i - 1;
            var from = Sharp(sharpEdges, before) ? normals[i] : Miter(normals[before], normals[i]);
            var to = Sharp(sharpEdges, j) ? normals[i] : Miter(normals[i], normals[j]);
            var ci = colours[colours.Length == n ? i : 0];
            var cj = colours[colours.Length == n ? j : 0];
            if (ci.A == 0 && cj.A == 0)
            {
                continue;
            }

            var a = EdgeVertex(p[i], Vector2.Zero, ci);
            var b = EdgeVertex(p[j], Vector2.Zero, cj);
            var bo = EdgeVertex(p[j], to, cj with { A = 0 });
            var ao = EdgeVertex(p[i], from, ci with { A = 0 });
            target.Add(a);
            target.Add(b);
            target.Add(bo);
            target.Add(a);
            target.Add(bo);
            target.Add(ao);
        }

        static bool Sharp(int mask, int edge) => edge < 32 && (mask & (1 << edge)) != 0;
    }

    /// <summary>
    /// A stroke with soft sides: its band keeps the stroke's width, with the edges fading over one
    /// display pixel centred on them; one narrower than a display pixel is that wide and fainter.
    /// Open ends fade out over half a display pixel.
    /// </summary>
    private void SmoothStroke(ReadOnlySpan<Vector2> pts, float width, bool closed, Color32 c)
    {
        var n = pts.Length;
        if (n < 2 || width <= 0f || c.A == 0)
        {
            return;
        }

        UseTexture(TextureHandle.None);
        var p = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            p[i] = Place(pts[i]);
        }

        // Worked out where the points now are: backend pixels, or a mesh's units.
        var half = width * 0.5f * (m_Capture is null ? PixelsPerUnit : 1f);
        var display = m_Capture is null ? m_FringePx : m_FringePx / PixelsPerUnit;
        var thin = half < display * 0.5f;
        if (thin)
        {
            c = c with { A = (byte)Math.Clamp((int)MathF.Round(c.A * (2f * half / display)), 0, 255) };
            half = 0f;
        }

        // The side offset of each point (mitred, clamped as Tessellator.Stroke does), per unit of half width.
        var side = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < n - 1;
            var prev = p[(i - 1 + n) % n];
            var next = p[(i + 1) % n];
            var d0 = hasPrev ? Direction(p[i] - prev) : Direction(next - p[i]);
            var d1 = hasNext ? Direction(next - p[i]) : d0;
            side[i] = Miter(new Vector2(-d0.Y, d0.X), new Vector2(-d1.Y, d1.X));
        }

        var clear = c with { A = 0 };
        var inner = thin ? 0f : -0.5f;
        var outer = thin ? 1f : 0.5f;
        var target = Target;
        var segments = closed ? n : n - 1;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            if (p[i] == p[j])
            {
                continue;
            }

            var li = p[i] + (side[i] * half);
            var lj = p[j] + (side[j] * half);
            var ri = p[i] - (side[i] * half);
            var rj = p[j] - (side[j] * half);
            var coreLi = EdgeVertex(li, side[i] * inner, c);
            var coreLj = EdgeVertex(lj, side[j] * inner, c);
            var coreRi = EdgeVertex(ri, side[i] * -inner, c);
            var coreRj = EdgeVertex(rj, side[j] * -inner, c);
            Quad(target, EdgeVertex(li, side[i] * outer, clear), coreLi, coreLj, EdgeVertex(lj, side[j] * outer, clear));
            if (!thin)
            {
                Quad(target, coreLi, coreRi, coreRj, coreLj);
            }

            Quad(target, coreRi, EdgeVertex(ri, side[i] * -outer, clear), EdgeVertex(rj, side[j] * -outer, clear), coreRj);
        }

        if (closed)
        {
            return;
        }

        // Across each open end, from the stroke's last ring to the same ring half a display pixel on, clear.
        for (var end = 0; end < 2; end++)
        {
            var i = end == 0 ? 0 : n - 1;
            var fade = (end == 0 ? Direction(p[0] - p[1]) : Direction(p[n - 1] - p[n - 2])) * 0.5f;
            var l = p[i] + (side[i] * half);
            var r = p[i] - (side[i] * half);
            var lc = EdgeVertex(l, side[i] * inner, c);
            var rc = EdgeVertex(r, side[i] * -inner, c);
            var lcOut = EdgeVertex(l, (side[i] * inner) + fade, clear);
            var rcOut = EdgeVertex(r, (side[i] * -inner) + fade, clear);
            Quad(target, EdgeVertex(l, side[i] * outer, clear), lc, lcOut, EdgeVertex(l, (side[i] * outer) + fade, clear));
            Quad(target, lc, rc, rcOut, lcOut);
            Quad(target, rc, EdgeVertex(r, side[i] * -outer, clear), EdgeVertex(r, (side[i] * -outer) + fade, clear), rcOut);
        }
    }

    /// <summary>
    /// A vertex of a soft edge: at <paramref name="at"/>, reaching out by <paramref name="reach"/>
    /// display pixels. Drawn at once, the reach is added in backend pixels; in a mesh it is kept
    /// where the texture coordinate would be, and added at each draw in the units of its zoom.
    /// </summary>
    private Vertex EdgeVertex(Vector2 at, Vector2 reach, Color32 c) =>
        m_Capture is null ? new Vertex(at + (reach * m_FringePx), c) : new Vertex(at, c, reach);

    private static void Quad(List<Vertex> target, in Vertex a, in Vertex b, in Vertex c, in Vertex d)
    {
        target.Add(a);
        target.Add(b);
        target.Add(c);
        target.Add(a);
        target.Add(c);
        target.Add(d);
    }

    /// <summary>The offset of a corner between edges with unit normals <paramref name="a"/> and <paramref name="b"/> that keeps both edges one unit away (clamped at sharp corners).</summary>
    private static Vector2 Miter(Vector2 a, Vector2 b)
    {
        var m = a + b;
        var length = m.Length();
        if (length < 1e-5f)
        {
            return a;
        }

        m /= length;
        return m / MathF.Max(Vector2.Dot(m, a), 0.5f);
    }

    private static Vector2 Direction(Vector2 v)
    {
        var l = v.Length();
        return l < 1e-9f ? Vector2.UnitX : v / l;
    }

    private int CornerSegments(float radius) => Math.Clamp((int)(radius * PixelsPerUnit * 0.3f), 3, 16);
}
