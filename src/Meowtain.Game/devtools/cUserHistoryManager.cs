using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.devtools;

/// <summary>
/// The user history: a developer's record of what the player did (pages shown, currency changes),
/// each entry with a time stamp, a category and a text; categories can be hidden, and the display
/// list holds the entries that pass. In developer mode it is kept, bounded, in the data folder
/// (written atomically); an unreadable file is set aside and the history starts empty. Players
/// record nothing and nothing is written.
/// </summary>
public class cUserHistoryManager : Component
{
    public const string FileName = "debugactions.json";

    /// <summary>The most entries kept; the oldest go first.</summary>
    public const int MaxEntries = 500;

    public const string MenuCategory = "Menu";
    public const string CurrencyCategory = "Currency";

    /// <summary>Seconds between two writes of the file while entries come in.</summary>
    public const float SaveInterval = 1f;

    public sealed class cHistoryEntry
    {
        public string m_sTimeStamp { get; set; } = string.Empty;
        public string m_sCategory { get; set; } = string.Empty;
        public string m_sContents { get; set; } = string.Empty;

        [JsonIgnore]
        public int m_iCategoryID { get; set; }
    }

    public sealed class cDebugActionSaveData
    {
        public List<cHistoryEntry> list { get; set; } = [];
    }

    public sealed class cCategories
    {
        public string m_sCategoryName = string.Empty;
        public bool m_bEnabled = true;
        public Color m_CategoryColor = cDebugConsoleManager.Grey;
    }

    public event Action? m_Event_OnMessageAdded;

    public event Action? m_Event_OnDisplayListRebuilt;

    public ColorLookups[] m_ColourLookups = [];
    public bool m_bShowTimeStamps = true;
    public cDebugActionSaveData? m_Data;
    public readonly List<cCategories> m_Categories = [];
    public readonly List<int> m_DisplayList = [];

    private bool m_bDirty;
    private double m_fLastSave;

    /// <summary>Whether entries are recorded and kept (developer mode).</summary>
    public bool m_bRecording;

    private bool m_bFollowsCurrencies;

    protected override void Awake()
    {
        Main.UserHistoryManager = this;
        m_ColourLookups = ColorLookups.Load(Host);
        m_Data ??= new cDebugActionSaveData();
        m_bRecording = cDeveloperMode.Enabled;
        if (m_bRecording)
        {
            Load();
            cSaveDataHooks.CurrencyBalanceChanged += OnCurrencyBalanceChanged;
            m_bFollowsCurrencies = true;
        }

        // Frames are taken only while there are entries to write (never for players, who record none).
        RunsUpdate = m_bDirty;
    }

    protected override void OnDestroy()
    {
        if (m_bFollowsCurrencies)
        {
            cSaveDataHooks.CurrencyBalanceChanged -= OnCurrencyBalanceChanged;
            m_bFollowsCurrencies = false;
        }
    }

    /// <summary>Each change of a currency's balance, as the inventory reports it, goes into the history under "Currency": "Coins +25 = 125".</summary>
    private void OnCurrencyBalanceChanged(string currencyId, int balance, int amountAdded) =>
        LogCurrency(CurrencyName(currencyId) + " " + amountAdded.ToString("+0;-0;0", CultureInfo.InvariantCulture) + " = " + balance.ToString(CultureInfo.InvariantCulture));

    private static string CurrencyName(string currencyId)
    {
        try
        {
            return Main.Registry.LuxStoreManager?.GetItemName(currencyId, false) is { Length: > 0 } name ? name : currencyId;
        }
        catch (platform.VirtualItemNotFoundException)
        {
            return currencyId;
        }
    }

    protected override void Update()
    {
        if (m_bDirty && Time.RealtimeSinceStartup - m_fLastSave >= SaveInterval)
        {
            Save();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && m_bDirty)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (m_bDirty)
        {
            Save();
        }
    }

    public string? GetDataPath() => Host.DataFolder is { } folder ? Path.Combine(folder, FileName) : null;

