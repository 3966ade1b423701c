using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;

namespace Meowtain.Bench;

/// <summary>What the page benchmarks share: a data folder of their own, a headless game brought to its title, and the clean-up.</summary>
internal static class BenchGame
{
    public static string NewDataFolder() => Path.Combine(Path.GetTempPath(), "meowtain-bench-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>A headless game booted into <paramref name="data"/> and run until its title shows.</summary>
    public static EngineHost BootToTitle(string data, int seed, bool developer = false)
    {
        var host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = data, Seed = seed, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(host, new GameOptions { Seed = seed, DeveloperMode = developer });
        for (var i = 0; i < 600 && Main.Registry.GameManager?.m_State != cGameManager.eState.TITLE_SCREEN; i++)
        {
            host.RunFrame();
        }

        return host;
    }

    public static void Run(EngineHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
        }
    }

    public static void DeleteFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
