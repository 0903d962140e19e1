// Reads the size of a PNG picture from its header, without decoding it.
using System.Buffers.Binary;

namespace Tillwick.Engine.Content;

public static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Whether <paramref name="bytes"/> start like a PNG picture whose header (IHDR) gives its size; the size is then in
    /// <paramref name="width"/> and <paramref name="height"/>. Anything else (another format, a truncated or damaged
    /// header, a zero size) answers false.
    /// </summary>
    public static bool TryReadPng(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 33 || !bytes[..8].SequenceEqual(PngSignature)) return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }

    /// <summary>Whether the file is a PNG picture of at most <paramref name="maxSide"/> pixels a side.</summary>
    public static bool IsPngWithin(string path, int maxSide)
    {
        try
        {
            Span<byte> head = stackalloc byte[33];
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            int n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return TryReadPng(head[..n], out var w, out var h) && w <= maxSide && h <= maxSide;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
