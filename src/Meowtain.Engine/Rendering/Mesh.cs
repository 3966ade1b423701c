using System.Numerics;
using Meowtain.Engine.Backends;

namespace Meowtain.Engine.Rendering;

/// <summary>
/// Triangles built once in a renderer's own units (see <see cref="RenderContext.BeginMesh"/>),
/// drawn each frame by turning and moving them into place. A renderer keeps one per look and
/// builds it again only when the look changes.
/// </summary>
public sealed class Mesh
{
    public List<Vertex> Vertices { get; } = [];

    /// <summary>The distance from the origin to the farthest vertex.</summary>
    public float Radius { get; private set; }

    /// <summary>False until the mesh has been built at least once.</summary>
    public bool IsBuilt { get; private set; }

    internal void Clear()
    {
        Vertices.Clear();
        Radius = 0f;
        IsBuilt = false;
    }

    internal void Finish()
    {
        var r2 = 0f;
        foreach (var v in Vertices)
        {
            r2 = MathF.Max(r2, v.Position.LengthSquared());
        }

        Radius = MathF.Sqrt(r2);
        IsBuilt = true;
    }

    /// <summary>The box the mesh covers when placed at <paramref name="origin"/>, at any turn.</summary>
    public Mathematics.Rect BoundsAt(Vector2 origin) => Mathematics.Rect.FromCenter(origin, new Vector2(Radius * 2f));
}

/// <summary>
/// A renderer that builds its look once as a mesh in its own frame (scaled, not turned) and only
/// places it each frame; the mesh is built again when the look's key changes.
/// </summary>
/// <typeparam name="TKey">Everything the look depends on, the object's scale included.</typeparam>
public abstract class CachedMeshRenderer<TKey> : Renderer
    where TKey : struct, IEquatable<TKey>
{
    private readonly Mesh m_Mesh = new();
    private Vector2 m_BuiltScale;

    /// <summary>The key the mesh was last built with.</summary>
    protected TKey BuiltKey { get; private set; }

    /// <summary>The look as it should be now, or null when there is nothing to draw.</summary>
    protected abstract TKey? LookFor(RenderContext ctx, Vector2 scale);

    /// <summary>Builds the look (between the mesh's begin and end) for <see cref="BuiltKey"/>.</summary>
    protected abstract void BuildMesh(RenderContext ctx, Vector2 scale);

    protected internal sealed override bool DrawsShapesOnly => true;

    protected internal sealed override void Draw(RenderContext ctx)
    {
        if (!ctx.DrawsShapes)
        {
            return;
        }

        var scale = Transform.LossyScale;
        if (LookFor(ctx, scale) is not { } key)
        {
            return;
        }

        if (!m_Mesh.IsBuilt || !key.Equals(BuiltKey) || scale != m_BuiltScale)
        {
            BuiltKey = key;
            m_BuiltScale = scale;
            ctx.BeginMesh(m_Mesh);
            try
            {
                BuildMesh(ctx, scale);
            }
            finally
            {
                ctx.EndMesh();
            }
        }

        ctx.DrawMesh(m_Mesh, Transform.Position, Transform.Rotation);
    }

    protected internal override bool TryGetWorldBounds(out Mathematics.Rect bounds)
    {
        if (!m_Mesh.IsBuilt || Transform.LossyScale != m_BuiltScale)
        {
            bounds = default;
            return false;
        }

        bounds = m_Mesh.BoundsAt(Transform.Position);
        return true;
    }
}
