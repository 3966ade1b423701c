namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// What the skin manager needs of the player's saved record: one record per catalogue skin, found by
/// the skin's hash, and the gift draw's since-rare counter. The player save record supplies it.
/// </summary>
public interface ISkinUnlockState
{
    bool HasRecord(int iHash);

    bool IsUnlocked(int iHash);

    bool IsSeenInStore(int iHash);

    /// <summary>Marks the skin unlocked (does not save).</summary>
    void Unlock(int iHash);

    void MarkSeenInStore(int iHash);

    int GetVideosWatched(int iHash);

    void SetVideosWatched(int iHash, int nCount);

    /// <summary>Skins unlocked by gift draws since the last rare one.</summary>
    int SkinUnlocksSinceRare { get; set; }

    /// <summary>The hashes of the saved records, in record order.</summary>
    IEnumerable<int> RecordHashes { get; }

    /// <summary>Saves the game.</summary>
    void Save();
}

/// <summary>An in-memory unlock state: one record per skin given, for tests and tools.</summary>
public sealed class cMemorySkinUnlockState : ISkinUnlockState
{
    private readonly Dictionary<int, Record> m_Records = [];
    private readonly List<int> m_Order = [];

    public cMemorySkinUnlockState(IEnumerable<cCatTheme> skins)
    {
        foreach (var s in skins)
        {
            AddRecord(s.m_iHash);
        }
    }

    public int SaveCount { get; private set; }

    public int SkinUnlocksSinceRare { get; set; }

    public IEnumerable<int> RecordHashes => m_Order;

    public void AddRecord(int iHash)
    {
        if (m_Records.TryAdd(iHash, new Record()))
        {
            m_Order.Add(iHash);
        }
    }

    public void RemoveRecord(int iHash)
    {
        m_Records.Remove(iHash);
        m_Order.Remove(iHash);
    }

    public bool HasRecord(int iHash) => m_Records.ContainsKey(iHash);

    public bool IsUnlocked(int iHash) => m_Records.TryGetValue(iHash, out var r) && r.Unlocked;

    public bool IsSeenInStore(int iHash) => m_Records.TryGetValue(iHash, out var r) && r.SeenInStore;

    public void Unlock(int iHash)
    {
        if (m_Records.TryGetValue(iHash, out var r))
        {
            r.Unlocked = true;
        }
    }

    public void MarkSeenInStore(int iHash)
    {
        if (m_Records.TryGetValue(iHash, out var r))
        {
            r.SeenInStore = true;
        }
    }

    public int GetVideosWatched(int iHash) => m_Records.TryGetValue(iHash, out var r) ? r.Videos : 0;

    public void SetVideosWatched(int iHash, int nCount)
    {
        if (m_Records.TryGetValue(iHash, out var r))
        {
            r.Videos = nCount;
        }
    }

    public void Save() => SaveCount++;

    private sealed class Record
    {
        public bool Unlocked;
        public bool SeenInStore;
        public int Videos;
    }
}
