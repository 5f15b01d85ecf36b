using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a parent, children, components,
/// and a rectangle in design units placed relative to the parent's top-left corner.
/// </summary>
public sealed class GameObject
{
    readonly List<GameObject> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    float x, y;

    public GameObject(string name = "GameObject")
    {
        Name = name;
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The world this object lives in (null until it is added to one).</summary>
    public World? World { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when a new scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    // ---- placement -------------------------------------------------------------------

    /// <summary>Top-left corner relative to the parent's top-left corner.</summary>
    public Vector2 LocalPosition
    {
        get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>Uniform scale about the object's centre; children scale with it.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// Turn about the object's centre in degrees, clockwise on screen. The renderer turns the object's drawing and its
    /// children's with it; placement and tap routing keep the unturned rectangle.
    /// </summary>
    public float Rotation { get; set; }

    public RectF LocalRect
    {
        get => new(x, y, Width, Height);
        set { x = value.X; y = value.Y; Width = value.Width; Height = value.Height; }
    }

    /// <summary>The rectangle in design space, after the parents' placement and scales.</summary>
    public RectF WorldRect => Frame().rect;

    /// <summary>This object's rectangle in design space and the scale its children are drawn at.</summary>
    (RectF rect, float childScale) Frame()
    {
        if (Parent is null) return Place(0, 0, 1);
        var (pr, ps) = Parent.Frame();
        return Place(pr.X, pr.Y, ps);
    }

    /// <summary>
    /// Where this object lands inside a parent whose top-left corner is at (<paramref name="originX"/>, <paramref name="originY"/>)
    /// and whose children are drawn at <paramref name="parentScale"/>: its own scale shrinks or grows it about its centre.
    /// The one placement rule of the tree; drawing and tap routing use it too.
    /// </summary>
    public (RectF rect, float childScale) Place(float originX, float originY, float parentScale)
    {
        float w = Width * parentScale, h = Height * parentScale;
        float sw = w * Scale, sh = h * Scale;
        var rect = new RectF(originX + x * parentScale + (w - sw) / 2, originY + y * parentScale + (h - sh) / 2, sw, sh);
        return (rect, parentScale * Scale);
    }

    // ---- activity --------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Shows or hides the object; components below it are enabled or disabled.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        bool now = ActiveInHierarchy;
        if (was != now && World is not null) PropagateActivation(now);
    }

    internal void PropagateActivation(bool nowActive)
    {
        foreach (var c in components.ToArray())
        {
            if (nowActive) c.InternalActivate();
            else c.InternalDeactivate();
        }
        foreach (var child in children.ToArray())
        {
            if (child.activeSelf && !child.IsDestroyed) child.PropagateActivation(nowActive);
        }
        if (!nowActive) World?.Routines.StopFor(this);
    }

    // ---- hierarchy -------------------------------------------------------------------

    /// <summary>Whether <paramref name="ancestor"/> is this object or one of its parents.</summary>
    public bool IsDescendantOf(GameObject ancestor)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Moves the object under a new parent (or to the top of the scene), keeping its local placement.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        bool was = ActiveInHierarchy;
        if (Parent is not null) Parent.children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            if (parent.World is not null && World is null) AttachWorld(parent.World);
        }
        else World?.AddRoot(this);
        bool now = ActiveInHierarchy;
        if (was != now && World is not null) PropagateActivation(now);
    }

    internal void AttachWorld(World world)
    {
        World = world;
        foreach (var c in children) c.AttachWorld(world);
    }

    /// <summary>Moves this object to the end of its parent's children, so that it is drawn on top.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) { World?.MoveRootLast(this); return; }
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Finds a descendant by a path of names ("Panel/OkButton").</summary>
    public GameObject? Find(string path)
    {
        GameObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Finds the first descendant (depth first) with the given name.</summary>
    public GameObject? FindDeep(string name)
    {
        foreach (var c in children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---- components ------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.GameObject is not null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        components.Add(component);
        if (World is not null && ActiveInHierarchy) component.InternalActivate();
        return component;
    }

    public T? GetComponent<T>() where T : class =>
        components.FirstOrDefault(c => c is T && !c.IsDestroyed) as T;

    public Component? GetComponent(Type type) =>
        components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    // ---- destruction -----------------------------------------------------------------

    /// <summary>Destroys the object, its children and their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        if (Parent is not null) Parent.children.Remove(this);
        else World?.RemoveRoot(this);
    }

    void DestroyTree()
    {
        foreach (var child in children.ToArray()) child.DestroyTree();
        foreach (var c in components.ToArray()) c.InternalDestroy();
        IsDestroyed = true;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    // ---- class-wide lookups on the current world -------------------------------------

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public override string ToString() => $"GameObject({Path})";
}
