/*
 * Exercises the app framework component: version text, device id, app key, reachability, safe area
 * and native alerts. Most tests add the component to the fixture's "LuxApp" object and then either
 * call a message handler directly or act on the simulated device and let a frame deliver the
 * message. Several events, receivers and cached values are static, so tests that touch them clear
 * or restore them. Alert tests follow a fixed order: raise, wait for the UI thread, press, settle,
 * then check. The final class repeats the alert path in a fully booted game.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using static Meowtain.Game.core.LuxApp;

namespace Meowtain.Game.Tests.Platform;

public class LuxAppTests
{
    private static LuxApp Create(PlatformFixture f)
    {
        // The fixture's "LuxApp" object receives the messages; the framework goes next to it.
        var app = f.Inbox.GameObject.AddComponent<LuxApp>();
        return app;
    }

    /// <summary>
    /// A build number of 0 is left out, so 1, 4, 0 gives "1.4 (7)" while 1, 4, 2 gives "1.4.2 (7)".
    /// Missing or unreadable numbers count as 0, which turns major "x" and minor "1" into "0.1
    /// (0)". An unknown root element changes neither field.
    /// </summary>
    [Theory]
    [InlineData("<Version><P4>12</P4><StringVersionMajor>1</StringVersionMajor><StringVersionMinor>4</StringVersionMinor><StringVersionBuild>0</StringVersionBuild><TestFlightVersion>7</TestFlightVersion></Version>", "1.4 (7)", 12)]
    [InlineData("<Version><P4>12</P4><StringVersionMajor>1</StringVersionMajor><StringVersionMinor>4</StringVersionMinor><StringVersionBuild>2</StringVersionBuild><TestFlightVersion>7</TestFlightVersion></Version>", "1.4.2 (7)", 12)]
    [InlineData("<Version><StringVersionMajor>2</StringVersionMajor><StringVersionMinor>3</StringVersionMinor></Version>", "2.3 (0)", 0)]
    [InlineData("<Version><P4>abc</P4><StringVersionMajor>x</StringVersionMajor><StringVersionMinor>1</StringVersionMinor></Version>", "0.1 (0)", 0)]
    [InlineData("<Other/>", "", 0)]
    public void Version_text(string xml, string expected, int build)
    {
        using var f = new PlatformFixture();
        var app = Create(f);
        // Creation has already read the packaged version, so both fields are cleared. Otherwise
        // the "<Other/>" row would find the packaged values instead of empty ones.
        app.m_BundleVersion = string.Empty;
        app.m_P4Version = 0;
        app.ReadVersion(xml);
        Assert.Equal((expected, build), (app.m_BundleVersion, app.m_P4Version));
    }

    [Fact]
    public void The_packaged_version_is_read_at_creation()
    {
        using var f = new PlatformFixture();
        var app = Create(f);
        Assert.Equal("1.0 (1)", app.GetBundleVersion());
        Assert.Equal(1001, app.GetP4Version());
    }

    /// <summary>
    /// The columns are the case name, the file contents (null means no file) and whether the id in
    /// the file is accepted. All accepted rows hold the same GUID in different notations.
    /// </summary>
    public static TheoryData<string, string?, bool> DeviceIdFiles => new()
    {
        { "missing file", null, false },
        { "empty file", "", false },
        { "garbage", "not a guid at all\n", false },
        { "upper case", "3F2504E0-4F89-11D3-9A0C-0305E82C3301\n", true },
        { "braced", "{3f2504e0-4f89-11d3-9a0c-0305e82c3301}\n", true },
        { "plain", "3f2504e0-4f89-11d3-9a0c-0305e82c3301\n", true },
    };

    [Theory]
    [MemberData(nameof(DeviceIdFiles))]
    public void Device_id_file(string name, string? contents, bool kept)
    {
        using var f = new PlatformFixture();
        var path = Path.Combine(f.Data, DeviceIdFile);
        if (contents is not null)
        {
            File.WriteAllText(path, contents);
        }

        var id = GetUniqueID();
        Assert.True(Guid.TryParseExact(id, "D", out _), name);
        // The returned id is always in lower case, even when the file holds it in upper case or in
        // braces; only the result is normalized, not the file.
        Assert.Equal(id, id.ToLowerInvariant());
        if (kept)
        {
            Assert.Equal("3f2504e0-4f89-11d3-9a0c-0305e82c3301", id);
            Assert.Equal(contents, File.ReadAllText(path)); // a valid file is left as it is
        }
        else
        {
            // An unusable or missing file is replaced by the new id and a line feed, so the next
            // call can read the same id back.
            Assert.Equal(id + "\n", File.ReadAllText(path));
        }

        Assert.Equal(id, GetUniqueID());
    }

    [Fact]
    public void The_app_key_is_stable_32_bytes_and_never_logged()
    {
        using var host = new Meowtain.Engine.EngineHost(new Meowtain.Engine.Backends.HeadlessBackend());
        using var log = Log.BeginScope();
        // The key is cached in a static field. Clearing it forces the key to be built again, so
        // equal results show that it does not depend on random data.
        m_UniqueGameID = string.Empty;
        var first = GetUniqueGameID();
        m_UniqueGameID = string.Empty; // as a new process would
        var second = GetUniqueGameID();
        Assert.Equal(first, second);
        // Base64 writes 4 characters for every 3 bytes or part of them: 32 bytes need 11 groups,
        // which makes 44 characters.
        Assert.Equal(44, first.Length);
        Assert.Equal(32, Convert.FromBase64String(first).Length);
        // The key is derived from the package name, so another name must give another key.
        Assert.NotEqual(BuildAppKey("com.example.other"), first);
        using var f = new PlatformFixture();
        var app = Create(f);
        var id = GetUniqueID();
        f.Host.Run(10);
        // The log scope was opened before the keys were built, so it covers their creation, the
        // start of the component and ten frames.
        Assert.DoesNotContain(log.Messages, m => m.Contains(first, StringComparison.Ordinal) || m.Contains(id, StringComparison.Ordinal));
    }

    /// <summary>
    /// The message carries the number of an online status: "2" is 3G and "0" is none. Text that is
    /// not a number is dropped without the log entry, while numbers outside the range, such as 7
    /// and -1, are dropped with one.
    /// </summary>
    [Theory]
    [InlineData("2", true, eOnlineStatus.ONLINE_STATUS_3G)]
    [InlineData("0", true, eOnlineStatus.ONLINE_STATUS_NONE)]
    [InlineData("", false, eOnlineStatus.ONLINE_STATUS_WIFI)]
    [InlineData("wifi", false, eOnlineStatus.ONLINE_STATUS_WIFI)]
    [InlineData("7", false, eOnlineStatus.ONLINE_STATUS_WIFI)]
    [InlineData("-1", false, eOnlineStatus.ONLINE_STATUS_WIFI)]
    public void Reachability_messages(string data, bool raised, eOnlineStatus after)
    {
        using var f = new PlatformFixture();
        using var log = Log.BeginScope();
        var app = Create(f);
        app.m_OnlineStatus = eOnlineStatus.ONLINE_STATUS_WIFI;
        var events = 0;
        void Count(eOnlineStatus s, bool was) => events++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block to keep it from counting in other tests.
        OnReachabilityChanged += Count;
        try
        {
            app.onReachabilityChanged(data);
        }
        finally
        {
            OnReachabilityChanged -= Count;
        }

        Assert.Equal((raised ? 1 : 0, after), (events, app.m_OnlineStatus));
        Assert.Equal(data is "7" or "-1", log.Contains("Reachability message ignored"));
    }

    [Fact]
    public void The_poll_reports_the_first_connection_as_coming_from_offline()
    {
        // The device numbers its connections differently from the reachability messages: here 1
        // stands for 3G and 2 for WIFI.
        using var f = new PlatformFixture(new DeviceProfile { Reachability = 1 });
        var app = Create(f);
        var seen = new List<(eOnlineStatus, bool)>();
        void Note(eOnlineStatus s, bool was) => seen.Add((s, was));
        OnReachabilityChanged += Note;
        try
        {
            // Enough frames pass for the poll to run. The list below holds one entry per change,
            // so polls that find the same connection raise nothing.
            f.Host.Run(60 * 4);
            f.Device.Profile.Reachability = 2;
            f.Host.Run(60 * 4);
        }
        finally
        {
            OnReachabilityChanged -= Note;
        }

        // The second value tells whether the app was offline before: true for the first
        // connection, false for the move from 3G to WIFI.
        Assert.Equal([(eOnlineStatus.ONLINE_STATUS_3G, true), (eOnlineStatus.ONLINE_STATUS_WIFI, false)], seen);
    }

    [Theory]
    [InlineData("44,34,0,0", true)]
    [InlineData("44.5,34,1,2", true)]
    [InlineData("44,34,0", false)]
    [InlineData("44,34,0,0,9", false)]
    [InlineData("a,b,c,d", false)]
    public void Safe_area_messages_need_exactly_four_numbers(string data, bool applied)
    {
        using var f = new PlatformFixture();
        var app = Create(f);
        float[]? got = null;
        // The receiver is a static delegate, so it is set back to null afterwards. It stays
        // uncalled when the message is rejected, which leaves the array null.
        SafeAreaReceiver = (t, b, l, r) => got = [t, b, l, r];
        try
        {
            app.onSafeAreaChanged(data);
        }
        finally
        {
            SafeAreaReceiver = null;
        }

        Assert.Equal(applied, got is not null);
    }

    [Fact]
    public void Each_alert_answers_by_its_own_type_even_after_another_alert_was_raised()
    {
        using var f = new PlatformFixture();
        var app = Create(f);
        // If the app remembered only the latest alert's type, the standard alert raised next would
        // turn the OK press into one without effect, and no store link would open.
        app.ShowVersionUpdate();                                                                        // suggest update: OK opens the store
        app.ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Deep Link", "somewhere", "OK"); // raised since
        f.Device.WaitForUiThread();
        // Two dialogs are open at once, so the right one is found by title and its button by label
        // rather than by position.
        var update = f.Device.Dialogs.Single(d => d.Title == "New Version");
        f.Device.Press(update, update.Buttons.FindIndex(b => b.Label == "OK"));
        f.Settle();
        Assert.Equal(["market://details?id=com.brindle.meowtain"], f.Device.OpenedLinks);
    }

    /// <summary>
    /// Button 0 is the first label, "Cancel", and button 1 the second, "OK". A forced update opens
    /// the store even from button 0, whereas the suggested update does so only from button 1.
    /// </summary>
    [Theory]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION, 0, "store")]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION, 0, "nothing")]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION, 1, "store")]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS, 1, "settings")]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS, 0, "nothing")]
    [InlineData(eNativeMessageType.NATIVE_MESSAGE_STANDARD, 1, "nothing")]
    public void Alert_buttons_by_type(eNativeMessageType type, int button, string effect)
    {
        using var f = new PlatformFixture();
        var app = Create(f);
        app.ShowNativeAlert(type, "T", "M", "Cancel", "OK");
        f.Device.WaitForUiThread();
        Assert.True(app.IsShowingNativeMessage());
        var dialog = Assert.Single(f.Device.Dialogs);
        // Android identifies the positive button as -1 and the negative one as -2. Press expects a
        // position in the list, so the button is looked up by that number first.
        f.Device.Press(dialog, dialog.Buttons.FindIndex(b => b.Which == (button == 1 ? -1 : -2)));
        f.Settle();
        Assert.False(app.IsShowingNativeMessage());
        Assert.Equal(effect == "store", f.Device.OpenedLinks.Count == 1);
        Assert.Equal(effect == "settings", f.Device.StartedActivities.Contains("android.settings.SETTINGS"));
    }

    [Fact]
    public void A_malformed_alert_answer_still_clears_the_showing_flag()
    {
        using var f = new PlatformFixture();
        using var log = Log.BeginScope();
        var app = Create(f);
        // The flag is set by hand because no dialog is raised here. An answer that cannot be read
        // must still clear it, or the app would go on believing that an alert is open.
        app.m_ShowingNativeMessage = true;
        app.onNativeAlertCallback("yes");
        Assert.False(app.m_ShowingNativeMessage);
        Assert.True(log.Contains("Can't determine the button press"));
    }

    [Fact]
    public void The_facebook_app_is_looked_up_once_unless_refreshed()
    {
        using var f = new PlatformFixture(new DeviceProfile { InstalledPackages = ["com.facebook.katana"] });
        var app = Create(f);
        Assert.True(app.IsFacebookAppInstalled(false));
        Assert.True(app.IsFacebookAppInstalled(false));
        // Two lookups caused one query, so the second answer came from the cache; passing true
        // below skips the cache and queries again.
        Assert.Equal(1, f.Device.PackageQueries);
        app.IsFacebookAppInstalled(true);
        Assert.Equal(2, f.Device.PackageQueries);
    }

    [Fact]
    public void The_time_zone_comes_from_the_device()
    {
        using var f = new PlatformFixture(new DeviceProfile { TimeZone = "Europe/Paris" });
        Assert.Equal("Europe/Paris", Create(f).GetNativeTimeZone());
    }
}

public class LaunchDeviceIdTests
{
    [Fact]
    public void The_launch_writes_the_device_id_file_and_the_answer_of_an_alert_arrives_a_frame_later()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost(developer: true).BootToTitle();
        var path = Path.Combine(game.DataFolder, DeviceIdFile);
        Assert.True(File.Exists(path));
        Assert.True(Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out _));

        // With the developer option on, this key raises a native alert, which gives the test a
        // dialog in the running game.
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.F9);
        game.Step(2);
        var device = DesktopAndroid.Device;
        device.WaitForUiThread();
        var dialog = Assert.Single(device.Dialogs);
        Assert.True(Main.LuxApp.IsShowingNativeMessage());
        device.Press(dialog, 1);
        // The press has been handled on the UI thread by now, but its answer is only queued. The
        // flag changes when the next frame delivers it.
        device.WaitForUiThread();
        Assert.True(Main.LuxApp.IsShowingNativeMessage()); // not before the next frame
        game.Step();
        Assert.False(Main.LuxApp.IsShowingNativeMessage());
    }
}
