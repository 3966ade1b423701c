using System.Globalization;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Tools;

/// <summary>
/// The soak loop's check after each kill: the saves left behind all decode (the game keeps none
/// aside as unreadable), none needed a repair or lacked or held an unknown member (the game kept
/// no original beside one) and the best height is never lower than the best seen before. The
/// verdicts are the game's own, from a boot of it over a copy of the folder.
/// </summary>
internal static class SaveChecker
{
    public static int Run(string[] args)
    {
        if (args.Length == 0 || !Directory.Exists(args[0]))
        {
            throw new ArgumentException("check-saves needs an existing data folder");
        }

        var folder = args[0];
        var bestFile = Program.Option(args, "--best");
        var copy = GameBoot.CopyToTemp(folder, "check");
        try
        {
            var before = Directory.GetFiles(copy).Select(Path.GetFileName).ToHashSet();
            var result = GameBoot.Run(copy, frames: 600, seed: 1, stopAtTitle: true);
            var faults = new List<string>();
            if (result.Crash is { } crash)
            {
                faults.Add("the game crashed: " + crash.GetType().Name + ": " + crash.Message);
            }

            if (!result.ReachedTitle)
            {
                faults.Add("the game did not reach the title");
            }

            foreach (var aside in Directory.GetFiles(copy).Select(Path.GetFileName).Where(f => !before.Contains(f) && f!.Contains(".bad-", StringComparison.Ordinal)))
            {
                faults.Add("a save did not decode and was kept aside as " + aside);
            }

            // A file the game wrote itself never needs a repair: the game keeps the original of one that did.
            foreach (var original in Directory.GetFiles(copy).Select(Path.GetFileName).Where(f => !before.Contains(f) && f!.Contains(".orig-", StringComparison.Ordinal)))
            {
                faults.Add("a save held a value the game repaired (or a missing or unknown member); its original was kept as " + original);
            }

            foreach (var e in result.Log.Where(e => e.Level == LogLevel.Exception || e.Exception is not null))
            {
                faults.Add("exception logged: " + e.Message);
            }

            var best = result.BestHeight;
            var previous = 0f;
            if (bestFile is not null && File.Exists(bestFile))
            {
                previous = float.Parse(File.ReadAllText(bestFile).Trim(), CultureInfo.InvariantCulture);
            }

            if (result.ReachedTitle && best < previous)
            {
                faults.Add("the best height went backward: " + Text(previous) + " -> " + Text(best));
            }

            if (faults.Count > 0)
            {
                Console.WriteLine("FAULT in " + folder + ": " + string.Join("; ", faults));
                return 1;
            }

            if (bestFile is not null && best > previous)
            {
                File.WriteAllText(bestFile, Text(best));
            }

            Console.WriteLine("saves sound in " + folder + ": best " + Text(best) + " (before " + Text(previous) + ")");
            return 0;
        }
        finally
        {
            GameBoot.DeleteQuietly(copy);
        }
    }

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
