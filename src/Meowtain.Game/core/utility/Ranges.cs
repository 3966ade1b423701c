using Meowtain.Engine;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>The engine's shared random generator, with the engine's range rules.</summary>
public static class cEngineRandom
{
    public static Random Generator => EngineHost.Current?.Random ?? Random.Shared;

    /// <summary>A uniform float from 0 to 1, both ends included.</summary>
    public static float Value() => Generator.Next(0, 16777217) / 16777216f;

    /// <summary>A uniform float between the bounds, both ends included.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Value());

    /// <summary>A uniform integer from <paramref name="min"/> up to <paramref name="max"/> excluded (min when they meet).</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);
}

[Serializable]
public struct RangedFloat
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float min, float max)
    {
        minValue = Math.Min(min, max);
        maxValue = Math.Max(min, max);
    }

    public readonly float Random() => cEngineRandom.Range(minValue, maxValue);

    public readonly float Lerp(float t) => LerpUnclamped(Math.Clamp(t, 0f, 1f));

    public readonly float LerpUnclamped(float t) => minValue + ((maxValue - minValue) * t);

    public readonly float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped((3f * t * t) - (2f * t * t * t));
    }
}

[Serializable]
public struct RangedInt
{
    public int minValue;
    public int maxValue;

    public RangedInt(int min, int max)
    {
        minValue = Math.Min(min, max);
        maxValue = Math.Max(min, max);
    }

    public readonly int Random(bool maxInclusive) =>
        cEngineRandom.Range(minValue, maxInclusive ? (maxValue == int.MaxValue ? maxValue : maxValue + 1) : maxValue);
}

/// <summary>An authored pair of ranges; nothing reads them.</summary>
public class cRangedFloats : Component
{
    public RangedFloat m_RangedFloat;
    public RangedInt m_RangedInt;
}

/// <summary>Editor aid: limits and step of a range field. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxRangeAttribute(float min, float max, float increment = 0f) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    public float Increment { get; } = increment;
}

/// <summary>Editor aid: shows an enum as flags in columns. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagAttribute(int columnCount = 0) : Attribute
{
    public int columnCount { get; } = columnCount;
}
