using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Meowtain.Engine.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Meowtain.ContentServer;

/// <summary>What a path of the graph service does instead of answering normally.</summary>
public enum GraphFault
{
    None,

    /// <summary>A Graph error object with status 400.</summary>
    Error,

    /// <summary>The answer waits <see cref="FakeGraphService.SlowDelay"/> before it is sent.</summary>
    Slow,
}

/// <summary>One person the service knows: Graph id, names, whether they play the game (null: the field is left out).</summary>
public sealed record GraphPerson(string Id, string FirstName, string LastName, bool? Installed);

/// <summary>
/// A stand-in for the Graph API on 127.0.0.1 over HTTPS with a certificate made at start, for the
/// desktop game without a real service and for tests. It knows one player with a dozen friends
/// (some of them play the game, one has no "installed" field), a few invitable friends, pictures
/// answered without redirect and their PNG files, likes and deletes. Tokens come from its own
/// "/oauth/access_token", to the one client that holds the service's secret (the session that
/// started it), and must come back in the Authorization header. A token names its permissions and
/// is signed (HMAC-SHA256) with the service's key, so the service accepts only its own, unaltered;
/// a service started again with the same key (kept in the data folder by the desktop program)
/// accepts the tokens of the one before. Paths can be made to fail or be slow, and fields can be
/// dropped from every answer.
/// </summary>
public sealed class FakeGraphService : IAsyncDisposable, IDisposable
{
    public const string MeId = "10210417";
    public const string MeFirstName = "Mia";
    public const string MeLastName = "Moreau";

    /// <summary>The file in the data folder that keeps the desktop program's signing key between runs.</summary>
    public const string KeyFileName = "facebook-stand-in.key";

    private const int KeyBytes = 32;
    private const string TokenPrefix = "EAAM";

    public static readonly IReadOnlyList<GraphPerson> Friends =
    [
        new("10220001", "Biscuit", "Baker", true),
        new("10220002", "Maple", "Martin", true),
        new("10220003", "Pepper", "Petit", false),
        new("10220004", "Tofu", "Tanaka", true),
        new("10220005", "Noodle", "Nguyen", false),
        new("10220006", "Olive", "Ortiz", true),
        new("10220007", "Sesame", "Simon", null),
        new("10220008", "Waffle", "Weber", true),
        new("10220009", "Ginger", "Garcia", false),
        new("10220010", "Mochi", "Moulin", true),
        new("10220011", "Clover", "Chen", false),
        new("10220012", "Pudding", "Perrin", true),
    ];

    public static readonly IReadOnlyList<(string Token, string Name)> InvitableFriends =
    [
        ("AVkInv01", "Basil Brun"),
        ("AVkInv02", "Cocoa Dupont"),
        ("AVkInv03", "Hazel Lefebvre"),
        ("AVkInv04", "Juniper Roux"),
        ("AVkInv05", "Pickle Fontaine"),
    ];

    private readonly ConcurrentDictionary<string, GraphFault> m_Faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> m_DroppedFields = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Requests = new();
    private readonly ConcurrentDictionary<string, bool> m_Likes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Deleted = new();
    private readonly CancellationTokenSource m_Stopping = new();
    private readonly WebApplication m_App;
    private readonly byte[] m_Key;

    private FakeGraphService(WebApplication app, X509Certificate2 certificate, byte[] key)
    {
        m_App = app;
        Certificate = certificate;
        m_Key = key;
    }

    /// <summary>What the client must send as "client_secret" to be given a token: made at start, never kept.</summary>
    public string ClientSecret { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(KeyBytes));

    /// <summary>The certificate the service presents (public part only).</summary>
    public X509Certificate2 Certificate { get; }

    public int Port { get; private set; }

    /// <summary>The service's address, e.g. "https://127.0.0.1:5001".</summary>
    public string Address => "https://127.0.0.1:" + Port;

    /// <summary>How long a slow answer waits.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Every request as "METHOD path?query", in arrival order (the tests read them); the most recent of a long session.</summary>
    public IReadOnlyList<string> Requests => [.. m_Requests];

    /// <summary>The objects liked so far.</summary>
    public IReadOnlyCollection<string> Likes => [.. m_Likes.Keys];

    /// <summary>The ids deleted so far.</summary>
    public IReadOnlyList<string> Deleted => [.. m_Deleted];

