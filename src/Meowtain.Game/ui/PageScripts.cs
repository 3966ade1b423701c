// The scripts of the pages whose own screens come later: each enters the registry when its page
// is created and offers what other parts already call on it.
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.gameplay;

namespace Meowtain.Game.ui;

public class cMissionSelectScreen : Component
{
    protected override void Awake() => Main.MissionSelectScreen = this;

    public void RefreshButtonAnimators()
    {
    }
}

public class cMissionInfoScreen : Component
{
    protected override void Awake() => Main.MissionInfoScreen = this;

    /// <summary>Redraws the page's texts for the mission now selected.</summary>
    public void Refresh()
    {
        foreach (var text in GameObject.GetComponentsInChildren<cTextUpdater>(includeInactive: true))
        {
            text.RefreshText();
        }
    }
}

public class cNoAdScreen : Component
{
    protected override void Awake() => Main.NoAdScreen = this;
}
