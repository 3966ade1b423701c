using System.Diagnostics;
using System.Text.Json;
using Meowtain.Engine;
using Meowtain.Game.core;

namespace Meowtain.Desktop;

/// <summary>
/// What a benchmark reads from a run of the program, as a player runs it. With MEOWTAIN_FIGURES
/// naming a file, the program notes when it started, when the game was booted, when the first frame
/// showing the title was finished (presented, in the window: the frame after the one that enters the
/// title state, which does not draw its page yet), how long each frame took, the garbage
/// collections and bytes allocated over the frames and the process's peak memory, and writes them
/// there (JSON) once it has quit. With MEOWTAIN_FIGURES_UNTIL=title it quits, saving as usual, after
/// that first title frame. Times are the monotonic clock's (<see cref="Stopwatch.GetTimestamp"/>),
/// which every process on the machine shares, so the benchmark can set them beside the moment it
/// started the process. Without the variable nothing is noted.
/// </summary>
internal static class RunFigures
{
    /// <summary>The figures of the game running on this thread (the program runs its game on one thread).</summary>
    [ThreadStatic]
    private static Figures? t_Figures;

    /// <summary>At the program's entry: figures are noted when the environment asks for them.</summary>
    public static void ProgramStarts() =>
        ProgramStarts(Environment.GetEnvironmentVariable("MEOWTAIN_FIGURES"), Environment.GetEnvironmentVariable("MEOWTAIN_FIGURES_UNTIL") == "title");

    /// <summary>Notes the figures of the game run next on this thread into <paramref name="path"/> (nothing when it is empty).</summary>
    public static void ProgramStarts(string? path, bool untilTitle) =>
        t_Figures = string.IsNullOrEmpty(path) ? null : new Figures(path, untilTitle);

    /// <summary>Once the game is booted, before its first frame.</summary>
    public static void Booted(EngineHost host)
    {
        if (t_Figures is { } f)
        {
            f.GameTimeBooted = host.Time.RealtimeSinceStartup;
            f.Booted = Stopwatch.GetTimestamp();
            f.LoopGen0 = GC.CollectionCount(0);
            f.LoopGen1 = GC.CollectionCount(1);
            f.LoopGen2 = GC.CollectionCount(2);
            f.LoopAllocated = GC.GetTotalAllocatedBytes();
            f.Last = f.Booted;
        }
    }

    /// <summary>After each frame. True when the run was asked to end at the title and the title has shown.</summary>
    public static bool FrameDone(EngineHost host)
    {
        if (t_Figures is not { } f)
        {
            return false;
        }

        var now = Stopwatch.GetTimestamp();
        if (f.Frames < Figures.MaxFrames)
        {
            f.FrameTicks[f.Frames] = now - f.Last;
        }

        f.Last = now;
        f.Frames++;
        f.GameTime = host.Time.RealtimeSinceStartup;
        if (f.Title is not null)
        {
            return false;
        }

        // The title's page is drawn from the frame after the one that enters the title state.
        if (f.TitleEntered)
        {
            f.Title = now;
            f.TitleFrame = f.Frames;
            f.TitleGen2 = GC.CollectionCount(2) - f.LoopGen2;
            return f.UntilTitle;
        }

        f.TitleEntered = host.State<cRegistry>().GameManager is { m_State: cGameManager.eState.TITLE_SCREEN };
        return false;
    }

    /// <summary>Once the game has quit: writes the figures.</summary>
    public static void ProgramEnds()
    {
        if (t_Figures is not { } f)
        {
            return;
        }

        t_Figures = null;
        var ended = Stopwatch.GetTimestamp();
        var (peak, resident) = Memory();
        try
        {
            using var stream = File.Create(f.Path);
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteNumber("frequency", Stopwatch.Frequency);
            json.WriteNumber("started", f.Started);
            json.WriteNumber("booted", f.Booted);
            if (f.Title is { } title)
            {
                json.WriteNumber("title", title);
                json.WriteNumber("titleFrame", f.TitleFrame);
                json.WriteNumber("titleGen2", f.TitleGen2);
            }

            json.WriteNumber("loopEnded", f.Last);
            json.WriteNumber("ended", ended);
            json.WriteNumber("frames", f.Frames);
            json.WriteNumber("gameSeconds", f.GameTime - f.GameTimeBooted);
            json.WriteNumber("gen0", GC.CollectionCount(0) - f.LoopGen0);
            json.WriteNumber("gen1", GC.CollectionCount(1) - f.LoopGen1);
            json.WriteNumber("gen2", GC.CollectionCount(2) - f.LoopGen2);
            json.WriteNumber("allocated", GC.GetTotalAllocatedBytes() - f.LoopAllocated);
            json.WriteNumber("processGen0", GC.CollectionCount(0));
            json.WriteNumber("processGen2", GC.CollectionCount(2));
            json.WriteNumber("heapBytes", GC.GetGCMemoryInfo().HeapSizeBytes);
            if (peak > 0)
            {
                json.WriteNumber("vmHwmKb", peak);
                json.WriteNumber("vmRssKb", resident);
            }

            json.WriteStartArray("frameTicks");
            for (var i = 0; i < Math.Min(f.Frames, Figures.MaxFrames); i++)
            {
                json.WriteNumberValue(f.FrameTicks[i]);
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Meowtain: the run's figures could not be written: " + ex.Message);
        }
    }

    /// <summary>The process's peak and current resident memory in kB (Linux; zero elsewhere).</summary>
    private static (long Peak, long Resident) Memory()
    {
        long peak = 0, resident = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = Kilobytes(line);
                }
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    resident = Kilobytes(line);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return (peak, resident);

        static long Kilobytes(string line) =>
            long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), out var kb) ? kb : 0;
    }

    private sealed class Figures(string path, bool untilTitle)
    {
        /// <summary>Frame times kept at most (an hour at 60 frames a second); frames past them are still counted.</summary>
        public const int MaxFrames = 216_000;

        public string Path { get; } = path;

        public bool UntilTitle { get; } = untilTitle;

        public long Started { get; } = Stopwatch.GetTimestamp();

        public long Booted { get; set; }

        public bool TitleEntered { get; set; }

        public long? Title { get; set; }

        public long TitleFrame { get; set; }

        /// <summary>Whole-heap collections from the boot to the title's first frame.</summary>
        public int TitleGen2 { get; set; }

        public long Last { get; set; }

        public long Frames { get; set; }

        /// <summary>The game's own clock (real time in the window, a frame's time a frame headless) at the boot and at the last frame.</summary>
        public double GameTimeBooted { get; set; }

        public double GameTime { get; set; }

        public int LoopGen0 { get; set; }

        public int LoopGen1 { get; set; }

        public int LoopGen2 { get; set; }

        public long LoopAllocated { get; set; }

        /// <summary>Made before the game starts, so that keeping the times allocates nothing while it runs.</summary>
        public long[] FrameTicks { get; } = new long[MaxFrames];
    }
}
