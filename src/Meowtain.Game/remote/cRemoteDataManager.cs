/*
 * Fetches a checksum index over HTTPS and has the registered data sets compare, download and
 * report in turn, driven by a state field that Update polls. Awake loads the settings and picks
 * the roots; Start registers the sets, lets them load their held copies and begins the first
 * cycle. Later cycles come from the timer, a retry or a change of roots. Reports come back through
 * one per-game event, whose handlers here store roots, version parameters and a message in the
 * preferences. The version check and the message getters read those stored values, so they need no
 * connection.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Net;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Engine.Timing;
using Meowtain.Game.core;

namespace Meowtain.Game.remote;

/// <summary>
/// The remote data scheduler. Each download cycle fetches the checksum index from the download
/// root in use, asks every listed set to compare and download, and moves to the next root when the
/// index cannot be had. Cycles run at start, every period of game time, after the config set moves
/// the roots, and when the app comes back. The config set and the message set are its own.
/// </summary>
public class cRemoteDataManager : Component
{
    /// <summary>
    /// A cycle goes from REQUESTED, while the index is in flight, to DOWNLOADED_CRC once the index
    /// has been read, and stays there while the sets download. REQUEST asks the next Update to
    /// start again, after a failed root or a change of roots. The timer may start a cycle from NONE
    /// or DOWNLOADED_CRC, so a pending index request is not cut off by it.
    /// </summary>
    public enum eState
    {
        STATE_NONE = 0,
        STATE_DOWNLOAD_CRC_REQUEST = 1,
        STATE_DOWNLOAD_CRC_REQUESTED = 2,
        STATE_DOWNLOADED_CRC = 3,
    }

    /// <summary>
    /// These numbers are stored in the preferences, and HasGotNewBrMessage and HasGotAnyBrMessage
    /// compare them with literal 1 and 0. Renumbering a member would change what an already stored
    /// state means.
    /// </summary>
    public enum eBrMessageState
    {
        STATE_NO_MESSAGE = 0,
        STATE_GOT_NEW_MESSAGE = 1,
        STATE_DISPLAYED_MESSAGE = 2,
    }

    public const string SettingsPath = "remote/settings.json";
    public const string m_PrefKey_CRC = "main_cdns";
    /// <summary>
    /// Compared with m_FailureCount, which counts full passes over the roots rather than single
    /// failed requests; IndexFailed shows the arithmetic.
    /// </summary>
    public const int m_FailureMaxLimit = 1;
    public const string m_ConfigCRCName = "config";
    public const string m_BrMessageCRCName = "br_message";
    /// <summary>
    /// Bounds the starts between two resets of m_CRCAttempts. DoCRCDownload raises the count, so
    /// StartCRCDownload goes ahead at counts 0 to 10 and gives up at 11.
    /// </summary>
    public const int MaxAttempts = 10;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Belongs to the game rather than to a manager instance, so listeners can subscribe before
        /// a manager exists and must unsubscribe themselves.
        /// </summary>
        public Action<cRemoteData, string>? OnRemoteDataProcessed;
        public string[]? m_SessionRoots;
        public X509Certificate2? m_SessionCertificate;
        public TimeSpan? m_SessionTimeout;
        public IWebTransport? m_SessionTransport;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>Raised with (data set, set name) every time any data set has reported.</summary>
    public static event Action<cRemoteData, string> OnRemoteDataProcessed { add => PerGame.OnRemoteDataProcessed += value; remove => PerGame.OnRemoteDataProcessed -= value; }

    public readonly Dictionary<string, cRemoteData> m_RemoteDataSources = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the registered sets in order, beside the dictionary that finds them by name. Init runs
    /// over this list, so a set put into the dictionary alone could be asked to download without
    /// having loaded its held copy.
    /// </summary>
    private readonly List<cRemoteData> m_Registered = [];
    public eState m_State = eState.STATE_NONE;
    /// <summary>
    /// Rises when the root index wraps round and returns to zero when a cycle reaches its end, not
    /// when a new cycle starts.
    /// </summary>
    public int m_FailureCount;
    public string m_RemoteGameName = string.Empty;
    public string[] m_InitialDownloadRoots = [];
    public readonly List<string> m_DownloadRoots = [];
    /// <summary>
    /// Index into m_DownloadRoots. The sets build their addresses from it as well, so it has to
    /// stay put while a cycle downloads them.
    /// </summary>
    public int m_CurrentDownloadRoot;
    public string m_RemotePlatformNameGoogle = "google";
    public string m_RemotePlatformNameIPhone = "ios";
    public string m_RemotePlatformNameIPhone_Dev = "ios_dev";
    public string m_RemotePlatformNameGoogle_Dev = "google_dev";
    public string m_RemotePlatformNameAmazon = "amazon";
    public string m_RemotePlatformNameAmazon_Dev = "amazon_dev";
    public string m_CrcFileName = "crc.json";
    public int m_NextRunTimeInSeconds = 600;
    public bool m_ReRunOnAppResume = true;
    public float m_MinTimeBetweenForceRequests = 10f;
    /// <summary>
    /// Game time since the last index answer or timed start. ForceDownload sets it to the full
    /// period so that the next Update finds it due.
    /// </summary>
    public float m_Timer;
    public bool m_AddRandomSeedToAvoidCache = true;
    public bool m_AutomaticallyAddConfigAtRunTime = true;
    public bool m_AutomaticallyAddBrMessageAtRunTime = true;
    public Routine? m_CurrentCoroutine;
    public int m_CRCAttempts;
    /// <summary>
    /// Negative means no forced cycle yet, which lets the first ForceDownload through whatever the
    /// time is.
    /// </summary>
    public float m_LastForceTime = -1f;

    public bool m_ShowVMinMessageWhenResuming;
    public bool m_HasShownVMinMessage;
    public string m_br_message_title_key = "crc_br_message_title_key";
    public string m_br_message_url_key = "crc_br_message_url_key";
    public string m_br_message_message_key = "crc_br_message_message_key";
    public string m_br_message_id_key = "crc_br_message_id_key";
    public string m_br_message_state_key = "crc_br_message_state_key";
    public string m_br_message_shown_time_key = "crc_br_message_shown_time_key";
    public string m_config_v_key = "crc_config_v_key";
    public string m_config_vmin_key = "crc_config_vmin_key";
    public string m_config_kmin_key = "crc_config_kmin_key";

    private TimeSpan m_Timeout = TimeSpan.FromSeconds(10);
    private long m_MaxBytes = 1024 * 1024;
    /// <summary>
    /// Made at the first use of Web, with the timeout, size limit, certificate and transport held
    /// at that moment; changing those fields afterwards does not alter a client already made.
    /// </summary>
    private WebClient? m_Web;
    private cRemoteCrossPromoData? m_CrossPromoFound;

    /// <summary>The cross-promotion cache on this object, looked up at first use.</summary>
    public cRemoteCrossPromoData? m_CrossPromoData => m_CrossPromoFound ??= GameObject.GetComponent<cRemoteCrossPromoData>();

    /// <summary>
    /// Points this game at one content server for the session: its root is the only initial root
    /// (stored roots are not read) and its certificate is trusted as a root besides the system's.
    /// A transport given carries the requests instead of the network.
    /// </summary>
    public static void UseSession(IReadOnlyList<string>? roots, X509Certificate2? certificate, TimeSpan? timeout, IWebTransport? transport = null)
    {
        // Call this before the manager's Awake, which reads the roots and the timeout, and before
        // the first use of Web, which reads the certificate and transport. A null or empty root
        // list means no session roots, and then the stored or packaged ones apply.
        var g = PerGame;
        g.m_SessionRoots = roots is { Count: > 0 } ? [.. roots] : null;
        g.m_SessionCertificate = certificate;
        g.m_SessionTimeout = timeout;
        g.m_SessionTransport = transport;
    }

    /// <summary>True when this session downloads from content roots given at launch.</summary>
    public static bool HasSessionRoots => PerGame.m_SessionRoots is not null;

    /// <summary>The game's web client, made on first use with the content settings.</summary>
    public WebClient Web => m_Web ??= new WebClient(new WebSettings
    {
        Timeout = m_Timeout,
        MaxBytes = m_MaxBytes,
        TrustedRoot = PerGame.m_SessionCertificate,
    }, PerGame.m_SessionTransport);

    /// <summary>
    /// Settles the roots in order of preference: session roots, then the list stored by
    /// SetDownloadRoot, then the initial ones from the settings. LoadSettings has to run first
    /// because it fills the initial list that the last step falls back on.
    /// </summary>
    protected override void Awake()
    {
        Main.RemoteDataManager = this;
        LoadSettings();
        m_DownloadRoots.Clear();
        if (PerGame.m_SessionRoots is null && Host.Prefs.HasKey(m_PrefKey_CRC))
        {
            try
            {
                if (JsonNode.Parse(Host.Prefs.GetString(m_PrefKey_CRC)) is JsonArray stored)
                {
                    foreach (var r in stored)
                    {
                        // Elements that are not strings are skipped one by one, whereas a string
                        // that fails the root check below discards the whole stored list.
                        if (r is JsonValue v && v.TryGetValue<string>(out var s))
                        {
                            m_DownloadRoots.Add(s);
                        }
                    }
                }
            }
            catch (JsonException ex)
            {
                Log.Error("The stored download roots are not readable, the initial ones are used: " + ex.Message);
            }

            if (DownloadRoots.TryFindBad(m_DownloadRoots, out var bad, out var problem))
            {
                Log.Error("Remote data: the stored download roots are refused, as " + DownloadRoots.ForLog(bad) + " is not a plain host and path (" + problem + "); the initial ones are used");
                m_DownloadRoots.Clear();
            }
        }

        // Reached with an empty list when nothing was stored, the stored text was unreadable or
        // its roots were refused. The list can remain empty if the settings name no roots either.
        if (m_DownloadRoots.Count == 0)
        {
            m_DownloadRoots.AddRange(m_InitialDownloadRoots);
        }
    }

    /// <summary>
    /// Members missing from the settings have their own fallbacks: the game folder and byte limit
    /// keep their field values, the roots become an empty list and the timeout becomes 10 seconds.
    /// </summary>
    private void LoadSettings()
    {
        try
        {
            var o = JsonNode.Parse(Host.Content.ReadAllText(SettingsPath))!.AsObject();
            m_RemoteGameName = (string?)o["gameFolder"] ?? m_RemoteGameName;
            m_InitialDownloadRoots = o["initialRoots"]?.AsArray().Select(n => (string)n!).ToArray() ?? [];
            m_Timeout = TimeSpan.FromSeconds((double?)o["timeoutSeconds"] ?? 10);
            m_MaxBytes = (long?)o["maxBytes"] ?? m_MaxBytes;
        }
        catch (Exception ex) when (ex is IOException or JsonException or InvalidOperationException or ArgumentException or FormatException or UnauthorizedAccessException)
        {
            Log.Error("The content settings " + SettingsPath + " are not usable, the game stays offline: " + ex.Message);
        }

        // Session values are applied after the try block, so they win over the settings and still
        // take effect when the settings cannot be read.
        if (PerGame.m_SessionRoots is { } session)
        {
            m_InitialDownloadRoots = session;
        }

        if (PerGame.m_SessionTimeout is { } t)
        {
            m_Timeout = t;
        }
    }

    /// <summary>
    /// The order matters: handlers are subscribed and sets registered before anything can report,
    /// and Init comes before the first cycle. Init clears the stored checksum of a set that has no
    /// usable copy; a cycle comparing before that could call such a set unchanged and leave it
    /// empty.
    /// </summary>
    protected override void Start()
    {
        var added = new List<cRemoteData>();
        if (m_AutomaticallyAddConfigAtRunTime)
        {
            var config = AddSet(m_ConfigCRCName, cRemoteData.eFileType.JSON, "brconf01.dat");
            config.m_ReadContent = ReadConfigText;
            added.Add(config);
            PerGame.OnRemoteDataProcessed += ProcessConfigJson;
        }

        if (m_AutomaticallyAddBrMessageAtRunTime)
        {
            var prefs = Host.Prefs;
            if (!prefs.HasKey(m_br_message_state_key))
            {
                prefs.SetInt(m_br_message_state_key, (int)eBrMessageState.STATE_NO_MESSAGE);
            }

            if (!prefs.HasKey(m_br_message_shown_time_key))
            {
                prefs.SetInt(m_br_message_shown_time_key, -1);
            }

            added.Add(AddSet(m_BrMessageCRCName, cRemoteData.eFileType.XML, "brmessage01.dat"));
            PerGame.OnRemoteDataProcessed += ProcessBrMessgeJson;
        }

        SetupKminVminParams();

        // GetComponents also returns the sets just added, so they are filtered out and appended
        // last. Since the first holder of a name or save file wins, a set already on the object
        // takes precedence over the built-in one.
        RegisterDataSets(GameObject.GetComponents<cRemoteData>().Where(s => !added.Contains(s)).Concat(added));
        InitialiseRemoteDataComponents();
        m_CRCAttempts = 0;
        m_LastForceTime = -1f;
        StartCRCDownload();
    }

    /// <summary>Registers sets in order; one without a name, or whose name or save file is taken, is left out (logged).</summary>
    public void RegisterDataSets(IEnumerable<cRemoteData> sets)
    {
        ArgumentNullException.ThrowIfNull(sets);
        foreach (var set in sets)
        {
            if (set.m_CRCName.Length == 0)
            {
                Log.Error("Remote Data Name can not be empty");
                continue;
            }

            if (m_RemoteDataSources.ContainsKey(set.m_CRCName))
            {
                Log.Error("Remote Data Names must be unique. At least two occurances of " + set.m_CRCName + " have been found");
                continue;
            }

            // An empty save name means no disk copy, so several sets may have one. Two sets
            // sharing a real file would overwrite each other's copy while their checksums are
            // stored separately.
            if (set.m_SaveAsFileName.Length > 0 && m_Registered.Any(r => r.m_SaveAsFileName == set.m_SaveAsFileName))
            {
                Log.Error("Remote Data Save Names must be unique. At least two occurances of " + set.m_SaveAsFileName + " have been found");
                continue;
            }

            m_RemoteDataSources[set.m_CRCName] = set;
            m_Registered.Add(set);
        }
    }

    /// <summary>
    /// The three values must be in place before Init, which picks the file extension by type and
    /// loads the copy by save name. A cRemoteData starts with "brdl001.dat" as its save name, so
    /// sets left at that default would collide in RegisterDataSets.
    /// </summary>
    private cRemoteData AddSet(string name, cRemoteData.eFileType type, string saveName)
    {
        var set = GameObject.AddComponent<cRemoteData>();
        set.m_CRCName = name;
        set.m_FileType = type;
        set.m_SaveAsFileName = saveName;
        return set;
    }

    public void InitialiseRemoteDataComponents()
    {
        foreach (var set in m_Registered)
        {
            set.Init();
        }

        m_CrossPromoData?.Init();

        // Sets hold their disk or packaged copies now; the tuning values take them at once, so an
        // offline start plays on what the last session downloaded.
        if (Main.Registry.TweakablesManager is { } tweakables && GetRemoteDataSetWithName(cTweakablesManager.DataSetName) is { } held)
        {
            // Goes straight to the tweakables manager and not through the event. No report is
            // recorded here, so RegisterComponent still treats the set as not processed until a
            // cycle has reported it.
            tweakables.onRemoteDataProcessed(held, cTweakablesManager.DataSetName);
        }
    }

    /// <summary>
    /// Two ways lead to a start: the period running out, which also resets the attempt count, and a
    /// REQUEST state, which keeps the count so that retries stay bounded. A period of zero or less
    /// turns the first way off.
    /// </summary>
    protected override void Update()
    {
        if (m_NextRunTimeInSeconds > 0)
        {
            m_Timer += Time.DeltaTime;
            if (m_Timer >= m_NextRunTimeInSeconds && m_State is eState.STATE_NONE or eState.STATE_DOWNLOADED_CRC)
            {
                m_CRCAttempts = 0;
                StartCRCDownload();
                m_Timer = 0f;
            }
        }

        if (m_State == eState.STATE_DOWNLOAD_CRC_REQUEST)
        {
            StartCRCDownload();
        }
    }

    /// <summary>
    /// On resume the version check runs at once with the stored parameters, before any new config
    /// can arrive; the forced cycle only becomes due at the next Update.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            return;
        }

        ProcessKMinVMin();
        if (m_ReRunOnAppResume)
        {
            ForceDownload();
        }
    }

    protected override void OnDestroy()
    {
        // The event outlives this component, so handlers left on it would keep the destroyed
        // manager reachable and still be called. Removing one that Start did not add does nothing.
        PerGame.OnRemoteDataProcessed -= ProcessConfigJson;
        PerGame.OnRemoteDataProcessed -= ProcessBrMessgeJson;
        m_Web?.Dispose();
        m_Web = null;
    }

    protected override void OnApplicationQuit()
    {
        m_Web?.Dispose();
        m_Web = null;
    }

    /// <summary>
    /// The name selects just the immediate replay: a set that has already reported is passed to the
    /// callback at once, so a late subscriber need not wait for the next cycle. Afterwards the
    /// callback hears of every set that reports and has to compare the name itself, as
    /// ProcessConfigJson does.
    /// </summary>
    public static void RegisterComponent(Action<cRemoteData, string> callback, string crcName)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnRemoteDataProcessed += callback;
        if (Main.Registry.RemoteDataManager is { } manager && manager.GetRemoteDataSetWithName(crcName) is { m_HaveProcessedData: true } set)
        {
            callback(set, crcName);
        }
    }

    public static void UnregisterComponent(Action<cRemoteData, string> callback) => OnRemoteDataProcessed -= callback;

    public cRemoteData? GetRemoteDataSetWithName(string crcName) => m_RemoteDataSources.GetValueOrDefault(crcName);

    public void NotifyRemoteDataProcessed(cRemoteData remoteData, string crcName) => PerGame.OnRemoteDataProcessed?.Invoke(remoteData, crcName);

    /// <summary>Announces a set that did not come through a cycle (a developer's or a test's) to every listener.</summary>
    public void ProcessDataSet(cRemoteData dataSet)
    {
        ArgumentNullException.ThrowIfNull(dataSet);
        NotifyRemoteDataProcessed(dataSet, dataSet.m_CRCName);
        dataSet.m_HaveProcessedData = true;
    }

    /// <summary>
    /// Starts one attempt at the index, for a fresh cycle or a retry. The attempt limit also covers
    /// restarts caused by moved roots: without it, two servers whose configs name each other's
    /// roots could keep restarting the cycle.
    /// </summary>
    public void StartCRCDownload()
    {
        if (m_CRCAttempts > MaxAttempts)
        {
            m_State = eState.STATE_NONE;
            ProcessKMinVMin();
            return;
        }

        // The timer may fire while the previous cycle still waits for a set, so that routine is
        // stopped first; otherwise two would walk the sets and change the state together. A set's
        // own download runs as a separate routine and is not stopped by this.
        StopCRCDownload();
        m_State = eState.STATE_DOWNLOAD_CRC_REQUESTED;
        m_CurrentCoroutine = StartRoutine(DoCRCDownload());
        m_CrossPromoData?.RequestDownload();
    }

    public void StopCRCDownload()
    {
        m_CurrentCoroutine?.Stop();
        m_CurrentCoroutine = null;
    }

    /// <summary>
    /// Makes a cycle due instead of starting it, leaving Update to respect the state. With the
    /// limit at 10, a call at time 100 counts, one at 110 is ignored and one at 110.5 counts again.
    /// If an index request is pending, its answer sets the timer back to zero and so absorbs the
    /// call.
    /// </summary>
    public void ForceDownload()
    {
        if (m_LastForceTime >= 0f && Time.Time - m_LastForceTime <= m_MinTimeBetweenForceRequests)
        {
            return;
        }

        m_LastForceTime = (float)Time.Time;
        m_Timer = m_NextRunTimeInSeconds;
    }

    public void SetDownloadState(eState state) => m_State = state;

    /// <summary>
    /// Returns true when the stored list changed, which ReadConfig takes as the signal to restart
    /// the cycle. False covers an empty list, a refused list and one equal to the stored text; in
    /// that last case the roots in memory are still replaced.
    /// </summary>
    public bool SetDownloadRoot(string[] roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        if (roots.Length == 0)
        {
            return false;
        }

        // Roots from a server get the checks of the command line's: a bad one is never stored nor asked.
        if (DownloadRoots.TryFindBad(roots, out var bad, out var problem))
        {
            Log.Error("Remote data: new download roots are refused, as " + DownloadRoots.ForLog(bad) + " is not a plain host and path (" + problem + "); the held roots stand");
            return false;
        }

        m_DownloadRoots.Clear();
        m_DownloadRoots.AddRange(roots);
        // The position is kept while it fits the new list: index 1 stays with two roots, index 2
        // goes back to 0.
        if (m_CurrentDownloadRoot >= m_DownloadRoots.Count)
        {
            m_CurrentDownloadRoot = 0;
        }

        var text = JsonSerializer.Serialize(roots, GameJson.Default.StringArray);
        // The comparison is on serialized text, so order counts and the same roots rearranged are
        // a change. Returning false for an equal list is what ends the restarts: the config
        // reports again in the new cycle and now finds its roots already stored.
        if (Host.Prefs.HasKey(m_PrefKey_CRC) && Host.Prefs.GetString(m_PrefKey_CRC) == text)
        {
            return false;
        }

        Host.Prefs.SetString(m_PrefKey_CRC, text);
        return true;
    }

    /// <summary>
    /// Clamps the index to the last root, so a public index set too high does not throw; with no
    /// roots the result is an empty text.
    /// </summary>
    public string GetDownloadRoot() => m_DownloadRoots.Count == 0 ? string.Empty : m_DownloadRoots[Math.Min(m_CurrentDownloadRoot, m_DownloadRoots.Count - 1)];

    /// <summary>
    /// Ends with a slash because callers append a file name directly: GetCRCPath adds the index
    /// name, and a data set adds its own name and extension.
    /// </summary>
    public string GetComponentPath() => "https://" + GetDownloadRoot() + "/" + m_RemoteGameName + "/" + m_RemotePlatformNameGoogle + "/";

    public string GetCRCPath() => GetComponentPath() + m_CrcFileName;

    public string GetCrossPromoPath() => "https://" + GetDownloadRoot() + "/res/CrossPromo/live/";

    public string GetCRCCrossPromoPath() => GetCrossPromoPath() + m_CrcFileName;

    public string GetComponentPathFBStories() => "https://" + GetDownloadRoot() + "/" + m_RemoteGameName + "/external/fbstories/img/";

    /// <summary>The address with a random "?rnd=" query when cache breaking is on.</summary>
    public string WithCacheBreaker(string url) =>
        m_AddRandomSeedToAvoidCache ? url + "?rnd=" + Random.Shared.Next(10000000, 999999999).ToString(CultureInfo.InvariantCulture) : url;

    /// <summary>
    /// Runs one cycle against the current root. The config is settled first, then the other sets
    /// are asked one after another, each download finishing before the next begins. The root index
    /// is reset at the very end, so the sets come from the root that served the index.
    /// </summary>
    private IEnumerator DoCRCDownload()
    {
        m_CRCAttempts++;
        var url = GetCRCPath();
        Log.Info("Remote data: fetching the index " + url);
        var request = Web.Get(WithCacheBreaker(url));
        while (!request.IsDone)
        {
            yield return null;
        }

        // The next period counts from the answer, success or failure, not from the moment the
        // request was sent.
        m_Timer = 0f;
        if (!request.Succeeded)
        {
            Log.Warning("Remote data: the index could not be fetched from " + url + ": " + request.Error);
            IndexFailed(versionCheck: true);
            yield break;
        }

        // Read strictly: an index with a member name repeated, bytes that are not UTF-8 or a text
        // that is not an object counts like a failed request (without the version check).
        if (!GuardedLoad.TryParseBytes(request.Bytes, "Remote data: the index from " + url, b => cRemoteJson.ParseObject(cRemoteJson.Text(b)), out var index))
        {
            IndexFailed(versionCheck: false);
            yield break;
        }

        m_State = eState.STATE_DOWNLOADED_CRC;
        if (index["crcs"] is JsonObject crcs)
        {
            var configStarted = false;
            // The config goes first because handling it may change the roots. ReadConfig then
            // stops this routine and asks for a new cycle, which fetches the remaining sets from
            // the new roots.
            if (crcs["config"] is { } configCrc && GetRemoteDataSetWithName(m_ConfigCRCName) is { } config)
            {
                if (ChecksumOf(configCrc) is not { } expected)
                {
                    // A malformed checksum ends the cycle here, with later sets not asked and the
                    // root and failure count left as they are. The state is already
                    // DOWNLOADED_CRC, so the timer can start another cycle.
                    yield break;
                }

                if (config.RequestDownload(expected))
                {
                    configStarted = true;
                    while (config.IsDownloading())
                    {
                        yield return null;
                    }
                }
            }

            foreach (var (name, value) in crcs.ToArray())
            {
                // Without this skip, a config whose download had just failed would still differ
                // from the listed checksum and be fetched a second time in the same cycle.
                if (name == m_ConfigCRCName && configStarted)
                {
                    continue;
                }

                if (ChecksumOf(value) is not { } expected)
                {
                    yield break;
                }

                // Names in the index that have no registered set are passed over. RequestDownload
                // returns false for an unchanged set, which has then already reported, so there is
                // nothing to wait for.
                if (GetRemoteDataSetWithName(name) is { } set && set.RequestDownload(expected))
                {
                    while (set.IsDownloading())
                    {
                        yield return null;
                    }
                }
            }
        }

        // With no config set of its own, the manager takes the version parameters from the index
        // itself. When the config set is in use, this member is ignored so that the two sources do
        // not overwrite each other.
        if (!m_AutomaticallyAddConfigAtRunTime && index["misc"] is JsonObject misc)
        {
            if (misc.ContainsKey("v") || misc.ContainsKey("vmin") || misc.ContainsKey("kmin"))
            {
                ParseConfigJson(misc.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
            }
        }

        // A completed cycle clears earlier failures and goes back to the first root, so a fallback
        // root is used for the cycle that needed it and not from then on.
        m_FailureCount = 0;
        m_CurrentDownloadRoot = 0;
    }

    /// <summary>A listed checksum as its decimal text; null (logged) when it is not an integer.</summary>
    private static string? ChecksumOf(JsonNode? value)
    {
        // Strings and fractions are refused. The result is compared as text with a signed 32-bit
        // decimal, so for a checksum of -1 the index must list -1; the unsigned form 4294967295
        // would not match.
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var n))
        {
            return n.ToString(CultureInfo.InvariantCulture);
        }

        Log.Warning("Remote data: the index lists a checksum that is not an integer: " + Log.Quote(value?.ToJsonString(), 40));
        return null;
    }

    /// <summary>
    /// Chooses between an immediate retry and waiting for the timer, then moves to the next root.
    /// With two roots and a count of 0, the first and second failures both ask for a retry, and the
    /// second wraps the index and raises the count to 1. A third failure, on the first root again,
    /// meets the limit and leaves the state at NONE.
    /// </summary>
    private void IndexFailed(bool versionCheck)
    {
        if (m_FailureCount < m_FailureMaxLimit)
        {
            m_State = eState.STATE_DOWNLOAD_CRC_REQUEST;
        }
        else
        {
            m_State = eState.STATE_NONE;
            if (versionCheck)
            {
                ProcessKMinVMin();
            }
        }

        m_CurrentDownloadRoot++;
        if (m_CurrentDownloadRoot >= m_DownloadRoots.Count)
        {
            m_CurrentDownloadRoot = 0;
            m_FailureCount++;
        }
    }

    public void ProcessConfigJson(cRemoteData remoteData, string crcName)
    {
        ArgumentNullException.ThrowIfNull(remoteData);
        if (crcName != m_ConfigCRCName || remoteData.ParseJsonString() is not { } dict)
        {
            return;
        }

        // This runs inside the event call, so an escaping exception would keep later listeners
        // from hearing of the set and travel back into the set that reports.
        // ComponentFaultException is deliberately let through.
        try
        {
            ReadConfig(dict, apply: true);
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            Log.Error("The config set holds a value of the wrong kind; the rest of it is ignored: " + Log.Quote(ex.Message, 160));
        }
    }

    /// <summary>
    /// How the config set's texts are read before one is taken: every rule of the config is walked
    /// without changing anything, and a text that would stop the handling part way (a member of the
    /// wrong kind, a version parameter that is no 32-bit integer) is refused whole.
    /// </summary>
    public void ReadConfigText(string text) => ReadConfig(cRemoteJson.ParseObject(text).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal), apply: false);

    /// <summary>The config's roots and version parameters, in the order they are handled; with <paramref name="apply"/> false nothing changes.</summary>
    private void ReadConfig(Dictionary<string, JsonNode?> dict, bool apply)
    {
        // A "config" object takes precedence, and a top-level "misc" is read when there is none.
        // For the roots, a present "cdn" hides "urls", even when its list is empty. If neither
        // yields a root, the initial roots are used, so a config that drops its list sends the
        // game back to them.
        if (dict.TryGetValue("config", out var configNode))
        {
            var config = configNode!.AsObject();
            var roots = m_InitialDownloadRoots;
            if (config.TryGetPropertyValue("cdn", out var cdn))
            {
                var list = cdn!.AsArray().Select(n => n!.GetValue<string>()).ToArray();
                if (list.Length > 0)
                {
                    roots = list;
                }
            }
            else if (config["urls"] is JsonObject urls && urls.TryGetPropertyValue("root", out var root))
            {
                roots = [root!.GetValue<string>()];
            }

            // The check of apply comes first, so a trial read does not touch the roots. After a
            // change the state asks Update for the new cycle, while the version parameters below
            // are still handled from this same config.
            if (apply && SetDownloadRoot(roots))
            {
                Log.Info("Remote data: the download roots are now " + string.Join(", ", roots) + "; the cycle starts again");
                StopCRCDownload();
                m_State = eState.STATE_DOWNLOAD_CRC_REQUEST;
            }

            if (config["misc"] is JsonObject misc)
            {
                ReadVersionParameters(misc.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal), apply);
            }
        }
        else if (dict.TryGetValue("misc", out var m) && m is JsonObject misc)
        {
            ReadVersionParameters(misc.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal), apply);
        }
    }

    private void ReadVersionParameters(Dictionary<string, JsonNode?> dict, bool apply)
    {
        if (apply)
        {
            ParseConfigJson(dict);
            return;
        }

        // The conversions are made for their exceptions and the results dropped. The keys must
        // match those of ParseConfigJson, or a value could pass the trial read and then fail when
        // applied.
        foreach (var key in (string[])["v", "vmin", "kmin"])
        {
            if (dict.TryGetValue(key, out var value))
            {
                _ = ToInt(value);
            }
        }
    }

    /// <summary>
    /// Each value is stored as soon as it converts, so a bad "kmin" would leave a new "v" and
    /// "vmin" behind; the trial read of the config set prevents such a half-applied state. A
    /// missing key leaves its stored value standing.
    /// </summary>
    public void ParseConfigJson(Dictionary<string, JsonNode?> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.TryGetValue("v", out var v))
        {
            SetConfigParameter_V(ToInt(v));
        }

        if (dict.TryGetValue("vmin", out var vmin))
        {
            SetConfigParameter_VMin(ToInt(vmin));
        }

        if (dict.TryGetValue("kmin", out var kmin))
        {
            SetConfigParameter_KMin(ToInt(kmin));
        }

        ProcessKMinVMin();
    }

    /// <summary>A number or numeric text as a 32-bit integer, fractions rounded half to even.</summary>
    private static int ToInt(JsonNode? node)
    {
        // Numeric text is parsed with the invariant culture, so "1.5" means the same on every
        // device. Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        var value = node is JsonValue jv && jv.GetValueKind() == JsonValueKind.String
            ? double.Parse(jv.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture)
            : node!.GetValue<double>();
        var rounded = Math.Round(value, MidpointRounding.ToEven);
        // Tested before the cast, because casting NaN or an out-of-range double to int gives no
        // dependable value.
        if (double.IsNaN(rounded) || rounded < int.MinValue || rounded > int.MaxValue)
        {
            throw new OverflowException("not a 32-bit integer: " + value.ToString(CultureInfo.InvariantCulture));
        }

        return (int)rounded;
    }

    public void SetConfigParameter_V(int value) => Host.Prefs.SetInt(m_config_v_key, value);

    public void SetConfigParameter_VMin(int value) => Host.Prefs.SetInt(m_config_vmin_key, value);

    public void SetConfigParameter_KMin(int value) => Host.Prefs.SetInt(m_config_kmin_key, value);

    /// <summary>
    /// Writes zeros for missing keys; ProcessKMinVMin reads a zero "v" or "kmin" as no demand, so a
    /// first start without a config prompts nothing.
    /// </summary>
    public void SetupKminVminParams()
    {
        foreach (var key in (string[])[m_config_v_key, m_config_vmin_key, m_config_kmin_key])
        {
            if (!Host.Prefs.HasKey(key))
            {
                Host.Prefs.SetInt(key, 0);
            }
        }
    }

    /// <summary>
    /// Compares the app's build number with the stored parameters; zero on either side switches a
    /// comparison off. With build 120, a kmin of 130 forces the update each time this runs. With
    /// kmin 100 and v 125 the milder prompt appears, once per manager unless
    /// m_ShowVMinMessageWhenResuming is set.
    /// </summary>
    public void ProcessKMinVMin()
    {
        if (Main.Registry.LuxApp is not { } app)
        {
            return;
        }

        var build = app.m_P4Version;
        var v = Host.Prefs.GetInt(m_config_v_key, 0);
        var kmin = Host.Prefs.GetInt(m_config_kmin_key, 0);
        if (kmin != 0 && build != 0 && build < kmin)
        {
            app.ShowVersionForceUpdate();
            return;
        }

        if (build != 0 && v != 0 && build < v && (m_ShowVMinMessageWhenResuming || !m_HasShownVMinMessage))
        {
            m_HasShownVMinMessage = true;
            app.ShowVersionUpdate();
        }
    }

    /// <summary>
    /// Takes a message when its ID is greater than the stored one, so a set reported in every cycle
    /// does not bring back a message already seen. With 7 stored, 7 is ignored and 8 is taken. A
    /// missing or unreadable ID counts as 0, which is accepted only while no ID is stored.
    /// </summary>
    public void ProcessBrMessgeJson(cRemoteData remoteData, string crcName)
    {
        ArgumentNullException.ThrowIfNull(remoteData);
        if (crcName != m_BrMessageCRCName || remoteData.m_FileType != cRemoteData.eFileType.XML || remoteData.m_DownloadedXml is null)
        {
            return;
        }

        if (remoteData.GetNodeFromXML("MoreGames", null) is not { } games || remoteData.GetNodeFromXML("GameNotification", games) is not { } note)
        {
            return;
        }

        var id = remoteData.GetIntFromXmlAttribute("ID", note, 0);
        var prefs = Host.Prefs;
        if (prefs.HasKey(m_br_message_id_key) && prefs.GetInt(m_br_message_id_key) >= id)
        {
            return;
        }

        var title = remoteData.GetStringFromXmlAttribute("Title", note, string.Empty);
        var url = remoteData.GetStringFromXmlAttribute("URL", note, string.Empty);
        var message = remoteData.GetStringFromXmlAttribute("Message", note, string.Empty);
        prefs.SetInt(m_br_message_id_key, id);
        prefs.SetString(m_br_message_title_key, title);
        prefs.SetString(m_br_message_url_key, url);
        prefs.SetString(m_br_message_message_key, message);
        // A message lacking a title or text still has its ID stored but sets the state to
        // NO_MESSAGE, so publishing an empty one with a higher ID withdraws the previous message.
        // A missing URL does not matter here.
        prefs.SetInt(m_br_message_state_key, (int)(title.Length > 0 && message.Length > 0 ? eBrMessageState.STATE_GOT_NEW_MESSAGE : eBrMessageState.STATE_NO_MESSAGE));
        Log.Info("Remote data: message " + id + " taken");
    }

    public void GetBrMessageContents(out string title, out string message, out string url)
    {
        var prefs = Host.Prefs;
        title = prefs.GetString(m_br_message_title_key, string.Empty);
        message = prefs.GetString(m_br_message_message_key, string.Empty);
        url = prefs.GetString(m_br_message_url_key, string.Empty);
    }

    /// <summary>
    /// Moves the state from new to displayed, so HasGotNewBrMessage turns false while
    /// HasGotAnyBrMessage stays true and the texts remain readable. The time is kept as whole
    /// seconds since the Unix epoch in UTC, the unit GetTimeSinceBrMessageShown subtracts.
    /// </summary>
    public void SetBrMessageShown()
    {
        Host.Prefs.SetInt(m_br_message_state_key, (int)eBrMessageState.STATE_DISPLAYED_MESSAGE);
        Host.Prefs.SetInt(m_br_message_shown_time_key, (int)Host.Clock.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds);
    }

    public bool HasGotNewBrMessage() => Host.Prefs.HasKey(m_br_message_state_key) && Host.Prefs.GetInt(m_br_message_state_key) == 1;

    public bool HasGotAnyBrMessage() => Host.Prefs.HasKey(m_br_message_state_key) && Host.Prefs.GetInt(m_br_message_state_key) != 0;

    public int GetTimeSinceBrMessageShown() =>
        Host.Prefs.HasKey(m_br_message_shown_time_key)
            ? (int)Host.Clock.UtcNow.Subtract(DateTime.UnixEpoch).TotalSeconds - Host.Prefs.GetInt(m_br_message_shown_time_key)
            : -1;
}
