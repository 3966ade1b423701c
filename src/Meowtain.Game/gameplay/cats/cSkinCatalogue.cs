/*
 * Builds the skin catalogue from two JSON texts and refuses it as a whole if any rule is broken.
 * FromJson works in two rounds: it first reads both files and throws if either is malformed, then
 * checks each skin, the list of default skins and the coverage of every stackable type, and throws
 * again with all problems found. The strings must be read before the skins are checked, because
 * each cat skin's terms are looked up in them.
 */
using System.Text.Json;
using Meowtain.Engine.Storage;
using Meowtain.Game.gameplay.config;

namespace Meowtain.Game.gameplay.cats;

/// <summary>
/// The skins of content/skins/skins.json (catalogue order is skin index order) with the default skins
/// every player owns, and the English texts of their terms from content/skins/strings_en.json.
/// </summary>
public sealed class cSkinCatalogue
{
    public const string SkinsFile = "skins/skins.json";
    public const string StringsFile = "skins/strings_en.json";

    private cSkinCatalogue(List<cCatTheme> themes, cCatTheme[] defaults, Dictionary<string, string> strings)
    {
        Themes = themes;
        Defaults = defaults;
        Strings = strings;
    }

    public IReadOnlyList<cCatTheme> Themes { get; }

    public IReadOnlyList<cCatTheme> Defaults { get; }

    public IReadOnlyDictionary<string, string> Strings { get; }

    /// <summary>The English text of a term, or the term itself when the table lacks it.</summary>
    public string Translate(string term) => Strings.TryGetValue(term, out var s) ? s : term;

    /// <summary>The first catalogue skin of a shape (its default look), or null when it has none.</summary>
    public cCatTheme? FirstSkinOf(eStackableType type) => Themes.FirstOrDefault(t => t.m_StackableType == type);

    /// <summary>
    /// A missing strings file reads as an empty table, so the terms of cat skins are then reported
    /// as having no text.
    /// </summary>
    public static cSkinCatalogue Load(ContentFiles content) =>
        FromJson(content.ReadAllText(SkinsFile), content.Exists(StringsFile) ? content.ReadAllText(StringsFile) : "{}");

