using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

/// <summary>
/// The Google Play Games adapter. There is no Play Games service on the desktop, so it never
/// becomes the social agent (the do-nothing agent answers); it still joins the Java trunk as a client.
/// </summary>
public sealed class cGoogleServicesManager : Component
{
    protected override void Awake()
    {
        Main.GoogleServicesManager = this;
        LuxAppTrunkInterface.clientAwake();
    }

    protected override void OnApplicationPause(bool paused) => LuxAppTrunkInterface.clientPause(paused);

    protected override void OnApplicationQuit() => LuxAppTrunkInterface.clientDestroy();
}

/// <summary>The Game Center adapter: present and inactive on this platform.</summary>
public sealed class cGameCenterManager : Component
{
    protected override void Awake() => Main.GameCenterManager = this;
}

/// <summary>The Game Circle adapter: present and inactive on this platform.</summary>
public sealed class cGameCircleManager : Component
{
    protected override void Awake() => Main.GameCircleManager = this;
}

/// <summary>
/// The Facebook client as far as the rest of the game needs it: initialisation and the app link
/// that launched the app, which on the desktop is always empty.
/// </summary>
public sealed class cFacebookManager : Component
{
    public bool m_Initialised;

    public void Init(Action? onInitComplete)
    {
        m_Initialised = true;
        onInitComplete?.Invoke();
    }

    /// <summary>Asks for the app link that launched the app; the answer is an empty URL.</summary>
    public void GetAppLink(Action<string> callback) => callback(string.Empty);

    protected override void Awake() => Main.FacebookManager = this;
}
