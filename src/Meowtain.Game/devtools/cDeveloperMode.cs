using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.devtools;

/// <summary>
/// Developer mode: off for players. The program's --dev option (a game option in tests) turns it
/// on; only then do the developer keys act and the developer pages open.
/// </summary>
public static class cDeveloperMode
{
    /// <summary>Opens and closes the debug menu, from which every developer page and tool is reached.</summary>
    public const Key MenuKey = Key.F1;

    /// <summary>Opens and hides the developer toolbar with its frame-rate graph.</summary>
    public const Key ToolbarKey = Key.F2;

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public bool m_bEnabled;
    }

    public static bool Enabled { get => Main.PerGame<cPerGame>().m_bEnabled; set => Main.PerGame<cPerGame>().m_bEnabled = value; }

    /// <summary>The pages that only developers see.</summary>
    public static bool IsDeveloperPage(ePage page) => page is ePage.DEBUG_MENU_SCREEN or ePage.DEBUG_CONSOLE_SCREEN
        or ePage.DEBUG_USER_HISTORY_SCREEN or ePage.FRAMERATE_OVERLAY_SCREEN or ePage.ADVERTS_TEST_SCREEN or ePage.AD_LOCATION_SCREEN;

    /// <summary>Whether the page may be shown in this game (always, unless it is a developer page and developer mode is off).</summary>
    public static bool MayShow(ePage page) => Enabled || !IsDeveloperPage(page);

    /// <summary>Called as a page is shown: the user history records it.</summary>
    public static void OnPageShown(ePage page) => Main.Registry.UserHistoryManager?.LogMenu(page.ToString());
}
