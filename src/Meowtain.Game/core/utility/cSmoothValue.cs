using Meowtain.Engine;

namespace Meowtain.Game.core;

/// <summary>A value that eases towards its target over a fixed time (scaled time, ticked by its owner).</summary>
public class cSmoothValue
{
    public float m_fActualValue;
    public float mf_DynamicValue;
    public float m_fFromValue;
    public float m_fSetDelay;
    public float m_fDelayTimer;
    public float m_fSmoothTime;
    public float m_fSmoothTimeTimer;
    public bool m_bIsIdle = true;

    public cSmoothValue(float value, float smoothTime)
    {
        m_fActualValue = value;
        mf_DynamicValue = value;
        m_fFromValue = value;
        m_fSmoothTime = smoothTime;
    }

    /// <summary>The ease-in-out curve from (0, 0) to (1, 1).</summary>
    public static float m_SmoothingCurve(float p) => (3f * p * p) - (2f * p * p * p);

    public void SetValue(float newValue)
    {
        if (newValue == m_fActualValue)
        {
            return;
        }

        m_fActualValue = newValue;
        m_fFromValue = mf_DynamicValue;
        m_fSmoothTimeTimer = m_fSmoothTime;
        m_fDelayTimer = m_fSetDelay;
        m_bIsIdle = false;
    }

    public void Tick() => Tick(EngineHost.Current?.Time.DeltaTime ?? 0f);

    /// <summary>Advances the easing by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        if (m_bIsIdle)
        {
            return;
        }

        if (m_fDelayTimer > 0f)
        {
            m_fDelayTimer -= dt;
            if (m_fDelayTimer > 0f)
            {
                return;
            }

            dt = -m_fDelayTimer;
            m_fDelayTimer = 0f;
        }

        m_fSmoothTimeTimer = Math.Max(0f, m_fSmoothTimeTimer - dt);
        var e = m_SmoothingCurve(GetProgress());
        mf_DynamicValue = m_fFromValue + ((m_fActualValue - m_fFromValue) * e);
        if (m_fSmoothTimeTimer <= 0f)
        {
            Skip();
        }
    }

    public float GetValue() => mf_DynamicValue;

    public bool IsBusy() => !m_bIsIdle;

    public bool IsDone() => m_bIsIdle;

    public float GetProgress()
    {
        if (m_bIsIdle)
        {
            return 1f;
        }

        return m_fSmoothTime <= 0f ? 1f : Math.Clamp(1f - (m_fSmoothTimeTimer / m_fSmoothTime), 0f, 1f);
    }

    public void Skip()
    {
        m_bIsIdle = true;
        m_fSmoothTimeTimer = 0f;
        mf_DynamicValue = m_fActualValue;
        m_fFromValue = m_fActualValue;
    }
}
