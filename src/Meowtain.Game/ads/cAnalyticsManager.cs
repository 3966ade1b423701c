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

    /// <summary>A cross-promotion clip started playing; counted in the saved statistics.</summary>
    public void LogCrossPromoVideoShown(string videoName, string location)
    {
        NewDesignEvent("CrossPromoVideo:VideoShown:" + videoName + ":Location:" + location);
        CountStat(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_WATCHED);
    }

    /// <summary>A cross-promotion clip was tapped; counted in the saved statistics.</summary>
    public void LogCrossPromoVideoPressed(string videoName, string location)
    {
        NewDesignEvent("CrossPromoVideo:VideoPressed:" + videoName + ":Location:" + location);
        CountStat(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_PRESSED);
    }

    private static void CountStat(cSaveDataComponent_Stats.eStats stat)
    {
        if (Main.Registry.SaveDataComponentStats?.GetSaveData() is { } stats)
        {
            stats.IncreaseStat(stat, 1, true);
        }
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
