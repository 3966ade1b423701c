/*
 * Checks the social layer between the game and the platform's game services: which agent answers,
 * how sign-in messages change the player's identity, how leaderboard names resolve, and what is
 * sent to the module. SocialFixture supplies a fake device and scene; f.Send plays a message
 * coming from the module, and the device's call list shows what went out to it. The agent and the
 * sign-in events are static, so tests dispose their fixture and remove the handlers they add.
 */
using System.Globalization;
using Meowtain.Engine.UI;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using static Meowtain.Game.social.cNativeSocialManager;

namespace Meowtain.Game.Tests.Social;

public class SocialAgentTests
{
    /// <summary>
    /// Keeps the calls that start with the Java class name and a dot, then cuts that prefix off.
    /// The + 1 skips the dot, so only the method's name is left to compare.
    /// </summary>
    private static List<string> ModuleCalls(SocialFixture f) =>
        [.. f.Platform.Device.Calls.Where(c => c.StartsWith(cGoogleServicesManager.JavaClassName + ".", StringComparison.Ordinal)).Select(c => c[(cGoogleServicesManager.JavaClassName.Length + 1)..])];

    [Fact]
    public void Before_an_adapter_the_null_agent_answers_and_waiting_actions_run_at_registration()
    {
        using var f = new SocialFixture();
        Assert.False(cNativeSocial.AgentSet);
        Assert.Equal("(null)", cNativeSocial.Agent.SocialName);
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        Assert.Null(cNativeSocial.Agent.GetLeaderboardWithName("Main", false, eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY));
        var ran = new List<string>();
        // Queued while there is no agent yet. The name is read when the action runs, so the text
        // recorded below proves that the agent was already in place by then.
        cNativeSocial.DoAfterAgentIsSet(() => ran.Add("early:" + cNativeSocial.Agent.SocialName));

        // Adding the component is enough to register it as the agent, and registration runs the
        // waiting action before AddComponent returns.
        var gpgs = f.Object.AddComponent<cGoogleServicesManager>();
        Assert.True(cNativeSocial.AgentSet);
        Assert.Equal(["early:GooglePlay"], ran);
        cNativeSocial.DoAfterAgentIsSet(() => ran.Add("late"));
        Assert.Equal(["early:GooglePlay", "late"], ran);
        // Setting the same agent again is accepted; only a different one is refused below, and the
        // first then stays in place.
        cNativeSocial.setAgent(gpgs);

        var gameCenter = f.Platform.Scene.Create("GC").AddComponent<cGameCenterManager>();
        var error = Assert.Throws<InvalidOperationException>(() => cNativeSocial.setAgent(gameCenter));
        Assert.Equal(cNativeSocial.SecondAgentError, error.Message);
        Assert.Same(gpgs, cNativeSocial.Agent);
        Assert.Equal("Awake", ModuleCalls(f)[0]);
    }

