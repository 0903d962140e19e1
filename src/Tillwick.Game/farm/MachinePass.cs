// What the three field machines share: the straight pass along the world Z axis and the spinning wheels.
using Tillwick.Engine.Physics;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

internal static class MachinePass
{
    /// <summary>
    /// Turns each wheel by <paramref name="speed"/> × 100 degrees about its own X axis (per frame, not per second) and
    /// holds the body at (0, 0, ±speed × 100): plus on odd patches when <paramref name="oddForward"/>, minus otherwise.
    /// A kinematic body is left alone (it would be carried along by a velocity). With a vehicle controller the velocity
    /// goes through it, so the driving controls stay out of the pass.
    /// </summary>
    public static void Move(Behaviour machine, ref PhysicsBody? body, ref VehicleController? vehicle, bool searched,
        Transform? wheel1, Transform? wheel2, Transform? wheel3, Transform? wheel4, float speed, int patchnum, bool oddForward)
    {
        // A machine at rest leaves its wheels (and everything that watches their transforms) alone.
        if (speed != 0f)
        {
            var spin = new Vector3(speed * 100f, 0f, 0f);
            wheel1?.Rotate(spin);
            wheel2?.Rotate(spin);
            wheel3?.Rotate(spin);
            wheel4?.Rotate(spin);
        }

        if (!searched)
        {
            body = machine.SceneObject.Get<PhysicsBody>();
            vehicle = machine.SceneObject.Get<VehicleController>();
        }
        if (body is null || body.IsKinematic) return;
        bool odd = (patchnum & 1) != 0;
        float v = speed * 100f * (odd == oddForward ? 1f : -1f);
        var velocity = new Vector3(0f, 0f, v);
        if (vehicle is not null) vehicle.SetVelocity(velocity);
        else body.Velocity = velocity;
    }

    /// <summary>Places the machine at <paramref name="pose"/> when there is one.</summary>
    public static void PlaceAt(Behaviour machine, Transform? pose)
    {
        if (pose is not null) machine.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
