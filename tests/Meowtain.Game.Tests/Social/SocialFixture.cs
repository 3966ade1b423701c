/*
 * Gives the social tests a ready-made model on a platform fixture, plus an agent that keeps what
 * it is handed. SocialFixture opens the log scope, starts the platform, creates the receiver
 * object and attaches the components, the model last. Tests then work on Model or Me directly, or
 * push text in through Send, and call Settle where the platform has to catch up. Dispose has to
 * run when a test ends, because the platform and the log scope live as long as the fixture.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.platform;
using Meowtain.Game.social;
using Meowtain.Game.Tests.Platform;

namespace Meowtain.Game.Tests.Social;

/// <summary>An agent that records what the model hands it.</summary>
internal sealed class RecordingAgent : NativeSocialAgent
{
    public List<(string Name, int Score, int Extra)> Scores { get; } = [];

    /// <summary>
    /// Starts false, so a test has to set it before handing this agent to code that needs a
    /// signed-in service.
    /// </summary>
    public bool LoggedIn { get; set; }

    public bool Busy { get; set; }

    public int GlobalClears { get; private set; }

    public string SocialName => "Recording";

    public bool IsLoggedIn() => LoggedIn;

    public bool IsBusy() => Busy;

    public void DoLogInButtonAction()
    {
    }

    public void DoLogOutButtonAction()
    {
    }

    public void ShowGame()
    {
    }

    public void ShowLeaderboard(string? leaderboard)
    {
    }

    public void ShowAchievements()
    {
    }

    public void ClearAllLoadedLeaderboards()
    {
    }

    public void ClearGlobalLoadedLeaderboards() => GlobalClears++;

    public void ClearLoadedLeaderboard(string name, bool reload)
    {
    }

    public cNativeSocialLeaderboard? GetLeaderboardWithName(string name, bool useScopeFilter, cNativeSocialManager.eLeaderboardPlayerScope scopeFilter) => null;

    public void GetLeaderboardScores(cNativeSocialLeaderboard? leaderboard)
    {
    }

    public void SubmitScore(string name, int score, int additionalData) => Scores.Add((name, score, additionalData));

    public void SubmitAchievement(string achievementId, double percentageComplete, bool showNotification)
    {
    }

    public void SubmitAchievements(IReadOnlyDictionary<string, double> achievementProgress, bool showNotification)
    {
    }

    public void ResetAchievements()
    {
    }
}

/// <summary>A device, the social object with the model (and, when asked, the Play Games adapter), and a log scope.</summary>
internal sealed class SocialFixture : IDisposable
{
    public SocialFixture(bool withPlayGames = false, DeviceProfile? profile = null, string? data = null)
    {
        // Opened before the platform and the components, so messages logged while those are built
        // land in the scope too.
        Log = Meowtain.Engine.Diagnostics.Log.BeginScope();
        Platform = new PlatformFixture(profile, data);
        Object = Platform.Scene.Create(DesktopGameServices.ReceiverObject);
        if (withPlayGames)
        {
            // Attached before the model, so the adapter is already on the object when the model
            // arrives.
            PlayGames = Object.AddComponent<cGoogleServicesManager>();
        }

        Model = Object.AddComponent<cSocialPlayerManager>();
    }

    public LogScope Log { get; }

    public PlatformFixture Platform { get; }

    public Meowtain.Engine.Scenes.GameObject Object { get; }

    public cGoogleServicesManager? PlayGames { get; }

    public cSocialPlayerManager Model { get; }

    /// <summary>
    /// Asked afresh on each use: after a merge it returns the player who is Me now. Keep the
    /// earlier one in a local if it is still needed.
    /// </summary>
    public cSocialPlayer Me => Model.GetMe();

    /// <summary>Lets the device answer: the UI thread finishes and a frame delivers its messages.</summary>
    public void Settle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Platform.Settle();
        }
    }

    public void Send(string method, string data) => Platform.Host.SendMessage(DesktopGameServices.ReceiverObject, method, data);

    public void Dispose()
    {
        // Goes before the log scope, so messages from the platform's shutdown are still captured.
        Platform.Dispose();
        Log.Dispose();
    }
}
