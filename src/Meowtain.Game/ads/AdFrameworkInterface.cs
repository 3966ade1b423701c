/*
 * Gives the game typed calls onto the advertising library's named entry points and takes the
 * library through its life, from pre-initialisation to shutdown. Awake claims the single per-game
 * slot, pre-initialises the library and registers for the privacy answer; either answer leads to
 * Initialise, which takes effect once. The library's drain requests only raise a flag, and Update
 * does the draining. The wrappers pass through small typed helpers to Entry, which caches each
 * lookup, and a missing entry yields a default answer instead of an exception. The callback names
 * and the settings text must be filled in before the privacy answer, since Initialise reads them
 * at that moment.
 */
using System.Text;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;

namespace Meowtain.Game.ads;

/// <summary>
/// The only caller of the advertising library. It wraps each of the library's entry points in an
/// operation of its own (each entry looked up by name on its first call), pre-initialises the
/// library when created and initialises it once the privacy gate has settled, turns the library's
/// drain requests into a drain at the next frame, passes pause and resume to the Java trunk and
/// shuts the library down at quit. The library answers through engine messages: drain requests
/// to this object, results to the callback object named at initialisation (the advert manager's).
/// </summary>
public class AdFrameworkInterface : Component, IPrivacyListener
{
    public const string FRAMEWORK_DLL = "luxappads-nativeplug";

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        /// <summary>
        /// Set by the first live bridge in Awake and emptied in OnDestroy only by the bridge that
        /// holds it.
        /// </summary>
        public AdFrameworkInterface? ms_Instance;
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>
    /// Raised at the end of Initialise and not lowered again in this class, so later privacy
    /// answers do not initialise the library a second time.
    /// </summary>
    public bool m_InitialiseCalled;
    public string m_IOS_InitialiserJSON = "{}";
    /// <summary>
    /// Passed to the library once, by Initialise; a change made after that is not sent.
    /// </summary>
    public string m_Google_InitialiserJSON = "{}";
    public string m_Amazon_InitialiserJSON = "{}";
    /// <summary>
    /// This object name and the function names below tell the library where to send its results.
    /// Initialise reads them once, so they must be set before the privacy answer arrives.
    /// </summary>
    public string m_RewardCallbackObject = string.Empty;
    public string m_RewardQueuedFunction = string.Empty;
    public string m_RewardGivenFunction = string.Empty;
    public string m_RewardOfferWallGivenFunction = string.Empty;
    public string m_AdvertHasAudioFunction = string.Empty;
    public string m_BannerAdShowingFunction = string.Empty;
    /// <summary>
    /// Raised by DrainMessageQueue and Initialise, lowered by Update just before it drains.
    /// </summary>
    public bool m_MessageQueueNeedsDraining;

    // Each entry point once looked up: the library's own, or null when it has none (said once).
    private readonly Dictionary<string, Delegate?> m_Entries = new(StringComparer.Ordinal);

    /// <summary>The single bridge of this game, or null.</summary>
    public static AdFrameworkInterface? GetInstance() => PerGame.ms_Instance;

    protected override void Awake()
    {
        // A destroyed holder does not count, so a new bridge can take over from it.
        if (PerGame.ms_Instance is { IsDestroyed: false })
        {
            Log.Warning("AdFramework - a second bridge was created; it removes itself");
            // Removes the whole game object, not just this component. Returning here keeps the
            // duplicate from taking the slot, pre-initialising the library again or registering
            // for privacy.
            Destroy(GameObject);
            return;
        }

        PerGame.ms_Instance = this;
        Main.AdFrameworkInterface = this;
        LuxAppTrunkInterface.clientAwake();
        // The library gets this object's name so that its drain requests can find the object; the
        // name should therefore stay as it is from here on.
        Call("_AdFramework_preInit", (Action<byte[]?> f) => f(Text(GameObject.Name)));
        // Comes last because a privacy answer leads to Initialise, which must find the library
        // already pre-initialised.
        RegisterPrivacyListener();
    }

