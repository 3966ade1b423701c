using System.Globalization;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;

namespace Meowtain.Bench;

/// <summary>
/// A long headless session of the bot, as the program plays it, with the memory it keeps between
/// runs: the live heap after a full collection once a run's results have settled (what a leak
/// grows), beside what the collector holds from the system and the process's resident size (which
/// follow the allocation rate and the tallest tower more than what is kept).
/// </summary>
internal static class MemoryBench
{
    public static void Run(long frames, bool careful)
    {
        var data = BenchGame.NewDataFolder();
        var backend = new HeadlessBackend();
        using (var host = new EngineHost(backend, new HostOptions { DataFolder = data, Seed = 11, Clock = new FakeClock(DateTime.UtcNow) }))
        {
            MeowtainGame.Boot(host, new GameOptions { Seed = 11 });
            var bot = new cRunBot(host, 11, careful);
            var runs = 0;
            long measureAt = -1;
            for (long frame = 0; frame < frames; frame++)
            {
                backend.QueueFrameInput(bot.Fill);
                host.RunFrame();
                if (bot.RunsFinished != runs)
                {
                    runs = bot.RunsFinished;
                    measureAt = frame + 600;
                }

                if (frame == measureAt && (runs <= 3 || runs % (careful ? 2 : 50) == 0))
                {
                    using var current = host.Enter();
                    Print(runs, frame + 1);
                }
            }
        }

        BenchGame.DeleteFolder(data);
    }

    private static void Print(int runs, long frame)
    {
        var live = GC.GetTotalMemory(forceFullCollection: true);
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        var idle = Main.Pooling.m_PoolDictionary.Values.Sum(p => p.m_Pool.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// After run {runs} (frame {frame}): live heap {live / 1048576.0:0.0} MB, held by the collector {info.TotalCommittedBytes / 1048576.0:0.0} MB, resident {Environment.WorkingSet / 1048576.0:0} MB, idle pooled cats {idle}"));
    }
}
