namespace Velmora.Engine;

/// <summary>
/// Loads scenes singly by name: at the end of the frame every object not marked to survive is destroyed and the scene's
/// template ("Prefab/Scenes/" + name) is instantiated; each top-level child of that template becomes a top-level object.
/// </summary>
public sealed class SceneLoader
{
    readonly World world;
    string? pending;

    internal SceneLoader(World world) { this.world = world; }

    public const string ScenePrefix = "Prefab/Scenes/";

    public string? Current { get; private set; }
    public string? Pending => pending;

    /// <summary>Raised after a scene has been built and started.</summary>
    public event Action<string>? Loaded;

    /// <summary>Asks for the scene to replace the current one at the end of this frame (the last request wins).</summary>
    public void Load(string name) => pending = name;

    internal void ApplyPending()
    {
        // A scene's start-up may ask for another scene at once (the start-up guard); follow a few such hops.
        for (int hop = 0; hop < 4 && pending is not null; hop++)
        {
            var name = pending;
            pending = null;
            LoadNow(name);
        }
    }

    /// <summary>Replaces the current scene right away (the host's first scene, tests).</summary>
    public void LoadNow(string name)
    {
        var template = world.Resources.LoadTemplate(ScenePrefix + name);
        if (template is null)
        {
            Log.Warn($"scene {name} not found; staying in {Current ?? "no scene"}");
            return;
        }
        world.ClearScene();
        Current = name;
        var built = Templates.Build(template, world.Resources);
        foreach (var p in built.Problems) Log.Warn(p);
        var tops = built.Root.Children.ToArray();
        // Detach the top-level nodes first so that no controller starts before the whole scene stands.
        foreach (var t in tops) { t.SetParent(null); }
        foreach (var t in tops) world.Add(t);
        Loaded?.Invoke(name);
    }
}