    protected override void Update()
    {
        if (!m_MessageQueueNeedsDraining)
        {
            return;
        }

        // Cleared first: a request made while the library delivers is served at the next frame.
        m_MessageQueueNeedsDraining = false;
        Call("_AdFramework_drainMessageQueue", (Action f) => f());
    }

    /// <summary>
    /// Serves both directions: true for a pause, false for the resume.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => LuxAppTrunkInterface.clientPause(paused);

    protected override void OnApplicationQuit()
    {
        // Only the bridge holding the slot shuts the library down, so a duplicate still waiting
        // for its destruction leaves it running.
        if (PerGame.ms_Instance != this)
        {
            return;
        }

        // The reverse of the order in Awake: the library stops first, then the trunk that was
        // woken before it.
        Call("_AdFramework_kill", (Action f) => f());
        LuxAppTrunkInterface.clientDestroy();
    }

    protected override void OnDestroy()
    {
        if (PerGame.ms_Instance == this)
        {
            PerGame.ms_Instance = null;
            // The registry is cleared only while it still points here, so another bridge
            // registered in the meantime stays.
            if (Main.Registry.AdFrameworkInterface == this)
            {
                Main.AdFrameworkInterface = null;
            }
        }
    }

    /// <summary>The library's drain request: its queued messages are delivered at the next frame.</summary>
    public void DrainMessageQueue(string? param)
    {
        _ = param;
        // Only a flag is raised, so the library is not called back from inside its own message,
        // and several requests before the next Update lead to a single drain.
        m_MessageQueueNeedsDraining = true;
    }

    public void OnConsentGiven(bool bConsented)
    {
        // Sent before Initialise, so the library knows the player's choice when it starts. It is
        // sent for each later answer too, even when the library is already initialised.
        Call("_AdFramework_setGDPRConsent", (Action<int> f) => f(Bool(bConsented)));
        if (!m_InitialiseCalled)
        {
            Initialise();
        }
    }

    /// <summary>
    /// No consent value goes to the library on this path; it is just initialised.
    /// </summary>
    public void OnConsentBypassed()
    {
        if (!m_InitialiseCalled)
        {
            Initialise();
        }
    }

    /// <summary>Initialises the library once per launch. The device id goes to the library only; it is never logged.</summary>
    public void Initialise()
    {
        if (m_InitialiseCalled)
        {
            return;
        }

        var uuid = LuxApp.GetUniqueID();
        Call("_AdFramework_init", (Action<byte[]?, byte[]?, byte[]?> f) => f(Text(GameObject.Name), Text(m_Google_InitialiserJSON), Text(uuid)));
        // Seven texts of the same type, told apart by position alone: swapping two of them would
        // still compile but send messages to the wrong function.
        Call("_AdFramework_setRewardCallbacks", (Action<byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?, byte[]?> f) => f(
            Text(m_RewardCallbackObject), Text(m_RewardQueuedFunction), Text(m_RewardGivenFunction), Text(m_RewardOfferWallGivenFunction),
            Text(string.Empty), Text(m_AdvertHasAudioFunction), Text(m_BannerAdShowingFunction)));
        SetListenToReachability(true);
        // Raised even when the library or an entry is missing, since those calls are logged and
        // skipped; initialisation is not tried again.
        m_InitialiseCalled = true;
        // Messages the library queued while initialising are fetched at the next Update, without
        // waiting for a drain request.
        m_MessageQueueNeedsDraining = true;
    }

    public void RegisterPrivacyListener() => cPrivacyHelper.RegisterListener(this);

    public void UnregisterPrivacyListener() => cPrivacyHelper.UnregisterPrivacyListener(this);

    // The wrappers, one per entry point. A missing entry answers as a build without a library does:
    // nothing shows, nothing is active, nothing is blocked.
    public void SetNewData(string? strData) => Call("_AdFramework_setNewData", (Action<byte[]?> f) => f(Text(strData)));

