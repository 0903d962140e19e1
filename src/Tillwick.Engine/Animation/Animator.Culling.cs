// Skipping the pose of a figure nobody can see: its state machine, events and root motion go on; the bones wait.
using System.Numerics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Keep writing the pose even while none of the figure can be seen. Without it, a figure whose bones carry only
    /// drawn meshes (no colliders, behaviours or IK, and no code asked the animator for a bone) and that stands outside
    /// the main camera's view, farther than <see cref="UnseenDistance"/> (or anywhere, when no frame is drawn at all:
    /// <see cref="AnimatorSightSystem.FramesDrawn"/>), skips sampling its clips: its states, transitions, events, state behaviours and
    /// root motion run exactly as always, and its pose is written again before the frame is drawn in which it can be seen.
    /// </summary>
    public bool AnimateWhenUnseen;

    /// <summary>Within this many metres of the camera a figure is always posed, seen or not.</summary>
    public const float UnseenDistance = 8f;

    // Whether the figure could be seen at the end of the last frame (so its pose is sampled this frame).
    private bool _seen = true;
    // Code outside the animator asked for one of its bones (it may read the bone's placement): always posed.
    private bool _bonesAsked;
    // A skipped pose: what the bones would have been sampled from this frame.
    private bool _posePending;
    private Playing _heldCurrent, _heldNext;
    private float _heldWeight;
    private ulong _heldClips;
    private float[] _heldValues = [];
    private int _heldVersion = -1;
    // The last frame was not drawn at all (so the figure's size does not matter).
    private bool _undrawn;
    // What was found below the bones, as of the scene's structure count it was looked at: only drawn meshes (and at
    // least one), and how many components and objects hang below the figure.
    private int _cullStructure = -1;
    private bool _shapeCullable;
    private int _belowCount;
    private float _cullRadius;
    private int _measuredCount = -1;

    /// <summary>Whether the pose may be skipped this frame (nothing but drawing depends on it).</summary>
    private bool CanSkipPose()
    {
        if (AnimateWhenUnseen || _bonesAsked || _solvers.Count > 0 || HasHook(HookSet.IKPass)) return false;
        return Cullable();
    }

    /// <summary>
    /// Whether only drawing shows the figure's pose, and (when frames are drawn) its size is known. The figure is
    /// measured when frames are drawn and what hangs below it changed in number since it was last measured.
    /// </summary>
    private bool Cullable()
    {
        if (_cullStructure != SceneObject.HierarchyVersion) LookBelowBones();
        if (!_shapeCullable) return false;
        if (_undrawn) return true;
        if (_measuredCount != _belowCount) MeasureFigure();
        return _cullRadius > 0f;
    }

    private void HoldPose(float wNext)
    {
        // A bone that no clip of this frame's pose moves keeps the value the last pose that moved it gave: so when
        // the clips that make up the pose change, the pose held until now is written first.
        ulong clips = Contributing(_current, 1f - wNext) | (ulong)Contributing(_next, wNext) << 32;
        if (_posePending && (clips != _heldClips || _current.State != _heldCurrent.State || _next.State != _heldNext.State)) ApplyHeldPose();
        _heldClips = clips;
        _heldCurrent = _current; _heldNext = _next; _heldWeight = wNext;
        if (_heldValues.Length != _values.Length) { _heldValues = new float[_values.Length]; _heldVersion = _valuesVersion - 1; }
        // (Copied again only when a value changed since: most frames of an unseen figure change none.)
        if (_heldVersion != _valuesVersion)
        {
            Array.Copy(_values, _heldValues, _values.Length);
            _heldVersion = _valuesVersion;
        }
        _posePending = true;
    }

    /// <summary>Which of a playing state's clips take part in the pose (one bit each, the first 32).</summary>
    private uint Contributing(Playing p, float weight)
    {
        if (p.State < 0 || weight <= 0f) return 0;
        var w = Weights(_bound!.States[p.State], _values);
        uint mask = 0;
        for (int m = 0; m < w.Length && m < 32; m++) if (w[m] * weight > 0f) mask |= 1u << m;
        return mask;
    }

    /// <summary>Writes the pose skipped this frame, if any (before it is drawn, or baked, or the animator stops).</summary>
    internal void ApplyHeldPose()
    {
        if (!_posePending) return;
        _posePending = false;
        if (_bound is null || _heldCurrent.State < 0 || _heldCurrent.State >= _bound.States.Length) return;
        Pose(_heldCurrent, _heldNext, _heldWeight, _heldValues);
    }

    /// <summary>No frame is drawn: the figure is not seen (its pose is skipped next frame when nothing else reads it).</summary>
    internal void MarkUnseen() { _seen = false; _undrawn = true; }

    /// <summary>After the camera is placed: whether the figure can be seen now; a skipped pose is written when it can.</summary>
    internal void UpdateSeen(in CullView view)
    {
        _undrawn = false;
        if (_skippedSolvers > 0) RunSkippedSolvers();
        if (!view.Active || AnimateWhenUnseen || _solvers.Count > 0 || _bones.Length == 0) _seen = true;
        else _seen = !Cullable() || view.Sees(Transform.Position, _cullRadius * MaxScale(Transform.LossyScale));
        if (_seen) ApplyHeldPose();
    }

    /// <summary>Checks that only drawn meshes hang below the animated bones (so that nothing reads a skipped pose), and that there is one.</summary>
    private void LookBelowBones()
    {
        _cullStructure = SceneObject.HierarchyVersion;
        _shapeCullable = false;
        if (!IsAlive || _bones.Length == 0 || _bound is null) return;
        foreach (var state in _bound!.States)
            if (state.MotionClips.Length > 32) return; // more clips than the held pose keeps track of
        HumanoidBone(BodyBone.Hips); // the humanoid map's bones count as bones (a hand no clip turns, say)
        for (int i = 0; i < _bones.Length; i++)
            if (_bones[i] is { } bone && !OnlyMeshes(bone, isBone: true)) return;
        bool anyMesh = false;
        _belowCount = CountBelow(Transform, ref anyMesh);
        _shapeCullable = anyMesh;
    }

    /// <summary>A sphere about the figure's origin holding every mesh below it, with room for the pose to move them.</summary>
    private void MeasureFigure()
    {
        _measuredCount = _belowCount;
        float radius = 0f;
        bool any = false;
        Measure(Transform, Transform.Position, ref radius, ref any);
        // Kept in the figure's own scale, so that a figure that grows or shrinks keeps its margin.
        float scale = MaxScale(Transform.LossyScale);
        _cullRadius = any && float.IsFinite(radius) && scale > 1e-6f ? (radius * 1.25f + 0.5f) / scale : -1f;
    }

    // Below a bone: other bones of this animator (those its clips turn and those of its humanoid map), and objects
    // that carry a drawn mesh and nothing else. Any other empty object there may be a socket that a script reads
    // (where a step lands, where a hand holds), so it counts too.
    private bool OnlyMeshes(Transform t, bool isBone)
    {
        var comps = t.SceneObject.Components;
        bool drawn = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not (MeshRenderer or MeshFilter or SkinnedMeshRenderer)) return false;
            drawn |= comps[i] is MeshRenderer;
        }
        if (!drawn && !isBone) return false;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            bool bone = Array.IndexOf(_bones, child) >= 0 || Array.IndexOf(_humanoid, child) >= 0;
            if (!OnlyMeshes(child, bone)) return false;
        }
        return true;
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    private static int CountBelow(Transform t, ref bool anyMesh)
    {
        var comps = t.SceneObject.Components;
        int n = comps.Count + 1;
        for (int i = 0; i < comps.Count && !anyMesh; i++) anyMesh = comps[i] is MeshRenderer;
        for (int i = 0; i < t.ChildCount; i++) n += CountBelow(t.GetChild(i), ref anyMesh);
        return n;
    }

    private static void Measure(Transform t, Vector3 origin, ref float radius, ref bool any)
    {
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r) continue;
            float scale = MaxScale(t.LossyScale);
            radius = MathF.Max(radius, Vector3.Distance(t.Position, origin) + r.DrawnMesh.BoundsRadius * scale);
            any = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Measure(t.GetChild(i), origin, ref radius, ref any);
    }
}

