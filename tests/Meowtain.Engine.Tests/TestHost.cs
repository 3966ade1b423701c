using Meowtain.Engine.Backends;
using Meowtain.Engine.Timing;

namespace Meowtain.Engine.Tests;

/// <summary>A headless host on a fake clock, 60 frames a second.</summary>
internal static class TestHost
{
    public static EngineHost Create(out HeadlessBackend backend, string? dataFolder = null, double frameSeconds = 1.0 / 60.0)
    {
        // Tests read the screen: the backend records what each frame draws.
        backend = new HeadlessBackend(frameSeconds: frameSeconds) { RecordTexts = true };
        return new EngineHost(backend, new HostOptions { DataFolder = dataFolder, Clock = new FakeClock(), Seed = 1 });
    }

    public static EngineHost Create() => Create(out _);

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
