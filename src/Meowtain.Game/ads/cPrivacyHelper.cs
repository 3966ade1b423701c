using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>
/// Told the outcome of the privacy gate. A listener that registers before the gate is created while
/// a choice is stored hears <see cref="OnConsentGiven"/> twice, so a repeated call must be harmless.
/// </summary>
public interface IPrivacyListener
{
    /// <summary>A stored or fresh choice is known.</summary>
    void OnConsentGiven(bool bConsented);

    /// <summary>The device is exempt: the data-collecting services may start without asking.</summary>
    void OnConsentBypassed();
}

/// <summary>
/// The privacy consent gate, settled once per launch when it is created: a stored choice applies at
/// once; without one, a device whose time zone contains none of the configured fragments is exempt,
/// and any other waits for the player to accept on the privacy page.
/// </summary>
public class cPrivacyHelper : Component
{
    public const string m_PrefsConsentKey = "PREFS_PRIVACY_CONSENT_GIVEN";

    /// <summary>Where the time-zone fragments are authored, under the content folder.</summary>
    public const string ZonesFile = "privacy/consent-zones.json";

    /// <summary>The time-zone fragments for which consent is asked; read from <see cref="ZonesFile"/> when the gate is created with none.</summary>
    public List<string> m_EUZoneStrings = [];

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public readonly List<IPrivacyListener> m_Listeners = [];
        public bool m_bWaitingForConsent = true;
        public bool bExempt;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    private static List<IPrivacyListener> m_Listeners => PerGame.m_Listeners;

    public static bool m_bWaitingForConsent { get => PerGame.m_bWaitingForConsent; set => PerGame.m_bWaitingForConsent = value; }

    public static bool bExempt { get => PerGame.bExempt; private set => PerGame.bExempt = value; }

    private static Meowtain.Engine.Storage.PreferenceStore Prefs => Main.Host.Prefs;

    public static void RegisterListener(IPrivacyListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (m_Listeners.Contains(listener))
        {
            return;
        }

        m_Listeners.Add(listener);
        if (Prefs.HasKey(m_PrefsConsentKey))
        {
            listener.OnConsentGiven(GetConsentGiven());
        }
        else if (!m_bWaitingForConsent)
        {
            listener.OnConsentBypassed();
        }
    }

    public static void UnregisterPrivacyListener(IPrivacyListener listener) => m_Listeners.Remove(listener);

    /// <summary>
    /// Stores the choice and tells every listener. The preference store is saved at once, so the
    /// player's answer survives a crash before the next save.
    /// </summary>
    public static void SetConsentGiven(bool bConsented)
    {
        Prefs.SetInt(m_PrefsConsentKey, bConsented ? 1 : 0);
        if (!Prefs.Save())
        {
            Log.Error("Privacy: the consent choice could not be saved now; it is kept for this launch and saved at quit");
        }

        m_bWaitingForConsent = false;
        foreach (var listener in m_Listeners.ToArray())
        {
            listener.OnConsentGiven(bConsented);
        }
    }

    public static bool GetConsentChoiceMade() => bExempt || Prefs.HasKey(m_PrefsConsentKey);

    public static bool GetConsentGiven() => GetConsentChoiceMade() && Prefs.GetInt(m_PrefsConsentKey, 0) != 0;

    public static bool GetConsentRequired() => m_bWaitingForConsent;

    /// <summary>True when the lower-cased zone id contains none of the fragments (each lower-cased).</summary>
    public static bool IsZoneExempt(string zoneId, IEnumerable<string> fragments)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        var zone = (zoneId ?? string.Empty).ToLowerInvariant();
        foreach (var fragment in fragments)
        {
            if (zone.Contains((fragment ?? string.Empty).ToLowerInvariant(), StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The fragments authored in the content file; none (every device exempt) when it is missing or damaged.</summary>
    public static List<string> ReadZoneFragments(Meowtain.Engine.Storage.ContentFiles content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (!content.Exists(ZonesFile))
        {
            Log.Error("Privacy: " + ZonesFile + " is missing; no time zone asks for consent");
            return [];
        }

        try
        {
            using var doc = JsonDocument.Parse(content.ReadAllText(ZonesFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("ZoneFragments", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Privacy: " + ZonesFile + " has no \"ZoneFragments\" list; no time zone asks for consent");
                return [];
            }

            var fragments = new List<string>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String)
                {
                    fragments.Add(item.GetString()!);
                }
                else
                {
                    Log.Error("Privacy: " + ZonesFile + " holds a fragment that is not a text; it is skipped");
                }
            }

            return fragments;
        }
        catch (JsonException ex)
        {
            Log.Error("Privacy: " + ZonesFile + " is not valid JSON; no time zone asks for consent: " + Log.Quote(ex.Message));
            return [];
        }
    }

    protected override void Awake()
    {
        if (m_EUZoneStrings.Count == 0)
        {
            m_EUZoneStrings = ReadZoneFragments(Host.Content);
        }

        Settle(m_EUZoneStrings, () => Main.Registry.LuxApp?.GetNativeTimeZone() ?? TimeZoneInfo.Local.Id);
    }

    /// <summary>Settles consent for this launch; only the listeners registered so far are told.</summary>
    public static void Settle(IReadOnlyList<string> fragments, Func<string> timeZone)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        ArgumentNullException.ThrowIfNull(timeZone);
        var told = m_Listeners.Take(m_Listeners.Count).ToArray();
        if (GetConsentChoiceMade())
        {
            var consented = GetConsentGiven();
            foreach (var listener in told)
            {
                listener.OnConsentGiven(consented);
            }

            m_bWaitingForConsent = false;
            return;
        }

        var zone = timeZone();
        bExempt = IsZoneExempt(zone, fragments);
        if (bExempt)
        {
            m_bWaitingForConsent = false;
            foreach (var listener in told)
            {
                listener.OnConsentBypassed();
            }
        }
        else
        {
            Log.Info("Privacy: the device's time zone " + Log.Quote(zone) + " asks for consent");
        }
    }
}
