// A sphere collider.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tillwick.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="ColliderShape.Center"/>; scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : ColliderShape
{
    public float Radius = 0.5f;

    internal override bool Fields(out Vector4 a, out Vector4 b) { a = new Vector4(Radius, 0f, 0f, 0f); b = new Vector4(Center, 0f); return true; }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Abs(scale);
        float r = MathF.Max(1e-3f, Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        into.Add(Place(new SphereShape(r), offset + Vector3.Transform(Center * scale, rotation), rotation));
    }
}
