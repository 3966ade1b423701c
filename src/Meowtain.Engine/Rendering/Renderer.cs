using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// Describes something to draw. While enabled it is drawn every frame, in ascending
/// <see cref="SortingOrder"/> (world space first, then screen space over it).
/// </summary>
public abstract class Renderer : Component
{
    internal long m_RenderSequence;
    internal string? m_ProfileName;
    internal RenderPass? m_Pass;
    internal bool m_ShapesOnly;
    private int m_SortingOrder;
    private RenderSpace m_Space = RenderSpace.World;

    public int SortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder != value)
            {
                m_SortingOrder = value;
                m_Pass?.OrderChanged();
            }
        }
    }

    public RenderSpace Space
    {
        get => m_Space;
        set
        {
            if (m_Space != value)
            {
                m_Space = value;
                m_Pass?.OrderChanged();
            }
        }
    }

    /// <summary>Tint applied to everything this renderer draws.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Extra opacity multiplied into the tint.</summary>
    public float Alpha { get; set; } = 1f;

    public bool Visible { get; set; } = true;

    /// <summary>
    /// Drawn over what the cameras see, the way a phone draws its own layer (adverts, alerts,
    /// notices) over an app: the main camera's post-render step runs just before the first
    /// overlay in draw order, so a picture of the frame taken there shows the game and none of
    /// them. Overlays sort above everything the game draws.
    /// </summary>
    public bool IsOverlay { get; set; }

    /// <summary>
    /// When set, nothing of this renderer is drawn outside this rectangle of its own space (screen
    /// pixels with the origin at the bottom left for a screen-space renderer): a shape drawn over a
    /// scrolling list is cut at the list's edges as the list's own elements are.
    /// </summary>
    public Rect? ClipRect { get; set; }

    private MaterialProperties? m_Properties;

    /// <summary>This renderer's own named float values (made on first use).</summary>
    public MaterialProperties Properties => m_Properties ??= new MaterialProperties();

    /// <summary>A set of named floats this renderer shares with others (their shared material), or none.</summary>
    public MaterialProperties? SharedMaterial { get; set; }

    /// <summary>
    /// A named float: this renderer's own value, else its shared material's, else the host's global
    /// one, else <paramref name="fallback"/>.
    /// </summary>
    public float GetMaterialFloat(string name, float fallback = 0f) =>
        m_Properties is { } own && own.TryGetFloat(name, out var v) ? v
        : SharedMaterial is { } shared && shared.TryGetFloat(name, out var s) ? s
        : MaterialProperties.Global(Host).TryGetFloat(name, out var g) ? g : fallback;

    /// <summary>The tint with <see cref="Alpha"/> applied.</summary>
    public Color Tint => Color.WithAlpha(Color.A * Math.Clamp(Alpha, 0f, 1f));

    protected internal abstract void Draw(RenderContext ctx);

    /// <summary>
    /// True for a renderer that only ever draws shapes (no text): on a backend that draws no
    /// shapes there is nothing for it to do, and the pass does not visit it at all.
    /// </summary>
    protected internal virtual bool DrawsShapesOnly => false;

    /// <summary>
    /// A box (world units) that holds everything this renderer draws, so that it can be skipped
    /// when it lies outside the camera's view. False (the default) when it cannot tell: always drawn.
    /// </summary>
    protected internal virtual bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Maps a local point through the object's transform.</summary>
    protected Vector2 ToWorld(Vector2 local) => Transform.TransformPoint(local);
}

/// <summary>A filled polygon in local coordinates with an optional outline.</summary>
public sealed class PolygonRenderer : Renderer
{
    protected internal override bool DrawsShapesOnly => true;

    private Vector2[] m_Points = [];
    private int[] m_Indices = [];
    private Vector2[] m_World = [];

    public IReadOnlyList<Vector2> Points => m_Points;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in the renderer's units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public bool Filled { get; set; } = true;

    public void SetPoints(IEnumerable<Vector2> points)
    {
        m_Points = [.. points];
        m_Indices = Tessellator.Triangulate(m_Points);
        m_World = new Vector2[m_Points.Length];
    }

    protected internal override void Draw(RenderContext ctx)
    {
        if (m_Points.Length < 3)
        {
            return;
        }

        for (var i = 0; i < m_Points.Length; i++)
        {
            m_World[i] = ToWorld(m_Points[i]);
        }

        var tint = Tint;
        if (Filled)
        {
            ctx.FillTriangles(m_World, m_Indices, tint);
        }

        if (OutlineWidth > 0)
        {
            ctx.Stroke(m_World, OutlineWidth, closed: true, OutlineColor.WithAlpha(OutlineColor.A * tint.A));
        }
    }
}

/// <summary>A filled circle with an optional outline.</summary>
public sealed class CircleRenderer : Renderer
{
    protected internal override bool DrawsShapesOnly => true;

    public float Radius { get; set; } = 0.5f;

    public Color OutlineColor { get; set; } = Color.Black;

    public float OutlineWidth { get; set; }

