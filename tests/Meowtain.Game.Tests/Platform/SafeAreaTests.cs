/*
 * Checks how UI elements follow the safe area of the screen, by replacing the static border source
 * of cSafeRegionHelper with fixed numbers and stepping the host until the layout has reacted. The
 * source is shared by the whole process, so each test puts ManagerBorders back in a finally block,
 * even when an assertion fails.
 */
using System.Numerics;
using Meowtain.Engine.UI;
using Meowtain.Game.core;

namespace Meowtain.Game.Tests.Platform;

public class SafeAreaTests
{
    [Fact]
    public void A_top_helper_moves_down_by_the_top_border_once_and_back_when_it_goes()
    {
        using var f = new PlatformFixture();
        var border = 0f;
        // The lambda captures the local, so assigning border later changes what the helper reads
        // on following frames.
        cSafeRegionHelper.UIBorders = () => (border, 0, 0, 0);
        try
        {
            var go = f.Scene.Create("Bar");
            var rect = go.AddComponent<RectTransform>();
            rect.AnchoredPosition = new Vector2(0, -100);
            rect.SizeDelta = new Vector2(1080, 200);
            go.AddComponent<cSafeRegionHelper>().m_HelperType = cSafeRegionHelper.eHelperType.TOP;
            f.Host.Run(2);
            Assert.Equal(-100f, rect.AnchoredPosition.Y);
            border = 44;
            f.Host.Run(3);
            // The shift is taken from the resting position, not added each frame: three frames at
            // 44 give -100 - 44 = -144.
            Assert.Equal(-144f, rect.AnchoredPosition.Y);
            border = 0;
            f.Host.Run(2);
            Assert.Equal(-100f, rect.AnchoredPosition.Y);
        }
        finally
        {
            cSafeRegionHelper.UIBorders = cSafeRegionHelper.ManagerBorders;
        }
    }

    [Fact]
    public void An_all_helper_shrinks_to_the_safe_area()
    {
        using var f = new PlatformFixture();
        cSafeRegionHelper.UIBorders = () => (80, 120, 10, 30);
        try
        {
            var go = f.Scene.Create("Panel");
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(1000, 1800);
            go.AddComponent<cSafeRegionHelper>();
            f.Host.Run(2);
            // Borders are top, bottom, left, right: 1000 - 10 - 30 = 960 and 1800 - 80 - 120 =
            // 1600. The centre moves by half the differences, (10 - 30) / 2 = -10 and (120 - 80) /
            // 2 = 20.
            Assert.Equal(new Vector2(960, 1600), rect.SizeDelta);
            Assert.Equal(new Vector2(-10, 20), rect.AnchoredPosition);
        }
        finally
        {
            cSafeRegionHelper.UIBorders = cSafeRegionHelper.ManagerBorders;
        }
    }

    /// <summary>
    /// Either a tall resolution or a top inset alone is enough for 0.83.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 2340, 0f, 0.83f)]
    [InlineData(1080, 1920, 44f, 0.83f)]
    public void The_tall_screen_scaler(int w, int h, float topInset, float expected)
    {
        using var f = new PlatformFixture();
        f.Backend.SetScreenResolution(w, h);
        cSafeRegionHelper.UIBorders = () => (topInset, 0, 0, 0);
        try
        {
            var scaler = f.Scene.Create("Logo").AddComponent<ciPhoneXScaler>();
            Assert.Equal(expected, scaler.Transform.LocalScale.X);
        }
        finally
        {
            cSafeRegionHelper.UIBorders = cSafeRegionHelper.ManagerBorders;
        }
    }
}
