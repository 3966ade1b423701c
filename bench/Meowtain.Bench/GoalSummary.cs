using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using static Meowtain.Bench.Stats;

namespace Meowtain.Bench;

/// <summary>
/// <c>--summary</c>: every performance figure beside its goal, in one run of a few minutes, each
/// measured as the player runs it, in fresh processes: the desktop program itself headless with
/// each bot and at start-up (its own figures read from the file it writes when MEOWTAIN_FIGURES
/// names one), this program's child roles for the tower frames and the window's frames, and a bare
/// Raylib window's first frame. Medians stand beside means. The window's figures need a display
/// (run under xvfb-run for Mesa's software renderer); without one they are skipped with a line
/// that says so.
/// </summary>
internal static class GoalSummary
{
    private const int BotFrames = 36_000;
    private const int BotRuns = 3;
    private const int Starts = 5;
    private const int FirstStarts = 3;
    private const int MemoryFrames = 1200;
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(10);
    private static readonly List<(string Figure, string Goal, string Verdict)> s_Lines = [];

    /// <summary>A bare Raylib window's peak memory, set beside the game window's.</summary>
    private static long s_BarePeakKb;

    public static int Run()
    {
        var watch = Stopwatch.StartNew();
        Console.WriteLine("== Meowtain performance summary: " + Environment.ProcessorCount + " cores, load " + Load() + " at the start, " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription
            + ", " + System.Runtime.InteropServices.RuntimeInformation.OSDescription + (IsRelease() ? string.Empty : " (NOT a Release build: run with -c Release)"));
        Console.WriteLine("// the desktop program measured: " + Children.GameDll);
        var temp = Path.Combine(Path.GetTempPath(), "meowtain-summary-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(temp);
        using var display = DisplayHold.Open();
        try
        {
            Step("bots", () => Bots(temp));
            Step("headless start-up", () => HeadlessStarts(temp));
            Step("tower frames", Tower);
            if (Children.NoDisplay is { } why)
            {
                Skip("Window's first title frame beside a bare Raylib window's first frame", "at most 1.5x", why);
                Skip("Window 540 x 960, 150-cat tower: a frame", "at most 8 ms, and at most 1.2x the bare loop drawing the same frame", why);
                Skip("Window 540 x 960, a run's first frames", "at most 8 ms, and at most 1.2x the bare loop drawing the same frames", why);
                Skip("Peak memory in the window (VmHWM)", "at most 200 MB", why);
            }
            else
            {
                Step("window start-up", () => WindowStarts(temp));
                Step("window frames", WindowFrames);
                Step("window memory", () => WindowMemory(temp));
            }
        }
        finally
        {
            BenchGame.DeleteFolder(temp);
        }

        // Last, so that its load is on no other figure.
        Step("test suite", TestSuite);
        Console.WriteLine();
        Console.WriteLine("== Figures beside their goals (load " + Load() + " at the end, " + F(watch.Elapsed.TotalMinutes, 1) + " min in all; medians of fresh processes unless said)");
        foreach (var (figure, goal, verdict) in s_Lines)
        {
            Console.WriteLine("  " + verdict.PadRight(8) + " " + figure + " | goal: " + goal);
        }

        return 0;
    }

    private static void Step(string name, Action measure)
    {
        var watch = Stopwatch.StartNew();
        Console.WriteLine("// " + name + " (load " + Load() + ")...");
        try
        {
            measure();
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or JsonException or KeyNotFoundException or FormatException or System.ComponentModel.Win32Exception)
        {
            Line(name + ": not measured (" + ex.Message + ")", "-", (bool?)null);
        }

        Console.WriteLine("//   " + name + " took " + F(watch.Elapsed.TotalSeconds, 1) + " s");
    }

    private static void Line(string figure, string goal, bool? met)
    {
        var verdict = met switch { true => "met", false => "NOT MET", null => "info" };
        s_Lines.Add((figure, goal, verdict));
        Console.WriteLine("  " + verdict.PadRight(8) + " " + figure + " | goal: " + goal);
    }

    private static void Skip(string figure, string goal, string why)
    {
        s_Lines.Add((figure + ": skipped, " + why, goal, "skipped"));
        Console.WriteLine("  skipped  " + figure + ": " + why);
    }

    /// <summary>The README's test command from the repository's folder, its build included, timed on the wall clock.</summary>
    private static void TestSuite()
    {
        var root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Meowtain.slnx")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar));
        }

        if (root is null)
        {
            Skip("The test suite (dotnet test Meowtain.slnx)", "at most 2 minutes on a quiet 15-core machine", "the repository's folder was not found above " + AppContext.BaseDirectory);
            return;
        }

        var load = Load();
        var run = Children.RunDotnet(["test", "Meowtain.slnx"], root, TimeSpan.FromMinutes(10));
        // Each test assembly's totals line, without its duration and name.
        var totals = run.Output.Select(l => l.Trim()).Where(l => l.StartsWith("Passed!", StringComparison.Ordinal) || l.StartsWith("Failed!", StringComparison.Ordinal))
            .Select(l => l.IndexOf(", Duration", StringComparison.Ordinal) is var cut and > 0 ? l[..cut] : l).ToList();
        var passed = run.ExitCode == 0 && !run.TimedOut;
        Line("The test suite (dotnet test Meowtain.slnx, build included, load " + load + " at its start): " + F(run.Wall.TotalSeconds, 0) + " s"
            + (passed ? string.Empty : ", and it FAILED (exit " + run.ExitCode + (run.TimedOut ? ", timed out" : string.Empty) + "): " + run.Tail)
            + (totals.Count > 0 ? "; " + string.Join("; ", totals) : string.Empty), "at most 2 minutes on a quiet 15-core machine", passed && run.Wall.TotalMinutes <= 2);
    }

