// One frame of a HUD-sized interface: goal markers placed anew each frame, and a dialogue box (with its Next button) sliding in.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.UI;

namespace Tillwick.Bench;

[MemoryDiagnoser]
public class HudFrameBench
{
    private HeadlessHost? _host;
    private readonly List<UIRect> _markers = new();
    private Image? _box;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvas = new SceneObject("HUD").Add<Canvas>();
        canvas.KeepControlsApart = true;
        canvas.FollowsUiScale = true;
        // Corner buttons kept apart, a message panel, and a full-screen holder of marker images and labels.
        Add<Button>(canvas.SceneObject, "Path", new(0, 0), new(80, 40), new(100, 70));
        Add<Button>(canvas.SceneObject, "Help", new(1, 0), new(-250, 55), new(70, 70));
        Add<Button>(canvas.SceneObject, "Skip", new(1, 0), new(-145, 55), new(90, 70));
        Add<Button>(canvas.SceneObject, "Pause", new(1, 0), new(-55, 55), new(70, 70));
        var message = Add<Image>(canvas.SceneObject, "Message", new(0.5f, 0), new(0, 62), new(700, 84));
        Add<Label>(message.SceneObject, "Text", new(0.5f, 0.5f), Vector2.Zero, new(660, 60));
        var holder = Add<UIRect>(canvas.SceneObject, "Markers", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        holder.AnchorMax = Vector2.One;
        for (int i = 0; i < 3; i++)
        {
            var root = new SceneObject("Marker" + i);
            root.Transform.SetParent(holder.Transform, keepWorld: false);
            _markers.Add(Add<Image>(root, "Dot", Vector2.Zero, new(300 + 200 * i, 300), new(34, 34), raycast: false));
            _markers.Add(Add<Label>(root, "Distance", Vector2.Zero, new(300 + 200 * i, 330), new(120, 28)));
        }
        var story = Add<UIRect>(canvas.SceneObject, "Story", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        story.AnchorMax = Vector2.One;
        _box = Add<Image>(story.SceneObject, "Box", new(0.5f, 1), new(0, -100), new(820, 190));
        Add<Label>(_box.SceneObject, "Line", new(0.5f, 0.5f), new(0, -20), new(760, 100));
        Add<Button>(_box.SceneObject, "Next", new(1, 1), new(-90, -40), new(160, 52));
        _host.Input.Pointer = new Vector2(100, 70); // resting over the path button
        _host.Step(10);
    }

    private static T Add<T>(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = true) where T : UIRect, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var e = new T { AnchorMin = anchor, AnchorMax = anchor, Position = position, Size = size };
        if (e is Image image) image.Raycast = raycast;
        obj.Add(e);
        return e;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>A frame in which the goal markers move (as they do every frame of play).</summary>
    [Benchmark(Baseline = true)]
    public void MarkersMove()
    {
        float dx = (++_frame & 1) == 0 ? 1f : -1f;
        for (int i = 0; i < _markers.Count; i++) _markers[i].Position += new Vector2(dx, 0);
        _host!.Runtime.Frame(1f / 60f);
    }

    /// <summary>A frame in which the markers move and the dialogue box, holding its Next button, slides.</summary>
    [Benchmark]
    public void DialogueBoxSlides()
    {
        float dx = (++_frame & 1) == 0 ? 1f : -1f;
        for (int i = 0; i < _markers.Count; i++) _markers[i].Position += new Vector2(dx, 0);
        _box!.Position += new Vector2(0, dx);
        _host!.Runtime.Frame(1f / 60f);
    }
}
