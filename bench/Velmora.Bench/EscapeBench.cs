using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Bench;

static class EscapeWorlds
{
    /// <summary>A world in the escape scene of a stage, past its opening fade, with its first pop marked watched.</summary>
    public static World AtStage(int stage, string dataDir, Action? seed = null)
    {
        Log.EchoToStderr = false;
        GameBoot.ResetClassState();
        var prefs = new PreferenceStore(Path.Combine(dataDir, "progress.json"));
        var world = new World(new ResourceStore(BenchAssets.Root), prefs, new Platform { NetworkReachable = () => true });
        GameBoot.Configure(world, new Settings());
        GameBoot.Start(world);
        for (int i = 0; i < 40; i++) world.Tick(1f / 60);
        foreach (var pop in new[] { 100, 4, 11, 16, 30, 39, 41, 43, 48 }) Util.saveWatchedPop(pop);
        seed?.Invoke();
        GameManager.StageNumber = stage;
        world.Scenes.Load(Util.SCENE_ESCAPE);
        for (int i = 0; i < 2; i++) world.Tick(1f / 60);
        return world;
    }

    public static EscapeManager Manager => GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
}

/// <summary>
/// The busiest screen of stages 1 to 3: stage 1's exit padlock close-up open over its room, with the item bar full
/// (twelve items), one frame of update and drawing.
/// </summary>
[MemoryDiagnoser]
public class EscapeFrameBench
{
    World world = null!;
    Renderer renderer = null!;
    SKSurface surface = null!;
    string dir = null!;

    [Params(540, 1080)]
    public int Width;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        world = EscapeWorlds.AtStage(1, dir, () => { foreach (var id in Util.ItemList.Take(12)) Util.saveHavingItem(id); });
        for (int i = 0; i < 240; i++) world.Tick(1f / 60);
        var room = EscapeWorlds.Manager.GetStageObj()!.GetComponent<Stage01_02>()!;
        room.ShowzoomView(2);
        renderer = new Renderer(world);
        surface = SKSurface.Create(new SKImageInfo(Width, Width * 16 / 9, SKColorType.Bgra8888, SKAlphaType.Premul));
        renderer.Draw(surface.Canvas, Width, Width * 16 / 9);
    }

    [Benchmark]
    public void PadlockCloseUpWithFullItemBar()
    {
        world.Tick(1f / 60);
        renderer.Draw(surface.Canvas, Width, Width * 16 / 9);
        surface.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        surface.Dispose();
        renderer.Dispose();
        Directory.Delete(dir, true);
    }
}

/// <summary>
/// The worst frame (update + drawing) while a stage's scene is entered and each of its rooms is shown for the first
/// time, at 540 × 960: as the window draws (the stage's pictures asked for during the opening fade, a frame waiting
/// at most 10 ms for a picture) and as everything was drawn before (every picture parsed and rasterised in the frame
/// that first shows it). Run with: dotnet run -c Release --project bench/Velmora.Bench -- rooms
/// </summary>
public static class RoomFirstShowing
{
    public static void Run(string[] args)
    {
        var stages = Enumerable.Range(1, 10).Where(s => new ResourceStore(BenchAssets.Root).LoadTemplate(EscapeManager.StageTemplatePath(s)) is not null).ToList();
        foreach (var stage in stages)
        {
            var ahead = Measure(stage, prefetch: true);
            var inline = Measure(stage, prefetch: false);
            Console.WriteLine($"stage {stage}: worst frame entering and first showing each room: {ahead.worst:0.0} ms with pictures prepared ahead "
                + $"(median {ahead.median:0.0} ms), {inline.worst:0.0} ms drawing them in the frame (median {inline.median:0.0} ms)");
        }
    }

    static (double worst, double median) Measure(int stage, bool prefetch)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        try
        {
            var world = EscapeWorlds.AtStage(stage, dir);
            using var renderer = new Renderer(world);
            using var surface = SKSurface.Create(new SKImageInfo(540, 960, SKColorType.Bgra8888, SKAlphaType.Premul));
            if (prefetch)
            {
                renderer.ServePrefetch();
                renderer.PictureWait = TimeSpan.FromMilliseconds(10);
            }
            var times = new List<double>();
            void Frame()
            {
                var sw = Stopwatch.StartNew();
                world.Tick(1f / 60);
                renderer.Draw(surface.Canvas, 540, 960);
                surface.Flush();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            // A fresh scene load, so the request made during the stage's set-up reaches this renderer.
            world.Scenes.Load(Util.SCENE_ESCAPE);
            for (int i = 0; i < 240; i++) Frame(); // the opening fade and a little more
            for (int r = 0; r < 3; r++)
            {
                EscapeWorlds.Manager.SelectRight();
                for (int i = 0; i < 30; i++) Frame();
            }
            int worstAt = times.IndexOf(times.Max());
            Console.WriteLine($"//   stage {stage} {(prefetch ? "ahead" : "inline")}: worst at frame {worstAt} (0 = the scene load; 240, 270, 300 = rooms shown), the scene load frame {times[0]:0.0} ms");
            times.Sort();
            return (times[^1], times[times.Count / 2]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
