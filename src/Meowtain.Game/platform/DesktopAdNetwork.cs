using System.Text;
using System.Text.Json.Nodes;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.devtools;

namespace Meowtain.Game.platform;

/// <summary>How the network answers requests for adverts.</summary>
public enum eAdFill
{
    /// <summary>Every kind loads and shows.</summary>
    FILL = 0,

    /// <summary>Nothing loads: nothing can show.</summary>
    NO_FILL = 1,

    /// <summary>Interstitials and rewarded videos start, then end with an error (no reward); banners and offer walls fail to load.</summary>
    FAILURE = 2,
}

/// <summary>How the desktop's advert network behaves; tests set these, the debug menu changes them live.</summary>
public sealed class DesktopAdNetworkOptions
{
    public eAdFill Fill { get; init; } = eAdFill.FILL;

    /// <summary>Each cache fills only this many seconds after it starts loading (0: at once).</summary>
    public float LoadSeconds { get; init; }

    /// <summary>How long an interstitial or rewarded video plays before its close button shows.</summary>
    public float AdvertSeconds { get; init; } = 5f;

    /// <summary>Whether the adverts play sound (announced when they start).</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Under <see cref="eAdFill.FAILURE"/>: the error code reported, and after how many seconds.</summary>
    public int FailureCode { get; init; } = 3;

    public float FailureSeconds { get; init; } = 1f;

    /// <summary>Entry points the library leaves out (a broken or older library).</summary>
    public IReadOnlyCollection<string> MissingEntries { get; init; } = [];

    /// <summary>The packaged settings text to start from; null reads <see cref="cAdSettings.PackagedPath"/>.</summary>
    public string? PackagedSettings { get; init; }
}

/// <summary>
/// The desktop's advertising library: it answers the game's bridge through the library's entry
/// points, keeps counters and block timers per location, serves interstitials, rewarded videos,
/// banners and an offer wall that <see cref="cAdvertOverlay"/> draws over the window, and reports
/// back only through its message queue: each result is queued, a drain request is sent to the
/// bridge's object, and the queue is delivered to the callback object when the bridge drains it.
/// Everything runs on the main thread; its time is the unscaled time of the host.
/// </summary>
public sealed partial class DesktopAdNetwork : IAdFrameworkLibrary
{
    public const string DrainMethod = "DrainMessageQueue";

    private readonly EngineHost m_Host;
    private readonly Dictionary<string, Delegate> m_Entries = new(StringComparer.Ordinal);
    private readonly List<(eMessage Kind, string Text)> m_Queue = [];
    private readonly Dictionary<(eAdKind, string), sCounters> m_Counters = [];
    private readonly Dictionary<string, double> m_TimerEvents = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_ReportedUnknown = new(StringComparer.Ordinal);
    private readonly double[] m_ReadyAt = [double.NaN, double.NaN, double.NaN, double.NaN];
    private readonly HashSet<int> m_OffersTaken = [];

    private cAdSettings? m_Settings;
    private string? m_SettingsProblem;
    private string? m_DrainObject;
    private string? m_CallbackObject;
    private readonly string[] m_CallbackMethods = new string[5];
    private bool m_bDrainAnnounced;
    private bool m_bInitialised;
    private bool m_bKilled;
    private double m_InterstitialBlockedUntil = double.NegativeInfinity;
    private double m_BannerBlockedUntil = double.NegativeInfinity;
    private double m_LastInterstitialEnd = double.NaN;
    private double m_LastVideoEnd = double.NaN;

    // ---- Developer settings (the debug menu's "Adverts" category) ----

    [DebugMenuOrder(0)]
    [DebugMenuField("Adverts", "Fill", typeof(eAdFill))]
    public eAdFill m_Fill;

    [DebugMenuOrder(1)]
    [DebugMenuField("Adverts", "Load seconds (slow load)", 1.0f)]
    public float m_fLoadSeconds;

    [DebugMenuOrder(2)]
    [DebugMenuField("Adverts", "Advert seconds", 1.0f)]
    public float m_fAdvertSeconds;

    [DebugMenuOrder(3)]
    [DebugMenuField("Adverts", "Sound", true)]
    public bool m_bSound;

    public int m_nFailureCode;
    public float m_fFailureSeconds;

    public DesktopAdNetwork(EngineHost host, DesktopAdNetworkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new DesktopAdNetworkOptions();
        m_Host = host;
        m_Fill = options.Fill;
        m_fLoadSeconds = options.LoadSeconds;
        m_fAdvertSeconds = options.AdvertSeconds;
        m_bSound = options.Sound;
        m_nFailureCode = options.FailureCode;
        m_fFailureSeconds = options.FailureSeconds;
        LoadPackagedSettings(options.PackagedSettings);
        AddEntries();
        foreach (var name in options.MissingEntries)
        {
            m_Entries.Remove(name);
        }
    }

    /// <summary>
    /// Makes the host's network, enters it in the registry, ticks it at the start of each frame and
    /// puts its overlay in <paramref name="scene"/> (once).
    /// </summary>
    public static DesktopAdNetwork Install(EngineHost host, Meowtain.Engine.Scenes.Scene scene, DesktopAdNetworkOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Main.Registry.AdFrameworkLibrary is DesktopAdNetwork previous)
        {
            previous.Detach();
        }

