// One ad object of a simulated network: load, show, hide, dispose, with the kit's callbacks.
namespace Tillwick.Engine.AdKits;

public enum AdState { Idle, Loading, Loaded, Failed, Showing, Closed, Disposed }

public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, MiddleLeft, Custom }

/// <summary>
/// Callbacks come on the main thread, from the frame loop. A shown full-screen ad covers the screen with a "Test ad"
/// overlay until it is closed (a click or <see cref="AdKitSystem.ShowSeconds"/> of real time); a shown banner stays until hidden.
/// </summary>
public sealed class SimulatedAd
{
    internal SimulatedAd(SimulatedNetwork network, AdFormat format, string placement)
    {
        Network = network;
        Format = format;
        Placement = placement;
    }

    public SimulatedNetwork Network { get; }
    public AdFormat Format { get; }
    public string Placement { get; }
    public AdState State { get; internal set; }
    public bool IsLoaded => State == AdState.Loaded;
    public BannerPosition Position { get; set; } = BannerPosition.Top;
    public float Width { get; set; }
    public float Height { get; set; } = 50;
    /// <summary>With <see cref="BannerPosition.Custom"/>: the banner's top-left corner in reference pixels.</summary>
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>A banner's instance name, for kits that remove banners by name.</summary>
    public string InstanceName { get; set; } = "";

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Impression;
    public event Action? Clicked;
    public event Action? Closed;

    /// <summary>Asks the network for an ad; the answer comes after the network's load delay.</summary>
    public void Load()
    {
        if (State is AdState.Disposed or AdState.Loading) return;
        State = AdState.Loading;
        Network.LoadRequests++;
        var fills = Network.DrawFill(Placement);
        AdKitSystem.Current.Schedule(Network.Settings.LoadDelay, () =>
        {
            if (State != AdState.Loading) return;
            if (fills) { State = AdState.Loaded; Loaded?.Invoke(); }
            else { State = AdState.Failed; FailedToLoad?.Invoke(Placement.Length == 0 ? "No ad unit" : "No fill"); }
        });
    }

    /// <summary>Shows a loaded ad; returns false (and does nothing) when none is loaded.</summary>
    public bool Show()
    {
        if (State is not (AdState.Loaded or AdState.Showing)) return false;
        if (State == AdState.Showing) return true;
        State = AdState.Showing;
        Network.Shown.Add(this);
        AdKitSystem.Current.OnShown(this);
        Opening?.Invoke();
        Impression?.Invoke();
        return true;
    }

    /// <summary>Closes a full-screen ad or hides a banner (a loaded banner can be shown again).</summary>
    public void Hide()
    {
        if (State != AdState.Showing) return;
        State = Format == AdFormat.Banner ? AdState.Loaded : AdState.Closed;
        AdKitSystem.Current.OnHidden(this);
        if (Format != AdFormat.Banner) Closed?.Invoke();
    }

    /// <summary>The player clicked the ad.</summary>
    public void Click()
    {
        if (State != AdState.Showing) return;
        Clicked?.Invoke();
    }

    public void Dispose()
    {
        if (State == AdState.Showing) AdKitSystem.Current.OnHidden(this);
        State = AdState.Disposed;
    }
}
