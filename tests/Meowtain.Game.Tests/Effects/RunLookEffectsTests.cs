/*
 * Checks two looks that move on their own by stepping the game and reading the state of their
 * components. The glint is tested first as plain arithmetic on a bare component, then on a pooled
 * checkpoint bar while its timer loops and while the clock stands still. The streak is followed on
 * one cat from the drop through the landing to a second start. Pooled bars and cats are reached
 * through a RunRig, so the tests that need them create one first.
 */
using Meowtain.Engine.Rendering;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.effects;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.Tests.Effects;

/// <summary>The run's looks that move on their own: the glint on checkpoint bars and the streak behind a dropped cat.</summary>
public sealed class RunLookEffectsTests
{
    // Material time, then where the glint is along the bar (null while it rests).
    [Theory]
    [InlineData(0f, -0.5f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0.79f, 0.4875f)]
    [InlineData(0.8f, null)]
    [InlineData(2.5f, null)]
    [InlineData(-0.1f, null)]
    public void The_glint_crosses_the_bar_during_the_sweep_and_rests_for_the_rest_of_the_loop(float time, float? at)
    {
        // The expected places follow time / 0.8 - 0.5, so 0.4 gives 0 and 0.79 gives 0.4875. The
        // end is exclusive: 0.8 itself already rests.
        var shimmer = new cCheckpointShimmer { m_fSweepTime = 0.8f };
        var got = shimmer.SweepAt(time);
        Assert.Equal(at.HasValue, got.HasValue);
        if (at is { } expected)
        {
            Assert.Equal(expected, got!.Value, 3);
        }
    }

    [Fact]
    public void Every_checkpoint_bar_carries_a_glint_whose_timer_loops_and_stands_still_while_the_game_is_paused()
    {
        using var rig = new RunRig();
        var bar = Main.Pooling.Pop(eStackableType.CHECKPOINT)!;
        var shimmer = bar.GameObject.GetComponentInChildren<cCheckpointShimmer>(includeInactive: true);
        Assert.NotNull(shimmer);
        Assert.NotNull(shimmer.m_Bar);
        var timer = shimmer.GetComponent<cMaterialTimeProperty>()!;
        Assert.Same(shimmer, timer.m_Renderer);

        // Running half a second past m_TimeMax forces a wrap; a timer that only counted up would
        // leave the range checked below.
        rig.Game.StepSeconds(timer.m_TimeMax + 0.5);
        var now = shimmer.Properties.GetFloat(cMaterialTimeProperty.DefaultPropertyName);
        Assert.InRange(now, 0f, timer.m_TimeMax);
        rig.Game.Host.Time.TimeScale = 0f;
        rig.Game.Step(30);
        // Compared without tolerance, because a stopped clock must not move the timer at all over
        // the 30 frames.
        Assert.Equal(now, shimmer.Properties.GetFloat(cMaterialTimeProperty.DefaultPropertyName));
        rig.Game.Host.Time.TimeScale = 1f;
        Main.Pooling.Push(bar);
    }

    [Fact]
    public void A_dropped_cat_streaks_while_it_falls_stops_when_it_lands_and_starts_afresh_when_reused()
    {
        using var rig = new RunRig();
        var cat = rig.Drop(0f);
        var trail = cat.m_DropTrail!.m_Trail!;
        rig.Game.Step(24);
        Assert.True(trail.Emitting);
        Assert.True(trail.PositionCount >= 2, "the falling cat leaves points behind");

        Assert.True(rig.SettleLast());
        Assert.False(trail.Emitting);
        // Waits a little longer than the trail's own lifetime, so that even the last point, left
        // at the landing, has aged away.
        rig.Game.StepSeconds(trail.Time + 0.2);
        Assert.Equal(0, trail.PositionCount);

        // A second drop starts from the cat's new place, with nothing left of the first.
        cat.m_DropTrail.SetEmitting(true);
        Assert.Equal(0, trail.PositionCount);
        cat.m_DropTrail.SetEmitting(false);
    }
}
