using System.Globalization;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.ads;

/// <summary>One notification to post: its texts, when, the channel and the extras handed back when it opens the app.</summary>
public sealed class LocalNotification
{
    /// <summary>The fire date a notification has until it is given one.</summary>
    public static readonly DateTime DefaultFireDate = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public string? alertAction;
    public string? alertSubtitle;
    public string? alertBody;

    /// <summary>Carried only: Android shows the app's own launch screen.</summary>
    public string? alertLaunchImage;

    /// <summary>Carried only: Android badges the icon by itself.</summary>
    public int applicationIconBadgeNumber;

    /// <summary>Local time at which it shows.</summary>
    public DateTime fireDate = DefaultFireDate;

    /// <summary>Carried only: the channel decides the sound on Android.</summary>
    public string? soundName;

    public Dictionary<string, object> userInfo = new(StringComparer.Ordinal);

    public string? channelId;
}

/// <summary>
/// Turns notifications into Android alarms aimed at the notification receiver, which posts them
/// when they go off; creates the channels, cancels every alarm it may have set, and reads back
/// the extras of the notification that opened the app. Every call goes through the Java bridge.
/// </summary>
public static class LocalNotificationAgent
{
    public const int FLAG_CANCEL_CURRENT = 0x10000000;
    public const int FLAG_NO_CREATE = 0x20000000;
    public const int FLAG_ONE_SHOT = 0x40000000;
    public const int maxNotifications = 256;

    /// <summary>The alarm type: wall-clock time, without waking the device.</summary>
    public const int RTC = 1;

