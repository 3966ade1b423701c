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

    /// <summary>Writes the store to its file. Returns false (and logs) when that fails; the changes stay unsaved.</summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }

        string text;
        lock (m_Gate)
        {
            try
            {
                var obj = new JsonObject();
                foreach (var (k, v) in m_Values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    obj[k] = v.DeepClone();
                }

                text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            }
            catch (Exception ex)
            {
                Log.Error("Preferences could not be saved: " + ex.Message);
                return false;
            }

            m_Dirty = false;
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
                    if (NormaliseNumber(jv) is { } value)
                    {
                        m_Values[k] = value;
                    }
                    else
                    {
                        Log.Warning("Preference " + Log.Quote(k) + " dropped: " + Log.Quote(jv.ToJsonString(), 40) + " is not a finite number");
                    }
                }
            }
        }
        catch (Exception ex)
        {
            // Whatever the file holds (broken text, repeated keys, a folder in its place), the game
            // starts from defaults and the file is kept aside for whoever wants to look at it.
            Log.Error("Preferences could not be read: " + Log.Quote(ex.Message));
            m_Values.Clear();
            AtomicFile.SetAside(FilePath, "unreadable preferences");
        }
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
