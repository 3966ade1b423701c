/*
 * Answers skin questions from the player's saved records, looked up by skin hash, and writes
 * changes back into those same records. Reads go through Find and fall back to false or zero when
 * there is no record; writes go through FindOrAdd, which creates the record first if the catalogue
 * knows the hash. Changes stay in memory until Save is called.
 */
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.gameplay.cats;

/// <summary>The skin manager's view of the player's saved skin records.</summary>
public sealed class cPlayerSkinUnlockState : ISkinUnlockState
{
    /// <summary>
    /// Needed because a new record is built from the skin's id, while callers pass only the hash.
    /// </summary>
    private readonly Dictionary<int, string> m_IdsByHash = [];

    public cPlayerSkinUnlockState(cSkinCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var theme in catalogue.Themes)
        {
            // TryAdd keeps the first theme when two share a hash, where Add would throw.
            m_IdsByHash.TryAdd(theme.m_iHash, theme.m_sID);
        }
    }

    /// <summary>
    /// Fetched from the save data on each use rather than cached, so a list replaced there is
    /// picked up.
    /// </summary>
    private static List<cSaveDataComponent_Player.cThemeSaveData> Records => Main.SaveDataPlayer.GetCatThemesList();

    private static cSaveDataComponent_Player.cThemeSaveData? Find(int hash) => Records.Find(e => e.m_iHash == hash);

    /// <summary>The record of a catalogue skin, made when the saved list does not have it yet.</summary>
    private cSaveDataComponent_Player.cThemeSaveData? FindOrAdd(int hash)
    {
        var entry = Find(hash);
        // A hash with neither a record nor a catalogue entry yields null, and the calling setter
        // then does nothing.
        if (entry is null && m_IdsByHash.TryGetValue(hash, out var id))
        {
            entry = new cSaveDataComponent_Player.cThemeSaveData(id);
            Records.Add(entry);
        }

        return entry;
    }

    public bool HasRecord(int iHash) => Find(iHash) is not null;

    public bool IsUnlocked(int iHash) => Find(iHash)?.m_bUnlocked ?? false;

    public bool IsSeenInStore(int iHash) => Find(iHash)?.m_bSeenInStore ?? false;

    public void Unlock(int iHash)
    {
        if (FindOrAdd(iHash) is { } e)
        {
            e.m_bUnlocked = true;
        }
    }

    public void MarkSeenInStore(int iHash)
    {
        if (FindOrAdd(iHash) is { } e)
        {
            e.m_bSeenInStore = true;
        }
    }

    public int GetVideosWatched(int iHash) => Find(iHash)?.m_iVideosWatched ?? 0;

    public void SetVideosWatched(int iHash, int nCount)
    {
        if (FindOrAdd(iHash) is { } e)
        {
            e.m_iVideosWatched = nCount;
        }
    }

    public int SkinUnlocksSinceRare
    {
        get => Main.SaveDataPlayer.m_nSkinUnlocksSinceRare;
        set => Main.SaveDataPlayer.m_nSkinUnlocksSinceRare = value;
    }

    /// <summary>
    /// Evaluated lazily over the live list: adding a record while enumerating it, as Unlock may do,
    /// throws, so copy the hashes first if the loop writes.
    /// </summary>
    public IEnumerable<int> RecordHashes => Records.Select(e => e.m_iHash);

    public void Save() => Main.SaveDataManager?.SaveGame();
}
