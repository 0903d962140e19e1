/*
 * Builds small worlds of boxes, capsules and terrain, bakes them into a walkable grid, and checks
 * the paths found on it and the agents that walk it. The path tests bake a NavigationGrid directly
 * and query it, reading LastExpanded to tell a real search (above zero) from a reused or straight
 * way (zero). The agent tests add a NavigationSurface instead and step the host once before they
 * set a destination. Colliders must stand before the bake, because a grid holds the cells as they
 * were baked until SetWalkable changes them.
 */
using System.Numerics;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Navigation;
using Tillwick.Engine.Physics;
using Tillwick.Engine.Tests.Physics;

namespace Tillwick.Engine.Tests.Navigation;

/// <summary>A 20 × 20 m floor with walls across z = 0, baked with 0.5 m cells and a 0.5 m agent radius.</summary>
public class NavigationTests
{
    /// <summary>
    /// Looked up by name in the constructor, after the real content is in use. xUnit makes a new
    /// instance for each test case, so the lookup is repeated before each one.
    /// </summary>
    private readonly int _ground, _obstacle;

    public NavigationTests()
    {
        RealContent.Use();
        _ground = Layers.NameToLayer("Ground");
        _obstacle = Layers.NameToLayer("Obstacle");
    }

    private void Floor()
    {
        // The box is 1 m thick and centred at y = -0.5, which puts its top at y = 0, the height
        // the tests use for their points. Its 20 m sides fill the bake bounds from -10 to 10.
        var o = new SceneObject("Floor") { Layer = _ground };
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        o.Add(new BoxCollider { Size = new Vector3(20, 1, 20) });
    }

    /// <summary>A wall 1 m high along X from <paramref name="x0"/> to <paramref name="x1"/> at z = 0.</summary>
    private void Wall(float x0, float x1, float z = 0f)
    {
        var o = new SceneObject("Wall") { Layer = _obstacle };
        // The centre is the middle of the two ends: Wall(-10, 2) gives a box 12 m long centred at
        // x = -4. The thickness of 0.2 m puts its faces at z = ±0.1, from which the expected
        // corner positions are worked out.
        o.Transform.Position = new Vector3((x0 + x1) / 2, 0.5f, z);
        o.Add(new BoxCollider { Size = new Vector3(x1 - x0, 1, 0.2f) });
    }

    /// <summary>
    /// The bounds of 20 m with 0.5 m cells give 40 cells a side, with centres at odd multiples of
    /// 0.25 such as 0.25 and 5.25. Points in the tests that must fall clearly inside one cell use
    /// such values.
    /// </summary>
    private static NavigationGrid Bake() => NavigationGrid.Bake(new NavigationBakeSettings
    {
        CellSize = 0.5f, AgentRadius = 0.5f, Min = new Vector2(-10, -10), Max = new Vector2(10, 10),
    });

    /// <summary>
    /// Tests the straight line between neighbouring corners, not only the corners, since two free
    /// corners can have a wall between them. A path with fewer than two corners passes without any
    /// check, so callers assert the result or status as well.
    /// </summary>
    private static void AssertWalkable(NavigationGrid grid, NavigationPath path)
    {
        for (int i = 1; i < path.CornerCount; i++)
            Assert.True(grid.IsClear(path.Corners[i - 1], path.Corners[i]), $"segment {i} crosses a blocked cell");
    }

    [Fact]
    public void Path_around_a_wall_is_complete_and_pulled_tight_round_its_end()
    {
        using var host = new HeadlessHost();
        Floor();
        // The wall leaves only the stretch from x = 2 to x = 10 open. The straight line from start
        // to goal crosses z = 0 at x = 0 and is blocked, which forces the way round that end.
        Wall(-10, 2);
        var grid = Bake();
        var path = new NavigationPath();

        Assert.True(grid.CalculatePath(new Vector3(0, 0, -3), new Vector3(0, 0, 3), path));

        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        AssertWalkable(grid, path);
        // Start, the two corners of the wall's grown end (x = 2 and z = ±0.1 plus the agent's radius), goal:
        // no zig-zag over cells.
        Assert.Equal(4, path.CornerCount);
        Assert.Equal(new Vector3(0, 0, -3), path.Corners[0]);
        Assert.Equal(new Vector3(0, 0, 3), path.Corners[3]);
        for (int i = 1; i <= 2; i++)
        {
            // The wall ends at x = 2 and its face is at 0.1, so the agent's radius of 0.5 gives at
            // least 2.5 and 0.6. The upper bounds leave about one cell of 0.5 m for rounding to
            // cells. A corner at (2.75, -0.75) fits, and is 3.55 m from the start.
            Assert.InRange(path.Corners[i].X, 2.5f, 3.1f);
            Assert.InRange(MathF.Abs(path.Corners[i].Z), 0.6f, 1.1f);
        }
        // The first corner has to be on the start's side of the wall and the second on the goal's,
        // so the path cannot cut across the wall's end or double back.
        Assert.True(path.Corners[1].Z < 0 && path.Corners[2].Z > 0);
        Assert.InRange(path.Length, 8.4f, 9f); // 3.55 + 1.5 + 3.55 round the corners
    }

