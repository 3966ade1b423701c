/*
 * Turns the shape JSON into checked definitions, looked up by stackable type. Load reads the files
 * in name order and hands them to FromFiles, which sends each through ParseShape and then looks
 * for types without a file. Problems gather in one shared list, and a library is built only while
 * that list is empty, so one exception reports the faults of several files together. ParseShape
 * fixes the outline first, because the triangles, pieces, coverage and face checks all work on the
 * cleaned, counter-clockwise points.
 */
using System.Numerics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.cats;

/// <summary>Where a face sits on a shape and how it looks.</summary>
public readonly record struct cShapeFace(Vector2 Position, float Size, float Angle, bool EyesClosed);

/// <summary>
/// One stackable's outline in metres (counter-clockwise, pivot at the area centroid) with its convex
/// pieces for the physics body, its faces and its inner-ear accents. Built once at load and shared.
/// </summary>
public sealed class cShapeDefinition
{
    /// <summary>
    /// Keeps the arrays as given and checks nothing; ParseShape must have done that. The triangle
    /// indices must refer to this same outline order.
    /// </summary>
    internal cShapeDefinition(eStackableType type, string name, Vector2[] outline, Vector2[][] pieces, int[] triangles, cShapeFace[] faces, Vector2[][] innerEars)
    {
        Type = type;
        Name = name;
        Outline = outline;
        Pieces = pieces;
        TriangleIndices = triangles;
        Faces = faces;
        InnerEars = innerEars;
        // The box starts inverted, so the first point sets both corners. An empty outline would
        // leave it inverted.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        Bounds = Rect.FromMinMax(min, max);
        // The area is signed, and positive here because CheckOutline hands on counter-clockwise
        // outlines.
        Area = cShapeGeometry.SignedArea(outline);
    }

    public eStackableType Type { get; }

    /// <summary>A short description for tools ("Bread loaf").</summary>
    public string Name { get; }

    /// <summary>The silhouette, counter-clockwise, in metres around the pivot.</summary>
    public IReadOnlyList<Vector2> Outline { get; }

    /// <summary>Convex pieces (counter-clockwise, at most eight vertices each) that tile the outline.</summary>
    public IReadOnlyList<Vector2[]> Pieces { get; }

    /// <summary>Index triples into <see cref="Outline"/> that fill it.</summary>
    public IReadOnlyList<int> Triangles => TriangleIndices;

    internal int[] TriangleIndices { get; }

    public IReadOnlyList<cShapeFace> Faces { get; }

    /// <summary>
    /// Each polygon is counter-clockwise, since ParseShape turns them before storing. The list may
    /// be empty.
    /// </summary>
    public IReadOnlyList<Vector2[]> InnerEars { get; }

    public Rect Bounds { get; }

    public Vector2 Size => Bounds.Size;

    public float Area { get; }

    /// <summary>The main face's centre; the default look puts the eyes and nose here.</summary>
    public Vector2 FaceAnchor => Faces.Count > 0 ? Faces[0].Position : Bounds.Center;

    /// <summary>The main face's radius in metres.</summary>
    public float FaceSize => Faces.Count > 0 ? Faces[0].Size : 0f;

    public bool IsCheckpointBar => Type == eStackableType.CHECKPOINT;
}

/// <summary>
/// The authored shapes of content/shapes/ (one file per stackable, named after it), checked at load:
/// every outline must be a simple polygon of sensible size that splits into convex pieces of at most
/// eight vertices covering its whole area, with its faces inside it.
/// </summary>
public sealed class cShapeLibrary
{
    public const string Folder = "shapes";
    public const float MinCatSpan = 0.75f;
    public const float MaxCatSpan = 2.5f;

    /// <summary>Smallest convex piece and edge the physics takes without welding or dropping it.</summary>
    public const float MinPieceArea = 1e-4f;
    /// <summary>
    /// In metres, so 5 mm.
    /// </summary>
    public const float MinEdge = 0.005f;

    private readonly Dictionary<eStackableType, cShapeDefinition> m_Shapes;

    private cShapeLibrary(Dictionary<eStackableType, cShapeDefinition> shapes) => m_Shapes = shapes;

    public IReadOnlyCollection<cShapeDefinition> All => m_Shapes.Values;

