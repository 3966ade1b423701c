using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// Every file the game reads from its data folder against every kind of damage that applies to it:
/// the real game boots over the damaged file and must log no exception, keep the file aside as it
/// was, log one line about it and reach the title.
/// </summary>
public sealed class DataFolderDamageTests
{
    /// <summary>How a file's text is stored: as it is, enciphered under the app key, or as the game's save.</summary>
    private enum Form
    {
        Text,
        Enciphered,
        Save,
    }

    /// <param name="Name">The file's name in the data folder.</param>
    /// <param name="Sound">A small good copy (the plain text of an enciphered file).</param>
    /// <param name="Damage">The file's own damage of each kind that needs its shape (repeated names, numbers, dates, types).</param>
    /// <param name="Developer">Read in developer mode only.</param>
    private sealed record DataFile(string Name, Form Form, string Sound, Dictionary<string, string> Damage, bool Developer = false);

    // An alarm a day after the tests' clock starts, so a good copy waits quietly.
    private const string Alarm = "{\"type\": 1, \"at\": 1773570413000, \"component\": \"c\", \"data\": \"notify:0\", \"request\": 0, \"extras\": [{\"key\": \"k\", \"put\": \"putString\", \"value\": \"v\"}]}";

    private static readonly DataFile[] Files =
    [
        new(PreferenceStore.FileName, Form.Text, "{\"LS_SESSION_COUNT\": 3, \"PLAY_TIME\": \"12\"}", new()
        {
            ["repeated name"] = "{\"LS_SESSION_COUNT\": 3, \"LS_SESSION_COUNT\": 4}",
            ["wrong type"] = "[\"LS_SESSION_COUNT\", 3]",
        }),
        new(DeviceProfile.FileName, Form.Text, "{\"SdkInt\": 33, \"HasVibrator\": false}", new()
        {
            ["repeated name"] = "{\"SdkInt\": 33, \"SdkInt\": 26}",
            ["number out of range"] = "{\"SdkInt\": 99999999999}",
            ["wrong type"] = "{\"SdkInt\": \"thirty-three\"}",
        }),
        new(LuxApp.DeviceIdFile, Form.Text, "3f2504e0-4f89-11d3-9a0c-0305e82c3301\n", new()
        {
            ["wrong type"] = "{\"id\": 7}\n",
        }),
        new(RemoteConfigClient.InstanceIdFileName, Form.Text, "0123456789abcdef0123456789abcdef", new()
        {
            ["wrong type"] = "{\"id\": \"0123456789abcdef0123456789\"}",
        }),
        new(DesktopInventory.FileName, Form.Enciphered, "{\"balances\": {\"currency_coins\": 5}, \"equipped\": []}", new()
        {
            ["repeated name"] = "{\"balances\": {\"currency_coins\": 5, \"currency_coins\": 6}, \"equipped\": []}",
            ["number out of range"] = "{\"balances\": {\"currency_coins\": 99999999999}, \"equipped\": []}",
            ["wrong type"] = "{\"balances\": {\"currency_coins\": \"five\"}, \"equipped\": []}",
        }),
        new(DesktopAndroid.AlarmFileName, Form.Text, "{\"alarms\": [" + Alarm + "]}", new()
        {
            ["repeated name"] = "{\"alarms\": [" + Alarm.Replace("\"request\": 0", "\"request\": 0, \"request\": 1", StringComparison.Ordinal) + "]}",
            ["number out of range"] = "{\"alarms\": [" + Alarm.Replace("\"type\": 1", "\"type\": 99999999999", StringComparison.Ordinal) + "]}",
            ["date out of range"] = "{\"alarms\": [" + Alarm.Replace("1773570413000", "-9000000000000000", StringComparison.Ordinal) + "]}",
            ["wrong type"] = "{\"alarms\": [" + Alarm.Replace("\"at\": 1773570413000", "\"at\": \"tomorrow\"", StringComparison.Ordinal) + "]}",
        }),
        new(DesktopGameServices.FileName, Form.Text, "{\"signedIn\": null, \"scores\": {\"meowtain_main\": {\"g0417\": 60}}, \"achievements\": {\"achievement_1_ID\": 100}}", new()
        {
            ["repeated name"] = "{\"signedIn\": null, \"scores\": {}, \"scores\": {}, \"achievements\": {}}",
            ["number out of range"] = "{\"signedIn\": null, \"scores\": {}, \"achievements\": {\"achievement_1_ID\": 1e400}}",
            ["wrong type"] = "{\"signedIn\": null, \"scores\": {\"meowtain_main\": {\"g0417\": \"many\"}}, \"achievements\": {}}",
        }),
        new(DesktopFacebook.LoginFileName, Form.Enciphered, "{\"token\": \"t0k3n\", \"user\": \"10001\", \"scopes\": [\"public_profile\"]}", new()
        {
            ["repeated name"] = "{\"token\": \"t0k3n\", \"token\": \"t0k3n\", \"user\": \"10001\", \"scopes\": []}",
            ["wrong type"] = "{\"token\": \"t0k3n\", \"user\": \"10001\", \"scopes\": [7]}",
        }),
        new(RemoteConfigClient.CacheFileName, Form.Text, "{\"FetchTime\": \"2026-03-14T09:00:00Z\", \"Activated\": true, \"Values\": {\"a\": \"1\"}}", new()
        {
            ["repeated name"] = "{\"FetchTime\": \"2026-03-14T09:00:00Z\", \"Activated\": true, \"Activated\": false, \"Values\": {}}",
            ["date out of range"] = "{\"FetchTime\": \"10000-01-01T00:00:00Z\", \"Activated\": true, \"Values\": {}}",
            ["wrong type"] = "{\"FetchTime\": \"2026-03-14T09:00:00Z\", \"Activated\": true, \"Values\": [\"a\"]}",
        }),
        new(RemoteConfigClient.FileName, Form.Text, "{\"some_setting\": 2}", new()
        {
            ["repeated name"] = "{\"some_setting\": 2, \"some_setting\": 3}",
            ["wrong type"] = "{\"some_setting\": {\"nested\": 2}}",
        }),
        new(cUserHistoryManager.FileName, Form.Text, "{\"list\": [{\"m_sTimeStamp\": \"2026-03-14 09:00:00\", \"m_sCategory\": \"Menu\", \"m_sContents\": \"Title\"}]}", new()
        {
            ["repeated name"] = "{\"list\": [], \"list\": []}",
            ["wrong type"] = "{\"list\": [{\"m_sTimeStamp\": 5, \"m_sCategory\": \"Menu\", \"m_sContents\": \"Title\"}]}",
        }, Developer: true),
        .. SaveFiles(),
    ];

