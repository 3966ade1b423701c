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
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(-1, again.GetInt("missing", -1));
        Assert.Equal(string.Empty, again.GetString("runs"));
    }

    [Fact]
    public void Unsaved_changes_are_not_written()
    {
        var dir = TestHost.TempFolder();
        var prefs = new PreferenceStore(dir);
        prefs.SetInt("a", 1);
        Assert.False(new PreferenceStore(dir).HasKey("a"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_whole()
    {
        var dir = TestHost.TempFolder();
        var path = Path.Combine(dir, "save.bin");
        AtomicFile.WriteAllText(path, "old contents");
        AtomicFile.s_BeforeRename = _ => throw new IOException("power cut");
        try
        {
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new contents that never land"));
        }
        finally
        {
            AtomicFile.s_BeforeRename = null;
        }

        Assert.Equal("old contents", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir)); // the temporary file was cleaned up
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void Unreadable_preferences_are_kept_aside_and_start_empty(string contents)
    {
        using var log = Log.BeginScope();
        var dir = TestHost.TempFolder();
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), contents);
        var prefs = new PreferenceStore(dir);
        Assert.Empty(prefs.Keys);
        Assert.True(log.Contains("Preferences could not be read"));
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".bad-*"));
        Assert.True(prefs.Save());
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".bad-*"));
    }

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
