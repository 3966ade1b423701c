/*
 * Tests the analytics facade from its pure label functions up to the records that reach the
 * services. The facade tests boot one game each and listen to AnalyticsServices.Current, so they
 * see what was sent and in which order. The launch and load-time tests instead keep a data folder
 * across several hosts, because consent, play time and the event log live on disk. In those, files
 * that steer the start are written before the host boots, and the folder is deleted at the end.
 */
using System.Text.Json;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.platform;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Analytics;

/// <summary>
/// Checks the functions that turn numbers and names into analytics labels; they are static, so no
/// game is booted. Most cases sit on the edge of a band, where a changed comparison would show
/// first.
/// </summary>
public class AnalyticsLabelTests
{
    [Theory]
    [InlineData(0f, "0.0 - 4.9")]
    [InlineData(12f, "10.0 - 14.9")]
    [InlineData(29.9f, "25.0 - 29.9")]
    [InlineData(30f, "30.0 - 39.9")]
    [InlineData(45f, "40.0 - 49.9")]
    [InlineData(99.9f, "90.0 - 99.9")]
    [InlineData(100f, "500.0+")]
    public void Score_labels(float score, string label) => Assert.Equal(label, cAnalyticsManager.GetScoreRange(score));

    /// <summary>
    /// Bands are 20 wide below 100 and 50 wide from there to 300, where the open band starts. A
    /// lower bound belongs to its own band, so 99 and 100 get different labels.
    /// </summary>
    [Theory]
    [InlineData(0, "0 - 19")]
    [InlineData(45, "40 - 59")]
    [InlineData(99, "80 - 99")]
    [InlineData(100, "100 - 149")]
    [InlineData(299, "250 - 299")]
    [InlineData(300, "300+")]
    public void XP_labels(int xp, string label) => Assert.Equal(label, cAnalyticsManager.GetXPRange(xp));

    /// <summary>
    /// 259200 seconds are 3 x 86400, exactly three days, so one second less still falls in "2-3
    /// days". In the same way 3599 is the last second of the hour.
    /// </summary>
    [Theory]
    [InlineData(0L, "< 15 seconds")]
    [InlineData(15L, "15-30 seconds")]
    [InlineData(3599L, "45-60 mins")]
    [InlineData(259199L, "2-3 days")]
    [InlineData(259200L, "3+ days")]
    public void Time_played_labels(long seconds, string label) => Assert.Equal(label, cAnalyticsManager.TimePlayedCategory(seconds));

    [Theory]
    [InlineData(eStackableType.SHAPE_07, "Shape_07")]
    [InlineData(eStackableType.CHECKPOINT, "Checkpoint")]
    public void Shape_names_keep_the_first_letter(eStackableType shape, string name) => Assert.Equal(name, cAnalyticsManager.ShapeName(shape));

    /// <summary>
    /// The apostrophe, the spaces and the exclamation mark each turn into one underscore, and the
    /// last one is kept, not trimmed.
    /// </summary>
    [Fact]
    public void Names_are_sanitised_to_lower_case_letters_digits_and_underscores() =>
        Assert.Equal("cat_s_tower_2_", cAnalyticsManager.SanitiseName("Cat's Tower 2!"));
}

/// <summary>The facade in a booted game (an exempt time zone: GameAnalytics is on), with every record that reaches a service.</summary>
public sealed class AnalyticsFacadeTests : IDisposable
{
    private readonly GameHost m_Game;
    private readonly List<AnalyticsRecord> m_Records = [];

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own game and an empty record
    /// list. Listening starts after booting, which keeps the records of the start out of the lists.
    /// </summary>
    public AnalyticsFacadeTests()
    {
        m_Game = new GameHost().BootToTitle();
        AnalyticsServices.Current.Recorded += m_Records.Add;
    }

    private static cAnalyticsManager Facade => Main.AnalyticsManager;

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// A progression record keeps its status in its first parameter and not in its name, so both
    /// are joined, as in "Fail Level4". Other kinds are returned by name alone.
    /// </summary>
    private List<string> Sent(string kind) => [.. m_Records.Where(r => r.Kind == kind).Select(r => r.Kind == "progression" ? r.Parameters![0].Value + " " + r.Name : r.Name)];

