// Sets an object on the ground when the scene starts, so props on rolling ground need no hand-measured heights.
namespace Tillwick.Engine.Terrain;

/// <summary>At start, moves the object's world Y to the active terrain's height under it plus <see cref="Offset"/>.</summary>
public sealed class GroundSnap : Behaviour
{
    public float Offset;

    protected internal override void OnStarted()
    {
        var terrain = Terrain.Active;
        if (terrain is null) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = terrain.GetHeight(p.X, p.Z) + Offset };
    }
}
