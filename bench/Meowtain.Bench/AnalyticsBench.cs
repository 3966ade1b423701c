/*
 * Measures the calling thread's cost of logging one design event and one Firebase event with four
 * parameters. Setup builds a headless host over a temporary folder, makes it current and keeps the
 * analytics services that both benchmarks then call. Cleanup takes these down in turn and removes
 * the folder.
 */
using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Game.platform;
using Parameter = Meowtain.Game.platform.FirebaseAnalyticsClient.Parameter;

namespace Meowtain.Bench;

/// <summary>
/// What one analytics event costs the game's thread with the local event log on: the record is
/// queued there and written by the log's own thread.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private string m_Folder = string.Empty;
    private EngineHost? m_Host;
    private AnalyticsServices m_Services = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Eight hex digits of a new GUID keep runs from sharing a folder.
        m_Folder = Path.Combine(Path.GetTempPath(), "meowtain-analyticsbench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_Folder);
        m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = m_Folder });
        m_Host.MakeCurrent();
        // Read only after the host above has become the current one.
        m_Services = AnalyticsServices.Current;
        m_Services.GameAnalytics.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Services.Log?.Flush();
        m_Services.Dispose();
        m_Host?.Dispose();
        try
        {
            // Comes last, once the services and the host are disposed; an IOException leaves the
            // folder behind without failing the run.
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public void DesignEvent() => m_Services.GameAnalytics.NewDesignEvent("Catalytics:Checkpoint3:CPtRatio", 1.25f);

    [Benchmark]
    public void FirebaseEvent() => m_Services.Firebase.LogEvent(
        "game_over",
        new Parameter("i_attempt", 12L),
        new Parameter("f_score", 31.5),
        new Parameter("s_fail_shape", "Shape_07"),
        new Parameter("s_prev_shape", "Shape_02"));
}
