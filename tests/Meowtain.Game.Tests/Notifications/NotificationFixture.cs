using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Core;
using static Meowtain.Game.ads.cUserNotificationManager;

namespace Meowtain.Game.Tests.Notifications;

/// <summary>
/// The game booted to the title on a device of a chosen SDK level, in a data folder the fixture
/// keeps until disposed (so a second session can start in it), with helpers to author schedules.
/// </summary>
internal sealed class NotificationFixture : IDisposable
{
    public NotificationFixture(int sdk = 33, string? data = null, bool openNotification = false, bool developer = false, DateTime? startUtc = null)
    {
        m_OwnsData = data is null;
        Data = data ?? Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "device-profile.json"), "{ \"SdkInt\": " + sdk + " }");
        Game = new GameHost(dataFolder: Data, startUtc: startUtc, developer: developer, options: new GameOptions { OpenNotification = openNotification }).BootToTitle();
    }

    private readonly bool m_OwnsData;

    public string Data { get; }

    public GameHost Game { get; }

    public cUserNotificationManager Notes => Main.UserNotificationManager;

    public DesktopAndroid Device => DesktopAndroid.Device;

    public string AlarmFile => Path.Combine(Data, DesktopAndroid.AlarmFileName);

    /// <summary>Seconds from the device's now to each alarm, soonest first.</summary>
    public int[] AlarmDelays() => [.. Device.Alarms.Select(a => (int)((a.TriggerAtMs - Device.NowMs) / 1000))];

    /// <summary>Replaces the authored content with one group of one text and the given schedules.</summary>
    public void Author(params cLocalNotificationSchedule[] schedules)
    {
        Notes.m_LocalNotificationSchedule = [.. schedules];
        Notes.m_LocalNotifications = [Group("Hello", "Notification/ComeBack/Title", "Notification/ComeBack/Body1")];
    }

    public static cLocalNotification Group(string name, string title, string body, params eNotificationRule[] rules) => new()
    {
        m_NotificationGroupName = name,
        m_TextOptions = [new() { m_NotificationTitle = title, m_NotificationSubtitle = title, m_NotificationBody = body }],
        m_Rules = [.. rules.Select(r => new cNotificationRule { m_Rules = r })],
    };

    public static cLocalNotificationSchedule Schedule(int seconds, params string[] groups) => new()
    {
        m_ScheduleName = "Test",
        m_Seconds = seconds,
        m_ChooseFromGroups = groups.Length > 0 ? [.. groups] : ["Hello"],
    };

    /// <summary>The app goes to the background (and its notifications are scheduled).</summary>
    public void Leave() => Game.Host.SetPaused(true);

    public void Return() => Game.Host.SetPaused(false);

    public void Dispose()
    {
        Game.Dispose();
        if (m_OwnsData)
        {
            try
            {
                Directory.Delete(Data, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