    public static cSkinCatalogue FromJson(string skinsJson, string stringsJson)
    {
        var problems = new List<string>();
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var sdoc = cContentReader.Parse(stringsJson, StringsFile, problems))
        {
            if (sdoc is not null)
            {
                if (sdoc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problems.Add(StringsFile + ": expected an object of term to text");
                }
                else
                {
                    foreach (var p in sdoc.RootElement.EnumerateObject())
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            problems.Add(StringsFile + ": " + p.Name + ": the text must be a string");
                        }
                        else
                        {
                            // The text is copied out here because the document is disposed at the
                            // end of the block. If a term appears twice, the later text replaces
                            // the earlier one.
                            strings[p.Name] = p.Value.GetString()!;
                        }
                    }
                }
            }
        }

        var file = new CatalogueFile();
        using (var doc = cContentReader.Parse(skinsJson, SkinsFile, problems))
        {
            if (doc is not null)
            {
                cContentReader.Populate(file, doc.RootElement, SkinsFile, problems);
            }
        }

        // The rules below need both files intact; going on with a broken strings table would
        // report its missing terms once for each skin that uses them.
        if (problems.Count > 0)
        {
            throw new cContentException(problems);
        }

        var themes = new List<cCatTheme>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var hashes = new Dictionary<int, string>();
        for (var i = 0; i < file.m_CatThemes.Count; i++)
        {
            var theme = file.m_CatThemes[i];
            var where = SkinsFile + ": " + (string.IsNullOrEmpty(theme.m_sID) ? "skin " + i : theme.m_sID);
            // Taken before OnValidate runs, because the comparison afterwards expects the computed
            // hash in the same field. Zero means the file gives no hash, and nothing is compared.
            var authoredHash = theme.m_iHash;
            // Such a skin is dropped at once, since its hash, the duplicate test and the default
            // list all depend on the id. With an empty id the message falls back to the position,
            // such as "skin 3".
            if (string.IsNullOrWhiteSpace(theme.m_sID) || theme.m_sID.Any(ch => ch > 127))
            {
                problems.Add(where + ": m_sID must be a non-empty ASCII name");
                continue;
            }

            theme.OnValidate(theme.m_sID);
            if (authoredHash != 0 && authoredHash != theme.m_iHash)
            {
                problems.Add(where + ": m_iHash " + authoredHash + " is not the CRC-32 of the id (" + theme.m_iHash + ")");
            }

            // Skipping the repeat keeps the ids in themes unique, which ToDictionary below needs
            // in order not to throw. It also avoids a second message about equal hashes.
            if (!ids.Add(theme.m_sID))
            {
                problems.Add(where + ": the id is used twice");
                continue;
            }
            else if (!hashes.TryAdd(theme.m_iHash, theme.m_sID))
            {
                problems.Add(where + ": its hash equals the hash of " + hashes[theme.m_iHash] + "; rename one of them");
            }

            if (!(cStackableTypes.IsCat(theme.m_StackableType) || theme.m_StackableType == eStackableType.CHECKPOINT))
            {
                problems.Add(where + ": m_StackableType must be CHECKPOINT or a cat shape, got " + theme.m_StackableType);
            }

            if (theme.m_iCurrencyPrice < 0 || theme.m_iVideoWatchesRequired < 0)
            {
                problems.Add(where + ": prices and video counts must not be negative");
            }

            // The rule runs one way: a rare skin must be a VideoLottery skin, but a VideoLottery
            // skin need not be rare.
            if (theme.m_bRareSkin && theme.m_eUnlockMethod != eUnlockMethod.VideoLottery)
            {
                problems.Add(where + ": only gift-draw (VideoLottery) skins can be rare");
            }

            // An alpha of zero is taken as a colour that was not set. Skins that apply no material
            // settings may leave both colours out.
            if (theme.m_ApplyMaterialSettings && (theme.m_PrimaryColor.A <= 0f || theme.m_SecondaryColor.A <= 0f))
            {
                problems.Add(where + ": m_PrimaryColor and m_SecondaryColor must be set (not transparent)");
            }

            // Checkpoint skins skip this, so they need neither a name nor likes and dislikes.
            if (cStackableTypes.IsCat(theme.m_StackableType))
            {
                foreach (var (field, term) in new[] { ("m_sName", theme.m_sName), ("m_sLikes", theme.m_sLikes), ("m_sDislikes", theme.m_sDislikes) })
                {
                    if (string.IsNullOrEmpty(term))
                    {
                        problems.Add(where + ": " + field + " must name a term");
                    }
                    else if (!strings.ContainsKey(term))
                    {
                        problems.Add(where + ": " + field + " term \"" + term + "\" has no text in " + StringsFile);
                    }
                }
            }

            // A skin with other problems is still added, so that a default entry naming it is not
            // also reported as unknown.
            themes.Add(theme);
        }

        var byId = themes.ToDictionary(t => t.m_sID, StringComparer.Ordinal);
        var defaults = new List<cCatTheme>();
        foreach (var id in file.m_DefaultCatThemes)
        {
            if (!byId.TryGetValue(id, out var t))
            {
                problems.Add(SkinsFile + ": m_DefaultCatThemes names \"" + id + "\", which is not in the catalogue");
            }
            else if (t.m_bRareSkin)
            {
                problems.Add(SkinsFile + ": " + id + ": a default skin cannot be rare");
            }
            else
            {
                defaults.Add(t);
            }
        }

        foreach (var type in cStackableTypes.AllStackables())
        {
            // Two rules per type: some default skin must exist, and the type's first skin in
            // catalogue order must be among the defaults, since FirstSkinOf returns that one.
            // First cannot fail in the second test, because the first test has just found a skin
            // of this type and the defaults are taken from themes.
            if (!defaults.Any(d => d.m_StackableType == type))
            {
                problems.Add(SkinsFile + ": " + type + ": no default skin (every shape needs one in m_DefaultCatThemes)");
            }
            else if (themes.First(t => t.m_StackableType == type) is var first && !defaults.Contains(first))
            {
                problems.Add(SkinsFile + ": " + type + ": its first catalogue skin " + first.m_sID + " must be a default skin (it is worn when nothing else is unlocked)");
            }
        }

        if (problems.Count > 0)
        {
            throw new cContentException(problems);
        }

        return new cSkinCatalogue(themes, [.. defaults], strings);
    }

#pragma warning disable CA1051 // field names are the JSON keys
    /// <summary>
    /// The lists start empty, so a catalogue without skins passes the loops and fails at the test
    /// for default skins.
    /// </summary>
    internal sealed class CatalogueFile
    {
        public List<string> m_DefaultCatThemes = [];
        public List<cCatTheme> m_CatThemes = [];
    }
#pragma warning restore CA1051
}
