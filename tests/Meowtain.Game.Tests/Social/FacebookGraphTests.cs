using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using eAvatar = Meowtain.Game.social.cFacebookManager.eInvitableFriendAvatarStatus;
using eFilter = Meowtain.Game.social.cFacebookManager.eAppRequestFilter;
using eInvitable = Meowtain.Game.social.cFacebookManager.eInvitableFriendsStatus;

namespace Meowtain.Game.Tests.Social;

public class FacebookGraphTests
{
    /// <summary>
    /// Keeps the order of arrival. The range cuts the fixed prefix and the last four characters, so
    /// that what remains can be compared with a friend's token.
    /// </summary>
    private static List<string> PictureRequests(FakeGraphService graph) =>
        [.. graph.Requests.Where(r => r.StartsWith("GET /pictures/AVk", StringComparison.Ordinal)).Select(r => r["GET /pictures/".Length..^4])];

    [Fact]
    public void Invitable_friends_come_after_the_me_request_and_their_pictures_one_friend_at_a_time_in_list_order()
    {
        using var f = new FacebookFixture();
        var downloaded = 0;
        cFacebookManager.OnFBInviteListDownloaded += () => downloaded++;
        f.LogIn();
        // The list arrives before its pictures, so waiting for the list alone would let the checks
        // below run too early.
        f.WaitFor(() => f.Facebook.HasGotListOfInvitableFriends() && f.Facebook.m_InvitableFriendsAvatarStatus == eAvatar.IDLE, "the invitable friends and their pictures");

        Assert.Equal(1, downloaded);
        Assert.Equal(FakeGraphService.InvitableFriends.Select(i => i.Token), f.Facebook.m_InvitableFriends.Select(i => i.m_Id));
        Assert.Equal(FakeGraphService.InvitableFriends.Count, f.Facebook.GetNumberOfInvitableFriends());
        Assert.All(f.Facebook.m_InvitableFriends, i => Assert.True(i.m_Avatar is { Width: 16, Height: 16 } && i.m_AvatarDirty));
        Assert.Contains("GET /me?fields=invitable_friends.limit(50)", f.Client.SentRequests);

        // Each friend's picture is asked for, then downloaded, before the next friend's.
        var expected = FakeGraphService.InvitableFriends.SelectMany(i => new[] { i.Token, i.Token });
        // Each token appears twice in a row, as in 01, 01, 02, 02. Requests for two friends
        // running side by side would mix the pairs and fail here.
        Assert.Equal(expected, PictureRequests(f.Graph));
        Assert.True(f.Facebook.m_InvitableFriends[0].GetAvatar(eSocialType.SOCIAL_FACEBOOK, out var avatar) && avatar is not null);
        Assert.Equal("Cocoa Dupont", f.Facebook.GetInvitableFriendByInviteID("AVkInv02")!.m_Name);
        Assert.Null(f.Facebook.GetInvitableFriendByIndex(-1));
    }

    [Fact]
    public void A_refused_picture_ends_the_attempts_for_that_friend_only_and_the_next_pictures_follow()
    {
        using var f = new FacebookFixture();
        // The fault matches one friend's path in the middle of the list, so there are friends both
        // before and after it.
        f.Graph.SetFault("/pictures/AVkInv02", GraphFault.Error);
        f.LogIn();
        f.WaitFor(() => f.Facebook.HasGotListOfInvitableFriends() && f.Facebook.m_InvitableFriendsAvatarStatus == eAvatar.IDLE, "the pictures after the refused one");

        var byId = f.Facebook.m_InvitableFriends.ToDictionary(i => i.m_Id);
        Assert.Null(byId["AVkInv02"].m_Avatar);
        Assert.True(byId["AVkInv02"].m_AvatarFailed);
        Assert.All(byId.Values.Where(i => i.m_Id != "AVkInv02"), i => Assert.NotNull(i.m_Avatar));
        // A picture that loads takes two requests. One alone means that the refused request was
        // neither repeated nor followed by a download.
        Assert.Single(PictureRequests(f.Graph), t => t == "AVkInv02");
        Assert.True(f.Game.Log.Contains("Facebook: an invitable friend's picture request failed"));
    }

