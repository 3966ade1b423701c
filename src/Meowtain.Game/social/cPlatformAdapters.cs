using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.social;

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
