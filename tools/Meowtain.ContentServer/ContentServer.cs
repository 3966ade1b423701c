using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Meowtain.Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Meowtain.ContentServer;

/// <summary>What a path of the site does instead of answering normally.</summary>
public enum ContentFault
{
    None,

    /// <summary>The connection is dropped without an answer.</summary>
    Down,

    /// <summary>The answer waits longer than any client's timeout.</summary>
    Slow,

    NotFound,

    ServerError,

    /// <summary>Half the body is sent under the full length, then the connection is dropped.</summary>
    Truncated,

    /// <summary>The folder's index lists a checksum that the file does not have.</summary>
    WrongChecksum,

    /// <summary>The body is text that is neither JSON nor XML.</summary>
    BadContent,

    /// <summary>A 200 answer with an empty body.</summary>
    Empty,
}

/// <summary>One request the server took, as it came in, with the status it was answered with (0 until then, or for a dropped connection).</summary>
public sealed class ContentRequest(string method, string path, string query)
{
    private int m_Status;

    public string Method { get; } = method;

    public string Path { get; } = path;

    public string Query { get; } = query;

    public int Status { get => Volatile.Read(ref m_Status); internal set => Volatile.Write(ref m_Status, value); }
}

/// <summary>
/// A small content server for developers and tests: serves one folder over HTTPS on 127.0.0.1
/// under "/RQ/", with a self-signed certificate made at start. GET only; paths never leave the
/// folder; queries are ignored. A folder's "crc.json" is made from what the folder serves unless
/// the folder has its own, and "{root}" in texts becomes the server's download root. Faults can
/// be switched per path by code or by a "faults.json" in the folder (path to fault name).
/// <see cref="InMemory"/> makes one that listens on no socket: a game reaches it through its
/// <see cref="Transport"/>, on the game's own clock.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    public const string RootPrefix = "RQ";
    public const string IndexName = "crc.json";
    public const string FaultFileName = "faults.json";

    /// <summary>The host an in-memory server answers as (".test" names never resolve, so nothing else can answer for it).</summary>
    public const string InMemoryHost = "content.meowtain.test";

    private static readonly string[] s_TextExtensions = [".json", ".xml", ".txt", ".crc"];

    private readonly ConcurrentDictionary<string, ContentFault> m_Faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ContentRequest> m_Requests = new();
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly WebApplication? m_App;
    private readonly string m_Folder;
    private readonly string m_FolderWithSeparator;

    private ContentServer(string folder, WebApplication? app, X509Certificate2? certificate)
    {
        m_Folder = folder;
        m_FolderWithSeparator = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        m_App = app;
        Certificate = certificate;
        Authority = InMemoryHost;
    }

    /// <summary>The certificate the server presents (public part only); null in memory, where there is no connection to secure.</summary>
    public X509Certificate2? Certificate { get; }

    /// <summary>The loopback port it listens on; 0 in memory.</summary>
    public int Port { get; private set; }

    /// <summary>The host (and port) in the server's addresses.</summary>
    public string Authority { get; private set; }

    /// <summary>The download root a game uses: host, port and "/RQ", without scheme.</summary>
    public string Root => Authority + "/" + RootPrefix;

    public string Folder => m_Folder;

    /// <summary>How long a slow answer waits: in real time over the socket, on the transport's clock in memory.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Called with every request once it is answered (the program prints them).</summary>
    public Action<ContentRequest>? Logged { get; set; }

    public IReadOnlyList<ContentRequest> Requests => [.. m_Requests];

    /// <summary>The certificate as PEM text, for a game's trusted-root option.</summary>
    public string CertificatePem => (Certificate ?? throw new InvalidOperationException("A server in memory has no certificate")).ExportCertificatePem();

    /// <summary>Starts serving <paramref name="folder"/> on a free loopback port.</summary>
    public static async Task<ContentServer> StartAsync(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException("The content folder does not exist: " + full);
        }

        var (app, certificate) = LoopbackHttps.Build("CN=Meowtain content server", new WebApplicationOptions { ContentRootPath = full });
        var server = new ContentServer(full, app, certificate);
        server.Port = await LoopbackHttps.StartAsync(app, context => server.HandleAsync(context, TimeProvider.System)).ConfigureAwait(false);
        server.Authority = "127.0.0.1:" + server.Port;
        return server;
    }

    public static ContentServer Start(string folder) => StartAsync(folder).GetAwaiter().GetResult();

    /// <summary>A server of <paramref name="folder"/> that listens on no socket: games reach it through <see cref="Transport"/>.</summary>
    public static ContentServer InMemory(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException("The content folder does not exist: " + full);
        }

        return new ContentServer(full, null, null);
    }

    /// <summary>
    /// This server's answers in memory, for a game's web client: each request is answered as it is
    /// sent, and a slow answer waits on <paramref name="time"/> (the game's clock) instead of real time.
    /// </summary>
    public IWebTransport Transport(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return new LocalTransport(time, Authority, context => HandleAsync(context, time));
    }

    /// <summary>Switches a fault on a path below the root ("meowtain/google/crc.json"); None clears it.</summary>
    public void SetFault(string path, ContentFault fault)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (fault == ContentFault.None)
        {
            m_Faults.TryRemove(path, out _);
        }
        else
        {
            m_Faults[path] = fault;
        }
    }

    public void ClearFaults() => m_Faults.Clear();

    public void ClearRequests() => m_Requests.Clear();

    /// <summary>The checksum the index lists for a text: CRC-32 of its UTF-8 bytes as a signed decimal.</summary>
    public static string ChecksumText(byte[] bytes) => unchecked((int)Crc32(bytes)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async ValueTask DisposeAsync()
    {
        await m_Stopping.CancelAsync().ConfigureAwait(false);
        if (m_App is not null)
        {
            await m_App.StopAsync().ConfigureAwait(false);
            await m_App.DisposeAsync().ConfigureAwait(false);
        }

        m_Stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private async Task HandleAsync(HttpContext context, TimeProvider time)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        var entry = new ContentRequest(context.Request.Method, path, context.Request.QueryString.Value ?? string.Empty);
        m_Requests.Enqueue(entry);
        LoopbackHttps.KeepRecent(m_Requests);
        try
        {
            await AnswerAsync(context, path, entry, time).ConfigureAwait(false);
        }
        finally
        {
            Logged?.Invoke(entry);
        }
    }

    private async Task AnswerAsync(HttpContext context, string path, ContentRequest entry, TimeProvider time)
    {
        // The status is noted before any byte goes out, so a client that has its answer finds it logged.
        void Status(int status)
        {
            context.Response.StatusCode = status;
            entry.Status = status;
        }

        if (!HttpMethods.IsGet(context.Request.Method))
        {
            context.Response.Headers.Allow = "GET";
            Status(StatusCodes.Status405MethodNotAllowed);
            return;
        }

        var relative = Relative(path);
        if (relative is null)
        {
            Status(StatusCodes.Status404NotFound);
            return;
        }

        var fault = FaultOf(relative);
        switch (fault)
        {
            case ContentFault.Down:
                context.Abort();
                return;
            case ContentFault.Slow:
                try
                {
                    using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_Stopping.Token);
                    await LocalTransport.Delay(SlowDelay, time, both.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    context.Abort();
                    return;
                }

                break;
            case ContentFault.NotFound:
                Status(StatusCodes.Status404NotFound);
                return;
            case ContentFault.ServerError:
                Status(StatusCodes.Status500InternalServerError);
                return;
        }

        var body = Body(relative);
        if (body is null)
        {
            Status(StatusCodes.Status404NotFound);
            return;
        }

        context.Response.ContentType = ContentType(relative);
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        Status(StatusCodes.Status200OK);
        if (fault == ContentFault.Truncated)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2)).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
    }

    /// <summary>The path below "/RQ/" with forward slashes, or null for anything outside it or unsafe.</summary>
    private static string? Relative(string path)
    {
        const string prefix = "/" + RootPrefix + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal))
        {
            return null;
        }

        var rest = path[prefix.Length..];
        if (rest.Length == 0 || rest.Contains('\\', StringComparison.Ordinal) || rest.Contains('\0', StringComparison.Ordinal) || rest.Contains(':', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var segment in rest.Split('/'))
        {
            // No empty, dot or hidden segments: nothing climbs out and nothing private is served.
            if (segment.Length == 0 || segment[0] == '.')
            {
                return null;
            }
        }

        return rest;
    }

    private string? FullPath(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(m_Folder, relative.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(m_FolderWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    private ContentFault FaultOf(string relative)
    {
        if (m_Faults.TryGetValue(relative, out var set))
        {
            return set;
        }

        var file = Path.Combine(m_Folder, FaultFileName);
        if (!File.Exists(file))
        {
            return ContentFault.None;
        }

        try
        {
            var faults = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            if (faults is not null && faults.TryGetValue(relative, out var name) && Enum.TryParse<ContentFault>(name, ignoreCase: true, out var parsed))
            {
                return parsed;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content server: " + FaultFileName + " is not readable: " + ex.Message);
        }

        return ContentFault.None;
    }

    /// <summary>The bytes served for a path, with its fault applied to the content; null when there is nothing there.</summary>
    private byte[]? Body(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        if (name == FaultFileName)
        {
            return null;
        }

        var full = FullPath(relative);
        if (full is null)
        {
            return null;
        }

        byte[]? body;
        if (File.Exists(full))
        {
            body = File.ReadAllBytes(full);
            // Only a text that names the root is written out again: any other is served byte for
            // byte, so a file that is not UTF-8 reaches the game as it is.
            if (IsText(full) && body.AsSpan().IndexOf("{root}"u8) >= 0)
            {
                body = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(body).Replace("{root}", Root, StringComparison.Ordinal));
            }
        }
        else if (name == IndexName && Path.GetDirectoryName(full) is { } folder && Directory.Exists(folder))
        {
            body = MakeIndex(folder, relative[..^IndexName.Length]);
        }
        else
        {
            return null;
        }

        return FaultOf(relative) switch
        {
            ContentFault.BadContent => "<<this is { neither \"json\" nor xml"u8.ToArray(),
            ContentFault.Empty => [],
            _ => body,
        };
    }

    private byte[] MakeIndex(string folder, string relativeFolder)
    {
        var crcs = new SortedDictionary<string, long>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (name == IndexName || name == FaultFileName || name.StartsWith('.'))
            {
                continue;
            }

            Add(Path.GetFileNameWithoutExtension(name), relativeFolder + name);
        }

        foreach (var sub in Directory.GetDirectories(folder))
        {
            var setName = Path.GetFileName(sub);
            if (!setName.StartsWith('.') && File.Exists(Path.Combine(sub, setName + ".crc")))
            {
                Add(setName, relativeFolder + setName + "/" + setName + ".crc");
            }
        }

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteStartObject("crcs");
            foreach (var (name, crc) in crcs)
            {
                json.WriteNumber(name, crc);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return stream.ToArray();

        void Add(string setName, string relative)
        {
            var served = Body(relative);
            if (served is null)
            {
                return;
            }

            var crc = unchecked((int)Crc32(served));
            if (FaultOf(relative) == ContentFault.WrongChecksum)
            {
                crc = unchecked(crc + 1);
            }

            crcs[setName] = crc;
        }
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    private static bool IsText(string path) => s_TextExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" or ".crc" => "application/json; charset=utf-8",
        ".xml" => "application/xml; charset=utf-8",
        ".txt" => "text/plain; charset=utf-8",
        ".png" => "image/png",
        ".mp4" => "video/mp4",
        _ => "application/octet-stream",
    };
}
