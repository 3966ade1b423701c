/*
 * Checks that content read ahead is used by one later load of the same folder, that its problems
 * surface from that load, and that a load of another folder does not consume it. Tests work on
 * private copies of the packaged content, and break a copy by overwriting one shape file with
 * invalid JSON. A load that throws has therefore read the broken folder, while one that succeeds
 * was served earlier data or an intact folder.
 */
using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.Tests.Cats;

/// <summary>The cats' content read ahead on a worker thread: taken once by the next load of its folder, never hiding a problem.</summary>
public sealed class ContentReadAheadTests : IDisposable
{
    private readonly List<string> m_Copies = [];

    /// <summary>
    /// xUnit creates one instance per test and disposes it afterwards, so the list holds only that
    /// test's copies.
    /// </summary>
    public void Dispose()
    {
        foreach (var copy in m_Copies)
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    /// <summary>A private copy of the packaged content, so a test can change it.</summary>
    private ContentFiles CopyOfContent()
    {
        var from = ContentFiles.Default().Root;
        var to = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        // Recorded before "content" is appended, so Dispose deletes the whole unique folder and
        // not just its subfolder.
        m_Copies.Add(to);
        to = Path.Combine(to, "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return new ContentFiles(to);
    }

    /// <summary>
    /// GetFiles promises no order; sorting makes each call pick the same file.
    /// </summary>
    private static string ShapeFile(ContentFiles content) => Directory.GetFiles(content.Resolve(cShapeLibrary.Folder), "SHAPE_*.json").Order(StringComparer.Ordinal).First();

    [Fact]
    public void ContentReadAheadIsTakenOnceByTheNextLoadOfItsFolder()
    {
        var content = CopyOfContent();
        cGameplayContent.ReadAhead(content);
        var ahead = cGameplayContent.Load(content);
        Assert.Equal(cGameplayContent.Load(ContentFiles.Default()).Shapes.All.Count, ahead.Shapes.All.Count);

        // Taken: a later load reads the folder again and sees what changed in it.
        File.WriteAllText(ShapeFile(content), "{ not json");
        Assert.Throws<cContentException>(() => cGameplayContent.Load(content));
    }

    [Fact]
    public void ContentWithAProblemReadAheadIsReportedByTheLoadAsWithout()
    {
        var content = CopyOfContent();
        File.WriteAllText(ShapeFile(content), "{ not json");
        // The plain load comes first, as the baseline for the problems reported after reading
        // ahead.
        var without = Assert.Throws<cContentException>(() => cGameplayContent.Load(content));

        cGameplayContent.ReadAhead(content);
        var ahead = Assert.Throws<cContentException>(() => cGameplayContent.Load(content));
        Assert.Equal(without.Problems, ahead.Problems);
        // Two empty lists would also compare equal, so this rules that out.
        Assert.NotEmpty(ahead.Problems);
    }

    [Fact]
    public void ContentReadAheadForAnotherFolderIsLeftAlone()
    {
        var content = CopyOfContent();
        var other = CopyOfContent();
        File.WriteAllText(ShapeFile(other), "{ not json");
        cGameplayContent.ReadAhead(content);
        // Only the other folder is broken, so throwing shows that this load was not handed the
        // content read ahead.
        Assert.Throws<cContentException>(() => cGameplayContent.Load(other));
        Assert.NotEmpty(cGameplayContent.Load(content).Shapes.All);
    }
}
