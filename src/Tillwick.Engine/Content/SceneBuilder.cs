// Builds object trees from scene and prefab files: objects, placement, components and their fields, prefab overrides.
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// Builds object trees from parsed YAML, collecting mistakes in the ReadContext and going on with
/// the next item where it can. BuildScene and BuildPrefabRoot both lead to BuildObject, which
/// creates and parents the object, then lets ApplyObjectKeys apply its keys and recurse into
/// components and children. A 'prefab' key goes to InstantiatePrefabPath, which runs a second
/// SceneBuilder with its own context on that file and moves the references, event calls and build
/// steps it queued to the outer context. RunBuildSteps comes after the tree is built and before
/// references are resolved, because steps add objects and may queue more references.
/// </summary>
internal sealed class SceneBuilder(ReadContext ctx, Scene? scene)
{
    /// <summary>
    /// A new key needs an entry here and a case in ApplyObjectKeys. 'name' and 'prefab' have no
    /// case there because BuildObject reads them before the other keys are applied.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "prefab", "overrides"];
    /// <summary>
    /// Paths of the prefabs now being instantiated, copied into each nested builder so that a cycle
    /// running through several files is noticed.
    /// </summary>
    private readonly HashSet<string> _prefabStack = new();

    public ReadContext Context => ctx;
    public Scene? Scene => scene;

    /// <summary>Builds the "objects:" of a scene file and the scene's settings.</summary>
    public void BuildScene(YamlMappingNode root)
    {
        foreach (var kv in root.Children)
        {
            var key = kv.Key.Scalar();
            // 'objects' is left for after the loop, so the settings are applied before any object
            // is built, wherever they stand in the file.
            if (key is "scene" or "objects") continue;
            if (key == "settings")
            {
                if (kv.Value is YamlMappingNode s && scene is not null) ValueReader.ReadFields(scene.Settings, s, ctx);
                else if (kv.Value is not YamlMappingNode) ctx.Error(kv.Value, "settings must be a mapping");
                continue;
            }
            ctx.Error(kv.Key, $"unknown scene key '{key}' (expected scene, settings, objects)");
        }
        var objects = root.Get("objects");
        // A missing or empty list is a scene without objects, not an error.
        if (objects is null || objects.IsNull()) return;
        if (objects is not YamlSequenceNode seq) { ctx.Error(objects, "objects must be a list"); return; }
        foreach (var child in seq.Children) BuildObject(child, null);
    }

    /// <summary>Builds one object (and its subtree) under <paramref name="parent"/> (null: a scene root).</summary>
    /// <remarks><paramref name="parentPath"/>, when given, is <paramref name="parent"/>'s path (a build knows it, and walking up
    /// for it made a string per level for every object).</remarks>
    public SceneObject? BuildObject(YamlNode node, SceneObject? parent, string? parentPath = null)
    {
        if (node is not YamlMappingNode map) { ctx.Error(node, "an object must be a mapping with at least a name"); return null; }
        var nameNode = map.Get("name");
        var fullName = nameNode?.Scalar();
        var prefabNode = map.Get("prefab");
        SceneObject? obj;
        var previousPath = ctx.ObjectPath;
        if (prefabNode is not null)
        {
            // The reason for a null has been reported by then, so it is only passed on.
            obj = InstantiatePrefabFile(prefabNode, parent);
            if (obj is null) return null;
            if (fullName is not null) obj.Name = LastSegment(fullName, out _);
            // Indexing waits until the instance has its final name, as the index is searched by
            // path.
            ctx.IndexTree(obj);
        }
        else
        {
            if (string.IsNullOrEmpty(fullName)) { ctx.Error(map, "an object needs a name"); return null; }
            var name = LastSegment(fullName, out var namedParent);
            var actualParent = parent;
            if (namedParent is not null)
            {
                // A name such as "Walls/Door" creates Door under Walls, looked up below the parent
                // when there is one and from the scene root otherwise.
                actualParent = ResolveParentPath(namedParent, parent);
                if (actualParent is null) { ctx.Error(nameNode!, $"parent '{namedParent}' of '{name}' not found (list it before its children)"); return null; }
            }
            // Only a root is handed the scene; a child is placed by SetParent, with keepWorld
            // false so that its position, rotation and scale count as local to the parent.
            obj = new SceneObject(name, actualParent is null ? scene : null);
            if (actualParent is not null) obj.Transform.SetParent(actualParent.Transform, keepWorld: false);
            // parentPath describes the parent passed in, so it is of no use once a slash in the
            // name has led to another parent.
            ctx.Index(obj, actualParent is not null && ReferenceEquals(actualParent, parent) ? parentPath : null);
        }
        // For a prefab instance this replaces the source its root got from the prefab file with
        // the placing file and line, which ReferenceResolver.Placement later shows in messages.
        obj.SetSource(ctx.File, map.Line());
        var up = obj.Transform.Parent;
        // With parentPath "Levels" and the name "Level1" the path is joined to "Levels/Level1"
        // without walking up; obj.Path is asked only when the parent is not the one that
        // parentPath belongs to.
        ctx.ObjectPath = up is null ? obj.Name : parentPath is not null && ReferenceEquals(up.SceneObject, parent) ? parentPath + "/" + obj.Name : obj.Path;
        // Comes after parenting and after ObjectPath is set, since children, components and error
        // messages all build on that path. The finally puts the caller's path back even when a key
        // throws.
        try { ApplyObjectKeys(obj, map, isPrefabInstance: prefabNode is not null); }
        finally { ctx.ObjectPath = previousPath; }
        return obj;
    }

