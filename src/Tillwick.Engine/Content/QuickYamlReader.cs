// A fast reader for the plain form of YAML that content files are written in, giving the general parser's tree.
using System.Runtime.CompilerServices;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// Reads block mappings and sequences with plain, single- and double-quoted one-line scalars and one-line flow
/// collections (the form every content file uses) into the same tree the general parser builds, several times faster.
/// Anything else (anchors, aliases, tags, block and multi-line scalars, flow collections over several lines,
/// directives, document markers, tabs, rare escapes, duplicate keys and every mistake) makes it give up, and the general parser reads
/// the text instead, so the tree and the errors are the general parser's in every case.
/// </summary>
internal sealed class QuickYamlReader
{
    private sealed class GiveUp : Exception;

    private static readonly GiveUp Stop = new();

    private readonly string _text;
    private readonly List<YamlNode> _open = new();       // the collections being filled, innermost last
    private readonly List<YamlNode?> _keys = new();      // for an open mapping: its key waiting for a value
    private YamlNode? _root;
    private int[] _start;   // first character of each line
    private int[] _end;     // end of each line's text (before \r\n or \n)
    private int[] _indent;  // leading spaces; -1 for a blank or comment-only line
    private int _lines;
    private int _line;                    // the line being read
    private int _depth;

    private QuickYamlReader(string text)
    {
        _text = text;
        int lines = Math.Max(64, text.Length / 24);
        _start = new int[lines];
        _end = new int[lines];
        _indent = new int[lines];
    }

    private static bool _unavailable;

    /// <summary>The root node of <paramref name="text"/>, or null when the general parser must read it.</summary>
    public static YamlNode? TryRead(string text)
    {
        if (_unavailable) return null;
        var reader = new QuickYamlReader(text);
        try { return reader.ReadDocument() ? reader._root : null; }
        catch (GiveUp) { return null; }
        catch (IndexOutOfRangeException) { return null; }
        catch (MissingMemberException) { _unavailable = true; return null; } // a parser library without the node setter used here
    }

    // The tree's nodes take their position from the parser's events; this reader has none, so it sets it itself.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Start")]
    private static extern void SetStart(YamlNode node, Mark value);

    private void Open(YamlNode collection, Mark start)
    {
        Place(collection, start);
        _open.Add(collection);
        _keys.Add(null);
    }

    private void Close()
    {
        _open.RemoveAt(_open.Count - 1);
        _keys.RemoveAt(_keys.Count - 1);
    }

    private void Place(YamlNode node, Mark start)
    {
        SetStart(node, start);
        if (_open.Count == 0) { _root = node; return; }
        int top = _open.Count - 1;
        if (_open[top] is YamlSequenceNode seq) { seq.Add(node); return; }
        if (_keys[top] is not { } key) { _keys[top] = node; return; }
        try { ((YamlMappingNode)_open[top]).Add(key, node); }
        catch (ArgumentException) { throw Stop; } // a duplicate key: the general parser reports it
        _keys[top] = null;
    }

    private void AddScalar(string value, ScalarStyle style, Mark start) => Place(new YamlScalarNode(value) { Style = style }, start);

    private bool ReadDocument()
    {
        if (!SplitLines()) return false;
        int first = NextContent(0);
        if (first == _lines) return false;
        _line = first;
        BlockNode(_start[first] + _indent[first], -1);
        return NextContent(_line + 1) == _lines;
    }

    // ---- lines ---------------------------------------------------------------------------------------------

    private bool SplitLines()
    {
        var t = _text;
        int lineStart = 0;
        for (int i = 0; i <= t.Length; i++)
        {
            char c = i < t.Length ? t[i] : '\n';
            if (c == '\n')
            {
                int end = i > lineStart && t[i - 1] == '\r' ? i - 1 : i;
                if (!AddLine(lineStart, end)) return false;
                lineStart = i + 1;
                if (i == t.Length - 1) break; // a final line break starts no line
                continue;
            }
            // Printable characters only: anything else (tabs, controls, a lone \r, byte order marks, surrogate pairs,
            // the other line breaks) is the general parser's to judge.
            if (c < ' ' && c != '\r') return false;
            if (c == '\r' && (i + 1 >= t.Length || t[i + 1] != '\n')) return false;
            if (c > '~' && (c < '\u00A0' || c is >= '\u2028' and <= '\u2029' || c >= '\uD800' && c <= '\uDFFF' || c is '\uFEFF' or '\uFFFE' or '\uFFFF')) return false;
        }
        return true;
    }

