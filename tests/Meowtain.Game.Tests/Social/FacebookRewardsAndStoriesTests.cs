/*
 * Tests the Facebook features of the game: login rewards, shared stories, the settings row, the
 * debug menu rows and the deep link. Most tests open a FacebookFixture, advance the game by frames
 * or seconds, answer dialogs by button text, and then check live state or the files the game
 * wrote. The reward tests start the game several times over one data folder and one graph service,
 * because a kept login and the stored reward count only show their effect at a later start.
 * Balances and events are reached through static members, so they belong to the game that is
 * running at that moment.
 */
using System.Text.Json.Nodes;
using Meowtain.ContentServer;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.text;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Social;

public class FacebookRewardsAndStoriesTests
{
    /// <summary>
    /// Read live at each use, so a balance has to be copied into a local before steps that may
    /// change it.
    /// </summary>
    private static int Coins => Main.LuxStoreManager.GetItemBalance(LuxStore.COINS_CURRENCY_ITEM_ID);

    private static int Keys => Main.LuxStoreManager.GetItemBalance(LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID);

    /// <summary>
    /// Reads the preference file from disk instead of asking the manager, so it proves the count
    /// was saved and not just held in memory. A missing key gives -1, which keeps "never written"
    /// apart from a stored 0.
    /// </summary>
    private static int StoredCounter(string data)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)))!.AsObject();
        return prefs.TryGetPropertyValue(cFBLoginRewards.m_PrefRewardCount, out var v) ? v!.GetValue<int>() : -1;
    }

    [Fact]
    public void Login_rewards_are_paid_about_5_s_after_a_start_with_a_kept_login_and_the_consumable_only_once()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        // Outlives the single fixtures, so each start in the test talks to the same service with
        // the same login.
        using var graph = FakeGraphService.Start();
        try
        {
            using (var f = new FacebookFixture(graph, data))
            {
                // A login made in this run queues no rewards.
                f.LogIn();
                // Six seconds is longer than the wait of about 5 s, so a reward wrongly queued by
                // the fresh login would already have been counted here.
                f.Game.StepSeconds(6);
                Assert.False(f.Facebook.m_QueueGiveLoginRewards);
                Assert.Equal(0, f.Facebook.m_FBLoginRewards!.GetRewardCount());
            }

            int coins;
            using (var f = new FacebookFixture(graph, data))
            {
                // The same data folder now holds the login of the first run, and that kept login
                // is what queues the rewards at start.
                Assert.True(f.Facebook.m_QueueGiveLoginRewards);
                coins = Coins;
                var keys = Keys;
                // Still short of the wait: the rewards have been requested, but the coins must not
                // have moved yet.
                f.Game.StepSeconds(4.5);
                Assert.Equal(coins, Coins);
                Assert.True(f.Facebook.m_FBLoginRewards!.HaveRewardsBeenRequested());

                // A second give while the wait runs changes nothing. The count is saved at once with
                // the rewards: a crash right after must not pay the coins again.
                f.Facebook.m_FBLoginRewards.GiveReward(false);
                Assert.True(f.Game.StepUntil(() => f.Facebook.m_FBLoginRewards.HaveRewardsBeenProcessed(), 90));
                Assert.Equal(1, StoredCounter(data));
                Assert.Equal(coins + 100, Coins);
                // The key is only given at a balance of 0: a player with 0 keys ends with 1, while
                // one with 3 keys still has 3.
                Assert.Equal(keys == 0 ? 1 : keys, Keys);
                Assert.True(f.Facebook.m_FBLoginRewards.HaveRewardsBeenProcessed());

                f.Game.Step(2);
                Assert.False(f.Facebook.m_QueueGiveLoginRewards);
                coins = Coins;
                // Empties the keys so that the next start can show them being given again. The
                // coins are noted first, as the value that start must leave alone.
                Main.LuxStoreManager.TakeItem(LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, Keys, "test");
            }

            using (var f = new FacebookFixture(graph, data))
            {
                // Runs past the wait again. The stored count of 1 keeps the 100 coins from being
                // paid a second time.
                f.Game.StepSeconds(6);
                Assert.True(f.Facebook.m_FBLoginRewards!.HaveRewardsBeenProcessed());
                Assert.Equal(coins, Coins);
                // The non-consumable comes back once its balance is 0.
                Assert.Equal(1, Keys);
            }
        }
        finally
        {
            // The fixtures are disposed inside the try, so the folder goes only after the last
            // game has ended.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_reward_queue_is_dropped_when_the_login_is_gone()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        using var graph = FakeGraphService.Start();
        try
        {
            using (var f = new FacebookFixture(graph, data))
            {
                // Needed only to leave a login in the data folder, without which the next start
                // would queue nothing.
                f.LogIn();
            }

            using (var f = new FacebookFixture(graph, data))
            {
                Assert.True(f.Facebook.m_QueueGiveLoginRewards);
                f.Facebook.CallFBLogout();
                // One frame is far less than the 5 s wait, so the queue is emptied by the logout
                // and not by a payment.
                f.Game.Step();
                Assert.False(f.Facebook.m_QueueGiveLoginRewards);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Insists on exactly one story file, so a test can call it only while a single post has been
    /// made in its data folder.
    /// </summary>
    private static string StoryFile(FacebookFixture f) =>
        File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(f.DataFolder, "Shares"), "facebook-story-*.txt")));

    /// <summary>
    /// The login decides who the link names, the player's id or "guest", and the language decides
    /// the story text and the dialog's labels. The two vary independently.
    /// </summary>
    [Theory]
    [InlineData(false, "en", "guest", "name: I stacked cats 12 m high!")]
    [InlineData(true, "en", FakeGraphService.MeId, "name: I stacked cats 12 m high!")]
    [InlineData(false, "fr", "guest", "name: J'ai empilé des chats sur 12 m !")]
    public void A_story_is_shared_through_the_feed_dialog_with_its_texts_link_and_picture(bool loggedIn, string language, string who, string nameLine)
    {
        using var f = new FacebookFixture();
        if (loggedIn)
        {
            f.LogIn();
        }

        LocalizationManager.SetLanguage(language);
        var results = new List<string>();
        // Collects one entry per event, so the later comparison also fails if success is raised
        // twice.
        cFacebookManager.OnShareStorySuccess += () => results.Add("shared");
        Assert.True(f.Facebook.ShareStory("BEST_HEIGHT", "{0}", "12", "tower", string.Empty));
        f.Game.Step();
        var dialog = f.Dialog();
        Assert.Equal(language == "en" ? "Share on Facebook" : "Partager sur Facebook", dialog.Title);
        // Cuts off the "name: " prefix, which stands in the story file but is not part of the
        // expected dialog text.
        Assert.Contains(nameLine["name: ".Length..], dialog.Message, StringComparison.Ordinal);
        f.Press(language == "en" ? "Post" : "Publier");
        f.Game.Step(2);

        Assert.Equal(["shared"], results);
        var story = StoryFile(f);
        // The line break in the expected text pins the end of the line, so extra characters after
        // the name, link or picture would fail.
        Assert.Contains(nameLine + "\n", story, StringComparison.Ordinal);
        Assert.Contains("link: https://www.facebook.com/games/" + f.Client.AppId + "/?share_story=" + who + "\n", story, StringComparison.Ordinal);
        Assert.Contains("picture: " + Main.RemoteDataManager.GetComponentPathFBStories() + "meowtain_tower.png\n", story, StringComparison.Ordinal);
        // The language is set through a static manager, so English is put back for tests that run
        // later.
        LocalizationManager.SetLanguage("en");
    }

    [Fact]
    public void Story_rules_unknown_ids_replacements_images_and_a_cancelled_post()
    {
        using var f = new FacebookFixture();
        var sharing = f.Facebook.m_SharingStories!;
        var failed = 0;
        cFacebookManager.OnShareStoryFailed += () => failed++;

        // An unknown story id must stop before the dialog stage, so nothing is on screen a frame
        // later.
        f.Facebook.ShareStory("no_such_story", "{0}", "1", "tower", string.Empty);
        f.Game.Step();
        Assert.Empty(DesktopAndroid.Device.Dialogs);

        // An empty replacement replaces nothing; an unknown image key takes the default image.
        f.Facebook.ShareStory(cFBSharing.BestHeightStory, "{0}", string.Empty, "unknown", "friend1");
        f.Game.Step();
        Assert.Contains("I stacked cats {0} m high!", f.Dialog().Message, StringComparison.Ordinal);
        f.Press("Post");
        f.Game.Step(2);
        var story = StoryFile(f);
        Assert.Contains("picture: " + sharing.GetImagePath() + "meowtain_default.png\n", story, StringComparison.Ordinal);
        Assert.Contains("to: friend1\n", story, StringComparison.Ordinal);

        // Without a default image no story carries a picture.
        sharing.m_DefaultImage = string.Empty;
        // A known key still resolves to its own picture after the default is emptied, because the
        // default only serves unknown keys.
        Assert.Equal(sharing.GetImagePath() + "meowtain_tower.png", sharing.GetImageURL("tower"));
        f.Facebook.ShareStory(cFBSharing.BestHeightStory, new Dictionary<string, string> { ["{0}"] = "3", ["cats"] = "kittens" }, "tower", string.Empty);
        f.Game.Step();
        Assert.Contains("I stacked kittens 3 m high!", f.Dialog().Message, StringComparison.Ordinal);
        f.Press("Cancel");
        f.Game.Step(2);
        // Cancelling counts as neither failure nor post: the failure event stays silent, and the
        // one file on disk is from the story posted earlier.
        Assert.Equal(0, failed);
        Assert.Single(Directory.GetFiles(Path.Combine(f.DataFolder, "Shares"), "facebook-story-*.txt"));

        // With no sharing object the manager refuses with false instead of throwing, even when the
        // replacements are null.
        f.Facebook.m_SharingStories = null;
        Assert.False(f.Facebook.ShareStory(cFBSharing.BestHeightStory, null, "tower", string.Empty));
    }

    [Fact]
    public void The_settings_row_logs_in_through_the_dialog_reads_log_out_and_logs_out_again()
    {
        using var f = new FacebookFixture();
        Main.UIManager.ShowPage(ePage.SETTINGS_SCREEN);
        f.Settle(0.2);
        // Looks the row up by component type; Single also fails if the page ever holds a second
        // Facebook row.
        var row = Main.UIManager.TryGetPage(ePage.SETTINGS_SCREEN)!.m_PageObject!.GetComponentsInChildren<cFacebookRow>().Single();
        var label = row.m_LoginStatus!.m_PlainLoginTextComponent!;
        Assert.Equal("Log In", label.Text);

        row.m_Button!.OnClick.Invoke();
        f.Game.Step();
        Assert.Equal("Log in with Facebook", f.Dialog().Title);
        // A second press while the login runs does nothing, also once something has asked whether
        // the player is logged in meanwhile (which ends the manager's logging-in state).
        _ = f.Facebook.IsLoggedIn();
        row.m_Button.OnClick.Invoke();
        f.Game.Step();
        Assert.Single(DesktopAndroid.Device.Dialogs);
        f.Press("Continue");
        // The login takes a varying number of frames, so the test waits for the label instead of
        // stepping a fixed count.
        f.WaitFor(() => label.Text == "Log Out", "the label after the login");

        // The label must follow a language change while logged in, without another login or a
        // reopened page.
        LocalizationManager.SetLanguage("fr");
        f.Game.Step();
        Assert.Equal("Déconnexion", label.Text);
        LocalizationManager.SetLanguage("en");
        f.Game.Step();

        row.m_Button.OnClick.Invoke();
        f.Game.StepSeconds(0.6);
        Assert.Equal("Log In", label.Text);
        Assert.Empty(f.FacebookFriends());
    }

    [Fact]
    public void The_debug_menu_lists_the_friends_who_play_and_shares_a_story()
    {
        using var f = new FacebookFixture();
        // The rows act on the manager instance passed in and are picked by their displayed name,
        // so renaming a row breaks this test.
        var rows = cDebugMenu.RowsOf(typeof(cFacebookManager), f.Facebook, true).ToList();
        var count = rows.Single(r => r.m_sName == "Friends who play");
        var list = rows.Single(r => r.m_sName == "List the friends who play");
        Assert.Equal("0", count.GetValueText());
        list.Invoke();
        Assert.Equal("No friend plays yet.", f.Dialog().Message);
        f.Press("Close");
        f.Game.Step();

        f.LogIn();
        // The same row object showed "0" before the login, so its text is worked out on each read
        // and not stored when the rows are built.
        Assert.Equal(FacebookFixture.InstalledFriendNames().Count.ToString(System.Globalization.CultureInfo.InvariantCulture), count.GetValueText());
        list.Invoke();
        Assert.Equal("Friends who play", f.Dialog().Title);
        // The message holds one name per line, in the same order as the fixture's list.
        Assert.Equal(FacebookFixture.InstalledFriendNames(), f.Dialog().Message.Split('\n'));
        f.Press("Close");
        f.Game.Step();

        rows.Single(r => r.m_sName == "Share a story").Invoke();
        f.Game.Step();
        Assert.Equal("Share on Facebook", f.Dialog().Title);
        f.Press("Post");
        f.Game.Step(2);
        Assert.Contains("name: I stacked cats 0 m high!", StoryFile(f), StringComparison.Ordinal);
    }

    [Fact]
    public void The_deep_link_is_the_app_link_the_client_answers()
    {
        using var graph = FakeGraphService.Start();
        // Uses a GameHost directly because the deep link has to be given when the game starts.
        using var game = new Core.GameHost(deepLink: "meowtain://FreeGift", options: new GameOptions { FacebookGraphAddress = graph.Address, FacebookGraphCertificate = graph.Certificate, FacebookGraphSecret = graph.ClientSecret });
        game.BootToTitle();
        // Starts as null, so the test also fails if the callback never runs.
        string? link = null;
        Main.FacebookManager.GetAppLink(url => link = url);
        game.Step(2);
        Assert.Equal("meowtain://FreeGift", link);
    }
}