    /// <summary>
    /// Levels count from 0 in the save and from 1 in the events, so going from 2 to 5 completes
    /// Level3, Level4 and Level5. Six completed games make this Game7. The last level reached gets
    /// its LevelUp event but no Start.
    /// </summary>
    [Fact]
    public void A_level_jump_sends_completes_starts_and_level_ups_in_order()
    {
        Main.SaveDataPlayer.m_nPlayerLevel = 5;
        m_Game.SetSavedGamesCompleted(6);
        Facade.LogLevelProgression(2);

        Assert.Equal(
            [
                "Complete Level3", "Start Level4", "LevelUp:Level4:Game7",
                "Complete Level4", "Start Level5", "LevelUp:Level5:Game7",
                "Complete Level5", "LevelUp:Level6:Game7",
            ],
            m_Records.Where(r => r.Kind is "progression" or "design").Select(r => r.Kind == "progression" ? r.Parameters![0].Value + " " + r.Name : r.Name));
    }

    /// <summary>
    /// Staying at level 3 is a failure of Level4, by the same shift of one. When the saved level is
    /// below the old one, there is no sensible status, and nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "Fail Level4")]
    [InlineData(4, 3, "")]
    public void No_level_gained_is_a_fail_and_a_lower_level_sends_nothing(int oldLevel, int level, string expected)
    {
        Main.SaveDataPlayer.m_nPlayerLevel = level;
        Facade.LogLevelProgression(oldLevel);
        Assert.Equal(expected, string.Join(",", Sent("progression")));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void Only_the_first_five_games_send_first_game_events(int completed, bool ftue)
    {
        m_Game.SetSavedGamesCompleted(completed);
        Facade.LogStartPlay();
        Facade.LogDeath(12f, 45);

        // The events number the game being played, one above the completed ones: 4 completed give
        // Game5, the last with first-game events, and 5 completed give none.
        var k = completed + 1;
        var design = Sent("design");
        Assert.Contains("Death:Score:10.0 - 14.9", design);
        Assert.Contains("Death:XP:40 - 59", design);
        string[] firstGames = ["FTUE:Game" + k + ":Start", "FTUE:Game" + k + ":GameOverScreen", "FTUE:Game" + k + ":Score:10.0 - 14.9", "FTUE:Game" + k + ":XP:40 - 59"];
        Assert.Equal(ftue ? firstGames : [], design.Where(d => d.StartsWith("FTUE:", StringComparison.Ordinal)));
        // The death adds no progression record, so the start of the play is the sole one.
        Assert.Equal(["Start Level" + (Main.SaveDataPlayer.GetPlayerLevel() + 1)], Sent("progression"));
    }

    /// <summary>
    /// The totals follow from the two cats: 2 + 1 is the potential of 3, and 2 + 3, the larger
    /// number of each cat, is the maximum of 5. Divided by the 10 passed to the checkpoint, the
    /// maximum gives the ratio 0.5.
    /// </summary>
    [Fact]
    public void Checkpoint_statistics_are_sent_and_the_ones_that_divide_by_zero_are_logged()
    {
        Facade.LogStartPlay();
        Facade.AddSettledCat(2f, 1f);
        Facade.AddSettledCat(1f, 3f);
        Facade.LogCheckpoint(10f);
        // Drops the records of the first checkpoint, so that what follows belongs to the second,
        // which has no new cat and the same height.
        m_Records.Clear();

        // No cat and no height since: the ratios of this checkpoint divide by zero.
        Facade.LogCheckpoint(10f);

        // ToDictionary throws on a repeated key, so this also checks that no design event is sent
        // twice.
        var values = m_Records.Where(r => r.Kind == "design").ToDictionary(r => r.Name, r => r.Value);
        Assert.Equal(
            ["Catalytics:Checkpoint2:CPtCats:0", "Catalytics:Checkpoint2:Cats:2", "Catalytics:Checkpoint2:CPtPotential", "Catalytics:Checkpoint2:CPtMaxPotential",
             "Catalytics:Checkpoint2:Potential", "Catalytics:Checkpoint2:MaxPotential", "Catalytics:Checkpoint2:Ratio", "Catalytics:Checkpoint2:MaxRatio"],
            values.Keys);
        Assert.Equal(3.0, values["Catalytics:Checkpoint2:Potential"]!.Value, 4);
        Assert.Equal(5.0, values["Catalytics:Checkpoint2:MaxPotential"]!.Value, 4);
        Assert.Equal(0.5, values["Catalytics:Checkpoint2:MaxRatio"]!.Value, 4);
        Assert.Contains("Invalid Catalytics: CPtRatio: CP:2 V:0", m_Game.Log.Messages);
        Assert.Contains("Invalid Catalytics: CPtMaxRatio: CP:2 V:0", m_Game.Log.Messages);
    }

    /// <summary>
    /// The run ratios divide by the score, and a score of 0 would make them infinite. They must end
    /// up as a log line and must not be sent.
    /// </summary>
    [Fact]
    public void A_score_of_zero_logs_the_run_ratios_instead_of_sending_them()
    {
        Facade.LogStartPlay();
        Facade.AddSettledCat(1f, 1f);
        Facade.LogCheckpoint(0f);
        Assert.DoesNotContain(Sent("design"), d => d.EndsWith("Ratio", StringComparison.Ordinal));
        Assert.Contains("Invalid Catalytics: Ratio: CP:1 V:0", m_Game.Log.Messages);
    }

    [Fact]
    public void Commands_report_sharing_the_adverts_choice_and_the_first_free_gift_once()
    {
        ui.cButton.RunCommand(ui.cButton.eButton.GAME_RESULT_SHARE, "Share");
        ui.cButton.RunCommand(ui.cButton.eButton.ADS_NO_THANKS, "NoThanks");
        Assert.Contains("social_share", m_Records.Select(r => r.Name));
        Assert.Contains("AdsPopup:Choice:Enable", Sent("design"));

        Assert.False(m_Game.Host.Prefs.HasKey(cAnalyticsManager.FirstFreeGiftKey));
        ui.cButton.RunCommand(ui.cButton.eButton.FREE_GIFT_LEAVE, "Leave");
        // A new store is opened on the data folder, so the value is read back from disk: the
        // command has to save the key, not just set it in memory.
        Assert.Equal(1, new Meowtain.Engine.Storage.PreferenceStore(m_Game.DataFolder).GetInt(cAnalyticsManager.FirstFreeGiftKey, 0));
    }

    /// <summary>
    /// Numbers must arrive as long or double, which is why the types are asserted along with the
    /// values.
    /// </summary>
    [Fact]
    public void Firebase_events_carry_their_names_and_typed_parameters()
    {
        m_Game.SetSavedGamesCompleted(3);
        // The first shape is the previous one and the second the one that failed, as s_prev_shape
        // and s_fail_shape show below.
        Facade.OnGameOver(eStackableType.SHAPE_07, eStackableType.CHECKPOINT);
        Facade.OnLevelUp(4);
        Facade.OnRewardedVideo("continue", "played");
        Facade.OnVidContinueTimeOut();
        // From here on a continue is reported under vid_continue_mission; the timeout before it
        // still went out as vid_continue.
        Main.MissionManager.m_bActive = true;
        Facade.OnVidContinue("incomplete");

        var events = m_Records.Where(r => r.Service == FirebaseAnalyticsClient.Service).ToList();
        Assert.Equal(["game_over", "level_up", "rewarded_video", "vid_continue", "vid_continue_mission"], events.Select(e => e.Name));
        var gameOver = events[0].Parameters!.ToDictionary(p => p.Key, p => p.Value);
        Assert.Equal(3L, Assert.IsType<long>(gameOver["i_attempt"]));
        Assert.IsType<double>(gameOver["f_score"]);
        Assert.Equal("Checkpoint", gameOver["s_fail_shape"]);
        Assert.Equal("Shape_07", gameOver["s_prev_shape"]);
        Assert.Equal(4L, events[1].Parameters!.Single().Value);
        Assert.Equal("time_out", events[3].Parameters!.Single().Value);
        Assert.Equal(["video", "incomplete"], events[4].Parameters!.Select(p => p.Value));
    }
}

/// <summary>Consent, play time and the event log across launches in one data folder.</summary>
public sealed class AnalyticsLaunchTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, shared by the launches within that test. The
    /// random name keeps tests from reading each other's saved files.
    /// </summary>
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    public AnalyticsLaunchTests() => Directory.CreateDirectory(m_Data);

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so an
        // IOException on deletion is dropped.
        try
        {
            Directory.Delete(m_Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// A log that was not written yet reads as no lines, so callers need no check of their own.
    /// </summary>
    private string[] EventLines() =>
        File.Exists(Path.Combine(m_Data, AnalyticsEventLog.FileName)) ? File.ReadAllLines(Path.Combine(m_Data, AnalyticsEventLog.FileName)) : [];

    [Fact]
    public void A_refusal_keeps_GameAnalytics_silent_while_Firebase_flows_and_a_later_acceptance_starts_it_once()
    {
        // The refusal, stored as 0, has to be on disk before the host boots, because the services
        // are set up during the start.
        File.WriteAllText(Path.Combine(m_Data, "prefs.json"), "{ \"" + cPrivacyHelper.m_PrefsConsentKey + "\": 0 }");
        using (var game = new GameHost(dataFolder: m_Data).BootToTitle())
        {
            var facade = Main.AnalyticsManager;
            Assert.False(facade.m_GameAnalyticsEnabled);
            facade.NewDesignEvent("Refused:Design");
            facade.OnSocialShare();
            Assert.False(AnalyticsServices.Current.Flurry.IsStarted);

            cPrivacyHelper.SetConsentGiven(true);
            // Accepting a second time is deliberate: the log must still hold a single initialise
            // record.
            cPrivacyHelper.SetConsentGiven(true);
            facade.NewDesignEvent("Accepted:Design");
            Assert.True(facade.m_GameAnalyticsEnabled);
            Assert.True(AnalyticsServices.Current.Flurry.IsStarted);
        }

        var records = EventLines().Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(1, records.Count(r => r.GetProperty("kind").GetString() == "initialise"));
        var names = records.Select(r => r.GetProperty("name").GetString()).ToList();
        Assert.DoesNotContain("Refused:Design", names);
        Assert.Contains("Accepted:Design", names);
        Assert.Contains("social_share", names);
        // The share was made before the acceptance, so its record must stand before the one named
        // sdk. IndexOf gives -1 for an absent name, which would pass here, hence the Contains
        // check above.
        Assert.True(names.IndexOf("social_share") < names.IndexOf("sdk"));
    }

    [Fact]
    public void Play_time_adds_up_over_two_launches_on_the_game_clock()
    {
        var start = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        long first;
        using (var game = new GameHost(dataFolder: m_Data, startUtc: start).BootToTitle())
        {
            game.StepSeconds(20);
            first = Main.AnalyticsManager.GetSessionPlayTime();
            // The range is wider than the 20 seconds stepped, since the time spent booting to the
            // title counts as well.
            Assert.InRange(first, 20, 40);
        }

        // Read after the first host is disposed, from the stored file. The time is kept as text,
        // so it is compared in the invariant format.
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), new Meowtain.Engine.Storage.PreferenceStore(m_Data).GetString(cAnalyticsManager.PlayTimeKey));
        // The second launch starts an hour later on the game clock. That hour must not count: the
        // total is the first session plus the current one.
        using var second = new GameHost(dataFolder: m_Data, startUtc: start.AddHours(1)).BootToTitle();
        second.StepSeconds(10);
        var session = Main.AnalyticsManager.GetSessionPlayTime();
        Assert.Equal(first + session, Main.AnalyticsManager.GetTotalPlayTime());
    }

