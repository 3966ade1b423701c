using Meowtain.Engine;

namespace Meowtain.Game.core;

/// <summary>
/// Seeds the engine's random generator the way the game does at start-up: with the millisecond
/// (0..999) of the local time, unless the program was started with a fixed seed for replays.
/// </summary>
public static class EngineSeed
{
    /// <summary>The seed given on the command line or by a test; null seeds from the clock.</summary>
    public static int? Fixed { get; set; }

    public static int Apply(EngineHost host)
    {
        var seed = Fixed ?? host.Clock.Now.Millisecond;
        host.InitRandom(seed);
        return seed;
    }
}
