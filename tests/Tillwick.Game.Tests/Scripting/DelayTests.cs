/*
 * Checks the two delay components: DelayTriggerEvent, started by a call with a length in seconds,
 * and EventTriggersDelay, started when its object is enabled. The tests load one shared scene,
 * advance a headless engine by frames or seconds, and read the recorder to see whether the delayed
 * list has fired. Checks are placed shortly before and after the due time, so small timing errors
 * do not matter.
 */
using Tillwick.Engine;
using Tillwick.Engine.UI;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

public class DelayTests
{
    /// <summary>
    /// Delay has a label to count down in, Plain has none and only fires its list, and EnableDelay
    /// waits one second after being enabled. The label's object starts hidden, so a test can see
    /// the countdown show it.
    /// </summary>
    private const string Countdown = """
        objects:
          - name: Log
            components: [{ type: ScriptRecorder }]
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - { name: Timer, active: false, components: [{ type: Label }] }
          - name: Delay
            components:
              - type: DelayTriggerEvent
                TimerText: { ref: Canvas/Timer, component: Label }
                Events: [{ ref: Log, component: ScriptRecorder, call: Note, arg: done }]
          - name: Plain
            components:
              - type: DelayTriggerEvent
                Events: [{ ref: Log, component: ScriptRecorder, call: Note, arg: plain }]
          - name: EnableDelay
            components:
              - type: EventTriggersDelay
                EnableDelay: 1
                OnEnableEvent: [{ ref: Log, component: ScriptRecorder, call: Note, arg: enabled }]
        """;

    [Fact]
    public void A_countdown_shows_the_whole_seconds_left_then_hides_and_fires_after_the_delay()
    {
        using var s = new ScriptingHost();
        s.Load(Countdown);
        s.Step();
        var timer = s.Object("Canvas/Timer");
        var label = timer.Get<Label>()!;

        s.Find<DelayTriggerEvent>("Delay").TriggerEvent(3f);
        Assert.True(timer.ActiveSelf);
        var shown = new List<string> { label.Text };
        int builds = 1, frames = 0;
        var last = label.Text;
        // The frame limit ends the loop if the event never fires; the range check below then fails
        // at 400.
        while (!ScriptingHost.Calls.Contains("done") && frames < 400)
        {
            s.Step();
            frames++;
            if (label.Text != shown[^1]) shown.Add(label.Text);
            // A new string instance counts as a build even if its text is equal, so rebuilding "3"
            // on each frame would push builds above the four texts shown.
            if (!ReferenceEquals(label.Text, last)) { builds++; last = label.Text; }
        }
        Assert.Equal(["3", "2", "1", "0"], shown);
        Assert.Equal(shown.Count, builds); // a text is built when the number changes, not every frame
        // Three seconds at the default 1/60 s frame is 180 frames; the two extra allow for
        // rounding in the summed frame times.
        Assert.InRange(frames, 180, 182);
        Assert.False(timer.ActiveSelf);
    }

    [Fact]
    public void A_countdown_of_zero_hides_the_text_and_fires_at_once()
    {
        using var s = new ScriptingHost();
        s.Load(Countdown);
        s.Step();
        var timer = s.Object("Canvas/Timer");
        // The timer is hidden in the scene, so it is shown first; otherwise the final check would
        // pass without anything hiding it.
        timer.SetActive(true);
        s.Find<DelayTriggerEvent>("Delay").TriggerEvent(0f);
        Assert.Equal(["done"], ScriptingHost.Calls);
        Assert.False(timer.ActiveSelf);
    }

    [Fact]
    public void Delays_asked_for_while_one_runs_run_side_by_side_and_each_fires()
    {
        using var s = new ScriptingHost();
        s.Load(Countdown);
        s.Step();
        var plain = s.Find<DelayTriggerEvent>("Plain");
        plain.TriggerEvent(1f);
        s.Host.StepSeconds(0.5f);
        // The first wait is due at 1.0 s and this one at 1.5 s. The checks fall at about 1.1 s,
        // with one call, and 1.6 s, with two; a restarted or ignored request would fail one of
        // them.
        plain.TriggerEvent(1f);
        s.Host.StepSeconds(0.6f);
        Assert.Single(ScriptingHost.Calls, "plain");
        s.Host.StepSeconds(0.5f);
        Assert.Equal(2, ScriptingHost.Calls.Count(c => c == "plain"));
    }

    [Theory]
    [InlineData("Delay", "done")]
    [InlineData("Plain", "plain")]
    [InlineData("EnableDelay", "enabled")]
    public void A_delay_of_an_object_switched_off_never_fires(string path, string note)
    {
        using var s = new ScriptingHost();
        s.Load(Countdown);
        s.Step();
        // EnableDelay carries no DelayTriggerEvent, so the null-conditional call skips it; its
        // wait has been running since it was enabled.
        s.Object(path).Get<DelayTriggerEvent>()?.TriggerEvent(1f);
        s.Host.StepSeconds(0.5f);
        s.Object(path).SetActive(false);
        s.Host.StepSeconds(2f);
        Assert.DoesNotContain(note, ScriptingHost.Calls);
    }

    [Fact]
    public void Each_enable_starts_a_fresh_full_wait()
    {
        using var s = new ScriptingHost();
        s.Load(Countdown);
        var obj = s.Object("EnableDelay");
        s.Host.StepSeconds(0.9f);
        obj.SetActive(false);
        obj.SetActive(true);
        // By now 1.8 s have passed in total, yet only 0.9 s since the last enable, so nothing may
        // have fired. The next 0.2 s takes the second wait past its one second.
        s.Host.StepSeconds(0.9f);
        Assert.Empty(ScriptingHost.Calls);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(["enabled"], ScriptingHost.Calls);
    }
}
