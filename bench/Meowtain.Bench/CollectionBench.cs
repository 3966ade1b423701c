using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Bench;

/// <summary>
/// The cat collection with a screenful of cards in view: a frame while the grid scrolls from its
/// top to its bottom and back (cards and their cats enter and leave the view every frame), beside
/// a frame of the title page.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CollectionBench
{
    private string m_Data = string.Empty;
    private EngineHost m_Title = null!;
    private EngineHost m_Store = null!;
    private float m_fValue = 1f;
    private float m_fStep = -0.004f;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "meowtain-bench-" + Guid.NewGuid().ToString("N")[..8]);
        m_Title = BootToTitle(Path.Combine(m_Data, "title"));
        m_Store = BootToTitle(Path.Combine(m_Data, "store"));
        Main.GameManager.StartState(cGameManager.eState.STORE);
        for (var i = 0; i < 60; i++)
        {
            m_Store.RunFrame();
        }
    }

    private static EngineHost BootToTitle(string data)
    {
        var host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = data, Seed = 7, Clock = new FakeClock(DateTime.UtcNow) });
        MeowtainGame.Boot(host, new GameOptions { Seed = 7 });
        for (var i = 0; i < 600 && Main.Registry.GameManager?.m_State != cGameManager.eState.TITLE_SCREEN; i++)
        {
            host.RunFrame();
        }

        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
        }

        return host;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Store.Dispose();
        m_Title.Dispose();
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void TitleFrame() => m_Title.RunFrame();

    [Benchmark]
    public void ScrollingCollectionFrame()
    {
        // 250 frames from one end of the grid to the other, then back.
        m_fValue += m_fStep;
        if (m_fValue is < 0f or > 1f)
        {
            m_fStep = -m_fStep;
            m_fValue = Math.Clamp(m_fValue, 0f, 1f);
        }

        using (m_Store.Enter())
        {
            Main.StoreScreen!.m_ScrollRect!.VerticalNormalizedPosition = m_fValue;
        }

        m_Store.RunFrame();
    }
}
