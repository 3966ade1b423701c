using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;

namespace Meowtain.Game.devtools;

public static partial class DebugExtensions
{
    /// <summary>A cross-promotion line: to the log, and to the cross-promotion developer page once it exists.</summary>
    public static void LogCrossPromo(object? message)
    {
        Log.Info(Tag("CrossPromo", message));
        if (Main.Registry.CrossPromoDebugScreen is { } screen)
        {
            screen.AddText(message as string);
        }
    }
}
