using System.Text;
using Meowtain.Game.core.save;

namespace Meowtain.Game.core;

public partial class LuxApp : Meowtain.Engine.Scenes.Component
{
    /// <summary>The application's own identifier. The save key is made from it, whatever the device reports.</summary>
    public const string ApplicationIdentifier = "com.brindle.meowtain";

    /// <summary>Cache of the app key (Base64 of 32 bytes); built once per process from the app's own identity.</summary>
    public static string m_UniqueGameID = string.Empty;

    /// <summary>
    /// The app key that encrypts save files and downloaded-data caches, as Base64 text of 32 bytes.
    /// It is derived from the application's own identifier (never from what the device reports), so
    /// every install of the app has the same key.
    /// It is never written to the log.
    /// </summary>
    public static string GetUniqueGameID()
    {
        if (m_UniqueGameID.Length == 0)
        {
            m_UniqueGameID = BuildAppKey(ApplicationIdentifier);
        }

        return m_UniqueGameID;
    }

    /// <summary>CRC-32 of the identifier seeds the Mersenne Twister; each key byte is bits 8..15 of one output.</summary>
    public static string BuildAppKey(string applicationIdentifier)
    {
        var seed = new Crc32().ComputeChecksum(Encoding.ASCII.GetBytes(applicationIdentifier));
        var rng = new cRandomNumberGenerator(unchecked((int)seed));
        var key = new byte[32];
        for (var i = 0; i < key.Length; i++)
        {
            key[i] = (byte)(rng.Random() >> 8);
        }

        return Convert.ToBase64String(key);
    }
}
