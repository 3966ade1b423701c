using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Meowtain.Game.Tests.Desktop;

/// <summary>
/// The desktop program started as a process of its own (as a player or a script starts it), so a
/// test can send it signals, take its display away and read its exit code and its output.
/// </summary>
internal sealed partial class ChildProgram : IDisposable
{
    public const int SIGHUP = 1;
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process m_Process;
    private readonly List<string> m_Lines = [];

    private ChildProgram(Process process)
    {
        m_Process = process;
    }

    public static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "meowtain-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>When the player's save in <paramref name="data"/> was last written (null before it is).</summary>
    public static DateTime? SaveWritten(string data)
    {
        var save = Path.Combine(data, "brsvg01_player.brg");
        return File.Exists(save) ? File.GetLastWriteTimeUtc(save) : null;
    }

    /// <summary>Every line written so far, standard output and error together.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_Lines)
            {
                return [.. m_Lines];
            }
        }
    }

    public string Output => string.Join('\n', Lines);

    public int Id => m_Process.Id;

    public int ExitCode => m_Process.ExitCode;

    /// <summary>When the process ended (after <see cref="WaitForExit"/> said it had).</summary>
    public DateTime ExitTime => m_Process.ExitTime;

    /// <summary>
    /// Starts the program with <paramref name="args"/>. With <paramref name="outputGone"/> its
    /// standard output and error go to /dev/full, where every write fails, as a closed terminal's do.
    /// </summary>
    public static ChildProgram Start(IEnumerable<string> args, string? display = null, bool outputGone = false)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Meowtain.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = outputGone ? new ProcessStartInfo("/bin/sh") : new ProcessStartInfo(dotnet);
        if (outputGone)
        {
            // The shell gives way to the program (exec): the program is the process signalled.
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("exec \"$0\" \"$@\" >/dev/full 2>&1");
            info.ArgumentList.Add(dotnet);
        }

        info.ArgumentList.Add(program);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.UseShellExecute = false;
        info.RedirectStandardOutput = !outputGone;
        info.RedirectStandardError = !outputGone;
        info.Environment["DISPLAY"] = display ?? string.Empty;
        info.Environment.Remove("WAYLAND_DISPLAY");
        var process = new Process { StartInfo = info };
        var child = new ChildProgram(process);
        process.OutputDataReceived += (_, e) => child.Add(e.Data);
        process.ErrorDataReceived += (_, e) => child.Add(e.Data);
        process.Start();
        if (!outputGone)
        {
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        return child;
    }

    /// <summary>Waits until the game has run <paramref name="frame"/> frames (a log line of that frame or later).</summary>
    public void WaitForFrame(long frame, TimeSpan timeout)
    {
        if (!WaitFor(() => Lines.Any(l => FrameLine().Match(l) is { Success: true } m && long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= frame), timeout))
        {
            throw new TimeoutException("The program did not reach frame " + frame + " (exited: " + m_Process.HasExited + "). Its output:\n" + Output);
        }
    }

    /// <summary>Waits for <paramref name="done"/> while the program runs; true once it holds.</summary>
    public bool WaitFor(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (done())
            {
                return true;
            }

            if (m_Process.HasExited)
            {
                return done();
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>Sends the program a signal, as a terminal or a service manager would.</summary>
    public void Signal(int signal)
    {
        if (Kill(m_Process.Id, signal) != 0)
        {
            throw new InvalidOperationException("kill(" + m_Process.Id + ", " + signal + ") failed: " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>Waits for the program to end; false if it still runs after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!m_Process.WaitForExit(timeout))
        {
            return false;
        }

        m_Process.WaitForExit(); // the rest of its output
        return true;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
        {
            m_Process.Kill();
            m_Process.WaitForExit();
        }

        m_Process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"^\[(\d+)\] ")]
    private static partial Regex FrameLine();

    private void Add(string? line)
    {
        if (line is not null)
        {
            lock (m_Lines)
            {
                m_Lines.Add(line);
            }
        }
    }
}

/// <summary>A private X server (Xvfb) for one test, on a display number it picks itself.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process m_Process;

    private XServer(Process process, int number)
    {
        m_Process = process;
        Number = number;
    }

    public static bool Installed => File.Exists("/usr/bin/Xvfb");

    public int Number { get; }

    public string Display => ":" + Number;

    public string SocketPath => "/tmp/.X11-unix/X" + Number;

    public static XServer Start()
    {
        // -displayfd: the server picks a free display and writes its number once it takes connections.
        var info = new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var read = process.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(read.Result, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }

        return new XServer(process, number);
    }

    public void Dispose()
    {
        // Asked to end first, so the server removes its socket and lock file.
        if (!m_Process.HasExited && (ChildProgram.Kill(m_Process.Id, ChildProgram.SIGTERM) != 0 || !m_Process.WaitForExit(TimeSpan.FromSeconds(10))))
        {
            m_Process.Kill();
        }

        m_Process.WaitForExit();
        m_Process.Dispose();
    }
}

