using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.platform;

namespace Meowtain.Tools;

/// <summary>
/// Damages one file of a played data folder per case and boots the game over it: the game must not
/// crash, must reach the title, must keep a file it finds damaged aside as it was (never lose it),
/// with one line, and must never write a secret (the device id, the install id, the save cipher's
/// key and vector, the kept Facebook token) to its log. Whether the game found a file damaged is
/// read from its log by the guarded load's own rule, so the fuzzer and the game never disagree on it.
/// </summary>
internal static partial class Fuzzer
{
    /// <summary>How a file is stored, which decides the damage it can take.</summary>
    private enum Form
    {
        /// <summary>A line of text (an id).</summary>
        Line,

        /// <summary>JSON text.</summary>
        Json,

        /// <summary>JSON enciphered under the app key.</summary>
        EncipheredJson,

        /// <summary>A save record (MS-NRBF), enciphered or not.</summary>
        Save,
    }

    /// <param name="Name">The file's name in the data folder.</param>
    /// <param name="Developer">The game reads it in developer mode only.</param>
    /// <param name="Without">Files removed for the case, so the game reads this one (a fresh cache would stand in for it).</param>
    private sealed record Target(string Name, Form Form, bool Developer = false, string[]? Without = null);

    /// <summary>Every file the game reads from its data folder.</summary>
    private static readonly Target[] Targets =
    [
        new("brsvg01_player.brg", Form.Save),
        new("brsvg01_stats.brg", Form.Save),
        new("brsvg01_achievements.brg", Form.Save),
        new(PreferenceStore.FileName, Form.Json),
        new(DeviceProfile.FileName, Form.Json),
        new(LuxApp.DeviceIdFile, Form.Line),
        new(RemoteConfigClient.InstanceIdFileName, Form.Line),
        new(DesktopInventory.FileName, Form.EncipheredJson),
        new(DesktopAndroid.AlarmFileName, Form.Json),
        new(DesktopGameServices.FileName, Form.Json),
        new(DesktopFacebook.LoginFileName, Form.EncipheredJson),
        new(RemoteConfigClient.CacheFileName, Form.Json),
        new(RemoteConfigClient.FileName, Form.Json, Without: [RemoteConfigClient.CacheFileName]),
        new(cUserHistoryManager.FileName, Form.Json, Developer: true),
    ];

    /// <summary>
    /// The remote-data copies and manifests and the cross-promotion caches a content-server session
    /// leaves in the data folder (the template has them when made with a site). They join
    /// <see cref="Targets"/> once their readers load through the guarded load: until then a damaged
    /// copy is remade and logged in the reader's own words, which the fuzzer cannot tell from a read.
    /// </summary>
    internal static readonly string[] RemoteFiles =
    [
        "brdl001.dat",
        "brconf01.dat",
        "brmessage01.dat",
        "brassets01.dat",
        "remote_assets_manifest .dat",
        "CrossPromoData_manifest.dat",
        "_crossPromo_CrossPromo001.dat",
        "_crossPromo_puddlehop.png",
    ];

    /// <summary>Damage to the bytes as stored; it applies to every file.</summary>
    private static readonly string[] ByteDamage = ["truncate", "bit flips", "random bytes", "overwrite a range", "empty"];

    /// <summary>Damage to the JSON text (under the cipher for an enciphered file).</summary>
    private static readonly string[] JsonDamage = ["repeated name", "number out of range", "date out of range", "wrong type", "deep nesting", "bad bytes", "bad json"];

    /// <summary>Damage to a line of text.</summary>
    private static readonly string[] LineDamage = ["bad bytes", "wrong type"];

    /// <summary>Damage to a save record's bytes under the cipher, so the record decoder meets it.</summary>
    private static readonly string[] RecordDamage = ["record bit flips", "record truncate", "record overwrite a range"];

    private static string[] KindsOf(Target target) => target.Form switch
    {
        Form.Line => [.. ByteDamage, .. LineDamage],
        Form.Save => [.. ByteDamage, .. RecordDamage],
        _ => [.. ByteDamage, .. JsonDamage],
    };

