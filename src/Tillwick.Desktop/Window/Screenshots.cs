// PNG captures of the frame being drawn (F12, --screenshot).
using Raylib_cs;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Window;

internal static class Screenshots
{
    /// <summary>A new file name under the data folder's screenshots/ folder.</summary>
    public static string NewPath()
    {
        var dir = Path.Combine(DataFolder.Path, "screenshots");
        Directory.CreateDirectory(dir);
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(dir, $"tillwick-{stamp}.png");
    }

    /// <summary>Saves what has been drawn so far this frame (call before the frame ends). Logs and carries on when it cannot write.</summary>
    public static void Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot saved: {full}");
            else Log.Warning($"Screenshot not saved: {full} could not be written.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Screenshot not saved: {e.Message}");
        }
    }
}
