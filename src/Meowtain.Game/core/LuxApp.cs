using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>
/// The app framework component, on the scene object "LuxApp". This holds the part the app core
/// needs now: registration, the online status, native alerts and the cohort-tag provider.
/// </summary>
public partial class LuxApp : Component
{
    public enum eOnlineStatus
    {
        ONLINE_STATUS_NONE = 0,
        ONLINE_STATUS_WIFI = 1,
        ONLINE_STATUS_3G = 2,
    }

    public enum eNativeMessageType
    {
        NATIVE_MESSAGE_STANDARD = 0,
        NATIVE_MESSAGE_GO_TO_SETTINGS = 1,
        NATIVE_MESSAGE_FORCE_UPDATE_VERSION = 2,
        NATIVE_MESSAGE_SUGGEST_UPDATE_VERSION = 3,
    }

    public delegate string ABCohortTagger();

    private static readonly ABCohortTagger EmptyTag = static () => string.Empty;

    /// <summary>Supplies the A/B cohort tag; the default gives "".</summary>
    public static ABCohortTagger GetABCohortTag = EmptyTag;

    public eOnlineStatus m_OnlineStatus = eOnlineStatus.ONLINE_STATUS_WIFI;
    public eNativeMessageType m_LastNativeMessageType;
    public bool m_ShowingNativeMessage;

    /// <summary>The last alert asked for (title, message), for the desktop dialog and for tests.</summary>
    public (string Title, string Message)? m_LastNativeAlert { get; private set; }

    protected override void Awake()
    {
        Main.LuxApp = this;
        GetABCohortTag = EmptyTag;
    }

    public void ShowNativeAlert(eNativeMessageType type, string title, string message, string cancelButton)
    {
        _ = cancelButton;
        m_LastNativeMessageType = type;
        m_ShowingNativeMessage = true;
        m_LastNativeAlert = (title, message);
        Log.Info("Native alert: " + title + ": " + message);
    }
}
