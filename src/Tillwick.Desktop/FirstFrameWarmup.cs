// Code that the first frame of play runs for the first time, run once on a worker while the first scene loads.
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Device;
using Tillwick.Engine.Input;

namespace Tillwick.Desktop;

/// <summary>
/// The first frame's starts read the ad and analytics settings, make the ad kit's system and its networks, and the
/// input system makes its first pass: first calls that load types and bind calls in the ahead-of-time code. A worker
/// runs the same code on throwaway objects while the scene loads, so the first frame finds it ready. It touches no
/// scene, runtime, setting or file of the game: everything it makes is dropped.
/// </summary>
internal static class FirstFrameWarmup
{
    private static int _started;

    /// <summary>Starts the warm-up on the thread pool, once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);
    }

    /// <summary>Runs the warm-up on the calling thread; false when part of it failed (the first frame then does that part cold).</summary>
    internal static bool Run()
    {
        try
        {
            _ = SettingsFile.Load("ads").Number("show_seconds", 3f);
            _ = SettingsFile.Load("analytics").Text("endpoint");
            // A system made as the runtime makes one (through its parameterless constructor), then dropped.
            _ = Activator.CreateInstance<AdKitSystem>();
            _ = new Random(1).NextDouble();

            var input = new InputSystem();
            var source = new ScriptedInput { ClaimsPointer = true, Pointer = new System.Numerics.Vector2(1, 1) };
            source.SetAxis("Horizontal", 0.5f);
            source.Hold("Jump");
            source.Tap("Run");
            input.AddSource(source);
            input.Run();
            bool pressed = input.WasPressed("Run") && input.IsHeld("Jump");
            source.Release("Jump");
            input.Run();
            return pressed && input.Axis("Horizontal") > 0f && input.WasReleased("Jump");
        }
        catch (Exception)
        {
            // Only a warm-up: whatever failed here the first frame does (and reports) itself.
            return false;
        }
    }
}
