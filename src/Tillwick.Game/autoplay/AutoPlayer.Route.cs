// The automatic player and the guidance line: on foot it asks for the line to each new goal and walks along it.
using Tillwick.Engine.Markers;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

public sealed partial class AutoPlayer
{
    public const string PathButtonTag = "PathButton";

    private readonly List<Vector3> _route = new(64);
    private GoalMarker? _routeGoal;
    private int _routeIndex;
    private bool _routeRead;
    private double _nextPathPress;
    private Button? _pathButton;
    private Scene? _pathButtonOf;
    private bool _runOn;

    /// <summary>Switches running on (once) for a long way on foot, as a player would with the run button.</summary>
    private void RunFar(float distance)
    {
        if (_runOn || distance < 25f) return;
        _runOn = true;
        _input.Tap("Run");
    }

    /// <summary>
    /// For a goal not yet routed: presses the HUD's path button (now and then until the line shows) and, once the
    /// line is drawn, remembers its corners, as a player would glance at it. True when it pressed this frame.
    /// </summary>
    private bool AskForRoute(GoalMarker goal)
    {
        if (!ReferenceEquals(goal, _routeGoal))
        {
            _routeGoal = goal;
            _route.Clear();
            _routeIndex = 0;
            _routeRead = false;
            _nextPathPress = 0;
        }
        if (_routeRead) return false;
        if (ReadLine()) return false;
        if (GameTime.Time < _nextPathPress || PathButton() is not { } button || !IsPressable(button)) return false;
        var ui = Runtime.Current.GetSystem<UISystem>();
        var point = button.ScreenRect.Center;
        if (ui.HitTest(point) is { } hit && !ReferenceEquals(hit, button) && !hit.SceneObject.Transform.IsChildOf(button.Transform)) return false;
        Note("pressing", button.Text);
        _input.Pointer = point;
        _input.PointerHeld = true;
        _releaseFrame = GameTime.FrameCount + 2;
        _nextPathPress = GameTime.Time + 1.5;
        return true;
    }

    /// <summary>Forgets the remembered line, so the path button is pressed again for the current goal.</summary>
    private void LookAgain()
    {
        _routeRead = false;
        _nextPathPress = 0;
    }

    /// <summary>Copies the corners of the guidance line while it shows.</summary>
    private bool ReadLine()
    {
        var line = PathManager.Instance?.pathLine;
        if (line is null || !line.IsActiveAndEnabled || line.PointCount < 2 || line.DrawnMaterial.GetFloat("_Alpha", 1f) <= 0f) return false;
        if (PathManager.Instance!.canFindPath) return false; // an old line left at zero opacity
        _route.Clear();
        for (int i = 0; i < line.PointCount; i++) _route.Add(line.WorldPoint(i));
        _routeIndex = 1;
        _routeRead = true;
        return true;
    }

    /// <summary>Where to walk now: the next corner of the remembered line, else the goal itself.</summary>
    private Vector3 Waypoint(Vector3 me, Vector3 goal)
    {
        while (_routeRead && _routeIndex < _route.Count - 1)
        {
            var c = _route[_routeIndex];
            float dx = c.X - me.X, dz = c.Z - me.Z;
            if (dx * dx + dz * dz > 0.8f * 0.8f) return c;
            _routeIndex++;
        }
        return goal;
    }

    private Button? PathButton()
    {
        // Looked for again only when the one found is gone (a new scene), or none was found and the scene changed.
        if (Live(_pathButton) || (_pathButton is null && ReferenceEquals(Scenes.Active, _pathButtonOf))) return _pathButton;
        LookForButtons();
        return _pathButton;
    }

    private readonly List<Button> _buttons = new();
}
