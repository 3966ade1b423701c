using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>The rate-me prompt. Until its rules land it never asks.</summary>
public class cRateMeManager : Component
{
    public bool m_bRateMeShown;

    protected override void Awake() => Main.RateMeManager = this;

    public bool TryShowRateMePopupAndClearConditions() => false;

    public bool IsWaitingToBeAsked() => true;

    public bool CanShowRateMePopup() => false;
}
