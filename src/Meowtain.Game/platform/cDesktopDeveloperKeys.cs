using Meowtain.Engine.Input;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.platform;

/// <summary>
/// Developer keys of the desktop build, in developer mode only: F9 raises a test alert through the Android bridge,
/// F10 steps the graphics quality tier (low, medium, high).
/// </summary>
public sealed class cDesktopDeveloperKeys : Component
{
    public const Key TestAlertKey = Key.F9;
    public const Key QualityKey = Key.F10;

    // Inventory keys: F5 gives coins, F6 a locker key, F7 gives or takes back the no-adverts good.
    public const Key GiveCoinsKey = Key.F5;
    public const Key GiveLockerKeyKey = Key.F6;
    public const Key ToggleNoAdsKey = Key.F7;
    public const int DeveloperCoins = 100;

    // Players' games never read these keys: the component takes no frames outside developer mode.
    protected override void Awake() => RunsUpdate = devtools.cDeveloperMode.Enabled;

    protected override void Update()
    {
        if (!devtools.cDeveloperMode.Enabled)
        {
            return;
        }

        if (Input.GetKeyDown(TestAlertKey))
        {
            const string Text = "This is a test alert raised from the developer key F9. Its answer arrives on the next frame.";
            if (Main.Registry.LuxApp is { } app)
            {
                app.ShowNativeAlert(LuxApp.eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Meowtain", Text, "Cancel", "OK");
            }
            else
            {
                LuxApp_AndroidJava.ShowNativeAlert("Meowtain", Text, "Cancel", "OK");
            }
        }

        if (Input.GetKeyDown(QualityKey) && Main.Registry.QualityManager is { } quality)
        {
            var next = (cQualityManager.eQuality)(((int)quality.m_CurrentQuality + 1) % 3);
            quality.SetQualityLevel(next);
            var r = cQualityManager.ResolutionFor(quality.m_OriginalResolution, next);
            Meowtain.Engine.Diagnostics.Log.Info("Quality " + next + ": " + r.width + " x " + r.height + " at " + quality.TargetFrameRate + " fps");
        }

        UpdateInventoryKeys();
    }

    private void UpdateInventoryKeys()
    {
        if (Main.Registry.LuxStoreManager is not { } store)
        {
            return;
        }

        if (Input.GetKeyDown(GiveCoinsKey))
        {
            store.GiveItemForFree(economy.LuxStore.COINS_CURRENCY_ITEM_ID, DeveloperCoins, "Developer", false);
        }

        if (Input.GetKeyDown(GiveLockerKeyKey))
        {
            store.GiveItemForFree(economy.LuxStore.LOCKER_KEYS_CURRENCY_ITEM_ID, 1, "Developer", false);
        }

        if (Input.GetKeyDown(ToggleNoAdsKey))
        {
            const string NoAds = economy.LuxStore.REMOVE_ADVERTS_01_ITEM_ID;
            if (store.GetItemBalance(NoAds) > 0)
            {
                store.TakeItem(NoAds, store.GetItemBalance(NoAds), "Developer");
                Meowtain.Engine.Diagnostics.Log.Info("No adverts: taken back");
            }
            else
            {
                store.GiveItemForFree(NoAds, 1, "Developer", true);
                Meowtain.Engine.Diagnostics.Log.Info("No adverts: given");
            }
        }
    }
}
