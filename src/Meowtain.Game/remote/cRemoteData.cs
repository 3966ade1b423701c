using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.remote;

/// <summary>
/// One named remote data set: an XML document or a JSON text on the content servers, of which the
/// game keeps a copy on disk (and, before any download, a packaged copy). Each cycle the scheduler
/// hands it the checksum its index lists; the set downloads only when that differs from the one it
/// holds and keeps the download only when the checksum matches.
/// </summary>
public class cRemoteData : Component
{
    public enum eFileType
    {
        XML = 0,
        JSON = 1,
        CRC = 2,
    }

    public enum eDownloadStatus
    {
        IDLE = 0,
        DOWNLOADING = 1,
    }

    public const string PackagedFolder = "remote";
    public const string PackagedPrefix = "EmbeddedRemoteData_";
    public const string PrefPrefix = "m_Prefs_";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly StringBuilder s_TweakableReport = new();
        public bool m_bReportStarted;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public eDownloadStatus m_DownloadStatus = eDownloadStatus.IDLE;
    public string m_CRCName = string.Empty;
    public eFileType m_FileType = eFileType.XML;
    public string m_CRCFileExtension = ".xml";
    public bool m_SaveDownloadedFile = true;
    public string m_SaveAsFileName = "brdl001.dat";
    public XmlDocument? m_DownloadedXml;
    public string m_DownloadedJson = string.Empty;
    public string m_ExpectedCRCValue = string.Empty;
    public bool m_HaveProcessedData;
    public bool m_bDataChanged;

    /// <summary>
    /// How the set's users read a JSON text, besides the strict reading every JSON set gets: it
    /// throws for a text they could not use. A text that does not read is never taken, neither from
    /// a download (it is not kept), nor from the disk copy (kept aside) or the packaged copy; what
    /// the set held stands.
    /// </summary>
    public Action<string>? m_ReadContent;

    /// <summary>The developer dump of every tuning value read through the logging readers.</summary>
    public static StringBuilder s_TweakableReport => PerGame.s_TweakableReport;

    /// <summary>A free-standing XML set holding <paramref name="xml"/> (for readers and tests); text that is not XML gives an empty document.</summary>
    public static cRemoteData FromXml(string crcName, string xml)
    {
        var set = new cRemoteData { m_CRCName = crcName, m_FileType = eFileType.XML, m_SaveDownloadedFile = false };
        if (TryParseXml(xml, out var doc, out var error))
        {
            set.m_DownloadedXml = doc;
        }
        else
        {
            Log.Error("Remote data set " + crcName + " is not valid XML: " + error);
            set.m_DownloadedXml = new XmlDocument { XmlResolver = null };
        }

        return set;
    }

    public bool IsDownloading() => m_DownloadStatus == eDownloadStatus.DOWNLOADING;

    public virtual void Init()
    {
        m_HaveProcessedData = false;
        switch (m_FileType)
        {
            case eFileType.XML:
                m_CRCFileExtension = ".xml";
                m_DownloadedXml ??= new XmlDocument { XmlResolver = null };
                break;
            case eFileType.JSON:
                m_CRCFileExtension = ".json";
                break;
            default:
                m_CRCFileExtension = ".crc";
                break;
        }

        LoadSavedFile();
    }

    public virtual void DataHasChanged()
    {
        m_DownloadStatus = eDownloadStatus.IDLE;
        m_bDataChanged = true;
        NotifyRemoteDataProcessed();
    }

    public virtual void DataHasNotChanged()
    {
        m_DownloadStatus = eDownloadStatus.IDLE;
        m_bDataChanged = false;
        NotifyRemoteDataProcessed();
    }

    /// <summary>Reported like an unchanged set: listeners cannot tell the two apart.</summary>
    public virtual void RemoteDataFailed() => DataHasNotChanged();

    public void NotifyRemoteDataProcessed()
    {
        m_DownloadStatus = eDownloadStatus.IDLE;
        Main.RemoteDataManager.NotifyRemoteDataProcessed(this, m_CRCName);
        m_HaveProcessedData = true;
    }

    /// <summary>Unchanged (reported at once, false) or a download started (true, already downloading).</summary>
    public bool RequestDownload(string expectedCRC)
    {
        if (expectedCRC == GetSavedCRCValue())
        {
            DataHasNotChanged();
            return false;
        }

        m_ExpectedCRCValue = expectedCRC;
        StartRoutine(DoDownload());
        return true;
    }

