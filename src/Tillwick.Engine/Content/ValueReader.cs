// Turns YAML nodes into field values: numbers, bools, strings, enums, vectors, colours, arrays, lists, nested data,
// references to objects and components (resolved after the tree is built), assets and event lists.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>Per-file state of a read: where errors go and the references waiting for the whole tree.</summary>
public sealed class ReadContext(string file, ContentErrors errors)
{
    public string File { get; } = file;
    public ContentErrors Errors { get; } = errors;
    /// <summary>Path of the object being read, for messages.</summary>
    public string ObjectPath { get; set; } = "";
    internal readonly List<PendingReference> Pending = new();
    internal readonly List<PendingEvents> PendingEvents = new();
    /// <summary>
    /// The part of <see cref="ObjectPath"/> that belongs to where a prefab is placed ("Levels/Level1/"), left out of
    /// messages so an error in a prefab reads the same from every scene that places it.
    /// </summary>
    internal string PathPrefix { get; set; } = "";
    /// <summary>While references are resolved: the file the reference was written in, when not <see cref="File"/>.</summary>
    internal string? FileOverride { get; set; }
    /// <summary>References resolve only in the scene being built and the persistent one (a check beside a running scene).</summary>
    internal bool Isolated { get; init; }

    /// <summary><see cref="ObjectPath"/> as messages show it.</summary>
    internal string DisplayPath =>
        PathPrefix.Length > 0 && ObjectPath.StartsWith(PathPrefix, StringComparison.Ordinal) ? ObjectPath[PathPrefix.Length..] : ObjectPath;
    /// <summary>Components that add objects once the file's own objects are built (<see cref="ISceneBuildStep"/>).</summary>
    internal readonly List<(ISceneBuildStep Step, SceneObject Owner)> BuildSteps = new();
    /// <summary>Object that relative references start from (a prefab's root); null means the scene root.</summary>
    internal SceneObject? ReferenceBase { get; set; }
    /// <summary>
    /// Objects of the scene being built by their path, so finding a parent or a reference does not scan the scene.
    /// Only an object that the plain path search would find first is listed; anything else falls back to that search.
    /// </summary>
    internal Dictionary<string, SceneObject>? PathIndex { get; set; }

    /// <summary>Lists <paramref name="obj"/>; <paramref name="parentPath"/>, when given, is its parent's path.</summary>
    internal void Index(SceneObject obj, string? parentPath = null) => IndexAt(obj, parentPath);

    /// <summary>Lists the object and returns its path (null when it is not listed).</summary>
    private string? IndexAt(SceneObject obj, string? parentPath)
    {
        if (PathIndex is not { } index || obj.IsDestroyed) return null;
        var parent = obj.Transform.Parent?.SceneObject;
        string key;
        if (parent is null) key = obj.Name;
        else
        {
            var parentKey = parentPath ?? parent.Path;
            if (!index.TryGetValue(parentKey, out var listed) || !ReferenceEquals(listed, parent)) return null;
            key = parentKey + "/" + obj.Name;
        }
        index.TryAdd(key, obj);
        return key;
    }

    /// <summary>Lists <paramref name="obj"/> and its whole subtree (a prefab instance, built by another reader).</summary>
    internal void IndexTree(SceneObject obj)
    {
        if (PathIndex is null) return;
        IndexTree(obj, null);
    }

    // Each level's path is made once from its parent's (walking up from every object made a string per level).
    private void IndexTree(SceneObject obj, string? parentPath)
    {
        var path = IndexAt(obj, parentPath);
        if (path is null) return; // an object that is not listed lists no children either: their parent is not found by path
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) IndexTree(children[i].SceneObject, path);
    }

    internal SceneObject? Indexed(string path, Scene? scene) =>
        PathIndex is { } index && index.TryGetValue(path, out var o) && !o.IsDestroyed && ReferenceEquals(o.Scene, scene) ? o : null;

    public void Error(YamlNode node, string message, bool needsPlacement = false)
    {
        var path = DisplayPath;
        Errors.Add(FileOverride ?? File, node.Line(), path.Length > 0 ? $"{path}: {message}" : message, needsPlacement);
    }
}

/// <summary>An event list whose calls are bound once the tree is built.</summary>
internal sealed record PendingEvents(EventList List, YamlSequenceNode Node, string ObjectPath, SceneObject? Base, string File);

internal sealed record PendingReference(YamlNode Node, Type Type, Action<object?> Set, string ObjectPath, SceneObject? Base, string File);

