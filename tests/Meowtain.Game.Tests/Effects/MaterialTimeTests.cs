/*
 * Checks the components that feed running time to materials, particles and trails. Where exact
 * values matter, the component is disabled and stepped by hand, so the host's frames cannot add
 * time of their own. Where the link to the game clock matters, the tests run whole host frames and
 * change TimeScale instead. The trail tests switch an object off and on, as a pool does, and check
 * what the trail still records afterwards.
 */
using System.Numerics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.Tests.Cats;
using Meowtain.Game.gameplay.effects;

namespace Meowtain.Game.Tests.Effects;

public sealed class MaterialTimeTests
{
    /// <summary>
    /// The value is the time multiplied by the multiplier, wrapped at a length of 1: 1.1 s leaves
    /// 0.1, and 0.9 s at double speed is 1.8, which leaves 0.8.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 0.25f)]
    [InlineData(1.1f, 1f, 0.1f)]
    [InlineData(0.9f, 2f, 0.8f)]
    [InlineData(0f, 1f, 0f)]
    public void ARendererTimerLoopsOverItsLength(float seconds, float multiplier, float expected)
    {
        using var rig = new DropRig();
        var go = rig.Root.CreateChild("Shine");
        var renderer = go.AddComponent<CircleRenderer>();
        var timer = go.AddComponent<cMaterialTimeProperty>();
        timer.Enabled = false;
        timer.m_Renderer = renderer;
        timer.m_TimeMultiplier = multiplier;
        // Time is fed in slices of 0.05 s with the last one cut to fit. The small margin stops
        // rounding from adding a needless extra slice.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.05f)
        {
            timer.Step(MathF.Min(0.05f, seconds - t));
        }

        // A step of zero writes the value without moving the time on. In the row with 0 seconds
        // the loop never runs, so this is the only write.
        timer.Step(0f);
        Assert.Equal(expected, renderer.GetMaterialFloat(cMaterialTimeProperty.DefaultPropertyName), 3);
    }

    [Fact]
    public void AnIntervalEntryRunsUpHoldsAtItsEndThenStartsAgain()
    {
        using var rig = new DropRig();
        var shared = rig.Root.CreateChild("Shared").AddComponent<cSharedMaterialTimeProperty>();
        var entry = new cSharedMaterialTimeProperty.cMaterialSetup { m_TimeMax = 1f, m_TimeInterval = 0.5f };
        var looping = new cSharedMaterialTimeProperty.cMaterialSetup { m_TimeMax = 1f, m_PropertyName = "_Loop" };
        shared.m_SharedMaterials.Add(entry);
        shared.m_SharedMaterials.Add(looping);
        shared.m_UseGlobalValue = true;
        shared.m_GlobalTimers.Add(new cSharedMaterialTimeProperty.cGlobalTimer { m_fMaxTime = 2f, m_PropertyName = "_World" });
        // One frame lets the component set itself up, after which m_bUsingInterval is known. It is
        // then disabled and its times go back to 0, because that frame may already have moved
        // them.
        rig.Host.RunFrame();
        shared.Enabled = false;
        Assert.True(entry.m_bUsingInterval);
        Assert.False(looping.m_bUsingInterval);
        entry.m_CurrentTime = looping.m_CurrentTime = 0f;
        shared.m_GlobalTimers[0].m_fCurrentTime = 0f;

        var seen = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            shared.Step(0.05f);
            // Entry i is the value after i + 1 steps: seen[18] comes at 0.95 s, seen[19] to
            // seen[28] cover the hold, and seen[29] comes at 1.5 s, where the next run begins.
            seen.Add(entry.m_SharedMaterial.GetFloat(cMaterialTimeProperty.DefaultPropertyName));
        }

        // 1 s up to the end, held there for 0.5 s, then back at 0 for the next run.
        Assert.Equal(0.95f, seen[18], 3);
        Assert.All(seen.Skip(19).Take(10), v => Assert.Equal(1f, v, 3));
        Assert.Equal(0f, seen[29], 3);
        Assert.Equal(0.05f, seen[30], 3);
        // After 2 s the entry without an interval has wrapped at its length of 1 and reads 0,
        // while the global timer has only just reached its length of 2 and still shows it.
        Assert.Equal(0f, looping.m_SharedMaterial.GetFloat("_Loop"), 3);
        Assert.Equal(2f, MaterialProperties.Global(rig.Host).GetFloat("_World"), 3);

