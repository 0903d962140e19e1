// The game's command line.
using System.Globalization;

namespace Tillwick.Desktop;

/// <summary>
/// Parse fills one of these from the arguments. A null field means the option was not given, which
/// differs from a given zero: Level 0 is the first level, while a null Level lets --scene, the
/// splash screen or the run of all levels decide.
/// </summary>
public sealed class GameOptions
{
    public string? Scene;
    public bool Headless;
    public int? Frames;
    public float? FixedDt;
    public bool Stats;
    /// <summary>
    /// When set, this folder is also used for a replay, in place of the scratch folder that
    /// GameSession.Boot otherwise makes and Dispose deletes.
    /// </summary>
    public string? DataDir;
    public bool Validate;
    public bool Help;
    public int? Level;
    public bool Autoplay;
    public string? Screenshot;
    public bool Windowed;
    public bool Fullscreen;
    public bool NoAudio;
    public string? Record;
    public string? Replay;
    public bool Debug;
    public bool ShowNavigation;

    public const string Usage = """
        Tillwick — a farming game.

        Usage: Tillwick [options]

          --scene NAME        start in content/scenes/NAME.yaml instead of the splash screen
          --level N           start level N (0 to the last index of content/settings/levels.yaml) of the gameplay scene
          --headless          run without a window (no drawing, no sound)
          --frames N          stop after N frames
          --fixed-dt S        seconds per frame when headless (default 1/60)
          --stats             print frame figures at exit (name: value per line)
          --data-dir DIR      keep saves, preferences, logs and screenshots in DIR
          --validate          check every scene, prefab and asset under content/ and list the errors
          --autoplay          let the automatic player play the loaded level (exit 0 when it completes);
                              without --level or --scene, every level in order (exit 0 when all complete)
          --screenshot PATH   save the last frame as a PNG (with --frames)
          --windowed          start in a window (the default)
          --fullscreen        start full screen
          --no-audio          run without sound
          --record FILE       write every frame's input, the seed and the fixed step to FILE; print a state digest at exit
          --replay FILE       play a recorded session again (headless or in a window) and print its state digest
          --debug             testing keys: F9 finishes the level, F10 fails it
          --show-navigation   draw the navigation grid's blocked cells (F8 switches it in the window)
          --help              show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Next()
            {
                // Refuses a following option as a value, so "--scene --headless" reports a missing
                // scene name. A single dash passes, which lets "--level -1" reach the range check
                // and its clearer message.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value.");
                // Moving i past the value keeps the loop from reading it as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = PositiveInt(a, Next()); break;
                case "--fixed-dt":
                    var v = Next();
                    // The finite check is needed for NaN, which passes both comparisons. The range
                    // is above 0 up to and including 1, and the invariant culture makes "0.5"
                    // valid and "0,5" an error on any machine.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                        throw new ArgumentException($"--fixed-dt needs a number of seconds between 0 and 1, not '{v}'.");
                    o.FixedDt = dt;
                    break;
                case "--stats": o.Stats = true; break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--validate": o.Validate = true; break;
                // Parsing goes on after this, so a bad option elsewhere on the line still throws.
                case "--help" or "-h": o.Help = true; break;
                case "--level":
                    var l = Next();
                    // The list of levels is read only when --level is used, so errors in it don't
                    // stop other command lines from parsing.
                    int last = LastLevel();
                    if (!int.TryParse(l, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 0 || level > last)
                        throw new ArgumentException($"--level needs a level number from 0 to {last}, not '{l}'.");
                    o.Level = level;
                    break;
                case "--autoplay": o.Autoplay = true; break;
                case "--screenshot": o.Screenshot = Next(); break;
                // The later of --windowed and --fullscreen wins, and the two flags are never both
                // true.
                case "--windowed": o.Windowed = true; o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; o.Windowed = false; break;
                case "--no-audio": o.NoAudio = true; break;
                case "--record": o.Record = Next(); break;
                case "--replay": o.Replay = Next(); break;
                case "--debug": o.Debug = true; break;
                case "--show-navigation": o.ShowNavigation = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'. Try --help.");
            }
        }
        // The checks on combinations wait until the loop has ended, so the order of the options
        // doesn't matter. Recording and replaying share the session's single tape, hence one or
        // the other.
        if (o.Record is not null && o.Replay is not null) throw new ArgumentException("Use --record or --replay, not both.");
        // GameSession takes the scene and level from the tape, so a second choice here would
        // conflict with the recorded input.
        if (o.Replay is not null && (o.Level is not null || o.Scene is not null || o.Autoplay))
            throw new ArgumentException("--replay starts the recorded scene and level and plays the recorded input: leave out --level, --scene and --autoplay.");
        // Autoplay with neither option plays every level in turn, but a tape stores one scene and
        // one level.
        if (o.Record is not null && o.Autoplay && o.Level is null && o.Scene is null)
            throw new ArgumentException("--record records one scene or level: add --level N (or --scene NAME) to --autoplay.");
        // Any ".." is refused, even inside a name such as "a..b".
        if (o.Scene is not null && (o.Scene.Contains('/') || o.Scene.Contains('\\') || o.Scene.Contains("..")))
            throw new ArgumentException($"--scene takes a scene name from content/scenes, not a path ('{o.Scene}').");
        return o;
    }

    /// <summary>The highest level index of the list of levels.</summary>
    private static int LastLevel()
    {
        // Levels count from 0, so a list of 12 gives 11.
        try { return Tillwick.Game.LevelList.Count - 1; }
        catch (Tillwick.Engine.Content.ContentException e)
        {
            // Changes the exception type so that callers of Parse meet a broken list as an
            // ArgumentException like any other bad argument, with the list's own errors kept in
            // the text.
            throw new ArgumentException($"--level cannot be checked: the list of levels has errors.{Environment.NewLine}{e.Message}");
        }
    }

    private static int PositiveInt(string flag, string value)
    {
        // A number too large for an int, such as 3000000000, fails to parse and gets the same
        // message as "0", "-5" or "ten".
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new ArgumentException($"{flag} needs a positive whole number, not '{value}'.");
        return n;
    }
}
