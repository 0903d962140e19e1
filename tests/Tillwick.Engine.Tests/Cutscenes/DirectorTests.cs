/*
 * Plays a four-second cutscene on a headless host and checks what the Director does to cameras,
 * objects and signals at chosen moments. Build parses the Score text, sets up cameras and a prop,
 * binds them to the streams by name and records each signal and the finish in Stage.Fired. The
 * tests then advance time with host.Step, so a moment is the number of steps times frameSeconds.
 * The last test builds no stage and only reads faulty sequence files, checking the reported line.
 */
using System.Numerics;
using Tillwick.Engine.Cameras;
using Tillwick.Engine.Content;
using Tillwick.Engine.Cutscenes;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Rendering;

namespace Tillwick.Engine.Tests.Cutscenes;

public class DirectorTests
{
    // Two shots, a camera dolly, a prop shown for a while, a signal halfway and one at the very end.
    private const string Score = """
        type: Sequence
        Duration: 4
        Tracks:
          - type: CameraTrack
            Stream: Camera
            Shots:
              - { Start: 0, End: 2, Camera: ShotA, Priority: 40, Blend: { Style: Cut, Duration: 0 } }
              - { Start: 2, End: 4, Camera: ShotB, Priority: 40, Blend: { Style: Linear, Duration: 1 } }
            ExitBlend: { Style: Linear, Duration: 0.5 }
          - type: TransformTrack
            Stream: ShotA
            AnimateRotation: false
            Keys: [ { Time: 0, Position: [0, 0, 0] }, { Time: 2, Position: [10, 0, 0], Ease: Linear } ]
          - { type: ActivationTrack, Stream: Prop, Clips: [ { Start: 1, End: 3 } ], After: Active }
          - { type: SignalTrack, Stream: Signals, Markers: [ { Time: 2, Signal: Half }, { Time: 4, Signal: End } ] }
        """;

    private sealed class Stage
    {
        public required Director Director;
        public required CameraBrain Brain;
        public required VirtualCamera ShotA, ShotB;
        public required SceneObject Prop;
        public readonly List<string> Fired = new();
    }

    /// <summary>
    /// Everything is bound here except the Camera stream, which a test must bind itself with
    /// SetBinding if it looks at the brain.
    /// </summary>
    private static Stage Build(string yaml = Score)
    {
        var seq = ((Sequence)AssetDatabase.ReadYamlAsset("sequences/test.yaml", yaml, typeof(Sequence))).Prepare();
        var camObj = new SceneObject("Main Camera");
        camObj.Add<SceneCamera>();
        var brain = camObj.Add<CameraBrain>();
        // This camera is in the scene at priority 10, above the shot cameras' own 0 and below the
        // 40 their clips ask for, so a shot can win only through the sequence.
        new SceneObject("Player view").With(new VirtualCamera { Priority = 10 });
        VirtualCamera Shot(string name)
        {
            var o = new SceneObject(name);
            var c = o.With(new VirtualCamera { Priority = 0 });
            // Shot cameras start switched off, so a test that finds one active knows that the
            // director switched it on.
            o.SetActive(false);
            return c;
        }
        var a = Shot("ShotA");
        var b = Shot("ShotB");
        b.Transform.Position = new Vector3(0, 0, 50);
        var prop = new SceneObject("Prop");
        var d = new SceneObject("Cutscene").With(new Director { Sequence = seq });
        var stage = new Stage { Director = d, Brain = brain, ShotA = a, ShotB = b, Prop = prop };
        d.Bindings.Add(new StreamBinding { Stream = "ShotA", Target = a.SceneObject });
        d.Bindings.Add(new StreamBinding { Stream = "ShotB", Target = b.SceneObject });
        d.Bindings.Add(new StreamBinding { Stream = "Prop", Target = prop });
        foreach (var name in new[] { "Half", "End" })
        {
            var signal = new SequenceSignal { Name = name };
            // The call runs only when the signal fires, by which time stage is filled in. Each
            // pass of the loop has its own name variable, so each signal records its own name.
            signal.Calls.AddCall(new BoundCall(() => stage.Fired.Add(name), null, null, "note", null));
            d.Signals.Add(signal);
        }
        // The finish is written to the same list as the signals, which lets a test check their
        // order as well.
        var finished = new EventList();
        finished.AddCall(new BoundCall(() => stage.Fired.Add("finished"), null, null, "note", null));
        d.OnFinished = finished;
        return stage;
    }

