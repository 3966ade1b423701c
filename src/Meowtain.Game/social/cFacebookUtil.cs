using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

/// <summary>
/// Reads Graph answers into the flat records the rest of the game uses, and builds the path of a
/// profile picture. A record that lacks a member it copies, or holds one of the wrong kind, fails
/// the read (<see cref="FormatException"/>); the caller stops reading that answer.
/// </summary>
public static class cFacebookUtil
{
    /// <summary>
    /// The Graph path of a profile picture, answered without redirect. The id is escaped as a path
    /// segment and the type as a query value, so neither can change the request.
    /// </summary>
    public static string GetPictureURL(string facebookID, int? width = null, int? height = null, string? type = null)
    {
        ArgumentNullException.ThrowIfNull(facebookID);
        var query = string.Empty;
        if (width is { } w)
        {
            query += "&width=" + w.ToString(CultureInfo.InvariantCulture);
        }

        if (height is { } h)
        {
            query += "&height=" + h.ToString(CultureInfo.InvariantCulture);
        }

        if (type is not null)
        {
            query += "&type=" + Uri.EscapeDataString(type);
        }

        query += "&redirect=false";
        return string.Format(CultureInfo.InvariantCulture, "/{0}/picture", EscapeSegment(facebookID)) + "?g" + query;
    }

    /// <summary>An id made safe as one segment of a Graph path ("/", "?", "#", ".." and the like are escaped).</summary>
    public static string EscapeSegment(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var escaped = Uri.EscapeDataString(id);
        return escaped is "." or ".." ? escaped.Replace(".", "%2E", StringComparison.Ordinal) : escaped;
    }

    /// <summary>The profile record of a Me answer: "id", "first_name", "last_name", each only when present.</summary>
    public static Dictionary<string, string> DeserializeJSONProfile(string response)
    {
        var o = ParseObject(response);
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in (string[])["id", "first_name", "last_name"])
        {
            if (o.TryGetPropertyValue(key, out var value))
            {
                record[key] = Text(value, key);
            }
        }

        return record;
    }

    /// <summary>The friend elements of an answer: invitable friends first, then friends; empty when it has neither.</summary>
    public static List<JsonNode?> DeserializeJSONFriends(string response)
    {
        var o = ParseObject(response);
        var list = new List<JsonNode?>();
        if (o.TryGetPropertyValue("invitable_friends", out var invitable))
        {
            list.AddRange(DataList(invitable, "invitable_friends"));
        }

        if (o.TryGetPropertyValue("friends", out var friends))
        {
            list.AddRange(DataList(friends, "friends"));
        }

        return list;
    }

    /// <summary>The friend record of an element; null outside the list.</summary>
    public static Dictionary<string, string>? GetFriendAtIndex(IReadOnlyList<JsonNode?> friends, int index)
    {
        ArgumentNullException.ThrowIfNull(friends);
        if (index < 0 || index >= friends.Count)
        {
            return null;
        }

        Meowtain.Engine.Diagnostics.Log.Info("Getting friend at index " + index);
        return FriendRecord(friends[index]);
    }

    /// <summary>The invitable-friend record of an element; null outside the list.</summary>
    public static Dictionary<string, string>? GetInvitableFriendAtIndex(IReadOnlyList<JsonNode?> friends, int index)
    {
        ArgumentNullException.ThrowIfNull(friends);
        if (index < 0 || index >= friends.Count)
        {
            return null;
        }

        Meowtain.Engine.Diagnostics.Log.Info("Getting invitable friend at index " + index);
        var o = Object(friends[index], "invitable friend");
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["id"] = Text(Member(o, "id"), "id"),
            ["name"] = Text(Member(o, "name"), "name"),
            ["image_url"] = PictureUrl(o),
            ["installed"] = "false",
        };
    }

    /// <summary>The friend record of an element drawn at random; null for an empty list.</summary>
    public static Dictionary<string, string>? RandomFriend(IReadOnlyList<JsonNode?> friends)
    {
        ArgumentNullException.ThrowIfNull(friends);
        return friends.Count == 0 ? null : FriendRecord(friends[cEngineRandom.Range(0, friends.Count)]);
    }

    /// <summary>The address in a picture answer; null when it has none.</summary>
    public static string? DeserializePictureURLString(string response) => DeserializePictureURLObject(ParseObject(response));

    /// <summary>The "data" member's "url" text; null when "url" is missing or null.</summary>
    public static string? DeserializePictureURLObject(JsonNode? pictureObj)
    {
        var data = Member(Object(pictureObj, "picture"), "data");
        var o = Object(data, "picture data");
        if (!o.TryGetPropertyValue("url", out var url) || url is null)
        {
            return null;
        }

        return Text(url, "url");
    }

    /// <summary>The answer's "data" list; empty without "data", null when "data" is null.</summary>
    public static List<JsonNode?>? DeserializeScores(string response)
    {
        var o = ParseObject(response);
        if (!o.TryGetPropertyValue("data", out var data))
        {
            return [];
        }

        return data is null ? null : [.. Array(data, "data")];
    }

    /// <summary>A new list of the answer's "data" elements; empty without "data".</summary>
    public static List<JsonNode?> DeserializeJSONAppRequests(string response)
    {
        var o = ParseObject(response);
        return o.TryGetPropertyValue("data", out var data) && data is not null ? [.. Array(data, "data")] : [];
    }

    public static void Log(string message) => Meowtain.Engine.Diagnostics.Log.Info(message);

    public static void LogError(string message) => Meowtain.Engine.Diagnostics.Log.Error(message);

    private static Dictionary<string, string> FriendRecord(JsonNode? element)
    {
        var o = Object(element, "friend");
        var record = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["id"] = Text(Member(o, "id"), "id"),
            ["first_name"] = Text(Member(o, "first_name"), "first_name"),
            ["last_name"] = Text(Member(o, "last_name"), "last_name"),
            ["image_url"] = PictureUrl(o),
        };
        if (o.TryGetPropertyValue("installed", out var installed))
        {
            record["installed"] = installed is JsonValue v && v.TryGetValue<bool>(out var b) ? (b ? "True" : "False") : throw new FormatException("\"installed\" is not true or false");
        }

        return record;
    }

    private static string PictureUrl(JsonObject o) => Text(Member(Object(Member(Object(Member(o, "picture"), "picture"), "data"), "picture data"), "url"), "url");

    private static JsonObject ParseObject(string response)
    {
        ArgumentNullException.ThrowIfNull(response);
        try
        {
            return JsonNode.Parse(response) as JsonObject ?? throw new FormatException("The answer is not a JSON object");
        }
        catch (JsonException ex)
        {
            throw new FormatException("The answer is not JSON: " + ex.Message, ex);
        }
    }

    private static JsonNode? Member(JsonObject o, string name) =>
        o.TryGetPropertyValue(name, out var value) ? value : throw new FormatException("\"" + name + "\" is missing");

    private static JsonObject Object(JsonNode? node, string what) => node as JsonObject ?? throw new FormatException("The " + what + " is not an object");

    private static JsonArray Array(JsonNode? node, string what) => node as JsonArray ?? throw new FormatException("\"" + what + "\" is not a list");

    private static IEnumerable<JsonNode?> DataList(JsonNode? holder, string what) => Array(Member(Object(holder, what), "data"), what + ".data");

    private static string Text(JsonNode? node, string what) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw new FormatException("\"" + what + "\" is not a text");
}
