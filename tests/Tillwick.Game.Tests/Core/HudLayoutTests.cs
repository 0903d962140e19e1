// The gameplay HUD with every control it can show at once, laid out at small, common and large window sizes.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Game.Tests.Core;

public class HudLayoutTests
{
    /// <summary>Switches on every control of the HUD canvases that is placed against the screen (not the buttons inside panels and boxes).</summary>
    private static List<UIRect> ShowEveryControl()
    {
        var controls = new List<UIRect>();
        foreach (var canvas in SceneObject.FindAll<Canvas>(includeInactive: true))
        {
            if (!canvas.KeepControlsApart || !canvas.SceneObject.ActiveInHierarchy) continue;
            foreach (var e in SceneObject.FindAll<UIRect>(includeInactive: true))
            {
                if (!(e is Button || e is TouchButton || e is Joystick) || !e.Transform.IsChildOf(canvas.Transform)) continue;
                bool inPanel = false;
                for (var t = e.Transform.Parent; t is not null && t != canvas.Transform; t = t.Parent)
                    foreach (var r in t.SceneObject.Components.OfType<UIRect>())
                        if (r.GetType() != typeof(UIRect) || r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.One || r.Size != Vector2.Zero) inPanel = true;
                if (inPanel) continue;
                for (var t = e.Transform; t != canvas.Transform; t = t.Parent!) t.SceneObject.SetActive(true);
                controls.Add(e);
            }
        }
        return controls;
    }

    private static string Overlaps(List<UIRect> controls, int width, int height)
    {
        var problems = new List<string>();
        for (int i = 0; i < controls.Count; i++)
        {
            var a = controls[i].ScreenRect;
            if (a.X < 0 || a.Y < 0 || a.Right > width || a.Bottom > height) problems.Add($"{controls[i].SceneObject.Path} leaves the screen: {a}");
            for (int j = i + 1; j < controls.Count; j++)
            {
                var b = controls[j].ScreenRect;
                if (a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom)
                    problems.Add($"{controls[i].SceneObject.Path} {a} overlaps {controls[j].SceneObject.Path} {b}");
            }
        }
        return string.Join("\n", problems);
    }

    [Theory]
    [InlineData(0, "HUD/DrivingControls")] // cultivation on foot: joystick, jump, run, Start pass, action...
    [InlineData(0, "HUD/Controls")]        // driving: steering, throttle, reverse, brake, Start pass...
    [InlineData(2, "HUD/Controls")]        // water and spray: Start watering, Start spraying
    [InlineData(3, "HUD/Controls")]        // harvest: Start pass, Start harvesting
    public void No_two_hud_controls_overlap_at_any_window_size_or_interface_scale(int level, string hidden)
    {
        using var g = new GameFrameHost();
        level_selection_script.level = level;
        g.Host.Load("gameplay");
        g.Step(2);
        var controls = ShowEveryControl();
        // On foot and driving the hub shows one set of touch controls or the other, never both.
        g.Object(hidden).SetActive(false);
        controls.RemoveAll(c => c.Transform.IsChildOf(g.Object(hidden).Transform));
        Assert.True(controls.Count >= 10, $"only {controls.Count} controls found");
        var ui = g.Host.Runtime.GetSystem<UISystem>();
        ui.ShowTouchControls = true;

        var failures = new List<string>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (2560, 1440) })
            foreach (var scale in new[] { 0.75f, 1f, 1.5f })
            {
                ui.UiScale = scale;
                ui.Layout(w, h);
                var found = Overlaps(controls, w, h);
                if (found.Length > 0) failures.Add($"{w}×{h} at {scale:0%}:\n{found}");
            }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    [Fact]
    public void The_pause_screen_and_the_fade_cover_the_hud_for_the_pointer_and_for_the_keys()
    {
        using var g = new GameFrameHost();
        g.Host.Load("gameplay");
        g.Step(2);
        var action = g.Find<Button>("HUD/ActionButton");
        int pressed = 0;
        action.OnClick.AddListener(() => pressed++);
        action.SceneObject.SetActive(true);
        void Both()
        {
            g.Host.Input.Tap("Action");
            g.Step(2);
            g.Host.Input.Pointer = action.ScreenRect.Center;
            g.Host.Input.TapPointer();
            g.Step(2);
        }

        Both(); // the screen is still fading in from black
        Assert.Equal(0, pressed);
        g.Host.StepSeconds(3);
        Both();
        Assert.Equal(2, pressed);
        UIManager.Instance!.pause();
        g.Step();
        Both();
        Assert.Equal(2, pressed);
    }
}
