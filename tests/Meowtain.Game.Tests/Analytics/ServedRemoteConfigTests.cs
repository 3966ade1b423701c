/*
 * Runs the game with its remote config read from a local content server instead of the data
 * folder. Launch writes a device profile that selects this source, starts the game on a test's
 * site and waits for the instance id, by which time the fetch has succeeded or failed.
 * UserProperties then reads the result from the event log on disk. The server is shared by the
 * tests of the class, and each asks it for a site of its own.
 */
using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Remote;

namespace Meowtain.Game.Tests.Analytics;

/// <summary>Remote-config values served by the content server of the session.</summary>
public sealed class ServedRemoteConfigTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameHost Launch(ContentSite site)
    {
        Directory.CreateDirectory(m_Data);
        // The profile has to be on disk before the game is constructed, since it decides where the
        // config comes from.
        File.WriteAllText(Path.Combine(m_Data, "device-profile.json"), "{ \"RemoteConfigSource\": \"content-server\" }");
        var game = new GameHost(options: site.Options(), dataFolder: m_Data);
        // The manager may not be registered during the first steps; null compared with 0 is false,
        // so the wait goes on.
        Assert.True(game.StepUntil(() => Main.Registry.RemoteConfigManager?.m_FirebaseInstanceIdToken.Length > 0, 3000), "the instance id did not arrive");
        // The game is still running when the tests read the log file, so pending records must be
        // written out first.
        AnalyticsServices.Current.Log!.Flush();
        return game;
    }

    /// <summary>
    /// Gives entries such as "lives=9", sorted by ordinal so that the checks do not depend on the
    /// order of recording.
    /// </summary>
    private List<string> UserProperties() =>
        [.. File.ReadAllLines(Path.Combine(m_Data, AnalyticsEventLog.FileName))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Where(r => r.GetProperty("kind").GetString() == "user_property")
            .Select(r => r.GetProperty("name").GetString() + "=" + r.GetProperty("parameters").GetProperty("value").GetString())
            .Order(StringComparer.Ordinal)];

    [Fact]
    public void The_served_file_becomes_user_properties()
    {
        var site = server.NewSite().WithSample();
        site.Write(RemoteConfigClient.FileName, "{ \"lives\": 9, \"show_challenge_mode\": true }");
        using var game = Launch(site);

        // The whole launch asked the server for the file once.
        Assert.Equal(1, site.Count(RemoteConfigClient.FileName));
        Assert.Equal(["lives=9", "show_challenge_mode=true"], UserProperties());
    }

    [Fact]
    public void A_file_the_server_cannot_give_is_a_failed_fetch_and_the_defaults_stay()
    {
        var site = server.NewSite().WithSample();
        site.Write(RemoteConfigClient.FileName, "{ \"lives\": 9 }");
        // The file exists on the site, but the fault makes the server answer as if it did not.
        site.Fault(RemoteConfigClient.FileName, ContentFault.NotFound);
        using var game = Launch(site);

        Assert.Contains("Firebase RemoteConfig Fetch failed for unknown reason.", game.Log.Messages);
        Assert.Empty(UserProperties());
        Assert.True(Main.RemoteConfigManager.TryGetValue("show_challenge_mode", out bool show));
        Assert.False(show);
    }
}
