using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>The analytics facade. Until the analytics services land, events go to the log and a list.</summary>
public class cAnalyticsManager : Component
{
    public List<string> m_LoggedEvents { get; } = [];

    protected override void Awake() => Main.AnalyticsManager = this;

    public void LogStartPlay() => NewDesignEvent("Game:Start");

    public void NewDesignEvent(string eventName)
    {
        m_LoggedEvents.Add(eventName);
        Log.Info("Analytics: " + eventName);
    }

    public void LogAppLoadTime(bool bFirstLaunch) =>
        NewDesignEvent(bFirstLaunch ? "AppTime:Loading:FirstTime" : "AppTime:Loading:Time");
}
