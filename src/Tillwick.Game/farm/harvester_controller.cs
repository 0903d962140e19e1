// The harvester: straight passes over the wheat field's three patches, opposite in direction to the tractor's.
using Tillwick.Engine.Physics;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

/// <summary>Moves only (the harvest count is the cutting unit's): −Z on odd patches, +Z on even ones.</summary>
public class harvester_controller : Behaviour
{
    public Transform? wheel1, wheel2, wheel3, wheel4;
    public float speed;
    public Transform? pos2, pos3;
    public int patchnum = 1;
    public bool check;

    private PhysicsBody? _body;
    private VehicleController? _vehicle;
    private bool _searched;

    protected override void OnStarted() => setpatchnum(patchnum);

    public void setpatchnum(int num)
    {
        patchnum = num;
        MachinePass.PlaceAt(this, num switch { 2 => pos2, 3 => pos3, _ => null });
    }

    public void Set_speed(float s)
    {
        speed = s;
        check = !check;
    }

    protected override void OnFrame()
    {
        MachinePass.Move(this, ref _body, ref _vehicle, _searched, wheel1, wheel2, wheel3, wheel4, speed, patchnum, oddForward: false);
        _searched = true;
    }
}
