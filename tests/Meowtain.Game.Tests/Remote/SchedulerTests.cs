using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;
using static Meowtain.Game.remote.cRemoteDataManager;
using static Meowtain.Game.remote.cRemoteDataManager.eState;

namespace Meowtain.Game.Tests.Remote;

/// <summary>The download cycle against a real server on loopback.</summary>
public sealed class SchedulerTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private static cRemoteDataManager M => Main.RemoteDataManager;

    [Fact]
    public void A_first_cycle_fetches_the_index_stores_the_roots_restarts_once_then_takes_message_and_tuning_values()
    {
        var site = server.NewSite().WithSample(coins: 7, messageId: 3);
        using var game = new GameHost(options: site.Options()).Settle();

        // The config's roots are stored at first launch, which starts the cycle again once.
        Assert.Equal(["crc.json", "config.json", "crc.json", "br_message.xml", "tweakables.xml"], site.Asked);
        Assert.Equal(STATE_DOWNLOADED_CRC, M.m_State);
        Assert.Equal("[\"" + site.Root + "\"]", game.Host.Prefs.GetString(m_PrefKey_CRC));
        Assert.Equal(7, Main.TweakablesManager.m_nInitialCoins);
        M.GetBrMessageContents(out var title, out var message, out _);
        Assert.Equal(("Hi", "Hello"), (title, message));
        Assert.Equal((int)eBrMessageState.STATE_GOT_NEW_MESSAGE, game.Host.Prefs.GetInt("crc_br_message_state_key"));

        // Every request breaks caches with a random number, and the server answers it all the same.
        Assert.All(site.Requests, r =>
        {
            Assert.Matches(@"^\?rnd=\d{8,9}$", r.Query);
            Assert.Equal(200, r.Status);
        });

        // Nothing changed: the next cycle asks for the index only.
        game.Cycle(site);
        Assert.Equal(["crc.json"], site.Asked.Skip(5));
    }

    public static TheoryData<ContentFault, bool> IndexFaults => new()
    {
        { ContentFault.Down, true },
        { ContentFault.NotFound, true },
        { ContentFault.ServerError, true },
        { ContentFault.Truncated, true },
        { ContentFault.Slow, true },
        { ContentFault.BadContent, false },
        { ContentFault.Empty, false },
    };

    [Theory]
    [MemberData(nameof(IndexFaults))]
    public void An_index_that_cannot_be_had_moves_to_the_next_root_retries_next_frame_then_gives_up_until_the_period(ContentFault fault, bool versionCheck)
    {
        // Configs that leave the roots alone, so both roots stay in use.
        var first = server.NewSite().WithSample();
        var second = server.NewSite().WithSample();
        first.Write("config.json", "{\"misc\":{}}");
        second.Write("config.json", "{\"misc\":{}}");
        first.Fault("crc.json", fault);
        second.Fault("crc.json", fault);
        using var game = new GameHost(boot: false, options: first.Options(TimeSpan.FromSeconds(fault == ContentFault.Slow ? 1 : 20), second.Root));
        game.Host.Prefs.SetInt("crc_config_v_key", 5000);
        game.Boot();
        game.Settle();

        // Root 0, root 1 (next frame), root 0 again; then idle until the period.
        Assert.Equal(2, first.Count("crc.json"));
        Assert.Equal(1, second.Count("crc.json"));
        Assert.Equal(STATE_NONE, M.m_State);
        Assert.Equal((1, 1, 3), (M.m_FailureCount, M.m_CurrentDownloadRoot, M.m_CRCAttempts));
        Assert.Equal(versionCheck, Main.LuxApp.IsShowingNativeMessage());
        game.Step(30);
        Assert.Equal(3, first.Requests.Count + second.Requests.Count);

        // One request per period, on the next root in turn: root 1 now answers.
        second.Fault("crc.json", ContentFault.None);
        game.Cycle(second);
        Assert.Equal(2, first.Count("crc.json"));
        Assert.Equal(STATE_DOWNLOADED_CRC, M.m_State);
        Assert.Equal((0, 0), (M.m_FailureCount, M.m_CurrentDownloadRoot));

        // After a success the next cycle begins at the first root again.
        first.Fault("crc.json", ContentFault.None);
        game.Cycle(first);
        Assert.Equal(3, first.Count("crc.json"));
    }

    [Fact]
    public void Offline_roots_under_invalid_fail_at_once_and_the_timers_run_on_game_time()
    {
        using var game = new GameHost().BootToTitle();
        int Fetches() => game.Log.Messages.Count(m => m.StartsWith("Remote data: fetching the index", StringComparison.Ordinal));
        Assert.True(game.Until(RemotePump.Settled, 30));
        Assert.Equal(STATE_NONE, M.m_State);
        Assert.Equal((3, 3), (M.m_CRCAttempts, Fetches()));

        // The period starts a cycle on game time; after the give-up each period makes one request.
        M.m_NextRunTimeInSeconds = 5;
        M.m_Timer = 0;
        game.StepSeconds(4.9);
        Assert.Equal(3, Fetches());
        game.StepSeconds(0.2);
        Assert.Equal((4, 1), (Fetches(), M.m_CRCAttempts));

        // A time scale of 0 stands the timer still.
        game.Host.Time.TimeScale = 0f;
        game.StepSeconds(10);
        Assert.Equal(4, Fetches());
        M.m_NextRunTimeInSeconds = 600;

        // A resume forces a cycle even so, but not a second one within 10 s of game time.
        void Resume()
        {
            game.Host.SetPaused(true);
            game.Host.SetPaused(false);
            game.Step(2);
        }

        Resume();
        Assert.Equal(5, Fetches());
        game.Host.Time.TimeScale = 1f;
        game.StepSeconds(2);
        Resume();
        Assert.Equal(5, Fetches());
        game.StepSeconds(9);
        Resume();
        Assert.Equal(6, Fetches());

        // Past the attempt cap no cycle starts.
        M.m_CRCAttempts = 11;
        M.StartCRCDownload();
        Assert.Equal(STATE_NONE, M.m_State);
        Assert.Equal(6, Fetches());
    }

    [Fact]
    public void Listeners_hear_each_set_by_name_late_ones_get_a_replay_and_an_unchanged_config_reports_twice_a_cycle()
    {
        var site = server.NewSite().WithSample();
        site.Write("extra.xml", "<x/>");
        using var game = new GameHost(options: site.Options()).Settle();

        var heard = new List<string>();
        void Listen(cRemoteData set, string name) => heard.Add(name + (set.m_bDataChanged ? "+" : "="));
        RegisterComponent(Listen, cTweakablesManager.DataSetName);
        Assert.Equal(["tweakables+"], heard);

        // A name no set has is never replayed; nor is an index member without a set asked for.
        var never = 0;
        RegisterComponent((_, _) => never++, "extra");
        Assert.Equal(0, never);
        Assert.Equal(0, site.Count("extra.xml"));
        never = int.MinValue;

        heard.Clear();
        game.Cycle(site);
        Assert.Equal(["config=", "br_message=", "config=", "tweakables="], heard);

        // A changed config reports once, before every other set.
        heard.Clear();
        site.Write("config.json", "{\"config\":{\"cdn\":[\"{root}/" + site.Id + "\"],\"misc\":{\"v\":0}}}");
        game.Cycle(site);
        Assert.Equal(["config+", "br_message=", "tweakables="], heard);

        UnregisterComponent(Listen);
        heard.Clear();
        game.Cycle(site);
        Assert.Empty(heard);
    }

    [Fact]
    public void Root_changes_restart_the_cycle_which_asks_no_further_sets_and_keeps_counting_attempts()
    {
        var site = server.NewSite().WithSample();
        var other = server.NewSite().WithSample(coins: 11);
        using var game = new GameHost(options: site.Options()).Settle();

        // The config moves the game to another site: this cycle stops after the config.
        site.Write("config.json", "{\"config\":{\"cdn\":[\"{root}/" + other.Id + "\"]}}");
        var before = site.Requests.Count;
        game.Cycle(other);
        Assert.Equal(["crc.json", "config.json"], site.Asked.Skip(before));
        Assert.Equal(other.Root, M.GetDownloadRoot());
        Assert.Equal(11, Main.TweakablesManager.m_nInitialCoins);

        // The period's cycle reset the attempts; the restart did not.
        Assert.Equal(2, M.m_CRCAttempts);
    }
}
