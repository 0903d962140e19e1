// Mouse presses shorter than a frame, which Raylib's per-frame button state cannot see: the X server's raw button
// events, read on a connection of our own.
using System.Runtime.InteropServices;

namespace Tillwick.Desktop.Input;

/// <summary>
/// Counts left-button presses and releases from XInput 2 raw events since the last <see cref="TakeTap"/>. Only on X11
/// with the XInput 2 extension; elsewhere (or when anything is missing) it stays silent and the game sees only what
/// Raylib sees. The events come from every pointer, so the caller decides whether the window was meant (focused, cursor
/// over it).
/// </summary>
internal sealed partial class X11Clicks : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    private nint _display;
    private int _opcode;
    private int _presses, _releases;
    private readonly nint _event = Marshal.AllocHGlobal(256);

    private X11Clicks(nint display, int opcode) { _display = display; _opcode = opcode; }

    /// <summary>A listener on the display in DISPLAY, or null when there is none or it lacks XInput 2.</summary>
    public static X11Clicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            var d = XOpenDisplay(name);
            if (d == 0) return null;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0) { XCloseDisplay(d); return null; }
            // 2.1 or later: raw events keep coming while the window holds the button's implicit grab (the release).
            int major = 2, minor = 2;
            if (XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) { XCloseDisplay(d); return null; }
            var mask = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(mask, 0);
                Marshal.WriteByte(mask, 1, 0x80); // bit 15: raw press
                Marshal.WriteByte(mask, 2, 0x01); // bit 16: raw release
                var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = mask };
                XISelectEvents(d, XDefaultRootWindow(d), ref m, 1);
                XFlush(d);
            }
            finally { Marshal.FreeHGlobal(mask); }
            return new X11Clicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads the events waiting; true when a left press and its release both came since the last call.</summary>
    public bool TakeTap()
    {
        if (_display == 0) return false;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent || Marshal.ReadInt32(_event, 32) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(_event, 36);
                var data = Marshal.ReadIntPtr(_event, 48);
                int button = data == 0 ? 0 : Marshal.ReadInt32(data, 56);
                if (button == 1 && evtype == XIRawButtonPress) _presses++;
                else if (button == 1 && evtype == XIRawButtonRelease && _presses > _releases) _releases++;
            }
            finally { XFreeEventData(_display, _event); }
        }
        bool tap = _presses > 0 && _releases >= _presses;
        if (_releases >= _presses) { _presses = 0; _releases = 0; }
        return tap;
    }

    public void Dispose()
    {
        if (_display != 0) { XCloseDisplay(_display); _display = 0; }
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int deviceid; public int mask_len; public nint mask; }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(nint display, nint evt);
    [LibraryImport("libX11.so.6")] private static partial nint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(nint display, string name, out int opcode, out int evt, out int error);
    [LibraryImport("libX11.so.6")] private static partial int XGetEventData(nint display, nint cookie);
    [LibraryImport("libX11.so.6")] private static partial void XFreeEventData(nint display, nint cookie);
    [LibraryImport("libXi.so.6")] private static partial int XIQueryVersion(nint display, ref int major, ref int minor);
    [LibraryImport("libXi.so.6")] private static partial int XISelectEvents(nint display, nint window, ref XIEventMask masks, int count);
}
