using SkiaSharp;
using Svg.Skia;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>SVG pictures parsed once per file and rasterised once per pixel size.</summary>
public sealed class PictureCache : IDisposable
{
    readonly ResourceStore resources;
    readonly Dictionary<string, SKPicture?> pictures = new();
    readonly Dictionary<(string, int, int), SKImage> rasters = new();
    readonly LinkedList<(string, int, int)> recent = new();
    const int MaxRasters = 192;

    public PictureCache(ResourceStore resources) { this.resources = resources; }

    public int RasterCount => rasters.Count;

    /// <summary>
    /// Loads the SVG library on a worker thread so that its first-use cost overlaps the window's opening.
    /// Only a tiny built-in picture is parsed there; the game's pictures are loaded on the main loop.
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        try
        {
            using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(
                "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 4 4'><rect width='4' height='4' fill='#000'/></svg>"));
            using var svg = new SKSvg();
            svg.Load(stream);
        }
        catch (Exception e)
        {
            Log.Warn("the SVG library could not start: " + e.Message);
        }
    });

    /// <summary>The vector picture of a path, or null (logged once) when it has no file or does not parse.</summary>
    public SKPicture? Picture(string path)
    {
        if (pictures.TryGetValue(path, out var p)) return p;
        p = null;
        var file = resources.PictureFile(path);
        if (file is not null)
        {
            try
            {
                var svg = new SKSvg();
                svg.Load(file);
                p = svg.Picture;
                if (p is null) Log.WarnOnce($"picture {path} could not be drawn");
            }
            catch (Exception e)
            {
                Log.WarnOnce($"picture {path} could not be read: {e.Message}");
            }
        }
        pictures[path] = p;
        return p;
    }

    /// <summary>The picture drawn to fill <paramref name="w"/> × <paramref name="h"/> pixels (stretched unless <paramref name="keepAspect"/>).</summary>
    public SKImage? Raster(string path, int w, int h, bool keepAspect)
    {
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) return null;
        var key = (path + (keepAspect ? "#a" : ""), w, h);
        if (rasters.TryGetValue(key, out var img))
        {
            recent.Remove(key);
            recent.AddFirst(key);
            return img;
        }
        var pic = Picture(path);
        if (pic is null) return null;
        var info = new SKImageInfo(w, h, SKImageInfo.PlatformColorType, SKAlphaType.Premul); // the target's own pixel order: no swizzle when drawn
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var cull = pic.CullRect;
        if (cull.Width > 0 && cull.Height > 0)
        {
            float sx = w / cull.Width, sy = h / cull.Height;
            if (keepAspect)
            {
                float s = Math.Min(sx, sy);
                c.Translate((w - cull.Width * s) / 2, (h - cull.Height * s) / 2);
                c.Scale(s);
            }
            else c.Scale(sx, sy);
            c.Translate(-cull.Left, -cull.Top);
        }
        c.DrawPicture(pic);
        img = surface.Snapshot();
        rasters[key] = img;
        recent.AddFirst(key);
        while (rasters.Count > MaxRasters)
        {
            var last = recent.Last!.Value;
            recent.RemoveLast();
            if (rasters.Remove(last, out var old)) old.Dispose();
        }
        return img;
    }

    public void Dispose()
    {
        foreach (var r in rasters.Values) r.Dispose();
        rasters.Clear();
        foreach (var p in pictures.Values) p?.Dispose();
        pictures.Clear();
    }
}
