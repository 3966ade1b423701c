/*
 * Checks the arithmetic that turns a delay and its window rules into seconds until a notification
 * shows, without booting a game. Cases write rules as short strings, which Schedule turns into
 * rule objects, and give clock times that At places on or after one fixed day.
 * GetTimeTillDisplayed takes the current time and the random source as arguments, so each case is
 * repeatable. The remaining tests cover the half-hour names those rules are written in.
 */
using System.Globalization;
using Meowtain.Game.ads;
using static Meowtain.Game.ads.cUserNotificationManager;

namespace Meowtain.Game.Tests.Notifications;

/// <summary>When a schedule's notification shows: its delay, fitted into its daily window at a random second.</summary>
public class ScheduleTimeTests
{
    private static readonly DateTime Day = new(2026, 3, 14, 0, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The first character picks the kind of rule and the rest is the half-hour name. Any sign
    /// other than &gt; or &lt; means DONT_SHOW_WITHIN, where the time is a length: ~_0100 is one
    /// hour.
    /// </summary>
    private static cLocalNotificationSchedule Schedule(int delaySeconds, string rules)
    {
        var s = new cLocalNotificationSchedule { m_ScheduleName = "Test", m_Seconds = delaySeconds };
        foreach (var rule in rules.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (kind, time) = (rule[0], rule[1..]);
            s.m_Rules.Add(new cScheduleRules
            {
                m_Rule = kind switch { '>' => eScheduleRule.DONT_SHOW_BEFORE, '<' => eScheduleRule.DONT_SHOW_AFTER, _ => eScheduleRule.DONT_SHOW_WITHIN },
                m_Time = cUserNotificationContent.ParseHalfHour(time),
            });
        }

        return s;
    }

    private static DateTime At(string hhmm, int dayOffset = 0) =>
        Day.AddDays(dayOffset) + TimeSpan.ParseExact(hhmm, @"hh\:mm", CultureInfo.InvariantCulture);

    // Rules: ">_1000" don't show before 10:00, "<_2000" don't show after 20:00, "~_0300" not within 3 hours of leaving.
    [Theory]
    [InlineData("two days, no window: exactly then", 172800, "", "09:26", "09:26", 2, "09:26", 2)]
    [InlineData("a day, 10 to 20, left early", 86400, ">_1000 <_2000", "08:00", "10:00", 1, "19:59", 1)]
    [InlineData("a day, 10 to 20, left in the afternoon", 86400, ">_1000 <_2000", "15:00", "10:00", 1, "19:59", 1)]
    [InlineData("a day, 10 to 20, left late at night", 86400, ">_1000 <_2000", "23:30", "10:00", 1, "19:59", 1)]
    [InlineData("two hours, 10 to 20, left at noon: from 14:00", 7200, ">_1000 <_2000", "12:00", "14:00", 0, "19:59", 0)]
    [InlineData("two hours, 10 to 20, left at dawn: the window's start", 7200, ">_1000 <_2000", "06:00", "10:00", 0, "19:59", 0)]
    [InlineData("now, an hour's quiet, left at 9: from 10", 0, ">_0800 <_2000 ~_0100", "09:00", "10:00", 0, "19:59", 0)]
    [InlineData("the default window of a day starts a second after midnight", 0, "~_0000", "00:00", "00:00", 0, "23:59", 0)]
    [InlineData("a later rule of the same kind replaces the earlier", 0, ">_0800 >_1200", "07:00", "12:00", 0, "23:59", 0)]
    public void ADelayInItsWindow_ShowsBetweenTheBounds(string rule, int delay, string rules, string leave, string earliest, int earliestDay, string latest, int latestDay)
    {
        var s = Schedule(delay, rules);
        var now = At(leave);
        var low = At(earliest, earliestDay);
        // Widens the latest minute to its last second, so 19:59 stands for 19:59:59, just before a
        // window closing at 20:00.
        var high = At(latest, latestDay).AddSeconds(59);
        var seen = new HashSet<int>();
        // Forty fixed seeds sample the window while giving the same results on every run.
        for (var seed = 0; seed < 40; seed++)
        {
            Assert.True(s.GetTimeTillDisplayed(now, new Random(seed), out var t), rule);
            var shown = now.AddSeconds(t);
            Assert.InRange(shown, low, high);
            seen.Add(t);
        }

        // A window gives a random second in it, not always the same one.
        Assert.True(low == high.AddSeconds(-59) || seen.Count > 1, rule);
    }

    /// <summary>
    /// In the first case 21:00 plus two hours is 23:00, past 20:00; in the second 18:00 plus three
    /// quiet hours is 21:00, also too late.
    /// </summary>
    [Theory]
    [InlineData("two hours, 10 to 20, left at 21: 23:00 is past the window", 7200, ">_1000 <_2000", "21:00")]
    [InlineData("the window closes before the quiet hours end", 0, ">_1000 <_2000 ~_0300", "18:00")]
    [InlineData("a window that opens after it closes", 86400, ">_2000 <_1000", "12:00")]
    public void NoTimeLeftInTheWindow_PostsNothing(string rule, int delay, string rules, string leave)
    {
        Assert.False(Schedule(delay, rules).GetTimeTillDisplayed(At(leave), new Random(1), out var t), rule);
        Assert.Equal(0, t);
    }

    /// <summary>
    /// Hours and minutes become seconds since midnight: _2330 is 23 × 3600 + 1800 = 84600.
    /// </summary>
    [Theory]
    [InlineData("_0000", 0)]
    [InlineData("_0030", 1800)]
    [InlineData("_1000", 36000)]
    [InlineData("_2330", 84600)]
    public void HalfHourNames_AreSecondsIntoTheDay(string name, int seconds) => Assert.Equal(seconds, cUserNotificationContent.ParseHalfHour(name));

    /// <summary>
    /// Refused are an hour past the day's end, minutes off the half hour, a missing underscore, and
    /// a colon in place of a digit.
    /// </summary>
    [Theory]
    [InlineData("_2400")]
    [InlineData("_1015")]
    [InlineData("1000")]
    [InlineData("_10:0")]
    public void OtherTimeNames_AreRefused(string name) => Assert.Throws<FormatException>(() => cUserNotificationContent.ParseHalfHour(name));
}
