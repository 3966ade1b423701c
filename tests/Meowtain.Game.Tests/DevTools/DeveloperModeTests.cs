/*
 * Checks what developer mode opens up through the keyboard, and how the rows of the frame rate
 * overlay show their values. The key tests queue a key on the backend of a booted GameHost and
 * step frames before looking at Main, once with developer mode and once without. The row tests
 * build a cDebugFPSScreenItem by hand and need no game, while the last test reads the real overlay
 * page after a second of frames.
 */
using Meowtain.Engine.Input;
using Meowtain.Game.core;
using Meowtain.Game.devtools;
using Meowtain.Game.Tests.Core;
using Meowtain.Game.ui;
using ePage = Meowtain.Game.ui.cPage.ePage;

namespace Meowtain.Game.Tests.DevTools;

public class DeveloperModeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_menu_key_opens_the_debug_menu_only_in_developer_mode(bool developer)
    {
        using var game = new GameHost(developer: developer).BootToTitle();
        game.Step(30);
        // The key is queued after the title has had 30 frames to settle, and 40 more let the page
        // finish opening. The player case waits just as long, so a late opening would show.
        game.Backend.QueueKey(cDeveloperMode.MenuKey);
        game.Step(40);
        Assert.Equal(developer, Main.UIManager.IsPageActive(ePage.DEBUG_MENU_SCREEN));
    }
}

public class DeveloperKeyTests
{
    /// <summary>
    /// The quality is noted before the keys are queued, and the message and dialog checks catch a
    /// key that opens something instead of changing a setting.
    /// </summary>
    [Fact]
    public void Without_developer_mode_the_developer_keys_do_nothing()
    {
        using var game = new GameHost().BootToTitle();
        var quality = Main.QualityManager.m_CurrentQuality;
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.F9);
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.F10);
        game.Step(6);
        Assert.False(Main.LuxApp.IsShowingNativeMessage());
        Assert.Equal(quality, Main.QualityManager.m_CurrentQuality);
        Assert.Empty(Meowtain.Game.platform.DesktopAndroid.Device.Dialogs);
    }

    [Fact]
    public void In_developer_mode_the_quality_key_steps_the_tier()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        var quality = Main.QualityManager.m_CurrentQuality;
        game.Backend.QueueKey(Meowtain.Engine.Input.Key.F10);
        game.Step(3);
        // The tier moves up by one and wraps after the third: 0 to 1, 1 to 2, 2 to 0.
        Assert.Equal((cQualityManager.eQuality)(((int)quality + 1) % 3), Main.QualityManager.m_CurrentQuality);
    }
}

public class OverlayRowTests
{
    /// <summary>
    /// Builds a row outside any page. Leaving out the value label gives the bare row that the
    /// setters have to tolerate.
    /// </summary>
    private static cDebugFPSScreenItem Row(bool withValue)
    {
        var item = new cDebugFPSScreenItem { m_Label = new Meowtain.Engine.UI.UILabel() };
        if (withValue)
        {
            item.m_Value = new Meowtain.Engine.UI.UILabel();
        }

        return item;
    }

    /// <summary>
    /// Meeting the requirement exactly counts as green. NaN is red, since a comparison with NaN is
    /// false; a rule written as "red when below" would let it through as green.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, true)]
    [InlineData(29.9f, 30f, false)]
    [InlineData(float.NaN, 30f, false)]
    [InlineData(60f, 30f, true)]
    public void The_rule_colours_the_value_green_when_it_meets_the_requirement(float current, float required, bool green)
    {
        var row = Row(withValue: true);
        row.CheckRules(current, required);
        Assert.Equal(green ? row.GREEN : row.RED, row.m_Value!.Color);
        row.SetYellow();
        Assert.Equal(new Meowtain.Engine.Mathematics.Color(1f, 235f / 255f, 4f / 255f, 1f), row.m_Value.Color);
    }

    [Fact]
    public void Values_read_as_numbers_or_fractions_and_a_row_without_a_value_ignores_them()
    {
        var row = Row(withValue: true);
        row.SetValue(3, 10);
        Assert.Equal("3/10", row.m_Value!.Text);
        row.SetValue(7);
        Assert.Equal("7", row.m_Value.Text);
        var bare = Row(withValue: false);
        // With no value label these calls must return without throwing and must not create one.
        bare.SetValue("x");
        bare.SetValue(1, 2);
        bare.CheckRules(true);
        Assert.Null(bare.m_Value);
    }

    /// <summary>
    /// Ten frames are well short of a second, so the first text is read before the refresh that 1.1
    /// seconds of frames bring. The host's steady 60 frames a second then give 60.0 and 1000 / 60 =
    /// 16.7 ms.
    /// </summary>
    [Fact]
    public void The_frame_rate_page_fills_its_rows_once_a_second()
    {
        using var game = new GameHost(developer: true).BootToTitle();
        Meowtain.Game.ui.cButton.RunCommand(Meowtain.Game.ui.cButton.eButton.SHOW_DEBUG_INFO, "test");
        game.Step(10);
        var overlay = Main.UIManager.TryGetPage(ePage.FRAMERATE_OVERLAY_SCREEN)!.GameObject.GetComponentInChildren<cFramerateOverlay>()!;
        var before = overlay.m_Rows[0].m_Value!.Text;
        game.StepSeconds(1.1);
        Assert.NotEqual(before, overlay.m_Rows[0].m_Value!.Text);
        Assert.Equal("60.0", overlay.m_Rows[0].m_Value!.Text);
        Assert.Equal("16.7 ms", overlay.m_Rows[1].m_Value!.Text);
        Assert.Equal("TITLE_SCREEN", overlay.m_Rows[2].m_Value!.Text);
        Assert.EndsWith(" MB", overlay.m_Rows[4].m_Value!.Text, StringComparison.Ordinal);
    }
}
