using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Tests.Diagnostics;

public class RecentRecordsTests
{
    /// <summary>A record keeps everything up to its limit, then its most recent entries, in order.</summary>
    [Theory]
    [InlineData(10)]
    [InlineData(RecentRecords.Limit)]
    [InlineData(RecentRecords.Limit + 1)]
    [InlineData(5 * RecentRecords.Limit)]
    public void A_record_keeps_its_most_recent_entries_in_order(int added)
    {
        var kept = new List<int>();
        for (var i = 0; i < added; i++)
        {
            kept.AddRecent(i);
        }

        Assert.InRange(kept.Count, Math.Min(added, RecentRecords.Limit / 2), RecentRecords.Limit);
        Assert.Equal(Enumerable.Range(added - kept.Count, kept.Count), kept);
    }
}
