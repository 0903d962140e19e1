// Which world axes a physics body may not move along or turn about, and how forces are applied.
namespace Tillwick.Engine.Physics;

/// <summary>Frozen motion of a body, in world axes. Named combinations exist so that content can write them.</summary>
[Flags]
public enum FrozenAxes
{
    None = 0,
    PositionX = 1 << 0,
    PositionY = 1 << 1,
    PositionZ = 1 << 2,
    RotationX = 1 << 3,
    RotationY = 1 << 4,
    RotationZ = 1 << 5,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    /// <summary>Rotation frozen about all axes and the vertical position frozen (a walking character on the ground).</summary>
    RotationAndPositionY = Rotation | PositionY,
    /// <summary>Rotation frozen except about the vertical axis.</summary>
    RotationXZ = RotationX | RotationZ,
    All = Position | Rotation,
}

/// <summary>How <see cref="PhysicsBody.AddForce"/> interprets its vector.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons over the next physics step (divided by the mass).</summary>
    Force,
    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (divided by the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}