    public void ShowNetworkStatus() => Call("_AdFramework_showNetworkStatus", (Action f) => f());

    public void SetListenToReachability(bool bListen) => Call("_AdFramework_setListenToReachability", (Action<int> f) => f(Bool(bListen)));

    public bool ShowOfferWall(string? pszLocation) => Flag("_AdFramework_showOfferWall", pszLocation);

    public bool CanShowOfferWall(string? pszLocation) => Flag("_AdFramework_canShowOfferWall", pszLocation);

    public bool ShowInterstitial(string? pszLocation) => Flag("_AdFramework_showInterstitial", pszLocation);

    public bool CanShowInterstitial(string? pszLocation) => Flag("_AdFramework_canShowInterstitial", pszLocation);

    public bool HasInterstitialCache() => Flag("_AdFramework_hasInterstitialCache");

    public bool HasRewardedVideoCache() => Flag("_AdFramework_hasRewardedVideoCache");

    /// <summary>
    /// Takes two texts, which the Flag helpers do not cover, so it asks directly; a missing entry
    /// gives 0 and thus false.
    /// </summary>
    public bool ShowRewardedVideo(string? pszLocation, string? pszCurrency) =>
        Ask("_AdFramework_showRewardedVideo", (Func<byte[]?, byte[]?, int> f) => f(Text(pszLocation), Text(pszCurrency)), 0) != 0;

    public bool CanShowRewardedVideo(string? pszLocation) => Flag("_AdFramework_canShowRewardedVideo", pszLocation);

    public void EnableVideoLogMessages(bool bEnable) => Call("_AdFramework_enableVideoLogMessages", (Action<int> f) => f(Bool(bEnable)));

    public void EnableOfferWallVCSCheck(bool bEnable, float fSetTickTimer) =>
        Call("_AdFramework_enableOfferWallVCSCheck", (Action<int, float> f) => f(Bool(bEnable), fSetTickTimer));

    public int GetInterstitialAvailableTime(string? pszLocation) => Number("_AdFramework_getInterstitialAvailableTime", pszLocation, 0);

    public int GetRewardedVideoAvailableTime(string? pszLocation) => Number("_AdFramework_getRewardedVideoAvailableTime", pszLocation, 0);

    public int GetTimeSinceInterstitial() => Number("_AdFramework_getTimeSinceInterstitial", 0);

    public int GetTimeSinceRewardedVideo() => Number("_AdFramework_getTimeSinceRewardedVideo", 0);

    /// <summary>
    /// The missing answer is 1, not 0, the same as the connector's base class gives, so an absent
    /// entry does not look like a used-up allowance.
    /// </summary>
    public int GetInterstitialsRemaining(string? pszLocation) => Number("_AdFramework_getInterstitialsRemaining", pszLocation, 1);

    public int GetRewardedVideosRemaining(string? pszLocation) => Number("_AdFramework_getRewardedVideosRemaining", pszLocation, 1);

    public int GetRewardForNonPremiumCurrency(string? pszCurrency) => Number("_AdFramework_getRewardForNonPremiumCurrency", pszCurrency, 0);

    /// <summary>
    /// Gives null when the entry is missing, so a caller has to be ready for it.
    /// </summary>
    public string? GetRewardCurrencyForLocation(string? pszLocation) => Words("_AdFramework_getRewardCurrencyForLocation", pszLocation, null);

    public int GetRewardValueForLocation(string? pszLocation) => Number("_AdFramework_getRewardValueForLocation", pszLocation, 1);

    /// <summary>
    /// The connector takes a null or empty answer as "no fallback" and then reports false to the
    /// waiting completion.
    /// </summary>
    public string? GetRewardFallbackForLocation(string? pszLocation) => Words("_AdFramework_getRewardFallbackForLocation", pszLocation, string.Empty);

    public void CacheBanner() => Call("_AdFramework_cacheAdBanner", (Action f) => f());

    public bool ShowBanner(string? pszLocation) => Flag("_AdFramework_showAdBanner", pszLocation);

