// A loaded scene: a name and its ordered root objects.
namespace Tillwick.Engine;

public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    // Membership test for the roots, so adding one costs the same in a scene of ten objects or of a hundred thousand.
    private readonly HashSet<SceneObject> _rootSet = new(ReferenceEqualityComparer.Instance);

    internal Scene(string name, string? file = null) { Name = name; File = file; }

    public string Name { get; }
    /// <summary>The content file it was loaded from, if any.</summary>
    public string? File { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>False while an asynchronous load has built the scene but not activated it yet.</summary>
    public bool IsActivated { get; internal set; } = true;
    /// <summary>Scene-wide settings read from the file (fog, sun, ambient light, sky colour).</summary>
    public SceneSettings Settings { get; } = new();

    internal void AddRoot(SceneObject obj) { if (_rootSet.Add(obj)) _roots.Add(obj); }

    internal void RemoveRoot(SceneObject obj)
    {
        if (!_rootSet.Remove(obj)) return;
        // Objects are mostly removed from the end (the last one made, a whole scene unloaded back to front).
        if (_roots.Count > 0 && ReferenceEquals(_roots[^1], obj)) _roots.RemoveAt(_roots.Count - 1);
        else _roots.Remove(obj);
    }
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    /// <summary>Visits every object of the scene depth-first in file order.</summary>
    public void Visit(Action<SceneObject> visitor)
    {
        foreach (var root in _roots.ToArray()) VisitTree(root, visitor);
    }

    internal static void VisitTree(SceneObject obj, Action<SceneObject> visitor)
    {
        visitor(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) VisitTree(children[i].SceneObject, visitor);
    }

    /// <summary>Finds an object by path from the scene root ("a/b/c").</summary>
    public SceneObject? FindPath(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>Lighting and atmosphere of a scene. Colours are linear 0..1 RGBA.</summary>
public sealed class SceneSettings
{
    public bool Fog = true;
    public Color FogColor = new(0.78f, 0.86f, 0.93f, 1f);
    public float FogStart = 60f;
    public float FogEnd = 180f;
    public Color SkyColor = new(0.55f, 0.75f, 0.95f, 1f);
    public Color AmbientColor = new(0.45f, 0.45f, 0.5f, 1f);
    public Color SunColor = new(1f, 0.95f, 0.85f, 1f);
    public System.Numerics.Vector3 SunDirection = new(-0.4f, -1f, -0.3f);
}