    [Fact]
    public void A_query_again_for_the_same_goal_from_along_the_way_takes_the_rest_of_it_unless_the_cells_changed()
    {
        using var host = new HeadlessHost();
        Floor();
        Wall(-10, 2);
        var grid = Bake();
        var path = new NavigationPath();
        var goal = new Vector3(0, 0, 3);
        Assert.True(grid.CalculatePath(new Vector3(0, 0, -3), goal, path));
        Assert.True(grid.LastExpanded > 0);
        // Copied because the same path object is handed to the later queries, which fill it again.
        var first = path.Corners.ToArray();

        // A walker a little way along (and a little beside) the first leg: no search, the way round the wall's end kept.
        var along = Vector3.Lerp(first[0], first[1], 0.5f) + new Vector3(0.3f, 0, 0);
        Assert.True(grid.CalculatePath(along, goal, path));
        Assert.Equal(0, grid.LastExpanded);
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // Only the start is replaced: the path begins exactly where the walker stands, while the
        // goal and the number of corners stay those of the first answer.
        Assert.Equal(along, path.Corners[0]);
        Assert.Equal(first[^1], path.Corners[^1]);
        Assert.Equal(first.Length, path.CornerCount);
        AssertWalkable(grid, path);

        // Far from that way, a new search.
        Assert.True(grid.CalculatePath(new Vector3(-6, 0, -5), goal, path));
        Assert.True(grid.LastExpanded > 0);
        AssertWalkable(grid, path);

        // Cells changed on the rest of the way: searched again, round the new block.
        Assert.True(grid.CalculatePath(new Vector3(0, 0, -3), goal, path));
        // The query just before has put the way round the wall's end back into the path, so
        // Corners[1] is the near corner of that way. Blocking its cell breaks the rest of the way
        // as seen from the walker's point.
        var corner = path.Corners[1];
        var (cx, cz) = grid.CellOf(corner);
        grid.SetWalkable(cx, cz, false);
        // Same start and goal as the query that needed no search above, so the changed cell is
        // what forces the search here.
        Assert.True(grid.CalculatePath(along, goal, path));
        Assert.True(grid.LastExpanded > 0);
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        AssertWalkable(grid, path);

        // In straight sight of the goal: two corners, no search.
        Assert.True(grid.CalculatePath(new Vector3(-4, 0, 2), goal, path));
        // Both points are on the goal's side of the wall, at z = 2 and z = 3. Zero here also shows
        // that LastExpanded tells of the latest query and does not add up over several.
        Assert.Equal(0, grid.LastExpanded);
        Assert.Equal([new Vector3(-4, 0, 2), goal], path.Corners);
    }

