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

    public void fillingimage() => After(5f, _filled);

    public void comp_wait()
    {
        cam2?.SetActive(true);
        After(10f, _sprayed);
    }

    // Delayed calls, made with the component, so that the steps' timers make nothing in play.
    private readonly Action _filled, _sprayed;

    public fiil_tank()
    {
        _filled = wait;
        _sprayed = wait1;
    }

    /// <summary>5 s after <see cref="fillingimage"/>.</summary>
    private void wait()
    {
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

    /// <summary>10 s after <see cref="comp_wait"/>.</summary>
    private void wait1() => ActivityManager.Instance?.CurrentActivityComplete();
}
