/*
 * Runs the headless program inside the test process and checks the JSON figures it leaves, or that
 * it leaves none. RunFigures.ProgramStarts has to come before Program.Run, which is handed neither
 * the file nor the wish to stop at the title. That setting is static and outlives a run, so the
 * first test clears it in its finally block. Both tests use a data folder with a fresh name and
 * remove it afterwards.
 */
using System.Text.Json;
using Meowtain.Desktop;

namespace Meowtain.Game.Tests.Desktop;

/// <summary>The figures the program notes of its run for the benchmark summary (MEOWTAIN_FIGURES).</summary>
public class RunFiguresTests
{
    [Theory]
    [InlineData(true, 600)]
    [InlineData(false, 90)]
    public void Asked_for_figures_the_program_writes_them_once_it_has_quit_and_stops_at_the_title_when_asked(bool untilTitle, int frames)
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        // The ".." puts the figures beside the data folder, not in it, so removing the folder does
        // not remove them and they are deleted on their own below.
        var file = Path.Combine(data, "..", Path.GetFileName(data) + "-figures.json");
        try
        {
            RunFigures.ProgramStarts(file, untilTitle);
            var output = new StringWriter();
            var errors = new StringWriter();
            Assert.True(Program.Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "7", "--data", data], output, errors) == 0, errors.ToString());

            using var json = JsonDocument.Parse(File.ReadAllText(file));
            var r = json.RootElement;
            var titleFrame = r.GetProperty("titleFrame").GetInt64();
            var ran = r.GetProperty("frames").GetInt64();
            Assert.InRange(titleFrame, 1, 300);
            // With untilTitle the 600 frames are only a ceiling: the run stops at the title frame,
            // which must come by frame 300. Without it the run goes on past the title to its full
            // 90.
            Assert.Equal(untilTitle ? titleFrame : frames, ran);
            Assert.Contains("Ran " + ran + " frames", output.ToString(), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the run still quits in order, saving");

            // The moments in order, a time for each frame adding up to the frames' span, and the game's own clock.
            var started = r.GetProperty("started").GetInt64();
            var booted = r.GetProperty("booted").GetInt64();
            var title = r.GetProperty("title").GetInt64();
            var ended = r.GetProperty("loopEnded").GetInt64();
            Assert.True(started < booted && booted < title && title <= ended && ended <= r.GetProperty("ended").GetInt64());
            var ticks = r.GetProperty("frameTicks").EnumerateArray().Select(t => t.GetInt64()).ToArray();
            Assert.Equal(ran, ticks.Length);
            // Exact, in ticks: the frame times fill the span from booted to loopEnded, so no time
            // in the loop goes uncounted.
            Assert.Equal(ended - booted, ticks.Sum());
            // Game time runs at 60 frames to the second: 90 frames give 1.5, compared to three
            // decimals.
            Assert.Equal(ran / 60.0, r.GetProperty("gameSeconds").GetDouble(), 3);
            foreach (var name in (string[])["gen0", "gen1", "gen2", "allocated"])
            {
                Assert.True(r.GetProperty(name).GetInt64() >= 0, name);
            }

            Assert.True(r.GetProperty("allocated").GetInt64() > 0);
        }
        finally
        {
            RunFigures.ProgramStarts(null, untilTitle: false);
            File.Delete(file);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void Without_a_file_nothing_is_noted_and_the_title_stops_nothing()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // An empty path counts as no file, and then the wish to stop at the title has no
            // effect either.
            RunFigures.ProgramStarts(string.Empty, untilTitle: true);
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(["--headless", "--frames", "90", "--seed", "7", "--data", data], output, new StringWriter()));
            Assert.Contains("Ran 90 frames", output.ToString(), StringComparison.Ordinal);
            // Searches the parent folder, where the first test's figures land; prefs.json lies
            // inside the data folder and is not matched.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(data)!, Path.GetFileName(data) + "*.json"));
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
