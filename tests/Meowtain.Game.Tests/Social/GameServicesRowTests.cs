/*
 * Tests the game services row on the title page and the leaderboard and achievements views behind
 * it. BuildRow adds the row to a running game, and the tests press its buttons, answer the sign-in
 * dialog by button index and then read the device's game services or the texts on screen. In that
 * dialog 2 is the player's own account and 0 is cancel. Sign-in finishes some frames after the
 * press, so the tests step the game before checking its outcome.
 */
using Meowtain.Engine.Input;
using Meowtain.Engine.UI;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Pages;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.friends;
using Meowtain.Game.ui.text;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.Social;

public class GameServicesRowTests
{
    /// <summary>
    /// Keys the buttons by their enum value; ToDictionary throws on a repeat, so two buttons of the
    /// row cannot share one. The two frames let the row set itself up before its label is read.
    /// </summary>
    private static (cGameServicesRow Row, UILabel Label, Dictionary<cButton.eButton, cButton> Buttons) BuildRow(PageFixture f)
    {
        var page = f.UI.TryGetPage(ePage.TITLE_SCREEN)!;
        var row = cGameServicesRow.Build(page.m_PageObject!, new System.Numerics.Vector2(0f, -300f));
        var buttons = row.GameObject.GetComponentsInChildren<cButton>().ToDictionary(b => b.m_Button);
        f.Game.Step(2);
        return (row, row.m_LoginStatus!.m_PlainLoginTextComponent!, buttons);
    }

