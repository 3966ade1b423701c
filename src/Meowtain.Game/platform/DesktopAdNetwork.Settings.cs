using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meowtain.Game.platform;

/// <summary>The kinds of advert the network serves.</summary>
public enum eAdKind
{
    INTERSTITIAL = 0,
    REWARDED_VIDEO = 1,
    BANNER = 2,
    OFFER_WALL = 3,
}

/// <summary>One location's rules, as the settings give them.</summary>
public sealed class cAdLocationSettings
{
    public string m_Name = string.Empty;
    public eAdKind m_Kind;

    /// <summary>Interstitial requests skipped before the first one shows (and again after a reset with the offset).</summary>
    public int m_nSkip;

    /// <summary>Least seconds between two adverts at the location.</summary>
    public int m_nGap;

    /// <summary>Most adverts at the location in one session.</summary>
    public int m_nPerSession = 100;

    /// <summary>Rewarded videos: the currency and amount a watched video pays.</summary>
    public string m_Currency = string.Empty;

    public int m_nValue = 1;

    /// <summary>Rewarded videos: the fallback's JSON object as the settings give it, or null for none.</summary>
    public string? m_FallbackJson;

    /// <summary>The location never fills, whatever the network's fill.</summary>
    public bool m_bNoFill;

    /// <summary>Banners: at the top border (else at the bottom), and the height on the 1920-high canvas.</summary>
    public bool m_bTop;

    public int m_nHeight = 150;

    /// <summary>Offer walls: each offer's text term and the gems it pays.</summary>
    public List<(string Term, int Gems)> m_Offers = [];
}

/// <summary>
/// The network's settings: the global blocks and the locations of each kind. Start-up and remote
/// texts share one form and are laid over what is already known, location by location and member
/// by member; a text that cannot be read changes nothing.
/// <code>
/// { "blocks": { "afterInterstitial": 30, "afterVideo": 20 },
///   "interstitials": { "GameOver_Int": { "skip": 0, "gap": 45, "perSession": 30 } },
///   "videos": { "Continue": { "currency": "Continue", "value": 1, "gap": 0, "perSession": 20,
///                             "noFill": false, "fallback": { "time": 30, "cost": -1, "currency": "" } } },
///   "banners": { "Menus": { "top": false, "height": 150 } },
///   "offerWalls": { "ingame": { "offers": [ { "term": "...", "gems": 5 } ] } } }
/// </code>
/// </summary>
public sealed class cAdSettings
{
    public const string PackagedPath = "adverts/ad-settings.json";

    private static readonly (string Member, eAdKind Kind)[] s_Groups =
    [
        ("interstitials", eAdKind.INTERSTITIAL),
        ("videos", eAdKind.REWARDED_VIDEO),
        ("banners", eAdKind.BANNER),
        ("offerWalls", eAdKind.OFFER_WALL),
    ];

    /// <summary>Seconds that a closed interstitial blocks the next interstitial.</summary>
    public int m_nAfterInterstitial;

    /// <summary>Seconds that a closed rewarded video blocks interstitials.</summary>
    public int m_nAfterVideo;

    /// <summary>Locations of each kind, in the order first given.</summary>
    public Dictionary<eAdKind, List<cAdLocationSettings>> m_Locations { get; } = new()
    {
        [eAdKind.INTERSTITIAL] = [],
        [eAdKind.REWARDED_VIDEO] = [],
        [eAdKind.BANNER] = [],
        [eAdKind.OFFER_WALL] = [],
    };

