/*
 * Drives the leaderboard panel and the invitation panel with taps, mostly in the booted game
 * against the local Graph service. FacebookFixture holds the game, the model and the service. Its
 * WaitFor takes a condition and a limit in seconds, which the tests use after a page change or a
 * request before they read rows. ShowResultsPanel opens the results page and waits for its friends
 * list, Tap presses a button where it stands on the screen, and Shown reads what a list displays.
 * The test of invite row names builds a single row on a SocialFixture instead and needs no page.
 */
using System.Numerics;
using Meowtain.ContentServer;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.core;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.friends;
using eAvatar = Meowtain.Game.social.cFacebookManager.eInvitableFriendAvatarStatus;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Social;

/// <summary>The leaderboard panel of the results page and the invitation panel of the settings, in the booted game.</summary>
public sealed class LeaderboardPagesTests
{
    /// <summary>
    /// The page has to be shown before its panel is looked up. The wait covers the first refresh
    /// and also the scroll, since a tap aimed at a row that is still moving could miss it.
    /// </summary>
    private static cLeaderboardPanel ShowResultsPanel(FacebookFixture f)
    {
        Main.UIManager.ShowPage(ePage.RESULTS_SCREEN);
        var panel = Main.UIManager.TryGetPage(ePage.RESULTS_SCREEN)!.GameObject.GetComponentInChildren<cLeaderboardPanel>()!;
        f.WaitFor(() => panel.m_Friends!.m_RefreshCount > 0 && !panel.m_Friends.m_IsScrolling, "the friends list", seconds: 30);
        return panel;
    }

