using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Velmora.Bench -- --filter '*'       the BenchmarkDotNet suites (FrameBench: every heavy screen)
// dotnet run -c Release --project bench/Velmora.Bench -- play [RUNS]         headless play speed
// dotnet run -c Release --project bench/Velmora.Bench -- rooms              the worst frame on a room's first showing
// dotnet run -c Release --project bench/Velmora.Bench -- walkthrough [RUNS]  the whole-game walkthrough: speed, peak memory
// dotnet run -c Release --project bench/Velmora.Bench -- scaling            the raster cache after a scaling animation
// dotnet run -c Release --project bench/Velmora.Bench -- startup [RUNS]     start-up against bench/BareWindow (needs a display: xvfb-run -a)
// dotnet run -c Release --project bench/Velmora.Bench -- memory [SECONDS]   peak memory of a scripted play in the window (xvfb-run -a)
switch (args.FirstOrDefault())
{
    case "play": Velmora.Bench.PlayRate.Run(args); break;
    case "walkthrough": Velmora.Bench.WalkthroughRate.Run(args); break;
    case "rooms": Velmora.Bench.RoomFirstShowing.Run(args); break;
    case "scaling": Velmora.Bench.PictureRuns.Scaling(args); break;
    case "startup": Velmora.Bench.StartUp.Run(args); break;
    case "memory": Velmora.Bench.WindowMemory.Run(args); break;
    default: BenchmarkSwitcher.FromAssembly(typeof(Velmora.Bench.FrameBench).Assembly).Run(args); break;
}
