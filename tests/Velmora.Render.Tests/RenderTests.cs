/*
 * Checks the renderer by drawing small worlds into memory and reading the pixels back, along with
 * its counters and log output. Most tests build a scene with WorldWith, draw it through Draw or
 * through renderers of their own, and then either probe pixels whose place follows from the 1080 x
 * 1920 design space or compare two drawings of the same scene. The comparisons set an optimised
 * path (covered objects left out, strips, shared rasters) against a plain drawing and allow at
 * most a small rounding difference. The font test needs no world and asks the fonts directly.
 */
using SkiaSharp;
using Velmora.Engine;
using Velmora.Render;

namespace Velmora.Render.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because the log's once-only memory is static, and another test drawing at the same moment could
/// disturb it.
/// </summary>
[Collection("render")]
public class RenderTests
{
    [Fact]
    public void The_font_draws_the_games_japanese_with_real_glyphs()
    {
        var fonts = new Fonts();
        using var probe = new SKFont(fonts.Regular, 40);
        foreach (var ch in "ネットワークに接続されていません。画面をタップしてください廃療養所からの脱出「」……")
        {
            // The face is looked up per character, so one sentence may come from several faces.
            // The glyph is then checked in the very face returned, not in the regular one.
            var face = fonts.For(ch, false);
            using var f = new SKFont(face, 40);
            Assert.True(f.ContainsGlyph(ch), $"no glyph for '{ch}' in {face.FamilyName}");
        }
    }

    /// <summary>
    /// Builds a canvas filling the design space, with the nodes as its direct children. Their order
    /// is the drawing order: a later node lies over an earlier one, which the covering test relies
    /// on. The rectangle is set before setup runs, so setup may add components, a rotation or
    /// children to a placed object.
    /// </summary>
    static World WorldWith(params (string name, RectF rect, Action<GameObject> setup)[] nodes)
    {
        // The store points at the temp folder, so scenes here use plain colours, shapes and text;
        // a picture name finds no file.
        var world = new World(new ResourceStore(Path.GetTempPath()));
        var canvas = world.Create("canvas");
        canvas.LocalRect = new RectF(0, 0, 1080, 1920);
        canvas.AddComponent(new Canvas());
        foreach (var (name, rect, setup) in nodes)
        {
            var o = world.Create(name, canvas);
            o.LocalRect = rect;
            setup(o);
        }
        return world;
    }

    /// <summary>
    /// Uses a new renderer per call, so nothing a renderer keeps carries over from one call to the
    /// next. The bitmap outlives the renderer and canvas, and the caller must dispose it.
    /// </summary>
    static SKBitmap Draw(World world, int w, int h)
    {
        using var r = new Renderer(world);
        var bmp = new SKBitmap(w, h);
        using var c = new SKCanvas(bmp);
        r.Draw(c, w, h);
        return bmp;
    }

    [Fact]
    public void Rectangles_land_where_the_design_space_puts_them_letterboxed()
    {
        var world = WorldWith(("red", new RectF(0, 0, 540, 960), o => o.AddComponent(new Image { Color = new Color(1, 0, 0) })));
        using var bmp = Draw(world, 1920, 1080); // landscape: the 1080 x 1920 space becomes 607.5 x 1080, centred
        // The scale is 1080 / 1920 = 0.5625 and the left bar is (1920 - 607.5) / 2 = 656.25 wide.
        // The red quarter therefore covers x 656.25 to 960 and y 0 to 540, and the design space
        // ends at x 1263.75.
        Assert.Equal(new SKColor(8, 10, 12), bmp.GetPixel(100, 500));    // bar
        Assert.Equal(SKColors.Red, bmp.GetPixel(700, 100));               // top-left quarter of the design space
        Assert.Equal(SKColors.Black, bmp.GetPixel(1200, 900));            // the rest of the design space
    }

