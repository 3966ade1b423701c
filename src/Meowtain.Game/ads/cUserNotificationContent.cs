/*
 * Turns the notification JSON into the flags, channels, schedules and groups that
 * cUserNotificationManager takes over when it wakes. Load reads the text and hands it to Parse,
 * which walks the document with the small typed readers at the end of the class. Parse is all or
 * nothing: one bad entry discards the whole file, and the caller gets default flags and empty
 * lists instead of a partly filled object, so it needs no null check.
 */
using System.Globalization;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.ads;

/// <summary>
/// The authored notification content (content/notifications/notifications.json): the channels,
/// the schedules with their daily windows, the notification groups and the free gifts between two
/// permission requests. A broken file is logged and nothing is scheduled, so the game still plays.
/// </summary>
public sealed class cUserNotificationContent
{
    public const string ContentFile = "notifications/notifications.json";

    /// <summary>
    /// These initial values double as the fallback for unreadable content: with both flags true,
    /// pending notifications are cancelled and the player's permission is required.
    /// </summary>
    public bool m_CancelAllScheduledNotificationsOnGameStart = true;
    public bool m_RequestPermissionsBeforeShowing = true;
    /// <summary>
    /// An empty array passes the check in Parse; cLocalNotificationRules then logs an error for
    /// each gift and queues no request.
    /// </summary>
    public int[] m_GiftsBetweenRequests = [];
    public List<cLocalNotificationChannel> m_Channels = [];
    public List<cUserNotificationManager.cLocalNotificationSchedule> m_Schedules = [];
    public List<cUserNotificationManager.cLocalNotification> m_Groups = [];

    public static cUserNotificationContent Load(ContentFiles content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!content.Exists(ContentFile))
        {
            Log.Error("[cUserNotificationContent] " + ContentFile + " is missing: no notification is scheduled");
            return new cUserNotificationContent();
        }

