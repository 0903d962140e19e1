/*
 * Checks the on-screen joystick, button and drag area, from pointer position to the values that
 * game code reads. A UI fixture places one control and plays the pointer, and a stepped frame
 * carries the result into Controls, so values are read after a step. Pointer positions are in
 * render pixels with Y downward while controls are placed in reference pixels; at 1920 by 1080 the
 * scale between them is 1.5.
 */
using System.Numerics;
using Tillwick.Engine.Input;
using Tillwick.Engine.Tests.UI;

namespace Tillwick.Engine.Tests.Input;

public class TouchControlTests
{
    /// <summary>
    /// The dead zone works on the length of the stick, not on each axis: (0.1, 0.1) is 0.14 long
    /// and gives nothing, while (0.6, 0.8) has length 1 and passes unchanged.
    /// </summary>
    public static TheoryData<float, float, float, float> Sticks => new()
    {
        // raw stick (x right, y up) with a 0.2 dead zone → axes
        { 0.1f, 0.1f, 0f, 0f },        // inside the dead zone
        { 0f, 0.2f, 0f, 0f },          // on its edge
        { 0f, 0.6f, 0f, 0.5f },        // rescaled: (0.6 − 0.2) / 0.8
        { -1f, 0f, -1f, 0f },          // full left
        { 0f, -3f, 0f, -1f },          // beyond the edge: clamped
        { 0.6f, 0.8f, 0.6f, 0.8f },    // full diagonal keeps its direction
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void Joystick_applies_its_dead_zone_and_stays_within_the_unit_circle(float x, float y, float h, float v)
    {
        using var f = new UiFixture();
        var stick = f.Add<Joystick>("Stick", new(200, 500), new(200, 200), setup: j => j.DeadZone = 0.2f);
        // Sets the raw stick directly, so the dead zone is tested without any pointer or frame.
        stick.SetStick(new Vector2(x, y));
        Assert.Equal(h, stick.Value.X, 4);
        Assert.Equal(v, stick.Value.Y, 4);
    }

    [Fact]
    public void Dragging_the_joystick_writes_the_movement_axes_until_released()
    {
        using var f = new UiFixture(1920, 1080);
        // Centre (300, 750) in render pixels; radius 150, knob 0.4 → travel 90 pixels.
        f.Add<Joystick>("Stick", new(200, 500), new(200, 200), setup: j => j.DeadZone = 0f);
        f.Step();

        // Up is a smaller Y here, and 45 of the 90 pixels of travel give 0.5.
        f.Press(new Vector2(300, 750 - 45)); // half-way up
        f.Step();
        Assert.Equal(0f, Controls.AxisRaw("Horizontal"), 4);
        Assert.Equal(0.5f, Controls.AxisRaw("Vertical"), 4);

        // 500 pixels is far past the travel and outside the control, so the value stops at 1 and
        // the drag goes on until release.
        f.PointerAt(new Vector2(300 + 500, 750)); // far to the right, still held
        f.Step(2);
        Assert.Equal(1f, Controls.AxisRaw("Horizontal"), 4);
        Assert.Equal(0f, Controls.AxisRaw("Vertical"), 4);

        f.Release();
        f.Step();
        Assert.Equal(0f, Controls.AxisRaw("Horizontal"));
    }

    [Fact]
    public void Touch_button_holds_its_button_while_pressed()
    {
        using var f = new UiFixture();
        f.Add<TouchButton>("Jump", new(1100, 600), new(120, 120), setup: b => b.ButtonName = "Jump");
        f.Step();

        f.Press(new Vector2(1100, 600));
        f.Step();
        Assert.True(Controls.WasPressed("Jump"));
        // The press is reported for one frame only, while the held state lasts through these
        // three.
        f.Step(3);
        Assert.True(Controls.IsHeld("Jump"));
        Assert.False(Controls.WasPressed("Jump"));
        f.Release();
        f.Step();
        Assert.True(Controls.WasReleased("Jump"));
        Assert.False(Controls.IsHeld("Jump"));
    }

    [Fact]
    public void Drag_area_turns_pointer_movement_into_camera_axes()
    {
        using var f = new UiFixture(1920, 1080);
        f.Add<TouchDragArea>("Look", new(960, 360), new(640, 720));
        f.Step();
        float x = 0, y = 0;
        // Adds up what is read, since the axes give movement per frame and not a position.
        void Read() { x += Controls.AxisRaw("Mouse X"); y += Controls.AxisRaw("Mouse Y"); }
        f.Press(new Vector2(1400, 500));
        // 150 render pixels right and 75 up at scale 1.5: 100 and 50 reference pixels, 10 and 5 units.
        for (int i = 1; i <= 5; i++)
        {
            // Y falls as the pointer moves up, and the summed Mouse Y must still come out
            // positive.
            f.PointerAt(new Vector2(1400 + 30 * i, 500 - 15 * i));
            f.Step();
            Read();
        }
        f.Release();
        Read();
        f.Step();
        Read();
        Assert.Equal(10f, x, 3);
        Assert.Equal(5f, y, 3);
        // Without a drag the axis returns to 0, so the camera does not keep turning.
        Assert.Equal(0f, Controls.AxisRaw("Mouse X"));
    }
}
