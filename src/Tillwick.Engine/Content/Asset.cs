// Assets: content files that components refer to by path (controllers, settings, materials, sounds, textures, fonts).
namespace Tillwick.Engine.Content;

/// <summary>
/// Base of every asset. YAML assets are read field by field like components; file assets (<see cref="FileAsset"/>)
/// only remember their file, which a back end loads.
/// </summary>
public abstract class Asset
{
    /// <summary>Content-relative path, forward slashes ("animators/farmer.yaml"); empty for assets made in code.</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Called once after the fields are read; throw <see cref="InvalidDataException"/> with a message to report a content error.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>Called after the fields of a YAML asset are read, with its file's mapping: report mistakes at their lines with <see cref="ReadContext.Error"/>.</summary>
    protected internal virtual void OnRead(YamlDotNet.RepresentationModel.YamlMappingNode map, ReadContext ctx) { }

    public override string ToString() => $"{GetType().Name}({AssetPath})";
}

/// <summary>An asset backed by a binary file (sound, texture, font). The extension list says which files it takes.</summary>
public abstract class FileAsset : Asset
{
    public string FullPath { get; internal set; } = "";
    /// <summary>Back-end data (a loaded sound or texture), owned by the desktop layer.</summary>
    public object? Native { get; set; }
    public abstract string[] Extensions { get; }
}

/// <summary>A sound clip (WAV).</summary>
public sealed class AudioClip : FileAsset
{
    public override string[] Extensions => [".wav"];
    /// <summary>Length in seconds, read from the WAV header at load.</summary>
    public float Length { get; internal set; }

    protected internal override void OnLoaded()
    {
        Length = WavInfo.ReadLength(FullPath);
    }
}

/// <summary>An image file (PNG).</summary>
public sealed class Texture : FileAsset
{
    public override string[] Extensions => [".png"];

    /// <summary>A texture of a file outside the content folder (a downloaded picture in the data folder); loaded by the back end on first use.</summary>
    public static Texture FromFile(string fullPath) => new() { FullPath = fullPath, AssetPath = "" };
}

/// <summary>A TrueType font.</summary>
public sealed class FontAsset : FileAsset
{
    public override string[] Extensions => [".ttf"];
}

internal static class WavInfo
{
    public static float ReadLength(string path)
    {
        using var fs = File.OpenRead(path);
        using var r = new BinaryReader(fs);
        if (fs.Length < 44 || new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException("not a WAV file");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException("not a WAV file");
        int byteRate = 0;
        while (fs.Position + 8 <= fs.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                var start = fs.Position;
                r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                byteRate = r.ReadInt32();
                fs.Position = start + size;
            }
            else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0f;
            else fs.Position += size + (size & 1);
        }
        throw new InvalidDataException("WAV file has no data");
    }
}
