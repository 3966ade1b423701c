/*
 * Turns a command line into one tool run and an exit code. Main picks the command by the first
 * argument and passes on the rest, and the command's return value becomes the exit code. Option
 * and IntOption read named options for the commands and throw ArgumentException on bad input; Main
 * catches that and lets Fail print the message with the usage and return 2. Other exceptions are
 * not caught here and end the process.
 */
using System.Globalization;

namespace Meowtain.Tools;

/// <summary>Developer tools around the game: the save checker of the soak loop and the damaged-file fuzzer.</summary>
public static class Program
{
    /// <summary>
    /// Goes to standard output when asked for and to standard error through Fail. The indentation
    /// before the closing quotes is cut from the text, so a new line needs at least as much.
    /// </summary>
    private const string Usage = """
        meowtain-tools check-saves DIR [--best FILE]
            Boots the game headless over a copy of DIR and checks that every save decodes (nothing is
            kept aside as unreadable) and, with --best, that the best height never went below the one
            FILE remembers (FILE is updated). Exit code 0 when sound, 1 on a fault.
        meowtain-tools make-template DIR [SITE_DIR]
            Lets the bot play one run in a new data folder DIR (downloading from a content server of
            SITE_DIR when given, so the remote-data copies are there too) and adds a good copy of every
            other file the game reads from its data folder (the fuzzer's starting files).
        meowtain-tools fuzz --cases N [--seed S] [--frames F] [--shard I/K] [--template DIR] [--keep DIR]
            Damages a copy of one data-folder file per case (truncations, bit flips, random bytes,
            repeated names, numbers and dates out of range, wrong types, deep nesting, bad bytes,
            damage under the cipher), boots the game headless over it for F frames and checks: no
            crash, the title is reached, a file found damaged is kept aside as it was with one line,
            no secret in the log. --keep copies the folders of failing cases to DIR. Exit code 0
            when every case is sound, 1 otherwise.
        meowtain-tools pack-remote CONTENT_DIR
            Rewrites the packaged copies of the remote data sets (CONTENT_DIR/remote/EmbeddedRemoteData_*)
            from the plain texts in CONTENT_DIR/remote/sources, encrypted with the app key, and the base
            asset manifest (CONTENT_DIR/remote/RemoteAssetManifest.dat): the checksum of every override
            text the app ships in CONTENT_DIR/remote/sources/assets.
        meowtain-tools make-clips CONTENT_DIR SITE_DIR
            Draws the cross-promotion clips of our other games and writes them with the catalogue into
            CONTENT_DIR/remote (packaged) and SITE_DIR/res/CrossPromo/live (one clip in evening colours),
            the packaged index and the "xpro" set into CONTENT_DIR/remote/sources and SITE_DIR. Run
            pack-remote afterwards.
        """;

    public static int Main(string[] args)
    {
        // The length is tested first, so args[0] is not read from an empty array. Asking for help
        // succeeds with 0, while giving no command is a usage error, 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            // The length guards are part of the match: pack-remote without a folder falls through
            // to the last arm and ends in Fail. Where a command has a guard, its indexes rely on
            // it.
            return args[0] switch
            {
                "check-saves" => SaveChecker.Run(args[1..]),
                "fuzz" => Fuzzer.Run(args[1..]),
                "make-template" when args.Length is 2 or 3 => MakeTemplate(args[1], args.Length == 3 ? args[2] : null),
                "pack-remote" when args.Length == 2 => PackRemote(args[1]),
                "make-clips" when args.Length == 3 => ClipMaker.Run(Path.GetFullPath(args[1]), Path.GetFullPath(args[2])),
                _ => Fail("unknown command " + args[0]),
            };
        }
        catch (ArgumentException ex)
        {
            return Fail(ex.Message);
        }
    }

    private static int MakeTemplate(string folder, string? site)
    {
        // The seed is fixed at 1, so the bot starts from the same seed each time. A template that
        // fails its own check throws, so 0 is returned only for one that passed.
        Console.WriteLine("template made in " + Fuzzer.MakeTemplate(1, Path.GetFullPath(folder), site is null ? null : Path.GetFullPath(site)));
        return 0;
    }

    private static int PackRemote(string contentFolder)
    {
        foreach (var file in Meowtain.Game.remote.cRemoteDataPackaging.Pack(Path.GetFullPath(contentFolder)))
        {
            Console.WriteLine("packed " + file);
        }

        return 0;
    }

    private static int Fail(string message)
    {
        // Errors stay off standard output, and 2 keeps a bad call apart from the 1 that the fuzzer
        // returns for faults.
        Console.Error.WriteLine("meowtain-tools: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }

    /// <summary>The value after an option, or null when the option is not given.</summary>
    internal static string? Option(string[] args, string name)
    {
        // The first occurrence counts: "--seed 3 --seed 4" gives 3. A name at the very end throws
        // instead of giving null, so a forgotten value is not taken for an absent option.
        var i = Array.IndexOf(args, name);
        if (i < 0)
        {
            return null;
        }

        return i + 1 < args.Length ? args[i + 1] : throw new ArgumentException(name + " needs a value");
    }

    /// <summary>
    /// The fallback applies only when the option is absent. Zero is accepted; "-1", "1.5" and
    /// "2147483648", which overflows an int, throw. The invariant culture makes parsing independent
    /// of the machine's settings.
    /// </summary>
    internal static int IntOption(string[] args, string name, int fallback) =>
        Option(args, name) is { } text
            ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ArgumentException(name + " needs a whole number, not " + text)
            : fallback;
}
