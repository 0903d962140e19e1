// The animator component: parameters, layer-0 state machine, pose, root motion, events and the IK pass.
using System.Numerics;
using Tillwick.Engine.Diagnostics;

namespace Tillwick.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Each frame, after routines, the engine
/// evaluates every enabled animator: transitions whose conditions hold start; the current state (and the state being
/// faded in) advance by the frame time × <see cref="Speed"/>; bone local rotations and positions are written; animation
/// events passed this frame call their methods; the root displacement of the frame is computed (<see cref="DeltaPosition"/>,
/// <see cref="DeltaRotation"/>) and given to the <c>OnRootMotion</c> hooks of the behaviours on this object, or,
/// when none overrides it and <see cref="ApplyRootMotion"/> is on, applied to this object's transform; then the
/// IK pass runs: the solvers that joined it (foot grounding, look-at, hand effectors) and the hand goals that the <c>OnIKPass(0)</c> hooks set; the pose they write lasts one frame. Enabling the animator starts it
/// afresh in the default state with default parameters; so does giving it another controller.
/// </summary>
// Locals are not cleared on entry (each is set before use): the vector and quaternion temporaries made every call
// clear up to 2 KB of stack in the ahead-of-time code otherwise, even for a call that returns at once.
[System.Runtime.CompilerServices.SkipLocalsInit]
public sealed partial class Animator : Behaviour
{
    public AnimatorController? Controller;
    /// <summary>The model's humanoid bone map; the controller's <see cref="AnimatorController.Humanoid"/> is used when none is set.</summary>
    public HumanoidRig? Rig;
    /// <summary>Apply the root displacement to the transform when no behaviour on this object handles root motion.</summary>
    public bool ApplyRootMotion = true;
    /// <summary>Playback speed multiplier (1 = normal).</summary>
    public float Speed = 1f;

    private AnimatorController? _bound;
    private float[] _values = [];
    private float[] _dampVelocity = [];
    private HashSet<string>? _warned;

    /// <summary>The root displacement of the last evaluation, in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>The root turn of the last evaluation (world space, about the up axis).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary><see cref="DeltaPosition"/> divided by the frame time (0 when the frame time is 0).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Whether a controller is bound and has states.</summary>
    public bool HasController => EnsureBound() is { States.Length: > 0 };

    /// <summary>
    /// The working memory for the controller is made with the scene, also for an animator that is off until play
    /// switches it on (a barn door, the harvester's reel): its first enable then finds it ready.
    /// </summary>
    protected internal override void OnCreated()
    {
        if (Controller is not { } c) return;
        SizeParameterArrays(c.Parameters.Length);
        SizeBoneArrays(c.BonePaths.Count);
        int motions = 0;
        foreach (var s in c.States) motions = Math.Max(motions, s.MotionClips.Length);
        if (_weights.Length < motions) _weights = new float[motions];
        if (_weights1.Length < motions) _weights1 = new float[motions];
        PrepareEventReceivers(c);
    }

    // The parameter arrays of the other size last bound: a cutscene takes a controller away (none: no parameters) and
    // gives it back in play, and binding back takes these again, cleared, instead of making new ones.
    private float[] _parkedValues = [], _parkedDamp = [], _parkedHeld = [];

    private void SizeParameterArrays(int count)
    {
        if (_values.Length == count) return;
        var (values, damp, held) = (_values, _dampVelocity, _heldValues);
        bool restored = _parkedValues.Length == count && count > 0;
        if (restored)
        {
            (_values, _dampVelocity, _heldValues) = (_parkedValues, _parkedDamp, _parkedHeld);
            Array.Clear(_values); Array.Clear(_dampVelocity); Array.Clear(_heldValues);
        }
        else if (count == 0) (_values, _dampVelocity, _heldValues) = ([], [], []);
        else { _values = new float[count]; _dampVelocity = new float[count]; _heldValues = new float[count]; }
        if (values.Length > 0) (_parkedValues, _parkedDamp, _parkedHeld) = (values, damp, held);
        else if (restored) (_parkedValues, _parkedDamp, _parkedHeld) = ([], [], []);
    }

