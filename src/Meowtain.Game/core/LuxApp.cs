/*
 * Registers the component in Main and sets the cohort tag before calling FrameworkAwake.
 */
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

public partial class LuxApp : Component
{
    protected override void Awake()
    {
        Main.LuxApp = this;
        GetABCohortTag = static () => string.Empty;
        FrameworkAwake();
    }
}
