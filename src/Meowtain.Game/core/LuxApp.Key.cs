using Meowtain.Game.core.save;

namespace Meowtain.Game.core;

public partial class LuxApp : Meowtain.Engine.Scenes.Component
{
    /// <summary>The app key as Base64 text of 32 bytes (a fixed value of the build's cipher settings).</summary>
    public static string GetUniqueGameID() => cSaveSettings.AppKey;
}
