// Cached draw data of one text: its lines, encoded once for Raylib, with their widths. Rebuilt only when something changes.
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tillwick.Engine.UI;

namespace Tillwick.Desktop.Ui;

internal sealed class TextLayout
{
    private const float LineFactor = 1.2f;

    private string? _text;
    private float _size = -1, _width = -1;
    private bool _wrap, _bold;
    private byte[] _bytes = [];
    private int[] _starts = [];
    private float[] _widths = [];

    /// <summary>The layout kept in <paramref name="cache"/>, rebuilt when text, size, width, wrap or font differ.</summary>
    public static TextLayout For(ref object? cache, string text, float sizePx, float widthPx, bool wrap, bool bold)
    {
        if (cache is not TextLayout layout) cache = layout = new TextLayout();
        layout.Update(text, sizePx, widthPx, wrap, bold);
        return layout;
    }

    private string? _shownOf, _shown;
    private int _shownLength;

    /// <summary>The first <paramref name="length"/> characters of <paramref name="text"/> (all of it when negative), made once per change.</summary>
    public static string Shown(ref object? cache, string text, int length)
    {
        if (length < 0 || length >= text.Length) return text;
        if (cache is not TextLayout layout) cache = layout = new TextLayout();
        if (!ReferenceEquals(text, layout._shownOf) || length != layout._shownLength)
        {
            layout._shownOf = text;
            layout._shownLength = length;
            layout._shown = text[..length];
        }
        return layout._shown!;
    }

    private string? _fitText;
    private float _fitSize, _fitWidth, _fitHeight;

    /// <summary>
    /// A wrapped layout that fits <paramref name="heightPx"/>: drawn at <paramref name="sizePx"/> when it fits, else in
    /// smaller steps down to <paramref name="minPx"/>. The fitted layout is kept, so an unchanged text costs nothing.
    /// </summary>
    public static TextLayout Fit(ref object? cache, string text, float sizePx, float minPx, float widthPx, float heightPx, bool bold)
    {
        if (cache is TextLayout kept && kept._fitText == text && kept._fitSize == sizePx && kept._fitWidth == widthPx && kept._fitHeight == heightPx && kept._bold == bold)
            return kept;
        float size = sizePx;
        var layout = For(ref cache, text, size, widthPx, true, bold);
        while (layout.Height > heightPx && size > minPx)
        {
            size = MathF.Max(minPx, size - MathF.Max(1f, size * 0.08f));
            layout = For(ref cache, text, size, widthPx, true, bold);
        }
        layout._fitText = text; layout._fitSize = sizePx; layout._fitWidth = widthPx; layout._fitHeight = heightPx;
        return layout;
    }

    private void Update(string text, float size, float width, bool wrap, bool bold)
    {
        // string == compares the reference first, so the same string costs nothing and an equal new one no rebuild.
        if (text == _text && size == _size && bold == _bold && wrap == _wrap && (!wrap || width == _width)) return;
        _text = text; _size = size; _bold = bold; _wrap = wrap; _width = width;
        var font = UiFonts.Get(bold);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap) { lines.Add(paragraph); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(font, candidate, size) > width) { lines.Add(line.ToString()); line.Clear().Append(word); }
                else line.Clear().Append(candidate);
            }
            lines.Add(line.ToString());
        }
        var buffer = new List<byte>();
        _starts = new int[lines.Count];
        _widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            _starts[i] = buffer.Count;
            buffer.AddRange(Encoding.UTF8.GetBytes(lines[i]));
            buffer.Add(0);
            _widths[i] = Measure(font, lines[i], size);
        }
        _bytes = buffer.ToArray();
    }

    /// <summary>Width in pixels of the widest line.</summary>
    public float Width { get { float w = 0; foreach (var x in _widths) w = MathF.Max(w, x); return w; } }

    /// <summary>Height in pixels of the laid-out lines.</summary>
    public float Height => _starts.Length == 0 ? 0 : (_starts.Length - 1) * _size * LineFactor + _size;

    private static float Measure(Font font, string s, float size) => s.Length == 0 ? 0 : Raylib.MeasureTextEx(font, s, size, 0).X;

    public unsafe void Draw(ScreenRect r, TextAlignment alignment, Raylib_cs.Color color)
    {
        if (_starts.Length == 0 || color.A == 0) return;
        var font = UiFonts.Get(_bold);
        float lineHeight = _size * LineFactor;
        float height = (_starts.Length - 1) * lineHeight + _size;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - height) * 0.5f, _ => r.Bottom - height };
        fixed (byte* p = _bytes)
        {
            for (int i = 0; i < _starts.Length; i++, y += lineHeight)
            {
                float x = col switch { 0 => r.X, 1 => r.X + (r.Width - _widths[i]) * 0.5f, _ => r.Right - _widths[i] };
                Raylib.DrawTextEx(font, (sbyte*)(p + _starts[i]), new Vector2(MathF.Round(x), MathF.Round(y)), _size, 0, color);
            }
        }
    }
}
