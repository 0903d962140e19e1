// The quick YAML reader gives the general parser's tree (values, styles, lines) for everything it takes, and gives up
// on everything else, so reading content never changes with it.
using System.Text;
using Tillwick.Engine.Content;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Tests;

/// <summary>
/// All the tests go through AssertSame, which reads a text with both readers. They differ in where
/// the text comes from: hand-written snippets with a fixed verdict, the content files, and damaged
/// copies of three of them.
/// </summary>
public class QuickYamlTests
{
    /// <summary>
    /// Reads the first document with YamlDotNet as the reference result. Null means the text holds
    /// no document; a syntax error or a duplicate key throws.
    /// </summary>
    private static YamlNode? General(string text)
    {
        var stream = new YamlStream();
        stream.Load(new Parser(new StringReader(text)));
        return stream.Documents.Count > 0 ? stream.Documents[0].RootNode : null;
    }

    private static YamlNode? Quick(string text, out bool taken)
    {
        // Null is the quick reader's way of giving up, so it means "not taken" and not "empty
        // document".
        var root = QuickYamlReader.TryRead(text);
        taken = root is not null;
        return root;
    }

    /// <summary>Empty when both trees are the same; else where they first differ.</summary>
    private static string Difference(YamlNode a, YamlNode b, string at = "")
    {
        // The casts further down rest on this check: once the types match, b can be cast to
        // whatever a turned out to be.
        if (a.GetType() != b.GetType()) return $"{at}: {a.GetType().Name} vs {b.GetType().Name}";
        // Positions count as part of the result because content errors report lines taken from
        // them. A tree with the right values on the wrong lines is still a difference.
        if (a.Start.Line != b.Start.Line || a.Start.Column != b.Start.Column) return $"{at}: at {a.Start} vs {b.Start}";
        switch (a)
        {
            case YamlScalarNode s:
                var t = (YamlScalarNode)b;
                // The style matters along with the value: a quoted "1" and a plain 1 hold the same
                // text but are different scalars.
                return s.Value == t.Value && s.Style == t.Style ? "" : $"{at}: '{s.Value}' ({s.Style}) vs '{t.Value}' ({t.Style})";
            case YamlSequenceNode q:
                var r = (YamlSequenceNode)b;
                if (q.Children.Count != r.Children.Count || q.Style != r.Style) return $"{at}: {q.Children.Count} {q.Style} items vs {r.Children.Count} {r.Style}";
                // Returns the first difference found, with a path built on the way down. For a
                // wrong x in the first item of b that path is ".b[0].x".
                for (int i = 0; i < q.Children.Count; i++)
                    if (Difference(q.Children[i], r.Children[i], $"{at}[{i}]") is { Length: > 0 } d) return d;
                return "";
            default:
                var m = (YamlMappingNode)a;
                var n = (YamlMappingNode)b;
                if (m.Children.Count != n.Children.Count || m.Style != n.Style) return $"{at}: {m.Children.Count} {m.Style} keys vs {n.Children.Count} {n.Style}";
                // Pairs are compared by position and not looked up by key, so the order of the
                // keys has to agree too.
                var mk = m.Children.ToList();
                var nk = n.Children.ToList();
                for (int i = 0; i < mk.Count; i++)
                {
                    if (Difference(mk[i].Key, nk[i].Key, $"{at}.key{i}") is { Length: > 0 } dk) return dk;
                    if (Difference(mk[i].Value, nk[i].Value, $"{at}.{mk[i].Key}") is { Length: > 0 } dv) return dv;
                }
                return "";
        }
    }

    /// <summary>Fails when the quick reader takes <paramref name="text"/> and reads it otherwise than the general parser.</summary>
    private static bool AssertSame(string text, string why)
    {
        // False means the quick reader gave up, which is allowed here and left to the caller to
        // judge. True means it took the text and both trees agree. Every other outcome fails the
        // test.
        var quick = Quick(text, out bool taken);
        if (!taken) return false;
        YamlNode? general;
        // If the general parser refuses a text, the quick reader has to give up on it as well, or
        // broken content would load. The return after Assert.Fail is there for the compiler, which
        // would otherwise see general used unassigned.
        try { general = General(text); }
        catch (YamlException e) { Assert.Fail($"{why}: taken by the quick reader, refused by the general parser: {e.Message}\n{text}"); return false; }
        Assert.True(general is not null, $"{why}: the general parser found no document");
        var d = Difference(quick!, general!);
        Assert.True(d.Length == 0, $"{why}: {d}\n{text}");
        return true;
    }

