/*
 * Checks how a particle system emits, ages, moves and stops. Make builds a host with one system,
 * and Run drives it through Simulate in fixed steps, so most tests depend on no frame clock. The
 * last test leaves manual stepping off and lets the host's frames drive the system, to see it
 * switch its own frame call off and on.
 */
using System.Numerics;
using Meowtain.Engine.Rendering;

namespace Meowtain.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// A power of two is exact in a float, so adding it up brings no rounding error and the
    /// emission counts come out whole.
    /// </summary>
    private const float Step = 1f / 32f;

    private static (EngineHost Host, ParticleSystem System) Make(Action<ParticleSystem> setup, bool manual = true)
    {
        var host = TestHost.Create();
        var scene = host.Scenes.CreateScene("Particles");
        var ps = scene.Create("Puff").AddComponent<ParticleSystem>();
        ps.ManualStep = manual;
        // Ten seconds outlasts every run that keeps this value, so a count there equals what was
        // emitted. The setup runs afterwards and may override it.
        ps.StartLifetimeMin = ps.StartLifetimeMax = 10f;
        setup(ps);
        return (host, ps);
    }

    private static void Run(ParticleSystem ps, float seconds)
    {
        // Rounds up to whole steps: 0.4 s takes 13 steps, or 0.40625 s.
        for (var t = 0f; t < seconds; t += Step)
        {
            ps.Simulate(Step);
        }
    }

    [Theory]
    [InlineData(0f, 1f, 12, 0, 12)]
    [InlineData(8f, 1f, 0, 0, 8)]
    [InlineData(16f, 0.5f, 0, 5, 13)]
    [InlineData(8f, 1f, 4, 3, 15)]
    public void ACycleEmitsItsBurstsAndItsRateThenStops(float rate, float duration, int burstAtStart, int burstHalfWay, int expected)
    {
        var (host, ps) = Make(p =>
        {
            p.RateOverTime = rate;
            p.Duration = duration;
            if (burstAtStart > 0)
            {
                p.Bursts.Add(new ParticleBurst(0f, burstAtStart));
            }

            if (burstHalfWay > 0)
            {
                p.Bursts.Add(new ParticleBurst(duration * 0.5f, burstHalfWay));
            }
        });
        using var _ = host;
        ps.Play();
        Run(ps, 2f);
        // Expected is rate * duration plus both bursts, for example 16 * 0.5 + 5 = 13. The run
        // lasts beyond the duration to show that nothing more is emitted.
        Assert.Equal(expected, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifeAndTheSystemIsNoLongerAlive()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 5));
            p.StartLifetimeMin = p.StartLifetimeMax = 0.5f;
            p.Duration = 0.25f;
        });
        using var _ = host;
        ps.Play();
        Run(ps, 0.4f);
        Assert.Equal(5, ps.ParticleCount);
        // These 7 steps bring the total to 20, or 0.625 s, past the particles' life of 0.5 s.
        Run(ps, 0.2f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void WithEmissionOffALoopingSystemPlaysOnButMakesNothingAndStopLetsTheLivingFinish()
    {
        var (host, ps) = Make(p =>
        {
            p.Looping = true;
            p.RateOverTime = 8f;
            p.Duration = 1f;
        });
        using var _ = host;
        ps.EmissionEnabled = false;
        ps.Play();
        Run(ps, 3f);
        Assert.Equal(0, ps.ParticleCount);
        // No particle exists, yet a system that is still playing counts as alive.
        Assert.True(ps.IsAlive());

        ps.EmissionEnabled = true;
        Run(ps, 3f);
        // 8 a second for 3 s makes 24; the time spent with emission off is not made up for.
        Assert.Equal(24, ps.ParticleCount);
        ps.Stop();
        Run(ps, 1f);
        Assert.Equal(24, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void GravityAndTheShapeScaleShapeWhereParticlesGo()
    {
        var (host, ps) = Make(p =>
        {
            p.Bursts.Add(new ParticleBurst(0f, 50));
            p.Shape = ParticleShape.Box;
            p.ShapeRadius = 0.5f;
            p.ShapeScale = new Vector3(4f, 0f, 1f);
            p.StartSpeedMin = p.StartSpeedMax = 0f;
            p.GravityModifier = 1f;
        });
        using var _ = host;
        ps.Play();
        ps.Simulate(Step);
        Assert.True(ps.TryGetWorldBounds(out var start));
        // The box should be about 2 * 0.5 * 4 = 4 units wide; the range leaves room for random
        // placement.
        Assert.InRange(start.Width, 3f, 4.5f);
        // With a start speed of 0, only gravity can lower the centre.
        Run(ps, 1f);
        Assert.True(ps.TryGetWorldBounds(out var later));
        Assert.True(later.Center.Y < start.Center.Y - 3f);
    }

    [Fact]
    public void AFinishedSystemSwitchesItsFrameCallOffAndPlaySwitchesItBackOn()
    {
        var (host, ps) = Make(
            p =>
            {
                p.Bursts.Add(new ParticleBurst(0f, 3));
                p.StartLifetimeMin = p.StartLifetimeMax = 0.2f;
                p.Duration = 0.1f;
            },
            manual: false);
        using var _ = host;
        // Nothing has called Play, so this first frame alone must switch the component off.
        host.RunFrame();
        Assert.False(ps.Enabled);
        ps.Play();
        host.RunFrame();
        Assert.Equal(3, ps.ParticleCount);
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
        }

        Assert.False(ps.IsAlive());
        Assert.False(ps.Enabled);
    }
}
