using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Net;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.platform;

/// <summary>What every call of the Facebook client answers: an error text (null when none), a cancelled flag and the raw text.</summary>
public sealed class FacebookResult
{
    public string? Error { get; init; }

    public bool Cancelled { get; init; }

    public string RawResult { get; init; } = string.Empty;

    public static FacebookResult Failed(string error, string raw = "") => new() { Error = error, RawResult = raw };
}

/// <summary>The Graph request methods, numbered as the game stores them.</summary>
public enum FacebookHttpMethod
{
    GET = 0,
    POST = 1,
    DELETE = 2,
}

/// <summary>The client's settings, authored in content/facebook/settings.json.</summary>
public sealed class FacebookSettings
{
    public const string File = "facebook/settings.json";

    public string AppId { get; set; } = string.Empty;

    /// <summary>The Graph service's address ("https://host[:port]"); empty: the desktop program's stand-in.</summary>
    public string GraphAddress { get; set; } = string.Empty;

    /// <summary>The app-centre page every story links to, followed by the app id.</summary>
    public string AppCentreBase { get; set; } = string.Empty;

    /// <summary>The story image folder used when the content servers' folder is not.</summary>
    public string ImageFolder { get; set; } = string.Empty;

    public double TimeoutSeconds { get; set; } = 10;

    public long MaxBytes { get; set; } = Meowtain.Engine.Rendering.EncodedTexture.MaxEncodedBytes;

    public static FacebookSettings Load(ContentFiles content)
    {
        if (!content.Exists(File))
        {
            Log.Error("Facebook: " + File + " is missing; the client has no app id and no service");
            return new FacebookSettings();
        }

        try
        {
            var settings = JsonSerializer.Deserialize(content.ReadAllText(File), GameJson.Default.FacebookSettings) ?? new FacebookSettings();
            if (settings.TimeoutSeconds is <= 0 or > 120 || double.IsNaN(settings.TimeoutSeconds) || settings.MaxBytes <= 0)
            {
                Log.Error("Facebook: " + File + " holds a timeout or size cap out of range; the defaults are used");
                settings.TimeoutSeconds = 10;
                settings.MaxBytes = Meowtain.Engine.Rendering.EncodedTexture.MaxEncodedBytes;
            }

            return settings;
        }
        catch (JsonException ex)
        {
            Log.Error("Facebook: " + File + " is not valid (" + ex.Message + "); the client has no app id and no service");
            return new FacebookSettings();
        }
    }
}

/// <summary>A Graph service a session started for itself: its address, the certificate it is trusted by and the secret it gives tokens for.</summary>
public sealed record FacebookGraphService(string Address, X509Certificate2? Certificate, string? ClientSecret = null);

/// <summary>
/// The desktop's Facebook client library: what the platform's SDK does for the game on a phone.
/// Initialisation completes at a later frame; logins go through an in-window dialog (or the
/// device profile's developer setting), get their token from the Graph service and are kept,
/// enciphered, in the data folder between runs; Graph requests go over https to the service with
/// the token in a header (never to another host); the app-request and feed dialogs are drawn in
/// the window, and a posted story is written into Shares/ in the data folder. Every answer reaches
/// the game on the main thread, at the start of a frame. The token and the player's ids are never
/// logged.
/// </summary>
public sealed class DesktopFacebook : IDisposable
{
    public const string LoginFileName = "facebook-login.dat";

    private const int MaxLoginFileBytes = 64 * 1024;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public DesktopFacebook? m_Client;
        public string? m_SessionAddress;
        public X509Certificate2? m_SessionCertificate;
        public string? m_SessionSecret;
        public Func<FacebookGraphService?>? m_SessionStarter;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private readonly EngineHost m_Host;
    private readonly ConcurrentQueue<Action> m_MainThread = new();
    private readonly List<(WebRequest Request, Action<WebRequest> Done)> m_Pending = [];
    private readonly string? m_LoginPath;

    // A session's own service starts when a request first needs it, on a worker; until then the
    // address and the web client are unknown and requests wait, in order, for the start to end.
    private readonly Func<FacebookGraphService?>? m_Starter;
    private readonly List<Action> m_AwaitingService = [];
    private Task<FacebookGraphService?>? m_Starting;
    private string? m_GraphAddress;
    private string? m_ClientSecret;
    private WebClient? m_Web;
    private string? m_Token;
    private string? m_UserId;
    private HashSet<string> m_Scopes = new(StringComparer.Ordinal);
    private bool m_Disposed;

