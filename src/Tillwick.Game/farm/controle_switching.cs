// The farm's control hub: switches the player between walking and the machines, and holds the HUD's farm switches.
using Tillwick.Engine.Animation;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Markers;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game;

/// <summary>
/// One per gameplay scene. Scene event lists (directly or through the relay) call one operation per switch; the order of
/// the steps inside <see cref="Activeplayer"/>, <see cref="Active_tractor"/> and <see cref="Active_harvestor"/> matters to
/// the HUD marker system and the follow camera, so keep it. A missing reference skips the step that uses it.
/// </summary>
public class controle_switching : Behaviour
{
    public SceneObject? player;
    public SceneObject? tractor;
    public SceneObject? car_camera;
    public SceneObject? player_camera;
    public SceneObject? player_controle;
    public SceneObject? car_controle;
    public SceneObject? cultivator;
    public SceneObject? seed_bag;
    public SceneObject? action_button;
    public SceneObject? driver;
    public SceneObject? harvester;
    public SceneCamera? palyer_cam;
    public SceneCamera? car_cam;
    public Animator? brief_animator;
    public Animator? roller;
    public Label? brief_text;
    public bool check;
    public bool harvesting;
    public bool cultivationset = true;
    public FollowCamera? rcc_cam;
    public CameraBrain? cam_brain;
    public SceneObject? watertank;
    public SceneObject? harvester_machine;
    public SceneObject? harvesting_button;
    public SceneObject? bar_background;
    public SceneObject? PUSEE;
    public SceneObject? SKIP;
    public SceneObject? briefbutton;
    public SceneObject? pathbutton;
    public ParticleEffect? corn;

    public static controle_switching? _Instance;

    /// <summary>The stored hub; when none is stored or it was destroyed, the first one in the loaded scenes.</summary>
    public static controle_switching? Instance => SceneSingleton.Get(ref _Instance);

    protected override void OnCreated()
    {
        if (!Live(_Instance)) _Instance = this;
    }

    // ---- control modes --------------------------------------------------------------------------------------

    public virtual void Activeplayer()
    {
        player?.SetActive(true);
        player_controle?.SetActive(true);
        player_camera?.SetActive(true);
        Track(player, palyer_cam);
        tractor?.SetActive(false);
        car_camera?.SetActive(false);
        car_controle?.SetActive(false);
    }

    /// <summary>Switches to the tractor; with no tractor in the scene it logs a warning and leaves the player as he is.</summary>
    public virtual void Active_tractor()
    {
        if (tractor is null || tractor.IsDestroyed)
        {
            Log.Warning("controle_switching: no tractor to switch to; the player stays as he is", this);
            return;
        }
        player?.SetActive(false);
        player_controle?.SetActive(false);
        player_camera?.SetActive(false);
        Track(tractor, car_cam);
        tractor.SetActive(true);
        enable_cine_brain(false);
        if (rcc_cam is not null) rcc_cam.Vehicle = tractor.Get<VehicleController>();
        car_camera?.SetActive(true);
        car_controle?.SetActive(true);
        driver?.SetActive(true);
        harvester?.SetActive(false);
        if (rcc_cam is not null) rcc_cam.SetTarget(tractor);
        SetKinematic(tractor, false);
    }

    /// <summary>Switches to the harvester; with no harvester in the scene it logs a warning and leaves the player as he is.</summary>
    public virtual void Active_harvestor()
    {
        if (harvester is null || harvester.IsDestroyed)
        {
            Log.Warning("controle_switching: no harvester to switch to; the player stays as he is", this);
            return;
        }
        player?.SetActive(false);
        player_controle?.SetActive(false);
        player_camera?.SetActive(false);
        Track(harvester, car_cam);
        tractor?.SetActive(false);
        harvester?.SetActive(true);
        enable_cine_brain(false);
        if (rcc_cam is not null) rcc_cam.Vehicle = harvester?.Get<VehicleController>();
        car_camera?.SetActive(true);
        car_controle?.SetActive(true);
        SetKinematic(harvester, false);
    }

    private static void Track(SceneObject? target, SceneCamera? camera)
    {
        if (MarkerSystem.Current is not { } markers) return;
        markers.Player = target?.Transform;
        markers.Camera = camera;
    }

    // ---- switches -------------------------------------------------------------------------------------------

    public virtual void enableplayer(bool check) => player?.SetActive(check);
    public virtual void enable_tractor(bool check) => tractor?.SetActive(check);
    public virtual void enable_harvester(bool check) => harvester?.SetActive(check);
    public virtual void enable_water_tanker(bool check) => watertank?.SetActive(check);
    public virtual void tractor_kinematic(bool check) => SetKinematic(tractor, check);
    public virtual void harvester_kinematic(bool check) => SetKinematic(harvester, check);
    public virtual void Player_kinematic(bool check) => SetKinematic(player, check);

