using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Farshot.Bench -- --filter '*'
// dotnet run -c Release --project bench/Farshot.Bench -- --alloc-probe   (where frames allocate; see AllocProbe.cs)
if (args.Length > 0 && args[0] == "--alloc-probe") Farshot.Bench.AllocProbeRun.Run(args[1..]);
else BenchmarkSwitcher.FromAssembly(typeof(Farshot.Bench.CoreBenchmarks).Assembly).Run(args);
