// A soft round shadow on the ground under an object (characters, animals, machines).
namespace Tillwick.Engine.Rendering;

/// <summary>A dark translucent disc drawn on the ground (terrain height, or y = 0 without a terrain) under the object.</summary>
public sealed class BlobShadow : Behaviour
{
    public float Radius = 0.6f;
    /// <summary>0 invisible, 1 black.</summary>
    public float Opacity = 0.45f;

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Current.Shadows, this);
    protected internal override void OnDisabled() => RenderRegistry.Remove(RenderRegistry.Current.Shadows, this);
}
