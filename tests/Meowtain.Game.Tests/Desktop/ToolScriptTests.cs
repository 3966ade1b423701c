using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Meowtain.Game.Tests.Desktop;

/// <summary>
/// The fuzz and soak loops judged by their exit code and what they print, with small stand-in
/// programs in place of the game and the tools (the scripts' FUZZ_TOOLS, SOAK_GAME and SOAK_TOOLS):
/// a shard or session that dies, ends early or runs fewer cases than asked must fail the loop.
/// A soak session is killed at a real moment (0.2 s here): the loop's own clock, which no game clock
/// can stand in for.
/// </summary>
public sealed class ToolScriptTests : IDisposable
{
    // make-template makes the folder; fuzz runs its share of the cases (case n is shard n mod K's) as FAKE says.
    private const string FakeTools = """
        cmd=$1; shift
        if [ "$cmd" = make-template ]; then
            [ "$FAKE" = no-template ] && { echo "the template run did not finish a run"; exit 1; }
            mkdir -p "$1"; exit 0
        fi
        if [ "$cmd" = check-saves ]; then
            [ "$FAKE" = bad-save ] && { echo "FAULT: a save did not decode and was kept aside"; exit 1; }
            echo "saves sound"; exit 0
        fi
        cases=0; shard=0/1
        while [ $# -gt 0 ]; do case $1 in --cases) cases=$2; shift ;; --shard) shard=$2; shift ;; esac; shift; done
        i=${shard%/*}; k=${shard#*/}; n=$(((cases - i + k - 1) / k))
        case "$FAKE" in
            all-die) echo "Unhandled exception"; exit 134 ;;
            one-dies) [ "$i" = 1 ] && exit 139 ;;
            short) n=$((n - 1)) ;;
            no-count) exit 0 ;;
            fault) [ "$i" = 0 ] && { echo "FAULT case 0 (prefs.json / truncate, 3 bytes): crash: boom"; echo "fuzz: $n damaged files booted, 1 faults"; exit 1; } ;;
        esac
        echo "fuzz: $n damaged files booted, 0 faults"
        echo "  cases | prefs.json / truncate | $n"
        """;

    /// <summary>
    /// Any FAKE other than crash or quits plays on, so "ok" and "bad-save" both reach the sleep,
    /// which lasts far longer than the 0.2 s before the kill. With exec the sleep takes over the
    /// shell's process, so killing that process leaves no sleeping child behind.
    /// </summary>
    private const string FakeGame = """
        case "$FAKE" in
            crash) echo "Unhandled exception. System.InvalidOperationException: boom"; exit 134 ;;
            quits) echo "quit by itself"; exit 0 ;;
        esac
        echo "playing"
        exec sleep 30
        """;

    /// <summary>
    /// xUnit builds a new instance for each case, so no two cases share this folder, and Dispose
    /// removes it with the scripts and the loops' output in it.
    /// </summary>
    private readonly string m_Folder = ChildProgram.TempFolder();

    public void Dispose() => Directory.Delete(m_Folder, recursive: true);

    /// <summary>
    /// Rule, arguments (CASES SHARDS SEED), exit code, text to find. Ten cases over three shards
    /// are shared out as (10 - i + 2) / 3 in whole numbers: 4 for shard 0, then 3 and 3. Hence
    /// "short", which runs one case less, is reported for shard 0 as 3 of its 4.
    /// </summary>
    public static TheoryData<string, string, int, string> FuzzRuns => new()
    {
        { "every shard runs its share", "10 3 1", 0, "fuzz: 10 of 10 damaged files booted (1 files, 1 kinds of damage), 0 faults, 0 of 3 shards failed" },
        { "every shard dies at once", "10 3 1", 1, "fuzz: shard 0/3 ended with exit code 134" },
        { "one shard dies", "10 3 1", 1, "fuzz: shard 1/3 ended with exit code 139" },
        { "the shards run fewer cases than asked", "10 3 1", 1, "fuzz: shard 0/3 ran 3 of its 4 cases" },
        { "a shard gives no count", "10 3 1", 1, "fuzz: shard 0/3 gave no count of the cases it ran" },
        { "a shard finds a fault", "10 3 1", 1, "fuzz: FAILED: 1 faults" },
        { "the template cannot be made", "10 3 1", 2, "fuzz: the template could not be made" },
        { "cases not a number", "lots", 2, "fuzz: CASES must be a whole number above 0, not 'lots'" },
        { "no cases", "0", 2, "fuzz: CASES must be a whole number above 0, not '0'" },
        { "negative cases", "-5", 2, "fuzz: CASES must be a whole number above 0, not '-5'" },
        { "no shards", "10 0", 2, "fuzz: SHARDS must be a whole number above 0, not '0'" },
        { "negative shards", "10 -2", 2, "fuzz: SHARDS must be a whole number above 0, not '-2'" },
        { "seed not a number", "10 2 x1", 2, "fuzz: SEED must be a whole number from 0, not 'x1'" },
        { "negative seed", "10 2 -1", 2, "fuzz: SEED must be a whole number from 0, not '-1'" },
        { "a number too large", "99999999999", 2, "fuzz: CASES must be a whole number above 0, not '99999999999'" },
        { "too many arguments", "10 2 1 4", 2, "fuzz: too many arguments (4)" },
    };

