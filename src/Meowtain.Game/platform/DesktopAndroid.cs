using System.Collections.Concurrent;
using System.Globalization;
using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.social;

namespace Meowtain.Game.platform;

/// <summary>An alert dialog built on the Android UI thread and shown in the window.</summary>
public sealed class NativeDialog
{
    internal NativeDialog()
    {
    }

    public string Title { get; internal set; } = string.Empty;

    public string Message { get; internal set; } = string.Empty;

    /// <summary>Buttons in the order they are laid out: negative (-2) first, then positive (-1).</summary>
    public List<(int Which, string Label, AndroidJavaProxy Listener)> Buttons { get; } = [];

    public bool Cancelable { get; internal set; } = true;

    internal AndroidJavaProxy? CancelListener { get; set; }

    internal AndroidJavaObject? JavaObject { get; set; }
}

/// <summary>
/// The desktop's stand-in for the phone behind the Java bridge. It answers the classes, methods and
/// fields the game calls by name, runs "UI thread" work on a worker thread it owns, turns alerts
/// into in-window dialogs and shares into files, records vibrations, trunk calls and links, and
/// delivers string messages to named scene objects at a later frame.
/// </summary>
public sealed partial class DesktopAndroid : IDevice, IDisposable
{

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public DesktopAndroid s_Device = new(new DeviceProfile(), null);
    }

    private static cPerGame PerGame => Meowtain.Game.core.Main.PerGame<cPerGame>();

    private static DesktopAndroid s_Device { get => PerGame.s_Device; set => PerGame.s_Device = value; }

    private readonly BlockingCollection<Action> m_UiWork = [];
    private readonly ConcurrentQueue<(string Object, string Method, string Data)> m_Messages = new();
    private readonly ConcurrentQueue<Action> m_GameWork = new();
    private readonly List<NativeDialog> m_Dialogs = [];
    private readonly object m_RecordGate = new();
    private readonly Thread m_UiThread;
    private int m_UiPending;
    private readonly AndroidJavaObject m_Activity;
    private EngineHost? m_Host;
    private DesktopGameServices? m_GameServices;

    private DesktopAndroid(DeviceProfile profile, string? dataFolder)
    {
        profile.CacheFolderName = DeviceProfile.CheckedCacheFolderName(profile.CacheFolderName, "in use");
        Profile = profile;
        DataFolder = dataFolder;
        m_Activity = BuildActivity();
        m_UiThread = new Thread(UiLoop) { IsBackground = true, Name = "Android UI thread" };
        m_UiThread.Start();
    }

    /// <summary>The device every bridge call reaches.</summary>
    public static DesktopAndroid Device => s_Device;

    public DeviceProfile Profile { get; }

    public string? DataFolder { get; }

    public string CacheFolder => Path.Combine(DataFolder ?? Path.GetTempPath(), Profile.CacheFolderName);

    public float DeviceScore => Profile.DeviceScore;

    public int Reachability => Profile.Reachability;

    public int DecorViewWidth => Profile.DecorViewWidth;

    /// <summary>
    /// Every bridge call, as "Class.method". Like the other records of the device, it keeps the most
    /// recent entries of a long session (see <see cref="RecentRecords"/>).
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Vibrator requests: a pulse length in ms, or a pattern.</summary>
    public List<long[]> Vibrations { get; } = [];

    /// <summary>The trunk's static calls, e.g. "p", "q(True)", "r".</summary>
    public List<string> TrunkCalls { get; } = [];

    /// <summary>Intents started on the activity, by action.</summary>
    public List<string> StartedActivities { get; } = [];

    /// <summary>Links the game asked to open.</summary>
    public List<string> OpenedLinks { get; } = [];

    /// <summary>Files written for share requests.</summary>
    public List<string> Shares { get; } = [];

    /// <summary>Exceptions thrown by work on the UI thread (they are logged too).</summary>
    public List<Exception> UiErrors { get; } = [];

    public int SdkReads { get; private set; }

    public int PackageQueries { get; private set; }

    /// <summary>Sets up a fresh device for a host (replacing the previous one) and starts delivering its messages.</summary>
    public static DesktopAndroid Install(EngineHost host, DeviceProfile? profile = null)
    {
        s_Device.Dispose();
        var device = new DesktopAndroid(profile ?? DeviceProfile.Load(host.Content, host.DataFolder), host.DataFolder) { m_Host = host };
        device.LoadAlarms();
        host.FrameStarted += device.DeliverMessages;
        host.FrameStarted += device.FireDueAlarms;
        host.Quitting += device.Dispose;
        s_Device = device;
        return device;
    }

    /// <summary>Open dialogs, oldest first (a copy: the list changes on the UI thread).</summary>
    public IReadOnlyList<NativeDialog> Dialogs
    {
        get
        {
            lock (m_Dialogs)
            {
                return [.. m_Dialogs];
            }
        }
    }

    // How many dialogs are open, kept beside the list so that the many per-frame looks at it
    // (is a dialog up?) take no lock and make no copy.
    private int m_nDialogs;

    /// <summary>How many dialogs are open.</summary>
    public int DialogCount => Volatile.Read(ref m_nDialogs);

    /// <summary>The dialog on top (the newest), or null when none is open.</summary>
    public NativeDialog? TopDialog
    {
        get
        {
            if (DialogCount == 0)
            {
                return null;
            }

            lock (m_Dialogs)
            {
                return m_Dialogs.Count > 0 ? m_Dialogs[^1] : null;
            }
        }
    }

    /// <summary>Presses a dialog button (as the player would): the dialog closes and its listener runs on the UI thread.</summary>
    public bool Press(NativeDialog dialog, int buttonIndex)
    {
        lock (m_Dialogs)
        {
            if (!m_Dialogs.Remove(dialog))
            {
                return false;
            }

            Volatile.Write(ref m_nDialogs, m_Dialogs.Count);
        }

        if (buttonIndex < 0 || buttonIndex >= dialog.Buttons.Count)
        {
            return false;
        }

        var (which, _, listener) = dialog.Buttons[buttonIndex];
        RunOnUiThread(() => listener.Invoke("onClick", [dialog.JavaObject, which]));
        return true;
    }

    /// <summary>
    /// Answers a dialog as Cancel, as the back key (Escape) does: a cancelable dialog is cancelled
    /// (its cancel listener runs); one that cannot be cancelled is answered by its cancel button (the
    /// negative one, or its only button). False when the dialog is not open or has no such answer.
    /// </summary>
    public bool Cancel(NativeDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var button = -1;
        if (!dialog.Cancelable)
        {
            button = dialog.Buttons.FindIndex(b => b.Which == -2);
            if (button < 0 && dialog.Buttons.Count == 1)
            {
                button = 0;
            }

            if (button < 0)
            {
                return false;
            }
        }

        lock (m_Dialogs)
        {
            if (!m_Dialogs.Remove(dialog))
            {
                return false;
            }
        }

        Log.Info("Alert cancelled: " + dialog.Title);
        if (button >= 0)
        {
            var (which, _, listener) = dialog.Buttons[button];
            RunOnUiThread(() => listener.Invoke("onClick", [dialog.JavaObject, which]));
        }
        else if (dialog.CancelListener is { } cancel)
        {
            RunOnUiThread(() => cancel.Invoke("onCancel", [dialog.JavaObject]));
        }

        return true;
    }

    /// <summary>Waits until the UI thread has done everything posted so far (tests).</summary>
    public void WaitForUiThread(int timeoutMs = 5000)
    {
        using var done = new ManualResetEventSlim();
        RunOnUiThread(done.Set);
        if (!done.Wait(timeoutMs))
        {
            throw new TimeoutException("The Android UI thread did not answer");
        }
    }

    /// <summary>Opens a link: web addresses go to the desktop's browser, store links are only recorded.</summary>
    public bool OpenUrl(string url)
    {
        lock (m_RecordGate)
        {
            OpenedLinks.AddRecent(url);
        }

        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            return m_Host?.Backend.OpenUrl(uri.AbsoluteUri) ?? false;
        }

        Log.Info("Link recorded (no store app on the desktop): " + url);
        return true;
    }

    public void Dispose()
    {
        m_UiWork.CompleteAdding();
        if (m_Host is { } host)
        {
            host.FrameStarted -= DeliverMessages;
            host.FrameStarted -= FireDueAlarms;
            host.Quitting -= Dispose;
        }
    }

    internal void RecordCall(string className, string method, object?[] args)
    {
        lock (m_RecordGate)
        {
            Calls.AddRecent(className + "." + method);
        }
    }

    /// <summary>The game-services module of this device.</summary>
    public DesktopGameServices GameServices => m_GameServices ??= new DesktopGameServices(this);

    /// <summary>Opens a dialog the device itself builds (not through the Java dialog classes).</summary>
    internal void Show(NativeDialog dialog)
    {
        lock (m_Dialogs)
        {
            m_Dialogs.Add(dialog);
            Volatile.Write(ref m_nDialogs, m_Dialogs.Count);
        }

        Log.Info("Alert shown: " + dialog.Title);
    }

    /// <summary>Queues a message for a scene object; it arrives at the start of the next frame.</summary>
    internal void SendMessage(string objectName, string method, string data) => m_Messages.Enqueue((objectName, method, data));

    /// <summary>Queues work for the game's own thread (what the device shows in the window); it runs at the start of the next frame, after the messages.</summary>
    internal void RunOnGameThread(Action work) => m_GameWork.Enqueue(work);

    internal void RunOnUiThread(Action work)
    {
        Interlocked.Increment(ref m_UiPending);
        try
        {
            m_UiWork.Add(work);
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref m_UiPending);
            Log.Warning("Android UI thread has stopped; request dropped");
        }
    }

    private void WaitForIdleUiThread()
    {
        if (Volatile.Read(ref m_UiPending) == 0 || Thread.CurrentThread == m_UiThread)
        {
            return;
        }

        var spin = new SpinWait();
        var deadline = Environment.TickCount64 + 2000;
        while (Volatile.Read(ref m_UiPending) > 0)
        {
            if (Environment.TickCount64 > deadline)
            {
                Log.Warning("Android UI thread is still busy; its answers may arrive late");
                return;
            }

            spin.SpinOnce();
        }
    }

    internal void Construct(AndroidJavaObject obj, object?[] args)
    {
        switch (obj.ClassName)
        {
            case "android.app.AlertDialog$Builder":
                obj.Method("create", _ => BuildDialog());
                break;
            case "android.content.Intent" when args.Length == 2 && args[1] is AndroidJavaClass component:
                BuildComponentIntent(obj, component.ClassName);
                break;
            case "android.content.Intent":
                BuildIntent(obj, args.Length > 0 ? args[0] as string : null);
                break;
            case "android.os.Bundle":
                BuildBundle(obj);
                break;
            case "android.app.NotificationChannel":
                BuildChannel(obj, args);
                break;
            case "java.io.File":
                var path = args.Length > 0 ? args[0] as string ?? string.Empty : string.Empty;
                obj.Method("getPath", _ => path).Method("getAbsolutePath", _ => Path.GetFullPath(path));
                break;
            default:
                throw new AndroidJavaException("java.lang.ClassNotFoundException: " + obj.ClassName);
        }
    }

    internal void DefineStatics(AndroidJavaClass cls)
    {
        if (DefineNotificationStatics(cls))
        {
            return;
        }

        switch (cls.ClassName)
        {
            case JavaBridge.BridgeClassName:
                cls.Field("currentActivity", () => m_Activity)
                    .Method(JavaBridge.SendMessageMethod, a => { SendMessage(Str(a, 0), Str(a, 1), Str(a, 2)); return null; });
                break;
            case "android.os.Build$VERSION":
                cls.Field("SDK_INT", () => { SdkReads++; return Profile.SdkInt; });
                break;
            case "java.util.TimeZone":
                cls.Method("getDefault", _ => AndroidJavaObject.Simulated("java.util.TimeZone$Instance").Method("getID", _ => Profile.ResolvedTimeZone));
                break;
            case "android.util.Log":
                cls.Method("i", a => { Log.Info("[" + Str(a, 0) + "] " + Str(a, 1)); return 0; });
                break;
            case "android.content.Intent":
                cls.Field("ACTION_SEND", "android.intent.action.SEND")
                    .Field("EXTRA_STREAM", "android.intent.extra.STREAM")
                    .Field("EXTRA_TEXT", "android.intent.extra.TEXT")
                    .Field("EXTRA_SUBJECT", "android.intent.extra.SUBJECT")
                    .Field("FLAG_GRANT_READ_URI_PERMISSION", 1)
                    .Method("createChooser", a =>
                    {
                        var chooser = AndroidJavaObject.Simulated("android.content.Intent$Chooser");
                        chooser.Field("target", a.Length > 0 ? a[0] : null).Field("title", a.Length > 1 ? a[1] : null);
                        chooser.Field("action", "android.intent.action.CHOOSER");
                        return chooser;
                    });
                break;
            case "androidx.core.content.FileProvider":
                cls.Method("getUriForFile", a =>
                {
                    var file = a.Length > 2 ? a[2] as AndroidJavaObject : null;
                    var path = file?.Call<string>("getPath") ?? string.Empty;
                    return AndroidJavaObject.Simulated("android.net.Uri").Field("path", path).Method("toString", _ => "content://" + Str(a, 1) + "/" + Path.GetFileName(path));
                });
                break;
            case "android.content.pm.PackageManager":
                cls.Field("GET_PROVIDERS", 8);
                break;
            case cGoogleServicesManager.JavaClassName:
                GameServices.Define(cls);
                break;
            case JavaBridge.TrunkClassName:
                cls.Method("p", _ => Trunk("p"))
                    .Method("q", a => Trunk("q(" + (a.Length > 0 ? a[0] : null) + ")"))
                    .Method("r", _ => Trunk("r"));
                break;
            default:
                throw new AndroidJavaException("java.lang.ClassNotFoundException: " + cls.ClassName);
        }
    }

    private object? Trunk(string call)
    {
        lock (m_RecordGate)
        {
            TrunkCalls.AddRecent(call);
        }

        return null;
    }

    private void DeliverMessages()
    {
        if (m_Host is null)
        {
            return;
        }

        // Where runs must replay (headless, or started with a seed) the UI thread first finishes what
        // the last frame gave it, so its answers arrive at the same frame however busy the machine is.
        // A player's window never waits on it: a slow share would otherwise hold the frame.
        if (m_Host.Backend is Meowtain.Engine.Backends.HeadlessBackend || Meowtain.Game.core.Main.Registry.FixedSeed is not null)
        {
            WaitForIdleUiThread();
        }

        // Only what was sent before this frame began; a message sent while delivering waits a frame.
        var count = m_Messages.Count;
        for (var i = 0; i < count && m_Messages.TryDequeue(out var m); i++)
        {
            m_Host.SendMessage(m.Object, m.Method, m.Data);
        }

        var work = m_GameWork.Count;
        for (var i = 0; i < work && m_GameWork.TryDequeue(out var w); i++)
        {
            try
            {
                w();
            }
            catch (Exception ex) when (ex is not ComponentFaultException)
            {
                Log.Exception(ex, "Device work on the game thread");
            }
        }
    }

    private void UiLoop()
    {
        foreach (var work in m_UiWork.GetConsumingEnumerable())
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                lock (m_RecordGate)
                {
                    UiErrors.AddRecent(ex);
                }

                Log.Exception(ex, "Android UI thread");
            }
            finally
            {
                Interlocked.Decrement(ref m_UiPending);
            }
        }
    }

    private AndroidJavaObject BuildActivity()
    {
        var activity = AndroidJavaObject.Simulated("android.app.Activity");
        var packageManager = AndroidJavaObject.Simulated("android.content.pm.PackageManager")
            .Method("getLaunchIntentForPackage", a =>
            {
                PackageQueries++;
                return Profile.InstalledPackages.Contains(Str(a, 0)) ? AndroidJavaObject.Simulated("android.content.Intent$Launch") : null;
            })
            .Method("getPackageInfo", _ =>
            {
                var providers = Profile.FileProviderAuthority is { } authority
                    ? new[] { AndroidJavaObject.Simulated("android.content.pm.ProviderInfo").Field("name", "androidx.core.content.FileProvider").Field("authority", authority) }
                    : [];
                return AndroidJavaObject.Simulated("android.content.pm.PackageInfo").Field("providers", providers);
            });
        var decor = AndroidJavaObject.Simulated("android.view.View")
            .Method("getWidth", _ => Profile.DecorViewWidth)
            .Method("getHeight", _ => Profile.DecorViewHeight);
        var window = AndroidJavaObject.Simulated("android.view.Window").Method("getDecorView", _ => decor);
        var vibrator = AndroidJavaObject.Simulated("android.os.Vibrator")
            .Method("hasVibrator", _ => Profile.HasVibrator)
            .Method("vibrate", a =>
            {
                var record = a.Length > 0 && a[0] is long[] pattern ? pattern : [a.Length > 0 ? System.Convert.ToInt64(a[0], CultureInfo.InvariantCulture) : 0];
                lock (m_RecordGate)
                {
                    Vibrations.AddRecent(record);
                }

                return null;
            });
        var notifications = AndroidJavaObject.Simulated("android.app.NotificationManager")
            .Method("areNotificationsEnabled", _ => Profile.NotificationsEnabled);
        ExtendNotificationManager(notifications);
        var alarms = BuildAlarmService();
        var contentResolver = AndroidJavaObject.Simulated("android.content.ContentResolver").Method("getType", _ => "image/png");

        activity.Method("runOnUiThread", a =>
            {
                if (a.Length > 0 && a[0] is AndroidJavaRunnable run)
                {
                    RunOnUiThread(() => run());
                }

                return null;
            })
            .Method("getCacheDir", _ => new AndroidJavaObject("java.io.File", CacheFolder))
            .Method("getPackageManager", _ => packageManager)
            .Method("getPackageName", _ => Profile.PackageName)
            .Method("fetchFirebaseInstanceID", _ => { SendMessage(ads.cFirebaseRemoteConfig.ReceiverObjectName, "ReceiveInstanceId", RemoteConfigClient.InstanceId(DataFolder)); return null; })
            .Method("getWindow", _ => window)
            .Method("getContentResolver", _ => contentResolver)
            .Method("getSystemService", a => Str(a, 0) switch
            {
                "vibrator" => Profile.HasVibrator ? vibrator : null,
                "notification" => notifications,
                "alarm" => alarms,
                _ => null,
            })
            .Method("startActivity", a => { StartActivity(a.Length > 0 ? a[0] as AndroidJavaObject : null); return null; })
            .Method("checkForViewCutout", _ =>
            {
                var s = Profile.SafeArea;
                SendMessage("LuxApp", "onSafeAreaChanged", string.Join(",", s.Select(v => v.ToString(CultureInfo.InvariantCulture))));
                return null;
            });
        return activity;
    }

    private AndroidJavaObject BuildDialog()
    {
        var dialog = new NativeDialog();
        var obj = AndroidJavaObject.Simulated("android.app.AlertDialog");
        dialog.JavaObject = obj;
        obj.Method("setTitle", a => { dialog.Title = Str(a, 0); return null; })
            .Method("setMessage", a => { dialog.Message = Str(a, 0); return null; })
            .Method("setButton", a =>
            {
                var which = a.Length > 0 ? System.Convert.ToInt32(a[0], CultureInfo.InvariantCulture) : -1;
                if (a.Length > 2 && a[2] is AndroidJavaProxy listener)
                {
                    dialog.Buttons.RemoveAll(b => b.Which == which);
                    dialog.Buttons.Add((which, Str(a, 1), listener));
                    dialog.Buttons.Sort((x, y) => x.Which.CompareTo(y.Which));
                }

                return null;
            })
            .Method("setCancelable", a => { dialog.Cancelable = a.Length > 0 && a[0] is true; return null; })
            .Method("setOnCancelListener", a => { dialog.CancelListener = a.Length > 0 ? a[0] as AndroidJavaProxy : null; return null; })
            .Method("show", _ =>
            {
                lock (m_Dialogs)
                {
                    m_Dialogs.Add(dialog);
                    Volatile.Write(ref m_nDialogs, m_Dialogs.Count);
                }

                Log.Info("Alert shown: " + dialog.Title);
                return null;
            });
        return obj;
    }

    private static void BuildIntent(AndroidJavaObject intent, string? action)
    {
        var extras = new Dictionary<string, object?>(StringComparer.Ordinal);
        string? type = null;
        intent.Field("action", () => action)
            .Field("type", () => type)
            .Field("extras", () => extras)
            .Method("setAction", a => { action = a.Length > 0 ? a[0] as string : null; return intent; })
            .Method("setType", a => { type = a.Length > 0 ? a[0] as string : null; return intent; })
            .Method("putExtra", a => { extras[Str(a, 0)] = a.Length > 1 ? a[1] : null; return intent; })
            .Method("addFlags", _ => intent);
    }

    private void StartActivity(AndroidJavaObject? intent)
    {
        var action = intent?.Get<string>("action") ?? "?";
        lock (m_RecordGate)
        {
            StartedActivities.AddRecent(action);
        }

        if (action == "android.intent.action.CHOOSER" && intent!.Get<object>("target") is AndroidJavaObject target)
        {
            WriteShare(target, intent.Get<object>("title") as string);
        }
        else
        {
            Log.Info("Activity started: " + action);
        }
    }

    private void WriteShare(AndroidJavaObject target, string? chooserTitle)
    {
        var extras = target.Get<Dictionary<string, object?>>("extras");
        var folder = Path.Combine(DataFolder ?? Path.GetTempPath(), "Shares");
        PrivateFiles.CreateFolder(folder);
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var lines = new List<string> { "chooser: " + chooserTitle };
        if (extras.TryGetValue("android.intent.extra.SUBJECT", out var subject))
        {
            lines.Add("subject: " + subject);
        }

        if (extras.TryGetValue("android.intent.extra.TEXT", out var text))
        {
            lines.Add("text: " + text);
        }

        if (extras.TryGetValue("android.intent.extra.STREAM", out var stream) && stream is AndroidJavaObject uri)
        {
            var source = uri.Get<string>("path");
            var image = Path.Combine(folder, "share-" + stamp + ".png");
            try
            {
                PrivateFiles.Copy(source, image);
                lines.Add("image: " + Path.GetFileName(image));
                lock (m_RecordGate)
                {
                    Shares.AddRecent(image);
                }
            }
            catch (IOException ex)
            {
                Log.Error("Share image could not be copied: " + ex.Message);
            }
        }

        var textFile = Path.Combine(folder, "share-" + stamp + ".txt");
        AtomicFile.TryWriteAllText(textFile, string.Join('\n', lines) + "\n");
        lock (m_RecordGate)
        {
            Shares.AddRecent(textFile);
        }

        Log.Info("Shared to " + textFile);

        // Where the phone's share sheet would come up, the window names what was written: the
        // picture when there is one, else the text.
        var named = "Shares/" + Path.GetFileName(lines.Any(l => l.StartsWith("image: ", StringComparison.Ordinal)) ? Path.ChangeExtension(textFile, ".png") : textFile);
        RunOnGameThread(() => Meowtain.Game.ads.cStoreLinkNotice.Current?.ShowShared(chooserTitle, named));
    }

    private static string Str(object?[] a, int i) => a.Length > i ? a[i]?.ToString() ?? string.Empty : string.Empty;
}
