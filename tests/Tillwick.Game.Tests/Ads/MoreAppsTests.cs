// The more-apps page against a local web server: picking, caching by version, the tile and its tap, and downloads
// that go wrong.
using System.Text;
using Tillwick.Engine;
using Tillwick.Engine.Device;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Ads;

public class MoreAppsTests : IDisposable
{
    // A 1×1 PNG picture.
    private static readonly byte[] Png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private readonly LocalWebServer _server = new();
    private GameFrameHost? _g;
    private readonly List<string> _opened = new();

    public MoreAppsTests() => ResetStatics();

    public void Dispose()
    {
        _g?.Dispose();
        _server.Dispose();
        ResetStatics();
    }

    private static void ResetStatics()
    {
        MoreAppsHandler._updatesChecked = false;
        MoreAppsHandler.instance = null;
        MoreAppsHandler.Draw = GameRandom.Next;
        BundleIdList.instance = null;
        DeviceServices.InstalledAppQuery = null;
        GameTime.TimeScale = 1f;
    }

    private static string Descriptor(int version, params string[] ids) =>
        $$"""{ "Version": {{version}}, "AppsList-iOS": [], "AppsList-Android": [{{string.Join(", ", ids.Select(id =>
            $$"""{ "AppTitle": "Title {{id}}", "IconUrl": "ICON/{{id}}.png", "Id": "{{id}}" }"""))}}] }""";

    private void Serve(string path, string descriptor) =>
        _server.Set(path, descriptor.Replace("ICON/", _server.Url("/icons/")));

    private string PageScene(string url) => $$"""
        objects:
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - name: Page
                components:
                  - type: BundleIdList
                  - { type: MoreAppsHandler, configFileUrl: "{{url}}", logOn: true, downloadSeconds: 0.5 }
                children:
                  - name: Apps
                    components: [{ type: ListView, Size: [560, 120] }]
        """;

    /// <summary>Opens the page (a fresh scene, as when the menu is loaded again) and runs frames until <paramref name="done"/>.</summary>
    private ListView Open(string url, Func<GameFrameHost, bool>? done = null)
    {
        if (_g is null)
        {
            _g = new GameFrameHost();
            DeviceServices.Opener = _opened.Add;
        }
        _g.Load(PageScene(url));
        _g.Step();
        var g = _g;
        if (done is not null) Assert.True(SpinWait.SpinUntil(() => { g.Step(); return done(g); }, 10000));
        return g.Find<ListView>("Canvas/Page/Apps");
    }

    private string[] Titles() => _g!.Find<ListView>("Canvas/Page/Apps").Items.Select(i => i.Title).ToArray();

    private bool Logged(string text) => _g!.Host.Log.Entries.Any(e => e.Message.Contains(text));

