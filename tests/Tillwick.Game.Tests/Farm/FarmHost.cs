// A headless host for the farm tests, with a recorder of switching order and a small animator controller.
using Tillwick.Engine;
using Tillwick.Engine.Animation;
using Tillwick.Engine.Content;
using Tillwick.Engine.Hosting;

namespace Tillwick.Game.Tests.Farm;

/// <summary>Notes "+Name" when its object is switched on and "-Name" when switched off, with a snapshot from <see cref="Probe"/>.</summary>
public sealed class SwitchRecorder : Behaviour
{
    public static readonly List<string> Events = new();
    public static Func<string>? Probe;

    protected override void OnEnabled() => Note("+");
    protected override void OnDisabled() => Note("-");

    private void Note(string sign)
    {
        if (!Recording) return;
        var probe = Probe?.Invoke();
        Events.Add(probe is null ? sign + Name : $"{sign}{Name} [{probe}]");
    }

    public static bool Recording;
}

internal sealed class FarmHost : IDisposable
{
    public readonly HeadlessHost Host;

    public FarmHost(float frameSeconds = 1f / 60f)
    {
        Core.GameFrameHost.ResetStatics();
        Host = new HeadlessHost(frameSeconds);
        controle_switching._Instance = null;
        fooding__._Instance = null;
        SwitchRecorder.Events.Clear();
        SwitchRecorder.Probe = null;
        SwitchRecorder.Recording = false;
    }

    private Scene? _scene;

    public void Load(string yaml) => _scene = Host.LoadText(yaml);

    public T Find<T>(string path) where T : class =>
        Object(path).Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    /// <summary>The object at <paramref name="path"/>, active or not.</summary>
    public SceneObject Object(string path) => _scene!.FindPath(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>Gives the animator on <paramref name="path"/> a controller with the named bool and trigger parameters.</summary>
    public Animator Animate(string path, params string[] parameters)
    {
        var yaml = "Parameters:\n" + string.Join("", parameters.Select(p => $"  - {{ Name: {p.TrimStart('!')}, Kind: {(p.StartsWith('!') ? "Trigger" : "Bool")} }}\n"))
            + "DefaultState: Idle\nStates:\n  - { Name: Idle, Clip: idle }\nClips:\n  - { Name: idle, Length: 1 }\n";
        var controller = (AnimatorController)AssetDatabase.ReadYamlAsset(path + ".yaml", yaml, typeof(AnimatorController));
        controller.Prepare();
        var animator = Object(path).Get<Animator>()!;
        animator.Controller = controller;
        return animator;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public bool Logged(string message) => Host.Log.Contains(message);
    public bool Warned(string fragment) => Host.Log.Contains(Tillwick.Engine.Diagnostics.LogLevel.Warning, fragment);

    public void Dispose()
    {
        controle_switching._Instance = null;
        fooding__._Instance = null;
        SwitchRecorder.Probe = null;
        SwitchRecorder.Recording = false;
        Host.Dispose();
        Core.GameFrameHost.ResetStatics();
    }
}
