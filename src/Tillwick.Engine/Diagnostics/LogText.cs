// Making outside text safe to put in a log line: control characters escaped, long values cut.
using System.Text;

namespace Tillwick.Engine.Diagnostics;

public static class LogText
{
    /// <summary>Longest value quoted into a log line.</summary>
    public const int MaxValue = 200;

    /// <summary>Longest message written whole; longer ones are cut with a note of their length.</summary>
    public const int MaxMessage = 8_000;

    /// <summary>
    /// A value from outside the game (a link, an address, a file's text) as one line: every control character escaped
    /// (a newline as \n) and anything past <paramref name="max"/> characters cut, with the full length told.
    /// </summary>
    public static string Value(string? value, int max = MaxValue)
    {
        if (value is null) return "";
        bool clean = value.Length <= max;
        for (int i = 0; clean && i < value.Length; i++) if (char.IsControl(value[i])) clean = false;
        if (clean) return value;
        var sb = new StringBuilder(Math.Min(value.Length, max) + 32);
        int n = Math.Min(value.Length, max);
        for (int i = 0; i < n; i++) Escape(sb, value[i], keepNewlines: false);
        if (value.Length > max) sb.Append("… (").Append(value.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// A whole message as a sink writes it: control characters other than newline escaped (newlines separate the lines
    /// of a multi-line message the game wrote itself), and cut after <see cref="MaxMessage"/> characters.
    /// </summary>
    public static string Message(string message)
    {
        bool clean = message.Length <= MaxMessage;
        for (int i = 0; clean && i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsControl(c) && c != '\n') clean = false;
        }
        if (clean) return message;
        var sb = new StringBuilder(Math.Min(message.Length, MaxMessage) + 32);
        int n = Math.Min(message.Length, MaxMessage);
        for (int i = 0; i < n; i++) Escape(sb, message[i], keepNewlines: true);
        if (message.Length > MaxMessage) sb.Append("… (").Append(message.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>Whether <see cref="Message"/> would keep <paramref name="message"/> as it is.</summary>
    public static bool IsCleanMessage(ReadOnlySpan<char> message)
    {
        if (message.Length > MaxMessage) return false;
        for (int i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (char.IsControl(c) && c != '\n') return false;
        }
        return true;
    }

    private static void Escape(StringBuilder sb, char c, bool keepNewlines)
    {
        if (!char.IsControl(c) || (keepNewlines && c == '\n')) { sb.Append(c); return; }
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default: sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }
}