    private static void SetKinematic(SceneObject? obj, bool kinematic)
    {
        if (obj?.Get<PhysicsBody>() is { } body) body.IsKinematic = kinematic;
    }

    public virtual void Set_tractor_position(Transform pos) => Place(tractor, pos);
    public virtual void Set_harvester_postion(Transform pos) => Place(harvester, pos);

    /// <summary>Moves the farmer to <paramref name="pos"/> and keeps his facing.</summary>
    public virtual void Set_player_position(Transform pos)
    {
        if (player is not null && pos is not null) player.Transform.Position = pos.Position;
    }

    private static void Place(SceneObject? obj, Transform pos)
    {
        if (obj is not null && pos is not null) obj.Transform.SetPositionAndRotation(pos.Position, pos.Rotation);
    }

    public virtual void enable_cultivator(bool check)
    {
        cultivator?.SetActive(check);
        cultivator?.Get<Animator>()?.SetTrigger("end");
    }

    /// <summary>Toggles the cultivator; the flag starts true, so the first call of a scene stops it.</summary>
    public virtual void Start_cultivation()
    {
        cultivationset = !cultivationset;
        cultivator?.Get<Animator>()?.SetBool("start", cultivationset);
        if (roller is not null) roller.Enabled = cultivationset;
    }

    /// <summary>Switches the seed bag's hand IK (its <see cref="StateIK"/>), then shows or hides the bag.</summary>
    public virtual void pick_seed_bag(bool check)
    {
        if (seed_bag is null) return;
        if (seed_bag.Get<StateIK>() is { } ik) ik.Enabled = check;
        seed_bag.SetActive(check);
    }

    public SceneObject? Get_Player() => player;

    public virtual void Enable_action_button(bool check) => action_button?.SetActive(check);

    // ---- brief message panel --------------------------------------------------------------------------------

    /// <summary>Shows <paramref name="msg"/> on the brief panel; the panel hides 5 s of game time after this call.</summary>
    public virtual void brief_msg(string msg)
    {
        if (brief_text is not null) brief_text.Text = msg;
        check = true;
        brief_animator?.SetBool("show", true);
        After(5f, _hideBrief);
    }

    private readonly Action _hideBrief;

    public controle_switching() { _hideBrief = wait; }

    /// <summary>Toggles the brief panel (no timer).</summary>
    public virtual void brief_button_click()
    {
        bool was = check;
        check = !was;
        brief_animator?.SetBool("show", !was);
    }

    /// <summary>The end of the brief's 5 s (a delayed call, so that a brief makes nothing in play).</summary>
    private void wait()
    {
        check = false;
        brief_animator?.SetBool("show", false);
    }

    // ---- cameras --------------------------------------------------------------------------------------------

    public virtual void enablercccam(bool check)
    {
        if (rcc_cam is not null) rcc_cam.Enabled = check;
    }

    public virtual void enable_cine_brain(bool check)
    {
        if (cam_brain is not null) cam_brain.Enabled = check;
    }

    /// <summary>Re-aims the follow camera at the tractor from 10 m behind and 4 m above; false does nothing.</summary>
    public virtual void rrc_cam_refrece(bool check)
    {
        if (!check) return;
        enablercccam(false);
        enable_cine_brain(false);
        if (rcc_cam is null) return;
        rcc_cam.ChaseDistance = 10f;
        rcc_cam.ChaseHeight = 4f;
        if (tractor is not null) rcc_cam.SetTarget(tractor);
        enablercccam(true);
        rcc_cam.ApplySettings();
    }

    // ---- harvesting, HUD ------------------------------------------------------------------------------------

    public virtual void start_harvesting()
    {
        harvesting = !harvesting;
        if (harvester_machine is null) return;
        if (harvester_machine.Get<Animator>() is { } anim) anim.Enabled = harvesting;
        if (harvester_machine.Get<BoxCollider>() is { } box) box.Enabled = harvesting;
    }

    public virtual void enable_harvesting_button(bool check) => harvesting_button?.SetActive(check);
    public virtual void Enable_bar(bool check) => bar_background?.SetActive(check);

    public virtual void store_corn(bool check)
    {
        if (corn is null) return;
        if (check) corn.Play(); else corn.Stop();
    }

    public virtual void enable_rcc_controle(bool check) => car_controle?.SetActive(check);

    public virtual void enablebutton(bool check)
    {
        PUSEE?.SetActive(check);
        SKIP?.SetActive(check);
    }

    public virtual void enablebriefbutton(bool check) => briefbutton?.SetActive(check);
    public virtual void enablepathbutton(bool check) => pathbutton?.SetActive(check);
}
