using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.devtools;

namespace Meowtain.Game.remote;

/// <summary>A file of the cross-promotion folder waiting to be downloaded, with the checksum the index lists.</summary>
public readonly record struct sRemoteAsset(string assetName, string crc);

/// <summary>One game of the catalogue.</summary>
public readonly record struct sCatalogItem(
    string m_iosBundleID,
    string m_AndroidBundleID,
    string m_Video,
    string m_IOSID,
    int m_iPriority,
    List<string?> m_Tags,
    List<string?> m_URLSchemes,
    string m_GameName)
{
    public bool DoesTagExist(string tag) => m_Tags is not null && m_Tags.Contains(tag);
}

/// <summary>
/// Keeps the cross-promotion folder (the catalogue and the clips it names) in step with the
/// checksum index: a manifest of every file held (checksum, and whether it is downloaded or
/// packaged), a queue of changed files fetched one at a time, each kept only when its checksum
/// matches. Names are used only when they are plain file names.
/// </summary>
public class cRemoteCrossPromoData : cCrossPromoCRC
{
    public const string CatalogName = "Catalog.json";
    public const string CatalogKey = "Catalog.json.dat";
    public const string ManifestFileName = "CrossPromoData_manifest.dat";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<string, string, bool> OnAssetDataDownloaded = (_, _, _) => { };
        public Action OnStartDownloadingAssets = () => { };
        public Action<bool> OnFinishedDownloadingAssets = _ => { };
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action<string, string, bool> OnAssetDataDownloaded { add => PerGame.OnAssetDataDownloaded += value; remove => PerGame.OnAssetDataDownloaded = (PerGame.OnAssetDataDownloaded - value) ?? ((_, _, _) => { }); }

    public static event Action OnStartDownloadingAssets { add => PerGame.OnStartDownloadingAssets += value; remove => PerGame.OnStartDownloadingAssets = (PerGame.OnStartDownloadingAssets - value) ?? (() => { }); }

    public static event Action<bool> OnFinishedDownloadingAssets { add => PerGame.OnFinishedDownloadingAssets += value; remove => PerGame.OnFinishedDownloadingAssets = (PerGame.OnFinishedDownloadingAssets - value) ?? (_ => { }); }

    public readonly List<sRemoteAsset> m_AssetsToProcess = [];
    public eDownloadStatus m_AssetDownloadStatus = eDownloadStatus.IDLE;
    public readonly Dictionary<string, Dictionary<string, string?>> m_AssetManifest = new(StringComparer.Ordinal);
    public string m_AssetManifestFile = string.Empty;

    protected override void Awake()
    {
        m_AssetManifestFile = Path.Combine(Host.DataFolder ?? Path.GetTempPath(), ManifestFileName);
        LoadManifest();
    }

    public override void DataHasChanged()
    {
        ProcessCRCJson();
        m_DownloadStatus = eDownloadStatus.IDLE;
    }

    public override void DataHasNotChanged()
    {
        ProcessCRCJson();
        m_DownloadStatus = eDownloadStatus.IDLE;
    }

    protected override void Update()
    {
        if (m_AssetsToProcess.Count > 0 && m_AssetDownloadStatus == eDownloadStatus.IDLE)
        {
            m_AssetDownloadStatus = eDownloadStatus.DOWNLOADING;
            var next = m_AssetsToProcess[0];
            StartRoutine(DoAssetDownload(next.assetName, next.crc));
        }
    }

    /// <summary>The manifest key of a file: JSON files are kept under name + ".dat".</summary>
    public static string KeyOf(string name) => name.Contains(".json", StringComparison.Ordinal) ? name + ".dat" : name;

