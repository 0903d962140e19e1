// The desktop window: opens it, installs sound and input, runs the frame loop (step, draw, overlay, keys) and closes cleanly.
using System.Diagnostics;
using Raylib_cs;
using Tillwick.Desktop.Audio;
using Tillwick.Desktop.Rendering;
using Tillwick.Engine;
using Tillwick.Engine.Audio;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Window;

/// <summary>
/// Each frame: the window's events (polled by the previous frame's end) → F11/F12 → one engine frame
/// (<see cref="GameSession.Step"/>, skipped while paused in the background) → the 3D scene from the main camera → the UI
/// overlay → the render time into the session's stats. The loop paces itself to the target frame rate, so a frame's
/// render time does not include waiting.
/// </summary>
public static class WindowHost
{
    /// <summary>Draws the UI over the scene, given the render size. When unset, <see cref="Ui.UiPainter.Draw"/>.</summary>
    public static Action<int, int>? DrawOverlay { get; set; }

    /// <summary>Connects keyboard, mouse and gamepad once the window is open. When unset, <see cref="Input.DesktopInput.Install"/>.</summary>
    public static Action? InstallInput { get; set; }

    /// <summary>The renderer of the running window (tests read its figures).</summary>
    public static SceneRenderer? Renderer { get; private set; }

