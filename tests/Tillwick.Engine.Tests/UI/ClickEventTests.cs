// Run-time listeners of a click: a click runs the ones it began with, and handing them over between clicks makes nothing.
namespace Tillwick.Engine.Tests;

public class ClickEventTests
{
    [Fact]
    public void A_click_runs_the_listeners_it_began_with_whatever_they_change()
    {
        var click = new ClickEvent();
        var log = new List<string>();
        Action late = () => log.Add("late");
        Action b = () => log.Add("b");
        click.AddListener(() =>
        {
            log.Add("a");
            click.RemoveAllListeners(); // a one-shot handler, as a step's button does
            click.AddListener(late);
        });
        click.AddListener(b);
        click.Fire();
        Assert.Equal(["a", "b"], log);
        Assert.Equal(1, click.ListenerCount);
        log.Clear();
        click.Fire();
        Assert.Equal(["late"], log);

        click.AddListener(b);
        click.AddListener(late);
        click.RemoveListener(late); // the last one added of the two
        log.Clear();
        click.Fire();
        Assert.Equal(["late", "b"], log);
        click.RemoveListener(() => { }); // not there: nothing happens
        Assert.Equal(2, click.ListenerCount);
    }

    [Fact]
    public void Handing_the_button_from_step_to_step_allocates_nothing_once_warm()
    {
        var click = new ClickEvent();
        int calls = 0;
        Action step = null!;
        step = () => { calls++; click.RemoveAllListeners(); };
        Action other = () => calls++;
        void Round()
        {
            click.AddListener(step);
            click.AddListener(other);
            click.Fire();
            click.AddListener(other);
            click.RemoveListener(other);
        }
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(42, calls);
    }
}
