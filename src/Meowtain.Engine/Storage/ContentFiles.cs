namespace Meowtain.Engine.Storage;

/// <summary>
/// Read-only files packaged with the program, addressed by paths relative to the content folder.
/// Paths that would leave the folder are refused.
/// </summary>
public sealed class ContentFiles(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>The content folder next to the running program.</summary>
    public static ContentFiles Default() => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public string Resolve(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
        {
            throw new ArgumentException("Content path must be relative: \"" + relative + "\"", nameof(relative));
        }

        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            throw new ArgumentException("Content path leaves the content folder: \"" + relative + "\"", nameof(relative));
        }

        return full;
    }

    public bool Exists(string relative) => File.Exists(Resolve(relative));

    public string ReadAllText(string relative) => File.ReadAllText(Resolve(relative));

    public byte[] ReadAllBytes(string relative) => File.ReadAllBytes(Resolve(relative));

    public Stream OpenRead(string relative) => File.OpenRead(Resolve(relative));
}
