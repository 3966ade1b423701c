/*
 * Drives WebClient without a network or real waiting. Scripted records each request and answers
 * when a timer on the fake clock fires, so an answer comes only as a test advances that clock,
 * which StepUntilDone does a frame at a time. The client's timeout runs on the same clock through
 * the transport's Time, so the two race in a repeatable way. The tests then read the request's
 * status, text and error and check that the client counts nothing in flight.
 */
using System.Text;
using Meowtain.Engine.Net;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Tests.Net;

/// <summary>The web client over a transport in memory, on a fake clock: timeouts and slow answers in game time.</summary>
public class WebClientTransportTests
{
    /// <summary>What the stand-in does with each request; it answers after <see cref="After"/> on the clock.</summary>
    private sealed class Scripted(FakeClock clock) : IWebTransport
    {
        /// <summary>
        /// The default is shorter than a frame, so the first step of the clock brings the answer.
        /// </summary>
        public TimeSpan After { get; set; } = TimeSpan.FromMilliseconds(1);

        /// <summary>
        /// Called once the wait is over. It may throw to play a failing connection, and the
        /// exception then comes out of the awaited send.
        /// </summary>
        public Func<WebOutgoing, WebAnswer> Answer { get; set; } = _ => Body(200, "{}");

        public List<WebOutgoing> Sent { get; } = [];

        public TimeProvider Time => clock.TimeProvider;

        public async Task<WebAnswer> SendAsync(WebOutgoing request, CancellationToken token)
        {
            // Recorded before the first await, so Sent is filled even for a request that is never
            // answered.
            Sent.Add(request);
            // Either the timer or the token can end the wait. Both use the Try forms, so the one
            // that comes second does nothing.
            var done = new TaskCompletionSource();
            // The infinite period makes the timer fire once.
            using var timer = Time.CreateTimer(_ => done.TrySetResult(), null, After, Timeout.InfiniteTimeSpan);
            using var cancel = token.Register(() => done.TrySetCanceled(token));
            await done.Task.ConfigureAwait(false);
            return Answer(request);
        }
    }

    /// <summary>
    /// A declared length of -1 means the real byte count, null means that none is declared, and any
    /// other value is passed on even if it is wrong.
    /// </summary>
    private static WebAnswer Body(int status, string text, long? declared = -1) =>
        new(status, status == 200 ? "OK" : "Not Found", declared == -1 ? Encoding.UTF8.GetByteCount(text) : declared, new MemoryStream(Encoding.UTF8.GetBytes(text)));

    /// <summary>Steps the clock in frames of 1/60 s until the request is done or the limit passes; the game time it took.</summary>
    private static double StepUntilDone(FakeClock clock, WebRequest request, double limitSeconds = 120)
    {
        var start = clock.UtcNow;
        // The limit stops the loop for a request that never ends, so a caller that needs it
        // finished must check IsDone.
        while (!request.IsDone && (clock.UtcNow - start).TotalSeconds < limitSeconds)
        {
            // Whole ticks: 10,000,000 / 60 gives 166,666, a hair under 1/60 s.
            clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        }

        return (clock.UtcNow - start).TotalSeconds;
    }

    [Theory]
    [InlineData("an answer well within the timeout", 2.0, 10.0, true, 2.0)]
    [InlineData("an answer just within it", 9.9, 10.0, true, 9.9)]
    [InlineData("an answer after it", 30.0, 10.0, false, 10.0)]
    [InlineData("a short timeout", 5.0, 1.0, false, 1.0)]
    public void The_timeout_runs_on_the_transport_s_clock(string rule, double answerSeconds, double timeoutSeconds, bool succeeds, double doneAfter)
    {
        _ = rule;
        var clock = new FakeClock();
        var transport = new Scripted(clock) { After = TimeSpan.FromSeconds(answerSeconds) };
        using var client = new WebClient(new WebSettings { Timeout = TimeSpan.FromSeconds(timeoutSeconds) }, transport);
        var request = client.Get("https://content.meowtain.test/a.json");

        var took = StepUntilDone(clock, request);
        Assert.True(request.IsDone);
        Assert.Equal(succeeds, request.Succeeded);
        // Time moves in whole frames, so the end is seen up to one frame late: an answer due at 2
        // s shows by about 2.017 s. The tiny extra absorbs rounding.
        Assert.InRange(took, doneAfter, doneAfter + (1.0 / 60) + 1e-9);
        Assert.Equal(succeeds ? string.Empty : "The request timed out after " + timeoutSeconds + " s", request.Error);
        Assert.Equal(0, client.InFlight);
    }

