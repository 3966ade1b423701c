/*
 * Checks how the local Graph service issues, verifies and upgrades access tokens, and how its
 * signing key is kept on disk. The token tests start services through Service, reach them with a
 * client from Client, post the token form with AskToken and read protected paths with Get.
 * Services started without an explicit key share the key field, so a token issued by one verifies
 * in another. xUnit builds a new instance for each test case, so the key and the two lists belong
 * to one case, and Dispose closes what the helpers collected. The key file test uses none of these
 * helpers and works in a temporary folder of its own.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Meowtain.ContentServer;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Game.Tests.Social;

/// <summary>
/// The local Graph stand-in's tokens: given only to the session that started it, signed with the
/// service's key so that a made-up or altered token is refused, and upgraded without losing what
/// the kept token was granted, also by the next run's service.
/// </summary>
public sealed class GraphStandInTokenTests : IDisposable
{
    /// <summary>
    /// The default signing key of a case. The next-run case depends on two services sharing it.
    /// </summary>
    private readonly byte[] m_Key = FakeGraphService.NewKey();
    private readonly List<FakeGraphService> m_Services = [];
    private readonly List<HttpClient> m_Clients = [];

    public void Dispose()
    {
        // Clients go before the services they are connected to.
        m_Clients.ForEach(c => c.Dispose());
        m_Services.ForEach(s => s.Dispose());
    }

    /// <summary>
    /// A null key means the shared one; passing a new key gives a service whose tokens the others
    /// refuse. The service is recorded at once, so the latest one started is the last in the list,
    /// which the forgery test reads.
    /// </summary>
    private FakeGraphService Service(byte[]? key = null)
    {
        var service = FakeGraphService.Start(key ?? m_Key);
        m_Services.Add(service);
        return service;
    }

    private HttpClient Client(FakeGraphService service)
    {
        var certificate = service.Certificate.RawData;
        // The callback takes the place of the usual chain check and accepts exactly the bytes of
        // this service's certificate. A client made for one service therefore cannot talk to
        // another, and a test needs one client for each service.
        var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented is not null && presented.RawData.AsSpan().SequenceEqual(certificate) };
        var client = new HttpClient(handler) { BaseAddress = new Uri(service.Address) };
        m_Clients.Add(client);
        return client;
    }

    /// <summary>
    /// Posts the token form and returns the status with the parsed body. A null secret or kept
    /// token leaves its field out of the form, while an empty string is still sent as an empty
    /// field. Refusals are parsed too, so an answer that is not a JSON object fails the test here.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonObject Body)> AskToken(HttpClient client, string scope, string? secret, string? kept = null)
    {
        var form = new List<KeyValuePair<string, string>> { new("client_id", "app"), new("scope", scope) };
        if (secret is not null)
        {
            form.Add(new("client_secret", secret));
        }

        if (kept is not null)
        {
            form.Add(new("access_token", kept));
        }

        using var answer = await client.PostAsync(new Uri("/oauth/access_token", UriKind.Relative), new FormUrlEncodedContent(form));
        return (answer.StatusCode, (JsonObject)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!);
    }

    private static async Task<string> Token(FakeGraphService service, HttpClient client, string scope)
    {
        var (status, body) = await AskToken(client, scope, service.ClientSecret);
        // A refusal stops the test here, before a missing token could confuse a later step.
        Assert.Equal(HttpStatusCode.OK, status);
        return body["access_token"]!.GetValue<string>();
    }

    private static async Task<(HttpStatusCode Status, string Body)> Get(HttpClient client, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(path, UriKind.Relative));
        // Added without validation so that the client does not reject an altered or empty token
        // before the service sees it.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var answer = await client.SendAsync(request);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Upper-case hex of the UTF-8 bytes, for example "me" becomes 6D65. It holds digits and A to
    /// F, so the letters Z and S that mark the later parts of a token cannot occur in it.
    /// </summary>
    private static string Hex(string text) => Convert.ToHexString(Encoding.UTF8.GetBytes(text));

    public static TheoryData<string> Secrets() => ["none", "another", "the service's own"];

    [Theory]
    [MemberData(nameof(Secrets))]
    public async Task Only_the_session_holding_the_services_secret_is_given_a_token(string secret)
    {
        var service = Service();
        // The "another" case starts a second service with the same signing key and borrows its
        // secret. Its refusal shows that the secret belongs to one running service and does not
        // follow from the shared key.
        var (status, body) = await AskToken(Client(service), "public_profile,publish_actions", secret switch
        {
            "none" => null,
            "another" => Service().ClientSecret,
            _ => service.ClientSecret,
        });

        var given = secret == "the service's own";
        Assert.Equal(given ? HttpStatusCode.OK : HttpStatusCode.Unauthorized, status);
        Assert.Equal(given, body.ContainsKey("access_token"));
    }

    /// <summary>Ways to make a token up from a real one for the public profile alone.</summary>
    public static TheoryData<string> Forgeries() =>
    [
        "the permissions in the clear, unsigned",
        "the publish permission written into a real token",
        "one character of the signature changed",
        "the signature cut off",
        "a token of a service with another key",
        "an empty token",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_token_the_service_did_not_issue_as_it_stands_is_refused_and_grants_nothing(string forgery)
    {
        var service = Service();
        var client = Client(service);
        var real = await Token(service, client, "public_profile");
        // The signature starts at the last S, and the nonce at the first Z, after the hex of the
        // permissions. Cutting at these two places lets the cases below swap or drop one part and
        // keep the rest real.
        var signature = real.LastIndexOf('S');
        var nonce = real.IndexOf('Z', StringComparison.Ordinal);
        // The changed last character differs from the real one in each case: a 0 becomes 1, and
        // anything else becomes 0. In the other-key case the arguments run from left to right, so
        // the new service is already the last in the list when its client is made.
        var forged = forgery switch
        {
            "the permissions in the clear, unsigned" => "EAAM" + Hex("public_profile,publish_actions,user_friends") + "Z" + new string('A', 32),
            "the publish permission written into a real token" => "EAAM" + Hex("public_profile,publish_actions,user_friends") + real[nonce..],
            "one character of the signature changed" => real[..^1] + (real[^1] == '0' ? '1' : '0'),
            "the signature cut off" => real[..signature],
            "a token of a service with another key" => await Token(Service(FakeGraphService.NewKey()), Client(m_Services[^1]), "public_profile,publish_actions,user_friends"),
            _ => string.Empty,
        };

        // The forged token is tried on the verifier directly and then over HTTP, so that both ways
        // in must refuse it.
        Assert.False(service.TryVerifyToken(forged, out _));
        var (status, body) = await Get(client, "/me?fields=id", forged);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("Invalid OAuth access token", body, StringComparison.Ordinal);

        // Offered as the token to upgrade, it adds nothing to what is asked.
        var (_, upgraded) = await AskToken(client, "public_profile", service.ClientSecret, forged);
        Assert.Equal("public_profile", upgraded["granted_scopes"]!.GetValue<string>());

        // The real token stands.
        Assert.Equal(HttpStatusCode.OK, (await Get(client, "/me?fields=id", real)).Status);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Asking_for_the_publish_permission_keeps_what_the_kept_token_was_granted(bool nextRun)
    {
        var first = Service();
        var read = await Token(first, Client(first), "public_profile,user_friends");

        // The desktop program starts a new stand-in every run, with the key it keeps.
        var service = nextRun ? Service() : first;
        var client = Client(service);
        Assert.Equal(HttpStatusCode.OK, (await Get(client, "/me?fields=id", read)).Status);

        // Asks for the publish permission alone; the two read permissions can come only from the
        // kept token.
        var (status, body) = await AskToken(client, "publish_actions", service.ClientSecret, read);
        Assert.Equal(HttpStatusCode.OK, status);
        // The text is compared whole, so the order counts too: public_profile and user_friends
        // were kept, and publish_actions comes out between them.
        Assert.Equal("public_profile,publish_actions,user_friends", body["granted_scopes"]!.GetValue<string>());
        // Asks with the new token itself, which shows that the permissions are in the token and
        // not just in the reply.
        var (_, permissions) = await Get(client, "/me/permissions", body["access_token"]!.GetValue<string>());
        Assert.Equal(
            ["public_profile", "publish_actions", "user_friends"],
            JsonNode.Parse(permissions)!["data"]!.AsArray().Select(p => p!["permission"]!.GetValue<string>()));
    }

    [Fact]
    public void The_desktop_programs_key_is_kept_private_in_the_data_folder_and_a_damaged_one_is_set_aside_and_replaced()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var path = Path.Combine(data, FakeGraphService.KeyFileName);
            // The first call finds an empty folder, so it makes the key and writes its raw bytes
            // to the file.
            var key = FakeGraphService.KeptKey(data);
            Assert.Equal(key, File.ReadAllBytes(path));
            // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
            // elsewhere.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }

            Assert.Equal(key, FakeGraphService.KeptKey(data));

            // Three bytes cannot be a key of 32, so the next call must treat the file as damaged.
            File.WriteAllBytes(path, [1, 2, 3]);
            // Collects what KeptKey logs, for the check on the message below.
            using var log = Log.BeginScope(throwOnException: false);
            var replaced = FakeGraphService.KeptKey(data);
            Assert.Equal(32, replaced.Length);
            Assert.NotEqual(key, replaced);
            Assert.Equal(replaced, File.ReadAllBytes(path));
            // Exactly one copy is set aside, and it still holds the damaged bytes unchanged.
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Assert.Single(Directory.GetFiles(data, FakeGraphService.KeyFileName + ".bad-*"))));
            Assert.True(log.Contains("Facebook stand-in: the signing key"), string.Join("\n", log.Messages));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
