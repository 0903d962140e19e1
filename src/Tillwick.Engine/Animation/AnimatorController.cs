// Animator controller assets: parameters, layer-0 states with clips or a 1-D blend, transitions, clips of bone keys.
using System.Numerics;
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Animation;

public enum ParameterKind { Float, Int, Bool, Trigger }

/// <summary>One animator parameter. <see cref="Default"/> is the starting value (bools and triggers: non-zero is set).</summary>
public sealed class ParameterDef
{
    public string Name = "";
    public ParameterKind Kind;
    public float Default;
}

/// <summary>
/// An animator controller (a YAML asset under content/animators/). Sketch:
/// <code>
/// Parameters: [ { Name: Forward, Kind: Float }, { Name: Jumping, Kind: Bool } ]
/// DefaultState: Locomotion
/// States:
///   - Name: Locomotion
///     Blend: { Parameter: Forward, Motions: [ { Clip: idle, Threshold: 0 }, { Clip: walk, Threshold: 0.5 } ] }
///     Transitions: [ { To: Jump, Duration: 0.1, Conditions: [ { Parameter: Jumping, Mode: If } ] } ]
///     Behaviours: [ { type: SomeStateBehaviour, Field: value } ]
/// Clips:
///   - Name: walk
///     Length: 1
///     RootVelocity: [0, 0, 1.4]
///     Curves: [ { Bone: Hips/LeftLeg, Rotations: [[0, 30, 0, 0], [0.5, -30, 0, 0], [1, 30, 0, 0]] } ]
///     Events: [ { Time: 0.5, Function: FootStep, Argument: Left } ]
/// </code>
/// State behaviours are shared by every animator that uses the controller: keep per-character state on the animator.
/// </summary>
public sealed class AnimatorController : Asset
{
    public ParameterDef[] Parameters = [];
    /// <summary>The state the animator starts in; the first state when empty.</summary>
    public string DefaultState = "";
    public StateDef[] States = [];
    /// <summary>Transitions checked from every state (after the current state's own).</summary>
    public TransitionDef[] AnyStateTransitions = [];
    public ClipDef[] Clips = [];
    /// <summary>Humanoid bone paths, relative to the model (used when the animator has no rig of its own).</summary>
    public BonePath[] Humanoid = [];

    internal readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, ClipDef> ClipByName = new(StringComparer.Ordinal);
    /// <summary>Every bone path any clip animates, each once; curves refer to them by index.</summary>
    internal readonly List<string> BonePaths = new();
    /// <summary>Increases each time the tables are built: a pose sampled before then may no longer hold.</summary>
    internal int Version;

    protected internal override void OnLoaded() => Prepare();

