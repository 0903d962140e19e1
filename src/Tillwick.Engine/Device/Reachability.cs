// Whether a network is reachable, kept up to date by the system's change notifications: reading it costs nothing.
using System.Net.NetworkInformation;

namespace Tillwick.Engine.Device;

public static class Reachability
{
    private static volatile int _state; // 0 not yet known, 1 reachable, 2 not reachable
    private static int _hooked;

    /// <summary>
    /// Whether a network is reachable, as of the last change the system reported (or <see cref="DeviceServices.ForceReachable"/>).
    /// The first read asks the system once; later reads only read a field.
    /// </summary>
    public static bool IsReachable
    {
        get
        {
            if (DeviceServices.ForceReachable is { } forced) return forced;
            if (_state == 0) Start();
            return _state == 1;
        }
    }

    private static void Start()
    {
        Refresh();
        if (Interlocked.Exchange(ref _hooked, 1) == 1) return;
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => _state = e.IsAvailable ? 1 : 2;
            NetworkChange.NetworkAddressChanged += (_, _) => Refresh();
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            Diagnostics.Log.Info($"Network changes are not reported here ({e.Message}); reachability is read at start only.");
        }
    }

    private static void Refresh()
    {
        bool up;
        try { up = NetworkInterface.GetIsNetworkAvailable(); }
        catch (NetworkInformationException) { up = false; }
        _state = up ? 1 : 2;
    }
}
