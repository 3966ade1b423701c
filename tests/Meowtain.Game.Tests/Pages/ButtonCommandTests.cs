/*
 * Presses buttons and runs their commands in a booted game, checking when a press is accepted and
 * what it then does. A press can arrive as a tap on the screen, as a direct ButtonPressed call, as
 * a key or through RunCommand, and each route passes through fewer or more of the checks on the
 * way. Acceptance is read from s_FeedbackCount and from the input manager's m_bPressed flag, and
 * the effect from the app state, pages, settings, log and opened links. The feedback counter is
 * static, so tests compare it with a reading taken beforehand.
 */
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using static Meowtain.Game.ui.cButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using eState = Meowtain.Game.core.cGameManager.eState;

namespace Meowtain.Game.Tests.Pages;

public sealed class ButtonCommandTests
{
    /// <summary>
    /// The page must exist and hold a button with this command; otherwise a null gets past the
    /// operators here and the test stops with a null reference.
    /// </summary>
    private static cButton ButtonOf(PageFixture f, ePage page, eButton command) => f.UI.TryGetPage(page)!.TryGetButton(command)!;

    [Fact]
    public void TappingTheSettingsButton_EntersSettings_ThroughTheAppTransition()
    {
        using var f = new PageFixture();
        f.Tap(ePage.TITLE_SCREEN, eButton.SETTINGS_SCREEN_ENTER);
        // The app state is read before settling, while the pages are compared after it, because
        // they take longer to change over.
        Assert.Equal(eState.SETTINGS, f.Game.AppState);
        f.Settle();
        Assert.True(f.UI.IsPageActive(ePage.SETTINGS_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.TITLE_SCREEN));

        f.Tap(ePage.SETTINGS_SCREEN, eButton.SETTINGS_SCREEN_LEAVE);
        f.Settle();
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));
        Assert.False(f.UI.IsPageActive(ePage.SETTINGS_SCREEN));
    }

    [Fact]
    public void ATapWhileThePageIsStillComingIn_DoesNothing()
    {
        using var f = new PageFixture();
        // Hiding the page and settling first makes ShowPage start a real entry, which is the
        // moment the tap has to hit.
        f.UI.HidePage(ePage.TITLE_SCREEN);
        f.Settle();
        f.UI.ShowPage(ePage.TITLE_SCREEN);
        var before = s_FeedbackCount;
        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        // Confirms that the page was still coming in when the tap was made; without this, a tap
        // that missed for another reason would pass too.
        Assert.True(f.UI.TryGetPage(ePage.TITLE_SCREEN)!.IsInTransition());
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        Assert.Equal(before, s_FeedbackCount);

        f.Settle();
        // The same tap works once the page has settled, so the earlier one was dropped for its
        // timing and not its position.
        f.Tap(ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        Assert.Equal(eState.PLAYING, f.Game.AppState);
        Assert.Equal(before + 1, s_FeedbackCount);
    }

    [Fact]
    public void APressDuringTheAppTransition_IsDroppedWithoutFeedback_AndKeepsTheTouch()
    {
        using var f = new PageFixture();
        var input = Main.InputManager;
        f.GameManager.TransitionToState(eState.SETTINGS);
        // Set by hand so that the test can tell whether the press cleared it.
        input.m_bPressed = true;
        var before = s_FeedbackCount;

        // Calls the button directly, past the input blocker checked below, to reach the button's
        // own refusal during a transition.
        ButtonOf(f, ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY).ButtonPressed();
        Assert.Equal(eState.TRANSITION, f.Game.AppState);
        Assert.Equal(before, s_FeedbackCount);
        // The flag survives, so the refusal comes before the step that resets the touch. An
        // accepted press clears it.
        Assert.True(input.m_bPressed);

        // The transition page also switches the UI off, so a tap never reaches a button.
        Assert.True(input.IsInputBlockerActive(cInputManager.InputBlocker.GameEventSystem));
    }

    [Theory]
    [InlineData(eButton.FB_INVITE)]
    [InlineData(eButton.SHARE_CHARACTER_LEAVE)]
    [InlineData(eButton.QUALITY_SETTINGS_ENTER)]
    [InlineData((eButton)26)]
    [InlineData((eButton)50)]
    [InlineData((eButton)67)]
    [InlineData(eButton.RESTART)]
    [InlineData(eButton.UNUSED_01)]
    [InlineData(eButton.DEBUG_CYCLE_STACKABLE)]
    [InlineData(eButton.COUNT)]
    public void AnAcceptedPress_ResetsTheTouchFirst_AndEndsWithFeedback_EvenWithoutAnAction(eButton command)
    {
        using var f = new PageFixture();
        var button = ButtonOf(f, ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        // Gives the title's play button another command, so ids that have no button on any open
        // page can still go through the full press.
        button.m_Button = command;
        Main.InputManager.m_bPressed = true;
        var before = s_FeedbackCount;
        button.ButtonPressed();
        Assert.False(Main.InputManager.m_bPressed);
        // Feedback is given once even for ids with no handler, because RunCommand answers true for
        // them.
        Assert.Equal(before + 1, s_FeedbackCount);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    [Fact]
    public void UnsetAndUnusedCommands_LogTheirErrors_AndStillGiveFeedback()
    {
        using var f = new PageFixture();
        var button = ButtonOf(f, ePage.TITLE_SCREEN, eButton.TITLE_SCREEN_PLAY);
        var before = s_FeedbackCount;
        button.m_Button = eButton.NOT_SET;
        button.ButtonPressed();
        button.m_Button = eButton.CHALLENGE_SCREEN_TITLE_TAB;
        button.ButtonPressed();
        // The first message carries the name of the button's object, which helps to find the
        // button that was left unset.
        Assert.True(f.Game.Log.Contains("Button not set! " + button.GameObject.Name));
        Assert.True(f.Game.Log.Contains("Button Not Used"));
        // Both presses count although each logs an error: an error in a command does not make it a
        // refused press.
        Assert.Equal(before + 2, s_FeedbackCount);
    }

    [Theory]
    [InlineData(eButton.MISSION_SCREEN_EXIT)]
    [InlineData(eButton.MISSION_INFO_BACK)]
    public void MissionExits_DoNothingWhileTheMissionsTutorialRuns(eButton command)
    {
        using var f = new PageFixture();
        f.GameManager.m_bFTUEMissionsActive = true;
        var before = s_FeedbackCount;
        Main.InputManager.m_bPressed = true;
        // False means the command declined, and the feedback count must then stay where it was.
        Assert.False(RunCommand(command, "test"));
        Assert.Equal(before, s_FeedbackCount);
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
    }

    [Fact]
    public void Toggles_StoreTheNegation_AndPassTheOldValueOn()
    {
        using var f = new PageFixture();
        var player = Main.SaveDataPlayer;
        // The expected values below follow from this start. The stored flag goes from false to
        // true, and the audio manager receives the old false as its "enabled" value, so a flag
        // that says "disabled" and one that says "enabled" stay in step.
        Assert.False(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO));
        RunCommand(eButton.TOGGLE_MUSIC, "test");
        Assert.True(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO));
        Assert.False(Main.AudioManager.m_bMusicEnabled);
        RunCommand(eButton.TOGGLE_SFX, "test");
        Assert.True(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_DISBLED_SFX));
        Assert.False(Main.AudioManager.m_bSoundEnabled);

        // Force touch: the input manager's "disabled" flag becomes the old "enabled" value.
        RunCommand(eButton.SETTINGS_FORCE_TOUCH_TOGGLE, "test");
        Assert.True(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_FORCETOUCH_ENABLED));
        Assert.False(Main.InputManager.m_bForceTouchDisabled);

        // Here the setting and the device flag both say "disabled", so the flag ends equal to the
        // new stored value, unlike the toggles above.
        RunCommand(eButton.SETTINGS_HAPTICS_TOGGLE, "test");
        Assert.True(player.GetPlayerSetting(cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED));
        Assert.True(iOSHapticFeedback.Instance.m_bHapticSettingDisabled);
    }

    [Theory]
    [InlineData("https://meowtain.games/news", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.org/file", false)]
    [InlineData("www.example.org", false)]
    [InlineData("/privacy-policy/", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void TheMessageButton_OpensOnlyAbsoluteWebAddressesFromData(string url, bool opened)
    {
        using var f = new PageFixture();
        f.Game.Host.Prefs.SetString("crc_br_message_url_key", url);
        // The device's list is static and may hold links from earlier tests, whereas the backend
        // checked below belongs to this fixture's game.
        DesktopAndroid.Device.OpenedLinks.Clear();
        RunCommand(eButton.BR_MESSAGE_OK, "test");
        Assert.Equal(eState.TITLE_SCREEN, f.Game.AppState);
        if (opened)
        {
            // The link is expected in the normalised form that Uri gives, not necessarily letter
            // for letter as stored.
            Assert.Equal([new Uri(url).AbsoluteUri], f.Game.Backend.OpenedUrls);
        }
        else
        {
            Assert.Empty(f.Game.Backend.OpenedUrls);
            Assert.Empty(DesktopAndroid.Device.OpenedLinks);
            // A refused address is logged with its text, but an empty one is passed over silently,
            // so the message is expected just when there is some text.
            Assert.Equal(url.Length > 0, f.Game.Log.Contains("Refusing to open a link that is not an absolute http or https address: " + url));
        }
    }

    [Fact]
    public void ThePrivacyPolicy_OpensTheSecurePolicyPage()
    {
        using var f = new PageFixture();
        RunCommand(eButton.SHOW_PRIVACY_POLICY, "test");
        var url = Assert.Single(f.Game.Backend.OpenedUrls);
        // The scheme and the end of the path are fixed here, while the host between them may
        // change without breaking the test.
        Assert.StartsWith("https://", url, StringComparison.Ordinal);
        Assert.EndsWith("/privacy-policy/", url, StringComparison.Ordinal);
    }

    [Fact]
    public void EscapeAtTheTitle_AsksToLeave_AndConfirmingQuitsThroughTheSaveAtQuit()
    {
        using var f = new PageFixture();
        // This stored number rises by one with the save at quit, so it shows below that exactly
        // one save was made.
        var before = f.Game.Host.Prefs.GetInt("savedata_ver");
        f.PressKey(Key.Escape);
        Assert.True(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.Equal(0f, f.Game.Host.Time.TimeScale);
        // The page finishes coming in although the time scale is zero, and it has to, since a tap
        // on a page in transition is ignored.
        f.Settle();

        f.Game.Backend.QueueTap(f.ButtonTopLeft(ePage.LEAVE_GAME_SCREEN, eButton.LEAVEGAME_CONFIRM));
        f.Game.Step();
        // The step before this one takes the queued tap. Stepping on must then throw, because the
        // host has quit.
        Assert.Throws<InvalidOperationException>(() => f.Game.Step());
        Assert.True(f.Game.Host.HasQuit);
        Assert.True(f.Game.Log.Contains("Time manager saved the game"));
        Assert.Equal(before + 1, f.Game.Host.Prefs.GetInt("savedata_ver"));
    }

    [Fact]
    public void EscapeOnTheLeavePage_PressesItsStayButton()
    {
        using var f = new PageFixture();
        f.PressKey(Key.Escape);
        // The second Escape has to find the page fully in, so that its stay button accepts the
        // press.
        f.Settle();
        f.PressKey(Key.Escape);
        Assert.True(f.UI.TryGetPage(ePage.LEAVE_GAME_SCREEN)!.m_bIsTransitioningOUT);
        // Time runs again as soon as the page starts to leave, not when it has gone.
        Assert.Equal(1f, f.Game.Host.Time.TimeScale);
        f.Settle();
        Assert.False(f.UI.IsPageActive(ePage.LEAVE_GAME_SCREEN));
        Assert.False(f.Game.Host.HasQuit);
    }
}