    /// <summary>Checks names and builds the lookup tables. Called after loading; call it again after building a controller in code.</summary>
    public void Prepare()
    {
        Version++;
        StateIndex.Clear(); ParameterIndex.Clear(); ClipByName.Clear(); BonePaths.Clear();
        for (int i = 0; i < Parameters.Length; i++)
            if (!ParameterIndex.TryAdd(Parameters[i].Name, i)) throw new InvalidDataException($"parameter '{Parameters[i].Name}' is listed twice");
        foreach (var c in Clips)
        {
            if (!ClipByName.TryAdd(c.Name, c)) throw new InvalidDataException($"clip '{c.Name}' is listed twice");
            if (c.Length <= 0) throw new InvalidDataException($"clip '{c.Name}' needs a Length above 0");
            foreach (var curve in c.Curves)
            {
                int idx = BonePaths.IndexOf(curve.Bone);
                if (idx < 0) { idx = BonePaths.Count; BonePaths.Add(curve.Bone); }
                curve.BoneIndex = idx;
                Array.Sort(curve.Rotations, static (a, b) => a.X.CompareTo(b.X));
                Array.Sort(curve.Positions, static (a, b) => a.X.CompareTo(b.X));
                curve.RotationQuats = new Quaternion[curve.Rotations.Length];
                for (int k = 0; k < curve.Rotations.Length; k++)
                {
                    var r = curve.Rotations[k];
                    curve.RotationQuats[k] = MathUtil.FromEulerDegrees(new Vector3(r.Y, r.Z, r.W));
                }
                curve.RotationTurns = new KeyTurn[Math.Max(0, curve.RotationQuats.Length - 1)];
                for (int k = 0; k < curve.RotationTurns.Length; k++) curve.RotationTurns[k] = new KeyTurn(curve.RotationQuats[k], curve.RotationQuats[k + 1]);
                curve.ConstantRotation = curve.RotationQuats.Length > 0 && AllSame(curve.RotationQuats);
                curve.ConstantPosition = curve.Positions.Length > 0 && AllSamePosition(curve.Positions);
            }
            Array.Sort(c.Events, static (a, b) => a.Time.CompareTo(b.Time));
        }
        for (int i = 0; i < States.Length; i++)
        {
            var s = States[i];
            if (!StateIndex.TryAdd(s.Name, i)) throw new InvalidDataException($"state '{s.Name}' is listed twice");
        }
        foreach (var s in States)
        {
            s.Motions = s.Blend is { } b ? b.Motions : string.IsNullOrEmpty(s.Clip) ? [] : [new BlendMotion { Clip = s.Clip, Threshold = 0 }];
            s.MotionClips = new ClipDef[s.Motions.Length];
            for (int m = 0; m < s.Motions.Length; m++)
            {
                if (!ClipByName.TryGetValue(s.Motions[m].Clip, out var clip)) throw new InvalidDataException($"state '{s.Name}' uses unknown clip '{s.Motions[m].Clip}'");
                s.MotionClips[m] = clip;
            }
            if (s.Blend is { } blend)
            {
                if (!ParameterIndex.TryGetValue(blend.Parameter, out blend.ParameterIndex)) throw new InvalidDataException($"state '{s.Name}' blends on unknown parameter '{blend.Parameter}'");
                Array.Sort(blend.Motions, static (a, b) => a.Threshold.CompareTo(b.Threshold));
                for (int m = 0; m < blend.Motions.Length; m++) s.MotionClips[m] = ClipByName[blend.Motions[m].Clip];
            }
            s.LoopsAny = false;
            s.PoseIsStatic = true;
            foreach (var clip in s.MotionClips)
            {
                s.LoopsAny |= clip.Loop;
                foreach (var curve in clip.Curves)
                    if (curve.RotationQuats.Length > 0 && !curve.ConstantRotation || curve.Positions.Length > 0 && !curve.ConstantPosition) s.PoseIsStatic = false;
            }
            s.SpeedParameterIndex = string.IsNullOrEmpty(s.SpeedParameter) ? -1
                : ParameterIndex.TryGetValue(s.SpeedParameter, out var sp) ? sp : throw new InvalidDataException($"state '{s.Name}' uses unknown speed parameter '{s.SpeedParameter}'");
            foreach (var t in s.Transitions) PrepareTransition(t, s.Name);
        }
        foreach (var t in AnyStateTransitions) PrepareTransition(t, "any state");
        if (States.Length > 0 && !string.IsNullOrEmpty(DefaultState) && !StateIndex.ContainsKey(DefaultState))
            throw new InvalidDataException($"default state '{DefaultState}' is not a state");
    }

    private static bool AllSame(Quaternion[] keys)
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i] != keys[0]) return false;
        return true;
    }

    private static bool AllSamePosition(Vector4[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].Y != keys[0].Y || keys[i].Z != keys[0].Z || keys[i].W != keys[0].W) return false;
        return true;
    }

    private void PrepareTransition(TransitionDef t, string from)
    {
        if (!StateIndex.TryGetValue(t.To, out t.ToIndex)) throw new InvalidDataException($"transition from {from} goes to unknown state '{t.To}'");
        foreach (var c in t.Conditions)
            if (!ParameterIndex.TryGetValue(c.Parameter, out c.ParameterIndex)) throw new InvalidDataException($"transition from {from} tests unknown parameter '{c.Parameter}'");
    }

    internal int DefaultStateIndex => States.Length == 0 ? -1 : string.IsNullOrEmpty(DefaultState) ? 0 : StateIndex[DefaultState];
}

/// <summary>A state of layer 0: one clip, or a 1-D blend of clips, with its transitions and state behaviours.</summary>
public sealed class StateDef
{
    public string Name = "";
    /// <summary>The clip played (ignored when <see cref="Blend"/> is set).</summary>
    public string Clip = "";
    public BlendDef? Blend;
    /// <summary>Playback speed of this state (times the animator's speed).</summary>
    public float Speed = 1f;
    /// <summary>Optional float parameter multiplying <see cref="Speed"/>.</summary>
    public string SpeedParameter = "";
    public TransitionDef[] Transitions = [];
    public StateBehaviour[] Behaviours = [];

    internal BlendMotion[] Motions = [];
    internal ClipDef[] MotionClips = [];
    internal int SpeedParameterIndex = -1;
    /// <summary>Every key of every curve of its clips is the same: the pose does not depend on time.</summary>
    internal bool PoseIsStatic;
    /// <summary>One of its clips loops.</summary>
    internal bool LoopsAny;

    internal bool Loops => MotionClips.Length > 0 && MotionClips[0].Loop;
}

/// <summary>A 1-D blend: clips placed at thresholds of one float parameter; the two neighbours of the value share the weight.</summary>
public sealed class BlendDef
{
    public string Parameter = "";
    public BlendMotion[] Motions = [];
    internal int ParameterIndex;
}

