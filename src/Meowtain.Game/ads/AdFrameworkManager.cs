using System.Globalization;
using System.Text.Json;
using Meowtain.Engine.Diagnostics;
using Meowtain.Engine.Scenes;
using Meowtain.Game.core;
using Meowtain.Game.core.save;
using Meowtain.Game.ui.text;

namespace Meowtain.Game.ads;

/// <summary>
/// The game's one way to adverts, by location name, over the connector to the advertising
/// library's bridge (which it creates). Its scene object receives the library's messages: rewards
/// wait here by currency until collected, and the advert-audio, banner and reward news go out on
/// the three events. A shown advert holds the touch input until no advert is active.
/// </summary>
public class AdFrameworkManager : Component
{
    /// <summary>The name of the bridge's own scene object, which receives the library's drain requests.</summary>
    public const string BridgeObjectName = "AdFrameworkInterface";

    public string m_QueuedString = string.Empty;
    public bool m_AdHasAudio;
    public bool m_BannerAdShowing;
    public bool m_FallbackActive;
    public string m_FallbackCurrency = string.Empty;
    public int m_FallbackReward = 1;
    public int m_FallbackTime = 30;
    public int m_FallbackSkipCost;
    public string m_FallbackSkipCurrency = string.Empty;
    public bool m_HasShownInterstitial;
    public bool m_ShowingInterstitial;
    public AdFrameworkConnector? m_Connector;

    /// <summary>The remote data set of the library's advert settings, and the file its copy is kept in.</summary>
    public const string AdSettingsSetName = "adsettings";
    public const string AdSettingsFileName = "brads001.dat";

    /// <summary>The remote data set whose JSON is the library's advert settings (empty: none is linked).</summary>
    public string m_RemoteDataName = AdSettingsSetName;
    public remote.cRemoteData? m_RemoteData;

    private readonly Dictionary<string, sRewardData> m_Rewards = new(StringComparer.Ordinal);

    public enum eVideoAvailability
    {
        VIDEO = 0,
        FALLBACK = 1,
        NONE = 2,
    }

    /// <summary>A reward waiting for its reader: its amount and the library's error code (0 for none).</summary>
    public readonly record struct sRewardData(int m_Amount, int m_Error);

    // What this class keeps for the game, one per host.
    private sealed class cPerGame
    {
        public Action<bool> AdvertsHaveAudio = static _ => { };
        public Action<bool, bool, int> BannerAdvertOpened = static (_, _, _) => { };
        public Action<string, int> RewardReceived = static (_, _) => { };
    }

    private static cPerGame PerGame => Main.PerGame<cPerGame>();

    /// <summary>Raised with each advert-audio message: whether the advert now starting has sound (false also ends an advert).</summary>
    public static event Action<bool> AdvertsHaveAudio { add => PerGame.AdvertsHaveAudio += value; remove => PerGame.AdvertsHaveAudio = (PerGame.AdvertsHaveAudio - value)!; }

    /// <summary>Raised with each banner message (showing, at the top edge, height in pixels).</summary>
    public static event Action<bool, bool, int> BannerAdvertOpened { add => PerGame.BannerAdvertOpened += value; remove => PerGame.BannerAdvertOpened = (PerGame.BannerAdvertOpened - value)!; }

    /// <summary>Raised with each readable reward message (currency, amount).</summary>
    public static event Action<string, int> RewardReceived { add => PerGame.RewardReceived += value; remove => PerGame.RewardReceived = (PerGame.RewardReceived - value)!; }

    /// <summary>Interstitial locations requested in this app session, in order (a developer aid); the most recent of a long session.</summary>
    public List<string> m_RequestedInterstitials { get; } = [];

    /// <summary>The location of the banner last shown, until it is hidden.</summary>
    public string? m_CurrentBannerLocation { get; private set; }

    private AdFrameworkConnector Connector => m_Connector ??= new AdFrameworkBrConnector();

