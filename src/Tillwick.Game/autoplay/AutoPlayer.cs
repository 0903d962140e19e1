// The automatic player: plays the loaded level through the player's own inputs, following only what the screen shows.
using Tillwick.Engine.Input;
using Tillwick.Engine.Markers;
using Tillwick.Engine.UI;

namespace Tillwick.Game;

/// <summary>
/// Plays a level as a newcomer would: it presses the context action button when it appears, presses the HUD button
/// of the current step (buttons tagged <see cref="StepTag"/>), and otherwise heads for the goal the HUD marks —
/// on foot with the joystick axes, in a machine with steering and throttle. It knows no level by heart.
/// It reports success when the mission-complete panel shows, failure when the mission-failed panel shows or
/// when <see cref="TimeLimit"/> seconds of game time pass first.
/// </summary>
public sealed partial class AutoPlayer : Behaviour
{
    public const string StepTag = "StepButton";
    /// <summary>Tag of the dialogue box's Next button.</summary>
    public const string NextTag = "DialogueNext";

    /// <summary>Seconds of game time the level may take.</summary>
    public float TimeLimit = 900f;
    /// <summary>Seconds between two button presses, so a press has time to change what the screen shows.</summary>
    public float PressInterval = 0.6f;
    /// <summary>Distance in metres at which a goal counts as reached on foot.</summary>
    public float ArriveDistance = 1.2f;
    /// <summary>Frames between two looks for a button to press (a person glances at the buttons, not at every frame).</summary>
    public int LookEvery = 3;

    private readonly ScriptedInput _input = new() { ClaimsPointer = true };
    private double _startTime;
    private double _nextPress;
    private int _releaseFrame = -1;
    private string? _doing = "starting"; // made from the kind and target when asked for
    private int _doingStep, _reportedStep = -1;
    private string _doingKind = "starting";
    private string _doingTarget = "";
    private float _doingDistance = -1;
    private Vector3 _lastPosition;
    private string _lastMessage = "";
    private Button[] _stepButtons = [];
    private Button[] _nextButtons = [];
    private string _sentenceSeen = "";
    private string _sentenceRead = "";
    private int _shownSeen, _shownRead; // how much of those texts showed
    private int _sentenceSteady;
    private Scene? _buttonsOf;
    private double _stuckSince;
    private int _nextLookFrame;

    /// <summary>Set when the run is over: true for a completed level.</summary>
    public bool? Succeeded { get; private set; }
    public string Outcome { get; private set; } = "";
    /// <summary>What the player was doing last (for the failure reason).</summary>
    public string Doing => _doingDistance >= 0 ? $"{DoingText} ({_doingDistance:0} m)" : DoingText;

    private string DoingText => _doing ??= _doingTarget.Length == 0 ? _doingKind : _doingKind == "pressing" ? $"{_doingKind} '{_doingTarget}'" : $"{_doingKind} {_doingTarget}";
    /// <summary>Called once when the run is over.</summary>
    public event Action<AutoPlayer>? Finished;

    protected override void OnCreated()
    {
        Runtime.Current.GetSystem<InputSystem>().AddSource(_input);
        _startTime = GameTime.Time;
    }

    protected override void OnDestroyed() => Runtime.Current.GetSystem<InputSystem>().RemoveSource(_input);

    // The path button is looked up once the scene has started, not when the first goal needs it in play.
    protected override void OnStarted() => PathButton();

    protected override void OnAfterAnimation()
    {
        if (Succeeded is not null) return;
        var ui = UIManager.Instance;
        if (ui?.MissionCompletePanel is { ActiveInHierarchy: true }) { Finish(true, "level complete"); return; }
        if (ui?.MissionFailedPanel is { ActiveInHierarchy: true }) { Finish(false, "the level failed"); return; }
        if (GameTime.Time - _startTime > TimeLimit) { Finish(false, $"the level did not complete within {TimeLimit:0} s (last: {Doing})"); return; }

        if (_releaseFrame >= 0)
        {
            // Second half of a click: lift the pointer over the same spot.
            if (GameTime.FrameCount >= _releaseFrame) { _input.PointerHeld = false; _releaseFrame = -1; }
            return;
        }
        _input.ClearAxes();
        ReadMessage();
        if (GameTime.Time >= _nextPress && GameTime.FrameCount >= _nextLookFrame)
        {
            _nextLookFrame = GameTime.FrameCount + Math.Max(1, LookEvery);
            if (TryPressButton()) { Report(); return; }
        }
        HeadForGoal();
        Report();
    }

    /// <summary>Notes each new brief message, as a player reads it.</summary>
    private void ReadMessage()
    {
        var text = controle_switching.Instance?.brief_text?.Text;
        if (string.IsNullOrEmpty(text) || text == _lastMessage) return;
        _lastMessage = text;
        Log.Debug($"Autoplay reads: {text}");
    }

