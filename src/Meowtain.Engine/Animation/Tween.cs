using System.Collections;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Animation;

/// <summary>
/// Small tweens run as routines of an owning component: the value goes from 0 to 1 over the
/// duration (eased) and is handed to <c>apply</c> every frame; the last call is always exactly 1.
/// Stopping the returned routine stops the tween where it is.
/// </summary>
public static class Tween
{
    public static Routine Run(Component owner, float duration, Action<float> apply, Ease ease = Ease.CubicOut, bool unscaledTime = false, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(apply);
        return owner.StartRoutine(Body(owner.Time, duration, apply, ease, unscaledTime, onComplete));
    }

    /// <summary>Tweens a float from one value to another through a setter.</summary>
    public static Routine Float(Component owner, float from, float to, float duration, Action<float> set, Ease ease = Ease.CubicOut, bool unscaledTime = false, Action? onComplete = null) =>
        Run(owner, duration, k => set(from + ((to - from) * k)), ease, unscaledTime, onComplete);

    /// <summary>The tween as a plain routine body, for use inside other routines.</summary>
    public static IEnumerator Body(GameTime time, float duration, Action<float> apply, Ease ease, bool unscaledTime, Action? onComplete = null)
    {
        var elapsed = 0f;
        if (!(duration > 0f))
        {
            apply(1f);
            onComplete?.Invoke();
            yield break;
        }

        apply(Easing.Evaluate(ease, 0f));
        while (elapsed < duration)
        {
            yield return null;
            elapsed += unscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
            apply(Easing.Evaluate(ease, elapsed / duration));
        }

        onComplete?.Invoke();
    }
}
