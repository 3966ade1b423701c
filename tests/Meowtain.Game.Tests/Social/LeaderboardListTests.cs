/*
 * Tests the leaderboard lists: ranking, choice of network, row pool, delayed refresh, scrolling,
 * invitations, and how names and scores are written. ListRig builds a switched-off list on the
 * scene of a SocialFixture. A test adds players with Friend and MyBest, calls Show to switch the
 * list on and run two frames, and then reads the rows from Shown. Later changes to the model reach
 * the rows through RequestRefresh and further frames. Tests that depend on number formats set the
 * current culture and put it back, one of them through Restore.
 */
using System.Globalization;
using System.Numerics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI;
using Meowtain.Game.social;
using Meowtain.Game.ui.friends;

namespace Meowtain.Game.Tests.Social;

/// <summary>A list of the social model's players on a small canvas, with rows that carry every part a row can have.</summary>
internal sealed class ListRig : IDisposable
{
    /// <summary>
    /// Builds the canvas, a horizontal scroll view and the list on it. The optional arguments
    /// choose the global list, the number of pooled rows, the view's size, the networks in order of
    /// preference, and whether the fixture has the platform's game service.
    /// </summary>
    public ListRig(bool global = false, int pool = 20, Vector2? view = null, eSocialType[]? types = null, bool withPlayGames = false)
    {
        Social = new SocialFixture(withPlayGames);
        var scene = Social.Platform.Scene;
        using (scene.BeginBatch())
        {
            var canvas = UIFactory.CreateCanvas(scene, "Canvas");
            var holder = UIFactory.CreateElement(canvas.GameObject, "List", new Vector2(0.5f, 0.5f), view ?? new Vector2(900f, 300f), Vector2.Zero);
            var scroll = holder.GameObject.AddComponent<UIScrollView>();
            scroll.Horizontal = true;
            scroll.Vertical = false;
            var viewport = UIFactory.CreateStretched(holder.GameObject, "Viewport");
            viewport.GameObject.AddComponent<UIHitArea>();
            viewport.GameObject.AddComponent<UIRectMask>();
            var content = UIFactory.CreateElement(viewport.GameObject, "Content");
            // The content hangs on the left edge at full height and starts with no width. With its
            // pivot on the left it grows to the right as the list widens it, so the first row
            // stays at 0.
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = Vector2.Zero;
            scroll.Viewport = viewport;
            scroll.Content = content;
            Content = content.GameObject;
            Refreshing = UIFactory.CreateStretched(holder.GameObject, "Refreshing").GameObject;
            // The global list is held as the base type, so the tests drive both kinds alike and
            // cast where they need a field of the global one.
            List = global ? holder.GameObject.AddComponent<cLeaderboardDisplay_GlobalNative>() : holder.GameObject.AddComponent<cLeaderboardDisplay>();
            List.m_ScrollType = cLeaderboardDisplay.eLeaderboardScrollType.SCROLL_HORIZONTAL;
            List.m_AddItemsToObject = Content;
            // The template is a method: the list calls it with a parent for each row it adds to
            // the pool.
            List.m_ItemTemplate = Row;
            // The distance from one row to the next. The template is 190 wide, so a gap of 10 is
            // left between rows.
            List.m_ItemWidth = 200f;
            List.m_InitialPoolSize = pool;
            // The order matters: a player who holds several networks is shown by the first one
            // listed here.
            List.m_SocialTypes = [.. types ?? [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_FACEBOOK]];
            List.m_ScrollRect = scroll;
            List.m_RefreshingDisplay = Refreshing;
            // Switched off before the batch ends, so that a test can still add players and change
            // fields. Show switches it on.
            holder.GameObject.SetActive(false);
        }
    }

    public SocialFixture Social { get; }

    public cSocialPlayerManager Model => Social.Model;

    public cLeaderboardDisplay List { get; }

    public GameObject Content { get; }

    public GameObject Refreshing { get; }

