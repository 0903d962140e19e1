// A set of layers (bits 0..31) that queries and settings test objects against.
using Tillwick.Engine.Content;

namespace Tillwick.Engine.Physics;

/// <summary>
/// A set of scene-object layers. In content files it is written as a list of layer names (<c>[Ground, Default]</c>),
/// a single name, <c>Everything</c>, <c>Nothing</c> or a bit number. Converts to and from <see cref="int"/>.
/// </summary>
public readonly struct LayerSet : IEquatable<LayerSet>
{
    public readonly int Bits;

    public LayerSet(int bits) { Bits = bits; }

    public static LayerSet Everything => new(-1);
    public static LayerSet Nothing => new(0);

    /// <summary>The set of the named layers (names from content/settings/layers.yaml); unknown names are left out.</summary>
    public static LayerSet Of(params string[] names) => new(Layers.Mask(names));

    public static LayerSet OfLayer(int layer) => layer is >= 0 and < 32 ? new(1 << layer) : Nothing;

    public bool Contains(int layer) => layer is >= 0 and < 32 && (Bits & (1 << layer)) != 0;
    public bool IsEmpty => Bits == 0;

    public LayerSet With(int layer) => new(Bits | OfLayer(layer).Bits);
    public LayerSet Without(int layer) => new(Bits & ~OfLayer(layer).Bits);

    public static implicit operator int(LayerSet set) => set.Bits;
    public static implicit operator LayerSet(int bits) => new(bits);
    public static LayerSet operator |(LayerSet a, LayerSet b) => new(a.Bits | b.Bits);
    public static LayerSet operator &(LayerSet a, LayerSet b) => new(a.Bits & b.Bits);
    public static LayerSet operator ~(LayerSet a) => new(~a.Bits);
    public static bool operator ==(LayerSet a, LayerSet b) => a.Bits == b.Bits;
    public static bool operator !=(LayerSet a, LayerSet b) => a.Bits != b.Bits;

    public bool Equals(LayerSet other) => Bits == other.Bits;
    public override bool Equals(object? obj) => obj is LayerSet s && s.Bits == Bits;
    public override int GetHashCode() => Bits;
    public override string ToString() => Bits == -1 ? "Everything" : $"0x{Bits:X8}";

    /// <summary>Reads a content value: a list of names, one name, Everything, Nothing, or an integer of bits. Null and a problem on error.</summary>
    internal static LayerSet? Parse(IReadOnlyList<string> names, out string? problem)
    {
        problem = null;
        int bits = 0;
        foreach (var raw in names)
        {
            var name = raw.Trim();
            if (name == "Everything") { bits = -1; continue; }
            if (name == "Nothing") continue;
            if (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && names.Count == 1) { bits |= n; continue; }
            var layer = Layers.NameToLayer(name);
            if (layer < 0) { problem = $"unknown layer '{name}'"; return null; }
            bits |= 1 << layer;
        }
        return new LayerSet(bits);
    }
}
