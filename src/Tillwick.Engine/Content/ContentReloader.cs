// Hot reload: watches the content folder and, when files change, checks them and reloads the running scene.
using System.Diagnostics;
using YamlDotNet.RepresentationModel;

namespace Tillwick.Engine.Content;

/// <summary>
/// Notes every change under the content folder (a file watcher's thread only records it). Between frames the host
/// calls <see cref="Poll"/>: once the changes have settled it checks the running scene (with the prefabs, assets and
/// lists it reads) and every changed scene or typed asset. When all are valid the running scene is loaded again from
/// the files; otherwise it keeps running and <see cref="Errors"/> lists the errors until a later change mends them.
/// </summary>
public sealed class ContentReloader : IDisposable
{
    private readonly object _gate = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly Stopwatch _sinceChange = new();
    private FileSystemWatcher? _watcher;

    /// <summary>Seconds without a further change before a reload (an editor saves in several writes).</summary>
    public double SettleSeconds { get; set; } = 0.3;
    /// <summary>The errors of the last check, each "file:line: message"; empty when the content is valid.</summary>
    public IReadOnlyList<ContentError> Errors { get; private set; } = [];
    /// <summary>How many times the running scene was loaded again.</summary>
    public int Reloads { get; private set; }
    /// <summary>Raised just before the scene loads again, for settings that are read once and kept.</summary>
    public event Action<IReadOnlyCollection<string>>? Reloading;

    /// <summary>Starts watching the content folder (a window does; headless runs and tests call <see cref="Changed"/>).</summary>
    public void Watch()
    {
        try
        {
            _watcher = new FileSystemWatcher(ContentPaths.Root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.DirectoryName,
            };
            _watcher.Changed += (_, e) => Changed(e.FullPath);
            _watcher.Created += (_, e) => Changed(e.FullPath);
            _watcher.Deleted += (_, e) => Changed(e.FullPath);
            _watcher.Renamed += (_, e) => { Changed(e.OldFullPath); Changed(e.FullPath); };
            _watcher.Error += (_, e) => Diagnostics.Log.Warning($"Content watcher: {e.GetException().Message}");
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Warning($"Content changes are not watched: {e.Message}");
            _watcher = null;
        }
    }

    /// <summary>Notes a changed file (any thread). Editors' swap and backup files are ignored.</summary>
    public void Changed(string fullPath)
    {
        var name = Path.GetFileName(fullPath);
        if (name.Length == 0 || name.StartsWith('.') || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal)) return;
        lock (_gate)
        {
            _changed.Add(ContentPaths.Relative(fullPath));
            _sinceChange.Restart();
        }
    }

    /// <summary>Between frames: reloads once changes have settled. True when the scene was loaded again.</summary>
    public bool Poll()
    {
        string[] files;
        lock (_gate)
        {
            if (_changed.Count == 0 || _sinceChange.Elapsed.TotalSeconds < SettleSeconds) return false;
            files = [.. _changed];
            _changed.Clear();
        }
        return Reload(files);
    }

    /// <summary>
    /// Checks the running scene and the <paramref name="changed"/> files (content-relative) and loads the running
    /// scene again when they are valid (F5 calls it with none). Call it between frames.
    /// </summary>
    public bool Reload(IReadOnlyCollection<string>? changed = null)
    {
        changed ??= [];
        // The running scene is the one loaded singly (additive ones, such as an environment, come after it).
        if (Scenes.Loaded.Count == 0) return false;
        var scene = Scenes.Loaded[0];
        if (scene.File is null) return false; // built from text in code: nothing to read again
        if (changed.Contains("settings/layers.yaml")) Layers.Reload();
        var errors = new List<ContentError>(SceneLoader.Check(scene.Name));
        foreach (var file in changed) errors.AddRange(CheckFile(file, scene.Name));
        Errors = errors.Distinct().ToList();
        if (Errors.Count > 0)
        {
            Diagnostics.Log.Error($"Content has errors; scene '{scene.Name}' goes on as it was:{Environment.NewLine}{string.Join(Environment.NewLine, Errors)}");
            return false;
        }
        Reloading?.Invoke(changed);
        // As the HUD's own scene loads do: a reload from a paused or finished level does not stay frozen.
        GameTime.TimeScale = 1f;
        SceneLoader.LoadNow(scene.Name);
        Reloads++;
        var named = changed.Where(f => File.Exists(Path.Combine(ContentPaths.Root, f))).Order(StringComparer.Ordinal).ToList();
        Diagnostics.Log.Info(named.Count > 0 ? $"Reloaded scene '{scene.Name}' ({string.Join(", ", named)} changed)" : $"Reloaded scene '{scene.Name}'");
        return true;
    }

    /// <summary>A changed scene (other than the running one) or typed asset checked on its own.</summary>
    private static IEnumerable<ContentError> CheckFile(string file, string running)
    {
        if (!file.EndsWith(".yaml", StringComparison.Ordinal)) return [];
        string full;
        try { full = ContentPaths.Full(file); }
        catch (ArgumentException) { return []; }
        if (!File.Exists(full)) return [];
        if (file.StartsWith("scenes/", StringComparison.Ordinal) && file.IndexOf('/', 7) < 0)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            return name == running ? [] : SceneLoader.Check(name);
        }
        if (file.StartsWith("prefabs/", StringComparison.Ordinal) || file.StartsWith("resources/", StringComparison.Ordinal) || file.StartsWith("settings/", StringComparison.Ordinal)) return [];
        try
        {
            var node = YamlText.Parse(File.ReadAllText(full), file);
            if (node is YamlMappingNode m && m.Get("type") is not null) AssetDatabase.Load(file, typeof(Asset));
            return [];
        }
        catch (ContentException e) { return e.Errors; }
        catch (IOException e) { return [new ContentError(file, 1, e.Message)]; }
    }

    public void Dispose() => _watcher?.Dispose();
}
