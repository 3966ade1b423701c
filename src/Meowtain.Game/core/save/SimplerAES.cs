using System.Security.Cryptography;
using System.Text;

namespace Meowtain.Game.core.save;

/// <summary>
/// Enciphers texts and byte arrays with AES-CBC (PKCS #7) under the fixed key and vector of the
/// build's cipher settings, so equal inputs give equal outputs on every install.
/// </summary>
public sealed class SimplerAES : IDisposable
{
    private readonly Aes aes;
    private readonly ICryptoTransform encryptor;
    private readonly ICryptoTransform decryptor;
    private readonly UTF8Encoding encoder = new(false);

    public SimplerAES()
    {
        aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        encryptor = aes.CreateEncryptor(key, vector);
        decryptor = aes.CreateDecryptor(key, vector);
    }

    private static byte[] key => cSaveSettings.SimplerAesKey;

    private static byte[] vector => cSaveSettings.SimplerAesVector;

    public string Encrypt(string unencrypted) => Convert.ToBase64String(Encrypt(encoder.GetBytes(unencrypted)));

    public string Decrypt(string encrypted) => encoder.GetString(Decrypt(Convert.FromBase64String(encrypted)));

    public byte[] Encrypt(byte[] buffer) => Transform(buffer, encryptor);

    public byte[] Decrypt(byte[] buffer) => Transform(buffer, decryptor);

    /// <summary>The whole buffer through the transform, final block included.</summary>
    public static byte[] Transform(byte[] buffer, ICryptoTransform transform)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(transform);
        using var ms = new MemoryStream();
        using (var cs = new CryptoStream(ms, transform, CryptoStreamMode.Write, leaveOpen: true))
        {
            cs.Write(buffer);
            cs.FlushFinalBlock();
        }

        return ms.ToArray();
    }

    public void Dispose()
    {
        encryptor.Dispose();
        decryptor.Dispose();
        aes.Dispose();
    }
}
