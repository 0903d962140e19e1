// The animators of a farm's animals: six hens (three running), three cows, four sheep and the owner, per frame.
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Hosting;

namespace Tillwick.Bench;

/// <summary>
/// One frame of the animation stage (every animator's evaluation, then the look at which of them the camera sees)
/// for the animals of the farm. With <see cref="InView"/> the camera looks at them, so each is posed; without it the
/// camera looks away and they only run their state machines and root motion.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBench
{
    private HeadlessHost? _host;
    private AnimatorSystem? _animation;
    private AnimatorSightSystem? _sight;

    [Params(false, true)]
    public bool InView;

    private const string Scene = """
        scene: bench_animals
        objects:
          - { name: Camera, position: [0, 6, -14], components: [ { type: SceneCamera } ] }
          - name: Animals
            children:
              - { name: Hen1, prefab: prefabs/animals/hen.yaml, position: [-3, 0, 0] }
              - { name: Hen2, prefab: prefabs/animals/hen.yaml, position: [-2, 0, 1] }
              - { name: Hen3, prefab: prefabs/animals/hen.yaml, position: [-1, 0, 0] }
              - { name: Hen4, prefab: prefabs/animals/hen.yaml, position: [0, 0, 1] }
              - { name: Hen5, prefab: prefabs/animals/hen.yaml, position: [1, 0, 0] }
              - { name: Hen6, prefab: prefabs/animals/hen.yaml, position: [2, 0, 1] }
              - { name: Cow1, prefab: prefabs/animals/cow.yaml, position: [-6, 0, 6] }
              - { name: Cow2, prefab: prefabs/animals/cow.yaml, position: [0, 0, 6] }
              - { name: Cow3, prefab: prefabs/animals/cow.yaml, position: [6, 0, 6] }
              - { name: Sheep1, prefab: prefabs/animals/sheep.yaml, position: [-6, 0, 3] }
              - { name: Sheep2, prefab: prefabs/animals/sheep.yaml, position: [-2, 0, 3] }
              - { name: Sheep3, prefab: prefabs/animals/sheep.yaml, position: [2, 0, 3] }
              - { name: Sheep4, prefab: prefabs/animals/sheep.yaml, position: [6, 0, 3] }
              - { name: Owner, prefab: prefabs/characters/owner.yaml, position: [4, 0, -1] }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.LoadText(Scene, "bench_animals");
        var camera = SceneObject.FindByName("Camera")!.Transform;
        camera.Rotation = MathUtil.FromEulerDegrees(new System.Numerics.Vector3(20, InView ? 0 : 180, 0));
        // Half the hens run, the cows walk: a mix of looping clips and cross-fades.
        for (int i = 1; i <= 3; i++) SceneObject.FindByName($"Hen{i}")!.Get<Animator>()!.SetTrigger("run");
        foreach (var cow in new[] { "Cow1", "Cow3" }) SceneObject.FindByName(cow)!.Get<Animator>()!.SetBool("idle", false);
        _host.Step(120);
        _animation = _host.Runtime.GetSystem<AnimatorSystem>();
        _sight = _host.Runtime.GetSystem<AnimatorSightSystem>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void AnimationStage()
    {
        _animation!.Run();
        _sight!.Run();
    }
}

/// <summary>
/// The animation stage of bench_characters, per walking farmer (each invocation counts as 50 operations): the
/// farmer's state machine with its blend trees, the pose, the motor's root-motion hook and the IK pass (foot
/// grounding with its two rays, the look-at, the hand effectors). The motor does not run between invocations, so the
/// parameters stay as the last engine frame left them.
/// </summary>
[MemoryDiagnoser]
public class WalkerAnimatorBench
{
    private const int SceneWalkers = 50;
    private HeadlessHost? _host;
    private AnimatorSystem? _animation;
    private AnimatorSightSystem? _sight;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("bench_characters");
        _host.Step(240);
        _animation = _host.Runtime.GetSystem<AnimatorSystem>();
        _sight = _host.Runtime.GetSystem<AnimatorSightSystem>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(OperationsPerInvoke = SceneWalkers)]
    public void AnimationStagePerWalker()
    {
        _animation!.Run();
        _sight!.Run();
    }
}
