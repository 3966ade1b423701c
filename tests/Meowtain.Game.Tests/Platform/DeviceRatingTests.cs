/*
 * Checks how a device score becomes a quality tier once the tuning manager supplies the
 * thresholds. Each test puts the quality manager and the rating component on one object, then
 * creates the tuning manager, whose creation triggers the rating. The order matters, because the
 * rating has to wait when no tuning manager exists yet.
 */
using Meowtain.Game.core;
using Meowtain.Game.platform;
using static Meowtain.Game.core.cQualityManager;

namespace Meowtain.Game.Tests.Platform;

/// <summary>The rating reads the tuning manager through the registry, so it runs with the game tests.</summary>
public class DeviceRatingTests
{
    /// <summary>
    /// Each row picks thresholds that give another tier than the defaults would, so a rating that
    /// ignored the tuning fails. A score of 15 with a high threshold of 15 stays MEDIUM: the score
    /// must exceed the threshold to be HIGH.
    /// </summary>
    [Theory]
    [InlineData("a score the default thresholds rate high", 21f, 20f, 25f, eQuality.MEDIUM)]
    [InlineData("a score the default thresholds rate medium", 18f, 18.5f, 25f, eQuality.LOW)]
    [InlineData("a score the default thresholds rate low", 16f, 10f, 15f, eQuality.HIGH)]
    [InlineData("a score on the tuned high threshold", 15f, 10f, 15f, eQuality.MEDIUM)]
    public void The_device_score_is_rated_against_the_tuning_thresholds(string rule, float score, float low, float high, eQuality expected)
    {
        using var f = new PlatformFixture(new DeviceProfile { DeviceScore = score });
        var quality = f.Scene.Create("Quality").AddComponent<cQualityManager>();
        quality.GameObject.AddComponent<cDeviceRating>();
        // Tuned values are in place when the tuning manager wakes up.
        var holder = f.Scene.Create("Tuning");
        // An inactive object holds back the component's wake-up until SetActive(true), leaving
        // time to set both thresholds.
        holder.SetActive(false);
        var tuning = holder.AddComponent<cTweakablesManager>();
        tuning.m_fAndroidLowDeviceScore = low;
        tuning.m_fAndroidHighDeviceScore = high;
        holder.SetActive(true);
        f.Host.Run(3);
        Assert.True(expected == quality.m_CurrentQuality, rule);
        Assert.Equal(score, quality.m_fPerformanceScore);
    }

    [Fact]
    public void The_rating_waits_for_the_tuning_manager_and_rates_once_when_it_is_created()
    {
        using var f = new PlatformFixture(new DeviceProfile { DeviceScore = 25f });
        var quality = f.Scene.Create("Quality").AddComponent<cQualityManager>();
        quality.GameObject.AddComponent<cDeviceRating>();
        f.Host.Run(3);
        // MEDIUM is the quality manager's own starting tier, so a score of 25 has had no effect
        // yet.
        Assert.Equal(eQuality.MEDIUM, quality.m_CurrentQuality);

        f.Scene.Create("Tuning").AddComponent<cTweakablesManager>();
        Assert.Equal(eQuality.HIGH, quality.m_CurrentQuality); // at the tuning manager's creation
        // LOW is a tier that a score of 25 cannot give, so a second rating would show up as HIGH.
        quality.SetQualityLevel(eQuality.LOW);
        f.Scene.Create("Tuning again").AddComponent<cTweakablesManager>();
        f.Host.Run(2);
        Assert.Equal(eQuality.LOW, quality.m_CurrentQuality); // rated once
    }
}
