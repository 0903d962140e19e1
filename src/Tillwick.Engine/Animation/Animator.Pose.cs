// The animator's evaluation: bone pose from clips and cross-fades, root motion, and the IK pass.
using System.Numerics;

namespace Tillwick.Engine.Animation;

public sealed partial class Animator
{
    private Transform?[] _bones = [];
    private Quaternion[] _restRot = [];
    private Vector3[] _restPos = [];
    private Vector4[] _rotAcc = [];
    private float[] _rotW = [];
    private Vector3[] _posAcc = [];
    private float[] _posW = [];
    // Made with the animator: the map is first bound when something asks for a bone or looks below the bones, which
    // may be in play (an animator enabled late).
    private readonly Transform?[] _humanoid = new Transform?[BodyBoneCount];
    private bool _humanoidBound;
    private static readonly int BodyBoneCount = Enum.GetValues<BodyBone>().Length;
    private Vector3 _rootVelocity;
    private float _rootTurn;

    // What the bones were last found for: the controller, its table version and the scene's hierarchy count (which
    // grows when any object changes parent or name, or a component comes or goes).
    private AnimatorController? _bonesOf;
    private int _bonesOfTables, _bonesOfHierarchy;
    private HumanoidRig? _humanoidRig;

    /// <summary>
    /// Finds the bound controller's bones and takes their rest pose. Bound again to the same controller with the scene's
    /// tree as it was (enabled again), it keeps the bones it found (and the humanoid map, if the rig is the same) and
    /// only takes the rest pose afresh; returns true then.
    /// </summary>
    private bool BindBones()
    {
        var paths = _bound?.BonePaths;
        int n = paths?.Count ?? 0;
        bool kept = _bound is not null && ReferenceEquals(_bound, _bonesOf) && _bound.Version == _bonesOfTables
            && SceneObject.HierarchyVersion == _bonesOfHierarchy && _bones.Length == n && IsAlive;
        if (!kept || !ReferenceEquals(Rig, _humanoidRig)) _humanoidBound = false;
        // (Bones looked for before the animator is on its object are none: those are not kept.)
        _bonesOf = IsAlive ? _bound : null; _bonesOfTables = _bound?.Version ?? 0; _bonesOfHierarchy = SceneObject.HierarchyVersion;
        SizeBoneArrays(n);
        ForgetPose();
        for (int i = 0; i < n; i++)
        {
            var t = kept ? _bones[i] : LookUpBone(paths![i]);
            _bones[i] = t;
            _restRot[i] = t?.LocalRotation ?? Quaternion.Identity;
            _restPos[i] = t?.LocalPosition ?? Vector3.Zero;
        }
        return kept;
    }

    /// <summary>Sizes the per-bone arrays for <paramref name="n"/> bones; a controller switched for one with as many bones (the farmer's models) keeps them.</summary>
    private void SizeBoneArrays(int n)
    {
        if (_bones.Length == n) return;
        var current = TakeBoneArrays();
        bool restored = _parkedBones.Bones is { } parked && parked.Length == n && n > 0;
        if (restored) { PutBoneArrays(_parkedBones); ClearBoneArrays(); }
        else if (n == 0) PutBoneArrays(BoneArrays.Empty);
        else
        {
            _bones = new Transform?[n];
            _restRot = new Quaternion[n];
            _restPos = new Vector3[n];
            _rotAcc = new Vector4[n]; _rotW = new float[n];
            _posAcc = new Vector3[n]; _posW = new float[n];
            _poseRot = new Quaternion[n]; _poseRotStored = new Quaternion[n]; _posePos = new Vector3[n];
        }
        if (current.Bones.Length > 0) _parkedBones = current;
        else if (restored) _parkedBones = default;
    }

    // The bone arrays of the other bone count last bound: a cutscene takes the controller away (no bones) and gives it
    // back in play, and binding back takes these again, cleared, instead of making new ones.
    private BoneArrays _parkedBones;

    private struct BoneArrays
    {
        public Transform?[] Bones;
        public Quaternion[] RestRot, PoseRot, PoseRotStored;
        public Vector3[] RestPos, PosAcc, PosePos;
        public Vector4[] RotAcc;
        public float[] RotW, PosW;

