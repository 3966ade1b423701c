using System.Numerics;

namespace Meowtain.Engine.Physics;

/// <summary>A rectangle centred on the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 m_Size = Vector2.One;

    /// <summary>Width and height in local units (before the object's scale).</summary>
    public Vector2 Size
    {
        get => m_Size;
        set
        {
            var v = new Vector2(Math.Max(0f, value.X), Math.Max(0f, value.Y));
            if (v != m_Size)
            {
                m_Size = v;
                ShapeChanged();
            }
        }
    }

    private protected override void GetLocalPieces(List<LocalPiece> into)
    {
        var h = m_Size * 0.5f;
        into.Add(new LocalPiece([new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)], default, 0f));
    }
}

/// <summary>A circle centred on the offset; under a non-uniform scale the larger axis sets the radius.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set
        {
            var v = float.IsFinite(value) ? Math.Max(0f, value) : 0.5f;
            if (v != m_Radius)
            {
                m_Radius = v;
                ShapeChanged();
            }
        }
    }

    private protected override void GetLocalPieces(List<LocalPiece> into) => into.Add(new LocalPiece(null, Vector2.Zero, m_Radius));
}

/// <summary>
/// A capsule (a rectangle with round ends) filling <see cref="Size"/>: vertical capsules round their
/// top and bottom, horizontal ones their left and right ends. A size whose long side is not longer
/// than the short one gives a circle. Changing the size rebuilds the shape.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 m_Size = new(0.5f, 1f);
    private CapsuleDirection2D m_Direction = CapsuleDirection2D.Vertical;

    /// <summary>Overall width and height in local units, ends included.</summary>
    public Vector2 Size
    {
        get => m_Size;
        set
        {
            var v = new Vector2(Math.Max(0f, value.X), Math.Max(0f, value.Y));
            if (v != m_Size)
            {
                m_Size = v;
                ShapeChanged();
            }
        }
    }

    /// <summary>Shortcut for the x of <see cref="Size"/>.</summary>
    public float Width
    {
        get => m_Size.X;
        set => Size = new Vector2(value, m_Size.Y);
    }

    /// <summary>Shortcut for the y of <see cref="Size"/>.</summary>
    public float Height
    {
        get => m_Size.Y;
        set => Size = new Vector2(m_Size.X, value);
    }

    public CapsuleDirection2D Direction
    {
        get => m_Direction;
        set
        {
            if (value != m_Direction)
            {
                m_Direction = value;
                ShapeChanged();
            }
        }
    }

    private protected override void GetLocalPieces(List<LocalPiece> into)
    {
        var horizontal = m_Direction == CapsuleDirection2D.Horizontal;
        var along = horizontal ? m_Size.X : m_Size.Y;
        var across = horizontal ? m_Size.Y : m_Size.X;
        var r = across * 0.5f;
        var half = (along * 0.5f) - r;
        if (half <= PolygonGeometry.MinEdge)
        {
            into.Add(new LocalPiece(null, Vector2.Zero, Math.Max(along, across) * 0.5f));
            return;
        }

        var axis = horizontal ? Vector2.UnitX : Vector2.UnitY;
        var side = horizontal ? Vector2.UnitY : Vector2.UnitX;
        var a = axis * half;
        var b = side * r;
        into.Add(new LocalPiece([-a - b, a - b, a + b, -a + b], default, 0f));
        into.Add(new LocalPiece(null, -a, r));
        into.Add(new LocalPiece(null, a, r));
    }
}

/// <summary>
/// A shape made of convex pieces (paths), each of 3 to 8 vertices in either winding. A path that
/// breaks these rules is refused with an <see cref="ArgumentException"/> saying what is wrong.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> m_Paths = [];

    public int PathCount => m_Paths.Count;

    /// <summary>Replaces every path.</summary>
    public void SetPaths(IEnumerable<Vector2[]> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var checkedPaths = new List<Vector2[]>();
        foreach (var p in paths)
        {
            checkedPaths.Add(Validated(p, checkedPaths.Count));
        }

        m_Paths.Clear();
        m_Paths.AddRange(checkedPaths);
        ShapeChanged();
    }

    /// <summary>Sets path <paramref name="index"/>; an index equal to <see cref="PathCount"/> adds a path.</summary>
    public void SetPath(int index, ReadOnlySpan<Vector2> points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, m_Paths.Count);
        var copy = Validated(points.ToArray(), index);
        if (index == m_Paths.Count)
        {
            m_Paths.Add(copy);
        }
        else
        {
            m_Paths[index] = copy;
        }

        ShapeChanged();
    }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])m_Paths[index].Clone();

    public void ClearPaths()
    {
        m_Paths.Clear();
        ShapeChanged();
    }

    private protected override void GetLocalPieces(List<LocalPiece> into)
    {
        foreach (var p in m_Paths)
        {
            into.Add(new LocalPiece(p, default, 0f));
        }
    }

    private Vector2[] Validated(Vector2[] points, int index)
    {
        ArgumentNullException.ThrowIfNull(points);
        var problem = PolygonGeometry.Check(points);
        if (problem is not null)
        {
            var owner = GameObject is null ? "polygon collider" : "polygon collider on '" + Name + "'";
            throw new ArgumentException("Path " + index + " of the " + owner + " " + problem + ".", nameof(points));
        }

        return (Vector2[])points.Clone();
    }
}
