/*
 * Connects the game with the phone it runs on. Requests go out through LuxApp_AndroidJava, the
 * Java wrappers and IDevice.Current, while answers arrive later as strings in the on... methods.
 * An alert makes a round trip: RequestAlert files its type under a new id, and
 * onNativeAlertCallback uses the returned id to pick the follow-up action. The online status has
 * two writers, PollReachability and onReachabilityChanged, and both raise the same event.
 * FrameworkAwake has to run before the version fields and the polled status mean anything. The
 * event, the cohort tagger and the safe-area receiver look static but live in a cPerGame object
 * fetched through Main.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.core;

/// <summary>
/// The app framework: device id and app key, version, reachability, native alerts and what their
/// buttons do, store links, sharing, device queries, and the receiving end of the messages the
/// Android side sends to the scene object "LuxApp".
/// </summary>
public partial class LuxApp : Component
{
    /// <summary>
    /// The Android side addresses its messages to this name, and cLaunch.BuildMain creates the
    /// object with the same text written out, so the two must change together.
    /// </summary>
    public const string ObjectName = "LuxApp";
    public const string DeviceIdFile = "lauid.txt";
    public const string VersionAsset = "version.xml";

    /// <summary>
    /// cLaunch.BuildMain turns this off when it adds the component. If it is still on in
    /// FrameworkAwake, it is turned off there and an error is logged.
    /// </summary>
    public bool m_UseLocalisation = true;
    public eOnlineStatus m_OnlineStatus;
    public string m_BundleVersion = string.Empty;
    /// <summary>
    /// A text assigned before FrameworkAwake wins over the version asset; null means the asset is
    /// read if it exists.
    /// </summary>
    public string? m_VersionXML;
    public int m_P4Version;
    public string m_iOS_AppID = "000000000";
    public eNativeMessageType m_LastNativeMessageType;
    public bool m_CanAccessOSSettings;
    public bool m_ShowingNativeMessage;
    /// <summary>
    /// The last raw reading taken by PollReachability, in the device's numbering and not that of
    /// eOnlineStatus.
    /// </summary>
    public int m_AppReachability;
    public bool m_FacebookAppInstalled;
    public bool m_HasCheckedForFacebookAppInstalled;

    /// <summary>
    /// Alerts awaiting an answer, by alert id. An answer that carries its id removes the entry, so
    /// several alerts can be open without mixing up their types.
    /// </summary>
    private readonly Dictionary<int, eNativeMessageType> m_AlertTypes = [];
    private int m_NextAlertId;

    /// <summary>
    /// onReachabilityChanged casts the received number straight to this enum, so the values 0 to 2
    /// are part of the message format. The readings in PollReachability number Wi-Fi and 3G the
    /// other way round.
    /// </summary>
    public enum eOnlineStatus
    {
        ONLINE_STATUS_NONE = 0,
        ONLINE_STATUS_WIFI = 1,
        ONLINE_STATUS_3G = 2,
    }

    /// <summary>
    /// The type stays on this side: the native call gets just the alert id, and the type decides in
    /// onNativeAlertCallback what a button does.
    /// </summary>
    public enum eNativeMessageType
    {
        NATIVE_MESSAGE_STANDARD = 0,
        NATIVE_MESSAGE_GO_TO_SETTINGS = 1,
        NATIVE_MESSAGE_FORCE_UPDATE_VERSION = 2,
        NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION = 3,
    }

    public delegate string ABCohortTagger();

    /// <summary>Raised with the new status and whether the network was unreachable before.</summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public ABCohortTagger GetABCohortTag = () => string.Empty;
        public Action<eOnlineStatus, bool>? OnReachabilityChanged;
        public Action<float, float, float, float>? SafeAreaReceiver = ui.cUIManager.SetSafeAreas;
    }

    /// <summary>
    /// Looked up on each access instead of being cached in a static field, so handlers and settings
    /// follow the game that is current at that moment.
    /// </summary>
    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static event Action<eOnlineStatus, bool> OnReachabilityChanged { add => PerGame.OnReachabilityChanged += value; remove => PerGame.OnReachabilityChanged -= value; }

    public static ABCohortTagger GetABCohortTag { get => PerGame.GetABCohortTag; set => PerGame.GetABCohortTag = value; }

    /// <summary>Where safe-area answers go (the UI manager applies them).</summary>

    public static Action<float, float, float, float>? SafeAreaReceiver { get => PerGame.SafeAreaReceiver; set => PerGame.SafeAreaReceiver = value; }

    /// <summary>The localised app name used in alert texts.</summary>
    public static Func<string> AppName { get; set; } = () => "Meowtain";

    public string APP_IN_STORE_URL => URLBuilder.GetAppInStoreURL(this);

    public string RATE_APP_URL => URLBuilder.GetAppInStoreURL(this);

    public string SHARE_APP_URL => URLBuilder.GetShareAppURL(this);

    /// <summary>The device id from "lauid.txt", written there when missing. Never logged.</summary>
    public static string GetUniqueID()
    {
        // Without a running host there is no data folder, so the id file is looked for in the
        // system's temporary folder.
        var folder = Meowtain.Engine.EngineHost.Current?.DataFolder ?? Path.GetTempPath();
        var path = Path.Combine(folder, DeviceIdFile);

        // A file whose first line is not an id is kept aside (a new id is made); the failure names no part of it.
        if (Meowtain.Engine.Storage.GuardedLoad.TryLoadText(path, "The device id", ParseDeviceId, out var kept, maxBytes: 4096) == Meowtain.Engine.Storage.GuardedLoadResult.Loaded)
        {
            return kept;
        }

        var id = Guid.NewGuid().ToString("D");
        // Writes only when no file is at the path, so a file that could not be loaded but is still
        // there is not overwritten. The new id is returned whether or not it was written; without
        // a stored file, the next call makes another one.
        if (!File.Exists(path))
        {
            Meowtain.Engine.Storage.AtomicFile.TryWriteAllText(path, id + "\n");
        }

        return id;
    }

    /// <summary>
    /// Called by the guarded load in GetUniqueID. The exception is how it reports that the text
    /// holds no id.
    /// </summary>
    private static string ParseDeviceId(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        // Takes the first line, or the whole text when there is no line break. Trim also drops a
        // carriage return left by a Windows line ending, and the id is returned in the hyphenated
        // "D" form whatever GUID form the file used.
        return Guid.TryParse((end < 0 ? text : text[..end]).Trim(), out var guid) ? guid.ToString("D") : throw new FormatException("the first line is not a device id");
    }

    public string GetAppID() => m_iOS_AppID;

    public string GetBundleVersion() => m_BundleVersion;

    public int GetP4Version() => m_P4Version;

    public void UpdateBundleVersion()
    {
    }

    public static void TimestampLog(string message) => LuxApp_AndroidJava.TimestampLog("LuxApp", message);

    public bool IsOnline() => m_OnlineStatus != eOnlineStatus.ONLINE_STATUS_NONE;

    public eOnlineStatus GetOnlineStatus() => m_OnlineStatus;

    public void ShowNativeAlert(eNativeMessageType type, string title, string message, string cancelButton) =>
        RequestAlert(type, title, message, cancelButton, null);

    public void ShowNativeAlert(eNativeMessageType type, string title, string message, string cancelButton, string otherButton) =>
        RequestAlert(type, title, message, cancelButton, otherButton);

    public void ShowVersionUpdate()
    {
        // Stops repeated calls from stacking the same prompt. The check looks at the latest alert
        // requested, so an open alert of another type does not hold this one back.
        if (m_ShowingNativeMessage && m_LastNativeMessageType == eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION)
        {
            return;
        }

        ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION, UpdateTerm(ui.text.ScriptLocalization.System.UpdateTitle, "New Version"), UpdateTerm(ui.text.ScriptLocalization.System.UpdateMessage, "A new version is available. Update now?"), UpdateTerm(ui.text.ScriptLocalization.System.UpdateNotNow, "Not Now"), UpdateTerm(ui.text.ScriptLocalization.UI_General.OK, "OK"));
    }

    public void ShowVersionForceUpdate()
    {
        if (m_ShowingNativeMessage && m_LastNativeMessageType == eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION)
        {
            return;
        }

        // Passes a single button, which matches onNativeAlertCallback: for this type any readable
        // button code opens the store page.
        ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION, UpdateTerm(ui.text.ScriptLocalization.System.UpdateTitle, "New Version"), UpdateTerm(ui.text.ScriptLocalization.System.UpdateMessage, "A new version is available. Update now?"), UpdateTerm(ui.text.ScriptLocalization.UI_General.OK, "OK"));
    }

    // The update prompts in the player's language; English until the texts are loaded.
    private static string UpdateTerm(string translated, string english) => translated.Length > 0 ? translated : english;

    public bool IsShowingNativeMessage() => m_ShowingNativeMessage;

    public eNativeMessageType GetLastShownNativeMessage() => m_LastNativeMessageType;

    public void RegisterUserNotificationService(bool bRespondToNoPermissions) => StartRoutine(NotificationCheck(bRespondToNoPermissions));

    public static void OpenBrindleOnAppStore() => URLBuilder.ShowMoreGames();

    public void ShowShareSheet(string title, string subject, byte[]? png, string url) => LuxApp_AndroidJava.ShowShareSheet(title, subject, png, url);

    public string GetNativeTimeZone()
    {
        try
        {
            // Asks Java for the zone id of the default time zone; any failure, such as a missing
            // Java class, gives "Unknown" instead of reaching the caller.
            return new AndroidJavaClass("java.util.TimeZone").CallStatic<AndroidJavaObject>("getDefault").Call<string>("getID");
        }
        catch (Exception)
        {
            return "Unknown";
        }
    }

    public bool IsAppInstalled(string ID) => LuxApp_AndroidJava.IsPackageInstalled(ID);

    public bool IsFacebookAppInstalled(bool forceRefresh)
    {
        // The first answer is kept for the life of the component, so an app installed or removed
        // meanwhile is noticed only with forceRefresh.
        if (m_HasCheckedForFacebookAppInstalled && !forceRefresh)
        {
            return m_FacebookAppInstalled;
        }

        m_FacebookAppInstalled = LuxApp_AndroidJava.IsPackageInstalled("com.facebook.katana");
        m_HasCheckedForFacebookAppInstalled = true;
        return m_FacebookAppInstalled;
    }

    /// <summary>
    /// Takes the last space-separated word of the OS description and reads the number before its
    /// first dot: a description ending in "14.2.1" gives 14. An empty description or a last word
    /// that does not start with a plain number, such as "UTC", gives -1.
    /// </summary>
    public int GetIOSMajorVersionNumber()
    {
        var description = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        var last = description.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? string.Empty;
        var first = last.Split('.')[0];
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    public bool CanOpenSettings() => true;

    public void EnableScreenEdgeProtection(bool enable)
    {
    }

    public bool RequestNativeAppReview() => false;

    public bool IsOtherAudioPlaying() => false;

    public void ClearNotificationBadges()
    {
    }

    public void SpotlightRegisterSearchTerms()
    {
    }

    public bool IsReplayKitAvailable() => false;

    public bool IsReplayKitRecording() => false;

    public void ToggleReplayKit(bool useMicrophone)
    {
    }

    public void ReplayKitStartRecording(bool useMicrophone)
    {
    }

    public void ReplayKitStopRecording()
    {
    }

    public void ShowReplayKitUnavailable() =>
        ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_STANDARD, "ReplayKit", "ReplayKit is currently unavailable.", "OK");

    // Messages from the Android side.
    public void onNativeAlertCallback(string data)
    {
        // The answer is "code" or "code;alert id"; with an id, the alert it came from decides.
        var parts = (data ?? string.Empty).Split(';');
        // Without a readable button code no action can be chosen, but the showing flag is still
        // cleared so that later update prompts are not held back.
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var button))
        {
            Log.Info("Can't determine the button press");
            m_ShowingNativeMessage = false;
            return;
        }

        Log.Info("Button pressed = " + button.ToString(CultureInfo.InvariantCulture));
        var type = m_LastNativeMessageType;
        // Example: alert 1 suggests an update, then alert 2 is a standard one. The answer "1;1"
        // finds the type of alert 1 and opens the store, although the latest type is the standard
        // one. An answer without an id, or with one that is unknown or already used, falls back to
        // the latest type.
        if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && m_AlertTypes.Remove(id, out var own))
        {
            type = own;
        }

        switch (type)
        {
            // Code 1 is the agreeing button. Any other code matches no case for this type, so the
            // alert just closes.
            case eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS when button == 1:
                OpenDeviceSettings();
                break;
            case eNativeMessageType.NATIVE_MESSAGE_FORCE_UPDATE_VERSION:
                IDevice.Current.OpenUrl(APP_IN_STORE_URL);
                break;
            case eNativeMessageType.NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION when button == 1:
                IDevice.Current.OpenUrl(APP_IN_STORE_URL);
                break;
        }

        m_ShowingNativeMessage = false;
    }

    public void onReachabilityChanged(string data)
    {
        if (!int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return;
        }

        // A cast to an enum accepts any integer, so the range is checked first; otherwise 7 would
        // be stored as a status and IsOnline would return true for it.
        if (value is < 0 or > 2)
        {
            Log.Warning("Reachability message ignored: " + value.ToString(CultureInfo.InvariantCulture) + " is not a network status");
            return;
        }

        // Must be read before the next line overwrites the status, because the event tells its
        // handlers whether the game was offline until now.
        var wasOffline = m_OnlineStatus == eOnlineStatus.ONLINE_STATUS_NONE;
        m_OnlineStatus = (eOnlineStatus)value;
        PerGame.OnReachabilityChanged?.Invoke(m_OnlineStatus, wasOffline);
    }

    public void onSafeAreaChanged(string data)
    {
        // Expects four numbers with a decimal point, split by commas: "0,0.05,1,0.9" passes 0,
        // 0.05, 1 and 0.9 on in that order. Null counts as an empty text, which gives one part and
        // is ignored.
        var parts = (data ?? string.Empty).Split(',');
        if (parts.Length != 4)
        {
            return;
        }

        var v = new float[4];
        for (var i = 0; i < 4; i++)
        {
            // One unreadable number drops the whole message, so the receiver never gets a
            // half-filled set.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return;
            }
        }

        PerGame.SafeAreaReceiver?.Invoke(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Replaces the text that ReadVersion built from the version asset.
    /// </summary>
    public void onGetBundleVersion(string data) => m_BundleVersion = data;

    public void onDontHaveUserNotificationPermissions(string data) => ShowNotificationsAlert();

    public void onNotificationsAuthorised(string data)
    {
    }

    public void onImageSaveSuccess(string data) => Log.Info("Image Save Succeeded");

    public void onImageSaveFailed(string data)
    {
        Log.Info("Image Save Failed");
        var message = "The wallpaper could not be saved to your camera roll. Please check your settings to ensure [GameName] has permission to save to your photos and you have enough free space.".Replace("[GameName]", AppName(), StringComparison.Ordinal);
        // The settings variant uses the type whose button code 1 leads to OpenDeviceSettings; the
        // other variant has nothing to follow up.
        if (m_CanAccessOSSettings)
        {
            ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS, "Error", message, "Cancel", "Settings");
        }
        else
        {
            ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_STANDARD, "Error", message, "OK");
        }
    }

    public void onReplayKitBecameAvailable() => Log.Info("ReplayKit is available on this platform");

    public void onReplayKitBecameUnvailable() => Log.Info("ReplayKit is not available right now");

    public void onReplayKitStoppedWithError()
    {
        Log.Info("ReplayKit has crashed...");
        ShowRecordingError();
    }

    public void onReplayKitStarted(string data) => Log.Info("ReplayKit started recording");

    public void onReplayKitStartError(string data) => Log.Info("ReplayKit could not start recording");

    public void onReplayKitStopped(string data) => Log.Info("ReplayKit stopped recording");

    public void onReplayKitStopError(string data)
    {
        Log.Info("ReplayKit could not stop recording");
        ShowRecordingError();
    }

    /// <summary>Reads the version asset into the build number and the version text.</summary>
    public void ReadVersion(string? xml)
    {
        // With no text, broken XML or a root other than "Version", the method returns early and
        // the version fields keep their values.
        if (xml is null)
        {
            Log.Error("Unable to read Versions XML! Ensure this is assigned in the LuxApp component");
            return;
        }

        // With no resolver, the parser does not fetch external DTDs or entities named in the text.
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            doc.LoadXml(xml);
        }
        catch (XmlException ex)
        {
            Log.Error("Version asset is not valid XML: " + ex.Message);
            return;
        }

        if (doc.SelectSingleNode("Version") is not XmlElement root)
        {
            return;
        }

        // A missing element or one that is not a whole number counts as 0, so an incomplete
        // version asset still gives a version text.
        int Number(string name) =>
            root.SelectSingleNode(name) is { } n && int.TryParse(n.InnerText.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

        // Unlike the other numbers, the build number is left as it was when its element is absent.
        if (root.SelectSingleNode("P4") is not null)
        {
            m_P4Version = Number("P4");
        }

        var major = Number("StringVersionMajor");
        var minor = Number("StringVersionMinor");
        var build = Number("StringVersionBuild");
        var flight = Number("TestFlightVersion");
        // A build of 0 is left out of the text: 1, 2, 0 with flight 45 gives "1.2 (45)", while
        // build 3 gives "1.2.3 (45)". The second format skips index 2 on purpose, so both calls
        // can take the same arguments.
        m_BundleVersion = build != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2} ({3})", major, minor, build, flight)
            : string.Format(CultureInfo.InvariantCulture, "{0}.{1} ({3})", major, minor, build, flight);
    }

    /// <summary>The creation steps of the framework: version, localisation flag, reachability poll.</summary>
    private void FrameworkAwake()
    {
        m_CanAccessOSSettings = true;
        m_VersionXML ??= Host.Content.Exists(VersionAsset) ? Host.Content.ReadAllText(VersionAsset) : null;
        ReadVersion(m_VersionXML);
        if (m_UseLocalisation)
        {
            m_UseLocalisation = false;
            Log.Error("LuxApp: localised texts are not available to the framework; alerts use English");
        }

        // The first poll comes after 3 seconds. Until then the status stays at none unless a
        // message from the Android side sets it.
        InvokeRepeating(PollReachability, 3f, 3f);
    }

    private void PollReachability()
    {
        var now = IDevice.Current.Reachability;
        // Compares with the last polled reading, not with m_OnlineStatus, so the event is raised
        // once per change of the reading. The field starts at 0, so a phone that is offline from
        // the start raises nothing.
        if (now == m_AppReachability)
        {
            return;
        }

        var previous = m_AppReachability;
        m_AppReachability = now;
        // The device reports 2 for Wi-Fi and 1 for 3G, the reverse of eOnlineStatus, so a cast
        // would swap them. Any other reading counts as offline.
        m_OnlineStatus = now switch
        {
            2 => eOnlineStatus.ONLINE_STATUS_WIFI,
            1 => eOnlineStatus.ONLINE_STATUS_3G,
            _ => eOnlineStatus.ONLINE_STATUS_NONE,
        };
        PerGame.OnReachabilityChanged?.Invoke(m_OnlineStatus, previous == 0);
    }

    private void RequestAlert(eNativeMessageType type, string title, string message, string cancelButton, string? otherButton)
    {
        m_LastNativeMessageType = type;
        var id = ++m_NextAlertId;
        // Filed before the native call, so the type is already there when the answer comes. Ids
        // start at 1 because the counter is raised before use.
        m_AlertTypes[id] = type;
        LuxApp_AndroidJava.ShowNativeAlert(title, message, cancelButton, otherButton, id);
        m_ShowingNativeMessage = true;
    }

    private void OpenDeviceSettings()
    {
        // A Java failure is logged and goes no further, so onNativeAlertCallback can still clear
        // the showing flag afterwards.
        try
        {
            var intent = new AndroidJavaObject("android.content.Intent", "android.settings.SETTINGS");
            LuxApp_AndroidJava.GetCurrentActivity().Call("startActivity", intent);
        }
        catch (AndroidJavaException ex)
        {
            Log.Exception(ex, "Opening the device settings");
        }
    }

    private void ShowNotificationsAlert()
    {
        var message = "To ensure you receive notifications, open Settings - Sound & notification - App notifications and set Block all for [GameName] to the OFF position.".Replace("[GameName]", AppName(), StringComparison.Ordinal);
        ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_GO_TO_SETTINGS, "Notifications", message, "Not Now", "Settings");
    }

    private void ShowRecordingError() =>
        ShowNativeAlert(eNativeMessageType.NATIVE_MESSAGE_STANDARD, "ReplayKit", "An error occured with ReplayKit.", "OK");

    private IEnumerator NotificationCheck(bool respond)
    {
        var waited = 0f;
        // Adds up frame times until 4 seconds have passed, giving control back each frame. The
        // wait stands outside the try block because C# does not allow a yield return inside a try
        // that has a catch.
        while (waited < 4f)
        {
            waited += Time.DeltaTime;
            yield return null;
        }

        try
        {
            var service = LuxApp_AndroidJava.GetCurrentActivity().Call<AndroidJavaObject>("getSystemService", "notification");
            // The system is asked either way; respond only decides whether blocked notifications
            // lead to the alert. A Java failure ends the check without an alert.
            if (!service.Call<bool>("areNotificationsEnabled") && respond)
            {
                ShowNotificationsAlert();
            }
        }
        catch (AndroidJavaException)
        {
        }
    }
}
