// The least of effects and pickups: the managers register
// themselves in the registry and answer the run with the neutral values of a normal run.
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.gameplay;

/// <summary>The pickup overlay page's script; it enters the registry when its page is created.</summary>
public class cPickupManager : Component
{
    protected override void Awake() => Main.PickupManager = this;

    public void KillAll()
    {
    }
}
