// What a cache keeps of a file to notice that it changed: its length and last write time.
namespace Tillwick.Engine.Content;

public readonly record struct FileStamp(long Length, DateTime WrittenUtc)
{
    /// <summary>The stamp of the file at <paramref name="fullPath"/>; a missing file has the empty stamp.</summary>
    public static FileStamp Of(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return default; }
    }
}