    private bool AddLine(int start, int end)
    {
        if (_lines == _start.Length)
        {
            _start = Grow(_start);
            _end = Grow(_end);
            _indent = Grow(_indent);
        }
        int p = start;
        while (p < end && _text[p] == ' ') p++;
        int indent = p == end || _text[p] == '#' ? -1 : p - start;
        // Document markers and directives start in the first column.
        if (indent == 0 && (_text[p] == '%' || IsMarker(p, end, '-') || IsMarker(p, end, '.'))) return false;
        _start[_lines] = start;
        _end[_lines] = end;
        _indent[_lines] = indent;
        _lines++;
        return true;
    }

    private static int[] Grow(int[] a)
    {
        var b = new int[a.Length * 2];
        a.CopyTo(b, 0);
        return b;
    }

    private bool IsMarker(int p, int end, char c) =>
        p + 2 < end + 1 && p + 2 < _text.Length && _text[p] == c && _text[p + 1] == c && _text[p + 2] == c && (p + 3 >= end || _text[p + 3] == ' ');

    private int NextContent(int line)
    {
        while (line < _lines && _indent[line] < 0) line++;
        return line;
    }

    private int End => _end[_line];

    private Mark MarkAt(int index)
    {
        int line = _line;
        if (index >= _text.Length) { line = _lines - 1; }
        return new Mark(index, line + 1, index - _start[Math.Max(0, line)] + 1);
    }

    private bool BlankOrEnd(int i) => i >= End || _text[i] == ' ';

    private bool IsDash(int i) => _text[i] == '-' && BlankOrEnd(i + 1);

    private void Enter()
    {
        if (++_depth > YamlText.MaxDepth) throw Stop;
    }

    // ---- block structure -------------------------------------------------------------------------------------

    /// <summary>A node starting at <paramref name="pos"/> on the current line, inside a structure indented <paramref name="parentIndent"/>.</summary>
    private void BlockNode(int pos, int parentIndent)
    {
        if (IsDash(pos)) BlockSequence(pos);
        else if (LooksLikeKey(pos)) BlockMapping(pos);
        else
        {
            InlineValue(pos);
            NoContinuation(parentIndent);
        }
    }

    private void BlockSequence(int pos)
    {
        Enter();
        int n = pos - _start[_line];
        var mark = MarkAt(pos);
        Open(new YamlSequenceNode { Style = SequenceStyle.Block }, mark);
        while (true)
        {
            int c = SkipSpaces(pos + 1);
            if (c >= End || _text[c] == '#') ValueBelow(n, pos + 1, sameIndentSequence: false);
            else BlockNode(c, n);
            int next = NextContent(_line + 1);
            if (next == _lines || _indent[next] < n) break;
            if (_indent[next] > n) throw Stop;
            if (!IsDashOn(next)) break; // a key of the mapping this sequence is the value of
            _line = next;
            pos = _start[next] + n;
        }
        Close();
        _depth--;
    }

    private void BlockMapping(int pos)
    {
        Enter();
        int n = pos - _start[_line];
        var mark = MarkAt(pos);
        Open(new YamlMappingNode { Style = MappingStyle.Block }, mark);
        while (true)
        {
            int colonEnd = Key(pos);
            int c = SkipSpaces(colonEnd);
            if (c >= End || _text[c] == '#') ValueBelow(n, colonEnd, sameIndentSequence: true);
            else
            {
                if (IsDash(c)) throw Stop;
                InlineValue(c);
                NoContinuation(n);
            }
            int next = NextContent(_line + 1);
            if (next == _lines || _indent[next] < n) break;
            if (_indent[next] > n) throw Stop;
            _line = next;
            pos = _start[next] + n;
            if (IsDash(pos) || !LooksLikeKey(pos)) throw Stop;
        }
        Close();
        _depth--;
    }

    /// <summary>
    /// The value of an entry whose line ends after its indicator (ending at <paramref name="indicatorEnd"/>): a node on the following lines
    /// indented more than the entry, a sequence at the entry's own indent (for a mapping's key), or an empty scalar.
    /// </summary>
    private void ValueBelow(int n, int indicatorEnd, bool sameIndentSequence)
    {
        int next = NextContent(_line + 1);
        if (next < _lines && (_indent[next] > n || sameIndentSequence && _indent[next] == n && IsDashOn(next)))
        {
            _line = next;
            if (_indent[next] == n) BlockSequence(_start[next] + n);
            else BlockNode(_start[next] + _indent[next], n);
            return;
        }
        // The general parser places an empty value just after the indicator.
        AddScalar("", ScalarStyle.Plain, MarkAt(indicatorEnd));
    }