    /// <summary>A checksum as the index gives it: a JSON integer's decimal text, or a text unchanged.</summary>
    private static string TextForm(JsonNode? value) => value switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        null => string.Empty,
        _ => value.ToJsonString(),
    };

    public void ProcessCRCJson()
    {
        if (ParseJsonString() is not { } index || !index.TryGetValue("crcs", out var crcsNode))
        {
            m_AssetManifest.Clear();
            SaveManifest();
            PerGame.OnFinishedDownloadingAssets(false);
            return;
        }

        if (crcsNode is not JsonObject crcsObject)
        {
            DebugExtensions.LogCrossPromo("The CrossPromo crc has a \"crcs\" member that is not an object; it is ignored");
            return;
        }

        var crcs = new List<(string Name, string Crc)>();
        foreach (var (name, value) in crcsObject)
        {
            if (name.StartsWith('.'))
            {
                continue;
            }

            if (!IsPlainName(name))
            {
                DebugExtensions.LogCrossPromo("The CrossPromo crc lists a file name that is not a plain name; it is skipped: " + Escape(name));
                continue;
            }

            crcs.Add((name, TextForm(value)));
        }

        var listed = crcs.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        var removed = false;
        foreach (var key in m_AssetManifest.Keys.ToArray())
        {
            var name = key.Contains(".json.dat", StringComparison.Ordinal) ? key[..key.LastIndexOf('.')] : key;
            if (!listed.Contains(name))
            {
                m_AssetManifest.Remove(key);
                removed = true;
            }
        }

        if (removed)
        {
            SaveManifest();
        }

        foreach (var (name, crc) in crcs)
        {
            var held = GetAssetCRCValue(KeyOf(name));
            if (held.Length == 0 || held != crc)
            {
                m_AssetsToProcess.Add(new sRemoteAsset(name, crc));
            }
        }

        if (m_AssetsToProcess.Count > 0)
        {
            PerGame.OnStartDownloadingAssets();
        }
    }

    public IEnumerator DoAssetDownload(string assetName, string expectedCRCValue)
    {
        var manager = Main.RemoteDataManager;
        var url = manager.WithCacheBreaker(GetAssetDownloadPath(assetName));
        var request = manager.Web.Get(url);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (!request.Succeeded)
        {
            DebugExtensions.LogCrossPromo("Error in request to " + url + ". Response is: " + request.Error);
            Finish(assetName, false);
            yield break;
        }

        try
        {
            var isJson = assetName.Contains(".json", StringComparison.Ordinal);
            var bytes = request.Bytes;

            // A file is kept only when it reads as what it is: the catalogue as a catalogue, any
            // other JSON file as a JSON object, a clip as a clip. One that does not is not kept and
            // the version held before stays in use, like a file whose checksum does not match.
            if (!GuardedLoad.TryParseBytes(bytes, "The CrossPromo file " + Escape(assetName), b => ReadFile(assetName, b), out var text))
            {
                Finish(assetName, false);
                yield break;
            }

            var crc = isJson ? cRemoteData.ChecksumText(text) : ChecksumBytes(bytes);
            if (crc != expectedCRCValue)
            {
                DebugExtensions.LogCrossPromo("Expected and calculated CRC values do not match! Will not process " + assetName + ". Expected: " + expectedCRCValue + " Calcualated: " + crc);
                Finish(assetName, false);
                yield break;
            }

            // The manifest names the new checksum only once the file is on disk; a file that could
            // not be written keeps its old entry, so it is fetched again at the next index.
            var key = KeyOf(assetName);
            var written = isJson ? SaveAsFile(GetDLFileNamePath() + key, text) : SaveBinaryFile(GetDLFileNamePath() + key, bytes);
            if (written)
            {
                SetAsset(key, key, crc, true);
                PerGame.OnAssetDataDownloaded(assetName, isJson ? text : Encoding.UTF8.GetString(bytes), m_AssetsToProcess.Count == 1);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            DebugExtensions.LogCrossPromo("Error in Downloaded File: " + ex.Message);
        }

        Finish(assetName, true);
    }

    /// <summary>A downloaded file read as what it is; its text for a JSON file, "" for a clip. Throws for one that does not read.</summary>
    private static string ReadFile(string assetName, byte[] bytes)
    {
        if (!assetName.Contains(".json", StringComparison.Ordinal))
        {
            // Every frame is unpacked once, so a clip whose image data is damaged never reaches the player.
            var clip = Meowtain.Engine.Rendering.ApngClip.Read(bytes);
            var canvas = new Meowtain.Engine.Rendering.ApngCanvas(clip);
            for (var i = 0; i < clip.Frames.Count; i++)
            {
                canvas.Advance();
            }

            return string.Empty;
        }

        var text = cRemoteJson.Text(bytes);
        if (assetName == CatalogName)
        {
            _ = ParseCatalog(text, []);
        }
        else
        {
            _ = cRemoteJson.ParseObject(text);
        }

        return text;
    }

    private void Finish(string assetName, bool success)
    {
        m_AssetsToProcess.RemoveAll(a => a.assetName == assetName);
        m_AssetDownloadStatus = eDownloadStatus.IDLE;
        if (!success)
        {
            PerGame.OnFinishedDownloadingAssets(false);
        }
        else if (m_AssetsToProcess.Count == 0)
        {
            PerGame.OnFinishedDownloadingAssets(true);
        }
    }

    public static string ChecksumBytes(byte[] bytes) =>
        unchecked((int)new Crc32().ComputeChecksum(bytes)).ToString(CultureInfo.InvariantCulture);

    public string GetAssetCRCValue(string assetName) =>
        m_AssetManifest.TryGetValue(assetName, out var entry) && entry.GetValueOrDefault("crc") is { } crc ? crc : string.Empty;

    public void SetAsset(string assetName, string? assetData, string? crcValue, bool bSave)
    {
        m_AssetManifest[assetName] = new Dictionary<string, string?>(StringComparer.Ordinal) { ["assetData"] = assetData, ["crc"] = crcValue };
        DebugExtensions.LogCrossPromo("SetAsset(" + assetName + ")");
        if (bSave)
        {
            SaveManifest();
        }
    }

    /// <summary>Where a file lies; null when the manifest does not hold it or its name is not plain.</summary>
    public string? GetAssetPath(string assetName, out bool bIsEmbedded)
    {
        bIsEmbedded = false;
        if (!IsPlainName(assetName) || !m_AssetManifest.TryGetValue(assetName, out var entry) || entry.GetValueOrDefault("assetData") is not { } data || !IsPlainName(data))
        {
            DebugExtensions.LogCrossPromo("GetAsset(" + Escape(assetName) + ") failed");
            return null;
        }

        if (data.Contains(cRemoteData.PackagedPrefix, StringComparison.Ordinal))
        {
            bIsEmbedded = true;
            return GetEmbeddedFileNamePath() + data;
        }

        return GetDLFileNamePath() + data;
    }

    public string? GetAssetPath(string assetName) => GetAssetPath(assetName, out _);

    public string GetAssetDownloadPath(string assetName) => Main.RemoteDataManager.GetCrossPromoPath() + assetName;

    public void AssetDownloadFailed(string assetName, string error)
    {
        _ = assetName;
        _ = error;
    }

    public void LoadManifest()
    {
        m_AssetManifest.Clear();
        if (GuardedLoad.TryLoad(m_AssetManifestFile, "The CrossPromo manifest (it is made again from the packaged index)", ReadManifest, out var entries) == GuardedLoadResult.Loaded)
        {
            foreach (var (key, data, crc) in entries)
            {
                if (!IsPlainName(key) || (data is not null && !IsPlainName(data)))
                {
                    DebugExtensions.LogCrossPromo("The CrossPromo manifest holds a name that is not a plain name; it is skipped: " + Escape(key));
                    continue;
                }

                SetAsset(key, data, crc, false);
            }

            return;
        }

        var packaged = ReadEmbeddedText(cRemoteData.PackagedPrefix + m_SaveAsFileName);
        if (packaged.Length == 0)
        {
            DebugExtensions.LogCrossPromo("ERROR - No embedded crcs");
            SaveManifest();
            return;
        }

        if (PackagedEntries(packaged) is { } crcs)
        {
            foreach (var (name, value) in crcs)
            {
                if (!IsPlainName(name))
                {
                    DebugExtensions.LogCrossPromo("The packaged CrossPromo crc lists a name that is not a plain name; it is skipped: " + Escape(name));
                    continue;
                }

                var key = name.Contains("json", StringComparison.Ordinal) ? name + ".dat" : name;
                SetAsset(key, cRemoteData.PackagedPrefix + key, TextForm(value), false);
            }
        }
        else
        {
            DebugExtensions.LogCrossPromo("ERROR - embedded crc corrupted");
        }

        SaveManifest();
    }

    /// <summary>The manifest file's records, in order; a record that is not an object makes the whole file unreadable.</summary>
    private static List<(string Key, string? Data, string? Crc)> ReadManifest(byte[] bytes)
    {
        var entries = new List<(string Key, string? Data, string? Crc)>();
        foreach (var (key, value) in cRemoteJson.ParseObject(cRemoteData.DecryptPackaged(bytes)))
        {
            if (value is not JsonObject entry)
            {
                throw new InvalidDataException("entry " + Escape(key) + " is not an object");
            }

            entries.Add((key, TextOrNull(entry["assetData"]), TextOrNull(entry["crc"])));
        }

        return entries;
    }

    /// <summary>The packaged index's "crcs", or null when it does not read as an index with one.</summary>
    private static JsonObject? PackagedEntries(string packaged) =>
        GuardedLoad.TryParseText(packaged, "The packaged CrossPromo crc", t => cRemoteJson.ObjectOrAbsent(cRemoteJson.ParseObject(t), "crcs"), out var crcs) ? crcs : null;

    /// <summary>
    /// A downloaded file that no longer reads has been kept aside: the manifest points at the
    /// packaged copy again when the app carries one (so what plays offline stands), or forgets the
    /// file; either way the next index fetches it again when the server's differs.
    /// </summary>
    public void ForgetDamaged(string key)
    {
        var packaged = ReadEmbeddedText(cRemoteData.PackagedPrefix + m_SaveAsFileName);
        var listed = packaged.Length > 0 ? PackagedEntries(packaged) : null;
        var name = key.EndsWith(".json.dat", StringComparison.Ordinal) ? key[..^4] : key;
        if (listed is not null && listed.TryGetPropertyValue(name, out var value) && Host.Content.Exists(cRemoteData.PackagedFolder + "/" + cRemoteData.PackagedPrefix + key))
        {
            SetAsset(key, cRemoteData.PackagedPrefix + key, TextForm(value), true);
            DebugExtensions.LogCrossPromo("The downloaded " + Escape(key) + " does not read; the packaged one is used until it is fetched again");
            return;
        }

        m_AssetManifest.Remove(key);
        SaveManifest();
        DebugExtensions.LogCrossPromo("The downloaded " + Escape(key) + " does not read; it is forgotten until it is fetched again");
    }

    private static string? TextOrNull(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public void SaveManifest()
    {
        try
        {
            var o = new JsonObject();
            foreach (var (key, entry) in m_AssetManifest)
            {
                o[key] = new JsonObject { ["assetData"] = entry.GetValueOrDefault("assetData"), ["crc"] = entry.GetValueOrDefault("crc") };
            }

            AtomicFile.WriteAllBytes(m_AssetManifestFile, cRemoteData.EncryptPackaged(o.ToJsonString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugExtensions.LogCrossPromo("Error trying to save " + m_AssetManifestFile + ": " + ex.Message);
        }
    }

    /// <summary>Fills <paramref name="items"/> from the catalogue; left as it was when the catalogue cannot be read.</summary>
    public void GetCatalogItems(List<sCatalogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var path = GetAssetPath(CatalogKey, out var embedded);
        DebugExtensions.LogCrossPromo("GetCatalogItems : Started - path = " + path);
        if (path is null || !File.Exists(path))
        {
            DebugExtensions.LogCrossPromo("GetCatalogItems - Catalog doesnt exist at " + path);
            return;
        }

        // The packaged catalogue is plain UTF-8 in the app's own files (never moved); a downloaded
        // one is a length-prefixed string in the data folder, kept aside when it does not read.
        var notes = new List<string>();
        List<sCatalogItem>? read;
        if (embedded)
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugExtensions.LogCrossPromo("GetCatalogItems - Catalog cannot be read at " + path + ": " + ex.Message);
                return;
            }

            if (!GuardedLoad.TryParseBytes(bytes, "GetCatalogItems : the packaged catalogue", b => ParseCatalog(cRemoteJson.Text(b), notes), out read))
            {
                return;
            }
        }
        else if (GuardedLoad.TryLoad(path, "GetCatalogItems : the downloaded catalogue", b => ParseCatalog(cRemoteData.Decode(b), notes), out read) != GuardedLoadResult.Loaded)
        {
            ForgetDamaged(CatalogKey);
            if (GetAssetPath(CatalogKey, out var again) is not null && again)
            {
                GetCatalogItems(items);
            }

            return;
        }

        foreach (var note in notes)
        {
            DebugExtensions.LogCrossPromo(note);
        }

        items.Clear();
        items.AddRange(read!);
    }

    /// <summary>Reads a catalogue text into <paramref name="items"/>; items of the wrong shape are logged and skipped, a text that does not read leaves the list as it was.</summary>
    public static void ReadCatalog(string text, List<sCatalogItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var notes = new List<string>();
        if (!GuardedLoad.TryParseText(text, "GetCatalogItems : the catalogue", t => ParseCatalog(t, notes), out var read))
        {
            return;
        }

        foreach (var note in notes)
        {
            DebugExtensions.LogCrossPromo(note);
        }

        items.Clear();
        items.AddRange(read);
    }

    /// <summary>
    /// A catalogue text's items. It throws for a text that is not a JSON object with a "catalog"
    /// list (the catalogue is then not used); an item of the wrong shape is skipped with a note.
    /// </summary>
    public static List<sCatalogItem> ParseCatalog(string text, List<string> notes)
    {
        ArgumentNullException.ThrowIfNull(notes);
        if (cRemoteJson.Parse(text) is not JsonObject root)
        {
            throw new InvalidDataException("GetCatalogItems : Json was null");
        }

        if (!root.TryGetPropertyValue("catalog", out var catalogNode))
        {
            throw new InvalidDataException("GetCatalogItems : Doesnt contain catalog");
        }

        if (catalogNode is not JsonArray catalog)
        {
            throw new InvalidDataException("GetCatalogItems : catalogItems = null");
        }

        var items = new List<sCatalogItem>();
        for (var i = 0; i < catalog.Count; i++)
        {
            if (ReadItem(catalog[i], out var why) is { } item)
            {
                items.Add(item);
            }
            else if (why.Length > 0)
            {
                notes.Add("GetCatalogItems : item " + i + " is skipped: " + why);
            }
        }

        return items;
    }

    private static sCatalogItem? ReadItem(JsonNode? node, out string why)
    {
        why = string.Empty;
        if (node is not JsonObject o)
        {
            why = "not an object";
            return null;
        }

        if (!o.ContainsKey("iosBundleID") || !o.ContainsKey("video") || !o.ContainsKey("iosID"))
        {
            return null;
        }

        string? Text(string member, string? fallback)
        {
            if (!o.TryGetPropertyValue(member, out var v))
            {
                return fallback;
            }

            if (v is JsonValue jv && jv.GetValueKind() == JsonValueKind.String)
            {
                return jv.GetValue<string>();
            }

            throw new FormatException("\"" + member + "\" is not a text");
        }

        List<string?> Texts(string member)
        {
            if (!o.TryGetPropertyValue(member, out var v))
            {
                return [];
            }

            if (v is not JsonArray a)
            {
                throw new FormatException("\"" + member + "\" is not a list");
            }

            return [.. a.Select(e => e is JsonValue ev && ev.GetValueKind() == JsonValueKind.String ? ev.GetValue<string>() : null)];
        }

        try
        {
            var ios = Text("iosBundleID", null)!;
            var android = Text("androidBundleID", ios)!;
            var video = Text("video", null)!;
            var iosId = Text("iosID", null)!;
            var priorityText = Text("priority", null);
            var priority = priorityText is null ? 9999 : int.TryParse(priorityText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
            var tags = Texts("tags");
            var schemes = Texts("urlschemes");
            var gameName = Text("gameName", string.Empty)!;
            if (o.ContainsKey("tags") && o.ContainsKey("gameName"))
            {
                tags.Add(gameName);
            }

            var dot = ios.LastIndexOf('.');
            var scheme = "brindle" + (dot >= 0 ? ios[(dot + 1)..] : ios);
            if (!schemes.Contains(scheme))
            {
                schemes.Add(scheme);
            }

            return new sCatalogItem(ios, android, video, iosId, priority, tags, schemes, gameName);
        }
        catch (FormatException ex)
        {
            why = ex.Message;
            return null;
        }
    }

    private static string Escape(string? text) => text is null ? "(none)" : JsonSerializer.Serialize(text, GameJson.Default.String);
}
