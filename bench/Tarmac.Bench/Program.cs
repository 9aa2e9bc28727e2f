using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tarmac.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Tarmac.Bench.FrameBench).Assembly).Run(args);
