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
