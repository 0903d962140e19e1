// The water tanker: straight passes over Field B's two patches, counting the current one.
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

/// <summary>As <see cref="tractor_controle"/>, for two patches: patch 1 odd (+Z), patch 2 even (−Z).</summary>
public class water_tractror_controle : Behaviour
{
    public Transform? wheel1, wheel2, wheel3, wheel4;
    public float speed;
    public MeshRenderer? grow, grow1;
    public float value1, value2;
    public Transform? pos2;
    public Image? bar;
    public Label? percentage;
    public bool check;
    public int patchnum = 1;

    private PhysicsBody? _body;
    private VehicleController? _vehicle;
    /// <summary>
    /// False for the first Move only; _body and _vehicle go in by reference, so whatever Move
    /// stores there is kept for later frames.
    /// </summary>
    private bool _searched;
    private readonly PatchProgress _progress = new();

    protected override void OnStarted() => setpatchnum(patchnum);

    public void setpatchnum(int num)
    {
        patchnum = num;
        MachinePass.PlaceAt(this, num == 2 ? pos2 : null);
        // Any other number is still stored, but the bar keeps its last reading and OnFrame then
        // counts nothing.
        if (num is 1 or 2) _progress.Show(num == 1 ? value1 : value2, bar, percentage);
    }

    public void Set_speed(float s)
    {
        speed = s;
        // This flips whatever the speed is, so calls must come in pairs: with check off, a speed
        // of 3 starts counting and the following 0 ends it.
        check = !check;
    }

    protected override void OnFrame()
    {
        MachinePass.Move(this, ref _body, ref _vehicle, _searched, wheel1, wheel2, wheel3, wheel4, speed, patchnum, oddForward: true);
        _searched = true;
        // Counting comes before painting, so the surfaces show this frame's growth; both are
        // painted even while nothing is counted.
        if (check && patchnum == 1) _progress.Count(ref value1, bar, percentage, GameTime.DeltaTime);
        else if (check && patchnum == 2) _progress.Count(ref value2, bar, percentage, GameTime.DeltaTime);
        _progress.Paint(grow, 0, value1);
        _progress.Paint(grow1, 1, value2);
    }
}