public sealed class BlendMotion
{
    public string Clip = "";
    public float Threshold;
}

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test on one parameter. If/IfNot: bool set or not, trigger set. Greater/Less/Equals/NotEqual compare with <see cref="Threshold"/>.</summary>
public sealed class ConditionDef
{
    public string Parameter = "";
    public ConditionMode Mode;
    public float Threshold;
    internal int ParameterIndex;
}

/// <summary>
/// A transition to <see cref="To"/> when every condition holds (and, with <see cref="HasExitTime"/>, once the state's
/// normalized time reaches <see cref="ExitTime"/>). <see cref="Duration"/> is the cross-fade in seconds. Triggers the
/// conditions test are used up when it is taken.
/// </summary>
public sealed class TransitionDef
{
    public string To = "";
    public float Duration = 0.1f;
    public bool HasExitTime;
    public float ExitTime = 1f;
    public ConditionDef[] Conditions = [];
    internal int ToIndex;
}

/// <summary>
/// A clip: bone key frames over <see cref="Length"/> seconds, a root motion velocity and named events.
/// Keys are <c>[time, x, y, z]</c>: rotation keys hold Euler degrees, position keys local positions. Bones are paths
/// below the model ("Hips/LeftLeg").
/// </summary>
public sealed class ClipDef
{
    public string Name = "";
    public float Length = 1f;
    public bool Loop = true;
    /// <summary>Root motion, in the animator object's own frame, units per second (forward is +Z).</summary>
    public Vector3 RootVelocity;
    /// <summary>Root turn in degrees per second about the up axis.</summary>
    public float RootTurn;
    public BoneCurve[] Curves = [];
    public ClipEvent[] Events = [];
}

public sealed class BoneCurve
{
    public string Bone = "";
    /// <summary>Rotation keys [time, x°, y°, z°].</summary>
    public Vector4[] Rotations = [];
    /// <summary>Position keys [time, x, y, z].</summary>
    public Vector4[] Positions = [];
    internal int BoneIndex;
    internal Quaternion[] RotationQuats = [];
    /// <summary>What a spherical blend between each pair of neighbouring rotation keys works out from the pair alone.</summary>
    internal KeyTurn[] RotationTurns = [];
    /// <summary>All rotation keys (or all position keys) hold the same value.</summary>
    internal bool ConstantRotation, ConstantPosition;
}

/// <summary>
/// The part of <see cref="Quaternion.Slerp"/> between two keys that does not depend on the blend amount (the angle
/// between them and the inverse of its sine, or that they are near enough to blend straight), worked out once per
/// pair of keys by the same steps; <see cref="Blend"/> then gives the library's result bit for bit.
/// </summary>
internal readonly struct KeyTurn
{
    private readonly int _dotBits;
    private readonly float _sign, _angle, _inverseSine;
    private readonly bool _straight;

    public KeyTurn(Quaternion from, Quaternion to)
    {
        float dot = Quaternion.Dot(from, to);
        _dotBits = BitConverter.SingleToInt32Bits(dot);
        _sign = 1f;
        if (dot < 0f) { dot = 0f - dot; _sign = -1f; }
        _straight = dot > 0.999999f;
        _angle = _straight ? 0f : float.Acos(dot);
        _inverseSine = _straight ? 0f : 1f / float.Sin(_angle);
    }

    /// <summary>The keys blended by <paramref name="amount"/> (0 gives <paramref name="from"/>), as <see cref="Quaternion.Slerp"/> gives it.</summary>
    public Quaternion Blend(Quaternion from, Quaternion to, float amount)
    {
        // Keys changed since (or a dot product worked out otherwise): the library's blend as it is.
        if (BitConverter.SingleToInt32Bits(Quaternion.Dot(from, to)) != _dotBits) return Quaternion.Slerp(from, to, amount);
        float a, b;
        if (_straight) { a = 1f - amount; b = amount * _sign; }
        else
        {
            a = float.Sin((1f - amount) * _angle) * _inverseSine;
            b = float.Sin(amount * _angle) * _inverseSine * _sign;
        }
        return from * a + to * b;
    }
}

/// <summary>An animation event: at <see cref="Time"/> seconds into the clip, the public method <see cref="Function"/> of the behaviours on the animator's object is called (with <see cref="Argument"/> when it takes a string).</summary>
public sealed class ClipEvent
{
    public float Time;
    public string Function = "";
    public string Argument = "";
}

/// <summary>A humanoid bone and its path below the model.</summary>
public sealed class BonePath
{
    public BodyBone Bone;
    public string Path = "";
}

/// <summary>A model's humanoid bone map (an asset, so that several models can share or swap one).</summary>
public sealed class HumanoidRig : Asset
{
    public BonePath[] Bones = [];
}

public enum BodyBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
    LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>IK goals the IK pass can set.</summary>
public enum IKGoal { LeftHand, RightHand }
