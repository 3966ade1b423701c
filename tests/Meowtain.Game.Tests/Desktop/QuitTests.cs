namespace Meowtain.Game.Tests.Desktop;

/// <summary>
/// Quitting the real program, started as a process of its own: Ctrl+C, SIGTERM and SIGHUP save the
/// session and end it in order, as closing the window does; a display that goes away ends it with
/// the no-display line. Start-up may take long on a busy machine; what counts is the time from the
/// signal to the end.
/// </summary>
public class QuitTests
{
    /// <summary>Start-up, however busy the machine.</summary>
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(120);

    /// <summary>From the signal to the end of the process: "within a second", with room for a busy machine.</summary>
    private static readonly TimeSpan Quit = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The signal ends the program within a second, with exit code 0, after its quit: the session
    /// saved (the player's save written after the signal), then the stand-ins stopped.
    /// </summary>
    private static void AssertQuitsInOrder(ChildProgram game, string data, Action quit, string? quittingLine)
    {
        var before = ChildProgram.SaveWritten(data);
        var sent = DateTime.Now;
        quit();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end. Its output:\n" + game.Output);
        var took = game.ExitTime - sent;
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ". Its output:\n" + game.Output);
        Assert.True(took < Quit, "it took " + took.TotalMilliseconds + " ms to quit");
        Assert.NotNull(ChildProgram.SaveWritten(data));
        Assert.NotEqual(before, ChildProgram.SaveWritten(data));
        if (quittingLine is not null)
        {
            var lines = game.Lines;
            var signalled = lines.ToList().FindIndex(l => l.EndsWith(quittingLine, StringComparison.Ordinal));
            Assert.True(signalled >= 0, "no line \"" + quittingLine + "\" in:\n" + game.Output);
            var after = lines.Skip(signalled).ToList();
            var saved = after.FindIndex(l => l.EndsWith("Time manager saved the game", StringComparison.Ordinal));
            var ran = after.FindIndex(l => l.Contains("] INFO Ran ", StringComparison.Ordinal));
            Assert.True(saved > 0 && ran > saved, "the quit did not save before the end:\n" + string.Join('\n', after));
        }
    }

    [Theory]
    [InlineData(ChildProgram.SIGINT, "SIGINT")]
    [InlineData(ChildProgram.SIGTERM, "SIGTERM")]
    [InlineData(ChildProgram.SIGHUP, "SIGHUP")]
    public void A_quit_signal_saves_the_session_stops_the_stand_ins_and_exits_0(int signal, string name)
    {
        var data = ChildProgram.TempFolder();
        var site = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--headless", "--casual-bot", "--seed", "5", "--data", data, "--content-server", site]);
        game.WaitForFrame(30, StartUp);
        AssertQuitsInOrder(game, data, () => game.Signal(signal), "Quitting on " + name);
    }

    /// <summary>The terminal closed: the hang-up's quit still saves, though nothing can be written to it any more.</summary>
    [Fact]
    public void A_hang_up_with_the_terminal_gone_still_saves_and_exits_0()
    {
        var data = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--headless", "--casual-bot", "--seed", "5", "--data", data], outputGone: true);
        Assert.True(game.WaitFor(() => ChildProgram.SaveWritten(data) is not null, StartUp), "the game did not start (exit code " + (game.WaitForExit(TimeSpan.Zero) ? game.ExitCode : "none") + ")");
        Thread.Sleep(500);
        AssertQuitsInOrder(game, data, () => game.Signal(ChildProgram.SIGHUP), null);
    }
}

/// <summary>The same in the window, under a private X server (Xvfb, which CI installs).</summary>
public class WindowQuitTests
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(180);

    [WithXServerTheory]
    [InlineData(ChildProgram.SIGINT, "Quitting on SIGINT")]
    [InlineData(ChildProgram.SIGTERM, "Quitting on SIGTERM")]
    [InlineData(ChildProgram.SIGHUP, "Quitting on SIGHUP")]
    [InlineData(0, null)]
    public void A_quit_signal_or_closing_the_window_saves_and_exits_0(int signal, string? line)
    {
        using var x = XServer.Start();
        var data = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--seed", "5", "--data", data], x.Display);
        game.WaitForFrame(30, StartUp);
        var before = ChildProgram.SaveWritten(data);
        var sent = DateTime.Now;
        if (signal != 0)
        {
            game.Signal(signal);
        }
        else
        {
            Assert.True(XWindows.CloseAll(x.Display) > 0, "no window to close");
        }

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end. Its output:\n" + game.Output);
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ". Its output:\n" + game.Output);
        Assert.True(game.ExitTime - sent < TimeSpan.FromSeconds(2), "it took " + (game.ExitTime - sent).TotalMilliseconds + " ms to quit");
        Assert.NotEqual(before, ChildProgram.SaveWritten(data));
        Assert.Contains(game.Lines, l => l.EndsWith("Time manager saved the game", StringComparison.Ordinal));
        if (line is not null)
        {
            Assert.Contains(game.Lines, l => l.EndsWith(line, StringComparison.Ordinal));
        }
    }

}

