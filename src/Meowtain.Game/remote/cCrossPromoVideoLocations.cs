using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Scenes;
using Meowtain.Engine.Storage;
using Meowtain.Game.core;
using Meowtain.Game.devtools;

namespace Meowtain.Game.remote;

/// <summary>
/// The places where a cross-promotion panel may play, read from the "xpro" data set: per location
/// how many times a clip plays and how many games must be completed first; the tags that choose
/// the games; whether owning the no-adverts good switches the panels off.
/// </summary>
public class cCrossPromoVideoLocations : Component
{
    public const string SaveFileName = "brxpro01.dat";

    public sealed class cXProLocationInfo(string locName, int loops, int numberOfGames)
    {
        public int m_NumberOfLoops = loops;
        public int m_NumberOfGames = numberOfGames;
        public string name = locName;
    }

    public string m_RemoteDataName = "xpro";
    public cRemoteData? m_RemoteData;
    public readonly List<cXProLocationInfo> m_Locations = [];
    public readonly List<string?> m_RemoteTags = [];
    public bool m_bDisabledOnNoAds = true;
    public string? m_LastActiveLocation;

    protected override void Start() => LinkRemoteData();

    protected override void OnDestroy() => cRemoteDataManager.UnregisterComponent(OnRemoteDataProcessed);

    public void LinkRemoteData()
    {
        if (m_RemoteDataName.Length > 0 && Main.Registry.RemoteDataManager is { } manager)
        {
            m_RemoteData = manager.GetRemoteDataSetWithName(m_RemoteDataName);
        }

        if (m_RemoteData is not null)
        {
            cRemoteDataManager.RegisterComponent(OnRemoteDataProcessed, m_RemoteDataName);
            OnRemoteDataProcessed(m_RemoteData, m_RemoteDataName);
        }
    }

    public void OnRemoteDataProcessed(cRemoteData remoteData, string crcName)
    {
        ArgumentNullException.ThrowIfNull(remoteData);
        if (crcName != m_RemoteDataName)
        {
            return;
        }

        DebugExtensions.LogCrossPromo("locations remotedata processed started");
        var text = remoteData.m_DownloadedJson;
        if (text.Length == 0 || (!remoteData.m_bDataChanged && m_Locations.Count > 0))
        {
            return;
        }

        Read(text);
        if (Main.Registry.CrossPromoVideoPlayer is { } player)
        {
            player.UpdateCatalog();
        }
    }

    /// <summary>What an "xpro" text gives: the tags and locations (none without "crosspromo"), the no-adverts switch when given, and what was skipped.</summary>
    public sealed record cXProSet(bool HasCrossPromo, List<string?> Tags, List<cXProLocationInfo> Locations, bool? DisabledOnNoAds, List<string> Skipped);

    /// <summary>
    /// Reads the set's text and takes it. A text that does not read (see <see cref="ReadSet"/>) is
    /// logged and changes nothing: the locations held stand.
    /// </summary>
    public void Read(string text)
    {
        if (!GuardedLoad.TryParseText(text, "The xpro set", ReadSet, out var set))
        {
            return;
        }

        foreach (var skipped in set.Skipped)
        {
            DebugExtensions.LogCrossPromo(skipped);
        }

        m_RemoteTags.Clear();
        m_Locations.Clear();
        if (!set.HasCrossPromo)
        {
            DebugExtensions.LogCrossPromo("The xpro set has no \"crosspromo\" object; no location shows");
            return;
        }

        m_RemoteTags.AddRange(set.Tags);
        m_Locations.AddRange(set.Locations);
        if (set.DisabledOnNoAds is { } disabled)
        {
            m_bDisabledOnNoAds = disabled;
        }
    }

    /// <summary>
    /// Reads an "xpro" text without taking it. It throws for a text that is not a JSON object, or
    /// whose "crosspromo", "tags" or "locations" is of another kind or missing: such a set is never
    /// taken. A location whose settings are not an object or whose numbers do not read is skipped,
    /// as is a "noAdsDisables" that does not read; the rest of the set stands.
    /// </summary>
    public static cXProSet ReadSet(string text)
    {
        var root = cRemoteJson.ParseObject(text);
        var skipped = new List<string>();
        if (!root.TryGetPropertyValue("crosspromo", out var node))
        {
            return new cXProSet(false, [], [], null, skipped);
        }

        var xpro = node as JsonObject ?? throw new InvalidDataException("\"crosspromo\" is not an object");
        var tags = xpro["tags"] as JsonArray ?? throw new InvalidDataException("\"crosspromo\".\"tags\" is missing or not a list");
        var locations = xpro["locations"] as JsonObject ?? throw new InvalidDataException("\"crosspromo\".\"locations\" is missing or not an object");
        var list = new List<cXProLocationInfo>();
        foreach (var (name, settings) in locations)
        {
            if (settings is not JsonObject s)
            {
                skipped.Add("The xpro location " + name + " has settings that are not an object; it is skipped");
                continue;
            }

            if (!TryInt(s, "videoloops", -1, out var loops) || !TryInt(s, "gamesplayed", 0, out var games))
            {
                skipped.Add("The xpro location " + name + " has a number that does not read; it is skipped");
                continue;
            }

            list.Add(new cXProLocationInfo(name, loops, games));
        }

        bool? disabledOnNoAds = null;
        if (xpro.ContainsKey("noAdsDisables"))
        {
            if (TryInt(xpro, "noAdsDisables", 1, out var disables))
            {
                disabledOnNoAds = disables > 0;
            }
            else
            {
                skipped.Add("The xpro set's \"noAdsDisables\" does not read; it is ignored");
            }
        }

        var tagList = tags.Select(t => t is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null).ToList();
        return new cXProSet(true, tagList, list, disabledOnNoAds, skipped);
    }

    /// <summary>An integer given as a JSON number or a JSON text; the default when the member is absent.</summary>
    private static bool TryInt(JsonObject o, string member, int absent, out int value)
    {
        value = absent;
        if (!o.TryGetPropertyValue(member, out var node))
        {
            return true;
        }

        var text = node is JsonValue v
            ? v.GetValueKind() switch
            {
                JsonValueKind.String => v.GetValue<string>(),
                JsonValueKind.Number => v.ToJsonString(),
                _ => null,
            }
            : null;
        return text is not null && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public cXProLocationInfo? GetLocationInfo(string location)
    {
        if (m_Locations.Count == 0)
        {
            DebugExtensions.LogCrossPromo("locations = 0");
        }

        return m_Locations.FirstOrDefault(l => l.name == location);
    }

    public void SetLastActiveLocation(string location) => m_LastActiveLocation = location;
}
