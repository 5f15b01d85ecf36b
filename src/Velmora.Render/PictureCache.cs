using System.Collections.Concurrent;
using System.Numerics;
using SkiaSharp;
using Svg.Skia;
using Velmora.Engine;

namespace Velmora.Render;

/// <summary>How a picture fills the pixels of a raster.</summary>
public enum PictureFit
{
    /// <summary>Stretched to the raster's width and height.</summary>
    Stretch,

    /// <summary>Kept in proportion and centred, with transparent margins (a raster exactly the box asked for).</summary>
    Box,

    /// <summary>Kept in proportion, filling the raster (whose size has the picture's proportions).</summary>
    Content,
}

/// <summary>
/// SVG pictures, parsed once per file and rasterised per size, on worker threads. The main loop asks for what it is
/// about to draw (<see cref="Get"/>) and waits for it only up to a deadline; pictures about to be shown can be asked for
/// ahead (<see cref="Prefetch"/>). A picture at rest is rasterised at its exact size (drawn as a plain copy); one whose
/// size is changing is drawn from the raster of its size bucket (sizes within an eighth share one, drawn slightly scaled
/// down), so a scaling animation or a window drag reuses a handful of rasters. Rasters are bounded in bytes, the least
/// recently drawn going first, and so are the parsed pictures.
/// Everything but the workers' own work runs on the thread that draws (the main loop).
/// </summary>
public sealed class PictureCache : IDisposable
{
    public readonly record struct Key(string Path, int Width, int Height, PictureFit Fit);

    readonly ResourceStore resources;
    readonly Dictionary<Key, LinkedListNode<(Key key, SKImage image)>> rasters = new();
    readonly LinkedList<(Key key, SKImage image)> recent = new();
    readonly ConcurrentDictionary<Key, Job> pending = new();
    readonly ConcurrentQueue<Job> finished = new();
    // parsed pictures are immutable: every cache of the process shares them, by file
    static readonly Dictionary<string, Parsed> pictures = new(StringComparer.Ordinal);
    static readonly LinkedList<string> recentPictures = new();
    static readonly object picturesGate = new();
    static long pictureBytes;
    static int generation;
    // a picture's proportions outlive its parsed form: a picture kept in proportion is found among the rasters by its
    // size alone, without parsing it again once the parsed pictures have gone (an item list shows dozens)
    static readonly ConcurrentDictionary<string, float?> aspects = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string> files = new(StringComparer.Ordinal);
    long rasterBytes;
    int version;
    int outstanding;
    int made;
    int parsed;
    readonly object outstandingGate = new();
    bool disposed;

    readonly PictureWorkers workers;

    public PictureCache(ResourceStore resources, long maxRasterBytes = 64L << 20, PictureWorkers? workers = null)
    {
        this.resources = resources;
        MaxRasterBytes = maxRasterBytes;
        this.workers = workers ?? PictureWorkers.Shared;
    }

    /// <summary>The most bytes of rasters kept; the least recently drawn go first.</summary>
    public long MaxRasterBytes { get; set; }

    /// <summary>The most bytes of parsed pictures the process keeps (about a dozen pictures; their rasters stay cached).</summary>
    public static long MaxPictureBytes { get; set; } = 24L << 20;

    /// <summary>
    /// What a parsed picture holds beyond the size its recording reports (the SVG library's paints, paths and shaders
    /// behind it): measured at half a megabyte to a few megabytes each over the story's pictures.
    /// </summary>
    const long PictureOverhead = 2L << 20;

    public int RasterCount => rasters.Count;

    /// <summary>How many rasters have been made since the cache was created.</summary>
    public int RastersMade => Volatile.Read(ref made);

    /// <summary>How many pictures this cache has parsed since it was created.</summary>
    public int PicturesParsed => Volatile.Read(ref parsed);
    public long RasterBytes => rasterBytes;
    /// <summary>Parsed pictures kept by the process.</summary>
    public static int PictureCount { get { lock (picturesGate) return pictures.Count; } }

    /// <summary>Goes up each time a worker finishes a raster: a screen drawn before it may be missing a picture.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Whether pictures asked for are still being parsed or rasterised.</summary>
    public bool Busy => Volatile.Read(ref outstanding) > 0;

    /// <summary>Hands work to the workers, counting it until it is done.</summary>
    void Post(Action work, bool urgent)
    {
        Interlocked.Increment(ref outstanding);
        workers.Post(() =>
        {
            try { work(); }
            finally
            {
                Interlocked.Increment(ref version);
                if (Interlocked.Decrement(ref outstanding) == 0)
                    lock (outstandingGate) Monitor.PulseAll(outstandingGate);
            }
        }, urgent);
    }

