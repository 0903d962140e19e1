// The accessor rule the scene managers share: the stored instance while it lives, else the first one in the loaded scenes.
namespace Tillwick.Game;

internal static class SceneSingleton
{
    /// <summary>Returns <paramref name="stored"/> when it is live; otherwise finds the first live <typeparamref name="T"/> among the loaded scene objects, stores it and returns it (null when there is none).</summary>
    public static T? Get<T>(ref T? stored) where T : Component
    {
        if (!Component.Live(stored)) stored = SceneObject.FindFirst<T>();
        return stored;
    }
}
