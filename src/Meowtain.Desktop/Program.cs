using Meowtain.Engine;
using Meowtain.Engine.Backends;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game;

namespace Meowtain.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs the program; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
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

        void Sink(LogEntry e)
        {
            var line = "[" + e.Frame + "] " + e.Level.ToString().ToUpperInvariant() + " " + e.Message;
            (e.Level == LogLevel.Info ? stdout : stderr).WriteLine(line);
        }

        Log.AddSink(Sink);
        try
        {
            return RunGame(options, stderr);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    private static int RunGame(DesktopOptions options, TextWriter stderr)
    {
        IBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight);
        }
        else
        {
            var window = RaylibBackend.Open(options.WindowWidth, options.WindowHeight, MeowtainGame.ReferenceWidth, MeowtainGame.ReferenceHeight, "Meowtain", out var error);
            if (window is null)
            {
                stderr.WriteLine("Meowtain: " + error);
                return 3;
            }

            backend = window;
        }

        using (backend)
        {
            var dataFolder = Path.GetFullPath(options.DataFolder ?? DesktopOptions.DefaultDataFolder());
            Log.Info("Data folder: " + dataFolder);
            using var host = new EngineHost(backend, new HostOptions
            {
                DataFolder = dataFolder,
                Seed = options.Seed ?? Environment.TickCount,
            });
            if (options.ContactSheet is { } sheet)
            {
                return WriteContactSheet(host, Path.GetFullPath(sheet));
            }

            MeowtainGame.Boot(host, new GameOptions { Seed = options.Seed, DeepLink = options.DeepLink });
            Game.gameplay.cCatDropper.s_bEnabled = backend is RaylibBackend;
            Game.gameplay.cRunBot? bot = options.Bot ? new Game.gameplay.cRunBot(host, options.Seed ?? Environment.TickCount) : null;
            if (bot is not null && backend is RaylibBackend botWindow)
            {
                botWindow.ExtraInput = bot.Fill;
            }

            if (options.Screenshot is not null && options.Frames is null)
            {
                Log.Warning("--screenshot is taken at the last frame; give --frames too.");
            }

            long frame = 0;
            while (true)
            {
                if (options.Frames is { } last && frame == last - 1 && options.Screenshot is { } shot)
                {
                    host.CaptureScreenshot(Path.GetFullPath(shot));
                }

                if (bot is not null && backend is HeadlessBackend headless)
                {
                    headless.QueueFrameInput(bot.Fill);
                }

                if (backend is RaylibBackend window)
                {
                    host.SetPaused(window.IsMinimized);
                }

                if (!host.RunFrame())
                {
                    break;
                }

                frame++;
                if (options.Frames is { } n && frame >= n)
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

        return 0;
    }

    /// <summary>Lays out every shape, renders a few frames and writes the picture.</summary>
    private static int WriteContactSheet(EngineHost host, string path)
    {
        host.DefaultFont = host.Backend.LoadFont(host.Content.Resolve(MeowtainGame.FontPath), 96);
        Game.gameplay.cShapeContactSheet.BuildScene(host);
        for (var i = 0; i < 3; i++)
        {
            if (i == 2)
            {
                host.CaptureScreenshot(path);
            }

            host.RunFrame();
        }

        host.Quit();
        Log.Info("Contact sheet written to " + path);
        return 0;
    }
}
