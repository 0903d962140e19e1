/*
 * Simulates hens, cows and sheep walking on a navigation grid and checks where they end up and
 * which animator flags they set. FarmHost loads a scene made of the common farm layout plus one
 * animal, and the tests then switch between following the farmer and going to a fixed place.
 * Threshold tests stop the agent and place the animal by hand, so the distance is exact. Walking
 * tests leave the agent free and accept a range of positions around the stopping distance.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Navigation;

namespace Tillwick.Game.Tests.Farm;

/// <summary>Hens, cows and sheep on a 40 m floor with a navigation grid; the farmer stands at the origin.</summary>
public class AnimalTests
{
    /// <summary>
    /// The floor box is 1 m thick and centred at -0.5, which puts its top at height 0. The animal
    /// text is inserted without indentation of its own, so it has to bring the two spaces that make
    /// it an entry of the objects list.
    /// </summary>
    private static string Scene(string animals) => $$"""
        objects:
          - name: Floor
            layer: Ground
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, Size: [40, 1, 40] } ]
          - { name: Nav, components: [ { type: NavigationSurface, Min: [-20, -20], Max: [20, 20] } ] }
          - { name: Farmer, tag: Player, components: [ { type: Animator } ] }
          - { name: GameManager, components: [ { type: GameManager, Player: { ref: Farmer, component: Animator } } ] }
          - { name: Hub, components: [ { type: controle_switching, player: { ref: Farmer } } ] }
          - { name: Coop, position: [-10, 0, -10] }
          - { name: Meadow, position: [10, 0, -10] }
        {{animals}}
        """;

    /// <summary>
    /// Only target2, the place to go without food, is set here; target1 is filled in at run time
    /// with the farmer.
    /// </summary>
    private const string Hen = """
          - name: Hen
            position: [0, 0, 5]
            components:
              - { type: Animator }
              - { type: NavigationAgent, Speed: 3, StoppingDistance: 1, Radius: 0.25 }
              - { type: chicken_controler, hen: { ref: Hen, component: NavigationAgent }, target2: { ref: Coop } }
        """;

    /// <summary>
    /// The object is called Cow for either controller type, so the tests can look it up by one
    /// name.
    /// </summary>
    private static string Grazer(string type) => $$"""
          - name: Cow
            position: [0, 0, 5]
            components:
              - { type: Animator }
              - { type: NavigationAgent, Speed: 3, StoppingDistance: 1 }
              - { type: {{type}}, agent: { ref: Cow, component: NavigationAgent }, point_for_walk: { ref: Meadow } }
        """;

    /// <summary>
    /// Both sides of the limit: exactly 2 m still counts as near, and 2.01 m already makes the hen
    /// run.
    /// </summary>
    [Theory]
    [InlineData(2f, "idle")]
    [InlineData(2.01f, "run")]
    public void A_hen_runs_beyond_two_metres_of_the_farmer_and_stands_within(float distance, string trigger)
    {
        using var farm = new FarmHost();
        farm.Load(Scene(Hen));
        var animator = farm.Animate("Hen", "!run", "!idle");
        var agent = farm.Find<NavigationAgent>("Hen");
        agent.IsStopped = true; // measured where it stands
        farm.Object("Hen").Transform.Position = new Vector3(0, 0, distance);
        farm.Step(2);

        var hen = farm.Find<chicken_controler>("Hen");
        Assert.True(hen.fooder);
        Assert.Same(farm.Object("Farmer").Transform, hen.target1);
        Assert.Equal(distance, hen.distance, 4);
        Assert.True(animator.GetBool(trigger));
        Assert.False(animator.GetBool(trigger == "run" ? "idle" : "run"), "the other trigger is cleared");
    }

    [Fact]
    public void A_hen_follows_the_farmer_with_food_and_goes_to_its_place_without()
    {
        using var farm = new FarmHost();
        farm.Load(Scene(Hen));
        farm.Animate("Hen", "!run", "!idle");
        farm.Step(2);
        var hen = farm.Object("Hen").Transform;
        farm.Object("Farmer").Transform.Position = new Vector3(8, 0, 8);

        // At 3 m/s four seconds allow 12 m, and the farmer is about 8.5 m from the hen's start. It
        // stops about 1 m short, which is why the range does not begin at zero.
        farm.StepSeconds(4);
        Assert.InRange(Vector3.Distance(hen.Position, new Vector3(8, 0, 8)), 0.5f, 1.6f);

        farm.Find<chicken_controler>("Hen").Set_fooder(false);
        // The way from the farmer to the coop is about 25.5 m. The hen stands off by about 1 m at
        // both ends, so the 24 m it can cover in eight seconds are enough.
        farm.StepSeconds(8);
        Assert.InRange(Vector3.Distance(hen.Position, new Vector3(-10, 0, -10)), 0.5f, 1.6f);
    }

    [Theory]
    [InlineData("cow_controller", 2f, true)]
    [InlineData("cow_controller", 2.01f, false)]
    [InlineData("Sheep_controller", 2f, true)]
    [InlineData("Sheep_controller", 2.01f, false)]
    public void Following_cattle_are_idle_within_two_metres_of_their_target(string type, float distance, bool idle)
    {
        using var farm = new FarmHost();
        farm.Load(Scene(Grazer(type)));
        var animator = farm.Animate("Cow", "idle");
        farm.Step();
        var agent = farm.Find<NavigationAgent>("Cow");
        agent.IsStopped = true;
        var cow = farm.Object("Cow");
        // The two controllers name the same step differently. Either way the player becomes the
        // target, and check is set to false so that the animal follows instead of walking to its
        // point.
        if (type == "cow_controller") { var c = cow.Get<cow_controller>()!; c.SetTargetasplayer(); c.Set_check(false); }
        else { var s = cow.Get<Sheep_controller>()!; s.target_as_palyer(); s.Set_check(false); }
        // Placed after the agent was stopped and before the step that evaluates the distance, so
        // no walking changes it.
        cow.Transform.Position = new Vector3(0, 0, distance);
        farm.Step();

        Assert.Equal(idle, animator.GetBool("idle"));
    }

    [Fact]
    public void A_cow_walks_to_its_point_keeping_its_last_idle_value_and_stands_there()
    {
        using var farm = new FarmHost();
        farm.Load(Scene(Grazer("cow_controller")));
        var animator = farm.Animate("Cow", "idle");
        farm.Step();
        var cow = farm.Find<cow_controller>("Cow");
        Assert.True(cow.check);
        // A cow starts with check on, bound for its point. It is made to follow first, so that the
        // idle flag is known to be false before the walk begins.
        cow.SetTargetasplayer();
        cow.Set_check(false);
        farm.Step(); // 5 m from the farmer: walking
        Assert.False(animator.GetBool("idle"));

        cow.Set_check(true);
        farm.StepSeconds(1);
        Assert.False(animator.GetBool("idle"), "on the way to the point the animator is left as it was");
        // The meadow is about 18 m away, six seconds at 3 m/s, so eleven seconds in total leave
        // time to turn, slow down and stand.
        farm.StepSeconds(10);
        Assert.InRange(Vector3.Distance(cow.Transform.Position, new Vector3(10, 0, -10)), 0f, 1.2f);
        Assert.True(animator.GetBool("idle"), "there it stands");
    }
}
