// At process exit, gives hits still in flight a short moment to go out.
namespace Tillwick.Engine.Web;

public sealed partial class WebRequest
{
    /// <summary>Longest wait at process exit for requests still running.</summary>
    public static TimeSpan ExitDrain { get; set; } = TimeSpan.FromSeconds(1);

    private static int _drainHooked;

    private static void HookExitDrain()
    {
        if (Interlocked.Exchange(ref _drainHooked, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForInFlight(ExitDrain);
    }

    /// <summary>Blocks until no request is running or <paramref name="limit"/> has passed (process exit, tests).</summary>
    public static bool WaitForInFlight(TimeSpan limit)
    {
        var end = DateTime.UtcNow + limit;
        while (InFlight > 0)
        {
            if (DateTime.UtcNow >= end) return false;
            Thread.Sleep(5);
        }
        return true;
    }
}