    /// <summary>
    /// Returns the invitations as well as the rows, in the order of the parent's children. Callers
    /// that want rows alone filter by the avatar component.
    /// </summary>
    private static List<GameObject> Shown(cLeaderboardDisplay list) =>
        [.. list.m_AddItemsToObjectTransform!.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject)];

    /// <summary>
    /// Taps the centre of the button. The rectangle and the tap count height from opposite edges,
    /// so y is turned over: on a screen 1000 high a centre at 200 is tapped at 800. The three steps
    /// let the game handle the tap before the caller goes on.
    /// </summary>
    private static void Tap(FacebookFixture f, UIButton button)
    {
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        f.Game.Backend.QueueTap(new Vector2(centre.X, f.Game.Host.ScreenHeight - centre.Y));
        f.Game.Step(3);
    }

    [Fact]
    public void Logged_out_the_results_show_me_and_the_facebook_invitation_whose_button_logs_in_and_brings_the_friends()
    {
        using var f = new FacebookFixture();
        f.Model.GetMe().SetHighscore(12, "Main", -1, -1);
        var panel = ShowResultsPanel(f);
        var friends = panel.m_Friends!;
        var shown = Shown(friends);
        // The first pooled row comes before the invitations.
        Assert.Equal("leaderboard_item_0", shown[0].Name);
        var me = shown[0].GetComponent<cAvatarDisplay>()!;
        Assert.True(me.IsMe());
        Assert.Equal("You", me.m_PlayerName!.Text);
        Assert.True(me.m_MeBackgroundVarient!.ActiveSelf);
        Assert.True(me.IsTextureValid());
        var invitation = friends.m_FacebookLoginIncentiveDisplay!;
        Assert.True(invitation.ActiveSelf);
        // Right after Me, or after the game service's invitation that shares its place.
        Assert.Contains(invitation, shown.Skip(1).Take(2));

        // The invitation's button logs in; the friends who play come into the list, ranked under Me.
        Tap(f, invitation.GetComponentInChildren<UIButton>()!);
        f.Press("Continue");
        // Waits in two stages: first the friends reach the model, then the list refreshes and
        // fills its rows. The second wait counts rows with a valid player and expects one for Me
        // and one for each friend who plays.
        f.WaitFor(() => f.FacebookFriends().Count > 0, "the friends", seconds: 30);
        f.WaitFor(() => Shown(friends).Count(o => o.GetComponent<cAvatarDisplay>() is { } d && d.IsPlayerValid()) == 1 + FacebookFixture.InstalledFriendNames().Count, "the friends' rows", seconds: 30);
        var rows = Shown(friends).Select(o => o.GetComponent<cAvatarDisplay>()).OfType<cAvatarDisplay>().ToList();
        Assert.True(rows[0].IsMe());
        Assert.Equal(Enumerable.Range(1, rows.Count).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.m_Rank!.Text));
        // Both sides are sorted, so this checks who is there and not in which order. A row shows
        // the first word of the full name.
        Assert.Equal(FacebookFixture.InstalledFriendNames().Select(n => n.Split(' ')[0]).Order(), rows.Skip(1).Select(r => r.m_PlayerName!.Text).Order());
        Assert.All(rows.Skip(1), r => Assert.True(r.m_NoScoreSetObject!.ActiveSelf && r.m_FriendBackgroundVarient!.ActiveSelf && r.IsTextureValid()));
        Assert.False(invitation.ActiveSelf);
        // Me is the first row, so the list has no reason to scroll away from its start.
        Assert.Equal(0f, friends.ScrolledFromStart(), 3);
    }

    [Fact]
    public void The_world_tab_holds_me_alone_on_this_platform()
    {
        using var f = new FacebookFixture();
        // The networks hold whole metres (31), and the row writes the whole number it holds.
        f.Model.GetMe().SetHighscore(31, "Main", -1, -1);
        // The saved best has a fraction: cutting 30.6 would give 30, so the 31 expected below must
        // come from the whole number the model holds.
        Main.SaveDataPlayer.m_HighScore = 30.6f;
        var panel = ShowResultsPanel(f);
        // The second tab is the world list; choosing it must switch the friends list off.
        Tap(f, panel.m_Tabs[1].Face.GetComponent<UIButton>()!);
        var world = panel.m_World!;
        Assert.False(panel.m_Friends!.GameObject.ActiveSelf);
        f.WaitFor(() => world.m_RefreshCount > 0, "the world list", seconds: 30);
        var rows = Shown(world).Select(o => o.GetComponent<cAvatarDisplay>()).OfType<cAvatarDisplay>().ToList();
        var me = Assert.Single(rows);
        Assert.True(me.IsMe());
        Assert.Equal("1", me.m_Rank!.Text);
        Assert.Equal("31", me.m_Score!.Text);
    }

    [Fact]
    public void A_friend_record_without_a_name_is_logged_and_the_other_friends_still_come()
    {
        using var f = new FacebookFixture();
        // Takes the first name out of one friend's record before the login, so that the very first
        // answer arrives incomplete. The record is Maple Martin's, the name left out of the
        // expected list below.
        f.Graph.DropField("first_name", "10220002");
        f.LogIn();
        f.Settle(0.2);
        var expected = FacebookFixture.InstalledFriendNames().Where(n => n != "Maple Martin").ToList();
        // Compared in sorted order, because the test is about who came and not about rank.
        Assert.Equal(expected.Order(), f.FacebookFriends().Order());
        Assert.True(f.Game.Log.Contains("is left out"));
    }

    [Fact]
    public void The_invite_panel_lists_the_friends_ticked_with_their_pictures_and_invites_the_ticked_ones()
    {
        using var f = new FacebookFixture();
        f.LogIn();
        // Waits for the pictures as well as the list, since the texture width is checked on each
        // row further down.
        f.WaitFor(() => f.Facebook.HasGotListOfInvitableFriends() && f.Facebook.m_InvitableFriendsAvatarStatus == eAvatar.IDLE, "the invitable friends and their pictures", seconds: 40);
        Main.UIManager.ShowPage(ePage.SETTINGS_SCREEN);
        f.WaitFor(() => !Main.UIManager.IsTransitioning(), "the settings", seconds: 30);
        var row = Main.UIManager.TryGetPage(ePage.SETTINGS_SCREEN)!.GameObject.GetComponentInChildren<cFacebookRow>()!;
        f.Game.Step();
        Assert.True(row.m_InviteButton!.ActiveSelf);
        Tap(f, row.m_InviteButton.GetComponentInChildren<UIButton>()!);
        var panel = row.m_InvitePanel!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // A function and not a stored list, so each call reads the rows as they are at that
        // moment, after ticks and after sending.
        List<cInviteFriendsAvatarDisaply> Rows() => [.. panel.m_Rows.Where(r => r.GameObject.ActiveSelf)];
        Assert.Equal(FakeGraphService.InvitableFriends.Select(i => i.Name), Rows().Select(r => r.m_PlayerName!.Text));
        Assert.All(Rows(), r => Assert.True(r.IsTicked() && r.m_TickIcon!.ActiveSelf));
        Assert.All(Rows(), r => Assert.Equal(16, r.m_Texture!.Value.Width));

        // A tap on a row turns its tick over; the invitation goes to the ticked friends only.
        Tap(f, Rows()[1].GetComponent<UIButton>()!);
        Assert.False(Rows()[1].IsTicked());
        Assert.False(Rows()[1].m_TickIcon!.ActiveSelf);
        // The tokens of the invitable friends except the one at index 1, whose tick was just taken
        // off. The comparison below also holds the panel to the same order.
        var ticked = FakeGraphService.InvitableFriends.Where((_, i) => i != 1).Select(i => i.Token).ToArray();
        Assert.Equal(ticked, panel.GetTickedTokens());
        Tap(f, panel.m_SendButton!);
        f.Press("Send");
        f.WaitFor(() => f.Client.SentAppRequests.Count == 1, "the invitation", seconds: 30);
        Assert.Equal(ticked.Length, f.Client.SentAppRequests[0].Recipients);
        f.Game.Step(2);
        // Friends who were invited leave the list, so the one without a tick remains, and sending
        // does not tick it again.
        var left = Assert.Single(Rows());
        Assert.Equal(FakeGraphService.InvitableFriends[1].Name, left.m_PlayerName!.Text);
        Assert.False(left.IsTicked());

        // Nothing ticked: the button does nothing until a friend is ticked again.
        f.Game.Step();
        Assert.False(panel.m_SendButton!.Interactable);

        // The back key closes the panel and leaves the settings open.
        Main.BackButtonManager.BackKeyPressed();
        // One step lets the panel act on the key before its state is read.
        f.Game.Step();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(Main.UIManager.IsPageActive(ePage.SETTINGS_SCREEN));
    }

    /// <summary>
    /// Names are split at spaces, and repeated or outer spaces do not count: "  Ada  de Lovelace "
    /// gives Lovelace as its last word. A single word such as Cher serves as its own last name, and
    /// markup stays part of the word.
    /// </summary>
    public static TheoryData<string, cAvatarDisplay.eNameType, string> InviteNames => new()
    {
        { "Basil Brun", cAvatarDisplay.eNameType.FIRST_NAME, "Basil" },
        { "Basil Brun", cAvatarDisplay.eNameType.LAST_NAME, "Brun" },
        { "Basil Brun", cAvatarDisplay.eNameType.FULL_NAME, "Basil Brun" },
        { "Cher", cAvatarDisplay.eNameType.LAST_NAME, "Cher" },
        { "  Ada  de Lovelace ", cAvatarDisplay.eNameType.LAST_NAME, "Lovelace" },
        { "<i>Pip</i> Roux", cAvatarDisplay.eNameType.FIRST_NAME, "<i>Pip</i>" },
    };

    [Theory]
    [MemberData(nameof(InviteNames))]
    public void An_invite_row_shows_the_chosen_part_of_the_name_as_written(string name, cAvatarDisplay.eNameType part, string shown)
    {
        using var rig = new SocialFixture();
        var go = rig.Platform.Scene.Create("Row");
        go.AddComponent<RectTransform>();
        var row = go.AddComponent<cInviteFriendsAvatarDisaply>();
        row.m_PlayerName = UIFactory.CreateElement(go, "Name").AddLabel(string.Empty, 30f, Meowtain.Engine.Mathematics.Color.White);
        row.m_TickIcon = go.CreateChild("Tick");
        row.m_NameType = part;
        // Before a friend is set the token is an empty string, not null.
        Assert.Equal(string.Empty, row.GetPlayerInviteToken());
        row.ChangeSocialPlayer(new cFacebookManager.cFBInvitableFriends("tok1", name, "https://127.0.0.1/p.png"), eSocialType.SOCIAL_FACEBOOK);
        Assert.Equal(shown, row.m_PlayerName.Text);
        Assert.Equal(shown, row.m_PlayerName.PlainText);
        Assert.Equal("tok1", row.GetPlayerInviteToken());

        // A row starts out ticked when it is given a friend, so an invitation goes to everyone who
        // is not unticked.
        Assert.True(row.IsTicked());
        row.ToggleTick();
        Assert.False(row.IsTicked());
        // The icon follows the tick at once, without a frame being run.
        Assert.False(row.m_TickIcon.ActiveSelf);
        row.SetTicked(true);
        Assert.True(row.m_TickIcon.ActiveSelf);

        // Null empties the row: the token and the name must not linger from the friend it showed
        // before.
        row.ChangeSocialPlayer(null, eSocialType.SOCIAL_FACEBOOK);
        Assert.Equal(string.Empty, row.GetPlayerInviteToken());
        Assert.Equal(string.Empty, row.m_PlayerName.Text);
    }
}
