using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.UI;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ui;

/// <summary>
/// Where no browser opens a link (a desktop without one), the page that offered it shows its
/// address instead, to be typed in on another device: one line, worded the same on every page.
/// </summary>
public static class cLinkAddressLine
{
    /// <summary>The line's text for <paramref name="url"/> in the player's language.</summary>
    public static string Text(string url) => ScriptLocalization.UI_SettingsScreen.OpenAddress.Replace("{0}", url, StringComparison.Ordinal);

    /// <summary>Logs that <paramref name="page"/> shows the address, and shows it on <paramref name="line"/> when the page has one.</summary>
    public static void Show(UILabel? line, string url, string page)
    {
        Log.Warning("No browser opened " + url + "; the address is shown on the " + page);
        if (line is null)
        {
            return;
        }

        line.Text = Text(url);
        line.GameObject.SetActive(true);
    }
}