        public static BoneArrays Empty => new()
        {
            Bones = [], RestRot = [], PoseRot = [], PoseRotStored = [], RestPos = [], PosAcc = [], PosePos = [], RotAcc = [], RotW = [], PosW = [],
        };
    }

    private BoneArrays TakeBoneArrays() => new()
    {
        Bones = _bones, RestRot = _restRot, PoseRot = _poseRot, PoseRotStored = _poseRotStored, RestPos = _restPos,
        PosAcc = _posAcc, PosePos = _posePos, RotAcc = _rotAcc, RotW = _rotW, PosW = _posW,
    };

    private void PutBoneArrays(in BoneArrays a)
    {
        _bones = a.Bones; _restRot = a.RestRot; _poseRot = a.PoseRot; _poseRotStored = a.PoseRotStored; _restPos = a.RestPos;
        _posAcc = a.PosAcc; _posePos = a.PosePos; _rotAcc = a.RotAcc; _rotW = a.RotW; _posW = a.PosW;
    }

    private void ClearBoneArrays()
    {
        Array.Clear(_bones); Array.Clear(_restRot); Array.Clear(_poseRot); Array.Clear(_poseRotStored); Array.Clear(_restPos);
        Array.Clear(_posAcc); Array.Clear(_posePos); Array.Clear(_rotAcc); Array.Clear(_rotW); Array.Clear(_posW);
    }

    /// <summary>A bone by path below this object; when the path does not start here, below the first descendant named like its first step.</summary>
    public Transform? FindBone(string path)
    {
        _bonesAsked = true;
        _pathBoneAsked = true;
        return LookUpBone(path);
    }

    private Transform? LookUpBone(string path)
    {
        if (string.IsNullOrEmpty(path) || !IsAlive) return null;
        var direct = Transform.Find(path.AsSpan());
        if (direct is not null) return direct;
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        var start = Transform.FindDeep(first);
        if (start is null) return null;
        return slash < 0 ? start : start.Find(path.AsSpan(slash + 1));
    }

    /// <summary>The transform of a humanoid bone (from <see cref="Rig"/>, else the controller's map), or null.</summary>
    public Transform? GetBoneTransform(BodyBone bone)
    {
        _bonesAsked = true;
        if ((uint)bone < (uint)BodyBoneCount) _humanoidAsked |= 1 << (int)bone;
        return HumanoidBone(bone);
    }

    /// <summary>A humanoid bone for a solver of this animator's IK pass (which does not count as code reading the pose).</summary>
    internal Transform? SolverBone(BodyBone bone) => HumanoidBone(bone);

    private Transform? HumanoidBone(BodyBone bone)
    {
        EnsureBound();
        if (!_humanoidBound)
        {
            Array.Clear(_humanoid);
            _humanoidBound = true;
            _drawnOnlyStructure = -1;
            _humanoidRig = Rig;
            var map = Rig?.Bones ?? _bound?.Humanoid ?? [];
            foreach (var b in map) _humanoid[(int)b.Bone] = LookUpBone(b.Path);
        }
        return _humanoid[(int)bone];
    }

