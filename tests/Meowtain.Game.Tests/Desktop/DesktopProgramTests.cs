using Meowtain.Desktop;

namespace Meowtain.Game.Tests.Desktop;

public class DesktopProgramTests
{
    private static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void The_program_boots_headless_runs_its_frames_and_quits_cleanly()
    {
        var data = TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = Program.Run(["--headless", "--frames", "120", "--seed", "7", "--data", data], output, errors);
        Assert.True(code == 0, errors.ToString());
        Assert.Contains("Ran 120 frames", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("Quitting", output.ToString(), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the orderly quit saves the preferences");
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--seed", "cat")]
    [InlineData("--bogus")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, Program.Run(args, new StringWriter(), errors));
        Assert.Contains("Usage", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_are_read()
    {
        var o = DesktopOptions.Parse(["--data", "d", "--seed", "-4", "--frames", "10", "--screenshot", "s.png", "--headless", "--deeplink", "meowtain://FreeGift"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("d", -4, 10L, "s.png", true, "meowtain://FreeGift"), (o.DataFolder, o.Seed, o.Frames, o.Screenshot, o.Headless, o.DeepLink));
    }
}
