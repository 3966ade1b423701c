/*
 * Each test boots a whole game through NotificationFixture, changes the manager or its rules
 * directly, and reads what the game asked of the simulated Android device. Schedules go in through
 * Author, and either Leave or ScheduleAll turns them into alarms, whose delay, channel and texts
 * are then checked. Further tests count collected gifts until the permission popup is queued, and
 * feed social scores to the group rules. Managers are reached through static members of Main, so a
 * fixture has to exist before anything else is touched, and it is disposed at the end of each
 * test.
 */
using System.Text.Json;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;
using static Meowtain.Game.ads.cUserNotificationManager;

namespace Meowtain.Game.Tests.Notifications;

/// <summary>What leaving the game schedules: permission, candidates, texts, and the request counted in free gifts.</summary>
public class NotificationManagerTests
{
    /// <summary>
    /// Walks one session through the three permission states in turn: not asked, denied, allowed.
    /// Each Leave needs a Return before the next one, so that the game really goes to the
    /// background again.
    /// </summary>
    [Fact]
    public void WithoutPermission_LeavingPostsNothing_AndTheFreeGiftRemindersWaitToo()
    {
        using var f = new NotificationFixture();
        Assert.Equal(ePermissionStatus.NOT_REQUESTED, f.Notes.m_PermissionsGranted);
        // The fallback is 99, so reading -1 shows that the "not requested" state is really stored
        // under the key after boot and is not just a missing entry.
        Assert.Equal(-1, f.Game.Host.Prefs.GetInt(PermissionsKey, 99));
        f.Author(NotificationFixture.Schedule(600));
        f.Leave();
        Assert.Empty(f.Device.Alarms);

        // Denied is no better; allowed, the schedule and the free-gift reminders are set.
        f.Return();
        // The answer is given while the game is in the foreground, and the Leave that follows is
        // what puts it to use.
        f.Notes.PlayerResponse_DenyNotifications();
        f.Leave();
        Assert.Empty(f.Device.Alarms);
        f.Return();
        f.Notes.PlayerResponse_AllowNotifications();
        f.Leave();
        // The authored delay comes through unchanged because the schedule has no window rules.
        // Contains is used, not an exact list, since the free-gift reminders now stand among the
        // alarms as well.
        Assert.Contains(600, f.AlarmDelays());
        var reminder = f.Device.Alarms.First(a => (string?)a.Extras[DesktopAndroid.ReceiverChannelExtra] == "FreeGift");

        // The reminder's text is the player's words, never the term that names them.
        var text = (string)reminder.Extras[DesktopAndroid.ReceiverTextExtra]!;
        Assert.Contains(text, new[] { 1, 2, 3 }.Select(i => LocalizationManager.GetTranslation("Notification/FreeGiftOption" + i)));

        // Coming back cancels every one, so the next absence starts afresh.
        f.Return();
        // Both halves matter: the pending alarms are gone, and the static id counter is back at 0,
        // so the next absence numbers its notifications from the start.
        Assert.Empty(f.Device.Alarms);
        Assert.Equal(0, LocalNotificationAgent.nextNotificationId);
    }

    /// <summary>
    /// Runs once per answer on a fresh data folder, so the value found in the file can only come
    /// from this session.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePlayersAnswer_IsOnDiskAtOnce(bool allow)
    {
        using var f = new NotificationFixture();
        if (allow)
        {
            f.Notes.PlayerResponse_AllowNotifications();
        }
        else
        {
            f.Notes.PlayerResponse_DenyNotifications();
        }

        // Read straight from the file: a crash now must not lose the answer.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(f.Data, "prefs.json")));
        // An allowed answer is stored as 1 and a denied one as 0, next to the -1 that means the
        // player has not been asked.
        Assert.Equal(allow ? 1 : 0, prefs.RootElement.GetProperty(PermissionsKey).GetInt32());
    }

