// Entry point: parses the command line, then runs the game headless or in a window.
using Tillwick.Desktop;
using Tillwick.Engine;
using Tillwick.Engine.Content;
using Tillwick.Engine.Diagnostics;

// Without its content the game can show nothing; say so plainly instead of a missing scene or list of levels.
if (Array.IndexOf(args, "--help") < 0 && !Directory.Exists(Path.Combine(ContentPaths.Root, "scenes")))
{
    Console.Error.WriteLine("Tillwick cannot start: its content folder was not found (it looks for 'content' beside the program, " +
        "in the folders above it and in the working folder; TILLWICK_CONTENT_DIR names another).");
    return 1;
}

GameOptions options;
try { options = GameOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.Help)
{
    Console.WriteLine(GameOptions.Usage);
    return 0;
}

TypeRegistry.Register(typeof(Tillwick.Game.ControllerInputManager).Assembly);

if (options.Validate)
{
    var quiet = new MemoryLogSink();
    Log.SetSinks([quiet]);
    var errors = ContentValidator.ValidateAll();
    foreach (var e in errors) Console.WriteLine(e.ToString());
    Console.WriteLine(errors.Count == 0 ? "Content is valid." : $"{errors.Count} error(s) in content.");
    return errors.Count == 0 ? 0 : 1;
}

// The data folder holds progress: one that cannot be used is told in one sentence before anything else starts.
if (!Tillwick.Engine.Storage.DataFolder.TryUse(options.DataDir, out var dataProblem))
{
    Console.Error.WriteLine($"Tillwick cannot start: {dataProblem}");
    return 1;
}

using var session = new GameSession(options);
try { session.Boot(); }
catch (Exception e) when (e is InvalidDataException or FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException && options.Replay is not null)
{
    Console.Error.WriteLine($"Tillwick cannot replay: {e.Message}");
    return 2;
}
catch (ContentException e)
{
    Console.Error.WriteLine($"Tillwick cannot start: the scene '{session.StartScene}' has errors.");
    foreach (var err in e.Errors) Console.Error.WriteLine(err.ToString());
    return 1;
}

int code = options.Headless ? HeadlessLoop.Run(session) : DesktopLauncher.Run(options, session);
session.PrintOutcome();
try
{
    if (session.EndTape() is { } digest) Console.WriteLine(digest);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"The recording could not be written: {e.Message}");
    code = code == 0 ? 1 : code;
}
if (options.Stats) Console.WriteLine(session.Stats.Report());
return code;

static class HeadlessLoop
{
    public static int Run(GameSession session)
    {
        float dt = session.Options.FixedDt ?? 1f / 60f;
        // Nothing is drawn: figures whose pose only the picture would show need not be posed.
        Tillwick.Engine.Runtime.Current.GetSystem<Tillwick.Engine.Animation.AnimatorSightSystem>().FramesDrawn = false;
        while (!session.Finished) session.Step(dt);
        return session.ExitCode;
    }
}
