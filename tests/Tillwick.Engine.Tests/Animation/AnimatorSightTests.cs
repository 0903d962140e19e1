/*
 * Checks when an animator may leave out writing its bones because nobody sees the figure, and that
 * nothing else is left out with it. Figures built in code play a small walk clip in a headless
 * host, mostly 40 units behind a camera that stays at the origin and looks along +Z. A test lets a
 * few steps settle, remembers the Body bone's local pose, steps on and compares. Where the skipped
 * work has to match the full work, a twin with AnimateWhenUnseen set runs alongside as the
 * reference. AnimatorSightSystem decides on sight and can be run by hand or told that no frames
 * are drawn.
 */
using System.Numerics;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.IK;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Animation;

/// <summary>Figures out of the camera's view skip their pose and nothing else; the pose is back the frame they are seen.</summary>
public class AnimatorSightTests
{
    /// <summary>
    /// Walk loops in one second and is back at its first pose at each whole second, so a moving
    /// Body differs from its start only in between. Its root moves one unit per second along Z and
    /// its event comes a quarter into each round. Wave plays once and ends turned 45 degrees about
    /// Z.
    /// </summary>
    private const string Walker = """
        DefaultState: Walk
        States:
          - { Name: Walk, Clip: walk }
          - { Name: Wave, Clip: wave }
        Clips:
          - Name: walk
            Length: 1
            RootVelocity: [0, 0, 1]
            Curves: [ { Bone: Body, Positions: [[0, 0, 1, 0], [0.5, 0, 1.2, 0], [1, 0, 1, 0]], Rotations: [[0, 0, 0, 0], [0.5, 30, 10, 0], [1, 0, 0, 0]] } ]
            Events: [ { Time: 0.25, Function: Step, Argument: left } ]
          - { Name: wave, Length: 0.5, Loop: false, Curves: [ { Bone: Body, Rotations: [[0, 0, 0, 0], [0.5, 0, 0, 45]] } ] }
        """;

    private static AnimatorController Controller()
    {
        // Each call parses the text into a new controller, and Prepare builds its lookup tables
        // before an animator is given it.
        var c = (AnimatorController)AssetDatabase.ReadYamlAsset("animators/walker.yaml", Walker, typeof(AnimatorController));
        c.Prepare();
        return c;
    }

