using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Serialization;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.core.save;

/// <summary>
/// Base of every save component: holds one record and writes it to its own file in the data
/// folder as one MS-NRBF stream, optionally AES-encrypted, with hooks around save, load and delete.
/// </summary>
[ExecutionOrder(-990)]
public abstract class cSaveDataComponent : Component
{
    public string m_SaveKey = string.Empty;
    public bool m_UseEncryption;
    public cSaveData? m_SaveData;
    public cSaveData? m_DownloadedSaveData;
    public bool m_HasDownloadedSaveData;

    // What this component knows the file holds: the plain stream it last wrote there or read from
    // there, with the file's path, cipher switch, size and time at that moment. A save whose stream
    // is that one again, into that same untouched file, leaves the file alone: one disk flush less
    // for every record a save does not change.
    private byte[]? m_KnownBody;
    private (string Path, bool Encrypted, long Length, DateTime WrittenUtc) m_KnownFile;

    // The file as it was read, while its record differs from it by a repair or a missing or
    // unknown member: kept beside the save (.orig-<time>) before the first write replaces it.
    private (string Path, byte[] Bytes)? m_Original;

    public string SaveKey => m_SaveKey;

    public cSaveData? SaveData
    {
        get => m_SaveData;
        set => m_SaveData = value;
    }

    public cSaveData? DownloadedSaveData
    {
        get => m_DownloadedSaveData;
        set => m_DownloadedSaveData = value;
    }

    public virtual void BeforeSave()
    {
    }

    public virtual void AfterSave()
    {
    }

    public virtual void BeforeLoad()
    {
    }

    public virtual void AfterLoad()
    {
    }

    public virtual void BeforeDelete()
    {
    }

    public virtual void AfterDelete()
    {
    }

    /// <summary>Takes the object read from the file as this component's record.</summary>
    public abstract void ObjectToSaveData(object? obj);

    /// <summary>
    /// Writes the record to the file, atomically: a failure at any point leaves the previous file
    /// whole. When the file already holds exactly this record (this component wrote or read it and
    /// it is untouched since), it stays as it is and the save succeeds. Returns false (and logs
    /// "Failed to save: " + the file name) when the record is not in the file.
    /// </summary>
    public bool SaveFile(string fileName)
    {
        var save = BeginSave(fileName);
        save.Write();
        return EndSave(save);
    }

    /// <summary>
    /// The first part of <see cref="SaveFile"/>, on the game's thread: the before-save hook, then
    /// the record encoded (and enciphered) for its file. The write that follows touches only the
    /// file, so the files of one save can be written side by side.
    /// </summary>
    internal PendingSave BeginSave(string fileName)
    {
        BeforeSave();
        var save = new PendingSave(fileName);
        try
        {
            save.Path = PathOf(fileName);
            save.Plain = NrbfWriter.ToBytes(m_SaveData ?? throw new InvalidOperationException("no record"), cSaveDataTypes.Map);
            if (!FileHolds(save.Path, save.Plain))
            {
                m_KnownBody = null;
                var body = save.Plain;
                if (m_UseEncryption)
                {
                    body = StreamEncryption.Encrypt(Convert.FromBase64String(LuxApp.GetUniqueGameID()), save.Plain);
                }

                save.Body = body;
                save.Original = m_Original is { } original && original.Path == save.Path ? original.Bytes : null;
            }
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            save.Error = ex;
        }

        return save;
    }

    /// <summary>The last part of <see cref="SaveFile"/>, on the game's thread: what the file now holds, the log of a failure, the after-save hook.</summary>
    internal bool EndSave(PendingSave save)
    {
        if (save.Error is null && save.Body is not null)
        {
            try
            {
                Remember(save.Path, save.Plain);
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                save.Error = ex;
            }
        }

        if (save.KeptAs is not null && m_Original is { } original && ReferenceEquals(original.Bytes, save.Original))
        {
            m_Original = null;
            Log.Warning("Save " + save.FileName + ": the file as it was read is kept as " + Path.GetFileName(save.KeptAs) + " before this save replaces it");
        }

        var ok = save.Error is null;
        if (!ok)
        {
            m_KnownBody = null;
            Log.Error("Failed to save: " + save.FileName + " (" + save.Error!.GetType().Name + ": " + save.Error.Message + ")");
        }

        AfterSave();
        return ok;
    }

    /// <summary>One record on its way to its file.</summary>
    internal sealed class PendingSave(string fileName)
    {
        public string FileName { get; } = fileName;

        public string Path { get; set; } = string.Empty;

        public byte[] Plain { get; set; } = [];

        /// <summary>The bytes to write; null when the file already holds the record (or it could not be prepared).</summary>
        public byte[]? Body { get; set; }

        public Exception? Error { get; set; }

        /// <summary>The file as it was read, to keep beside it before this write replaces it; null for none.</summary>
        public byte[]? Original { get; set; }

        /// <summary>Where <see cref="Original"/> was kept, once it is.</summary>
        public string? KeptAs { get; private set; }

        /// <summary>Whether <see cref="Write"/> has anything to do.</summary>
        public bool NeedsWrite => Error is null && Body is not null;

