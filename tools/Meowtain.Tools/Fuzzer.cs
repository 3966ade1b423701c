using System.Text;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.gameplay;

namespace Meowtain.Tools;

/// <summary>
/// Damages one file of a played data folder per case and boots the game over it: the game must not
/// crash, must reach the title, must keep an unreadable file aside (never lose it) and must never
/// write a secret (the device id, the save cipher's key and vector) to its log.
/// </summary>
internal static class Fuzzer
{
    private static readonly string[] Targets =
    [
        "brsvg01_player.brg",
        "brsvg01_stats.brg",
        "brsvg01_achievements.brg",
        "prefs.json",
        "device-profile.json",
    ];

    private static readonly string[] Mutations = ["truncate", "bit flips", "random bytes", "bad json", "overwrite a range", "empty"];

    /// <summary>What a log line about each file says (the game names some files by their key).</summary>
    private static readonly Dictionary<string, string[]> Mentions = new()
    {
        ["brsvg01_player.brg"] = ["brsvg01_player"],
        ["brsvg01_stats.brg"] = ["brsvg01_stats"],
        ["brsvg01_achievements.brg"] = ["brsvg01_achievements"],
        ["prefs.json"] = ["prefs.json", "Preferences"],
        ["device-profile.json"] = ["device-profile.json", "Device profile"],
    };

    /// <summary>What the game says of a file it could not read (as opposed to one it read and corrected).</summary>
    private static readonly string[] Unreadable = ["not valid", "could not be read", "Failed to load", "unreadable"];

    public static int Run(string[] args)
    {
        var cases = Program.IntOption(args, "--cases", 100);
        var seed = Program.IntOption(args, "--seed", 1);
        var frames = Program.IntOption(args, "--frames", 240);
        var keep = Program.Option(args, "--keep");
        var (shard, shards) = Shard(Program.Option(args, "--shard"));
        var template = Program.Option(args, "--template") ?? MakeTemplate(seed);
        if (!File.Exists(Path.Combine(template, Targets[0])))
        {
            throw new ArgumentException("the template folder " + template + " has no " + Targets[0] + " (make one with: make-template DIR)");
        }

        var secrets = Secrets(template);
        var ran = 0;
        var faults = new List<string>();
        var counts = new Dictionary<string, int>();
        var outcomes = new Dictionary<string, int>();
        var kinds = new Dictionary<string, int>();
        for (var n = 0; n < cases; n++)
        {
            if (n % shards != shard)
            {
                continue;
            }

            var random = new Random(HashCode.Combine(seed, n));
            var target = Targets[random.Next(Targets.Length)];
            var mutation = Mutations[random.Next(Mutations.Length)];
            var folder = GameBoot.CopyToTemp(template, "fuzz");
            var path = Path.Combine(folder, target);
            var original = File.ReadAllBytes(path);
            var damaged = Damage(original, mutation, target, random);
            File.WriteAllBytes(path, damaged);
            var result = GameBoot.Run(folder, frames, seed: n, stopAtTitle: true);
            ran++;
            var key = target + " / " + mutation;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            var problems = Check(folder, target, damaged, result, secrets);
            var outcome = Directory.GetFiles(folder, target + ".bad-*").Length > 0 ? "kept aside" : "read or left";
            outcomes[key + ": " + outcome] = outcomes.GetValueOrDefault(key + ": " + outcome) + 1;
            foreach (var problem in problems)
            {
                var kind = target + ": " + problem.Split(':')[0];
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }

            if (problems.Count > 0)
            {
                var line = "case " + n + " (" + key + ", " + damaged.Length + " bytes): " + string.Join("; ", problems);
                faults.Add(line);
                Console.WriteLine("FAULT " + line);
                if (keep is not null)
                {
                    var kept = Path.Combine(keep, "case-" + n);
                    Directory.CreateDirectory(kept);
                    foreach (var file in Directory.GetFiles(folder))
                    {
                        File.Copy(file, Path.Combine(kept, Path.GetFileName(file)), overwrite: true);
                    }

                    File.WriteAllBytes(Path.Combine(kept, "damaged-" + target), damaged);
                    File.WriteAllLines(Path.Combine(kept, "log.txt"), result.Log.Select(e => e.Level + " " + e.Message));
                }
            }

            GameBoot.DeleteQuietly(folder);
        }

        Console.WriteLine("fuzz: " + ran + " damaged files booted, " + faults.Count + " faults");
        foreach (var (title, table) in new[] { ("cases", counts), ("outcomes", outcomes), ("faults", kinds) })
        {
            foreach (var (key, count) in table.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                Console.WriteLine("  " + title + " | " + key + " | " + count);
            }
        }

        return faults.Count == 0 ? 0 : 1;
    }

