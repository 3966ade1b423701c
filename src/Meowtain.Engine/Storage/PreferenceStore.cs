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
            m_Dirty |= m_Values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_Gate)
        {
            m_Values.Clear();
            m_Dirty = true;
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

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_Gate)
        {
            return m_Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
        }
    }

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    /// <summary>Writes the store to its file. Returns false (and logs) when that fails.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        string text;
        lock (m_Gate)
        {
            var obj = new JsonObject();
            foreach (var (k, v) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                obj[k] = v.DeepClone();
            }

            text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            m_Dirty = false;
        }

        return AtomicFile.TryWriteAllText(FilePath, text);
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
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("not an object");
            foreach (var (k, v) in root)
            {
                if (v is JsonValue jv && (jv.TryGetValue<string>(out _) || jv.TryGetValue<double>(out _)))
                {
                    m_Values[k] = NormaliseNumber(jv);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Preferences could not be read: " + ex.Message);
            m_Values.Clear();
            AtomicFile.SetAside(FilePath, "unreadable preferences");
        }
    }

    private static JsonNode NormaliseNumber(JsonValue v)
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

        return JsonValue.Create(v.GetValue<double>());
    }
}
