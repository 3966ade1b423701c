/*
 * Compares a tower frame with no effects against one with all of them replayed at intervals. Setup
 * warms up and times the quiet frames first, before any effect has been played, then does the same
 * for the busy ones and prints both means. BenchmarkDotNet afterwards times the same two methods
 * on that tower, with the frame counter carrying on from setup.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.effects;

namespace Meowtain.Bench;

/// <summary>
/// A frame of the run on a settled tower of 50 cats with every effect going at once: a dust puff
/// under ten cats, a checkpoint burst, a fall splash, the high-score confetti and a flight of five
/// XP icons, all played again every half second; beside the same frame with nothing playing (which
/// should cost what it did before there were effects).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class EffectsFrameBench
{
    private const int Frames = 600;
    private Tower m_Tower = null!;
    private int m_nFrame;

    [GlobalSetup]
    public void Setup()
    {
        m_Tower = new Tower(new HeadlessBackend(frameSeconds: 0.02f), 50);
        for (var i = 0; i < 120; i++)
        {
            QuietFrame();
        }

        var quiet = Measure(QuietFrame);
        for (var i = 0; i < 120; i++)
        {
            AllEffectsFrame();
        }

        var busy = Measure(AllEffectsFrame);
        var particles = 0;
        // Counted once, after busy call 719; the last replay was at call 700, so this is a
        // snapshot 20 frames into a burst. A missing holder adds nothing.
        var holders = (Meowtain.Engine.Scenes.GameObject?[])[Main.CatStacker.GameObject, Main.CatStacker.m_ActiveStackableHolder?.GameObject];
        foreach (var holder in holders)
        {
            foreach (var ps in holder?.GetComponentsInChildren<ParticleSystem>(true) ?? [])
            {
                particles += ps.ParticleCount;
            }
        }

        Console.WriteLine("// Effects: " + busy.ToString("0.000") + " ms per frame with every effect running (" + particles + " particles alive) against "
            + quiet.ToString("0.000") + " ms with none, tower of " + m_Tower.Cats + " (mean of " + Frames + " frames after 120 of warm-up)");
    }

    /// <summary>
    /// Mean wall time per call; in the busy case its 600 frames spread the cost of 24 replays.
    /// </summary>
    private static double Measure(Action frame)
    {
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++)
        {
            frame();
        }

        return watch.Elapsed.TotalMilliseconds / Frames;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Tower.Dispose();

    [Benchmark(Baseline = true)]
    public void QuietFrame() => m_Tower.Host.RunFrame();

    [Benchmark]
    public void AllEffectsFrame()
    {
        // Replays on calls 0, 25, 50 and so on: 25 frames of 0.02 s make half a second.
        if (m_nFrame++ % 25 == 0)
        {
            PlayEverything();
        }

        m_Tower.Host.RunFrame();
    }

    private static void PlayEverything()
    {
        var pools = Main.EffectsPooling;
        var cats = Main.CatStacker.m_ActiveStackables;
        // The last ten cats in the list: indexes 40 to 49 of 50, or from 0 when there are fewer
        // than ten.
        for (var i = Math.Max(0, cats.Count - 10); i < cats.Count; i++)
        {
            var cat = cats[i];
            // The cat's earlier puff goes before m_LandEffect is overwritten with the new one; if
            // the pool gives null, the cat is skipped.
            cat.DespawnEffect(eCatEffectType.PFX_CAT_LAND);
            if (pools.Pop(eCatEffectType.PFX_CAT_LAND) is { } dust)
            {
                dust.Transform.SetParent(cat.m_LandEffectHolder ?? cat.Transform, keepWorldPose: false);
                dust.Play(cat);
                cat.m_LandEffect = dust;
            }
        }

        foreach (var splash in (cEffect?[])[pools.Pop(eEffectType.PFX_CHECKPOINT_LAND), pools.Pop(eCatEffectType.PFX_CAT_FALL)])
        {
            if (splash is { } effect)
            {
                effect.Transform.Position = cats[^1].Transform.Position;
                // Shorter than the 0.5 s between replays, so a splash is due to end before the
                // next is popped.
                effect.m_fEffectDespawnTime = 0.4f;
                effect.Play(null);
            }
        }

        Main.CatStacker.TriggerResultsParticles();
        Main.PickupManager?.SpawnPickup(cPickupManager.ePickupType.XP, cPickupManager.ePickupDestination.XP_BAR_RESULTS, default, 5, 0f);
    }
}
