using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Engine.Timing;
using Meowtain.Game.core;

namespace Meowtain.Game.Tests.Core;

/// <summary>
/// The real game booted headless: a temporary data folder, a fake clock that moves one frame
/// time per frame, a fixed seed, and a log scope that turns component exceptions into failures.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly bool m_OwnsDataFolder;
    private bool m_Disposed;

    /// <param name="screen">The screen's size in pixels (a phone's portrait reference when not given).</param>
    /// <param name="window">A desktop window to model: the screen (and a graphics tier's resolution) takes its shape.</param>
    /// <param name="options">The game's options (the seed is this host's); null for the defaults.</param>
    /// <param name="contentFolder">Packaged content of the caller's (damaged copies); null for the game's own.</param>
    /// <param name="dataFolder">A data folder the caller keeps (a restart in the same folder); null for a fresh one removed at the end.</param>
    public GameHost(int seed = 1234, string? deepLink = null, DateTime? startUtc = null, bool boot = true, GameOptions? options = null, string? dataFolder = null, string? contentFolder = null, bool developer = false, (int Width, int Height)? screen = null, (int Width, int Height)? window = null)
    {
        m_OwnsDataFolder = dataFolder is null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Clock = new FakeClock(startUtc ?? new DateTime(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc));
        // Tests read the screen: the backend records what each frame draws.
        Backend = screen is { } size ? new HeadlessBackend(size.Width, size.Height) { RecordTexts = true } : new HeadlessBackend { RecordTexts = true };
        Backend.Window = window;
        Log = Meowtain.Engine.Diagnostics.Log.BeginScope(throwOnException: true);
        Host = new EngineHost(Backend, new HostOptions
        {
            DataFolder = DataFolder,
            Clock = Clock,
            Seed = seed,
            Content = new ContentFiles(contentFolder ?? Path.Combine(AppContext.BaseDirectory, "content")),
        });
        Options = options is null
            ? new GameOptions { Seed = seed, DeepLink = deepLink, DeveloperMode = developer }
            : new GameOptions { Seed = seed, DeepLink = deepLink ?? options.DeepLink, ContentRoots = options.ContentRoots, ContentCertificate = options.ContentCertificate, ContentTimeout = options.ContentTimeout, DeveloperMode = developer || options.DeveloperMode, FacebookGraphAddress = options.FacebookGraphAddress, FacebookGraphCertificate = options.FacebookGraphCertificate, FacebookGraphSecret = options.FacebookGraphSecret, FacebookGraphStarter = options.FacebookGraphStarter, OpenNotification = options.OpenNotification };
        if (boot)
        {
            Boot();
        }
    }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    public FakeClock Clock { get; }

    public string DataFolder { get; }

    public GameOptions Options { get; }

    /// <summary>Every log line of this game since it was created.</summary>
    public LogScope Log { get; }

    public cGameManager GameManager => Main.GameManager;

    public cGameManager.eState AppState => GameManager.m_State;

    /// <summary>The advertising library the game's bridge talks to (a fake that tests steer).</summary>
    public Adverts.FakeAdLibrary Adverts { get; private set; } = null!;

    public void Boot()
    {
        MeowtainGame.Boot(Host, Options);
        Adverts = new Adverts.FakeAdLibrary(Host);
        Main.AdFrameworkLibrary = Adverts;
    }

    /// <summary>Runs frames; the engine host moves the fake clock by the frame time with each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (!Host.RunFrame())
            {
                throw new InvalidOperationException("The host has quit.");
            }
        }
    }

    /// <summary>Runs frames for about this many real seconds.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Backend.FrameSeconds));

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Runs the launch until the app reaches the title (fails the test when it does not).</summary>
    public GameHost BootToTitle()
    {
        Assert.True(
            StepUntil(() => Main.Registry.GameManager?.m_State == cGameManager.eState.TITLE_SCREEN),
            "The game did not reach the title. Log:\n" + string.Join("\n", Log.Messages));
        return this;
    }

    /// <summary>
    /// Ends the quiet time after loading (the library shows no interstitial for 10 s once loading
    /// ends), as the advert test page's reset does, for tests of interstitials at once.
    /// </summary>
    public void EndQuietAfterLoading() => Main.AdFrameworkManager.SetInterstitialBlockTime(0);

    /// <summary>Sets the saved count of completed games.</summary>
    public void SetSavedGamesCompleted(int games) =>
        Main.SaveDataStats.m_SaveStats[(int)core.save.cSaveDataComponent_Stats.eStats.GAMES_COMPLETED] = games;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        try
        {
            Host.Quit();
            foreach (var scene in Host.Scenes.Scenes.ToArray())
            {
                Host.Scenes.UnloadScene(scene);
            }
        }
        finally
        {
            Log.Dispose();
            try
            {
                if (m_OwnsDataFolder)
                {
                    Directory.Delete(DataFolder, recursive: true);
                }
            }
            catch (IOException)
            {
            }
        }
    }
}