    private bool IsDashOn(int line)
    {
        int p = _start[line] + _indent[line];
        return _text[p] == '-' && (p + 1 >= _end[line] || _text[p + 1] == ' ');
    }

    /// <summary>A plain or flow value must end on its line: a more indented line after it would continue or break it.</summary>
    private void NoContinuation(int parentIndent)
    {
        int next = NextContent(_line + 1);
        if (next < _lines && _indent[next] > parentIndent) throw Stop;
    }

    private int SkipSpaces(int i)
    {
        while (i < End && _text[i] == ' ') i++;
        return i;
    }

    // ---- keys and scalars ------------------------------------------------------------------------------------

    private bool LooksLikeKey(int pos)
    {
        char c = _text[pos];
        if (c is '"' or '\'')
        {
            int after = SkipSpaces(QuotedEnd(pos));
            return after < End && _text[after] == ':' && BlankOrEnd(after + 1);
        }
        return PlainKeyColon(pos) >= 0;
    }

    /// <summary>Where the ':' after a plain key is, or -1 when the line holds no plain key.</summary>
    private int PlainKeyColon(int pos)
    {
        if (!PlainKeyChar(_text[pos]) || _text[pos] is ' ' or '-' or '.' or '(' or ')') return -1;
        for (int i = pos; i < End; i++)
        {
            char c = _text[i];
            if (c == ':') return BlankOrEnd(i + 1) && i - pos < 1000 ? i : -1;
            if (!PlainKeyChar(c)) return -1;
        }
        return -1;
    }

    private static bool PlainKeyChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/' or ' ' or '(' or ')' || c >= '\u00A0' && char.IsLetterOrDigit(c);

    /// <summary>Reads a key at <paramref name="pos"/>; returns the index after its ':'.</summary>
    private int Key(int pos)
    {
        if (_text[pos] is '"' or '\'')
        {
            int end = Quoted(pos);
            int colon = SkipSpaces(end);
            if (colon >= End || _text[colon] != ':' || !BlankOrEnd(colon + 1)) throw Stop;
            return colon + 1;
        }
        int at = PlainKeyColon(pos);
        if (at < 0) throw Stop;
        int last = at;
        while (last > pos && _text[last - 1] == ' ') last--;
        AddPlain(pos, last);
        return at + 1;
    }

    /// <summary>A scalar or a flow collection that takes the rest of the line (a comment may follow).</summary>
    private void InlineValue(int pos)
    {
        char c = _text[pos];
        int end;
        if (c is '[' or '{') end = Flow(pos);
        else if (c is '"' or '\'') end = Quoted(pos);
        else
        {
            if (!PlainStart(pos, flow: false)) throw Stop;
            int i = pos, last = pos;
            while (i < End)
            {
                char ch = _text[i];
                if (ch == ':' && BlankOrEnd(i + 1)) throw Stop;
                if (ch == '#' && _text[i - 1] == ' ') break;
                if (ch != ' ') last = i + 1;
                i++;
            }
            AddPlain(pos, last);
            return;
        }
        RestIsComment(end);
    }

    private void RestIsComment(int i)
    {
        int j = SkipSpaces(i);
        if (j >= End) return;
        if (_text[j] != '#' || j == i) throw Stop;
    }

    private bool PlainStart(int pos, bool flow)
    {
        char c = _text[pos];
        switch (c)
        {
            case '-':
                if (pos + 1 >= End) return false;
                char n = _text[pos + 1];
                return n != ' ' && !(flow && n is ',' or '[' or ']' or '{' or '}');
            case '?' or ':' or ',' or '[' or ']' or '{' or '}' or '#' or '&' or '*' or '!' or '|' or '>' or '\'' or '"' or '%' or '@' or '`' or ' ':
                return false;
            default:
                return true;
        }
    }

    private void AddPlain(int start, int end)
    {
        AddScalar(_text.Substring(start, end - start), ScalarStyle.Plain, MarkAt(start));
    }

    /// <summary>Where the quoted scalar at <paramref name="pos"/> ends (after its closing quote), without reading it.</summary>
    private int QuotedEnd(int pos)
    {
        char q = _text[pos];
        int i = pos + 1;
        while (i < End)
        {
            char c = _text[i];
            if (q == '\'' && c == '\'')
            {
                if (i + 1 < End && _text[i + 1] == '\'') { i += 2; continue; }
                return i + 1;
            }
            if (q == '"')
            {
                if (c == '\\') { i += 2; continue; }
                if (c == '"') return i + 1;
            }
            i++;
        }
        return End; // not closed on this line: never a key
    }

