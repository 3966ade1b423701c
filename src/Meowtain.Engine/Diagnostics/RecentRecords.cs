namespace Meowtain.Engine.Diagnostics;

/// <summary>
/// Records kept for tests and developer pages (calls a stand-in received, events sent, lines
/// shown). A long session adds to them for hours, so a record keeps its most recent entries only:
/// once it holds <see cref="Limit"/>, the older half goes.
/// </summary>
public static class RecentRecords
{
    /// <summary>The most entries a record holds; a test sees everything it caused well below it.</summary>
    public const int Limit = 4096;

    /// <summary>Adds <paramref name="entry"/> to <paramref name="record"/>, first dropping the older half of a full record.</summary>
    public static void AddRecent<T>(this List<T> record, T entry)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.Count >= Limit)
        {
            record.RemoveRange(0, Limit / 2);
        }

        record.Add(entry);
    }
}
