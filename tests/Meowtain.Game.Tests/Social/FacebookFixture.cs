using Meowtain.ContentServer;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.Tests.Core;

namespace Meowtain.Game.Tests.Social;

/// <summary>
/// The game booted to the title against its own Graph stand-in, in a data folder that can be kept
/// for a second run. Network answers come on real time, so waits step frames with short sleeps.
/// </summary>
internal sealed class FacebookFixture : IDisposable
{
    private readonly bool m_OwnsGraph;

    /// <param name="profile">A device profile for the data folder ("FacebookLogin" and the like), written before the boot.</param>
    /// <param name="keepPoll">Leaves the login poll of the first 10 s running; otherwise the fixture lets it end, so a login in the test is answered once.</param>
    /// <param name="starter">Given, the game gets no address but this, to start its service when a request first needs it (as the desktop program does).</param>
    public FacebookFixture(FakeGraphService? graph = null, string? dataFolder = null, string? profile = null, Action<string>? beforeBoot = null, bool keepPoll = false, Func<FakeGraphService, FacebookGraphService?>? starter = null)
    {
        m_OwnsGraph = graph is null;
        Graph = graph ?? FakeGraphService.Start();
        OwnsData = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        if (profile is not null)
        {
            File.WriteAllText(Path.Combine(DataFolder, DeviceProfile.FileName), profile);
        }

        beforeBoot?.Invoke(DataFolder);
        Game = new GameHost(dataFolder: DataFolder, options: starter is null
            ? new GameOptions { FacebookGraphAddress = Graph.Address, FacebookGraphCertificate = Graph.Certificate, FacebookGraphSecret = Graph.ClientSecret }
            : new GameOptions { FacebookGraphStarter = () => starter(Graph) });
        Game.BootToTitle();
        Assert.True(Game.StepUntil(() => Facebook.m_IsInitialised, 10), "The Facebook client did not initialise");
        if (!keepPoll)
        {
            Assert.True(Game.StepUntil(() => !Facebook.m_CheckLoginFromInventoryInit, 900), "The login poll did not end");
        }
    }

    public FakeGraphService Graph { get; }

    public GameHost Game { get; }

    public string DataFolder { get; }

    public bool OwnsData { get; }

    public cFacebookManager Facebook => Main.FacebookManager;

    public DesktopFacebook Client => Facebook.Client;

    public cSocialPlayerManager Model => Main.SocialPlayerManager;

    /// <summary>Steps frames (with short real pauses for the network) until the condition holds; fails after the limit.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 30, int pauseMs = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "Timed out waiting for " + what + ". Log:\n" + string.Join("\n", Game.Log.Messages.TakeLast(30)));
            Game.Step();
            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>Steps frames with short real pauses for about this long in real time (the network settles).</summary>
    public void Settle(double seconds = 0.3)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            Game.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The open dialog (there must be exactly one).</summary>
    public NativeDialog Dialog() => Assert.Single(DesktopAndroid.Device.Dialogs);

    /// <summary>Presses the dialog's button with that label, as the player would.</summary>
    public void Press(string label)
    {
        var dialog = Dialog();
        var index = dialog.Buttons.FindIndex(b => b.Label == label);
        Assert.True(index >= 0, "No button " + label + " in " + string.Join(", ", dialog.Buttons.Select(b => b.Label)));
        Assert.True(DesktopAndroid.Device.Press(dialog, index));
        DesktopAndroid.Device.WaitForUiThread();
    }

    /// <summary>Logs in through the dialog and waits for Me and the friends.</summary>
    public void LogIn()
    {
        Facebook.CallFBLogin();
        Game.Step();
        Press("Continue");
        WaitFor(() => Facebook.m_State == cFacebookManager.eFacebookState.STATE_LOGGED_IN, "the login");
        WaitFor(() => FacebookFriends().Count > 0, "the friends");
    }

    /// <summary>The friends of the model who came from Facebook (Me left out).</summary>
    public List<string> FacebookFriends() =>
        [.. Model.m_SocialPlayers.Where(p => p != Model.m_Me && p.IsConnectedToSocialService(eSocialType.SOCIAL_FACEBOOK)).Select(p => p.GetFullName(eSocialType.SOCIAL_FACEBOOK))];

    public static List<string> InstalledFriendNames() =>
        [.. FakeGraphService.Friends.Where(f => f.Installed == true).Select(f => f.FirstName + " " + f.LastName)];

    public void Dispose()
    {
        try
        {
            Game.Dispose();
        }
        finally
        {
            if (m_OwnsGraph)
            {
                Graph.Dispose();
            }

            if (OwnsData)
            {
                try
                {
                    Directory.Delete(DataFolder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
