using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.cats;

namespace Meowtain.Game.gameplay.config;

/// <summary>
/// The cats' authored content in one place: shapes, the gameplay configuration (not yet initialised)
/// and the skin catalogue. <see cref="Load"/> checks all three and reports every problem at once.
/// </summary>
public sealed class cGameplayContent
{
    private cGameplayContent(cShapeLibrary shapes, cGameplayConfiguration config, cSkinCatalogue skins)
    {
        Shapes = shapes;
        Configuration = config;
        Skins = skins;
    }

    public cShapeLibrary Shapes { get; }

    public cGameplayConfiguration Configuration { get; }

    public cSkinCatalogue Skins { get; }

    /// <summary>Loads and checks the content; throws <see cref="cContentException"/> listing every problem (also logged).</summary>
    public static cGameplayContent Load(ContentFiles content)
    {
        var problems = new List<string>();
        var shapes = Try(() => cShapeLibrary.Load(content), problems);
        var config = Try(() => cGameplayConfigurationLoader.Load(content), problems);
        var skins = Try(() => cSkinCatalogue.Load(content), problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                Log.Error(p);
            }

            throw new cContentException(problems);
        }

        return new cGameplayContent(shapes!, config!, skins!);
    }

    private static T? Try<T>(Func<T> load, List<string> problems)
        where T : class
    {
        try
        {
            return load();
        }
        catch (cContentException ex)
        {
            problems.AddRange(ex.Problems);
        }
        catch (IOException ex)
        {
            problems.Add(ex.Message);
        }

        return null;
    }
}
