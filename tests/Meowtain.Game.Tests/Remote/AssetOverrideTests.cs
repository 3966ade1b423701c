/*
 * Tests how JSON files from a content server overwrite fields of named objects in the running
 * game. Serve writes the files and a checksum listing into a site's folder, Cycle makes the game
 * look at that listing again, and Until steps frames while the set works through its download
 * queue. Files that arrive are held in an encrypted manifest on disk, and objects take them when
 * they register or when a batch has ended. The later tests reuse one data folder over several
 * hosts, damage the manifests, and check which names and objects the set accepts.
 */
using System.Text.Json.Nodes;
using Meowtain.ContentServer;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Serialization;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.run;
using Meowtain.Game.remote;

namespace Meowtain.Game.Tests.Remote;

/// <summary>The asset-override set against a content server: the queue, the batch refresh, the variant, the manifests and the object overrides.</summary>
public sealed class AssetOverrideTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Set = cRemoteAssetData.GameSetName;

    /// <summary>A registered object of the tests' own, under a name the overrides file goes by.</summary>
    public sealed class Tuning(string name) : INamedAsset
    {
        /// <summary>
        /// Both fields start at values the served files do not use, so an untouched object can be
        /// told from an overwritten one.
        /// </summary>
        public int m_nValue = 1;
        public string m_sLabel = "own";

        public string Name { get; } = name;
    }

    /// <summary>
    /// The set is looked up through the running game, so read this only after a host has started.
    /// The cast fails if the name leads to a set of another kind.
    /// </summary>
    private static cRemoteAssetData Assets => (cRemoteAssetData)Main.RemoteDataManager.GetRemoteDataSetWithName(Set)!;

    private static string Override(int value) => "{\"m_nValue\": " + value + "}";

    private string SetFolder(ContentSite site) => Path.Combine(server.Folder, site.Id, ContentSite.GameFolder, Set);

    /// <summary>Serves the files and a set content listing them (with their real checksums unless given).</summary>
    private void Serve(ContentSite site, Dictionary<string, string> files, Dictionary<string, string>? listed = null)
    {
        // Each call replaces the whole listing, so a file left out of a later call is no longer
        // listed, although its copy stays in the folder.
        Directory.CreateDirectory(Path.Combine(SetFolder(site), "files"));
        var crcs = new JsonObject();
        foreach (var (name, text) in files)
        {
            File.WriteAllText(Path.Combine(SetFolder(site), "files", name), text);
            // ChecksumText returns text, while the listing holds numbers, hence the parse.
            crcs[name] = long.Parse(cRemoteData.ChecksumText(text), System.Globalization.CultureInfo.InvariantCulture);
        }

        // These entries are listed without a file being written. They come second so that they can
        // replace a real checksum, and each value is parsed as JSON, so "7" is listed as the
        // number 7.
        foreach (var (name, crc) in listed ?? [])
        {
            crcs[name] = JsonNode.Parse(crc);
        }

        File.WriteAllText(Path.Combine(SetFolder(site), Set + ".crc"), new JsonObject { ["crcs"] = crcs }.ToJsonString());
    }

    private static void FaultFile(ContentSite site, string name, ContentFault fault) => site.Fault(Set + "/files/" + name, fault);

    private static Dictionary<string, string> Files(params (string Name, int Value)[] files) => files.ToDictionary(f => f.Name, f => Override(f.Value));

    /// <summary>
    /// A name added here needs its own case in the switch below, which has no default.
    /// </summary>
    public static TheoryData<string> Cases => ["clone name", "base checksum", "variant", "batch of three", "failed last", "processed twice", "no crcs"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Registered_objects_take_their_files_at_registration_and_when_a_batch_has_ended(string rule)
    {
        var site = server.NewSite().WithSample();
        // The game starts against an empty listing, so no override is in play until the case
        // serves its own.
        Serve(site, []);
        using var game = new GameHost(options: site.Options()).Settle();
        var set = Assets;
        switch (rule)
        {
            case "clone name":
            {
                Serve(site, Files(("Tuning.json", 5)));
                game.Cycle(site);
                // The file has to be fetched and held before the object exists, since this case is
                // about taking it at registration.
                game.Until(() => set.m_AssetsToProcess.Count == 0 && !set.m_bRefreshAssets);
                var tuning = new Tuning("Tuning(Clone)");
                // The "(Clone)" suffix is dropped before the lookup, so "Tuning(Clone)" finds
                // Tuning.json. The result is true because a held file was applied, and the value
                // is there without another frame.
                Assert.True(set.RegisterAsset(tuning));
                Assert.Equal(5, tuning.m_nValue);
                Assert.True(set.m_RegisteredObj.ContainsKey("Tuning.json"));
                Assert.False(set.RegisterAsset(null));
                break;
            }

            case "base checksum":
            {
                // The served file is the one the app ships: listed with the base manifest's checksum, never fetched.
                var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", cRemoteDataPackaging.AssetSourcesFolder, "SceneryColours.json"));
                var colours = cSceneryColours.Current!;
                // The colour is read before the cycle, to show afterwards that nothing overwrote
                // it.
                var own = colours.m_SkyLow;
                Serve(site, new() { ["SceneryColours.json"] = shipped });
                game.Cycle(site);
                game.Step(5);
                Assert.Equal(0, site.Count("SceneryColours.json"));
                Assert.Empty(set.m_AssetManifest);
                Assert.Equal(own, colours.m_SkyLow);
                break;
            }

            case "variant":
            {
                var tuning = new Tuning("Tuning");
                set.RegisterAsset(tuning);
                set.SetVariantSuffix("b");
                // Both files are listed, and the value tells which one was used: 5 from the plain
                // file, 6 from the variant.
                Serve(site, Files(("Tuning.json", 5), ("Tuning.json_b", 6)));
                game.Cycle(site);
                Assert.True(game.Until(() => tuning.m_nValue == 6), "the variant was not taken: " + tuning.m_nValue);
                Assert.Contains(game.Log.Messages, m => m == "cRemoteAssetData: Using " + Set + " variant file Tuning.json_b");
                // The suffix is stored with its underscore, although it was set as "b".
                Assert.Equal("_b", game.Host.Prefs.GetString(cRemoteAssetData.ASSET_VARIANT_SUFFIX_KEY));

                // Only the variant changes on the server: its object still takes it after the batch.
                Serve(site, Files(("Tuning.json", 5), ("Tuning.json_b", 8)));
                game.Cycle(site);
                Assert.True(game.Until(() => tuning.m_nValue == 8), "the new variant was not taken: " + tuning.m_nValue);
                // Clearing the suffix returns the object to the plain file within the call, with
                // no cycle or step in between.
                set.SetVariantSuffix(null);
                Assert.Equal(5, tuning.m_nValue);
                break;
            }

            case "batch of three":
            {
                var objects = new[] { new Tuning("A"), new Tuning("B"), new Tuning("C") };
                foreach (var o in objects)
                {
                    set.RegisterAsset(o);
                }

                var seen = new List<(string Name, bool IsLast, int[] Values)>();
                // The handler copies the values of all three objects at the moment of each event,
                // because the order of event and refresh is what this case is about.
                cRemoteAssetData.OnAssetDataDownloaded += (name, _, isLast) => seen.Add((name, isLast, [.. objects.Select(o => o.m_nValue)]));
                Serve(site, Files(("A.json", 2), ("B.json", 3), ("C.json", 4)));
                game.Cycle(site);
                Assert.True(game.Until(() => seen.Count == 3));
                Assert.Equal([("A.json", false), ("B.json", false), ("C.json", true)], seen.Select(s => (s.Name, s.IsLast)));
                // Even at the last event the objects still hold their own values. The refresh
                // comes afterwards, within the next step, and then covers all three together.
                Assert.All(seen, s => Assert.Equal([1, 1, 1], s.Values));
                game.Step();
                Assert.Equal([2, 3, 4], objects.Select(o => o.m_nValue));
                break;
            }

            case "failed last":
            {
                var objects = new[] { new Tuning("A"), new Tuning("B"), new Tuning("C") };
                foreach (var o in objects)
                {
                    set.RegisterAsset(o);
                }

                Serve(site, Files(("A.json", 2), ("B.json", 3), ("C.json", 4)));
                // Only the file at the end of the queue fails, so the two before it arrive but the
                // batch does not end with a success.
                FaultFile(site, "C.json", ContentFault.ServerError);
                game.Cycle(site);
                Assert.True(game.Until(() => set.m_AssetsToProcess.Count == 0 && site.Count("C.json") == 1));
                game.Step(3);
                // A and B are held in the manifest, yet their objects stay at 1: files that have
                // arrived are not applied until a batch has ended well.
                Assert.Equal([1, 1, 1], objects.Select(o => o.m_nValue));
                Assert.Equal(["A.json", "B.json"], set.m_AssetManifest.Keys.Order(StringComparer.Ordinal));

                FaultFile(site, "C.json", ContentFault.None);
                // Only C is missing now. Its arrival ends the batch and brings in A and B from the
                // manifest, which is why A has still been requested just once.
                game.Cycle(site);
                Assert.True(game.Until(() => objects[2].m_nValue == 4));
                Assert.Equal([2, 3, 4], objects.Select(o => o.m_nValue));
                Assert.Equal(1, site.Count("A.json"));
                break;
            }

            case "processed twice":
            {
                var tuning = new Tuning("Tuning");
                set.RegisterAsset(tuning);
                Serve(site, Files(("Tuning.json", 5)));
                game.Cycle(site);
                Assert.True(game.Until(() => tuning.m_nValue == 5));
                Serve(site, Files(("Tuning.json", 7)));
                game.Cycle(site);
                Assert.True(game.Until(() => tuning.m_nValue == 7));

                // The set's content now lists a checksum the held file does not have; processed twice in one frame.
                set.SetAsset("Tuning.json", Override(5), cRemoteData.ChecksumText(Override(5)), true);
                set.ProcessAssetsJson();
                set.ProcessAssetsJson();
                // Processing does not look for entries already queued, so the same name stands
                // there twice.
                Assert.Equal(["Tuning.json", "Tuning.json"], set.m_AssetsToProcess.Select(a => a.assetName));
                var asked = site.Count("Tuning.json");
                Assert.True(game.Until(() => set.m_AssetsToProcess.Count == 0 && !set.m_bRefreshAssets));
                // The two queued entries may cost only one request between them, and the object
                // ends on the served 7, not on the 5 put in by hand.
                Assert.Equal(asked + 1, site.Count("Tuning.json"));
                Assert.Equal(7, tuning.m_nValue);
                break;
            }

            case "no crcs":
            {
                var tuning = new Tuning("Tuning");
                set.RegisterAsset(tuning);
                Serve(site, Files(("Tuning.json", 5)));
                game.Cycle(site);
                Assert.True(game.Until(() => tuning.m_nValue == 5));
                // The listing is valid JSON but has no "crcs" member, which is treated like a
                // listing of no files.
                File.WriteAllText(Path.Combine(SetFolder(site), Set + ".crc"), "{\"other\": {}}");
                game.Cycle(site);
                Assert.Empty(set.m_AssetManifest);
                Assert.Equal(5, tuning.m_nValue);
                // The file on disk is encrypted, so it is decrypted before comparing. "{}" shows
                // that the emptied manifest was also saved, not just cleared in memory.
                var saved = cRemoteData.DecryptPackaged(File.ReadAllBytes(set.m_AssetManifestFile));
                Assert.Equal("{}", saved);
                break;
            }
        }
    }

    [Fact]
    public void A_file_the_set_stops_listing_is_forgotten_while_its_object_keeps_the_values_it_took()
    {
        var site = server.NewSite().WithSample();
        Serve(site, Files(("Tuning.json", 5), ("Other.json", 6)));
        using var game = new GameHost(options: site.Options()).Settle();
        var set = Assets;
        // Both files must be held first; otherwise the registration below could come too early to
        // find its file.
        Assert.True(game.Until(() => set.m_AssetManifest.Count == 2));
        var tuning = new Tuning("Tuning");
        set.RegisterAsset(tuning);
        Assert.Equal(5, tuning.m_nValue);

        Serve(site, Files(("Other.json", 6)));
        game.Cycle(site);
        // No waiting is needed here, because forgetting a file takes no download.
        Assert.Equal(["Other.json"], set.m_AssetManifest.Keys);
        // Forgetting removes the held file only. The object is not set back to its own value of 1.
        Assert.Equal(5, tuning.m_nValue);
        Assert.Contains(game.Log.Messages, m => m == "cRemoteAssetData: " + Set + " forgets Tuning.json");
    }

    [Fact]
    public void The_served_overrides_reach_the_configuration_and_the_sky_and_stay_across_an_offline_restart()
    {
        var site = server.NewSite().WithSample();
        // The middle member is a number where a colour is expected, placed between two good ones
        // to show that reading goes on after it.
        var colours = "{\"m_SkyLow\": \"#FFB38A\", \"m_SkyHigh\": 12, \"m_SkyDeep\": \"#5B3F9E\"}";
        // Each inner array becomes one vector, so the first checkpoint has 4 as its X.
        var config = "{\"m_CheckpointInfo\": [[4, 4.4], [10, 3.6]], \"m_nContinueGems\": 25}";
        Serve(site, new() { ["SceneryColours.json"] = colours, ["GameplayConfiguration.json"] = config });
        // The folder is owned by the test, not by a host, because four hosts in turn start from
        // what the one before left in it.
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Color high;
            using (var game = new GameHost(options: site.Options(), dataFolder: data).Settle())
            {
                var sky = cSceneryColours.Current!;
                high = sky.m_SkyHigh;
                Assert.True(game.Until(() => Main.GameConfig!.m_nContinueGems == 25 && sky.m_SkyLow == Color.FromHex("#FFB38A")));
                Assert.Equal(4f, Main.GameConfig!.m_CheckpointInfo[0].X);

                // The mistyped colour is named in the log; the rest of its file applied.
                Assert.Contains(game.Log.Messages, m => m.StartsWith("Overwrite of SceneryColours: member m_SkyHigh skipped", StringComparison.Ordinal));
                Assert.Equal(high, sky.m_SkyHigh);
            }

            var manifest = Path.Combine(data, Set + cRemoteAssetData.ManifestSuffix);
            // A colour from the served file must not be readable in the saved manifest, which
            // shows that it is not stored as plain text.
            Assert.DoesNotContain("FFB38A", File.ReadAllText(manifest), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFiles(data, "." + Set + "*"));

            // Offline: the objects take the held files as they register.
            using (var game = new GameHost(dataFolder: data).BootToTitle())
            {
                Assert.Equal(Color.FromHex("#FFB38A"), cSceneryColours.Current!.m_SkyLow);
                Assert.Equal(25, Main.GameConfig!.m_nContinueGems);
                Assert.Equal(4f, Main.GameConfig.m_CheckpointInfo[0].X);
                Assert.Equal(2, Assets.m_BaseAssetManifest.Count);
            }

            // A damaged manifest counts as empty: own values, logged, and the next cycle fetches the files again.
            var bytes = File.ReadAllBytes(manifest);
            // XOR with a value other than zero changes the byte whatever it was, so the file is
            // certain to differ.
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(manifest, bytes);
            using (var game = new GameHost(dataFolder: data).BootToTitle())
            {
                Assert.Contains(game.Log.Messages, m => m.StartsWith("cRemoteAssetData: the manifest " + Set + cRemoteAssetData.ManifestSuffix + ", which counts as empty, could not be read", StringComparison.Ordinal));
                Assert.Equal(cRunScenery.SkyLow, cSceneryColours.Current!.m_SkyLow);
                Assert.Empty(Assets.m_AssetManifest);
                // The unreadable manifest is kept under a ".bad-" name and not simply overwritten.
                Assert.Single(Directory.GetFiles(data, Set + cRemoteAssetData.ManifestSuffix + ".bad-*"));
            }

            // The count is taken before the start, so that the one extra request can be put down
            // to the emptied manifest. With the file still held, no new download would be needed.
            var asked = site.Count("SceneryColours.json");
            using (var game = new GameHost(options: site.Options(), dataFolder: data).Settle())
            {
                Assert.True(game.Until(() => cSceneryColours.Current!.m_SkyLow == Color.FromHex("#FFB38A")));
                Assert.Equal(asked + 1, site.Count("SceneryColours.json"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    [InlineData("not an object")]
    public void A_base_manifest_that_cannot_be_had_counts_as_empty_and_the_game_starts(string damage)
    {
        // The damage is done to a copy, because the other tests start from this same content
        // folder.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var copy = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
            {
                // The relative path keeps the subfolders, which the game needs in order to find
                // its files in the copy.
                var target = Path.Combine(copy, Path.GetRelativePath(content, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var manifest = Path.Combine(copy, cRemoteData.PackagedFolder, cRemoteAssetData.BaseManifestName);
            switch (damage)
            {
                case "missing":
                    File.Delete(manifest);
                    break;
                case "damaged":
                    var bytes = File.ReadAllBytes(manifest);
                    bytes[^1] ^= 0x5A;
                    File.WriteAllBytes(manifest, bytes);
                    break;
                default:
                    // The text is encrypted properly, so it can be decrypted and parsed and is
                    // turned down only for being an array. This host is not booted, and it is
                    // disposed before the real one starts.
                    using (new GameHost(boot: false))
                    {
                        File.WriteAllBytes(manifest, cRemoteData.EncryptPackaged("[1, 2]"));
                    }

                    break;
            }

            using var game = new GameHost(contentFolder: copy).BootToTitle();
            // Reaching the title already proves that the start survived. The empty manifest and
            // the log line show that the damage was noticed as well.
            Assert.Empty(Assets.m_BaseAssetManifest);
            Assert.Contains(game.Log.Messages, m => m.StartsWith("cRemoteAssetData: the packaged " + cRemoteAssetData.BaseManifestName, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void Listed_names_that_read_like_paths_are_skipped_and_a_file_that_is_not_an_object_is_not_kept()
    {
        var site = server.NewSite().WithSample();
        // The first two have real files and checksums. The others are only listed: "up..json"
        // shows that two dots are refused without any separator, while "Odd name.json" shows that
        // a space is allowed.
        Serve(site, new() { ["Tuning.json"] = "[1, 2]", ["Odd name.json"] = Override(3) }, new()
        {
            ["../escape.json"] = "1",
            ["up..json"] = "7",
            ["sub/inner.json"] = "2",
            ["back\\slash.json"] = "3",
            [""] = "4",
            ["bell\u0007.json"] = "5",
            [".hidden.json"] = "6",
        });
        using var game = new GameHost(options: site.Options()).Settle();
        var set = Assets;
        // All three conditions are needed: the bad file was asked for, the good one is held, and
        // nothing is left in the queue.
        Assert.True(game.Until(() => site.Count("Tuning.json") > 0 && set.m_AssetManifest.Count == 1 && set.m_AssetsToProcess.Count == 0));
        // The log line starts with a fixed text and ends with the reason, so the refused name in
        // between is not compared.
        foreach (var reason in (string[])["holds \"..\"", "holds a path separator", "it is empty", "holds a control character"])
        {
            Assert.Contains(game.Log.Messages, m => m.StartsWith("cRemoteAssetData: " + Set + " lists the file ", StringComparison.Ordinal) && m.EndsWith(reason, StringComparison.Ordinal));
        }

        // The file that is not an object came down with its listed checksum and was not kept.
        Assert.Equal(["Odd name.json"], set.m_AssetManifest.Keys.Order(StringComparer.Ordinal));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("cRemoteAssetData: the override file Tuning.json could not be read", StringComparison.Ordinal));
        Assert.Contains(site.Requests, r => r.Path.EndsWith("/" + Set + "/files/Odd name.json", StringComparison.Ordinal));
        // One request each for Tuning.json and "Odd name.json" makes two, so none of the refused
        // names reached the server. This is also the check that covers ".hidden.json".
        Assert.Equal(2, site.Requests.Count(r => r.Path.Contains("/files/", StringComparison.Ordinal)));
        Assert.Equal([Set + cRemoteAssetData.ManifestSuffix], Directory.GetFiles(game.DataFolder, Set + "*").Select(Path.GetFileName));

        // A held file that is not an object (one written into the manifest by other means) changes nothing.
        set.SetAsset("Tuning.json", "[1, 2]", "0", false);
        var tuning = new Tuning("Tuning");
        // The result is false although a file is held under this name, because nothing could be
        // applied from it.
        Assert.False(set.RegisterAsset(tuning));
        Assert.Equal((1, "own"), (tuning.m_nValue, tuning.m_sLabel));
        Assert.Contains(game.Log.Messages, m => m.StartsWith("cRemoteAssetData: the override file Tuning.json is not a JSON object", StringComparison.Ordinal));
    }

    [Fact]
    public void The_object_overrides_register_only_with_an_asset_override_set_skip_null_entries_and_unregister_when_destroyed()
    {
        var site = server.NewSite().WithSample();
        Serve(site, Files(("Tuning.json", 5)));
        using var game = new GameHost(options: site.Options()).Settle();
        var set = Assets;
        // These two belong to the game itself and are the starting point for the counts below.
        Assert.Equal(["GameplayConfiguration.json", "SceneryColours.json"], set.m_RegisteredObj.Keys.Order(StringComparer.Ordinal));

        // A plain data set's name: nothing registered, nothing logged as an error.
        var errors = game.Log.Entries.Count(e => e.Level >= Engine.Diagnostics.LogLevel.Error);
        // The count is compared before and after, because the game may have logged errors of its
        // own earlier.
        var plain = new Tuning("Tuning");
        var holder = Main.RemoteDataManager.Scene.Create("MoreOverrides");
        var manager = holder.AddComponent<cRemoteDataObjectManager>();
        // This name leads to a data set that is not an asset-override set, so the manager keeps no
        // set and leaves its objects alone.
        manager.m_RemoteDataName = cTweakablesManager.DataSetName;
        manager.m_RemoteAssets.Add(() => plain);
        game.Step(2);
        Assert.Null(manager.m_RemoteAssetData);
        Assert.Equal(1, plain.m_nValue);
        Assert.Equal(errors, game.Log.Entries.Count(e => e.Level >= Engine.Diagnostics.LogLevel.Error));
        Component.Destroy(holder);
        game.Step();

        var tuning = new Tuning("Tuning");
        var second = Main.RemoteDataManager.Scene.Create("SetOverrides").AddComponent<cRemoteDataObjectManager>();
        second.m_RemoteDataName = Set;
        second.m_RemoteAssets.Add(null);
        // Entries are functions that are asked for their object, so a null can be the entry itself
        // or what it returns. Both are skipped, and the count below is the game's two plus Tuning,
        // which makes 3.
        second.m_RemoteAssets.Add(() => null);
        second.m_RemoteAssets.Add(() => tuning);
        game.Step(2);
        Assert.Same(set, second.m_RemoteAssetData);
        Assert.Equal(5, tuning.m_nValue);
        Assert.Equal(3, set.m_RegisteredObj.Count);

        Component.Destroy(second.GameObject);
        game.Step();
        // Destroying the manager leaves the registry empty, so the game's own two entries go along
        // with Tuning.
        Assert.Empty(set.m_RegisteredObj);
    }
}
