// The guidance line: a path on the navigation grid from the player to the current goal, drawn flat and faded out.
using Tillwick.Engine.Navigation;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game;

/// <summary>
/// <see cref="FindPath"/> (from the HUD's path button or scene events) draws a line on the ground from the player to
/// the first active <see cref="PathTarget"/>, holds it at <see cref="pathAlpha"/> for <see cref="pathTime"/> seconds
/// and fades the material's "_Alpha" to 0; a new request is accepted once the fade is over. With
/// <see cref="hasFollowTrail"/> a marker with a particle trail runs along the path while the line is drawn again from
/// the player each frame (on the same line object). A query that finds no path draws no line and logs "No Path Found"
/// once per request; a path drawn again with fewer corners than the marker has passed ends the marker's run.
/// </summary>
public class PathManager : Behaviour
{
    public static PathManager? _instance;

    public Transform? m_PlayerNode;
    public Transform? m_TargetNode;
    public float pathOffset;
    public float pathWidth;
    public float pathTime = 2f;
    public float pathAlpha = 0.5f;
    public float followSpeed = 5f;
    public ColorGradient? GradientColor;
    public Material? pathMaterial;
    public LineTextureMode textreMode;
    public bool hasFollowTrail;
    public SceneObject? followObject;
    public List<Vector3> corners = new(64);
    public NavigationPath? path = new();
    public LineRenderer? pathLine;
    public bool canFindPath = true;
    public ParticleEffect? pathTrail;
    public PathTarget[] pathtargets = [];

    private bool _failureLogged;
    // Each press runs the fade and the marker again in the same routine bodies and finds the goals into the same list,
    // so a press makes nothing once the scene is built.
    private readonly RoutineSlot _fade, _follow;
    private readonly List<PathTarget> _found = new(8);
    // An array for each of the usual numbers of targets, made with the manager, so that asking for a path in play makes nothing.
    private readonly PathTarget[][] _targetArrays = MakeTargetArrays(9);

    private static PathTarget[][] MakeTargetArrays(int counts)
    {
        var arrays = new PathTarget[counts][];
        for (int n = 0; n < counts; n++) arrays[n] = new PathTarget[n];
        return arrays;
    }

    public PathManager()
    {
        _fade = new RoutineSlot(this, ChangePathAlpha);
        _follow = new RoutineSlot(this, FollowObject);
    }
    private Vector3 _plannedFrom;
    private NavigationGrid? _plannedOn;
    private int _plannedVersion;

    public static PathManager? Instance => SceneSingleton.Get(ref _instance);

    // Stored when made (the first one stays, as with the game manager), so the first look-up in play walks no scene.
    protected override void OnCreated()
    {
        if (!Live(_instance)) _instance = this;
    }

    protected override void OnStarted() => InitPath();

    public void InitPath()
    {
        var line = new SceneObject("PathLine");
        pathLine = line.Add<LineRenderer>();
        SetUpLine(pathLine);
        pathTrail = followObject?.GetInChildren<ParticleEffect>(includeInactive: true);
    }

    /// <summary>The line as a new one is: flat, world space, no points, in the path material, white.</summary>
    private void SetUpLine(LineRenderer pathLine)
    {
        pathLine.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
        if (pathLine.Points.Length < 64) pathLine.Points = new Vector3[64]; // room for a long path without growing in play
        pathLine.SetPoints([]);
        pathLine.StartColor = Color.White;
        pathLine.EndColor = Color.White;
        pathLine.SharedMaterial = pathMaterial;
        pathLine.TextureMode = textreMode;
        pathLine.Alignment = LineAlignment.Flat;
        pathLine.WorldSpace = true;
        pathLine.CastShadows = false;
        pathLine.ReceiveShadows = false;
    }

    public void FindPath()
    {
        if (!canFindPath) return;
        var player = FindTargets();
        if (player is null) { Log.Error("No Player TAG Found", this); return; }
        if (pathtargets.Length != _found.Count)
            pathtargets = _found.Count < _targetArrays.Length ? _targetArrays[_found.Count] : new PathTarget[_found.Count];
        _found.CopyTo(pathtargets);
        if (pathtargets.Length == 0) { Log.Error("No Path Found", this); return; }
        _failureLogged = false;
        m_PlayerNode = player.Transform;
        AssignPath(m_PlayerNode, pathtargets[0].Transform);
        _plannedFrom = m_PlayerNode.Position;
        if (hasFollowTrail && followObject is not null) _follow.Start();
        canFindPath = false;
        pathTrail?.Play();
    }

