/*
 * Plays the packaged clips through the real title screen and follows the panel for one full round,
 * checking order, names, picture and analytics. Time moves only when the test steps the game, so
 * each name is checked at a known point.
 */
using Meowtain.Engine.Rendering;
using Meowtain.Game.core;
using Meowtain.Game.platform;
using Meowtain.Game.remote;
using Meowtain.Game.Tests.Core;
using Xunit;

namespace Meowtain.Game.Tests.CrossPromo;

public class PanelTests
{
    private static cCrossPromoVideoDisplay Panel(GameHost g) =>
        g.Host.Scenes.Scenes.SelectMany(s => s.RootObjects).SelectMany(o => o.GetComponentsInChildren<cCrossPromoVideoDisplay>(includeInactive: true)).Single();

    [Fact]
    public void A_first_start_offline_plays_the_packaged_clips_in_turn_with_their_names()
    {
        using var g = new GameHost().BootToTitle();
        var player = Main.CrossPromoVideoPlayer;
        var panel = Panel(g);

        Assert.True(g.StepUntil(() => player.m_VideoPlayer!.IsPlaying, 120));
        Assert.Equal(["puddlehop.png", "cloudbakery.png", "snailmail.png"], player.m_AvailableVideos.Select(v => v.m_Video));
        // Gives the panel a few frames to put the decoded picture in its texture.
        g.Step(2);
        Assert.True(panel.m_VideoImage!.Texture.IsValid);
        Assert.Equal("Puddle Hop", panel.m_GameName!.Text);
        Assert.Equal(new byte[] { 0x9E, 0xD8, 0xF0, 255 }, player.m_VideoPlayer!.Pixels[..4].ToArray());

        // "videoloops" 2: each clip plays twice, then the next.
        g.StepSeconds(8.5);
        Assert.Equal("Cloud Bakery", panel.m_GameName.Text);
        // Two plays take about eight seconds. The extra half second from the first wait keeps each
        // check just past a change of clip.
        g.StepSeconds(8);
        Assert.Equal("Snail Mail Rally", panel.m_GameName.Text);
        // After the third clip the list starts again from the first.
        g.StepSeconds(8);
        Assert.Equal("Puddle Hop", panel.m_GameName.Text);
        Assert.Contains("CrossPromoVideo:VideoShown:cloudbakery.png:Location:TitleScreen", Main.AnalyticsManager.m_LoggedEvents);
    }
}
