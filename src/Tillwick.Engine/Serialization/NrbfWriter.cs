// Writes an object graph in the binary object format (MS-NRBF), laid out as the standard .NET binary formatter lays it out.
using System.Text;

namespace Tillwick.Engine.Serialization;

/// <summary>
/// Writes one graph rooted at a class object. Every class belongs to one library (<c>libraryName</c>, an assembly
/// display name such as "Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null").
/// <para>Layout follows the formatter so that the same graph gives the same bytes: the root has id 1, the library
/// is declared just before the first record that needs it, referenced objects and arrays are numbered when first met
/// and written afterwards in that order, strings are written inline the first time and referenced after that,
/// a class seen before reuses the first object's metadata, and runs of null array elements are coalesced.</para>
/// </summary>
public sealed class NrbfWriter
{
    /// <summary>
    /// Record type codes. A record starts with one of these bytes, and the reader uses it to decide
    /// how to parse what follows, so the values are part of the format.
    /// </summary>
    private const byte SerializedStreamHeader = 0, ClassWithId = 1, ClassWithMembersAndTypes = 5, BinaryObjectString = 6,
        BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleString = 17;

    /// <summary>
    /// Type codes for declared types, written in class metadata and in the header of a class array.
    /// They overlap numerically with the record codes above, so the two sets must not be mixed.
    /// </summary>
    private const byte TypePrimitive = 0, TypeString = 1, TypeClass = 4, TypeStringArray = 6, TypePrimitiveArray = 7;

    private readonly BinaryWriter _out;
    private readonly string _libraryName;
    /// <summary>
    /// Keyed by reference, so two separate objects with equal contents get separate ids, while one
    /// object reached twice, or through a cycle, keeps one id.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by text rather than by reference: equal strings share one id even when they are
    /// different instances.
    /// </summary>
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    /// <summary>
    /// For a class name, the id of the object that carried its metadata, and that object itself so
    /// later ones can be compared with it.
    /// </summary>
    private readonly Dictionary<string, (int Id, NrbfObject First)> _classMetadata = new(StringComparer.Ordinal);
    private readonly Queue<(int Id, object Value)> _pending = new();
    /// <summary>
    /// One counter serves objects, arrays, strings and the library, so an id names one thing in the
    /// stream. The order in which ids are taken is part of the output.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Zero means the library has not been declared yet; real ids start at 1.
    /// </summary>
    private int _libraryId;

    private NrbfWriter(Stream stream, string libraryName)
    {
        // The encoding emits no byte order mark and throws on text that is not valid UTF-16, such
        // as a lone surrogate, instead of silently replacing it.
        _out = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        _libraryName = libraryName;
    }

    /// <summary>Writes <paramref name="root"/> and everything it reaches to <paramref name="stream"/> (left open).</summary>
    public static void Write(Stream stream, NrbfObject root, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        // A fresh writer per call keeps ids and metadata from leaking between graphs. Values are
        // checked while they are written, so an exception midway leaves the earlier records in the
        // stream.
        var writer = new NrbfWriter(stream, libraryName);
        writer.WriteGraph(root);
    }

    private void WriteGraph(NrbfObject root)
    {
        // Scheduled before anything else takes an id, so the root gets 1 and a member pointing
        // back to it resolves to 1.
        int rootId = Schedule(root);
        _out.Write(SerializedStreamHeader);
        _out.Write(rootId);
        _out.Write(-1); // no header object
        _out.Write(1);  // major version
        _out.Write(0);  // minor version
        // Writing a record may queue more, so this runs until nothing new is found. The queue
        // replaces recursion: long chains do not deepen the stack and cycles end, because a known
        // object is not queued again.
        while (_pending.TryDequeue(out var next))
        {
            if (next.Value is NrbfObject obj) WriteObject(next.Id, obj);
            else WriteArray(next.Id, (NrbfArray)next.Value);
        }
        _out.Write(MessageEnd);
        _out.Flush();
    }

    /// <summary>
    /// Writes nothing itself, so it can be called in the middle of a record. For a root holding
    /// string "x", a new child, then "x" again, the ids are root 1, library 2, "x" 3, child 4, and
    /// the second "x" is a reference to 3.
    /// </summary>
    private int Schedule(object value)
    {
        if (_objectIds.TryGetValue(value, out int id)) return id;
        id = _nextId++;
        _objectIds.Add(value, id);
        _pending.Enqueue((id, value));
        return id;
    }

