/*
 * Stands in for Android's alarm, broadcast and notification services on the desktop, through
 * simulated Java objects whose closures read and write the state of one class. GetBroadcast
 * registers a pending broadcast under a text key, the alarm service's "set" turns the broadcast
 * with that key into an alarm, and FireDueAlarms turns due alarms into posted notifications. Tap
 * or OpenLatestClosedNotification then hands a copy of the extras to the launcher's holder, where
 * the app picks them up. The alarm list is mirrored in a JSON file, which LoadAlarms must read
 * before closed deliveries can be opened.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.platform;

/// <summary>The contents of a Java bundle: typed entries in the order they were put (a key put again keeps its place).</summary>
public sealed class JavaBundle
{
    /// <summary>
    /// A list and not a dictionary, because the order of the entries shows in JavaText, in keySet
    /// and in the saved file. Put keeps the keys unique, and lookups scan from the front.
    /// </summary>
    private readonly List<(string Key, string Method, object? Value)> m_Entries = [];

    /// <summary>Each entry with the put method that stored it ("putInt", "putString", "putBundle"...).</summary>
    public IReadOnlyList<(string Key, string Method, object? Value)> Entries => m_Entries;

    /// <summary>
    /// Putting "a", "b" and then "a" again leaves two entries, "a" first, with the newer value.
    /// </summary>
    public void Put(string key, string method, object? value)
    {
        var at = m_Entries.FindIndex(e => e.Key == key);
        if (at >= 0)
        {
            // The method is replaced along with the value, because it decides the type the value
            // is read back as: putInt followed by putString on one key must leave an entry marked
            // putString.
            m_Entries[at] = (key, method, value);
        }
        else
        {
            m_Entries.Add((key, method, value));
        }
    }

    /// <summary>
    /// Returns true for a key stored with a null value, which is how a caller tells that from an
    /// absent key. On a miss the method is empty and the value null.
    /// </summary>
    public bool TryGet(string key, out string method, out object? value)
    {
        foreach (var e in m_Entries)
        {
            if (e.Key == key)
            {
                (method, value) = (e.Method, e.Value);
                return true;
            }
        }

        (method, value) = (string.Empty, null);
        return false;
    }

    /// <summary>
    /// Gives null both for an absent key and for a stored null; use TryGet where the difference
    /// matters.
    /// </summary>
    public object? this[string key] => TryGet(key, out _, out var v) ? v : null;

    /// <summary>
    /// Copies nested bundles all the way down, so a put on either side stays there. Arrays are
    /// carried over by reference and remain shared between the two.
    /// </summary>
    public JavaBundle Clone()
    {
        var copy = new JavaBundle();
        foreach (var (k, m, v) in m_Entries)
        {
            // Adds straight to the list, without the search in Put, because the source's keys are
            // already unique.
            copy.m_Entries.Add((k, m, v is JavaBundle b ? b.Clone() : v));
        }

        return copy;
    }

    /// <summary>A value as Java's <c>toString</c> writes it.</summary>
    public static string JavaText(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => JavaFloat(f.ToString("R", CultureInfo.InvariantCulture)),
        double d => JavaFloat(d.ToString("R", CultureInfo.InvariantCulture)),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        Array a => "[" + string.Join(", ", a.Cast<object?>().Select(JavaText)) + "]",
        JavaBundle b => "Bundle[{" + string.Join(", ", b.Entries.Select(e => e.Key + "=" + JavaText(e.Value))) + "}]",
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>
    /// Java writes a whole floating-point number with a decimal part, while .NET's "R" format gives
    /// "2" for 2f, so this returns "2.0". A text that already has a point or an exponent is left
    /// alone.
    /// </summary>
    private static string JavaFloat(string text) => text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) ? text : text + ".0";
}

/// <summary>An alarm the device holds: when it goes off, and the broadcast it then sends to the receiver.</summary>
public sealed record DeviceAlarm(int Type, long TriggerAtMs, string Component, string Data, int RequestCode, JavaBundle Extras);

/// <summary>A notification shown by the receiver: the banner's texts and channel, and the extras a tap hands to the app.</summary>
public sealed record PostedNotification(int Id, string Title, string Text, string ChannelId, string ChannelName, JavaBundle Extras);

/// <summary>
/// The phone's alarm and notification services as the notification code reaches them: pending
/// broadcasts keyed like Android's (component, data and request code, never the extras), one-shot
/// alarms kept in a file of the data folder so they outlive the run, the receiver that posts a due
/// alarm as a notification on its channel, and the launcher's holder of the extras that opened the
/// app. A developer can hold the app in the background and skip ahead to the next alarm.
/// </summary>
public sealed partial class DesktopAndroid
{
    /// <summary>
    /// Joined to the data folder by AlarmFilePath. Under another name, alarms saved earlier would
    /// no longer be found.
    /// </summary>
    public const string AlarmFileName = "notification-alarms.json";
    public const string ReceiverClass = "com.brindle.notifications.Receiver";
    /// <summary>
    /// These five names are handed to callers as static fields of the receiver class and looked up
    /// again when an alarm is delivered. They also end up as keys in the saved file, so after a
    /// rename an alarm saved earlier would show with id 0 or empty texts.
    /// </summary>
    public const string ReceiverIdExtra = "notification_id";
    public const string ReceiverTitleExtra = "notification_title";
    public const string ReceiverTextExtra = "notification_text";
    public const string ReceiverUserInfoExtra = "notification_user_info";
    public const string ReceiverChannelExtra = "notification_channel_id";

    /// <summary>
    /// Object is the handle callers hold; it carries only the key and flags. The extras stay here
    /// until the alarm service copies them into an alarm.
    /// </summary>
    private sealed record PendingBroadcast(AndroidJavaObject Object, string Key, string Component, string Data, int RequestCode, JavaBundle Extras);

    /// <summary>
    /// Keyed by the text that Key builds. An entry goes when its alarm fires or is cancelled, so a
    /// later "no create" request for the same target gets null.
    /// </summary>
    private readonly Dictionary<string, PendingBroadcast> m_Broadcasts = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in the order of setting, not of time, so code that needs the soonest alarm has to sort
    /// or take the minimum. Setting an alarm replaces one with the same key.
    /// </summary>
    private readonly List<DeviceAlarm> m_Alarms = [];
    private readonly List<PostedNotification> m_Posted = [];
    private readonly List<(string Id, string Name, int Importance)> m_Channels = [];
    /// <summary>
    /// Set by a tap or by a start from a closed delivery; the app can replace or clear it through
    /// the launcher's holder.
    /// </summary>
    private JavaBundle? m_LaunchExtras;
    /// <summary>
    /// Added to the host's clock in NowMs. SkipToNextAlarm only raises it, so skipping cannot turn
    /// the device's clock back.
    /// </summary>
    private long m_ClockSkipMs;

    /// <summary>Alarms set and not yet gone off, soonest first.</summary>
    public IReadOnlyList<DeviceAlarm> Alarms => [.. m_Alarms.OrderBy(a => a.TriggerAtMs)];

    /// <summary>Notifications on show, oldest first.</summary>
    public IReadOnlyList<PostedNotification> PostedNotifications => m_Posted;

    /// <summary>The channels created, in the order they first were.</summary>
    public IReadOnlyList<(string Id, string Name, int Importance)> Channels => m_Channels;

    /// <summary>Every pending-broadcast request: the intent's data, the flags, and whether one came back.</summary>
    public List<(string Data, int Flags, bool Answered)> BroadcastRequests { get; } = [];

    /// <summary>Notifications that went off while the game was closed, as read at this start, oldest first.</summary>
    public List<PostedNotification> ClosedDeliveries { get; } = [];

    /// <summary>The extras the launcher holds for the app (those of the tapped notification), or null.</summary>
    public JavaBundle? LaunchExtras => m_LaunchExtras;

    /// <summary>True while a developer holds the app in the background without minimising the window.</summary>
    public bool HeldInBackground { get; private set; }

    /// <summary>The device's wall clock in milliseconds since 1970: the host's clock, plus what a developer skipped.</summary>
    public long NowMs => (long)((m_Host?.Clock.UtcNow ?? DateTime.UtcNow) - DateTime.UnixEpoch).TotalMilliseconds + m_ClockSkipMs;

    /// <summary>The device's offset of local time from UTC, to the minute.</summary>
    public TimeSpan LocalOffset => m_Host is { } host ? TimeSpan.FromMinutes(Math.Round((host.Clock.Now - host.Clock.UtcNow).TotalMinutes)) : TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    /// <summary>
    /// Null without a data folder; LoadAlarms and SaveAlarms then return at once and alarms live in
    /// memory only.
    /// </summary>
    private string? AlarmFilePath => DataFolder is null ? null : Path.Combine(DataFolder, AlarmFileName);

    /// <summary>The app goes to the background (as the home button would), the window staying open.</summary>
    public void SendToBackground()
    {
        // Without a host only this flag changes, since there is nothing to pause.
        HeldInBackground = true;
        m_Host?.SetPaused(true);
    }

    /// <summary>The app comes back to the foreground.</summary>
    public void ReturnToForeground()
    {
        HeldInBackground = false;
        m_Host?.SetPaused(false);
    }

    /// <summary>Moves the device's clock to the next alarm, which then goes off; false when none is set.</summary>
    public bool SkipToNextAlarm()
    {
        if (m_Alarms.Count == 0)
        {
            return false;
        }

        // The list is not sorted by time, so the soonest alarm is searched for. Others set for the
        // same moment go off with it.
        var next = m_Alarms.Min(a => a.TriggerAtMs);
        // With the clock at 1,000,000 and the next alarm at 1,060,000 this adds 60,000, which
        // makes the alarm exactly due. For an alarm already past the difference is negative, and
        // the zero keeps the clock where it is.
        m_ClockSkipMs += Math.Max(0, next - NowMs);
        Log.Info("Device clock moved on to the next alarm, at " + DateTimeOffset.FromUnixTimeMilliseconds(next).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        // Called here directly, so the notification is already posted when the method returns
        // true.
        FireDueAlarms();
        return true;
    }

    /// <summary>A tap on a shown notification: it goes, its extras go to the launcher, and the app comes back.</summary>
    public bool Tap(PostedNotification notification)
    {
        // Fails for a notification that cancelAll has cleared or a newer one with the same id has
        // replaced. The launcher's extras are then left untouched.
        if (!m_Posted.Remove(notification))
        {
            return false;
        }

        // A copy, because the app can write to the launcher's bundle through its wrapper, and
        // those puts must not reach the notification the caller still holds.
        m_LaunchExtras = notification.Extras.Clone();
        Log.Info("Notification tapped: " + Log.Quote(notification.Text));
        if (m_Host is { IsPaused: true })
        {
            ReturnToForeground();
        }

        return true;
    }

    /// <summary>Starts as if the latest notification shown while the game was closed had been tapped; false when there was none.</summary>
    public bool OpenLatestClosedNotification()
    {
        if (ClosedDeliveries.Count == 0)
        {
            Log.Warning("No notification came due while the game was closed: the game starts as usual");
            return false;
        }

        // Deliveries are added oldest first, so the last is the latest. It stays in the list, and
        // calling this again opens the same one.
        var latest = ClosedDeliveries[^1];
        m_LaunchExtras = latest.Extras.Clone();
        Log.Info("Started from the notification " + Log.Quote(latest.Text));
        return true;
    }

    /// <summary>
    /// Gives a simulated class its static members and returns true, or returns false when the class
    /// name is none of those handled here.
    /// </summary>
    private bool DefineNotificationStatics(AndroidJavaClass cls)
    {
        switch (cls.ClassName)
        {
            case "java.lang.System":
                // Goes through NowMs so that the app computes alarm times on the same clock,
                // skipped time included, that FireDueAlarms compares them with.
                cls.Method("currentTimeMillis", _ => NowMs);
                return true;
            case "android.net.Uri":
                cls.Method("fromParts", a => MakeUri(Str(a, 0), Str(a, 1), a.Length > 2 ? a[2] as string : null));
                return true;
            case "android.app.PendingIntent":
                // GetBroadcast tests the bits of the first two flags as literals, so a changed
                // value has to be changed there as well.
                cls.Field("FLAG_CANCEL_CURRENT", 0x10000000).Field("FLAG_NO_CREATE", 0x20000000).Field("FLAG_ONE_SHOT", 0x40000000)
                    .Method("getBroadcast", GetBroadcast);
                return true;
            case "android.app.NotificationManager":
                cls.Field("IMPORTANCE_HIGH", 4).Field("IMPORTANCE_DEFAULT", 3).Field("IMPORTANCE_LOW", 2).Field("IMPORTANCE_MIN", 1);
                return true;
            case ReceiverClass:
                cls.Field("ID_EXTRA", ReceiverIdExtra).Field("TITLE_EXTRA", ReceiverTitleExtra).Field("TEXT_EXTRA", ReceiverTextExtra)
                    .Field("USERINFO_EXTRA", ReceiverUserInfoExtra).Field("CHANNEL_ID_EXTRA", ReceiverChannelExtra);
                return true;
            default:
                // The package name is known only at run time, so this class cannot be a case
                // label.
                if (cls.ClassName == Profile.PackageName + ".LauncherActivity")
                {
                    // Both closures use the field when they are called, so a holder fetched before
                    // a tap still sees that tap's extras. "get" wraps the held bundle itself, not
                    // a copy; "set" keeps the given object's bundle, and null clears it.
                    var holder = AndroidJavaObject.Simulated("java.util.concurrent.atomic.AtomicReference")
                        .Method("get", _ => m_LaunchExtras is { } extras ? WrapBundle(AndroidJavaObject.Simulated("android.os.Bundle"), extras) : null)
                        .Method("set", a => { m_LaunchExtras = a.Length > 0 && a[0] is AndroidJavaObject b ? BundleOf(b) : null; return null; });
                    cls.Field("intentExtras", holder);
                    return true;
                }

                return false;
        }
    }

    private static AndroidJavaObject MakeUri(string scheme, string ssp, string? fragment)
    {
        // Scheme "a", part "b" and fragment "7" give "a:b#7"; without a fragment the text is
        // "a:b". This text becomes the data part of a broadcast's key, so URIs that differ only in
        // the fragment name different broadcasts.
        var text = scheme + ":" + ssp + (fragment is null ? string.Empty : "#" + fragment);
        return AndroidJavaObject.Simulated("android.net.Uri").Field("scheme", scheme).Field("schemeSpecificPart", ssp).Field("fragment", fragment)
            .Method("getScheme", _ => scheme).Method("getSchemeSpecificPart", _ => ssp).Method("toString", _ => text);
    }

    /// <summary>
    /// Builds an intent aimed at a component. setData and putExtra return the intent itself so that
    /// calls can be chained as in Java.
    /// </summary>
    private static void BuildComponentIntent(AndroidJavaObject intent, string component)
    {
        var extras = new JavaBundle();
        AndroidJavaObject? data = null;
        // dataText is passed as a function because setData can change the URI after this point. It
        // is empty while no data is set, and GetBroadcast relies on getting a text in either case.
        intent.Field("component", component)
            .Field("dataText", () => data?.Call<string>("toString") ?? string.Empty)
            .Field("bundle", extras)
            .Method("setData", a => { data = a.Length > 0 ? a[0] as AndroidJavaObject : null; return intent; })
            .Method("getData", _ => data)
            .Method("putExtra", a =>
            {
                var value = a.Length > 1 ? a[1] : null;
                // The put method is chosen from the value's run-time type, as putExtra has one
                // name for every type. A bundle is copied, so later puts on it do not reach this
                // intent, and a null is recorded as a string.
                var (method, stored) = value switch
                {
                    AndroidJavaObject b when b.ClassName == "android.os.Bundle" => ("putBundle", (object?)BundleOf(b).Clone()),
                    null => ("putString", null),
                    _ => (ads.LocalNotificationAgent.putMethodForType(value.GetType()), value),
                };
                extras.Put(Str(a, 0), method, stored);
                return intent;
            });
    }

    /// <summary>
    /// Returns the live bundle that WrapBundle attached, not a copy; callers that need a snapshot
    /// clone it themselves.
    /// </summary>
    private static JavaBundle BundleOf(AndroidJavaObject bundle) => bundle.Get<JavaBundle>("bundle");

    private static void BuildBundle(AndroidJavaObject obj) => WrapBundle(obj, new JavaBundle());

    /// <summary>
    /// Each name is registered twice, plain and with "Array" added. ReadScalar and ReadArray must
    /// know every name listed here, or an alarm saved with such an extra makes the whole file fail
    /// to load.
    /// </summary>
    private static readonly string[] PutMethods = ["putBoolean", "putChar", "putByte", "putInt", "putLong", "putFloat", "putDouble", "putString"];

    /// <summary>
    /// Gives an object the methods of an Android bundle, all working on the bundle passed in. Two
    /// wrappers around one bundle therefore see each other's puts.
    /// </summary>
    private static AndroidJavaObject WrapBundle(AndroidJavaObject obj, JavaBundle bundle)
    {
        obj.Field("bundle", bundle);
        foreach (var put in PutMethods)
        {
            // Every pass of the loop has its own "put", so each closure records the name it was
            // registered under. A missing value argument is stored as null.
            obj.Method(put, a => { bundle.Put(Str(a, 0), put, a.Length > 1 ? a[1] : null); return null; });
            obj.Method(put + "Array", a => { bundle.Put(Str(a, 0), put + "Array", a.Length > 1 ? a[1] : null); return null; });
        }

        // putBundle stores a copy, so later changes to the inner bundle stay out, while getBundle
        // wraps the stored one directly and puts made through it do change this bundle. getString
        // gives null for a value that is not a string.
        obj.Method("putBundle", a => { bundle.Put(Str(a, 0), "putBundle", a.Length > 1 && a[1] is AndroidJavaObject b ? BundleOf(b).Clone() : null); return null; })
            .Method("getBundle", a => bundle[Str(a, 0)] is JavaBundle inner ? WrapBundle(AndroidJavaObject.Simulated("android.os.Bundle"), inner) : null)
            .Method("getString", a => bundle[Str(a, 0)] as string)
            .Method("get", a => bundle.TryGet(Str(a, 0), out _, out var v) && v is not null
                ? AndroidJavaObject.Simulated("java.lang.Object").Method("toString", _ => JavaBundle.JavaText(v))
                : null)
            .Method("keySet", _ =>
            {
                // The keys are fixed when keySet is called, so a put during the iteration neither
                // disturbs it nor shows up in it.
                var keys = bundle.Entries.Select(e => e.Key).ToArray();
                return AndroidJavaObject.Simulated("java.util.Set").Method("iterator", _ =>
                {
                    // The position belongs to one iterator; asking the set for another starts
                    // again at the first key.
                    var at = 0;
                    return AndroidJavaObject.Simulated("java.util.Iterator")
                        .Method("hasNext", _ => at < keys.Length)
                        .Method("next", _ =>
                        {
                            // The caller has to ask hasNext first, because the index runs out of
                            // range after the last key.
                            var key = keys[at++];
                            return AndroidJavaObject.Simulated("java.lang.String").Method("toString", _ => key);
                        });
                });
            });
        return obj;
    }

    /// <summary>
    /// Takes id, name and importance in that order. Without an importance it uses 3, the value
    /// exposed as IMPORTANCE_DEFAULT.
    /// </summary>
    private static void BuildChannel(AndroidJavaObject obj, object?[] args)
    {
        obj.Field("id", Str(args, 0)).Field("name", Str(args, 1))
            .Field("importance", args.Length > 2 ? System.Convert.ToInt32(args[2], CultureInfo.InvariantCulture) : 3);
    }

    /// <summary>
    /// Adds channel creation and cancelAll to the manager. cancelAll clears only the notifications
    /// on show; alarms still waiting are kept and will go off.
    /// </summary>
    private void ExtendNotificationManager(AndroidJavaObject manager)
    {
        manager.Method("createNotificationChannel", a =>
            {
                if (a.Length > 0 && a[0] is AndroidJavaObject channel)
                {
                    var id = channel.Get<string>("id");
                    var entry = (id, channel.Get<string>("name"), channel.Get<int>("importance"));
                    // Creating a channel with a known id overwrites its name and importance in
                    // place, so the list keeps the order of first creation.
                    var at = m_Channels.FindIndex(c => c.Id == id);
                    if (at >= 0)
                    {
                        m_Channels[at] = entry;
                    }
                    else
                    {
                        m_Channels.Add(entry);
                    }
                }

                return null;
            })
            .Method("cancelAll", _ => { m_Posted.Clear(); return null; });
    }

    /// <summary>
    /// Both methods find their target by the key stored in the pending object, not by the object
    /// itself. Any handle with the same key can therefore replace or cancel an alarm.
    /// </summary>
    private AndroidJavaObject BuildAlarmService() => AndroidJavaObject.Simulated("android.app.AlarmManager")
        .Method("set", a =>
        {
            // The arguments are type, time and pending broadcast. The key must still be
            // registered: a handle whose broadcast was cancelled or has already fired sets
            // nothing.
            if (a.Length > 2 && a[2] is AndroidJavaObject pending && pending.Get<string>("key") is { } key && m_Broadcasts.TryGetValue(key, out var b))
            {
                // Removing the earlier alarm first leaves one per key, so setting the same target
                // for 5,000 and then for 9,000 goes off once, at 9,000.
                m_Alarms.RemoveAll(x => Key(x.Component, x.Data, x.RequestCode) == key);
                m_Alarms.Add(new DeviceAlarm(System.Convert.ToInt32(a[0], CultureInfo.InvariantCulture), System.Convert.ToInt64(a[1], CultureInfo.InvariantCulture), b.Component, b.Data, b.RequestCode, b.Extras.Clone()));
                SaveAlarms();
            }

            return null;
        })
        .Method("cancel", a =>
        {
            if (a.Length > 0 && a[0] is AndroidJavaObject pending && pending.Get<string>("key") is { } key)
            {
                // The broadcast goes even when no alarm was set for it, so a later "no create"
                // request gets null. The file is rewritten only if an alarm was removed.
                m_Broadcasts.Remove(key);
                if (m_Alarms.RemoveAll(x => Key(x.Component, x.Data, x.RequestCode) == key) > 0)
                {
                    SaveAlarms();
                }
            }

            return null;
        });

    /// <summary>
    /// Component "c", data "a:b#1" and request code 7 give "c|a:b#1|7". An alarm keeps the three
    /// parts and not the key, so this must be the one way it is built wherever alarms and
    /// broadcasts are matched.
    /// </summary>
    private static string Key(string component, string data, int requestCode) => component + "|" + data + "|" + requestCode.ToString(CultureInfo.InvariantCulture);

    /// <summary>PendingIntent.getBroadcast: an existing one for the same target, or a new one; null with "no create" when none exists.</summary>
    private object? GetBroadcast(object?[] a)
    {
        // Arguments 1 to 3 are the request code, the intent and the flags; argument 0 is not read.
        // Missing numbers count as 0, while a missing intent throws a Java null pointer error.
        var request = a.Length > 1 ? System.Convert.ToInt32(a[1], CultureInfo.InvariantCulture) : 0;
        var intent = a.Length > 2 ? a[2] as AndroidJavaObject : null;
        var flags = a.Length > 3 ? System.Convert.ToInt32(a[3], CultureInfo.InvariantCulture) : 0;
        if (intent is null)
        {
            throw new AndroidJavaException("java.lang.NullPointerException: intent");
        }

        var component = intent.Get<string>("component");
        var data = intent.Get<string>("dataText");
        var key = Key(component, data, request);
        m_Broadcasts.TryGetValue(key, out var existing);
        // Tested first, so "no create" wins over "cancel current": flags of 0x30000000 only look
        // up and change nothing.
        if ((flags & 0x20000000) != 0)
        {
            BroadcastRequests.Add((data, flags, existing is not null));
            return existing?.Object;
        }

        // Without the cancel flag the existing broadcast comes back as it is, and the extras of
        // the new intent are not taken over. A caller that wants them replaced has to pass the
        // cancel flag.
        if (existing is not null && (flags & 0x10000000) == 0)
        {
            BroadcastRequests.Add((data, flags, true));
            return existing.Object;
        }

        // Cancelling the current one also drops an alarm still aimed at it.
        if (existing is not null && m_Alarms.RemoveAll(x => Key(x.Component, x.Data, x.RequestCode) == key) > 0)
        {
            SaveAlarms();
        }

        var pending = AndroidJavaObject.Simulated("android.app.PendingIntent").Field("key", key).Field("flags", flags);
        // Overwrites a cancelled broadcast under the same key. The extras are copied, so later
        // putExtra calls on the intent do not reach the broadcast.
        m_Broadcasts[key] = new PendingBroadcast(pending, key, component, data, request, intent.Get<JavaBundle>("bundle").Clone());
        BroadcastRequests.Add((data, flags, true));
        return pending;
    }

    /// <summary>Every alarm whose time has come goes off: the receiver shows its notification.</summary>
    private void FireDueAlarms()
    {
        if (m_Alarms.Count == 0)
        {
            return;
        }

        // Looked at every frame: the list is only gathered once something is due.
        var now = NowMs;
        var anyDue = false;
        foreach (var alarm in m_Alarms)
        {
            anyDue |= alarm.TriggerAtMs <= now;
        }

        if (!anyDue)
        {
            return;
        }

        // DueAlarms returns a list of its own, which allows the loop to remove from m_Alarms. It
        // is sorted by time, so of two due alarms with the same id the later one stays on show.
        foreach (var alarm in DueAlarms(now))
        {
            m_Alarms.Remove(alarm);
            m_Broadcasts.Remove(Key(alarm.Component, alarm.Data, alarm.RequestCode));
            // The alarm and its broadcast are already gone here, so an alarm dropped for want of a
            // channel is used up and not tried again on the next call.
            if (Receive(alarm) is { } shown)
            {
                // A notification with the same id is replaced, and the new one goes to the end,
                // which keeps the list oldest first.
                m_Posted.RemoveAll(p => p.Id == shown.Id);
                m_Posted.Add(shown);
                Log.Info("Notification shown on " + Log.Quote(shown.ChannelName) + ": " + Log.Quote(shown.Title) + " " + Log.Quote(shown.Text));
            }
        }

        // One write after the loop covers all the alarms that went off together.
        SaveAlarms();
    }

    // Apart from the per-frame look, so that nothing is made for the look itself.
    private List<DeviceAlarm> DueAlarms(long now) => m_Alarms.Where(a => a.TriggerAtMs <= now).OrderBy(a => a.TriggerAtMs).ToList();

    /// <summary>What the receiver makes of an alarm's broadcast; null when the channel is unknown on a device that needs channels.</summary>
    private PostedNotification? Receive(DeviceAlarm alarm)
    {
        var channelId = alarm.Extras[ReceiverChannelExtra] as string ?? string.Empty;
        // With no match this yields an empty tuple whose Id is null, which is what the next test
        // looks for.
        var channel = m_Channels.FirstOrDefault(c => c.Id == channelId);
        // Channels are required from SDK level 26. At level 25 an alarm with an unknown channel is
        // still shown, with the channel id used as the name.
        if (Profile.SdkInt >= 26 && channel.Id is null)
        {
            Log.Warning("Notification dropped: no channel " + Log.Quote(channelId) + " was created");
            return null;
        }

        // The id must be stored as an int; a missing one, or a long 5, gives 0. Notifications
        // without a usable id therefore replace one another.
        var id = alarm.Extras[ReceiverIdExtra] is int n ? n : 0;
        return new PostedNotification(id, alarm.Extras[ReceiverTitleExtra] as string ?? string.Empty, alarm.Extras[ReceiverTextExtra] as string ?? string.Empty,
            channelId, channel.Name ?? channelId, alarm.Extras.Clone());
    }

    /// <summary>
    /// Reads the alarms kept by the last run. Those whose time passed while the game was closed went
    /// off then: they are logged and kept as this start's closed deliveries. An unreadable file is
    /// set aside and the device starts with no alarms.
    /// </summary>
    private void LoadAlarms()
    {
        // ParseAlarms only runs within the guarded load, so nothing is added to the device's state
        // unless the whole file was read.
        if (AlarmFilePath is not { } path || GuardedLoad.TryLoadText(path, "The notification alarms", ParseAlarms, out var alarms) != GuardedLoadResult.Loaded)
        {
            return;
        }

        m_Alarms.AddRange(alarms);
        // Broadcasts are not saved themselves, so they are rebuilt from the alarms. Without this a
        // "no create" request in this run would not find an alarm set in the last one.
        foreach (var alarm in m_Alarms)
        {
            var pending = AndroidJavaObject.Simulated("android.app.PendingIntent").Field("key", Key(alarm.Component, alarm.Data, alarm.RequestCode)).Field("flags", 0);
            m_Broadcasts[Key(alarm.Component, alarm.Data, alarm.RequestCode)] = new PendingBroadcast(pending, Key(alarm.Component, alarm.Data, alarm.RequestCode), alarm.Component, alarm.Data, alarm.RequestCode, alarm.Extras);
        }

        var now = NowMs;
        // Sorted so that ClosedDeliveries runs oldest first, and copied because the loop removes
        // from the list. Unlike Receive, this checks no channel and uses the channel id as its
        // name; the results do not go into the posted notifications.
        foreach (var alarm in m_Alarms.Where(a => a.TriggerAtMs <= now).OrderBy(a => a.TriggerAtMs).ToList())
        {
            m_Alarms.Remove(alarm);
            m_Broadcasts.Remove(Key(alarm.Component, alarm.Data, alarm.RequestCode));
            var id = alarm.Extras[ReceiverIdExtra] is int n ? n : 0;
            var shown = new PostedNotification(id, alarm.Extras[ReceiverTitleExtra] as string ?? string.Empty, alarm.Extras[ReceiverTextExtra] as string ?? string.Empty,
                alarm.Extras[ReceiverChannelExtra] as string ?? string.Empty, alarm.Extras[ReceiverChannelExtra] as string ?? string.Empty, alarm.Extras);
            ClosedDeliveries.Add(shown);
            var at = DateTimeOffset.FromUnixTimeMilliseconds(alarm.TriggerAtMs).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            Log.Info("While the game was closed, a notification showed at " + at + ": " + Log.Quote(shown.Title) + " " + Log.Quote(shown.Text));
        }

        // The passed alarms must leave the file, or the next start would deliver them again. With
        // none passed the file is already right.
        if (ClosedDeliveries.Count > 0)
        {
            SaveAlarms();
        }
    }

    /// <summary>The earliest and latest alarm times a calendar shows in every time zone; a time outside them is damage.</summary>
    private static readonly long EarliestAlarmMs = DateTimeOffset.MinValue.AddDays(1).ToUnixTimeMilliseconds();
    /// <summary>
    /// Local time differs from UTC by less than a day, so the day left free at each end keeps an
    /// accepted time convertible for the log. At an offset of +14 hours the latest time still has
    /// 10 hours to spare.
    /// </summary>
    private static readonly long LatestAlarmMs = DateTimeOffset.MaxValue.AddDays(-1).ToUnixTimeMilliseconds();

    /// <summary>
    /// Takes a file whole or not at all: an alarm that cannot be read throws, and no partial list
    /// is returned. Only the request code may be missing, and then counts as 0.
    /// </summary>
    private static List<DeviceAlarm> ParseAlarms(string text)
    {
        var alarms = new List<DeviceAlarm>();
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
        foreach (var node in root["alarms"] as JsonArray ?? throw new FormatException("no \"alarms\" list"))
        {
            var o = node as JsonObject ?? throw new FormatException("an alarm is not an object");
            var at = (long)o["at"]!;
            if (at < EarliestAlarmMs || at > LatestAlarmMs)
            {
                throw new FormatException("an alarm time is outside the calendar");
            }

            alarms.Add(new DeviceAlarm(
                (int)o["type"]!,
                at,
                (string?)o["component"] ?? throw new FormatException("an alarm has no component"),
                (string?)o["data"] ?? throw new FormatException("an alarm has no data"),
                (int?)o["request"] ?? 0,
                ReadBundle(o["extras"] as JsonArray ?? throw new FormatException("an alarm has no extras"))));
        }

        return alarms;
    }

    /// <summary>
    /// Writes the complete list each time, sorted by time, so it has to be called after the change
    /// to m_Alarms and not before.
    /// </summary>
    private void SaveAlarms()
    {
        if (AlarmFilePath is not { } path)
        {
            return;
        }

        var list = new JsonArray();
        foreach (var a in m_Alarms.OrderBy(a => a.TriggerAtMs))
        {
            list.Add(new JsonObject
            {
                ["type"] = a.Type,
                ["at"] = a.TriggerAtMs,
                ["component"] = a.Component,
                ["data"] = a.Data,
                ["request"] = a.RequestCode,
                ["extras"] = WriteBundle(a.Extras),
            });
        }

        AtomicFile.TryWriteAllText(path, new JsonObject { ["alarms"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// A list of objects keeps the order of the entries. The put method is written beside each
    /// value because JSON does not tell an int 5 from a long 5, or a char from a one-letter string.
    /// </summary>
    private static JsonArray WriteBundle(JavaBundle bundle)
    {
        var list = new JsonArray();
        foreach (var (key, method, value) in bundle.Entries)
        {
            // Nested bundles recurse and arrays are written element by element. The array case has
            // to come before the last one, as Scalar throws for an array.
            JsonNode? v = value switch
            {
                null => null,
                JavaBundle b => WriteBundle(b),
                Array arr => new JsonArray([.. arr.Cast<object?>().Select(Scalar)]),
                _ => Scalar(value),
            };
            list.Add(new JsonObject { ["key"] = key, ["put"] = method, ["value"] = v });
        }

        return list;
    }

    /// <summary>
    /// Accepts the types ReadScalar can restore; a char is written as a string of one character,
    /// and Java's signed byte is an sbyte here. Any other type throws, so a new kind of extra needs
    /// a case in both.
    /// </summary>
    private static JsonNode? Scalar(object? value) => value switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        char c => JsonValue.Create(c.ToString()),
        sbyte s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        string s => JsonValue.Create(s),
        _ => throw new FormatException("no stored form for " + value.GetType().Name),
    };

    /// <summary>
    /// The reverse of WriteBundle. Entries go through Put in the order of the list, so for a
    /// repeated key the last value counts.
    /// </summary>
    private static JavaBundle ReadBundle(JsonArray list)
    {
        var bundle = new JavaBundle();
        foreach (var node in list)
        {
            var o = node as JsonObject ?? throw new FormatException("an extra is not an object");
            var key = (string?)o["key"] ?? throw new FormatException("an extra has no key");
            var method = (string?)o["put"] ?? throw new FormatException("an extra has no put method");
            var v = o["value"];
            // A null stays null whatever its put method. Otherwise the method picks the reader:
            // for "putIntArray" the last five characters are cut off, and ReadArray gets "putInt"
            // as the type of the elements.
            object? value = v is null ? null : method switch
            {
                "putBundle" => ReadBundle(v as JsonArray ?? throw new FormatException("a bundle extra is not a list")),
                _ when method.EndsWith("Array", StringComparison.Ordinal) => ReadArray(method[..^5], v as JsonArray ?? throw new FormatException("an array extra is not a list")),
                _ => ReadScalar(method, v),
            };
            bundle.Put(key, method, value);
        }

        return bundle;
    }

    /// <summary>
    /// Builds an array of the real element type, such as int[] and not object[], so the extra has
    /// the same type after a restart as when it was put.
    /// </summary>
    private static Array ReadArray(string method, JsonArray items)
    {
        var values = items.Select(i => ReadScalar(method, i ?? throw new FormatException("an array holds null"))).ToArray();
        // This choice also rejects an unknown method when the list is empty, since ReadScalar is
        // then never called. An empty list of a known type gives an array of length 0.
        var type = method switch
        {
            "putBoolean" => typeof(bool),
            "putChar" => typeof(char),
            "putByte" => typeof(sbyte),
            "putInt" => typeof(int),
            "putLong" => typeof(long),
            "putFloat" => typeof(float),
            "putDouble" => typeof(double),
            "putString" => typeof(string),
            _ => throw new FormatException("unknown put method " + method + "Array"),
        };
        var array = Array.CreateInstance(type, values.Length);
        for (var i = 0; i < values.Length; i++)
        {
            array.SetValue(values[i], i);
        }

        return array;
    }

    /// <summary>
    /// The put method alone decides the type: a stored 5 becomes an int under "putInt" and a long
    /// under "putLong". The notification id depends on this, as it is only accepted as an int.
    /// </summary>
    private static object ReadScalar(string method, JsonNode v) => method switch
    {
        "putBoolean" => (bool)v,
        "putChar" => ((string?)v is { Length: 1 } c) ? c[0] : throw new FormatException("a char extra is not one character"),
        "putByte" => (sbyte)v,
        "putInt" => (int)v,
        "putLong" => (long)v,
        "putFloat" => (float)v,
        "putDouble" => (double)v,
        "putString" => (string?)v ?? string.Empty,
        _ => throw new FormatException("unknown put method " + method),
    };
}