    public const string ReceiverClassName = "com.brindle.notifications.Receiver";
    public const string LauncherActivitySuffix = ".LauncherActivity";
    public const string IntentScheme = "notify";
    public const string DeepLinkKey = "deepLink";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public int nextNotificationId;
        public bool bSetUp;
        public AndroidJavaClass? systemClass;
        public AndroidJavaClass? pendingIntentClass;
        public AndroidJavaClass? uriClass;
        public AndroidJavaClass? receiverClass;
        public AndroidJavaClass? launcherClass;
        public string ID_EXTRA = string.Empty;
        public string TITLE_EXTRA = string.Empty;
        public string TEXT_EXTRA = string.Empty;
        public string USERINFO_EXTRA = string.Empty;
        public string CHANNEL_ID_EXTRA = string.Empty;
    }

    private static cPerGame PerGame
    {
        get
        {
            var p = Main.PerGame<cPerGame>();
            if (!p.bSetUp)
            {
                p.bSetUp = true;
                SetUp(p);
            }

            return p;
        }
    }

    /// <summary>The id the next alarm gets; back to 0 after <see cref="CancelAll"/>.</summary>
    public static int nextNotificationId { get => PerGame.nextNotificationId; set => PerGame.nextNotificationId = value; }

    public static string ID_EXTRA => PerGame.ID_EXTRA;

    public static string TITLE_EXTRA => PerGame.TITLE_EXTRA;

    public static string TEXT_EXTRA => PerGame.TEXT_EXTRA;

    public static string USERINFO_EXTRA => PerGame.USERINFO_EXTRA;

    public static string CHANNEL_ID_EXTRA => PerGame.CHANNEL_ID_EXTRA;

    private static void SetUp(cPerGame p)
    {
        p.systemClass = new AndroidJavaClass("java.lang.System");
        p.pendingIntentClass = new AndroidJavaClass("android.app.PendingIntent");
        p.uriClass = new AndroidJavaClass("android.net.Uri");
        p.receiverClass = new AndroidJavaClass(ReceiverClassName);
        p.ID_EXTRA = p.receiverClass.GetStatic<string>("ID_EXTRA");
        p.TITLE_EXTRA = p.receiverClass.GetStatic<string>("TITLE_EXTRA");
        p.TEXT_EXTRA = p.receiverClass.GetStatic<string>("TEXT_EXTRA");
        p.USERINFO_EXTRA = p.receiverClass.GetStatic<string>("USERINFO_EXTRA");
        p.CHANNEL_ID_EXTRA = p.receiverClass.GetStatic<string>("CHANNEL_ID_EXTRA");
        try
        {
            p.launcherClass = new AndroidJavaClass(LuxApp_AndroidJava.GetPackageName() + LauncherActivitySuffix);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("[LocalNotificationAgent] The launcher activity was not found (" + ex.Message + "): opening notifications are not read");
        }
    }

    /// <summary>Creates the device's channels, in list order (Android 8 and above only).</summary>
    public static void InitialiseChannels(IReadOnlyList<cLocalNotificationChannel> channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        if (channels.Count == 0 || LuxApp_AndroidJava.GetSdkInt() < 26)
        {
            return;
        }

        var context = LuxApp_AndroidJava.GetCurrentActivity();
        var service = LuxApp_AndroidJava.CallNullableMethod(context, "getSystemService", "notification");
        if (service is null)
        {
            return;
        }

        var managerClass = new AndroidJavaClass("android.app.NotificationManager");
        foreach (var channel in channels)
        {
            var importance = managerClass.GetStatic<int>(channel.Importance.ToString());
            var created = new AndroidJavaObject("android.app.NotificationChannel", channel.ChannelId.ToString(), channel.ChannelName, importance);
            service.Call("createNotificationChannel", created);
        }
    }

    /// <summary>Sets one alarm for the notification; the 257th since the last cancel-all fails and sets nothing.</summary>
    public static void Schedule(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var p = PerGame;
        var context = LuxApp_AndroidJava.GetCurrentActivity();
        getServices(context, out var alarmManager, out var notificationManager);
        if (p.nextNotificationId == maxNotifications)
        {
            throw new InvalidOperationException("More local notifications set up than anticipated");
        }

        if (alarmManager is null || notificationManager is null)
        {
            return;
        }

        // Converted before anything is made, so a value that cannot travel sets nothing.
        var userInfo = convertUserInfo(notification.userInfo);
        var id = p.nextNotificationId;
        var intent = makeModelIntent(context);
        setIntentUri(intent, id);
        intent.Call("putExtra", p.ID_EXTRA, id);
        intent.Call("putExtra", p.TITLE_EXTRA, LuxApp_AndroidJava.GetSdkInt() >= 24 ? notification.alertSubtitle : notification.alertAction);
        intent.Call("putExtra", p.TEXT_EXTRA, notification.alertBody);
        intent.Call("putExtra", p.USERINFO_EXTRA, userInfo);
        intent.Call("putExtra", p.CHANNEL_ID_EXTRA, notification.channelId);
        var fireTime = p.systemClass!.CallStatic<long>("currentTimeMillis") + convertFireDate(notification.fireDate);
        var pending = getBroadcast(context, intent, false);
        alarmManager.Call("set", RTC, fireTime, pending);
        p.nextNotificationId++;
    }

    /// <summary>Cancels every alarm id this agent may have set and removes every notification shown.</summary>
    public static void CancelAll()
    {
        var p = PerGame;
        var context = LuxApp_AndroidJava.GetCurrentActivity();
        getServices(context, out var alarmManager, out var notificationManager);
        if (alarmManager is not null)
        {
            for (var id = 0; id < maxNotifications; id++)
            {
                var intent = makeModelIntent(context);
                setIntentUri(intent, id);
                if (getBroadcast(context, intent, true) is { } pending)
                {
                    alarmManager.Call("cancel", pending);
                }
            }
        }

        notificationManager?.Call("cancelAll");
        p.nextNotificationId = 0;
    }

    /// <summary>The user info of the notification that opened the app, when it carries a deep link; otherwise null.</summary>
    public static Dictionary<string, string>? GetTriggeredNotificationUserInfo()
    {
        if (getIntentExtrasReference() is not { } holder || LuxApp_AndroidJava.CallNullableMethod(holder, "get") is not { } extras)
        {
            return null;
        }

        if (LuxApp_AndroidJava.CallNullableMethod(extras, "getBundle", PerGame.USERINFO_EXTRA) is not { } userInfo)
        {
            return null;
        }

        var keys = new List<string>();
        var iterator = userInfo.Call<AndroidJavaObject>("keySet").Call<AndroidJavaObject>("iterator");
        while (iterator.Call<bool>("hasNext"))
        {
            keys.Add(iterator.Call<AndroidJavaObject>("next").Call<string>("toString"));
        }

        if (!keys.Contains(DeepLinkKey))
        {
            return null;
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            result[key] = LuxApp_AndroidJava.CallNullableMethod(userInfo, "get", key)?.Call<string>("toString") ?? string.Empty;
        }

        return result;
    }

    /// <summary>Forgets the extras of the notification that opened the app.</summary>
    public static void ClearAllNotifications() => getIntentExtrasReference()?.Call("set", (object?)null);

    private static void getServices(AndroidJavaObject context, out AndroidJavaObject? alarmManager, out AndroidJavaObject? notificationManager)
    {
        alarmManager = LuxApp_AndroidJava.CallNullableMethod(context, "getSystemService", "alarm");
        notificationManager = LuxApp_AndroidJava.CallNullableMethod(context, "getSystemService", "notification");
    }

    private static AndroidJavaObject makeModelIntent(AndroidJavaObject context) => new("android.content.Intent", context, PerGame.receiverClass);

    private static void setIntentUri(AndroidJavaObject intent, int notificationId)
    {
        var uri = PerGame.uriClass!.CallStatic<AndroidJavaObject>("fromParts", IntentScheme, notificationId.ToString(CultureInfo.InvariantCulture), null);
        intent.Call("setData", uri);
    }

    private static AndroidJavaObject? getBroadcast(AndroidJavaObject context, AndroidJavaObject intent, bool cancelling)
    {
        var flags = FLAG_ONE_SHOT | (cancelling ? FLAG_NO_CREATE : FLAG_CANCEL_CURRENT);
        // A Java error is passed on; "none found" comes back as null.
        return LuxApp_AndroidJava.CallNullableStaticMethod(PerGame.pendingIntentClass!, "getBroadcast", context, 0, intent, flags);
    }

    /// <summary>A bundle of the user info, each value put with the method for its type.</summary>
    private static AndroidJavaObject convertUserInfo(Dictionary<string, object> userInfo)
    {
        var bundle = new AndroidJavaObject("android.os.Bundle");
        foreach (var (key, value) in userInfo)
        {
            bundle.Call(putMethodForType(value.GetType()), key, value);
        }

        return bundle;
    }

    /// <summary>The bundle method that stores a value of this type.</summary>
    public static string putMethodForType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var element = type.IsArray ? type.GetElementType()! : type;
        var name = element switch
        {
            _ when element == typeof(bool) => "putBoolean",
            _ when element == typeof(char) => "putChar",
            _ when element == typeof(sbyte) => "putByte",
            _ when element == typeof(int) => "putInt",
            _ when element == typeof(long) => "putLong",
            _ when element == typeof(float) => "putFloat",
            _ when element == typeof(double) => "putDouble",
            _ when element == typeof(string) => "putString",
            _ => null,
        };
        if (name is null)
        {
            throw new InvalidOperationException("No conversion provided for userInfo of type " + type.Name);
        }

        return type.IsArray ? name + "Array" : name;
    }

    /// <summary>Whole milliseconds from local now to the fire date (negative for a date past).</summary>
    private static long convertFireDate(DateTime fireDate) => (long)(fireDate - Main.Host.Clock.Now).TotalMilliseconds;

    private static AndroidJavaObject? getIntentExtrasReference() => PerGame.launcherClass?.GetStatic<AndroidJavaObject>("intentExtras");
}
