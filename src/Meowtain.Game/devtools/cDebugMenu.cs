using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.devtools;

/// <summary>The debug-menu shell.</summary>
public static class cDebugMenu
{
    /// <summary>Adds nothing to any menu.</summary>
    public static void AddDebugClass(Type type, object obj, bool all)
    {
        _ = type;
        _ = obj;
        _ = all;
    }
}

/// <summary>Tags a field for display in the debug menu; no effect on the field.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DebugMenuField : Attribute
{
}

/// <summary>Log lines filed under a console category.</summary>
public static partial class DebugExtensions
{
    public static void LogThemes(object message) => Log.Info("$!$Themes$!$" + message);

    public static void LogChallenges(object message) => Log.Info("$!$Challenges$!$" + message);
}

/// <summary>The log console.</summary>
public class cDebugConsoleManager : Component
{
    protected override void Awake() => Main.DebugConsole = this;
}

/// <summary>The user-history page's manager.</summary>
public class cUserHistoryManager : Component
{
    protected override void Awake() => Main.UserHistoryManager = this;
}

/// <summary>The frame-rate overlay; nothing registers it.</summary>
public class cHUDFPS : Component
{
}