    [Fact]
    public void Followers_take_a_way_planned_lately_towards_about_the_same_goal_instead_of_searching()
    {
        using var host = new HeadlessHost();
        Floor();
        Wall(-10, 2);
        var grid = Bake();
        grid.ReuseBeyond = 0f; // the goals here are near; by default only far ones reuse a way (see the end)
        var goal = new Vector3(0, 0, 3);
        var first = new NavigationPath();
        Assert.True(grid.CalculateFollowingPath(new Vector3(0, 0, -3), goal, first));
        Assert.True(grid.LastExpanded > 0);

        // A second walker near the first one's way, the goal a little beside the first one's: no search.
        var second = new NavigationPath();
        var near = new Vector3(-1.5f, 0, -4);
        var beside = goal + new Vector3(0.8f, 0, 0);
        Assert.True(grid.CalculateFollowingPath(near, beside, second));
        Assert.Equal(0, grid.LastExpanded);
        Assert.Equal(NavigationPathStatus.Complete, second.Status);
        Assert.Equal(near, second.Corners[0]);
        Assert.Equal(beside, second.Corners[^1]);
        AssertWalkable(grid, second);
        // Round corners near (2.75, ±0.75) the second walker needs about 5.35 + 1.5 + 2.98 = 9.8
        // m, and the first about 8.6 m. The limit of 11.6 m leaves some slack but rules out
        // walking back to the first one's start.
        Assert.True(second.Length < first.Length + 3f, "no long way round");

        // The goal moves on a little: the walker's own way is kept up to the corner that sees it.
        var on = beside + new Vector3(1f, 0, 1f);
        Assert.True(grid.CalculateFollowingPath(near, on, second));
        Assert.Equal(0, grid.LastExpanded);
        Assert.Equal(on, second.Corners[^1]);
        AssertWalkable(grid, second);

        // A plain query never takes another's way, and a goal far from every way planned is searched for.
        var plain = new NavigationPath();
        Assert.True(grid.CalculatePath(near, beside, plain));
        Assert.True(grid.LastExpanded > 0);
        Assert.True(grid.CalculateFollowingPath(near, new Vector3(8, 0, 8), second));
        Assert.True(grid.LastExpanded > 0);
        AssertWalkable(grid, second);

        // Once cells change, no way planned before them is taken.
        Assert.True(grid.CalculateFollowingPath(new Vector3(0, 0, -3), goal, first));
        var (cx, cz) = grid.CellOf(first.Corners[1]);
        grid.SetWalkable(cx, cz, false);
        Assert.True(grid.CalculateFollowingPath(near, beside, second));
        Assert.True(grid.LastExpanded > 0);
        AssertWalkable(grid, second);

        // By default a goal this near is searched for, as by a plain query, though a fitting way was shared.
        grid.ReuseBeyond = new NavigationGrid(Vector2.Zero, Vector2.One, 1f).ReuseBeyond;
        // The new path object has no way of its own to keep, which leaves a shared way or a search
        // as the choices.
        Assert.True(grid.CalculateFollowingPath(near + new Vector3(0.2f, 0, 0), beside, new NavigationPath()));
        Assert.True(grid.LastExpanded > 0);
    }

    [Theory]
    [InlineData("a 3 m gap lets the agent through", 1.5f, NavigationPathStatus.Complete)]
    [InlineData("a 0.6 m gap is narrower than the agent", 0.3f, NavigationPathStatus.Partial)]
    public void A_gap_in_the_wall_is_passed_only_when_the_agent_fits(string why, float halfGap, NavigationPathStatus expected)
    {
        using var host = new HeadlessHost();
        Floor();
        // The two walls reach both edges of the floor, so the gap is the only way across. Grown by
        // 0.5 m on each side, a 3 m gap keeps 2 m free, while a 0.6 m gap closes fully.
        Wall(-10, -halfGap);
        Wall(halfGap, 10);
        var grid = Bake();
        var path = new NavigationPath();

        // True is expected in both cases: a partial path counts as a result too, and only the
        // status tells the two apart.
        Assert.True(grid.CalculatePath(new Vector3(-4, 0, -4), new Vector3(4, 0, 4), path), why);

        Assert.Equal(expected, path.Status);
        AssertWalkable(grid, path);
        var end = path.Corners[^1];
        if (expected == NavigationPathStatus.Complete) Assert.Equal(new Vector3(4, 0, 4), end);
        else Assert.InRange(end.Z, -1.5f, -0.5f); // the reachable point nearest the goal, in front of the wall
    }