    [Fact]
    public void A_refused_invitable_list_goes_back_to_idle_and_is_not_asked_again_until_the_next_me_answer()
    {
        using var f = new FacebookFixture();
        f.Graph.SetFault("/me?fields=invitable_friends", GraphFault.Error);
        var failed = 0;
        cFacebookManager.OnFBInviteListDownloadFailed += () => failed++;
        f.LogIn();
        f.WaitFor(() => failed == 1, "the refused list");
        // A repeated request would go out in a later frame, so some game time must pass before a
        // count of one means anything.
        f.Settle(0.2);
        Assert.Equal(eInvitable.IDLE, f.Facebook.m_InvitableFriendStatus);
        Assert.Single(f.Client.SentRequests, r => r.Contains("invitable_friends", StringComparison.Ordinal));
        Assert.Empty(f.Facebook.m_InvitableFriends);
    }

    [Fact]
    public void With_the_facebook_app_installed_no_invitable_friends_are_downloaded_and_the_count_is_one()
    {
        // The installed packages come from the device profile. The manager has already decided
        // against the download before any login, as the next line checks.
        using var f = new FacebookFixture(profile: "{\"InstalledPackages\": [\"com.facebook.katana\"]}");
        Assert.False(f.Facebook.m_DownloadInvitableFriends);
        f.LogIn();
        f.Settle(0.2);
        Assert.DoesNotContain(f.Client.SentRequests, r => r.Contains("invitable_friends", StringComparison.Ordinal));
        // No list was requested, so this 1 does not come from downloaded friends. Code that uses
        // the number as a list length must allow for that.
        Assert.Equal(1, f.Facebook.GetNumberOfInvitableFriends());
    }

    /// <summary>
    /// Ways to spoil the Me answer, either as a whole or by leaving one field out of it.
    /// </summary>
    public enum eMeFault
    {
        Refused,
        /// <summary>
        /// Without this field no friend counts as playing, yet Me's own data is complete, so Me is
        /// still connected.
        /// </summary>
        NoInstalledField,
        /// <summary>
        /// Me's own record needs the name, so neither Me nor the friends get into the model.
        /// </summary>
        NoFirstName,
    }

