using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.remote;

/// <summary>JSON overrides of scene objects.</summary>
public class cRemoteDataObjectManager : Component
{
    protected override void Awake() => Main.RemoteDataObjectManager = this;
}
