using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Farshot.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Farshot.Bench.CoreBenchmarks).Assembly).Run(args);