    public static int Run(GameOptions options, GameSession session)
    {
        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }
        var settings = DisplaySettings.Load();
        var player = WindowSettings.Load(settings);
        if (options.Screenshot is not null) options.Screenshot = Path.GetFullPath(options.Screenshot);
        using var scratch = new ScratchDirectory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (player.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(player.WindowWidth, player.WindowHeight, "Tillwick");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tillwick cannot open its window: the display refused to create an OpenGL 3.3 window.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        Raylib.SetTargetFPS(0);
        WindowSettings.Start(player);
        if ((player.Fullscreen && !options.Windowed) || options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        RaylibAudioBackend? audio = options.NoAudio ? null : OpenAudio();
        if (options.NoAudio) Log.Debug("Sound is off (--no-audio).");

        var renderer = new SceneRenderer { GrassDistance = settings.GrassDistance, ShowNavigation = options.ShowNavigation };
        try { renderer.Load(); }
        catch (ShaderException e)
        {
            Console.Error.WriteLine($"Tillwick cannot draw: {e.Message}.");
            CloseAll(renderer, audio);
            return 1;
        }
        Renderer = renderer;
        try
        {
            if (InstallInput is { } install) install();
            else Input.DesktopInput.Install();
        }
        catch (Engine.Content.ContentException e)
        {
            Console.Error.WriteLine($"Tillwick cannot start: the input settings have errors.{Environment.NewLine}{e.Message}");
            CloseAll(renderer, audio);
            return 1;
        }
        var overlay = DrawOverlay ?? Ui.UiPainter.Draw;

        try { Loop(options, session, settings, player, renderer, overlay); }
        finally
        {
            if (options.Stats) Console.WriteLine($"render_vertices_last: {renderer.LastVertices}{Environment.NewLine}render_draw_calls_last: {renderer.LastDrawCalls}{Environment.NewLine}render_culled_last: {renderer.LastCulled}");
            Preferences.Flush();
            WindowSettings.Stop();
            player.Flush();
            if (options.Frames is null) WindowSettings.Remember(player); // a scripted run leaves the player's window alone
            Renderer = null;
            CloseAll(renderer, audio);
        }
        return session.ExitCode;
    }

    private static void Loop(GameOptions options, GameSession session, DisplaySettings settings, Engine.Storage.PlayerSettings player, SceneRenderer renderer, Action<int, int>? overlay)
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool hadFocus = false;
        bool scripted = options.Frames is not null;
        // Recorded and replayed sessions play the content as it was when they started.
        using var hotReload = options.Record is null && options.Replay is null ? new HotReload() : null;
        while (!session.Finished)
        {
            if (Raylib.WindowShouldClose()) { session.Finish(0); break; }
            double frameStart = clock.Elapsed.TotalSeconds;
            float dt = (float)(frameStart - last);
            last = frameStart;
            if (options.FixedDt is { } fixedDt) dt = fixedDt;

            if (Tillwick.Desktop.Input.DesktopInput.WasTapped(KeyboardKey.F11)) WindowSettings.ToggleFullscreen(player);
            WindowSettings.Frame(player);
            bool saveShot = Tillwick.Desktop.Input.DesktopInput.WasTapped(KeyboardKey.F12);
            hotReload?.BetweenFrames(forced: Tillwick.Desktop.Input.DesktopInput.WasTapped(KeyboardKey.F5));
            if (Tillwick.Desktop.Input.DesktopInput.WasTapped(KeyboardKey.F8)) renderer.ShowNavigation = !renderer.ShowNavigation;

            bool focused = Raylib.IsWindowFocused();
            hadFocus |= focused;
            // A window that never had focus (a virtual display without a window manager) is not paused; nor is a scripted run.
            bool paused = player.PauseOnFocusLoss && hadFocus && !focused && !scripted;
            if (!paused) session.Step(dt);
            bool lastFrame = session.Finished;

            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ClearColor());
            if (w >= 2 && h >= 2 && !Raylib.IsWindowMinimized())
            {
                renderer.Draw(w, h);
                overlay?.Invoke(w, h);
                hotReload?.DrawPanel(w, h);
                Ui.NoticeBanner.Draw(w, h);
                Ui.ScreenshotNote.Draw(w, h);
            }
            if (saveShot)
            {
                Screenshots.Saved += NoteShot;
                Screenshots.Save(Screenshots.NewPath());
                Screenshots.Saved -= NoteShot;
            }
            if (lastFrame && options.Screenshot is { } path) Screenshots.Save(path);
            Raylib.EndDrawing();
            if (!paused) session.Stats.AddRenderMs(FrameStats.Ms(Stopwatch.GetTimestamp() - t0));

            Pace(clock, frameStart, GameTime.TargetFrameRate > 0 ? GameTime.TargetFrameRate : settings.TargetFps);
        }
    }

    private static void NoteShot(string path) => Ui.ScreenshotNote.Show();

    private static Raylib_cs.Color ClearColor()
    {
        var cam = Engine.Rendering.SceneCamera.Main;
        var c = cam is not null && cam.Background.A > 0 ? cam.Background : Scenes.Active.Settings.SkyColor;
        return new Raylib_cs.Color(To8(c.R), To8(c.G), To8(c.B), (byte)255);
    }

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Sleeps most of the time left in the frame, then spins the last millisecond.</summary>
    private static void Pace(Stopwatch clock, double frameStart, int fps)
    {
        if (fps <= 0) return;
        double end = frameStart + 1.0 / fps;
        double left = end - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < end) Thread.SpinWait(50);
    }

    private static RaylibAudioBackend? OpenAudio()
    {
        // Without a sound device the audio libraries below Raylib write pages of complaints to the console; the
        // game says it once, in its log, instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (QuietStderr.Begin()) Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Debug("No sound device is ready: the game runs without sound.");
            return null;
        }
        var backend = new RaylibAudioBackend();
        AudioOutput.Backend = backend;
        return backend;
    }

    private static void CloseAll(SceneRenderer renderer, RaylibAudioBackend? audio)
    {
        renderer.Dispose();
        Ui.UiPainter.Unload();
        if (audio is not null)
        {
            Runtime.Current.FindSystem<AudioSystem>()?.Shutdown();
            AudioOutput.Backend = new SilentAudioBackend();
            audio.Dispose();
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
    }

}

/// <summary>
/// Raylib writes its own "screenshotNNN.png" into the working directory when F12 is pressed, beside ours in the data
/// folder. The window runs in a private scratch directory that is removed afterwards, so those copies never litter
/// the player's folders.
/// </summary>
internal sealed class ScratchDirectory : IDisposable
{
    private readonly string _previous = Directory.GetCurrentDirectory();
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"tillwick-{Environment.ProcessId}");

    public ScratchDirectory()
    {
        try
        {
            Directory.CreateDirectory(_path);
            Directory.SetCurrentDirectory(_path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        try
        {
            Directory.SetCurrentDirectory(_previous);
            Directory.Delete(_path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
