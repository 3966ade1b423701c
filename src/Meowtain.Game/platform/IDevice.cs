namespace Meowtain.Game.platform;

/// <summary>
/// The little the game asks of the device outside the Java bridge: where its cache lives, a link
/// to open, and the readings the phone gives without a Java call (device score, network reach,
/// screen width of the activity's window).
/// </summary>
public interface IDevice
{
    /// <summary>The device the running game talks to.</summary>
    static IDevice Current => DesktopAndroid.Device;

    /// <summary>The app's cache folder (a subfolder of the data folder).</summary>
    string CacheFolder { get; }

    /// <summary>The total score the device-rating component hands the quality manager.</summary>
    float DeviceScore { get; }

    /// <summary>0 unreachable, 1 carrier data, 2 local network.</summary>
    int Reachability { get; }

    /// <summary>Width in pixels of the activity window's decor view.</summary>
    int DecorViewWidth { get; }

    /// <summary>Opens a link: web addresses in the browser, store links as the phone's store would. False when nothing took it.</summary>
    bool OpenUrl(string url);
}

/// <summary>Names of the game's own Java classes and methods on the far side of the bridge.</summary>
public static class JavaBridge
{
    /// <summary>The game's bridge class: its static field "currentActivity" and the way back into the game.</summary>
    public const string BridgeClassName = "com.brindle.meowtain.bridge.MeowtainBridge";

    /// <summary>Static method of the bridge class: (object name, method name, text) delivered to a scene object a frame later.</summary>
    public const string SendMessageMethod = "sendMessageToGame";

    /// <summary>The maker's Java trunk (start, pause state, release).</summary>
    public const string TrunkClassName = "com.brindle.luxapptrunk.a";
}
