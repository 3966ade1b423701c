namespace Meowtain.Engine.Animation;

/// <summary>One key of a curve: a value at a time with the slopes on either side of it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keyframes. Between two keys it is a cubic Hermite spline using the left key's
/// out tangent and the right key's in tangent; before the first and after the last key it holds
/// the end value.
/// </summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> m_Keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public IReadOnlyList<Keyframe> Keys => m_Keys;

    public int Length => m_Keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = Math.Abs(t1 - t0) < 1e-9f ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key, kept in time order. A key at the time of an existing one replaces it.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            throw new ArgumentException("A keyframe needs a finite time and value.", nameof(key));
        }

        var i = 0;
        while (i < m_Keys.Count && m_Keys[i].Time < key.Time)
        {
            i++;
        }

        if (i < m_Keys.Count && m_Keys[i].Time == key.Time)
        {
            m_Keys[i] = key;
            return i;
        }

        m_Keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => m_Keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        var n = m_Keys.Count;
        if (n == 0)
        {
            return 0f;
        }

        if (n == 1 || float.IsNaN(time) || time <= m_Keys[0].Time)
        {
            return m_Keys[0].Value;
        }

        if (time >= m_Keys[n - 1].Time)
        {
            return m_Keys[n - 1].Value;
        }

        // Binary search for the segment holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (m_Keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = m_Keys[lo];
        var b = m_Keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return a.Value; // a stepped key holds its value until the next one
        }

        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
