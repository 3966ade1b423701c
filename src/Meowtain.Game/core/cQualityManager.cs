using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>The graphics quality tier. It lives in the scene "Loading" and moves on into "Main".</summary>
public class cQualityManager : Component
{
    public enum eQuality
    {
        LOW = 0,
        MEDIUM = 1,
        HIGH = 2,
    }

    public eQuality m_CurrentQuality = eQuality.HIGH;

    protected override void Awake() => Main.QualityManager = this;
}