/// <summary>
/// A display in front of a real X server that lets a test take it away: it passes connections
/// through, and can refuse the next ones, cut one soon after the server's greeting, or cut them
/// all at once (the server went away).
/// </summary>
internal sealed class XProxy : IDisposable
{
    private readonly XServer m_Server;
    private readonly Socket m_Listener;
    private readonly FileStream m_Lock;
    private readonly List<Socket> m_Open = [];
    private readonly Func<int, XProxyRule> m_Rule;
    private readonly CancellationTokenSource m_Stop = new();
    private int m_Accepted;
    private int m_Clients;
    private long m_ResettingUntil;

    private XProxy(XServer server, int number, FileStream claim, Func<int, XProxyRule> rule)
    {
        m_Server = server;
        Number = number;
        m_Lock = claim;
        m_Rule = rule;
        Directory.CreateDirectory("/tmp/.X11-unix");
        File.Delete(SocketPath);
        m_Listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        m_Listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        m_Listener.Listen(16);
        _ = Task.Run(AcceptLoop);
    }

    public int Number { get; }

    public string Display => ":" + Number;

    private string SocketPath => "/tmp/.X11-unix/X" + Number;

    /// <summary>A proxy on a display number nothing else uses; <paramref name="rule"/> says what becomes of connection 1, 2...</summary>
    public static XProxy Start(XServer server, Func<int, XProxyRule> rule)
    {
        for (var number = 400; number < 1000; number++)
        {
            // The lock file an X server would hold claims the number (Xvfb skips it too).
            FileStream claim;
            try
            {
                claim = new FileStream("/tmp/.X" + number + "-lock", FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException)
            {
                continue;
            }

            if (File.Exists("/tmp/.X11-unix/X" + number))
            {
                claim.Dispose();
                continue;
            }

            return new XProxy(server, number, claim, rule);
        }

        throw new InvalidOperationException("no free display number");
    }

    /// <summary>Closes every connection passed through, as a server that ends does.</summary>
    public void CutAll()
    {
        lock (m_Open)
        {
            foreach (var s in m_Open)
            {
                try
                {
                    s.Shutdown(SocketShutdown.Both);
                }
                catch (SocketException)
                {
                }

                s.Dispose();
            }

            m_Open.Clear();
        }
    }

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Dispose();
        CutAll();
        File.Delete(SocketPath);
        m_Lock.Dispose();
        m_Stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await m_Listener.AcceptAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                return;
            }

            var rule = m_Rule(++m_Accepted);
            if (rule == XProxyRule.ResetWhenLastLeaves && Environment.TickCount64 < Interlocked.Read(ref m_ResettingUntil))
            {
                // Like an X server resetting once its last client has left: a client that comes now is let go.
                client.Dispose();
                continue;
            }

