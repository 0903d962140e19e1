// One wheel of a vehicle: the transform that spins, and (for steered wheels) the pivot that turns it.
namespace Tillwick.Engine.Vehicles;

/// <summary>
/// <see cref="Wheel"/> spins about its own X axis (the axle) as the vehicle rolls; <see cref="Steer"/>, when set, is
/// turned about its own Y axis by the steering angle. Keep them apart (the pivot a parent of the wheel) so spinning and
/// steering do not overwrite each other.
/// </summary>
public sealed class VehicleWheel
{
    public Transform? Wheel;
    public Transform? Steer;
    /// <summary>Rolling radius in metres; the spin is the distance rolled divided by it.</summary>
    public float Radius = 0.5f;
    /// <summary>The pivot turns against the steering, as the rear wheels of a combine do.</summary>
    public bool RearSteer;
}
