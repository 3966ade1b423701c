namespace Meowtain.Game.ads;

/// <summary>
/// The advert operations the advert manager asks for, with answers that show nothing and block
/// nothing, so a build without an advertising library still runs. <see cref="AdFrameworkBrConnector"/>
/// forwards them to the advertising library's bridge.
/// </summary>
public abstract class AdFrameworkConnector
{
    /// <summary>The test answer of a build without a library: cannot show, with its reason.</summary>
    public const string NotImplementedTest = "{\"canshow\":\"0\",\"msg\":\"Not implemented\"}";

    /// <summary>The location list of a build without a library.</summary>
    public const string NoLocations = "{\"locations\":[\"none\"]}";

    public virtual void SetNewData(string? strData)
    {
    }

    public virtual bool IsActive() => false;

    public virtual bool CanShowInterstitial(string? location) => false;

    public virtual bool HasInterstitialCache() => false;

    public virtual string? TestCanShowInterstitial(string? location) => NotImplementedTest;

    public virtual string? GetInterstitialLocations() => NoLocations;

    /// <summary>Shows an interstitial; <paramref name="onComplete"/> runs when it ends, or at once when none shows.</summary>
    public virtual bool ShowInterstitial(string? location, Action? onComplete)
    {
        onComplete?.Invoke();
        return false;
    }

    public virtual int GetInterstitialSkipCount(string? location) => 0;

    public virtual int GetInterstitialsRemaining(string? location) => 1;

    public virtual int GetInterstitialBlockTime() => 0;

    public virtual void SetInterstitialBlockTime(int seconds)
    {
    }

    public virtual int GetTimeSinceInterstitial() => 0;

    public virtual int GetInterstitialAvailableTime(string? location) => 0;

    public virtual bool CanShowRewardedVideo(string? location) => false;

    public virtual bool HasRewardedVideoCache() => false;

    public virtual string? TestCanShowRewardedVideo(string? location) => NotImplementedTest;

    public virtual string? GetRewardedVideoLocations() => NoLocations;

    /// <summary>Shows a rewarded video; <paramref name="onComplete"/> hears whether it paid, or false at once when none shows.</summary>
    public virtual bool ShowRewardedVideo(string? location, string? currency, Action<bool>? onComplete)
    {
        onComplete?.Invoke(false);
        return false;
    }

    public virtual string? GetRewardFallbackForLocation(string? location) => string.Empty;

    public virtual int GetRewardValueForLocation(string? location) => 1;

    public virtual int GetTimeSinceRewardedVideo() => 0;

    public virtual int GetRewardedVideoAvailableTime(string? location) => 0;

    public virtual int GetRewardedVideosRemaining(string? location) => 1;

    public virtual void EnableVideoLogMessages(bool enable)
    {
    }

    public virtual bool CanShowBanner(string? location) => false;

    public virtual string? TestCanShowBanner(string? location) => NotImplementedTest;

    public virtual string? GetBannerLocations() => NoLocations;

    public virtual bool ShowBanner(string? location) => false;

    public virtual void HideBanner()
    {
    }

    public virtual void CacheBanner()
    {
    }

    public virtual bool CanShowOfferWall(string? location) => false;

    public virtual void SetBannerBlockTime(int seconds)
    {
    }

    public virtual int GetBannerBlockTime() => 0;

    public virtual string? TestCanShowOfferWall(string? location) => NotImplementedTest;

    public virtual string? GetOfferWallLocations() => NoLocations;

    public virtual bool ShowOfferWall(string? location) => false;
}
