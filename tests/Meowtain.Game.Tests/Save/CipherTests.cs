/*
 * Pins the checksum, the two ciphers and the app key that the saves rest on. The stream tests go
 * through the Encrypt and Decrypt helpers, which share one random key per run, so they check
 * lengths, round trips and failures and not fixed cipher text. Enciphered data is a 16-byte vector
 * followed by padded 16-byte blocks, and both the stream forms and the one-call forms must keep to
 * that layout.
 */
using System.Security.Cryptography;
using System.Text;
using Meowtain.Game.core;
using Meowtain.Game.core.save;

namespace Meowtain.Game.Tests.Save;

public sealed class Crc32Tests
{
    [Theory]
    [InlineData("", 0x00000000u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Known_vectors(string text, uint expected) =>
        Assert.Equal(expected, new Crc32().ComputeChecksum(Encoding.ASCII.GetBytes(text)));

    /// <summary>
    /// The check value 0xCBF43926 comes out as 26 39 F4 CB, whatever the byte order of the machine.
    /// </summary>
    [Fact]
    public void Checksum_bytes_are_least_significant_first() =>
        Assert.Equal(new byte[] { 0x26, 0x39, 0xF4, 0xCB }, new Crc32().ComputeChecksumBytes("123456789"u8.ToArray()));

    [Fact]
    public void One_object_gives_the_same_answer_every_time()
    {
        // The same object is used for several calls, so a remainder carried over from one call
        // would change the next result.
        var crc = new Crc32();
        var bytes = RandomNumberGenerator.GetBytes(1000);
        Assert.Equal(crc.ComputeChecksum(bytes), crc.ComputeChecksum(bytes));
        Assert.Equal(BitwiseCrc(bytes), crc.ComputeChecksum(bytes));
    }

    // The definition, one bit at a time, without a table.
    private static uint BitwiseCrc(byte[] bytes)
    {
        // The register starts as all ones and is inverted at the end; with no input the two cancel
        // and the result is 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // 0u - 1 wraps to 0xFFFFFFFF and 0u - 0 stays 0, so the polynomial is mixed in
                // only when the bit shifted out is 1. This depends on unsigned wraparound and
                // would throw in a checked context.
                crc = (crc >> 1) ^ (0xEDB88320u & (0u - (crc & 1)));
            }
        }

        return ~crc;
    }
}

