// Ray casts on the gameplay scene: the ground probes and the obstacle ray of the characters' motors, at their spots.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Physics;
using Tillwick.Game;

namespace Tillwick.Bench;

/// <summary>
/// One operation is one ray. <see cref="Probe"/> casts what a character's motor casts each physics step at every
/// character of the level five seconds in (400 rays, cycling through the characters): four short rays straight down around its feet and one ray ahead at its
/// obstacle height. The <c>Tree</c> rows cast the same rays by walking Jitter2's tree over every shape, as the
/// queries did before the grid of still colliders.
/// </summary>
[MemoryDiagnoser]
public class RayCastBench
{
    private HeadlessHost? _host;
    private PhysicsWorld? _world;
    private Vector3[] _origins = [];
    private Vector3[] _directions = [];
    private float[] _lengths = [];
    private LayerSet[] _masks = [];

    /// <summary>The level (index in the level list) loaded into the gameplay scene.</summary>
    [Params(0, 1, 4)]
    public int Level;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        level_selection_script.level = Level;
        _host.Load("gameplay");
        _host.Step(300);
        _world = _host.Runtime.GetSystem<PhysicsWorld>();
        var origins = new List<Vector3>(); var directions = new List<Vector3>(); var lengths = new List<float>(); var masks = new List<LayerSet>();
        Vector3[] feet = [new(0.1f, 0, 0.1f), new(-0.1f, 0, 0.1f), new(0.1f, 0, -0.1f), new(-0.1f, 0, -0.1f)];
        foreach (var motor in SceneObject.FindAll<CharacterController>())
        {
            var t = motor.Transform;
            var p = t.Position;
            foreach (var f in feet)
            {
                origins.Add(p + new Vector3(0, motor.m_GroundCheckDistance, 0) + Vector3.Transform(f, t.Rotation));
                directions.Add(-Vector3.UnitY);
                lengths.Add(motor.m_GroundCheckDistance + motor.m_GroundCheckDistanceOffset);
                masks.Add(motor.GroundMask);
            }
            origins.Add(p + new Vector3(0, motor.ForwarCastHeight, 0));
            directions.Add(t.Forward);
            lengths.Add(MathF.Max(0.1f, motor.ForwarCastDistance));
            masks.Add(motor.ForwardMask);
        }
        if (origins.Count == 0) throw new InvalidOperationException($"Level {Level} has no character to cast from.");
        // The characters' rays over and over, to a fixed count.
        _origins = new Vector3[Rays]; _directions = new Vector3[Rays]; _lengths = new float[Rays]; _masks = new LayerSet[Rays];
        for (int i = 0; i < Rays; i++)
        {
            int k = i % origins.Count;
            _origins[i] = origins[k]; _directions[i] = directions[k]; _lengths[i] = lengths[k]; _masks[i] = masks[k];
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private const int Rays = 400;

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Probe()
    {
        int hits = 0;
        var w = _world!;
        for (int i = 0; i < Rays; i++)
            if (w.Cast(_origins[i], _directions[i], _lengths[i], _masks[i], out _)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays, Baseline = true)]
    public int ProbeTree()
    {
        int hits = 0;
        var w = _world!;
        for (int i = 0; i < Rays; i++)
            if (w.CastThroughTree(_origins[i], _directions[i], _lengths[i], _masks[i], out _)) hits++;
        return hits;
    }
}