    /// <summary>
    /// Parses, on a worker, the pictures of the scenes the game shows first (the SVG library's first use is slow), so
    /// that they are ready when the window draws them. The parsed pictures are shared by every cache of the process.
    /// </summary>
    public static Task WarmUp(string? assetsRoot, params string[] scenes) => Task.Run(() =>
    {
        try
        {
            var store = new ResourceStore(assetsRoot);
            using var cache = new PictureCache(store, workers: new PictureWorkers(0));
            foreach (var scene in scenes)
                foreach (var path in TemplatePictures.OfScene(scene, store))
                    if (store.HasPicture(path)) cache.Picture(path);
        }
        catch (Exception e)
        {
            Log.Warn("the SVG library could not start: " + e.Message);
        }
    });

    /// <summary>
    /// The size a changing picture of about <paramref name="n"/> pixels is rasterised at: rounded up to 4 significant
    /// bits (8 sizes per doubling, steps of at most 1/8; it is drawn slightly scaled down only while it moves).
    /// </summary>
    public static int Bucket(int n)
    {
        if (n <= 16) return Math.Max(1, n);
        int step = 1 << (BitOperations.Log2((uint)n) - 3);
        return (n + step - 1) / step * step;
    }

    // ---- parsed pictures ------------------------------------------------------------------------

    sealed class Parsed
    {
        public Parsed(string path, Func<SKPicture?> load)
        {
            Path = path;
            Picture = new Lazy<SKPicture?>(load, LazyThreadSafetyMode.ExecutionAndPublication);
        }
        public readonly string Path;
        public readonly Lazy<SKPicture?> Picture;
        public readonly ManualResetEventSlim Ready = new(false);
        public LinkedListNode<string>? Node;
        public long Bytes;
        public int InUse;   // changed under picturesGate only
        public int Generation; // the scene it was last used in (see NewScene)
        public int Queued;
    }

    /// <summary>The file a picture path names (the key of its parsed form), or a name of its own when there is none.</summary>
    string FileOf(string path) => files.GetOrAdd(path, p => resources.PictureFileQuiet(p) ?? "missing:" + resources.Root + ":" + p);

    /// <summary>The entry of a picture, kept from being released until <see cref="Release"/>.</summary>
    Parsed Lease(string path)
    {
        var file = FileOf(path);
        lock (picturesGate)
        {
            if (pictures.TryGetValue(file, out var p))
            {
                recentPictures.Remove(p.Node!);
                recentPictures.AddFirst(p.Node!);
            }
            else
            {
                p = new Parsed(file, () => Load(path));
                p.Node = recentPictures.AddFirst(file);
                pictures[file] = p;
            }
            p.InUse++;
            p.Generation = generation;
            return p;
        }
    }

    /// <summary>
    /// A new scene is shown: the parsed pictures that neither it nor the scene before it used go (they are parsed
    /// again if they come back), so what is kept follows what the player sees rather than all they have seen.
    /// </summary>
    public static void NewScene()
    {
        lock (picturesGate)
        {
            for (var n = recentPictures.Last; n is not null;)
            {
                var prev = n.Previous;
                if (pictures.TryGetValue(n.Value, out var old) && old.InUse == 0 && old.Generation < generation && old.Ready.IsSet)
                {
                    pictures.Remove(n.Value);
                    recentPictures.Remove(n);
                    pictureBytes -= old.Bytes;
                    old.Picture.Value?.Dispose();
                }
                n = prev;
            }
            generation++;
        }
    }

    static void Release(Parsed p)
    {
        lock (picturesGate) p.InUse--;
    }

    /// <summary>The parsed picture of a leased entry, parsing it on this thread if no one has.</summary>
    static SKPicture? Value(Parsed p)
    {
        var pic = p.Picture.Value;
        if (p.Ready.IsSet) return pic;
        lock (picturesGate)
        {
            if (p.Bytes == 0 && pic is not null)
            {
                var cull = pic.CullRect;
                aspects[p.Path] = cull.Width > 0 && cull.Height > 0 ? cull.Width / cull.Height : null;
                p.Bytes = pic.ApproximateBytesUsed + PictureOverhead;
                pictureBytes += p.Bytes;
                // the least recently used parsed pictures go when there are too many bytes of them (none being used)
                for (var n = recentPictures.Last; n is not null && pictureBytes > MaxPictureBytes;)
                {
                    var prev = n.Previous;
                    if (pictures.TryGetValue(n.Value, out var old) && old.InUse == 0 && old.Bytes > 0)
                    {
                        pictures.Remove(n.Value);
                        recentPictures.Remove(n);
                        pictureBytes -= old.Bytes;
                        old.Picture.Value?.Dispose();
                    }
                    n = prev;
                }
            }
        }
        p.Ready.Set();
        return pic;
    }

