/*
 * Checks two ways in which animation drives game scripts: named events that call other components,
 * and state behaviours that set animator parameters. The event test loads a small scene from YAML
 * and reads the notes that ScriptRecorder leaves in ScriptingHost.Calls. The behaviour test parses
 * a controller from text, prepares it before giving it to an Animator, and then reads the bools
 * after each Play or Step.
 */
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

public class AnimationTests
{
    /// <summary>
    /// Pick matches two records but fires only the first, and pick shows that case matters. The
    /// first Drop record has no callbacks and still ends the search, so second drop is not noted.
    /// Throw matches nothing and is ignored.
    /// </summary>
    [Theory]
    [InlineData("Pick", new[] { "first pick" })]
    [InlineData("pick", new[] { "lower pick" })]
    [InlineData("Drop", new string[0])]
    [InlineData("Throw", new string[0])]
    public void An_animation_event_fires_only_the_first_record_of_its_exact_name(string name, string[] expected)
    {
        using var s = new ScriptingHost();
        s.Load("""
            objects:
              - name: Log
                components: [{ type: ScriptRecorder }]
              - name: Farmer
                components:
                  - type: AnimationEventTriggers
                    AnimationCallBacks:
                      - { EventCallBack: Pick, OnEventCallBack: [{ ref: Log, component: ScriptRecorder, call: Note, arg: first pick }] }
                      - { EventCallBack: pick, OnEventCallBack: [{ ref: Log, component: ScriptRecorder, call: Note, arg: lower pick }] }
                      - { EventCallBack: Pick, OnEventCallBack: [{ ref: Log, component: ScriptRecorder, call: Note, arg: second pick }] }
                      - { EventCallBack: Drop }
                      - { EventCallBack: Drop, OnEventCallBack: [{ ref: Log, component: ScriptRecorder, call: Note, arg: second drop }] }
            """);
        s.Find<AnimationEventTriggers>("Farmer").EventTrigger(name);
        Assert.Equal(expected, ScriptingHost.Calls);
    }

    /// <summary>
    /// Interacting starts true so that clearing it on exit is visible. Jumping gets true, false and
    /// true on enter, update and exit, so each phase changes it. The second m_AnimatorSetBool names
    /// no parameter and therefore acts on StickToGround.
    /// </summary>
    private const string Controller = """
        Parameters:
          - { Name: Jumping, Kind: Bool }
          - { Name: Interacting, Kind: Bool, Default: 1 }
          - { Name: StickToGround, Kind: Bool }
        DefaultState: Idle
        States:
          - { Name: Idle, Clip: idle }
          - Name: Jump
            Clip: jump
            Behaviours:
              - { type: m_AnimatorSetBool, BoolString: Jumping, BoolEnterValue: true, BoolUpdate: false, BoolExitValue: true }
              - { type: m_AnimatorSetBool, BoolUpdate: true }
              - { type: m_AnimatorExitBool, BoolString: Interacting }
        Clips:
          - { Name: idle, Length: 1 }
          - { Name: jump, Length: 1 }
        """;

    [Fact]
    public void State_behaviours_set_their_bools_on_entering_each_update_and_leaving()
    {
        using var s = new ScriptingHost();
        var controller = (AnimatorController)AssetDatabase.ReadYamlAsset("farmer.yaml", Controller, typeof(AnimatorController));
        controller.Prepare();
        var animator = (Animator)new SceneObject("Farmer").Add(new Animator { Controller = controller });

        // Play enters the state at once, so the enter values can be read before any Step.
        animator.Play("Jump");
        Assert.True(animator.GetBool("Jumping"));      // the enter value holds until the first update
        Assert.True(animator.GetBool("Interacting"));
        // One step runs the update phase, which overwrites the enter value of Jumping with false.
        s.Step();
        Assert.False(animator.GetBool("Jumping"));
        Assert.True(animator.GetBool("StickToGround")); // the default parameter name

        // Leaving Jump writes the exit values: Jumping returns to true, m_AnimatorExitBool clears
        // Interacting, and StickToGround becomes false because its behaviour gives no exit value.
        animator.Play("Idle");
        Assert.True(animator.GetBool("Jumping"));
        Assert.False(animator.GetBool("Interacting"));
        Assert.False(animator.GetBool("StickToGround"));
    }
}
