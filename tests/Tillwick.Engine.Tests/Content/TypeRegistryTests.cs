/*
 * Compares TypeRegistry.Find with a full reflection scan of the engine assembly: a content type
 * must come back from its short name as the very same Type, and a public type whose name belongs
 * to no content type must give null.
 */
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Tests;

public class TypeRegistryTests
{
    private static bool IsContentType(Type t) =>
        !t.IsAbstract && !t.IsGenericTypeDefinition && (t.IsPublic || t.IsNestedPublic) &&
        (typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(Tillwick.Engine.Animation.StateBehaviour).IsAssignableFrom(t) ||
         typeof(Tillwick.Engine.Cutscenes.SequenceTrack).IsAssignableFrom(t));

    [Fact]
    public void Types_listed_from_metadata_are_found_by_short_name_as_loading_every_type_found_them()
    {
        TypeRegistry.Register(typeof(TypeRegistryTests).Assembly);
        var engine = typeof(Component).Assembly;
        // Short names of content types in every assembly that can name them, to leave shared names out.
        var owners = new Dictionary<string, int>(StringComparer.Ordinal);
        // Counting over both assemblies exposes short names with two owners; the loop below skips
        // those, as a short name alone cannot say which type is meant.
        foreach (var a in new[] { engine, typeof(TypeRegistryTests).Assembly })
            foreach (var t in a.GetTypes())
                if (IsContentType(t)) owners[t.Name] = owners.GetValueOrDefault(t.Name) + 1;

        int content = 0;
        foreach (var t in engine.GetTypes())
        {
            if (t.IsGenericTypeDefinition || !t.IsPublic && !t.IsNestedPublic || owners.GetValueOrDefault(t.Name) > 1) continue;
            var found = TypeRegistry.Find(t.Name);
            // A non-content type that shares its name with one content type meets neither branch,
            // since Find may rightly return that other type.
            if (IsContentType(t)) { Assert.Same(t, found); content++; }
            else if (owners.GetValueOrDefault(t.Name) == 0) Assert.Null(found);
        }
        // Nested public types and types in every namespace of the engine are among them.
        Assert.Same(typeof(Tillwick.Engine.Rendering.MeshRenderer), TypeRegistry.Find("MeshRenderer"));
        Assert.Same(typeof(Tillwick.Engine.Terrain.Terrain), TypeRegistry.Find("Terrain"));
        // Guards against a loop that skipped nearly everything and so proved nothing.
        Assert.True(content > 50);
        Assert.Null(TypeRegistry.Find("NoSuchComponentAnywhere"));
    }
}
