using Meowtain.Engine.Scenes;
using Meowtain.Engine.UI.Immediate;
using Meowtain.Game.core;
using Meowtain.Game.ui;

namespace Meowtain.Game.devtools;

/// <summary>
/// The developer tools of a game in developer mode: the menu key, the toolbar with its frame-rate
/// window, and the screenshot tool with its language and layout hooks. Players get none of it.
/// </summary>
public class cDeveloperKeys : Component
{
    public const string ObjectName = "Developer Tools";

    /// <summary>Adds the tools under <paramref name="parent"/> when developer mode is on.</summary>
    public static GameObject? Install(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!cDeveloperMode.Enabled)
        {
            return null;
        }

        var tools = parent.CreateChild(ObjectName);
        tools.AddComponent<cDeveloperKeys>();
        var bar = tools.CreateChild("Toolbar");
        bar.AddComponent<ImmediateGuiRenderer>();
        bar.AddComponent<cIMGUIBar>();
        bar.CreateChild("FPS Window").AddComponent<cFPS_Window>();
        var shots = tools.CreateChild(ScreenshotsTool.className);
        shots.AddComponent<cLocalisationLanguageAdapter>();
        shots.AddComponent<cScreenResolutionAdapter>();
        shots.AddComponent<ScreenshotsTool>();
        return tools;
    }

    protected override void Update()
    {
        if (cDeveloperMode.Enabled && Input.GetKeyDown(cDeveloperMode.MenuKey) && Main.Registry.UIManager is not null)
        {
            cButton.RunCommand(cButton.eButton.SHOW_DEBUG_MENU, GameObject.Name);
        }
    }
}
