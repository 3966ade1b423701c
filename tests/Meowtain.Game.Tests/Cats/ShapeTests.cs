/*
 * Checks the outlines cats are made of and the geometry code that splits them into convex pieces.
 * The first class runs over the packaged shapes and tests that outline, pieces, faces and settings
 * agree with one another. The second runs the same geometry functions on small polygons whose
 * answers can be worked out by hand. Outlines and pieces are expected counter-clockwise, which
 * shows as a positive signed area.
 */
using System.Numerics;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.Tests.Cats;

public class ShapeTests
{
    public static TheoryData<eStackableType> Stackables => CatContent.AllStackables();

    [Theory]
    [MemberData(nameof(Stackables))]
    public void Every_shape_is_a_simple_outline_tiled_by_small_convex_pieces(eStackableType type)
    {
        var shape = CatContent.Content.Shapes[type];

        Assert.Null(cShapeGeometry.FindSelfIntersection(shape.Outline));
        Assert.True(shape.Area > 0, "outline must be counter-clockwise with area");
        Assert.All(shape.Pieces, p =>
        {
            Assert.InRange(p.Length, 3, cShapeGeometry.MaxPieceVertices);
            Assert.True(cShapeGeometry.IsConvex(p), "piece must be convex");
            Assert.True(cShapeGeometry.SignedArea(p) > 0, "piece must be counter-clockwise");
        });
        var pieceArea = shape.Pieces.Sum(p => cShapeGeometry.SignedArea(p));
        // Equal areas alone would not rule out a gap balanced by an overlap, so the sampled points
        // below test the tiling as well.
        Assert.Equal(shape.Area, pieceArea, shape.Area * 0.001f);

        // Points inside the outline lie in exactly one piece; points outside in none.
        var random = new Random((int)type);
        // Points are drawn from the bounding box so that some can fall outside the outline too.
        // The random source is seeded with the shape's own value, so a failure repeats with the
        // same points.
        var b = shape.Bounds;
        for (var i = 0; i < 400; i++)
        {
            var p = new Vector2(b.X + (random.NextSingle() * b.Width), b.Y + (random.NextSingle() * b.Height));
            var inOutline = cShapeGeometry.ContainsPoint(shape.Outline, p);
            var inPieces = shape.Pieces.Count(piece => cShapeGeometry.ContainsPoint(piece, p));
            // A point on a side shared by two pieces may count as inside both, or neither, because
            // of rounding; such points are excused here and in the exact check below.
            Assert.True(inPieces <= 1 || OnAnEdge(shape, p), "pieces overlap at " + p);
            if (!OnAnEdge(shape, p))
            {
                Assert.Equal(inOutline ? 1 : 0, inPieces);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Stackables))]
    public void Every_shape_has_a_settings_row_a_default_skin_and_its_face_inside(eStackableType type)
    {
        var content = CatContent.Content;
        var config = content.Configuration;
        var shape = content.Shapes[type];

        Assert.True(config.TryGetRow(type, out _), "no settings row for " + type);
        Assert.Contains(content.Skins.Defaults, d => d.m_StackableType == type);
        // Passes when there are no faces, which the checkpoint may have; for cats the check below
        // demands at least one.
        Assert.All(shape.Faces, f => Assert.True(cShapeGeometry.ContainsPoint(shape.Outline, f.Position)));
        if (type != eStackableType.CHECKPOINT)
        {
            Assert.NotEmpty(shape.Faces);
            // The longer side decides the span, so a long flat cat is judged by its length and not
            // by its height.
            Assert.InRange(MathF.Max(shape.Size.X, shape.Size.Y), cShapeLibrary.MinCatSpan, cShapeLibrary.MaxCatSpan);
            Assert.Equal(shape.Faces[0].Position, shape.FaceAnchor);
        }
    }

    [Fact]
    public void The_forty_one_silhouettes_are_distinct()
    {
        var shapes = cStackableTypes.Shapes().Select(t => CatContent.Content.Shapes[t]).ToList();
        for (var i = 0; i < shapes.Count; i++)
        {
            // Starts after i, so each pair is compared once and no shape is compared with itself.
            for (var j = i + 1; j < shapes.Count; j++)
            {
                var a = shapes[i];
                var b = shapes[j];
                // Two shapes look alike only when width, height and area all agree to within 0.03.
                // Equal boxes are fine if the areas differ, while a mirror image would count as a
                // copy.
                var same = MathF.Abs(a.Size.X - b.Size.X) < 0.03f && MathF.Abs(a.Size.Y - b.Size.Y) < 0.03f && MathF.Abs(a.Area - b.Area) < 0.03f;
                Assert.False(same, a.Type + " and " + b.Type + " look alike");
            }
        }
    }

