using BenchmarkDotNet.Attributes;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Bench;

/// <summary>
/// Frames of stage 4 at 540 × 960: a room under its darkness overlay (the full-area translucent picture over the
/// room art), and the rotating-tiles close-up with one tile turned every frame (the renderer's rotation).
/// </summary>
[MemoryDiagnoser]
public class Stage04Bench
{
    const int W = 540, H = 960;
    World world = null!;
    Renderer renderer = null!;
    SKSurface surface = null!;
    Stage04_04 tiles = null!;
    int n;

    World Enter(params string[] keys)
    {
        var w = BenchAssets.TitleWorld();
        w.Prefs.SetInt("POP_WATCH_KEY_16", 1);
        foreach (var k in keys) w.Prefs.SetInt(k, 1);
        GameManager.StageNumber = 4;
        w.Scenes.Load("EscapeScene");
        for (int i = 0; i < 180; i++) w.Tick(1f / 60);   // past the opening fade
        return w;
    }

    void Picture()
    {
        renderer = new Renderer(world);
        surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Bgra8888, SKAlphaType.Premul));
        renderer.Draw(surface.Canvas, W, H); // the pictures are rasterised once per size
    }

    [GlobalSetup(Target = nameof(DarkRoomFrame))]
    public void SetupDark()
    {
        world = Enter();
        Picture();
    }

    [GlobalSetup(Target = nameof(TilesCloseUpFrame))]
    public void SetupTiles()
    {
        world = Enter("ST04_LUMP_USE", "ST04_04_INPUT_OPEN");
        var manager = GameObject.FindWithTag("Manager")!.GetComponent<EscapeManager>()!;
        for (int i = 0; i < 3; i++) manager.SelectRight();
        tiles = manager.GetStageObj()!.GetComponent<Stage04_04>()!;
        tiles.ShowzoomView();
        world.Tick(1f / 60);
        Picture();
    }

    /// <summary>Room 1 in the dark: the room art, the darkness over it, the glowing sign, the HUD.</summary>
    [Benchmark]
    public void DarkRoomFrame()
    {
        world.Tick(1f / 60);
        renderer.Draw(surface.Canvas, W, H);
        surface.Flush();
    }

    /// <summary>The tiles' close-up; tile 4 turns 45° every frame (it never reaches the solution from its start).</summary>
    [Benchmark]
    public void TilesCloseUpFrame()
    {
        if ((n++ & 7) != 7) tiles.Tap(4); else tiles.Tap(3);
        world.Tick(1f / 60);
        renderer.Draw(surface.Canvas, W, H);
        surface.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        surface.Dispose();
        renderer.Dispose();
    }
}
