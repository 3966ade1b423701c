/*
 * Turns the desktop program's argument list into one options object, or into a one-line error.
 * Parse walks the arguments from left to right; its local helpers take an option's value from the
 * same list and throw FormatException when it is missing or malformed, and a catch inside the loop
 * turns that into the error text. Rules about combinations of options are checked after the walk,
 * because the options may come in any order. DefaultDataFolder stands apart: Parse doesn't call
 * it, and leaves DataFolder null when no folder was named.
 */
using System.Globalization;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Plain text that nothing ties to the switch in Parse, so a new option needs both a case there
    /// and a line here. The pose names and the default window size are repeated here by hand too,
    /// while Parse checks poses against cDeveloperPose and takes the size from the properties'
    /// initial values.
    /// </summary>
    public const string Usage = """
        Usage: Meowtain [options]
          --data DIR          keep saves and preferences in DIR (default: the user's data folder)
          --seed N            seed the game's random generator (repeatable runs)
          --frames N          run N frames, then quit cleanly
          --screenshot FILE   write a PNG of the last frame (with --frames; not with --headless)
          --headless          run without a window (same game, nothing drawn)
          --deeplink URL      hand the game a deep link, as a tapped notification would
          --notification      start as if the latest notification shown while the game was closed was tapped
          --bot               a careful bot plays whole runs through the touch input (repeatable with --seed)
          --casual-bot        the same with a casual bot, whose aim loosens as the tower grows so that its runs end soon
          --mission N         developer: start the mission at position N of the mission order (0 is the first)
          --pose NAME         developer: pose the title's challenge panel (challenge, challenge-done,
                              challenge-waiting, collect, challenge-run), the mission map (missions,
                              mission-info), the level-up gift box (gift-box, gift-box-open), a run's
                              continue page (continue; with --mission, in that mission), the free gift
                              (free-gift, free-gift-spun, free-gift-waiting, free-gift-box,
                              free-gift-box-open, free-gift-bonus, free-gift-bonus-spun), a page as a
                              player reaches it (settings, credits, collection, cat-details, pause,
                              tutorial, results; rate-me, pre-rate-me, notifications, message,
                              missions-unlocked, video-loading, no-adverts, leave-game) or, with --dev,
                              a developer tool (debug-menu, debug-challenges, debug-cheats, hud-cheats,
                              framerate-banner)
          --banner WHERE      developer: keep the advert banner off (none), or one at the top or bottom
                              border (top, bottom), whatever the game would show
          --contact-sheet FILE  write a PNG of every shape laid out, then quit (not with --headless)
          --width W --height H  initial window size (default 540 x 960)
          --content-server DIR  serve DIR over https on 127.0.0.1 for this session and download from it
          --content-root ROOT   download from ROOT (host[:port]/path, no scheme) for this session
          --content-ca FILE     trust the certificate in FILE (PEM) for the content roots, names still checked
          --dev               developer mode: the developer keys, the debug menu and its tools
          --help              show this text
        """;

    public string? DataFolder { get; private set; }

    /// <summary>
    /// Null when the option is left out, which keeps that apart from --seed 0. Negative seeds are
    /// accepted.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Null without --frames, otherwise at least 1. As a long it takes counts beyond the int range,
    /// such as 3000000000.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// When set, it ends in .png and Headless is false: Parse refuses the pair.
    /// </summary>
    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    public string? DeepLink { get; private set; }

    /// <summary>Start as if the latest notification that came due while the game was closed had been tapped.</summary>
    public bool Notification { get; private set; }

    /// <summary>The mission (position in the mission order) a developer start begins with.</summary>
    public int? Mission { get; private set; }

    /// <summary>The developer pose of the title's challenge panel.</summary>
    public string? Pose { get; private set; }

    /// <summary>The developer banner: none, top or bottom.</summary>
    public string? Banner { get; private set; }

    /// <summary>
    /// A size given on the command line is clamped, not refused: --width 100 becomes 180 and
    /// --width 10000 becomes 8192. The height works the same way with 320 as its lower bound.
    /// </summary>
    public int WindowWidth { get; private set; } = 540;

    public int WindowHeight { get; private set; } = 960;

    public bool Help { get; private set; }

    /// <summary>
    /// Also true for --casual-bot, so code that must tell the two players apart has to look at
    /// CasualBot.
    /// </summary>
    public bool Bot { get; private set; }

    /// <summary>With <see cref="Bot"/>: the casual player instead of the careful one.</summary>
    public bool CasualBot { get; private set; }

    /// <summary>Developer mode (the developer keys, pages and tools).</summary>
    public bool Developer { get; private set; }

    public string? ContactSheet { get; private set; }

    /// <summary>
    /// Excludes ContentRoot and ContentCa: Parse returns an error when this is set beside either of
    /// them.
    /// </summary>
    public string? ContentServer { get; private set; }

    public string? ContentRoot { get; private set; }

    public string? ContentCa { get; private set; }

    /// <summary>Reads the arguments; on a mistake returns null and says what was wrong, in one line.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Filled in as the arguments are read and dropped on the first mistake, so a caller never
        // sees a half-read set. A repeated option overwrites its earlier value: --seed 1 --seed 2
        // gives 2.
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the value after the current option and moves i onto it, so the loop's own i++
            // then steps past it. With --seed 5 --bot, i goes from 0 to 1 here and the loop goes
            // on at 2. A negative number has a single dash and passes as a value.
            string Next()
            {
                // An option right after another one means the value was left out.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new FormatException(a + " needs a value");
                }

                var value = args[++i];
                if (string.IsNullOrWhiteSpace(value))
                {
                    throw new FormatException(a + " needs a value, not an empty one");
                }

                return value;
            }

            // Checks only that the path is well formed, not that it exists. A NUL character and an
            // exception from GetFullPath both end at the one throw below.
            string NextPath()
            {
                var value = Next();
                try
                {
                    if (!value.Contains('\0', StringComparison.Ordinal))
                    {
                        // Called for the exceptions it may throw; its result is dropped and the
                        // path is returned as typed, so a relative one stays relative.
                        Path.GetFullPath(value);
                        return value;
                    }
                }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                {
                }

                throw new FormatException(a + " is not a usable path: " + Log.Quote(value, 80));
            }

            // Next has already moved i when the message is built, so args[i] there is the rejected
            // value and a is still the option's name. A number outside the int range gets the same
            // error as a word.
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new FormatException(a + " needs a whole number, not " + Log.Quote(args[i], 40));

            try
            {
                switch (a)
                {
                    case "--data":
                        o.DataFolder = NextPath();
                        break;
                    case "--seed":
                        o.Seed = NextInt();
                        break;
                    case "--frames":
                        o.Frames = long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames)
                            ? frames
                            : throw new FormatException("--frames needs a whole number, not " + Log.Quote(args[i], 40));
                        if (o.Frames <= 0)
                        {
                            throw new FormatException("--frames must be at least 1");
                        }

                        break;
                    case "--screenshot":
                        o.Screenshot = NextImagePath();
                        break;
                    case "--headless":
                        o.Headless = true;
                        break;
                    case "--deeplink":
                        o.DeepLink = Next();
                        break;
                    case "--width":
                        o.WindowWidth = Math.Clamp(NextInt(), 180, 8192);
                        break;
                    case "--height":
                        o.WindowHeight = Math.Clamp(NextInt(), 320, 8192);
                        break;
                    case "--mission":
                        o.Mission = NextInt();
                        if (o.Mission < 0)
                        {
                            throw new FormatException("--mission needs a position of 0 or more");
                        }

                        break;
                    case "--pose":
                        o.Pose = Next();
                        // The comparison is ordinal, so Pause is refused where pause is accepted.
                        if (!Meowtain.Game.devtools.cDeveloperPose.Poses.Contains(o.Pose, StringComparer.Ordinal))
                        {
                            throw new FormatException("--pose needs one of " + string.Join(", ", Meowtain.Game.devtools.cDeveloperPose.Poses) + ", not " + Log.Quote(o.Pose, 40));
                        }

                        break;
                    case "--banner":
                        o.Banner = Next();
                        if (!Meowtain.Game.devtools.cDeveloperPose.Banners.Contains(o.Banner, StringComparer.Ordinal))
                        {
                            throw new FormatException("--banner needs one of " + string.Join(", ", Meowtain.Game.devtools.cDeveloperPose.Banners) + ", not " + Log.Quote(o.Banner, 40));
                        }

                        break;
                    case "--bot":
                        o.Bot = true;
                        break;
                    case "--casual-bot":
                        // Sets both flags, and a later --bot doesn't clear CasualBot, so the order
                        // of the two options makes no difference.
                        o.Bot = true;
                        o.CasualBot = true;
                        break;
                    case "--dev":
                        o.Developer = true;
                        break;
                    case "--notification":
                        o.Notification = true;
                        break;
                    case "--contact-sheet":
                        o.ContactSheet = NextImagePath();
                        break;
                    case "--content-server":
                        o.ContentServer = NextPath();
                        break;
                    case "--content-root":
                        o.ContentRoot = Next();
                        // Problem returns null for a usable root, and otherwise the reason that
                        // ends the message.
                        if (Meowtain.Game.remote.DownloadRoots.Problem(o.ContentRoot) is { } problem)
                        {
                            throw new FormatException("--content-root needs a host and path without scheme or trailing slash, like 127.0.0.1:5001/RQ, not " + Meowtain.Game.remote.DownloadRoots.ForLog(o.ContentRoot) + " (" + problem + ")");
                        }

                        break;
                    case "--content-ca":
                        o.ContentCa = NextPath();
                        break;
                    case "--help" or "-h":
                        // Parsing goes on after this, so a mistake later in the line still gives
                        // an error instead of the help text.
                        o.Help = true;
                        break;
                    default:
                        // Names must match exactly: --Seed, --seed=5 and a stray word without
                        // dashes all end here.
                        throw new FormatException("unknown option " + Log.Quote(a, 40));
                }
            }
            catch (FormatException ex)
            {
                // The one place where the helpers' and cases' exceptions become the caller's
                // error. It returns at once, so only the first mistake is reported; a new check
                // should throw FormatException, as other types are not caught here.
                error = ex.Message;
                return null;
            }

            string NextImagePath()
            {
                var value = NextPath();
                // A path can end in .png and still be an existing folder, hence the look at the
                // disk before the test of the ending. The trailing separators catch folders that
                // don't exist yet.
                if (Directory.Exists(value) || value.EndsWith('/') || value.EndsWith(Path.DirectorySeparatorChar))
                {
                    throw new FormatException(a + " needs a file name, not the folder " + Log.Quote(value, 80));
                }

                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw new FormatException(a + " writes a PNG; give a file name ending in .png, not " + Log.Quote(value, 80));
                }

                return value;
            }
        }

        // Has to wait for the end of the loop, as --headless may come before or after the file
        // option. With both files given, the message names --screenshot.
        if (o.Headless && (o.Screenshot is not null || o.ContactSheet is not null))
        {
            error = (o.Screenshot is not null ? "--screenshot" : "--contact-sheet") + " needs the window; --headless draws nothing";
            return null;
        }

        if (o.ContentServer is not null && (o.ContentRoot is not null || o.ContentCa is not null))
        {
            error = "--content-server makes its own root and certificate; leave out --content-root and --content-ca";
            return null;
        }

        return o;
    }

    /// <summary>The per-user data folder: XDG on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultDataFolder()
    {
        // An unset, empty or relative XDG_DATA_HOME falls back to .local/share in the user's home.
        // With /srv/data the result is /srv/data/Meowtain. The path is only put together here; the
        // folder isn't created.
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "Meowtain");
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Meowtain");
    }
}
