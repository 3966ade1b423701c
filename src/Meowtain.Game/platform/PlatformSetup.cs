/*
 * Installs the simulated device first, because the inventory takes its profile, then sets up the
 * advert network and the dialog objects in one scene that later lookups find by name.
 */
using Meowtain.Engine;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.platform;

/// <summary>Brings up the desktop's stand-in for the phone: the simulated device and its dialogs.</summary>
public static class PlatformSetup
{
    public const string SceneName = "Platform";

    public static DesktopAndroid Install(EngineHost host)
    {
        var device = DesktopAndroid.Install(host);
        DesktopInventory.Install(host, device.Profile);
        var scene = host.Scenes.GetScene(SceneName) ?? host.Scenes.CreateScene(SceneName);
        DesktopAdNetwork.Install(host, scene);
        // This one object stands for all four created below, so a repeated call on the same host
        // adds no second set.
        if (scene.Find("Native Dialogs") is null)
        {
            scene.Create("Native Dialogs").AddComponent<cNativeDialogPresenter>();
            scene.Create("Game Services Views").AddComponent<cGameServicesView>();
            scene.Create("Developer Keys").AddComponent<cDesktopDeveloperKeys>();
            scene.Create("Notification Banners").AddComponent<cNotificationBanners>();
        }

        return device;
    }

    /// <summary>
    /// Null while the host lacks the scene or the dialog object, as before Install.
    /// </summary>
    public static cNativeDialogPresenter? Presenter(EngineHost host) =>
        host.Scenes.GetScene(SceneName)?.Find("Native Dialogs")?.GetComponent<cNativeDialogPresenter>();
}
