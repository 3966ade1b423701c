using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Meowtain.Game.remote;

/// <summary>
/// How the remote data and cross-promotion readers take JSON from the content servers and from
/// their copies in the data folder: strictly. A member name repeated in one object, text that is
/// not UTF-8, nesting past a sane depth or anything cut short throws here, while the text is read,
/// so a reader never holds a tree that throws later when a member is looked up. The readers call
/// these inside the guarded load, which logs and refuses whatever they throw.
/// </summary>
public static class cRemoteJson
{
    public const int MaxDepth = 64;

    public static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false, MaxDepth = MaxDepth };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Any JSON value, read strictly.</summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: DocumentOptions);

    /// <summary>A JSON object, read strictly; anything else throws.</summary>
    public static JsonObject ParseObject(string text) =>
        Parse(text) as JsonObject ?? throw new InvalidDataException("the text is not a JSON object");

    /// <summary>
    /// Downloaded bytes as text: strict UTF-8, kept whole (a byte order mark stays, so the text's
    /// checksum is the checksum of the bytes the server listed).
    /// </summary>
    public static string Text(byte[] bytes) => StrictUtf8.GetString(bytes);

    /// <summary>A member that must be an object when it is there: null when absent, throws when of another kind.</summary>
    public static JsonObject? ObjectOrAbsent(JsonObject parent, string member) =>
        !parent.TryGetPropertyValue(member, out var node) ? null
        : node as JsonObject ?? throw new InvalidDataException("\"" + member + "\" is not an object");
}