    protected override void Awake()
    {
        Main.AdFrameworkManager = this;
        m_HasShownInterstitial = false;
        cSaveDataHooks.TakeLastReward = TakeWaitingReward;

        // The advert settings set sits with the other remote data sets, which register as their manager starts.
        if (m_RemoteDataName.Length > 0 && Main.Registry.RemoteDataManager is { } remoteData)
        {
            var set = remoteData.GameObject.GetComponents<remote.cRemoteData>().FirstOrDefault(s => s.m_CRCName == m_RemoteDataName);
            if (set is null)
            {
                set = remoteData.GameObject.AddComponent<remote.cRemoteData>();
                set.m_CRCName = m_RemoteDataName;
                set.m_FileType = remote.cRemoteData.eFileType.JSON;
                set.m_SaveAsFileName = AdSettingsFileName;
            }

            // The library takes its settings as one JSON object: anything else is never taken.
            set.m_ReadContent ??= static text => remote.cRemoteJson.ParseObject(text);
        }
        CreateBridge();
    }

    protected override void Start()
    {
        _ = Connector;
        LinkRemoteData();

        // The save data usually loads before the adverts are up: what waits is collected now.
        if (SaveDataReady())
        {
            Main.SaveDataComponentPlayer.CollectOfferWallGems();
        }
    }

    /// <summary>Links the named remote data set: its JSON goes to the library now and each time the set is processed again.</summary>
    public void LinkRemoteData()
    {
        if (m_RemoteDataName.Length > 0 && Main.Registry.RemoteDataManager is { } manager)
        {
            m_RemoteData = manager.GetRemoteDataSetWithName(m_RemoteDataName);
        }

        if (m_RemoteData is null)
        {
            return;
        }

        Log.Info("Registering for remote data callback");
        remote.cRemoteDataManager.RegisterComponent(OnRemoteDataProcessed, m_RemoteDataName);
        UpdateAdFrameworkWithNewData();
    }

    public void UpdateAdFrameworkWithNewData()
    {
        if (m_RemoteData is not null)
        {
            Connector.SetNewData(m_RemoteData.m_DownloadedJson);
        }
    }

    public void OnRemoteDataProcessed(remote.cRemoteData set, string crcName)
    {
        _ = set;
        if (crcName == m_RemoteDataName)
        {
            Log.Info("Received callback as remote data has been processed - update the adFramework!");
            UpdateAdFrameworkWithNewData();
        }
    }

    protected override void OnDestroy()
    {
        if (m_RemoteData is not null)
        {
            remote.cRemoteDataManager.UnregisterComponent(OnRemoteDataProcessed);
        }
    }

    /// <summary>The bridge, its messages pointed at this object's four receivers, in a scene object of its own.</summary>
    private void CreateBridge()
    {
        if (AdFrameworkInterface.GetInstance() is { IsDestroyed: false })
        {
            return;
        }

        var holder = Scene.Create(BridgeObjectName);
        holder.SetActive(false);
        var bridge = holder.AddComponent<AdFrameworkInterface>();
        bridge.m_RewardCallbackObject = GameObject.Name;
        bridge.m_RewardQueuedFunction = nameof(RewardQueuedCallBack);
        bridge.m_RewardGivenFunction = nameof(RewardGivenCallBack);
        bridge.m_RewardOfferWallGivenFunction = nameof(RewardGivenCallBack);
        bridge.m_AdvertHasAudioFunction = nameof(AdvertHasAudioCallBack);
        bridge.m_BannerAdShowingFunction = nameof(BannerAdvertOpenedCallback);
        holder.SetActive(true);
    }

