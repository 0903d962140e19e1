// The runtime's ad networks, their delayed callbacks and the list of ads on screen.
using Tillwick.Engine.Device;

namespace Tillwick.Engine.AdKits;

/// <summary>
/// Holds the networks of the current runtime (configured by content/settings/ads.yaml) and delivers their callbacks in
/// the frame loop in real time, so ads load while game time is frozen.
/// </summary>
public sealed class AdKitSystem : EngineSystem
{
    private readonly Dictionary<string, SimulatedNetwork> _networks = new(StringComparer.Ordinal);
    private readonly List<(double Due, Action Call)> _pending = new();
    private readonly List<Action> _due = new();
    private readonly List<(double Due, SimulatedAd Ad)> _autoClose = new();
    private readonly List<SimulatedAd> _onScreen = new();
    private double _now;
    private SettingsFile? _settings;
    private readonly AdOverlay _overlay = new();
    private bool _overlayDirty;

    internal readonly Dictionary<string, SimulatedAd> NamedBanners = new(StringComparer.Ordinal);

    internal readonly Dictionary<(string, AdFormat), SimulatedAd> Slots = new();

    internal readonly NamedKitEvents NamedKit = new();

    internal sealed class NamedKitEvents
    {
        public Action<string, string>? BannerEvent, InterstitialEvent, RewardedVideoEvent, NativeBannerEvent;
    }

    public static AdKitSystem Current => Runtime.Current.GetSystem<AdKitSystem>();

    public override FrameStage Stage => FrameStage.Interface;

    /// <summary>Seconds of real time a full-screen test ad stays before it closes by itself.</summary>
    public float ShowSeconds { get; set; } = 3f;

    /// <summary>Ads on screen now: full-screen ads and banners, in the order they were shown.</summary>
    public IReadOnlyList<SimulatedAd> OnScreen => _onScreen;

    /// <summary>Raised when an ad comes on screen or leaves it (the overlay follows it).</summary>
    public event Action? ScreenChanged;

    /// <summary>Uses these settings instead of content/settings/ads.yaml (tests). Networks made earlier keep theirs.</summary>
    public void Configure(SettingsFile settings)
    {
        _settings = settings;
        _networks.Clear();
        ShowSeconds = settings.Number("show_seconds", 3f);
    }

    public SimulatedNetwork Network(string name)
    {
        if (_networks.TryGetValue(name, out var n)) return n;
        if (_settings is null) Configure(SettingsFile.Load("ads"));
        n = new SimulatedNetwork(name, Read(_settings!, name));
        _networks[name] = n;
        return n;
    }

    private static NetworkSettings Read(SettingsFile file, string name)
    {
        var key = "networks/" + name + "/";
        var s = new NetworkSettings
        {
            LoadDelay = Math.Max(0f, file.Number(key + "load_delay", 1f)),
            Seed = (int)file.Number(key + "seed", 0),
            Probability = Math.Clamp(file.Number(key + "probability", 1f), 0f, 1f),
        };
        var fill = file.Text(key + "fill", "always");
        s.Fill = fill switch
        {
            "never" => AdFill.Never,
            "probability" => AdFill.Probability,
            "always" => AdFill.Always,
            _ => Warn(name, fill),
        };
        return s;
    }

    private static AdFill Warn(string name, string fill)
    {
        Diagnostics.Log.Warning($"ads.yaml: network {name} has fill '{fill}' (expected always, never or probability); using never");
        return AdFill.Never;
    }

    internal void Schedule(float seconds, Action call) => _pending.Add((_now + seconds, call));

    internal void OnShown(SimulatedAd ad)
    {
        _onScreen.Add(ad);
        if (ad.Format != AdFormat.Banner) _autoClose.Add((_now + ShowSeconds, ad));
        _overlayDirty = true;
        ScreenChanged?.Invoke();
    }

    internal void OnHidden(SimulatedAd ad)
    {
        if (!_onScreen.Remove(ad)) return;
        _overlayDirty = true;
        ScreenChanged?.Invoke();
    }

    public override void Run()
    {
        _now += GameTime.UnscaledDeltaTime;
        if (_pending.Count > 0)
        {
            // Take the due calls out first (keeping the order of both parts): calls made by callbacks wait for the next frame.
            int kept = 0;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Due <= _now + 1e-6) _due.Add(p.Call);
                else _pending[kept++] = p;
            }
            _pending.RemoveRange(kept, _pending.Count - kept);
            for (int i = 0; i < _due.Count; i++)
            {
                try { _due[i](); }
                catch (Exception e) { Runtime.ReportException(e, null, "ad callback"); }
            }
            _due.Clear();
        }
        for (int i = _autoClose.Count - 1; i >= 0; i--)
        {
            var (dueAt, ad) = _autoClose[i];
            if (ad.State != AdState.Showing) { _autoClose.RemoveAt(i); continue; }
            if (dueAt > _now) continue;
            _autoClose.RemoveAt(i);
            ad.Hide();
        }
        if (_overlayDirty)
        {
            _overlayDirty = false;
            _overlay.Rebuild(_onScreen);
        }
    }
}