    public cAdLocationSettings? Find(eAdKind kind, string? name)
    {
        // Asked every frame while a banner shows: a loop, so nothing is allocated.
        if (name is not null)
        {
            foreach (var l in m_Locations[kind])
            {
                if (string.Equals(l.m_Name, name, StringComparison.Ordinal))
                {
                    return l;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Lays <paramref name="text"/> over these settings. Returns null when it applied (members that
    /// do not fit are skipped and listed in <paramref name="problems"/>), else why nothing changed.
    /// </summary>
    public string? Apply(string text, List<string> problems)
    {
        JsonObject root;
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is not JsonObject parsed)
            {
                return "the settings are not a JSON object";
            }

            root = parsed;
        }
        catch (JsonException ex)
        {
            return "the settings are not JSON (" + ex.Message + ")";
        }

        foreach (var (member, value) in root)
        {
            if (member == "blocks")
            {
                ApplyBlocks(value, problems);
                continue;
            }

            var group = Array.FindIndex(s_Groups, g => g.Member == member);
            if (group < 0)
            {
                problems.Add("unknown member \"" + member + "\"");
                continue;
            }

            if (value is not JsonObject locations)
            {
                problems.Add("\"" + member + "\" is not an object");
                continue;
            }

            var kind = s_Groups[group].Kind;
            foreach (var (name, rules) in locations)
            {
                if (rules is not JsonObject ruleObject)
                {
                    problems.Add(member + "." + name + " is not an object");
                    continue;
                }

                var location = Find(kind, name);
                if (location is null)
                {
                    location = new cAdLocationSettings { m_Name = name, m_Kind = kind };
                    m_Locations[kind].Add(location);
                }

                ApplyLocation(location, ruleObject, member + "." + name, problems);
            }
        }

        return null;
    }

    private void ApplyBlocks(JsonNode? value, List<string> problems)
    {
        if (value is not JsonObject blocks)
        {
            problems.Add("\"blocks\" is not an object");
            return;
        }

        foreach (var (member, v) in blocks)
        {
            switch (member)
            {
                case "afterInterstitial":
                    Int(v, "blocks." + member, problems, 0, ref m_nAfterInterstitial);
                    break;
                case "afterVideo":
                    Int(v, "blocks." + member, problems, 0, ref m_nAfterVideo);
                    break;
                default:
                    problems.Add("unknown member blocks." + member);
                    break;
            }
        }
    }

    private static void ApplyLocation(cAdLocationSettings l, JsonObject rules, string path, List<string> problems)
    {
        foreach (var (member, v) in rules)
        {
            var where = path + "." + member;
            switch (member)
            {
                case "skip":
                    Int(v, where, problems, 0, ref l.m_nSkip);
                    break;
                case "gap":
                    Int(v, where, problems, 0, ref l.m_nGap);
                    break;
                case "perSession":
                    Int(v, where, problems, 0, ref l.m_nPerSession);
                    break;
                case "value" when l.m_Kind == eAdKind.REWARDED_VIDEO:
                    Int(v, where, problems, int.MinValue, ref l.m_nValue);
                    break;
                case "currency" when l.m_Kind == eAdKind.REWARDED_VIDEO:
                    if (v is JsonValue cv && cv.TryGetValue(out string? currency))
                    {
                        l.m_Currency = currency;
                    }
                    else
                    {
                        problems.Add(where + " is not a text");
                    }

                    break;
                case "fallback" when l.m_Kind == eAdKind.REWARDED_VIDEO:
                    ApplyFallback(l, v, where, problems);
                    break;
                case "noFill":
                    Bool(v, where, problems, ref l.m_bNoFill);
                    break;
                case "top" when l.m_Kind == eAdKind.BANNER:
                    Bool(v, where, problems, ref l.m_bTop);
                    break;
                case "height" when l.m_Kind == eAdKind.BANNER:
                    Int(v, where, problems, 1, ref l.m_nHeight);
                    break;
                case "offers" when l.m_Kind == eAdKind.OFFER_WALL:
                    ApplyOffers(l, v, where, problems);
                    break;
                default:
                    problems.Add("unknown member " + where);
                    break;
            }
        }
    }

    private static void ApplyFallback(cAdLocationSettings l, JsonNode? v, string where, List<string> problems)
    {
        if (v is null)
        {
            l.m_FallbackJson = null;
            return;
        }

        if (v is not JsonObject fallback)
        {
            problems.Add(where + " is not an object or null");
            return;
        }

        var checkedFallback = new JsonObject();
        foreach (var (member, fv) in fallback)
        {
            var ok = member switch
            {
                "time" or "cost" => fv is JsonValue n && n.TryGetValue(out int _),
                "currency" => fv is JsonValue t && t.TryGetValue(out string? _),
                _ => false,
            };
            if (ok)
            {
                checkedFallback[member] = fv!.DeepClone();
            }
            else
            {
                problems.Add(where + "." + member + " does not fit");
            }
        }

        l.m_FallbackJson = checkedFallback.ToJsonString();
    }

    private static void ApplyOffers(cAdLocationSettings l, JsonNode? v, string where, List<string> problems)
    {
        if (v is not JsonArray offers)
        {
            problems.Add(where + " is not an array");
            return;
        }

        var list = new List<(string, int)>();
        foreach (var offer in offers)
        {
            if (offer is JsonObject o && o["term"] is JsonValue t && t.TryGetValue(out string? term)
                && o["gems"] is JsonValue g && g.TryGetValue(out int gems) && gems > 0)
            {
                list.Add((term, gems));
            }
            else
            {
                problems.Add(where + " holds an offer without a text term and a positive number of gems");
            }
        }

        l.m_Offers = list;
    }

    private static void Int(JsonNode? v, string where, List<string> problems, int least, ref int field)
    {
        if (v is JsonValue value && value.TryGetValue(out int n) && n >= least)
        {
            field = n;
        }
        else
        {
            problems.Add(where + " is not a whole number" + (least > int.MinValue ? " of at least " + least : string.Empty));
        }
    }

    private static void Bool(JsonNode? v, string where, List<string> problems, ref bool field)
    {
        if (v is JsonValue value && value.TryGetValue(out bool b))
        {
            field = b;
        }
        else
        {
            problems.Add(where + " is not true or false");
        }
    }
}
