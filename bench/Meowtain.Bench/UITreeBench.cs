using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.UI;
using System.Numerics;

namespace Meowtain.Bench;

/// <summary>
/// A frame of a page-sized UI tree drawn by a backend that takes shapes: 24 panels of 8 rows,
/// each row an image and a label (about 400 graphics). Unturned, it is the tree every page is;
/// turned, its holder is rotated, so every graphic below draws turned and its text turns too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30)]
public class UITreeBench
{
    private EngineHost m_Host = null!;
    private Canvas m_Canvas = null!;
    private readonly List<UIRaycastHit> m_Hits = [];

    [Params(false, true)]
    public bool Turned { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var backend = new HeadlessBackend(1080, 1920) { RecordShapes = true };
        m_Host = new EngineHost(backend, new HostOptions { Seed = 1 });
        var scene = m_Host.Scenes.CreateScene("UI");
        var canvas = UIFactory.CreateCanvas(scene, "Canvas");
        m_Canvas = canvas;
        var holder = UIFactory.CreateStretched(canvas.GameObject, "Holder");
        for (var p = 0; p < 24; p++)
        {
            var panel = UIFactory.CreateElement(holder.GameObject, "Panel" + p, new Vector2((p % 4 + 0.5f) / 4f, (p / 4 + 0.5f) / 6f), new Vector2(250f, 300f));
            panel.AddImage(Color.White, 20f);
            for (var r = 0; r < 8; r++)
            {
                var row = UIFactory.CreateElement(panel.GameObject, "Row" + r, new Vector2(0.5f, (r + 0.5f) / 8f), new Vector2(230f, 34f));
                row.AddImage(new Color(0.9f, 0.8f, 0.7f), 8f);
                UIFactory.CreateStretched(row.GameObject, "Text").AddLabel("Row " + r, 24f, Color.Black);
            }
        }

        if (Turned)
        {
            holder.Transform.LocalRotation = 15f;
        }

        for (var i = 0; i < 10; i++)
        {
            m_Host.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void Frame() => m_Host.RunFrame();

    /// <summary>The walk alone: every node's layout frame and every graphic's hit test, nothing drawn.</summary>
    [Benchmark]
    public int Walk()
    {
        m_Hits.Clear();
        m_Canvas.Raycast(new Vector2(-10f, -10f), m_Hits);
        return m_Hits.Count;
    }
}
