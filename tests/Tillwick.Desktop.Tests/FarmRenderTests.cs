// The showcase farm drawn in the real window: each part of the picture is where the scene puts it.
namespace Tillwick.Desktop.Tests;

[Collection("window")]
public class FarmRenderTests(WindowFixture window)
{
    [WindowFact]
    public void The_frame_is_drawn_at_the_window_size()
    {
        Assert.Equal(1280, window.Farm.Width);
        Assert.Equal(720, window.Farm.Height);
        Assert.Contains("Screenshot saved", window.FarmRun.Stdout + window.FarmRun.Stderr);
    }

    public static TheoryData<string, int, int> Places() => new()
    {
        { "sky", 640, 90 },
        { "grass", 640, 600 },
        { "barn", 826, 270 },
        { "furrows", 600, 420 },
        { "unworked patch", 1000, 400 },
        { "tractor", 760, 325 },
        { "pond", 100, 420 },
        { "hud panel", 200, 125 },
        { "hud button", 1080, 630 },
    };

    [WindowTheory, MemberData(nameof(Places))]
    public void Each_part_of_the_farm_shows_its_colour(string part, int x, int y)
    {
        var (r, g, b) = window.Farm.Mean(x, y, size: 5);
        bool ok = part switch
        {
            "sky" => b > 0.75f && b > r + 0.2f && g > r,
            "grass" or "unworked patch" => g > r && g > b + 0.15f,
            "barn" or "tractor" => r > g + 0.15f && r > b + 0.15f,
            "furrows" => r > g && g > b && r < 0.7f,
            "pond" => b > r + 0.2f && b > g,
            "hud panel" => r < 0.3f && g < 0.3f && b < 0.3f,
            "hud button" => r > 0.85f && g > 0.55f && b < 0.4f,
            _ => false,
        };
        Assert.True(ok, $"{part} at ({x}, {y}) is ({r:0.00}, {g:0.00}, {b:0.00})");
    }

    [WindowFact]
    public void Grass_blades_break_up_the_ground_and_the_hud_text_is_drawn()
    {
        // The lower ground is covered with tufts in several shades, not one flat colour.
        Assert.True(window.Farm.DistinctColours(300, 1000, 620) > 150, "the ground in front looks flat");
        // The title label: light text on the dark panel.
        int light = 0;
        for (int x = 38; x < 250; x++)
            for (int y = 38; y < 60; y++)
                if (window.Farm[x, y].R > 200) light++;
        Assert.True(light > 100, $"only {light} bright pixels where the HUD title is");
    }
}