    /// <summary>The shown rows, in the order the parent holds them.</summary>
    public List<cAvatarDisplay> Shown => [.. Content.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<cAvatarDisplay>()).OfType<cAvatarDisplay>()];

    public static string NameOf(cAvatarDisplay row) => row.m_PlayerName!.Text;

    /// <summary>
    /// Adds a friend who has the game installed. A best of 0 sets no high score, which gives a
    /// friend without a score; otherwise the friend is looked up again by id to receive it.
    /// </summary>
    public void Friend(string id, string first, int best = 0, string last = "X")
    {
        Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = id, ["first_name"] = first, ["last_name"] = last, ["installed"] = "true" }, false);
        if (best > 0)
        {
            Model.GetSocialPlayerWithID(id, false, null)!.SetHighscore(best, "Main", -1, -1);
        }
    }

    /// <summary>
    /// Unlike Friend, this passes a 0 on to the model as well.
    /// </summary>
    public void MyBest(int best) => Model.GetMe().SetHighscore(best, "Main", -1, -1);

    /// <summary>Shows the list and runs the frames its first refresh needs.</summary>
    public void Show()
    {
        List.GameObject.SetActive(true);
        Social.Platform.Host.RunFrame();
        Social.Platform.Host.RunFrame();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Social.Platform.Host.RunFrame();
        }
    }

    /// <summary>
    /// Builds one row with its labels, avatar, two backgrounds and no-score mark all set, so that
    /// the tests can read each part without a null.
    /// </summary>
    private static GameObject Row(GameObject parent)
    {
        var row = UIFactory.CreateElement(parent, "Row", Vector2.Zero, new Vector2(190f, 280f));
        UILabel Text(string name) => UIFactory.CreateElement(row.GameObject, name).AddLabel(string.Empty, 30f, Meowtain.Engine.Mathematics.Color.White);
        var display = row.GameObject.AddComponent<cAvatarDisplay>();
        display.m_PlayerName = Text("Name");
        display.m_Score = Text("Score");
        display.m_Rank = Text("Rank");
        display.m_Avatar = UIFactory.CreateElement(row.GameObject, "Avatar").GameObject.AddComponent<cRoundAvatarImage>();
        display.m_MeBackgroundVarient = row.GameObject.CreateChild("Me");
        display.m_FriendBackgroundVarient = row.GameObject.CreateChild("Friend");
        display.m_NoScoreSetObject = row.GameObject.CreateChild("NoScore");
        return row.GameObject;
    }

    public void Dispose() => Social.Dispose();
}

