/*
 * Offers stateless helpers for interpolation, stepping and angles; callers pass degrees, and
 * Rotate converts to radians for the trigonometry.
 */
using System.Numerics;

namespace Meowtain.Engine.Mathematics;

/// <summary>Small numeric helpers the engine and the game share.</summary>
public static class MathfEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Returns 0 when a and b nearly coincide, avoiding a division by zero. A falling range works
    /// too: from 10 to 0, 4 gives 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => Math.Abs(b - a) < 1e-12f ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Flattens the slope at both ends: 0.25 becomes 0.15625.
        t = t * t * (3f - (2f * t));
        return a + ((b - a) * t);
    }

    /// <summary>
    /// Lands exactly on the target once it is within maxDelta, so a step doesn't overshoot.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        Math.Abs(target - current) <= maxDelta ? target : current + (Math.Sign(target - current) * maxDelta);

    /// <summary>Wraps an angle in degrees into -180..180.</summary>
    public static float WrapAngle(float degrees)
    {
        // The remainder keeps the sign and stays within one turn, so a single correction is
        // enough: 550 leaves 190, then -170.
        var a = degrees % 360f;
        if (a > 180f)
        {
            a -= 360f;
        }
        else if (a < -180f)
        {
            a += 360f;
        }

        return a;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
