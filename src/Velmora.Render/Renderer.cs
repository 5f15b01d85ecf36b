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
    readonly SKPaint imagePaint = new();
    readonly SKPaint fillPaint = new() { IsAntialias = true };
    readonly SKPaint strokePaint = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    readonly Dictionary<SKColor, SKColorFilter> tints = new();
    Action<IReadOnlyCollection<string>>? prefetch;
    float lastScale;
    long deadline = long.MaxValue;
    long frame;
    bool sceneLoaded = true;
    readonly Dictionary<Image, (int w, int h, long frame)> drawnSizes = new(ReferenceEqualityComparer.Instance);
    readonly List<SKRect?> covers = new(256);
    readonly List<(Image? img, Velmora.Engine.Text? txt)> parts = new(256);
    readonly StripPainter strips = new();

    /// <summary>The small rounded and framed fills, made once as rasters (see <see cref="ShapeCache"/>).</summary>
    public ShapeCache Shapes { get; } = new();

    public Renderer(World world, Fonts? fonts = null)
    {
        this.world = world;
        Pictures = new PictureCache(world.Resources);
        Text = new TextPainter(fonts ?? SharedFonts.Value);
        world.Scenes.Loaded += OnSceneLoaded;
    }

    void OnSceneLoaded(string scene) => sceneLoaded = true;

    /// <summary>
    /// How long one <see cref="Draw"/> may wait for pictures that are not ready (drawing the rest without them);
    /// null waits for every picture (offscreen drawing, snapshots).
    /// </summary>
    public TimeSpan? PictureWait { get; set; }

    /// <summary>Whether the last <see cref="Draw"/> left out a picture (or drew one at a stand-in size) that was not ready.</summary>
    public bool Incomplete { get; private set; }

    /// <summary>
    /// Whether the last <see cref="Draw"/> drew a picture whose size had just changed (from the raster of its size
    /// bucket): the next frame should be drawn too, even if nothing else changes, to show it at its exact size.
    /// </summary>
    public bool Settling { get; private set; }

    /// <summary>Whether what lies wholly behind an opaque fill is left out (see <see cref="FindCovers"/>); on by default.</summary>
    public bool HideCovered { get; set; } = true;

    /// <summary>Elements the last frame left out because they were hidden.</summary>
    public int HiddenLastFrame { get; private set; }

    /// <summary>
    /// Answers the game's requests to prepare pictures ahead (<see cref="PicturePrefetch"/>): they are parsed and
    /// rasterised on workers at the size they have on the current screen. A host with a window calls this.
    /// </summary>
    public void ServePrefetch()
    {
        prefetch = paths => Pictures.Prefetch(paths, CurrentScale());
        PicturePrefetch.Handler = prefetch;
    }

    /// <summary>Pixels per design unit on the screen drawn last (or the one the platform reports, before the first draw).</summary>
    float CurrentScale()
    {
        if (lastScale > 0) return lastScale;
        var p = world.Platform;
        return p.ScreenWidth > 0 && p.ScreenHeight > 0 ? Placement((int)p.ScreenWidth, (int)p.ScreenHeight).scale : 0;
    }

    /// <summary>
    /// Draws the current frame offscreen at a target's size without waiting for pictures: a thread that builds the world
    /// before the window shows it has the pictures asked for at their size and the text's glyphs made, so that the first
    /// frame on screen is cheap.
    /// </summary>
    public void DrawAhead(int pixelWidth, int pixelHeight)
    {
        using var surface = SKSurface.Create(new SKImageInfo(pixelWidth, pixelHeight, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var wait = PictureWait;
        PictureWait = TimeSpan.Zero;
        try { Draw(surface.Canvas, pixelWidth, pixelHeight); }
        finally { PictureWait = wait; }
    }

    /// <summary>Makes every picture of the tree ready for a target of this size without drawing (for a first frame that must be whole).</summary>
    public void PreparePictures(int pixelWidth, int pixelHeight)
    {
        var (scale, _, _) = Placement(pixelWidth, pixelHeight);
        foreach (var e in UiTree.DrawOrder(world))
        {
            var img = e.Object.GetComponent<Image>();
            if (img is null || !img.IsActiveAndEnabled || img.Picture is null || e.Alpha <= 0.001f) continue;
            Pictures.Get(img.Picture, (int)MathF.Ceiling(e.Rect.Width * scale), (int)MathF.Ceiling(e.Rect.Height * scale), img.PreserveAspect, long.MaxValue, out _);
        }
    }

    static readonly Lazy<Fonts> SharedFonts = new(() => new Fonts());

    /// <summary>
    /// Finds the game's fonts and draws a few characters with each face on a worker (fontconfig's and the font files'
    /// first use is slow), so that the first renderer and its first text need not wait long.
    /// </summary>
    public static Task WarmUpFonts() => Task.Run(() =>
    {
        var fonts = SharedFonts.Value;
        using var surface = SKSurface.Create(new SKImageInfo(64, 64, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        using var paint = new SKPaint { IsAntialias = true };
        foreach (var face in new[] { fonts.Regular, fonts.Bold })
        {
            using var font = new SKFont(face, 40) { Subpixel = true, Edging = SKFontEdging.Antialias };
            surface.Canvas.DrawText("VELMORA 廃療養所からの脱出", 0, 40, SKTextAlign.Left, font, paint);
        }
    });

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

    /// <summary>
    /// Draws the frame into a raster surface as the window does: a large one on several threads (see
    /// <see cref="StripPainter"/>), a small one, or one whose pixels cannot be reached, directly.
    /// </summary>
    public void Draw(SKSurface target, int pixelWidth, int pixelHeight)
    {
        int count = Strips ?? StripsFor(pixelWidth, pixelHeight);
        using var pixels = count > 1 ? target.PeekPixels() : null;
        if (pixels is null)
        {
            Draw(target.Canvas, pixelWidth, pixelHeight);
            return;
        }
        using var recorder = new SKPictureRecorder();
        Draw(recorder.BeginRecording(new SKRect(0, 0, pixelWidth, pixelHeight), true), pixelWidth, pixelHeight);
        using var frame = recorder.EndRecording();
        strips.Play(frame, pixels, count);
    }

    /// <summary>How many strips a surface draw uses; null chooses by size and processors.</summary>
    public int? Strips { get; set; }

    /// <summary>
    /// Below about a phone window's pixels one thread draws faster than several start; above, a strip for each
    /// processor up to eight, each at least 128 rows.
    /// </summary>
    static int StripsFor(int w, int h) =>
        (long)w * h < 720 * 1280 ? 1 : Math.Clamp(Math.Min(Environment.ProcessorCount, h / 128), 1, 8);

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        var (scale, ox, oy) = Placement(pixelWidth, pixelHeight);
        // the bands beside the design area, where the window's shape leaves any (the area itself is cleared below: a
        // full clear of a large window costs a millisecond)
        if (ox > 0 || oy > 0 || Design.Width * scale < pixelWidth - 0.5f || Design.Height * scale < pixelHeight - 0.5f)
            canvas.Clear(Letterbox);
        lastScale = scale;
        Incomplete = false;
        Settling = false;
        frame++;
        if (frame % 120 == 0) { ForgetOldSizes(); Shapes.ForgetUnused(frame); }
        if (sceneLoaded)
        {
            sceneLoaded = false;
            PictureCache.NewScene();
        }
        deadline = PictureWait is { } wait
            ? System.Diagnostics.Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * System.Diagnostics.Stopwatch.Frequency)
            : long.MaxValue;
        canvas.Save();
        canvas.Translate(ox, oy);
        canvas.Scale(scale);
        canvas.ClipRect(new SKRect(0, 0, Design.Width, Design.Height));
        var order = UiTree.DrawOrder(world);
        var back = FindCovers(order, scale);
        // the design area starts black, except where an opaque fill will cover it anyway
        Span<SKRect> bands = stackalloc SKRect[4];
        foreach (var band in back is { } b ? bands[..Around(b, new SKRect(0, 0, Design.Width, Design.Height), bands)] : [])
        {
            canvas.Save();
            canvas.ClipRect(band);
            canvas.Clear(SKColors.Black);
            canvas.Restore();
        }
        if (back is null) canvas.Clear(SKColors.Black);
        HiddenLastFrame = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var e = order[i];
            var (img, txt) = parts[i];
            if (img is null && txt is null) continue;
            if (covers[i] is { } cover && e.Turn is null)
            {
                var ink = Ink(e, txt, scale);
                if (cover.Contains(ink)) { HiddenLastFrame++; continue; } // wholly behind something opaque
                // a large picture or fill partly behind one is drawn only around it (a backdrop, the scene under a panel)
                var shared = SKRect.Intersect(cover, ink);
                if (txt is null && shared.Width * shared.Height * scale * scale > HiddenAreaWorthClipping)
                {
                    DrawAround(canvas, cover, ink, img!, e, scale);
                    continue;
                }
            }
            if (e.Turn is { } m)
            {
                canvas.Save();
                var turn = new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
                canvas.Concat(in turn);
            }
            if (img is not null) DrawImage(canvas, img, e.Rect, e.Alpha, scale);
            if (txt is not null) Text.Draw(canvas, txt, e.Rect, e.Alpha);
            if (e.Turn is not null) canvas.Restore();
        }
        canvas.Restore();
    }

    /// <summary>
    /// Draws an image element only in the bands of <paramref name="ink"/> around <paramref name="cover"/>: up to four
    /// rectangles, each a plain clip (a picture copied to whole pixels stays a copy; a clip with a hole would not).
    /// </summary>
    void DrawAround(SKCanvas canvas, SKRect cover, SKRect ink, Image img, in UiElement e, float scale)
    {
        Span<SKRect> bands = stackalloc SKRect[4];
        foreach (var band in bands[..Around(cover, ink, bands)])
        {
            canvas.Save();
            canvas.ClipRect(band);
            DrawImage(canvas, img, e.Rect, e.Alpha, scale);
            canvas.Restore();
        }
    }

    /// <summary>The parts of <paramref name="area"/> outside <paramref name="cover"/>: up to four rectangles, written to <paramref name="into"/>; their count.</summary>
    static int Around(SKRect cover, SKRect area, Span<SKRect> into)
    {
        float top = Math.Max(area.Top, cover.Top), bottom = Math.Min(area.Bottom, cover.Bottom);
        int n = 0;
        foreach (var band in (ReadOnlySpan<SKRect>)
                 [
                     new(area.Left, area.Top, area.Right, Math.Min(cover.Top, area.Bottom)),
                     new(area.Left, Math.Max(cover.Bottom, area.Top), area.Right, area.Bottom),
                     new(area.Left, top, Math.Min(cover.Left, area.Right), bottom),
                     new(Math.Max(cover.Right, area.Left), top, area.Right, bottom),
                 ])
            if (band.Width > 0 && band.Height > 0) into[n++] = band;
        return n;
    }

    /// <summary>Pixels of an element hidden behind an opaque one above which make it worth drawing around them.</summary>
    const float HiddenAreaWorthClipping = 128 * 128;

    /// <summary>
    /// For each element of the drawing order, the largest opaque area drawn above it (null if none): the inside of an
    /// opaque colour fill that is not turned, kept clear of its rounded corners and its anti-aliased edge. What lies
    /// wholly behind it is not drawn, and a large element partly behind it is drawn around it. The picture is the same;
    /// a screen over a scene (the item list on its panel) no longer pays for the scene's pixels it hides.
    /// </summary>
    /// <returns>The largest opaque area of the whole frame, which need not be cleared first.</returns>
    /// <remarks>Also finds what each element draws (<see cref="parts"/>), for the drawing that follows.</remarks>
    SKRect? FindCovers(List<UiElement> order, float scale)
    {
        covers.Clear();
        parts.Clear();
        foreach (var e in order)
        {
            covers.Add(null);
            parts.Add(Drawn(e, out var i, out var t) ? (i, t) : (null, null));
        }
        if (!HideCovered) return null;
        SKRect best = SKRect.Empty;
        float bestArea = 0;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (bestArea > 0) covers[i] = best;
            var e = order[i];
            var img = parts[i].img;
            if (e.Turn is not null || img is null) continue;
            if (img.Picture is not null || img.PictureOnly || img.Color.A * e.Alpha < 254.5f / 255) continue;
            float inset = img.CornerRadius * 0.3f + 1.5f / scale; // a rounded corner's curve stays within 0.29 r of the box
            var inside = new SKRect(e.Rect.X + inset, e.Rect.Y + inset, e.Rect.Right - inset, e.Rect.Bottom - inset);
            float area = inside.Width * inside.Height;
            if (inside.Width <= 0 || inside.Height <= 0 || area <= bestArea) continue;
            best = inside;
            bestArea = area;
        }
        return bestArea > 0 ? best : null;
    }

    /// <summary>Where an element may put ink: its box, and for text a margin of its size (glyphs and outlines may overhang).</summary>
    static SKRect Ink(in UiElement e, Velmora.Engine.Text? txt, float scale)
    {
        float m = 2f / scale + (txt is null ? 0 : txt.FontSize + txt.OutlineWidth);
        return new SKRect(e.Rect.X - m, e.Rect.Y - m, e.Rect.Right + m, e.Rect.Bottom + m);
    }

    /// <summary>Whether an element draws anything: its image and its text, when active and not fully transparent.</summary>
    static bool Drawn(in UiElement e, out Image? img, out Velmora.Engine.Text? txt)
    {
        img = null;
        txt = null;
        if (e.Alpha <= 0.001f) return false;
        var i = e.Object.GetComponent<Image>();
        var t = e.Object.GetComponent<Velmora.Engine.Text>();
        if (i is not null && i.IsActiveAndEnabled) img = i;
        if (t is not null && t.IsActiveAndEnabled) txt = t;
        return img is not null || txt is not null;
    }

    /// <summary>
    /// A digest of everything <see cref="Draw"/> would draw into a target of this size: every drawn element's place,
    /// opacity and turn and every property of its image and text that the drawing reads. Two equal digests draw the
    /// same picture, so a host need not draw a frame whose digest has not changed (and whose pictures were all ready).
    /// </summary>
    public ulong Fingerprint(int pixelWidth, int pixelHeight)
    {
        var f = new Digest();
        var (scale, ox, oy) = Placement(pixelWidth, pixelHeight);
        f.Add(pixelWidth); f.Add(pixelHeight); f.Add(scale); f.Add(ox); f.Add(oy); f.Add((int)(uint)Letterbox);
        foreach (var e in UiTree.DrawOrder(world))
        {
            if (!Drawn(e, out var img, out var txt)) continue;
            f.Add(e.Rect.X); f.Add(e.Rect.Y); f.Add(e.Rect.Width); f.Add(e.Rect.Height); f.Add(e.Alpha);
            if (e.Turn is { } m) { f.Add(m.M11); f.Add(m.M12); f.Add(m.M21); f.Add(m.M22); f.Add(m.M31); f.Add(m.M32); }
            if (img is not null)
            {
                f.Add(1); f.Add(img.Picture); f.Add(img.Color); f.Add(img.CornerRadius); f.Add(img.BorderColor); f.Add(img.BorderWidth);
                f.Add(img.PreserveAspect ? 1 : 0); f.Add(img.PictureOnly ? 1 : 0);
            }
            if (txt is not null)
            {
                f.Add(2); f.Add(txt.Value); f.Add(txt.FontSize); f.Add(txt.Color); f.Add((int)txt.Align); f.Add((int)txt.VAlign);
                f.Add(txt.Bold ? 1 : 0); f.Add(txt.LineSpacing); f.Add(txt.LetterSpacing); f.Add(txt.OutlineColor); f.Add(txt.OutlineWidth);
                f.Add(txt.VisibleCharacters);
            }
        }
        return f.Value;
    }

    /// <summary>A 64-bit running hash (FNV-1a over 32-bit words, then mixed).</summary>
    struct Digest
    {
        ulong h;
        public Digest() { h = 14695981039346656037UL; }
        public void Add(int v) { h = (h ^ (uint)v) * 1099511628211UL; }
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
        public void Add(string? s)
        {
            if (s is null) { Add(-1); return; }
            Add(s.Length);
            foreach (char ch in s) Add(ch);
        }
        public ulong Value => h ^ (h >> 29);
    }

    void DrawImage(SKCanvas canvas, Image img, RectF r, float alpha, float scale)
    {
        if (img.Picture is null && Shapes.TryDraw(canvas, img, r, alpha, frame)) return;
        float a = img.Color.A * alpha;
        var dest = new SKRect(r.X, r.Y, r.Right, r.Bottom);
        if (a <= 0.001f) { } // nothing to fill; a border may still be drawn
        else if (img.Picture is not null)
        {
            int pw = (int)MathF.Ceiling(r.Width * scale), ph = (int)MathF.Ceiling(r.Height * scale);
            // a size held since the last frame (or shown for the first time) is drawn from a raster of exactly its
            // pixels; one that changed (an animation, a drag) from its size bucket until it holds again
            bool settled = !drawnSizes.TryGetValue(img, out var last) || (last.w == pw && last.h == ph) || last.frame < frame - 1;
            drawnSizes[img] = (pw, ph, frame);
            if (!settled) Settling = true;
            var raster = Pictures.Get(img.Picture, pw, ph, img.PreserveAspect, deadline, out bool exact, settled);
            if (!exact && world.Resources.HasPicture(img.Picture)) Incomplete = true;
            if (raster is null) return;
            if (img.PreserveAspect)
            {
                // the raster has the picture's proportions: centred in the box
                float ra = raster.Width / (float)raster.Height, fw = r.Width, fh = r.Height;
                if (fw / fh > ra) fw = fh * ra; else fh = fw / ra;
                dest = SKRect.Create(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
            }
            if (settled && exact) dest = OnPixels(canvas, dest, raster);
            imagePaint.Color = SKColors.White.WithAlpha((byte)(a * 255));
            bool tinted = img.Color.R < 0.999f || img.Color.G < 0.999f || img.Color.B < 0.999f;
            imagePaint.ColorFilter = tinted ? Tint(TextPainter.ToSk(img.Color with { A = 1 })) : null;
            canvas.DrawImage(raster, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), imagePaint);
        }
        else if (!img.PictureOnly)
        {
            fillPaint.Color = TextPainter.ToSk(img.Color, alpha);
            if (img.CornerRadius > 0) canvas.DrawRoundRect(dest, img.CornerRadius, img.CornerRadius, fillPaint);
            else canvas.DrawRect(dest, fillPaint);
        }
        if (img.BorderWidth > 0 && img.BorderColor.A > 0)
        {
            strokePaint.StrokeWidth = img.BorderWidth;
            strokePaint.Color = TextPainter.ToSk(img.BorderColor, alpha);
            var inset = new SKRect(r.X, r.Y, r.Right, r.Bottom);
            inset.Inflate(-img.BorderWidth / 2, -img.BorderWidth / 2);
            if (img.CornerRadius > 0) canvas.DrawRoundRect(inset, img.CornerRadius, img.CornerRadius, strokePaint);
            else canvas.DrawRect(inset, strokePaint);
        }
    }

    /// <summary>
    /// The place of a raster made for its box, moved and sized by less than a pixel so that it lands on whole pixels at
    /// its own size: drawn so, it is copied rather than resampled (sharper, and about four times faster). A turned
    /// picture (the canvas skewed or mirrored) is left where it is.
    /// </summary>
    static SKRect OnPixels(SKCanvas canvas, SKRect dest, SKImage raster)
    {
        var m = canvas.TotalMatrix;
        if (m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0) return dest;
        if (MathF.Abs(dest.Width * m.ScaleX - raster.Width) > 1 || MathF.Abs(dest.Height * m.ScaleY - raster.Height) > 1) return dest;
        float x = MathF.Round(m.TransX + dest.Left * m.ScaleX), y = MathF.Round(m.TransY + dest.Top * m.ScaleY);
        return SKRect.Create((x - m.TransX) / m.ScaleX, (y - m.TransY) / m.ScaleY, raster.Width / m.ScaleX, raster.Height / m.ScaleY);
    }

    /// <summary>Lets go of the sizes of images not drawn for a while (destroyed ones among them).</summary>
    void ForgetOldSizes()
    {
        List<Image>? old = null;
        foreach (var (img, seen) in drawnSizes)
            if (seen.frame < frame - 60) (old ??= new()).Add(img);
        if (old is not null) foreach (var img in old) drawnSizes.Remove(img);
    }

    SKColorFilter Tint(SKColor c)
    {
        if (tints.TryGetValue(c, out var f)) return f;
        if (tints.Count > 64) { foreach (var old in tints.Values) old.Dispose(); tints.Clear(); }
        return tints[c] = SKColorFilter.CreateBlendMode(c, SKBlendMode.Modulate);
    }

    /// <summary>Draws the current frame offscreen and writes it as a PNG file.</summary>
    public void SavePng(string path, int width = (int)Design.Width, int height = (int)Design.Height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKImageInfo.PlatformColorType, SKAlphaType.Premul));
        var wait = PictureWait;
        PictureWait = null; // a snapshot is whole
        try { Draw(surface.Canvas, width, height); }
        finally { PictureWait = wait; }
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

    public void Dispose()
    {
        world.Scenes.Loaded -= OnSceneLoaded;
        if (prefetch is not null && PicturePrefetch.Handler == prefetch) PicturePrefetch.Handler = null;
        Pictures.Dispose();
        Shapes.Dispose();
        strips.Dispose();
        imagePaint.Dispose();
        fillPaint.Dispose();
        strokePaint.Dispose();
        foreach (var f in tints.Values) f.Dispose();
    }
}
