// Number texts for the HUD without a new string each time a number changes.
using System.Globalization;

namespace Tillwick.Game;

/// <summary>
/// The text of a number as the HUD shows it, kept: the same text is the same string, and the whole numbers a HUD
/// counts through (0 to 300, and "00" to "09") are made before play, so counting up in play makes nothing.
/// </summary>
public static class HudText
{
    private const int MaxKept = 4096;
    private static readonly HashSet<string> Kept = new(StringComparer.Ordinal);
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> Lookup = Kept.GetAlternateLookup<ReadOnlySpan<char>>();

    static HudText()
    {
        for (int i = 0; i <= 300; i++) Kept.Add(i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 10; i++) Kept.Add(i.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>Makes sure the kept texts exist (call from a constructor, so the first call in play finds them made).</summary>
    public static void Prepare() => _ = Kept.Count;

    /// <summary><paramref name="value"/> formatted with <paramref name="format"/> (invariant culture), as <c>ToString</c> would.</summary>
    public static string Of(float value, string format)
    {
        Span<char> buffer = stackalloc char[64];
        if (!value.TryFormat(buffer, out int n, format, CultureInfo.InvariantCulture)) return value.ToString(format, CultureInfo.InvariantCulture);
        var text = buffer[..n];
        if (Lookup.TryGetValue(text, out var kept)) return kept;
        var made = new string(text);
        if (Kept.Count < MaxKept) Kept.Add(made);
        return made;
    }
}
