// Draws a built-in shape or a baked mesh at its object's placement.
namespace Tillwick.Engine.Rendering;

/// <summary>
/// Draws <see cref="Baked"/> when set, otherwise the built-in <see cref="Mesh"/>, with <see cref="Material"/> (shared) or
/// this renderer's own copy (<see cref="OwnMaterial"/>), tinted by <see cref="Color"/>. Drawn while enabled and active.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public MeshKind Mesh = MeshKind.Cube;
    public BakedMesh? Baked;
    /// <summary>The shared material (null: plain lit). Changing the asset changes every renderer that shares it.</summary>
    public Material? Material;
    /// <summary>Multiplies the material colour; alone it is the inline colour of a renderer without a material.</summary>
    public Color Color = Color.White;
    /// <summary>Draws a soft dark disc on the ground under the object.</summary>
    public bool CastShadow;
    /// <summary>Radius of that disc in metres; 0 takes it from the object's scale.</summary>
    public float ShadowRadius;

    private Material? _own;

    /// <summary>The shared material; setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial { get => Material; set { Material = value; _own = null; } }

    /// <summary>This renderer's own material, copied from the shared one on first use; changes affect only this renderer.</summary>
    public Material OwnMaterial
    {
        get => _own ??= (Material ?? Rendering.Material.Default).Instance();
        set => _own = value;
    }

    /// <summary>The material that is drawn: the own copy if one was made, else the shared one, else the default.</summary>
    public Material DrawnMaterial => _own ?? Material ?? Rendering.Material.Default;

    public BakedMesh DrawnMesh => Baked ?? PrimitiveMeshes.Get(Mesh);

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Current.Meshes, this);
    protected internal override void OnDisabled() => RenderRegistry.Remove(RenderRegistry.Current.Meshes, this);
}
