/*
 * Provides the share screenshot of a run and the skin manager's access to saved skins.
 * TakeScreenshot only hands the host a path, and the engine does the capture later. The unlock
 * state keeps no flags of its own: reads and writes go to the records in Main.SaveDataPlayer,
 * found by skin hash. Its setters change those records in memory, so a caller must finish with
 * Save to persist them.
 */
using System.Runtime.CompilerServices;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.gameplay;

/// <summary>
/// The share screenshot of a run's result: armed now, captured after the next render, into the
/// app's cache folder as "screenshot_image.png" (the share sheet picks it up from there).
/// </summary>
public sealed class cScreenShotHelper
{
    public const string FileName = "screenshot_image.png";

    /// <summary>
    /// One helper per host. The table holds its keys weakly, so a helper's own reference back to
    /// its host does not keep that host alive.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineHost, cScreenShotHelper> Helpers = [];
    private readonly EngineHost m_Host;

    private cScreenShotHelper(EngineHost host) => m_Host = host;

    /// <summary>Frames in which a capture was armed (tests).</summary>
    public long m_nLastArmedFrame = -1;

    /// <summary>
    /// Null until a capture is first armed. It is set before the render, so the file may not exist
    /// yet when this is read.
    /// </summary>
    public string? m_LastPath;

    public static cScreenShotHelper For(EngineHost host) => Helpers.GetValue(host, h => new cScreenShotHelper(h));

    public void TakeScreenshot()
    {
        var folder = m_Host.DataFolder;
        // The data folder only decides whether to capture; the image itself goes to the device's
        // cache folder.
        if (folder is null)
        {
            Log.Warning("No data folder: the share screenshot is skipped");
            return;
        }

        m_LastPath = Path.Combine(Meowtain.Game.platform.IDevice.Current.CacheFolder, FileName);
        m_nLastArmedFrame = m_Host.Time.FrameCount;
        m_Host.CaptureScreenshot(m_LastPath);
    }
}

/// <summary>The skin manager's view of the player's saved skin records.</summary>
public sealed class cPlayerSkinUnlockState : ISkinUnlockState
{
    private readonly Dictionary<int, string> m_IdsByHash = [];

    public cPlayerSkinUnlockState(cSkinCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        foreach (var theme in catalogue.Themes)
        {
            // When two themes share a hash, the first one keeps its id.
            m_IdsByHash.TryAdd(theme.m_iHash, theme.m_sID);
        }
    }

    /// <summary>
    /// Fetched on each access, so a replaced save object is picked up. FindOrAdd adds to this list
    /// directly.
    /// </summary>
    private static List<cSaveDataComponent_Player.cThemeSaveData> Records => Main.SaveDataPlayer.GetCatThemesList();

    private static cSaveDataComponent_Player.cThemeSaveData? Find(int hash) => Records.Find(e => e.m_iHash == hash);

    /// <summary>The record of a catalogue skin, made when the saved list does not have it yet.</summary>
    private cSaveDataComponent_Player.cThemeSaveData? FindOrAdd(int hash)
    {
        var entry = Find(hash);
        // A hash that is neither saved nor in the catalogue yields null, and the setters then do
        // nothing.
        if (entry is null && m_IdsByHash.TryGetValue(hash, out var id))
        {
            entry = new cSaveDataComponent_Player.cThemeSaveData(id);
            Records.Add(entry);
        }

        return entry;
    }

    public bool HasRecord(int iHash) => Find(iHash) is not null;

    /// <summary>
    /// A missing record reads as locked, and the lookup does not create one.
    /// </summary>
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
    /// Evaluated lazily over the list: adding a record while enumerating, as Unlock can, makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<int> RecordHashes => Records.Select(e => e.m_iHash);

    public void Save() => Main.SaveDataManager?.SaveGame();
}
