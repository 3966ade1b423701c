/*
 * Holds a dictionary that can travel as two lists, plus small helpers for dictionaries, string
 * builders, strings and null tests. Before writing, OnBeforeSerialize copies the entries into keys
 * and values, paired by index. After reading, OnAfterDeserialize rebuilds the entries from those
 * lists, so changes made to the dictionary alone reach the lists only at the next
 * OnBeforeSerialize.
 */
using System.Text;

namespace Meowtain.Game.core;

/// <summary>A dictionary kept as two parallel lists for serialisers that cannot write dictionaries.</summary>
[Serializable]
public class cSerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>
    where TKey : notnull
{
    public List<TKey> keys = [];
    public List<TValue> values = [];

    public void OnBeforeSerialize()
    {
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in this)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    public void OnAfterDeserialize()
    {
        // Cleared ahead of the count check, so a mismatch throws with the dictionary already
        // empty.
        Clear();
        if (keys.Count != values.Count)
        {
            throw new InvalidOperationException(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "there are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                keys.Count,
                values.Count));
        }

        for (var i = 0; i < keys.Count; i++)
        {
            // Add throws on a repeated key, leaving only the pairs before it restored.
            Add(keys[i], values[i]);
        }
    }
}

public static class DictionaryExtensionMethods
{
    /// <summary>Removes every entry for which <paramref name="match"/> holds (walks a snapshot of the keys).</summary>
    public static void RemoveAll<K, V>(this IDictionary<K, V> dict, Func<K, V, bool> match)
    {
        ArgumentNullException.ThrowIfNull(dict);
        ArgumentNullException.ThrowIfNull(match);
        foreach (var key in dict.Keys.ToArray())
        {
            // Looked up again because match may itself have removed keys still in the snapshot.
            if (dict.TryGetValue(key, out var value) && match(key, value))
            {
                dict.Remove(key);
            }
        }
    }
}

public static class ExtensionMethods
{
    public static void Clear(this StringBuilder? sb) => sb?.Length = 0;

    /// <summary>
    /// Null and empty text come back unchanged, and a negative maxLen counts as 0: "abc" gives "ab"
    /// for 2 and "" for -1.
    /// </summary>
    public static string? Truncate(this string? value, int maxLen) =>
        string.IsNullOrEmpty(value) || value.Length <= maxLen ? value : value[..Math.Max(0, maxLen)];
}

/// <summary>A base whose objects convert to true when the reference is set.</summary>
public class NullCheckable
{
    public static implicit operator bool(NullCheckable? o) => o is not null;

    public bool ToBoolean() => true;
}
