using System.Security.Cryptography;
using System.Text;
using Meowtain.Engine.Audio;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.gameplay.audio;

/// <summary>
/// The synthesised sounds, kept in the data folder so they are made once rather than at every
/// start. Nothing is made or read until a sound device takes a clip's samples (a game that plays
/// nothing, headless, never does); then they come from the kept file, or, when it is missing or
/// was made from another sound list or synthesiser, from the synthesiser, which then makes every
/// sound on a worker and keeps them all in the file (written whole, atomically). A damaged file is
/// kept aside with one logged line, and the sounds are made as if there were none.
/// </summary>
public sealed class cSoundBank
{
    public const string FileName = "synthesised-sounds.bin";

    private const long MaxFileBytes = 64L << 20;
    private const int MaxClips = 4096;
    private const int MaxNameLength = 256;

    private readonly string? m_Path;
    private readonly Lazy<byte[]> m_Key;
    private readonly Lazy<Dictionary<string, float[]>?> m_Kept;
    private int m_Made;
    private int m_Read;
    private int m_Keeping;

    /// <param name="dataFolder">Where the file is kept; null keeps nothing (every sound is made).</param>
    /// <param name="soundList">The sound list's bytes, part of the file's key.</param>
    public cSoundBank(string? dataFolder, byte[] soundList)
    {
        ArgumentNullException.ThrowIfNull(soundList);
        m_Path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        m_Key = new Lazy<byte[]>(() => KeyOf(soundList));
        m_Kept = new Lazy<Dictionary<string, float[]>?>(Load, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Clips taken from the synthesiser so far.</summary>
    public int MadeCount => Volatile.Read(ref m_Made);

    /// <summary>Clips taken from the kept file so far.</summary>
    public int ReadCount => Volatile.Read(ref m_Read);

    /// <summary>The writing of the file, once a sound had to be made (null before); true when it was written.</summary>
    public Task<bool>? Keeping { get; private set; }

    /// <summary>The clip source: the clip at one of the synthesiser's paths, its samples taken when first wanted; null for other paths.</summary>
    public ClipData? Clip(string path) => cSoundSynth.Render(path, Samples);

    /// <summary>
    /// What the file is kept under: the sound list's content, the synthesiser's version and the
    /// build of the game (its module's id), so no change to the code that makes the sounds can
    /// leave an old copy in use.
    /// </summary>
    public static byte[] KeyOf(byte[] soundList)
    {
        ArgumentNullException.ThrowIfNull(soundList);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(soundList);
        hash.AppendData(BitConverter.GetBytes(cSoundSynth.Version));
        hash.AppendData(typeof(cSoundSynth).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        return hash.GetHashAndReset();
    }

    private float[] Samples(string path)
    {
        if (m_Kept.Value is { } kept && kept.TryGetValue(path, out var samples))
        {
            Interlocked.Increment(ref m_Read);
            return samples;
        }

        var made = cSoundSynth.Make(path);
        Interlocked.Increment(ref m_Made);
        KeepAll();
        return made;
    }

    /// <summary>Once: makes every sound on a worker and writes them all to the file.</summary>
    private void KeepAll()
    {
        if (m_Path is not { } path || Interlocked.Exchange(ref m_Keeping, 1) != 0)
        {
            return;
        }

        Keeping = Task.Run(() => AtomicFile.TryWriteAllBytes(path, Write(m_Key.Value)));
    }

    private Dictionary<string, float[]>? Load()
    {
        if (m_Path is null)
        {
            return null;
        }

        var key = m_Key.Value;
        return GuardedLoad.TryLoad(m_Path, "The kept sounds", bytes => Parse(bytes, key), out var kept, MaxFileBytes) == GuardedLoadResult.Loaded ? kept : null;
    }

    // The file: "MEOWSND1", the 32-byte key, the clip count, then for each clip its path (a
    // length-prefixed UTF-8 text), its sample rate, its sample count and its samples (32-bit
    // floats), all little-endian.
    private static readonly byte[] Magic = "MEOWSND1"u8.ToArray();

    private static byte[] Write(byte[] key)
    {
        var paths = cSoundSynth.Paths().ToList();
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(key);
            w.Write(paths.Count);
            foreach (var path in paths)
            {
                var samples = cSoundSynth.Make(path);
                w.Write(path);
                w.Write(cSoundSynth.SampleRate);
                w.Write(samples.Length);
                w.Write(AsLittleEndian(samples));
            }
        }

        return stream.ToArray();
    }

    private static byte[] AsLittleEndian(float[] samples)
    {
        var bytes = new byte[samples.Length * sizeof(float)];
        for (var i = 0; i < samples.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * sizeof(float)), samples[i]);
        }

        return bytes;
    }

    private static void FromLittleEndian(ReadOnlySpan<byte> bytes, float[] samples)
    {
        if (BitConverter.IsLittleEndian)
        {
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes).CopyTo(samples);
            return;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * sizeof(float))..]);
        }
    }

    /// <summary>The kept clips by path; null for a file kept under another key (made from another list or synthesiser: not damage, just old).</summary>
    private static Dictionary<string, float[]>? Parse(byte[] bytes, byte[] key)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
        if (bytes.Length < Magic.Length + key.Length + 4 || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a file of kept sounds");
        }

        if (!r.ReadBytes(key.Length).AsSpan().SequenceEqual(key))
        {
            return null;
        }

        var count = r.ReadInt32();
        if (count is < 0 or > MaxClips)
        {
            throw new InvalidDataException("it counts " + count + " clips");
        }

        var kept = new Dictionary<string, float[]>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var path = r.ReadString();
            var rate = r.ReadInt32();
            var length = r.ReadInt32();
            if (path.Length > MaxNameLength || cSoundSynth.SampleCount(path) is not { } expected)
            {
                throw new InvalidDataException("clip " + i + " is not one of the synthesiser's");
            }

            if (rate != cSoundSynth.SampleRate || length != expected)
            {
                throw new InvalidDataException(path + " has " + length + " samples at " + rate + " Hz where it has " + expected + " at " + cSoundSynth.SampleRate);
            }

            if ((long)length * sizeof(float) > bytes.Length - r.BaseStream.Position)
            {
                throw new InvalidDataException(path + " is cut short");
            }

            var samples = new float[length];
            var at = (int)r.BaseStream.Position;
            FromLittleEndian(bytes.AsSpan(at, length * sizeof(float)), samples);
            r.BaseStream.Position = at + (length * sizeof(float));
            foreach (var s in samples)
            {
                if (!float.IsFinite(s) || MathF.Abs(s) > 1f)
                {
                    throw new InvalidDataException(path + " holds a sample out of range");
                }
            }

            if (!kept.TryAdd(path, samples))
            {
                throw new InvalidDataException(path + " is kept twice");
            }
        }

        if (r.BaseStream.Position != bytes.Length)
        {
            throw new InvalidDataException("bytes follow the last clip");
        }

        return kept;
    }
}
