using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.gameplay.goals;

namespace Meowtain.Game;

/// <summary>How the program asks the game to run.</summary>
public sealed class GameOptions
{
    /// <summary>A fixed seed for the engine's random generator (replays and tests).</summary>
    public int? Seed { get; init; }

    /// <summary>A deep link handed over on the command line ("meowtain://FreeGift").</summary>
    public string? DeepLink { get; init; }

    /// <summary>Start as if the latest notification shown while the game was closed had been tapped.</summary>
    public bool OpenNotification { get; init; }

    /// <summary>Download roots for this session only (a developer's content server); null keeps the game's own.</summary>
    public IReadOnlyList<string>? ContentRoots { get; init; }

    /// <summary>One certificate trusted as a root for the content servers, besides the system's.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? ContentCertificate { get; init; }

    /// <summary>How long one content request may take; null keeps the content settings' value.</summary>
    public TimeSpan? ContentTimeout { get; init; }

    /// <summary>
    /// Where the game's web requests go, made with the game's clock (a test's stand-ins answering in
    /// memory, whose slow answers and timeouts then run on game time); null for the network.
    /// </summary>
    public Func<TimeProvider, Engine.Net.IWebTransport>? WebTransport { get; init; }

    /// <summary>Developer mode: the developer keys, pages and tools (off for players).</summary>
    public bool DeveloperMode { get; init; }
    /// <summary>A developer start: the mission at this position of the order begins once the title shows.</summary>
    public int? Mission { get; init; }

    /// <summary>The Graph service for this session ("https://127.0.0.1:PORT"); null keeps the Facebook settings' address.</summary>
    public string? FacebookGraphAddress { get; init; }

    /// <summary>The certificate the session's Graph service is trusted by.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? FacebookGraphCertificate { get; init; }

    /// <summary>The secret the session's Graph service gives tokens for (its own stand-in's); null for none.</summary>
    public string? FacebookGraphSecret { get; init; }

    /// <summary>Without an address: starts the session's Graph service the first time Facebook needs it (on a worker thread); null from it, no service.</summary>
    public Func<platform.FacebookGraphService?>? FacebookGraphStarter { get; init; }
    /// <summary>A developer pose of the title's challenge panel (one of <see cref="devtools.cDeveloperPose.Poses"/>).</summary>
    public string? Pose { get; init; }

    /// <summary>The developer banner: "none", "top" or "bottom" (one of <see cref="devtools.cDeveloperPose.Banners"/>); null leaves banners to the game.</summary>
    public string? Banner { get; init; }
}

/// <summary>The game's entry: sets up the registry, loads the font and opens the scene "Loading", which brings up "Main".</summary>
public static class MeowtainGame
{
    /// <summary>The portrait canvas every screen is laid out on.</summary>
    public const int ReferenceWidth = 1080;

    public const int ReferenceHeight = 1920;

    public const string FontPath = "fonts/Quicksand-Bold.ttf";

    /// <summary>The size, in pixels, the font's glyphs are drawn at.</summary>
    public const int FontSize = 96;

    /// <summary>
    /// Starts, on worker threads, what the game's start reads and paints without needing the game or
    /// the window (the cats' content of <paramref name="content"/>, the currency icons' pictures), for
    /// the start to take once it comes to them, and loads the cipher library the saves and the remote
    /// data's manifests use. The program calls it before it opens its window.
    /// </summary>
    public static void ReadAhead(Engine.Storage.ContentFiles content)
    {
        gameplay.config.cGameplayContent.ReadAhead(content);
        economy.cCurrencyIconPainter.PaintAhead();
        core.save.StreamEncryption.WarmUpAhead();
    }

    public static void Boot(EngineHost host, GameOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        options ??= new GameOptions();
        Main.ClassSetUp(host, options.Seed);
        cDeepLinkManager.s_LaunchAppLink = options.DeepLink;
        var transport = options.WebTransport?.Invoke(host.Clock.TimeProvider);
        remote.cRemoteDataManager.UseSession(options.ContentRoots, options.ContentCertificate, options.ContentTimeout, transport);
        devtools.cDeveloperMode.Enabled = options.DeveloperMode;
        gameplay.goals.cMissionDeveloperStart.s_StartPosition = options.Mission;
        platform.DesktopFacebook.UseSession(options.FacebookGraphAddress, options.FacebookGraphCertificate, options.FacebookGraphStarter, options.FacebookGraphSecret, transport);
        devtools.cDeveloperPose.s_Pose = options.Pose;
        devtools.cDeveloperPose.s_Banner = options.Banner;
        LoadFont(host);
        var device = platform.PlatformSetup.Install(host);
        if (options.OpenNotification)
        {
            device.OpenLatestClosedNotification();
        }
        cLaunch.Register(host);
        host.Scenes.LoadScene(cLaunch.LoadingSceneName);
    }

    private static void LoadFont(EngineHost host)
    {
        try
        {
            host.DefaultFont = host.Backend.LoadFont(host.Content.Resolve(FontPath), FontSize);
        }
        catch (ArgumentException ex)
        {
            Log.Warning("Font not loaded, using the built-in one: " + ex.Message);
        }
    }
}