    /// <summary>Records the current step; its text is made only when asked for (a failure's reason), so play allocates nothing.</summary>
    private void Note(string kind, string target = "", float distance = -1)
    {
        _doingDistance = distance;
        if (ReferenceEquals(kind, _doingKind) && target == _doingTarget) return;
        _doingKind = kind;
        _doingTarget = target;
        _doing = null;
        _doingStep++;
    }

    private void Report()
    {
        // Log each new step once (not the changing distance), so the log stays short.
        if (_doingStep == _reportedStep) return;
        _reportedStep = _doingStep;
        if (_doingTarget.Length == 0) Log.Debug($"Autoplay: {_doingKind} at {GameTime.Time:0.0} s");
        else if (_doingKind == "pressing") Log.Debug($"Autoplay: {_doingKind} '{_doingTarget}' at {GameTime.Time:0.0} s");
        else Log.Debug($"Autoplay: {_doingKind} {_doingTarget} at {GameTime.Time:0.0} s");
    }

    private void Finish(bool ok, string outcome)
    {
        _input.ClearAxes();
        _input.PointerHeld = false;
        Succeeded = ok;
        Outcome = outcome;
        // The command line prints the outcome itself; the log keeps it beside the steps.
        Log.Debug($"Autoplay: {outcome}");
        Finished?.Invoke(this);
    }

    // ---- buttons -----------------------------------------------------------------------------------------

    private bool TryPressButton()
    {
        var ui = UIManager.Instance;
        Button? target = StoryButton();
        if (target is not null) { }
        else if (ui?.ActionButton is { } action && IsPressable(action)) target = action;
        else
        {
            var buttons = StepButtons();
            for (int i = 0; i < buttons.Length; i++)
                if (IsPressable(buttons[i])) { target = buttons[i]; break; }
        }
        if (target is null) return false;
        var ui2 = Runtime.Current.GetSystem<UISystem>();
        var point = target.ScreenRect.Center;
        if (ui2.HitTest(point) is { } hit && !ReferenceEquals(hit, target) && !hit.SceneObject.Transform.IsChildOf(target.Transform))
            return false; // covered by something: a person could not press it either
        Note("pressing", target.Text.Length > 0 ? target.Text : target.SceneObject.Name);
        _input.Pointer = point;
        _input.PointerHeld = true;
        _releaseFrame = GameTime.FrameCount + 2;
        _nextPress = GameTime.Time + PressInterval;
        return true;
    }

    /// <summary>
    /// The dialogue box's Next once the sentence on screen is typed out (it has stopped growing) and read; else a
    /// cutscene's Skip button while it shows.
    /// </summary>
    private Button? StoryButton()
    {
        Button? next = null;
        var buttons = NextButtons();
        for (int i = 0; i < buttons.Length; i++)
            if (IsPressable(buttons[i])) { next = buttons[i]; break; }
        if (next is null)
        {
            var skip = TimelineManager.Instance?.SkipButton;
            return skip is not null && IsPressable(skip) ? skip : null;
        }
        var box = DialogueManager.Instance;
        // What the box shows: its text and how much of it is typed so far.
        var label = box?.dialogueText;
        var text = label?.Text ?? "";
        var shown = label is null ? ReadOnlySpan<char>.Empty : label.ShownText;
        if (!shown.SequenceEqual(_sentenceSeen.AsSpan(0, _shownSeen))) { _sentenceSeen = text; _shownSeen = shown.Length; _sentenceSteady = 0; return null; }
        if (++_sentenceSteady < 3) return null;
        if (!shown.SequenceEqual(_sentenceRead.AsSpan(0, _shownRead)))
        {
            _sentenceRead = text;
            _shownRead = shown.Length;
            Log.Debug($"Autoplay reads: {box?.nameText?.Text}: {shown}");
        }
        return next;
    }

    private Button[] NextButtons()
    {
        StepButtons();
        return _nextButtons;
    }

    /// <summary>The HUD's step buttons, collected once per scene (they are switched on and off, not created).</summary>
    private Button[] StepButtons()
    {
        if (!ReferenceEquals(Scenes.Active, _buttonsOf)) LookForButtons();
        return _stepButtons;
    }