        return Parse(content.ReadAllText(ContentFile), ContentFile);
    }

    /// <summary>
    /// A time of day as the half-hour name "_HHMM" (seconds into the day); any other text is an error.
    /// </summary>
    public static int ParseHalfHour(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // NumberStyles.None accepts digits only, so a sign or space fails. "_0930" gives 9 * 3600
        // + 30 * 60 = 34200, while "_2400" fails on the hour and "_0915" on the minute.
        if (name.Length == 5 && name[0] == '_' && int.TryParse(name.AsSpan(1, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && int.TryParse(name.AsSpan(3, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var m) && h < 24 && m is 0 or 30)
        {
            return (h * 3600) + (m * 60);
        }

        throw new FormatException("not a half hour of the day (\"_0000\" to \"_2330\"): " + name);
    }

    public static cUserNotificationContent Parse(string json, string where)
    {
        // Stays untouched by the parsing below and is returned on failure, so entries read into
        // result before an error do not reach the caller.
        var c = new cUserNotificationContent();
        try
        {
            // The document is disposed on return, so the lazy queries below must be run into lists
            // and arrays here; an unevaluated one would fail later.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var result = new cUserNotificationContent
            {
                m_CancelAllScheduledNotificationsOnGameStart = Bool(root, "m_CancelAllScheduledNotificationsOnGameStart", true),
                m_RequestPermissionsBeforeShowing = Bool(root, "m_RequestPermissionsBeforeShowing", true),
                m_GiftsBetweenRequests = root.TryGetProperty("m_GiftsBetweenRequests", out var gifts) ? [.. gifts.EnumerateArray().Select(e => e.GetInt32())] : [],
            };
            // The gift counter is already 1 when it is first compared, so 1 is the smallest entry
            // with a meaning: ask at the next gift.
            if (result.m_GiftsBetweenRequests.Any(g => g < 1))
            {
                throw new FormatException("m_GiftsBetweenRequests needs counts of 1 or more");
            }

            foreach (var e in Array(root, "m_LocalNotificationChannels"))
            {
                // ChannelId has no default, so leaving it out rejects the file, whereas an absent
                // Importance becomes IMPORTANCE_DEFAULT.
                result.m_Channels.Add(new cLocalNotificationChannel
                {
                    ChannelId = Enum<cLocalNotificationChannel.eNotificationChannels>(e, "ChannelId"),
                    ChannelName = Str(e, "ChannelName"),
                    Importance = e.TryGetProperty("Importance", out _) ? Enum<cLocalNotificationChannel.eNotificationImportance>(e, "Importance") : cLocalNotificationChannel.eNotificationImportance.IMPORTANCE_DEFAULT,
                });
            }

            foreach (var e in Array(root, "m_LocalNotificationSchedule"))
            {
                // An absent delay part counts as 0. Each entry of m_Rules needs both its
                // properties, because the empty text Str yields for an absent one passes neither
                // Enum nor ParseHalfHour.
                var s = new cUserNotificationManager.cLocalNotificationSchedule
                {
                    m_ScheduleName = Str(e, "m_ScheduleName"),
                    m_ChooseFromGroups = [.. Array(e, "m_ChooseFromGroups").Select(g => g.GetString() ?? string.Empty)],
                    m_Channel = e.TryGetProperty("m_Channel", out _) ? Enum<cLocalNotificationChannel.eNotificationChannels>(e, "m_Channel") : cLocalNotificationChannel.eNotificationChannels.General,
                    m_SetBadgeNumber = Bool(e, "m_SetBadgeNumber", false),
                    m_Weeks = Int(e, "m_Weeks"),
                    m_Days = Int(e, "m_Days"),
                    m_Hours = Int(e, "m_Hours"),
                    m_Minutes = Int(e, "m_Minutes"),
                    m_Seconds = Int(e, "m_Seconds"),
                    m_bUseFixedTime = Bool(e, "m_bUseFixedTime", false),
                    m_iFixedTimeHoursNextDay = Int(e, "m_iFixedTimeHoursNextDay"),
                    m_iFixedTimeMinutesNextDay = Int(e, "m_iFixedTimeMinutesNextDay"),
                    m_Rules = [.. Array(e, "m_Rules").Select(r => new cUserNotificationManager.cScheduleRules
                    {
                        m_Rule = Enum<cUserNotificationManager.eScheduleRule>(r, "m_Rule"),
                        m_Time = ParseHalfHour(Str(r, "m_Time")),
                    })],
                };
                // Only the sum is checked: m_Days of 1 with m_Hours of -2 is accepted as 79200
                // seconds.
                if (s.TimeToSeconds() < 0)
                {
                    throw new FormatException("the schedule " + s.m_ScheduleName + " has a negative delay");
                }

                result.m_Schedules.Add(s);
            }

            foreach (var e in Array(root, "m_LocalNotifications"))
            {
                // "Main" applies only when m_RulesLeaderboardName is absent; a JSON null becomes
                // an empty name. A group without text options loads, but its IsValid keeps it from
                // being posted.
                result.m_Groups.Add(new cUserNotificationManager.cLocalNotification
                {
                    m_NotificationGroupName = Str(e, "m_NotificationGroupName"),
                    m_SoundName = Str(e, "m_SoundName"),
                    m_LaunchImage = Str(e, "m_LaunchImage"),
                    m_RulesLeaderboardName = e.TryGetProperty("m_RulesLeaderboardName", out _) ? Str(e, "m_RulesLeaderboardName") : "Main",
                    m_TextOptions = [.. Array(e, "m_TextOptions").Select(t => new cUserNotificationManager.cLocalNotification.cLocalNotificationContents
                    {
                        m_NotificationTitle = Str(t, "m_NotificationTitle"),
                        m_NotificationSubtitle = Str(t, "m_NotificationSubtitle"),
                        m_NotificationBody = Str(t, "m_NotificationBody"),
                    })],
                    m_Rules = [.. Array(e, "m_Rules").Select(r => new cUserNotificationManager.cNotificationRule { m_Rules = Enum<cUserNotificationManager.eNotificationRule>(r, "m_Rules") })],
                });
            }

            return result;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            // The filter covers bad syntax (JsonException), a value of the wrong kind
            // (InvalidOperationException) and a number out of range or a failed check
            // (FormatException). Other exceptions reach the caller.
            Log.Error("[cUserNotificationContent] " + where + " cannot be read (" + ex.Message + "): no notification is scheduled");
            return c;
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string name) =>
        e.TryGetProperty(name, out var a) ? a.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Absent and null both become the empty string, but a number or an object throws and so fails
    /// the whole file.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetString() ?? string.Empty : string.Empty;

    private static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    /// <summary>
    /// The fallback covers absence only: a null or a text throws.
    /// </summary>
    private static bool Bool(JsonElement e, string name, bool fallback) => e.TryGetProperty(name, out var v) ? v.GetBoolean() : fallback;

    private static T Enum<T>(JsonElement e, string name)
        where T : struct, System.Enum
    {
        // TryParse alone would take "1" for a member, so the int.TryParse test turns numbers away.
        // An absent property arrives as empty text and throws, which is why callers with a default
        // test for the property first.
        var text = Str(e, name);
        return System.Enum.TryParse<T>(text, ignoreCase: false, out var value) && System.Enum.IsDefined(value) && !int.TryParse(text, out _)
            ? value
            : throw new FormatException(name + " is not a " + typeof(T).Name + ": " + Log.Quote(text));
    }
}
