using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.remote;

/// <summary>The panel that plays other games' videos. Until the catalogue lands it has no video.</summary>
public class cCrossPromoVideoPlayer : Component
{
    public bool m_bShouldBePlaying;

    protected override void Awake() => Main.CrossPromoVideoPlayer = this;

    public void StopVideos() => m_bShouldBePlaying = false;

    public void OnButtonPressed()
    {
    }
}

/// <summary>The cross-promotion developer page.</summary>
public class cCrossPromoDebugScreen : Component
{
    protected override void Awake() => Main.CrossPromoDebugScreen = this;
}
