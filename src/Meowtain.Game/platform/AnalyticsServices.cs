using System.Globalization;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.devtools;

namespace Meowtain.Game.platform;

/// <summary>
/// The desktop's analytics services, one set per game: nothing leaves the machine, every call is
/// written to the local event log in the data folder and, in developer mode, to the console under
/// "Analytics". The Flurry key, the instance id and the device id are never written anywhere.
/// </summary>
public sealed class AnalyticsServices : IDisposable
{
    public const string ConsoleCategory = "Analytics";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public AnalyticsServices? m_Services;
    }

    private readonly EngineHost m_Host;

    private AnalyticsServices(EngineHost host)
    {
        m_Host = host;
        Log = host.DataFolder is { } folder ? new AnalyticsEventLog(folder) : null;
        GameAnalytics = new GameAnalyticsClient(this);
        Firebase = new FirebaseAnalyticsClient(this);
        Flurry = new FlurryClient(this);
        host.Quitting += Dispose;
    }

    /// <summary>The services of the game running in this flow, made on first use.</summary>
    public static AnalyticsServices Current
    {
        get
        {
            var state = Main.PerGame<cPerGame>();
            return state.m_Services ??= new AnalyticsServices(Main.Host);
        }
    }

    /// <summary>The local event log; null without a data folder.</summary>
    public AnalyticsEventLog? Log { get; }

    public GameAnalyticsClient GameAnalytics { get; }

    public FirebaseAnalyticsClient Firebase { get; }

    public FlurryClient Flurry { get; }

    /// <summary>Called for every record on the game's thread, after it is queued (tests and tools follow the calls).</summary>
    public event Action<AnalyticsRecord>? Recorded;

    internal void Record(string service, string kind, string name, double? value = null, KeyValuePair<string, object>[]? parameters = null)
    {
        var record = new AnalyticsRecord(m_Host.Clock.UtcNow, service, kind, name, value, parameters);
        Log?.Append(record);
        if (cDeveloperMode.Enabled)
        {
            Meowtain.Engine.Diagnostics.Log.Info(DebugExtensions.Tag(ConsoleCategory, Describe(record)));
        }

        Recorded?.Invoke(record);
    }

    /// <summary>A float as the double of its shortest text (1.1f gives 1.1, not 1.100000023841858).</summary>
    public static double Widen(float value) =>
        float.IsFinite(value) ? double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) : value;

    /// <summary>The console's short form of a record.</summary>
    public static string Describe(in AnalyticsRecord record)
    {
        var text = record.Service + " " + record.Kind + " " + record.Name;
        if (record.Value is { } value)
        {
            text += " = " + value.ToString("0.###", CultureInfo.InvariantCulture);
        }

        if (record.Parameters is { Length: > 0 } parameters)
        {
            text += " (" + string.Join(", ", parameters.Select(p => p.Key + ": " + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + ")";
        }

        return text;
    }

    public void Dispose()
    {
        m_Host.Quitting -= Dispose;
        Log?.Dispose();
    }
}

/// <summary>The GameAnalytics client: initialised once, settings, design, progression and resource events.</summary>
public sealed class GameAnalyticsClient
{
    public const string Service = "GameAnalytics";

    private readonly AnalyticsServices m_Services;
    private bool m_LoggedNotInitialised;

    internal GameAnalyticsClient(AnalyticsServices services) => m_Services = services;

    /// <summary>Progression status as the service numbers it.</summary>
    public enum eProgressionStatus
    {
        Undefined = 0,
        Start = 1,
        Complete = 2,
        Fail = 3,
    }

    /// <summary>Resource flow as the service numbers it.</summary>
    public enum eResourceFlowType
    {
        Undefined = 0,
        Source = 1,
        Sink = 2,
    }

    public bool IsInitialised { get; private set; }

    public bool SubmitErrors { get; private set; }

    public bool SubmitFpsAverage { get; private set; }

    public bool SubmitFpsCritical { get; private set; }

    public void Initialize()
    {
        if (IsInitialised)
        {
            Log.Warning("GameAnalytics is already initialised");
            return;
        }

        IsInitialised = true;
        m_Services.Record(Service, "initialise", "sdk");
    }

    public void SetEnabledErrorReporting(bool enabled) => Setting("errors", SubmitErrors = enabled);

    public void SetEnabledSubmitFpsAverage(bool enabled) => Setting("fps_average", SubmitFpsAverage = enabled);

    public void SetEnabledSubmitFpsCritical(bool enabled) => Setting("fps_critical", SubmitFpsCritical = enabled);

    public void NewDesignEvent(string eventName, float? eventValue = null)
    {
        if (Ready())
        {
            m_Services.Record(Service, "design", eventName, eventValue is { } v ? AnalyticsServices.Widen(v) : null);
        }
    }

    public void NewProgressionEvent(eProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        if (!Ready())
        {
            return;
        }

        var name = progression01;
        if (!string.IsNullOrEmpty(progression02))
        {
            name += ":" + progression02;
            if (!string.IsNullOrEmpty(progression03))
            {
                name += ":" + progression03;
            }
        }

        KeyValuePair<string, object>[] parameters = score is { } s
            ? [new("status", status.ToString()), new("score", s)]
            : [new("status", status.ToString())];
        m_Services.Record(Service, "progression", name, null, parameters);
    }

    public void NewResourceEvent(eResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
        if (Ready())
        {
            m_Services.Record(Service, "resource", currency, AnalyticsServices.Widen(amount), [new("flow", flowType.ToString()), new("item_type", itemType), new("item_id", itemId)]);
        }
    }

    private void Setting(string name, bool enabled)
    {
        if (Ready())
        {
            m_Services.Record(Service, "setting", name, enabled ? 1 : 0);
        }
    }

    private bool Ready()
    {
        if (IsInitialised)
        {
            return true;
        }

        if (!m_LoggedNotInitialised)
        {
            m_LoggedNotInitialised = true;
            Log.Warning("GameAnalytics: a call before initialisation is dropped");
        }

        return false;
    }
}

/// <summary>The Firebase Analytics client: named events with integer, floating and text parameters, and user properties.</summary>
public sealed class FirebaseAnalyticsClient
{
    public const string Service = "FirebaseAnalytics";

    private readonly AnalyticsServices m_Services;

    internal FirebaseAnalyticsClient(AnalyticsServices services) => m_Services = services;

    /// <summary>One event parameter: a 64-bit integer, a double or a text.</summary>
    public readonly record struct Parameter(string Name, object Value)
    {
        public Parameter(string name, long value)
            : this(name, (object)value)
        {
        }

        public Parameter(string name, double value)
            : this(name, (object)value)
        {
        }

        public Parameter(string name, string value)
            : this(name, (object)(value ?? string.Empty))
        {
        }
    }

    public void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var list = new KeyValuePair<string, object>[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            list[i] = new(parameters[i].Name, parameters[i].Value);
        }

        m_Services.Record(Service, "event", name, null, list);
    }

    public void SetUserProperty(string name, string property)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        m_Services.Record(Service, "user_property", name, null, [new("value", property ?? string.Empty)]);
    }
}

