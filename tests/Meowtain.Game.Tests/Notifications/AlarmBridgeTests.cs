/*
 * Follows local notifications from LocalNotificationAgent to a simulated Android device and back:
 * scheduling sets an alarm with typed extras, the device posts it as a banner when due, and a tap
 * brings the game forward with the user info. Each test builds a NotificationFixture, which boots
 * a game around that device. The agent's id counter is static, so tests that check ids or count
 * alarms first call CancelAll, which also removes alarms already set. Later tests cover the alarm
 * file that outlasts a run and the developer keys.
 */
using Meowtain.Engine.Input;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.ui;

namespace Meowtain.Game.Tests.Notifications;

/// <summary>The alarms as the device receives them: the intent's wire format, the id limit, the typed user info, and opening the app.</summary>
public class AlarmBridgeTests
{
    /// <summary>
    /// The fire date is taken from the running host's clock, so a fixture must exist before this is
    /// called. The device measures against the same time, which lets a test expect exactly 60
    /// seconds as 60,000 ms.
    /// </summary>
    private static LocalNotification Note(string body = "Body", int inSeconds = 60) => new()
    {
        alertAction = "Title",
        alertSubtitle = "Subtitle",
        alertBody = body,
        channelId = "General",
        fireDate = Main.Host.Clock.Now.AddSeconds(inSeconds),
    };

    /// <summary>
    /// Two thresholds are covered from both sides: up to level 23 the title extra carries the alert
    /// action and from 24 the subtitle, and the two channels exist from level 26.
    /// </summary>
    [Theory]
    [InlineData(23, "Title", 0)]
    [InlineData(24, "Subtitle", 0)]
    [InlineData(25, "Subtitle", 0)]
    [InlineData(26, "Subtitle", 2)]
    [InlineData(33, "Subtitle", 2)]
    public void TheAlarmsIntent_ByDeviceLevel(int sdk, string titleExtra, int channels)
    {
        using var f = new NotificationFixture(sdk);
        Assert.Equal(channels, f.Device.Channels.Count);
        LocalNotificationAgent.CancelAll();
        // Cancelling also requests broadcasts, with other flags. Clearing the list leaves the
        // requests made by the two schedules below.
        f.Device.BroadcastRequests.Clear();
        LocalNotificationAgent.Schedule(Note());
        LocalNotificationAgent.Schedule(Note("Second", 120));

        var alarms = f.Device.Alarms;
        Assert.Equal(["notify:0", "notify:1"], alarms.Select(a => a.Data));
        Assert.All(alarms, a => Assert.Equal(LocalNotificationAgent.RTC, a.Type));
        Assert.All(alarms, a => Assert.Equal(DesktopAndroid.ReceiverClass, a.Component));
        var first = alarms[0].Extras;
        // Compared as a sequence, so the keys, their order and the typed put call behind each are
        // all part of the contract with the receiver.
        Assert.Equal(
            [(DesktopAndroid.ReceiverIdExtra, "putInt"), (DesktopAndroid.ReceiverTitleExtra, "putString"), (DesktopAndroid.ReceiverTextExtra, "putString"), (DesktopAndroid.ReceiverUserInfoExtra, "putBundle"), (DesktopAndroid.ReceiverChannelExtra, "putString")],
            first.Entries.Select(e => (e.Key, e.Method)));
        Assert.Equal(0, first[DesktopAndroid.ReceiverIdExtra]);
        Assert.Equal(titleExtra, first[DesktopAndroid.ReceiverTitleExtra]);
        Assert.Equal("Body", first[DesktopAndroid.ReceiverTextExtra]);
        Assert.Equal(60_000, alarms[0].TriggerAtMs - f.Device.NowMs);

        // Set with a one-shot broadcast that replaces the current one.
        Assert.All(f.Device.BroadcastRequests, r => Assert.Equal(LocalNotificationAgent.FLAG_ONE_SHOT | LocalNotificationAgent.FLAG_CANCEL_CURRENT, r.Flags));
    }

