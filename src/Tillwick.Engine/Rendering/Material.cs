// Materials: a shader kind, a colour and named float properties, shared between renderers or copied per renderer.
namespace Tillwick.Engine.Rendering;

/// <summary>Which of the renderer's shaders draws a material.</summary>
public enum ShaderKind
{
    /// <summary>Sun, ambient light and fog.</summary>
    Lit,
    /// <summary>A field patch: "_Panner" 0 shows the unworked grass, 1 the fully worked furrows; in between the worked part grows along the patch's local +Z.</summary>
    FieldPatch,
    /// <summary>Lines: vertex colours times the material colour, with "_Alpha" as opacity.</summary>
    Line,
    /// <summary>Flat colour, no light (markers, effects).</summary>
    Unlit,
}

/// <summary>One named float of a material ("_Panner", "_Alpha").</summary>
public sealed class MaterialFloat
{
    public string Name = "";
    public float Value;
}

/// <summary>
/// A material asset (content/materials/*.yaml). Renderers share the asset; a renderer's own copy
/// (<see cref="MeshRenderer.OwnMaterial"/>) changes only that renderer. Float lookups are linear over a short list and do not allocate.
/// </summary>
public sealed class Material : Content.Asset
{
    public ShaderKind Shader = ShaderKind.Lit;
    public Color Color = Color.White;
    public List<MaterialFloat> Floats = new();

    /// <summary>A white lit material for renderers without one. Do not change it; take an <see cref="Instance"/>.</summary>
    public static readonly Material Default = new();

    /// <summary>Increases on every change, so renderers can cache what they derive from the material.</summary>
    public int Version { get; private set; }

    public Material() { }
    public Material(ShaderKind shader, Color color) { Shader = shader; Color = color; }

    public bool HasFloat(string name) => IndexOf(name) >= 0;

    /// <summary>The float named <paramref name="name"/>, or <paramref name="fallback"/> when the material has none.</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        int i = IndexOf(name);
        return i >= 0 ? Floats[i].Value : fallback;
    }

    /// <summary>Sets (or adds) the float named <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value)
    {
        int i = IndexOf(name);
        if (i >= 0) Floats[i].Value = value;
        else Floats.Add(new MaterialFloat { Name = name, Value = value });
        Version++;
    }

    public void SetColor(Color color) { Color = color; Version++; }

    /// <summary>A copy that can be changed without touching this material.</summary>
    public Material Instance()
    {
        var copy = new Material { Shader = Shader, Color = Color, AssetPath = AssetPath };
        foreach (var f in Floats) copy.Floats.Add(new MaterialFloat { Name = f.Name, Value = f.Value });
        return copy;
    }

    private int IndexOf(string name)
    {
        var list = Floats;
        for (int i = 0; i < list.Count; i++) if (string.Equals(list[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}
