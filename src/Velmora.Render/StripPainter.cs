using SkiaSharp;

namespace Velmora.Render;

/// <summary>
/// Plays a recorded frame into horizontal strips of a raster target's pixels on several threads at once. Drawing a
/// large frame on the processor is limited by memory traffic more than by arithmetic (a full-size clear alone is about
/// a millisecond), and several cores move more memory than one. The frame is recorded once on the calling thread (a
/// picture of its drawing commands with a spatial index, so that each strip replays only what touches it); the
/// picture, its rasters, shaders and text are immutable, so the strips share them.
/// </summary>
sealed class StripPainter : IDisposable
{
    SKSurface[] strips = [];
    int[] tops = [];
    nint pixels;
    int width, height, rowBytes;

    /// <summary>Plays <paramref name="frame"/> into <paramref name="target"/>'s pixels in <paramref name="count"/> strips.</summary>
    public void Play(SKPicture frame, SKPixmap target, int count)
    {
        Prepare(target, count);
        if (strips.Length == 1) { PlayStrip(frame, 0); return; }
        Parallel.For(0, strips.Length, i => PlayStrip(frame, i));
    }

    void PlayStrip(SKPicture frame, int i)
    {
        var c = strips[i].Canvas;
        c.Save();
        c.Translate(0, -tops[i]);
        c.DrawPicture(frame);
        c.Restore();
        strips[i].Flush();
    }

    /// <summary>Strip surfaces over the target's rows, made again only when its pixels, size or the count change.</summary>
    void Prepare(SKPixmap target, int count)
    {
        nint p = target.GetPixels();
        if (p == pixels && target.Width == width && target.Height == height && target.RowBytes == rowBytes && strips.Length == count) return;
        Release();
        (pixels, width, height, rowBytes) = (p, target.Width, target.Height, target.RowBytes);
        strips = new SKSurface[count];
        tops = new int[count];
        for (int i = 0; i < count; i++)
        {
            int top = height * i / count, bottom = height * (i + 1) / count;
            tops[i] = top;
            strips[i] = SKSurface.Create(new SKImageInfo(width, bottom - top, target.ColorType, target.AlphaType), p + (nint)top * rowBytes, rowBytes)
                        ?? throw new InvalidOperationException($"cannot draw into rows {top} to {bottom} of a {width} x {height} target");
        }
    }

    void Release()
    {
        foreach (var s in strips) s.Dispose();
        strips = [];
        tops = [];
        pixels = 0;
    }

    public void Dispose() => Release();
}
