/*
 * Checks how JsonOverwrite writes a JSON text into the fields of a live object. The first tests
 * use a small record with a field of each kind, turn all its fields into text before and after the
 * call, and compare the two, so an unwanted change to an unnamed field shows up as well. Later
 * tests overwrite the real gameplay configuration and scenery colours, to cover the rebuilding of
 * derived data, the rollback of a refused overwrite and the agreement of the shipped texts with
 * the objects. Messages are read from a log scope that has to be opened before the overwrite.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Serialization;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.remote;

namespace Meowtain.Game.Tests.Remote;

/// <summary>Overwriting an object's serialised fields from a JSON text, member kind by member kind.</summary>
public sealed class OverwriteTests
{
    /// <summary>
    /// The rows below write this by name ("C") and by number (1 gives B), while 9, "Z" and the
    /// digit string "2" are refused.
    /// </summary>
    public enum eKind
    {
        A = 0,
        B = 1,
        C = 2,
    }

    /// <summary>
    /// A class, so a test can keep the old reference and see whether an overwrite changed that
    /// object or put another in its place.
    /// </summary>
    public sealed class Nested
    {
        public int m_n = 1;
        public string m_s = "x";
    }

    /// <summary>
    /// A list element starts from zeroes: {"y": 3} gives x 0 and y 3.
    /// </summary>
    public struct sPair
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// The starting values differ from the ones the rows write, so a write that did not happen
    /// cannot pass as one that did.
    /// </summary>
    public sealed class Record : INamedAsset
    {
        public int m_Int = 1;
        public float m_Float = 1.5f;
        public bool m_Bool;
        public string m_Text = "a";
        public eKind m_Kind;
        public Vector2 m_Vec = new(0.5f, 0.5f);
        public Color m_Colour = Color.White;
        public int[] m_Array = [1];
        public List<sPair> m_List = [];
        public Nested m_Nested = new();
        public cConfigCurve m_Curve = new();
        public long m_Long = 2;
        /// <summary>
        /// A readonly field counts as not serialised, so naming it in a text is refused.
        /// </summary>
        public readonly int m_ReadOnly = 5;
        /// <summary>
        /// NonSerialized takes a public field out of reach of an overwrite.
        /// </summary>
        [NonSerialized]
        public int m_Skip = 6;
        /// <summary>
        /// The attribute opens a private field to overwriting; m_Private below has none and is
        /// refused.
        /// </summary>
        [SerialisedField]
        private int m_Hidden = 3;
        private int m_Private = 4;

        /// <summary>
        /// A property, not a field, so a text cannot set it. It also supplies the object name in
        /// messages such as "Overwrite of Record".
        /// </summary>
        public string Name => "Record";

        public (int Hidden, int Private) Hidden => (m_Hidden, m_Private);
    }

    /// <summary>
    /// IncludeFields is needed because these types keep their data in public fields, which
    /// System.Text.Json leaves out by default. Enums are shown by name, hence "C" and not 2 in the
    /// expected texts.
    /// </summary>
    private static readonly JsonSerializerOptions s_Show = new() { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };

    private static string Show(object? value) => JsonSerializer.Serialize(value, s_Show);

    /// <summary>Every field of the record as text, by name (private ones included).</summary>
    private static Dictionary<string, string> Snapshot(Record r) =>
        typeof(Record).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .ToDictionary(f => f.Name, f => f.FieldType == typeof(cConfigCurve) ? Show(((cConfigCurve)f.GetValue(r)!).Keys) : Show(f.GetValue(r)));

    /// <summary>
    /// Each row gives the JSON text, the one field it names and that field's new value in the form
    /// Show prints. Kinds with two notations have a row for each: a vector as [1, 2] or as x and y,
    /// a colour as #FF0000 or as channels, an enum as name or number.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "{\"m_Int\": 7}", "m_Int", "7" },
        { "{\"m_Float\": 2.25}", "m_Float", "2.25" },
        { "{\"m_Long\": 5000000000}", "m_Long", "5000000000" },
        { "{\"m_Bool\": true}", "m_Bool", "true" },
        { "{\"m_Text\": \"b\"}", "m_Text", "\"b\"" },
        { "{\"m_Kind\": \"C\"}", "m_Kind", "\"C\"" },
        { "{\"m_Kind\": 1}", "m_Kind", "\"B\"" },
        { "{\"m_Vec\": [1, 2]}", "m_Vec", Show(new Vector2(1, 2)) },
        { "{\"m_Vec\": {\"x\": 3, \"y\": 4}}", "m_Vec", Show(new Vector2(3, 4)) },
        { "{\"m_Colour\": \"#FF0000\"}", "m_Colour", Show(new Color(1, 0, 0)) },
        { "{\"m_Colour\": {\"r\": 0, \"g\": 1, \"b\": 0, \"a\": 0.5}}", "m_Colour", Show(new Color(0, 1, 0, 0.5f)) },
        { "{\"m_Array\": [4, 5, 6]}", "m_Array", "[4,5,6]" },
        { "{\"m_List\": [{\"x\": 1, \"y\": 2}, {\"y\": 3}]}", "m_List", "[{\"x\":1,\"y\":2},{\"x\":0,\"y\":3}]" },
        { "{\"m_Nested\": {\"m_n\": 9}}", "m_Nested", "{\"m_n\":9,\"m_s\":\"x\"}" },
        { "{\"m_Curve\": [[0, 1], [2, 3]]}", "m_Curve", Show(new[] { new Vector2(0, 1), new Vector2(2, 3) }) },
        { "{\"m_Hidden\": 8}", "m_Hidden", "8" },
    };

    /// <summary>
    /// The row's field must be the only one written, nothing may be skipped, and the snapshots must
    /// agree on all the other fields, private ones included.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_member_kind_is_written_and_every_field_the_text_does_not_name_keeps_its_value(string json, string member, string expected)
    {
        using var log = Log.BeginScope();
        var record = new Record();
        // A snapshot is text and holds no references, so it keeps the old values even if an array,
        // list or nested object is changed in place.
        var before = Snapshot(record);
        var result = JsonOverwrite.Overwrite(record, json, cRemoteAssetData.OverwriteOptions);
        var after = Snapshot(record);
        Assert.Equal([member], result.Written);
        Assert.Empty(result.Skipped);
        Assert.Equal(expected, after[member]);
        foreach (var (name, value) in before.Where(b => b.Key != member))
        {
            Assert.Equal(value, after[name]);
        }

        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Covers unknown names, wrong JSON kinds and values that do not fit. The numeric limits are
    /// real ones: 3000000000 is above the Int32 maximum of 2147483647, and 1e39 is above the
    /// largest Single, about 3.4e38. A curve whose times run 1 then 0 is refused because they must
    /// increase. The reason is matched as a fragment, so the rest of a message's wording may
    /// change.
    /// </summary>
    [Theory]
    [InlineData("{\"m_Nope\": 1}", "m_Nope", "no serialised field")]
    [InlineData("{\"m_Private\": 1}", "m_Private", "no serialised field")]
    [InlineData("{\"m_ReadOnly\": 1}", "m_ReadOnly", "no serialised field")]
    [InlineData("{\"m_Skip\": 1}", "m_Skip", "no serialised field")]
    [InlineData("{\"Name\": \"x\"}", "Name", "no serialised field")]
    [InlineData("{\"m_Int\": \"7\"}", "m_Int", "expected a number")]
    [InlineData("{\"m_Int\": 1.5}", "m_Int", "does not fit a Int32")]
    [InlineData("{\"m_Int\": 3000000000}", "m_Int", "does not fit a Int32")]
    [InlineData("{\"m_Float\": 1e39}", "m_Float", "does not fit a Single")]
    [InlineData("{\"m_Bool\": 1}", "m_Bool", "expected true or false")]
    [InlineData("{\"m_Text\": null}", "m_Text", "null does not fit")]
    [InlineData("{\"m_Kind\": \"Z\"}", "m_Kind", "expected one of A, B, C")]
    [InlineData("{\"m_Kind\": \"2\"}", "m_Kind", "expected one of A, B, C")]
    [InlineData("{\"m_Kind\": 9}", "m_Kind", "expected one of A, B, C")]
    [InlineData("{\"m_Vec\": [1]}", "m_Vec", "expected 2 numbers")]
    [InlineData("{\"m_Colour\": \"red\"}", "m_Colour", "expected a colour")]
    [InlineData("{\"m_Colour\": {\"r\": 2, \"g\": 0, \"b\": 0}}", "m_Colour", "0..1")]
    [InlineData("{\"m_Array\": [1, \"x\"]}", "m_Array", "element 1")]
    [InlineData("{\"m_Nested\": 5}", "m_Nested", "cannot be read")]
    [InlineData("{\"m_Curve\": [[1, 0], [0, 1]]}", "m_Curve", "increasing times")]
    [InlineData("{\"m_Int\": 2, \"m_Int\": 3}", "m_Int", "given more than once")]
    public void A_member_that_is_unknown_or_does_not_fit_is_skipped_and_logged_with_object_member_and_reason(string json, string member, string reason)
    {
        using var log = Log.BeginScope();
        var record = new Record();
        var before = Snapshot(record);
        var result = JsonOverwrite.Overwrite(record, json, cRemoteAssetData.OverwriteOptions);
        Assert.Contains(result.Skipped, s => s.Member == member && s.Reason.Contains(reason, StringComparison.Ordinal));
        // The log line has to name the object, the member and the reason, so that a bad text can
        // be traced from the log alone.
        Assert.Contains(log.Messages, m => m.StartsWith("Overwrite of Record: member " + member + " skipped: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        // The row that names m_Int twice is left out here: the test demands that the repetition is
        // reported but does not settle which value the field ends with.
        if (!json.Contains("m_Int\": 2", StringComparison.Ordinal))
        {
            Assert.Equal(before, Snapshot(record));
        }
    }

    [Fact]
    public void A_mistyped_member_leaves_the_rest_of_the_text_applied_and_a_nested_mistake_keeps_the_held_record()
    {
        using var log = Log.BeginScope();
        var record = new Record();
        // Kept to tell a changed object from a replaced one. After the call the record's nested
        // object reads (4, "x") while this one still reads (1, "x"), so the overwrite worked on a
        // new object.
        var nested = record.m_Nested;
        var result = JsonOverwrite.Overwrite(record, "{\"m_Int\": \"bad\", \"m_Float\": 3, \"m_Nested\": {\"m_n\": 4, \"m_s\": 1}}");
        Assert.Equal(1, record.m_Int);
        Assert.Equal(3f, record.m_Float);
        // The good half of the nested text is applied and the bad m_s keeps its former "x". A
        // nested mistake does not cost the whole member.
        Assert.Equal((4, "x"), (record.m_Nested.m_n, record.m_Nested.m_s));
        Assert.Equal((1, "x"), (nested.m_n, nested.m_s));
        Assert.Contains(log.Messages, m => m.StartsWith("Overwrite of Record: member m_Nested.m_s skipped", StringComparison.Ordinal));
        // Skipped members come in the order of the text, and a nested one is reported by its path.
        Assert.Equal(["m_Int", "m_Nested.m_s"], result.Skipped.Select(s => s.Member));
    }

    /// <summary>
    /// The rows are an array, a string, an empty text, an object cut short and two objects in a
    /// row. In the last two a valid m_Int comes first and must still not be written, so the text
    /// has to be checked as a whole before any field is touched.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("")]
    [InlineData("{\"m_Int\": 5, ")]
    [InlineData("{\"m_Int\": 5} {\"m_Float\": 2}")]
    public void A_text_that_is_not_one_whole_JSON_object_changes_nothing(string json)
    {
        using var log = Log.BeginScope();
        var record = new Record();
        var before = Snapshot(record);
        var result = JsonOverwrite.Overwrite(record, json);
        Assert.False(result.IsObject);
        Assert.Equal(before, Snapshot(record));
        Assert.Contains(log.Messages, m => m.StartsWith("Overwrite of Record: the text is not", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the real configuration from the content folder beside the test binaries. Init is
    /// called before it is handed out, since a test may look up rows straight away.
    /// </summary>
    private static cGameplayConfiguration LoadedConfiguration()
    {
        var config = cGameplayConfigurationLoader.Load(new ContentFiles(Path.Combine(AppContext.BaseDirectory, "content")));
        config.Init();
        return config;
    }

    /// <summary>
    /// Writes rows and whole configurations in a form the overwrite can read back, with fields
    /// included and enums by name.
    /// </summary>
    private static readonly JsonSerializerOptions s_Rows = new() { IncludeFields = true, Converters = { new JsonStringEnumConverter() } };

    /// <summary>
    /// The same configuration is overwritten twice: first with rows that are complete but
    /// reordered, then with a set that lacks a shape. The second call must leave everything as the
    /// first one left it.
    /// </summary>
    [Fact]
    public void The_configuration_rebuilds_its_row_table_after_an_overwrite_and_refuses_one_that_breaks_its_rules()
    {
        using var log = Log.BeginScope();
        var config = LoadedConfiguration();
        var gravity = Vector2.Zero;
        // Initialised again with a callback, so the local variable follows the gravity the
        // configuration hands out and not just the field it stores.
        config.Init(g => gravity = g);

        // Rows in the opposite order, SHAPE_01 worth 40: a table not rebuilt reads another shape's row.
        var rows = config.m_StackableSettings.AsEnumerable().Reverse().ToList();
        var i = rows.FindIndex(r => r.m_StackableType == eStackableType.SHAPE_01);
        // The row is taken out, changed and put back, which also works when the row is a value
        // type and rows[i] yields a copy.
        var row = rows[i];
        row.m_nXP = 40;
        rows[i] = row;
        var json = "{\"m_StackableSettings\": " + JsonSerializer.Serialize(rows, s_Rows) + ", \"m_Gravity\": [0, -4]}";
        var result = JsonOverwrite.Overwrite(config, json, cRemoteAssetData.OverwriteOptions);
        Assert.False(result.Rejected);
        Assert.Equal(40, config.GetStackableXP(eStackableType.SHAPE_01));
        // A second shape is looked up because the changed row alone would not show that the other
        // rows are found at their new positions.
        Assert.Equal(rows[rows.FindIndex(r => r.m_StackableType == eStackableType.SHAPE_09)].m_fMass, config.GetStackableMass(eStackableType.SHAPE_09));
        // The callback must have run again after the overwrite, or this would still hold the
        // gravity from Init.
        Assert.Equal(new Vector2(0, -4), gravity);

        // Without SHAPE_02's row the record would break its rules: every written field goes back.
        var fewer = JsonSerializer.Serialize(rows.Where(r => r.m_StackableType != eStackableType.SHAPE_02), s_Rows);
        // The gravity in this text is valid by itself. It is there to show that a refusal also
        // takes back the fields that had nothing wrong with them.
        result = JsonOverwrite.Overwrite(config, "{\"m_StackableSettings\": " + fewer + ", \"m_Gravity\": [0, -20]}", cRemoteAssetData.OverwriteOptions);
        Assert.True(result.Rejected);
        Assert.Equal(rows.Count, config.m_StackableSettings.Count);
        Assert.Equal(40, config.GetStackableXP(eStackableType.SHAPE_01));
        Assert.True(config.TryGetRow(eStackableType.SHAPE_02, out _));
        Assert.Equal(new Vector2(0, -4), config.m_Gravity);
        // Whoever received gravity through the callback must also end on the old value, not on
        // -20.
        Assert.Equal(new Vector2(0, -4), gravity);
        Assert.Contains(log.Messages, m => m.StartsWith("Overwrite of GameplayConfiguration refused", StringComparison.Ordinal) && m.Contains("SHAPE_02", StringComparison.Ordinal));
    }

    /// <summary>
    /// Applying a shipped text must change nothing, which proves that text and object agree. If a
    /// shipped value is changed on one side alone, this test fails.
    /// </summary>
    [Fact]
    public void The_shipped_override_texts_are_what_the_objects_already_carry_and_the_base_manifest_lists_them()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var shipped = Path.Combine(content, cRemoteDataPackaging.AssetSourcesFolder);
        var config = LoadedConfiguration();
        var before = JsonSerializer.Serialize(config, s_Rows);
        JsonOverwrite.Overwrite(config, File.ReadAllText(Path.Combine(shipped, "GameplayConfiguration.json")), cRemoteAssetData.OverwriteOptions);
        Assert.Equal(before, JsonSerializer.Serialize(config, s_Rows));

        // The scenery colours are reached through a static Current, so a game is booted to the
        // title before they are read.
        using var game = new Core.GameHost().BootToTitle();
        var colours = cSceneryColours.Current!;
        var (low, high, deep) = (colours.m_SkyLow, colours.m_SkyHigh, colours.m_SkyDeep);
        var result = JsonOverwrite.Overwrite(colours, File.ReadAllText(Path.Combine(shipped, "SceneryColours.json")));
        // Without this count the comparison below would also pass for a text that named no colour
        // at all.
        Assert.Equal(3, result.Written.Count);
        Assert.Equal((low, high, deep), (colours.m_SkyLow, colours.m_SkyHigh, colours.m_SkyDeep));

        var packaged = cRemoteData.DecryptPackaged(File.ReadAllBytes(Path.Combine(content, cRemoteData.PackagedFolder, cRemoteAssetData.BaseManifestName)));
        // The packaged manifest is deciphered and compared with one built afresh from the content
        // folder, so an override text edited without packaging again is caught here.
        Assert.Equal(cRemoteDataPackaging.BaseManifestText(content), packaged);
        var set = (cRemoteAssetData)Main.RemoteDataManager.GetRemoteDataSetWithName(cRemoteAssetData.GameSetName)!;
        // Sorted first, because the test is about which files are listed and not about their order
        // in the dictionary.
        Assert.Equal(["GameplayConfiguration.json", "SceneryColours.json"], set.m_BaseAssetManifest.Keys.Order(StringComparer.Ordinal));
    }
}