    /// <summary>
    /// One look over the scene's buttons for every kind the player uses (step, Next and path buttons), so a level's
    /// start walks its tree once for them.
    /// </summary>
    private void LookForButtons()
    {
        var scene = Scenes.Active;
        _buttonsOf = scene;
        FindButtons(_buttons);
        int steps = 0, nexts = 0;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var tag = _buttons[i].SceneObject.Tag;
            if (tag == StepTag) steps++;
            else if (tag == NextTag) nexts++;
        }
        _stepButtons = steps == 0 ? [] : new Button[steps];
        _nextButtons = nexts == 0 ? [] : new Button[nexts];
        steps = nexts = 0;
        _pathButtonOf = scene;
        _pathButton = null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            var tag = b.SceneObject.Tag;
            if (tag == StepTag) _stepButtons[steps++] = b;
            else if (tag == NextTag) _nextButtons[nexts++] = b;
            else if (tag == PathButtonTag && _pathButton is null) _pathButton = b;
        }
        _buttons.Clear();
    }

    /// <summary>
    /// Every button of the loaded scenes, switched on or not, in the order the scene search gives (loaded scenes, then
    /// the kept objects; tree order in each). Looked for by the button's own type: the generic search's type test over
    /// the whole farm was most of the player's start.
    /// </summary>
    private static void FindButtons(List<Button> into)
    {
        into.Clear();
        var registry = Runtime.Current.Scenes;
        var loaded = registry.Loaded;
        for (int i = 0; i < loaded.Count; i++) FindButtons(loaded[i].Roots, into);
        FindButtons(registry.Persistent.Roots, into);
    }

    private static void FindButtons(IReadOnlyList<SceneObject> roots, List<Button> into)
    {
        for (int r = 0; r < roots.Count; r++) FindButtons(roots[r], into);
    }

    private static void FindButtons(SceneObject obj, List<Button> into)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && b.Stage != ComponentStage.Destroyed) into.Add(b);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) FindButtons(children[i].SceneObject, into);
    }

    private static bool IsPressable(Button b) =>
        b.IsActiveAndEnabled && b.Interactable && b.GroupInteractable && b.EffectiveAlpha > 0.5f && b.ScreenRect.Width > 0;

    // ---- moving ------------------------------------------------------------------------------------------

    private void HeadForGoal()
    {
        var markers = MarkerSystem.Current;
        var me = markers?.Player;
        var goals = GoalMarker.All;
        GoalMarker? goal = goals.Count > 0 ? goals[0] : null;
        if (me is null || goal is null) { Note("waiting"); _stuckSince = GameTime.Time; return; }

        var to = goal.Transform.Position - me.Position;
        to.Y = 0;
        float distance = to.Length();
        var vehicle = VehicleOf(me.SceneObject);
        if (vehicle is not null) { Drive(vehicle, to, distance, goal); return; }

        if (distance < ArriveDistance) { Note("waiting at", goal.SceneObject.Name); return; }
        if (AskForRoute(goal)) return;
        RunFar(distance);
        Note("walking to", goal.SceneObject.Name, distance);
        var step = Waypoint(me.Position, goal.Transform.Position) - me.Position;
        step.Y = 0;
        float stepLength = step.Length();
        if (stepLength > 1e-4f) to = step; else stepLength = distance;
        var cam = markers!.Camera?.Transform ?? Tillwick.Engine.Rendering.SceneCamera.Main?.Transform;
        var forward = cam is null ? Vector3.UnitZ : Flat(cam.Forward);
        var right = cam is null ? Vector3.UnitX : Flat(cam.Right);
        var dir = to / stepLength;
        float h = Vector3.Dot(dir, right), v = Vector3.Dot(dir, forward);
        float m = MathF.Max(MathF.Abs(h), MathF.Abs(v));
        if (m > 1e-4f) { h /= m; v /= m; }
        _input.SetAxis("Horizontal", h);
        _input.SetAxis("Vertical", v);
        CheckStuck(me.Position);
    }

    /// <summary>
    /// The object's vehicle controller, as <c>Get</c> finds it (the first one not destroyed), looked for by its own
    /// type: asked every frame, where the generic search's type test was most of the player's own cost.
    /// </summary>
    private static Tillwick.Engine.Vehicles.VehicleController? VehicleOf(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Tillwick.Engine.Vehicles.VehicleController v && v.Stage != ComponentStage.Destroyed) return v;
        return null;
    }

    private void Drive(Tillwick.Engine.Vehicles.VehicleController vehicle, Vector3 to, float distance, GoalMarker goal)
    {
        if (vehicle.IsHeldByScript || !vehicle.IsDriven) { Note("riding"); _stuckSince = GameTime.Time; return; }
        if (distance < ArriveDistance * 3) { Note("stopped at", goal.SceneObject.Name); _input.Hold("Brake"); return; }
        _input.Release("Brake");
        Note("driving to", goal.SceneObject.Name, distance);
        var forward = Flat(vehicle.Transform.Forward);
        float angle = MathUtil.SignedAngle(forward, to / distance, Vector3.UnitY);
        _input.SetAxis("Horizontal", Math.Clamp(angle / 25f, -1f, 1f));
        _input.SetAxis("Vertical", distance < 8f ? 0.4f : 1f);
        CheckStuck(vehicle.Transform.Position);
    }

    private void CheckStuck(Vector3 position)
    {
        if (Vector3.DistanceSquared(position, _lastPosition) > 0.04f) { _lastPosition = position; _stuckSince = GameTime.Time; return; }
        if (GameTime.Time - _stuckSince > 2.0)
        {
            // Something is in the way: hop and keep going, and look at the way again, as a person would.
            _input.Tap("Jump");
            LookAgain();
            _stuckSince = GameTime.Time;
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l < 1e-5f ? Vector3.UnitZ : v / l;
    }
}
