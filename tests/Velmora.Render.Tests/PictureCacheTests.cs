using SkiaSharp;
using Velmora.Engine;
using Velmora.Render;

namespace Velmora.Render.Tests;

/// <summary>Pictures made on workers: what a frame that may not wait gets, size buckets, the byte bound, prefetching, the redraw digest.</summary>
[Collection("render")]
public class PictureCacheTests
{
    /// <summary>An assets folder with a red square picture, a 2:1 blue bar and the given extra files.</summary>
    static string Assets()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-pictures-").FullName;
        File.WriteAllText(Path.Combine(dir, "red.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 100 100'><rect width='100' height='100' fill='#ff0000'/></svg>");
        File.WriteAllText(Path.Combine(dir, "bar.svg"), "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 200 100'><rect width='200' height='100' fill='#0000ff'/></svg>");
        return dir;
    }

    static long Now => System.Diagnostics.Stopwatch.GetTimestamp();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(16, 16)]
    [InlineData(17, 18)]
    [InlineData(540, 576)]
    [InlineData(576, 576)]
    [InlineData(577, 640)]
    [InlineData(1080, 1152)]
    [InlineData(1920, 1920)]
    public void Changing_sizes_share_a_bucket_at_most_an_eighth_larger(int n, int bucket)
    {
        Assert.Equal(bucket, PictureCache.Bucket(n));
        Assert.InRange(PictureCache.Bucket(n), n, n + n / 8 + 1);
    }

    [Fact]
    public void A_frame_that_cannot_wait_gets_nothing_at_first_and_the_picture_once_a_worker_made_it()
    {
        var workers = new PictureWorkers(0); // nothing is made until the test says so
        using var cache = new PictureCache(new ResourceStore(Assets()), workers: workers);
        int before = cache.Version;
        var img = cache.Get("red", 201, 201, keepAspect: false, deadline: Now, out bool exact);
        Assert.False(exact);
        Assert.Null(img); // nothing of this picture is ready yet
        workers.RunQueued();
        Assert.NotEqual(before, cache.Version);
        img = cache.Get("red", 201, 201, keepAspect: false, deadline: Now, out exact);
        Assert.True(exact);
        Assert.Equal((201, 201), (img!.Width, img.Height)); // a size at rest: exactly its pixels

        // another size is not ready: the frame draws the one it has, scaled, rather than nothing
        var stand = cache.Get("red", 400, 400, keepAspect: false, deadline: Now, out exact);
        Assert.False(exact);
        Assert.Same(img, stand);
        // a size that is changing is made at its bucket
        workers.RunQueued();
        var moving = cache.Get("red", 401, 401, keepAspect: false, long.MaxValue, out _, settled: false);
        Assert.Equal((416, 416), (moving!.Width, moving.Height));
    }

    [Fact]
    public void A_picture_kept_in_proportion_is_rasterised_in_its_own_proportions_whatever_the_box()
    {
        using var cache = new PictureCache(new ResourceStore(Assets()));
        var wide = cache.Get("bar", 500, 500, keepAspect: true, long.MaxValue, out bool exact);
        Assert.True(exact);
        Assert.Equal((500, 250), (wide!.Width, wide.Height));
        var moving = cache.Get("bar", 500, 500, keepAspect: true, long.MaxValue, out _, settled: false);
        Assert.Equal((512, 256), (moving!.Width, moving.Height));
        var tall = cache.Get("bar", 300, 50, keepAspect: true, long.MaxValue, out _);
        Assert.Equal((100, 50), (tall!.Width, tall.Height));
        // the exact raster of the old kind, letterboxed in its box, for tools
        using var box = cache.Raster("bar", 100, 100, keepAspect: true)!;
        using var bmp = SKBitmap.FromImage(box);
        Assert.Equal(0, bmp.GetPixel(50, 10).Alpha);
        Assert.Equal(SKColors.Blue, bmp.GetPixel(50, 50));
    }

    [Fact]
    public void Many_pictures_kept_in_proportion_come_from_their_rasters_once_their_parsed_forms_are_gone()
    {
        // an item list: dozens of pictures kept in proportion, more than the parsed pictures the process keeps
        var dir = Assets();
        var names = Enumerable.Range(1, 12).Select(i => $"item{i}").ToList();
        foreach (var n in names)
            File.WriteAllText(Path.Combine(dir, n + ".svg"), $"<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 {50 + 10 * names.IndexOf(n)} 100'><rect width='500' height='100' fill='#00ff00'/></svg>");
        var budget = PictureCache.MaxPictureBytes;
        PictureCache.MaxPictureBytes = 1; // every parse lets the parsed pictures not in use go
        try
        {
            using var cache = new PictureCache(new ResourceStore(dir), workers: new PictureWorkers(0));
            foreach (var n in names) Assert.NotNull(cache.Get(n, 200, 200, keepAspect: true, long.MaxValue, out _));
            int parsed = cache.PicturesParsed;
            Assert.Equal(names.Count, parsed);
            for (int frame = 0; frame < 3; frame++) // frames that may not wait: every picture from its raster at once
                foreach (var n in names)
                {
                    var img = cache.Get(n, 200, 200, keepAspect: true, Now, out bool exact);
                    Assert.True(img is not null && exact, $"{n} in frame {frame}");
                    Assert.Equal(200, Math.Max(img!.Width, img.Height));
                }
            Assert.Equal(parsed, cache.PicturesParsed);
        }
        finally { PictureCache.MaxPictureBytes = budget; }
    }

    [Fact]
    public void A_scaling_animation_reuses_a_few_rasters_and_the_cache_keeps_to_its_bytes()
    {
        using var cache = new PictureCache(new ResourceStore(Assets()), maxRasterBytes: 8L << 20, workers: new PictureWorkers(0));
        for (int size = 100; size <= 1000; size += 3) // a picture growing 3 pixels a frame, as an animated scale does
            Assert.NotNull(cache.Get("red", size, size, false, long.MaxValue, out _, settled: false));
        Assert.InRange(cache.RastersMade, 10, 30); // one per bucket (8 for each doubling), not one per frame (301 sizes)
        Assert.InRange(cache.RasterCount, 2, 30);
        Assert.True(cache.RasterBytes <= 8L << 20, $"{cache.RasterBytes} bytes kept");
        // the most recent size is kept, the oldest went
        Assert.True(cache.Get("red", 1000, 1000, false, Now, out bool exact, settled: false) is not null && exact);
        Assert.False(cache.Get("red", 100, 100, false, Now, out exact, settled: false) is not null && exact);
    }

    [Fact]
    public void The_renderer_draws_a_changing_size_from_buckets_and_a_held_one_from_its_exact_raster()
    {
        var world = new World(new ResourceStore(Assets()));
        var canvas = world.Create("canvas");
        canvas.LocalRect = new RectF(0, 0, 1080, 1920);
        canvas.AddComponent(new Canvas());
        var pic = world.Create("pic", canvas);
        pic.AddComponent(new Image { Picture = "red" });
        using var r = new Renderer(world);
        using var surface = SKSurface.Create(new SKImageInfo(540, 960));
        for (int f = 0; f <= 60; f++) // from 200 to 800 design units wide: 100 to 400 pixels
        {
            pic.LocalRect = new RectF(0, 0, 200 + 10 * f, 200 + 10 * f);
            r.Draw(surface.Canvas, 540, 960);
            Assert.Equal(f > 0, r.Settling);
        }
        Assert.InRange(r.Pictures.RastersMade, 2, 20); // 61 sizes, twice as large: about 8 buckets per doubling
        r.Draw(surface.Canvas, 540, 960);                // the size holds: its exact raster
        Assert.False(r.Settling);
        Assert.True(r.Pictures.Get("red", 400, 400, false, Now, out bool exact) is not null && exact);
    }

    [Fact]
    public void A_parsed_picture_no_scene_has_used_since_the_one_before_is_let_go()
    {
        using var cache = new PictureCache(new ResourceStore(Assets()));
        var red = cache.Picture("red");
        var bar = cache.Picture("bar");
        PictureCache.NewScene();           // a scene that shows only the red square
        Assert.Same(red, cache.Picture("red"));
        PictureCache.NewScene();           // and another: the bar was last used two scenes ago
        Assert.Same(red, cache.Picture("red"));
        Assert.NotSame(bar, cache.Picture("bar")); // parsed again
    }

    [Fact]
    public void Prefetched_pictures_are_ready_at_their_own_size_on_the_screen()
    {
        using var cache = new PictureCache(new ResourceStore(Assets()));
        cache.Prefetch(new[] { "red", "bar", "missing" }, scale: 0.5f);
        cache.WaitForWork();
        Assert.True(cache.Get("red", 50, 50, false, Now, out bool exact) is not null && exact);
        Assert.True(cache.Get("bar", 100, 50, false, Now, out exact) is not null && exact);
    }

    [Fact]
    public void The_digest_of_a_screen_changes_exactly_when_what_is_drawn_changes()
    {
        var world = new World(new ResourceStore(Assets()));
        var canvas = world.Create("canvas");
        canvas.LocalRect = new RectF(0, 0, 1080, 1920);
        canvas.AddComponent(new Canvas());
        var pic = world.Create("pic", canvas);
        pic.LocalRect = new RectF(0, 0, 100, 100);
        var image = (Image)pic.AddComponent(new Image { Picture = "red" });
        var label = world.Create("label", canvas);
        label.LocalRect = new RectF(0, 200, 600, 100);
        var text = (Text)label.AddComponent(new Text { Value = "あいうえお", VisibleCharacters = 2 });
        var hidden = world.Create("hidden", canvas);
        hidden.AddComponent(new Image());
        hidden.SetActive(false);
        using var r = new Renderer(world);

        ulong Now() => r.Fingerprint(540, 960);
        var seen = new HashSet<ulong> { Now() };
        world.Tick(1f / 60);
        Assert.Equal(seen.Single(), Now()); // time passing alone changes nothing
        Assert.NotEqual(seen.Single(), r.Fingerprint(1080, 1920));
        var changes = new (string what, Action change)[]
        {
            ("a character typed", () => text.VisibleCharacters = 3),
            ("a text changed", () => text.Value = "かきくけこ"),
            ("a move", () => pic.LocalRect = new RectF(10, 0, 100, 100)),
            ("a tint", () => image.Color = new Color(1, 1, 1, 0.5f)),
            ("another picture", () => image.Picture = "bar"),
            ("an object shown", () => hidden.SetActive(true)),
            ("a fade", () => canvas.AddComponent(new CanvasGroup { Alpha = 0.5f })),
        };
        foreach (var (what, change) in changes)
        {
            change();
            Assert.True(seen.Add(Now()), what + " left the digest as it was");
        }
    }
}
