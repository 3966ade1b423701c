using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Meowtain.Engine.Net;

/// <summary>
/// What carries the web client's requests: the network (<see cref="HttpTransport"/>) or a stand-in
/// that answers in memory on a game's clock. The client checks addresses and headers, runs the
/// timeout on the transport's clock, caps the body and reads the status; a transport only sends
/// a request and hands back what came.
/// </summary>
public interface IWebTransport
{
    /// <summary>The clock the client's timeouts run on.</summary>
    TimeProvider Time { get; }

    /// <summary>
    /// Sends the request and answers once the status and headers are in; the body is read from the
    /// answer after. Cancelling the token abandons the request (an <see cref="OperationCanceledException"/>).
    /// A connection that fails is an <see cref="HttpRequestException"/>, a body cut short an <see cref="IOException"/>.
    /// </summary>
    Task<WebAnswer> SendAsync(WebOutgoing request, CancellationToken token);
}

/// <summary>A request as the client sends it, already checked: an https address, one-line headers, form fields with POST only.</summary>
public sealed class WebOutgoing(WebMethod method, Uri uri, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
{
    public WebMethod Method { get; } = method;

    public Uri Uri { get; } = uri;

    /// <summary>The fields of a POST's url-encoded body (empty for other methods).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form { get; } = form;

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; } = headers;
}

/// <summary>What came back: the status, the length the server declared (when it did) and the body, read by the client.</summary>
public sealed class WebAnswer(int status, string reason, long? declaredLength, Stream body, IDisposable? owner = null) : IDisposable
{
    public int Status { get; } = status;

    public string Reason { get; } = reason;

    public long? DeclaredLength { get; } = declaredLength;

    public Stream Body { get; } = body;

    public void Dispose()
    {
        Body.Dispose();
        owner?.Dispose();
    }
}

/// <summary>
/// The network: requests over HttpClient, off the main thread, with wall-clock timeouts. Certificates
/// are always checked, names included; the one trusted root (a developer's local server) is
/// accepted besides the system's roots. No redirect is followed, no cookie kept.
/// </summary>
public sealed class HttpTransport : IWebTransport, IDisposable
{
    private readonly HttpClient m_Client;

    public HttpTransport(X509Certificate2? trustedRoot = null)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (trustedRoot is { } root)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, chain, errors) => WebClient.Validate(root, cert, chain, errors);
        }

        m_Client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeProvider Time => TimeProvider.System;

    // The work starts on a pool thread, so the frame that sends never waits for a connection.
    public Task<WebAnswer> SendAsync(WebOutgoing request, CancellationToken token) => Task.Run(() => SendOnPoolAsync(request, token), CancellationToken.None);

    public void Dispose() => m_Client.Dispose();

    private async Task<WebAnswer> SendOnPoolAsync(WebOutgoing request, CancellationToken token)
    {
        var message = new HttpRequestMessage(request.Method switch { WebMethod.Post => HttpMethod.Post, WebMethod.Delete => HttpMethod.Delete, _ => HttpMethod.Get }, request.Uri);
        HttpResponseMessage? response = null;
        var handedOver = false;
        try
        {
            if (request.Method == WebMethod.Post)
            {
                message.Content = new FormUrlEncodedContent(request.Form);
            }

            foreach (var (name, value) in request.Headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new HttpRequestException("A request header was refused");
                }
            }

            response = await m_Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var answer = new WebAnswer((int)response.StatusCode, response.ReasonPhrase ?? string.Empty, response.Content.Headers.ContentLength, body, new Both(response, message));
            handedOver = true;
            return answer;
        }
        finally
        {
            if (!handedOver)
            {
                response?.Dispose();
                message.Dispose();
            }
        }
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
