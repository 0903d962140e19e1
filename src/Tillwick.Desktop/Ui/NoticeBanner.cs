// The data folder's notices ("Progress can't be saved: the disk is full."), drawn over everything for a few seconds.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Ui;

internal static class NoticeBanner
{
    /// <summary>How long a notice stays on screen, in seconds.</summary>
    public const double Seconds = 6;

    public static void Draw(int renderWidth, int renderHeight)
    {
        if (DataWrites.LastNotice is not { } notice) return;
        double age = DataWrites.Clock() - notice.At;
        if (age < 0 || age > Seconds) return;
        float alpha = (float)Math.Clamp((Seconds - age) / 0.5, 0, 1);
        float scale = renderHeight / 720f;
        float size = 26 * scale;
        var font = UiFonts.Get(bold: true);
        var text = notice.Text;
        var extent = Raylib.MeasureTextEx(font, text, size, 0);
        float padX = 22 * scale, padY = 12 * scale;
        var box = new Rectangle((renderWidth - extent.X) / 2 - padX, 104 * scale, extent.X + 2 * padX, extent.Y + 2 * padY);
        Raylib.DrawRectangleRounded(box, 0.4f, 8, new Color((byte)40, (byte)24, (byte)16, (byte)(225 * alpha)));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.4f, 8, 2 * scale, new Color((byte)240, (byte)170, (byte)60, (byte)(255 * alpha)));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + padX, box.Y + padY), size, 0, new Color((byte)255, (byte)244, (byte)225, (byte)(255 * alpha)));
    }
}
