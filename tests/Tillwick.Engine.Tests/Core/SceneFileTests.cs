/*
 * Loads small YAML scenes, prefabs and resources and checks both what comes out of them and how
 * mistakes are reported. Some tests pass scene text straight to HeadlessHost.LoadText; the rest
 * write a temporary content tree with Fixtures.ContentWith and go through Prefabs, SceneLoader or
 * ContentValidator. ContentPaths.Root is static and so outlives a test, which is why the tests
 * that point it at their own tree put it back in a finally block. Expected error texts hold exact
 * line numbers, so adding or removing a line in a YAML literal means recounting them.
 */
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class SceneFileTests
{
    /// <summary>
    /// Holder comes before Things in the text, so its references point at objects further down. The
    /// load passes only if references are resolved once the whole object tree is known, not while
    /// each component is being read.
    /// </summary>
    [Fact]
    public void Fields_of_every_kind_are_read_and_references_resolved()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: Holder
                components:
                  - type: Fields
                    Number: 3
                    Speed: 2.5
                    Flag: true
                    Text: "hello"
                    Kind: On
                    Offset: [1, 2, 3]
                    Steps: [0.5, 1]
                    Names: [a, b]
                    Other: { ref: Things/One }
                    Point: { ref: Things/One }
                    Aim: { ref: Things/Two }
                    Points: [ { ref: Things/One }, { ref: Things/Two } ]
                    Data: { A: 7, B: x }
                    OnDone:
                      - { ref: Things/Two, component: Target, call: Count, arg: 4 }
                      - { ref: Things/One, call: SetActive, arg: false }
              - name: Things
                children:
                  - name: One
                  - name: Two
                    components: [ { type: Target } ]
            """);
        var f = SceneObject.FindFirst<Fields>()!;
        Assert.Equal((3, 2.5f, true, "hello", Fields.Mode.On), (f.Number, f.Speed, f.Flag, f.Text, f.Kind));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), f.Offset);
        Assert.Equal([0.5f, 1f], f.Steps);
        Assert.Equal(["a", "b"], f.Names);
        Assert.Equal("One", f.Other!.Name);
        // Other and Point carry the same reference, Things/One, yet one receives the object and
        // the other its Transform. The type of the receiving field decides what a reference turns
        // into; Aim likewise gets the Target component of Things/Two.
        Assert.Same(f.Other.Transform, f.Point);
        Assert.Equal("Two", f.Aim!.SceneObject.Name);
        Assert.Equal(2, f.Points.Length);
        Assert.Equal((7, "x"), (f.Data.A, f.Data.B));
        // Calls is reached through the type and so is shared by the tests; clearing it keeps
        // entries from earlier events out of the comparison below.
        Target.Calls.Clear();
        f.OnDone!.Fire();
        // Two calls are fired but one entry is expected: the second call names no component, so
        // SetActive goes to the object itself and shows up only in ActiveSelf on the next line.
        Assert.Equal(["int 4"], Target.Calls);
        Assert.False(f.Other.ActiveSelf);
    }

    /// <summary>
    /// Each call in the list carries a different kind of argument. The recorded text starts with
    /// the type the method received, so a call bound to the wrong overload or converted wrongly
    /// shows up as a different entry.
    /// </summary>
    [Fact]
    public void Event_arguments_of_each_kind_bind_to_the_matching_overload()
    {
        using var host = new HeadlessHost();
        host.LoadText("""
            objects:
              - name: T
                components:
                  - type: Target
                  - type: Fields
                    OnDone:
                      - { ref: T, component: Target, call: Plain }
                      - { ref: T, component: Target, call: Flag, arg: true }
                      - { ref: T, component: Target, call: Amount, arg: 2 }
                      - { ref: T, component: Target, call: Say, arg: "5" }
                      - { ref: T, component: Target, call: Point, arg: { ref: T } }
                      - { ref: T, component: Target, call: Hit, arg: { ref: T, component: Target } }
                      - { ref: T, component: Target, call: Throw }
                      - { ref: T, component: Target, call: Plain }
            """);
        Target.Calls.Clear();
        SceneObject.FindFirst<Fields>()!.OnDone!.Fire();
        // Amount is written as the integer 2 but arrives as a float, while the quoted "5" stays a
        // string. Throw leaves no entry, and the last "plain" proves that the calls after a
        // failing one still run; the exception ends up in the log instead of leaving Fire.
        Assert.Equal(["plain", "bool True", "float 2", "string 5", "transform T", "target T", "plain"], Target.Calls);
        Assert.True(host.Log.Contains(Diagnostics.LogLevel.Error, "boom"));
    }

    /// <summary>
    /// The number in each row is the line in the assembled file. Four lines come before the
    /// component text, so its first line is 5: the misspelt Nmber is on the second component line
    /// and is expected at 6, and the bad argument on the fourth, at 8.
    /// </summary>
    [Theory]
    [InlineData("unknown component", "      - type: Nope\n", 5, "unknown component type 'Nope'")]
    [InlineData("unknown field", "      - type: Fields\n        Nmber: 1\n", 6, "Fields has no field 'Nmber'")]
    [InlineData("wrong value type", "      - type: Fields\n        Number: many\n", 6, "'many' is not an integer")]
    [InlineData("missing object", "      - type: Fields\n        Other: { ref: Ghost }\n", 6, "reference to missing object 'Ghost'")]
    [InlineData("missing component", "      - type: Fields\n        Aim: { ref: A }\n", 6, "object 'A' has no Target")]
    [InlineData("missing method", "      - type: Fields\n        OnDone:\n          - { ref: A, component: Fields, call: Nope }\n", 7, "Fields has no public method 'Nope'")]
    [InlineData("wrong argument type", "      - type: Target\n      - type: Fields\n        OnDone:\n          - { ref: A, component: Target, call: Count, arg: lots }\n", 8, "Target.Count takes an integer; 'lots' does not fit")]
    public void Bad_content_names_file_line_and_object(string why, string components, int line, string message)
    {
        using var host = new HeadlessHost();
        // These four lines fix the offset that the expected line numbers rely on. The leading
        // comment line counts too, so the reported line has to be that of the file and not that of
        // the first YAML node.
        var yaml = "# a broken scene\nobjects:\n  - name: A\n    components:\n" + components;
        var e = Assert.Throws<ContentException>(() => host.LoadText(yaml, "broken", file: "scenes/broken.yaml"));
        // One mistake must give exactly one error; a follow-on error caused by the first would
        // fail here.
        var error = Assert.Single(e.Errors);
        Assert.True(error.ToString() == $"scenes/broken.yaml:{line}: A: {message}", $"{why}: {error}");
    }

    /// <summary>
    /// A syntax error is reported with the name of the file, whereas mistakes in well-formed text
    /// are gathered: the two unknown types X and Y give two errors from a single exception.
    /// </summary>
    [Fact]
    public void Malformed_yaml_and_every_error_of_a_file_are_reported()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<ContentException>(() => host.LoadText("objects:\n  - name: [unclosed\n", "bad", file: "bad.yaml"));
        Assert.StartsWith("bad.yaml:", e.Errors[0].ToString());
        Assert.Contains("malformed YAML", e.Message);
        var many = Assert.Throws<ContentException>(() => host.LoadText("objects:\n  - name: A\n    components:\n      - type: X\n      - type: Y\n", "two", file: "two.yaml"));
        Assert.Equal(2, many.Errors.Count);
        // A load that fails must not leave a half-built scene among the loaded ones.
        Assert.DoesNotContain(host.Runtime.Scenes.Loaded, s => s.Name == "two");
    }

    /// <summary>
    /// An instance is the prefab's text with the scene's own values laid over it. The scene's
    /// Fields entry is merged into the prefab's component of the same type, not added as a second
    /// one, and overrides reaches a child by its path.
    /// </summary>
    [Fact]
    public void Prefabs_with_overrides_and_resources_by_name()
    {
        using var host = new HeadlessHost();
        ContentPaths.Root = Fixtures.ContentWith(
            ("prefabs/box.yaml", """
                name: Box
                components:
                  - type: Fields
                    Number: 1
                    Point: { ref: Lid }
                children:
                  - name: Lid
                    components: [ { type: Target } ]
                """),
            ("resources/Ban.yaml", "name: Ban\ncomponents: [ { type: Target } ]\n"));
        try
        {
            host.LoadText("""
                objects:
                  - name: Crate
                    prefab: prefabs/box.yaml
                    position: [1, 0, 0]
                    components:
                      - type: Fields
                        Speed: 9
                    overrides:
                      Lid: { active: false }
                """);
            var f = SceneObject.FindFirst<Fields>()!;
            Assert.Equal("Crate", f.SceneObject.Name);
            // Number 1 comes from the prefab and Speed 9 from the scene, so setting one field
            // leaves the others as the prefab has them.
            Assert.Equal((1, 9f), (f.Number, f.Speed));
            // The prefab says only Lid, and the reference lands on the Lid below this instance,
            // whose root has taken the name Crate in place of Box.
            Assert.Equal("Crate/Lid", f.Point!.SceneObject.Path);
            Assert.False(f.Point.SceneObject.ActiveSelf);
            // A resource is asked for by its bare name, without folder or extension, and its root
            // gets the suffix "(Clone)".
            var ban = Prefabs.InstantiateResource("Ban");
            Assert.Equal("Ban(Clone)", ban.Name);
            Assert.True(ban.Get<Target>()!.IsActiveAndEnabled);
        }
        finally { Fixtures.ResetContent(); }
    }

    /// <summary>
    /// The scene names only cart.yaml, which in turn names wheel.yaml, so the wheel's Number of 4
    /// can be read only if prefabs inside prefabs are followed. The second half replaces the scene
    /// file between two loads of the same name.
    /// </summary>
    [Fact]
    public void A_scene_load_finds_nested_prefabs_parsed_ahead_and_reads_a_changed_scene_file_afresh()
    {
        using var host = new HeadlessHost();
        ContentPaths.Root = Fixtures.ContentWith(
            ("prefabs/cart.yaml", "name: Cart\nchildren:\n  - { name: Wheel, prefab: prefabs/wheel.yaml }\n"),
            ("prefabs/wheel.yaml", "name: Wheel\ncomponents: [ { type: Fields, Number: 4 } ]\n"),
            ("scenes/yard.yaml", "objects:\n  - { name: Cart, prefab: prefabs/cart.yaml }\n  - { name: Other, prefab: prefabs/cart.yaml }\n"));
        try
        {
            SceneLoader.LoadNow("yard");
            Assert.Equal(4, SceneObject.FindByName("Other")!.Transform.Find("Wheel")!.SceneObject.Get<Fields>()!.Number);

            var scene = ContentPaths.Scene("yard");
            File.WriteAllText(scene, "objects:\n  - { name: Barrow, prefab: prefabs/cart.yaml }\n");
            // Both writes may fall within the resolution of the file system's clock. Moving the
            // time five seconds ahead makes sure the file bears a different stamp from the one it
            // had at the first load.
            File.SetLastWriteTimeUtc(scene, DateTime.UtcNow.AddSeconds(5));
            SceneLoader.LoadNow("yard");
            Assert.NotNull(SceneObject.FindByName("Barrow"));
            // Loading the scene again must also clear away the objects of the first load, not
            // merely add Barrow.
            Assert.Null(SceneObject.FindByName("Other"));
        }
        finally { Fixtures.ResetContent(); }
    }

    /// <summary>
    /// Thirty cows share one prefab and, through it, one animator file. After that file changes on
    /// disk, the next load must show the new DefaultState, although neither the scene nor the
    /// prefab was touched.
    /// </summary>
    [Fact]
    public void Files_parsed_ahead_are_read_as_they_are_now_and_their_mistakes_are_reported_where_they_are()
    {
        using var host = new HeadlessHost();
        ContentPaths.Root = Fixtures.ContentWith(
            ("animators/cow.yaml", "DefaultState: Walk\n"),
            ("prefabs/cow.yaml", "name: Cow\ncomponents: [ { type: Animator, Controller: animators/cow.yaml } ]\n"),
            ("prefabs/broken.yaml", "name: Broken\ncomponents: [ { type: Fields, Number: 1 }\n"),
            ("scenes/meadow.yaml", "objects:\n" + string.Concat(Enumerable.Range(0, 30).Select(i => $"  - {{ name: Cow{i}, prefab: prefabs/cow.yaml }}\n"))),
            ("scenes/bad.yaml", "objects:\n  - { name: B, prefab: prefabs/broken.yaml }\n"));
        try
        {
            SceneLoader.LoadNow("meadow");
            Assert.Equal("Walk", SceneObject.FindByName("Cow29")!.Get<Tillwick.Engine.Animation.Animator>()!.Controller!.DefaultState);

            var animator = Path.Combine(ContentPaths.Root, "animators", "cow.yaml");
            File.WriteAllText(animator, "DefaultState: Graze\n");
            File.SetLastWriteTimeUtc(animator, DateTime.UtcNow.AddSeconds(5));
            SceneLoader.LoadNow("meadow");
            Assert.Equal("Graze", SceneObject.FindByName("Cow0")!.Get<Tillwick.Engine.Animation.Animator>()!.Controller!.DefaultState);

            for (int i = 0; i < 2; i++) // the second load finds the broken file known and still reports it
            {
                var e = Assert.Throws<ContentException>(() => SceneLoader.LoadNow("bad"));
                Assert.StartsWith("prefabs/broken.yaml:3: malformed YAML", Assert.Single(e.Errors).ToString());
            }
        }
        finally { Fixtures.ResetContent(); }
    }

    [Fact]
    public void Validation_lists_errors_of_a_content_copy_with_a_broken_event_call()
    {
        ContentPaths.Root = Fixtures.ContentWith(
            ("scenes/good.yaml", "objects:\n  - name: A\n    components: [ { type: Target } ]\n"),
            ("scenes/bad.yaml", "objects:\n  - name: A\n    components:\n      - type: Fields\n        OnDone: [ { ref: A, component: Fields, call: Missing } ]\n"));
        try
        {
            var errors = ContentValidator.ValidateAll();
            var e = Assert.Single(errors);
            Assert.Equal("scenes/bad.yaml:5: A: Fields has no public method 'Missing'", e.ToString());
        }
        finally { Fixtures.ResetContent(); Runtime.Reset(); }
    }

    /// <summary>
    /// The same prefab is placed in two scenes. The misspelt field is wrong in both but is listed
    /// once, whereas the reference to Hub fails only in scene b, since scene a has an object of
    /// that name; that error therefore also says where the prefab was placed.
    /// </summary>
    [Fact]
    public void Validation_reports_each_mistake_once_against_the_file_and_line_where_it_is()
    {
        ContentPaths.Root = Fixtures.ContentWith(
            ("prefabs/pen.yaml", """
                name: Pen
                components:
                  - type: Fields
                    Numbr: 1
                    Point: { ref: Hub }
                """),
            ("scenes/a.yaml", "objects:\n  - name: Hub\n  - name: Farm\n    children:\n      - prefab: prefabs/pen.yaml\n"),
            ("scenes/b.yaml", "objects:\n  - name: Yard\n    children:\n      - prefab: prefabs/pen.yaml\n      - prefab: prefabs/gone.yaml\n"),
            ("scenes/c.yaml", "objects:\n  - { name: A\n"));
        try
        {
            var errors = ContentValidator.ValidateAll().Select(e => e.ToString()).ToArray();
            // Both sides are in ordinal order, so the test does not depend on the order in which
            // the validator visits the files. The expected lines must be kept sorted when one is
            // added.
            Assert.Equal(
            [
                "prefabs/pen.yaml:4: Pen: Fields has no field 'Numbr'",
                "prefabs/pen.yaml:5: Pen: reference to missing object 'Hub' (placed at scenes/b.yaml:4)",
                "scenes/b.yaml:5: Yard: prefab 'prefabs/gone.yaml': file not found",
                "scenes/c.yaml:3: malformed YAML: While parsing a flow mapping, did not find expected ',' or '}'.",
            ], errors.Order(StringComparer.Ordinal).ToArray());
        }
        finally { Fixtures.ResetContent(); Runtime.Reset(); }
    }
}
