/*
 * Checks a JSON-lines log of analytics records by writing through it into a temp folder and
 * reading the files back. Record(i) supplies predictable records, so a test can work out what line
 * i must hold. The tests append, flush and close the log before they read its file, then cover the
 * round trip, rotation at a size limit, use after closing, and a folder path that cannot be
 * written. Each test instance has its own random folder, which Dispose removes.
 */
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Analytics;

public sealed class EventLogTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // One test puts a plain file at this path, so the path may be a folder, a file or
            // absent. File.Delete covers the last two, and an IOException is swallowed so that
            // cleanup cannot fail a test.
            if (Directory.Exists(m_Folder))
            {
                Directory.Delete(m_Folder, recursive: true);
            }
            else
            {
                File.Delete(m_Folder);
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The second, the value and i_attempt follow i: Record(2) has value 3, while Record(3) has
    /// null. The quotes and line break in s_fail_shape must be escaped, or one record would spread
    /// over two lines.
    /// </summary>
    private static AnalyticsRecord Record(int i) => new(
        new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc).AddSeconds(i),
        "FirebaseAnalytics",
        "event",
        "game_over",
        i % 2 == 0 ? i * 1.5 : null,
        [new("i_attempt", (long)i), new("f_score", 2.25), new("s_fail_shape", "Shape \"07\"\n")]);

    [Fact]
    public void Every_line_parses_back_to_its_record()
    {
        using (var log = new AnalyticsEventLog(m_Folder))
        {
            for (var i = 0; i < 20; i++)
            {
                log.Append(Record(i));
            }

            log.Flush();
        }

        var lines = File.ReadAllLines(Path.Combine(m_Folder, AnalyticsEventLog.FileName));
        Assert.Equal(20, lines.Length);
        for (var i = 0; i < lines.Length; i++)
        {
            var root = JsonDocument.Parse(lines[i]).RootElement;
            Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5 + i, DateTimeKind.Utc), root.GetProperty("utc").GetDateTime().ToUniversalTime());
            Assert.Equal("FirebaseAnalytics", root.GetProperty("service").GetString());
            Assert.Equal("event", root.GetProperty("kind").GetString());
            Assert.Equal("game_over", root.GetProperty("name").GetString());
            if (i % 2 == 0)
            {
                Assert.Equal(i * 1.5, root.GetProperty("value").GetDouble());
            }
            else
            {
                Assert.Equal(JsonValueKind.Null, root.GetProperty("value").ValueKind);
            }

            var parameters = root.GetProperty("parameters");
            Assert.Equal(i, parameters.GetProperty("i_attempt").GetInt64());
            Assert.Equal(2.25, parameters.GetProperty("f_score").GetDouble());
            Assert.Equal("Shape \"07\"\n", parameters.GetProperty("s_fail_shape").GetString());
        }
    }

    [Fact]
    public void A_full_file_is_moved_aside_and_a_new_one_begins()
    {
        // One record's length plus one for the line end. With a limit of five such lines, twelve
        // records split into 0-4, 5-9 and 10-11; the second move replaces the first rotated file,
        // leaving 5 rotated lines and 2 current ones.
        var line = AnalyticsEventLog.ToJson(Record(1)).Length + 1;
        using (var log = new AnalyticsEventLog(m_Folder, maxBytes: line * 5))
        {
            for (var i = 0; i < 12; i++)
            {
                log.Append(Record(i));
            }

            log.Flush();
        }

        var current = File.ReadAllLines(Path.Combine(m_Folder, AnalyticsEventLog.FileName));
        var rotated = File.ReadAllLines(Path.Combine(m_Folder, AnalyticsEventLog.RotatedFileName));
        Assert.InRange(new FileInfo(Path.Combine(m_Folder, AnalyticsEventLog.FileName)).Length, 1, line * 5);
        Assert.Equal(5, rotated.Length);
        Assert.Equal(2, current.Length);
        Assert.Equal(11, JsonDocument.Parse(current[^1]).RootElement.GetProperty("parameters").GetProperty("i_attempt").GetInt64());
    }

    [Fact]
    public void Records_after_the_log_closed_at_quit_are_dropped_quietly()
    {
        // There is no using here because the test goes on calling the log after disposing it.
        var log = new AnalyticsEventLog(m_Folder);
        log.Append(Record(0));
        log.Dispose();
        log.Append(Record(1));
        log.Flush();
        Assert.Single(File.ReadAllLines(Path.Combine(m_Folder, AnalyticsEventLog.FileName)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_once_and_the_caller_runs_on()
    {
        // A file at the folder's path makes every write fail, yet five appends and a flush must
        // give one message.
        File.WriteAllText(m_Folder, "a file where the folder should be");
        using var scope = Log.BeginScope(throwOnException: false);
        using (var log = new AnalyticsEventLog(m_Folder))
        {
            for (var i = 0; i < 5; i++)
            {
                log.Append(Record(i));
            }

            log.Flush();
        }

        Assert.Single(scope.Messages, m => m.StartsWith("Analytics event log: cannot write", StringComparison.Ordinal));
    }
}
