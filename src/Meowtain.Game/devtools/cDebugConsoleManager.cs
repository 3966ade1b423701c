using System.Text.Json;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Mathematics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.devtools;

/// <summary>Log lines filed under a console category: the category's tag, then the message.</summary>
public static partial class DebugExtensions
{
    public const string TagMark = "$!$";

    public static void LogPhysics(object? message) => Log.Info(Tag("Physics", message));

    public static void LogAI(object? message) => Log.Info(Tag("AI", message));

    public static void LogSpam(object? message) => Log.Info(Tag("Spam", message));

    public static void LogThemes(object? message) => Log.Info(Tag("Themes", message));

    public static void LogFTUE(object? message) => Log.Info(Tag("FTUE", message));

    public static void LogFTUEError(object? message) => Log.Error(Tag("FTUE", message));

    public static void LogChallenges(object? message) => Log.Info(Tag("Challenges", message));

    public static string Tag(string category, object? message) => TagMark + category + TagMark + message;
}

/// <summary>The category colours of the console and the user history, authored in content.</summary>
public readonly record struct ColorLookups(string m_sName, Color m_Color)
{
    public const string ContentPath = "devtools/console-colours.json";

    /// <summary>Reads the table; a missing or unreadable file is logged and gives no rows (every category grey).</summary>
    public static ColorLookups[] Load(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        try
        {
            using var doc = JsonDocument.Parse(host.Content.ReadAllText(ContentPath));
            var rows = new List<ColorLookups>();
            foreach (var row in doc.RootElement.GetProperty("categories").EnumerateArray())
            {
                var name = row.GetProperty("name").GetString() ?? string.Empty;
                var hex = row.GetProperty("colour").GetString();
                if (!Color.TryParseHex(hex, out var colour))
                {
                    Log.Error(ContentPath + ": the colour of " + Log.Quote(name) + " is not a colour: " + Log.Quote(hex));
                    continue;
                }

                rows.Add(new ColorLookups(name, colour));
            }

            return [.. rows];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error(ContentPath + " not read, every category is grey: " + ex.Message);
            return [];
        }
    }
}

/// <summary>
/// The log console: the newest lines in a ring, each filed under the category of its tag (or its
/// log level without one), categories coloured from the authored table and hidden or shown, and
/// the list of lines that pass the filter. Players get the disabled console (nothing kept);
/// developer mode gets the working one, fed with this game's lines of every thread, which are
/// queued where they are logged and collected here, on the main thread, at the start of a frame.
/// </summary>
public class cDebugConsoleManager : Component
{
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public const int i_MaxEntries = 300;

    public struct MessageData
    {
        public string m_sMessage;
        public int m_iCategory;
    }

    public readonly record struct CategoryData(string m_sName, Color m_Color);

    public event Action<int>? m_Event_OnMessageAdded;

    public event Action? m_Event_DisplayListChanged;

    public ColorLookups[] m_ColourLookups = [];
    public bool m_bDisabled = true;

    public int[] m_iDisplayList = [];
    public int m_iDisplayListCount;
    public MessageData[] m_messageData = [];
    public int m_iMessageAddIndex;
    public int m_iMessageDisplayIndex;
    public int m_iMessageCount;
    public bool m_bBufferFull;
    public int m_iCategoryIndex;

    /// <summary>The known categories; the list keeps their creation order.</summary>
    public readonly List<KeyValuePair<int, CategoryData>> m_CategoryData = [];
    public readonly List<int> m_DisabledCategories = [];

    private LogFeed? m_Feed;
    private Action<LogEntry>? m_Collector;

    protected override void Awake()
    {
        Main.DebugConsole = this;
        m_ColourLookups = ColorLookups.Load(Host);
        Configure(enabled: cDeveloperMode.Enabled);
        if (!m_bDisabled)
        {
            var host = Host;
            m_Feed = new LogFeed(() => ReferenceEquals(EngineHost.Current, host));
            m_Collector = e => HandleLog(e.Message, string.Empty, e.Level);
            host.FrameStarted += CollectLines;
        }

        cDeveloperKeys.Install(GameObject);
    }

    protected override void OnDestroy()
    {
        Host.FrameStarted -= CollectLines;
        m_Feed?.Dispose();
        m_Feed = null;
    }

    /// <summary>Allocates the ring: empty and switched off for players, <see cref="i_MaxEntries"/> lines for developers.</summary>
    public void Configure(bool enabled)
    {
        var size = enabled ? i_MaxEntries : 0;
        m_messageData = new MessageData[size];
        m_iDisplayList = new int[size];
        for (var i = 0; i < size; i++)
        {
            m_messageData[i].m_iCategory = -1;
        }

        m_bDisabled = !enabled;
        m_iDisplayListCount = m_iMessageAddIndex = m_iMessageDisplayIndex = m_iMessageCount = 0;
        m_bBufferFull = false;
        m_CategoryData.Clear();
        m_DisabledCategories.Clear();
    }

    /// <summary>Takes the lines queued since the last frame (the engine calls it as a frame starts).</summary>
    public void CollectLines()
    {
        if (m_Feed is not null && m_Collector is not null)
        {
            m_Feed.Collect(m_Collector);
        }
    }