    public int GetCategory(string sID)
    {
        for (var i = 0; i < m_Categories.Count; i++)
        {
            if (string.Equals(m_Categories[i].m_sCategoryName, sID, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return AddCategory(sID);
    }

    public int AddCategory(string sID)
    {
        var category = new cCategories { m_sCategoryName = sID };
        foreach (var row in m_ColourLookups)
        {
            if (string.Equals(row.m_sName, sID, StringComparison.Ordinal))
            {
                category.m_CategoryColor = row.m_Color;
                break;
            }
        }

        m_Categories.Add(category);
        return m_Categories.Count - 1;
    }

    /// <summary>A page was shown.</summary>
    public void LogMenu(string sAction) => LogCustom(MenuCategory, sAction);

    /// <summary>A currency's balance changed (every change the inventory reports, e.g. "Coins +25 = 125").</summary>
    public void LogCurrency(string sAction) => LogCustom(CurrencyCategory, sAction);

    public void LogCustom(string sCategory, string sAction)
    {
        if (!m_bRecording || m_Data is null)
        {
            return;
        }

        var entry = new cHistoryEntry
        {
            m_sTimeStamp = Host.Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            m_sCategory = sCategory ?? string.Empty,
            m_sContents = sAction ?? string.Empty,
        };
        entry.m_iCategoryID = GetCategory(entry.m_sCategory);
        m_Data.list.Add(entry);
        if (m_Data.list.Count > MaxEntries)
        {
            m_Data.list.RemoveRange(0, m_Data.list.Count - MaxEntries);
        }

        m_bDirty = true;
        RunsUpdate = true;
        m_Event_OnMessageAdded?.Invoke();
        RebuildDisplayList();
    }

    public void RebuildDisplayList()
    {
        m_DisplayList.Clear();
        var entries = m_Data?.list ?? [];
        for (var i = 0; i < entries.Count; i++)
        {
            if (GetIsCategoryEnabled(entries[i].m_iCategoryID))
            {
                m_DisplayList.Add(i);
            }
        }

        m_Event_OnDisplayListRebuilt?.Invoke();
    }

    public int GetIDFromDisplayIndex(int iIndex) => m_DisplayList[iIndex];

    public string GetHistoryLine(int iDisplayIndex)
    {
        var entries = m_Data?.list;
        if (entries is null || iDisplayIndex < 0 || iDisplayIndex >= m_DisplayList.Count)
        {
            return string.Empty;
        }

        var id = m_DisplayList[iDisplayIndex];
        if (id < 0 || id >= entries.Count)
        {
            return string.Empty;
        }

        var e = entries[id];
        return m_bShowTimeStamps ? e.m_sTimeStamp + ":  > " + e.m_sContents : e.m_sCategory + ": " + e.m_sContents;
    }

    public Color GetHistoryLineColor(int iDisplayIndex)
    {
        var entries = m_Data?.list;
        if (entries is null || iDisplayIndex < 0 || iDisplayIndex >= m_DisplayList.Count || m_DisplayList[iDisplayIndex] >= entries.Count)
        {
            return cDebugConsoleManager.Grey;
        }

        return GetCategoryColor(entries[m_DisplayList[iDisplayIndex]].m_iCategoryID);
    }

    public string GetCategoryName(int iCategoryID) => InRange(iCategoryID) ? m_Categories[iCategoryID].m_sCategoryName : "UNKNOWN";

    public Color GetCategoryColor(int iCategoryID) => InRange(iCategoryID) ? m_Categories[iCategoryID].m_CategoryColor : cDebugConsoleManager.Grey;

    public bool GetIsCategoryEnabled(int iCategoryID) => !InRange(iCategoryID) || m_Categories[iCategoryID].m_bEnabled;

    public void SetCategoryEnabled(int iCategoryID, bool bEnabled)
    {
        if (InRange(iCategoryID))
        {
            m_Categories[iCategoryID].m_bEnabled = bEnabled;
        }

        RebuildDisplayList();
    }

    public void SetAllCategoriedEnabled(bool bEnabled)
    {
        foreach (var c in m_Categories)
        {
            c.m_bEnabled = bEnabled;
        }

        RebuildDisplayList();
    }

    public int GetHistoryCount() => m_DisplayList.Count;

    public int GetCategoryCount() => m_Categories.Count;

    private bool InRange(int id) => id >= 0 && id < m_Categories.Count;

    /// <summary>Reads the kept history; an unreadable file is logged and set aside, and the history starts empty.</summary>
    public void Load()
    {
        if (GetDataPath() is not { } path || GuardedLoad.TryLoadText(path, "User history", ParseHistory, out var data) != GuardedLoadResult.Loaded)
        {
            return;
        }

        if (data.list.Count > MaxEntries)
        {
            data.list.RemoveRange(0, data.list.Count - MaxEntries);
        }

        m_Data = data;
        foreach (var e in data.list)
        {
            e.m_iCategoryID = GetCategory(e.m_sCategory);
        }

        RebuildDisplayList();
    }

    /// <summary>A member named twice is damage, as it is in every file of the data folder.</summary>
    private static readonly JsonSerializerOptions ReadOptions = new() { AllowDuplicateProperties = false, TypeInfoResolver = GameJson.Default };

    private static cDebugActionSaveData ParseHistory(string text)
    {
        var data = JsonSerializer.Deserialize<cDebugActionSaveData>(text, ReadOptions);
        if (data?.list is null || data.list.Any(e => e is null || e.m_sTimeStamp is null || e.m_sCategory is null || e.m_sContents is null))
        {
            throw new JsonException("the file holds no history list");
        }

        return data;
    }

    /// <summary>Writes the history (atomically); nothing is written for players.</summary>
    public void Save()
    {
        m_bDirty = false;
        RunsUpdate = false;
        m_fLastSave = Time.RealtimeSinceStartup;
        if (!m_bRecording || m_Data is null || GetDataPath() is not { } path)
        {
            return;
        }

        AtomicFile.TryWriteAllText(path, JsonSerializer.Serialize(m_Data, GameJson.Default.cDebugActionSaveData));
    }
}
