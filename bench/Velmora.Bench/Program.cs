using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'     the BenchmarkDotNet suites
// dotnet run -c Release --project bench/Velmora.Bench -- play [RUNS]       headless play speed
// dotnet run -c Release --project bench/Velmora.Bench -- rooms            the worst frame on a room's first showing
// dotnet run -c Release --project bench/Velmora.Bench -- walkthrough [RUNS]  the whole-game walkthrough: speed, peak memory
if (args.Length > 0 && args[0] == "play") Velmora.Bench.PlayRate.Run(args);
else if (args.Length > 0 && args[0] == "walkthrough") Velmora.Bench.WalkthroughRate.Run(args);
else if (args.Length > 0 && args[0] == "rooms") Velmora.Bench.RoomFirstShowing.Run(args);
else BenchmarkSwitcher.FromAssembly(typeof(Velmora.Bench.FrameBench).Assembly).Run(args);
