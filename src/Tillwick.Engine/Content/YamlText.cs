// Parses YAML text into nodes with line numbers, turning parser errors into content errors.
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

public static class YamlText
{
    /// <summary>Parses one document. A syntax error becomes a <see cref="ContentException"/> naming the file and line.</summary>
    public static YamlNode Parse(string text, string file)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(text)); }
        catch (YamlDotNet.Core.YamlException e)
        {
            var msg = e.InnerException?.Message ?? e.Message;
            // The parser's own message starts with its position; keep only the explanation.
            var idx = msg.IndexOf("): ", StringComparison.Ordinal);
            if (msg.StartsWith("(Line", StringComparison.Ordinal) && idx > 0) msg = msg[(idx + 3)..];
            throw new ContentException(file, (int)e.Start.Line, $"malformed YAML: {msg}");
        }
        if (stream.Documents.Count == 0) throw new ContentException(file, 1, "the file is empty");
        return stream.Documents[0].RootNode;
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
        node is YamlScalarNode s && s.Style == YamlDotNet.Core.ScalarStyle.Plain && (s.Value is null or "" or "~" or "null");
}