        var network = new DesktopAdNetwork(host, options);
        Main.AdFrameworkLibrary = network;
        network.Attach();
        if (scene.Find(cAdvertOverlay.ObjectName) is null)
        {
            scene.Create(cAdvertOverlay.ObjectName).AddComponent<cAdvertOverlay>();
        }

        return network;
    }

    /// <summary>Ticks with the host's frames until it quits.</summary>
    public void Attach()
    {
        m_Host.FrameStarted += Tick;
        m_Host.Quitting += Detach;
    }

    private void Detach()
    {
        m_Host.FrameStarted -= Tick;
        m_Host.Quitting -= Detach;
    }

    private enum eMessage
    {
        REWARD_QUEUED = 0,
        REWARD_GIVEN = 1,
        OFFER_WALL_GIVEN = 2,
        AUDIO = 3,
        BANNER = 4,
    }

    private struct sCounters
    {
        public int m_nRequests;
        public int m_nShown;
        public double m_LastShown;
    }

    /// <summary>An interstitial or rewarded video on screen.</summary>
    public sealed class cFullScreenAdvert
    {
        public eAdKind m_Kind;
        public string m_Location = string.Empty;
        public string m_Currency = string.Empty;
        public int m_nValue;
        public double m_Started;
        public float m_fLength;
        public bool m_bFails;
        public bool m_bSound;

        /// <summary>Played to its end: the close button shows (and a video's reward is queued).</summary>
        public bool m_bCompleted;
    }

    /// <summary>The advert covering the window, if any.</summary>
    public cFullScreenAdvert? Showing { get; private set; }

    /// <summary>The offer wall's location while it is open.</summary>
    public string? OfferWallLocation { get; private set; }

    /// <summary>Whether the network's status panel is open.</summary>
    public bool NetworkStatusOpen { get; private set; }

    /// <summary>The banner on screen: its location, border and height in window pixels.</summary>
    public (string Location, bool Top, int Height)? Banner { get; private set; }

    /// <summary>Whether something of the network covers the window (and takes every touch and the back key).</summary>
    public bool IsCovering => Showing is not null || OfferWallLocation is not null || NetworkStatusOpen;

    /// <summary>Why nothing can show when the settings could not be read; null when they could.</summary>
    public string? SettingsProblem => m_SettingsProblem;

    public double Now => m_Host.Time.RealtimeSinceStartup;

    /// <summary>Messages waiting for the next drain (a developer aid and for tests).</summary>
    public int QueuedMessages => m_Queue.Count;

    public bool IsInitialised => m_bInitialised;

    /// <summary>The last consent choice passed on: null when none was.</summary>
    public bool? Consent { get; private set; }

    public bool ListensToReachability { get; private set; }

    public Delegate? Resolve(string entryName) => m_Entries.GetValueOrDefault(entryName);

    // ---- Texts across the boundary ----

    /// <summary>A library text argument: NUL-terminated UTF-8, or null.</summary>
    public static string? Text(byte[]? bytes)
    {
        if (bytes is null)
        {
            return null;
        }

        var end = Array.IndexOf(bytes, (byte)0);
        return Encoding.UTF8.GetString(bytes, 0, end < 0 ? bytes.Length : end);
    }

    /// <summary>A library text result: NUL-terminated UTF-8, or null for an absent text.</summary>
    public static byte[]? Bytes(string? text)
    {
        if (text is null)
        {
            return null;
        }

        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        return bytes;
    }

    // ---- Settings ----

    private void LoadPackagedSettings(string? text)
    {
        try
        {
            text ??= m_Host.Content.ReadAllText(cAdSettings.PackagedPath);
        }
        catch (IOException ex)
        {
            SettingsUnreadable("the packaged advert settings cannot be read (" + ex.Message + ")");
            return;
        }

        var settings = new cAdSettings();
        if (ApplySettings(settings, text, "packaged advert settings") is { } problem)
        {
            SettingsUnreadable(problem);
            return;
        }

        m_Settings = settings;
    }

    private void SettingsUnreadable(string problem)
    {
        m_Settings = null;
        m_SettingsProblem = "Settings unreadable: " + problem;
        Log.Error("AdNetwork - " + m_SettingsProblem);
    }

    /// <summary>Lays a settings text over <paramref name="settings"/>; the reason when nothing applied.</summary>
    private static string? ApplySettings(cAdSettings settings, string text, string what)
    {
        var problems = new List<string>();
        var refused = settings.Apply(text, problems);
        foreach (var p in problems)
        {
            Log.Error("AdNetwork - " + what + ": " + p + " (skipped)");
        }

        return refused;
    }

    private void TakeSettings(string? text, string what)
    {
        // An empty text is what a remote set without data gives: nothing to apply.
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        if (m_Settings is null)
        {
            Log.Error("AdNetwork - " + what + " ignored: " + m_SettingsProblem);
            return;
        }

        // Laid over a copy, so a text that cannot be read leaves the rules in force as they were.
        var trial = new cAdSettings();
        var copy = Serialise(m_Settings);
        _ = trial.Apply(copy, []);
        if (ApplySettings(trial, text, what) is { } refused)
        {
            Log.Error("AdNetwork - " + what + " not applied, the settings in force stay: " + refused);
            return;
        }

        m_Settings = trial;
        Log.Info("AdNetwork - " + what + " applied");
    }

    private static string Serialise(cAdSettings s)
    {
        var root = new JsonObject { ["blocks"] = new JsonObject { ["afterInterstitial"] = s.m_nAfterInterstitial, ["afterVideo"] = s.m_nAfterVideo } };
        foreach (var (member, kind) in new[] { ("interstitials", eAdKind.INTERSTITIAL), ("videos", eAdKind.REWARDED_VIDEO), ("banners", eAdKind.BANNER), ("offerWalls", eAdKind.OFFER_WALL) })
        {
            var group = new JsonObject();
            foreach (var l in s.m_Locations[kind])
            {
                var o = new JsonObject { ["skip"] = l.m_nSkip, ["gap"] = l.m_nGap, ["perSession"] = l.m_nPerSession, ["noFill"] = l.m_bNoFill };
                switch (kind)
                {
                    case eAdKind.REWARDED_VIDEO:
                        o["currency"] = l.m_Currency;
                        o["value"] = l.m_nValue;
                        o["fallback"] = l.m_FallbackJson is null ? null : JsonNode.Parse(l.m_FallbackJson);
                        break;
                    case eAdKind.BANNER:
                        o["top"] = l.m_bTop;
                        o["height"] = l.m_nHeight;
                        break;
                    case eAdKind.OFFER_WALL:
                        o["offers"] = new JsonArray([.. l.m_Offers.Select(x => (JsonNode)new JsonObject { ["term"] = x.Term, ["gems"] = x.Gems })]);
                        break;
                    default:
                        break;
                }

                group[l.m_Name] = o;
            }

            root[member] = group;
        }

        return root.ToJsonString();
    }

    /// <summary>The settings of a location, or why there are none (logged once per name).</summary>
    private cAdLocationSettings? Location(eAdKind kind, string? name, out string? reason)
    {
        if (m_Settings is null)
        {
            reason = m_SettingsProblem;
            return null;
        }

        var found = m_Settings.Find(kind, name);
        if (found is null)
        {
            reason = "Unknown " + KindName(kind) + " location: " + (name ?? "(none)");
            if (m_ReportedUnknown.Add(kind + "/" + name))
            {
                Log.Error("AdNetwork - " + reason);
            }

            return null;
        }

        reason = null;
        return found;
    }

    private static string KindName(eAdKind kind) => kind switch
    {
        eAdKind.INTERSTITIAL => "interstitial",
        eAdKind.REWARDED_VIDEO => "rewarded video",
        eAdKind.BANNER => "banner",
        _ => "offer wall",
    };

    public IReadOnlyList<cAdLocationSettings> Locations(eAdKind kind) => m_Settings?.m_Locations[kind] ?? [];

    // ---- Counters, caches and block timers ----

    private sCounters Counters(eAdKind kind, string name) =>
        m_Counters.TryGetValue((kind, name), out var c) ? c : new sCounters { m_LastShown = double.NaN };

    private static int Ceil(double seconds) => seconds <= 0 ? 0 : (int)Math.Ceiling(seconds - 1e-9);

    /// <summary>Whether the kind's cache holds an advert; an empty one starts loading.</summary>
    public bool HasCache(eAdKind kind)
    {
        if (m_Fill != eAdFill.FILL && !(m_Fill == eAdFill.FAILURE && kind is eAdKind.INTERSTITIAL or eAdKind.REWARDED_VIDEO))
        {
            return false;
        }

        var at = m_ReadyAt[(int)kind];
        if (double.IsNaN(at))
        {
            StartLoading(kind);
            at = m_ReadyAt[(int)kind];
        }

        return Now >= at;
    }

    private void StartLoading(eAdKind kind) => m_ReadyAt[(int)kind] = Now + Math.Max(0f, m_fLoadSeconds);

    /// <summary>Seconds left of the interstitial block set by the game.</summary>
    public int InterstitialBlockSeconds => Ceil(m_InterstitialBlockedUntil - Now);

    public int BannerBlockSeconds => Ceil(m_BannerBlockedUntil - Now);

    private int BlockedByInterstitial => m_Settings is null || double.IsNaN(m_LastInterstitialEnd) ? 0 : Ceil(m_LastInterstitialEnd + m_Settings.m_nAfterInterstitial - Now);

    private int BlockedByVideo => m_Settings is null || double.IsNaN(m_LastVideoEnd) ? 0 : Ceil(m_LastVideoEnd + m_Settings.m_nAfterVideo - Now);

    private int AvailableIn(eAdKind kind, cAdLocationSettings l)
    {
        var c = Counters(kind, l.m_Name);
        return double.IsNaN(c.m_LastShown) ? 0 : Ceil(c.m_LastShown + l.m_nGap - Now);
    }

    private int Remaining(eAdKind kind, cAdLocationSettings l) => Math.Max(0, l.m_nPerSession - Counters(kind, l.m_Name).m_nShown);

    private int SkipsLeft(cAdLocationSettings l) => Math.Max(0, l.m_nSkip - Counters(eAdKind.INTERSTITIAL, l.m_Name).m_nRequests);

    /// <summary>Whether an advert of the kind could show at the location now, and the reason when not.</summary>
    public (bool CanShow, string Reason) Test(eAdKind kind, string? location)
    {
        var l = Location(kind, location, out var reason);
        if (l is null)
        {
            return (false, reason!);
        }

        if (m_bKilled)
        {
            return (false, "The network was shut down");
        }

        if (!m_bInitialised)
        {
            return (false, "Not initialised yet");
        }

        if (kind != eAdKind.BANNER && IsCovering)
        {
            return (false, "An advert is already on screen");
        }

        if (kind == eAdKind.INTERSTITIAL)
        {
            if (InterstitialBlockSeconds > 0)
            {
                return (false, "Interstitials are blocked for " + InterstitialBlockSeconds + " s");
            }

            if (BlockedByInterstitial > 0)
            {
                return (false, "Blocked for " + BlockedByInterstitial + " s after the last interstitial");
            }

            if (BlockedByVideo > 0)
            {
                return (false, "Blocked for " + BlockedByVideo + " s after the last rewarded video");
            }
        }

        if (kind == eAdKind.BANNER && BannerBlockSeconds > 0)
        {
            return (false, "Banners are blocked for " + BannerBlockSeconds + " s");
        }

        if (kind is eAdKind.INTERSTITIAL or eAdKind.REWARDED_VIDEO)
        {
            if (Remaining(kind, l) <= 0)
            {
                return (false, "No more at " + l.m_Name + " this session (" + l.m_nPerSession + " shown)");
            }

            if (AvailableIn(kind, l) > 0)
            {
                return (false, "Next one at " + l.m_Name + " in " + AvailableIn(kind, l) + " s");
            }
        }

        if (l.m_bNoFill || m_Fill == eAdFill.NO_FILL)
        {
            return (false, "No fill");
        }

        if (!HasCache(kind))
        {
            return m_Fill == eAdFill.FAILURE ? (false, "Failed to load") : (false, "Loading");
        }

        if (kind == eAdKind.INTERSTITIAL && SkipsLeft(l) > 0)
        {
            return (false, "Skipping " + SkipsLeft(l) + " more request(s) at " + l.m_Name);
        }

        return (true, "Ready");
    }

    /// <summary>The test JSON: {"canshow":0|1,"msg":reason}.</summary>
    public string TestJson(eAdKind kind, string? location)
    {
        var (can, reason) = Test(kind, location);
        return new JsonObject { ["canshow"] = can ? 1 : 0, ["msg"] = reason }.ToJsonString();
    }

    /// <summary>The locations JSON of a kind: {"locations":[...]}.</summary>
    public string LocationsJson(eAdKind kind) =>
        new JsonObject { ["locations"] = new JsonArray([.. Locations(kind).Select(l => (JsonNode)JsonValue.Create(l.m_Name))]) }.ToJsonString();

    // ---- Showing ----

    public bool ShowInterstitial(string? location)
    {
        var l = Location(eAdKind.INTERSTITIAL, location, out _);
        var (can, reason) = Test(eAdKind.INTERSTITIAL, location);
        if (l is not null && !can && reason.StartsWith("Skipping", StringComparison.Ordinal))
        {
            var c = Counters(eAdKind.INTERSTITIAL, l.m_Name);
            c.m_nRequests++;
            m_Counters[(eAdKind.INTERSTITIAL, l.m_Name)] = c;
        }

        if (!can || l is null)
        {
            Log.Info("AdNetwork - interstitial at " + (location ?? "(none)") + " not shown: " + reason);
            return false;
        }

        Start(eAdKind.INTERSTITIAL, l, string.Empty, 0);
        return true;
    }

    public bool ShowRewardedVideo(string? location, string? currency)
    {
        var (can, reason) = Test(eAdKind.REWARDED_VIDEO, location);
        var l = Location(eAdKind.REWARDED_VIDEO, location, out _);
        if (!can || l is null)
        {
            Log.Info("AdNetwork - rewarded video at " + (location ?? "(none)") + " not shown: " + reason);
            return false;
        }

        Start(eAdKind.REWARDED_VIDEO, l, string.IsNullOrEmpty(currency) ? l.m_Currency : currency, l.m_nValue);
        return true;
    }

    private void Start(eAdKind kind, cAdLocationSettings l, string currency, int value)
    {
        var c = Counters(kind, l.m_Name);
        c.m_nShown++;
        c.m_LastShown = Now;
        m_Counters[(kind, l.m_Name)] = c;
        m_ReadyAt[(int)kind] = double.NaN;
        Showing = new cFullScreenAdvert
        {
            m_Kind = kind,
            m_Location = l.m_Name,
            m_Currency = currency,
            m_nValue = value,
            m_Started = Now,
            m_fLength = Math.Max(0f, m_fAdvertSeconds),
            m_bFails = m_Fill == eAdFill.FAILURE,
            m_bSound = m_bSound,
        };
        Log.Info("AdNetwork - " + KindName(kind) + " shown at " + l.m_Name);
        if (m_bSound)
        {
            Post(eMessage.AUDIO, "1");
        }
    }

    /// <summary>Seconds left of the advert's countdown.</summary>
    public float SecondsLeft => Showing is { } s ? (float)Math.Max(0.0, s.m_Started + s.m_fLength - Now) : 0f;

    /// <summary>
    /// Closes the advert on screen, as its close button (after the countdown) or the back key (a
    /// rewarded video before its end, which then pays nothing) would.
    /// </summary>
    public void CloseAdvert()
    {
        if (Showing is not { } ad)
        {
            return;
        }

        if (ad.m_Kind == eAdKind.REWARDED_VIDEO)
        {
            Post(eMessage.REWARD_GIVEN, RewardJson(ad.m_Currency, ad.m_bCompleted ? ad.m_nValue : 0, 0));
            if (!ad.m_bCompleted)
            {
                Log.Info("AdNetwork - rewarded video at " + ad.m_Location + " closed before its end: no reward");
            }
        }

        End(ad);
    }

    private void End(cFullScreenAdvert ad)
    {
        Showing = null;
        if (ad.m_Kind == eAdKind.INTERSTITIAL)
        {
            m_LastInterstitialEnd = Now;
        }
        else
        {
            m_LastVideoEnd = Now;
        }

        StartLoading(ad.m_Kind);
        Post(eMessage.AUDIO, "0");
    }

    private static string RewardJson(string currency, int amount, int error) =>
        new JsonObject { [currency] = amount, ["error"] = error }.ToJsonString();

    public bool ShowOfferWall(string? location)
    {
        var (can, reason) = Test(eAdKind.OFFER_WALL, location);
        if (!can)
        {
            Log.Info("AdNetwork - offer wall at " + (location ?? "(none)") + " not shown: " + reason);
            return false;
        }

        OfferWallLocation = location;
        m_OffersTaken.Clear();
        Log.Info("AdNetwork - offer wall shown at " + location);
        return true;
    }

    /// <summary>The open offer wall's offers, with whether each was taken in this visit.</summary>
    public IEnumerable<(string Term, int Gems, bool Taken)> Offers =>
        OfferWallLocation is { } at && m_Settings?.Find(eAdKind.OFFER_WALL, at) is { } l
            ? l.m_Offers.Select((o, i) => (o.Term, o.Gems, m_OffersTaken.Contains(i)))
            : [];

    /// <summary>The player completes an offer: its gems are reported once.</summary>
    public void TakeOffer(int index)
    {
        if (OfferWallLocation is not { } at || m_Settings?.Find(eAdKind.OFFER_WALL, at) is not { } l || index < 0 || index >= l.m_Offers.Count || !m_OffersTaken.Add(index))
        {
            return;
        }

        Post(eMessage.OFFER_WALL_GIVEN, RewardJson(Meowtain.Game.core.save.cSaveDataComponent_Player.OfferWallGemsCurrency, l.m_Offers[index].Gems, 0));
    }

    public void CloseOfferWall()
    {
        if (OfferWallLocation is null)
        {
            return;
        }

        OfferWallLocation = null;
        StartLoading(eAdKind.OFFER_WALL);
        Post(eMessage.AUDIO, "0");
    }

    public void OpenNetworkStatus() => NetworkStatusOpen = !m_bKilled;

    public void CloseNetworkStatus() => NetworkStatusOpen = false;

    /// <summary>One line per kind: its cache state under the current fill.</summary>
    public IEnumerable<(eAdKind Kind, string State)> NetworkStates =>
        new[] { eAdKind.INTERSTITIAL, eAdKind.REWARDED_VIDEO, eAdKind.BANNER, eAdKind.OFFER_WALL }.Select(k => (k, CacheState(k)));

    /// <summary>"ready", "loading", "nofill" or "failing": the term suffix of a cache's state.</summary>
    private string CacheState(eAdKind kind)
    {
        if (m_Fill == eAdFill.NO_FILL)
        {
            return "NoFill";
        }

        if (m_Fill == eAdFill.FAILURE)
        {
            return "Failing";
        }

        return HasCache(kind) ? "Ready" : "Loading";
    }

    public bool ShowBanner(string? location)
    {
        if (location is not null && Banner?.Location == location)
        {
            return true;
        }

        var (can, reason) = Test(eAdKind.BANNER, location);
        if (!can || m_Settings?.Find(eAdKind.BANNER, location) is not { } l)
        {
            Log.Info("AdNetwork - banner at " + (location ?? "(none)") + " not shown: " + reason);
            return false;
        }

        m_ReadyAt[(int)eAdKind.BANNER] = double.NaN;
        Banner = (l.m_Name, l.m_bTop, BannerPixels(l));
        PostBanner();
        return true;
    }

    public void HideBanner()
    {
        if (Banner is null)
        {
            return;
        }

        Banner = null;
        PostBanner();
    }

    private int BannerPixels(cAdLocationSettings l) =>
        Math.Max(1, (int)Math.Round(l.m_nHeight * m_Host.ScreenHeight / (double)MeowtainGame.ReferenceHeight));

    private void PostBanner()
    {
        var banners = Banner is { } b
            ? new JsonObject { ["showing"] = 1, ["top"] = b.Top ? 1 : 0, ["height"] = b.Height }
            : new JsonObject { ["showing"] = 0, ["top"] = 0, ["height"] = 0 };
        Post(eMessage.BANNER, new JsonObject { ["banners"] = banners }.ToJsonString());
    }

    // ---- Messages ----

    private void Post(eMessage kind, string text) => m_Queue.Add((kind, text));

    /// <summary>
    /// The library's drain: every message queued before the call goes to the callback object, in
    /// order. Messages queued while they are delivered wait for the next drain. Until the bridge
    /// names its callbacks nothing is delivered and nothing is lost.
    /// </summary>
    public void Drain()
    {
        m_bDrainAnnounced = false;
        if (m_CallbackObject is null || m_Queue.Count == 0)
        {
            return;
        }

        var batch = m_Queue.ToArray();
        m_Queue.Clear();
        foreach (var (kind, text) in batch)
        {
            var method = m_CallbackMethods[(int)kind];
            if (kind == eMessage.OFFER_WALL_GIVEN && string.IsNullOrEmpty(method))
            {
                // Offer-wall rewards are reward messages too when no receiver of their own is named.
                method = m_CallbackMethods[(int)eMessage.REWARD_GIVEN];
            }

            if (string.IsNullOrEmpty(method))
            {
                Log.Warning("AdNetwork - no receiver named for " + kind + " messages; dropped " + Log.Quote(text));
                continue;
            }

            _ = m_Host.SendMessage(m_CallbackObject, method, text);
        }

        // What the receivers queued meanwhile is announced at once, for the next drain.
        AnnounceDrain();
    }

    private void AnnounceDrain()
    {
        if (m_bDrainAnnounced || m_Queue.Count == 0 || m_DrainObject is null || m_CallbackObject is null || m_bKilled)
        {
            return;
        }

        m_bDrainAnnounced = true;
        _ = m_Host.SendMessage(m_DrainObject, DrainMethod, string.Empty);
    }

    /// <summary>Each frame: the adverts' countdowns and failures, a banner that no longer fills, then a drain request for what is queued.</summary>
    public void Tick()
    {
        if (Showing is { } ad && !ad.m_bCompleted)
        {
            var played = Now - ad.m_Started;
            if (ad.m_bFails && played >= Math.Min(m_fFailureSeconds, ad.m_fLength))
            {
                Log.Info("AdNetwork - " + KindName(ad.m_Kind) + " at " + ad.m_Location + " failed with error " + m_nFailureCode);
                if (ad.m_Kind == eAdKind.REWARDED_VIDEO)
                {
                    Post(eMessage.REWARD_GIVEN, RewardJson(ad.m_Currency, 0, m_nFailureCode));
                }

                End(ad);
            }
            else if (played >= ad.m_fLength)
            {
                ad.m_bCompleted = true;
                if (ad.m_Kind == eAdKind.REWARDED_VIDEO)
                {
                    Post(eMessage.REWARD_QUEUED, new JsonObject { [ad.m_Currency] = ad.m_nValue }.ToJsonString());
                }
            }
        }

        if (Banner is { } banner && (m_Fill != eAdFill.FILL || BannerBlockSeconds > 0))
        {
            Log.Info("AdNetwork - banner at " + banner.Location + " taken down (" + (m_Fill != eAdFill.FILL ? "no fill" : "banners blocked") + ")");
            HideBanner();
        }
        else if (Banner is { } shown && m_Settings?.Find(eAdKind.BANNER, shown.Location) is { } l && BannerPixels(l) != shown.Height)
        {
            // The window changed size: the banner keeps its share of the height.
            Banner = (shown.Location, shown.Top, BannerPixels(l));
            PostBanner();
        }

        AnnounceDrain();
    }

    // ---- The entry points ----

    private void Add(string name, Delegate entry) => m_Entries.Add(name, entry);

    private static int B(bool value) => value ? 1 : 0;

    private void AddEntries()
    {
        Add("_AdFramework_setGDPRConsent", new Action<int>(consented => Consent = consented != 0));
        Add("_AdFramework_preInit", new Action<byte[]?>(name => m_DrainObject = Text(name)));
        Add("_AdFramework_init", new Action<byte[]?, byte[]?, byte[]?>(Init));
        Add("_AdFramework_drainMessageQueue", new Action(Drain));
        Add("_AdFramework_kill", new Action(Kill));
        Add("_AdFramework_setRewardCallbacks", new Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?>(SetCallbacks));
        Add("_AdFramework_setNewData", new Action<byte[]?>(data => TakeSettings(Text(data), "new advert settings")));
        Add("_AdFramework_showNetworkStatus", new Action(OpenNetworkStatus));
        Add("_AdFramework_setListenToReachability", new Action<int>(listen => ListensToReachability = listen != 0));
        Add("_AdFramework_showOfferWall", new Func<byte[]?, int>(l => B(ShowOfferWall(Text(l)))));
        Add("_AdFramework_canShowOfferWall", new Func<byte[]?, int>(l => B(Test(eAdKind.OFFER_WALL, Text(l)).CanShow)));
        Add("_AdFramework_showInterstitial", new Func<byte[]?, int>(l => B(ShowInterstitial(Text(l)))));
        Add("_AdFramework_canShowInterstitial", new Func<byte[]?, int>(l => B(Test(eAdKind.INTERSTITIAL, Text(l)).CanShow)));
        Add("_AdFramework_hasInterstitialCache", new Func<int>(() => B(HasCache(eAdKind.INTERSTITIAL))));
        Add("_AdFramework_hasRewardedVideoCache", new Func<int>(() => B(HasCache(eAdKind.REWARDED_VIDEO))));
        Add("_AdFramework_showRewardedVideo", new Func<byte[]?, byte[]?, int>((l, c) => B(ShowRewardedVideo(Text(l), Text(c)))));
        Add("_AdFramework_canShowRewardedVideo", new Func<byte[]?, int>(l => B(Test(eAdKind.REWARDED_VIDEO, Text(l)).CanShow)));
        Add("_AdFramework_enableVideoLogMessages", new Action<int>(enable => VideoLogMessages = enable != 0));
        Add("_AdFramework_enableOfferWallVCSCheck", new Action<int, float>((enable, tick) => OfferWallCheck = (enable != 0, tick)));
        Add("_AdFramework_getInterstitialAvailableTime", new Func<byte[]?, int>(l => Location(eAdKind.INTERSTITIAL, Text(l), out _) is { } s ? AvailableIn(eAdKind.INTERSTITIAL, s) : 0));
        Add("_AdFramework_getRewardedVideoAvailableTime", new Func<byte[]?, int>(l => Location(eAdKind.REWARDED_VIDEO, Text(l), out _) is { } s ? AvailableIn(eAdKind.REWARDED_VIDEO, s) : 0));
        Add("_AdFramework_getTimeSinceInterstitial", new Func<int>(() => SecondsSince(m_LastInterstitialEnd)));
        Add("_AdFramework_getTimeSinceRewardedVideo", new Func<int>(() => SecondsSince(m_LastVideoEnd)));
        Add("_AdFramework_getInterstitialsRemaining", new Func<byte[]?, int>(l => Location(eAdKind.INTERSTITIAL, Text(l), out _) is { } s ? Remaining(eAdKind.INTERSTITIAL, s) : 0));
        Add("_AdFramework_getRewardedVideosRemaining", new Func<byte[]?, int>(l => Location(eAdKind.REWARDED_VIDEO, Text(l), out _) is { } s ? Remaining(eAdKind.REWARDED_VIDEO, s) : 0));
        Add("_AdFramework_getRewardForNonPremiumCurrency", new Func<byte[]?, int>(c => RewardForCurrency(Text(c))));
        Add("_AdFramework_getRewardCurrencyForLocation", new Func<byte[]?, byte[]?>(l => Bytes(Location(eAdKind.REWARDED_VIDEO, Text(l), out _)?.m_Currency)));
        Add("_AdFramework_getRewardValueForLocation", new Func<byte[]?, int>(l => Location(eAdKind.REWARDED_VIDEO, Text(l), out _)?.m_nValue ?? 0));
        Add("_AdFramework_getRewardFallbackForLocation", new Func<byte[]?, byte[]?>(l => Bytes(FallbackJson(Text(l)))));
        Add("_AdFramework_cacheAdBanner", new Action(() => _ = HasCache(eAdKind.BANNER)));
        Add("_AdFramework_showAdBanner", new Func<byte[]?, int>(l => B(ShowBanner(Text(l)))));
        Add("_AdFramework_hideAdBanner", new Action(HideBanner));
        Add("_AdFramework_setDeviceOrientation", new Action<int>(portrait => Portrait = portrait != 0));
        Add("_AdFramework_isActive", new Func<int>(() => B(IsCovering)));
        Add("_AdFramework_setInterstitialBlockTime", new Action<int>(s => m_InterstitialBlockedUntil = Now + s));
        Add("_AdFramework_getInterstitialBlockTime", new Func<int>(() => InterstitialBlockSeconds));
        Add("_AdFramework_setBannerBlockTime", new Action<int>(s => m_BannerBlockedUntil = Now + s));
        Add("_AdFramework_getBannerBlockTime", new Func<int>(() => BannerBlockSeconds));
        Add("_AdFramework_getInterstitialSkipCount", new Func<byte[]?, int>(l => Location(eAdKind.INTERSTITIAL, Text(l), out _) is { } s ? SkipsLeft(s) : 0));
        Add("_AdFramework_resetInterstitialShownCounter", new Action<byte[]?, int>((l, offset) => ResetShownCounter(Text(l), offset != 0)));
        Add("_AdFramework_testCanShowInterstitial", new Func<byte[]?, byte[]?>(l => Bytes(TestJson(eAdKind.INTERSTITIAL, Text(l)))));
        Add("_AdFramework_testCanShowRewardedVideo", new Func<byte[]?, byte[]?>(l => Bytes(TestJson(eAdKind.REWARDED_VIDEO, Text(l)))));
        Add("_AdFramework_testCanShowOfferWall", new Func<byte[]?, byte[]?>(l => Bytes(TestJson(eAdKind.OFFER_WALL, Text(l)))));
        Add("_AdFramework_testCanShowBanner", new Func<byte[]?, byte[]?>(l => Bytes(TestJson(eAdKind.BANNER, Text(l)))));
        Add("_AdFramework_getInterstitialsWillBlockTime", new Func<int>(() => m_Settings?.m_nAfterInterstitial ?? 0));
        Add("_AdFramework_getVideosWillBlockTime", new Func<int>(() => m_Settings?.m_nAfterVideo ?? 0));
        Add("_AdFramework_getInterstitialBlockInterstitialsTime", new Func<int>(() => BlockedByInterstitial));
        Add("_AdFramework_getVideosBlockInterstitialsTime", new Func<int>(() => BlockedByVideo));
        Add("_AdFramework_getInterstitialLocations", new Func<byte[]?>(() => Bytes(LocationsJson(eAdKind.INTERSTITIAL))));
        Add("_AdFramework_getRewardedVideoLocations", new Func<byte[]?>(() => Bytes(LocationsJson(eAdKind.REWARDED_VIDEO))));
        Add("_AdFramework_getBannerLocations", new Func<byte[]?>(() => Bytes(LocationsJson(eAdKind.BANNER))));
        Add("_AdFramework_getOfferWallLocations", new Func<byte[]?>(() => Bytes(LocationsJson(eAdKind.OFFER_WALL))));
        Add("_AdFramework_getTimerEvent", new Func<byte[]?, int>(n => Text(n) is { } name && m_TimerEvents.TryGetValue(name, out var at) ? SecondsSince(at) : -1));
        Add("_AdFramework_setTimerEvent", new Action<byte[]?>(n => SetTimerEvent(Text(n))));
    }

    /// <summary>Whether the game asked for the video log messages.</summary>
    public bool VideoLogMessages { get; private set; }

    public (bool Enabled, float TickSeconds) OfferWallCheck { get; private set; }

    public bool Portrait { get; private set; } = true;

    /// <summary>The names of the entries the library answers.</summary>
    public IReadOnlyCollection<string> EntryNames => m_Entries.Keys;

    private int SecondsSince(double at) => double.IsNaN(at) ? -1 : (int)Math.Floor(Now - at + 1e-6);

    private void Init(byte[]? drainObject, byte[]? json, byte[]? uuid)
    {
        // The device id identifies the player: it is neither kept nor logged nor written.
        _ = uuid;
        m_DrainObject = Text(drainObject);
        TakeSettings(Text(json), "start-up advert settings");
        if (m_bInitialised)
        {
            Log.Warning("AdNetwork - initialised again; the counters keep running");
            return;
        }

        m_bInitialised = true;
        for (var k = 0; k < m_ReadyAt.Length; k++)
        {
            StartLoading((eAdKind)k);
        }

        Log.Info("AdNetwork - initialised" + (m_Settings is null ? " without settings: nothing can show" : string.Empty));
    }

    private void SetCallbacks(byte[]? obj, byte[]? queued, byte[]? given, byte[]? offerWall, byte[]? unused, byte[]? audio, byte[]? banner)
    {
        _ = unused;
        m_CallbackObject = string.IsNullOrEmpty(Text(obj)) ? null : Text(obj);
        m_CallbackMethods[(int)eMessage.REWARD_QUEUED] = Text(queued) ?? string.Empty;
        m_CallbackMethods[(int)eMessage.REWARD_GIVEN] = Text(given) ?? string.Empty;
        m_CallbackMethods[(int)eMessage.OFFER_WALL_GIVEN] = Text(offerWall) ?? string.Empty;
        m_CallbackMethods[(int)eMessage.AUDIO] = Text(audio) ?? string.Empty;
        m_CallbackMethods[(int)eMessage.BANNER] = Text(banner) ?? string.Empty;
        if (m_CallbackObject is null)
        {
            Log.Error("AdNetwork - reward callbacks set without an object: messages wait until one is named");
        }
    }

    private void Kill()
    {
        m_bKilled = true;
        Showing = null;
        OfferWallLocation = null;
        NetworkStatusOpen = false;
        Banner = null;
        Detach();
    }

    private int RewardForCurrency(string? currency) =>
        Locations(eAdKind.REWARDED_VIDEO).FirstOrDefault(l => string.Equals(l.m_Currency, currency, StringComparison.Ordinal))?.m_nValue ?? 0;

    /// <summary>The fallback JSON of a rewarded-video location: "" when it has none.</summary>
    public string FallbackJson(string? location) =>
        Location(eAdKind.REWARDED_VIDEO, location, out _)?.m_FallbackJson ?? string.Empty;

    private void ResetShownCounter(string? location, bool bUseRemoteOffset)
    {
        if (Location(eAdKind.INTERSTITIAL, location, out _) is not { } l)
        {
            return;
        }

        // With the offset the location's skips apply again; without it they are spent.
        m_Counters[(eAdKind.INTERSTITIAL, l.m_Name)] = new sCounters { m_nRequests = bUseRemoteOffset ? 0 : l.m_nSkip, m_nShown = 0, m_LastShown = double.NaN };
    }

    private void SetTimerEvent(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("AdNetwork - a timer event needs a name");
            return;
        }

        m_TimerEvents[name] = Now;
    }
}
