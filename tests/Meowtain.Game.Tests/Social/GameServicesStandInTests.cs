/*
 * Tests DesktopGameServices, which plays the part of Play Games on the desktop, through the native
 * social agent. Sign-in ends as the device profile says or, without such a setting, by a dialog
 * button. The account, best scores and achievement progress are kept in a file in the data folder,
 * so some tests start several fixtures over one folder to see what survives. Settle runs the game
 * on until delayed answers have arrived.
 */
using Meowtain.Game.platform;
using Meowtain.Game.social;

namespace Meowtain.Game.Tests.Social;

public class GameServicesStandInTests
{
    /// <summary>
    /// The folder is created at once because a test may write the services file into it before the
    /// game starts.
    /// </summary>
    private static string NewData()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("failure", false)]
    [InlineData("cancel", false)]
    public void The_developer_setting_decides_how_a_sign_in_ends(string outcome, bool signedIn)
    {
        using var f = new SocialFixture(withPlayGames: true, profile: new DeviceProfile { GameServicesSignIn = outcome });
        f.Settle();
        cNativeSocial.Agent.DoLogInButtonAction();
        // Still signed out right after the call, even with the outcome "success": the answer
        // arrives in a later frame, never inside the call.
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        f.Settle();
        Assert.Equal(signedIn, cNativeSocial.Agent.IsLoggedIn());
        Assert.Equal(signedIn, f.Me.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE));
        if (signedIn)
        {
            Assert.Equal(DesktopGameServices.MyName, f.Me.GetFullName(eSocialType.SOCIAL_NATIVE));
            Assert.True(f.Me.GetAvatar(eSocialType.SOCIAL_NATIVE, out var avatar));
            // A signed-in player gets a picture of their own, not the model's default texture.
            Assert.NotEqual(f.Model.GetDefaultTexture(), avatar);
        }

        // The account id must stay out of the log for each of the three outcomes.
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains(DesktopGameServices.MyId, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, DesktopGameServices.MyId)]
    [InlineData(1, DesktopGameServices.OtherId)]
    [InlineData(0, null)]
    public void The_sign_in_dialog_offers_two_accounts_and_cancel(int button, string? id)
    {
        using var f = new SocialFixture(withPlayGames: true);
        cNativeSocial.Agent.DoLogInButtonAction();
        var dialog = Assert.Single(f.Platform.Device.Dialogs);
        Assert.Equal(3, dialog.Buttons.Count);
        Assert.True(f.Platform.Device.Press(dialog, button));
        f.Settle();
        // A null id in the data stands for cancel: no login, and the model gives an empty id.
        Assert.Equal(id is not null, cNativeSocial.Agent.IsLoggedIn());
        Assert.Equal(id ?? string.Empty, f.Me.GetId(eSocialType.SOCIAL_NATIVE));
    }

    [Fact]
    public void A_remembered_account_signs_in_silently_and_scores_are_kept_as_bests()
    {
        var data = NewData();
        using (var f = new SocialFixture(withPlayGames: true, profile: new DeviceProfile { GameServicesSignIn = "success" }, data: data))
        {
            f.Settle();
            // The "success" setting only decides how a requested sign-in ends; with no remembered
            // account, starting the game does not sign in.
            Assert.False(cNativeSocial.Agent.IsLoggedIn());
            cNativeSocial.Agent.DoLogInButtonAction();
            f.Settle();
            Assert.Equal(cSocialPlayerManager.eSetScoreResult.HIGHSCORE_UPDATED, f.Model.UpdateMyScore(52, "Main", 0, 0));
            f.Model.UpdateMyScore(60, "Main", 0, 0);
            // Lower than the 60 before it, and sent directly to the agent. Of 52, 60 and 40 the
            // service must keep 60.
            cNativeSocial.Agent.SubmitScore("Main", 40, 0);
            cNativeSocial.Agent.SubmitAchievements(new Dictionary<string, double> { ["achievement_1_ID"] = 100, ["achievement_2_ID"] = 25 }, true);
            f.Settle();
        }

        // This start has no sign-in setting and answers no dialog, so the login can only come from
        // the account remembered in the folder.
        using (var f = new SocialFixture(withPlayGames: true, data: data))
        {
            f.Settle(2);
            Assert.True(cNativeSocial.Agent.IsLoggedIn());
            var services = f.Platform.Device.GameServices;
            var rows = services.Rows("meowtain_main");
            var me = Assert.Single(rows, r => r.IsMe);
            Assert.Equal(60, me.Score);
            Assert.Equal(DesktopGameServices.FakePlayers.Length + 1, rows.Count);
            Assert.Equal(rows.OrderByDescending(r => r.Score).Select(r => r.Score), rows.Select(r => r.Score));
            Assert.Equal((100d, 25d), (services.AchievementProgress("achievement_1_ID"), services.AchievementProgress("achievement_2_ID")));

            // Logging out also forgets the remembered account, which the third start shows by
            // staying signed out.
            cNativeSocial.Agent.DoLogOutButtonAction();
            f.Settle();
            Assert.False(cNativeSocial.Agent.IsLoggedIn());
        }

        using (var f = new SocialFixture(withPlayGames: true, data: data))
        {
            f.Settle(2);
            Assert.False(cNativeSocial.Agent.IsLoggedIn());
            // The row is found by id because nobody is signed in now. The score outlives the
            // logout.
            Assert.Equal(60, f.Platform.Device.GameServices.Rows("meowtain_main").Single(r => r.Id == DesktopGameServices.MyId).Score);
        }
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a wrong type for the login and a
    /// score that is not a number. One bad value is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"signedIn\": 5}")]
    [InlineData("{\"scores\": {\"meowtain_main\": {\"g0417\": \"many\"}}}")]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_signed_out(string content)
    {
        var data = NewData();
        File.WriteAllText(Path.Combine(data, DesktopGameServices.FileName), content);
        using var f = new SocialFixture(withPlayGames: true, data: data);
        f.Settle(2);
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        Assert.True(f.Log.Contains("Game services could not be read"));
        Assert.Single(Directory.GetFiles(data, DesktopGameServices.FileName + ".bad-*"));
        // The kept copy must match the written text exactly, so nothing is lost or rewritten.
        Assert.Equal(content, File.ReadAllText(Directory.GetFiles(data, DesktopGameServices.FileName + ".bad-*")[0]));
    }

    /// <summary>
    /// The cases are more ids than values, a value that is not a number, an empty batch and an
    /// empty second id.
    /// </summary>
    [Theory]
    [InlineData("a,b", "1")]
    [InlineData("a", "lots")]
    [InlineData("", "")]
    [InlineData("a,", "1,2")]
    public void Malformed_achievement_batches_are_refused_whole(string ids, string values)
    {
        using var f = new SocialFixture(withPlayGames: true, profile: new DeviceProfile { GameServicesSignIn = "success" });
        // Calls the Java-side method directly, so the malformed strings reach it without passing
        // through the agent.
        new AndroidJavaClass(cGoogleServicesManager.JavaClassName).CallStatic("SubmitAchievementsBatch", ids, values);
        Assert.True(f.Log.Contains("achievements batch"));
        // With "a," and "1,2" the first pair alone would be valid, yet "a" stays at 0: nothing is
        // applied before the whole batch is accepted.
        Assert.Equal(0d, f.Platform.Device.GameServices.AchievementProgress("a"));
    }
}
