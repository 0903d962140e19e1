// Cached draw data of one text: its lines, encoded once for Raylib, with their widths. Rebuilt only when something changes, in buffers it keeps.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine.UI;

namespace Tillwick.Desktop.Ui;

internal sealed class TextLayout
{
    private const float LineFactor = 1.2f;

    private string? _text;
    private int _length = -1;
    private float _size = -1, _width = -1;
    private bool _wrap, _bold;
    private byte[] _bytes = [];
    private int[] _starts = [];
    private float[] _widths = [];
    private int _lines;

    /// <summary>The layout kept in <paramref name="cache"/>, rebuilt when text, size, width, wrap or font differ.</summary>
    public static TextLayout For(ref object? cache, string text, float sizePx, float widthPx, bool wrap, bool bold) =>
        For(ref cache, text, -1, sizePx, widthPx, wrap, bold);

    /// <summary>
    /// As <see cref="For(ref object?, string, float, float, bool, bool)"/> for the first <paramref name="length"/>
    /// characters of <paramref name="text"/> (all of it when negative or longer): a sentence being typed out lays out
    /// its shown part without a new text for each character.
    /// </summary>
    public static TextLayout For(ref object? cache, string text, int length, float sizePx, float widthPx, bool wrap, bool bold)
    {
        if (cache is not TextLayout layout) cache = layout = new TextLayout();
        layout.Update(text, Shown(text, length), sizePx, widthPx, wrap, bold);
        return layout;
    }

    /// <summary>
    /// The layout kept in <paramref name="cache"/> (made when there is none), with room for texts of
    /// <paramref name="bytes"/> bytes of UTF-8 in <paramref name="lines"/> lines: made ready as a scene loads, so that a
    /// text first shown or changed in play lays out without allocating.
    /// </summary>
    public static void Reserve(ref object? cache, int bytes, int lines)
    {
        if (cache is not TextLayout layout) cache = layout = new TextLayout();
        if (layout._bytes.Length < bytes) layout._bytes = new byte[bytes];
        if (layout._starts.Length < lines)
        {
            layout._starts = new int[lines];
            layout._widths = new float[lines];
        }
    }

    private static int Shown(string text, int length) => length < 0 || length >= text.Length ? text.Length : length;

    private string? _fitText;
    private int _fitLength;
    private float _fitSize, _fitWidth, _fitHeight;

    /// <summary>
    /// A wrapped layout that fits <paramref name="heightPx"/>: drawn at <paramref name="sizePx"/> when it fits, else in
    /// smaller steps down to <paramref name="minPx"/>. The fitted layout is kept, so an unchanged text costs nothing.
    /// </summary>
    public static TextLayout Fit(ref object? cache, string text, int length, float sizePx, float minPx, float widthPx, float heightPx, bool bold)
    {
        int shown = Shown(text, length);
        if (cache is TextLayout kept && kept._fitText == text && kept._fitLength == shown && kept._fitSize == sizePx && kept._fitWidth == widthPx && kept._fitHeight == heightPx && kept._bold == bold)
            return kept;
        float size = sizePx;
        var layout = For(ref cache, text, shown, size, widthPx, true, bold);
        while (layout.Height > heightPx && size > minPx)
        {
            size = MathF.Max(minPx, size - MathF.Max(1f, size * 0.08f));
            layout = For(ref cache, text, shown, size, widthPx, true, bold);
        }
        layout._fitText = text; layout._fitLength = shown; layout._fitSize = sizePx; layout._fitWidth = widthPx; layout._fitHeight = heightPx;
        return layout;
    }

    private void Update(string text, int length, float size, float width, bool wrap, bool bold)
    {
        // string == compares the reference first, so the same string costs nothing and an equal new one no rebuild.
        if (text == _text && length == _length && size == _size && bold == _bold && wrap == _wrap && (!wrap || width == _width)) return;
        _text = text; _length = length; _size = size; _bold = bold; _wrap = wrap; _width = width;
        Rebuild(text.AsSpan(0, length), UiFonts.Get(bold), size, width, wrap);
    }

