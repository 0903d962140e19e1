// A fresh engine and fresh game statics for one menu test, with helpers to click and find things.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.UI;
using Tillwick.Game.Tests.Core;

namespace Tillwick.Game.Tests.Menus;

internal sealed class MenuHost : IDisposable
{
    public MenuHost(string? dataFolder = null)
    {
        ResetStatics();
        Host = new HeadlessHost(dataFolder: dataFolder);
    }

    public HeadlessHost Host { get; }

    public Scene Load(string yaml) => Host.LoadText(yaml);

    public void Step(int frames = 1) => Host.Step(frames);

    public SceneObject Object(string path) => Runtime.Current.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");

    public T Find<T>(string path) where T : class => Object(path).Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public string ActiveScene => Scenes.Active.Name;

    /// <summary>Presses and releases the pointer over the middle of the UI element on <paramref name="path"/>, as a player would, and runs one more frame.</summary>
    public void Click(string path)
    {
        var rect = Find<UIRect>(path).ScreenRect;
        Host.Input.Pointer = rect.Center;
        Host.Input.PointerHeld = true;
        Step();
        Host.Input.PointerHeld = false;
        Step(); // the click fires at the end of this frame
        Host.Input.Pointer = new Vector2(-100, -100);
        Step(); // what the click changed is seen by the next frame's components
    }

    public static void ResetStatics()
    {
        GameFrameHost.ResetStatics();
        DataManager._Instance = null;
        MenuSettings.Reload();
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
    }
}
