/*
 * Checks cutscenes from play to end: stream binding, the switch into cutscene mode and back,
 * skipping, destruction midway, and the hand-over of the player's model. The nested Scene loads
 * the real farmer with the managers and gives the director a sequence parsed from text.
 * TimelineController.Play starts the cutscene, and the director's finish event switches its own
 * object off, by which time the end work has run. The tests compare the farmer, camera and
 * interface before, during and after, and read StoryLog for the start and end events.
 */
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Content;
using Tillwick.Engine.Cutscenes;
using Tillwick.Engine.IK;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Story;

/// <summary>Notes the cutscene's start and end events.</summary>
public class StoryLog : Behaviour
{
    /// <summary>
    /// Static, so it outlives the log object: one test reads it after another scene has replaced
    /// the one that wrote to it. The Scene helpers clear it before loading.
    /// </summary>
    public static readonly List<string> Calls = new();
    public void Note(string what) => Calls.Add(what);
}

public class TimelineTests
{
    // The real farmer on a floor, the managers a cutscene needs, and one cutscene (off until played) whose director
    // switches its own object off when the sequence ends.
    private const string Stage = """
        objects:
          - { name: Floor, layer: Ground, position: [0, -0.5, 0], components: [ { type: BoxCollider, Size: [40, 1, 40] } ] }
          - name: Farmer
            prefab: prefabs/characters/farmer.yaml
            components:
              - { type: TimelineHandler, m_Character: { ref: Farmer/Model, component: Animator } }
          - name: GM
            components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ]
          - name: MainCamera
            components: [ { type: SceneCamera }, { type: CameraBrain } ]
          - { name: PlayerView, components: [ { type: VirtualCamera, Priority: 10 } ] }
          - name: Managers
            components:
              - { type: UIManager, ControlsGroup: { ref: HUD/Controls, component: UIGroup } }
              - { type: TimelineManager, SkipButton: { ref: HUD/Skip, component: Button } }
              - { type: CameraManager, CameraBrain: { ref: MainCamera, component: CameraBrain } }
          - name: HUD
            components: [ { type: Canvas } ]
            children:
              - { name: Controls, components: [ { type: UIRect }, { type: UIGroup } ] }
              - { name: Skip, components: [ { type: Button, Text: Skip } ] }
          - name: Log
            components: [ { type: StoryLog } ]
          - name: Owner
          - name: Cutscene
            active: false
            components:
              - type: Director
                Bindings: [ { Stream: Owner, Target: { ref: Owner } } ]
                OnFinished: [ { ref: Cutscene, call: SetActive, arg: false } ]
              - type: TimelineEvents
                SkipAble: true
                Cameras: { ref: Cutscene/Cameras }
                OnTimelineStart: [ { ref: Log, component: StoryLog, call: Note, arg: start } ]
                OnTimelineEnd: [ { ref: Log, component: StoryLog, call: Note, arg: end } ]
              - { type: TimelineController, playableDirector: { ref: Cutscene, component: Director } }
            children:
              - name: Cameras
                active: false
                children:
                  - { name: Wide, position: [0, 10, -10], components: [ { type: VirtualCamera, Priority: 0 } ] }
        """;

    // The farmer walks 4 m east in 3 s while the camera holds a wide shot; the owner's stream is the scene's.
    private const string Walk = """
        type: Sequence
        Tracks:
          - { type: CameraTrack, Stream: Camera, Shots: [ { Start: 0, End: 3, Camera: Wide, Priority: 30 } ] }
          - { type: TransformTrack, Stream: Player, AnimateRotation: false, Keys: [ { Time: 0, Position: [0, 0, 0] }, { Time: 3, Position: [4, 0, 0], Ease: Linear } ] }
          - { type: ActivationTrack, Stream: Owner, Clips: [ { Start: 0, End: 3 } ] }
        """;

    /// <summary>
    /// Names neither a Player nor a Camera stream, so binding the player has nothing to attach to.
    /// </summary>
    private const string OwnerOnly = """
        type: Sequence
        Tracks: [ { type: ActivationTrack, Stream: Owner, Clips: [ { Start: 0, End: 1 } ] } ]
        """;

    /// <summary>
    /// The path is just a label for the parsed text. Prepare must run before a director plays the
    /// sequence, so its prepared result is what callers receive. YAML of another asset type would
    /// fail at the cast.
    /// </summary>
    private static Sequence Score(string yaml) => ((Sequence)AssetDatabase.ReadYamlAsset("sequences/test.yaml", yaml, typeof(Sequence))).Prepare();