/// <summary>
/// Tests that need a list build their own ListRig and dispose it, so no players carry over from one
/// case to the next.
/// </summary>
public sealed class LeaderboardListTests
{
    /// <summary>
    /// The three numbers are the bests of Me, A and B. In the first case A has 9, Me 5 and B 1,
    /// which gives A, Me, B. Among equals Me comes first, and A stays before B.
    /// </summary>
    public static TheoryData<string, int, int, int, string[]> Orders => new()
    {
        { "by best, highest first", 5, 9, 1, ["A", "Me", "B"] },
        { "Me first among equal bests", 7, 7, 7, ["Me", "A", "B"] },
        { "nobody has a best yet: Me first", 0, 0, 0, ["Me", "A", "B"] },
        { "Me last", 1, 3, 2, ["A", "B", "Me"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Friends_are_ranked_by_best_with_me_first_among_equals(string rule, int me, int a, int b, string[] expected)
    {
        // The text only names the case in the test report; the discard marks it as used.
        _ = rule;
        using var rig = new ListRig();
        rig.MyBest(me);
        rig.Friend("fa", "A", a);
        rig.Friend("fb", "B", b);
        rig.Show();
        var rows = rig.Shown;
        Assert.Equal(expected, rows.Select(ListRig.NameOf));
        Assert.Equal(["1", "2", "3"], rows.Select(r => r.m_Rank!.Text));
        // The position counts from 0 and the rank text from 1: in the "Me last" case the position
        // is 2 and the rank reads 3.
        Assert.Equal(Array.IndexOf(expected, "Me"), rig.List.m_MyPosition);

        // Only Me's row wears the "me" face.
        foreach (var row in rows)
        {
            var mine = ListRig.NameOf(row) == "Me";
            Assert.Equal(mine, row.m_MeBackgroundVarient!.ActiveSelf);
            Assert.Equal(!mine, row.m_FriendBackgroundVarient!.ActiveSelf);
        }

        Assert.False(rig.Refreshing.ActiveSelf);
        // Show runs two frames, yet the list must have refreshed exactly once.
        Assert.Equal(1, rig.List.m_RefreshCount);
    }

    /// <summary>
    /// The names differ by network, Bea or BeaNative, so the text of a row tells which account was
    /// chosen.
    /// </summary>
    public static TheoryData<string, eSocialType[], string[]> Networks => new()
    {
        // Bea plays on Facebook and on the platform; Pat only on the platform.
        { "Facebook listed before the platform", [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_FACEBOOK, eSocialType.SOCIAL_NATIVE], ["Me", "Bea", "PatNative"] },
        { "the platform listed first", [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_NATIVE, eSocialType.SOCIAL_FACEBOOK], ["Me", "BeaNative", "PatNative"] },
        { "Facebook alone leaves the platform players out", [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_FACEBOOK], ["Me", "Bea"] },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Each_row_shows_the_first_listed_network_the_player_holds(string rule, eSocialType[] types, string[] expected)
    {
        _ = rule;
        using var rig = new ListRig(types: types);
        rig.Friend("fbBea", "Bea", 3);
        // The second account goes to the same player, so Bea holds two networks but must still
        // fill one row.
        rig.Model.GetSocialPlayerWithID("fbBea", false, null)!.AddSocialAccount(eSocialType.SOCIAL_NATIVE, "gpBea", "BeaNative", "BeaNative", null);
        // Pat goes straight into the model's list with a platform account alone, and so drops out
        // when that network is not listed.
        rig.Model.m_SocialPlayers.Add(new cSocialPlayer(eSocialType.SOCIAL_NATIVE, "gpPat", "PatNative", "PatNative", null));
        rig.Model.GetSocialPlayerWithID("gpPat", false, null)!.SetHighscore(2, "Main", -1, -1);
        // Bests of 9, 3 and 2 fix the order as Me, Bea, Pat, so the cases differ in names and not
        // in ranking.
        rig.MyBest(9);
        rig.Show();
        Assert.Equal(expected, rig.Shown.Select(ListRig.NameOf));
    }

    [Fact]
    public void More_players_than_rows_grow_the_pool_and_fewer_hide_the_rest()
    {
        using var rig = new ListRig();
        // The friends get bests from 100 down to 77 and Me has none, which makes 25 rows with Me
        // last.
        for (var i = 0; i < 24; i++)
        {
            rig.Friend("f" + i, "F" + i, 100 - i);
        }

        rig.Show();
        // The pool starts with 20 rows and grows by the five that are missing; the new ones carry
        // on the numbering from 20 to 24.
        Assert.Equal(25, rig.List.m_LeaderboardItems.Count);
        Assert.Equal(Enumerable.Range(20, 5).Select(i => "leaderboard_item_" + i), rig.List.m_LeaderboardItems.Skip(20).Select(r => r.Item.Name));
        Assert.Equal(25, rig.Shown.Count);
        Assert.Equal("25", rig.Shown[^1].m_Rank!.Text);

        // The content holds every shown row, so the last one can be scrolled to.
        Assert.Equal(25 * 200f, rig.Content.GetComponent<RectTransform>()!.Rect.Width, 1);

        rig.Model.RemoveAllSocialPlayersWithService(eSocialType.SOCIAL_FACEBOOK);
        // The request hides the rows and shows the refreshing sign at once; the rows come back in
        // the next frame.
        rig.List.RequestRefresh(true);
        Assert.Empty(rig.Shown);
        Assert.True(rig.Refreshing.ActiveSelf);
        rig.Frames(1);
        Assert.Equal(["Me"], rig.Shown.Select(ListRig.NameOf));
        // Rows that are no longer needed are hidden and stay in the pool.
        Assert.Equal(25, rig.List.m_LeaderboardItems.Count);
    }

    [Fact]
    public void A_refresh_waits_while_the_platform_service_is_busy_and_checks_again_later()
    {
        using var rig = new ListRig(types: [eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_NATIVE], withPlayGames: true);
        var agent = rig.Social.PlayGames!;
        Assert.True(cNativeSocial.AgentSet);
        cGoogleServicesManager.m_IsSignedIn = true;
        // Signed in but with a request still running, so the list must hold back its refresh.
        agent.m_LeaderboardStatus = cNativeSocialManager.eLeaderboardStatus.STATE_REQUESTING;
        rig.Show();
        Assert.True(rig.Refreshing.ActiveSelf);
        Assert.Empty(rig.Shown);
        agent.m_LeaderboardStatus = cNativeSocialManager.eLeaderboardStatus.STATE_IDLE;
        // The list does not notice the idle state at once: after five frames it is still empty,
        // because it checks again only after a delay. The hundred frames below are enough for that
        // check.
        rig.Frames(5);
        Assert.Empty(rig.Shown);
        rig.Frames(100);
        Assert.False(rig.Refreshing.ActiveSelf);
        Assert.Equal(["Me"], rig.Shown.Select(ListRig.NameOf));
    }

    /// <summary>
    /// The target is my index divided by the number of rows, so index 4 of 10 gives 0.4. The last
    /// row gives 1 instead of 0.9, which also covers a single row, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 0.4f)]
    [InlineData(10, 9, 1f)]
    [InlineData(10, 0, 0f)]
    [InlineData(1, 0, 1f)]
    [InlineData(0, 0, 0f)]
    public void Scroll_targets_follow_my_row(int rows, int mine, float target) =>
        Assert.Equal(target, cLeaderboardDisplay.ScrollTarget(rows, mine), 4);

    /// <summary>
    /// The view is 800 wide and 20 rows make 4000, which leaves 3200 to scroll. For index 5 the
    /// target 0.25 shows 800 to 1600, and my row at 1000 is inside. For index 18 the target 0.9
    /// shows 2880 to 3680, while my row starts at 3600 and would be cut, so the scroll has to go
    /// further.
    /// </summary>
    [Theory]
    [InlineData(5, "me in the middle: the target already shows the row")]
    [InlineData(18, "me near the end of a long list: the target would cut my row")]
    [InlineData(19, "me last")]
    [InlineData(0, "me first")]
    public void The_scroll_ends_with_my_whole_row_in_view(int myRank, string rule)
    {
        _ = rule;
        using var rig = new ListRig(view: new Vector2(800f, 300f));
        for (var i = 0; i < 19; i++)
        {
            // Friends before my rank get bests from 100 downwards and the others none. For rank 5
            // the first five have 100 to 96 and Me has 95, so Me lands at index 5.
            rig.Friend("f" + i, "F" + i, i < myRank ? 100 - i : 0);
        }

        // At rank 19 all the friends have a best and Me has none, which puts Me last.
        rig.MyBest(myRank == 19 ? 0 : 100 - myRank);
        rig.Show();
        Assert.Equal(myRank, rig.List.m_MyPosition);
        // Enough frames for the scroll to end, as the next check confirms.
        rig.Frames(90);
        Assert.False(rig.List.m_IsScrolling);
        var view = rig.List.m_ScrollRect!.ViewRect!.CanvasRect;
        var row = rig.List.m_LeaderboardItems[myRank].Item.GetComponent<RectTransform>()!.CanvasRect;
        // Both edges of the row must lie in the view, with half a unit allowed for rounding.
        Assert.True(row.X >= view.X - 0.5f && row.XMax <= view.XMax + 0.5f, rule + ": row " + row + " outside the view " + view);
    }

    [Fact]
    public void A_vertical_list_scrolls_down_towards_me()
    {
        using var rig = new ListRig(view: new Vector2(300f, 400f));
        // The rig builds a horizontal list, so the direction, row height and content anchors are
        // changed here, before Show lays out the rows.
        rig.List.m_ScrollType = cLeaderboardDisplay.eLeaderboardScrollType.SCROLL_VERTICAL;
        rig.List.m_ItemHeight = 100f;
        var scroll = rig.List.m_ScrollRect!;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var content = rig.Content.GetComponent<RectTransform>()!;
        // The content hangs from the top edge at full width, with its pivot at the top, so it
        // grows downwards.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The friends have bests from 50 to 58 and Me has none, so Me is the last of ten rows, at
        // index 9.
        for (var i = 0; i < 9; i++)
        {
            rig.Friend("f" + i, "F" + i, 50 + i);
        }

        rig.Show();
        rig.Frames(90);
        Assert.Equal(9, rig.List.m_MyPosition);
        // The view's 0 is its bottom, where the last row is.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // Measured from the first row, so the end of the list is 1 here although the view's own
        // position is 0.
        Assert.Equal(1f, rig.List.ScrolledFromStart(), 3);
    }

    /// <summary>
    /// The position counts the shown rows that stand before the invitation, and the result is its
    /// index among the content's children. Three rows are shown out of a pool of 20. Position 3
    /// puts it after the third shown row, ahead of the hidden ones; position 7 asks for more rows
    /// than are shown, so it goes behind the whole pool, at 20.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(7, 20, false)]
    public void An_invitation_follows_as_many_shown_rows_as_its_position_says(int position, int expectedIndex, bool standsFirst)
    {
        using var rig = new ListRig();
        rig.Friend("fa", "A", 3);
        rig.Friend("fb", "B", 2);
        rig.Show();
        Assert.Equal(3, rig.Shown.Count);
        var invitation = UIFactory.CreateElement(rig.Content, "Invitation").GameObject;
        // Starts switched off, so that the check below proves PlaceIncentive switched it on.
        invitation.SetActive(false);
        if (standsFirst)
        {
            // Built before the rows, as a page's own entries are.
            invitation.Transform.SetAsFirstSibling();
        }

        rig.List.PlaceIncentive(invitation, position, true);
        Assert.True(invitation.ActiveSelf);
        Assert.Equal(expectedIndex, invitation.Transform.GetSiblingIndex());

        // Laid out with the rows: the rows after it move along by one place.
        rig.List.PositionLeaderboardItems();
        // The places are read in child order, so they also show that the invitation is laid out
        // where it stands among the rows.
        var shown = rig.Content.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X).ToList();
        Assert.Equal([0f, 200f, 400f, 600f], shown);
        // Three rows and the invitation make four places of 200.
        Assert.Equal(4 * 200f, rig.Content.GetComponent<RectTransform>()!.Rect.Width, 1);

        rig.List.PlaceIncentive(invitation, position, false);
        Assert.False(invitation.ActiveSelf);
    }

    [Fact]
    public void The_facebook_invitation_is_not_offered_without_the_facebook_client_nor_once_me_is_connected()
    {
        using var rig = new ListRig();
        var invitation = UIFactory.CreateElement(rig.Content, "Invitation").GameObject;
        // The test does not switch the invitation off itself; after the refresh it must not be
        // showing.
        rig.List.m_FacebookLoginIncentiveDisplay = invitation;
        rig.Show();
        Assert.False(invitation.ActiveSelf);
    }

    /// <summary>
    /// The columns are the rule, the friend's first name and the text expected on the row. An empty
    /// third column stands for the waiting text, which depends on the language and is looked up in
    /// the test.
    /// </summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { "a waiting name", "WaitingForName_17", "" },
        { "markup is shown as written", "<b>Bo</b><color=red>!</color>", "<b>Bo</b><color=red>!</color>" },
        { "a plain name", "Zoé", "Zoé" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_are_shown_as_literal_text(string rule, string first, string shown)
    {
        _ = rule;
        using var rig = new ListRig();
        rig.Friend("fa", first, 5);
        rig.Show();
        var row = rig.Shown.Single(r => !r.IsMe());
        // A name still to come reads "Waiting For Name" in the player's language.
        shown = shown.Length > 0 ? shown : cAvatarDisplay.WaitingForNameShown();
        // Guards the expected text itself: it must be the English or French waiting text, or the
        // name as given.
        Assert.Contains(shown, new[] { "Waiting For Name", "Nom en attente", first });
        Assert.Equal(shown, row.m_PlayerName!.Text);
        Assert.Equal(shown, row.m_PlayerName.PlainText);
        // Markup that was interpreted would split the label into several runs; a single run shows
        // it was taken literally.
        Assert.Single(row.m_PlayerName.Runs);
    }

    [Fact]
    public void A_friend_without_a_name_is_logged_and_the_list_goes_on()
    {
        using var rig = new ListRig();
        rig.Friend("fa", "Ann", 9);
        // With a blank first name and an empty last name there is nothing to show. The best of 5
        // places this friend between Ann with 9 and Cid with 1.
        rig.Friend("fnone", "   ", 5, last: "");
        rig.Friend("fc", "Cid", 1);
        rig.Show();
        var rows = rig.Shown;
        // The row at index 1 is left out because its text is not fixed here, just required not to
        // be blank.
        Assert.Equal(["Ann", "Cid", "Me"], new[] { rows[0], rows[2], rows[3] }.Select(ListRig.NameOf));
        Assert.False(string.IsNullOrWhiteSpace(ListRig.NameOf(rows[1])));
        // The log entry has to carry the id, the one thing that still identifies the friend.
        Assert.Contains(rig.Social.Log.Entries, e => e.Message.Contains("has no name", StringComparison.Ordinal) && e.Message.Contains("fnone", StringComparison.Ordinal));
        Assert.Equal(["1", "2", "3", "4"], rows.Select(r => r.m_Rank!.Text));
    }

    [Theory]
    [InlineData(1234567, true, "1,234,567")]
    [InlineData(999, true, "999")]
    [InlineData(0, true, "0")]
    [InlineData(1234567, false, "1234567")]
    public void Scores_are_written_with_or_without_separators(int score, bool separators, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The separator comes from the current culture, so it is fixed to get commas on
            // whatever machine runs the test.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
            Assert.Equal(expected, cAvatarDisplay.FormatScore(score, separators));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(0, true, "")]
    [InlineData(27, false, "27")]
    [InlineData(1234, false, "1,234")]
    public void A_row_marks_a_missing_score_and_writes_a_score_as_a_whole_number(int best, bool marked, string text)
    {
        // A score reads as the leaderboard keeps it (separators in English); no score leaves the mark in its place.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        // Declared before the rig, so it is disposed after it, and the culture stays fixed while
        // the rig shuts down.
        using var restore = new Restore(() => CultureInfo.CurrentCulture = culture);
        using var rig = new ListRig();
        rig.MyBest(best);
        rig.Show();
        // A second refresh fills the pooled row again, so the mark and the text must also be right
        // on a reused row.
        rig.List.RequestRefresh(true);
        rig.Frames(1);
        var me = Assert.Single(rig.Shown);
        // A best of 0 counts as no score: the mark is on and the text is empty, although
        // FormatScore would write 0 as "0".
        Assert.Equal(marked, me.m_NoScoreSetObject!.ActiveSelf);
        Assert.Equal(text, me.m_Score!.Text);
    }

    [Fact]
    public void The_global_list_without_a_platform_sign_in_holds_me_alone_with_my_best()
    {
        using var rig = new ListRig(global: true, types: [eSocialType.SOCIAL_NATIVE]);
        rig.MyBest(42);
        // This friend has a higher best than Me, so a list that let friends in would show two rows
        // and rank Me second.
        rig.Friend("fa", "A", 99);
        rig.Show();
        var me = Assert.Single(rig.Shown);
        Assert.True(me.IsMe());
        // The platform is the only network listed, yet without a sign-in the row falls back to
        // Me's own type.
        Assert.Equal(eSocialType.SOCIAL_SELF, me.m_SocialType);
        Assert.Equal("1", me.m_Rank!.Text);
        Assert.Equal("42", me.m_Score!.Text);
        // Me already has a row, so the list must not plan to add Me again at the end.
        Assert.False(((cLeaderboardDisplay_GlobalNative)rig.List).m_bNeedToAddMeAtEnd);
    }
}

/// <summary>Runs an action when disposed (puts a setting back after a test).</summary>
internal sealed class Restore(Action undo) : IDisposable
{
    public void Dispose() => undo();
}
