/*
 * Boots the game offscreen for each named scene, ticks it to a set time and judges the frame it
 * draws: first its scene and size, then its variety of colours, then the log lines captured on the
 * way.
 */
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Render.Tests;

/// <summary>Key screens drawn offscreen: no missing pictures, nothing blank where something should be.</summary>
[Collection("render")]
public class ScreenSnapshotTests
{
    static string Assets() => RepoPaths.Assets;

    [Theory]
    [InlineData("SplashScene", 0.1f)]
    [InlineData("TitleScene", 1.0f)]
    public void Screen_renders_fully(string scene, float seconds)
    {
        GameBoot.ResetClassState();
        Log.ResetOnce();
        // Opened before the world is built, so that complaints from loading and ticking, not just
        // drawing, can reach the last check.
        using var capture = new LogCapture();
        var world = new World(new ResourceStore(Assets()), platform: new Platform { NetworkReachable = () => true });
        GameBoot.Configure(world, new Settings());
        GameBoot.Start(world);
        // About 6 frames for 0.1 s and 60 for 1 s; the scene must be current exactly then.
        for (float t = 0; t < seconds; t += 1f / 60) world.Tick(1f / 60);
        Assert.Equal(scene, world.Scenes.Current);
        using var renderer = new Renderer(world);
        var file = Path.Combine(Path.GetTempPath(), $"velmora-{scene}.png");
        renderer.SavePng(file);
        using var bmp = SKBitmap.Decode(file);
        Assert.Equal((1080, 1920), (bmp.Width, bmp.Height));
        // Every 40th pixel each way gives 27 x 48 = 1296 samples; a flat fill yields one colour
        // and fails.
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < 1920; y += 40)
            for (int x = 0; x < 1080; x += 40)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 50, $"{scene} looks blank ({colours.Count} colours)");
        Assert.DoesNotContain(capture.Lines, l => l.Contains("not found") || l.Contains("could not"));
    }
}
