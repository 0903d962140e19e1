// The HUD marker system: projects the goal markers through the camera and draws them with UI images and labels.
using System.Numerics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Markers;

/// <summary>
/// A full-screen UI rectangle (put it under a canvas, inside the HUD's marker group so focus mode fades it) that draws
/// every enabled <see cref="GoalMarker"/> after animation each frame, seen through <see cref="Camera"/> (the main scene
/// camera when unset): on screen a round marker over the goal with its distance from <see cref="Player"/> in whole
/// metres; off screen (or behind the camera) an arrow glyph from <see cref="Arrows"/> at the screen edge, pointing
/// towards it. The UI elements are made once per goal slot and reused; a distance text is rebuilt only when the
/// whole-metre value changes. <see cref="Current"/> is the system enabled last, which the game tells whom it tracks.
/// </summary>
public sealed class MarkerSystem : UIRect
{
    /// <summary>The tracked player: distances are measured from it.</summary>
    public Transform? Player;
    /// <summary>The camera the markers are drawn for.</summary>
    public SceneCamera? Camera;
    /// <summary>Marker diameter in reference pixels.</summary>
    public float MarkerSize = 34f;
    public float ArrowSize = 54f;
    public float DistanceFontSize = 20f;
    /// <summary>Distance of the arrows from the screen edge, in reference pixels.</summary>
    public float EdgeMargin = 48f;
    /// <summary>Eight arrows, pointing right, then counter-clockwise in steps of 45 degrees.</summary>
    public string Arrows = "→↗↑↖←↙↓↘";
    public Color DistanceColor = new(1f, 0.95f, 0.8f);

    private static readonly List<MarkerSystem> _enabled = new(4);
    private readonly List<Slot> _slots = new();
    private string[] _arrowTexts = [];
    private string? _arrowSource;

    static MarkerSystem() => Runtime.Resetting += () => _enabled.Clear();

