/*
 * Checks the Android bridge against a simulated device held by PlatformFixture. Calls go out
 * through static bridge classes, and the device records what they caused: dialogs, share files,
 * trunk calls and opened links. Alerts and shares are handled on the device's UI thread, so a test
 * calls WaitForUiThread before reading their results. Answers travel the other way as messages
 * that land in the fixture's inbox once frames have run.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Platform;

public class AndroidBridgeTests
{
    [Fact]
    public void A_two_button_alert_answers_with_the_pressed_button_on_a_later_frame()
    {
        using var f = new PlatformFixture();
        LuxApp_AndroidJava.ShowNativeAlert("New Version", "Update now?", "Not Now", "OK", alertId: 7);
        f.Device.WaitForUiThread();
        var dialog = Assert.Single(f.Device.Dialogs);
        Assert.Equal(("New Version", "Update now?", false), (dialog.Title, dialog.Message, dialog.Cancelable));
        // On Android -2 is the negative button and -1 the positive one; the list order, not these
        // codes, gives the index used for pressing.
        Assert.Equal([(-2, "Not Now"), (-1, "OK")], dialog.Buttons.Select(b => (b.Which, b.Label)));

        f.Host.RunFrame();
        // Taken before the press, so the later comparison proves that the answer did not arrive
        // within the same frame.
        var pressedAt = f.Host.Time.FrameCount;
        Assert.True(f.Device.Press(dialog, 1));
        f.Settle();
        var got = Assert.Single(f.Inbox.Got);
        // The answer is the pressed index, then the alert id: index 1 with id 7 gives "1;7".
        Assert.Equal(("onNativeAlertCallback", "1;7"), (got.Method, got.Data));
        Assert.True(got.Frame > pressedAt);
        Assert.Empty(f.Device.Dialogs);
    }

    [Fact]
    public void A_one_button_alert_has_only_a_positive_button_that_answers_zero()
    {
        using var f = new PlatformFixture();
        // A null fourth argument leaves out the second button, and with no alert id the answer is
        // the bare index "0".
        LuxApp_AndroidJava.ShowNativeAlert("Deep Link", "Somewhere", "OK", null);
        f.Device.WaitForUiThread();
        var dialog = Assert.Single(f.Device.Dialogs);
        Assert.Equal([(-1, "OK")], dialog.Buttons.Select(b => (b.Which, b.Label)));
        f.Device.Press(dialog, 0);
        f.Settle();
        Assert.Equal("0", Assert.Single(f.Inbox.Got).Data);
    }

    [Fact]
    public void Two_alerts_in_one_frame_build_two_dialogs_in_request_order()
    {
        using var f = new PlatformFixture();
        LuxApp_AndroidJava.ShowNativeAlert("First", "a", "OK", null);
        LuxApp_AndroidJava.ShowNativeAlert("Second", "b", "OK", null);
        f.Device.WaitForUiThread();
        Assert.Equal(["First", "Second"], f.Device.Dialogs.Select(d => d.Title));
    }

    /// <summary>
    /// Each row holds the rule, the client steps and the exact trunk calls expected. Repeats are
    /// dropped: awake, pause, pause gives one q(True). Leaving while running adds q(False) before
    /// r, while leaving when paused goes straight to r. With two clients awake, one destroy adds
    /// nothing because the other remains.
    /// </summary>
    public static TheoryData<string, string[], string[]> TrunkSequences => new()
    {
        { "first client starts the trunk", ["awake"], ["p"] },
        { "pausing twice tells the trunk once", ["awake", "pause", "pause"], ["p", "q(True)"] },
        { "pause then resume", ["awake", "pause", "resume"], ["p", "q(True)", "q(False)"] },
        { "resume before any client does nothing", ["resume", "pause"], [] },
        { "two clients share one start and one pause", ["awake", "awake", "pause", "pause"], ["p", "q(True)"] },
        { "last client leaving while running", ["awake", "destroy"], ["p", "q(False)", "r"] },
        { "last client leaving while paused", ["awake", "pause", "destroy"], ["p", "q(True)", "r"] },
        { "only the last of two clients releases", ["awake", "awake", "destroy"], ["p"] },
    };

    [Theory]
    [MemberData(nameof(TrunkSequences))]
    public void Trunk_calls(string rule, string[] steps, string[] expected)
    {
        // The rows drive static methods, so each one relies on starting with no client left over
        // from the row before.
        using var f = new PlatformFixture();
        foreach (var s in steps)
        {
            // There is no default case, so a new step name in the table needs its own case here or
            // it is skipped silently.
            switch (s)
            {
                case "awake": LuxAppTrunkInterface.clientAwake(); break;
                case "pause": LuxAppTrunkInterface.clientPause(true); break;
                case "resume": LuxAppTrunkInterface.clientPause(false); break;
                case "destroy": LuxAppTrunkInterface.clientDestroy(); break;
            }
        }

        // Compares order as well as content, and on failure names the rule and lists the calls
        // actually made.
        Assert.True(expected.SequenceEqual(f.Device.TrunkCalls), rule + ": " + string.Join(", ", f.Device.TrunkCalls));
    }

    /// <summary>
    /// An image decides the title even when text is present; without one, text gives "Share text",
    /// and with neither the title is plain "Share".
    /// </summary>
    [Theory]
    [InlineData(true, "text", "Share image", true)]
    [InlineData(false, "text", "Share text", false)]
    [InlineData(false, null, "Share", false)]
    public void Share_requests_pick_the_chooser_title_and_write_into_the_shares_folder(bool image, string? text, string chooser, bool imageKept)
    {
        using var f = new PlatformFixture();
        LuxApp_AndroidJava.ShowShareSheet(text, "Meowtain", image ? [0x89, 0x50, 0x4E, 0x47] : null, text is null ? null : "https://example.org/app");
        f.Device.WaitForUiThread();
        var shares = Directory.GetFiles(Path.Combine(f.Data, "Shares"));
        // Single throws unless exactly one text file was written, so a share that is missing or
        // doubled fails here.
        var txt = File.ReadAllText(shares.Single(p => p.EndsWith(".txt", StringComparison.Ordinal)));
        Assert.Contains("chooser: " + chooser, txt, StringComparison.Ordinal);
        if (text is not null)
        {
            // The link is appended to the text after one space.
            Assert.Contains("text: text https://example.org/app", txt, StringComparison.Ordinal);
        }

        Assert.Equal(imageKept, shares.Any(p => p.EndsWith(".png", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_image_share_without_a_file_provider_still_shares_the_text()
    {
        // With no file provider authority the image is dropped but the share goes on, leaving the
        // text file alone in the folder.
        using var f = new PlatformFixture(new DeviceProfile { FileProviderAuthority = null });
        LuxApp_AndroidJava.ShowShareSheet("Look", null, [1, 2, 3], null);
        f.Device.WaitForUiThread();
        var shares = Directory.GetFiles(Path.Combine(f.Data, "Shares"));
        Assert.DoesNotContain(shares, p => p.EndsWith(".png", StringComparison.Ordinal));
        Assert.Contains("text: Look", File.ReadAllText(Assert.Single(shares)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sdk_level_is_read_from_java_once()
    {
        using var f = new PlatformFixture(new DeviceProfile { SdkInt = 29 });
        Assert.Equal(29, LuxApp_AndroidJava.GetSdkInt());
        Assert.Equal(29, LuxApp_AndroidJava.GetSdkInt());
        // One read for two calls shows that the value is kept. A value left from an earlier test
        // would give zero reads, so the fixture must start without one.
        Assert.Equal(1, f.Device.SdkReads);
    }

    [Fact]
    public void Nullable_calls_turn_only_a_null_result_into_null()
    {
        using var f = new PlatformFixture(new DeviceProfile { InstalledPackages = ["com.facebook.katana"] });
        Assert.True(LuxApp_AndroidJava.IsPackageInstalled("com.facebook.katana"));
        Assert.False(LuxApp_AndroidJava.IsPackageInstalled("com.example.none"));
        // A missing method must throw; turning it into null would make a broken call look like a
        // package that is not installed.
        Assert.Throws<AndroidJavaException>(() => LuxApp_AndroidJava.CallNullableMethod(LuxApp_AndroidJava.GetCurrentActivity(), "noSuchMethod"));
    }

    [Fact]
    public void The_cutout_check_answers_with_the_profile_insets()
    {
        using var f = new PlatformFixture(new DeviceProfile { SafeArea = [88, 34, 0, 0] });
        LuxApp_AndroidJava.GetCurrentActivity().Call("checkForViewCutout");
        f.Host.RunFrame();
        // The four insets come back in profile order, joined by commas, in a message that arrives
        // after one frame.
        Assert.Equal("88,34,0,0", Assert.Single(f.Inbox.Got).Data);
    }

    [Theory]
    [InlineData("{ broken", "Device profile \"test\" could not be read")]
    [InlineData("{ \"PackageName\": null }", "Device profile \"test\" could not be read")]
    [InlineData("{ \"SafeArea\": [1, 2, 3] }", "SafeArea needs four numbers")]
    public void A_bad_device_profile_is_reported_and_defaults_are_used(string json, string message)
    {
        // The log scope opens before the read so that it captures the message being checked.
        using var log = Log.BeginScope();
        // Whether Read gives null or a usable profile, the result must end up with four SafeArea
        // numbers, even for the row that supplies three.
        var p = DeviceProfile.Read(json, "test") ?? new DeviceProfile();
        Assert.True(log.Contains(message));
        Assert.Equal(4, p.SafeArea.Length);
    }

    [Fact]
    public void Store_links_are_recorded_and_only_web_links_reach_the_browser()
    {
        using var f = new PlatformFixture();
        URLBuilder.ShowMoreGames();
        f.Device.OpenUrl(URLBuilder.GetShareAppURL(null));
        // The device records both links in the order they were opened, but only the https one is
        // passed on to the backend.
        Assert.Equal(["market://search?q=pub:Brindle", "https://play.google.com/store/apps/details?id=com.brindle.meowtain"], f.Device.OpenedLinks);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.brindle.meowtain"], f.Backend.OpenedUrls);
    }
}