    /// <summary>
    /// A body over the cap keeps its status but loses its text, while a connection that breaks
    /// halfway reports status 0, although a 200 had arrived. An HttpRequestException gives its
    /// message as it is; a failure of an unexpected type gets a prefix.
    /// </summary>
    public static TheoryData<string, Func<WebOutgoing, WebAnswer>, int, string, string> Answers => new()
    {
        { "a whole 2xx body", _ => Body(200, "{\"a\":1}"), 200, "{\"a\":1}", "" },
        { "another status keeps its body", _ => Body(404, "gone"), 404, "gone", "HTTP 404 Not Found" },
        { "a declared length over the cap", _ => Body(200, "{}", declared: 100), 200, "", "The response is larger than 64 bytes" },
        { "a body over the cap that declared none", _ => Body(200, new string('x', 65), declared: null), 200, "", "The response is larger than 64 bytes" },
        { "a connection that fails", _ => throw new HttpRequestException("No such host is known"), 0, "", "No such host is known" },
        { "a body cut short", _ => new WebAnswer(200, "OK", 10, new Broken()), 0, "", "The connection broke: cut" },
        { "a transport that fails in its own way", _ => throw new NotSupportedException("odd"), 0, "", "The request could not be sent: odd" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_answer_ends_the_request_once_with_its_status_body_and_error(string rule, Func<WebOutgoing, WebAnswer> answer, int status, string text, string error)
    {
        _ = rule;
        var clock = new FakeClock();
        // With a cap of 64, a body of 65 bytes is one too many, and a declared length of 100 is
        // refused although only two bytes would follow.
        using var client = new WebClient(new WebSettings { MaxBytes = 64 }, new Scripted(clock) { Answer = answer });
        var request = client.Get("https://content.meowtain.test/a.json");
        StepUntilDone(clock, request, 1);
        Assert.Equal((true, status, text, error), (request.IsDone, request.Status, request.Text, request.Error));
        Assert.Equal(0, client.InFlight);
    }

    [Fact]
    public void The_transport_gets_the_request_as_checked_and_a_closed_client_ends_what_is_on_its_way_without_the_clock_moving()
    {
        var clock = new FakeClock();
        // The clock is never advanced in this test, so no answer and no timeout can end these
        // requests.
        var transport = new Scripted(clock) { After = TimeSpan.FromHours(1) };
        var client = new WebClient(new WebSettings(), transport);
        var post = client.Send(WebMethod.Post, "https://graph.meowtain.test/me/og.likes", [new("object", "a b")], [new("Authorization", "Bearer t")]);
        var get = client.Send(WebMethod.Get, "https://graph.meowtain.test/me", null, null);
        var refused = client.Get("http://graph.meowtain.test/me");

        // Two and not three: the plain http address was refused before it reached the transport.
        Assert.Equal(2, transport.Sent.Count);
        // The form value still has its space, so encoding is left to the transport.
        Assert.Equal((WebMethod.Post, "/me/og.likes", "object=a b", "Authorization: Bearer t"), (transport.Sent[0].Method, transport.Sent[0].Uri.AbsolutePath, string.Join("&", transport.Sent[0].Form.Select(f => f.Key + "=" + f.Value)), string.Join("", transport.Sent[0].Headers.Select(h => h.Key + ": " + h.Value))));
        // A null form reaches the transport as an empty one.
        Assert.Empty(transport.Sent[1].Form);
        Assert.True(refused.IsDone);
        Assert.Equal(2, client.InFlight);

        client.Dispose();
        // Read straight after Dispose, so closing has to end the pending requests itself.
        Assert.Equal(0, client.InFlight);
        Assert.All([post, get], r => Assert.Equal("The web client is closed", r.Error));
        // A closed client does not throw; it hands back a request that has already failed.
        Assert.Equal("The web client is closed", client.Get("https://graph.meowtain.test/me").Error);
    }

    /// <summary>
    /// A body that breaks on its first read, after status and length have arrived. It cannot seek
    /// and its Length throws, so the reader has only the declared length to go by.
    /// </summary>
    private sealed class Broken : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => 0; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("cut");

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => throw new IOException("cut");

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