    public MarkerSystem()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
    }

    /// <summary>The marker system enabled last, or null.</summary>
    public static MarkerSystem? Current => _enabled.Count > 0 ? _enabled[^1] : null;

    /// <summary>Measures distances from <paramref name="player"/> from now on (for scene event lists).</summary>
    public void Track(Transform player) => Player = player;

    /// <summary>Draws the markers for <paramref name="camera"/> from now on (for scene event lists).</summary>
    public void DrawFor(SceneCamera camera) => Camera = camera;

    /// <summary>What one goal shows after the last update.</summary>
    public readonly record struct MarkerState(GoalMarker Goal, bool OnScreen, Vector2 ScreenPoint, int Metres, string ArrowText);

    private sealed class Slot
    {
        public required SceneObject Root;
        public required Image Dot;
        public required Label Distance;
        public required Label Arrow;
        public int Metres = int.MinValue;
        public MarkerState State;
    }

    /// <summary>The goals drawn at the last update, in the order of <see cref="GoalMarker.All"/>.</summary>
    public int Count { get; private set; }
    public MarkerState StateOf(int index) => _slots[index].State;

    protected internal override void OnEnabled() => _enabled.Add(this);

    /// <summary>Goal slots made before play (a level rarely marks more at once), so the first goals make nothing.</summary>
    public int PreparedSlots = 4;

    protected internal override void OnStarted()
    {
        if (PreparedSlots > 0) SlotAt(Math.Min(PreparedSlots, 64) - 1);
        for (int i = 0; i < _slots.Count; i++) _slots[i].Root.SetActive(false);
    }

    protected internal override void OnDisabled()
    {
        ListSearch.RemoveSame(_enabled, this);
        foreach (var s in _slots) s.Root.SetActive(false);
    }

    protected internal override void OnAfterAnimation() => Refresh();

    /// <summary>Projects and places every marker now (the engine calls it after animation each frame).</summary>
    public void Refresh()
    {
        var goals = GoalMarker.All;
        var cam = Live(Camera) ? Camera : SceneCamera.Main;
        var area = Canvas?.ScreenRect ?? ScreenRect;
        float scale = Scale;
        if (!ReferenceEquals(_arrowSource, Arrows)) BuildArrowTexts();
        int shown = 0;
        for (int i = 0; i < goals.Count; i++)
        {
            var goal = goals[i];
            if (cam is null || area.Width <= 0 || area.Height <= 0) break;
            var target = goal.Transform.Position + new Vector3(0f, goal.Height, 0f);
            float metres = Player is not null ? Vector3.Distance(Player.Position, goal.Transform.Position) : Vector3.Distance(cam.Transform.Position, goal.Transform.Position);
            if (goal.HideWithin > 0 && metres < goal.HideWithin) continue;

            var p = MathUtil.Rotate(target - cam.Transform.Position, Quaternion.Inverse(cam.Transform.Rotation));
            float f = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
            float aspect = area.Width / area.Height;
            float margin = EdgeMargin * scale;
            bool onScreen = false;
            var point = Vector2.Zero;
            if (p.Z > cam.Near)
            {
                float nx = p.X * f / aspect / p.Z, ny = p.Y * f / p.Z;
                point = new Vector2(area.X + (nx + 1f) * 0.5f * area.Width, area.Y + (1f - ny) * 0.5f * area.Height);
                onScreen = point.X >= area.X + margin && point.X <= area.Right - margin && point.Y >= area.Y + margin && point.Y <= area.Bottom - margin;
            }
            if (!onScreen && !goal.ShowOffScreenArrow) continue;

            var slot = SlotAt(shown++);
            string arrow = "";
            if (!onScreen)
            {
                // Screen direction towards the goal (y down). Behind the camera its height means nothing: the arrow
                // points down, leaning to the side to turn to.
                var d = p.Z > cam.Near ? point - area.Center : new Vector2(p.X, MathF.Abs(p.Z) + 1f);
                if (d.LengthSquared() < 1e-8f) d = new Vector2(0f, 1f);
                float hw = area.Width * 0.5f - margin, hh = area.Height * 0.5f - margin;
                float t = MathF.Min(hw / MathF.Max(MathF.Abs(d.X), 1e-6f), hh / MathF.Max(MathF.Abs(d.Y), 1e-6f));
                point = area.Center + d * t;
                float angle = MathF.Atan2(-d.Y, d.X);
                int octant = ((int)MathF.Round(angle / (MathF.PI / 4f)) % 8 + 8) % 8;
                arrow = _arrowTexts.Length == 8 ? _arrowTexts[octant] : "";
            }
            Place(slot, goal, onScreen, point, (int)MathF.Round(metres), arrow, scale);
        }
        for (int i = shown; i < _slots.Count; i++)
            if (_slots[i].Root.ActiveSelf) _slots[i].Root.SetActive(false);
        Count = shown;
    }

    private void Place(Slot slot, GoalMarker goal, bool onScreen, Vector2 point, int metres, string arrow, float scale)
    {
        if (!slot.Root.ActiveSelf) slot.Root.SetActive(true);
        var local = (point - new Vector2(ScreenRect.X, ScreenRect.Y)) / MathF.Max(scale, 1e-6f);
        slot.Dot.Color = goal.Color;
        slot.Dot.Size = new Vector2(MarkerSize, MarkerSize);
        slot.Dot.CornerRadius = MarkerSize * 0.5f;
        slot.Dot.Position = local;
        slot.Dot.Enabled = onScreen;
        slot.Arrow.Position = local;
        slot.Arrow.Size = new Vector2(ArrowSize, ArrowSize);
        slot.Arrow.FontSize = ArrowSize;
        slot.Arrow.Color = goal.Color;
        slot.Arrow.Text = arrow;
        slot.Arrow.Enabled = !onScreen;
        if (metres != slot.Metres)
        {
            slot.Metres = metres;
            slot.Distance.Text = (uint)metres < (uint)DistanceTexts.Length ? DistanceTexts[metres] : metres + " m";
        }
        slot.Distance.Position = local + new Vector2(0f, onScreen ? MarkerSize * 0.5f + DistanceFontSize * 0.7f : ArrowSize * 0.5f + DistanceFontSize * 0.5f);
        slot.Distance.FontSize = DistanceFontSize;
        slot.Distance.Color = DistanceColor;
        slot.Distance.Enabled = goal.ShowDistance;
        slot.State = new MarkerState(goal, onScreen, point, metres, arrow);
    }

    // "0 m" to "999 m", made once, so a marker's changing distance costs no new text while it walks.
    private static readonly string[] DistanceTexts = MakeDistanceTexts();

    private static string[] MakeDistanceTexts()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = i + " m";
        return texts;
    }

    private Slot SlotAt(int index)
    {
        while (_slots.Count <= index)
        {
            var root = new SceneObject("Marker" + _slots.Count);
            root.Transform.SetParent(Transform, keepWorld: false);
            var dot = new Image { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Raycast = false };
            var arrow = new Label { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Bold = true };
            var distance = new Label { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Size = new Vector2(120f, 28f), Bold = true };
            Child(root, "Dot").Add(dot);
            Child(root, "Arrow").Add(arrow);
            Child(root, "Distance").Add(distance);
            _slots.Add(new Slot { Root = root, Dot = dot, Arrow = arrow, Distance = distance });
        }
        return _slots[index];
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        return o;
    }

    private void BuildArrowTexts()
    {
        _arrowSource = Arrows;
        var runes = new List<string>();
        foreach (var r in Arrows.EnumerateRunes()) runes.Add(r.ToString());
        _arrowTexts = runes.Count == 8 ? [.. runes] : [];
    }
}