    private sealed class Scene : IDisposable
    {
        public readonly GameFrameHost G = new();
        /// <summary>
        /// The sequence and binding are set before the first step, so components that start then
        /// find the director complete.
        /// </summary>
        public Scene(string sequence = Walk)
        {
            StoryLog.Calls.Clear();
            G.Load(Stage);
            Director.Sequence = Score(sequence);
            // The camera shot in Walk names its camera "Wide", and this binding ties that name to
            // the scene's virtual camera. The scene text binds only Owner.
            Director.Bindings.Add(new StreamBinding { Stream = "Wide", Target = G.Object("Cutscene/Cameras/Wide") });
            G.Step();
            // Kept from the start, because a cutscene detaches the model from the farmer and the
            // path Farmer/Model then no longer leads to it.
            Model = G.Object("Farmer/Model").Transform;
        }
        public Transform Model { get; }
        public Director Director => G.Find<Director>("Cutscene");
        public TimelineManager Manager => G.Find<TimelineManager>("Managers");
        public SceneObject Farmer => G.Object("Farmer");
        public Button Skip => G.Find<Button>("HUD/Skip");
        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void PlayerSet_binds_Player_and_Camera_and_leaves_other_streams_alone()
    {
        using var s = new Scene();
        var owner = s.G.Object("Owner");
        // Attaches a second controller and runs just its binding step, so the bindings are checked
        // without playing the cutscene.
        new TimelineController { playableDirector = s.Director }.PlayerSetOn(s.G.Object("Cutscene"));
        Assert.Same(s.G.Find<Animator>("Farmer/Model"), s.Director.GetBinding("Player"));
        Assert.Same(s.G.Find<CameraBrain>("MainCamera"), s.Director.GetBinding("Camera"));
        Assert.Same(owner, s.Director.GetBinding("Owner"));

        s.Director.Sequence = Score(OwnerOnly);
        // A director whose sequence has only the Owner stream: the null checks show that Player
        // and Camera are bound only when the sequence has streams of those names.
        var fresh = (Director)new SceneObject("Other").Add(new Director { Sequence = Score(OwnerOnly) });
        new TimelineController { playableDirector = fresh }.PlayerSetOn(fresh.SceneObject);
        Assert.Null(fresh.GetBinding("Player"));
        Assert.Null(fresh.GetBinding("Camera"));
    }

    [Fact]
    public void A_cutscene_takes_the_game_into_cutscene_mode_and_gives_everything_back_at_its_end()
    {
        using var s = new Scene();
        var look = s.Farmer.Get<HeadLook>()!;
        var grounding = s.Farmer.Get<FootGrounding>()!;
        var rootAnimator = s.Farmer.Get<Animator>()!;
        // Taken before playing, since the cutscene sets the animator's controller to null and the
        // end must restore this same instance.
        var controller = rootAnimator.Controller;
        var brain = s.G.Find<CameraBrain>("MainCamera");
        var ui = s.G.Find<UIManager>("Managers");
        Assert.False(s.Skip.SceneObject.ActiveSelf); // hidden from the start

        s.G.Find<TimelineController>("Cutscene").Play();
        s.G.Step(30);
        Assert.True(s.Manager.IsTimelinePlaying);
        Assert.True(s.Director.IsPlaying);
        Assert.Equal(["start"], StoryLog.Calls);
        Assert.True(s.Skip.SceneObject.ActiveSelf);
        Assert.True(ui.isFocus);
        Assert.False(s.Farmer.Get<ControllerInputManager>()!.CanControl);
        Assert.False(look.Enabled);
        Assert.False(grounding.Enabled);
        Assert.Null(rootAnimator.Controller);
        // With its parent gone, the model is placed in world space by the transform track, without
        // the root's movement added on top.
        Assert.Null(s.Model.Parent); // the sequence moves the model on its own
        Assert.Equal(CameraUpdateTiming.Automatic, brain.UpdateTiming);
        Assert.Same(s.G.Find<VirtualCamera>("Cutscene/Cameras/Wide"), brain.ActiveCamera);
        Assert.Equal(s.Model.Position.X, s.Farmer.Transform.Position.X, 3); // the root follows the model

        // The sequence lasts 3 s and 30 frames have already run, so 3.2 s more passes its end with
        // some to spare.
        s.G.Host.StepSeconds(3.2f);
        Assert.False(s.G.Object("Cutscene").ActiveSelf);
        Assert.Equal(["start", "end"], StoryLog.Calls);
        Assert.False(s.Manager.IsTimelinePlaying);
        Assert.False(s.Skip.SceneObject.ActiveSelf);
        Assert.False(ui.isFocus);
        Assert.True(s.Farmer.Get<ControllerInputManager>()!.CanControl);
        Assert.True(look.Enabled);
        Assert.True(grounding.Enabled);
        Assert.Same(controller, rootAnimator.Controller);
        Assert.Same(s.Farmer.Transform, s.Model.Parent);
        // The last key puts the model at x = 4. The root must be there too, or the farmer would
        // jump back once the model is its child again.
        Assert.Equal(4f, s.Farmer.Transform.Position.X, 1); // the root is where the sequence left the model
        Assert.Equal(CameraUpdateTiming.PhysicsStep, brain.UpdateTiming);
    }

