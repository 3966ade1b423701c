/*
 * Checks two pure calculations of RaylibBackend with plain numbers, so no window is opened: the
 * picture size fitted to a window, and whether that picture goes through a texture.
 */
using Meowtain.Desktop;

namespace Meowtain.Game.Tests.Desktop;

public sealed class WindowShapeTests
{
    // requested picture, window -> the picture drawn: one side grows to the window's shape
    [Theory]
    [InlineData("the window has the picture's shape", 810, 1440, 540, 960, 810, 1440)]
    [InlineData("a wide window widens the picture", 810, 1440, 1280, 720, 2560, 1440)]
    [InlineData("a tall window lengthens it", 1080, 1920, 1080, 2280, 1080, 2280)]
    [InlineData("a minimised window changes nothing", 810, 1440, 0, 0, 810, 1440)]
    public void ThePictureTakesTheWindowsShape(string rule, int w, int h, int windowW, int windowH, int expectedW, int expectedH)
    {
        _ = rule;
        // For 810 x 1440 in a 1280 x 720 window the height stays and the width becomes 1440 * 1280
        // / 720 = 2560. A 0 x 0 window has no shape to divide by, so the request comes back as it
        // was.
        Assert.Equal((expectedW, expectedH), RaylibBackend.FitToWindow((w, h), windowW, windowH));
    }

    // screen, window scale -> drawn into a texture of the screen's size (scaled up), or straight into the window
    [Theory]
    [InlineData("the canvas's own size is drawn straight, shrunk to the window", 1080, 1920, 0.5f, false)]
    [InlineData("the canvas's own size is drawn straight in a larger window too", 1080, 1920, 1.5f, false)]
    [InlineData("a medium tier's screen larger than the window is drawn at the window's size", 810, 1440, 0.6667f, false)]
    [InlineData("a wide window's screen, larger than the window, is drawn at the window's size", 3413, 1920, 0.375f, false)]
    [InlineData("a screen as large as the window is drawn straight", 1080, 2280, 1f, false)]
    [InlineData("a low tier's screen smaller than the window keeps its coarser picture", 540, 960, 2f, true)]
    public void NoTextureIsLargerThanTheWindow(string rule, int w, int h, float windowScale, bool throughTexture)
    {
        _ = rule;
        // 1080 x 1920 is the canvas's own size. A window scale above 1 is not enough for a
        // texture: at 1.5 the canvas's size is still drawn straight, while 540 x 960 at 2 is not.
        Assert.Equal(throughTexture, RaylibBackend.DrawsThroughTexture(w, h, 1080, 1920, windowScale));
    }
}
