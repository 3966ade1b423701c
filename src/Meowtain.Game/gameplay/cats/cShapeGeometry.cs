using System.Numerics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// Polygon helpers for the cat outlines: orientation, simplicity, ear-clipping, convex decomposition
/// (Hertel–Mehlhorn over the ear-clipping triangles, capped in vertices per piece) and clipping.
/// </summary>
public static class cShapeGeometry
{
    public const int MaxPieceVertices = 8;
    private const float Epsilon = 1e-7f;

    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>Signed area; positive for counter-clockwise outlines.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        var a = 0f;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            a += (pts[j].X * pts[i].Y) - (pts[i].X * pts[j].Y);
        }

        return a * 0.5f;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> pts)
    {
        var a = SignedArea(pts);
        if (MathF.Abs(a) < Epsilon)
        {
            return pts.Count == 0 ? Vector2.Zero : pts.Aggregate(Vector2.Zero, (s, p) => s + p) / pts.Count;
        }

        var c = Vector2.Zero;
        for (int i = 0, j = pts.Count - 1; i < pts.Count; j = i++)
        {
            var k = Cross(pts[j], pts[i]);
            c += (pts[j] + pts[i]) * k;
        }

        return c / (6f * a);
    }

    /// <summary>Finds two non-adjacent edges that touch or cross; null when the outline is simple.</summary>
    public static (int EdgeA, int EdgeB)? FindSelfIntersection(IReadOnlyList<Vector2> pts)
    {
        var n = pts.Count;
        for (var i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            for (var j = i + 1; j < n; j++)
            {
                if (j == i + 1 || (i == 0 && j == n - 1))
                {
                    continue;
                }

                if (SegmentsTouch(a, b, pts[j], pts[(j + 1) % n]))
                {
                    return (i, j);
                }
            }
        }

        return null;
    }

    /// <summary>True when every corner turns the same way (straight corners allowed).</summary>
    public static bool IsConvex(IReadOnlyList<Vector2> pts) => Tessellator.IsConvex([.. pts], Epsilon);

    public static bool ContainsPoint(IReadOnlyList<Vector2> poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Drops repeated points and points on a straight line between their neighbours.</summary>
    public static List<Vector2> Clean(IReadOnlyList<Vector2> pts)
    {
        var list = new List<Vector2>(pts);
        var changed = true;
        while (changed && list.Count > 3)
        {
            changed = false;
            for (var i = 0; i < list.Count && list.Count > 3; i++)
            {
                var prev = list[(i + list.Count - 1) % list.Count];
                var cur = list[i];
                var next = list[(i + 1) % list.Count];
                if (Vector2.DistanceSquared(prev, cur) < 1e-10f || MathF.Abs(Cross(cur - prev, next - cur)) < 1e-9f)
                {
                    list.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }

        return list;
    }

    /// <summary>
    /// Ear-clips a simple polygon into index triples (the engine's tessellator, with this file's
    /// tolerance). Returns null when no ear can be found (the outline is not simple or has
    /// degenerate corners).
    /// </summary>
    public static int[]? Triangulate(IReadOnlyList<Vector2> pts) =>
        Tessellator.TryTriangulate([.. pts], Epsilon, out var triangles) ? triangles : null;

    /// <summary>
    /// Splits a simple counter-clockwise polygon into convex pieces of at most
    /// <paramref name="maxVertices"/> vertices: triangles first, then neighbouring pieces are merged
    /// across their shared diagonal while the result stays convex and small enough. Null when the
    /// outline cannot be triangulated.
    /// </summary>
    public static List<Vector2[]>? Decompose(IReadOnlyList<Vector2> pts, int maxVertices = MaxPieceVertices)
    {
        var tris = Triangulate(pts);
        if (tris is null)
        {
            return null;
        }

        var polys = new List<List<int>>();
        for (var t = 0; t < tris.Length; t += 3)
        {
            polys.Add([tris[t], tris[t + 1], tris[t + 2]]);
        }

        var merged = true;
        while (merged)
        {
            merged = false;
            for (var p = 0; p < polys.Count && !merged; p++)
            {
                for (var q = p + 1; q < polys.Count && !merged; q++)
                {
                    var joined = TryMerge(pts, polys[p], polys[q], maxVertices);
                    if (joined is not null)
                    {
                        polys[p] = joined;
                        polys.RemoveAt(q);
                        merged = true;
                    }
                }
            }
        }

        return polys.Select(poly => poly.Select(i => pts[i]).ToArray()).ToList();
    }

    /// <summary>Clips a polygon against a convex counter-clockwise polygon (Sutherland–Hodgman).</summary>
    public static List<Vector2> ClipToConvex(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2> convexClip)
    {
        var output = new List<Vector2>(subject);
        for (var e = 0; e < convexClip.Count && output.Count > 0; e++)
        {
            var a = convexClip[e];
            var b = convexClip[(e + 1) % convexClip.Count];
            var input = output;
            output = new List<Vector2>(input.Count + 4);
            for (var i = 0; i < input.Count; i++)
            {
                var cur = input[i];
                var prev = input[(i + input.Count - 1) % input.Count];
                var curIn = Cross(b - a, cur - a) >= 0;
                var prevIn = Cross(b - a, prev - a) >= 0;
                if (curIn)
                {
                    if (!prevIn)
                    {
                        output.Add(Intersect(prev, cur, a, b));
                    }

                    output.Add(cur);
                }
                else if (prevIn)
                {
                    output.Add(Intersect(prev, cur, a, b));
                }
            }
        }

        return output;
    }

    private static List<int>? TryMerge(IReadOnlyList<Vector2> pts, List<int> p, List<int> q, int maxVertices)
    {
        if (p.Count + q.Count - 2 > maxVertices)
        {
            return null;
        }

        for (var i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var j = q.IndexOf(b);
            if (j < 0 || q[(j + 1) % q.Count] != a)
            {
                continue;
            }

            // p runs ... a, b ...; q runs ... b, a ...: walk p from b round to a, then q past a back to b.
            var result = new List<int>(p.Count + q.Count - 2);
            for (var k = 0; k < p.Count; k++)
            {
                result.Add(p[(i + 1 + k) % p.Count]);
            }

            for (var k = 2; k < q.Count; k++)
            {
                result.Add(q[(j + k) % q.Count]);
            }

            var verts = result.Select(v => pts[v]).ToList();
            return IsConvexCounterClockwise(verts) ? result : null;
        }

        return null;
    }

    private static bool IsConvexCounterClockwise(IReadOnlyList<Vector2> pts)
    {
        for (var i = 0; i < pts.Count; i++)
        {
            var c = Cross(pts[(i + 1) % pts.Count] - pts[i], pts[(i + 2) % pts.Count] - pts[(i + 1) % pts.Count]);
            if (c < -Epsilon)
            {
                return false;
            }
        }

        return true;
    }

    private static bool SegmentsTouch(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var d1 = Cross(d - c, a - c);
        var d2 = Cross(d - c, b - c);
        var d3 = Cross(b - a, c - a);
        var d4 = Cross(b - a, d - a);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return true;
        }

        return (d1 == 0 && OnSegment(c, d, a)) || (d2 == 0 && OnSegment(c, d, b)) || (d3 == 0 && OnSegment(a, b, c)) || (d4 == 0 && OnSegment(a, b, d));
    }

    private static bool OnSegment(Vector2 p, Vector2 q, Vector2 r) =>
        r.X <= MathF.Max(p.X, q.X) && r.X >= MathF.Min(p.X, q.X) && r.Y <= MathF.Max(p.Y, q.Y) && r.Y >= MathF.Min(p.Y, q.Y);

    private static Vector2 Intersect(Vector2 p0, Vector2 p1, Vector2 a, Vector2 b)
    {
        var r = p1 - p0;
        var s = b - a;
        var denom = Cross(r, s);
        if (MathF.Abs(denom) < 1e-12f)
        {
            return p0;
        }

        var t = Cross(a - p0, s) / denom;
        return p0 + (r * t);
    }
}
