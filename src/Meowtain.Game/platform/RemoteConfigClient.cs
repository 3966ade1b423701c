using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;

namespace Meowtain.Game.platform;

/// <summary>Whether the remote services can run on this device; every value but Available names a reason why not.</summary>
public enum eDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdateRequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

public enum eLastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum eFetchFailureReason
{
    Invalid = 0,
    Throttled = 1,
    Error = 2,
}

public enum eValueSource
{
    StaticValue = 0,
    RemoteValue = 1,
    DefaultValue = 2,
}

/// <summary>What the last fetch did.</summary>
public sealed record RemoteConfigInfo(eLastFetchStatus LastFetchStatus, eFetchFailureReason LastFetchFailureReason, DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>One remote-config value with its readings.</summary>
public readonly record struct ConfigValue(string StringValue, eValueSource Source)
{
    public bool IsLong => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
        || (double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d == Math.Floor(d) && Math.Abs(d) < 9.2e18);

    /// <summary>The value as a 64-bit integer; 0 when it is not one (check <see cref="IsLong"/>).</summary>
    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l
        : IsLong ? (long)double.Parse(StringValue, CultureInfo.InvariantCulture) : 0;

    public bool IsBoolean => StringValue.ToLowerInvariant() is "true" or "false" or "1" or "0" or "yes" or "no" or "on" or "off";

    public bool BooleanValue => StringValue.ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>
/// The desktop remote-config client. Values come from "remote-config.json" in the data folder or,
/// when the device profile's "RemoteConfigSource" is "content-server" and the session downloads
/// from a content server, from "remote-config.json" beside its other files. Fetched values are kept for an hour in "remote-config-cache.json". Its tasks complete on a
/// worker thread, as the phone's client does; callers carry the results over to the game's thread.
/// The developer setting "FirebaseDependencies" of the device profile ("available", "repairable",
/// "unavailable") and "RemoteConfigFetch" ("normal", "throttled", "pending") stand in for the
/// phone's states.
/// </summary>
public sealed class RemoteConfigClient
{
    public const string FileName = "remote-config.json";
    public const string CacheFileName = "remote-config-cache.json";
    public const string InstanceIdFileName = "firebase-instance-id";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public RemoteConfigClient? m_Client;
    }

    private readonly object m_Gate = new();
    private readonly EngineHost m_Host;
    private readonly Dictionary<string, JsonValue> m_Defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> m_Active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? m_Fetched;
    private bool m_FetchedActivated;
    private bool m_Repaired;
    private RemoteConfigInfo m_Info = new(eLastFetchStatus.Success, eFetchFailureReason.Invalid, DateTime.MinValue, DateTime.MinValue);

    public RemoteConfigClient(EngineHost host, string dependencies = "available", string fetchMode = "normal", Func<string, string?>? download = null)
    {
        m_Host = host ?? throw new ArgumentNullException(nameof(host));
        Dependencies = dependencies;
        FetchMode = fetchMode;
        Download = download;
    }

    /// <summary>The client of the game running in this flow, set up from the device profile on first use.</summary>
    public static RemoteConfigClient Current
    {
        get
        {
            var state = Main.PerGame<cPerGame>();
            if (state.m_Client is null)
            {
                var profile = DesktopAndroid.Device.Profile;
                state.m_Client = new RemoteConfigClient(Main.Host, profile.FirebaseDependencies, profile.RemoteConfigFetch, profile.RemoteConfigSource == "content-server" ? ServerDownload() : null);
            }

            return state.m_Client;
        }

        set => Main.PerGame<cPerGame>().m_Client = value;
    }

    public string Dependencies { get; }

    public string FetchMode { get; }

    /// <summary>Downloads a file by name from the content server of the session; null when there is none.</summary>
    public Func<string, string?>? Download { get; }

    /// <summary>The id of this install, made once and kept in the data folder; it is never logged.</summary>
    public static string InstanceId(string? dataFolder)
    {
        var path = Path.Combine(dataFolder ?? Path.GetTempPath(), InstanceIdFileName);

        // Anything but an id is kept aside and a new id made; the failure names no part of the file.
        if (GuardedLoad.TryLoadText(path, "Remote config: the install id", text =>
                Guid.TryParseExact(text.Trim(), "N", out _) ? text.Trim() : throw new FormatException("not an install id"), out var kept, maxBytes: 4096) == GuardedLoadResult.Loaded)
        {
            return kept;
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            if (!File.Exists(path))
            {
                AtomicFile.WriteAllText(path, id);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Remote config: the install id cannot be kept in the data folder: " + Log.Quote(ex.Message));
        }

        return id;
    }

    private static Func<string, string?>? ServerDownload()
    {
        if (!remote.cRemoteDataManager.HasSessionRoots || Main.Registry.RemoteDataManager is not { } manager)
        {
            return null;
        }

        var web = manager.Web;
        var basePath = manager.GetComponentPath();
        return file =>
        {
            var request = web.Get(basePath + file);
            var until = DateTime.UtcNow + web.Settings.Timeout + TimeSpan.FromSeconds(1);
            while (!request.IsDone && DateTime.UtcNow < until)
            {
                Thread.Sleep(5);
            }

            return request.Succeeded ? request.Text : null;
        };
    }

    // ---- Dependencies ----

    public eDependencyStatus CheckDependencies() => Dependencies switch
    {
        "unavailable" => eDependencyStatus.UnavailableMissing,
        "repairable" when !Volatile.Read(ref m_Repaired) => eDependencyStatus.UnavailableUpdateRequired,
        _ => eDependencyStatus.Available,
    };

    public Task FixDependenciesAsync() => OffMainThread(() =>
    {
        Repair();
        return true;
    });

    public Task<eDependencyStatus> CheckAndFixDependenciesAsync() => OffMainThread(() =>
    {
        if (CheckDependencies() != eDependencyStatus.Available)
        {
            Repair();
        }

        return CheckDependencies();
    });

    private void Repair()
    {
        if (Dependencies == "repairable")
        {
            Volatile.Write(ref m_Repaired, true);
        }
    }

    /// <summary>Runs the work on a thread of its own (not the shared pool, which a busy game can hold up) and completes the task there.</summary>
    private static Task<T> OffMainThread<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var context = ExecutionContext.Capture();
        var thread = new Thread(() =>
        {
            void Run()
            {
                try
                {
                    done.SetResult(work());
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }

            if (context is null)
            {
                Run();
            }
            else
            {
                ExecutionContext.Run(context, _ => Run(), null);
            }
        })
        { IsBackground = true, Name = "Remote config" };
        thread.Start();
        return done.Task;
    }

    /// <summary>The default app object: present only while the dependencies are available.</summary>
    public object? DefaultInstance => CheckDependencies() == eDependencyStatus.Available ? this : null;

    // ---- Values ----

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        lock (m_Gate)
        {
            foreach (var (key, value) in defaults)
            {
                m_Defaults[key] = value is bool b ? JsonValue.Create(b) : JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture))!;
            }
        }
    }

    public RemoteConfigInfo Info
    {
        get
        {
            lock (m_Gate)
            {
                return m_Info;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (m_Gate)
            {
                return [.. m_Defaults.Keys.Union(m_Active.Keys).Order(StringComparer.Ordinal)];
            }
        }
    }

    public bool TryGetValue(string key, out ConfigValue value)
    {
        lock (m_Gate)
        {
            if (m_Active.TryGetValue(key, out var remote))
            {
                value = new ConfigValue(remote, eValueSource.RemoteValue);
                return true;
            }

            if (m_Defaults.TryGetValue(key, out var fallback))
            {
                value = new ConfigValue(Text(fallback), eValueSource.DefaultValue);
                return true;
            }
        }

        value = new ConfigValue(string.Empty, eValueSource.StaticValue);
        return false;
    }

    public ConfigValue GetValue(string key) => TryGetValue(key, out var v) ? v : v;

    /// <summary>Makes the fetched values the active ones; false when there is nothing fetched that is not active yet.</summary>
    public bool ActivateFetched()
    {
        lock (m_Gate)
        {
            if (m_Fetched is null || m_FetchedActivated)
            {
                return false;
            }

            m_Active = new Dictionary<string, string>(m_Fetched, StringComparer.Ordinal);
            m_FetchedActivated = true;
        }

        WriteCache();
        return true;
    }

    // ---- Fetch ----

    /// <summary>Fetches the values, serving them from the cache when it is younger than the expiration.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = m_Host.Clock.UtcNow;
        var folder = m_Host.DataFolder;
        return OffMainThread(() =>
        {
            Fetch(now, cacheExpiration, folder);
            return true;
        });
    }

    private void Fetch(DateTime now, TimeSpan cacheExpiration, string? folder)
    {
        if (FetchMode == "throttled")
        {
            SetInfo(eLastFetchStatus.Failure, eFetchFailureReason.Throttled, now.AddHours(1), m_Info.FetchTime);
            return;
        }

        if (FetchMode == "pending")
        {
            SetInfo(eLastFetchStatus.Pending, eFetchFailureReason.Invalid, DateTime.MinValue, m_Info.FetchTime);
            return;
        }

        if (folder is not null && ReadCache(folder) is { } cache && now - cache.FetchTime < cacheExpiration && now >= cache.FetchTime)
        {
            lock (m_Gate)
            {
                m_Fetched = cache.Values;
                m_FetchedActivated = cache.Activated;
                if (cache.Activated)
                {
                    m_Active = new Dictionary<string, string>(cache.Values, StringComparer.Ordinal);
                }

                m_Info = new RemoteConfigInfo(eLastFetchStatus.Success, eFetchFailureReason.Invalid, DateTime.MinValue, cache.FetchTime);
            }

            return;
        }

        // The data folder's file comes first; a damaged one is kept aside and the fetch fails, so the defaults stay.
        Dictionary<string, string>? values = null;
        var local = folder is null ? GuardedLoadResult.Missing : GuardedLoad.TryLoadText(Path.Combine(folder, FileName), "Remote config: " + FileName, ParseValues, out values);
        if (local == GuardedLoadResult.Missing)
        {
            values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (Download is { } download)
            {
                var source = "the content server's " + FileName;
                var json = download(FileName);
                if (json is null)
                {
                    Log.Error("Remote config: " + source + " could not be downloaded");
                    SetInfo(eLastFetchStatus.Failure, eFetchFailureReason.Error, DateTime.MinValue, m_Info.FetchTime);
                    return;
                }

                if (!GuardedLoad.TryParseText(json, "Remote config: " + source, ParseValues, out values))
                {
                    local = GuardedLoadResult.Damaged;
                }
            }
        }

        if (local == GuardedLoadResult.Damaged || values is null)
        {
            SetInfo(eLastFetchStatus.Failure, eFetchFailureReason.Error, DateTime.MinValue, m_Info.FetchTime);
            return;
        }

        lock (m_Gate)
        {
            m_Fetched = values;
            m_FetchedActivated = false;
            m_Info = new RemoteConfigInfo(eLastFetchStatus.Success, eFetchFailureReason.Invalid, DateTime.MinValue, now);
        }

        WriteCache();
    }

    /// <summary>
    /// The values of a remote-config file: an object of texts, numbers and true/false. Text that is
    /// not JSON, or a value of another kind (or of another kind than its default), throws: the whole
    /// file is refused and the defaults stay.
    /// </summary>
    private Dictionary<string, string> ParseValues(string json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (root is not JsonObject obj)
        {
            throw new FormatException("not an object of keys and values");
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in obj)
        {
            if (node is not JsonValue value || value.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
            {
                throw new FormatException("the value of " + key + " is not a text, a number or true/false");
            }

            JsonValue? fallback;
            lock (m_Gate)
            {
                m_Defaults.TryGetValue(key, out fallback);
            }

            if (fallback is not null && IsBool(fallback) != IsBool(value))
            {
                throw new FormatException("the value of " + key + " is not of its default's kind");
            }

            values[key] = Text(value);
        }

        return values;
    }

    private static bool IsBool(JsonValue value) => value.GetValueKind() is JsonValueKind.True or JsonValueKind.False;

    private static string Text(JsonValue value) => value.GetValueKind() switch
    {
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.String => value.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    private void SetInfo(eLastFetchStatus status, eFetchFailureReason reason, DateTime throttledEnd, DateTime fetchTime)
    {
        lock (m_Gate)
        {
            m_Info = new RemoteConfigInfo(status, reason, throttledEnd, fetchTime);
        }
    }

    internal sealed record CacheFile(DateTime FetchTime, bool Activated, Dictionary<string, string> Values);

    /// <summary>A member named twice is damage, as it is in every file of the data folder.</summary>
    private static readonly JsonSerializerOptions CacheReadOptions = new() { AllowDuplicateProperties = false, TypeInfoResolver = core.GameJson.Default };

    /// <summary>The kept values; null when there are none or they were damaged (kept aside, fetched again).</summary>
    private static CacheFile? ReadCache(string folder) =>
        GuardedLoad.TryLoadText(Path.Combine(folder, CacheFileName), "Remote config: the cache", text =>
        {
            var cache = JsonSerializer.Deserialize<CacheFile>(text, CacheReadOptions) ?? throw new JsonException("not an object");
            return cache.Values is null || cache.Values.Values.Any(v => v is null) ? throw new JsonException("no values, or a value that is null") : cache with { Values = new Dictionary<string, string>(cache.Values, StringComparer.Ordinal) };
        }, out var kept) == GuardedLoadResult.Loaded ? kept : null;

    private void WriteCache()
    {
        if (m_Host.DataFolder is not { } folder)
        {
            return;
        }

        CacheFile cache;
        lock (m_Gate)
        {
            if (m_Fetched is null)
            {
                return;
            }

            cache = new CacheFile(m_Info.FetchTime, m_FetchedActivated, new Dictionary<string, string>(m_Fetched, StringComparer.Ordinal));
        }

        try
        {
            AtomicFile.WriteAllText(Path.Combine(folder, CacheFileName), JsonSerializer.Serialize(cache, core.GameJson.Default.CacheFile));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Remote config: the cache cannot be written: " + Log.Quote(ex.Message));
        }
    }
}
