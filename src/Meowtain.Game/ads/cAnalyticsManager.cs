using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.ads;

/// <summary>The analytics facade. Until the analytics services land, events go to the log and a list.</summary>
public class cAnalyticsManager : Component
{
    public List<string> m_LoggedEvents { get; } = [];

    protected override void Awake()
    {
        Main.AnalyticsManager = this;
        cSaveDataHooks.ReportLevelUp = ReportLevelUp;
    }

    public void LogStartPlay() => NewDesignEvent("Game:Start");

    public void NewDesignEvent(string eventName)
    {
        m_LoggedEvents.Add(eventName);
        Log.Info("Analytics: " + eventName);
    }

    public void LogAppLoadTime(bool bFirstLaunch) =>
        NewDesignEvent(bFirstLaunch ? "AppTime:Loading:FirstTime" : "AppTime:Loading:Time");

    /// <summary>The player reached a new level: the event "level_up" with the integer "i_level".</summary>
    public void OnLevelUp(int newLevel)
    {
        var entry = "level_up:i_level=" + newLevel.ToString(CultureInfo.InvariantCulture);
        m_LoggedEvents.Add(entry);
        Log.Info("Analytics: " + entry);
    }

    private static void ReportLevelUp(int newLevel)
    {
        if (Main.AnalyticsManager is { IsDestroyed: false } analytics)
        {
            analytics.OnLevelUp(newLevel);
        }
        else
        {
            cSaveDataHooks.LogUnwiredOnce(nameof(cSaveDataHooks.ReportLevelUp), "no analytics manager; level-ups are not reported");
        }
    }
}