    [Theory]
    // apps, installed, picked this run, on display, start -> index shown
    [InlineData(5, "", "", "", 3, 3)]
    [InlineData(5, "", "a0 a1", "", 0, 3)]            // probes 0, 1, 3
    [InlineData(5, "", "", "a2", 2, 3)]               // second pass: 2 is on display, 3 is not
    [InlineData(1, "a0", "a0", "a0", 0, 0)]           // one app: shown even when installed and picked
    [InlineData(5, "a0 a1 a2 a3 a4", "", "", 0, 2)]   // all installed: each pass ends after n + 1 probes
    public void The_two_picking_passes_skip_picked_installed_and_shown_apps(int apps, string installed, string picked, string shown, int start, int expected)
    {
        _g = new GameFrameHost();
        _g.Load(PageScene(""));
        _g.Step();
        var page = _g.Find<MoreAppsHandler>("Canvas/Page");
        var desc = MoreAppsHandler.parseResponse(Descriptor(1, Enumerable.Range(0, apps).Select(i => "a" + i).ToArray()))!;
        var asked = new List<string>();
        DeviceServices.InstalledAppQuery = id => { asked.Add(id); return installed.Split(' ').Contains(id); };
        BundleIdList.instance!.urls.AddRange(picked.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        BundleIdList.instance.onlyOnDisplay.AddRange(shown.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, page.Pick(desc, start));
        if (apps == 5 && installed.Length > 0)
            Assert.Equal(["a0", "a1", "a3", "a1", "a0", "a0"], asked.Take(6)); // 2 and 4 never examined by the first pass
    }

    [Fact]
    public void The_page_shows_a_tile_with_its_icon_and_a_tap_opens_the_store_page_leaves_the_time_scale_and_shows_another()
    {
        Serve("/apps.json", Descriptor(1, "com.maker.one", "com.maker.two"));
        _server.Set("/icons/com.maker.one.png", 200, Png);
        _server.Set("/icons/com.maker.two.png", 200, Png);
        MoreAppsHandler.Draw = (_, _) => 0;
        var list = Open(_server.Url("/apps.json"), _ => Titles().Length == 1);
        Assert.Equal(["Title com.maker.one"], Titles());
        Assert.NotNull(list.Items[0].Icon);
        Assert.Equal(Encoding.UTF8.GetBytes(Descriptor(1, "com.maker.one", "com.maker.two").Replace("ICON/", _server.Url("/icons/"))),
            File.ReadAllBytes(MoreAppsHandler.DescriptorPath));
        Assert.Equal(Png, File.ReadAllBytes(MoreAppsHandler.IconPath(0)));
        Assert.True(Logged("MoreAppsPage: First time file load"));

        foreach (var scale in new[] { 0f, 1f })
        {
            GameTime.TimeScale = scale; // paused, or running
            var before = list.Items[0];
            list.Tiles[0].Get<Button>()!.OnClick.Fire();
            Assert.Equal(scale, GameTime.TimeScale);
            GameTime.TimeScale = 1f;
            Assert.True(SpinWait.SpinUntil(() => { _g!.Step(); return list.Items.Count == 1 && list.Items[0] != before; }, 10000));
        }
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.maker.one", "https://play.google.com/store/apps/details?id=com.maker.two"], _opened);
        Assert.Equal("Title com.maker.one", Titles()[0]); // both were picked: the passes come back round
    }

    [Fact]
    public void A_cached_descriptor_is_replaced_only_by_version_1_or_more_which_deletes_the_old_icons_of_its_indexes()
    {
        _server.Set("/icons/a.png", 200, Png);
        MoreAppsHandler.Draw = (_, _) => 0;
        Serve("/v.json", Descriptor(3, "a", "b"));
        Open(_server.Url("/v.json"), _ => Titles().Length == 1);
        File.WriteAllBytes(MoreAppsHandler.IconPath(1), Png); // an icon left from before
        var cached = File.ReadAllBytes(MoreAppsHandler.DescriptorPath);

        Serve("/v.json", Descriptor(0, "a", "b", "c"));
        Open(_server.Url("/v.json"), g => g.Logged("MoreAppsPage: Downloaded version is not new."));
        Assert.Equal(cached, File.ReadAllBytes(MoreAppsHandler.DescriptorPath));
        Assert.Empty(Titles());

        Serve("/v.json", Descriptor(1, "a", "b"));
        var requests = _server.Requests.Count;
        Open(_server.Url("/v.json"), _ => Titles().Length == 1);
        Assert.NotEqual(cached, File.ReadAllBytes(MoreAppsHandler.DescriptorPath));
        Assert.False(File.Exists(MoreAppsHandler.IconPath(1)));
        Assert.True(File.Exists(MoreAppsHandler.IconPath(0))); // picked again and downloaded again
        Assert.Equal(2, _server.Requests.Count - requests);   // the descriptor and the icon: no second descriptor check
    }

    public static TheoryData<string, string, string> BadAnswers => new()
    {
        { "slow", "/slow.json", "MoreAppsPage: WWW error: timed out" },
        { "500", "/error.json", "MoreAppsPage: WWW error: HTTP 500" },
        { "10 MB", "/big.json", "MoreAppsPage: WWW error: the answer is larger than" },
        { "broken JSON", "/broken.json", "MoreAppsPage: Json parse error" },
        { "not UTF-8", "/latin.json", "MoreAppsPage: Error parsing downloaded descriptor file" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_descriptor_that_cannot_be_had_leaves_the_page_empty_and_usable_while_frames_go_on(string what, string path, string logged)
    {
        var gate = new TaskCompletionSource();
        _server.Set("/slow.json", 200, Encoding.UTF8.GetBytes(Descriptor(1, "a")), gate.Task);
        _server.Set("/error.json", 500, Encoding.UTF8.GetBytes(Descriptor(1, "a")));
        _server.Set("/big.json", 200, new byte[10 * 1024 * 1024]);
        _server.Set("/broken.json", "{ \"Version\": 1, \"AppsList-Android\": [ { \"Id\": ");
        _server.Set("/latin.json", 200, [0x7B, 0xE9, 0x7D]);
        try
        {
            int frames = 0;
            Open(_server.Url(path), g => { frames++; return g.Host.Log.Entries.Any(e => e.Message.StartsWith(logged)); });
            if (what == "slow") Assert.True(frames > 1, "frames ran while the server held the answer");
            Assert.Empty(Titles());
            Assert.False(File.Exists(MoreAppsHandler.DescriptorPath));
            Assert.DoesNotContain(_g!.Host.Log.Entries, e => e.Message.Contains("Exception"));
        }
        finally { gate.TrySetResult(); }
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("too large a picture")]
    [InlineData("missing")]
    public void An_icon_that_is_not_a_small_picture_shows_the_tile_without_an_icon(string what)
    {
        var big = (byte[])Png.Clone();
        big[16] = 0x10; // width 2^28 in the header
        if (what == "not a picture") _server.Set("/icons/a.png", 200, "<html>no</html>"u8.ToArray());
        if (what == "too large a picture") _server.Set("/icons/a.png", 200, big);
        Serve("/apps.json", Descriptor(1, "a"));
        var list = Open(_server.Url("/apps.json"), _ => Titles().Length == 1);
        Assert.Null(list.Items[0].Icon);
        Assert.True(Logged("MoreAppsPage: Failded to load image"));
        Assert.False(File.Exists(MoreAppsHandler.IconPath(0)));
    }

    [Fact]
    public void Without_a_descriptor_address_the_page_asks_nothing_shows_nothing_and_logs_nothing_alarming()
    {
        var list = Open("");
        _g!.Step(10);
        Assert.Empty(list.Items);
        Assert.Empty(_server.Requests);
        Assert.DoesNotContain(_g.Host.Log.Entries, e => e.Level != Tillwick.Engine.Diagnostics.LogLevel.Info);
    }
}
