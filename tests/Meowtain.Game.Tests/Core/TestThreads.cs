using System.Runtime.CompilerServices;

namespace Meowtain.Game.Tests.Core;

/// <summary>
/// Many game tests step their games in loops that sleep between frames while real network requests
/// run (the content server, the Graph stand-in). Every such loop holds a pool thread, and the pool
/// adds threads only slowly, so on a busy machine the requests' continuations could wait seconds for
/// a thread and the tests time out. Starting with enough threads keeps the answers flowing.
/// </summary>
internal static class TestThreads
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