    public void HideBanner() => Call("_AdFramework_hideAdBanner", (Action f) => f());

    public void SetDeviceOrientation(bool bPortrait) => Call("_AdFramework_setDeviceOrientation", (Action<int> f) => f(Bool(bPortrait)));

    public bool IsActive() => Flag("_AdFramework_isActive");

    public void SetInterstitialBlockTime(int nSeconds) => Call("_AdFramework_setInterstitialBlockTime", (Action<int> f) => f(nSeconds));

    public int GetInterstitialBlockTime() => Number("_AdFramework_getInterstitialBlockTime", 0);

    public void SetBannerBlockTime(int nSeconds) => Call("_AdFramework_setBannerBlockTime", (Action<int> f) => f(nSeconds));

    public int GetBannerBlockTime() => Number("_AdFramework_getBannerBlockTime", 0);

    public int GetInterstitialSkipCount(string? pszLocation) => Number("_AdFramework_getInterstitialSkipCount", pszLocation, 0);

    public void ResetInterstitialShownCounter(string? pszLocation, bool bUseRemoteOffset) =>
        Call("_AdFramework_resetInterstitialShownCounter", (Action<byte[]?, int> f) => f(Text(pszLocation), Bool(bUseRemoteOffset)));

    public string? TestCanShowInterstitial(string? pszLocation) => Words("_AdFramework_testCanShowInterstitial", pszLocation, AdFrameworkConnector.NotImplementedTest);

    public string? TestCanShowRewardedVideo(string? pszLocation) => Words("_AdFramework_testCanShowRewardedVideo", pszLocation, AdFrameworkConnector.NotImplementedTest);

    public string? TestCanShowOfferWall(string? pszLocation) => Words("_AdFramework_testCanShowOfferWall", pszLocation, AdFrameworkConnector.NotImplementedTest);

    public string? TestCanShowBanner(string? pszLocation) => Words("_AdFramework_testCanShowBanner", pszLocation, AdFrameworkConnector.NotImplementedTest);

    public int GetInterstitialsWillBlockTime() => Number("_AdFramework_getInterstitialsWillBlockTime", 0);

    public int GetVideosWillBlockTime() => Number("_AdFramework_getVideosWillBlockTime", 0);

    /// <summary>
    /// The entry's name does not mirror the method's. Lookup goes by the exact string, so renaming
    /// a method must leave the string untouched.
    /// </summary>
    public int GetInterstitialBlockedByInterstitialTime() => Number("_AdFramework_getInterstitialBlockInterstitialsTime", 0);

    public int GetInterstitialBlockedByRewardedVideoTime() => Number("_AdFramework_getVideosBlockInterstitialsTime", 0);

    public string? GetInterstitialLocations() => Words("_AdFramework_getInterstitialLocations", AdFrameworkConnector.NoLocations);

    public string? GetRewardedVideoLocations() => Words("_AdFramework_getRewardedVideoLocations", AdFrameworkConnector.NoLocations);

    public string? GetBannerLocations() => Words("_AdFramework_getBannerLocations", AdFrameworkConnector.NoLocations);

    public string? GetOfferWallLocations() => Words("_AdFramework_getOfferWallLocations", AdFrameworkConnector.NoLocations);

    public int GetTimerEvent(string? name) => Number("_AdFramework_getTimerEvent", name, 0);

    public void SetTimerEvent(string? name) => Call("_AdFramework_setTimerEvent", (Action<byte[]?> f) => f(Text(name)));

