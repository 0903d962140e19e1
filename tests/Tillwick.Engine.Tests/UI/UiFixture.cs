using System.Numerics;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.UI;

namespace Tillwick.Engine.Tests.UI;

/// <summary>A headless host with one canvas and helpers to place elements and drive the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Canvas Canvas { get; }
    public UISystem Ui => Host.Runtime.GetSystem<UISystem>();

    public UiFixture(int width = 1280, int height = 720)
    {
        Canvas = NewCanvas("Canvas");
        Ui.SetRenderSize(width, height);
    }

    public Canvas NewCanvas(string name, int sortOrder = 0)
    {
        var canvas = new SceneObject(name).Add<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>Adds an element on a new object under <paramref name="parent"/> (the canvas by default), centred on <paramref name="at"/> in reference pixels from the top left.</summary>
    public T Add<T>(string name, Vector2 at, Vector2 size, SceneObject? parent = null, Action<T>? setup = null) where T : UIRect, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent((parent ?? Canvas.SceneObject).Transform, keepWorld: false);
        var e = new T { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Position = at, Size = size };
        setup?.Invoke(e);
        obj.Add(e);
        return e;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void PointerAt(Vector2 p) => Host.Input.Pointer = p;

    public void Press(Vector2 p) { Host.Input.Pointer = p; Host.Input.PointerHeld = true; Step(); }

    public void Release(Vector2? p = null)
    {
        if (p is { } at) Host.Input.Pointer = at;
        Host.Input.PointerHeld = false;
        Step();
    }

    public void Click(Vector2 p) { Press(p); Release(); }

    public void Dispose() => Host.Dispose();
}
