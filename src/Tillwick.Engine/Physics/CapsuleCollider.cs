// A capsule collider, upright by default.
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tillwick.Engine.Physics;

public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (end to end, caps included) along
/// <see cref="Direction"/>, around <see cref="ColliderShape.Center"/>. A character's capsule usually has its centre at
/// half its height so that the object's origin is at its feet.
/// </summary>
public sealed class CapsuleCollider : ColliderShape
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public CapsuleAxis Direction = CapsuleAxis.Y;

    internal override bool Fields(out Vector4 a, out Vector4 b) { a = new Vector4(Radius, Height, (float)Direction, 0f); b = new Vector4(Center, 0f); return true; }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var s = Abs(scale);
        float along = Direction switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        float across = Direction switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(1e-3f, Radius * across);
        float cylinder = MathF.Max(0f, Height * along - 2f * r);
        // Jitter2's capsule lies along its local Y axis; its length is the cylindrical part.
        var axisTurn = Direction switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(Place(new CapsuleShape(r, cylinder), offset + Vector3.Transform(Center * scale, rotation), rotation * axisTurn));
    }
}
