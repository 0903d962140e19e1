// The physics queries game code calls: ray casts and overlap tests on the current runtime's world.
using System.Numerics;

namespace Tillwick.Engine.Physics;

/// <summary>
/// Queries on the physics world of <see cref="Runtime.Current"/>. Distances are world units; directions need not be
/// normalised. Trigger volumes are ignored unless <c>includeTriggers</c> is true; colliders whose layer is not in
/// <c>mask</c> are ignored. A ray that starts inside a shape hits it at distance 0 with a zero normal. Nothing here allocates.
/// </summary>
public static class PhysicsQuery
{
    private static PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    /// <summary>World gravity (units/s²).</summary>
    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>The nearest collider hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, out RayHit hit, bool includeTriggers = false) =>
        World.Cast(origin, direction, maxDistance, mask, out hit, includeTriggers);

    /// <summary>Whether anything in <paramref name="mask"/> lies along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, bool includeTriggers = false) =>
        World.Cast(origin, direction, maxDistance, mask, out _, includeTriggers);

    /// <summary>Every collider along the ray (one hit each, nearest first) into <paramref name="results"/>; returns how many were written.</summary>
    public static int CastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerSet mask, RayHit[] results, bool includeTriggers = false) =>
        World.CastAll(origin, direction, maxDistance, mask, results, includeTriggers);

    /// <summary>Colliders overlapping the sphere into <paramref name="results"/>; returns how many were written.</summary>
    public static int OverlapSphere(Vector3 center, float radius, LayerSet mask, ColliderShape[] results, bool includeTriggers = false) =>
        World.OverlapSphere(center, radius, mask, results, includeTriggers);
}