public static class ValueReader
{
    private sealed class Invalid { public static readonly Invalid Value = new(); }

    private static readonly Action<object?> NoSetter = static _ => { };
    private static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>Sets the public fields of <paramref name="target"/> from a mapping, skipping keys in <paramref name="skip"/>.</summary>
    public static void ReadFields(object target, YamlMappingNode map, ReadContext ctx, params string[] skip)
    {
        var type = target.GetType();
        foreach (var kv in map.Children)
        {
            var key = kv.Key.Scalar() ?? "";
            if (Array.IndexOf(skip, key) >= 0) continue;
            var field = FieldOf(type, key);
            if (field is null)
            {
                ctx.Error(kv.Key, $"{type.Name} has no field '{key}'");
                continue;
            }
            var value = Read(kv.Value, field.FieldType, ctx, null);
            if (value is Invalid) continue;
            if (value is PendingMarker) SetLast(ctx, v => field.SetValue(target, v));
            else field.SetValue(target, value);
        }
    }

    // Kept by type, then by name: tables of reference types only, whose code comes compiled ahead of time with the runtime
    // (a table keyed by a pair would be compiled at its first use, in the middle of the first load). Read without a lock
    // (the warm-up workers fill it while the main thread builds): a type's table by name is never changed once
    // published, a look-up that adds names publishes a new one.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, FieldInfo?>> _fields = new();
    private static readonly object _fieldsWrite = new();

    /// <summary>The settable public field <paramref name="name"/> of <paramref name="type"/>, or null; looked up once per type and name.</summary>
    private static FieldInfo? FieldOf(Type type, string name)
    {
        if (_fields.TryGetValue(type, out var known) && known.TryGetValue(name, out var field)) return field;
        var found = Settable(type, name);
        Publish(type, [(name, found)]);
        return found;
    }

