using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Meowtain.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The child roles come first and touch nothing else, so a fresh process measures only its own part.
        if (args.Length > 1 && args[0] == "--child")
        {
            return Child(args[1], args.Skip(2).ToArray());
        }

        if (args.Length > 0 && args[0] == "--summary")
        {
            return GoalSummary.Run();
        }

        if (args.Length > 0 && args[0] == "--profile")
        {
            // --profile [CATS] [FRAMES] [LINES] [falling]: where a frame of the tower's run goes, part by part.
            var cats = args.Length > 1 && int.TryParse(args[1], out var c) ? c : 200;
            var frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 3000;
            using var tower = new TowerFrames(cats);
            if (args.Contains("falling"))
            {
                tower.StartFalling();
            }

            tower.WarmUp();
            tower.PrintProfile(frames, top: args.Length > 3 && int.TryParse(args[3], out var t) ? t : 40);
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

        if (args.Length > 0 && args[0] == "--more")
        {
            More();
            return 0;
        }

        return BenchmarkDotNet(args);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int BenchmarkDotNet(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The roles the summary starts in fresh processes.</summary>
    private static int Child(string role, string[] args)
    {
        switch (role)
        {
            case "tower":
                return TowerChild(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200, args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3000);
            case "window":
                return WindowBench.Run(args);
            case "bare-window":
                return WindowBench.FirstFrame();
            default:
                Console.Error.WriteLine("Unknown child role " + role);
                return 2;
        }
    }

    /// <summary>A settled tower's frames beside Aether alone, then the same with a cat falling above it, each frame timed.</summary>
    private static int TowerChild(int cats, int frames)
    {
        using var tower = new TowerFrames(cats);
        var warm = tower.WarmUp();
        var settled = tower.Measure(frames);
        tower.StartFalling();
        tower.WarmUp();
        var falling = tower.Measure(frames);
        Console.WriteLine("// Tower: " + tower.Describe() + "; warm-up " + warm.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        Children.PrintResult(new Dictionary<string, object>
        {
            ["describe"] = tower.Describe(),
            ["cats"] = tower.Tower.Cats,
            ["settledGame"] = settled.Game,
            ["settledAether"] = settled.Aether,
            ["settledBytes"] = settled.BytesPerFrame,
            ["fallingGame"] = falling.Game,
            ["fallingAether"] = falling.Aether,
            ["fallingBytes"] = falling.BytesPerFrame,
        });
        return 0;
    }

    /// <summary>Figures outside the performance goals, in one quick run: towers of 50 and 100 cats, the effects frame, and the save and load of a played game.</summary>
    private static void More()
    {
        foreach (var cats in (int[])[50, 100])
        {
            using var tower = new TowerFrames(cats);
            tower.WarmUp();
            var settled = tower.Measure(1000);
            tower.StartFalling();
            tower.WarmUp();
            var falling = tower.Measure(1000);
            Console.WriteLine("// Tower: " + tower.Describe() + "; settled " + Stats.F(Stats.Median(settled.Game), 1) + " µs a game frame by median against " + Stats.F(Stats.Median(settled.Aether), 1)
                + " µs for Aether alone (" + Stats.F(Stats.Median(settled.Game) / Stats.Median(settled.Aether), 1) + "x), with a cat falling " + Stats.F(Stats.Median(falling.Game), 1) + " µs against "
                + Stats.F(Stats.Median(falling.Aether), 1) + " µs (" + Stats.F(Stats.Median(falling.Game) / Stats.Median(falling.Aether), 1) + "x)");
        }

        var effects = new EffectsFrameBench();
        effects.Setup();
        effects.Cleanup();

        foreach (var storage in (string[])["disk", "memory"])
        {
            SaveAndLoad(storage);
        }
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
