using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game;
using Meowtain.Game.gameplay.bot;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.run;

namespace Meowtain.Desktop;

public static class Program
{
    /// <summary>The file in the data folder where the runtime keeps the methods a start compiles (see <see cref="RunGame"/>).</summary>
    public const string JitProfileFileName = "start-up.jitprofile";

    // Only the program's own process keeps the profile (tests run the program in theirs).
    private static bool s_KeepJitProfile;

    public static int Main(string[] args)
    {
        RunFigures.ProgramStarts();
        s_KeepJitProfile = true;

        // Taken before anything else starts, so no part of the program (nor a server in it) gets them.
        using var signals = QuitSignals.Listen();
        return Run(args, new TerminalWriter(Console.Out), new TerminalWriter(Console.Error), signals);
    }

    /// <summary>Runs the program; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>Runs the program, quitting in order once <paramref name="signals"/> has received one.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, QuitSignals? signals)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine("Meowtain: " + error);
            stderr.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            stdout.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        return RunGame(options, stdout, stderr, signals);
    }

    private static int RunGame(DesktopOptions options, TextWriter stdout, TextWriter stderr, QuitSignals? signals)
    {
        // Everything that can be found wrong before the game starts is, so nothing is played and lost;
        // those messages are the only output, the log starts after them.
        var dataFolder = Path.GetFullPath(options.DataFolder ?? DesktopOptions.DefaultDataFolder());
        if (AtomicFile.CheckWritableFolder(dataFolder) is { } problem)
        {
            stderr.WriteLine("Meowtain: the data folder " + Log.Quote(dataFolder, 1000) + " cannot be used: " + problem + ". Choose another with --data.");
            return 3;
        }

        // Most of a start is the runtime compiling the game's code. It notes which methods a start
        // compiles in the data folder, and the next start compiles them ahead, on other cores, while
        // this thread goes on (the runtime checks the file itself and ignores one that is not its own).
        // A first start takes the profile the build made beside the program.
        if (s_KeepJitProfile)
        {
            ShippedJitProfile(dataFolder);
            if (KeepsJitProfilePrivate(dataFolder))
            {
                System.Runtime.ProfileOptimization.SetProfileRoot(dataFolder);
                System.Runtime.ProfileOptimization.StartProfile(JitProfileFileName);
            }
        }

        var screenshot = options.Screenshot is null ? null : Path.GetFullPath(options.Screenshot);
        foreach (var picture in (string?[])[screenshot, options.ContactSheet is null ? null : Path.GetFullPath(options.ContactSheet)])
        {
            if (picture is not null && FolderProblem(Path.GetDirectoryName(picture)) is { } pictureProblem)
            {
                stderr.WriteLine("Meowtain: " + Log.Quote(picture, 1000) + " cannot be written, as its folder cannot be used: " + pictureProblem + ".");
                return 3;
            }
        }

        System.Security.Cryptography.X509Certificates.X509Certificate2? trusted = null;
        if (options.ContentCa is { } caFile)
        {
            try
            {
                trusted = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(Path.GetFullPath(caFile));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                stderr.WriteLine("Meowtain: the certificate " + Log.Quote(caFile, 1000) + " cannot be read: " + Log.Escape(ex.Message));
                return 3;
            }
        }

        if (options.ContentServer is { } site && !Directory.Exists(site))
        {
            stderr.WriteLine("Meowtain: the content folder " + Log.Quote(site, 1000) + " does not exist.");
            return 3;
        }

        void Sink(LogEntry e) => (e.Level == LogLevel.Info ? stdout : stderr).WriteLine(Log.Format(e));

        // The console gets this game's lines only (its threads included), never another game's in the same process.
        using var console = Log.BeginScope(false, Sink, keepEntries: false);
        ContentServer.ContentServer? server = null;
        if (options.ContentServer is { } folder)
        {
            try
            {
                server = ContentServer.ContentServer.Start(folder);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                stderr.WriteLine("Meowtain: the content server could not start: " + Log.Escape(ex.Message));
                return 3;
            }

            // The server answers on its own threads, outside this game's log: its lines go straight out.
            // The path and query are a client's: escaped as the log escapes every message.
            server.Logged = r => stdout.WriteLine("content server: " + r.Status + " " + Log.Escape(r.Method + " " + r.Path + r.Query));
            Log.Info("Content server: serving " + Log.Quote(server.Folder, 1000) + " at https://" + server.Root + "/");
        }

        // Without a Graph service in the Facebook settings, the game talks to the local stand-in,
        // started the first time Facebook sends a request (most sessions never do). The settings
        // are read on a worker thread while the window opens.
        var localGraph = Task.Run(() => Meowtain.Game.platform.FacebookSettings.Load(Meowtain.Engine.Storage.ContentFiles.Default()).GraphAddress.Length == 0);
        using var graph = new LocalGraph(dataFolder);
        try
        {
            GameOptions Game() => new()
            {
                Seed = options.Seed,
                DeepLink = options.DeepLink,
                OpenNotification = options.Notification,
                ContentRoots = server is not null ? [server.Root] : options.ContentRoot is { } root ? [root] : null,
                ContentCertificate = server?.Certificate ?? trusted,
                DeveloperMode = options.Developer,
                Mission = options.Mission,
                FacebookGraphStarter = localGraph.GetAwaiter().GetResult() ? graph.Start : null,
                Pose = options.Pose,
                Banner = options.Banner,
            };
            return Play(options, Game, dataFolder, screenshot, stderr, signals);
        }
        finally
        {
            server?.Dispose();
        }
    }

    /// <summary>
    /// Puts the start-up profile made by the build into a data folder that has none yet (or only the
    /// empty one a start that could not keep its profile left), private as every file there.
    /// </summary>
    private static void ShippedJitProfile(string dataFolder)
    {
        var kept = new FileInfo(Path.Combine(dataFolder, JitProfileFileName));
        var shipped = Path.Combine(AppContext.BaseDirectory, JitProfileFileName);
        if ((kept.Exists && kept.Length > 0) || !File.Exists(shipped))
        {
            return;
        }

        try
        {
            PrivateFiles.Copy(shipped, kept.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This start compiles everything itself and leaves its own profile.
        }
    }

    /// <summary>
    /// The local Graph stand-in: started on the first call (from any thread), stopped when disposed,
    /// never started after. Its tokens are signed with the key kept in the data folder, so a login
    /// the game keeps stays good with the next run's stand-in.
    /// </summary>
    private sealed class LocalGraph(string dataFolder) : IDisposable
    {
        private readonly Lock m_Lock = new();
        private ContentServer.FakeGraphService? m_Service;
        private bool m_Started;
        private bool m_Closed;

        public Meowtain.Game.platform.FacebookGraphService? Start()
        {
            lock (m_Lock)
            {
                if (!m_Started && !m_Closed)
                {
                    m_Started = true;
                    try
                    {
                        m_Service = ContentServer.FakeGraphService.Start(ContentServer.FakeGraphService.KeptKey(dataFolder));
                        Log.Info("Facebook: the local Graph stand-in answers at " + m_Service.Address);
                    }
                    catch (Exception ex) when (ex is IOException or System.Security.Cryptography.CryptographicException or InvalidOperationException)
                    {
                        Log.Error("Facebook: the local Graph stand-in could not start (" + ex.Message + "); Facebook stays offline");
                    }
                }

                return m_Service is { } s ? new Meowtain.Game.platform.FacebookGraphService(s.Address, s.Certificate, s.ClientSecret) : null;
            }
        }

        public void Dispose()
        {
            // A start under way ends first: the lock is held through it.
            lock (m_Lock)
            {
                m_Closed = true;
                m_Service?.Dispose();
                m_Service = null;
            }
        }
    }

    /// <summary>Opens the window (or the headless backend), then boots the game with the options <paramref name="game"/> gives.</summary>
    private static int Play(DesktopOptions options, Func<GameOptions> game, string dataFolder, string? screenshot, TextWriter stderr, QuitSignals? signals)
    {
        // The cats' content and the currency icons need neither the window nor the game: they are
        // read and painted while the window opens.
        MeowtainGame.ReadAhead(Meowtain.Engine.Storage.ContentFiles.Default());
        IBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight);
        }
        else
        {
            // So is the font's picture: only its texture waits for the window.
            RaylibBackend.ReadFontAhead(Meowtain.Engine.Storage.ContentFiles.Default().Resolve(MeowtainGame.FontPath), MeowtainGame.FontSize);
            var window = RaylibBackend.Open(options.WindowWidth, options.WindowHeight, MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight, "Meowtain", stderr, out var error);
            if (window is null)
            {
                stderr.WriteLine("Meowtain: " + error);
                return 3;
            }

            // A seeded run replays: every frame counts as the same time, however long it really took.
            // Any other start shows its title as soon as it is ready: the loading frames before it
            // are not held back to the frame rate.
            window.FixedFrameTime = options.Seed is not null;
            window.Loading = options.Seed is null;
            backend = window;
        }

        var screenshotBefore = screenshot is null ? null : LastWritten(screenshot);
        var screenshotTaken = false;
        using (backend)
        {
            Log.Info("Data folder: " + Log.Quote(dataFolder, 1000));
            AtomicFile.RemoveLeftovers(dataFolder);
            using var host = new EngineHost(backend, new HostOptions
            {
                DataFolder = dataFolder,
                Seed = options.Seed ?? Environment.TickCount,
            });
            if (backend is RaylibBackend shown)
            {
                // With the display gone the window cannot go on: the session is saved on the spot.
                shown.DisplayLost = host.Quit;
            }

            if (options.ContactSheet is { } sheet)
            {
                return WriteContactSheet(host, Path.GetFullPath(sheet), stderr);
            }

            MeowtainGame.Boot(host, game());
            Game.gameplay.run.cCatDropper.s_bEnabled = backend is RaylibBackend && options.Developer;
            Game.gameplay.bot.cRunBot? bot = options.Bot ? new Game.gameplay.bot.cRunBot(host, options.Seed ?? Environment.TickCount, careful: !options.CasualBot) : null;
            if (bot is not null && backend is RaylibBackend botWindow)
            {
                botWindow.ExtraInput = bot.Fill;
            }

            if (options.Screenshot is not null && options.Frames is null)
            {
                Log.Warning("--screenshot is taken at the last frame; give --frames too.");
            }

            long frame = 0;
            var loadingSince = System.Diagnostics.Stopwatch.GetTimestamp();
            RunFigures.Booted(host);
            while (true)
            {
                // A quit signal takes the path closing the window takes: the session is saved, then the stand-ins stop.
                if (signals?.Received is { } signal)
                {
                    Log.Info("Quitting on " + signal);
                    host.Quit();
                    break;
                }

                if (options.Frames is { } last && frame == last - 1 && screenshot is not null)
                {
                    host.CaptureScreenshot(screenshot);
                    screenshotTaken = true;
                }

                if (bot is not null && backend is HeadlessBackend headless)
                {
                    headless.QueueFrameInput(bot.Fill);
                }

                if (backend is RaylibBackend window)
                {
                    host.SetPaused(window.IsMinimized || Game.platform.cNotificationBanners.HeldInBackground(host));
                    host.SetFocused(window.IsFocused);
                }

                // The first frame that begins past the loading is drawn unpaced too; the next ones keep the frame rate.
                var loadedBefore = backend is RaylibBackend { Loading: true } && !StillLoading(host, loadingSince);
                if (!host.RunFrame())
                {
                    break;
                }

                if (loadedBefore)
                {
                    ((RaylibBackend)backend).Loading = false;
                }

                frame++;
                var figuresDone = RunFigures.FrameDone(host);
                if ((options.Frames is { } n && frame >= n) || figuresDone)
                {
                    host.Quit();
                    break;
                }
            }

            Log.Info("Ran " + frame + " frames");
            if (bot is not null)
            {
                Log.Info("Bot: " + bot.RunsFinished + " runs, " + bot.Drops + " drops, best summit " + bot.BestSummit.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        RunFigures.ProgramEnds();

        // The session is saved by now; a picture that did not land is still a failed run.
        if (screenshotTaken && !WrittenSince(screenshot!, screenshotBefore))
        {
            stderr.WriteLine("Meowtain: the screenshot could not be written to " + Log.Quote(screenshot, 1000) + ".");
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// How long the loading frames may go unpaced at most, should the loading page stay (an advert
    /// shown over it, or a game that cannot start): the frame rate holds after it.
    /// </summary>
    private static readonly TimeSpan UnpacedLoadingAtMost = TimeSpan.FromSeconds(3);

    /// <summary>The game is still on its loading page (its game manager not yet made, or still loading).</summary>
    private static bool StillLoading(EngineHost host, long since) =>
        host.State<Game.core.cRegistry>().GameManager is null or { m_State: Game.core.cGameManager.eState.LOADING }
        && System.Diagnostics.Stopwatch.GetElapsedTime(since) < UnpacedLoadingAtMost;

    // The runtime writes its profile into the file that is there: it is made private first, as
    // every file of the data folder is. When that cannot be done, no profile is kept (starts are slower).
    private static bool KeepsJitProfilePrivate(string dataFolder)
    {
        try
        {
            PrivateFiles.Prepare(Path.Combine(dataFolder, JitProfileFileName));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>What stops files being made in <paramref name="folder"/> (created if missing), or null.</summary>
    private static string? FolderProblem(string? folder) => folder is null ? "it has no folder" : AtomicFile.CheckWritableFolder(folder);

    /// <summary>When the file was last written, to tell afterwards whether a write landed.</summary>
    private static DateTime? LastWritten(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.LastWriteTimeUtc : null;
    }

    private static bool WrittenSince(string path, DateTime? before) => LastWritten(path) is { } now && now != before;

    /// <summary>Lays out every shape, renders a few frames and writes the picture.</summary>
    private static int WriteContactSheet(EngineHost host, string path, TextWriter stderr)
    {
        var before = LastWritten(path);
        host.DefaultFont = host.Backend.LoadFont(host.Content.Resolve(MeowtainGame.FontPath), MeowtainGame.FontSize);
        Game.gameplay.cats.cShapeContactSheet.BuildScene(host);
        for (var i = 0; i < 3; i++)
        {
            if (i == 2)
            {
                host.CaptureScreenshot(path);
            }

            host.RunFrame();
        }

        host.Quit();
        if (!WrittenSince(path, before))
        {
            stderr.WriteLine("Meowtain: the contact sheet could not be written to " + Log.Quote(path, 1000) + ".");
            return 1;
        }

        Log.Info("Contact sheet written to " + path);
        return 0;
    }
}