    private DesktopFacebook(EngineHost host)
    {
        m_Host = host;
        Settings = FacebookSettings.Load(host.Content);
        var g = PerGame;
        if (g.m_SessionAddress is null && g.m_SessionStarter is { } start)
        {
            m_Starter = start;
        }
        else
        {
            UseService(g.m_SessionAddress ?? Settings.GraphAddress, g.m_SessionCertificate, g.m_SessionAddress is null ? null : g.m_SessionSecret);
        }

        m_LoginPath = host.DataFolder is null ? null : Path.Combine(host.DataFolder, LoginFileName);
        LoadLogin();
        host.FrameStarted += Pump;
        host.Quitting += Dispose;
    }

    public FacebookSettings Settings { get; }

    /// <summary>The Graph service's address, without a trailing slash; empty when there is none (asking starts the session's service and waits for it).</summary>
    public string GraphAddress
    {
        get
        {
            AwaitService();
            return m_GraphAddress!;
        }
    }

    /// <summary>The client's web requests (timeout, size cap, the session's trusted certificate).</summary>
    public WebClient Web
    {
        get
        {
            AwaitService();
            return m_Web!;
        }
    }

    public bool IsInitialized { get; private set; }

    /// <summary>App-activation events sent in this run.</summary>
    public int Activations { get; private set; }

    /// <summary>Requests sent, as "METHOD path" without the service's address (tests read them).</summary>
    public List<string> SentRequests { get; } = [];

    /// <summary>App requests sent from the dialog: message, recipient count, filters.</summary>
    public List<(string Message, int Recipients, string Filters)> SentAppRequests { get; } = [];

    /// <summary>The open dialog's kind, or null ("login", "publish", "apprequest", "feed").</summary>
    public string? OpenDialog { get; private set; }

    /// <summary>The client of this game, made on first use.</summary>
    public static DesktopFacebook For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var g = PerGame;
        if (g.m_Client is null || g.m_Client.m_Disposed || g.m_Client.m_Host != host)
        {
            g.m_Client = new DesktopFacebook(host);
        }