    /// <summary>The desktop program headless with each bot, 36,000 frames (ten minutes of play) from a fresh data folder.</summary>
    private static void Bots(string temp)
    {
        foreach (var (option, name) in (ReadOnlySpan<(string, string)>)[("--bot", "careful"), ("--casual-bot", "casual")])
        {
            // Each bot plays its ten minutes in a few fresh processes, each from a fresh data folder;
            // the one at the median speed is reported, beside the slowest and the fastest.
            var runs = new List<(ChildRun Run, ProgramFigures Figures)>();
            for (var k = 0; k < BotRuns; k++)
            {
                var data = Path.Combine(temp, "bot-" + name + "-" + k);
                var (child, figures) = Children.RunGame(["--headless", option, "--seed", "3", "--frames", BotFrames.ToString(CultureInfo.InvariantCulture), "--data", data], untilTitle: false, Long);
                if (child.ExitCode != 0 || figures is null)
                {
                    throw new InvalidOperationException("the " + option + " run failed (exit " + child.ExitCode + "): " + child.Tail);
                }

                runs.Add((child, figures));
            }

            static double Times(ProgramFigures figures) => figures.GameSeconds / figures.LoopSeconds;
            runs.Sort((a, b) => Times(a.Figures).CompareTo(Times(b.Figures)));
            var (run, f) = runs[runs.Count / 2];
            var times = Times(f);
            var spread = F(Times(runs[0].Figures), 1) + "x to " + F(Times(runs[^1].Figures), 1) + "x";
            var played = run.Output.LastOrDefault(l => l.Contains("INFO Bot: ", StringComparison.Ordinal)) is { } bot ? bot[(bot.IndexOf("Bot: ", StringComparison.Ordinal) + 5)..] : "?";
            var figure = "Headless " + option + " (" + name + " player, seed 3), fresh process: " + F(times, 1) + "x real time by median of " + runs.Count + " processes (" + spread + ") over " + N(f.Frames) + " frames (" + F(f.LoopSeconds, 2)
                + " s, the process " + F(run.Wall.TotalSeconds, 2) + " s; a frame " + F(Median(f.FrameMs), 3) + " ms by median, " + F(Mean(f.FrameMs), 3) + " ms mean; " + f.Gen0 + " gen-0, "
                + f.Gen1 + " gen-1 and " + f.Gen2 + " gen-2 collections, " + N(f.Allocated / Math.Max(1, f.Frames)) + " bytes allocated a frame; " + played + ")";
            if (option == "--bot")
            {
                Line(figure, "at least 200x real time over 36,000 frames", times >= 200 && f.Frames >= BotFrames);
                Line("Headless --bot, gen-2 collections over its " + N(f.Frames) + " frames: " + f.Gen2 + " (" + f.TitleGen2 + " while the title was built, " + (f.Gen2 - f.TitleGen2) + " in play)", "0", f.Gen2 == 0);
            }
            else
            {
                Line(figure, "none (beside the careful player)", null);
            }
        }
    }

    /// <summary>The headless title after the process starts: a returning player's start and a first start, each a few fresh processes.</summary>
    private static void HeadlessStarts(string temp)
    {
        var returning = Path.Combine(temp, "returning-headless");
        Start(["--headless"], returning);
        var starts = Enumerable.Range(0, Starts).Select(_ => Start(["--headless"], returning)).ToArray();
        StartLine("Headless title after the process starts, a returning player", starts, null, "at most 0.5 s");
        var firsts = Enumerable.Range(0, Starts).Select(i => Start(["--headless"], FreshFolder(temp, "first-headless-" + i))).ToArray();
        StartLine("Headless title after the process starts, a first start (empty data folder)", firsts, null, "at most 0.5 s");
    }

