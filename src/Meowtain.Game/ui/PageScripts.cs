// The scripts of the pages whose own screens come later: each enters the registry when its page
// is created and offers what other parts already call on it.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

public class cNoAdScreen : Component
{
    protected override void Awake() => Main.NoAdScreen = this;
}
