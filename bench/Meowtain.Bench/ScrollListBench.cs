using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.ui;
using Meowtain.Game.ui.scroll;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Bench;

/// <summary>
/// The debug menu's test list of five thousand rows: a frame while the list scrolls a little more
/// than a row each frame (rows leave and come into view every frame, as in a fast flick), beside
/// a frame with the list standing still.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ScrollListBench
{
    private string m_Data = string.Empty;
    private EngineHost m_Host = null!;
    private cScrollFixedNodePooler m_List = null!;
    private float m_fValue = 1f;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = BenchGame.NewDataFolder();
        m_Host = BenchGame.BootToTitle(m_Data, 7, developer: true);
        Main.UIManager.ShowPage(ePage.DEBUG_MENU_SCREEN);
        BenchGame.Run(m_Host, 30);

        var screen = Main.UIManager.TryGetPage(ePage.DEBUG_MENU_SCREEN)!.GameObject.GetComponentInChildren<cDebugMenuScreen>()!;
        screen.OpenTestList();
        m_List = screen.m_TestList!;
        m_Host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        BenchGame.DeleteFolder(m_Data);
    }

    [Benchmark(Baseline = true)]
    public void StillFrame() => m_Host.RunFrame();

    [Benchmark]
    public void ScrollingFrame()
    {
        // 150 units a frame down a list of 600,000: about 4,000 frames from one end to the other.
        m_fValue -= 150f / (cDebugTestList.RowCount * cDebugTestList.RowHeight);
        if (m_fValue < 0f)
        {
            m_fValue = 1f;
        }

        m_List.m_ScrollView!.SetNormalizedScrollValue(m_fValue);
        m_Host.RunFrame();
    }
}
