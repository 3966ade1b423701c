using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.ads;

/// <summary>
/// Remote config: checks the dependencies, sets the defaults, fetches once per launch with an hour's
/// cache, activates, mirrors every key into a Firebase Analytics user property, refreshes the tuning
/// values and then asks the Android side for the instance id. The client finishes its tasks on a
/// worker thread; their results are carried out here, on the game's thread, in the frame step.
/// </summary>
public class cFirebaseRemoteConfig : Component
{
    /// <summary>The scene object that receives the instance id from the Android side.</summary>
    public const string ReceiverObjectName = "Adverts";

    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(1);

    public string m_FirebaseInstanceIdToken = string.Empty;
    public eDependencyStatus m_DependencyStatus = eDependencyStatus.UnavailableOther;
    public bool m_WaitingForIDFetch;
    public bool m_IDFetchRequested;

    private Task? m_RepairTask;
    private Task? m_FetchTask;

    /// <summary>The defaults as set through the tuning values.</summary>
    public Dictionary<string, object> m_Defaults { get; } = new(StringComparer.Ordinal);

    private static RemoteConfigClient Client => RemoteConfigClient.Current;

    protected override void Awake()
    {
        Main.RemoteConfigManager = this;
        if (GetComponent<cFirebaseInit>() is null)
        {
            GameObject.AddComponent<cFirebaseInit>();
        }
    }

    protected override void Start() => CheckDependenciesAndInitialise();

    /// <summary>Checks the dependencies: available starts at once, otherwise after a repair that makes them available.</summary>
    public void CheckDependenciesAndInitialise()
    {
        m_DependencyStatus = Client.CheckDependencies();
        if (m_DependencyStatus == eDependencyStatus.Available)
        {
            InitialiseFirebase();
        }
        else
        {
            m_RepairTask = Client.FixDependenciesAsync();
        }
    }

    /// <summary>
    /// Where runs must replay (headless, or started with a seed) a task started last frame is waited
    /// for, so its result is carried out at the same frame however busy the machine is.
    /// </summary>
    private bool MustReplay => Host.Backend is Meowtain.Engine.Backends.HeadlessBackend || Main.Registry.FixedSeed is not null;

    private void AwaitForReplay(Task? task)
    {
        if (task is { IsCompleted: false } && MustReplay && !task.Wait(TimeSpan.FromSeconds(10)))
        {
            Log.Warning("Remote config: a task took longer than 10 seconds; it is carried out when it ends");
        }
    }

    protected override void Update()
    {
        AwaitForReplay(m_RepairTask);
        AwaitForReplay(m_FetchTask);
        if (m_RepairTask is { IsCompleted: true } repair)
        {
            m_RepairTask = null;
            if (repair.IsFaulted)
            {
                Log.Error("Firebase dependency repair failed: " + Log.Quote(repair.Exception?.GetBaseException().Message ?? string.Empty));
            }

            m_DependencyStatus = Client.CheckDependencies();
            if (m_DependencyStatus == eDependencyStatus.Available)
            {
                InitialiseFirebase();
            }
            else
            {
                Log.Error("Could not resolve all Firebase dependencies: " + m_DependencyStatus);
            }
        }

        if (m_FetchTask is { IsCompleted: true } fetch)
        {
            m_FetchTask = null;
            FetchComplete(fetch);
            FetchInstanceID(fetch);
        }

        if (m_WaitingForIDFetch || !m_IDFetchRequested)
        {
            return;
        }

        m_WaitingForIDFetch = true;
        try
        {
            LuxApp_AndroidJava.GetCurrentActivity().Call("fetchFirebaseInstanceID");
        }
        catch (Exception ex) when (ex is not ComponentFaultException)
        {
            m_WaitingForIDFetch = false;
            Log.Error("Firebase instance id request failed: " + Log.Quote(ex.Message));
        }

        m_IDFetchRequested = false;
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            m_Defaults[key] = value;
        }

        Client.SetDefaults(defaults);
    }

    public void InitialiseFirebase()
    {
        if (Main.Registry.TweakablesManager is { } tweakables)
        {
            tweakables.SetDefaultFirebaseTweakables();
        }

        FetchData();
    }

    public void FetchData() => m_FetchTask = Client.FetchAsync(CacheExpiration);

    /// <summary>Handles the fetch result; runs on the game's thread.</summary>
    public void FetchComplete(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCanceled)
        {
            Log.Info("Firebase RemoteConfig Fetch Cancelled.");
        }
        else if (task.IsFaulted)
        {
            Log.Info("Firebase RemoteConfig Fetch Encounted an Error.");
        }

        var info = Client.Info;
        switch (info.LastFetchStatus)
        {
            case eLastFetchStatus.Success:
                if (Client.ActivateFetched())
                {
                    var analytics = AnalyticsServices.Current.Firebase;
                    foreach (var key in Client.Keys)
                    {
                        var value = Client.GetValue(key);
                        // A value that is not a whole number is mirrored as its text.
                        analytics.SetUserProperty(key, value.IsLong ? value.LongValue.ToString(CultureInfo.InvariantCulture) : value.StringValue);
                    }
                }

                Main.Registry.TweakablesManager?.RefreshFirebaseTweakables(true);
                break;
            case eLastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case eFetchFailureReason.Throttled:
                        Log.Info("Firebase RemoteConfig Fetch Throttled until " + info.ThrottledEndTime.ToString("u", CultureInfo.InvariantCulture));
                        break;
                    case eFetchFailureReason.Error:
                        Log.Info("Firebase RemoteConfig Fetch failed for unknown reason.");
                        break;
                    default:
                        break;
                }

                break;
            case eLastFetchStatus.Pending:
                Log.Info("Firebase RemoteConfig Fetch Latest Call Still Pending.");
                break;
            default:
                break;
        }
    }

    public void FetchInstanceID(Task task) => m_IDFetchRequested = true;

    /// <summary>The instance id from the Android side (a string message). It is kept, never logged.</summary>
    public void ReceiveInstanceId(string strID)
    {
        m_WaitingForIDFetch = false;
        m_FirebaseInstanceIdToken = strID ?? string.Empty;
    }

    public bool TryGetValue(string strKey, out int result)
    {
        result = 0;
        if (m_DependencyStatus != eDependencyStatus.Available || !Client.TryGetValue(strKey, out var value))
        {
            return false;
        }

        result = unchecked((int)value.LongValue);
        Log.Info("Firebase RemoteConfig: " + strKey + " = " + result.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    public bool TryGetValue(string strKey, out bool result)
    {
        result = false;
        if (m_DependencyStatus != eDependencyStatus.Available || !Client.TryGetValue(strKey, out var value) || !value.IsBoolean)
        {
            return false;
        }

        result = value.BooleanValue;
        Log.Info("Firebase RemoteConfig: " + strKey + " = " + (result ? "True" : "False"));
        return true;
    }
}

/// <summary>Checks and repairs the remote services' dependencies and keeps the default app object.</summary>
public class cFirebaseInit : Component
{
    private Task<eDependencyStatus>? m_Check;

    public object? m_FirebaseApp;

    protected override void Start() => m_Check = RemoteConfigClient.Current.CheckAndFixDependenciesAsync();

    protected override void Update()
    {
        if (m_Check is not { IsCompleted: true } check)
        {
            return;
        }

        m_Check = null;
        var status = check.IsCompletedSuccessfully ? check.Result : eDependencyStatus.UnavailableOther;
        if (status == eDependencyStatus.Available)
        {
            m_FirebaseApp = RemoteConfigClient.Current.DefaultInstance;
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        }
    }
}
