/*
 * Checks how the quality tier sets resolution and frame rate, and how stored preferences, device
 * rating and the player's battery saving choice take part in it. Most tests write preferences
 * first and then create the quality manager, which reads and applies them while it is being added.
 * Results are read both from the manager and from the headless backend, to show that the values
 * really reached the screen. The last class drives the same settings through the button command in
 * a booted game.
 */
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.ui;
using static Meowtain.Game.core.cQualityManager;

namespace Meowtain.Game.Tests.Platform;

public class QualityTests
{
    /// <summary>
    /// A width of 1080 is kept at HIGH, but 1081 is already scaled by 0.75, and 810.75 is cut to
    /// 810. MEDIUM takes three quarters of the HIGH size and LOW half of it: 1440 by 3040 gives
    /// 1080 by 2280, 810 by 1710 and 540 by 1140.
    /// </summary>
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

    /// <summary>
    /// The manager applies stored preferences as soon as it is added, so tests must write them
    /// before calling this.
    /// </summary>
    private static cQualityManager Create(PlatformFixture f) => f.Scene.Create("Quality").AddComponent<cQualityManager>();

    [Fact]
    public void A_first_start_is_medium_and_battery_saving_follows_the_rated_tier_until_the_player_chooses()
    {
        using var f = new PlatformFixture();
        var q = Create(f);
        Assert.True(q.bDefaultRating);
        Assert.Equal(eQuality.MEDIUM, q.m_CurrentQuality);
        // The simulated screen is 1080 by 1920, and MEDIUM takes three quarters of it at 30 frames
        // per second.
        Assert.Equal((810, 1440, 30), (f.Backend.ScreenWidth, f.Backend.ScreenHeight, f.Backend.TargetFrameRate));
        // Nothing is stored for battery saving on a first start, so a value that merely follows
        // the tier is not mistaken for the player's choice.
        Assert.False(f.Host.Prefs.HasKey(PrefsKeyBatterySaver));
        Assert.Equal(18f, q.m_CurrentDefaultTimer);

        q.SetQualityLevel(eQuality.HIGH);
        Assert.Equal((1080, 1920, 60), (f.Backend.ScreenWidth, f.Backend.ScreenHeight, f.Backend.TargetFrameRate));
        Assert.Equal(2, f.Host.Prefs.GetInt(PrefsKeyQuality));

        q.SetBatterySaver(true);
        Assert.Equal(30, f.Backend.TargetFrameRate);
        // Going down and up again would bring back 60 if battery saving still followed the tier.
        q.SetQualityLevel(eQuality.MEDIUM);
        q.SetQualityLevel(eQuality.HIGH);
        Assert.Equal(30, f.Backend.TargetFrameRate); // the player's choice stays
        q.SetBatterySaver(false);
        Assert.Equal(60, f.Backend.TargetFrameRate);
    }

    /// <summary>
    /// The columns are the rule, the stored battery saving value (null for none), whether the
    /// marker for a player's choice is set, the tier, the expected frame rate, and whether the
    /// value counts as the player's choice. Without the marker a stored 1 follows the tier, but a
    /// stored 0 counts as a choice.
    /// </summary>
    public static TheoryData<string, int?, bool, eQuality, int, bool> StoredBatterySaving => new()
    {
        { "nothing stored, high tier", null, false, eQuality.HIGH, 60, false },
        { "nothing stored, medium tier", null, false, eQuality.MEDIUM, 30, false },
        { "an older start's own 1 follows the tier", 1, false, eQuality.HIGH, 60, false },
        { "a stored 0 was the player's choice", 0, false, eQuality.HIGH, 60, true },
        { "the player chose saving on", 1, true, eQuality.HIGH, 30, true },
        { "the player chose saving off", 0, true, eQuality.HIGH, 60, true },
        { "saving off still gives 30 below high", 0, true, eQuality.LOW, 30, true },
    };

