/*
 * Builds the commands of the settings, credits and language pages. Most switches go through
 * Toggle, which flips the stored flag and returns its old value; the handler turns that old value
 * into the argument its subsystem takes. Since some flags mean "disabled" and others "enabled",
 * check the sense of the flag before changing a handler.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using eButton = Meowtain.Game.ui.cButton.eButton;
using ePage = Meowtain.Game.ui.cPage.ePage;
using ePlayerSettings = Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings;

namespace Meowtain.Game.ui.commands;

internal static partial class cButtonCommands
{
    /// <summary>The settings page with its switches, the credits and the language page.</summary>
    private static cCommandSet Settings() => new cCommandSet("settings")
        .Add(eButton.SETTINGS_SCREEN_ENTER, () => Game.StartState(cGameManager.eState.SETTINGS))
        .Add(eButton.SETTINGS_SCREEN_LEAVE, () =>
        {
            // Runs before the page is hidden; without a settings script this step is skipped and
            // the way back to the title still runs.
            Main.SettingsScreen?.TryApplyQualityChanges();
            Game.StartStateAfterAds("Settings", cGameManager.eState.TITLE_SCREEN);
            UI.HidePage(ePage.SETTINGS_SCREEN);
        })
        .Add(eButton.TOGGLE_REPLAY_KIT, () =>
        {
            // Without the app framework, or when it reports no replay kit, the press leaves the
            // setting as it was.
            if (Main.LuxApp is { } lux && lux.IsReplayKitAvailable())
            {
                var wasOn = Toggle(ePlayerSettings.PLAYER_HAS_ENABLED_REPLAYKIT);
                if (wasOn && lux.IsReplayKitRecording())
                {
                    Pending("ReplayKitStopRecording", "app framework");
                }
            }
        })
        .Add(eButton.TOGGLE_MUSIC, () =>
        {
            // The flag means "off", so its old value equals the new "on" state: a stored true
            // becomes false, and true is passed on.
            Main.AudioManager.ToggleMusicGlobal(Toggle(ePlayerSettings.PLAYER_HAS_DISBLED_AUDIO));
            SaveAndRefresh();
        })
        .Add(eButton.TOGGLE_SFX, () =>
        {
            Main.AudioManager.ToggleSoundsGlobal(Toggle(ePlayerSettings.PLAYER_HAS_DISBLED_SFX));
            SaveAndRefresh();
        })
        .Add(eButton.SETTINGS_HAPTICS_TOGGLE, () =>
        {
            var hapticsWereOff = Toggle(ePlayerSettings.PLAYER_HAS_HAPTIC_DISABLED);
            // This field also means "disabled", so it takes the new flag, the negation of what
            // Toggle returned: old false gives stored true and field true.
            iOSHapticFeedback.Instance.m_bHapticSettingDisabled = !hapticsWereOff;
            SaveAndRefresh();
        })
        .Add(eButton.SETTINGS_TOGGLE_BATTERY_SAVER, () =>
        {
            // The switch flips the battery saving in use (the rated tier's until the player
            // first chooses); the player's setting mirrors the choice for the page.
            if (Main.QualityManager is { } quality)
            {
                // The quality manager decides the direction, not the stored flag: with saving off,
                // on is true, SetBatterySaver gets true and the "disabled" flag is stored as
                // false.
                var on = !quality.IsBatterySaving;
                quality.SetBatterySaver(on);
                Main.SaveDataPlayer.SetPlayerSetting(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED, !on);
            }
            else
            {
                // With no quality manager there is no state in use to read, so the stored flag
                // itself is flipped.
                Toggle(ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED);
            }

            SaveAndRefresh();
        })
        .Add(eButton.SETTINGS_FORCE_TOUCH_TOGGLE, () =>
        {
            var forceTouchWasOn = Toggle(ePlayerSettings.PLAYER_HAS_FORCETOUCH_ENABLED);
            if (Main.InputManager is { } input)
            {
                // Here the flag means "enabled" and the field "disabled", so the old value fits as
                // it is: was on, now disabled.
                input.m_bForceTouchDisabled = forceTouchWasOn;
            }

            Main.SettingsScreen?.Refresh();
        })
        .Add(eButton.CREDITS_SCREEN_ENTER, () => UI.ShowPage(ePage.CREDITS_SCREEN))
        .Add(eButton.CREDITS_SCREEN_LEAVE, () => UI.HidePage(ePage.CREDITS_SCREEN))
        .Add(eButton.LANGUAGE_SELECT_ENTER, () => UI.ShowPage(ePage.LANGUAGE_SELECT_SCREEN))
        .Add(eButton.LANGUAGE_SELECT_LEAVE, () => UI.HidePage(ePage.LANGUAGE_SELECT_SCREEN))
        .None(eButton.QUALITY_SETTINGS_ENTER, eButton.QUALITY_SETTINGS_LEAVE);

    /// <summary>Reads a player setting, stores its negation and gives the old value.</summary>
    private static bool Toggle(ePlayerSettings setting)
    {
        var player = Main.SaveDataPlayer;
        var old = player.GetPlayerSetting(setting);
        player.SetPlayerSetting(setting, !old);
        return old;
    }

    private static void SaveAndRefresh()
    {
        // A missing save manager or settings page skips only its own step. The refresh comes after
        // the flag is stored, so the page can read the new value.
        Main.SaveDataManager?.SaveGame();
        Main.SettingsScreen?.Refresh();
    }

    /// <summary>A command whose subsystem has not arrived yet.</summary>
    private static void Pending(string operation, string subsystem) => Log.Info("Button command: " + operation + " waits for the " + subsystem);
}
