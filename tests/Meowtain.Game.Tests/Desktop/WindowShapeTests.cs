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
        Assert.Equal((expectedW, expectedH), RaylibBackend.FitToWindow((w, h), windowW, windowH));
    }
}
