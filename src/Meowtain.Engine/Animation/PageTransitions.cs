using System.Numerics;
using Meowtain.Engine.UI;

namespace Meowtain.Engine.Animation;

/// <summary>
/// The ready-made page animation: resting states "Hidden" (the default) and "Shown", and the
/// transitions "TransitionIn" (fade in while growing from slightly smaller) and "TransitionOut"
/// (fade out while shrinking a little), each started by the trigger of the same name from any
/// state and ending in its resting state. Runs in unscaled time, so pages animate while the game
/// is paused. Listen to <see cref="Animator.StateRested"/>, or give the resting states an
/// <see cref="AnimatorState.OnUpdate"/>, to hear when a page has finished.
/// </summary>
public static class PageTransitions
{
    public const string Hidden = "Hidden";
    public const string Shown = "Shown";
    public const string TransitionIn = "TransitionIn";
    public const string TransitionOut = "TransitionOut";

    public const float InDuration = 0.3f;
    public const float OutDuration = 0.25f;

    /// <summary>How much smaller a page is at the start of its way in (and the end of its way out).</summary>
    public const float InScale = 0.92f;
    public const float OutScale = 0.96f;

    /// <summary>
    /// Adds the page states to an animator. <paramref name="group"/> is faded and
    /// <paramref name="target"/>'s transform scaled (about its pivot); either may be null.
    /// </summary>
    public static void Install(Animator animator, CanvasGroup? group, RectTransform? target)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;

        void Pose(float alpha, float scale)
        {
            if (group is not null)
            {
                group.Alpha = alpha;
            }

            if (target is not null)
            {
                target.Transform.LocalScale = new Vector2(scale, scale);
            }
        }

        // A page starts hidden, so showing it never flashes a frame at full opacity.
        Pose(0f, 1f);
        animator.AddState(Hidden, 0f, _ => Pose(0f, 1f));
        animator.AddState(Shown, 0f, _ => Pose(1f, 1f));
        animator.AddState(TransitionIn, InDuration, t =>
        {
            var k = Easing.Evaluate(Ease.CubicOut, t);
            Pose(k, InScale + ((1f - InScale) * k));
        }).Then(Shown);
        animator.AddState(TransitionOut, OutDuration, t =>
        {
            var k = Easing.Evaluate(Ease.QuadOut, t);
            Pose(1f - k, 1f - ((1f - OutScale) * k));
        }).Then(Hidden);
        animator.DefaultState = Hidden;
        animator.AddTransition(null, TransitionIn, TransitionIn);
        animator.AddTransition(null, TransitionOut, TransitionOut);
    }
}
