// The tag test the trigger-volume scripts share.
namespace Tillwick.Game;

internal static class TagCheck
{
    /// <summary>Whether <paramref name="other"/> is alive and its scene object carries <paramref name="tag"/>.</summary>
    public static bool Carries(Component other, string? tag) => tag is not null && other.IsAlive && other.SceneObject.CompareTag(tag);
}
