using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Scenes;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.effects;

namespace Meowtain.Game.gameplay.run;

/// <summary>
/// A glint that sweeps along a checkpoint bar now and then: a slanted band of light crosses the
/// bar's middle while its material time runs through the sweep, and the bar rests until the time
/// loops. The time comes from a <see cref="cMaterialTimeProperty"/> on the same object.
/// </summary>
public sealed class cCheckpointShimmer : Renderer
{
    protected override bool DrawsShapesOnly => true;

    /// <summary>Seconds of the material time the glint takes to cross; the rest of the loop is still.</summary>
    public float m_fSweepTime = 0.8f;

    public cCheckpointBarRenderer? m_Bar;

    private readonly Vector2[] m_Quad = new Vector2[8];

    /// <summary>Hangs the glint and its timer under a bar's look.</summary>
    public static cCheckpointShimmer Add(GameObject look, int sortingOrder)
    {
        var go = look.CreateChild("Shimmer");
        var shimmer = go.AddComponent<cCheckpointShimmer>();
        shimmer.SortingOrder = sortingOrder;
        shimmer.m_Bar = look.GetComponent<cCheckpointBarRenderer>();
        var timer = go.AddComponent<cMaterialTimeProperty>();
        timer.m_Renderer = shimmer;
        timer.m_TimeMax = 2.6f;
        // The glint is a decoration the low tier leaves out.
        using (go.Scene.BeginBatch())
        {
            go.AddComponent<core.cDisableOnQuality>().m_bDisableOnLow = true;
        }
        return shimmer;
    }

    /// <summary>Where the glint's centre is along the bar (-0.5 .. 0.5 of the sweep), or null while it rests.</summary>
    public float? SweepAt(float materialTime)
    {
        if (materialTime < 0f || materialTime >= m_fSweepTime || m_fSweepTime <= 0f)
        {
            return null;
        }

        return (materialTime / m_fSweepTime) - 0.5f;
    }

    protected override void Draw(RenderContext ctx)
    {
        if (!ctx.DrawsShapes || m_Bar is not { } bar || SweepAt(Properties.GetFloat(cMaterialTimeProperty.DefaultPropertyName)) is not { } at)
        {
            return;
        }

        var w = bar.Width;
        var h = bar.Height;
        var span = w + (h * 2f);
        var x = at * span;
        var half = h * 0.35f;
        var lean = h * 0.45f;

        // The band, cut to the bar's straight middle so the rounded caps stay clean.
        var left = (-w * 0.5f) + (h * 0.5f);
        var right = (w * 0.5f) - (h * 0.5f);
        Vector2[] band = [new(x - half - lean, -h * 0.5f), new(x + half - lean, -h * 0.5f), new(x + half + lean, h * 0.5f), new(x - half + lean, h * 0.5f)];
        Vector2[] middle = [new(left, -h * 0.42f), new(right, -h * 0.42f), new(right, h * 0.42f), new(left, h * 0.42f)];
        var piece = cShapeGeometry.ClipToConvex(band, middle);
        if (piece.Count < 3)
        {
            return;
        }

        for (var i = 0; i < piece.Count && i < m_Quad.Length; i++)
        {
            m_Quad[i] = ToWorld(piece[i]);
        }

        ctx.FillConvex(m_Quad.AsSpan(0, Math.Min(piece.Count, m_Quad.Length)), Color.White.WithAlpha(0.55f * Tint.A));
    }
}

/// <summary>
/// The soft streak behind a dropped cat: it draws while the cat falls and fades once it lands. A
/// pooled cat starts each drop with a fresh streak (the trail object clears it when switched on).
/// </summary>
public sealed class cDropTrail : Component
{
    public TrailRenderer? m_Trail;

    public static cDropTrail Add(GameObject cat, Vector2 shapeSize)
    {
        var go = cat.CreateChild("DropTrail");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.22f;
        trail.StartWidth = MathF.Max(0.2f, MathF.Min(shapeSize.X, shapeSize.Y) * 0.55f);
        trail.EndWidth = 0f;
        trail.StartColor = Color.White.WithAlpha(0.45f);
        trail.EndColor = Color.White.WithAlpha(0f);
        trail.SortingOrder = -1;
        trail.Emitting = false;
        go.AddComponent<cTrailObject>();
        var drop = go.AddComponent<cDropTrail>();
        drop.m_Trail = trail;
        return drop;
    }

    public void SetEmitting(bool bEmitting)
    {
        if (m_Trail is { } trail)
        {
            if (bEmitting && !trail.Emitting)
            {
                trail.Clear();
            }

            trail.Emitting = bEmitting;
        }
    }
}