    [Fact]
    public void Start_off_the_grid_is_invalid_and_a_goal_off_it_is_partial_or_taken_onto_it()
    {
        using var host = new HeadlessHost();
        Floor();
        var block = new SceneObject("Block") { Layer = _obstacle };
        block.Transform.Position = new Vector3(5, 1, 5);
        // The block covers 1 to 9 in x and z, and 0.5 to 9.5 once grown by the agent's radius. Its
        // middle is thus more than 4 m from any free cell.
        block.Add(new BoxCollider { Size = new Vector3(8, 2, 8) });
        var grid = Bake();
        var path = new NavigationPath();

        // Start in the middle of the block, farther than the snap distance from any free cell.
        Assert.False(grid.CalculatePath(new Vector3(5, 0, 5), new Vector3(-5, 0, -5), path));
        Assert.Equal(NavigationPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        // A start that is not a number must be refused with false, like one that has no free cell
        // near it.
        Assert.False(grid.CalculatePath(new Vector3(float.NaN, 0, 0), new Vector3(-5, 0, -5), path));

        // Goal deep in the block: partial, ending at its edge.
        Assert.True(grid.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), path));
        Assert.Equal(NavigationPathStatus.Partial, path.Status);
        // Makes sure that the goal itself is blocked, so the partial status has the cause the test
        // means.
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 5)));
        // The free cell nearest the goal is beyond the block's far side (x or z = 9.75), 4.75 m from it.
        Assert.InRange(Vector3.Distance(path.Corners[^1], new Vector3(5, 0, 5)), 4.5f, 5f);

        // Goal just past the floor's edge: taken onto the nearest cell, complete.
        Assert.True(grid.CalculatePath(new Vector3(-5, 0, -5), new Vector3(-10.5f, 0, -5), path));
        Assert.Equal(NavigationPathStatus.Complete, path.Status);
        // The goal is 0.5 m outside the bounds. The outermost column of cells has its centres at x
        // = -9.75, which lies in the accepted range.
        Assert.InRange(path.Corners[^1].X, -10f, -9f);
    }

    [Fact]
    public void Bake_grows_capsules_and_obstacle_areas_and_skips_triggers_moving_bodies_and_high_things()
    {
        using var host = new HeadlessHost();
        Floor();
        var post = new SceneObject("Post") { Layer = _obstacle };
        post.Transform.Position = new Vector3(-5, 1, -5);
        post.Add(new CapsuleCollider { Radius = 0.3f, Height = 2 });
        var bale = new SceneObject("Bale") { Layer = _obstacle };
        bale.Transform.Position = new Vector3(5, 0.5f, -5);
        // The turn matters to both checks of the bale. Grown to 1 m from its axis and lying along
        // Z, it blocks the cell 1.75 m away along Z and leaves the one 1.25 m away in X free;
        // unturned, the two answers would swap.
        bale.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 90, 0)); // lying along world Z
        bale.Add(new CapsuleCollider { Radius = 0.5f, Height = 4, Direction = CapsuleAxis.X });
        var pond = new SceneObject("Pond");
        pond.Transform.Position = new Vector3(0, 0, 5);
        // Radius 0.5 under the scale (6, 1, 2) makes an ellipse with half axes of 3 m and 1 m.
        // Grown by 0.5 m it still ends at 1.5 m along Z, short of the free cell 1.75 m out. The
        // pond has no collider, so the obstacle component alone blocks the cells.
        pond.Transform.LocalScale = new Vector3(6, 1, 2);
        pond.Add(new NavigationObstacle { Radius = 0.5f });
        var zone = new SceneObject("Zone") { Layer = _obstacle };
        zone.Add(new BoxCollider { Size = new Vector3(3, 3, 3), IsTrigger = true });
        var cart = new SceneObject("Cart") { Layer = _obstacle };
        cart.Transform.Position = new Vector3(-5, 0.5f, 5);
        cart.Add(new PhysicsBody());
        cart.Add(new BoxCollider { Size = new Vector3(2, 1, 2) });
        var roof = new SceneObject("Roof") { Layer = _obstacle };
        // The underside is at y = 2.9, over the heads of agents, so the cells below stay walkable
        // although the layer is Obstacle.
        roof.Transform.Position = new Vector3(5, 3, 5);
        roof.Add(new BoxCollider { Size = new Vector3(3, 0.2f, 3) });
        host.Step();
        var grid = Bake();

        (string Why, Vector3 At, bool Walkable)[] cases =
        [
            ("post, 0.7 m from its axis (0.3 + 0.5 grown)", new(-5.25f, 0, -5.25f), false),
            ("beside the post, 1.1 m away", new(-6.25f, 0, -5.25f), true),
            ("along the turned bale, 1.9 m from its middle", new(5.25f, 0, -3.25f), false),
            ("across the turned bale, 1.25 m away", new(6.25f, 0, -5.25f), true),
            ("pond ellipse, 2.7 m along its long axis", new(2.75f, 0, 5.25f), false),
            ("past the pond's short axis", new(0.25f, 0, 6.75f), true),
            ("trigger volume", new(0.25f, 0, 0.25f), true),
            ("box on a moving body", new(-5.25f, 0, 5.25f), true),
            ("roof above the agent's height", new(5.25f, 0, 5.25f), true),
        ];
        // The case's text is the failure message, so a wrong cell names the rule it breaks.
        foreach (var (why, at, walkable) in cases) Assert.True(grid.IsWalkable(at) == walkable, why);
    }

    [Fact]
    public void Agent_walks_round_the_wall_and_stands_at_its_stopping_distance()
    {
        using var host = new HeadlessHost();
        Floor();
        Wall(-10, 2);
        var surface = (NavigationSurface)new SceneObject("Nav").Add(new NavigationSurface { Min = new Vector2(-10, -10), Max = new Vector2(10, 10) });
        var o = new SceneObject("Walker");
        o.Transform.Position = new Vector3(0, 0, -3);
        var agent = (NavigationAgent)o.Add(new NavigationAgent { Speed = 3, StoppingDistance = 1 });
        host.Step();

        Assert.True(agent.SetDestination(new Vector3(0, 0, 3)));
        Assert.Equal(NavigationPathStatus.Complete, agent.PathStatus);
        float startRemaining = agent.RemainingDistance;
        // The goal is 6 m away in a straight line. More than 6.5 m can only be a distance measured
        // along the way round the wall.
        Assert.True(startRemaining > 6.5f);
        var grid = surface.Grid;
        bool stayedFree = true;
        Assert.True(host.StepUntil(() =>
        {
            // Gathered with &= in the condition, which looks at the walker's position each time it
            // is evaluated. Asserting afterwards keeps one blocked cell on the way from being
            // hidden by a good end position.
            stayedFree &= grid.IsWalkable(o.Transform.Position);
            // Arrived alone is not enough to stop at, since the position checked below has to be
            // the one where the agent stands still.
            return agent.Velocity == Vector3.Zero && agent.Arrived;
        }, 600));
        Assert.True(stayedFree, "never stepped on a blocked cell");
        Assert.True(agent.RemainingDistance <= 1f);
        Assert.InRange(Vector3.Distance(o.Transform.Position, new Vector3(0, 0, 3)), 0.3f, 1.3f);

        // Stopped, it keeps its path and stays; a warp drops the path.
        agent.IsStopped = true;
        // The agent is given a new destination while stopped, so there is a way it could follow;
        // its position must still not change at all in 30 steps.
        agent.SetDestination(new Vector3(-5, 0, 5));
        var before = o.Transform.Position;
        host.Step(30);
        Assert.Equal(before, o.Transform.Position);
        Assert.True(agent.Warp(new Vector3(4, 0, -4)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(new Vector3(4, 0, -4), o.Transform.Position);
    }

    [Fact]
    public void An_agent_under_a_group_object_is_placed_where_it_walks_also_after_the_group_moves_and_turns()
    {
        using var host = new HeadlessHost();
        Floor();
        new SceneObject("Nav").Add(new NavigationSurface { Min = new Vector2(-10, -10), Max = new Vector2(10, 10) });
        var group = new SceneObject("Herd");
        group.Transform.Position = new Vector3(1, 0, 1);
        group.Transform.LocalScale = new Vector3(2, 2, 2);
        var o = new SceneObject("Cow");
        o.Transform.SetParent(group.Transform);
        // Position is set after the parent and is in world space. With the group at (1, 0, 1) and
        // scaled by 2, the local position becomes (-0.5, 0, -3.5), so mixing up local and world
        // values would show at once.
        o.Transform.Position = new Vector3(0, 0, -6);
        var agent = (NavigationAgent)o.Add(new NavigationAgent { Speed = 2 });
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 6)));

        for (int round = 0; round < 3; round++)
        {
            host.Step(10);
            // Compared with a small tolerance, as the world position goes through the group's
            // scale and rotation and back in floats.
            Assert.True(Vector3.Distance(o.Transform.Position, agent.NextPosition) < 1e-4f, $"round {round}");
            // Moved by someone else, the group takes the agent along; its next steps go on from there.
            group.Transform.Position += new Vector3(0.5f, 0, 0);
            group.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 20 * (round + 1), 0));
        }
    }

    [Fact]
    public void A_herd_sent_to_one_point_gathers_round_it_without_overlapping()
    {
        using var host = new HeadlessHost();
        Floor();
        new SceneObject("Nav").Add(new NavigationSurface { Min = new Vector2(-10, -10), Max = new Vector2(10, 10) });
        var agents = new List<NavigationAgent>();
        for (int i = 0; i < 7; i++)
        {
            var o = new SceneObject("Cow" + i);
            o.Transform.Position = new Vector3(-6 + i * 2, 0, -6);
            // With a stopping distance of 1.5 m and a radius of 0.6 m, the seven cannot all stand
            // close to the point, so the later ones have to settle round those already there.
            agents.Add((NavigationAgent)o.Add(new NavigationAgent { Speed = 3, Radius = 0.6f, StoppingDistance = 1.5f }));
        }
        host.Step();
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, 5));

        Assert.True(host.StepUntil(() => agents.All(a => a.Arrived && a.Velocity == Vector3.Zero), 1200), "all come to rest");
        // Starting j at i + 1 takes each of the 21 pairs once. Two agents just touching are 1.2 m
        // apart, and the limit of 0.9 m allows for some pushing together.
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position) > 0.9f, $"{i} and {j} overlap");
        Assert.All(agents, a => Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, 5)) < 5f));
    }

    /// <summary>
    /// CellSize and AgentRadius of the surface have to equal those in the settings of the test that
    /// loads this scene, or its cell by cell comparison fails for the wrong reason.
    /// </summary>
    private const string HillyFarm = """
        objects:
          - name: Ground
            layer: Ground
            position: [-20, 0, -20]
            components:
              - { type: Terrain, Width: 40, Length: 40, Resolution: 33, Seed: 3, NoiseAmplitude: 4, NoiseScale: 9, EdgeRise: 6, EdgeWidth: 8 }
          - name: Shed
            layer: Obstacle
            position: [2, 1, 3]
            components:
              - { type: BoxCollider, Size: [4, 2, 3] }
          - name: Nav
            components:
              - { type: NavigationSurface, CellSize: 0.5, AgentRadius: 0.45 }
        """;

    /// <summary>
    /// The dimensions are compared first, because the loops run over the expected grid and index
    /// the actual one with the same numbers. Heights are compared exactly, so both bakes must work
    /// them out alike to the last bit.
    /// </summary>
    private static void AssertSameCells(NavigationGrid expected, NavigationGrid actual)
    {
        Assert.Equal((expected.Width, expected.Depth, expected.Min), (actual.Width, actual.Depth, actual.Min));
        for (int z = 0; z < expected.Depth; z++)
            for (int x = 0; x < expected.Width; x++)
            {
                Assert.True(expected.IsWalkable(x, z) == actual.IsWalkable(x, z), $"cell ({x}, {z}) walkable");
                Assert.Equal(expected.CellHeight(x, z), actual.CellHeight(x, z));
            }
    }

    [Fact]
    public void Terrain_ground_baked_on_a_worker_matches_a_bake_at_start_and_a_terrain_changed_before_the_start_is_baked_anew()
    {
        using var host = new HeadlessHost();
        var settings = new NavigationBakeSettings { CellSize = 0.5f, AgentRadius = 0.45f };

        host.LoadText(HillyFarm);
        host.Step();
        var surface = SceneObject.FindAll<NavigationSurface>().Single();
        // Tells which route the ground took. Without it the comparison would also pass if the
        // surface had baked it at the start.
        Assert.True(surface.GroundFromWorker);
        var grid = surface.Grid;
        // At least one cell has to be blocked, or two grids without any obstacle would match and
        // prove little. The index i is split into x = i % Width and z = i / Width.
        Assert.Contains(true, Enumerable.Range(0, grid.CellCount).Select(i => !grid.IsWalkable(i % grid.Width, i / grid.Width)));
        AssertSameCells(NavigationGrid.Bake(settings), grid);

        // Heights changed in place between the load and the start (after the worker took its copy).
        host.LoadText(HillyFarm);
        var terrain = SceneObject.FindAll<Terrain.Terrain>().Single();
        var heights = terrain.Heights;
        // Written straight into the terrain's own array: row 10 gains nothing, row 19 gains 45 m.
        // The surface has to notice this by itself when it starts and drop the ground from the
        // worker.
        for (int r = 10; r < 20; r++) for (int c = 10; c < 20; c++) heights[r, c] += 5f * (r - 10);
        host.Step();
        surface = SceneObject.FindAll<NavigationSurface>().Single();
        Assert.False(surface.GroundFromWorker);
        AssertSameCells(NavigationGrid.Bake(settings), surface.Grid);
        var centre = surface.Grid.CellCenter(30, 30);
        // The cell's height must be that of the changed terrain, which ties the grid to the
        // terrain itself and not only to a second bake.
        Assert.Equal(terrain.GetHeight(centre.X, centre.Z), centre.Y);
    }
}
