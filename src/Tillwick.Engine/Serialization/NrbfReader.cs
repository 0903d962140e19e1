// Safe reading of binary object format payloads: bounded input, no type loading, and checked member access.
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Tillwick.Engine.Serialization;

/// <summary>
/// Decodes payloads with System.Formats.Nrbf, which only parses records and never loads or creates types.
/// Every failure is reported as <see cref="NrbfFormatException"/>, whatever part of the decoder found it.
/// </summary>
public static class NrbfReader
{
    /// <summary>Largest payload read from a file.</summary>
    public const int MaxPayloadBytes = 4 * 1024 * 1024;

    /// <summary>Largest array length accepted from a payload (checked before any array is built).</summary>
    public const int MaxArrayLength = 65_536;

    private static readonly PayloadOptions Options = new()
    {
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>Reads a whole file of at most <see cref="MaxPayloadBytes"/> bytes.</summary>
    public static byte[] ReadFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (fs.Length > MaxPayloadBytes) throw new NrbfFormatException($"the file is {fs.Length} bytes, more than {MaxPayloadBytes}");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Decodes one graph and returns its root record.</summary>
    public static SerializationRecord Decode(byte[] payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        if (payload.Length > MaxPayloadBytes) throw new NrbfFormatException($"the payload is more than {MaxPayloadBytes} bytes");
        return Guard(() =>
        {
            using var stream = new MemoryStream(payload, writable: false);
            return NrbfDecoder.Decode(stream, Options, leaveOpen: false);
        });
    }

    /// <summary>The class name without namespace and assembly, which is how saved classes are matched.</summary>
    public static string ClassName(SerializationRecord record) => Guard(() => record.TypeName.Name);

    /// <summary>The member as a class record, or null when the member holds null; fails when it holds anything else.</summary>
    public static ClassRecord? GetClass(ClassRecord owner, string member) => Guard(() =>
    {
        var value = owner.GetSerializationRecord(Require(owner, member));
        return value switch
        {
            null => null,
            ClassRecord c => c,
            _ => throw new NrbfFormatException($"member '{member}' is not an object"),
        };
    });

    /// <summary>The elements of a single-dimensional array member (nulls kept), or null when the member holds null.</summary>
    public static SerializationRecord?[]? GetRecordArray(ClassRecord owner, string member) => Guard(() =>
    {
        var value = owner.GetSerializationRecord(Require(owner, member));
        if (value is null) return null;
        if (value is not SZArrayRecord<SerializationRecord> array)
            throw new NrbfFormatException($"member '{member}' is not a single-dimensional array of objects");
        if (array.Length > MaxArrayLength)
            throw new NrbfFormatException($"member '{member}' has {array.Length} elements, more than {MaxArrayLength}");
        return array.GetArray(allowNulls: true);
    });

    public static int GetInt32(ClassRecord owner, string member) => Guard(() => owner.GetInt32(Require(owner, member)));
    public static bool GetBoolean(ClassRecord owner, string member) => Guard(() => owner.GetBoolean(Require(owner, member)));
    public static string? GetString(ClassRecord owner, string member) => Guard(() => owner.GetString(Require(owner, member)));

    private static string Require(ClassRecord owner, string member) =>
        owner.HasMember(member) ? member : throw new NrbfFormatException($"'{owner.TypeName.Name}' has no member '{member}'");

    /// <summary>
    /// Failures that say the reader could not run here (a library missing or broken, a type that cannot load), not
    /// that the input is bad. They pass through unchanged so a good file is not taken for a damaged one.
    /// </summary>
    public static bool IsEnvironmentFailure(Exception e) =>
        e is FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException
            or MissingMemberException or TypeInitializationException or DllNotFoundException or OutOfMemoryException
            or InsufficientExecutionStackException;

    // The decoder and the record accessors report bad input through many exception types.
    internal static T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (NrbfFormatException) { throw; }
        catch (Exception e) when (!IsEnvironmentFailure(e))
        {
            throw new NrbfFormatException(e.Message, e);
        }
    }
}

public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
