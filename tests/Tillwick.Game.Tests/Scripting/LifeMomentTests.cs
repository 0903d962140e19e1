/*
 * Checks when components act in an object's life: event lists at creation, enabling, start and
 * disabling, a component that switches its own object off, and one that rotates per frame. Scene
 * wraps a component list in a small scene with a recorder and an object called Thing. The order of
 * the recorded notes shows which moments have passed after loading and after stepping.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

public class LifeMomentTests
{
    /// <summary>
    /// Written from column zero, because Scene adds the indentation that puts the entries under
    /// Thing's components key.
    /// </summary>
    private const string Moments = """
        - type: EventTriggers
          OnAwakeEvent: [{ ref: Log, component: ScriptRecorder, call: Note, arg: awake }]
          OnEnableEvent: [{ ref: Log, component: ScriptRecorder, call: Note, arg: enable }]
          OnStartEvent: [{ ref: Log, component: ScriptRecorder, call: Note, arg: start }]
          OnDisableEvents: [{ ref: Log, component: ScriptRecorder, call: Note, arg: disable }]
        """;

    private static string Scene(string components) => $$"""
        objects:
          - name: Log
            components: [{ type: ScriptRecorder }]
          - name: Thing
            components:
        {{Indent(components, "      ")}}
        """;

    /// <summary>
    /// The prefix goes on each line, since interpolating a multi-line text indents only its first
    /// line and would break the YAML nesting.
    /// </summary>
    private static string Indent(string text, string by) => string.Join("\n", text.Split('\n').Select(l => by + l));

    [Fact]
    public void Created_enabled_and_started_fire_once_and_switching_off_and_on_fires_disabled_and_enabled_again()
    {
        using var s = new ScriptingHost();
        s.Load(Scene(Moments));
        // Awake and enable are recorded during loading, before any frame; start is recorded once a
        // step has run.
        Assert.Equal(["awake", "enable"], ScriptingHost.Calls);
        s.Step();
        var thing = s.Object("Thing");
        thing.SetActive(false);
        thing.SetActive(true);
        s.Step(2);
        Assert.Equal(["awake", "enable", "start", "disable", "enable"], ScriptingHost.Calls);
    }

    [Fact]
    public void Disable_em_switches_its_object_off_after_creation_and_enabling_but_before_any_frame()
    {
        using var s = new ScriptingHost();
        s.Load(Scene(Moments + "\n- { type: disable_em }\n- { type: Rotate, speed: 1 }"));
        s.Step(3);
        var thing = s.Object("Thing");
        // Start still fires before the object goes off. The untouched rotation below shows that
        // Rotate got no frame, even though three were stepped.
        Assert.False(thing.ActiveSelf);
        Assert.Equal(["awake", "enable", "start", "disable"], ScriptingHost.Calls);
        Assert.Equal(Quaternion.Identity, thing.Transform.Rotation);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void Rotate_turns_a_fixed_angle_about_its_own_x_axis_each_frame_whatever_the_frame_time(float frameSeconds)
    {
        // Twelve frames last 0.4 s at 1/30 and 0.1 s at 1/120, so a turn scaled by time would miss
        // the shared expected angle in at least one case.
        using var s = new ScriptingHost(frameSeconds);
        s.Load(Scene("- { type: Rotate, speed: 1.5 }").Replace("  - name: Thing", "  - name: Thing\n    rotation: [0, 90, 0]"));
        s.Step(12);
        // 12 frames × 1.5 × −5° = −90° about the object's own X axis (applied after its 90° yaw).
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        Assert.True(MathUtil.Angle(expected, s.Object("Thing").Transform.Rotation) < 0.1f);
    }
}