    [Fact]
    public void A_turned_object_is_drawn_turned_about_its_centre_and_its_children_turn_with_it()
    {
        // a tall bar and, as its child, a small square at its top; turned 90 degrees clockwise the bar lies flat
        // and the square comes to its right end
        var world = WorldWith(("bar", new RectF(520, 760, 40, 400), o =>
        {
            o.AddComponent(new Image { Color = new Color(1, 0, 0) });
            o.Rotation = 90;
            var tip = Child(o);
            tip.LocalRect = new RectF(0, 0, 40, 40);
            tip.AddComponent(new Image { Color = new Color(0, 0, 1) });
        }));
        // The bar's centre is (540, 960), so turned it covers x 340 to 740 and y 940 to 980. The
        // square's centre lies 180 above that point and is carried 180 to its right, to (720,
        // 960).
        using var bmp = Draw(world, 1080, 1920);
        Assert.Equal(SKColors.Black, bmp.GetPixel(540, 780));   // where the unturned bar's top was
        Assert.Equal(SKColors.Red, bmp.GetPixel(400, 960));     // the flat bar, left part
        Assert.Equal(SKColors.Blue, bmp.GetPixel(720, 960));    // the square, carried round to the right end
        Assert.Equal(SKColors.Black, bmp.GetPixel(540, 1140));
        static GameObject Child(GameObject parent)
        {
            // The setup callback runs inside WorldWith, before the world has been returned, so the
            // child is made by its constructor and attached by hand.
            var child = new GameObject("tip");
            child.SetParent(parent);
            return child;
        }
    }

    [Fact]
    public void Text_is_drawn_and_the_typewriter_reveals_only_the_first_characters()
    {
        // Counts bright samples on every second pixel both ways, within the label's 200 rows.
        // White text on black makes the red channel enough to tell ink from background.
        int Ink(int visible)
        {
            var world = WorldWith(("t", new RectF(0, 0, 1080, 200), o => o.AddComponent(new Text
            {
                Value = "あいうえおかきくけこ", FontSize = 80, Color = Color.White, VisibleCharacters = visible,
            })));
            using var bmp = Draw(world, 1080, 1920);
            int ink = 0;
            for (int x = 0; x < 1080; x += 2)
                for (int y = 0; y < 200; y += 2)
                    if (bmp.GetPixel(x, y).Red > 128) ink++;
            return ink;
        }
        // -1 shows the whole text. Characters differ in how much ink they hold, so five of ten are
        // only expected to give 30 to 70 percent of it.
        int none = Ink(0), half = Ink(5), all = Ink(-1);
        Assert.Equal(0, none);
        Assert.InRange(half, all * 3 / 10, all * 7 / 10);
    }

