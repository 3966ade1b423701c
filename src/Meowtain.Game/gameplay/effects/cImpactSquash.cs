using System.Numerics;
using Meowtain.Engine.Animation;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.gameplay.effects;

/// <summary>
/// The cat's look squashes briefly when it hits something and springs back. The animator sleeps
/// (switched off) between impacts, so a tower of resting cats costs nothing per frame.
/// </summary>
public static class cImpactSquash
{
    public const string IdleState = "Idle";
    public const string ImpactState = "Impact";
    public const float Duration = 0.28f;

    /// <summary>How much wider (and flatter) the look is at the deepest point of the squash.</summary>
    public const float Depth = 0.16f;

    public static Animator Add(GameObject look)
    {
        var animator = look.AddComponent<Animator>();
        var t = look.Transform;
        animator.AddState(IdleState).OnEnter = a =>
        {
            t.LocalScale = Vector2.One;
            if (!a.IsTriggerSet(ImpactState))
            {
                a.Enabled = false;
            }
        };
        animator.AddState(ImpactState, Duration, p => t.LocalScale = Scale(p)).Then(IdleState);
        animator.AddTransition(null, ImpactState, ImpactState).CanTransitionToSelf = true;
        animator.DefaultState = IdleState;
        animator.Enabled = false;
        return animator;
    }

    /// <summary>The look's scale at a point (0..1) of the squash: flattened, then a small overshoot, then rest.</summary>
    public static Vector2 Scale(float p)
    {
        var s = MathF.Sin(p * MathF.PI * 2f) * (1f - p);
        return new Vector2(1f + (Depth * s), 1f - (Depth * s));
    }
}
