/*
 * Runs the desktop program in-process through Program.Run, with string writers in place of the
 * console, and checks the exit code, the text and the files left in the data folder. Nearly all
 * tests build a temporary data folder, sometimes seeded with a prepared file, and pass it with
 * --data, so state goes from one step to the next through the disk. Exit code 0 stands for an
 * orderly run, 2 for a refused command line and 3 for a folder or display that cannot be used.
 * Some tests also call DesktopOptions.Parse directly to check single options. ReadOnlyFolder
 * supplies the unwritable folder and has to be disposed to become writable again.
 */
using System.Diagnostics;
using Meowtain.Desktop;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.Tests.Desktop;

public class DesktopProgramTests
{
    /// <summary>
    /// A new GUID names the folder on each call, so tests running side by side never read each
    /// other's preferences or alarms. The folder exists when the method returns, so callers can put
    /// files in it before the program starts.
    /// </summary>
    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The writers are turned into strings only after Program.Run has returned, so the result also
    /// holds whatever was written during the quit.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The program's own lines, without log lines ("[frame] LEVEL ..."): while the window opens the
    /// log is already on, and tests running alongside log to it too.
    /// </summary>
    private static string[] ProgramLines(string text) =>
        [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !System.Text.RegularExpressions.Regex.IsMatch(l, @"^\[\d+\] [A-Z]+ "))];

    [Fact]
    public void The_program_boots_headless_runs_its_frames_and_quits_cleanly()
    {
        var data = TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "120", "--seed", "7", "--data", data], output, errors);
        // The captured errors serve as the failure message, so a failed boot shows its cause and
        // not just a wrong code.
        Assert.True(code == 0, errors.ToString());
        Assert.Contains("Ran 120 frames", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Quitting", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the orderly quit saves the preferences");
    }

    /// <summary>
    /// Both cases start from the same overdue alarm and must report that it showed. Only the run
    /// with --notification may also report being opened from it, so the InlineData value doubles as
    /// the expected result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notification_due_while_closed_is_logged_and_the_notification_option_starts_from_it(bool open)
    {
        var data = TempFolder();
        // The link that the opened game reports sits one level down, as deepLink inside the
        // notification_user_info bundle. The channel id happens to hold the same text, FreeGift.
        const string Alarm = """
            { "alarms": [ { "type": 1, "at": 1000, "component": "com.brindle.notifications.Receiver", "data": "notify:0", "request": 0, "extras": [
              { "key": "notification_id", "put": "putInt", "value": 0 },
              { "key": "notification_text", "put": "putString", "value": "Your gift" },
              { "key": "notification_user_info", "put": "putBundle", "value": [ { "key": "deepLink", "put": "putString", "value": "FreeGift" } ] },
              { "key": "notification_channel_id", "put": "putString", "value": "FreeGift" } ] } ] }
            """;
        // The alarm file has to be in the data folder before the run, as it plays the part of
        // state left by an earlier session.
        File.WriteAllText(Path.Combine(data, "notification-alarms.json"), Alarm);
        var output = new StringWriter();
        string[] args = ["--headless", "--frames", "60", "--seed", "7", "--data", data];
        Assert.Equal(0, Program.Run(open ? [.. args, "--notification"] : args, output, new StringWriter()));
        Assert.Contains("While the game was closed, a notification showed", output.ToString(), StringComparison.Ordinal);
        Assert.Equal(open, output.ToString().Contains("Opened from a notification with the deep link", StringComparison.Ordinal));
        Assert.True(DesktopOptions.Parse(["--notification"], out _)!.Notification);
    }

    /// <summary>
    /// The history file debugactions.json must appear with --dev and must be absent without it, so
    /// an ordinary run leaves no trace of developer mode.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dev_option_turns_developer_mode_on_and_its_history_is_kept(bool developer)
    {
        var data = TempFolder();
        string[] args = ["--headless", "--frames", "120", "--seed", "7", "--data", data];
        var code = Program.Run(developer ? [.. args, "--dev"] : args, new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        // Parsing the option by itself separates a wrongly read option from a program that reads
        // it properly but does not act on it.
        Assert.Equal(developer, DesktopOptions.Parse(developer ? ["--dev"] : [], out _)!.Developer);
        Assert.Equal(developer, File.Exists(Path.Combine(data, "debugactions.json")));
    }

    /// <summary>
    /// The four cases are a missing value, a number below the minimum, text where a number belongs
    /// and an unknown option. All must end with code 2 and the usage text.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "cat")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), errors));
        Assert.Contains("Usage", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Every bad value is one clear first line and its exit code (2 for the command line, 3 where the
    /// folder is the problem). {file} is an existing file, {folder} an
    /// existing folder, {readonly} a folder nothing can be written in.
    /// </summary>
    [Theory]
    [InlineData(2, "--data needs a value", "--headless", "--data", "")]
    [InlineData(2, "--data needs a value", "--headless", "--data", "   ")]
    [InlineData(2, "--data needs a value", "--headless", "--data")]
    [InlineData(2, "--data needs a value", "--data", "--headless")]
    [InlineData(2, "--data is not a usable path", "--headless", "--data", "a\0b")]
    [InlineData(2, "--screenshot needs a value", "--frames", "3", "--screenshot", "")]
    [InlineData(2, "--screenshot needs a value", "--frames", "3", "--screenshot")]
    [InlineData(2, "--screenshot needs a file name", "--frames", "3", "--screenshot", "{folder}")]
    [InlineData(2, "--screenshot writes a PNG", "--frames", "3", "--screenshot", "shot.jpeg")]
    [InlineData(2, "--screenshot needs the window", "--headless", "--frames", "3", "--screenshot", "shot.png")]
    [InlineData(2, "--contact-sheet needs a value", "--contact-sheet")]
    [InlineData(2, "--contact-sheet needs the window", "--headless", "--contact-sheet", "sheet.png")]
    [InlineData(2, "--seed needs a value", "--headless", "--seed")]
    [InlineData(2, "--seed needs a whole number", "--headless", "--seed", "99999999999")]
    [InlineData(2, "--seed needs a whole number", "--headless", "--seed", "1.5")]
    [InlineData(2, "--frames needs a whole number", "--headless", "--frames", "1e3")]
    [InlineData(2, "--frames must be at least 1", "--headless", "--frames", "-5")]
    [InlineData(2, "--width needs a whole number", "--width", "wide")]
    [InlineData(2, "--height needs a value", "--height")]
    [InlineData(2, "--deeplink needs a value", "--headless", "--deeplink", "")]
    [InlineData(2, "--mission needs a whole number", "--headless", "--mission", "first")]
    [InlineData(2, "--mission needs a position of 0 or more", "--headless", "--mission", "-1")]
    [InlineData(2, "--pose needs one of challenge, challenge-done", "--headless", "--pose", "title")]
    [InlineData(2, "--pose needs a value", "--headless", "--pose")]
    [InlineData(2, "--banner needs one of none, top, bottom, not \"left\"", "--headless", "--banner", "left")]
    [InlineData(2, "unknown option \"--dtaa\"", "--dtaa", "x")]
    [InlineData(2, "--content-root needs a host and path without scheme", "--headless", "--content-root", "https://127.0.0.1:5001/RQ")]
    [InlineData(2, "--content-root needs a host and path without scheme", "--headless", "--content-root", "127.0.0.1:5001/RQ/")]
    [InlineData(2, "--content-server makes its own root and certificate", "--headless", "--content-server", "{folder}", "--content-root", "127.0.0.1:5001/RQ")]
    [InlineData(3, "does not exist", "--headless", "--frames", "1", "--data", "{folder}", "--content-server", "{folder}/no-site")]
    [InlineData(3, "cannot be read", "--headless", "--frames", "1", "--data", "{folder}", "--content-root", "127.0.0.1:5001/RQ", "--content-ca", "{file}")]
    [InlineData(3, "it is a file, not a folder", "--headless", "--frames", "1", "--data", "{file}")]
    [InlineData(3, "it cannot be created", "--headless", "--frames", "1", "--data", "{file}/saves")]
    [InlineData(3, "it cannot be written", "--headless", "--frames", "1", "--data", "{readonly}")]
    [InlineData(3, "shot.png\" cannot be written, as its folder cannot be used: it is a file", "--frames", "3", "--data", "{folder}", "--screenshot", "{file}/shot.png")]
    public void Bad_values_give_one_clear_line_and_their_exit_code(int expectedCode, string says, params string[] args)
    {
        // Attribute arguments must be compile-time constants, so the cases carry placeholders and
        // the real paths are filled in here. For example, {file}/saves becomes a path below an
        // ordinary file, where no folder can be created.
        var fixture = TempFolder();
        var file = Path.Combine(fixture, "not-a-folder");
        File.WriteAllText(file, "x");
        // The folder is made only for a case that has {readonly} as a whole argument; Contains
        // compares complete elements, so "{readonly}/x" would not count. The using keeps it locked
        // until the assertions are done, then unlocks it.
        using var readOnly = args.Contains("{readonly}") ? ReadOnlyFolder.Create(fixture) : null;
        // readOnly is null in the cases without the placeholder. Replace then finds nothing to
        // swap, so the null replacement has no effect.
        var (code, output, errors) = Run([.. args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal)
            .Replace("{folder}", fixture, StringComparison.Ordinal)
            .Replace("{readonly}", readOnly?.Path, StringComparison.Ordinal))]);

        Assert.True(expectedCode == code, "exit " + code + ": " + errors);
        // Log lines are filtered out first, because the cases that go on to open the window may
        // log before the message, and lines[0] must be the program's own.
        var lines = ProgramLines(errors);
        Assert.StartsWith("Meowtain: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(says, lines[0], StringComparison.Ordinal);
        // Three spaces and "at" begin each frame of a .NET stack trace, so this proves that the
        // bad value did not surface as a raw exception.
        Assert.DoesNotContain("   at ", errors + output, StringComparison.Ordinal);
        // A refused command line may print usage help after its first line. A folder problem must
        // be that one line and nothing more.
        if (expectedCode == 3)
        {
            Assert.Single(lines);
        }
    }

    /// <summary>
    /// A null display removes the variable, an empty one must be reported in the same way, and
    /// :12345 is well formed but has no server behind it, which gives a different message.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":12345", "names no reachable X server")]
    public void Without_a_reachable_display_the_window_says_so_and_exits_3(string? display, string says)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back in the finally block, even when an assertion fails.
        var (oldDisplay, oldWayland) = (Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        Environment.SetEnvironmentVariable("DISPLAY", display);
        // With WAYLAND_DISPLAY left in place, a developer's own Wayland session could still offer
        // a display and the expected error would not come.
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            var (code, _, errors) = Run("--frames", "1", "--data", TempFolder());
            Assert.Equal(3, code);
            var line = Assert.Single(ProgramLines(errors));
            Assert.StartsWith("Meowtain: No display found (", line, StringComparison.Ordinal);
            Assert.Contains(says, line, StringComparison.Ordinal);
            Assert.EndsWith("Run with --headless, or under xvfb-run.", line.TrimEnd(), StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", oldDisplay);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", oldWayland);
        }
    }

    /// <summary>Preference files that used to crash the start or the quit: the game plays, and its save lands.</summary>
    [Theory]
    [InlineData("{\"AppVolume\": 1, \"AppVolume\": 0.5}", true)]
    [InlineData("{\"huge\": 1e400, \"tiny\": -1e400}", false)]
    public void Bad_preferences_never_stop_the_game_or_its_save(string prefs, bool keptAside)
    {
        var data = TempFolder();
        // The two texts fail differently. The repeated AppVolume key makes the program set the
        // file aside under a .bad- name. 1e400 is valid JSON syntax but lies beyond the range of a
        // double (about 1.8e308), so that file is not set aside and only its unusable entries go.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), prefs);
        var (code, output, errors) = Run("--headless", "--frames", "60", "--seed", "5", "--data", data);
        Assert.True(code == 0, errors);
        Assert.Contains("Quitting", output, StringComparison.Ordinal);
        Assert.Equal(keptAside ? 1 : 0, Directory.GetFiles(data, PreferenceStore.FileName + ".bad-*").Length);
        // A fresh store on the same folder reads back what the quit put on disk, independently of
        // anything the finished run held in memory.
        var saved = new PreferenceStore(data);
        Assert.NotEmpty(saved.Keys); // the quit wrote the game's preferences
        Assert.DoesNotContain("huge", saved.Keys);
    }

    [Fact]
    public void Temporary_files_of_a_killed_write_are_removed_at_the_next_start()
    {
        var data = TempFolder();
        // The leftover starts with a dot and carries the preference file's name, while notes.tmp
        // shares only the extension. The cleanup must tell them apart and leave the player's file
        // alone.
        var leftover = Path.Combine(data, ".prefs.json.5e1f00aa.tmp");
        var mine = Path.Combine(data, "notes.tmp");
        File.WriteAllText(leftover, "{\"half");
        File.WriteAllText(mine, "the player's own file");
        var (code, _, errors) = Run("--headless", "--frames", "10", "--data", data);
        Assert.True(code == 0, errors);
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(mine));
        // Enumeration skips hidden files by default, and on Unix a leading dot makes a file
        // hidden. AttributesToSkip = 0 brings them into view; without it the check would pass even
        // with leftovers present.
        Assert.Empty(Directory.GetFiles(data, ".*.tmp", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
    }

    [Theory]
    [InlineData("user:secret@127.0.0.1:5001/RQ")]
    [InlineData("127.0.0.1:5001/RQ?key=secret")]
    [InlineData("127.0.0.1:5001/RQ#secret")]
    [InlineData("127.0.0.1:5001/RQ\n[0] INFO forged")]
    public void A_content_root_with_credentials_a_query_or_a_line_break_is_refused_and_never_shown(string root)
    {
        // The refusal may name the option and the expected form but must not echo the value, since
        // the value can hold a password or key.
        var (code, output, errors) = Run("--headless", "--frames", "1", "--data", TempFolder(), "--content-root", root);
        Assert.True(code == 2, "exit " + code + ": " + errors);
        Assert.StartsWith("Meowtain: --content-root needs a host and path without scheme", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", output + errors, StringComparison.Ordinal);
    }

    [Fact]
    public void Outside_text_cannot_forge_a_log_line()
    {
        // A data folder whose very name tries it, holding a device profile the game refuses (and names).
        var data = Path.Combine(TempFolder(), "odd\n[0] INFO forged folder\u001b]0;title\u0007");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "device-profile.json"), "{\"SdkInt\": \"\u001b[2J\" }");

        // A profile value that a log line carries as it is: the log itself escapes it.
        var cache = Path.Combine(TempFolder(), "cache");
        Directory.CreateDirectory(cache);
        // The doubled backslashes leave the escapes for the JSON parser, so this file is valid and
        // the line break and escape character appear only in the parsed value.
        File.WriteAllText(Path.Combine(cache, "device-profile.json"), "{\"CacheFolderName\": \"../x\\n[0] INFO forged cache\\u001b[2J\"}");
        var (cacheCode, cacheOutput, cacheErrors) = Run("--headless", "--frames", "5", "--data", cache);
        Assert.True(cacheCode == 0, cacheErrors);
        // A forged entry would need a real line break before it, so after splitting on line breaks
        // none may begin with the planted text. The same words inside a longer line are harmless.
        Assert.DoesNotContain((cacheOutput + cacheErrors).Split('\n'), l => l.StartsWith("[0] INFO forged", StringComparison.Ordinal));
        // The quotes are expected with backslashes too, because here the log escapes the finished
        // message as a whole. The deep link below has plain quotes around it, as only the value
        // inside them is escaped.
        Assert.Contains("cache folder \\\"../x\\n[0] INFO forged cache\\u001b[2J\\\" is not a folder", cacheErrors, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', cacheOutput + cacheErrors);

        var (code, output, errors) = Run("--headless", "--frames", "30", "--data", data, "--deeplink", "meowtain://Nope\n[0] INFO forged link\u001b[2J");
        Assert.True(code == 0, errors);
        var lines = (output + errors).Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("[0] INFO forged", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("deep link: \"Nope\\n[0] INFO forged link\\u001b[2J\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Device profile could not be read", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Data folder: \"", StringComparison.Ordinal) && l.Contains("odd\\n[0] INFO forged folder\\u001b]0;title\\u0007", StringComparison.Ordinal));
        Assert.DoesNotContain('\u001b', output + errors);
        Assert.DoesNotContain('\u0007', output + errors);
    }

    [Fact]
    public void Options_are_read()
    {
        // The -4 shows that a leading minus does not turn a value into an option, whereas --data
        // followed by --headless counts as a missing value. Headless was not given and must come
        // out false.
        var o = DesktopOptions.Parse(["--data", "d", "--seed", "-4", "--frames", "10", "--screenshot", "s.png", "--deeplink", "meowtain://FreeGift"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("d", -4, 10L, "s.png", false, "meowtain://FreeGift"), (o.DataFolder, o.Seed, o.Frames, o.Screenshot, o.Headless, o.DeepLink));
    }

    /// <summary>A folder nothing may be written in, even by root (read-only mode, then the immutable flag).</summary>
    private sealed class ReadOnlyFolder : IDisposable
    {
        /// <summary>
        /// Set only when Create really applied the immutable flag, so Dispose does not call chattr
        /// for a folder that never had it.
        /// </summary>
        private bool m_Immutable;

        private ReadOnlyFolder(string path) => Path = path;

        public string Path { get; }

        public static ReadOnlyFolder Create(string parent)
        {
            // The full name is needed because the Path property hides System.IO.Path inside this
            // class.
            var folder = new ReadOnlyFolder(System.IO.Path.Combine(parent, "read-only"));
            Directory.CreateDirectory(folder.Path);
            if (OperatingSystem.IsWindows())
            {
                return folder;
            }

            // Read and execute still let the folder be listed and entered, so a run fails on
            // writing and not on finding the folder.
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Root is not held back by permission bits, so the folder is tested with a real write.
            // Only if that succeeds is the immutable flag added, which stops root as well.
            if (Writable(folder.Path) && Chattr("+i", folder.Path))
            {
                folder.m_Immutable = true;
            }

            return folder;
        }

        public void Dispose()
        {
            // The flag has to go first, since the mode of an immutable folder cannot be changed.
            // In the other order SetUnixFileMode would throw and the folder would stay locked.
            if (m_Immutable)
            {
                Chattr("-i", Path);
            }

            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        /// <summary>
        /// Trying a write gives the true answer for the current user, which the mode bits alone
        /// cannot do for root. The probe is deleted at once, so the folder stays empty.
        /// </summary>
        private static bool Writable(string folder)
        {
            var probe = System.IO.Path.Combine(folder, "probe");
            try
            {
                File.WriteAllText(probe, "x");
                File.Delete(probe);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static bool Chattr(string flag, string path)
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
                // ExitCode can be read only once the process has ended, and zero means that chattr
                // changed the flag.
                p!.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when the chattr program cannot be started, for
                // instance where it is not installed. It counts as an ordinary failure, so Create
                // leaves m_Immutable false.
                return false;
            }
        }
    }
}