    /// <summary>
    /// Finds only objects that are already built, which is why a parent has to be listed before the
    /// children that name it.
    /// </summary>
    private SceneObject? ResolveParentPath(string path, SceneObject? under)
    {
        if (under is not null) return under.Transform.Find(path)?.SceneObject;
        return ctx.Indexed(path, scene) ?? scene?.FindPath(path);
    }

    /// <summary>
    /// "A/B/C" gives "C" with parent "A/B", and "Door" gives "Door" with no parent. A slash in
    /// first place, as in "/Door", also gives no parent.
    /// </summary>
    private static string LastSegment(string fullName, out string? parentPath)
    {
        var i = fullName.LastIndexOf('/');
        parentPath = i > 0 ? fullName[..i] : null;
        return i >= 0 ? fullName[(i + 1)..] : fullName;
    }

    /// <summary>
    /// Applies the keys in file order. isPrefabInstance permits 'overrides' and lets BuildComponent
    /// write into components the prefab already has; ApplyOverrides passes true for a prefab's
    /// children as well.
    /// </summary>
    private void ApplyObjectKeys(SceneObject obj, YamlMappingNode map, bool isPrefabInstance)
    {
        foreach (var kv in map.Children)
        {
            var key = kv.Key.Scalar() ?? "";
            if (Array.IndexOf(ObjectKeys, key) < 0) { ctx.Error(kv.Key, $"unknown object key '{key}'"); continue; }
            var v = kv.Value;
            switch (key)
            {
                case "tag":
                    obj.Tag = v.Scalar() ?? "Untagged";
                    break;
                case "layer":
                    var ln = v.Scalar() ?? "";
                    // A number from 0 to 31 is taken as it is. Other text, 40 included, is looked
                    // up as a layer name and reported if there is none.
                    if (int.TryParse(ln, out var num) && num is >= 0 and < 32) obj.Layer = num;
                    else if (Layers.TryGet(ln, out var named)) obj.Layer = named;
                    else ctx.Error(v, $"unknown layer '{ln}'");
                    break;
                case "active":
                    // The result is used straight from the return value, so the setter passed in
                    // does nothing. If no bool comes back the object keeps its state; position,
                    // rotation and scale below work the same way.
                    if (ValueReader.Read(v, typeof(bool), ctx, _ => { }) is bool b) obj.SetActive(b);
                    break;
                case "position":
                    if (ValueReader.Read(v, typeof(Vector3), ctx, _ => { }) is Vector3 p) obj.Transform.LocalPosition = p;
                    break;
                case "rotation":
                    if (ValueReader.Read(v, typeof(Quaternion), ctx, _ => { }) is Quaternion q) obj.Transform.LocalRotation = q;
                    break;
                case "scale":
                    if (ValueReader.Read(v, typeof(Vector3), ctx, _ => { }) is Vector3 s) obj.Transform.LocalScale = s;
                    break;
                case "components":
                    if (v is YamlSequenceNode comps) foreach (var c in comps.Children) BuildComponent(obj, c, isPrefabInstance);
                    else if (!v.IsNull()) ctx.Error(v, "components must be a list");
                    break;
                case "children":
                    if (v is YamlSequenceNode kids)
                    {
                        foreach (var k in kids.Children)
                        {
                            // Both callers set ctx.ObjectPath to obj's path before calling, so it
                            // can be handed to each child as parentPath.
                            var saved = ctx.ObjectPath; // the path of obj
                            BuildObject(k, obj, saved);
                            ctx.ObjectPath = saved;
                        }
                    }
                    else if (!v.IsNull()) ctx.Error(v, "children must be a list");
                    break;
                case "overrides":
                    if (!isPrefabInstance) { ctx.Error(kv.Key, "'overrides' is only for prefab instances"); break; }
                    ApplyOverrides(obj, v);
                    break;
            }
        }
    }

