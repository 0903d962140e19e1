// A virtual camera: a candidate view the camera brain may show.
using System.Numerics;

namespace Tillwick.Engine.Cameras;

/// <summary>
/// A view the <see cref="CameraBrain"/> can show: the enabled virtual camera of highest <see cref="Priority"/> is live
/// (on equal priority, the one enabled last). While live or blending, it places its own transform each camera
/// update: at <see cref="Follow"/>'s position plus <see cref="FollowOffset"/> (turned by the target's heading when
/// <see cref="OffsetInTargetHeading"/>), approached with <see cref="Damping"/> seconds of lag, and turned to look at
/// <see cref="LookAt"/>. Without a follow target it stays where its transform is; without a look-at target it keeps its rotation.
/// </summary>
public class VirtualCamera : Behaviour
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Camera position relative to the follow target.</summary>
    public Vector3 FollowOffset = new(0f, 2f, -5f);
    public bool OffsetInTargetHeading = true;
    /// <summary>Point looked at, relative to the look-at target (world units).</summary>
    public Vector3 LookAtOffset;
    /// <summary>Position lag in seconds (0 = none).</summary>
    public float Damping;

    internal int EnableOrder;
    internal bool Snap = true;

    /// <summary>The pose this camera gave at its last update.</summary>
    public CameraPose State => new() { Position = Transform.Position, Rotation = Transform.Rotation, FieldOfView = FieldOfView };

    protected internal override void OnEnabled() { Snap = true; Runtime.Current.GetSystem<CameraSystem>().Add(this); }
    protected internal override void OnDisabled() => Runtime.Current.GetSystem<CameraSystem>().Remove(this);

    /// <summary>Places the camera for this frame. <paramref name="deltaTime"/> is the brain's frame time.</summary>
    internal void UpdateCamera(float deltaTime)
    {
        UpdatePlacement(deltaTime, Snap);
        Snap = false;
    }

    /// <summary>Computes and sets the transform; <paramref name="snap"/> skips damping (the camera just went live).</summary>
    protected virtual void UpdatePlacement(float deltaTime, bool snap)
    {
        if (Follow is { } follow && !follow.SceneObject.IsDestroyed)
        {
            var offset = FollowOffset;
            if (OffsetInTargetHeading) offset = MathUtil.Rotate(offset, Heading(follow.Rotation));
            MoveTo(follow.Position + offset, deltaTime, snap);
        }
        Aim();
    }

    /// <summary>Moves toward <paramref name="target"/> with the damping lag.</summary>
    protected void MoveTo(Vector3 target, float deltaTime, bool snap)
    {
        if (snap || Damping <= 0f || deltaTime <= 0f) { Transform.Position = target; return; }
        float k = 1f - MathF.Exp(-deltaTime / Damping);
        Transform.Position = Vector3.Lerp(Transform.Position, target, k);
    }

    /// <summary>Turns toward the look-at target (or the follow target's point when none) if there is one.</summary>
    protected void Aim(Transform? fallback = null)
    {
        var target = LookAt ?? fallback;
        if (target is null) return;
        var dir = target.Position + LookAtOffset - Transform.Position;
        if (dir.LengthSquared() > 1e-10f) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    /// <summary>The heading (rotation about the up axis) part of a rotation.</summary>
    protected static Quaternion Heading(Quaternion q)
    {
        var f = MathUtil.Rotate(Vector3.UnitZ, q);
        f.Y = 0f;
        if (f.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(f.X, f.Z));
    }
}
