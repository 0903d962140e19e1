// The tank-filling step's end (into the tractor to spray) and the spraying step's closing shot.
namespace Tillwick.Game;

/// <summary>
/// <see cref="fillingimage"/>: 5 s after the filling starts, the filling display and its camera go, the player is put
/// in the tractor at <see cref="position"/> with the spray meshes and the spraying trigger shown, and told
/// "Spray the fields.". <see cref="comp_wait"/>: the closing shot's camera comes on and 10 s later the current
/// activity completes. Each call runs its whole step again.
/// </summary>
public class fiil_tank : Behaviour
{
    public const string SprayMessage = "Spray the fields.";

    public SceneObject? image;
    public SceneObject? spraying_objects;
    public SceneObject? cam;
    public SceneObject? cam2;
    public Transform? position;
    public SceneObject? spraymesh1;
    public SceneObject? spraymesh2;
    public SceneObject? sparyatrigger;

    public void fillingimage() => StartRoutine(wait());

    public void comp_wait()
    {
        cam2?.SetActive(true);
        StartRoutine(wait1());
    }

    private IEnumerator wait()
    {
        yield return Wait.Seconds(5f);
        image?.SetActive(false);
        spraying_objects?.SetActive(false);
        cam?.SetActive(false);
        var hub = controle_switching.Instance;
        if (hub is not null)
        {
            hub.brief_msg(SprayMessage);
            if (position is not null) hub.Set_tractor_position(position);
            hub.Active_tractor();
            hub.tractor_kinematic(false);
            hub.enablercccam(true);
        }
        spraymesh1?.SetActive(true);
        spraymesh2?.SetActive(true);
        sparyatrigger?.SetActive(true);
        hub?.enable_cine_brain(false);
    }

    private IEnumerator wait1()
    {
        yield return Wait.Seconds(10f);
        ActivityManager.Instance?.CurrentActivityComplete();
    }
}
