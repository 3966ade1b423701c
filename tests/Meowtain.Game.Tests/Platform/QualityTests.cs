using Meowtain.Game.core;
using Meowtain.Game.platform;
using static Meowtain.Game.core.cQualityManager;

namespace Meowtain.Game.Tests.Platform;

[Collection("Platform statics")]
public class QualityTests
{
    [Theory]
    [InlineData(1080, 2340, eQuality.HIGH, 1080, 2340)]
    [InlineData(1081, 2340, eQuality.HIGH, 810, 1755)]
    [InlineData(1440, 3040, eQuality.HIGH, 1080, 2280)]
    [InlineData(1440, 3040, eQuality.MEDIUM, 810, 1710)]
    [InlineData(1440, 3040, eQuality.LOW, 540, 1140)]
    [InlineData(2160, 3840, eQuality.LOW, 540, 960)]
    [InlineData(1080, 1920, eQuality.MEDIUM, 810, 1440)]
    public void Resolution_by_tier(int w, int h, eQuality tier, int ew, int eh)
    {
        var r = ResolutionFor(new Resolution(w, h), tier);
        Assert.Equal((ew, eh), (r.width, r.height));
    }

    private static cQualityManager Create(PlatformFixture f) => f.Scene.Create("Quality").AddComponent<cQualityManager>();

    [Fact]
    public void A_first_start_is_medium_with_battery_saving_so_high_still_runs_at_30()
    {
        using var f = new PlatformFixture();
        var q = Create(f);
        Assert.True(q.bDefaultRating);
        Assert.Equal(eQuality.MEDIUM, q.m_CurrentQuality);
        Assert.Equal((810, 1440, 30), (f.Backend.ScreenWidth, f.Backend.ScreenHeight, f.Backend.TargetFrameRate));
        Assert.Equal(1, f.Host.Prefs.GetInt(PrefsKeyBatterySaver));
        Assert.Equal(18f, q.m_CurrentDefaultTimer);

        q.SetQualityLevel(eQuality.HIGH);
        Assert.Equal((1080, 1920, 30), (f.Backend.ScreenWidth, f.Backend.ScreenHeight, f.Backend.TargetFrameRate));
        q.SetBatterySaver(false);
        Assert.Equal(60, f.Backend.TargetFrameRate);
        Assert.Equal(2, f.Host.Prefs.GetInt(PrefsKeyQuality));
    }

    [Theory]
    [InlineData(7, eQuality.HIGH)]
    [InlineData(-3, eQuality.LOW)]
    [InlineData(1, eQuality.MEDIUM)]
    public void A_stored_tier_is_used_and_clamped(int stored, eQuality expected)
    {
        using var f = new PlatformFixture();
        f.Host.Prefs.SetInt(PrefsKeyQuality, stored);
        var q = Create(f);
        Assert.False(q.bDefaultRating);
        Assert.Equal(expected, q.m_CurrentQuality);
    }

    [Theory]
    [InlineData(16.9f, eQuality.LOW)]
    [InlineData(17f, eQuality.MEDIUM)]
    [InlineData(19.5f, eQuality.MEDIUM)]
    [InlineData(19.6f, eQuality.HIGH)]
    public void Device_scores_pick_a_tier_with_thresholds_giving_medium(float score, eQuality expected)
    {
        using var f = new PlatformFixture();
        var q = Create(f);
        q.AdjustQualityBasedOnDeviceScore(score);
        Assert.Equal(expected, q.m_CurrentQuality);
    }

    [Fact]
    public void The_device_rating_sets_the_tier_only_when_the_player_has_not_chosen_one()
    {
        using var f = new PlatformFixture(new DeviceProfile { DeviceScore = 25f });
        Create(f);
        f.Scene.Create("Rating").AddComponent<cDeviceRating>();
        f.Scene.Create("Tuning").AddComponent<cTweakablesManager>();
        f.Host.Run(2);
        Assert.Equal(eQuality.HIGH, Main.QualityManager!.m_CurrentQuality);

        using var g = new PlatformFixture(new DeviceProfile { DeviceScore = 25f });
        g.Host.Prefs.SetInt(PrefsKeyQuality, (int)eQuality.LOW);
        Create(g);
        g.Scene.Create("Rating").AddComponent<cDeviceRating>();
        g.Scene.Create("Tuning").AddComponent<cTweakablesManager>();
        g.Host.Run(2);
        Assert.Equal(eQuality.LOW, Main.QualityManager!.m_CurrentQuality);
    }
}

[Collection(Meowtain.Game.Tests.Core.GameCollection.Name)]
public class BatterySaverCommandTests
{
    [Fact]
    public void The_settings_toggle_reaches_the_frame_rate()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost().BootToTitle();
        var quality = Main.QualityManager!;
        quality.SetQualityLevel(eQuality.HIGH);
        var before = quality.TargetFrameRate;
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        var after = quality.TargetFrameRate;
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        Assert.NotEqual(before, after);
        Assert.Equal(before, quality.TargetFrameRate);
        Assert.Contains(60, new[] { before, after });
    }
}
