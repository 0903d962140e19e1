// Second pass of a load: resolves references to objects and components and binds event list calls.
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// Turns the references and event calls that a read left queued in the ReadContext into live
/// objects, components and delegates. ResolveAll goes through ctx.Pending first, handing each value
/// found to the entry's Set, then through ctx.PendingEvents, where Bind adds one BoundCall per call
/// to the event list. Both look objects up with FindObject, and Bind goes back to TryResolve when a
/// call's argument is itself a reference. The objects and components that may be named must exist
/// before it runs: a path not found then is reported and not tried again.
/// </summary>
internal static class ReferenceResolver
{
    public static void ResolveAll(ReadContext ctx, Scene? scene)
    {
        // Paths were stored as messages show them; each error goes to the file the reference was written in.
        var prefix = ctx.PathPrefix;
        ctx.PathPrefix = "";
        foreach (var p in ctx.Pending)
        {
            ctx.ObjectPath = p.ObjectPath;
            ctx.FileOverride = p.File;
            // Set runs only on success, so a failed reference, already reported by TryResolve,
            // leaves its target as it was and the loop goes on. The cast requires that only
            // mapping nodes are queued.
            if (TryResolve((YamlMappingNode)p.Node, p.Type, ctx, scene, p.Base, out var value)) p.Set(value);
        }
        foreach (var (list, node, path, b, file) in ctx.PendingEvents)
        {
            ctx.ObjectPath = path;
            ctx.FileOverride = file;
            foreach (var call in node.Children) Bind(list, call, ctx, scene, b);
        }
        // Emptied so that another pass on the same context does not apply these entries twice.
        ctx.Pending.Clear();
        ctx.PendingEvents.Clear();
        ctx.ObjectPath = "";
        ctx.FileOverride = null;
        ctx.PathPrefix = prefix;
    }

    /// <summary>
    /// With a basis, the root of the prefab the reference was written in, the path is tried below
    /// that root first, so a prefab finds its own child before a scene object of the same path.
    /// </summary>
    private static SceneObject? FindObject(string path, Scene? scene, SceneObject? basis, ReadContext ctx)
    {
        if (basis is not null)
        {
            if (path == ".") return basis;
            var t = basis.Transform.Find(path);
            if (t is not null) return t.SceneObject;
            // A prefab root that is in no scene has nothing outside itself to search, so the
            // running scenes are not consulted.
            if (basis.Scene is null) return null;
        }
        // The index is asked first; the walk through the tree covers a path for which it has no
        // answer.
        var found = (scene is null ? null : ctx.Indexed(path, scene)) ?? scene?.FindPath(path);
        // A scene checked beside the running one must not lean on the running one's objects.
        return found ?? (ctx.Isolated ? Runtime.Current.Scenes.Persistent.FindPath(path) : Runtime.Current.Scenes.FindPath(path));
    }

    // A prefab's reference out of itself holds or not depending on the scene; say which placement it failed in.
    private static string Placement(SceneObject? basis, ReadContext ctx)
    {
        var source = basis?.Source;
        // Source has the form file:line. For a reference written in a prefab whose root has the
        // source "level.yaml:12", the message gains " (placed at level.yaml:12)"; when the source
        // is in the reference's own file, nothing is added.
        if (source is null || ctx.FileOverride is not { } file || source.StartsWith(file + ":", StringComparison.Ordinal)) return "";
        return $" (placed at {source})";
    }

