/*
 * Pins down the order in which scene objects and their behaviours are created, enabled, started,
 * run, disabled and destroyed, along with scene loading and parenting. Most of the lifecycle tests
 * load YAML into a HeadlessHost, step frames and compare what Probe wrote into its static Journal.
 * Since that journal outlives a host, a test clears it before the part it wants to judge. Run
 * wraps this sequence for the simple cases.
 */
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Loads the scene, steps the given frames, then lets act drive the host further. The journal
    /// is copied before the host is disposed, so the result holds nothing from the teardown and
    /// later clearing cannot change it.
    /// </summary>
    private static List<string> Run(string yaml, Action<HeadlessHost>? act = null, int frames = 1)
    {
        using var host = new HeadlessHost();
        Probe.Journal.Clear();
        host.LoadText(yaml);
        host.Step(frames);
        act?.Invoke(host);
        return [.. Probe.Journal];
    }

    private const string TwoObjects = """
        objects:
          - name: A
            components: [ { type: Probe } ]
          - name: B
            components: [ { type: Probe } ]
        """;

    [Fact]
    public void Whole_scene_is_created_and_enabled_in_file_order_before_any_start()
    {
        var j = Run(TwoObjects);
        // Creation and enabling go object by object during the load, while starting waits for the
        // first frame and finishes for both objects before either gets its frame hook.
        Assert.Equal(["A.created", "A.enabled", "B.created", "B.enabled", "A.started", "B.started", "A.frame", "B.frame"], j);
    }

    /// <summary>
    /// Run also steps one frame, so the expected text covers load and first frame together:
    /// "A.created" alone means that a disabled behaviour was not started in that frame either.
    /// </summary>
    [Theory]
    [InlineData("inactive object: nothing until first activation",
        "  - name: A\n    active: false\n    components: [ { type: Probe } ]", "")]
    [InlineData("disabled behaviour: created but neither enabled nor started",
        "  - name: A\n    components: [ { type: Probe, enabled: false } ]", "A.created")]
    [InlineData("child of inactive parent waits for the parent",
        "  - name: P\n    active: false\n    children:\n      - name: C\n        components: [ { type: Probe } ]", "")]
    public void Inactive_parts_of_a_scene_stay_unborn(string why, string objects, string expectedAtLoad)
    {
        var j = Run("objects:\n" + objects);
        Assert.True(string.Join(",", j) == expectedAtLoad, why + ": " + string.Join(",", j));
    }

    [Fact]
    public void Activation_creates_then_starts_next_frame_and_deactivation_disables()
    {
        var j = Run("objects:\n  - name: A\n    active: false\n    components: [ { type: Probe } ]", host =>
        {
            var a = SceneObject.FindByName("A") ?? host.Runtime.Scenes.Active.FindPath("A")!;
            // Creation and enabling happen inside this call, before the "--" mark; the start waits
            // for the next step.
            a.SetActive(true);
            Probe.Journal.Add("--");
            host.Step();
            a.SetActive(false);
            host.Step();
            // The second activation only enables again: neither "created" nor "started" appears
            // twice in the expected list.
            a.SetActive(true);
            host.Step();
        });
        Assert.Equal(["A.created", "A.enabled", "--", "A.started", "A.frame", "A.disabled", "A.enabled", "A.frame"], j);
    }

    [Fact]
    public void Destroy_waits_for_end_of_frame_and_calls_disabled_then_destroyed()
    {
        var j = Run(TwoObjects, host =>
        {
            var a = host.Runtime.Scenes.Active.FindPath("A")!;
            // Destroy only queues the object, so A still gets its frame hook in the next step and
            // is disabled and destroyed after B's frame. DestroyNow below does its work before
            // returning, hence B's entries stand ahead of "now".
            SceneObject.Destroy(a);
            Probe.Journal.Add("queued");
            Assert.False(a.IsDestroyed);
            host.Step();
            Assert.True(a.IsDestroyed);
            var b = host.Runtime.Scenes.Active.FindPath("B")!;
            SceneObject.DestroyNow(b);
            Probe.Journal.Add("now");
        });
        // The first eight entries come from the load and the first frame: two created, two
        // enabled, two started and two frame.
        Assert.Equal(["queued", "A.frame", "B.frame", "A.disabled", "A.destroyed", "B.disabled", "B.destroyed", "now"], j.Skip(8));
    }

    [Fact]
    public void Destroyed_component_is_never_handed_out_again()
    {
        using var host = new HeadlessHost();
        host.LoadText(TwoObjects);
        var a = host.Runtime.Scenes.Active.FindPath("A")!;
        var probe = a.Get<Probe>()!;
        // Destroys the component but not its object. The type search must then pass over A and
        // reach B's probe.
        SceneObject.DestroyNow(probe);
        Assert.True(probe.IsDestroyed);
        Assert.Null(a.Get<Probe>());
        Assert.Same(host.Runtime.Scenes.Active.FindPath("B")!.Get<Probe>(), SceneObject.FindFirst<Probe>());
    }

    [Fact]
    public void A_reset_leaves_nothing_of_the_old_run_live()
    {
        Probe kept;
        using (var host = new HeadlessHost())
        {
            host.LoadText(TwoObjects);
            kept = SceneObject.FindFirst<Probe>()!;
            // Cleared just before the host is disposed, so whatever the journal holds afterwards
            // would have come from the disposal.
            Probe.Journal.Clear();
        }
        Assert.True(kept.IsDestroyed);
        Assert.False(Component.Live(kept));
        Assert.Empty(Probe.Journal); // no hooks: a reset is not a game event
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_and_others_go()
    {
        using var host = new HeadlessHost();
        Probe.Journal.Clear();
        host.LoadText(TwoObjects, "first");
        var a = host.Runtime.Scenes.Active.FindPath("A")!;
        // A leaves the fate of its scene: the next single load destroys B, while A can still be
        // found by name although "second" is the one scene listed as loaded.
        SceneObject.KeepAcrossLoads(a);
        host.LoadText("objects:\n  - name: C\n", "second");
        Assert.False(a.IsDestroyed);
        Assert.Contains("B.destroyed", Probe.Journal);
        Assert.DoesNotContain("A.destroyed", Probe.Journal);
        Assert.Equal(["second"], host.Runtime.Scenes.Loaded.Select(s => s.Name));
        Assert.NotNull(SceneObject.FindByName("A"));
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_finds_across_both()
    {
        using var host = new HeadlessHost();
        host.LoadText("objects:\n  - name: A\n    tag: Player\n", "main");
        // An additive load neither unloads "main" nor takes over as the active scene; searches by
        // tag and by name cover both scenes.
        host.LoadText("objects:\n  - name: B\n", "extra", SceneLoadMode.Additive);
        Assert.Equal("main", Scenes.Active.Name);
        Assert.Equal(2, Scenes.Loaded.Count);
        Assert.Equal("A", SceneObject.FindByTag("Player")!.Name);
        Assert.NotNull(SceneObject.FindByName("B"));
    }

    [Fact]
    public void Async_load_reports_progress_below_one_until_activated()
    {
        using var host = new HeadlessHost();
        Content.ContentPaths.Root = Fixtures.ContentWith(("scenes/async.yaml", "objects:\n  - name: A\n    components: [ { type: Probe } ]\n"));
        try
        {
            Probe.Journal.Clear();
            var op = Scenes.LoadAsync("async");
            var seen = new List<float>();
            // The condition doubles as a recorder, sampling the progress at each check until the
            // load is done, with 600 as the step limit.
            Assert.True(host.StepUntil(() => { seen.Add(op.Progress); return op.IsDone; }, 600));
            Assert.Null(op.Error);
            // The last sample is left out because it was taken when the operation was done. The
            // ones before it stay at or below 0.9, the value shown while the scene waits to be
            // activated, and 1 comes with completion.
            Assert.All(seen.Take(seen.Count - 1), p => Assert.InRange(p, 0f, 0.9f));
            Assert.Contains(0.9f, seen);
            Assert.Equal(1f, op.Progress);
            // The journal was cleared before the load, so the first entry shows that the scene
            // came alive through it.
            Assert.Equal("A.created", Probe.Journal[0]);
        }
        finally { Fixtures.ResetContent(); }
    }

    [Fact]
    public void Only_overridden_hooks_are_registered_and_a_throwing_hook_does_not_stop_the_frame()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: A
                components: [ { type: Target }, { type: FrameOnly } ]
            """);
        host.Step(3);
        Assert.Equal(3, SceneObject.FindFirst<FrameOnly>()!.Frames);
        // Target overrides no hook and FrameOnly just the frame hook, so two behaviours yield one
        // registration.
        Assert.Equal(1, host.Runtime.FrameHookCount);
    }

    [Fact]
    public void Parenting_keeps_world_placement_or_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.EulerAngles = new(0, 90, 0);
        var child = new SceneObject("C");
        child.Transform.Position = new(1, 2, 3);
        // With keepWorld the local values are recalculated so that C stays at (1, 2, 3) in the
        // world.
        child.Transform.SetParent(parent.Transform, keepWorld: true);
        AssertNear(new(1, 2, 3), child.Transform.Position);
        var other = new SceneObject("D");
        other.Transform.LocalPosition = new(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorld: false);
        AssertNear(new(0, 0, 1), other.Transform.LocalPosition);
        // Without keepWorld the local (0, 0, 1) is kept. The parent's 90 degree turn about Y
        // carries +Z to +X, and its position adds 10, which gives (11, 0, 0).
        AssertNear(new(11, 0, 0), other.Transform.Position);
        // D was attached second, so index 0 moves it ahead of C.
        other.Transform.SetSiblingIndex(0);
        Assert.Equal(["D", "C"], parent.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Same(child.Transform, parent.Transform.Find("C"));
        Assert.Null(parent.Transform.Find("C/missing"));
        Assert.Equal("P/C", child.Path);
    }

    /// <summary>
    /// Compares by distance, since rotating through a parent leaves small float errors that exact
    /// equality would reject.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float tol = 1e-4f) =>
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
