/*
 * Drives the challenge panel through a real booted game and checks its countdown text, which
 * holders and buttons it shows, its completion animation and the offers paid for with a video.
 * Tests usually call ShowPanel first, then arrange challenges, saved progress and the app state
 * through Main, refresh or show the screen again and read its objects. The order matters, because
 * the panel picks its look when it is shown or refreshed and does not follow values written
 * afterwards in the same frame. The animation tests step time forward to fixed moments and sample
 * the look there.
 */
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.goals;
using Meowtain.Game.ui;
using Meowtain.Game.ui.missions;
using Meowtain.Game.ui.text;
using static Meowtain.Game.gameplay.goals.cChallengeManager;

namespace Meowtain.Game.Tests.Pages;

/// <summary>The challenge panel at the title and during a run: its looks, its offers, its countdown and its completion look.</summary>
public sealed class ChallengePageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets a freshly
    /// booted game, and Dispose ends it.
    /// </summary>
    private readonly GameHost m_Game = new GameHost(91).BootToTitle();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the game that is currently booted; it is valid once the
    /// boot has created the screen.
    /// </summary>
    private static cChallengeScreen Screen => Main.ChallengeScreen!;

    /// <summary>
    /// Progress and completion are separate fields and nothing here links them, so the caller must
    /// pass a matching pair such as 5 of 5 with true. The type is cast by way of its number, which
    /// relies on both enums giving STACK_CATS the same value.
    /// </summary>
    private static sSavedChallenge Slot(int quantity, float progress, bool complete) => new()
    {
        m_nChallengeIndex = 0,
        m_eChallengeType = (eSavedChallengeType)(int)eChallengeTypes.STACK_CATS,
        m_nChallengeQuantity = new sSavedPoint2(quantity, 0),
        m_nChallengeProgress = progress,
        m_bChallengeComplete = complete,
    };

    /// <summary>Puts the panel on screen at the title with enough completed runs.</summary>
    private void ShowPanel()
    {
        var ui = Main.UIManager;
        // The minimum number of runs is set before the page is shown, because below it the panel
        // hides both of its holders.
        m_Game.SetSavedGamesCompleted(Main.GameConfig!.m_nCompletedRunsBeforeInitialChallenges);
        ui.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
    }

    // Seconds left, then the text, the same in English and in French.
    [Theory]
    [InlineData(3909d, "NEW CHALLENGES IN 01:05:09")]
    [InlineData(59.99d, "NEW CHALLENGES IN 00:00:59")]
    [InlineData(36000d, "NEW CHALLENGES IN 10:00:00")]
    [InlineData(123d * 3600d, "NEW CHALLENGES IN 123:00:00")]
    [InlineData((100d * 3600d) + 3599d, "NEW CHALLENGES IN 100:59:59")]
    [InlineData(0.4d, "NEW CHALLENGES IN 00:00:00")]
    [InlineData(0d, "NEW CHALLENGES IN 00:00:00")]
    [InlineData(-0.5d, "NEW CHALLENGES IN 00:00:00")]
    [InlineData(-3909d, "NEW CHALLENGES IN 00:00:00")]
    [InlineData(-1e9d, "NEW CHALLENGES IN 00:00:00")]
    public void The_countdown_reads_hours_minutes_and_seconds_and_a_time_past_reads_zero(double seconds, string text)
    {
        // 3909 seconds is 1 × 3600 + 5 × 60 + 9, hence 01:05:09. Fractions are cut off, so 59.99
        // reads 59, and hours run past a day without wrapping, so 123 hours stays 123. Negative
        // times read as zero.
        var remaining = TimeSpan.FromSeconds(seconds);
        Assert.Equal(text, Screen.CountdownText(remaining));
        LocalizationManager.CurrentLanguageCode = "fr";
        Assert.Equal(text, Screen.CountdownText(remaining));
        // The language is static, so it is set back to English for the code that runs after this.
        LocalizationManager.CurrentLanguageCode = "en";
    }

    [Fact]
    public void The_countdown_on_screen_stops_at_zero_once_the_time_has_passed()
    {
        ShowPanel();
        // With no challenge left, the panel shows its waiting side, where the timer is.
        Main.ChallengeManager.WipeChallenges();
        Main.SaveDataPlayer.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddSeconds(2);
        Screen.RefreshChallengeUI();
        m_Game.Step(2);
        // After two steps slightly less than two seconds remain, and cutting off the fraction
        // gives 1.
        Assert.Equal("NEW CHALLENGES IN 00:00:01", Screen.m_ChallengesRefreshingTimer!.Text);
        // Goes about three seconds past the deadline, where an unclamped timer would show a
        // negative time.
        m_Game.StepSeconds(5);
        Assert.Equal("NEW CHALLENGES IN 00:00:00", Screen.m_ChallengesRefreshingTimer.Text);
    }

    // The look by state: runs short of the minimum, the challenge ("none", "running" or "done"), the app state,
    // a gift page up before any results, tutorial challenges all collected, a video to be had;
    // then what shows: in-progress holder, refreshing holder, collect, skip offer, refresh offer, completion look.
    [Theory]
    [InlineData("too few runs hide both holders", 1, "done", cGameManager.eState.TITLE_SCREEN, false, true, true, false, false, false, false, false, false)]
    [InlineData("a running challenge at the title offers the skip", 0, "running", cGameManager.eState.TITLE_SCREEN, false, true, true, true, false, false, true, false, false)]
    [InlineData("under a popup the skip is still offered", 0, "running", cGameManager.eState.SHOWING_POPUP, false, true, true, true, false, false, true, false, false)]
    [InlineData("no skip before the tutorial challenges are done", 0, "running", cGameManager.eState.TITLE_SCREEN, false, false, true, true, false, false, false, false, false)]
    [InlineData("no skip button without a video to show", 0, "running", cGameManager.eState.TITLE_SCREEN, false, true, false, true, false, false, false, false, false)]
    [InlineData("a done challenge at the title is collected", 0, "done", cGameManager.eState.TITLE_SCREEN, false, true, true, true, false, true, false, false, false)]
    [InlineData("done during a run: no buttons, the completion look", 0, "done", cGameManager.eState.PLAYING, false, true, true, true, false, false, false, false, true)]
    [InlineData("running during a run: no skip, the look", 0, "running", cGameManager.eState.PLAYING, false, true, true, true, false, false, false, false, true)]
    [InlineData("a gift page before any results hides the buttons", 0, "done", cGameManager.eState.TITLE_SCREEN, true, true, true, true, false, false, false, false, true)]
    [InlineData("a gift page hides the skip too", 0, "running", cGameManager.eState.TITLE_SCREEN, true, true, true, true, false, false, false, false, true)]
    [InlineData("waiting at the title offers new challenges", 0, "none", cGameManager.eState.TITLE_SCREEN, false, true, true, false, true, false, false, true, false)]
    [InlineData("waiting under a popup offers nothing", 0, "none", cGameManager.eState.SHOWING_POPUP, false, true, true, false, true, false, false, false, false)]
    [InlineData("waiting without a video hides the offer", 0, "none", cGameManager.eState.TITLE_SCREEN, false, true, false, false, true, false, false, false, false)]
    [InlineData("waiting during a run plays the look", 0, "none", cGameManager.eState.PLAYING, false, true, true, false, true, false, false, false, true)]
    public void The_panels_look_follows_the_runs_the_challenge_and_the_app_state(
        string rule, int runsShort, string challenge, cGameManager.eState state, bool giftPage, bool tutorialsDone, bool videoAvailable,
        bool inProgress, bool refreshing, bool collect, bool skip, bool refreshOffer, bool completeLook)
    {
        ShowPanel();
        var player = Main.SaveDataPlayer;
        var config = Main.GameConfig!;
        // ShowPanel had set exactly the minimum, so a runsShort of 1 puts the count one below it.
        m_Game.SetSavedGamesCompleted(config.m_nCompletedRunsBeforeInitialChallenges - runsShort);
        // The tutorial counts as done when the total reaches the number of configured tutorial
        // challenges; one less leaves it unfinished.
        player.m_nTotalChallengesComplete = config.m_nFTUEChallenges.Length - (tutorialsDone ? 0 : 1);
        // Two hours ahead, so the waiting rows stay waiting and no new challenges fall due during
        // the test.
        player.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddHours(2);
        m_Game.Adverts.VideoFill = videoAvailable;
        if (challenge == "none")
        {
            Main.ChallengeManager.WipeChallenges();
        }
        else
        {
            // A done challenge has progress 5 of 5 and a running one 2 of 5, with the completion
            // flag to match.
            Main.ChallengeManager.UseSlots([Slot(5, challenge == "done" ? 5f : 2f, challenge == "done")]);
        }

        if (giftPage)
        {
            Main.UIManager.ShowPage(cPage.ePage.GIFT_BOX_SCREEN);
            m_Game.Step(2);
        }

        // Clears a trigger that showing the panel earlier may have set, so the last check sees
        // just what OnShown does below.
        Screen.m_ChallengeHolderAnimator!.ResetTrigger(Screen.ANIM_COMPLETE);
        // The field is written directly, not through StartState, so the panel sees the new state
        // without the game really starting a run or opening a popup. It is put back right after
        // OnShown has read it.
        Main.GameManager.m_State = state;
        Screen.OnShown();
        Main.GameManager.m_State = cGameManager.eState.TITLE_SCREEN;

        Assert.True(inProgress == Screen.m_ChallengesInProgressHolder!.ActiveSelf, rule + ": in progress");
        Assert.True(refreshing == Screen.m_ChallengesRefreshingHolder!.ActiveSelf, rule + ": refreshing");
        // A button inside a hidden holder can still be active by its own flag, so the flag counts
        // just when the holder is expected to show. The skip and refresh offers are treated the
        // same way.
        Assert.True(collect == (inProgress && Screen.m_CollectButton!.ActiveSelf), rule + ": collect");
        Assert.True(skip == (inProgress && Screen.m_SkipVideoController!.m_Button!.ActiveSelf), rule + ": skip");
        Assert.True(refreshOffer == (refreshing && Screen.m_RefreshVideoController!.m_Button!.ActiveSelf), rule + ": refresh offer");
        // No step has run since OnShown, so the animator has not yet consumed the trigger and it
        // can still be read.
        Assert.True(completeLook == Screen.m_ChallengeHolderAnimator.IsTriggerSet("Complete"), rule + ": completion look");
    }

    [Fact]
    public void The_completion_look_pops_the_card_flares_the_glow_and_puts_on_the_tick_then_the_panel_goes()
    {
        ShowPanel();
        // One short of the target, so the single cat added below takes it from 4 to 5 and
        // completes it during the run.
        Main.ChallengeManager.UseSlots([Slot(5, 4f, false)]);
        Main.GameManager.StartState(cGameManager.eState.PLAYING);
        m_Game.Step(120);
        Main.ChallengeManager.UpdateChallengeProgress(eChallengeTypes.STACK_CATS, 1f);
        // Samples the animation partway, while the card is enlarged and the glow is lit; a longer
        // wait would miss the swell.
        m_Game.StepSeconds(0.25);

        var card = Screen.m_ChallengeHolderAnimator!;
        Assert.True(card.IsInState("Complete"));
        Assert.True(card.Transform.LocalScale.X > 1.03f, "the card swells");
        var glow = card.GameObject.Transform.Find("Glow")!.GameObject.GetComponent<Meowtain.Engine.UI.UIImage>()!;
        Assert.True(glow.Alpha > 0.3f, "the glow flares");
        Assert.True(Screen.m_CompleteTick!.ActiveInHierarchy);
        Assert.True(Screen.m_CompleteTick.GetComponentInChildren<cUIBurst>()!.IsPlaying);

        m_Game.StepSeconds(1);
        // By 1.25 seconds the card is back at its normal size, compared to three decimals because
        // the animation may end a tiny fraction off.
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
        m_Game.StepSeconds(2);
        // Nothing in the test hides the page; the panel leaves by itself once the look is over.
        Assert.False(Main.UIManager.IsPageActive(cPage.ePage.CHALLENGE_SCREEN));
        Assert.Equal(0f, glow.Alpha);
    }

    [Fact]
    public void A_completion_look_cut_short_by_the_page_leaving_is_not_played_on_at_the_title()
    {
        ShowPanel();
        Main.ChallengeManager.UseSlots([Slot(5, 4f, false)]);
        // Writes the state without starting a run, so the panel stays up while the completion is
        // handled as if in play.
        Main.GameManager.m_State = cGameManager.eState.PLAYING;
        Main.ChallengeManager.UpdateChallengeProgress(eChallengeTypes.STACK_CATS, 1f);
        m_Game.StepSeconds(0.2);
        var card = Screen.m_ChallengeHolderAnimator!;
        // Makes sure the look was really under way, or hiding the page would cut nothing short.
        Assert.True(card.IsInState("Complete"));

        Main.UIManager.HidePage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(60);
        Main.GameManager.m_State = cGameManager.eState.TITLE_SCREEN;
        Main.UIManager.ShowPage(cPage.ePage.CHALLENGE_SCREEN);
        m_Game.Step(2);
        // Showing the page again must start from rest: the card is idle at its exact normal size,
        // and the finished challenge is offered for collection.
        Assert.True(card.IsInState("Idle"));
        Assert.Equal(1f, card.Transform.LocalScale.X);
        Assert.True(Screen.m_CollectButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("skip", true)]
    [InlineData("refresh", false)]
    public void A_watched_video_brings_new_challenges_and_the_panel_shows_them(string offer, bool running)
    {
        ShowPanel();
        var player = Main.SaveDataPlayer;
        // The skip is offered just after the tutorial challenges are done, so the total is set to
        // their full number.
        player.m_nTotalChallengesComplete = Main.GameConfig!.m_nFTUEChallenges.Length;
        // The refresh time lies hours away, so new challenges can come from the video but not from
        // the timer.
        player.m_ChallengeRefreshTime = cSaveDataHooks.Now().AddHours(3);
        if (running)
        {
            // The large target of 500 marks the old challenge, so that its replacement can be
            // recognised below.
            Main.ChallengeManager.UseSlots([Slot(500, 2f, false)]);
        }
        else
        {
            Main.ChallengeManager.WipeChallenges();
        }

        Screen.RefreshChallengeUI();
        var controller = offer == "skip" ? Screen.m_SkipVideoController! : Screen.m_RefreshVideoController!;
        Assert.True(controller.m_Button!.ActiveInHierarchy);
        var button = controller.m_Button.GetComponentInChildren<Meowtain.Engine.UI.UIButton>()!;
        var centre = button.GetComponent<Meowtain.Engine.UI.RectTransform>()!.ScreenRect.Center;
        // The screen rectangle measures height from the bottom and the tap from the top, so y is
        // flipped: on a screen 1000 high, a centre at 300 is tapped at 700.
        m_Game.Backend.QueueTap(new System.Numerics.Vector2(centre.X, m_Game.Host.ScreenHeight - centre.Y));
        // Waits for the whole advert and one second more, which leaves time for the reward to
        // arrive and the panel to redraw.
        m_Game.StepSeconds(m_Game.Adverts.AdvertSeconds + 1.0);

        Assert.True(Main.ChallengeManager.HasChallenges());
        Assert.NotEqual(500, Main.ChallengeManager.GetCurrentChallengeQuantity(0));
        Assert.True(Screen.m_ChallengesInProgressHolder!.ActiveInHierarchy);
        // The text must belong to the new challenge, which shows that the panel was refreshed and
        // not just the data behind it.
        Assert.Equal(Main.ChallengeManager.GetCurrentChallengeString(0), Screen.m_ChallengeText!.Text);
    }
}
