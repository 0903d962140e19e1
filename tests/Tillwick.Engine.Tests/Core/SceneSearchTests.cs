/*
 * Builds a scene of some 1800 objects, a few of them tagged and one branch switched off, then
 * checks which objects the static searches of SceneObject return and that a search without a match
 * allocates nothing.
 */
using Tillwick.Engine.Hosting;

namespace Tillwick.Engine.Tests;

public class SceneSearchTests
{
    [Fact]
    public void Searches_find_only_what_is_active_and_cost_no_allocation_per_object_visited()
    {
        using var host = new HeadlessHost();
        SceneObject Make(string name, SceneObject? parent, string tag = "Untagged")
        {
            var o = new SceneObject(name) { Tag = tag };
            if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
            return o;
        }
        for (int i = 0; i < 300; i++)
        {
            var row = Make("Row" + i, null);
            for (int k = 0; k < 5; k++) Make("Post" + k, row);
        }
        var off = Make("Off", null);
        off.SetActive(false);
        // Hidden is itself active; only its parent is off. It shares tag and component with Gate
        // and is made first, so a search that ignored the parent's state would return it.
        Make("Hidden", off, tag: "Goal").Add<Target>();
        var pen = Make("Pen", null);
        var gate = Make("Gate", pen, tag: "Goal");
        gate.Add<Target>();
        host.Step();

        Assert.Same(gate, SceneObject.FindByTag("Goal"));
        Assert.Same(gate.Get<Target>(), SceneObject.FindFirst<Target>());
        Assert.Equal(2, SceneObject.FindAll<Target>(includeInactive: true).Count);
        Assert.Equal(["Gate"], SceneObject.FindAll<Target>().Select(t => ((Component)t).SceneObject.Name));
        Assert.Null(SceneObject.FindByName("Hidden"));

        // First calls may allocate while code is compiled and caches fill, so they must happen
        // before the count is taken; FindByName has already run above.
        SceneObject.FindFirst<Fields>(); // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            SceneObject.FindFirst<Fields>();
            SceneObject.FindByName("Nowhere");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