    [Fact]
    public void AReminderWithoutASubtitle_CarriesNoTitle_AndAPastFireDateIsDueAtOnce()
    {
        using var f = new NotificationFixture();
        LocalNotificationAgent.CancelAll();
        LocalNotificationAgent.Schedule(new LocalNotification { alertAction = "Gift", alertBody = "Ready", channelId = "FreeGift", fireDate = Main.Host.Clock.Now.AddMinutes(-5) });
        var alarm = f.Device.Alarms.Single();
        // The default device level takes its title from the subtitle, so the missing subtitle
        // gives null although an alert action is set.
        Assert.Null(alarm.Extras[DesktopAndroid.ReceiverTitleExtra]);
        // The past time is passed on as it is, not moved up to now; the device treats it as due.
        Assert.True(alarm.TriggerAtMs < f.Device.NowMs);

        // The device fires it at the next frame: its banner shows on the free-gift channel.
        f.Game.Step();
        Assert.Empty(f.Device.Alarms);
        var shown = f.Device.PostedNotifications.Single();
        // The missing title is shown as an empty one, and the channel id "FreeGift" as its display
        // name.
        Assert.Equal(("", "Ready", "Free gifts"), (shown.Title, shown.Text, shown.ChannelName));
    }

    [Fact]
    public void The257thAlarm_IsDroppedWithAnError_TheOthersStand_AndACancelAllStartsTheIdsAgain()
    {
        using var f = new NotificationFixture();
        LocalNotificationAgent.CancelAll();
        // Uses up ids 0 to 255, the whole allowance of 256.
        for (var i = 0; i < LocalNotificationAgent.maxNotifications; i++)
        {
            LocalNotificationAgent.Schedule(Note("N" + i, 60 + i));
        }

        // The agent itself throws on the next one, before an alarm is set, so the 256 already
        // there stay.
        var error = Assert.Throws<InvalidOperationException>(() => LocalNotificationAgent.Schedule(Note("Too many")));
        Assert.Equal("More local notifications set up than anticipated", error.Message);
        Assert.Equal(256, f.Device.Alarms.Count);

        // Through the manager, one schedule too many is logged and dropped; leaving does not fail.
        LocalNotificationAgent.CancelAll();
        Assert.Empty(f.Device.Alarms);
        Assert.Equal(0, LocalNotificationAgent.nextNotificationId);
        // The manager schedules its reminders once permission is granted, so this comes before
        // ScheduleAll.
        f.Notes.SetPermissionGranted();
        // 257 reminders, one more than fits. The manager catches the agent's exception and logs
        // it, and the ids begin at "notify:0" again because of the CancelAll above.
        f.Author([.. Enumerable.Range(0, 257).Select(i => NotificationFixture.Schedule(600 + i))]);
        f.Notes.ScheduleAll();
        Assert.Equal(256, f.Device.Alarms.Count);
        Assert.True(f.Game.Log.Contains("More local notifications set up than anticipated"));
        Assert.Equal("notify:0", f.Device.Alarms[0].Data);

        // The cancel looks only for existing broadcasts, id by id.
        f.Device.BroadcastRequests.Clear();
        LocalNotificationAgent.CancelAll();
        Assert.Equal(256, f.Device.BroadcastRequests.Count);
        Assert.All(f.Device.BroadcastRequests, r => Assert.Equal(LocalNotificationAgent.FLAG_ONE_SHOT | LocalNotificationAgent.FLAG_NO_CREATE, r.Flags));
        Assert.Equal(Enumerable.Range(0, 256).Select(i => "notify:" + i), f.Device.BroadcastRequests.Select(r => r.Data));
    }