    [Fact]
    public void AScheduleWithNothing_PostsItsGroupOrNothing_HalfTheTimeEach()
    {
        using var f = new NotificationFixture();
        f.Notes.SetPermissionGranted();
        // The group and NothingChoice are equal candidates, so a call to ScheduleAll yields either
        // one alarm or none. Free-gift reminders don't disturb the count, because ScheduleAll is
        // called directly and the game is never left.
        f.Author(NotificationFixture.Schedule(600, "Hello", NothingChoice));
        var posted = 0;
        const int Trials = 200;
        for (var i = 0; i < Trials; i++)
        {
            // Clears the previous trial's alarm first; otherwise Count would add up earlier alarms
            // and the total would be far too high.
            LocalNotificationAgent.CancelAll();
            f.Notes.ScheduleAll();
            posted += f.Device.Alarms.Count;
        }

        // With 200 trials at one half, 100 posts are expected with a standard deviation of about
        // 7. The margin of 30 is more than four deviations, so chance alone hardly ever fails the
        // test, while a choice that always or never posts does.
        Assert.InRange(posted, 70, 130);

        // Only "[Nothing]" to choose from: never posted; a group that is not named: not a candidate either.
        f.Author(NotificationFixture.Schedule(600, NothingChoice), NotificationFixture.Schedule(600, "Nobody"));
        LocalNotificationAgent.CancelAll();
        f.Notes.ScheduleAll();
        Assert.Empty(f.Device.Alarms);
    }

    [Fact]
    public void AFixedTimeSchedule_FiresOnTheDayItsDelayFalls_AtItsHour()
    {
        // Saturday 14 March, 09:26:53 on the game's clock (local time is UTC there).
        using var f = new NotificationFixture();
        f.Notes.SetPermissionGranted();
        // Zero seconds plus two days leads from Saturday the 14th at 09:26:53 to Monday the 16th.
        // The fixed hour then replaces the time of day, giving 19:00:00 on that Monday.
        var s = NotificationFixture.Schedule(0);
        s.m_Days = 2;
        s.m_bUseFixedTime = true;
        s.m_iFixedTimeHoursNextDay = 19;
        f.Author(s);
        f.Notes.ScheduleAll();
        // Alarm times are Unix milliseconds in UTC. Single also proves that one schedule sets
        // exactly one alarm.
        var fire = DateTimeOffset.FromUnixTimeMilliseconds(f.Device.Alarms.Single().TriggerAtMs).UtcDateTime;
        Assert.Equal(new DateTime(2026, 3, 16, 19, 0, 0), fire);
    }

    [Fact]
    public void ThePicksText_IsTranslated_OnTheSchedulesChannel_WithNoUserInfo()
    {
        using var f = new NotificationFixture();
        f.Notes.SetPermissionGranted();
        var s = NotificationFixture.Schedule(600);
        s.m_Channel = cLocalNotificationChannel.eNotificationChannels.FreeGift;
        f.Author(s);
        // The language changes after the content is authored but before it is scheduled. French
        // texts in the alarm therefore show that groups hold terms, which are translated when the
        // alarm is made.
        LocalizationManager.CurrentLanguageCode = "fr";
        f.Notes.ScheduleAll();
        var extras = f.Device.Alarms.Single().Extras;
        Assert.Equal("Tes chats s'ennuient de toi", extras[DesktopAndroid.ReceiverTitleExtra]);
        Assert.Equal("La tour t'attend. Jusqu'où empileras-tu aujourd'hui ?", extras[DesktopAndroid.ReceiverTextExtra]);
        Assert.Equal("FreeGift", extras[DesktopAndroid.ReceiverChannelExtra]);
        // The bundle has to be present but empty; if the extra were left out, the cast would give
        // null and this line would throw.
        Assert.Empty(((JavaBundle)extras[DesktopAndroid.ReceiverUserInfoExtra]!).Entries);
    }

    /// <summary>
    /// Each entry is the number of gifts to wait since the previous request, not a running total.
    /// For 3, 5 the requests fall on gift 3, on 3 + 5 = 8 and, with the last entry repeating, on 8
    /// + 5 = 13.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5 }, new[] { 3, 8, 13 })]
    [InlineData(new[] { 1 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 1, 4 }, new[] { 2, 3, 7, 11 })]
    public void TheRequest_IsQueuedByTheCollectedGiftCounts_TheLastEntryRepeating(int[] between, int[] queuedAt)
    {
        using var f = new NotificationFixture();
        var rules = (cLocalNotificationRules)f.Notes.GetLocalNotificationRules()!;
        // Replaces the authored counts before the first gift is counted, so that the whole
        // sequence runs on the test's numbers.
        rules.m_GiftsBetweenRequests = between;
        var queued = new List<int>();
        for (var gift = 1; gift <= queuedAt[^1]; gift++)
        {
            rules.SetFreeGiftGiven();
            // The test never clears the flag itself. The lists match only if SetFreeGiftGiven also
            // lowers it on the gifts in between, for example on gift 4 after a request on gift 3.
            if (rules.m_QueuePopup)
            {
                queued.Add(gift);
            }
        }

        Assert.Equal(queuedAt, queued);
    }

