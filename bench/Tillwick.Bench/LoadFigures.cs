// Scene load figures alone, quicker than the whole table:
//   dotnet run -c Release --project bench/Tillwick.Bench -- load [runs]
// Publishes the game as it ships (compiled ahead of time), then, alternating, starts fresh processes on the empty
// scene and on level 1 (the gameplay scene's own work is the difference), and loads both again and again in this
// process. Prints every sample and the medians: the machine is shared, so compare medians of runs made together.
using System.Diagnostics;
using System.Globalization;
using Tillwick.Engine.Hosting;
using Tillwick.Game;

namespace Tillwick.Bench;

public static class LoadFigures
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        string root = GameFigures.FindRepoRoot();
        string app = Path.Combine(Path.GetTempPath(), "tillwick-load-" + Environment.ProcessId);
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        Console.WriteLine($"Publishing the game (Release, {rid}, compiled ahead of time)...");
        if (GameFigures.Exec("dotnet", $"publish -c Release -r {rid} \"{Path.Combine(root, "src/Tillwick.Desktop")}\" -o \"{app}\" -nologo -v q", root, out var buildOut, 600) != 0)
        {
            Console.Error.WriteLine("The game does not build:\n" + buildOut);
            return 1;
        }
        try
        {
            string dll = Path.Combine(app, "Tillwick.dll");
            var empty = new List<double>();
            var gameplay = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                empty.Add(GameFigures.Stat(GameFigures.RunGame(dll, root, "--headless --scene empty --frames 2 --stats"), "scene_load_ms"));
                gameplay.Add(GameFigures.Stat(GameFigures.RunGame(dll, root, "--headless --level 0 --frames 2 --stats"), "scene_load_ms"));
            }
            var own = empty.Zip(gameplay, (e, g) => g - e).ToList();
            Console.WriteLine($"first load, empty scene (ms):    {Line(empty)}");
            Console.WriteLine($"first load, gameplay (ms):       {Line(gameplay)}");
            Console.WriteLine($"first load, own work (ms):       {Line(own)}   goal ≤ 150");
            var (emptyAgain, gameplayAgain) = RepeatLoads(root, Math.Max(7, runs));
            Console.WriteLine($"repeat load, empty scene (ms):   {Line(emptyAgain)}");
            Console.WriteLine($"repeat load, gameplay (ms):      {Line(gameplayAgain)}   goal ≤ 50");
            return 0;
        }
        finally { try { Directory.Delete(app, recursive: true); } catch (IOException) { } }
    }

    private static (List<double> Empty, List<double> Gameplay) RepeatLoads(string root, int samples)
    {
        Environment.SetEnvironmentVariable("TILLWICK_CONTENT_DIR", Path.Combine(root, "content"));
        Tillwick.Engine.Content.TypeRegistry.Register(typeof(GameManager).Assembly);
        using var host = new HeadlessHost();
        level_selection_script.level = 0;
        List<double> Time(string scene)
        {
            var ms = new List<double>();
            for (int i = 0; i < samples; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Load(scene);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                host.Step(2);
            }
            return ms;
        }
        return (Time("empty"), Time("gameplay"));
    }

    private static string Line(List<double> values)
    {
        var sorted = values.Order().ToList();
        var inv = CultureInfo.InvariantCulture;
        return $"median {sorted[sorted.Count / 2].ToString("0.0", inv)}   [{string.Join(" ", values.Select(v => v.ToString("0.0", inv)))}]";
    }
}