    /// <summary>
    /// Writes a whole library record on the first call, so callers must call it before the first
    /// byte of their own record.
    /// </summary>
    private int LibraryId()
    {
        if (_libraryId == 0)
        {
            _libraryId = _nextId++;
            _out.Write(BinaryLibrary);
            _out.Write(_libraryId);
            _out.Write(_libraryName);
        }
        return _libraryId;
    }

    private void WriteObject(int id, NrbfObject obj)
    {
        var members = obj.Members;
        if (_classMetadata.TryGetValue(obj.ClassName, out var known))
        {
            // The short record holds just two ids and no member list, so the reader applies the
            // first object's names and types to these values. A different shape would be misread.
            CheckSameShape(known.First, obj);
            _out.Write(ClassWithId);
            _out.Write(id);
            _out.Write(known.Id);
        }
        else
        {
            int libraryId = LibraryId();
            _classMetadata.Add(obj.ClassName, (id, obj));
            _out.Write(ClassWithMembersAndTypes);
            _out.Write(id);
            _out.Write(obj.ClassName);
            _out.Write(members.Count);
            // Three separate passes, because the format groups the names, then the type codes,
            // then the extra type details, rather than interleaving them per member.
            foreach (var m in members) _out.Write(m.Name);
            foreach (var m in members) _out.Write(BinaryTypeOf(m.Type));
            foreach (var m in members) WriteAdditionalTypeInfo(m.Type, libraryId, asMember: true);
            _out.Write(libraryId);
        }
        // Values follow either header in member order, with nothing in the stream to name them.
        foreach (var m in members) WriteMemberValue(m.Type, m.Value, obj.ClassName, m.Name);
    }

    private static void CheckSameShape(NrbfObject first, NrbfObject other)
    {
        var a = first.Members;
        var b = other.Members;
        bool same = a.Count == b.Count;
        // Equal counts are established first, so indexing the second list stays in range. Types
        // compare by kind, primitive and class name.
        for (int i = 0; same && i < a.Count; i++) same = a[i].Name == b[i].Name && a[i].Type == b[i].Type;
        if (!same) throw new ArgumentException($"Objects of class '{first.ClassName}' must have the same members in the same order");
    }

