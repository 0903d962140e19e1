// Path queries across the farm, and frames of the farm's 13 animals and the owner following a moving farmer.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Navigation;
using Tillwick.Game;

namespace Tillwick.Bench;

/// <summary>
/// Queries on the gameplay scene's baked grid (400 × 400 cells of 0.5 m): the farmhouse yard to the meadow
/// (round the field fence), the barn to the hen pen (round the fields) and the meadow to the cow pen (into a pen
/// through its gate).
/// </summary>
[MemoryDiagnoser]
public class NavigationQueryBench
{
    private HeadlessHost? _host;
    private NavigationGrid? _grid;
    private readonly NavigationPath _path = new();
    private readonly NavigationPath _again = new();
    private Vector3 _along1, _along2;
    private bool _turn;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("gameplay");
        _host.Step(2);
        _grid = NavigationSurface.ActiveGrid;
        _grid!.CalculatePath(new Vector3(-30, 0, 20), new Vector3(45, 0, -50), _again);
        _along1 = Vector3.Lerp(_again.Corners[0], _again.Corners[1], 0.25f);
        _along2 = Vector3.Lerp(_again.Corners[0], _again.Corners[1], 0.26f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    // A cleared path each time: a path still holding the way to the same goal would be reused instead of searched.
    [Benchmark]
    public bool YardToMeadow() { _path.Clear(); return _grid!.CalculatePath(new Vector3(-30, 0, 20), new Vector3(45, 0, -50), _path); }

    /// <summary>The guidance line's longest search in the levels: from the barn's far side round the fields to the hen pen.</summary>
    [Benchmark]
    public bool BarnToHenPen() { _path.Clear(); return _grid!.CalculatePath(new Vector3(42.85f, 0, 42.25f), new Vector3(-48, 0, 39), _path); }

    [Benchmark]
    public bool MeadowToCowPen() { _path.Clear(); return _grid!.CalculatePath(new Vector3(45, 0, -48), new Vector3(34, 0, 35), _path); }

    /// <summary>
    /// The guidance line drawn again from a farmer a little way along the way it showed (two spots 1 % of the first
    /// leg apart, in turn): the rest of that way, without a search.
    /// </summary>
    [Benchmark]
    public bool YardToMeadowAgainFromAlongTheWay()
    {
        var at = (_turn = !_turn) ? _along1 : _along2;
        return _grid!.CalculatePath(at, new Vector3(45, 0, -50), _again);
    }

    [Benchmark]
    public NavigationGrid BakeFarm() => NavigationSurface.Active!.Rebake();
}

/// <summary>
/// One engine frame of the gameplay scene while the six hens, three cows, four sheep and the owner follow the farmer,
/// who walks a loop through the farmyard. Reported per agent (14 operations); the row with <see cref="Following"/>
/// false is the same scene with the animals standing, so the difference is the cost of one following agent a frame.
/// </summary>
[MemoryDiagnoser]
public class HerdFrameBench
{
    private const int Agents = 14;
    private HeadlessHost? _host;
    private SceneObject? _farmer;
    private int _frame;

    [Params(false, true)]
    public bool Following;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load("gameplay");
        _host.Step(2);
        _farmer = SceneObject.FindByName("Farmer");
        if (Following)
        {
            foreach (var hen in SceneObject.FindAll<NavigationAgent>())
                if (hen.SceneObject.Transform.Find("Brain") is { } brain) brain.SceneObject.SetActive(true);
            _host.Step(1);
            foreach (var cow in SceneObject.FindAll<cow_controller>()) { cow.SetTargetasplayer(); cow.Set_check(false); }
            foreach (var sheep in SceneObject.FindAll<Sheep_controller>()) { sheep.target_as_palyer(); sheep.Set_check(false); }
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Frame()
    {
        // The farmer walks a 12 m circle round the yard at about 2 m/s.
        float a = _frame++ * (2f / 12f) / 60f;
        _farmer!.Transform.Position = new Vector3(-30 + 12 * MathF.Cos(a), 0, 10 + 12 * MathF.Sin(a));
        _host!.Runtime.Frame(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = Agents)]
    public void FramePerAgent() => Frame();
}
