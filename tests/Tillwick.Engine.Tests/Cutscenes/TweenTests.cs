/*
 * Checks a tween set on one box where tweens share ids, so that a single call plays a group of
 * them. Box puts the rectangle, the group and the tweens on one scene object, and each test then
 * moves time on by stepping a headless host in quarter-second frames. The tweens are linear, so
 * the expected values are plain fractions of the elapsed time.
 */
using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Tweens;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.Cutscenes;

public class TweenTests
{
    private static (TweenSet Set, UIRect Box, UIGroup Group) Box()
    {
        var o = new SceneObject("Box");
        var rect = o.With(new UIRect { Position = new Vector2(0, 0), Size = new Vector2(200, 100) });
        var group = o.With(new UIGroup { Alpha = 0 });
        var set = o.With(new TweenSet());
        set.Tweens.Add(new Tween { Id = "IsOpen", Kind = TweenKind.Fade, From = Vector3.Zero, To = Vector3.One, Duration = 1f, Ease = Ease.Linear });
        set.Tweens.Add(new Tween { Id = "IsOpen", Kind = TweenKind.Move, From = new Vector3(0, -100, 0), To = Vector3.Zero, Duration = 1f, Ease = Ease.Linear });
        set.Tweens.Add(new Tween { Id = "IsClose", Kind = TweenKind.Fade, From = Vector3.One, To = Vector3.Zero, Duration = 0.5f, Delay = 0.5f, Ease = Ease.Linear });
        set.Tweens.Add(new Tween { Id = "Pop", Kind = TweenKind.Scale, From = new Vector3(0.5f), To = Vector3.One, Duration = 1f, Ease = Ease.Linear });
        return (set, rect, group);
    }

    [Fact]
    public void Restart_runs_every_tween_of_the_id_from_its_start_and_complete_jumps_to_the_end()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var (set, box, group) = Box();
        // Two tweens carry this id, the fade and the move, and their start values are applied at
        // once, before any frame has run.
        Assert.Equal(2, set.Restart("IsOpen"));
        Assert.Equal(-100f, box.Position.Y);
        host.Step(2);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(-50f, box.Position.Y, 3);
        Assert.True(set.IsRunning("IsOpen"));
        set.Complete();
        Assert.False(set.IsRunning("IsOpen"));
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.Equal(0f, box.Position.Y);

        set.Restart("IsClose"); // waits its delay, then fades; a hidden box takes no touches
        // Two frames make 0.5 s, which is just the delay, so alpha holds at 1; two more cover the
        // 0.5 s fade.
        host.Step(2);
        Assert.Equal(1f, group.Alpha);
        host.Step(2);
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.Equal(0, set.Restart("Nope"));
    }

    [Fact]
    public void Scaling_a_UI_element_is_relative_to_its_size_when_first_tweened()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25f);
        var (set, box, _) = Box();
        set.Restart("Pop");
        // Half of 200 by 100 at the start; after 0.5 s the factor is 0.75, giving 150 by 75.
        Assert.Equal(new Vector2(100, 50), box.Size);
        host.Step(2);
        Assert.Equal(new Vector2(150, 75), box.Size);
        set.Restart("Pop"); // a restart does not compound
        // If the restart had taken the 150 by 75 of that moment as its base, completing would end
        // there.
        set.Complete("Pop");
        Assert.Equal(new Vector2(200, 100), box.Size);
    }
}
