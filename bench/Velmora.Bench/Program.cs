using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Velmora.Bench.FrameBench).Assembly).Run(args);
