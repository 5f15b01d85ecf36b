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
        t = null;
        var file = Root is null ? null : System.IO.Path.Combine(Root, path + ".yaml");
        if (file is null || !File.Exists(file))
        {
            Log.WarnOnce($"template not found: {path}");
        }
        else
        {
            try { t = TemplateParser.Parse(path, File.ReadAllText(file)); }
            catch (TemplateException e) { Log.Warn(e.Message); }
        }
        templates[path] = t;
        return t;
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
        foreach (var t in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
                types[t.Name] = t;
    }

    public Type? Find(string name) => types.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<Type> All => types.Values;
}
