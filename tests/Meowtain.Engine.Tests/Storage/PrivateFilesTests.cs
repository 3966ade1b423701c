/*
 * Checks the Unix permission bits of files and folders written through AtomicFile and
 * PrivateFiles. Writers lists the ways to write, and the theory picks the call for a row by its
 * text, then compares the mode and contents of the resulting file. Rows marked as left open start
 * from a file with mode 0644, so they show that existing permissions are tightened too. The last
 * test covers folders: those created on the way become private, while one that was there keeps its
 * mode.
 */
using Meowtain.Engine.Storage;

namespace Meowtain.Engine.Tests.Storage;

/// <summary>
/// Files of the player's data are the user's alone, and so are files an earlier version left
/// readable by everyone once the game writes them again or keeps them aside.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PrivateFilesTests
{
    private const UnixFileMode File0600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// A folder needs the execute bit as well, or its owner could not reach the files in it.
    /// </summary>
    private const UnixFileMode Folder0700 = File0600 | UnixFileMode.UserExecute;
    private const UnixFileMode Open0644 = File0600 | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const string Earlier = "from an earlier version";

    /// <summary>
    /// Each writer with a file (one an earlier version left readable by everyone, or none) and what
    /// the file it wrote must hold afterwards.
    /// </summary>
    public static TheoryData<string, bool, string> Writers() => new()
    {
        { "an atomic write of a new file", false, "new" },
        { "an atomic write over a file left open to others", true, "new" },
        { "a staged write, committed", false, "staged" },
        { "an append to a new log", false, "a line\n" },
        { "a copy into a new file", false, "copied" },
        { "a file another program fills, prepared", false, "" },
        { "a file another program fills, left open to others, prepared", true, Earlier },
        { "a file left open to others, kept aside", true, Earlier },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_writer_leaves_a_file_the_user_alone_can_read(string writer, bool leftOpen, string holds)
    {
        var path = Path.Combine(TestHost.TempFolder(), "kept.dat");
        if (leftOpen)
        {
            File.WriteAllText(path, Earlier);
            // The mode is set explicitly because that of a newly written file depends on the umask
            // of the process running the tests.
            File.SetUnixFileMode(path, Open0644);
        }

        // Stays the same for the writers that leave their result at path; only keeping aside gives
        // the file a new name.
        var written = path;
        switch (writer)
        {
            case "a staged write, committed":
                using (var staged = AtomicFile.Stage(path, "staged"u8))
                {
                    // The temporary file must be private before the commit, otherwise the contents
                    // would be readable by others until it is renamed.
                    Assert.Equal(File0600, File.GetUnixFileMode(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, ".kept.dat.*.tmp"))));
                    staged.Commit();
                }

                break;
            case "an append to a new log":
                PrivateFiles.AppendAllText(path, "a line\n");
                break;
            case "a copy into a new file":
                var source = path + ".source";
                File.WriteAllText(source, "copied");
                // The source is open to others, so a copy that carried the source's mode along, as
                // File.Copy does on Unix, would fail the check.
                File.SetUnixFileMode(source, Open0644);
                PrivateFiles.Copy(source, path);
                break;
            case "a file left open to others, kept aside":
                // A null here means nothing was moved; throwing stops the row with a clear message
                // before the checks below use the path.
                written = AtomicFile.SetAside(path, "test") ?? throw new InvalidOperationException("not kept aside");
                break;
            // The remaining rows are told apart by the word "prepared". A new row without a case
            // of its own or that word runs the atomic write.
            default:
                if (writer.Contains("prepared", StringComparison.Ordinal))
                {
                    // With no file there, Prepare must leave an empty private one; with a file
                    // there, it must keep the contents and change only the mode.
                    PrivateFiles.Prepare(path);
                }
                else
                {
                    AtomicFile.WriteAllText(path, "new");
                }

                break;
        }

        Assert.Equal(File0600, File.GetUnixFileMode(written));
        Assert.Equal(holds, File.ReadAllText(written));
    }

    [Fact]
    public void Every_missing_folder_on_the_way_is_made_private_and_one_that_exists_keeps_its_mode()
    {
        var root = TestHost.TempFolder();
        // Sets 0755, which differs from the private 0700, so a write that tightened an existing
        // folder would show in the last check.
        File.SetUnixFileMode(root, Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        AtomicFile.WriteAllText(Path.Combine(root, "cache", "images", "picture.png"), "png");

        // Both levels are checked, because making only the innermost folder private would leave
        // "cache" open.
        Assert.Equal(Folder0700, File.GetUnixFileMode(Path.Combine(root, "cache")));
        Assert.Equal(Folder0700, File.GetUnixFileMode(Path.Combine(root, "cache", "images")));
        Assert.Equal(File0600, File.GetUnixFileMode(Path.Combine(root, "cache", "images", "picture.png")));

        // A folder the player chose stays as it is.
        Assert.Equal(Folder0700 | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute, File.GetUnixFileMode(root));
    }
}