    /// <summary>The window's first title frame beside a bare Raylib window's first frame, in fresh processes.</summary>
    private static void WindowStarts(string temp)
    {
        var bare = new List<double>();
        long barePeak = 0;
        for (var i = 0; i < Starts; i++)
        {
            var run = Children.RunBenchAsGame(["bare-window"], TimeSpan.FromMinutes(2));
            var r = run.Result() ?? throw new InvalidOperationException("the bare window gave no figures (exit " + run.ExitCode + "): " + run.Tail);
            bare.Add((r.GetProperty("shown").GetInt64() - run.Spawned) / (double)r.GetProperty("frequency").GetInt64());
            barePeak = Math.Max(barePeak, r.GetProperty("peakKb").GetInt64());
        }

        s_BarePeakKb = barePeak;
        var floor = Median(bare);
        Console.WriteLine("//   a bare Raylib window's first frame after its process starts: " + F(floor, 3) + " s by median (" + F(Mean(bare), 3) + " mean, " + Starts + " processes), its peak memory "
            + F(barePeak / 1024.0, 0) + " MB");
        var returning = Path.Combine(temp, "returning-window");
        Start([], returning);
        var starts = Enumerable.Range(0, Starts).Select(_ => Start([], returning)).ToArray();
        StartLine("Window's first title frame after the process starts, a returning player", starts, floor, "at most 1.5x a bare Raylib window's first frame");
        var firsts = Enumerable.Range(0, FirstStarts).Select(i => Start([], FreshFolder(temp, "first-window-" + i))).ToArray();
        StartLine("Window's first title frame after the process starts, a first start (empty data folder)", firsts, floor, "at most 1.5x a bare Raylib window's first frame");
    }

    /// <summary>One start of the desktop program until its first title frame.</summary>
    private static ProgramFigures Start(IReadOnlyList<string> args, string data)
    {
        var (run, f) = Children.RunGame([.. args, "--data", data, "--frames", "3000"], untilTitle: true, TimeSpan.FromMinutes(2));
        if (run.ExitCode != 0 || f?.Title is null)
        {
            throw new InvalidOperationException("a start did not reach the title (exit " + run.ExitCode + "): " + run.Tail);
        }

        return f;
    }

    private static void StartLine(string what, ProgramFigures[] starts, double? floor, string goal)
    {
        var titles = starts.Select(s => s.Title!.Value).ToArray();
        var median = Median(titles);
        var detail = F(median, 3) + " s by median (" + F(Mean(titles), 3) + " s mean, " + starts.Length + " processes; the program entered at " + F(Median(starts.Select(s => s.Entered)), 3)
            + " s, the game booted at " + F(Median(starts.Select(s => s.Booted)), 3) + " s, the title at frame " + starts[0].TitleFrame + ")";
        if (floor is { } bare)
        {
            Line(what + ": " + detail + ", " + F(median / bare, 2) + "x the bare window's " + F(bare, 3) + " s", goal, median <= 1.5 * bare);
        }
        else
        {
            Line(what + ": " + detail, goal, median <= 0.5);
        }
    }

