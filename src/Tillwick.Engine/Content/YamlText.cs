// The one bounded way the game reads YAML: size and nesting caps, no aliases, and every parser failure as a located error.
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

public static class YamlText
{
    /// <summary>Largest file read, in bytes (characters for text given directly). The biggest scene is far below it.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    /// <summary>Deepest nesting of mappings and lists. Every reader of the tree recurses, so this also bounds their stacks.</summary>
    public const int MaxDepth = 100;

    /// <summary>
    /// Parses one document. Anything wrong with the text (syntax, size, nesting, an alias, or whatever else the parser
    /// trips over) becomes a <see cref="ContentException"/> naming the file and line; nothing else escapes.
    /// </summary>
    public static YamlNode Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBytes) throw new ContentException(file, 1, $"the file is larger than {MaxBytes / (1024 * 1024)} MB");
        // Content's own plain form is read by the quick reader; anything else by the general parser, with its errors.
        if (QuickYamlReader.TryRead(text) is { } quick) return quick;
        var stream = new YamlStream();
        var guard = new GuardedParser(new Parser(new StringReader(text)), file);
        try { stream.Load(guard); }
        catch (ContentException) { throw; }
        catch (YamlException e)
        {
            var msg = e.InnerException?.Message ?? e.Message;
            // The parser's own message starts with its position; keep only the explanation.
            var idx = msg.IndexOf("): ", StringComparison.Ordinal);
            if (msg.StartsWith("(Line", StringComparison.Ordinal) && idx > 0) msg = msg[(idx + 3)..];
            throw new ContentException(file, Math.Max(1, (int)e.Start.Line), $"malformed YAML: {msg}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(file, guard.Line, $"malformed YAML: {e.Message}");
        }
        if (stream.Documents.Count == 0) throw new ContentException(file, 1, "the file is empty");
        return stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Reads and parses a file of at most <see cref="MaxBytes"/> bytes. <paramref name="file"/> is the name errors use.
    /// A file that cannot be read is a <see cref="ContentException"/> too.
    /// </summary>
    public static YamlNode ReadFile(string fullPath, string file) => Parse(ReadText(fullPath, file), file);

    /// <summary>The text of a file of at most <see cref="MaxBytes"/> bytes; a missing, unreadable or oversized file is a <see cref="ContentException"/>.</summary>
    public static string ReadText(string fullPath, string file)
    {
        try
        {
            using var fs = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxBytes) throw new ContentException(file, 1, $"the file is larger than {MaxBytes / (1024 * 1024)} MB");
            using var reader = new StreamReader(fs);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException) { throw new ContentException(file, 1, "file not found"); }
        catch (DirectoryNotFoundException) { throw new ContentException(file, 1, "file not found"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new ContentException(file, 1, $"cannot be read: {e.Message}");
        }
    }

    public static int Line(this YamlNode node) => (int)node.Start.Line;

    public static string? Scalar(this YamlNode node) => node is YamlScalarNode s ? s.Value : null;

    public static YamlNode? Get(this YamlMappingNode map, string key)
    {
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode k && k.Value == key) return kv.Value;
        return null;
    }

    public static bool IsNull(this YamlNode node) =>
        node is YamlScalarNode s && s.Style == ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");

    /// <summary>Checks each event before the tree is built from it: nesting is capped and aliases are refused.</summary>
    private sealed class GuardedParser(IParser inner, string file) : IParser
    {
        private int _depth;

        public ParsingEvent? Current => inner.Current;

        /// <summary>Line of the last event read, for failures that carry no position.</summary>
        public int Line { get; private set; } = 1;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var e = inner.Current!;
            Line = Math.Max(1, (int)e.Start.Line);
            switch (e)
            {
                case MappingStart or SequenceStart:
                    if (++_depth > MaxDepth) throw new ContentException(file, Line, $"nesting deeper than {MaxDepth} levels");
                    break;
                case MappingEnd or SequenceEnd:
                    _depth--;
                    break;
                case AnchorAlias:
                    // An alias can point into its own children or multiply a small file into a huge tree.
                    throw new ContentException(file, Line, "aliases (*name) are not supported: write the value out");
            }
            return true;
        }
    }
}
