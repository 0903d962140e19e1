// An object of a serializable class as the writer sees it: a class name and its members in declaration order.
namespace Tillwick.Engine.Serialization;

/// <param name="Value">A boxed primitive of the declared primitive type, a string, an <see cref="NrbfObject"/>,
/// an <see cref="NrbfArray"/>, or null (not allowed for primitives).</param>
public readonly record struct NrbfMember(string Name, NrbfType Type, object? Value);

public sealed class NrbfObject
{
    private readonly List<NrbfMember> _members;

    public NrbfObject(string className, int memberCapacity = 4)
    {
        ClassName = className;
        _members = new List<NrbfMember>(memberCapacity);
    }

    public string ClassName { get; }
    public IReadOnlyList<NrbfMember> Members => _members;

    public NrbfObject Add(string name, NrbfType type, object? value)
    {
        _members.Add(new NrbfMember(name, type, value));
        return this;
    }
}