    /// <summary>Has a worker parse a leased entry, once.</summary>
    void QueueParse(Parsed p)
    {
        if (Interlocked.Exchange(ref p.Queued, 1) != 0) return;
        lock (picturesGate) p.InUse++;
        Post(() =>
        {
            try { Value(p); }
            finally { Release(p); }
        }, urgent: true);
    }

    SKPicture? Load(string path)
    {
        var file = resources.PictureFile(path);
        if (file is null) return null;
        Interlocked.Increment(ref parsed);
        try
        {
            var svg = new SKSvg();
            svg.Load(file);
            var p = svg.Picture;
            if (p is null) Log.WarnOnce($"picture {path} could not be drawn");
            return p;
        }
        catch (Exception e)
        {
            Log.WarnOnce($"picture {path} could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs <paramref name="use"/> with the parsed picture (parsing it now if need be), keeping it from being released meanwhile.</summary>
    T WithPicture<T>(string path, Func<SKPicture?, T> use)
    {
        var p = Lease(path);
        try { return use(Value(p)); }
        finally { Release(p); }
    }

    /// <summary>The vector picture of a path, or null (logged once) when it has no file or does not parse. Parses it now if need be.</summary>
    public SKPicture? Picture(string path) => WithPicture(path, p => p);

    // ---- rasters --------------------------------------------------------------------------------

    /// <summary>One raster to make, or (a prefetch) one picture to parse and rasterise at its natural size.</summary>
    sealed class Job
    {
        public Job(string path, Key? key, float naturalScale) { Path = path; Key = key; NaturalScale = naturalScale; }
        public readonly string Path;
        public Key? Key;
        public readonly float NaturalScale;
        public SKImage? Image;
        public int State; // 0 waiting, 1 being made, 2 done
        public readonly ManualResetEventSlim Done = new(false);
    }

    /// <summary>
    /// The raster to draw a picture with into <paramref name="w"/> × <paramref name="h"/> pixels: stretched, or kept in
    /// proportion (then the raster has the picture's proportions and is to be drawn centred in the box). A size that
    /// holds (<paramref name="settled"/>) gets a raster of exactly its pixels, drawn without scaling; a size that is
    /// changing (an animation, a window drag) gets the raster of its size bucket, drawn slightly scaled down, so that a
    /// few rasters serve the whole change. When the raster is not ready, waits for it until <paramref name="deadline"/>
    /// (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; <see cref="long.MaxValue"/> waits as long as it takes,
    /// and makes it on this thread if no worker has begun), then gives another size of the same picture if one is
    /// ready, else null. <paramref name="exact"/> tells whether what is given is what was asked for.
    /// </summary>
    public SKImage? Get(string path, int w, int h, bool keepAspect, long deadline, out bool exact, bool settled = true)
    {
        exact = false;
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || disposed) return null;
        TakeFinished();
        Key key;
        if (keepAspect)
        {
            var (parsed, aspect) = Aspect(path, deadline);
            if (aspect is not { } a)
            {
                exact = parsed; // a picture that does not draw is as whole as it gets
                return parsed ? null : Fallback(path);
            }
            int cw, ch;
            if (w / (float)h > a)
            {
                ch = settled ? h : Bucket(h);
                cw = Math.Max(1, (int)MathF.Round(ch * a));
            }
            else
            {
                cw = settled ? w : Bucket(w);
                ch = Math.Max(1, (int)MathF.Round(cw / a));
            }
            key = new Key(path, cw, ch, PictureFit.Content);
        }
        else key = settled ? new Key(path, w, h, PictureFit.Stretch) : new Key(path, Bucket(w), Bucket(h), PictureFit.Stretch);
        var img = Find(key, deadline);
        exact = img is not null || deadline == long.MaxValue || !pending.ContainsKey(key);
        return img ?? (deadline == long.MaxValue ? null : Fallback(path));
    }

    /// <summary>The picture drawn to fill <paramref name="w"/> × <paramref name="h"/> pixels exactly (stretched unless <paramref name="keepAspect"/>); made now if need be.</summary>
    public SKImage? Raster(string path, int w, int h, bool keepAspect)
    {
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || disposed) return null;
        TakeFinished();
        return Find(new Key(path, w, h, keepAspect ? PictureFit.Box : PictureFit.Stretch), long.MaxValue);
    }

    /// <summary>Width ÷ height of a picture, once it is parsed (having a worker parse it, waiting for that until the deadline).</summary>
    (bool parsed, float? aspect) Aspect(string path, long deadline)
    {
        if (aspects.TryGetValue(FileOf(path), out var known)) return (true, known);
        var p = Lease(path);
        try
        {
            if (!p.Ready.IsSet && deadline != long.MaxValue)
            {
                QueueParse(p);
                var left = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), deadline);
                if (left <= TimeSpan.Zero || !p.Ready.Wait(left)) return (false, null);
            }
            var cull = Value(p)?.CullRect ?? SKRect.Empty;
            return (true, cull.Width > 0 && cull.Height > 0 ? cull.Width / cull.Height : null);
        }
        finally { Release(p); }
    }

    SKImage? Find(Key key, long deadline)
    {
        if (rasters.TryGetValue(key, out var node))
        {
            recent.Remove(node);
            recent.AddFirst(node);
            return node.Value.image;
        }
        var job = pending.GetOrAdd(key, k => NewJob(k));
        if (deadline == long.MaxValue)
        {
            if (Interlocked.CompareExchange(ref job.State, 1, 0) == 0) Make(job);
            job.Done.Wait();
        }
        else
        {
            var left = System.Diagnostics.Stopwatch.GetElapsedTime(System.Diagnostics.Stopwatch.GetTimestamp(), deadline);
            if (left > TimeSpan.Zero) job.Done.Wait(left);
        }
        TakeFinished();
        return rasters.TryGetValue(key, out node) ? node.Value.image : null;
    }

    Job NewJob(Key key)
    {
        var job = new Job(key.Path, key, 0);
        Post(() => Run(job), urgent: true);
        return job;
    }

    /// <summary>Any ready raster of the same picture (the most recently drawn), to stand in while the right size is made.</summary>
    SKImage? Fallback(string path)
    {
        foreach (var (k, img) in recent)
            if (k.Path == path) return img;
        return null;
    }

    void Run(Job job)
    {
        if (Interlocked.CompareExchange(ref job.State, 1, 0) != 0) return;
        Make(job);
    }

    void Make(Job job)
    {
        try
        {
            if (disposed) return;
            WithPicture<object?>(job.Path, pic =>
            {
                if (pic is null) return null;
                if (job.Key is null && job.NaturalScale > 0)
                {
                    // a prefetch: the size the picture's own box has on this screen, unless that raster is on its way
                    var cull = pic.CullRect;
                    int w = Math.Max(1, (int)MathF.Ceiling(cull.Width * job.NaturalScale));
                    int h = Math.Max(1, (int)MathF.Ceiling(cull.Height * job.NaturalScale));
                    var key = new Key(job.Path, w, h, PictureFit.Stretch);
                    if (!pending.TryAdd(key, job)) return null;
                    job.Key = key;
                }
                if (job.Key is { } k)
                {
                    job.Image = Draw(pic, k);
                    Interlocked.Increment(ref made);
                }
                return null;
            });
        }
        catch (Exception e)
        {
            Log.WarnOnce($"picture {job.Path} could not be drawn: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref job.State, 2);
            if (job.Key is not null) finished.Enqueue(job);
            job.Done.Set();
        }
    }

    static SKImage Draw(SKPicture pic, Key key)
    {
        var info = new SKImageInfo(key.Width, key.Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul); // the target's own pixel order: no swizzle when drawn
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        var cull = pic.CullRect;
        if (cull.Width > 0 && cull.Height > 0)
        {
            float sx = key.Width / cull.Width, sy = key.Height / cull.Height;
            if (key.Fit == PictureFit.Box)
            {
                float s = Math.Min(sx, sy);
                c.Translate((key.Width - cull.Width * s) / 2, (key.Height - cull.Height * s) / 2);
                c.Scale(s);
            }
            else c.Scale(sx, sy);
            c.Translate(-cull.Left, -cull.Top);
        }
        c.DrawPicture(pic);
        return surface.Snapshot();
    }

    /// <summary>Moves what the workers made into the cache, and lets the least recently drawn rasters go past the budget.</summary>
    void TakeFinished()
    {
        bool added = false;
        while (finished.TryDequeue(out var job))
        {
            if (job.Key is not { } key) continue;
            pending.TryRemove(new KeyValuePair<Key, Job>(key, job));
            if (job.Image is not { } img) continue;
            if (disposed || rasters.ContainsKey(key)) { img.Dispose(); continue; }
            rasters[key] = recent.AddFirst((key, img));
            rasterBytes += Bytes(key);
            added = true;
        }
        if (!added) return;
        while (rasterBytes > MaxRasterBytes && recent.Count > 1)
        {
            var (k, old) = recent.Last!.Value;
            recent.RemoveLast();
            rasters.Remove(k);
            rasterBytes -= Bytes(k);
            old.Dispose();
        }
    }

    static long Bytes(Key k) => 4L * k.Width * k.Height;

    /// <summary>
    /// Asks for pictures to be parsed and rasterised on the workers at the size their own box has at
    /// <paramref name="scale"/> pixels per design unit (the size a room's pictures are drawn at), without waiting.
    /// </summary>
    public void Prefetch(IEnumerable<string> paths, float scale)
    {
        if (disposed || scale <= 0) return;
        TakeFinished();
        foreach (var path in paths)
        {
            if (resources.PictureFileQuiet(path) is null) continue;
            SKRect? known = null;
            var file = files.GetOrAdd(path, q => resources.PictureFileQuiet(q) ?? "missing:" + resources.Root + ":" + q);
            lock (picturesGate)
                if (pictures.TryGetValue(file, out var p) && p.Ready.IsSet) known = p.Picture.Value?.CullRect ?? SKRect.Empty;
            if (known is { } cull)
            {
                // parsed already: the raster's size is known here
                if (cull.Width <= 0 || cull.Height <= 0) continue;
                var key = new Key(path, Math.Max(1, (int)MathF.Ceiling(cull.Width * scale)), Math.Max(1, (int)MathF.Ceiling(cull.Height * scale)), PictureFit.Stretch);
                if (rasters.ContainsKey(key) || pending.ContainsKey(key)) continue;
                var keyed = new Job(path, key, 0);
                if (pending.TryAdd(key, keyed)) Post(() => Run(keyed), urgent: false);
                continue;
            }
            var job = new Job(path, null, scale);
            Post(() => Run(job), urgent: false);
        }
    }

    /// <summary>Waits until every picture asked for so far is parsed and rasterised (tests, snapshots).</summary>
    public void WaitForWork()
    {
        workers.RunQueued();
        lock (outstandingGate)
            while (Volatile.Read(ref outstanding) > 0) Monitor.Wait(outstandingGate, 100);
        TakeFinished();
    }

    public void Dispose()
    {
        disposed = true;
        lock (outstandingGate)
            if (Volatile.Read(ref outstanding) > 0) Monitor.Wait(outstandingGate, 2000);
        TakeFinished();
        while (finished.TryDequeue(out var j)) j.Image?.Dispose();
        foreach (var (_, img) in recent) img.Dispose();
        recent.Clear();
        rasters.Clear();
        rasterBytes = 0;
    }
}

