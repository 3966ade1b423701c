/*
 * Checks which vibrations the haptics component sends to the simulated device, and when it stays
 * silent or logs an error. The tests add the component to a scene, run a frame, call Trigger and
 * read the device's Vibrations list. The player's off switch is a static delegate shared by all
 * instances, so a test that replaces it must put it back.
 */
using Meowtain.Engine.Diagnostics;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using static Meowtain.Game.core.iOSHapticFeedback;

namespace Meowtain.Game.Tests.Platform;

public class HapticsTests
{
    /// <summary>
    /// One number is a single pulse in milliseconds. Longer arrays are Android patterns that
    /// alternate waiting and vibrating, starting with a wait: Warning waits 0, vibrates 50, pauses
    /// 60 and vibrates 40.
    /// </summary>
    [Theory]
    [InlineData(iOSFeedbackType.SelectionChange, new long[] { 10 })]
    [InlineData(iOSFeedbackType.ImpactLight, new long[] { 25 })]
    [InlineData(iOSFeedbackType.ImpactMedium, new long[] { 50 })]
    [InlineData(iOSFeedbackType.ImpactHeavy, new long[] { 80 })]
    [InlineData(iOSFeedbackType.Success, new long[] { 0, 30, 30, 30, 30, 30, 30, 20 })]
    [InlineData(iOSFeedbackType.Warning, new long[] { 0, 50, 60, 40 })]
    [InlineData(iOSFeedbackType.Failure, new long[] { 0, 40, 50, 50 })]
    public void Each_type_plays_its_pulse_or_pattern(iOSFeedbackType type, long[] expected)
    {
        using var f = new PlatformFixture();
        var haptics = f.Scene.Create("h").AddComponent<iOSHapticFeedback>();
        f.Host.RunFrame();
        haptics.Trigger(type);
        Assert.Equal(expected, Assert.Single(f.Device.Vibrations));
    }

    [Fact]
    public void The_players_off_switch_silences_everything_without_errors()
    {
        using var f = new PlatformFixture();
        using var log = Log.BeginScope();
        // Returning true means the player has switched haptics off. The finally block restores the
        // default even after a failure, since later tests would otherwise stay silent.
        iOSHapticFeedback.ReadPlayerSetting = () => true;
        try
        {
            var haptics = f.Scene.Create("h").AddComponent<iOSHapticFeedback>();
            f.Host.RunFrame();
            haptics.Trigger(iOSFeedbackType.Success);
            // None logs an error when haptics are on, so the absence of errors below shows that
            // the off switch is looked at first.
            haptics.Trigger(iOSFeedbackType.None);
        }
        finally
        {
            iOSHapticFeedback.ReadPlayerSetting = iOSHapticFeedback.DefaultPlayerSetting;
        }

        Assert.Empty(f.Device.Vibrations);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void None_and_disabled_types_log_an_error_and_play_nothing_but_notifications_act_together()
    {
        using var f = new PlatformFixture();
        using var log = Log.BeginScope();
        var haptics = f.Scene.Create("h").AddComponent<iOSHapticFeedback>();
        f.Host.RunFrame();
        haptics.usedFeedbackTypes.ImpactHeavy = false;
        // Turning off only this notification type does not silence Warning, because the
        // notification types share one generator that stays in use while another of them is
        // enabled.
        haptics.usedFeedbackTypes.NotificationWarning = false;
        haptics.Trigger(iOSFeedbackType.None);
        haptics.Trigger(iOSFeedbackType.ImpactHeavy);
        haptics.Trigger(iOSFeedbackType.Warning);
        // The two errors come from None and ImpactHeavy; Warning still plays its pattern.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "You cannot trigger a feedback generator without instantiating it first"));
        Assert.Equal(new long[] { 0, 50, 60, 40 }, Assert.Single(f.Device.Vibrations));
    }

    [Fact]
    public void A_device_without_a_vibrator_never_vibrates()
    {
        using var f = new PlatformFixture(new DeviceProfile { HasVibrator = false });
        var haptics = f.Scene.Create("h").AddComponent<iOSHapticFeedback>();
        f.Host.RunFrame();
        Assert.False(haptics.IsSupported());
        haptics.Trigger(iOSFeedbackType.ImpactLight);
        Assert.Empty(f.Device.Vibrations);
    }

    [Fact]
    public void The_instance_is_created_on_first_use_with_a_warning()
    {
        using var f = new PlatformFixture();
        using var log = Log.BeginScope();
        // The instance is created on demand, so a scene is made active first to give the new
        // object a place.
        f.Host.Scenes.SetActiveScene(f.Scene);
        var first = iOSHapticFeedback.Instance;
        var second = iOSHapticFeedback.Instance;
        Assert.Same(first, second);
        Assert.Equal("iOS Haptic Feedback", first.GameObject.Name);
        // Two reads with a single warning show that the second one reused the first object.
        Assert.Single(log.Entries, e => e.Message == "No iOS Haptic Feedback instance available. Creating one.");
    }
}
