/*
 * Tests the focus shots, the camera manager and the component that points a camera at the player,
 * in small scenes run by CharacterHost. The focus tests get the Rig scene and its main components
 * from Start, call Focus and step single frames. They compare camera priority, the brain's blend
 * and the player's control with an exact timeline, and ShotLog supplies the frame numbers of the
 * start and end events. Whoever calls Start must dispose the host it returns, because the camera
 * manager is a static that the host clears.
 */
using Tillwick.Engine;
using Tillwick.Engine.Cameras;

namespace Tillwick.Game.Tests.Character;

/// <summary>Notes the frame in which each focus-shot event arrives.</summary>
public class ShotLog : Behaviour
{
    /// <summary>
    /// Frame numbers rather than times, so a test can demand an exact frame, and the length of the
    /// list shows that an event came only once.
    /// </summary>
    public readonly List<int> StartFrames = new();
    public readonly List<int> EndFrames = new();
    public void Started() => StartFrames.Add(GameTime.FrameCount);
    public void Ended() => EndFrames.Add(GameTime.FrameCount);
}

public class CameraTests
{
    /// <summary>
    /// Two things share a name here: the object MainCamera carries the CameraBrain, while the
    /// manager's MainCamera field points to the FreeLookRig on Rig. That rig's priority of 10 is
    /// what a shot has to beat.
    /// </summary>
    private const string Rig = """
        objects:
          - name: Hero
            components: [{ type: Animator }, { type: ControllerInputManager }]
          - name: GM
            components: [{ type: GameManager, Player: { ref: Hero, component: Animator } }]
          - name: MainCamera
            components: [{ type: CameraBrain }]
          - name: Rig
            position: [0, 2, -4]
            components:
              - { type: FreeLookRig, Priority: 10 }
              - { type: ImpulseSource }
          - name: Cameras
            components:
              - type: CameraManager
                CameraBrain: { ref: MainCamera, component: CameraBrain }
                MainCamera: { ref: Rig, component: FreeLookRig }
                DefaultCameraShaker: { ref: Rig, component: ImpulseSource }
              - { type: CameraUpdateChanger, m_UpdateMethod: Manual }
          - name: Log
            components: [{ type: ShotLog }]
          - name: Shot
            components:
              - type: CameraFocus
                VirtualCameraFocus: { ref: Shot/Camera, component: VirtualCamera }
                BlendModeEnd: { Style: Linear, Duration: 1 }
                On_VirtualCameraFocus_Start: [{ ref: Log, component: ShotLog, call: Started }]
                On_VirtualCameraFocus_End: [{ ref: Log, component: ShotLog, call: Ended }]
            children:
              - name: Camera
                position: [5, 5, 5]
                components: [{ type: VirtualCamera }]
        """;

    /// <summary>
    /// Bundles the host with the components the tests read, so each is looked up once, while its
    /// object is where Rig put it.
    /// </summary>
    private sealed record Shot(CharacterHost Host, CameraFocus Focus, VirtualCamera Camera, CameraBrain Brain, ControllerInputManager Reader, ShotLog Log);

    private static Shot Start()
    {
        var h = new CharacterHost();
        h.Load(Rig);
        // The first frame lets the components start; among other things the focus switches its
        // shot camera off, which the timeline test checks first.
        h.Step();
        return new Shot(h, h.Find<CameraFocus>("Shot"), h.Find<VirtualCamera>("Shot/Camera"), h.Find<CameraBrain>("MainCamera"),
            h.Find<ControllerInputManager>("Hero"), h.Find<ShotLog>("Log"));
    }

    [Fact]
    public void A_focus_shot_with_default_timing_runs_its_frame_by_frame_timeline()
    {
        var s = Start();
        using var _ = s.Host;
        Assert.False(s.Camera.SceneObject.ActiveSelf); // switched off at start
        // Zero point of the timeline; the frames in the notes below count from here. Focus itself
        // changes nothing yet, its effects begin with the next frame.
        int f0 = GameTime.FrameCount;
        s.Focus.Focus();
        Assert.False(s.Camera.SceneObject.ActiveSelf);
        Assert.True(s.Reader.CanControl);

        s.Host.Step(); // f0 + 1: the cut (a 2 s ease) and the loss of control
        Assert.True(s.Camera.SceneObject.ActiveSelf);
        // One above the rig's 10, which makes the brain choose the shot camera.
        Assert.Equal(11, s.Camera.Priority);
        Assert.False(s.Reader.CanControl);
        Assert.Same(s.Camera, s.Brain.ActiveCamera);
        // The curve is blanked so that only the style and duration of the blend are compared.
        Assert.Equal(CameraBlend.EaseInOut(2f), s.Brain.ActiveBlend with { Curve = null });
        Assert.Empty(s.Log.StartFrames);

        s.Host.Step(); // f0 + 2: the start event
        Assert.Equal([f0 + 2], s.Log.StartFrames);

        // Stops at f0 + 301, one frame early, to pin the change to exactly f0 + 302: 2 frames plus
        // 5 s at 60 frames per second.
        s.Host.Step(299);
        Assert.Equal(BlendStyle.EaseInOut, s.Brain.DefaultBlend.Style);
        s.Host.Step(); // f0 + 302: 5 s after the start event, the end blend
        Assert.Equal(BlendStyle.Linear, s.Brain.DefaultBlend.Style);

        // Reaches f0 + 307, again one frame early; 0.1 s is 6 frames, so 302 becomes 308.
        s.Host.Step(5);
        Assert.True(s.Camera.SceneObject.ActiveSelf);
        s.Host.Step(); // f0 + 308: 0.1 s later the shot is left, blending back with the end blend
        Assert.False(s.Camera.SceneObject.ActiveSelf);
        Assert.Equal(0, s.Camera.Priority);
        // With the shot camera off, the rig is the one left to take over.
        Assert.Same(s.Host.Find<FreeLookRig>("Rig"), s.Brain.ActiveCamera);
        Assert.Equal(BlendStyle.Linear, s.Brain.ActiveBlend.Style);
        Assert.Empty(s.Log.EndFrames);
        // Control is held back one frame longer than the camera and returns together with the end
        // event.
        Assert.False(s.Reader.CanControl);

        s.Host.Step(); // f0 + 309: the end event and control back
        Assert.Equal([f0 + 309], s.Log.EndFrames);
        Assert.True(s.Reader.CanControl);
        Assert.True(s.Focus.SceneObject.ActiveSelf); // only a manual end switches the shot's object off
    }

