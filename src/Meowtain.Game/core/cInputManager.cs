using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>The touch input manager (its touch reading and blockers come with the input work).</summary>
public class cInputManager : Component
{
    protected override void Awake() => Main.InputManager = this;
}
