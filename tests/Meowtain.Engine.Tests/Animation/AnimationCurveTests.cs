/*
 * Checks two ways of turning a time into a value: keyframe curves and the fixed easing functions.
 * Curve evaluation is driven by a table of named cases, each holding a ready-built curve, a time
 * and the expected value, so a new rule needs one more row. Editing a curve by adding keys has its
 * own test. The easing tests sample the functions at their ends, outside the 0 to 1 range, and
 * once inside it.
 */
using Meowtain.Engine.Animation;

namespace Meowtain.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    /// <summary>
    /// Between keys the expected values follow the cubic Hermite form. Ease in-out at 0.25 has flat
    /// tangents, so 3 × 0.0625 − 2 × 0.015625 = 0.15625. The bump has both values at 0, so only the
    /// tangents count: 0.125 × 2 + 0.125 × 2 = 0.5. Over a segment of length 2, tangents of 1 and
    /// −1 are doubled and give the same 0.5.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "linear midpoint", AnimationCurve.Linear(0f, 0f, 1f, 10f), 0.5f, 5f },
        { "linear quarter", AnimationCurve.Linear(0f, 0f, 2f, 8f), 0.5f, 2f },
        { "clamped before the first key", AnimationCurve.Linear(1f, 3f, 2f, 5f), -10f, 3f },
        { "clamped after the last key", AnimationCurve.Linear(1f, 3f, 2f, 5f), 99f, 5f },
        { "ease in-out midpoint", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.5f, 0.5f },
        { "ease in-out quarter (flat tangents)", AnimationCurve.EaseInOut(0f, 0f, 1f, 1f), 0.25f, 0.15625f },
        { "Hermite bump from tangents", new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 0f, -2f, 0f)), 0.5f, 0.5f },
        { "tangents scale with the segment length", new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 0f, -1f, 0f)), 1f, 0.5f },
        { "three keys, second segment", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(3f, 3f)), 2f, 2f },
        { "key time exactly", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(3f, 3f)), 1f, 1f },
        { "a single key is constant", new AnimationCurve(new Keyframe(2f, 7f)), -3f, 7f },
        { "no keys gives zero", new AnimationCurve(), 0.5f, 0f },
        { "stepped key holds its value", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f)), 0.9f, 1f },
        { "NaN time gives the first value", AnimationCurve.Linear(0f, 4f, 1f, 8f), float.NaN, 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string rule, AnimationCurve curve, float time, float expected)
    {
        // A NaN result fails here too, because comparing NaN with the tolerance is false.
        Assert.True(Math.Abs(curve.Evaluate(time) - expected) < 1e-4f, rule + ": got " + curve.Evaluate(time));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_key_at_the_same_time_replaces_the_old_one()
    {
        var curve = new AnimationCurve();
        // Added out of order on purpose, so the sorted result must come from the curve.
        curve.AddKey(2f, 20f);
        curve.AddKey(0f, 0f);
        curve.AddKey(1f, 10f);
        curve.AddKey(1f, 11f);

        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(11f, curve.Evaluate(1f));
        // NaN compares false with every number, so such a key would have no place in the time
        // order.
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1f));
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.QuadIn)]
    [InlineData(Ease.QuadOut)]
    [InlineData(Ease.QuadInOut)]
    [InlineData(Ease.CubicIn)]
    [InlineData(Ease.CubicOut)]
    [InlineData(Ease.CubicInOut)]
    [InlineData(Ease.SineInOut)]
    [InlineData(Ease.BackOut)]
    [InlineData(Ease.SmoothStep)]
    public void Every_ease_starts_at_0_ends_at_1_and_clamps_its_input(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, -2f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 3f), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN), 4);
    }

    [Fact]
    public void Ease_out_moves_fast_first()
    {
        // Cubic out at 0.25 is 1 − 0.75³ ≈ 0.578, already past halfway, while quad in is 0.25² =
        // 0.0625, still behind linear.
        Assert.True(Easing.Evaluate(Ease.CubicOut, 0.25f) > 0.5f);
        Assert.True(Easing.Evaluate(Ease.QuadIn, 0.25f) < 0.25f);
    }
}
