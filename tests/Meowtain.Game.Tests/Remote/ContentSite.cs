using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Remote;

/// <summary>
/// One content server for a test class, answering in memory: games reach it through its transport,
/// on their own fake clock, so slow answers and timeouts take no real time. Each test takes a site
/// of its own under it.
/// </summary>
public class ContentServerFixture : IDisposable
{
    private int m_NextSite;

    public ContentServerFixture()
        : this(listen: false)
    {
    }

    /// <param name="listen">Serves over https on loopback as well (for tests of the wire itself).</param>
    protected ContentServerFixture(bool listen)
    {
        Outside = Path.Combine(Path.GetTempPath(), "meowtain-sites", Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(Outside, "site");
        Directory.CreateDirectory(Folder);
        Server = listen ? ContentServer.ContentServer.Start(Folder) : ContentServer.ContentServer.InMemory(Folder);
        Server.SlowDelay = TimeSpan.FromSeconds(30);
    }

    public ContentServer.ContentServer Server { get; }

    public string Folder { get; }

    /// <summary>The folder that holds the served one (what must never be reached).</summary>
    public string Outside { get; }

    /// <summary>A fresh site: its own root, holding the game's folder.</summary>
    public ContentSite NewSite() => new(this, "s" + Interlocked.Increment(ref m_NextSite));

    public void Dispose()
    {
        Server.Dispose();
        try
        {
            Directory.Delete(Outside, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>The content server over https on 127.0.0.1, for the tests of what crosses the wire (certificates, the server's own paths).</summary>
public sealed class LoopbackContentServerFixture() : ContentServerFixture(listen: true);

/// <summary>A site below the shared server: files of the game's platform folder, faults and the requests it saw.</summary>
public sealed class ContentSite
{
    public const string GameFolder = "meowtain/google/";

    private readonly ContentServerFixture m_Fixture;

    internal ContentSite(ContentServerFixture fixture, string id)
    {
        m_Fixture = fixture;
        Id = id;
        Directory.CreateDirectory(Path.Combine(fixture.Folder, id, GameFolder));
    }

    public string Id { get; }

    /// <summary>The download root of this site.</summary>
    public string Root => m_Fixture.Server.Root + "/" + Id;

    public void Write(string fileName, string text) => File.WriteAllText(Path.Combine(m_Fixture.Folder, Id, GameFolder, fileName), text);

    /// <summary>Writes a file of the game's platform folder byte for byte (a set's subfolder is made).</summary>
    public void WriteBytes(string fileName, byte[] bytes)
    {
        var path = Path.Combine(m_Fixture.Folder, Id, GameFolder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Delete(string fileName) => File.Delete(Path.Combine(m_Fixture.Folder, Id, GameFolder, fileName));

    public void Fault(string fileName, ContentFault fault) => m_Fixture.Server.SetFault(Id + "/" + GameFolder + fileName, fault);

    /// <summary>The file names asked of this site, in order (queries kept apart).</summary>
    public List<ContentRequest> Requests => [.. m_Fixture.Server.Requests.Where(r => r.Path.StartsWith("/" + ContentServer.ContentServer.RootPrefix + "/" + Id + "/" + GameFolder, StringComparison.Ordinal))];

    /// <summary>The cross-promotion folder's requests, apart from the game folder's.</summary>
    public List<string> CrossPromoAsked => [.. m_Fixture.Server.Requests.Where(r => r.Path.StartsWith("/" + ContentServer.ContentServer.RootPrefix + "/" + Id + "/res/CrossPromo/live/", StringComparison.Ordinal)).Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..])];

    /// <summary>Writes a file of the site's cross-promotion folder.</summary>
    public void WriteCrossPromo(string fileName, byte[] bytes)
    {
        var folder = Path.Combine(m_Fixture.Folder, Id, "res", "CrossPromo", "live");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, fileName), bytes);
    }

    public void FaultCrossPromo(string fileName, ContentFault fault) => m_Fixture.Server.SetFault(Id + "/res/CrossPromo/live/" + fileName, fault);

    public List<string> Asked => [.. Requests.Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..])];

    public int Count(string fileName) => Asked.Count(a => a == fileName);

    /// <summary>A site with the three sets of the sample: config pointing back at this site, a message and tuning values.</summary>
    public ContentSite WithSample(int coins = 7, int messageId = 1, int v = 0)
    {
        Write("config.json", "{\"config\":{\"cdn\":[\"{root}/" + Id + "\"],\"misc\":{\"v\":" + v + ",\"vmin\":0,\"kmin\":0}}}");
        Write("br_message.xml", "<MoreGames><GameNotification ID=\"" + messageId + "\" Title=\"Hi\" URL=\"https://example.invalid/\" Message=\"Hello\" /></MoreGames>");
        Write("tweakables.xml", "<tweakables><initialCoins>" + coins + "</initialCoins></tweakables>");
        return this;
    }

    /// <summary>The options that point a game at this site, through the server's transport on the game's clock.</summary>
    public GameOptions Options(TimeSpan? timeout = null, params string[] moreRoots) => new()
    {
        ContentRoots = [Root, .. moreRoots],
        ContentCertificate = m_Fixture.Server.Certificate,
        ContentTimeout = timeout ?? TimeSpan.FromSeconds(20),
        WebTransport = m_Fixture.Server.Port == 0 ? m_Fixture.Server.Transport : null,
    };
}

/// <summary>Stepping a game while its downloads run: answers come in memory, on the game's clock, so frames alone move them.</summary>
public static class RemotePump
{
    public static cRemoteDataManager Manager => Main.RemoteDataManager;

    /// <summary>Steps frames until the condition holds; false when it did not within the bound.</summary>
    public static bool Until(this GameHost game, Func<bool> condition, int maxFrames = 3000) => game.StepUntil(condition, maxFrames);

    /// <summary>True when no cycle runs and no set downloads.</summary>
    public static bool Settled()
    {
        var m = Manager;
        return m.m_State is cRemoteDataManager.eState.STATE_NONE or cRemoteDataManager.eState.STATE_DOWNLOADED_CRC
            && m.m_CurrentCoroutine?.IsRunning != true
            && !m.m_RemoteDataSources.Values.Any(s => s.IsDownloading())
            && m.Web.InFlight == 0;
    }

    /// <summary>Boots to the title and lets the first cycles (a root change restarts one) end.</summary>
    public static GameHost Settle(this GameHost game)
    {
        game.BootToTitle();
        Assert.True(game.Until(Settled), "The download cycle did not end. Log:\n" + string.Join("\n", game.Log.Messages));
        return game;
    }

    /// <summary>Forces one more cycle and waits for it to end.</summary>
    public static void Cycle(this GameHost game, ContentSite site)
    {
        var before = site.Count("crc.json");
        Manager.m_Timer = Manager.m_NextRunTimeInSeconds;
        Assert.True(game.Until(() => site.Count("crc.json") > before && Settled()), "The cycle did not end (" + Manager.m_State + ", " + site.Count("crc.json") + " > " + before + ", in flight " + Manager.Web.InFlight + "). Log:\n" + string.Join("\n", game.Log.Messages));
    }
}