    /// <summary>
    /// The wait must be longer than 120 seconds: a refresh is refused at exactly 120 and allowed at
    /// 121.
    /// </summary>
    [Fact]
    public void Leaderboard_refreshes_are_throttled_and_can_be_forced()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // The board reads the time through this lambda, so assigning a new value to now moves its
        // clock.
        var board = new cGoogleServicesLeaderboard { UtcNow = () => now };
        Assert.True(board.CanLeaderboardBeRefreshed());
        board.LeaderboardHasRefreshed();
        Assert.False(board.CanLeaderboardBeRefreshed());
        now = now.AddSeconds(120);
        Assert.False(board.CanLeaderboardBeRefreshed());
        now = now.AddSeconds(1);
        Assert.True(board.CanLeaderboardBeRefreshed());
        board.LeaderboardHasRefreshed();
        now = now.AddTicks(1);
        // Only two ticks pass after the last refresh, far below the limit, so it is the forced
        // permission that lets the next one through.
        board.ForceAllowRefresh();
        now = now.AddTicks(1);
        Assert.True(board.CanLeaderboardBeRefreshed());
    }

    [Fact]
    public void The_login_label_flips_at_the_next_check()
    {
        using var f = new SocialFixture(withPlayGames: true);
        var label = f.Platform.Scene.Create("Label").AddComponent<UILabel>();
        var display = label.GameObject.AddComponent<cNativeSocialLoginStatusDisplay>();
        display.m_PlainLoginTextComponent = label;
        f.Platform.Host.RunFrame();
        Assert.Equal("Log In", label.Text);

        // Reach the moment just after a check, then sign in 0.1 s later.
        while (display.m_Timer != 0f)
        {
            f.Platform.Host.RunFrame();
        }

        var step = f.Platform.Backend.FrameSeconds;
        var frames = 0;
        // Runs whole frames until one more would reach 0.1 s; the 1e-6 absorbs rounding. At 1/60 s
        // a frame, it stops after 5 frames.
        while ((frames + 1) * step < 0.1 - 1e-6)
        {
            f.Platform.Host.RunFrame();
            frames++;
        }

        f.Send("refreshSignInState", "1");
        // Stays at -1 when the label never changes within 60 frames, which puts the sum below
        // outside its range and fails the test.
        var shownAt = -1;
        for (var i = 1; i <= 60 && shownAt < 0; i++)
        {
            f.Platform.Host.RunFrame();
            if (label.Text == "Open")
            {
                shownAt = i;
            }
        }

        // The label may change only at the check half a second after the last one, give or take a
        // frame. At 1/60 s a frame that is about 0.483 to 0.517 s.
        Assert.InRange((frames + shownAt) * step, 0.5 - step - 1e-6, 0.5 + step + 1e-6);
        f.Send("refreshSignInState", "0");
        f.Platform.Host.RunFrame();
        // A single frame is too short for the timed check to come round, so the label is made to
        // update by hand.
        display.ForceImmediateRefresh();
        Assert.Equal("Log In", label.Text);
    }

    [Fact]
    public void A_label_without_a_text_says_so_once()
    {
        using var f = new SocialFixture();
        f.Platform.Scene.Create("Bare").AddComponent<cNativeSocialLoginStatusDisplay>();
        // Two frames are run so that a message repeated on every frame would be caught by
        // Assert.Single.
        f.Platform.Host.RunFrame();
        f.Platform.Host.RunFrame();
        Assert.Single(f.Log.Messages, m => m == "No Text connected to GameCenter Login Component");
    }

    /// <summary>
    /// The id ends at the first comma and the rest is the name, less one comma at its end. So
    /// "77,Smith, Ann," gives 77 and "Smith, Ann", with the inner comma kept.
    /// </summary>
    [Theory]
    [InlineData("1234,Ann,", "1234", "Ann")]
    [InlineData("1234,Ann", "1234", "Ann")]
    [InlineData("1234", "1234", "")]
    [InlineData("77,Smith, Ann,", "77", "Smith, Ann")]
    public void Sign_in_texts_give_me_my_platform_identity(string text, string id, string name)
    {
        using var f = new SocialFixture(withPlayGames: true);
        var order = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed from the
        // static events afterwards.
        Action first = () => order.Add("first");
        Action success = () => order.Add("success");
        OnFirstEverAuthenticatedSuccess += first;
        OnAuthenticatedSuccess += success;
        f.Send("onAuthenticationSuccess", text);
        // The repeated message must raise the plain success event again, but neither the
        // first-ever event nor a second entry in the player list.
        f.Send("onAuthenticationSuccess", text);
        OnFirstEverAuthenticatedSuccess -= first;
        OnAuthenticatedSuccess -= success;

        Assert.Equal(["first", "success", "success"], order);
        Assert.Equal([id], f.PlayGames!.m_Players);
        Assert.Equal(id, f.Me.GetId(eSocialType.SOCIAL_NATIVE));
        Assert.Equal(name, f.Me.GetFullName(eSocialType.SOCIAL_NATIVE));
        Assert.True(f.Me.GetAvatar(eSocialType.SOCIAL_NATIVE, out var avatar));
        Assert.Equal(f.Model.GetDefaultTexture(), avatar);
        Assert.True(cNativeSocial.Agent.IsLoggedIn());
        Assert.Equal(1, f.Platform.Host.Prefs.GetInt(cGoogleServicesManager.m_GPGSFirstTimeKey));
        // The player's id must not appear in any log message.
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Without an id in front of the first comma, the message counts as a failure even though it
    /// arrived as a success: no identity, no player and no first-time mark are stored.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(",Ann,")]
    [InlineData(",")]
    public void A_sign_in_text_without_an_id_is_a_failed_sign_in(string text)
    {
        using var f = new SocialFixture(withPlayGames: true);
        var failed = 0;
        Action onFailed = () => failed++;
        OnAuthenticatedFailed += onFailed;
        f.Send("onAuthenticationSuccess", text);
        OnAuthenticatedFailed -= onFailed;
        Assert.Equal(1, failed);
        Assert.False(f.Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE));
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        Assert.Empty(f.PlayGames!.m_Players);
        Assert.Equal(0, f.Platform.Host.Prefs.GetInt(cGoogleServicesManager.m_GPGSFirstTimeKey));
        Assert.True(f.Log.Contains("without a player id"));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("", false)]
    public void The_sign_in_state_follows_the_module(string text, bool signedIn)
    {
        using var f = new SocialFixture(withPlayGames: true);
        // Starts from signed in, so the rows that expect false show a real change. Only the exact
        // text "1" means signed in.
        f.Send("refreshSignInState", "1");
        f.Send("refreshSignInState", text);
        Assert.Equal(signedIn, cNativeSocial.Agent.IsLoggedIn());
        f.Send("onAuthenticationFailed", "whatever");
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
    }

    [Fact]
    public void Leaderboard_names_resolve_exactly_and_unknown_ones_send_nothing()
    {
        using var f = new SocialFixture(withPlayGames: true);
        var gpgs = f.PlayGames!;
        gpgs.m_GPGSLeaderboardDefinitions = [new cGoogleServicesLeaderboard { m_Name = "LB1", m_LinkToLeaderboardName = "Main" }];
        // Drops the calls made while the adapter was set up, so the list below holds only those
        // made by this test.
        f.Platform.Device.Calls.Clear();
        gpgs.ShowLeaderboard("Main");
        gpgs.ShowLeaderboard("LB1");
        gpgs.ShowLeaderboard(null);
        gpgs.ShowLeaderboard("main");
        gpgs.SubmitScore("Main", 42, 0);
        gpgs.SubmitScore("nowhere", 42, 0);
        gpgs.ShowAchievements();
        // "Main", "LB1" and null each open a leaderboard, while "main" fails on its case and
        // "nowhere" is unknown, so neither sends anything. Nobody has signed in, so asking for
        // achievements starts a sign-in instead.
        Assert.Equal(["StartLeaderboardActivity", "StartLeaderboardActivity", "StartLeaderboardActivity", "SubmitScore", "StartSignIn"], ModuleCalls(f));
        Assert.Equal("leaderboard:LB1", f.Platform.Device.GameServices.OpenView);
        Assert.False(gpgs.IsBusy());
        Assert.Null(gpgs.GetLeaderboardWithName("Main", false, eLeaderboardPlayerScope.COLLECTION_FRIENDS_ONLY));
    }

    /// <summary>
    /// Ids and values are each joined with commas, so a decimal comma would break the batch: 0.25
    /// written as 0,25 would read as two values.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("fr-FR")]
    [InlineData("de-DE")]
    public void Achievement_batches_use_points_whatever_the_culture(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var (ids, values) = cGoogleServicesManager.BuildAchievementsBatch(new Dictionary<string, double> { ["a"] = 1.0, ["b"] = 0.25, ["c"] = 1234.5 });
            Assert.Equal(("a,b,c", "1,0.25,1234.5"), (ids, values));
            Assert.Equal((string.Empty, string.Empty), cGoogleServicesManager.BuildAchievementsBatch(new Dictionary<string, double>()));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The host's frame, pause, resume and quit have to reach the device's trunk in this order. The
    /// list is compared whole, so an extra or a missing call fails too.
    /// </summary>
    [Fact]
    public void The_play_games_adapter_is_a_trunk_client()
    {
        using var f = new SocialFixture(withPlayGames: true);
        f.Platform.Host.RunFrame();
        f.Platform.Host.SetPaused(true);
        f.Platform.Host.SetPaused(false);
        f.Platform.Host.Quit();
        Assert.Equal(["p", "q(True)", "q(False)", "q(False)", "r"], f.Platform.Device.TrunkCalls);
    }
}