    public bool ShowInterstitial(string location, Action? onComplete)
    {
        if (Main.GameManager is { } gm && !gm.ShouldShowAdverts())
        {
            Log.Info("AdFramework - Show Interstitial failed - interstitials currently blocked");
            Main.Registry.AdLocationsScreen?.FailedInterstitlial(location + ": " + ui.text.ScriptLocalization.UI_AdLocations.NotDue);
            return false;
        }

        m_RequestedInterstitials.AddRecent(location);
        Main.AnalyticsManager.NewDesignEvent("Interstitial:Requested:" + location);
        if (Connector.ShowInterstitial(location, onComplete))
        {
            m_HasShownInterstitial = true;
            m_ShowingInterstitial = true;
            Main.AnalyticsManager.NewDesignEvent("Interstitial:Shown:" + location);

            // The advert covers the window: nothing beneath takes a touch or the back key until it closes
            // (the input manager lifts the blocker once no advert is active).
            Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
            Log.Info("AdFramework - Interstitial shown at " + location);
            Main.Registry.AdLocationsScreen?.OnShowInterstitial(location);
            return true;
        }

        ReportRefusal(location, interstitial: true);

        Main.AnalyticsManager.NewDesignEvent(Connector.HasInterstitialCache()
            ? "Interstitial:Blocked:" + location
            : "Interstitial:Unavailable:" + location + ":" + cAnalyticsManager.GetOnlineStatusString(Main.LuxApp.m_OnlineStatus));
        Log.Info("Skip location for " + location + " = " + Connector.GetInterstitialSkipCount(location));
        Log.Info("Interstitial block time = " + Connector.GetInterstitialBlockTime());
        return false;
    }

    /// <summary>
    /// Plays a rewarded video at <paramref name="location"/> (its currency is the location's when
    /// none is given): it covers the window and takes every touch until it closes. False when the
    /// library shows none or an advert is already on screen.
    /// </summary>
    public bool ShowRewardedVideo(string location, string? strCurrency = null)
    {
        if (IsActive(true))
        {
            return false;
        }

        // The video flow sends the video's events ("Video:Requested:", "Video:Unavailable:" with
        // the online status, "Video:Watched:"): the manager sends none of its own for videos.
        if (!Connector.ShowRewardedVideo(location, strCurrency, null))
        {
            ReportRefusal(location, interstitial: false);
            return AttemptFallback(location, strCurrency ?? string.Empty);
        }

        Main.Registry.AdLocationsScreen?.OnShowVideo(location);

        Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
        Log.Info("AdFramework - Rewarded video shown at " + location);
        return true;
    }

    /// <summary>Tells the location page (when it exists) why a location showed nothing, in the library's words.</summary>
    private void ReportRefusal(string location, bool interstitial)
    {
        if (Main.Registry.AdLocationsScreen is not { IsDestroyed: false } page)
        {
            return;
        }

        string? reason;
        _ = interstitial ? TestCanShowInterstitial(location, out reason) : TestCanShowRewardedVideo(location, out reason);
        reason ??= "N/A";
        if (interstitial)
        {
            page.FailedInterstitlial(location + ": " + reason);
        }
        else
        {
            page.FailedVideo(location + ": " + reason);
        }
    }

    /// <summary>
    /// Starts the fallback the library describes for the location (a JSON object with "time",
    /// "cost" and "currency"), when it has one. A fallback holds the advert layer active until it is
    /// completed; its reward is then kept under <paramref name="strCurrency"/>.
    /// </summary>
    public bool AttemptFallback(string location, string strCurrency)
    {
        var text = Connector.GetRewardFallbackForLocation(location);
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the fallback is not a JSON object");
            }

            var time = root.TryGetProperty("time", out var t) ? Whole(t, "time") : 30;
            if (time == 0)
            {
                m_FallbackActive = false;
                return false;
            }

