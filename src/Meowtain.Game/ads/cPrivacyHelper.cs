using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>Told when the player has settled the privacy consent.</summary>
public interface IPrivacyListener
{
    void OnConsentGiven(bool bConsented);
}

/// <summary>
/// The privacy consent gate. Until its time-zone rules land, a stored choice settles consent and,
/// without one, the gate is bypassed, so nobody waits.
/// </summary>
public class cPrivacyHelper : Component
{
    public const string PrefsKey = "PREFS_PRIVACY_CONSENT_GIVEN";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<IPrivacyListener> Listeners = [];
        public bool m_bWaitingForConsent;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static List<IPrivacyListener> Listeners => PerGame.Listeners;

    public static bool m_bWaitingForConsent { get => PerGame.m_bWaitingForConsent; set => PerGame.m_bWaitingForConsent = value; }

    public static void RegisterListener(IPrivacyListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Listeners.Add(listener);
        if (!m_bWaitingForConsent)
        {
            listener.OnConsentGiven(true);
        }
    }

    public static void SetConsentGiven(bool bConsented)
    {
        var host = Main.LuxApp.Host;
        host?.Prefs.SetInt(PrefsKey, bConsented ? 1 : 0);
        m_bWaitingForConsent = false;
        foreach (var listener in Listeners.ToArray())
        {
            listener.OnConsentGiven(bConsented);
        }
    }

    protected override void Awake()
    {
        Listeners.Clear();
        m_bWaitingForConsent = false;
        if (Main.Registry.LuxApp is null)
        {
            Log.Warning("Privacy helper created before the app framework");
        }
    }
}

/// <summary>The privacy page's script.</summary>
public class cPrivacyScreen : Component
{
    protected override void Awake() => Main.PrivacyScreen = this;
}