    [Fact]
    public void What_an_opaque_panel_hides_is_left_out_and_the_picture_stays_the_same()
    {
        // a scene, a translucent backdrop over it and an opaque rounded panel on top (as the item list lies over a
        // room); under the panel: text, a turned bar, an element half outside it, one just inside its rounded corner
        var world = WorldWith(
            ("scene", new RectF(0, 0, 1080, 1920), o => o.AddComponent(new Image { Color = new Color(0.2f, 0.5f, 0.3f) })),
            ("label", new RectF(200, 600, 600, 120), o => o.AddComponent(new Text { Value = "隠れている文字", FontSize = 60, Color = Color.White })),
            ("square", new RectF(400, 1300, 200, 200), o => o.AddComponent(new Image { Color = new Color(1, 0, 1) })),
            ("turned", new RectF(300, 900, 400, 60), o => { o.AddComponent(new Image { Color = new Color(1, 1, 0) }); o.Rotation = 30; }),
            ("half out", new RectF(-100, 1200, 300, 200), o => o.AddComponent(new Image { Color = new Color(1, 0, 0), CornerRadius = 20 })),
            ("in the corner", new RectF(52, 172, 60, 60), o => o.AddComponent(new Image { Color = new Color(0, 0, 1) })),
            ("backdrop", new RectF(0, 0, 1080, 1920), o => o.AddComponent(new Image { Color = new Color(0, 0, 0, 0.85f) })),
            ("panel", new RectF(40, 160, 1000, 1600), o => o.AddComponent(new Image
            {
                Color = new Color(0.1f, 0.17f, 0.2f), CornerRadius = 40, BorderColor = new Color(0.6f, 0.7f, 0.7f, 0.5f), BorderWidth = 3,
            })));
        // The scales are 0.5, 1, about 0.52 with side bars, and about 0.926, so edges also fall
        // between pixels, where a wrongly hidden object would show at the rim.
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (700, 1000), (1001, 1777) })
        {
            using var hidden = new Renderer(world);
            using var all = new Renderer(world) { HideCovered = false };
            using SKBitmap a = new(w, h), b = new(w, h);
            using (var c = new SKCanvas(a)) hidden.Draw(c, w, h);
            using (var c = new SKCanvas(b)) all.Draw(c, w, h);
            // the same picture, to the rounding of a colour level (a blend drawn under a clip rounds its own way)
            byte[] pa = a.Bytes, pb = b.Bytes;
            int worst = 0;
            for (int k = 0; k < pa.Length; k++) worst = Math.Max(worst, Math.Abs(pa[k] - pb[k]));
            Assert.True(worst <= 1, $"{w}x{h}: a colour differs by {worst} levels");
            Assert.Equal(0, all.HiddenLastFrame);
            // The half-out element starts at x -100, left of the panel's 40. The corner one has
            // its own corner 28 by 28 from the centre of the panel's arc, 39.6 of a radius of 40,
            // and still counts as drawn.
            Assert.Equal(2, hidden.HiddenLastFrame); // the text and the square; the turned bar is drawn (its box is not where it lands)
        }
    }

    [Fact]
    public void A_frame_drawn_in_strips_on_several_threads_is_the_frame_drawn_at_once()
    {
        // text across strip edges, a turned bar, framed slots (drawn from a kept raster, placed by resetting the
        // matrix), the letterbox of a window of another shape, and strips that do not divide the height evenly
        var world = WorldWith(
            ("scene", new RectF(0, 0, 1080, 1920), o => o.AddComponent(new Image { Color = new Color(0.2f, 0.5f, 0.3f) })),
            ("label", new RectF(100, 380, 880, 200), o => o.AddComponent(new Text { Value = "帯の境を越える文字", FontSize = 90, Color = Color.White })),
            ("turned", new RectF(200, 900, 600, 80), o => { o.AddComponent(new Image { Color = new Color(1, 1, 0) }); o.Rotation = 20; }),
            ("slot", new RectF(300, 1200, 172, 172), o => o.AddComponent(new Image { Color = new Color(0.1f, 0.17f, 0.19f), CornerRadius = 22, BorderColor = new Color(0.6f, 0.7f, 0.7f, 0.5f), BorderWidth = 2 })),
            ("slot2", new RectF(500, 1500, 172, 172), o => o.AddComponent(new Image { Color = new Color(0.1f, 0.17f, 0.19f), CornerRadius = 22, BorderColor = new Color(0.6f, 0.7f, 0.7f, 0.5f), BorderWidth = 2 })));
        // At 1920 rows, four even strips meet at 480, inside the label (380 to 580), and at 960,
        // inside the turned bar. 1777 rows in three strips leave one over, and 1400 x 1000 has
        // wide side bars.
        foreach (var (w, h, n) in new[] { (1080, 1920, 4), (1001, 1777, 3), (1400, 1000, 5) })
        {
            using var once = new Renderer(world);
            using var split = new Renderer(world) { Strips = n };
            using var a = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            using var b = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            once.Draw(a.Canvas, w, h);
            // A pixel that no strip paints stays magenta and shows up as a difference.
            b.Canvas.Clear(SKColors.Magenta); // whatever the target held before
            split.Draw(b, w, h);
            using var pa = a.PeekPixels();
            using var pb = b.PeekPixels();
            var difference = FrameComparison.StripsDiffer(pb, pa);
            Assert.True(difference is null, $"in {n} strips: {difference}");
        }
    }

    [Fact]
    public void Equal_framed_slots_share_one_raster_and_look_as_drawn_directly()
    {
        var slot = new Color(0.1f, 0.17f, 0.19f);
        var frame = new Color(0.62f, 0.72f, 0.69f, 0.53f);
        // Four columns and three rows, 240 apart: slot 5 is in column 1, row 1, at (300, 440).
        var nodes = Enumerable.Range(0, 12).Select(i => ($"slot{i}", new RectF(60 + i % 4 * 240, 200 + i / 4 * 240, 172, 172),
            (Action<GameObject>)(o => o.AddComponent(new Image { Color = slot, CornerRadius = 22, BorderColor = frame, BorderWidth = 2 }))));
        var fading = ("fading", new RectF(60, 1000, 172, 172), (Action<GameObject>)(o =>
        {
            o.AddComponent(new Image { Color = slot, CornerRadius = 22, BorderColor = frame, BorderWidth = 2 });
            o.AddComponent(new CanvasGroup { Alpha = 0.5f });
        }));
        var world = WorldWith(nodes.Append(fading).ToArray());
        using var r = new Renderer(world);
        using var drawn = new SKBitmap(1080, 1920);
        using (var c = new SKCanvas(drawn)) r.Draw(c, 1080, 1920);
        Assert.Equal(1, r.Shapes.Count); // twelve slots, one raster; the fading one is drawn as it fades
        // The scale is 1 at this size, so the raster is 172 x 172 pixels of four bytes.
        Assert.Equal(172 * 172 * 4, r.Shapes.Bytes);

        using var direct = new SKBitmap(1080, 1920);
        // The reference uses the same colours as bytes: 0.1 x 255 = 25.5 becomes 26, and the
        // frame's alpha 0.53 becomes 135.
        using (var c = new SKCanvas(direct))
        using (var fill = new SKPaint { IsAntialias = true, Color = new SKColor(26, 43, 48) })
        using (var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2, Color = new SKColor(158, 184, 176, 135) })
        {
            c.Clear(SKColors.Black);
            for (int i = 0; i < 12; i++)
            {
                var box = SKRect.Create(60 + i % 4 * 240, 200 + i / 4 * 240, 172, 172);
                c.DrawRoundRect(box, 22, 22, fill);
                // A stroke straddles its path, so moving the path in by half the width of 2 keeps
                // the border inside the box.
                box.Inflate(-1, -1);
                c.DrawRoundRect(box, 22, 22, stroke);
            }
        }
        int worst = 0;
        // These rows hold the three rows of slots (200 to 852) and stop before the fading slot at
        // 1000, which the reference does not draw.
        for (int y = 150; y < 950; y++)
            for (int x = 0; x < 1080; x++)
            {
                SKColor p = drawn.GetPixel(x, y), q = direct.GetPixel(x, y);
                worst = Math.Max(worst, Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue))));
            }
        Assert.True(worst <= 2, $"a slot's colour differs by {worst} levels from one drawn directly");
        Assert.NotEqual(SKColors.Black, drawn.GetPixel(146, 1086)); // the fading slot is there too
    }

    [Fact]
    public void A_missing_picture_draws_nothing_and_logs_once()
    {
        // The once-only memory is static, so an earlier test could otherwise have used up the
        // message.
        Log.ResetOnce();
        using var capture = new LogCapture();
        var world = WorldWith(("p", new RectF(0, 0, 100, 100), o => o.AddComponent(new Image { Picture = "Item/item_999" })));
        using var bmp = Draw(world, 540, 960);
        // The second drawing has its own renderer, so a single line proves that the memory
        // outlasts the renderer. At half scale the picture's box covers 50 x 50 pixels, which
        // includes the probed (20, 20).
        using var bmp2 = Draw(world, 540, 960);
        Assert.Equal(SKColors.Black, bmp.GetPixel(20, 20));
        Assert.Single(capture.Lines, l => l.Contains("Item/item_999"));
    }
}