    /// <summary>
    /// The live targets on active objects, in scene order (loaded scenes, then the persistent one; each object before
    /// its children, and an object's components in their order), as the scene-wide search for a component type finds
    /// them, taken from the list of targets made; returns the first object tagged "Player", as the search by tag finds it.
    /// </summary>
    private SceneObject? FindTargets()
    {
        _found.Clear();
        var made = PathTarget.Made;
        for (int i = 0; i < made.Count; i++)
        {
            var t = made[i];
            if (t.Stage == ComponentStage.Destroyed || SceneRank(t.SceneObject) < 0) continue;
            // Insertion by scene order: there are a few at a time.
            int at = _found.Count;
            _found.Add(t);
            while (at > 0 && CompareSceneOrder(_found[at - 1], t) > 0) { _found[at] = _found[at - 1]; at--; }
            _found[at] = t;
        }
        return SceneObject.FindByTag(PlayerTag);
    }

    private const string PlayerTag = "Player";

    /// <summary>
    /// The place in the scene order of the scene holding <paramref name="obj"/>'s tree (loaded scenes in load order,
    /// then the persistent one), or -1 when a switched-off object lies on its way up or its top is in no such scene.
    /// </summary>
    private static int SceneRank(SceneObject obj)
    {
        var t = obj.Transform;
        while (true)
        {
            if (!t.SceneObject.ActiveSelf) return -1;
            if (t.Parent is null) break;
            t = t.Parent;
        }
        var root = t.SceneObject;
        var scenes = Runtime.Current.Scenes;
        var loaded = scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
            if (IndexOf(loaded[i].Roots, root) >= 0) return i;
        return IndexOf(scenes.Persistent.Roots, root) >= 0 ? loaded.Count : -1;
    }

    private static int IndexOf(IReadOnlyList<SceneObject> objects, SceneObject obj)
    {
        for (int i = 0; i < objects.Count; i++)
            if (ReferenceEquals(objects[i], obj)) return i;
        return -1;
    }

    private static int IndexOf(IReadOnlyList<Transform> children, Transform child)
    {
        for (int i = 0; i < children.Count; i++)
            if (ReferenceEquals(children[i], child)) return i;
        return -1;
    }

    // The ways up from two objects to their tops, kept for the comparison.
    private readonly List<Transform> _upA = new(16), _upB = new(16);

    /// <summary>Which of two targets (on active objects in the loaded scenes) a walk of the scenes in order meets first.</summary>
    private int CompareSceneOrder(PathTarget a, PathTarget b)
    {
        var oa = a.SceneObject;
        var ob = b.SceneObject;
        if (ReferenceEquals(oa, ob)) return IndexOf(oa.Components, a).CompareTo(IndexOf(oa.Components, b));
        int ra = SceneRank(oa), rb = SceneRank(ob);
        if (ra != rb) return ra.CompareTo(rb);
        Up(oa.Transform, _upA);
        Up(ob.Transform, _upB);
        // From the tops down to where the ways part: an object on the other's way up comes first.
        int ia = _upA.Count - 1, ib = _upB.Count - 1;
        while (ia >= 0 && ib >= 0 && ReferenceEquals(_upA[ia], _upB[ib])) { ia--; ib--; }
        if (ia < 0) return -1;
        if (ib < 0) return 1;
        var parent = _upA[ia].Parent;
        if (parent is null)
        {
            var scenes = Runtime.Current.Scenes;
            var roots = ra < scenes.Loaded.Count ? scenes.Loaded[ra].Roots : scenes.Persistent.Roots;
            return IndexOf(roots, _upA[ia].SceneObject).CompareTo(IndexOf(roots, _upB[ib].SceneObject));
        }
        return IndexOf(parent.Children, _upA[ia]).CompareTo(IndexOf(parent.Children, _upB[ib]));
    }

    private static int IndexOf(IReadOnlyList<Component> components, Component c)
    {
        for (int i = 0; i < components.Count; i++)
            if (ReferenceEquals(components[i], c)) return i;
        return -1;
    }

    private static void Up(Transform t, List<Transform> into)
    {
        into.Clear();
        for (var x = t; x is not null; x = x.Parent) into.Add(x);
    }

    /// <summary>Lays a fresh line from <paramref name="source"/> to <paramref name="destination"/> and starts its fade.</summary>
    public void AssignPath(Transform source, Transform destination)
    {
        // The line object of the last press is set up afresh rather than made again.
        if (pathLine is not null && !pathLine.SceneObject.IsDestroyed)
        {
            SetUpLine(pathLine);
            pathTrail = followObject?.GetInChildren<ParticleEffect>(includeInactive: true);
        }
        else
        {
            DeletePath();
            InitPath();
        }
        Draw(source, destination, gradient: false);
        _fade.Start();
    }