    /// <summary>
    /// Value, expected put call and the text read back. The texts follow Java's formatting, not
    /// C#'s: the double 2.0 stays "2.0", and arrays are written as "[1, 2]".
    /// </summary>
    public static TheoryData<object, string, string> UserInfoValues => new()
    {
        { true, "putBoolean", "true" },
        { 'x', "putChar", "x" },
        { (sbyte)-3, "putByte", "-3" },
        { 42, "putInt", "42" },
        { 1L << 40, "putLong", "1099511627776" },
        { 1.5f, "putFloat", "1.5" },
        { 2.0, "putDouble", "2.0" },
        { "Gift", "putString", "Gift" },
        { new[] { 1, 2 }, "putIntArray", "[1, 2]" },
        { new[] { "a", "b" }, "putStringArray", "[a, b]" },
    };

    [Theory]
    [MemberData(nameof(UserInfoValues))]
    public void UserInfo_IsPutByItsType_AndReadBackAsText(object value, string method, string text)
    {
        using var f = new NotificationFixture();
        LocalNotificationAgent.CancelAll();
        var note = Note();
        // Needed for the read-back below: user info without a deep link is reported as none at
        // all.
        note.userInfo["deepLink"] = "FreeGift";
        note.userInfo["extra"] = value;
        LocalNotificationAgent.Schedule(note);
        var info = (JavaBundle)f.Device.Alarms.Single().Extras[DesktopAndroid.ReceiverUserInfoExtra]!;
        Assert.True(info.TryGet("extra", out var put, out _));
        Assert.Equal(method, put);

        // Fired and tapped: the launcher holds its extras, read back as texts.
        Assert.True(f.Device.SkipToNextAlarm());
        Assert.True(f.Device.Tap(f.Device.PostedNotifications.Single()));
        var opened = LocalNotificationAgent.GetTriggeredNotificationUserInfo()!;
        Assert.Equal(text, opened["extra"]);
        Assert.Equal("FreeGift", opened["deepLink"]);
    }

