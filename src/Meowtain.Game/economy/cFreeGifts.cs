using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.economy;

/// <summary>The timed free gift.</summary>
public class cFreeGiftManager : Component
{
    protected override void Awake() => Main.FreeGiftManager = this;
}

/// <summary>The free-coins offer; it keeps copies of its three tuning thresholds.</summary>
public class cFreeCoinsManager : Component, ITweakable
{
    public int m_FreeCoinsFirstThreshold;
    public int m_FreeCoinsWatchedOneVideoThreshold;
    public int m_FreeCoinsContinuingThreshold;

    protected override void Awake()
    {
        Main.FreeCoinsManager = this;
        RegisterForTweakablesUpdate();
    }

    public void RegisterForTweakablesUpdate() => Main.TweakablesManager.RegisterForTweakablesUpdate(this);

    public void UpdateTweakables()
    {
        var t = Main.TweakablesManager;
        m_FreeCoinsFirstThreshold = t.m_FreeCoinsFirstThreshold;
        m_FreeCoinsWatchedOneVideoThreshold = t.m_FreeCoinsWatchedOneVideoThreshold;
        m_FreeCoinsContinuingThreshold = t.m_FreeCoinsContinuingThreshold;
    }
}

/// <summary>The free-gift wheel page's script.</summary>
public class cFreeGiftWheelScreen : Component
{
    protected override void Awake() => Main.FreeGiftWheelScreen = this;

    public void OnWatchedBonusSpinAd()
    {
    }

    public void CollectReward()
    {
    }

    public void Close() => Main.UIManager.HidePage(ui.cPage.ePage.FREE_GIFT_SCREEN);
}
