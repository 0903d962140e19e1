using System.Net;
using System.Net.Sockets;
using Tillwick.Engine;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;
using WebRequest = Tillwick.Engine.Web.WebRequest;
using Tillwick.Game;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Ads;

public class AnalyticsTests
{
    private const string TrackerScene = """
        objects:
          - name: Analytics
            components: [{ type: GoogleAnalytics }]
        """;

    private static GameFrameHost Start(string? endpoint)
    {
        var g = new GameFrameHost();
        Environment.SetEnvironmentVariable(AnalyticsSettings.EnvironmentVariable, endpoint);
        AnalyticsSettings.Reload();
        g.Load(TrackerScene);
        g.Step();
        return g;
    }

    [Fact]
    public void A_screen_view_is_one_GET_to_collect_with_every_parameter_in_order()
    {
        using var collector = new LocalCollector();
        using var g = Start(collector.Endpoint);
        GoogleAnalytics.instance!.LogScreen("Level Completed = 3");
        Assert.True(collector.WaitFor(1));
        var target = collector.Targets[0];
        Assert.StartsWith("/collect?", target);
        var parameters = target["/collect?".Length..].Split('&');
        string[] expected =
        [
            "v=1", "ul=en-us", "t=appview", "sr=1280x720", "an=1", "a=448166238", "tid=" + AddIds.propertyID, "aid=1",
            "cid=" + DeviceServices.InstallId, "_u=.sB", "av=1.0.0", "_v=ma1b3", "cd=Level+Completed+%3D+3", "qt=2500", "z=185",
        ];
        Assert.Equal(expected, parameters);
    }

