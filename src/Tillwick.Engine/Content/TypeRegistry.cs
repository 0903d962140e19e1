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
    // Read without the lock: the warm-up workers look at types while the main thread builds, and a look-up that found
    // the lock taken by a worker waited for it (the workers took it again and again).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> _byName = new(StringComparer.Ordinal);
    /// <summary>
    /// The listed types by short name, in the order they were listed: a table never changed once published (a scan
    /// publishes a new one), read by any thread. A type listed from metadata is named by its token in its module (0: by
    /// its full name), loaded without parsing a name.
    /// </summary>
    private static volatile Dictionary<string, (Assembly Assembly, string FullName, int Token)[]> _listed = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly object _gate = new(); // scans only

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
        if (Resolve(name) is { } t) return t;
        lock (_gate) ScanLoaded();
        return Resolve(name);
    }

    /// <summary>Every type found so far (in no particular order), each listed type looked at first (warm-up workers).</summary>
    internal static Type[] Known()
    {
        foreach (var name in _listed.Keys) Resolve(name);
        return [.. _byName.Values];
    }

    /// <summary>The kept types of every <paramref name="stride"/>-th listed name from the <paramref name="first"/> (workers sharing the listed types).</summary>
    internal static List<Type> Known(int first, int stride)
    {
        var kept = new List<Type>();
        int i = 0;
        foreach (var name in _listed.Keys)
            if (i++ % stride == first && Resolve(name) is { } t) kept.Add(t);
        return kept;
    }

    /// <summary>
    /// Shows <paramref name="visit"/> the types found so far, then each listed type as it is looked at, until it returns
    /// false: only as many listed types are loaded as it needs.
    /// </summary>
    internal static void Visit(Func<Type, bool> visit)
    {
        Type[] found = [.. _byName.Values];
        foreach (var t in found) if (!visit(t)) return;
        foreach (var name in _listed.Keys)
            if (!_byName.ContainsKey(name) && Resolve(name) is { } t && !visit(t)) return;
    }

    // The kept type of that name: the first of the listed ones of the name that is kept. Whichever thread looks first,
    // the answer is the same, and the first one stored stays.
    private static Type? Resolve(string name)
    {
        if (_byName.TryGetValue(name, out var known)) return known;
        if (!_listed.TryGetValue(name, out var candidates) || Pick(candidates) is not { } t) return null;
        return _byName.GetOrAdd(name, t);
    }

    /// <summary>The first of the listed types that is kept (the same answer on any thread).</summary>
    private static Type? Pick((Assembly Assembly, string FullName, int Token)[] candidates)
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
        var add = new List<(string Name, Assembly Assembly, string FullName, int Token)>();
        if (!ListFromMetadata(a, add)) { add.Clear(); ListByLoading(a, add); }
        if (add.Count == 0) return;
        var next = new Dictionary<string, (Assembly, string, int)[]>(_listed, StringComparer.Ordinal);
        foreach (var (name, assembly, fullName, token) in add)
            next[name] = next.TryGetValue(name, out var before) ? [.. before, (assembly, fullName, token)] : [(assembly, fullName, token)];
        _listed = next;
    }

    /// <summary>Lists the public, concrete, non-generic types of <paramref name="a"/> by name without loading them; false when its metadata cannot be read.</summary>
    private static unsafe bool ListFromMetadata(Assembly a, List<(string, Assembly, string, int)> into)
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
        foreach (var (name, fullName, token) in found) into.Add((name, a, fullName, token));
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

    private static void ListByLoading(Assembly a, List<(string, Assembly, string, int)> into)
    {
        Type?[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !t.IsPublic && !t.IsNestedPublic || t.FullName is not { } full) continue;
            into.Add((t.Name, a, full, 0));
        }
    }

    private static bool Keeps(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && (t.IsPublic || t.IsNestedPublic) &&
        (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Animation.StateBehaviour).IsAssignableFrom(t) ||
         typeof(Cutscenes.SequenceTrack).IsAssignableFrom(t));
}