    [Theory]
    [MemberData(nameof(FuzzRuns))]
    public void The_fuzz_loop_fails_when_a_shard_fails_or_cases_did_not_run(string rule, string arguments, int exitCode, string says)
    {
        // The rule's text is the key here: a row reworded in FuzzRuns but not in this switch falls
        // through to "good" and no longer misbehaves. The rows with bad arguments use "good" on
        // purpose, as their failure comes from the arguments alone.
        var fake = rule switch
        {
            "every shard dies at once" => "all-die",
            "one shard dies" => "one-dies",
            "the shards run fewer cases than asked" => "short",
            "a shard gives no count" => "no-count",
            "a shard finds a fault" => "fault",
            "the template cannot be made" => "no-template",
            _ => "good",
        };
        var (code, output) = RunScript("fuzz.sh", arguments, fake, new()
        {
            ["FUZZ_DIR"] = Path.Combine(m_Folder, "fuzz"),
            ["FUZZ_TOOLS"] = "bash " + Fake("tools.sh", FakeTools),
        });
        Assert.True(code == exitCode, rule + ": exit code " + code + ", expected " + exitCode + ". Output:\n" + output);
        Assert.Contains(says, output, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, int, string[]> SoakRuns => new()
    {
        { "every session is killed", "ok", 0, ["soak: 2 kills of 2 sessions over 2 lanes, 0 faults"] },
        { "the game crashes before its kill", "crash", 1, ["soak: 0 kills of 2 sessions over 2 lanes, 2 faults", "the game ended by itself before its kill, exit code 134; the end of its log:", "    Unhandled exception. System.InvalidOperationException: boom"] },
        { "the game quits before its kill", "quits", 1, ["soak: 0 kills of 2 sessions", "the game ended by itself before its kill, exit code 0; the end of its log:", "    quit by itself"] },
        { "a save does not check", "bad-save", 1, ["soak: 2 kills of 2 sessions over 2 lanes, 2 faults", "FAULT: a save did not decode"] },
    };

    [Theory]
    [MemberData(nameof(SoakRuns))]
    public void The_soak_loop_fails_when_a_session_ends_before_its_kill_or_a_check_fails(string rule, string fake, int exitCode, string[] says)
    {
        var (code, output) = RunScript("soak.sh", "2 2", fake, new()
        {
            ["SOAK_DIR"] = Path.Combine(m_Folder, "soak"),
            ["SOAK_GAME"] = "bash " + Fake("game.sh", FakeGame),
            ["SOAK_TOOLS"] = "bash " + Fake("tools.sh", FakeTools),
            ["SOAK_LATEST"] = "0.2",
        });
        Assert.True(code == exitCode, rule + ": exit code " + code + ", expected " + exitCode + ". Output:\n" + output);
        foreach (var line in says)
        {
            Assert.Contains(line, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("many", "soak: KILLS must be a whole number above 0, not 'many'")]
    [InlineData("0", "soak: KILLS must be a whole number above 0, not '0'")]
    [InlineData("5 -1", "soak: LANES must be a whole number above 0, not '-1'")]
    [InlineData("5 2 1", "soak: too many arguments (3)")]
    public void The_soak_loop_refuses_bad_arguments(string arguments, string says)
    {
        var (code, output) = RunScript("soak.sh", arguments, "ok", new() { ["SOAK_DIR"] = Path.Combine(m_Folder, "soak") });
        Assert.Equal(2, code);
        Assert.Contains(says, output, StringComparison.Ordinal);
    }

    private string Fake(string name, string body)
    {
        var path = Path.Combine(m_Folder, name);
        // A raw string takes its line ends from the source file. In a checkout with CRLF, bash
        // would read a carriage return as part of each command, so they are turned into plain line
        // feeds, and the last line gets one too.
        File.WriteAllText(path, body.ReplaceLineEndings("\n") + "\n");
        return path;
    }

    /// <summary>
    /// Runs one script from the tools folder to its end. The settings are added to the environment
    /// the test inherited, and the error text is put after the standard output, so the order
    /// between the two streams is lost and callers can only search for pieces.
    /// </summary>
    private static (int Code, string Output) RunScript(string script, string arguments, string fake, Dictionary<string, string> environment)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "tools", script));
        // Split at spaces, so no single argument can contain one; "10 3 1" becomes three.
        foreach (var argument in arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(argument);
        }

        start.Environment["FAKE"] = fake;
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // Read at the same time as the standard output: if one stream were read to its end first,
        // a script filling the other's pipe would block and neither side would move on.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + error.Result);
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the walk goes up from there to the folder
    /// holding Meowtain.slnx. The tests therefore need the source tree where it was when they were
    /// built, not just the built assembly.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "")
    {
        var dir = Path.GetDirectoryName(here);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Meowtain.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new DirectoryNotFoundException("No Meowtain.slnx above " + here);
    }
}