        /// <summary>
        /// Writes the file atomically (a failure is kept in <see cref="Error"/>). A file read with a
        /// repair is first kept as it was under a new .orig-&lt;time&gt; name; when that fails the file
        /// is not replaced.
        /// </summary>
        public void Write()
        {
            if (!NeedsWrite)
            {
                return;
            }

            try
            {
                if (Original is not null)
                {
                    KeptAs = KeepOriginal(Path, Original);
                }

                AtomicFile.WriteAllBytes(Path, Body);
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Error = ex;
            }
        }
    }

    /// <summary>
    /// Reads the file into the record. A value no play could produce is repaired alone and a member
    /// that does not fit keeps its default, each logged by name, as are members the file lacks or
    /// holds beyond the record; the file as it was is then kept beside it before its first
    /// overwrite. Only a file that cannot be decoded at all (damaged, truncated, another key,
    /// another record type) is logged and set aside under a distinct name so that no later save
    /// overwrites it; the record then stays as it was. Returns whether the record was read.
    /// </summary>
    public bool LoadFile(string fileName)
    {
        BeforeLoad();
        var ok = TryLoad(fileName);
        AfterLoad();
        return ok;
    }

    private bool TryLoad(string fileName)
    {
        string path;
        byte[] key;
        try
        {
            // Without a folder or a usable app key the file itself is not at fault: it stays where it is.
            path = PathOf(fileName);
            key = m_UseEncryption ? Convert.FromBase64String(LuxApp.GetUniqueGameID()) : [];
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Error("Failed to load: " + fileName + " (" + ex.GetType().Name + ": " + ex.Message + ")");
            return false;
        }

        m_KnownBody = null;
        m_Original = null;
        NrbfReadNotes? notes = null;
        byte[]? raw = null;
        if (GuardedLoad.TryLoad(path, "Failed to load: " + fileName + ": the save", bytes =>
            {
                raw = bytes;
                var plain = m_UseEncryption ? StreamEncryption.Decrypt(key, bytes) : bytes;
                var read = new NrbfReadNotes();
                ObjectToSaveData(NrbfReader.Read(plain, cSaveDataTypes.Map, read));
                notes = read;
                return plain;
            }, out var body) != GuardedLoadResult.Loaded)
        {
            return false;
        }

        Remember(path, body);
        NoteRepairs(fileName, path, raw!, notes!);
        return true;
    }

    /// <summary>Logs what the read of a file repaired, lacked or ignored, and keeps its bytes to set beside it before it is replaced.</summary>
    private void NoteRepairs(string fileName, string path, byte[] raw, NrbfReadNotes notes)
    {
        if (notes.IsClean)
        {
            return;
        }

        foreach (var line in notes.Lines)
        {
            Log.Warning("Save " + fileName + ": " + line);
        }

        m_Original = (path, raw);
    }

    /// <summary>Writes the bytes under a name of their own beside the file (never one that exists); returns that path.</summary>
    private static string KeepOriginal(string path, byte[] original)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".orig-" + stamp;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + ".orig-" + stamp + "-" + n;
        }

        AtomicFile.WriteAllBytes(target, original);
        return target;
    }

    /// <summary>Deletes the file (a missing file is no error), with the delete hooks around it.</summary>
    public void DeleteFile(string fileName)
    {
        m_KnownBody = null;
        m_Original = null;
        BeforeDelete();
        try
        {
            var path = PathOf(fileName);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Failed to delete: " + fileName + " (" + ex.Message + ")");
        }

        AfterDelete();
    }

    private bool FileHolds(string path, byte[] plain)
    {
        if (m_KnownBody is null || m_KnownFile.Path != path || m_KnownFile.Encrypted != m_UseEncryption || !plain.AsSpan().SequenceEqual(m_KnownBody))
        {
            return false;
        }

        var file = new FileInfo(path);
        return file.Exists && file.Length == m_KnownFile.Length && file.LastWriteTimeUtc == m_KnownFile.WrittenUtc;
    }

    private void Remember(string path, byte[] plain)
    {
        var file = new FileInfo(path);
        m_KnownFile = (path, m_UseEncryption, file.Length, file.LastWriteTimeUtc);
        m_KnownBody = plain;
    }

    /// <summary>The object as Base64 text of its MS-NRBF stream; null when its type is not a stored type.</summary>
    public string? SerializeObjectToString(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return cSaveDataTypes.Map.CanWrite(o.GetType()) ? Convert.ToBase64String(NrbfWriter.ToBytes(o, cSaveDataTypes.Map)) : null;
    }

    /// <summary>The object read from the MS-NRBF stream in the Base64 text.</summary>
    public object DeserializeObjectFromString(string str) => NrbfReader.Read(Convert.FromBase64String(str), cSaveDataTypes.Map);

    public string GetXMLSerialisationString() => "Can't get xml serialsation in non editor builds";

    internal string PathOf(string fileName)
    {
        var folder = Host.DataFolder ?? throw new InvalidOperationException("The host has no data folder.");
        if (string.IsNullOrWhiteSpace(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.Contains("..", StringComparison.Ordinal)
            || fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            throw new ArgumentException("Not a plain file name: \"" + fileName + "\"", nameof(fileName));
        }

        return Path.Combine(folder, fileName);
    }

    /// <summary>Base of every save record.</summary>
    public abstract class cSaveData
    {
        /// <summary>A deep copy through an MS-NRBF stream in memory.</summary>
        public static T DeepClone<T>(T obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            return (T)NrbfReader.Read(NrbfWriter.ToBytes(obj, cSaveDataTypes.Map), cSaveDataTypes.Map);
        }
    }
}
