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

        var bot = new BotRunBench();
        var total = TimeSpan.Zero;
        var gen2 = GC.CollectionCount(2);
        var gen0 = GC.CollectionCount(0);
        for (var i = 0; i < 3; i++)
        {
            bot.Boot();
            var watch = Stopwatch.StartNew();
            bot.BotFrames();
            total += watch.Elapsed;
            bot.Shutdown();
        }

        var gameSeconds = 3 * BotRunBench.Frames * BotRunBench.FrameSeconds;
        Console.WriteLine("// Headless bot: " + (gameSeconds / total.TotalSeconds).ToString("0.0") + "x real time (" + (3 * BotRunBench.Frames) + " frames in " + total.TotalSeconds.ToString("0.00") + " s; "
            + (GC.CollectionCount(0) - gen0) + " gen-0 and " + (GC.CollectionCount(2) - gen2) + " gen-2 collections, boots included)");
    }
}