    /// <summary>
    /// The last value pins the border of what the quick reader takes. Many of the false rows are
    /// valid YAML, such as block scalars, anchors and tags, that it leaves to the general parser;
    /// others, such as the open quote and the duplicate key, are errors it must not accept. When
    /// its form grows, the matching rows have to change with it.
    /// </summary>
    public static TheoryData<string, string, bool> Snippets => new()
    {
        // text, why, taken by the quick reader
        { "a: 1\nb: two words\nc: \"quoted # not a comment\" # a comment\n", "scalars and comments", true },
        { "list:\n  - 1\n  - -2.5\n  -   spaced\n  -\n  - x\nz: y\n", "sequence items, negative numbers, an empty item", true },
        { "-x: y\n", "a key starting with a dash", false },
        { "key:\n- a\n- b\nnext: 1\n", "a sequence at its key's indent", true },
        { "- name: A\n  components:\n    - type: T\n      Field: [1, 2, 3]\n- name: B\n", "compact mappings in sequences", true },
        { "- - a\n  - b\n- c\n", "nested compact sequences", true },
        { "a:\nb:\n  c:\nd:   \n\n# c\ne: 1\n", "empty values", true },
        { "a: { ref: X/Y, component: Z, arg: 'it''s' }\nb: [ {x: 1}, [], {}, \"\\u00e9\\n\" ]\n", "flow collections and escapes", true },
        { "text: 'single'   \r\nother: \"double\"\r\n", "CRLF and trailing spaces", true },
        { "\n\n# only a comment\n   \nroot:\n  # indented comment\n  x: 1\n\n", "blank and comment lines", true },
        { "  indented: root\n  second: 2\n", "an indented root", true },
        { "url: http://x.y/z\ntime: 12:30\n", "colons inside plain scalars", true },
        { "é: ü\n", "letters beyond ASCII", true },
        { "a: [1, 2,]\n", "a trailing comma", false },
        { "a: |\n  block\n", "a block scalar", false },
        { "a: plain\n  continued\n", "a multi-line plain scalar", false },
        { "a: [1,\n  2]\n", "a flow sequence over two lines", false },
        { "a: &x 1\nb: *x\n", "anchors and aliases", false },
        { "a: !!str 1\n", "a tag", false },
        { "---\na: 1\n", "a document marker", false },
        { "a:\tb\n", "a tab", false },
        { "a: b: c\n", "a mapping inside a plain value", false },
        { "a: 1\n b: 2\n", "a wrong indent", false },
        { "? complex\n: key\n", "a complex key", false },
        { "a: \"\\x41\"\n", "a rare escape", false },
        { "a: \"open\n", "an unclosed quote", false },
        { "just a scalar\n", "a scalar document", true },
        { "", "an empty text", false },
        { "a: {b: }\n", "an empty flow value", false },
        { "a: 1\na: 2\n", "a duplicate key", false },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void Snippets_read_as_the_general_parser_reads_them(string text, string why, bool taken)
    {
        // Both directions are checked: taking a text marked false fails, and so does giving up on
        // one marked true, even though the content would still read correctly.
        Assert.Equal(taken, AssertSame(text, why));
    }

    [Fact]
    public void Every_content_file_reads_the_same()
    {
        var root = ContentPaths.Root;
        int taken = 0;
        var slow = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories))
        {
            // Forward slashes make the "scenes/bench_" test below work on Windows too, where
            // relative paths come with backslashes.
            var name = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Bench scenes may fall back to the general parser. Any other file that does so is
            // collected, so that one failure lists them all instead of the first.
            if (AssertSame(File.ReadAllText(file), name)) taken++;
            else if (!name.StartsWith("scenes/bench_", StringComparison.Ordinal)) slow.Add(name);
        }
        Assert.True(taken > 0);
        // The general parser costs a fresh run's load its first use; the game's own files keep to the quick reader's
        // form (a flow mapping or sequence opened on a line closes on it: longer ones are written as block mappings).
        Assert.True(slow.Count == 0, "read by the general parser: " + string.Join(", ", slow));
    }

    [Fact]
    public void Damaged_content_is_read_the_same_or_left_to_the_general_parser()
    {
        var root = ContentPaths.Root;
        // A scene, a prefab and an animator give three different shapes of content. The loop takes
        // them in turn, so each gets 500 of the 1500 mutations.
        var texts = new[] { "scenes/gameplay.yaml", "prefabs/world/farm.yaml", "animators/farmer.yaml" }
            .Select(f => File.ReadAllText(Path.Combine(root, f))).ToArray();
        var random = new Random(18);
        int taken = 0;
        for (int i = 0; i < 1500; i++)
        {
            var text = TextMutator.Mutate(texts[i % texts.Length], random);
            // Giving up passes silently, so a reader that refused everything would pass this loop;
            // the count is what rules that out.
            if (AssertSame(text, $"mutation {i}")) taken++;
        }
        Assert.True(taken > 100, $"only {taken} mutations were taken: the comparison tests little");
    }
}