/// <summary>
/// The main camera's view as a cone wide enough for any window shape up to 32:9 (the window's own shape is not
/// known to the engine), with a near zone around the camera in which everything counts as seen.
/// </summary>
internal readonly struct CullView
{
    public readonly bool Active;
    private readonly Vector3 _position, _forward;
    private readonly float _cos, _sin, _far;

    private CullView(Vector3 position, Vector3 forward, float cos, float sin, float far)
    {
        Active = true; _position = position; _forward = forward; _cos = cos; _sin = sin; _far = far;
    }

    /// <summary>The view of the main camera; an inactive view (everything seen) without one.</summary>
    public static CullView FromMain()
    {
        var cam = SceneCamera.Main;
        if (cam is null || !cam.IsAlive) return default;
        var forward = cam.Transform.Forward;
        if (!float.IsFinite(forward.X + forward.Y + forward.Z) || forward.LengthSquared() < 0.5f) return default;
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f);
        float aspect = MathF.Max(32f / 9f, Device.DeviceServices.ScreenHeight > 0 ? Device.DeviceServices.ScreenWidth / (float)Device.DeviceServices.ScreenHeight : 0f);
        float tanV = MathF.Tan(fov * MathUtil.Deg2Rad * 0.5f);
        // The half-angle of the cone through the view's corners.
        float tanHalf = tanV * MathF.Sqrt(1f + aspect * aspect);
        float inv = 1f / MathF.Sqrt(1f + tanHalf * tanHalf);
        float far = cam.Far > 0f ? cam.Far : float.MaxValue;
        return new CullView(cam.Transform.Position, Vector3.Normalize(forward), inv, tanHalf * inv, far);
    }

    /// <summary>Whether a sphere can show on screen, or lies within <see cref="Animator.UnseenDistance"/> of the camera.</summary>
    public bool Sees(Vector3 center, float radius)
    {
        var v = center - _position;
        float d2 = v.LengthSquared();
        if (!float.IsFinite(d2)) return true;
        float near = Animator.UnseenDistance + radius;
        if (d2 <= near * near) return true;
        float d = MathF.Sqrt(d2);
        if (d - radius > _far) return false;
        float along = Vector3.Dot(v, _forward);
        float across = MathF.Sqrt(MathF.Max(0f, d2 - along * along));
        // Distance from the cone's side (the apex lies within the near zone, so the side is the nearest part).
        return across * _cos - along * _sin <= radius;
    }
}