    [Fact]
    public void An_end_manually_shot_holds_until_focus_end_which_switches_the_shot_object_off()
    {
        var s = Start();
        using var _ = s.Host;
        s.Focus.EndManually = true;
        s.Focus.Focus();
        // 400 frames run well past the 309 of a timed shot, so a shot that still ended by itself
        // would be caught.
        s.Host.Step(400);
        Assert.True(s.Camera.SceneObject.ActiveSelf);
        Assert.Same(s.Camera, s.Brain.ActiveCamera);
        Assert.False(s.Reader.CanControl);
        Assert.Empty(s.Log.EndFrames);

        // Here the camera drops in the call itself, but the end event and the return of control
        // wait for the next frame.
        int f = GameTime.FrameCount;
        s.Focus.FocusEnd();
        Assert.False(s.Camera.SceneObject.ActiveSelf); // at once
        Assert.Equal(0, s.Camera.Priority);
        s.Host.Step();
        Assert.Equal([f + 1], s.Log.EndFrames);
        Assert.True(s.Reader.CanControl);
        Assert.False(s.Focus.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_camera_manager_feeds_look_input_only_with_control_and_offers_its_operations()
    {
        var s = Start();
        using var _ = s.Host;
        var rig = s.Host.Find<FreeLookRig>("Rig");
        var manager = CameraManager.Instance!;
        Assert.Equal("", rig.XAxis.InputName);
        Assert.Equal("", rig.YAxis.InputName);
        // Rig does not assign a Controller; the manager has to find the reader on Hero by itself.
        Assert.Same(s.Reader, manager.Controller);

        s.Host.Host.Input.SetAxis("Mouse X", 2f);
        s.Host.Host.Input.SetAxis("Mouse Y", -0.5f);
        s.Host.Step();
        // Both axes arrive unscaled and with their sign after a single frame.
        Assert.Equal(2f, rig.XAxis.InputValue);
        Assert.Equal(-0.5f, rig.YAxis.InputValue);

        // The host's axes still stand at 2 and -0.5, so the zeros show that the manager clears the
        // rig's input rather than leaving the last values in place.
        s.Reader.CanControl = false;
        s.Host.Step();
        Assert.Equal(0f, rig.XAxis.InputValue);
        Assert.Equal(0f, rig.YAxis.InputValue);

        manager.CameraRotateTo(90f);
        Assert.Equal(90f, rig.XAxis.Value);
        manager.BlendModeChange(CameraBlend.Cut);
        Assert.True(s.Brain.DefaultBlend.IsCut);
        manager.Shake();
        Assert.True(Runtime.Current.GetSystem<CameraSystem>().IsShaking);
        s.Host.Find<CameraUpdateChanger>("Cameras").ChangeCameraUpdateMode();
        // Manual is the m_UpdateMethod set in Rig; calling the changer hands it to the brain.
        Assert.Equal(CameraUpdateTiming.Manual, s.Brain.UpdateTiming);
    }

    [Fact]
    public void Player_camera_targets_are_set_in_the_first_frame_with_a_game_manager()
    {
        using var h = new CharacterHost();
        // GM starts inactive, so during the first three frames there is no running game manager to
        // name the player.
        h.Load("""
            objects:
              - name: Hero
                components:
                  - { type: Animator }
                  - { type: CharacterController, m_Character: { ref: Hero/Model, component: Animator } }
                children:
                  - { name: Model, components: [{ type: Animator }] }
              - name: GM
                active: false
                components: [{ type: GameManager, Player: { ref: Hero, component: Animator } }]
              - name: Shot
                components:
                  - { type: VirtualCamera }
                  - { type: CameraTargetSetPlayer, SetLookAt: false }
            """);
        h.Step(3);
        var camera = h.Find<VirtualCamera>("Shot");
        // Still unset after three frames, yet set one frame after GM wakes: the component keeps
        // waiting instead of giving up at its start.
        Assert.Null(camera.Follow);

        h.Object("GM").SetActive(true);
        h.Step();
        // The target is the model named by m_Character, not Hero, although the game manager's
        // Player is Hero. SetLookAt is off in the scene, so LookAt stays null.
        Assert.Same(h.Object("Hero/Model").Transform, camera.Follow);
        Assert.Null(camera.LookAt);
    }
}
