// The HUD rule: controls placed against the screen never cover one another, whatever the window size or scale.
namespace Tillwick.Engine.UI;

public sealed partial class UISystem
{
    private readonly List<UIRect> _apart = new(64);
    private readonly List<UIRect> _placed = new(64);
    private const float ApartGap = 8f;

    /// <summary>
    /// After layout, across the canvases with <see cref="Canvas.KeepControlsApart"/>: every switched-on button, touch
    /// button and joystick whose rectangle was placed against the whole screen takes part (directly on the canvas or in
    /// plain full-screen containers; not inside a panel or overlay that draws something). The
    /// touch controls keep their places (hands learn them); then each button in drawing order that overlaps one already
    /// placed moves away from its anchored edge — up for a control anchored in the lower half, down for one in the upper
    /// half — until it is clear, and sideways (away from its side) when that would leave the screen. A control past the
    /// screen's edge is first brought back inside. What is inside a
    /// moved control moves with it. Nothing here allocates once the lists have grown.
    /// </summary>
    private void KeepControlsApart()
    {
        _apart.Clear();
        for (int pass = 0; pass < 2; pass++)
            for (int c = 0; c < _canvases.Count; c++)
            {
                var canvas = _canvases[c];
                if (!canvas.KeepControlsApart) continue;
                var list = canvas.DrawList;
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (!(e is Button || e.IsTouchControl) || !Same(e.ParentRect, canvas.ScreenRect) || InPanel(e, canvas)) continue;
                    if ((pass == 0) == e.IsTouchControl) _apart.Add(e);
                }
            }
        _placed.Clear();
        for (int i = 0; i < _apart.Count; i++)
        {
            var e = _apart[i];
            KeepOnScreen(e);
            if (!e.IsTouchControl) MoveClear(e);
            _placed.Add(e);
        }
    }

    /// <summary>Whether something between the canvas and <paramref name="e"/> draws (a panel, an overlay): only plain containers count as the screen.</summary>
    private static bool InPanel(UIRect e, Canvas canvas)
    {
        for (var t = e.Transform.Parent; t is not null && !ReferenceEquals(t, canvas.Transform); t = t.Parent)
            if (Draws(t.SceneObject)) return true;
        return false;
    }

    private static bool Same(ScreenRect a, ScreenRect b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.Width - b.Width) < 0.5f && MathF.Abs(a.Height - b.Height) < 0.5f;

    private void MoveClear(UIRect e)
    {
        var screen = new ScreenRect(0, 0, RenderWidth, RenderHeight);
        float gap = ApartGap * e.Scale;
        bool up = e.AnchorMin.Y + e.AnchorMax.Y >= 1f, left = e.AnchorMin.X + e.AnchorMax.X >= 1f;
        for (int tries = 0; tries < 3 * _placed.Count + 1; tries++)
        {
            var other = FirstOverlap(e.ScreenRect, gap);
            if (other is null) return;
            var r = e.ScreenRect;
            var o = other.ScreenRect;
            float dy = up ? o.Y - gap - r.Bottom : o.Bottom + gap - r.Y;
            if (r.Y + dy >= 0 && r.Bottom + dy <= screen.Height) Shift(e, 0, dy);
            else Shift(e, left ? o.X - gap - r.Right : o.Right + gap - r.X, 0);
        }
    }

    /// <summary>A control that a large interface scale pushes past the screen's edge is brought back inside it.</summary>
    private void KeepOnScreen(UIRect e)
    {
        var r = e.ScreenRect;
        float dx = r.Right > RenderWidth ? RenderWidth - r.Right : 0f, dy = r.Bottom > RenderHeight ? RenderHeight - r.Bottom : 0f;
        if (r.X + dx < 0) dx = -r.X;
        if (r.Y + dy < 0) dy = -r.Y;
        if (dx != 0 || dy != 0) Shift(e, dx, dy);
    }

    private UIRect? FirstOverlap(ScreenRect r, float gap)
    {
        for (int i = 0; i < _placed.Count; i++)
        {
            var o = _placed[i].ScreenRect;
            if (r.X < o.Right + gap && o.X < r.Right + gap && r.Y < o.Bottom + gap && o.Y < r.Bottom + gap) return _placed[i];
        }
        return null;
    }

    private static void Shift(UIRect e, float dx, float dy)
    {
        var canvas = e.Canvas;
        if (canvas is null) return;
        var list = canvas.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (!ReferenceEquals(d, e) && !d.Transform.IsChildOf(e.Transform)) continue;
            var r = d.ScreenRect;
            d.ScreenRect = r with { X = r.X + dx, Y = r.Y + dy };
        }
    }
}
