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

    internal static void Add<T>(List<T> list, T item) where T : class
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
