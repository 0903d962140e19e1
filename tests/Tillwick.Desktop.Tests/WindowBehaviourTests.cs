// The window's contract with the player and with scripts: refusing to start without a display, clicks reaching buttons.
using System.Diagnostics;
using Tillwick.Desktop.Rendering;
using Tillwick.Desktop.Window;
using System.Numerics;

namespace Tillwick.Desktop.Tests;

/// <summary>
/// The "window" collection hands each test the one WindowFixture, and xunit runs tests of one
/// collection one after another, so synthetic clicks meant for one game window do not land on
/// another's. Each test that needs the game starts it as a separate process and judges it by its
/// exit code, its error output and the files it leaves.
/// </summary>
[Collection("window")]
public class WindowBehaviourTests(WindowFixture window)
{
    /// <summary>
    /// A plain theory rather than a WindowTheory: these cases want the game to find no display, so
    /// they run on machines without one too.
    /// </summary>
    [Theory]
    [InlineData(null, null, "no display")]
    [InlineData(":999", null, "the display ':999' cannot be reached")]
    [InlineData(null, "wayland-0", "only a Wayland display is set")]
    public void Without_a_usable_display_the_game_says_so_in_one_sentence_and_exits_with_1(string? display, string? wayland, string message)
    {
        // WAYLAND_DISPLAY is handed over only in the third case; the first two pass an empty list.
        using var p = GameProcess.Start(display, window.DataDir, ["--scene", "empty", "--frames", "5", "--no-audio"],
            wayland is null ? [] : [("WAYLAND_DISPLAY", wayland)]);
        var run = GameProcess.Finish(p);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Blank lines are already dropped, so a stack trace or a second message would fail here.
        Assert.Single(lines);
        Assert.Contains(message, lines[0]);
    }

    [WindowFact]
    public void Every_press_and_release_between_two_frames_still_clicks()
    {
        // A folder of its own, so that the log polled below and the settings read at the end come
        // from this run alone.
        var data = Path.Combine(window.DataDir, "quick");
        Directory.CreateDirectory(data);
        using var game = GameProcess.Start(window.Display.Display, data, "--scene", "main_menu", "--frames", "1200", "--no-audio");
        var log = Path.Combine(data, "tillwick.log");
        // Input sent before the menu is up would be lost, so the log is polled for up to 60
        // seconds. Running out of time does not fail here; the checks at the end do.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited && !(File.Exists(log) && ReadShared(log).Contains("cd=MainMenu"))) Thread.Sleep(100);
        Thread.Sleep(500);
        XTest.Click(window.Display.Display, 640, 360); // Settings
        Thread.Sleep(500);
        // The touch controls button goes Auto, On, Off, Auto...: five quick clicks end on Off only if none was lost.
        for (int i = 0; i < 5; i++) { XTest.QuickClick(window.Display.Display, 820, 590); Thread.Sleep(250); }
        var run = GameProcess.Finish(game);
        Assert.True(run.ExitCode == 0, run.Stderr);
        // From Auto the five clicks give On, Off, Auto, On, Off. One lost click would end on On,
        // two on Auto.
        Assert.Contains("TouchControls: Off", File.ReadAllText(Path.Combine(data, "settings.yaml")));
    }

    private static string ReadShared(string path)
    {
        // The game still has its log open for writing while this reads it, so the share mode has
        // to allow a writer.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd();
    }

    [WindowFact]
    public void A_click_on_a_hud_button_fires_its_event_list()
    {
        // The data folder is the fixture's own, so the picture needs another name than the
        // farm.png of the shared frame.
        var path = Path.Combine(window.DataDir, "clicked.png");
        int clicks = 0;
        Exception? failure = null;
        using var game = GameProcess.Start(window.Display.Display, window.DataDir,
            "--scene", "bench_farm", "--frames", "420", "--screenshot", path, "--no-audio");
        var clicker = new Thread(() =>
        {
            // Keep clicking the button until the game ends: however slow the start, some clicks land on the open window.
            var sw = Stopwatch.StartNew();
            while (!game.HasExited && sw.Elapsed < TimeSpan.FromSeconds(90))
            {
                Thread.Sleep(250);
                // A failure is kept, not thrown: an exception that escaped this thread would bring
                // down the whole test process. It is shown only if no click got through.
                try { XTest.Click(window.Display.Display, 1140, 648); clicks++; }
                catch (Exception e) { failure = e; }
            }
        }) { IsBackground = true };
        clicker.Start();
        var run = GameProcess.Finish(game);
        // After Join the other thread's writes to clicks and failure are finished and visible
        // here, so neither needs a lock.
        clicker.Join();
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.True(clicks > 0, $"no click reached the display: {failure}");
        var shot = new Png(path);
        var (r, g, b) = shot.Mean(450, 40, size: 5); // inside the banner, left of its text
        Assert.True(b > 0.6f && r < 0.35f, $"the banner the button shows is not there: ({r:0.00}, {g:0.00}, {b:0.00})");
        // The counter-check: the shared frame of the same scene, taken without clicks, has strong
        // red at the very spot where the banner has little.
        var (sr, _, _) = window.Farm.Mean(450, 40, size: 5);
        Assert.True(sr > 0.5f, "without the click the banner is hidden (sky)");
    }

    [WindowFact]
    public void The_empty_scene_draws_its_sky_and_a_data_folder_setting_overrides_the_content_one()
    {
        var data = Path.Combine(window.DataDir, "override");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, DisplaySettings.FileName), "Width: 800\nHeight: 600\n");
        var path = Path.Combine(data, "empty.png");
        var run = GameProcess.Run(window.Display.Display, data, "--scene", "empty", "--frames", "10", "--screenshot", path, "--no-audio");
        Assert.True(run.ExitCode == 0, run.Stderr);
        var shot = new Png(path);
        // The picture's size is the proof that the settings file in the data folder was used.
        Assert.Equal((800, 600), (shot.Width, shot.Height));
        var (r, g, b) = shot.Mean(400, 300);
        Assert.True(b > r && b > 0.8f, "the empty scene shows the default sky");
    }

    [WindowTheory]
    [InlineData(0f, 0f, 10f, true, 0f)]      // straight ahead: centre of the screen
    [InlineData(3f, 0f, 10f, true, 1f)]      // to the camera's right: right half
    [InlineData(-3f, 0f, 10f, true, -1f)]
    [InlineData(0f, 0f, -5f, false, 0f)]     // behind the camera
    [InlineData(0f, 0f, 500f, false, 0f)]    // beyond the far plane
    public void The_view_puts_the_engines_right_on_screen_right_and_culls_what_it_cannot_see(float x, float y, float z, bool seen, float side)
    {
        // The far distance is 400, which is why the point at 500 has to be culled.
        var view = CameraView.Build(Vector3.Zero, Quaternion.Identity, 60, 0.3f, 400, 16f / 9f);
        var p = new Vector3(x, y, z);
        Assert.Equal(seen, view.Sees(p, 0.1f));
        // A culled point has no useful place on the screen, so only visible ones are projected.
        if (!seen) return;
        var clip = Vector4.Transform(new Vector4(p, 1), view.ViewProj);
        // Rounding first turns a tiny rounding residue into 0, so that the point straight ahead
        // gives sign 0 and not 1 or -1.
        Assert.Equal(side, MathF.Sign(MathF.Round(clip.X / clip.W, 3)));
        Assert.InRange(clip.Z / clip.W, -1f, 1f);
    }
}
