// Benchmarks: dotnet run -c Release --project bench/Tillwick.Bench -- --filter '*'
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Tillwick.Bench.BehaviourFrameBench).Assembly).Run(args);
