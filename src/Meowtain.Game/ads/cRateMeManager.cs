using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>When the rate-me prompt may ask: the pacing and whether a good moment happened since the last check.</summary>
public sealed class cRateMeRules
{
    public int m_TimeBetwenRequests = 86400;
    public int m_DontShowBeforePlaySessions = 2;

    /// <summary>A good moment happened since the last check (a new best, a wheel's inner spin, a skin unlocked).</summary>
    public bool m_PassedAdditionalConditions;

    public void SetHasPassedAdditionalConditions(bool status) => m_PassedAdditionalConditions = status;

    public bool HasPassedAdditionalconditions() => m_PassedAdditionalConditions;
}

/// <summary>The rate-me prompt. Until its rules land it never asks; the good moments are already recorded.</summary>
public class cRateMeManager : Component
{
    public bool m_bRateMeShown;

    public cRateMeRules m_RateMeRules { get; } = new();

    protected override void Awake() => Main.RateMeManager = this;

    public cRateMeRules GetRateMeRules() => m_RateMeRules;

    public bool TryShowRateMePopupAndClearConditions() => false;

    public bool IsWaitingToBeAsked() => true;

    public bool CanShowRateMePopup() => false;
}
