/*
 * Shapes a progress value for animation: Lerp blends two numbers by the result of Evaluate, which
 * picks a formula by Ease.
 */
namespace Meowtain.Engine.Animation;

public enum Ease
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    SineInOut,
    BackOut,
    SmoothStep,
}

/// <summary>Easing functions on 0..1 (input clamped); every one maps 0 to 0 and 1 to 1.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        // Math.Clamp would let NaN through, so it is turned into 0 first.
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        // Linear has no arm of its own and takes the default, as does an undefined Ease value.
        return ease switch
        {
            Ease.QuadIn => t * t,
            Ease.QuadOut => 1f - ((1f - t) * (1f - t)),
            Ease.QuadInOut => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) * 0.5f),
            Ease.CubicIn => t * t * t,
            Ease.CubicOut => 1f - MathF.Pow(1f - t, 3f),
            Ease.CubicInOut => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) * 0.5f),
            Ease.SineInOut => -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f,
            Ease.BackOut => BackOut(t),
            Ease.SmoothStep => t * t * (3f - (2f * t)),
            _ => t,
        };
    }

    public static float Lerp(float from, float to, float t, Ease ease) => from + ((to - from) * Evaluate(ease, t));

    private static float BackOut(float t)
    {
        const float c1 = 1.70158f;
        // One more than c1, so that at t = 0 (u = -1) the sum 1 - c3 + c1 is 0.
        const float c3 = c1 + 1f;
        var u = t - 1f;
        // Overshoots before settling: t = 0.5 gives about 1.088, so Lerp can pass its end value.
        return 1f + (c3 * u * u * u) + (c1 * u * u);
    }
}
