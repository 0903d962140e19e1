// A single-dimensional, zero-based array as the writer sees it.
namespace Tillwick.Engine.Serialization;

/// <summary>
/// <paramref name="type"/> is the array's declared type (<see cref="NrbfType.ArrayOf"/>, <see cref="NrbfType.StringArray"/>
/// or <see cref="NrbfType.ClassArray"/>); items are boxed primitives, strings, or <see cref="NrbfObject"/>s and nulls.
/// </summary>
public sealed class NrbfArray
{
    public NrbfArray(NrbfType type, object?[] items)
    {
        if (!type.IsArray) throw new ArgumentException($"{type.Kind} is not an array type", nameof(type));
        Type = type;
        Items = items;
    }

    public NrbfType Type { get; }
    public object?[] Items { get; }
}
