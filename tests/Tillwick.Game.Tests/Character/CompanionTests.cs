/*
 * Checks how the farm owner follows a target and how the player's visible character is switched.
 * The owner tests load a shared floor with a navigation surface, place the farmer as the player,
 * and step the world while the AI steers its agent and the motor moves the body. They cover
 * following, arrival, a cutscene that redirects him and an agent that has drifted from its body.
 * The switching test uses a small scene of its own and records the order in which objects go off
 * and on.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Cutscenes;
using Tillwick.Engine.Navigation;
using Tillwick.Game.Tests.Farm;

namespace Tillwick.Game.Tests.Character;

/// <summary>The farm owner (the real prefab: motor, animator, AI and agent) on a 40 m floor, and character switching.</summary>
public class CompanionTests
{
    /// <summary>
    /// With two dollar signs, single braces stay literal YAML and only the doubled ones insert
    /// text. Extra objects land at the end of the list, so they need the same two-space indent as
    /// the entries above. The owner starts at the origin, 10 m from the farmer.
    /// </summary>
    private static string Scene(string extra = "") => $$"""
        objects:
          - name: Floor
            layer: Ground
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, Size: [40, 1, 40] } ]
          - { name: Nav, components: [ { type: NavigationSurface, Min: [-20, -20], Max: [20, 20] } ] }
          - { name: Farmer, tag: Player, position: [0, 0, 10], components: [ { type: Animator } ] }
          - { name: GameManager, components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ] }
          - { name: Owner, prefab: prefabs/characters/owner.yaml }
        {{extra}}
        """;

    /// <summary>
    /// Frames last 0.02 s, so 50 steps are one second and the arrival limit of 1500 steps is 30
    /// seconds.
    /// </summary>
    [Fact]
    public void The_owner_walks_after_the_farmer_with_the_farmers_motor_and_stands_at_his_stopping_distance()
    {
        using var farm = new FarmHost(frameSeconds: 0.02f);
        farm.Load(Scene());
        var owner = farm.Find<AIController>("Owner");
        var animator = farm.Find<Animator>("Owner");
        farm.Step(2);
        Assert.Same(farm.Object("Farmer").Transform, owner.target);
        Assert.NotNull(owner.agent);
        // The agent only plans the path. It sits on a child of the owner and leaves rotation
        // alone, because the motor turns the body; if both did so, they would compete.
        Assert.False(owner.agent!.UpdateRotation);
        Assert.Same(owner.Transform, owner.agent.Transform.Parent);

        farm.Step(50);
        Assert.False(owner.ReachDestination());
        Assert.True(animator.GetFloat("JumpForward") > 0.3f, "walking or running like the farmer");

        Assert.True(farm.Host.StepUntil(owner.ReachDestination, 1500), "arrives");
        var stood = owner.Transform.Position;
        Assert.InRange(Vector3.Distance(stood, new Vector3(0, 0, 10)), 2.3f, 5f); // 4 m, and the body runs on a little as it slows
        farm.Step(50);
        // Another second without noticeable movement shows that he has settled rather than merely
        // passed through the stopping range.
        Assert.True(Vector3.Distance(stood, owner.Transform.Position) < 0.3f, "stands still");
    }

    /// <summary>
    /// The target is checked on both sides of the clip's start: 10 steps reach 0.2 s, before the
    /// clip at 0.5 s, and 20 more reach 0.6 s, after it.
    /// </summary>
    [Fact]
    public void A_cutscene_navigation_clip_sends_the_owner_to_its_destination_once_and_passes_over_him_off_the_grid()
    {
        using var farm = new FarmHost(frameSeconds: 0.02f);
        farm.Load(Scene());
        var owner = farm.Find<AIController>("Owner");
        farm.Step(2);
        var seq = ((Sequence)AssetDatabase.ReadYamlAsset("sequences/test.yaml", """
            type: Sequence
            Duration: 2
            Tracks:
              - { type: NavigationTrack, Stream: Owner, Clips: [ { Start: 0.5, Destination: [-8, 0, -6] } ] }
            """, typeof(Sequence))).Prepare();
        var director = (Director)new SceneObject("Cutscene").Add(new Director { Sequence = seq });
        // The track finds its character through the stream name, so the binding is made before the
        // director starts playing.
        director.SetBinding("Owner", owner);
        director.Play();
        farm.Step(10);
        Assert.Same(farm.Object("Farmer").Transform, owner.target); // before the clip
        farm.Step(20);
        Assert.NotNull(owner.target);
        Assert.Equal(new Vector3(-8, 0, -6), owner.target!.Position);
        // The extra metre allows for the body running on or stopping slightly differently from its
        // agent.
        Assert.True(farm.Host.StepUntil(() => Vector3.Distance(owner.Transform.Position, new Vector3(-8, 0, -6)) < owner.StoppingDistance + 1f, 2000), "walks there");

        // Restores the farmer as target first, so that an unchanged target afterwards proves
        // NavigateTo did nothing while the agent had no place on the grid.
        owner.SetTargetPlayer();
        owner.agent!.Warp(new Vector3(500, 0, 500)); // off the grid
        owner.NavigateTo(new Vector3(5, 0, 5));
        Assert.Same(farm.Object("Farmer").Transform, owner.target);
    }

    /// <summary>
    /// The pen encloses x from −3 to 3 and z from 8 to 16 around the farmer at z = 12, so no
    /// complete path can reach him. Without the check for a complete path, standing at the end of
    /// the partial one would pass for arrival.
    /// </summary>
    [Theory]
    [InlineData("target closer than the stopping distance: no remaining distance, already there", 1f, false, true)]
    [InlineData("target far away: remaining distance beyond the stopping distance", 12f, false, false)]
    [InlineData("target in a closed pen: the partial path never counts as arrived", 12f, true, false)]
    public void Reach_destination_counts_only_a_complete_path_walked_to_its_stopping_distance(string why, float ahead, bool walledIn, bool reached)
    {
        using var farm = new FarmHost(frameSeconds: 0.02f);
        farm.Load(Scene(walledIn ? """
              - { name: PenN, layer: Obstacle, position: [0, 0.5, 16], components: [ { type: BoxCollider, Size: [6, 1, 0.2] } ] }
              - { name: PenS, layer: Obstacle, position: [0, 0.5, 8], components: [ { type: BoxCollider, Size: [6, 1, 0.2] } ] }
              - { name: PenW, layer: Obstacle, position: [-3, 0.5, 12], components: [ { type: BoxCollider, Size: [0.2, 1, 8] } ] }
              - { name: PenE, layer: Obstacle, position: [3, 0.5, 12], components: [ { type: BoxCollider, Size: [0.2, 1, 8] } ] }
            """ : ""));
        // Placed before the first step, so that the owner's first steps already plan towards this
        // position.
        farm.Object("Farmer").Transform.Position = new Vector3(0, 0, ahead);
        var owner = farm.Find<AIController>("Owner");
        farm.Step(2);

        Assert.Equal(reached, owner.ReachDestination());
        if (reached)
        {
            // Already being there must also mean not setting off: after a second he is still
            // within 5 cm of the origin.
            farm.Step(50);
            Assert.True(owner.Transform.Position.Length() < 0.05f, why);
        }
        if (walledIn)
        {
            // Twelve seconds give him time to walk to the end of the partial path, the moment when
            // a test of remaining distance alone would report arrival.
            farm.Step(600);
            Assert.Equal(NavigationPathStatus.Partial, owner.agent!.PathStatus);
            Assert.False(owner.ReachDestination(), why);
            // At the reachable end: outside the pen's east wall, the free side nearest the farmer.
            var p = owner.Transform.Position;
            Assert.True(p.X > 3f && p.Z > 9f && p.Z < 15f, $"stands outside the pen by its east wall, not at {p}");
        }
    }

    /// <summary>
    /// The 2 m push is well beyond the half-metre limit. Only the body is moved, so a small gap
    /// after a single step means the agent was brought to it and not left to walk back.
    /// </summary>
    [Fact]
    public void A_companion_pushed_more_than_half_a_metre_from_its_agent_has_the_agent_brought_back_in_the_same_step()
    {
        using var farm = new FarmHost(frameSeconds: 0.02f);
        farm.Load(Scene());
        var owner = farm.Find<AIController>("Owner");
        farm.Step(5);
        var agent = owner.agent!;

        owner.Transform.Position += new Vector3(2, 0, 0);
        farm.Step();

        Assert.True(Vector3.Distance(agent.Transform.Position, owner.Transform.Position) < 0.2f);
    }

    /// <summary>
    /// Each recorded event is a sign for off or on, the object's name and, in brackets, the
    /// player's controller at that moment. The bracket is what proves the order: the controller
    /// changes from farmer to cow while the player is off, so its animator comes back on with the
    /// new one.
    /// </summary>
    [Fact]
    public void Switching_characters_hides_every_model_and_the_player_then_shows_the_chosen_one_first_with_its_controller()
    {
        using var farm = new FarmHost();
        farm.Load("""
            objects:
              - name: Farmer
                components: [ { type: Animator, Controller: animators/farmer.yaml }, { type: SwitchRecorder } ]
                children:
                  - { name: Everyday, components: [ { type: Animator, Controller: animators/farmer.yaml, enabled: false }, { type: SwitchRecorder } ] }
                  - { name: Work, active: false, components: [ { type: Animator, Controller: animators/cow.yaml, enabled: false }, { type: SwitchRecorder } ] }
              - { name: GameManager, components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ] }
              - name: Switch
                components:
                  - type: SwitchPlayerCharacter
                    mCharacters:
                      - { mCharacter: { ref: Farmer/Everyday, component: Animator } }
                      - { mCharacter: { ref: Farmer/Work, component: Animator } }
            """);
        farm.Step();
        var player = farm.Find<Animator>("Farmer");
        var work = farm.Find<Animator>("Farmer/Work");
        SwitchRecorder.Probe = () => Path.GetFileNameWithoutExtension(player.Controller!.AssetPath);
        // Recording begins after the scene's first step, which keeps the objects' initial
        // activation out of the expected list.
        SwitchRecorder.Recording = true;

        SwitchPlayerCharacter.Instance!.Switch_Characters(1);

        // Work has no "off" entry because it was already inactive when the switch began.
        Assert.Equal(["-Everyday [farmer]", "-Farmer [farmer]", "+Farmer [cow]", "+Work [cow]"], SwitchRecorder.Events);
        Assert.Same(work.Controller, player.Controller);
        // The shown model is moved to the front of the player's children, although it was second
        // in the scene.
        Assert.Equal(0, work.Transform.GetSiblingIndex());
        Assert.Same(player, SwitchPlayerCharacter.Instance._Anim);

        // The model already shown: switched off and on again, which restarts the player's animator.
        SwitchRecorder.Events.Clear();
        SwitchPlayerCharacter.Instance.Switch_Characters(1);
        Assert.Equal(["-Work [cow]", "-Farmer [cow]", "+Farmer [cow]", "+Work [cow]"], SwitchRecorder.Events);

        // An index with no model: nothing switches.
        SwitchRecorder.Events.Clear();
        // Indices start at zero and there are two models, so 2 is the first one out of range. The
        // player must stay active, since switching it off without showing a model would leave
        // nothing visible.
        SwitchPlayerCharacter.Instance.Switch_Characters(2);
        Assert.Empty(SwitchRecorder.Events);
        Assert.True(farm.Object("Farmer").ActiveSelf);
    }
}
