// An area that agents walk around without being a collider (water, flower beds).
using System.Numerics;

namespace Tillwick.Engine.Navigation;

/// <summary>
/// Blocks the navigation grid over an area of its object, read when a grid is baked: an ellipse of radii
/// <see cref="Radius"/> × the object's X and Z scale when <see cref="Radius"/> is above 0, else a box of
/// <see cref="Size"/> (X and Z, local units). It takes no part in physics.
/// </summary>
public sealed class NavigationObstacle : Behaviour
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;
    public float Radius;

    internal Footprint Footprint(float grow)
    {
        var t = Transform;
        var s = t.LossyScale;
        var c = t.TransformPoint(Center);
        var ax = Vector3.Transform(Vector3.UnitX, t.Rotation);
        var axis = new Vector2(ax.X, ax.Z);
        if (axis.LengthSquared() < 1e-8f) axis = Vector2.UnitX;
        var centre = new Vector2(c.X, c.Z);
        return Radius > 0
            ? Navigation.Footprint.Ellipse(centre, axis, Radius * MathF.Abs(s.X), Radius * MathF.Abs(s.Z), grow)
            : Navigation.Footprint.Box(centre, axis, MathF.Abs(Size.X * s.X) * 0.5f, MathF.Abs(Size.Z * s.Z) * 0.5f, grow);
    }
}
