namespace Meowtain.Engine.Storage;

/// <summary>
/// Files and folders of the player's data (saves, the kept login with its token, preferences, the
/// inventory): on Unix they are created readable and writable by the user alone (files 0600,
/// folders 0700), with the mode given at creation so that no one else can open them even for an
/// instant. A folder that already exists keeps its mode (it may be one the player chose). On
/// Windows the folder's own access rules stand.
/// </summary>
public static class PrivateFiles
{
    /// <summary>Opens a file for writing; when the mode creates it, it is created private.</summary>
    public static FileStream Open(string path, FileMode mode, FileShare share = FileShare.None, FileOptions options = FileOptions.None, int bufferSize = 4096)
    {
        var settings = new FileStreamOptions
        {
            Mode = mode,
            Access = FileAccess.Write,
            Share = share,
            Options = options,
            BufferSize = bufferSize,
        };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open && mode != FileMode.Truncate)
        {
            settings.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return new FileStream(path, settings);
    }

    /// <summary>Creates a folder and every missing folder above it, each private; one that exists keeps its mode.</summary>
    public static DirectoryInfo CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return Directory.CreateDirectory(path);
        }

        // The runtime gives the mode to the last folder only: the missing ones above it are made one by one, top down.
        var missing = new Stack<string>();
        for (var at = Path.GetFullPath(path); !Directory.Exists(at); at = Path.GetDirectoryName(at)!)
        {
            missing.Push(at);
            if (Path.GetDirectoryName(at) is null)
            {
                break;
            }
        }

        foreach (var folder in missing)
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return new DirectoryInfo(path);
    }

    /// <summary>Adds text to the end of a file, creating it private when it is new.</summary>
    public static void AppendAllText(string path, string text)
    {
        using var stream = Open(path, FileMode.Append, FileShare.Read);
        stream.Write(System.Text.Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Copies a file into a new private one (replacing any file at the target).</summary>
    public static void Copy(string source, string target)
    {
        using var from = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var to = Open(target, FileMode.Create);
        from.CopyTo(to);
    }

    /// <summary>
    /// Makes sure a file that another program writes into (the runtime's own files) is private
    /// before it does: created empty and private when missing, made private when it is there.
    /// </summary>
    public static void Prepare(string path)
    {
        using (Open(path, FileMode.OpenOrCreate, FileShare.ReadWrite))
        {
        }

        Restrict(path);
    }

    /// <summary>Makes a file the game keeps private, whatever mode it was made with (one left by an earlier version).</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
