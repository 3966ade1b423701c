/*
 * Guards the link between the save files and the key they are encrypted with. One test saves under
 * the default package name, renames the package in the device profile and loads again from the
 * same folder; the other pins the key itself.
 */
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.Tests.Save;

namespace Meowtain.Game.Tests.Platform;

public sealed class SaveKeyTests
{
    [Fact]
    public void A_device_profile_that_renames_the_package_still_loads_the_encrypted_saves()
    {
        using var folder = new SaveFolder();
        // The inner block disposes the first host before the second opens the same folder.
        using (var first = folder.Start(runStart: false))
        {
            DesktopAndroid.Install(first.Host);
            first.Host.RunFrame();
            first.Player.m_HighScore = 42f;
            first.Manager.SaveGame();
        }

        File.WriteAllText(Path.Combine(folder.Path, DeviceProfile.FileName), "{ \"PackageName\": \"com.example.renamed\" }");
        LuxApp.m_UniqueGameID = string.Empty; // as a new process would
        using var again = folder.Start(runStart: false);
        var device = DesktopAndroid.Install(again.Host);
        again.Host.RunFrame();

        Assert.Equal("com.example.renamed", device.Profile.PackageName);
        Assert.Equal("com.example.renamed", LuxApp_AndroidJava.GetPackageName());
        Assert.Equal(42f, again.Player.GetHighScore());
        // A save that could not be read would be expected among the set-aside files, so none may
        // exist.
        Assert.Empty(folder.SetAsideFiles("player"));
    }

    [Fact]
    public void The_save_key_is_the_one_every_existing_save_was_written_with()
    {
        LuxApp.m_UniqueGameID = string.Empty;
        var key = LuxApp.GetUniqueGameID();
        Assert.Equal(LuxApp.BuildAppKey("com.brindle.meowtain"), key);
        // The comparison above follows any change inside BuildAppKey, because both sides would
        // move together; only this literal catches one.
        Assert.StartsWith("OzJ9766yn55UEXZVQHwEb2eIC43ov50NYipuGwsu+", key, StringComparison.Ordinal);
        Assert.Equal("com.brindle.meowtain", new DeviceProfile().PackageName);
    }
}
