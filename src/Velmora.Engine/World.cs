namespace Velmora.Engine;

/// <summary>
/// Everything that lives in one run of the game: the scene tree, the clock, timed routines,
/// delayed calls, tweens, the preference store, resources, audio and the platform facts.
/// <see cref="Tick"/> advances one frame: input, frame updates, timed routines, tweens,
/// delayed calls, pending scene load, then the save of the preference store if it was written.
/// </summary>
public sealed class World
{
    static World? current;

    readonly List<GameObject> roots = new();
    readonly List<Component> live = new();
    readonly List<Component> pendingAdd = new();
    bool updating;

    public World(ResourceStore? resources = null, PreferenceStore? prefs = null, Platform? platform = null)
    {
        Resources = resources ?? new ResourceStore(null);
        Prefs = prefs ?? new PreferenceStore(null);
        Platform = platform ?? new Platform();
        Routines = new RoutineRunner(this);
        Timers = new TimerQueue(this);
        Tweens = new TweenRunner(this);
        Scenes = new SceneLoader(this);
        Input = new InputRouter(this);
        Mixer = new Mixer();
        current = this;
    }

    /// <summary>The world of this run; the class-wide game operations work on it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world has been created");

    public static bool HasCurrent => current is not null;

    /// <summary>Makes this world the current one again (tests that keep two).</summary>
    public void MakeCurrent() => current = this;

    public ResourceStore Resources { get; }
    public PreferenceStore Prefs { get; }
    public Platform Platform { get; }
    public RoutineRunner Routines { get; }
    public TimerQueue Timers { get; }
    public TweenRunner Tweens { get; }
    public SceneLoader Scenes { get; }
    public InputRouter Input { get; }
    public Mixer Mixer { get; }

    /// <summary>Seconds of game time since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the frame being run.</summary>
    public float DeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Objects at the top of the tree (scene objects and survivors), in drawing order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    // ---- tree ------------------------------------------------------------------------

    /// <summary>Adds a new object at the top of the tree (or under a parent) and starts its components.</summary>
    public GameObject Add(GameObject obj, GameObject? parent = null)
    {
        if (obj.World is not null) throw new InvalidOperationException("object already in a world");
        if (parent is null)
        {
            obj.AttachWorld(this);
            roots.Add(obj);
        }
        else
        {
            obj.SetParent(parent);
            if (obj.World is null) obj.AttachWorld(this);
        }
        if (obj.ActiveInHierarchy) obj.PropagateActivation(true);
        return obj;
    }

    public GameObject Create(string name, GameObject? parent = null) => Add(new GameObject(name), parent);

    internal void AddRoot(GameObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal void MoveRootLast(GameObject o) { if (roots.Remove(o)) roots.Add(o); }

    /// <summary>Marks a top-level object to be kept across scene loads.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var top = obj;
        while (top.Parent is not null) top = top.Parent;
        top.SurvivesSceneLoad = true;
    }

    internal void Register(Component c)
    {
        if (updating) pendingAdd.Add(c); else live.Add(c);
    }

    internal void Unregister(Component c)
    {
        live.Remove(c);
        pendingAdd.Remove(c);
    }

    /// <summary>All objects in the tree, depth first in drawing order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }

    public GameObject? FindWithTag(string tag) =>
        AllObjects().FirstOrDefault(o => o.Tag == tag && o.ActiveInHierarchy);

    public List<GameObject> FindAllWithTag(string tag) =>
        AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToList();

    /// <summary>The first active, enabled component of the type anywhere in the tree.</summary>
    public T? FindObjectOfType<T>() where T : class =>
        live.OfType<T>().FirstOrDefault(c => c is Component k && k.IsActiveAndEnabled);

    /// <summary>Finds an object by its path of names from the top ("TitleScene/StartButton").</summary>
    public GameObject? FindPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var r in roots)
        {
            if (r.Name != parts[0] || r.IsDestroyed) continue;
            var hit = parts.Length == 1 ? r : r.Find(parts[1]);
            if (hit is not null) return hit;
        }
        return null;
    }

    // ---- the frame -------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Tick(float deltaTime)
    {
        current = this;
        if (deltaTime < 0) deltaTime = 0;
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;

        Input.Dispatch();
        RunUpdates(deltaTime);
        Routines.Advance();
        Tweens.Advance(deltaTime);
        Timers.Advance();
        Scenes.ApplyPending();
        Prefs.SaveIfDirty();
    }

    void RunUpdates(float dt)
    {
        updating = true;
        try
        {
            foreach (var c in live.ToArray())
            {
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                if (!c.started) c.InternalStart();
                if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.InternalUpdate(dt);
            }
        }
        finally
        {
            updating = false;
            if (pendingAdd.Count > 0) { live.AddRange(pendingAdd); pendingAdd.Clear(); }
        }
    }

    /// <summary>Destroys every object that is not marked to survive (used by scene loads).</summary>
    internal void ClearScene()
    {
        foreach (var r in roots.ToArray())
            if (!r.SurvivesSceneLoad) r.Destroy();
    }
}