    /// <summary>Evaluates one frame of <paramref name="deltaTime"/> seconds. The engine calls it each frame; tests and cutscenes may call it directly.</summary>
    public void Evaluate(float deltaTime)
    {
        var c = EnsureBound();
        DeltaPosition = Vector3.Zero; DeltaRotation = Quaternion.Identity; Velocity = Vector3.Zero;
        RestorePreIKPose();
        if (c is null || _current.State < 0) { _posePending = false; RunIKPass(deltaTime); return; }
        float dt = deltaTime * Speed;

        if (_next.State < 0) CheckTransitions();
        Advance(ref _current, dt);
        if (_next.State >= 0)
        {
            Advance(ref _next, dt);
            _fadeElapsed += dt;
        }
        float wNext = _next.State >= 0 ? (_fadeDuration > 0 ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f) : 0f;

        _rootVelocity = Vector3.Zero; _rootTurn = 0f;
        AddRootMotion(_current, 1f - wNext);
        if (_next.State >= 0) AddRootMotion(_next, wNext);
        if (!_seen && CanSkipPose()) HoldPose(wNext);
        else { _posePending = false; Pose(_current, _next, wNext, _values); }

        if (_next.State >= 0 && _fadeElapsed >= _fadeDuration) FinishTransition();

        ApplyRootDisplacement(dt, deltaTime);
        var behaviours = c.States[_current.State].Behaviours;
        if (behaviours.Length > 0)
        {
            var info = Info(_current);
            foreach (var b in behaviours) SafeCall(b, 1, info);
        }
        if (_next.State >= 0 && c.States[_next.State].Behaviours is { Length: > 0 } nextBehaviours)
        {
            var ni = Info(_next);
            foreach (var b in nextBehaviours) SafeCall(b, 1, ni);
        }
        RunIKPass(deltaTime);
    }

    /// <summary>Adds one playing state's root velocity and turn, by its motions' weights, to the frame's root motion.</summary>
    private void AddRootMotion(Playing p, float weight)
    {
        if (weight <= 0f) return;
        var s = _bound!.States[p.State];
        var w = Weights(s, _values);
        float speed = StateSpeed(s);
        for (int m = 0; m < w.Length; m++)
        {
            float mw = w[m] * weight;
            if (mw <= 0f) continue;
            var clip = s.MotionClips[m];
            _rootVelocity += clip.RootVelocity * (mw * speed);
            _rootTurn += clip.RootTurn * mw * speed;
        }
    }

    // What the last pose was sampled from: when nothing of it changed (a finished one-shot clip, a clip whose keys
    // never change, a paused game) the pose is the same, and only bones that something else moved are written back.
    private int _keyCurrent = -1, _keyNext = -1, _keyVersion;
    private float _keyCurrentTime, _keyNextTime, _keyWeight, _keyCurrentBlend, _keyNextBlend;
    private Quaternion[] _poseRot = [];
    private Quaternion[] _poseRotStored = [];
    private Vector3[] _posePos = [];

    /// <summary>Forgets the pose key: the next evaluation samples afresh.</summary>
    private void ForgetPose() => _keyCurrent = -1;

    /// <summary>Samples the blend of <paramref name="current"/> and <paramref name="next"/> (weight <paramref name="wNext"/>) and writes the bones.</summary>
    private void Pose(Playing current, Playing next, float wNext, float[] values)
    {
        var states = _bound!.States;
        float curTime = PoseTime(states[current.State], current.Normalized);
        float curBlend = BlendValue(states[current.State], values);
        float nextTime = 0f, nextBlend = 0f;
        if (next.State >= 0) { nextTime = PoseTime(states[next.State], next.Normalized); nextBlend = BlendValue(states[next.State], values); }
        if (current.State != _keyCurrent || next.State != _keyNext || _bound.Version != _keyVersion || curTime != _keyCurrentTime || nextTime != _keyNextTime
            || wNext != _keyWeight || curBlend != _keyCurrentBlend || nextBlend != _keyNextBlend)
        {
            _keyCurrent = current.State; _keyNext = next.State; _keyVersion = _bound.Version; _keyCurrentTime = curTime; _keyNextTime = nextTime;
            _keyWeight = wNext; _keyCurrentBlend = curBlend; _keyNextBlend = nextBlend;
            Array.Clear(_rotAcc); Array.Clear(_rotW); Array.Clear(_posAcc); Array.Clear(_posW);
            Sample(current, 1f - wNext, values);
            if (next.State >= 0) Sample(next, wNext, values);
            ResolvePose();
        }
        WriteBones();
    }

    /// <summary>The part of a state's time that the pose depends on: none for clips whose keys never change, the clamped time when no clip loops.</summary>
    private static float PoseTime(StateDef s, float normalized) =>
        s.PoseIsStatic ? 0f : s.LoopsAny ? normalized : Math.Clamp(normalized, 0f, 1f);

    private static float BlendValue(StateDef s, float[] values) =>
        s.Blend is { } blend && s.MotionClips.Length > 1 ? values[blend.ParameterIndex] : 0f;

