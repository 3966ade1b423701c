using System.Numerics;

namespace Meowtain.Engine.Rendering;

/// <summary>Turns outlines into triangles: ear clipping, circles, rounded rectangles and strokes.</summary>
public static class Tessellator
{
    /// <summary>Signed area; positive for counter-clockwise outlines.</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        var a = 0f;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            a += (pts[j].X * pts[i].Y) - (pts[i].X * pts[j].Y);
        }

        return a * 0.5f;
    }

    /// <summary>True when every corner turns the same way; corners flatter than <paramref name="epsilon"/> are skipped.</summary>
    public static bool IsConvex(ReadOnlySpan<Vector2> pts, float epsilon = 1e-9f)
    {
        if (pts.Length < 3)
        {
            return false;
        }

        var sign = 0;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var c = pts[(i + 2) % pts.Length];
            var cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) < epsilon)
            {
                continue;
            }

            var s = Math.Sign(cross);
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return sign != 0;
    }

    /// <summary>
    /// Triangulates a simple polygon (either winding). Returns index triples; an outline that
    /// cannot be clipped to the end (not simple, degenerate) gets a fan of what is left, so
    /// something is drawn.
    /// </summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> pts)
    {
        var result = new List<int>(Math.Max(0, (pts.Length - 2) * 3));
        var left = ClipEars(pts, 1e-12f, result);
        if (left is not null)
        {
            for (var i = 1; i < left.Count - 1; i++)
            {
                result.Add(left[0]);
                result.Add(left[i]);
                result.Add(left[i + 1]);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Ear-clips a simple polygon (either winding) into index triples. False when no ear can be
    /// found at some point (the outline is not simple, or a corner is flatter than <paramref name="epsilon"/>).
    /// </summary>
    public static bool TryTriangulate(ReadOnlySpan<Vector2> pts, float epsilon, out int[] triangles)
    {
        if (pts.Length < 3)
        {
            triangles = [];
            return false;
        }

        var result = new List<int>((pts.Length - 2) * 3);
        var ok = ClipEars(pts, epsilon, result) is null;
        triangles = ok ? [.. result] : [];
        return ok;
    }

    /// <summary>Clips ears into <paramref name="result"/>; returns null when done, or the corners left when no ear was found.</summary>
    private static List<int>? ClipEars(ReadOnlySpan<Vector2> pts, float epsilon, List<int> result)
    {
        var n = pts.Length;
        if (n < 3)
        {
            return null;
        }

        var idx = new List<int>(n);
        var ccw = SignedArea(pts) >= 0;
        for (var i = 0; i < n; i++)
        {
            idx.Add(ccw ? i : n - 1 - i);
        }

        var guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var i0 = idx[(i + idx.Count - 1) % idx.Count];
                var i1 = idx[i];
                var i2 = idx[(i + 1) % idx.Count];
                var a = pts[i0];
                var b = pts[i1];
                var c = pts[i2];
                if (Cross(b - a, c - b) <= epsilon)
                {
                    continue; // reflex or flat corner
                }

                var inside = false;
                foreach (var k in idx)
                {
                    if (k == i0 || k == i1 || k == i2)
                    {
                        continue;
                    }

                    if (PointInTriangle(pts[k], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add(i0);
                result.Add(i1);
                result.Add(i2);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                return idx;
            }
        }

        if (idx.Count == 3)
        {
            result.Add(idx[0]);
            result.Add(idx[1]);
            result.Add(idx[2]);
        }

        return null;
    }

    public static int CircleSegments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.6f), 12, 72);

    public static void Circle(Vector2 center, float radius, int segments, List<Vector2> into)
    {
        foreach (var u in UnitCircle(segments))
        {
            into.Add(center + new Vector2(u.X * radius, u.Y * radius));
        }
    }

    /// <summary>The cosine and sine of each of <paramref name="segments"/> equal steps round a circle, worked out once per count.</summary>
    public static ReadOnlySpan<Vector2> UnitCircle(int segments)
    {
        if (segments <= 0)
        {
            return [];
        }

        var table = s_UnitCircles;
        if (segments < table.Length && table[segments] is { } known)
        {
            return known;
        }

        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        if (segments < table.Length)
        {
            table[segments] = points;
        }

        return points;
    }

    private static readonly Vector2[]?[] s_UnitCircles = new Vector2[]?[129];

    /// <summary>Adds a rounded rectangle's outline, counter-clockwise.</summary>
    public static void RoundedRect(Vector2 min, Vector2 max, float radius, int cornerSegments, List<Vector2> into)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) * 0.5f));
        if (radius <= 0.0001f)
        {
            into.Add(min);
            into.Add(new Vector2(max.X, min.Y));
            into.Add(max);
            into.Add(new Vector2(min.X, max.Y));
            return;
        }

        Corner(new Vector2(max.X - radius, min.Y + radius), -90f);
        Corner(new Vector2(max.X - radius, max.Y - radius), 0f);
        Corner(new Vector2(min.X + radius, max.Y - radius), 90f);
        Corner(new Vector2(min.X + radius, min.Y + radius), 180f);

        void Corner(Vector2 c, float startDeg)
        {
            for (var i = 0; i <= cornerSegments; i++)
            {
                var a = (startDeg + (90f * i / cornerSegments)) * MathF.PI / 180f;
                into.Add(c + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            }
        }
    }

    /// <summary>
    /// The band of a stroke along a polyline as quads (two triangles each), with mitred joins
    /// clamped so sharp corners do not spike. Output is a triangle list of positions.
    /// </summary>
    public static void Stroke(ReadOnlySpan<Vector2> pts, float width, bool closed, List<Vector2> triangles)
    {
        var n = pts.Length;
        if (n < 2 || width <= 0)
        {
            return;
        }

        var half = width * 0.5f;
        Span<Vector2> left = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> right = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var hasPrev = closed || i > 0;
            var hasNext = closed || i < n - 1;
            var p = pts[i];
            var prev = pts[(i - 1 + n) % n];
            var next = pts[(i + 1) % n];
            var d0 = hasPrev ? Normalize(p - prev) : Normalize(next - p);
            var d1 = hasNext ? Normalize(next - p) : d0;
            var n0 = new Vector2(-d0.Y, d0.X);
            var n1 = new Vector2(-d1.Y, d1.X);
            var m = n0 + n1;
            var len = m.Length();
            Vector2 offset;
            if (len < 1e-5f)
            {
                offset = n0 * half;
            }
            else
            {
                m /= len;
                var dot = Vector2.Dot(m, n0);
                var scale = half / MathF.Max(dot, 0.5f);
                offset = m * scale;
            }

            left[i] = p + offset;
            right[i] = p - offset;
        }

        var segs = closed ? n : n - 1;
        for (var i = 0; i < segs; i++)
        {
            var j = (i + 1) % n;
            triangles.Add(left[i]);
            triangles.Add(right[i]);
            triangles.Add(right[j]);
            triangles.Add(left[i]);
            triangles.Add(right[j]);
            triangles.Add(left[j]);
        }
    }

    public static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static Vector2 Normalize(Vector2 v)
    {
        var l = v.Length();
        return l < 1e-9f ? Vector2.UnitX : v / l;
    }

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
