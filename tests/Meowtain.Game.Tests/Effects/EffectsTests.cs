/*
 * Follows the game's effects from their pools to a stackable and back again. Pop takes an instance
 * out of a pool and switches it on; a test then sets it as the stackable's m_LandEffect and plays
 * it with that stackable as owner. It returns when its despawn time has passed or when the
 * stackable itself despawns, and either way the owner's reference is cleared. The last two tests
 * watch a real landing and check that effects waiting in their pools cost no steps.
 */
using System.Numerics;
using Meowtain.Engine.Rendering;
using Meowtain.Game.Tests.Run;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.effects;

namespace Meowtain.Game.Tests.Effects;

public sealed class EffectPoolTests
{
    /// <summary>
    /// Turns seconds into steps at 60 per second, rounded up with two to spare: 0.5 s gives 30 + 2
    /// = 32.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f) + 2;

    [Fact]
    public void APoolOfOneLendsANewCopyWhenItsOnlyInstanceIsOutAndKeepsBoth()
    {
        using var rig = new RunRig();
        var pools = Main.EffectsPooling;
        pools.m_PoolDictionary[eEffectType.PFX_CHECKPOINT_LAND].m_Pool.Clear();
        var pool = pools.m_CatPoolDictionary[eCatEffectType.PFX_CAT_FALL];
        Assert.Single(pool.m_Pool);

        var first = pools.Pop(eCatEffectType.PFX_CAT_FALL)!;
        // The pool is empty at this point, so this Pop has to create a second instance instead of
        // failing or lending the first one twice.
        var second = pools.Pop(eCatEffectType.PFX_CAT_FALL)!;
        Assert.NotSame(first, second);
        Assert.True(first.GameObject.ActiveSelf && second.GameObject.ActiveSelf);
        Assert.Empty(pool.m_Pool);

        pools.Push(first);
        pools.Push(second);
        // The extra copy is kept, so a pool that started with one instance now holds two.
        Assert.Equal(2, pool.m_Pool.Count);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(pool.m_Parent!.Transform, first.Transform.Parent);

        // The most recently returned instance goes out first.
        Assert.Same(second, pools.Peek(eCatEffectType.PFX_CAT_FALL));
        // Peek left the instance in the pool, so Pop hands out the same one.
        Assert.Same(second, pools.Pop(eCatEffectType.PFX_CAT_FALL));
        Assert.Equal(eCatEffectType.PFX_CAT_FALL + " Holder", pool.m_Parent.Name);
    }

    [Fact]
    public void AnEffectGoesBackThroughItsStackableOnceItsDespawnTimeHasPassed()
    {
        using var rig = new RunRig();
        var pools = Main.EffectsPooling;
        var pool = pools.m_PoolDictionary[eEffectType.PFX_CHECKPOINT_LAND];
        // The cat waiting in its bubble touches nothing, so only the effect's own time sends it back.
        var owner = Main.CatStacker.m_PendingStackable!;
        var effect = pools.Pop(eEffectType.PFX_CHECKPOINT_LAND)!;
        // The stackable needs both the type and the instance before Play, because the effect goes
        // back through its owner.
        owner.m_LandEffectType = eEffectType.PFX_CHECKPOINT_LAND;
        owner.m_LandEffect = effect;
        effect.Play(owner);
        var before = pool.m_Pool.Count;
        Assert.Equal(5f, effect.m_fEffectDespawnTime);

        // Frames(4.8f) is 290, less 4 makes 286 steps or about 4.77 s, just short of the 5 s
        // despawn time. The 20 steps further down bring it to 306, about 5.1 s, and so past it.
        rig.Game.Step(Frames(4.8f) - 4);
        Assert.Same(effect, owner.m_LandEffect);
        Assert.True(effect.GameObject.ActiveSelf);

        rig.Game.Step(Frames(0.3f));
        Assert.Null(owner.m_LandEffect);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Equal(before + 1, pool.m_Pool.Count);
        Assert.False(effect.Enabled);
    }

    [Fact]
    public void AnEffectWithoutDespawnTimeStaysUntilItsStackableGoesBack()
    {
        using var rig = new RunRig();
        var pools = Main.EffectsPooling;
        var owner = Main.CatStacker.m_PendingStackable!;
        var effect = pools.Pop(eEffectType.PFX_CHECKPOINT_LAND)!;
        // A despawn time of 0 means no time limit. The six seconds waited below are longer than
        // the usual 5, so a timer still running would show.
        effect.m_fEffectDespawnTime = 0f;
        owner.m_LandEffectType = eEffectType.PFX_CHECKPOINT_LAND;
        owner.m_LandEffect = effect;
        effect.Play(owner);
        rig.Game.Step(Frames(6f));
        Assert.Same(effect, owner.m_LandEffect);

        owner.Despawn();
        Assert.Null(owner.m_LandEffect);
        Assert.False(effect.GameObject.ActiveSelf);
        Assert.Contains(effect, pools.m_PoolDictionary[eEffectType.PFX_CHECKPOINT_LAND].m_Pool);
    }

    [Fact]
    public void ALandingPuffsDustAtTheCatsUndersideSquashesItAndReusesThePooledPuff()
    {
        using var rig = new RunRig();
        var pool = Main.EffectsPooling.m_CatPoolDictionary[eCatEffectType.PFX_CAT_LAND];
        // Copied before the drop, since the landing takes its puff out of the pool and the test
        // must know which instances were waiting there.
        var waiting = pool.m_Pool.ToArray();
        var cat = rig.Drop(0f);
        Assert.True(rig.Game.StepUntil(() => cat.m_bCollided, 600));
        var dust = cat.m_LandEffect;
        Assert.NotNull(dust);
        Assert.Contains(dust, waiting);
        Assert.Same(cat.m_LandEffectHolder, dust.Transform.Parent);
        Assert.True(cat.m_LandEffectHolder!.LocalPosition.Y < 0f);
        rig.Game.Step();
        Assert.Contains(dust.m_ParticleSystems, p => p.ParticleCount > 0);
        Assert.True(cat.m_Animator!.Enabled);
        Assert.True(cat.m_Animator.IsInState(cImpactSquash.ImpactState));
        Assert.NotEqual(Vector2.One, cat.m_RenderingObjectHolder!.Transform.LocalScale);

        // The squash ends at rest and its animator sleeps again; the puff goes back after its time.
        rig.Game.Step(Frames(cImpactSquash.Duration) + 30);
        Assert.Equal(Vector2.One, cat.m_RenderingObjectHolder.Transform.LocalScale);
        Assert.False(cat.m_Animator.Enabled);
        rig.Game.Step(Frames(dust.m_fEffectDespawnTime));
        Assert.Null(cat.m_LandEffect);
        Assert.Contains(dust, pool.m_Pool);
        Assert.All(dust.m_ParticleSystems, p => Assert.False(p.Enabled));
    }

    [Fact]
    public void NothingOfTheEffectsStepsWhenNothingPlays()
    {
        // Both dictionaries are searched, and the child search includes inactive objects, because
        // effects waiting in a pool are switched off and would otherwise be skipped.
        using var rig = new RunRig();
        foreach (var pool in Main.EffectsPooling.m_PoolDictionary.Values.Concat(Main.EffectsPooling.m_CatPoolDictionary.Values))
        {
            foreach (var e in pool.m_Pool)
            {
                Assert.False(e.Enabled);
                Assert.All(e.GameObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.False(p.Enabled));
            }
        }
    }
}