    /// <summary>A figure at <paramref name="at"/>: its animator, an event receiver, and a Body bone holding a drawn mesh.</summary>
    private static (Animator Anim, Transform Body, EventReceiver Events) Figure(string name, Vector3 at, AnimatorController controller)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var body = new SceneObject("Body"); body.Transform.SetParent(root.Transform, false);
        var mesh = new SceneObject("Mesh"); mesh.Transform.SetParent(body.Transform, false);
        mesh.Add(new MeshRenderer { Mesh = MeshKind.Sphere });
        var events = (EventReceiver)root.Add(new EventReceiver());
        // The animator is added last, when the bones and the event receiver it has to find are
        // already in place.
        var anim = (Animator)root.Add(new Animator { Controller = controller });
        return (anim, body.Transform, events);
    }

    private static Transform Camera()
    {
        // Left at its default place and rotation: a figure at Z -40 is behind it, one at Z 3 right
        // in front.
        var cam = new SceneObject("Camera");
        cam.Add(new SceneCamera());
        return cam.Transform;
    }

    [Fact]
    public void A_figure_behind_the_camera_runs_everything_but_its_pose_and_is_posed_the_frame_it_comes_into_view()
    {
        using var host = new HeadlessHost();
        var camera = Camera();
        var controller = Controller();
        var (unseen, body, events) = Figure("Unseen", new Vector3(0, 0, -40), controller);
        var (twin, twinBody, twinEvents) = Figure("Twin", new Vector3(0, 0, -40), controller);
        twin.AnimateWhenUnseen = true;
        // The first steps let both figures start up; only then is the pose remembered that has to
        // stay untouched.
        host.Step(2);
        var frozen = (body.LocalPosition, body.LocalRotation);

        host.Step(100);
        Assert.Equal(frozen, (body.LocalPosition, body.LocalRotation));
        // Without this the test would also pass if the clip happened to be back at its first pose,
        // or did not move the bone at all.
        Assert.NotEqual(frozen, (twinBody.LocalPosition, twinBody.LocalRotation));
        // States, events and root motion went on as for the twin that was posed all along.
        Assert.Equal(twinEvents.Steps.Count, events.Steps.Count);
        // Equal counts would also be met by two zeros, so at least one event must have fired.
        Assert.True(events.Steps.Count >= 1);
        Assert.Equal(twin.Transform.Position, unseen.Transform.Position);
        Assert.Equal(twin.CurrentState.NormalizedTime, unseen.CurrentState.NormalizedTime);

        // Turned round after the animation stage: the pose is written before the frame ends.
        unseen.Play("Wave"); twin.Play("Wave");
        // The camera still looks away during this step, so Wave has moved on in both figures but
        // only the twin's bone shows it.
        host.Step(1);
        camera.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        // Run by hand after the turn, the system stands for the sight check late in a frame. The
        // unseen figure must then have the twin's pose exactly, without another step of time.
        host.Runtime.GetSystem<AnimatorSightSystem>().Run();
        Assert.Equal((twinBody.LocalPosition, twinBody.LocalRotation), (body.LocalPosition, body.LocalRotation));
        host.Step(3);
        Assert.Equal((twinBody.LocalPosition, twinBody.LocalRotation), (body.LocalPosition, body.LocalRotation));
    }

    /// <summary>
    /// Each case gives an unseen figure one reason to be posed all the same. Apart from that reason
    /// the setup is that of the figures that stay frozen, except that the one near the camera
    /// stands at Z -3.
    /// </summary>
    [Theory]
    [InlineData("collider below a bone")]
    [InlineData("empty object below a bone")]
    [InlineData("IK solver")]
    [InlineData("always animated")]
    [InlineData("near the camera")]
    [InlineData("bone asked for by code")]
    public void A_figure_whose_pose_matters_beyond_drawing_is_posed_out_of_view(string why)
    {
        using var host = new HeadlessHost();
        Camera();
        var (anim, body, _) = Figure("Figure", new Vector3(0, 0, why == "near the camera" ? -3 : -40), Controller());
        switch (why)
        {
            case "collider below a bone": body.SceneObject.Add(new BoxCollider { IsTrigger = true }); break;
            case "empty object below a bone": new SceneObject("Socket").Transform.SetParent(body, false); break;
            // The weight is 0, so the solver changes nothing itself: its presence alone has to
            // keep the pose going.
            case "IK solver": anim.SceneObject.Add(new HeadLook { Weight = 0f }); break;
            case "always animated": anim.AnimateWhenUnseen = true; break;
            // Looking the bone up is the whole reason here, as code that holds a bone may read it
            // at any time.
            case "bone asked for by code": Assert.Same(body, anim.FindBone("Body")); break;
        }
        host.Step(2);
        var before = body.LocalRotation;
        host.Step(20);
        Assert.NotEqual(before, body.LocalRotation);
    }

    [Fact]
    public void With_no_frame_drawn_a_figure_in_full_view_skips_its_pose_and_nothing_else_and_gets_it_when_stopped()
    {
        using var host = new HeadlessHost();
        Camera();
        // With no frames drawn, sight no longer counts: even a figure in front of the camera may
        // skip its pose.
        host.Runtime.GetSystem<AnimatorSightSystem>().FramesDrawn = false;
        var controller = Controller();
        // Right in front of the camera, where a drawn figure is always posed.
        var (anim, body, events) = Figure("Figure", new Vector3(0, 0, 3), controller);
        var (twin, twinBody, twinEvents) = Figure("Twin", new Vector3(0, 0, 3), controller);
        twin.AnimateWhenUnseen = true;
        host.Step(2);
        var frozen = (body.LocalPosition, body.LocalRotation);

        host.Step(100);
        Assert.Equal(frozen, (body.LocalPosition, body.LocalRotation));
        Assert.NotEqual(frozen, (twinBody.LocalPosition, twinBody.LocalRotation));
        Assert.True(events.Steps.Count >= 1);
        Assert.Equal(twinEvents.Steps.Count, events.Steps.Count);
        Assert.Equal(twin.Transform.Position, anim.Transform.Position);

        // Switching the animator off has to write the pose that was held back, or the bone would
        // stay where it was 100 steps ago. The twin, posed all along, shows what it should be.
        anim.Enabled = false;
        Assert.Equal((twinBody.LocalPosition, twinBody.LocalRotation), (body.LocalPosition, body.LocalRotation));
    }

    [Fact]
    public void A_bone_of_the_humanoid_map_that_no_clip_turns_counts_as_a_bone_not_as_a_socket()
    {
        using var host = new HeadlessHost();
        Camera();
        // The map is added as a further top-level key of the same text. No clip has a curve for
        // Hand, so only this entry tells it apart from an empty object hung below Body, which
        // would keep the figure posed.
        var c = (AnimatorController)AssetDatabase.ReadYamlAsset("animators/walker_rig.yaml",
            Walker + "\nHumanoid: [ { Bone: RightHand, Path: Body/Hand } ]", typeof(AnimatorController));
        c.Prepare();
        var (anim, body, _) = Figure("Figure", new Vector3(0, 0, -40), c);
        var hand = new SceneObject("Hand"); hand.Transform.SetParent(body, false);
        var handMesh = new SceneObject("Mesh"); handMesh.Transform.SetParent(hand.Transform, false);
        handMesh.Add(new MeshRenderer { Mesh = MeshKind.Sphere });
        host.Step(2);
        var frozen = body.LocalRotation;
        host.Step(20);
        // The pose stays frozen, so Hand was not taken for a socket.
        Assert.Equal(frozen, body.LocalRotation);
    }

    [Fact]
    public void Something_hung_below_a_bone_of_a_figure_out_of_view_gets_it_posed_again_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        Camera();
        var (_, body, _) = Figure("Figure", new Vector3(0, 0, -40), Controller());
        host.Step(10);
        var frozen = body.LocalRotation;
        host.Step(10);
        // First makes sure the figure really is frozen, otherwise the change checked at the end
        // would prove nothing.
        Assert.Equal(frozen, body.LocalRotation);

        var held = new SceneObject("Held");
        held.Add(new SphereCollider { IsTrigger = true });
        // The collider is already on the object when it is hung below the bone, so the change of
        // parent alone has to be noticed.
        held.Transform.SetParent(body, false);
        host.Step(2);
        Assert.NotEqual(frozen, body.LocalRotation);
    }

    [Fact]
    public void A_pose_that_stands_still_is_not_rewritten_but_a_bone_moved_by_something_else_is_put_back()
    {
        using var host = new HeadlessHost();
        var (anim, body, _) = Figure("Figure", Vector3.Zero, Controller());
        anim.Play("Wave");
        // 40 evaluations of 0.05 make 2 seconds, four times the length of Wave. It does not loop,
        // so the pose rests on its last key.
        for (int i = 0; i < 40; i++) anim.Evaluate(0.05f);
        var held = body.LocalRotation;
        int version = body.Version;
        anim.Evaluate(0.05f);
        // An unchanged version shows that the bone was not written again, which comparing
        // rotations could not tell.
        Assert.Equal(version, body.Version);

        body.LocalRotation = Quaternion.Identity;
        // The clip's pose is the same as before, so the animator has to compare with the bone as
        // it is now and not only with what it wrote last.
        anim.Evaluate(0.05f);
        Assert.Equal(held, body.LocalRotation);
        Assert.Equal(45f, body.LocalEulerAngles.Z, 3);
    }
}