        return g.m_Client;
    }

    /// <summary>
    /// A Graph service for this session (a test's fixture) and the certificate it is trusted by; or,
    /// without an address, one that <paramref name="start"/> starts the first time a request needs
    /// it (the desktop program's stand-in), on a worker thread. Null from it: no service. A secret
    /// goes with every request for a token (the session's own service gives tokens for it alone).
    /// </summary>
    public static void UseSession(string? address, X509Certificate2? certificate, Func<FacebookGraphService?>? start = null, string? secret = null)
    {
        var g = PerGame;
        g.m_SessionAddress = string.IsNullOrEmpty(address) ? null : address;
        g.m_SessionCertificate = certificate;
        g.m_SessionStarter = start;
        g.m_SessionSecret = secret;
    }

    public string AppId => Settings.AppId;

    public bool IsLoggedIn => m_Token is not null;

    /// <summary>The current access token's user id; empty without a login.</summary>
    public string UserId => m_UserId ?? string.Empty;

    public IReadOnlyCollection<string> GrantedPermissions => m_Scopes;

    /// <summary>The access token (tests check that it never leaks).</summary>
    internal string? Token => m_Token;

    /// <summary>Initialises the client; the completion comes at a later frame.</summary>
    public void Init(Action onInitComplete, Action<bool>? onHideUnity)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _ = onHideUnity;
        Post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Facebook: app activation sent");
    }

    /// <summary>The app link that launched the app: on the desktop, the deep link given on the command line.</summary>
    public void GetAppLink(Action<FacebookResult, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var url = cDeepLinkManager.s_LaunchAppLink ?? string.Empty;
        Post(() => callback(new FacebookResult { RawResult = url }, url));
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<FacebookResult> callback) => LogIn([.. permissions], false, callback);

    public void LogInWithPublishPermissions(IEnumerable<string> permissions, Action<FacebookResult> callback) => LogIn([.. permissions], true, callback);

    public void LogOut()
    {
        m_Token = null;
        m_UserId = null;
        m_Scopes.Clear();
        if (m_LoginPath is not null && File.Exists(m_LoginPath))
        {
            try
            {
                File.Delete(m_LoginPath);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Facebook: the kept login could not be removed: " + ex.Message);
            }
        }

        Log.Info("Facebook: logged out");
    }

    /// <summary>
    /// A Graph request. A path ("/me?fields=...") goes to the service with the token in a header;
    /// an absolute https address (a picture) is fetched as it is, and gets the token only when it
    /// is on the service itself. Anything else fails without a request.
    /// </summary>
    public void API(string query, FacebookHttpMethod method, Action<FacebookResult>? callback, IReadOnlyDictionary<string, string>? formData = null)
    {
        ArgumentNullException.ThrowIfNull(query);
        WhenService(() => SendApi(query, method, callback ?? (_ => { }), formData));
    }

    private void SendApi(string query, FacebookHttpMethod method, Action<FacebookResult> callback, IReadOnlyDictionary<string, string>? formData)
    {
        string url;
        var withToken = true;
        if (query.StartsWith('/'))
        {
            if (GraphAddress.Length == 0)
            {
                Post(() => callback(FacebookResult.Failed("No Graph service is set")));
                return;
            }

            url = GraphAddress + query;
        }
        else if (Uri.TryCreate(query, UriKind.Absolute, out var absolute) && absolute.Scheme == Uri.UriSchemeHttps)
        {
            url = absolute.AbsoluteUri;
            withToken = Uri.TryCreate(GraphAddress, UriKind.Absolute, out var graph) && Uri.Compare(absolute, graph, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
        }
        else
        {
            Post(() => callback(FacebookResult.Failed("A Graph request needs a path or an https address")));
            return;
        }

        if (withToken && m_Token is null)
        {
            Post(() => callback(FacebookResult.Failed("Not logged in")));
            return;
        }

        var webMethod = method switch { FacebookHttpMethod.POST => WebMethod.Post, FacebookHttpMethod.DELETE => WebMethod.Delete, _ => WebMethod.Get };
        SentRequests.Add(method + " " + (query.StartsWith('/') ? query : "(address)"));
        var form = method == FacebookHttpMethod.POST ? formData?.ToList() : null;
        var headers = withToken ? new List<KeyValuePair<string, string>> { new("Authorization", "Bearer " + m_Token) } : null;
        Track(Web.Send(webMethod, url, form, headers), r => callback(ToResult(r)));
    }

    /// <summary>The app-request dialog, drawn in the window; the answer names the request and its recipients.</summary>
    public void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, IReadOnlyList<string>? excludeIds, int? maxRecipients, string data, string title, Action<FacebookResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = (excludeIds, data);
        var recipients = to ?? [];
        if (maxRecipients is { } max && recipients.Count > max)
        {
            Post(() => callback(FacebookResult.Failed("Too many recipients")));
            return;
        }

        var filterText = filters is null ? string.Empty : string.Join(',', filters);
        var dialogMessage = message + "\n\n" + (recipients.Count > 0
            ? ScriptLocalization.Facebook_Dialog.Recipients.Replace("{0}", recipients.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            : filterText == "app_users" ? ScriptLocalization.Facebook_Dialog.ToPlayers
            : filterText == "app_non_users" ? ScriptLocalization.Facebook_Dialog.ToNonPlayers
            : ScriptLocalization.Facebook_Dialog.ToFriends);
        ShowDialog("apprequest", string.IsNullOrEmpty(title) ? ScriptLocalization.Facebook_Dialog.RequestTitle : title, dialogMessage, ScriptLocalization.Facebook_Dialog.Send, () =>
        {
            SentAppRequests.Add((message, recipients.Count, filterText));
            var answer = new JsonObject { ["request"] = "req" + (SentAppRequests.Count + 1000).ToString(CultureInfo.InvariantCulture), ["to"] = new JsonArray([.. recipients.Select(r => (JsonNode)r)]) };
            Log.Info("Facebook: app request sent to " + recipients.Count + " chosen friends" + (filterText.Length > 0 ? " (" + filterText + ")" : string.Empty));
            callback(new FacebookResult { RawResult = answer.ToJsonString() });
        }, () => callback(new FacebookResult { Cancelled = true }));
    }

    /// <summary>The feed-share dialog, drawn in the window; posting writes the story into Shares/ in the data folder.</summary>
    public void FeedShare(string toId, Uri? link, string linkName, string linkCaption, string linkDescription, Uri? picture, string mediaSource, Action<FacebookResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _ = mediaSource;
        var lines = new List<string> { linkName };
        if (linkCaption.Length > 0)
        {
            lines.Add(linkCaption);
        }

        if (linkDescription.Length > 0)
        {
            lines.Add(linkDescription);
        }

        ShowDialog("feed", ScriptLocalization.Facebook_Dialog.ShareTitle, string.Join("\n", lines), ScriptLocalization.Facebook_Dialog.Post, () =>
        {
            var file = WriteStory(toId, link, linkName, linkCaption, linkDescription, picture);
            if (file is null)
            {
                callback(FacebookResult.Failed("The story could not be posted"));
                return;
            }

            callback(new FacebookResult { RawResult = new JsonObject { ["post_id"] = Path.GetFileNameWithoutExtension(file) }.ToJsonString() });
        }, () => callback(new FacebookResult { Cancelled = true }));
    }

    /// <summary>Answers queued for the main thread and finished requests, delivered at the start of a frame.</summary>
    public void Pump()
    {
        if (m_Starting is { IsCompleted: true } && m_GraphAddress is null)
        {
            AwaitService();
        }

        while (m_MainThread.TryDequeue(out var work))
        {
            work();
        }

        for (var i = 0; i < m_Pending.Count; i++)
        {
            var (request, done) = m_Pending[i];
            if (!request.IsDone)
            {
                continue;
            }

            m_Pending.RemoveAt(i--);
            done(request);
        }
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        m_Host.FrameStarted -= Pump;
        m_Host.Quitting -= Dispose;
        m_Web?.Dispose();
    }

    /// <summary>A picture download over https with the client's timeout and size cap, without the token.</summary>
    public WebRequest? Download(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            return null;
        }

        return Web.Get(uri.AbsoluteUri);
    }

    private void Track(WebRequest request, Action<WebRequest> done) => m_Pending.Add((request, done));

    private void UseService(string address, X509Certificate2? certificate, string? secret)
    {
        m_GraphAddress = address.TrimEnd('/');
        m_ClientSecret = secret;
        m_Web = new WebClient(new WebSettings
        {
            Timeout = TimeSpan.FromSeconds(Settings.TimeoutSeconds),
            MaxBytes = Settings.MaxBytes,
            TrustedRoot = certificate,
        });
    }

    /// <summary>Sends now when the service is known; otherwise starts it (once) and sends once it has started.</summary>
    private void WhenService(Action send)
    {
        if (m_GraphAddress is not null)
        {
            send();
            return;
        }

        m_Starting ??= Task.Run(m_Starter!);
        m_AwaitingService.Add(send);
    }

    /// <summary>Makes the service known, waiting for its start when it is under way; then sends what waited for it.</summary>
    private void AwaitService()
    {
        if (m_GraphAddress is not null)
        {
            return;
        }

        var starting = m_Starting ??= Task.Run(m_Starter!);
        FacebookGraphService? service = null;
        try
        {
            service = starting.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error("Facebook: the Graph service could not start (" + ex.Message + "); Facebook stays offline");
        }

        UseService(service?.Address ?? string.Empty, service?.Certificate, service?.ClientSecret);
        foreach (var send in m_AwaitingService)
        {
            send();
        }

        m_AwaitingService.Clear();
    }

    private void Post(Action work) => m_MainThread.Enqueue(work);

    private static FacebookResult ToResult(WebRequest r)
    {
        var text = r.Text;
        if (r.Succeeded)
        {
            return new FacebookResult { RawResult = text };
        }

        // The service's own words when it sent an error object; the request's otherwise.
        var error = r.Error;
        try
        {
            if (text.Length > 0 && JsonNode.Parse(text) is JsonObject o && o["error"] is JsonObject e && e["message"] is JsonValue m && m.TryGetValue<string>(out var message))
            {
                error = message;
            }
        }
        catch (JsonException)
        {
        }

        return FacebookResult.Failed(error.Length == 0 ? "The request failed" : error, text);
    }

    private void LogIn(List<string> permissions, bool publish, Action<FacebookResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        switch (DesktopAndroid.Device.Profile.FacebookLogin)
        {
            case "success":
                Authorise(permissions, callback);
                return;
            case "cancel":
                Post(() => callback(new FacebookResult { Cancelled = true }));
                return;
            case "error":
                Post(() => callback(FacebookResult.Failed("The login was refused (developer setting)")));
                return;
        }

        // Like the phone's own login, one dialog at a time: a second ask while one is open is dropped.
        if (OpenDialog is "login" or "publish")
        {
            Log.Warning("Facebook: a login is already being asked; this one is ignored");
            return;
        }

        var texts = permissions.Select(PermissionText).ToList();
        var asked = texts.Count < 2 ? string.Join(string.Empty, texts) : string.Join(", ", texts.Take(texts.Count - 1)) + " " + ScriptLocalization.Facebook_Dialog.And + " " + texts[^1];
        var message = (publish ? ScriptLocalization.Facebook_Dialog.PublishMessage : ScriptLocalization.Facebook_Dialog.LoginMessage).Replace("{0}", asked, StringComparison.Ordinal);
        ShowDialog(publish ? "publish" : "login", ScriptLocalization.Facebook_Dialog.LoginTitle, message, ScriptLocalization.Facebook_Dialog.Continue,
            () => Authorise(permissions, callback), () => callback(new FacebookResult { Cancelled = true }));
    }

    private static string PermissionText(string permission) => permission switch
    {
        "public_profile" => ScriptLocalization.Facebook_Permission.Profile,
        "user_friends" => ScriptLocalization.Facebook_Permission.Friends,
        "publish_actions" => ScriptLocalization.Facebook_Permission.Publish,
        _ => permission,
    };

    /// <summary>Asks the service for a token with the permissions (added to the current ones); the login is kept when it comes.</summary>
    private void Authorise(List<string> permissions, Action<FacebookResult> callback) => WhenService(() => RequestToken(permissions, callback));

    private void RequestToken(List<string> permissions, Action<FacebookResult> callback)
    {
        if (GraphAddress.Length == 0)
        {
            Post(() => callback(FacebookResult.Failed("No Graph service is set")));
            return;
        }

        var form = new List<KeyValuePair<string, string>> { new("client_id", AppId), new("scope", string.Join(',', permissions)) };
        if (m_ClientSecret is not null)
        {
            form.Add(new("client_secret", m_ClientSecret));
        }

        if (m_Token is not null)
        {
            form.Add(new("access_token", m_Token));
        }

        Track(Web.Send(WebMethod.Post, GraphAddress + "/oauth/access_token", form, null), r =>
        {
            var result = ToResult(r);
            if (result.Error is not null)
            {
                callback(result);
                return;
            }

            try
            {
                var o = JsonNode.Parse(result.RawResult) as JsonObject ?? throw new JsonException("not an object");
                var token = o["access_token"]?.GetValue<string>();
                var user = o["user_id"]?.GetValue<string>();
                if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(user))
                {
                    throw new JsonException("no token or user");
                }

                m_Token = token;
                m_UserId = user;
                m_Scopes = (o["granted_scopes"]?.GetValue<string>() ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
                SaveLogin();
                Log.Info("Facebook: logged in");
                callback(new FacebookResult { RawResult = new JsonObject { ["granted_permissions"] = string.Join(',', m_Scopes) }.ToJsonString() });
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
            {
                callback(FacebookResult.Failed("The service's login answer cannot be read"));
            }
        });
    }

    /// <summary>A dialog that only tells something, with one button that closes it.</summary>
    public void ShowInformation(string title, string message)
    {
        var dialog = new NativeDialog { Title = title, Message = message, Cancelable = true };
        dialog.Buttons.Add((-1, ScriptLocalization.Facebook_Debug.Close, new Choice(() => { })));
        dialog.CancelListener = new Choice(() => { });
        DesktopAndroid.Device.Show(dialog);
    }

    private void ShowDialog(string kind, string title, string message, string confirm, Action onConfirm, Action onCancel)
    {
        var dialog = new NativeDialog { Title = title, Message = message, Cancelable = true };
        void Close(Action then) => Post(() =>
        {
            OpenDialog = null;
            then();
        });
        dialog.Buttons.Add((-2, ScriptLocalization.Facebook_Dialog.Cancel, new Choice(() => Close(onCancel))));
        dialog.Buttons.Add((-1, confirm, new Choice(() => Close(onConfirm))));
        dialog.CancelListener = new Choice(() => Close(onCancel));
        OpenDialog = kind;
        DesktopAndroid.Device.Show(dialog);
    }

    private string? WriteStory(string toId, Uri? link, string name, string caption, string description, Uri? picture)
    {
        var folder = Path.Combine(m_Host.DataFolder ?? Path.GetTempPath(), "Shares");
        try
        {
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            var path = Path.Combine(folder, "facebook-story-" + stamp + ".txt");
            var text = new StringBuilder()
                .Append("to: ").Append(toId).Append('\n')
                .Append("name: ").Append(name).Append('\n')
                .Append("caption: ").Append(caption).Append('\n')
                .Append("description: ").Append(description).Append('\n')
                .Append("link: ").Append(link?.AbsoluteUri ?? string.Empty).Append('\n')
                .Append("picture: ").Append(picture?.AbsoluteUri ?? string.Empty).Append('\n')
                .ToString();
            AtomicFile.WriteAllText(path, text);
            Log.Info("Facebook: story posted to Shares/" + Path.GetFileName(path));
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Facebook: the story could not be written: " + ex.Message);
            return null;
        }
    }

    private static byte[] Key() => Convert.FromBase64String(LuxApp.GetUniqueGameID());

    private void LoadLogin()
    {
        if (m_LoginPath is null
            || GuardedLoad.TryLoad(m_LoginPath, "Facebook: the kept login", ParseLogin, out var login, MaxLoginFileBytes) != GuardedLoadResult.Loaded)
        {
            // A damaged login was kept aside with one line: the game starts logged out.
            return;
        }

        (m_Token, m_UserId, m_Scopes) = login;
    }

    /// <summary>The token, user and permissions of the enciphered login; the failure never names any of them.</summary>
    private static (string Token, string User, HashSet<string> Scopes) ParseLogin(byte[] bytes)
    {
        using var plain = new MemoryStream();
        using (var dec = StreamEncryption.CreateDecryptionStream(Key(), new MemoryStream(bytes, writable: false)))
        {
            dec.CopyTo(plain);
        }

        var o = JsonNode.Parse(plain.ToArray()) as JsonObject ?? throw new InvalidDataException("not an object");
        var token = o["token"] is JsonValue t && t.TryGetValue<string>(out var tv) ? tv : null;
        var user = o["user"] is JsonValue u && u.TryGetValue<string>(out var uv) ? uv : null;
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(user) || o["scopes"] is not JsonArray scopes)
        {
            throw new InvalidDataException("no token, user or permissions");
        }

        var granted = scopes.Select(s => s is JsonValue v && v.TryGetValue<string>(out var sv) ? sv : throw new InvalidDataException("a permission is not a text")).ToHashSet(StringComparer.Ordinal);
        return (token, user, granted);
    }

    private void SaveLogin()
    {
        if (m_LoginPath is null)
        {
            return;
        }

        var plain = Encoding.UTF8.GetBytes(new JsonObject
        {
            ["token"] = m_Token,
            ["user"] = m_UserId,
            ["scopes"] = new JsonArray([.. m_Scopes.Order(StringComparer.Ordinal).Select(s => (JsonNode)s)]),
        }.ToJsonString());
        try
        {
            var cipher = new MemoryStream();
            using (var enc = StreamEncryption.CreateEncryptionStream(Key(), cipher))
            {
                enc.Write(plain);
            }

            AtomicFile.WriteAllBytes(m_LoginPath, cipher.ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Facebook: the login could not be kept: " + ex.Message);
        }
    }

    private sealed class Choice(Action onChoose) : AndroidJavaProxy("android.content.DialogInterface$OnClickListener")
    {
        public override void Invoke(string method, object?[] args) => onChoose();
    }
}
