using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Bench;

static class BenchAssets
{
    public static string Root => ResourceStore.FindAssetsRoot() ?? throw new InvalidOperationException("assets not found");

    public static World TitleWorld(string? dataDir = null)
    {
        Log.EchoToStderr = false;
        GameBoot.ResetClassState();
        var prefs = new PreferenceStore(dataDir is null ? null : Path.Combine(dataDir, "progress.json"));
        var world = new World(new ResourceStore(Root), prefs, new Platform { NetworkReachable = () => true });
        GameBoot.Configure(world, new Settings());
        GameBoot.Start(world);
        for (int i = 0; i < 40; i++) world.Tick(1f / 60);
        return world;
    }
}

/// <summary>
/// One frame of each heavy screen: the world's update and the drawing of the whole picture (as the window does when
/// something moves, on as many threads as it would use), its pictures already made, at a phone-sized window and at
/// full design size.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    World world = null!;
    Renderer renderer = null!;
    SKSurface surface = null!;
    int height;

    [ParamsSource(nameof(ScreenNames))]
    public string Screen = "Title";

    public static IEnumerable<string> ScreenNames => Screens.Names;

    [Params(540, 1080)]
    public int Width;

    [GlobalSetup]
    public void Setup()
    {
        world = Screens.Reach(Screen);
        renderer = new Renderer(world);
        height = Width * 16 / 9;
        surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        renderer.Draw(surface, Width, height); // the pictures are made once
    }

    [Benchmark]
    public void UpdateAndDraw()
    {
        world.Tick(1f / 60);
        renderer.Draw(surface, Width, height); // as the window draws: a large frame in strips on several threads
        surface.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        surface.Dispose();
        renderer.Dispose();
    }
}

/// <summary>Building a template into objects, and a progress write with its durable save.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    World world = null!;
    Template notice = null!;
    string dir = null!;
    PreferenceStore store = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        world = BenchAssets.TitleWorld();
        notice = world.Resources.LoadTemplate("Prefab/UIParts/NetWorkChecker")!;
        dir = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        store = new PreferenceStore(Path.Combine(dir, "progress.json"));
        for (int i = 0; i < 120; i++) store.SetInt($"STORY_WATCH_KEY_{i:00}", 1); // a store the size of a finished game
        store.SaveIfDirty();
    }

    [Benchmark]
    public void InstantiateTemplate()
    {
        var o = Templates.Instantiate(notice, null, world);
        o.Destroy();
    }

    [Benchmark]
    public void StoreWriteAndSave()
    {
        store.SetInt("POP_WATCH_KEY_07", ++n & 1);
        store.SaveIfDirty();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, true);
}
