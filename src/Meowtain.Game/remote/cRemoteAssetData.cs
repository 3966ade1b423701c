using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Serialization;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.remote;

/// <summary>
/// An asset-override set: its content lists, under "crcs", override files (an object's name +
/// ".json") with their checksums. Every file whose checksum differs from the one held is
/// downloaded, one at a time, and kept in an encrypted manifest in the data folder; the registered
/// objects take their files at registration and again when a batch of downloads has ended.
/// </summary>
public class cRemoteAssetData : cRemoteData
{
    /// <summary>The game's own asset-override set on the remote data object.</summary>
    public const string GameSetName = "remote_assets";
    public const string GameSaveFileName = "brassets01.dat";

    public const string ASSET_VARIANT_SUFFIX_KEY = "Brindle/RemoteData/VariantSuffix";
    public const string BaseManifestName = "RemoteAssetManifest.dat";
    public const string ManifestSuffix = "_manifest .dat";
    public const string AssetDataKey = "assetData";
    public const string CrcKey = "crc";

    private const string Clone = "(Clone)";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<string, string, bool> OnAssetDataDownloaded = static (_, _, _) => { };
    }

    /// <summary>A queued download: the file name and the checksum the set lists for it.</summary>
    public struct sRemoteAsset
    {
        public string assetName;
        public string crc;
    }

    public readonly List<sRemoteAsset> m_AssetsToProcess = [];
    public readonly List<string> m_NewAssets = [];
    public eDownloadStatus m_AssetDownloadStatus = eDownloadStatus.IDLE;
    public readonly Dictionary<string, object> m_RegisteredObj = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> m_BaseAssetManifest = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, string?>> m_AssetManifest = new(StringComparer.Ordinal);
    public string m_AssetManifestFile = string.Empty;
    public bool m_bRefreshAssets;
    public string m_AssetVariantSuffix = string.Empty;
    private readonly StringBuilder m_AssetVariantName = new(128);

    /// <summary>Raised with (file name, file text, last of its batch) after each accepted file.</summary>
    public static event Action<string, string, bool> OnAssetDataDownloaded
    {
        add => Main.PerGame<cPerGame>().OnAssetDataDownloaded += value;
        remove
        {
            var g = Main.PerGame<cPerGame>();
            g.OnAssetDataDownloaded = (g.OnAssetDataDownloaded - value) ?? (static (_, _, _) => { });
        }
    }

    /// <summary>How override texts are read: the engine's kinds plus the game's curves.</summary>
    public static JsonOverwriteOptions OverwriteOptions { get; } = MakeOptions();

    protected override void Awake()
    {
        m_ReadContent ??= ReadAssetsText;
        m_AssetManifestFile = Path.Combine(Host.DataFolder ?? Path.GetTempPath(), m_CRCName + ManifestSuffix);
        LoadManifest();
        m_AssetVariantSuffix = Host.Prefs.GetString(ASSET_VARIANT_SUFFIX_KEY, string.Empty);
        Log.Info("cRemoteAssetData: " + m_CRCName + " variant suffix is currently " + (m_AssetVariantSuffix.Length == 0 ? "not set" : m_AssetVariantSuffix));
    }

    protected override void Update()
    {
        if (m_AssetsToProcess.Count > 0 && m_AssetDownloadStatus == eDownloadStatus.IDLE)
        {
            m_AssetDownloadStatus = eDownloadStatus.DOWNLOADING;
            var next = m_AssetsToProcess[0];
            StartRoutine(DoAssetDownload(next.assetName, next.crc));
        }

        if (m_bRefreshAssets)
        {
            RefreshAssets(false);
        }
    }

    public override void DataHasChanged()
    {
        ProcessAssetsJson();
        base.DataHasChanged();
    }

    public override void DataHasNotChanged()
    {
        ProcessAssetsJson();
        base.DataHasNotChanged();
    }

    /// <summary>The file an object is fed by: its name without any "(Clone)", + ".json".</summary>
    public static string FileNameOf(object objAsset) => JsonOverwrite.NameOf(objAsset).Replace(Clone, string.Empty, StringComparison.Ordinal) + ".json";

    /// <summary>Enters the object under its file name and gives it the held file at once; whether one was applied.</summary>
    public bool RegisterAsset(object? objAsset)
    {
        if (objAsset is null)
        {
            return false;
        }

        var name = FileNameOf(objAsset);
        m_RegisteredObj[name] = objAsset;
        return RefreshAssetObject(name, objAsset);
    }

    public void UnregisterAsset(object? objAsset)
    {
        if (objAsset is not null)
        {
            m_RegisteredObj.Remove(FileNameOf(objAsset));
        }
    }

    public void UnregisterAllAssets() => m_RegisteredObj.Clear();

    /// <summary>Applies the held file of the name (its variant first); false when none is held or it does not apply.</summary>
    public bool RefreshAssetObject(string strAssetName, object objAsset)
    {
        ArgumentNullException.ThrowIfNull(strAssetName);
        ArgumentNullException.ThrowIfNull(objAsset);
        if (m_AssetVariantSuffix.Length > 0)
        {
            m_AssetVariantName.Clear().Append(strAssetName).Append(m_AssetVariantSuffix);
            var variant = m_AssetVariantName.ToString();
            if (m_AssetManifest.TryGetValue(variant, out var held))
            {
                Log.Info("cRemoteAssetData: Using " + m_CRCName + " variant file " + variant);
                return Apply(variant, held, objAsset);
            }
        }

        return m_AssetManifest.TryGetValue(strAssetName, out var record) && Apply(strAssetName, record, objAsset);
    }

    private static bool Apply(string fileName, Dictionary<string, string?> record, object objAsset)
    {
        var text = record.GetValueOrDefault(AssetDataKey);
        if (text is null)
        {
            Log.Error("cRemoteAssetData: the held file " + fileName + " has no text; " + JsonOverwrite.NameOf(objAsset) + " keeps its values");
            return false;
        }

        var result = JsonOverwrite.Overwrite(objAsset, text, OverwriteOptions);
        if (!result.IsObject)
        {
            Log.Error("cRemoteAssetData: the override file " + fileName + " is not a JSON object; " + JsonOverwrite.NameOf(objAsset) + " keeps its values");
            return false;
        }

        Log.Info("cRemoteAssetData: " + fileName + " applied to " + JsonOverwrite.NameOf(objAsset) + " (" + result.Written.Count + " fields)");
        return !result.Rejected;
    }

    /// <summary>Refreshes the objects of the files new since the last refresh, or every registered object when forced.</summary>
    public void RefreshAssets(bool bForce)
    {
        if (bForce)
        {
            foreach (var (name, obj) in m_RegisteredObj.ToArray())
            {
                RefreshAssetObject(name, obj);
            }
        }
        else
        {
            foreach (var name in m_NewAssets.Distinct(StringComparer.Ordinal).ToArray())
            {
                // A new variant file refreshes the object it is the variant of.
                var owner = name;
                if (!m_RegisteredObj.ContainsKey(owner) && m_AssetVariantSuffix.Length > 0 && name.EndsWith(m_AssetVariantSuffix, StringComparison.Ordinal))
                {
                    owner = name[..^m_AssetVariantSuffix.Length];
                }

                if (m_RegisteredObj.TryGetValue(owner, out var obj))
                {
                    RefreshAssetObject(owner, obj);
                }
            }
        }

        m_NewAssets.Clear();
        m_bRefreshAssets = false;
    }

    /// <summary>Selects a variant ("b" makes objects prefer their file + "_b"); null or "" for none.</summary>
    public void SetVariantSuffix(string? strSuffix)
    {
        var suffix = string.IsNullOrEmpty(strSuffix) ? string.Empty : "_" + strSuffix;
        if (suffix == m_AssetVariantSuffix)
        {
            return;
        }

        Log.Info("cRemoteAssetData: Switching to " + m_CRCName + " variant suffix " + strSuffix);
        m_AssetVariantSuffix = suffix;
        Host.Prefs.SetString(ASSET_VARIANT_SUFFIX_KEY, suffix);
        RefreshAssets(true);
    }

    /// <summary>
    /// A file name the set may list: only ever a manifest key and one escaped segment of an address,
    /// so anything that reads like a path is refused.
    /// </summary>
    public static bool IsUsableFileName(string name, out string reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        reason = name.Length == 0 ? "it is empty"
            : name.IndexOfAny(['/', '\\']) >= 0 ? "it holds a path separator"
            : name.Contains("..", StringComparison.Ordinal) ? "it holds \"..\""
            : name.Any(char.IsControl) ? "it holds a control character"
            : string.Empty;
        return reason.Length == 0;
    }

    /// <summary>
    /// How the set's texts are read before one is taken: a JSON object whose "crcs", when there, is
    /// an object. A set without "crcs" reads (it forgets every held file); one whose "crcs" is of
    /// another kind is refused. Listed names and checksums that do not fit are skipped one by one.
    /// </summary>
    public static void ReadAssetsText(string text) => _ = cRemoteJson.ObjectOrAbsent(cRemoteJson.ParseObject(text), "crcs");

    /// <summary>Reads the set's content and queues every listed file whose checksum differs from the one held.</summary>
    public void ProcessAssetsJson()
    {
        if (ParseJsonString() is not { } content || !content.TryGetValue("crcs", out var crcsNode) || crcsNode is not JsonObject crcs)
        {
            if (m_AssetManifest.Count > 0)
            {
                Log.Info("cRemoteAssetData: " + m_CRCName + " lists no files; every held file is forgotten");
            }

            m_AssetManifest.Clear();
            SaveManifest();
            return;
        }

        var listed = new List<(string Name, string Crc)>();
        foreach (var (name, value) in crcs)
        {
            if (name.StartsWith('.'))
            {
                continue;
            }

            if (!IsUsableFileName(name, out var reason))
            {
                Log.Error("cRemoteAssetData: " + m_CRCName + " lists the file " + Log.Quote(name, 60) + ", which is skipped: " + reason);
                continue;
            }

            if (ValueText(value) is not { } crc)
            {
                Log.Error("cRemoteAssetData: " + m_CRCName + " lists " + name + " with a checksum that is not a number; skipped");
                continue;
            }

            listed.Add((name, crc));
        }

        var gone = m_AssetManifest.Keys.Where(k => !listed.Exists(l => l.Name == k)).ToArray();
        foreach (var name in gone)
        {
            m_AssetManifest.Remove(name);
        }

        if (gone.Length > 0)
        {
            Log.Info("cRemoteAssetData: " + m_CRCName + " forgets " + string.Join(", ", gone));
            SaveManifest();
        }

        foreach (var (name, crc) in listed)
        {
            var held = GetAssetCRCValue(name);
            if (held.Length == 0 || held != crc)
            {
                m_AssetsToProcess.Add(new sRemoteAsset { assetName = name, crc = crc });
            }
        }
    }

    /// <summary>The held file's checksum, else the base manifest's, else "".</summary>
    public string GetAssetCRCValue(string assetName)
    {
        if (m_AssetManifest.TryGetValue(assetName, out var record) && record.GetValueOrDefault(CrcKey) is { } crc)
        {
            return crc;
        }

        return m_BaseAssetManifest.GetValueOrDefault(assetName, string.Empty);
    }

    public void SetAsset(string assetName, string? assetData, string? crcValue, bool bSave)
    {
        m_AssetManifest[assetName] = new Dictionary<string, string?>(StringComparer.Ordinal) { [AssetDataKey] = assetData, [CrcKey] = crcValue };
        if (bSave)
        {
            SaveManifest();
        }
    }

    /// <summary>The file's address on the server; the name is one escaped segment.</summary>
    public string GetAssetDownloadPath(string assetName) =>
        Main.RemoteDataManager.GetComponentPath() + m_CRCName + "/files/" + Uri.EscapeDataString(assetName);

    public void DeleteAssetFile(string assetName) => m_AssetManifest.Remove(assetName);

    public IEnumerator DoAssetDownload(string assetName, string expectedCRCValue)
    {
        m_AssetDownloadStatus = eDownloadStatus.DOWNLOADING;
        var manager = Main.RemoteDataManager;
        var url = GetAssetDownloadPath(assetName);
        Log.Info("cRemoteAssetData: downloading " + url);
        var request = manager.Web.Get(manager.WithCacheBreaker(url));
        while (!request.IsDone)
        {
            yield return null;
        }

        try
        {
            if (!request.Succeeded)
            {
                Log.Warning("cRemoteAssetData: the download of " + assetName + " failed: " + request.Error);
                yield break;
            }

            // An override file is kept only when it reads as one JSON object: text that is not
            // UTF-8, a member named twice or anything cut short is refused and the held file stays.
            if (!GuardedLoad.TryParseBytes(request.Bytes, "cRemoteAssetData: the override file " + assetName, ReadOverrideText, out var text))
            {
                yield break;
            }

            var crc = ChecksumText(text);
            if (crc != expectedCRCValue)
            {
                Log.Warning("cRemoteAssetData: the checksum " + crc + " of " + assetName + " is not the listed " + expectedCRCValue + "; not kept");
                yield break;
            }

            SetAsset(assetName, text, crc, true);
            m_NewAssets.Add(assetName);

            // The last of its batch when nothing else waits: a file queued twice is one download.
            var isLast = m_AssetsToProcess.TrueForAll(a => a.assetName == assetName);
            Main.PerGame<cPerGame>().OnAssetDataDownloaded(assetName, text, isLast);
            if (isLast)
            {
                m_bRefreshAssets = true;
            }
        }
        finally
        {
            m_AssetsToProcess.RemoveAll(a => a.assetName == assetName);
            m_AssetDownloadStatus = eDownloadStatus.IDLE;
        }
    }

    private static string ReadOverrideText(byte[] bytes)
    {
        var text = cRemoteJson.Text(bytes);
        _ = cRemoteJson.ParseObject(text);
        return text;
    }

    /// <summary>
    /// Reads the packaged base manifest and the set's own; either unreadable counts as empty
    /// (logged), and a set manifest that does not read is kept aside, so its files are fetched again.
    /// </summary>
    public void LoadManifest()
    {
        m_BaseAssetManifest.Clear();
        var basePath = PackagedFolder + "/" + BaseManifestName;
        if (!Host.Content.Exists(basePath))
        {
            Log.Error("cRemoteAssetData: the packaged " + BaseManifestName + " is missing; every listed file is fetched");
        }
        else if (GuardedLoad.TryParseBytes(ReadPackagedFile(basePath), "cRemoteAssetData: the packaged " + BaseManifestName + ", which counts as empty,", ReadBaseManifest, out var manifest))
        {
            foreach (var (name, crc) in manifest)
            {
                m_BaseAssetManifest[name] = crc;
            }
        }

        m_AssetManifest.Clear();
        if (GuardedLoad.TryLoad(m_AssetManifestFile, "cRemoteAssetData: the manifest " + Path.GetFileName(m_AssetManifestFile) + ", which counts as empty,", ReadSetManifest, out var held) != GuardedLoadResult.Loaded)
        {
            return;
        }

        foreach (var (name, data, crc) in held)
        {
            SetAsset(name, data, crc, false);
        }

        m_bRefreshAssets = true;
    }

    private byte[] ReadPackagedFile(string relative)
    {
        try
        {
            return Host.Content.ReadAllBytes(relative);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("cRemoteAssetData: the packaged " + BaseManifestName + " cannot be opened: " + ex.Message);
            return [];
        }
    }

    /// <summary>The base manifest's file names with their checksums; names and values that do not fit are left out.</summary>
    private static List<(string Name, string Crc)> ReadBaseManifest(byte[] bytes)
    {
        var list = new List<(string, string)>();
        foreach (var (name, value) in cRemoteJson.ParseObject(DecryptPackaged(bytes)))
        {
            if (ValueText(value) is { } crc && IsUsableFileName(name, out _))
            {
                list.Add((name, crc));
            }
        }

        return list;
    }

    /// <summary>The set manifest's records; a name that does not fit is left out, a record that is not an object counts as holding nothing.</summary>
    private static List<(string Name, string? Data, string? Crc)> ReadSetManifest(byte[] bytes)
    {
        var list = new List<(string, string?, string?)>();
        foreach (var (name, value) in cRemoteJson.ParseObject(DecryptPackaged(bytes)))
        {
            if (!IsUsableFileName(name, out _))
            {
                continue;
            }

            var record = value as JsonObject;
            list.Add((name, StringOf(record?[AssetDataKey]), StringOf(record?[CrcKey])));
        }

        return list;
    }

    /// <summary>Writes the set's manifest, encrypted, atomically: a crash leaves the old one whole.</summary>
    public void SaveManifest()
    {
        var root = new JsonObject();
        foreach (var (name, record) in m_AssetManifest)
        {
            root[name] = new JsonObject { [AssetDataKey] = record.GetValueOrDefault(AssetDataKey), [CrcKey] = record.GetValueOrDefault(CrcKey) };
        }

        try
        {
            AtomicFile.WriteAllBytes(m_AssetManifestFile, EncryptPackaged(root.ToJsonString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Error trying to save " + m_AssetManifestFile + ": " + ex.Message);
        }
    }

    private static string? StringOf(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>A checksum as text: a number's own digits, or a text as it is; null for anything else.</summary>
    private static string? ValueText(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => null,
    };

    private static JsonOverwriteOptions MakeOptions()
    {
        var options = new JsonOverwriteOptions();
        options.Readers[typeof(cConfigCurve)] = ReadCurve;
        return options;
    }

    /// <summary>A curve as [[time, value], ...] with increasing times.</summary>
    private static object ReadCurve(JsonElement json)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("expected a curve [[time, value], ...]");
        }

        var keys = new List<Vector2>();
        foreach (var key in json.EnumerateArray())
        {
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2
                || key[0].ValueKind != JsonValueKind.Number || key[1].ValueKind != JsonValueKind.Number)
            {
                throw new FormatException("a curve key is [time, value], got " + Log.Quote(key.GetRawText(), 40));
            }

            var k = new Vector2((float)key[0].GetDouble(), (float)key[1].GetDouble());
            if (!float.IsFinite(k.X) || !float.IsFinite(k.Y) || (keys.Count > 0 && k.X <= keys[^1].X))
            {
                throw new FormatException("curve keys need finite values and increasing times (key " + keys.Count + ")");
            }

            keys.Add(k);
        }

        return new cConfigCurve([.. keys]);
    }
}
