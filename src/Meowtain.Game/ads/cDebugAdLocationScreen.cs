using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>The advert-location developer page.</summary>
public class cDebugAdLocationScreen : Component
{
    public bool m_bShowingVideos;

    protected override void Awake() => Main.AdLocationsScreen = this;

    public void Toggle() => m_bShowingVideos = !m_bShowingVideos;
}