    /// <summary>Good copies of the files a bot's run does not leave behind (an enciphered one as its plain text).</summary>
    private static Dictionary<string, string> Samples(DateTimeOffset now) => new()
    {
        [DesktopInventory.FileName] = "{\"balances\":{\"currency_coins\":25,\"locker_key\":1},\"equipped\":[]}",
        [DesktopAndroid.AlarmFileName] = "{\"alarms\":[{\"type\":1,\"at\":" + now.AddDays(1).ToUnixTimeMilliseconds() + ",\"component\":\"com.brindle.meowtain.AlarmReceiver\",\"data\":\"notify:3\",\"request\":3,"
            + "\"extras\":[{\"key\":\"id\",\"put\":\"putInt\",\"value\":3},{\"key\":\"title\",\"put\":\"putString\",\"value\":\"Meowtain\"},{\"key\":\"text\",\"put\":\"putString\",\"value\":\"Your gift is ready\"}]}]}",
        [DesktopGameServices.FileName] = "{\"signedIn\":\"" + DesktopGameServices.MyId + "\",\"scores\":{\"meowtain_main\":{\"" + DesktopGameServices.MyId + "\":31}},\"achievements\":{\"achievement_1_ID\":100,\"achievement_2_ID\":25}}",
        [DesktopFacebook.LoginFileName] = "{\"token\":\"" + FacebookToken + "\",\"user\":\"10001\",\"scopes\":[\"public_profile\",\"user_friends\"]}",
        [RemoteConfigClient.FileName] = "{\"fuzz_sample\": 1, \"fuzz_text\": \"hello\"}",
        [cUserHistoryManager.FileName] = "{\"list\":[{\"m_sTimeStamp\":\"" + now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + "\",\"m_sCategory\":\"Menu\",\"m_sContents\":\"TITLE_SCREEN\"}]}",
    };

    /// <summary>The kept Facebook token of the template: a secret the log must never show.</summary>
    private const string FacebookToken = "EAAFuzzTemplateToken0123456789";

