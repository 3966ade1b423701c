namespace Meowtain.Game.core;

/// <summary>The registry through which every part of the game reaches every manager.</summary>
public static partial class Main
{
    public static cQualityManager? QualityManager;
}

public static partial class Main
{
    public static LuxApp? LuxApp;
}
