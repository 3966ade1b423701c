/*
 * Checks the number and clock texts of cGlobalData and the time stamp that the time manager keeps
 * in the player's save data. The format tests are plain tables of input and text. The stamp tests
 * boot a game, spoil or clear the stamp, and then quit or resume to see it written again.
 */
using System.Globalization;
using System.Text;
using Meowtain.Game.core;

namespace Meowtain.Game.Tests.Core;

public sealed class ServicesTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(123456, "123,456")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(-100, "-100")]
    [InlineData(-1234, "-1,234")]
    [InlineData(int.MinValue, "-2,147,483,648")]
    public void FormatNumber_GroupsDigitsByThree(int number, string text)
    {
        // The builder starts with text in it to show that FormatNumber replaces the content and
        // does not append. The int.MinValue row matters because that number has no positive
        // counterpart in an int, so negating it before grouping would overflow.
        var sb = new StringBuilder("old");
        cGlobalData.FormatNumber(number, sb);
        Assert.Equal(text, sb.ToString());
    }

    /// <summary>
    /// Part seconds round up before the split: 59.01 becomes 60 and reads 01:00, and 3725.2 becomes
    /// 3726 and reads 01:02:06. Hours appear when asked for or from 3600 seconds on, they grow past
    /// two digits, and negative times read as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "00:00")]
    [InlineData(7f, false, "00:07")]
    [InlineData(7f, true, "00:00:07")]
    [InlineData(59.01f, false, "01:00")]
    [InlineData(125f, false, "02:05")]
    [InlineData(125f, true, "00:02:05")]
    [InlineData(599.5f, false, "10:00")]
    [InlineData(3600f, false, "01:00:00")]
    [InlineData(3725.2f, true, "01:02:06")]
    [InlineData(36000f, false, "10:00:00")]
    [InlineData(360000f, false, "100:00:00")]
    [InlineData(-5f, false, "00:00")]
    public void FormatTime_WritesAClockOfTheSecondsRoundedUp(float seconds, bool includeHours, string text) =>
        Assert.Equal(text, cGlobalData.GetFormattedTime(seconds, includeHours));

    [Fact]
    public void TimeManager_SavesAndStampsAtQuit()
    {
        var game = new GameHost().BootToTitle();
        try
        {
            var before = game.Host.Prefs.GetInt("savedata_ver");
            // The manager is disabled by now, yet it must still react to the quit.
            Assert.False(Main.TimeManager.Enabled);
            // Cleared first, so a stamp found afterwards can only have been written during the
            // quit. The version going up by exactly one shows a single save.
            Main.SaveDataPlayer.m_TimeStamp = null;
            game.Host.Quit();
            Assert.False(string.IsNullOrEmpty(Main.SaveDataPlayer.m_TimeStamp));
            Assert.Equal(before + 1, game.Host.Prefs.GetInt("savedata_ver"));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void TimeManager_ResumeWithAStampThatNoLongerParses_TreatsItAsAbsent()
    {
        using var game = new GameHost().BootToTitle();
        var player = Main.SaveDataPlayer;
        player.m_TimeStamp = "not a date";
        Main.TimeManager.ResumeGame();
        Assert.True(game.Log.Contains("Stored time stamp does not parse, treated as absent: not a date"));
        Assert.True(cTimeManager.TryParseStamp(player.m_TimeStamp, out var stamp));
        Assert.Equal(game.Clock.Now, stamp, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void TimeManager_StampRoundTripsInTheCurrentCulture()
    {
        // The time has whole seconds because the default date text carries no fraction; with
        // milliseconds the parsed value would not compare equal.
        var when = new DateTime(2026, 7, 4, 15, 30, 12, DateTimeKind.Local);
        Assert.True(cTimeManager.TryParseStamp(when.ToString(CultureInfo.CurrentCulture), out var back));
        Assert.Equal(when, back);
        Assert.False(cTimeManager.TryParseStamp(string.Empty, out _));
    }
}