    public static int Run(string[] args)
    {
        var cases = Program.IntOption(args, "--cases", 100);
        var seed = Program.IntOption(args, "--seed", 1);
        var frames = Program.IntOption(args, "--frames", 240);
        var keep = Program.Option(args, "--keep");
        var (shard, shards) = Shard(Program.Option(args, "--shard"));
        var template = Program.Option(args, "--template") ?? MakeTemplate(seed, site: Program.Option(args, "--site"));
        foreach (var target in Targets)
        {
            if (!File.Exists(Path.Combine(template, target.Name)))
            {
                throw new ArgumentException("the template folder " + template + " has no " + target.Name + " (make one with: make-template DIR)");
            }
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
            var applicable = KindsOf(target);
            var mutation = applicable[random.Next(applicable.Length)];
            var folder = GameBoot.CopyToTemp(template, "fuzz");
            foreach (var other in target.Without ?? [])
            {
                File.Delete(Path.Combine(folder, other));
            }

            var path = Path.Combine(folder, target.Name);
            var original = File.ReadAllBytes(path);
            var damaged = Damage(original, mutation, target, random);
            File.WriteAllBytes(path, damaged);
            var result = GameBoot.Run(folder, frames, seed: n, stopAtTitle: true, developer: target.Developer);
            ran++;
            var key = target.Name + " / " + mutation;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            var problems = Check(folder, target.Name, damaged, result, secrets);
            var outcome = result.Log.Any(e => GuardedLoad.IsDamageReport(e, target.Name)) ? "kept aside" : "read";
            outcomes[key + ": " + outcome] = outcomes.GetValueOrDefault(key + ": " + outcome) + 1;
            foreach (var problem in problems)
            {
                var kind = target.Name + ": " + problem.Split(':')[0];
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

                    File.WriteAllBytes(Path.Combine(kept, "damaged-" + target.Name), damaged);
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

    /// <summary>
    /// A data folder played for a run by the bot (downloading from a content server of
    /// <paramref name="site"/> when given), with the packaged device profile beside it and a good copy
    /// of every other file the game reads (the inventory, the alarms, the game services, a kept
    /// Facebook login, remote-config values and a user history).
    /// </summary>
    public static string MakeTemplate(int seed, string? into = null, string? site = null)
    {
        var folder = into ?? Path.Combine(Path.GetTempPath(), "meowtain-tools", "template-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        cRunBot? bot = null;
        using var server = site is null ? null : ContentServer.ContentServer.Start(site);
        var result = GameBoot.Run(folder, 20000, seed,
            everyFrame: (host, backend) =>
            {
                bot ??= new cRunBot(host, seed);
                backend.QueueFrameInput(bot.Fill);
            },
            done: () => bot is { RunsFinished: >= 1 },
            server: server);
        if (result.Crash is not null || bot is not { RunsFinished: >= 1 })
        {
            throw new InvalidOperationException("the template run did not finish a run: " + result.Crash?.Message);
        }

        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "platform", "device-profile.json"), Path.Combine(folder, "device-profile.json"), overwrite: true);
        foreach (var (name, text) in Samples(DateTimeOffset.UtcNow))
        {
            var path = Path.Combine(folder, name);
            if (!File.Exists(path))
            {
                var plain = Encoding.UTF8.GetBytes(text);
                File.WriteAllBytes(path, Targets.Single(t => t.Name == name).Form == Form.EncipheredJson ? StreamEncryption.Encrypt(Key(), plain) : plain);
            }
        }

        // Every sample must read as it is: a template the game refuses would fuzz nothing.
        var check = GameBoot.Run(folder, 600, seed, stopAtTitle: true, developer: true);
        foreach (var target in Targets)
        {
            if (check.Log.Any(e => GuardedLoad.IsDamageReport(e, target.Name)) || !File.Exists(Path.Combine(folder, target.Name)))
            {
                throw new InvalidOperationException("the template's " + target.Name + " does not read as it is");
            }
        }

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

        var reports = result.Log.Where(e => GuardedLoad.IsDamageReport(e, target)).ToList();
        var aside = Directory.GetFiles(folder, target + ".bad-*");
        var keptAside = aside.Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
        if (reports.Count > 0 && !keptAside)
        {
            var stillThere = File.Exists(Path.Combine(folder, target)) && File.ReadAllBytes(Path.Combine(folder, target)).AsSpan().SequenceEqual(damaged);
            problems.Add("damaged file not kept aside" + (stillThere ? " (left in place)" : " (lost)") + ": " + reports[0].Message);
        }

        if (reports.Count > 1)
        {
            problems.Add("damage logged " + reports.Count + " times: " + reports[1].Message);
        }

        if (aside.Length > 0 && reports.Count == 0)
        {
            problems.Add("kept aside without its line: " + Path.GetFileName(aside[0]));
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

    /// <summary>The device and install ids, the save cipher's key and vector and the kept token, in the forms a log line might carry them.</summary>
    private static List<string> Secrets(string template)
    {
        var list = new List<string> { FacebookToken };
        foreach (var name in new[] { LuxApp.DeviceIdFile, RemoteConfigClient.InstanceIdFileName })
        {
            var id = Path.Combine(template, name);
            if (File.Exists(id) && File.ReadAllText(id).Trim() is { Length: > 0 } value)
            {
                list.Add(value);
                list.Add(value.Replace("-", string.Empty, StringComparison.Ordinal));
            }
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

    private static byte[] Key() => Convert.FromBase64String(LuxApp.GetUniqueGameID());

    /// <summary>The bytes under the cipher, or null when the file is not enciphered (its plain form would not start as it must).</summary>
    private static byte[]? Decipher(byte[] stored, Form form)
    {
        try
        {
            var plain = StreamEncryption.Decrypt(Key(), stored);
            var looksRight = form == Form.Save ? plain is [0, ..] : plain is [(byte)'{', ..];
            return looksRight ? plain : null;
        }
        catch (Exception ex) when (ex is System.Security.Cryptography.CryptographicException or InvalidDataException)
        {
            return null;
        }
    }

    private static byte[] Damage(byte[] original, string mutation, Target target, Random random)
    {
        if (ByteDamage.Contains(mutation))
        {
            return DamageBytes(original, mutation, random);
        }

        // Damage under the cipher reaches the parser itself; the file is enciphered again around it.
        var plain = target.Form is Form.EncipheredJson or Form.Save ? Decipher(original, target.Form) : null;
        var inner = plain ?? original;
        var bad = RecordDamage.Contains(mutation)
            ? DamageBytes(inner, mutation["record ".Length..], random)
            : target.Form == Form.Line ? DamageLine(inner, mutation, random) : DamageJson(inner, mutation, random);
        return plain is null ? bad : StreamEncryption.Encrypt(Key(), bad);
    }

    private static byte[] DamageBytes(byte[] original, string mutation, Random random)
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

            default:
                return [];
        }
    }

    /// <summary>Byte sequences that are not UTF-8: a lone continuation, an overlong form, a surrogate, a byte that never appears.</summary>
    private static readonly byte[][] NotUtf8 = [[0x80], [0xC3, 0x28], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xFF], [0xF4, 0x90, 0x80, 0x80]];

    private static byte[] InsertBadBytes(byte[] original, Random random)
    {
        var at = random.Next(original.Length + 1);
        return [.. original[..at], .. NotUtf8[random.Next(NotUtf8.Length)], .. original[at..]];
    }

    private static byte[] DamageLine(byte[] original, string mutation, Random random)
    {
        if (mutation == "bad bytes")
        {
            return InsertBadBytes(original, random);
        }

        string[] others = ["{\"id\": 7}", "not an id", "12345", "\u0000\u0001", "3f2504e0-4f89-11d3-9a0c", new string('f', 31), new string('z', 32)];
        return Encoding.UTF8.GetBytes(others[random.Next(others.Length)] + (random.Next(2) == 0 ? "\n" : string.Empty));
    }

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"\\s*:")]
    private static partial Regex MemberName();

    [GeneratedRegex("(?<=[:\\[,]\\s*)-?\\d+(?:\\.\\d+)?(?:[eE][+-]?\\d+)?")]
    private static partial Regex Number();

    [GeneratedRegex("\"\\d{4}-\\d\\d-\\d\\d[T ][^\"]*\"")]
    private static partial Regex Date();

    [GeneratedRegex("(?<=:\\s*)(?:\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d[\\d.eE+-]*|true|false|null)")]
    private static partial Regex Scalar();

    /// <summary>Picks one match of the pattern in the text and puts what <paramref name="swap"/> makes in its place; null when there is none.</summary>
    private static string? SwapOne(string text, Regex pattern, Random random, Func<Match, string> swap)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
        {
            return null;
        }

        var m = matches[random.Next(matches.Count)];
        return text[..m.Index] + swap(m) + text[(m.Index + m.Length)..];
    }

