// The characters a font must hold so every text of the game draws: ASCII, Latin-1 and whatever the content uses.
using System.Text;

namespace Tillwick.Engine.UI;

public static class FontCharacters
{
    /// <summary>Typographic marks texts commonly carry beyond Latin-1 (dashes, curly quotes, ellipsis, bullet, euro).</summary>
    private static readonly int[] Extras = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x20AC];

    /// <summary>
    /// Sorted code points: printable ASCII, printable Latin-1, <see cref="Extras"/>, and every printable character in the
    /// YAML files under <paramref name="contentRoot"/> (scenes, prefabs, settings: where the game's texts are).
    /// </summary>
    public static int[] Collect(string contentRoot)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (var c in Extras) set.Add(c);
        if (Directory.Exists(contentRoot))
            foreach (var file in Directory.EnumerateFiles(contentRoot, "*.yaml", SearchOption.AllDirectories))
            {
                // The same cap as every content read; a file over it is refused when it is loaded anyway.
                try { if (new FileInfo(file).Length <= Content.YamlText.MaxBytes) AddText(set, File.ReadAllText(file)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        return [.. set];
    }

    public static void AddText(ISet<int> set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!Rune.IsControl(rune) && Rune.GetUnicodeCategory(rune) != System.Globalization.UnicodeCategory.Format) set.Add(rune.Value);
    }
}