    private void Sample(Playing p, float weight, float[] values)
    {
        if (weight <= 0f) return;
        var s = _bound!.States[p.State];
        var w = Weights(s, values);
        for (int m = 0; m < w.Length; m++)
        {
            float mw = w[m] * weight;
            if (mw <= 0f) continue;
            var clip = s.MotionClips[m];
            float n = p.Normalized;
            float t = clip.Loop ? (n - MathF.Floor(n)) * clip.Length : Math.Clamp(n, 0f, 1f) * clip.Length;
            foreach (var curve in clip.Curves)
            {
                int bi = curve.BoneIndex;
                if (curve.RotationQuats.Length > 0)
                {
                    var q = SampleRotation(curve, t);
                    var acc = _rotAcc[bi];
                    // Keep every contribution in one hemisphere so the weighted sum stays meaningful.
                    var reference = _rotW[bi] > 0f ? new Quaternion(acc.X, acc.Y, acc.Z, acc.W) : _restRot[bi];
                    if (Quaternion.Dot(reference, q) < 0f) q = -q;
                    _rotAcc[bi] = acc + new Vector4(q.X, q.Y, q.Z, q.W) * mw;
                    _rotW[bi] += mw;
                }
                if (curve.Positions.Length > 0)
                {
                    _posAcc[bi] += SamplePosition(curve, t) * mw;
                    _posW[bi] += mw;
                }
            }
        }
    }

