using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Engine.Scenes;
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

    /// <summary>Reads the set's text; members of the wrong kind are logged and skipped, the rest read.</summary>
    public void Read(string text)
    {
        JsonObject? set;
        try
        {
            set = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            set = null;
        }

        m_RemoteTags.Clear();
        m_Locations.Clear();
        if (set?["crosspromo"] is not JsonObject xpro)
        {
            DebugExtensions.LogCrossPromo("The xpro set has no \"crosspromo\" object; no location shows");
            return;
        }

        if (xpro["tags"] is JsonArray tags)
        {
            m_RemoteTags.AddRange(tags.Select(t => t is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null));
        }
        else
        {
            DebugExtensions.LogCrossPromo("The xpro set's \"tags\" is missing or not a list; no game is chosen");
        }

        if (xpro["locations"] is JsonObject locations)
        {
            foreach (var (name, settings) in locations)
            {
                if (settings is not JsonObject s)
                {
                    DebugExtensions.LogCrossPromo("The xpro location " + name + " has settings that are not an object; it is skipped");
                    continue;
                }

                if (!TryInt(s, "videoloops", -1, out var loops) || !TryInt(s, "gamesplayed", 0, out var games))
                {
                    DebugExtensions.LogCrossPromo("The xpro location " + name + " has a number that does not read; it is skipped");
                    continue;
                }

                m_Locations.Add(new cXProLocationInfo(name, loops, games));
            }
        }
        else
        {
            DebugExtensions.LogCrossPromo("The xpro set's \"locations\" is missing or not an object; no location shows");
        }

        if (xpro.ContainsKey("noAdsDisables"))
        {
            if (TryInt(xpro, "noAdsDisables", 1, out var disables))
            {
                m_bDisabledOnNoAds = disables > 0;
            }
            else
            {
                DebugExtensions.LogCrossPromo("The xpro set's \"noAdsDisables\" does not read; it is ignored");
            }
        }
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