    /// <summary>
    /// Reports its own error before it returns false, so callers add none. An object or its
    /// Transform is answered directly; for other types the object's components are searched,
    /// narrowed by 'component' when given.
    /// </summary>
    private static bool TryResolve(YamlMappingNode map, Type type, ReadContext ctx, Scene? scene, SceneObject? basis, out object? value)
    {
        value = null;
        var refNode = map.Get("ref");
        var path = refNode?.Scalar();
        if (string.IsNullOrEmpty(path)) { ctx.Error(map, "a reference needs 'ref: path'"); return false; }
        // An unknown key is reported without stopping, so the reference is still resolved and its
        // other mistakes show in the same load.
        foreach (var kv in map.Children)
            if (kv.Key.Scalar() is not ("ref" or "component")) ctx.Error(kv.Key, $"unknown reference key '{kv.Key.Scalar()}'");
        var obj = FindObject(path, scene, basis, ctx);
        if (obj is null) { ctx.Error(refNode!, $"reference to missing object '{path}'{Placement(basis, ctx)}", needsPlacement: basis is not null); return false; }
        if (type == typeof(SceneObject)) { value = obj; return true; }
        if (type == typeof(Transform)) { value = obj.Transform; return true; }
        var compNode = map.Get("component");
        Type wanted = type;
        if (compNode is not null)
        {
            var name = compNode.Scalar() ?? "";
            var named = TypeRegistry.Find(name);
            if (named is null || !typeof(Component).IsAssignableFrom(named)) { ctx.Error(compNode, $"unknown component type '{name}'"); return false; }
            // The named type must fit the field: a field of type Behaviour accepts a type derived
            // from Behaviour, but not a component outside that branch.
            if (!type.IsAssignableFrom(named)) { ctx.Error(compNode, $"{name} is not a {type.Name}"); return false; }
            wanted = named;
        }
        // The first match in component order wins when the object carries several.
        foreach (var c in obj.Components)
            if (wanted.IsInstanceOfType(c)) { value = c; return true; }
        ctx.Error(compNode ?? refNode!, $"object '{path}' has no {wanted.Name}");
        return false;
    }