    [Fact]
    public void Signing_in_from_the_row_reads_open_keeps_the_best_and_signs_in_silently_next_time()
    {
        // This folder belongs to the second start alone and is created by hand, since a file is
        // copied into it before any game uses it.
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        using (var f = new PageFixture())
        {
            var (_, label, buttons) = BuildRow(f);
            Assert.Equal("Log In", label.Text);
            buttons[cButton.eButton.NATIVE_SERVICE_LOGIN].ButtonPressed();
            var dialog = Assert.Single(DesktopAndroid.Device.Dialogs);
            Assert.Equal("Sign in to Play Games", dialog.Title);
            DesktopAndroid.Device.Press(dialog, 2);
            f.Game.StepSeconds(1.0);
            Assert.Equal("Open", label.Text);

            // Submits through the save data hook, the path a new best takes, and not through the
            // agent.
            Meowtain.Game.core.save.cSaveDataHooks.SubmitHighScore!(44);
            f.Game.Step(2);
            var services = DesktopAndroid.Device.GameServices;
            Assert.Equal(44, services.Rows("meowtain_main").Single(r => r.IsMe).Score);

            buttons[cButton.eButton.SHOW_LEADERBOARDS].ButtonPressed();
            Assert.Equal("leaderboard:meowtain_main", services.OpenView);
            // Steps frames only if input is not blocked yet. The block must be in place before
            // Escape, so that the key closes the view and leaves the title page open.
            Assert.True(Main.InputManager.IsUIInputBlocked() || f.Game.StepUntil(() => Main.InputManager.IsUIInputBlocked(), 3));
            f.PressKey(Key.Escape);
            Assert.Null(services.OpenView);
            Assert.True(f.UI.IsPageActive(ePage.TITLE_SCREEN));

            buttons[cButton.eButton.VIEW_ACHIEVEMENTS].ButtonPressed();
            Assert.Equal("achievements", services.OpenView);
            services.CloseView();

            LocalizationManager.SetLanguage("fr");
            f.Game.Step(1);
            Assert.Equal("Ouvrir", label.Text);
            LocalizationManager.SetLanguage("en");
            // Copied while the first game still exists. It is the only file carried over, so the
            // silent sign-in of the second start can rest on nothing else.
            File.Copy(Path.Combine(f.Game.DataFolder, DesktopGameServices.FileName), Path.Combine(data, DesktopGameServices.FileName));
        }

        try
        {
            using var again = new GameHost(dataFolder: data);
            again.BootToTitle();
            // No dialog is answered here; the login has to come from the copied file.
            Assert.True(again.StepUntil(() => cNativeSocial.Agent.IsLoggedIn(), 120));
            Assert.True(Main.SocialPlayerManager.GetMe().IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // The best the player made before signing in (metres), and the whole metres the leaderboard lists.
    [Theory]
    [InlineData(12.3f, 13)]
    [InlineData(50f, 50)]
    public void The_leaderboard_lists_the_players_own_best_once_they_sign_in(float best, int listed)
    {
        using var f = new PageFixture();
        var (_, _, buttons) = BuildRow(f);
        // Set straight on the save data before signing in, so no submission of a new best is
        // involved and the sign-in itself must send the score.
        Main.SaveDataPlayer.m_HighScore = best;
        buttons[cButton.eButton.NATIVE_SERVICE_LOGIN].ButtonPressed();
        DesktopAndroid.Device.Press(Assert.Single(DesktopAndroid.Device.Dialogs), 2);
        Assert.True(f.Game.StepUntil(() => cNativeSocial.Agent.IsLoggedIn(), 120));
        f.Game.Step(3);

        var services = DesktopAndroid.Device.GameServices;
        var rows = services.Rows("meowtain_main");
        var me = Assert.Single(rows, r => r.IsMe);
        Assert.Equal((DesktopGameServices.MyName, listed), (me.Name, me.Score));
        // Compares the scores with a sorted copy of themselves, which proves that the highest
        // comes first wherever the player's row falls.
        Assert.Equal(rows.OrderByDescending(r => r.Score).Select(r => r.Score), rows.Select(r => r.Score));

        // The view the leaderboard button opens shows that row.
        buttons[cButton.eButton.SHOW_LEADERBOARDS].ButtonPressed();
        f.Game.Step(2);
        Assert.Contains(DesktopGameServices.MyName + " (" + ScriptLocalization.Social.Me + ")", f.Game.Backend.TextsOnScreen);
        Assert.Contains(listed + "m", f.Game.Backend.TextsOnScreen);
        services.CloseView();
    }

    /// <summary>
    /// Covers two portrait shapes and one landscape shape with the leaderboard, and the landscape
    /// shape again with the achievements.
    /// </summary>
    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1080, 2280, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1280, 720, false)]
    public void The_services_views_fit_the_window_at_every_shape(int width, int height, bool leaderboard)
    {
        using var game = new GameHost(screen: (width, height)).BootToTitle();
        // Goes through the agent directly, because this test needs the views and not the row.
        cNativeSocial.Agent.DoLogInButtonAction();
        DesktopAndroid.Device.Press(Assert.Single(DesktopAndroid.Device.Dialogs), 2);
        Assert.True(game.StepUntil(() => cNativeSocial.Agent.IsLoggedIn(), 120));
        if (leaderboard)
        {
            cNativeSocial.Agent.ShowLeaderboard("Main");
        }
        else
        {
            cNativeSocial.Agent.ShowAchievements();
        }

        game.Step(3);
        Assert.True(cGameServicesView.IsShowing);
        var view = game.Host.Scenes.GetScene(PlatformSetup.SceneName)!.Find("Game Services Views")!.GetComponent<cGameServicesView>()!;
        var panel = view.PanelRect;
        var screen = new Meowtain.Engine.Mathematics.Rect(0, 0, game.Host.ScreenWidth, game.Host.ScreenHeight);
        // The width check matters: an empty panel at the corner would lie inside the screen and
        // pass the other conditions. The message prints both rectangles on failure.
        Assert.True(panel.Width > 0 && panel.X >= screen.X && panel.Y >= screen.Y && panel.XMax <= screen.XMax && panel.YMax <= screen.YMax, panel + " in " + screen);
        Assert.Contains(leaderboard ? ScriptLocalization.Social.Leaderboards : ScriptLocalization.Social.Achievements, game.Backend.TextsOnScreen);
        DesktopAndroid.Device.GameServices.CloseView();
    }

    [Fact]
    public void A_player_without_a_best_is_not_listed_on_signing_in()
    {
        using var f = new PageFixture();
        var (_, _, buttons) = BuildRow(f);
        // Confirms the starting condition, since the missing row means something only if there
        // really is no best to send.
        Assert.Equal(0f, Main.SaveDataPlayer.m_HighScore);
        buttons[cButton.eButton.NATIVE_SERVICE_LOGIN].ButtonPressed();
        DesktopAndroid.Device.Press(Assert.Single(DesktopAndroid.Device.Dialogs), 2);
        Assert.True(f.Game.StepUntil(() => cNativeSocial.Agent.IsLoggedIn(), 120));
        f.Game.Step(3);
        Assert.DoesNotContain(DesktopAndroid.Device.GameServices.Rows("meowtain_main"), r => r.IsMe);
    }

    [Fact]
    public void A_cancelled_sign_in_leaves_log_in()
    {
        using var f = new PageFixture();
        var (_, label, buttons) = BuildRow(f);
        buttons[cButton.eButton.NATIVE_SERVICE_LOGIN].ButtonPressed();
        // Button 0 cancels, so the label must return to the signed-out text and the agent must
        // stay logged out.
        DesktopAndroid.Device.Press(Assert.Single(DesktopAndroid.Device.Dialogs), 0);
        f.Game.StepSeconds(1.0);
        Assert.Equal("Log In", label.Text);
        Assert.False(cNativeSocial.Agent.IsLoggedIn());
        buttons[cButton.eButton.VIEW_ACHIEVEMENTS].ButtonPressed();
        Assert.Single(DesktopAndroid.Device.Dialogs);
    }
}
