// One engine frame of the behaviour benchmark scene, beside the same work as plain virtual calls.
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;

namespace Tillwick.Bench;

[MemoryDiagnoser]
public class BehaviourFrameBench
{
    private HeadlessHost? _host;
    private Worker[] _plain = [];
    public const int Count = 10000;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("bench_behaviours");
        _host.Step(120);
        _plain = new Worker[Count];
        for (int i = 0; i < Count; i++) _plain[i] = (i & 1) == 0 ? new WorkerA() : new WorkerB();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A whole frame: 10,000 frame hooks and 1,000 waiting routines. Divide by 10,000 for the cost per behaviour.</summary>
    [Benchmark]
    public void EngineFrame() => _host!.Runtime.Frame(1f / 60f);

    /// <summary>The same arithmetic dispatched as 10,000 virtual calls in a loop.</summary>
    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var list = _plain;
        for (int i = 0; i < list.Length; i++) list[i].Tick();
    }

    public abstract class Worker
    {
        public float Value;
        public abstract void Tick();
    }

    public sealed class WorkerA : Worker
    {
        public override void Tick() { Value = Value * 1.0001f + 0.5f; if (Value > 1000f) Value = 0f; }
    }

    public sealed class WorkerB : Worker
    {
        public override void Tick() { Value = Value * 1.0002f + 0.5f; if (Value > 1000f) Value = 0f; }
    }
}
