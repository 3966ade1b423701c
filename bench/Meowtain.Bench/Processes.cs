using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Meowtain.Bench;

/// <summary>A finished child process: how it ended, when it was started and the tail of what it printed.</summary>
internal sealed record ChildRun(int ExitCode, bool TimedOut, long Spawned, TimeSpan Wall, IReadOnlyList<string> Output, IReadOnlyList<string> Errors)
{
    /// <summary>The last lines it printed, for a message when it failed.</summary>
    public string Tail => string.Join(" / ", Errors.Concat(Output).TakeLast(6));

    /// <summary>The bench child's result: the JSON after the last "RESULT " line.</summary>
    public JsonElement? Result()
    {
        var line = Output.LastOrDefault(l => l.StartsWith(Children.ResultPrefix, StringComparison.Ordinal));
        return line is null ? null : JsonDocument.Parse(line[Children.ResultPrefix.Length..]).RootElement.Clone();
    }
}

/// <summary>
/// Starts the programs the summary measures, each in a fresh process: the desktop program as a
/// player starts it (from the build beside this one) and this benchmark program in one of its
/// child roles.
/// </summary>
internal static class Children
{
    public const string ResultPrefix = "RESULT ";

    /// <summary>The dotnet host that runs this process.</summary>
    public static string Dotnet { get; } = FindDotnet();

    /// <summary>The desktop program, copied beside this benchmark by the build.</summary>
    public static string GameDll { get; } = Path.Combine(AppContext.BaseDirectory, "Meowtain.dll");

    public static string BenchDll { get; } = typeof(Program).Assembly.Location;

    /// <summary>Whether a window can be opened (an X display is named; Wayland and other systems are taken at their word).</summary>
    public static string? NoDisplay =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display (DISPLAY is not set); run the summary under xvfb-run -a -s \"-screen 0 1280x1024x24\" for the window's figures"
            : null;

    /// <summary>Runs the desktop program with its figures written to a file; the figures are null when it wrote none.</summary>
    public static (ChildRun Run, ProgramFigures? Figures) RunGame(IEnumerable<string> args, bool untilTitle, TimeSpan timeout)
    {
        var file = Path.Combine(Path.GetTempPath(), "meowtain-figures-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        var env = new Dictionary<string, string> { ["MEOWTAIN_FIGURES"] = file };
        if (untilTitle)
        {
            env["MEOWTAIN_FIGURES_UNTIL"] = "title";
        }

        var run = Run([GameDll, .. args], env, timeout);
        ProgramFigures? figures = null;
        if (File.Exists(file))
        {
            try
            {
                figures = ProgramFigures.Parse(File.ReadAllText(file), run.Spawned);
            }
            finally
            {
                File.Delete(file);
            }
        }

        return (run, figures);
    }

    /// <summary>Runs this benchmark program in a child role (<c>--child ROLE ...</c>).</summary>
    public static ChildRun RunBench(IEnumerable<string> args, TimeSpan timeout) => Run([BenchDll, "--child", .. args], null, timeout);

    /// <summary>
    /// Runs this benchmark program in a child role with the desktop program's runtime settings and
    /// list of assemblies (which hold all the role uses), so that the runtime starts as it does for the game.
    /// </summary>
    public static ChildRun RunBenchAsGame(IEnumerable<string> args, TimeSpan timeout)
    {
        var game = Path.ChangeExtension(GameDll, null);
        return Run(["exec", "--runtimeconfig", game + ".runtimeconfig.json", "--depsfile", game + ".deps.json", BenchDll, "--child", .. args], null, timeout);
    }

    private static ChildRun Run(IReadOnlyList<string> args, Dictionary<string, string>? env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(Dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? [])
        {
            psi.Environment[k] = v;
        }

        // Only the last lines are kept: the game logs a line for much of what it does.
        var output = new Queue<string>();
        var errors = new Queue<string>();
        string? result = null;
        void Keep(Queue<string> q, string? line)
        {
            if (line is null)
            {
                return;
            }

            lock (q)
            {
                if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                {
                    result = line;
                }

                q.Enqueue(line);
                if (q.Count > 40)
                {
                    q.Dequeue();
                }
            }
        }

        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => Keep(output, e.Data);
        process.ErrorDataReceived += (_, e) => Keep(errors, e.Data);
        var spawned = Stopwatch.GetTimestamp();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var timedOut = !process.WaitForExit(timeout);
        if (timedOut)
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        var wall = Stopwatch.GetElapsedTime(spawned);
        List<string> lines;
        lock (output)
        {
            lines = [.. output];
            if (result is not null && !lines.Contains(result))
            {
                lines.Add(result);
            }
        }

        List<string> errs;
        lock (errors)
        {
            errs = [.. errors.Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal))];
        }

