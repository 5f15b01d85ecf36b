using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'     the BenchmarkDotNet suites
// dotnet run -c Release --project bench/Velmora.Bench -- play [RUNS]       headless play speed
if (args.Length > 0 && args[0] == "play") Velmora.Bench.PlayRate.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Velmora.Bench.FrameBench).Assembly).Run(args);