    [Theory]
    [MemberData(nameof(StoredBatterySaving))]
    public void The_frame_rate_at_start_follows_the_stored_battery_saving(string rule, int? stored, bool chosen, eQuality tier, int fps, bool playerChoice)
    {
        using var f = new PlatformFixture();
        // Storing a tier keeps the manager from falling back to its default MEDIUM, so each row
        // starts in the tier it names.
        f.Host.Prefs.SetInt(PrefsKeyQuality, (int)tier);
        if (stored is { } value)
        {
            f.Host.Prefs.SetInt(PrefsKeyBatterySaver, value);
        }

        if (chosen)
        {
            f.Host.Prefs.SetInt(PrefsKeyBatterySaverChosen, 1);
        }

        var q = Create(f);
        Assert.True(fps == q.TargetFrameRate, rule);
        Assert.Equal(fps, f.Backend.TargetFrameRate);
        Assert.True(playerChoice == q.PlayerChoseBatterySaving, rule);
        q.SetQualityLevel(eQuality.HIGH);
        // At HIGH, only a stored 1 that the player chose holds the rate at 30. The row with an
        // unmarked 1 therefore rises to 60, and so does the LOW row with a stored 0.
        Assert.True(q.TargetFrameRate == (playerChoice && f.Host.Prefs.GetInt(PrefsKeyBatterySaver) == 1 ? 30 : 60), rule + ", then high");
    }

    /// <summary>
    /// Valid tiers run from 0 for LOW to 2 for HIGH, so 7 becomes HIGH and -3 becomes LOW. Any
    /// stored value turns the default rating off, even one that had to be clamped.
    /// </summary>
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

    /// <summary>
    /// With no tuning manager the default thresholds are 17 and 19.5. Both belong to MEDIUM, so LOW
    /// lies below 17 and HIGH above 19.5.
    /// </summary>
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
        Create(f).GameObject.AddComponent<cDeviceRating>();
        f.Scene.Create("Tuning").AddComponent<cTweakablesManager>();
        f.Host.Run(2);
        Assert.Equal(eQuality.HIGH, Main.QualityManager.m_CurrentQuality);

        // The same score of 25 is used again, so only the stored LOW can explain the different
        // result. Main.QualityManager now refers to the manager in this second fixture.
        using var g = new PlatformFixture(new DeviceProfile { DeviceScore = 25f });
        g.Host.Prefs.SetInt(PrefsKeyQuality, (int)eQuality.LOW);
        Create(g).GameObject.AddComponent<cDeviceRating>();
        g.Scene.Create("Tuning").AddComponent<cTweakablesManager>();
        g.Host.Run(2);
        Assert.Equal(eQuality.LOW, Main.QualityManager.m_CurrentQuality);
    }
}

public class BatterySaverCommandTests
{
    [Fact]
    public void The_settings_toggle_reaches_the_frame_rate()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost().BootToTitle();
        var quality = Main.QualityManager;
        // Below HIGH the rate is 30 with battery saving on or off, so the toggle would have no
        // visible effect there.
        quality.SetQualityLevel(eQuality.HIGH);
        var before = quality.TargetFrameRate;
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        var after = quality.TargetFrameRate;
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        Assert.NotEqual(before, after);
        Assert.Equal(before, quality.TargetFrameRate);
        // The two rates differ, and one of them must be 60; which one comes first depends on the
        // battery saving state after boot.
        Assert.Contains(60, new[] { before, after });
    }

    [Fact]
    public void The_desktops_first_start_is_rated_high_and_runs_at_60_and_the_first_toggle_saves_battery()
    {
        using var game = new Meowtain.Game.Tests.Core.GameHost().BootToTitle();
        var quality = Main.QualityManager;
        Assert.Equal(eQuality.HIGH, quality.m_CurrentQuality);
        Assert.Equal(60, game.Backend.TargetFrameRate);

        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        Assert.Equal(30, game.Backend.TargetFrameRate);
        // The player setting records that battery saving is disabled, so its meaning is reversed:
        // it is false while saving is on at 30 and true once the second toggle brings back 60.
        Assert.False(Main.SaveDataPlayer.GetPlayerSetting(Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED));
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SETTINGS_TOGGLE_BATTERY_SAVER, "test");
        Assert.Equal(60, game.Backend.TargetFrameRate);
        Assert.True(Main.SaveDataPlayer.GetPlayerSetting(Meowtain.Game.core.save.cSaveDataComponent_Player.ePlayerSettings.PLAYER_HAS_BATTERYSAVER_DISABLED));
    }
}