    public IEnumerator DoDownload()
    {
        m_DownloadStatus = eDownloadStatus.DOWNLOADING;
        var manager = Main.RemoteDataManager;
        var url = GetDownloadPath();
        Log.Info("Remote data " + m_CRCName + ": downloading " + url);
        var request = manager.Web.Get(manager.WithCacheBreaker(url));
        while (!request.IsDone)
        {
            yield return null;
        }

        try
        {
            if (!request.Succeeded)
            {
                Log.Warning("Remote data " + m_CRCName + ": download failed: " + request.Error);
                RemoteDataFailed();
                yield break;
            }

            // Bytes that are not UTF-8 are refused like a text that does not read: nothing is kept
            // and nothing further is reported for the set in this cycle.
            if (!GuardedLoad.TryParseBytes(request.Bytes, "Remote data " + m_CRCName + " from " + url, cRemoteJson.Text, out var text))
            {
                yield break;
            }

            var crc = ChecksumText(text);
            if (crc != m_ExpectedCRCValue)
            {
                Log.Warning("Remote data " + m_CRCName + ": the download's checksum " + crc + " is not the listed " + m_ExpectedCRCValue + "; not kept");
                RemoteDataFailed();
                yield break;
            }

            if (!SetData(text))
            {
                yield break;
            }

            // The copy is on disk before its checksum is stored and saved: a crash between the two
            // leaves an older checksum, which only makes the next cycle fetch the set again.
            var saved = SaveAsFile();
            DataHasChanged();
            if (saved)
            {
                SetCRCValue(crc);
                Host.Prefs.Save();
            }
        }
        finally
        {
            m_DownloadStatus = eDownloadStatus.IDLE;
        }
    }

    /// <summary>
    /// Takes a text as the set's content when it reads (well-formed XML without a document type;
    /// strict JSON that the set's users can read). A text that does not read is logged and refused,
    /// so a broken download never replaces what the set holds.
    /// </summary>
    public bool SetData(string dataText)
    {
        ArgumentNullException.ThrowIfNull(dataText);
        if (!GuardedLoad.TryParseText(dataText, "Remote data " + m_CRCName, ReadContent, out var content))
        {
            return false;
        }

        Take(content);
        return true;
    }

    /// <summary>
    /// Reads a text as this set's content without taking it: the XML document, or the JSON text
    /// once it has been read strictly and by the set's users. Throws for a text that does not read.
    /// </summary>
    public object ReadContent(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (m_FileType == eFileType.XML)
        {
            return TryParseXml(text, out var doc, out var error) ? doc : throw new InvalidDataException("not valid XML: " + error);
        }

        if (text.Length > 0)
        {
            _ = cRemoteJson.Parse(text);
            m_ReadContent?.Invoke(text);
        }

        return text;
    }

    private void Take(object content)
    {
        if (content is XmlDocument doc)
        {
            m_DownloadedXml = doc;
        }
        else
        {
            m_DownloadedJson = (string)content;
        }
    }

    /// <summary>Writes the disk copy atomically; false when it could not be written.</summary>
    public bool SaveAsFile()
    {
        if (!m_SaveDownloadedFile || m_SaveAsFileName.Length == 0)
        {
            return true;
        }

        var text = m_FileType == eFileType.XML ? m_DownloadedXml?.OuterXml : m_DownloadedJson;
        if (text is null)
        {
            return true;
        }

        try
        {
            AtomicFile.WriteAllBytes(GetFileName(), Encode(text));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Error trying to save downloaded file " + m_SaveAsFileName + ": " + ex.Message);
            SetCRCValue(string.Empty);
            return false;
        }
    }

    public void LoadSavedFile()
    {
        if (!m_SaveDownloadedFile || m_SaveAsFileName.Length == 0)
        {
            return;
        }

        // A copy that does not read is kept aside and the set starts empty with no checksum, so
        // the first cycle downloads it again; an empty copy leaves the set as it is.
        switch (GuardedLoad.TryLoad(GetFileName(), "Error trying to load saved downloaded file " + m_SaveAsFileName + ": the copy", ReadCopy, out var content))
        {
            case GuardedLoadResult.Loaded:
                if (content is not null)
                {
                    Take(content);
                }

                return;
            case GuardedLoadResult.Damaged:
                SetCRCValue(string.Empty);
                return;
            default:
                break;
        }

        var relative = PackagedFolder + "/" + PackagedPrefix + m_SaveAsFileName;
        if (!Host.Content.Exists(relative)
            || !GuardedLoad.TryParseBytes(ReadPackagedBytes(relative), "The packaged copy of remote data " + m_CRCName, ReadPackaged, out var packaged)
            || packaged is not (string text, { } held))
        {
            SetCRCValue(string.Empty);
            return;
        }

        Take(held);
        SetCRCValue(ChecksumText(text));
    }

    private object? ReadCopy(byte[] bytes)
    {
        var text = Decode(bytes);
        return text.Length == 0 ? null : ReadContent(text);
    }

