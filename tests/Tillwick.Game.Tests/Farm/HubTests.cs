/*
 * Tests the hub that switches between walking, tractor and harvester, along with its brief panel,
 * cultivator, follow camera and placing methods. The scene puts a SwitchRecorder on the objects
 * the hub turns on and off, so the first test can compare the exact order of switching together
 * with the state of markers, brain and follow camera at each moment. The other tests load the same
 * scene, reach the hub through its static Instance and check the state after direct calls. That
 * Instance is cleared when a FarmHost is built and when it is disposed, so hosts must not overlap.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Markers;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;
using Tillwick.Engine.UI;
using Tillwick.Engine.Vehicles;

namespace Tillwick.Game.Tests.Farm;

public class HubTests
{
    /// <summary>
    /// The starting state is mixed on purpose of the checks: Tractor, CarCamera, CarControls and
    /// Driver are off, Harvester and the player's objects are on, and the bodies are kinematic.
    /// Changing any of these flags changes the expected event lists, as the recorder notes only
    /// real changes of state.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Farmer
            components: [{ type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: SwitchRecorder }]
          - name: PlayerControls
            components: [{ type: SwitchRecorder }]
          - name: PlayerCamera
            components: [{ type: SwitchRecorder }]
            children:
              - { name: PlayerCam, components: [{ type: SceneCamera }] }
          - name: Tractor
            active: false
            components: [{ type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: VehicleController }, { type: SwitchRecorder }]
          - name: Harvester
            components: [{ type: PhysicsBody, IsKinematic: true, UseGravity: false }, { type: VehicleController }, { type: SwitchRecorder }]
          - name: CarCamera
            active: false
            components: [{ type: FollowCamera }, { type: SwitchRecorder }]
            children:
              - { name: CarCam, components: [{ type: SceneCamera, Depth: 1 }] }
          - name: CarControls
            active: false
            components: [{ type: SwitchRecorder }]
          - name: Driver
            active: false
            components: [{ type: SwitchRecorder }]
          - name: Brain
            components: [{ type: SceneCamera }, { type: CameraBrain }]
          - name: Cultivator
            components: [{ type: Animator }]
            children:
              - { name: Roller, components: [{ type: Animator }] }
          - name: HUD
            components: [{ type: Canvas }]
            children:
              - { name: Markers, components: [{ type: MarkerSystem }] }
              - { name: Brief, components: [{ type: Animator }, { type: Label }] }
          - name: Hub
            components:
              - type: controle_switching
                player: { ref: Farmer }
                player_controle: { ref: PlayerControls }
                player_camera: { ref: PlayerCamera }
                palyer_cam: { ref: PlayerCamera/PlayerCam, component: SceneCamera }
                tractor: { ref: Tractor }
                harvester: { ref: Harvester }
                car_camera: { ref: CarCamera }
                car_cam: { ref: CarCamera/CarCam, component: SceneCamera }
                car_controle: { ref: CarControls }
                driver: { ref: Driver }
                rcc_cam: { ref: CarCamera, component: FollowCamera }
                cam_brain: { ref: Brain, component: CameraBrain }
                cultivator: { ref: Cultivator }
                roller: { ref: Cultivator/Roller, component: Animator }
                brief_animator: { ref: HUD/Brief, component: Animator }
                brief_text: { ref: HUD/Brief, component: Label }
        """;

    /// <summary>
    /// Most tests keep 60 frames a second; those about the brief panel's timers use 0.1 s frames so
    /// that several seconds take few steps.
    /// </summary>
    private static FarmHost Load(float frameSeconds = 1f / 60f)
    {
        var f = new FarmHost(frameSeconds);
        f.Load(Scene);
        f.Step();
        return f;
    }

    [Fact]
    public void Each_mode_switches_its_objects_markers_brain_and_follow_camera_in_order()
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        var markers = MarkerSystem.Current!;
        var brain = f.Find<CameraBrain>("Brain");
        // The recorder runs this inside each switch event, so it captures the state halfway
        // through the hub's method, which a check after the call could not see. A dash stands for
        // a null player, camera or vehicle.
        SwitchRecorder.Probe = () =>
            $"{markers.Player?.SceneObject.Name ?? "-"}/{markers.Camera?.Name ?? "-"} brain {(brain.Enabled ? "on" : "off")} follows {(hub.rcc_cam!.Vehicle is { } v ? v.Name : "-")}";
        // Turned on after Load, so the switching on of objects while the scene starts is not in
        // the list.
        SwitchRecorder.Recording = true;

        // The snapshots fix the order of the steps. The player's objects go off first, then the
        // markers move to the tractor before it appears. The brain is turned off and the follow
        // camera gets its vehicle before the camera rig comes on, so the rig never comes on
        // without a target. The other machine goes off last.
        hub.Active_tractor();
        Assert.Equal(
        [
            "-Farmer [-/- brain on follows -]",
            "-PlayerControls [-/- brain on follows -]",
            "-PlayerCamera [-/- brain on follows -]",
            "+Tractor [Tractor/CarCam brain on follows -]",
            "+CarCamera [Tractor/CarCam brain off follows Tractor]",
            "+CarControls [Tractor/CarCam brain off follows Tractor]",
            "+Driver [Tractor/CarCam brain off follows Tractor]",
            "-Harvester [Tractor/CarCam brain off follows Tractor]",
        ], SwitchRecorder.Events);
        // Only the chosen machine is released to move; the harvester's body stays kinematic.
        Assert.False(f.Object("Tractor").Get<PhysicsBody>()!.IsKinematic);
        Assert.True(f.Object("Harvester").Get<PhysicsBody>()!.IsKinematic);
        Assert.True(FollowCamera.IsFollowing);

        SwitchRecorder.Events.Clear();
        // Going from one machine to the other gives two events, since the rig, the controls and
        // the player's objects are already in the right state. The markers move before the tractor
        // goes off, while the follow camera still holds the tractor through both events and
        // changes afterwards.
        hub.Active_harvestor();
        Assert.Equal(
        [
            "-Tractor [Harvester/CarCam brain off follows Tractor]",
            "+Harvester [Harvester/CarCam brain off follows Tractor]",
        ], SwitchRecorder.Events);
        Assert.Same(f.Find<VehicleController>("Harvester"), hub.rcc_cam!.Vehicle);
        Assert.False(f.Object("Harvester").Get<PhysicsBody>()!.IsKinematic);
        Assert.True(f.Object("Driver").ActiveSelf);      // the harvester leaves the seated driver as it is

        SwitchRecorder.Events.Clear();
        // Here the new objects come on before the old ones go off, and the markers move to the
        // farmer between the two halves. The driver has no event either, so he stays switched on,
        // and the follow camera keeps the harvester as its vehicle.
        hub.Activeplayer();
        Assert.Equal(
        [
            "+Farmer [Harvester/CarCam brain off follows Harvester]",
            "+PlayerControls [Harvester/CarCam brain off follows Harvester]",
            "+PlayerCamera [Harvester/CarCam brain off follows Harvester]",
            "-CarCamera [Farmer/PlayerCam brain off follows Harvester]",
            "-CarControls [Farmer/PlayerCam brain off follows Harvester]",
        ], SwitchRecorder.Events);                         // the tractor was already off; the harvester is left on
        Assert.True(f.Object("Harvester").ActiveSelf);
        Assert.False(FollowCamera.IsFollowing);
        // A few frames are run to show that nothing turns the brain on by itself later.
        f.Step(3);
        Assert.False(brain.Enabled);                       // the brain waits for its own switch
        hub.enable_cine_brain(true);
        Assert.True(brain.Enabled);
    }

    [Fact]
    public void Tractor_then_walking_leaves_the_farmer_tracked_with_his_camera_and_the_tractor_off()
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        hub.Active_tractor();
        // Frames run while driving, so the return to walking starts from a mode that has been in
        // use and not from one set a moment before.
        f.Step(2);
        hub.Activeplayer();
        Assert.True(f.Object("Farmer").ActiveSelf && f.Object("PlayerControls").ActiveSelf && f.Object("PlayerCamera").ActiveSelf);
        Assert.False(f.Object("Tractor").ActiveSelf);
        // The markers must follow the farmer again in both respects, the object tracked and the
        // camera used; a tractor left there would be a switched-off target.
        Assert.Same(f.Object("Farmer").Transform, MarkerSystem.Current!.Player);
        Assert.Same(f.Find<SceneCamera>("PlayerCamera/PlayerCam"), MarkerSystem.Current.Camera);
        Assert.NotSame(f.Find<SceneCamera>("CarCamera/CarCam"), SceneCamera.Main); // the rig's camera went off with it
    }

    [Fact]
    public void Brief_messages_hide_five_seconds_after_each_call_even_when_shown_again()
    {
        using var f = Load(frameSeconds: 0.1f);
        var hub = controle_switching.Instance!;
        // The scene's Animator has no controller of its own, so the show parameter must be added
        // before a message is sent.
        var show = f.Animate("HUD/Brief", "show");
        var text = f.Find<Label>("HUD/Brief");

        // Each message starts its own five-second timer, and a later one does not cancel it. The
        // calls at t = 0 and t = 3 therefore hide the panel at t = 5 and t = 8, whatever text is
        // showing then.
        hub.brief_msg("Walk to the tractor.");
        f.StepSeconds(3f);
        Assert.Equal("Walk to the tractor.", text.Text);
        hub.brief_msg("Get in.");
        Assert.Equal("Get in.", text.Text);
        f.StepSeconds(1.9f);                                // t = 4.9
        Assert.True(show.GetBool("show"));
        f.StepSeconds(0.2f);                                // t = 5.1: the first call's timer hides the second text
        Assert.False(show.GetBool("show"));
        // The check flag follows the panel: it is false whenever show is false, and the click
        // relies on it to know which way to toggle.
        Assert.False(hub.check);

        hub.brief_button_click();                           // t = 5.1: shown again by a click
        Assert.True(show.GetBool("show") && hub.check);
        // The click came at t = 5.1, yet the panel goes at about t = 8, so that hiding comes from
        // the second message and not from the click.
        f.StepSeconds(2.8f);                                // t = 7.9
        Assert.True(show.GetBool("show"));
        f.StepSeconds(0.2f);                                // t = 8.1: the second call's timer
        Assert.False(show.GetBool("show"));
        Assert.False(hub.check);
    }

    [Fact]
    public void A_click_toggles_the_brief_panel_without_a_timer()
    {
        using var f = Load(frameSeconds: 0.1f);
        var hub = controle_switching.Instance!;
        var show = f.Animate("HUD/Brief", "show");
        hub.brief_button_click();
        // Six seconds is longer than a message's five, so a timer started by the click would have
        // hidden the panel by now.
        f.StepSeconds(6f);
        Assert.True(show.GetBool("show") && hub.check);
        // A second click is what closes a panel opened by a click, and it takes effect without a
        // frame being run.
        hub.brief_button_click();
        Assert.False(show.GetBool("show") || hub.check);
    }

    [Fact]
    public void The_first_cultivation_call_of_a_scene_stops_the_cultivator_and_the_second_starts_it()
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        var cultivator = f.Animate("Cultivator", "start");
        // Start is set beforehand so that the first call has something to turn off; from false,
        // its effect on the animation could not be seen.
        cultivator.SetBool("start", true);
        var roller = f.Find<Animator>("Cultivator/Roller");

        hub.Start_cultivation();
        // The first call leaves the flag false and the cultivator and roller stopped. The next
        // call takes the other branch, so the result depends on how many calls came before it in
        // this scene.
        Assert.False(hub.cultivationset);
        Assert.False(cultivator.GetBool("start"));
        Assert.False(roller.Enabled);

        hub.Start_cultivation();
        Assert.True(cultivator.GetBool("start"));
        Assert.True(roller.Enabled);
    }

    [Fact]
    public void Re_aiming_the_follow_camera_puts_it_ten_behind_and_four_above_the_tractor_only_when_asked()
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        var follow = f.Find<FollowCamera>("CarCamera");      // still on its inactive rig
        // Both view modes begin away from Chase, so finding Chase later proves that the call wrote
        // it.
        follow.ViewMode = FollowViewMode.Overhead;
        follow.PreviousViewMode = FollowViewMode.Overhead;

        // With false the call changes nothing: distance and height keep 8 and 3, no vehicle is set
        // and the brain stays on.
        hub.rrc_cam_refrece(false);
        Assert.Equal((8f, 3f), (follow.ChaseDistance, follow.ChaseHeight));
        Assert.Null(follow.Vehicle);
        Assert.True(f.Find<CameraBrain>("Brain").Enabled);

        // With true it does the whole job at once: distance 10, height 4, the tractor as vehicle,
        // the rig's camera, and the brain off so that it does not compete with the follow camera.
        hub.rrc_cam_refrece(true);
        Assert.Equal((10f, 4f), (follow.ChaseDistance, follow.ChaseHeight));
        Assert.Same(f.Find<VehicleController>("Tractor"), follow.Vehicle);
        Assert.Same(f.Find<SceneCamera>("CarCamera/CarCam"), follow.Camera);
        Assert.Equal(FollowViewMode.Chase, follow.PreviousViewMode);
        Assert.True(follow.Enabled);
        Assert.False(f.Find<CameraBrain>("Brain").Enabled);
    }

    [Fact]
    public void Placing_the_farmer_keeps_his_facing_while_machines_take_the_pose()
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        var pose = new SceneObject("Pose");
        // The pose is turned by 1 radian and the farmer by -0.5, so a rotation copied by mistake
        // could not pass unnoticed.
        pose.Transform.SetPositionAndRotation(new Vector3(5, 0, 7), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var farmer = f.Object("Farmer").Transform;
        farmer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f);

        hub.Set_player_position(pose.Transform);
        hub.Set_harvester_postion(pose.Transform);
        // The farmer takes the position alone, while the harvester below takes the rotation of the
        // same pose as well.
        Assert.Equal(new Vector3(5, 0, 7), farmer.Position);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.5f), farmer.Rotation);
        Assert.Equal(pose.Transform.Rotation, f.Object("Harvester").Transform.Rotation);
    }

    [Fact]
    public void Instance_finds_the_hub_when_none_is_stored_and_a_second_hub_does_not_replace_the_first()
    {
        using var f = Load();
        var first = f.Find<controle_switching>("Hub");
        // Clearing the stored reference forces the getter to look for the hub in the scene.
        controle_switching._Instance = null;
        Assert.Same(first, controle_switching.Instance);
        // A second hub is added while the first is known; its start-up must leave the stored
        // reference alone.
        new SceneObject("Hub2").Add<controle_switching>();
        Assert.Same(first, controle_switching.Instance);
    }

    [Theory]
    [InlineData("harvester")]
    [InlineData("tractor")]
    public void Switching_to_a_missing_machine_leaves_the_player_on_foot_and_warns(string machine)
    {
        using var f = Load();
        var hub = controle_switching.Instance!;
        // Starts from walking mode, so the checks below show that the failed switch left that mode
        // untouched.
        hub.Activeplayer();
        if (machine == "harvester") { hub.harvester = null; hub.Active_harvestor(); }
        else { hub.tractor = null; hub.Active_tractor(); }
        // The player's objects are still on, so the hub must look at the machine reference before
        // it switches anything off. Otherwise the player would be left with neither a farmer nor a
        // vehicle.
        Assert.True(f.Object("Farmer").ActiveSelf && f.Object("PlayerControls").ActiveSelf && f.Object("PlayerCamera").ActiveSelf);
        Assert.Same(f.Object("Farmer").Transform, MarkerSystem.Current!.Player);
        Assert.False(f.Object("CarControls").ActiveSelf);
        // The warning is matched by a fragment such as "no tractor", so the machine's name has to
        // stay in the message.
        Assert.True(f.Warned("no " + machine));
    }
}
