using Meowtain.Engine;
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

    // The content of one folder being read ahead on a worker thread, for the next load of that folder to take.
    private static readonly WorkAhead<cGameplayContent> s_Ahead = new();

    /// <summary>
    /// Starts reading and checking the content of <paramref name="content"/> on a worker thread, while
    /// the program opens its window and shows the loading page: the next <see cref="Load"/> of the same
    /// folder takes it instead of reading it again. Content with a problem is left to that load, which
    /// reports it as it always does.
    /// </summary>
    public static void ReadAhead(ContentFiles content)
    {
        ArgumentNullException.ThrowIfNull(content);
        s_Ahead.Start(content.Root, () => Read(content, []));
    }

    /// <summary>Loads and checks the content; throws <see cref="cContentException"/> listing every problem (also logged).</summary>
    public static cGameplayContent Load(ContentFiles content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (s_Ahead.Take(content.Root) is { } ready)
        {
            return ready;
        }

        var problems = new List<string>();
        var loaded = Read(content, problems);
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                Log.Error(p);
            }

            throw new cContentException(problems);
        }

        return loaded!;
    }

    /// <summary>Reads the three parts, gathering every problem; null when there was one.</summary>
    private static cGameplayContent? Read(ContentFiles content, List<string> problems)
    {
        var shapes = Try(() => cShapeLibrary.Load(content), problems);
        var config = Try(() => cGameplayConfigurationLoader.Load(content), problems);
        var skins = Try(() => cSkinCatalogue.Load(content), problems);
        return problems.Count > 0 ? null : new cGameplayContent(shapes!, config!, skins!);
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
