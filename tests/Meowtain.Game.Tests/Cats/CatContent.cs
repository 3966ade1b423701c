using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.cats;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.Tests.Cats;

/// <summary>The packaged content, loaded once for the tests that read it.</summary>
internal static class CatContent
{
    private static readonly Lazy<cGameplayContent> Loaded = new(() =>
    {
        var content = cGameplayContent.Load(ContentFiles.Default());
        content.Configuration.Init();
        return content;
    });

    public static ContentFiles Files => ContentFiles.Default();

    /// <summary>The packaged content with its configuration initialised; shared, so tests only read it.</summary>
    public static cGameplayContent Content => Loaded.Value;

    /// <summary>The packaged text of a content file.</summary>
    public static string Read(string relative) => Files.ReadAllText(relative);

    public static TheoryData<eStackableType> AllStackables()
    {
        var data = new TheoryData<eStackableType>();
        foreach (var t in cStackableTypes.AllStackables())
        {
            data.Add(t);
        }

        return data;
    }
}