    [Fact]
    public void An_unparsable_play_time_counts_as_nothing()
    {
        // The stored text is no number; the start must survive it, and the total is then just the
        // current session.
        File.WriteAllText(Path.Combine(m_Data, "prefs.json"), "{ \"" + cAnalyticsManager.PlayTimeKey + "\": \"lots\" }");
        using var game = new GameHost(dataFolder: m_Data).BootToTitle();
        Assert.Equal(Main.AnalyticsManager.GetSessionPlayTime(), Main.AnalyticsManager.GetTotalPlayTime());
    }

    [Fact]
    public void The_Flurry_key_never_reaches_the_log_or_the_event_log_and_developer_mode_echoes_events_to_the_console()
    {
        var key = cFlurrySetup.ReadKey(Meowtain.Engine.Storage.ContentFiles.Default());
        // Checked first, since the searches for the key below prove something only if there is a
        // key to find.
        Assert.False(string.IsNullOrEmpty(key));
        List<string> messages;
        using (var game = new GameHost(dataFolder: m_Data, developer: true).BootToTitle())
        {
            Assert.True(AnalyticsServices.Current.Flurry.IsStarted);
            Main.AnalyticsManager.OnLevelUp(2);
            // Copied while the host still lives, because the checks run after it has been disposed
            // and the event log is complete.
            messages = [.. game.Log.Messages];
        }

        Assert.DoesNotContain(messages, m => m.Contains(key, StringComparison.Ordinal));
        Assert.DoesNotContain(EventLines(), l => l.Contains(key, StringComparison.Ordinal));
        // Makes sure that Flurry did write to the event log, so that the absence of the key is not
        // simply the absence of records.
        Assert.Contains(EventLines(), l => l.Contains("\"service\":\"Flurry\"", StringComparison.Ordinal));
        Assert.Contains(DebugConsoleLine(AnalyticsServices.ConsoleCategory, "FirebaseAnalytics event level_up (i_level: 2)"), messages);
    }