    public void AssignPath()
    {
        if (m_PlayerNode is null || m_TargetNode is null) return;
        AssignPath(m_PlayerNode, m_TargetNode);
        canFindPath = false;
        pathTrail?.Play();
    }

    public void DeletePath()
    {
        if (pathLine is not null && !pathLine.SceneObject.IsDestroyed) SceneObject.DestroyNow(pathLine.SceneObject);
        pathLine = null;
    }

    /// <summary>Queries the grid and lays the line; a failed query leaves the line without points.</summary>
    private void Draw(Transform source, Transform destination, bool gradient)
    {
        path ??= new NavigationPath();
        var grid = NavigationSurface.ActiveGrid;
        _plannedOn = grid;
        _plannedVersion = grid?.Version ?? 0;
        if (grid is not null && grid.CalculatePath(source.Position, destination.Position, path))
        {
            path.CopyCorners(corners);
            for (int i = 0; i < corners.Count; i++) corners[i] += new Vector3(0, pathOffset, 0);
        }
        else
        {
            corners.Clear();
            if (!_failureLogged) { Log.Error("No Path Found", this); _failureLogged = true; }
        }
        Lay(gradient);
    }

    private void Lay(bool gradient)
    {
        if (pathLine is null) return;
        pathLine.StartWidth = pathWidth;
        pathLine.EndWidth = pathWidth;
        pathLine.SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners));
        if (gradient) GradientColor?.ApplyTo(pathLine);
    }

    /// <summary>
    /// The fade, one run per line: holds <see cref="pathAlpha"/> for <see cref="pathTime"/>, then fades by 0.05 every
    /// 0.05 s. An endless body whose runs end at <see cref="Routine.Rest"/>, so it is started again without a new one.
    /// </summary>
    public IEnumerator ChangePathAlpha()
    {
        while (true)
        {
            // Counted in whole steps so that the eleven steps of 0.05 do not drift into a twelfth.
            float a = pathAlpha;
            pathMaterial?.SetFloat("_Alpha", a);
            yield return Wait.Seconds(pathTime);
            for (int step = 1; a > -0.05f + 1e-4f; step++)
            {
                yield return Wait.Seconds(0.05f);
                pathMaterial?.SetFloat("_Alpha", a);
                a = pathAlpha - 0.05f * step;
            }
            canFindPath = true;
            yield return Routine.Rest;
        }
    }

    /// <summary>The marker's run along the path (an endless body like <see cref="ChangePathAlpha"/>).</summary>
    public IEnumerator FollowObject()
    {
        while (true)
        {
            if (followObject is null || corners.Count < 2) { pathTrail?.Stop(); yield return Routine.Rest; continue; }
            int k = 1;
            followObject.Transform.Position = corners[0];
            followObject.SetActive(true);
            while (k != 0)
            {
                var t = followObject.Transform;
                t.Position = MathUtil.MoveTowards(t.Position, corners[k], followSpeed * GameTime.DeltaTime);
                if (Vector3.Distance(t.Position, corners[k]) < 1f) k = (k + 1) % corners.Count;
                if (m_PlayerNode is not null && pathtargets.Length > 0 && Live(pathtargets[0]))
                {
                    // The line is laid again from the player each frame on the same "PathLine" object (a new object
                    // every frame would allocate all through the run), and the way is planned again once the player
                    // has moved 1.5 m.
                    if (pathLine is null || pathLine.SceneObject.IsDestroyed) InitPath();
                    // In between, the line's first corner moves with the player.
                    var from = m_PlayerNode.Position;
                    var grid = NavigationSurface.ActiveGrid;
                    bool gridChanged = !ReferenceEquals(grid, _plannedOn) || (grid is not null && grid.Version != _plannedVersion);
                    if (gridChanged || Vector3.DistanceSquared(from, _plannedFrom) > 1.5f * 1.5f)
                    {
                        _plannedFrom = from;
                        Draw(m_PlayerNode, pathtargets[0].Transform, gradient: true);
                    }
                    else
                    {
                        if (corners.Count > 0) corners[0] = from + new Vector3(0, pathOffset, 0);
                        Lay(gradient: true);
                    }
                }
                // The path drawn again from the player may have fewer corners than the marker has passed: the run ends.
                if (k >= corners.Count) k = 0;
                yield return null;
            }
            pathTrail?.Stop();
            yield return Routine.Rest;
        }
    }
}
