// Checks that a window can be opened before the window library tries: a missing, stale or unreachable display would
// otherwise end the process inside native code with no message of ours.
using System.Runtime.InteropServices;

namespace Tillwick.Desktop.Window;

internal static partial class DisplayProbe
{
    private const string Advice = "run it on a desktop, start a virtual X server such as Xvfb, or use --headless";

    /// <summary>Null when a window can be opened; otherwise one sentence for the player.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), TryOpen);

    /// <summary>The check itself, with the X connection attempt given (tests).</summary>
    internal static string? Problem(string? display, string? wayland, Func<string, bool?> tryOpen)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(display))
        {
            // The window library draws through X (XWayland on a Wayland desktop sets DISPLAY).
            return string.IsNullOrEmpty(wayland)
                ? $"Tillwick cannot open its window: no display was found (set DISPLAY, {Advice})."
                : $"Tillwick cannot open its window: only a Wayland display is set and no X display (DISPLAY is empty; enable XWayland, {Advice}).";
        }
        return tryOpen(display) switch
        {
            true => null,
            false => $"Tillwick cannot open its window: the display '{Engine.Diagnostics.LogText.Value(display, 80)}' cannot be reached (check DISPLAY, {Advice}).",
            null => $"Tillwick cannot open its window: the X library (libX11) is missing ({Advice}).",
        };
    }

    /// <summary>Connects to the X server and hangs up; false when it does not answer within a few seconds, null without libX11.</summary>
    private static bool? TryOpen(string display)
    {
        var attempt = Task.Run<bool?>(() =>
        {
            try
            {
                var handle = XOpenDisplay(display);
                if (handle == IntPtr.Zero) return false;
                XCloseDisplay(handle);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        });
        return attempt.Wait(TimeSpan.FromSeconds(5)) ? attempt.Result : false;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
