// The camera the renderer draws from. The camera brain (Cameras/) places it; without a brain its transform places it.
namespace Tillwick.Engine.Rendering;

public sealed class SceneCamera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 400f;
    /// <summary>Higher draws later (on top); the highest enabled camera is the main one.</summary>
    public int Depth;
    /// <summary>Clear colour; when its alpha is 0 the scene's sky colour is used.</summary>
    public Color Background = Color.Clear;

    private static readonly List<SceneCamera> _enabled = new(4);

    /// <summary>The enabled camera with the highest depth (the first enabled on a tie), or null.</summary>
    public static SceneCamera? Main
    {
        get
        {
            SceneCamera? best = null;
            foreach (var c in _enabled) if (best is null || c.Depth > best.Depth) best = c;
            return best;
        }
    }

    protected internal override void OnEnabled() => _enabled.Add(this);
    protected internal override void OnDisabled() => ListSearch.RemoveSame(_enabled, this);

    static SceneCamera() => Runtime.Resetting += () => _enabled.Clear();
}