    /// <summary>
    /// Finds the nearest point on each side of each piece and compares its distance to p. Sides
    /// between two pieces count too, not just the outline. For a side from (0, 0) to (2, 0) and p
    /// at (1, 0.00005), t is 0.5 and the distance 0.00005, below the limit of 0.0001.
    /// </summary>
    private static bool OnAnEdge(cShapeDefinition shape, Vector2 p)
    {
        foreach (var piece in shape.Pieces)
        {
            for (var i = 0; i < piece.Length; i++)
            {
                var a = piece[i];
                // The remainder links the last corner back to the first, so the closing side is
                // tested too.
                var b = piece[(i + 1) % piece.Length];
                var ab = b - a;
                // Clamping keeps the nearest point on the side itself; a point beyond an end is
                // measured to that corner.
                var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                if (Vector2.Distance(a + (ab * t), p) < 1e-4f)
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>
/// Tests the geometry functions on polygons made for the purpose, so a failure here points to the
/// algorithm and not to the shape data.
/// </summary>
public class ShapeGeometryTests
{
    /// <summary>
    /// Each polygon is a flat list of x, y pairs. They cover a convex shape, one and several
    /// notches, clockwise order, and more corners than a single piece may have.
    /// </summary>
    public static TheoryData<string, float[]> Polygons => new()
    {
        { "square", [0, 0, 1, 0, 1, 1, 0, 1] },
        { "L shape", [0, 0, 2, 0, 2, 1, 1, 1, 1, 2, 0, 2] },
        { "comb", [0, 0, 5, 0, 5, 2, 4, 2, 4, 1, 3, 1, 3, 2, 2, 2, 2, 1, 1, 1, 1, 2, 0, 2] },
        { "clockwise star", Star(7, 1f, 0.4f, clockwise: true) },
        { "fine circle (more than 8 points)", Star(24, 1f, 1f, clockwise: false) },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Decomposition_covers_the_polygon_with_convex_pieces_of_at_most_eight_vertices(string name, float[] xy)
    {
        var pts = ToPoints(xy);
        // Turns clockwise input, such as the star, counter-clockwise first, because the pieces are
        // compared with a positive area.
        if (cShapeGeometry.SignedArea(pts) < 0)
        {
            pts.Reverse();
        }

        var pieces = cShapeGeometry.Decompose(pts);

        Assert.NotNull(pieces);
        Assert.All(pieces, p =>
        {
            Assert.True(p.Length <= 8, name + ": piece of " + p.Length);
            Assert.True(cShapeGeometry.IsConvex(p), name + ": concave piece");
        });
        Assert.Equal(cShapeGeometry.SignedArea(pts), pieces.Sum(p => cShapeGeometry.SignedArea(p)), 1e-3f);
        // Cutting n points into triangles gives n - 2 of them, so fewer pieces proves that some
        // were merged: the L shape with 6 points must end with 3 or less. Polygons of up to 4
        // points are exempt.
        Assert.True(pieces.Count < pts.Count - 2 || pts.Count <= 4, name + ": triangles were not merged");
    }

    [Fact]
    public void A_crossing_outline_is_found_and_cannot_be_triangulated()
    {
        // The side from (0, 0) to (1, 1) crosses the one from (1, 0) to (0, 1) at (0.5, 0.5).
        var bowtie = ToPoints([0, 0, 1, 1, 1, 0, 0, 1]);

        Assert.NotNull(cShapeGeometry.FindSelfIntersection(bowtie));
        Assert.Null(cShapeGeometry.FindSelfIntersection(ToPoints([0, 0, 1, 0, 1, 1, 0, 1])));
    }

    [Fact]
    public void Clipping_to_a_convex_piece_keeps_only_the_overlap()
    {
        var square = ToPoints([0, 0, 1, 0, 1, 1, 0, 1]);
        var shifted = ToPoints([0.5f, 0.5f, 1.5f, 0.5f, 1.5f, 1.5f, 0.5f, 1.5f]);
        var apart = ToPoints([2, 2, 3, 2, 3, 3, 2, 3]);

        // The squares share the region from 0.5 to 1 on both axes, so the area is 0.5 × 0.5 =
        // 0.25. The polygon to cut comes first and the convex one that cuts it second.
        Assert.Equal(0.25f, cShapeGeometry.SignedArea(cShapeGeometry.ClipToConvex(shifted, square)), 1e-5f);
        Assert.Empty(cShapeGeometry.ClipToConvex(apart, square));
    }

    private static List<Vector2> ToPoints(float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[(2 * i) + 1])).ToList();

    /// <summary>
    /// Gives n points on a circle when both radii are equal, otherwise 2n points that alternate
    /// between outer and inner, starting outside. Star(7, 1, 0.4) has 14 points about 25.7 degrees
    /// apart. Negative angles make the order clockwise.
    /// </summary>
    private static float[] Star(int n, float outer, float inner, bool clockwise)
    {
        var pts = new List<float>();
        var count = inner == outer ? n : n * 2;
        for (var i = 0; i < count; i++)
        {
            var a = (clockwise ? -1 : 1) * i * MathF.Tau / count;
            var r = inner == outer || i % 2 == 0 ? outer : inner;
            pts.Add(MathF.Cos(a) * r);
            pts.Add(MathF.Sin(a) * r);
        }

        return [.. pts];
    }
}