    private static Quaternion SampleRotation(BoneCurve c, float t)
    {
        var keys = c.Rotations;
        if (c.ConstantRotation || t <= keys[0].X || keys.Length == 1) return c.RotationQuats[0];
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (t > keys[i + 1].X) continue;
            float span = keys[i + 1].X - keys[i].X;
            float f = span < 1e-6f ? 1f : (t - keys[i].X) / span;
            // (The keys' angle and its sine were worked out with the controller: two sines a sample instead of four calls.)
            return i < c.RotationTurns.Length ? c.RotationTurns[i].Blend(c.RotationQuats[i], c.RotationQuats[i + 1], f)
                : Quaternion.Slerp(c.RotationQuats[i], c.RotationQuats[i + 1], f);
        }
        return c.RotationQuats[^1];
    }

    private static Vector3 SamplePosition(BoneCurve c, float t)
    {
        var keys = c.Positions;
        static Vector3 V(Vector4 k) => new(k.Y, k.Z, k.W);
        if (c.ConstantPosition || t <= keys[0].X || keys.Length == 1) return V(keys[0]);
        for (int i = 0; i < keys.Length - 1; i++)
        {
            if (t > keys[i + 1].X) continue;
            float span = keys[i + 1].X - keys[i].X;
            float f = span < 1e-6f ? 1f : (t - keys[i].X) / span;
            return Vector3.Lerp(V(keys[i]), V(keys[i + 1]), f);
        }
        return V(keys[^1]);
    }

    /// <summary>Turns the sampled sums into each bone's local rotation and position, blended with the rest pose where the weight is short of 1.</summary>
    private void ResolvePose()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            float rw = _rotW[i];
            if (rw > 0f)
            {
                var acc = _rotAcc[i];
                var rest = _restRot[i];
                float restW = MathF.Max(0f, 1f - rw);
                if (Quaternion.Dot(rest, new Quaternion(acc.X, acc.Y, acc.Z, acc.W)) < 0f) rest = -rest;
                var sum = acc + new Vector4(rest.X, rest.Y, rest.Z, rest.W) * restW;
                var q = Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W));
                _poseRot[i] = q;
                // What the bone holds once given q (its setter normalizes again).
                _poseRotStored[i] = Quaternion.Normalize(q);
            }
            float pw = _posW[i];
            if (pw > 0f) _posePos[i] = pw >= 1f ? _posAcc[i] / pw : _posAcc[i] + _restPos[i] * (1f - pw);
        }
    }

    /// <summary>Writes the resolved pose, skipping every bone that already holds its value (no needless re-placement of what hangs below it).</summary>
    private void WriteBones()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone is null) continue;
            if (_rotW[i] > 0f && bone.LocalRotation != _poseRotStored[i]) bone.LocalRotation = _poseRot[i];
            if (_posW[i] > 0f && bone.LocalPosition != _posePos[i]) bone.LocalPosition = _posePos[i];
        }
    }

    private void ApplyRootDisplacement(float scaledDt, float frameDt)
    {
        // Without root motion the displacement stays zero (and the transform need not be read).
        if (_rootVelocity != Vector3.Zero || _rootTurn != 0f)
        {
            DeltaPosition = MathUtil.Rotate(_rootVelocity * scaledDt, Transform.Rotation);
            DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _rootTurn * scaledDt * MathUtil.Deg2Rad);
            Velocity = frameDt > 0f ? DeltaPosition / frameDt : Vector3.Zero;
        }
        if (HasHook(HookSet.RootDisplacement))
        {
            CallHooks(HookSet.RootDisplacement);
            return;
        }
        if (ApplyRootMotion) ApplyBuiltinRootMotion();
    }

    /// <summary>Applies this frame's root displacement to the transform (for root-motion handlers that want the default).</summary>
    public void ApplyBuiltinRootMotion()
    {
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) Transform.Rotation = Quaternion.Normalize(DeltaRotation * Transform.Rotation);
    }

    // The behaviours on this object that have a root-motion or an IK-pass hook, as of the hierarchy count they were
    // listed at: most figures have none, and then asking whether one is enabled costs nothing.
    private readonly List<Behaviour> _rootMotionHooks = new(), _ikPassHooks = new();
    // Where each listed behaviour stands in the object's component list.
    private readonly List<int> _rootMotionAt = new(), _ikPassAt = new();
    private int _hooksListed = -1;

    private bool HasHook(HookSet hook)
    {
        if (_hooksListed != SceneObject.HierarchyVersion) ListHooks();
        var list = hook == HookSet.RootDisplacement ? _rootMotionHooks : _ikPassHooks;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsActiveAndEnabled) return true;
        return false;
    }

    private void ListHooks()
    {
        _hooksListed = SceneObject.HierarchyVersion;
        _rootMotionHooks.Clear(); _ikPassHooks.Clear(); _rootMotionAt.Clear(); _ikPassAt.Clear();
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            if ((b.Hooks & HookSet.RootDisplacement) != 0) { _rootMotionHooks.Add(b); _rootMotionAt.Add(i); }
            if ((b.Hooks & HookSet.IKPass) != 0) { _ikPassHooks.Add(b); _ikPassAt.Add(i); }
        }
    }

    /// <summary>
    /// Calls the hook on the enabled behaviours of this object that have it, in component order: those listed. Should
    /// a hook attach or remove a component, the object's components are walked on from the place of the behaviour
    /// called last.
    /// </summary>
    private void CallHooks(HookSet hook)
    {
        if (_hooksListed != SceneObject.HierarchyVersion) ListHooks();
        var list = hook == HookSet.RootDisplacement ? _rootMotionHooks : _ikPassHooks;
        var at = hook == HookSet.RootDisplacement ? _rootMotionAt : _ikPassAt;
        int listed = _hooksListed;
        for (int k = 0; k < list.Count; k++)
        {
            var b = list[k];
            if (!b.IsActiveAndEnabled) continue;
            CallHook(b, hook);
            if (listed != SceneObject.HierarchyVersion || _hooksListed != listed)
            {
                CallHooksFrom(at[k] + 1, hook);
                return;
            }
        }
    }

    private void CallHooksFrom(int start, HookSet hook)
    {
        var comps = SceneObject.Components;
        for (int i = start; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || (b.Hooks & hook) == 0) continue;
            CallHook(b, hook);
        }
    }

    private static void CallHook(Behaviour b, HookSet hook)
    {
        try
        {
            if (hook == HookSet.RootDisplacement) b.OnRootMotion();
            else b.OnIKPass(0);
        }
        catch (Exception e) { Runtime.ReportException(e, b, hook == HookSet.RootDisplacement ? "root motion" : "IK pass"); }
    }
}
