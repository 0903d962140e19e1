// The ad pages in a window: the more-games page's tile from a local descriptor server with its tap reaching the
// system's link opener (a fake one on PATH that writes down what it was given), and a test ad's Close over the level
// selection's "Rate us" closing the ad only.
using System.Diagnostics;
using Tillwick.Game.Tests.Ads;

namespace Tillwick.Desktop.Tests;

[Collection("window")]
public class AdPagesWindowTests(WindowFixture window)
{
    private static string ContentPicture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "pictures", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException(name);
    }

    /// <summary>Where the centre of each UI element lies in a 1280×720 window, by the same layout run headless.</summary>
    private static System.Numerics.Vector2[] Centers(string scene, string? open, params string[] paths)
    {
        using var host = new Tillwick.Engine.Hosting.HeadlessHost();
        Tillwick.Engine.Content.TypeRegistry.Register(typeof(Tillwick.Game.AddsCalling).Assembly);
        host.Load(scene);
        host.Step();
        if (open is not null) { Tillwick.Engine.Runtime.Current.Scenes.FindPath(open)!.SetActive(true); host.Step(); }
        return paths.Select(p => Tillwick.Engine.Runtime.Current.Scenes.FindPath(p)!.Get<Tillwick.Engine.UI.UIRect>()!.ScreenRect.Center).ToArray();
    }

    private static void Click(WindowFixture window, System.Numerics.Vector2 p) => XTest.Click(window.Display.Display, (int)p.X, (int)p.Y);

    [WindowFact]
    public void The_more_games_page_shows_a_tile_from_the_descriptor_and_its_tap_opens_the_store_link()
    {
        using var server = new LocalWebServer();
        var icon = File.ReadAllBytes(ContentPicture("in_house_tractor.png"));
        server.Set("/icons/hay.png", 200, icon);
        server.Set("/icons/orchard.png", 200, icon);
        server.Set("/apps.json", $$"""
            { "Version": 1, "AppsList-Android": [
              { "AppTitle": "Hay Days", "IconUrl": "{{server.Url("/icons/hay.png")}}", "Id": "com.example.hay" },
              { "AppTitle": "Orchard Lane", "IconUrl": "{{server.Url("/icons/orchard.png")}}", "Id": "com.example.orchard" } ] }
            """);
        var dataDir = Path.Combine(window.DataDir, "moregames");
        var bin = Path.Combine(dataDir, "bin");
        Directory.CreateDirectory(bin);
        var opened = Path.Combine(dataDir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var shot = Path.Combine(dataDir, "more_games.png");
        var at = Centers("main_menu", "Screen/MoreGames", "Screen/Board/MoreGames", "Screen/MoreGames/Panel/Apps");
        var (button, tile) = (at[0], at[1]);

        using var game = GameProcess.Start(window.Display.Display, dataDir,
            ["--scene", "main_menu", "--frames", "900", "--screenshot", shot, "--no-audio"],
            ("TILLWICK_MORE_APPS_URL", server.Url("/apps.json")),
            ("PATH", bin + ":" + Environment.GetEnvironmentVariable("PATH")));
        var clicker = new Thread(() =>
        {
            var sw = Stopwatch.StartNew();
            // Open the page (the "More games" button), then tap the tile once its icon was fetched.
            while (!game.HasExited && !server.Requests.Contains("/apps.json") && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(300);
                Click(window, button);
            }
            while (!game.HasExited && !server.Requests.Any(r => r.StartsWith("/icons/")) && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            Thread.Sleep(500);
            while (!game.HasExited && !File.Exists(opened) && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                Click(window, tile with { X = tile.X + 120 });
                Thread.Sleep(500);
            }
        }) { IsBackground = true };
        clicker.Start();
        var run = GameProcess.Finish(game);
        clicker.Join();
        Assert.True(run.ExitCode == 0, run.Stderr);

        Assert.True(File.Exists(opened), "the tap did not reach the opener");
        Assert.Matches(@"^https://play\.google\.com/store/apps/details\?id=com\.example\.(hay|orchard)$", File.ReadAllLines(opened)[0]);
        var png = new Png(shot);
        var (r, g, b) = png.Mean((int)tile.X + 260, (int)tile.Y, size: 5); // the tile, right of its title
        Assert.True(r > 0.85f && g > 0.78f && b > 0.6f, $"no tile on the page: ({r:0.00}, {g:0.00}, {b:0.00})");
        var (ir, ig, ib) = png.Mean((int)tile.X - 220, (int)tile.Y, size: 5); // its icon, a picture of the farm
        Assert.False(ir > 0.85f && ig > 0.78f && ib > 0.6f, "the tile shows no icon");
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [WindowFact]
    public void The_test_ads_Close_over_Rate_us_closes_the_ad_and_does_not_open_the_rating_page()
    {
        var dataDir = Path.Combine(window.DataDir, "clickthrough");
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{ \"POP\": 1 }");
        var log = Path.Combine(dataDir, "tillwick.log");
        var reward = Centers("level_selection", null, "Screen/Board/Levels/Level2/Reward")[0];
        using var game = GameProcess.Start(window.Display.Display, dataDir, "--scene", "level_selection", "--frames", "900", "--no-audio");
        var clicker = new Thread(() =>
        {
            var sw = Stopwatch.StartNew();
            // The rewarded unlock of level 2: with the shipped network settings the video has no fill at first, so the
            // AdMob interstitial shows in its place.
            while (!game.HasExited && !ReadShared(log).Contains("OnAdLoaded") && sw.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            while (!game.HasExited && !ReadShared(log).Contains("OnAdOpening") && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                Click(window, reward);
                Thread.Sleep(400);
            }
            Thread.Sleep(300);
            XTest.Click(window.Display.Display, 1180, 52); // Close, over "Rate us"
        }) { IsBackground = true };
        clicker.Start();
        var run = GameProcess.Finish(game);
        clicker.Join();
        Assert.True(run.ExitCode == 0, run.Stderr);
        var text = ReadShared(log);
        Assert.DoesNotContain("cd=RU&", text);
        var shown = TimeOf(text, "OnAdOpening");
        var closed = TimeOf(text, "OnCloseAd");
        Assert.True(shown is not null && closed is not null, "no AdMob interstitial was shown and closed");
        // A test ad closes by itself after 3 s: closing well before that was the click.
        Assert.True((closed!.Value - shown!.Value).TotalSeconds < 2.5, $"the ad was not closed by the click: shown {shown}, closed {closed}");
    }

    private static TimeSpan? TimeOf(string log, string what)
    {
        foreach (var line in log.Split('\n'))
            if (line.Contains(what) && line.Length > 12 && TimeSpan.TryParse(line[..12], System.Globalization.CultureInfo.InvariantCulture, out var t)) return t;
        return null;
    }
}
