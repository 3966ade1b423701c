/*
 * Checks that a faulty shape file is turned away with a message that names the shape and the
 * broken rule. One valid JSON text serves as the base, and nearly every bad case is made from it
 * by replacing a single piece of text. ParseShape adds what it finds to a list given by the
 * caller, while FromFiles gathers the problems of a whole set and throws them together in one
 * exception.
 */
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;


namespace Meowtain.Game.Tests.Cats;

public class ShapeValidationTests
{
    /// <summary>
    /// A rectangle of 1.2 by 0.8, listed counter-clockwise, with its face in the middle. The rows
    /// below replace parts of this text letter for letter, so a change in spacing here leaves them
    /// unchanged and they fail for want of a message.
    /// </summary>
    private const string Good = """
        { "type": "SHAPE_05", "name": "Test", "outline": [[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]],
          "faces": [{ "x": 0, "y": 0, "size": 0.3, "angle": 0, "eyes": "open" }], "innerEars": [] }
        """;

    /// <summary>
    /// Some numbers in the messages follow from the base shape. Changing 0.6 to 1.6 makes it reach
    /// from -1.6 to 1.6, a span of 3.2. The single triangle given as a piece covers half of 1.2 ×
    /// 0.8 = 0.96, which is 0.48. The SHAPE_06.json row uses the valid text as it is, because there
    /// only the file name is wrong.
    /// </summary>
    public static TheoryData<string, string, string> BadShapes => new()
    {
        { "SHAPE_05.json", Good.Replace("[[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]]", "[[-0.6, -0.4], [0.6, 0.4], [0.6, -0.4], [-0.6, 0.4]]", StringComparison.Ordinal), "SHAPE_05: the outline crosses itself" },
        { "SHAPE_05.json", Good.Replace("[[-0.6, -0.4], [0.6, -0.4], [0.6, 0.4], [-0.6, 0.4]]", "[[0, 0], [1, 0]]", StringComparison.Ordinal), "SHAPE_05: the outline needs at least 3 points" },
        { "SHAPE_05.json", Good.Replace("\"x\": 0, \"y\": 0", "\"x\": 2, \"y\": 0", StringComparison.Ordinal), "SHAPE_05: the face anchor (2, 0) lies outside the outline" },
        { "SHAPE_05.json", Good.Replace("0.6", "1.6", StringComparison.Ordinal), "SHAPE_05: the outline spans 3.2 m; a cat must span 0.75 to 2.5 m" },
        { "SHAPE_05.json", Good.Replace("\"eyes\": \"open\"", "\"eyes\": \"winking\"", StringComparison.Ordinal), "SHAPE_05: face eyes must be \"open\" or \"closed\"" },
        { "SHAPE_05.json", Good.Replace("\"faces\": [{ \"x\": 0, \"y\": 0, \"size\": 0.3, \"angle\": 0, \"eyes\": \"open\" }]", "\"faces\": []", StringComparison.Ordinal), "SHAPE_05: a cat needs at least one face" },
        { "SHAPE_06.json", Good, "SHAPE_06.json: SHAPE_05: the file must be named SHAPE_05.json" },
        { "SHAPE_05.json", Good.Replace("SHAPE_05", "SHAPE_99", StringComparison.Ordinal), "\"type\" must be CHECKPOINT or SHAPE_01 to SHAPE_41" },
        { "SHAPE_05.json", Good.Replace("\"innerEars\"", "\"ears\"", StringComparison.Ordinal), "unknown field \"ears\"" },
        { "SHAPE_05.json", Good.Replace("\"innerEars\": []", "\"innerEars\": [], \"pieces\": [[[0,0],[1,0],[1,1],[0.5,1.2],[0,1],[-0.2,0.8],[-0.3,0.5],[-0.3,0.3],[-0.2,0.1]]]", StringComparison.Ordinal), "piece 0 has 9 vertices; at most 8 are allowed" },
        { "SHAPE_05.json", Good.Replace("\"innerEars\": []", "\"innerEars\": [], \"pieces\": [[[-0.6,-0.4],[0.6,-0.4],[0.6,0.4]]]", StringComparison.Ordinal), "the convex pieces cover 0.48 m² but the outline encloses 0.96 m²" },
        { "SHAPE_05.json", "{ not json", "SHAPE_05.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void A_bad_shape_file_names_the_shape_and_the_rule_broken(string file, string json, string expected)
    {
        var problems = new List<string>();

        cShapeLibrary.ParseShape("shapes/" + file, json, problems);

        // Looks for the expected text inside any one message, so a prefix or further problems from
        // the same fault do no harm.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_good_shape_parses_and_the_library_reports_every_missing_shape()
    {
        var problems = new List<string>();
        // The base text has to pass without a problem; otherwise the bad rows would not show that
        // their own change caused the message.
        Assert.NotNull(cShapeLibrary.ParseShape("shapes/SHAPE_05.json", Good, problems));
        Assert.Empty(problems);

        // Both files declare SHAPE_05 and no other shape is supplied, so a single call has to
        // report the duplicate and the missing shapes together.
        var ex = Assert.Throws<cContentException>(() => cShapeLibrary.FromFiles([("shapes/SHAPE_05.json", Good), ("shapes/SHAPE_05b.json", Good)]));

        Assert.Contains(ex.Problems, p => p.Contains("SHAPE_05: the shape is defined twice", StringComparison.Ordinal));
        Assert.Contains(ex.Problems, p => p.Contains("CHECKPOINT: no shape file", StringComparison.Ordinal));
        Assert.Contains(ex.Problems, p => p.Contains("SHAPE_41: no shape file", StringComparison.Ordinal));
        // A shape defined twice is still present, so it must not be listed as missing as well.
        Assert.DoesNotContain(ex.Problems, p => p.Contains("SHAPE_05: no shape file", StringComparison.Ordinal));
    }
}
