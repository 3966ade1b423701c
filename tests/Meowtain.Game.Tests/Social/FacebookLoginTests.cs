using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using eConflict = Meowtain.Game.social.cFacebookManager.eFacebookConflictState;
using eInvitable = Meowtain.Game.social.cFacebookManager.eInvitableFriendsStatus;
using eState = Meowtain.Game.social.cFacebookManager.eFacebookState;

namespace Meowtain.Game.Tests.Social;

public class FacebookLoginTests
{
    /// <summary>
    /// The Dialog values press a button, the Setting values let the profile's FacebookLogin setting
    /// answer without a dialog, and ServiceRefuses presses Continue but has the token request fail.
    /// </summary>
    public enum eHow
    {
        DialogContinue,
        DialogCancel,
        SettingSuccess,
        SettingCancel,
        SettingError,
        ServiceRefuses,
    }

    /// <summary>
    /// Both ways of cancelling give the same text. A failure instead puts "Error Response:" and a
    /// line break before the reason, whether that comes from the setting or from the service.
    /// </summary>
    public static TheoryData<eHow, eState, string> Outcomes => new()
    {
        { eHow.DialogContinue, eState.STATE_LOGGED_IN, "Login was successful!" },
        { eHow.SettingSuccess, eState.STATE_LOGGED_IN, "Login was successful!" },
        { eHow.DialogCancel, eState.STATE_NOT_LOGGED_IN, "Login cancelled by Player" },
        { eHow.SettingCancel, eState.STATE_NOT_LOGGED_IN, "Login cancelled by Player" },
        { eHow.SettingError, eState.STATE_NOT_LOGGED_IN, "Error Response:\nThe login was refused (developer setting)" },
        { eHow.ServiceRefuses, eState.STATE_NOT_LOGGED_IN, "Error Response:\n(#100) The service was told to fail this request" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_login_ends_in_its_state_text_and_event(eHow how, eState state, string response)
    {
        // The two Dialog values and ServiceRefuses fall through to "dialog", since all three need
        // the player's button.
        var setting = how switch { eHow.SettingSuccess => "success", eHow.SettingCancel => "cancel", eHow.SettingError => "error", _ => "dialog" };
        using var f = new FacebookFixture(profile: "{\"FacebookLogin\": \"" + setting + "\"}");
        if (how == eHow.ServiceRefuses)
        {
            f.Graph.SetFault("/oauth", GraphFault.Error);
        }

        // One shared list records the order of the events as well as which of them were raised.
        var raised = new List<string>();
        cFacebookManager.OnManualFBLoginCall += () => raised.Add("manual");
        cFacebookManager.OnFBLoginSuccess += () => raised.Add("success");
        cFacebookManager.OnFBFirstEverLoginSuccess += () => raised.Add("first");
        cFacebookManager.OnFBLoginCancelled += () => raised.Add("cancelled");
        cFacebookManager.OnFBLoginFailed += () => raised.Add("failed");

        f.Facebook.CallFBLogin();
        // The state changes within the call itself; the dialog opens only when a frame is stepped.
        Assert.True(f.Facebook.IsLoggingIn());
        f.Game.Step();
        if (how is eHow.DialogContinue or eHow.DialogCancel or eHow.ServiceRefuses)
        {
            var dialog = f.Dialog();
            Assert.Equal("Log in with Facebook", dialog.Title);
            Assert.Contains("your public profile and your friend list", dialog.Message, StringComparison.Ordinal);
            f.Press(how == eHow.DialogCancel ? "Cancel" : "Continue");
        }

        f.WaitFor(() => !f.Facebook.IsLoggingIn(), "the end of the login");
        Assert.Equal(state, f.Facebook.m_State);
        Assert.Equal(response, f.Facebook.GetLastResponse());
        Assert.Empty(DesktopAndroid.Device.Dialogs);
        var loggedIn = state == eState.STATE_LOGGED_IN;
        // The first-ever event comes before the ordinary success event, so a handler of the latter
        // can rely on the former having run. Each outcome raises just one of success, cancelled
        // and failed.
        Assert.Equal(loggedIn ? ["manual", "first", "success"] : ["manual", how is eHow.SettingError or eHow.ServiceRefuses ? "failed" : "cancelled"], raised);
        // The default of -1 tells a missing key from a stored zero. After a login that did not
        // succeed the key is there and holds 0, so a later success can still count as the first.
        Assert.Equal(loggedIn ? 1 : 0, f.Game.Host.Prefs.GetInt(cFacebookManager.m_FBFirstTimeKey, -1));
        // The file is written only for a login that succeeded, which is what lets the next run
        // start logged in.
        Assert.Equal(loggedIn, File.Exists(Path.Combine(f.DataFolder, DesktopFacebook.LoginFileName)));
    }

    /// <summary>
    /// The starter either makes a service or answers null, and in both cases it must run once and
    /// no earlier than the first request.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_session_service_starts_only_when_the_first_request_needs_it_and_what_waited_for_it_goes_out_then(bool starts)
    {
        var calls = 0;
        using var started = new ManualResetEventSlim();
        using var f = new FacebookFixture(starter: graph =>
        {
            // Interlocked, because the starter runs on another thread than the test that reads the
            // count.
            Interlocked.Increment(ref calls);
            try
            {
                return starts ? new FacebookGraphService(graph.Address, graph.Certificate, graph.ClientSecret) : null;
            }
            finally
            {
                // In the finally block, so that the waiting loop ends for a null answer or an
                // exception too.
                started.Set();
            }
        });

        // Booted, initialised and past the login poll: nothing has needed the service yet.
        f.Settle(0.1);
        Assert.Equal(0, calls);
        Assert.Empty(f.Graph.Requests);

        f.Facebook.CallFBLogin();
        f.Game.Step();
        f.Press("Continue");
        // The service starts on a worker thread, which a busy machine may leave waiting for a while:
        // until it has run, each frame gives it a moment, so game time cannot run out ahead of it.
        for (var frame = 0; frame < 600 && !started.IsSet; frame++)
        {
            f.Game.Step();
            // Returns at once when the event is set. Otherwise 600 frames of 50 ms put a limit of
            // about 30 seconds on the waiting.
            started.Wait(TimeSpan.FromMilliseconds(50));
        }

        Assert.True(started.IsSet, "The service's start never ran");
        f.WaitFor(() => !f.Facebook.IsLoggingIn(), "the end of the login");
        if (starts)
        {
            Assert.Equal(eState.STATE_LOGGED_IN, f.Facebook.m_State);
            f.WaitFor(() => f.FacebookFriends().Count > 0, "the friends");
            // The client has no address of its own; it takes over that of the service which the
            // starter returned.
            Assert.Equal(f.Graph.Address, f.Client.GraphAddress);
            // The token request comes first, so it is the login that started the service, and it
            // was held until the service was there.
            Assert.StartsWith("POST /oauth/access_token", f.Graph.Requests[0], StringComparison.Ordinal);
        }
        else
        {
            // A starter without a service ends the login as an ordinary failure, so the player
            // isn't left in the logging-in state.
            Assert.Equal("Error Response:\nNo Graph service is set", f.Facebook.GetLastResponse());
            Assert.Empty(f.Graph.Requests);
        }

        // Later requests, such as those for Me and the friends, reuse the service instead of
        // starting another.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_login_brings_me_and_the_friends_who_play_and_the_permissions_and_a_later_login_is_not_the_first()
    {
        using var f = new FacebookFixture();
        var first = 0;
        cFacebookManager.OnFBFirstEverLoginSuccess += () => first++;
        f.LogIn();
        // The permissions arrive in an answer of their own, after the login has already succeeded.
        f.WaitFor(() => f.Facebook.m_GivenPermissions.Count > 0, "the permissions");

        Assert.True(f.Model.GetMe().IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK));
        Assert.Equal(FakeGraphService.MeFirstName + " " + FakeGraphService.MeLastName, f.Model.GetMe().GetFullName(eSocialType.SOCIAL_FACEBOOK));
        // The friend without the "installed" field and those who don't play are left out.
        Assert.Equal(FacebookFixture.InstalledFriendNames().Order(), f.FacebookFriends().Order());
        Assert.Equal(["public_profile", "user_friends"], f.Facebook.m_GivenPermissions.Order());
        Assert.Contains("GET /me?fields=id,first_name,last_name,picture,friends.limit(50).fields(id,first_name,last_name,picture,installed)", f.Client.SentRequests);
        // No account id was stored before this login, so the manager takes it as the device's
        // first and stores the id, as the next check shows.
        Assert.Equal(eConflict.STATE_ACCEPT_REMOTE_CONFLICT_FIRST_DEVICE_LOGIN, f.Facebook.m_FBConflictState);
        Assert.Equal(FakeGraphService.MeId, f.Game.Host.Prefs.GetString(cFacebookManager.m_FBLastKnownUserIDKey));

        f.Facebook.CallFBLogout();
        f.LogIn();
        // The first-login mark and the last known id both outlast the logout: the event isn't
        // raised again, and the same account gives no conflict.
        Assert.Equal(1, first);
        Assert.Equal(eConflict.STATE_NO_CONFLICT, f.Facebook.m_FBConflictState);
    }

    [Fact]
    public void IsLoggedIn_while_the_dialog_is_open_answers_false_and_ends_the_logging_in_state()
    {
        using var f = new FacebookFixture();
        f.Facebook.CallFBLogin();
        f.Game.Step();
        Assert.Single(DesktopAndroid.Device.Dialogs);
        // Asking has a side effect: a login still in progress is set to not logged in. Code that
        // only wants to watch a login should therefore ask IsLoggingIn.
        Assert.False(f.Facebook.IsLoggedIn());
        Assert.Equal(eState.STATE_NOT_LOGGED_IN, f.Facebook.m_State);
        // The dialog stays open in spite of the state change, and the device's dialogs are reached
        // through a static member, so it is closed before the test ends.
        f.Press("Cancel");
        f.Settle(0.05);
    }

    /// <summary>
    /// The columns are the label, whether ids are tracked, the id stored beforehand, the state
    /// expected and the id stored afterwards. Only a missing key is filled in by the login; with
    /// another account the old id stays until the player chooses.
    /// </summary>
    public static TheoryData<string, bool, string?, eConflict, string?> Conflicts => new()
    {
        { "no id stored yet", true, null, eConflict.STATE_ACCEPT_REMOTE_CONFLICT_FIRST_DEVICE_LOGIN, FakeGraphService.MeId },
        { "an empty id stored", true, string.Empty, eConflict.STATE_NO_CONFLICT, string.Empty },
        { "the same account", true, FakeGraphService.MeId, eConflict.STATE_NO_CONFLICT, FakeGraphService.MeId },
        { "another account", true, "999", eConflict.STATE_WAITING_FOR_USER_CHOICE, "999" },
        { "tracking off", false, "999", eConflict.STATE_NO_CONFLICT, "999" },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void A_login_settles_the_account_conflict(string rule, bool tracking, string? stored, eConflict expected, string? storedAfter)
    {
        _ = rule;
        using var f = new FacebookFixture();
        f.Facebook.m_TrackUserIdsAndProcessConflicts = tracking;
        // Null means that the key is not set at all, which the manager treats differently from an
        // empty id.
        if (stored is not null)
        {
            f.Game.Host.Prefs.SetString(cFacebookManager.m_FBLastKnownUserIDKey, stored);
        }

        var occurred = 0;
        cFacebookManager.OnFBConflictOccured += () => occurred++;
        f.LogIn();
        Assert.Equal(expected, f.Facebook.m_FBConflictState);
        // The event is raised only where the player has to choose, and once per login.
        Assert.Equal(expected == eConflict.STATE_WAITING_FOR_USER_CHOICE ? 1 : 0, occurred);
        Assert.Equal(expected == eConflict.STATE_WAITING_FOR_USER_CHOICE, f.Facebook.IsWaitingForConflictResolution());
        // GetString alone could not tell a missing key from an empty text, so HasKey is asked
        // first.
        Assert.Equal(storedAfter, f.Game.Host.Prefs.HasKey(cFacebookManager.m_FBLastKnownUserIDKey) ? f.Game.Host.Prefs.GetString(cFacebookManager.m_FBLastKnownUserIDKey) : null);
    }

    [Fact]
    public void A_conflict_is_settled_by_continuing_with_the_new_account_or_by_cancelling_which_logs_out()
    {
        using var f = new FacebookFixture();
        f.Game.Host.Prefs.SetString(cFacebookManager.m_FBLastKnownUserIDKey, "999");
        f.LogIn();
        // Continuing accepts the new account: its id replaces 999, and the remote data may be
        // taken over.
        f.Facebook.PlayerConflict_Continue();
        Assert.True(f.Facebook.ShouldConflictAcceptRemoteData());
        Assert.Equal(FakeGraphService.MeId, f.Game.Host.Prefs.GetString(cFacebookManager.m_FBLastKnownUserIDKey));

        // Continuing has just stored Me's id, so the next login would find no conflict; putting
        // 999 back brings about the second one.
        f.Game.Host.Prefs.SetString(cFacebookManager.m_FBLastKnownUserIDKey, "999");
        f.Facebook.CallFBLogout();
        f.LogIn();
        Assert.True(f.Facebook.IsWaitingForConflictResolution());
        f.Facebook.PlayerConflict_Cancel();
        Assert.True(f.Facebook.ConflictWasCancelled());
        Assert.False(f.Facebook.IsLoggedIn());
        Assert.Empty(f.FacebookFriends());
        // Cancelling keeps the old id, so logging in with the other account would raise the
        // conflict again.
        Assert.Equal("999", f.Game.Host.Prefs.GetString(cFacebookManager.m_FBLastKnownUserIDKey));
        // The cancelled state remains after the logout until it is reset here.
        f.Facebook.ResetConflictState();
        Assert.Equal(eConflict.STATE_NO_CONFLICT, f.Facebook.m_FBConflictState);
    }

    [Fact]
    public void Logging_out_removes_the_facebook_players_and_the_kept_login()
    {
        using var f = new FacebookFixture();
        f.LogIn();
        var logouts = 0;
        cFacebookManager.OnFBLogout += () => logouts++;
        f.Facebook.CallFBLogout();
        Assert.Equal(1, logouts);
        Assert.Equal(eState.STATE_NOT_LOGGED_IN, f.Facebook.m_State);
        Assert.Empty(f.FacebookFriends());
        Assert.False(f.Model.GetMe().IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK));
        // Only the Facebook part of Me goes; the player's own local entry must stay.
        Assert.True(f.Model.GetMe().IsConnectedToSocialService(eSocialType.SOCIAL_SELF));
        // With the file gone, the next start has no login to pick up.
        Assert.False(File.Exists(Path.Combine(f.DataFolder, DesktopFacebook.LoginFileName)));
    }

    [Fact]
    public void The_login_is_kept_enciphered_between_runs_and_an_unreadable_one_is_set_aside()
    {
        // One folder is shared by all the fixtures below, so each acts as a new run of the same
        // installation; the random name keeps parallel test runs apart.
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        var key = FakeGraphService.NewKey();
        using var graph = FakeGraphService.InMemory(key);
        try
        {
            string token;
            // The inner block disposes the first fixture before the file is read, as the end of a
            // run would.
            using (var f = new FacebookFixture(graph, data))
            {
                f.LogIn();
                token = f.Client.Token!;
            }

            var kept = File.ReadAllBytes(Path.Combine(data, DesktopFacebook.LoginFileName));
            // Latin1 turns each byte into one character without losing any, so a token written in
            // plain ASCII would be found in this search.
            Assert.DoesNotContain(token, System.Text.Encoding.Latin1.GetString(kept), StringComparison.Ordinal);
            Assert.DoesNotContain(FakeGraphService.MeId, System.Text.Encoding.Latin1.GetString(kept), StringComparison.Ordinal);

            // The desktop program starts a new stand-in every run, with the signing key it keeps: the
            // kept token is still good, and asking for more keeps what it was granted.
            using (var next = FakeGraphService.InMemory(key))
            using (var f = new FacebookFixture(next, data))
            {
                // LogIn was not called here; the state comes from the kept file alone.
                Assert.True(f.Facebook.IsLoggedIn());
                f.WaitFor(() => f.FacebookFriends().Count > 0, "the friends at start");
                f.Facebook.CallLikeRequest("meowtain_page");
                f.Game.Step();
                f.Press("Continue");
                f.WaitFor(() => next.Likes.Count > 0, "the like");
                Assert.Equal(["public_profile", "publish_actions", "user_friends"], f.Client.GrantedPermissions.Order(StringComparer.Ordinal));
            }

            // A stand-in with another key refuses the kept token.
            using (var other = FakeGraphService.InMemory())
            using (var f = new FacebookFixture(other, data))
            {
                // The file can still be read in this run; it is the service that refuses the
                // token, and so no friends arrive.
                f.WaitFor(() => f.Game.Log.Contains("Invalid OAuth access token"), "the refused token");
                Assert.Empty(f.FacebookFriends());
            }

            // Eighteen bytes that were never written by the client take the place of the kept
            // login.
            File.WriteAllBytes(Path.Combine(data, DesktopFacebook.LoginFileName), [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18]);
            using (var f = new FacebookFixture(graph, data))
            {
                Assert.False(f.Facebook.IsLoggedIn());
                Assert.True(f.Game.Log.Contains("Facebook: the kept login could not be read"));
                // The unreadable file is renamed instead of blocking the start, so the player
                // simply appears logged out.
                Assert.Contains(Directory.GetFiles(data), p => Path.GetFileName(p).StartsWith(DesktopFacebook.LoginFileName + ".bad-", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The two times lie on either side of the 10-second limit: at 4.0 seconds the poll is still
    /// running, at 10.5 it has stopped.
    /// </summary>
    [Theory]
    [InlineData(4.0, true)]
    [InlineData(10.5, false)]
    public void The_poll_after_an_initialisation_without_login_notices_a_login_within_10_seconds(double after, bool noticed)
    {
        using var f = new FacebookFixture(profile: "{\"FacebookLogin\": \"success\"}", keepPoll: true);
        Assert.True(f.Facebook.m_CheckLoginFromInventoryInit);
        f.Game.StepSeconds(after);
        // The flag is true for as long as the poll is watching, so it must be clear once the limit
        // has passed.
        Assert.Equal(noticed, f.Facebook.m_CheckLoginFromInventoryInit);

        // A login made by the library itself, not through the manager.
        var done = false;
        // The manager gets no callback from this login, so a Me request can only come from its
        // poll.
        f.Client.LogInWithReadPermissions(["public_profile"], _ => done = true);
        f.WaitFor(() => done, "the library's login");
        bool AskedForMe() => f.Client.SentRequests.Any(r => r.StartsWith("GET /me?fields=id", StringComparison.Ordinal));
        if (noticed)
        {
            f.WaitFor(() => AskedForMe() && f.FacebookFriends().Count > 0, "the poll's Me and friends");
        }
        else
        {
            // There is nothing to wait for when the login goes unnoticed, so game time passes to
            // give a wrong Me request the chance to appear.
            f.Settle(0.3);
        }

        Assert.Equal(noticed, AskedForMe());
        Assert.Equal(noticed, f.FacebookFriends().Count > 0);
        // A login that the poll finds queues no reward, unlike what might be expected of one made
        // by the player.
        Assert.False(f.Facebook.m_QueueGiveLoginRewards);
    }

    /// <summary>
    /// Names the answer that is held back and what happens before it lands.
    /// </summary>
    public enum eLate
    {
        MeAfterLogout,
        MeAfterAnotherLogin,
        InvitableFriendsAfterLogout,
        PictureAfterLogout,
    }

    /// <summary>
    /// The Graph stand-in holds one answer back; the player logs out (and, for one case, in again)
    /// while it is on its way. When it lands it is dropped: no Facebook player, no invitable friend,
    /// no picture comes back with it.
    /// </summary>
    [Theory]
    [InlineData(eLate.MeAfterLogout)]
    [InlineData(eLate.MeAfterAnotherLogin)]
    [InlineData(eLate.InvitableFriendsAfterLogout)]
    [InlineData(eLate.PictureAfterLogout)]
    public void An_answer_that_lands_after_a_logout_or_another_login_is_dropped(eLate late)
    {
        using var f = new FacebookFixture(profile: "{\"FacebookLogin\": \"success\"}");
        // The delay has to outlast the logout steps. The wait near the end is twice this plus half
        // a second, 2.9 seconds, which covers a held answer and a held download one after the
        // other.
        f.Graph.SlowDelay = TimeSpan.FromSeconds(1.2);
        // Both Me cases use the default path; they differ only in whether a second login follows.
        var slowPath = late switch
        {
            eLate.InvitableFriendsAfterLogout => "/me?fields=invitable_friends",
            eLate.PictureAfterLogout => "/pictures/AVkInv01",
            _ => "/me?fields=id",
        };
        f.Graph.SetFault(slowPath, GraphFault.Slow);
        f.Facebook.CallFBLogin();
        // Looks at what the service received, not at what the client sent, so the answer is known
        // to be on its way before the logout.
        f.WaitFor(() => f.Graph.Requests.Any(r => r.StartsWith("GET " + slowPath, StringComparison.Ordinal)), "the slow request to reach the service");
        Assert.True(f.Facebook.IsLoggedIn());

        f.Facebook.CallFBLogout();
        if (late == eLate.MeAfterAnotherLogin)
        {
            // The second login's own Me request is refused, so only the first one's answer could bring friends.
            f.Graph.SetFault(slowPath, GraphFault.Error);
            f.Facebook.CallFBLogin();
            f.WaitFor(() => f.Game.Log.Contains("Facebook: the Me request failed"), "the second login's Me answer");
            Assert.True(f.Facebook.IsLoggedIn());
        }

        // Time for the held answer to land (and, for a picture, for the download it would start).
        f.Settle((2 * f.Graph.SlowDelay.TotalSeconds) + 0.5);
        Assert.Empty(f.FacebookFriends());
        // Only the case with the second login ends logged in. This shows that checking for some
        // login is not enough to accept an answer: it must belong to the current one.
        Assert.Equal(late == eLate.MeAfterAnotherLogin, f.Facebook.IsLoggedIn());
        Assert.False(f.Model.IsConnetedToFacebook());
        // The one player left is Me.
        Assert.Equal(1, f.Model.GetNumberOfSocialPlayers());
        Assert.Equal(eInvitable.IDLE, f.Facebook.m_InvitableFriendStatus);
        Assert.Equal(cFacebookManager.eInvitableFriendAvatarStatus.IDLE, f.Facebook.m_InvitableFriendsAvatarStatus);
        // Holds for an empty list as well as for one that kept its friends without pictures.
        Assert.All(f.Facebook.m_InvitableFriends, i => Assert.Null(i.m_Avatar));
        // Shows that the answer did land and was turned away; the checks above would also pass if
        // it had simply not arrived yet.
        Assert.True(f.Game.Log.Contains("came after a logout or another login; dropped"));
    }
}
