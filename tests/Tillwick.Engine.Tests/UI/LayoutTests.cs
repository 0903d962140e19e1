/*
 * Checks where elements land in render pixels, how a canvas picks its scale, which elements and
 * canvases are listed, and what groups hand down. Each test builds a UiFixture, changes elements
 * or canvases, and steps a frame before it reads ScreenRect, Elements, EffectiveAlpha or Canvases,
 * because those are results of layout and not settings. Positions and sizes are given in reference
 * pixels, which equal render pixels at 1280×720.
 */
using System.Numerics;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Size is added to the span between the anchors, so with anchors 0 to 1 a Size of -40 gives
    /// 1280 - 40 = 1240 wide. Position moves the pivot away from the anchor: with both at (1, 1)
    /// and -10, the right edge is 1270 and x is 1270 - 100 = 1170. At 1920×1080 the offset becomes
    /// 15 and the width 150, so x is 1920 - 15 - 150 = 1755.
    /// </summary>
    public static TheoryData<int, int, float[], float[]> Rects => new()
    {
        // render size, element { anchorMin.x, anchorMin.y, anchorMax.x, anchorMax.y, pivot.x, pivot.y, pos.x, pos.y, size.x, size.y }, expected { x, y, w, h }
        { 1280, 720, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [540, 310, 200, 100] },
        { 1280, 720, [0, 0, 0, 0, 0, 0, 20, 30, 100, 50], [20, 30, 100, 50] },
        { 1280, 720, [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1170, 660, 100, 50] },
        { 1280, 720, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [20, 20, 1240, 680] },
        { 1280, 720, [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 640, 1280, 80] },
        // 1920×1080: scale 1.5, anchors follow the edges.
        { 1920, 1080, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [810, 465, 300, 150] },
        { 1920, 1080, [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [1755, 990, 150, 75] },
        { 1920, 1080, [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40], [30, 30, 1860, 1020] },
        // 1280×1024 (taller): fits by width, scale 1; a bottom bar still sits on the bottom edge.
        { 1280, 1024, [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 944, 1280, 80] },
        { 1280, 1024, [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [540, 462, 200, 100] },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchored_rect_is_placed_in_render_pixels(int width, int height, float[] e, float[] expected)
    {
        using var f = new UiFixture(width, height);
        var rect = f.Add<Image>("E", Vector2.Zero, Vector2.Zero, setup: r =>
        {
            r.AnchorMin = new(e[0], e[1]); r.AnchorMax = new(e[2], e[3]); r.Pivot = new(e[4], e[5]);
            r.Position = new(e[6], e[7]); r.Size = new(e[8], e[9]);
        });
        f.Step();
        AssertRect(expected, rect.ScreenRect);
    }

    [Fact]
    public void Children_are_placed_in_the_first_rect_of_their_parent_and_plain_objects_pass_it_through()
    {
        using var f = new UiFixture(1920, 1080);
        var panel = f.Add<UIRect>("Panel", new(100, 100), new(200, 100), setup: r => r.Pivot = Vector2.Zero);
        // Holder has no UIRect, so Child must skip it and measure its anchors against Panel. Panel
        // covers x 150 to 450 and y 150 to 300 in render pixels.
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(panel.Transform, keepWorld: false);
        var child = f.Add<Image>("Child", new(10, 0), new(50, 20), holder, r => { r.AnchorMin = r.AnchorMax = Vector2.One; r.Pivot = Vector2.One; });
        f.Step();
        AssertRect([150, 150, 300, 150], panel.ScreenRect);
        // Bottom-right corner of the panel, moved 10 reference pixels right.
        AssertRect([450 - 75 + 15, 300 - 30, 75, 30], child.ScreenRect);
    }

    /// <summary>
    /// Fit takes the smaller of width / 1280 and height / 720, so everything stays on screen:
    /// 1280×1024 gives min(1, 1.42) = 1 and 2560×720 gives min(2, 1) = 1. Height and Width use
    /// their one ratio whatever the other side is.
    /// </summary>
    [Theory]
    [InlineData(CanvasMatch.Fit, 1920, 1080, 1.5f)]
    [InlineData(CanvasMatch.Fit, 1280, 1024, 1f)]
    [InlineData(CanvasMatch.Fit, 2560, 720, 1f)]
    [InlineData(CanvasMatch.Height, 1280, 1024, 1024f / 720f)]
    [InlineData(CanvasMatch.Width, 2560, 720, 2f)]
    public void Canvas_scale_follows_its_match(CanvasMatch match, int width, int height, float scale)
    {
        using var f = new UiFixture(width, height);
        f.Canvas.Match = match;
        f.Step();
        Assert.Equal(scale, f.Canvas.Scale, 4);
    }

    [Fact]
    public void Inactive_objects_and_disabled_elements_are_left_out_of_the_draw_list()
    {
        using var f = new UiFixture();
        var a = f.Add<Image>("A", new(100, 100), new(10, 10));
        var b = f.Add<Image>("B", new(200, 100), new(10, 10));
        // C hangs under B, which puts it between B and D in drawing order and makes it vanish with
        // B below, although its own switches stay on.
        var c = f.Add<Label>("C", new(300, 100), new(10, 10), b.SceneObject);
        var d = f.Add<Image>("D", new(400, 100), new(10, 10));
        f.Step();
        Assert.Equal([a, b, c, d], f.Canvas.Elements);

        b.SceneObject.SetActive(false);
        d.Enabled = false;
        f.Step();
        Assert.Equal([a], f.Canvas.Elements);
    }

    [Fact]
    public void Groups_multiply_alpha_and_pass_their_switches_down()
    {
        using var f = new UiFixture();
        var outer = f.Add<UIRect>("Outer", new(100, 100), new(500, 500));
        var outerGroup = outer.SceneObject.Add<UIGroup>();
        outerGroup.Alpha = 0.5f;
        var inner = f.Add<UIRect>("Inner", Vector2.Zero, new(100, 100), outer.SceneObject);
        var innerGroup = inner.SceneObject.Add<UIGroup>();
        innerGroup.Alpha = 0.5f;
        innerGroup.BlocksTouches = false;
        var leaf = f.Add<Image>("Leaf", Vector2.Zero, new(10, 10), inner.SceneObject);
        outerGroup.Interactable = false;
        f.Step();

        // Leaf has no group of its own: its alpha is the product of those above it, 0.5 × 0.5 =
        // 0.25.
        Assert.Equal(0.5f, outer.EffectiveAlpha);
        Assert.Equal(0.25f, leaf.EffectiveAlpha);
        Assert.False(leaf.GroupInteractable);
        Assert.False(leaf.GroupBlocksTouches);
        // Switches travel only downwards, so the inner group's BlocksTouches leaves Outer as it
        // was.
        Assert.True(outer.GroupBlocksTouches);

        outerGroup.Enabled = false; // a disabled group has no effect
        innerGroup.Alpha = 3f;      // clamped to 1
        f.Step();
        Assert.Equal(1f, leaf.EffectiveAlpha);
        Assert.True(leaf.GroupInteractable);
    }

    [Fact]
    public void Canvases_are_ordered_by_sort_order_then_enabling()
    {
        using var f = new UiFixture();
        var top = f.NewCanvas("Top", sortOrder: 5);
        var middle = f.NewCanvas("Middle", sortOrder: 0);
        f.Step();
        Assert.Equal([f.Canvas, middle, top], f.Ui.Canvases);
        // Dropping from 5 to -1 takes Top from last place to first, while the other two keep their
        // order between themselves.
        top.SortOrder = -1;
        f.Step();
        Assert.Equal([top, f.Canvas, middle], f.Ui.Canvases);
        top.Enabled = false;
        f.Step();
        Assert.Equal([f.Canvas, middle], f.Ui.Canvases);
    }

    /// <summary>
    /// Expected values come as x, y, width, height. Comparing to three decimals leaves room for
    /// float rounding after scaling.
    /// </summary>
    private static void AssertRect(float[] expected, ScreenRect actual)
    {
        Assert.Equal(expected[0], actual.X, 3);
        Assert.Equal(expected[1], actual.Y, 3);
        Assert.Equal(expected[2], actual.Width, 3);
        Assert.Equal(expected[3], actual.Height, 3);
    }
}
