// Marks a scene object as a goal the guidance line can lead to.
namespace Tillwick.Game;

/// <summary>No fields and no behaviour: <see cref="PathManager.FindPath"/> draws the line to the first active one it finds.</summary>
public sealed class PathTarget : Behaviour
{
}