    [Fact]
    public void Screen_views_sent_to_an_endpoint_make_nothing_in_the_frame_and_each_one_goes_out()
    {
        using var collector = new LocalCollector();
        using var g = Start(collector.Endpoint);
        var tracker = GoogleAnalytics.instance!;
        tracker.LogScreen("Level1 Activity Start");
        Assert.True(collector.WaitFor(1));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) tracker.LogScreen("Level Completed = 3".AsSpan());
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(collector.WaitFor(11));
        Assert.Equal(0, made);
        Assert.Equal(10, collector.Targets.Count(t => t.Contains("&cd=Level+Completed+%3D+3&", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_event_hit_puts_category_and_action_in_place_of_the_screen_name()
    {
        using var collector = new LocalCollector();
        using var g = Start(collector.Endpoint);
        GoogleAnalytics.instance!.LogEvent("Farm & Field", "Tractor/Start");
        Assert.True(collector.WaitFor(1));
        var p = collector.Targets[0].Split('&');
        Assert.Equal("t=event", p[2]);
        Assert.Equal(["_v=ma1b3", "ec=Farm+%26+Field", "ea=Tractor%2FStart", "qt=2500"], p[11..15]);
    }

    [Fact]
    public void Two_hits_in_one_frame_are_two_requests_with_the_same_z()
    {
        using var collector = new LocalCollector();
        using var g = Start(collector.Endpoint);
        GoogleAnalytics.instance!.LogScreen("A");
        GoogleAnalytics.instance.LogScreen("B");
        Assert.True(collector.WaitFor(2));
        Assert.All(collector.Targets, t => Assert.EndsWith("&qt=2500&z=185", t));
        Assert.Equal(["cd=A", "cd=B"], collector.Targets.Select(t => t.Split('&')[12]).Order());
    }

    [Theory]
    [InlineData("Level1 Activity Start", "Level1+Activity+Start")]
    [InlineData("a=b&c", "a%3Db%26c")]
    [InlineData("100% ok?", "100%25+ok%3F")]
    [InlineData("Élevage", "%C3%89levage")]
    [InlineData("safe-_.*", "safe-_.*")]
    public void Titles_are_escaped_form_style(string title, string escaped) =>
        Assert.Equal(escaped, GoogleAnalytics.Escape(title));

    [Fact]
    public void With_no_endpoint_the_hit_is_built_and_logged_but_not_sent_and_a_view_in_play_makes_nothing()
    {
        using var g = Start(null);
        var tracker = GoogleAnalytics.instance!;
        tracker.LogScreen("RU");
        Assert.Contains(g.Host.Log.Entries, e => e.Message.StartsWith("Analytics hit (not sent): /collect?v=1&") && e.Message.Contains("&cd=RU&"));
        // Longer than the escaping's piece of UTF-8, with characters of two bytes across the pieces' edges.
        var title = new string('é', 41) + " & " + new string('x', 70);
        tracker.LogScreen(title);
        Assert.EndsWith("&cd=" + GoogleAnalytics.Escape(title) + "&qt=2500&z=185", g.Host.Log.Entries[^1].Message);
        Assert.Equal(0, WebRequest.InFlight);

        Tillwick.Engine.Diagnostics.Log.RemoveSink(g.Host.Log); // the test's sink keeps a copy of every line
        try
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) tracker.LogScreen("Level Completed = 3".AsSpan());
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally { Tillwick.Engine.Diagnostics.Log.AddSink(g.Host.Log); }
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("https://collect.example.net/", "https://collect.example.net")]
    [InlineData("https://collect.example.net/other/path", "")]
    [InlineData("https://user:secret@collect.example.net", "")]
    [InlineData("http://host?x=1", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("not a url", "")]
    public void Only_a_plain_http_or_https_origin_is_taken_as_endpoint(string raw, string endpoint) =>
        Assert.Equal(endpoint, AnalyticsSettings.Normalise(raw));

    [Fact]
    public void A_dead_endpoint_costs_the_frame_nothing_and_logs_no_error()
    {
        // A port that was just free: nothing listens there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var g = Start($"http://127.0.0.1:{port}");
        GoogleAnalytics.instance!.LogScreen("Level1 Activity Start");
        Assert.True(SpinWait.SpinUntil(() => { g.Step(); return WebRequest.InFlight == 0; }, 10000));
        g.Step(2);
        Assert.DoesNotContain(g.Host.Log.Entries, e => e.Level != Tillwick.Engine.Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void A_slow_endpoint_is_cut_off_by_the_timeout_and_a_large_answer_is_read_only_up_to_its_bound()
    {
        var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections, never answers
        try
        {
            var slow = WebRequest.Get($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/collect");
            slow.Timeout = TimeSpan.FromMilliseconds(300);
            slow.Send();
            Assert.True(SpinWait.SpinUntil(() => slow.IsDone, 10000));
            Assert.Equal("timed out", slow.Error);
        }
        finally { silent.Stop(); }

        using var big = new LargeAnswer(1 << 20);
        var request = WebRequest.Get(big.Url);
        request.MaxResponseBytes = 1000;
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 10000));
        Assert.Equal(1000, request.Body.Length);
        Assert.True(request.Truncated);
        request.Release();
    }

    [Fact]
    public void The_client_id_is_a_random_install_identifier_kept_in_the_data_folder()
    {
        using var g = Start(null);
        var id = GoogleAnalytics.instance!.clientID;
        Assert.Matches("^[0-9a-f]{32}$", id);
        DeviceServices.WaitForInstallIdWrite(); // the file is written off the frame
        Assert.Equal(id, File.ReadAllText(DataFolder.Combine("install-id")));
        // A later run on the same data folder reads the same identifier.
        GameFrameHost.ResetStatics();
        Runtime.Reset();
        Tillwick.Engine.SceneLoader.LoadText(TrackerScene);
        Runtime.Current.Frame(1 / 60f);
        Assert.Equal(id, GoogleAnalytics.instance!.clientID);
    }

    [Fact]
    public void A_second_tracker_of_a_class_removes_itself_and_the_other_editions_tracker_is_silenced_in_the_first_scene()
    {
        using var g = new GameFrameHost();
        Preferences.Set(AdPrefs.AmazonAds, 0);
        Tillwick.Engine.SceneLoader.LoadText("""
            objects:
              - name: A
                components: [{ type: GoogleAnalytics }, { type: GoogleAnalytics_Amazon, propertyID: TW-111111111-1 }, { type: GoogleAnalytics_Android, propertyID: TW-222222222-2 }]
            """, "splash");
        g.Step();
        var first = GoogleAnalytics.instance;
        Assert.Equal(GoogleAnalytics_Amazon.Placeholder, GoogleAnalytics_Amazon.instance!.propertyID);
        Assert.Equal("TW-222222222-2", GoogleAnalytics_Android.instance!.propertyID);

        Tillwick.Engine.SceneLoader.LoadText("""
            objects:
              - name: Copy
                components: [{ type: GoogleAnalytics }]
            """, "gameplay");
        g.Step();
        Assert.Same(first, GoogleAnalytics.instance);
        Assert.Null(Runtime.Current.Scenes.FindPath("Copy"));
        Assert.Equal(GoogleAnalytics_Amazon.Placeholder, GoogleAnalytics_Amazon.instance.propertyID); // stays once written
    }
}

/// <summary>Answers every request with a body of the given size.</summary>
internal sealed class LargeAnswer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LargeAnswer(int size)
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var buffer = new byte[4096];
                _ = await stream.ReadAsync(buffer.AsMemory());
                var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {size}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head);
                var chunk = new byte[16384];
                for (int sent = 0; sent < size; sent += chunk.Length) await stream.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)));
            }
            catch (Exception) { /* the client stopped reading */ }
        });
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/big";

    public void Dispose() => _listener.Stop();
}