    /// <summary>Reads the quoted scalar at <paramref name="pos"/>; returns the index after its closing quote.</summary>
    private int Quoted(int pos)
    {
        char q = _text[pos];
        var sb = new System.Text.StringBuilder();
        int i = pos + 1;
        while (true)
        {
            if (i >= End) throw Stop; // goes on past the line
            char c = _text[i];
            if (q == '\'')
            {
                if (c == '\'')
                {
                    if (i + 1 < End && _text[i + 1] == '\'') { sb.Append('\''); i += 2; continue; }
                    break;
                }
                sb.Append(c);
                i++;
                continue;
            }
            if (c == '"') break;
            if (c == '\\')
            {
                if (i + 1 >= End) throw Stop;
                char e = _text[i + 1];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case '0': sb.Append('\0'); break;
                    case 'u':
                        if (i + 6 > End || !ushort.TryParse(_text.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code)) throw Stop;
                        char u = (char)code;
                        if (char.IsSurrogate(u)) throw Stop;
                        sb.Append(u);
                        i += 4;
                        break;
                    default: throw Stop;
                }
                i += 2;
                continue;
            }
            sb.Append(c);
            i++;
        }
        AddScalar(sb.ToString(), q == '"' ? ScalarStyle.DoubleQuoted : ScalarStyle.SingleQuoted, MarkAt(pos));
        return i + 1;
    }

    // ---- one-line flow collections ---------------------------------------------------------------------------

    /// <summary>Reads a flow sequence or mapping at <paramref name="pos"/> that closes on the same line; returns the index after it.</summary>
    private int Flow(int pos)
    {
        Enter();
        var mark = MarkAt(pos);
        int i = SkipSpaces(pos + 1);
        if (i >= End) throw Stop;
        if (_text[pos] == '[')
        {
            Open(new YamlSequenceNode { Style = SequenceStyle.Flow }, mark);
            if (_text[i] != ']')
            {
                while (true)
                {
                    i = SkipSpaces(FlowNode(i));
                    if (i >= End) throw Stop;
                    if (_text[i] == ']') break;
                    if (_text[i] != ',') throw Stop;
                    i = SkipSpaces(i + 1);
                    if (i >= End || _text[i] == ']') throw Stop;
                }
            }
            Close();
        }
        else
        {
            Open(new YamlMappingNode { Style = MappingStyle.Flow }, mark);
            if (_text[i] != '}')
            {
                while (true)
                {
                    i = FlowKey(i);
                    i = SkipSpaces(FlowNode(SkipSpaces(i)));
                    if (i >= End) throw Stop;
                    if (_text[i] == '}') break;
                    if (_text[i] != ',') throw Stop;
                    i = SkipSpaces(i + 1);
                    if (i >= End || _text[i] == '}') throw Stop;
                }
            }
            Close();
        }
        _depth--;
        return i + 1;
    }

    /// <summary>A flow mapping's key and its ': '; returns the index after the ':'.</summary>
    private int FlowKey(int i)
    {
        int after;
        if (_text[i] is '"' or '\'') after = SkipSpaces(Quoted(i));
        else
        {
            if (!PlainStart(i, flow: true)) throw Stop;
            int j = i, last = i;
            while (j < End && _text[j] != ':')
            {
                if (!PlainKeyChar(_text[j])) throw Stop;
                if (_text[j] != ' ') last = j + 1;
                j++;
            }
            AddPlain(i, last);
            after = j;
        }
        if (after >= End || _text[after] != ':' || after + 1 >= End || _text[after + 1] != ' ') throw Stop;
        return after + 1;
    }

    /// <summary>A value inside a flow collection; returns the index after it.</summary>
    private int FlowNode(int i)
    {
        if (i >= End) throw Stop;
        char c = _text[i];
        if (c is '[' or '{') return Flow(i);
        if (c is '"' or '\'') return Quoted(i);
        if (!PlainStart(i, flow: true)) throw Stop;
        int j = i, last = i;
        while (j < End)
        {
            char ch = _text[j];
            if (ch is ',' or ']' or '}') break;
            if (ch is '[' or '{') throw Stop;
            if (ch == ':' && (j + 1 >= End || _text[j + 1] is ' ' or ',' or ']' or '}' or '[' or '{')) throw Stop;
            if (ch == '#' && _text[j - 1] == ' ') throw Stop;
            if (ch != ' ') last = j + 1;
            j++;
        }
        AddPlain(i, last);
        return j;
    }
}
