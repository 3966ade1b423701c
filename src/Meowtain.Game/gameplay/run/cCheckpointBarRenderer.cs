using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.ui;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// The checkpoint bar: a rounded plank in the skin's primary colour whose end caps keep their size
/// while the middle stretches to the bar width (nine-sliced), with candy stripes of the secondary
/// colour across the middle, a light top edge and the soft outline.
/// </summary>
public sealed class cCheckpointBarRenderer : CachedMeshRenderer<cCheckpointBarRenderer.MeshKey>
{
    private readonly List<Vector2> m_Local = new(64);
    private Vector2[] m_World = new Vector2[64];
    private readonly Vector2[] m_Quad = new Vector2[16];

    /// <summary>Bar width in metres (the checkpoint table's width).</summary>
    public float Width { get; set; } = 3f;

    public float Height { get; set; } = 0.3f;

    public cCatTheme? Theme { get; set; }

    public float OutlineWidth { get; set; } = 0.05f;

    /// <summary>The bar's drawn width becomes <paramref name="fSize"/>; its height is unchanged.</summary>
    public void SetSlicedSize(float fSize) => Width = fSize;

    protected override MeshKey? LookFor(RenderContext ctx, Vector2 scale) => new MeshKey(Width, Height, Theme, Tint, OutlineWidth, scale);

    protected override void BuildMesh(RenderContext ctx, Vector2 scale) => Build(ctx);

    private void Build(RenderContext ctx)
    {
        var tint = Tint;
        var primary = (Theme is { m_ApplyMaterialSettings: true } ? Theme.m_PrimaryColor : cPalette.Gold) * tint;
        var secondary = (Theme is { m_ApplyMaterialSettings: true } ? Theme.m_SecondaryColor : cPalette.Ember) * tint;
        var outline = cCatRenderer.OutlineColour(primary).WithAlpha(tint.A);
        var rect = Rect.FromCenter(Vector2.Zero, new Vector2(Width, Height));
        var slices = new NineSlice(Height * 0.5f, Height * 0.5f, 0f, 0f);

        m_Local.Clear();
        Tessellator.RoundedRect(rect.Min, rect.Max, Height * 0.5f, 6, m_Local);
        if (m_World.Length < m_Local.Count)
        {
            m_World = new Vector2[m_Local.Count * 2];
        }

        for (var i = 0; i < m_Local.Count; i++)
        {
            m_World[i] = Local(m_Local[i]);
        }

        var body = m_World.AsSpan(0, m_Local.Count);
        ctx.FillConvex(body, primary);

        // Stripes live in the stretching centre only, so the caps look the same at every width.
        var centre = slices.Centre(rect);
        Vector2[] clip = [centre.Min, new(centre.XMax, centre.Y), centre.Max, new(centre.X, centre.YMax)];
        var step = Height * 1.1f;
        for (var x = centre.X - Height; x < centre.XMax + Height; x += step)
        {
            Vector2[] band = [new(x, rect.Y), new(x + (Height * 0.45f), rect.Y), new(x + (Height * 0.85f), rect.YMax), new(x + (Height * 0.4f), rect.YMax)];
            var piece = cShapeGeometry.ClipToConvex(band, clip);
            if (piece.Count < 3)
            {
                continue;
            }

            for (var i = 0; i < piece.Count; i++)
            {
                m_Quad[i] = Local(piece[i]);
            }

            ctx.FillConvex(m_Quad.AsSpan(0, piece.Count), secondary);
        }

        var top = Rect.FromMinMax(new Vector2(centre.X, rect.YMax - (Height * 0.22f)), new Vector2(centre.XMax, rect.YMax - (Height * 0.1f)));
        Span<Vector2> shine = [Local(top.Min), Local(new Vector2(top.XMax, top.Y)), Local(top.Max), Local(new Vector2(top.X, top.YMax))];
        ctx.FillConvex(shine, Color.White.WithAlpha(0.35f * tint.A));
        ctx.Stroke(body, OutlineWidth, closed: true, outline);
    }

    private Vector2 Local(Vector2 p) => p * BuiltKey.Scale;

    /// <summary>Everything a bar's look depends on.</summary>
    public readonly record struct MeshKey(float Width, float Height, cCatTheme? Theme, Color Tint, float OutlineWidth, Vector2 Scale);
}
