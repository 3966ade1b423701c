/*
 * Builds the links to an app's store page, as a market link for the device and a web link for
 * sharing, and opens the search for more games.
 */
using System.Globalization;
using Meowtain.Game.platform;

namespace Meowtain.Game.core;

/// <summary>The app's store links.</summary>
public static class URLBuilder
{
    public const string app_format_android = "market://details?id={0}";
    public const string more_games = "market://search?q=pub:Brindle";

    /// <summary>The store website; a setting, so other stores can be pointed at.</summary>
    public static string StoreWebsite { get; set; } = "https://play.google.com";

    /// <summary>
    /// Computed on each read, so a changed StoreWebsite takes effect at once.
    /// </summary>
    public static string app_format_web => StoreWebsite + "/store/apps/details?id={0}";

    public static string GetAppInStoreURL(string identifier) => string.Format(CultureInfo.InvariantCulture, app_format_android, identifier);

    /// <summary>
    /// The app argument is ignored; the platform's package name fills the link.
    /// </summary>
    public static string GetAppInStoreURL(object? app) => GetAppInStoreURL(LuxApp_AndroidJava.GetPackageName());

    public static string GetShareAppURL(object? app) => string.Format(CultureInfo.InvariantCulture, app_format_web, LuxApp_AndroidJava.GetPackageName());

    public static void ShowMoreGames() => IDevice.Current.OpenUrl(more_games);
}
