/*
 * Reads a 32-byte key and a 16-byte vector from a packaged JSON file and serves them as static
 * properties. The first access to either property runs Load, which parses the file and sends each
 * entry through Bytes; later accesses reuse the same record. A missing file or a malformed entry
 * throws InvalidOperationException at that first access.
 */
using System.Text.Json;
using Meowtain.Engine;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.core.save;

/// <summary>
/// The build's fixed cipher settings, read once from the packaged file "save/keys.json":
/// the key and vector of <see cref="SimplerAES"/> and the app key text. Their values are never
/// logged.
/// </summary>
internal static class cSaveSettings
{
    public const string FilePath = "save/keys.json";

    /// <summary>
    /// Lazy also keeps an exception thrown by Load, so after a failed read each access throws it
    /// again without reopening the file.
    /// </summary>
    private static readonly Lazy<Values> s_Values = new(Load);

    public static byte[] SimplerAesKey => s_Values.Value.SimplerAesKey;

    public static byte[] SimplerAesVector => s_Values.Value.SimplerAesVector;

    private static Values Load()
    {
        var content = EngineHost.Current?.Content ?? ContentFiles.Default();
        if (!content.Exists(FilePath))
        {
            throw new InvalidOperationException("Cipher settings missing: content/" + FilePath);
        }

        using var doc = JsonDocument.Parse(content.ReadAllText(FilePath));
        var root = doc.RootElement;
        var aesKey = Bytes(root, "simplerAesKey", 32);
        var aesVector = Bytes(root, "simplerAesVector", 16);
        return new Values(aesKey, aesVector);
    }

    private static byte[] Bytes(JsonElement root, string name, int length)
    {
        if (!root.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.String)
        {
            throw new InvalidOperationException("Cipher settings lack \"" + name + "\" in content/" + FilePath);
        }

        // Three spare bytes let slightly long text decode and fail on its count: for length 16, 17
        // decoded bytes fit and give n = 17.
        var bytes = new byte[length + 3];
        if (!Convert.TryFromBase64String(e.GetString()!, bytes, out var n) || n != length)
        {
            throw new InvalidOperationException("Cipher setting \"" + name + "\" must be Base64 text of " + length + " bytes (content/" + FilePath + ")");
        }

        return bytes[..length];
    }

    private sealed record Values(byte[] SimplerAesKey, byte[] SimplerAesVector);
}
