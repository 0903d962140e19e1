// The lists the renderer draws from, kept up to date by the components themselves as they are enabled and disabled.
namespace Tillwick.Engine.Rendering;

/// <summary>
/// Every enabled mesh renderer, line renderer, particle effect, blob shadow and terrain of the runtime. Components add
/// themselves when enabled and leave when disabled, so the renderer never walks the scene. Order within a list is not kept.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<LineRenderer> Lines = new();
    public readonly List<ParticleEffect> Particles = new();
    public readonly List<BlobShadow> Shadows = new();
    public readonly List<Terrain.Terrain> Terrains = new();

    public override FrameStage Stage => FrameStage.Interface;
    public override void Run() { }

    /// <summary>The registry of the current runtime.</summary>
    public static RenderRegistry Current => Runtime.Current.GetSystem<RenderRegistry>();

    // Each component knows its place in its list, so adding and removing cost the same however long the list is
    // (a farm enables thousands of mesh renderers at once; a search of the list on each made loading quadratic).
    internal static void Add<T>(List<T> list, T item) where T : Behaviour
    {
        if (IndexOf(list, item) >= 0) return;
        item.RenderSlot = list.Count;
        list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : Behaviour
    {
        int i = IndexOf(list, item);
        if (i < 0) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        moved.RenderSlot = i;
        list.RemoveAt(last);
        item.RenderSlot = -1;
    }

    private static int IndexOf<T>(List<T> list, T item) where T : Behaviour
    {
        int slot = item.RenderSlot;
        return slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item) ? slot : -1;
    }
}
