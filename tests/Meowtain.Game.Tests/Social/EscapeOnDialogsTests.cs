/*
 * Runs one scenario per kind of dialog in a booted game: a first switch opens it, a wait confirms
 * that it is up, PressEscape sends the key, and a second switch checks what that kind leaves
 * behind. Dialogs appear in the device's list, while the leaderboard and achievements appear as
 * the OpenView of the game services and need a sign-in first. FacebookFixture supplies the game,
 * its frames and the waiting.
 */
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Social;

/// <summary>Escape closes every dialog over the game as its Cancel would, and reaches nothing beneath it.</summary>
public sealed class EscapeOnDialogsTests
{
    public enum eDialog
    {
        GameServicesSignIn,
        FacebookLogin,
        FacebookShare,
        AlertWithTwoButtons,
        AlertWithOneButton,
        Leaderboard,
        Achievements,
    }

    private static DesktopAndroid Device => DesktopAndroid.Device;

    /// <summary>
    /// The key is only queued, so frames must run for the game to read it. The UI thread then
    /// finishes its work, and settling gives network answers about 0.3 s of real time to arrive.
    /// </summary>
    private static void PressEscape(FacebookFixture f)
    {
        f.Game.Backend.QueueKey(Key.Escape);
        f.Game.Step(2);
        Device.WaitForUiThread();
        f.Settle();
    }

    private static void SignIn(FacebookFixture f)
    {
        cNativeSocial.Agent.DoLogInButtonAction();
        f.WaitFor(() => Device.Dialogs.Count > 0, "the sign-in dialog");
        // Accepts with the last button, which is index 1 when there are two. Dialog() also fails
        // if more than one dialog is open.
        Assert.True(Device.Press(f.Dialog(), f.Dialog().Buttons.Count - 1));
        f.WaitFor(() => cNativeSocial.Agent.IsLoggedIn(), "the sign-in");
    }

    [Theory]
    [InlineData(eDialog.GameServicesSignIn)]
    [InlineData(eDialog.FacebookLogin)]
    [InlineData(eDialog.FacebookShare)]
    [InlineData(eDialog.AlertWithTwoButtons)]
    [InlineData(eDialog.AlertWithOneButton)]
    [InlineData(eDialog.Leaderboard)]
    [InlineData(eDialog.Achievements)]
    public void EscapeAnswersTheDialogAsCancel(eDialog which)
    {
        using var f = new FacebookFixture();
        // Subscribed after the boot, so only events from here on are recorded. Comparing the whole
        // list later proves that the cancel came once and no success came with it.
        var events = new List<string>();
        cFacebookManager.OnFBLoginCancelled += () => events.Add("login cancelled");
        cFacebookManager.OnFBLoginSuccess += () => events.Add("logged in");
        cFacebookManager.OnShareStorySuccess += () => events.Add("shared");
        var services = Device.GameServices;
        switch (which)
        {
            case eDialog.GameServicesSignIn:
                cNativeSocial.Agent.DoLogInButtonAction();
                break;
            case eDialog.FacebookLogin:
                f.Facebook.CallFBLogin();
                break;
            case eDialog.FacebookShare:
                Assert.True(f.Facebook.ShareStory("BEST_HEIGHT", "{0}", "12", "tower", string.Empty));
                break;
            case eDialog.AlertWithTwoButtons:
                // Cancel is the first label, so it is button 0, the answer expected after Escape.
                Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS, "Error", "Message", "Cancel", "Settings");
                break;
            case eDialog.AlertWithOneButton:
                Main.LuxApp.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Deep Link", "meowtain://x", "OK");
                break;
            case eDialog.Leaderboard:
                SignIn(f);
                cNativeSocial.Agent.ShowLeaderboard("meowtain_main");
                break;
            case eDialog.Achievements:
                SignIn(f);
                cNativeSocial.Agent.ShowAchievements();
                break;
        }

        var isView = which is eDialog.Leaderboard or eDialog.Achievements;
        f.WaitFor(
            () =>
            {
                // Lets pending UI work finish first, so that the lists read next are up to date.
                Device.WaitForUiThread();
                return isView ? services.OpenView is not null : Device.Dialogs.Count > 0;
            },
            "the dialog");
        f.Game.Step(2); // drawn: the player sees it
        // Marks the end of the log before the key, so that an earlier button message can't satisfy
        // the check on the alerts.
        var log = f.Game.Log.Messages.Count();

        PressEscape(f);
        Assert.Empty(Device.Dialogs);
        Assert.Null(services.OpenView);
        Assert.False(Main.UIManager.IsPageActive(ePage.LEAVE_GAME_SCREEN)); // nothing beneath took the key
        var said = f.Game.Log.Messages.Skip(log).ToList();
        switch (which)
        {
            case eDialog.GameServicesSignIn:
                Assert.False(cNativeSocial.Agent.IsLoggedIn());
                break;
            case eDialog.FacebookLogin:
                // The login ends some frames after its dialog closes, so the events and state are
                // read only once it is over.
                f.WaitFor(() => !f.Facebook.IsLoggingIn(), "the end of the login");
                Assert.Equal(["login cancelled"], events);
                Assert.Equal(cFacebookManager.eFacebookState.STATE_NOT_LOGGED_IN, f.Facebook.m_State);
                break;
            case eDialog.FacebookShare:
                // As its Cancel: nothing is posted.
                Assert.False(Directory.Exists(Path.Combine(f.DataFolder, "Shares")) && Directory.GetFiles(Path.Combine(f.DataFolder, "Shares"), "facebook-story-*").Length > 0);
                break;
            case eDialog.AlertWithTwoButtons:
            case eDialog.AlertWithOneButton:
                // Button 0 is Cancel in the alert with two buttons and OK in the alert with one.
                // The missing settings activity shows that the second button did not act.
                Assert.Contains("Button pressed = 0", said);
                Assert.False(Main.LuxApp.IsShowingNativeMessage());
                Assert.DoesNotContain(Device.StartedActivities, a => a.Contains("SETTINGS", StringComparison.Ordinal));
                break;
            // The leaderboard and achievements need no more than the shared check that OpenView is
            // null.
            default:
                break;
        }

        // The key is the page's again: at the title it asks before leaving.
        f.Game.Backend.QueueKey(Key.Escape);
        // The leave page was found inactive after the first Escape, so it can only have been
        // opened by this one.
        f.Game.Step(2);
        Assert.True(Main.UIManager.IsPageActive(ePage.LEAVE_GAME_SCREEN));
    }
}
