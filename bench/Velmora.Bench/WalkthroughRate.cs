using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Scripting;
using Velmora.Game;

namespace Velmora.Bench;

/// <summary>
/// The whole-game walkthrough (tests/Velmora.Playthrough/scripts/whole-game.play) played in-process and headless, as
/// the walkthrough tests and <c>--headless --play</c> play it: a fresh data folder, the splash first, 1/60 s frames on
/// the manual clock, no window and no sound device. Prints, per run, the wall time against the game time the script
/// covers, and at the end the median speed and the peak memory (resident set) of this process.
/// Run with: dotnet run -c Release --project bench/Velmora.Bench -- walkthrough [RUNS] [SCRIPT]
/// </summary>
public static class WalkthroughRate
{
    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        string script = args.Length > 2 ? Path.GetFullPath(args[2])
            : Path.Combine(Path.GetDirectoryName(BenchAssets.Root)!, "tests", "Velmora.Playthrough", "scripts", "whole-game.play");
        var play = PlayScript.Load(script, out var problems, Path.GetFileName(script))
            ?? throw new InvalidOperationException(string.Join("\n", problems.Report()));
        Log.EchoToStderr = false;
        var rates = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var root = Directory.CreateTempSubdirectory("velmora-walk-").FullName;
            try
            {
                GameBoot.ResetClassState();
                Log.ResetOnce();
                var dataDir = Path.Combine(root, "data");
                Directory.CreateDirectory(dataDir);
                var world = GameBoot.CreateWorld(BenchAssets.Root, dataDir, network: () => true);
                var host = new ScriptHost
                {
                    OutputFolder = Path.Combine(root, "out"),
                    Report = _ => { },
                    MaxGameSeconds = ScriptRunner.HeadlessGameSecondsLimit,
                };
                using var runner = new ScriptRunner(world, play, host);
                var sw = Stopwatch.StartNew();
                GameBoot.Start(world);
                runner.RunHeadless();
                sw.Stop();
                if (runner.Failure is not null) throw new InvalidOperationException(runner.Failure);
                double game = world.Time, wall = sw.Elapsed.TotalSeconds, rate = game / wall;
                if (i > 0) rates.Add(rate); // the first run warms the code and the caches up
                Console.WriteLine($"//   run {i}: {wall:0.000} s wall for {game:0} s ({game / 60:0.0} min) of game time: {rate:0}x real time, ending in {world.Scenes.Current}");
            }
            finally { Directory.Delete(root, true); }
        }
        rates.Sort();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine($"whole-game walkthrough headless: median {rates[rates.Count / 2]:0}x real time (runs {string.Join(", ", rates.Select(x => x.ToString("0")))})");
        Console.WriteLine($"peak memory of the process at the end: {self.PeakWorkingSet64 / (1024.0 * 1024):0} MiB resident " +
                          $"(managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024):0} MiB, committed now {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024):0} MiB)");
    }
}