    private static string DebugConsoleLine(string category, string text) => devtools.DebugExtensions.Tag(category, text);
}

/// <summary>The load time, taken as loading ends, goes out once the privacy choice is known: at once when exempt, on acceptance, never on a refusal.</summary>
public sealed class LoadTimeTests
{
    private static List<string> LoadTimes() => [.. Main.AnalyticsManager.m_LoggedEvents.Where(e => e.StartsWith("AppTime:Loading:", StringComparison.Ordinal))];

    /// <summary>
    /// A stored value of -1 means that no choice is written: Lima is exempt and needs none. For
    /// Paris, 1 is an acceptance and 0 a refusal, which keeps the load time back in both launches.
    /// </summary>
    [Theory]
    [InlineData("America/Lima", -1, "AppTime:Loading:FirstTime", "AppTime:Loading:Time")]
    [InlineData("Europe/Paris", 1, "AppTime:Loading:FirstTime", "AppTime:Loading:Time")]
    [InlineData("Europe/Paris", 0, null, null)]
    public void The_load_time_is_sent_once_the_choice_is_known_and_never_after_a_refusal(string zone, int stored, string? first, string? next)
    {
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DeviceProfile.FileName), "{ \"TimeZone\": \"" + zone + "\" }");
        try
        {
            // Two launches share the folder, so the second finds the traces of the first and
            // reports Time instead of FirstTime.
            foreach (var expected in (string?[])[first, next])
            {
                // The host is created without booting, so that the choice can be stored in its
                // preferences before the start reads them.
                using var game = new GameHost(boot: false, dataFolder: folder);
                if (stored >= 0)
                {
                    game.Host.Prefs.SetInt(cPrivacyHelper.m_PrefsConsentKey, stored);
                }

                game.Boot();
                game.BootToTitle();
                game.Step(5);
                Assert.Equal(expected is null ? [] : [expected], LoadTimes());
                if (expected is null)
                {
                    Assert.True(game.Log.Contains("consent was refused, so the load time"));
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_first_start_that_asks_for_consent_sends_the_load_time_when_the_player_accepts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DeviceProfile.FileName), "{ \"TimeZone\": \"Europe/Paris\" }");
        try
        {
            using var game = new GameHost(dataFolder: folder);
            // The manager may not be registered yet during the early steps, so the
            // null-conditional result is compared with true.
            Assert.True(game.StepUntil(() => Main.Registry.UIManager?.IsPageActive(ui.cPage.ePage.PRIVACY_SCREEN) == true));
            // Gives the load time a chance to slip out while the question is open; it has to be
            // held back until the player answers.
            game.Step(30);
            Assert.Empty(LoadTimes());
            Assert.True(game.Log.Contains("the load time (AppTime:Loading:FirstTime) waits for the privacy choice"));

            // The start is waiting on this page, so accepting comes before BootToTitle.
            ui.cButton.RunCommand(ui.cButton.eButton.ACCEPT_PRIVACY, "Accept");
            game.BootToTitle();
            Assert.Equal(["AppTime:Loading:FirstTime"], LoadTimes());
        }
        finally
        {
            // The host is declared inside the try block and is therefore disposed before the
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }
}