    /// <summary>A text as the library takes it: a NUL-terminated UTF-8 copy for the call; absent stays absent.</summary>
    public static byte[]? Text(string? s)
    {
        if (s is null)
        {
            return null;
        }

        // One byte more than the text needs: a new array is all zeros, so the last byte is the
        // terminator. "AB" becomes 65, 66, 0, and an empty text becomes a single 0, distinct from
        // null.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    /// <summary>A text result copied out of the library's bytes, up to the first NUL; absent stays absent.</summary>
    public static string? Copy(byte[]? result)
    {
        if (result is null)
        {
            return null;
        }

        // Bytes after the first NUL are ignored: 65, 66, 0, 67 gives "AB". Without a NUL the whole
        // array is the text.
        var end = Array.IndexOf(result, (byte)0);
        return Encoding.UTF8.GetString(result, 0, end < 0 ? result.Length : end);
    }

    /// <summary>
    /// The library's entry points take their flags as integers.
    /// </summary>
    public static int Bool(bool b) => b ? 1 : 0;

    /// <summary>
    /// Any number other than 0 is a yes, and a missing entry is a no.
    /// </summary>
    private bool Flag(string entry) => Ask(entry, (Func<int> f) => f(), 0) != 0;

    private bool Flag(string entry, string? text) => Ask(entry, (Func<byte[]?, int> f) => f(Text(text)), 0) != 0;

    private int Number(string entry, int missing) => Ask(entry, (Func<int> f) => f(), missing);

    /// <summary>
    /// The text is converted inside the lambda, so no copy is made when the entry is missing.
    /// </summary>
    private int Number(string entry, string? text, int missing) => Ask(entry, (Func<byte[]?, int> f) => f(Text(text)), missing);

    /// <summary>
    /// The missing answer stands in only for an absent entry; a null returned by the library itself
    /// stays null.
    /// </summary>
    private string? Words(string entry, string? missing) => Ask(entry, (Func<byte[]?> f) => Copy(f()), missing);

    private string? Words(string entry, string? text, string? missing) => Ask(entry, (Func<byte[]?, byte[]?> f) => Copy(f(Text(text))), missing);

    /// <summary>
    /// The compiler infers T from the type written on the lambda's parameter, and Lookup checks the
    /// library's delegate against that same type, so the lambda is where an entry's signature is
    /// declared.
    /// </summary>
    private void Call<T>(string entry, Action<T> call)
        where T : Delegate
    {
        if (Entry<T>(entry) is { } f)
        {
            call(f);
        }
    }

    /// <summary>
    /// Same path as Call, but with a result: the given default is returned when Entry finds
    /// nothing.
    /// </summary>
    private TResult Ask<T, TResult>(string entry, Func<T, TResult> call, TResult missing)
        where T : Delegate =>
        Entry<T>(entry) is { } f ? call(f) : missing;

    /// <summary>The entry point of that name, looked up on its first call; null (said once, as an error) when the library lacks it.</summary>
    private T? Entry<T>(string name)
        where T : Delegate
    {
        if (!m_Entries.TryGetValue(name, out var entry))
        {
            entry = Lookup<T>(name);
            // A null is stored too, which keeps a failed lookup from being repeated and logged on
            // each call. It also means that a library installed after the first call of a name is
            // not noticed for that name.
            m_Entries[name] = entry;
        }

        // Asking for a cached name with another delegate type gives null without a log line, so
        // each name must be used with one signature.
        return entry as T;
    }

    private static T? Lookup<T>(string name)
        where T : Delegate
    {
        // The library comes from the game's registry and has to be there before the first call,
        // which is the pre-initialisation in Awake.
        if (Main.Registry.AdFrameworkLibrary is not { } library)
        {
            Log.Error("AdFramework - " + FRAMEWORK_DLL + " is not installed: " + name + " is not supported; no advert shows");
            return null;
        }

        switch (library.Resolve(name))
        {
            case null:
                Log.Error("AdFramework - " + FRAMEWORK_DLL + " has no entry point " + name + ": it is not supported; no advert shows through it");
                return null;
            // The entry is accepted only if its delegate fits the type the wrapper declared; a
            // Func<int> offered where an Action<int> is expected falls to the case below.
            case T entry:
                return entry;
            case var other:
                Log.Error("AdFramework - " + FRAMEWORK_DLL + "'s entry point " + name + " is a " + other.GetType().Name + ", not a " + typeof(T).Name + ": it is not supported");
                return null;
        }
    }
}
