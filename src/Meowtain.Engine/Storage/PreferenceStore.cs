using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Storage;

/// <summary>
/// Integer, float and string values by key, kept in one JSON file of the data folder.
/// Changes stay in memory until <see cref="Save"/>; the write is atomic.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonNode> m_Values = new(StringComparer.Ordinal);
    private readonly object m_Gate = new();
    private bool m_Dirty;

    // Goes up with every change, so that a staged save knows whether it still holds everything.
    private long m_Version;

    public PreferenceStore(string? dataFolder)
    {
        FilePath = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        Load();
    }

    /// <summary>Where the store lives; null keeps it in memory only.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key)
    {
        lock (m_Gate)
        {
            return m_Values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_Gate)
        {
            if (m_Values.Remove(key))
            {
                m_Dirty = true;
                m_Version++;
            }
        }
    }

    public void DeleteAll()
    {
        lock (m_Gate)
        {
            m_Values.Clear();
            m_Dirty = true;
            m_Version++;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_Gate)
        {
            return m_Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_Gate)
        {
            if (m_Values.TryGetValue(key, out var v) && v is JsonValue jv)
            {
                if (jv.TryGetValue<double>(out var d))
                {
                    return (float)d;
                }
            }

            return defaultValue;
        }
    }

    /// <summary>Stores a float; infinity and NaN have no place in the file and are refused with a logged error.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error("Preference " + key + " not set: " + value.ToString(CultureInfo.InvariantCulture) + " is not a finite number");
            return;
        }

        Set(key, JsonValue.Create((double)value));
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Gate)
        {
            return m_Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    /// <summary>
    /// The first half of <see cref="Save"/>, for a save that goes with other files: the store as it
    /// is now, written and flushed under a temporary name (so its flush can overlap theirs), put in
    /// place only by <see cref="StagedSave.Commit"/>. Dropping it (dispose) leaves the file as it
    /// was and the changes unsaved. Null (and logged) when the text or the file cannot be made; an
    /// in-memory store stages nothing and commits at once.
    /// </summary>
    public StagedSave? StageSave()
    {
        if (FilePath is null)
        {
            return new StagedSave(this, null, 0);
        }

        if (Text(out var version) is not { } text)
        {
            return null;
        }

        try
        {
            return new StagedSave(this, AtomicFile.Stage(FilePath, System.Text.Encoding.UTF8.GetBytes(text)), version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Failed to write " + FilePath + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>A save of the store waiting for its rename; see <see cref="StageSave"/>.</summary>
    public sealed class StagedSave : IDisposable
    {
        private readonly PreferenceStore m_Store;
        private readonly AtomicFile.StagedFile? m_File;
        private readonly long m_Version;

        internal StagedSave(PreferenceStore store, AtomicFile.StagedFile? file, long version)
        {
            m_Store = store;
            m_File = file;
            m_Version = version;
        }

        /// <summary>Puts the file in place. Returns false (and logs) when that fails; the changes stay unsaved.</summary>
        public bool Commit()
        {
            if (m_File is null)
            {
                return true;
            }

            try
            {
                m_File.Commit();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error("Failed to write " + m_File.Path + ": " + ex.Message);
                return false;
            }

            lock (m_Store.m_Gate)
            {
                // Saved, unless something changed after the text was made.
                if (m_Store.m_Version == m_Version)
                {
                    m_Store.m_Dirty = false;
                }
            }

            return true;
        }

        public void Dispose() => m_File?.Dispose();
    }

    /// <summary>Writes the store to its file. Returns false (and logs) when that fails; the changes stay unsaved.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        if (Text(out var version) is not { } text)
        {
            return false;
        }

        lock (m_Gate)
        {
            if (m_Version == version)
            {
                m_Dirty = false;
            }
        }

        if (AtomicFile.TryWriteAllText(FilePath, text))
        {
            return true;
        }

        lock (m_Gate)
        {
            m_Dirty = true;
        }

        return false;
    }

    public bool IsDirty
    {
        get
        {
            lock (m_Gate)
            {
                return m_Dirty;
            }
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Values.Keys];
            }
        }
    }

    private void Set(string key, JsonNode node)
    {
        lock (m_Gate)
        {
            m_Values[key] = node;
            m_Dirty = true;
            m_Version++;
        }
    }

    /// <summary>The file's text for the values now, with the change count it was made at; null (and logged) when it cannot be made.</summary>
    private string? Text(out long version)
    {
        lock (m_Gate)
        {
            version = m_Version;
            try
            {
                var obj = new JsonObject();
                foreach (var (k, v) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    obj[k] = v.DeepClone();
                }

                return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            }
            catch (Exception ex)
            {
                Log.Error("Preferences could not be saved: " + ex.Message);
                return null;
            }
        }
    }

    private void Load()
    {
        // Whatever the file holds (broken text, repeated keys, a folder in its place), the game
        // starts from defaults and the file is kept aside for whoever wants to look at it.
        if (FilePath is not null && GuardedLoad.TryLoadText(FilePath, "Preferences", Parse, out var values) == GuardedLoadResult.Loaded)
        {
            foreach (var (k, v) in values)
            {
                m_Values[k] = v;
            }
        }
    }

    /// <summary>The file's values; a value that is not a finite number is dropped alone, with a line naming it.</summary>
    private static List<KeyValuePair<string, JsonNode>> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        var values = new List<KeyValuePair<string, JsonNode>>();
        var dropped = new List<string>();
        foreach (var (k, v) in root)
        {
            if (v is JsonValue jv && (jv.TryGetValue<string>(out _) || jv.TryGetValue<double>(out _)))
            {
                if (NormaliseNumber(jv) is { } value)
                {
                    values.Add(KeyValuePair.Create(k, value));
                }
                else
                {
                    dropped.Add("Preference " + Log.Quote(k) + " dropped: " + Log.Quote(jv.ToJsonString(), 40) + " is not a finite number");
                }
            }
        }

        // Logged once the whole file has parsed: a file set aside leaves its one line, nothing more.
        foreach (var line in dropped)
        {
            Log.Warning(line);
        }

        return values;
    }

    /// <summary>Strings as they are, whole numbers as ints, the rest as doubles; null for a number outside the double range.</summary>
    private static JsonNode? NormaliseNumber(JsonValue v)
    {
        if (v.TryGetValue<string>(out var s))
        {
            return JsonValue.Create(s);
        }

        var raw = v.ToJsonString();
        if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
        {
            return JsonValue.Create(i);
        }

        var d = v.GetValue<double>();
        return double.IsFinite(d) ? JsonValue.Create(d) : null;
    }
}