    /// <summary>
    /// Lays the text out into the kept buffers: its lines as zero-ended UTF-8 in <see cref="_bytes"/>, one after the
    /// other, with where each starts and how wide it is. "\r" is left out; "\n" ends a line; with wrapping, a line
    /// also ends at the last space before the word that would make it wider than <paramref name="width"/> (a word
    /// wider than that stands on a line of its own). The buffers grow to the longest text seen and are then reused,
    /// so a changing text (a counter, a sentence being typed) lays out without allocating.
    /// </summary>
    private unsafe void Rebuild(ReadOnlySpan<char> text, Font font, float size, float width, bool wrap)
    {
        // The lines take the text's own bytes (a line's end in place of its space or line break) and one more at the end.
        int need = System.Text.Encoding.UTF8.GetByteCount(text) + 2;
        if (_bytes.Length < need) _bytes = new byte[Math.Max(need, _bytes.Length * 2)];
        _lines = 0;
        int pos = 0; // next free byte
        var rest = text;
        fixed (byte* buffer = _bytes)
        {
            while (true)
            {
                int nl = rest.IndexOf('\n');
                var paragraph = nl < 0 ? rest : rest[..nl];
                int lineStart = pos;
                if (!wrap) pos = Append(paragraph, pos);
                else
                {
                    // Words separated by single spaces; the line being built is _bytes[lineStart..pos).
                    var words = paragraph;
                    while (true)
                    {
                        int sp = words.IndexOf(' ');
                        var word = sp < 0 ? words : words[..sp];
                        if (pos == lineStart) pos = Append(word, pos);
                        else
                        {
                            int before = pos;
                            _bytes[pos] = (byte)' ';
                            int after = Append(word, pos + 1);
                            _bytes[after] = 0;
                            if (Measure(font, buffer + lineStart, size) > width)
                            {
                                // The space becomes the end of the line; the word, already in place after it, starts the next.
                                _bytes[before] = 0;
                                AddLine(lineStart, font, buffer, size);
                                lineStart = before + 1;
                            }
                            pos = after;
                        }
                        if (sp < 0) break;
                        words = words[(sp + 1)..];
                    }
                }
                _bytes[pos] = 0;
                AddLine(lineStart, font, buffer, size);
                pos++;
                if (nl < 0) break;
                rest = rest[(nl + 1)..];
            }
        }
    }

    /// <summary>Writes <paramref name="chars"/> as UTF-8 at <paramref name="at"/>, leaving out carriage returns; returns the end.</summary>
    private int Append(ReadOnlySpan<char> chars, int at)
    {
        while (chars.Length > 0)
        {
            int cr = chars.IndexOf('\r');
            var part = cr < 0 ? chars : chars[..cr];
            at += System.Text.Encoding.UTF8.GetBytes(part, _bytes.AsSpan(at));
            if (cr < 0) break;
            chars = chars[(cr + 1)..];
        }
        return at;
    }

    private unsafe void AddLine(int start, Font font, byte* buffer, float size)
    {
        if (_starts.Length == _lines)
        {
            Array.Resize(ref _starts, Math.Max(4, _lines * 2));
            Array.Resize(ref _widths, _starts.Length);
        }
        _starts[_lines] = start;
        _widths[_lines] = Measure(font, buffer + start, size);
        _lines++;
    }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Width { get { float w = 0; for (int i = 0; i < _lines; i++) w = MathF.Max(w, _widths[i]); return w; } }

    /// <summary>Height in pixels of the laid-out lines.</summary>
    public float Height => _lines == 0 ? 0 : (_lines - 1) * _size * LineFactor + _size;

    /// <summary>Measures zero-ended UTF-8 text (pointer, size) instead of the font, for tests that run without a window.</summary>
    internal static Func<IntPtr, float, float>? MeasureWith;

    /// <summary>Width in pixels of the zero-ended UTF-8 text at <paramref name="text"/>.</summary>
    private static unsafe float Measure(Font font, byte* text, float size) =>
        *text == 0 ? 0 : MeasureWith is { } measure ? measure((IntPtr)text, size) : Raylib.MeasureTextEx(font, (sbyte*)text, size, 0).X;

    /// <summary>The laid-out lines as texts (for tests).</summary>
    internal IEnumerable<string> Lines()
    {
        for (int i = 0; i < _lines; i++)
        {
            int end = Array.IndexOf(_bytes, (byte)0, _starts[i]);
            yield return System.Text.Encoding.UTF8.GetString(_bytes, _starts[i], end - _starts[i]);
        }
    }

    /// <summary>Lays out without the UI's fonts (with <see cref="MeasureWith"/> set), for tests.</summary>
    internal static TextLayout LayOut(string text, int length, float size, float width, bool wrap)
    {
        var layout = new TextLayout { _text = text, _length = Shown(text, length), _size = size, _width = width, _wrap = wrap };
        layout.Rebuild(text.AsSpan(0, layout._length), default, size, width, wrap);
        return layout;
    }

    public unsafe void Draw(ScreenRect r, TextAlignment alignment, Raylib_cs.Color color)
    {
        if (_lines == 0 || color.A == 0) return;
        var font = UiFonts.Get(_bold);
        float lineHeight = _size * LineFactor;
        float height = (_lines - 1) * lineHeight + _size;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - height) * 0.5f, _ => r.Bottom - height };
        fixed (byte* p = _bytes)
        {
            for (int i = 0; i < _lines; i++, y += lineHeight)
            {
                float x = col switch { 0 => r.X, 1 => r.X + (r.Width - _widths[i]) * 0.5f, _ => r.Right - _widths[i] };
                Raylib.DrawTextEx(font, (sbyte*)(p + _starts[i]), new Vector2(MathF.Round(x), MathF.Round(y)), _size, 0, color);
            }
        }
    }
}
