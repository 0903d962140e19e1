// One run of the game: start-up (data folder, log file, first scene) and the per-frame step both hosts share.
using System.Diagnostics;
using Tillwick.Engine;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;
using Tillwick.Engine.Storage;

namespace Tillwick.Desktop;

public sealed class GameSession : IDisposable
{
    private readonly GameOptions _options;
    private FileLogSink? _fileLog;
    private int _frames;

    public GameSession(GameOptions options) { _options = options; }

    private Tillwick.Engine.Input.InputTape? _tape;
    private string? _replayFolder;
    private float _dt;

    public GameOptions Options => _options;
    public FrameStats Stats { get; } = new();
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Extra work each frame, after the engine frame (the automatic player).</summary>
    public Action? AfterFrame { get; set; }
    /// <summary>The name of the first scene.</summary>
    public string StartScene => _tape is { } t && _options.Replay is not null ? t.Scene : _options.Level is not null || AllLevels ? "gameplay" : _options.Scene ?? "splash";
    /// <summary>The automatic player plays every level of the list of levels in order (--autoplay without --level or --scene).</summary>
    public bool AllLevels => _options.Autoplay && _options.Level is null && _options.Scene is null;
    /// <summary>Seconds of game time each level may take when every level is played.</summary>
    public const float LevelTimeLimit = 600f;
    /// <summary>One line per level played by <see cref="AllLevels"/>.</summary>
    public List<string> LevelLines { get; } = new();

