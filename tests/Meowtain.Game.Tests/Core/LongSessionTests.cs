using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.remote;

namespace Meowtain.Game.Tests.Core;

/// <summary>
/// What a session records for tests and developer pages (the device's calls, the analytics events,
/// the cross-promotion page's lines) grew with every call for as long as the game ran; a long
/// session keeps the most recent entries only, so its memory stays flat.
/// </summary>
public class LongSessionTests
{
    public static TheoryData<string> Records => ["device calls", "analytics events", "cross-promotion page lines"];

    [Theory]
    [MemberData(nameof(Records))]
    public void A_long_session_keeps_the_most_recent_entries_of_its_records(string record)
    {
        using var game = new GameHost().BootToTitle();
        var page = game.Host.Scenes.Scenes[0].Create("XproDebug").AddComponent<cCrossPromoDebugScreen>();
        (Action<string> Add, Func<IReadOnlyList<string>> Read, int Most) = record switch
        {
            "device calls" => ((Action<string>)(e => DesktopAndroid.Device.RecordCall("Session", e, [])), (Func<IReadOnlyList<string>>)(() => DesktopAndroid.Device.Calls), RecentRecords.Limit),
            "analytics events" => (e => Main.AnalyticsManager.NewDesignEvent(e), () => Main.AnalyticsManager.m_LoggedEvents, RecentRecords.Limit),
            _ => (e => page.AddText(e), () => page.Lines, cCrossPromoDebugScreen.i_MaxLines),
        };

        var added = (2 * RecentRecords.Limit) + 1;
        for (var i = 0; i < added; i++)
        {
            Add("e" + i);
        }

        var kept = Read();
        Assert.InRange(kept.Count, 1, Most);
        Assert.EndsWith("e" + (added - 1), kept[^1], StringComparison.Ordinal);
        Assert.EndsWith("e" + (added - kept.Count), kept[0], StringComparison.Ordinal);
    }
}
