using System.Text;

namespace Meowtain.Game.gameplay;

/// <summary>
/// The standard CRC-32 (reflected polynomial 0xEDB88320, as zlib and PNG use) that gives every skin its
/// stable hash. Stands in for the shared checksum type until the two meet; the results are the same.
/// </summary>
public static class SkinHash
{
    private static readonly uint[] Table = BuildTable();

    public static uint ComputeChecksum(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    /// <summary>The hash of a skin id: CRC-32 of its ASCII bytes, the 32 bits read as a signed integer.</summary>
    public static int Of(string id) => unchecked((int)ComputeChecksum(Encoding.ASCII.GetBytes(id)));

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
