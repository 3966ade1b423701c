using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>The in-game message manager: it never shows a message.</summary>
public class BrMessageManager : Component
{
    public int m_nSessions;

    protected override void Awake() => Main.BrMessageManager = this;

    public bool ShowInterstitial(bool bForced)
    {
        _ = bForced;
        return false;
    }

    public bool CanShowInterstitial(bool bForced)
    {
        _ = bForced;
        return false;
    }

    public bool IsBusy() => true;
}
