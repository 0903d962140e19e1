// Hot reload in the window: content changes reload the running scene; broken content shows an error panel instead.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine.Content;

namespace Tillwick.Desktop.Window;

/// <summary>
/// Watches content/ while the window is open. Between frames a settled change (or F5) checks the content and reloads
/// the running scene at the same level; while the content has errors the old scene keeps running and a panel lists
/// them as file:line: message (they are in the log too) until a change mends them.
/// </summary>
internal sealed class HotReload : IDisposable
{
    private const int MaxLines = 12;
    private readonly ContentReloader _reloader = new();

    public HotReload()
    {
        _reloader.Reloading += files =>
        {
            // Settings read once and kept are read again when their file changed.
            foreach (var f in files)
            {
                if (f == "settings/menus.yaml") Tillwick.Game.MenuSettings.Reload();
                else if (f == "settings/analytics.yaml") Tillwick.Game.AnalyticsSettings.Reload();
            }
        };
        _reloader.Watch();
    }

    public IReadOnlyList<ContentError> Errors => _reloader.Errors;

    /// <summary>Runs between two frames: F5 reloads at once, otherwise a settled change does.</summary>
    public void BetweenFrames(bool forced)
    {
        try
        {
            if (forced) _reloader.Reload();
            else _reloader.Poll();
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            Tillwick.Engine.Diagnostics.Log.Error($"Reload failed: {e.Message}");
        }
    }

    /// <summary>Draws the error panel over everything while the content has errors.</summary>
    public void DrawPanel(int width, int height)
    {
        var errors = _reloader.Errors;
        if (errors.Count == 0) return;
        float scale = Math.Clamp(height / 720f, 0.6f, 2f);
        float size = 18f * scale, pad = 14f * scale, lineH = size * 1.3f;
        int shown = Math.Min(errors.Count, MaxLines);
        float panelH = pad * 2 + lineH * (shown + 1 + (errors.Count > shown ? 1 : 0));
        Raylib.DrawRectangle(0, 0, width, (int)panelH, new Raylib_cs.Color(120, 20, 16, 230));
        Raylib.DrawRectangle(0, (int)panelH, width, (int)(3 * scale), new Raylib_cs.Color(255, 200, 120, 255));
        var bold = Ui.UiFonts.Get(true);
        var regular = Ui.UiFonts.Get(false);
        var white = new Raylib_cs.Color(255, 244, 230, 255);
        float y = pad;
        string title = errors.Count == 1 ? "1 content error: the scene goes on as it was until the file is fixed (F5 tries again)"
                                         : $"{errors.Count} content errors: the scene goes on as it was until the files are fixed (F5 tries again)";
        Raylib.DrawTextEx(bold, Fit(bold, title, size, width - 2 * pad), new Vector2(pad, y), size, 0, white);
        y += lineH;
        for (int i = 0; i < shown; i++, y += lineH)
            Raylib.DrawTextEx(regular, Fit(regular, errors[i].ToString(), size, width - 2 * pad), new Vector2(pad, y), size, 0, white);
        if (errors.Count > shown) Raylib.DrawTextEx(regular, $"… and {errors.Count - shown} more (see the log)", new Vector2(pad, y), size, 0, white);
    }

    /// <summary>The text cut with "…" to fit <paramref name="width"/> pixels (one line per error).</summary>
    private static string Fit(Font font, string text, float size, float width)
    {
        text = text.Replace('\n', ' ').Replace('\r', ' ');
        if (Raylib.MeasureTextEx(font, text, size, 0).X <= width) return text;
        int lo = 0, hi = text.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Raylib.MeasureTextEx(font, text[..mid] + "…", size, 0).X <= width) lo = mid; else hi = mid - 1;
        }
        return text[..lo] + "…";
    }

    public void Dispose() => _reloader.Dispose();
}