    private static byte[] DamageJson(byte[] original, string mutation, Random random)
    {
        if (mutation == "bad bytes")
        {
            return InsertBadBytes(original, random);
        }

        var text = Encoding.UTF8.GetString(original);
        string[] numbers = ["1e400", "-1e400", "99999999999999999999", "-9000000000000000", "2147483648", "-2147483649", "1.5", "NaN"];
        string[] others = ["\"text\"", "7", "true", "null", "[]", "{}", "[1, \"a\"]", "-0.5"];
        var damaged = mutation switch
        {
            // The same member again just before it, in the same object.
            "repeated name" => SwapOne(text, MemberName(), random, m => m.Value + " 0, " + m.Value),
            "number out of range" => SwapOne(text, Number(), random, _ => numbers[random.Next(numbers.Length)]),
            "date out of range" => SwapOne(text, Date(), random, _ => random.Next(2) == 0 ? "\"10000-01-01T00:00:00Z\"" : "\"0000-13-45T25:61:61Z\"")
                ?? SwapOne(text, Number(), random, _ => random.Next(2) == 0 ? "-9000000000000000" : "9000000000000000000"),
            "wrong type" => SwapOne(text, Scalar(), random, m => others.Where(o => o != m.Value).ElementAt(random.Next(others.Length - 1))),
            "deep nesting" => SwapOne(text, Scalar(), random, _ => new string('[', 64 + random.Next(5000)) + new string(']', 64 + random.Next(5000))),
            _ => null,
        };
        return Encoding.UTF8.GetBytes(damaged ?? BadJson(text, random));
    }

    /// <summary>Text that looks like JSON but is not what the file should hold.</summary>
    private static string BadJson(string text, Random random)
    {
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
            "{\"alarms\": [{\"type\": 1, \"at\": -9000000000000000}]}",
            "{\"list\": [null], \"balances\": {\"\": -1}}",
        ];
        var pick = random.Next(shapes.Length + 2);
        if (pick == shapes.Length && text.Length > 2)
        {
            // Cut the text at a random place and close it wrongly.
            return text[..random.Next(1, text.Length)] + "}}";
        }

        if (pick == shapes.Length + 1 && text.Length > 2)
        {
            // Swap one character for a quote or a brace.
            var chars = text.ToCharArray();
            chars[random.Next(chars.Length)] = "\"{}[],:"[random.Next(7)];
            return new string(chars);
        }

        return shapes[Math.Min(pick, shapes.Length - 1)];
    }
}
