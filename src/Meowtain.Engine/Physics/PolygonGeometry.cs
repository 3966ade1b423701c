using System.Numerics;

namespace Meowtain.Engine.Physics;

/// <summary>Checks that a polygon piece is one the solver can take: 3 to 8 vertices, convex, not degenerate.</summary>
public static class PolygonGeometry
{
    /// <summary>Most vertices of one convex piece.</summary>
    public const int MaxVertices = 8;

    /// <summary>Shortest edge kept apart by the solver (metres); shorter edges are welded away.</summary>
    public const float MinEdge = 0.005f;

    /// <summary>Smallest piece area (square metres).</summary>
    public const float MinArea = 1e-5f;

    /// <summary>Twice-halved shoelace area; positive for counter-clockwise order.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> points)
    {
        var a = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            a += (p.X * q.Y) - (q.X * p.Y);
        }

        return a * 0.5f;
    }

    /// <summary>Returns null for a valid piece (either winding), else what is wrong with it.</summary>
    public static string? Check(ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3)
        {
            return "has " + points.Length + " vertices; a piece needs at least 3";
        }

        if (points.Length > MaxVertices)
        {
            return "has " + points.Length + " vertices; a piece takes at most " + MaxVertices + " (split it into convex pieces)";
        }

        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return "has a vertex that is not a finite number";
            }
        }

        var area = SignedArea(points);
        var sign = area < 0 ? -1f : 1f;
        if (Math.Abs(area) < MinArea)
        {
            return "is degenerate (area " + Math.Abs(area) + ")";
        }

        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            var e1 = b - a;
            if (e1.Length() < MinEdge)
            {
                return "has vertices " + i + " and " + ((i + 1) % points.Length) + " closer than " + MinEdge;
            }

            var e2 = c - b;
            var cross = (e1.X * e2.Y) - (e1.Y * e2.X);
            if (cross * sign < -1e-6f)
            {
                return "is not convex at vertex " + ((i + 1) % points.Length);
            }
        }

        return null;
    }
}