    public void HandleLog(string message, string stackTraceString, LogLevel type)
    {
        _ = stackTraceString;
        if (m_bDisabled || m_messageData.Length == 0)
        {
            return;
        }

        message ??= string.Empty;
        string text;
        string category;
        var first = message.IndexOf(DebugExtensions.TagMark, StringComparison.Ordinal);
        var last = message.LastIndexOf(DebugExtensions.TagMark, StringComparison.Ordinal);
        if (first >= 0 && last >= 0 && first != last)
        {
            var start = first + DebugExtensions.TagMark.Length;
            category = message[start..last];
            text = message[(last + DebugExtensions.TagMark.Length)..];
        }
        else
        {
            text = message;
            category = LevelName(type);
        }

        var ring = m_messageData.Length;
        m_messageData[m_iMessageAddIndex].m_sMessage = text;
        m_messageData[m_iMessageAddIndex].m_iCategory = GetCategoryNameFromDisplayIndex(category);
        if (m_bBufferFull)
        {
            m_iMessageDisplayIndex++;
        }
        else
        {
            m_iMessageCount = Math.Min(m_iMessageCount + 1, ring);
            if (m_iMessageCount == ring)
            {
                m_iMessageDisplayIndex = 0;
                m_bBufferFull = true;
            }
        }

        m_iMessageAddIndex++;
        m_Event_OnMessageAdded?.Invoke(m_iMessageCount);
        if (m_iMessageAddIndex >= ring)
        {
            m_iMessageAddIndex = 0;
        }

        if (m_iMessageDisplayIndex >= ring)
        {
            m_iMessageDisplayIndex = 0;
        }

        RebuildDisplayList();
    }

    /// <summary>The console's name for a log level.</summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "Warning",
        LogLevel.Error => "Error",
        LogLevel.Exception => "Exception",
        _ => "Log",
    };

    public void ClearAll()
    {
        m_iDisplayListCount = 0;
        m_iMessageAddIndex = 0;
        m_iMessageDisplayIndex = 0;
        m_iMessageCount = 0;
        m_DisabledCategories.Clear();
        m_CategoryData.Clear();
        m_bBufferFull = false;
        RebuildDisplayList();
    }

    public void RebuildDisplayList()
    {
        m_iDisplayListCount = 0;
        var ring = m_messageData.Length;
        for (var k = 0; k < m_iMessageCount; k++)
        {
            var p = m_iMessageDisplayIndex + k;
            if (p >= ring)
            {
                p -= ring;
            }

            if (!m_DisabledCategories.Contains(m_messageData[p].m_iCategory))
            {
                m_iDisplayList[m_iDisplayListCount++] = p;
            }
        }

        m_Event_DisplayListChanged?.Invoke();
    }

    public string GetLog(int iDisplayIndex) =>
        iDisplayIndex < 0 || iDisplayIndex >= m_iDisplayListCount ? "Error" : m_messageData[m_iDisplayList[iDisplayIndex]].m_sMessage;

    public int GetMessageCategory(int iDisplayIndex) =>
        iDisplayIndex < 0 || iDisplayIndex >= m_iDisplayListCount ? 0 : m_messageData[m_iDisplayList[iDisplayIndex]].m_iCategory;

    public Color GetColor(int iDisplayIndex) => GetCategoryColor(GetMessageCategory(iDisplayIndex));

    public Color GetCategoryColor(int iCategoryIndex)
    {
        foreach (var (id, data) in m_CategoryData)
        {
            if (id == iCategoryIndex)
            {
                return data.m_Color;
            }
        }

        return Grey;
    }

    public int GetCategoryIDFromDisplayIndex(int iCategoryDisplayIndex)
    {
        var count = iCategoryDisplayIndex;
        foreach (var (id, _) in m_CategoryData)
        {
            if (--count < 0)
            {
                return id;
            }
        }

        return 0;
    }

    public Color GetCategoryColorFromDisplayIndex(int iIndex) => GetCategoryColor(GetCategoryIDFromDisplayIndex(iIndex));

    public string? GetCategoryNameFromDisplayIndex(int iIndex)
    {
        var id = GetCategoryIDFromDisplayIndex(iIndex);
        foreach (var (key, data) in m_CategoryData)
        {
            if (key == id)
            {
                return data.m_sName;
            }
        }

        return null;
    }

    /// <summary>The id of the category of that name, made when there is none.</summary>
    public int GetCategoryNameFromDisplayIndex(string sCategory)
    {
        foreach (var (id, data) in m_CategoryData)
        {
            if (string.Equals(data.m_sName, sCategory, StringComparison.Ordinal))
            {
                return id;
            }
        }

        return AddNewCategory(sCategory);
    }

    public int AddNewCategory(string sNewCategory)
    {
        var colour = Grey;
        foreach (var row in m_ColourLookups)
        {
            if (string.Equals(row.m_sName, sNewCategory, StringComparison.Ordinal))
            {
                colour = row.m_Color;
            }
        }

        var id = m_iCategoryIndex++;
        m_CategoryData.Add(new(id, new CategoryData(sNewCategory, colour)));
        return id;
    }

    public bool ToggleCategory(int iDisplayIndex)
    {
        var id = GetCategoryIDFromDisplayIndex(iDisplayIndex);
        var shown = !m_DisabledCategories.Remove(id);
        if (!shown)
        {
            RebuildDisplayList();
            return true;
        }

        m_DisabledCategories.Add(id);
        RebuildDisplayList();
        return false;
    }

    public void ToggleAllCategories(bool bEnabled)
    {
        foreach (var (id, _) in m_CategoryData)
        {
            if (bEnabled)
            {
                m_DisabledCategories.Remove(id);
            }
            else if (!m_DisabledCategories.Contains(id))
            {
                m_DisabledCategories.Add(id);
            }
        }

        RebuildDisplayList();
    }

    public bool GetCategoryEnabled(int iDisplayIndex) => !m_DisabledCategories.Contains(GetCategoryIDFromDisplayIndex(iDisplayIndex));

    public int GetMessageCount() => m_iMessageCount;

    public int GetDisplayCount() => m_iDisplayListCount;

    public int GetCategoryCount() => m_CategoryData.Count;
}
