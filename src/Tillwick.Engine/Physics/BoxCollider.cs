// A box collider.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tillwick.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full edge lengths, local space) around <see cref="ColliderShape.Center"/>.</summary>
public sealed class BoxCollider : ColliderShape
{
    public Vector3 Size = Vector3.One;

    internal override bool Fields(out Vector4 a, out Vector4 b) { a = new Vector4(Size, 0f); b = new Vector4(Center, 0f); return true; }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var size = Vector3.Max(Abs(Size * scale), new Vector3(1e-3f));
        into.Add(Place(new BoxShape(size.X, size.Y, size.Z), offset + Vector3.Transform(Center * scale, rotation), rotation));
    }
}
