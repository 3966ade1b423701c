using Meowtain.Engine;
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.ui;

namespace Meowtain.Game;

/// <summary>How the program asks the game to run.</summary>
public sealed class GameOptions
{
    /// <summary>A fixed seed for the engine's random generator (replays and tests).</summary>
    public int? Seed { get; init; }

    /// <summary>A deep link handed over on the command line ("meowtain://FreeGift").</summary>
    public string? DeepLink { get; init; }
}

/// <summary>The game's entry: loads its fonts and first scene into a host.</summary>
public static class MeowtainGame
{
    /// <summary>The portrait canvas every screen is laid out on.</summary>
    public const int ReferenceWidth = 1080;

    public const int ReferenceHeight = 1920;

    public const string FontPath = "fonts/Quicksand-Bold.ttf";

    public static void Boot(EngineHost host, GameOptions? options = null)
    {
        options ??= new GameOptions();
        core.EngineSeed.Fixed = options.Seed;
        core.EngineSeed.Apply(host);

        LoadFont(host);
        platform.PlatformSetup.Install(host);
        FirstScreen.Load(host);
    }

    private static void LoadFont(EngineHost host)
    {
        try
        {
            host.DefaultFont = host.Backend.LoadFont(host.Content.Resolve(FontPath), 96);
        }
        catch (ArgumentException ex)
        {
            Log.Warning("Font not loaded, using the built-in one: " + ex.Message);
        }
    }
}
