// A fresh engine and fresh game statics for one test of the game frame.
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Game;

namespace Tillwick.Game.Tests.Core;

/// <summary>
/// Game managers keep themselves in static fields that outlive an engine instance, so a host clears
/// them both when it is built and when it is disposed. Use it with a using statement, or the next
/// test may find managers of a dead scene.
/// </summary>
internal sealed class GameFrameHost : IDisposable
{
    public GameFrameHost()
    {
        // Must come before the new engine, so that nothing created in it meets a leftover
        // instance.
        ResetStatics();
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public Scene Load(string yaml) => Host.LoadText(yaml);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// A missing object and a missing component both end in the exception, which names the type and
    /// path, so a mistyped path fails here and not later as a null.
    /// </summary>
    public T Find<T>(string path) where T : class =>
        Runtime.Current.Scenes.FindPath(path)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    public SceneObject Object(string path) => Runtime.Current.Scenes.FindPath(path) ?? throw new InvalidOperationException(path);

    public bool Logged(string message) => Host.Log.Contains(message);

    /// <summary>
    /// Writes the backing fields directly, since reading GameManager.Instance can search the
    /// scenes. A game static that a test changes belongs in this list, or its value leaks into the
    /// next test.
    /// </summary>
    public static void ResetStatics()
    {
        GameManager._Instance = null;
        UIManager._Instance = null;
        ActivityManager._Instance = null;
        Fading._Instance = null;
        EnvironmentSceneLoadManager._Instance = null;
        CameraManager._Instance = null;
        TimelineManager._Instance = null;
        DialogueManager._Instance = null;
        ActivityManager.Draw = null;
        level_selection_script.level = 0;
        GoogleAnalytics.instance = null;
        GoogleAnalytics_Amazon.instance = null;
        GoogleAnalytics_Android.instance = null;
        GoogleAnalytics_iOS.instance = null;
        InterstitialAdTest.instance = null;
        RewardedVideoAdTest.instance = null;
        AdmobScript.instance = null;
        AdmobScript.interstitial = null;
        AdmobScript.bannerView = null;
        AdViewTest.instance = null;
        AdColonyController.instance = null;
        // The variable is cleared before Reload, so the settings are read again without it.
        Environment.SetEnvironmentVariable(AnalyticsSettings.EnvironmentVariable, null);
        AnalyticsSettings.Reload();
        Tillwick.Engine.Device.DeviceServices.Opener = null;
    }

    public void Dispose()
    {
        // The engine goes first; whatever its teardown still writes to the statics is then wiped
        // by the reset.
        Host.Dispose();
        ResetStatics();
    }
}

/// <summary>Records calls in order, for the dispatch and initialiser tests.</summary>
internal static class CallLog
{
    /// <summary>
    /// Shared by the tests and not cleared by GameFrameHost, so a test that compares its content
    /// clears it first.
    /// </summary>
    public static readonly List<string> Calls = new();
}

/// <summary>A ticked component; it can disable itself or throw from inside its tick.</summary>
public class TickProbe : Behaviour, IUpdateOptimizer
{
    public bool DisableInTick;
    public bool ThrowInTick;

    protected override void OnEnabled() => AddUpdate();
    protected override void OnDisabled() => RemoveUpdate();

    /// <summary>
    /// Created on first use and kept, so adding and removing pass the same delegate and enabling
    /// again allocates nothing.
    /// </summary>
    private Action? _tick;

    public void AddUpdate() => GameManager.AddTick(_tick ??= TickUpdate);

    public void RemoveUpdate() => GameManager.RemoveTick(_tick ??= TickUpdate);

    public void TickUpdate()
    {
        // Logged before the flags are looked at, so a tick that disables itself or throws still
        // shows up in the list.
        CallLog.Calls.Add(Name);
        if (DisableInTick) Enabled = false;
        if (ThrowInTick) throw new InvalidOperationException("tick failed");
    }
}

/// <summary>A manager that registers its initialiser with the game manager, as the real managers do.</summary>
public class InitProbe : Behaviour
{
    public bool InitFromGameManager = true;

    protected override void OnCreated()
    {
        // Works for a probe created before the game manager too, because Instance can find one by
        // searching. With no game manager at all, nothing is registered and Init does not run.
        if (InitFromGameManager && GameManager.Instance is { } gm) gm.m_InitAllBehavior += Init;
    }

    protected override void OnStarted()
    {
        if (!InitFromGameManager) Init();
    }

    public void Init() => CallLog.Calls.Add("init " + Name);
}