    [Fact]
    public void NoGiftCounts_LogAnError_AndNeverQueue()
    {
        using var f = new NotificationFixture();
        var rules = (cLocalNotificationRules)f.Notes.GetLocalNotificationRules()!;
        // An empty list has no last entry to repeat, so the gift must be counted without throwing
        // and without queueing a request.
        rules.m_GiftsBetweenRequests = [];
        rules.SetFreeGiftGiven();
        Assert.False(rules.m_QueuePopup);
        Assert.False(f.Notes.ShowLocalNotificationRequestPopup());
        Assert.True(f.Game.Log.Contains("No gift counts are set"));
    }

    [Fact]
    public void CollectingTheAuthoredGifts_BringsThePopupAtTheTitle_AndItsAnswersCloseIt()
    {
        using var f = new NotificationFixture();
        var ui = Main.UIManager;
        var gifts = Main.FreeGiftManager;
        // The counts come from the game's own content, so the test follows when they are changed,
        // as long as there is at least one.
        int[] authored = ((cLocalNotificationRules)f.Notes.GetLocalNotificationRules()!).m_GiftsBetweenRequests;
        for (var i = 0; i < authored[0]; i++)
        {
            gifts.CollectedFreeGift();
        }

        // The title shown again (as after the gift's page) asks, once.
        ui.HidePage(cPage.ePage.TITLE_SCREEN);
        // The popup is asked for when the title page is shown, so the page is first hidden and
        // then shown again, with steps after each call to let the game process the change.
        f.Game.Step(40);
        ui.ShowPage(cPage.ePage.TITLE_SCREEN);
        f.Game.Step(40);
        Assert.True(ui.IsPageActive(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN));
        Assert.True(f.Notes.GetTimeLastAsked() > 0);
        // Showing the popup uses up the queued request, so a second call finds nothing to ask
        // until enough further gifts are collected.
        Assert.False(f.Notes.ShowLocalNotificationRequestPopup());

        // Not now: denied, closed, and asked again only after the next count of gifts.
        Press(cButton.eButton.ALLOW_NOTIFICATIONS_LATER);
        f.Game.Step(40);
        Assert.False(ui.IsPageActive(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN));
        Assert.True(f.Notes.ArePermissionsDenied());
        // Uses the last entry as the second wait, which holds while the authored list has one or
        // two counts or repeats the same one after the first.
        for (var i = 0; i < authored[^1]; i++)
        {
            gifts.CollectedFreeGift();
        }

        // Here the popup is opened by the direct call and not by the title page; the steps after
        // it let the page appear before its button is pressed.
        Assert.True(f.Notes.ShowLocalNotificationRequestPopup());
        f.Game.Step(40);
        Press(cButton.eButton.ALLOW_NOTIFICATIONS_OK);
        Assert.True(f.Notes.ArePermissionsGranted());

        // Granted for good: nothing asks again.
        for (var i = 0; i < authored[^1]; i++)
        {
            gifts.CollectedFreeGift();
        }

        // The same number of gifts that brought the popup back after a refusal brings nothing now,
        // because a granted permission outweighs the count.
        Assert.False(f.Notes.ShowLocalNotificationRequestPopup());
    }

