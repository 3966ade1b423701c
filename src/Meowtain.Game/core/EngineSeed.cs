using Meowtain.Engine;

namespace Meowtain.Game.core;

/// <summary>
/// Seeds the engine's random generator the way the game does at start-up: with the millisecond
/// (0..999) of the local time, unless the program was started with a fixed seed for replays.
/// </summary>
public static class EngineSeed
{
    /// <summary>Seeds with <paramref name="fixedSeed"/>, or with the game's own fixed seed (command line or test), or from the clock.</summary>
    public static int Apply(EngineHost host, int? fixedSeed = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var seed = fixedSeed ?? host.State<cRegistry>().FixedSeed ?? host.Clock.Now.Millisecond;
        host.InitRandom(seed);
        return seed;
    }
}
