using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.bot;

namespace Meowtain.Bench;

/// <summary>
/// The headless game played by the careful bot, past the tutorial: 6,000 frames (100 s of game time)
/// from a fresh boot each iteration, every drop rehearsed in the bot's own physics world first. Beside
/// the casual bot's figure (<see cref="BotRunBench"/>) it shows what the rehearsals cost. It runs in
/// BenchmarkDotNet's process; <c>--summary</c> times <c>--bot</c> in a fresh process.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class CarefulBotRunBench
{
    private EngineHost m_Host = null!;
    private HeadlessBackend m_Backend = null!;
    private cRunBot m_Bot = null!;
    private string m_Data = string.Empty;

    [IterationSetup]
    public void Boot()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "meowtain-bench-" + Guid.NewGuid().ToString("N")[..8]);
        m_Backend = new HeadlessBackend(frameSeconds: BotRunBench.FrameSeconds);
        m_Host = new EngineHost(m_Backend, new HostOptions { DataFolder = m_Data, Seed = 3, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(m_Host, new GameOptions { Seed = 3 });
        for (var i = 0; i < 600 && Main.Registry.GameManager is not { m_State: cGameManager.eState.TITLE_SCREEN }; i++)
        {
            m_Host.RunFrame();
        }

        Main.SaveDataPlayer.m_bFTUEComplete = true;
        m_Bot = new cRunBot(m_Host, 3, careful: true);
    }

    [IterationCleanup]
    public void Shutdown()
    {
        Console.WriteLine("// Careful bot: " + m_Bot.Drops + " drops in " + m_Host.Time.FrameCount + " frames, summit " + m_Bot.BestSummit.ToString("0.0") + " m");
        m_Host.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    [Benchmark]
    public void CarefulBotFrames()
    {
        for (var i = 0; i < BotRunBench.Frames; i++)
        {
            m_Backend.QueueFrameInput(m_Bot.Fill);
            m_Host.RunFrame();
        }
    }
}
