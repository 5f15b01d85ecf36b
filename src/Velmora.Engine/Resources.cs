namespace Velmora.Engine;

/// <summary>
/// Resources by path, relative to the assets folder: templates ("Prefab/..." → .yaml), pictures ("Item/item_04" → .svg),
/// audio clips (from the providers the game registers) and data files. A missing resource gives null and one log line.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, Template?> templates = new();
    readonly Dictionary<string, AudioClip?> clips = new();
    readonly List<Func<string, AudioClip?>> clipProviders = new();

    public ResourceStore(string? root)
    {
        Root = root;
    }

    /// <summary>
    /// Whether this store takes the templates parsed ahead for its folder (<see cref="TemplatesAhead"/>) instead of
    /// parsing them itself: set on the one store they were started for, the game's.
    /// </summary>
    public bool TakesTemplatesAhead { get; init; }

    /// <summary>The assets folder, or null for a world without files (some tests).</summary>
    public string? Root { get; }

    public ComponentRegistry Components { get; } = new();

    public string? FullPath(string relative) => Root is null ? null : System.IO.Path.Combine(Root, relative);

    /// <summary>The file of a picture, or null (with one log line) when there is none.</summary>
    public string? PictureFile(string path)
    {
        var f = PictureFileQuiet(path);
        if (f is null) Log.WarnOnce($"picture not found: {path}");
        return f;
    }

    public string? PictureFileQuiet(string path)
    {
        if (Root is null || string.IsNullOrEmpty(path)) return null;
        var f = System.IO.Path.Combine(Root, path + ".svg");
        return File.Exists(f) ? f : null;
    }

    public bool HasPicture(string path) => PictureFileQuiet(path) is not null;

    public Template? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        var (parsed, problem) = TakesTemplatesAhead && Root is not null && TemplatesAhead.TryTake(Root, path, out var ahead)
            ? ahead.GetAwaiter().GetResult()
            : ParseFile(Root, path);
        if (problem is not null) Log.WarnOnce(problem);
        templates[path] = parsed;
        return parsed;
    }

    /// <summary>Reads and parses one template file; what went wrong is returned, not logged (this may run on a worker).</summary>
    internal static (Template? template, string? problem) ParseFile(string? root, string path)
    {
        var file = root is null ? null : System.IO.Path.Combine(root, path + ".yaml");
        if (file is null || !File.Exists(file)) return (null, $"template not found: {path}");
        try { return (TemplateParser.Parse(path, File.ReadAllText(file)), null); }
        catch (TemplateException e) { return (null, e.Message); }
        catch (IOException e) { return (null, $"template {path} could not be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { return (null, $"template {path} could not be read: {e.Message}"); }
    }

    /// <summary>Lets the game supply audio clips by path (music tracks, synthesised effects).</summary>
    public void AddClipProvider(Func<string, AudioClip?> provider) => clipProviders.Add(provider);

    public AudioClip? LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        c = null;
        foreach (var p in clipProviders)
        {
            c = p(path);
            if (c is not null) break;
        }
        if (c is null) Log.WarnOnce($"audio clip not found: {path}");
        clips[path] = c;
        return c;
    }

    /// <summary>A text data file ("SEData.yaml"), or null with one log line.</summary>
    public string? LoadText(string relativeFile)
    {
        var f = FullPath(relativeFile);
        if (f is null || !File.Exists(f))
        {
            Log.WarnOnce($"data file not found: {relativeFile}");
            return null;
        }
        return File.ReadAllText(f);
    }

    /// <summary>Finds the assets folder: $VELMORA_ASSETS, "assets" beside the program, or "assets" in a parent folder.</summary>
    public static string? FindAssetsRoot()
    {
        var env = Environment.GetEnvironmentVariable("VELMORA_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return System.IO.Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Prefab"))) return candidate;
        }
        return null;
    }
}

/// <summary>Component types that templates may name, by their class name.</summary>
public sealed class ComponentRegistry
{
    readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        AddAssembly(typeof(Component).Assembly);
    }

    public void AddAssembly(System.Reflection.Assembly assembly)
    {
        foreach (var t in Scanned(assembly)) types[t.Name] = t;
    }

    // an assembly's component types never change: looked for once a process, by whoever asks first
    static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.Assembly, Lazy<Type[]>> scans = new();

    // The scan finds the types by reflection, so a trimmed build must keep the scanned assemblies whole (the desktop
    // project roots them); a component type then keeps its constructor and named members (see Component).
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "the scanned assemblies are trimmer roots")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types keep their constructors")]
    static Type[] Scanned(System.Reflection.Assembly assembly) =>
        scans.GetOrAdd(assembly, a => new Lazy<Type[]>(() => a.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .ToArray())).Value;

    /// <summary>Looks for an assembly's component types on a worker now, so that the first world made does not wait for it.</summary>
    public static Task ScanAhead(System.Reflection.Assembly assembly) => Task.Run(() => Scanned(assembly));

    [return: System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ReachedByName)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "every registered type is a component type")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2068", Justification = "every registered type is a component type")]
    public Type? Find(string name) => types.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<Type> All => types.Values;
}

/// <summary>
/// Templates parsed ahead on workers (the first scene's while the process is still starting up); the game's store
/// (<see cref="ResourceStore.TakesTemplatesAhead"/>) takes them from here rather than parsing the files again.
/// </summary>
public static class TemplatesAhead
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string root, string path), Task<(Template?, string?)>> ahead = new();

    /// <summary>
    /// Starts parsing this template and those it includes (paths as <see cref="ResourceStore.LoadTemplate"/> takes
    /// them); the task ends when all of them are parsed.
    /// </summary>
    public static Task Start(string root, string path) => Start(root, path, new HashSet<string>(StringComparer.Ordinal));

    static Task Start(string root, string path, HashSet<string> seen)
    {
        lock (seen)
            if (!seen.Add(path)) return Task.CompletedTask; // an include met twice (or a cycle, which the build reports)
        var parsing = ahead.GetOrAdd((root, path), _ => Task.Run(() => ResourceStore.ParseFile(root, path)));
        return parsing.ContinueWith(t => t.Result.Item1 is { } template
                ? Task.WhenAll(Included(template.Root).Select(i => Start(root, i, seen)))
                : Task.CompletedTask, TaskScheduler.Default).Unwrap();
    }

    static IEnumerable<string> Included(TemplateNode node)
    {
        if (node.Include is { } included) yield return included;
        foreach (var c in node.Children)
            foreach (var i in Included(c)) yield return i;
    }

    internal static bool TryTake(string root, string path, out Task<(Template?, string?)> parsed) => ahead.TryRemove((root, path), out parsed!);
}
