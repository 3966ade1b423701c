using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.devtools;

namespace Meowtain.Game.remote;

/// <summary>
/// The device's copy of the cross-promotion folder's checksum index: loaded from disk (or the
/// packaged copy) at start, downloaded again at every cycle start of the scheduler.
/// </summary>
public class cCrossPromoCRC : Component
{
    public enum eDownloadStatus
    {
        IDLE = 0,
        DOWNLOADING = 1,
    }

    public const string FilePrefix = "_crossPromo_";

    public eDownloadStatus m_DownloadStatus = eDownloadStatus.IDLE;
    public string m_SaveAsFileName = "CrossPromo001.dat";
    public string m_DownloadedCRCJson = string.Empty;

    /// <summary>
    /// Whether a name from the index or the catalogue may become a file name in the data folder
    /// and a segment of a download address: not empty, no separator, no "..", not rooted, no
    /// control characters.
    /// </summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !Path.IsPathRooted(name)
        && !name.Any(char.IsControl)
        && name.Trim().Length == name.Length;

    public virtual void Init() => LoadSavedFile();

    public virtual void DataHasChanged() => m_DownloadStatus = eDownloadStatus.IDLE;

    public virtual void DataHasNotChanged() => m_DownloadStatus = eDownloadStatus.IDLE;

    public virtual void RemoteDataFailed() => m_DownloadStatus = eDownloadStatus.IDLE;

    public void NotifyRemoteDataProcessed() => m_DownloadStatus = eDownloadStatus.IDLE;

    public bool IsDownloading() => m_DownloadStatus == eDownloadStatus.DOWNLOADING;

    public string GetDLFileNamePath() => Path.Combine(Host.DataFolder ?? Path.GetTempPath(), FilePrefix);

    public string GetDLFileName() => GetDLFileNamePath() + m_SaveAsFileName;

    public string GetEmbeddedFileNamePath() => Host.Content.Resolve(cRemoteData.PackagedFolder) + Path.DirectorySeparatorChar;

    public Dictionary<string, JsonNode?>? ParseJsonString()
    {
        if (m_DownloadedCRCJson.Length == 0)
        {
            return null;
        }

        return GuardedLoad.TryParseText(m_DownloadedCRCJson, "The CrossPromo crc", cRemoteJson.Parse, out var node) && node is JsonObject o
            ? o.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal)
            : null;
    }

    /// <summary>
    /// How an index text is read before it is taken: empty (the folder lists nothing), or a JSON
    /// object whose "crcs", when there, is an object. Anything else throws and is never taken.
    /// </summary>
    public static string ReadIndexText(string text)
    {
        if (text.Length > 0)
        {
            _ = cRemoteJson.ObjectOrAbsent(cRemoteJson.ParseObject(text), "crcs");
        }

        return text;
    }

    public string GetJsonString() => m_DownloadedCRCJson;

    public void SetData(string dataText) => m_DownloadedCRCJson = dataText ?? string.Empty;

    public bool RequestDownload()
    {
        StartRoutine(DoDownload());
        return true;
    }

    public IEnumerator DoDownload()
    {
        m_DownloadStatus = eDownloadStatus.DOWNLOADING;
        var manager = Main.RemoteDataManager;
        var url = manager.GetCRCCrossPromoPath();
        DebugExtensions.LogCrossPromo("Downloading CrossPromo crc from: " + url);
        url = manager.WithCacheBreaker(url);
        var request = manager.Web.Get(url);
        while (!request.IsDone)
        {
            yield return null;
        }

        if (!request.Succeeded)
        {
            DebugExtensions.LogCrossPromo("Error in request to " + url + ". Response is: " + request.Error);
            RemoteDataFailed();
            yield break;
        }

        // An index that does not read (not UTF-8, a member named twice, cut short, not an object)
        // is not kept: the index in use, its saved copy and the files it lists stay as they were.
        if (!GuardedLoad.TryParseBytes(request.Bytes, "The CrossPromo crc from " + url, b => ReadIndexText(cRemoteJson.Text(b)), out var text))
        {
            m_DownloadStatus = eDownloadStatus.IDLE;
            yield break;
        }

        try
        {
            m_DownloadedCRCJson = text;
            SaveAsFile(GetDLFileNamePath() + m_SaveAsFileName, m_DownloadedCRCJson);
            DataHasChanged();
        }
        finally
        {
            m_DownloadStatus = eDownloadStatus.IDLE;
        }
    }

    public void LoadSavedFile()
    {
        if (m_SaveAsFileName.Length == 0)
        {
            return;
        }

        var path = GetDLFileName();
        switch (GuardedLoad.TryLoad(path, "Error trying to load saved downloaded file " + m_SaveAsFileName + ": the copy", b => ReadIndexText(cRemoteData.Decode(b)), out var saved))
        {
            case GuardedLoadResult.Loaded:
                if (saved.Length > 0)
                {
                    m_DownloadedCRCJson = saved;
                }

                return;
            case GuardedLoadResult.Damaged:
                // Kept aside; the packaged copy is not a fall-back for a saved one that was there.
                return;
            default:
                break;
        }

        var packaged = ReadEmbeddedText(cRemoteData.PackagedPrefix + m_SaveAsFileName);
        if (packaged.Length > 0 && GuardedLoad.TryParseText(packaged, "The packaged CrossPromo crc", ReadIndexText, out _))
        {
            m_DownloadedCRCJson = packaged;
        }
        else
        {
            DebugExtensions.LogCrossPromo("No file exists with filename " + path + "\nand could not load embedded file");
        }
    }

    /// <summary>A packaged encrypted text; "" when it is missing or cannot be read (logged).</summary>
    protected string ReadEmbeddedText(string fileName)
    {
        var relative = cRemoteData.PackagedFolder + "/" + fileName;
        try
        {
            return Host.Content.Exists(relative) ? cRemoteData.DecryptPackaged(Host.Content.ReadAllBytes(relative)) : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException or InvalidDataException or DecoderFallbackException)
        {
            DebugExtensions.LogCrossPromo("The packaged file " + fileName + " cannot be read: " + ex.Message);
            return string.Empty;
        }
    }

    /// <summary>Writes a text as one length-prefixed string, atomically; false (logged) when it could not.</summary>
    public bool SaveAsFile(string filename, string text)
    {
        if (m_SaveAsFileName.Length == 0)
        {
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(filename, cRemoteData.Encode(text));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugExtensions.LogCrossPromo("Error trying to save downloaded file: " + ex.Message);
            return false;
        }
    }

    /// <summary>Writes raw bytes atomically; false (logged) when it could not.</summary>
    public bool SaveBinaryFile(string filename, byte[] buffer)
    {
        try
        {
            AtomicFile.WriteAllBytes(filename, buffer);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DebugExtensions.LogCrossPromo("Error trying to save downloaded file: " + filename + " (" + ex.Message + ")");
            return false;
        }
    }
}
