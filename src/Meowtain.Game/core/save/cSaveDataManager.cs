using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.core.save;

/// <summary>
/// Owns the save components placed beside it on its scene object: at start it registers them,
/// checks their keys and loads every file that exists; afterwards a full save writes every
/// component's file, advances the "savedata_ver" counter and commits the preferences.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class cSaveDataManager : Component
{
    public const string m_SaveDataVersionKey = "savedata_ver";

    public cSaveDataComponent?[]? m_SaveDataComponents;
    public string m_SaveFilePrefix = "brsvg01";
    public string m_FileExtension = "brg";
    public bool m_SavePlayerPrefsToo = true;
    public bool m_SaveGameOnPurchaseEvent = true;
    public bool m_RegistrationComplete;
    public int m_SaveDataVersion;

    private bool m_KeysChecked;
    private bool m_KeysValid;
    private bool m_Subscribed;

    /// <summary>Raised at start once every component has been offered its file.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action? OnGameDataLoaded;
        public Action? OnGameDataStart;
        public Action? OnGameDataSaved;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action OnGameDataLoaded { add => PerGame.OnGameDataLoaded += value; remove => PerGame.OnGameDataLoaded -= value; }

    /// <summary>Raised at start right after <see cref="OnGameDataLoaded"/> when the key check passed.</summary>
    public static event Action OnGameDataStart { add => PerGame.OnGameDataStart += value; remove => PerGame.OnGameDataStart -= value; }

    /// <summary>Raised after a full save that wrote every component's file.</summary>
    public static event Action OnGameDataSaved { add => PerGame.OnGameDataSaved += value; remove => PerGame.OnGameDataSaved -= value; }

    protected override void Awake()
    {
        Main.SaveDataManager = this;
        var prefs = Host.Prefs;
        if (!prefs.HasKey(m_SaveDataVersionKey))
        {
            prefs.SetInt(m_SaveDataVersionKey, 0);
            m_SaveDataVersion = 0;
        }
        else
        {
            m_SaveDataVersion = prefs.GetInt(m_SaveDataVersionKey);
        }
    }

    protected override void Start()
    {
        if (m_SaveGameOnPurchaseEvent)
        {
            cSaveDataHooks.CurrencyBalanceChanged += OnCurrencyChanged;
            m_Subscribed = true;
        }

        RegisterSaveDataComponents();
        m_KeysValid = CheckForDuplicates();
        m_KeysChecked = true;
        if (m_KeysValid)
        {
            LoadSaveGame();
            PerGame.OnGameDataStart?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed)
        {
            cSaveDataHooks.CurrencyBalanceChanged -= OnCurrencyChanged;
            m_Subscribed = false;
        }
    }

    /// <summary>
    /// Full save: every component's file, then the counter + 1, the preference commit and
    /// <see cref="OnGameDataSaved"/>. The counter and the event follow only when every file was
    /// written; returns whether the save was complete. Before registration it does nothing.
    /// </summary>
    public bool SaveGame()
    {
        if (m_SaveDataComponents is null || !CanWrite())
        {
            return false;
        }

        // Every record is encoded first, then the files that changed are written side by side (each
        // one atomically: temporary file, flush, rename), so that a save waits for about one disk
        // flush rather than one per file. The hooks run on this thread, in the components' order.
        var saves = new List<(cSaveDataComponent Component, cSaveDataComponent.PendingSave Save)>(m_SaveDataComponents.Length);
        foreach (var c in m_SaveDataComponents)
        {
            if (c is not null)
            {
                saves.Add((c, c.BeginSave(GetFileName(c))));
            }
        }

        // The preferences, with the counter one up, are flushed beside the files but put in place
        // only once every file is: the counter on disk never runs ahead of the files.
        var prefs = Host.Prefs;
        var before = m_SaveDataVersion;
        var hadCounter = prefs.HasKey(m_SaveDataVersionKey);
        var previousCounter = prefs.GetInt(m_SaveDataVersionKey);
        SetSaveDataVersion(before + 1, false);
        PreferenceStore.StagedSave? staged = null;
        var complete = false;
        try
        {
            WriteTogether(saves, m_SavePlayerPrefsToo ? () => staged = prefs.StageSave() : null);
            var all = true;
            foreach (var (c, save) in saves)
            {
                all &= c.EndSave(save);
            }

            if (!all)
            {
                Log.Error("Save incomplete: save counter stays at " + before);
                return false;
            }

            complete = true;
            staged?.Commit();
        }
        finally
        {
            staged?.Dispose();
            if (!complete)
            {
                // The counter goes back to where it was, in memory as on disk.
                m_SaveDataVersion = before;
                if (hadCounter)
                {
                    prefs.SetInt(m_SaveDataVersionKey, previousCounter);
                }
                else
                {
                    prefs.DeleteKey(m_SaveDataVersionKey);
                }
            }
        }

        PerGame.OnGameDataSaved?.Invoke();
        return true;
    }

    /// <summary>Writes one component's file; no counter, no commit, no event.</summary>
    public bool SaveGame(cSaveDataComponent saveDataComponent)
    {
        ArgumentNullException.ThrowIfNull(saveDataComponent);
        return CanWrite() && saveDataComponent.SaveFile(GetFileName(saveDataComponent));
    }

    /// <summary>Writes the file of the first registered component with that key; nothing when none.</summary>
    public bool SaveGame(string key)
    {
        var c = GetSaveDataComponent(key);
        return c is not null && SaveGame(c);
    }

    public void LoadSaveGame()
    {
        if (m_SaveDataComponents is not null)
        {
            foreach (var c in m_SaveDataComponents)
            {
                if (c is not null)
                {
                    LoadSaveGame(c);
                }
            }
        }

        Log.Info("Save data loaded");
        PerGame.OnGameDataLoaded?.Invoke();
    }

    /// <summary>Loads the component's file when it exists; otherwise nothing happens (no hook runs).</summary>
    public void LoadSaveGame(cSaveDataComponent saveDataComponent)
    {
        ArgumentNullException.ThrowIfNull(saveDataComponent);
        var name = GetFileName(saveDataComponent);
        string path;
        try
        {
            path = saveDataComponent.PathOf(name);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error("Failed to load: " + name + " (" + ex.Message + ")");
            return;
        }

        if (File.Exists(path))
        {
            saveDataComponent.LoadFile(name);
        }
    }

    public void LoadSaveGame(string key)
    {
        var c = GetSaveDataComponent(key);
        if (c is not null)
        {
            LoadSaveGame(c);
        }
    }

    /// <summary>Deletes every registered component's file with its delete hooks; counter and events untouched.</summary>
    public void DeleteSave()
    {
        if (m_SaveDataComponents is null)
        {
            return;
        }

        foreach (var c in m_SaveDataComponents)
        {
            if (c is not null)
            {
                c.DeleteFile(GetFileName(c));
            }
        }
    }

    public cSaveDataComponent? GetSaveDataComponent(string key)
    {
        if (m_SaveDataComponents is null)
        {
            return null;
        }

        foreach (var c in m_SaveDataComponents)
        {
            if (c is not null && string.Equals(c.SaveKey, key, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }

    public int GetSaveDataVersion() => m_SaveDataVersion;

    public void SetSaveDataVersion(int versionNum, bool commit)
    {
        m_SaveDataVersion = versionNum;
        Host.Prefs.SetInt(m_SaveDataVersionKey, versionNum);
        if (commit)
        {
            Host.Prefs.Save();
        }
    }

    private void RegisterSaveDataComponents()
    {
        if (m_RegistrationComplete)
        {
            return;
        }

        m_SaveDataComponents = [.. GameObject.GetComponents<cSaveDataComponent>()];
        m_RegistrationComplete = true;
    }

    private bool CheckForDuplicates()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in m_SaveDataComponents ?? [])
        {
            if (c is null)
            {
                continue;
            }

            if (seen.Contains(c.SaveKey))
            {
                Log.Error("A duplicate save game component with game key " + c.SaveKey + " has been found");
                return false;
            }

            if (string.IsNullOrEmpty(c.SaveKey))
            {
                Log.Error("Save Data must have a key set");
                return false;
            }

            seen.Add(c.SaveKey);
        }

        return true;
    }

    // After a failed key check two components may share one file name, or one may have none:
    // writing would overwrite another component's file, so nothing is written at all.
    private bool CanWrite()
    {
        if (m_KeysChecked && !m_KeysValid)
        {
            Log.Error("Save refused: the save components' keys are not valid");
            return false;
        }

        return true;
    }

    /// <summary>Writes the pending files, and runs <paramref name="alongside"/>, side by side; each write keeps its own failure.</summary>
    private static void WriteTogether(List<(cSaveDataComponent Component, cSaveDataComponent.PendingSave Save)> saves, Action? alongside)
    {
        var jobs = new List<Action>(saves.Count + 1);
        foreach (var (_, save) in saves)
        {
            if (save.NeedsWrite)
            {
                jobs.Add(save.Write);
            }
        }

        if (alongside is not null)
        {
            jobs.Add(alongside);
        }

        if (jobs.Count == 1)
        {
            jobs[0]();
        }
        else if (jobs.Count > 1)
        {
            try
            {
                Parallel.ForEach(jobs, job => job());
            }
            catch (AggregateException ex) when (ex.InnerExceptions.Count > 0)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerExceptions[0]).Throw();
            }
        }
    }

    private string GetFileName(cSaveDataComponent saveDataComponent) =>
        m_SaveFilePrefix + "_" + saveDataComponent.SaveKey + "." + m_FileExtension;

    private void OnCurrencyChanged(string currency, int balance, int amountAdded)
    {
        if (m_SaveGameOnPurchaseEvent)
        {
            SaveGame();
        }
    }
}