    [Fact]
    public void AUserInfoOfAnotherType_IsRefused_AndNothingIsSet()
    {
        using var f = new NotificationFixture();
        LocalNotificationAgent.CancelAll();
        var note = Note();
        // Decimal has no put call. The exception has to come before the alarm is set and the id is
        // used, so both are checked afterwards.
        note.userInfo["price"] = 1.25m;
        var error = Assert.Throws<InvalidOperationException>(() => LocalNotificationAgent.Schedule(note));
        Assert.Equal("No conversion provided for userInfo of type Decimal", error.Message);
        Assert.Empty(f.Device.Alarms);
        Assert.Equal(0, LocalNotificationAgent.nextNotificationId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATappedNotification_ResumesTheApp_PassesItsDeepLinkOn_AndTheReturnCancelsTheRest(bool withLink)
    {
        using var f = new NotificationFixture();
        var links = new List<string>();
        // The event is static and outlives the fixture, so the handler is taken off again at the
        // end. The two method groups on the same list compare equal, so the removal finds it.
        cDeepLinkManager.OnDeepLinkReceived += links.Add;
        f.Notes.SetPermissionGranted();
        f.Author(NotificationFixture.Schedule(600), NotificationFixture.Schedule(7200));
        f.Leave();
        // Filtered by channel, because leaving may set alarms on other channels besides the two
        // authored here.
        Assert.Equal(2, f.Device.Alarms.Count(a => (string?)a.Extras[DesktopAndroid.ReceiverChannelExtra] == "General"));
        // Due in 30 seconds, ahead of the authored 600 and 7200, so the skip below lands on this
        // one and leaves the others pending.
        f.Notes.ScheduleNotification("Gift", "Open me", 30, cLocalNotificationChannel.eNotificationChannels.FreeGift, true, withLink ? "FreeGift" : null, false);

        Assert.True(f.Device.SkipToNextAlarm());
        var banner = f.Device.PostedNotifications.Single();
        Assert.Equal("Open me", banner.Text);
        Assert.True(f.Device.Tap(banner));
        Assert.False(f.Game.Host.IsPaused);

        Assert.Equal(withLink ? ["FreeGift"] : [], links);
        // Coming back to the game cancels what was still scheduled, so the player is not reminded
        // while playing.
        Assert.Empty(f.Device.Alarms);
        // The launch extras are cleared once handled; left in place, they could pass the same link
        // on again at a later return.
        Assert.Null(f.Device.LaunchExtras);
        cDeepLinkManager.OnDeepLinkReceived -= links.Add;
    }

    [Fact]
    public void AnOpeningNotificationWithoutADeepLink_YieldsNone_EvenWithOtherKeys()
    {
        using var f = new NotificationFixture();
        LocalNotificationAgent.CancelAll();
        var note = Note();
        note.userInfo["campaign"] = "spring";
        LocalNotificationAgent.Schedule(note);
        f.Device.SkipToNextAlarm();
        f.Device.Tap(f.Device.PostedNotifications.Single());
        // The tap did deliver extras, so the null below comes from the missing deep link and not
        // from a lost launch.
        Assert.NotNull(f.Device.LaunchExtras);
        Assert.Null(LocalNotificationAgent.GetTriggeredNotificationUserInfo());
    }

    [Fact]
    public void Alarms_OutliveTheRun_ThoseDueWhileClosedAreLogged_AndTheLatestCanOpenTheGame()
    {
        // A folder of its own for this run, shared by both fixtures: the alarm file in it is what
        // carries the alarms from one game to the next.
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        var start = new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);
        try
        {
            // The first game has to be closed before the second opens on the same folder, hence
            // the inner block.
            using (var first = new NotificationFixture(data: data, startUtc: start))
            {
                first.Notes.SetPermissionGranted();
                first.Leave();
                // Leaving sets alarms of its own; they are removed so that exactly the three below
                // reach the file. From 9:00 they fall due at 10:00, 10:30 and 12:30.
                LocalNotificationAgent.CancelAll();
                var general = cLocalNotificationChannel.eNotificationChannels.General;
                first.Notes.ScheduleNotification("Hello", "At ten", 3600, general, false, null, false);
                first.Notes.ScheduleNotification("Gift", "Your gift", 5400, cLocalNotificationChannel.eNotificationChannels.FreeGift, true, "FreeGift", false);
                first.Notes.ScheduleNotification("Hello", "At half past twelve", 12600, general, false, null, false);
                Assert.True(File.Exists(first.AlarmFile));
            }

            // At 10:31 two have come due; the game starts from the latest, the gift reminder, and cancels the third.
            using var second = new NotificationFixture(data: data, startUtc: start.AddMinutes(91), openNotification: true);
            Assert.Equal(["At ten", "Your gift"], second.Device.ClosedDeliveries.Select(n => n.Text));
            Assert.Equal(2, second.Game.Log.Messages.Count(m => m.Contains("While the game was closed, a notification showed", StringComparison.Ordinal)));
            Assert.Single(second.Game.Log.Messages, m => m.Contains("Opened from a notification with the deep link", StringComparison.Ordinal) && m.Contains("FreeGift", StringComparison.Ordinal));
            Assert.Empty(second.Device.Alarms);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Four ways to be unreadable: no JSON at all, an alarm lacking its fields, an extra with an
    /// unknown put call, and an array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{ \"alarms\": [ { \"type\": 1 } ] }")]
    [InlineData("{ \"alarms\": [ { \"type\": 1, \"at\": 5, \"component\": \"c\", \"data\": \"notify:0\", \"extras\": [ { \"key\": \"k\", \"put\": \"putWidget\", \"value\": 1 } ] } ] }")]
    [InlineData("[]")]
    public void AnUnreadableAlarmFile_IsSetAside_AndTheGameStartsWithNoAlarms(string content)
    {
        var data = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, DesktopAndroid.AlarmFileName), content);
        try
        {
            using var f = new NotificationFixture(data: data);
            Assert.Empty(f.Device.Alarms);
            Assert.Empty(f.Device.ClosedDeliveries);
            // The file is renamed with a ".bad-" suffix and not deleted, so its content can still
            // be looked at.
            Assert.Single(Directory.GetFiles(data, DesktopAndroid.AlarmFileName + ".bad-*"));
            Assert.True(f.Game.Log.Contains("The notification alarms could not be read"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TheDeveloperKeys_HoldTheAppInTheBackground_SkipToTheBanner_AndAClickBringsItBack()
    {
        using var f = new NotificationFixture(developer: true);
        f.Notes.SetPermissionGranted();
        f.Author(NotificationFixture.Schedule(3600));
        // In developer mode F11 holds the app in the background: the host pauses, and input to the
        // game's own interface is blocked while the banners remain clickable.
        f.Game.Backend.QueueKey(Key.F11);
        f.Game.Step(2);
        Assert.True(f.Game.Host.IsPaused);
        Assert.True(f.Device.HeldInBackground);
        Assert.True(Main.InputManager.IsUIInputBlocked());
        var due = f.Device.Alarms.Single(a => (string?)a.Extras[DesktopAndroid.ReceiverChannelExtra] == "General");

        // F3 moves the device's time to the next alarm, an hour ahead here, without waiting for
        // it.
        f.Game.Backend.QueueKey(Key.F3);
        f.Game.Step(2);
        Assert.True(f.Device.NowMs >= due.TriggerAtMs);
        Assert.Contains(f.Device.PostedNotifications, n => n.Text == "The tower is waiting. How high can you stack today?");

        // A click on the banner drawn at the top of the window is the tap.
        var banners = BannerLookup.Of(f.Game.Host);
        var rect = banners.BannerRects[0].Rect;
        // The banner's rectangle and the queued tap count y from opposite edges, so y is mirrored:
        // in a window 720 high, a centre at 40 is tapped at 680.
        f.Game.Backend.QueueTap(new System.Numerics.Vector2(rect.Center.X, f.Game.Host.ScreenHeight - rect.Center.Y));
        f.Game.Step(3);
        Assert.False(f.Game.Host.IsPaused);
        Assert.False(f.Device.HeldInBackground);
        Assert.Empty(f.Device.PostedNotifications);
        Assert.Empty(f.Device.Alarms);
    }

    [Fact]
    public void WithoutDeveloperMode_TheBackgroundKeyDoesNothing_AndTheBackKeyLeavesTheVeil()
    {
        using var f = new NotificationFixture();
        f.Game.Backend.QueueKey(Key.F11);
        f.Game.Step(2);
        Assert.False(f.Game.Host.IsPaused);

        // Sent to the background directly, since the key has just been shown to do nothing without
        // developer mode.
        f.Device.SendToBackground();
        f.Game.Step();
        Assert.True(f.Game.Host.IsPaused);
        f.Game.Backend.QueueKey(Key.Escape);
        f.Game.Step(2);
        Assert.False(f.Game.Host.IsPaused);
        // The back key is used up by the return to the game; the same press must not also open the
        // page that asks about leaving.
        Assert.False(Main.UIManager.IsPageActive(ui.cPage.ePage.LEAVE_GAME_SCREEN));
    }
}

/// <summary>Where the tests find the platform scene's pieces.</summary>
internal static class BannerLookup
{
    /// <summary>
    /// Looks the banners up by scene and object name. A renamed scene or object surfaces here as a
    /// null reference, not as a failed assertion in the test.
    /// </summary>
    public static cNotificationBanners Of(Meowtain.Engine.EngineHost host) =>
        host.Scenes.GetScene(PlatformSetup.SceneName)!.Find("Notification Banners")!.GetComponent<cNotificationBanners>()!;
}