        // A renderer without its own value sees the global one.
        var r = rig.Root.CreateChild("Any").AddComponent<CircleRenderer>();
        Assert.Equal(2f, r.GetMaterialFloat("_World"), 3);
        r.Properties.SetFloat("_World", 0.5f);
        Assert.Equal(0.5f, r.GetMaterialFloat("_World"));
    }

    [Fact]
    public void TimersStandStillWhileGameTimeIsStoppedAndUnscaledParticlesRunAtRealSpeed()
    {
        using var rig = new DropRig();
        var go = rig.Root.CreateChild("Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = true;
        ps.Duration = 100f;
        ps.RateOverTime = 10f;
        // Lifetimes of 50 s outlast the test, so no particle dies and the count at the end equals
        // the number emitted.
        ps.StartLifetimeMin = ps.StartLifetimeMax = 50f;
        go.AddComponent<cUnscaledTimeParticleSystem>();
        var timer = go.AddComponent<cMaterialTimeProperty>();
        timer.m_Renderer = ps;
        timer.m_TimeMax = 100f;
        rig.Host.RunFrame();
        ps.Play();

        rig.Host.Time.TimeScale = 0f;
        var before = (ps.CycleTime, timer.m_CurrentTime);
        for (var i = 0; i < 30; i++)
        {
            rig.Host.RunFrame();
        }

        // A time scale of 0 stops the unscaled particles as well; they ignore how fast the game
        // runs, but not that it has stopped.
        Assert.Equal(before, (ps.CycleTime, timer.m_CurrentTime));

        rig.Host.Time.TimeScale = 0.5f;
        for (var i = 0; i < 60; i++)
        {
            rig.Host.RunFrame();
        }

        // At half speed the particles advance by the full real time and the material timer by half
        // of it. About one second at 10 per second gives some 10 particles, hence the range of 8
        // to 12.
        var real = 60 * rig.Host.Time.UnscaledDeltaTime;
        Assert.Equal(real, ps.CycleTime - before.CycleTime, 2);
        Assert.Equal(real * 0.5f, timer.m_CurrentTime - before.m_CurrentTime, 2);
        Assert.InRange(ps.ParticleCount, 8, 12);
    }

    [Fact]
    public void ATrailSwitchedOffAndOnElsewhereDrawsNoStreakBetween()
    {
        using var rig = new DropRig();
        var go = rig.Root.CreateChild("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        go.AddComponent<cTrailObject>();
        for (var i = 0; i < 10; i++)
        {
            go.Transform.Position = new Vector2(i * 0.2f, 0f);
            rig.Host.RunFrame();
        }

        Assert.True(trail.PositionCount > 2);
        go.SetActive(false);
        // The move happens while the object is off, so a trail that kept its old points would draw
        // a line across the whole gap.
        go.Transform.Position = new Vector2(-20f, 5f);
        go.SetActive(true);
        rig.Host.RunFrame();
        rig.Host.RunFrame();
        Assert.Equal(0.5f, trail.Time);
        // Only the new place is recorded: nothing joins it to where the object was.
        Assert.Equal(1, trail.PositionCount);
    }

    [Fact]
    public void A_pooled_trail_gets_its_length_back_at_every_switch_on()
    {
        using var rig = new DropRig();
        var go = rig.Root.CreateChild("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        go.AddComponent<cTrailObject>();
        rig.Host.RunFrame();
        // The trail's length is negative right after each switch-on. Repeating the round shows
        // that the 0.5 is remembered and that the negative value is never taken for the real
        // length.
        for (var round = 0; round < 3; round++)
        {
            go.SetActive(false);
            rig.Host.RunFrame();
            go.SetActive(true);
            Assert.True(trail.Time < 0f, "switched on, the trail is cut first (round " + round + ")");
            rig.Host.RunFrame();
            Assert.Equal(0.5f, trail.Time);
            for (var i = 0; i < 5; i++)
            {
                go.Transform.Position = new System.Numerics.Vector2(i * 0.2f, round);
                rig.Host.RunFrame();
            }

            Assert.True(trail.PositionCount > 2, "the trail records again after switch-on " + round);
        }
    }
}
