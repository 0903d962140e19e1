// Makes the text layouts of the UI's labels and buttons before they are first drawn, with room for their texts, and loads their pictures.
using Tillwick.Engine;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;
using UIImage = Tillwick.Engine.UI.Image;

namespace Tillwick.Desktop.Ui;

/// <summary>
/// A label keeps its laid-out lines in buffers that grow to the longest text it has shown. Made at its first draw,
/// they were made in play for every panel, marker and button first shown there (the end screen, a message, a
/// counter reaching two digits) and grew as a longer message or sentence came. Here they are made ahead, with room
/// for what such an element shows (a wrapped label a long message or sentence in some lines, any other one a caption
/// or a figure): for every label and button of a scene, shown or not, at the first draw after it loaded, and for
/// those of the enabled canvases made since (a marker's texts) at the first draw after the tree changed.
/// The pictures of images and buttons are loaded then too: loaded at their first draw, the level's end screen loaded
/// its picture in play.
/// </summary>
internal static class TextRoom
{
    /// <summary>Room in a wrapped label: about a thousand characters of plain text in 16 lines.</summary>
    public const int WrappedBytes = 1024, WrappedLines = 16;
    /// <summary>Room in a one-line label or a button's caption.</summary>
    public const int LineBytes = 64, LineLines = 4;

    private static readonly List<Scene> _prepared = new();
    private static int _layouts = -1;

    public static void Prepare(UISystem ui)
    {
        for (int i = _prepared.Count - 1; i >= 0; i--)
            if (!_prepared[i].IsLoaded) _prepared.RemoveAt(i);
        var loaded = Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            var scene = loaded[i];
            if (Contains(scene)) continue;
            _prepared.Add(scene);
            var roots = scene.Roots;
            for (int r = 0; r < roots.Count; r++) PrepareTree(roots[r]);
        }
        if (_layouts == ui.FullLayouts) return;
        _layouts = ui.FullLayouts;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++) PrepareTree(canvases[i].SceneObject);
    }

    private static bool Contains(Scene scene)
    {
        for (int i = 0; i < _prepared.Count; i++) if (ReferenceEquals(_prepared[i], scene)) return true;
        return false;
    }

    private static void PrepareTree(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Label label:
                {
                    if (label.DrawCache is TextLayout) break;
                    var cache = label.DrawCache;
                    int own = 2 * System.Text.Encoding.UTF8.GetByteCount(label.Text ?? "") + 2;
                    if (label.Wrap) TextLayout.Reserve(ref cache, Math.Max(WrappedBytes, own), WrappedLines);
                    else TextLayout.Reserve(ref cache, Math.Max(LineBytes, own), LineLines);
                    label.DrawCache = cache;
                    break;
                }
                case Button button:
                {
                    if (button.DrawCache is UiPainter.ButtonDraw) break;
                    var draw = new UiPainter.ButtonDraw();
                    button.DrawCache = draw;
                    _ = button.DisplayText; // the caption with its key, made once
                    int own = 2 * System.Text.Encoding.UTF8.GetByteCount(button.Text ?? "") + 16;
                    TextLayout.Reserve(ref draw.Full, Math.Max(LineBytes, own), LineLines);
                    TextLayout.Reserve(ref draw.Plain, Math.Max(LineBytes, own), LineLines);
                    TextLayout.Reserve(ref draw.Key, LineBytes / 4, 1);
                    UiPainter.TextureOf(button.Texture);
                    break;
                }
                case UIImage image:
                    UiPainter.TextureOf(image.Texture);
                    break;
                case Joystick stick:
                    UiPainter.TextureOf(stick.BaseTexture);
                    UiPainter.TextureOf(stick.KnobTexture);
                    break;
                case TouchButton touch:
                {
                    if (touch.DrawCache is TextLayout) break;
                    var cache = touch.DrawCache;
                    TextLayout.Reserve(ref cache, LineBytes, LineLines);
                    touch.DrawCache = cache;
                    UiPainter.TextureOf(touch.Texture);
                    break;
                }
            }
        }
        var children = obj.Transform.Children;
        for (int c = 0; c < children.Count; c++) PrepareTree(children[c].SceneObject);
    }
}
