using SkiaSharp;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>
/// Small fills with rounded corners or a frame (the item slots, the buttons, the name plates), drawn once into a
/// raster of their pixels and then copied: an anti-aliased rounded outline costs about fifty microseconds a shape each
/// frame at full size, a copy a few. Only shapes drawn whole (full opacity, not turned), small enough, are kept; a
/// fading one is drawn as before, so that its fill and frame fade together as they always have. Equal shapes share one
/// raster (thirty item slots are one), and the cache is bounded in bytes.
/// </summary>
public sealed class ShapeCache : IDisposable
{
    /// <summary>The largest shape kept, in pixels of either side.</summary>
    public const int MaxSide = 320;

    /// <summary>The most the kept rasters may take together.</summary>
    public const long ByteBudget = 4L << 20;

    readonly record struct Key(int W, int H, int Radius4, int Border4, SKColor Fill, SKColor Frame);

    readonly Dictionary<Key, (SKImage raster, long used)> kept = new();
    readonly SKPaint fill = new() { IsAntialias = true };
    readonly SKPaint frame = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    long bytes;

    /// <summary>Rasters kept now, and their bytes.</summary>
    public int Count => kept.Count;
    public long Bytes => bytes;

    /// <summary>Draws the fill and frame of an image element from a kept raster when it may; false leaves it to the caller.</summary>
    public bool TryDraw(SKCanvas canvas, Image img, RectF r, float alpha, long now)
    {
        bool framed = img.BorderWidth > 0 && img.BorderColor.A > 0;
        if (img.PictureOnly || (img.CornerRadius <= 0 && !framed) || alpha < 0.999f) return false;
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0 || MathF.Abs(m.ScaleX - m.ScaleY) > 1e-4f) return false;
        float s = m.ScaleX;
        var device = m.MapRect(new SKRect(r.X, r.Y, r.Right, r.Bottom));
        int x = (int)MathF.Round(device.Left), y = (int)MathF.Round(device.Top);
        int w = (int)MathF.Round(device.Right) - x, h = (int)MathF.Round(device.Bottom) - y;
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;
        var key = new Key(w, h, (int)MathF.Round(img.CornerRadius * s * 4), framed ? (int)MathF.Round(img.BorderWidth * s * 4) : 0,
            TextPainter.ToSk(img.Color, 1), framed ? TextPainter.ToSk(img.BorderColor, 1) : SKColors.Transparent);
        if (!kept.TryGetValue(key, out var entry))
        {
            long size = (long)w * h * 4;
            if (bytes + size > ByteBudget) Clear(); // (what was drawn from them this frame is on the canvas already)
            entry = (Make(key), now);
            bytes += size;
        }
        kept[key] = (entry.raster, now);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(entry.raster, x, y, SKSamplingOptions.Default);
        canvas.Restore();
        return true;
    }

    SKImage Make(Key k)
    {
        using var surface = SKSurface.Create(new SKImageInfo(k.W, k.H, SKColorType.Bgra8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        float radius = k.Radius4 / 4f, border = k.Border4 / 4f;
        var box = new SKRect(0, 0, k.W, k.H);
        if (k.Fill.Alpha > 0)
        {
            fill.Color = k.Fill;
            if (radius > 0) c.DrawRoundRect(box, radius, radius, fill); else c.DrawRect(box, fill);
        }
        if (border > 0)
        {
            frame.Color = k.Frame;
            frame.StrokeWidth = border;
            var inset = box;
            inset.Inflate(-border / 2, -border / 2);
            if (radius > 0) c.DrawRoundRect(inset, radius, radius, frame); else c.DrawRect(inset, frame);
        }
        return surface.Snapshot();
    }

    /// <summary>Lets go of the rasters not drawn in the last 120 frames.</summary>
    public void ForgetUnused(long now)
    {
        List<Key>? old = null;
        foreach (var (k, e) in kept)
            if (e.used < now - 120) (old ??= new()).Add(k);
        if (old is null) return;
        foreach (var k in old)
        {
            kept[k].raster.Dispose();
            kept.Remove(k);
            bytes -= (long)k.W * k.H * 4;
        }
    }

    void Clear()
    {
        foreach (var e in kept.Values) e.raster.Dispose();
        kept.Clear();
        bytes = 0;
    }

    public void Dispose()
    {
        Clear();
        fill.Dispose();
        frame.Dispose();
    }
}