    [Theory]
    [InlineData(eMeFault.Refused, false)]
    [InlineData(eMeFault.NoInstalledField, true)]
    [InlineData(eMeFault.NoFirstName, false)]
    public void A_me_answer_that_fails_or_lacks_fields_leaves_the_model_without_the_friends(eMeFault fault, bool meConnected)
    {
        using var f = new FacebookFixture();
        switch (fault)
        {
            case eMeFault.Refused:
                f.Graph.SetFault("/me", GraphFault.Error);
                break;
            case eMeFault.NoInstalledField:
                f.Graph.DropField("installed");
                break;
            case eMeFault.NoFirstName:
                f.Graph.DropField("first_name");
                break;
        }

        f.Facebook.CallFBLogin();
        f.Game.Step();
        f.Press("Continue");
        // The failing cases change nothing in the model that could be waited for, so the log line
        // serves as the sign that the answer was handled.
        f.WaitFor(() => f.Game.Log.Contains("APICallback"), "the Me answer");
        f.Settle(0.1);
        // The login stands by itself; a bad Me answer does not undo it.
        Assert.True(f.Facebook.IsLoggedIn());
        Assert.Empty(f.FacebookFriends());
        Assert.Equal(meConnected, f.Model.GetMe().IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK));
    }

    [Fact]
    public void With_a_graph_version_the_graph_paths_are_prefixed_and_picture_paths_are_not()
    {
        using var f = new FacebookFixture();
        // Set before the login, because the Me request that is checked below goes out as part of
        // it.
        f.Facebook.m_ForceGraphVersion = "v19.0";
        f.LogIn();
        Assert.Contains(f.Client.SentRequests, r => r.StartsWith("GET /v19.0/me?fields=id,first_name", StringComparison.Ordinal));
        var data = f.Model.GetMe().m_PlayerData[eSocialType.SOCIAL_FACEBOOK];
        f.Facebook.GetAvatar(data);
        f.WaitFor(() => data.m_Avatar is { Width: 16 }, "Me's picture");
        Assert.Contains("GET /" + FakeGraphService.MeId + "/picture?g&width=128&height=128&redirect=false", f.Client.SentRequests);
    }

    /// <summary>
    /// One case has the wrong scheme for the web and the other names a local file; both are refused
    /// by the scheme alone.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/pictures/x.png")]
    [InlineData("file:///etc/passwd")]
    public void Picture_addresses_that_are_not_https_are_never_fetched(string address)
    {
        using var f = new FacebookFixture();
        f.LogIn();
        var data = new cSocialPlayerData("5", "A", "B", null, false);
        var called = false;
        f.Facebook.LoadPictureURL(address, data, (_, _) => called = true);
        f.Settle(0.1);
        // The callback is not run at all, not even to report a failure, so a caller can't rely on
        // it for clean-up.
        Assert.False(called);
        Assert.True(f.Game.Log.Contains("Facebook: a picture address is not https; it is not fetched"));
        // The client refuses the address as well, so the rule holds for a download that doesn't
        // pass through LoadPictureURL.
        Assert.Null(f.Client.Download(address));
    }

    [Fact]
    public void Ids_in_delete_and_like_check_paths_stay_one_segment()
    {
        using var f = new FacebookFixture();
        f.LogIn();
        // Unescaped, this id would climb to another path and add a query. As one segment "/"
        // becomes %2F, "?" becomes %3F and "=" becomes %3D.
        f.Facebook.DeleteAppRequest("../me/og.likes?object=x");
        f.Facebook.CallCheckIfObjectLiked("a/b#c", null);
        f.WaitFor(() => f.Graph.Deleted.Count == 1, "the delete");
        Assert.Contains("DELETE /..%2Fme%2Fog.likes%3Fobject%3Dx", f.Client.SentRequests);
        Assert.Contains("GET /me/likes/a%2Fb%23c", f.Client.SentRequests);
        // The service decodes the segment back to the exact id, so the escaping loses nothing.
        Assert.Equal("../me/og.likes?object=x", Assert.Single(f.Graph.Deleted));
    }

    [Theory]
    [InlineData("Continue", true)]
    [InlineData("Cancel", false)]
    public void A_like_without_the_publish_permission_asks_for_it_first(string choice, bool liked)
    {
        using var f = new FacebookFixture();
        f.LogIn();
        // The login's own permission answer must be in first, so that it can't be confused with
        // the one the like asks for.
        f.WaitFor(() => f.Facebook.m_GivenPermissions.Count > 0, "the permissions");
        var events = new List<string>();
        cFacebookManager.OnFBGraphLikeSuccessful += () => events.Add("liked");
        cFacebookManager.OnFBGraphLikeFailed += () => events.Add("failed");

        f.Facebook.CallLikeRequest("meowtain_page");
        // The object's id is stored before the dialog is answered, because the like can only go
        // out after the permission answer comes back.
        Assert.Equal("meowtain_page", f.Game.Host.Prefs.GetString(cFacebookManager.m_ObjectToLikeKey));
        f.Game.Step();
        Assert.Contains("post likes for you", f.Dialog().Message, StringComparison.Ordinal);
        f.Press(choice);
        if (liked)
        {
            f.WaitFor(() => events.Count > 0, "the like");
            Assert.Equal(["liked"], events);
            Assert.Contains("publish_actions", f.Facebook.m_GivenPermissions);
            Assert.Equal(["meowtain_page"], f.Graph.Likes);
            // A like that went through clears the stored id, so it is no longer pending.
            Assert.False(f.Game.Host.Prefs.HasKey(cFacebookManager.m_ObjectToLikeKey));

            // With the permission the next like goes straight out.
            f.Facebook.CallLikeRequest("meowtain_cat");
            f.WaitFor(() => events.Count == 2, "the second like");
            // No dialog is open, so publish_actions was taken from the permissions already given.
            Assert.Empty(DesktopAndroid.Device.Dialogs);
            Assert.Equal(["meowtain_cat", "meowtain_page"], f.Graph.Likes.Order());
        }
        else
        {
            // Cancelling the permission raises neither like event, which leaves this log line as
            // the thing to wait for.
            f.WaitFor(() => f.Game.Log.Contains("Write Permissions Error: Not logged in"), "the refused permission");
            Assert.Empty(events);
            Assert.Empty(f.Graph.Likes);
            // The id stays stored after a refusal; only the successful like is seen to remove it.
            Assert.Equal("meowtain_page", f.Game.Host.Prefs.GetString(cFacebookManager.m_ObjectToLikeKey));
        }
    }

    /// <summary>
    /// A null for the sent filter means that no request may go out. The value 7 lies outside the
    /// enum's named values and stands for any unknown filter, while NONE is sent as an empty text.
    /// </summary>
    [Theory]
    [InlineData(eFilter.NONE, "")]
    [InlineData(eFilter.APP_USERS_ONLY, "app_users")]
    [InlineData(eFilter.NON_APP_USERS_ONLY, "app_non_users")]
    [InlineData((eFilter)7, null)]
    public void App_requests_carry_the_filter_of_their_kind(eFilter filter, string? sent)
    {
        using var f = new FacebookFixture();
        f.LogIn();
        var events = new List<string>();
        cFacebookManager.OnAppRequestSent += () => events.Add("sent");
        cFacebookManager.OnAppRequestCancelled += () => events.Add("cancelled");
        f.Facebook.SendAppRequest("Come and play", "Stack cats with me!", "data", filter, null);
        f.Game.Step();
        if (sent is null)
        {
            // An unknown filter stops the request before the player sees a dialog, so there is
            // nothing to press.
            Assert.Empty(DesktopAndroid.Device.Dialogs);
            Assert.Empty(f.Client.SentAppRequests);
            return;
        }

        Assert.Equal("Come and play", f.Dialog().Title);
        f.Press("Send");
        f.Game.Step(2);
        Assert.Equal(("Stack cats with me!", 0, sent), Assert.Single(f.Client.SentAppRequests));
        // Cancellations are recorded in the same list, so a stray one beside the send would fail
        // this check.
        Assert.Equal(["sent"], events);
    }

    [Fact]
    public void An_app_request_without_a_login_opens_the_login_and_an_invite_removes_its_friends_even_when_cancelled()
    {
        using var f = new FacebookFixture();
        f.Facebook.SendAppRequest("t", "m", ["1"], "d");
        f.Game.Step();
        Assert.Equal("Log in with Facebook", f.Dialog().Title);
        f.Press("Continue");
        f.WaitFor(() => f.Facebook.HasGotListOfInvitableFriends(), "the invitable friends");
        // The request that opened the login is dropped, not kept and sent once the login is done.
        Assert.Empty(f.Client.SentAppRequests);

        var events = new List<string>();
        cFacebookManager.OnAppRequestCancelled += () => events.Add("cancelled");
        f.Facebook.SendAppInviteRequest("t", "m", ["AVkInv01", "AVkInv03"], "d");
        // The two invited friends leave the list as soon as the call is made, while the dialog is
        // still unanswered. Of five friends 01 and 03 go, leaving 02, 04 and 05 in their old
        // order.
        Assert.Equal(["AVkInv02", "AVkInv04", "AVkInv05"], f.Facebook.m_InvitableFriends.Select(i => i.m_Id));
        f.Game.Step();
        f.Press("Cancel");
        f.Game.Step(2);
        Assert.Equal(["cancelled"], events);
        Assert.Empty(f.Client.SentAppRequests);
    }

    [Fact]
    public void Tokens_and_ids_never_reach_the_log_or_the_event_log()
    {
        using var f = new FacebookFixture();
        f.LogIn();
        f.WaitFor(() => f.Facebook.HasGotListOfInvitableFriends() && f.Facebook.m_InvitableFriendsAvatarStatus == eAvatar.IDLE, "the pictures");
        // Sharing a story adds one more kind of traffic whose log lines are searched below.
        f.Facebook.DebugShareStory();
        f.Game.Step();
        f.Press("Post");
        f.Game.Step(2);
        var token = f.Client.Token!;
        // Collects the access token and the ids of Me, the friends and the invitable friends; each
        // is searched for separately, so a failure names the text that leaked.
        var secrets = new List<string> { token, FakeGraphService.MeId };
        secrets.AddRange(FakeGraphService.Friends.Select(p => p.Id));
        secrets.AddRange(FakeGraphService.InvitableFriends.Select(i => i.Token));
        var log = string.Join("\n", f.Game.Log.Messages);
        var events = Path.Combine(f.DataFolder, AnalyticsEventLog.FileName);
        // The event log may not have been written in this run; a missing file is read as empty.
        var eventLog = File.Exists(events) ? File.ReadAllText(events) : string.Empty;
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, eventLog, StringComparison.Ordinal);
        }

        // Shows that the log was recording. Without this, an empty log would pass the searches
        // above.
        Assert.True(f.Game.Log.Contains("Facebook: logged in"));
    }
}