    private static (int Shard, int Shards) Shard(string? text)
    {
        if (text is null)
        {
            return (0, 1);
        }

        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out var i) && int.TryParse(parts[1], out var k) && k > 0 && i >= 0 && i < k)
        {
            return (i, k);
        }

        throw new ArgumentException("--shard needs I/K with 0 <= I < K, not " + text);
    }

    /// <summary>A data folder played for a run by the bot, with the packaged device profile beside it.</summary>
    public static string MakeTemplate(int seed, string? into = null)
    {
        var folder = into ?? Path.Combine(Path.GetTempPath(), "meowtain-tools", "template-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        cRunBot? bot = null;
        var result = GameBoot.Run(folder, 20000, seed,
            everyFrame: (host, backend) =>
            {
                bot ??= new cRunBot(host, seed);
                backend.QueueFrameInput(bot.Fill);
            },
            done: () => bot is { RunsFinished: >= 1 });
        if (result.Crash is not null || bot is not { RunsFinished: >= 1 })
        {
            throw new InvalidOperationException("the template run did not finish a run: " + result.Crash?.Message);
        }

        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "platform", "device-profile.json"), Path.Combine(folder, "device-profile.json"), overwrite: true);
        return folder;
    }

    private static List<string> Check(string folder, string target, byte[] damaged, BootResult result, IReadOnlyList<string> secrets)
    {
        var problems = new List<string>();
        if (result.Crash is { } crash)
        {
            problems.Add("crash: " + crash.GetType().Name + ": " + crash.Message);
        }

        foreach (var e in result.Log.Where(e => e.Level == LogLevel.Exception || e.Exception is not null).Take(3))
        {
            problems.Add("exception logged: " + e.Message + (e.Exception is { } ex ? " (" + ex.GetType().Name + ": " + ex.Message + ")" : string.Empty));
        }

        if (!result.ReachedTitle && result.Crash is null)
        {
            problems.Add("the title was not reached");
        }

        var complaints = result.Log.Where(e => e.Level >= LogLevel.Warning
            && Mentions[target].Any(m => e.Message.Contains(m, StringComparison.Ordinal))
            && Unreadable.Any(m => e.Message.Contains(m, StringComparison.OrdinalIgnoreCase))).ToList();
        var aside = Directory.GetFiles(folder, target + ".bad-*");
        var keptAside = aside.Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
        var stillThere = File.Exists(Path.Combine(folder, target)) && File.ReadAllBytes(Path.Combine(folder, target)).AsSpan().SequenceEqual(damaged);
        if (complaints.Count > 0 && !keptAside)
        {
            problems.Add("unreadable file not kept aside" + (stillThere ? " (left in place)" : " (overwritten)") + ": " + complaints[0].Message);
        }

        var text = string.Join("\n", result.Log.Select(e => e.Message + " " + e.Exception));
        foreach (var secret in secrets)
        {
            if (text.Contains(secret, StringComparison.OrdinalIgnoreCase))
            {
                problems.Add("a secret is in the log");
                break;
            }
        }

        return problems;
    }

    /// <summary>The device id and the save cipher's key and vector, in the forms a log line might carry them.</summary>
    private static List<string> Secrets(string template)
    {
        var list = new List<string>();
        var id = Path.Combine(template, "lauid.txt");
        if (File.Exists(id) && File.ReadAllText(id).Trim() is { Length: > 0 } deviceId)
        {
            list.Add(deviceId);
            list.Add(deviceId.Replace("-", string.Empty, StringComparison.Ordinal));
        }

        var keys = Path.Combine(AppContext.BaseDirectory, "content", "save", "keys.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(keys));
        foreach (var name in new[] { "simplerAesKey", "simplerAesVector" })
        {
            if (doc.RootElement.TryGetProperty(name, out var value) && value.GetString() is { Length: > 0 } b64)
            {
                list.Add(b64);
                list.Add(Convert.ToHexString(Convert.FromBase64String(b64)));
            }
        }

        return list;
    }

    private static byte[] Damage(byte[] original, string mutation, string target, Random random)
    {
        switch (mutation)
        {
            case "truncate":
                return original[..random.Next(Math.Max(1, original.Length))];
            case "bit flips":
            {
                var copy = (byte[])original.Clone();
                var flips = 1 + random.Next(8);
                for (var i = 0; i < flips && copy.Length > 0; i++)
                {
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }

                return copy;
            }

            case "random bytes":
            {
                var bytes = new byte[random.Next(4097)];
                random.NextBytes(bytes);
                return bytes;
            }

            case "overwrite a range":
            {
                var copy = (byte[])original.Clone();
                if (copy.Length > 0)
                {
                    var start = random.Next(copy.Length);
                    var span = copy.AsSpan(start, Math.Min(copy.Length - start, 1 + random.Next(64)));
                    random.NextBytes(span);
                }

                return copy;
            }

            case "empty":
                return [];
            default:
                return BadJson(original, target.EndsWith(".json", StringComparison.Ordinal), random);
        }
    }

    /// <summary>Text that looks like JSON but is not what the file should hold.</summary>
    private static byte[] BadJson(byte[] original, bool isJson, Random random)
    {
        var text = Encoding.UTF8.GetString(original);
        string[] shapes =
        [
            "{",
            "null",
            "[]",
            "\"text\"",
            "{\"SafeArea\": [1, 2], \"DecorViewWidth\": -5, \"DecorViewHeight\": 0, \"DeviceScore\": 1e39}",
            "{\"SdkInt\": \"thirty\", \"InstalledPackages\": {\"a\": 1}}",
            "{\"ints\": {\"a\": 1.5}, \"strings\": {\"b\": 7}}",
            "{\"ints\": null, \"strings\": []}",
            new string('[', 5000),
            "{\"a\": 1, \"a\": 2, " + new string(' ', 10) + "}",
            "\uFEFF{\"DecorViewWidth\": 99999999999}",
        ];
        var pick = random.Next(shapes.Length + 2);
        if (pick == shapes.Length && isJson && text.Length > 2)
        {
            // Cut the text at a random place and close it wrongly.
            return Encoding.UTF8.GetBytes(text[..random.Next(1, text.Length)] + "}}");
        }

        if (pick == shapes.Length + 1 && text.Length > 2)
        {
            // Swap one character for a quote or a brace.
            var chars = text.ToCharArray();
            chars[random.Next(chars.Length)] = "\"{}[],:"[random.Next(7)];
            return Encoding.UTF8.GetBytes(chars);
        }

        return Encoding.UTF8.GetBytes(shapes[Math.Min(pick, shapes.Length - 1)]);
    }
}
