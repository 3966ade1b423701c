/*
 * Checks that one height reads the same wherever it is shown: in the HUD, the tally, the results,
 * the share text and the stored best. The first tests call cHeightReadout and the score function
 * directly; the others play or set up a run through a RunRig and compare the texts on screen with
 * GetScore passed through the same readout. PlayToResults carries a run to its results, and state
 * handlers catch the tally's values on the way, before the results replace it. Language and
 * culture are switched for a test and put back in a finally block.
 */
using System.Globalization;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.run;
using Meowtain.Game.ui.text;
using static Meowtain.Game.gameplay.run.cCatStackManager;

namespace Meowtain.Game.Tests.Run;

/// <summary>Every display of a height reads the same, and the best shown is the best stored.</summary>
public sealed class RunReadoutTests
{
    /// <summary>
    /// Runs the read with the invariant culture, so that a machine with a decimal comma still gives
    /// "0.2m". The culture belongs to the thread, so the read has to finish on this one, and the
    /// old culture returns even if it throws.
    /// </summary>
    private static T Invariant<T>(Func<T> read)
    {
        var old = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            return read();
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = old;
        }
    }

    // Metres in, the text every page shows: tenths, halves to the even tenth, like the score.
    [Theory]
    [InlineData(0f, "0.0m")]
    [InlineData(3f, "3.0m")]
    [InlineData(0.25f, "0.2m")]
    [InlineData(0.35f, "0.4m")]
    [InlineData(0.45f, "0.4m")]
    [InlineData(13.65f, "13.6m")]
    [InlineData(13.75f, "13.8m")]
    [InlineData(123.4f, "123.4m")]
    public void AHeightReadsInTenthsRoundedLikeTheScore(float metres, string text)
    {
        // As a float 0.35 lies a hair below 0.35, yet it has to read 0.4: it counts as 3.5 tenths,
        // a tie that goes to the even 4. In the same way 0.45 is 4.5 tenths and goes down to 0.4.
        Assert.Equal(text, Invariant(() => cHeightReadout.Text(metres)));
        Assert.Equal(text, Invariant(() => cStackScoringScreen.Format(metres)));
        // The score is already rounded, so this shows that rounding it a second time doesn't move
        // it.
        Assert.Equal(text, Invariant(() => cHeightReadout.Text(Score(metres, 1f))));
    }

    [Theory]
    [InlineData("en", "Best: 13.7m")]
    [InlineData("fr", "Best: 13.7m")]
    public void TheBestLabelReadsTheSameInEveryLanguage(string language, string text)
    {
        using var rig = new RunRig(start: false);
        var old = LocalizationManager.CurrentLanguageCode;
        LocalizationManager.CurrentLanguageCode = language;
        try
        {
            // 13.66 also has to round up to 13.7, so the label uses the readout's rounding and not
            // a cut to one digit.
            Assert.Equal(text, Invariant(() => cHeightReadout.Best(13.66f)));
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = old;
        }
    }

    [Fact]
    public void TheRunsTextsFollowThePlayersLanguage()
    {
        using var rig = new RunRig();
        var old = LocalizationManager.CurrentLanguageCode;
        LocalizationManager.CurrentLanguageCode = "fr";
        try
        {
            Main.SaveDataPlayer.m_HighScore = 12f;
            // Placed by hand and switched on, so that the marker's text is drawn without a tower
            // that reaches it.
            RunRig.Stacker.m_HighscoreMarker!.LocalPosition = new System.Numerics.Vector2(0f, 4f);
            RunRig.Stacker.m_HighscoreMarker.GameObject.SetActive(true);
            rig.Game.Step();
            var texts = rig.Game.Backend.TextsOnScreen.ToList();
            Assert.Contains("Suivant", texts);
            Assert.Contains(cHeightReadout.Best(12f), texts);
            // The best label keeps its English wording in French, unlike the two texts checked
            // around it.
            Assert.StartsWith("Best: ", cHeightReadout.Best(12f), StringComparison.Ordinal);
            Assert.Contains("RECORD", texts);
        }
        finally
        {
            LocalizationManager.CurrentLanguageCode = old;
        }
    }

    /// <summary>
    /// Both sides are compared as they read, in tenths: 13.66 reads 13.7 and beats 13.6, while
    /// 13.64 reads 13.6 and only ties.
    /// </summary>
    [Theory]
    [InlineData(13.7f, 13.6f, true)]
    [InlineData(13.6f, 13.6f, false)]
    [InlineData(13.64f, 13.6f, false)] // reads 13.6 like the best: not a new best
    [InlineData(13.66f, 13.6f, true)]
    [InlineData(0.1f, 0f, true)]
    public void ANewBestIsABetterReadout(float score, float best, bool beats) =>
        Assert.Equal(beats, cHeightReadout.Beats(score, best));

    /// <summary>Drops one cat on the pedestal and one over the edge, then waits for the results.</summary>
    private static void PlayToResults(RunRig rig, Action<eState>? onState = null)
    {
        if (onState is not null)
        {
            // Subscribed before the first drop, so that no state of the run is missed.
            RunRig.Manager.StateEntered += onState;
        }

        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        // Far enough to the side to miss the tower, which ends the run.
        rig.Drop(4f);
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eState.SHOWING_RESULTS, 60 * 30), string.Join(", ", rig.States));
        // Gives the results page a couple of frames to put its texts on screen.
        rig.Game.Step(2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheTallyTheResultsAndTheStoredBestAgreeOnTheRunsHeight(float multiplier)
    {
        using var rig = new RunRig(start: false);
        // The multiplier and the low best are set before the run starts; even one cat's height
        // beats 0.1.
        RunRig.Manager.m_Configuration.m_fScoreMetresMultiplier = multiplier;
        Main.SaveDataPlayer.m_HighScore = 0.1f;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        string? tally = null;
        var newBest = false;
        PlayToResults(rig, s =>
        {
            // The tally is read in this state because by the time PlayToResults returns the
            // results are up.
            if (s == eState.TAKE_SCREENSHOT)
            {
                tally = Main.StackScoringScreen!.m_HeightText;
                newBest = Main.StackScoringScreen.m_HighscorePFX;
            }
        });

        var score = RunRig.Manager.GetScore();
        var shown = cHeightReadout.Text(score);
        Assert.Equal(shown, tally);
        Assert.True(newBest);
        // Compared without a tolerance: the stored best is the rounded score itself, not the raw
        // summit.
        Assert.Equal(score, Main.SaveDataPlayer.m_HighScore);
        var texts = rig.Game.Backend.TextsOnScreen.ToList();
        Assert.Contains(shown, texts);
        Assert.Contains(ScriptLocalization.UI_Run.NewBest, texts);
        // With a new best the ribbon's text stands in for the usual best line, so the two never
        // show together here.
        Assert.DoesNotContain(texts, t => t.StartsWith(ScriptLocalization.UI_TitleScreen.Best_, StringComparison.Ordinal));
    }

    // The line sweeps past the summit in steps of up to a twelfth of a metre; the count stops on the summit.
    [Theory]
    [InlineData(13.62f)]
    [InlineData(0.34f)]
    [InlineData(7.75f)]
    public void TheTallyCountStopsOnTheTowersHeight(float summit)
    {
        using var rig = new RunRig();
        Main.SaveDataPlayer.m_HighScore = 0.1f;
        // Setting the summit directly gives heights that dropped cats would not hit exactly.
        RunRig.Stacker.m_StackSummit = new System.Numerics.Vector2(0f, summit);
        RunRig.Manager.SetState(eState.TOTAL_HEIGHT);
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eState.TAKE_SCREENSHOT_DELAY, 600));
        // The line ends above the summit, so a text taken from the line could be wrong: from 13.62
        // it may stop at 13.70 and read 13.7, while the run's height reads 13.6.
        Assert.True(RunRig.Stacker.m_fScoringLine > summit);
        Assert.Equal(cHeightReadout.Text(RunRig.Manager.GetScore()), Main.StackScoringScreen!.m_HeightText);
        Assert.True(Main.StackScoringScreen.m_HighscorePFX);
    }

    [Fact]
    public void ARunThatOnlyTiesTheBest_TalliesAsAnyOther_AndTheResultsWearTheNewBestRibbon()
    {
        using var rig = new RunRig();
        var flagged = new List<bool>();
        RunRig.Manager.StateEntered += s =>
        {
            // Raised on entering the tally, when the run's height is final and the results have
            // not yet compared it with the best.
            if (s == eState.TOTAL_HEIGHT)
            {
                // The stored best reads exactly what this run reads.
                Main.SaveDataPlayer.m_HighScore = RunRig.Manager.GetScore();
            }
            else if (s == eState.TAKE_SCREENSHOT)
            {
                flagged.Add(Main.StackScoringScreen!.m_HighscorePFX);
            }
        };
        PlayToResults(rig);
        // One entry, and false: the screenshot state came exactly once, and a tie was not marked
        // as a new best.
        Assert.Equal([false], flagged);
        var results = Main.ResultsScreen!;
        // The ribbon takes the place of the best line, so the holder is off and its text is not on
        // screen.
        Assert.True(results.m_NewHighscore!.ActiveInHierarchy);
        Assert.False(results.m_HighscoreHolder!.ActiveSelf);
        Assert.DoesNotContain(cHeightReadout.Best(RunRig.Manager.GetScore()), rig.Game.Backend.TextsOnScreen);
    }

    [Fact]
    public void ARunBelowTheBest_NeverTalliesThePreviousRunsHeightOrItsNewBest()
    {
        using var rig = new RunRig();
        Main.SaveDataPlayer.m_HighScore = 0f;

        // The first run sets a new best of three cats' height, which its tally marks.
        for (var i = 0; i < 3; i++)
        {
            rig.Drop(0f);
            Assert.True(rig.SettleLast());
        }

        // Drops one more cat in the middle before the one that ends the run, so this tower is four
        // cats high against the second run's one.
        PlayToResults(rig);
        var first = RunRig.Manager.GetScore();
        Assert.True(Main.StackScoringScreen!.m_HighscorePFX);
        Assert.Equal(first, Main.SaveDataPlayer.m_HighScore);

        // The button's place on screen is read for the tap, so the page has to have stopped
        // moving.
        Assert.True(rig.SettlePages());
        rig.Tap(RunRig.ButtonOnScreen(cPage.ePage.RESULTS_SCREEN, cButton.eButton.RESULTS_SCREEN_PLAY));
        // The state alone is not enough: the next drop also needs a pending cat and a screen that
        // is no longer in transition.
        Assert.True(rig.Game.StepUntil(() => RunRig.Manager.m_eState == eState.PLAYING && RunRig.Stacker.m_PendingStackable is not null && !Main.UIManager.IsTransitioning(), 600));

        // The second run stays lower: every frame of its tally reads its own count, never the first run's.
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(4f);
        var tallied = new List<string>();
        // The condition is evaluated as the game steps, so it doubles as a probe that collects the
        // tally's texts along the way.
        Assert.True(rig.Game.StepUntil(() =>
        {
            if (Main.StackScoringScreen.IsShown)
            {
                // Heights end in "m"; with the new best text they are all this test needs to look
                // at.
                tallied.AddRange(rig.Game.Backend.TextsOnScreen.Where(t => t.EndsWith('m') || t == ScriptLocalization.UI_Run.NewBest));
            }

            return RunRig.Manager.m_eState == eState.SHOWING_RESULTS;
        }, 60 * 30));

        var second = RunRig.Manager.GetScore();
        Assert.True(second < first);
        // Without any collected text, the two checks that follow would pass on an empty list.
        Assert.NotEmpty(tallied);
        Assert.DoesNotContain(ScriptLocalization.UI_Run.NewBest, tallied);
        Assert.DoesNotContain(cHeightReadout.Text(first), tallied);
        Assert.Equal(cHeightReadout.Text(second), Main.StackScoringScreen.m_HeightText);
        Assert.False(Main.StackScoringScreen.m_HighscorePFX);
    }

    [Fact]
    public void TheHUDsBestIsTheHigherOfTheSavedBestAndThisRun()
    {
        using var rig = new RunRig(start: false);
        Main.SaveDataPlayer.m_HighScore = 0.2f;
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120);
        rig.Game.Step();
        Assert.Contains(cHeightReadout.Best(0.2f), rig.Game.Backend.TextsOnScreen);

        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Game.Step();
        var score = RunRig.Manager.GetScore();
        Assert.True(score > 0.2f);

        // The height line climbs to the new summit at its own pace.
        Assert.True(rig.Game.StepUntil(() => rig.Game.Backend.TextsOnScreen.Contains(cHeightReadout.Text(score)), 120));
        var texts = rig.Game.Backend.TextsOnScreen.ToList();
        Assert.Contains(cHeightReadout.Best(score), texts);
        Assert.Contains(cHeightReadout.Text(score), texts);
        // The HUD already shows the run's score as the best, but the save keeps 0.2 while the run
        // is still going.
        Assert.Equal(0.2f, Main.SaveDataPlayer.m_HighScore);
    }

    /// <summary>
    /// The same summit of 5 is read twice: with a mission active the saved 0.2 is shown, and
    /// without one the higher 5.
    /// </summary>
    [Fact]
    public void InAMissionTheHUDsBestStaysTheSavedBest()
    {
        using var rig = new RunRig();
        var mission = Main.MissionManager;
        Main.SaveDataPlayer.m_HighScore = 0.2f;
        mission.m_bActive = true;
        try
        {
            RunRig.Stacker.m_StackSummit = new System.Numerics.Vector2(0f, 5f);
            Assert.Equal(0.2f, RunRig.Manager.GetShownHighScore(), 4);
            mission.m_bActive = false;
            Assert.Equal(5f, RunRig.Manager.GetShownHighScore(), 4);
        }
        finally
        {
            // Clears the flag even when the first assertion fails before the line that does so
            // above.
            mission.m_bActive = false;
        }
    }

    [Fact]
    public void TheShareTextsHeightReadsLikeEveryOther()
    {
        using var rig = new RunRig();
        Main.SaveDataPlayer.m_HighScore = 0.35f;
        var text = Invariant(() => Main.LocalisationParameters.GetParameterValue("HIGHSCORE"));
        // The parameter carries the number without its unit, rounded like the readout.
        Assert.Equal("0.4", text);
        RunRig.Stacker.m_StackSummit = new System.Numerics.Vector2(0f, 7.25f);
        // The running summit is now above the saved 0.35 and is used instead; 7.25 is 72.5 tenths,
        // a tie that goes to the even 72.
        Assert.Equal("7.2", Invariant(() => Main.LocalisationParameters.GetParameterValue("HIGHSCORE")));
    }
}