    /// <summary>The packaged copy's text with its content; no text when the copy holds none.</summary>
    private (string Text, object Content)? ReadPackaged(byte[] bytes)
    {
        var text = DecryptPackaged(bytes);
        return text.Length == 0 ? null : (text, ReadContent(text));
    }

    private byte[] ReadPackagedBytes(string relative)
    {
        try
        {
            return Host.Content.ReadAllBytes(relative);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The packaged copy of remote data " + m_CRCName + " cannot be opened; the set starts empty: " + ex.Message);
            return [];
        }
    }

    /// <summary>Decrypts a packaged copy with the app key; the plain text is strict UTF-8.</summary>
    public static string DecryptPackaged(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            return string.Empty;
        }

        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        using var plain = new MemoryStream();
        using (var dec = StreamEncryption.CreateDecryptionStream(key, new MemoryStream(bytes, writable: false)))
        {
            dec.CopyTo(plain);
        }

        return new UTF8Encoding(false, true).GetString(plain.ToArray());
    }

    /// <summary>Encrypts a text as a packaged copy (the developer command that makes them).</summary>
    public static byte[] EncryptPackaged(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = Convert.FromBase64String(LuxApp.GetUniqueGameID());
        using var output = new MemoryStream();
        using (var enc = StreamEncryption.CreateEncryptionStream(key, output))
        {
            enc.Write(Encoding.UTF8.GetBytes(text));
        }

        return output.ToArray();
    }

    /// <summary>The disk format: one string with a 7-bit-grouped length, as BinaryWriter writes it.</summary>
    public static byte[] Encode(string text)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(text);
        }

        return stream.ToArray();
    }

    public static string Decode(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), new UTF8Encoding(false, true));
        var text = reader.ReadString();
        if (reader.BaseStream.Position != reader.BaseStream.Length)
        {
            throw new InvalidDataException("trailing bytes after the text");
        }

        return text;
    }

    public string GetFileName() => Path.Combine(Host.DataFolder ?? Path.GetTempPath(), m_SaveAsFileName);

    public string GetDownloadPath()
    {
        var path = Main.RemoteDataManager.GetComponentPath() + m_CRCName;
        return m_FileType == eFileType.CRC ? path + "/" + m_CRCName + m_CRCFileExtension : path + m_CRCFileExtension;
    }

    public string GetSavedCRCValue() => Host.Prefs.GetString(PrefPrefix + m_CRCName, string.Empty);

    public void SetCRCValue(string value)
    {
        Log.Info("Setting CRC value to: " + value + " (" + m_CRCName + ")");
        Host.Prefs.SetString(PrefPrefix + m_CRCName, value);
    }

    public string GetJsonString() => m_DownloadedJson;

    public Dictionary<string, JsonNode?>? ParseJsonString()
    {
        if (m_FileType == eFileType.XML || m_DownloadedJson.Length == 0)
        {
            return null;
        }

        // The held text was read when it was taken; reading it again cannot fail unless something
        // wrote the field directly, and then it counts as no object.
        return GuardedLoad.TryParseText(m_DownloadedJson, "Remote data " + m_CRCName, cRemoteJson.Parse, out var node) && node is JsonObject o
            ? o.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal)
            : null;
    }

    /// <summary>The checksum text: CRC-32 of the UTF-8 bytes, as a signed 32-bit decimal.</summary>
    public static string ChecksumText(string text) =>
        unchecked((int)new Crc32().ComputeChecksum(Encoding.UTF8.GetBytes(text))).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads XML without DTDs and without resolving anything outside the text.</summary>
    public static bool TryParseXml(string text, out XmlDocument document, out string error)
    {
        document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            document.Load(reader);
            error = string.Empty;
            return true;
        }
        catch (XmlException ex)
        {
            document = new XmlDocument { XmlResolver = null };
            error = ex.Message;
            return false;
        }
    }

    public XmlNode? GetNodeFromXML(string nodeName, XmlNode? passedNode)
    {
        if (m_FileType != eFileType.XML || (passedNode ?? m_DownloadedXml) is not { } under)
        {
            return null;
        }

        try
        {
            return under.SelectSingleNode(nodeName);
        }
        catch (System.Xml.XPath.XPathException)
        {
            return null;
        }
    }

    private bool HasSource(XmlNode? passedNode) => m_FileType == eFileType.XML && (passedNode ?? m_DownloadedXml) is not null;

    public string GetStringFromXml(string nodeName, XmlNode? passedNode, string defaultValue) =>
        HasSource(passedNode) && GetNodeFromXML(nodeName, passedNode) is { } node ? node.InnerText : defaultValue;

    public string GetStringFromXmlAttribute(string attributeName, XmlNode? passedNode, string defaultValue) =>
        HasSource(passedNode) && (passedNode ?? m_DownloadedXml) is XmlElement e && e.GetAttributeNode(attributeName) is { } a ? a.Value : defaultValue;

    public int GetIntFromXmlAttribute(string attributeName, XmlNode? passedNode, int defaultValue) =>
        HasSource(passedNode) && (passedNode ?? m_DownloadedXml) is XmlElement e && e.GetAttributeNode(attributeName) is { } a
            ? (int.TryParse(a.Value, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : 0)
            : defaultValue;

    public float GetFloatFromXmlAttribute(string attributeName, XmlNode? passedNode, float defaultValue) =>
        HasSource(passedNode) && (passedNode ?? m_DownloadedXml) is XmlElement e && e.GetAttributeNode(attributeName) is { } a
            ? ParseFloat(a.Value)
            : defaultValue;

    public int GetIntFromXml(string nodeName, XmlNode? passedNode, int defaultValue) =>
        Logged(nodeName, passedNode, defaultValue, "\tNew Value:", t => int.TryParse(t, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : 0, v => v.ToString(CultureInfo.CurrentCulture));

    public float GetFloatFromXml(string nodeName, XmlNode? passedNode, float defaultValue) =>
        Logged(nodeName, passedNode, defaultValue, "\tNew Value: ", ParseFloat, v => v.ToString(CultureInfo.CurrentCulture));

    public bool GetBoolFromXml(string nodeName, XmlNode? passedNode, bool defaultValue) =>
        Logged(nodeName, passedNode, defaultValue, "\tNew Value: ", t => bool.TryParse(t.Trim(), out var v) && v, v => v ? "True" : "False");

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) && float.IsFinite(v) ? v : 0f;

    private T Logged<T>(string nodeName, XmlNode? passedNode, T defaultValue, string label, Func<string, T> parse, Func<T, string> show)
    {
        var report = s_TweakableReport;
        PerGame.m_bReportStarted = true;
        report.Append("Default: ").Append(show(defaultValue)).Append(label);
        if (!HasSource(passedNode))
        {
            return defaultValue;
        }

        if (GetNodeFromXML(nodeName, passedNode) is { } node)
        {
            var value = parse(node.InnerText);
            report.Append(' ').Append(show(value)).Append("\t- ").Append(nodeName).Append('\n');
            return value;
        }

        report.Append("\t- ").Append(nodeName).Append('\n');
        return defaultValue;
    }

    public static void AddTweakableHeader(string header)
    {
        PerGame.m_bReportStarted = true;
        if (header == "-----Tweakable Values-----")
        {
            s_TweakableReport.Append('\t').Append(header).Append('\n');
        }
        else
        {
            s_TweakableReport.Append('\n').Append(header).Append('\n');
        }
    }
}