    [Fact]
    public void ThePopup_WaitsWhileAnotherPopupShows_AndAsksAtTheNextTitle()
    {
        using var f = new NotificationFixture();
        var ui = Main.UIManager;
        var rules = (cLocalNotificationRules)f.Notes.GetLocalNotificationRules()!;
        // With a count of 1, the single gift on the next line is enough to queue the request.
        rules.m_GiftsBetweenRequests = [1];
        rules.SetFreeGiftGiven();
        Main.PopupManager.TryShowPopup(cPopupManager.ePopup.NO_AD_POPUP, false, false);
        ui.HidePage(cPage.ePage.TITLE_SCREEN);
        f.Game.Step(40);
        ui.ShowPage(cPage.ePage.TITLE_SCREEN);
        f.Game.Step(40);
        Assert.False(ui.IsPageActive(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN));
        // Being held back must not use up the request. The flag stays raised, which is what lets
        // the next showing of the title ask without another gift.
        Assert.True(rules.m_QueuePopup);

        Main.PopupManager.HidePopup(cPopupManager.ePopup.NO_AD_POPUP, false);
        ui.HidePage(cPage.ePage.TITLE_SCREEN);
        f.Game.Step(40);
        ui.ShowPage(cPage.ePage.TITLE_SCREEN);
        f.Game.Step(40);
        Assert.True(ui.IsPageActive(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN));
    }

    /// <summary>Presses the popup's button as a tap would.</summary>
    private static void Press(cButton.eButton command) =>
        Main.UIManager.TryGetPage(cPage.ePage.ALLOW_NOTIFICATIONS_SCREEN)!.GameObject.GetComponentsInChildren<cButton>().Single(b => b.m_Button == command).ButtonPressed();

