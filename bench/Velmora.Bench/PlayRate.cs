using System.Diagnostics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Bench;

/// <summary>
/// Headless play speed, in game seconds per wall-clock second: the world ticked on the manual clock of 1/60 s as
/// `--headless` does (tick, then the mixer moved on by the frame), with no window and no sound device. Each scene is
/// reached as a player would, then timed for a stretch of game time; the median of several runs is printed.
/// Run with: dotnet run -c Release --project bench/Velmora.Bench -- play
/// </summary>
public static class PlayRate
{
    const float Dt = 1f / 60;

    public static void Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 5;
        Log.EchoToStderr = false;
        Report("stage select with music", runs, 120, StageSelect, null);
        Report("opening story, typing (Enter every 2.5 s)", runs, 60, Story, (w, f) => { if (f % 150 == 0) w.Input.QueueKey("Enter"); });
    }

    static void Report(string name, int runs, double gameSeconds, Func<string, World> reach, Action<World, int>? each)
    {
        var rates = new List<double>();
        for (int i = 0; i < runs + 1; i++)
        {
            var dir = Directory.CreateTempSubdirectory("velmora-play-").FullName;
            try
            {
                var world = reach(dir);
                double carry = 0;
                int frames = (int)(gameSeconds / Dt);
                var sw = Stopwatch.StartNew();
                for (int f = 0; f < frames; f++)
                {
                    each?.Invoke(world, f);
                    world.Tick(Dt);
                    world.Mixer.Discard(Dt, ref carry);
                }
                double rate = gameSeconds / sw.Elapsed.TotalSeconds;
                if (i > 0) rates.Add(rate); // the first run warms up the code
                Console.WriteLine($"//   {name}: run {i}: {rate:0}x in scene {world.Scenes.Current}");
            }
            finally { Directory.Delete(dir, true); }
        }
        rates.Sort();
        Console.WriteLine($"{name}: median {rates[rates.Count / 2]:0} game-s per wall-s (runs {string.Join(", ", rates.Select(x => x.ToString("0")))})");
    }

    static World Boot(string dir, bool development)
    {
        GameBoot.ResetClassState();
        var prefs = new PreferenceStore(Path.Combine(dir, "progress.json"));
        var platform = new Platform { Code = development ? Platform.DevelopmentCode : Platform.DesktopCode, NetworkReachable = () => true };
        var world = new World(new ResourceStore(BenchAssets.Root), prefs, platform);
        GameBoot.Configure(world, new Settings());
        GameBoot.Start(world);
        return world;
    }

    static void Pass(World w, double seconds)
    {
        double carry = 0;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            w.Tick(Dt);
            w.Mixer.Discard(Dt, ref carry);
        }
    }

    static void Tap(World w, string path)
    {
        var o = w.FindPath(path) ?? throw new InvalidOperationException($"no {path} in {w.Scenes.Current}");
        var rect = o.WorldRect;
        w.Input.QueueTap(rect.CenterX, rect.CenterY);
    }

    /// <summary>The development store has stages 1 to 8 cleared: continue leads to the stage select, whose music plays.</summary>
    static World StageSelect(string dir)
    {
        var w = Boot(dir, development: true);
        Pass(w, 3);
        Tap(w, "Title/canvasUI/second");
        Pass(w, 3);
        return w;
    }

    /// <summary>A new game on a fresh store starts the opening story.</summary>
    static World Story(string dir)
    {
        var w = Boot(dir, development: false);
        Pass(w, 3);
        Tap(w, "Title/canvasUI/first");
        Pass(w, 2);
        return w;
    }
}