/// <summary>The packaged copies of the remote data sets, made from the plain texts beside them.</summary>
public static class cRemoteDataPackaging
{
    public const string SourcesFolder = "remote/sources";

    /// <summary>Each plain source ("brdl001.dat.xml") with the packaged file it makes ("remote/EmbeddedRemoteData_brdl001.dat").</summary>
    public static IEnumerable<(string Source, string Packaged)> Pairs(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, SourcesFolder);
        foreach (var source in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var saveName = Path.GetFileNameWithoutExtension(source);
            yield return (source, Path.Combine(contentFolder, cRemoteData.PackagedFolder, cRemoteData.PackagedPrefix + saveName));
        }
    }

    /// <summary>Rewrites every packaged copy from its source, and the base asset manifest; returns the files written.</summary>
    public static List<string> Pack(string contentFolder)
    {
        var written = new List<string>();
        foreach (var (source, packaged) in Pairs(contentFolder))
        {
            AtomicFile.WriteAllBytes(packaged, cRemoteData.EncryptPackaged(File.ReadAllText(source, Encoding.UTF8)));
            written.Add(packaged);
        }

        var manifest = Path.Combine(contentFolder, cRemoteData.PackagedFolder, cRemoteAssetData.BaseManifestName);
        AtomicFile.WriteAllBytes(manifest, cRemoteData.EncryptPackaged(BaseManifestText(contentFolder)));
        written.Add(manifest);
        return written;
    }

    /// <summary>The override texts the objects already carry in the app, one file per override file name.</summary>
    public const string AssetSourcesFolder = "remote/sources/assets";

    /// <summary>The base asset manifest's plain text: each shipped override file's name with its checksum.</summary>
    public static string BaseManifestText(string contentFolder)
    {
        var folder = Path.Combine(contentFolder, AssetSourcesFolder);
        var manifest = new System.Text.Json.Nodes.JsonObject();
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                manifest[Path.GetFileName(file)] = long.Parse(cRemoteData.ChecksumText(File.ReadAllText(file, Encoding.UTF8)), CultureInfo.InvariantCulture);
            }
        }

        return manifest.ToJsonString();
    }
}
