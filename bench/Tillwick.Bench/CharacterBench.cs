// Frames of the character benchmark scene: 50 wandering farmers (motor, ground probe, animator, model) on rolling ground.
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.IK;

namespace Tillwick.Bench;

/// <summary>
/// One engine frame of bench_characters, reported per character (each invocation counts as 50 operations). With
/// <see cref="Walkers"/> = 0 the walkers are switched off, so the difference between the two rows is the cost of one
/// character per frame: its motor move (four probe rays and the obstacle ray), animator, root motion and body.
/// With <see cref="IK"/> false the IK solvers (foot grounding with its two rays, look-at, hand effectors) are switched
/// off on every walker, so the IK rows beside the others give the IK pass's share.
/// </summary>
[MemoryDiagnoser]
public class CharacterBench
{
    private const int SceneWalkers = 50;
    private HeadlessHost? _host;

    [Params(0, SceneWalkers)]
    public int Walkers;

    [Params(false, true)]
    public bool IK;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("bench_characters");
        var walkers = SceneObject.FindByName("Walkers")!;
        if (Walkers == 0) walkers.SetActive(false);
        if (!IK)
            foreach (var solver in walkers.GetAllInChildren<IKSolver>(includeInactive: true)) solver.Enabled = false;
        // Past the first fall and landing, into steady walking.
        _host.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = SceneWalkers)]
    public void FramePerCharacter() => _host!.Runtime.Frame(1f / 60f);
}