    [Fact]
    public void Skip_jumps_to_a_tenth_before_the_end_and_the_end_content_still_runs_with_one_skip_handler()
    {
        using var s = new Scene();
        var play = s.G.Find<TimelineController>("Cutscene");
        play.Play();
        // A second Play while the first is running must neither add another skip handler nor
        // record start again; the final log has one of each event.
        play.Play();
        Assert.Equal(1, s.Skip.OnClick.ListenerCount);
        s.G.Step(10);
        s.Skip.OnClick.Fire();
        // Walk is 3 s long, so a tenth before the end is 2.9. Stopping short of the end leaves
        // some frames to play, so the normal finish runs.
        Assert.Equal(2.9f, s.Director.Time, 4);
        Assert.True(s.Manager.IsTimelinePlaying);
        // Only 0.1 s is left after the jump, so 0.15 s reaches the end. The farmer still arrives
        // at x = 4, although most of the walk was skipped.
        s.G.Host.StepSeconds(0.15f);
        Assert.False(s.G.Object("Cutscene").ActiveSelf);
        Assert.Equal(["start", "end"], StoryLog.Calls);
        Assert.Equal(4f, s.Farmer.Transform.Position.X, 1);
    }

    [Fact]
    public void A_cutscene_destroyed_with_its_scene_does_not_run_its_end()
    {
        using var s = new Scene();
        s.G.Find<TimelineController>("Cutscene").Play();
        s.G.Step(5);
        // Loading another scene destroys the cutscene while it plays. Unlike switching it off,
        // this must not record end, because the objects the end would restore are going too.
        s.G.Load("objects: [ { name: Elsewhere } ]");
        s.G.Step(2);
        Assert.Equal(["start"], StoryLog.Calls);
    }

    /// <summary>
    /// The columns are the value passed to IsTimeLine, whether the model is detached beforehand,
    /// and whether it should be the farmer's child afterwards.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]  // in a cutscene the model leaves its root
    [InlineData(true, true, true)]    // already top-level: it is put back on the root, not detached again
    [InlineData(false, true, true)]   // after a cutscene it comes back
    [InlineData(false, false, true)]  // and stays on the root
    public void Handing_the_model_over(bool timeline, bool modelTopLevel, bool childAfter)
    {
        using var s = new Scene();
        var handler = s.Farmer.Get<TimelineHandler>()!;
        // Moves the model away from its root, so that a change of parent which kept the local pose
        // instead of the world pose would show.
        s.Model.Position = new System.Numerics.Vector3(1, 0, 2);
        if (modelTopLevel) s.Model.SetParent(null);
        var world = s.Model.Position;
        handler.IsTimeLine(timeline);
        Assert.Equal(childAfter, s.Model.Parent == s.Farmer.Transform);
        Assert.Equal(!childAfter, s.Model.Parent is null);
        Assert.Equal(world, s.Model.Position); // world pose kept either way
        Assert.Equal(timeline ? null : s.Farmer.Get<Animator>()!.Controller, s.Farmer.Get<Animator>()!.Controller);
        Assert.Equal(!timeline, s.Farmer.Get<FootGrounding>()!.Enabled);
        Assert.True(s.Farmer.ActiveSelf);
    }

    [Fact]
    public void A_handler_without_a_model_switches_only_the_animator_and_the_grounding()
    {
        using var s = new Scene();
        var handler = s.Farmer.Get<TimelineHandler>()!;
        // With no model to hand over, the call must not fail and must leave the hierarchy alone,
        // while the controller and the foot grounding still switch both ways.
        handler.m_Character = null;
        handler.IsTimeLine(true);
        Assert.Null(s.Farmer.Get<Animator>()!.Controller);
        Assert.False(s.Farmer.Get<FootGrounding>()!.Enabled);
        Assert.Same(s.Farmer.Transform, s.Model.Parent);
        // Leaving cutscene mode brings the controller back, so the handler must have kept it from
        // before it was set to null.
        handler.IsTimeLine(false);
        Assert.NotNull(s.Farmer.Get<Animator>()!.Controller);
        Assert.True(s.Farmer.Get<FootGrounding>()!.Enabled);
    }
}

/// <summary>
/// Lets a test run PlayerSet on a controller built in code. The controller is attached first, so
/// that it has an object when it runs, and the cast turns the component returned by Add back into
/// its own type.
/// </summary>
internal static class TimelineControllerTesting
{
    /// <summary>Runs <see cref="TimelineController.PlayerSet"/> on a controller attached to <paramref name="o"/>.</summary>
    public static void PlayerSetOn(this TimelineController c, SceneObject o) => ((TimelineController)o.Add(c)).PlayerSet();
}