    protected internal override void Draw(RenderContext ctx)
    {
        var center = Transform.Position;
        var r = Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Y);
        var tint = Tint;
        ctx.FillCircle(center, r, tint);
        if (OutlineWidth > 0)
        {
            ctx.StrokeCircle(center, r, OutlineWidth, OutlineColor.WithAlpha(OutlineColor.A * tint.A));
        }
    }

    protected internal override bool TryGetWorldBounds(out Rect bounds)
    {
        var r = (Radius * MathF.Max(Transform.LossyScale.X, Transform.LossyScale.Y)) + MathF.Max(0f, OutlineWidth);
        bounds = Rect.FromCenter(Transform.Position, new Vector2(MathF.Abs(r) * 2f));
        return true;
    }
}

/// <summary>An axis-aligned rounded rectangle centred on the object, optionally shaded bottom to top.</summary>
public sealed class RoundedRectRenderer : Renderer
{
    protected internal override bool DrawsShapesOnly => true;

    public Vector2 Size { get; set; } = Vector2.One;

    public float CornerRadius { get; set; }

    /// <summary>When set, the rectangle shades from <see cref="Renderer.Color"/> at the bottom to this at the top.</summary>
    public Color? TopColor { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public float OutlineWidth { get; set; }

    protected internal override void Draw(RenderContext ctx)
    {
        var size = Size * Transform.LossyScale;
        var rect = Rect.FromCenter(Transform.Position, size);
        var tint = Tint;
        if (TopColor is { } top && CornerRadius <= 0)
        {
            ctx.FillGradientRect(rect, tint, top.WithAlpha(top.A * tint.A));
        }
        else
        {
            ctx.FillRoundedRect(rect, CornerRadius, tint);
        }

        if (OutlineWidth > 0)
        {
            ctx.StrokeRoundedRect(rect, CornerRadius, OutlineWidth, OutlineColor.WithAlpha(OutlineColor.A * tint.A));
        }
    }

    protected internal override bool TryGetWorldBounds(out Rect bounds)
    {
        var size = Size * Transform.LossyScale;
        var pad = MathF.Max(0f, OutlineWidth) * 2f;
        bounds = Rect.FromCenter(Transform.Position, new Vector2(MathF.Abs(size.X) + pad, MathF.Abs(size.Y) + pad));
        return true;
    }
}

/// <summary>A polyline with settable points, in world space or relative to the object.</summary>
public sealed class LineRenderer : Renderer, IPolyline
{
    protected internal override bool DrawsShapesOnly => true;

    private readonly List<Vector2> m_Points = [];
    private Vector2[] m_Mapped = [];

    public float Width { get; set; } = 0.1f;

    public bool Loop { get; set; }

    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => m_Points.Count;
        set => Polyline.Resize(m_Points, value);
    }

    public void SetPositions(IEnumerable<Vector2> points)
    {
        m_Points.Clear();
        m_Points.AddRange(points);
    }

    public void SetPosition(int index, Vector2 p)
    {
        while (m_Points.Count <= index)
        {
            m_Points.Add(Vector2.Zero);
        }

        m_Points[index] = p;
    }

    public Vector2 GetPosition(int index) => m_Points[index];

    protected internal override void Draw(RenderContext ctx)
    {
        if (m_Points.Count < 2)
        {
            return;
        }

        if (m_Mapped.Length != m_Points.Count)
        {
            m_Mapped = new Vector2[m_Points.Count];
        }

        for (var i = 0; i < m_Points.Count; i++)
        {
            m_Mapped[i] = UseWorldSpace ? m_Points[i] : ToWorld(m_Points[i]);
        }

        ctx.Stroke(m_Mapped, Width, Loop, Tint);
    }
}

/// <summary>Text placed at the object's position; size is in the renderer's units.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = string.Empty;

    public float Size { get; set; } = 0.5f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public Backends.FontHandle? Font { get; set; }

    /// <summary>A soft shadow offset (in the renderer's units) drawn under the text; zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);

    protected internal override void Draw(RenderContext ctx)
    {
        var tint = Tint;
        var size = Size * Transform.LossyScale.Y;
        if (ShadowOffset != Vector2.Zero)
        {
            ctx.Text(Text, Transform.Position + ShadowOffset, size, ShadowColor.WithAlpha(ShadowColor.A * tint.A), Align, Font);
        }

        ctx.Text(Text, Transform.Position, size, tint, Align, Font);
    }
}

/// <summary>A textured quad centred on the object.</summary>
public sealed class SpriteRenderer : Renderer
{
    protected internal override bool DrawsShapesOnly => true;

    public Backends.TextureHandle Texture { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Rect Uv { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(RenderContext ctx)
    {
        if (!Texture.IsValid)
        {
            return;
        }

        var h = Size * 0.5f;
        ctx.Texture(Texture, ToWorld(new(-h.X, -h.Y)), ToWorld(new(h.X, -h.Y)), ToWorld(new(h.X, h.Y)), ToWorld(new(-h.X, h.Y)), Uv, Tint);
    }
}
