// Seeded damage to text files: the edits a crash, a bad merge, a hand edit or a hostile file make.
using System.Text;

namespace Tillwick.Engine.Tests;

/// <summary>
/// All randomness comes from the caller's Random. Adding a token, a number or a case shifts the
/// later draws, so the same seed then gives other texts to every test that uses this.
/// </summary>
public static class TextMutator
{
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ":", ": ", ",", "- ", "&a ", "*a", "!", "!!str ", "!!map ", "|", ">", "'", "\"", "#", "%", "@",
        "`", "\n", "\t", " ", "  ", "~", "null", "NaN", ".nan", ".inf", "-.inf", "1e39", "-1", "2147483648", "? ", "<<: *a",
        "---\n", "...\n", "\0", "\uFFFF", "\uD800", "é", "ref: ", "{ ref: Root }", "type: Fields", "component: Target",
        "call: Plain", "arg: 1", "prefab: ", "children:", "\r\n", "\\", "0x1F", "true", "[[[[", "]]]]", "{a: {b: {c: ",
    ];

    /// <summary>
    /// Values at or past the edges of number types: 2147483648 is one more than the largest int,
    /// and 1e400 is beyond even a double.
    /// </summary>
    private static readonly string[] Numbers = ["0", "-1", "NaN", "Infinity", "1e400", "-0", "2147483648", "0.5", "1e-50", "99999999999999999999"];

    /// <summary>One to four random edits of <paramref name="text"/>.</summary>
    public static string Mutate(string text, Random random)
    {
        var s = new StringBuilder(text);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            // An earlier edit can empty the text, for instance a cut at position 0. Position 0 is
            // then used, and the cases below cope with a length of 0.
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            // Ten equally likely draws: inserting a token has two of them, every other kind of
            // edit one.
            switch (random.Next(10))
            {
                case 0: s.Remove(at, Math.Min(random.Next(1, 9), s.Length - at)); break;
                case 1: case 2: s.Insert(at, Tokens[random.Next(Tokens.Length)]); break;
                case 3: EditLines(s, random, (lines, i) => lines.Insert(i, lines[i])); break;
                case 4: EditLines(s, random, (lines, i) => lines.RemoveAt(i)); break;
                // Swaps two lines. Both draws may pick the same line, in which case this edit
                // changes nothing.
                case 5: EditLines(s, random, (lines, i) => { int j = random.Next(lines.Count); (lines[i], lines[j]) = (lines[j], lines[i]); }); break;
                case 6: EditLines(s, random, (lines, i) => lines[i] = random.Next(2) == 0 ? "  " + lines[i] : lines[i].TrimStart()); break;
                // Cuts the text off at a random point, as an interrupted write would.
                case 7: s.Length = at; break;
                case 8:
                    int len = Math.Min(random.Next(1, 12), s.Length - at);
                    var slice = s.ToString(at, len);
                    // Puts 2 to 59 copies of a slice in front of the slice itself: "ab" with three
                    // copies becomes "abababab". With at most 11 characters a slice, one edit adds
                    // no more than 649.
                    s.Insert(at, string.Concat(Enumerable.Repeat(slice, random.Next(2, 60))));
                    break;
                default:
                    // Matches digits anywhere, also inside names and colours, so the 8 in
                    // "#c8dcee" can be replaced too. A text without digits is left as it is.
                    var digits = System.Text.RegularExpressions.Regex.Matches(s.ToString(), "-?[0-9]+(\\.[0-9]+)?");
                    if (digits.Count == 0) break;
                    var m = digits[random.Next(digits.Count)];
                    s.Remove(m.Index, m.Length).Insert(m.Index, Numbers[random.Next(Numbers.Length)]);
                    break;
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// Splits at line feeds alone, so a carriage return stays at the end of its line and moves with
    /// it. Split gives at least one entry even for an empty text, so there is a line to pick;
    /// removing the last one leaves an empty text.
    /// </summary>
    private static void EditLines(StringBuilder s, Random random, Action<List<string>, int> edit)
    {
        var lines = s.ToString().Split('\n').ToList();
        if (lines.Count == 0) return;
        edit(lines, random.Next(lines.Count));
        s.Clear().Append(string.Join('\n', lines));
    }
}