    protected internal override void OnEnabled()
    {
        _bound = null;
        _seen = true; _posePending = false;
        EnsureBound();
        Runtime.Current.GetSystem<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisabled()
    {
        ApplyHeldPose();
        Runtime.Current.GetSystem<AnimatorSystem>().Remove(this);
    }

    // ---- parameters -----------------------------------------------------------------------------------------

    public float GetFloat(string name) => Index(name, out var i) ? _values[i] : 0f;
    public int GetInteger(string name) => Index(name, out var i) ? (int)MathF.Round(_values[i]) : 0;
    public bool GetBool(string name) => Index(name, out var i) && _values[i] != 0f;

    public void SetFloat(string name, float value) { if (Index(name, out var i)) { Put(i, value); _dampVelocity[i] = 0f; } }
    public void SetInteger(string name, int value) { if (Index(name, out var i)) Put(i, value); }
    public void SetBool(string name, bool value) { if (Index(name, out var i)) Put(i, value ? 1f : 0f); }
    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) { if (Index(name, out var i)) Put(i, 1f); }
    public void ResetTrigger(string name) { if (Index(name, out var i)) Put(i, 0f); }

    // Grows whenever a parameter's value changes (to the bit): transitions whose conditions failed for the same values
    // in the same state would fail again, so they need not be tested until it moves.
    private int _valuesVersion;

    private void Put(int i, float value)
    {
        if (BitConverter.SingleToInt32Bits(_values[i]) == BitConverter.SingleToInt32Bits(value)) return;
        _values[i] = value;
        _valuesVersion++;
    }

    /// <summary>
    /// Moves a float parameter toward <paramref name="value"/> with a critically damped spring that takes about
    /// <paramref name="dampTime"/> seconds (0 or less sets it at once), advanced by <paramref name="deltaTime"/>.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Index(name, out var i)) return;
        if (dampTime <= 0f) { Put(i, value); _dampVelocity[i] = 0f; return; }
        if (deltaTime <= 0f) return;
        Put(i, SmoothDamp(_values[i], value, ref _dampVelocity[i], dampTime, deltaTime));
    }

    /// <summary>Critically damped approach (the spring's velocity is kept per parameter).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Never overshoot the target.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = 0f; }
        return output;
    }

    public bool HasParameter(string name) => EnsureBound() is { } c && c.ParameterIndex.ContainsKey(name);

    // The last parameter names asked for, by reference: game code asks with the same literal texts every frame, so
    // most lookups end here without hashing the name. Kept for the controller (and its table version) they came from.
    private readonly string?[] _recentNames = new string?[RecentNames];
    private readonly int[] _recentIndex = new int[RecentNames];
    private AnimatorController? _recentOf;
    private int _recentVersion, _recentNext;
    private const int RecentNames = 16;

    private bool Index(string name, out int index)
    {
        index = -1;
        var c = EnsureBound();
        if (c is null) return false; // no controller (a cutscene took it away): nothing to write to, nothing to warn of
        if (!ReferenceEquals(c, _recentOf) || c.Version != _recentVersion)
        {
            Array.Clear(_recentNames);
            _recentOf = c; _recentVersion = c.Version; _recentNext = 0;
        }
        ArgumentNullException.ThrowIfNull(name);
        var names = _recentNames;
        for (int k = 0; k < names.Length; k++)
            if (ReferenceEquals(names[k], name)) { index = _recentIndex[k]; return true; }
        if (c.ParameterIndex.TryGetValue(name, out index))
        {
            _recentNames[_recentNext] = name;
            _recentIndex[_recentNext] = index;
            _recentNext = (_recentNext + 1) % RecentNames;
            return true;
        }
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(name)) Log.Warning($"Animator on '{OwnerPath}': parameter '{name}' does not exist.", this);
        return false;
    }

    private string OwnerPath => IsAlive ? SceneObject.Path : "?";

    private AnimatorController? EnsureBound()
    {
        if (!ReferenceEquals(Controller, _bound)) Bind();
        return _bound;
    }

    private void Bind()
    {
        if (_bound is not null) LeaveAll();
        _bound = Controller;
        var c = _bound;
        // Binding again to a controller with as many parameters (enabling again, a cutscene's swap) keeps the arrays.
        int count = c?.Parameters.Length ?? 0;
        if (_values.Length != count) SizeParameterArrays(count);
        else Array.Clear(_dampVelocity);
        for (int i = 0; i < _values.Length; i++)
        {
            var p = c!.Parameters[i];
            _values[i] = p.Kind is ParameterKind.Bool or ParameterKind.Trigger ? (p.Default != 0 ? 1f : 0f) : p.Default;
        }
        _valuesVersion++;
        if (!BindBones()) PrepareEventReceivers(c);
        _preIKSaved = false;
        _posePending = false; _cullStructure = -1; _measuredCount = -1;
        _current = Playing.None; _next = Playing.None;
        if (c is not null && c.States.Length > 0) Enter(ref _current, c.DefaultStateIndex, 0f);
    }
}
