/*
 * Supplies the behaviours that test scenes name in their YAML, such as "type: Probe". Probe and
 * Target write what happens to them into static lists, which tests read after stepping a host,
 * while FrameOnly and RoutineHost keep their results on the instance. The static lists carry over
 * from one test to the next, so a test that compares whole contents has to clear them first.
 */
using System.Collections;
using Tillwick.Engine;

namespace Tillwick.Engine.Tests;

/// <summary>Records its lifecycle calls into a shared journal as "Name.hook".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// An empty Label falls back to the object's name, so a probe on object A writes "A.created".
    /// </summary>
    private void Note(string hook) => Journal.Add($"{(Label.Length > 0 ? Label : SceneObject.Name)}.{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>Only a frame hook: the engine must not call the others.</summary>
public class FrameOnly : Behaviour
{
    public int Frames;
    protected internal override void OnFrame() => Frames++;
}

/// <summary>Runs a routine given by the test.</summary>
public class RoutineHost : Behaviour
{
    public Func<RoutineHost, IEnumerator>? Body;
    /// <summary>
    /// Keeps the handle of the latest run; an earlier routine is not stopped when Run is called
    /// again.
    /// </summary>
    public Routine? Running;
    /// <summary>
    /// Body must be set beforehand: the "!" merely silences the compiler, and a null Body throws
    /// here.
    /// </summary>
    public void Run() => Running = StartRoutine(Body!(this));
    public void Ping() => Probe.Journal.Add("ping");
}

/// <summary>Event list targets with every argument kind.</summary>
public class Target : Behaviour
{
    /// <summary>
    /// Each entry names the argument kind before the value, so "int 1" and "float 1" stay apart and
    /// show which overload-like target was reached.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void Plain() => Calls.Add("plain");
    public void Flag(bool v) => Calls.Add($"bool {v}");
    public void Count(int v) => Calls.Add($"int {v}");
    public void Amount(float v) => Calls.Add($"float {v}");
    public void Say(string v) => Calls.Add($"string {v}");
    public void Point(Transform t) => Calls.Add($"transform {t.SceneObject.Name}");
    public void Hit(Target t) => Calls.Add($"target {t.SceneObject.Name}");
    /// <summary>
    /// Lets a test see what becomes of the other calls when one target fails.
    /// </summary>
    public void Throw() => throw new InvalidOperationException("boom");
}

/// <summary>Fields of every kind a scene file can set.</summary>
public class Fields : Behaviour
{
    public enum Mode { Off, On }
    public int Number;
    public float Speed;
    public bool Flag;
    public string? Text;
    public Mode Kind;
    public System.Numerics.Vector3 Offset;
    /// <summary>
    /// Collections and Data start out non-null, so a scene that leaves them unset still gives
    /// usable values, while the references and Text stay null.
    /// </summary>
    public float[] Steps = [];
    public List<string> Names = new();
    public SceneObject? Other;
    public Transform? Point;
    public Target? Aim;
    public Transform[] Points = [];
    public EventList? OnDone;
    public Nested Data = new();

    public class Nested { public int A; public string B = ""; }
}
