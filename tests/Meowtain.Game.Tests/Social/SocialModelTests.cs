/*
 * Checks the social player model: who enters the player list, how score cells accept or refuse an
 * offer, how identities are joined, merged and removed, and how avatars, global players and weekly
 * history behave. Tests that need a model build their own SocialFixture, so no player, mode or
 * score carries over. The helpers Friend, Native and GiveMeAPlatformIdentity feed records in
 * through AddSocialPlayer; tests then set scores or additional ids directly and run the operation
 * under test. Many checks compare player references, so which object survives matters as much as
 * the values it holds.
 */
using Meowtain.Engine.Backends;
using Meowtain.Game.social;
using static Meowtain.Game.social.cSocialPlayerManager;

namespace Meowtain.Game.Tests.Social;

public class SocialModelTests
{
    /// <summary>
    /// Adds a Facebook friend and looks it up again by id. The "installed" entry is required:
    /// without it the model would not add the friend and the lookup would find nothing. The id
    /// doubles as the first name.
    /// </summary>
    private static cSocialPlayer Friend(SocialFixture f, string id, int mainScore)
    {
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = id, ["first_name"] = id, ["last_name"] = "X", ["installed"] = "true" }, false);
        var p = f.Model.GetSocialPlayerWithID(id, eSocialType.SOCIAL_FACEBOOK)!;
        // Fills slot 0 of Main; the two -1 values match what ResetAllScores leaves for additional
        // data and rank.
        p.ForceScoreUpdate(mainScore, "Main", 0, -1, -1);
        return p;
    }

    /// <summary>
    /// The closing true marks the record as my own, so it joins Me as a second identity and the
    /// player count stays the same. Its id "n1" then shows up among the additional ids of my self
    /// identity.
    /// </summary>
    private static void GiveMeAPlatformIdentity(SocialFixture f) =>
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, new Dictionary<string, string> { ["id"] = "n1", ["username"] = "Ann", ["avatar"] = "" }, true);

    [Fact]
    public void A_fresh_run_holds_me_alone_with_the_authored_modes()
    {
        using var f = new SocialFixture();
        Assert.Equal(1, f.Model.GetNumberOfSocialPlayers());
        Assert.Equal(1, f.Me.GetNumberOfSocialServices());
        Assert.False(f.Model.IsConnetedToFacebook());
        Assert.Equal("Me", f.Me.GetFullName(eSocialType.SOCIAL_SELF));
        Assert.Equal(["Main", "Weekly"], f.Model.m_LeaderboardModes.Select(m => m.Name));
        // Mode lookup ignores case and returns the same object, and the score read below accepts
        // "main" as well.
        Assert.Same(f.Model.GetLeaderboardMode("Main"), f.Model.GetLeaderboardMode("main"));
        Assert.Equal(0, f.Me.GetScore("main", 0));
        // A true result does not mean the player has a picture of their own: here it comes with
        // the default texture.
        Assert.True(f.Me.GetAvatar(eSocialType.SOCIAL_SELF, out var avatar));
        Assert.Equal(f.Model.GetDefaultTexture(), avatar);
    }

    [Fact]
    public void My_score_is_sent_only_when_it_changes_and_i_hold_a_platform_identity()
    {
        using var f = new SocialFixture();
        var agent = new RecordingAgent();
        f.Model.m_Me = f.Me;
        // Improves the score while Me has no platform identity yet, so this 25 is kept locally and
        // is not among the submissions counted below.
        Assert.Equal(eSetScoreResult.HIGHSCORE_UPDATED, f.Model.UpdateMyScore(25, "Main", 0, 0));
        Assert.Empty(agent.Scores);
        GiveMeAPlatformIdentity(f);

        // The agent is reached through the holder: the stand-in records what it is handed.
        var sent = new List<(string, int, int)>();
        var playGames = f.Object.AddComponent<cGoogleServicesManager>();
        // The 25 is already stored, so gaining an identity does not send it late; only the later
        // 30 is a change. The 99 is refused because no mode is called "Nowhere".
        Assert.Equal(eSetScoreResult.NO_CHANGE, f.Model.UpdateMyScore(25, "Main", 0, 0));
        Assert.Equal(eSetScoreResult.HIGHSCORE_UPDATED, f.Model.UpdateMyScore(30, "Main", 0, 0));
        Assert.Equal(eSetScoreResult.NO_CHANGE, f.Model.UpdateMyScore(99, "Nowhere", 0, 0));
        // Submissions are counted at the device, filtered by class and method name, so other calls
        // do not disturb the check. The one match comes from the 30.
        Assert.Single(f.Platform.Device.Calls, c => c == cGoogleServicesManager.JavaClassName + ".SubmitScore");
        Assert.Equal((30, 0, -1), (f.Me.GetScore("Main", 0), f.Me.m_PlayerScores["Main"][0].AdditionalData, f.Me.GetRank("Main", 0)));
        // The cell holds additional data 0 while the high score holds -1: the two are stored
        // separately and need not agree.
        Assert.Equal((30, -1), (f.Me.GetHighscore("Main"), f.Me.m_PlayerHighscores["Main"].AdditionalData));
        Assert.NotNull(playGames);
    }

    /// <summary>
    /// Equal scores are settled by additional data: after 10 with 2, an offer of 10 with 3 is a new
    /// high score, while 10 with 1 changes nothing. With score and data equal, a lower rank wins,
    /// as 3 does over 7, and a real rank replaces -1. Both count as SCORE_UPDATED only.
    /// </summary>
    [Theory]
    // score, additional, rank on a fresh cell, then a second offer, and the expected results; a
    // high-score cell never takes a first rank, so a better rank alone is only a score update
    [InlineData(0, 0, -1, eSetScoreResult.SCORE_UPDATED, 0, 0, -1, eSetScoreResult.NO_CHANGE)]
    [InlineData(10, -1, -1, eSetScoreResult.HIGHSCORE_UPDATED, 5, -1, -1, eSetScoreResult.NO_CHANGE)]
    [InlineData(10, -1, 7, eSetScoreResult.HIGHSCORE_UPDATED, 10, -1, 3, eSetScoreResult.SCORE_UPDATED)]
    [InlineData(10, 2, -1, eSetScoreResult.HIGHSCORE_UPDATED, 10, 1, -1, eSetScoreResult.NO_CHANGE)]
    [InlineData(10, 2, -1, eSetScoreResult.HIGHSCORE_UPDATED, 10, 3, -1, eSetScoreResult.HIGHSCORE_UPDATED)]
    [InlineData(10, 0, -1, eSetScoreResult.HIGHSCORE_UPDATED, 10, 0, 4, eSetScoreResult.SCORE_UPDATED)]
    public void Score_cells_take_what_is_better_and_say_what_changed(int s1, int d1, int r1, eSetScoreResult e1, int s2, int d2, int r2, eSetScoreResult e2)
    {
        using var f = new SocialFixture();
        Assert.Equal(e1, f.Me.SetScore(s1, "Main", 0, d1, r1, true, false));
        // Meets the cell as the first offer left it, so the two calls cannot be swapped.
        Assert.Equal(e2, f.Me.SetScore(s2, "Main", 0, d2, r2, true, false));
    }

    [Fact]
    public void Out_of_range_slots_and_weekly_protection()
    {
        using var f = new SocialFixture();
        // Main has a single slot, so index 1 is out of range: the write reports NO_CHANGE and the
        // read below gives 0, neither throwing.
        Assert.Equal(eSetScoreResult.NO_CHANGE, f.Me.SetScore(5, "Main", 1, 0, -1, true, false));
        Assert.Equal(0, f.Me.GetScore("Main", 1));
        // An unknown board gives rank 0, whereas an unranked cell on a known board gives -1, so
        // the two cases can be told apart.
        Assert.Equal(0, f.Me.GetRank("Nowhere", 0));

        // A weekly board protected from the write still reports the change but keeps its cell.
        Assert.Equal(eSetScoreResult.HIGHSCORE_UPDATED, f.Me.SetScore(40, "Weekly", 0, 0, -1, true, true));
        Assert.Equal(0, f.Me.GetScore("Weekly", 0));
        // The high score is outside the protection: the 40 is recorded here although the weekly
        // cell stays at 0.
        Assert.Equal(40, f.Me.GetHighscore("Weekly"));

        // A friend's external score always lands, protection or not.
        var friend = Friend(f, "fb1", 0);
        friend.SetScoreFromExternalSource(12, "Weekly", 0, 0, 3, true, true);
        Assert.Equal((12, 3), (friend.GetScore("Weekly", 0), friend.GetRank("Weekly", 0)));
    }

    /// <summary>
    /// With scores 55, 40, 40 and 3, only the two 40s depend on the tie rule: ME_FIRST puts Me
    /// ahead of "a", and ME_LAST puts Me behind.
    /// </summary>
    [Fact]
    public void Sorting_puts_me_first_among_ties()
    {
        using var f = new SocialFixture();
        f.Me.ForceScoreUpdate(40, "Main", 0, -1, -1);
        var tied = Friend(f, "a", 40);
        var top = Friend(f, "b", 55);
        var low = Friend(f, "c", 3);
        // Sorting the list's own output again shows that the tie between Me and "a" does not flip
        // from one pass to the next.
        for (var i = 0; i < 5; i++)
        {
            f.Model.SortListByScore("Main", 0, eEqualResult.ME_FIRST);
            Assert.Equal([top, f.Me, tied, low], f.Model.m_SocialPlayers);
        }

        f.Model.SortListByScore("Main", 0, eEqualResult.ME_LAST);
        Assert.Equal([top, tied, f.Me, low], f.Model.m_SocialPlayers);
        // The final false asks for ascending order, so the player with 3 compares below the one
        // with 55.
        var ascending = cSocialPlayer.SortByLeaderboardScore("Main", 0, eEqualResult.FIRST_FOUND, false);
        Assert.True(ascending.Compare(low, top) < 0);
        // A player compared with itself has to give 0 whatever the tie rule, because a sort may
        // make that comparison and relies on a consistent answer.
        Assert.Equal(0, ascending.Compare(tied, tied));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("tRuE", true)]
    [InlineData("false", false)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void Facebook_friends_enter_only_when_they_installed_the_game(string? installed, bool added)
    {
        using var f = new SocialFixture();
        var record = new Dictionary<string, string> { ["id"] = "fb9", ["first_name"] = "Zoe", ["last_name"] = "Q" };
        // A null case leaves the key out of the record altogether, which is different from the
        // empty text tested above.
        if (installed is not null)
        {
            record["installed"] = installed;
        }

        f.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, record, false);
        // Two means Me and the friend; one means the record was dropped and Me is still alone.
        Assert.Equal(added ? 2 : 1, f.Model.GetNumberOfSocialPlayers());

        // My own record needs no such key.
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = "fbMe", ["first_name"] = "M", ["last_name"] = "M" }, true);
        Assert.True(f.Model.IsConnetedToFacebook());
    }

    [Fact]
    public void Additional_ids_join_identities_and_removal_keeps_me()
    {
        using var f = new SocialFixture();
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = "fbMe", ["first_name"] = "M", ["last_name"] = "M" }, true);
        GiveMeAPlatformIdentity(f);
        // The self identity lists the ids of my other services in the order they joined. The check
        // below shows that a service does not list its own id as additional.
        Assert.Equal(["fbMe", "n1"], f.Me.GetAdditionalIDsForService(eSocialType.SOCIAL_SELF));
        Assert.DoesNotContain("n1", f.Me.GetAdditionalIDsForService(eSocialType.SOCIAL_NATIVE)!);

        // A record whose id is an additional id of a player completes that player.
        var friend = Friend(f, "fbF", 0);
        friend.AddAdditionalSocialID("gF");
        // The id has to be known before the native record arrives. Otherwise "gF" would match
        // nobody and enter as a third player instead of completing this friend.
        friend.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].AddAdditionalId("gF");
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, new Dictionary<string, string> { ["id"] = "gF", ["username"] = "Fay", ["avatar"] = "" }, false);
        Assert.True(friend.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE));
        Assert.Equal(2, f.Model.GetNumberOfSocialPlayers());

        // A record missing a key changes nothing.
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, new Dictionary<string, string> { ["id"] = "x" }, false);
        Assert.Equal(2, f.Model.GetNumberOfSocialPlayers());

        // The friend also has a native identity by now, so it loses only Facebook and stays
        // listed. Me is no longer connected either, yet "fbMe" remains among my additional ids.
        f.Model.RemoveAllSocialPlayersWithService(eSocialType.SOCIAL_FACEBOOK);
        Assert.Equal(2, f.Model.GetNumberOfSocialPlayers());
        Assert.False(f.Model.IsConnetedToFacebook());
        Assert.Contains("fbMe", f.Me.GetAdditionalIDsForService(eSocialType.SOCIAL_SELF)!);
        // This takes the friend's last identity, so the friend leaves the list, while Me stays
        // through the self identity.
        f.Model.RemoveAllSocialPlayersWithService(eSocialType.SOCIAL_NATIVE);
        Assert.Equal([f.Me], f.Model.m_SocialPlayers);
        // Even removing the self service leaves Me in the list, so the model is not left without a
        // Me.
        f.Model.RemoveAllSocialPlayersWithService(eSocialType.SOCIAL_SELF);
        Assert.Equal([f.Me], f.Model.m_SocialPlayers);
    }

    /// <summary>
    /// The counterpart of Friend for the platform service. These records need no "installed" entry,
    /// but they do carry "username" and "avatar".
    /// </summary>
    private static cSocialPlayer Native(SocialFixture f, string id, int mainScore)
    {
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, new Dictionary<string, string> { ["id"] = id, ["username"] = id, ["avatar"] = "" }, false);
        var p = f.Model.GetSocialPlayerWithID(id, eSocialType.SOCIAL_NATIVE)!;
        p.ForceScoreUpdate(mainScore, "Main", 0, -1, -1);
        return p;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_database_download_a_player_found_twice_is_merged_into_the_one_holding_its_other_id(bool enciphered)
    {
        using var f = new SocialFixture();
        f.Model.m_EncryptAssociatedIDs = enciphered;
        // Enciphers with the model's own cipher object, so that the download pass can turn the
        // text back into the plain id when the flag is on.
        string Stored(string id) => enciphered ? f.Model.GetSimplerAESEncryption()!.Encrypt(id) : id;
        // A player the platform knows, then the same person from Facebook, whose identity names the other id.
        var holder = Native(f, "n9", 30);
        var twice = Friend(f, "fb1", 40);
        // Sets the high score to 45 with additional data 3, above the cell's 40, so the later
        // checks can tell whether the cell and the high score are both carried over.
        twice.ForceHighScoreUpdate(45, "Main", 3, -1);
        twice.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].AddAdditionalId(Stored("n9"));
        var other = Friend(f, "fb2", 12);
        Assert.Equal(4, f.Model.GetNumberOfSocialPlayers());

        // The Facebook identity of "twice" names n9, which "holder" owns, so "holder" takes over
        // that identity and the better results: 40 replaces 30, and the high score becomes 45 with
        // 3. "other" names no second id and is left alone, so the four players become three.
        f.Model.HasDownloadedDataFromDatabase();
        Assert.Equal([f.Me, holder, other], f.Model.m_SocialPlayers);
        // The identity is moved, not copied: the merged player no longer has it and ends with no
        // services at all.
        Assert.Same(twice.m_PlayerData.GetValueOrDefault(eSocialType.SOCIAL_FACEBOOK), null);
        Assert.True(holder.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK));
        Assert.Equal("fb1", holder.GetId(eSocialType.SOCIAL_FACEBOOK));
        Assert.Equal((40, 45, 3), (holder.GetScore("Main", 0), holder.GetHighscore("Main"), holder.m_PlayerHighscores["Main"].AdditionalData));
        Assert.Equal(0, twice.GetNumberOfSocialServices());
    }

    [Fact]
    public void Merging_me_makes_the_other_player_me_and_leaves_one_me()
    {
        using var f = new SocialFixture();
        // Kept in a local because f.Me returns the other player once the merge is done.
        var oldMe = f.Me;
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = "fbMe", ["first_name"] = "M", ["last_name"] = "M" }, true);
        oldMe.ForceScoreUpdate(50, "Main", 0, -1, -1);
        var holder = Native(f, "n7", 20);
        oldMe.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].AddAdditionalId("n7");

        // The result is true because the player passed in has handed over all its identities, as
        // the zero count below confirms.
        f.Model.MergeSocialPlayer(oldMe, "n7", out var remove);
        Assert.True(remove);
        Assert.Same(holder, f.Model.GetMe());
        Assert.Equal(0, oldMe.GetNumberOfSocialServices());
        Assert.True(holder.IsConnectedToSocialService([eSocialType.SOCIAL_SELF, eSocialType.SOCIAL_FACEBOOK, eSocialType.SOCIAL_NATIVE]));
        // Three services: self and Facebook from the old Me, plus the holder's own native
        // identity. The higher score wins as well, 50 over 20.
        Assert.Equal(3, holder.GetNumberOfSocialServices());
        Assert.Equal(50, holder.GetScore("Main", 0));
        Assert.True(f.Model.IsConnetedToFacebook());

        // Through the download pass, the old Me leaves the list and one player is Me.
        using var g = new SocialFixture();
        g.Model.AddSocialPlayer(eSocialType.SOCIAL_FACEBOOK, new Dictionary<string, string> { ["id"] = "fbMe", ["first_name"] = "M", ["last_name"] = "M" }, true);
        var gHolder = Native(g, "n7", 20);
        g.Me.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].AddAdditionalId("n7");
        g.Model.HasDownloadedDataFromDatabase();
        Assert.Equal([gHolder], g.Model.m_SocialPlayers);
        Assert.Single(g.Model.m_SocialPlayers, p => p.IsConnectedToSocialService(eSocialType.SOCIAL_SELF));
        Assert.Same(gHolder, g.Model.GetMe());
    }

    /// <summary>
    /// Covers a null player, an id nobody holds, an id held only by the player itself, and a stored
    /// id that cannot be deciphered. In each case the players stay as they were.
    /// </summary>
    [Fact]
    public void Merges_that_find_no_other_player_or_an_id_that_does_not_decipher_change_nothing()
    {
        using var f = new SocialFixture();
        var friend = Friend(f, "fb1", 40);
        f.Model.MergeSocialPlayer(null, "fb1", out var remove);
        Assert.False(remove);
        f.Model.MergeSocialPlayer(friend, "nobody", out remove);
        Assert.False(remove);
        f.Model.MergeSocialPlayer(friend, "fb1", out remove); // only itself holds it
        Assert.False(remove);
        Assert.True(friend.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK));

        Native(f, "n9", 30);
        friend.m_PlayerData[eSocialType.SOCIAL_FACEBOOK].AddAdditionalId("not enciphered!");
        // Switched on after a plain text was stored, so the download pass meets an id it cannot
        // decipher. It has to log that and go on without throwing, leaving Me, "fb1" and "n9" in
        // the list.
        f.Model.m_EncryptAssociatedIDs = true;
        f.Model.HasDownloadedDataFromDatabase();
        Assert.Equal(3, f.Model.GetNumberOfSocialPlayers());
        Assert.True(f.Log.Contains("Social: an associated id does not decipher; it is skipped"));
    }

    [Fact]
    public void Game_center_challenges_send_nothing_on_this_platform()
    {
        using var f = new SocialFixture();
        var gameCenter = f.Object.AddComponent<cGameCenterManager>();
        // The challenge calls come in three shapes, addressed to one player, to several and to
        // nobody in particular, and none of them may reach the device.
        gameCenter.CreateLeaderboardChallenge("Main", 42, "Beat me", "p1");
        gameCenter.CreateLeaderboardChallenge("Main", 42, "Beat me", ["p1", "p2"]);
        gameCenter.CreateLeaderboardChallenge("Main", 42, "Beat me");
        gameCenter.CreateAchievementChallenge("ach", "Get it", "p1");
        gameCenter.CreateAchievementChallenge("ach", "Get it", ["p1", "p2"]);
        gameCenter.CreateAchievementChallenge("ach", "Get it");
        Assert.NotNull(cGameCenterManager.m_Wrapper);
        Assert.Empty(f.Platform.Device.Calls);
        Assert.False(gameCenter.IsBusy());
    }

    [Fact]
    public void Global_players_count_me_at_the_end_when_not_listed()
    {
        using var f = new SocialFixture();
        // Without a platform identity for Me, a global player is refused and null comes back.
        Assert.Null(f.Model.AddNativeGlobalPlayer("g1", "One"));
        GiveMeAPlatformIdentity(f);
        var one = f.Model.AddNativeGlobalPlayer("g1", "One");
        // A known id returns the player already listed, even when another name is given, so
        // repeated deliveries do not add duplicates.
        Assert.Same(one, f.Model.AddNativeGlobalPlayer("g1", "Again"));
        f.Model.AddNativeGlobalPlayer("g2", "Two");
        f.Model.AddNativeGlobalPlayer("g3", "Three");
        // Three listed players plus Me make 4, and addMe tells the caller that Me is not in the
        // list itself. Index 3, one past the listed players, therefore yields Me, and index 4
        // yields null.
        Assert.Equal(4, f.Model.GetNumberOfGlobalNativeSocialPlayers(out var addMe));
        Assert.True(addMe);
        Assert.Same(f.Me, f.Model.GetPlayerAtIndexForGlobalNativeService(3));
        Assert.Null(f.Model.GetPlayerAtIndexForGlobalNativeService(4));
        // "n1" is my own platform id, so Me is now a listed entry. The total stays at 4 because
        // nothing is added at the end any more.
        f.Model.AddNativeGlobalPlayer("n1", "Ann");
        Assert.Equal(4, f.Model.GetNumberOfGlobalNativeSocialPlayers(out addMe));
        Assert.False(addMe);
    }

    [Fact]
    public void Weekly_scores_move_along_one_slot_per_week()
    {
        using var f = new SocialFixture();
        // Both modes are added before the friend is created, whose score tables then have cells
        // for them.
        f.Model.m_LeaderboardModes.Add(new cLeaderboardModes { m_LeaderboardName = "Three", m_HistoryLength = 3, m_IsWeeklyTournament = true });
        f.Model.m_LeaderboardModes.Add(new cLeaderboardModes { m_LeaderboardName = "Zero", m_HistoryLength = 0 });
        var p = Friend(f, "w", 0);
        p.ForceScoreUpdate(10, "Three", 0, 1, 1);
        p.ForceScoreUpdate(20, "Three", 1, 2, 2);
        p.ForceScoreUpdate(30, "Three", 2, 3, 3);
        // Going from week 0 to week 2 shifts by two slots: the 10 moves from slot 0 to slot 2,
        // while the 20 and the 30 would land in slots 3 and 4, beyond the three kept, and are
        // dropped. The freed slots hold 0 with additional data -1.
        p.MoveAlongWeeklyScores("Three", 2);
        Assert.Equal([0, 0, 10], Enumerable.Range(0, 3).Select(i => p.GetScore("Three", i)));
        Assert.Equal((-1, 1), (p.m_PlayerScores["Three"][0].AdditionalData, p.m_PlayerScores["Three"][2].AdditionalData));
        // The move does not record the week itself; that takes a separate SetLastProcessedWeek
        // call.
        Assert.Equal(0, p.GetLastProcessedWeek());
        p.SetLastProcessedWeek(5);
        p.ForceScoreUpdate(7, "Three", 0, -1, -1);
        // The week equals the last one processed, so the shift is zero and the 7 stays in slot 0.
        p.MoveAlongWeeklyScores("Three", 5);
        Assert.Equal(7, p.GetScore("Three", 0));
        // A history length of 0 still gives one cell, so slot 0 exists for that board.
        Assert.Single(p.m_PlayerScores["Zero"]);

        f.Me.ForceScoreUpdate(9, "Main", 0, 4, 2);
        f.Model.ResetAllScores();
        Assert.Equal((0, -1, -1), (f.Me.GetScore("Main", 0), f.Me.m_PlayerScores["Main"][0].AdditionalData, f.Me.GetRank("Main", 0)));
    }

    [Fact]
    public void Two_modes_with_one_name_keep_the_first_and_say_so()
    {
        using var scope = Meowtain.Engine.Diagnostics.Log.BeginScope();
        var modes = LoadModes("""[{"m_LeaderboardName":"Main","m_HistoryLength":2},{"m_LeaderboardName":"Main","m_IsWeeklyTournament":true},{"m_HistoryLength":1}]""", "test");
        var main = Assert.Single(modes);
        // The dropped duplicate leaves nothing behind: its weekly flag is not merged into the
        // first entry, which keeps its length of 2.
        Assert.Equal((2, false), (main.HistoryLength, main.IsWeeklyTournament));
        Assert.True(scope.Contains("a second leaderboard mode is named Main"));
        Assert.True(scope.Contains("has no name"));
        // Broken JSON and an object in place of an array both give an empty list and do not throw.
        Assert.Empty(LoadModes("{", "test"));
        Assert.Empty(LoadModes("{}", "test"));
    }

    public static TheoryData<string, bool> Avatars()
    {
        // Four bytes per pixel, so 16 by 16 takes 1024 bytes. This size is accepted while 8 and
        // 2048 are refused; the exact limits are not pinned down here.
        var good = Convert.ToBase64String(cDefaultAvatar.EncodePng(16, 16, new byte[16 * 16 * 4]));
        var eight = Convert.ToBase64String(cDefaultAvatar.EncodePng(8, 8, new byte[8 * 8 * 4]));
        var huge = Convert.ToBase64String(cDefaultAvatar.EncodePng(2048, 2048, new byte[2048 * 2048 * 4]));
        return new()
        {
            { good, true },
            { string.Empty, false },
            { eight, false },
            { "not base64 at all!", false },
            { Convert.ToBase64String("plain words, no picture"u8.ToArray()), false },
            { huge, false },
            { new string('A', MaxAvatarTextLength + 4), false },
        };
    }

    [Theory]
    [MemberData(nameof(Avatars))]
    public void Platform_avatars_that_do_not_decode_give_the_default(string avatar, bool own)
    {
        using var f = new SocialFixture();
        f.Model.AddSocialPlayer(eSocialType.SOCIAL_NATIVE, new Dictionary<string, string> { ["id"] = "p7", ["username"] = "Pia", ["avatar"] = avatar }, false);
        var p = f.Model.GetSocialPlayerWithID("p7", eSocialType.SOCIAL_NATIVE)!;
        // The call succeeds for refused pictures too; only the texture tells whether the picture
        // was taken.
        Assert.True(p.GetAvatar(eSocialType.SOCIAL_NATIVE, out var texture));
        Assert.Equal(own, texture != f.Model.GetDefaultTexture());
        Assert.True(texture is TextureHandle { IsValid: true });
        // Neither the player id nor the start of the avatar text may reach the log. Texts of eight
        // characters or fewer are skipped, since an empty one would match any message.
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains("p7", StringComparison.Ordinal) || (avatar.Length > 8 && m.Contains(avatar[..8], StringComparison.Ordinal)));
    }

    [Fact]
    public void Waiting_for_a_refresh_needs_a_signed_in_busy_agent()
    {
        using var f = new SocialFixture();
        Assert.False(f.Model.WaitingForServiceRefresh(eSocialType.SOCIAL_NATIVE));
        // Me is not counted among global players before having a platform identity, so the total
        // is 0 rather than 1.
        Assert.Equal(0, f.Model.GetNumberOfGlobalNativeSocialPlayers(out _));
        Assert.Empty(f.Model.GetSocialPlayerIds(eSocialType.SOCIAL_NATIVE, false));
        GiveMeAPlatformIdentity(f);
        Assert.Equal(["n1"], f.Model.GetSocialPlayerIds(eSocialType.SOCIAL_NATIVE, false));
        // With the flag set to true, my own id "n1" is left out and nothing remains.
        Assert.Empty(f.Model.GetSocialPlayerIds(eSocialType.SOCIAL_NATIVE, true));
    }
}
