using Meowtain.Engine.Storage;
using Meowtain.Game.ads;
using Meowtain.Game.core;
using Meowtain.Game.economy;
using Meowtain.Game.platform;
using Meowtain.Game.remote;
using Meowtain.Game.social;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.Tests.Social;
using Meowtain.Game.ui;
using eButton = Meowtain.Game.ui.cButton.eButton;

namespace Meowtain.Game.Tests.Save;

/// <summary>
/// The player's data folder holds the saves, the kept Facebook login with its token, the
/// inventory and what the game logs: every file and folder the game writes there is the user's
/// alone (files 0600, folders 0700), whatever the process's umask lets through.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateDataFolderTests(PrivateDataFolderTests.PlayedFolder played) : IClassFixture<PrivateDataFolderTests.PlayedFolder>
{
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// A fresh data folder the game made and played in: a run's saves, coins given, a share with its
    /// picture, a store link opened, a Facebook login, a damaged file of an earlier version kept aside
    /// and a save kept as it was read before its repair was written.
    /// </summary>
    public sealed class PlayedFolder : IDisposable
    {
        public PlayedFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
            using (var game = new GameHost(dataFolder: Path).BootToTitle())
            {
                Assert.True(game.StepUntil(() => Main.LuxStoreManager.HasInventoryBeenInitialised, 600), "The inventory did not start");
                Main.LuxStoreManager.GiveItemForFree(LuxStore.COINS_CURRENCY_ITEM_ID, 5, "test", false);

                Main.UIManager.m_UICamera!.GetComponent<cScreenShotHelper>()!.TakeScreenshot(eButton.GAME_RESULT_SHARE);
                game.Step(2);
                Assert.True(cButton.RunCommand(eButton.GAME_RESULT_SHARE, "ShareButton"));
                game.Step(2);
                DesktopAndroid.Device.WaitForUiThread();
                cStoreLinkNotice.Opened(game.Host, "market://details?id=test");

                // Read back at the next start, repaired, and kept as it was before the repair is written.
                Main.SaveDataPlayer.m_HighScore = float.NaN;
            }

            // A damaged file an earlier version left readable by everyone.
            var cache = System.IO.Path.Combine(Path, RemoteConfigClient.CacheFileName);
            File.WriteAllText(cache, "{ not json");
            File.SetUnixFileMode(cache, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            using var facebook = new FacebookFixture(dataFolder: Path);
            facebook.LogIn();
            Assert.True(Main.SaveDataManager.SaveGame(), "The game did not save");
        }

        public string Path { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    public static TheoryData<string, string> Written() => new()
    {
        { "the data folder", "." },
        { "the preferences", PreferenceStore.FileName },
        { "the player's save", "brsvg01_player.brg" },
        { "the statistics' save", "brsvg01_stats.brg" },
        { "the achievements' save", "brsvg01_achievements.brg" },
        { "the kept Facebook login", DesktopFacebook.LoginFileName },
        { "the inventory", DesktopInventory.FileName },
        { "the device id", LuxApp.DeviceIdFile },
        { "the remote-config instance id", RemoteConfigClient.InstanceIdFileName },
        { "the analytics log", AnalyticsEventLog.FileName },
        { "the cross-promotion manifest", cRemoteCrossPromoData.ManifestFileName },
        { "the store links opened", cStoreLinkNotice.FileName },
        { "the shares' folder", "Shares" },
        { "a shared picture", "Shares/share-*.png" },
        { "a shared text", "Shares/share-*.txt" },
        { "a damaged file kept aside", RemoteConfigClient.CacheFileName + ".bad-*" },
        { "a save kept as it was read", "brsvg01_player.brg.orig-*" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void What_the_game_writes_in_its_data_folder_is_the_users_alone(string what, string name)
    {
        var folder = Path.Combine(played.Path, Path.GetDirectoryName(name) ?? string.Empty);
        var pattern = Path.GetFileName(name);
        var paths = name == "." ? [played.Path] : Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder, pattern) : [];
        Assert.True(paths.Length > 0, "The game wrote no " + what + " (" + name + ")");
        foreach (var path in paths)
        {
            var folderWanted = Directory.Exists(path);
            var wanted = UnixFileMode.UserRead | UnixFileMode.UserWrite | (folderWanted ? UnixFileMode.UserExecute : UnixFileMode.None);
            Assert.True(File.GetUnixFileMode(path) == wanted, what + ": " + Path.GetRelativePath(played.Path, path) + " is " + Octal(File.GetUnixFileMode(path)) + ", not " + Octal(wanted));
        }
    }

    [Fact]
    public void Nothing_in_the_data_folder_is_open_to_others()
    {
        var open = Directory.EnumerateFileSystemEntries(played.Path, "*", SearchOption.AllDirectories)
            .Where(p => (File.GetUnixFileMode(p) & Others) != 0)
            .Select(p => Path.GetRelativePath(played.Path, p) + " " + Octal(File.GetUnixFileMode(p)))
            .ToList();
        Assert.Empty(open);
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8);
}