            if (rule == XProxyRule.Refuse)
            {
                // From here on nothing listens: the next connections are refused.
                client.Dispose();
                m_Listener.Dispose();
                File.Delete(SocketPath);
                return;
            }

            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(m_Server.SocketPath)).ConfigureAwait(false);
            lock (m_Open)
            {
                m_Open.Add(client);
                m_Open.Add(server);
            }

            Interlocked.Increment(ref m_Clients);
            _ = Task.Run(async () =>
            {
                await Pump(client, server, greetingOnly: false).ConfigureAwait(false);
                if (Interlocked.Decrement(ref m_Clients) == 0)
                {
                    Interlocked.Exchange(ref m_ResettingUntil, Environment.TickCount64 + 3000);
                }
            });
            _ = Task.Run(() => Pump(server, client, greetingOnly: rule == XProxyRule.CutWhileOpening));
        }
    }

    /// <summary>
    /// Copies one way; with <paramref name="greetingOnly"/>, only the server's connection reply and
    /// <see cref="AfterGreeting"/> bytes more (enough for the library to have opened the display,
    /// far too few for a window), then both ends close.
    /// </summary>
    private const int AfterGreeting = 2048;

    private static async Task Pump(Socket from, Socket to, bool greetingOnly)
    {
        var buffer = new byte[65536];
        var header = new byte[8];
        var sent = 0;
        var limit = greetingOnly ? -1 : int.MaxValue; // -1: the greeting's length is not known yet
        try
        {
            while (limit < 0 || sent < limit)
            {
                var n = await from.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                if (limit < 0)
                {
                    // The reply's first 8 bytes end with its length in 4-byte units (little-endian clients).
                    for (var i = 0; i < n && sent + i < 8; i++)
                    {
                        header[sent + i] = buffer[i];
                    }

                    if (sent + n >= 8)
                    {
                        limit = 8 + (4 * (header[6] | (header[7] << 8))) + AfterGreeting;
                    }
                }

                var take = limit < 0 ? n : Math.Min(n, limit - sent);
                await to.SendAsync(buffer.AsMemory(0, take), SocketFlags.None).ConfigureAwait(false);
                sent += take;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }

        foreach (var s in (Socket[])[from, to])
        {
            try
            {
                s.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }
    }
}

public enum XProxyRule
{
    /// <summary>Passed through until cut.</summary>
    Pass,

    /// <summary>The server's greeting and its first few replies go through, then the connection closes (the server ended while the window opened).</summary>
    CutWhileOpening,

    /// <summary>Not taken, and nothing listens any more.</summary>
    Refuse,

    /// <summary>Passed through, unless it comes within three seconds of the last client leaving (the server resets then, as Xvfb does).</summary>
    ResetWhenLastLeaves,
}

/// <summary>Asks every window of an X display to close, as a window manager's close button does.</summary>
internal static class XWindows
{
    private const string X11 = "libX11.so.6";

    public static int CloseAll(string display)
    {
        var connection = XOpenDisplay(display);
        if (connection == 0)
        {
            throw new InvalidOperationException("cannot open " + display);
        }

        try
        {
            var root = XDefaultRootWindow(connection);
            if (XQueryTree(connection, root, out _, out _, out var children, out var count) == 0)
            {
                return 0;
            }

            var protocols = XInternAtom(connection, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(connection, "WM_DELETE_WINDOW", 0);
            for (var i = 0; i < count; i++)
            {
                var window = Marshal.ReadIntPtr(children, i * IntPtr.Size);

                // An XClientMessageEvent in the 192-byte XEvent: type, window, message type, format 32, data.l[0].
                var e = new byte[192];
                BitConverter.TryWriteBytes(e.AsSpan(0), 33);
                BitConverter.TryWriteBytes(e.AsSpan(32), (long)window);
                BitConverter.TryWriteBytes(e.AsSpan(40), (long)protocols);
                BitConverter.TryWriteBytes(e.AsSpan(48), 32);
                BitConverter.TryWriteBytes(e.AsSpan(56), (long)delete);
                _ = XSendEvent(connection, window, 0, 0, e);
            }

            if (children != 0)
            {
                _ = XFree(children);
            }

            _ = XFlush(connection);
            return (int)count;
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(nint display, nint window, int propagate, nint mask, byte[] e);

    [DllImport(X11)]
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern int XFree(nint data);
}
