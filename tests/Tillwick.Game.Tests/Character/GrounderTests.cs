/*
 * Checks how Grounder.Grounded keeps a character's feet on the ground: it probes downward with
 * four rays, averages the heights and damps the feet toward the result. Tests load a small scene
 * into a CharacterHost, step it so that the colliders are in place, then call Grounded directly
 * with a reach above and below the feet and the ground layer. Repeated calls without a step in
 * between reuse the same frame time of 1/60 second. One group adds a GroundProbeCache, which has
 * to skip the casts while nothing has changed and cast again when the ground does. The last tests
 * cover MinMax, a small range value with clamping and random draws.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Physics;

namespace Tillwick.Game.Tests.Character;

public class GrounderTests
{
    private static readonly LayerSet Ground = LayerSet.Of("Ground");

    /// <summary>
    /// The pads lie under the two front rays, with tops at 0.95 and 0.92. The box behind has the
    /// highest top, 0.99, but is not on the Ground layer, so a probe that ignored the layer would
    /// give a visibly different height.
    /// </summary>
    private const string Pads = """
        objects:
          - name: PadA
            layer: Ground
            position: [0.2, 0.45, 0.2]
            components: [{ type: BoxCollider, Size: [0.2, 1, 0.2] }]
          - name: PadB
            layer: Ground
            position: [-0.2, 0.42, 0.2]
            components: [{ type: BoxCollider, Size: [0.2, 1, 0.2] }]
          - name: Wrong layer
            position: [0, 0.49, -0.2]
            components: [{ type: BoxCollider, Size: [1, 1, 0.2] }]
          - name: Feet
            position: [0, 1, 0]
        """;

    [Fact]
    public void Two_of_four_rays_hit_the_target_height_counts_the_character_once_and_each_miss()
    {
        using var h = new CharacterHost();
        h.Load(Pads);
        h.Step();
        var feet = h.Object("Feet").Transform;
        var grounder = CharacterHost.FourRays();

        Assert.True(grounder.Grounded(feet, 0.2f, 0.1f, Ground));

        // Pads' tops at 0.95 and 0.92; the two rear rays miss (the box under them is not ground).
        float target = (1f + 0.95f + 0.92f + 1f + 1f) / 5f;
        // A miss counts as the feet's own height, here 1, so the target is 4.87 / 5 = 0.974. One
        // frame of damping at rate 15 covers 1 - e^(-0.25), about 22 percent of the gap, which
        // puts the feet near 0.9942.
        float expected = ASMethods.Damp(1f, target, 15f, 1f / 60f);
        Assert.Equal(expected, feet.Position.Y, 5);
        // Y is zeroed before comparing, so this checks only that the probe did not shift the feet
        // sideways.
        Assert.Equal(Vector3.Zero, new Vector3(feet.Position.X, 0, feet.Position.Z));
    }

    [Fact]
    public void Settling_on_flat_ground_comes_to_rest_at_its_height_and_stays_exactly_there()
    {
        using var h = new CharacterHost();
        h.Load("""
            objects:
              - name: Field
                layer: Ground
                position: [-10, 0, -10]
                components:
                  - { type: Terrain, Width: 20, Length: 20, Resolution: 9, Regions: [ { Min: [-100, -100], Max: [100, 100], Height: 0, Blend: 0 } ] }
                  - { type: TerrainCollider }
              - name: Feet
                position: [0, 0.05, 0]
            """);
        h.Step();
        var feet = h.Object("Feet").Transform;
        var grounder = CharacterHost.FourRays();

        // The probed height moves a hair with the rays' origin, and damping alone only nears it ever more slowly (over
        // ground at 0 through denormal heights): the height would never settle.
        for (int i = 0; i < 600; i++)
        {
            // No frame is stepped in this loop, so the probes follow one another with an unchanged
            // frame time and only the height differs between them.
            Assert.True(grounder.Grounded(feet, 0.2f, 0.1f, Ground));
            Assert.False(float.IsSubnormal(feet.Position.Y), $"height {feet.Position.Y:R} after {i + 1} probes");
        }
        float settled = feet.Position.Y;
        Assert.InRange(settled, -2 * Grounder.SettleGap, 2 * Grounder.SettleGap);   // his own height counts in the probe
        for (int i = 0; i < 100; i++)
        {
            grounder.Grounded(feet, 0.2f, 0.1f, Ground);
            // The comparison is exact, without a tolerance: once settled, a further probe has to
            // leave the height bit for bit the same.
            Assert.Equal(settled, feet.Position.Y);
        }
    }

    [Fact]
    public void No_hit_leaves_the_transform_and_debug_rays_show_hits_green_and_misses_red()
    {
        using var h = new CharacterHost();
        h.Load(Pads);
        h.Step();
        var feet = h.Object("Feet").Transform;
        var grounder = CharacterHost.FourRays();
        grounder.Debuging = true;

        // Reach too short to touch the pads.
        Assert.False(grounder.Grounded(feet, 0.01f, 0.01f, Ground));
        // With a reach of 0.01 each way the rays run from 1.01 down to 0.99 and end above both
        // pads. A probe without a hit returns false and must not damp the feet toward anything.
        Assert.Equal(new Vector3(0, 1, 0), feet.Position);

        Assert.True(grounder.Grounded(feet, 0.2f, 0.1f, Ground));
        var rays = feet.SceneObject.GetInChildren<GroundProbeRays>()!;
        Assert.Equal(4, rays.Count);
        Assert.Equal(GroundProbeRays.HitColor, rays.Line(0).StartColor);
        Assert.Equal(GroundProbeRays.HitColor, rays.Line(1).StartColor);
        Assert.Equal(GroundProbeRays.MissColor, rays.Line(2).StartColor);
        Assert.Equal(GroundProbeRays.MissColor, rays.Line(3).StartColor);
        // From 0.2 above the feet, 0.3 long, straight down at the rotated offset.
        Assert.Equal(new Vector3(0.2f, 1.2f, 0.2f), rays.Line(0).GetPoint(0));
        // The line starts at 1.2, taken from the feet's height before this probe moved them, and
        // ends at 1.2 - 0.3 = 0.9. It is drawn at full length even though the ray hit the pad at
        // 0.95.
        Assert.Equal(0.9f, rays.Line(0).GetPoint(1).Y, 5);

        // A frame without probing hides the lines.
        h.Step();
        Assert.Equal(0, rays.Line(0).PointCount);
    }

    [Fact]
    public void Handle_rotation_tilts_toward_the_average_normal_of_all_entries()
    {
        // A 20-degree slope under all four rays.
        using var h = new CharacterHost();
        h.Load("""
            objects:
              - name: Slope
                layer: Ground
                rotation: [20, 0, 0]
                position: [0, -0.5, 0]
                components: [{ type: BoxCollider, Size: [10, 1, 10] }]
              - name: Feet
                position: [0, 0.05, 0]
            """);
        h.Step();
        var feet = h.Object("Feet").Transform;
        var grounder = CharacterHost.FourRays();
        grounder.HandleRotation = true;
        // The tilt is approached gradually, so the loop gives it 240 frames, four seconds. The
        // reach of 0.5 each way leaves room for the slope rising and falling by about 0.07 at the
        // outer rays.
        for (int i = 0; i < 240; i++)
        {
            Assert.True(grounder.Grounded(feet, 0.5f, 0.5f, Ground));
            h.Step();
        }
        // The expected normal is the up direction turned by the same angles as the slope's box, so
        // it does not depend on what the probe measured.
        var slopeNormal = Vector3.Transform(Vector3.UnitY, MathUtil.FromEulerDegrees(new Vector3(20, 0, 0)));
        Assert.InRange(MathUtil.Angle(feet.Up, slopeNormal), 0f, 1f);
    }

    /// <summary>
    /// The number is the new ground's height above the old top at 1. NaN stands for no ground at
    /// all, and the text picks the change in the switch below.
    /// </summary>
    [Theory]
    [InlineData("the floor moved up", 0.05f)]
    [InlineData("the floor switched off", float.NaN)]
    [InlineData("a plate laid on the floor", 0.04f)]
    public void A_standing_probe_casts_again_when_the_ground_under_it_changes(string change, float newTop)
    {
        using var h = new CharacterHost();
        h.Load("""
            objects:
              - name: Floor
                layer: Ground
                position: [0, 0.5, 0]
                components: [{ type: BoxCollider, Size: [4, 1, 4] }]
              - name: Feet
                position: [0, 1, 0]
            """);
        h.Step();
        var feet = h.Object("Feet").Transform;
        var floor = h.Object("Floor");
        var grounder = CharacterHost.FourRays();
        var cache = new GroundProbeCache();

        // Settled on the floor's top, a probe from the same pose casts no rays.
        float y = float.NaN;
        // Probes until two successive heights are exactly equal, with 200 as the limit. Starting
        // from NaN makes the first comparison unequal, so the loop is always entered.
        for (int i = 0; i < 200 && feet.Position.Y != y; i++)
        {
            y = feet.Position.Y;
            Assert.True(grounder.Grounded(feet, 0.2f, 0.1f, Ground, cache));
        }
        Assert.Equal(1f, y, 5);
        int casts = cache.Casts;
        Assert.True(grounder.Grounded(feet, 0.2f, 0.1f, Ground, cache));
        // The pose and the ground are unchanged, so the answer has to come from the cache: still
        // grounded, at the same height, with no new cast counted.
        Assert.Equal(casts, cache.Casts);
        Assert.Equal(y, feet.Position.Y);

        switch (change)
        {
            case "the floor moved up": floor.Transform.Position += new Vector3(0, 0.05f, 0); break;
            case "the floor switched off": floor.SetActive(false); break;
            default:
                // The plate is 0.04 thick and centred at 1.02, so it lies from 1.00 to 1.04. It
                // takes the floor's layer because the probe would otherwise not see it.
                var plate = new SceneObject("Plate") { Layer = floor.Layer };
                plate.Transform.Position = new Vector3(0, 1.02f, 0);
                plate.Add(new BoxCollider { Size = new Vector3(2, 0.04f, 2) });
                break;
        }
        h.Step(3);
        // Stepping the host does not move the feet, so the next probe starts from the very pose
        // the cache remembers and only the changed ground can make it cast.
        Assert.Equal(y, feet.Position.Y);

        bool grounded = grounder.Grounded(feet, 0.2f, 0.1f, Ground, cache);
        // Casts goes up by one for the whole probe, not by one for each of its four rays.
        Assert.Equal(casts + 1, cache.Casts);
        if (float.IsNaN(newTop)) { Assert.False(grounded, change); return; }
        Assert.True(grounded, change);
        // The feet's own height enters the average once beside four equal hits. For a top at 1.05
        // that gives (1 + 4 * 1.05) / 5 = 1.04, and one frame of damping lifts the feet to about
        // 1.0088.
        float expected = ASMethods.Damp(y, (y + 4 * (1f + newTop)) / 5f, 15f, 1f / 60f);
        Assert.Equal(expected, feet.Position.Y, 4);
    }

    [Theory]
    [InlineData(7f, 5f)]
    [InlineData(1f, 2f)]
    [InlineData(3.5f, 3.5f)]
    public void MinMax_clamps_to_its_range(float value, float expected) => Assert.Equal(expected, new MinMax(2, 5).Clamp(value));

    [Fact]
    public void MinMax_draws_within_its_range_and_copies_by_value()
    {
        var range = new MinMax(2, 5);
        for (int i = 0; i < 1000; i++) Assert.InRange(range.RandomValue, 2f, 5f);
        // With equal ends the draw has a single possible result, so this also covers a range of
        // zero width.
        Assert.Equal(4f, new MinMax(4, 4).RandomValue);
        var copy = range;
        copy.Max = 10;
        Assert.Equal(5f, range.Max);
    }
}
