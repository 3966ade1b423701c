/*
 * Boots the whole game in-process for each case and checks how it reads, checks, downloads and
 * shows its cross-promotion clips. A test usually gets a running game from Boot, feeds hand-made
 * JSON to Data (index and manifest) or Player (locations, tags and the list of clips), and then
 * asserts on the manifest, the log, the panel or the saved files. Data and Player reach the game
 * through statics on Main, so they mean something only after Boot and refer to the game booted
 * last. The download tests serve their own files from a local content server and step the game
 * until CrossPromoIdle holds.
 */
using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.remote;
using Meowtain.Game.ui;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Remote;

namespace Meowtain.Game.Tests.CrossPromo;

/// <summary>
/// xUnit builds one ContentServerFixture and shares it between the tests of this class, so a
/// download test takes its own site from NewSite and its files and faults stay apart from those of
/// other tests.
/// </summary>
public sealed class CrossPromoTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// These are manifest keys. The catalogue is kept under "Catalog.json.dat" while the index
    /// calls it "Catalog.json", so tests that write an index have to convert the name.
    /// </summary>
    private static readonly string[] Packaged = ["puddlehop.png", "cloudbakery.png", "snailmail.png", "meowtain.png", "Catalog.json.dat"];

    /// <summary>
    /// A property rather than a field, so a test that boots a second game reads that game's data
    /// and not the first one's.
    /// </summary>
    private static cRemoteCrossPromoData Data => Main.CrossPromoVideoPlayer.CrossPromoData!;

    private static cCrossPromoVideoPlayer Player => Main.CrossPromoVideoPlayer;

    /// <summary>
    /// Inactive objects are searched too, because the panel must be found while it is hidden.
    /// Single throws unless the scenes hold exactly one panel.
    /// </summary>
    private static cCrossPromoVideoDisplay Panel(GameHost g) =>
        g.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<cCrossPromoVideoDisplay>(includeInactive: true)).Single();

    /// <summary>
    /// Creates the host without booting it, so that prepare can put files in the data folder before
    /// the game first reads them. CreateDirectory accepts a folder that exists, which lets a test
    /// restart the game on the same dataFolder.
    /// </summary>
    private static GameHost Boot(Action<string>? prepare = null, GameOptions? options = null, string? dataFolder = null)
    {
        var game = new GameHost(boot: false, options: options, dataFolder: dataFolder);
        Directory.CreateDirectory(game.DataFolder);
        prepare?.Invoke(game.DataFolder);
        game.Boot();
        return game.BootToTitle();
    }

    /// <summary>
    /// Used as a condition for Until. The conditions must hold together at one poll: an empty queue
    /// alone could still leave a transfer running, and an idle status alone could still leave names
    /// waiting.
    /// </summary>
    private static bool CrossPromoIdle() =>
        RemotePump.Settled() && !Data.IsDownloading() && Data.m_AssetsToProcess.Count == 0 && Data.m_AssetDownloadStatus == cCrossPromoCRC.eDownloadStatus.IDLE;

    [Fact]
    public void The_manifest_starts_from_the_packaged_index_and_points_at_the_packaged_files()
    {
        using var game = Boot();

        Assert.Equal(Packaged.Order(), Data.m_AssetManifest.Keys.Order());
        // The prefix in assetData marks an entry whose file came with the game; a downloaded entry
        // holds the bare name instead.
        Assert.All(Data.m_AssetManifest.Values, e => Assert.StartsWith(cRemoteData.PackagedPrefix, e["assetData"], StringComparison.Ordinal));
        var path = Data.GetAssetPath("puddlehop.png", out var embedded);
        Assert.True(embedded);
        Assert.True(File.Exists(path));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, cRemoteCrossPromoData.ManifestFileName)));
        // The manifest has been saved, but no download has, since everything so far came from the
        // package.
        Assert.False(File.Exists(Data.GetDLFileName()));
    }

    [Fact]
    public void The_packaged_clips_decode_and_the_packaged_index_lists_their_checksums()
    {
        using var game = Boot();
        foreach (var key in Packaged)
        {
            var bytes = File.ReadAllBytes(Data.GetAssetPath(key)!);
            // The catalogue's checksum is taken over its decoded text and a clip's over its raw
            // bytes. Using the wrong one of the two gives a number that does not match the index.
            var crc = key.EndsWith(".json.dat", StringComparison.Ordinal) ? cRemoteData.ChecksumText(System.Text.Encoding.UTF8.GetString(bytes)) : cRemoteCrossPromoData.ChecksumBytes(bytes);
            Assert.Equal(Data.GetAssetCRCValue(key), crc);
            if (key.EndsWith(".png", StringComparison.Ordinal))
            {
                var clip = Meowtain.Engine.Rendering.ApngClip.Read(bytes);
                Assert.Equal((400, 225, 40), (clip.Width, clip.Height, clip.Frames.Count));
                Assert.InRange(clip.DurationSeconds, 3f, 5f);
                var canvas = new Meowtain.Engine.Rendering.ApngCanvas(clip);
                // Advances once per frame, so all 40 frames are composed and not just the header
                // and the frame list read.
                for (var i = 0; i < clip.Frames.Count; i++)
                {
                    canvas.Advance();
                }

                // Pixels take four bytes each with alpha last, so index 3 is the alpha of the
                // first pixel: it must be opaque after the last frame.
                Assert.Equal(255, canvas.Pixels[3]);
            }
        }
    }

    /// <summary>
    /// Covers a file whose content cannot be read and a file that exists but is empty; both must
    /// end in the same recovery.
    /// </summary>
    [Theory]
    [InlineData("not enciphered at all")]
    [InlineData("")]
    public void An_unreadable_manifest_is_logged_and_made_again_from_the_packaged_index(string text)
    {
        using var game = Boot(folder => File.WriteAllText(Path.Combine(folder, cRemoteCrossPromoData.ManifestFileName), text));

        Assert.Equal(Packaged.Order(), Data.m_AssetManifest.Keys.Order());
        Assert.Contains(game.Log.Messages, m => m.StartsWith("The CrossPromo manifest (it is made again from the packaged index) could not be read", StringComparison.Ordinal));
        // The unreadable file is set aside under a ".bad-" name rather than lost, and just once.
        Assert.Single(Directory.GetFiles(game.DataFolder, cRemoteCrossPromoData.ManifestFileName + ".bad-*"));
        // Clips being available shows that the catalogue was found again through the rebuilt
        // manifest.
        Assert.True(Player.m_AvailableVideos.Count > 0);
    }

    /// <summary>
    /// Columns: the rule's name, JSON placed at the front of the index, the names expected in the
    /// queue, whether a download run starts, and the keys the manifest keeps. The extra JSON ends
    /// with a comma because the remaining entries follow it.
    /// </summary>
    public static TheoryData<string, string, string[], bool, string[]> Indexes => new()
    {
        { "matching checksums raise nothing", "", [], false, Packaged },
        { "a changed file is queued", "\"puddlehop.png\":1,", ["puddlehop.png"], true, Packaged },
        { "a checksum given as text is compared as text", "\"puddlehop.png\":\"452600416\",", [], false, Packaged },
        { "a name starting with a dot is ignored", "\".hidden\":5,", [], false, Packaged },
        { "unsafe names are skipped", "\"../up.png\":5,\"a/b.png\":5,\"c\\\\d.png\":5,\"\":5,\"C:x\":5,\"tab\\t.png\":5,", [], false, Packaged },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void The_index_queues_changed_files_only(string rule, string extra, string[] queued, bool started, string[] kept)
    {
        // The rule only labels the case in the test results; the discard keeps the parameter in
        // use.
        _ = rule;
        using var game = Boot();
        var starts = 0;
        // Subscribed after Boot, so starts raised while booting are not counted.
        cRemoteCrossPromoData.OnStartDownloadingAssets += () => starts++;
        // Turns manifest keys into index names, for example "Catalog.json.dat" into
        // "Catalog.json", and keeps the checksums the game already holds.
        var crcs = Data.m_AssetManifest.ToDictionary(e => e.Key.Replace(".json.dat", ".json", StringComparison.Ordinal), e => e.Value["crc"]);
        // Leaves out names that the extra JSON gives itself, so no key appears twice. With
        // "puddlehop.png":1 as the extra, the index holds that entry first and then the other four
        // with their current checksums, so only puddlehop.png differs.
        var listed = string.Join(",", crcs.Where(c => !extra.Contains("\"" + c.Key + "\"", StringComparison.Ordinal)).Select(c => "\"" + c.Key + "\":" + c.Value));
        Data.SetData("{\"crcs\":{" + extra + listed + "}}");

        Data.ProcessCRCJson();

        Assert.Equal(queued, Data.m_AssetsToProcess.Select(a => a.assetName));
        Assert.Equal(started ? 1 : 0, starts);
        Assert.Equal(kept.Order(), Data.m_AssetManifest.Keys.Order());
        Assert.DoesNotContain(Data.m_AssetManifest.Keys, k => k.Contains('/', StringComparison.Ordinal) || k.Contains("..", StringComparison.Ordinal));
        // Only the row with unsafe names contains "../", so the log line is expected for that row
        // alone.
        if (extra.Contains("../", StringComparison.Ordinal))
        {
            Assert.Contains(game.Log.Messages, m => m.Contains("not a plain name", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Files_the_index_no_longer_lists_are_forgotten_and_an_index_without_checksums_empties_the_manifest()
    {
        using var game = Boot();
        var finished = new List<bool>();
        cRemoteCrossPromoData.OnFinishedDownloadingAssets += finished.Add;
        // The path is taken while the manifest still lists the clip, because the entry is gone
        // after the next index.
        var path = Data.GetAssetPath("snailmail.png")!;

        // Lists the catalogue alone, with the checksum it already has: the four clips are
        // forgotten and nothing needs fetching.
        Data.SetData("{\"crcs\":{\"Catalog.json\":" + Data.GetAssetCRCValue("Catalog.json.dat") + "}}");
        Data.ProcessCRCJson();
        Assert.Equal(["Catalog.json.dat"], Data.m_AssetManifest.Keys);
        // Forgetting an entry changes the manifest only; the packaged file stays on disk.
        Assert.True(File.Exists(path));

        // A packaged name holding "json" without ".json" is kept under name + ".dat", so the
        // index's plain name never matches it and the file is fetched again.
        Data.SetAsset("jsonish.png.dat", cRemoteData.PackagedPrefix + "jsonish.png.dat", "5", false);
        Data.SetData("{\"crcs\":{\"jsonish.png\":5}}");
        Data.ProcessCRCJson();
        Assert.Equal(["jsonish.png"], Data.m_AssetsToProcess.Select(a => a.assetName));
        // Emptied by hand, so the queued name does not carry over into the last index.
        Data.m_AssetsToProcess.Clear();

        // Valid JSON, but a list has no "crcs" member, which counts as an index that lists
        // nothing.
        Data.SetData("[1,2]");
        Data.ProcessCRCJson();
        Assert.Empty(Data.m_AssetManifest);
        // Covers all three indexes above: together they report one finish, and it carries false.
        Assert.Equal([false], finished);
    }

    [Fact]
    public void A_served_clip_that_changed_downloads_after_a_failure_and_stays_after_an_offline_restart()
    {
        var site = server.NewSite().WithSample();
        var live = Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder);
        // The bytes of another packaged clip serve as the changed puddlehop.png: still a valid
        // clip, but with a different checksum.
        var changed = File.ReadAllBytes(Path.Combine(live, cRemoteData.PackagedPrefix + "snailmail.png"));
        site.WriteCrossPromo("puddlehop.png", changed);
        // Only puddlehop.png gets a new checksum. The other numbers must equal the packaged
        // checksums, or those files would be downloaded as well.
        site.WriteCrossPromo("crc.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"crcs\":{\"puddlehop.png\":" + cRemoteCrossPromoData.ChecksumBytes(changed) + ",\"snailmail.png\":1728022043,\"cloudbakery.png\":-652916715,\"meowtain.png\":1863515961,\"Catalog.json\":1018242527}}"));
        site.FaultCrossPromo("puddlehop.png", ContentFault.NotFound);
        // The test names the folder itself because two games in turn use it: the second must find
        // what the first one saved.
        var folder = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        var finished = new List<bool>();
        // The block disposes the first game before the second one boots on the same folder.
        using (var game = Boot(options: site.Options(), dataFolder: folder))
        {
            cRemoteCrossPromoData.OnFinishedDownloadingAssets += finished.Add;
            Assert.True(game.Until(() => finished.Count > 0 && CrossPromoIdle()));
            Assert.DoesNotContain(true, finished);
            // After the failed download the entry still points at the packaged clip, so there is
            // still something to play.
            Assert.Contains(cRemoteData.PackagedPrefix, Data.m_AssetManifest["puddlehop.png"]["assetData"], StringComparison.Ordinal);

            site.FaultCrossPromo("puddlehop.png", ContentFault.None);
            // Runs the remote cycle again with the fault lifted, which gives the changed clip its
            // second chance.
            game.Cycle(site);
            Assert.True(game.Until(() => finished.Contains(true) && CrossPromoIdle()));
            Assert.True(finished[^1]);
            // The bare name marks a downloaded file. On disk the same file carries FilePrefix, as
            // the next assertion shows.
            Assert.Equal("puddlehop.png", Data.m_AssetManifest["puddlehop.png"]["assetData"]);
            Assert.Equal(changed, File.ReadAllBytes(Path.Combine(folder, cCrossPromoCRC.FilePrefix + "puddlehop.png")));

            // Only the changed clip was asked for; the unchanged ones keep their packaged copies.
            Assert.Equal(["crc.json", "puddlehop.png"], site.CrossPromoAsked.Distinct().Order(StringComparer.Ordinal));
            Assert.Contains(cRemoteData.PackagedPrefix, Data.m_AssetManifest["snailmail.png"]["assetData"], StringComparison.Ordinal);
        }

        // Boots without the site's options, so the downloaded path can only come from the manifest
        // saved in the folder.
        using (var again = Boot(dataFolder: folder))
        {
            Assert.Equal(Path.Combine(folder, cCrossPromoCRC.FilePrefix + "puddlehop.png"), Data.GetAssetPath("puddlehop.png", out var embedded));
            Assert.False(embedded);
            Assert.Contains("puddlehop.png", Data.GetJsonString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Changed_files_download_one_after_another_and_the_last_one_ends_the_run()
    {
        var site = server.NewSite().WithSample();
        var folder = Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder);
        var a = File.ReadAllBytes(Path.Combine(folder, cRemoteData.PackagedPrefix + "snailmail.png"));
        var b = File.ReadAllBytes(Path.Combine(folder, cRemoteData.PackagedPrefix + "puddlehop.png"));
        // The two clips swap contents, so both checksums change while both files remain valid
        // clips.
        site.WriteCrossPromo("puddlehop.png", a);
        site.WriteCrossPromo("snailmail.png", b);
        site.WriteCrossPromo("crc.json", System.Text.Encoding.UTF8.GetBytes(
            "{\"crcs\":{\"puddlehop.png\":" + cRemoteCrossPromoData.ChecksumBytes(a) + ",\"snailmail.png\":" + cRemoteCrossPromoData.ChecksumBytes(b) + ",\"cloudbakery.png\":-652916715,\"meowtain.png\":1863515961,\"Catalog.json\":1018242527}}"));
        var downloaded = new List<(string, bool)>();
        var finished = new List<bool>();
        using var game = Boot(options: site.Options());
        cRemoteCrossPromoData.OnAssetDataDownloaded += (name, _, last) => downloaded.Add((name, last));
        cRemoteCrossPromoData.OnFinishedDownloadingAssets += finished.Add;
        Assert.True(game.Until(() => finished.Contains(true) && CrossPromoIdle()));

        // Each index at start queues both (two cycles run at start), and each name leaves the
        // queue with its one accepted download: two downloads, in the index's order.
        Assert.Equal(["puddlehop.png", "snailmail.png"], downloaded.Select(d => d.Item1));
        // The wait above has already seen a true in the list, so this cannot pass on an empty one.
        Assert.All(finished, Assert.True);
        Assert.Equal(a, File.ReadAllBytes(Data.GetAssetPath("puddlehop.png")!));
    }

    [Fact]
    public void A_download_that_cannot_be_written_keeps_the_old_manifest_entry()
    {
        var site = server.NewSite().WithSample();
        var clip = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix + "snailmail.png"));
        site.WriteCrossPromo("puddlehop.png", clip);
        site.WriteCrossPromo("crc.json", System.Text.Encoding.UTF8.GetBytes("{\"crcs\":{\"puddlehop.png\":" + cRemoteCrossPromoData.ChecksumBytes(clip) + "}}"));

        // A folder where the clip's file should go: the write fails.
        using var game = Boot(folder => Directory.CreateDirectory(Path.Combine(folder, cCrossPromoCRC.FilePrefix + "puddlehop.png")), site.Options());
        // Waits for the request as well as for idleness, since the game can also be idle before
        // the download has begun.
        Assert.True(game.Until(() => site.CrossPromoAsked.Contains("puddlehop.png") && CrossPromoIdle()));

        // The entry changes only once the file is saved. Had it changed earlier, it would name a
        // file that does not exist.
        Assert.Equal(cRemoteData.PackagedPrefix + "puddlehop.png", Data.m_AssetManifest["puddlehop.png"]["assetData"]);
        Assert.Contains(game.Log.Messages, m => m.Contains("Error trying to save downloaded file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected text is Android id|video|priority|tags|URL schemes|game name, and null means the
    /// item is skipped. In the first row priority "4" reads as 4, the tag 7 becomes an empty text,
    /// the game name is added as a tag, and a scheme is built from "game", the last part of the iOS
    /// id. Left out, the Android id falls back to the iOS id and the priority to 9999, while the
    /// unreadable "soon" gives 0. A scheme that is already listed is not added twice.
    /// </summary>
    public static TheoryData<string, string, string?> Catalogues => new()
    {
        { "all members", "{\"iosBundleID\":\"com.x.game\",\"androidBundleID\":\"com.x.droid\",\"video\":\"v.png\",\"iosID\":\"1\",\"priority\":\"4\",\"tags\":[\"a\",7],\"urlschemes\":[\"s\"],\"gameName\":\"Game\"}", "com.x.droid|v.png|4|a,,Game|s,brindlegame|Game" },
        { "defaults", "{\"iosBundleID\":\"plain\",\"video\":\"v.png\",\"iosID\":\"1\"}", "plain|v.png|9999||brindleplain|" },
        { "a priority that is no number", "{\"iosBundleID\":\"a.b\",\"video\":\"v.png\",\"iosID\":\"1\",\"priority\":\"soon\",\"urlschemes\":[\"brindleb\"]}", "a.b|v.png|0||brindleb|" },
        { "tags without a game name", "{\"iosBundleID\":\"a.b\",\"video\":\"v.png\",\"iosID\":\"1\",\"tags\":[\"t\"]}", "a.b|v.png|9999|t|brindleb|" },
        { "a missing video", "{\"iosBundleID\":\"a.b\",\"iosID\":\"1\"}", null },
        { "a number for the video", "{\"iosBundleID\":\"a.b\",\"video\":3,\"iosID\":\"1\"}", null },
        { "tags that are no list", "{\"iosBundleID\":\"a.b\",\"video\":\"v.png\",\"iosID\":\"1\",\"tags\":\"t\"}", null },
        { "an item that is no object", "[1]", null },
    };

    [Theory]
    [MemberData(nameof(Catalogues))]
    public void Catalogue_items_are_read_with_defaults_and_bad_ones_are_skipped(string rule, string item, string? expected)
    {
        _ = rule;
        using var game = Boot();
        var items = new List<sCatalogItem>();

        // Each catalogue also holds a good item after the one under test: a bad one never stops the reading.
        cRemoteCrossPromoData.ReadCatalog("{\"catalog\":[" + item + ",{\"iosBundleID\":\"ok\",\"video\":\"ok.png\",\"iosID\":\"2\"}]}", items);

        var shown = items.Select(i => string.Join("|", i.m_AndroidBundleID, i.m_Video, i.m_iPriority, string.Join(",", i.m_Tags), string.Join(",", i.m_URLSchemes), i.m_GameName)).ToList();
        // The good item must appear in each case: alone when the tested item is skipped, and after
        // it when it is read.
        Assert.Equal(expected is null ? ["ok|ok.png|9999||brindleok|"] : [expected, "ok|ok.png|9999||brindleok|"], shown);
    }

    /// <summary>
    /// One row for each check in turn: a root that is no object, an object without "catalog", and a
    /// "catalog" that is no list.
    /// </summary>
    [Theory]
    [InlineData("[]", "GetCatalogItems : Json was null")]
    [InlineData("{}", "GetCatalogItems : Doesnt contain catalog")]
    [InlineData("{\"catalog\":{}}", "GetCatalogItems : catalogItems = null")]
    public void A_catalogue_of_the_wrong_shape_leaves_the_list_as_it_was(string text, string logged)
    {
        using var game = Boot();
        // The list starts with one item, so the test would notice both clearing and adding.
        var items = new List<sCatalogItem> { default };

        cRemoteCrossPromoData.ReadCatalog(text, items);

        Assert.Single(items);
        Assert.Contains(game.Log.Messages, m => m.StartsWith("GetCatalogItems : the catalogue could not be read", StringComparison.Ordinal) && m.Contains(logged, StringComparison.Ordinal));
    }

    /// <summary>
    /// Expected text is name:loops:games for each location, then "|" and the tags. Left out, loops
    /// are -1, games are 0 and the no-ads switch is on. A set without "crosspromo" empties both
    /// lists, whereas one of the wrong shape changes nothing, so the packaged
    /// "TitleScreen:2:0|casual" remains. Inside a good set only the bad location is dropped: A is a
    /// list and B has "x" for its loops, so C alone is kept.
    /// </summary>
    public static TheoryData<string, string, string, bool> Locations => new()
    {
        { "loops and games", "{\"crosspromo\":{\"tags\":[\"a\",\"b\"],\"locations\":{\"TitleScreen\":{\"videoloops\":2,\"gamesplayed\":\"3\"},\"Results\":{}}}}", "TitleScreen:2:3,Results:-1:0|a,b", true },
        { "no-ads switch off", "{\"crosspromo\":{\"tags\":[],\"locations\":{},\"noAdsDisables\":0}}", "|", false },
        { "no-ads switch given as text", "{\"crosspromo\":{\"tags\":[],\"locations\":{},\"noAdsDisables\":\"2\"}}", "|", true },
        { "no crosspromo", "{\"other\":1}", "|", true },
        { "a location that is no object and a number that does not read", "{\"crosspromo\":{\"tags\":[\"a\",1],\"locations\":{\"A\":[],\"B\":{\"videoloops\":\"x\"},\"C\":{\"gamesplayed\":1}}}}", "C:-1:1|a,", true },
        { "tags that are no list: the set is not read, the packaged one stands", "{\"crosspromo\":{\"tags\":\"a\",\"locations\":{\"A\":{}}}}", "TitleScreen:2:0|casual", true },
        { "no locations: the set is not read", "{\"crosspromo\":{\"tags\":[\"a\"]}}", "TitleScreen:2:0|casual", true },
        { "a crosspromo that is no object: the set is not read", "{\"crosspromo\":[],\"other\":1}", "TitleScreen:2:0|casual", true },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void The_xpro_set_gives_the_locations_tags_and_the_no_ads_switch(string rule, string set, string expected, bool disabledOnNoAds)
    {
        _ = rule;
        using var game = Boot();
        // Boot has already read the packaged set into this object, which is why its values show
        // when a set is refused.
        var loc = Player.m_LocationInfo!;

        loc.Read(set);

        Assert.Equal(expected, string.Join(",", loc.m_Locations.Select(l => l.name + ":" + l.m_NumberOfLoops + ":" + l.m_NumberOfGames)) + "|" + string.Join(",", loc.m_RemoteTags));
        Assert.Equal(disabledOnNoAds, loc.m_bDisabledOnNoAds);
        Assert.Null(loc.GetLocationInfo("Nowhere"));
    }

    /// <summary>
    /// Columns: the set's tags, an installed package and the clips expected in order. One shared
    /// tag is enough, and a game's name works as a tag: "Cloud Bakery" finds cloudbakery.png. The
    /// packaged meowtain.png is in none of the results, because it stands for this very game.
    /// </summary>
    [Theory]
    [InlineData("[\"casual\"]", "", "puddlehop.png,cloudbakery.png,snailmail.png")]
    [InlineData("[\"casual\"]", "com.brindle.cloudbakery", "puddlehop.png,snailmail.png")]
    [InlineData("[\"racing\"]", "", "snailmail.png")]
    [InlineData("[\"Cloud Bakery\",\"stacking\"]", "", "cloudbakery.png")]
    [InlineData("[\"nothing\"]", "", "")]
    public void The_available_list_leaves_out_this_game_installed_ones_and_untagged_ones_by_priority(string tags, string installed, string expected)
    {
        var profile = "{\"InstalledPackages\":[" + (installed.Length > 0 ? "\"" + installed + "\"" : string.Empty) + "]}";
        // The profile has to be written before boot, so that the game starts with the package
        // already installed.
        using var game = Boot(folder => File.WriteAllText(Path.Combine(folder, DeviceProfile.FileName), profile));
        Player.m_LocationInfo!.Read("{\"crosspromo\":{\"tags\":" + tags + ",\"locations\":{\"TitleScreen\":{}}}}");

        Player.UpdateCatalog();

        Assert.Equal(expected, string.Join(",", Player.m_AvailableVideos.Select(v => v.m_Video)));
        // With no clip left there is nothing to show, so CanShowAds must follow the list.
        Assert.Equal(expected.Length > 0, Player.CanShowAds());
    }

    /// <summary>
    /// A clip lasts about four seconds. After 4.3 seconds one loop has moved on to the second clip
    /// while two loops are still on the first; two loops move on by 8.3. Zero loops stays on the
    /// first clip even after 16.3 seconds, about four plays.
    /// </summary>
    [Theory]
    [InlineData(1, 4.3, "Cloud Bakery")]
    [InlineData(2, 4.3, "Puddle Hop")]
    [InlineData(2, 8.3, "Cloud Bakery")]
    [InlineData(0, 16.3, "Puddle Hop")]
    public void Each_clip_plays_as_many_times_as_its_location_says(int loops, double seconds, string shown)
    {
        using var game = Boot();
        Player.m_LocationInfo!.Read("{\"crosspromo\":{\"tags\":[\"casual\"],\"locations\":{\"TitleScreen\":{\"videoloops\":" + loops + "}}}}");
        Player.UpdateCatalog();
        // Time is counted from the first playing frame, so the seconds in the rows do not include
        // the start-up of the clip.
        Assert.True(game.StepUntil(() => Player.m_VideoPlayer!.IsPlaying, 60));

        game.StepSeconds(seconds);

        Assert.Equal(shown, Panel(game).m_GameName!.Text);
        Assert.True(Player.m_VideoPlayer!.IsPlaying);
    }

    [Fact]
    public void A_clip_that_is_missing_is_dropped_and_the_next_one_plays()
    {
        using var game = Boot();
        var removed = 0;
        cCrossPromoVideoPlayer.OnAvailableItemRemoved += () => removed++;
        // Without the packaged prefix the entry stands for a downloaded file, and none was ever
        // saved under that name.
        Data.SetAsset("cloudbakery.png", "cloudbakery.png", "1", false);
        Player.m_LocationInfo!.Read("{\"crosspromo\":{\"tags\":[\"casual\"],\"locations\":{\"TitleScreen\":{\"videoloops\":1}}}}");
        Player.UpdateCatalog();
        Assert.True(game.StepUntil(() => Player.m_VideoPlayer!.IsPlaying, 60));

        // Long enough for one play of Puddle Hop. Cloud Bakery is next, its file is missing, and
        // the player goes on to Snail Mail Rally in the same step of time.
        game.StepSeconds(4.3);

        Assert.Equal("Snail Mail Rally", Panel(game).m_GameName!.Text);
        Assert.Equal(1, removed);
        // The missing clip leaves the list for good, so later rounds do not try it again.
        Assert.Equal(["puddlehop.png", "snailmail.png"], Player.m_AvailableVideos.Select(v => v.m_Video));
        Assert.Contains(game.Log.Messages, m => m.Contains("cloudbakery.png doesnt exist!", StringComparison.Ordinal));
    }

    /// <summary>
    /// The count needed is inclusive: 3 of 3 shows and 2 of 3 does not. At a location the set does
    /// not list the panel stays hidden, even when no games are needed.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "TitleScreen", false)]
    [InlineData(3, 3, "TitleScreen", true)]
    [InlineData(0, 0, "Results", false)]
    public void The_panel_shows_once_enough_games_are_completed_at_a_listed_location(int completed, int needed, string location, bool shows)
    {
        using var game = Boot();
        game.SetSavedGamesCompleted(completed);
        Panel(game).m_Location = location;
        Player.m_LocationInfo!.Read("{\"crosspromo\":{\"tags\":[\"casual\"],\"locations\":{\"TitleScreen\":{\"gamesplayed\":" + needed + "}}}}");
        // The title screen may already be playing under the packaged set, so playback is stopped
        // first and the new conditions decide from a clean start.
        Player.StopVideos();

        Player.UpdateCatalog();
        game.StepSeconds(1);

        Assert.Equal(shows, Panel(game).m_bShowing);
        Assert.Equal(shows, Player.m_VideoPlayer!.IsPlaying);
        Assert.Equal(shows ? cCrossPromoPanel.Shown : cCrossPromoPanel.Hidden, Panel(game).m_Animator!.CurrentStateName);
    }

    /// <summary>
    /// With the switch at 1 owning the good removes the panel; at 0 the panel keeps playing
    /// although the good is owned.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Gaining_the_no_adverts_good_hides_the_panel_unless_the_set_says_otherwise(int noAdsDisables, bool keepsShowing)
    {
        using var game = Boot();
        Player.m_LocationInfo!.Read("{\"crosspromo\":{\"tags\":[\"casual\"],\"locations\":{\"TitleScreen\":{}},\"noAdsDisables\":" + noAdsDisables + "}}");
        Player.UpdateCatalog();
        game.StepSeconds(1);
        // Checked before the good is given, so a panel that never appeared cannot pass for one
        // that was hidden.
        Assert.True(Panel(game).m_bShowing);

        DesktopInventory.Current.GiveItem(LuxStore.REMOVE_ADVERTS_01_ITEM_ID, 1);
        game.StepSeconds(1);

        Assert.True(Main.NoAds!.Owned);
        Assert.Equal(keepsShowing, Panel(game).m_bShowing);
        Assert.Equal(keepsShowing, Player.m_VideoPlayer!.IsPlaying);
        // Losing the panel to the good ends in the Gone state, not in the Hidden state used when
        // the conditions are not met.
        Assert.Equal(keepsShowing ? cCrossPromoPanel.Shown : cCrossPromoPanel.Gone, Panel(game).m_Animator!.CurrentStateName);
    }

    [Fact]
    public void A_tap_opens_the_store_page_of_the_game_on_show_and_counts_it()
    {
        using var game = Boot();
        Assert.True(game.StepUntil(() => Player.m_VideoPlayer!.IsPlaying, 120));
        // Cleared so that the comparison below sees only the link opened by the tap.
        DesktopAndroid.Device.OpenedLinks.Clear();
        var stats = Main.SaveDataStats;
        // Read before the tap: the clip on show must already have been counted as watched when it
        // began, apart from any press.
        var shownBefore = stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_WATCHED, cSaveDataComponent_Stats.eStatType.SAVE_STAT);

        Assert.True(cButton.RunCommand(cButton.eButton.CROSS_PROMO_VIDEO_TAPPED, "CrossPromo"));

        Assert.Equal(["market://details?id=com.brindle.puddlehop"], DesktopAndroid.Device.OpenedLinks);
        Assert.Equal(1, stats.GetStatAsInt(cSaveDataComponent_Stats.eStats.XPRO_VIDEOS_PRESSED, cSaveDataComponent_Stats.eStatType.SAVE_STAT));
        Assert.True(shownBefore >= 1);
        Assert.Contains("CrossPromoVideo:VideoPressed:puddlehop.png:Location:TitleScreen", Main.AnalyticsManager.m_LoggedEvents);

        // With nothing to show, a tap does nothing.
        Player.m_AvailableVideos.Clear();
        cButton.RunCommand(cButton.eButton.CROSS_PROMO_VIDEO_TAPPED, "CrossPromo");
        // Still the one link from the first tap.
        Assert.Single(DesktopAndroid.Device.OpenedLinks);
    }

    /// <summary>
    /// A name is refused if it is empty, holds a slash, backslash, colon or control character,
    /// starts with a space, or is or contains "..". So "a..b" fails even without a separator, while
    /// single dots and hyphens inside a name pass.
    /// </summary>
    [Theory]
    [InlineData("Catalog.json", true)]
    [InlineData("clip-2.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:b", false)]
    [InlineData("new\nline", false)]
    [InlineData(" spaced", false)]
    public void Only_plain_names_become_files_and_addresses(string name, bool plain) =>
        Assert.Equal(plain, cCrossPromoCRC.IsPlainName(name));

    [Fact]
    public void Cross_promotion_lines_go_to_the_developer_page_once_it_exists()
    {
        using var game = Boot();
        // The page must exist before the line is logged, since it collects lines as they arrive.
        var page = game.Host.Scenes.Scenes[0].Create("XproDebug").AddComponent<cCrossPromoDebugScreen>();

        Meowtain.Game.devtools.DebugExtensions.LogCrossPromo("hello");

        Assert.Equal(["hello"], page.Lines);
        // The page gets the bare text, while the log gets it with the channel tag in front.
        Assert.Contains("$!$CrossPromo$!$hello", game.Log.Messages);
    }
}