    /// <summary>
    /// An empty data folder but for a device profile in a time zone that asks for no privacy
    /// consent, so that a first start shows the title on any machine.
    /// </summary>
    private static string FreshFolder(string temp, string name)
    {
        var folder = Path.Combine(temp, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "device-profile.json"), """{"TimeZone": "America/New_York"}""");
        return folder;
    }

    /// <summary>The settled 200-cat tower and the falling cat, headless, each frame timed, in a fresh process.</summary>
    private static void Tower()
    {
        var run = Children.RunBench(["tower", "200"], Long);
        var r = run.Result() ?? throw new InvalidOperationException("the tower gave no figures (exit " + run.ExitCode + "): " + run.Tail);
        Console.WriteLine("//   " + r.GetProperty("describe").GetString());
        var cats = r.GetProperty("cats").GetInt32();
        foreach (var (phase, name) in (ReadOnlySpan<(string, string)>)[("settled", "Settled " + cats + "-cat tower"), ("falling", "A cat falling above the " + cats + "-cat tower")])
        {
            var game = Numbers(r, phase + "Game");
            var aether = Numbers(r, phase + "Aether");
            var ratio = Median(game) / Median(aether);
            var figure = name + ", a headless frame: " + F(Median(game), 1) + " µs by median (" + F(Mean(game), 1) + " mean) against " + F(Median(aether), 1) + " µs for Aether alone ("
                + F(Mean(aether), 1) + " mean): " + F(ratio, 2) + "x by median, " + F(Mean(game) / Mean(aether), 2) + "x by mean; " + r.GetProperty(phase + "Bytes").GetInt64() + " bytes allocated a frame, "
                + N(game.Length) + " frames each";
            if (phase == "settled")
            {
                Line(figure, "at most 1.5x Aether alone by median", ratio <= 1.5);
            }
            else
            {
                Line(figure, "none (reported apart from the settled tower)", null);
            }
        }
    }

    /// <summary>The window's frames beside the bare loop drawing the same frames, in a fresh process.</summary>
    private static void WindowFrames()
    {
        var run = Children.RunBench(["window", "150"], Long);
        var r = run.Result() ?? throw new InvalidOperationException("the window gave no figures (exit " + run.ExitCode + "): " + run.Tail);
        foreach (var l in run.Output.Where(l => l.StartsWith("// ", StringComparison.Ordinal)))
        {
            Console.WriteLine("//   " + l[3..]);
        }

        if (r.TryGetProperty("pictures", out var pictures))
        {
            BenchGame.DeleteFolder(pictures.GetString()!);
        }

        foreach (var (prefix, name) in (ReadOnlySpan<(string, string)>)[("tower", "Window 540 x 960, " + r.GetProperty("towerCats").GetInt32() + "-cat tower"), ("run", "Window 540 x 960, a run's first " + r.GetProperty("runFrames").GetInt32() + " frames (runs 2 to " + r.GetProperty("runs").GetInt32() + " of the process, from the title)")])
        {
            var game = Numbers(r, prefix + "Game");
            var bare = Numbers(r, prefix + "Bare");
            var alike = r.GetProperty(prefix + "Alike").GetDouble();
            Line(name + ": " + F(Median(game), 2) + " ms a frame by median (" + F(Mean(game), 2) + " mean, 95% within " + F(Percentile(game, 0.95), 2) + " ms; " + N(game.Length) + " frames; "
                + r.GetProperty(prefix + "Screen").GetString() + ")", "at most 8 ms", Median(game) <= 8);
            Line(name + ", beside a bare Raylib loop drawing the same frame" + (prefix == "run" ? "s" : string.Empty) + " (" + F(Median(bare), 2) + " ms by median, " + F(Mean(bare), 2) + " mean; "
                + r.GetProperty(prefix + "Triangles").GetInt32() + " triangles, " + r.GetProperty(prefix + "Texts").GetInt32() + " texts, " + r.GetProperty(prefix + "TexturedRuns").GetInt32()
                + " textured runs; pixels alike " + F(100 * alike, 2) + "%): " + F(Median(game) / Median(bare), 2) + "x by median, " + F(Mean(game) / Mean(bare), 2) + "x by mean",
                "at most 1.2x", alike > 0.999 ? Median(game) / Median(bare) <= 1.2 : false);
        }
    }

    /// <summary>
    /// The window's peak memory over a session of the casual bot: the title, then half a minute of
    /// its first run (the peak is reached by the title: it barely moves over a whole run and its results).
    /// </summary>
    private static void WindowMemory(string temp)
    {
        var (run, f) = Children.RunGame(["--casual-bot", "--seed", "3", "--frames", MemoryFrames.ToString(CultureInfo.InvariantCulture), "--data", Path.Combine(temp, "memory")], untilTitle: false, Long);
        if (run.ExitCode != 0 || f is null || f.PeakKb == 0)
        {
            throw new InvalidOperationException("the window session gave no peak (exit " + run.ExitCode + "): " + run.Tail);
        }

        var mb = f.PeakKb / 1024.0;
        Line("Peak memory in the window (VmHWM of the process; the casual bot, seed 3, " + N(f.Frames) + " frames: the title and a run under way): " + F(mb, 0) + " MB (the .NET heap "
            + F(f.HeapBytes / 1048576.0, 0) + " MB at the end" + (s_BarePeakKb > 0 ? "; a bare Raylib window in .NET: " + F(s_BarePeakKb / 1024.0, 0) + " MB" : string.Empty) + ")", "at most 200 MB", mb <= 200);
    }

    private static double[] Numbers(JsonElement r, string name) => [.. r.GetProperty(name).EnumerateArray().Select(e => e.GetDouble())];

    private static string Load()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "?";
        }
    }

    /// <summary>Whether the game was built optimised (this program always is).</summary>
    private static bool IsRelease() =>
        typeof(Meowtain.Game.MeowtainGame).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false).OfType<DebuggableAttribute>().All(d => !d.IsJITOptimizerDisabled);
}
