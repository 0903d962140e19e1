/*
 * Tests routines, delayed calls and reusable routine slots frame by frame. Setup loads one
 * RoutineHost into a host stepping at 1/60 second, so a wait in seconds turns into a known number
 * of frames. A routine runs to its first yield inside StartRoutine, and the host's steps then
 * resume it. The tests count marks, ticks or log entries around those steps. Some also measure
 * allocations, which must be zero after a few warm-up rounds.
 */
using System.Collections;
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Hands over a host that is still open, which the caller must dispose. The one step gets the
    /// owner's first frame out of the way before any routine starts.
    /// </summary>
    private static (HeadlessHost Host, RoutineHost Owner) Setup()
    {
        var host = new HeadlessHost(1f / 60f);
        host.LoadText("objects:\n  - name: R\n    components: [ { type: RoutineHost } ]\n");
        host.Step();
        return (host, SceneObject.FindFirst<RoutineHost>()!);
    }

    /// <summary>
    /// Notes the frame number before and after the wait, so the difference is the number of frames
    /// waited.
    /// </summary>
    private static IEnumerator Marks(List<int> frames, float seconds)
    {
        frames.Add(GameTime.FrameCount);
        yield return Wait.Seconds(seconds);
        frames.Add(GameTime.FrameCount);
    }

    /// <summary>
    /// Frames are the wait divided by the scaled step: 1 second at scale 0.5 is 1 / (0.5 / 60) =
    /// 120. A wait of zero still yields once and resumes on the next frame, even at time scale
    /// zero.
    /// </summary>
    [Theory]
    // time scale, wait seconds, frames until resumed (at 60 frames a second)
    [InlineData(1f, 1f, 60)]
    [InlineData(0.5f, 1f, 120)]
    [InlineData(1f, 0f, 1)]
    [InlineData(0f, 0f, 1)]
    public void A_wait_in_game_time_resumes_after_its_scaled_frames(float scale, float seconds, int frames)
    {
        var (host, owner) = Setup();
        using var _ = host;
        GameTime.TimeScale = scale;
        var marks = new List<int>();
        owner.StartRoutine(Marks(marks, seconds));
        Assert.Single(marks); // ran to its first wait at once
        // Stops one frame short to prove that the wait does not end early; for a single-frame wait
        // this steps zero frames.
        host.Step(frames - 1);
        Assert.Single(marks);
        host.Step();
        Assert.Equal(frames, marks[1] - marks[0]);
    }

    [Fact]
    public void Nothing_advances_at_time_scale_zero()
    {
        var (host, owner) = Setup();
        using var _ = host;
        GameTime.TimeScale = 0;
        var marks = new List<int>();
        owner.StartRoutine(Marks(marks, 0.1f));
        host.Step(600);
        Assert.Single(marks);
        GameTime.TimeScale = 1;
        // The 600 frames at scale zero counted for nothing, so the full 0.1 second, or 6 frames,
        // is still to run.
        host.Step(6);
        Assert.Equal(2, marks.Count);
    }

    [Fact]
    public void Waits_for_frames_conditions_and_other_routines()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { yield return null; yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            yield return null;
            log.Add("after frame");
            yield return Wait.Until(() => gate);
            log.Add("after condition");
            yield return Inner();
            log.Add("after inner");
        }
        owner.StartRoutine(Outer());
        host.Step();
        Assert.Equal(["after frame"], log);
        host.Step(5);
        gate = true;
        host.Step();
        Assert.Equal(["after frame", "after condition"], log);
        // Three frames are enough for Inner's two yields and for the return to Outer, which waits
        // until the inner routine has ended.
        host.Step(3);
        Assert.Equal(["after frame", "after condition", "inner done", "after inner"], log);
    }

    [Fact]
    public void Deactivation_ends_routines_but_disabling_does_not()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        var r = owner.StartRoutine(Count());
        owner.Enabled = false;
        host.Step(2);
        // One tick ran inside StartRoutine and two more in the two steps, although the owner was
        // disabled.
        Assert.Equal(3, ticks);
        owner.SceneObject.SetActive(false);
        host.Step(2);
        Assert.False(r.IsRunning);
        Assert.Equal(3, ticks);
    }

    /// <summary>
    /// Bad throws when it resumes in the first step. The error is logged and ends that routine
    /// alone, while Loop on the same owner keeps running until StopRoutines.
    /// </summary>
    [Fact]
    public void Stop_routines_ends_all_and_a_throwing_routine_ends_alone()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int a = 0;
        IEnumerator Loop() { while (true) { a++; yield return null; } }
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
        var bad = owner.StartRoutine(Bad());
        var good = owner.StartRoutine(Loop());
        host.Step(2);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        Assert.True(host.Log.Contains(Diagnostics.LogLevel.Error, "broken"));
        owner.StopRoutines();
        var before = a;
        host.Step(2);
        Assert.Equal(before, a);
    }

    [Fact]
    public void Invoke_later_calls_the_method_by_name_after_the_delay()
    {
        var (host, owner) = Setup();
        using var _ = host;
        Probe.Journal.Clear();
        owner.InvokeLater(nameof(RoutineHost.Ping), 0.5f);
        // Half a second is 30 frames, so after 29 nothing may have happened yet.
        host.Step(29);
        Assert.Empty(Probe.Journal);
        host.Step();
        Assert.Equal(["ping"], Probe.Journal);
        // An unknown name fails at the moment of scheduling, not when the delay is over.
        Assert.Throws<MissingMethodException>(() => owner.InvokeLater("Nope", 1));
    }

    [Fact]
    public void A_delayed_call_runs_when_a_waiting_routine_would_and_ends_with_the_behaviours_routines()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var calls = new List<string>();
        var marks = new List<int>();
        owner.StartRoutine(Marks(marks, 0.5f));
        owner.After(0.5f, () => calls.Add("plain"));
        owner.After(0.5f, s => calls.Add(s), "with argument");
        host.Step(29);
        Assert.Empty(calls);
        host.Step();
        Assert.Equal(2, marks.Count); // resumed in the same frame as the calls
        Assert.Equal(["plain", "with argument"], calls);

        // Two ways to cancel: the first call falls to StopRoutines, the second to deactivation,
        // and activating again does not revive it. The 120 frames cover twice the delay.
        owner.After(1f, () => calls.Add("never"));
        owner.StopRoutines();
        owner.After(1f, () => calls.Add("never either"));
        owner.SceneObject.SetActive(false);
        owner.SceneObject.SetActive(true);
        host.Step(120);
        Assert.Equal(2, calls.Count);
    }

    private sealed class Runs(List<string> log)
    {
        public int Made;
        public IEnumerator Make()
        {
            // An iterator's body does not run until it is first advanced, so Made counts the
            // bodies that really began, not the calls to Make.
            Made++;
            while (true)
            {
                log.Add("start");
                yield return Wait.Seconds(0.1f);
                log.Add("end");
                // Rest ends the run but leaves the iterator suspended inside its loop, so the next
                // start goes on from here and logs "start" again.
                yield return Routine.Rest;
            }
        }
    }

    [Fact]
    public void A_slot_runs_its_endless_body_again_after_each_rest_and_makes_a_new_one_only_when_needed()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        var runs = new Runs(log);
        var slot = new RoutineSlot(owner, runs.Make);
        for (int i = 0; i < 3; i++)
        {
            var r = slot.Start();
            Assert.True(r.IsRunning && slot.IsRunning);
            // The wait of 0.1 second takes 6 frames, which brings the body exactly to its rest.
            host.Step(6);
            Assert.False(r.IsRunning || slot.IsRunning); // the run ended at its rest
        }
        Assert.Equal(["start", "end", "start", "end", "start", "end"], log);
        Assert.Equal(1, runs.Made);

        // Two starts at once run side by side; a run stopped half way is begun afresh next time.
        log.Clear();
        slot.Start();
        slot.Start();
        Assert.Equal(["start", "start"], log);
        owner.StopRoutines();
        Assert.False(slot.IsRunning);
        slot.Start();
        host.Step(6);
        Assert.Equal(["start", "start", "start", "end"], log);
        // The first of the two starts reuses the resting body and the second needs a new one,
        // making two. StopRoutines catches both in mid-wait, where they cannot be reused, so the
        // last start makes the third.
        Assert.Equal(3, runs.Made);
    }

    [Fact]
    public void A_reused_handle_runs_its_new_body_from_the_end_of_the_list_and_the_old_one_no_more()
    {
        var (host, owner) = Setup();
        using var _ = host;
        var log = new List<string>();
        IEnumerator Every(string name) { while (true) { log.Add(name); yield return null; } }
        var handle = owner.StartRoutine(Every("a"));
        owner.StartRoutine(Every("b"));
        Assert.Same(handle, owner.StartRoutine(Every("c"), handle));
        // Drops the "a", "b" and "c" logged while starting, so just the order within the next
        // frame is compared.
        log.Clear();
        host.Step();
        // Reusing the handle discards body "a" and moves the handle behind "b" instead of keeping
        // its old place.
        Assert.Equal(["b", "c"], log);
    }

    [Fact]
    public void Waiting_delayed_calls_and_reused_routines_allocate_nothing_once_warm()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int calls = 0;
        // Kept in one delegate, because writing the lambda inside Round could create a new object
        // each time.
        Action call = () => calls++;
        var slot = new RoutineSlot(owner, () => Ticks(owner));
        Routine? handle = null;
        var body = new CountDown();
        void Round()
        {
            owner.After(0.05f, call);
            slot.Start();
            body.Left = 3;
            handle = owner.StartRoutine(body, handle);
            // Five frames outlast all three: the delayed call is due after 3, the slot's body
            // rests after 3 and the countdown ends on the third. The next round thus finds them
            // free for reuse.
            host.Step(5);
        }
        Round();
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two warm-up rounds and twenty measured ones, each with one delayed call that really ran.
        Assert.Equal(22, calls);
    }

    private static IEnumerator Ticks(Behaviour owner)
    {
        while (true)
        {
            // At 1/60 second a frame, 0.02 second rounds up to 2 frames; the plain yield adds a
            // third before the rest.
            yield return Wait.Seconds(0.02f);
            yield return null;
            yield return Routine.Rest;
        }
    }

    /// <summary>
    /// Written by hand so that the same object can run again once Left is set, which a compiled
    /// iterator method does not allow.
    /// </summary>
    private sealed class CountDown : IEnumerator
    {
        public int Left;
        public object? Current => null;
        public bool MoveNext() => Left-- > 0;
        public void Reset() { }
    }

    [Fact]
    public void Real_frame_time_is_clamped_and_scaled()
    {
        using var host = new HeadlessHost(1f);
        GameTime.TimeScale = 0.5f;
        host.Step();
        // The host offers steps of a full second; the frame time is capped at a third of a second
        // first, and the time scale of 0.5 then halves that to a sixth.
        Assert.Equal(1f / 3f, GameTime.UnscaledDeltaTime, 5);
        Assert.Equal(1f / 6f, GameTime.DeltaTime, 5);
    }
}
