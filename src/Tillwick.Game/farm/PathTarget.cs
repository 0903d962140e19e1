// Marks a scene object as a goal the guidance line can lead to.
namespace Tillwick.Game;

/// <summary>
/// No fields and no behaviour: <see cref="PathManager.FindPath"/> draws the line to the first active one it finds.
/// Each target is listed from its creation (its object's first switch-on) to its destruction, so the guidance line
/// picks the live ones from this short list instead of walking the whole scene for them.
/// </summary>
public sealed class PathTarget : Behaviour
{
    private static readonly List<PathTarget> _made = new(32);
    static PathTarget() => Runtime.Resetting += () => _made.Clear();

    /// <summary>The targets created and not destroyed since the runtime began, in the order they were made.</summary>
    internal static List<PathTarget> Made => _made;

    protected override void OnCreated() => _made.Add(this);

    protected override void OnDestroyed()
    {
        // By reference, by hand: the list's own search would make an equality comparer at its first use in play.
        for (int i = _made.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_made[i], this)) { _made.RemoveAt(i); return; }
    }
}