    /// <summary>Damage that needs no knowledge of the file beyond its text: it applies to every file stored as text.</summary>
    private static readonly Dictionary<string, Func<string, byte[]>> CommonDamage = new()
    {
        ["deep nesting"] = text => Encoding.UTF8.GetBytes(text.StartsWith('{') ? "{\"deep\": " + new string('[', 5000) + new string(']', 5000) + ", " + text[1..] : new string('[', 5000) + text),
        ["bad bytes"] = text => [.. Encoding.UTF8.GetBytes(text[..(text.Length / 2)]), 0xC3, 0x28, 0xFF, .. Encoding.UTF8.GetBytes(text[(text.Length / 2)..])],
        ["truncation"] = text => Encoding.UTF8.GetBytes(text[..(text.Length / 2)]),
    };

    // Still to join this table, with their readers' move to the guarded load (today a damaged copy is
    // remade and logged in the reader's own words): the remote-data copies and manifests and the
    // cross-promotion caches a content-server session leaves, "brdl001.dat", "brconf01.dat",
    // "brmessage01.dat", "brassets01.dat", "remote_assets_manifest .dat", "CrossPromoData_manifest.dat",
    // "_crossPromo_CrossPromo001.dat" and the clips "_crossPromo_<name>.png".

    /// <summary>The save files, whose good copies the game writes itself; the damage is to the file as a whole.</summary>
    private static IEnumerable<DataFile> SaveFiles() =>
        new[] { "player", "stats", "achievements" }.Select(key => new DataFile("brsvg01_" + key + ".brg", Form.Save, key, []));

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Files)
        {
            foreach (var kind in KindsOf(file))
            {
                cases.Add(file.Name, kind);
            }
        }

        return cases;
    }

    private static IEnumerable<string> KindsOf(DataFile file) => file.Form switch
    {
        Form.Save => ["wrong type", "bad bytes", "truncation"],
        _ when !file.Sound.StartsWith('{') => [.. file.Damage.Keys, "bad bytes", "truncation"],
        _ => [.. file.Damage.Keys, .. CommonDamage.Keys],
    };

    public static TheoryData<string> Names() => [.. Files.Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_kept_aside_with_one_line_and_the_title_is_reached(string name, string kind)
    {
        var file = Files.Single(f => f.Name == name);
        var damaged = Damaged(file, kind);
        var data = NewFolder();
        File.WriteAllBytes(Path.Combine(data, name), damaged);

        using (var game = new GameHost(dataFolder: data, developer: file.Developer).BootToTitle())
        {
            // Some files are read a little after the start (the remote config is fetched off the main thread).
            game.StepUntil(() => !File.Exists(Path.Combine(data, name)), 300);
            game.Step(10);

            var aside = Assert.Single(Directory.GetFiles(data, name + ".bad-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Single(game.Log.Entries, e => GuardedLoad.IsDamageReport(e, name));
            Assert.DoesNotContain(game.Log.Entries, e => e.Level >= LogLevel.Warning && !GuardedLoad.IsDamageReport(e, name) && e.Message.Contains(name, StringComparison.Ordinal));
            Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Exception || e.Exception is not null);
            Assert.Equal(cGameManager.eState.TITLE_SCREEN, game.AppState);
        }

        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_good_copy_of_each_file_is_read_and_left_where_it_is(string name)
    {
        var file = Files.Single(f => f.Name == name);
        var data = NewFolder();
        var sound = Good(file);
        File.WriteAllBytes(Path.Combine(data, name), sound);

        using (var game = new GameHost(dataFolder: data, developer: file.Developer).BootToTitle())
        {
            game.Step(60);
            Assert.Empty(Directory.GetFiles(data, name + ".bad-*"));
            Assert.DoesNotContain(game.Log.Entries, e => GuardedLoad.IsDamageReport(e, name));
            Assert.True(File.Exists(Path.Combine(data, name)));
        }

        Directory.Delete(data, recursive: true);
    }

    private static string NewFolder()
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return data;
    }

    private static byte[] Good(DataFile file) => file.Form switch
    {
        Form.Save => GoodSaves.Value[file.Name],
        Form.Enciphered => Encipher(Encoding.UTF8.GetBytes(file.Sound)),
        _ => Encoding.UTF8.GetBytes(file.Sound),
    };

    private static byte[] Damaged(DataFile file, string kind)
    {
        if (file.Form == Form.Save)
        {
            var good = GoodSaves.Value[file.Name];
            return kind switch
            {
                // Another record in the file's place: the statistics where the player should be, and so on.
                "wrong type" => GoodSaves.Value.First(s => s.Key != file.Name && s.Value.Length != good.Length).Value,
                "bad bytes" => [.. good[..16], .. Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 11)), .. good[80..]],
                _ => good[..(good.Length / 2)],
            };
        }

        var plain = file.Damage.TryGetValue(kind, out var text) ? Encoding.UTF8.GetBytes(text) : CommonDamage[kind](file.Sound);
        return file.Form == Form.Enciphered ? Encipher(plain) : plain;
    }

    private static byte[] Encipher(byte[] plain)
    {
        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        var cipher = new MemoryStream();
        using (var enc = StreamEncryption.CreateEncryptionStream(key, cipher))
        {
            enc.Write(plain);
        }

        return cipher.ToArray();
    }

    /// <summary>The saves a fresh game leaves at its first quit, as the good copies.</summary>
    private static readonly Lazy<Dictionary<string, byte[]>> GoodSaves = new(() =>
    {
        var data = NewFolder();
        using (new GameHost(dataFolder: data).BootToTitle())
        {
        }

        var saves = Directory.GetFiles(data, "brsvg01_*.brg").ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);
        Directory.Delete(data, recursive: true);
        return saves;
    });
}
