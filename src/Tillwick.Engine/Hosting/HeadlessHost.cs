// Runs scenes without a window at a fixed frame time, with scripted input and an in-memory log.
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Input;
using Tillwick.Engine.Storage;

namespace Tillwick.Engine.Hosting;

/// <summary>
/// A fresh engine for one test or one command-line run: resets the runtime, points the data folder at
/// <paramref name="dataFolder"/> (a new temporary folder when null), and collects the log in <see cref="Log"/>.
/// Dispose it to flush preferences and detach the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly ILogSink[] _previousSinks;

    public HeadlessHost(float frameSeconds = 1f / 60f, string? dataFolder = null, bool keepConsoleLog = false)
    {
        FrameSeconds = frameSeconds;
        Runtime = Runtime.Reset();
        if (dataFolder is null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "tillwick-test-" + Guid.NewGuid().ToString("N"));
            _ownsFolder = true;
        }
        DataFolder.Override(dataFolder);
        DataFolderPath = DataFolder.Path;
        Preferences.Reload();
        DataWrites.Reset();
        PlayerSettings.Reset();
        PlayerBindings.Reset();
        _previousSinks = Engine.Diagnostics.Log.Sinks.ToArray();
        if (!keepConsoleLog) Engine.Diagnostics.Log.ClearSinks();
        Engine.Diagnostics.Log.AddSink(Log);
        Runtime.GetSystem<InputSystem>().AddSource(Input);
    }

    public Runtime Runtime { get; }
    public float FrameSeconds { get; set; }
    public MemoryLogSink Log { get; } = new();
    public ScriptedInput Input { get; } = new();
    public string DataFolderPath { get; }

    /// <summary>Loads a scene from YAML text and brings it to life (starts run in the first frame).</summary>
    public Scene LoadText(string yaml, string name = "test", SceneLoadMode mode = SceneLoadMode.Single, string? file = null) =>
        SceneLoader.LoadText(yaml, name, mode, file);

    /// <summary>Loads content/scenes/NAME.yaml.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single) => SceneLoader.LoadNow(name, mode);

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each. After each one the preferences write it
    /// handed to the writer thread is waited for, so a test sees the file and any failure as of that frame.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    private void Frame()
    {
        Runtime.Frame(FrameSeconds);
        Preferences.WaitForWrite();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    public void Dispose()
    {
        Preferences.Flush();
        Engine.Device.DeviceServices.WaitForInstallIdWrite();
        DataWrites.StreamFilter = null;
        DataWrites.Reset();
        Engine.Diagnostics.Log.SetSinks(_previousSinks);
        Runtime.Reset();
        Preferences.Reload();
        if (_ownsFolder)
        {
            DataFolder.Override(null);
            try { Directory.Delete(DataFolderPath, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