    /// <summary>overrides: { "Child/Path": { components: [...], position: ..., active: ... } }</summary>
    private void ApplyOverrides(SceneObject root, YamlNode node)
    {
        if (node is not YamlMappingNode map) { ctx.Error(node, "overrides must map child paths to object keys"); return; }
        foreach (var kv in map.Children)
        {
            var path = kv.Key.Scalar() ?? "";
            var target = root.Transform.Find(path)?.SceneObject;
            if (target is null) { ctx.Error(kv.Key, $"prefab has no child '{path}'"); continue; }
            if (kv.Value is not YamlMappingNode m) { ctx.Error(kv.Value, "an override must be a mapping"); continue; }
            // Children are found by path, so a rename here would change the path that later
            // overrides and references use.
            if (m.Get("name") is { } n) { ctx.Error(n, "an override cannot rename a prefab's child"); continue; }
            var saved = ctx.ObjectPath;
            ctx.ObjectPath = target.Path;
            ApplyObjectKeys(target, m, isPrefabInstance: true);
            ctx.ObjectPath = saved;
        }
    }

    /// <summary>
    /// Reads one component entry into a new component or, with mayOverride, into one the object
    /// already has. An entry with an unusable type is reported and skipped, and the object keeps
    /// its other components.
    /// </summary>
    private void BuildComponent(SceneObject obj, YamlNode node, bool mayOverride)
    {
        if (node is not YamlMappingNode map) { ctx.Error(node, "a component must be a mapping with a type"); return; }
        var typeNode = map.Get("type");
        var typeName = typeNode?.Scalar();
        if (typeName is null) { ctx.Error(map, "a component needs a type"); return; }
        var type = TypeRegistry.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type)) { ctx.Error(typeNode!, $"unknown component type '{typeName}'"); return; }
        Component? component = null;
        // On a prefab instance an entry changes the first component of exactly that type which is
        // still Pending, so only the listed fields differ from the prefab. A derived type does not
        // match, and without a match a new component is added.
        if (mayOverride)
            foreach (var existing in obj.Components)
                if (existing.GetType() == type && existing.Stage == ComponentStage.Pending) { component = existing; break; }
        if (component is null)
        {
            // Activator wraps what a constructor throws, so the inner exception holds the message
            // worth showing.
            try { component = (Component)Activator.CreateInstance(type)!; }
            catch (Exception e) { ctx.Error(typeNode!, $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}"); return; }
            obj.AddQuiet(component);
        }
        if (map.Get("enabled") is { } enabledNode)
        {
            if (component is not Behaviour behaviour) ctx.Error(enabledNode, $"{typeName} has no enabled switch");
            else if (ValueReader.Read(enabledNode, typeof(bool), ctx, _ => { }) is bool on) behaviour.Enabled = on;
        }
        ValueReader.ReadFields(component, map, ctx, "type", "enabled");
        // Must follow ReadFields, because the component may start work that depends on the values
        // just read.
        if (component is IFieldsRead read) read.FieldsRead();
        if (component is ISceneBuildStep step)
        {
            // The step is only queued here, since BuildStep may look for objects further down the
            // file; BuildStarted is called at once so that reading ahead overlaps with the rest of
            // the build.
            ctx.BuildSteps.Add((step, obj));
            step.BuildStarted();
        }
    }

    /// <summary>Runs the build steps of the objects built so far, and of the objects they place, in order.</summary>
    public void RunBuildSteps()
    {
        // A step can place a prefab that carries steps of its own, which PlacePrefab appends to
        // this list. The index loop reaches them in the same run, where a foreach would throw on
        // the changed list.
        for (int i = 0; i < ctx.BuildSteps.Count; i++)
        {
            var (step, owner) = ctx.BuildSteps[i];
            var saved = ctx.ObjectPath;
            ctx.ObjectPath = owner.Path;
            try { step.BuildStep(new SceneBuildSite(this, owner)); }
            catch (ContentException e) { ctx.Errors.AddRange(e.Errors); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or FormatException)
            {
                // These exceptions become one error against the owner's file, cut from its
                // file:line source, and the next step still runs. Exceptions of other kinds end
                // the build.
                ctx.Errors.Add(owner.Source?.Split(':')[0] ?? ctx.File, 1, $"{owner.Path}: {step.GetType().Name} could not build: {e.Message}");
            }
            finally { ctx.ObjectPath = saved; }
        }
        ctx.BuildSteps.Clear();
    }

    /// <summary>Places a prefab for a build step; errors name <paramref name="file"/>:<paramref name="line"/>.</summary>
    internal SceneObject? PlacePrefab(string path, SceneObject parent, string file, int line) =>
        InstantiatePrefabPath(path, parent, message => ctx.Errors.Add(file, line, message));

    private SceneObject? InstantiatePrefabFile(YamlNode prefabNode, SceneObject? parent)
    {
        var path = prefabNode.Scalar();
        if (string.IsNullOrEmpty(path)) { ctx.Error(prefabNode, "prefab must be a path"); return null; }
        return InstantiatePrefabPath(path, parent, message => ctx.Error(prefabNode, message));
    }

    /// <summary>
    /// Shared by 'prefab' keys and build steps; the error callback decides where a placing mistake
    /// is reported, at the YAML node or at the file and line a step gave. Null means the failure
    /// has been reported.
    /// </summary>
    private SceneObject? InstantiatePrefabPath(string path, SceneObject? parent, Action<string> error)
    {
        // If A places B and B places A, the second A is refused here, before the try, so the outer
        // A keeps its entry. The finally removes a path when its instance is done, so one prefab
        // can be placed many times side by side.
        if (!_prefabStack.Add(path)) { error($"prefab '{path}' contains itself"); return null; }
        try
        {
            YamlNode root;
            try { root = PrefabFiles.Read(path); }
            catch (ContentException e)
            {
                // A wrong path is the placing file's mistake; a broken prefab is reported against the prefab itself.
                if (e.InNaming) error($"prefab '{path}': {e.Errors[0].Message}");
                else ctx.Errors.AddRange(e.Errors);
                return null;
            }
            var parentPath = parent?.Path;
            // The inner context carries the prefab's path, so mistakes inside it name that file,
            // while the shared error list keeps them together with the scene's.
            var inner = new ReadContext(path, ctx.Errors) { ObjectPath = "", PathPrefix = parentPath is null ? "" : parentPath + "/" };
            // A prefab placed under a parent gets no scene, so its own lookups cannot reach scene
            // objects while it is built; only one placed as a root is given the scene.
            var builder = new SceneBuilder(inner, parent is null ? scene : null);
            foreach (var p in _prefabStack) builder._prefabStack.Add(p);
            var obj = builder.BuildPrefabRoot(root, parent, parentPath);
            if (obj is null) return null;
            inner.ReferenceBase = obj;
            // Entries that already have a Base come from a prefab nested deeper and keep it; the
            // rest get this root. Each reference is thus resolved from the innermost prefab it was
            // written in.
            foreach (var pr in inner.Pending) ctx.Pending.Add(pr.Base is null ? pr with { Base = obj } : pr);
            foreach (var pe in inner.PendingEvents) ctx.PendingEvents.Add(pe.Base is null ? pe with { Base = obj } : pe);
            // Handed outward, so that steps inside nested prefabs wait for RunBuildSteps on the
            // outer builder.
            ctx.BuildSteps.AddRange(inner.BuildSteps);
            return obj;
        }
        finally { _prefabStack.Remove(path); }
    }

    /// <summary>Builds a prefab file's single root object; its references resolve from that root.</summary>
    public SceneObject? BuildPrefabRoot(YamlNode root, SceneObject? parent, string? parentPath = null)
    {
        if (root is not YamlMappingNode) { ctx.Error(root, "a prefab file must be one object"); return null; }
        return BuildObject(root, parent, parentPath);
    }
}