    /// <param name="signingKey">The key its tokens are signed with (32 bytes); none: one made for this service alone.</param>
    public static async Task<FakeGraphService> StartAsync(byte[]? signingKey = null)
    {
        if (signingKey is not null && signingKey.Length != KeyBytes)
        {
            throw new ArgumentException("A signing key is " + KeyBytes + " bytes", nameof(signingKey));
        }

        var key = signingKey is null ? RandomNumberGenerator.GetBytes(KeyBytes) : [.. signingKey];
        var (app, certificate) = LoopbackHttps.Build("CN=Meowtain graph stand-in", new WebApplicationOptions());
        var service = new FakeGraphService(app, certificate, key);
        service.Port = await LoopbackHttps.StartAsync(app, service.HandleAsync).ConfigureAwait(false);
        return service;
    }

    public static FakeGraphService Start(byte[]? signingKey = null) => StartAsync(signingKey).GetAwaiter().GetResult();

    /// <summary>A new signing key.</summary>
    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(KeyBytes);

    /// <summary>
    /// The signing key kept in <see cref="KeyFileName"/> in the data folder, so that a login kept
    /// by the game stays good with the next run's service; made and written (private to the user)
    /// when there is none. One that cannot be read is kept aside with one log line and replaced
    /// (kept logins then have to be made again). When it cannot be written, the key serves this
    /// run alone.
    /// </summary>
    public static byte[] KeptKey(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        var path = Path.Combine(dataFolder, KeyFileName);
        if (GuardedLoad.TryLoad(path, "Facebook stand-in: the signing key", ParseKey, out var kept, 1024) == GuardedLoadResult.Loaded)
        {
            return kept;
        }

        var key = NewKey();
        AtomicFile.TryWriteAllBytes(path, key);
        return key;
    }

    private static byte[] ParseKey(byte[] bytes) => bytes.Length == KeyBytes ? bytes : throw new InvalidDataException("a key is " + KeyBytes + " bytes, not " + bytes.Length);

