using System.Diagnostics;
using SkiaSharp;
using Velmora.Engine;
using Velmora.Game;
using Velmora.Render;

namespace Velmora.Bench;

/// <summary>
/// The raster cache after a full-screen picture (the title's background) is scaled up from half to full size over 120 frames, each frame drawn
/// (rasters kept by size bucket, not one per frame). Run with: dotnet run -c Release --project bench/Velmora.Bench -- scaling
/// </summary>
public static class PictureRuns
{
    public static void Scaling(string[] args)
    {
        var world = Screens.Boot(null, development: false);
        var canvas = world.Create("canvas");
        canvas.LocalRect = new RectF(0, 0, 1080, 1920);
        canvas.AddComponent(new Canvas());
        var pic = world.Create("pic", canvas);
        pic.AddComponent(new Image { Picture = "Title/bg" });
        using var renderer = new Renderer(world, null);
        foreach (int width in new[] { 540, 1080 })
        {
            int height = width * 16 / 9;
            using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            for (int f = 0; f <= 120; f++)
            {
                float s = 0.5f + 0.5f * f / 120;
                pic.LocalRect = new RectF(540 - 540 * s, 960 - 960 * s, 1080 * s, 1920 * s);
                renderer.Draw(surface.Canvas, width, height);
            }
            Console.WriteLine($"after a 120-frame scale from 50 % to 100 % of the title background at {width}x{height}: " +
                $"{renderer.Pictures.RasterCount} rasters kept, {renderer.Pictures.RasterBytes / 1048576.0:0.0} MiB; {renderer.Pictures.RastersMade} made so far");
        }
    }
}
