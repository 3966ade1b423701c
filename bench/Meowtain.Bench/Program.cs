using System.Diagnostics;
using BenchmarkDotNet.Running;

namespace Meowtain.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--summary")
        {
            Summary();
            return 0;
        }

        if (args.Length > 0 && args[0] == "--profile")
        {
            // --profile [CATS] [FRAMES] [LINES]: where a frame of the tower's run goes, part by part.
            var cats = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 200;
            var frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 3000;
            var bench = new RunFrameBench { Cats = cats };
            bench.Setup();
            try
            {
                bench.PrintProfile(frames, top: args.Length > 3 && int.TryParse(args[3], out var t) ? t : 40);
            }
            finally
            {
                bench.Cleanup();
            }

            return 0;
        }

        if (args.Length > 0 && args[0] == "--memory")
        {
            // --memory [FRAMES] [careful]: what a long session of the bot keeps between its runs.
            var frames = args.Length > 1 && long.TryParse(args[1], out var f) ? f : 1_000_000;
            MemoryBench.Run(frames, careful: args.Length > 2 && args[2] == "careful");
            return 0;
        }

        if (args.Length > 0 && args[0] == "--window")
        {
            return WindowBench.Run(args.Skip(1).ToArray());
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The headline figures in one quick run (no statistics): the tower frames beside Aether alone, and the bot's speed.</summary>
    private static void Summary()
    {
        foreach (var cats in (int[])[50, 100, 200])
        {
            var bench = new RunFrameBench { Cats = cats };
            bench.Setup();
            bench.Cleanup();
        }

        var effects = new EffectsFrameBench();
        effects.Setup();
        effects.Cleanup();

        foreach (var storage in (string[])["disk", "memory"])
        {
            SaveAndLoad(storage);
        }

        // One boot, then 36,000 frames (ten minutes of play), as a long session would run.
        var bot = new BotRunBench();
        bot.Boot();
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var watch = Stopwatch.StartNew();
        var firstPart = TimeSpan.Zero;
        for (var i = 0; i < 6; i++)
        {
            bot.BotFrames();
            if (i == 0)
            {
                firstPart = watch.Elapsed;
            }
        }

        var elapsed = watch.Elapsed;
        var collections = (GC.CollectionCount(0) - gen0) + " gen-0 and " + (GC.CollectionCount(2) - gen2) + " gen-2 collections";
        bot.Shutdown();
        var gameSeconds = 6 * BotRunBench.Frames * BotRunBench.FrameSeconds;
        Console.WriteLine("// Headless bot: " + (BotRunBench.Frames * BotRunBench.FrameSeconds / firstPart.TotalSeconds).ToString("0.0") + "x real time over the first "
            + BotRunBench.Frames + " frames of play, " + (gameSeconds / elapsed.TotalSeconds).ToString("0.0") + "x over " + (6 * BotRunBench.Frames) + " frames ("
            + elapsed.TotalSeconds.ToString("0.00") + " s, " + collections + ")");
    }

    /// <summary>
    /// The played save of <see cref="SaveBench"/>: a full save (every record changed), a save after
    /// a run and a full load, each the mean of a batch after a warm-up long enough for the code to
    /// be compiled at its final tier, as BenchmarkDotNet measures it: half a second at least, and
    /// then until a quarter of a second goes by without the JIT compiling anything more (the
    /// decoder's many small methods take a few seconds of work to reach their last tier).
    /// </summary>
    private static void SaveAndLoad(string storage)
    {
        const int Rounds = 100;
        const int WarmUp = 100;
        var bench = new SaveBench { Storage = storage };
        bench.Setup();
        try
        {
            double Mean(Func<bool> work)
            {
                var warm = Stopwatch.StartNew();
                for (var i = 0; i < WarmUp || warm.Elapsed.TotalSeconds < 0.5; i++)
                {
                    Check(work());
                }

                var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
                var quiet = Stopwatch.StartNew();
                while (quiet.Elapsed.TotalSeconds < 0.25 && warm.Elapsed.TotalSeconds < 10)
                {
                    Check(work());
                    var now = System.Runtime.JitInfo.GetCompiledMethodCount();
                    if (now != compiled)
                    {
                        compiled = now;
                        quiet.Restart();
                    }
                }

                var watch = Stopwatch.StartNew();
                for (var i = 0; i < Rounds; i++)
                {
                    Check(work());
                }

                return watch.Elapsed.TotalMilliseconds / Rounds;
            }

            var all = Mean(bench.FullSaveAllChanged);
            var afterRun = Mean(bench.FullSave);
            var load = Mean(() =>
            {
                bench.FullLoad();
                return true;
            });
            Console.WriteLine("// Save of a played game (" + SaveBench.SkinCount + " skins), " + (storage == "memory" ? "in a memory folder" : "on disk") + ": full save "
                + all.ToString("0.000") + " ms (every record changed), " + afterRun.ToString("0.000") + " ms after a run (the player record changed), full load " + load.ToString("0.000") + " ms; full save and load "
                + (all + load).ToString("0.000") + " ms");
        }
        finally
        {
            bench.Cleanup();
        }

        static void Check(bool saved)
        {
            if (!saved)
            {
                throw new InvalidOperationException("The played save could not be written.");
            }
        }
    }
}
