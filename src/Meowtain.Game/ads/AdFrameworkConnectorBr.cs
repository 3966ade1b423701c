/*
 * Routes the advert manager's requests to the native bridge and turns the library's later messages
 * into one-shot completion calls. A show operation stores its completion, then asks the bridge; if
 * the bridge accepts, the completion waits for AdvertsHaveAudio(false), otherwise the show settles
 * it itself and returns false. A rewarded show also zeroes the stored reward, which RewardReceived
 * may fill before the end message reads it. Apart from the banner check, the other operations pass
 * straight through, with the base class answering when no live bridge exists. The bridge must be
 * created before this connector, because it is fetched only in the constructor.
 */
using System.Text.Json;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Game.ads;

/// <summary>
/// The connector over the advertising library's bridge: each operation is the bridge's, the banner
/// test becomes a yes or no, and the show operations run their completions when the advert ends
/// (the end-of-advert audio message), a rewarded one with whether a reward arrived meanwhile.
/// Without a bridge it answers as the base class does.
/// </summary>
public sealed class AdFrameworkBrConnector : AdFrameworkConnector
{
    /// <summary>
    /// Fetched once and kept, so a bridge created later is not picked up. Operations read it
    /// through Bridge, which also turns a destroyed one into null.
    /// </summary>
    public readonly AdFrameworkInterface? m_Interface;
    /// <summary>
    /// Holds the completion of the interstitial being shown; whoever takes it empties the slot
    /// before running it.
    /// </summary>
    public Action? m_OnInterstitialComplete;
    public Action<bool>? m_OnRewardedVideoComplete;
    /// <summary>
    /// The value of the last RewardReceived since a rewarded show began; 0 means no reward has
    /// arrived.
    /// </summary>
    public int m_RewardValue;

    public AdFrameworkBrConnector()
    {
        m_Interface = AdFrameworkInterface.GetInstance();
        if (m_Interface is null)
        {
            // A missing bridge is only logged: the connector stays usable and gives the base
            // class's answers.
            Log.Error("AdFramework - the connector was made before the bridge; no advert shows");
        }

        // The two messages work as a pair: a reward must arrive before the end-of-advert message,
        // or the rewarded completion hears false.
        AdFrameworkManager.AdvertsHaveAudio += AdvertsHaveAudio;
        AdFrameworkManager.RewardReceived += RewardReceived;
    }

    /// <summary>The bridge while it lives.</summary>
    private AdFrameworkInterface? Bridge => m_Interface is { IsDestroyed: false } bridge ? bridge : null;

    public void AdvertsHaveAudio(bool bHaveAudio)
    {
        // True means an advert is playing with sound, so its completion has to go on waiting.
        if (bHaveAudio)
        {
            return;
        }

        // The advert has ended (or shows without sound): what waited for it runs now, once.
        var interstitial = m_OnInterstitialComplete;
        var rewarded = m_OnRewardedVideoComplete;
        // Both slots are emptied before either completion runs, so a completion that shows another
        // advert can store a new one without it being wiped here.
        m_OnInterstitialComplete = null;
        m_OnRewardedVideoComplete = null;
        interstitial?.Invoke();
        // Only zero counts as unpaid: a stored value of 5 passes true, 0 passes false.
        rewarded?.Invoke(m_RewardValue != 0);
    }

    public void RewardReceived(string currency, int value)
    {
        _ = currency;
        // A later message replaces the amount and does not add to it: 5 followed by 3 leaves 3.
        m_RewardValue = value;
    }

    public override bool ShowInterstitial(string? location, Action? onComplete)
    {
        // Stored before the bridge is asked, so that an end message arriving during the call
        // already finds it.
        m_OnInterstitialComplete = onComplete;
        // Comparing with true makes a missing bridge, which yields null, count as a refusal.
        if (Bridge?.ShowInterstitial(location) == true)
        {
            return true;
        }

        // Read back from the slot instead of using the parameter: if an end message already ran
        // the completion during the call, the slot is empty and it does not run twice.
        var pending = m_OnInterstitialComplete;
        m_OnInterstitialComplete = null;
        pending?.Invoke();
        return false;
    }

    public override bool ShowRewardedVideo(string? location, string? currency, Action<bool>? onComplete)
    {
        m_OnRewardedVideoComplete = onComplete;
        // Clears what an earlier video paid, so that this one cannot report that reward as its
        // own.
        m_RewardValue = 0;
        var bridge = Bridge;
        // Without a currency the location stands in for it: location "shop" with a null currency
        // asks the library for "shop" and "shop".
        if (bridge?.ShowRewardedVideo(location, string.IsNullOrEmpty(currency) ? location : currency) == true)
        {
            return true;
        }

        var pending = m_OnRewardedVideoComplete;
        m_OnRewardedVideoComplete = null;
        // With no live bridge the fallback is null, which counts as none, so the completion hears
        // false.
        if (pending is not null && string.IsNullOrEmpty(bridge?.GetRewardFallbackForLocation(location)))
        {
            // With a fallback the advert manager's fallback takes over, and the completion is dropped.
            pending(false);
        }

        return false;
    }

    /// <summary>Yes only when the banner test is a JSON object whose "canshow" is an integer other than 0.</summary>
    public override bool CanShowBanner(string? location)
    {
        // Without a live bridge this is the base class's text, whose "canshow" is the string "0"
        // and not a number, so the check ends in the error below and answers no.
        var test = TestCanShowBanner(location);
        try
        {
            using var doc = JsonDocument.Parse(test ?? string.Empty);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("canshow", out var canShow)
                && canShow.ValueKind == JsonValueKind.Number
                && canShow.TryGetInt64(out var value))
            {
                return value != 0;
            }
        }
        catch (JsonException)
        {
        }

