using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.ui;
using Meowtain.Game.ui.run;
using eState = Meowtain.Game.gameplay.run.cCatStackManager.eState;

namespace Meowtain.Game.Tests.Effects;

/// <summary>The height tally's finish: the panel pops and the glow and stars play out once the count stops.</summary>
public sealed class TallyFinishTests
{
    [Fact]
    public void The_finish_starts_when_the_count_stops_plays_in_real_time_and_starts_afresh_with_the_next_tally()
    {
        using var rig = new RunRig();
        var screen = Main.StackScoringScreen!;
        RunRig.Stacker.m_StackSummit = new System.Numerics.Vector2(0f, 3.2f);
        RunRig.Manager.SetState(eState.TOTAL_HEIGHT);
        rig.Game.Step(3);
        Assert.Equal(-1f, screen.m_fTallyCompleteTimer);
        Assert.False(screen.m_bTallyCompletePlayed);

        Assert.True(rig.Game.StepUntil(() => screen.m_bTallyCompletePlayed, 600));
        Assert.InRange(screen.m_fTallyCompleteTimer, 0f, 0.05f);

        // A pause of the game's time does not freeze the finish.
        rig.Game.Host.Time.TimeScale = 0f;
        rig.Game.StepSeconds(0.15);
        Assert.InRange(screen.m_fTallyCompleteTimer, 0.12f, 0.2f);
        Assert.True(cStackScoringScreen.CompletePop(screen.m_fTallyCompleteTimer) > 1.1f);
        rig.Game.Host.Time.TimeScale = 1f;

        // Shown again, the tally counts afresh and its finish plays from the start, not from where the last one was.
        rig.Game.StepSeconds(1);
        Main.UIManager.HidePage(cPage.ePage.STACK_SCORING_SCREEN);
        rig.Game.Step(30);
        Main.UIManager.ShowPage(cPage.ePage.STACK_SCORING_SCREEN);
        rig.Game.Step(2);
        Assert.InRange(screen.m_fTallyCompleteTimer, -1f, 0.05f);
    }

    // Seconds since the count stopped, then the panel's size.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.15f, 1.2f)]
    [InlineData(0.3f, 1f)]
    [InlineData(0.45f, 1.06f)]
    [InlineData(0.6f, 1f)]
    [InlineData(5f, 1f)]
    public void The_panel_swells_by_a_fifth_bounces_once_more_and_rests(float seconds, float scale)
    {
        Assert.Equal(scale, cStackScoringScreen.CompletePop(seconds), 3);
    }
}
