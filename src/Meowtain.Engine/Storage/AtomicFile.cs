using System.Text;
using System.Text.RegularExpressions;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Storage;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old file or the new one whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk, and the temporary
/// file is then renamed over the target. Files (and the folders made for them) are private to the
/// user (<see cref="PrivateFiles"/>): a file replaced by a write takes the new file's mode.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>Test hook: throws after the temporary file is written, before the rename.</summary>
    internal static Action<string>? s_BeforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        using var staged = Stage(path, data);
        staged.Commit();
    }

    /// <summary>
    /// The first half of an atomic write: the bytes are written to the temporary file and flushed
    /// to disk. <see cref="StagedFile.Commit"/> renames it over the target; disposing an uncommitted
    /// one removes it, and the target stays as it was.
    /// </summary>
    public static StagedFile Stage(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        PrivateFiles.CreateFolder(dir);
        var temp = Path.Combine(dir, TemporaryName(Path.GetFileName(full)));
        try
        {
            using (var fs = PrivateFiles.Open(temp, FileMode.CreateNew))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            return new StagedFile(full, temp);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A file flushed under its temporary name, waiting to be renamed into place or dropped.</summary>
    public sealed class StagedFile : IDisposable
    {
        private string? m_Temp;

        internal StagedFile(string path, string temp)
        {
            Path = path;
            m_Temp = temp;
        }

        /// <summary>The target's full path.</summary>
        public string Path { get; }

        /// <summary>Renames the temporary file over the target (once); on failure the temporary file goes and the target stays whole.</summary>
        public void Commit()
        {
            var temp = m_Temp ?? throw new InvalidOperationException("Already committed or dropped: " + Path);
            m_Temp = null;
            try
            {
                s_BeforeRename?.Invoke(Path);
                File.Move(temp, Path, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }

        /// <summary>Drops an uncommitted file: its temporary file is removed.</summary>
        public void Dispose()
        {
            if (m_Temp is { } temp)
            {
                m_Temp = null;
                TryDelete(temp);
            }
        }
    }

    /// <summary>The temporary file a write of <paramref name="fileName"/> goes through: ".name.xxxxxxxx.tmp".</summary>
    public static string TemporaryName(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>Whether a file name is one of the temporary files this class writes (and nothing else).</summary>
    public static bool IsTemporaryName(string fileName) => TemporaryPattern().IsMatch(fileName);

    /// <summary>
    /// Removes the temporary files that writes killed before their rename left in
    /// <paramref name="folder"/> and its direct subfolders. Only names of the temporary pattern are
    /// touched, and a file another write still holds open is left alone. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            MaxRecursionDepth = 1,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
        };
        var removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (!IsTemporaryName(Path.GetFileName(path)))
                {
                    continue;
                }

                try
                {
                    // Opening it alone fails while a write still has it; closing then deletes it.
                    using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose))
                    {
                    }

                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Left temporary file " + Path.GetFileName(path) + " in place: " + ex.Message);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not look for temporary files in " + folder + ": " + ex.Message);
        }

        if (removed > 0)
        {
            Log.Info("Removed " + removed + " temporary file(s) left by an interrupted write");
        }

        return removed;
    }

    /// <summary>
    /// Makes sure <paramref name="folder"/> exists and takes files: creates it if needed, then
    /// writes and removes a temporary file (of the temporary pattern, so a kill in between leaves
    /// nothing that outlives the next start). Returns what is wrong, or null when all is well.
    /// </summary>
    public static string? CheckWritableFolder(string folder)
    {
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        try
        {
            PrivateFiles.CreateFolder(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "it cannot be created (" + ex.Message + ")";
        }

        var probe = Path.Combine(folder, TemporaryName("write-check"));
        try
        {
            using (var fs = PrivateFiles.Open(probe, FileMode.CreateNew, FileShare.None, FileOptions.DeleteOnClose, 1))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(probe);
            return "it cannot be written (" + ex.Message + ")";
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Writes and reports failure with a logged error instead of an exception.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        try
        {
            WriteAllBytes(path, data);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error("Failed to write " + path + ": " + ex.Message);
            return false;
        }
    }

    public static bool TryWriteAllText(string path, string text) => TryWriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Moves a damaged file out of the way under a distinct name next to it, so nothing
    /// overwrites it. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path, string reason)
    {
        var target = SetAsideQuietly(path);
        if (target is not null)
        {
            Log.Warning("Kept unreadable file " + Path.GetFileName(path) + " as " + Path.GetFileName(target) + " (" + reason + ")");
        }

        return target;
    }

    /// <summary>As <see cref="SetAside"/>, leaving the log line to the caller (a failure to move is still logged).</summary>
    public static string? SetAsideQuietly(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".bad-" + stamp;
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = path + ".bad-" + stamp + "-" + n;
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);

                // A file an earlier version made readable by everyone is kept aside private, as the game's own files are.
                PrivateFiles.Restrict(target);
            }

            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not set aside " + path + ": " + ex.Message);
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryPattern();
}
