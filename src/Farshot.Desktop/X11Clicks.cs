using System.Runtime.InteropServices;

namespace Farshot.Desktop;

/// <summary>
/// Catches mouse clicks too short for the window's per-frame button state. raylib keeps only whether a button
/// is down when it polls, so a press and release that both land between two polls (a touchpad tap, a quick
/// click, xdotool's click) leave no trace there. The X server's raw button events are queued one by one: this
/// reads them on a connection of its own and reports, per button, whether a press was let go since the last
/// frame; the caller counts it only when the window saw the button neither held nor let go. Anywhere without X (Wayland without XWayland, other systems) it quietly does nothing.
/// </summary>
internal sealed unsafe class X11Clicks : IDisposable
{
    private const string LibX11 = "libX11.so.6", LibXi = "libXi.so.6";
    private const int GenericEvent = 35, XIAllMasterDevices = 1, XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int Buttons = 3;

    private nint _display;
    private int _opcode;
    // A press stays pending across frames until its release comes: the window's own poll and this one need not
    // split the queue at the same point.
    private readonly bool[] _pending = new bool[Buttons];
    private readonly int[] _clicks = new int[Buttons];
    private readonly byte[] _event = new byte[192];

    public X11Clicks()
    {
        try
        {
            _display = XOpenDisplay(0);
            if (_display == 0) return;
            if (XQueryExtension(_display, "XInputExtension", out _opcode, out _, out _) == 0) { Close(); return; }
            // 2.1 and later deliver raw events during grabs too, and a captured cursor is a grab.
            int major = 2, minor = 2;
            if (XIQueryVersion(_display, ref major, ref minor) != 0) { Close(); return; }
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(_display, XDefaultRootWindow(_display), ref mask, 1);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // libX11 without libXi: give the connection back and go without.
            if (_display != 0) XCloseDisplay(_display);
            _display = 0;
        }
    }

    public bool Active => _display != 0;

    /// <summary>Reads what the server sent since the last call; then <see cref="Clicked"/> answers for this frame.</summary>
    public void Poll()
    {
        Array.Clear(_clicks);
        if (_display == 0) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
                if (XGetEventData(_display, ev) == 0) continue;
                int type = *(int*)(ev + 36);
                byte* raw = *(byte**)(ev + 48);
                // X numbers the buttons 1 left, 2 middle, 3 right.
                int button = raw is null ? 0 : *(int*)(raw + 56);
                int index = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (index >= 0)
                {
                    if (type == XIRawButtonPress) _pending[index] = true;
                    else if (type == XIRawButtonRelease && _pending[index])
                    {
                        _pending[index] = false;
                        _clicks[index]++;
                    }
                }
                XFreeEventData(_display, ev);
            }
        }
    }

    /// <summary>Button 0 left, 1 right, 2 middle was let go since the last frame after a press (of this frame or before).</summary>
    public bool Clicked(int button) => (uint)button < Buttons && _clicks[button] > 0;

    private void Close()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    public void Dispose() => Close();

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(LibX11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(nint display);
    [DllImport(LibX11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(LibX11)] private static extern int XFlush(nint display);
    [DllImport(LibX11)] private static extern int XPending(nint display);
    [DllImport(LibX11)] private static extern int XNextEvent(nint display, byte* ev);
    [DllImport(LibX11)] private static extern int XGetEventData(nint display, byte* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(nint display, byte* cookie);
    [DllImport(LibX11, CharSet = CharSet.Ansi)] private static extern int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibXi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
