using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;

namespace Meowtain.Game.core;

/// <summary>Collects deep-link tags and passes them to the app state machine.</summary>
public class cDeepLinkManager : Component
{
    /// <summary>
    /// The app link that launched the app, as the platform hands it over (on the desktop, the
    /// command-line option). Read once, at start.
    /// </summary>
    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public string? s_LaunchAppLink;
        public Action<string>? OnDeepLinkReceived;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    public static string? s_LaunchAppLink { get => PerGame.s_LaunchAppLink; set => PerGame.s_LaunchAppLink = value; }

    /// <summary>The tag of the deep link that launched the app, waiting for the app state machine.</summary>
    public string m_DeepLinkLaunchTag = string.Empty;

    /// <summary>Raised for a deep link that arrives while the app runs.</summary>
    public static event Action<string> OnDeepLinkReceived { add => PerGame.OnDeepLinkReceived += value; remove => PerGame.OnDeepLinkReceived -= value; }

    /// <summary>The tag of an app link: the text after its last "://", or the whole text without one.</summary>
    public static string TagFromAppLink(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var at = url.LastIndexOf("://", StringComparison.Ordinal);
        return at < 0 ? url : url[(at + 3)..];
    }

    protected override void Awake() => Main.DeepLinkManager = this;

    protected override void Start()
    {
        var url = s_LaunchAppLink;
        if (!string.IsNullOrEmpty(url))
        {
            m_DeepLinkLaunchTag = TagFromAppLink(url);
            Log.Info("Launch deep link: " + Log.Quote(m_DeepLinkLaunchTag));
        }
    }

    public void SetDeepLinkTag(string strTag, bool bOnLaunch)
    {
        if (bOnLaunch)
        {
            m_DeepLinkLaunchTag = strTag;
        }
        else
        {
            PerGame.OnDeepLinkReceived?.Invoke(strTag);
        }
    }

    public string GetDeepLinkTag(bool bClearTag)
    {
        var tag = m_DeepLinkLaunchTag;
        if (bClearTag)
        {
            ResetDeepLinkTag();
        }

        return tag;
    }

    public void ResetDeepLinkTag() => m_DeepLinkLaunchTag = string.Empty;
}
