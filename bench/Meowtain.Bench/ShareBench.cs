using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Meowtain.Engine.Rendering;

namespace Meowtain.Bench;

/// <summary>
/// What the results page's Share button costs: the capture of a 1080 x 1920 screen encoded as PNG
/// (a sky gradient with flat shapes over it, as a frame of the game looks), at the share's level
/// and at the fastest one for comparison.
/// </summary>
[MemoryDiagnoser]
public class ShareBench
{
    private const int Width = 1080;
    private const int Height = 1920;
    private byte[] m_Pixels = [];

    [GlobalSetup]
    public void Setup()
    {
        m_Pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 4;
                var inShape = ((x / 180) + (y / 240)) % 3 == 0 && y > 600;
                m_Pixels[i] = inShape ? (byte)240 : (byte)(140 + (y * 60 / Height));
                m_Pixels[i + 1] = inShape ? (byte)160 : (byte)(200 + (y * 30 / Height));
                m_Pixels[i + 2] = inShape ? (byte)80 : (byte)235;
                m_Pixels[i + 3] = 255;
            }
        }
    }

    [Benchmark(Baseline = true)]
    public byte[] EncodeForTheShare() => PngWriter.Write(Width, Height, m_Pixels);

    [Benchmark]
    public byte[] EncodeFastest() => PngWriter.Write(Width, Height, m_Pixels, CompressionLevel.Fastest);
}