/// <summary>A display that is not ready or goes away, in front of a private X server (Xvfb).</summary>
public class DisplayLossTests
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(180);

    /// <summary>
    /// The display goes away while the window opens (the window library's own connection is refused,
    /// or closed once the library has opened the display): the program says there is no display and
    /// exits with 3, where the window library used to crash (exit 139) or end the process itself (1).
    /// </summary>
    [WithXServerTheory]
    [InlineData(XProxyRule.Refuse, "the window library failed: \"X11: Failed to open display")]
    [InlineData(XProxyRule.CutWhileOpening, "closed the connection")]
    public void A_display_that_goes_away_while_the_window_opens_gives_the_no_display_line_and_exit_3(XProxyRule second, string says)
    {
        using var x = XServer.Start();
        using var display = XProxy.Start(x, n => n == 1 ? XProxyRule.Pass : second);
        var data = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--seed", "5", "--frames", "60", "--data", data], display.Display);
        Assert.True(game.WaitForExit(StartUp), "the program did not end. Its output:\n" + game.Output);
        Assert.True(game.ExitCode == 3, "exit code " + game.ExitCode + ". Its output:\n" + game.Output);
        var line = Assert.Single(game.Lines, l => l.StartsWith("Meowtain: ", StringComparison.Ordinal));
        Assert.StartsWith("Meowtain: No display found (", line, StringComparison.Ordinal);
        Assert.True(line.Contains(says, StringComparison.Ordinal), line);
        Assert.EndsWith("Run with --headless, or under xvfb-run.", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// An X server that resets when its last client leaves (Xvfb, as xvfb-run starts it) turned the
    /// window library away when the program's own display check had just left: the window opens.
    /// </summary>
    [WithXServerFact]
    public void The_window_opens_on_a_server_that_resets_when_its_last_client_leaves()
    {
        using var x = XServer.Start();
        using var display = XProxy.Start(x, _ => XProxyRule.ResetWhenLastLeaves);
        var data = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--seed", "5", "--frames", "30", "--data", data], display.Display);
        Assert.True(game.WaitForExit(StartUp), "the program did not end. Its output:\n" + game.Output);
        Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + ". Its output:\n" + game.Output);
        Assert.Contains(game.Lines, l => l.EndsWith("INFO Ran 30 frames", StringComparison.Ordinal));
    }

    /// <summary>The display goes away during play: the session is saved before the program ends (exit 3).</summary>
    [WithXServerFact]
    public void A_display_that_goes_away_during_play_saves_the_session_and_exits_3()
    {
        using var x = XServer.Start();
        using var display = XProxy.Start(x, _ => XProxyRule.Pass);
        var data = ChildProgram.TempFolder();
        using var game = ChildProgram.Start(["--seed", "5", "--casual-bot", "--data", data], display.Display);
        game.WaitForFrame(60, StartUp);
        var before = ChildProgram.SaveWritten(data);
        display.CutAll();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the program did not end. Its output:\n" + game.Output);
        Assert.True(game.ExitCode == 3, "exit code " + game.ExitCode + ". Its output:\n" + game.Output);
        Assert.NotEqual(before, ChildProgram.SaveWritten(data));
        Assert.Contains("Meowtain: the display went away; the session was saved.", game.Lines);
    }
}

/// <summary>A test that needs a private X server: skipped, and says why, where Xvfb is not installed (CI installs it).</summary>
public sealed class WithXServerFactAttribute : FactAttribute
{
    public WithXServerFactAttribute()
    {
        if (!XServer.Installed)
        {
            Skip = "needs Xvfb (/usr/bin/Xvfb), which CI installs";
        }
    }
}

/// <summary>As <see cref="WithXServerFactAttribute"/>, for a table of cases.</summary>
public sealed class WithXServerTheoryAttribute : TheoryAttribute
{
    public WithXServerTheoryAttribute()
    {
        if (!XServer.Installed)
        {
            Skip = "needs Xvfb (/usr/bin/Xvfb), which CI installs";
        }
    }
}
