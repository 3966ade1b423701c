/*
 * Draws a skin's pattern as small convex polygons that lie on a shape's body. Build places simple
 * convex marks by the shape's bounds or its main face, letting them reach past the body, and then
 * cuts each mark against each of the shape's pieces. The helpers only make marks; the final loop
 * alone keeps them inside the silhouette.
 */
using System.Numerics;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// Builds a skin pattern for a shape as convex pieces in the shape's own coordinates: the pattern's
/// marks (patches, stripes, socks, bib...) are clipped against each convex piece of the body, so they
/// never spill outside the outline. Deterministic for a given seed (the skin's hash).
/// </summary>
public static class cSkinPatterns
{
    public static Vector2[][] Build(cShapeDefinition shape, eSkinPattern pattern, int seed)
    {
        var b = shape.Bounds;
        var face = shape.Faces.Count > 0 ? shape.Faces[0] : new cShapeFace(b.Center, MathF.Min(b.Width, b.Height) * 0.25f, 0f, false);
        // The marks depend on the order of the draws as well as on the seed. Adding, removing or
        // swapping a Lerp or RandomPoint call changes the look of existing PATCHES and SPOTS
        // skins.
        var random = new Random(seed);
        var marks = new List<Vector2[]>();
        var span = MathF.Min(b.Width, b.Height);
        switch (pattern)
        {
            case eSkinPattern.PATCHES:
                for (var i = 0; i < 4; i++)
                {
                    // Patches grow only when the shorter side exceeds 1 m. At 1.5 m the first
                    // radius runs from 0.24 to 0.45 instead of 0.16 to 0.3.
                    marks.Add(Ellipse(RandomPoint(random, b), new Vector2(Lerp(random, 0.16f, 0.3f), Lerp(random, 0.14f, 0.26f)) * MathF.Max(1f, span), Lerp(random, 0f, 180f)));
                }

                break;
            case eSkinPattern.SPOTS:
                for (var i = 0; i < 9; i++)
                {
                    var r = Lerp(random, 0.06f, 0.1f);
                    marks.Add(Ellipse(RandomPoint(random, b), new Vector2(r, r * 0.85f), Lerp(random, 0f, 180f)));
                }

                break;
            case eSkinPattern.STRIPES:
                Stripes(marks, b, 0.075f, 0.24f, 12f);
                break;
            case eSkinPattern.TABBY:
                Stripes(marks, b, 0.045f, 0.15f, -8f);
                // The offset is turned by the face's angle before it is added, so the mark keeps
                // its place relative to a tilted face.
                marks.Add(Ellipse(face.Position + Rotate(new Vector2(0, face.Size * 0.55f), face.Angle), new Vector2(face.Size * 0.22f, face.Size * 0.08f), face.Angle));
                break;
            case eSkinPattern.SOCKS:
                Socks(marks, b);
                break;
            case eSkinPattern.TUXEDO:
                marks.Add(Ellipse(face.Position + Rotate(new Vector2(0, -face.Size * 1.05f), face.Angle), new Vector2(face.Size * 0.55f, face.Size * 0.75f), face.Angle));
                marks.Add(Ellipse(face.Position + Rotate(new Vector2(0, -face.Size * 0.4f), face.Angle), new Vector2(face.Size * 0.42f, face.Size * 0.3f), face.Angle));
                Socks(marks, b);
                break;
            case eSkinPattern.BELLY:
                // Set by the bounds and not by the face: the centre lies 34% of the height above
                // the lowest edge.
                marks.Add(Ellipse(new Vector2(b.Center.X, b.Y + (b.Height * 0.34f)), new Vector2(b.Width * 0.28f, b.Height * 0.24f), 0f));
                marks.Add(Ellipse(face.Position + Rotate(new Vector2(0, -face.Size * 0.35f), face.Angle), new Vector2(face.Size * 0.45f, face.Size * 0.32f), face.Angle));
                break;
            case eSkinPattern.POINTS:
                marks.Add(Ellipse(face.Position + Rotate(new Vector2(0, -face.Size * 0.1f), face.Angle), new Vector2(face.Size * 0.62f, face.Size * 0.5f), face.Angle));
                Socks(marks, b);
                break;
            // No marks means an empty result, which leaves the body plain; unknown patterns end
            // the same way.
            case eSkinPattern.SOLID:
            default:
                break;
        }

        var result = new List<Vector2[]>();
        foreach (var mark in marks)
        {
            foreach (var piece in shape.Pieces)
            {
                var clipped = cShapeGeometry.ClipToConvex(mark, piece);
                // A mark that misses a piece, or only grazes it, leaves too few points or a sliver
                // under 0.1 cm², and neither is kept.
                if (clipped.Count >= 3 && MathF.Abs(cShapeGeometry.SignedArea(clipped)) > 1e-5f)
                {
                    result.Add([.. clipped]);
                }
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Bands stand at every gap across the longer side, then turn about the centre. Bounds of 1 by
    /// 1 with a gap of 0.24 give 9 bands, from x = -1 to 0.92. Each reaches one longer side from
    /// the centre both ways, past the corners, which lie at most 0.71 of it away, so no band ends
    /// inside the bounds.
    /// </summary>
    private static void Stripes(List<Vector2[]> marks, Engine.Mathematics.Rect b, float width, float gap, float angle)
    {
        var centre = b.Center;
        var reach = MathF.Max(b.Width, b.Height);
        for (var x = -reach; x <= reach; x += gap)
        {
            Vector2[] band =
            [
                new(x - (width / 2), -reach), new(x + (width / 2), -reach), new(x + (width / 2), reach), new(x - (width / 2), reach),
            ];
            marks.Add([.. band.Select(p => centre + Rotate(p, angle))]);
        }
    }

    private static void Socks(List<Vector2[]> marks, Engine.Mathematics.Rect b)
    {
        // The band's height is 14% of the shape's, capped at 0.16: 0.14 for a shape 1 m high, and
        // the cap from about 1.14 m.
        var h = MathF.Min(0.16f, b.Height * 0.14f);
        // The box goes 1 m past the sides and the bottom, so only its top edge shows after
        // clipping.
        marks.Add([new(b.X - 1, b.Y - 1), new(b.XMax + 1, b.Y - 1), new(b.XMax + 1, b.Y + h), new(b.X - 1, b.Y + h)]);
    }

    private static Vector2[] Ellipse(Vector2 c, Vector2 r, float angle)
    {
        // Fourteen corners approximate the curve; more would be smoother but cost more in each
        // clip.
        const int n = 14;
        var pts = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = i * MathF.Tau / n;
            pts[i] = c + Rotate(new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y), angle);
        }

        return pts;
    }

    /// <summary>
    /// Picks from the middle 80% of the bounds in each direction. The point can still lie outside
    /// the outline, where clipping may remove part or all of the mark.
    /// </summary>
    private static Vector2 RandomPoint(Random random, Engine.Mathematics.Rect b) =>
        new(b.X + (b.Width * Lerp(random, 0.1f, 0.9f)), b.Y + (b.Height * Lerp(random, 0.1f, 0.9f)));

    /// <summary>
    /// Each call uses up one draw, whatever the range.
    /// </summary>
    private static float Lerp(Random random, float a, float b) => a + ((b - a) * random.NextSingle());

    private static Vector2 Rotate(Vector2 v, float degrees) => Engine.Mathematics.MathfEx.Rotate(v, degrees);
}
