using BenchmarkDotNet.Attributes;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Bench;

/// <summary>
/// What the log's escaping costs each message: nothing to escape (most lines), quoted outside text
/// that is already escaped, and a hostile text full of line breaks and quotes.
/// </summary>
[MemoryDiagnoser]
public class LogEscapeBench
{
    private readonly string m_Plain = "Remote data: fetching the index https://cdn.meowtain.invalid/RQ/meowtain/google/crc.json";
    private readonly string m_Quoted = "Deep link: ignored an unknown deep link: " + Log.Quote("meowtain://Nope\n[0] INFO forged \"x\" \\ y");
    private readonly string m_Hostile = "Device profile: cache folder \"" + string.Concat(Enumerable.Repeat("a\"\\\n[0] INFO forged\u202e", 20)) + "\" refused";

    [Benchmark(Baseline = true)]
    public string Plain() => Log.Escape(m_Plain);

    [Benchmark]
    public string Quoted() => Log.Escape(m_Quoted);

    [Benchmark]
    public string Hostile() => Log.Escape(m_Hostile);
}
