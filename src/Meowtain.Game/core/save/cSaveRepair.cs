using System.Globalization;
using Meowtain.Engine.Serialization;

namespace Meowtain.Game.core.save;

/// <summary>
/// The repairs of a read save record, one member at a time: a value no play could produce is
/// clamped or set to its default and named in the read's notes, and every other member stands.
/// The records' layouts run these rules on every read, so the game and the tools that boot it
/// judge a file by the same rules.
/// </summary>
internal static class cSaveRepair
{
    /// <summary>A count or index that no play takes below <paramref name="least"/>: clamped to it.</summary>
    public static void AtLeast(NrbfReadNotes notes, string member, ref int value, int least)
    {
        if (value < least)
        {
            notes.Repair(member, "is " + value + ": clamped to " + least);
            value = least;
        }
    }

    /// <summary>A value that must be a finite number of at least 0: a non-number is set to its default 0, a negative one clamped to 0.</summary>
    public static void FiniteAtLeastZero(NrbfReadNotes notes, string member, ref float value)
    {
        if (!float.IsFinite(value))
        {
            notes.Repair(member, "is " + Text(value) + ": set to its default 0");
            value = 0f;
        }
        else if (value < 0f)
        {
            notes.Repair(member, "is " + Text(value) + ": clamped to 0");
            value = 0f;
        }
    }

    /// <summary>
    /// An array the game always writes with <paramref name="length"/> entries: a null one becomes
    /// its default, a short one is filled up with <paramref name="fill"/> (what it holds stays), a
    /// long one is cut to the length (the entries past it are never read).
    /// </summary>
    public static T[] Sized<T>(NrbfReadNotes notes, string member, T[]? array, int length, T fill)
    {
        if (array is not null && array.Length == length)
        {
            return array;
        }

        var fitted = new T[length];
        if (array is null)
        {
            notes.Repair(member, "is null: set to its default (" + length + " entries)");
            Array.Fill(fitted, fill);
        }
        else if (array.Length < length)
        {
            notes.Repair(member, "holds " + array.Length + " entries in place of " + length + ": filled up with defaults");
            Array.Fill(fitted, fill, array.Length, length - array.Length);
            array.CopyTo(fitted, 0);
        }
        else
        {
            notes.Repair(member, "holds " + array.Length + " entries in place of " + length + ": cut to " + length);
            Array.Copy(array, fitted, length);
        }

        return fitted;
    }

    /// <summary>
    /// Applies <paramref name="fix"/> to every entry; the entries it changed are named in one line:
    /// they are <paramref name="found"/>, and each one <paramref name="outcome"/>.
    /// </summary>
    public static void EachEntry<T>(NrbfReadNotes notes, string member, T[] array, string found, string outcome, Func<T, T> fix) =>
        EachEntry(notes, member, array, found, outcome, (_, v) => fix(v));

    /// <inheritdoc cref="EachEntry{T}(NrbfReadNotes, string, T[], string, string, Func{T, T})"/>
    public static void EachEntry<T>(NrbfReadNotes notes, string member, T[] array, string found, string outcome, Func<int, T, T> fix)
    {
        var changed = new List<int>();
        for (var i = 0; i < array.Length; i++)
        {
            var before = array[i];
            var after = fix(i, before);
            if (!EqualityComparer<T>.Default.Equals(before, after))
            {
                array[i] = after;
                changed.Add(i);
            }
        }

        Changed(notes, member, changed, found, outcome);
    }

    /// <summary>One line for the entries of <paramref name="member"/> at <paramref name="changed"/>, when there are any.</summary>
    public static void Changed(NrbfReadNotes notes, string member, List<int> changed, string found, string outcome)
    {
        if (changed.Count > 0)
        {
            notes.Repair(member, "holds " + changed.Count + (changed.Count == 1 ? " entry " : " entries ") + found + " (at " + Indices(changed) + "): " + outcome);
        }
    }

    /// <summary>Entries that must be finite numbers of at least 0: those that are not numbers are set to their default 0, negative ones clamped to 0.</summary>
    public static void FiniteAtLeastZero(NrbfReadNotes notes, string member, float[] values, Func<int, bool>? mayBeNegative = null)
    {
        EachEntry(notes, member, values, "that are not numbers", "each set to its default 0", v => float.IsFinite(v) ? v : 0f);
        EachEntry(notes, member, values, "below 0", "each clamped to 0", (i, v) => v < 0f && !(mayBeNegative?.Invoke(i) ?? false) ? 0f : v);
    }

    public static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Indices(List<int> at) =>
        string.Join(", ", at.Take(8)) + (at.Count > 8 ? " and " + (at.Count - 8) + " more" : string.Empty);
}
