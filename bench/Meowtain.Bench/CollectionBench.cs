using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;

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
        m_Data = BenchGame.NewDataFolder();
        m_Title = BenchGame.BootToTitle(Path.Combine(m_Data, "title"), 7);
        BenchGame.Run(m_Title, 60);
        m_Store = BenchGame.BootToTitle(Path.Combine(m_Data, "store"), 7);
        BenchGame.Run(m_Store, 60);
        Main.GameManager.StartState(cGameManager.eState.STORE);
        BenchGame.Run(m_Store, 60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Store.Dispose();
        m_Title.Dispose();
        BenchGame.DeleteFolder(m_Data);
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
