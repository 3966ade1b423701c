using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Net;

/// <summary>How the game's downloads behave.</summary>
public sealed class WebSettings
{
    /// <summary>How long one request may take, from sending to the last byte of the body.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest body accepted; a longer one is an error, never a cut-off success.</summary>
    public long MaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// One certificate trusted as a root for the content servers, besides the system's roots (a
    /// developer's local server). The host name is checked against the certificate all the same.
    /// </summary>
    public X509Certificate2? TrustedRoot { get; init; }
}

/// <summary>
/// The game's HTTP client: GET, POST and DELETE requests over https only, polled on the main
/// thread (<see cref="WebRequest"/>). The requests go through a transport: the network unless one
/// is given (a test's, which answers in memory on the game's clock). Over the network,
/// certificates are always checked, names included.
/// </summary>
public sealed class WebClient : IDisposable
{
    private readonly IWebTransport m_Transport;
    private readonly HttpTransport? m_OwnTransport;
    private readonly WebSettings m_Settings;
    private readonly CancellationTokenSource m_Closing = new();
    private readonly object m_Gate = new();
    private int m_InFlight;
    private bool m_Disposed;

    /// <param name="settings">The timeout and size cap (and, over the network, the trusted root).</param>
    /// <param name="transport">Where the requests go; null for the network. A given transport stays its owner's.</param>
    public WebClient(WebSettings? settings = null, IWebTransport? transport = null)
    {
        m_Settings = settings ?? new WebSettings();
        if (transport is null)
        {
            m_OwnTransport = new HttpTransport(m_Settings.TrustedRoot);
            transport = m_OwnTransport;
        }

        m_Transport = transport;
    }

    public WebSettings Settings => m_Settings;

    /// <summary>Requests still running.</summary>
    public int InFlight => Volatile.Read(ref m_InFlight);

    /// <summary>Starts a GET. The request fails at once for anything but https and for hosts under ".invalid".</summary>
    public WebRequest Get(string url) => Send(WebMethod.Get, url, null, null);

    /// <summary>
    /// Starts a request with the given method, form fields (sent as an url-encoded body, POST only)
    /// and extra headers. Header names and values holding line breaks are refused, so a value from
    /// outside can never add a header or split the request.
    /// </summary>
    public WebRequest Send(WebMethod method, string url, IReadOnlyList<KeyValuePair<string, string>>? form, IReadOnlyList<KeyValuePair<string, string>>? headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url);
        if (form is { Count: > 0 } && method != WebMethod.Post)
        {
            request.Fail(0, "Form fields go with POST only");
            return request;
        }

