/*
 * Checks the small static helpers of ASMethods: damping, turning and aligning transforms, finding
 * the closest transform, and choosing between two values. Damping is plain arithmetic and needs no
 * host. The tests that create scene objects first open a HeadlessHost and keep it until they end.
 */
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;

namespace Tillwick.Game.Tests.Core;

public class ASMethodsTests
{
    [Fact]
    public void Damp_is_the_same_whatever_the_frame_rate()
    {
        float at60 = 0f, at15 = 0f;
        // Both loops cover one second. A step leaves e^(-3 * dt) of the gap, and the product over
        // a second is e^(-3) however it is divided, so both end near 9.502.
        for (int i = 0; i < 60; i++) at60 = ASMethods.Damp(at60, 10f, 3f, 1f / 60f);
        for (int i = 0; i < 15; i++) at15 = ASMethods.Damp(at15, 10f, 3f, 1f / 15f);
        Assert.Equal(10f * (1f - MathF.Exp(-3f)), at60, 3);
        Assert.Equal(at60, at15, 3);
        Assert.Equal(10f, ASMethods.Damp(0f, 10f, 1000f, 1f)); // clamped: never overshoots
        var v = ASMethods.Damp(Vector3.Zero, new Vector3(2, 4, 6), 3f, 1f);
        Assert.Equal(new Vector3(2, 4, 6) * (1f - MathF.Exp(-3f)), v);
    }

    [Fact]
    public void Look_at_turns_the_heading_only_and_align_copies_both()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("T").Transform;
        ASMethods.LookAt(new Vector3(10, 50, 0), t); // far above and to the side: only the heading changes
        // The point is 10 to the side and 50 up. Had the pitch been followed, the forward
        // direction would point mostly upward instead of along X.
        Assert.Equal(new Vector3(1, 0, 0), Round(t.Forward));
        var target = new SceneObject("Spot").Transform;
        target.Position = new Vector3(1, 2, 3);
        target.EulerAngles = new Vector3(0, 90, 0);
        ASMethods.Align(t, target);
        Assert.Equal(target.Position, t.Position);
        Assert.True(MathUtil.Angle(target.Rotation, t.Rotation) < 0.01f);
    }

    [Fact]
    public void Closest_takes_the_earliest_on_a_tie_and_none_from_an_empty_array()
    {
        using var host = new HeadlessHost();
        Transform At(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            return o.Transform;
        }
        var a = At("A", -2); var b = At("B", 2); var c = At("C", 5);
        // A at -2 and B at 2 are equally far from the origin, so the order in the array decides.
        Assert.Same(a, ASMethods.GetClosestTranfrom([a, b, c], Vector3.Zero));
        Assert.Same(c, ASMethods.GetClosestTranfrom([a, b, c], At("From", 4)));
        Assert.Null(ASMethods.GetClosestTranfrom([], Vector3.Zero));
        // C comes first in the array although B is nearer, so returning the first element would
        // fail here.
        var colliders = new ColliderShape[] { c.SceneObject.Add<SphereCollider>(), b.SceneObject.Add<SphereCollider>() };
        Assert.Same(b, ASMethods.GetClosestTranfrom(colliders, At("Origin", 0)));
        Assert.Equal(2.5f, ASMethods.BoolCondition(true, 2.5f, 1f));
        Assert.Equal("n", ASMethods.BoolCondition(false, "p", "n"));
    }

    /// <summary>
    /// Takes off the small rounding errors of the rotation, so that the direction can be compared
    /// exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
