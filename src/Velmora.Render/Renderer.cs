using SkiaSharp;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>
/// Draws the world's interface tree: the 1080 × 1920 design space placed into the target by the layout rule
/// (letterboxed), pictures from the cache, filled rectangles, texts.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly World world;

    public Renderer(World world, Fonts? fonts = null)
    {
        this.world = world;
        Pictures = new PictureCache(world.Resources);
        Text = new TextPainter(fonts ?? SharedFonts.Value);
    }

    static readonly Lazy<Fonts> SharedFonts = new(() => new Fonts());

    public PictureCache Pictures { get; }
    public TextPainter Text { get; }

    /// <summary>The colour of the bars around the design space.</summary>
    public SKColor Letterbox { get; set; } = new(8, 10, 12);

    /// <summary>Where the design space lands in a target of this size.</summary>
    public (float scale, float ox, float oy) Placement(int pixelWidth, int pixelHeight)
    {
        float match = world.Roots.Select(r => r.GetComponent<Canvas>()).FirstOrDefault(c => c is not null)?.MatchWidthOrHeight ?? 0;
        return Design.Fit(pixelWidth, pixelHeight, match);
    }

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        canvas.Clear(Letterbox);
        var (scale, ox, oy) = Placement(pixelWidth, pixelHeight);
        canvas.Save();
        canvas.Translate(ox, oy);
        canvas.Scale(scale);
        canvas.ClipRect(new SKRect(0, 0, Design.Width, Design.Height));
        canvas.Clear(SKColors.Black);
        foreach (var e in UiTree.DrawOrder(world))
        {
            if (e.Alpha <= 0.001f) continue;
            var img = e.Object.GetComponent<Image>();
            var txt = e.Object.GetComponent<Velmora.Engine.Text>();
            bool drawsImage = img is not null && img.IsActiveAndEnabled, drawsText = txt is not null && txt.IsActiveAndEnabled;
            if (!drawsImage && !drawsText) continue;
            if (e.Turn is { } m)
            {
                canvas.Save();
                var turn = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
                canvas.Concat(in turn);
            }
            if (drawsImage) DrawImage(canvas, img!, e.Rect, e.Alpha, scale);
            if (drawsText) Text.Draw(canvas, txt!, e.Rect, e.Alpha);
            if (e.Turn is not null) canvas.Restore();
        }
        canvas.Restore();
    }

    void DrawImage(SKCanvas canvas, Image img, RectF r, float alpha, float scale)
    {
        float a = img.Color.A * alpha;
        var dest = new SKRect(r.X, r.Y, r.Right, r.Bottom);
        if (a <= 0.001f) { } // nothing to fill; a border may still be drawn
        else if (img.Picture is not null)
        {
            var raster = Pictures.Raster(img.Picture, (int)MathF.Ceiling(r.Width * scale), (int)MathF.Ceiling(r.Height * scale), img.PreserveAspect);
            if (raster is null) return;
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)(a * 255)) };
            bool tinted = img.Color.R < 0.999f || img.Color.G < 0.999f || img.Color.B < 0.999f;
            if (tinted) paint.ColorFilter = SKColorFilter.CreateBlendMode(TextPainter.ToSk(img.Color with { A = 1 }), SKBlendMode.Modulate);
            canvas.DrawImage(raster, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), paint);
        }
        else if (!img.PictureOnly)
        {
            using var fill = new SKPaint { IsAntialias = true, Color = TextPainter.ToSk(img.Color, alpha) };
            if (img.CornerRadius > 0) canvas.DrawRoundRect(dest, img.CornerRadius, img.CornerRadius, fill);
            else canvas.DrawRect(dest, fill);
        }
        if (img.BorderWidth > 0 && img.BorderColor.A > 0)
        {
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = img.BorderWidth, Color = TextPainter.ToSk(img.BorderColor, alpha) };
            var inset = dest;
            inset.Inflate(-img.BorderWidth / 2, -img.BorderWidth / 2);
            if (img.CornerRadius > 0) canvas.DrawRoundRect(inset, img.CornerRadius, img.CornerRadius, stroke);
            else canvas.DrawRect(inset, stroke);
        }
    }

    /// <summary>Draws the current frame offscreen and writes it as a PNG file.</summary>
    public void SavePng(string path, int width = (int)Design.Width, int height = (int)Design.Height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        Draw(surface.Canvas, width, height);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        using var fs = File.Create(path);
        data.SaveTo(fs);
    }

    /// <summary>Converts window pixel coordinates to design units.</summary>
    public (float x, float y) ToDesign(float px, float py, int pixelWidth, int pixelHeight)
    {
        var (scale, ox, oy) = Placement(pixelWidth, pixelHeight);
        return ((px - ox) / scale, (py - oy) / scale);
    }

    public void Dispose() => Pictures.Dispose();
}
