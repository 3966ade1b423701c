using System.Runtime.InteropServices;
using Meowtain.Engine.Diagnostics;

namespace Meowtain.Desktop;

/// <summary>
/// The window library reads the mouse buttons' state once a frame, so a click whose press and
/// release both fall between two frames (a quick tap, a touchpad's tap, a slow frame) leaves no
/// trace in it. This watch asks the X server for the raw presses and releases of the left button
/// on a connection of its own, and counts the clicks completed since it was last read; the window
/// backend turns those the library missed into a press and a release. Null where there is no X
/// server or no input extension: the game then has the library's view only.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly nint m_Display;
    private readonly int m_Opcode;
    private readonly delegate* unmanaged<nint, int> m_Pending;
    private readonly delegate* unmanaged<nint, byte*, int> m_NextEvent;
    private readonly delegate* unmanaged<nint, byte*, int> m_GetEventData;
    private readonly delegate* unmanaged<nint, byte*, void> m_FreeEventData;
    private readonly delegate* unmanaged<nint, int> m_Close;
    private bool m_bPressed;
    private int m_nClicks;
    private bool m_Disposed;

    private X11ClickWatch(nint display, int opcode, nint x11)
    {
        m_Display = display;
        m_Opcode = opcode;
        m_Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        m_NextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        m_GetEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        m_FreeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        m_Close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Opens the watch on the display the window is on, or gives null (no X server, no input extension).</summary>
    public static X11ClickWatch? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi))
        {
            return null;
        }

        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var root = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
            var version = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var select = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            var display = open(0);
            if (display == 0)
            {
                return null;
            }

            int opcode, firstEvent, firstError;
            var name = "XInputExtension\0"u8;
            int found;
            fixed (byte* n = name)
            {
                found = query(display, n, &opcode, &firstEvent, &firstError);
            }

            // From version 2.1 on, raw events come while another client holds a grab (the window holds one between a press and its release).
            int major = 2, minor = 2;
            if (found == 0 || version(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = close(display);
                return null;
            }

            // XIEventMask { int deviceid; int mask_len; unsigned char *mask; } for the raw button events.
            var bits = stackalloc byte[3];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = stackalloc byte[16];
            *(int*)mask = XIAllMasterDevices;
            *(int*)(mask + 4) = 3;
            *(byte**)(mask + 8) = bits;
            if (select(display, root(display), mask, 1) != 0)
            {
                _ = close(display);
                return null;
            }

            _ = flush(display);
            return new X11ClickWatch(display, opcode, x11);
        }
        catch (EntryPointNotFoundException ex)
        {
            Log.Info("Quick clicks between two frames are not watched: " + ex.Message);
            return null;
        }
    }

    /// <summary>Reads what the server sent since the last call; the clicks of the left button completed meanwhile (press, then release).</summary>
    public int Read()
    {
        var ev = stackalloc byte[192];
        while (!m_Disposed && m_Pending(m_Display) > 0)
        {
            _ = m_NextEvent(m_Display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != m_Opcode || m_GetEventData(m_Display, ev) == 0)
            {
                continue;
            }

            var type = *(int*)(ev + CookieEvtype);
            var data = *(byte**)(ev + CookieData);
            if (data is not null && *(int*)(data + RawDetail) == 1)
            {
                if (type == XIRawButtonPress)
                {
                    m_bPressed = true;
                }
                else if (type == XIRawButtonRelease && m_bPressed)
                {
                    m_bPressed = false;
                    m_nClicks++;
                }
            }

            m_FreeEventData(m_Display, ev);
        }

        var clicks = m_nClicks;
        m_nClicks = 0;
        return clicks;
    }

    /// <summary>The window library saw the button go down or up itself: what the watch holds is that press's.</summary>
    public void Forget()
    {
        m_bPressed = false;
        m_nClicks = 0;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        _ = m_Close(m_Display);
    }
}