/// <summary>
/// The background threads that parse and rasterise pictures: work a frame waits for first, then prefetches. A pool of
/// no threads runs nothing until <see cref="RunQueued"/> is called (tests that need to see work not yet done).
/// </summary>
public sealed class PictureWorkers
{
    public static readonly PictureWorkers Shared = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 3));

    readonly object gate = new();
    readonly Queue<Action> urgent = new(), later = new();

    public PictureWorkers(int threads)
    {
        for (int i = 0; i < threads; i++)
            new Thread(Loop) { Name = "velmora pictures " + i, IsBackground = true, Priority = ThreadPriority.BelowNormal }.Start();
    }

    public void Post(Action work, bool urgent)
    {
        lock (gate)
        {
            (urgent ? this.urgent : later).Enqueue(work);
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Runs the work queued so far on this thread.</summary>
    public void RunQueued()
    {
        while (Take(wait: false) is { } work) Run(work);
    }

    Action? Take(bool wait)
    {
        lock (gate)
        {
            while (wait && urgent.Count == 0 && later.Count == 0) Monitor.Wait(gate);
            return urgent.Count > 0 ? urgent.Dequeue() : later.Count > 0 ? later.Dequeue() : null;
        }
    }

    static void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { Log.Warn("a picture worker failed: " + e.Message); }
    }

    void Loop()
    {
        ThreadNice.Set(10); // behind the main loop and the sound
        while (true) Run(Take(wait: true)!);
    }
}
