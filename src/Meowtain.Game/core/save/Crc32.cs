namespace Meowtain.Game.core.save;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, as zlib and PNG use it). One object can
/// be shared: after construction it only reads its table.
/// </summary>
public sealed class Crc32
{
    private readonly uint[] table = new uint[256];

    public Crc32()
    {
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            }

            table[n] = c;
        }
    }

    public uint ComputeChecksum(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>The checksum as 4 bytes, least significant first.</summary>
    public byte[] ComputeChecksumBytes(byte[] bytes)
    {
        var c = ComputeChecksum(bytes);
        return [(byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24)];
    }
}