public sealed class StreamEncryptionTests
{
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);

    private static byte[] Encrypt(byte[] payload, byte[]? key = null)
    {
        var output = new MemoryStream();
        // The cipher stream must be disposed before the output is read, because closing it writes
        // the last padded block. ToArray still works on a MemoryStream that has been closed.
        using (var s = StreamEncryption.CreateEncryptionStream(key ?? Key, output))
        {
            s.Write(payload);
        }

        return output.ToArray();
    }

    /// <summary>
    /// When a stream is passed as over it is the source and data is not read; a null key means the
    /// shared one.
    /// </summary>
    private static byte[] Decrypt(byte[] data, byte[]? key = null, Stream? over = null)
    {
        using var s = StreamEncryption.CreateDecryptionStream(key ?? Key, over ?? new MemoryStream(data));
        using var plain = new MemoryStream();
        s.CopyTo(plain);
        return plain.ToArray();
    }

    [Fact]
    public void An_empty_payload_is_a_vector_and_one_block()
    {
        var bytes = Encrypt([]);
        Assert.Equal(32, bytes.Length);
        // A uniformly random vector would hold a zero byte in about 6 runs of 100, so this holds
        // only while the vector is drawn from non-zero bytes.
        Assert.DoesNotContain((byte)0, bytes[..16]);
        Assert.Empty(Decrypt(bytes));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1000)]
    public void Cipher_text_length_and_round_trip(int n)
    {
        var payload = RandomNumberGenerator.GetBytes(n);
        var bytes = Encrypt(payload);
        // Padding always adds 1 to 16 bytes, so a full last block brings one more: 15 bytes give
        // 16 + 16 = 32, 16 give 16 + 32 = 48, and 1000 give 16 + 1008 = 1024.
        Assert.Equal(16 + (16 * ((n / 16) + 1)), bytes.Length);
        Assert.Equal(payload, Decrypt(bytes));
    }

    [Fact]
    public void Two_encryptions_differ_in_vector_and_cipher_text()
    {
        // Equal payloads under an equal key must still differ, which needs a fresh vector for each
        // call; each output carries its own vector, so both decrypt.
        var payload = "same cat, same tower"u8.ToArray();
        var a = Encrypt(payload);
        var b = Encrypt(payload);
        Assert.NotEqual(a[..16], b[..16]);
        Assert.NotEqual(a[16..], b[16..]);
        Assert.Equal(payload, Decrypt(a));
        Assert.Equal(payload, Decrypt(b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(1000)]
    public void The_one_call_forms_and_the_streams_read_each_other(int n)
    {
        var payload = RandomNumberGenerator.GetBytes(n);
        var once = StreamEncryption.Encrypt(Key, payload);
        Assert.Equal(16 + (16 * ((n / 16) + 1)), once.Length);
        Assert.DoesNotContain((byte)0, once[..16]);
        Assert.Equal(payload, Decrypt(once));
        Assert.Equal(payload, StreamEncryption.Decrypt(Key, Encrypt(payload)));
        Assert.Equal(payload, StreamEncryption.Decrypt(Key, once));
    }

    [Fact]
    public void The_one_call_forms_follow_a_change_of_key()
    {
        var other = RandomNumberGenerator.GetBytes(32);
        var payload = "one cat, two keys"u8.ToArray();
        // The calls alternate between the two keys, so a cipher object kept from the call before
        // and not re-keyed would give the wrong text.
        var a = StreamEncryption.Encrypt(Key, payload);
        var b = StreamEncryption.Encrypt(other, payload);
        Assert.Equal(payload, Decrypt(b, other));
        Assert.Equal(payload, StreamEncryption.Decrypt(Key, a));
        Assert.Equal(payload, StreamEncryption.Decrypt(other, b));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    public void The_one_call_decryption_refuses_what_is_shorter_than_the_vector(int n)
    {
        var ex = Assert.Throws<InvalidDataException>(() => StreamEncryption.Decrypt(Key, new byte[n]));
        Assert.Equal("Failed to read IV from stream.", ex.Message);
    }

    [Fact]
    public void A_stream_shorter_than_the_vector_is_refused()
    {
        var ex = Assert.Throws<InvalidDataException>(() => Decrypt(new byte[15]));
        Assert.Equal("Failed to read IV from stream.", ex.Message);
    }

    [Fact]
    public void The_vector_is_read_across_short_reads()
    {
        var payload = "slow stream"u8.ToArray();
        var bytes = Encrypt(payload);
        // At 3 bytes a read the 16-byte vector takes six reads, so a reader that trusts a single
        // Read call would stop after 3.
        Assert.Equal(payload, Decrypt(bytes, over: new TrickleStream(bytes)));
    }

    [Fact]
    public void A_wrong_key_fails_at_the_final_block()
    {
        var bytes = Encrypt(RandomNumberGenerator.GetBytes(100));
        Assert.ThrowsAny<CryptographicException>(() => Decrypt(bytes, RandomNumberGenerator.GetBytes(32)));
    }

    /// <summary>Hands out at most 3 bytes per read, as a pipe or network stream may.</summary>
    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// Both Read overloads are capped, since a reader may call either one and an uncapped one
        /// would hide the short reads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 3)]);
    }
}

public sealed class SimplerAESTests
{
    [Theory]
    [InlineData("")]
    [InlineData("G12345678")]
    [InlineData("fb:10203040|gp:g0987 – ünïcode")]
    public void Decrypt_returns_the_text(string text)
    {
        using var aes = new SimplerAES();
        Assert.Equal(text, aes.Decrypt(aes.Encrypt(text)));
    }

    [Fact]
    public void The_empty_text_is_one_block_and_equal_inputs_give_equal_outputs()
    {
        using var a = new SimplerAES();
        using var b = new SimplerAES();
        // One block is all padding, so no vector is stored in front as StreamEncryption does.
        Assert.Equal(16, Convert.FromBase64String(a.Encrypt(string.Empty)).Length);
        // Equal text must give equal output across instances and across calls, so nothing random
        // may enter this cipher.
        Assert.Equal(a.Encrypt("player-id"), b.Encrypt("player-id"));
        Assert.Equal(a.Encrypt("player-id"), a.Encrypt("player-id"));
    }

    [Fact]
    public void Byte_arrays_round_trip()
    {
        using var aes = new SimplerAES();
        // 33 bytes is one more than two blocks, so the last block is mostly padding.
        var bytes = RandomNumberGenerator.GetBytes(33);
        Assert.Equal(bytes, aes.Decrypt(aes.Encrypt(bytes)));
    }
}

public sealed class AppKeyTests
{
    [Fact]
    public void The_app_key_is_stable_Base64_of_32_bytes()
    {
        using var host = new Meowtain.Engine.EngineHost(new Meowtain.Engine.Backends.HeadlessBackend());
        var key = LuxApp.GetUniqueGameID();
        // Base64 turns each started group of 3 bytes into 4 characters: 32 bytes make 11 groups,
        // hence 44.
        Assert.Equal(44, key.Length);
        Assert.Equal(32, Convert.FromBase64String(key).Length);
        Assert.Equal(key, LuxApp.GetUniqueGameID());
    }
}
