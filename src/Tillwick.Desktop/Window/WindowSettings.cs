// The player's settings as the window applies them: size, position, full screen, vsync, interface scale, touch controls.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine;
using Tillwick.Engine.Storage;
using Tillwick.Engine.UI;

namespace Tillwick.Desktop.Window;

internal static class WindowSettings
{
    private static bool _touchSeen;

    /// <summary>The player's settings.yaml over the display settings (content, then the data folder's display.yaml).</summary>
    public static PlayerSettings Load(DisplaySettings display) => PlayerSettings.Load(s =>
    {
        s.WindowWidth = display.Width;
        s.WindowHeight = display.Height;
        s.Fullscreen = display.Fullscreen;
        s.VSync = display.VSync;
        s.PauseOnFocusLoss = display.PauseOnFocusLoss;
    });

    /// <summary>After the window opened: the remembered position (when it is on a monitor now) and, from then on, every change.</summary>
    public static void Start(PlayerSettings s)
    {
        if (s.WindowX >= 0 && s.WindowY >= 0 && OnSomeMonitor(s.WindowX, s.WindowY)) Raylib.SetWindowPosition(s.WindowX, s.WindowY);
        PlayerSettings.Changed += Apply;
    }

    public static void Stop() => PlayerSettings.Changed -= Apply;

    /// <summary>Applies a change made in the settings screen.</summary>
    public static void Apply(PlayerSettings s)
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.Fullscreen != full) Raylib.ToggleBorderlessWindowed();
        if (!s.Fullscreen && (Raylib.GetScreenWidth() != s.WindowWidth || Raylib.GetScreenHeight() != s.WindowHeight))
            Raylib.SetWindowSize(s.WindowWidth, s.WindowHeight);
        if (s.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>F11: full screen on or off, remembered like the setting.</summary>
    public static void ToggleFullscreen(PlayerSettings s)
    {
        s.Fullscreen = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        s.Apply();
    }

    /// <summary>Every frame: the interface scale and whether the touch controls show.</summary>
    public static void Frame(PlayerSettings s)
    {
        var ui = Runtime.Current.FindSystem<UISystem>();
        if (ui is null) return;
        // GLFW reports touches as the mouse; a second touch point is the only sign of a real touch screen.
        if (!_touchSeen && Raylib.GetTouchPointCount() > 1) _touchSeen = true;
        ui.UiScale = s.UiScale;
        ui.ShowTouchControls = s.TouchControls == TouchControlsMode.On || (s.TouchControls == TouchControlsMode.Auto && _touchSeen);
    }

    /// <summary>At exit: the window's place and size (when windowed) join the settings file.</summary>
    public static void Remember(PlayerSettings s)
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowMinimized())
        {
            var p = Raylib.GetWindowPosition();
            s.WindowX = Math.Max(0, (int)p.X);
            s.WindowY = Math.Max(0, (int)p.Y);
            s.WindowWidth = Raylib.GetScreenWidth();
            s.WindowHeight = Raylib.GetScreenHeight();
        }
        s.Save();
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            Vector2 at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= at.X && y >= at.Y && x < at.X + w - 40 && y < at.Y + h - 40) return true;
        }
        return false;
    }
}
