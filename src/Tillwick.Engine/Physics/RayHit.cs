// What a ray cast reports.
using System.Numerics;

namespace Tillwick.Engine.Physics;

/// <summary>One ray hit: world point and surface normal, distance from the ray origin and the collider hit.</summary>
public struct RayHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal at the point, facing the ray; zero when the ray starts inside the shape.</summary>
    public Vector3 Normal;
    public float Distance;
    public ColliderShape Collider;

    /// <summary>The body the collider is attached to, or null for a static collider.</summary>
    public readonly PhysicsBody? Body => Collider?.AttachedBody;
    public readonly Transform Transform => Collider.Transform;
}
