// Draws the ads on screen as overlays clearly marked "Test ad": full-screen ads cover the view, banners are strips.
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.AdKits;

/// <summary>
/// Rebuilt whenever an ad comes on screen or leaves it. The overlay has its own canvas above everything and survives
/// scene loads; a full-screen ad closes on its "Close" button or by itself after the configured time.
/// </summary>
internal sealed class AdOverlay
{
    // Full-screen ads and banners are two trees: a banner coming or going never rebuilds the full-screen ad under a
    // press on its Close button. The full-screen tree is modal: while it shows, nothing below takes the pointer.
    private readonly Layer _fullScreen = new("(test ads)", 1000, modal: true);
    private readonly Layer _banners = new("(test banners)", 990, modal: false);
    private readonly List<SimulatedAd> _scratch = new();

    private sealed class Layer(string name, int sortOrder, bool modal)
    {
        public readonly List<SimulatedAd> Shown = new();
        public SceneObject? Root;

        public bool Same(List<SimulatedAd> ads)
        {
            if (Root is null or { IsDestroyed: true }) return ads.Count == 0;
            if (ads.Count != Shown.Count) return false;
            for (int i = 0; i < ads.Count; i++) if (!ReferenceEquals(ads[i], Shown[i])) return false;
            return true;
        }

        public SceneObject? Reset(List<SimulatedAd> ads)
        {
            if (Root is { IsDestroyed: false }) SceneObject.DestroyNow(Root);
            Root = null;
            Shown.Clear();
            Shown.AddRange(ads);
            if (ads.Count == 0) return null;
            Root = new SceneObject(name);
            SceneObject.KeepAcrossLoads(Root);
            var canvas = Root.Add<Canvas>();
            canvas.SortOrder = sortOrder;
            canvas.Modal = modal;
            return Root;
        }
    }

    public void Rebuild(IReadOnlyList<SimulatedAd> onScreen)
    {
        Collect(onScreen, banners: false);
        if (!_fullScreen.Same(_scratch) && _fullScreen.Reset(_scratch) is { } root)
            foreach (var ad in _scratch) AddFullScreen(root, ad);
        Collect(onScreen, banners: true);
        if (!_banners.Same(_scratch) && _banners.Reset(_scratch) is { } strip)
            foreach (var ad in _scratch) AddBanner(strip, ad);
    }

    private void Collect(IReadOnlyList<SimulatedAd> onScreen, bool banners)
    {
        _scratch.Clear();
        for (int i = 0; i < onScreen.Count; i++)
            if ((onScreen[i].Format == AdFormat.Banner) == banners) _scratch.Add(onScreen[i]);
    }

    private static void AddFullScreen(SceneObject root, SimulatedAd ad)
    {
        var panel = Place(Child<Image>(root, "Ad"), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.Color = new Color(0.12f, 0.12f, 0.16f, 0.96f);
        var kind = ad.Format == AdFormat.RewardedVideo ? "rewarded video" : "interstitial";
        AddText(panel.SceneObject, $"Test ad\n{ad.Network.Name} {kind}", 48f, Color.White);
        var close = Place(Child<Button>(panel.SceneObject, "Close"), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(160, 64));
        close.Text = "Close";
        close.OnClick.AddListener(ad.Hide);
    }

    private static void AddBanner(SceneObject root, SimulatedAd ad)
    {
        float height = ad.Height > 0 ? ad.Height : 50f;
        // Anchor point of the banner's position; a zero width stretches it across the screen.
        var (anchor, offset) = ad.Position switch
        {
            BannerPosition.Bottom => (new Vector2(0.5f, 1), Vector2.Zero),
            BannerPosition.BottomLeft => (new Vector2(0, 1), Vector2.Zero),
            BannerPosition.BottomRight => (new Vector2(1, 1), Vector2.Zero),
            BannerPosition.TopLeft => (new Vector2(0, 0), Vector2.Zero),
            BannerPosition.TopRight => (new Vector2(1, 0), Vector2.Zero),
            BannerPosition.MiddleLeft => (new Vector2(0, 0.5f), Vector2.Zero),
            BannerPosition.Custom => (Vector2.Zero, new Vector2(ad.X, ad.Y)),
            _ => (new Vector2(0.5f, 0), Vector2.Zero),
        };
        var strip = ad.Width > 0
            ? Place(Child<Image>(root, "Banner"), anchor, anchor, anchor, offset, new Vector2(ad.Width, height))
            : Place(Child<Image>(root, "Banner"), new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), new Vector2(0.5f, anchor.Y), new Vector2(0, offset.Y), new Vector2(0, height));
        strip.Color = new Color(0.95f, 0.85f, 0.3f, 0.95f);
        AddText(strip.SceneObject, $"Test ad - {ad.Network.Name} banner", 22f, new Color(0.1f, 0.1f, 0.1f, 1f));
    }

    private static T Child<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        return obj.Add<T>();
    }

    private static T Place<T>(T rect, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size) where T : UIRect
    {
        rect.AnchorMin = min; rect.AnchorMax = max; rect.Pivot = pivot; rect.Position = position; rect.Size = size;
        return rect;
    }

    private static void AddText(SceneObject parent, string text, float size, Color color)
    {
        var label = Place(Child<Label>(parent, "Text"), Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Color = color;
    }
}
