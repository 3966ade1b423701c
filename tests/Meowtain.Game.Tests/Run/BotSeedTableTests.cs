using Xunit.Abstractions;

namespace Meowtain.Game.Tests.Run;

/// <summary>How far the careful bot's first runs go: the seed table of heights and checkpoint bars.</summary>
public sealed class BotSeedTableTests(ITestOutputHelper output)
{
    /// <summary>Seeds of a first run on which the careful bot's play is measured.</summary>
    private static readonly int[] s_Seeds = [1, 5, 8];

    /// <summary>Frames a careful first run gets to pass two checkpoint bars (a good player needs about a third of them).</summary>
    private const int FramesForTwoBars = 15000;

    [Fact]
    public void The_careful_bot_passes_two_checkpoint_bars_on_most_seeds()
    {
        var rows = new List<(int Seed, float Summit, int Bars)>();
        foreach (var seed in s_Seeds)
        {
            var run = BotSkillTests.FirstRun(seed, FramesForTwoBars, careful: true, stopAtBars: 2);
            output.WriteLine("seed " + seed + ": " + run.Summit.ToString("0.0") + " m, " + run.Bars + " bars, " + run.Drops + " drops" + (run.Ended ? ", the run ended" : string.Empty));
            rows.Add((seed, run.Summit, run.Bars));
        }

        // An unlucky seed is allowed; more means the bot no longer builds the towers tests and screenshots need.
        Assert.True(rows.Count(r => r.Bars >= 2) * 2 > s_Seeds.Length, "bars by seed: " + string.Join(", ", rows.Select(r => r.Seed + ": " + r.Bars + " (" + r.Summit.ToString("0.0") + " m)")));
    }
}