    /// <summary>Sets up the data folder and the log file and loads the first scene. Throws <see cref="ContentException"/> when it is broken.</summary>
    public void Boot()
    {
        Runtime.Reset();
        if (_options.Replay is not null) _tape = LoadReplay(_options.Replay);
        if (_options.DataDir is not null) DataFolder.Override(_options.DataDir);
        else if (_tape is not null)
        {
            // A replay plays in a scratch folder so the player's progress and saves stay as they are.
            _replayFolder = Path.Combine(Path.GetTempPath(), $"tillwick-replay-{Environment.ProcessId}");
            if (Directory.Exists(_replayFolder)) Directory.Delete(_replayFolder, recursive: true);
            DataFolder.Override(_replayFolder);
        }
        Preferences.Reload();
        if (_tape is not null) StartReplay(_tape);
        else if (_options.Record is not null) StartRecording();
        try
        {
            _fileLog = new FileLogSink(DataFolder.Combine("tillwick.log"), keepPrevious: true);
            Log.AddSink(_fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file: {e.Message}");
        }
        DataFolder.CleanStaleTemporaries();
        // The install's identifier is read (or made) with the rest of the data folder, not by the first tracker's start in play.
        _ = Tillwick.Engine.Device.DeviceServices.InstallId;
        TypeRegistry.Register(typeof(Tillwick.Game.ControllerInputManager).Assembly);
        // The run's random sequence is seeded as the game boots, not at its first draw in play.
        _ = GameRandom.Seed;
        FirstFrameWarmup.Start();
        Tillwick.Game.MissionKeys.DebugKeysEnabled = _options.Debug;
        if (AllLevels)
        {
            _levels = Tillwick.Game.LevelList.Levels;
            StartLevel(0);
            Stats.BeginRun();
            return;
        }
        if (_options.Level is { } level) SelectLevel(level);
        if (_tape?.Level is { } recorded && _options.Replay is not null) SelectLevel(recorded);
        long load0 = Stopwatch.GetTimestamp();
        SceneLoader.LoadNow(StartScene);
        Stats.SceneLoadMs = FrameStats.Ms(Stopwatch.GetTimestamp() - load0);
        if (_options.Autoplay) StartAutoPlayer();
        Stats.BeginRun();
    }

    private void StartAutoPlayer()
    {
        var holder = new SceneObject("AutoPlayer");
        SceneObject.KeepAcrossLoads(holder);
        var player = holder.Add<Tillwick.Game.AutoPlayer>();
        player.Finished += p =>
        {
            // Told when the run stops (PrintOutcome), not in the frame that ends the level: play makes no text.
            _outcome = p;
            Finish(p.Succeeded == true ? 0 : 1);
        };
    }

    private Tillwick.Game.AutoPlayer? _outcome;

    /// <summary>The automatic player's outcome line (--autoplay with one level), once the run has stopped.</summary>
    public void PrintOutcome()
    {
        if (_outcome is not { } p) return;
        _outcome = null;
        if (p.Succeeded == true) Console.WriteLine($"Autoplay: {p.Outcome}.");
        else Console.Error.WriteLine($"Autoplay failed: {p.Outcome}.");
    }

    // ---- recording and replay -------------------------------------------------------------------------------------

    private static Tillwick.Engine.Input.InputTape LoadReplay(string path)
    {
        var tape = Tillwick.Engine.Input.InputTape.Load(path);
        if (tape.FixedStep != GameTime.FixedDeltaTime)
            throw new InvalidDataException($"{path}: recorded with a physics step of {tape.FixedStep} s; this build steps {GameTime.FixedDeltaTime} s");
        return tape;
    }

    private void StartReplay(Tillwick.Engine.Input.InputTape tape)
    {
        GameRandom.Reset(tape.Seed);
        Preferences.DeleteAll();
        foreach (var kv in tape.Preferences) Preferences.Set(kv.Key, kv.Value);
        Runtime.Current.GetSystem<Tillwick.Engine.Input.InputSystem>().Tape = f => tape.Play(_frames, f);
    }

    private void StartRecording()
    {
        GameRandom.Reset(GameRandom.Seed);
        var tape = new Tillwick.Engine.Input.InputTape { Seed = GameRandom.Seed, FixedStep = GameTime.FixedDeltaTime, Scene = StartScene, Level = _options.Level };
        foreach (var kv in Preferences.All) tape.Preferences[kv.Key] = kv.Value;
        Runtime.Current.GetSystem<Tillwick.Engine.Input.InputSystem>().Tape = f => tape.Record(_dt, f);
        _tape = tape;
    }

    /// <summary>For --record and --replay: writes the recording and returns the state digest line.</summary>
    public string? EndTape()
    {
        if (_tape is null) return null;
        if (_options.Record is { } path)
        {
            _tape.Save(path);
            Console.WriteLine($"Recorded {_tape.Count} frames to {path}.");
        }
        Log.Info("State at exit:\n" + Tillwick.Game.StateDigest.Describe(exact: false));
        return $"State digest: {Tillwick.Game.StateDigest.Compute()}";
    }

    // ---- every level in order ------------------------------------------------------------------------------------

    private IReadOnlyList<Tillwick.Game.LevelEntry> _levels = [];
    private int _levelAt;
    private int _levelsCompleted;
    private bool _levelDone;
    private double _levelGameStart;
    private long _levelRealStart;
    private SceneObject? _levelPlayer;

    private void StartLevel(int at)
    {
        _levelAt = at;
        _levelDone = false;
        GameTime.TimeScale = 1f;
        SelectLevel(_levels[at].Index);
        SceneLoader.LoadNow("gameplay");
        _levelGameStart = GameTime.Time;
        _levelRealStart = Stopwatch.GetTimestamp();
        _levelPlayer = new SceneObject("AutoPlayer");
        SceneObject.KeepAcrossLoads(_levelPlayer);
        var player = _levelPlayer.Add<Tillwick.Game.AutoPlayer>();
        player.TimeLimit = LevelTimeLimit;
        player.Finished += p =>
        {
            var level = _levels[_levelAt];
            double game = GameTime.Time - _levelGameStart;
            double real = Stopwatch.GetElapsedTime(_levelRealStart).TotalSeconds;
            bool ok = p.Succeeded == true;
            if (ok) _levelsCompleted++;
            var line = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Level {level.Index + 1} ({level.Title}): {(ok ? "completed" : "not completed")}, {game:0.0} s game time, {real:0.00} s real time{(ok ? "" : $" ({p.Outcome})")}");
            LevelLines.Add(line);
            Console.WriteLine(line);
            _levelDone = true;
        };
    }

    /// <summary>After the frame in which a level ended: the next level, or the summary and the exit code.</summary>
    private void NextLevel()
    {
        if (_levelPlayer is not null) SceneObject.DestroyNow(_levelPlayer);
        _levelPlayer = null;
        if (_levelAt + 1 < _levels.Count) { StartLevel(_levelAt + 1); return; }
        _levelDone = false;
        var summary = $"Autoplay: {_levelsCompleted} of {_levels.Count} levels completed.";
        if (_levelsCompleted == _levels.Count) Console.WriteLine(summary); else Console.Error.WriteLine(summary);
        Finish(_levelsCompleted == _levels.Count ? 0 : 1);
    }

    // The level selection screen's static holds the chosen level for the gameplay scene.
    private static void SelectLevel(int level) => Tillwick.Game.level_selection_script.level = level;

    /// <summary>Runs one frame of <paramref name="realSeconds"/>; sets <see cref="Finished"/> when the frame budget is spent or the game quits.</summary>
    public void Step(float realSeconds)
    {
        if (Finished) return;
        if (_tape is not null && _options.Replay is not null)
        {
            if (_frames >= _tape.Count) { Finish(0); return; }
            realSeconds = _tape.DtAt(_frames);
        }
        _dt = realSeconds;
        long t0 = Stopwatch.GetTimestamp();
        Runtime.Current.Frame(realSeconds);
        AfterFrame?.Invoke();
        if (_levelDone) NextLevel();
        Stats.AddFrame(FrameStats.Ms(Stopwatch.GetTimestamp() - t0), realSeconds);
        _frames++;
        var rt = Runtime.Current;
        if (rt.QuitRequested) Finish(rt.QuitCode);
        else if (_options.Frames is { } max && _frames >= max) Finish(0);
    }

    public void Finish(int code)
    {
        if (Finished) return;
        Finished = true;
        ExitCode = code;
    }

    public void Dispose()
    {
        Preferences.Flush();
        Tillwick.Engine.Device.DeviceServices.WaitForInstallIdWrite();
        if (_fileLog is not null) { Log.RemoveSink(_fileLog); _fileLog.Dispose(); }
        if (_replayFolder is not null)
        {
            try { Directory.Delete(_replayFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
