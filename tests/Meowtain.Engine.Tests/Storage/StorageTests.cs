/*
 * Covers saving and loading in PreferenceStore, the file replacement in AtomicFile beneath it, and
 * the path check in ContentFiles. Tests of the store usually save with one instance and open a
 * second on the same folder, so that values come from disk and not from memory. Those of
 * AtomicFile look at the target and its folder before and after a write, a failure or a clean-up.
 * Folders are fresh for each test, which keeps tests running side by side apart, but the rename
 * hook and its effect are shared by the whole process.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Engine.Tests.Storage;

public class StorageTests
{
    [Fact]
    public void Preferences_survive_a_save_and_reload()
    {
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        prefs.SetInt("runs", 7);
        prefs.SetString("name", "Mittens \"the\" cat");
        prefs.SetFloat("volume", 0.25f);
        prefs.SetInt("gone", 1);
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        var again = new PreferenceStore(dir);
        Assert.Equal(7, again.GetInt("runs"));
        Assert.Equal("Mittens \"the\" cat", again.GetString("name"));
        // 0.25 has an exact binary form, so comparing without a tolerance is sound.
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        // "runs" holds a number: asked for as a string it gives the default, not "7".
        Assert.Equal(string.Empty, again.GetString("runs"));
    }

    [Fact]
    public void Unsaved_changes_are_not_written()
    {
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        prefs.SetInt("a", 1);
        // A new store sees only what is on disk, so the missing key shows that SetInt alone writes
        // nothing.
        Assert.False(new PreferenceStore(dir).HasKey("a"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_whole()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "save.bin");
        AtomicFile.WriteAllText(path, "old contents");
        // Only this test's file: the hook is seen by every write in the process, and other tests write side by side.
        AtomicFile.s_BeforeRename = p =>
        {
            if (p.StartsWith(dir, StringComparison.Ordinal))
            {
                throw new IOException("power cut");
            }
        };
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new contents that never land"));
        }
        finally
        {
            // The hook is static and would outlive this test, so it is cleared even when the
            // assertion fails.
            AtomicFile.s_BeforeRename = null;
        }

        Assert.Equal("old contents", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir)); // the temporary file was cleaned up
    }

    [Fact]
    public void A_staged_file_lands_only_when_committed_and_a_dropped_one_leaves_the_old_file_and_no_temporary()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "save.bin");
        AtomicFile.WriteAllText(path, "old");

        // The staged file is disposed without Commit, which must discard the new contents and
        // delete the temporary file.
        using (AtomicFile.Stage(path, "dropped"u8))
        {
            Assert.Equal("old", File.ReadAllText(path));
        }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir));

        using (var staged = AtomicFile.Stage(path, "new"u8))
        {
            Assert.Equal("old", File.ReadAllText(path)); // flushed, not yet in place
            staged.Commit();
        }

        Assert.Equal("new", File.ReadAllText(path));
        // A single file means the commit renamed the temporary one into place and did not leave it
        // beside the target.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_staged_preference_save_keeps_changes_made_after_it_unsaved()
    {
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        prefs.SetInt("a", 1);
        // StageSave fixes the text to be written at this moment, with "a" in it and nothing set
        // later.
        using (var staged = prefs.StageSave())
        {
            prefs.SetInt("b", 2); // after the text was made
            Assert.True(staged!.Commit());
        }

        // The commit wrote only "a", so clearing the dirty flag here would let the change to "b"
        // be forgotten.
        Assert.True(prefs.IsDirty);
        var again = new PreferenceStore(dir);
        Assert.Equal(1, again.GetInt("a"));
        Assert.False(again.HasKey("b"));

        using (var staged = prefs.StageSave())
        {
            Assert.True(staged!.Commit());
        }

        Assert.False(prefs.IsDirty);
        Assert.Equal(2, new PreferenceStore(dir).GetInt("b"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"volume\": 1, \"volume\": 2}")]
    [InlineData("{\"a\": \"\\ud800\"}")]
    [InlineData("\u0000\u0001binary")]
    public void Unreadable_preferences_are_kept_aside_and_start_empty(string contents)
    {
        // Opened before the store is made, because the constructor does the loading and logs the
        // failure.
        using var log = Log.BeginScope();
        var dir = TestHost.TempFolder();
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), contents);
        var prefs = new PreferenceStore(dir);
        Assert.Empty(prefs.Keys);
        Assert.True(log.Contains("Preferences could not be read"));
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".bad-*"));
        Assert.True(prefs.Save());
        // Still one: the save writes a new file and must neither move it aside nor touch the copy
        // already kept.
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".bad-*"));
    }

    [Fact]
    public void Numbers_outside_the_double_range_are_dropped_at_load_and_saves_keep_working()
    {
        using var log = Log.BeginScope();
        var dir = TestHost.TempFolder();
        // Both 1e400 values are valid JSON but lie beyond the largest double, about 1.8e308.
        // Despite its name, "tiny" is a huge negative number.
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "{\"huge\": 1e400, \"tiny\": -1e400, \"runs\": 3, \"volume\": 0.5}");
        var prefs = new PreferenceStore(dir);
        Assert.Equal(["runs", "volume"], prefs.Keys.Order(StringComparer.Ordinal));
        // A dropped key reads like one that was never set, so the default of 0 comes back.
        Assert.Equal(0f, prefs.GetFloat("huge"));
        Assert.True(log.Contains("Preference \"huge\" dropped"));

        prefs.SetInt("runs", 4);
        Assert.True(prefs.Save());
        var again = new PreferenceStore(dir);
        Assert.Equal((4, 0.5f), (again.GetInt("runs"), again.GetFloat("volume")));
        // Only the two entries are lost; the file as a whole counts as readable and is not moved
        // aside.
        Assert.Empty(Directory.GetFiles(dir, "*.bad-*"));
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    public void A_float_that_is_not_finite_is_refused_and_the_old_value_kept(float value)
    {
        using var log = Log.BeginScope();
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        prefs.SetFloat("volume", 0.75f);
        // The refusal has to come at the set: JSON has no way to write infinity or NaN, so a
        // stored one would spoil the later save.
        prefs.SetFloat("volume", value);
        Assert.Equal(0.75f, prefs.GetFloat("volume"));
        Assert.True(log.Contains("not a finite number"));
        Assert.True(prefs.Save());
        Assert.Equal(0.75f, new PreferenceStore(dir).GetFloat("volume"));
    }

    [Fact]
    public void A_failed_preference_save_is_reported_and_the_changes_stay_unsaved()
    {
        using var log = Log.BeginScope();
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        Directory.CreateDirectory(Path.Combine(dir, PreferenceStore.FileName)); // a folder where the file should go (one there at load is moved aside)
        prefs.SetInt("runs", 1);
        Assert.False(prefs.Save());
        // The flag must survive the failure, so that a later save still knows there is something
        // to write.
        Assert.True(prefs.IsDirty);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("prefs.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_and_nothing_else()
    {
        var dir = TestHost.TempFolder();
        // Both names have a leading dot, the target's name, eight lowercase hex digits and ".tmp".
        // One lies in the folder itself, the other in a subfolder directly beneath it.
        string[] leftovers = [".prefs.json.0123abcd.tmp", "Shares/.share-1.png.89abcdef.tmp"];
        // Near misses that must stay: no leading dot, no hex part, uppercase hex, an extra ending,
        // and a matching name two folders down, which is deeper than the clean-up goes.
        string[] others =
        [
            "prefs.json", "keep.tmp", ".prefs.json.tmp", ".prefs.json.0123ABCD.tmp", ".prefs.json.0123abcd.tmp.txt",
            "prefs.json.0123abcd.tmp", "Shares/share-1.png", "a/b/.deep.0123abcd.tmp",
        ];
        foreach (var name in leftovers.Concat(others))
        {
            var path = Path.Combine(dir, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        Assert.Equal(2, AtomicFile.RemoveLeftovers(dir));
        Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(dir, name)), name));
        Assert.All(others, name => Assert.True(File.Exists(Path.Combine(dir, name)), name));
        // A root folder that does not exist counts as having nothing to remove and raises no
        // exception.
        Assert.Equal(0, AtomicFile.RemoveLeftovers(Path.Combine(dir, "missing")));
    }

    [Fact]
    public void A_temporary_file_that_a_write_still_holds_is_left_alone()
    {
        var dir = TestHost.TempFolder();
        var temp = Path.Combine(dir, AtomicFile.TemporaryName("save.bin"));
        Assert.True(AtomicFile.IsTemporaryName(Path.GetFileName(temp)));
        // FileShare.None stands for a write still in progress. Once the handle is closed, the same
        // file counts as a leftover and the second call removes it.
        using (new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            Assert.Equal(0, AtomicFile.RemoveLeftovers(dir));
            Assert.True(File.Exists(temp));
        }

        Assert.Equal(1, AtomicFile.RemoveLeftovers(dir));
    }

    /// <summary>
    /// A null problem means the folder is usable. The last row cannot be created because its parent
    /// is a file.
    /// </summary>
    [Theory]
    [InlineData("new/nested", null)]
    [InlineData("a-file", "it is a file, not a folder")]
    [InlineData("a-file/under", "it cannot be created")]
    public void A_data_folder_is_checked_for_writing_and_leaves_nothing_behind(string relative, string? problem)
    {
        var dir = TestHost.TempFolder();
        File.WriteAllText(Path.Combine(dir, "a-file"), "x");
        var folder = Path.Combine(dir, relative);
        var found = AtomicFile.CheckWritableFolder(folder);
        if (problem is null)
        {
            Assert.Null(found);
            // Listing a missing folder would throw, so this shows both that the check created the
            // nested folder and that its trial file is gone.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        else
        {
            Assert.StartsWith(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The second path goes into fonts, back out, and then one level above the content folder. The
    /// third is rooted, and Path.Combine would drop the content folder in front of it.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("fonts/../../x")]
    [InlineData("/etc/passwd")]
    public void Content_paths_cannot_leave_the_content_folder(string path)
    {
        var content = new ContentFiles(TestHost.TempFolder());
        Assert.Throws<ArgumentException>(() => content.Resolve(path));
    }
}
