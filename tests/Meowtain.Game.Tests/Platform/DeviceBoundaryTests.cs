/*
 * Guards the border between the game and the simulated Android device, partly by running code and
 * partly by reading source text. One test sends an alert through the bridge and follows the answer
 * back, while two others scan the C# files under src for names that must not occur there. The
 * scans find the repository by climbing from this file's own compile-time path, so they need the
 * source tree on disk. The cache folder tests install a device with various folder names and check
 * that names leading outside the data folder fall back to "cache".
 */
using System.Runtime.CompilerServices;
using Meowtain.Game.core;
using Meowtain.Game.platform;

namespace Meowtain.Game.Tests.Platform;

public class DeviceBoundaryTests
{
    [Fact]
    public void An_alert_answer_comes_back_through_the_games_own_bridge_class_and_method()
    {
        using var f = new PlatformFixture();
        // The dialog is raised on the device's UI thread, so the test waits for that thread before
        // reading Dialogs. Settle then waits for the press to be handled and runs the frame that
        // delivers the answer to the inbox.
        LuxApp_AndroidJava.ShowNativeAlert("Title", "Text", "OK", null);
        f.Device.WaitForUiThread();
        f.Device.Press(Assert.Single(f.Device.Dialogs), 0);
        f.Settle();

        Assert.Equal("0", Assert.Single(f.Inbox.Got).Data);
        Assert.Contains("com.brindle.meowtain.bridge.MeowtainBridge.sendMessageToGame", f.Device.Calls);
        Assert.Contains("com.brindle.meowtain.bridge.MeowtainBridge", LuxApp_AndroidJava.GetPlayerClass().ClassName);
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.unity3d.player.UnityPlayer"));
    }

    [Theory]
    [InlineData("core")]
    [InlineData("ui")]
    [InlineData("gameplay")]
    public void Game_code_reaches_the_desktop_device_only_through_the_bridge_or_its_interface(string folder)
    {
        // The scan looks for the class name as plain text, so a mention in a comment or string
        // counts as an offence too. Using nameof keeps the search in step with a rename.
        var offenders = SourceFiles(Path.Combine("src", "Meowtain.Game", folder))
            .Where(f => File.ReadAllText(f).Contains(nameof(DesktopAndroid), StringComparison.Ordinal));
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("unity3d")]
    [InlineData("UnitySendMessage")]
    [InlineData("Unity's")]
    public void No_source_names_another_engines_api(string name)
    {
        // Case is ignored here, and only src is searched, so the names listed in the test data
        // above do not trip the check.
        var offenders = SourceFiles("src").Where(f => File.ReadAllText(f).Contains(name, StringComparison.OrdinalIgnoreCase));
        Assert.Empty(offenders);
    }

    private static IEnumerable<string> SourceFiles(string relative)
    {
        var folder = Path.Combine(RepositoryRoot(), relative);
        Assert.True(Directory.Exists(folder), folder);
        // The separators on both sides make this match whole folder names only: a file under
        // "objects" is still scanned, one under "obj" is not.
        return Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    /// <summary>
    /// The compiler fills in the path of this source file at the call, so callers must leave the
    /// argument out.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "")
    {
        var dir = Path.GetDirectoryName(here);
        // GetDirectoryName returns null above the root, which ends the climb and leads to the
        // exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Meowtain.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new DirectoryNotFoundException("No Meowtain.slnx above " + here);
    }
}

public class CacheFolderTests
{
    [Theory]
    [InlineData("/etc", false)]
    [InlineData("../outside", false)]
    [InlineData("cache/../../outside", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("..\\outside", false)]
    [InlineData("caches/app", true)]
    [InlineData("tmp/../cache2", true)]
    public void A_cache_folder_outside_the_data_folder_is_refused_with_an_error(string name, bool kept)
    {
        using var f = new PlatformFixture();
        // The profile file has to exist before Install, which is called without a profile and
        // takes the folder name from it. Serializing the name escapes the backslash in
        // "..\\outside", keeping the JSON valid.
        File.WriteAllText(Path.Combine(f.Data, DeviceProfile.FileName), "{ \"CacheFolderName\": " + System.Text.Json.JsonSerializer.Serialize(name) + " }");
        using var log = Meowtain.Engine.Diagnostics.Log.BeginScope();
        var device = DesktopAndroid.Install(f.Host);

        // "tmp/../cache2" resolves to cache2 inside the data folder and is kept.
        // "cache/../../outside" climbs one level too far and becomes "cache", and so does ".",
        // which is the data folder itself.
        var expected = Path.GetFullPath(Path.Combine(f.Data, kept ? name : "cache"));
        Assert.Equal(expected, Path.GetFullPath(device.CacheFolder));
        Assert.Equal(expected, Path.GetFullPath(LuxApp_AndroidJava.GetCurrentActivity().Call<AndroidJavaObject>("getCacheDir").Call<string>("getPath")));
        Assert.Equal(!kept, log.Contains("is not a folder inside the data folder"));
    }

    [Fact]
    public void A_profile_made_in_code_is_checked_too()
    {
        using var f = new PlatformFixture(new DeviceProfile { CacheFolderName = "/tmp/elsewhere" });
        Assert.Equal(Path.GetFullPath(Path.Combine(f.Data, "cache")), Path.GetFullPath(f.Device.CacheFolder));
    }
}
