using Meowtain.ContentServer;
using Meowtain.Engine.Net;
using Meowtain.Engine.Timing;

namespace Meowtain.Game.Tests.Remote;

/// <summary>
/// The engine's web client against the loopback server: https only, certificates and names checked,
/// the size cap, and the in-memory transport the other tests use answering as the wire does. The
/// loopback answers come in real time: each wait is bounded, generously, only so that a hang fails.
/// </summary>
public sealed class WebClientTests(LoopbackContentServerFixture server) : IClassFixture<LoopbackContentServerFixture>
{
    private static WebRequest Wait(WebClient client, WebRequest request)
    {
        Assert.True(client.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(request.IsDone);
        return request;
    }

    private string Url(ContentSite site, string file, string host = "127.0.0.1") =>
        "https://" + host + ":" + server.Server.Port + "/RQ/" + site.Id + "/" + ContentSite.GameFolder + file;

    [Fact]
    public void A_whole_2xx_body_is_the_only_success_and_other_answers_keep_their_status()
    {
        var site = server.NewSite();
        site.Write("a.json", "{\"x\":\"é\"}");
        site.Write("b.json", "{}");
        site.Fault("b.json", ContentFault.NotFound);
        using var client = new WebClient(new WebSettings { TrustedRoot = server.Server.Certificate });

        var ok = Wait(client, client.Get(Url(site, "a.json") + "?rnd=12345678"));
        Assert.Equal((200, "", "{\"x\":\"é\"}"), (ok.Status, ok.Error, ok.Text));
        Assert.True(ok.Succeeded);

        var missing = Wait(client, client.Get(Url(site, "b.json")));
        Assert.Equal(404, missing.Status);
        Assert.False(missing.Succeeded);
        Assert.Contains("404", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_body_over_the_cap_is_an_error_never_a_cut_off_success()
    {
        var site = server.NewSite();
        site.Write("big.json", new string('x', 5000));
        using var client = new WebClient(new WebSettings { TrustedRoot = server.Server.Certificate, MaxBytes = 4999 });
        var r = Wait(client, client.Get(Url(site, "big.json")));
        Assert.False(r.Succeeded);
        Assert.Empty(r.Bytes);
        Assert.Contains("larger than 4999", r.Error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string?> Refused => new()
    {
        { "plain http", "http://127.0.0.1:{port}/RQ/x.json" },
        { "an invalid host", "https://cdn.meowtain.invalid/RQ/x.json" },
        { "not an address", "127.0.0.1/RQ/x.json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Anything_but_https_to_a_real_host_fails_at_once(string what, string? url)
    {
        using var client = new WebClient(new WebSettings { TrustedRoot = server.Server.Certificate });
        var before = server.Server.Requests.Count;
        var r = client.Get(url!.Replace("{port}", server.Server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.True(r.IsDone, what);
        Assert.False(r.Succeeded);
        Assert.NotEmpty(r.Error);
        Assert.Equal(before, server.Server.Requests.Count);
    }

    [Fact]
    public void The_server_certificate_is_refused_without_the_trusted_root_and_under_a_name_it_does_not_carry()
    {
        var site = server.NewSite();
        site.Write("a.json", "{}");
        using (var plain = new WebClient())
        {
            var r = Wait(plain, plain.Get(Url(site, "a.json")));
            Assert.False(r.Succeeded);
            Assert.Equal(0, r.Status);
        }

        // The certificate names 127.0.0.1 only: the same server reached as "localhost" is refused.
        using var trusting = new WebClient(new WebSettings { TrustedRoot = server.Server.Certificate });
        var named = Wait(trusting, trusting.Get(Url(site, "a.json", "localhost")));
        Assert.False(named.Succeeded);
        Assert.Contains("certificate", named.Error, StringComparison.OrdinalIgnoreCase);
        Assert.True(Wait(trusting, trusting.Get(Url(site, "a.json"))).Succeeded);
    }

    public static TheoryData<ContentFault> WireFaults => [ContentFault.None, ContentFault.Down, ContentFault.NotFound, ContentFault.ServerError, ContentFault.Truncated, ContentFault.BadContent, ContentFault.Empty];

    /// <summary>
    /// What kind of outcome a request had, as the game tells them apart: a whole body, an answer
    /// with another status, or none (over the wire a reset after half a body may come before or
    /// after the status line: either way no answer is had).
    /// </summary>
    private static string Kind(WebRequest r) =>
        r.Succeeded ? "whole"
        : r.Error.StartsWith("HTTP ", StringComparison.Ordinal) ? "refused"
        : "no answer";

    [Theory]
    [MemberData(nameof(WireFaults))]
    public void The_in_memory_transport_answers_each_fault_as_the_wire_does_by_the_next_frame(ContentFault fault)
    {
        var site = server.NewSite();
        site.Write("a.json", "{\"x\":\"" + new string('y', 40_000) + "\"}");
        site.Fault("a.json", fault);
        using var wire = new WebClient(new WebSettings { TrustedRoot = server.Server.Certificate });
        var clock = new FakeClock();
        using var memory = new WebClient(new WebSettings(), server.Server.Transport(clock.TimeProvider));

        var overWire = Wait(wire, wire.Get(Url(site, "a.json")));
        var inMemory = memory.Get(Url(site, "a.json"));

        // On its way while it is sent, as on any network; answered once the game's clock moves, a
        // frame later, with nothing waited for in real time.
        Assert.False(inMemory.IsDone);
        clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
        Assert.True(inMemory.IsDone);
        Assert.Equal((Kind(overWire), overWire.Status, overWire.Text), (Kind(inMemory), inMemory.Status, inMemory.Text));
        Assert.Equal(overWire.Error.Length == 0, inMemory.Error.Length == 0);
        Assert.Equal(2, site.Requests.Count);
    }
}
