using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Rendering;

namespace Tillwick.Game.Tests.Farm;

/// <summary>The guidance line on a 40 m floor: the farmer at the origin, the goal 12 m north, a wall optional.</summary>
public class PathManagerTests
{
    private static string Scene(bool grid = true, bool player = true, bool trail = false, string extra = "") => $$"""
        objects:
          - name: Floor
            layer: Ground
            position: [0, -0.5, 0]
            components: [ { type: BoxCollider, Size: [40, 1, 40] } ]
        {{(grid ? "  - { name: Nav, components: [ { type: NavigationSurface, Min: [-20, -20], Max: [20, 20] } ] }" : "")}}
          - { name: Farmer, tag: {{(player ? "Player" : "Untagged")}} }
          - { name: Goal, position: [0, 0, 12], components: [ { type: PathTarget } ] }
          - name: Marker
            active: false
            children: [ { name: Trail, components: [ { type: ParticleEffect, PlayOnStart: false } ] } ]
          - name: Paths
            components:
              - type: PathManager
                pathOffset: 0.1
                pathWidth: 0.5
                hasFollowTrail: {{(trail ? "true" : "false")}}
                followObject: { ref: Marker }
        {{extra}}
        """;

    /// <summary>Loads the scene with a line material of its own (the fade writes into it) and runs the first frame.</summary>
    private static PathManager Start(FarmHost farm, string yaml)
    {
        farm.Load(yaml);
        var paths = farm.Find<PathManager>("Paths");
        var material = new Material(ShaderKind.Line, Color.White);
        material.SetFloat("_Alpha", 1f);
        paths.pathMaterial = material;
        farm.Step();
        return paths;
    }

