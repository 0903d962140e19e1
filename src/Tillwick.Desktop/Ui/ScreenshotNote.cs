// The small "Screenshot saved" note that follows F12 for two seconds (drawn after the picture was taken, so it is not in it).
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Tillwick.Desktop.Ui;

internal static class ScreenshotNote
{
    public const string Text = "Screenshot saved";
    public const double Seconds = 2;
    private static long _shownAt = long.MinValue;

    public static void Show() => _shownAt = Stopwatch.GetTimestamp();

    public static void Draw(int renderWidth, int renderHeight)
    {
        if (_shownAt == long.MinValue) return;
        double age = Stopwatch.GetElapsedTime(_shownAt).TotalSeconds;
        if (age > Seconds) return;
        float alpha = (float)Math.Clamp((Seconds - age) / 0.4, 0, 1);
        float scale = renderHeight / 720f;
        float size = 20 * scale;
        var font = UiFonts.Get(bold: true);
        var extent = Raylib.MeasureTextEx(font, Text, size, 0);
        float pad = 10 * scale;
        var box = new Rectangle((renderWidth - extent.X) / 2 - pad, renderHeight - 60 * scale, extent.X + 2 * pad, extent.Y + 2 * pad); // bottom centre: clear of the HUD's corners
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Color((byte)20, (byte)20, (byte)20, (byte)(190 * alpha)));
        Raylib.DrawTextEx(font, Text, new Vector2(box.X + pad, box.Y + pad), size, 0, new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }
}
