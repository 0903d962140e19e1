// The text of a formatted log line, written into a kept buffer rather than into a new string.
using System.Runtime.CompilerServices;

namespace Tillwick.Engine.Diagnostics;

/// <summary>
/// Receives <c>$"..."</c> given to <see cref="Log"/>: the pieces are written into a buffer kept for the thread (formatted
/// as string interpolation formats them, in the current culture), which the log hands to its sinks and takes back.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? _kept;
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        // Taken from the thread while in use, so that a line logged while another is being written gets its own.
        _buffer = _kept is { } kept && kept.Length >= literalLength + 16 * formattedCount ? kept : new char[Math.Max(256, literalLength + 16 * formattedCount)];
        _kept = null;
        _length = 0;
    }

    internal readonly ReadOnlyMemory<char> Written => _buffer.AsMemory(0, _length);

    internal void Release()
    {
        if (_buffer is not null && (_kept is null || _kept.Length < _buffer.Length)) _kept = _buffer;
    }

    public void AppendLiteral(string value) => Append(value.AsSpan());

    public void AppendFormatted(string? value) => Append(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value) => Append(value);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    // The usual numbers without the generic path (which boxes them where the code is not optimised).
    public void AppendFormatted(int value) => AppendFormatted(value, null);
    public void AppendFormatted(int value, string? format) { int n; while (!value.TryFormat(_buffer.AsSpan(_length), out n, format, null)) Grow(_buffer.Length); _length += n; }
    public void AppendFormatted(long value) => AppendFormatted(value, null);
    public void AppendFormatted(long value, string? format) { int n; while (!value.TryFormat(_buffer.AsSpan(_length), out n, format, null)) Grow(_buffer.Length); _length += n; }
    public void AppendFormatted(float value) => AppendFormatted(value, null);
    public void AppendFormatted(float value, string? format) { int n; while (!value.TryFormat(_buffer.AsSpan(_length), out n, format, null)) Grow(_buffer.Length); _length += n; }
    public void AppendFormatted(double value) => AppendFormatted(value, null);
    public void AppendFormatted(double value, string? format) { int n; while (!value.TryFormat(_buffer.AsSpan(_length), out n, format, null)) Grow(_buffer.Length); _length += n; }

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_buffer.AsSpan(_length), out written, format, null)) Grow(_buffer.Length);
            _length += written;
            return;
        }
        Append((value is IFormattable ? ((IFormattable)value).ToString(format, null) : value?.ToString()).AsSpan());
    }

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        int start = _length;
        AppendFormatted(value, format);
        int width = _length - start, pad = Math.Abs(alignment) - width;
        if (pad <= 0) return;
        if (_length + pad > _buffer.Length) Grow(pad);
        if (alignment > 0)
        {
            // Right-aligned: the value moves right and spaces fill in front of it.
            _buffer.AsSpan(start, width).CopyTo(_buffer.AsSpan(start + pad));
            _buffer.AsSpan(start, pad).Fill(' ');
        }
        else _buffer.AsSpan(_length, pad).Fill(' ');
        _length += pad;
    }

    private void Append(ReadOnlySpan<char> value)
    {
        if (_length + value.Length > _buffer.Length) Grow(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    private void Grow(int more)
    {
        var bigger = new char[Math.Max(_buffer.Length * 2, _length + more)];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        _buffer = bigger;
    }
}