/// <summary>The Flurry client: built with its options, then started with an API key (which is never recorded).</summary>
public sealed class FlurryClient
{
    public const string Service = "Flurry";

    private readonly AnalyticsServices m_Services;

    internal FlurryClient(AnalyticsServices services) => m_Services = services;

    public enum eLogLevel
    {
        VERBOSE = 2,
        DEBUG = 3,
        INFO = 4,
        WARN = 5,
        ERROR = 6,
        ASSERT = 7,
    }

    public bool IsStarted { get; private set; }

    public Builder NewBuilder() => new(this);

    /// <summary>The options Flurry starts with.</summary>
    public sealed class Builder
    {
        private readonly FlurryClient m_Client;
        private bool m_CrashReporting;
        private bool m_LogEnabled;
        private eLogLevel m_LogLevel = eLogLevel.WARN;

        internal Builder(FlurryClient client) => m_Client = client;

        public Builder WithCrashReporting(bool enabled)
        {
            m_CrashReporting = enabled;
            return this;
        }

        public Builder WithLogEnabled(bool enabled)
        {
            m_LogEnabled = enabled;
            return this;
        }

        public Builder WithLogLevel(eLogLevel level)
        {
            m_LogLevel = level;
            return this;
        }

        /// <summary>Starts the session; the key only travels to the service, never to a log.</summary>
        public void Build(string apiKey)
        {
            if (string.IsNullOrEmpty(apiKey) || m_Client.IsStarted)
            {
                return;
            }

            m_Client.IsStarted = true;
            m_Client.m_Services.Record(Service, "start", "session", null, [new("crash_reporting", m_CrashReporting), new("log", m_LogEnabled), new("log_level", m_LogLevel.ToString())]);
        }
    }
}
