/*
 * Drives the game's remote config against a JSON file in a temp data folder and checks what each
 * kind of fetch leaves behind. Most tests write the config and call Restart, which lets a first
 * launch finish, swaps in a client with chosen dependency and fetch settings, and initialises the
 * manager again. They then step the game until the instance id arrives, which marks the end of the
 * sequence, and look at the recorded user properties, the tuning refreshes, the log and the
 * values. Main and the Current services are static, so they refer to the game booted last.
 */
using System.Text.Json;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Analytics;

/// <summary>Notes each tuning refresh and the thread it came on.</summary>
internal sealed class RefreshListener : ITweakable
{
    public List<int> Threads { get; } = [];

    /// <summary>
    /// The length of the list gives the number of refreshes, and its entries tell which thread made
    /// them.
    /// </summary>
    public void UpdateTweakables() => Threads.Add(Environment.CurrentManagedThreadId);

    public void RegisterForTweakablesUpdate() => Main.TweakablesManager.RegisterForTweakablesUpdate(this);
}

public sealed class RemoteConfigTests : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
    private readonly List<AnalyticsRecord> m_Records = [];

    public RemoteConfigTests() => Directory.CreateDirectory(m_Data);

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

    private void WriteConfig(string json) => File.WriteAllText(Path.Combine(m_Data, RemoteConfigClient.FileName), json);

    /// <summary>
    /// The text of a property is its record's first parameter. ToDictionary throws on a repeated
    /// name, so a key mirrored twice fails the test.
    /// </summary>
    private Dictionary<string, string> UserProperties() =>
        m_Records.Where(r => r.Kind == "user_property").ToDictionary(r => r.Name, r => (string)r.Parameters![0].Value);

    /// <summary>
    /// A booted game whose remote config starts over with a client of these settings, and a refresh
    /// listener. <paramref name="rewrite"/> is written as the config file again before the new fetch
    /// (the first launch keeps a damaged one aside).
    /// </summary>
    private (GameHost Game, RefreshListener Listener) Restart(string dependencies = "available", string fetch = "normal", string? rewrite = null)
    {
        // The first launch must run to its end, or its late results would mix with those of the
        // second client.
        var game = new GameHost(dataFolder: m_Data).BootToTitle();
        Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0), "the first launch's instance id did not arrive");
        var config = Main.RemoteConfigManager;
        // Emptied so that a later wait for a non-empty id ends on the new answer and not on the
        // one from the first launch.
        config.m_FirebaseInstanceIdToken = string.Empty;
        config.m_Defaults.Clear();
        // A fetch soon after an earlier one finds nothing new, so the first launch's cache has to
        // go. File.Delete does nothing if the file is absent.
        File.Delete(Path.Combine(m_Data, RemoteConfigClient.CacheFileName));
        if (rewrite is not null)
        {
            WriteConfig(rewrite);
        }

        // The client must be in place before CheckDependenciesAndInitialise below starts the new
        // sequence.
        RemoteConfigClient.Current = new RemoteConfigClient(game.Host, dependencies, fetch);
        var listener = new RefreshListener();
        listener.RegisterForTweakablesUpdate();
        // Cleared after registering, so that a call made during registration would not count as a
        // refresh.
        listener.Threads.Clear();
        // Subscribed after the first launch, so m_Records holds just what the second sequence
        // records. The caller owns the returned game and disposes it.
        AnalyticsServices.Current.Recorded += m_Records.Add;
        config.CheckDependenciesAndInitialise();
        return (game, listener);
    }

    [Fact]
    public void A_successful_fetch_mirrors_every_key_refreshes_the_tuning_on_the_game_thread_then_asks_for_the_id()
    {
        WriteConfig("{ \"show_challenge_mode\": true, \"lives\": 3, \"theme\": \"autumn\", \"ratio\": 2.5 }");
        var (game, listener) = Restart();
        using (game)
        {
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            // Values of every JSON kind arrive as text: 3 becomes "3", true becomes "true" and 2.5
            // becomes "2.5".
            Assert.Equal(
                new Dictionary<string, string> { ["lives"] = "3", ["ratio"] = "2.5", ["show_challenge_mode"] = "true", ["theme"] = "autumn" },
                UserProperties());
            // One refresh, on the thread that runs this test and steps the game.
            Assert.Equal([Environment.CurrentManagedThreadId], listener.Threads);
            Assert.True(Main.RemoteConfigManager.TryGetValue("lives", out int lives));
            Assert.Equal(3, lives);
            Assert.True(Main.RemoteConfigManager.TryGetValue("show_challenge_mode", out bool show));
            Assert.True(show);
            // A key that exists but does not convert, here "autumn" to bool, gives false just as a
            // missing key does.
            Assert.False(Main.RemoteConfigManager.TryGetValue("theme", out bool _));
            Assert.False(Main.RemoteConfigManager.TryGetValue("missing", out int _));
            Assert.Equal(File.ReadAllText(Path.Combine(m_Data, "firebase-instance-id")), Main.RemoteConfigManager.m_FirebaseInstanceIdToken);
            // The id is kept in a file of the data folder but must not appear in the log.
            Assert.DoesNotContain(game.Log.Messages, m => m.Contains(Main.RemoteConfigManager.m_FirebaseInstanceIdToken, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_fetch_within_the_hour_finds_nothing_new_and_still_refreshes_the_tuning()
    {
        WriteConfig("{ \"lives\": 3 }");
        var (game, listener) = Restart();
        using (game)
        {
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            // Records, refreshes and the id are reset together, so the checks below see the second
            // fetch alone.
            m_Records.Clear();
            listener.Threads.Clear();
            Main.RemoteConfigManager.m_FirebaseInstanceIdToken = string.Empty;

            Main.RemoteConfigManager.FetchData();
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            // Nothing was mirrored a second time, yet the tuning was refreshed once.
            Assert.Empty(UserProperties());
            Assert.Single(listener.Threads);
        }
    }

    /// <summary>
    /// Both settings end the fetch without values: no property is recorded and no refresh comes,
    /// but the id request still follows. The throttled line is matched by its start because a time
    /// follows it.
    /// </summary>
    [Theory]
    [InlineData("throttled", "Firebase RemoteConfig Fetch Throttled until ")]
    [InlineData("pending", "Firebase RemoteConfig Fetch Latest Call Still Pending.")]
    public void A_throttled_or_pending_fetch_only_logs_and_still_asks_for_the_id(string fetch, string line)
    {
        WriteConfig("{ \"lives\": 3 }");
        var (game, listener) = Restart(fetch: fetch);
        using (game)
        {
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0), "the instance id was not requested");
            Assert.Contains(game.Log.Messages, m => m.StartsWith(line, StringComparison.Ordinal));
            Assert.Empty(UserProperties());
            Assert.Empty(listener.Threads);
        }
    }

    /// <summary>
    /// The cases are text that does not parse, a root that is no object, a nested value, and text
    /// for a key whose default is a bool.
    /// </summary>
    [Theory]
    [InlineData("not json at all {")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"lives\": { \"nested\": 1 } }")]
    [InlineData("{ \"show_challenge_mode\": \"yes\" }")]
    public void A_damaged_file_is_logged_as_a_failed_fetch_and_the_defaults_stay(string json)
    {
        WriteConfig(json);
        // The first launch already moves the damaged file away, so it is written again for the
        // second client to find.
        var (game, listener) = Restart(rewrite: json);
        using (game)
        {
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            Assert.Contains(game.Log.Entries, e => e.Level == Meowtain.Engine.Diagnostics.LogLevel.Error && e.Message.StartsWith("Remote config: ", StringComparison.Ordinal));
            // The damaged file no longer stands under its own name, so a later launch does not
            // read it again.
            Assert.False(File.Exists(Path.Combine(m_Data, RemoteConfigClient.FileName)));
            Assert.Contains("Firebase RemoteConfig Fetch failed for unknown reason.", game.Log.Messages);
            Assert.Empty(UserProperties());
            Assert.Empty(listener.Threads);
            // The value now comes from the defaults, where show_challenge_mode is false.
            Assert.True(Main.RemoteConfigManager.TryGetValue("show_challenge_mode", out bool show));
            Assert.False(show);
        }
    }

    [Fact]
    public void Repairable_dependencies_set_the_defaults_and_fetch_after_the_repair()
    {
        WriteConfig("{ \"lives\": 4 }");
        var (game, _) = Restart(dependencies: "repairable");
        using (game)
        {
            // No step has run since Restart, so the repair is still open: the status is not
            // Available and no defaults are set. The steps below let it finish.
            Assert.NotEqual(eDependencyStatus.Available, Main.RemoteConfigManager.m_DependencyStatus);
            Assert.Empty(Main.RemoteConfigManager.m_Defaults);
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            Assert.Equal(eDependencyStatus.Available, Main.RemoteConfigManager.m_DependencyStatus);
            Assert.Equal(false, Main.RemoteConfigManager.m_Defaults["show_challenge_mode"]);
            Assert.Equal("4", UserProperties()["lives"]);
        }
    }

    [Fact]
    public void Unavailable_dependencies_mean_no_defaults_no_fetch_no_id_and_no_values()
    {
        WriteConfig("{ \"lives\": 4 }");
        var (game, listener) = Restart(dependencies: "unavailable");
        using (game)
        {
            // No id will arrive to wait for, so a fixed number of steps gives an unwanted fetch
            // time to show itself.
            game.Step(30);
            Assert.Contains("Could not resolve all Firebase dependencies: UnavailableMissing", game.Log.Messages);
            Assert.Empty(Main.RemoteConfigManager.m_Defaults);
            Assert.Empty(Main.RemoteConfigManager.m_FirebaseInstanceIdToken);
            Assert.Empty(UserProperties());
            Assert.Empty(listener.Threads);
            Assert.False(Main.RemoteConfigManager.TryGetValue("lives", out int _));
        }
    }

    [Fact]
    public void A_launch_with_a_config_file_leaves_user_properties_in_the_event_log_and_keeps_the_install_id()
    {
        WriteConfig("{ \"lives\": 5 }");
        string id;
        // A plain launch without Restart. The game is disposed before its event log is read.
        using (var game = new GameHost(dataFolder: m_Data).BootToTitle())
        {
            Assert.True(game.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
            id = Main.RemoteConfigManager.m_FirebaseInstanceIdToken;
        }

        var lines = File.ReadAllLines(Path.Combine(m_Data, AnalyticsEventLog.FileName));
        // Single also requires that the launch recorded the property once and not twice.
        var property = lines.Select(l => JsonDocument.Parse(l).RootElement).Single(r => r.GetProperty("kind").GetString() == "user_property" && r.GetProperty("name").GetString() == "lives");
        Assert.Equal("5", property.GetProperty("parameters").GetProperty("value").GetString());
        Assert.DoesNotContain(lines, l => l.Contains(id, StringComparison.Ordinal));

        // A second launch on the same data folder must come up with the same id.
        using var again = new GameHost(dataFolder: m_Data).BootToTitle();
        Assert.True(again.StepUntil(() => Main.RemoteConfigManager.m_FirebaseInstanceIdToken.Length > 0));
        Assert.Equal(id, Main.RemoteConfigManager.m_FirebaseInstanceIdToken);
    }
}