/// <summary>Prefab files, parsed once each and again when the file changed.</summary>
public static class PrefabFiles
{
    /// <summary>
    /// Throws ContentException when the file cannot be had. InNaming marks a wrong path as against
    /// broken content, and InstantiatePrefabPath uses it to choose which file to blame.
    /// </summary>
    public static YamlNode Read(string path)
    {
        string full;
        FileStamp stamp;
        try { (full, stamp) = ContentStamps.Of(path); }
        catch (ArgumentException e) { throw new ContentException(path, 1, e.Message) { InNaming = true }; }
        // An empty stamp alone does not count as a missing file; the disk is asked before the
        // error is thrown.
        if (stamp == default && !File.Exists(full)) throw new ContentException(path, 1, "file not found") { InNaming = true };
        return ParsedFiles.Read(path, full, stamp, keep: true);
    }

    public static void Clear() => ParsedFiles.Clear();

    /// <summary>
    /// Starts parsing, on worker threads, every prefab and YAML asset that <paramref name="root"/> names, and what those
    /// name, so that building the scene finds them parsed; it does not wait for them.
    /// </summary>
    public static void Prefetch(YamlNode root) => ParsedFiles.Prefetch(root);

    /// <summary>Starts parsing the prefab at <paramref name="path"/> (content-relative), and what it names, on a worker thread; does not wait.</summary>
    public static void ReadAhead(string path) => ParsedFiles.ReadAhead(path);
}
