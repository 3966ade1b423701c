using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Storage;

namespace Meowtain.Game.platform;

/// <summary>
/// What the desktop pretends the phone is: read from content/platform/device-profile.json, and
/// from "device-profile.json" in the data folder when one is there (tests and players can replace it).
/// </summary>
public sealed class DeviceProfile
{
    public const string FileName = "device-profile.json";
    public const string DefaultCacheFolderName = "cache";

    public int SdkInt { get; set; } = 33;

    /// <summary>The time-zone id the device reports; empty means the machine's own.</summary>
    public string TimeZone { get; set; } = string.Empty;

    /// <summary>The package name the device reports (store links); the save key never depends on it.</summary>
    public string PackageName { get; set; } = core.LuxApp.ApplicationIdentifier;

    public int DecorViewWidth { get; set; } = 1080;

    public int DecorViewHeight { get; set; } = 1920;

    public bool HasVibrator { get; set; } = true;

    public bool NotificationsEnabled { get; set; } = true;

    public List<string> InstalledPackages { get; set; } = [];

    /// <summary>The package's file provider; null when the package declares none.</summary>
    public string? FileProviderAuthority { get; set; } = "com.brindle.meowtain.fileprovider";

    /// <summary>0 unreachable, 1 carrier data, 2 local network.</summary>
    public int Reachability { get; set; } = 2;

    /// <summary>The total score the device-rating component hands the quality manager.</summary>
    public float DeviceScore { get; set; } = 18.5f;

    /// <summary>Top, bottom, left, right insets in pixels, as the display-cutout check reports them.</summary>
    public float[] SafeArea { get; set; } = [0, 0, 0, 0];

    /// <summary>The cache folder, relative to the data folder and inside it.</summary>
    public string CacheFolderName { get; set; } = DefaultCacheFolderName;

    /// <summary>Developer setting: when the inventory reports that it is initialised ("at-once", "late" or "never").</summary>
    public string InventoryStart { get; set; } = "at-once";

    /// <summary>Developer setting: the seconds a late inventory initialisation takes.</summary>
    public float InventoryLateSeconds { get; set; } = 5f;

    /// <summary>Developer setting: what an in-game buy does ("succeed", "insufficient-funds", "store-error" or "cancelled").</summary>
    public string InventoryBuy { get; set; } = "succeed";

    /// <summary>Developer setting: how a game-services sign-in ends ("dialog" asks in the window, or "success", "failure", "cancel").</summary>
    public string GameServicesSignIn { get; set; } = "dialog";

    /// <summary>Developer setting: how a Facebook login ends ("dialog" asks in the window, or "success", "cancel", "error").</summary>
    public string FacebookLogin { get; set; } = "dialog";

    /// <summary>Developer setting: the remote services' dependencies ("available", "repairable" or "unavailable").</summary>
    public string FirebaseDependencies { get; set; } = "available";

    /// <summary>Developer setting: what a remote-config fetch meets ("normal", "throttled" or "pending").</summary>
    public string RemoteConfigFetch { get; set; } = "normal";

    /// <summary>Developer setting: remote-config values come from the data folder's file ("data-folder") or the session's content server ("content-server").</summary>
    public string RemoteConfigSource { get; set; } = "data-folder";

    public string ResolvedTimeZone => string.IsNullOrWhiteSpace(TimeZone) ? TimeZoneInfo.Local.Id : TimeZone;

    public static DeviceProfile Load(ContentFiles content, string? dataFolder)
    {
        var profile = new DeviceProfile();
        if (content.Exists("platform/" + FileName))
        {
            profile = Read(content.ReadAllText("platform/" + FileName), "packaged device profile") ?? profile;
        }

        if (dataFolder is not null
            && GuardedLoad.TryLoadText(Path.Combine(dataFolder, FileName), "Device profile", json => Parse(json, FileName), out var local) == GuardedLoadResult.Loaded)
        {
            profile = local;
        }

        return profile;
    }

    /// <summary>
    /// The cache folder name when it names a folder inside the data folder; an empty, absolute or
    /// escaping name is refused with a logged error and the default is used.
    /// </summary>
    public static string CheckedCacheFolderName(string? name, string source)
    {
        if (!string.IsNullOrWhiteSpace(name) && !Path.IsPathRooted(name) && name.IndexOfAny(Path.GetInvalidPathChars()) < 0)
        {
            var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "data"));
            var full = Path.GetFullPath(Path.Combine(root, name));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !name.Contains('\\', StringComparison.Ordinal))
            {
                return name;
            }
        }

        Log.Error("Device profile " + source + ": cache folder \"" + name + "\" is not a folder inside the data folder; using \"" + DefaultCacheFolderName + "\"");
        return DefaultCacheFolderName;
    }

    /// <summary>A profile from text with no file of its own (the packaged one); null, with one line logged, when it cannot be read.</summary>
    public static DeviceProfile? Read(string json, string source) =>
        GuardedLoad.TryParseText(json, "Device profile " + Log.Quote(source), text => Parse(text, source), out var profile) ? profile : null;

    /// <summary>A member named twice is damage, as it is in every file of the data folder, and so is null where a value must stand.</summary>
    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        TypeInfoResolver = core.GameJson.Default,
    };

    /// <summary>
    /// The profile the text describes. Text that is not a profile throws; a value that is merely
    /// unusable (the insets, the cache folder) is set to its default alone, with a line naming it.
    /// </summary>
    private static DeviceProfile Parse(string json, string source)
    {
        var p = JsonSerializer.Deserialize<DeviceProfile>(json, ReadOptions)
            ?? throw new JsonException("not an object");
        if (p.SafeArea is not { Length: 4 })
        {
            Log.Error("Device profile " + Log.Quote(source) + ": SafeArea needs four numbers; using no insets");
            p.SafeArea = [0, 0, 0, 0];
        }

        p.CacheFolderName = CheckedCacheFolderName(p.CacheFolderName, source);
        return p;
    }
}
