using System.Security.Cryptography;

namespace Meowtain.Game.core.save;

/// <summary>
/// AES-256 in CBC mode with PKCS #7 padding over a stream. The enciphered layout is 16 random
/// non-zero vector bytes followed by the cipher text.
/// </summary>
public static class StreamEncryption
{
    public const int keySize = 256;
    public const int ivSize = 16;

    /// <summary>Writes a fresh vector to <paramref name="outputStream"/> and returns a stream that enciphers into it; closing it writes the final block and closes the output.</summary>
    public static Stream CreateEncryptionStream(byte[] key, Stream outputStream)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(outputStream);
        var iv = new byte[ivSize];
        FreshVector(iv);
        using var aes = CreateAes();
        var encryptor = aes.CreateEncryptor(key, iv);
        outputStream.Write(iv);
        return new CryptoStream(outputStream, encryptor, CryptoStreamMode.Write, leaveOpen: false);
    }

    /// <summary>Reads the vector from <paramref name="inputStream"/> and returns a stream that deciphers the rest.</summary>
    public static Stream CreateDecryptionStream(byte[] key, Stream inputStream)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(inputStream);
        var iv = new byte[ivSize];
        var got = 0;
        while (got < ivSize)
        {
            var n = inputStream.Read(iv, got, ivSize - got);
            if (n <= 0)
            {
                break;
            }

            got += n;
        }

        if (got < ivSize)
        {
            throw new InvalidDataException("Failed to read IV from stream.");
        }

        using var aes = CreateAes();
        var decryptor = aes.CreateDecryptor(key, iv);
        return new CryptoStream(inputStream, decryptor, CryptoStreamMode.Read, leaveOpen: false);
    }

    /// <summary>
    /// The same layout as <see cref="CreateEncryptionStream"/> writes, in one call over bytes in
    /// memory: a fresh vector, then the cipher text, in one array made at its final size.
    /// </summary>
    public static byte[] Encrypt(byte[] key, ReadOnlySpan<byte> plain)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Cached(key);
        var output = new byte[ivSize + aes.GetCiphertextLengthCbc(plain.Length, PaddingMode.PKCS7)];
        var iv = output.AsSpan(0, ivSize);
        FreshVector(iv);
        aes.EncryptCbc(plain, iv, output.AsSpan(ivSize), PaddingMode.PKCS7);
        return output;
    }

    /// <summary>What <see cref="CreateDecryptionStream"/> would read from <paramref name="data"/>, in one call.</summary>
    public static byte[] Decrypt(byte[] key, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length < ivSize)
        {
            throw new InvalidDataException("Failed to read IV from stream.");
        }

        return Cached(key).DecryptCbc(data[ivSize..], data[..ivSize], PaddingMode.PKCS7);
    }

    /// <summary>
    /// Loads the platform's cipher library on a worker thread (its first use costs milliseconds),
    /// so that the first file the game deciphers or enciphers at start does not pay for it. A
    /// failure here is left to that first use, which reports it as it always does.
    /// </summary>
    public static void WarmUpAhead() => Task.Run(static () =>
    {
        try
        {
            using var aes = CreateAes();
            aes.Key = new byte[keySize / 8];
            _ = aes.EncryptCbc(new byte[ivSize], new byte[ivSize], PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
        }
    });

    // One cipher object per thread, its key set again only when another key comes.
    [ThreadStatic]
    private static Aes? t_Aes;
    [ThreadStatic]
    private static byte[]? t_AesKey;

    private static Aes Cached(byte[] key)
    {
        var aes = t_Aes ??= CreateAes();
        if (t_AesKey is null || !t_AesKey.AsSpan().SequenceEqual(key))
        {
            aes.Key = key;
            t_AesKey = (byte[])key.Clone();
        }

        return aes;
    }

    private static void FreshVector(Span<byte> iv)
    {
        RandomNumberGenerator.Fill(iv);
        for (var i = 0; i < iv.Length; i++)
        {
            while (iv[i] == 0)
            {
                iv[i] = (byte)RandomNumberGenerator.GetInt32(1, 256);
            }
        }
    }

    private static Aes CreateAes()
    {
        var aes = Aes.Create();
        aes.KeySize = keySize;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }
}