    [Fact]
    public void The_line_is_drawn_flat_round_a_wall_fades_out_and_a_second_request_before_2_55_s_does_nothing()
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(extra: """
              - { name: Wall, layer: Obstacle, position: [-5, 0.5, 6], components: [ { type: BoxCollider, Size: [16, 1, 0.2] } ] }
            """));
        var alpha = paths.pathMaterial!;

        paths.FindPath();
        var line = paths.pathLine!;
        Assert.Equal("PathLine", line.SceneObject.Name);
        Assert.Equal(LineAlignment.Flat, line.Alignment);
        Assert.Equal(0.5f, line.StartWidth);
        // Round the wall's east end (x = 3 plus the agent's radius), every corner raised by the offset.
        Assert.True(line.PointCount >= 3);
        Assert.Equal(new Vector3(0, 0.1f, 0), line.GetPoint(0));
        Assert.Equal(new Vector3(0, 0.1f, 12), line.GetPoint(line.PointCount - 1));
        Assert.Contains(paths.corners, c => c.X > 3f);
        Assert.Equal(0.5f, alpha.GetFloat("_Alpha"));
        Assert.False(paths.canFindPath);

        farm.StepSeconds(2.5f);
        paths.FindPath();
        Assert.Same(line, paths.pathLine); // ignored: the line was not drawn again
        Assert.InRange(alpha.GetFloat("_Alpha"), 0.04f, 0.5f); // fading: 0.5, 0.45 ... every 0.05 s after the first 2 s

        farm.StepSeconds(0.1f);
        Assert.True(paths.canFindPath);
        Assert.InRange(alpha.GetFloat("_Alpha"), -0.001f, 0.001f);
        paths.FindPath();
        // Drawn again on the same line object, set up as a new one (a press makes no objects in play).
        Assert.Same(line, paths.pathLine);
        Assert.False(line.SceneObject.IsDestroyed);
        Assert.Equal(0.5f, alpha.GetFloat("_Alpha"));
        Assert.Equal(new Vector3(0, 0.1f, 0), line.GetPoint(0));
        Assert.Equal(new Vector3(0, 0.1f, 12), line.GetPoint(line.PointCount - 1));
    }

    [Fact]
    public void The_marker_runs_a_two_corner_path_to_its_end_and_its_trail_stops()
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(trail: true));
        var trail = farm.Find<ParticleEffect>("Marker/Trail");

        paths.FindPath();
        Assert.Equal(2, paths.corners.Count);
        var marker = farm.Object("Marker");
        Assert.True(marker.ActiveSelf);
        Assert.True(trail.IsPlaying);

        farm.StepSeconds(3f); // 12 m at 5 m/s
        Assert.False(trail.IsPlaying);
        Assert.True(marker.ActiveSelf, "the marker stays where it stopped");
        Assert.InRange(marker.Transform.Position.Z, 11f, 12.1f);
        Assert.Equal(2, paths.pathLine!.PointCount);
    }

    [Fact]
    public void The_targets_are_the_live_ones_on_active_objects_in_scene_order()
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(extra: """
              - name: Shed
                active: false
                children: [ { name: Hidden, position: [3, 0, 3], components: [ { type: PathTarget } ] } ]
              - name: Barn
                children: [ { name: Door, position: [-4, 0, 8], components: [ { type: PathTarget } ] } ]
            """));
        farm.Object("Barn").Transform.SetParent(farm.Object("Goal").Transform); // now under the first target
        SceneObject.Destroy(farm.Object("Goal").Get<PathTarget>()!);
        farm.Step();
        var later = new SceneObject("Late");
        later.Transform.Position = new Vector3(5, 0, 5);
        later.Add<PathTarget>();

        paths.FindPath();
        Assert.Equal(["Door", "Late"], paths.pathtargets.Select(t => t.Name));
        Assert.Equal(new Vector3(-4, 0.1f, 8), paths.pathLine!.GetPoint(paths.pathLine.PointCount - 1));

        // Made after the shed's (switched on late), a second target on the door's object still comes before it in the
        // scene's order (the barn now hangs under the goal, which comes before the shed), after the door's first one;
        // one on a switched-off object is passed over.
        farm.Object("Shed").SetActive(true);
        paths.pathtargets[0].SceneObject.Add<PathTarget>();
        farm.Object("Late").SetActive(false);
        farm.Step();
        paths.canFindPath = true;
        paths.FindPath();
        Assert.Equal(["Door", "Door", "Hidden"], paths.pathtargets.Select(t => t.Name));
    }

    [Fact]
    public void The_line_starts_at_the_first_active_object_tagged_player_in_scene_order()
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(player: false, extra: """
              - name: Shed
                active: false
                children: [ { name: Hidden, tag: Player, position: [3, 0, 3] } ]
              - name: Tractor
                children: [ { name: Driver, tag: Player, position: [5, 0, 0] } ]
              - { name: Second, tag: Player, position: [-5, 0, 0] }
            """));

        paths.FindPath();
        Assert.Equal("Driver", paths.m_PlayerNode!.SceneObject.Name);
        Assert.Equal(new Vector3(5, 0.1f, 0), paths.pathLine!.GetPoint(0));
    }

    [Theory]
    [InlineData("no player", false, true, "No Player TAG Found")]
    [InlineData("no grid to plan on", true, false, "No Path Found")]
    public void A_request_that_cannot_be_met_draws_no_line_and_says_why_once(string why, bool player, bool grid, string error)
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(grid: grid, player: player, trail: true));

        paths.FindPath();
        farm.StepSeconds(0.5f);

        Assert.Equal(0, paths.pathLine!.PointCount);
        Assert.Equal(1, farm.Host.Log.Entries.Count(e => e.Message == error));
        Assert.Equal(!player, paths.canFindPath); // a missing player leaves requests open
        _ = why;
    }

    [Fact]
    public void A_recomputed_path_with_fewer_corners_than_the_marker_has_passed_ends_its_run()
    {
        using var farm = new FarmHost();
        var paths = Start(farm, Scene(trail: true, extra: """
              - { name: Wall, layer: Obstacle, position: [-5, 0.5, 6], components: [ { type: BoxCollider, Size: [16, 1, 0.2] } ] }
            """));
        var trail = farm.Find<ParticleEffect>("Marker/Trail");
        paths.FindPath();
        Assert.True(paths.corners.Count >= 3);
        farm.StepSeconds(1.2f); // the marker is past its first corner

        // The wall goes and the farmer steps aside: the path drawn again is a straight line of two corners.
        farm.Object("Wall").SetActive(false);
        farm.Find<Tillwick.Engine.Navigation.NavigationSurface>("Nav").Rebake();
        farm.Object("Farmer").Transform.Position = new Vector3(0.5f, 0, 0);
        farm.Step(2);

        Assert.Equal(2, paths.corners.Count);
        Assert.False(trail.IsPlaying);
    }
}
