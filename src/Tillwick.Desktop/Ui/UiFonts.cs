// The two UI fonts, loaded once per window at the largest size the UI draws, with every character the game's texts use.
using Raylib_cs;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.UI;

namespace Tillwick.Desktop.Ui;

internal static class UiFonts
{
    /// <summary>Glyph size in the atlas. Text drawn much larger than this blurs; the UI's largest texts stay below it.</summary>
    public const int LoadSize = 96;

    private static Font _regular, _bold;
    private static bool _loaded;

    public static Font Get(bool bold)
    {
        if (!_loaded) Load();
        return bold ? _bold : _regular;
    }

    private static void Load()
    {
        _loaded = true;
        // Without the code points Raylib only loads ASCII; with every character of the content, "Ä", "é" or "…" draw too.
        var codepoints = FontCharacters.Collect(ContentPaths.Root);
        _regular = LoadOne("fonts/DejaVuSans.ttf", codepoints);
        _bold = LoadOne("fonts/DejaVuSans-Bold.ttf", codepoints);
    }

    private static Font LoadOne(string path, int[] codepoints)
    {
        var full = ContentPaths.Full(path);
        var font = File.Exists(full) ? Raylib.LoadFontEx(full, LoadSize, codepoints, codepoints.Length) : default;
        if (!Raylib.IsFontValid(font))
        {
            Log.Warning($"UI font {path} could not be loaded; using the built-in font (ASCII only).");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Frees the fonts (before the window closes); the next draw loads them again.</summary>
    public static void Unload()
    {
        if (!_loaded) return;
        var def = Raylib.GetFontDefault();
        if (_regular.Texture.Id != def.Texture.Id) Raylib.UnloadFont(_regular);
        if (_bold.Texture.Id != def.Texture.Id) Raylib.UnloadFont(_bold);
        _regular = _bold = default;
        _loaded = false;
    }
}