    /// <summary>A token with these permissions, signed with this service's key.</summary>
    public string IssueToken(IEnumerable<string> scopes)
    {
        ArgumentNullException.ThrowIfNull(scopes);
        var payload = TokenPrefix + Convert.ToHexString(Encoding.UTF8.GetBytes(string.Join(',', scopes.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))))
            + "Z" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        return payload + "S" + Convert.ToHexString(Sign(payload));
    }

    /// <summary>The permissions of a token this service (or one with its key) issued and nobody altered; false for any other text.</summary>
    public bool TryVerifyToken(string token, out HashSet<string> scopes)
    {
        scopes = new HashSet<string>(StringComparer.Ordinal);
        ArgumentNullException.ThrowIfNull(token);
        var signed = token.LastIndexOf('S');
        var end = token.IndexOf('Z', StringComparison.Ordinal);
        if (!token.StartsWith(TokenPrefix, StringComparison.Ordinal) || end < TokenPrefix.Length || signed < end || token.Length - signed - 1 != 2 * HMACSHA256.HashSizeInBytes)
        {
            return false;
        }

        try
        {
            var payload = token[..signed];
            if (!CryptographicOperations.FixedTimeEquals(Convert.FromHexString(token.AsSpan(signed + 1)), Sign(payload)))
            {
                return false;
            }

            scopes.UnionWith(Encoding.UTF8.GetString(Convert.FromHexString(token.AsSpan(TokenPrefix.Length, end - TokenPrefix.Length))).Split(',', StringSplitOptions.RemoveEmptyEntries));
            return scopes.Count > 0;
        }
        catch (FormatException)
        {
            scopes.Clear();
            return false;
        }
    }

    private byte[] Sign(string payload) => HMACSHA256.HashData(m_Key, Encoding.UTF8.GetBytes(payload));

    /// <summary>Switches a fault on every path (with its query) that starts with <paramref name="pathPrefix"/> (after any version); None clears it.</summary>
    public void SetFault(string pathPrefix, GraphFault fault)
    {
        ArgumentNullException.ThrowIfNull(pathPrefix);
        if (fault == GraphFault.None)
        {
            m_Faults.TryRemove(pathPrefix, out _);
        }
        else
        {
            m_Faults[pathPrefix] = fault;
        }
    }

    /// <summary>Leaves a member out of every object of every answer ("installed", "picture"...).</summary>
    public void DropField(string name) => m_DroppedFields[name] = true;

    /// <summary>Leaves a member out of the objects of one person only (by their "id").</summary>
    public void DropField(string name, string fromId) => m_DroppedFields[fromId + "\n" + name] = true;

    public void ClearRequests() => m_Requests.Clear();

    /// <summary>The PNG the service serves for a picture key: a small square in a colour of the key.</summary>
    public static byte[] PicturePng(string key)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        const int size = 16;
        using var raw = new MemoryStream();
        for (var y = 0; y < size; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < size; x++)
            {
                var edge = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                raw.WriteByte(edge ? (byte)255 : hash[0]);
                raw.WriteByte(edge ? (byte)255 : hash[1]);
                raw.WriteByte(edge ? (byte)255 : hash[2]);
            }
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        header[3] = size;
        header[7] = size;
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        using (var z = new MemoryStream())
        {
            using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflate.Write(raw.ToArray());
            }

            Chunk(png, "IDAT", z.ToArray());
        }

        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await m_Stopping.CancelAsync().ConfigureAwait(false);
        await m_App.StopAsync().ConfigureAwait(false);
        await m_App.DisposeAsync().ConfigureAwait(false);
        m_Stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(crc, int.Parse(ContentServer.ChecksumText(typed), System.Globalization.CultureInfo.InvariantCulture));
        s.Write(crc);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        m_Requests.Enqueue(request.Method + " " + path + request.QueryString.Value);
        LoopbackHttps.KeepRecent(m_Requests);

        // A version name in front ("/v19.0/me") changes nothing.
        if (path.Length > 2 && path[1] == 'v' && char.IsDigit(path[2]) && path.IndexOf('/', 1) is var slash and > 0)
        {
            path = path[slash..];
        }

        var withQuery = path + request.QueryString.Value;
        var fault = m_Faults.FirstOrDefault(f => withQuery.StartsWith(f.Key, StringComparison.Ordinal)).Value;
        if (fault == GraphFault.Slow)
        {
            try
            {
                await Task.Delay(SlowDelay, m_Stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        else if (fault == GraphFault.Error)
        {
            await Error(context, 400, "(#100) The service was told to fail this request", 100).ConfigureAwait(false);
            return;
        }

        if (path.StartsWith("/pictures/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal) && HttpMethods.IsGet(request.Method))
        {
            context.Response.ContentType = "image/png";
            await context.Response.Body.WriteAsync(PicturePng(path["/pictures/".Length..^4])).ConfigureAwait(false);
            return;
        }

        if (path == "/oauth/access_token" && HttpMethods.IsPost(request.Method))
        {
            await Token(context).ConfigureAwait(false);
            return;
        }

        var auth = request.Headers.Authorization.ToString();
        var token = auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : string.Empty;
        if (!TryVerifyToken(token, out var scopes))
        {
            await Error(context, 401, "Invalid OAuth access token", 190).ConfigureAwait(false);
            return;
        }

        var segments = path.Trim('/').Split('/');
        JsonNode? answer = null;
        if (HttpMethods.IsGet(request.Method))
        {
            answer = (segments) switch
            {
                ["me"] => Me(request.Query["fields"].ToString()),
                ["me", "permissions"] => Permissions(scopes),
                ["me", "likes", var id] => new JsonObject { ["data"] = m_Likes.ContainsKey(id) ? new JsonArray(new JsonObject { ["id"] = id }) : new JsonArray() },
                [var id, "picture"] => Picture(id, request.Query["redirect"].ToString()),
                _ => null,
            };
        }
        else if (HttpMethods.IsPost(request.Method) && segments is ["me", "og.likes"])
        {
            if (!scopes.Contains("publish_actions"))
            {
                await Error(context, 403, "(#200) Requires the publish permission", 200).ConfigureAwait(false);
                return;
            }

            var form = await request.ReadFormAsync().ConfigureAwait(false);
            var liked = form["object"].ToString();
            if (liked.Length == 0)
            {
                await Error(context, 400, "(#100) The object to like is missing", 100).ConfigureAwait(false);
                return;
            }

            m_Likes[liked] = true;
            answer = new JsonObject { ["id"] = "like_" + m_Likes.Count };
        }
        else if (HttpMethods.IsDelete(request.Method) && segments is [var deleted])
        {
            m_Deleted.Enqueue(Uri.UnescapeDataString(deleted));
            answer = new JsonObject { ["success"] = true };
        }

        if (answer is null)
        {
            await Error(context, 404, "(#803) Unknown path", 803).ConfigureAwait(false);
            return;
        }

        Drop(answer);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer.ToJsonString()).ConfigureAwait(false);
    }

    private async Task Token(HttpContext context)
    {
        var form = await context.Request.ReadFormAsync().ConfigureAwait(false);

        // Only the session that started the service is given tokens: it alone knows the secret.
        var secret = Encoding.UTF8.GetBytes(form["client_secret"].ToString());
        if (!CryptographicOperations.FixedTimeEquals(secret, Encoding.UTF8.GetBytes(ClientSecret)))
        {
            await Error(context, 401, "Error validating client secret", 1).ConfigureAwait(false);
            return;
        }

        var scopes = form["scope"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
        if (scopes.Count == 0)
        {
            await Error(context, 400, "(#100) No permission was asked", 100).ConfigureAwait(false);
            return;
        }

        // Asking for more keeps what the current token was granted, whichever run of the service
        // issued it; a token that is not the service's own adds nothing.
        var old = form["access_token"].ToString();
        if (old.Length > 0 && TryVerifyToken(old, out var had))
        {
            scopes.UnionWith(had);
        }

        var token = IssueToken(scopes);
        var answer = new JsonObject { ["access_token"] = token, ["user_id"] = MeId, ["granted_scopes"] = string.Join(',', scopes.Order(StringComparer.Ordinal)) };
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(answer.ToJsonString()).ConfigureAwait(false);
    }

    private JsonObject Me(string fields)
    {
        if (fields.Contains("invitable_friends", StringComparison.Ordinal))
        {
            var limit = Limit(fields, InvitableFriends.Count);
            var list = new JsonArray();
            foreach (var (token, name) in InvitableFriends.Take(limit))
            {
                list.Add(new JsonObject
                {
                    ["id"] = token,
                    ["name"] = name,
                    ["picture"] = new JsonObject { ["data"] = new JsonObject { ["is_silhouette"] = false, ["url"] = Address + "/pictures/" + token + ".png" } },
                });
            }

            return new JsonObject { ["invitable_friends"] = new JsonObject { ["data"] = list } };
        }

        var me = new JsonObject { ["id"] = MeId, ["first_name"] = MeFirstName, ["last_name"] = MeLastName, ["picture"] = PictureData(MeId) };
        if (fields.Contains("friends", StringComparison.Ordinal))
        {
            var friends = new JsonArray();
            foreach (var f in Friends.Take(Limit(fields, Friends.Count)))
            {
                var o = new JsonObject { ["id"] = f.Id, ["first_name"] = f.FirstName, ["last_name"] = f.LastName, ["picture"] = PictureData(f.Id) };
                if (f.Installed is { } installed)
                {
                    o["installed"] = installed;
                }

                friends.Add(o);
            }

            me["friends"] = new JsonObject { ["data"] = friends, ["summary"] = new JsonObject { ["total_count"] = Friends.Count } };
        }

        return me;
    }

    private JsonObject PictureData(string id) => new() { ["data"] = new JsonObject { ["is_silhouette"] = false, ["url"] = Address + "/pictures/" + id + ".png" } };

    private JsonNode Picture(string id, string redirect)
    {
        var known = id == MeId || Friends.Any(f => f.Id == id);
        if (!known)
        {
            return new JsonObject { ["data"] = new JsonObject { ["is_silhouette"] = true } };
        }

        return redirect == "false" ? PictureData(id) : new JsonObject { ["error"] = "only answered without redirect" };
    }

    private static JsonObject Permissions(HashSet<string> scopes)
    {
        var list = new JsonArray();
        foreach (var s in scopes.Order(StringComparer.Ordinal))
        {
            list.Add(new JsonObject { ["permission"] = s, ["status"] = "granted" });
        }

        return new JsonObject { ["data"] = list };
    }

    /// <summary>The number in the first ".limit(N)" of the fields, or the default.</summary>
    private static int Limit(string fields, int fallback)
    {
        var at = fields.IndexOf(".limit(", StringComparison.Ordinal);
        if (at < 0)
        {
            return fallback;
        }

        var end = fields.IndexOf(')', at);
        return end > at && int.TryParse(fields.AsSpan(at + 7, end - at - 7), out var n) && n >= 0 ? n : fallback;
    }

    private void Drop(JsonNode node)
    {
        if (m_DroppedFields.IsEmpty)
        {
            return;
        }

        switch (node)
        {
            case JsonObject o:
                var id = o["id"] is JsonValue v && v.TryGetValue<string>(out var text) ? text : null;
                foreach (var key in m_DroppedFields.Keys)
                {
                    var cut = key.IndexOf('\n', StringComparison.Ordinal);
                    if (cut < 0)
                    {
                        o.Remove(key);
                    }
                    else if (id is not null && key.AsSpan(0, cut).SequenceEqual(id))
                    {
                        o.Remove(key[(cut + 1)..]);
                    }
                }

                foreach (var (_, child) in o)
                {
                    if (child is not null)
                    {
                        Drop(child);
                    }
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    if (child is not null)
                    {
                        Drop(child);
                    }
                }

                break;
        }
    }

    private static async Task Error(HttpContext context, int status, string message, int code)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        var body = new JsonObject { ["error"] = new JsonObject { ["message"] = message, ["type"] = "OAuthException", ["code"] = code } };
        await context.Response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }
}
