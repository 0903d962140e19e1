// Starts the window host.
namespace Tillwick.Desktop;

internal static class DesktopLauncher
{
    public static int Run(GameOptions options, GameSession session)
    {
        var host = typeof(DesktopLauncher).Assembly.GetType("Tillwick.Desktop.Window.WindowHost");
        var run = host?.GetMethod("Run", [typeof(GameOptions), typeof(GameSession)]);
        if (run is null)
        {
            Console.Error.WriteLine("This build has no window; run with --headless.");
            return 1;
        }
        // Links from the menus open in the player's browser or store app (the headless run only logs them).
        Tillwick.Engine.Device.DeviceServices.Opener = Tillwick.Engine.Device.DeviceServices.OpenWithPlatform;
        try { return (int)run.Invoke(null, [options, session])!; }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
