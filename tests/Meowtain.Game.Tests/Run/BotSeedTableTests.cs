using System.Globalization;
using Xunit.Abstractions;

namespace Meowtain.Game.Tests.Run;

/// <summary>How far the careful bot's first runs go: the seed table of heights and checkpoint bars.</summary>
public sealed class BotSeedTableTests(ITestOutputHelper output)
{
    /// <summary>The suite's seeds: on every one of them a careful first run passes two checkpoint bars.</summary>
    private static readonly int[] s_SuiteSeeds = [5, 8];

    /// <summary>
    /// The whole table, played by tools/seed-table.sh (MEOWTAIN_SEED_TABLE=all, or a list of seeds
    /// such as "1,4,9"), where one unlucky seed is allowed.
    /// </summary>
    private static readonly int[] s_TableSeeds = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>Frames a careful first run gets to pass two checkpoint bars (a good player needs about a third of them).</summary>
    private const int FramesForTwoBars = 15000;

    [Fact]
    public void The_careful_bot_passes_two_checkpoint_bars_on_its_seeds()
    {
        var (seeds, unlucky) = Seeds();

        // Each seed's game runs on a thread of its own, side by side (each host is its own game).
        var rows = new (int Seed, float Summit, int Bars, int Drops, bool Ended)[seeds.Length];
        Parallel.For(0, seeds.Length, i =>
        {
            var run = BotSkillTests.FirstRun(seeds[i], FramesForTwoBars, careful: true, stopAtBars: 2);
            rows[i] = (seeds[i], run.Summit, run.Bars, run.Drops, run.Ended);
        });
        foreach (var r in rows)
        {
            output.WriteLine("seed " + r.Seed + ": " + r.Summit.ToString("0.0", CultureInfo.InvariantCulture) + " m, " + r.Bars + " bars, " + r.Drops + " drops" + (r.Ended ? ", the run ended" : string.Empty));
        }

        // More unlucky seeds than that means the bot no longer builds the towers tests and screenshots need.
        Assert.True(rows.Count(r => r.Bars >= 2) >= seeds.Length - unlucky,
            "bars by seed: " + string.Join(", ", rows.Select(r => r.Seed + ": " + r.Bars + " (" + r.Summit.ToString("0.0", CultureInfo.InvariantCulture) + " m)")));
    }

    /// <summary>The suite's seeds, none unlucky; or the table's (all of it, or the seeds listed), one unlucky.</summary>
    private static (int[] Seeds, int Unlucky) Seeds()
    {
        var table = Environment.GetEnvironmentVariable("MEOWTAIN_SEED_TABLE");
        if (string.IsNullOrWhiteSpace(table))
        {
            return (s_SuiteSeeds, 0);
        }

        var seeds = table.Trim() == "all" ? s_TableSeeds : [.. table.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture))];
        return (seeds, seeds.Length > 1 ? 1 : 0);
    }
}
