/*
 * Runs a web client against a local service that records what reaches it, so the tests can compare
 * the answer the client reports with what the service holds afterwards. The client is built to
 * trust the service's certificate. Requests meant to go out pass through one waiting helper, with
 * a token fetched first for the calls that need one. Malformed requests are expected to fail
 * before anything reaches the service.
 */
using System.Text.Json.Nodes;
using Meowtain.ContentServer;
using Meowtain.Engine.Net;

namespace Meowtain.Game.Tests.Remote;

/// <summary>The web client's POST, DELETE, form fields and headers, against the Graph stand-in.</summary>
public sealed class WebClientMethodTests : IDisposable
{
    private readonly FakeGraphService m_Graph = FakeGraphService.Start();
    private readonly WebClient m_Client;

    public WebClientMethodTests() => m_Client = new WebClient(new WebSettings { TrustedRoot = m_Graph.Certificate });

    public void Dispose()
    {
        m_Client.Dispose();
        m_Graph.Dispose();
    }

    /// <summary>
    /// Blocks until the client is idle, at most 20 seconds, so a hang fails here. A refused answer
    /// also counts as done: callers check the outcome themselves.
    /// </summary>
    private WebRequest Wait(WebRequest request)
    {
        Assert.True(m_Client.WaitIdle(TimeSpan.FromSeconds(20)));
        Assert.True(request.IsDone);
        return request;
    }

    private string Token()
    {
        var r = Wait(m_Client.Send(WebMethod.Post, m_Graph.Address + "/oauth/access_token", [new("scope", "public_profile,publish_actions"), new("client_secret", m_Graph.ClientSecret)], null));
        Assert.True(r.Succeeded, r.Error);
        return JsonNode.Parse(r.Text)!["access_token"]!.GetValue<string>();
    }

    [Fact]
    public void Form_fields_go_in_a_post_body_headers_go_out_and_deletes_reach_the_service()
    {
        var token = Token();
        List<KeyValuePair<string, string>> auth = [new("Authorization", "Bearer " + token)];
        // Sent unescaped, this value would split into object = "a b" and c = "d", and the recorded
        // like would not match.
        var like = Wait(m_Client.Send(WebMethod.Post, m_Graph.Address + "/me/og.likes", [new("object", "a b&c=d")], auth));
        Assert.True(like.Succeeded, like.Error);
        Assert.Equal(["a b&c=d"], m_Graph.Likes);

        var me = Wait(m_Client.Send(WebMethod.Get, m_Graph.Address + "/me?fields=id", null, auth));
        Assert.Equal(FakeGraphService.MeId, JsonNode.Parse(me.Text)!["id"]!.GetValue<string>());

        // The slash in the id travels as %2F, and the service is expected to record it decoded, as
        // req/1.
        var deleted = Wait(m_Client.Send(WebMethod.Delete, m_Graph.Address + "/req%2F1", null, auth));
        Assert.True(deleted.Succeeded, deleted.Error);
        Assert.Equal(["req/1"], m_Graph.Deleted);

        // Without the header the service refuses, and the refusal keeps its body.
        var refused = Wait(m_Client.Get(m_Graph.Address + "/me"));
        Assert.Equal(401, refused.Status);
        Assert.Contains("Invalid OAuth access token", refused.Text, StringComparison.Ordinal);
    }

    public static TheoryData<string, WebMethod, string, string, bool> Refusals => new()
    {
        { "a line break in a header value", WebMethod.Get, "Authorization", "Bearer x\r\nX-Other: 1", false },
        { "a colon in a header name", WebMethod.Get, "X-A:B", "1", false },
        { "an empty header name", WebMethod.Get, "", "1", false },
        { "form fields on a GET", WebMethod.Get, "Accept", "text/plain", true },
        { "form fields on a DELETE", WebMethod.Delete, "Accept", "text/plain", true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_request_that_could_be_split_or_carries_a_body_it_cannot_send_fails_at_once(string rule, WebMethod method, string header, string value, bool withForm)
    {
        _ = rule;
        // Emptied first, so the last assertion speaks for this send alone. Nothing waits after
        // Send: the refusal must already be set when it returns.
        m_Graph.ClearRequests();
        var r = m_Client.Send(method, m_Graph.Address + "/me", withForm ? [new("a", "b")] : null, [new(header, value)]);
        Assert.True(r.IsDone);
        Assert.False(r.Succeeded);
        Assert.Equal(0, m_Client.InFlight);
        Assert.Empty(m_Graph.Requests);
    }
}
