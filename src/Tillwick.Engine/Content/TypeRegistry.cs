// Finds component, asset and data types by their short name for content files.
using System.Reflection;

namespace Tillwick.Engine.Content;

public static class TypeRegistry
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly object _gate = new();

    /// <summary>Registers the types of an assembly (the game's). Assemblies referencing the engine are found on their own once loaded.</summary>
    public static void Register(Assembly assembly)
    {
        lock (_gate) Scan(assembly);
    }

    public static Type? Find(string name)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var t)) return t;
            ScanLoaded();
            return _byName.GetValueOrDefault(name);
        }
    }

    /// <summary>A copy of the types found so far (in no particular order).</summary>
    internal static Type[] Known()
    {
        lock (_gate) return [.. _byName.Values];
    }

    private static void ScanLoaded()
    {
        try { Scan(Assembly.Load("Tillwick.Game")); } catch { /* engine-only runs */ }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Scan(a);
    }

    private static void Scan(Assembly a)
    {
        if (!_scanned.Add(a)) return;
        var engine = typeof(Component).Assembly;
        if (a != engine && !a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) return;
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !t.IsPublic && !t.IsNestedPublic) continue;
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t) && !typeof(Animation.StateBehaviour).IsAssignableFrom(t) &&
                !typeof(Cutscenes.SequenceTrack).IsAssignableFrom(t)) continue;
            _byName.TryAdd(t.Name, t);
        }
    }
}