            var cost = root.TryGetProperty("cost", out var c) ? Whole(c, "cost") : -1;
            var skipCurrency = root.TryGetProperty("currency", out var cur) && cur.ValueKind == JsonValueKind.String ? cur.GetString() ?? string.Empty : string.Empty;
            m_FallbackTime = time;
            m_FallbackSkipCost = cost;
            m_FallbackSkipCurrency = skipCurrency;
            m_FallbackReward = Connector.GetRewardValueForLocation(location);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error("AdFramework - the fallback for " + location + " cannot be read: " + e.Message);
            return false;
        }

        m_FallbackActive = true;
        m_FallbackCurrency = strCurrency;
        Log.Info("AdFramework - fallback started at " + location);
        return true;
    }

    /// <summary>Ends the running fallback, keeping its reward (or 0) under its currency.</summary>
    public void CompleteFallback(bool bGiveReward)
    {
        m_Rewards[m_FallbackCurrency] = new sRewardData(bGiveReward ? m_FallbackReward : 0, 0);
        m_FallbackActive = false;
    }

    private static int Whole(JsonElement value, string name)
    {
        if (TryNumber(value, out var n) && n == Math.Truncate(n) && n >= int.MinValue && n <= int.MaxValue)
        {
            return (int)n;
        }

        throw new FormatException("its " + Log.Quote(name) + " is not a 32-bit whole number: " + value.GetRawText());
    }

    public bool ShowOfferWall(string location)
    {
        if (!Connector.ShowOfferWall(location))
        {
            return false;
        }

        Main.InputManager.SetInputBlockerActive(cInputManager.InputBlocker.AdFramework, true);
        return true;
    }

    /// <summary>Whether the location can play a video now (a fallback is only known once a video has failed).</summary>
    public eVideoAvailability CheckVideoAvailability(string location) => Connector.CanShowRewardedVideo(location) ? eVideoAvailability.VIDEO : eVideoAvailability.NONE;

    public bool IsActive(bool bCheckFallback) => Connector.IsActive() || (bCheckFallback && m_FallbackActive);

    public void CheckForInterstitialClosure()
    {
        if (m_ShowingInterstitial && !IsActive(true))
        {
            m_ShowingInterstitial = false;
            Main.AnalyticsManager.OnInterstitialViewed();
        }
    }

    public bool ShowBanner(string location)
    {
        if (!Connector.ShowBanner(location))
        {
            Log.Info("AdFramework - No banner at " + location);
            return false;
        }

        m_CurrentBannerLocation = location;
        Log.Info("AdFramework - Banner shown at " + location);
        return true;
    }

    public void HideBanner()
    {
        m_CurrentBannerLocation = null;
        Connector.HideBanner();
    }

    public void CacheBanner() => Connector.CacheBanner();

    public bool CanShowInterstitial(string location) => Connector.CanShowInterstitial(location);

    public bool HasInterstitialCache() => Connector.HasInterstitialCache();

    public int GetInterstitialSkipCount(string location) => Connector.GetInterstitialSkipCount(location);

    public int GetInterstitialBlockTime() => Connector.GetInterstitialBlockTime();

    public void SetInterstitialBlockTime(int seconds) => Connector.SetInterstitialBlockTime(seconds);

    public int GetTimeSinceInterstitial() => Connector.GetTimeSinceInterstitial();

    public int GetInterstitialsRemaining(string location) => Connector.GetInterstitialsRemaining(location);

    public int GetInterstitialAvailableTime(string location) => Connector.GetInterstitialAvailableTime(location);

    public int GetRewardedVideoAvailableTime(string location) => Connector.GetRewardedVideoAvailableTime(location);

    public int GetTimeSinceRewardedVideo() => Connector.GetTimeSinceRewardedVideo();

    public bool CanShowRewardedVideo(string location) => Connector.CanShowRewardedVideo(location);

    public void EnableVideoLogMessages(bool enable) => Connector.EnableVideoLogMessages(enable);

    public bool HasRewardedVideoCache() => Connector.HasRewardedVideoCache();

    public void SetBannerBlockTime(int seconds) => Connector.SetBannerBlockTime(seconds);

    public int GetBannerBlockTime() => Connector.GetBannerBlockTime();

    public bool CanShowOfferWall(string location) => Connector.CanShowOfferWall(location);

    public void ResetInterstitialShownCounter(string strLocation, bool bUseRemoteOffset) =>
        AdFrameworkInterface.GetInstance()?.ResetInterstitialShownCounter(strLocation, bUseRemoteOffset);

    public void ShowNetworkStatus() => AdFrameworkInterface.GetInstance()?.ShowNetworkStatus();

    public bool DoesAdvertHaveAudio() => m_AdHasAudio;

    public bool IsBannerAdvertShowing() => m_BannerAdShowing;

    public string GetQueuedString() => m_QueuedString;

    public bool IsFallbackActive() => m_FallbackActive;

    public bool TestCanShowInterstitial(string strLocation, out string? testMsg) => ReadTest(Connector.TestCanShowInterstitial(strLocation), strLocation, out testMsg);

    public bool TestCanShowRewardedVideo(string strLocation, out string? testMsg) => ReadTest(Connector.TestCanShowRewardedVideo(strLocation), strLocation, out testMsg);

    public bool TestCanShowBanner(string strLocation, out string? testMsg) => ReadTest(Connector.TestCanShowBanner(strLocation), strLocation, out testMsg);

    public bool TestCanShowOfferWall(string strLocation, out string? testMsg) => ReadTest(Connector.TestCanShowOfferWall(strLocation), strLocation, out testMsg);

    public List<string?> GetInterstitialLocations() => ReadLocations(Connector.GetInterstitialLocations());

    public List<string?> GetRewardedVideoLocations() => ReadLocations(Connector.GetRewardedVideoLocations());

    public List<string?> GetBannerLocations() => ReadLocations(Connector.GetBannerLocations());

    public List<string?> GetOfferWallLocations() => ReadLocations(Connector.GetOfferWallLocations());

    /// <summary>The library's reward-queued message: its text is kept until a reward arrives.</summary>
    public void RewardQueuedCallBack(string? message) => m_QueuedString = message ?? string.Empty;

    /// <summary>
    /// The library's reward message, a JSON object: "error" is the error code, "extra" is passed
    /// over, and every other member names a currency with its amount (the last one in the text wins).
    /// </summary>
    public void RewardGivenCallBack(string? message)
    {
        Log.Info("AdFramework - reward given callback - message: " + message);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(message ?? string.Empty);
        }
        catch (JsonException)
        {
            Log.Warning("AdFramework - failed to parse reward message.");
            return;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("AdFramework - failed to parse reward message.");
                return;
            }

            var currency = string.Empty;
            var amount = 0.0;
            var error = 0;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.NameEquals("extra"))
                {
                    continue;
                }

                if (member.NameEquals("error"))
                {
                    if (!TryNumber(member.Value, out var code) || code != Math.Truncate(code) || code < int.MinValue || code > int.MaxValue)
                    {
                        Log.Error("AdFramework - reward message dropped: its error " + Log.Quote(member.Value.GetRawText()) + " is not an integer");
                        return;
                    }

                    error = (int)code;
                    continue;
                }

                if (!TryNumber(member.Value, out amount))
                {
                    Log.Error("AdFramework - reward message dropped: the amount of " + Log.Quote(member.Name) + " is not a number");
                    return;
                }

                currency = member.Name;
            }

            Log.Info("AdFramework - reward - currency = " + currency + " amount = " + amount.ToString(CultureInfo.InvariantCulture) + " - error = " + error);

            // An amount that is no whole 32-bit number cannot be paid as given: it is dropped, never wrapped or clamped.
            if (!double.IsFinite(amount) || Math.Truncate(amount) < int.MinValue || Math.Truncate(amount) > int.MaxValue)
            {
                Log.Error("AdFramework - reward message dropped: the amount " + amount.ToString(CultureInfo.InvariantCulture) + " of " + Log.Quote(currency) + " does not convert to a 32-bit whole number");
                return;
            }

            var whole = (int)Math.Truncate(amount);
            SetupReward(currency, whole, error);
            PerGame.RewardReceived(currency, whole);
            m_AdHasAudio = false;
            m_QueuedString = string.Empty;
        }
    }

    /// <summary>The library's advert-audio message: "1" when an advert with sound starts; anything else also ends an advert.</summary>
    public void AdvertHasAudioCallBack(string? message)
    {
        m_AdHasAudio = message == "1";
        PerGame.AdvertsHaveAudio(m_AdHasAudio);
    }

    /// <summary>The library's banner message: {"banners": {"showing", "top", "height"}}; an unreadable one reports no banner.</summary>
    public void BannerAdvertOpenedCallback(string? message)
    {
        m_BannerAdShowing = false;
        var top = false;
        var height = 0;
        try
        {
            using var doc = JsonDocument.Parse(message ?? string.Empty);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("banners", out var banners)
                && banners.ValueKind == JsonValueKind.Object)
            {
                if (TryInt(banners, "showing", out var showing))
                {
                    m_BannerAdShowing = showing != 0;
                }

                if (TryInt(banners, "top", out var atTop))
                {
                    top = atTop != 0;
                }

                if (TryInt(banners, "height", out var h))
                {
                    height = h;
                }
            }
        }
        catch (JsonException)
        {
            Log.Warning("AdFramework - banner message is not JSON: " + Log.Quote(message));
        }

        PerGame.BannerAdvertOpened(m_BannerAdShowing, top, height);
    }

    /// <summary>
    /// Keeps a reward under its currency (a newer one replaces an unread one) until collected.
    /// Offer-wall gems go to the player at once when the save data is loaded; otherwise they are
    /// collected when it is.
    /// </summary>
    public void SetupReward(string currency, int amount, int error)
    {
        m_Rewards[currency] = new sRewardData(amount, error);
        if (currency != cSaveDataComponent_Player.OfferWallGemsCurrency)
        {
            return;
        }

        if (SaveDataReady())
        {
            Main.SaveDataComponentPlayer.CollectOfferWallGems();
        }
        else
        {
            Log.Info("Offer wall gem reward received before save data is ready.  Will be collected later.");
        }
    }

    public void GetLastReward(string currency, out int amount, out int error)
    {
        if (m_Rewards.Remove(currency, out var reward))
        {
            amount = reward.m_Amount;
            error = reward.m_Error;
        }
        else
        {
            amount = 0;
            error = 0;
        }
    }

    /// <summary>A test answer: yes unless its "canshow" reads "0"; an answer that is not a JSON object is a no.</summary>
    private static bool ReadTest(string? test, string location, out string? testMsg)
    {
        testMsg = null;
        try
        {
            using var doc = JsonDocument.Parse(test ?? string.Empty);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String)
                {
                    testMsg = msg.GetString();
                }

                var canShow = root.TryGetProperty("canshow", out var c) ? (c.ValueKind == JsonValueKind.String ? c.GetString() : c.GetRawText()) : null;
                return canShow != "0";
            }
        }
        catch (JsonException)
        {
        }

        Log.Error("AdFramework - the test answer for " + location + " is not a JSON object: " + Log.Quote(test ?? "(none)"));
        return false;
    }

    /// <summary>The "locations" list of a locations answer (an entry that is not a text is null); empty when unreadable.</summary>
    private static List<string?> ReadLocations(string? text)
    {
        var list = new List<string?>();
        try
        {
            using var doc = JsonDocument.Parse(text ?? string.Empty);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("locations", out var locations)
                && locations.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in locations.EnumerateArray())
                {
                    list.Add(item.ValueKind == JsonValueKind.String ? item.GetString() : null);
                }

                return list;
            }
        }
        catch (JsonException)
        {
        }

        Log.Error("AdFramework - the location list is not an object with a \"locations\" array: " + Log.Quote(text ?? "(none)"));
        return list;
    }

    /// <summary>A JSON number or a numeric text.</summary>
    private static bool TryNumber(JsonElement value, out double number)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return value.TryGetDouble(out number);
            case JsonValueKind.String:
                return double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
            default:
                number = 0;
                return false;
        }
    }

    private static bool TryInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        if (!obj.TryGetProperty(name, out var member))
        {
            return false;
        }

        if (TryNumber(member, out var number) && number == Math.Truncate(number) && number >= int.MinValue && number <= int.MaxValue)
        {
            value = (int)number;
            return true;
        }

        Log.Warning("AdFramework - banner message member " + Log.Quote(name) + " is not an integer: " + Log.Quote(member.GetRawText()));
        return false;
    }

    /// <summary>The save hook's way to the rewards: a reward that came with an error credits nothing.</summary>
    private static int TakeWaitingReward(string currency)
    {
        // The save data loads before the advert manager is up: until then nothing is waiting.
        if (Main.Registry.AdFrameworkManager is not { IsDestroyed: false } ads)
        {
            return 0;
        }

        ads.GetLastReward(currency, out var amount, out var error);
        if (error != 0)
        {
            Log.Error("Reward of " + currency + " came with error " + error + "; nothing credited");
            return 0;
        }

        return Math.Max(amount, 0);
    }

    private static bool SaveDataReady() =>
        Main.Registry.SaveDataManager is { HasStarted: true, IsDestroyed: false } && Main.Registry.SaveDataComponentPlayer?.GetSaveData() is not null;
}