    /// <summary>
    /// Only the largest unit that isn't zero is written, and the rest is cut off, not rounded: 1
    /// day 23 hours reads "1 day", and 5 hours 59 minutes reads "5 hours".
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "0 minutes", "0 minutes")]
    [InlineData(0, 0, 45, "45 minutes", "45 minutes")]
    [InlineData(0, 1, 30, "1 hour", "1 heure")]
    [InlineData(0, 5, 59, "5 hours", "5 heures")]
    [InlineData(1, 23, 0, "1 day", "1 jour")]
    [InlineData(3, 2, 0, "3 days", "3 jours")]
    public void TheTimeLeft_IsWrittenInItsLargestUnit(int days, int hours, int minutes, string english, string french)
    {
        using var f = new NotificationFixture();
        // The extra 30 seconds must never show; they also make the first case half a minute, which
        // still reads "0 minutes".
        var span = new TimeSpan(days, hours, minutes, 30);
        Assert.Equal(english, cLocalNotification.DurationText(span));
        LocalizationManager.CurrentLanguageCode = "fr";
        Assert.Equal(french, cLocalNotification.DurationText(span));
    }

    [Fact]
    public void Placeholders_TakeTheNamesTheRulesYield_AndTheTournamentsTimeLeftAtTheFireDate()
    {
        // Saturday 09:26:53; the week's tournament ends on Monday at midnight.
        using var f = new NotificationFixture();
        var group = NotificationFixture.Group("G", "Notification/BeatFriend/Title", "Notification/Tournament/Body");
        // The last argument is the number of seconds until the notification shows. At 0, the time
        // from Saturday 09:26:53 to Monday 00:00 is 38 hours 33 minutes, written as "1 day".
        group.GetNotificationText(out var title, out _, out var body, "Mia", "Leo", 0);
        Assert.Equal("Leo is ahead of you", title);
        Assert.Equal("Mia, the tournament ends in 1 day. Climb the board!", body);

        // Shown a day later, less than a day is left; without names the placeholders stay.
        group.GetNotificationText(out title, out _, out body, string.Empty, string.Empty, 86400);
        Assert.Equal("[Friend] is ahead of you", title);
        Assert.Equal("[Player], the tournament ends in 14 hours. Climb the board!", body);
        Assert.Equal(new DateTime(2026, 3, 16), cLocalNotification.TournamentEnd(new DateTime(2026, 3, 15, 23, 0, 0)));
        // Midnight on Monday already belongs to the new week, so the end is always later than the
        // given time and never equal to it.
        Assert.Equal(new DateTime(2026, 3, 23), cLocalNotification.TournamentEnd(new DateTime(2026, 3, 16, 0, 0, 0)));
    }

    [Fact]
    public void TheAuthoredContent_HasBothChannels_SchedulesWithWindows_AndGroupsWhoseTermsExistInEveryLanguage()
    {
        // Author is not called here, so the checks run on the content the game itself loads at
        // boot.
        using var f = new NotificationFixture();
        Assert.Equal(["General", "FreeGift"], f.Device.Channels.Select(c => c.Id));
        Assert.Equal(["Reminders", "Free gifts"], f.Device.Channels.Select(c => c.Name));
        Assert.Contains(f.Notes.m_LocalNotificationSchedule, s => s.m_Rules.Count > 0);
        Assert.Contains(f.Notes.m_LocalNotificationSchedule, s => s.m_ChooseFromGroups.Contains(NothingChoice));
        var names = f.Notes.m_LocalNotifications.Select(g => g.m_NotificationGroupName).ToHashSet();
        // A choice that names no group is silently dropped as a candidate, so a misspelt name
        // would only show up here. The name is passed as the message to point at the culprit.
        Assert.All(f.Notes.m_LocalNotificationSchedule.SelectMany(s => s.m_ChooseFromGroups), g => Assert.True(g == NothingChoice || names.Contains(g), g));
        var terms = f.Notes.m_LocalNotifications.SelectMany(g => g.m_TextOptions).SelectMany(t => new[] { t.m_NotificationTitle, t.m_NotificationSubtitle, t.m_NotificationBody });
        foreach (var code in LocalizationManager.GetAllLanguagesCode())
        {
            LocalizationManager.CurrentLanguageCode = code;
            Assert.All(terms, t => Assert.NotEqual(string.Empty, LocalizationManager.GetTranslation(t)));
        }
    }

    /// <summary>
    /// The cases are a time that is not on a half hour, a channel id of "Shop", a gift count of
    /// zero, an array at the top level, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"m_LocalNotificationSchedule\": [ { \"m_ScheduleName\": \"x\", \"m_Rules\": [ { \"m_Rule\": \"DONT_SHOW_BEFORE\", \"m_Time\": \"_1015\" } ] } ] }")]
    [InlineData("{ \"m_LocalNotificationChannels\": [ { \"ChannelId\": \"Shop\" } ] }")]
    [InlineData("{ \"m_GiftsBetweenRequests\": [ 2, 0 ] }")]
    [InlineData("[ 1, 2 ]")]
    [InlineData("not json")]
    public void BrokenContent_IsLogged_AndNothingIsScheduled(string json)
    {
        using var f = new NotificationFixture();
        var c = cUserNotificationContent.Parse(json, "broken.json");
        Assert.Empty(c.m_Schedules);
        Assert.Empty(c.m_Channels);
        // One bad value discards the whole content: in the case with counts 2 and 0, the valid 2
        // is not kept either.
        Assert.Empty(c.m_GiftsBetweenRequests);
        Assert.True(f.Game.Log.Contains("broken.json"));
    }

    /// <summary>
    /// Columns are a label, the group's rules, whether they pass, and the player and friend names
    /// they yield. Names are compared only for passing rows, so the empty ones in failing rows are
    /// mere fillers.
    /// </summary>
    public static TheoryData<string, eNotificationRule[], bool, string, string> SocialRules => new()
    {
        // Me on Facebook as "Mia", first on the main board; Leo (Facebook) and Kai (native) behind.
        { "signed in to Facebook", [eNotificationRule.REQUIRE_FACEBOOK_LOGIN], true, "Mia", "" },
        { "not signed in to Facebook", [eNotificationRule.REQUIRE_NO_FACEBOOK_LOGIN], false, "", "" },
        { "two accounts and more", [eNotificationRule.REQUIRE_ANY_SOCIAL_LOGIN], true, "Mia", "" },
        { "fewer than two accounts", [eNotificationRule.REQUIRE_NO_SOCIAL_LOGIN], false, "", "" },
        { "a Facebook friend", [eNotificationRule.REQUIRE_AT_LEAST_1_FACEBOOK_FRIEND], true, "", "" },
        { "no Facebook friend", [eNotificationRule.REQUIRE_NO_FRIENDS_ON_FACEBOOK], false, "", "" },
        { "a friend anywhere", [eNotificationRule.REQUIRE_AT_LEAST_1_FRIEND_ON_ANY_SERVICE], true, "", "" },
        { "top of Facebook: the next one is named", [eNotificationRule.REQUIRE_TOP_OF_FACEBOOK_LEADERBOARD], true, "", "Leo" },
        { "not top of Facebook", [eNotificationRule.REQUIRE_NOT_TOP_OF_FACEBOOK_LEADERBOARD], false, "", "" },
        { "top of the board: the next one is named", [eNotificationRule.REQUIRE_TOP_OF_LEADEROARD], true, "", "Leo" },
        { "the main board is no tournament", [eNotificationRule.REQUIRE_WEEKLY_TOURNAMENT], false, "", "" },
        { "every rule must pass, names gathered", [eNotificationRule.REQUIRE_FACEBOOK_LOGIN, eNotificationRule.REQUIRE_TOP_OF_LEADEROARD], true, "Mia", "Leo" },
        { "the first failure stops", [eNotificationRule.REQUIRE_NO_SOCIAL_LOGIN, eNotificationRule.REQUIRE_FACEBOOK_LOGIN], false, "", "" },
    };

    [Theory]
    [MemberData(nameof(SocialRules))]
    public void SocialRules_ReadThePlayersModel(string rule, eNotificationRule[] rules, bool passes, string player, string friend)
    {
        using var f = new NotificationFixture();
        var social = Main.SocialPlayerManager;
        var me = social.GetMe();
        me.AddSocialAccount(eSocialType.SOCIAL_FACEBOOK, "fb-me", "Mia", "Stone", null);
        var leo = new cSocialPlayer(eSocialType.SOCIAL_FACEBOOK, "fb-leo", "Leo", "Park", null);
        var kai = new cSocialPlayer(eSocialType.SOCIAL_NATIVE, "gp-kai", "Kai", "Ray", null);
        // Kai is added before Leo although he scores less. Naming Leo as the next one therefore
        // has to come from the scores of 500 and 100, not from the order of the list.
        social.m_SocialPlayers.Add(kai);
        social.m_SocialPlayers.Add(leo);
        me.SetScore(900, "Main", 0, 0, -1, true, false);
        leo.SetScore(500, "Main", 0, 0, -1, true, false);
        kai.SetScore(100, "Main", 0, 0, -1, true, false);
        // The group gets a title and a body because one without a text is invalid before its rules
        // matter. Its leaderboard name keeps its default, which these rows treat as the main
        // board.
        var group = NotificationFixture.Group("G", "t", "b", rules);
        Assert.Equal(passes, group.IsValid(out var playerName, out var friendName));
        if (passes)
        {
            Assert.Equal((player, friend), (playerName, friendName));
        }

        // The label only identifies the case in the test results; the discard keeps it from being
        // reported as an unused parameter.
        _ = rule;
    }

    [Fact]
    public void SocialRules_OnTheWeeklyBoard_AndBehindAFriend()
    {
        using var f = new NotificationFixture();
        var social = Main.SocialPlayerManager;
        var leo = new cSocialPlayer(eSocialType.SOCIAL_FACEBOOK, "fb-leo", "Leo", "Park", null);
        social.m_SocialPlayers.Add(leo);
        social.GetMe().AddSocialAccount(eSocialType.SOCIAL_FACEBOOK, "fb-me", "Mia", "Stone", null);
        // Leo's 700 beats the player's 300, so the friend named is now the one ahead. When the
        // player leads, as in the table above, it is the one just behind.
        leo.SetScore(700, "Main", 0, 0, -1, true, false);
        social.GetMe().SetScore(300, "Main", 0, 0, -1, true, false);
        var behind = NotificationFixture.Group("G", "t", "b", eNotificationRule.REQUIRE_NOT_TOP_OF_FACEBOOK_LEADERBOARD);
        Assert.True(behind.IsValid(out _, out var friend));
        Assert.Equal("Leo", friend);
        var weekly = NotificationFixture.Group("W", "t", "b", eNotificationRule.REQUIRE_WEEKLY_TOURNAMENT);
        weekly.m_RulesLeaderboardName = "Weekly";
        Assert.True(weekly.IsValid(out _, out _));
        // An unknown board makes the rule fail quietly instead of throwing.
        weekly.m_RulesLeaderboardName = "NoSuchBoard";
        Assert.False(weekly.IsValid(out _, out _));

        // A group without a text is never a candidate, whatever its rules.
        Assert.False(new cLocalNotification { m_NotificationGroupName = "Empty" }.IsValid(out _, out _));
    }
}
