/*
 * Checks the engine's own transform arithmetic against System.Numerics. Two tests build parent
 * chains from SceneObject transforms and compare world matrix, inverse and position with values
 * computed by the library; the other two feed many seeded random inputs to the static math
 * helpers. Most comparisons are exact, so rewriting a formula into an algebraically equal one can
 * fail them through rounding alone. Only the Euler angles have a tolerance.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Each row is position, Euler angles in degrees and scale. After the plain identity come
    /// values of very different size, mirrored axes, a scale of zero on one axis and angles close
    /// to 90 and 180 degrees.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Placements => new()
    {
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        { new Vector3(1.5f, -2.25f, 300.125f), new Vector3(10f, 45f, -30f), new Vector3(2f, 0.5f, 1f) },
        { new Vector3(-0.001f, 1e4f, 7f), new Vector3(179f, -91f, 33.3f), new Vector3(-1f, 3f, 0.25f) },
        { new Vector3(5f, 0f, -5f), new Vector3(0f, 270f, 0f), new Vector3(0f, 1f, 1f) },
        { new Vector3(1e-7f, -1e-7f, 0f), new Vector3(89.99f, 0.01f, -179.99f), new Vector3(1e-3f, 1e3f, -7f) },
    };

    /// <summary>The world placement of a chain is the product scale × rotation × translation up the parents, number for number.</summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_world_matrix_is_the_product_of_scale_rotation_and_translation_up_the_chain(Vector3 position, Vector3 euler, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, keepWorld: false);
        parent.LocalPosition = new Vector3(3f, -1f, 0.5f);
        parent.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, 30f, 10f));
        parent.LocalScale = new Vector3(1f, 2f, 0.5f);
        child.LocalPosition = position;
        child.LocalRotation = MathUtil.FromEulerDegrees(euler);
        child.LocalScale = scale;

        static Matrix4x4 Product(Transform t) =>
            Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        // System.Numerics multiplies row vectors from the left, so the child's matrix comes first
        // and the parent's last; the other way round gives a different placement.
        var expected = Product(child) * Product(parent);
        Assert.Equal(expected, child.LocalToWorld);
        Assert.Equal(expected.Translation, child.Position);
    }

    /// <summary>The inverse placement (kept between changes) is the inverse of the world matrix after any change up the chain.</summary>
    [Fact]
    public void The_inverse_placement_follows_every_change_up_the_chain()
    {
        using var host = new HeadlessHost();
        var top = new SceneObject("Top").Transform;
        var middle = new SceneObject("Middle").Transform;
        var child = new SceneObject("Child").Transform;
        var other = new SceneObject("Other").Transform;
        middle.SetParent(top, keepWorld: false);
        child.SetParent(middle, keepWorld: false);
        other.LocalPosition = new Vector3(-4f, 2f, 9f);
        // Reads the inverse twice on purpose: the first read follows a change, the second must
        // return the same value with nothing changed in between.
        void Check()
        {
            Matrix4x4.Invert(child.LocalToWorld, out var expected);
            Assert.Equal(expected, child.WorldToLocal);
            Assert.Equal(expected, child.WorldToLocal);
        }
        Check();
        // The changes touch the grandparent, the parent, the child itself and finally the parent
        // link, with a check after each. A level that failed to pass its change down would leave a
        // stale inverse in the child.
        top.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(10f, 70f, -5f)); Check();
        middle.LocalScale = new Vector3(2f, 0.5f, 1f); Check();
        child.LocalPosition = new Vector3(1f, 2f, 3f); Check();
        top.Position = new Vector3(5f, 0f, -3f); Check();
        child.SetParent(other, keepWorld: false); Check();
        // A scale of zero has no inverse: Matrix4x4.Invert returns false and fills its result with
        // NaN, and WorldToLocal must hold the same.
        other.LocalScale = Vector3.Zero; Check();

        // A position set under a parent is the world point placed through the parent's current inverse.
        var under = new SceneObject("Under").Transform;
        under.SetParent(middle, keepWorld: false);
        under.Position = new Vector3(1f, 1f, 1f);
        top.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0f, -40f, 0f));
        // The same world point is set again after the top has turned. The local position must come
        // out anew from the turned parent, so an inverse kept from the first assignment would give
        // the wrong number.
        under.Position = new Vector3(1f, 1f, 1f);
        Matrix4x4.Invert(middle.LocalToWorld, out var inverse);
        Assert.Equal(Transform.TransformPosition(new Vector3(1f, 1f, 1f), inverse), under.LocalPosition);
    }

    /// <summary>The transform's own quaternion product and turning of a vector give the library's numbers bit for bit.</summary>
    [Fact]
    public void The_placement_math_matches_the_library_bit_for_bit()
    {
        // The fixed seed makes every run use the same numbers, so a failure can be repeated.
        var random = new Random(1234);
        float[] special = [0f, -0f, 1f, -1f, 0.5f, 1e-20f, -3e7f, 0.70710677f];
        // An index divisible by 5 picks a special value; others give a number within ±2 times a
        // power of ten from 0.001 to 1000. Since callers pass neighbouring indices, special and
        // ordinary values are mixed within one quaternion or vector.
        float Next(int i) => i % 5 == 0 ? special[random.Next(special.Length)] : (float)(random.NextDouble() * 4 - 2) * MathF.Pow(10, random.Next(-3, 4));
        // Comparing bit patterns tells 0 from -0, which == treats as equal. The matrix checks
        // below use == and so let a differing sign of zero pass.
        static int[] Bits(params float[] v) => Array.ConvertAll(v, BitConverter.SingleToInt32Bits);
        for (int i = 0; i < 20000; i++)
        {
            var a = new Quaternion(Next(i), Next(i + 1), Next(i + 2), Next(i + 3));
            var b = new Quaternion(Next(i + 4), Next(i), Next(i + 1), Next(i + 2));
            var v = new Vector3(Next(i + 3), Next(i + 4), Next(i));
            var p = a * b;
            var q = Transform.Multiply(a, b);
            Assert.Equal(Bits(p.X, p.Y, p.Z, p.W), Bits(q.X, q.Y, q.Z, q.W));
            var u = Quaternion.Normalize(a);
            var expected = Vector3.Transform(v, u);
            var actual = Transform.Rotate(v, u);
            Assert.Equal(Bits(expected.X, expected.Y, expected.Z), Bits(actual.X, actual.Y, actual.Z));
            var s = new Vector3(Next(i + 1), Next(i + 2), Next(i + 3));
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(u) * Matrix4x4.CreateTranslation(v);
            var n = Transform.LocalMatrix(v, u, s);
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(m[r, c] == n[r, c], $"{r},{c}: {m[r, c]} against {n[r, c]} for {u} {s}");
            // Gives a matrix with rotation, uneven scale and a translation in X and Y, so that
            // product and point placement are tried with more than the output of LocalMatrix.
            var k = Matrix4x4.CreateFromYawPitchRoll(Next(i), Next(i + 2), Next(i + 4)) * Matrix4x4.CreateScale(Next(i + 1), 1f, Next(i + 3));
            k.M41 = Next(i + 2); k.M42 = Next(i + 3);
            var placed = Vector3.Transform(v, k);
            var ourPlaced = Transform.TransformPosition(v, k);
            Assert.Equal(Bits(placed.X, placed.Y, placed.Z), Bits(ourPlaced.X, ourPlaced.Y, ourPlaced.Z));
            var product = n * k;
            var ours = Transform.Multiply(n, k);
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    Assert.True(product[r, c] == ours[r, c], $"product {r},{c}: {product[r, c]} against {ours[r, c]}");
        }
    }

    /// <summary>Rotations from Euler angles are the library's, to within the last bits of its sines and cosines, the same way round.</summary>
    [Fact]
    public void Euler_angles_give_the_library_rotation()
    {
        var random = new Random(99);
        for (int i = 0; i < 5000; i++)
        {
            // The first four rounds use fixed angles: none, a quarter turn, a half turn, and a mix
            // beyond a full turn (725 is two turns and 5 degrees). The rest are random between
            // -360 and 360.
            var e = i < 4
                ? new Vector3[] { Vector3.Zero, new(90, 0, 0), new(0, 180, 0), new(-30, 725, 400) }[i]
                : new Vector3((float)(random.NextDouble() * 720 - 360), (float)(random.NextDouble() * 720 - 360), (float)(random.NextDouble() * 720 - 360));
            // The library takes yaw, pitch, roll, which are the Y, X and Z angles, hence the
            // changed order of the arguments.
            var expected = Quaternion.CreateFromYawPitchRoll(e.Y * MathUtil.Deg2Rad, e.X * MathUtil.Deg2Rad, e.Z * MathUtil.Deg2Rad);
            var actual = MathUtil.FromEulerDegrees(e);
            // A quaternion and its negative describe the same rotation, but comparing component by
            // component accepts only the library's sign.
            Assert.True(MathF.Abs(expected.X - actual.X) < 1e-6f && MathF.Abs(expected.Y - actual.Y) < 1e-6f
                && MathF.Abs(expected.Z - actual.Z) < 1e-6f && MathF.Abs(expected.W - actual.W) < 1e-6f, $"{e}: {actual} against {expected}");
        }
    }
}
