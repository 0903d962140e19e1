// A headless engine for the scene-scripting tests, a recorder for event lists to call, and a walker for trigger volumes.
using System.Numerics;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Scripting;

internal sealed class ScriptingHost : IDisposable
{
    public ScriptingHost(float frameSeconds = 1f / 60f)
    {
        UIManager._Instance = null;
        ScriptRecorder.Calls.Clear();
        Host = new HeadlessHost(frameSeconds);
    }

    public HeadlessHost Host { get; }
    public static List<string> Calls => ScriptRecorder.Calls;

    public void Load(string yaml) => Host.LoadText(yaml);

    public void Step(int frames = 1) => Host.Step(frames);

    public SceneObject Object(string path) => Runtime.Current.Scenes.FindPath(path) ?? throw new InvalidOperationException(path);

    public T Find<T>(string path) where T : class => Object(path).Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>Moves an object with a kinematic body and lets the physics steps report the overlap change.</summary>
    public void MoveTo(string path, Vector3 position) => MoveTo(Object(path).Transform, position);

    public void MoveTo(Transform t, Vector3 position)
    {
        t.Position = position;
        Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        UIManager._Instance = null;
    }
}

/// <summary>An event-list target that writes what it was called with.</summary>
public class ScriptRecorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public void Note(string what) => Calls.Add(what);
}