    /// <summary>
    /// Binds one entry of an event list. A structural or lookup failure is reported and returns
    /// before AddCall, so the list holds only calls that can run, and the entries after it are
    /// still bound.
    /// </summary>
    private static void Bind(EventList list, YamlNode node, ReadContext ctx, Scene? scene, SceneObject? basis)
    {
        if (node is not YamlMappingNode map) { ctx.Error(node, "an event call must be { ref, component, call, arg }"); return; }
        foreach (var kv in map.Children)
            if (kv.Key.Scalar() is not ("ref" or "component" or "call" or "arg")) ctx.Error(kv.Key, $"unknown event call key '{kv.Key.Scalar()}'");
        var path = map.Get("ref")?.Scalar();
        var methodNode = map.Get("call");
        var methodName = methodNode?.Scalar();
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(methodName)) { ctx.Error(map, "an event call needs 'ref' and 'call'"); return; }
        var obj = FindObject(path, scene, basis, ctx);
        if (obj is null) { ctx.Error(map.Get("ref")!, $"event call to missing object '{path}'{Placement(basis, ctx)}", needsPlacement: basis is not null); return; }
        var compNode = map.Get("component");
        object target;
        Type targetType;
        Component? component = null;
        if (compNode is null)
        {
            target = obj;
            targetType = typeof(SceneObject);
            if (methodName != nameof(SceneObject.SetActive)) { ctx.Error(methodNode!, $"event call '{methodName}' on an object needs a component (only SetActive is callable on the object)"); return; }
        }
        else
        {
            var typeName = compNode.Scalar() ?? "";
            var type = TypeRegistry.Find(typeName);
            if (type is null || !typeof(Component).IsAssignableFrom(type)) { ctx.Error(compNode, $"unknown component type '{typeName}'"); return; }
            component = obj.Get(type);
            if (component is null) { ctx.Error(compNode, $"object '{path}' has no {typeName}"); return; }
            target = component;
            // Methods are looked up on the component's runtime type, not on the type named in the
            // file.
            targetType = component.GetType();
        }
        var argNode = map.Get("arg");
        // Generic methods are left out because the file gives no type arguments to close them
        // with. Several overloads may remain.
        var candidates = targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.Name == methodName && !m.IsGenericMethodDefinition).ToArray();
        if (candidates.Length == 0) { ctx.Error(methodNode!, $"{targetType.Name} has no public method '{methodName}'"); return; }
        if (argNode is null)
        {
            // Only a method with no parameters at all fits a call without 'arg'; one whose
            // parameters are optional does not count.
            var m0 = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (m0 is null) { ctx.Error(methodNode!, $"{targetType.Name}.{methodName} needs an argument"); return; }
            list.AddCall(new BoundCall(MakeAction(m0, target, null), obj, component, methodName, null));
            return;
        }
        var one = candidates.Where(m => m.GetParameters().Length == 1).ToArray();
        if (one.Length == 0) { ctx.Error(argNode, $"{targetType.Name}.{methodName} takes no argument"); return; }
        // Prefer the overload whose parameter type reads the argument without conversion.
        foreach (var m in one.OrderBy(m => Rank(m.GetParameters()[0].ParameterType, argNode)))
        {
            var pt = m.GetParameters()[0].ParameterType;
            if (!IsAllowedArgument(pt)) continue;
            if (ValueReader.IsReference(pt))
            {
                if (argNode is not YamlMappingNode refMap) continue;
                // A reference that fails has been reported by TryResolve, so the call is given up
                // here; trying further overloads would add a second error for one mistake.
                if (!TryResolve(refMap, pt, ctx, scene, basis, out var refValue)) return;
                list.AddCall(new BoundCall(MakeAction(m, target, refValue), obj, component, methodName, refValue));
                return;
            }
            if (argNode is YamlScalarNode s && ValueReader.TryScalar(s, pt, out var v) && (pt != typeof(string) || s.Value is not null))
            {
                list.AddCall(new BoundCall(MakeAction(m, target, v), obj, component, methodName, v));
                return;
            }
        }
        // Reached when no one-parameter overload accepted the argument; the message lists what
        // each of them takes.
        var kinds = string.Join(" or ", one.Select(m => ValueReader.Describe(m.GetParameters()[0].ParameterType)));
        ctx.Error(argNode, $"{targetType.Name}.{methodName} takes {kinds}; '{(argNode as YamlScalarNode)?.Value ?? "the given value"}' does not fit");
    }

    /// <summary>
    /// Lower ranks are tried first. With overloads for int, float and string, a plain 3 ranks them
    /// 0, 1 and 4, a quoted "3" ranks string 0 and the others 4, and 0.5 ranks float 0. The rank
    /// only sets the order: Bind still tries an overload ranked 4 if those before it did not fit.
    /// </summary>
    private static int Rank(Type pt, YamlNode arg)
    {
        if (arg is not YamlScalarNode s) return ValueReader.IsReference(pt) ? 0 : 5;
        var text = s.Value ?? "";
        if (s.Style != YamlDotNet.Core.ScalarStyle.Plain) return pt == typeof(string) ? 0 : 4;
        if (text is "true" or "false") return pt == typeof(bool) ? 0 : 4;
        if (int.TryParse(text, out _)) return pt == typeof(int) ? 0 : pt == typeof(float) ? 1 : 4;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) return pt == typeof(float) ? 0 : 4;
        return pt == typeof(string) ? 0 : 4;
    }

    private static bool IsAllowedArgument(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || ValueReader.IsReference(t);

    /// <summary>
    /// Wraps the method, its target and the argument fixed at bind time into an Action without
    /// parameters. It expects at most one parameter and an argument already converted to that
    /// parameter's type, as the casts below do not convert.
    /// </summary>
    private static Action MakeAction(MethodInfo m, object target, object? arg)
    {
        if (m.GetParameters().Length == 0)
        {
            if (m.ReturnType == typeof(void)) return (Action)m.CreateDelegate(typeof(Action), target);
            // A method that returns a value does not fit Action, so it is invoked by reflection
            // and its result dropped; an exception it throws arrives wrapped in a
            // TargetInvocationException.
            return () => m.Invoke(target, null);
        }
        var pt = m.GetParameters()[0].ParameterType;
        if (m.ReturnType == typeof(void))
        {
            // One binding per argument kind the calls take (no generic method made for each at run time).
            if (pt == typeof(bool)) { var d = m.CreateDelegate<Action<bool>>(target); var v = (bool)arg!; return () => d(v); }
            if (pt == typeof(int)) { var d = m.CreateDelegate<Action<int>>(target); var v = (int)arg!; return () => d(v); }
            if (pt == typeof(float)) { var d = m.CreateDelegate<Action<float>>(target); var v = (float)arg!; return () => d(v); }
            if (!pt.IsValueType)
            {
                // String and reference parameters come here. BindOne is found by name, so it must
                // stay private, static and without overloads, or this lookup has to change with
                // it.
                var bind = typeof(ReferenceResolver).GetMethod(nameof(BindOne), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(pt);
                return bind.CreateDelegate<Func<MethodInfo, object, object?, Action>>()(m, target, arg);
            }
        }
        var args = new[] { arg };
        return () => m.Invoke(target, args);
    }

    /// <summary>
    /// Casts the delegate and the argument once, at bind time, so that raising the event costs a
    /// plain delegate call. The class constraint is why MakeAction handles bool, int and float
    /// itself.
    /// </summary>
    private static Action BindOne<T>(MethodInfo m, object target, object? arg) where T : class
    {
        var d = (Action<T>)m.CreateDelegate(typeof(Action<T>), target);
        var value = (T?)arg;
        return () => d(value!);
    }
}