    /// <summary>
    /// Throws for a type the library lacks; use TryGet where absence is an expected case.
    /// </summary>
    public cShapeDefinition this[eStackableType type] => m_Shapes.TryGetValue(type, out var s) ? s : throw new KeyNotFoundException("No shape for " + type);

    /// <summary>
    /// When this returns false, shape is null despite its non-nullable type.
    /// </summary>
    public bool TryGet(eStackableType type, out cShapeDefinition shape) => m_Shapes.TryGetValue(type, out shape!);

    /// <summary>Loads and checks every shape; throws <see cref="cContentException"/> listing all problems.</summary>
    public static cShapeLibrary Load(ContentFiles content)
    {
        var folder = content.Resolve(Folder);
        // A missing folder counts as empty, so the result is a list of missing shapes and not an
        // I/O error. Ordinal sorting keeps the order of problems, and which of two duplicates
        // comes first, the same on every machine.
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToArray() : [];
        return FromFiles(files.Select(f => (Folder + "/" + Path.GetFileName(f), File.ReadAllText(f))));
    }

    /// <summary>Builds the library from (file name, JSON text) pairs.</summary>
    public static cShapeLibrary FromFiles(IEnumerable<(string File, string Json)> files)
    {
        var problems = new List<string>();
        var shapes = new Dictionary<eStackableType, cShapeDefinition>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, json) in files)
        {
            // Recorded before parsing, so a file that fails its checks is not also reported as
            // missing. A broken SHAPE_05.json brings only its own errors.
            named.Add(Path.GetFileNameWithoutExtension(file));
            var shape = ParseShape(file, json, problems);
            if (shape is null)
            {
                continue;
            }

            // The first definition stays in the dictionary, but the added problem stops the load
            // anyway.
            if (!shapes.TryAdd(shape.Type, shape))
            {
                problems.Add(file + ": " + shape.Type + ": the shape is defined twice");
            }
        }

        foreach (var type in cStackableTypes.AllStackables())
        {
            if (!shapes.ContainsKey(type) && !named.Contains(type.ToString()))
            {
                problems.Add(Folder + ": " + type + ": no shape file (expected " + Folder + "/" + type + ".json)");
            }
        }

        if (problems.Count > 0)
        {
            throw new cContentException(problems);
        }

        return new cShapeLibrary(shapes);
    }

    /// <summary>Checks and builds one shape; null (with problems added) when it breaks a rule.</summary>
    public static cShapeDefinition? ParseShape(string file, string json, List<string> problems)
    {
        using var doc = cContentReader.Parse(json, file, problems);
        if (doc is null)
        {
            return null;
        }

        var dto = new ShapeFile();
        // The list already holds problems of earlier files, so only growth during Populate shows
        // that this file is at fault.
        var before = problems.Count;
        cContentReader.Populate(dto, doc.RootElement, file, problems);
        if (problems.Count > before)
        {
            return null;
        }

        // Parsing alone would admit any enum member, such as NONE; the second test narrows it to
        // the bar and the cats.
        if (!Enum.TryParse<eStackableType>(dto.type, out var type) || !(type == eStackableType.CHECKPOINT || cStackableTypes.IsCat(type)))
        {
            problems.Add(file + ": \"type\" must be CHECKPOINT or SHAPE_01 to SHAPE_41, got \"" + dto.type + "\"");
            return null;
        }

        var stem = Path.GetFileNameWithoutExtension(file);
        var where = file + ": " + type;
        // Parsing goes on after a wrong file name so that geometry errors show in the same run.
        // The shape may still be returned, but the problem already in the list makes FromFiles
        // throw.
        if (!string.Equals(stem, type.ToString(), StringComparison.Ordinal))
        {
            problems.Add(where + ": the file must be named " + type + ".json");
        }

        // Errors collect here without a prefix; the file and type are put in front when they move
        // to the shared list.
        var errors = new List<string>();
        var outline = CheckOutline(dto.outline, errors);
        if (outline is null)
        {
            problems.AddRange(errors.Select(e => where + ": " + e));
            return null;
        }

        // The span is the longer side of the bounding box, not its diagonal. An outline of 0.6 by
        // 1.2 m spans 1.2 m and passes, while 0.6 by 0.7 m is too small. The checkpoint bar is
        // exempt.
        var span = MathF.Max(Span(outline).X, Span(outline).Y);
        if (type != eStackableType.CHECKPOINT && (span < MinCatSpan || span > MaxCatSpan))
        {
            errors.Add("the outline spans " + cContentReader.Text(span) + " m; a cat must span " + cContentReader.Text(MinCatSpan) + " to " + cContentReader.Text(MaxCatSpan) + " m");
        }

        // Needed even when the file brings its own pieces, because the triangles index the
        // outline's points and the pieces do not.
        var triangles = cShapeGeometry.Triangulate(outline);
        // An absent or empty "pieces" list means the outline is decomposed automatically.
        var pieces = dto.pieces is { Count: > 0 } authored ? CheckAuthoredPieces(authored, errors) : cShapeGeometry.Decompose(outline);
        if (triangles is null || pieces is null)
        {
            errors.Add("the outline cannot be split into triangles (is it simple?)");
        }
        else
        {
            CheckCoverage(outline, pieces, errors);
        }

        var faces = new List<cShapeFace>();
        foreach (var f in dto.faces)
        {
            // Null marks an unknown word. The match is exact, so "Open" is refused.
            var closed = f.eyes switch
            {
                "open" => false,
                "closed" => true,
                _ => (bool?)null,
            };
            if (closed is null)
            {
                errors.Add("face eyes must be \"open\" or \"closed\", got \"" + f.eyes + "\"");
                // This face is left out of the list, so a cat whose only face has a bad eyes word
                // also gets the "at least one face" error.
                continue;
            }

            var pos = new Vector2(f.x, f.y);
            if (f.size <= 0f || f.size > 1f)
            {
                errors.Add("face size must be above 0 and at most 1 m, got " + cContentReader.Text(f.size));
            }
            else if (!cShapeGeometry.ContainsPoint(outline, pos))
            {
                errors.Add("the face anchor (" + cContentReader.Text(f.x) + ", " + cContentReader.Text(f.y) + ") lies outside the outline");
            }

            // A face with a bad size or position is still added, so that it counts as a face
            // below; its error already prevents the shape from being built.
            faces.Add(new cShapeFace(pos, f.size, f.angle, closed.Value));
        }

        if (type != eStackableType.CHECKPOINT && faces.Count == 0)
        {
            errors.Add("a cat needs at least one face");
        }

        foreach (var ear in dto.innerEars)
        {
            if (ear.Length < 3 || !cShapeGeometry.IsConvex(ear))
            {
                errors.Add("an inner ear must be a convex polygon of at least 3 points");
            }
        }

        if (errors.Count > 0)
        {
            problems.AddRange(errors.Select(e => where + ": " + e));
            return null;
        }

        // The null-forgiving marks hold because a null in either value added an error above and
        // ended the method.
        return new cShapeDefinition(type, dto.name, [.. outline], [.. pieces!], triangles!, [.. faces], [.. dto.innerEars.Select(e => EnsureCcw(e))]);
    }

    /// <summary>
    /// Returns the cleaned outline in counter-clockwise order, or null with one error added. Later
    /// steps rely on both the winding and the absence of crossings.
    /// </summary>
    private static List<Vector2>? CheckOutline(List<Vector2> raw, List<string> errors)
    {
        if (raw.Count < 3)
        {
            errors.Add("the outline needs at least 3 points, it has " + raw.Count);
            return null;
        }

        // Cleaning comes before the crossing test, so the edge numbers in that message count along
        // the cleaned outline and can differ from the points in the file.
        var outline = cShapeGeometry.Clean(raw);
        if (cShapeGeometry.FindSelfIntersection(outline) is { } cross)
        {
            errors.Add("the outline crosses itself (edges " + cross.EdgeA + " and " + cross.EdgeB + ")");
            return null;
        }

        var area = cShapeGeometry.SignedArea(outline);
        // The limit of 0.01 m² equals a square of 10 by 10 cm. The absolute value is needed
        // because the winding is not settled yet.
        if (MathF.Abs(area) < 0.01f)
        {
            errors.Add("the outline encloses no area");
            return null;
        }

        // A negative area means clockwise order; reversing the points flips the sign and leaves
        // the silhouette unchanged.
        if (area < 0)
        {
            outline.Reverse();
        }

        return outline;
    }

    /// <summary>
    /// Goes through the whole list before giving up, so each bad piece is named by its index. Small
    /// areas and short edges are left to CheckCoverage.
    /// </summary>
    private static List<Vector2[]>? CheckAuthoredPieces(List<Vector2[]> pieces, List<string> errors)
    {
        var ok = true;
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Length > cShapeGeometry.MaxPieceVertices)
            {
                errors.Add("piece " + i + " has " + pieces[i].Length + " vertices; at most " + cShapeGeometry.MaxPieceVertices + " are allowed");
                ok = false;
            }

            if (!cShapeGeometry.IsConvex(pieces[i]))
            {
                errors.Add("piece " + i + " is not convex");
                ok = false;
            }
        }

        return ok ? pieces.Select(EnsureCcw).ToList() : null;
    }

    /// <summary>
    /// Stops at the first bad piece, as a total without it would mean nothing. The outline must be
    /// counter-clockwise: a negative area would make the tolerance negative and fail every shape.
    /// </summary>
    private static void CheckCoverage(IReadOnlyList<Vector2> outline, List<Vector2[]> pieces, List<string> errors)
    {
        var total = 0f;
        foreach (var piece in pieces)
        {
            // Authored pieces have passed this already; for pieces from Decompose it is the only
            // check of these two rules.
            if (piece.Length > cShapeGeometry.MaxPieceVertices || !cShapeGeometry.IsConvex(piece))
            {
                errors.Add("a convex piece has " + piece.Length + " vertices or is not convex");
                return;
            }

            var pieceArea = MathF.Abs(cShapeGeometry.SignedArea(piece));
            // The minimum of 1e-4 m² is 1 cm²; the factor 1e4 turns square metres into square
            // centimetres for the message.
            if (pieceArea < MinPieceArea)
            {
                errors.Add("a convex piece encloses only " + cContentReader.Text(pieceArea * 1e4f) + " cm²; the physics needs at least " + cContentReader.Text(MinPieceArea * 1e4f) + " cm² (smooth the outline)");
                return;
            }

            for (var i = 0; i < piece.Length; i++)
            {
                // The modulo closes the polygon: with four points, the last round measures from
                // point 3 back to point 0.
                if (System.Numerics.Vector2.Distance(piece[i], piece[(i + 1) % piece.Length]) < MinEdge)
                {
                    errors.Add("a convex piece has an edge shorter than " + cContentReader.Text(MinEdge * 1000f) + " mm (points too close together)");
                    return;
                }
            }

            total += pieceArea;
        }

        var area = cShapeGeometry.SignedArea(outline);
        // Half a percent of the outline's area is allowed for rounding. For 2 m² the sum may be
        // off by 0.01 m² either way.
        if (MathF.Abs(total - area) > area * 0.005f)
        {
            errors.Add("the convex pieces cover " + cContentReader.Text(total) + " m² but the outline encloses " + cContentReader.Text(area) + " m²");
        }
    }

    private static Vector2 Span(IReadOnlyList<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return max - min;
    }

    /// <summary>
    /// Returns the same array when the order is already right and a reversed copy otherwise, so
    /// callers must not count on getting a new array.
    /// </summary>
    private static Vector2[] EnsureCcw(Vector2[] pts) => cShapeGeometry.SignedArea(pts) < 0 ? [.. pts.Reverse()] : pts;

#pragma warning disable IDE1006, CA1051 // field names are the JSON keys
    /// <summary>
    /// The lists start empty so that ParseShape can count and loop without null tests. Only pieces
    /// starts as null, which there means "decompose the outline".
    /// </summary>
    internal sealed class ShapeFile
    {
        public string type = string.Empty;
        public string name = string.Empty;
        public List<Vector2> outline = [];
        public List<FaceEntry> faces = [];
        public List<Vector2[]> innerEars = [];
        public List<Vector2[]>? pieces;
    }

    /// <summary>
    /// The size starts at 0, which the range check refuses, so a face whose size was never set is
    /// reported.
    /// </summary>
    internal sealed class FaceEntry
    {
        public float x;
        public float y;
        public float size;
        public float angle;
        public string eyes = "open";
    }
#pragma warning restore IDE1006, CA1051
}