        // Reached when the text does not parse, or when "canshow" is absent or not a 64-bit
        // integer. For example {"canshow":1} returned true and {"canshow":0} returned false above,
        // while {"canshow":true} ends here.
        Log.Error("AdFramework - banner test for " + Log.Quote(location ?? "(none)") + " is not an object with an integer \"canshow\": " + Log.Quote(test ?? "(none)") + "; no banner");
        return false;
    }

    public override void SetNewData(string? strData) => Bridge?.SetNewData(strData);

    /// <summary>
    /// The base answer is used only when there is no live bridge; a false from the bridge is a real
    /// answer and is kept.
    /// </summary>
    public override bool IsActive() => Bridge?.IsActive() ?? base.IsActive();

    public override bool CanShowInterstitial(string? location) => Bridge?.CanShowInterstitial(location) ?? base.CanShowInterstitial(location);

    public override bool HasInterstitialCache() => Bridge?.HasInterstitialCache() ?? base.HasInterstitialCache();

    /// <summary>
    /// Text results test for the bridge instead of using ??, because null is a possible answer of
    /// the bridge and must not be replaced by the base class's text.
    /// </summary>
    public override string? TestCanShowInterstitial(string? location) => Bridge is { } b ? b.TestCanShowInterstitial(location) : base.TestCanShowInterstitial(location);

    public override string? GetInterstitialLocations() => Bridge is { } b ? b.GetInterstitialLocations() : base.GetInterstitialLocations();

    public override int GetInterstitialSkipCount(string? location) => Bridge?.GetInterstitialSkipCount(location) ?? base.GetInterstitialSkipCount(location);

    public override int GetInterstitialsRemaining(string? location) => Bridge?.GetInterstitialsRemaining(location) ?? base.GetInterstitialsRemaining(location);

    public override int GetInterstitialBlockTime() => Bridge?.GetInterstitialBlockTime() ?? base.GetInterstitialBlockTime();

    public override void SetInterstitialBlockTime(int seconds) => Bridge?.SetInterstitialBlockTime(seconds);

    public override int GetTimeSinceInterstitial() => Bridge?.GetTimeSinceInterstitial() ?? base.GetTimeSinceInterstitial();

    public override int GetInterstitialAvailableTime(string? location) => Bridge?.GetInterstitialAvailableTime(location) ?? base.GetInterstitialAvailableTime(location);

    public override bool CanShowRewardedVideo(string? location) => Bridge?.CanShowRewardedVideo(location) ?? base.CanShowRewardedVideo(location);

    public override bool HasRewardedVideoCache() => Bridge?.HasRewardedVideoCache() ?? base.HasRewardedVideoCache();

    public override string? TestCanShowRewardedVideo(string? location) => Bridge is { } b ? b.TestCanShowRewardedVideo(location) : base.TestCanShowRewardedVideo(location);

    public override string? GetRewardedVideoLocations() => Bridge is { } b ? b.GetRewardedVideoLocations() : base.GetRewardedVideoLocations();

    public override string? GetRewardFallbackForLocation(string? location) => Bridge is { } b ? b.GetRewardFallbackForLocation(location) : base.GetRewardFallbackForLocation(location);

    public override int GetRewardValueForLocation(string? location) => Bridge?.GetRewardValueForLocation(location) ?? base.GetRewardValueForLocation(location);

    public override int GetTimeSinceRewardedVideo() => Bridge?.GetTimeSinceRewardedVideo() ?? base.GetTimeSinceRewardedVideo();

    public override int GetRewardedVideoAvailableTime(string? location) => Bridge?.GetRewardedVideoAvailableTime(location) ?? base.GetRewardedVideoAvailableTime(location);

    public override int GetRewardedVideosRemaining(string? location) => Bridge?.GetRewardedVideosRemaining(location) ?? base.GetRewardedVideosRemaining(location);

    public override void EnableVideoLogMessages(bool enable) => Bridge?.EnableVideoLogMessages(enable);

    public override string? TestCanShowBanner(string? location) => Bridge is { } b ? b.TestCanShowBanner(location) : base.TestCanShowBanner(location);

    public override string? GetBannerLocations() => Bridge is { } b ? b.GetBannerLocations() : base.GetBannerLocations();

    public override bool ShowBanner(string? location) => Bridge?.ShowBanner(location) ?? base.ShowBanner(location);

    public override void HideBanner() => Bridge?.HideBanner();

    public override void CacheBanner() => Bridge?.CacheBanner();

    public override bool CanShowOfferWall(string? location) => Bridge?.CanShowOfferWall(location) ?? base.CanShowOfferWall(location);

    public override void SetBannerBlockTime(int seconds) => Bridge?.SetBannerBlockTime(seconds);

    public override int GetBannerBlockTime() => Bridge?.GetBannerBlockTime() ?? base.GetBannerBlockTime();

    public override string? TestCanShowOfferWall(string? location) => Bridge is { } b ? b.TestCanShowOfferWall(location) : base.TestCanShowOfferWall(location);

    public override string? GetOfferWallLocations() => Bridge is { } b ? b.GetOfferWallLocations() : base.GetOfferWallLocations();

    public override bool ShowOfferWall(string? location) => Bridge?.ShowOfferWall(location) ?? base.ShowOfferWall(location);
}