    [Fact]
    public void Playing_through_drives_shots_keys_activation_and_signals_and_leaves_them_at_the_end()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var s = Build();
        s.Director.SetBinding("Camera", s.Brain);
        s.Director.Play();
        Assert.Equal(4f, s.Director.Duration);
        host.Step(10); // t = 1
        Assert.True(s.ShotA.SceneObject.ActiveSelf);
        Assert.Same(s.ShotA, s.Brain.ActiveCamera);
        // Halfway through a linear move from 0 to 10 over two seconds, X is 5.
        Assert.Equal(5f, s.ShotA.Transform.Position.X, 3);
        Assert.True(s.Prop.ActiveSelf);
        Assert.Empty(s.Fired);

        host.Step(10); // t = 2: the second shot, with its own blend given to the brain
        Assert.False(s.ShotA.SceneObject.ActiveSelf);
        Assert.Same(s.ShotB, s.Brain.ActiveCamera);
        Assert.Equal(BlendStyle.Linear, s.Brain.ActiveBlend.Style);
        Assert.Equal(["Half"], s.Fired);

        host.Step(11); // t = 3.1: the prop's clip has ended
        Assert.False(s.Prop.ActiveSelf);

        // Step 41 in all takes the time past 4. The End marker lies on the very last moment and
        // must still fire, and before the finish is announced.
        host.Step(10);
        Assert.Equal(["Half", "End", "finished"], s.Fired);
        Assert.Equal(DirectorState.Stopped, s.Director.State);
        Assert.False(s.ShotB.SceneObject.ActiveSelf);
        // The ExitBlend of the camera track is left in the brain as its default, so the return to
        // the player's view takes half a second.
        Assert.Equal(0.5f, s.Brain.DefaultBlend.Duration); // the way back out
        Assert.True(s.Prop.ActiveSelf); // After: Active
    }

    /// <summary>
    /// The jump goes from 0.2 to 3.9 and passes the Half marker at 2, which must not fire. Three
    /// more steps of 0.05 cross 4, so End and the finish still come.
    /// </summary>
    [Fact]
    public void Jumping_near_the_end_skips_what_lies_between_but_the_end_still_plays()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05f);
        var s = Build();
        s.Director.Play();
        host.Step(4);
        s.Director.Time = s.Director.Duration - 0.1f;
        Assert.Equal(3.9f, s.Director.Time, 4);
        Assert.True(s.ShotB.SceneObject.ActiveSelf); // the tracks took the new moment at once
        Assert.False(s.ShotA.SceneObject.ActiveSelf);
        Assert.Empty(s.Fired);
        host.Step(3);
        Assert.Equal(["End", "finished"], s.Fired);
        Assert.Equal(DirectorState.Stopped, s.Director.State);
    }

    /// <summary>
    /// Walks one director through its states in turn; each part starts from what the part before it
    /// left behind, so their order matters.
    /// </summary>
    [Fact]
    public void Pause_holds_the_position_switching_the_object_off_stops_and_end_modes_hold_or_loop()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var s = Build();
        s.Director.Play();
        host.Step(5);
        s.Director.Pause();
        host.Step(5);
        Assert.Equal(0.5f, s.Director.Time, 3);
        s.Director.Resume();
        host.Step(5);
        Assert.Equal(1f, s.Director.Time, 3);
        s.Director.SceneObject.SetActive(false);
        Assert.Equal(DirectorState.Stopped, s.Director.State);
        Assert.False(s.ShotA.SceneObject.ActiveSelf);
        Assert.DoesNotContain("finished", s.Fired); // stopped early: not finished

        s.Director.SceneObject.SetActive(true);
        s.Director.AtEnd = SequenceEnd.Hold;
        s.Director.Play();
        // Fifty steps are five seconds, one more than the sequence lasts. With Hold the time stays
        // at exactly 4 and the state at Playing, yet the finish is announced, and only once.
        host.Step(50);
        Assert.Equal(DirectorState.Playing, s.Director.State);
        Assert.Equal(4f, s.Director.Time);
        Assert.Single(s.Fired, "finished");

        s.Director.Stop();
        s.Fired.Clear();
        s.Director.AtEnd = SequenceEnd.Loop;
        s.Director.Play();
        // 45 steps are 4.5 seconds, so the second round stands at 0.5. Half and End have each
        // fired once, and no finish is recorded when looping.
        host.Step(45);
        Assert.Equal(0.5f, s.Director.Time, 3);
        Assert.Equal(["Half", "End"], s.Fired);
    }

    /// <summary>
    /// Prop is already bound in Build; SetBinding must take precedence over that entry, and asking
    /// for a stream with no binding gives null.
    /// </summary>
    [Fact]
    public void A_play_time_binding_wins_over_the_scene_binding_and_outputs_keep_the_file_order()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1f);
        var s = Build();
        Assert.Equal(["Camera", "ShotA", "Prop", "Signals"], s.Director.Sequence!.Outputs);
        var other = new SceneObject("Other prop");
        s.Director.SetBinding("Prop", other);
        s.Director.Play();
        host.Step(15);
        Assert.True(other.ActiveSelf);
        Assert.Same(other, s.Director.GetBinding("Prop"));
        Assert.Null(s.Director.GetBinding("Nothing"));
    }

    /// <summary>
    /// The line in each row counts within the body alone.
    /// </summary>
    [Theory]
    [InlineData("Tracks: [ { type: CameraTrack, Stream: C, Shots: [ { Start: 2, End: 1, Camera: A } ] } ]", 1, "End must be after Start")]
    [InlineData("Tracks:\n  - { type: SignalTrack, Stream: S, Markers: [ { Time: 1, Signal: A } ] }\n  - { type: TransformTrack, Stream: T, Keys: [ { Time: 2 }, { Time: 1 } ] }", 3, "keys must be in order of time")]
    [InlineData("Tracks:\n  - { type: ActivationTrack, Clips: [] }", 2, "needs a Stream name")]
    [InlineData("Tracks:\n  - { type: WobbleTrack, Stream: W }", 2, "unknown SequenceTrack type 'WobbleTrack'")]
    [InlineData("Duration: -1", 1, "Duration must be 0 or more seconds")]
    [InlineData("Tracks:\n  - type: AnimationTrack\n    Stream: P\n    Clips:\n      - { Start: -1, State: Wave }", 5, "Start must be 0 or more seconds")]
    public void Mistakes_in_a_sequence_file_are_reported_at_their_line(string body, int line, string message)
    {
        var e = Assert.Throws<ContentException>(() => AssetDatabase.ReadYamlAsset("sequences/bad.yaml", "type: Sequence\n" + body, typeof(Sequence)));
        var error = Assert.Single(e.Errors);
        Assert.Equal("sequences/bad.yaml", error.File);
        // The test puts a "type: Sequence" line before the body, which moves each mistake down by
        // one.
        Assert.Equal(line + 1, error.Line);
        Assert.Contains(message, error.Message);
    }
}

internal static class ComponentAdding
{
    /// <summary>
    /// Adds a component whose properties were already set by an object initialiser and returns it
    /// in its own type. The cast relies on Add handing back an instance of T.
    /// </summary>
    public static T With<T>(this SceneObject o, T component) where T : Component => (T)o.Add(component);
}