        return new ChildRun(timedOut ? -1 : process.ExitCode, timedOut, spawned, wall, lines, errs);
    }

    private static string FindDotnet()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }

        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/, the host in <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var name = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        return File.Exists(Path.Combine(root, name)) ? Path.Combine(root, name) : name;
    }

    /// <summary>This process's peak resident memory in kB (Linux), or 0.</summary>
    public static long PeakMemoryKb()
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is not null && long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), out var kb) ? kb : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Prints a bench child's result as the summary reads it.</summary>
    public static void PrintResult(Dictionary<string, object> values) => Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(values));
}

/// <summary>What the desktop program wrote about its run (see its RunFigures), with times in seconds from the moment it was started.</summary>
internal sealed class ProgramFigures
{
    private ProgramFigures()
    {
    }

    /// <summary>From the start of the process to the program's entry (the runtime starting).</summary>
    public double Entered { get; private init; }

    /// <summary>From the start of the process to the game booted, before its first frame.</summary>
    public double Booted { get; private init; }

    /// <summary>From the start of the process to the end of the first frame that showed the title.</summary>
    public double? Title { get; private init; }

    public long TitleFrame { get; private init; }

    public long Frames { get; private init; }

    /// <summary>The game's own time over its frames (one frame's time a frame headless).</summary>
    public double GameSeconds { get; private init; }

    /// <summary>Real time over the frames, from the first to the end of the last.</summary>
    public double LoopSeconds { get; private init; }

    public int Gen0 { get; private init; }

    public int Gen1 { get; private init; }

    public int Gen2 { get; private init; }

    /// <summary>Of <see cref="Gen2"/>, those from the boot to the title's first frame.</summary>
    public int TitleGen2 { get; private init; }

    public long Allocated { get; private init; }

    public long PeakKb { get; private init; }

    public long HeapBytes { get; private init; }

    /// <summary>Each frame's time in milliseconds.</summary>
    public double[] FrameMs { get; private init; } = [];

    public static ProgramFigures Parse(string json, long spawned)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var frequency = (double)r.GetProperty("frequency").GetInt64();
        double Since(string name) => (r.GetProperty(name).GetInt64() - spawned) / frequency;
        return new ProgramFigures
        {
            Entered = Since("started"),
            Booted = Since("booted"),
            Title = r.TryGetProperty("title", out _) ? Since("title") : null,
            TitleFrame = r.TryGetProperty("titleFrame", out var tf) ? tf.GetInt64() : 0,
            Frames = r.GetProperty("frames").GetInt64(),
            GameSeconds = r.GetProperty("gameSeconds").GetDouble(),
            LoopSeconds = (r.GetProperty("loopEnded").GetInt64() - r.GetProperty("booted").GetInt64()) / frequency,
            Gen0 = r.GetProperty("gen0").GetInt32(),
            Gen1 = r.GetProperty("gen1").GetInt32(),
            Gen2 = r.GetProperty("gen2").GetInt32(),
            TitleGen2 = r.TryGetProperty("titleGen2", out var tg) ? tg.GetInt32() : 0,
            Allocated = r.GetProperty("allocated").GetInt64(),
            PeakKb = r.TryGetProperty("vmHwmKb", out var p) ? p.GetInt64() : 0,
            HeapBytes = r.GetProperty("heapBytes").GetInt64(),
            FrameMs = [.. r.GetProperty("frameTicks").EnumerateArray().Select(t => t.GetInt64() * 1000.0 / frequency)],
        };
    }
}

/// <summary>
/// A connection to the X display held while the summary runs. An X server with no client left
/// (Xvfb under xvfb-run) resets itself, and a window opened during the reset fails; each child
/// opens and closes windows, so without a client that stays they would race the resets.
/// </summary>
internal sealed class DisplayHold : IDisposable
{
    private readonly nint m_Library;
    private nint m_Connection;

    private DisplayHold(nint library, nint connection)
    {
        m_Library = library;
        m_Connection = connection;
    }

    /// <summary>Opens the connection, or gives null where there is no X display to hold.</summary>
    public static unsafe DisplayHold? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
        {
            return null;
        }

        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        return connection == 0 ? null : new DisplayHold(x11, connection);
    }

    public unsafe void Dispose()
    {
        if (m_Connection != 0 && NativeLibrary.TryGetExport(m_Library, "XCloseDisplay", out var close))
        {
            _ = ((delegate* unmanaged<nint, int>)close)(m_Connection);
        }

        m_Connection = 0;
    }
}
