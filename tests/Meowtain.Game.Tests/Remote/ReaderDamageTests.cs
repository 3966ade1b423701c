/*
 * Feeds damaged files to the readers of remote data and checks what the game holds afterwards.
 * ReaderDamage keeps the table of readers, builds the damaged bytes, places them on a site or in
 * the data folder, and turns the game's state into one line of text with Probe. The test classes
 * take their rows from that table and share one sequence: probe a clean start, damage the file,
 * run the game on it, probe again. A refused file must leave the clean state or an emptied copy,
 * and a repaired one must match the line from FieldRuleProbe. The clean probe comes first because
 * it boots and disposes a game of its own.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Remote;

/// <summary>The kinds of damage every reader meets.</summary>
public enum eDamage
{
    /// <summary>A member name given twice in one object (or an attribute twice, or a header chunk twice).</summary>
    RepeatedName,

    /// <summary>A value the reader needs, of another kind.</summary>
    WrongType,

    /// <summary>A number the reader reads, beyond what it can hold.</summary>
    OutOfRange,

    /// <summary>The file cut in half.</summary>
    Truncated,

    /// <summary>Bytes that are not UTF-8 (or, in a clip, a byte changed under its checksum).</summary>
    BadBytes,
}

/// <summary>
/// One table over every reader of remote data and cross-promotion files: the sets and the index
/// as served, the override files, the cross-promotion index, catalogue and clips, and each of
/// their copies in the data folder, against every kind of damage. Nothing ever throws into the
/// game. A reader refuses a file it cannot read whole: a download is logged and not kept (what
/// was held stands), a copy in the data folder is kept aside. Where a reader's own rule repairs
/// one field (a number that does not read as 0, a location or member skipped), the file is taken
/// with that field repaired and nothing is set aside. The rows run in three classes so they share
/// the machine's cores.
/// </summary>
public static class ReaderDamage
{
    public enum eOutcome
    {
        /// <summary>Refused whole: logged, not kept (a download) or kept aside (a copy); the held copy stands.</summary>
        Refused,

        /// <summary>Taken, with the damaged field repaired by the reader's rule.</summary>
        FieldRule,
    }

    /// <summary>
    /// Decides how damage is made: JSON and XML are altered as text, a clip as PNG bytes.
    /// </summary>
    private enum eFormat
    {
        Json,
        Xml,
        Clip,
    }

    /// <summary>A reader: its good file, its two damages that need knowing what it reads, and what each damage comes to.</summary>
    private sealed record Reader(string Name, eFormat Format, Func<byte[]> Good, string WrongType, string OutOfRange, eOutcome WrongTypeOutcome, eOutcome OutOfRangeOutcome);

    /// <summary>
    /// Group names for Rows. A name other than the first two selects the copies.
    /// </summary>
    public const string Served = "served";
    public const string ServedCrossPromo = "served cross-promotion";
    public const string Copies = "copies";

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Reads the plain source of a packaged file, so it needs no deciphering.
    /// </summary>
    private static string Packaged(string file) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, "sources", file), Encoding.UTF8);

    private static byte[] PackagedClip(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix + name));

    /// <summary>
    /// Nine coins when whole. Both damaged forms of this text are expected to give 0.
    /// </summary>
    private const string Tweakables = "<tweakables><initialCoins>9</initialCoins></tweakables>";
    private const string Message = "<MoreGames><GameNotification ID=\"9\" Title=\"T\" Message=\"M\" /></MoreGames>";
    /// <summary>
    /// The table makes damage from this text by replacing exact fragments such as "videoloops":1.
    /// Replace returns the text unchanged when a fragment is missing, so an edit here has to be
    /// matched there or the row would serve a good file.
    /// </summary>
    private const string Xpro = "{\"crosspromo\":{\"tags\":[\"casual\"],\"locations\":{\"TitleScreen\":{\"videoloops\":1,\"gamesplayed\":0}},\"noAdsDisables\":1}}";
    /// <summary>
    /// 25 gems differs from the 10 that the configuration holds without an override, so a value
    /// that was taken can be told from one that was not.
    /// </summary>
    private const string Override = "{\"m_nContinueGems\":25}";
    private const string Catalogue = "{\"catalog\":[{\"iosBundleID\":\"com.x.game\",\"video\":\"puddlehop.png\",\"iosID\":\"1\",\"priority\":\"1\",\"tags\":[\"casual\"],\"gameName\":\"X\"}]}";

    /// <summary>
    /// Keyed by reader name, which in general is also the file name on the site or in the data
    /// folder; "CrossPromo crc.json" is prefixed to keep it apart from the other index. Good is a
    /// function, so a file is built when a row asks for it. The puddlehop.png readers use the bytes
    /// of snailmail.png: a valid clip that differs from the packaged one of that name. A clip's
    /// out-of-range text is empty because Damaged makes that case from the bytes. The literal
    /// 1018242527 must equal the packaged catalogue's checksum.
    /// </summary>
    private static readonly Dictionary<string, Reader> s_Readers = new[]
    {
        // Served by the content servers.
        new Reader("crc.json", eFormat.Json, () => Utf8(Index()), "{\"crcs\":\"tweakables\"}", "{\"crcs\":{\"tweakables\":99999999999999999999}}", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("tweakables.xml", eFormat.Xml, () => Utf8(Tweakables), "<tweakables><initialCoins>nine</initialCoins></tweakables>", "<tweakables><initialCoins>99999999999</initialCoins></tweakables>", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("config.json", eFormat.Json, () => Utf8("{\"config\":{\"cdn\":[\"x.invalid/RQ\"],\"misc\":{\"v\":3}}}"), "{\"config\":5}", "{\"config\":{\"cdn\":[\"x.invalid/RQ\"],\"misc\":{\"v\":1e30}}}", eOutcome.Refused, eOutcome.Refused),
        new Reader("br_message.xml", eFormat.Xml, () => Utf8(Message), "<MoreGames><GameNotification ID=\"nine\" Title=\"T\" Message=\"M\" /></MoreGames>", "<MoreGames><GameNotification ID=\"99999999999\" Title=\"T\" Message=\"M\" /></MoreGames>", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("xpro.json", eFormat.Json, () => Utf8(Xpro), "{\"crosspromo\":{\"tags\":\"casual\",\"locations\":{}}}", Xpro.Replace("\"videoloops\":1", "\"videoloops\":99999999999", StringComparison.Ordinal), eOutcome.Refused, eOutcome.FieldRule),
        new Reader("adsettings.json", eFormat.Json, () => Utf8("{\"blocks\":{\"afterInterstitial\":30}}"), "[{\"blocks\":{}}]", "{\"blocks\":{\"afterInterstitial\":99999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("remote_assets.crc", eFormat.Json, () => Utf8("{\"crcs\":{\"GameplayConfiguration.json\":123}}"), "{\"crcs\":\"GameplayConfiguration.json\"}", "{\"crcs\":{\"GameplayConfiguration.json\":99999999999999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("GameplayConfiguration.json", eFormat.Json, () => Utf8(Override), "{\"m_nContinueGems\":\"many\"}", "{\"m_nContinueGems\":99999999999}", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("CrossPromo crc.json", eFormat.Json, () => Utf8(Packaged("CrossPromo001.dat.json")), "{\"crcs\":[\"Catalog.json\"]}", "{\"crcs\":{\"Catalog.json\":99999999999999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("Catalog.json", eFormat.Json, () => Utf8(Catalogue), "{\"catalog\":{\"iosBundleID\":\"com.x.game\"}}", Catalogue.Replace("\"priority\":\"1\"", "\"priority\":\"99999999999\"", StringComparison.Ordinal), eOutcome.Refused, eOutcome.FieldRule),
        new Reader("puddlehop.png", eFormat.Clip, () => PackagedClip("snailmail.png"), "{\"not\":\"a clip\"}", string.Empty, eOutcome.Refused, eOutcome.Refused),

        // Their copies in the data folder.
        new Reader("brdl001.dat", eFormat.Xml, () => Utf8(Tweakables), "<tweakables><initialCoins>nine</initialCoins></tweakables>", "<tweakables><initialCoins>99999999999</initialCoins></tweakables>", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("brconf01.dat", eFormat.Json, () => Utf8("{\"config\":{\"cdn\":[],\"misc\":{\"v\":3}}}"), "{\"config\":{\"cdn\":\"x.invalid/RQ\"}}", "{\"misc\":{\"kmin\":-1e30}}", eOutcome.Refused, eOutcome.Refused),
        new Reader("brmessage01.dat", eFormat.Xml, () => Utf8(Message), "<MoreGames><GameNotification ID=\"nine\" Title=\"T\" Message=\"M\" /></MoreGames>", "<MoreGames><GameNotification ID=\"99999999999\" Title=\"T\" Message=\"M\" /></MoreGames>", eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("brxpro01.dat", eFormat.Json, () => Utf8(Xpro), "{\"crosspromo\":[\"casual\"]}", Xpro.Replace("\"gamesplayed\":0", "\"gamesplayed\":99999999999", StringComparison.Ordinal), eOutcome.Refused, eOutcome.FieldRule),
        new Reader("brads001.dat", eFormat.Json, () => Utf8("{\"blocks\":{\"afterVideo\":20}}"), "\"blocks\"", "{\"blocks\":{\"afterVideo\":-99999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("brassets01.dat", eFormat.Json, () => Utf8("{\"crcs\":{\"GameplayConfiguration.json\":123}}"), "{\"crcs\":[1]}", "{\"crcs\":{\"GameplayConfiguration.json\":-99999999999999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("remote_assets_manifest .dat", eFormat.Json, () => Utf8(AssetManifest(Override)), "{\"GameplayConfiguration.json\":\"" + "m_nContinueGems" + "\"}", AssetManifest("{\"m_nContinueGems\":99999999999}"), eOutcome.FieldRule, eOutcome.FieldRule),
        new Reader("_crossPromo_CrossPromo001.dat", eFormat.Json, () => Utf8(Packaged("CrossPromo001.dat.json")), "{\"crcs\":\"Catalog.json\"}", "{\"crcs\":{\"Catalog.json\":99999999999999999999}}", eOutcome.Refused, eOutcome.FieldRule),
        new Reader("CrossPromoData_manifest.dat", eFormat.Json, () => Utf8(CrossPromoManifest(downloaded: null)), "{\"Catalog.json.dat\":[\"Catalog.json.dat\"]}", CrossPromoManifest(downloaded: null).Replace("\"crc\":\"1018242527\"", "\"crc\":99999999999999999999", StringComparison.Ordinal), eOutcome.Refused, eOutcome.FieldRule),
        new Reader("_crossPromo_Catalog.json.dat", eFormat.Json, () => Utf8(Catalogue), "{\"catalog\":\"puddlehop.png\"}", Catalogue.Replace("\"priority\":\"1\"", "\"priority\":\"-99999999999\"", StringComparison.Ordinal), eOutcome.Refused, eOutcome.FieldRule),
        new Reader("_crossPromo_puddlehop.png", eFormat.Clip, () => PackagedClip("snailmail.png"), "{\"not\":\"a clip\"}", string.Empty, eOutcome.Refused, eOutcome.Refused),
    }.ToDictionary(r => r.Name, StringComparer.Ordinal);

    /// <summary>
    /// A reader named in neither this list nor the next counts as a copy in the data folder, so a
    /// new served reader has to be added to one of them.
    /// </summary>
    private static readonly string[] s_ServedSets = ["crc.json", "tweakables.xml", "config.json", "br_message.xml", "xpro.json", "adsettings.json", "remote_assets.crc", "GameplayConfiguration.json"];
    private static readonly string[] s_ServedCrossPromo = ["CrossPromo crc.json", "Catalog.json", "puddlehop.png"];

    /// <summary>The rows of one group: every reader of it with every damage.</summary>
    public static TheoryData<string, eDamage> Rows(string group)
    {
        // The copies are found by subtraction and not listed, so a copy added to the table gets
        // its rows without further work.
        var names = group switch
        {
            Served => s_ServedSets,
            ServedCrossPromo => s_ServedCrossPromo,
            _ => s_Readers.Keys.Except(s_ServedSets).Except(s_ServedCrossPromo).ToArray(),
        };
        var rows = new TheoryData<string, eDamage>();
        foreach (var name in names)
        {
            // Each reader meets all five damages: 8 served sets give 40 rows, 3 cross-promotion
            // files 15, and 11 copies 55.
            foreach (var damage in Enum.GetValues<eDamage>())
            {
                rows.Add(name, damage);
            }
        }

        return rows;
    }

    public static bool IsCopy(string reader) => !s_ServedSets.Contains(reader) && !s_ServedCrossPromo.Contains(reader);

    public static eOutcome OutcomeOf(string reader, eDamage damage)
    {
        var r = s_Readers[reader];
        // Only a wrong type or an out-of-range number can be repaired, depending on the reader. A
        // repeated name, a truncated file and bad bytes spoil the file as a whole and are refused
        // by all readers.
        return damage switch
        {
            eDamage.WrongType => r.WrongTypeOutcome,
            eDamage.OutOfRange => r.OutOfRangeOutcome,
            _ => eOutcome.Refused,
        };
    }

    /// <summary>The reader's file with the damage.</summary>
    public static byte[] Damaged(string reader, eDamage damage)
    {
        var r = s_Readers[reader];
        var good = r.Good();
        if (r.Format == eFormat.Clip)
        {
            // The repeated header and the huge width get correct chunk checksums, so the reader
            // has to notice the fault itself and not a bad checksum. The flipped byte does the
            // opposite: it changes the file and leaves the stored checksums as they were.
            return damage switch
            {
                eDamage.RepeatedName => WithSecondHeader(good),
                eDamage.WrongType => Utf8(r.WrongType),
                eDamage.OutOfRange => WithHeaderWidth(good, int.MaxValue),
                eDamage.Truncated => good[..(good.Length / 2)],
                _ => WithByteFlipped(good, good.Length / 2),
            };
        }

        var text = Encoding.UTF8.GetString(good);
        // For bad bytes, 0xFF 0xFE goes in after the first byte. Neither value can occur in UTF-8,
        // and at the very front the pair would be a UTF-16 byte-order mark instead of damage in
        // the middle of the text.
        return damage switch
        {
            eDamage.RepeatedName => Utf8(r.Format == eFormat.Xml ? RepeatAttribute(text) : RepeatFirstMember(text)),
            eDamage.WrongType => Utf8(r.WrongType),
            eDamage.OutOfRange => Utf8(r.OutOfRange),
            eDamage.Truncated => good[..(good.Length / 2)],
            _ => [good[0], 0xFF, 0xFE, .. good[1..]],
        };
    }

    /// <summary>A JSON object with its first member given twice.</summary>
    private static string RepeatFirstMember(string json)
    {
        // First throws on an empty object, so the good file needs at least one member.
        var first = JsonNode.Parse(json)!.AsObject().First();
        // Joined as text because a JsonObject cannot hold the same name twice. For example
        // {"a":1,"b":2} becomes {"a":1,"a":1,"b":2}: the copy is put in front and the old opening
        // brace is cut off.
        return "{" + JsonValue.Create(first.Key).ToJsonString() + ":" + (first.Value?.ToJsonString() ?? "null") + "," + json.TrimStart()[1..];
    }

    /// <summary>An XML document whose root element has an attribute given twice.</summary>
    private static string RepeatAttribute(string xml)
    {
        // The first space or '>' ends the root's name, so <tweakables> becomes <tweakables a="1"
        // a="2">. This works while the text opens with the root element; an XML declaration in
        // front would receive the attributes instead.
        var end = xml.IndexOfAny([' ', '>']);
        return xml[..end] + " a=\"1\" a=\"2\"" + xml[end..];
    }

    private static byte[] WithByteFlipped(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a value other than zero changes the byte whatever it was. The work is done on a
        // clone, so the caller's array stays whole.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>A PNG whose header chunk comes twice, the second naming another width.</summary>
    private static byte[] WithSecondHeader(byte[] png)
    {
        // A PNG starts with an 8-byte signature. The header chunk after it takes 25 bytes: 4 for
        // the length, 4 for the type, 13 of data and 4 for the checksum. It therefore ends at
        // offset 33, where the second one is put in.
        var header = png.AsSpan(8, 25).ToArray();
        // The width is the first data field, 8 bytes into the chunk. One more than the real width
        // makes the two headers contradict each other.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(8), BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8)) + 1);
        SealChunk(header);
        return [.. png[..33], .. header, .. png[33..]];
    }

    /// <summary>A PNG whose header names the width, with the chunk's checksum made right again.</summary>
    private static byte[] WithHeaderWidth(byte[] png, int width)
    {
        var copy = (byte[])png.Clone();
        // Offset 16 is the 8-byte signature plus the chunk's length and type fields, which is
        // where the width begins.
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        // The span looks into the copy, so the new checksum is written straight into the array
        // that is returned.
        SealChunk(copy.AsSpan(8, 25));
        return copy;
    }

    /// <summary>
    /// Works out a chunk's checksum and writes it in place. It has to be called after the last
    /// change to the chunk's data.
    /// </summary>
    private static void SealChunk(Span<byte> chunk)
    {
        var length = (int)BinaryPrimitives.ReadUInt32BigEndian(chunk);
        // The checksum covers type and data but not the length field. For a header of 13 data
        // bytes that is 17 bytes from offset 4, and the result goes to offset 21.
        BinaryPrimitives.WriteUInt32BigEndian(chunk[(8 + length)..], new Crc32().ComputeChecksum(chunk.Slice(4, 4 + length).ToArray()));
    }

    /// <summary>
    /// Lists the true checksum of the Tweakables text above, so the whole index describes a file
    /// that exists.
    /// </summary>
    private static string Index() => "{\"crcs\":{\"tweakables\":" + cRemoteData.ChecksumText(Tweakables) + "}}";

    /// <summary>
    /// The override text is stored as a JSON string inside the manifest, and JsonObject does the
    /// escaping. The checksum is taken over the text passed in, damaged or not, so a damaged
    /// override is refused for its value and not for a mismatch.
    /// </summary>
    private static string AssetManifest(string overrideText) =>
        new JsonObject { ["GameplayConfiguration.json"] = new JsonObject { ["assetData"] = overrideText, ["crc"] = cRemoteData.ChecksumText(overrideText) } }.ToJsonString();

    /// <summary>The manifest the packaged index makes, with one file pointed at its downloaded copy.</summary>
    private static string CrossPromoManifest(string? downloaded)
    {
        var manifest = new JsonObject();
        foreach (var (name, crc) in JsonNode.Parse(Packaged("CrossPromo001.dat.json"))!["crcs"]!.AsObject())
        {
            // The index lists plain names and the manifest uses keys: "Catalog.json" becomes
            // "Catalog.json.dat".
            var key = cRemoteCrossPromoData.KeyOf(name);
            // An entry with the packaged prefix points at the packaged file, one without it at the
            // download. With null no key matches, so all entries stay packaged. The checksum
            // number is stored as a string.
            manifest[key] = new JsonObject { ["assetData"] = key == downloaded ? key : cRemoteData.PackagedPrefix + key, ["crc"] = crc!.ToJsonString() };
        }

        return manifest.ToJsonString();
    }

    // ---- What a reader holds, as one line to compare ----

    private static cRemoteData Set(string name) => Main.RemoteDataManager.GetRemoteDataSetWithName(name)!;

    /// <summary>
    /// "(none)" means that no checksum was ever stored. It has to stay distinct from an empty
    /// string, which is what a refused copy leaves behind.
    /// </summary>
    private static string StoredChecksum(GameHost game, string set) => game.Host.Prefs.GetString(cRemoteData.PrefPrefix + set, "(none)");

    /// <summary>
    /// This and the helpers around it read the statics of Main, so they describe the game that is
    /// running at that moment.
    /// </summary>
    private static cRemoteCrossPromoData CrossPromo => Main.CrossPromoVideoPlayer.CrossPromoData!;

    private static cRemoteAssetData Assets => (cRemoteAssetData)Set(cRemoteAssetData.GameSetName);

    /// <summary>
    /// Shows where a manifest entry points and its checksum, as in "Catalog.json.dat=123". A field
    /// missing from the entry prints as nothing, a missing entry as "(none)".
    /// </summary>
    private static string Entry(string key) =>
        CrossPromo.m_AssetManifest.TryGetValue(key, out var e) ? e.GetValueOrDefault("assetData") + "=" + e.GetValueOrDefault("crc") : "(none)";

    /// <summary>What the game takes from the reader now.</summary>
    public static string Probe(string reader, GameHost game)
    {
        var prefs = game.Host.Prefs;
        // A served file and its copy share an arm because both end in the same state.
        // FieldRuleProbe spells these lines out and splits some of them at the space, so a change
        // of format here has to be repeated there. A name without an arm of its own is treated as
        // the clip.
        return reader switch
        {
            "crc.json" => "coins=" + Main.TweakablesManager.m_nInitialCoins + " crc=" + StoredChecksum(game, "tweakables"),
            "tweakables.xml" or "brdl001.dat" => "coins=" + Main.TweakablesManager.m_nInitialCoins + " crc=" + StoredChecksum(game, "tweakables"),
            "config.json" or "brconf01.dat" => "crc=" + StoredChecksum(game, "config") + " roots=" + prefs.GetString(cRemoteDataManager.m_PrefKey_CRC, "(none)") + " v=" + prefs.GetInt("crc_config_v_key", -1) + " kmin=" + prefs.GetInt("crc_config_kmin_key", -1),
            "br_message.xml" or "brmessage01.dat" => "crc=" + StoredChecksum(game, "br_message") + " id=" + (prefs.HasKey("crc_br_message_id_key") ? prefs.GetInt("crc_br_message_id_key").ToString(CultureInfo.InvariantCulture) : "(none)") + " held id=" + Set("br_message").GetIntFromXmlAttribute("ID", Set("br_message").GetNodeFromXML("MoreGames/GameNotification", null), -1),
            "xpro.json" or "brxpro01.dat" => "crc=" + StoredChecksum(game, "xpro") + " " + string.Join(",", Main.CrossPromoVideoPlayer.m_LocationInfo!.m_Locations.Select(l => l.name + ":" + l.m_NumberOfLoops + ":" + l.m_NumberOfGames)) + "|" + string.Join(",", Main.CrossPromoVideoPlayer.m_LocationInfo.m_RemoteTags),
            "adsettings.json" or "brads001.dat" => "crc=" + StoredChecksum(game, "adsettings") + " held=" + cRemoteData.ChecksumText(Set("adsettings").m_DownloadedJson),
            "remote_assets.crc" or "brassets01.dat" => "crc=" + StoredChecksum(game, cRemoteAssetData.GameSetName) + " held=" + cRemoteData.ChecksumText(Assets.m_DownloadedJson) + " files=" + string.Join(",", Assets.m_AssetManifest.Keys),
            "GameplayConfiguration.json" or "remote_assets_manifest .dat" => "gems=" + Main.GameConfig!.m_nContinueGems + " files=" + string.Join(",", Assets.m_AssetManifest.Select(a => a.Key + (a.Value.GetValueOrDefault("assetData") is null ? "(empty)" : string.Empty))),
            "CrossPromo crc.json" or "_crossPromo_CrossPromo001.dat" => "index=" + cRemoteData.ChecksumText(CrossPromo.m_DownloadedCRCJson) + " catalogue=" + Entry(cRemoteCrossPromoData.CatalogKey),
            "CrossPromoData_manifest.dat" => string.Join(",", CrossPromo.m_AssetManifest.Keys.Order(StringComparer.Ordinal).Select(Entry)),
            "Catalog.json" or "_crossPromo_Catalog.json.dat" => "catalogue=" + Entry(cRemoteCrossPromoData.CatalogKey) + " items=" + string.Join(",", Main.CrossPromoVideoPlayer.m_CatalogItems.Select(i => i.m_AndroidBundleID + ":" + i.m_iPriority)),
            _ => "clip=" + Entry("puddlehop.png"),
        };
    }

    /// <summary>
    /// A clean start costs a whole boot, so its line is kept per reader and reused by all five
    /// damages. The dictionary is concurrent because the three test classes can run at the same
    /// time.
    /// </summary>
    private static readonly ConcurrentDictionary<string, string> s_Clean = new(StringComparer.Ordinal);

    /// <summary>What a fresh start without the network takes from the reader (its packaged copy, or nothing).</summary>
    public static string CleanProbe(string reader) => s_Clean.GetOrAdd(reader, r =>
    {
        using var game = new GameHost().BootToTitle();
        Assert.True(game.Until(RemotePump.Settled, 60));
        // The last steps let the game act on what the pump has finished before its state is read.
        game.Step(3);
        return Probe(r, game);
    });

    /// <summary>What the reader takes from the damaged file by its field rule.</summary>
    public static string FieldRuleProbe(string reader, eDamage damage, string clean, byte[] damaged)
    {
        // A download that is taken leaves the checksum of the damaged text in the preferences. A
        // copy is never downloaded, so its rows expect the 12345 that WriteCopy stored.
        var crc = cRemoteData.ChecksumText(Encoding.UTF8.GetString(damaged));
        // Out-of-range numbers read as 0: 99999999999 coins exceed an Int32, so the line is
        // "coins=0". A location with a bad count is dropped while the tags stay, which leaves
        // "|casual". A bad override keeps the 10 gems although its file is still listed. For the
        // cross-promotion index only the first half changes, so the catalogue part is cut from the
        // clean line at its space. Readers that refuse both damages, such as the configs and
        // clips, have no arm and would throw.
        return (reader, damage) switch
        {
            ("crc.json", _) => clean,
            ("tweakables.xml", _) => "coins=0 crc=" + crc,
            ("brdl001.dat", _) => "coins=0 crc=12345",
            ("br_message.xml", _) => "crc=" + crc + " id=0 held id=0",
            ("brmessage01.dat", _) => "crc=12345 id=(none) held id=0",
            ("xpro.json", _) => "crc=" + crc + " |casual",
            ("brxpro01.dat", _) => "crc=12345 |casual",
            ("adsettings.json", _) => "crc=" + crc + " held=" + crc,
            ("brads001.dat", _) => "crc=12345 held=" + crc,
            ("remote_assets.crc", _) => "crc=" + crc + " held=" + crc + " files=",
            ("brassets01.dat", _) => "crc=12345 held=" + crc + " files=",
            ("GameplayConfiguration.json", _) => "gems=10 files=GameplayConfiguration.json",
            ("remote_assets_manifest .dat", eDamage.WrongType) => "gems=10 files=GameplayConfiguration.json(empty)",
            ("remote_assets_manifest .dat", _) => "gems=10 files=GameplayConfiguration.json",
            ("CrossPromo crc.json", _) => "index=" + crc + " " + clean.Split(' ')[1],
            ("_crossPromo_CrossPromo001.dat", _) => "index=" + crc + " " + clean.Split(' ')[1],
            ("CrossPromoData_manifest.dat", _) => clean.Replace("EmbeddedRemoteData_Catalog.json.dat=1018242527", "EmbeddedRemoteData_Catalog.json.dat=", StringComparison.Ordinal),
            ("Catalog.json", _) => "catalogue=Catalog.json.dat=" + crc + " items=com.x.game:0",
            ("_crossPromo_Catalog.json.dat", _) => "catalogue=Catalog.json.dat=" + CrossPromoCatalogueCrc + " items=com.x.game:0",
            _ => throw new InvalidOperationException("no field rule for " + reader),
        };
    }

    /// <summary>
    /// The manifest written beside the catalogue copy takes its checksum from the packaged index,
    /// so the expected line holds that one and not the checksum of the damaged bytes.
    /// </summary>
    private static string CrossPromoCatalogueCrc => JsonNode.Parse(Packaged("CrossPromo001.dat.json"))!["crcs"]!["Catalog.json"]!.ToJsonString();

    // ---- Serving a damaged file ----

    /// <summary>Puts the damaged file where the reader fetches it from the site.</summary>
    public static void Serve(ContentSite site, string reader, byte[] damaged)
    {
        switch (reader)
        {
            case "crc.json":
                // The file behind the index entry is served as well, so the result depends on how
                // the index is read and not on a missing download.
                site.Write("tweakables.xml", Tweakables);
                site.WriteBytes("crc.json", damaged);
                break;
            case "remote_assets.crc":
                site.WriteBytes("remote_assets/remote_assets.crc", damaged);
                break;
            case "GameplayConfiguration.json":
                // The index names the real checksum of the damaged bytes. With any other value the
                // download would fail on the mismatch, and the reader's handling of the content
                // would not be tested.
                site.WriteBytes("remote_assets/remote_assets.crc", Utf8("{\"crcs\":{\"GameplayConfiguration.json\":" + cRemoteCrossPromoData.ChecksumBytes(damaged) + "}}"));
                site.WriteBytes("remote_assets/files/GameplayConfiguration.json", damaged);
                break;
            case "CrossPromo crc.json":
                site.WriteCrossPromo("crc.json", damaged);
                break;
            case "Catalog.json":
            case "puddlehop.png":
                var index = JsonNode.Parse(Packaged("CrossPromo001.dat.json"))!.AsObject();
                // Only the damaged file's entry is changed, so the other files keep their packaged
                // checksums. It is parsed as a long because a 32-bit checksum can be as high as
                // 4294967295, more than an int holds.
                index["crcs"]![reader] = long.Parse(cRemoteCrossPromoData.ChecksumBytes(damaged), CultureInfo.InvariantCulture);
                site.WriteCrossPromo("crc.json", Utf8(index.ToJsonString()));
                site.WriteCrossPromo(reader, damaged);
                break;
            default:
                // The remaining sets are served under the reader's own name with no index beside
                // them.
                site.WriteBytes(reader, damaged);
                break;
        }
    }

    /// <summary>Steps until the site has been asked for the reader's file and every download has ended.</summary>
    public static void WaitForDownloads(GameHost game, ContentSite site, string reader)
    {
        // How to tell that the file was requested. Cross-promotion files are looked up in a list
        // of their own on the site, the rest by a request count.
        var asked = reader switch
        {
            "CrossPromo crc.json" => () => site.CrossPromoAsked.Contains("crc.json"),
            "Catalog.json" or "puddlehop.png" => () => site.CrossPromoAsked.Contains(reader),
            "GameplayConfiguration.json" => () => site.Count("GameplayConfiguration.json") > 0,
            "remote_assets.crc" => () => site.Count("remote_assets.crc") > 0,
            _ => (Func<bool>)(() => site.Count(reader) > 0),
        };
        // The request is checked first because the pump can also be settled and idle before the
        // download has begun; waiting for idleness alone could end too early.
        Assert.True(game.Until(() => asked() && RemotePump.Settled() && Idle()), "The downloads did not end. Log:\n" + string.Join("\n", game.Log.Messages));
        game.Step(3);
    }

    /// <summary>
    /// Both asset queues have to be empty as well as inactive, since a status of IDLE with files
    /// still waiting means that more downloads will follow.
    /// </summary>
    private static bool Idle() =>
        !CrossPromo.IsDownloading() && CrossPromo.m_AssetsToProcess.Count == 0 && CrossPromo.m_AssetDownloadStatus == cCrossPromoCRC.eDownloadStatus.IDLE
        && Assets.m_AssetsToProcess.Count == 0 && Assets.m_AssetDownloadStatus == cRemoteData.eDownloadStatus.IDLE;

    // ---- Writing a damaged copy into the data folder ----

    /// <summary>Writes the damaged copy as the game writes that file (length-prefixed, enciphered or raw), with what the game needs to read it.</summary>
    public static void WriteCopy(string folder, string reader, byte[] damaged, Meowtain.Engine.Storage.PreferenceStore prefs)
    {
        var path = Path.Combine(folder, reader);
        switch (reader)
        {
            case "remote_assets_manifest .dat":
            case "CrossPromoData_manifest.dat":
                // Manifests are enciphered as a whole and carry no length prefix.
                File.WriteAllBytes(path, Encipher(damaged));
                break;
            case "_crossPromo_Catalog.json.dat":
                File.WriteAllBytes(path, LengthPrefixed(damaged));
                // The manifest has to point at the downloaded catalogue, or the game would use the
                // packaged one and never open the damaged file. The key lacks the "_crossPromo_"
                // that the file name carries.
                File.WriteAllBytes(Path.Combine(folder, cRemoteCrossPromoData.ManifestFileName), Encipher(Utf8(CrossPromoManifest(cRemoteCrossPromoData.CatalogKey))));
                break;
            case "_crossPromo_puddlehop.png":
                // Clips are stored as they are, with neither prefix nor cipher. They need the same
                // kind of manifest entry as the catalogue.
                File.WriteAllBytes(path, damaged);
                File.WriteAllBytes(Path.Combine(folder, cRemoteCrossPromoData.ManifestFileName), Encipher(Utf8(CrossPromoManifest("puddlehop.png"))));
                break;
            case "_crossPromo_CrossPromo001.dat":
                File.WriteAllBytes(path, LengthPrefixed(damaged));
                break;
            default:
                // A data set's copy, with a checksum stored beside it as a download leaves one.
                File.WriteAllBytes(path, LengthPrefixed(damaged));
                // All the sets get the checksum, which spares a mapping from file to set here.
                // AssertRefusedCopy then expects the refused set's value to have been emptied.
                foreach (var set in (string[])["tweakables", "config", "br_message", "xpro", "adsettings", cRemoteAssetData.GameSetName])
                {
                    prefs.SetString(cRemoteData.PrefPrefix + set, "12345");
                }

                break;
        }
    }

    /// <summary>One string as the disk format writes it: the byte count in 7-bit groups, then the bytes as they are.</summary>
    private static byte[] LengthPrefixed(byte[] bytes)
    {
        // Written by hand because the bytes may not be valid UTF-8, and a string writer would
        // replace them and so undo the damage.
        var prefix = new List<byte>();
        var n = (uint)bytes.Length;
        // Each group holds 7 bits, lowest first, and the top bit says that more follow. A length
        // of 300 gives 0xAC then 0x02; up to 127 one byte is enough, and an empty array gives a
        // single 0.
        while (n >= 0x80)
        {
            prefix.Add((byte)(n | 0x80));
            n >>= 7;
        }

        prefix.Add((byte)n);
        return [.. prefix, .. bytes];
    }

    private static byte[] Encipher(byte[] plain)
    {
        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        using var output = new MemoryStream();
        // The encryption stream is disposed before the output is read, so that its last bytes are
        // written out. ToArray still works if that closes the memory stream.
        using (var enc = StreamEncryption.CreateEncryptionStream(key, output))
        {
            enc.Write(plain);
        }

        return output.ToArray();
    }

    /// <summary>The files the game kept aside under the reader's name.</summary>
    public static string[] KeptAside(string folder, string reader) => Directory.GetFiles(folder, reader + ".bad-*");

    /// <summary>The state a refused copy leaves: the set empty with no checksum, the manifest made again, the packaged file in use.</summary>
    public static void AssertRefusedCopy(string reader, GameHost game)
    {
        // What is left differs by kind of file: the asset manifest ends up empty, the
        // cross-promotion files fall back to what a clean start holds, and a set loses its
        // checksum.
        switch (reader)
        {
            case "remote_assets_manifest .dat":
                Assert.Empty(Assets.m_AssetManifest);
                // With the manifest gone no override applies, so the configuration is back at its
                // own 10 gems.
                Assert.Equal(10, Main.GameConfig!.m_nContinueGems);
                break;
            case "CrossPromoData_manifest.dat":
                // The test has already asked for this clean line, so it comes from the cache here.
                // Asking for it first at this point would boot a second game while this one is
                // running.
                Assert.Equal(CleanProbe(reader), Probe(reader, game));
                break;
            case "_crossPromo_CrossPromo001.dat":
                // The damaged index must not stay in memory as if it had been downloaded.
                Assert.Equal(string.Empty, CrossPromo.m_DownloadedCRCJson);
                break;
            case "_crossPromo_Catalog.json.dat":
            case "_crossPromo_puddlehop.png":
                Assert.Equal(CleanProbe(reader), Probe(reader, game));
                break;
            default:
                // Maps the copy's file name to its set's name, under which the checksum is stored.
                // The asset set takes what is left over.
                var set = reader switch
                {
                    "brdl001.dat" => "tweakables",
                    "brconf01.dat" => "config",
                    "brmessage01.dat" => "br_message",
                    "brxpro01.dat" => "xpro",
                    "brads001.dat" => "adsettings",
                    _ => cRemoteAssetData.GameSetName,
                };
                // WriteCopy had stored 12345. It has to be cleared, because a checksum that
                // outlived its copy would claim a file the game no longer holds.
                Assert.Equal(string.Empty, StoredChecksum(game, set));
                break;
        }
    }

    /// <summary>True when the log holds a warning or an error: every refusal says what it refused.</summary>
    public static bool Warned(GameHost game, int before) => game.Log.Entries.Skip(before).Any(e => e.Level >= LogLevel.Warning);
}

/// <summary>The sets, the index and the override files as served: a damaged one is logged and not kept.</summary>
public sealed class ServedReaderDamageTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    public static TheoryData<string, eDamage> Rows => ReaderDamage.Rows(ReaderDamage.Served);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_damaged_download_is_logged_and_never_kept_and_the_held_copy_stands(string reader, eDamage damage) =>
        ServedReaderDamage.Run(server, reader, damage);
}

/// <summary>The cross-promotion index, catalogue and clips as served.</summary>
public sealed class ServedCrossPromoDamageTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    public static TheoryData<string, eDamage> Rows => ReaderDamage.Rows(ReaderDamage.ServedCrossPromo);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_damaged_download_is_logged_and_never_kept_and_the_held_copy_stands(string reader, eDamage damage) =>
        ServedReaderDamage.Run(server, reader, damage);
}

/// <summary>
/// The sequence shared by the two classes of served files. They differ only in their rows, and are
/// separate so that they can run side by side.
/// </summary>
internal static class ServedReaderDamage
{
    public static void Run(ContentServerFixture server, string reader, eDamage damage)
    {
        // Taken before the tested game exists, because it may boot another one and both are read
        // through the same statics.
        var clean = ReaderDamage.CleanProbe(reader);
        var damaged = ReaderDamage.Damaged(reader, damage);
        var site = server.NewSite();
        // The damaged file is on the site before the game starts, so the first round of downloads
        // already meets it.
        ReaderDamage.Serve(site, reader, damaged);
        using var game = new GameHost(options: site.Options()).Settle();
        ReaderDamage.WaitForDownloads(game, site, reader);

        var probe = ReaderDamage.Probe(reader, game);
        if (ReaderDamage.OutcomeOf(reader, damage) == ReaderDamage.eOutcome.Refused)
        {
            // The clean line shows the packaged or empty state, so equality means that no part of
            // the damaged file got through. The message carries both lines and the log, since a
            // row name alone says little about the cause.
            Assert.True(clean == probe, reader + " × " + damage + ": the held copy should stand.\n  held:  " + clean + "\n  after: " + probe + "\nLog:\n" + string.Join("\n", game.Log.Messages));
            Assert.True(ReaderDamage.Warned(game, 0), reader + " × " + damage + ": nothing was logged");
        }
        else
        {
            // A repaired file is compared with the expected line in full, so a repair that also
            // changed a neighbouring field would fail.
            Assert.Equal(ReaderDamage.FieldRuleProbe(reader, damage, clean, damaged), probe);
        }
    }
}

/// <summary>The copies in the data folder: a damaged one is logged and kept aside, and the game starts from what stands.</summary>
public sealed class CopyReaderDamageTests
{
    public static TheoryData<string, eDamage> Rows => ReaderDamage.Rows(ReaderDamage.Copies);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_damaged_copy_is_logged_and_kept_aside_and_the_game_starts_from_what_stands(string reader, eDamage damage)
    {
        // Guards the split of the table: a served reader that strayed into this group would be
        // written to the data folder, where it proves nothing.
        Assert.True(ReaderDamage.IsCopy(reader));
        var clean = ReaderDamage.CleanProbe(reader);
        var damaged = ReaderDamage.Damaged(reader, damage);
        // Created without booting, because the copy and its checksums have to be in place before
        // the game first reads its data folder.
        using var game = new GameHost(boot: false);
        // Nothing has run yet that would have made the folder.
        Directory.CreateDirectory(game.DataFolder);
        ReaderDamage.WriteCopy(game.DataFolder, reader, damaged, game.Host.Prefs);
        game.Boot();
        game.BootToTitle();
        Assert.True(game.Until(RemotePump.Settled, 60));

        // A clip is read when its turn comes on the title's panel.
        if (reader == "_crossPromo_puddlehop.png")
        {
            // Other readers meet their copy while the game starts. The clip is opened only when
            // the panel reaches it, so the test steps until the file has been moved aside and
            // fails if that never happens.
            Assert.True(game.StepUntil(() => ReaderDamage.KeptAside(game.DataFolder, reader).Length > 0, 600), "The damaged clip was never tried. Log:\n" + string.Join("\n", game.Log.Messages));
        }

        game.Step(3);
        if (ReaderDamage.OutcomeOf(reader, damage) == ReaderDamage.eOutcome.Refused)
        {
            // Exactly one file is expected: none would mean that the damaged copy was lost or left
            // in place, two that it was set aside twice.
            Assert.True(ReaderDamage.KeptAside(game.DataFolder, reader).Length == 1, reader + " × " + damage + ": the damaged copy was not kept aside. Log:\n" + string.Join("\n", game.Log.Messages));
            Assert.True(ReaderDamage.Warned(game, 0), reader + " × " + damage + ": nothing was logged");
            ReaderDamage.AssertRefusedCopy(reader, game);
        }
        else
        {
            // A repaired copy stays where it is, since the game goes on using it.
            Assert.Empty(ReaderDamage.KeptAside(game.DataFolder, reader));
            Assert.Equal(ReaderDamage.FieldRuleProbe(reader, damage, clean, damaged), ReaderDamage.Probe(reader, game));
        }
    }
}
