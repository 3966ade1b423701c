using System.Text;
using BenchmarkDotNet.Attributes;
using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Rendering;
using Meowtain.Engine.Timing;
using Meowtain.Game;
using Meowtain.Game.core;
using Meowtain.Game.remote;

namespace Meowtain.Bench;

/// <summary>
/// The cross-promotion panel's costs: rebuilding the list of clips from a downloaded catalogue of
/// a few thousand games (read, filtered by installed games and tags, sorted), and putting the next
/// frame of a clip on the canvas at the panel's size.
/// </summary>
[MemoryDiagnoser]
public class CrossPromoBench
{
    [Params(1000, 4000)]
    public int Items { get; set; } = 1000;

    private EngineHost m_Host = null!;
    private string m_Data = string.Empty;
    private ApngCanvas m_Canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = Path.Combine(Path.GetTempPath(), "meowtain-xprobench-" + Guid.NewGuid().ToString("N")[..8]);
        m_Host = new EngineHost(new HeadlessBackend(), new HostOptions { DataFolder = m_Data, Seed = 3, Clock = new FakeClock(DateTime.UtcNow) });
        using (Log.BeginScope())
        {
            MeowtainGame.Boot(m_Host, new GameOptions { Seed = 3 });
            for (var i = 0; i < 240; i++)
            {
                m_Host.RunFrame();
            }

            var catalog = new StringBuilder("{\"catalog\":[");
            for (var i = 0; i < Items; i++)
            {
                catalog.Append(i == 0 ? string.Empty : ",")
                    .Append("{\"iosBundleID\":\"com.example.game").Append(i)
                    .Append("\",\"video\":\"puddlehop.png\",\"iosID\":\"").Append(i)
                    .Append("\",\"priority\":\"").Append((i * 7919) % 1000)
                    .Append("\",\"tags\":[\"").Append(i % 3 == 0 ? "casual" : "racing")
                    .Append("\"],\"gameName\":\"Game ").Append(i).Append("\"}");
            }

            catalog.Append("]}");
            var data = Main.CrossPromoVideoPlayer.CrossPromoData!;
            File.WriteAllBytes(data.GetDLFileNamePath() + cRemoteCrossPromoData.CatalogKey, cRemoteData.Encode(catalog.ToString()));
            data.SetAsset(cRemoteCrossPromoData.CatalogKey, cRemoteCrossPromoData.CatalogKey, "1", false);
            var clip = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix + "puddlehop.png"));
            m_Canvas = new ApngCanvas(ApngClip.Read(clip));
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        Directory.Delete(m_Data, recursive: true);
    }

    /// <summary>Reads the catalogue and rebuilds the available list (a third of the games carry the location's tag).</summary>
    [Benchmark]
    public int RebuildList()
    {
        using var quiet = Log.BeginScope();
        var player = Main.CrossPromoVideoPlayer;
        player.UpdateCatalog();
        return player.m_AvailableVideos.Count;
    }

    /// <summary>Inflates, unfilters and composes the next frame of a 400 x 225 clip.</summary>
    [Benchmark]
    public byte DecodeFrame()
    {
        m_Canvas.Advance();
        return m_Canvas.Pixels[0];
    }
}
