// Finds component, asset and data types by their short name for content files.
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Tillwick.Engine.Content;

/// <summary>
/// Content names types by their short name. An assembly's public types are listed by name from its metadata, which
/// loads none of them; a type is loaded when a file first names it (or a warm-up worker asks for every type), and
/// kept when it is a component, asset, state behaviour or sequence track. Where two assemblies or two types share a
/// name, the first such type in the order they were listed is the one found. (Loading every type of the engine to
/// list them was most of the first scene's first look-up.)
/// </summary>
public static class TypeRegistry
{
    // Read without the lock for a type found already (the warm-up workers take the lock while the main thread builds).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>Types listed but not looked at yet, by short name, in the order they were listed.</summary>
    /// <remarks>A type listed from metadata is named by its token in its module (0: by its full name), loaded without parsing a name.</remarks>
    private static readonly Dictionary<string, List<(Assembly Assembly, string FullName, int Token)>> _listed = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly object _gate = new();

    /// <summary>
    /// Registers the types of an assembly (the game's), ahead of those of the other assemblies loaded now that reference
    /// the engine (listed too: listing is cheap). Assemblies loaded later are found at the first name not found.
    /// </summary>
    public static void Register(Assembly assembly)
    {
        lock (_gate)
        {
            Scan(assembly);
            ScanLoaded();
        }
    }

    public static Type? Find(string name)
    {
        if (_byName.TryGetValue(name, out var found)) return found;
        lock (_gate)
        {
            if (Resolve(name) is { } t) return t;
            ScanLoaded();
            return Resolve(name);
        }
    }

    /// <summary>Every type found so far (in no particular order), each listed type looked at first (warm-up workers).</summary>
    internal static Type[] Known()
    {
        // One thread looks at the listed types while the others that ask wait for it; the types are loaded outside the
        // table's lock, which a look-up on the main thread then never waits on for long.
        lock (_knownGate)
        {
            string[] names;
            lock (_gate) names = [.. _listed.Keys];
            foreach (var name in names) ResolveAside(name);
            lock (_gate) return [.. _byName.Values];
        }
    }

    private static readonly object _knownGate = new();

    /// <summary>
    /// Shows <paramref name="visit"/> the types found so far, then each listed type as it is looked at, until it returns
    /// false: only as many listed types are loaded as it needs.
    /// </summary>
    internal static void Visit(Func<Type, bool> visit)
    {
        Type[] found;
        string[] names;
        lock (_gate)
        {
            found = [.. _byName.Values];
            names = [.. _listed.Keys];
        }
        foreach (var t in found) if (!visit(t)) return;
        foreach (var name in names)
            if (ResolveAside(name) is { } t && !visit(t)) return;
    }

    /// <summary>
    /// Looks at the listed types of <paramref name="name"/> outside the lock (a worker loading types never holds up a
    /// look-up); the type kept for the name when this thread is the one that settled it, else null.
    /// </summary>
    private static Type? ResolveAside(string name)
    {
        List<(Assembly, string, int)>? candidates;
        (Assembly, string, int)[] copy;
        lock (_gate)
        {
            if (!_listed.TryGetValue(name, out candidates)) return null;
            copy = [.. candidates];
        }
        var picked = Pick(copy);
        lock (_gate)
        {
            // Taken as picked unless another thread got there first or more of the name were listed since.
            if (!_listed.TryGetValue(name, out var now) || !ReferenceEquals(now, candidates) || now.Count != copy.Length) return null;
            _listed.Remove(name);
            if (picked is null) return null;
            _byName.TryAdd(name, picked);
            return picked;
        }
    }

    // The kept type of that name, looking at the listed ones of the name in order until one is kept.
    private static Type? Resolve(string name)
    {
        if (_byName.TryGetValue(name, out var known)) return known;
        if (!_listed.Remove(name, out var candidates)) return null;
        if (Pick(candidates) is not { } t) return null;
        _byName[name] = t;
        return t;
    }

    /// <summary>The first of the listed types that is kept (the same answer on any thread).</summary>
    private static Type? Pick(IEnumerable<(Assembly Assembly, string FullName, int Token)> candidates)
    {
        foreach (var (assembly, fullName, token) in candidates)
        {
            Type? t;
            try { t = token != 0 ? assembly.ManifestModule.ResolveType(token) : assembly.GetType(fullName, throwOnError: false); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { continue; }
            if (t is not null && Keeps(t)) return t;
        }
        return null;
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
        if (!ListFromMetadata(a)) ListByLoading(a);
    }

    /// <summary>Lists the public, concrete, non-generic types of <paramref name="a"/> by name without loading them; false when its metadata cannot be read.</summary>
    private static unsafe bool ListFromMetadata(Assembly a)
    {
        MetadataReader reader;
        try
        {
            if (!a.TryGetRawMetadata(out byte* blob, out int length)) return false;
            reader = new MetadataReader(blob, length);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or NotSupportedException) { return false; }
        var found = new List<(string Name, string FullName, int Token)>();
        try
        {
            foreach (var handle in reader.TypeDefinitions)
            {
                var def = reader.GetTypeDefinition(handle);
                if (!IsListed(def)) continue;
                found.Add((reader.GetString(def.Name), FullName(reader, def), MetadataTokens.GetToken(handle)));
            }
        }
        catch (BadImageFormatException) { return false; }
        foreach (var (name, fullName, token) in found) List(name, a, fullName, token);
        return true;
    }

    // Public or nested public, not abstract (nor an interface or a static class), no generic parameters.
    private static bool IsListed(TypeDefinition def)
    {
        const TypeAttributes skip = TypeAttributes.Abstract | TypeAttributes.Interface;
        if ((def.Attributes & skip) != 0 || def.GetGenericParameters().Count > 0) return false;
        var visibility = def.Attributes & TypeAttributes.VisibilityMask;
        return visibility is TypeAttributes.Public or TypeAttributes.NestedPublic;
    }

    private static string FullName(MetadataReader reader, TypeDefinition def)
    {
        var outer = def.GetDeclaringType();
        if (!outer.IsNil) return FullName(reader, reader.GetTypeDefinition(outer)) + "+" + reader.GetString(def.Name);
        var ns = reader.GetString(def.Namespace);
        return ns.Length == 0 ? reader.GetString(def.Name) : ns + "." + reader.GetString(def.Name);
    }

    private static void ListByLoading(Assembly a)
    {
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !t.IsPublic && !t.IsNestedPublic || t.FullName is not { } full) continue;
            List(t.Name, a, full, 0);
        }
    }

    private static void List(string name, Assembly a, string fullName, int token)
    {
        if (_byName.ContainsKey(name)) return; // a type of that name is kept already: it stays the one found
        if (!_listed.TryGetValue(name, out var list)) _listed[name] = list = new List<(Assembly, string, int)>(1);
        list.Add((a, fullName, token));
    }

    private static bool Keeps(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && (t.IsPublic || t.IsNestedPublic) &&
        (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Animation.StateBehaviour).IsAssignableFrom(t) ||
         typeof(Cutscenes.SequenceTrack).IsAssignableFrom(t));
}
