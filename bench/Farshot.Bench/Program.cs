using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Farshot.Bench -- --filter '*'
// dotnet run -c Release --project bench/Farshot.Bench -- --alloc-probe   (where frames allocate; see AllocProbe.cs)
// dotnet run -c Release --project bench/Farshot.Bench -- --enemy-scale   (soldier cost by size; see EnemyScaleRun.cs)
if (args.Length > 0 && args[0] == "--alloc-probe") Farshot.Bench.AllocProbeRun.Run(args[1..]);
else if (args.Length > 0 && args[0] == "--enemy-scale") Farshot.Bench.EnemyScaleRun.Run(args[1..]);
else BenchmarkSwitcher.FromAssembly(typeof(Farshot.Bench.CoreBenchmarks).Assembly).Run(args);
