using Meowtain.Engine.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;

namespace Meowtain.ContentServer;

/// <summary>
/// Carries a game's requests to a stand-in in memory instead of over a socket. A request sent on the
/// game's own thread (the one that made the transport, which moves the game's clock) reaches the
/// stand-in's handler when the clock given next moves, so it is answered by the next frame and never
/// while the game is still sending it, as no network could; one sent from a worker is answered at
/// once, as the game may be waiting for that worker and its clock cannot move until it is. Whatever
/// waits (a slow answer, the client's timeout) waits on that clock, so a game stepped on a fake
/// clock never waits in real time.
/// What the wire would do is kept: a dropped connection is a failed send, a body cut short fails
/// while it is read, a handler that throws answers 500. Hosts it does not serve cannot be reached.
/// </summary>
public sealed class LocalTransport : IWebTransport
{
    private readonly string m_Authority;
    private readonly Func<HttpContext, Task> m_Handler;
    private readonly int m_GameThread = Environment.CurrentManagedThreadId;

    /// <remarks>Made on the game's thread, with the game.</remarks>
    /// <param name="time">The clock of the client's timeouts (and of the stand-in's slow answers).</param>
    /// <param name="authority">The host and port served ("graph.meowtain.test"), as an https address names them.</param>
    /// <param name="handler">The stand-in's request handler.</param>
    public LocalTransport(TimeProvider time, string authority, Func<HttpContext, Task> handler)
    {
        ArgumentNullException.ThrowIfNull(time);
        ArgumentException.ThrowIfNullOrEmpty(authority);
        ArgumentNullException.ThrowIfNull(handler);
        Time = time;
        m_Authority = authority;
        m_Handler = handler;
    }

    /// <summary>How long a request takes to reach the stand-in: a millisecond, the least a delay can be (well within a frame).</summary>
    public static TimeSpan OnTheWay => TimeSpan.FromMilliseconds(1);

    public TimeProvider Time { get; }

    public async Task<WebAnswer> SendAsync(WebOutgoing request, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(request);
        token.ThrowIfCancellationRequested();
        if (!string.Equals(request.Uri.Authority, m_Authority, StringComparison.OrdinalIgnoreCase))
        {
            throw new HttpRequestException("No such host is known (" + request.Uri.Authority + ")");
        }

        // On the way: the request arrives once the clock moves on, as a loopback answer comes by the next frame.
        if (Environment.CurrentManagedThreadId == m_GameThread)
        {
            await Delay(OnTheWay, Time, token).ConfigureAwait(false);
        }

        var lifetime = new Lifetime(token);
        var context = new DefaultHttpContext();
        context.Features.Set<IHttpRequestLifetimeFeature>(lifetime);
        var sent = new MemoryStream();
        context.Features.Set<IHttpResponseBodyFeature>(new StreamResponseBodyFeature(sent));
        var incoming = context.Request;
        incoming.Method = request.Method switch { WebMethod.Post => HttpMethods.Post, WebMethod.Delete => HttpMethods.Delete, _ => HttpMethods.Get };
        incoming.Scheme = request.Uri.Scheme;
        incoming.Host = new HostString(request.Uri.Authority);
        incoming.Path = PathString.FromUriComponent(request.Uri);
        incoming.QueryString = QueryString.FromUriComponent(request.Uri);
        foreach (var (name, value) in request.Headers)
        {
            incoming.Headers.Append(name, value);
        }

        if (request.Method == WebMethod.Post)
        {
            var form = new FormUrlEncodedContent(request.Form);
            var bytes = await form.ReadAsByteArrayAsync(token).ConfigureAwait(false);
            incoming.ContentType = "application/x-www-form-urlencoded";
            incoming.ContentLength = bytes.Length;
            incoming.Body = new MemoryStream(bytes, writable: false);
        }

        try
        {
            await m_Handler(context).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && sent.Length == 0 && !lifetime.Aborted)
        {
            // What a server does with a handler that throws before answering.
            return new WebAnswer(500, ReasonPhrases.GetReasonPhrase(500), 0, new MemoryStream([], writable: false));
        }

        token.ThrowIfCancellationRequested();
        var body = sent.ToArray();
        var response = context.Response;
        if (lifetime.Aborted)
        {
            if (body.Length == 0)
            {
                throw new HttpRequestException("The server closed the connection without an answer");
            }

            return new WebAnswer(response.StatusCode, ReasonPhrases.GetReasonPhrase(response.StatusCode), response.ContentLength, new CutShort(body));
        }

        return new WebAnswer(response.StatusCode, ReasonPhrases.GetReasonPhrase(response.StatusCode), response.ContentLength ?? body.Length, new MemoryStream(body, writable: false));
    }

    /// <summary>
    /// Waits on <paramref name="time"/>, or until the token is cancelled. Unlike Task.Delay, whose
    /// cancellation always goes on on a pool thread, what waits goes on where the clock fired or the
    /// token was cancelled: on a fake clock, within the move of the clock, so no answer depends on
    /// when a pool thread is free.
    /// </summary>
    internal static Task Delay(TimeSpan delay, TimeProvider time, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        var wait = new Wait(token);
        wait.Start(delay, time);
        return wait.Done.Task;
    }

    private sealed class Wait(CancellationToken token)
    {
        private ITimer? m_Timer;
        private CancellationTokenRegistration m_Registration;

        public TaskCompletionSource Done { get; } = new();

        public void Start(TimeSpan delay, TimeProvider time)
        {
            m_Timer = time.CreateTimer(static state => ((Wait)state!).End(cancelled: false), this, delay, Timeout.InfiniteTimeSpan);
            m_Registration = token.Register(static state => ((Wait)state!).End(cancelled: true), this);
        }

        private void End(bool cancelled)
        {
            if (cancelled ? Done.TrySetCanceled(token) : Done.TrySetResult())
            {
                m_Timer?.Dispose();
                m_Registration.Dispose();
            }
        }
    }

    /// <summary>The request's life: aborted by the handler (a dropped connection), or by the client through the token.</summary>
    private sealed class Lifetime(CancellationToken token) : IHttpRequestLifetimeFeature
    {
        private volatile bool m_Aborted;

        public bool Aborted => m_Aborted;

        public CancellationToken RequestAborted { get; set; } = token;

        public void Abort() => m_Aborted = true;
    }

    /// <summary>A body of which only the first part came before the connection dropped: it reads that part, then fails.</summary>
    private sealed class CutShort(byte[] part) : Stream
    {
        private int m_Read;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => m_Read; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (m_Read >= part.Length)
            {
                throw new IOException("The response ended prematurely");
            }

            var n = Math.Min(buffer.Length, part.Length - m_Read);
            part.AsSpan(m_Read, n).CopyTo(buffer);
            m_Read += n;
            return n;
        }

        // Read where it is asked, as the rest of the transport is: no pool thread is taken for it.
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return ValueTask.FromResult(Read(buffer.Span));
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
