using System.Numerics;
using Meowtain.Engine.Mathematics;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// A ribbon that follows its object: each frame the object's position is recorded, and points
/// older than <see cref="Time"/> seconds drop off the tail. The width narrows from
/// <see cref="StartWidth"/> at the head to <see cref="EndWidth"/> at the tail while the colour
/// fades from <see cref="StartColor"/> to <see cref="EndColor"/>. A length of 0 or less drops every
/// point and records none.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector2 Position, double Time)> m_Points = [];
    private Rect m_Bounds;

    [ThreadStatic]
    private static Vector2[]? ts_Quad;

    /// <summary>How long a point stays on the trail, in seconds.</summary>
    public new float Time
    {
        get => m_fTime;
        set
        {
            m_fTime = value;
            if (value <= 0f)
            {
                Drop();
            }
        }
    }

    private float m_fTime = 0.5f;

    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Closest distance between two recorded points.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    public bool Emitting
    {
        get => m_bEmitting;
        set
        {
            m_bEmitting = value;
            RunsLateUpdate = value || m_Points.Count > 0;
        }
    }

    private bool m_bEmitting = true;

    public int PositionCount => m_Points.Count;

    protected internal override bool DrawsShapesOnly => true;

    /// <summary>Drops every point: the trail starts afresh from where the object is next.</summary>
    public void Clear() => Drop();

    protected internal override void OnEnable() => Drop();

    // With no point left and none to record, the trail has nothing to do each frame until it emits again.
    private void Drop()
    {
        m_Points.Clear();
        RunsLateUpdate = m_bEmitting;
    }

    protected internal override void LateUpdate()
    {
        var now = base.Time.Time;
        while (m_Points.Count > 0 && now - m_Points[0].Time > m_fTime)
        {
            m_Points.RemoveAt(0);
        }

        if (m_bEmitting && m_fTime > 0f)
        {
            var p = Transform.Position;
            if (m_Points.Count == 0 || Vector2.DistanceSquared(m_Points[^1].Position, p) >= MinVertexDistance * MinVertexDistance)
            {
                m_Points.Add((p, now));
            }
            else
            {
                m_Points[^1] = (p, now);
            }
        }

        if (m_Points.Count > 0)
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var (pos, _) in m_Points)
            {
                min = Vector2.Min(min, pos);
                max = Vector2.Max(max, pos);
            }

            var pad = new Vector2(MathF.Max(StartWidth, EndWidth));
            m_Bounds = Rect.FromMinMax(min - pad, max + pad);
        }
        else if (!m_bEmitting)
        {
            RunsLateUpdate = false;
        }
    }

    protected internal override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = m_Bounds;
        return Space == RenderSpace.World && m_Points.Count > 0;
    }

    protected internal override void Draw(RenderContext ctx)
    {
        var n = m_Points.Count;
        if (n < 2)
        {
            return;
        }

        var quad = ts_Quad ??= new Vector2[4];
        var tint = Tint;
        for (var i = 0; i < n - 1; i++)
        {
            // 0 at the tail, 1 at the head.
            var t0 = (float)i / (n - 1);
            var t1 = (float)(i + 1) / (n - 1);
            var a = m_Points[i].Position;
            var b = m_Points[i + 1].Position;
            var d = b - a;
            if (d.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var normal = Vector2.Normalize(new Vector2(-d.Y, d.X));
            var w0 = (EndWidth + ((StartWidth - EndWidth) * t0)) * 0.5f;
            var w1 = (EndWidth + ((StartWidth - EndWidth) * t1)) * 0.5f;
            quad[0] = a - (normal * w0);
            quad[1] = b - (normal * w1);
            quad[2] = b + (normal * w1);
            quad[3] = a + (normal * w0);
            var tm = (t0 + t1) * 0.5f;
            var c = new Color(
                EndColor.R + ((StartColor.R - EndColor.R) * tm),
                EndColor.G + ((StartColor.G - EndColor.G) * tm),
                EndColor.B + ((StartColor.B - EndColor.B) * tm),
                (EndColor.A + ((StartColor.A - EndColor.A) * tm)) * tint.A);
            // Soft along the sides only: where two pieces of the strip meet, a fringe would show as a seam.
            ctx.FillConvex(quad, c, sharpEdges: 0b1010);
        }
    }
}
