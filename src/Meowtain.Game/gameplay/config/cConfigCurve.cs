using System.Numerics;

namespace Meowtain.Game.gameplay.config;

/// <summary>
/// A key-framed function of one float: straight lines between keys, flat before the first key and
/// after the last. An empty curve gives 0.
/// </summary>
public sealed class cConfigCurve
{
    private readonly Vector2[] m_Keys;

    public cConfigCurve(params Vector2[] keys) => m_Keys = [.. keys.OrderBy(k => k.X)];

    public IReadOnlyList<Vector2> Keys => m_Keys;

    /// <summary>A curve with one value everywhere.</summary>
    public static cConfigCurve Constant(float value) => new(new Vector2(0f, value));

    public float Evaluate(float time)
    {
        if (m_Keys.Length == 0)
        {
            return 0f;
        }

        if (time <= m_Keys[0].X)
        {
            return m_Keys[0].Y;
        }

        for (var i = 1; i < m_Keys.Length; i++)
        {
            if (time <= m_Keys[i].X)
            {
                var a = m_Keys[i - 1];
                var b = m_Keys[i];
                var t = (time - a.X) / (b.X - a.X);
                return a.Y + ((b.Y - a.Y) * t);
            }
        }

        return m_Keys[^1].Y;
    }
}