    private static FieldInfo? Settable(Type type, string name) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false } f ? f : null;

    // Adds names to a type's table (the first answer for a name stays).
    private static void Publish(Type type, List<(string Name, FieldInfo? Field)> found)
    {
        lock (_fieldsWrite)
        {
            _fields.TryGetValue(type, out var now);
            var next = now is null ? new Dictionary<string, FieldInfo?>(found.Count, StringComparer.Ordinal) : new Dictionary<string, FieldInfo?>(now, StringComparer.Ordinal);
            foreach (var (name, field) in found) next.TryAdd(name, field);
            _fields[type] = next;
        }
    }

    /// <summary>Looks up every public field of <paramref name="type"/> ahead of a read (a worker thread, during a load).</summary>
    internal static void WarmFields(Type type)
    {
        var found = new List<(string, FieldInfo?)>();
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            found.Add((f.Name, Settable(type, f.Name)));
            // An enum's names are read by the runtime at its first parse: here instead of in the build.
            var t = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>) ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
            if (t.IsEnum) _ = Enum.GetNames(t);
        }
        Publish(type, found);
    }

    private sealed class PendingMarker { public static readonly PendingMarker Value = new(); }

    /// <summary>Gives the reference just deferred by a read (whose result was the marker) the setter that stores it.</summary>
    private static void SetLast(ReadContext ctx, Action<object?> set) => ctx.Pending[^1] = ctx.Pending[^1] with { Set = set };

    /// <summary>
    /// Reads a value of <paramref name="type"/>. References are deferred: <paramref name="setLater"/> receives them
    /// once the tree is built (the result is then a marker and must not be stored). Without a setter, the caller gives the
    /// deferred reference one when it gets the marker (so no setter is made for the many values that are no reference).
    /// </summary>
    internal static object? Read(YamlNode node, Type type, ReadContext ctx, Action<object?>? setLater)
    {
        if (type == typeof(Physics.LayerSet)) return ReadLayerSet(node, ctx);
        if (IsReference(type))
        {
            if (node.IsNull()) return null;
            if (node is not YamlMappingNode) { ctx.Error(node, $"expected a reference {{ ref: path }} for {type.Name}"); return Invalid.Value; }
            ctx.Pending.Add(new PendingReference(node, type, setLater ?? NoSetter, ctx.DisplayPath, ctx.ReferenceBase, ctx.File));
            return PendingMarker.Value;
        }
        if (typeof(EventList).IsAssignableFrom(type))
        {
            var list = (EventList)Activator.CreateInstance(type)!;
            if (node.IsNull()) return list;
            if (node is not YamlSequenceNode seq) { ctx.Error(node, "expected a list of calls"); return Invalid.Value; }
            ctx.PendingEvents.Add(new PendingEvents(list, seq, ctx.DisplayPath, ctx.ReferenceBase, ctx.File));
            return list;
        }
        if (type.IsArray)
        {
            if (node.IsNull()) return Array.CreateInstance(type.GetElementType()!, 0);
            if (node is not YamlSequenceNode seq) { ctx.Error(node, $"expected a list for {Describe(type)}"); return Invalid.Value; }
            var elem = type.GetElementType()!;
            var array = Array.CreateInstance(elem, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int index = i;
                var v = Read(seq.Children[i], elem, ctx, null);
                if (v is PendingMarker) SetLast(ctx, x => array.SetValue(x, index));
                if (v is Invalid or PendingMarker) continue;
                array.SetValue(v, i);
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            if (node.IsNull()) return list;
            if (node is not YamlSequenceNode seq) { ctx.Error(node, $"expected a list for {Describe(type)}"); return Invalid.Value; }
            foreach (var child in seq.Children)
            {
                int index = list.Count;
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
                var v = Read(child, elem, ctx, null);
                if (v is PendingMarker) SetLast(ctx, x => list[index] = x);
                if (v is Invalid or PendingMarker) continue;
                list[index] = v;
            }
            return list;
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (node.IsNull()) return null;
            var path = node.Scalar();
            if (path is null) { ctx.Error(node, $"expected an asset path for {type.Name}"); return Invalid.Value; }
            try { return AssetDatabase.Load(path, type); }
            catch (ContentException e)
            {
                // A wrong path or kind is a mistake here; a mistake inside the asset is reported against the asset's own file.
                if (e.InNaming) ctx.Error(node, $"asset '{path}': {e.Errors[0].Message}");
                else ctx.Errors.AddRange(e.Errors);
                return Invalid.Value;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
            {
                ctx.Error(node, $"asset '{path}': {e.Message}");
                return Invalid.Value;
            }
        }
        if (node is YamlScalarNode scalar)
        {
            if (TryScalar(scalar, type, out var value, out var problem)) return value;
            ctx.Error(node, problem);
            return Invalid.Value;
        }
        if (node is YamlSequenceNode vec && TryVector(vec, type, ctx, out var vector)) return vector;
        if (node is YamlMappingNode map && IsPlainData(type))
        {
            // Plain data of an abstract type names its concrete type with "type:" (animator state behaviours).
            if (type.IsAbstract && map.Get("type") is { } typeNode)
            {
                var concrete = TypeRegistry.Find(typeNode.Scalar() ?? "");
                if (concrete is null || !type.IsAssignableFrom(concrete) || concrete.IsAbstract) { ctx.Error(typeNode, $"unknown {type.Name} type '{typeNode.Scalar()}'"); return Invalid.Value; }
                var made = Activator.CreateInstance(concrete)!;
                ReadFields(made, map, ctx, "type");
                return made;
            }
            object data;
            try { data = Activator.CreateInstance(type)!; }
            catch (MissingMethodException) { ctx.Error(node, $"{type.Name} cannot be made from content"); return Invalid.Value; }
            ReadFields(data, map, ctx);
            return data;
        }
        ctx.Error(node, $"expected {Describe(type)}");
        return Invalid.Value;
    }

    // A layer set: a list of layer names, one name, Everything, Nothing or an integer of bits.
    private static object ReadLayerSet(YamlNode node, ReadContext ctx)
    {
        var names = new List<string>();
        if (node is YamlSequenceNode seq) { foreach (var c in seq.Children) names.Add(c.Scalar() ?? ""); }
        else if (node is YamlScalarNode s && !node.IsNull()) names.Add(s.Value ?? "");
        else if (!node.IsNull()) { ctx.Error(node, "expected a list of layer names"); return Invalid.Value; }
        var set = Physics.LayerSet.Parse(names, out var problem);
        if (set is null) { ctx.Error(node, problem ?? "expected a list of layer names"); return Invalid.Value; }
        return set.Value;
    }

    internal static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ||
        (type.IsInterface && type != typeof(IEnumerable) && !type.IsGenericType);

    private static bool IsPlainData(Type type) =>
        (type.IsClass || type.IsValueType) && !type.IsPrimitive && type != typeof(string) && !type.IsEnum;

    public static string Describe(Type type)
    {
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(int) || type == typeof(long)) return "an integer";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text";
        if (type == typeof(Vector2)) return "a vector [x, y]";
        if (type == typeof(Vector3)) return "a vector [x, y, z]";
        if (type == typeof(Vector4)) return "a vector [x, y, z, w]";
        if (type == typeof(Quaternion)) return "a rotation [x, y, z] in degrees";
        if (type == typeof(Color)) return "a colour [r, g, b, a] or \"#rrggbb\"";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (type.IsArray) return $"a list of {Describe(type.GetElementType()!)}";
        return type.Name;
    }

    internal static bool TryScalar(YamlScalarNode node, Type type, out object? value, out string problem)
    {
        // The message is made only for a value that does not read (naming an enum's values is not cheap).
        if (TryScalar(node, type, out value)) { problem = ""; return true; }
        problem = $"'{node.Value ?? ""}' is not {Describe(type)}";
        return false;
    }

    /// <summary>Enum values by type and text (null: not a value of the type), boxed once.</summary>
    private static readonly Dictionary<Type, Dictionary<string, object?>> _enums = new();

    internal static bool TryScalar(YamlScalarNode node, Type type, out object? value)
    {
        var text = node.Value ?? "";
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = node.IsNull() ? null : text; return true; }
        if (type == typeof(float)) { if (float.TryParse(text, NumberStyles.Float, inv, out var f) && float.IsFinite(f)) { value = f; return true; } return false; }
        if (type == typeof(double)) { if (double.TryParse(text, NumberStyles.Float, inv, out var d) && double.IsFinite(d)) { value = d; return true; } return false; }
        if (type == typeof(int)) { if (int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; } return false; }
        if (type == typeof(long)) { if (long.TryParse(text, NumberStyles.Integer, inv, out var l)) { value = l; return true; } return false; }
        if (type == typeof(bool))
        {
            if (text is "true" or "True" or "yes") { value = BoxedTrue; return true; }
            if (text is "false" or "False" or "no") { value = BoxedFalse; return true; }
            return false;
        }
        if (type.IsEnum)
        {
            lock (_enums)
            {
                if (!_enums.TryGetValue(type, out var byText)) _enums[type] = byText = new Dictionary<string, object?>(StringComparer.Ordinal);
                if (!byText.TryGetValue(text, out value))
                    byText[text] = value = Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!) ? e : null;
            }
            return value is not null;
        }
        if (type == typeof(Color) && Color.TryParseHex(text, out var c)) { value = c; return true; }
        if (type == typeof(Vector3) && float.TryParse(text, NumberStyles.Float, inv, out var s3) && float.IsFinite(s3)) { value = new Vector3(s3); return true; }
        return false;
    }

    private static bool TryVector(YamlSequenceNode seq, Type type, ReadContext ctx, out object? value)
    {
        value = null;
        int n = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : type == typeof(Vector4) ? 4 :
                type == typeof(Quaternion) ? 3 : type == typeof(Color) ? 4 : 0;
        if (n == 0) return false;
        Span<float> nums = stackalloc float[4];
        int count = seq.Children.Count;
        bool okCount = type == typeof(Color) ? count is 3 or 4 : type == typeof(Quaternion) ? count is 3 or 4 : count == n;
        if (!okCount) { ctx.Error(seq, $"expected {Describe(type)}"); value = Invalid.Value; return true; }
        for (int i = 0; i < count; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out nums[i]) || !float.IsFinite(nums[i]))
            {
                ctx.Error(seq.Children[i], $"expected {Describe(type)}");
                value = Invalid.Value;
                return true;
            }
        }
        if (type == typeof(Quaternion) && count == 4 && nums[0] == 0 && nums[1] == 0 && nums[2] == 0 && nums[3] == 0)
        {
            ctx.Error(seq, "a rotation of four zeros has no direction");
            value = Invalid.Value;
            return true;
        }
        if (type == typeof(Vector2)) value = new Vector2(nums[0], nums[1]);
        else if (type == typeof(Vector3)) value = new Vector3(nums[0], nums[1], nums[2]);
        else if (type == typeof(Vector4)) value = new Vector4(nums[0], nums[1], nums[2], nums[3]);
        else if (type == typeof(Quaternion))
            value = count == 4 ? Quaternion.Normalize(new Quaternion(nums[0], nums[1], nums[2], nums[3])) : MathUtil.FromEulerDegrees(new Vector3(nums[0], nums[1], nums[2]));
        else value = new Color(nums[0], nums[1], nums[2], count == 4 ? nums[3] : 1f);
        return true;
    }
}
