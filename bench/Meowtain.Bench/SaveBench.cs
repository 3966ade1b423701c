using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Game.core.save;

namespace Meowtain.Bench;

/// <summary>A full save and a full load of the default records (player and achievements encrypted, statistics plain).</summary>
[MemoryDiagnoser]
public class SaveBench
{
    private string m_Folder = string.Empty;
    private EngineHost m_Host = null!;
    private cSaveDataManager m_Manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Path.Combine(Path.GetTempPath(), "meowtain-savebench-" + Guid.NewGuid().ToString("N")[..8]);
        m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = m_Folder });
        m_Host.Scenes.LoadScene("SaveBench", Build);
        m_Host.RunFrame();
        m_Manager.SaveGame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        Directory.Delete(m_Folder, recursive: true);
    }

    [Benchmark]
    public bool FullSave() => m_Manager.SaveGame();

    [Benchmark]
    public void FullLoad() => m_Manager.LoadSaveGame();

    private IEnumerable<float> Build(Meowtain.Engine.Scenes.Scene scene)
    {
        var go = scene.Create("SaveData");
        m_Manager = go.AddComponent<cSaveDataManager>();
        var player = go.AddComponent<cSaveDataComponent_Player>();
        player.m_SaveKey = "player";
        player.m_UseEncryption = true;
        go.AddComponent<cSaveDataComponent_Stats>().m_SaveKey = "stats";
        var achievements = go.AddComponent<cSaveDataComponent_Achievements>();
        achievements.m_SaveKey = "achievements";
        achievements.m_UseEncryption = true;
        yield break;
    }
}