        foreach (var (name, value) in headers ?? [])
        {
            if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny("\r\n:") >= 0 || (value ?? string.Empty).AsSpan().IndexOfAny("\r\n") >= 0)
            {
                request.Fail(0, "A request header is not a single line");
                return request;
            }
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            request.Fail(0, "Not a web address: " + Log.Quote(url, 120));
            return request;
        }

        if (uri.Scheme != Uri.UriSchemeHttps)
        {
            request.Fail(0, "Only https is allowed: " + Log.Quote(url, 120));
            return request;
        }

        var host = uri.IdnHost.TrimEnd('.');
        if (host.Equals("invalid", StringComparison.OrdinalIgnoreCase) || host.EndsWith(".invalid", StringComparison.OrdinalIgnoreCase))
        {
            request.Fail(0, "No such host: " + uri.Host);
            return request;
        }

        lock (m_Gate)
        {
            if (m_Disposed)
            {
                request.Fail(0, "The web client is closed");
                return request;
            }

            m_InFlight++;
        }

        var outgoing = new WebOutgoing(method, uri, method == WebMethod.Post ? form ?? [] : [], headers ?? []);
        _ = RunAsync(outgoing, request);
        return request;
    }

    /// <summary>Waits until no request runs or the time is up; true when none runs.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        lock (m_Gate)
        {
            var until = DateTime.UtcNow + limit;
            while (m_InFlight > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(m_Gate, left);
            }

            return true;
        }
    }

    /// <summary>Closes the client: requests still running fail as closed (those of a transport in memory before this returns), new ones fail at once.</summary>
    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed)
            {
                return;
            }

            m_Disposed = true;
        }

        // With no synchronisation context, so what a transport in memory was waiting for ends here
        // and now instead of on some other thread later.
        var context = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            m_Closing.Cancel();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }

        m_OwnTransport?.Dispose();
    }

    // Runs on the caller's thread up to the transport's first wait: the network moves to a pool
    // thread at once, a transport in memory may answer before the call returns.
    private async Task RunAsync(WebOutgoing outgoing, WebRequest request)
    {
        try
        {
            using var timeout = new CancellationTokenSource(m_Settings.Timeout, m_Transport.Time);
            using var either = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, m_Closing.Token);
            var token = either.Token;
            try
            {
                using var answer = await m_Transport.SendAsync(outgoing, token).ConfigureAwait(false);
                var status = answer.Status;
                if (answer.DeclaredLength is { } declared && declared > m_Settings.MaxBytes)
                {
                    request.Fail(status, "The response is larger than " + m_Settings.MaxBytes + " bytes");
                    return;
                }

                var body = await ReadCappedAsync(answer.Body, token).ConfigureAwait(false);
                if (body is null)
                {
                    request.Fail(status, "The response is larger than " + m_Settings.MaxBytes + " bytes");
                    return;
                }

                if (status is < 200 or > 299)
                {
                    request.Complete(status, body, "HTTP " + status + " " + answer.Reason);
                    return;
                }

                request.Complete(status, body, string.Empty);
            }
            catch (OperationCanceledException) when (m_Closing.IsCancellationRequested)
            {
                request.Fail(0, "The web client is closed");
            }
            catch (OperationCanceledException)
            {
                request.Fail(0, "The request timed out after " + m_Settings.Timeout.TotalSeconds + " s");
            }
            catch (HttpRequestException ex)
            {
                request.Fail(0, Describe(ex));
            }
            catch (IOException ex)
            {
                request.Fail(0, "The connection broke: " + ex.Message);
            }
            catch (ObjectDisposedException)
            {
                request.Fail(0, "The web client is closed");
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A timeout the clock cannot run, a transport that fails in its own way: still an answer, never a request left hanging.
            request.Fail(0, "The request could not be sent: " + ex.Message);
        }
        finally
        {
            lock (m_Gate)
            {
                m_InFlight--;
                Monitor.PulseAll(m_Gate);
            }
        }
    }

    private async Task<byte[]?> ReadCappedAsync(Stream stream, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }

            if (buffer.Length + n > m_Settings.MaxBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, n);
        }
    }

    private static string Describe(HttpRequestException ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            text += " (" + inner.Message + ")";
        }

        return text;
    }

    /// <summary>
    /// Accepts what the system accepts; otherwise, a certificate whose only fault is its chain is
    /// accepted when it chains to the one trusted root. A name mismatch is never accepted.
    /// </summary>
    internal static bool Validate(X509Certificate2 root, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
        {
            return false;
        }

        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(root);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }
}

/// <summary>The methods the game's requests use.</summary>
public enum WebMethod
{
    Get = 0,
    Post = 1,
    Delete = 2,
}

/// <summary>
/// One request, polled each frame on the main thread: <see cref="IsDone"/>, then the status, the body
/// as text or bytes, and the error text, which is empty only for a whole 2xx body.
/// </summary>
public sealed class WebRequest
{
    private volatile bool m_Done;
    private int m_Status;
    private byte[] m_Bytes = [];
    private string m_Error = string.Empty;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => m_Done;

    /// <summary>The HTTP status, 0 when no response came.</summary>
    public int Status => m_Done ? m_Status : 0;

    public string Error => m_Done ? m_Error : string.Empty;

    public bool Succeeded => m_Done && m_Error.Length == 0;

    public byte[] Bytes => m_Done ? m_Bytes : [];

    /// <summary>The body read as UTF-8.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    internal void Fail(int status, string error) => Complete(status, [], error);

    internal void Complete(int status, byte[] body, string error)
    {
        m_Status = status;
        m_Bytes = body;
        m_Error = error;
        m_Done = true;
    }
}
