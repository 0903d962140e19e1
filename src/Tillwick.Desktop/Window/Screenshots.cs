// PNG captures of the frame being drawn (F12, --screenshot).
using Raylib_cs;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop.Window;

internal static class Screenshots
{
    /// <summary>A new file name under the data folder's screenshots/ folder (the folder is made when the shot is saved).</summary>
    public static string NewPath()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return Path.Combine(DataFolder.Path, "screenshots", $"tillwick-{stamp}.png");
    }

    /// <summary>
    /// Saves what has been drawn so far this frame (call before the frame ends). The PNG is made in memory and written
    /// through the data folder's write path, so a full or read-only disk is one log line and one notice, never a crash.
    /// </summary>
    public static void Save(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Warning($"Screenshot not saved: '{LogText.Value(path)}' is not a usable path.");
            return;
        }
        var png = Capture();
        if (png is null) { Log.Warning("Screenshot not saved: the frame could not be encoded."); return; }
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (DataWrites.IsWriteFailure(e))
        {
            DataWrites.Failed(full, DataFileKind.Screenshot, e);
            return;
        }
        if (DataWrites.Write(full, DataFileKind.Screenshot, s => s.Write(png)))
        {
            Log.Info($"Screenshot saved: {full}");
            Saved?.Invoke(full);
        }
    }

    /// <summary>Raised with the file's path after a picture was written.</summary>
    public static event Action<string>? Saved;

    private static unsafe byte[]? Capture()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
