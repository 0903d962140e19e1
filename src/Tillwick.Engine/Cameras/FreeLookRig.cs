// A virtual camera orbiting its follow target on three rings, turned by two input axes.
using System.Numerics;
using Tillwick.Engine.Input;
using Tillwick.Engine.Physics;

namespace Tillwick.Engine.Cameras;

/// <summary>
/// One orbit axis of a <see cref="FreeLookRig"/>. Each camera update the axis reads its input — the named axis
/// <see cref="InputName"/> when it is not empty, else <see cref="InputValue"/> (which code may write) — and moves
/// <see cref="Value"/> by input × <see cref="Speed"/> × frame time, wrapping or clamping to <see cref="Min"/>..<see cref="Max"/>.
/// </summary>
public sealed class OrbitAxis
{
    public float Value;
    public string InputName = "";
    public float InputValue;
    /// <summary>Change of the value per second at input 1.</summary>
    public float Speed = 300f;
    public float Min = -180f;
    public float Max = 180f;
    public bool Wrap = true;
    public bool Invert;

    public OrbitAxis() { }
    public OrbitAxis(float value, string inputName, float speed, float min, float max, bool wrap)
    {
        Value = value; InputName = inputName; Speed = speed; Min = min; Max = max; Wrap = wrap;
    }

    internal void Step(float deltaTime)
    {
        float input = string.IsNullOrEmpty(InputName) ? InputValue : Controls.Axis(InputName);
        if (Invert) input = -input;
        Value += input * Speed * deltaTime;
        if (Wrap)
        {
            float range = Max - Min;
            if (range > 0f) { while (Value > Max) Value -= range; while (Value < Min) Value += range; }
        }
        else Value = Math.Clamp(Value, Min, Max);
    }
}

/// <summary>One ring of the orbit: height above the target and radius around it.</summary>
public sealed class OrbitRing
{
    public float Height;
    public float Radius;
    public OrbitRing() { }
    public OrbitRing(float height, float radius) { Height = height; Radius = radius; }
}

/// <summary>
/// The free-look view: orbits <see cref="VirtualCamera.Follow"/> at heading <see cref="XAxis"/> (degrees, world
/// space: 0 looks along +Z, 90 along +X) and at <see cref="YAxis"/> 0..1 across the rings (0 the bottom ring,
/// 0.5 the middle, 1 the top; linear between), looking at the look-at target (the follow target when none).
/// The axes read "Mouse X" and "Mouse Y" by default; clear their input names to feed them from code.
/// With <see cref="ObstacleLayers"/> set, a collider of those layers between the look-at point and the camera brings
/// the camera in front of it at once; it goes back out to the ring at <see cref="ReturnSpeed"/> once the view is clear.
/// </summary>
public sealed class FreeLookRig : VirtualCamera
{
    public OrbitAxis XAxis = new(0f, "Mouse X", 300f, -180f, 180f, wrap: true);
    public OrbitAxis YAxis = new(0.5f, "Mouse Y", 2f, 0f, 1f, wrap: false);
    public OrbitRing TopRig = new(4.5f, 1.75f);
    public OrbitRing MiddleRig = new(2.5f, 3f);
    public OrbitRing BottomRig = new(0.4f, 1.3f);
    /// <summary>Layers whose colliders block the view (none by default).</summary>
    public LayerSet ObstacleLayers = LayerSet.Nothing;
    /// <summary>How far in front of a blocking surface the camera stays, in metres.</summary>
    public float ObstacleMargin = 0.25f;
    /// <summary>The camera never comes nearer the look-at point than this, in metres.</summary>
    public float MinDistance = 0.8f;
    /// <summary>How fast the camera goes back out once the view is clear, in metres per second.</summary>
    public float ReturnSpeed = 4f;

    private float _allowed = float.PositiveInfinity;

    /// <summary>Where the rig puts the camera for the current axis values, relative to the follow target.</summary>
    public Vector3 OrbitOffset()
    {
        float y = Math.Clamp(YAxis.Value, 0f, 1f);
        float h, r;
        if (y < 0.5f) { float f = y / 0.5f; h = Lerp(BottomRig.Height, MiddleRig.Height, f); r = Lerp(BottomRig.Radius, MiddleRig.Radius, f); }
        else { float f = (y - 0.5f) / 0.5f; h = Lerp(MiddleRig.Height, TopRig.Height, f); r = Lerp(MiddleRig.Radius, TopRig.Radius, f); }
        float a = XAxis.Value * MathUtil.Deg2Rad;
        return new Vector3(-MathF.Sin(a) * r, h, -MathF.Cos(a) * r);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    protected override void UpdatePlacement(float deltaTime, bool snap)
    {
        XAxis.Step(deltaTime);
        YAxis.Step(deltaTime);
        if (Follow is not { } follow || follow.SceneObject.IsDestroyed) return;
        var target = follow.Position + OrbitOffset();
        if (!ObstacleLayers.IsEmpty) target = Unblocked(follow.Position + LookAtOffset, target, deltaTime, snap);
        MoveTo(target, deltaTime, snap);
        Aim(follow);
    }

    /// <summary>The camera spot on the way from <paramref name="pivot"/> to <paramref name="wanted"/> that nothing blocks.</summary>
    private Vector3 Unblocked(Vector3 pivot, Vector3 wanted, float deltaTime, bool snap)
    {
        var way = wanted - pivot;
        float length = way.Length();
        if (length < 1e-4f) return wanted;
        var dir = way / length;
        float clear = length;
        if (PhysicsQuery.Cast(pivot, dir, length + ObstacleMargin, ObstacleLayers, out var hit))
            clear = Math.Max(Math.Min(MinDistance, length), hit.Distance - ObstacleMargin);
        // In at once, out gently: a post passing between the farmer and the camera does not make it jump back and forth.
        if (snap || clear <= _allowed || float.IsInfinity(_allowed)) _allowed = clear;
        else _allowed = Math.Min(clear, _allowed + ReturnSpeed * deltaTime);
        return _allowed >= length ? wanted : pivot + dir * _allowed;
    }
}