    private static byte BinaryTypeOf(NrbfType type) => type.Kind switch
    {
        NrbfTypeKind.Primitive => TypePrimitive,
        NrbfTypeKind.String => TypeString,
        NrbfTypeKind.Class or NrbfTypeKind.ClassArray => TypeClass,
        NrbfTypeKind.StringArray => TypeStringArray,
        NrbfTypeKind.PrimitiveArray => TypePrimitiveArray,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Strings and string arrays match no case and add nothing, since their type code says
    /// everything.
    /// </summary>
    private void WriteAdditionalTypeInfo(NrbfType type, int libraryId, bool asMember)
    {
        switch (type.Kind)
        {
            case NrbfTypeKind.Primitive:
            case NrbfTypeKind.PrimitiveArray:
                _out.Write((byte)type.Primitive);
                break;
            case NrbfTypeKind.Class:
                _out.Write(type.ClassName!);
                _out.Write(libraryId);
                break;
            case NrbfTypeKind.ClassArray when asMember:
                // A member declared as an array of a class is typed by the array type's name.
                _out.Write(type.ClassName + "[]");
                _out.Write(libraryId);
                break;
        }
    }

    private void WriteMemberValue(NrbfType type, object? value, string owner, string member)
    {
        // Primitives are raw bytes without a record code, which leaves no way to mark a null.
        if (type.Kind == NrbfTypeKind.Primitive)
        {
            if (value is null) throw new ArgumentException($"{owner}.{member}: a primitive member cannot be null");
            WritePrimitive(type.Primitive, value);
            return;
        }
        if (value is null) { _out.Write(ObjectNull); return; }
        WriteReferenceOrString(type, value);
    }

    private void WriteReferenceOrString(NrbfType type, object value)
    {
        if (type.Kind == NrbfTypeKind.String)
        {
            var text = value as string ?? throw new ArgumentException($"Expected a string, got {value.GetType().Name}");
            if (_stringIds.TryGetValue(text, out int known))
            {
                _out.Write(MemberReference);
                _out.Write(known);
                return;
            }
            int id = _nextId++;
            _stringIds.Add(text, id);
            _out.Write(BinaryObjectString);
            _out.Write(id);
            _out.Write(text);
            return;
        }
        // Class names must match exactly; there is no notion of a derived class. An array's whole
        // type must match, so an Int32 array does not fit a Single array member.
        bool fits = type.Kind == NrbfTypeKind.Class
            ? value is NrbfObject o && o.ClassName == type.ClassName
            : value is NrbfArray a && a.Type == type;
        if (!fits) throw new ArgumentException($"A value of {value.GetType().Name} does not fit the declared type {type}");
        _out.Write(MemberReference);
        // A reference may precede the record it points to; Schedule queues a value met for the
        // first time.
        _out.Write(Schedule(value));
    }

    private void WriteArray(int id, NrbfArray array)
    {
        var items = array.Items;
        switch (array.Type.Kind)
        {
            case NrbfTypeKind.PrimitiveArray:
                _out.Write(ArraySinglePrimitive);
                _out.Write(id);
                _out.Write(items.Length);
                _out.Write((byte)array.Type.Primitive);
                foreach (var item in items)
                    WritePrimitive(array.Type.Primitive, item ?? throw new ArgumentException("A primitive array cannot hold null"));
                // Raw elements have no records, so the null run handling below does not apply.
                return;
            case NrbfTypeKind.StringArray:
                _out.Write(ArraySingleString);
                _out.Write(id);
                _out.Write(items.Length);
                break;
            // Class arrays end up here, since the NrbfArray constructor refuses types that are not
            // arrays.
            default:
                int libraryId = LibraryId();
                _out.Write(BinaryArray);
                _out.Write(id);
                _out.Write((byte)0); // single-dimensional, zero-based
                _out.Write(1);       // rank
                _out.Write(items.Length);
                _out.Write(TypeClass);
                WriteAdditionalTypeInfo(array.Type.Element, libraryId, asMember: false);
                break;
        }
        var element = array.Type.Element;
        int nulls = 0;
        foreach (var item in items)
        {
            // Nulls are held back until a real element or the end. For a, null, null, null, b, the
            // run is written as one record with count 3 just before b.
            if (item is null) { nulls++; continue; }
            WriteNulls(nulls);
            nulls = 0;
            WriteReferenceOrString(element, item);
        }
        // Writes a run that reaches the end of the array; without it the reader would find fewer
        // elements than the declared length.
        WriteNulls(nulls);
    }

    /// <summary>
    /// The count takes one byte up to 255 and four bytes from 256, and a single null needs no
    /// count.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 0) return;
        if (count == 1) _out.Write(ObjectNull);
        else if (count < 256) { _out.Write(ObjectNullMultiple256); _out.Write((byte)count); }
        else { _out.Write(ObjectNullMultiple); _out.Write(count); }
    }

    private void WritePrimitive(NrbfPrimitive primitive, object value)
    {
        // The casts unbox, so the boxed type must match exactly: a boxed int given for Int64
        // throws InvalidCastException rather than widening.
        switch (primitive)
        {
            case NrbfPrimitive.Boolean: _out.Write((bool)value); break;
            case NrbfPrimitive.Byte: _out.Write((byte)value); break;
            case NrbfPrimitive.Char: _out.Write((char)value); break;
            case NrbfPrimitive.Double: _out.Write((double)value); break;
            case NrbfPrimitive.Int16: _out.Write((short)value); break;
            case NrbfPrimitive.Int32: _out.Write((int)value); break;
            case NrbfPrimitive.Int64: _out.Write((long)value); break;
            case NrbfPrimitive.SByte: _out.Write((sbyte)value); break;
            case NrbfPrimitive.Single: _out.Write((float)value); break;
            case NrbfPrimitive.UInt16: _out.Write((ushort)value); break;
            case NrbfPrimitive.UInt32: _out.Write((uint)value); break;
            case NrbfPrimitive.UInt64: _out.Write((ulong)value); break;
            default: throw new ArgumentOutOfRangeException(nameof(primitive), primitive, "unsupported primitive");
        }
    }
}
