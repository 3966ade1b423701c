/*
 * Sends real https requests to a content server on loopback and checks the status codes and bodies
 * it returns. The class shares one server through its fixture, while each test case writes into a
 * new site below it, so their files do not collide. Client builds the connection that accepts the
 * server's own certificate. One test covers what is refused; the other takes a single folder
 * through a made index, an index of its own and a fault.
 */
using System.Net;
using System.Net.Security;
using Meowtain.ContentServer;

namespace Meowtain.Game.Tests.Remote;

/// <summary>The content server itself: GET only, nothing outside its folder, made indexes, "{root}", the fault file.</summary>
public sealed class ContentServerTests(LoopbackContentServerFixture server) : IClassFixture<LoopbackContentServerFixture>
{
    private HttpClient Client()
    {
        var trusted = server.Server.Certificate!;
        var handler = new SocketsHttpHandler();
        // The server's certificate has no trusted chain, so a chain error passes when the hash
        // equals that of the running server. Other errors, such as a wrong host name, still fail
        // the request.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
            errors == SslPolicyErrors.None || (errors == SslPolicyErrors.RemoteCertificateChainErrors && cert is not null && cert.GetCertHash().SequenceEqual(trusted.GetCertHash()));
        return new HttpClient(handler) { BaseAddress = new Uri("https://127.0.0.1:" + server.Server.Port + "/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// Four steps up from google pass meowtain, the site and the served folder, and end in the
    /// folder where secret.txt lies. The escaped slashes and backslashes keep the dots within one
    /// URL segment, so it is the server that has to refuse them.
    /// </summary>
    [Theory]
    [InlineData("GET", "RQ/{site}/meowtain/google/a.json", HttpStatusCode.OK)]
    [InlineData("POST", "RQ/{site}/meowtain/google/a.json", HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", "RQ/{site}/meowtain/google/a.json", HttpStatusCode.MethodNotAllowed)]
    [InlineData("GET", "{site}/meowtain/google/a.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/{site}/meowtain/google/%2e%2e/%2e%2e/%2e%2e/%2e%2e/secret.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/{site}/meowtain/google/..%2f..%2f..%2f..%2fsecret.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/{site}/meowtain/google/..%5c..%5c..%5c..%5csecret.txt", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/{site}/meowtain/google/.hidden", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/faults.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "RQ/{site}/meowtain/google/", HttpStatusCode.NotFound)]
    public async Task Only_gets_of_files_inside_the_folder_are_answered(string method, string path, HttpStatusCode expected)
    {
        var site = server.NewSite();
        site.Write("a.json", "{}");
        site.Write(".hidden", "private");
        // The file really exists, so a 404 means the path was refused and not merely that nothing
        // was there.
        File.WriteAllText(Path.Combine(server.Outside, "secret.txt"), "outside");
        using var client = Client();
        using var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("{site}", site.Id, StringComparison.Ordinal));
        using var response = await client.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        if (expected != HttpStatusCode.OK)
        {
            Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_folder_index_lists_the_signed_checksum_of_what_is_served_and_the_fault_file_switches_paths()
    {
        var site = server.NewSite();
        site.Write("b.xml", "<b>{root}</b>");
        site.Write("c.json", "[]");
        using var client = Client();
        // The query plays no part in finding the file, and "{root}" is filled in as it is served.
        var b = await client.GetStringAsync("RQ/" + site.Id + "/meowtain/google/b.xml?rnd=55555555");
        Assert.Equal("<b>" + server.Server.Root + "</b>", b);
        var index = await client.GetStringAsync("RQ/" + site.Id + "/meowtain/google/crc.json");
        var crcs = System.Text.Json.JsonDocument.Parse(index).RootElement.GetProperty("crcs");
        // Computed over the text received, not the file: a checksum of the raw "{root}" text would
        // never match what a game downloads.
        Assert.Equal(ContentServer.ContentServer.ChecksumText(System.Text.Encoding.UTF8.GetBytes(b)), crcs.GetProperty("b").GetRawText());
        // The game's own checksum code must give the same text as the server's, or each download
        // would be refused.
        Assert.Equal(Game.remote.cRemoteData.ChecksumText("[]"), crcs.GetProperty("c").GetRawText());

        // A folder's own index is served as it is.
        site.Write("crc.json", "{\"crcs\":{\"b\":1}}");
        Assert.Equal("{\"crcs\":{\"b\":1}}", await client.GetStringAsync("RQ/" + site.Id + "/meowtain/google/crc.json"));

        // Paths in the fault file start below the root prefix, and the running server picks the
        // file up without a restart.
        File.WriteAllText(Path.Combine(server.Folder, ContentServer.ContentServer.FaultFileName), "{\"" + site.Id + "/meowtain/google/c.json\": \"servererror\"}");
        try
        {
            using var faulted = await client.GetAsync("RQ/" + site.Id + "/meowtain/google/c.json");
            Assert.Equal(HttpStatusCode.InternalServerError, faulted.StatusCode);
        }
        finally
        {
            // The file sits in the folder the whole class shares, so it is removed even when the
            // assertion fails.
            File.Delete(Path.Combine(server.Folder, ContentServer.ContentServer.FaultFileName));
        }
    }
}
