// Benchmarks: dotnet run -c Release --project bench/Tillwick.Bench -- --filter '*'
// The game's figures side by side with their baselines: dotnet run -c Release --project bench/Tillwick.Bench -- game
// Scene load figures alone: dotnet run -c Release --project bench/Tillwick.Bench -- load [runs]
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "game") return Tillwick.Bench.GameFigures.Run(args[1..]);
if (args.Length > 0 && args[0] == "load") return Tillwick.Bench.LoadFigures.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Tillwick.Bench.BehaviourFrameBench).Assembly).Run(args);
return 0;
