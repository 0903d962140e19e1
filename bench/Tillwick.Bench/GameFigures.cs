// The game's performance figures side by side with their baselines, from one run:
//   dotnet run -c Release --project bench/Tillwick.Bench -- game [--no-window]
// Publishes the game once (as it ships: compiled ahead of time), then measures fresh processes (scene load, steady allocation, simulation factor, render cost
// under a virtual display when one can be had) and, in this process, repeat loads, save and load, tick add and remove.
using System.Diagnostics;
using System.Globalization;
using Tillwick.Engine;
using Tillwick.Engine.Hosting;
using Tillwick.Engine.Storage;
using Tillwick.Game;

namespace Tillwick.Bench;

/// <summary>
/// Measures the game and prints one table of figures beside baselines and goals. Run drives it:
/// child processes go through RunGame and Exec, which hand back their console text, and Stat and
/// MedianOf pick "key: value" lines out of that text. The in-process measurements (RepeatLoads,
/// SaveAndLoad, TickAddRemove) return numbers directly, and some change process-wide state such as
/// the content directory variable, the selected level and the data folder. Rows gather in one list
/// that Print writes at the end. LoadFigures shares the internal helpers.
/// </summary>
public static class GameFigures
{
    /// <summary>
    /// Stat parses and F formats with this culture, so a decimal point is read and written as a
    /// point on any machine.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns 1 when the publish fails and 0 otherwise. The goals are only text in the table: a
    /// missed goal, or a figure that came out as NaN, does not change the exit code.
    /// </summary>
    public static int Run(string[] args)
    {
        bool window = !args.Contains("--no-window");
        string root = FindRepoRoot();
        // The process id keeps the publish folders of two simultaneous runs apart.
        string app = Path.Combine(Path.GetTempPath(), "tillwick-figures-" + Environment.ProcessId);
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        Console.WriteLine($"Publishing the game (Release, {rid}, compiled ahead of time)...");
        if (Exec("dotnet", $"publish -c Release -r {rid} \"{Path.Combine(root, "src/Tillwick.Desktop")}\" -o \"{app}\" -nologo -v q", root, out var buildOut, 600) != 0)
        {
            Console.Error.WriteLine("The game does not build:\n" + buildOut);
            return 1;
        }
        string dll = Path.Combine(app, "Tillwick.dll");
        var rows = new List<(string Figure, string Value, string Baseline, string Goal)>();

        // Scene load in a fresh process: the median of five starts each.
        var emptyRuns = new List<string>();
        var gameplayRuns = new List<string>();
        // The two scenes take turns, so a slow spell of the machine falls on both sets of samples
        // rather than on one.
        for (int i = 0; i < 5; i++)
        {
            emptyRuns.Add(RunGame(dll, root, "--headless --scene empty --frames 2 --stats"));
            gameplayRuns.Add(RunGame(dll, root, "--headless --level 0 --frames 2 --stats"));
        }
        // Own work is the difference of the two medians: 80 ms empty and 200 ms gameplay give 120
        // ms.
        double empty = MedianOf(emptyRuns, "scene_load_ms"), gameplay = MedianOf(gameplayRuns, "scene_load_ms");
        rows.Add(("first load, gameplay (ms)", F(gameplay), $"empty {F(empty)}", $"own work {F(gameplay - empty)} ≤ 150"));
        // What the load leaves to the first frame (starts, the navigation bake, attaching the ground's collider).
        rows.Add(("first frame after it (ms)", F(MedianOf(gameplayRuns, "first_frame_ms")), $"empty {F(MedianOf(emptyRuns, "first_frame_ms"))}", ""));

        // Repeat loads in this process.
        var (emptyAgain, gameplayAgain) = RepeatLoads(root);
        rows.Add(("repeat load, gameplay (ms)", F(gameplayAgain), $"empty {F(emptyAgain)}", "≤ 50"));

        // Each level played by the automatic player: steady allocation, collections, simulation factor.
        for (int level = 0; level < 5; level++)
        {
            // The command line counts levels from 0, the table from 1. A level that the player
            // does not complete still gets its row, marked as such.
            var output = RunGame(dll, root, $"--headless --level {level} --autoplay --stats");
            string done = output.Contains("Autoplay: level complete", StringComparison.Ordinal) ? "completed" : "not completed";
            rows.Add(($"level {level + 1} autoplay ({done})",
                $"{Stat(output, "alloc_bytes_per_frame"):0} B/frame, {Stat(output, "gc_collections_after_warmup"):0} GC",
                $"{Stat(output, "sim_factor"):0}× real time", "0 B, 0 GC, ≥ 300×"));
        }

        // Render cost in a window, gameplay against the empty scene of the same run.
        if (window && HasVirtualDisplay())
        {
            double emptyRender = Stat(RunGame(dll, root, "--scene empty --frames 600 --stats --no-audio", xvfb: true), "render_ms_median");
            var gp = RunGame(dll, root, "--level 0 --frames 600 --stats --no-audio", xvfb: true);
            double gpRender = Stat(gp, "render_ms_median");
            // A missing empty figure is NaN, and NaN > 0 is false, so the ratio shows NaN for it
            // just as it does for zero.
            rows.Add(("render, gameplay (ms median)", F(gpRender), $"empty {F(emptyRender)}",
                $"ratio {(emptyRender > 0 ? gpRender / emptyRender : double.NaN):0.0} ≤ 3"));
            rows.Add(("render, gameplay (ms p99)", F(Stat(gp, "render_ms_p99")), "", "≤ 16.7"));
            rows.Add(("window steady allocation", $"{Stat(gp, "alloc_bytes_per_frame"):0} B/frame", "", "0"));
        }
        else rows.Add(("render", "skipped", window ? "no Xvfb (apt-get install -y xvfb)" : "--no-window", ""));

        var (save, load) = SaveAndLoad();
        rows.Add(("save (µs median)", F(save.Median), $"p99 {F(save.P99)}", ""));
        rows.Add(("load save (µs median)", F(load.Median), $"p99 {F(load.P99)}", ""));

        // Two sizes a hundredfold apart show whether the cost of an add and remove grows with the
        // number of entries.
        foreach (int size in new[] { 100, 10_000 })
        {
            var (bytes, ns) = TickAddRemove(size);
            rows.Add(($"tick add+remove, {size:N0} entries", $"{bytes} B", $"{ns:0} ns", "0 B"));
        }

        Print(rows);
        // The table is already printed, so a folder that cannot be deleted because of an
        // IOException does not fail the run.
        try { Directory.Delete(app, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Both scenes load in the same host, empty first, since tuple elements are evaluated left to
    /// right. The content directory, the game's types and the level are set before the first load.
    /// </summary>
    private static (double Empty, double Gameplay) RepeatLoads(string root)
    {
        Environment.SetEnvironmentVariable("TILLWICK_CONTENT_DIR", Path.Combine(root, "content"));
        TypeRegistryWarm();
        using var host = new HeadlessHost();
        level_selection_script.level = 0;
        double Time(string scene)
        {
            var samples = new double[7];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Load(scene);
                // The sample is taken before the two steps below, so those frames stay out of the
                // load time.
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                host.Step(2);
            }
            Array.Sort(samples);
            // Of seven sorted samples this is the fourth, so a single slow first load does not
            // decide the figure.
            return samples[samples.Length / 2];
        }
        return (Time("empty"), Time("gameplay"));
    }

    private static void TypeRegistryWarm() => Tillwick.Engine.Content.TypeRegistry.Register(typeof(GameManager).Assembly);

    /// <summary>
    /// Saves go to a temporary folder while this runs; the finally block lifts the override before
    /// deleting that folder, even when a save or load throws.
    /// </summary>
    private static ((double Median, double P99) Save, (double Median, double P99) Load) SaveAndLoad()
    {
        var folder = Directory.CreateTempSubdirectory("tillwick-figures-save-").FullName;
        DataFolder.Override(folder);
        var data = new GameData();
        try
        {
            // One unmeasured save first keeps first-call costs such as JIT compilation out of the
            // samples.
            SaveLoadData.SaveData(data);
            var save = Sample(200, () => SaveLoadData.SaveData(data));
            var load = Sample(200, () => SaveLoadData.LoadData());
            return (save, load);
        }
        finally
        {
            DataFolder.Override(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (long Bytes, double Ns) TickAddRemove(int size)
    {
        TickUpdate? list = null;
        var ticks = new Action[size];
        for (int i = 0; i < size; i++) { ticks[i] = () => { }; list += ticks[i]; }
        Action extra = () => { };
        // An unmeasured add and remove, so that one-off costs fall before the counters start.
        list += extra; list -= extra;
        const int rounds = 1000;
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < rounds; i++) { list += extra; list -= extra; }
        double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / rounds;
        // Integer division drops fractions: 24,000 bytes over 1,000 rounds give 24, while a total
        // under 1,000 bytes shows as 0. Only this thread's allocations are counted.
        return ((GC.GetAllocatedBytesForCurrentThread() - b0) / rounds, ns);
    }

    /// <summary>
    /// Needs n of at least 1. For n = 200 the median is index 100 and the 99th percentile is index
    /// 198 - 1 = 197, the third largest sample.
    /// </summary>
    private static (double Median, double P99) Sample(int n, Action action)
    {
        var us = new double[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            us[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(us);
        return (us[n / 2], us[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
    }

    /// <summary>
    /// Each run gets its own empty data folder, so no run sees another's saves. The exit code is
    /// not looked at: a run that fails before printing its figures shows up as NaN from Stat.
    /// </summary>
    internal static string RunGame(string dll, string root, string args, bool xvfb = false)
    {
        var data = Directory.CreateTempSubdirectory("tillwick-figures-data-").FullName;
        try
        {
            // The published folder's own launcher starts the runtime it carries; a folder without one runs on the installed runtime.
            string launcher = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
            (string program, string programArgs) = File.Exists(launcher) ? (launcher, "") : ("dotnet", $"\"{dll}\" ");
            programArgs += $"{args} --data-dir \"{data}\"";
            (string file, string all) = xvfb ? ("xvfb-run", $"-a -s \"-screen 0 1280x720x24\" \"{program}\" {programArgs}") : (program, programArgs);
            Exec(file, all, root, out var output, 300);
            return output;
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// The working directory must hold the content folder, as the child is pointed to it. The
    /// output is standard output followed by standard error.
    /// </summary>
    internal static int Exec(string file, string args, string cwd, out string output, int timeoutSeconds)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        psi.Environment["TILLWICK_CONTENT_DIR"] = Path.Combine(cwd, "content");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background, because a child blocked on a full error
        // pipe would never close the standard output read below.
        var err = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(timeoutSeconds * 1000)) { p.Kill(entireProcessTree: true); }
        output = text + err.Result;
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>
    /// Takes the first line that starts with the key, a colon and a space and parses as a number:
    /// "sim_factor: 312.5" gives 312.5. Without one the result is NaN, which callers pass on to the
    /// table.
    /// </summary>
    internal static double Stat(string output, string key)
    {
        foreach (var line in output.Split('\n'))
            if (line.StartsWith(key + ": ", StringComparison.Ordinal) &&
                double.TryParse(line.AsSpan(key.Length + 2).Trim(), NumberStyles.Float, Inv, out var v)) return v;
        return double.NaN;
    }

    private static double MedianOf(List<string> outputs, string key)
    {
        var v = new double[outputs.Count];
        for (int i = 0; i < v.Length; i++) v[i] = Stat(outputs[i], key);
        // Sorting puts NaN before every number, so of five runs three without the key make the
        // median NaN.
        Array.Sort(v);
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    private static bool HasVirtualDisplay()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }

    /// <summary>
    /// Climbs from the folder of the running binary to the first one holding the solution file, and
    /// falls back to the current directory.
    /// </summary>
    internal static string FindRepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tillwick.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static string F(double v) => v.ToString("0.0", Inv);

    private static void Print(List<(string Figure, string Value, string Baseline, string Goal)> rows)
    {
        // The minimum widths 6, 5 and 8 are the lengths of the headings. Max throws on an empty
        // list, so at least one row is required.
        int w1 = Math.Max(6, rows.Max(r => r.Figure.Length)), w2 = Math.Max(5, rows.Max(r => r.Value.Length)), w3 = Math.Max(8, rows.Max(r => r.Baseline.Length));
        Console.WriteLine();
        Console.WriteLine($"| {"figure".PadRight(w1)} | {"value".PadRight(w2)} | {"baseline".PadRight(w3)} | goal");
        Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|------");
        foreach (var r in rows) Console.WriteLine($"| {r.Figure.PadRight(w1)} | {r.Value.PadRight(w2)} | {r.Baseline.PadRight(w3)} | {r.Goal}");
    }
}
