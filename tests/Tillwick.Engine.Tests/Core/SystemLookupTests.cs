namespace Tillwick.Engine.Tests;

public class SystemLookupTests
{
    private sealed class CountingSystem : EngineSystem
    {
        public int Runs;
        public override FrameStage Stage => FrameStage.Interface;
        public override void Run() => Runs++;
    }

    [Fact]
    public void Each_runtime_keeps_its_own_system_when_two_runtimes_ask_in_turn()
    {
        var first = Runtime.Reset();
        var a = first.GetSystem<CountingSystem>();
        var second = Runtime.Reset();
        var b = second.GetSystem<CountingSystem>();

        Assert.NotSame(a, b);
        // Asked again in turn, each runtime gives back the one it made (and makes no other).
        Assert.Same(a, first.GetSystem<CountingSystem>());
        Assert.Same(b, second.GetSystem<CountingSystem>());
        Assert.Same(b, second.GetSystem<CountingSystem>());
        Assert.Same(a, first.GetSystem<CountingSystem>());

        // The one made by the current runtime is the one its frames run.
        second.Frame(1f / 60f);
        Assert.Equal(1, b.Runs);
        Assert.Equal(0, a.Runs);
        Runtime.Reset();
    }
}
