// The declared type of a class member or of array elements, which decides how a value is written.
namespace Tillwick.Engine.Serialization;

public enum NrbfTypeKind { Primitive, String, Class, PrimitiveArray, StringArray, ClassArray }

/// <summary>
/// A declared type. Class names are written as given (the standard formatter writes the full type name, so give
/// the name that the reading side expects). Classes always belong to the writer's one library.
/// </summary>
public readonly record struct NrbfType(NrbfTypeKind Kind, NrbfPrimitive Primitive = default, string? ClassName = null)
{
    public static readonly NrbfType Boolean = Of(NrbfPrimitive.Boolean);
    public static readonly NrbfType Int32 = Of(NrbfPrimitive.Int32);
    public static readonly NrbfType Single = Of(NrbfPrimitive.Single);
    public static readonly NrbfType String = new(NrbfTypeKind.String);
    public static readonly NrbfType StringArray = new(NrbfTypeKind.StringArray);

    public static NrbfType Of(NrbfPrimitive primitive) => new(NrbfTypeKind.Primitive, primitive);
    public static NrbfType Class(string name) => new(NrbfTypeKind.Class, ClassName: name);
    public static NrbfType ArrayOf(NrbfPrimitive primitive) => new(NrbfTypeKind.PrimitiveArray, primitive);
    public static NrbfType ClassArray(string elementClassName) => new(NrbfTypeKind.ClassArray, ClassName: elementClassName);

    public bool IsArray => Kind is NrbfTypeKind.PrimitiveArray or NrbfTypeKind.StringArray or NrbfTypeKind.ClassArray;

    /// <summary>The declared type of one element of an array type.</summary>
    public NrbfType Element => Kind switch
    {
        NrbfTypeKind.PrimitiveArray => Of(Primitive),
        NrbfTypeKind.StringArray => String,
        NrbfTypeKind.ClassArray => Class(ClassName!),
        _ => throw new InvalidOperationException($"{Kind} is not an array type"),
    };
}
