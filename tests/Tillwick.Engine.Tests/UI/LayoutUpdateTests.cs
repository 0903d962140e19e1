/*
 * Compares the layout a normal frame leaves after a change with the one LayoutAll builds afresh,
 * and checks that showing hidden UI allocates nothing during layout. The main test builds a
 * Screen, describes it, lets Apply make one named change, steps, and describes it again before and
 * after LayoutAll. Describe turns the whole result into text, so a single string comparison covers
 * rectangles, alphas, switches, drawing order and hits. A separate test keeps the pointer still
 * and moves the UI beneath it. The allocation tests warm up with a few frames first, so that only
 * the first showing is measured.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

/// <summary>
/// The layout is brought up to date only where something changed: after every kind of change, what the frame's layout
/// left (rectangles, alphas, switches, drawing lists, what the pointer hits) must be what a layout from scratch gives.
/// </summary>
public class LayoutUpdateTests
{
    /// <summary>A HUD that keeps its controls apart, with a fading panel and a marker, under a modal overlay.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly UiFixture F = new();
        public readonly Button Jump, Run, Caption, PanelOk, BarButton;
        public readonly Image Panel, PanelIcon, Dot, OverlayPanel;
        public readonly Label PanelText;
        public readonly UIGroup PanelGroup, OverlayGroup, HolderGroup;
        public readonly UIRect Markers, Bar;
        public readonly TouchButton Touch;
        public readonly Canvas Overlay;

        public Screen()
        {
            // Jump and Run below share a corner and a size of 120 by 60 and are only 20 and 10
            // apart, so they overlap by 100 by 50 and the canvas has something to separate from
            // the start.
            F.Canvas.KeepControlsApart = true;
            // Needed for the case that changes UiScale, which otherwise would have nothing to
            // alter on this canvas.
            F.Canvas.FollowsUiScale = true;
            Jump = F.Add<Button>("Jump", Vector2.Zero, new(120, 60), setup: b => Corner(b, new(1, 1), new(-80, -60)));
            Run = F.Add<Button>("Run", Vector2.Zero, new(120, 60), setup: b => Corner(b, new(1, 1), new(-100, -70)));
            Caption = F.Add<Button>("Caption", new(200, 80), new(160, 50));
            Touch = F.Add<TouchButton>("Touch", Vector2.Zero, new(90, 90), setup: b => Corner(b, new(0, 1), new(80, -80)));
            Panel = F.Add<Image>("Panel", new(640, 200), new(400, 200));
            PanelGroup = Panel.SceneObject.Add<UIGroup>();
            PanelGroup.Alpha = 0.8f;
            // Labels are not hit targets unless Raycast is set, and with it the text can also show
            // up in the hit grid.
            PanelText = F.Add<Label>("PanelText", new(100, 50), new(180, 40), Panel.SceneObject, l => l.Raycast = true);
            PanelIcon = F.Add<Image>("PanelIcon", new(300, 120), new(60, 60), Panel.SceneObject);
            PanelOk = F.Add<Button>("PanelOk", new(340, 170), new(80, 40), Panel.SceneObject); // inside a panel: never kept apart
            // A plain full-screen container: its button counts as placed against the screen and is kept clear of Jump.
            Bar = F.Add<UIRect>("Bar", Vector2.Zero, Vector2.Zero, setup: r => { r.AnchorMax = Vector2.One; });
            BarButton = F.Add<Button>("BarButton", Vector2.Zero, new(120, 60), Bar.SceneObject, b => Corner(b, new(1, 1), new(-90, -65)));
            Markers = F.Add<UIRect>("Markers", Vector2.Zero, Vector2.Zero, setup: r => { r.AnchorMax = Vector2.One; });
            Dot = F.Add<Image>("Dot", new(900, 400), new(34, 34), Markers.SceneObject, i => i.Raycast = false);

            Overlay = F.NewCanvas("Overlay", sortOrder: 5);
            Overlay.Modal = true;
            OverlayGroup = Overlay.SceneObject.Add<UIGroup>();
            var holder = new SceneObject("OverlayHolder");
            holder.Transform.SetParent(Overlay.Transform, keepWorld: false);
            // This second group sits on a plain object without a UIRect, below the canvas's own
            // group, so a fade can come from either level.
            HolderGroup = holder.Add<UIGroup>();
            OverlayPanel = F.Add<Image>("OverlayPanel", new(1000, 150), new(300, 200), holder);
            F.Add<Button>("OverlayOk", new(100, 150), new(120, 50), OverlayPanel.SceneObject);
        }

        /// <summary>
        /// Joining both anchors in one point makes Position an offset from that corner of the
        /// parent and leaves Size as the real size, with nothing stretched.
        /// </summary>
        private static void Corner(UIRect r, Vector2 anchor, Vector2 position)
        {
            r.AnchorMin = r.AnchorMax = anchor;
            r.Position = position;
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Each name must match a case in Apply exactly, because an unknown one throws there. A new
    /// kind of change needs a line in both places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a marker moves", "a panel moves with its children", "a panel grows", "a kept-apart button moves onto another",
        "a panel fades", "an overlay fades out", "an overlay's panel fades out", "an overlay fades in again", "a group stops blocking touches",
        "an object is switched off", "an element is disabled", "sibling order changes", "an element moves to another parent",
        "an overlay stops taking the pointer", "a canvas goes below another", "the render size changes", "the interface scale changes",
        "touch controls are hidden", "an element is added", "an element is destroyed", "a marker moves while its panel fades",
        "a stretched container is anchored anew", "a panel holding a button slides", "the plain container of a kept-apart button moves",
        "the plain container of a kept-apart button moves back",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_layout_is_what_a_layout_from_scratch_gives(string change)
    {
        using var s = new Screen();
        var f = s.F;
        // OverlayPanel is centred on (1000, 150) and 300 by 200, so it reaches from 850 to 1150
        // and from 50 to 250. The point is inside it but clear of OverlayOk, which ends at x 1010.
        var pointer = new Vector2(1050, 230); // over the overlay's panel, above the HUD
        f.PointerAt(pointer);
        f.Step();
        string before = Describe(f.Ui);

        Apply(s, change);
        f.Step();
        // This has to be taken before LayoutAll, which overwrites the very results under test.
        string updated = Describe(f.Ui);
        // Hovered was set during the frame while HitTest answers now, so a hover left over from
        // before the change fails here even though the pointer never moved.
        Assert.Same(f.Ui.HitTest(pointer), f.Ui.Hovered);
        f.Ui.LayoutAll();
        string scratch = Describe(f.Ui);

        Assert.Equal(scratch, updated);
        Assert.NotEqual(before, scratch); // the change shows, so the case tests something
    }

    [Fact]
    public void A_resting_pointer_hovers_what_a_moving_container_brings_under_it()
    {
        // Neither the container nor the image it carries can be hit: only the button inside moving matters.
        using var f = new UiFixture();
        // Anchors from 0 to 1 with no size make Holder fill the screen, so Button's position
        // starts out as a screen position.
        var holder = f.Add<UIRect>("Holder", Vector2.Zero, Vector2.Zero, setup: r => r.AnchorMax = Vector2.One);
        var dot = f.Add<Image>("Dot", new(900, 400), new(34, 34), holder.SceneObject, i => i.Raycast = false);
        var button = f.Add<Button>("Button", new(200, 200), new(100, 60), holder.SceneObject);
        var pointer = new Vector2(500, 300);
        f.PointerAt(pointer);
        f.Step();
        Assert.Null(f.Ui.Hovered);

        // Button's centre goes from (200, 200) to (500, 300), exactly under the resting pointer.
        // Its own Position is untouched, so only the container's change can bring the hover up to
        // date.
        holder.Position = new(300, 100);
        f.Step();
        Assert.Same(button, f.Ui.Hovered);
        Assert.True(button.IsHovered);

        dot.Position = pointer; // a marker passing under the pointer is not hit
        f.Step();
        Assert.Same(button, f.Ui.Hovered);

        // Now Button is centred on (-100, 200), off the left edge, and the hover has to be dropped
        // just as it was gained.
        holder.Position = new(-300, 0);
        f.Step();
        Assert.Null(f.Ui.Hovered);
        Assert.False(button.IsHovered);
    }

    /// <summary>
    /// Makes the change and normally leaves the frame to the caller, so that the caller's step is
    /// the update being tested. Cases that need an earlier state step inside and still end with a
    /// change not yet laid out.
    /// </summary>
    private static void Apply(Screen s, string change)
    {
        var f = s.F;
        switch (change)
        {
            case "a marker moves": s.Dot.Position += new Vector2(-300, 120); break;
            case "a panel moves with its children": s.Panel.Position = new(500, 420); break;
            // A zero pivot also makes the panel start at its Position instead of being centred on
            // it, so its children move as well.
            case "a panel grows": s.Panel.Size = new(520, 260); s.Panel.Pivot = Vector2.Zero; break;
            // The offset falls between Jump's (-80, -60) and Run's (-100, -70) in the same corner,
            // so Caption collides with both.
            case "a kept-apart button moves onto another": s.Caption.AnchorMin = s.Caption.AnchorMax = Vector2.One; s.Caption.Position = new(-90, -65); break;
            case "a panel fades": s.PanelGroup.Alpha = 0.3f; break;
            case "an overlay fades out": s.OverlayGroup.Alpha = 0f; break;
            case "an overlay's panel fades out": s.HolderGroup.Alpha = 0f; break;
            case "an overlay fades in again":
                s.OverlayGroup.Alpha = 0f;
                f.Step();
                s.OverlayGroup.Alpha = 0.6f;
                // and a second frame with the same alpha: nothing left to do, nothing undone
                f.Step();
                // This last change is on the other canvas, so the caller's step has work to do
                // there while the overlay must keep its restored 0.6.
                s.PanelGroup.Alpha = 0.5f;
                break;
            case "a group stops blocking touches": s.HolderGroup.BlocksTouches = false; break;
            case "an object is switched off": s.Panel.SceneObject.SetActive(false); break;
            case "an element is disabled": s.PanelText.Enabled = false; s.OverlayPanel.Enabled = false; break;
            case "sibling order changes": s.Panel.Transform.SetAsFirstSibling(); s.Markers.Transform.SetAsFirstSibling(); break;
            // With keepWorld false the marker keeps its Position of (900, 400), now counted from
            // Panel and no longer from Markers.
            case "an element moves to another parent": s.Dot.Transform.SetParent(s.Panel.Transform, keepWorld: false); break;
            case "an overlay stops taking the pointer": s.OverlayPanel.Raycast = false; s.Overlay.Modal = false; break;
            case "a canvas goes below another": s.Overlay.SortOrder = -1; break;
            case "the render size changes": f.Ui.SetRenderSize(1920, 1080); break;
            case "the interface scale changes": f.Ui.UiScale = 1.4f; break;
            case "touch controls are hidden": f.Ui.ShowTouchControls = false; break;
            case "an element is added": f.Add<Image>("Added", new(20, 20), new(40, 40), s.Panel.SceneObject); break;
            case "an element is destroyed": SceneObject.DestroyNow(s.PanelIcon.SceneObject); break;
            // Movement and fading meet in one frame on different branches and canvases, so
            // handling one must not swallow the other.
            case "a marker moves while its panel fades": s.Dot.Position = new(120, 600); s.PanelGroup.Alpha = 0.1f; s.OverlayGroup.Alpha = 0.5f; break;
            // The container's left edge moves to the middle of its parent, which carries Dot along
            // by half the width although nothing on Dot has changed.
            case "a stretched container is anchored anew": s.Markers.AnchorMin = new(0.5f, 0f); break;
            case "a panel holding a button slides": s.Panel.Position += new Vector2(0, 37.5f); break;
            case "the plain container of a kept-apart button moves": s.Bar.Position = new(-40, -10); break;
            case "the plain container of a kept-apart button moves back":
                s.Bar.Position = new(-40, -10);
                // Without this step the two moves would cancel out before any layout saw them.
                // With it, the second update must undo whatever the first did to BarButton.
                f.Step();
                s.Bar.Position = Vector2.Zero;
                s.Dot.Position += new Vector2(10, 0); // so that the end state differs from the start
                break;
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void A_panel_first_shown_in_play_is_laid_out_without_allocating()
    {
        using var f = new UiFixture();
        // A screen built whole and then switched on, as a scene load brings it to life: its end panel starts hidden.
        var hud = new SceneObject("Hud");
        // Switched off while it is built, so that everything comes to life together when hud is
        // switched on. The panel has its own switch and stays hidden then.
        hud.SetActive(false);
        var canvas = hud.Add<Canvas>();
        var panel = new SceneObject("EndPanel");
        panel.Transform.SetParent(hud.Transform, keepWorld: false);
        for (int i = 0; i < 40; i++) f.Add<Image>($"Line{i}", new(20 + 30 * i, 300), new(20, 20), panel);
        panel.SetActive(false);
        hud.SetActive(true);
        f.Step(2);

        // Switching on is done before counting starts, so this test measures the layout alone. The
        // next test counts both.
        panel.SetActive(true);
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Ui.Layout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the layout really took in all the images, as zero bytes would also come from
        // doing nothing.
        Assert.Equal(40, canvas.Elements.Count);
    }

    [Fact]
    public void A_canvas_of_the_scene_first_switched_on_in_play_is_laid_out_without_allocating()
    {
        using var f = new UiFixture();
        // Two like step screens, hidden at load: switching the first on warms the engine's own lists.
        var images = string.Concat(Enumerable.Range(0, 40).Select(i => $"\n      - {{ name: Line{i}, components: [{{ type: Image, Position: [{20 + 30 * i}, 300], Size: [20, 20] }}] }}"));
        var screens = string.Concat(new[] { "First", "Second" }.Select(n => $"\n  - name: {n}\n    active: false\n    components: [{{ type: Canvas }}]\n    children:{images}"));
        // Loaded additively to sit beside what the fixture has already set up.
        var scene = SceneLoader.LoadText("objects:" + screens, mode: SceneLoadMode.Additive);
        var first = scene.FindPath("First")!;
        // Switches First on, off and on again, with a layout each time, so it ends up visible.
        // Second stays untouched, and its first showing is what gets measured.
        for (int i = 0; i < 3; i++)
        {
            f.Step(1);
            first.SetActive(i % 2 == 0);
            f.Ui.Layout();
        }
        f.Step(2);

        var second = scene.FindPath("Second")!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.SetActive(true);
        f.Ui.Layout();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, second.Get<Canvas>()!.Elements.Count);
    }

    /// <summary>Everything the layout decides, and what the pointer would hit on a grid over the screen.</summary>
    private static string Describe(UISystem ui)
    {
        // Canvases and elements are written in list order, so a wrong drawing order changes the
        // text as well. Coordinates are rounded to two decimals, which lets tiny float differences
        // between an updated and a fresh layout pass as equal.
        var sb = new StringBuilder();
        foreach (var canvas in ui.Canvases)
        {
            sb.Append(CultureInfo.InvariantCulture, $"[{canvas.SceneObject.Name} scale {canvas.Scale:0.###} takes {canvas.TakesPointer}]\n");
            foreach (var e in canvas.Elements)
            {
                var r = e.ScreenRect;
                sb.Append(CultureInfo.InvariantCulture,
                    $"  {e.SceneObject.Name} {r.X:0.##},{r.Y:0.##} {r.Width:0.##}x{r.Height:0.##} a{e.EffectiveAlpha:0.###} i{e.GroupInteractable} b{e.GroupBlocksTouches}\n");
            }
        }
        // One probe every 40 pixels, starting 20 in: 32 by 18 points at 1280×720. This catches
        // hits that are wrong even where the listed rectangles agree.
        for (int y = 20; y < ui.RenderHeight; y += 40)
        {
            // Prints the first two letters of the name that is hit, such as Ju for Jump, or two
            // dashes for nothing. Names need at least two characters, or the range throws.
            for (int x = 20; x < ui.RenderWidth; x += 40) sb.Append(ui.HitTest(new Vector2(x, y))?.SceneObject.Name[..2] ?? "--");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
