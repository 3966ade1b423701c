using System.Text;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Engine.Storage;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old file or the new one whole:
/// the bytes go to a temporary file in the same folder, are flushed to disk, and the temporary
/// file is then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Test hook: throws after the temporary file is written, before the rename.</summary>
    internal static Action<string>? s_BeforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }

            s_BeforeRename?.Invoke(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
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
        if (!File.Exists(path))
        {
            return null;
        }

        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = path + ".bad-" + stamp;
        for (var n = 1; File.Exists(target); n++)
        {
            target = path + ".bad-" + stamp + "-" + n;
        }

        try
        {
            File.Move(path, target);
            Log.Warning("Kept unreadable file " + Path.GetFileName(path) + " as " + Path.GetFileName(target) + " (" + reason + ")");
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
}
