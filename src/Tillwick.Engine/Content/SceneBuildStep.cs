// Components that add objects to their scene while it is built, from a list kept elsewhere (generated cards, levels).
namespace Tillwick.Engine.Content;

/// <summary>
/// A component that adds objects to the scene being built, after every object of the file is built and before the
/// references are resolved: what it places can refer to the scene, and the scene can refer to what it places.
/// It runs the same way when the scene is checked, so its errors reach the validator and the load.
/// </summary>
public interface ISceneBuildStep
{
    void BuildStep(SceneBuildSite site);

    /// <summary>
    /// Called as soon as the component is made, while the rest of the file is still being built: the place to start
    /// reading, on worker threads, the prefabs that <see cref="BuildStep"/> will place (<see cref="PrefabFiles.ReadAhead"/>).
    /// </summary>
    void BuildStarted() { }
}

/// <summary>What a build step may do: find objects of the scene being built, place prefabs, report errors.</summary>
public sealed class SceneBuildSite
{
    private readonly SceneBuilder _builder;

    internal SceneBuildSite(SceneBuilder builder, SceneObject owner)
    {
        _builder = builder;
        Owner = owner;
    }

    /// <summary>The object that carries the step.</summary>
    public SceneObject Owner { get; }

    /// <summary>An object of the scene being built, by path from the scene root ("Levels/Level1").</summary>
    public SceneObject? FindPath(string path) => _builder.Scene?.FindPath(path) ?? Owner.Transform.Root.Find(path)?.SceneObject;

    /// <summary>
    /// Places the prefab at <paramref name="prefab"/> (content-relative) under <paramref name="parent"/> as
    /// <paramref name="name"/>; its errors join the scene's, told as coming from <paramref name="file"/>:<paramref name="line"/>.
    /// </summary>
    public SceneObject? PlacePrefab(string prefab, SceneObject parent, string name, string file, int line)
    {
        var obj = _builder.PlacePrefab(prefab, parent, file, line);
        if (obj is not null)
        {
            obj.Name = name;
            _builder.Context.IndexTree(obj);
        }
        return obj;
    }

    public void Error(string file, int line, string message) => _builder.Context.Errors.Add(file, line, message);
}

/// <summary>
/// An engine component told by the build as soon as its fields are read from the file, while the rest of the scene is
/// still being built: the place to start, on a worker, work that only its fields decide (from a copy of them).
/// </summary>
internal interface IFieldsRead
{
    void FieldsRead();
}
