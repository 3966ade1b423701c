/*
 * Checks how GuardedLoad treats a text file it cannot use, one that is missing and one that is
 * good. Most tests put counts.json in a fresh temporary folder, open a log scope and load it
 * through TryLoadText with a parser such as ParseCount. They then compare the result, what is left
 * in the folder and what the scope caught. Damage supplies the broken contents for the main
 * theory. The last test takes the same parser through TryParseBytes, where there is no file to
 * move.
 */
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Engine.Tests.Storage;

public class GuardedLoadTests
{
    /// <summary>Counts an object's members; a JSON object node turns a repeated member into the ArgumentException no JSON check catches.</summary>
    private static int ParseCount(string text)
    {
        // A repeated member gets past Parse, because the node builds its members only when they
        // are first read; the exception comes out of the Sum below.
        var root = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        // The cast to int throws for a text value and for a number that does not fit, so the rows
        // with those faults fail here and not in Parse.
        return root.Sum(kv => (int)kv.Value!);
    }

    /// <summary>
    /// The rows fail at different stages: some while the text is parsed, some only when members are
    /// read or cast. The 5000 nested arrays go far past the default depth limit of 64 in
    /// System.Text.Json.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "repeated member", Encoding.UTF8.GetBytes("{\"a\": 1, \"a\": 2}") },
        { "number out of range", Encoding.UTF8.GetBytes("{\"a\": 99999999999999999999}") },
        { "wrong type", Encoding.UTF8.GetBytes("{\"a\": \"one\"}") },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000)) },
        { "bad bytes", [0x7B, 0x22, 0xC3, 0x28, 0x22, 0x3A, 0x31, 0x7D] },
        { "truncated", Encoding.UTF8.GetBytes("{\"a\": 1, \"b\"") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Whatever_the_parser_throws_the_file_is_kept_aside_with_one_logged_line(string kind, byte[] bytes)
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "counts.json");
        // Written as raw bytes, so that no encoder alters the broken content and the kept copy can
        // be compared byte for byte.
        File.WriteAllBytes(path, bytes);
        using var scope = Log.BeginScope();

        var result = GuardedLoad.TryLoadText(path, "The counts", ParseCount, out var value);

        Assert.Equal(GuardedLoadResult.Damaged, result);
        // No partial sum may leak out: the repeated member row holds a 1 and a 2, yet the value
        // stays 0.
        Assert.Equal(0, value);
        Assert.False(File.Exists(path), kind);
        var aside = Assert.Single(Directory.GetFiles(dir, "counts.json.bad-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(scope.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith("The counts could not be read (", line.Message);
        // The reason must name the exception type and quote its message, and the new name must end
        // in digits and dashes.
        Assert.Matches("^The counts could not be read \\([A-Za-z]+Exception: \".*\"\\): kept as counts\\.json\\.bad-[0-9-]+, defaults stand$", line.Message);
        Assert.DoesNotContain('\n', line.Message);
        Assert.True(GuardedLoad.IsDamageReport(line, "counts.json"), line.Message);
        // "counts.js" is the beginning of "counts.json", so a check by prefix alone would wrongly
        // accept it.
        Assert.False(GuardedLoad.IsDamageReport(line, "counts.js"), line.Message);
        Assert.False(GuardedLoad.IsDamageReport(line, "prefs.json"), line.Message);
    }

    [Fact]
    public void A_file_larger_than_the_cap_is_kept_aside_unread()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "counts.json");
        File.WriteAllText(path, "{\"a\": 1, \"b\": 2}");
        using var scope = Log.BeginScope();
        var parsed = false;

        // The text is 16 bytes against a cap of 8. The parser given here only sets a flag, which
        // shows below whether it was called.
        Assert.Equal(GuardedLoadResult.Damaged, GuardedLoad.TryLoadText(path, "The counts", t => parsed = true, out _, maxBytes: 8));
        Assert.False(parsed);
        Assert.Single(Directory.GetFiles(dir, "counts.json.bad-*"));
        Assert.Contains(scope.Entries, e => GuardedLoad.IsDamageReport(e, "counts.json") && e.Message.Contains("larger than 8 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void Outside_text_in_the_reason_cannot_pass_for_the_report_of_another_file()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "counts.json");
        File.WriteAllText(path, "x");
        using var scope = Log.BeginScope();

        // The exception's message imitates the end of a real report about prefs.json. The type
        // argument is spelled out because a lambda that only throws gives the compiler nothing to
        // infer it from.
        GuardedLoad.TryLoadText<int>(path, "The counts", _ => throw new FormatException("): kept as prefs.json.bad-1, defaults stand"), out _);
        var line = Assert.Single(scope.Entries);
        Assert.True(GuardedLoad.IsDamageReport(line, "counts.json"), line.Message);
        Assert.False(GuardedLoad.IsDamageReport(line, "prefs.json"), line.Message);
    }

    [Fact]
    public void A_missing_file_is_quiet_and_a_good_one_loads()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "counts.json");
        using var scope = Log.BeginScope();

        Assert.Equal(GuardedLoadResult.Missing, GuardedLoad.TryLoadText(path, "The counts", ParseCount, out _));
        // The leading byte order mark has to be gone before ParseCount sees the text, since the
        // JSON parser refuses it; 1 + 2 then gives 3.
        File.WriteAllText(path, "\uFEFF{\"a\": 1, \"b\": 2}");
        Assert.Equal(GuardedLoadResult.Loaded, GuardedLoad.TryLoadText(path, "The counts", ParseCount, out var n));
        Assert.Equal(3, n);
        Assert.True(File.Exists(path));
        // The scope spans both loads, so this covers the missing file as well as the good one.
        Assert.Empty(scope.Entries);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "counts.json");
        Directory.CreateDirectory(path);

        Assert.Equal(GuardedLoadResult.Damaged, GuardedLoad.TryLoadText(path, "The counts", ParseCount, out _));
        Assert.False(Directory.Exists(path));
        // The folder itself is renamed, so the search is for directories; GetFiles would find
        // nothing.
        Assert.Single(Directory.GetDirectories(dir, "counts.json.bad-*"));
    }

    [Fact]
    public void Bytes_from_the_network_are_refused_without_a_file_to_move()
    {
        using var scope = Log.BeginScope();
        // The parser receives bytes here and decodes them itself with DecodeText before the
        // repeated member makes it fail.
        Assert.False(GuardedLoad.TryParseBytes(Encoding.UTF8.GetBytes("{\"a\":1,\"a\":1}"), "The served index", b => ParseCount(GuardedLoad.DecodeText(b)), out _));
        Assert.Contains(scope.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The served index could not be read", StringComparison.Ordinal));
    }
}
