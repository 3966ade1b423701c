/*
 * Posts local notifications for the time the player is away and controls when the game asks for
 * permission. Awake loads the content and installs the request rules; Start reads the stored
 * permission and handles a launch from a notification. On pause, ScheduleAll asks each schedule
 * for a delay and each group it names for its rules and text, then posts one draw. Collected gifts
 * raise a flag in cLocalNotificationRules, which ShowLocalNotificationRequestPopup consumes, and
 * the answer comes back through SetPermissionGranted or SetPermissionDenied. The permission lives
 * in the preferences; RefreshPermissionStatus copies it into m_PermissionsGranted before a
 * decision.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ads;

/// <summary>A notification channel of the device: its id, the name shown in the phone's settings (a term) and its importance.</summary>
public sealed class cLocalNotificationChannel
{
    /// <summary>
    /// The content names these members as text, and the same name, through ToString, becomes the
    /// channelId of a posted notification, so a rename touches both.
    /// </summary>
    public enum eNotificationChannels
    {
        General = 0,
        FreeGift = 1,
    }

    public enum eNotificationImportance
    {
        IMPORTANCE_HIGH = 0,
        IMPORTANCE_DEFAULT = 1,
        IMPORTANCE_LOW = 2,
        IMPORTANCE_MIN = 3,
    }

    public eNotificationChannels ChannelId;
    public string ChannelName = string.Empty;
    public eNotificationImportance Importance = eNotificationImportance.IMPORTANCE_DEFAULT;
}

/// <summary>
/// Decides which local notifications the device shows while the game is away. Each move to the
/// background gives every schedule that finds a display time one notification, drawn at random
/// from the groups it names whose rules pass; each return hands a tapped notification's deep link
/// on and cancels every pending one, so notifications cover one absence only. Nothing is posted
/// until the player allows it; the rules beside the manager decide when the game may ask.
/// </summary>
public class cUserNotificationManager : Component
{
    /// <summary>
    /// These numbers are what the preferences hold under PermissionsKey, so renumbering them would
    /// change the meaning of answers already stored. A new value also needs the range check in
    /// RefreshPermissionStatus widened.
    /// </summary>
    public enum ePermissionStatus
    {
        NOT_REQUESTED = -1,
        DENIED = 0,
        GRANTED = 1,
    }

    public enum eScheduleRule
    {
        DONT_SHOW_BEFORE = 0,
        DONT_SHOW_AFTER = 1,
        /// <summary>
        /// Its m_Time is a length, not a time of day: "_0300" keeps the first 10800 seconds after
        /// leaving quiet.
        /// </summary>
        DONT_SHOW_WITHIN = 2,
    }

    public enum eNotificationRule
    {
        REQUIRE_NO_FACEBOOK_LOGIN = 0,
        REQUIRE_FACEBOOK_LOGIN = 1,
        REQUIRE_ANY_SOCIAL_LOGIN = 2,
        REQUIRE_NO_SOCIAL_LOGIN = 3,
        REQUIRE_WEEKLY_TOURNAMENT = 4,
        REQUIRE_NO_FRIENDS_ON_FACEBOOK = 5,
        REQUIRE_AT_LEAST_1_FACEBOOK_FRIEND = 6,
        REQUIRE_NO_FRIENDS_AT_ALL_IN_ANY_SERVICE = 7,
        REQUIRE_AT_LEAST_1_FRIEND_ON_ANY_SERVICE = 8,
        /// <summary>
        /// PassRule sorts the leaderboard for the range from this member to
        /// REQUIRE_NOT_TOP_OF_LEADERBOARD, so a rule that reads positions must have a number inside
        /// that range.
        /// </summary>
        REQUIRE_TOP_OF_FACEBOOK_LEADERBOARD = 9,
        REQUIRE_NOT_TOP_OF_FACEBOOK_LEADERBOARD = 10,
        REQUIRE_TOP_OF_LEADEROARD = 11,
        REQUIRE_NOT_TOP_OF_LEADERBOARD = 12,
    }

    public const string PermissionsKey = "LocalNotificationPermissions";
    public const string LastAskedKey = "LocalNotificationLastAsked";
    /// <summary>
    /// Reserved name that a schedule can list in m_ChooseFromGroups to give silence a place in the
    /// draw. It also marks the placeholder candidate in ScheduleAll, so a real title must not equal
    /// it.
    /// </summary>
    public const string NothingChoice = "[Nothing]";

    /// <summary>A daily window rule: the time is seconds into the day, a multiple of half an hour.</summary>
    public sealed class cScheduleRules
    {
        public eScheduleRule m_Rule;
        public int m_Time;
    }

    /// <summary>When one notification shows after the game leaves, and the groups it is drawn from.</summary>
    public sealed class cLocalNotificationSchedule
    {
        public string m_ScheduleName = string.Empty;
        public List<string> m_ChooseFromGroups = [];
        public cLocalNotificationChannel.eNotificationChannels m_Channel = cLocalNotificationChannel.eNotificationChannels.General;
        public bool m_SetBadgeNumber;
        public int m_Weeks;
        public int m_Days;
        public int m_Hours;
        public int m_Minutes;
        public int m_Seconds;
        /// <summary>
        /// When set, ScheduleAll builds the date from the two fields below, but the delay still
        /// decides how many days ahead it falls.
        /// </summary>
        public bool m_bUseFixedTime;
        public int m_iFixedTimeHoursNextDay;
        public int m_iFixedTimeMinutesNextDay;
        public List<cScheduleRules> m_Rules = [];

        public int TimeToSeconds() => (m_Weeks * 604800) + (m_Days * 86400) + (m_Hours * 3600) + (m_Minutes * 60) + m_Seconds;

        public bool IsValid(out int scheduleTime) => GetTimeTillDisplayed(out scheduleTime);

        /// <summary>The delay in seconds until the notification shows, inside the schedule's daily window; false when it has none left.</summary>
        public bool GetTimeTillDisplayed(out int scheduleTime) => GetTimeTillDisplayed(Main.Host.Clock.Now, Main.Host.Random, out scheduleTime);

        /// <summary>
        /// Takes the clock and the random source as arguments, so a seeded Random and a fixed time
        /// give a repeatable result. scheduleTime counts seconds from now and is 0 when the method
        /// returns false.
        /// </summary>
        public bool GetTimeTillDisplayed(DateTime now, Random random, out int scheduleTime)
        {
            ArgumentNullException.ThrowIfNull(random);
            scheduleTime = 0;
            var seconds = TimeToSeconds();
            // Without rules there is no window and no draw: the authored delay is returned
            // exactly, even when it is 0.
            if (m_Rules.Count == 0)
            {
                scheduleTime = seconds;
                return true;
            }

            // The window is laid over the day on which the delay lands, not over today. It spans
            // that whole day until a rule narrows it, and when a kind of rule is repeated the last
            // one wins.
            var d = now.AddSeconds(seconds);
            var day = d.Date;
            var lo = day;
            var hi = day.AddSeconds(86400);
            var within = 0;
            foreach (var rule in m_Rules)
            {
                switch (rule.m_Rule)
                {
                    case eScheduleRule.DONT_SHOW_BEFORE:
                        lo = day.AddSeconds(rule.m_Time);
                        break;
                    case eScheduleRule.DONT_SHOW_AFTER:
                        hi = day.AddSeconds(rule.m_Time);
                        break;
                    case eScheduleRule.DONT_SHOW_WITHIN:
                        within = rule.m_Time;
                        break;
                    default:
                        break;
                }
            }

            // Keeps the opening off midnight itself, so a landing at exactly 00:00:00 still counts
            // as at or before the opening in the comparison of times of day below.
            if (lo.TimeOfDay == TimeSpan.Zero)
            {
                lo = lo.AddSeconds(1);
            }

            // The default end is midnight of the next day, whose time of day is zero, so any
            // landing would seem to come after it. One second less gives 23:59:59 on the landing
            // day. A DONT_SHOW_AFTER of "_0000" ends up on the previous day instead, and the next
            // check rejects it.
            if (hi.TimeOfDay == TimeSpan.Zero)
            {
                hi = hi.AddSeconds(-1);
            }

            // A window that opens after it closes has no moment in it: drawing from it would go backwards.
            if (lo > hi)
            {
                Log.Warning("[cUserNotificationManager] The schedule " + Log.Quote(m_ScheduleName) + " opens at " + lo.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture)
                    + " after it closes at " + hi.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) + ": nothing is posted");
                return false;
            }

            // A delay of a day or more goes back to the opening, so the draw covers the whole
            // window. Leaving at 15:00 with a one-day delay and a window from 09:00 to 21:00 moves
            // the landing from 15:00 to 09:00 tomorrow; the result then lies from 64800 to 107999
            // seconds, which can be less than the authored day. Only hours are compared, so 09:40
            // against an opening at 09:30 stays put.
            if (seconds >= 86400 && d.Hour > lo.Hour)
            {
                d = lo;
            }

            // Measured from the moment of leaving, not from the landing time; without a
            // DONT_SHOW_WITHIN rule it equals now.
            var earliest = now.AddSeconds(within);
            if (d.TimeOfDay <= lo.TimeOfDay)
            {
                // If the quiet time outlasts the window there is no moment left, and the schedule
                // is skipped for this absence instead of moving to the next day.
                if (hi < earliest)
                {
                    return false;
                }

                // The later of the opening and the end of the quiet time. Both are known to be no
                // later than hi here, so the span drawn from cannot be negative.
                var start = lo <= earliest ? earliest : lo;
                d = start.AddSeconds(RandomSeconds(random, start, hi));
            }
            else
            {
                // Landing after the closing time also skips the schedule: leaving at 20:00 with a
                // two-hour delay and a closing time of 21:00 lands at 22:00 and posts nothing.
                if (d.TimeOfDay > hi.TimeOfDay || hi < earliest)
                {
                    return false;
                }

                // The quiet time after leaving holds here too: never sooner than it allows.
                var start = d < earliest ? earliest : d;
                // Leaving at 10:00 with a one-hour delay, three quiet hours and a window from
                // 09:00 to 21:00 lands at 11:00 but starts at 13:00. The draw adds 0 to 28799
                // seconds, so the result lies from 10800 to 39599.
                d = start.AddSeconds(RandomSeconds(random, start, hi));
            }

            scheduleTime = (int)(d - now).TotalSeconds;
            return true;
        }

        /// <summary>
        /// Random.Next leaves out its upper bound, so the closing second itself is not drawn. A
        /// span under one second yields 0, which keeps the start as it is.
        /// </summary>
        private static int RandomSeconds(Random random, DateTime from, DateTime to)
        {
            var span = (int)(to - from).TotalSeconds;
            return span > 0 ? random.Next(0, span) : 0;
        }
    }

    /// <summary>A social rule a notification group needs to pass.</summary>
    public sealed class cNotificationRule
    {
        public eNotificationRule m_Rules;

        /// <summary>Whether the rule passes for the leaderboard; it may yield the player's or a friend's first name.</summary>
        public bool PassRule(string leaderboardName, out string playerName, out string friendName)
        {
            // Both names stay empty unless the rule passes and has a name to give; IsValid relies
            // on this to leave names from earlier rules alone.
            playerName = string.Empty;
            friendName = string.Empty;
            var social = Main.Registry.SocialPlayerManager;
            var me = social?.m_Me;
            var mode = social?.GetLeaderboardMode(leaderboardName);
            // False both without a social model and for a leaderboard name the model has no mode
            // for. The leaderboard and friend rules treat the two cases alike.
            var hasMode = social is not null && mode is not null;
            bool OnFacebook(cSocialPlayer? p) => p?.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK) ?? false;
            bool OnNative(cSocialPlayer? p) => p?.IsConnectedToSocialService(eSocialType.SOCIAL_NATIVE) ?? false;
            string FirstName(cSocialPlayer p, eSocialType t) => p.m_PlayerData.TryGetValue(t, out var d) ? d.m_FirstName : string.Empty;
            string FacebookOrNativeName(cSocialPlayer p) => OnFacebook(p) ? FirstName(p, eSocialType.SOCIAL_FACEBOOK) : FirstName(p, eSocialType.SOCIAL_NATIVE);
            // The rules in this range read players by position, so the list must be in score order
            // before the switch. The sort acts on the social manager's own list, so other readers
            // of that list see the new order too.
            if (m_Rules is >= eNotificationRule.REQUIRE_TOP_OF_FACEBOOK_LEADERBOARD and <= eNotificationRule.REQUIRE_NOT_TOP_OF_LEADERBOARD && hasMode)
            {
                social!.SortListByScore(leaderboardName, 0, cSocialPlayerManager.eEqualResult.ME_FIRST);
            }

            // The comparisons below count the player as one of these entries, so a friend exists
            // only from 2 upwards.
            var listed = social?.GetNumberOfSocialPlayers() ?? 0;
            var onFacebook = social?.GetNumberOfSocialPlayersForSocialService(eSocialType.SOCIAL_FACEBOOK) ?? 0;
            switch (m_Rules)
            {
                case eNotificationRule.REQUIRE_NO_FACEBOOK_LOGIN:
                    // Passes without a social model too, since nobody is logged in then.
                    return social is null || !OnFacebook(me);
                case eNotificationRule.REQUIRE_FACEBOOK_LOGIN:
                    if (social is null || !OnFacebook(me))
                    {
                        return false;
                    }

                    playerName = FirstName(me!, eSocialType.SOCIAL_FACEBOOK);
                    return true;
                case eNotificationRule.REQUIRE_ANY_SOCIAL_LOGIN:
                    // The game's own self entry counts as one service, so a real login starts at
                    // 2.
                    if (GetNumberOfConnectedServices() < 2)
                    {
                        return false;
                    }

                    // The Facebook name is preferred over the native one. With neither connected
                    // the rule still passes, but with an empty name.
                    playerName = OnFacebook(me) ? FirstName(me!, eSocialType.SOCIAL_FACEBOOK) : OnNative(me) ? FirstName(me!, eSocialType.SOCIAL_NATIVE) : string.Empty;
                    return true;
                case eNotificationRule.REQUIRE_NO_SOCIAL_LOGIN:
                    return GetNumberOfConnectedServices() < 2;
                case eNotificationRule.REQUIRE_WEEKLY_TOURNAMENT:
                    return hasMode && mode!.m_IsWeeklyTournament;
                case eNotificationRule.REQUIRE_NO_FRIENDS_ON_FACEBOOK:
                    // Needs exactly one listed Facebook player. With none, both this rule and
                    // REQUIRE_AT_LEAST_1_FACEBOOK_FRIEND fail, so the two are not strict
                    // opposites.
                    return hasMode && onFacebook == 1;
                case eNotificationRule.REQUIRE_AT_LEAST_1_FACEBOOK_FRIEND:
                    return hasMode && onFacebook > 1;
                case eNotificationRule.REQUIRE_NO_FRIENDS_AT_ALL_IN_ANY_SERVICE:
                    // Unlike its counterpart below, this rule passes when there is no leaderboard
                    // to look at.
                    return !hasMode || listed <= 1;
                case eNotificationRule.REQUIRE_AT_LEAST_1_FRIEND_ON_ANY_SERVICE:
                    return hasMode && listed > 1;
                case eNotificationRule.REQUIRE_TOP_OF_FACEBOOK_LEADERBOARD:
                    {
                        // More than one Facebook player is required before position 1 is read
                        // below; the null-forgiving operator there depends on this test.
                        if (!hasMode || onFacebook <= 1 || social!.GetPlayerAtIndexForSocialService(0, eSocialType.SOCIAL_FACEBOOK) != me)
                        {
                            return false;
                        }

                        // The friend named is the runner-up, the one closest to overtaking the
                        // player.
                        friendName = FirstName(social.GetPlayerAtIndexForSocialService(1, eSocialType.SOCIAL_FACEBOOK)!, eSocialType.SOCIAL_FACEBOOK);
                        return true;
                    }

                case eNotificationRule.REQUIRE_NOT_TOP_OF_FACEBOOK_LEADERBOARD:
                    {
                        // An empty Facebook list fails the rule: somebody else must actually hold
                        // the first place, and that player supplies the friend's name.
                        if (!hasMode || social!.GetPlayerAtIndexForSocialService(0, eSocialType.SOCIAL_FACEBOOK) is not { } first || first == me)
                        {
                            return false;
                        }

                        friendName = FirstName(first, eSocialType.SOCIAL_FACEBOOK);
                        return true;
                    }

                case eNotificationRule.REQUIRE_TOP_OF_LEADEROARD:
                    {
                        // The runner-up must be on Facebook or the native service, because only
                        // those two can supply the friend's name; otherwise the rule fails even
                        // though the player leads.
                        if (!hasMode || listed < 2 || social!.GetPlayerAtIndex(0) != me || social.GetPlayerAtIndex(1) is not { } second || !(OnFacebook(second) || OnNative(second)))
                        {
                            return false;
                        }

                        friendName = FacebookOrNativeName(second);
                        return true;
                    }

                case eNotificationRule.REQUIRE_NOT_TOP_OF_LEADERBOARD:
                    {
                        // The leader must be someone else and, as in the rule above, be on a
                        // service that can supply a name.
                        if (!hasMode || social!.GetPlayerAtIndex(0) is not { } first || first == me || !(OnFacebook(first) || OnNative(first)))
                        {
                            return false;
                        }

                        friendName = FacebookOrNativeName(first);
                        return true;
                    }

                default:
                    // A value outside the enum does not block its group.
                    return true;
            }
        }

        /// <summary>The accounts the player holds, the game's own self entry included; 0 without a social model.</summary>
        public static int GetNumberOfConnectedServices() => Main.Registry.SocialPlayerManager?.m_Me?.GetNumberOfSocialServices() ?? 0;
    }

    /// <summary>A notification group: alternative texts (terms), a sound, a launch image and the social rules it needs.</summary>
    public sealed class cLocalNotification
    {
        public sealed class cLocalNotificationContents
        {
            public string m_NotificationTitle = string.Empty;
            public string m_NotificationSubtitle = string.Empty;
            public string m_NotificationBody = string.Empty;
        }

        /// <summary>
        /// Schedules find a group by this text, compared exactly, so renaming a group in the
        /// content means changing each m_ChooseFromGroups that lists it.
        /// </summary>
        public string m_NotificationGroupName = string.Empty;
        public List<cLocalNotificationContents> m_TextOptions = [];
        public string m_SoundName = string.Empty;
        public string m_LaunchImage = string.Empty;
        public List<cNotificationRule> m_Rules = [];
        public string m_RulesLeaderboardName = "Main";

        public bool IsMemberOfAGroup() => m_TextOptions.Count > 1;

        /// <summary>Whether the group may post: it has a text, and every rule passes (the first failure stops).</summary>
        public bool IsValid(out string playerName, out string friendName)
        {
            playerName = string.Empty;
            friendName = string.Empty;
            // GetNotificationText reads the first option without checking that there is one, so
            // this test has to come before it.
            if (m_TextOptions.Count == 0)
            {
                return false;
            }

            foreach (var rule in m_Rules)
            {
                if (!rule.PassRule(m_RulesLeaderboardName, out var player, out var friend))
                {
                    return false;
                }

                // A rule that yields no name keeps the one found earlier, and a later name
                // replaces it. With REQUIRE_FACEBOOK_LOGIN followed by
                // REQUIRE_NOT_TOP_OF_LEADERBOARD the player's name comes from the first rule and
                // the friend's from the second.
                playerName = player.Length > 0 ? player : playerName;
                friendName = friend.Length > 0 ? friend : friendName;
            }

            return true;
        }

        /// <summary>One text option, translated, with the names and the tournament's time left put in.</summary>
        public void GetNotificationText(out string title, out string subtitle, out string body, string playerName, string friendName, int scheduledTimeInSeconds)
        {
            // Needs at least one option, which IsValid ensures. With a single option no random
            // number is drawn.
            var option = m_TextOptions.Count > 1 ? m_TextOptions[Main.Host.Random.Next(0, m_TextOptions.Count)] : m_TextOptions[0];
            body = Fill(LocalizationManager.GetTranslation(option.m_NotificationBody));
            title = Fill(LocalizationManager.GetTranslation(option.m_NotificationTitle));
            subtitle = Fill(LocalizationManager.GetTranslation(option.m_NotificationSubtitle));

            string Fill(string text)
            {
                // An empty name leaves the placeholder in the text, so a text with "[Player]" or
                // "[Friend]" belongs in a group whose rules yield that name.
                if (playerName.Length > 0)
                {
                    text = text.Replace("[Player]", playerName, StringComparison.Ordinal);
                }

                if (friendName.Length > 0)
                {
                    text = text.Replace("[Friend]", friendName, StringComparison.Ordinal);
                }

                return FormatTimeLeftTillEndOfTournament(text, scheduledTimeInSeconds);
            }
        }

        /// <summary>"[TimeLeft]" becomes the time left in the week's tournament when the notification shows.</summary>
        public static string FormatTimeLeftTillEndOfTournament(string text, int scheduledTimeInSeconds)
        {
            ArgumentNullException.ThrowIfNull(text);
            if (!text.Contains("[TimeLeft]", StringComparison.Ordinal))
            {
                return text;
            }

            // Counts from the moment the notification shows, not from now. Leaving on Friday at
            // 20:00 with 86400 seconds shows it on Saturday at 20:00, 28 hours before the end,
            // which reads as one day.
            var shown = Main.Host.Clock.Now.AddSeconds(scheduledTimeInSeconds);
            var left = TournamentEnd(shown) - shown;
            return text.Replace("[TimeLeft]", DurationText(left), StringComparison.Ordinal);
        }

        /// <summary>The weekly tournament closes at midnight between Sunday and Monday, local time.</summary>
        public static DateTime TournamentEnd(DateTime at)
        {
            // Adding 7 keeps the remainder from going negative: Sunday gives (1 - 0 + 7) % 7 = 1
            // and Wednesday (1 - 3 + 7) % 7 = 5. Monday gives 0, and since its midnight has
            // already passed, the end is seven days on.
            var daysToMonday = ((int)DayOfWeek.Monday - (int)at.DayOfWeek + 7) % 7;
            return at.Date.AddDays(daysToMonday == 0 ? 7 : daysToMonday);
        }

        /// <summary>Days above one, one day, hours above one, one hour, else minutes.</summary>
        public static string DurationText(TimeSpan span)
        {
            if (span < TimeSpan.Zero)
            {
                span = TimeSpan.Zero;
            }

            // Only the largest unit is shown and the rest is cut off, not rounded: 1 day 23 hours
            // reads as one day, and 59 seconds as 0 minutes.
            var (d, h, m) = (span.Days, span.Hours, span.Minutes);
            return d > 1 ? Term("Notification/Time/Days", d)
                : d == 1 ? Term("Notification/Time/Day", 1)
                : h > 1 ? Term("Notification/Time/Hours", h)
                : h == 1 ? Term("Notification/Time/Hour", 1)
                : Term("Notification/Time/Minutes", m);
        }

        private static string Term(string term, int n)
        {
            var text = LocalizationManager.GetTranslation(term);
            // Without a translation the bare number is shown.
            return (text.Length > 0 ? text : "{0}").Replace("{0}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    public cLocalNotificationManagerRules? m_Rules;
    /// <summary>
    /// Despite its name, this flag governs each call of CancelAllNotifications, so it also applies
    /// when the game returns from the background.
    /// </summary>
    public bool m_CancelAllScheduledNotificationsOnGameStart = true;
    public bool m_RequestPermissionsBeforeShowing = true;
    /// <summary>
    /// A copy of the stored value that RefreshPermissionStatus overwrites, so a lasting change has
    /// to go through StorePermission.
    /// </summary>
    public ePermissionStatus m_PermissionsGranted = ePermissionStatus.NOT_REQUESTED;
    /// <summary>
    /// Unix time in seconds of the last popup, 0 when there was none.
    /// </summary>
    public int m_TimeLastAsked;
    public List<cLocalNotificationSchedule> m_LocalNotificationSchedule = [];
    public List<cLocalNotification> m_LocalNotifications = [];
    public List<cLocalNotificationChannel> m_LocalNotificationChannels = [];

    /// <summary>What the permission request shows: the allow-notifications popup.</summary>
    public Action? m_RequestPermissionAction;

    private static PreferenceStore Prefs => Main.Host.Prefs;

    protected override void Awake()
    {
        Main.UserNotificationManager = this;
        var content = cUserNotificationContent.Load(Host.Content);
        // The flags must be copied before CancelAllNotifications runs further down, because it
        // reads the first of them.
        m_CancelAllScheduledNotificationsOnGameStart = content.m_CancelAllScheduledNotificationsOnGameStart;
        m_RequestPermissionsBeforeShowing = content.m_RequestPermissionsBeforeShowing;
        m_LocalNotificationSchedule = content.m_Schedules;
        m_LocalNotifications = content.m_Groups;
        m_LocalNotificationChannels = content.m_Channels;
        // An action assigned before this point is kept.
        m_RequestPermissionAction ??= () => Main.UIManager.ShowPage(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN);
        m_Rules = GetComponent<cLocalNotificationManagerRules>();
        // A rules component already on the object takes precedence, and the gift counts from the
        // content are then not handed to it.
        if (m_Rules is null)
        {
            var rules = AddComponent<cLocalNotificationRules>();
            rules.m_GiftsBetweenRequests = content.m_GiftsBetweenRequests;
            m_Rules = rules;
        }

        CancelAllNotifications();

        // The channel names are what the phone's settings show: in the player's language.
        LocalNotificationAgent.InitialiseChannels([.. m_LocalNotificationChannels.Select(c => new cLocalNotificationChannel
        {
            ChannelId = c.ChannelId,
            ChannelName = GetTranslatedMessage(c.ChannelName),
            Importance = c.Importance,
        })]);
    }

    protected override void Start()
    {
        if (Prefs.HasKey(LastAskedKey))
        {
            m_TimeLastAsked = Prefs.GetInt(LastAskedKey, 0);
        }
        else
        {
            m_TimeLastAsked = 0;
            Prefs.SetInt(LastAskedKey, 0);
        }

        // When the game has no popup of its own, registration happens at once; otherwise it waits
        // for SetPermissionGranted.
        if (m_RequestPermissionsBeforeShowing)
        {
            RefreshPermissionStatus();
        }
        else
        {
            RegisterForUserNotification(false);
        }

        HandleIncomingNotificationLinks(true);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            ScheduleAll();
        }
        else
        {
            HandleIncomingNotificationLinks(false);
        }
    }

    /// <summary>Every schedule that finds a display time posts one notification drawn from its candidates.</summary>
    public void ScheduleAll()
    {
        RefreshPermissionStatus();
        // Checked before the loop as well as in ScheduleNotification, which spares evaluating the
        // rules, sorting leaderboards and drawing texts for nothing.
        if (m_RequestPermissionsBeforeShowing && m_PermissionsGranted != ePermissionStatus.GRANTED)
        {
            return;
        }

        var now = Host.Clock.Now;
        foreach (var schedule in m_LocalNotificationSchedule)
        {
            if (!schedule.GetTimeTillDisplayed(out var t))
            {
                continue;
            }

            var candidates = new List<LocalNotification>();
            foreach (var group in m_LocalNotifications)
            {
                // IsValid runs only for groups the schedule names, because its rules can re-sort
                // the leaderboard. A group listed twice in the schedule still enters the draw
                // once.
                if (!schedule.m_ChooseFromGroups.Contains(group.m_NotificationGroupName) || !group.IsValid(out var player, out var friend))
                {
                    continue;
                }

                group.GetNotificationText(out var title, out var subtitle, out var body, player, friend, t);
                // With a fixed time the date is tomorrow at that time plus t less one day. For
                // 18:00, a t of 86400 gives tomorrow at 18:00 and 172800 the day after, while
                // 90000 gives tomorrow at 19:00: only whole days keep the clock time.
                var notification = new LocalNotification
                {
                    alertAction = title,
                    alertSubtitle = subtitle,
                    alertBody = body,
                    channelId = schedule.m_Channel.ToString(),
                    applicationIconBadgeNumber = schedule.m_SetBadgeNumber ? 1 : 0,
                    fireDate = schedule.m_bUseFixedTime
                        ? now.Date.AddDays(1).AddHours(schedule.m_iFixedTimeHoursNextDay).AddMinutes(schedule.m_iFixedTimeMinutesNextDay).AddSeconds(t - 86400)
                        : now.AddSeconds(t),
                };
                if (group.m_LaunchImage.Length > 0)
                {
                    notification.alertLaunchImage = group.m_LaunchImage;
                }

                if (group.m_SoundName.Length > 0)
                {
                    notification.soundName = group.m_SoundName;
                }

                candidates.Add(notification);
            }

            // Silence weighs as much as one group: with three valid groups beside it, nothing is
            // posted one time in four.
            if (schedule.m_ChooseFromGroups.Contains(NothingChoice))
            {
                candidates.Add(new LocalNotification { alertAction = NothingChoice, alertBody = NothingChoice });
            }

            if (candidates.Count == 0)
            {
                continue;
            }

            var picked = candidates[Host.Random.Next(0, candidates.Count)];
            // The placeholder has no fire date and must not be posted.
            if (picked.alertAction != NothingChoice)
            {
                ScheduleNotification(picked);
            }
        }
    }

    /// <summary>Posts one notification after <paramref name="timeTillShown"/> seconds (or at 17:00 on the day it falls, with <paramref name="bFixedTime"/>).</summary>
    public void ScheduleNotification(string title, string message, int timeTillShown, cLocalNotificationChannel.eNotificationChannels channel, bool bAddBadge, string? extraTag, bool bFixedTime)
    {
        // With bFixedTime, 86400 gives tomorrow at 17:00 and 259200 the same hour in three days; a
        // remainder shifts the hour, so 90000 gives tomorrow at 18:00.
        var now = Host.Clock.Now;
        var notification = new LocalNotification
        {
            alertAction = title,
            alertBody = message,
            channelId = channel.ToString(),
            applicationIconBadgeNumber = bAddBadge ? 1 : 0,
            fireDate = bFixedTime ? now.Date.AddDays(1).AddHours(17).AddSeconds(timeTillShown - 86400) : now.AddSeconds(timeTillShown),
        };
        // The tag travels under the same key that HandleIncomingNotificationLinks looks up after a
        // tap, so both ends must use DeepLinkKey.
        if (!string.IsNullOrEmpty(extraTag))
        {
            notification.userInfo[LocalNotificationAgent.DeepLinkKey] = extraTag;
        }

        ScheduleNotification(notification);
    }

    /// <summary>Posts the notification when the player allowed it (or no permission is needed). One that cannot be set is logged and dropped.</summary>
    public void ScheduleNotification(LocalNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Guards direct callers, who do not pass through the check in ScheduleAll; without
        // permission the notification is dropped silently.
        if (!CanScheduleNotifications())
        {
            return;
        }

        try
        {
            LocalNotificationAgent.Schedule(notification);
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("[cUserNotificationManager] Notification " + Log.Quote(notification.alertBody ?? string.Empty) + " dropped: " + ex.Message);
        }
    }

    public bool CanScheduleNotifications()
    {
        RefreshPermissionStatus();
        return !m_RequestPermissionsBeforeShowing || m_PermissionsGranted == ePermissionStatus.GRANTED;
    }

    /// <summary>The text of a term in the player's language (the term itself when it has none).</summary>
    public string GetTranslatedMessage(string localisationKey)
    {
        ArgumentNullException.ThrowIfNull(localisationKey);
        var text = LocalizationManager.GetTranslation(localisationKey);
        return text.Length > 0 ? text : localisationKey;
    }

    /// <summary>
    /// A manager that is not the registered one answers null, so gifts are not counted on a stale
    /// instance's rules.
    /// </summary>
    public cLocalNotificationManagerRules? GetLocalNotificationRules() => Main.Registry.UserNotificationManager == this ? m_Rules : null;

    /// <summary>Asks for the permission when the rules let it: shows the popup and notes the time. True when it was shown.</summary>
    public bool ShowLocalNotificationRequestPopup()
    {
        if (Main.Registry.UserNotificationManager != this || m_Rules is null)
        {
            return false;
        }

        RefreshPermissionStatus();
        // CheckRules must stay last: it uses up the queued request, so running it before the other
        // tests would lose the request when one of them stops the popup.
        if (!m_RequestPermissionsBeforeShowing || m_PermissionsGranted == ePermissionStatus.GRANTED || !CheckRules())
        {
            return false;
        }

        m_RequestPermissionAction?.Invoke();
        UpdateTimeAsked();
        return true;
    }

    /// <summary>
    /// Not a plain query: for the game's own rules a true answer clears m_QueuePopup, so a second
    /// call returns false. It goes by m_PermissionsGranted as it stands, so refresh that first.
    /// </summary>
    public bool CheckRules() => m_PermissionsGranted switch
    {
        ePermissionStatus.GRANTED => false,
        ePermissionStatus.NOT_REQUESTED => m_Rules?.PassRulesForFirstRequest() ?? false,
        _ => m_Rules?.PassRulesForReRequest() ?? false,
    };

    public void PlayerResponse_AllowNotifications() => SetPermissionGranted();

    public void PlayerResponse_DenyNotifications() => SetPermissionDenied();

    public void SetPermissionGranted()
    {
        // Registers only when the status changes to granted. The test must come before
        // StorePermission, which overwrites the status it reads.
        if (m_PermissionsGranted != ePermissionStatus.GRANTED)
        {
            RegisterForUserNotification(true);
        }

        StorePermission(ePermissionStatus.GRANTED);
    }

    public void SetPermissionDenied() => StorePermission(ePermissionStatus.DENIED);

    // The answer goes to disk at once: a crash right after it must not ask the player again.
    private void StorePermission(ePermissionStatus status)
    {
        m_PermissionsGranted = status;
        Prefs.SetInt(PermissionsKey, (int)status);
        if (!Prefs.Save())
        {
            Log.Error("[cUserNotificationManager] The notification permission could not be saved; it is kept for this session");
        }
    }

    public bool ArePermissionsGranted() => m_PermissionsGranted == ePermissionStatus.GRANTED;

    public bool ArePermissionsDenied() => m_PermissionsGranted == ePermissionStatus.DENIED;

    public void RefreshPermissionStatus()
    {
        // The first run writes the key, so later calls take the path below. DENIED and
        // NOT_REQUESTED lead to different rules in CheckRules, which is why the absence of an
        // answer has a value of its own.
        if (!Prefs.HasKey(PermissionsKey))
        {
            m_PermissionsGranted = ePermissionStatus.NOT_REQUESTED;
            Prefs.SetInt(PermissionsKey, (int)ePermissionStatus.NOT_REQUESTED);
            return;
        }

        var stored = Prefs.GetInt(PermissionsKey, -1);
        // A stored number outside the enum counts as not requested, so a damaged value lets the
        // game ask again instead of passing for a permission.
        m_PermissionsGranted = stored is >= -1 and <= 1 ? (ePermissionStatus)stored : ePermissionStatus.NOT_REQUESTED;
    }

    public void RegisterForUserNotification(bool bRespondToNoPermissions) => Main.Registry.LuxApp?.RegisterUserNotificationService(bRespondToNoPermissions);

    public int GetTimeLastAsked() => m_TimeLastAsked;

    /// <summary>
    /// Before the first popup m_TimeLastAsked is 0, so the result is the whole Unix time: a very
    /// long wait, not an error.
    /// </summary>
    public int GetTimeSinceLastAsked() => NowSeconds() - m_TimeLastAsked;

    public void UpdateTimeAsked()
    {
        m_TimeLastAsked = NowSeconds();
        Prefs.SetInt(LastAskedKey, m_TimeLastAsked);
        Prefs.Save();
    }

    /// <summary>
    /// Uses UTC, so a change of time zone or daylight saving does not distort the time since the
    /// last request.
    /// </summary>
    private int NowSeconds() => (int)(Host.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>Passes a tapped notification's deep link on, then cancels every pending notification.</summary>
    public void HandleIncomingNotificationLinks(bool bOnLaunch)
    {
        // The link is read before anything is cleared. bOnLaunch is passed along to tell a cold
        // start from a return to a running game.
        if (LocalNotificationAgent.GetTriggeredNotificationUserInfo() is { } info && info.TryGetValue(LocalNotificationAgent.DeepLinkKey, out var link))
        {
            Log.Info("[cUserNotificationManager] Opened from a notification with the deep link " + Log.Quote(link));
            Main.Registry.DeepLinkManager?.SetDeepLinkTag(link, bOnLaunch);
        }

        // Pending notifications are cancelled only if the flag allows it, whereas the
        // ClearAllNotifications call after it does not depend on the flag.
        CancelAllNotifications();
        LocalNotificationAgent.ClearAllNotifications();
    }

    public void CancelAllNotifications()
    {
        if (m_CancelAllScheduledNotificationsOnGameStart)
        {
            LocalNotificationAgent.CancelAll();
        }
    }

    /// <summary>Developers: the free gift is ready now, so the gifts the request counts can be collected one after another.</summary>
    [devtools.DebugMenuMethod("Notifications", "Make the free gift ready", devtools.eDebugMenuType.ACTION)]
    public void DebugMakeFreeGiftReady()
    {
        Main.Registry.FreeGiftManager?.SetTimeRemainingToZero();
        Main.Registry.TitleScreen?.Refresh();
    }

    /// <summary>Developers: forget the player's answer and the gifts counted, as on a fresh install.</summary>
    [devtools.DebugMenuMethod("Notifications", "Forget the permission answer", devtools.eDebugMenuType.ACTION)]
    public void DebugForgetPermission()
    {
        // The keys are deleted and not zeroed, because RefreshPermissionStatus takes a missing key
        // for "not requested" and writes that back. m_TimeLastAsked is a copy in memory and has to
        // be reset separately.
        foreach (var key in (string[])[PermissionsKey, LastAskedKey, cLocalNotificationRules.IndexKey, cLocalNotificationRules.CounterKey])
        {
            Prefs.DeleteKey(key);
        }

        Prefs.Save();
        RefreshPermissionStatus();
        m_TimeLastAsked = 0;
    }

    /// <summary>Notifications are authored with the schedules; adding one at run time does nothing.</summary>
    public void AddNewLocalNotification(cLocalNotification notification) => _ = notification;

    public void AddNewLocalNotification(string title, string body, int timeFromNow, string imageName, string soundName) => _ = (title, body, timeFromNow, imageName, soundName);
}

/// <summary>When the game may ask for the notification permission.</summary>
public abstract class cLocalNotificationManagerRules : Component
{
    public abstract void SetupRules();

    /// <summary>
    /// An implementation may use up its pending request when it returns true, so call it only when
    /// the popup will follow.
    /// </summary>
    public abstract bool PassRulesForFirstRequest();

    public abstract bool PassRulesForReRequest();
}

/// <summary>The game's request rules: ask after so many collected free gifts (the last entry repeats).</summary>
public class cLocalNotificationRules : cLocalNotificationManagerRules
{
    public const string IndexKey = "pref_notif_Index";
    public const string CounterKey = "pref_free_gift_counter";

    /// <summary>
    /// Entry n is the number of gifts to collect before request n. Awake of the manager fills it
    /// from the content.
    /// </summary>
    public int[] m_GiftsBetweenRequests = [];

    /// <summary>A request is due (for this launch only).</summary>
    public bool m_QueuePopup;

    private static PreferenceStore Prefs => Main.Host.Prefs;

    /// <summary>Counts a collected free gift; the one that reaches the current entry queues the request.</summary>
    public void SetFreeGiftGiven()
    {
        if (m_GiftsBetweenRequests.Length == 0)
        {
            Log.Error("[cLocalNotificationRules] No gift counts are set between notification requests: the request is never queued");
            return;
        }

        // The stored index can lie one past the end after the last entry is used, or further if
        // the content got shorter; clamping makes the last entry repeat. With [2, 5] requests fall
        // due at gifts 2, 7, 12 and so on.
        var index = Math.Clamp(Prefs.GetInt(IndexKey, 0), 0, m_GiftsBetweenRequests.Length - 1);
        var counter = Prefs.GetInt(CounterKey, 0) + 1;
        if (counter < m_GiftsBetweenRequests[index])
        {
            // A request still waiting from an earlier gift is withdrawn here, so it has to be
            // shown before the next gift is counted unless the current entry is 1.
            m_QueuePopup = false;
        }
        else
        {
            // Index and counter advance when the request is queued, not when the popup is shown,
            // so a request that never gets shown still uses up its entry.
            m_QueuePopup = true;
            index++;
            counter = 0;
        }

        Prefs.SetInt(CounterKey, counter);
        Prefs.SetInt(IndexKey, index);
        Prefs.Save();
    }

    public override void SetupRules()
    {
        // Seeds the progress only when none is stored, so calling it again does not reset the
        // gifts counted.
        if (!Prefs.HasKey(IndexKey))
        {
            Prefs.SetInt(IndexKey, 0);
            Prefs.SetInt(CounterKey, 0);
        }
    }

    public override bool PassRulesForFirstRequest()
    {
        if (!m_QueuePopup)
        {
            return false;
        }

        // Cleared on reading, so one queued request leads to at most one popup.
        m_QueuePopup = false;
        return true;
    }

    /// <summary>
    /// A player who refused is asked again on the same terms, after the next entry's number of
    /// gifts.
    /// </summary>
    public override bool PassRulesForReRequest() => PassRulesForFirstRequest();
}
