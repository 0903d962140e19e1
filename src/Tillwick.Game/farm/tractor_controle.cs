// The cultivating and spraying tractor: straight passes over Field A's seven patches, counting the current one.
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

/// <summary>
/// Each frame: spins the wheels and holds the pass velocity along world Z (+ on odd patches, − on even ones), then,
/// while <see cref="check"/> is on and <see cref="patchnum"/> is 1..7, grows that patch's value by 0.04 a second and
/// shows it on <see cref="bar"/> and <see cref="percentage"/>; every patch surface's "_Panner" follows its value.
/// </summary>
public class tractor_controle : Behaviour
{
    public Transform? wheel1, wheel2, wheel3, wheel4;
    public float speed;
    public MeshRenderer? grow, grow1, grow2, grow3, grow4, grow5, grow6;
    public float value1, value2, value3, value4, value5, value6, value7;
    public Transform? pos2, pos3, pos4, pos5, pos6, pos7;
    public Image? bar;
    public Label? percentage;
    public bool check;
    public int patchnum = 1;

    private PhysicsBody? _body;
    private VehicleController? _vehicle;
    private bool _searched;
    private readonly PatchProgress _progress = new();

    protected override void OnStarted() => setpatchnum(patchnum);

    /// <summary>
    /// Makes <paramref name="num"/> the current patch and moves to its start pose when it has one (2..7); the bar and
    /// percentage show that patch's own value from now on.
    /// </summary>
    public void setpatchnum(int num)
    {
        patchnum = num;
        MachinePass.PlaceAt(this, num switch { 2 => pos2, 3 => pos3, 4 => pos4, 5 => pos5, 6 => pos6, 7 => pos7, _ => null });
        if (num is >= 1 and <= 7) _progress.Show(Value(num), bar, percentage);
    }

    /// <summary>Sets the pass speed and toggles counting (a pass starts with the speed and ends with 0).</summary>
    public void Set_speed(float s)
    {
        speed = s;
        check = !check;
    }

    protected override void OnFrame()
    {
        MachinePass.Move(this, ref _body, ref _vehicle, _searched, wheel1, wheel2, wheel3, wheel4, speed, patchnum, oddForward: true);
        _searched = true;
        if (check && patchnum is >= 1 and <= 7) _progress.Count(ref Value(patchnum), bar, percentage, GameTime.DeltaTime);
        _progress.Paint(grow, 0, value1);
        _progress.Paint(grow1, 1, value2);
        _progress.Paint(grow2, 2, value3);
        _progress.Paint(grow3, 3, value4);
        _progress.Paint(grow4, 4, value5);
        _progress.Paint(grow5, 5, value6);
        _progress.Paint(grow6, 6, value7);
    }

    private ref float Value(int patch)
    {
        switch (patch)
        {
            case 1: return ref value1;
            case 2: return ref value2;
            case 3: return ref value3;
            case 4: return ref value4;
            case 5: return ref value5;
            case 6: return ref value6;
            default: return ref value7;
        }
    }
}
