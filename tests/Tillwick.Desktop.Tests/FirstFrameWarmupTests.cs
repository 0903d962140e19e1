// The first frame's warm-up runs its code on throwaway objects: it works, and the runtime beside it gains nothing.
using Tillwick.Engine;
using Tillwick.Engine.AdKits;
using Tillwick.Engine.Input;

namespace Tillwick.Desktop.Tests;

public class FirstFrameWarmupTests
{
    [Fact]
    public void The_warm_up_runs_to_its_end_and_leaves_the_runtime_without_new_systems()
    {
        var runtime = Runtime.Reset();
        Assert.True(FirstFrameWarmup.Run());
        Assert.Null(runtime.FindSystem<AdKitSystem>());
        Assert.Null(runtime.FindSystem<InputSystem>());
        Assert.Same(runtime, Runtime.Current);
    }
}
