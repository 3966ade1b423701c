/*
 * Checks that the scoring line, sweeping up the tower after a run, sets off each stackable's
 * sparkles at its own height and on its own place on the screen. The first test builds a tower,
 * ends the run with a drop off the side, and then steps the tally frame by frame, noting when each
 * effect comes alive and where its particles are drawn. OnScreen turns a collider's world bounds
 * into the backend's pixels for that second check. The other test sets the sparkles off directly
 * and then despawns the cat.
 */
using Meowtain.Engine.Mathematics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Game.Tests.Run;

/// <summary>The results' scoring line sets off each cat's sparkles as it sweeps past the cat.</summary>
public sealed class CollectEffectTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)] // a checkpoint bar lands on the first cat
    public void EachStackableOfTheTowerSparklesOverItselfWhenTheScoringLinePassesIt(bool lowCheckpoint, int towerCount)
    {
        using var rig = new RunRig(start: false);
        Main.SaveDataPlayer.m_HighScore = 100f; // no new best: no results confetti to mix with
        if (lowCheckpoint)
        {
            // The bar at 0.3 is within reach of the first cat and the one at 50 is out of reach of
            // two, so exactly one bar joins the tower.
            RunRig.Manager.m_Configuration.m_CheckpointInfo = [new(0.3f, 3f), new(50f, 3f)];
        }

        // The run starts only now because the best score and the checkpoints above have to be in
        // place first.
        rig.Game.GameManager.StartState(cGameManager.eState.PLAYING);
        Assert.True(rig.Game.StepUntil(() => Main.CameraManager.m_fCameraOffset <= 0f, 120));

        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        // A copy, as the manager's own list may change while the tally runs.
        var tower = RunRig.Stacker.m_ActiveStackables.ToList();
        Assert.True(towerCount == tower.Count, string.Join(", ", tower.Select(t => t.m_StackableType)));
        Assert.Equal(lowCheckpoint, tower.Any(s => s.m_bIsCheckpoint));
        rig.Drop(4f); // off the side: the run ends and the tally starts
        Assert.True(rig.Game.StepUntil(() => RunRig.Stacker.m_bTotalingScores, 60 * 30), string.Join(", ", rig.States));
        Assert.All(RunRig.Stacker.m_ActiveStackables, s => Assert.NotNull(s.m_CollectEffect));
        // Nothing sparkles yet, so an effect found alive later was set off during the sweep.
        Assert.All(RunRig.Stacker.m_ActiveStackables, s => Assert.False(s.m_CollectEffect!.IsAlive()));

        var backend = rig.Game.Backend;
        backend.RecordShapes = true;
        // The check below picks draws by their object's name, so each renderer's shapes have to be
        // recorded apart.
        rig.Game.Host.Rendering.FlushPerRenderer = true;
        var camera = Main.CameraManager.m_MainCamera!;
        var lit = new Dictionary<cStackable, (float Before, float After)>();
        var seenOnCat = new HashSet<cStackable>();
        // The frame limit turns a tally that never finishes into a failed assertion below instead
        // of an endless loop.
        while (RunRig.Stacker.m_bTotalingScores && rig.Game.Host.Time.FrameCount < 100_000)
        {
            // Read on both sides of the step, the two values bracket the stretch the line covered
            // in this frame.
            var before = RunRig.Stacker.GetScoringLineProgress();
            rig.Game.Step();
            var after = RunRig.Stacker.GetScoringLineProgress();
            foreach (var s in RunRig.Stacker.m_ActiveStackables)
            {
                // Only the first frame an effect is alive counts; later frames would overwrite it
                // with a stretch above the cat.
                if (s.m_CollectEffect!.IsAlive() && !lit.ContainsKey(s))
                {
                    lit[s] = (before, after);
                }
            }

            // The sparkles are drawn over the cat that gives them off.
            var drawn = backend.LastFrame.Where(r => r.Object == "CollectEffect").ToList();
            foreach (var s in tower.Where(s => s.m_CollectEffect!.ParticleCount > 0))
            {
                var box = OnScreen(camera, s.m_Collider!.Bounds, backend.ScreenHeight);
                // A bar's sparkles run along its width.
                if (drawn.Any(r => box.Contains(r.Bounds.Center) && (!s.m_bIsCheckpoint || r.Bounds.Width > box.Width * 0.5f)))
                {
                    seenOnCat.Add(s);
                }
            }
        }

        Assert.False(RunRig.Stacker.m_bTotalingScores);
        Assert.All(tower, s =>
        {
            Assert.True(lit.TryGetValue(s, out var line), s.m_StackableType + " never sparkled");
            var height = s.GetScoringHeight();
            // The lower end is left out and the upper one included, so a height belongs to one
            // frame only: a line going from 0.50 to 0.58 sets off a cat at 0.58, but not one at
            // 0.50.
            Assert.True(line.Before < height && height <= line.After, s.m_StackableType + " sparkled with the line at " + line + ", its height " + height);
        });
        Assert.Equal(tower.ToHashSet(), seenOnCat);
        // Equal sets also rule out sparkles on a stackable that was not in the tower when the
        // tally began.
        Assert.Equal(tower.ToHashSet(), lit.Keys.ToHashSet());
    }

    [Fact]
    public void ACatGoingBackToItsPoolTakesNoSparklesWithIt()
    {
        using var rig = new RunRig();
        rig.Drop(0f);
        Assert.True(rig.SettleLast());
        var cat = RunRig.Stacker.m_ActiveStackables[^1];
        cat.OnScoringStackable();
        rig.Game.Step(3);
        Assert.True(cat.m_CollectEffect!.ParticleCount > 0);

        cat.Despawn();

        // No step comes between the despawn and this check, so the particles have to be gone at
        // once and not fade out.
        Assert.Equal(0, cat.m_CollectEffect.ParticleCount);
        Assert.False(cat.m_CollectEffect.IsAlive());
    }

    // A world rectangle as the backend's screen rectangle (top-left pixels), a little larger.
    private static Rect OnScreen(Meowtain.Engine.Rendering.Camera camera, Rect world, int screenHeight)
    {
        // Screen points count up from the bottom and the backend's pixels down from the top, so
        // the larger Y becomes the smaller one: on a 960 pixel screen, 200 to 300 turns into 660
        // to 760.
        var a = camera.WorldToScreenPoint(world.Min);
        var b = camera.WorldToScreenPoint(world.Max);
        var min = new System.Numerics.Vector2(MathF.Min(a.X, b.X), screenHeight - MathF.Max(a.Y, b.Y));
        var max = new System.Numerics.Vector2(MathF.Max(a.X, b.X), screenHeight - MathF.Min(a.Y, b.Y));
        return Rect.FromMinMax(min - new System.Numerics.Vector2(8f), max + new System.Numerics.Vector2(8f));
    }
}
